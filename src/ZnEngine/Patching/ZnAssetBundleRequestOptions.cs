using System.Buffers.Binary;
using Platform.Content;

namespace ZnEngine.ResourceManagement;

/// <summary>
/// The catalog data of one client bundle location: the bundle's size and an option word, written once by the
/// content build (8 bytes, little-endian), plus the runtime state through which the patch engine and the bundle
/// provider steer the bundle. One record per location, shared by every load of it.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class ZnAssetBundleRequestOptions : ILocationSizeData, IBeforeProvide
{
    public const int k_ResourcePositionMask = 0xFF;
    public const int k_SilentDownloadMask = 0x100;
    public const int k_IncludeInFirstPackMask = 0x200;
    public const int k_IsLoadAllAssetsMask = 0x400;
    public const int k_IsUncompressed = 0x800;
    public const int k_SilentDownloadTagIndexMask = 0xFF000;
    public const int k_SilentDownloadTagIndexBits = 12;

    /// <summary>Size of the serialized form.</summary>
    public const int k_SerializedSize = 8;

    private int m_BundleSize;
    private int m_OptionWord;

    public string? BundleName;
    public bool ShouldDownload;
    public bool AutoLoad = true;
    public DownloadStatus CurrentDownloadStatus;
    public bool ForceStopDownload;
    public bool ShouldCallDownloadActionOnLoadAsset;
    public bool MarkAsPriorityDownload;

    /// <summary>Progress of a bundle's download.</summary>
    public enum DownloadStatus
    {
        None = 0,
        Pending = 1,
        Downloading = 2,
        Finished = 3,
    }

    /// <summary>A fresh record: <see cref="AutoLoad"/> set, everything else at its default.</summary>
    public static ZnAssetBundleRequestOptions CreateNew() => new();

    /// <summary>The bundle file's size in bytes; stored as int32, so 2147483647 or more is refused.</summary>
    public long BundleSize
    {
        get => m_BundleSize;
        set
        {
            if (value >= int.MaxValue)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Too Large BundleSize");
            }

            m_BundleSize = (int)value;
        }
    }

    public int OptionWord
    {
        get => m_OptionWord;
        set => m_OptionWord = value;
    }

    /// <summary>0 or below: the main package; p &gt; 0: the asset pack at list position p.</summary>
    public sbyte ResourcePosition
    {
        get => unchecked((sbyte)(m_OptionWord & k_ResourcePositionMask));

        // Filled once from zero by the build: the bits are OR-ed after clearing their slot, so a second set replaces.
        set => m_OptionWord = (m_OptionWord & ~k_ResourcePositionMask) | (value & k_ResourcePositionMask);
    }

    public sbyte SilentDownloadTagIndex
    {
        get => unchecked((sbyte)((m_OptionWord >> k_SilentDownloadTagIndexBits) & 0xFF));
        set => m_OptionWord = (m_OptionWord & ~k_SilentDownloadTagIndexMask) | ((value & 0xFF) << k_SilentDownloadTagIndexBits);
    }

    public bool IsSilentDownload { get => Has(k_SilentDownloadMask); set => Set(k_SilentDownloadMask, value); }

    public bool IsInFirstPack { get => Has(k_IncludeInFirstPackMask); set => Set(k_IncludeInFirstPackMask, value); }

    public bool IsLoadAllAssets { get => Has(k_IsLoadAllAssetsMask); set => Set(k_IsLoadAllAssetsMask, value); }

    public bool IsUncompressed { get => Has(k_IsUncompressed); set => Set(k_IsUncompressed, value); }

    public bool IsDownloading => CurrentDownloadStatus == DownloadStatus.Downloading;

    public bool IsStartDownload => CurrentDownloadStatus is DownloadStatus.Pending or DownloadStatus.Downloading;

    public bool ShouldSetAutoLoadWhenProvide => IsSilentDownload && IsStartDownload;

    /// <summary>The bytes a download of this bundle still costs: its size while it has to be downloaded, else 0.</summary>
    public long ComputeSize(IResourceLocation location, ResourceManager resourceManager)
    {
        PatchManager.RecheckOnDevice(location);
        return ShouldDownload ? BundleSize : 0;
    }

    /// <summary>A load asking for a bundle whose silent fetch-only download runs turns that download into a load.</summary>
    public void BeforeProvide(IResourceLocation location)
    {
        if (IsSilentDownload && IsStartDownload)
        {
            AutoLoad = true;
            ShouldCallDownloadActionOnLoadAsset = true;
        }
    }

    public byte[] Serialize()
    {
        byte[] data = new byte[k_SerializedSize];
        BinaryPrimitives.WriteInt32LittleEndian(data, m_BundleSize);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(4), m_OptionWord);
        return data;
    }

    /// <summary>Reads the two integers at <paramref name="startIndex"/>; returns the index after them.</summary>
    public int Deserialize(byte[] data, int startIndex)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (startIndex < 0 || data.Length - startIndex < k_SerializedSize)
        {
            throw new ArgumentOutOfRangeException(nameof(startIndex), startIndex, $"{k_SerializedSize} bytes are needed from index {startIndex} of {data.Length}");
        }

        m_BundleSize = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(startIndex));
        m_OptionWord = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(startIndex + 4));
        return startIndex + k_SerializedSize;
    }

    public override string ToString() => $"ZnAssetBundleRequestOptions({BundleName}, size {m_BundleSize}, word 0x{m_OptionWord:X}, download {ShouldDownload}, autoLoad {AutoLoad}, {CurrentDownloadStatus})";

    private bool Has(int mask) => (m_OptionWord & mask) != 0;

    private void Set(int mask, bool on) => m_OptionWord = on ? m_OptionWord | mask : m_OptionWord & ~mask;
}
