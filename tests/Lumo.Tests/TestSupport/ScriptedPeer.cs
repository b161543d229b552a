/*
 * Plays the server by hand at the other end of an in-memory pipe. A test hands Transport to a
 * client, reads the client's frames with ReadFrameAsync or ExpectAsync, and answers with Send;
 * OpenAsync does this for the session handshake. ReadAnyAsync cuts frames out of _pending, the
 * bytes received but not yet parsed, and refills it from the pipe. That state has no lock, so
 * reads must not overlap.
 */
using System.Buffers;
using System.IO.Pipelines;
using Lumo.Internal;
using Lumo.Protocol;
using Lumo.Protocol.Encodings;
using Lumo.Protocol.Frames;
using Lumo.Transports;

namespace Lumo.Tests.TestSupport;

/// <summary>The far end of an in-memory pipe, driven by the test: reads the client's frames, writes packets back.</summary>
public sealed class ScriptedPeer : IAsyncDisposable
{
    /// <summary>
    /// An upper limit for waits expected to end much sooner, not a delay.
    /// </summary>
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    private readonly IDuplexPipe _pipe;
    private ReadOnlySequence<byte> _pending = ReadOnlySequence<byte>.Empty;
    private bool _completed;

    public ScriptedPeer()
    {
        var (left, right) = DuplexPipeTransport.CreatePair();
        Transport = new DuplexPipeTransport(left);
        _pipe = right;
    }

    public DuplexPipeTransport Transport { get; }
    public DefaultPacketBuilder Builder { get; } = new(DefaultSerializer.Instance);
    public DefaultFrameDecoder Decoder { get; } = new(DefaultSerializer.Instance);

    /// <summary>Keep-alives and side-channel probes the peer skipped while reading.</summary>
    public List<string> Skipped { get; } = [];

    /// <summary>
    /// Set to false when a test wants to receive keep-alives and probes as ordinary frames.
    /// </summary>
    public bool SkipHousekeeping { get; set; } = true;

    /// <summary>Next frame (a copy, without prefix); null when the client closed the pipe.</summary>
    public async Task<ReadOnlySequence<byte>?> ReadFrameAsync(TimeSpan? timeout = null)
    {
        // One timeout covers the whole call, so skipped housekeeping frames do not extend it.
        // Expiry surfaces as OperationCanceledException, which ExpectSilenceAsync relies on.
        using var cts = new CancellationTokenSource(timeout ?? Wait);
        while (true)
        {
            var frame = await ReadAnyAsync(cts.Token);
            if (frame is null) return null;
            var type = ProtocolHelpers.PeekFrameType(frame.Value);
            // The pattern reads as type is (19 or 3), so the flag governs both types.
            if (SkipHousekeeping && type is 19 or 3)
            {
                Skipped.Add(type == 19 ? (KeepAlive.MakeRespond(ProtocolHelpers.PeekFlags(frame.Value)) ? "KeepAlive+R" : "KeepAlive") : "ActiveUdp");
                continue;
            }
            return frame;
        }
    }

    private async Task<ReadOnlySequence<byte>?> ReadAnyAsync(CancellationToken token)
    {
        while (true)
        {
            // Parsing works on a local copy, and _pending is replaced only once a whole frame has
            // been cut off. A partial frame therefore stays in place until more bytes arrive.
            var buffer = _pending;
            if (PacketFraming.TryReadFrame(ref buffer, ProtocolConstants.DefaultMaxFrameSize, out var frame, out _) == DecodeStatus.Frame)
            {
                var copy = new ReadOnlySequence<byte>(frame.ToArray());
                _pending = new ReadOnlySequence<byte>(buffer.ToArray());
                return copy;
            }
            // Checked after parsing, so frames that arrived together with the close are still
            // returned before null.
            if (_completed) return null;
            var read = await _pipe.Input.ReadAsync(token);
            // The bytes must be copied before AdvanceTo, which lets the pipe reuse their memory.
            _pending = new ReadOnlySequence<byte>([.. _pending.ToArray(), .. read.Buffer.ToArray()]);
            _pipe.Input.AdvanceTo(read.Buffer.End);
            _completed = read.IsCompleted;
        }
    }

    /// <summary>Reads the next frame and checks its type.</summary>
    public async Task<ReadOnlySequence<byte>> ExpectAsync(FrameTypes type, TimeSpan? timeout = null)
    {
        // A closed pipe is turned into an exception here, so callers get a frame or a failure,
        // never null.
        var frame = await ReadFrameAsync(timeout) ?? throw new InvalidOperationException($"Pipe closed while waiting for {type}.");
        var actual = (FrameTypes)ProtocolHelpers.PeekFrameType(frame);
        if (actual != type) throw new Xunit.Sdk.XunitException($"Expected {type}, got {actual}: {Bytes.ToHex(frame)}");
        return frame;
    }

    /// <summary>Asserts that no frame (other than housekeeping) arrives within a short while.</summary>
    public async Task ExpectSilenceAsync(int milliseconds = 150)
    {
        ReadOnlySequence<byte>? frame = null;
        try
        {
            frame = await ReadFrameAsync(TimeSpan.FromMilliseconds(milliseconds));
        }
        catch (OperationCanceledException)
        {
            // The timeout is the passing outcome. A closed pipe, seen as null below, also counts
            // as silence.
            return;
        }
        if (frame is not null) throw new Xunit.Sdk.XunitException($"Unexpected frame {Bytes.ToHex(frame.Value)}");
    }

    public void Send(ReadOnlySequence<byte> packet)
    {
        foreach (var segment in packet) _pipe.Output.Write(segment.Span);
        _pipe.Output.FlushAsync().AsTask().GetAwaiter().GetResult();
    }

    public void SendRaw(string hex) => Send(new ReadOnlySequence<byte>(Bytes.Hex(hex)));

    /// <summary>
    /// Ends only the peer's sending side; frames from the client can still be read.
    /// </summary>
    public void Close() => _pipe.Output.Complete();

    /// <summary>Connects a client, opens a session "p"/"1"/"c" and answers its CreateSession.</summary>
    public async Task<(LumoClient Client, LumoSession Session)> OpenAsync(ManualTimeProvider? clock = null, LumoOptions? options = null)
    {
        var client = new LumoClient(Transport, options ?? new LumoOptions());
        // Set before connecting, so that anything the connection starts already uses the manual
        // clock.
        if (clock is not null) client.Clock = clock;
        await client.ConnectAsync();
        // Not awaited yet: it can finish only after the answer below has been sent, so awaiting it
        // here would stall.
        var opening = client.OpenSessionAsync("p", "1", "c");
        var create = Decoder.ToCreateSession(await ExpectAsync(FrameTypes.CreateSession));
        // Carries the session id from the client's own request, so the answer refers to the
        // session being opened.
        Send(Builder.Build(AcceptSession.Create(create.Session, "127.0.0.1", 4567, create.From, 9)));
        var session = (LumoSession)await opening.WaitAsync(Wait);
        return (client, session);
    }

    public ValueTask DisposeAsync()
    {
        _pipe.Output.Complete();
        _pipe.Input.Complete();
        return ValueTask.CompletedTask;
    }
}
