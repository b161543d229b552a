/*
 * Checks how controller classes become protocol handlers. The first test reads the descriptor
 * built from attributes and method signatures, and the refusals for unsuitable classes. The second
 * registers GameController on a running server and calls its six commands through a client
 * session, covering all four request models. Controllers are created per request, so hooks,
 * actions and disposal leave their traces in static members, which the test reads under a lock or
 * with volatile reads.
 */
using System.Buffers;
using Lumo.Exceptions;
using Lumo.Tests.Core.Sessions;
using Lumo.Tests.TestSupport;

namespace Lumo.Tests.Core.Controllers;

public class ControllerTests
{
    /// <summary>
    /// The protocol name sits on the abstract base, so GameController has to pick it up through
    /// inheritance.
    /// </summary>
    [Protocol("ctl")]
    public abstract class ProtocolBase : ControllerBase;

    public sealed class GameController : ProtocolBase
    {
        /// <summary>
        /// Nothing clears this log or the counter below, so a second test using this controller
        /// would see the entries of the first.
        /// </summary>
        public static readonly List<string> Log = [];
        public static int Disposed;

        public override void OnActionExecuting(ActionExecutingContext context) { lock (Log) Log.Add($"before {context.Command}"); }

        public override void OnActionExecuted(ActionExecutedContext context)
        {
            lock (Log) Log.Add($"after {context.Command} {context.Exception?.Message}");
            // The message is logged before the exception is swapped, so the log holds "replace me"
            // while the caller receives "replaced".
            if (context.Exception?.Message == "replace me") context.Exception = new LumoSystemException("replaced");
        }

        protected override void Dispose(bool disposing)
        {
            Interlocked.Increment(ref Disposed);
            base.Dispose(disposing);
        }

        [Command(1)]
        public Task<string> Hello(string name) => Task.FromResult("hello " + name + " on " + Session!.Id);

        /// <summary>
        /// This throws before any task exists, so the failure leaves the action as a direct
        /// exception and must still reach the hook and the caller.
        /// </summary>
        [Command(2)]
        public Task<string> Fail(string what) => throw new InvalidOperationException(what);

        /// <summary>
        /// Returning a publisher makes this a stream request. For "3" it emits 1, 2 and 3 and then
        /// completes.
        /// </summary>
        [Command(3)]
        public IPublisher<string> Count(string n) => Lumo.Reactive.Publisher.Create<string>(o =>
        {
            for (var i = 1; i <= int.Parse(n, System.Globalization.CultureInfo.InvariantCulture); i++) o.OnNext(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            o.OnCompleted();
        });

        /// <summary>
        /// The extra publisher parameter is what turns a streaming action into a channel request.
        /// </summary>
        [Command(4)]
        public IObservable<string> Upper(string first, IPublisher<string> incoming) => incoming.Select(s => first + s.ToUpperInvariant());

        /// <summary>
        /// A plain Task carries no result, so the action is fire-and-forget; a Task with a result
        /// is request-response.
        /// </summary>
        [Command(5)]
        public Task Note(ReadOnlySequence<byte> raw) { lock (Log) Log.Add("note " + raw.Length); return Task.CompletedTask; }

        /// <summary>
        /// Takes no parameter, so the command can be called with an empty body.
        /// </summary>
        [Command(6)]
        public Task<ReadOnlySequence<byte>> Raw() => Task.FromResult(new ReadOnlySequence<byte>([9, 9]));
    }

    public sealed class NoProtocol : ControllerBase
    {
        [Command(1)] public Task Ping() => Task.CompletedTask;
    }

    [Protocol("bad")]
    public sealed class BadReturn : ControllerBase
    {
        /// <summary>
        /// A bare string is neither a task nor a stream, so no request kind fits and the descriptor
        /// is refused.
        /// </summary>
        [Command(1)] public string Nope() => "";
    }

    [Fact]
    public void Descriptor_ProtocolFromBase_KindsFromSignatures_Refusals()
    {
        var d = ControllerContainer.Get(typeof(GameController));
        Assert.Equal("ctl", d.Protocol);
        // Sorted by command, this lists the kinds for commands 1 to 6.
        Assert.Equal(
            [RequestType.RequestResponse, RequestType.RequestResponse, RequestType.RequestStream, RequestType.RequestChannel, RequestType.FireAndForget, RequestType.RequestResponse],
            d.Actions.OrderBy(a => a.Command).Select(a => a.Type));
        Assert.Equal(typeof(string), d.Actions.Single(a => a.Command == 1).GetOutputType());
        Assert.Equal("The controller[" + typeof(NoProtocol).FullName + "] have to define `ProtocolAttribute`.",
            Assert.Throws<ArgumentException>(() => ControllerContainer.Get(typeof(NoProtocol))).Message);
        Assert.Throws<NotSupportedException>(() => ControllerContainer.Get(typeof(BadReturn)));
        // TryGet returns null for a class that is no controller, where Get throws for the
        // unsuitable ones above.
        Assert.Null(ControllerContainer.TryGet(typeof(ControllerTests)));
    }

    [Fact]
    public async Task ControllerActions_ServeAllModels_WithHooksAndOneControllerPerRequest()
    {
        var (client, server, _) = await TestServer.PairAsync();
        // Registration has to come before the open, because the session is opened by the protocol
        // name "ctl".
        server.ProtocolRegister.RegisterFromController<GameController>().UseAuthorizer(_ => true);
        var session = await client.OpenSessionAsync("ctl", "1", "x").WaitAsync(ScriptedPeer.Wait);

        Assert.Equal("hello ann on 2", await session.RequestResponseAsync<string, string>(1, "ann").WaitAsync(ScriptedPeer.Wait));
        var plain = await Assert.ThrowsAsync<ApplicationErrorException>(() => session.RequestResponseAsync<string, string>(2, "secret"));
        // An ordinary exception's message stays on the server: the caller gets a general text and
        // not "secret". The message of a LumoSystemException, as in the next call, is passed on.
        Assert.Equal("对端程序运行时发生未知异常。", plain.Message);
        var replaced = await Assert.ThrowsAsync<ApplicationErrorException>(() => session.RequestResponseAsync<string, string>(2, "replace me"));
        Assert.Equal("replaced", replaced.Message);
        Assert.Equal("0909", Bytes.ToHex(await session.RequestResponseAsync(6, default(ReadOnlySequence<byte>))));

        var counted = new List<string>();
        var done = new TaskCompletionSource();
        session.RequestStream<string, string>(3, "3").Subscribe(s => counted.Add(s), () => done.TrySetResult());
        await done.Task.WaitAsync(ScriptedPeer.Wait);
        Assert.Equal(["1", "2", "3"], counted);

        var source = new WatchedPublisher<string>();
        var upper = new List<string>();
        var channelDone = new TaskCompletionSource();
        session.RequestChannel<string, string>(4, ">", source).Subscribe(s => { lock (upper) upper.Add(s); }, () => channelDone.TrySetResult());
        // Waiting for the subscription keeps "ab" and the completion from being published before
        // anyone listens.
        await source.Subscribed;
        source.OnNext("ab");
        source.OnCompleted();
        await channelDone.Task.WaitAsync(ScriptedPeer.Wait);
        Assert.Equal([">AB"], upper);

        await session.FireAndForgetAsync(5, new ReadOnlySequence<byte>([1, 2, 3]));
        // There is no reply to wait for, so the log is polled. The entry ends in a space because
        // the exception part is empty on success.
        await SessionOpenCloseTests.WaitUntil(() => { lock (GameController.Log) return GameController.Log.Contains("after 5 "); });
        lock (GameController.Log)
        {
            Assert.Contains("note 3", GameController.Log);
            // The after hook leaves an entry for the finished fire-and-forget and for the failed
            // request, but none for a request-response that succeeded.
            Assert.DoesNotContain("after 1 ", GameController.Log);
            Assert.Contains("after 2 secret", GameController.Log);
        }
        // Seven requests were made: commands 1, 6, 3, 4 and 5 once and command 2 twice. Disposal
        // may lag behind the replies, hence the polling.
        await SessionOpenCloseTests.WaitUntil(() => Volatile.Read(ref GameController.Disposed) >= 7);
        await client.DisposeAsync();
        server.Dispose();
    }
}
