/*
 * Converts bundles between lists of named entries and two byte formats, the zip form and the
 * runtime form. WriteArchive produces the zip, Read accepts either form and picks the parser by
 * the first four bytes, and WriteRuntime passes its source through Read before writing it out
 * behind a 78-byte header. WriteRuntime, ReadRuntimeSource and ReadRuntime share fixed header
 * offsets, and the payload is read in exactly the order it was written, so a layout change must be
 * made in all of them. No state is kept between calls.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using K4os.Compression.LZ4;

namespace Platform.Content.Bundles;

/// <summary>One stored item of a bundle: its name (the in-bundle address), kind and bytes.</summary>
public sealed class BundleEntry
{
    public BundleEntry(string name, string kind, byte[] data)
    {
        Name = name;
        Kind = kind;
        Data = data;
    }

    public string Name { get; }

    /// <summary>"json", "text", "bytes", "prefab", "scene", "texture", "font", "shader"...</summary>
    public string Kind { get; }

    /// <summary>
    /// The array given to the constructor, not a copy. Loading the entry as byte[] hands out this
    /// same array, so writing to it changes the entry.
    /// </summary>
    public byte[] Data { get; }
}

/// <summary>
/// Bundle file formats. The built form is a zip archive whose "manifest.json" lists the entries; the runtime
/// form (after recompression) is "ZNB1": a header with the source's size and SHA-256 and a hash of its own
/// payload, then the entries stored raw or LZ4-compressed.
/// </summary>
/// <remarks>
/// The header's source fields describe the copy; they are not evidence of anything. Whether a file may be loaded
/// is decided by hashing its bytes (<see cref="BundleIntegrity"/>).
/// </remarks>
public static class BundleArchive
{
    public const string ManifestName = "manifest.json";

    private static readonly byte[] s_RuntimeMagic = "ZNB1"u8.ToArray();
    /// <summary>
    /// Stamped on every zip entry, since the current time would make the bytes, and so the hash,
    /// differ from one build to the next.
    /// </summary>
    private static readonly DateTimeOffset s_FixedTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The length is tested first so that shorter input gives false instead of throwing on the
    /// slice.
    /// </summary>
    public static bool IsRuntimeFormat(ReadOnlySpan<byte> data) => data.Length >= 4 && data[..4].SequenceEqual(s_RuntimeMagic);

    /// <summary>Writes the built (zip) form; the same entries always give the same bytes.</summary>
    public static byte[] WriteArchive(string bundleName, IReadOnlyList<(BundleEntry Entry, string Path)> entries)
    {
        using var ms = new MemoryStream();
        // The zip directory is written when the archive is disposed, so this block must end before
        // ms is copied; leaveOpen keeps the stream usable until then.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            var manifest = new ManifestModel { name = bundleName };
            foreach ((BundleEntry entry, string path) in entries)
            {
                // The manifest's order becomes the order of the list that Read returns.
                manifest.entries.Add(new ManifestEntry { name = entry.Name, kind = entry.Kind, path = path });
            }

            AddEntry(zip, ManifestName, JsonSerializer.SerializeToUtf8Bytes(manifest, s_JsonOptions));
            foreach ((BundleEntry entry, string path) in entries)
            {
                AddEntry(zip, path, entry.Data);
            }
        }

        return ms.ToArray();
    }

    private static void AddEntry(ZipArchive zip, string path, byte[] data)
    {
        ZipArchiveEntry e = zip.CreateEntry(path, CompressionLevel.Optimal);
        // Must come before Open: in create mode an entry's time can no longer be set once it has
        // been opened for writing.
        e.LastWriteTime = s_FixedTime;
        using Stream s = e.Open();
        s.Write(data);
    }

    /// <summary>Reads either form; throws <see cref="InvalidDataException"/> for anything else.</summary>
    public static (string Name, List<BundleEntry> Entries) Read(byte[] data)
    {
        if (IsRuntimeFormat(data))
        {
            return ReadRuntime(data, out _);
        }

        // Bytes that are not a zip make the ZipArchive constructor throw InvalidDataException, as
        // the summary promises.
        using var ms = new MemoryStream(data, writable: false);
        using var zip = new ZipArchive(ms, ZipArchiveMode.Read);
        ZipArchiveEntry manifestEntry = zip.GetEntry(ManifestName) ?? throw new InvalidDataException("bundle has no manifest");
        ManifestModel manifest;
        using (Stream s = manifestEntry.Open())
        {
            manifest = JsonSerializer.Deserialize<ManifestModel>(s, s_JsonOptions) ?? throw new InvalidDataException("empty bundle manifest");
        }

        var list = new List<BundleEntry>(manifest.entries.Count);
        foreach (ManifestEntry m in manifest.entries)
        {
            // The path only locates the bytes inside the zip, while the name is what assets are
            // looked up by. One missing file fails the whole read, so no partial list is returned.
            ZipArchiveEntry e = zip.GetEntry(m.path) ?? throw new InvalidDataException($"bundle manifest names missing file '{m.path}'");
            using Stream s = e.Open();
            using var buffer = new MemoryStream((int)e.Length);
            s.CopyTo(buffer);
            list.Add(new BundleEntry(m.name, m.kind, buffer.ToArray()));
        }

        return (manifest.name, list);
    }

    /// <summary>Rewrites a built bundle in the runtime form, LZ4 or uncompressed.</summary>
    public static byte[] WriteRuntime(byte[] source, bool lz4)
    {
        (string name, List<BundleEntry> entries) = Read(source);
        (long sourceSize, byte[] sourceHash) = IsRuntimeFormat(source) ? ReadRuntimeSource(source) : (source.LongLength, SHA256.HashData(source));
        // Built separately because the header, which comes first in the file, contains this
        // payload's hash.
        using var payload = new MemoryStream();
        using (var w = new BinaryWriter(payload, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(name);
            w.Write(entries.Count);
            foreach (BundleEntry e in entries)
            {
                w.Write(e.Name);
                w.Write(e.Kind);
                // Each entry has its raw length, then its stored length or -1, then the bytes. A
                // 1000-byte entry packed to 400 is written as 1000, 400 and 400 bytes; unpacked,
                // as 1000, -1 and 1000 bytes.
                w.Write(e.Data.Length);
                if (lz4 && e.Data.Length > 0)
                {
                    // Sized for the worst case, as incompressible data can grow; only the first n
                    // bytes are written.
                    byte[] target = new byte[LZ4Codec.MaximumOutputSize(e.Data.Length)];
                    int n = LZ4Codec.Encode(e.Data, target, LZ4Level.L00_FAST);
                    w.Write(n);
                    w.Write(target, 0, n);
                }
                else
                {
                    // Marks bytes stored as they are. Empty entries take this path in LZ4 files
                    // too, so the reader has to decide entry by entry.
                    w.Write(-1);
                    w.Write(e.Data);
                }
            }
        }

        byte[] body = payload.ToArray();
        using var output = new MemoryStream(body.Length + 80);
        // Offsets that the readers rely on: magic 0, version 4, LZ4 flag 5, source hash 6, source
        // size 38, payload hash 46, payload 78.
        output.Write(s_RuntimeMagic);
        output.WriteByte(1);
        output.WriteByte(lz4 ? (byte)1 : (byte)0);
        // When the source is itself a runtime file, this hash and the size are carried over from
        // its header, so they still name the built bundle after repeated rewriting.
        output.Write(sourceHash);
        output.Write(BitConverter.GetBytes(sourceSize));
        output.Write(SHA256.HashData(body));
        output.Write(body);
        return output.ToArray();
    }

    /// <summary>The size and SHA-256 of the built bundle a runtime file says it was made from (its own claim).</summary>
    public static (long Size, byte[] Hash) ReadRuntimeSource(byte[] data)
    {
        // 78 is the full header, 4 + 1 + 1 + 32 + 8 + 32, so both reads below stay within the
        // array.
        if (!IsRuntimeFormat(data) || data.Length < 78)
        {
            throw new InvalidDataException("not a runtime bundle");
        }

        return (BitConverter.ToInt64(data, 38), data.AsSpan(6, 32).ToArray());
    }

    private static (string Name, List<BundleEntry> Entries) ReadRuntime(byte[] data, out bool lz4)
    {
        // Read has already matched the magic; here the header must be complete and the version 1.
        if (data.Length < 78 || data[4] != 1)
        {
            throw new InvalidDataException("unsupported runtime bundle version");
        }

        // Only reported to the caller; decoding goes by each entry's stored length instead.
        lz4 = data[5] == 1;
        ReadOnlySpan<byte> bodyHash = data.AsSpan(46, 32);
        // Compared before parsing, so a damaged payload is reported as corrupt before its counts
        // and lengths are used.
        if (!SHA256.HashData(data.AsSpan(78)).AsSpan().SequenceEqual(bodyHash))
        {
            throw new InvalidDataException("runtime bundle payload is corrupt");
        }

        using var ms = new MemoryStream(data, 78, data.Length - 78, writable: false);
        using var r = new BinaryReader(ms, Encoding.UTF8);
        string name = r.ReadString();
        int count = r.ReadInt32();
        var list = new List<BundleEntry>(count);
        for (int i = 0; i < count; i++)
        {
            string entryName = r.ReadString();
            string kind = r.ReadString();
            int raw = r.ReadInt32();
            int stored = r.ReadInt32();
            byte[] bytes;
            if (stored < 0)
            {
                bytes = r.ReadBytes(raw);
            }
            else
            {
                byte[] packed = r.ReadBytes(stored);
                bytes = new byte[raw];
                // Decode returns the number of bytes produced, or a negative number on failure, so
                // this one test catches both broken data and a wrong length.
                if (LZ4Codec.Decode(packed, bytes) != raw)
                {
                    throw new InvalidDataException($"entry '{entryName}' failed to decompress");
                }
            }

            list.Add(new BundleEntry(entryName, kind, bytes));
        }

        return (name, list);
    }

    public static string HashHex(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(SHA256.HashData(data));

    /// <summary>
    /// The manifest models use public fields, which System.Text.Json skips by default; without this
    /// option the manifest would be written empty and its values ignored on reading.
    /// </summary>
    private static readonly JsonSerializerOptions s_JsonOptions = new() { IncludeFields = true };

#pragma warning disable IDE1006 // stored member names
    /// <summary>
    /// The field names are the JSON keys in the file, matched with case, so renaming one stops
    /// existing bundles from being read.
    /// </summary>
    private sealed class ManifestModel
    {
        public string name = string.Empty;
        /// <summary>
        /// Starts as an empty list so that a manifest without this key reads as a bundle with no
        /// entries.
        /// </summary>
        public List<ManifestEntry> entries = new();
    }

    private sealed class ManifestEntry
    {
        public string name = string.Empty;
        public string kind = string.Empty;
        public string path = string.Empty;
    }
#pragma warning restore IDE1006
}
