using System.Numerics;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Rendering.Particles;
using Platform.Scene;

namespace Platform.Tests.Rendering.Particles;

public class ParticleSystemTests
{
    private static ParticleSystem MakeSystem(string name = "Fx", Action<ParticleSystem>? setUp = null)
    {
        var go = new SceneObject(name);
        go.SetActive(false);
        ParticleSystem ps = go.AddComponent<ParticleSystem>();
        ps.UseAutoRandomSeed = false;
        ps.RandomSeed = 7;
        ps.StartLifetime = 0.6f;
        ps.EmissionRate = 8f;
        setUp?.Invoke(ps);
        go.SetActive(true);
        return ps;
    }

    [Fact]
    public void FixedStep_CountsAndAgesFollowRateAndLifetime()
    {
        using var host = new HeadlessHost();
        host.Start();
        ParticleSystem ps = MakeSystem();
        int[] counts = new int[5];
        for (int i = 0; i < 5; i++)
        {
            ps.Step(0.25f);
            counts[i] = ps.ParticleCount;
        }

        Assert.Equal([2, 4, 6, 6, 6], counts);
        float[] ages = ps.Particles.ToArray().Select(p => p.Age).Order().ToArray();
        Assert.Equal([0f, 0f, 0.25f, 0.25f, 0.5f, 0.5f], ages);
    }

    [Fact]
    public void Bursts_FireOncePerCycle_AndAgainAfterTheLoopWraps_UnderTheCap()
    {
        using var host = new HeadlessHost();
        host.Start();
        ParticleSystem ps = MakeSystem(setUp: s =>
        {
            s.EmissionRate = 0;
            s.StartLifetime = 100;
            s.Duration = 2;
            s.SetBursts([new Burst(0, 5), new Burst(1, 3, cycles: 2, repeatInterval: 0.5f)]);
        });
        var counts = new List<int>();
        for (int i = 0; i < 9; i++)
        {
            ps.Step(0.25f);
            counts.Add(ps.ParticleCount);
        }

        // t: .25 .5 .75 1 1.25 1.5 1.75 2 (wrap: burst 0 again) 2.25
        Assert.Equal([5, 5, 5, 5, 8, 8, 11, 11, 16], counts);

        ParticleSystem capped = MakeSystem("Capped", s =>
        {
            s.MaxParticles = 4;
            s.EmissionRate = 0;
            s.SetBursts([new Burst(0, 10)]);
        });
        capped.Step(0.1f);
        capped.Step(0.1f);
        Assert.Equal(4, capped.ParticleCount);
    }

    [Fact]
    public void Stop_EmittingKeepsLiveParticles_ClearRemovesThem_AndReachesChildren()
    {
        using var host = new HeadlessHost();
        host.Start();
        ParticleSystem root = MakeSystem("Root");
        ParticleSystem child = MakeSystem("Child");
        child.Transform.SetParent(root.Transform);
        root.Step(0.5f);
        child.Step(0.5f);

        root.Stop(withChildren: true, ParticleSystemStopBehavior.StopEmitting);
        Assert.False(child.IsEmitting);
        root.Step(0.25f);
        Assert.Equal(4, root.ParticleCount);
        Assert.True(root.IsPlaying);
        root.Step(0.5f);
        Assert.Equal(0, root.ParticleCount);
        Assert.False(root.IsPlaying);

        root.Play();
        root.Step(0.25f);
        Assert.Equal(2, root.ParticleCount);
        root.Stop(withChildren: true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, root.ParticleCount);
        Assert.Equal(0, child.ParticleCount);
        Assert.True(root.IsStopped);

        root.Play();
        root.Pause();
        Assert.True(root.IsPaused);
        root.Play();
        Assert.True(root.IsPlaying);
    }

    [Fact]
    public void Simulate_EqualsStepping_AndEnablingRestartsPlayOnAwake()
    {
        using var host = new HeadlessHost();
        host.Start();
        Action<ParticleSystem> setUp = s =>
        {
            s.StartSpeed = new MinMaxCurve(1, 3);
            s.StartLifetime = new MinMaxCurve(0.5f, 1.5f);
            s.EmissionRate = 30;
            s.ShapeType = ParticleSystemShapeType.Sphere;
            s.Duration = 0.7f;
        };
        ParticleSystem simulated = MakeSystem("A", setUp);
        ParticleSystem stepped = MakeSystem("B", setUp);
        simulated.Simulate(1.3f);
        stepped.Simulate(0);
        for (int i = 0; i < 65; i++)
        {
            stepped.Step(0.02f);
        }

        Assert.True(simulated.IsPaused);
        Assert.Equal(stepped.ParticleCount, simulated.ParticleCount);
        Assert.True(simulated.ParticleCount > 10);
        for (int i = 0; i < simulated.ParticleCount; i++)
        {
            Assert.Equal(stepped.Particles[i].Position.X, simulated.Particles[i].Position.X, 3);
            Assert.Equal(stepped.Particles[i].Age, simulated.Particles[i].Age, 3);
        }

        simulated.SceneObject.SetActive(false);
        simulated.SceneObject.SetActive(true);
        Assert.Equal(0, simulated.ParticleCount);
        Assert.True(simulated.IsPlaying);
        Assert.Equal(0, simulated.Time);
    }

    [Fact]
    public void Renderer_BuildsOneQuadPerParticle_BackToFront_AndDrawsInTheFrame()
    {
        using var host = new HeadlessHost();
        host.Start();
        RenderTestKit.InstallAsset();
        Camera cam = RenderTestKit.AddCamera("Main", new Vector3(0, 0, -10));
        ParticleSystem ps = MakeSystem("Sparks", s =>
        {
            s.EmissionRate = 0;
            s.ShapeRadius = 0;
            s.ShapeAngle = 0;
            s.StartSpeed = 4;
            s.StartLifetime = 10;
        });
        ParticleSystemRenderer r = ps.SceneObject.AddComponent<ParticleSystemRenderer>();
        r.SharedMaterial = new Material(Shader.Find("Unlit/Color"));
        ps.Emit(1);
        ps.Step(0.5f);
        ps.Emit(1);

        r.BuildMesh(cam);
        Vector3[] v = r.BuiltMesh.Vertices;
        Assert.Equal(8, v.Length);
        Assert.Equal(12, r.BuiltMesh.IndexCount);
        Assert.Equal(2f, v[0].Z, 3);
        Assert.Equal(0f, v[4].Z, 3);
        Assert.Equal(1f, v[2].X - v[0].X, 3);

        r.RenderMode = ParticleSystemRenderMode.Stretch;
        r.BuildMesh(cam);
        v = r.BuiltMesh.Vertices;
        Assert.Equal(2f, v[2].Z - v[0].Z, 3);

        host.RunFrame();
        Assert.Contains("Sparks", host.Recording.DrawnNames());
    }
}
