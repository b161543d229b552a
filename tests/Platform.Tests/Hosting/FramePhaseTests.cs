using Platform.Core;
using Platform.Hosting;
using Platform.Scene;

namespace Platform.Tests.Hosting;

public sealed class FramePhaseTests
{
    private static readonly List<string> s_Log = new();

    private sealed class Recorder(string name) : IFrameHook
    {
        public void OnFrame() => s_Log.Add(name);
    }

    private sealed class Probe : Behaviour
    {
        protected internal override void Update() => s_Log.Add("behaviour.Update");

        protected internal override void LateUpdate() => s_Log.Add("behaviour.LateUpdate");
    }

    private sealed class ProbeSubsystem(string name = "subsystem") : IHostSubsystem, IFrameHook
    {
        public int Installs { get; private set; }

        public void Install(Host host) => Installs++;

        public void Reset()
        {
        }

        public void OnFrame() => s_Log.Add(name);
    }

    private sealed class ResetOnly : IHostSubsystem
    {
        public void Reset()
        {
        }
    }

    [Fact]
    public void Hooks_RunInTheirPhase_AndSubsystemsAreInstalledAtStart()
    {
        s_Log.Clear();
        var subsystem = new ProbeSubsystem();
        HostSubsystems.Register(new SubsystemSlot(subsystem, FramePhase.Animation, 100));
        using var host = new HeadlessHost();
        try
        {
            host.Start();
            Assert.Equal(1, subsystem.Installs);
            foreach (FramePhase phase in Host.Phases.Reverse())
            {
                host.AddHook(phase, new Recorder(phase.ToString()));
            }

            _ = new SceneObject("probe").AddComponent<Probe>();
            host.RunFrame();

            Assert.Equal(
                [
                    "Time", "Input", "PostedWork", "PreUpdate", "FixedUpdate", "behaviour.Update", "Update", "subsystem", "Animation",
                    "behaviour.LateUpdate", "LateUpdate", "PostLateUpdate", "Rendering", "EndOfFrame", "Destroys",
                ],
                s_Log);

            // A restarted host installs the subsystem again, once.
            host.Stop();
            s_Log.Clear();
            host.RunFrame();
            Assert.Single(s_Log, "subsystem");
            Assert.Equal(2, subsystem.Installs);
        }
        finally
        {
            HostSubsystems.Unregister(subsystem);
        }
    }

    [Fact]
    public void SubsystemsOfOnePhase_RunInTheirDeclaredOrder_NotTheirRegistrationOrder()
    {
        s_Log.Clear();
        var late = new ProbeSubsystem("late");
        var early = new ProbeSubsystem("early");
        HostSubsystems.Register(new SubsystemSlot(late, FramePhase.PostLateUpdate, 102), new SubsystemSlot(early, FramePhase.PostLateUpdate, 101));
        using var host = new HeadlessHost();
        try
        {
            host.RunFrame();
            Assert.Equal(["early", "late"], s_Log);
            Assert.Contains(HostSubsystems.FrameOrder, s => ReferenceEquals(s.Subsystem, early) && s.Phase == FramePhase.PostLateUpdate);

            // Stopping takes the hooks out with the subsystems.
            host.Stop();
            s_Log.Clear();
            host.RunFrame();
            Assert.Equal(["early", "late"], s_Log);
        }
        finally
        {
            HostSubsystems.Unregister(late);
            HostSubsystems.Unregister(early);
        }
    }

    [Fact]
    public void ADeclarationThatCannotHold_IsRefusedAtRegistration()
    {
        var first = new ProbeSubsystem();
        HostSubsystems.Register(new SubsystemSlot(first, FramePhase.EndOfFrame, 100));
        try
        {
            // Two subsystems at one place of a phase would run in an order nobody chose.
            ArgumentException same = Assert.Throws<ArgumentException>(() => HostSubsystems.Register(new SubsystemSlot(new ProbeSubsystem(), FramePhase.EndOfFrame, 100)));
            Assert.Contains("both claim order 100 of EndOfFrame", same.Message, StringComparison.Ordinal);

            // A phase without frame work to run in it.
            Assert.Throws<ArgumentException>(() => HostSubsystems.Register(new SubsystemSlot(new ResetOnly(), FramePhase.Update, 100)));
        }
        finally
        {
            HostSubsystems.Unregister(first);
        }
    }
}
