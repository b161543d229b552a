using Platform.Core;
using Platform.Rendering.Backends;

namespace Platform.Hosting;

/// <summary>A host without a window: a manual clock advancing a fixed step per frame, scripted input.</summary>
public class HeadlessHost : Host
{
    public HeadlessHost(HostOptions? options = null)
        : base(options)
    {
    }

    public override bool IsHeadless => true;

    /// <summary>The manual clock; tests may advance it.</summary>
    public ManualClock ManualClock => (ManualClock)Clock;

    protected override IClock CreateClock() => new ManualClock(Options.FixedStep);

    /// <summary>The recording backend: every pass, target change, draw and property set is logged for tests.</summary>
    public RecordingBackend Recording => (RecordingBackend)(RenderBackend ?? throw new InvalidOperationException("the host is not started"));

    protected override IRenderBackend CreateRenderBackend() => new RecordingBackend();

    protected override void Present(string? capturePath)
    {
        base.Present(capturePath);
        if (capturePath is not null)
        {
            EngineConsole.LogWarning($"[HeadlessHost](Present)no window, screenshot not written:[{capturePath}]");
        }
    }
}
