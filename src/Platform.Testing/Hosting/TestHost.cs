using Platform.Hosting;
using Platform.Input;
using Platform.Testing.Input;

namespace Platform.Testing.Hosting;

/// <summary>A headless host whose input is scripted by the test: queued changes apply at the next frame's poll.</summary>
public class TestHost : HeadlessHost
{
    public TestHost(HostOptions? options = null)
        : base(options)
    {
    }

    /// <summary>The input of the running host (none before it starts).</summary>
    public ScriptedInputSource ScriptedInput => (ScriptedInputSource)InputSource;

    protected override IInputSource CreateInputSource() => new ScriptedInputSource();
}
