using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Platform.Core;
using Platform.Rendering;

namespace Platform.Content.Serialization;

/// <summary>
/// The one JSON shape of the engine's value types, for settings documents, content and stored files alike:
/// vectors and quaternions {"x","y","z","w"}, colours {"r","g","b","a"}, rectangles {"x","y","width","height"}.
/// </summary>
/// <remarks>Reading also takes arrays of numbers, member names in any case and numbers written as text.</remarks>
public static class JsonValueShapes
{
    private static readonly string[] s_Xy = { "x", "y" };
    private static readonly string[] s_Xyz = { "x", "y", "z" };
    private static readonly string[] s_Xyzw = { "x", "y", "z", "w" };
    private static readonly string[] s_Rgba = { "r", "g", "b", "a" };
    private static readonly string[] s_Rect = { "x", "y", "width", "height" };

    /// <summary>Adds the converters of the engine's value types to <paramref name="options"/>.</summary>
    public static JsonSerializerOptions AddTo(JsonSerializerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.Converters.Add(new FloatsConverter<Vector2>(s_Xy, static v => new Vector2(v[0], v[1]), static v => [v.X, v.Y]));
        options.Converters.Add(new FloatsConverter<Vector3>(s_Xyz, static v => new Vector3(v[0], v[1], v[2]), static v => [v.X, v.Y, v.Z]));
        options.Converters.Add(new FloatsConverter<Vector4>(s_Xyzw, static v => new Vector4(v[0], v[1], v[2], v[3]), static v => [v.X, v.Y, v.Z, v.W]));
        options.Converters.Add(new FloatsConverter<Quaternion>(s_Xyzw, static v => new Quaternion(v[0], v[1], v[2], v[3]), static v => [v.X, v.Y, v.Z, v.W]));
        options.Converters.Add(new FloatsConverter<Color>(s_Rgba, static v => new Color(v[0], v[1], v[2], v[3]), static v => [v.R, v.G, v.B, v.A], alphaDefault: true));
        options.Converters.Add(new FloatsConverter<Color32>(
            s_Rgba,
            static v => new Color32(ToByte(v[0]), ToByte(v[1]), ToByte(v[2]), ToByte(v[3])),
            static v => [v.R, v.G, v.B, v.A],
            alphaDefault: true,
            alphaOne: 255));
        options.Converters.Add(new FloatsConverter<RectF>(s_Rect, static v => new RectF(v[0], v[1], v[2], v[3]), static v => [v.X, v.Y, v.Width, v.Height]));
        options.Converters.Add(new AnimationCurveJsonConverter());
        return options;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);

    private sealed class FloatsConverter<T>(string[] names, Func<float[], T> make, Func<T, float[]> parts, bool alphaDefault = false, float alphaOne = 1f) : JsonConverter<T>
    {
        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            float[] values = new float[names.Length];
            if (alphaDefault)
            {
                // A colour written without alpha is opaque.
                values[^1] = alphaOne;
            }

            if (reader.TokenType == JsonTokenType.StartArray)
            {
                int i = 0;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    if (i < values.Length)
                    {
                        values[i] = ReadNumber(ref reader);
                    }

                    i++;
                }

                return make(values);
            }

            if (reader.TokenType != JsonTokenType.StartObject)
            {
                throw new JsonException("expected an object or an array of numbers");
            }

            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                string name = reader.GetString() ?? string.Empty;
                reader.Read();
                int index = Array.FindIndex(names, n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase));
                if (index >= 0)
                {
                    values[index] = ReadNumber(ref reader);
                }
                else
                {
                    reader.Skip();
                }
            }

            return make(values);
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
        {
            float[] v = parts(value);
            writer.WriteStartObject();
            for (int i = 0; i < names.Length; i++)
            {
                writer.WriteNumber(names[i], v[i]);
            }

            writer.WriteEndObject();
        }

        private static float ReadNumber(ref Utf8JsonReader reader) => reader.TokenType == JsonTokenType.String
            ? float.Parse(reader.GetString()!, CultureInfo.InvariantCulture)
            : reader.GetSingle();
    }
}
