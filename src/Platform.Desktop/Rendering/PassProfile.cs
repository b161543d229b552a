using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Platform.Core;

namespace Platform.Desktop.Rendering;

/// <summary>
/// GPU time per pass in the window, for measuring: with <c>ZN_PASS_PROFILE=1</c> in the environment every pass
/// boundary waits for the GPU (glFinish) and the time since the last boundary goes to the section that just ended.
/// At quit one block gives each section's mean milliseconds per frame over the last frames, its share of the frame and
/// how often a frame entered it.
/// </summary>
/// <remarks>
/// The waits cost the overlap between CPU and GPU, so the frame is slower while profiling; the shares are what
/// count. Sections are "camera: pass", the work of a camera between its passes, the final blit and overlay passes,
/// the draw steps after the cameras, the swap (with any frame pacing) and the frame's update on the CPU. Off, each
/// hook is one test of a static field. Main thread only.
/// </remarks>
internal static class PassProfile
{
    /// <summary>How many of the last frames the means cover.</summary>
    public const int Window = 120;

    public static readonly bool Enabled = Environment.GetEnvironmentVariable("ZN_PASS_PROFILE") is { Length: > 0 } v && v != "0";

    /// <summary>With <c>ZN_PASS_PROFILE=draws</c> each draw is a section of its own too, named by pass and material.</summary>
    public static readonly bool Draws = Enabled && Environment.GetEnvironmentVariable("ZN_PASS_PROFILE") == "draws";

    /// <summary>With <c>ZN_PASS_PROFILE=frame</c> nothing waits for the GPU: only the frame's wall and CPU time (every thread's, the GPU's too on a software rasteriser) are kept.</summary>
    public static readonly bool FrameOnly = Enabled && Environment.GetEnvironmentVariable("ZN_PASS_PROFILE") == "frame";

    private static readonly Dictionary<string, int> s_Ids = new(StringComparer.Ordinal);
    private static readonly Dictionary<(string, string), string> s_Names = new();
    private static readonly List<string> s_Sections = new();
    private static readonly List<double[]> s_History = new();
    private static double[] s_Frame = new double[16];
    private static double[] s_FrameMain = new double[16];
    private static readonly List<double[]> s_MainHistory = new();
    private static double s_MainMark;
    private static double[] s_FrameAll = new double[16];
    private static long[] s_FrameTriangles = new long[16];
    private static readonly List<long[]> s_TriangleHistory = new();
    private static readonly List<double[]> s_AllHistory = new();
    private static double s_AllMark;
    private static int[] s_Entered = new int[16];
    private static readonly List<int[]> s_EnteredHistory = new();
    private static int s_Current = -1;
    private static long s_Mark;
    private static int s_Frames;
    private static string s_Camera = "";
    private static string s_Pass = "";
    private static readonly double[] s_FrameWall = new double[Window];
    private static readonly double[] s_FrameCpu = new double[Window];
    private static long s_FrameMark;
    private static TimeSpan s_CpuMark;
    private static Process? s_Process;
    private static readonly Dictionary<(string, string), string> s_DrawNames = new();

    /// <summary>Ends the running section at a GPU-idle point and starts <paramref name="section"/>.</summary>
    public static void Enter(string section)
    {
        if (!FrameOnly)
        {
            GlNative.Finish();
        }

        long now = Stopwatch.GetTimestamp();
        if (s_Current >= 0)
        {
            s_Frame[s_Current] += Stopwatch.GetElapsedTime(s_Mark, now).TotalMilliseconds;
        }

        double main = MainThreadCpuMilliseconds();
        if (s_Current >= 0)
        {
            s_FrameMain[s_Current] += main - s_MainMark;
        }

        s_MainMark = main;
        double all = CpuMilliseconds(processCpuClock);
        if (s_Current >= 0)
        {
            s_FrameAll[s_Current] += all - s_AllMark;
        }

        s_AllMark = all;

        s_Current = IdOf(section);
        s_Entered[s_Current]++;
        s_Mark = now;
    }

    /// <summary>A pipeline event: passes and cameras open sections of their own.</summary>
    public static void OnEvent(Platform.Rendering.Backends.RenderEventKind kind, string name)
    {
        switch (kind)
        {
            case Platform.Rendering.Backends.RenderEventKind.BeginCamera:
                s_Camera = name;
                Enter(Named(name, "camera set-up"));
                break;
            case Platform.Rendering.Backends.RenderEventKind.BeginPass:
                s_Pass = s_Camera.Length > 0 ? Named(s_Camera, name) : name;
                Enter(s_Pass);
                break;
            case Platform.Rendering.Backends.RenderEventKind.EndPass:
                s_Pass = s_Camera.Length > 0 ? Named(s_Camera, "between passes") : "between cameras";
                Enter(s_Pass);
                break;
            case Platform.Rendering.Backends.RenderEventKind.EndCamera:
                s_Camera = "";
                Enter("between cameras");
                break;
        }
    }

    /// <summary>A draw of <paramref name="material"/> with <paramref name="triangles"/> starts (draw profiles): its time goes to the pass and material.</summary>
    public static void BeginDraw(string material, long triangles)
    {
        if (!s_DrawNames.TryGetValue((s_Pass, material), out string? name))
        {
            name = s_Pass + " > " + material;
            s_DrawNames[(s_Pass, material)] = name;
        }

        Enter(name);
        s_FrameTriangles[s_Current] += triangles;
    }

    /// <summary>The draw is submitted: time goes back to its pass.</summary>
    public static void EndDraw() => Enter(s_Pass);

    /// <summary>Closes the frame's record (after the swap); what follows counts as the next frame's update.</summary>
    public static void EndFrame()
    {
        Enter("update and scripts (CPU)");
        int slot = s_Frames % Window;
        s_Process ??= Process.GetCurrentProcess();
        s_Process.Refresh();
        TimeSpan cpu = s_Process.TotalProcessorTime;
        long now = Stopwatch.GetTimestamp();
        s_FrameWall[slot] = s_FrameMark == 0 ? 0 : Stopwatch.GetElapsedTime(s_FrameMark, now).TotalMilliseconds;
        s_FrameCpu[slot] = s_FrameMark == 0 ? 0 : (cpu - s_CpuMark).TotalMilliseconds;
        s_FrameMark = now;
        s_CpuMark = cpu;
        for (int i = 0; i < s_Sections.Count; i++)
        {
            s_History[i][slot] = s_Frame[i];
            s_MainHistory[i][slot] = s_FrameMain[i];
            s_FrameMain[i] = 0;
            s_AllHistory[i][slot] = s_FrameAll[i];
            s_FrameAll[i] = 0;
            s_TriangleHistory[i][slot] = s_FrameTriangles[i];
            s_FrameTriangles[i] = 0;
            s_Frame[i] = 0;
            s_EnteredHistory[i][slot] = s_Entered[i];
            s_Entered[i] = 0;
        }

        s_Frames++;
    }

    /// <summary>The block of means, largest first; empty before a whole frame was profiled.</summary>
    public static string Report()
    {
        int frames = Math.Min(s_Frames, Window);
        if (frames == 0)
        {
            return "";
        }

        var rows = new List<(double Ms, double Main, double All, double Times, double Triangles, string Name)>();
        double total = 0;
        for (int i = 0; i < s_Sections.Count; i++)
        {
            double sum = 0, main = 0, all = 0, triangles = 0;
            long times = 0;
            for (int f = 0; f < frames; f++)
            {
                sum += s_History[i][f];
                main += s_MainHistory[i][f];
                all += s_AllHistory[i][f];
                triangles += s_TriangleHistory[i][f];
                times += s_EnteredHistory[i][f];
            }

            if (sum > 0)
            {
                rows.Add((sum / frames, main / frames, all / frames, times / (double)frames, triangles / frames, s_Sections[i]));
                total += sum / frames;
            }
        }

        rows.Sort((a, b) => b.Ms.CompareTo(a.Ms));
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"[PassProfile](Quit)mean ms per frame over the last frames:[{frames}] frame:[{s_FrameWall.AsSpan(0, frames).ToArray().Average():F2}] CPU of all threads:[{s_FrameCpu.AsSpan(0, frames).ToArray().Average():F2}]");
        if (FrameOnly)
        {
            return sb.ToString();
        }

        sb.Append(Draws ? "\n      ms  share  main-thread CPU ms  all threads' CPU ms  entered per frame  triangles per frame  section"
            : "\n      ms  share  main-thread CPU ms  all threads' CPU ms  entered per frame  section");
        foreach ((double ms, double main, double all, double times, double triangles, string name) in rows)
        {
            sb.Append('\n').Append(CultureInfo.InvariantCulture, $"{ms,8:F2} {ms / total * 100,5:F1}% {main,8:F2} {all,8:F2} {times,6:F1}x  ");
            if (Draws)
            {
                sb.Append(CultureInfo.InvariantCulture, $"{triangles,8:F0}  ");
            }

            sb.Append(name);
        }

        return sb.ToString();
    }

    /// <summary>Writes the block to the log once at quit.</summary>
    public static void LogReport()
    {
        string report = Report();
        if (report.Length > 0)
        {
            EngineConsole.Log(report);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>CPU time the calling (main) thread has used, in ms; 0 where the clock is not there (not Linux).</summary>
    /// <remarks>On a software rasteriser the main thread bins the draws and shades their vertices, the rasteriser's threads the pixels: a section's main-thread share shows which of the two it waits on.</remarks>
    private static double MainThreadCpuMilliseconds() => CpuMilliseconds(threadCpuClock);

    private const int processCpuClock = 2;
    private const int threadCpuClock = 3;

    /// <summary>CPU time of the calling thread or of the whole process (every thread: on a software rasteriser the pixels' too), in ms; 0 off Linux.</summary>
    private static double CpuMilliseconds(int clock)
    {
        if (!OperatingSystem.IsLinux())
        {
            return 0;
        }

        return ClockGetTime(clock, out TimeSpec t) == 0 ? (t.Seconds * 1000.0) + (t.Nanoseconds / 1e6) : 0;
    }

    private static string Named(string camera, string pass)
    {
        if (!s_Names.TryGetValue((camera, pass), out string? name))
        {
            name = camera + ": " + pass;
            s_Names[(camera, pass)] = name;
        }

        return name;
    }

    private static int IdOf(string section)
    {
        if (!s_Ids.TryGetValue(section, out int id))
        {
            id = s_Sections.Count;
            s_Ids[section] = id;
            s_Sections.Add(section);
            s_History.Add(new double[Window]);
            s_MainHistory.Add(new double[Window]);
            s_AllHistory.Add(new double[Window]);
            s_TriangleHistory.Add(new long[Window]);
            s_EnteredHistory.Add(new int[Window]);
            if (s_Frame.Length < s_Sections.Count)
            {
                Array.Resize(ref s_Frame, s_Sections.Count * 2);
                Array.Resize(ref s_FrameMain, s_Sections.Count * 2);
                Array.Resize(ref s_FrameAll, s_Sections.Count * 2);
                Array.Resize(ref s_FrameTriangles, s_Sections.Count * 2);
                Array.Resize(ref s_Entered, s_Sections.Count * 2);
            }
        }

        return id;
    }
}
