using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Platform.Audio.Backends;

/// <summary>
/// A silent output for machines without a sound device: the audio engine's output goes through the system sound
/// library's file plugin into a pipe that this sink drains at the output's own sample rate, so the engine mixes at
/// real-time pace and nothing is heard.
/// </summary>
/// <remarks>
/// The audio engine falls back to its own null device only when no system sound library is installed at all; with
/// the library present but no card, the device simply fails to open. The sink points the library's configuration
/// (for this process only) at a null device behind a file plugin writing to the pipe; the plugin writes a WAV
/// header first, which gives the rate the pipe is drained at. Linux only.
/// </remarks>
internal sealed partial class NullAudioSink : IDisposable
{
    private const int O_RDONLY = 0;
    private const int O_NONBLOCK = 0x800;
    private const int F_SETPIPE_SZ = 1031;
    private const int WavHeaderBytes = 44;

    /// <summary>The system sound libraries the audio engine tries before its own null device.</summary>
    private static readonly string[] s_SystemSoundLibraries = ["libpulse.so.0", "libasound.so.2", "libjack.so.0"];

    private readonly string _folder;
    private readonly int _fd;
    private readonly Thread _drain;
    private volatile bool _stop;

    private NullAudioSink(string folder, int fd)
    {
        _folder = folder;
        _fd = fd;
        _drain = new Thread(Drain) { IsBackground = true, Name = "Audio null sink" };
        _drain.Start();
    }

    /// <summary>
    /// Turns off the system sound library's own error printing (Linux), so a machine without a card gets the one
    /// audio line instead of the library's report of every device it tried. Nothing happens where it is not installed.
    /// </summary>
    public static unsafe void QuietSystemLibrary()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            _ = snd_lib_error_set_handler(&IgnoreLibraryError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static unsafe void IgnoreLibraryError(byte* file, int line, byte* function, int error, byte* format)
    {
    }

    /// <summary>True on Linux when none of the sound libraries the audio engine looks for is installed (it then opens its own null device).</summary>
    public static bool NoSystemSoundLibrary()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        foreach (string name in s_SystemSoundLibraries)
        {
            if (NativeLibrary.TryLoad(name, out nint handle))
            {
                NativeLibrary.Free(handle);
                return false;
            }
        }

        return true;
    }

    /// <summary>Starts the sink and points the sound library at it; null (and why) where that cannot be done.</summary>
    public static NullAudioSink? TryStart(out string? fault)
    {
        fault = null;
        if (!OperatingSystem.IsLinux())
        {
            fault = "no null output on this system";
            return null;
        }

        string? folder = null;
        try
        {
            folder = Directory.CreateTempSubdirectory("zn-audio-").FullName;
            string pipe = Path.Combine(folder, "out.pipe");
            string config = Path.Combine(folder, "null.conf");
            if (mkfifo(pipe, 0x180) != 0)
            {
                throw new IOException($"pipe not made (errno {Marshal.GetLastPInvokeError()})");
            }

            // Opened for reading without blocking, so the plugin's open for writing finds a reader.
            int fd = open(pipe, O_RDONLY | O_NONBLOCK);
            if (fd < 0)
            {
                throw new IOException($"pipe not opened (errno {Marshal.GetLastPInvokeError()})");
            }

            // A small pipe keeps the mixer close to the wall clock (a page is the smallest Linux allows).
            _ = fcntl(fd, F_SETPIPE_SZ, 4096);
            File.WriteAllText(config, $"pcm.!default {{ type file slave.pcm {{ type null }} file \"{pipe}\" format \"wav\" }}\n");
            if (setenv("ALSA_CONFIG_PATH", config, 1) != 0)
            {
                _ = close(fd);
                throw new IOException("sound library configuration not set");
            }

            return new NullAudioSink(folder, fd);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            fault = "no null output: " + e.Message;
            TryDelete(folder);
            return null;
        }
    }

    /// <summary>Stops draining; call after the device is closed (the device's last writes still drain until then).</summary>
    public void Dispose()
    {
        _stop = true;
        _drain.Join(TimeSpan.FromSeconds(2));
        _ = close(_fd);
        TryDelete(_folder);
    }

    private unsafe void Drain()
    {
        byte[] buffer = new byte[16384];
        byte[] header = new byte[WavHeaderBytes];
        int headerRead = 0;
        double bytesPerSecond = 0;
        long drained = 0;
        var clock = new Stopwatch();
        while (!_stop)
        {
            long allowed = headerRead < WavHeaderBytes
                ? WavHeaderBytes - headerRead
                : (long)(clock.Elapsed.TotalSeconds * bytesPerSecond) - drained;

            // After a stall (a suspended process, a busy machine) the pace starts again instead of catching up at once.
            if (allowed > bytesPerSecond / 4 && headerRead >= WavHeaderBytes)
            {
                clock.Restart();
                drained = 0;
                allowed = 0;
            }

            long n = 0;
            if (allowed > 0)
            {
                fixed (byte* p = buffer)
                {
                    n = read(_fd, p, (nint)Math.Min(allowed, buffer.Length));
                }
            }

            if (n <= 0)
            {
                Thread.Sleep(2);
                continue;
            }

            if (headerRead < WavHeaderBytes)
            {
                Array.Copy(buffer, 0, header, headerRead, n);
                headerRead += (int)n;
                if (headerRead == WavHeaderBytes)
                {
                    int rate = BitConverter.ToInt32(header, 24);
                    int channels = BitConverter.ToInt16(header, 22);
                    int bits = BitConverter.ToInt16(header, 34);
                    bytesPerSecond = rate > 0 && channels > 0 && bits > 0 ? (double)rate * channels * bits / 8 : 48000 * 8;
                    clock.Start();
                }

                continue;
            }

            drained += n;
        }
    }

    private static void TryDelete(string? folder)
    {
        try
        {
            if (folder is not null && Directory.Exists(folder))
            {
                Directory.Delete(folder, true);
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int mkfifo(string path, uint mode);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int fcntl(int fd, int command, int argument);

    [LibraryImport("libc", SetLastError = true)]
    private static unsafe partial nint read(int fd, byte* buffer, nint count);

    [LibraryImport("libc")]
    private static partial int close(int fd);

    [LibraryImport("libasound.so.2")]
    private static unsafe partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
