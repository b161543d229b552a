using System.Globalization;
using System.Text;

namespace ZnEngine.Core;

/// <summary>Formatting and joining through one reused text builder per thread.</summary>
/// <remarks>Any thread; each thread has its own builder (initial capacity 256). Formatting is culture-invariant.</remarks>
public static partial class StringUtility
{
    [ThreadStatic]
    private static StringBuilder? s_CachedStringBuilder;

    private static StringBuilder Builder
    {
        get
        {
            StringBuilder sb = s_CachedStringBuilder ??= new StringBuilder(256);
            sb.Length = 0;
            return sb;
        }
    }

    public static string Format(string? format, object? arg0)
    {
        if (string.IsNullOrEmpty(format))
        {
            return string.Empty;
        }

        return Builder.AppendFormat(CultureInfo.InvariantCulture, format, arg0).ToString();
    }

    public static string Format(string? format, object? arg0, object? arg1)
    {
        if (string.IsNullOrEmpty(format))
        {
            return string.Empty;
        }

        return Builder.AppendFormat(CultureInfo.InvariantCulture, format, arg0, arg1).ToString();
    }

    public static string Format(string? format, object? arg0, object? arg1, object? arg2)
    {
        if (string.IsNullOrEmpty(format))
        {
            return string.Empty;
        }

        return Builder.AppendFormat(CultureInfo.InvariantCulture, format, arg0, arg1, arg2).ToString();
    }

    public static string Format(string? format, params object?[]? args)
    {
        if (string.IsNullOrEmpty(format))
        {
            return string.Empty;
        }

        if (args is null)
        {
            return format;
        }

        return Builder.AppendFormat(CultureInfo.InvariantCulture, format, args).ToString();
    }

    /// <summary>The items' texts joined by <paramref name="separator"/>; a null item is written "null".</summary>
    public static string Concat(object?[]? args, string? separator)
    {
        if (args is null || args.Length == 0)
        {
            return string.Empty;
        }

        StringBuilder sb = Builder;
        for (int i = 0; i < args.Length; i++)
        {
            if (i > 0)
            {
                sb.Append(separator);
            }

            object? item = args[i];
            if (item is null)
            {
                sb.Append("null");
            }
            else if (item is IFormattable f)
            {
                sb.Append(f.ToString(null, CultureInfo.InvariantCulture));
            }
            else
            {
                sb.Append(item);
            }
        }

        return sb.ToString();
    }

    public static string Concat<T>(T[]? args, string? separator)
    {
        if (args is null || args.Length == 0)
        {
            return string.Empty;
        }

        var objects = new object?[args.Length];
        for (int i = 0; i < args.Length; i++)
        {
            objects[i] = args[i];
        }

        return Concat(objects, separator);
    }

    public static string Concat(string? a, string? b) => Builder.Append(a).Append(b).ToString();

    public static string Concat(string? a, string? b, string? c) => Builder.Append(a).Append(b).Append(c).ToString();
}
