using static Platform.Lua.Internal.LuaNative;

namespace Platform.Lua.Libraries;

/// <summary>
/// The MIME core "mime.core": the chunked filters <c>b64</c>, <c>unb64</c>, <c>qp</c>, <c>unqp</c>, <c>wrp</c>,
/// <c>qpwrp</c>, <c>eol</c> and <c>dot</c>. Each takes the current chunk and the next one (nil at the end of the
/// input) and returns what it could finish and what it carries over.
/// </summary>
internal static class LuaMime
{
    public const string Version = "MIME 1.0.3";
    private const string Crlf = "\r\n";

    private static readonly byte[] s_Base64 = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/"u8.ToArray();
    private static readonly byte[] s_Unbase64 = BuildUnbase64();
    private static readonly byte[] s_Hex = "0123456789ABCDEF"u8.ToArray();

    // 255 marks bytes outside the alphabet.
    private static byte[] BuildUnbase64()
    {
        var t = new byte[256];
        Array.Fill(t, (byte)255);
        for (int i = 0; i < 64; i++)
        {
            t[s_Base64[i]] = (byte)i;
        }

        t['='] = 0;
        return t;
    }

    public static void Push(LuaEnv env, nint L)
    {
        var fns = new ScriptFunctions(env, L);
        fns.NewLib(
            L,
            ("b64", (_, S) => B64(S)),
            ("unb64", (_, S) => Unb64(S)),
            ("qp", (_, S) => Qp(S)),
            ("unqp", (_, S) => Unqp(S)),
            ("wrp", (_, S) => Wrap(S, quoted: false)),
            ("qpwrp", (_, S) => Wrap(S, quoted: true)),
            ("eol", (_, S) => Eol(S)),
            ("dot", (_, S) => Dot(S)));
        PushString(L, Version);
        SetField(L, -2, "_VERSION");
    }

    private static ReadOnlySpan<byte> Opt(nint L, int arg, string fname, out bool present)
    {
        present = lua_type(L, arg) > TNIL;
        return present ? LuaLib.CheckBytes(L, arg, fname) : default;
    }

    /// <summary>The result and the carry-over; an empty final result is nil.</summary>
    private static int Finish(nint L, ByteBuilder result, bool last, ReadOnlySpan<byte> carry)
    {
        if (last && result.Length == 0)
        {
            lua_pushnil(L);
        }
        else
        {
            PushBytes(L, result.Span);
        }

        if (last)
        {
            lua_pushnil(L);
        }
        else
        {
            PushBytes(L, carry);
        }

        return 2;
    }

    private delegate int AtomStep(byte b, Span<byte> atom, int size, ByteBuilder result);

    /// <summary>
    /// The shape every two-chunk filter shares: nothing in, nothing out; bytes are fed one by one through an atom
    /// of up to <paramref name="atomSize"/> bytes; at the end <paramref name="end"/> flushes what is left, otherwise
    /// the atom's bytes are carried over.
    /// </summary>
    private static int Filter(nint L, string fname, int atomSize, AtomStep step, Action<ReadOnlySpan<byte>, ByteBuilder>? end)
    {
        ReadOnlySpan<byte> c = Opt(L, 1, fname, out bool hasC);
        if (!hasC)
        {
            lua_pushnil(L);
            lua_pushnil(L);
            return 2;
        }

        ReadOnlySpan<byte> d = Opt(L, 2, fname, out bool hasD);
        var result = new ByteBuilder(((c.Length + d.Length) * 4 / 3) + 8);
        Span<byte> atom = stackalloc byte[atomSize];
        int size = 0;
        foreach (byte b in c)
        {
            size = step(b, atom, size, result);
        }

        if (!hasD)
        {
            end?.Invoke(atom[..size], result);
            return Finish(L, result, last: true, default);
        }

        foreach (byte b in d)
        {
            size = step(b, atom, size, result);
        }

        return Finish(L, result, last: false, atom[..size]);
    }

    private static int B64(nint L) => Filter(L, "b64", 3, B64Add, B64Pad);

    private static int B64Add(byte b, Span<byte> atom, int size, ByteBuilder result)
    {
        atom[size++] = b;
        if (size < 3)
        {
            return size;
        }

        int v = (atom[0] << 16) | (atom[1] << 8) | atom[2];
        result.Append(s_Base64[v >> 18]);
        result.Append(s_Base64[(v >> 12) & 63]);
        result.Append(s_Base64[(v >> 6) & 63]);
        result.Append(s_Base64[v & 63]);
        return 0;
    }

    private static void B64Pad(ReadOnlySpan<byte> atom, ByteBuilder result)
    {
        switch (atom.Length)
        {
            case 1:
                result.Append(s_Base64[atom[0] >> 2]);
                result.Append(s_Base64[(atom[0] & 3) << 4]);
                result.AppendAscii("==");
                break;
            case 2:
                int v = (atom[0] << 8) | atom[1];
                result.Append(s_Base64[v >> 10]);
                result.Append(s_Base64[(v >> 4) & 63]);
                result.Append(s_Base64[(v & 15) << 2]);
                result.Append((byte)'=');
                break;
        }
    }

    private static int Unb64(nint L) => Filter(L, "unb64", 4, Unb64Add, null);

    private static int Unb64Add(byte b, Span<byte> atom, int size, ByteBuilder result)
    {
        // Bytes outside the alphabet are skipped.
        if (s_Unbase64[b] == 255)
        {
            return size;
        }

        atom[size++] = b;
        if (size < 4)
        {
            return size;
        }

        int v = (s_Unbase64[atom[0]] << 18) | (s_Unbase64[atom[1]] << 12) | (s_Unbase64[atom[2]] << 6) | s_Unbase64[atom[3]];
        if (atom[2] == '=')
        {
            result.Append((byte)(v >> 16));
        }
        else if (atom[3] == '=')
        {
            result.Append((byte)(v >> 16));
            result.Append((byte)(v >> 8));
        }
        else
        {
            result.Append((byte)(v >> 16));
            result.Append((byte)(v >> 8));
            result.Append((byte)v);
        }

        return 0;
    }

    private enum QpClass : byte
    {
        Quoted,
        Plain,
        Cr,
        IfLast,
    }

    private static QpClass ClassOf(byte b) => b switch
    {
        (byte)'\r' => QpClass.Cr,
        (byte)' ' or (byte)'\t' => QpClass.IfLast,
        >= 33 and <= 60 or >= 62 and <= 126 => QpClass.Plain,
        _ => QpClass.Quoted,
    };

    private static void Quote(byte b, ByteBuilder result)
    {
        result.Append((byte)'=');
        result.Append(s_Hex[b >> 4]);
        result.Append(s_Hex[b & 15]);
    }

    private static int Qp(nint L)
    {
        byte[] marker = lua_type(L, 3) > TNIL ? LuaLib.CheckBytes(L, 3, "qp").ToArray() : "\r\n"u8.ToArray();
        return Filter(L, "qp", 3, (b, atom, size, result) => QpAdd(b, atom, size, marker, result), static (rest, result) =>
        {
            foreach (byte b in rest)
            {
                if (ClassOf(b) == QpClass.Plain)
                {
                    result.Append(b);
                }
                else
                {
                    Quote(b, result);
                }
            }

            // Bytes held back to the end close with a soft line break.
            if (rest.Length > 0)
            {
                result.AppendAscii("=\r\n");
            }
        });
    }

    /// <summary>Adds <paramref name="b"/>; returns how many bytes wait for the ones after them.</summary>
    private static int QpAdd(byte b, Span<byte> atom, int size, ReadOnlySpan<byte> marker, ByteBuilder result)
    {
        atom[size++] = b;
        while (size > 0)
        {
            switch (ClassOf(atom[0]))
            {
                case QpClass.Cr:
                    if (size < 2)
                    {
                        return size;
                    }

                    if (atom[1] == '\n')
                    {
                        result.Append(marker);
                        return 0;
                    }

                    Quote(atom[0], result);
                    break;
                case QpClass.IfLast:
                    if (size < 3)
                    {
                        return size;
                    }

                    if (atom[1] == '\r' && atom[2] == '\n')
                    {
                        Quote(atom[0], result);
                        result.Append(marker);
                        return 0;
                    }

                    result.Append(atom[0]);
                    break;
                case QpClass.Quoted:
                    Quote(atom[0], result);
                    break;
                default:
                    result.Append(atom[0]);
                    break;
            }

            atom[0] = atom[1];
            atom[1] = atom[2];
            size--;
        }

        return 0;
    }

    private static int Unqp(nint L) => Filter(L, "unqp", 3, UnqpAdd, null);

    private static int HexValue(byte b) => b switch
    {
        >= (byte)'0' and <= (byte)'9' => b - '0',
        >= (byte)'A' and <= (byte)'F' => b - 'A' + 10,
        >= (byte)'a' and <= (byte)'f' => b - 'a' + 10,
        _ => 255,
    };

    private static int UnqpAdd(byte b, Span<byte> atom, int size, ByteBuilder result)
    {
        atom[size++] = b;
        switch (atom[0])
        {
            case (byte)'=':
                if (size < 3)
                {
                    return size;
                }

                // A soft line break ends the line without a break of its own.
                if (atom[1] == '\r' && atom[2] == '\n')
                {
                    return 0;
                }

                int hi = HexValue(atom[1]);
                int lo = HexValue(atom[2]);
                if (hi > 15 || lo > 15)
                {
                    result.Append(atom[..3]);
                }
                else
                {
                    result.Append((byte)((hi << 4) + lo));
                }

                return 0;
            case (byte)'\r':
                if (size < 2)
                {
                    return size;
                }

                if (atom[1] == '\n')
                {
                    result.Append(atom[..2]);
                }

                return 0;
            default:
                if (atom[0] == '\t' || (atom[0] > 31 && atom[0] < 127))
                {
                    result.Append(atom[0]);
                }

                return 0;
        }
    }

    /// <summary>wrp and qpwrp: breaks lines at <c>length</c> bytes; the quoted form breaks softly and keeps "=XX" whole.</summary>
    private static int Wrap(nint L, bool quoted)
    {
        string fname = quoted ? "qpwrp" : "wrp";
        int left = (int)LuaLib.CheckNumber(L, 1, fname);
        ReadOnlySpan<byte> input = Opt(L, 2, fname, out bool hasInput);
        int length = lua_type(L, 3) > TNIL ? (int)LuaLib.CheckNumber(L, 3, fname) : 76;
        ReadOnlySpan<byte> lineBreak = quoted ? "=\r\n"u8 : "\r\n"u8;
        if (!hasInput)
        {
            if (left < length)
            {
                PushBytes(L, lineBreak);
            }
            else
            {
                lua_pushnil(L);
            }

            lua_pushnumber(L, length);
            return 2;
        }

        var result = new ByteBuilder(input.Length + (input.Length / Math.Max(length, 1) * 3) + 4);
        foreach (byte b in input)
        {
            switch (b)
            {
                case (byte)'\r':
                    break;
                case (byte)'\n':
                    result.AppendAscii(Crlf);
                    left = length;
                    break;
                default:
                    if (left <= (quoted ? (b == '=' ? 3 : 1) : 0))
                    {
                        left = length;
                        result.Append(lineBreak);
                    }

                    result.Append(b);
                    left--;
                    break;
            }
        }

        PushBytes(L, result.Span);
        lua_pushnumber(L, left);
        return 2;
    }

    private static bool IsEolByte(int c) => c == '\r' || c == '\n';

    /// <summary>eol(context, chunk, marker): every CR, LF, CRLF or LFCR becomes the marker.</summary>
    private static int Eol(nint L)
    {
        int context = (int)LuaLib.CheckInteger(L, 1, "eol");
        ReadOnlySpan<byte> input = Opt(L, 2, "eol", out bool hasInput);
        ReadOnlySpan<byte> marker = lua_type(L, 3) > TNIL ? LuaLib.CheckBytes(L, 3, "eol") : "\r\n"u8;
        if (!hasInput)
        {
            lua_pushnil(L);
            lua_pushnumber(L, 0);
            return 2;
        }

        var result = new ByteBuilder(input.Length + 16);
        foreach (byte b in input)
        {
            if (!IsEolByte(b))
            {
                result.Append(b);
                context = 0;
            }
            else if (IsEolByte(context))
            {
                if (b == context)
                {
                    result.Append(marker);
                }

                context = 0;
            }
            else
            {
                result.Append(marker);
                context = b;
            }
        }

        PushBytes(L, result.Span);
        lua_pushnumber(L, context);
        return 2;
    }

    /// <summary>dot(state, chunk): doubles a '.' that starts a line (after CRLF), for SMTP bodies.</summary>
    private static int Dot(nint L)
    {
        int state = (int)LuaLib.CheckNumber(L, 1, "dot");
        ReadOnlySpan<byte> input = Opt(L, 2, "dot", out bool hasInput);
        if (!hasInput)
        {
            lua_pushnil(L);
            lua_pushnumber(L, 2);
            return 2;
        }

        var result = new ByteBuilder(input.Length + 8);
        foreach (byte b in input)
        {
            result.Append(b);
            switch (b)
            {
                case (byte)'\r':
                    state = 1;
                    break;
                case (byte)'\n':
                    state = state == 1 ? 2 : 0;
                    break;
                case (byte)'.':
                    if (state == 2)
                    {
                        result.Append((byte)'.');
                    }

                    state = 0;
                    break;
                default:
                    state = 0;
                    break;
            }
        }

        PushBytes(L, result.Span);
        lua_pushnumber(L, state);
        return 2;
    }
}
