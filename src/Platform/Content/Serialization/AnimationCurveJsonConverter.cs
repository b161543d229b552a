/*
 * Converts animation curves to and from JSON for System.Text.Json. Read parses the whole value
 * into a document first, so the modes and the keys may come in any order, then hands each key
 * element to ReadKey. ReadKey and Read share ReadFloat and ReadEnum, which accept both numbers and
 * strings. Write emits one fixed object form, and its WriteFloat produces strings that ReadFloat
 * turns back into non-finite tangents, so those two must change together.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Platform.Core;

namespace Platform.Content.Serialization;

/// <summary>
/// The JSON form of an <see cref="AnimationCurve"/>: {"Keys": [{"Time", "Value", "InTangent", "OutTangent", "InWeight",
/// "OutWeight", "WeightedMode"}], "PreWrapMode", "PostWrapMode"}. Written whole, so a curve reads back as it was.
/// </summary>
/// <remarks>
/// Reading takes member names in any case, modes as numbers or names, keys as arrays [time, value, inTangent,
/// outTangent]; a key without weights has the unweighted default, a curve without modes clamps on both sides.
/// </remarks>
internal sealed class AnimationCurveJsonConverter : JsonConverter<AnimationCurve>
{
    public override AnimationCurve? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return null;
        }

        using JsonDocument doc = JsonDocument.ParseValue(ref reader);
        // The elements point into the document, which is disposed on return; everything kept in
        // the curve has to be copied out as plain values before then.
        JsonElement root = doc.RootElement;
        var curve = new AnimationCurve();
        // Starting from the root lets a bare array serve as the key list, with no wrapping object.
        // For an object, a Keys member replaces it; if that member is repeated, the last one wins.
        JsonElement keys = root;
        if (root.ValueKind == JsonValueKind.Object)
        {
            foreach (JsonProperty p in root.EnumerateObject())
            {
                if (p.NameEquals("keys") || p.Name.Equals("Keys", StringComparison.OrdinalIgnoreCase))
                {
                    keys = p.Value;
                }
                else if (p.Name.Equals("PreWrapMode", StringComparison.OrdinalIgnoreCase))
                {
                    curve.PreWrapMode = ReadEnum<WrapMode>(p.Value);
                }
                else if (p.Name.Equals("PostWrapMode", StringComparison.OrdinalIgnoreCase))
                {
                    curve.PostWrapMode = ReadEnum<WrapMode>(p.Value);
                }
            }
        }

        // An object without Keys still has the root here, which is not an array, so the result is
        // a curve with no keys but with the modes already read. A scalar root also ends as an
        // empty curve rather than an error.
        if (keys.ValueKind != JsonValueKind.Array)
        {
            return curve;
        }

        foreach (JsonElement k in keys.EnumerateArray())
        {
            curve.AddKey(ReadKey(k));
        }

        return curve;
    }

    /// <summary>
    /// Enums go out as their integer values, so renumbering the members of WrapMode or WeightedMode
    /// would change what stored curves mean. Time, Value and the weights must be finite, because
    /// WriteNumber throws on NaN and infinity; only the tangents take the string route.
    /// </summary>
    public override void Write(Utf8JsonWriter writer, AnimationCurve value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteStartArray("Keys");
        for (int i = 0; i < value.Length; i++)
        {
            Keyframe k = value[i];
            writer.WriteStartObject();
            writer.WriteNumber("Time", k.Time);
            writer.WriteNumber("Value", k.Value);
            WriteFloat(writer, "InTangent", k.InTangent);
            WriteFloat(writer, "OutTangent", k.OutTangent);
            writer.WriteNumber("InWeight", k.InWeight);
            writer.WriteNumber("OutWeight", k.OutWeight);
            writer.WriteNumber("WeightedMode", (int)k.WeightedMode);
            writer.WriteEndObject();
        }

        writer.WriteEndArray();
        writer.WriteNumber("PreWrapMode", (int)value.PreWrapMode);
        writer.WriteNumber("PostWrapMode", (int)value.PostWrapMode);
        writer.WriteEndObject();
    }

    // Stepped keys carry infinite tangents, which JSON numbers cannot hold.
    private static void WriteFloat(Utf8JsonWriter writer, string name, float v)
    {
        if (float.IsFinite(v))
        {
            writer.WriteNumber(name, v);
        }
        else
        {
            // These spellings are the ones float.Parse accepts under the invariant culture, which
            // is how ReadFloat gets the same value back.
            writer.WriteString(name, float.IsPositiveInfinity(v) ? "Infinity" : float.IsNegativeInfinity(v) ? "-Infinity" : "NaN");
        }
    }

    private static Keyframe ReadKey(JsonElement k)
    {
        // Members absent from an object key keep what this constructor gives them, which is how a
        // key without weights gets its defaults.
        var key = new Keyframe(0, 0);
        if (k.ValueKind == JsonValueKind.Array)
        {
            int n = k.GetArrayLength();
            // Short arrays are filled with zeros and elements past the fourth are ignored: [0.5,
            // 2] gives time 0.5, value 2 and two zero tangents.
            float At(int i) => i < n ? ReadFloat(k[i]) : 0f;
            return new Keyframe(At(0), At(1), At(2), At(3));
        }

        if (k.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException($"a curve key must be an object or an array, found {k.ValueKind}");
        }

        foreach (JsonProperty p in k.EnumerateObject())
        {
            // The name is lowered before matching, so a new case label must be all lower case or
            // it can never match. Unknown members are skipped without an error.
            switch (p.Name.ToLowerInvariant())
            {
                case "time": key.Time = ReadFloat(p.Value); break;
                case "value": key.Value = ReadFloat(p.Value); break;
                case "intangent": key.InTangent = ReadFloat(p.Value); break;
                case "outtangent": key.OutTangent = ReadFloat(p.Value); break;
                case "inweight": key.InWeight = ReadFloat(p.Value); break;
                case "outweight": key.OutWeight = ReadFloat(p.Value); break;
                case "weightedmode": key.WeightedMode = ReadEnum<WeightedMode>(p.Value); break;
            }
        }

        return key;
    }

    /// <summary>
    /// A string that is no number makes float.Parse throw FormatException, while a wrong kind of
    /// element, such as true or null, gives JsonException.
    /// </summary>
    private static float ReadFloat(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Number => e.GetSingle(),
        JsonValueKind.String => float.Parse(e.GetString()!, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture),
        _ => throw new JsonException($"a curve number was expected, found {e.ValueKind}"),
    };

    private static T ReadEnum<T>(JsonElement e) where T : struct, Enum => e.ValueKind switch
    {
        // The integer is converted without checking that the enum defines it. A fraction such as
        // 1.5 makes GetInt32 throw, and a string that matches no member falls through to the last
        // arm.
        JsonValueKind.Number => (T)Enum.ToObject(typeof(T), e.GetInt32()),
        JsonValueKind.String when Enum.TryParse(e.GetString(), ignoreCase: true, out T v) => v,
        _ => throw new JsonException($"a {typeof(T).Name} was expected, found {e}"),
    };
}
