using System.Globalization;
using System.Numerics;
using System.Text;
using Platform.Core;

namespace ZnEngine.Core;

/// <summary>Parsers of the table-like, vector and number-list texts that scripts and configuration tables use.</summary>
/// <remarks>Any thread. Every number is read with the invariant culture, so the device locale never matters.</remarks>
public static partial class StringUtility
{
    private const NumberStyles k_FloatStyle = NumberStyles.Float;
    private const NumberStyles k_IntegerStyle = NumberStyles.Integer;

    /// <summary>Three floats split at <paramref name="separator"/>; with <paramref name="bracket"/> the text must hold "(" and ")".</summary>
    /// <remarks>A missing or empty text is the zero vector silently; any other malformed text logs "Invalid input:" with it.</remarks>
    public static Vector3 StringToVector3(string? str, char separator, bool bracket)
    {
        if (string.IsNullOrEmpty(str))
        {
            return Vector3.Zero;
        }

        if (TryParseFloats(str, separator, bracket, 3, out float x, out float y, out float z))
        {
            return new Vector3(x, y, z);
        }

        Logger.LogError(Concat("Invalid input:", str));
        return Vector3.Zero;
    }

    /// <summary>Two floats in brackets split at <paramref name="separator"/>, as "(1,2)".</summary>
    public static Vector2 StringToVector2(string? str, char separator)
    {
        if (string.IsNullOrEmpty(str))
        {
            return Vector2.Zero;
        }

        if (TryParseFloats(str, separator, true, 2, out float x, out float y, out _))
        {
            return new Vector2(x, y);
        }

        Logger.LogError(Concat("Invalid input:", str));
        return Vector2.Zero;
    }

    private static bool TryParseFloats(string str, char separator, bool bracket, int count, out float a, out float b, out float c)
    {
        a = b = c = 0f;
        string body = str;
        if (bracket)
        {
            if (!str.Contains('(', StringComparison.Ordinal) || !str.Contains(')', StringComparison.Ordinal))
            {
                return false;
            }

            StringBuilder sb = Builder;
            foreach (char ch in str)
            {
                if (ch != '(' && ch != ')')
                {
                    sb.Append(ch);
                }
            }

            body = sb.ToString();
        }

        string[] parts = body.Split(separator);
        if (parts.Length != count)
        {
            return false;
        }

        CultureInfo inv = CultureInfo.InvariantCulture;
        if (!float.TryParse(parts[0], k_FloatStyle, inv, out a) || !float.TryParse(parts[1], k_FloatStyle, inv, out b))
        {
            return false;
        }

        return count < 3 || float.TryParse(parts[2], k_FloatStyle, inv, out c);
    }

    /// <summary>The parts that read as 32-bit integers, in order; other parts are skipped. Null for a missing or empty text.</summary>
    public static List<int>? String2IntList(string? str, char separator)
    {
        if (string.IsNullOrEmpty(str))
        {
            return null;
        }

        string[] parts = str.Split(separator);
        var list = new List<int>(parts.Length);
        foreach (string part in parts)
        {
            if (int.TryParse(part, k_IntegerStyle, CultureInfo.InvariantCulture, out int value))
            {
                list.Add(value);
            }
        }

        return list;
    }

    /// <summary>The parts that read as 64-bit integers, in order; other parts are skipped. Null for a missing or empty text.</summary>
    public static List<long>? String2LongList(string? str, char separator)
    {
        if (string.IsNullOrEmpty(str))
        {
            return null;
        }

        string[] parts = str.Split(separator);
        var list = new List<long>(parts.Length);
        foreach (string part in parts)
        {
            if (long.TryParse(part, k_IntegerStyle, CultureInfo.InvariantCulture, out long value))
            {
                list.Add(value);
            }
        }

        return list;
    }

    /// <summary><see cref="String2IntList"/> after every "{" and "}" is removed, for table texts such as "{4;5}".</summary>
    public static List<int>? StringTable2IntList(string? str, char separator)
    {
        if (string.IsNullOrEmpty(str))
        {
            return null;
        }

        return String2IntList(str.Replace("{", string.Empty, StringComparison.Ordinal).Replace("}", string.Empty, StringComparison.Ordinal), separator);
    }

    /// <summary>A flat table text split at every comma, after a leading "{" and a trailing "}" are dropped; no trimming.</summary>
    public static string[]? TableStringToStringArrayNoNesting(string? str)
    {
        if (string.IsNullOrEmpty(str))
        {
            return null;
        }

        int start = str[0] == '{' ? 1 : 0;
        int end = str.Length;
        if (end > start && str[end - 1] == '}')
        {
            end--;
        }

        return str.Substring(start, end - start).Split(',');
    }

    /// <summary>
    /// Splits a text of top-level brace groups into the groups' contents and the texts between them; inner braces
    /// stay inside their piece ("{a},{b}" gives a and b, "x{a}y" gives x, a and y).
    /// </summary>
    /// <returns>The pieces, or null (with the console error "ActionTableString2StringArray ProcessFailed:") for unbalanced groups.</returns>
    public static string[]? ActionTableString2StringArray(string? str)
    {
        if (str is null)
        {
            return null;
        }

        var marks = new List<int>(8) { -1 };
        int depth = 0;
        for (int i = 0; i < str.Length; i++)
        {
            char ch = str[i];
            if (ch == '{')
            {
                // marks[0] is the leading -1 sentinel, so "recorded so far is even" reads as an odd list size here.
                if (depth == 0 && (marks.Count - 1) % 2 == 0)
                {
                    marks.Add(i);
                }

                depth++;
            }
            else if (ch == '}')
            {
                depth--;
                if (depth == 0 && (marks.Count - 1) % 2 == 1)
                {
                    marks.Add(i);
                }
            }
        }

        marks.Add(str.Length);
        if (marks.Count % 2 != 0)
        {
            EngineConsole.LogError(Concat("ActionTableString2StringArray ProcessFailed:", str));
            return null;
        }

        var pieces = new List<string>(marks.Count);
        for (int i = 0; i + 1 < marks.Count; i++)
        {
            int a = marks[i];
            int b = marks[i + 1];
            if (b == a + 1 || (b == a + 2 && str[a + 1] == ','))
            {
                continue;
            }

            pieces.Add(str.Substring(a + 1, b - a - 1));
        }

        return pieces.ToArray();
    }

    /// <summary>The text as a 64-bit integer, or <paramref name="defaultValue"/> when it is missing, empty or no integer.</summary>
    public static long Parse(string? str, long defaultValue)
    {
        if (string.IsNullOrEmpty(str))
        {
            return defaultValue;
        }

        return long.TryParse(str, k_IntegerStyle, CultureInfo.InvariantCulture, out long value) ? value : defaultValue;
    }

    /// <summary>The text as a 32-bit integer; a text that is no integer logs the conversion error and gives the default.</summary>
    public static int Parse(string? str, int defaultValue)
    {
        if (string.IsNullOrEmpty(str))
        {
            return defaultValue;
        }

        if (int.TryParse(str, k_IntegerStyle, CultureInfo.InvariantCulture, out int value))
        {
            return value;
        }

        EngineConsole.LogError(Format("转换数据时出错，Source:{0}, Target: int", str));
        return defaultValue;
    }

    public static float Parse(string? str, float defaultValue)
    {
        if (string.IsNullOrEmpty(str))
        {
            return defaultValue;
        }

        return float.TryParse(str, k_FloatStyle, CultureInfo.InvariantCulture, out float value) ? value : defaultValue;
    }

    /// <summary>True only for the exact text "true"; false for any other non-empty text; the default for a missing or empty one.</summary>
    public static bool Parse(string? str, bool defaultValue)
    {
        if (string.IsNullOrEmpty(str))
        {
            return defaultValue;
        }

        return string.Equals(str, "true", StringComparison.Ordinal);
    }

    public static long Parse(object? obj, long defaultValue) => obj is null ? defaultValue : Parse(TextOf(obj), defaultValue);

    public static int Parse(object? obj, int defaultValue) => obj is null ? defaultValue : Parse(TextOf(obj), defaultValue);

    public static float Parse(object? obj, float defaultValue) => obj is null ? defaultValue : Parse(TextOf(obj), defaultValue);

    public static bool Parse(object? obj, bool defaultValue) => obj is null ? defaultValue : Parse(TextOf(obj), defaultValue);

    private static string? TextOf(object obj) =>
        obj is IFormattable f ? f.ToString(null, CultureInfo.InvariantCulture) : obj.ToString();

    /// <summary>True when the text is not blank and every character is a numeric character (digits of any script included).</summary>
    public static bool IsNumber(string? str)
    {
        if (string.IsNullOrWhiteSpace(str))
        {
            return false;
        }

        foreach (char ch in str)
        {
            if (!char.IsNumber(ch))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The item at <paramref name="index"/>, or <paramref name="defaultValue"/> for a missing list or an index out of range.</summary>
    public static T GetValueByIndex<T>(IList<T>? list, int index, T defaultValue)
    {
        if (list is null || index < 0 || index >= list.Count)
        {
            return defaultValue;
        }

        return list[index];
    }
}
