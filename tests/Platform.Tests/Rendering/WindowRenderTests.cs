/*
 * Renders small scenes through a real window host and checks the pixels that come back. A test
 * starts a WindowHost, installs a pipeline asset and then runs one or more frames, with Start
 * before InstallAsset. The two pass classes are plugged into that pipeline through ListFeature,
 * one to rework the camera's colour and one to reuse its depth. Most scene set-up goes through
 * OrthoCamera and Quad, whose fixed sizes let a world position be turned into a pixel by hand.
 * Frames come back as flat arrays with row 0 at the bottom. Pipeline, shader and render settings
 * are reached through static members, so the tests act on shared state.
 */
using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Rendering.Backends;
using Platform.Scene;
using Platform.Desktop.Hosting;
using Platform.Desktop.Rendering;
using Platform.Rendering.Pipeline;

namespace Platform.Tests.Rendering;

/// <summary>Inverts the camera colour after post-processing: camera target → temporary → camera target.</summary>
internal sealed class InvertPass : ScriptableRenderPass
{
    /// <summary>
    /// One id serves all three callbacks: Configure allocates under it, Execute draws through it
    /// and FrameCleanup releases it, so they must keep using the same value.
    /// </summary>
    private static readonly int s_Temp = ShaderPropertyRegistry.PropertyToID("_InvertTemp");
    private readonly Material _invert = new(Shader.Find("Hidden/Invert"));

    public InvertPass()
    {
        PassName = "Invert";
        // Running after post-processing means the inversion applies to the finished colour, so a
        // red pixel (255, 0, 0) should read back as (0, 255, 255).
        renderPassEvent = RenderPassEvent.AfterRenderingPostProcessing;
    }

    public override void Configure(CommandBuffer cmd, RenderTextureDescriptor desc)
    {
        // The temporary only carries colour between two blits, so it asks for no depth. The
        // descriptor is otherwise used as given, which keeps the copy the size of the camera's
        // picture.
        desc.DepthBufferBits = 0;
        cmd.GetTemporaryRT(s_Temp, desc);
    }

    public override void Execute(ScriptableRenderContext context, ref RenderingData renderingData)
    {
        CommandBuffer cmd = CommandBufferPool.Get("Invert");
        // Inverting needs two steps because a target cannot reliably be sampled while it is being
        // written. The first blit inverts into the temporary, the second copies back without the
        // material; using the material in both would invert twice and restore the original
        // picture.
        cmd.Blit(RenderTargetIdentifier.CameraTarget, s_Temp, _invert, 0);
        cmd.Blit(s_Temp, RenderTargetIdentifier.CameraTarget);
        context.ExecuteCommandBuffer(cmd);
        // Release comes after ExecuteCommandBuffer because a pooled buffer may be handed out
        // again, so it must not be used past this point.
        CommandBufferPool.Release(cmd);
    }

    /// <summary>
    /// Pairs with GetTemporaryRT in Configure. Without it the temporary would remain taken, and the
    /// TemporaryInUseCount check in the colour test would not reach 0.
    /// </summary>
    public override void FrameCleanup(CommandBuffer cmd) => cmd.ReleaseTemporaryRT(s_Temp);
}

/// <summary>Draws a far quad into a texture of its own, depth-tested against the camera's depth buffer.</summary>
internal sealed class ForeignDepthPass : ScriptableRenderPass
{
    private readonly Material _green = new(Shader.Find("Unlit/Color")) { Color = Color.Green };
    /// <summary>
    /// At 8 by 6 units the quad exactly fills the view of an orthographic camera of size 3 at 4:3,
    /// so depth alone decides which pixels it reaches.
    /// </summary>
    private readonly Mesh _quad = Mesh.CreateQuad(8f, 6f);

    public ForeignDepthPass(RenderTexture target)
    {
        Target = target;
        PassName = "ForeignDepth";
        // The opaque quads must already have written their depth when this pass runs, since that
        // depth is what hides the far quad.
        renderPassEvent = RenderPassEvent.AfterRenderingOpaques;
    }

    /// <summary>
    /// The caller creates the texture and reads it back; the pass only draws into it.
    /// </summary>
    public RenderTexture Target { get; }

    /// <summary>
    /// Read again on each Execute, so a test can switch the depth source between frames without
    /// building a new pass.
    /// </summary>
    public RenderTargetIdentifier Depth { get; set; } = RenderTargetIdentifier.FromName("_CameraDepthAttachment");

    public override void Execute(ScriptableRenderContext context, ref RenderingData renderingData)
    {
        CommandBuffer cmd = CommandBufferPool.Get("ForeignDepth");
        cmd.SetRenderTarget(Target, Depth);
        // Clears colour but leaves depth alone. Clearing depth here would erase what the camera
        // drew, and the far quad would then show everywhere.
        cmd.ClearRenderTarget(false, true, Color.Black);
        // Placed at z = 5, it lies 15 units from the test camera at z = -10, behind the near quad
        // at distance 10, so it fails the depth test where that quad was drawn.
        cmd.DrawMesh(_quad, Matrix4x4.CreateTranslation(0, 0, 5), _green, 0, 0);
        // Hands the camera's target back, so that later passes do not go on drawing into Target.
        cmd.SetRenderTarget(RenderTargetIdentifier.CameraTarget);
        context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }
}

/// <summary>
/// xUnit does not run tests of one collection in parallel, and WindowDrawSourceTests carries the
/// same collection name. That matters because windows, global shader values, RenderSettings and the
/// log event are shared by the whole process.
/// </summary>
[Trait("Category", "Window")]
[Collection("Window")]
public class WindowRenderTests
{
    /// <summary>
    /// Width and height give a 4:3 picture. With an orthographic size of 3 the 6 units of height
    /// cover 240 pixels, so one unit is 40 pixels, and the sample points in the tests rest on that
    /// scale.
    /// </summary>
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
        // Position (2, 1.5) maps to pixel (160 + 80, 120 + 60) = (240, 180), which is the sample
        // point (W * 3 / 4, H * 3 / 4) used below.
        Quad("Green", new Vector3(2, 1.5f, 0), Color.Green);
        Quad("Blue", new Vector3(-2, -1.5f, 0), Color.Blue);
        Quad("White", new Vector3(2, -1.5f, 0), Color.White);
        // Shares the white quad's place but lies 5 units farther away. If depth testing failed and
        // this one were drawn last, the lower right sample would be red.
        Quad("BehindWhite", new Vector3(2, -1.5f, 5), Color.Red);

        // The feature is installed from the start and only switched off, so both captures use the
        // same pipeline and scene and differ in the pass alone.
        invert.SetActive(false);
        Color32[] plain = Capture(host);
        AssertPixel(plain, W / 4, H * 3 / 4, new Color32(255, 0, 0, 255));
        AssertPixel(plain, W * 3 / 4, H * 3 / 4, new Color32(0, 255, 0, 255));
        AssertPixel(plain, W / 4, H / 4, new Color32(0, 0, 255, 255));
        AssertPixel(plain, W * 3 / 4, H / 4, new Color32(255, 255, 255, 255));
        // The quads end 0.25 units short of each axis, which leaves a 20 pixel gap through the
        // middle where the camera's background shows.
        AssertPixel(plain, W / 2, H / 2, new Color32(0, 0, 0, 255));

        invert.SetActive(true);
        Color32[] inverted = Capture(host);
        AssertPixel(inverted, W / 4, H * 3 / 4, new Color32(0, 255, 255, 255));
        AssertPixel(inverted, W * 3 / 4, H * 3 / 4, new Color32(255, 0, 255, 255));
        AssertPixel(inverted, W / 4, H / 4, new Color32(255, 255, 0, 255));
        AssertPixel(inverted, W * 3 / 4, H / 4, new Color32(0, 0, 0, 255));
        AssertPixel(inverted, W / 2, H / 2, new Color32(255, 255, 255, 255));
        // Checked after a frame in which the pass really ran, so it covers the temporary that the
        // pass takes as well as those of the pipeline.
        Assert.Equal(0, RenderTexture.TemporaryInUseCount);
        _ = cam;
    }

    [WindowFact]
    public void WindowClear_ShowsBesideACameraOnPartOfTheWindow_AndNeverLastFramesPicture()
    {
        // Differs from black, from the blue background and from the red quad by far more than
        // AssertPixel's tolerance, so a sample shows which of them filled it.
        var clear = new Color32(20, 24, 32, 255);
        using var host = new WindowHost(new HostOptions { Width = W, Height = H, Title = "render-test" }) { ClearColor = clear };
        host.Start();
        RenderTestKit.InstallAsset();
        Camera cam = OrthoCamera();
        cam.BackgroundColor = Color.Blue;
        Quad("Red", new Vector3(-2, 1.5f, 0), Color.Red);

        // The whole window is the camera's: its picture, nothing of the clear colour.
        Color32[] full = Capture(host);
        AssertPixel(full, W / 4, H * 3 / 4, new Color32(255, 0, 0, 255));
        AssertPixel(full, W * 3 / 4, H / 4, new Color32(0, 0, 255, 255));

        // A camera on the left half: the right half is cleared, not last frame's picture.
        cam.Rect = new RectF(0, 0, 0.5f, 1);
        Color32[] half = Capture(host);
        // The sample at (80, 60) is in the left half and below the red quad, whose lower edge is
        // above mid-height, so it must show the camera's blue background.
        AssertPixel(half, W / 4, H / 4, new Color32(0, 0, 255, 255));
        AssertPixel(half, W * 3 / 4, H / 4, clear);

        // No camera at all: plain black everywhere, not a stale picture.
        cam.Enabled = false;
        Color32[] none = Capture(host);
        AssertPixel(none, W / 4, H * 3 / 4, new Color32(0, 0, 0, 255));
        AssertPixel(none, W * 3 / 4, H / 4, new Color32(0, 0, 0, 255));
    }

    [WindowFact]
    public void ColourWithTheCameraDepth_IsHiddenBehindWhatTheCameraDrew()
    {
        using var host = new WindowHost(new HostOptions { Width = W, Height = H, Title = "render-test" });
        host.Start();
        var target = new RenderTexture(W, H, 0) { Name = "Overlay" };
        var pass = new ForeignDepthPass(target);
        RenderTestKit.InstallAsset(new ListFeature("ForeignDepth", pass));
        OrthoCamera();
        Quad("Near", new Vector3(-2, 0, 0), Color.Red);

        Color32[] overlay = Array.Empty<Color32>();
        // A named local function rather than a lambda, because RemoveRenderer below needs a
        // delegate equal to the one added; converting the same local function twice gives equal
        // delegates.
        void Read() => overlay = RenderSystem.ReadPixels(target, 0, 0, W, H);
        host.AddRenderer(Read);
        host.RunFrame();

        // Where the near quad wrote depth the far one fails the test; elsewhere it shows.
        AssertPixel(overlay, W / 4, H / 2, new Color32(0, 0, 0, 255));
        AssertPixel(overlay, W * 3 / 4, H / 2, new Color32(0, 255, 0, 255));

        // Naming no depth draws the colour target alone: the far quad covers everything.
        pass.Depth = RenderTargetIdentifier.None;
        host.RunFrame();
        AssertPixel(overlay, W / 4, H / 2, new Color32(0, 255, 0, 255));
        host.RemoveRenderer(Read);
    }

    [WindowFact]
    public void MipMappedTarget_GetsItsChainAfterThePassThatDrewIt()
    {
        using var host = new WindowHost(new HostOptions { Width = W, Height = H, Title = "render-test" });
        host.Start();
        RenderTestKit.InstallAsset();
        Camera cam = OrthoCamera();
        // Four levels measure 64x48, 32x24, 16x12 and 8x6. The 4:3 shape matches the window's, so
        // the camera still sees 8 by 6 units.
        var rt = new RenderTexture(new RenderTextureDescriptor(64, 48, RenderTextureFormat.Default, 24) { UseMipMap = true, MipCount = 4 }) { Name = "Mipped" };
        cam.TargetTexture = rt;
        Quad("Top", new Vector3(0, 1.5f, 0), Color.Red, width: 8);
        Quad("Bottom", new Vector3(0, -1.5f, 0), Color.Green, width: 8);
        host.RunFrame();

        // The camera draws into the texture through its stack's colour target and a final copy, so the chain is
        // filled by the copy that ends the stack.
        var backend = (RaylibBackend)RenderSystem.Backend!;
        Color32[] level2 = backend.ReadMipLevel(rt, 2);
        Assert.Equal(16 * 12, level2.Length);
        // Level 2 has 2 texels per unit with row 0 at the bottom, so row 10 covers y = 2 to 2.5 in
        // the red quad and row 1 covers y = -2.5 to -2 in the green one. The bound is loose, and
        // an unfilled level would fail it.
        Assert.True(level2[(10 * 16) + 8].R > 200 && level2[(1 * 16) + 8].G > 200, $"{level2[(10 * 16) + 8]} {level2[(1 * 16) + 8]}");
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
        // The order matters: the texture is read first, then the blit with a null destination puts
        // it in the window, and only then is the window read. A vertical flip in either step would
        // swap red and green in one of the two results.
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
        // The quad first gets a white unlit material from Quad. Replacing it means magenta can
        // only come from how the missing shader is handled, not from a colour set here.
        q.SharedMaterial = missing;
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = MathQ.Euler(0, 0, 0); // shining along +Z, onto the quad's front
        var lit = new Material(Shader.Find("Lit")) { Color = Color.White };
        MeshRenderer l = Quad("Lit", new Vector3(2, 0, 0), Color.White);
        l.SharedMaterial = lit;
        // Both ambient colours are set to black so that the light is the only source. Otherwise
        // the second capture, lit from behind, could not be expected to read pure black.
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
        // Baseline for the bloom check: this pixel is black before post-processing is enabled, so
        // a red value above 10 later on must come from the glow.
        Assert.Equal(0, px[outside].R);

        cam.PipelineData.RenderPostProcessing = true;
        var volume = new SceneObject("Volume").AddComponent<Platform.Rendering.PostProcessing.Volume>();
        volume.Profile = new Platform.Rendering.PostProcessing.VolumeProfile();
        var bloom = volume.Profile.Add<Platform.Rendering.PostProcessing.Bloom>();
        bloom.Intensity.Value = 2f;
        // White lies above the threshold and the black background below it, so only the quad feeds
        // the glow.
        bloom.Threshold.Value = 0.5f;
        px = Capture(host);
        Assert.True(px[outside].R > 10, $"no bloom glow outside the quad: {px[outside]}");

        // A skybox fills what the quad leaves free; the gradient shows its sky colour above the horizon.
        cam.PipelineData.RenderPostProcessing = false;
        cam.Orthographic = false;
        cam.ClearFlags = CameraClearFlags.Skybox;
        var sky = new Material(Shader.Find("Skybox/Gradient"));
        // Sky and horizon are both blue, so any blend of the two is still exact blue at the top
        // sample. Below the horizon the mix of blue and red is not fixed, hence the looser bounds
        // on that pixel.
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

    [WindowFact]
    public void Shaders_EveryShaderAndKeywordVariant_CompilesOnTheGpu()
    {
        using var host = new WindowHost(new HostOptions { Width = W, Height = H, Title = "render-test" });
        host.Start();
        RenderTestKit.InstallAsset();
        OrthoCamera();
        var failures = new List<string>();
        void OnLog(string message, string stack, LogType type)
        {
            // Only these two message texts count as failures; other log output is ignored. The
            // filter depends on the wording of the log, so if that wording changes, failures go
            // unnoticed.
            if (message.Contains("failed to compile", StringComparison.Ordinal) || message.Contains("has no pass", StringComparison.Ordinal))
            {
                failures.Add(message);
            }
        }

        // The event is static, so the handler is removed in the finally block; otherwise it would
        // keep collecting messages from later tests if this one threw.
        EngineConsole.LogMessageReceived += OnLog;
        try
        {
            // Skips the Test/ names, since other tests register shaders under that prefix in the
            // same static library, one of them broken on purpose. Ordinal sorting keeps the order
            // stable, and ToList takes a snapshot before any drawing starts.
            foreach (string name in ShaderLibrary.Names.Where(n => !n.StartsWith("Test/", StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToList())
            {
                Shader shader = Shader.Find(name);
                // Variant 0 leaves the keywords alone and variant 1 enables them all together. A
                // shader with keywords A and B is thus tried with neither and with both, and with
                // 3 passes it takes 2 * 3 = 6 frames.
                for (int variant = 0; variant < 2; variant++)
                {
                    var m = new Material(shader);
                    if (variant == 1)
                    {
                        foreach (string k in shader.Keywords)
                        {
                            m.EnableKeyword(k);
                        }
                    }

                    for (int p = 0; p < shader.PassCount; p++)
                    {
                        var cmd = new CommandBuffer(name);
                        cmd.DrawMesh(Mesh.CreateQuad(), Matrix4x4.Identity, m, 0, p);
                        var matrices = new[] { Matrix4x4.Identity };
                        // A plain and an instanced draw go into the same buffer, so one frame
                        // exercises both routes for this pass. Note that the two calls take
                        // submesh, material and pass in different orders.
                        cmd.DrawMeshInstanced(Mesh.CreateQuad(), 0, m, p, matrices, 1);
                        // The buffer is declared inside the loop, so each Draw captures its own.
                        // The draw runs as a renderer callback within RunFrame, and removing it
                        // afterwards keeps earlier passes from being drawn again in later frames.
                        void Draw() => RenderSystem.Pipeline!.Context.ExecuteCommandBuffer(cmd);
                        host.AddRenderer(Draw);
                        host.RunFrame();
                        host.RemoveRenderer(Draw);
                    }
                }
            }
        }
        finally
        {
            EngineConsole.LogMessageReceived -= OnLog;
        }

        Assert.Empty(failures);
    }

    [WindowFact]
    public void Render_ShaderThatFailsToCompile_DrawsWithTheErrorShader()
    {
        using var host = new WindowHost(new HostOptions { Width = W, Height = H, Title = "render-test" });
        host.Start();
        RenderTestKit.InstallAsset();
        OrthoCamera();
        // The vertex stage uses an undeclared identifier, so GLSL compilation must fail. The Test/
        // prefix keeps this shader out of the test that compiles the whole library.
        Shader broken = ShaderLibrary.Register(
            "#shader Test/DoesNotCompile\n#pass P\n#vertex\nvoid main() { gl_Position = nonsense; }\n#fragment\nvoid main() { FragColor = vec4(1.0); }\n",
            "test");
        MeshRenderer q = Quad("Broken", Vector3.Zero, Color.White);
        q.SharedMaterial = new Material(broken);
        var logs = new List<string>();
        void OnLog(string message, string stack, LogType type) => logs.Add(message);
        EngineConsole.LogMessageReceived += OnLog;
        Color32[] px;
        try
        {
            // Registering succeeds without a check here; the capture runs inside the subscription
            // so that an error logged while drawing is caught. The assertions wait until the
            // handler is gone.
            px = Capture(host);
        }
        finally
        {
            EngineConsole.LogMessageReceived -= OnLog;
        }

        AssertPixel(px, W / 2, H / 2, new Color32(255, 0, 255, 255));
        // Both texts must occur in one and the same message, so the log has to name the shader
        // that failed.
        Assert.Contains(logs, m => m.Contains("failed to compile", StringComparison.Ordinal) && m.Contains("Test/DoesNotCompile", StringComparison.Ordinal));
    }

    [WindowFact]
    public void Render_ValueSetByOneMaterial_DoesNotStayForTheNextDrawOfTheSameProgram()
    {
        using var host = new WindowHost(new HostOptions { Width = W, Height = H, Title = "render-test" });
        host.Start();
        RenderTestKit.InstallAsset();
        OrthoCamera();
        // The fragment stage outputs the uniform unchanged, so the pixel is exactly the value the
        // program received. Culling is off, so the way the quad faces plays no part.
        Shader tint = ShaderLibrary.Register(
            "#shader Test/GlobalTint\n#pass P\n#cull Off\n#vertex\nvoid main() { gl_Position = _MatrixVP * GetObjectToWorld() * vec4(a_Position, 1.0); }\n"
            + "#fragment\nuniform vec4 _TestGlobalTint;\nvoid main() { FragColor = _TestGlobalTint; }\n",
            "test");
        int id = Shader.PropertyToID("_TestGlobalTint");
        MeshRenderer own = Quad("Own", new Vector3(-2, 0, 0), Color.White);
        own.SharedMaterial = new Material(tint);
        own.SharedMaterial.SetColor("_TestGlobalTint", Color.Red);
        MeshRenderer global = Quad("Global", new Vector3(2, 0, 0), Color.White);
        // Has the same shader as the left quad but no value of its own, so it must fall back to
        // the global. If the red set for the other draw stayed in the program, this quad would be
        // red too.
        global.SharedMaterial = new Material(tint);

        Shader.SetGlobalColor(id, Color.Green);
        Color32[] first = Capture(host);
        AssertPixel(first, W / 4, H / 2, new Color32(255, 0, 0, 255));
        AssertPixel(first, W * 3 / 4, H / 2, new Color32(0, 255, 0, 255));

        // A new global value reaches the program on the next frame; a material's own value changes in place.
        Shader.SetGlobalColor(id, Color.Blue);
        own.SharedMaterial.SetColor("_TestGlobalTint", Color.White);
        Color32[] second = Capture(host);
        AssertPixel(second, W / 4, H / 2, new Color32(255, 255, 255, 255));
        AssertPixel(second, W * 3 / 4, H / 2, new Color32(0, 0, 255, 255));
    }

    [WindowFact]
    public void Render_DepthAndOpaqueTextures_HoldTheSceneForLaterPasses()
    {
        using var host = new WindowHost(new HostOptions { Width = W, Height = H, Title = "render-test" });
        host.Start();
        Color32[] depth = Array.Empty<Color32>();
        Color32[] opaque = Array.Empty<Color32>();
        int dw = 0, ow = 0;
        var reader = new MarkerPass("Reader", RenderPassEvent.BeforeRenderingTransparents);
        // The textures are looked up and read while the pass executes, and the pixels are kept in
        // locals, so the checks after the frame do not depend on the textures still holding this
        // content.
        reader.OnExecute = (_, _) =>
        {
            var d = (RenderTexture)Shader.GetGlobalTexture("_CameraDepthTexture")!;
            var o = (RenderTexture)Shader.GetGlobalTexture("_CameraOpaqueTexture")!;
            (dw, ow) = (d.Width, o.Width);
            depth = RenderSystem.ReadPixels(d, 0, 0, d.Width, d.Height);
            opaque = RenderSystem.ReadPixels(o, 0, 0, o.Width, o.Height);
        };
        var feature = new ListFeature("Reader", reader);
        feature.Filter = _ =>
        {
            // Declares that the pass reads the camera's colour and depth, the two inputs it then
            // fetches as global textures.
            reader.ConfigureInput(ScriptableRenderPassInput.Color | ScriptableRenderPassInput.Depth);
            return true;
        };
        RenderTestKit.InstallAsset(feature);
        OrthoCamera();
        Quad("Left", new Vector3(-2, 0, 0), Color.Green);

        Capture(host);

        // Heights are derived from the pixel count, as only the widths are kept. If the reader
        // pass never ran, the widths are still 0 and this division throws, so the test cannot pass
        // by accident.
        int dh = depth.Length / dw, oh = opaque.Length / ow;
        Color32 quadDepth = depth[((dh / 2) * dw) + (dw / 4)];
        Color32 emptyDepth = depth[((dh / 2) * dw) + (dw * 3 / 4)];
        // Empty background holds the far value, 255 in red, while the quad must be clearly nearer.
        // Both samples are placed by quarters of the texture's own width, so they hold at any
        // resolution.
        Assert.True(quadDepth.R < 250 && emptyDepth.R == 255, $"depth at the quad {quadDepth}, elsewhere {emptyDepth}");
        Assert.Equal(new Color32(0, 255, 0, 255), opaque[((oh / 2) * ow) + (ow / 4)]);
        // The opaque copy is expected at half the window's width, 160 pixels, which is why its
        // samples use its own width rather than W.
        Assert.Equal(W / 2, ow);
    }

    private static Camera OrthoCamera()
    {
        // Sits 10 units in front of the z = 0 plane, so quads with a larger z are farther away.
        Camera cam = RenderTestKit.AddCamera("Main", new Vector3(0, 0, -10));
        cam.Orthographic = true;
        // The size is half the visible height, so the view is 6 units tall. Changing it moves
        // every sample point computed from 40 pixels per unit.
        cam.OrthographicSize = 3;
        cam.BackgroundColor = Color.Black;
        return cam;
    }

    /// <summary>
    /// The default 3.5 by 2.5 units cover 140 by 100 pixels. Each call makes its own material, so
    /// changing one quad's colour or shader leaves the others alone.
    /// </summary>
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

    private static Color32[] Capture(WindowHost host) => RenderTestKit.CaptureFrame(host, W, H);

    private static void AssertPixel(Color32[] pixels, int x, int y, Color32 expected)
    {
        // The index assumes rows of W pixels starting at the bottom: (80, 180) is 180 * 320 + 80 =
        // 57680. Arrays of another width must be indexed by hand.
        Color32 actual = pixels[(y * W) + x];
        // Allows a difference of 2 per channel for rounding. Alpha is not compared, so a wrong
        // alpha passes here.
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
        // The quad covers the whole window but the last rectangle clips it to the left 160 pixels,
        // so x = 80 shows orange and x = 240 the black background. A channel of 0.5 becomes 127.5
        // and reads back as 128.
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
        // Equal channels alone would also accept black, so the lower bound makes sure the quad is
        // still drawn.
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
        // The mask writes 1 into the stencil wherever it covers, whatever was there before, and
        // with a colour mask of 0 it leaves no visible trace. A white left half would mean the
        // colour mask was ignored.
        mask.Material.SetFloat("_Stencil", 1);
        mask.Material.SetFloat("_StencilComp", (float)CompareFunction.Always);
        mask.Material.SetFloat("_StencilOp", (float)StencilOp.Replace);
        mask.Material.SetFloat("_ColorMask", 0);
        // Order 1 puts the content after the mask at order 0. It covers the full window but passes
        // only where the stencil equals 1, so it needs the mask's values to be written first.
        var content = new QuadCanvas("Main", 1, new RectF(0, 0, W, H), new Color(0, 0.5f, 1));
        content.Material.SetFloat("_Stencil", 1);
        content.Material.SetFloat("_StencilComp", (float)CompareFunction.Equal);
        RenderPipelineManager.AddDrawSource(mask);
        RenderPipelineManager.AddDrawSource(content);

        // The second round repeats the same checks, so state carried over from the first frame,
        // such as the zero colour mask or old stencil values, must not change the picture.
        for (int frame = 0; frame < 2; frame++)
        {
            Color32[] px = Read(host);
            Assert.Equal(new Color32(0, 128, 255, 255), px[(H / 2 * W) + (W / 4)]);
            Assert.Equal(new Color32(0, 0, 0, 255), px[(H / 2 * W) + (W * 3 / 4)]);
        }
    }

    private static Color32[] Read(WindowHost host) => RenderTestKit.CaptureFrame(host, W, H);
}
