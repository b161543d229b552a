namespace Lumo;

/// <summary>How the session runs its own request channels without a task, a state machine or a closure per stream.</summary>
/// <remarks>
/// The channel is its own thread-pool work item. Each step is queued at most once in the channel's life, so the
/// pending steps are bits beside the channel's once-only marks, and every queued item runs one of them. A step that
/// stands for a yield goes to the global queue, as a yield does; the clean-up after both sides have finished is
/// queued like an asynchronous continuation. Steps run in the execution context of the first queuing, so what the
/// frame loop carries (scopes, activities) reaches the handler as it did across an awaited yield.
/// </remarks>
public partial class Channel : IThreadPoolWorkItem
{
    private const int FlagDisposed = 1;
    private const int FlagIncomingFinished = 2;
    private const int FlagOutgoingFinished = 4;
    private const int FlagIncomingSubscribed = 8;
    // The session waits for the end; the end has been handled (its clean-up queued or run).
    private const int FlagWaitingForEnd = 16;
    private const int FlagEndHandled = 32;
    private protected const int StepStart = 64;
    private protected const int StepHandler = 128;
    private const int StepCleanUp = 256;
    private const int Steps = StepStart | StepHandler | StepCleanUp;
    private bool _runBySession;
    private ExecutionContext? _flow;

    /// <summary>Sets the mark; true only for the call that set it.</summary>
    private bool SetFlag(int flag) => (Interlocked.Or(ref _flags, flag) & flag) == 0;

    private bool HasFlag(int flag) => (Volatile.Read(ref _flags) & flag) != 0;

    private static readonly ContextCallback s_runSteps = static state => ((Channel)state!).RunPendingStep();

    /// <summary>Queues one step; <paramref name="asYield"/> sends it to the global queue as a yield would.</summary>
    /// <param name="funneled">A short step that never blocks: it joins the connection's funnel, so the receive loop
    /// that queues hundreds of them wakes a pool worker once per run of the funnel instead of once per step.</param>
    private protected void QueueStep(int step, bool asYield, bool funneled = false)
    {
        _flow ??= ExecutionContext.Capture();
        Interlocked.Or(ref _flags, step);
        if (funneled) Context.Session.Master.Steps.Enqueue(this, asYield);
        else ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: !asYield);
    }

    void IThreadPoolWorkItem.Execute()
    {
        if (_flow is { } flow) ExecutionContext.Run(flow, s_runSteps, this);
        else RunPendingStep();
    }

    private void RunPendingStep()
    {
        int flags, step;
        do
        {
            flags = Volatile.Read(ref _flags);
            var pending = flags & Steps;
            if (pending == 0) return;
            step = pending & -pending;
        }
        while (Interlocked.CompareExchange(ref _flags, flags & ~step, flags) != flags);
        try
        {
            if (step == StepCleanUp) CleanUp();
            else RunStep(step);
        }
        catch (Exception)
        {
            // What a step's consumer throws ends that step only, as it did the discarded task the step once was.
        }
    }

    /// <summary>Runs a step other than the clean-up.</summary>
    private protected virtual void RunStep(int step) { }

    /// <summary>Starts the channel as the session's own: <see cref="Run"/> hands back no task, and once both sides
    /// have finished the channel leaves its session's table and is disposed.</summary>
    internal void RunBySession()
    {
        _runBySession = true;
        Run();
    }

    /// <summary>After <see cref="RunBySession"/> has returned: a channel that has already ended is cleaned up at once,
    /// as an awaited task that had completed would go on; otherwise the end queues the clean-up.</summary>
    internal void WaitForEndBySession()
    {
        SetFlag(FlagWaitingForEnd);
        if (Volatile.Read(ref _sidesOpen) == 0 && SetFlag(FlagEndHandled)) CleanUp();
    }

    private void OnBothSidesFinished()
    {
        if (HasFlag(FlagWaitingForEnd) && SetFlag(FlagEndHandled)) QueueStep(StepCleanUp, asYield: false, funneled: true);
    }

    /// <summary>The stream leaves the table (only if it is still the one registered) and is disposed.</summary>
    internal void CleanUp()
    {
        Context.Session.Marshal.RemoveChannel(this);
        Dispose();
    }
}
