using System.Collections.Concurrent;
using Lumo.Transports;
using Platform.Core;

namespace Lumo.Bridge;

/// <summary>
/// The connection the scripts' <c>Connect</c> builds: one <see cref="ScriptLumoSession"/> per application protocol
/// and one main-thread context shared by all of them; its closed and end-of-message events reach
/// <see cref="OnClosed2"/> and <see cref="OnEndOfMessage2"/> on the main thread.
/// </summary>
/// <remarks>The context is never disposed, so results of calls pending at a close still reach the scripts. The
/// protocol map is concurrent: session-closed events come from the receive loop's thread.</remarks>
public sealed class ScriptLumoClient : LumoClient
{
    private readonly ConcurrentDictionary<string, ScriptLumoSession?> m_Protocol2SessionsDict = new(StringComparer.Ordinal);
    private readonly object _contextGate = new();
    private volatile MainThreadLumoContext? _context;

    public ScriptLumoClient(ILumoTransport transport, LumoOptions? options = null) : base(transport, options)
    {
        OnSessionOpened += OnEventSessionOpened;
        OnSessionClosed += OnEventSessionClosed;
        OnEndOfMessage += OnEventEndOfMessage;
        OnClosed += OnEventClosed;
        DontUseTaskRun = true;
    }

    public event ConnectionClosedEventHandler? OnClosed2;

    public event EndOfMessageEventHandler? OnEndOfMessage2;

    /// <summary>The shared context, once the first session was made.</summary>
    public IMainThreadLumoContext? MainThreadContext => _context;

    public ScriptLumoSession? GetSession(string protocol) => m_Protocol2SessionsDict.GetValueOrDefault(protocol);

    /// <summary>Forgets the protocol's session so that the next open starts a new one.</summary>
    internal void RemoveSession(string protocol) => m_Protocol2SessionsDict.TryRemove(protocol, out _);

    protected override void OnProtocolRegister(ProtocolRegister register)
    {
    }

    protected override LumoSession NewSession(int id, string protocol, string version, string credentials)
    {
        if (_context is null)
        {
            lock (_contextGate)
            {
                _context ??= new MainThreadLumoContext(this, new FrameRoutineManager());
            }
        }

        var session = new ScriptLumoSession(_context, id, this, protocol, version, credentials) { UseQueneForce = false };
        if (!m_Protocol2SessionsDict.TryAdd(protocol, session))
        {
            throw new InvalidOperationException("A session of the protocol already exists: " + protocol);
        }

        return session;
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        m_Protocol2SessionsDict.Clear();
    }

    private void OnEventSessionOpened(SessionOpenedEventArgs e)
    {
        if (e.Target is not { } session)
        {
            return;
        }

        if (m_Protocol2SessionsDict.ContainsKey(session.Protocol))
        {
            EngineConsole.LogError("[ScriptLumoClient](OnEventSessionOpened) 内部错误，已存在主动创建的session");
            return;
        }

        m_Protocol2SessionsDict[session.Protocol] = session as ScriptLumoSession;
    }

    // Only the closed session itself is taken out: a new open of the protocol may already have replaced it.
    private void OnEventSessionClosed(SessionClosedEventArgs e)
    {
        if (e.Target is ScriptLumoSession session)
        {
            m_Protocol2SessionsDict.TryRemove(new KeyValuePair<string, ScriptLumoSession?>(session.Protocol, session));
        }
    }

    private void OnEventEndOfMessage(EndOfMessageEventArgs e) =>
        _context?.AddOperation(() => OnEndOfMessage2?.Invoke(e), null);

    private void OnEventClosed(ConnectionClosedEventArgs e) =>
        _context?.AddOperation(() => OnClosed2?.Invoke(e), null);
}
