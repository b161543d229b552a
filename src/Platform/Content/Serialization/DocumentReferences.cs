using System.Collections;
using System.Numerics;
using System.Text.Json;
using Platform.Core;
using Platform.Rendering;
using Platform.Scene;

namespace Platform.Content.Serialization;

/// <summary>
/// References inside prefab and scene documents. A field may name an object, transform or component of the same
/// document, <c>{"$ref": "Path/From/Root", "type": "Button"}</c> (an empty path is the root; without a type the field's
/// own type decides), or a content asset by address, <c>{"$asset": "Fonts/Main"}</c>; lists and arrays may hold
/// either. Document references are set once the whole tree exists; a path that matches nothing is a warning and
/// leaves null.
/// </summary>
/// <remarks>
/// Asset references are resolved through the resolver the loading code gives (the prefab provider loads each address
/// before it builds the template); without one they stay null with a warning. A texture asset given to a sprite
/// field becomes a sprite of the whole texture, with an optional nine-slice <c>"border"</c> [left, bottom, right, top];
/// a font given to a texture field becomes its glyph atlas.
/// Main thread only.
/// </remarks>
public sealed class DocumentReferences
{
    public const string RefKey = "$ref";
    public const string AssetKey = "$asset";

    [ThreadStatic]
    private static DocumentReferences? t_Current;

    private readonly List<(Action<object?> Set, Type Wanted, JsonElement Value)> _pending = new();
    private readonly Func<string, object?>? _assets;
    private readonly string _context;

    private DocumentReferences(string context, Func<string, object?>? assets)
    {
        _context = context;
        _assets = assets;
    }

    /// <summary>Runs <paramref name="build"/> with references collected, then resolves them against the tree it made.</summary>
    internal static SceneObject Build(string context, Func<string, object?>? assets, Func<SceneObject> build)
    {
        DocumentReferences? outer = t_Current;
        var refs = new DocumentReferences(context, assets);
        SceneObject root;
        try
        {
            t_Current = refs;
            root = build();
        }
        finally
        {
            t_Current = outer;
        }

        refs.Resolve(root.Transform);
        return root;
    }

    /// <summary>Runs <paramref name="build"/> with references collected for a document without an object tree: only asset references resolve.</summary>
    internal static T BuildDetached<T>(string context, Func<string, object?>? assets, Func<T> build)
    {
        DocumentReferences? outer = t_Current;
        var refs = new DocumentReferences(context, assets);
        T result;
        try
        {
            t_Current = refs;
            result = build();
        }
        finally
        {
            t_Current = outer;
        }

        refs.Resolve(null);
        return result;
    }

    /// <summary>Every asset address a document names, in document order, each once.</summary>
    public static IReadOnlyList<string> AssetAddresses(JsonElement document)
    {
        var found = new List<string>();
        Collect(document, found);
        return found;

        static void Collect(JsonElement e, List<string> found)
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.Object:
                    if (e.TryGetProperty(AssetKey, out JsonElement a) && a.ValueKind == JsonValueKind.String && !found.Contains(a.GetString()!))
                    {
                        found.Add(a.GetString()!);
                    }

                    foreach (JsonProperty p in e.EnumerateObject())
                    {
                        Collect(p.Value, found);
                    }

                    break;
                case JsonValueKind.Array:
                    foreach (JsonElement item in e.EnumerateArray())
                    {
                        Collect(item, found);
                    }

                    break;
            }
        }
    }

    /// <summary>
    /// Takes a member value that is (or holds) a reference: the member is given its value later. False when the
    /// value is plain data for the ordinary reader.
    /// </summary>
    internal static bool TryDefer(Type memberType, JsonElement value, Action<object?> set)
    {
        if (t_Current is not { } refs)
        {
            return false;
        }

        // Records inside lists are read from documents of their own that are gone once read: keep a copy.
        if (IsReference(value) && CanHold(memberType, value))
        {
            refs._pending.Add((set, memberType, value.Clone()));
            return true;
        }

        if (value.ValueKind != JsonValueKind.Array || ElementType(memberType) is not { } element || !HoldsReferences(element, value))
        {
            return false;
        }

        int count = value.GetArrayLength();
        IList list = memberType.IsArray
            ? Array.CreateInstance(element, count)
            : (IList)Activator.CreateInstance(memberType)!;
        int i = 0;
        foreach (JsonElement item in value.EnumerateArray())
        {
            if (!memberType.IsArray)
            {
                list.Add(null);
            }

            if (IsReference(item))
            {
                int index = i;
                refs._pending.Add((v => list[index] = v, element, item.Clone()));
            }
            else if (item.ValueKind != JsonValueKind.Null)
            {
                EngineConsole.LogWarning($"[DocumentReferences]{refs._context}: item {i} of a reference list is not a reference");
            }

            i++;
        }

        set(list);
        return true;
    }

    private static bool IsReference(JsonElement e) =>
        e.ValueKind == JsonValueKind.Object && (e.TryGetProperty(RefKey, out _) || e.TryGetProperty(AssetKey, out _));

    /// <summary>Objects and components of the tree are engine objects; assets may be any class (fonts are not engine objects).</summary>
    private static bool CanHold(Type t, JsonElement reference) =>
        typeof(EngineObject).IsAssignableFrom(t) || t == typeof(object) ||
        (reference.TryGetProperty(AssetKey, out _) && t.IsClass && t != typeof(string));

    private static bool HoldsReferences(Type element, JsonElement array)
    {
        if (typeof(EngineObject).IsAssignableFrom(element))
        {
            return true;
        }

        foreach (JsonElement item in array.EnumerateArray())
        {
            if (IsReference(item) && CanHold(element, item))
            {
                return true;
            }
        }

        return false;
    }

    private static Type? ElementType(Type t)
    {
        if (t.IsArray)
        {
            return t.GetElementType();
        }

        return t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : null;
    }

    private void Resolve(Transform? root)
    {
        foreach ((Action<object?> set, Type wanted, JsonElement value) in _pending)
        {
            object? resolved;
            if (!value.TryGetProperty(RefKey, out JsonElement path))
            {
                resolved = FindAsset(value, wanted);
            }
            else if (root is null)
            {
                EngineConsole.LogWarning($"[DocumentReferences]{_context}: reference '{path}' needs an object tree, this document has none");
                resolved = null;
            }
            else
            {
                resolved = FindInTree(root, path.GetString() ?? string.Empty, value, wanted);
            }

            if (resolved is not null)
            {
                set(resolved);
            }
        }
    }

    private object? FindInTree(Transform root, string path, JsonElement value, Type wanted)
    {
        Transform? target = path.Length == 0 || path == "." ? root : root.Find(path);
        if (target is null)
        {
            EngineConsole.LogWarning($"[DocumentReferences]{_context}: reference '{path}' matches nothing under '{root.Name}'");
            return null;
        }

        Type? type = wanted;
        if (value.TryGetProperty("type", out JsonElement tn) && tn.ValueKind == JsonValueKind.String)
        {
            if (!ComponentTypeRegistry.TryResolve(tn.GetString()!, out Type named))
            {
                EngineConsole.LogWarning($"[DocumentReferences]{_context}: reference '{path}' names an unknown component type '{tn.GetString()}'");
                return null;
            }

            type = named;
        }

        object? found = type == typeof(SceneObject) || type == typeof(object) || type == typeof(EngineObject)
            ? target.SceneObject
            : typeof(Component).IsAssignableFrom(type) ? target.SceneObject.GetComponent(type) : null;
        if (found is null || !wanted.IsInstanceOfType(found))
        {
            EngineConsole.LogWarning($"[DocumentReferences]{_context}: '{path}' has no {type.Name} for a field of type {wanted.Name}");
            return null;
        }

        return found;
    }

    private object? FindAsset(JsonElement value, Type wanted)
    {
        string address = value.GetProperty(AssetKey).GetString() ?? string.Empty;
        object? asset = _assets?.Invoke(address);
        if (asset is Texture2D texture && wanted == typeof(Sprite))
        {
            Vector4 border = value.TryGetProperty("border", out JsonElement b) ? b.Deserialize<Vector4>(JsonAssetSerializer.Options) : Vector4.Zero;
            asset = Sprite.Create(texture, new RectF(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100f, border);
        }
        else if (asset is ITextureSource source && wanted.IsAssignableFrom(typeof(Texture2D)))
        {
            // A font given to a texture field stands for its glyph atlas (bitmap text draws straight from it).
            asset = source.SourceTexture;
        }

        if (asset is null || !wanted.IsInstanceOfType(asset))
        {
            EngineConsole.LogWarning($"[DocumentReferences]{_context}: asset '{address}' is {(asset is null ? "not loaded" : asset.GetType().Name)}, not {wanted.Name}");
            return null;
        }

        return asset;
    }
}
