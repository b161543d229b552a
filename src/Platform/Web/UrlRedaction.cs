namespace Platform.Web;

/// <summary>Makes URLs fit for logs: credentials and secret-looking query values become "***".</summary>
public static class UrlRedaction
{
    public const string Mask = "***";

    private static readonly string[] s_SecretWords = ["token", "sign", "key", "secret", "password", "auth"];

    /// <summary>
    /// <paramref name="url"/> with its user-info and the values of query parameters whose names contain token, sign,
    /// key, secret, password or auth (any case) replaced by "***"; the rest unchanged. Null gives "".
    /// </summary>
    public static string Redact(string? url)
    {
        if (string.IsNullOrEmpty(url))
        {
            return string.Empty;
        }

        string result = url;
        int scheme = result.IndexOf("://", StringComparison.Ordinal);
        if (scheme > 0)
        {
            int authorityStart = scheme + 3;
            int authorityEnd = result.IndexOfAny(['/', '?', '#'], authorityStart);
            if (authorityEnd < 0)
            {
                authorityEnd = result.Length;
            }

            int at = result.LastIndexOf('@', authorityEnd - 1, authorityEnd - authorityStart);
            if (at >= authorityStart)
            {
                result = string.Concat(result.AsSpan(0, authorityStart), Mask, result.AsSpan(at));
            }
        }

        int query = result.IndexOf('?', StringComparison.Ordinal);
        if (query < 0)
        {
            return result;
        }

        int fragment = result.IndexOf('#', query);
        string tail = fragment < 0 ? string.Empty : result[fragment..];
        string queryText = fragment < 0 ? result[(query + 1)..] : result[(query + 1)..fragment];
        string[] pairs = queryText.Split('&');
        bool changed = false;
        for (int i = 0; i < pairs.Length; i++)
        {
            int eq = pairs[i].IndexOf('=', StringComparison.Ordinal);
            if (eq < 0)
            {
                continue;
            }

            string name;
            try
            {
                name = Uri.UnescapeDataString(pairs[i][..eq]);
            }
            catch (UriFormatException)
            {
                name = pairs[i][..eq];
            }

            if (IsSecretName(name) && pairs[i].Length > eq + 1)
            {
                pairs[i] = pairs[i][..(eq + 1)] + Mask;
                changed = true;
            }
        }

        return changed ? result[..(query + 1)] + string.Join('&', pairs) + tail : result;
    }

    private static bool IsSecretName(string name)
    {
        foreach (string word in s_SecretWords)
        {
            if (name.Contains(word, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }
}
