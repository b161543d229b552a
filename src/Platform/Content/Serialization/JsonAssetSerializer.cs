using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using Platform.Core;

namespace Platform.Content.Serialization;

/// <summary>
/// Fills an object's fields from a JSON object whose member names are the field names (public or not, as the
/// class declares them). Missing members keep the class defaults; unknown members are ignored with a warning.
/// </summary>
/// <remarks>
/// Vectors, quaternions, colours and rectangles have the shapes of <see cref="JsonValueShapes"/>; numbers parse with the invariant culture.
/// Any thread, but objects that need the main thread (scene objects) must be filled there.
/// </remarks>
public static class JsonAssetSerializer
{
    private static readonly ConcurrentDictionary<Type, Dictionary<string, MemberInfo>> s_Members = new();

    /// <summary>Options used for asset member values: fields included, vectors understood, nested records filled by field name.</summary>
    public static JsonSerializerOptions Options { get; } = CreateOptions(true);

    /// <summary>Options for plain documents (runtime data, options records): their own member names, vectors understood.</summary>
    public static JsonSerializerOptions DocumentOptions { get; } = CreateOptions(false);

    private static JsonSerializerOptions CreateOptions(bool populateNested)
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            NumberHandling = JsonNumberHandling.AllowReadingFromString,
        };
        JsonValueShapes.AddTo(o);
        if (populateNested)
        {
            o.Converters.Add(new PopulatingConverterFactory());
        }

        return o;
    }

    public static T Deserialize<T>(string json, string context) where T : new()
    {
        var target = new T();
        using JsonDocument doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        Populate(target, doc.RootElement, context);
        return target;
    }

    /// <summary>Fills <paramref name="target"/> from <paramref name="json"/>; <paramref name="context"/> names it in warnings.</summary>
    public static void Populate(object target, JsonElement json, string context)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (json.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException($"{context}: expected a JSON object, found {json.ValueKind}");
        }

        Dictionary<string, MemberInfo> members = MembersOf(target.GetType());
        foreach (JsonProperty p in json.EnumerateObject())
        {
            if (!members.TryGetValue(p.Name, out MemberInfo? member))
            {
                EngineConsole.LogWarning($"[JsonAssetSerializer]{context}: unknown field '{p.Name}' ignored on {target.GetType().Name}");
                continue;
            }

            Type type = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
            if (DocumentReferences.TryDefer(type, p.Value, v => SetMember(target, member, v)))
            {
                continue;
            }

            object? value;
            try
            {
                value = TryReadSimple(type, p.Value, out object? simple) ? simple : p.Value.Deserialize(type, Options);
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
            {
                EngineConsole.LogWarning($"[JsonAssetSerializer]{context}: field '{p.Name}' of {target.GetType().Name} not read: {e.Message}");
                continue;
            }

            SetMember(target, member, value);
        }
    }

    /// <summary>
    /// The common member values read straight from the element, as the serializer would read them: numbers into
    /// numeric fields and enumerations (by value), booleans, strings. Anything else (a number given as a string, a
    /// value out of range, a shape) goes through the serializer.
    /// </summary>
    private static bool TryReadSimple(Type type, JsonElement e, out object? value)
    {
        value = null;
        switch (e.ValueKind)
        {
            case JsonValueKind.String when type == typeof(string):
                value = e.GetString();
                return true;
            case JsonValueKind.True or JsonValueKind.False when type == typeof(bool):
                value = e.GetBoolean();
                return true;
            case JsonValueKind.Number:
                Type numeric = type.IsEnum ? Enum.GetUnderlyingType(type) : type;
                object? number = Type.GetTypeCode(numeric) switch
                {
                    TypeCode.Single => e.TryGetSingle(out float f) && float.IsFinite(f) ? f : null,
                    TypeCode.Double => e.TryGetDouble(out double d) ? d : null,
                    TypeCode.Int32 => e.TryGetInt32(out int i) ? i : null,
                    TypeCode.Int64 => e.TryGetInt64(out long l) ? l : null,
                    TypeCode.UInt32 => e.TryGetUInt32(out uint u) ? u : null,
                    TypeCode.Int16 => e.TryGetInt16(out short s) ? s : null,
                    TypeCode.Byte => e.TryGetByte(out byte b) ? b : null,
                    _ => null,
                };
                if (number is null)
                {
                    return false;
                }

                value = type.IsEnum ? Enum.ToObject(type, number) : number;
                return true;
            default:
                return false;
        }
    }

    private static void SetMember(object target, MemberInfo member, object? value)
    {
        if (member is FieldInfo field)
        {
            field.SetValue(target, value);
        }
        else
        {
            ((PropertyInfo)member).SetValue(target, value);
        }
    }

    private static Dictionary<string, MemberInfo> MembersOf(Type type) => s_Members.GetOrAdd(type, static t =>
    {
        var map = new Dictionary<string, MemberInfo>(StringComparer.Ordinal);
        // The engine's own bases (object, component, behaviour) are never filled from documents: their state is the
        // engine's, not the asset's.
        for (Type? cur = t; cur is not null && cur != typeof(object) && cur != typeof(EngineObject) && cur != typeof(Platform.Scene.Component) && cur != typeof(Platform.Scene.Behaviour); cur = cur.BaseType)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (FieldInfo f in cur.GetFields(flags))
            {
                if (!f.IsInitOnly && !f.IsLiteral && !f.Name.Contains('<', StringComparison.Ordinal))
                {
                    map.TryAdd(f.Name, f);
                }
            }

            foreach (PropertyInfo p in cur.GetProperties(flags))
            {
                if (p.CanWrite && p.GetIndexParameters().Length == 0 && p.SetMethod!.IsPublic)
                {
                    map.TryAdd(p.Name, p);
                }
            }
        }

        return map;
    });

    /// <summary>
    /// Nested records of assets (list entries, sub-configurations) are filled like the asset itself, so their
    /// non-public serialized fields are read too.
    /// </summary>
    private sealed class PopulatingConverterFactory : JsonConverterFactory
    {
        public override bool CanConvert(Type typeToConvert)
        {
            if (!typeToConvert.IsClass || typeToConvert.IsAbstract || typeToConvert.IsArray || typeToConvert == typeof(string))
            {
                return false;
            }

            if (typeToConvert.Assembly == typeof(object).Assembly || typeToConvert.Namespace?.StartsWith("System", StringComparison.Ordinal) == true)
            {
                return false;
            }

            if (typeof(EngineObject).IsAssignableFrom(typeToConvert) && !typeof(DataAsset).IsAssignableFrom(typeToConvert))
            {
                return false;
            }

            if (typeof(System.Collections.IEnumerable).IsAssignableFrom(typeToConvert))
            {
                return false;
            }

            return typeToConvert.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null;
        }

        public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
            (JsonConverter)Activator.CreateInstance(typeof(PopulatingConverter<>).MakeGenericType(typeToConvert))!;
    }

    private sealed class PopulatingConverter<T> : JsonConverter<T> where T : class
    {
        public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null)
            {
                return null;
            }

            using JsonDocument doc = JsonDocument.ParseValue(ref reader);
            var target = (T)Activator.CreateInstance(typeToConvert, nonPublic: true)!;
            Populate(target, doc.RootElement, typeToConvert.Name);
            return target;
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
            throw new NotSupportedException($"{typeof(T).Name} is read from content documents only.");
    }
}
