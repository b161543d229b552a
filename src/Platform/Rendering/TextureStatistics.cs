
namespace Platform.Rendering;

/// <summary>
/// Counts of the textures the backend holds, for the debug panel's memory lines. Textures are loaded whole here
/// (nothing streams), so the streaming count stays 0 and the current, desired and total memory are all the memory
/// of the loaded textures.
/// </summary>
/// <remarks>The backend reports every texture and render target it creates, resizes and frees. Main thread only.</remarks>
public static class TextureStatistics
{
    private static long s_Bytes;

    /// <summary>Textures loaded with mip streaming (always 0: nothing streams).</summary>
    public static int StreamingTextureCount => 0;

    /// <summary>Textures and render targets the backend holds.</summary>
    public static int NonStreamingTextureCount { get; private set; }

    /// <summary>Bytes of the loaded textures.</summary>
    public static ulong CurrentTextureMemory => (ulong)s_Bytes;

    /// <summary>Bytes the textures would take at the mip levels wanted; every level is loaded, so the loaded bytes.</summary>
    public static ulong DesiredTextureMemory => (ulong)s_Bytes;

    /// <summary>Bytes of every texture at full resolution; the loaded bytes.</summary>
    public static ulong TotalTextureMemory => (ulong)s_Bytes;

    /// <summary>Bytes of the textures loaded without streaming (all of them).</summary>
    public static ulong NonStreamingTextureMemory => (ulong)s_Bytes;

    /// <summary>Texture level uploads to the device since start (first loads and content changes).</summary>
    public static long StreamingMipmapUploadCount { get; private set; }

    internal static void Added(long bytes)
    {
        NonStreamingTextureCount++;
        s_Bytes += bytes;
    }

    internal static void Removed(long bytes)
    {
        NonStreamingTextureCount = Math.Max(0, NonStreamingTextureCount - 1);
        s_Bytes = Math.Max(0, s_Bytes - bytes);
    }

    /// <summary>A held texture changed size.</summary>
    internal static void Resized(long oldBytes, long newBytes) => s_Bytes = Math.Max(0, s_Bytes - oldBytes + newBytes);

    internal static void Uploaded() => StreamingMipmapUploadCount++;

    internal static void Reset()
    {
        NonStreamingTextureCount = 0;
        s_Bytes = 0;
        StreamingMipmapUploadCount = 0;
    }
}
