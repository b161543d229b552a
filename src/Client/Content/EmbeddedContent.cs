using Platform.Content;
using Platform.Content.Build;
using Platform.Core;
using Platform.Web.Loopback;

namespace Client.Content;

/// <summary>
/// The client's default content source: builds the sample content when it is missing or stale, serves the
/// built CDN folder from a loopback server and points the packed-data path and the CDN runtime properties at it.
/// </summary>
/// <remarks>Call <see cref="Start"/> once before the content system initialises; dispose at exit.</remarks>
public sealed class EmbeddedContent : IDisposable
{
    /// <summary>Runtime property the built patch setting's CDN URL refers to.</summary>
    public const string EmbeddedCdnUrlProperty = "EmbeddedCdnUrl";

    private EmbeddedContent(string contentFolder, string buildFolder, ContentBuildResult? build, LoopbackHttpServer? server, string cdnUrl)
    {
        ContentFolder = contentFolder;
        BuildFolder = buildFolder;
        BuildResult = build;
        Server = server;
        CdnUrl = cdnUrl;
    }

    public string ContentFolder { get; }

    public string BuildFolder { get; }

    /// <summary>What the start-up build did; null when the output was up to date.</summary>
    public ContentBuildResult? BuildResult { get; }

    /// <summary>The embedded CDN; null when an external one is used.</summary>
    public LoopbackHttpServer? Server { get; }

    /// <summary>The CDN base URL and the patch host: "http://127.0.0.1:port" of the embedded CDN, or the external one.</summary>
    public string CdnUrl { get; }

    /// <summary>
    /// Finds content/ (from <paramref name="contentFolder"/> or upwards from the executable and the working folder),
    /// builds it into content/build/ when stale, serves build/CDN on 127.0.0.1 (port 0 picks a free one), sets
    /// <see cref="AppPaths.PackedDataPath"/> to build/Packed and the runtime properties "EmbeddedCdnUrl" and the
    /// manifest's CDN property to the server's URL.
    /// </summary>
    /// <exception cref="InvalidOperationException">No content folder was found.</exception>
    /// <param name="externalCdn">A CDN serving build/CDN elsewhere: no embedded CDN starts and the properties name it.</param>
    /// <param name="bodyBytesPerSecond">The embedded CDN's pace for file bodies; 0 unpaced.</param>
    public static EmbeddedContent Start(string? contentFolder = null, int port = 0, string? externalCdn = null, long bodyBytesPerSecond = 0)
    {
        string content = contentFolder ?? FindContentFolder()
            ?? throw new InvalidOperationException("content/manifest.json not found above the executable or the working folder; pass --content DIR");
        content = Path.GetFullPath(content);
        if (!File.Exists(Path.Combine(content, ContentBuilder.ManifestFileName)))
        {
            throw new InvalidOperationException($"{content} has no {ContentBuilder.ManifestFileName}; --content DIR names the folder that holds it");
        }

        string build = Path.Combine(content, "build");
        ContentBuildResult? result = null;
        if (ContentBuilder.IsStale(content, build))
        {
            ZnEngine.Core.Logger.LogInfo($"[EmbeddedContent](Start)building content {content}");
            try
            {
                result = ContentBuilder.Build(content, build, ZnEngine.Core.Logger.LogInfo);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                throw new InvalidOperationException($"content build failed: {e.Message.TrimEnd('.')}; correct it and start again (the output in {build} is rebuilt)", e);
            }
        }

        ContentManifest? manifest = ReadManifest(content);
        MarkContentSet(build, manifest);
        SampleBattleRecords.Publish(content, Path.Combine(build, ContentBuilder.CdnFolderName));
        AppPaths.PackedDataPath = Path.Combine(build, ContentBuilder.PackedFolderName);
        LoopbackHttpServer? server = null;
        if (externalCdn is null)
        {
            server = new LoopbackHttpServer(Path.Combine(build, ContentBuilder.CdnFolderName), port) { BodyBytesPerSecond = bodyBytesPerSecond };
        }

        string cdnUrl = server?.BaseUrl ?? externalCdn!;
        RuntimeProperties.SetPropertyValue(EmbeddedCdnUrlProperty, cdnUrl);
        RuntimeProperties.SetPropertyValue(string.IsNullOrEmpty(manifest?.CdnProperty) ? "ZnCDN" : manifest.CdnProperty, cdnUrl);
        ContentStore.SetStandardProperties();
        if (server is not null)
        {
            SampleWeb.Install(server, content);
            ZnEngine.Core.Logger.LogInfo($"[EmbeddedContent](Start)serving {server.RootFolder} at {server.BaseUrl}, {bodyBytesPerSecond} bytes/s (0 unpaced)");
        }
        else
        {
            ZnEngine.Core.Logger.LogInfo($"[EmbeddedContent](Start)patching from the external CDN {cdnUrl}");
        }

        return new EmbeddedContent(content, build, result, server, cdnUrl);
    }

    private static ContentManifest? ReadManifest(string content)
    {
        try
        {
            return ContentBuilder.ReadManifest(Path.Combine(content, ContentBuilder.ManifestFileName));
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            return null;
        }
    }

    /// <summary>
    /// Gives the application's version text the identity of the content set it ships: the hashes of the packed
    /// catalog and of the catalog the CDN publishes. The built content is this desktop package's packed data, so a
    /// rebuild that changes either catalog is a package update: the first start after it drops the data folder's
    /// cached catalogs and local patch setting, which may name bundles the new build no longer has, and patches from
    /// the packed catalog again. An unchanged build keeps the version, and a later start keeps its data.
    /// </summary>
    private static void MarkContentSet(string build, ContentManifest? manifest)
    {
        string catalogName = manifest?.CatalogName ?? "catalog_1";
        string packedHash = ReadHashFile(Path.Combine(build, ContentBuilder.PackedFolderName, catalogName + ".hash"));
        string cdnHash = manifest is { Remote: true }
            ? ReadHashFile(Path.Combine(build, ContentBuilder.CdnFolderName, manifest.BuildTarget, catalogName + ".hash"))
            : string.Empty;
        if (packedHash.Length == 0 && cdnHash.Length == 0)
        {
            return;
        }

        string contentSet = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(packedHash + "\n" + cdnHash)))[..16];
        int plus = Application.Version.IndexOf('+', StringComparison.Ordinal);
        Application.Version = (plus < 0 ? Application.Version : Application.Version[..plus]) + "+" + contentSet;
        ZnEngine.Core.Logger.LogInfo($"[EmbeddedContent](Start)content set {contentSet}, application version {Application.Version}");
    }

    private static string ReadHashFile(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path).Trim() : string.Empty;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return string.Empty;
        }
    }

    public static string? FindContentFolder()
    {
        foreach (string start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (DirectoryInfo? d = new(start); d is not null; d = d.Parent)
            {
                string candidate = Path.Combine(d.FullName, "content");
                if (File.Exists(Path.Combine(candidate, ContentBuilder.ManifestFileName)))
                {
                    return candidate;
                }
            }
        }

        return null;
    }

    public void Dispose() => Server?.Dispose();
}
