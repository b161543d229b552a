using System.IO.Compression;

namespace Platform.Web;

/// <summary>
/// URLs that name local files: "file://&lt;path&gt;", and "jar:file://&lt;archive&gt;!/&lt;entry&gt;" for an entry of a
/// zip archive (without "!" the rest is a plain path). Asset packs hand out locations in the second form.
/// </summary>
/// <remarks>Any thread. Plain paths (no scheme) are read as files as well, so a caller can pass either.</remarks>
public static class LocalUrl
{
    public const string FileScheme = "file://";
    public const string JarFileScheme = "jar:file://";

    /// <summary>True when <paramref name="url"/> starts with "file://" or "jar:file://" (ordinal, case-insensitive scheme).</summary>
    public static bool IsLocal(string? url) =>
        url is not null && (url.StartsWith(FileScheme, StringComparison.OrdinalIgnoreCase) || url.StartsWith(JarFileScheme, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Splits a local URL (or a plain path) into the file on disk and the archive entry (null when the URL names a
    /// plain file). Percent escapes in the path are decoded.
    /// </summary>
    /// <exception cref="ArgumentException">An archive URL with an empty archive or entry part.</exception>
    public static (string FilePath, string? Entry) Split(string url)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        if (url.StartsWith(JarFileScheme, StringComparison.OrdinalIgnoreCase))
        {
            string rest = url.Substring(JarFileScheme.Length);
            int bang = rest.IndexOf('!', StringComparison.Ordinal);
            if (bang < 0)
            {
                return (DecodePath(rest), null);
            }

            string archive = DecodePath(rest.Substring(0, bang));
            string entry = Uri.UnescapeDataString(rest.AsSpan(bang + 1)).TrimStart('/');
            if (archive.Length == 0 || entry.Length == 0)
            {
                throw new ArgumentException("An archive URL needs an archive path and an entry: " + url, nameof(url));
            }

            return (archive, entry);
        }

        if (url.StartsWith(FileScheme, StringComparison.OrdinalIgnoreCase))
        {
            return (DecodePath(url.Substring(FileScheme.Length)), null);
        }

        return (url, null);
    }

    /// <summary>Reads the whole file or archive entry a local URL (or plain path) names.</summary>
    /// <exception cref="FileNotFoundException">The file, the archive or the entry does not exist.</exception>
    public static byte[] ReadAllBytes(string url)
    {
        (string file, string? entry) = Split(url);
        if (entry is null)
        {
            return File.ReadAllBytes(file);
        }

        using ZipArchive archive = ZipFile.OpenRead(file);
        ZipArchiveEntry found = archive.GetEntry(entry) ?? throw new FileNotFoundException($"no entry '{entry}' in '{file}'", entry);
        using Stream stream = found.Open();
        using var copy = new MemoryStream(found.Length > 0 && found.Length < int.MaxValue ? (int)found.Length : 0);
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    // "file:///tmp/a" and "file://tmp/a" both reach a path; on Windows "file:///C:/x" loses the leading slash.
    private static string DecodePath(string path)
    {
        string decoded = Uri.UnescapeDataString(path);
        if (OperatingSystem.IsWindows() && decoded.Length > 2 && decoded[0] == '/' && decoded[2] == ':')
        {
            decoded = decoded.Substring(1);
        }

        return decoded;
    }
}
