using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Platform.Lua;

namespace Bench.Lua;

/// <summary>
/// The same Lua workload under our runtime with our lpeg and cjson, and under the reference interpreter with its C
/// libraries: a CSV-like grammar with Ct/Cs/C captures over 1 MB, 50 times; the same grammar without captures; cjson
/// encode plus decode of a 50 KB nested table, 2000 times. The reference runs as a process (its start and input
/// building are a few milliseconds of each measurement); 2000 line round trips over a loopback TCP pair with the socket
/// core. Without the reference installed those cases print a message and do nothing.
/// </summary>
[MemoryDiagnoser]
public class BenchmarkScriptLibraries
{
    private const string Reference = "/usr/bin/lua5.4";
    private static readonly string s_Workload = Path.Combine(AppContext.BaseDirectory, "Lua", "script_libraries_workload.lua");

    private LuaEnv _env = null!;
    private bool _haveReference;

    [Params("captures", "nocaptures", "cjson", "socket")]
    public string Work { get; set; } = "captures";

    [GlobalSetup]
    public void Setup()
    {
        _env = new LuaEnv();
        LuaLibraries.OpenAll(_env);
        LuaLibraries.OpenSocket(_env);
        _env.DoBuffer(File.ReadAllBytes(s_Workload), "@script_libraries_workload.lua");
        _env.DoString($"setup('{Work}')", "=setup");
        _haveReference = File.Exists(Reference) && RunReference("none") == 0 && (Work != "socket" || RunReference("socket") == 0);
        if (!_haveReference)
        {
            Console.WriteLine("reference lua5.4 with lua-lpeg, lua-cjson and lua-socket not installed: reference cases skipped");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _env.Dispose();

    [Benchmark(Baseline = true)]
    public void ReferenceC()
    {
        if (_haveReference)
        {
            RunReference(Work);
        }
    }

    [Benchmark]
    public void Ours() => _env.DoString($"run('{Work}')", "=run");

    private static int RunReference(string work)
    {
        var psi = new ProcessStartInfo(Reference) { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("-e");
        psi.ArgumentList.Add($"WORK = '{work}'");
        psi.ArgumentList.Add(s_Workload);
        using Process p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode;
    }
}
