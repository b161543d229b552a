using static Platform.Lua.Internal.LuaNative;

namespace Platform.Lua.Libraries;

internal static unsafe partial class LuaPb
{
    /// <summary>A write buffer of "pb.buffer": <c>buf:pack(fmt, ...)</c>, <c>buf:result()</c>, <c>buf:tohex()</c>, <c>buf:reset()</c>, <c>#buf</c>.</summary>
    internal sealed class PbBuffer
    {
        public ByteBuilder Bytes { get; } = new();

        public override string ToString() => $"pb.Buffer: {Bytes.Length} bytes";
    }

    /// <summary>
    /// A read cursor of "pb.slice": <c>s:unpack(fmt, ...)</c>, <c>s:result()</c>, <c>s:tohex()</c>, <c>#s</c>, and
    /// <c>s:enter()</c>/<c>s:leave()</c>/<c>s:level()</c> to read nested length-delimited values in place.
    /// </summary>
    internal sealed class PbSlice
    {
        /// <summary>The bytes of the current level.</summary>
        public byte[] Data { get; set; } = [];

        public int Position { get; set; }

        /// <summary>Where the current level's first byte lies in the outermost data (0-based).</summary>
        public int Base { get; set; }

        /// <summary>The enclosing levels, each with the position to go on from when it is left.</summary>
        public Stack<(byte[] Data, int Position, int Base)> Outer { get; } = new();

        public override string ToString() => $"pb.Slice: {Data.Length - Position} bytes";
    }

    /// <summary>"pb.io": <c>read([file])</c> (standard input without a name), <c>write(...)</c> to standard output, <c>dump(file, ...)</c>; all binary.</summary>
    private static void PushIo(LuaEnv env, nint L)
    {
        LuaLib.NewLib(
            env,
            L,
            ("read", (_, S) => IoRead(S)),
            ("write", (_, S) => IoWrite(S)),
            ("dump", (_, S) => IoDump(S)));
    }

    private static int IoRead(nint L)
    {
        string? path = lua_type(L, 1) <= TNIL ? null : LuaLib.CheckString(L, 1, "read");
        try
        {
            if (path is null)
            {
                using Stream input = Console.OpenStandardInput();
                using var all = new MemoryStream();
                input.CopyTo(all);
                PushBytes(L, all.GetBuffer().AsSpan(0, (int)all.Length));
            }
            else
            {
                PushBytes(L, File.ReadAllBytes(path));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return FileFailure(L, path ?? "stdin", e);
        }

        return 1;
    }

    /// <summary>The arguments from <paramref name="from"/> on, each a string, joined.</summary>
    private static byte[] Joined(nint L, int from, string fname)
    {
        var b = new ByteBuilder();
        for (int i = from, top = lua_gettop(L); i <= top; i++)
        {
            b.Append(LuaLib.CheckBytes(L, i, fname));
        }

        return b.Span.ToArray();
    }

    private static int IoWrite(nint L)
    {
        byte[] data = Joined(L, 1, "write");
        try
        {
            using Stream output = Console.OpenStandardOutput();
            output.Write(data);
        }
        catch (IOException e)
        {
            return FileFailure(L, "stdout", e);
        }

        lua_pushboolean(L, 1);
        return 1;
    }

    private static int IoDump(nint L)
    {
        string path = LuaLib.CheckString(L, 1, "dump");
        byte[] data = Joined(L, 2, "dump");
        try
        {
            File.WriteAllBytes(path, data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return FileFailure(L, path, e);
        }

        lua_pushboolean(L, 1);
        return 1;
    }

    private static void PushConv(LuaEnv env, nint L)
    {
        LuaLib.NewLib(
            env,
            L,
            ("encode_int32", (_, S) => Int(S, (long)(int)LuaLib.CheckInteger(S, 1, "encode_int32"))),
            ("encode_uint32", (_, S) => Int(S, (uint)LuaLib.CheckInteger(S, 1, "encode_uint32"))),
            ("decode_int32", (_, S) => Int(S, (int)LuaLib.CheckInteger(S, 1, "decode_int32"))),
            ("decode_uint32", (_, S) => Int(S, (uint)LuaLib.CheckInteger(S, 1, "decode_uint32"))),
            ("encode_sint32", (_, S) => Int(S, PbWire.ZigZag32((int)LuaLib.CheckInteger(S, 1, "encode_sint32")))),
            ("decode_sint32", (_, S) => Int(S, PbWire.UnZigZag32((uint)LuaLib.CheckInteger(S, 1, "decode_sint32")))),
            ("encode_sint64", (_, S) => Int(S, (long)PbWire.ZigZag64(LuaLib.CheckInteger(S, 1, "encode_sint64")))),
            ("decode_sint64", (_, S) => Int(S, PbWire.UnZigZag64((ulong)LuaLib.CheckInteger(S, 1, "decode_sint64")))),
            ("encode_float", (_, S) => Int(S, BitConverter.SingleToUInt32Bits((float)LuaLib.CheckNumber(S, 1, "encode_float")))),
            ("decode_float", (_, S) => Num(S, BitConverter.UInt32BitsToSingle((uint)LuaLib.CheckInteger(S, 1, "decode_float")))),
            ("encode_double", (_, S) => Int(S, BitConverter.DoubleToInt64Bits(LuaLib.CheckNumber(S, 1, "encode_double")))),
            ("decode_double", (_, S) => Num(S, BitConverter.Int64BitsToDouble(LuaLib.CheckInteger(S, 1, "decode_double")))));
    }

    private static int Int(nint L, long v)
    {
        lua_pushinteger(L, v);
        return 1;
    }

    private static int Num(nint L, double v)
    {
        lua_pushnumber(L, v);
        return 1;
    }

    private static void PushBuffer(LuaEnv env, nint L)
    {
        new LuaClassBuilder<PbBuffer>(env, null, "pb.Buffer")
            .RawMethod("pack", S =>
            {
                PackInto(S.State, ((PbBuffer)S.Env.ToObject(S.State, 1)!).Bytes, 2, "pack");
                lua_pushvalue(S.State, 1);
                return 1;
            })
            .Method("result", (PbBuffer b) => b.Bytes.Span.ToArray())
            .Method("tohex", (PbBuffer b) => Hex(b.Bytes.Span))
            .Method("reset", (PbBuffer b) => b.Bytes.Clear())
            .Method("delete", (PbBuffer b) => b.Bytes.Clear())
            .Meta("__len", (PbBuffer b) => b.Bytes.Length)
            .Build();
        lua_createtable(L, 0, 2);
        env.SetLibraryFunction(L, -1, "new", (e, S) =>
        {
            var buffer = new PbBuffer();
            int top = lua_gettop(S);
            for (int i = 1; i <= top; i++)
            {
                buffer.Bytes.Append(LuaLib.CheckBytes(S, i, "new"));
            }

            e.PushObject(S, buffer);
            return 1;
        });
        env.SetLibraryFunction(L, -1, "pack", (_, S) =>
        {
            var b = new ByteBuilder();
            PackInto(S, b, 1, "pack");
            PushBytes(S, b.Span);
            return 1;
        });
    }

    private static void PushSlice(LuaEnv env, nint L)
    {
        new LuaClassBuilder<PbSlice>(env, null, "pb.Slice")
            .RawMethod("unpack", S =>
            {
                var slice = (PbSlice)S.Env.ToObject(S.State, 1)!;
                int pos = slice.Position;
                int n = UnpackFrom(S.State, slice.Data, ref pos, 2, "unpack");
                slice.Position = pos;
                return n;
            })
            .Method("result", (PbSlice s) => s.Data.AsSpan(s.Position).ToArray())
            .Method("tohex", (PbSlice s) => Hex(s.Data.AsSpan(s.Position)))
            .Method("reset", (PbSlice s, byte[]? data) =>
            {
                s.Data = data ?? [];
                s.Position = 0;
                s.Base = 0;
                s.Outer.Clear();
            })
            .Meta("__len", (PbSlice s) => s.Data.Length - s.Position)
            .RawMethod("enter", S => Enter(S.Env, S.State))
            .RawMethod("leave", S => Leave(S.Env, S.State))
            .RawMethod("level", S => Level(S.Env, S.State))
            .Build();
        lua_createtable(L, 0, 1);
        env.SetLibraryFunction(L, -1, "new", (e, S) =>
        {
            byte[] data = LuaLib.CheckBytes(S, 1, "new").ToArray();
            long i = LuaLib.OptInteger(S, 2, "new", 1);
            long j = LuaLib.OptInteger(S, 3, "new", data.Length);
            i = Math.Clamp(i, 1, data.Length + 1L);
            j = Math.Clamp(j, i - 1, data.Length);
            e.PushObject(S, new PbSlice { Data = data.AsSpan((int)(i - 1), (int)(j - i + 1)).ToArray() });
            return 1;
        });
    }

    /// <summary>
    /// s:enter() reads a length-delimited value at the position and makes it the current level; s:enter(i [, j])
    /// makes bytes i..j of the current level the new one. Leaving goes on after what was entered.
    /// </summary>
    private static int Enter(LuaEnv env, nint L)
    {
        var s = (PbSlice)env.ToObject(L, 1)!;
        int from;
        int to;
        int resume;
        if (lua_type(L, 2) <= TNIL)
        {
            var r = new PbWire.Reader(s.Data) { Position = s.Position };
            ulong length;
            try
            {
                length = r.ReadVarint();
            }
            catch (PbFormatException)
            {
                throw new LuaRuntimeException("bytes wireformat expected at offset " + (s.Base + s.Position + 1));
            }

            if (length > (ulong)(s.Data.Length - r.Position))
            {
                throw new LuaRuntimeException("bytes wireformat expected at offset " + (s.Base + s.Position + 1));
            }

            from = r.Position;
            to = r.Position + (int)length;
            resume = to;
        }
        else
        {
            long len = s.Data.Length;
            long i = LuaLib.CheckInteger(L, 2, "enter");
            long j = LuaLib.OptInteger(L, 3, "enter", len);
            // A range past the end enters an empty level there.
            i = i < 0 ? Math.Max(len + i + 1, 1) : Math.Clamp(i, 1, len + 1);
            j = j < 0 ? len + j + 1 : Math.Min(j, len);
            from = (int)(i - 1);
            to = (int)Math.Max(j, i - 1);
            resume = to;
        }

        s.Outer.Push((s.Data, resume, s.Base));
        s.Base += from;
        s.Data = s.Data.AsSpan(from, to - from).ToArray();
        s.Position = 0;
        lua_settop(L, 1);
        return 1;
    }

    /// <summary>s:leave([n]) leaves n levels (one by default, never the outermost); returns the slice and the level.</summary>
    private static int Leave(LuaEnv env, nint L)
    {
        var s = (PbSlice)env.ToObject(L, 1)!;
        long n = LuaLib.OptInteger(L, 2, "leave", 1);
        for (long k = 0; k < n && s.Outer.Count > 0; k++)
        {
            (s.Data, s.Position, s.Base) = s.Outer.Pop();
        }

        lua_settop(L, 1);
        lua_pushinteger(L, s.Outer.Count + 1);
        return 2;
    }

    /// <summary>s:level(): the current level (1 outermost); s:level(n): that level's position and range in the outermost data.</summary>
    private static int Level(LuaEnv env, nint L)
    {
        var s = (PbSlice)env.ToObject(L, 1)!;
        int levels = s.Outer.Count + 1;
        if (lua_type(L, 2) <= TNIL)
        {
            lua_pushinteger(L, levels);
            return 1;
        }

        long n = LuaLib.CheckInteger(L, 2, "level");
        if (n < 0)
        {
            n += levels + 1;
        }

        if (n < 1 || n > levels)
        {
            return 0;
        }

        (byte[] data, int position, int start) = n == levels ? (s.Data, s.Position, s.Base) : s.Outer.ElementAt((int)(levels - 1 - n));
        lua_pushinteger(L, start + position + 1);
        lua_pushinteger(L, start + 1);
        lua_pushinteger(L, start + data.Length);
        return 3;
    }

    private static int PackTop(nint L)
    {
        var b = new ByteBuilder();
        PackInto(L, b, 1, "pack");
        PushBytes(L, b.Span);
        return 1;
    }

    private static int UnpackTop(nint L)
    {
        byte[] data = LuaLib.CheckBytes(L, 1, "unpack").ToArray();
        int pos = 0;
        return UnpackFrom(L, data, ref pos, 2, "unpack");
    }

    /// <summary>Writes the arguments after the format at <paramref name="fmtIdx"/> by its letters.</summary>
    private static void PackInto(nint L, ByteBuilder b, int fmtIdx, string fname)
    {
        string fmt = LuaLib.CheckString(L, fmtIdx, fname);
        int arg = fmtIdx + 1;
        foreach (char c in fmt)
        {
            switch (c)
            {
                case ' ':
                    continue;
                case 'v':
                case 'I':
                case 'U':
                    PbWire.WriteVarint(b, (ulong)LuaLib.CheckInteger(L, arg, fname));
                    break;
                case 'i':
                    PbWire.WriteVarint(b, (ulong)(long)(int)LuaLib.CheckInteger(L, arg, fname));
                    break;
                case 'u':
                    PbWire.WriteVarint(b, (uint)LuaLib.CheckInteger(L, arg, fname));
                    break;
                case 'j':
                    PbWire.WriteVarint(b, PbWire.ZigZag32((int)LuaLib.CheckInteger(L, arg, fname)));
                    break;
                case 'J':
                    PbWire.WriteVarint(b, PbWire.ZigZag64(LuaLib.CheckInteger(L, arg, fname)));
                    break;
                case 'b':
                    PbWire.WriteVarint(b, lua_toboolean(L, arg) != 0 ? 1UL : 0UL);
                    break;
                case 'd':
                case 'x':
                case 'y':
                    PbWire.WriteFixed32(b, (uint)LuaLib.CheckInteger(L, arg, fname));
                    break;
                case 'q':
                case 'X':
                case 'Y':
                    PbWire.WriteFixed64(b, (ulong)LuaLib.CheckInteger(L, arg, fname));
                    break;
                case 'f':
                    PbWire.WriteFixed32(b, BitConverter.SingleToUInt32Bits((float)LuaLib.CheckNumber(L, arg, fname)));
                    break;
                case 'F':
                    PbWire.WriteFixed64(b, (ulong)BitConverter.DoubleToInt64Bits(LuaLib.CheckNumber(L, arg, fname)));
                    break;
                case 's':
                    PbWire.WriteBytes(b, LuaLib.CheckBytes(L, arg, fname));
                    break;
                case 'c':
                    b.Append(LuaLib.CheckBytes(L, arg, fname));
                    break;
                default:
                    throw new LuaRuntimeException($"invalid formater: '{c}'");
            }

            arg++;
        }
    }

    /// <summary>Reads values by the format at <paramref name="fmtIdx"/>; "c" takes its byte count from the next argument.</summary>
    private static int UnpackFrom(nint L, byte[] data, ref int pos, int fmtIdx, string fname)
    {
        string fmt = LuaLib.CheckString(L, fmtIdx, fname);
        int arg = fmtIdx + 1;
        int results = 0;
        var r = new PbWire.Reader(data) { Position = pos };
        try
        {
            foreach (char c in fmt)
            {
                lua_checkstack(L, 2);
                switch (c)
                {
                    case ' ':
                        continue;
                    case 'v':
                    case 'I':
                    case 'U':
                        lua_pushinteger(L, (long)r.ReadVarint());
                        break;
                    case 'i':
                        lua_pushinteger(L, (int)r.ReadVarint());
                        break;
                    case 'u':
                        lua_pushinteger(L, (uint)r.ReadVarint());
                        break;
                    case 'j':
                        lua_pushinteger(L, PbWire.UnZigZag32((uint)r.ReadVarint()));
                        break;
                    case 'J':
                        lua_pushinteger(L, PbWire.UnZigZag64(r.ReadVarint()));
                        break;
                    case 'b':
                        lua_pushboolean(L, r.ReadVarint() != 0 ? 1 : 0);
                        break;
                    case 'd':
                    case 'x':
                        lua_pushinteger(L, r.ReadFixed32());
                        break;
                    case 'y':
                        lua_pushinteger(L, (int)r.ReadFixed32());
                        break;
                    case 'q':
                    case 'X':
                    case 'Y':
                        lua_pushinteger(L, (long)r.ReadFixed64());
                        break;
                    case 'f':
                        lua_pushnumber(L, BitConverter.UInt32BitsToSingle(r.ReadFixed32()));
                        break;
                    case 'F':
                        lua_pushnumber(L, BitConverter.Int64BitsToDouble((long)r.ReadFixed64()));
                        break;
                    case 's':
                        PushBytes(L, r.ReadBytes());
                        break;
                    case 'c':
                        PushBytes(L, r.ReadRaw((int)LuaLib.CheckInteger(L, arg++, fname)));
                        break;
                    default:
                        throw new LuaRuntimeException($"invalid formater: '{c}'");
                }

                results++;
            }
        }
        catch (PbFormatException e)
        {
            throw new LuaRuntimeException($"pb.{fname}: {e.Message}");
        }

        pos = r.Position;
        return results;
    }
}
