using System.Globalization;

namespace Client;

/// <summary>The client's command line.</summary>
internal sealed class ClientOptions
{
    public bool Headless { get; private set; }

    /// <summary>Quit with exit code 0 after this many frames; 0 runs until the window closes.</summary>
    public int Frames { get; private set; }

    public string? ScreenshotPath { get; private set; }

    public string? DataPath { get; private set; }

    public int Width { get; private set; } = 1280;

    public int Height { get; private set; } = 720;

    /// <summary>The content folder (holding manifest.json); null looks for content/ above the executable and the working folder.</summary>
    public string? ContentPath { get; private set; }

    /// <summary>An external game server to connect to instead of starting the embedded one; null starts it.</summary>
    public System.Net.IPEndPoint? Server { get; private set; }

    /// <summary>An external CDN (http or https base URL) in place of the embedded one; null starts the embedded one.</summary>
    public string? CdnUrl { get; private set; }

    /// <summary>Bytes a second the embedded CDN sends bodies at; null: 4 MiB/s in a window, unpaced headless.</summary>
    public long? CdnRate { get; private set; }

    /// <summary>The embedded CDN's pace in a window, so the patch view's sizes, speed and bar are seen moving.</summary>
    public const long DefaultWindowCdnRate = 4L * 1024 * 1024;

    /// <summary>The rate the embedded CDN uses: <see cref="CdnRate"/>, else the default of the mode.</summary>
    public long EffectiveCdnRate => CdnRate ?? (Headless ? 0 : DefaultWindowCdnRate);

    /// <summary>The sample demo to start straight into ("list" prints the names); null starts on the world.</summary>
    public string? Demo { get; private set; }

    /// <summary>Which way the client boots: the boot loader, the older loader, or the skill preview runtime.</summary>
    public BootRoad Road { get; private set; }

    /// <summary>Largest window side accepted; larger sizes fail in the window system without a message of ours.</summary>
    public const int MaxWindowSide = 16384;

    private const int k_MinWindowSide = 64;

    public const string Usage =
        "usage: Client [--headless] [--frames N] [--screenshot FILE] [--data DIR] [--content DIR] [--size WxH] [--server IP:PORT]\n" +
        "              [--cdn URL] [--cdn-rate BYTES] [--boot older] [--editor-preview] [--demo NAME]\n" +
        "  --headless         run without a window (fixed 60 Hz time step)\n" +
        "  --frames N         quit with exit code 0 after N frames (1 when start-up fails)\n" +
        "  --screenshot FILE  save the last frame as PNG before quitting (needs --frames and a window)\n" +
        "  --data DIR         folder for persistent data (log file, downloads, preferences); one client per folder\n" +
        "  --content DIR      the content folder (the one holding manifest.json); default: content/ found upwards\n" +
        "  --size WxH         window size, 64 to 16384 on each side (default 1280x720)\n" +
        "  --server IP:PORT   play against this game server instead of starting the embedded one\n" +
        "  --cdn URL          patch from this CDN (a static HTTP or HTTPS server of content/build/CDN) instead of the embedded one\n" +
        "  --cdn-rate BYTES   bytes a second the embedded CDN sends (0 unpaced; default 4194304 in a window, 0 headless)\n" +
        "  --boot older       boot through the older loader and its patch view (default: the current boot loader)\n" +
        "  --editor-preview   run the skill preview runtime instead of the game\n" +
        "  --demo NAME        start the sample straight into one feature demo's window; --demo list prints the names";

    /// <summary>Parses the arguments; null with <paramref name="error"/> set when they are wrong.</summary>
    public static ClientOptions? Parse(string[] args, out string? error)
    {
        var options = new ClientOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case "--headless":
                    options.Headless = true;
                    break;
                case "--frames":
                    if (!TryNext(args, ref i, out string? frames) ||
                        !int.TryParse(frames, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
                    {
                        error = "--frames needs a positive whole number";
                        return null;
                    }

                    options.Frames = n;
                    break;
                case "--screenshot":
                    if (!TryNext(args, ref i, out string? file))
                    {
                        error = "--screenshot needs a file name";
                        return null;
                    }

                    options.ScreenshotPath = file;
                    break;
                case "--data":
                    if (!TryNext(args, ref i, out string? dir))
                    {
                        error = "--data needs a folder";
                        return null;
                    }

                    options.DataPath = dir;
                    break;
                case "--content":
                    if (!TryNext(args, ref i, out string? content))
                    {
                        error = "--content needs a folder";
                        return null;
                    }

                    options.ContentPath = content;
                    break;
                case "--size":
                    if (!TryNext(args, ref i, out string? size) || !TryParseSize(size!, out int w, out int h))
                    {
                        error = $"--size needs WIDTHxHEIGHT with each side from {k_MinWindowSide} to {MaxWindowSide}, e.g. 1280x720";
                        return null;
                    }

                    options.Width = w;
                    options.Height = h;
                    break;
                case "--server":
                    if (!TryNext(args, ref i, out string? server) || !System.Net.IPEndPoint.TryParse(server!, out System.Net.IPEndPoint? endPoint) ||
                        endPoint.Port == 0)
                    {
                        error = "--server needs an IP address and a port, e.g. 127.0.0.1:4567 or [::1]:4567";
                        return null;
                    }

                    options.Server = endPoint;
                    break;
                case "--cdn":
                    if (!TryNext(args, ref i, out string? cdn) || !Uri.TryCreate(cdn, UriKind.Absolute, out Uri? cdnUri) ||
                        (cdnUri.Scheme != Uri.UriSchemeHttp && cdnUri.Scheme != Uri.UriSchemeHttps))
                    {
                        error = "--cdn needs an http or https URL, e.g. http://127.0.0.1:8080";
                        return null;
                    }

                    options.CdnUrl = cdn!.TrimEnd('/');
                    break;
                case "--cdn-rate":
                    if (!TryNext(args, ref i, out string? rate) ||
                        !long.TryParse(rate, NumberStyles.None, CultureInfo.InvariantCulture, out long bytes))
                    {
                        error = "--cdn-rate needs a whole number of bytes a second (0 for unpaced)";
                        return null;
                    }

                    options.CdnRate = bytes;
                    break;
                case "--boot":
                    if (!TryNext(args, ref i, out string? road) || road is not ("older" or "default"))
                    {
                        error = "--boot needs \"older\" or \"default\"";
                        return null;
                    }

                    options.Road = road == "older" ? BootRoad.Older : BootRoad.Default;
                    break;
                case "--demo":
                    if (!TryNext(args, ref i, out string? demo) || string.IsNullOrWhiteSpace(demo))
                    {
                        error = "--demo needs a demo name (--demo list prints them)";
                        return null;
                    }

                    options.Demo = demo;
                    break;
                case "--editor-preview":
                    options.Road = BootRoad.EditorPreview;
                    break;
                case "--help":
                case "-h":
                    error = string.Empty;
                    return null;
                default:
                    error = $"unknown option {arg}";
                    return null;
            }
        }

        if (options.ScreenshotPath is not null && options.Frames == 0)
        {
            error = "--screenshot needs --frames N: the screenshot is the last of N frames";
            return null;
        }

        if (options.ScreenshotPath is not null && options.Headless)
        {
            error = "--screenshot needs a window; it cannot be used with --headless";
            return null;
        }

        return options;
    }

    private static bool TryNext(string[] args, ref int i, out string? value)
    {
        if (i + 1 < args.Length)
        {
            value = args[++i];
            return true;
        }

        value = null;
        return false;
    }

    private static bool TryParseSize(string text, out int w, out int h)
    {
        w = h = 0;
        string[] parts = text.Split('x', 'X');
        return parts.Length == 2 &&
               int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w) &&
               int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h) &&
               w is >= k_MinWindowSide and <= MaxWindowSide && h is >= k_MinWindowSide and <= MaxWindowSide;
    }
}
