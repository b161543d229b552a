using System.Numerics;
using Platform.Animation;
using Platform.Core;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Rendering.Particles;
using Platform.Scene;
using ZnEngine.Core;
using ZnEngine.Effect;
using ZnEngine.Tests.Core;

namespace ZnEngine.Tests.Effect;

[Collection("Logger")]
public sealed class EffectBehaviourTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();
    private readonly (int W, int H) _size = (Screen.Width, Screen.Height);

    public EffectBehaviourTests()
    {
        _host.Start();
        EffectBehaviour.s_IsLowEffect = false;
    }

    public void Dispose()
    {
        EffectBehaviour.s_IsLowEffect = false;
        Screen.SetResolution(_size.W, _size.H);
        _log.Dispose();
        _host.Dispose();
    }

    private static Camera AddMainCamera(Vector3 position, float fov = 60)
    {
        var go = new SceneObject("Main Camera") { Tag = "MainCamera" };
        go.Transform.Position = position;
        Camera cam = go.AddComponent<Camera>();
        cam.FieldOfView = fov;
        return cam;
    }

    /// <summary>An effect root with a child mesh and a child particle system, set up before it wakes.</summary>
    private static EffectBehaviour MakeEffect(Action<EffectBehaviour>? setUp = null, Material? material = null)
    {
        var root = new SceneObject("Fx");
        root.SetActive(false);
        var mesh = new SceneObject("Mesh");
        mesh.Transform.SetParent(root.Transform);
        mesh.AddComponent<MeshFilter>().SharedMesh = Mesh.CreateQuad();
        mesh.AddComponent<MeshRenderer>().SharedMaterial = material ?? new Material(Shader.Find("Unlit/Color")) { Name = "FxMat" };
        var sparks = new SceneObject("Sparks");
        sparks.Transform.SetParent(root.Transform);
        ParticleSystem ps = sparks.AddComponent<ParticleSystem>();
        ps.EmissionRate = 20;
        ParticleSystemRenderer pr = sparks.AddComponent<ParticleSystemRenderer>();
        pr.RenderMode = ParticleSystemRenderMode.Stretch;
        pr.SharedMaterial = new Material(Shader.Find("Unlit/Color")) { Name = "SparkMat" };
        EffectBehaviour fx = root.AddComponent<EffectBehaviour>();
        setUp?.Invoke(fx);
        root.SetActive(true);
        return fx;
    }

    [Theory]
    [InlineData(EffectScaleType.Distance, 16.8f, 0.1f, 1.5f, 2f, 60f, 2f)]
    [InlineData(EffectScaleType.Distance, 0f, 0.1f, 1.5f, 2f, 60f, 0.2f)]
    [InlineData(EffectScaleType.Distance, 8.4f, 0.1f, 1.5f, 1f, 60f, 0.5f)]
    [InlineData(EffectScaleType.Distance, 100f, 0.1f, 1.5f, 1f, 60f, 1.5f)]
    [InlineData(EffectScaleType.Distance, 8.4f, 2f, 1.5f, 1f, 60f, 2f)]
    [InlineData(EffectScaleType.Fov, 50f, 0.1f, 0.2f, 1f, 71.2f, 1f)]
    [InlineData(EffectScaleType.Fov, 50f, 0.1f, 1.5f, 1f, 60f, 0.8064f)]
    [InlineData(EffectScaleType.Fov, 50f, 0.1f, 1.5f, 1f, 90f, 1.3968f)]
    public void FrameScale_ByDistanceOrFov_AfterTheUpdates(EffectScaleType type, float distance, float min, float max, float intensity, float fov, float expected)
    {
        AddMainCamera(new Vector3(0, 0, -distance), fov);
        EffectBehaviour fx = MakeEffect(e =>
        {
            e.isScale = true;
            e.scaleType = type;
            e.minScale = min;
            e.maxScale = max;
            e.scaleIntensity = intensity;
        });
        fx.Transform.LocalScale = new Vector3(3, 3, 3);

        _host.RunFrame();

        Assert.Equal(expected, fx.curScale, 3);
        Assert.Equal(expected, fx.Transform.LocalScale.Y, 3);
        Assert.Equal(type == EffectScaleType.Distance ? distance : 0f, fx.curDistance, 3);
    }

    [Theory]
    [InlineData(1080, 2340, 1f)]
    [InlineData(2340, 1080, 4.6944f)]
    public void ScreenScale_OnCreation_FromTheReferenceAspect(int width, int height, float expected)
    {
        Screen.SetResolution(width, height);
        EffectBehaviour fx = MakeEffect(e => e.isScaleWithScreen = true);
        Assert.Equal(expected, fx.Transform.LocalScale.X, 3);
        Assert.Contains(_log.Lines, l => l.Text == "公告板脚本 BillboardBehaviour  当前场景中没有主相机 ");
    }

    [Fact]
    public void LowEffect_HidesListedObjectsOnEnable_AndANormalEnableShowsThemAgain()
    {
        var extra = new SceneObject("Glow");
        var off = new SceneObject("AuthoredOff");
        off.SetActive(false);
        EffectBehaviour fx = MakeEffect(e => e.hideSceneObjects.AddRange([extra, null, off]));
        Assert.True(extra.ActiveSelf);
        Assert.False(off.ActiveSelf);

        EffectBehaviour.s_IsLowEffect = true;
        Assert.True(extra.ActiveSelf);
        fx.Enabled = false;
        fx.Enabled = true;
        Assert.False(extra.ActiveSelf);

        EffectBehaviour.s_IsLowEffect = false;
        fx.Enabled = false;
        fx.Enabled = true;
        Assert.True(extra.ActiveSelf);
        Assert.True(off.ActiveSelf);

        fx.SetEffectQuality(true);
        Assert.False(extra.ActiveSelf);
    }

    [Fact]
    public void FadeOut_LowersRatesToZero_StopRestores_AndATimeZeroStartIsNotRunning()
    {
        EffectBehaviour fx = MakeEffect();
        var second = new SceneObject("Idle");
        second.Transform.SetParent(fx.Transform);
        second.AddComponent<ParticleSystem>().EmissionRate = 0;
        fx.FreshRenderer(fx.SceneObject);
        ParticleSystem sparks = fx.ParticleSystems[0];

        // Engine time is still 0 before the first frame: such a fade does not run.
        fx.StartParticleFadeOut(1f);
        _host.RunFrames(10);
        Assert.Equal(20f, sparks.EmissionRate);

        fx.StartParticleFadeOut(1f);
        _host.RunFrames(30);
        Assert.Equal(10f, sparks.EmissionRate, 0);
        _host.RunFrames(40);
        Assert.Equal(0f, sparks.EmissionRate);

        fx.StartParticleFadeOut(0.5f);
        _host.RunFrames(3);
        fx.Enabled = false;
        Assert.Equal(0f, sparks.EmissionRate);
        fx.Enabled = true;
        sparks.EmissionRate = 20;
        fx.StartParticleFadeOut(0.5f);
        _host.RunFrames(3);
        fx.StopParticleFadeOut();
        Assert.Equal(20f, sparks.EmissionRate);
    }

    [Fact]
    public void RevertScale_FlipsStretchedParticlesOncePerChange_AndRotateMirrorsTheFirstChild()
    {
        EffectBehaviour fx = MakeEffect();
        Transform sparks = fx.Transform.Find("Sparks")!;
        fx.SetRevertScale(true);
        fx.SetRevertScale(true);
        Assert.Equal(-1f, sparks.LocalScale.X);
        Assert.Equal(new Vector3(-1, 1, 1), fx.Transform.LocalScale);
        fx.SetForwardDirection();
        Assert.Equal(1f, sparks.LocalScale.X);
        Assert.Equal(Vector3.One, fx.Transform.LocalScale);

        fx.mirrorType = MirrorType.Rotate;
        fx.SetRevertDirection();
        Assert.Equal(180f, fx.Transform.GetChild(0).LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void Materials_DepthTestAlphaKeywordAndSorting_AndInstancesDieWithTheEffect()
    {
        var withZTest = new Material(Shader.Find("Unlit/Color")) { Name = "ZMat" };
        withZTest.SetFloat("_ZTest", 4);
        EffectBehaviour fx = MakeEffect(e => e.cgLayer = EffectCGLayer.Front, withZTest);

        fx.SetDepthTest(false);
        Assert.Equal(8f, withZTest.GetFloat("_ZTest"));
        fx.SetDepthTest(true);
        Assert.Equal(4f, withZTest.GetFloat("_ZTest"));
        Assert.Contains(_log.Lines, l => l.Level == ZnEngineLogLevel.Error && l.Text == "[EffectBehaviour](SetDepthTest)material has no _ZTest:[SparkMat]");

        fx.SetAlpha(0.3f);
        fx.SetGloballBrightness(true);
        Assert.Equal(0.3f, withZTest.GetFloat("_Alpha"));
        Assert.True(withZTest.IsKeywordEnabled(EffectBehaviour.k_GlobalBrightnessKeyword));
        Assert.All(fx.Renderers, r => Assert.Equal((SotringLayers.k_DefaultLayer, 1), (r.SortingLayerID, r.SortingOrder)));
        fx.SetCGSate(true);
        Assert.All(fx.Renderers, r => Assert.Equal(SotringLayers.k_CGLayer, r.SortingLayerID));

        EffectBehaviour own = MakeEffect(e => e.isSharedMaterial = false, withZTest);
        Material instance = own.Materials[0]!;
        Assert.NotSame(withZTest, instance);
        SceneObject.DestroyImmediate(own.SceneObject);
        Assert.True(instance.IsDestroyed);
        Assert.False(withZTest.IsDestroyed);
    }

    [Fact]
    public void Animations_PlayByStateName_LengthsFromTheControllerClips()
    {
        var controller = new AnimatorController();
        controller.layers.Add(new AnimatorControllerLayer
        {
            states =
            {
                new AnimatorState { name = "Loop", clip = new AnimationClip { Name = "Loop", length = 2, loop = true } },
                new AnimatorState { name = "Appear", clip = new AnimationClip { Name = "Appear", length = 0.75f } },
            },
        });
        EffectBehaviour fx = MakeEffect(e =>
        {
            e.SceneObject.AddComponent<Animator>().RuntimeAnimatorController = controller;
            e.isNeedShowEffectDisppear = true;
            e.startPlayAnimationName = "Appear";
        });
        Assert.Equal(0.75f, fx.GetStartPlayAniamtionLenght());
        Assert.Equal(0f, fx.GetEndPlayAniamtionLenght());

        fx.PlayStartAnimation();
        Animator animator = fx.GetComponent<Animator>()!;
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Appear"));
        fx.SetPlaySpeed(2);
        fx.UpdateAnimatorAtTime(0.25f);
        Assert.Equal(2f / 3f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        Assert.Equal(2f, fx.ParticleSystems[0].SimulationSpeed);
        fx.ResetAnimation();
        Assert.Equal(0f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);

        fx.UpdateParticalAtTime(1f);
        Assert.Equal(20, fx.ParticleSystems[0].ParticleCount);
    }

    [Fact]
    public void Scripts_ReachTheSwitchFieldsAndOperations()
    {
        var material = new Material(Shader.Find("Unlit/Color")) { Name = "LuaMat" };
        EffectBehaviour fx = MakeEffect(material: material);
        using var lua = new Platform.Lua.LuaEnv();
        LuaBinder.Bind(lua);
        string result = lua.DoString<string>(
            """
            local E = ZnEngine.Effect.EffectBehaviour
            E.s_IsLowEffect = true
            local fx = Platform.Scene.SceneObject.Find('Fx'):GetComponent('EffectBehaviour')
            fx.cgLayer = ZnEngine.Effect.EffectCGLayer.Background
            fx:SetAlpha(0.5)
            return fx:GetSortingOrder() .. ' ' .. fx.unitDistance .. ' ' .. E.k_GlobalBrightnessKeyword
            """,
            "@effect");
        Assert.Equal("-1 16.799999237061 _GLOBALBRIGHTNESS_ON", result);
        Assert.True(EffectBehaviour.s_IsLowEffect);
        Assert.Equal(0.5f, material.GetFloat("_Alpha"));
        Assert.Same(fx, fx.SceneObject.GetComponent<EffectBehaviour>());
    }
}
