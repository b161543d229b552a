using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Platform.Content;
using Platform.Core;
using Platform.Scene;

namespace ZnEngine.Rendering;

/// <summary>A small seeded description of a meadow: bounds, a grid of clumps and weighted prototypes.</summary>
public sealed class GrassMeadowDescription
{
    [JsonPropertyName("seed")] public int Seed { get; set; }
    [JsonPropertyName("minX")] public float MinX { get; set; }
    [JsonPropertyName("maxX")] public float MaxX { get; set; }
    [JsonPropertyName("minZ")] public float MinZ { get; set; }
    [JsonPropertyName("maxZ")] public float MaxZ { get; set; }
    [JsonPropertyName("gridsX")] public int GridsX { get; set; }
    [JsonPropertyName("gridsZ")] public int GridsZ { get; set; }
    [JsonPropertyName("instancesPerGrid")] public int InstancesPerGrid { get; set; }
    [JsonPropertyName("jitter")] public float Jitter { get; set; } = 0.5f;
    [JsonPropertyName("brushCollectionName")] public string BrushCollectionName { get; set; } = string.Empty;
    [JsonPropertyName("prototypes")] public List<GrassMeadowPrototype> Prototypes { get; set; } = new();
}

public sealed class GrassMeadowPrototype
{
    [JsonPropertyName("name")] public string Name { get; set; } = string.Empty;
    [JsonPropertyName("weight")] public float Weight { get; set; } = 1f;
    [JsonPropertyName("minScale")] public float MinScale { get; set; } = 1f;
    [JsonPropertyName("maxScale")] public float MaxScale { get; set; } = 1f;
}

/// <summary>Grass settings read from content: the bounds, the chunks, and per chunk the names of its prototypes.</summary>
public sealed class GrassMeadowAsset
{
    public GrassData grassData = new();
    public List<GrassChunkData> chunks = new();
    public List<List<string>> prototypeNames = new();

    /// <summary>Fills every chunk's prototype list with the objects the scene gives for the names (none where it has none).</summary>
    public void ResolvePrototypes(Func<string, SceneObject?> resolve)
    {
        ArgumentNullException.ThrowIfNull(resolve);
        for (int i = 0; i < chunks.Count; i++)
        {
            chunks[i].prototypeList.Clear();
            foreach (string name in prototypeNames[i])
            {
                chunks[i].prototypeList.Add(resolve(name));
            }
        }
    }
}

/// <summary>
/// Grass settings generated from a meadow description: the content builder turns a "grassmeadow" entry's
/// description into the grass records (the bounds and the chunks) stored in a compact binary form that loads without
/// parsing text, so the many instances are never committed; the same description always gives the same bytes.
/// </summary>
public static class GrassMeadow
{
    public const string KindName = "grassmeadow";
    private const int k_MaxGrids = 100_000;
    private const int k_MaxInstancesPerGrid = 256;

    /// <summary>"ZNGM" read as a little-endian number: the first bytes of stored grass settings.</summary>
    private const uint k_Magic = 0x4D474E5A;
    private const int k_FormatVersion = 1;

    internal static void Register() => ContentKinds.Register(new ContentKind(
        KindName,
        nameof(GrassMeadowAsset),
        typeof(GrassMeadowAsset),
        Loader: static (e, _) => Load(e.Name, e.Data),
        BuildStep: static (source, data) => Build(source, data),
        BuildStepVersion: "binary " + k_FormatVersion.ToString(CultureInfo.InvariantCulture)));

    /// <summary>The build step: a description becomes the generated documents; a bad description fails the build.</summary>
    public static byte[] Build(string source, byte[] description)
    {
        GrassMeadowDescription desc;
        try
        {
            desc = JsonSerializer.Deserialize<GrassMeadowDescription>(description) ?? throw new InvalidDataException("empty");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{source}: not a meadow description: {e.Message}", e);
        }

        Validate(desc, source);
        return Write(Generate(desc));
    }

    public static void Validate(GrassMeadowDescription desc, string source)
    {
        ArgumentNullException.ThrowIfNull(desc);
        if (!(desc.MaxX > desc.MinX) || !(desc.MaxZ > desc.MinZ))
        {
            throw new InvalidDataException($"{source}: the meadow bounds are empty");
        }

        if (desc.GridsX < 1 || desc.GridsZ < 1 || (long)desc.GridsX * desc.GridsZ > k_MaxGrids || desc.InstancesPerGrid is < 1 or > k_MaxInstancesPerGrid)
        {
            throw new InvalidDataException($"{source}: grids {desc.GridsX} x {desc.GridsZ} or {desc.InstancesPerGrid} instances per grid outside 1..{k_MaxGrids} and 1..{k_MaxInstancesPerGrid}");
        }

        if (desc.Prototypes.Count == 0 || desc.Prototypes.Exists(p => string.IsNullOrEmpty(p.Name) || !(p.Weight > 0)))
        {
            throw new InvalidDataException($"{source}: a meadow needs prototypes with names and positive weights");
        }
    }

    /// <summary>The meadow's grids: one clump per grid cell, each clump of one prototype drawn by weight, every grid inside the bounds.</summary>
    public static GrassMeadowAsset Generate(GrassMeadowDescription desc)
    {
        ArgumentNullException.ThrowIfNull(desc);
        var asset = new GrassMeadowAsset { grassData = { minX = desc.MinX, maxX = desc.MaxX, minZ = desc.MinZ, maxZ = desc.MaxZ } };
        var chunk = new GrassChunkData { brushCollectionName = desc.BrushCollectionName };
        asset.chunks.Add(chunk);
        asset.prototypeNames.Add(desc.Prototypes.ConvertAll(p => p.Name));
        float total = 0f;
        foreach (GrassMeadowPrototype p in desc.Prototypes)
        {
            total += p.Weight;
        }

        uint state = ((uint)desc.Seed * 2654435761u) | 1u;
        float Next()
        {
            // xorshift32: fixed across runtimes, unlike the platform's random generator.
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return (state >> 8) / 16777216f;
        }

        float stepX = (desc.MaxX - desc.MinX) / desc.GridsX;
        float stepZ = (desc.MaxZ - desc.MinZ) / desc.GridsZ;
        float spread = MathF.Min(stepX, stepZ) * 0.5f;
        for (int ix = 0; ix < desc.GridsX; ix++)
        {
            for (int iz = 0; iz < desc.GridsZ; iz++)
            {
                float cx = desc.MinX + ((ix + 0.5f) * stepX) + ((Next() - 0.5f) * desc.Jitter * stepX);
                float cz = desc.MinZ + ((iz + 0.5f) * stepZ) + ((Next() - 0.5f) * desc.Jitter * stepZ);
                cx = Math.Clamp(cx, desc.MinX, desc.MaxX);
                cz = Math.Clamp(cz, desc.MinZ, desc.MaxZ);
                float pick = Next() * total;
                int proto = 0;
                while (proto < desc.Prototypes.Count - 1 && pick >= desc.Prototypes[proto].Weight)
                {
                    pick -= desc.Prototypes[proto].Weight;
                    proto++;
                }

                GrassMeadowPrototype p = desc.Prototypes[proto];
                var data = new GrassGridData { prototypeIndex = proto };
                for (int n = 0; n < desc.InstancesPerGrid; n++)
                {
                    float x = cx + ((Next() - 0.5f) * 2f * spread);
                    float z = cz + ((Next() - 0.5f) * 2f * spread);
                    float scale = p.MinScale + (Next() * (p.MaxScale - p.MinScale));
                    float yaw = Next() * MathF.Tau;
                    Matrix4x4 m = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(x, 0f, z);
                    data.renderUnitList.Add(new GrassRenderUnit { matrix = Round(m) });
                }

                chunk.gridList.Add(new GrassGrid { position = new Vector3(Round(cx), 0f, Round(cz)), radius = Round(spread * 1.5f), gridDataList = { data } });
            }
        }

        return asset;
    }

    /// <summary>The generated settings in their stored form.</summary>
    /// <remarks>
    /// Little-endian binary, read straight back into the grass records: the magic "ZNGM" and the format number 1; the
    /// bounds (minX, maxX, minZ, maxZ); the chunk count; per chunk the brush collection name, the prototype names and
    /// the grids; per grid its position, radius and grid datas; per grid data its prototype index and its instances'
    /// 16 matrix numbers (row by row). Names are UTF-8 with a 7-bit encoded length; counts are 32-bit.
    /// </remarks>
    public static byte[] Write(GrassMeadowAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        using var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(k_Magic);
            w.Write(k_FormatVersion);
            w.Write(asset.grassData.minX);
            w.Write(asset.grassData.maxX);
            w.Write(asset.grassData.minZ);
            w.Write(asset.grassData.maxZ);
            w.Write(asset.chunks.Count);
            for (int c = 0; c < asset.chunks.Count; c++)
            {
                GrassChunkData chunk = asset.chunks[c];
                w.Write(chunk.brushCollectionName);
                w.Write(asset.prototypeNames[c].Count);
                foreach (string name in asset.prototypeNames[c])
                {
                    w.Write(name);
                }

                w.Write(chunk.gridList.Count);
                foreach (GrassGrid grid in chunk.gridList)
                {
                    w.Write(grid.position.X);
                    w.Write(grid.position.Y);
                    w.Write(grid.position.Z);
                    w.Write(grid.radius);
                    w.Write(grid.gridDataList.Count);
                    foreach (GrassGridData data in grid.gridDataList)
                    {
                        w.Write(data.prototypeIndex);
                        w.Write(data.renderUnitList.Count);
                        foreach (GrassRenderUnit unit in data.renderUnitList)
                        {
                            Matrix4x4 m = unit.matrix;
                            for (int i = 0; i < 16; i++)
                            {
                                w.Write(m[i / 4, i % 4]);
                            }
                        }
                    }
                }
            }
        }

        return stream.ToArray();
    }

    /// <summary>The stored settings read back; null with a console error when they are unreadable.</summary>
    public static GrassMeadowAsset? Load(string name, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        try
        {
            using var r = new BinaryReader(new MemoryStream(data, writable: false), Encoding.UTF8);
            if (data.Length < 8 || r.ReadUInt32() != k_Magic)
            {
                throw new InvalidDataException("not stored grass settings");
            }

            int version = r.ReadInt32();
            if (version != k_FormatVersion)
            {
                throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture, $"format {version}, this client reads {k_FormatVersion}"));
            }

            var asset = new GrassMeadowAsset { grassData = { minX = r.ReadSingle(), maxX = r.ReadSingle(), minZ = r.ReadSingle(), maxZ = r.ReadSingle() } };
            int chunks = Count(r, 4);
            for (int c = 0; c < chunks; c++)
            {
                var chunk = new GrassChunkData { brushCollectionName = r.ReadString() };
                int nameCount = Count(r, 1);
                var names = new List<string>(nameCount);
                for (int i = 0; i < nameCount; i++)
                {
                    names.Add(r.ReadString());
                }

                int grids = Count(r, 20);
                chunk.gridList.Capacity = grids;
                for (int g = 0; g < grids; g++)
                {
                    var grid = new GrassGrid { position = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle()), radius = r.ReadSingle() };
                    int datas = Count(r, 8);
                    for (int d = 0; d < datas; d++)
                    {
                        var gridData = new GrassGridData { prototypeIndex = r.ReadInt32() };
                        int units = Count(r, 64);
                        gridData.renderUnitList.Capacity = units;
                        for (int u = 0; u < units; u++)
                        {
                            var m = default(Matrix4x4);
                            for (int i = 0; i < 16; i++)
                            {
                                m[i / 4, i % 4] = r.ReadSingle();
                            }

                            gridData.renderUnitList.Add(new GrassRenderUnit { matrix = m });
                        }

                        grid.gridDataList.Add(gridData);
                    }

                    chunk.gridList.Add(grid);
                }

                asset.chunks.Add(chunk);
                asset.prototypeNames.Add(names);
            }

            if (r.BaseStream.Position != data.Length)
            {
                throw new InvalidDataException("bytes after the last chunk");
            }

            return asset;
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or FormatException or DecoderFallbackException)
        {
            EngineConsole.LogError($"[GrassMeadow](Load)cannot read grass settings:[{name}] {e.Message}");
            return null;
        }
    }

    /// <summary>A count read from the settings, refused when fewer bytes are left than that many items of <paramref name="itemBytes"/> need.</summary>
    private static int Count(BinaryReader r, int itemBytes)
    {
        int n = r.ReadInt32();
        if (n < 0 || (long)n * itemBytes > r.BaseStream.Length - r.BaseStream.Position)
        {
            throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture, $"a count of {n} where {r.BaseStream.Length - r.BaseStream.Position} bytes are left"));
        }

        return n;
    }

    private static float Round(float v) => MathF.Round(v, 3);

    private static Matrix4x4 Round(Matrix4x4 m)
    {
        for (int i = 0; i < 16; i++)
        {
            m[i / 4, i % 4] = MathF.Round(m[i / 4, i % 4], 3);
        }

        return m;
    }
}
