/*
 * Checks the smaller effects: breathing emission and light, the particle root, grey tint, lightmap
 * copying between detail levels, shader pass switching and skill indicators. Components that read
 * their setup on activation are added to inactive objects, configured, and then switched on. After
 * that the tests run frames or call setters and read the result from materials, property blocks or
 * transforms. The host, the log capture and the global time limit are put back in Dispose, so no
 * case leaks into the next.
 */
using System.Numerics;
using Platform.Animation;
using Platform.Core;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Rendering.Particles;
using Platform.Scene;
using ZnEngine.Effect;
using ZnEngine.Tests.Core;

namespace ZnEngine.Tests.Effect;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel, which keeps other members of this
/// collection from writing into the captured log.
/// </summary>
[Collection("Logger")]
public sealed class SmallEffectTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HostOptions { FixedStep = 0.25 });
    private readonly LogCapture _log = new();
    /// <summary>
    /// The breathing test raises this static limit, so its value is saved here and restored in
    /// Dispose; otherwise later tests would run with the raised one.
    /// </summary>
    private readonly float _maxDelta = Time.MaximumDeltaTime;

    public SmallEffectTests() => _host.Start();

    public void Dispose()
    {
        Time.MaximumDeltaTime = _maxDelta;
        _log.Dispose();
        _host.Dispose();
    }

    private static MeshRenderer Quad(string name, Material material, SceneObject? parent = null)
    {
        var go = new SceneObject(name);
        if (parent is not null)
        {
            go.Transform.SetParent(parent.Transform);
        }

        go.AddComponent<MeshFilter>().SharedMesh = Mesh.CreateQuad();
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        // Assigned as the shared material, so quads given the same instance see each other's
        // changes. The grey test depends on that.
        r.SharedMaterial = material;
        return r;
    }

    [Fact]
    public void Breathing_FollowsTheCurveOverItsPeriod_CarriesLongFramesOver_AndZeroMeansAMillisecond()
    {
        var emissive = new Material(Shader.Find("Unlit/Color")) { Name = "Gold" };
        emissive.SetFloat("_EmissionIntensity", 1);
        MeshRenderer gold = Quad("Gold", emissive);
        MeshRenderer plain = Quad("Plain", new Material(Shader.Find("Unlit/Color")), gold.SceneObject);
        // Only a material with _EmissionIntensity qualifies, so of the two renderers just the gold
        // one is collected. The object stays inactive until intensity, duration and curve are set.
        gold.SceneObject.SetActive(false);
        EmissionBreathEffect breath = gold.SceneObject.AddComponent<EmissionBreathEffect>();
        breath.intensity = 2;
        breath.duration = 1;
        breath.intensityCurve = new AnimationCurve(new Keyframe(0, 0, 1, 1), new Keyframe(1, 1, 1, 1));
        gold.SceneObject.SetActive(true);
        Assert.Single(breath.m_Renderers!);

        var block = new MaterialPropertyBlock();
        var values = new List<float>();
        // The curve is the straight line from 0 to 1. Steps of 0.25 s over a period of 1 s, times
        // intensity 2, give 0.5, 1 and 1.5; the fourth frame completes the period and starts again
        // at 0.
        for (int i = 0; i < 5; i++)
        {
            _host.RunFrame();
            gold.GetPropertyBlock(block);
            values.Add(block.GetFloat(Shader.PropertyToID("_EmissionIntensity")));
        }

        Assert.Equal([0.5f, 1f, 1.5f, 0f, 0.5f], values.Select(v => MathF.Round(v, 3)));
        Assert.False(plain.HasPropertyBlock());

        // A 1.25 s frame over a 0.5 s period subtracts the period once and leaves 0.75 for the next frame.
        Time.MaximumDeltaTime = 2f;
        var lampGo = new SceneObject("Lamp");
        Light lamp = lampGo.AddComponent<Light>();
        LightBreathEffect light = lampGo.AddComponent<LightBreathEffect>();
        light.duration = 0.5f;
        _host.ManualClock.Step = 1.25;
        _host.RunFrame();
        Assert.Equal(0.75f, light.m_Time, 4);
        Assert.Equal(1f, lamp.Intensity);

        // No duration is set and no frame is run: the component raises it to 0.001 as soon as it
        // is added.
        var zero = new SceneObject("Zero").AddComponent<LightBreathEffect>();
        Assert.Equal(0.001f, zero.duration);
    }

    [Fact]
    public void EffectRoot_SpeedOnlyWhenChanged_RestartAndStop()
    {
        var root = new SceneObject("Root");
        var child = new SceneObject("Sparks");
        child.Transform.SetParent(root.Transform);
        ParticleSystem ps = child.AddComponent<ParticleSystem>();
        child.SetActive(false);
        EffectRoot fx = root.AddComponent<EffectRoot>();

        // On a fresh root, a speed of 0 leaves the particle system at 1. The following 0.5 does
        // arrive, even though the child is inactive at that moment.
        fx.SetSpeed(0);
        Assert.Equal(1f, ps.SimulationSpeed);
        fx.SetSpeed(0.5f);
        Assert.Equal(0.5f, ps.SimulationSpeed);

        child.SetActive(true);
        // Simulating a second first gives Restart something to clear; afterwards the system must
        // be empty yet playing. Stop is then judged by emission alone.
        ps.Step(1f);
        fx.Restart();
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
        fx.Stop();
        Assert.False(ps.IsEmitting);

        fx.SetAlpha(0.5f);
        Assert.Contains(_log.Lines, l => l.Text == "[EffectRoot](SetAlpha) unrealized!");
    }

    [Fact]
    public void GrayLodAndPasses_WriteWhatTheyShare_CopyTheFirstLevel_AndRestorePasses()
    {
        var shared = new Material(Shader.Find("Unlit/Color")) { Name = "Shared" };
        MeshRenderer a = Quad("A", shared);
        MeshRenderer other = Quad("Other", shared);
        GrayEffect gray = a.SceneObject.AddComponent<GrayEffect>();
        gray.Init();
        // The values go into the shared material itself, which is why the other renderer, which
        // has no GrayEffect, reads the new _Gray too.
        gray.SetGray(0.8f, 1, 2);
        Assert.Equal(1f, other.SharedMaterial!.GetFloat("_Gray"));
        Assert.Equal(2f, shared.GetFloat("_Poser"));

        var lodGo = new SceneObject("Lods");
        lodGo.SetActive(false);
        MeshRenderer l0 = Quad("L0", shared, lodGo);
        l0.LightmapIndex = 3;
        l0.LightmapScaleOffset = new Vector4(0.5f, 0.5f, 0.25f, 0);
        MeshRenderer l1a = Quad("L1a", shared, lodGo), l1b = Quad("L1b", shared, lodGo);
        // Level 0 has one renderer and level 1 has two. L1a takes over index 3 and the scale
        // offset from L0, while L1b has no counterpart and stays at -1.
        lodGo.AddComponent<LODGroup>().SetLODs([new LOD(0.5f, [l0]), new LOD(0.1f, [l1a, l1b])]);
        lodGo.AddComponent<LODLightmapEffect>();
        lodGo.SetActive(true);
        Assert.Equal(3, l1a.LightmapIndex);
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.25f, 0), l1a.LightmapScaleOffset);
        Assert.Equal(-1, l1b.LightmapIndex);

        var skinGo = new SceneObject("Skin");
        skinGo.SetActive(false);
        MeshRenderer body = Quad("Body", shared, skinGo);
        ShaderPassController passes = skinGo.AddComponent<ShaderPassController>();
        passes.skinnedMeshRenderers.Add(body);
        passes.disablePasses.Add("ShadowCaster");
        skinGo.SetActive(true);
        // Activation gives the renderer its own material instance, so the pass is disabled there
        // and not for other users of the shared one. Disabling the component turns the pass back
        // on, and destroying it destroys the instance; the shared material survives. The local
        // variable keeps the instance reachable for that last check.
        Material instance = body.SharedMaterial!;
        Assert.NotSame(shared, instance);
        Assert.False(instance.GetShaderPassEnabled("ShadowCaster"));
        Assert.True(shared.GetShaderPassEnabled("ShadowCaster"));
        passes.Enabled = false;
        Assert.True(instance.GetShaderPassEnabled("ShadowCaster"));
        SceneObject.DestroyImmediate(passes);
        Assert.True(instance.IsDestroyed);
        Assert.False(shared.IsDestroyed);
    }

    [Fact]
    public void SkillIndicators_ScalePlaceAndTurnTheirMarkers()
    {
        var caster = new SceneObject("Caster");
        var ring = new SceneObject("Ring");
        MeshRenderer strip = Quad("Strip", new Material(Shader.Find("Unlit/Color")));
        MeshRenderer cone = Quad("Cone", new Material(Shader.Find("Unlit/Color")));
        RectSkillIndicator rect = caster.AddComponent<RectSkillIndicator>();
        rect.RangeGO = ring;
        rect.rectGO = strip.SceneObject;
        SectorSkillIndicator sector = caster.AddComponent<SectorSkillIndicator>();
        sector.sectorGO = cone.SceneObject;
        CircleSkillIndicator circle = caster.AddComponent<CircleSkillIndicator>();
        // Lets the new components go through a frame before their setters are called.
        _host.RunFrame();

        // A radius becomes a diameter in the scale: 3 gives 6 across the ring, and 4 gives 8 for
        // the sector below.
        rect.SetRangeRadius(3);
        Assert.Equal(new Vector3(6, 6, 1), ring.Transform.LocalScale);
        // Width 2 goes into the x scale, but length 5 goes into the texture offset as -5, leaving
        // the other scale axes at 1.
        rect.SetRectData(2, 5, 90);
        Assert.Equal(new Vector3(2, 1, 1), strip.Transform.LocalScale);
        Assert.Equal(new Vector2(0, -5), strip.SharedMaterial!.MainTextureOffset);
        Assert.Equal(90f, strip.Transform.LocalEulerAngles.Y, 3);
        sector.SetSectorData(4, 60, 45);
        Assert.Equal(new Vector3(8, 1, 8), cone.Transform.LocalScale);
        Assert.Equal(60f, cone.SharedMaterial!.GetFloat("_Angle"));

        // No marker objects are assigned to this indicator, so the three calls only have to
        // complete without throwing.
        circle.SetCircleData(1, new Vector3(1, 0, 2));
        circle.SetRangeRadius(2);
        circle.SetIndicatorPos(Vector3.One);
    }
}
