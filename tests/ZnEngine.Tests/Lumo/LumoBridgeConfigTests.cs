/*
 * Runs short Lua scripts against the network API M, whose callbacks record what they receive, and
 * compares those records and the console lines with the expected text. A LumoEnvironment holds the
 * configuration, the script host and the records, and a test pumps it until a record with the
 * awaited prefix appears. The time-out test replaces the manager's clock with the nested
 * StepClock, so 30 seconds pass without waiting. The error conversion is called directly, with no
 * environment.
 */
using Lumo.Bridge;
using Lumo.Exceptions;

namespace ZnEngine.Tests.Lumo;

/// <summary>The configuration asset, the transport it picks, the traffic log it switches on, the request time-out
/// and the business error conversion.</summary>
[Collection("Logger")]
public sealed class LumoBridgeConfigTests
{
    /// <summary>
    /// The session and the login start only after a successful connect, so a failed one leaves a
    /// single record. The pattern keeps just the first line of the message, which makes that record
    /// comparable as a whole.
    /// </summary>
    private const string ConnectOpenAndLogin = """
        M.Connect("127.0.0.1", port, function(id, ok, msg)
            rec("connect", ok, (string.match(msg, "^[^\n]*")))
            if ok then
                M.OpenSession("demo", "1", "tester", function(ok2, m2)
                    M.RequestResponse("demo", 1, "tester", function(p, c, b, e) rec("login", b) end)
                end)
            end
        end)
        """;

    [Fact]
    public void MissingAsset_IsReportedOnEachTry_AndFailsTheConnect()
    {
        using var env = new LumoEnvironment(transportType: null);
        Assert.Null(LumoConfig.Instance);
        Assert.Null(LumoConfig.Instance);
        env.Lua.DoString(ConnectOpenAndLogin);
        env.PumpUntil(() => env.Has("connect|"));
        Assert.StartsWith("connect|false|连接失败：", env.Script[0], StringComparison.Ordinal);
        // Two direct reads and the one made by Connect give three reports, so a failed lookup is
        // not remembered.
        Assert.Equal(3, env.ConsoleErrors.Count(e => e == "[LumoConfig](Instance) LumoConfig must in Resources Folder!"));

        // An asset written later is picked up by the next read. TCP here must come from the file,
        // since a new configuration defaults to QUIC.
        File.WriteAllText(Path.Combine(env.Folder, "Resources", "LumoConfig.json"), """{ "transportType": 2 }""");
        Assert.Equal(ELumoTransportType.TCP, LumoConfig.Instance!.transportType);
        Assert.Equal(ELumoTransportType.QUIC, new LumoConfig().transportType);
    }

    [Fact]
    public void Quic_WhereUnsupported_CallsBackWithTheReason()
    {
        using var env = new LumoEnvironment(transportType: 1);
        // On a machine that supports QUIC the connect would not fail for this reason, so the test
        // ends without checking anything.
        if (global::Lumo.Quic.Platform.SystemQuicPlatform.Instance.IsSupported)
        {
            return;
        }

        env.Lua.DoString(ConnectOpenAndLogin);
        env.PumpUntil(() => env.Has("connect|"));
        // The missing support arrives as an ordinary failed connect through the callback, and not
        // as an exception out of the script.
        Assert.Equal(["connect|false|连接失败：QUIC is not supported on this machine"], env.Script);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Interceptor_LogsEachRequestAndReplyFrame_OnlyWhenSwitchedOn(bool on)
    {
        using var env = new LumoEnvironment(interceptor: on);
        env.Lua.DoString(ConnectOpenAndLogin);
        env.PumpUntil(() => env.Has("login|"));
        List<string> lines = [.. env.Log.Console.Select(c => c.Text)];
        // The login is the script's only request and has one reply, so each prefix occurs once
        // when the log is on. Keep-alive frames are not logged in either case.
        Assert.Equal(on ? 1 : 0, lines.Count(l => l.StartsWith("Sending frame: RequestResponse, ", StringComparison.Ordinal)));
        Assert.Equal(on ? 1 : 0, lines.Count(l => l.StartsWith("Processing frame: Payload, ", StringComparison.Ordinal)));
        Assert.DoesNotContain(lines, l => l.Contains("KeepAlive", StringComparison.Ordinal));
    }

    [Fact]
    public void UnansweredRequest_TimesOutOnTheClientsClock()
    {
        using var env = new LumoEnvironment();
        var clock = new StepClock();
        // The clock is replaced before the connect, so the client made by it sets its timers on
        // this clock.
        LumoManagerImpl.Clock = clock;
        env.Lua.DoString("""
            M.Connect("127.0.0.1", port, function(id, ok, msg)
                M.OpenSession("demo", "1", "tester", function(ok2, m2) rec("open", ok2) end)
            end)
            """);
        env.PumpUntil(() => env.Has("open|"));
        // The client's receive loop runs on this thread, so the reply cannot be read before the clock moves.
        env.Lua.DoString("M.RequestResponse('demo', 2, 'x', function(p, c, b, e) rec('late', #b, e.IsBizError, e.Message) end)");
        // 31 seconds pass the limit of 30. The timers fire inside Advance, and the pump then
        // brings the failure to the script as an empty body with a message.
        clock.Advance(TimeSpan.FromSeconds(31));
        env.PumpUntil(() => env.Has("late|"));
        Assert.Equal("late|0|false|The request timed out: 30 seconds.", env.Script[^1]);
    }

    [Fact]
    public void MakeBizError_KeepsBusinessCodesAndData_AndOnlyTheMessageOfOtherFailures()
    {
        var biz = new ApplicationBizErrorException(1, 2) { IsGlobal = true, BizErrorCode = 1001, BizModuleCode = 7, ErrorData = [9, 9] };
        biz.BizErrorDatas.AddRange(["a", "b"]);
        BizError error = LumoManager.MakeBizError(biz);
        Assert.True(error.IsBizError && error.IsGlobal);
        Assert.Equal((1001, 7), (error.ErrorCode, error.ModuleCode));
        Assert.Equal(["a", "b"], error.ErrorDatas);
        Assert.Equal([9, 9], error.ByteErrorDatas);
        // A business error carries codes and data and leaves Message null, while other failures
        // below carry the message alone.
        Assert.Null(error.Message);
        // An empty byte array becomes null, so a script can test for data without looking at its
        // length.
        Assert.Null(LumoManager.MakeBizError(new ApplicationBizErrorException(1, 2) { ErrorData = [] }).ByteErrorDatas);

        BizError other = LumoManager.MakeBizError(new TimeoutException("The request timed out: 30 seconds."));
        Assert.False(other.IsBizError);
        Assert.Equal("The request timed out: 30 seconds.", other.Message);
        Assert.Equal((0, 0), (other.ErrorCode, other.ModuleCode));
        // The list is empty and not null, so it can be read for either kind of error.
        Assert.Empty(other.ErrorDatas);
    }

    /// <summary>A clock that moves only in <see cref="Advance"/>, firing every timer that falls due on the way.</summary>
    private sealed class StepClock : TimeProvider
    {
        /// <summary>
        /// Guards the time, the timer list and the due time and period of the timers. StepTimer
        /// takes the same lock.
        /// </summary>
        private readonly object _gate = new();
        private readonly List<StepTimer> _timers = [];
        private DateTimeOffset _now = DateTimeOffset.UnixEpoch;

        /// <summary>
        /// TimeProvider's GetTimestamp is not overridden, so elapsed time measured through it still
        /// follows the system's stopwatch.
        /// </summary>
        public override DateTimeOffset GetUtcNow()
        {
            lock (_gate)
            {
                return _now;
            }
        }

        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
        {
            // Change puts the timer into the list. Even a due time of zero fires only in the next
            // Advance.
            var timer = new StepTimer(this, callback, state);
            timer.Change(dueTime, period);
            return timer;
        }

        /// <summary>
        /// Fires timers one by one in due order, with the clock set to each due time. Advancing 31
        /// s with a 30 s one-shot timer sets the clock to 30 s, runs the callback and ends at 31 s.
        /// </summary>
        public void Advance(TimeSpan by)
        {
            DateTimeOffset end = GetUtcNow() + by;
            while (true)
            {
                StepTimer? due;
                lock (_gate)
                {
                    // A stopped timer has a null Due, which compares false and is passed over.
                    // MinBy gives null when no timer is left, which ends the loop.
                    due = _timers.Where(t => t.Due <= end).MinBy(t => t.Due);
                    if (due is null)
                    {
                        _now = end;
                        return;
                    }

                    _now = due.Due!.Value;
                    // The next due time is set before the callback runs, so a Change made in the
                    // callback is not overwritten. A one-shot timer is stopped here.
                    due.Due = due.Period > TimeSpan.Zero ? _now + due.Period : null;
                }

                // Runs outside the lock, because a callback waiting for another thread that reads
                // the clock would otherwise deadlock. Timers it creates are seen on the next pass.
                due.Callback(due.State);
            }
        }

        private sealed class StepTimer(StepClock clock, TimerCallback callback, object? state) : ITimer
        {
            public DateTimeOffset? Due { get; set; }

            public TimeSpan Period { get; private set; }

            public TimerCallback Callback => callback;

            public object? State => state;

            public bool Change(TimeSpan dueTime, TimeSpan period)
            {
                lock (clock._gate)
                {
                    // The timer is listed once, since Dispose removes a single entry.
                    if (!clock._timers.Contains(this))
                    {
                        clock._timers.Add(this);
                    }

                    // The due time counts from the clock's present time. An infinite period is
                    // stored as zero, which Advance takes to mean one shot.
                    Due = dueTime == Timeout.InfiniteTimeSpan ? null : clock._now + dueTime;
                    Period = period == Timeout.InfiniteTimeSpan ? TimeSpan.Zero : period;
                }

                return true;
            }

            public void Dispose()
            {
                lock (clock._gate)
                {
                    clock._timers.Remove(this);
                }
            }

            public ValueTask DisposeAsync()
            {
                Dispose();
                return ValueTask.CompletedTask;
            }
        }
    }
}
