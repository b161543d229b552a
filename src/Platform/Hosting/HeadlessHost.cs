using Platform.Core;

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

    protected override void Present(IReadOnlyList<Action> renderers, string? capturePath)
    {
        base.Present(renderers, capturePath);
        if (capturePath is not null)
        {
            EngineConsole.LogWarning($"[HeadlessHost](Present)no window, screenshot not written:[{capturePath}]");
        }
    }
}
