using System.Collections.Concurrent;

namespace Platform.Content.Bundles;

/// <summary>
/// The sizes and SHA-256 hashes that loaded catalogs record for their bundles, by bundle file name. A bundle file
/// is loaded only when its bytes match; a bundle no catalog lists is refused unless <see cref="RequireListed"/> is
/// off.
/// </summary>
/// <remarks>Any thread (bundle reads check on their worker thread).</remarks>
public static class BundleIntegrity
{
    private static readonly ConcurrentDictionary<string, (long Size, string Hash)> s_Known = new(StringComparer.Ordinal);

    /// <summary>Refuse bundles that no loaded catalog lists. Default true: downloaded content is never used unchecked.</summary>
    public static bool RequireListed { get; set; } = true;

    public static void Register(string bundleFileName, long size, string sha256Hex)
    {
        ArgumentException.ThrowIfNullOrEmpty(bundleFileName);
        ArgumentException.ThrowIfNullOrEmpty(sha256Hex);
        s_Known[bundleFileName] = (size, sha256Hex.ToLowerInvariant());
    }

    public static bool TryGet(string bundleFileName, out long size, out string hash)
    {
        if (s_Known.TryGetValue(bundleFileName, out var entry))
        {
            (size, hash) = entry;
            return true;
        }

        size = 0;
        hash = string.Empty;
        return false;
    }

    public static void Clear() => s_Known.Clear();

    /// <summary>Null when <paramref name="data"/> may be loaded as <paramref name="fileName"/>, else the reason.</summary>
    internal static string? Check(string fileName, byte[] data)
    {
        long size;
        string hash;
        if (BundleArchive.IsRuntimeFormat(data))
        {
            (long s, byte[] h) = BundleArchive.ReadRuntimeSource(data);
            size = s;
            hash = Convert.ToHexStringLower(h);
        }
        else
        {
            size = data.LongLength;
            hash = BundleArchive.HashHex(data);
        }

        if (!TryGet(fileName, out long expectedSize, out string expectedHash))
        {
            return RequireListed ? $"bundle '{fileName}' is not listed in any loaded catalog" : null;
        }

        if (size != expectedSize)
        {
            return $"bundle '{fileName}' has {size} bytes, the catalog records {expectedSize}";
        }

        if (!string.Equals(hash, expectedHash, StringComparison.Ordinal))
        {
            return $"bundle '{fileName}' hash {hash} does not match the catalog's {expectedHash}";
        }

        return null;
    }
}
