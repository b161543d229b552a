using Platform.Rendering.Pipeline;

namespace Platform.Rendering;

public enum RenderTextureFormat
{
    ARGB32 = 0,
    Depth = 1,
    ARGBHalf = 2,
    Default = 7,
    DefaultHDR = 9,
    R8 = 16,
    RGB111110Float = 22,
}

public enum RenderTextureReadWrite
{
    Default = 0,
    Linear = 1,
    sRGB = 2,
}

/// <summary>Everything needed to make a render texture.</summary>
public struct RenderTextureDescriptor : IEquatable<RenderTextureDescriptor>
{
    public RenderTextureDescriptor(int width, int height, RenderTextureFormat format = RenderTextureFormat.Default, int depthBufferBits = 0)
    {
        Width = width;
        Height = height;
        ColorFormat = format;
        DepthBufferBits = depthBufferBits;
        MsaaSamples = 1;
        MipCount = -1;
    }

    public int Width { get; set; }

    public int Height { get; set; }

    public RenderTextureFormat ColorFormat { get; set; }

    public int DepthBufferBits { get; set; }

    public int MsaaSamples { get; set; }

    public bool UseMipMap { get; set; }

    public bool AutoGenerateMips { get; set; }

    public int MipCount { get; set; }

    public bool BindMS { get; set; }

    public bool sRGB { get; set; }

    public readonly bool Equals(RenderTextureDescriptor o) =>
        Width == o.Width && Height == o.Height && ColorFormat == o.ColorFormat && DepthBufferBits == o.DepthBufferBits
        && MsaaSamples == o.MsaaSamples && UseMipMap == o.UseMipMap && MipCount == o.MipCount && sRGB == o.sRGB;

    public override readonly bool Equals(object? obj) => obj is RenderTextureDescriptor d && Equals(d);

    public override readonly int GetHashCode() => HashCode.Combine(Width, Height, ColorFormat, DepthBufferBits, MsaaSamples, UseMipMap, MipCount);

    public static bool operator ==(RenderTextureDescriptor a, RenderTextureDescriptor b) => a.Equals(b);

    public static bool operator !=(RenderTextureDescriptor a, RenderTextureDescriptor b) => !a.Equals(b);
}

/// <summary>A texture the GPU draws into; made on the device by <see cref="Create"/> or at first use.</summary>
public sealed class RenderTexture : Texture
{
    // Free textures by descriptor, each queue in release order: a request takes the one given back first, without
    // a search over every free texture.
    private static readonly Dictionary<RenderTextureDescriptor, Queue<RenderTexture>> s_Free = new();
    private static readonly HashSet<RenderTexture> s_InUse = new();
    private RenderTextureDescriptor _descriptor;

    public RenderTexture(RenderTextureDescriptor descriptor)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(descriptor.Width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(descriptor.Height, 1);
        _descriptor = descriptor;
        Width = descriptor.Width;
        Height = descriptor.Height;
    }

    public RenderTexture(int width, int height, int depth, RenderTextureFormat format = RenderTextureFormat.Default)
        : this(new RenderTextureDescriptor(width, height, format, depth))
    {
    }

    public RenderTexture(int width, int height, int depth, RenderTextureFormat format, RenderTextureReadWrite readWrite)
        : this(new RenderTextureDescriptor(width, height, format, depth) { sRGB = readWrite == RenderTextureReadWrite.sRGB })
    {
    }

    public RenderTextureDescriptor Descriptor => _descriptor;

    /// <summary>Mip settings and multisampling; changed only before the texture is created on the device.</summary>
    public bool UseMipMap
    {
        get => _descriptor.UseMipMap;
        set => _descriptor.UseMipMap = value;
    }

    public bool AutoGenerateMips
    {
        get => _descriptor.AutoGenerateMips;
        set => _descriptor.AutoGenerateMips = value;
    }

    public int AntiAliasing
    {
        get => _descriptor.MsaaSamples;
        set => _descriptor.MsaaSamples = Math.Max(1, value);
    }

    public bool BindTextureMS
    {
        get => _descriptor.BindMS;
        set => _descriptor.BindMS = value;
    }

    public int Depth => _descriptor.DepthBufferBits;

    public RenderTextureFormat Format => _descriptor.ColorFormat;

    public bool IsCreated { get; private set; }

    internal bool IsTemporary { get; private set; }

    private int _lastUsedFrame;

    /// <summary>The render texture drawn to when a command names the active target.</summary>
    public static RenderTexture? Active { get; set; }

    /// <summary>Temporary textures handed out and not yet released (tests and leak checks).</summary>
    public static int TemporaryInUseCount => s_InUse.Count;

    public bool Create()
    {
        IsCreated = true;
        RenderSystem.Backend?.CreateRenderTexture(this);
        return true;
    }

    /// <summary>Frees the GPU side; the object stays usable and is made again at next use.</summary>
    public void Release()
    {
        if (IsCreated)
        {
            IsCreated = false;
            RenderSystem.Backend?.ReleaseTexture(this);
        }
    }

    internal void EnsureCreated()
    {
        if (!IsCreated)
        {
            Create();
        }
    }

    /// <summary>A pooled texture matching the descriptor; give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(RenderTextureDescriptor descriptor, FilterMode filter = FilterMode.Bilinear)
    {
        descriptor.Width = Math.Max(1, descriptor.Width);
        descriptor.Height = Math.Max(1, descriptor.Height);
        if (s_Free.TryGetValue(descriptor, out Queue<RenderTexture>? free) && free.TryDequeue(out RenderTexture? rt))
        {
            s_InUse.Add(rt);
            rt.FilterMode = filter;
            rt._lastUsedFrame = Platform.Core.Time.FrameCount;
            return rt;
        }

        var created = new RenderTexture(descriptor) { IsTemporary = true, FilterMode = filter, Name = "Temporary", _lastUsedFrame = Platform.Core.Time.FrameCount };
        s_InUse.Add(created);
        return created;
    }

    public static RenderTexture GetTemporary(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.Default) =>
        GetTemporary(new RenderTextureDescriptor(width, height, format, depth));

    public static void ReleaseTemporary(RenderTexture? rt)
    {
        if (rt is null || !rt.IsTemporary)
        {
            return;
        }

        if (s_InUse.Remove(rt))
        {
            if (!s_Free.TryGetValue(rt._descriptor, out Queue<RenderTexture>? free))
            {
                free = new Queue<RenderTexture>();
                s_Free.Add(rt._descriptor, free);
            }

            free.Enqueue(rt);
        }
    }

    /// <summary>Frees pooled textures no one asked for in the last <paramref name="frames"/> frames (sizes that went away).</summary>
    internal static void TrimPool(int frames)
    {
        int now = Platform.Core.Time.FrameCount;
        foreach (Queue<RenderTexture> free in s_Free.Values)
        {
            for (int i = free.Count; i > 0; i--)
            {
                RenderTexture rt = free.Dequeue();
                if (now - rt._lastUsedFrame > frames)
                {
                    rt.Release();
                }
                else
                {
                    free.Enqueue(rt);
                }
            }
        }
    }

    /// <summary>Frees pooled textures nobody holds (host stop, backend change).</summary>
    internal static void ClearPool(bool includeInUse)
    {
        foreach (Queue<RenderTexture> free in s_Free.Values)
        {
            foreach (RenderTexture rt in free)
            {
                rt.Release();
            }
        }

        s_Free.Clear();
        if (includeInUse)
        {
            foreach (RenderTexture rt in s_InUse)
            {
                rt.Release();
            }

            s_InUse.Clear();
        }
    }
}
