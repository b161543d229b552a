namespace Bench;

internal static class Program
{
    private static int Main(string[] args)
    {
        // The frame benchmark's floor is a program of its own, run beside the sample by bench/frame.py.
        if (args.Length > 0 && args[0] == "--floor")
        {
            return Rendering.FloorFrame.Run(args);
        }

        BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
