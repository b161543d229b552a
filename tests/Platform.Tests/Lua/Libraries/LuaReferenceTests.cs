using System.Diagnostics;
using Platform.Lua;
using Xunit.Abstractions;

namespace Platform.Tests.Lua.Libraries;

/// <summary>
/// Runs each Lua case file under the reference interpreter with its C libraries and under our runtime with ours,
/// and compares the printed lines. Without the reference installed only our own run is checked (it must finish and
/// keep every deliberate answer).
/// </summary>
public sealed class LuaReferenceTests
{
    private static readonly string s_Cases = Path.Combine(AppContext.BaseDirectory, "Lua", "Cases");

    private readonly ITestOutputHelper _output;

    public LuaReferenceTests(ITestOutputHelper output) => _output = output;

    [Theory]
    [InlineData("lpeg_cases.lua")]
    [InlineData("cjson_cases.lua")]
    [InlineData("re_cases.lua")]
    [InlineData("socket_cases.lua")]
    public void CaseFile_AnswersLikeTheReference(string file) => Compare(file);

    private void Compare(string file)
    {
        string[] ours = RunOurs(file);
        string[]? reference = RunReference(file);
        if (reference is null)
        {
            _output.WriteLine("reference lua5.4 with lua-cjson, lua-lpeg and lua-socket not installed: checking our run only");
            Assert.DoesNotContain(ours, l => l.Contains("differs from the kept answer", StringComparison.Ordinal));
            return;
        }

        var diffs = new List<string>();
        for (int i = 0; i < Math.Max(ours.Length, reference.Length); i++)
        {
            string o = i < ours.Length ? ours[i] : "<missing>";
            string r = i < reference.Length ? reference[i] : "<missing>";
            if (o != r)
            {
                diffs.Add($"reference: {r}\n     ours: {o}");
            }
        }

        Assert.True(diffs.Count == 0, $"{diffs.Count} cases differ:\n" + string.Join("\n", diffs));
    }

    internal static string[] RunOurs(string file)
    {
        using var env = new LuaEnv();
        LuaLibraries.OpenAll(env);
        LuaLibraries.OpenSocket(env);
        env.DoString("OUT = {} print = function(...) local t = table.pack(...) for i = 1, t.n do t[i] = tostring(t[i]) end OUT[#OUT + 1] = table.concat(t, '\\t') end", "=setup");
        env.DoBuffer(File.ReadAllBytes(Path.Combine(s_Cases, "harness.lua")), "@harness.lua");
        env.DoBuffer(File.ReadAllBytes(Path.Combine(s_Cases, file)), "@" + file);
        return env.DoString<string>("return table.concat(OUT, '\\n')", "=collect").Split('\n');
    }

    /// <summary>The reference's printed lines, or null when it is not installed.</summary>
    internal static string[]? RunReference(string file, string? packagePath = null)
    {
        if (!File.Exists("/usr/bin/lua5.4"))
        {
            return null;
        }

        var psi = new ProcessStartInfo("/usr/bin/lua5.4")
        {
            WorkingDirectory = s_Cases,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add("-e");
        psi.ArgumentList.Add("IMPL = 'ref' for _, m in ipairs({'cjson', 'lpeg', 'socket.core', 'mime.core'}) do if not pcall(require, m) then os.exit(3) end end " +
            (packagePath is null ? string.Empty : $"package.path = '{packagePath};' .. package.path ") + "dofile('harness.lua')");
        psi.ArgumentList.Add(file);
        using Process p = Process.Start(psi)!;
        string stdout = p.StandardOutput.ReadToEnd();
        string stderr = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(60_000))
        {
            p.Kill();
            throw new TimeoutException("reference interpreter did not finish");
        }

        if (p.ExitCode == 3)
        {
            return null;
        }

        Assert.True(p.ExitCode == 0, "reference run failed: " + stderr);
        return stdout.TrimEnd('\n').Split('\n');
    }
}
