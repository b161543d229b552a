using System.Numerics;
using System.Reflection;
using Platform.Core;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Rendering.Backends;
using Platform.Scene;
using Platform.Rendering.Pipeline;

namespace Platform.Tests.Rendering;

public class ShadowTests
{
    private const string ShadowPass = "MainLightShadow";

    private static Light AddSun(LightShadows shadows = LightShadows.Hard)
    {
        var go = new SceneObject("Sun");
        go.Transform.Rotation = MathQ.Euler(60f, 0f, 0f);
        Light sun = go.AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Shadows = shadows;
        return sun;
    }

    private static Camera AddViewCamera(string name = "Main", float depth = 0)
    {
        Camera cam = RenderTestKit.AddCamera(name, new Vector3(0, 6, -10), depth, main: depth == 0);
        cam.Transform.LookAt(Vector3.Zero);
        return cam;
    }

    /// <summary>The records between the begin and end of the caster pass.</summary>
    private static List<RenderRecord> ShadowRecords(RecordingBackend rec)
    {
        var list = new List<RenderRecord>();
        bool inside = false;
        foreach (RenderRecord r in rec.Records)
        {
            if (r.Kind == RecordKind.BeginPass && r.Name == ShadowPass)
            {
                inside = true;
            }
            else if (r.Kind == RecordKind.EndPass && r.Name == ShadowPass)
            {
                inside = false;
            }
            else if (inside)
            {
                list.Add(r);
            }
        }

        return list;
    }

    private static List<ShadowCascade> Cascades(RecordingBackend rec) =>
        ShadowRecords(rec).Where(r => r.Kind == RecordKind.BeginSample && r.Detail is ShadowCascade).Select(r => (ShadowCascade)r.Detail!).ToList();

    private static void SetField(object target, string name, object value) =>
        target.GetType().GetField(name, BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(target, value);

    [Fact]
    public void CasterPass_RunsBeforeOpaque_OnlyForCamerasThatRenderShadows_AndOnlyWhenTheLightCasts()
    {
        using var host = new HeadlessHost();
        host.Start();
        RenderTestKit.InstallAsset();
        AddViewCamera();
        Camera ui = AddViewCamera("UI", depth: 5);
        ui.PipelineData.RenderShadows = false;
        RenderTestKit.AddCube("Box", new Vector3(0, 0.5f, 0));
        Light sun = AddSun();

        host.RunFrame();
        List<string> main = host.Recording.PassNames("Main");
        Assert.Equal(ShadowPass, main[0]);
        Assert.True(main.IndexOf(ShadowPass) < main.IndexOf("DrawOpaqueObjects"));
        Assert.DoesNotContain(ShadowPass, host.Recording.PassNames("UI"));

        // The UI camera draws after the main one: the receive keyword is off again for it.
        RenderRecord lastKeyword = host.Recording.OfKind(RecordKind.SetKeyword).Last(r => r.Name == ShadowKeywords.MainLightShadows);
        Assert.Equal(false, lastKeyword.Detail);

        sun.Shadows = LightShadows.None;
        host.RunFrame();
        Assert.DoesNotContain(ShadowPass, host.Recording.PassNames());
    }

    [Fact]
    public void CasterPass_BackendWithoutDepthTextures_TurnsShadowsOffWithOneWarning()
    {
        using var host = new HeadlessHost();
        host.Start();
        host.Recording.Capabilities = host.Recording.Capabilities with { DepthTextures = false };
        RenderTestKit.InstallAsset();
        AddViewCamera();
        RenderTestKit.AddCube("Box", new Vector3(0, 0.5f, 0));
        AddSun();
        List<string> warnings = RenderTestKit.WarningsDuring(
            () =>
            {
                host.RunFrame();
                host.RunFrame();
            },
            "shadows are off");

        Assert.DoesNotContain(ShadowPass, host.Recording.PassNames());
        Assert.Single(warnings);
        Assert.Contains("DrawOpaqueObjects", host.Recording.PassNames());
    }

    [Theory]
    [InlineData(1, 1024, 1024, 1024, 1024)]
    [InlineData(2, 1024, 1024, 512, 512)]
    [InlineData(3, 1024, 1024, 1024, 512)]
    [InlineData(4, 1024, 1024, 1024, 512)]
    [InlineData(4, 300, 512, 512, 256)] // rounded up to a power of two
    [InlineData(2, 9000, 4096, 2048, 2048)] // clamped to 4096
    public void CasterPass_AtlasAndTiles_FollowCascadeCountAndResolution(int count, int resolution, int atlasWidth, int atlasHeight, int tile)
    {
        using var host = new HeadlessHost();
        host.Start();
        ForwardRenderPipelineAsset asset = RenderTestKit.InstallAsset();
        asset.ShadowCascadeCount = count;
        SetField(asset, "m_MainLightShadowmapResolution", (ShadowResolution)resolution);
        AddViewCamera();
        RenderTestKit.AddCube("Box", new Vector3(0, 0.5f, 0));
        AddSun();

        host.RunFrame();

        RenderRecord target = ShadowRecords(host.Recording).First(r => r.Kind == RecordKind.SetTarget);
        var atlas = (RenderTexture)target.Detail!;
        Assert.Equal("_MainLightShadowmapTexture", target.Name);
        Assert.Equal(RenderTextureFormat.Depth, atlas.Format);
        Assert.Equal((atlasWidth, atlasHeight), (atlas.Width, atlas.Height));
        List<ShadowCascade> cascades = Cascades(host.Recording);
        Assert.Equal(count, cascades.Count);
        Assert.All(cascades, c => Assert.Equal(tile, c.Tile.Width));

        // Tiles do not overlap and stay inside the atlas.
        for (int i = 0; i < cascades.Count; i++)
        {
            RectF a = cascades[i].Tile;
            Assert.True(a.X + a.Width <= atlas.Width && a.Y + a.Height <= atlas.Height);
            for (int j = i + 1; j < cascades.Count; j++)
            {
                RectF b = cascades[j].Tile;
                Assert.False(a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height);
            }
        }
    }

    [Fact]
    public void CasterPass_CascadeEnds_AreTheAssetSplitsOfTheShadowDistance()
    {
        using var host = new HeadlessHost();
        host.Start();
        ForwardRenderPipelineAsset asset = RenderTestKit.InstallAsset();
        asset.ShadowDistance = 40f;
        asset.ShadowCascadeCount = 4;
        SetField(asset, "m_Cascade4Split", new Vector3(0.1f, 0.3f, 0.6f));
        Camera cam = AddViewCamera();
        RenderTestKit.AddCube("Box", new Vector3(0, 0.5f, 0));
        AddSun();

        host.RunFrame();
        List<ShadowCascade> four = Cascades(host.Recording);
        Assert.Equal([4f, 12f, 24f, 40f], four.Select(c => MathF.Round(c.Far, 3)));
        Assert.Equal(cam.NearClipPlane, four[0].Near, 3);
        Assert.Equal(four[0].Far, four[1].Near, 3);

        asset.ShadowCascadeCount = 2;
        SetField(asset, "m_Cascade2Split", 0.5f);
        host.RunFrame();
        Assert.Equal([20f, 40f], Cascades(host.Recording).Select(c => MathF.Round(c.Far, 3)));

        // A camera that sees less far than the shadow distance ends the last cascade at its far plane.
        cam.FarClipPlane = 30f;
        host.RunFrame();
        Assert.Equal(30f, Cascades(host.Recording)[^1].Far, 3);
    }

    [Fact]
    public void ShadowCascadeCount_OutOfRange_IsClampedWithOneWarning()
    {
        var asset = new ForwardRenderPipelineAsset();
        List<string> warnings = RenderTestKit.WarningsDuring(
            () =>
            {
                asset.ShadowCascadeCount = 7;
                Assert.Equal(4, asset.ShadowCascadeCount);
                asset.ShadowCascadeCount = 0;
                Assert.Equal(1, asset.ShadowCascadeCount);
                asset.ShadowCascadeCount = 3;
                Assert.Equal(3, asset.ShadowCascadeCount);
            },
            "cascade count");

        Assert.Single(warnings);
    }

    [Fact]
    public void CasterPass_DrawsCastersByTheirSetting_AndNothingBeyondTheShadowDistance()
    {
        using var host = new HeadlessHost();
        host.Start();
        ForwardRenderPipelineAsset asset = RenderTestKit.InstallAsset();
        asset.ShadowDistance = 20f;
        AddViewCamera();
        RenderTestKit.AddCube("On", new Vector3(0, 0.5f, 0));
        RenderTestKit.AddCube("Off", new Vector3(1, 0.5f, 0)).ShadowCastingMode = ShadowCastingMode.Off;
        RenderTestKit.AddCube("TwoSided", new Vector3(-1, 0.5f, 0)).ShadowCastingMode = ShadowCastingMode.TwoSided;
        RenderTestKit.AddCube("Only", new Vector3(2, 0.5f, 0)).ShadowCastingMode = ShadowCastingMode.ShadowsOnly;
        RenderTestKit.AddCube("Far", new Vector3(200, 0.5f, 0));
        var lit = new Material(Shader.Find("Lit"));
        RenderTestKit.AddCube("LitCaster", new Vector3(0, 0.5f, 2), material: lit);
        RenderTestKit.AddCube("Glass", new Vector3(0, 0.5f, 3), material: new Material(Shader.Find("Lit")) { RenderQueueValue = RenderQueue.Transparent });
        AddSun();

        host.RunFrame();

        List<RenderRecord> draws = ShadowRecords(host.Recording).Where(r => r.Kind == RecordKind.Draw).ToList();
        Assert.Equal(["LitCaster", "On", "Only", "TwoSided"], draws.Select(d => d.Name).Distinct().OrderBy(n => n, StringComparer.Ordinal));
        Assert.All(draws, d => Assert.Equal("_MainLightShadowmapTexture", d.Target));

        // Shaders without a caster pass use the default one; Lit uses its own.
        Assert.Equal("DefaultShadowCaster", draws.First(d => d.Name == "On").Material!.Name);
        RenderRecord litDraw = draws.First(d => d.Name == "LitCaster");
        Assert.Same(lit, litDraw.Material);
        Assert.Equal("ShadowCaster", lit.Shader.Passes[litDraw.Pass].PassType);

        // Shadows-only renderers cast but are not drawn in the camera's own passes.
        List<string> opaque = host.Recording.Records
            .Where(r => r.Kind == RecordKind.Draw && r.Target != "_MainLightShadowmapTexture").Select(r => r.Name).ToList();
        Assert.DoesNotContain("Only", opaque);
        Assert.Contains("Off", opaque);

        Assert.Equal(draws.Count, RenderStatistics.LastShadowCasterDraws);
        Assert.True(RenderStatistics.LastDrawCalls > RenderStatistics.LastShadowCasterDraws);
    }

    [Fact]
    public void CasterPass_InstancedDraws_CastByTheirOwnSetting_AndReceiveByTheirFlag()
    {
        using var host = new HeadlessHost();
        host.Start();
        RenderTestKit.InstallAsset();
        AddViewCamera();
        AddSun();
        var lit = new Material(Shader.Find("Lit"));
        Mesh cube = Mesh.CreateCube();
        cube.Name = "Posts";
        var matrices = new[] { Matrix4x4.CreateTranslation(0, 0.5f, 0), Matrix4x4.CreateTranslation(1, 0.5f, 0) };
        var shadowless = Mesh.CreateCube();
        shadowless.Name = "Shadowless";

        Graphics.DrawMeshInstanced(cube, 0, lit, matrices, 2);
        Graphics.DrawMeshInstanced(shadowless, 0, lit, matrices, 2, castShadows: ShadowCastingMode.Off, receiveShadows: false);
        host.RunFrame();

        Assert.Equal(["Posts"], ShadowRecords(host.Recording).Where(r => r.Kind == RecordKind.DrawInstanced).Select(r => r.Name));
        var opaque = host.Recording.Records.Where(r => r.Kind == RecordKind.DrawInstanced && r.Target != "_MainLightShadowmapTexture").ToList();
        Assert.True(opaque.Single(r => r.Name == "Posts").ShadowKeyword);
        Assert.False(opaque.Single(r => r.Name == "Shadowless").ShadowKeyword);
    }

    [Fact]
    public void Receivers_WithReceiveOff_AreDrawnWithoutTheShadowKeyword()
    {
        using var host = new HeadlessHost();
        host.Start();
        RenderTestKit.InstallAsset();
        AddViewCamera();
        var lit = new Material(Shader.Find("Lit"));
        RenderTestKit.AddCube("Receiver", new Vector3(0, 0.5f, 0), material: lit);
        RenderTestKit.AddCube("NotReceiver", new Vector3(1, 0.5f, 0), material: lit).ReceiveShadows = false;
        Light sun = AddSun();

        host.RunFrame();
        Dictionary<string, bool> keyword = OpaqueKeyword(host.Recording);
        Assert.True(keyword["Receiver"]);
        Assert.False(keyword["NotReceiver"]);

        sun.Shadows = LightShadows.None;
        host.RunFrame();
        Assert.All(OpaqueKeyword(host.Recording).Values, Assert.False);
    }

    private static Dictionary<string, bool> OpaqueKeyword(RecordingBackend rec) =>
        rec.Records.Where(r => r.Kind == RecordKind.Draw && r.Target != "_MainLightShadowmapTexture").ToDictionary(r => r.Name, r => r.ShadowKeyword);

    [Fact]
    public void CasterPass_CascadesAreStable_WhileTheCameraTurnsAndMovesLessThanATexel()
    {
        using var host = new HeadlessHost();
        host.Start();
        ForwardRenderPipelineAsset asset = RenderTestKit.InstallAsset();
        asset.ShadowCascadeCount = 2;
        Camera cam = AddViewCamera();
        RenderTestKit.AddCube("Box", new Vector3(0, 0.5f, 0));
        AddSun();

        host.RunFrame();
        ShadowCascade first = Cascades(host.Recording)[0];
        float radius = first.Sphere.W;
        float texel = 2f * radius / first.Tile.Width;

        // Turning keeps the sphere's size: the map's scale does not pump.
        cam.Transform.Rotation *= MathQ.Euler(0, 25, 0);
        host.RunFrame();
        Assert.Equal(radius, Cascades(host.Recording)[0].Sphere.W, 4);

        // A move of a small part of a texel moves the map by whole texels or not at all (atlas 2048 x 1024).
        cam.Transform.Rotation *= MathQ.Euler(0, -25, 0);
        for (int step = 0; step < 20; step++)
        {
            host.RunFrame();
            Matrix4x4 before = Cascades(host.Recording)[0].WorldToShadow;
            cam.Transform.Position += new Vector3(texel * 0.3f, 0, texel * 0.2f);
            host.RunFrame();
            Matrix4x4 after = Cascades(host.Recording)[0].WorldToShadow;
            Vector4 p = Vector4.Transform(new Vector4(0, 0, 0, 1), before);
            Vector4 q = Vector4.Transform(new Vector4(0, 0, 0, 1), after);
            float du = (p.X - q.X) * 2048f, dv = (p.Y - q.Y) * 1024f;
            Assert.True(MathF.Abs(du - MathF.Round(du)) < 0.02f && MathF.Abs(dv - MathF.Round(dv)) < 0.02f, $"moved by {du}, {dv} texels");
        }
    }
}
