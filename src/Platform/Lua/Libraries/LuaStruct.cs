using System.Buffers.Binary;
using static Platform.Lua.Internal.LuaNative;

namespace Platform.Lua.Libraries;

/// <summary>
/// The "struct" library: <c>pack(fmt, ...)</c>, <c>unpack(fmt, s [, pos])</c> and <c>size(fmt)</c>. Format: "&gt;"
/// big, "&lt;" little, "=" native (little) endian; "!n" maximum alignment (default 8); "x" pad byte; "b"/"B" 8-bit,
/// "h"/"H" 16-bit, "l"/"L" and "T" 64-bit, "i"/"I" with an optional size (default 4) integers (upper case
/// unsigned); "f" float; "d" double; "s" zero-terminated string; "cn" n characters ("c0": the whole string when
/// packing, the previous number's length when unpacking).
/// </summary>
internal static unsafe class LuaStruct
{
    private const int MaxIntSize = 8;
    private const int MaxAlign = 8;

    public static void Push(LuaEnv env, nint L)
    {
        LuaLib.NewLib(
            env,
            L,
            ("pack", (_, S) => Pack(S)), ("unpack", (_, S) => Unpack(S)), ("size", (_, S) => Size(S)));
    }

    private struct Header
    {
        public bool Little;
        public int Align;
    }

    private static bool NextOption(nint L, ReadOnlySpan<byte> fmt, ref int i, ref Header h, out char opt, out int size, string fname)
    {
        while (i < fmt.Length)
        {
            opt = (char)fmt[i++];
            switch (opt)
            {
                case 'b':
                case 'B':
                case 'x':
                    size = 1;
                    return true;
                case 'h':
                case 'H':
                    size = 2;
                    return true;
                case 'l':
                case 'L':
                case 'T':
                    size = 8;
                    return true;
                case 'f':
                    size = 4;
                    return true;
                case 'd':
                    size = 8;
                    return true;
                case 's':
                    size = 0;
                    return true;
                case 'c':
                    size = GetNum(fmt, ref i, 1);
                    return true;
                case 'i':
                case 'I':
                    size = GetNum(fmt, ref i, 4);
                    if (size > MaxIntSize)
                    {
                        throw new LuaRuntimeException($"integral size {size} is larger than limit of {MaxIntSize}");
                    }

                    return true;
                case ' ':
                    break;
                case '>':
                    h.Little = false;
                    break;
                case '<':
                case '=':
                    h.Little = true;
                    break;
                case '!':
                    int a = GetNum(fmt, ref i, MaxAlign);
                    if ((a & (a - 1)) != 0)
                    {
                        throw LuaLib.ArgError(1, fname, "alignment must be power of 2");
                    }

                    h.Align = a;
                    break;
                default:
                    throw new LuaRuntimeException($"invalid format option '{opt}'");
            }
        }

        opt = '\0';
        size = 0;
        return false;
    }

    private static int GetNum(ReadOnlySpan<byte> fmt, ref int i, int def)
    {
        if (i >= fmt.Length || fmt[i] < '0' || fmt[i] > '9')
        {
            return def;
        }

        int a = 0;
        while (i < fmt.Length && fmt[i] >= '0' && fmt[i] <= '9')
        {
            a = checked((a * 10) + (fmt[i++] - '0'));
        }

        return a;
    }

    private static int ToAlign(long len, Header h, char opt, int size)
    {
        if (size == 0 || opt == 'c')
        {
            return 0;
        }

        if (size > h.Align)
        {
            size = h.Align;
        }

        return (int)((size - (len & (size - 1))) & (size - 1));
    }

    private static Header NewHeader() => new() { Little = BitConverter.IsLittleEndian, Align = 1 };

    private static int Pack(nint L)
    {
        byte[] fmt = LuaLib.CheckBytes(L, 1, "pack").ToArray();
        var h = NewHeader();
        var b = new ByteBuilder();
        int arg = 2;
        int i = 0;
        while (NextOption(L, fmt, ref i, ref h, out char opt, out int size, "pack"))
        {
            int pad = ToAlign(b.Length, h, opt, size);
            for (int p = 0; p < pad; p++)
            {
                b.Append(0);
            }

            switch (opt)
            {
                case 'b':
                case 'B':
                case 'h':
                case 'H':
                case 'l':
                case 'L':
                case 'T':
                case 'i':
                case 'I':
                    {
                        long v = lua_isinteger(L, arg) != 0 ? lua_tointegerx(L, arg, null) : (long)LuaLib.CheckNumber(L, arg, "pack");
                        arg++;
                        PutInteger(b.Reserve(size), v, h.Little);
                        break;
                    }

                case 'x':
                    b.Append(0);
                    break;
                case 'f':
                    {
                        float f = (float)LuaLib.CheckNumber(L, arg++, "pack");
                        Span<byte> s = b.Reserve(4);
                        if (h.Little)
                        {
                            BinaryPrimitives.WriteSingleLittleEndian(s, f);
                        }
                        else
                        {
                            BinaryPrimitives.WriteSingleBigEndian(s, f);
                        }

                        break;
                    }

                case 'd':
                    {
                        double d = LuaLib.CheckNumber(L, arg++, "pack");
                        Span<byte> s = b.Reserve(8);
                        if (h.Little)
                        {
                            BinaryPrimitives.WriteDoubleLittleEndian(s, d);
                        }
                        else
                        {
                            BinaryPrimitives.WriteDoubleBigEndian(s, d);
                        }

                        break;
                    }

                case 'c':
                case 's':
                    {
                        ReadOnlySpan<byte> s = LuaLib.CheckBytes(L, arg, "pack");
                        int l = s.Length;
                        if (size == 0)
                        {
                            size = l;
                        }

                        if (l < size)
                        {
                            throw LuaLib.ArgError(arg, "pack", "string too short");
                        }

                        if (opt == 's')
                        {
                            if (s.IndexOf((byte)0) >= 0)
                            {
                                throw LuaLib.ArgError(arg, "pack", "string contains zeros");
                            }

                            b.Append(s);
                            b.Append(0);
                        }
                        else
                        {
                            b.Append(s[..size]);
                        }

                        arg++;
                        break;
                    }
            }
        }

        PushBytes(L, b.Span);
        return 1;
    }

    private static void PutInteger(Span<byte> dest, long v, bool little)
    {
        for (int k = 0; k < dest.Length; k++)
        {
            byte octet = (byte)(v >> (8 * k));
            dest[little ? k : dest.Length - 1 - k] = octet;
        }
    }

    private static long GetInteger(ReadOnlySpan<byte> src, bool little, bool signed)
    {
        ulong v = 0;
        int size = src.Length;
        for (int k = 0; k < size; k++)
        {
            byte octet = src[little ? size - 1 - k : k];
            v = (v << 8) | octet;
        }

        if (signed && size < 8)
        {
            int shift = 64 - (8 * size);
            return (long)(v << shift) >> shift;
        }

        return (long)v;
    }

    private static int Unpack(nint L)
    {
        byte[] fmt = LuaLib.CheckBytes(L, 1, "unpack").ToArray();
        byte[] data = LuaLib.CheckBytes(L, 2, "unpack").ToArray();
        long start = LuaLib.OptInteger(L, 3, "unpack", 1) - 1;
        if (start < 0 || start > data.Length)
        {
            throw LuaLib.ArgError(3, "unpack", "offset out of range");
        }

        int pos = (int)start;
        var h = NewHeader();
        int i = 0;
        int results = 0;
        lua_settop(L, 3);
        while (NextOption(L, fmt, ref i, ref h, out char opt, out int size, "unpack"))
        {
            pos += ToAlign(pos, h, opt, size);
            if (size > data.Length - pos)
            {
                throw LuaLib.ArgError(2, "unpack", "data string too short");
            }

            lua_checkstack(L, 2);
            switch (opt)
            {
                case 'b':
                case 'h':
                case 'l':
                case 'i':
                    lua_pushinteger(L, GetInteger(data.AsSpan(pos, size), h.Little, signed: true));
                    results++;
                    break;
                case 'B':
                case 'H':
                case 'L':
                case 'T':
                case 'I':
                    lua_pushinteger(L, GetInteger(data.AsSpan(pos, size), h.Little, signed: false));
                    results++;
                    break;
                case 'x':
                    break;
                case 'f':
                    lua_pushnumber(L, h.Little ? BinaryPrimitives.ReadSingleLittleEndian(data.AsSpan(pos)) : BinaryPrimitives.ReadSingleBigEndian(data.AsSpan(pos)));
                    results++;
                    break;
                case 'd':
                    lua_pushnumber(L, h.Little ? BinaryPrimitives.ReadDoubleLittleEndian(data.AsSpan(pos)) : BinaryPrimitives.ReadDoubleBigEndian(data.AsSpan(pos)));
                    results++;
                    break;
                case 'c':
                    if (size == 0)
                    {
                        if (results == 0 || lua_type(L, -1) != TNUMBER)
                        {
                            throw new LuaRuntimeException("format 'c0' needs a previous size");
                        }

                        size = (int)lua_tointegerx(L, -1, null);
                        lua_settop(L, -2);
                        results--;
                        if (size < 0 || size > data.Length - pos)
                        {
                            throw LuaLib.ArgError(2, "unpack", "data string too short");
                        }
                    }

                    PushBytes(L, data.AsSpan(pos, size));
                    results++;
                    break;
                case 's':
                    {
                        int end = Array.IndexOf(data, (byte)0, pos);
                        if (end < 0)
                        {
                            throw LuaLib.ArgError(2, "unpack", "unfinished string in data");
                        }

                        size = end - pos + 1;
                        PushBytes(L, data.AsSpan(pos, end - pos));
                        results++;
                        break;
                    }
            }

            pos += size;
        }

        lua_pushinteger(L, pos + 1);
        return results + 1;
    }

    private static int Size(nint L)
    {
        byte[] fmt = LuaLib.CheckBytes(L, 1, "size").ToArray();
        var h = NewHeader();
        long pos = 0;
        int i = 0;
        while (NextOption(L, fmt, ref i, ref h, out char opt, out int size, "size"))
        {
            if (opt == 's')
            {
                throw LuaLib.ArgError(1, "size", "option 's' has no fixed size");
            }

            if (opt == 'c' && size == 0)
            {
                throw LuaLib.ArgError(1, "size", "option 'c0' has no fixed size");
            }

            pos += ToAlign(pos, h, opt, size) + size;
        }

        lua_pushinteger(L, pos);
        return 1;
    }
}
