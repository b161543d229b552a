using System.Buffers;
using Lumo.Tests.TestSupport;

namespace Lumo.Tests.Core.Logging;

public class LoggerTests
{
    private sealed class Capture : AbstractLogger
    {
        public List<string> Lines { get; } = [];
        protected override void Write(string text) => Lines.Add(text);
    }

    [Fact]
    public void Info_WritesTimeLevelAndText()
    {
        var clock = new ManualTimeProvider();
        clock.Advance(TimeSpan.FromTicks(1234 * 1000));
        var log = new Capture { Clock = clock };
        log.Info("x");
        log.Debug("d");
        log.Error("e");
        Assert.Equal(["2024-03-05 07:08:09.1234 [Info]: x\n", "2024-03-05 07:08:09.1234 [Debug]: d\n", "2024-03-05 07:08:09.1234 [Error]: e\n"], log.Lines);
    }

    [Fact]
    public void ErrorObject_WritesAtMostTenOfTheChain()
    {
        Exception error = new InvalidOperationException("e12");
        for (var i = 11; i >= 0; i--) error = new InvalidOperationException($"e{i}", error);
        var text = LoggerHelper.BuildExceptionString(error);
        Assert.Contains("System.InvalidOperationException, e9\n", text, StringComparison.Ordinal);
        Assert.DoesNotContain("e10", text, StringComparison.Ordinal);
    }

    [Fact]
    public void SimpleLogger_UnwritableDirectory_LosesLineWithoutThrowing()
    {
        var file = Path.GetTempFileName();
        var logger = new SimpleLogger { LogDir = Path.Combine(file, "sub") };
        logger.Info("lost");
        File.Delete(file);
    }

    [Fact]
    public void MultLogger_FirstFailureStopsTheRest_AndInterceptorFailuresAreSwallowed()
    {
        var second = new Capture();
        var mult = new MultLogger([new Throwing(), second]);
        Assert.Throws<InvalidOperationException>(() => mult.Info("x"));
        Assert.Empty(second.Lines);

        var calls = new List<string>();
        var fan = new DefaultInterceptor().With(new ThrowingInterceptor(calls)).With(new RecordingInterceptor(calls));
        fan.ExecuteOnFrameSendingSafe(ReadOnlySequence<byte>.Empty);
        ((IInterceptor?)null).ExecuteOnFrameProcessingSafe(ReadOnlySequence<byte>.Empty);
        Assert.Equal(["throwing"], calls);
    }

    private sealed class Throwing : ILogger
    {
        public void Debug(string text) => throw new InvalidOperationException();
        public void Info(string text) => throw new InvalidOperationException();
        public void Error(string text) => throw new InvalidOperationException();
        public void Error(Exception error) => throw new InvalidOperationException();
    }

    private sealed class ThrowingInterceptor(List<string> calls) : InterceptorBase
    {
        public override void OnFrameSending(ReadOnlySequence<byte> frame) { calls.Add("throwing"); throw new InvalidOperationException(); }
    }

    private sealed class RecordingInterceptor(List<string> calls) : InterceptorBase
    {
        public override void OnFrameSending(ReadOnlySequence<byte> frame) => calls.Add("recording");
    }
}
