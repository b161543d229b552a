using System.Globalization;
using System.Numerics;
using Platform.Lua;

namespace ZnEngine.Core;

/// <summary>Typed reads from script tables, each with a default for a missing or unfitting member.</summary>
public static class LuaTableExtension
{
    public static string? GetString(this LuaTable table, string key, string? defaultValue)
    {
        ArgumentNullException.ThrowIfNull(table);
        object? v = table.Get<object?>(key);
        return v is null ? defaultValue : Convert.ToString(v, CultureInfo.InvariantCulture);
    }

    /// <summary>A number rounds to the nearest integer (halves to even); a text parses as a decimal integer.</summary>
    public static int GetInt(this LuaTable table, string key, int defaultValue)
    {
        ArgumentNullException.ThrowIfNull(table);
        return table.Get<object?>(key) switch
        {
            double d when !double.IsNaN(d) && d >= int.MinValue && d <= int.MaxValue => (int)Math.Round(d, MidpointRounding.ToEven),
            long l when l >= int.MinValue && l <= int.MaxValue => (int)l,
            string s when int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) => i,
            _ => defaultValue,
        };
    }

    public static float GetFloat(this LuaTable table, string key, float defaultValue)
    {
        ArgumentNullException.ThrowIfNull(table);
        return table.Get<object?>(key) switch
        {
            double d => (float)d,
            long l => l,
            string s when float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) => f,
            _ => defaultValue,
        };
    }

    /// <summary>A boolean as it is; a number is true when not 0; a text "True" or "False" in any case.</summary>
    public static bool GetBool(this LuaTable table, string key, bool defaultValue)
    {
        ArgumentNullException.ThrowIfNull(table);
        return table.Get<object?>(key) switch
        {
            bool b => b,
            double d => d != 0,
            long l => l != 0,
            string s when bool.TryParse(s, out bool b) => b,
            _ => defaultValue,
        };
    }

    public static Vector3 GetVector3(this LuaTable table, string key, Vector3 defaultValue)
    {
        ArgumentNullException.ThrowIfNull(table);
        return table.Get<object?>(key) is Vector3 v ? v : defaultValue;
    }
}
