using System.Buffers;
using System.Collections.Concurrent;
using System.Globalization;
using Lumo.Exceptions;
using Lumo.Quic;
using Lumo.Transports;
using Lumo.Transports.Tcp;
using Platform.Core;

namespace Lumo.Bridge;

public delegate void LumoConnectCallback(int clientId, bool success, string message);

public delegate void LumoOpenSessionCallback(bool success, string message);

public delegate void LumoConnectionClosedCallback(int clientId, int errorCode, int nativeErrorCode, string message);

public delegate void LumoEndOfMessageCallback(int clientId);

/// <summary>A push or a request of the server: (protocol, command, payload).</summary>
public delegate void LumoMessageCallback(string protocol, int command, byte[] payload);

public delegate void LumoResponseCallback(string protocol, int command, byte[] payload, BizError? error);

public delegate void LumoStreamCallback(string protocol, int command, byte[] payload, BizError? error, bool done);

/// <summary>
/// The scripts' network API: connect by client id, one session per protocol on the default client, and calls whose
/// results, like the server's pushes, requests, closes and ends of message, come back as callbacks on the main thread.
/// </summary>
/// <remarks>Main thread only. Callbacks run from the client's main-thread queue, in the frame after the event at the
/// earliest, never inline on a network thread. Payloads reach the scripts as byte strings, an absent one as "".</remarks>
public static class LumoManager
{
    private static readonly byte[] s_Empty = [];

    private static readonly ConcurrentQueue<Action> s_Actions = new();
    private static Platform.Scene.Coroutine? s_ActionRoutine;
    private static int s_DefaultLumoClientID;
    private static LumoConnectionClosedCallback? s_ClosedCallback;
    private static LumoEndOfMessageCallback? s_EndOfMessageCallback;
    private static LumoMessageCallback? s_FireAndForgetCallback;
    private static LumoMessageCallback? s_RequestResponseCallback;

    public static int DefaultLumoClientID => s_DefaultLumoClientID;

    public static void Init()
    {
    }

    /// <summary>Clears the closed, push and server-request callbacks (not the end-of-message one), then closes every client.</summary>
    public static void Destroy()
    {
        s_ClosedCallback = null;
        s_FireAndForgetCallback = null;
        s_RequestResponseCallback = null;
        LumoManagerImpl.Instance.Destroy();
    }

    public static void SetConnectionClosedCallback(LumoConnectionClosedCallback? callback) => s_ClosedCallback = callback;

    public static void SetConnectionEndOfMessageCallback(LumoEndOfMessageCallback? callback) => s_EndOfMessageCallback = callback;

    public static void SetHandleFireAndForgetCallback(LumoMessageCallback? callback) => s_FireAndForgetCallback = callback;

    public static void SetHandleRequestResponseCallback(LumoMessageCallback? callback) => s_RequestResponseCallback = callback;

    /// <summary>Returns the new client id, already the default, and connects in the background.</summary>
    public static int Connect(string? ip, int port, LumoConnectCallback? callback)
    {
        int id = LumoManagerImpl.Instance.NextClientId();
        _ = LumoManagerImpl.Instance.ConnectImpl(id, ip, port, callback);
        s_DefaultLumoClientID = id;
        return id;
    }

    public static void OnConnectionClosed(int clientId, ConnectionClosedEventArgs e)
    {
        ArgumentNullException.ThrowIfNull(e);
        s_ClosedCallback?.Invoke(clientId, (int)e.ErrorCode, e.NativeErrorCode, e.Message ?? string.Empty);
    }

    public static void OnConnectionEndOfMessageEvent(int clientId) => s_EndOfMessageCallback?.Invoke(clientId);

    /// <summary>Closes the client without any callback.</summary>
    public static void Close(int clientId) => LumoManagerImpl.Instance.CloseLumoClient(clientId);

    /// <summary>Closes the client, then reports its end of message at once, known id or not.</summary>
    public static void CloseByHeartbeat(int clientId)
    {
        LumoManagerImpl.Instance.CloseLumoClient(clientId);
        OnConnectionEndOfMessageEvent(clientId);
    }

    public static void SetDefaultLumoClientID(int id) => s_DefaultLumoClientID = id;

    public static void OpenSession(string? protocol, string? version, string? credentials, LumoOpenSessionCallback? callback) =>
        _ = LumoManagerImpl.Instance.OpenSessionImpl(s_DefaultLumoClientID, protocol, version, credentials, callback);

    /// <summary>Sends at once on the protocol's ordered session; a failed send raises into the calling script.</summary>
    public static void FireAndForget(string? protocol, int command, byte[]? request)
    {
        IMainThreadLumoSession? session = GetMainThreadLumoSession(protocol);
        session?.FireAndForget(command, new ReadOnlySequence<byte>(request ?? s_Empty), true);
    }

    public static void RequestResponse(string? protocol, int command, byte[]? request, LumoResponseCallback? handler)
    {
        IMainThreadLumoSession? session = GetMainThreadLumoSession(protocol);
        if (session is null)
        {
            return;
        }

        string name = protocol!;
        session.RequestResponse(command, new ReadOnlySequence<byte>(request ?? s_Empty),
            reply => handler?.Invoke(name, command, reply.Length > 0 ? reply.ToArray() : s_Empty, null),
            error => handler?.Invoke(name, command, s_Empty, MakeBizError(error)));
    }

    /// <summary>Every item with done false, then one call with done true, or one with the failure; a failure to create
    /// the stream raises into the calling script.</summary>
    public static void RequestStream(string? protocol, int command, byte[]? request, LumoStreamCallback? handler)
    {
        IMainThreadLumoSession? session = GetMainThreadLumoSession(protocol);
        if (session is null)
        {
            return;
        }

        string name = protocol!;
        IPublisher<ReadOnlySequence<byte>> stream = session.RequestStream(command, new ReadOnlySequence<byte>(request ?? s_Empty), int.MaxValue);
        new ScriptStreamStub(stream).Subscribe(
            item => handler?.Invoke(name, command, item, null, false),
            error => handler?.Invoke(name, command, s_Empty, error, false),
            () => handler?.Invoke(name, command, s_Empty, null, true));
    }

    /// <summary>The ordered child session of the protocol on the default client; a known client without the
    /// protocol's session is logged.</summary>
    public static IMainThreadLumoSession? GetMainThreadLumoSession(string? protocol)
    {
        ScriptLumoClient? client = LumoManagerImpl.Instance.GetScriptLumoClient(s_DefaultLumoClientID);
        if (client is null)
        {
            return null;
        }

        ScriptLumoSession? session = string.IsNullOrEmpty(protocol) ? null : client.GetSession(protocol);
        if (session is null)
        {
            EngineConsole.LogError("[LumoManager](GetMainThreadLumoSession) 找不到 Session. protocol-> " + protocol);
            return null;
        }

        return session.GetChildSession();
    }

    public static void HandleFireAndForget(string protocol, int command, byte[]? payload) =>
        s_FireAndForgetCallback?.Invoke(protocol, command, payload ?? s_Empty);

    /// <summary>Runs the scripts' server-request handler; the reply is always empty. A failing handler fails the reply.</summary>
    public static byte[] HandleRequestResponse(string protocol, int command, byte[]? payload)
    {
        s_RequestResponseCallback?.Invoke(protocol, command, payload ?? s_Empty);
        return s_Empty;
    }

    public static BizError MakeBizError(Exception? failure)
    {
        var error = new BizError();
        if (failure is ApplicationBizErrorException biz)
        {
            error.IsBizError = true;
            error.IsGlobal = biz.IsGlobal;
            error.ErrorCode = biz.BizErrorCode;
            error.ModuleCode = biz.BizModuleCode;
            error.ErrorDatas.AddRange(biz.BizErrorDatas);
            if (biz.ErrorData is { Length: > 0 } data)
            {
                error.ByteErrorDatas = data;
            }
        }
        else
        {
            error.Message = failure?.Message;
        }

        return error;
    }

    /// <summary>Runs the action on the main thread in a later frame; the game client itself routes nothing this way.</summary>
    public static void AddAction(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (s_ActionRoutine is null)
        {
            StartRoutine();
        }

        s_Actions.Enqueue(action);
    }

    public static void StartRoutine() => s_ActionRoutine = LumoRuntime.Instance.StartCoroutine(CreateEnumerator());

    /// <summary>Each frame: every queued action; a failing one is reported and the next runs.</summary>
    public static System.Collections.IEnumerator CreateEnumerator()
    {
        while (true)
        {
            while (s_Actions.TryDequeue(out Action? action))
            {
                try
                {
                    action();
                }
                catch (Exception e)
                {
                    EngineConsole.LogError(string.Format(CultureInfo.InvariantCulture, "[LumoManager](CreateEnumerator) {0}", e));
                }
            }

            yield return null;
        }
    }

    /// <summary>Puts every callback and the default id back (tests).</summary>
    internal static void ResetForTests()
    {
        s_DefaultLumoClientID = 0;
        s_ClosedCallback = null;
        s_EndOfMessageCallback = null;
        s_FireAndForgetCallback = null;
        s_RequestResponseCallback = null;
        s_ActionRoutine = null;
        s_Actions.Clear();
    }
}

/// <summary>The clients behind <see cref="LumoManager"/>: ids, connecting, opening sessions, closing.</summary>
/// <remarks>Main thread only; the map is touched nowhere else.</remarks>
public sealed class LumoManagerImpl
{
    private int m_LumoClientID;
    private readonly Dictionary<int, ScriptLumoClient> m_ID2LumoClient = [];

    private LumoManagerImpl()
    {
    }

    public static LumoManagerImpl Instance { get; private set; } = new();

    /// <summary>The clock new clients time their requests and keep-alive with (tests inject their own).</summary>
    internal static TimeProvider Clock { get; set; } = TimeProvider.System;

    internal int NextClientId() => Interlocked.Increment(ref m_LumoClientID);

    public ScriptLumoClient? GetScriptLumoClient(int clientId) => m_ID2LumoClient.GetValueOrDefault(clientId);

    public static ILumoClient BuildClient(ILumoTransport transport) => new ScriptLumoClient(transport) { Clock = Clock };

    public async Task ConnectImpl(int clientId, string? ip, int port, LumoConnectCallback? callback)
    {
        await Task.Yield();
        string message = string.Empty;
        ILumoClient? client = null;
        try
        {
            LumoConfig config = LumoConfig.Instance ?? throw new InvalidOperationException("No LumoConfig in the packed resources.");
            IInterceptor? interceptor = config.enableInterceptor ? new LumoInterceptor() : null;
            ArgumentNullException.ThrowIfNull(ip);
            if (config.transportType == ELumoTransportType.QUIC)
            {
                QuicLumoClientBuilder builder = QuicLumoClientBuilder.Create().UseClientBuilder(BuildClient).UseServerAddress(ip, port);
                if (interceptor is not null)
                {
                    builder.HasInterceptor(interceptor);
                }

                client = builder.Build();
            }
            else
            {
                TcpLumoClientBuilder builder = TcpLumoClientBuilder.Create().UseClientBuilder(BuildClient).UseServerAddress(ip, port);
                if (interceptor is not null)
                {
                    builder.HasInterceptor(interceptor);
                }

                client = builder.Build();
            }

            await client.ConnectAsync().ConfigureAwait(true);
            var scriptClient = (ScriptLumoClient)client;
            scriptClient.OnClosed2 += OnClientClosed;
            scriptClient.OnEndOfMessage2 += OnClientEndOfMessage;
            m_ID2LumoClient[clientId] = scriptClient;
        }
        catch (Exception e)
        {
            message = "连接失败：" + e.Message + "\n" + e.StackTrace;
            DisposeQuietly(client);
            client = null;
        }

        InvokeScript("ConnectImpl", () => callback?.Invoke(clientId, client is not null, message));
    }

    public async Task OpenSessionImpl(int clientId, string? protocol, string? version, string? credentials, LumoOpenSessionCallback? callback)
    {
        await Task.Yield();
        string message = string.Empty;
        ScriptLumoClient? client = GetScriptLumoClient(clientId);
        if (client is null)
        {
            message = string.Format(CultureInfo.InvariantCulture, "会话创建失败：LumoClient 不存在 id-> {0}", clientId);
            InvokeScript("OpenSessionImpl", () => callback?.Invoke(false, message));
            return;
        }

        if (protocol is not null && client.GetSession(protocol) is not null)
        {
            InvokeScript("OpenSessionImpl", () => callback?.Invoke(true, string.Empty));
            return;
        }

        bool success;
        try
        {
            await client.OpenSessionAsync(protocol!, version ?? string.Empty, credentials ?? string.Empty).ConfigureAwait(true);
            success = true;
        }
        catch (Exception e)
        {
            if (protocol is not null)
            {
                client.RemoveSession(protocol);
            }

            message = "会话创建失败：" + e.Message + "\n" + e.StackTrace;
            success = false;
        }

        InvokeScript("OpenSessionImpl", () => callback?.Invoke(success, message));
    }

    /// <summary>Removes the id first, so the disposal's own events find no client and call nothing.</summary>
    public void CloseLumoClient(int clientId)
    {
        if (m_ID2LumoClient.Remove(clientId, out ScriptLumoClient? client))
        {
            DisposeQuietly(client);
        }
    }

    public void Destroy()
    {
        ScriptLumoClient[] clients = [.. m_ID2LumoClient.Values];
        m_ID2LumoClient.Clear();
        foreach (ScriptLumoClient client in clients)
        {
            DisposeQuietly(client);
        }
    }

    public void OnClientClosed(ConnectionClosedEventArgs e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (FindId(e.Target) is { } id)
        {
            LumoManager.OnConnectionClosed(id, e);
        }
    }

    public void OnClientEndOfMessage(EndOfMessageEventArgs e)
    {
        ArgumentNullException.ThrowIfNull(e);
        EngineConsole.Log(string.Format(CultureInfo.InvariantCulture, "[LumoManager](OnClientEndOfMessage) eventArgs -> {0}", e.Connection));
        if (FindId(e.Connection) is { } id)
        {
            m_ID2LumoClient.Remove(id);
            LumoManager.OnConnectionEndOfMessageEvent(id);
        }
    }

    private int? FindId(object? connection)
    {
        foreach (KeyValuePair<int, ScriptLumoClient> pair in m_ID2LumoClient)
        {
            if (ReferenceEquals(pair.Value, connection))
            {
                return pair.Key;
            }
        }

        return null;
    }

    private static void DisposeQuietly(ILumoClient? client)
    {
        try
        {
            client?.Dispose();
        }
        catch (Exception e)
        {
            EngineConsole.LogError("[LumoManager](Dispose) " + e.Message);
        }
    }

    // A script callback's error would otherwise end in a task nobody observes.
    private static void InvokeScript(string where, Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            EngineConsole.LogError("[LumoManager](" + where + ") " + e.Message);
        }
    }

    /// <summary>A fresh instance with ids from 0 (tests); clients of the old one are closed.</summary>
    internal static void ResetForTests()
    {
        Instance.Destroy();
        Instance = new LumoManagerImpl();
    }
}
