using System.Buffers;
using System.Collections.Concurrent;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace ZnEngine.ResourceManagement;

/// <summary>
/// The text form of the patch-setting documents: one JSON object of the serialized members, base class first and
/// each class's members in declaration order, without indentation. Reading overwrites only the members the text
/// has, ignores members the class lacks and fails on a value of the wrong form.
/// </summary>
internal static class PatchSettingText
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_Fields = new();

    public static void Read(PatchSettingBase target, string? text)
    {
        ArgumentNullException.ThrowIfNull(text);
        using JsonDocument doc = JsonDocument.Parse(text);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException($"expected a JSON object, found {doc.RootElement.ValueKind}");
        }

        FieldInfo[] fields = FieldsOf(target.GetType());
        foreach (JsonProperty p in doc.RootElement.EnumerateObject())
        {
            FieldInfo? field = Array.Find(fields, f => string.Equals(f.Name, p.Name, StringComparison.Ordinal));
            if (field is not null)
            {
                field.SetValue(target, ReadValue(field.FieldType, p.Value, p.Name));
            }
        }
    }

    public static string Write(PatchSettingBase document)
    {
        ArgumentNullException.ThrowIfNull(document);
        var buffer = new ArrayBufferWriter<byte>(1024);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            foreach (FieldInfo field in FieldsOf(document.GetType()))
            {
                writer.WritePropertyName(field.Name);
                WriteValue(writer, field.GetValue(document));
            }

            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static object? ReadValue(Type type, JsonElement value, string name)
    {
        try
        {
            if (type == typeof(int))
            {
                return value.GetInt32();
            }

            if (type == typeof(long))
            {
                return value.GetInt64();
            }

            if (type == typeof(float))
            {
                return value.GetSingle();
            }

            if (type == typeof(bool))
            {
                return value.GetBoolean();
            }

            if (type == typeof(string))
            {
                return value.ValueKind == JsonValueKind.Null ? null : value.GetString();
            }

            if (type == typeof(List<string>))
            {
                var list = new List<string>();
                foreach (JsonElement item in value.EnumerateArray())
                {
                    list.Add(item.GetString() ?? string.Empty);
                }

                return list;
            }
        }
        catch (InvalidOperationException e)
        {
            throw new FormatException($"{name}: {e.Message}", e);
        }

        throw new FormatException($"{name}: member type {type.Name} has no text form");
    }

    private static void WriteValue(Utf8JsonWriter writer, object? value)
    {
        switch (value)
        {
            case null:
                writer.WriteNullValue();
                break;
            case int i:
                writer.WriteNumberValue(i);
                break;
            case long l:
                writer.WriteNumberValue(l);
                break;
            case float f:
                writer.WriteNumberValue(f);
                break;
            case bool b:
                writer.WriteBooleanValue(b);
                break;
            case string s:
                writer.WriteStringValue(s);
                break;
            case List<string> list:
                writer.WriteStartArray();
                foreach (string item in list)
                {
                    writer.WriteStringValue(item);
                }

                writer.WriteEndArray();
                break;
            default:
                throw new FormatException($"member value {value.GetType().Name} has no text form");
        }
    }

    /// <summary>The serialized members from the base class down, each class in declaration order.</summary>
    private static FieldInfo[] FieldsOf(Type type) => s_Fields.GetOrAdd(type, static t =>
    {
        var chain = new List<Type>();
        for (Type? cur = t; cur is not null && typeof(PatchSettingBase).IsAssignableFrom(cur); cur = cur.BaseType)
        {
            chain.Insert(0, cur);
        }

        var fields = new List<FieldInfo>();
        foreach (Type cur in chain)
        {
            FieldInfo[] declared = cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);
            Array.Sort(declared, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (FieldInfo f in declared)
            {
                if (!f.IsDefined(typeof(JsonIgnoreAttribute), false))
                {
                    fields.Add(f);
                }
            }
        }

        return fields.ToArray();
    });
}
