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
/// description into the grass documents ("grassData" and "chunks" with the grass records' field names), so the
/// many instances are never committed; the same description always gives the same bytes.
/// </summary>
public static class GrassMeadow
{
    public const string KindName = "grassmeadow";
    private const int k_MaxGrids = 100_000;
    private const int k_MaxInstancesPerGrid = 256;

    internal static void Register() => ContentKinds.Register(new ContentKind(
        KindName,
        nameof(GrassMeadowAsset),
        typeof(GrassMeadowAsset),
        Loader: static (e, _) => Load(e.Name, e.Data),
        BuildStep: static (source, data) => Build(source, data)));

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

    /// <summary>The documents as JSON with the grass records' field names.</summary>
    public static byte[] Write(GrassMeadowAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteStartObject("grassData");
            w.WriteNumber("minX", asset.grassData.minX);
            w.WriteNumber("maxX", asset.grassData.maxX);
            w.WriteNumber("minZ", asset.grassData.minZ);
            w.WriteNumber("maxZ", asset.grassData.maxZ);
            w.WriteEndObject();
            w.WriteStartArray("chunks");
            for (int c = 0; c < asset.chunks.Count; c++)
            {
                GrassChunkData chunk = asset.chunks[c];
                w.WriteStartObject();
                w.WriteStartArray("prototypeList");
                foreach (string name in asset.prototypeNames[c])
                {
                    w.WriteStringValue(name);
                }

                w.WriteEndArray();
                w.WriteString("brushCollectionName", chunk.brushCollectionName);
                w.WriteStartArray("gridList");
                foreach (GrassGrid grid in chunk.gridList)
                {
                    w.WriteStartObject();
                    w.WriteStartArray("position");
                    w.WriteNumberValue(grid.position.X);
                    w.WriteNumberValue(grid.position.Y);
                    w.WriteNumberValue(grid.position.Z);
                    w.WriteEndArray();
                    w.WriteNumber("radius", grid.radius);
                    w.WriteStartArray("gridDataList");
                    foreach (GrassGridData data in grid.gridDataList)
                    {
                        w.WriteStartObject();
                        w.WriteNumber("prototypeIndex", data.prototypeIndex);
                        w.WriteStartArray("renderUnitList");
                        foreach (GrassRenderUnit unit in data.renderUnitList)
                        {
                            w.WriteStartObject();
                            w.WriteStartArray("matrix");
                            Matrix4x4 m = unit.matrix;
                            for (int i = 0; i < 16; i++)
                            {
                                w.WriteNumberValue(m[i / 4, i % 4]);
                            }

                            w.WriteEndArray();
                            w.WriteEndObject();
                        }

                        w.WriteEndArray();
                        w.WriteEndObject();
                    }

                    w.WriteEndArray();
                    w.WriteEndObject();
                }

                w.WriteEndArray();
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }

        return stream.ToArray();
    }

    /// <summary>The generated documents read back; null with a console error when they are unreadable.</summary>
    public static GrassMeadowAsset? Load(string name, byte[] json)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json);
            JsonElement root = doc.RootElement;
            JsonElement bounds = root.GetProperty("grassData");
            var asset = new GrassMeadowAsset
            {
                grassData =
                {
                    minX = bounds.GetProperty("minX").GetSingle(), maxX = bounds.GetProperty("maxX").GetSingle(),
                    minZ = bounds.GetProperty("minZ").GetSingle(), maxZ = bounds.GetProperty("maxZ").GetSingle(),
                },
            };
            foreach (JsonElement c in root.GetProperty("chunks").EnumerateArray())
            {
                var chunk = new GrassChunkData { brushCollectionName = c.TryGetProperty("brushCollectionName", out JsonElement b) ? b.GetString() ?? string.Empty : string.Empty };
                var names = new List<string>();
                foreach (JsonElement n in c.GetProperty("prototypeList").EnumerateArray())
                {
                    names.Add(n.GetString() ?? string.Empty);
                }

                foreach (JsonElement g in c.GetProperty("gridList").EnumerateArray())
                {
                    JsonElement pos = g.GetProperty("position");
                    var grid = new GrassGrid { position = new Vector3(pos[0].GetSingle(), pos[1].GetSingle(), pos[2].GetSingle()), radius = g.GetProperty("radius").GetSingle() };
                    foreach (JsonElement d in g.GetProperty("gridDataList").EnumerateArray())
                    {
                        var data = new GrassGridData { prototypeIndex = d.GetProperty("prototypeIndex").GetInt32() };
                        foreach (JsonElement u in d.GetProperty("renderUnitList").EnumerateArray())
                        {
                            JsonElement mj = u.GetProperty("matrix");
                            var m = default(Matrix4x4);
                            for (int i = 0; i < 16; i++)
                            {
                                m[i / 4, i % 4] = mj[i].GetSingle();
                            }

                            data.renderUnitList.Add(new GrassRenderUnit { matrix = m });
                        }

                        grid.gridDataList.Add(data);
                    }

                    chunk.gridList.Add(grid);
                }

                asset.chunks.Add(chunk);
                asset.prototypeNames.Add(names);
            }

            return asset;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or IndexOutOfRangeException)
        {
            EngineConsole.LogError($"[GrassMeadow](Load)cannot read grass settings:[{name}] {e.Message}");
            return null;
        }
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
