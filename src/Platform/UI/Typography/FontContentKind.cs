using Platform.Content;
using Platform.UI.Core;

namespace Platform.UI.Typography;

/// <summary>Fonts as content: "font" entries are TrueType or OpenType files, loaded as <see cref="Font"/>.</summary>
internal static class FontContentKind
{
    internal static void Register() => ContentKinds.Register(new ContentKind(
        "font",
        nameof(Font),
        typeof(Font),
        Loader: static (e, _) => Font.FromBytes(e.Name, e.Data),
        BuildStep: CheckFont));

    private static byte[] CheckFont(string source, byte[] data)
    {
        // TrueType (00 01 00 00, "true"), OpenType ("OTTO") and collections ("ttcf").
        uint tag = data.Length >= 4 ? System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(data) : 0;
        if (tag is not (0x00010000 or 0x74727565 or 0x4F54544F or 0x74746366))
        {
            throw new InvalidDataException($"'{source}' is not a TrueType or OpenType font");
        }

        return data;
    }
}
