using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Scene;

namespace Platform.Tests.Rendering;

/// <summary>A fact that skips itself when no display is there to open a window on.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "no DISPLAY: window tests need an X server (run under xvfb-run)";
        }
    }
}

/// <summary>Inverts the camera colour after post-processing: camera target → temporary → camera target.</summary>
internal sealed class InvertPass : ScriptableRenderPass
{
    private static readonly int s_Temp = ShaderPropertyRegistry.PropertyToID("_InvertTemp");
    private readonly Material _invert = new(Shader.Find("Hidden/Invert"));

    public InvertPass()
    {
        PassName = "Invert";
        renderPassEvent = RenderPassEvent.AfterRenderingPostProcessing;
    }

    public override void Configure(CommandBuffer cmd, RenderTextureDescriptor desc)
    {
        desc.DepthBufferBits = 0;
        cmd.GetTemporaryRT(s_Temp, desc);
    }

    public override void Execute(ScriptableRenderContext context, ref RenderingData renderingData)
    {
        CommandBuffer cmd = CommandBufferPool.Get("Invert");
        cmd.Blit(RenderTargetIdentifier.CameraTarget, s_Temp, _invert, 0);
        cmd.Blit(s_Temp, RenderTargetIdentifier.CameraTarget);
        context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }

    public override void FrameCleanup(CommandBuffer cmd) => cmd.ReleaseTemporaryRT(s_Temp);
}

[Trait("Category", "Window")]
[Collection("Window")]
public class WindowRenderTests
{
    private const int W = 320;
    private const int H = 240;

    [WindowFact]
    public void Render_ColouredQuadsAndInvertingBlit_ReadBackAtKnownPlaces()
    {
        using var host = new WindowHost(new HostOptions { Width = W, Height = H, Title = "render-test" });
        host.Start();
        var invert = new ListFeature("Invert", new InvertPass());
        RenderTestKit.InstallAsset(invert);
        Camera cam = OrthoCamera();

        // Ortho size 3 → the view is 8 x 6 units; quads in the four quarters.
        Quad("Red", new Vector3(-2, 1.5f, 0), Color.Red);
        Quad("Green", new Vector3(2, 1.5f, 0), Color.Green);
        Quad("Blue", new Vector3(-2, -1.5f, 0), Color.Blue);
        Quad("White", new Vector3(2, -1.5f, 0), Color.White);
        Quad("BehindWhite", new Vector3(2, -1.5f, 5), Color.Red);

        invert.SetActive(false);
        Color32[] plain = Capture(host);
        AssertPixel(plain, W / 4, H * 3 / 4, new Color32(255, 0, 0, 255));
        AssertPixel(plain, W * 3 / 4, H * 3 / 4, new Color32(0, 255, 0, 255));
        AssertPixel(plain, W / 4, H / 4, new Color32(0, 0, 255, 255));
        AssertPixel(plain, W * 3 / 4, H / 4, new Color32(255, 255, 255, 255));
        AssertPixel(plain, W / 2, H / 2, new Color32(0, 0, 0, 255));

        invert.SetActive(true);
        Color32[] inverted = Capture(host);
        AssertPixel(inverted, W / 4, H * 3 / 4, new Color32(0, 255, 255, 255));
        AssertPixel(inverted, W * 3 / 4, H * 3 / 4, new Color32(255, 0, 255, 255));
        AssertPixel(inverted, W / 4, H / 4, new Color32(255, 255, 0, 255));
        AssertPixel(inverted, W * 3 / 4, H / 4, new Color32(0, 0, 0, 255));
        AssertPixel(inverted, W / 2, H / 2, new Color32(255, 255, 255, 255));
        Assert.Equal(0, RenderTexture.TemporaryInUseCount);
        _ = cam;
    }

    [WindowFact]
    public void RenderTexture_RoundTrip_KeepsOrientation()
    {
        using var host = new WindowHost(new HostOptions { Width = W, Height = H, Title = "render-test" });
        host.Start();
        RenderTestKit.InstallAsset();
        Camera cam = OrthoCamera();
        var rt = new RenderTexture(64, 48, 24) { Name = "Offscreen" };
        cam.TargetTexture = rt;
        Quad("Top", new Vector3(0, 1.5f, 0), Color.Red, width: 8);
        Quad("Bottom", new Vector3(0, -1.5f, 0), Color.Green, width: 8);

        Color32[] screen = Array.Empty<Color32>();
        Color32[] texture = Array.Empty<Color32>();
        host.AddRenderer(() =>
        {
            texture = RenderSystem.ReadPixels(rt, 0, 0, rt.Width, rt.Height);
            Graphics.Blit(rt, null);
            screen = RenderSystem.ReadPixels(null, 0, 0, W, H);
        });
        host.RunFrame();

        // Row 0 is the bottom in both read-backs.
        Assert.Equal(new Color32(255, 0, 0, 255), texture[(40 * rt.Width) + 32]);
        Assert.Equal(new Color32(0, 255, 0, 255), texture[(8 * rt.Width) + 32]);
        AssertPixel(screen, W / 2, H * 3 / 4, new Color32(255, 0, 0, 255));
        AssertPixel(screen, W / 2, H / 4, new Color32(0, 255, 0, 255));
    }

    [WindowFact]
    public void Render_MissingShader_DrawsMagentaAndLitMeshesShade()
    {
        using var host = new WindowHost(new HostOptions { Width = W, Height = H, Title = "render-test" });
        host.Start();
        RenderTestKit.InstallAsset();
        OrthoCamera();
        var missing = new Material(Shader.Find("Custom/Gone"));
        MeshRenderer q = Quad("Missing", new Vector3(-2, 0, 0), Color.White);
        q.SharedMaterial = missing;
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = MathQ.Euler(0, 0, 0); // shining along +Z, onto the quad's front
        var lit = new Material(Shader.Find("Lit")) { Color = Color.White };
        MeshRenderer l = Quad("Lit", new Vector3(2, 0, 0), Color.White);
        l.SharedMaterial = lit;
        RenderSettings.AmbientLight = Color.Black;
        RenderSettings.AmbientGroundColor = Color.Black;

        Color32[] px = Capture(host);
        AssertPixel(px, W / 4, H / 2, new Color32(255, 0, 255, 255));
        AssertPixel(px, W * 3 / 4, H / 2, new Color32(255, 255, 255, 255));

        sun.Transform.Rotation = MathQ.Euler(0, 180, 0); // from behind: only ambient, which is black
        px = Capture(host);
        AssertPixel(px, W * 3 / 4, H / 2, new Color32(0, 0, 0, 255));
    }

    [WindowFact]
    public void Render_SkyboxAndBloom_ShowInPixels()
    {
        using var host = new WindowHost(new HostOptions { Width = W, Height = H, Title = "render-test" });
        host.Start();
        RenderTestKit.InstallAsset();
        Camera cam = OrthoCamera();
        Quad("Bright", Vector3.Zero, Color.White, width: 1f);
        int outside = ((H / 2) * W) + (W / 2) + 30; // 30 px right of the centre, outside the 40 px wide quad

        Color32[] px = Capture(host);
        AssertPixel(px, W / 2, H / 2, new Color32(255, 255, 255, 255));
        Assert.Equal(0, px[outside].R);

        cam.PipelineData.RenderPostProcessing = true;
        var volume = new SceneObject("Volume").AddComponent<Platform.Rendering.PostProcessing.Volume>();
        volume.Profile = new Platform.Rendering.PostProcessing.VolumeProfile();
        var bloom = volume.Profile.Add<Platform.Rendering.PostProcessing.Bloom>();
        bloom.Intensity.Value = 2f;
        bloom.Threshold.Value = 0.5f;
        px = Capture(host);
        Assert.True(px[outside].R > 10, $"no bloom glow outside the quad: {px[outside]}");

        // A skybox fills what the quad leaves free; the gradient shows its sky colour above the horizon.
        cam.PipelineData.RenderPostProcessing = false;
        cam.Orthographic = false;
        cam.ClearFlags = CameraClearFlags.Skybox;
        var sky = new Material(Shader.Find("Skybox/Gradient"));
        sky.SetColor("_SkyColor", Color.Blue);
        sky.SetColor("_HorizonColor", Color.Blue);
        sky.SetColor("_GroundColor", Color.Red);
        RenderSettings.Skybox = sky;
        px = Capture(host);
        AssertPixel(px, W / 2, H - 5, new Color32(0, 0, 255, 255));
        Color32 below = px[(5 * W) + (W / 2)];
        Assert.True(below.R > 150 && below.B < 100, $"ground colour expected below the horizon: {below}");
        AssertPixel(px, W / 2, H / 2, new Color32(255, 255, 255, 255));
    }

    private static Camera OrthoCamera()
    {
        Camera cam = RenderTestKit.AddCamera("Main", new Vector3(0, 0, -10));
        cam.Orthographic = true;
        cam.OrthographicSize = 3;
        cam.BackgroundColor = Color.Black;
        return cam;
    }

    private static MeshRenderer Quad(string name, Vector3 pos, Color color, float width = 3.5f)
    {
        var go = new SceneObject(name);
        go.Transform.Position = pos;
        go.AddComponent<MeshFilter>().SharedMesh = Mesh.CreateQuad(width, 2.5f);
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        var m = new Material(Shader.Find("Unlit/Color"));
        m.SetColor("_Color", color);
        r.SharedMaterial = m;
        return r;
    }

    private static Color32[] Capture(WindowHost host)
    {
        Color32[] pixels = Array.Empty<Color32>();
        void Read() => pixels = RenderSystem.ReadPixels(null, 0, 0, W, H);
        host.AddRenderer(Read);
        host.RunFrame();
        host.RemoveRenderer(Read);
        return pixels;
    }

    private static void AssertPixel(Color32[] pixels, int x, int y, Color32 expected)
    {
        Color32 actual = pixels[(y * W) + x];
        Assert.True(
            Math.Abs(actual.R - expected.R) <= 2 && Math.Abs(actual.G - expected.G) <= 2 && Math.Abs(actual.B - expected.B) <= 2,
            $"pixel ({x}, {y}) is {actual}, expected {expected}");
    }
}

[Trait("Category", "Window")]
[Collection("Window")]
public class WindowDrawSourceTests
{
    private const int W = 320;
    private const int H = 240;

    [WindowFact]
    public void DrawSource_ClipRectAndPostProcessing_ShowInPixels()
    {
        using var host = new WindowHost(new HostOptions { Width = W, Height = H, Title = "render-test" });
        host.Start();
        RenderTestKit.InstallAsset();
        Camera main = RenderTestKit.AddCamera("Main", new Vector3(0, 0, -10));
        main.BackgroundColor = Color.Black;
        var canvas = new QuadCanvas("Main", 0, new RectF(0, 0, W, H), new Color(1, 0.5f, 0), new RectF(0, 0, W / 2, H));
        RenderPipelineManager.AddDrawSource(canvas);

        Color32[] px = Read(host);
        Assert.Equal(new Color32(255, 128, 0, 255), px[(H / 2 * W) + (W / 4)]);
        Assert.Equal(new Color32(0, 0, 0, 255), px[(H / 2 * W) + (W * 3 / 4)]);

        // Colour adjustments with saturation -100 turn the orange grey.
        main.PipelineData.RenderPostProcessing = true;
        var volume = new Platform.Scene.SceneObject("Volume").AddComponent<Platform.Rendering.PostProcessing.Volume>();
        volume.Profile = new Platform.Rendering.PostProcessing.VolumeProfile();
        volume.Profile.Add<Platform.Rendering.PostProcessing.ColorAdjustments>().Saturation.Value = -100f;
        px = Read(host);
        Color32 grey = px[(H / 2 * W) + (W / 4)];
        Assert.True(Math.Abs(grey.R - grey.G) <= 2 && Math.Abs(grey.G - grey.B) <= 2 && grey.R > 80, $"not grey: {grey}");
    }

    [WindowFact]
    public void DrawSource_StencilMask_KeepsLaterDrawsInsideTheMask()
    {
        using var host = new WindowHost(new HostOptions { Width = W, Height = H, Title = "render-test" });
        host.Start();
        RenderTestKit.InstallAsset();
        Camera main = RenderTestKit.AddCamera("Main", new Vector3(0, 0, -10));
        main.BackgroundColor = Color.Black;
        var mask = new QuadCanvas("Main", 0, new RectF(0, 0, W / 2, H), Color.White);
        mask.Material.SetFloat("_Stencil", 1);
        mask.Material.SetFloat("_StencilComp", (float)CompareFunction.Always);
        mask.Material.SetFloat("_StencilOp", (float)StencilOp.Replace);
        mask.Material.SetFloat("_ColorMask", 0);
        var content = new QuadCanvas("Main", 1, new RectF(0, 0, W, H), new Color(0, 0.5f, 1));
        content.Material.SetFloat("_Stencil", 1);
        content.Material.SetFloat("_StencilComp", (float)CompareFunction.Equal);
        RenderPipelineManager.AddDrawSource(mask);
        RenderPipelineManager.AddDrawSource(content);

        for (int frame = 0; frame < 2; frame++)
        {
            Color32[] px = Read(host);
            Assert.Equal(new Color32(0, 128, 255, 255), px[(H / 2 * W) + (W / 4)]);
            Assert.Equal(new Color32(0, 0, 0, 255), px[(H / 2 * W) + (W * 3 / 4)]);
        }
    }

    private static Color32[] Read(WindowHost host)
    {
        Color32[] pixels = Array.Empty<Color32>();
        void Capture() => pixels = RenderSystem.ReadPixels(null, 0, 0, W, H);
        host.AddRenderer(Capture);
        host.RunFrame();
        host.RemoveRenderer(Capture);
        return pixels;
    }
}
