using System.Runtime.InteropServices;

namespace Platform.Desktop.Rendering;

using Platform.Rendering;
using Platform.Rendering.Backends;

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
    private static readonly delegate* unmanaged<uint, int, uint, void> s_StencilFunc;
    private static readonly delegate* unmanaged<uint, uint, uint, void> s_StencilOp;
    private static readonly delegate* unmanaged<uint, void> s_StencilMask;
    private static readonly delegate* unmanaged<int, uint*, void> s_GenTextures;
    private static readonly delegate* unmanaged<uint, uint, void> s_BindTexture;
    private static readonly delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> s_TexImage2D;
    private static readonly delegate* unmanaged<uint, uint, int, void> s_TexParameteri;
    private static readonly delegate* unmanaged<uint, void> s_DrawBuffer;
    private static readonly delegate* unmanaged<uint, void> s_ReadBuffer;
    private static readonly delegate* unmanaged<uint, void> s_GenerateMipmap;
    private static readonly delegate* unmanaged<uint, int, int, int, void*, void> s_GetTexImage;
    private static readonly delegate* unmanaged<void> s_Finish;

    public const uint StencilTest = 0x0B90;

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
        s_StencilFunc = (delegate* unmanaged<uint, int, uint, void>)Get(lib, "glStencilFunc");
        s_StencilOp = (delegate* unmanaged<uint, uint, uint, void>)Get(lib, "glStencilOp");
        s_StencilMask = (delegate* unmanaged<uint, void>)Get(lib, "glStencilMask");
        s_GenTextures = (delegate* unmanaged<int, uint*, void>)Get(lib, "glGenTextures");
        s_BindTexture = (delegate* unmanaged<uint, uint, void>)Get(lib, "glBindTexture");
        s_TexImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)Get(lib, "glTexImage2D");
        s_TexParameteri = (delegate* unmanaged<uint, uint, int, void>)Get(lib, "glTexParameteri");
        s_DrawBuffer = (delegate* unmanaged<uint, void>)Get(lib, "glDrawBuffer");
        s_ReadBuffer = (delegate* unmanaged<uint, void>)Get(lib, "glReadBuffer");
        s_GenerateMipmap = (delegate* unmanaged<uint, void>)Get(lib, "glGenerateMipmap");
        s_GetTexImage = (delegate* unmanaged<uint, int, int, int, void*, void>)Get(lib, "glGetTexImage");
        s_Finish = (delegate* unmanaged<void>)Get(lib, "glFinish");
    }

    public static bool Available => s_Clear != null;

    public static void Clear(uint mask)
    {
        if (s_Clear != null)
        {
            s_Clear(mask);
        }
    }

    /// <summary>Waits until the GPU has done every command given so far.</summary>
    public static void Finish()
    {
        if (s_Finish != null)
        {
            s_Finish();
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

    public static bool HasStencil => s_StencilFunc != null && s_TexImage2D != null;

    public static void Stencil(uint func, int reference, uint readMask, uint op, uint writeMask)
    {
        if (s_StencilFunc == null)
        {
            return;
        }

        s_StencilFunc(func, reference, readMask);
        s_StencilOp(0x1E00, 0x1E00, op);
        s_StencilMask(writeMask);
    }

    /// <summary>A stencil test with its own fail, depth-fail and pass operations.</summary>
    public static void Stencil(uint func, int reference, uint readMask, uint fail, uint depthFail, uint pass, uint writeMask)
    {
        if (s_StencilFunc == null)
        {
            return;
        }

        s_StencilFunc(func, reference, readMask);
        s_StencilOp(fail, depthFail, pass);
        s_StencilMask(writeMask);
    }

    public static void StencilMask(uint mask)
    {
        if (s_StencilMask != null)
        {
            s_StencilMask(mask);
        }
    }

    /// <summary>True when a framebuffer can be made without a colour attachment (draw and read buffers set to none).</summary>
    public static bool HasDepthOnlyTargets => s_DrawBuffer != null && s_ReadBuffer != null;

    /// <summary>Marks the bound framebuffer as having no colour buffer, so a depth-only framebuffer is complete.</summary>
    public static void NoColorBuffers()
    {
        if (HasDepthOnlyTargets)
        {
            s_DrawBuffer(0);
            s_ReadBuffer(0);
        }
    }

    /// <summary>A 24-bit depth, 8-bit stencil texture (sampled as depth), or 0 when the entry points are missing.</summary>
    public static uint CreateDepthStencilTexture(int width, int height)
    {
        if (!HasStencil || s_GenTextures == null)
        {
            return 0;
        }

        uint id;
        s_GenTextures(1, &id);
        s_BindTexture(0x0DE1, id);
        s_TexImage2D(0x0DE1, 0, 0x88F0, width, height, 0, 0x84F9, 0x84FA, null);
        s_TexParameteri(0x0DE1, 0x2801, 0x2600);
        s_TexParameteri(0x0DE1, 0x2800, 0x2600);
        s_TexParameteri(0x0DE1, 0x2802, 0x812F);
        s_TexParameteri(0x0DE1, 0x2803, 0x812F);
        s_BindTexture(0x0DE1, 0);
        return id;
    }

    /// <summary>Fills levels 1 to <paramref name="maxLevel"/> of a texture from its level 0; false when GL lacks the call.</summary>
    public static bool GenerateMipmaps(uint texture, int maxLevel)
    {
        if (s_BindTexture == null || s_TexParameteri == null || s_GenerateMipmap == null)
        {
            return false;
        }

        s_BindTexture(0x0DE1, texture);
        s_TexParameteri(0x0DE1, 0x813C, 0);
        s_TexParameteri(0x0DE1, 0x813D, maxLevel);
        s_GenerateMipmap(0x0DE1);
        s_BindTexture(0x0DE1, 0);
        return true;
    }

    /// <summary>The RGBA8 pixels of one mip level of a texture (rows from the bottom); false when GL lacks the call.</summary>
    public static bool ReadTextureLevel(uint texture, int level, void* data)
    {
        if (s_BindTexture == null || s_GetTexImage == null)
        {
            return false;
        }

        if (s_PixelStorei != null)
        {
            s_PixelStorei(0x0D05, 1);
        }

        s_BindTexture(0x0DE1, texture);
        s_GetTexImage(0x0DE1, level, Rgba, UnsignedByte, data);
        s_BindTexture(0x0DE1, 0);
        return true;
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
