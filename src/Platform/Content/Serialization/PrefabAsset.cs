using System.Numerics;
using System.Text.Json;
using Platform.Core;
using Platform.Scene;

namespace Platform.Content.Serialization;

/// <summary>
/// A prefab document: one object tree (name, layer, active, tag, transform, components by type name with their
/// fields, children). Instantiation builds fresh scene objects from it.
/// </summary>
/// <remarks>
/// Document form: {"name","layer","active","tag","transform":{"position","rotation","scale"},"components":[{"type",
/// "enabled", fields... or "fields":{...}}],"children":[...]}. A rotation of three numbers is Euler degrees, of
/// four (or with "w") a quaternion. Unknown component types are logged as a warning and skipped.
/// </remarks>
public sealed class PrefabAsset : EngineObject
{
    private readonly JsonElement _root;

    public PrefabAsset(string name, JsonElement root)
    {
        Name = name;
        _root = root.Clone();
    }

    public static PrefabAsset Parse(string name, ReadOnlySpan<byte> utf8Json)
    {
        var reader = new Utf8JsonReader(utf8Json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        using JsonDocument doc = JsonDocument.ParseValue(ref reader);
        return new PrefabAsset(name, doc.RootElement);
    }

    internal JsonElement Root => _root;

    /// <summary>The loaded assets the document's asset references name, set by the provider that loaded them.</summary>
    internal Func<string, object?>? AssetResolver { get; set; }

    /// <summary>The content addresses the document's asset references name (loaded before a template is built).</summary>
    public IReadOnlyList<string> AssetAddresses => DocumentReferences.AssetAddresses(_root);

    /// <summary>Builds the tree without activating it (templates); <paramref name="assets"/> gives referenced assets by address.</summary>
    internal SceneObject BuildInactive(Func<string, object?>? assets = null)
    {
        // Children get their own flags; the root stays inactive so nothing in the template wakes up.
        var pending = new List<(SceneObject, bool)>();
        SceneObject root = DocumentReferences.Build(Name, assets, () => ObjectTreeBuilder.Build(_root, null, Name, pending));
        pending.RemoveAt(pending.Count - 1);
        ObjectTreeBuilder.Activate(pending);
        return root;
    }

    /// <summary>The template instantiation copies: built inactive, kept out of the loaded scenes' way.</summary>
    internal SceneObject BuildTemplate(Func<string, object?>? assets)
    {
        SceneObject template = BuildInactive(assets);
        SceneObject.DontDestroyOnLoad(template);
        return template;
    }

    /// <summary>Builds a new object tree; main thread only.</summary>
    public SceneObject Instantiate(Transform? parent = null, Vector3? position = null, Quaternion? rotation = null, Func<string, object?>? assets = null)
    {
        var pending = new List<(SceneObject, bool)>();
        SceneObject root = DocumentReferences.Build(Name, assets ?? AssetResolver, () => ObjectTreeBuilder.Build(_root, parent, Name, pending));
        if (position.HasValue)
        {
            root.Transform.Position = position.Value;
        }

        if (rotation.HasValue && rotation.Value != default)
        {
            root.Transform.Rotation = rotation.Value;
        }

        ObjectTreeBuilder.Activate(pending);
        return root;
    }
}

/// <summary>A scene document: {"name", "objects":[object trees as in prefabs]}.</summary>
public sealed class SceneData : EngineObject
{
    private readonly JsonElement _root;

    public SceneData(string name, JsonElement root)
    {
        Name = name;
        _root = root.Clone();
    }

    public static SceneData Parse(string name, ReadOnlySpan<byte> utf8Json)
    {
        var reader = new Utf8JsonReader(utf8Json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        using JsonDocument doc = JsonDocument.ParseValue(ref reader);
        return new SceneData(name, doc.RootElement);
    }

    public string SceneName => _root.TryGetProperty("name", out JsonElement n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : Name;

    /// <summary>Builds the scene's objects into <paramref name="scene"/>; main thread only.</summary>
    public void BuildInto(Platform.Scene.Scene scene)
    {
        if (!_root.TryGetProperty("objects", out JsonElement objects) || objects.ValueKind != JsonValueKind.Array)
        {
            return;
        }

        var pending = new List<(SceneObject, bool)>();
        foreach (JsonElement o in objects.EnumerateArray())
        {
            // References point within the top-level object they are written in.
            SceneObject root = DocumentReferences.Build(SceneName, null, () => ObjectTreeBuilder.Build(o, null, SceneName, pending));
            World.MoveObjectToScene(root, scene);
        }

        ObjectTreeBuilder.Activate(pending);
    }
}

internal static class ObjectTreeBuilder
{
    public static SceneObject Build(JsonElement node, Transform? parent, string context, List<(SceneObject, bool)> pending)
    {
        string name = node.TryGetProperty("name", out JsonElement n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "New Object";
        var obj = new SceneObject(name);
        obj.SetActive(false);
        bool active = !node.TryGetProperty("active", out JsonElement a) || a.ValueKind != JsonValueKind.False;
        if (node.TryGetProperty("layer", out JsonElement layer) && layer.TryGetInt32(out int l))
        {
            obj.Layer = l;
        }

        if (node.TryGetProperty("tag", out JsonElement tag) && tag.ValueKind == JsonValueKind.String)
        {
            obj.Tag = tag.GetString()!;
        }

        if (parent is not null)
        {
            obj.Transform.SetParent(parent, false);
        }

        if (node.TryGetProperty("transform", out JsonElement t) && t.ValueKind == JsonValueKind.Object)
        {
            ApplyTransform(obj.Transform, t);
        }

        if (node.TryGetProperty("components", out JsonElement comps) && comps.ValueKind == JsonValueKind.Array)
        {
            foreach (JsonElement c in comps.EnumerateArray())
            {
                AddComponent(obj, c, context);
            }
        }

        if (node.TryGetProperty("children", out JsonElement children) && children.ValueKind == JsonValueKind.Array)
        {
            foreach (JsonElement child in children.EnumerateArray())
            {
                Build(child, obj.Transform, context, pending);
            }
        }

        pending.Add((obj, active));
        return obj;
    }

    /// <summary>Applies the active flags children first, so behaviours wake with their fields already set.</summary>
    public static void Activate(List<(SceneObject Obj, bool Active)> pending)
    {
        foreach ((SceneObject obj, bool active) in pending)
        {
            if (active)
            {
                obj.SetActive(true);
            }
        }
    }

    private static void ApplyTransform(Transform transform, JsonElement t)
    {
        if (t.TryGetProperty("position", out JsonElement p))
        {
            transform.LocalPosition = p.Deserialize<Vector3>(JsonAssetSerializer.Options);
        }

        if (t.TryGetProperty("rotation", out JsonElement r))
        {
            bool quaternion = (r.ValueKind == JsonValueKind.Array && r.GetArrayLength() == 4) || (r.ValueKind == JsonValueKind.Object && r.TryGetProperty("w", out _));
            transform.LocalRotation = quaternion
                ? r.Deserialize<Quaternion>(JsonAssetSerializer.Options)
                : MathQ.Euler(r.Deserialize<Vector3>(JsonAssetSerializer.Options));
        }

        if (t.TryGetProperty("scale", out JsonElement s))
        {
            transform.LocalScale = s.Deserialize<Vector3>(JsonAssetSerializer.Options);
        }
    }

    private static void AddComponent(SceneObject obj, JsonElement c, string context)
    {
        string? typeName = c.TryGetProperty("type", out JsonElement tn) ? tn.GetString() : null;
        if (string.IsNullOrEmpty(typeName) || !ComponentTypeRegistry.TryResolve(typeName, out Type type))
        {
            EngineConsole.LogWarning($"[PrefabAsset]{context}: unknown component type '{typeName}' on '{obj.Name}' skipped");
            return;
        }

        Component component = obj.GetComponent(type) is Transform existing && typeof(Transform).IsAssignableFrom(type) ? existing : obj.AddComponent(type);
        if (c.TryGetProperty("enabled", out JsonElement en) && component is Behaviour b)
        {
            b.Enabled = en.ValueKind != JsonValueKind.False;
        }

        if (c.TryGetProperty("fields", out JsonElement fields) && fields.ValueKind == JsonValueKind.Object)
        {
            JsonAssetSerializer.Populate(component, fields, $"{context}/{obj.Name}");
        }
    }
}
