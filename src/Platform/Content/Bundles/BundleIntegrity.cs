using System.Collections.Concurrent;
using System.Globalization;
using Platform.Core;

namespace Platform.Content.Bundles;

/// <summary>
/// The sizes and SHA-256 hashes that loaded catalogs record for their bundles, by bundle file name. A bundle file
/// is loaded only when its own bytes match; a bundle no catalog lists is refused unless <see cref="RequireListed"/>
/// is off.
/// </summary>
/// <remarks>
/// <para>
/// Nothing a file says about itself is believed: a runtime-form header names the bundle it was made from, but a
/// forged header over other content would name it just as well. A recompressed copy therefore gets a record of
/// its own size and hash, written beside it (<see cref="RecordSuffix"/>) by the recompression that made it from
/// checked bytes, and every load hashes the copy against that record and the record's source against the catalog.
/// </para>
/// <para>Any thread (bundle reads check on their worker thread).</para>
/// </remarks>
public static class BundleIntegrity
{
    /// <summary>Suffix of the record file kept beside a recompressed copy.</summary>
    public const string RecordSuffix = ".sha256";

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

    /// <summary>The record file of the recompressed copy at <paramref name="copyPath"/>.</summary>
    public static string RecordPathFor(string copyPath) => copyPath + RecordSuffix;

    /// <summary>
    /// Null when <paramref name="data"/> may be loaded as <paramref name="fileName"/>, else the reason. Bytes that
    /// hash to the catalog's entry pass in any format; a runtime-form file that does not also passes when it was
    /// read from <paramref name="storedPath"/> and the record beside it vouches for exactly these bytes, made from
    /// the bundle the catalog lists now.
    /// </summary>
    internal static string? Check(string fileName, ReadOnlySpan<byte> data, string? storedPath = null) =>
        Verify(fileName, data, storedPath, out _);

    /// <summary>As <see cref="Check"/>; <paramref name="mismatch"/> tells a listed bundle whose bytes are wrong from an unlisted one.</summary>
    internal static string? Verify(string fileName, ReadOnlySpan<byte> data, string? storedPath, out bool mismatch)
    {
        mismatch = false;
        if (!TryGet(fileName, out long expectedSize, out string expectedHash))
        {
            return RequireListed ? $"bundle '{fileName}' is not listed in any loaded catalog" : null;
        }

        long size = data.Length;
        string hash = BundleArchive.HashHex(data);
        if (size == expectedSize && string.Equals(hash, expectedHash, StringComparison.Ordinal))
        {
            return null;
        }

        mismatch = true;
        if (storedPath is not null && BundleArchive.IsRuntimeFormat(data))
        {
            return CheckRecord(fileName, storedPath, size, hash, expectedSize, expectedHash);
        }

        if (size != expectedSize)
        {
            return $"bundle '{fileName}' has {size} bytes, the catalog records {expectedSize}";
        }

        return $"bundle '{fileName}' hash {hash} does not match the catalog's {expectedHash}";
    }

    private static string? CheckRecord(string fileName, string storedPath, long size, string hash, long expectedSize, string expectedHash)
    {
        if (!TryReadRecord(RecordPathFor(storedPath), out Record record))
        {
            return $"bundle '{fileName}' is a recompressed copy without a valid record of its own hash";
        }

        if (record.SourceSize != expectedSize || !string.Equals(record.SourceHash, expectedHash, StringComparison.Ordinal))
        {
            return $"bundle '{fileName}' was recompressed from {record.SourceHash} ({record.SourceSize} bytes), the catalog records {expectedHash} ({expectedSize} bytes)";
        }

        if (record.CopySize != size)
        {
            return $"bundle '{fileName}' has {size} bytes, its recompression recorded {record.CopySize}";
        }

        if (!string.Equals(record.CopyHash, hash, StringComparison.Ordinal))
        {
            return $"bundle '{fileName}' hash {hash} does not match the {record.CopyHash} recorded by its recompression";
        }

        return null;
    }

    /// <summary>The source identity a recompression of <paramref name="input"/> (already checked) records.</summary>
    internal static (long Size, string Hash) SourceOf(string fileName, byte[] input) =>
        TryGet(fileName, out long size, out string hash) ? (size, hash) : (input.LongLength, BundleArchive.HashHex(input));

    /// <summary>The text of the record of a copy made from the given source.</summary>
    internal static string FormatRecord((long Size, string Hash) source, ReadOnlySpan<byte> copy) =>
        string.Create(CultureInfo.InvariantCulture, $"source {source.Size} {source.Hash}\ncopy {copy.Length} {BundleArchive.HashHex(copy)}\n");

    /// <summary>Deletes a stored copy that failed its check, and its record; failures to delete are only logged.</summary>
    internal static void DeleteCopy(string path)
    {
        foreach (string p in new[] { path, RecordPathFor(path) })
        {
            try
            {
                File.Delete(p);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineConsole.LogWarning($"[AssetBundle]could not delete refused copy {p}: {e.Message}");
            }
        }
    }

    /// <summary>True for files the engine stored itself (under the persistent-data folder), which a refusal may delete.</summary>
    internal static bool IsStoredCopy(string path)
    {
        string root = Path.GetFullPath(AppPaths.PersistentDataPath);
        if (!root.EndsWith(Path.DirectorySeparatorChar))
        {
            root += Path.DirectorySeparatorChar;
        }

        return Path.GetFullPath(path).StartsWith(root, StringComparison.Ordinal);
    }

    private static bool TryReadRecord(string path, out Record record)
    {
        record = default;
        string[] lines;
        try
        {
            if (!File.Exists(path))
            {
                return false;
            }

            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }

        if (lines.Length < 2 || !TryParseLine(lines[0], "source", out long sourceSize, out string sourceHash)
            || !TryParseLine(lines[1], "copy", out long copySize, out string copyHash))
        {
            return false;
        }

        record = new Record(sourceSize, sourceHash, copySize, copyHash);
        return true;
    }

    private static bool TryParseLine(string line, string tag, out long size, out string hash)
    {
        size = 0;
        hash = string.Empty;
        string[] parts = line.Split(' ');
        if (parts.Length != 3 || !string.Equals(parts[0], tag, StringComparison.Ordinal)
            || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out size) || parts[2].Length != 64)
        {
            return false;
        }

        hash = parts[2].ToLowerInvariant();
        return true;
    }

    private readonly record struct Record(long SourceSize, string SourceHash, long CopySize, string CopyHash);
}
