using System.Numerics;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Rendering.Backends;
using Platform.Scene;
using ZnEngine.Effect;
using ZnEngine.Tests.Core;

namespace ZnEngine.Tests.Effect;

[Collection("Logger")]
public sealed class GhostEffectTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HostOptions { FixedStep = 0.125 });
    private readonly LogCapture _log = new();

    public GhostEffectTests()
    {
        _host.Start();
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 1, -8);
        cam.AddComponent<Camera>();
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    private static GhostEffect MakeModel(Action<GhostEffect> setUp)
    {
        var hero = new SceneObject("Hero");
        var body = new SceneObject("Body");
        body.Transform.SetParent(hero.Transform, false);
        SkinnedMeshRenderer skin = body.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = Mesh.CreateCube();
        skin.SharedMaterial = new Material(Shader.Find("Unlit/Color"));
        foreach (string part in new[] { "Sword", "Cape" })
        {
            var go = new SceneObject(part);
            go.Transform.SetParent(hero.Transform, false);
            go.AddComponent<MeshFilter>().SharedMesh = Mesh.CreateQuad();
        }

        var fxGo = new SceneObject("Ghosts");
        fxGo.SetActive(false);
        fxGo.Transform.SetParent(hero.Transform, false);
        GhostEffect fx = fxGo.AddComponent<GhostEffect>();
        fx.fresnelMaterial = new Material(Shader.Find("Unlit/Color")) { Name = "Fresnel" };
        fx.avoidMeshObjectList.Add("Cape");
        setUp(fx);
        fxGo.SetActive(true);
        return fx;
    }

    private int GhostDraws() => _host.Recording.Records.Count(r => r.Kind == RecordKind.Draw && r.Name == "Ghost");

    [Fact]
    public void Spawning_FirstFrameThenEveryInterval_UntilTheDuration_AtMostMaxAfterARequestAndOneMoreBetween()
    {
        GhostEffect fx = MakeModel(g =>
        {
            g.updateInterval = 0.25f;
            g.duration = 2f;
            g.ghostObjectLiftTime = 10f;
        });
        Assert.True(fx.IsSetup);
        var counts = new List<int>();
        for (int i = 0; i < 24; i++)
        {
            _host.RunFrame();
            counts.Add(fx.Ghosts.Count);
        }

        // Requested in frames 1, 3, 5, ... (every 0.25 s) and baked a frame later; the cap trims to 5 at each request.
        // The last request is at 1.875 s: its ghost makes 6, which stay (the cap trims only at a request).
        Assert.Equal([0, 1, 1, 2, 2, 3, 3, 4, 4, 5, 5, 6, 5, 6, 5, 6, 6, 6, 6, 6, 6, 6, 6, 6], counts);
        Assert.All(fx.Ghosts, g => Assert.Equal(2, g.meshInfoList.Count));
        Assert.True(fx.Ghosts[0].meshInfoList[1].isSharedMesh);
        Assert.False(fx.Ghosts[0].meshInfoList[0].isSharedMesh);

        fx.Stop();
        Assert.Empty(fx.Ghosts);
        _host.RunFrames(4);
        Assert.Empty(fx.Ghosts);
    }

    [Fact]
    public void Ghosts_DrawnThroughTheFrameTheirAgePassesTheLife_StrengthRisesWithAge()
    {
        GhostEffect fx = MakeModel(g =>
        {
            g.isAutoSpawn = false;
            g.ghostObjectLiftTime = 1f;
        });
        fx.CreateGhostEffectObject(0.8f);
        _host.RunFrame();
        Assert.Single(fx.Ghosts);
        GhostObject ghost = fx.Ghosts[0];
        var drawn = new List<int>();
        var strength = new List<float>();
        for (int i = 0; i < 10; i++)
        {
            _host.RunFrame();
            drawn.Add(GhostDraws());
            strength.Add(ghost.Block.GetFloat(Shader.PropertyToID("_MainTexStrength")));
        }

        // Baked in frame 1 (age 0.125 there); ages 0.25 .. 1.125 are drawn, the frame past 1 s included, then none.
        // One draw per frame: the combined body mesh (the shared sword mesh keeps its own name).
        Assert.Equal([1, 1, 1, 1, 1, 1, 1, 1, 0, 0], drawn);
        Assert.Equal(0.4f, strength[2], 3);
        Assert.Equal(0.8f, strength[7], 3);
        Assert.Empty(fx.Ghosts);
    }

    [Fact]
    public void SetUpFailures_LogTheirLines()
    {
        GhostEffect fx = MakeModel(g => g.isAutoSpawn = false);
        fx.SetOriginalModel(null);
        Assert.False(fx.IsSetup);
        fx.SetLodModel(null, null, null);
        Assert.Contains(_log.Lines, l => l.Text == "[GhostEffect] originalModel SetFail, originalModel is null");
        Assert.Contains(_log.Lines, l => l.Text == "[GhostEffect] bIsLodModel SetFail, bIsLodModel is null");
        Assert.Contains(_log.Lines, l => l.Text == "[GhostEffect] originalAnimator SetFail, originalAnimator is null");
    }
}
