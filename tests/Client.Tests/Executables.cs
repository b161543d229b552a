using System.Diagnostics;
using System.Text;

namespace Client.Tests;

/// <summary>What a finished process left: its exit code and everything it wrote (stdout then stderr).</summary>
internal sealed record RunResult(int ExitCode, string StdOut, string StdErr)
{
    public string Output => StdOut + StdErr;
}

/// <summary>Starts the built client and sample server as their own processes, the way the README starts them.</summary>
internal static class Executables
{
    public static string ClientDll => Path.Combine(AppContext.BaseDirectory, "Client.dll");

    public static string ServerDll => Path.Combine(AppContext.BaseDirectory, "Server.dll");

    /// <summary>The repository's content folder.</summary>
    public static string RepositoryContent { get; } = Repo.ContentFolder;

    public static ProcessStartInfo StartInfo(string dll, IEnumerable<string> args, string? workingDirectory = null, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(dll);
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }

        foreach (KeyValuePair<string, string?> kv in environment ?? new Dictionary<string, string?>())
        {
            if (kv.Value is null)
            {
                psi.Environment.Remove(kv.Key);
            }
            else
            {
                psi.Environment[kv.Key] = kv.Value;
            }
        }

        return psi;
    }

    public static RunResult Run(ProcessStartInfo psi, int timeoutSeconds = 120)
    {
        using var running = RunningProcess.Start(psi);
        return running.WaitForExit(timeoutSeconds);
    }

    /// <summary>Runs the client with <paramref name="args"/>.</summary>
    public static RunResult RunClient(IEnumerable<string> args, string? workingDirectory = null, IReadOnlyDictionary<string, string?>? environment = null) =>
        Run(StartInfo(ClientDll, args, workingDirectory, environment));

    /// <summary>Copies the repository's content (without its build output) into <paramref name="target"/>.</summary>
    public static string CopyContent(string target)
    {
        foreach (string file in Directory.EnumerateFiles(RepositoryContent, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(RepositoryContent, file);
            if (relative.StartsWith("build" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                continue;
            }

            string to = Path.Combine(target, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }

        return target;
    }
}

/// <summary>A started process whose output is collected while it runs.</summary>
internal sealed class RunningProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _out = new();
    private readonly StringBuilder _err = new();
    private readonly TaskCompletionSource _outDone = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _errDone = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private RunningProcess(Process process)
    {
        _process = process;
    }

    public int Id => _process.Id;

    public string StdOut
    {
        get
        {
            lock (_out)
            {
                return _out.ToString();
            }
        }
    }

    public static RunningProcess Start(ProcessStartInfo psi)
    {
        var p = new Process { StartInfo = psi };
        var running = new RunningProcess(p);
        p.OutputDataReceived += (_, e) => Append(running._out, running._outDone, e.Data);
        p.ErrorDataReceived += (_, e) => Append(running._err, running._errDone, e.Data);
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return running;
    }

    private static void Append(StringBuilder sb, TaskCompletionSource done, string? line)
    {
        if (line is null)
        {
            done.TrySetResult();
            return;
        }

        lock (sb)
        {
            sb.Append(line).Append('\n');
        }
    }

    /// <summary>Waits until stdout holds <paramref name="text"/>; false when the process ended or the time ran out first.</summary>
    public bool WaitForOutput(string text, int timeoutSeconds = 60)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(timeoutSeconds))
        {
            if (StdOut.Contains(text, StringComparison.Ordinal))
            {
                return true;
            }

            if (_process.HasExited)
            {
                return StdOut.Contains(text, StringComparison.Ordinal);
            }

            Thread.Sleep(50);
        }

        return false;
    }

    /// <summary>Sends a POSIX signal (the process class can only kill).</summary>
    public void Signal(string name)
    {
        using Process kill = Process.Start("kill", new[] { "-" + name, Id.ToString(System.Globalization.CultureInfo.InvariantCulture) })!;
        kill.WaitForExit();
    }

    public RunResult WaitForExit(int timeoutSeconds = 120)
    {
        if (!_process.WaitForExit(timeoutSeconds * 1000))
        {
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{_process.StartInfo.ArgumentList[0]} did not exit within {timeoutSeconds} s\n{StdOut}");
        }

        Task.WaitAll(new Task[] { _outDone.Task, _errDone.Task }, TimeSpan.FromSeconds(10));
        string err;
        lock (_err)
        {
            err = _err.ToString();
        }

        return new RunResult(_process.ExitCode, StdOut, err);
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }

        _process.Dispose();
    }
}
