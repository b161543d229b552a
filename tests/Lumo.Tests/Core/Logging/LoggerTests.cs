/*
 * Covers the line format of the loggers, the text built for exception chains, and what happens
 * when logging or interception fails. Small in-memory loggers and interceptors record what reaches
 * them, and only the SimpleLogger test touches the disk. A failure is lost silently in
 * SimpleLogger, passes through MultLogger to the caller, and is swallowed by the Safe interceptor
 * calls.
 */
using System.Buffers;
using Lumo.Tests.TestSupport;

namespace Lumo.Tests.Core.Logging;

public class LoggerTests
{
    /// <summary>
    /// Overrides only the final write, so the lines it collects have already been formatted by
    /// AbstractLogger, newline included.
    /// </summary>
    private sealed class Capture : AbstractLogger
    {
        public List<string> Lines { get; } = [];
        protected override void Write(string text) => Lines.Add(text);
    }

    [Fact]
    public void Info_WritesTimeLevelAndText()
    {
        var clock = new ManualTimeProvider();
        // A tick is 100 ns, so 1,234,000 ticks are 0.1234 s, which shows as the four decimals in
        // the expected lines.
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
        // Wraps from the inside out, giving thirteen exceptions with e0 outermost and e12
        // innermost. The text must stop after the tenth, e9.
        for (var i = 11; i >= 0; i--) error = new InvalidOperationException($"e{i}", error);
        var text = LoggerHelper.BuildExceptionString(error);
        Assert.Contains("System.InvalidOperationException, e9\n", text, StringComparison.Ordinal);
        Assert.DoesNotContain("e10", text, StringComparison.Ordinal);
    }

    [Fact]
    public void SimpleLogger_UnwritableDirectory_LosesLineWithoutThrowing_AndWritesOnceItCan()
    {
        // A file where the directory should be: nothing can be created under it.
        var root = Path.Combine(Path.GetTempPath(), "zn-lumo-log-" + Guid.NewGuid().ToString("N")[..8]);
        File.WriteAllText(root, "not a directory");
        var logger = new SimpleLogger { LogDir = Path.Combine(root, "sub") };
        try
        {
            logger.Info("lost");
            // The failed write must neither throw nor touch the file that stands in the way.
            Assert.Equal("not a directory", File.ReadAllText(root));

            // With the obstacle gone, the same logger must create the missing directories and
            // write. A single line in the file shows that the lost one was not kept for later.
            File.Delete(root);
            logger.Info("kept");
            var lines = File.ReadAllLines(logger.GetLogFilePath());
            Assert.Single(lines);
            Assert.EndsWith("[Info]: kept", lines[0], StringComparison.Ordinal);
        }
        finally
        {
            // The root is a file or a directory depending on how far the test got. File.Delete
            // accepts a missing file.
            if (Directory.Exists(root))
            {
                Directory.Delete(root, true);
            }
            else
            {
                File.Delete(root);
            }
        }
    }

    [Fact]
    public void MultLogger_FirstFailureStopsTheRest_AndInterceptorFailuresAreSwallowed()
    {
        var second = new Capture();
        // The failing logger comes first, so an empty second logger proves that the call stopped
        // there.
        var mult = new MultLogger([new Throwing(), second]);
        Assert.Throws<InvalidOperationException>(() => mult.Info("x"));
        Assert.Empty(second.Lines);

        var calls = new List<string>();
        var fan = new DefaultInterceptor().With(new ThrowingInterceptor(calls)).With(new RecordingInterceptor(calls));
        // The exception is swallowed, yet it still ends the round, so the recording interceptor is
        // not reached. The next call shows that a null interceptor is accepted.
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
        /// <summary>
        /// Records before throwing, so the test can tell that it ran.
        /// </summary>
        public override void OnFrameSending(ReadOnlySequence<byte> frame) { calls.Add("throwing"); throw new InvalidOperationException(); }
    }

    private sealed class RecordingInterceptor(List<string> calls) : InterceptorBase
    {
        public override void OnFrameSending(ReadOnlySequence<byte> frame) => calls.Add("recording");
    }
}
