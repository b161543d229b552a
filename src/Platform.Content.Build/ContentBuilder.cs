using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Platform.Content.Bundles;
using Platform.Content.Providers;

namespace Platform.Content.Build;

/// <summary>What one build did.</summary>
public sealed record ContentBuildResult(int FilesWritten, int FilesDeleted, int BundlesBuilt, int BundlesReused, string PackedFolder, string CdnFolder);

/// <summary>
/// Turns the content folder (its manifest and sources) into bundles, the catalog and its hash, the runtime data
/// "settings.json", the packed content folder and a CDN folder with "patchSetting.json".
/// </summary>
/// <remarks>
/// Output is deterministic: the same sources give the same bytes. Builds are incremental: a bundle whose inputs
/// did not change is reused, and a file whose bytes did not change is not written, so a second run on unchanged
/// content writes nothing. Output layout: Packed/ (settings.json, catalog, patchSetting.json, AB/ local bundles)
/// and CDN/ (target/catalog and hash, target/ every bundle, patch-setting folder).
/// </remarks>
public static class ContentBuilder
{
    public const string ManifestFileName = "manifest.json";
    public const string PackedFolderName = "Packed";
    public const string CdnFolderName = "CDN";
    private const string k_StateFileName = ".buildstate.json";

    /// <summary>Builds <paramref name="contentFolder"/> into <paramref name="outputFolder"/>.</summary>
    public static ContentBuildResult Build(string contentFolder, string outputFolder, Action<string>? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(contentFolder);
        ArgumentException.ThrowIfNullOrEmpty(outputFolder);
        contentFolder = Path.GetFullPath(contentFolder);
        outputFolder = Path.GetFullPath(outputFolder);
        string manifestPath = Path.Combine(contentFolder, ManifestFileName);
        ContentManifest manifest = ReadManifest(manifestPath);
        try
        {
            Validate(manifest, contentFolder);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{manifestPath}: {e.Message}", e);
        }

        var writer = new OutputWriter();
        string packed = Path.Combine(outputFolder, PackedFolderName);
        string cdn = Path.Combine(outputFolder, CdnFolderName);
        BuildState previous = BuildState.Load(Path.Combine(outputFolder, k_StateFileName));
        previous.SearchFolders = [Path.Combine(cdn, manifest.BuildTarget), Path.Combine(packed, "AB")];
        var state = new BuildState { BuildSteps = BuildState.CurrentBuildSteps() };
        var keep = new HashSet<string>(StringComparer.Ordinal);
        var counts = new int[2];

        // The packed content is the installed version; a newer version under versions/<n>/ (the highest n) is what
        // the CDN publishes. Without one the CDN publishes the installed version itself.
        BuiltVersion installed = BuildVersion(manifest, contentFolder, string.Empty, previous, state, counts, log);
        BuiltVersion published = installed;
        if (FindLatestVersion(contentFolder) is { } overlay)
        {
            ContentManifest next = Overlay(manifest, ReadManifest(overlay.Path));
            try
            {
                Validate(next, contentFolder);
            }
            catch (InvalidDataException e)
            {
                throw new InvalidDataException($"{overlay.Path}: {e.Message}", e);
            }

            published = BuildVersion(next, contentFolder, "v" + overlay.Number.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/", previous, state, counts, log);
        }

        foreach (BuiltBundleFile b in installed.Bundles)
        {
            if (!b.Group.Remote)
            {
                string folder = b.Group.AssetPack is { } pack ? Path.Combine(packed, AssetPacksFolderName, pack, "assets", "assetpack", "AB") : Path.Combine(packed, "AB");
                writer.Write(Path.Combine(folder, b.FileName), b.Bytes, keep);
            }
        }

        string catalogFile = manifest.CatalogName + ".json";
        string hashFile = manifest.CatalogName + ".hash";
        writer.Write(Path.Combine(packed, catalogFile), installed.CatalogJson, keep);
        writer.Write(Path.Combine(packed, hashFile), installed.CatalogHash, keep);
        writer.Write(Path.Combine(packed, RuntimeData.FileName), RuntimeDataFor(manifest).ToJson(), keep);
        if (manifest.PatchSetting is { } patch)
        {
            writer.Write(Path.Combine(packed, "patchSetting.json"), JsonSerializer.Serialize(patch), keep);
        }

        ContentManifest cdnManifest = published.Manifest;
        string cdnTarget = Path.Combine(cdn, cdnManifest.BuildTarget);
        foreach (BuiltBundleFile b in published.Bundles)
        {
            writer.Write(Path.Combine(cdnTarget, b.FileName), b.Bytes, keep);
        }

        if (cdnManifest.Remote)
        {
            writer.Write(Path.Combine(cdnTarget, cdnManifest.CatalogName + ".json"), published.CatalogJson, keep);
            writer.Write(Path.Combine(cdnTarget, cdnManifest.CatalogName + ".hash"), published.CatalogHash, keep);
        }

        if (cdnManifest.PatchSetting is { } cdnPatch)
        {
            writer.Write(Path.Combine(cdn, cdnManifest.PatchSettingPath!, "patchSetting.json"), JsonSerializer.Serialize(cdnPatch), keep);
        }

        // Settings read by name at run time, outside the catalog: copied as they are, never bundled or patched.
        string resources = Path.Combine(contentFolder, PackedResources.FolderName);
        if (Directory.Exists(resources))
        {
            foreach (string file in Directory.EnumerateFiles(resources, "*.json", SearchOption.TopDirectoryOnly))
            {
                writer.Write(Path.Combine(packed, PackedResources.FolderName, Path.GetFileName(file)), File.ReadAllBytes(file), keep);
            }
        }

        // Read straight from the packed data before the content system runs: the boot scene and the UI's fonts.
        CopyLoose(contentFolder, packed, BootFolderName, "*.json", writer, keep);
        CopyLoose(contentFolder, packed, FontsFolderName, "*.ttf", writer, keep);

        int deleted = DeleteStale(packed, keep) + DeleteStale(cdn, keep);
        foreach (KeyValuePair<string, OutputRecord> output in writer.Outputs)
        {
            state.Outputs[Path.GetRelativePath(outputFolder, output.Key).Replace('\\', '/')] = output.Value;
        }

        string stateJson = state.ToJson();
        writer.Write(Path.Combine(outputFolder, k_StateFileName), stateJson, keep);
        log?.Invoke($"content built: {counts[0]} bundles built, {counts[1]} reused, {writer.Written} files written, {deleted} deleted");
        return new ContentBuildResult(writer.Written, deleted, counts[0], counts[1], packed, cdn);
    }

    /// <summary>Folder of the packed data that holds the asset packs, one folder each.</summary>
    public const string AssetPacksFolderName = Platform.Device.Desktop.DesktopAssetPackService.PacksFolder;

    /// <summary>Folder of the boot scene documents, copied as they are into the packed data.</summary>
    public const string BootFolderName = "Boot";

    /// <summary>Folder of the font files, copied as they are into the packed data (the default UI font loads from there).</summary>
    public const string FontsFolderName = "Fonts";

    private static void CopyLoose(string contentFolder, string packed, string folder, string pattern, OutputWriter writer, HashSet<string> keep)
    {
        string source = Path.Combine(contentFolder, folder);
        if (!Directory.Exists(source))
        {
            return;
        }

        foreach (string file in Directory.EnumerateFiles(source, pattern, SearchOption.TopDirectoryOnly))
        {
            writer.Write(Path.Combine(packed, folder, Path.GetFileName(file)), File.ReadAllBytes(file), keep);
        }
    }

    /// <summary>Folder of the content versions newer than the installed one: versions/&lt;n&gt;/manifest.json.</summary>
    public const string VersionsFolderName = "versions";

    private static (int Number, string Path)? FindLatestVersion(string contentFolder)
    {
        string folder = Path.Combine(contentFolder, VersionsFolderName);
        if (!Directory.Exists(folder))
        {
            return null;
        }

        (int Number, string Path)? latest = null;
        foreach (string dir in Directory.EnumerateDirectories(folder))
        {
            string manifest = Path.Combine(dir, ManifestFileName);
            if (int.TryParse(Path.GetFileName(dir), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n)
                && File.Exists(manifest) && (latest is null || n > latest.Value.Number))
            {
                latest = (n, manifest);
            }
        }

        return latest;
    }

    /// <summary>
    /// The installed manifest with a version's changes: a group of the same name replaces the installed one in
    /// place, new groups follow in the overlay's order, and a patch setting given by the overlay replaces the
    /// installed one. Everything else stays the installed version's.
    /// </summary>
    private static ContentManifest Overlay(ContentManifest installed, ContentManifest overlay)
    {
        var result = new ContentManifest
        {
            BuildTarget = installed.BuildTarget,
            CatalogName = installed.CatalogName,
            CdnProperty = installed.CdnProperty,
            Remote = installed.Remote,
            MaxConcurrentWebRequests = installed.MaxConcurrentWebRequests,
            CatalogRequestsTimeout = installed.CatalogRequestsTimeout,
            BundleFormat = installed.BundleFormat,
            PatchSettingPath = installed.PatchSettingPath,
            PatchSetting = overlay.PatchSetting ?? installed.PatchSetting,
        };
        var replaced = new Dictionary<string, ContentGroup>(StringComparer.Ordinal);
        foreach (ContentGroup g in overlay.Groups)
        {
            replaced[g.Name] = g;
        }

        foreach (ContentGroup g in installed.Groups)
        {
            result.Groups.Add(replaced.Remove(g.Name, out ContentGroup? changed) ? changed : g);
        }

        foreach (ContentGroup g in overlay.Groups)
        {
            if (replaced.ContainsKey(g.Name))
            {
                result.Groups.Add(g);
            }
        }

        return result;
    }

    private sealed record BuiltBundleFile(ContentGroup Group, string FileName, byte[] Bytes);

    private sealed record BuiltVersion(ContentManifest Manifest, List<BuiltBundleFile> Bundles, string CatalogJson, string CatalogHash);

    /// <summary>The bundles and the catalog of one content version; an unchanged group reuses its last bundle.</summary>
    private static BuiltVersion BuildVersion(ContentManifest manifest, string contentFolder, string stateKeyPrefix, BuildState previous, BuildState state, int[] counts, Action<string>? log)
    {
        var catalog = new ContentCatalog { LocatorId = ContentStore.MainCatalogId, BuildTarget = manifest.BuildTarget };
        var bundles = new List<BuiltBundleFile>();
        foreach (ContentGroup group in manifest.Groups)
        {
            string fingerprint = Fingerprint(group, contentFolder, manifest.BundleFormat);
            string stateKey = stateKeyPrefix + group.Name;
            byte[] bundleBytes;
            string bundleName;
            if (TryReuse(previous, stateKey, fingerprint, out BundleRecord? old, out byte[]? existing)
                || (stateKeyPrefix.Length > 0 && TryReuse(state, group.Name, fingerprint, out old, out existing)))
            {
                bundleBytes = existing!;
                bundleName = old!.FileName;
                counts[1]++;
            }
            else
            {
                var entries = new List<(BundleEntry, string)>();
                foreach (ContentEntry e in group.Entries)
                {
                    byte[] data = e.Generate is { } generate ? GeneratedContent.Make(generate, e.Address) : File.ReadAllBytes(Path.Combine(contentFolder, e.File));
                    if (ContentKinds.Get(e.Kind).BuildStep is { } step)
                    {
                        data = step(e.File, data);
                    }

                    entries.Add((new BundleEntry(e.Address, e.Kind, data), e.Generate is null ? e.File.Replace('\\', '/') : "generated:" + e.Address));
                }

                string logicalName = Sanitize(group.Name) + ".bundle";
                bundleBytes = BundleArchive.WriteArchive(logicalName, entries);
                bundleName = Sanitize(group.Name) + "_" + BundleArchive.HashHex(bundleBytes)[..16] + ".bundle";
                counts[0]++;
                log?.Invoke($"bundle {bundleName} built ({bundleBytes.Length} bytes)");
            }

            string hash = BundleArchive.HashHex(bundleBytes);
            state.Bundles[stateKey] = new BundleRecord { Fingerprint = fingerprint, FileName = bundleName, Size = bundleBytes.LongLength, Hash = hash, Bytes = bundleBytes };
            bundles.Add(new BuiltBundleFile(group, bundleName, bundleBytes));
            AddGroupLocations(catalog, manifest, group, bundleName, bundleBytes.LongLength, hash);
        }

        string catalogJson = catalog.ToJson();
        return new BuiltVersion(manifest, bundles, catalogJson, ContentCatalog.ComputeHash(catalogJson));
    }

    /// <summary>The last bundle of a group whose inputs did not change, when its bytes are still at hand and intact.</summary>
    private static bool TryReuse(BuildState from, string key, string fingerprint, out BundleRecord? record, out byte[]? bytes)
    {
        bytes = null;
        if (!from.Bundles.TryGetValue(key, out record) || record.Fingerprint != fingerprint)
        {
            return false;
        }

        if (record.Bytes is { } held)
        {
            bytes = held;
            return true;
        }

        foreach (string folder in from.SearchFolders)
        {
            if (TryReadExisting(Path.Combine(folder, record.FileName), record, out bytes))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// True when a build would change something: a source or the manifest is newer than the last build, or an output
    /// the last build recorded is missing or no longer has its recorded size and SHA-256 (deleted or damaged).
    /// </summary>
    public static bool IsStale(string contentFolder, string outputFolder)
    {
        string stateFile = Path.Combine(outputFolder, k_StateFileName);
        if (!File.Exists(stateFile) || !File.Exists(Path.Combine(outputFolder, PackedFolderName, RuntimeData.FileName)))
        {
            return true;
        }

        BuildState recorded = BuildState.Load(stateFile);
        if (recorded.Outputs.Count == 0 || !recorded.BuildSteps.OrderBy(k => k.Key, StringComparer.Ordinal).SequenceEqual(BuildState.CurrentBuildSteps()))
        {
            return true;
        }

        // The outputs are hashed side by side: the start waits for the largest file, not for all of them in turn.
        bool damaged = false;
        Parallel.ForEach(recorded.Outputs, (output, loop) =>
        {
            if (!output.Value.Matches(Path.Combine(outputFolder, output.Key)))
            {
                damaged = true;
                loop.Stop();
            }
        });
        if (damaged)
        {
            return true;
        }

        DateTime builtAt = File.GetLastWriteTimeUtc(stateFile);
        foreach (string f in Directory.EnumerateFiles(contentFolder, "*", SearchOption.AllDirectories))
        {
            if (f.StartsWith(Path.GetFullPath(outputFolder), StringComparison.Ordinal))
            {
                continue;
            }

            if (File.GetLastWriteTimeUtc(f) > builtAt)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Reads the manifest; a malformed one is refused naming the file, the line and the column.</summary>
    public static ContentManifest ReadManifest(string manifestPath)
    {
        try
        {
            ContentManifest manifest = JsonSerializer.Deserialize(File.ReadAllText(manifestPath), ManifestJson.Default.ContentManifest)
                ?? throw new InvalidDataException($"{manifestPath} is empty");
            if (ShapeFault(manifest) is { } fault)
            {
                throw new InvalidDataException($"{manifestPath}: {fault}");
            }

            return manifest;
        }
        catch (JsonException e)
        {
            // The parser counts lines and bytes from 0 and appends its own position text; editors count from 1.
            string message = e.Message;
            int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
            if (cut < 0)
            {
                cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
            }

            if (cut > 0)
            {
                message = message[..cut].TrimEnd();
            }

            string at = e.LineNumber is { } line ? $"line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}: " : string.Empty;
            throw new InvalidDataException($"{manifestPath}: {at}{message}", e);
        }
    }

    /// <summary>A list or an item the document leaves null (written as null, or a stray comma's hole), named by its place; none when all are there.</summary>
    private static string? ShapeFault(ContentManifest manifest)
    {
        if (manifest.BuildTarget is null || manifest.CatalogName is null || manifest.BundleFormat is null)
        {
            return "\"buildTarget\", \"catalogName\" and \"bundleFormat\" may be left out but not null";
        }

        if (manifest.Groups is null)
        {
            return "\"groups\" is null";
        }

        for (int g = 0; g < manifest.Groups.Count; g++)
        {
            ContentGroup? group = manifest.Groups[g];
            if (group is null)
            {
                return $"groups[{g}] is null";
            }

            string where = $"groups[{g}] ('{group.Name}')";
            if (group.Entries is null)
            {
                return where + ": \"entries\" is null";
            }

            for (int i = 0; i < group.Entries.Count; i++)
            {
                ContentEntry? entry = group.Entries[i];
                string at = $"{where}: entries[{i}]";
                if (entry is null)
                {
                    return at + " is null";
                }

                if (string.IsNullOrWhiteSpace(entry.Address))
                {
                    return at + " has no \"address\"";
                }

                at += $" ('{entry.Address}')";
                if (entry.Kind is null)
                {
                    return at + ": \"kind\" is null";
                }

                if (entry.Labels is null || entry.Labels.Contains(null!))
                {
                    return at + ": \"labels\" is null or holds null";
                }

                if (entry.Generate is null && string.IsNullOrEmpty(entry.File))
                {
                    return at + ": needs \"file\" (or \"generate\")";
                }
            }
        }

        return null;
    }

    private static void Validate(ContentManifest manifest, string contentFolder)
    {
        _ = BundleFormats.Get(manifest.BundleFormat);
        if (manifest.Groups.Count == 0)
        {
            throw new InvalidDataException("no \"groups\": the manifest lists no content to build");
        }

        if (manifest.Remote && string.IsNullOrWhiteSpace(manifest.CdnProperty))
        {
            throw new InvalidDataException("a remote build needs \"cdnProperty\", the runtime property its remote paths start with");
        }

        if (manifest.PatchSetting is not null && manifest.PatchSettingPath is null)
        {
            throw new InvalidDataException("\"patchSetting\" needs \"patchSettingPath\", its folder under the CDN root");
        }

        var addresses = new HashSet<string>(StringComparer.Ordinal);
        var groups = new HashSet<string>(StringComparer.Ordinal);
        foreach (ContentGroup g in manifest.Groups)
        {
            if (string.IsNullOrWhiteSpace(g.Name) || !groups.Add(g.Name))
            {
                throw new InvalidDataException($"group name '{g.Name}' is empty or repeated");
            }

            if (g.AssetPack is { } packName && (packName.Length == 0 || packName is "." or ".." || packName.IndexOfAny(['/', '\\', ':']) >= 0 || g.Remote))
            {
                throw new InvalidDataException($"group '{g.Name}': assetPack must be one folder name of a local group");
            }

            if (g.ResourcePosition is < 0 or > 127)
            {
                throw new InvalidDataException($"group '{g.Name}': resourcePosition {g.ResourcePosition} is outside 0..127");
            }

            // -128 is the key of the default silent group and of the forced group; a real tag must never use it.
            if (g.SilentTag is < -127 or > 127)
            {
                throw new InvalidDataException($"group '{g.Name}': silentTag {g.SilentTag} is outside -127..127");
            }

            foreach (ContentEntry e in g.Entries)
            {
                if (!addresses.Add(e.Address))
                {
                    throw new InvalidDataException($"address '{e.Address}' appears twice");
                }

                if (!ContentKinds.TryGet(e.Kind, out _))
                {
                    throw new InvalidDataException($"entry '{e.Address}': unknown kind '{e.Kind}'");
                }

                if (e.Generate is { } generate)
                {
                    GeneratedContent.Validate(generate, e.Address);
                    continue;
                }

                string full = Path.GetFullPath(Path.Combine(contentFolder, e.File));
                if (!full.StartsWith(contentFolder + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full))
                {
                    throw new InvalidDataException($"entry '{e.Address}': file '{e.File}' is missing or outside the content folder");
                }
            }
        }
    }

    private static void AddGroupLocations(ContentCatalog catalog, ContentManifest manifest, ContentGroup group, string bundleName, long size, string hash)
    {
        BundleFormat format = BundleFormats.Get(manifest.BundleFormat);
        string internalId = group.Remote || format.AlwaysFromCdn
            ? "{" + manifest.CdnProperty + "}/" + manifest.BuildTarget + "/" + bundleName
            : "{" + ContentStore.RuntimePathProperty + "}/AB/" + bundleName;
        if (!manifest.Remote)
        {
            internalId = "{" + ContentStore.RuntimePathProperty + "}/AB/" + bundleName;
        }

        JsonElement data = format.Options(new BuiltBundle(group, bundleName, size, hash));
        catalog.Locations.Add(new CatalogLocation
        {
            Keys = { bundleName },
            InternalId = internalId,
            Provider = format.ProviderId,
            Type = nameof(IAssetBundleResource),
            Data = data,
            Bundle = new CatalogBundleInfo { Size = size, Hash = hash },
        });

        foreach (ContentEntry e in group.Entries)
        {
            ContentKind kind = ContentKinds.Get(e.Kind);
            string type = e.Type ?? kind.TypeName;
            string provider = kind.Provider;
            var location = new CatalogLocation
            {
                Keys = { e.Address },
                InternalId = e.Address,
                Provider = provider,
                Type = type,
                Dependencies = { bundleName },
            };
            location.Labels.AddRange(e.Labels);
            catalog.Locations.Add(location);
        }
    }

    private static RuntimeData RuntimeDataFor(ContentManifest manifest)
    {
        var data = new RuntimeData
        {
            MaxConcurrentWebRequests = manifest.MaxConcurrentWebRequests,
            CatalogRequestsTimeout = manifest.CatalogRequestsTimeout,
            BuildTarget = manifest.BuildTarget,
        };
        string packedCatalog = "{" + ContentStore.RuntimePathProperty + "}/" + manifest.CatalogName + ".json";
        if (manifest.Remote)
        {
            data.CatalogLocations.Add(new RuntimeCatalogLocation
            {
                Keys = { "RemoteCatalogHash" },
                InternalId = "{" + manifest.CdnProperty + "}/" + manifest.BuildTarget + "/" + manifest.CatalogName + ".hash",
                ProviderId = typeof(TextDataProvider).FullName!,
            });
            data.CatalogLocations.Add(new RuntimeCatalogLocation
            {
                Keys = { "CachedCatalogHash" },
                InternalId = "{" + ContentStore.PersistentPathProperty + "}/ContentCatalogCache/" + manifest.CatalogName + ".hash",
                ProviderId = typeof(TextDataProvider).FullName!,
            });
        }

        data.CatalogLocations.Add(new RuntimeCatalogLocation
        {
            Keys = { "PackedCatalog" },
            InternalId = packedCatalog,
            ProviderId = typeof(JsonAssetProvider).FullName!,
            ResourceType = nameof(ContentCatalog),
        });
        return data;
    }

    private static string Fingerprint(ContentGroup group, string contentFolder, string format)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(JsonSerializer.SerializeToUtf8Bytes(group));
        sha.AppendData(Encoding.UTF8.GetBytes(format));
        foreach (ContentEntry e in group.Entries)
        {
            if (ContentKinds.TryGet(e.Kind, out ContentKind kind) && kind.BuildStepVersion is { } version)
            {
                sha.AppendData(Encoding.UTF8.GetBytes(kind.Name + ":" + version));
            }

            // A generated entry is fully described by its spec, which the group's text already holds.
            if (e.Generate is null)
            {
                sha.AppendData(File.ReadAllBytes(Path.Combine(contentFolder, e.File)));
            }
        }

        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }

    private static bool TryReadExisting(string path, BundleRecord record, out byte[]? bytes)
    {
        bytes = null;
        if (!File.Exists(path) || new FileInfo(path).Length != record.Size)
        {
            return false;
        }

        bytes = File.ReadAllBytes(path);
        return BundleArchive.HashHex(bytes) == record.Hash;
    }

    private static string Sanitize(string name)
    {
        var sb = new StringBuilder(name.Length);
        foreach (char c in name)
        {
            sb.Append(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-' ? char.ToLowerInvariant(c) : '_');
        }

        return sb.Length >= 2 ? sb.ToString() : sb.Append("__").ToString();
    }

    private static int DeleteStale(string folder, HashSet<string> keep)
    {
        if (!Directory.Exists(folder))
        {
            return 0;
        }

        int deleted = 0;
        foreach (string f in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).ToList())
        {
            if (!keep.Contains(Path.GetFullPath(f)))
            {
                File.Delete(f);
                deleted++;
            }
        }

        return deleted;
    }

    private sealed class OutputWriter
    {
        public int Written { get; private set; }

        /// <summary>Every output of this build by full path, written or already in place, with its size and SHA-256.</summary>
        public Dictionary<string, OutputRecord> Outputs { get; } = new(StringComparer.Ordinal);

        public void Write(string path, string text, HashSet<string> keep) => Write(path, Encoding.UTF8.GetBytes(text), keep);

        public void Write(string path, byte[] bytes, HashSet<string> keep)
        {
            string full = Path.GetFullPath(path);
            keep.Add(full);
            Outputs[full] = OutputRecord.Of(bytes);
            if (File.Exists(full) && new FileInfo(full).Length == bytes.Length && File.ReadAllBytes(full).AsSpan().SequenceEqual(bytes))
            {
                return;
            }

            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            string temp = full + ".tmp";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, full, overwrite: true);
            Written++;
        }
    }

    internal sealed class BuildState
    {
        public Dictionary<string, BundleRecord> Bundles { get; set; } = new(StringComparer.Ordinal);

        /// <summary>Where the last build's bundle files may be found again.</summary>
        [System.Text.Json.Serialization.JsonIgnore]
        public string[] SearchFolders { get; set; } = [];

        /// <summary>Each output file by path relative to the output folder; what the next start checks before trusting it.</summary>
        public Dictionary<string, OutputRecord> Outputs { get; set; } = new(StringComparer.Ordinal);

        /// <summary>What each versioned build step wrote (kind name to version): a step that now writes otherwise makes the build stale.</summary>
        public Dictionary<string, string> BuildSteps { get; set; } = new(StringComparer.Ordinal);

        /// <summary>The registered kinds' build-step versions, by kind name.</summary>
        public static Dictionary<string, string> CurrentBuildSteps()
        {
            var steps = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (ContentKind kind in ContentKinds.All.OrderBy(k => k.Name, StringComparer.Ordinal))
            {
                if (kind.BuildStepVersion is { } version)
                {
                    steps[kind.Name] = version;
                }
            }

            return steps;
        }

        public static BuildState Load(string path)
        {
            try
            {
                return File.Exists(path) ? JsonSerializer.Deserialize(File.ReadAllBytes(path), BuildStateJson.Default.BuildState) ?? new BuildState() : new BuildState();
            }
            catch (JsonException)
            {
                return new BuildState();
            }
        }

        public string ToJson()
        {
            var sorted = new BuildState { BuildSteps = new Dictionary<string, string>(BuildSteps.OrderBy(k => k.Key, StringComparer.Ordinal), StringComparer.Ordinal) };
            foreach (KeyValuePair<string, BundleRecord> kv in Bundles.OrderBy(k => k.Key, StringComparer.Ordinal))
            {
                sorted.Bundles[kv.Key] = kv.Value;
            }

            foreach (KeyValuePair<string, OutputRecord> kv in Outputs.OrderBy(k => k.Key, StringComparer.Ordinal))
            {
                sorted.Outputs[kv.Key] = kv.Value;
            }

            return JsonSerializer.Serialize(sorted, BuildStateJson.Default.BuildState);
        }
    }

    internal sealed class BundleRecord
    {
        public string Fingerprint { get; set; } = string.Empty;

        public string FileName { get; set; } = string.Empty;

        public long Size { get; set; }

        public string Hash { get; set; } = string.Empty;

        /// <summary>The bytes built in this run, so a later version of an unchanged group shares them.</summary>
        [System.Text.Json.Serialization.JsonIgnore]
        public byte[]? Bytes { get; set; }
    }

    internal sealed class OutputRecord
    {
        public long Size { get; set; }

        public string Sha256 { get; set; } = string.Empty;

        public static OutputRecord Of(byte[] bytes) => new() { Size = bytes.LongLength, Sha256 = Convert.ToHexStringLower(SHA256.HashData(bytes)) };

        /// <summary>True when <paramref name="path"/> exists with this size and hash; the hash is read only when the size agrees.</summary>
        public bool Matches(string path)
        {
            try
            {
                var info = new FileInfo(path);
                if (!info.Exists || info.Length != Size)
                {
                    return false;
                }

                using FileStream stream = info.OpenRead();
                return string.Equals(Convert.ToHexStringLower(SHA256.HashData(stream)), Sha256, StringComparison.Ordinal);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return false;
            }
        }
    }
}

/// <summary>The manifest's reader, made at compile time: a start reads the manifest without building it by reflection.</summary>
[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(ContentManifest))]
internal sealed partial class ManifestJson : JsonSerializerContext;

/// <summary>The build state's reader and writer, made at compile time: every start reads the state.</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(ContentBuilder.BuildState))]
internal sealed partial class BuildStateJson : JsonSerializerContext;
