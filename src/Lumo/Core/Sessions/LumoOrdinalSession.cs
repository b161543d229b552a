using Lumo.Pipelines;

namespace Lumo;

/// <summary>An ordered view of an open session: every request carries ORDINAL and leaves over one held pipeline,
/// so the peer handles them in the order they were made.</summary>
/// <remarks>Not a session on the wire: parent's session id, parent's stream ids. Closing sends nothing.</remarks>
public sealed class LumoOrdinalSession : LumoSessionBase
{
    private volatile bool _isClosed;

    internal LumoOrdinalSession(LumoSession parent)
        : base(parent.Master, parent.Id, parent.Protocol, parent.Version, parent.Credentials)
    {
        HoldSession = parent;
        IsOrdinalSession = true;
        OrdinalSessionId = parent.GenOrdinalSessionId();
        Pipeline = new PipelineImpl(parent.GetPipeline());
    }

    public bool IsClosed => _isClosed;
    public int OrdinalSessionId { get; }
    public LumoSession HoldSession { get; }
    internal PipelineImpl Pipeline { get; }

    public override Marshal Marshal => HoldSession.Marshal;

    public override ISerializer Serializer
    {
        get => HoldSession.Serializer;
        set => HoldSession.Serializer = value;
    }

    public override void CheckStatus()
    {
        HoldSession.CheckStatus();
        if (_isClosed) throw new InvalidOperationException(LumoTexts.ChildSessionClosed);
    }

    public override void Open() { }
    public override Task OpenAsync() => Task.CompletedTask;
    public override void Close() => _isClosed = true;

    public override Task CloseAsync()
    {
        Close();
        return Task.CompletedTask;
    }

    public override ICommandRegistration RegisterCommandHandler(ICommandHandler handler) => throw new NotSupportedException();

    public override ISession MakeOrdinalSession() => HoldSession.MakeOrdinalSession();

    public override IPipeline GetPipeline() => Pipeline;

    protected override void Dispose(bool disposing)
    {
        Pipeline.Dispose();
        HoldSession.OrdinalSessions.TryRemove(OrdinalSessionId, out _);
        base.Dispose(disposing);
    }

    /// <summary>Holds one pipeline across requests: channels ending their sender end nothing; disposal ends it.</summary>
    internal sealed class PipelineImpl(IPipeline holdPipeline) : IPipeline, IDisposable
    {
        private int _disposed;

        public IPipeline HoldPipeline { get; } = holdPipeline;
        public int PipeId { get; } = holdPipeline.PipeId;

        public void Send(System.Buffers.ReadOnlySequence<byte> packet) => HoldPipeline.Send(packet);
        public void EndSending() { }
        public void RegisterDisconnect(Action callback) { }

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _disposed, 1) == 0) HoldPipeline.EndSending();
        }
    }
}
