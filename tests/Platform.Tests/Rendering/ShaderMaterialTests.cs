using System.Numerics;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Rendering.Pipeline;

namespace Platform.Tests.Rendering;

public class ShaderMaterialTests
{
    [Fact]
    public void Find_MissingShader_FallsBackToTheVisibleErrorShaderAndLogsOnce()
    {
        var logs = new List<string>();
        void OnLog(string message, string stack, Platform.Core.LogType type) => logs.Add(message);
        Platform.Core.EngineConsole.LogMessageReceived += OnLog;
        try
        {
            Shader a = Shader.Find("Custom/DoesNotExist");
            Shader b = Shader.Find("Custom/DoesNotExist");
            Assert.Same(a, b);
            Assert.True(a.IsErrorShader);
            Assert.Equal(ShaderLibrary.ErrorShaderName, a.Name);
            Assert.Contains("FragColor = vec4(1.0, 0.0, 1.0, 1.0)", a.Passes[0].FragmentSource, StringComparison.Ordinal);
        }
        finally
        {
            Platform.Core.EngineConsole.LogMessageReceived -= OnLog;
        }

        Assert.Single(logs, m => m.Contains("Custom/DoesNotExist", StringComparison.Ordinal));
    }

    [Fact]
    public void Find_ContentShaders_AreParsedWithPassesTagsStateAndDefaults()
    {
        Shader sprite = Shader.Find("Sprites/Default");
        Assert.False(sprite.IsErrorShader);
        Assert.Equal(3000, sprite.RenderQueue);
        RenderState s = sprite.Passes[0].State;
        Assert.Equal((CullMode.Off, false, true, BlendMode.SrcAlpha, BlendMode.OneMinusSrcAlpha), (s.Cull, s.ZWrite, s.Blend, s.SrcBlend, s.DstBlend));
        Shader bloom = Shader.Find("Hidden/PostProcess/Bloom");
        Assert.Equal(["Prefilter", "Down", "Up"], bloom.Passes.Select(p => p.Name));
        Assert.Equal("Forward", Shader.Find("Lit").Passes[0].PassType);
        Assert.Equal(Color.White, new Material(Shader.Find("Lit")).Color);
    }

    [Theory]
    [InlineData("#pass X\n", "must start with #shader")]
    [InlineData("#shader A\n#vertex\n", "stage outside a pass")]
    [InlineData("#shader A\n#frobnicate\n", "unknown directive")]
    [InlineData("#shader A\n#property _X Sparkle 1\n", "unknown property type")]
    [InlineData("#shader A\n#when _ON _X ~ 1\n", "#when condition not understood")]
    [InlineData("#shader A\n#count _N _X 0\n", "#count needs")]
    public void Register_BadShaderText_IsRefusedWithTheLine(string text, string expected)
    {
        FormatException e = Assert.Throws<FormatException>(() => ShaderLibrary.Register(text, "test.shader"));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ValueSwitches_FollowTheValuesTheDrawUploads()
    {
        Shader shader = ShaderLibrary.Register(
            "#shader Test/Switches\n#keywords _K\n#property _Weight Float 0\n#when _ON _SwitchFog > 0 && _SwitchFogColor.a >= 0.5\n#when _HEAVY _Weight > 1\n#count _LIGHTS _SwitchCount 8\n#pass P\n#fragment\n#if _LIGHTS > 0\n#endif\n#pass Q\n",
            "test.shader");
        var material = new Material(shader);
        string Defines(MaterialPropertyBlock? block = null)
        {
            var text = new System.Text.StringBuilder();
            ShaderValueSwitch.AppendDefines(shader.SwitchList, ShaderValueSwitch.Evaluate(shader.SwitchList, shader, material, block), text);
            return text.ToString().Replace('\n', ';');
        }

        try
        {
            Assert.Equal("#define _LIGHTS 0;", Defines());
            Shader.SetGlobalFloat("_SwitchFog", 2f);
            Shader.SetGlobalColor("_SwitchFogColor", new Color(1, 1, 1, 0.5f));
            Shader.SetGlobalInt(Shader.PropertyToID("_SwitchCount"), 12);
            Assert.Equal("#define _ON;#define _LIGHTS 8;", Defines());
            Shader.SetGlobalInt(Shader.PropertyToID("_SwitchCount"), -3);
            material.SetFloat("_SwitchFog", 0f); // the material's value wins over the global, as its uniform does
            material.SetFloat("_Weight", 1.5f);
            Assert.Equal("#define _HEAVY;#define _LIGHTS 0;", Defines());
            var block = new MaterialPropertyBlock();
            block.SetFloat("_SwitchFog", 1f);
            block.SetFloat("_Weight", 1f);
            block.SetFloat("_SwitchCount", 5f);
            Assert.Equal("#define _ON;#define _LIGHTS 5;", Defines(block));
            Assert.Equal(5L << (ShaderValueSwitch.FirstBit + 2), ShaderValueSwitch.KeyOf(shader.SwitchList, 2, 5));
            // A pass keys only on the switches its code names: P on the count's four bits, Q on none.
            Assert.Equal(15L << (ShaderValueSwitch.FirstBit + 2), shader.Passes[0].SwitchBits(shader.SwitchList));
            Assert.Equal(0L, shader.Passes[1].SwitchBits(shader.SwitchList));
        }
        finally
        {
            Shader.SetGlobalFloat("_SwitchFog", 0f);
            Shader.SetGlobalInt(Shader.PropertyToID("_SwitchCount"), 0);
        }
    }

    [Fact]
    public void PointLightsReaching_KeepsTheLightsWhoseRangeTouchesTheBox_InTheirOrder()
    {
        var box = new Bounds(Vector3.Zero, new Vector3(2, 2, 2));
        Vector4[] positions =
        {
            new(0, 5, 0, 2), // 4 above the top face, range 2: out
            new(3, 0, 0, 2), // exactly at its range from the +X face: in
            new(0, 0, 0, 0.5f), // inside
            new(-9, 0, 0, 1), // out
        };
        Vector4[] colors = positions.Select((_, i) => new Vector4(i, 0, 0, 1)).ToArray();
        var pos = new Vector4[8];
        var col = new Vector4[8];
        int id = Shader.PropertyToID("_PointLightCount");
        try
        {
            Shader.Globals.SetVectorArray(Shader.PropertyToID("_PointLightPosition"), positions);
            Shader.Globals.SetVectorArray(Shader.PropertyToID("_PointLightColor"), colors);
            Shader.SetGlobalInt(id, 4);
            Assert.Equal(2, ForwardRenderPipeline.PointLightsReaching(in box, pos, col));
            Assert.Equal([1f, 2f], col.Take(2).Select(c => c.X));
            Assert.Equal(positions[1], pos[0]);

            Shader.SetGlobalInt(id, 3); // the lights beyond the count do not exist
            Assert.Equal(2, ForwardRenderPipeline.PointLightsReaching(in box, pos, col));
            Assert.Equal(-1, ForwardRenderPipeline.PointLightsReaching(new Bounds(Vector3.Zero, new Vector3(20, 20, 20)), pos, col));
            Assert.Equal(-1, ForwardRenderPipeline.PointLightsReaching(default, pos, col));
        }
        finally
        {
            Shader.SetGlobalInt(id, 0);
        }
    }

    [Fact]
    public void RenderState_BoundToMaterialFloats_FollowsTheMaterialAndBlock()
    {
        var m = new Material(Shader.Find("Lit"));
        RenderState opaque = m.Shader.Passes[0].State.Resolve(m, null);
        Assert.Equal((false, true, CullMode.Back), (opaque.Blend, opaque.ZWrite, opaque.Cull));

        // The transparent set-up of blend-mode switching: source alpha, one minus source alpha, no depth write.
        m.SetFloat("_SrcBlend", 5);
        m.SetFloat("_DstBlend", 10);
        m.SetFloat("_ZWrite", 0);
        RenderState clear = m.Shader.Passes[0].State.Resolve(m, null);
        Assert.Equal((true, BlendMode.SrcAlpha, BlendMode.OneMinusSrcAlpha, false), (clear.Blend, clear.SrcBlend, clear.DstBlend, clear.ZWrite));

        var block = new MaterialPropertyBlock();
        block.SetFloat("_Cull", 0);
        Assert.Equal(CullMode.Off, m.Shader.Passes[0].State.Resolve(m, block).Cull);
        Assert.Equal(CullMode.Off, default(RenderState).Resolve(m, block).Cull);
    }

    [Fact]
    public void PropertyIds_AreStableAndNamesRoundTrip()
    {
        int a = ShaderPropertyRegistry.PropertyToID("_OpaqueTextureBlur");
        Assert.Equal(a, Shader.PropertyToID("_OpaqueTextureBlur"));
        Assert.NotEqual(a, ShaderPropertyRegistry.PropertyToID("_OpaqueTextureBlurTemp"));
        Assert.Equal("_OpaqueTextureBlur", ShaderPropertyRegistry.NameOf(a));
    }

    [Fact]
    public void Material_ValuesKeywordsQueueAndTags_FallBackAndCopy()
    {
        var m = new Material(Shader.Find("Lit"));
        Assert.Equal(0.5f, m.GetFloat("_Cutoff"));
        m.SetFloat("_Cutoff", 0.2f);
        m.SetFloatArray("_LODFadeValue", new float[] { 1, 2 });
        m.EnableKeyword("_ALPHATEST_ON");
        m.SetOverrideTag("RenderType", "TransparentCutout");
        m.RenderQueueValue = RenderQueue.AlphaTest;
        var copy = new Material(m);
        m.SetFloat("_Cutoff", 0.9f);

        Assert.Equal(0.2f, copy.GetFloat("_Cutoff"));
        Assert.True(copy.IsKeywordEnabled("_ALPHATEST_ON"));
        Assert.Equal(RenderQueue.AlphaTest, copy.RenderQueueValue);
        Assert.Equal("TransparentCutout", copy.GetTag("RenderType", false));
        Assert.Equal(new float[] { 1, 2 }, copy.GetFloatArray(Shader.PropertyToID("_LODFadeValue")));

        var block = new MaterialPropertyBlock();
        block.SetFloatArray("_LODFadeValue", new float[1023]);
        Assert.Equal(1023, block.GetFloatArray(Shader.PropertyToID("_LODFadeValue"))!.Length);
    }

    [Fact]
    public void Globals_KeywordsAndCommandBufferSets_ReachTheGlobalState()
    {
        using var host = new HeadlessHost();
        host.Start();
        RenderTestKit.InstallAsset(new ListFeature("Globals", new MarkerPass("G", RenderPassEvent.BeforeRendering)
        {
            OnConfigure = cmd =>
            {
                cmd.SetGlobalColor(Shader.PropertyToID("_GlobalGrassAmbientColor"), Color.Green);
                cmd.EnableShaderKeyword("LOD_FADE_CROSSFADE");
            },
        }));
        RenderTestKit.AddCamera("Main", new Vector3(0, 0, -10));
        Shader.SetGlobalFloat("_GlobalBrightness", 0.75f);

        host.RunFrame();

        Assert.Equal(Color.Green, Shader.GetGlobalColor("_GlobalGrassAmbientColor"));
        Assert.True(Shader.IsKeywordEnabled("LOD_FADE_CROSSFADE"));
        Assert.Equal(0.75f, Shader.GetGlobalFloat("_GlobalBrightness"));
        Assert.Contains(host.Recording.Records, r => r.Kind == Platform.Rendering.Backends.RecordKind.SetKeyword && r.Name == "LOD_FADE_CROSSFADE");
    }

    [Fact]
    public void Camera_Conversions_RoundTripAndRaysPointIntoTheScene()
    {
        using var host = new HeadlessHost(new HostOptions { Width = 800, Height = 600 });
        host.Start();
        Camera cam = RenderTestKit.AddCamera("Main", new Vector3(0, 2, -10));
        var world = new Vector3(1.5f, 2.5f, 4f);

        Vector3 screen = cam.WorldToScreenPoint(world);
        Vector3 back = cam.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{back}");
        Assert.Equal(14f, screen.Z, 3);

        Vector3 centre = cam.WorldToViewportPoint(new Vector3(0, 2, 0));
        Assert.Equal(0.5f, centre.X, 4);
        Assert.Equal(0.5f, centre.Y, 4);
        Ray ray = cam.ScreenPointToRay(new Vector3(400, 300, 0));
        Assert.True(Vector3.Distance(Vector3.UnitZ, ray.Direction) < 1e-4f);

        Span<Vector3> corners = stackalloc Vector3[4];
        cam.CalculateFrustumCorners(new Platform.Core.RectF(0, 0, 1, 1), 10f, corners);
        Assert.Equal(10f * MathF.Tan(30f * MathF.PI / 180f), corners[1].Y, 4);
        Assert.True(corners[2].X > 0 && corners[0].X < 0);

        cam.Orthographic = true;
        cam.OrthographicSize = 3;
        Vector3 top = cam.WorldToViewportPoint(new Vector3(0, 5, 0));
        Assert.Equal(1f, top.Y, 4);

        // A mapping made once for a moved, turned and scaled space lands where the per-point conversion does.
        cam.Rect = new Platform.Core.RectF(0.25f, 0.5f, 0.5f, 0.5f);
        Matrix4x4 local = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateRotationY(0.4f) * Matrix4x4.CreateTranslation(1, -1, 3);
        foreach (bool ortho in new[] { true, false })
        {
            cam.Orthographic = ortho;
            Vector3 mapped = cam.ScreenMappingFor(local).Map(new Vector3(0.5f, 1f, -0.25f));
            Vector3 direct = cam.WorldToScreenPoint(Vector3.Transform(new Vector3(0.5f, 1f, -0.25f), local));
            Assert.True(Vector3.Distance(direct, mapped) < 1e-3f, $"{mapped} against {direct}");
        }

        cam.Rect = new Platform.Core.RectF(0, 0, 1, 1);

        // An oblique near plane at z = 0 (in front of the camera) keeps the far plane and moves the near one.
        cam.Orthographic = false;
        Matrix4x4 oblique = cam.CalculateObliqueMatrix(new Vector4(0, 0, -1, -5));
        Vector4 clip = Vector4.Transform(new Vector4(0, 0, -5, 1), oblique);
        Assert.Equal(-1f, clip.Z / clip.W, 3);
    }
}
