using System.Numerics;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Scene;
using ZnEngine.Effect;

namespace ZnEngine.Tests.Effect;

public sealed class ForceFieldEffectTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HostOptions { FixedStep = 0.25 });

    public ForceFieldEffectTests()
    {
        _host.Start();
        SceneColorEffect.s_ObjectCount = 0;
    }

    public void Dispose()
    {
        ZnEngine.Rendering.WaterRipple.Reset();
        SceneColorEffect.s_ObjectCount = 0;
        _host.Dispose();
    }

    [Fact]
    public void Slots_FillInRingOrder_ABusySlotDropsTheHit_AndTheKeywordGoesOffWhenAllAreFree()
    {
        var material = new Material(Shader.Find("Unlit/Color"));
        var go = new SceneObject("Dome");
        ForceFieldEffect field = go.AddComponent<ForceFieldEffect>();
        field.material = material;
        _host.RunFrame();
        Assert.Equal(3f, material.GetFloat("_HitRippleMaxCount"));

        for (int i = 0; i < 4; i++)
        {
            field.Hit(new Vector4(i, 0, 0, 0));
        }

        Assert.Equal([0f, 1f, 2f], field.m_Positions.Select(p => p.X));
        Assert.Equal(0, field.m_HitIndex);
        field.StepSlots(0.5f);
        Assert.True(material.IsKeywordEnabled("_FORCEFIELD_ON"));
        Assert.Equal(4f, field.m_Sizes[0], 3);
        field.StepSlots(0.5f);
        Assert.True(material.IsKeywordEnabled("_FORCEFIELD_ON"));
        field.StepSlots(0.25f);
        Assert.False(material.IsKeywordEnabled("_FORCEFIELD_ON"));
        Assert.All(field.m_Sizes, s => Assert.Equal(0f, s));

        field.Hit(new Vector4(9, 0, 0, 0));
        Assert.Equal(9f, field.m_Positions[0].X);
    }

    [Fact]
    public void PointerRay_HitsAForceFieldRenderer_AndTakesItsOwnMaterial()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        var shell = new Material(Shader.Find("Effects/ParticleForceFieldUnlit"));
        var dome = new SceneObject("Dome");
        dome.AddComponent<MeshFilter>().SharedMesh = Mesh.CreateSphere(1f);
        MeshRenderer r = dome.AddComponent<MeshRenderer>();
        r.SharedMaterial = shell;
        dome.AddComponent<Platform.Physics.SphereCollider>().Radius = 1f;
        ForceFieldEffect field = dome.AddComponent<ForceFieldEffect>();
        _host.RunFrames(2);

        field.CastFromPointer(new Vector2(Platform.Core.Screen.Width / 2f, Platform.Core.Screen.Height / 2f));
        Assert.NotNull(field.material);
        Assert.NotSame(shell, field.material);
        Assert.Equal(-1f, field.m_Positions[0].Z, 2);
        SceneObject.DestroyImmediate(field);
        Assert.True(field.material!.IsDestroyed);
        Assert.False(shell.IsDestroyed);
    }

    [Fact]
    public void SceneColourCount_FollowsVisibility_AndNeverGoesBelowZero()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        MeshRenderer[] rs = new MeshRenderer[2];
        for (int i = 0; i < 2; i++)
        {
            var go = new SceneObject("Refract" + i);
            go.Transform.Position = new Vector3(i * 2, 0, 0);
            go.AddComponent<MeshFilter>().SharedMesh = Mesh.CreateCube();
            rs[i] = go.AddComponent<MeshRenderer>();
            rs[i].SharedMaterial = new Material(Shader.Find("Unlit/Color"));
            go.AddComponent<SceneColorEffect>();
        }

        _host.RunFrames(2);
        Assert.Equal(2, SceneColorEffect.s_ObjectCount);
        rs[0].Enabled = false;
        Assert.Equal(1, SceneColorEffect.s_ObjectCount);
        rs[1].Transform.Position = new Vector3(0, 0, -50);
        _host.RunFrames(2);
        Assert.Equal(0, SceneColorEffect.s_ObjectCount);
        rs[1].GetComponent<SceneColorEffect>()!.OnBecameInvisible();
        Assert.Equal(0, SceneColorEffect.s_ObjectCount);
    }

    [Fact]
    public void WaterRipple_FeedsDistancesForItsTime_CallsBackOnce_AndStopNeverCallsBack()
    {
        var feature = new ZnEngine.Rendering.WaterRipple();
        feature.Create();
        feature.SetActive(false);
        WaterRippleEffect ripple = new SceneObject("Ripple").AddComponent<WaterRippleEffect>();
        int calls = 0;
        ripple.Play(2, () => calls++, null);
        Assert.True(feature.IsActive);
        var distances = new List<float>();
        for (int i = 0; i < 9; i++)
        {
            _host.RunFrame();
            distances.Add(feature.settings.curDistance);
        }

        Assert.Equal([0.25f, 0.5f, 0.75f, 1f, 1.25f, 1.5f, 1.75f, 1.75f, 1.75f], distances);
        Assert.Equal(1, calls);
        Assert.False(feature.IsActive);

        ripple.Play(2, () => calls++, null);
        _host.RunFrame();
        ripple.Stop();
        _host.RunFrames(10);
        Assert.Equal(1, calls);
        Assert.False(feature.IsActive);
    }
}
