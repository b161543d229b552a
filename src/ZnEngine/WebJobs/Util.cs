using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Network.Http;

/// <summary>Path, size, digest and credential helpers of the HTTP jobs.</summary>
public static class Util
{
    private static readonly string[] s_Units = ["B", "KB", "MB", "GB", "TB", "PB"];

    public static string StandardPath(string path) => path?.Replace('\\', '/') ?? string.Empty;

    public static string CombinePath(string s1, string s2) => s1.EndsWith('/') ? s1 + s2 : s1 + "/" + s2;

    /// <summary>"1KB", "3MB", ...: the size in the largest unit that keeps it at or above 1, rounded half to even.</summary>
    public static string ConvertByteUnit(double size)
    {
        int unit = 0;
        while (size >= 1024 && unit < s_Units.Length - 1)
        {
            size /= 1024;
            unit++;
        }

        return Math.Round(size, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture) + s_Units[unit];
    }

    /// <summary>The file's MD5 as 32 upper-case hexadecimal digits.</summary>
    public static string GetMD5ByFile(string filePath)
    {
        using FileStream stream = File.OpenRead(filePath);
#pragma warning disable CA5351 // a checksum the server and scripts exchange, not a security check
        return Convert.ToHexString(MD5.HashData(stream));
#pragma warning restore CA5351
    }

    /// <summary>True when the file exists and its MD5 equals <paramref name="md5"/> in any case of letters.</summary>
    public static bool ContrastMD5ByFile(string filePath, string md5) =>
        File.Exists(filePath) && string.Equals(GetMD5ByFile(filePath), md5?.Trim(), StringComparison.OrdinalIgnoreCase);

    /// <summary>Base64 of the ISO-8859-1 bytes of "user:password".</summary>
    public static string AuthenticateBase(string username, string password) =>
        Convert.ToBase64String(Encoding.Latin1.GetBytes(username + ":" + password));

    public static string AuthenticateAndBasic(string username, string password) => "Basic " + AuthenticateBase(username, password);
}
