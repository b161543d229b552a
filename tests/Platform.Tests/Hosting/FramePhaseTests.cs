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

    private sealed class ProbeSubsystem : IHostSubsystem, IFrameHook
    {
        public int Installs { get; private set; }

        public void Install(Host host)
        {
            Installs++;
            host.AddHook(FramePhase.Animation, this);
        }

        public void Uninstall(Host host) => host.RemoveHook(this);

        public void Reset()
        {
        }

        public void OnFrame() => s_Log.Add("subsystem");
    }

    [Fact]
    public void Hooks_RunInTheirPhase_AndSubsystemsAreInstalledAtStart()
    {
        s_Log.Clear();
        var subsystem = new ProbeSubsystem();
        HostSubsystems.Register(subsystem);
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
}
