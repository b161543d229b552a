using System.Runtime.InteropServices;
using Raylib_cs;

namespace Platform.Desktop.Hosting;

/// <summary>
/// Keeps a failed window start from crashing the process: the window library's OpenGL entry points always lead into
/// a loaded GL library, where calls without a current context do nothing.
/// </summary>
/// <remarks>
/// When the display gives no window or no context, the window library's start does not stop: it goes on to set up its
/// renderer through the entry points it loaded last. Before the first window those are null; after a window closed,
/// they point into the GL library the window system unloaded with it. Either way the process died in the start
/// instead of reporting. So, once per process and before the first window: the GL library the window system loads
/// (Linux) is loaded and kept, and the library's entry table is filled from it; a window that opens loads its own
/// entry points over these, from the same library. The loader only needs a version to accept the table; this one
/// answers that query itself, as no context exists yet.
/// </remarks>
internal static unsafe class GlEntryPoints
{
    private const uint GlVersion = 0x1F02;

    /// <summary>The GL libraries in the order the window system tries them.</summary>
    private static readonly string[] s_Libraries = ["libGLX.so.0", "libGL.so.1", "libGL.so"];

    private static bool s_Prepared;
    private static delegate* unmanaged<byte*, void*> s_GetProcAddress;
    private static byte* s_Version;
    private static byte* s_Empty;

    /// <summary>Loads the GL library for the process and fills the entry table; later calls do nothing.</summary>
    public static void Prepare()
    {
        if (s_Prepared || !OperatingSystem.IsLinux())
        {
            return;
        }

        s_Prepared = true;
        foreach (string name in s_Libraries)
        {
            if (!NativeLibrary.TryLoad(name, out nint library))
            {
                continue;
            }

            if (NativeLibrary.TryGetExport(library, "glXGetProcAddressARB", out nint getProcAddress))
            {
                // Never freed: the entry points must outlive every window.
                s_GetProcAddress = (delegate* unmanaged<byte*, void*>)getProcAddress;
                break;
            }

            NativeLibrary.Free(library);
        }

        if (s_GetProcAddress == null)
        {
            return;
        }

        s_Version = (byte*)Marshal.StringToCoTaskMemUTF8("3.3");
        s_Empty = (byte*)Marshal.StringToCoTaskMemUTF8(string.Empty);

        // Without a context the extension list is empty, which the loader reports as a warning: not worth a line.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Rlgl.LoadExtensions((delegate* unmanaged<byte*, void*>)&Resolve);
    }

    [UnmanagedCallersOnly]
    private static void* Resolve(byte* name)
    {
        ReadOnlySpan<byte> text = MemoryMarshal.CreateReadOnlySpanFromNullTerminated(name);
        return text.SequenceEqual("glGetString"u8)
            ? (delegate* unmanaged<uint, byte*>)&GetString
            : s_GetProcAddress(name);
    }

    [UnmanagedCallersOnly]
    private static byte* GetString(uint which) => which == GlVersion ? s_Version : s_Empty;
}
