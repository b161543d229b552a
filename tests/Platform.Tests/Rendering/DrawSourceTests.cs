using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Rendering.Backends;
using Platform.Rendering.Pipeline;

namespace Platform.Tests.Rendering;

/// <summary>A stand-in for a UI canvas: one dynamic quad in pixels, a texture through a property block, a clip rect.</summary>
internal sealed class QuadCanvas : ICameraDrawSource
{
    private static readonly int s_MainTex = Shader.PropertyToID("_MainTex");
    private readonly MaterialPropertyBlock _block = new();
    private readonly Vector3[] _verts = new Vector3[4];
    private readonly Color[] _colors = new Color[4];
    private readonly Vector2[] _uvs = { new(0, 0), new(1, 0), new(1, 1), new(0, 1) };
    private readonly int[] _tris = { 0, 2, 1, 0, 3, 2 };

    public QuadCanvas(string cameraName, int order, RectF rect, Color color, RectF? clip = null)
    {
        CameraName = cameraName;
        SortingOrder = order;
        Rect = rect;
        Color = color;
        Clip = clip;
        Mesh.MarkDynamic();
        Mesh.Name = "Canvas" + order;
    }

    public string CameraName { get; }

    public int SortingOrder { get; }

    public RectF Rect { get; set; }

    public Color Color { get; set; }

    public RectF? Clip { get; }

    public Mesh Mesh { get; } = new();

    public Material Material { get; } = new(Shader.Find("UI/Default"));

    public bool DrawsFor(Camera camera) => camera.Name == CameraName;

    public void Draw(Camera camera, CommandBuffer cmd)
    {
        RectF r = Rect;
        _verts[0] = new Vector3(r.X, r.Y, 0);
        _verts[1] = new Vector3(r.XMax, r.Y, 0);
        _verts[2] = new Vector3(r.XMax, r.YMax, 0);
        _verts[3] = new Vector3(r.X, r.YMax, 0);
        Array.Fill(_colors, Color);
        Mesh.SetVertices(_verts, 4);
        Mesh.SetUVs(_uvs, 4);
        Mesh.SetColors(_colors, 4);
        Mesh.SetIndices(_tris, 6, 0);
        _block.SetTexture(s_MainTex, Texture2D.WhiteTexture);
        cmd.SetViewProjectionMatrices(Matrix4x4.Identity, Camera.Ortho(0, camera.PixelWidth, 0, camera.PixelHeight, -1, 1));
        if (Clip is { } c)
        {
            cmd.EnableScissorRect(c);
        }

        cmd.DrawMesh(Mesh, Matrix4x4.Identity, Material, 0, 0, _block);
        if (Clip is not null)
        {
            cmd.DisableScissorRect();
        }
    }
}

public class DrawSourceTests
{
    [Fact]
    public void DrawSources_DrawForTheirCameraAfterTransparents_InSortingOrder()
    {
        using var host = new HeadlessHost();
        host.Start();
        RenderTestKit.InstallAsset();
        Camera main = RenderTestKit.AddCamera("Main", new Vector3(0, 0, -10));
        Camera ui = RenderTestKit.AddCamera("UICamera", new Vector3(0, 0, -10), main: false);
        ui.Orthographic = true;
        ui.PipelineData.RenderType = CameraRenderType.Overlay;
        ui.CullingMask = 1 << 5;
        main.PipelineData.CameraStack.Add(ui);
        RenderTestKit.AddCube("World", Vector3.Zero);
        var late = new QuadCanvas("UICamera", 200, new RectF(0, 0, 10, 10), Color.White, new RectF(0, 0, 5, 5));
        var early = new QuadCanvas("UICamera", 100, new RectF(0, 0, 10, 10), Color.Red);
        RenderPipelineManager.AddDrawSource(late);
        RenderPipelineManager.AddDrawSource(early);

        host.RunFrame();

        List<RenderRecord> recs = host.Recording.Records.ToList();
        int uiBegin = recs.FindIndex(r => r.Kind == RecordKind.BeginCamera && r.Name == "UICamera");
        List<RenderRecord> uiRecs = recs.Skip(uiBegin).TakeWhile(r => r.Kind != RecordKind.EndCamera).ToList();
        Assert.Equal(["Canvas100", "Canvas200"], uiRecs.Where(r => r.Kind == RecordKind.Draw).Select(r => r.Name));
        // The pipeline clears the clip after every source, so one source's clip never leaks into the next.
        Assert.Equal(["Off", "On", "Off", "Off"], uiRecs.Where(r => r.Kind == RecordKind.SetScissor).Select(r => r.Name));
        Assert.All(uiRecs.Where(r => r.Kind == RecordKind.Draw), r => Assert.Equal("_CameraColorTarget", r.Target));
        Assert.DoesNotContain(recs.Take(uiBegin), r => r.Kind == RecordKind.Draw && r.Name.StartsWith("Canvas", StringComparison.Ordinal));

        RenderPipelineManager.RemoveDrawSource(early);
        host.RunFrame();
        Assert.Single(host.Recording.Records, r => r.Kind == RecordKind.Draw && r.Name.StartsWith("Canvas", StringComparison.Ordinal));
    }

    [Fact]
    public void AssetPrivateFields_AreReachableByReflectionUnderTheirNames()
    {
        var data = new ScriptableRendererData();
        var asset = new ForwardRenderPipelineAsset(data);
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic;
        Type t = asset.GetType();
        var list = (ScriptableRendererData[])t.GetField("m_RendererDataList", flags)!.GetValue(asset)!;
        Assert.Same(data, list[0]);
        t.GetField("m_OpaqueDownsampling", flags)!.SetValue(asset, Downsampling._4xBox);
        t.GetField("m_MainLightShadowmapResolution", flags)!.SetValue(asset, ShadowResolution._1024);
        t.GetField("m_Cascade2Split", flags)!.SetValue(asset, 0.5f);
        t.GetField("m_Cascade3Split", flags)!.SetValue(asset, new Vector2(0.2f, 0.4f));
        t.GetField("m_Cascade4Split", flags)!.SetValue(asset, new Vector3(0.1f, 0.2f, 0.3f));
        Assert.Equal(
            (Downsampling._4xBox, ShadowResolution._1024, 0.5f, new Vector2(0.2f, 0.4f), new Vector3(0.1f, 0.2f, 0.3f)),
            (asset.OpaqueDownsampling, asset.MainLightShadowmapResolution, asset.Cascade2Split, asset.Cascade3Split, asset.Cascade4Split));
    }

    [Fact]
    public void Destroy_RenderTextureAndMaterial_FreeTheDeviceSideAtEndOfFrame()
    {
        using var host = new HeadlessHost();
        host.Start();
        var rt = new RenderTexture(32, 32, 0);
        rt.Create();
        var mat = new Material(Shader.Find("Lit"));
        int live = host.Recording.LiveRenderTextures;

        Platform.Scene.SceneObject.Destroy(rt);
        Platform.Scene.SceneObject.Destroy(mat);
        Assert.False(rt.IsDestroyed);
        host.RunFrame();

        Assert.True(rt.IsDestroyed && mat.IsDestroyed);
        Assert.True(mat == null);
        Assert.Equal(live - 1, host.Recording.LiveRenderTextures);
    }
}
