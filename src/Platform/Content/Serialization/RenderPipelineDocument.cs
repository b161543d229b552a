using System.Reflection;
using System.Text.Json;
using Platform.Core;
using Platform.Rendering;
using Platform.Rendering.Pipeline;

namespace Platform.Content.Serialization;

/// <summary>
/// A pipeline asset and its renderer data as a settings document: <c>{"asset": {asset members}, "rendererData": [{"Name",
/// "OpaqueLayerMask", "TransparentLayerMask", "features": [{"type", "name", "active", "settings": {..}}]}]}</c>.
/// </summary>
/// <remarks>
/// Features are made by registered type name (<see cref="RendererFeatureRegistry"/>); an unknown type is logged and
/// left out. A feature's settings record is its field or property <c>settings</c> (or <c>setting</c>), filled by
/// member name; assets are referenced by address, <c>{"$asset": "Materials/Blur"}</c>, and loaded before the asset is
/// built. Enums are given by number. Main thread only.
/// </remarks>
public sealed class RenderPipelineDocument
{
    private readonly JsonElement _root;

    private RenderPipelineDocument(string name, JsonElement root)
    {
        Name = name;
        _root = root;
    }

    public string Name { get; }

    /// <summary>Every asset address the document names, each once.</summary>
    public IReadOnlyList<string> AssetAddresses => DocumentReferences.AssetAddresses(_root);

    public static RenderPipelineDocument Parse(string name, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        using JsonDocument doc = JsonDocument.Parse(data, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException($"'{name}': a render pipeline document is a JSON object");
        }

        return new RenderPipelineDocument(name, doc.RootElement.Clone());
    }

    /// <summary>A new asset from the document; <paramref name="assets"/> gives the loaded asset of an address.</summary>
    public ForwardRenderPipelineAsset Build(Func<string, object?>? assets) =>
        DocumentReferences.BuildDetached(Name, assets, BuildAsset);

    /// <summary>Loads the document at <paramref name="address"/> and every asset it names, then builds the asset.</summary>
    /// <remarks>The loads stay held for the process: the pipeline asset keeps its materials.</remarks>
    public static ForwardRenderPipelineAsset Load(string address)
    {
        AsyncOperationHandle<RenderPipelineDocument> load = ContentStore.LoadAssetAsync<RenderPipelineDocument>(address);
        RenderPipelineDocument? doc = load.WaitForCompletion();
        if (load.Status != AsyncOperationStatus.Succeeded || doc is null)
        {
            throw new InvalidDataException($"render pipeline document '{address}' did not load: {load.OperationException?.Message}");
        }

        var loaded = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (string a in doc.AssetAddresses)
        {
            AsyncOperationHandle<object> h = ContentStore.LoadAssetAsync<object>(a);
            object? asset = h.WaitForCompletion();
            if (h.Status != AsyncOperationStatus.Succeeded)
            {
                EngineConsole.LogWarning($"[RenderPipelineDocument](Load)'{address}' needs '{a}', which did not load:[{h.OperationException?.Message}]");
            }

            loaded[a] = asset;
        }

        return doc.Build(a => loaded.GetValueOrDefault(a));
    }

    private ForwardRenderPipelineAsset BuildAsset()
    {
        var list = new List<ScriptableRendererData>();
        if (_root.TryGetProperty("rendererData", out JsonElement datas) && datas.ValueKind == JsonValueKind.Array)
        {
            foreach (JsonElement d in datas.EnumerateArray())
            {
                list.Add(BuildData(d));
            }
        }

        var asset = new ForwardRenderPipelineAsset(list.ToArray());
        if (_root.TryGetProperty("asset", out JsonElement a))
        {
            JsonAssetSerializer.Populate(asset, a, Name);
        }

        return asset;
    }

    private ScriptableRendererData BuildData(JsonElement d)
    {
        var data = new ScriptableRendererData();
        if (d.TryGetProperty(nameof(ScriptableRendererData.Name), out JsonElement n) && n.ValueKind == JsonValueKind.String)
        {
            data.Name = n.GetString()!;
        }

        if (d.TryGetProperty(nameof(ScriptableRendererData.OpaqueLayerMask), out JsonElement o) && o.TryGetInt32(out int om))
        {
            data.OpaqueLayerMask = om;
        }

        if (d.TryGetProperty(nameof(ScriptableRendererData.TransparentLayerMask), out JsonElement t) && t.TryGetInt32(out int tm))
        {
            data.TransparentLayerMask = tm;
        }

        if (!d.TryGetProperty("features", out JsonElement features) || features.ValueKind != JsonValueKind.Array)
        {
            return data;
        }

        foreach (JsonElement f in features.EnumerateArray())
        {
            string? type = f.TryGetProperty("type", out JsonElement ty) ? ty.GetString() : null;
            if (string.IsNullOrEmpty(type))
            {
                EngineConsole.LogWarning($"[RenderPipelineDocument]{Name}: a feature of '{data.Name}' has no type");
                continue;
            }

            string? name = f.TryGetProperty("name", out JsonElement nm) ? nm.GetString() : null;
            ScriptableRendererFeature? feature = data.AddFeature(type, name);
            if (feature is null)
            {
                continue;
            }

            if (f.TryGetProperty("active", out JsonElement act) && act.ValueKind is JsonValueKind.False or JsonValueKind.True)
            {
                feature.SetActive(act.GetBoolean());
            }

            if (f.TryGetProperty("settings", out JsonElement settings))
            {
                FillSettings(feature, settings, $"{Name}/{feature.Name}");
            }
        }

        return data;
    }

    private static void FillSettings(ScriptableRendererFeature feature, JsonElement json, string context)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        Type type = feature.GetType();
        object? record = null;
        foreach (string member in new[] { "settings", "setting" })
        {
            if (type.GetField(member, flags) is { } field)
            {
                record = field.GetValue(feature);
            }
            else if (type.GetProperty(member, flags) is { } prop)
            {
                record = prop.GetValue(feature);
            }

            if (record is not null)
            {
                break;
            }
        }

        if (record is null)
        {
            EngineConsole.LogWarning($"[RenderPipelineDocument]{context}: the feature has no settings record, settings ignored");
            return;
        }

        JsonAssetSerializer.Populate(record, json, context);
    }
}
