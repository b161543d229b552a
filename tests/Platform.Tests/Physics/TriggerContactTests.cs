using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.Physics;
using Platform.Scene;

namespace Platform.Tests.Physics;

/// <summary>Trigger contacts worked out each fixed step on the headless host.</summary>
public sealed class TriggerContactTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public TriggerContactTests()
    {
        EngineConsole.Quiet = true;
        _host.Start();
    }

    public void Dispose()
    {
        _host.Dispose();
        EngineConsole.Quiet = false;
    }

    private sealed class Recorder : Behaviour, ITriggerListener
    {
        public static readonly List<string> s_Log = new();

        public void OnTriggerEnter(Collider other) => s_Log.Add($"{SceneObject.Name} enter {other.SceneObject.Name}");

        public void OnTriggerExit(Collider other) => s_Log.Add($"{SceneObject.Name} exit {other.SceneObject.Name}");
    }

    private static BoxCollider Trigger(string name, Vector3 position, Vector3 size)
    {
        var go = new SceneObject(name);
        go.Transform.Position = position;
        BoxCollider box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        go.AddComponent<Recorder>();
        return box;
    }

    private static CharacterController Walker(Vector3 position)
    {
        var go = new SceneObject("Hero");
        go.Transform.Position = position;
        return go.AddComponent<CharacterController>();
    }

    private static string Log() => string.Join('|', Recorder.s_Log);

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            _host.RunFrame();
        }
    }

    [Fact]
    public void CapsuleWalkingThroughBoxes_OneEnterAndOneExitEach_InStableOrder()
    {
        Recorder.s_Log.Clear();
        Trigger("A", new Vector3(0, 1, 0), new Vector3(4, 2, 4));
        Trigger("B", new Vector3(1, 1, 0), new Vector3(4, 2, 4));
        var solid = new SceneObject("Wall");
        solid.Transform.Position = new Vector3(30, 0, 0);
        solid.AddComponent<BoxCollider>();
        CharacterController hero = Walker(new Vector3(-6, 1, 0));

        // Walk along x in small steps: enters A, then B, leaves A, then B.
        for (float x = -6; x <= 7; x += 0.25f)
        {
            hero.Transform.Position = new Vector3(x, 1, 0);
            Frames(2);
        }

        Assert.Equal("A enter Hero|B enter Hero|A exit Hero|B exit Hero", Log());
    }

    [Fact]
    public void DisablingOrDestroyingEitherSide_SendsExitOnce()
    {
        Recorder.s_Log.Clear();
        BoxCollider a = Trigger("A", Vector3.Zero, new Vector3(4, 4, 4));
        BoxCollider b = Trigger("B", new Vector3(20, 0, 0), new Vector3(4, 4, 4));
        CharacterController hero = Walker(Vector3.Zero);
        Frames(3);
        Assert.Equal("A enter Hero", Log());

        hero.Enabled = false;
        Frames(3);
        Assert.Equal("A enter Hero|A exit Hero", Log());

        hero.Enabled = true;
        hero.Transform.Position = new Vector3(20, 0, 0);
        Frames(3);
        SceneObject.Destroy(b.SceneObject);
        Frames(3);
        Assert.Equal("A enter Hero|A exit Hero|B enter Hero|B exit Hero", Log());

        // A trigger beside another trigger, or a collider outside the box, hears nothing.
        Assert.DoesNotContain(Recorder.s_Log, l => l.Contains("enter A", StringComparison.Ordinal) || l.Contains("enter B", StringComparison.Ordinal));
        _ = a;
    }

    [Fact]
    public void SphereTouchingOnlyTheBoxCorner_IsOutsideUntilItReallyOverlaps()
    {
        Recorder.s_Log.Clear();
        Trigger("A", Vector3.Zero, new Vector3(2, 2, 2));
        var go = new SceneObject("Ball");
        go.Transform.Position = new Vector3(1.4f, 1.4f, 0);
        go.AddComponent<SphereCollider>().Radius = 0.5f;
        Frames(3);
        Assert.Empty(Recorder.s_Log);

        go.Transform.Position = new Vector3(1.3f, 0, 0);
        Frames(3);
        Assert.Equal("A enter Ball", Log());
    }
}
