using System.Buffers.Binary;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Typography;

namespace Platform.UI.Internal;

/// <summary>
/// What a TrueType/OpenType file covers and where its baseline sits: the character map (formats 4 and 12) and
/// the horizontal header's ascent and descent.
/// </summary>
/// <remarks>
/// Read once per font file. A font without a readable character map claims every code point, so a file this
/// reader does not understand still draws what it can, as before.
/// </remarks>
internal sealed class FontFileInfo
{
    private readonly uint[] _starts;
    private readonly uint[] _ends;

    private FontFileInfo(uint[] starts, uint[] ends, float ascentRatio)
    {
        _starts = starts;
        _ends = ends;
        AscentRatio = ascentRatio;
    }

    /// <summary>Ascent as a share of ascent minus descent: how far below the line top the baseline sits per pixel of size.</summary>
    public float AscentRatio { get; }

    /// <summary>True when the file maps the code point to a glyph (or when its map could not be read).</summary>
    public bool Contains(int codepoint)
    {
        if (_starts.Length == 0)
        {
            return true;
        }

        uint cp = (uint)codepoint;
        int lo = 0, hi = _starts.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (cp < _starts[mid])
            {
                hi = mid - 1;
            }
            else if (cp > _ends[mid])
            {
                lo = mid + 1;
            }
            else
            {
                return true;
            }
        }

        return false;
    }

    public static FontFileInfo Read(byte[] ttf)
    {
        ArgumentNullException.ThrowIfNull(ttf);
        ReadOnlySpan<byte> d = ttf;
        var starts = new List<uint>();
        var ends = new List<uint>();
        float ascentRatio = 0.8f;
        try
        {
            int tableCount = BinaryPrimitives.ReadUInt16BigEndian(d[4..]);
            int cmap = -1, hhea = -1;
            for (int i = 0; i < tableCount; i++)
            {
                ReadOnlySpan<byte> record = d.Slice(12 + (16 * i), 16);
                uint tag = BinaryPrimitives.ReadUInt32BigEndian(record);
                int offset = checked((int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]));
                if (tag == 0x636D6170)
                {
                    cmap = offset;
                }
                else if (tag == 0x68686561)
                {
                    hhea = offset;
                }
            }

            if (hhea >= 0)
            {
                short ascent = BinaryPrimitives.ReadInt16BigEndian(d[(hhea + 4)..]);
                short descent = BinaryPrimitives.ReadInt16BigEndian(d[(hhea + 6)..]);
                if (ascent - descent > 0)
                {
                    ascentRatio = ascent / (float)(ascent - descent);
                }
            }

            if (cmap >= 0)
            {
                ReadMap(d, cmap, starts, ends);
            }
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or OverflowException)
        {
            // A damaged table: fall back to claiming everything.
            starts.Clear();
            ends.Clear();
        }

        return new FontFileInfo(starts.ToArray(), ends.ToArray(), ascentRatio);
    }

    private static void ReadMap(ReadOnlySpan<byte> d, int cmap, List<uint> starts, List<uint> ends)
    {
        int subtables = BinaryPrimitives.ReadUInt16BigEndian(d[(cmap + 2)..]);
        int format4 = -1, format12 = -1;
        for (int i = 0; i < subtables; i++)
        {
            ReadOnlySpan<byte> rec = d.Slice(cmap + 4 + (8 * i), 8);
            ushort platform = BinaryPrimitives.ReadUInt16BigEndian(rec);
            ushort encoding = BinaryPrimitives.ReadUInt16BigEndian(rec[2..]);
            int at = cmap + checked((int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..]));
            ushort format = BinaryPrimitives.ReadUInt16BigEndian(d[at..]);
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode)
            {
                continue;
            }

            if (format == 12)
            {
                format12 = at;
            }
            else if (format == 4)
            {
                format4 = at;
            }
        }

        if (format12 >= 0)
        {
            uint groups = BinaryPrimitives.ReadUInt32BigEndian(d[(format12 + 12)..]);
            for (int g = 0; g < groups; g++)
            {
                ReadOnlySpan<byte> group = d.Slice(format12 + 16 + (12 * g), 12);
                Add(starts, ends, BinaryPrimitives.ReadUInt32BigEndian(group), BinaryPrimitives.ReadUInt32BigEndian(group[4..]));
            }
        }
        else if (format4 >= 0)
        {
            int segments = BinaryPrimitives.ReadUInt16BigEndian(d[(format4 + 6)..]) / 2;
            int endsAt = format4 + 14;
            int startsAt = endsAt + (2 * segments) + 2;
            for (int s = 0; s < segments; s++)
            {
                uint end = BinaryPrimitives.ReadUInt16BigEndian(d[(endsAt + (2 * s))..]);
                uint start = BinaryPrimitives.ReadUInt16BigEndian(d[(startsAt + (2 * s))..]);
                // The closing 0xFFFF segment maps nothing.
                if (start != 0xFFFF && start <= end)
                {
                    Add(starts, ends, start, end);
                }
            }
        }
    }

    private static void Add(List<uint> starts, List<uint> ends, uint start, uint end)
    {
        // Ranges arrive sorted; a zero segment maps only the missing glyph.
        if (end == 0)
        {
            return;
        }

        if (ends.Count > 0 && start <= ends[^1] + 1)
        {
            ends[^1] = Math.Max(ends[^1], end);
            return;
        }

        starts.Add(start);
        ends.Add(end);
    }
}
