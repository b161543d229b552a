using System.Globalization;
using System.Text;

namespace Platform.Device;

/// <summary>Conversions shared by the bridges: answers to the caller's type, and the argument summaries of the logs.</summary>
public static class BridgeValues
{
    /// <summary>The answer as <typeparamref name="T"/>; numbers widen or narrow, none becomes the default.</summary>
    public static T To<T>(object? value, string what)
    {
        if (value is T t)
        {
            return t;
        }

        if (value is null)
        {
            return default!;
        }

        if (value is IConvertible && typeof(IConvertible).IsAssignableFrom(Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T)))
        {
            return (T)Convert.ChangeType(value, Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T), CultureInfo.InvariantCulture);
        }

        throw new AndroidBridgeException($"{what} answered {value.GetType().Name}, not {typeof(T).Name}");
    }

    /// <summary>
    /// "[prefix](name) args:[…]": texts and bytes by their length, numbers and flags by value, so no token or
    /// personal text ever reaches the log.
    /// </summary>
    public static string LogLine(string prefix, string name, ReadOnlySpan<object?> args)
    {
        var sb = new StringBuilder(48);
        sb.Append('[').Append(prefix).Append("](").Append(name).Append(") args:[");
        for (int i = 0; i < args.Length; i++)
        {
            if (i > 0)
            {
                sb.Append(',');
            }

            switch (args[i])
            {
                case null:
                    sb.Append("null");
                    break;
                case string s:
                    sb.Append(s.Length.ToString(CultureInfo.InvariantCulture));
                    break;
                case byte[] b:
                    sb.Append(b.Length.ToString(CultureInfo.InvariantCulture));
                    break;
                case IFormattable f:
                    sb.Append(f.ToString(null, CultureInfo.InvariantCulture));
                    break;
                default:
                    sb.Append(args[i]!.GetType().Name);
                    break;
            }
        }

        return sb.Append(']').ToString();
    }
}
