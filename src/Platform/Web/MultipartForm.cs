using System.Security.Cryptography;
using System.Text;

namespace Platform.Web;

/// <summary>
/// Builds a "multipart/form-data" body: text fields and binary file fields, in the order added, under a random
/// boundary.
/// </summary>
/// <remarks>
/// A quote, CR or LF in a part name or file name is written as %22, %0D, %0A, so a name can neither close its
/// quoted parameter nor start a header or part of its own; values and file bytes go in unchanged.
/// </remarks>
public sealed class MultipartForm
{
    private const string k_BoundaryAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
    private readonly List<Part> _parts = new();

    public MultipartForm(string? boundary = null)
    {
        Boundary = string.IsNullOrEmpty(boundary) ? GenerateBoundary() : boundary;
    }

    public string Boundary { get; }

    public string ContentType => "multipart/form-data; boundary=" + Boundary;

    public void AddField(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _parts.Add(new Part(name, null, null, Encoding.UTF8.GetBytes(value ?? string.Empty)));
    }

    public void AddBinaryData(string name, byte[] data, string? fileName = null, string mimeType = "application/octet-stream")
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(data);
        _parts.Add(new Part(name, fileName ?? name, string.IsNullOrEmpty(mimeType) ? "application/octet-stream" : mimeType, data));
    }

    /// <summary>The whole body.</summary>
    public byte[] ToBytes()
    {
        using var body = new MemoryStream();
        foreach (Part part in _parts)
        {
            var head = new StringBuilder();
            head.Append("--").Append(Boundary).Append("\r\nContent-Disposition: form-data; name=\"").Append(EscapeName(part.Name)).Append('"');
            if (part.FileName is not null)
            {
                head.Append("; filename=\"").Append(EscapeName(part.FileName)).Append("\"\r\nContent-Type: ").Append(StripLineBreaks(part.MimeType!));
            }

            head.Append("\r\n\r\n");
            body.Write(Encoding.UTF8.GetBytes(head.ToString()));
            body.Write(part.Data);
            body.Write("\r\n"u8);
        }

        body.Write(Encoding.UTF8.GetBytes("--" + Boundary + "--\r\n"));
        return body.ToArray();
    }

    /// <summary>A part name or file name made safe inside its quoted parameter.</summary>
    public static string EscapeName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.AsSpan().IndexOfAny('"', '\r', '\n') < 0)
        {
            return name;
        }

        return name.Replace("\"", "%22", StringComparison.Ordinal).Replace("\r", "%0D", StringComparison.Ordinal).Replace("\n", "%0A", StringComparison.Ordinal);
    }

    /// <summary>40 ASCII letters and digits from the system's cryptographic random source.</summary>
    public static string GenerateBoundary() => RandomNumberGenerator.GetString(k_BoundaryAlphabet, 40);

    private static string StripLineBreaks(string text) => text.Replace("\r", string.Empty, StringComparison.Ordinal).Replace("\n", string.Empty, StringComparison.Ordinal);

    private sealed record Part(string Name, string? FileName, string? MimeType, byte[] Data);
}
