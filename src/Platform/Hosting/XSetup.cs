using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;

namespace Platform.Hosting;

/// <summary>
/// The opening exchange of the X protocol, as a client library would start it: the setup request with the user's
/// cookie for the display (from the authority file), and the server's first answer.
/// </summary>
/// <remarks>
/// A server can take the socket and still refuse the client (no or a wrong cookie); the window library then fails
/// without saying so to its caller. Nothing after the first answer is read, and no client library is loaded.
/// </remarks>
internal static class XSetup
{
    private const string CookieName = "MIT-MAGIC-COOKIE-1";
    private const ushort FamilyInternet = 0;
    private const ushort FamilyInternet6 = 6;
    private const ushort FamilyLocal = 256;
    private const ushort FamilyWild = 65535;

    /// <summary>"" when the server accepts a client on <paramref name="socket"/>; else its reason.</summary>
    public static string Refusal(Socket socket, string display)
    {
        (string host, string number) = Split(display);
        byte[]? cookie = FindCookie(AuthorityFile(), host.Length == 0 || host == "unix", number);
        socket.Send(Request(cookie));
        byte[] head = Receive(socket, 8);
        switch (head[0])
        {
            case 1:
                return string.Empty;
            case 0:
            {
                int reasonLength = head[1];
                int extra = BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(6)) * 4;
                byte[] rest = Receive(socket, extra);
                return Reason(rest.AsSpan(0, Math.Min(reasonLength, rest.Length)));
            }

            case 2:
            {
                int extra = BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(6)) * 4;
                return Reason(Receive(socket, extra));
            }

            default:
                return "it does not speak the X protocol";
        }
    }

    /// <summary>The setup request in little-endian order: protocol 11.0 and the cookie, when there is one.</summary>
    internal static byte[] Request(byte[]? cookie)
    {
        byte[] name = cookie is null ? Array.Empty<byte>() : Encoding.ASCII.GetBytes(CookieName);
        byte[] data = cookie ?? Array.Empty<byte>();
        byte[] request = new byte[12 + Pad(name.Length) + Pad(data.Length)];
        request[0] = (byte)'l';
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(2), 11);
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(4), 0);
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(6), (ushort)name.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(8), (ushort)data.Length);
        name.CopyTo(request, 12);
        data.CopyTo(request, 12 + Pad(name.Length));
        return request;
    }

    /// <summary>
    /// The cookie for display <paramref name="number"/> in the authority file: an entry for this host (local
    /// displays) or for a network address, else a wildcard one; none when the file has none or cannot be read.
    /// </summary>
    internal static byte[]? FindCookie(string? file, bool local, string number)
    {
        byte[] bytes;
        try
        {
            if (file is null || !File.Exists(file))
            {
                return null;
            }

            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        string hostName = System.Net.Dns.GetHostName();
        byte[]? wild = null;
        int at = 0;
        while (at + 2 <= bytes.Length)
        {
            ushort family = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(at));
            at += 2;
            if (!Field(bytes, ref at, out byte[] address) || !Field(bytes, ref at, out byte[] entryNumber)
                || !Field(bytes, ref at, out byte[] name) || !Field(bytes, ref at, out byte[] data))
            {
                break;
            }

            if (Encoding.ASCII.GetString(name) != CookieName || (entryNumber.Length > 0 && Encoding.ASCII.GetString(entryNumber) != number))
            {
                continue;
            }

            if (family == FamilyWild)
            {
                wild ??= data;
            }
            else if (local ? family == FamilyLocal && Encoding.ASCII.GetString(address) == hostName : family is FamilyInternet or FamilyInternet6)
            {
                return data;
            }
        }

        return wild;
    }

    private static string? AuthorityFile()
    {
        string? file = Environment.GetEnvironmentVariable("XAUTHORITY");
        if (!string.IsNullOrEmpty(file))
        {
            return file;
        }

        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".Xauthority");
    }

    private static (string Host, string Number) Split(string display)
    {
        int colon = display.LastIndexOf(':');
        string host = colon < 0 ? string.Empty : display[..colon];
        string number = colon < 0 ? display : display[(colon + 1)..];
        int dot = number.IndexOf('.', StringComparison.Ordinal);
        return (host, dot >= 0 ? number[..dot] : number);
    }

    private static bool Field(byte[] bytes, ref int at, out byte[] value)
    {
        value = Array.Empty<byte>();
        if (at + 2 > bytes.Length)
        {
            return false;
        }

        int length = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(at));
        at += 2;
        if (at + length > bytes.Length)
        {
            return false;
        }

        value = bytes[at..(at + length)];
        at += length;
        return true;
    }

    private static byte[] Receive(Socket socket, int count)
    {
        byte[] buffer = new byte[count];
        int read = 0;
        while (read < count)
        {
            int n = socket.Receive(buffer, read, count - read, SocketFlags.None);
            if (n == 0)
            {
                throw new SocketException((int)SocketError.ConnectionReset);
            }

            read += n;
        }

        return buffer;
    }

    private static string Reason(ReadOnlySpan<byte> text)
    {
        string reason = Encoding.ASCII.GetString(text).TrimEnd('\0', '\n', ' ');
        return reason.Length == 0 ? "no reason given" : reason;
    }

    private static int Pad(int length) => (length + 3) & ~3;
}
