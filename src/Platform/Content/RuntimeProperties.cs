/*
 * Keeps one static table of named strings and substitutes them into text. EvaluateString repeats
 * ExpandOnce until a pass replaces nothing or the pass limit is reached. A value must be set
 * before the text naming it is evaluated, since strings already returned do not follow later
 * changes. ResourceManager.TransformInternalId sends location ids through here.
 */
using System.Collections.Concurrent;
using System.Text;

namespace Platform.Content;

/// <summary>
/// Named values that expand <c>{name}</c> placeholders in catalog paths and URLs (the CDN base URL, the packed
/// content folder). Only names set here expand; any other brace text stays as written.
/// </summary>
/// <remarks>Any thread.</remarks>
public static class RuntimeProperties
{
    /// <summary>
    /// Bounds the passes, so a value that names itself, such as a = "{a}", ends instead of looping
    /// forever.
    /// </summary>
    private const int k_MaxDepth = 8;
    private static readonly ConcurrentDictionary<string, string> s_Values = new(StringComparer.Ordinal);

    /// <summary>
    /// A null value removes the name, so its placeholder stays as written again; an empty string is
    /// kept and expands to nothing.
    /// </summary>
    public static void SetPropertyValue(string name, string? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (value is null)
        {
            s_Values.TryRemove(name, out _);
            return;
        }

        s_Values[name] = value;
    }

    public static string? GetPropertyValue(string name) => s_Values.TryGetValue(name, out string? v) ? v : null;

    public static bool ClearCachedPropertyValue(string name) => s_Values.TryRemove(name, out _);

    public static void ClearCachedPropertyValues() => s_Values.Clear();

    /// <summary>Replaces every <c>{name}</c> of a set property by its value; values may hold placeholders too.</summary>
    public static string EvaluateString(string? input)
    {
        if (string.IsNullOrEmpty(input) || input.IndexOf('{', StringComparison.Ordinal) < 0)
        {
            return input ?? string.Empty;
        }

        string current = input;
        // With base = "{host}/v1" and host = "h", "{base}/x" becomes "{host}/v1/x", then "h/v1/x",
        // and the third pass changes nothing and returns.
        for (int depth = 0; depth < k_MaxDepth; depth++)
        {
            string next = ExpandOnce(current, out bool changed);
            if (!changed)
            {
                return next;
            }

            current = next;
        }

        return current;
    }

    /// <summary>
    /// Makes one left-to-right pass. Inserted values are not rescanned here, so changed tells the
    /// caller that another pass may find more.
    /// </summary>
    private static string ExpandOnce(string input, out bool changed)
    {
        changed = false;
        var sb = new StringBuilder(input.Length + 32);
        int i = 0;
        while (i < input.Length)
        {
            int open = input.IndexOf('{', i);
            if (open < 0)
            {
                sb.Append(input, i, input.Length - i);
                break;
            }

            int close = input.IndexOf('}', open + 1);
            if (close < 0)
            {
                sb.Append(input, i, input.Length - i);
                break;
            }

            sb.Append(input, i, open - i);
            string name = input.Substring(open + 1, close - open - 1);
            if (s_Values.TryGetValue(name, out string? value))
            {
                sb.Append(value);
                changed = true;
            }
            else
            {
                // An unknown name is copied with its braces and leaves changed alone. Scanning
                // resumes after the closing brace, so in "{x{a}" the name looked up is "x{a", not
                // "a".
                sb.Append(input, open, close - open + 1);
            }

            i = close + 1;
        }

        return sb.ToString();
    }
}
