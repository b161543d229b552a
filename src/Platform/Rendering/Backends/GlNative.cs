using System.Runtime.InteropServices;

namespace Platform.Rendering.Backends;

/// <summary>The few OpenGL 1.x calls rlgl does not wrap (depth-only clears, depth function, read-back).</summary>
/// <remarks>These entry points are exported by the system GL library itself, so no context-specific loader is needed.</remarks>
internal static unsafe class GlNative
{
    public const uint DepthBufferBit = 0x100;
    public const uint ColorBufferBit = 0x4000;
    public const uint StencilBufferBit = 0x400;
    public const int Rgba = 0x1908;
    public const int UnsignedByte = 0x1401;
    public const uint DepthTest = 0x0B71;
    public const uint ScissorTest = 0x0C11;

    private static readonly delegate* unmanaged<uint, void> s_Clear;
    private static readonly delegate* unmanaged<uint, void> s_DepthFunc;
    private static readonly delegate* unmanaged<byte, void> s_DepthMask;
    private static readonly delegate* unmanaged<int, int, int, int, int, int, void*, void> s_ReadPixels;
    private static readonly delegate* unmanaged<uint, void> s_Enable;
    private static readonly delegate* unmanaged<uint, void> s_Disable;
    private static readonly delegate* unmanaged<uint, int, void> s_PixelStorei;

    static GlNative()
    {
        nint lib = Load();
        if (lib == 0)
        {
            return;
        }

        s_Clear = (delegate* unmanaged<uint, void>)Get(lib, "glClear");
        s_DepthFunc = (delegate* unmanaged<uint, void>)Get(lib, "glDepthFunc");
        s_DepthMask = (delegate* unmanaged<byte, void>)Get(lib, "glDepthMask");
        s_ReadPixels = (delegate* unmanaged<int, int, int, int, int, int, void*, void>)Get(lib, "glReadPixels");
        s_Enable = (delegate* unmanaged<uint, void>)Get(lib, "glEnable");
        s_Disable = (delegate* unmanaged<uint, void>)Get(lib, "glDisable");
        s_PixelStorei = (delegate* unmanaged<uint, int, void>)Get(lib, "glPixelStorei");
    }

    public static bool Available => s_Clear != null;

    public static void Clear(uint mask)
    {
        if (s_Clear != null)
        {
            s_Clear(mask);
        }
    }

    public static void DepthFunc(uint func)
    {
        if (s_DepthFunc != null)
        {
            s_DepthFunc(func);
        }
    }

    public static void DepthMask(bool on)
    {
        if (s_DepthMask != null)
        {
            s_DepthMask(on ? (byte)1 : (byte)0);
        }
    }

    public static void Enable(uint cap)
    {
        if (s_Enable != null)
        {
            s_Enable(cap);
        }
    }

    public static void Disable(uint cap)
    {
        if (s_Disable != null)
        {
            s_Disable(cap);
        }
    }

    public static void ReadPixels(int x, int y, int w, int h, void* data)
    {
        if (s_ReadPixels != null)
        {
            if (s_PixelStorei != null)
            {
                s_PixelStorei(0x0D05, 1);
            }

            s_ReadPixels(x, y, w, h, Rgba, UnsignedByte, data);
        }
    }

    private static nint Load()
    {
        string[] names = OperatingSystem.IsWindows()
            ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS()
                ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
                : new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };
        foreach (string n in names)
        {
            if (NativeLibrary.TryLoad(n, out nint h))
            {
                return h;
            }
        }

        return 0;
    }

    private static void* Get(nint lib, string name) => NativeLibrary.TryGetExport(lib, name, out nint p) ? (void*)p : null;
}
