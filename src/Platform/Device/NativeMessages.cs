using System.Collections.Concurrent;
using Platform.Core;
using Platform.Scene;
using Platform.Threading;

namespace Platform.Device;

/// <summary>
/// Messages from the device side to a named scene object: a method name and one text, the way the device's
/// answers reach the client.
/// </summary>
/// <remarks>
/// <see cref="Send"/> may be called from any thread; the message is delivered on the main thread at the start of a
/// later frame, through the running host's main-thread context, in the order sent. Without a running host the
/// messages wait until the next send made while one runs. A missing object, receiver or method is a console warning
/// and the message is dropped; an exception in the receiving method is logged and the delivery goes on.
/// </remarks>
public static class NativeMessages
{
    private static readonly ConcurrentQueue<(string Object, string Method, string Text)> s_Queue = new();
    private static readonly List<INativeMessageReceiver> s_Receivers = new();
    private static MainThreadContext? s_PostedTo;

    /// <summary>Number of messages waiting for delivery.</summary>
    public static int PendingCount => s_Queue.Count;

    /// <summary>Queues <paramref name="method"/>(<paramref name="text"/>) for the scene object <paramref name="objectName"/>.</summary>
    public static void Send(string objectName, string method, string? text)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(method);
        s_Queue.Enqueue((objectName, method, text ?? string.Empty));
        PostDrain();
    }

    private static void PostDrain()
    {
        MainThreadContext? context = MainThreadContext.Current;
        // One drain per context: a drain posted to a host that has since stopped never runs, so a new host gets its own.
        if (context is null || ReferenceEquals(Interlocked.Exchange(ref s_PostedTo, context), context))
        {
            return;
        }

        context.Post(static _ => Drain(), null);
    }

    /// <summary>Delivers what was queued when the call began. Main thread only.</summary>
    internal static void Drain()
    {
        Volatile.Write(ref s_PostedTo, null);
        int count = s_Queue.Count;
        for (int i = 0; i < count && s_Queue.TryDequeue(out var message); i++)
        {
            Deliver(message.Object, message.Method, message.Text);
        }

        // Sent meanwhile (or while no host ran): the next frame delivers it.
        if (!s_Queue.IsEmpty)
        {
            PostDrain();
        }
    }

    private static void Deliver(string objectName, string method, string text)
    {
        SceneObject? target = SceneObject.Find(objectName);
        if (target is null)
        {
            EngineConsole.LogWarning($"[NativeMessages](Send)object not found, message dropped:[{objectName}].[{method}]");
            return;
        }

        s_Receivers.Clear();
        target.GetComponents(s_Receivers);
        bool received = false;
        for (int i = 0; i < s_Receivers.Count; i++)
        {
            try
            {
                received |= s_Receivers[i].ReceiveNativeMessage(method, text);
            }
            catch (Exception e)
            {
                received = true;
                EngineConsole.LogException(e, s_Receivers[i] as EngineObject);
            }
        }

        s_Receivers.Clear();
        if (!received)
        {
            EngineConsole.LogWarning($"[NativeMessages](Send)method not found, message dropped:[{objectName}].[{method}]");
        }
    }

    /// <summary>Forgets queued messages (tests).</summary>
    public static void Clear()
    {
        while (s_Queue.TryDequeue(out _))
        {
        }

        Volatile.Write(ref s_PostedTo, null);
    }
}
