namespace Lumo;

/// <summary>Length-prefixed text reads.</summary>
public static class BinaryReaderExtensions
{
    /// <summary>One unsigned length byte (0 to 255), then the text.</summary>
    public static string ReadPrefixText(this IBinaryReader reader) => reader.ReadText(reader.Read());

    /// <summary>A signed 16-bit length; a length above 32767 reads negative and fails.</summary>
    public static string ReadInt16PrefixText(this IBinaryReader reader) => reader.ReadText(reader.ReadInt16BigEndian());

    public static string ReadInt32PrefixText(this IBinaryReader reader) => reader.ReadText(reader.ReadInt32BigEndian());
}
