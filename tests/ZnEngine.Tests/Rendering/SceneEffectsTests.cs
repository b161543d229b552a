using System.Numerics;
using Platform.Physics;
using Platform.Rendering;
using Platform.Rendering.Backends;
using Platform.Scene;
using ZnEngine.Rendering;

namespace ZnEngine.Tests.Rendering;

/// <summary>Scene-effect culling, water surfaces, the lens flare and blend-mode switching on the recording backend.</summary>
[Collection("Logger")]
public sealed class SceneEffectsTests
{
    private static SceneEffectCulling Grove(int children, Func<int, Vector3> place)
    {
        var parent = new SceneObject("Grove");
        parent.SetActive(false);
        for (int i = 0; i < children; i++)
        {
            var c = new SceneObject("Fx" + i);
            c.Transform.SetParent(parent.Transform);
            c.Transform.Position = place(i);
        }

        SceneEffectCulling culling = parent.AddComponent<SceneEffectCulling>();
        parent.SetActive(true);
        return culling;
    }

    [Fact]
    public void Culling_TestsTwoChildrenAFrameInTurn_AndABiggerCountWrapsWithinAFrame()
    {
        using var rig = new FeatureRig();

        // Children behind the camera go off when tested: the order of switching shows the order of testing.
        SceneEffectCulling culling = Grove(10, i => new Vector3(i, 0, -50));
        Assert.Equal(10, culling.cullBoundList.Count);
        SceneObject[] fx = culling.cullBoundList.Select(e => e.m_Object!).ToArray();
        int[][] expected = { new[] { 0, 1 }, new[] { 0, 1, 2, 3 }, new[] { 0, 1, 2, 3, 4, 5 }, new[] { 0, 1, 2, 3, 4, 5, 6, 7 }, Enumerable.Range(0, 10).ToArray() };
        foreach (int[] off in expected)
        {
            culling.Cull();
            Assert.Equal(off, Enumerable.Range(0, 10).Where(i => !fx[i].ActiveSelf).ToArray());
        }

        fx[0].SetActive(true);
        culling.Cull();
        Assert.False(fx[0].ActiveSelf);
        Assert.Equal(12, culling.ProcessIndex);

        culling.cullCountPerFrame = 13;
        culling.Cull();
        Assert.Equal(25, culling.ProcessIndex);
    }

    [Fact]
    public void Culling_CutsAtItsOwnDistance_RestoresTheFarPlane_AndWithoutChildrenDoesNothing()
    {
        using var rig = new FeatureRig();
        rig.Main.FarClipPlane = 500f;
        SceneEffectCulling culling = Grove(2, i => new Vector3(0, 0, -5 + (i == 0 ? 20 : 80)));
        culling.Cull();
        Assert.True(culling.cullBoundList[0].m_Object!.ActiveSelf);
        Assert.False(culling.cullBoundList[1].m_Object!.ActiveSelf);
        Assert.Equal(500f, rig.Main.FarClipPlane);

        culling.Enabled = false;
        Assert.Empty(culling.cullBoundList);
        culling.Enabled = true;
        Assert.Equal(2, culling.cullBoundList.Count);

        SceneEffectCulling empty = Grove(0, _ => Vector3.Zero);
        empty.Cull();
        Assert.Equal(0, empty.ProcessIndex);
    }

    [Theory]
    [InlineData(5f, 1f / 45f)]
    [InlineData(0.03f, 0.015f)]
    [InlineData(0.01f, 0.01f)]
    [InlineData(0f, 0.01f)]
    public void AutoCalculate_StepIsBoundedByHalfTheSamplingTimeAndAHundredth(float sampleTime, float step) =>
        Assert.Equal(step, SceneEffectCulling.SampleStep(sampleTime), 6);

    [Fact]
    public void AutoCalculate_GrowsTheBoxByTheOtherRenderers_AndLeavesParticleRenderersOut()
    {
        using var rig = new FeatureRig();
        SceneEffectCulling culling = Grove(1, _ => new Vector3(10, 0, 0));
        var mesh = new SceneObject("Mesh");
        mesh.Transform.SetParent(culling.cullBoundList[0].m_Object!.Transform);
        mesh.Transform.Position = new Vector3(12, 0, 0);
        mesh.AddComponent<MeshFilter>().SharedMesh = Mesh.CreateCube(1f);
        mesh.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Lit"));
        culling.AutoCalculate();
        Bounds b = Assert.Single(culling.cullBoundList).bounds;
        Assert.Equal(10f, b.Min.X, 4);
        Assert.Equal(12.5f, b.Max.X, 4);
    }

    private static (SceneWater Water, MeshRenderer Renderer) Water(string name, Material? material, SceneWater.ReflectionTypeEnum type, float y = 0f)
    {
        var go = new SceneObject(name);
        go.SetActive(false);
        go.Transform.Position = new Vector3(0, y, 0);
        go.AddComponent<MeshFilter>().SharedMesh = Mesh.CreatePlane(1f);
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        SceneWater w = go.AddComponent<SceneWater>();
        w.SetReflectionType(type);
        go.SetActive(true);
        return (w, r);
    }

    private static Material WaterMaterial() => new(Shader.Find("Zn/Water")) { Name = "Water" };

    [Fact]
    public void Water_SwitchedToRealTime_RegistersNextFrame_AndBackUnregisters()
    {
        using var rig = new FeatureRig("PlanarReflection");
        Material m = WaterMaterial();
        (SceneWater water, MeshRenderer r) = Water("Pond", m, SceneWater.ReflectionTypeEnum.CubeMap);
        rig.Frame();
        Assert.Equal(0, PlanarReflectionManager.Instance.Count);
        Assert.Equal(ReflectionProbeUsage.BlendProbes, r.ReflectionProbeUsage);

        SceneWater.SetWaterReflectionType(SceneWater.ReflectionTypeEnum.RealTime);
        Assert.Equal(0, PlanarReflectionManager.Instance.Count);
        rig.Frame();
        Assert.Equal(1, PlanarReflectionManager.Instance.Count);
        Assert.True(PlanarReflection.Instance!.IsActive);
        Assert.True(m.IsKeywordEnabled("_REFLECTIONTYPE_REALTIME"));
        Assert.False(m.IsKeywordEnabled("_REFLECTIONTYPE_SSR"));
        Assert.Equal(1f, m.GetFloat("_ReflectionType"));
        Assert.Equal(ReflectionProbeUsage.Off, r.ReflectionProbeUsage);

        water.SetReflectionType(SceneWater.ReflectionTypeEnum.SSR);
        rig.Frame();
        Assert.Equal(0, PlanarReflectionManager.Instance.Count);
        Assert.False(PlanarReflection.Instance.IsActive);
        Assert.True(m.IsKeywordEnabled("_REFLECTIONTYPE_SSR"));
        Assert.False(m.IsKeywordEnabled("_REFLECTIONTYPE_REALTIME"));
        Assert.Equal(ReflectionProbeUsage.BlendProbes, r.ReflectionProbeUsage);
    }

    [Fact]
    public void Water_FirstRealTimeBecomesCurrentUnseen_AndTwoWatersOnOneMaterialRewriteItEveryFrame()
    {
        using var rig = new FeatureRig("PlanarReflection");
        Material shared = WaterMaterial();
        (SceneWater real, _) = Water("Real", shared, SceneWater.ReflectionTypeEnum.RealTime);
        Assert.False(real.IsVisible);
        Assert.Same(real.Transform, PlanarReflectionManager.Instance.Current!.transform);
        Assert.True(PlanarReflection.Instance!.IsActive);

        Water("Cube", shared, SceneWater.ReflectionTypeEnum.CubeMap);
        var seen = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            rig.Frame();
            seen.Add(shared.GetFloat("_ReflectionType"));
        }

        // Each water rewrites the material to its own type in turn; the last one of the frame is what stays.
        Assert.All(seen, v => Assert.Equal(0f, v));
        Assert.True(PlanarReflectionManager.Instance.Count <= 1);
    }

    [Fact]
    public void SetWaterActive_HidesEveryWaterDisabledOnesToo_AndUnregistersTheRealTimeOnes()
    {
        using var rig = new FeatureRig("PlanarReflection");
        (SceneWater a, _) = Water("A", WaterMaterial(), SceneWater.ReflectionTypeEnum.RealTime);
        (SceneWater b, _) = Water("B", WaterMaterial(), SceneWater.ReflectionTypeEnum.CubeMap);
        b.Enabled = false;
        Assert.Equal(1, PlanarReflectionManager.Instance.Count);
        SceneWater.SetWaterActive(false);
        Assert.False(a.SceneObject.ActiveSelf);
        Assert.False(b.SceneObject.ActiveSelf);
        Assert.Equal(0, PlanarReflectionManager.Instance.Count);
        Assert.Equal(2, SceneWater.Waters.Count);
        SceneWater.SetWaterActive(true);
        Assert.Equal(1, PlanarReflectionManager.Instance.Count);
    }

    [Fact]
    public void Water_GrabPassCountsOnce_AndWithoutMeshRendererLogsAndSwitchesOff()
    {
        using var rig = new FeatureRig();
        (SceneWater w, _) = Water("Pond", WaterMaterial(), SceneWater.ReflectionTypeEnum.SSR);
        int before = GrabPass.Count;
        w.EnableGrabPass();
        w.EnableGrabPass();
        Assert.Equal(before + 1, GrabPass.Count);
        w.DisableGrabPass();
        w.DisableGrabPass();
        Assert.Equal(before, GrabPass.Count);

        var bare = new SceneObject("BareWater");
        SceneWater c = bare.AddComponent<SceneWater>();
        Assert.False(c.Enabled);
        Assert.Contains(rig.Log.Lines, l => l.Text == "[SceneWater](Awake)MeshRenderer Not Found:[BareWater]");
    }

    [Theory]
    [InlineData(5000f, -5f, 0f, 0f, SceneWater.UnderWaterState.No)]
    [InlineData(0f, 5f, 0f, 0f, SceneWater.UnderWaterState.No)]
    [InlineData(0f, -5f, 0f, 0f, SceneWater.UnderWaterState.UnderWater)]
    [InlineData(0f, 0f, 0f, 0f, SceneWater.UnderWaterState.UnderWaterSurface)]
    [InlineData(0f, 0.05f, 0f, 0f, SceneWater.UnderWaterState.AboveWaterSurface)]
    [InlineData(0f, 0.05f, -80f, 0f, SceneWater.UnderWaterState.No)]
    [InlineData(0f, -0.05f, 80f, 0f, SceneWater.UnderWaterState.UnderWater)]
    public void UnderWaterClassification(float x, float height, float pitch, float waterY, SceneWater.UnderWaterState expected)
    {
        using var rig = new FeatureRig();
        (SceneWater w, _) = Water("Pond", WaterMaterial(), SceneWater.ReflectionTypeEnum.CubeMap, waterY);
        rig.Main.Transform.Position = new Vector3(x, height, 0);
        rig.Main.Transform.Rotation = Platform.Core.MathQ.Euler(pitch, 0, 0);
        Assert.Equal(expected, w.CheckTargetUnderWaterState(rig.Main));
    }

    private static LensFlare Flare(FeatureRig rig, bool directional, params FlareElement[] elements)
    {
        var setting = new LensFlareSetting
        {
            material = new Material(Shader.Find("Zn/LensFlare")) { Name = "Flare" },
            lensFlareTextureLayout = LensFlareTextureLayout._2x2Grid,
            directional = directional,
            fadeSpeed = 1f,
        };
        setting.elements.AddRange(elements.Length > 0 ? elements : new[] { new FlareElement { fade = true } });
        var go = new SceneObject("Flare");
        go.SetActive(false);
        LensFlare flare = go.AddComponent<LensFlare>();
        flare.setting = setting;
        go.SetActive(true);
        rig.Frame();
        return flare;
    }

    [Theory]
    // unobstructed
    [InlineData(LensFlare.LensFlareStage.InVisible, true, false, LensFlare.LensFlareStage.Fadein)]
    [InlineData(LensFlare.LensFlareStage.Fadeout, true, false, LensFlare.LensFlareStage.Fadein)]
    [InlineData(LensFlare.LensFlareStage.Visible, true, false, LensFlare.LensFlareStage.Visible)]
    [InlineData(LensFlare.LensFlareStage.Fadein, true, false, LensFlare.LensFlareStage.Fadein)]
    // hit
    [InlineData(LensFlare.LensFlareStage.Visible, true, true, LensFlare.LensFlareStage.Fadeout)]
    [InlineData(LensFlare.LensFlareStage.Fadein, true, true, LensFlare.LensFlareStage.Fadeout)]
    [InlineData(LensFlare.LensFlareStage.InVisible, true, true, LensFlare.LensFlareStage.InVisible)]
    [InlineData(LensFlare.LensFlareStage.Fadeout, true, true, LensFlare.LensFlareStage.Fadeout)]
    // out of view
    [InlineData(LensFlare.LensFlareStage.Visible, false, false, LensFlare.LensFlareStage.Fadeout)]
    [InlineData(LensFlare.LensFlareStage.Fadein, false, false, LensFlare.LensFlareStage.Fadeout)]
    [InlineData(LensFlare.LensFlareStage.InVisible, false, false, LensFlare.LensFlareStage.InVisible)]
    [InlineData(LensFlare.LensFlareStage.Fadeout, false, false, LensFlare.LensFlareStage.Fadeout)]
    public void Flare_StageTable(LensFlare.LensFlareStage from, bool inView, bool wall, LensFlare.LensFlareStage to)
    {
        using var rig = new FeatureRig();
        rig.Main.Transform.Position = Vector3.Zero;
        LensFlare flare = Flare(rig, directional: false);
        if (wall)
        {
            var w = new SceneObject("Wall");
            w.Transform.Position = new Vector3(0, 0, 5);
            w.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 0.2f);
            Physics.SyncTransforms();
        }

        flare.SetStageForTest(from, 0.4f);
        flare.UpdateLensFlareStage(rig.Main, Vector3.Zero, inView ? new Vector3(0, 0, 20) : new Vector3(50, 0, 1));
        Assert.Equal(to, flare.Stage);
        Assert.Equal(0.4f, flare.VisibleValue);
    }

    [Fact]
    public void Flare_FadesOutHalfAsFast_AndOnlyFadingElementsTakeTheValue()
    {
        using var rig = new FeatureRig();
        LensFlare flare = Flare(rig, false, new FlareElement { fade = true, color = new Color(1, 0.5f, 0.25f, 1) }, new FlareElement { fade = false, color = Color.White });
        flare.SetStageForTest(LensFlare.LensFlareStage.Fadein, 0f);
        int fadeIn = 0;
        while (flare.Stage != LensFlare.LensFlareStage.Visible)
        {
            flare.UpdateCrossFade(0.1f);
            fadeIn++;
        }

        flare.SetStageForTest(LensFlare.LensFlareStage.Fadeout, 1f);
        flare.UpdateCrossFade(0.1f);
        Assert.Equal(0.95f, flare.VisibleValue, 4);
        Assert.Equal(new Color(0.95f, 0.475f, 0.2375f, 0.95f), flare.Colors[0]);
        Assert.Equal(Color.White, flare.Colors[4]);
        int fadeOut = 1;
        while (flare.Stage != LensFlare.LensFlareStage.InVisible)
        {
            flare.UpdateCrossFade(0.1f);
            fadeOut++;
        }

        Assert.InRange(fadeOut, (2 * fadeIn) - 1, (2 * fadeIn) + 1);
        Assert.Equal(0f, flare.VisibleValue);
    }

    [Fact]
    public void Flare_ElementAtOneSitsAtTheCentre_AndAtTwoIsMirrored()
    {
        using var rig = new FeatureRig();
        rig.Main.Transform.Position = Vector3.Zero;
        LensFlare flare = Flare(rig, false, new FlareElement { position = 0f }, new FlareElement { position = 1f }, new FlareElement { position = 2f });
        flare.SetStageForTest(LensFlare.LensFlareStage.Visible, 1f);
        flare.UpdateVert(rig.Main, new Vector3(3, 2, 10));
        Vector2 Centre(int k)
        {
            ReadOnlySpan<Vector3> v = flare.Vertices.Slice(k * 4, 4);
            return new Vector2((v[0].X + v[2].X) / 2, (v[0].Y + v[2].Y) / 2);
        }

        Vector2 light = Centre(0);
        Assert.True(light.Length() > 1f);
        Assert.Equal(Vector2.Zero, Centre(1));
        Assert.Equal(-light.X, Centre(2).X, 4);
        Assert.Equal(-light.Y, Centre(2).Y, 4);
    }

    [Theory]
    [InlineData(LensFlareTextureLayout._1Large2Medium8Small, 0, 0f, 0f, 1f, 0.5f)]
    [InlineData(LensFlareTextureLayout._1Large2Medium8Small, 2, 0f, 0.75f, 0.5f, 1f)]
    [InlineData(LensFlareTextureLayout._1Large2Medium8Small, 4, 0.75f, 0.5f, 1f, 0.625f)]
    [InlineData(LensFlareTextureLayout._1Large2Medium8Small, 5, 0.5f, 0.625f, 0.75f, 0.75f)]
    [InlineData(LensFlareTextureLayout._1Large4Small, 0, 0f, 0f, 1f, 0.5f)]
    [InlineData(LensFlareTextureLayout._1Large4Small, 4, 0.5f, 0.75f, 1f, 1f)]
    [InlineData(LensFlareTextureLayout._1x1Grid, 0, 0f, 0f, 1f, 1f)]
    [InlineData(LensFlareTextureLayout._2x2Grid, 3, 0.5f, 0.5f, 1f, 1f)]
    [InlineData(LensFlareTextureLayout._3x3Grid, 5, 2f / 3f, 1f / 3f, 1f, 2f / 3f)]
    [InlineData(LensFlareTextureLayout._4x4Grid, 6, 0.5f, 0.25f, 0.75f, 0.5f)]
    public void Flare_AtlasRectangles(LensFlareTextureLayout layout, int image, float ua, float va, float ub, float vb)
    {
        (Vector2 a, Vector2 b) = LensFlare.CalculateFlareGetUVCoords(layout, image);
        Assert.Equal(new Vector4(ua, va, ub, vb), new Vector4(a.X, a.Y, b.X, b.Y));
    }

    [Fact]
    public void Flare_SecondInstanceAndMissingSettingLog_AndOneDrawGoesToTheMainCameraOnly()
    {
        using var rig = new FeatureRig();
        rig.Main.Transform.Position = Vector3.Zero;
        LensFlare first = Flare(rig, directional: true);
        first.Transform.LookAt(new Vector3(0, 0, -1));
        Assert.Same(first, LensFlare.Instance);

        var other = new SceneObject("Other").AddComponent<LensFlare>();
        rig.Frame();
        Assert.Contains(rig.Log.Lines, l => l.Text == "[LensFlare](OnEnable)Setting null");
        LensFlare second = Flare(rig, directional: true);
        Assert.False(second.Enabled);
        Assert.Contains(rig.Log.Lines, l => l.Text == "[LensFlare](Awake)LensFlare Instance Exists");
        Assert.Same(first, LensFlare.Instance);
        _ = other;

        var extra = new SceneObject("Extra Camera").AddComponent<Camera>();
        extra.Depth = 5;
        for (int i = 0; i < 3; i++)
        {
            rig.Frame();
        }

        List<RenderRecord> flares = rig.Recording.Records.Where(r => r.Kind == RecordKind.Draw && r.Material?.Name == "Flare").ToList();
        Assert.Single(flares);
        Assert.NotEqual(LensFlare.LensFlareStage.InVisible, first.Stage);
    }

    private static MeshRenderer LitRenderer(string name)
    {
        var go = new SceneObject(name);
        go.AddComponent<MeshFilter>().SharedMesh = Mesh.CreateCube(1f);
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material(Shader.Find("Lit")) { Name = name };
        return r;
    }

    private static (int Src, int Dst, int ZWrite, float Clip, float Surface, int Queue, string Type, bool Keyword) Setup(Material m) =>
        (m.GetInt(Shader.PropertyToID("_SrcBlend")), m.GetInt(Shader.PropertyToID("_DstBlend")), m.GetInt(Shader.PropertyToID("_ZWrite")),
         m.GetFloat("_AlphaClip"), m.GetFloat("_Surface"), m.RenderQueueValue, m.GetTag("RenderType", false), m.IsKeywordEnabled("_ALPHATEST_ON"));

    [Fact]
    public void BlendMode_SetUpsAreExact_AndResetOpaqueLeavesTheAlphaTestedTransparent()
    {
        using var rig = new FeatureRig();
        MeshRenderer opaque = LitRenderer("Wall"), cutout = LitRenderer("Leaves");
        BlendModeChange blend = new SceneObject("House").AddComponent<BlendModeChange>();
        blend.opaqueRenderers.Add(opaque);
        blend.opaqueRenderers.Add(null);
        blend.alphaTestRenderers.Add(cutout);
        blend.alphaTestRenderers.Add(LitRendererWithoutMaterial());

        var transparent = (5, 10, 0, 0f, 1f, 3000, "Transparent", false);
        blend.ChangeToTransparent();
        Assert.Equal(transparent, Setup(opaque.SharedMaterial!));
        Assert.Equal(transparent, Setup(cutout.SharedMaterial!));

        blend.ResetOpaque();
        Assert.Equal((1, 0, 1, 0f, 0f, 2000, "Opaque", false), Setup(opaque.SharedMaterial!));
        Assert.Equal(transparent, Setup(cutout.SharedMaterial!));

        blend.ResetAlphaTest();
        Assert.Equal((5, 10, 1, 1f, 0f, 2450, "TransparentCutout", true), Setup(cutout.SharedMaterial!));
    }

    private static MeshRenderer LitRendererWithoutMaterial()
    {
        MeshRenderer r = LitRenderer("Bare");
        r.SharedMaterial = null;
        return r;
    }
}
