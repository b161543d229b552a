using System.Globalization;
using System.Text;
using System.Text.Json;

namespace hysdk;

/// <summary>
/// The JSON writer of the SDK records: indented by four spaces, fields in declaration order, enumerations as their
/// numbers, nested records as objects, maps as objects, and the literal null for a missing record.
/// </summary>
/// <remarks>Written by hand because the SDK side binds to this exact shape. Main thread only.</remarks>
internal sealed class HyJsonWriter
{
    private readonly StringBuilder _sb = new(128);
    private int _depth;
    private bool _first = true;

    /// <summary>The text of one record, or "null" for none.</summary>
    public static string Write<T>(T? record) where T : class, IHyRecord
    {
        if (record is null)
        {
            return "null";
        }

        var writer = new HyJsonWriter();
        writer.Object(record);
        return writer._sb.ToString();
    }

    public HyJsonWriter String(string name, string? value)
    {
        Name(name);
        if (value is null)
        {
            _sb.Append("null");
        }
        else
        {
            Quote(value);
        }

        return this;
    }

    public HyJsonWriter Number(string name, long value)
    {
        Name(name);
        _sb.Append(value.ToString(CultureInfo.InvariantCulture));
        return this;
    }

    public HyJsonWriter Bool(string name, bool value)
    {
        Name(name);
        _sb.Append(value ? "true" : "false");
        return this;
    }

    public HyJsonWriter Record<T>(string name, T? value) where T : class, IHyRecord
    {
        Name(name);
        if (value is null)
        {
            _sb.Append("null");
        }
        else
        {
            Object(value);
        }

        return this;
    }

    /// <summary>A map as one object; its values as JSON strings, numbers, flags, null, or their invariant text.</summary>
    public HyJsonWriter Map<TValue>(string name, IReadOnlyDictionary<string, TValue>? map)
    {
        Name(name);
        MapBody(map);
        return this;
    }

    /// <summary>A map alone, as the text of one object ("null" for none).</summary>
    public static string WriteMap<TValue>(IReadOnlyDictionary<string, TValue>? map)
    {
        var writer = new HyJsonWriter();
        writer.MapBody(map);
        return writer._sb.ToString();
    }

    private void MapBody<TValue>(IReadOnlyDictionary<string, TValue>? map)
    {
        if (map is null)
        {
            _sb.Append("null");
            return;
        }

        Open();
        foreach (KeyValuePair<string, TValue> pair in map)
        {
            Name(pair.Key);
            Value(pair.Value);
        }

        Close();
    }

    private void Value(object? value)
    {
        switch (value)
        {
            case null:
                _sb.Append("null");
                break;
            case string s:
                Quote(s);
                break;
            case bool b:
                _sb.Append(b ? "true" : "false");
                break;
            case Enum e:
                _sb.Append(Convert.ToInt64(e, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture));
                break;
            case float f:
                _sb.Append(f.ToString("R", CultureInfo.InvariantCulture));
                break;
            case double d:
                _sb.Append(d.ToString("R", CultureInfo.InvariantCulture));
                break;
            case IHyRecord r:
                Object(r);
                break;
            case IConvertible c when c.GetTypeCode() is >= TypeCode.SByte and <= TypeCode.Decimal:
                _sb.Append(c.ToString(CultureInfo.InvariantCulture));
                break;
            default:
                Quote(Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty);
                break;
        }
    }

    private void Object(IHyRecord record)
    {
        Open();
        record.WriteJson(this);
        Close();
    }

    private void Open()
    {
        _sb.Append('{');
        _depth++;
        _first = true;
    }

    private void Close()
    {
        _depth--;
        if (!_first)
        {
            NewLine();
        }

        _sb.Append('}');
        _first = false;
    }

    private void Name(string name)
    {
        if (!_first)
        {
            _sb.Append(',');
        }

        _first = false;
        NewLine();
        Quote(name);
        _sb.Append(": ");
    }

    private void NewLine()
    {
        _sb.Append('\n');
        _sb.Append(' ', _depth * 4);
    }

    private void Quote(string text)
    {
        _sb.Append('"');
        foreach (char c in text)
        {
            switch (c)
            {
                case '"':
                    _sb.Append("\\\"");
                    break;
                case '\\':
                    _sb.Append("\\\\");
                    break;
                case '\n':
                    _sb.Append("\\n");
                    break;
                case '\r':
                    _sb.Append("\\r");
                    break;
                case '\t':
                    _sb.Append("\\t");
                    break;
                case '\b':
                    _sb.Append("\\b");
                    break;
                case '\f':
                    _sb.Append("\\f");
                    break;
                default:
                    if (c < ' ')
                    {
                        _sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        _sb.Append(c);
                    }

                    break;
            }
        }

        _sb.Append('"');
    }
}

/// <summary>A record that the SDK writer can write.</summary>
internal interface IHyRecord
{
    /// <summary>Writes the record's fields in declaration order.</summary>
    void WriteJson(HyJsonWriter writer);
}

/// <summary>
/// Reads one JSON object by key: a missing key reads as "" (or 0), a string as its text and any other value as its
/// JSON text.
/// </summary>
internal readonly struct HyJsonReader
{
    private readonly JsonElement _root;
    private readonly bool _isObject;

    private HyJsonReader(JsonElement root)
    {
        _root = root;
        _isObject = root.ValueKind == JsonValueKind.Object;
    }

    /// <summary>
    /// Parses <paramref name="json"/>. With <paramref name="strict"/>, text that is not JSON throws (script input);
    /// otherwise it reads as an object without keys (the SDK's answers).
    /// </summary>
    public static HyJsonReader Parse(string? json, bool strict)
    {
        if (!strict && string.IsNullOrWhiteSpace(json))
        {
            return default;
        }

        try
        {
            using JsonDocument doc = JsonDocument.Parse(json ?? string.Empty);
            if (strict && doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new ArgumentException("the JSON text is not an object: " + doc.RootElement.ValueKind, nameof(json));
            }

            return new HyJsonReader(doc.RootElement.Clone());
        }
        catch (JsonException) when (!strict)
        {
            Platform.Core.EngineConsole.LogWarning("[HySDK](Read) answer is not JSON, read without keys, length:" + json!.Length.ToString(CultureInfo.InvariantCulture));
            return default;
        }
    }

    /// <summary>True when the text was a JSON object.</summary>
    public bool IsObject => _isObject;

    public string GetString(string key)
    {
        if (!_isObject || !_root.TryGetProperty(key, out JsonElement value))
        {
            return string.Empty;
        }

        return value.ValueKind switch
        {
            JsonValueKind.String => value.GetString() ?? string.Empty,
            JsonValueKind.Null => string.Empty,
            _ => value.GetRawText(),
        };
    }

    public int GetInt(string key) => (int)GetLong(key);

    public long GetLong(string key)
    {
        if (!_isObject || !_root.TryGetProperty(key, out JsonElement value))
        {
            return 0;
        }

        return value.ValueKind switch
        {
            JsonValueKind.Number when value.TryGetInt64(out long l) => l,
            JsonValueKind.Number => (long)value.GetDouble(),
            JsonValueKind.String when long.TryParse(value.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out long s) => s,
            JsonValueKind.Null => 0,
            _ => throw new FormatException($"\"{key}\" is not a number: {value.GetRawText()}"),
        };
    }
}
