using System.Text;

namespace Lumo.Protocol.Frames;

/// <summary>The client opens a logical session by protocol name, version and credentials.</summary>
/// <remarks>Credentials ride in this frame: never log its bytes.</remarks>
public readonly struct CreateSession
{
    public CreateSession(int session, string protocol, string version, string credentials, ushort from)
    {
        Session = session; Protocol = protocol; Version = version; Credentials = credentials; From = from;
    }

    public int Session { get; }
    public string Protocol { get; }
    public string Version { get; }
    public string Credentials { get; }
    public ushort From { get; }

    public static CreateSession Create(int session, string protocol, string version, string credentials, ushort from) =>
        new(session, protocol, version, credentials, from);

    public Header MakeHeader() => new(FrameTypes.CreateSession, 0, Session, 0);

    /// <summary>A fixed-field form: prefix, header, From, two 16-bit-prefixed texts, then the credentials.</summary>
    /// <returns>The frame length written into the prefix (13 + the three UTF-8 byte counts).</returns>
    public int Write(IBinaryWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        var protocol = Encoding.UTF8.GetBytes(Protocol ?? string.Empty);
        var version = Encoding.UTF8.GetBytes(Version ?? string.Empty);
        var credentials = Encoding.UTF8.GetBytes(Credentials ?? string.Empty);
        var length = 13 + protocol.Length + version.Length + credentials.Length;
        MakeHeader().Write(writer, length);
        writer.WriteUInt16BigEndian(From);
        writer.WriteUInt16BigEndian((ushort)protocol.Length);
        writer.Write(protocol);
        writer.WriteUInt16BigEndian((ushort)version.Length);
        writer.Write(version);
        writer.Write(credentials);
        return length;
    }

    public override string ToString() => $"CreateSession session={Session} protocol={Protocol} version={Version} from={From}";
}
