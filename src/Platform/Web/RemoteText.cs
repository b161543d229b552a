using System.Globalization;
using System.Text;

namespace Platform.Web;

/// <summary>Makes text a server sent fit for a log line: short, and with nothing a terminal would act on.</summary>
public static class RemoteText
{
    /// <summary>Characters of a remote body a log line quotes at most.</summary>
    public const int MaxQuotedChars = 200;

    /// <summary>
    /// The first <see cref="MaxQuotedChars"/> characters of <paramref name="text"/> with control characters, stray
    /// surrogates and the replacement character (bytes that were no text) written as "\uXXXX" (tab, CR and LF as
    /// "\t", "\r", "\n"), then "...(N chars)" when it was longer. Null gives "".
    /// </summary>
    public static string Excerpt(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        int take = Math.Min(text.Length, MaxQuotedChars);
        var sb = new StringBuilder(take + 16);
        for (int i = 0; i < take; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                if (i + 1 < take)
                {
                    sb.Append(c).Append(text[++i]);
                }

                continue;
            }

            switch (c)
            {
                case '\t':
                    sb.Append("\\t");
                    break;
                case '\r':
                    sb.Append("\\r");
                    break;
                case '\n':
                    sb.Append("\\n");
                    break;
                default:
                    if (char.IsControl(c) || char.IsSurrogate(c) || c == '\uFFFD')
                    {
                        sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        sb.Append(c);
                    }

                    break;
            }
        }

        if (text.Length > take)
        {
            sb.Append("...(").Append(text.Length.ToString(CultureInfo.InvariantCulture)).Append(" chars)");
        }

        return sb.ToString();
    }
}
