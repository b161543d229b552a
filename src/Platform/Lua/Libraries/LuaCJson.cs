using System.Globalization;
using System.Text;
using Platform.Lua.Internal;
using static Platform.Lua.Internal.LuaNative;

namespace Platform.Lua.Libraries;

/// <summary>
/// The JSON library "cjson" and its variant "cjson.safe" (which returns nil and the message instead of raising).
/// Numbers are written with "%.14g" (integers in full), <c>cjson.null</c> is the light userdata NULL, a table is an
/// array when all its keys are positive integers and it is not excessively sparse, otherwise an object.
/// </summary>
internal static unsafe class LuaCJson
{
    private const int DefaultMaxDepth = 1000;

    /// <summary>Pushes a new cjson module table with its own settings.</summary>
    public static void Push(LuaEnv env, nint L, bool safe)
    {
        var config = new Config { Safe = safe };
        var fns = new ScriptFunctions(env, L);
        fns.NewLib(
            L,
            ("encode", (e, S) => Encode(e, S, config)),
            ("decode", (e, S) => Decode(S, config)),
            ("encode_sparse_array", (e, S) => SparseArray(S, config)),
            ("encode_max_depth", (e, S) => Depth(S, ref config.EncodeMaxDepth, "encode_max_depth")),
            ("decode_max_depth", (e, S) => Depth(S, ref config.DecodeMaxDepth, "decode_max_depth")),
            ("encode_number_precision", (e, S) => Precision(S, config)),
            ("encode_keep_buffer", (e, S) => KeepBuffer(S, config)),
            ("encode_invalid_numbers", (e, S) => EncodeInvalid(S, config)),
            ("decode_invalid_numbers", (e, S) => DecodeInvalid(S, config)),
            ("new", (e, S) =>
            {
                Push(e, S, safe);
                return 1;
            }));
        lua_pushlightuserdata(L, null);
        SetField(L, -2, "null");
        PushString(L, "cjson");
        SetField(L, -2, "_NAME");
        PushString(L, "2.1.0");
        SetField(L, -2, "_VERSION");
    }

    private sealed class Config
    {
        public bool Safe;
        public bool SparseConvert;
        public int SparseRatio = 2;
        public int SparseSafe = 10;
        public int EncodeMaxDepth = DefaultMaxDepth;
        public int DecodeMaxDepth = DefaultMaxDepth;
        public int Precision = 14;
        public bool KeepBuffer = true;

        /// <summary>NaN and the infinities when encoding: refused, written as they print, or written as null.</summary>
        public InvalidNumbers EncodeInvalid;

        /// <summary>Whether hex, Infinity, NaN, leading zeros and a leading '+' are read as numbers.</summary>
        public bool DecodeInvalid;

        /// <summary>Reused buffers: encoding and decoding run no script code, so one call never overlaps another.</summary>
        public readonly ByteBuilder Json = new(4096);
        public readonly ByteBuilder Text = new(256);
    }

    private enum InvalidNumbers
    {
        Refuse,
        Allow,
        Null,
    }

    /// <summary>
    /// A bad argument: raised with the caller's name for the function, or returned by cjson.safe. The argument
    /// count is checked before the safe variant's protected call, so it raises there as well.
    /// </summary>
    private static int ArgFail(nint L, Config config, string extra, bool count = false)
    {
        if (!config.Safe || count)
        {
            throw LuaLib.ArgError(1, "?", extra);
        }

        // The safe variant calls through a protected call, so the reference names no function.
        return Fail(L, config, $"bad argument #1 to '?' ({extra})");
    }

    private static int Fail(nint L, Config config, string message)
    {
        if (!config.Safe)
        {
            throw new LuaRuntimeException(message);
        }

        lua_pushnil(L);
        PushString(L, message);
        return 2;
    }

    private static int Encode(LuaEnv env, nint L, Config config)
    {
        if (lua_gettop(L) != 1)
        {
            return ArgFail(L, config, "expected 1 argument", count: true);
        }

        ByteBuilder json = config.Json;
        json.Clear();
        try
        {
            EncodeValue(L, 1, config, json, 0);
        }
        catch (LuaRuntimeException e)
        {
            return Fail(L, config, e.Message);
        }

        PushBytes(L, json.Span);
        return 1;
    }

    private static void EncodeValue(nint L, int idx, Config config, ByteBuilder json, int depth)
    {
        switch (lua_type(L, idx))
        {
            case TSTRING:
                EncodeString(ToSpan(L, idx), json);
                return;
            case TNUMBER:
                EncodeNumber(L, idx, config, json);
                return;
            case TBOOLEAN:
                json.AppendAscii(lua_toboolean(L, idx) != 0 ? "true" : "false");
                return;
            case TNIL:
                json.AppendAscii("null");
                return;
            case TLIGHTUSERDATA when lua_touserdata(L, idx) == null:
                json.AppendAscii("null");
                return;
            case TTABLE:
                EncodeTable(L, idx, config, json, depth + 1);
                return;
            default:
                throw new LuaRuntimeException($"Cannot serialise {TypeName(lua_type(L, idx))}: type not supported");
        }
    }

    private static void EncodeNumber(nint L, int idx, Config config, ByteBuilder json)
    {
        Span<byte> digits = stackalloc byte[32];
        int written;
        if (lua_isinteger(L, idx) != 0)
        {
            lua_tointegerx(L, idx, null).TryFormat(digits, out written, default, CultureInfo.InvariantCulture);
            json.Append(digits[..written]);
            return;
        }

        double d = lua_tonumberx(L, idx, null);
        if (double.IsNaN(d) || double.IsInfinity(d))
        {
            switch (config.EncodeInvalid)
            {
                case InvalidNumbers.Refuse:
                    throw new LuaRuntimeException("Cannot serialise number: must not be NaN or Inf");
                case InvalidNumbers.Null:
                    json.AppendAscii("null");
                    return;
                default:
                    json.AppendAscii(double.IsNaN(d) ? "nan" : d > 0 ? "inf" : "-inf");
                    return;
            }
        }

        // Most numbers print the same in "%.14g" as in their shortest round-trip form: plain notation, few digits.
        double magnitude = Math.Abs(d);
        if (magnitude >= 1e-4 && magnitude < 1e14 && d.TryFormat(digits, out written, "R", CultureInfo.InvariantCulture)
            && SignificantDigits(digits[..written]) <= config.Precision)
        {
            json.Append(digits[..written]);
            return;
        }

        json.AppendAscii(LuaLib.FormatG(d, config.Precision));
    }

    /// <summary>Significant digits of a plain decimal number, or int.MaxValue when it has an exponent.</summary>
    private static int SignificantDigits(ReadOnlySpan<byte> text)
    {
        int count = 0;
        bool leading = true;
        int trailingZeros = 0;
        bool afterPoint = false;
        foreach (byte c in text)
        {
            if (c is (byte)'E' or (byte)'e')
            {
                return int.MaxValue;
            }

            if (c == '.')
            {
                afterPoint = true;
                continue;
            }

            if (c is < (byte)'0' or > (byte)'9')
            {
                continue;
            }

            if (leading && c == '0')
            {
                continue;
            }

            leading = false;
            count++;
            trailingZeros = c == '0' ? trailingZeros + 1 : 0;
        }

        // Zeros at the end of an integer part count for "%g" only as padding, which it would print as well.
        return afterPoint ? count : count - trailingZeros;
    }

    private static void EncodeTable(nint L, int idx, Config config, ByteBuilder json, int depth)
    {
        if (depth > config.EncodeMaxDepth)
        {
            throw new LuaRuntimeException($"Cannot serialise, excessive nesting ({depth})");
        }

        idx = lua_absindex(L, idx);
        if (lua_checkstack(L, 4) == 0)
        {
            throw new LuaRuntimeException($"Cannot serialise, excessive nesting ({depth})");
        }

        long length = ArrayLength(L, idx, config);
        if (length > 0)
        {
            json.Append((byte)'[');
            for (long i = 1; i <= length; i++)
            {
                if (i > 1)
                {
                    json.Append((byte)',');
                }

                lua_rawgeti(L, idx, i);
                EncodeValue(L, -1, config, json, depth);
                lua_settop(L, -2);
            }

            json.Append((byte)']');
            return;
        }

        json.Append((byte)'{');
        bool first = true;
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            if (!first)
            {
                json.Append((byte)',');
            }

            first = false;
            int keyType = lua_type(L, -2);
            if (keyType == TSTRING)
            {
                EncodeString(ToSpan(L, -2), json);
            }
            else if (keyType == TNUMBER)
            {
                json.Append((byte)'"');
                EncodeNumber(L, -2, config, json);
                json.Append((byte)'"');
            }
            else
            {
                lua_settop(L, -3);
                throw new LuaRuntimeException($"Cannot serialise {TypeName(keyType)}: table key must be a number or string");
            }

            json.Append((byte)':');
            EncodeValue(L, -1, config, json, depth);
            lua_settop(L, -2);
        }

        json.Append((byte)'}');
    }

    /// <summary>The array length of the table, or -1 when it must be written as an object.</summary>
    private static long ArrayLength(nint L, int idx, Config config)
    {
        long max = 0;
        long items = 0;
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            if (lua_type(L, -2) == TNUMBER)
            {
                double k = lua_tonumberx(L, -2, null);
                if (Math.Floor(k) == k && k >= 1)
                {
                    max = Math.Max(max, (long)k);
                    items++;
                    lua_settop(L, -2);
                    continue;
                }
            }

            lua_settop(L, -3);
            return -1;
        }

        if (config.SparseRatio > 0 && max > items * config.SparseRatio && max > config.SparseSafe)
        {
            if (!config.SparseConvert)
            {
                throw new LuaRuntimeException("Cannot serialise table: excessively sparse array");
            }

            return -1;
        }

        // An empty table has no array part to show: it is written as an object.
        return max == 0 ? -1 : max;
    }

    /// <summary>The escape of each byte, or null for bytes written as they are.</summary>
    private static readonly byte[]?[] s_Escapes = BuildEscapes();

    private static byte[]?[] BuildEscapes()
    {
        var table = new byte[]?[256];
        for (int b = 0; b < 0x20; b++)
        {
            table[b] = Encoding.ASCII.GetBytes("\\u00" + b.ToString("x2", CultureInfo.InvariantCulture));
        }

        table[0x7f] = "\\u007f"u8.ToArray();
        table['"'] = "\\\""u8.ToArray();
        table['\\'] = "\\\\"u8.ToArray();
        table['/'] = "\\/"u8.ToArray();
        table['\b'] = "\\b"u8.ToArray();
        table['\f'] = "\\f"u8.ToArray();
        table['\n'] = "\\n"u8.ToArray();
        table['\r'] = "\\r"u8.ToArray();
        table['\t'] = "\\t"u8.ToArray();
        return table;
    }

    private static void EncodeString(ReadOnlySpan<byte> s, ByteBuilder json)
    {
        json.Append((byte)'"');
        int run = 0;
        for (int i = 0; i < s.Length; i++)
        {
            byte[]? escape = s_Escapes[s[i]];
            if (escape is null)
            {
                continue;
            }

            json.Append(s[run..i]);
            json.Append(escape);
            run = i + 1;
        }

        json.Append(s[run..]);
        json.Append((byte)'"');
    }

    private static int Decode(nint L, Config config)
    {
        if (lua_gettop(L) != 1)
        {
            return ArgFail(L, config, "expected 1 argument", count: true);
        }

        int t = lua_type(L, 1);
        if (t != TSTRING && t != TNUMBER)
        {
            return ArgFail(L, config, $"string expected, got {TypeName(t)}");
        }

        int top = lua_gettop(L);
        try
        {
            nuint len;
            byte* text = lua_tolstring(L, 1, &len);
            var span = new ReadOnlySpan<byte>(text, (int)len);
            if (span.Length >= 2 && (span[0] == 0 || span[1] == 0))
            {
                throw new LuaRuntimeException("JSON parser does not support UTF-16 or UTF-32");
            }

            // The text ends at its first zero byte, as a C string would.
            int end = span.IndexOf((byte)0);
            var parser = new JsonParser(L, text, end < 0 ? span.Length : end, config, config.Text);
            parser.ParseDocument();
        }
        catch (LuaRuntimeException e)
        {
            lua_settop(L, top);
            return Fail(L, config, e.Message);
        }

        return 1;
    }

    // Each argument is taken as it is read: a bad one leaves those before it set.
    private static int SparseArray(nint L, Config config)
    {
        config.SparseConvert = Option(L, 1) ?? config.SparseConvert;
        config.SparseRatio = Range(L, 2, 0, int.MaxValue) ?? config.SparseRatio;
        config.SparseSafe = Range(L, 3, 0, int.MaxValue) ?? config.SparseSafe;
        lua_pushboolean(L, config.SparseConvert ? 1 : 0);
        lua_pushinteger(L, config.SparseRatio);
        lua_pushinteger(L, config.SparseSafe);
        return 3;
    }

    private static int EncodeInvalid(nint L, Config config)
    {
        if (lua_type(L, 1) == TSTRING && ToStringValue(L, 1) == "null")
        {
            config.EncodeInvalid = InvalidNumbers.Null;
        }
        else if (Option(L, 1) is bool on)
        {
            config.EncodeInvalid = on ? InvalidNumbers.Allow : InvalidNumbers.Refuse;
        }

        switch (config.EncodeInvalid)
        {
            case InvalidNumbers.Null:
                PushString(L, "null");
                break;
            default:
                lua_pushboolean(L, config.EncodeInvalid == InvalidNumbers.Allow ? 1 : 0);
                break;
        }

        return 1;
    }

    private static int DecodeInvalid(nint L, Config config)
    {
        config.DecodeInvalid = Option(L, 1) ?? config.DecodeInvalid;
        lua_pushboolean(L, config.DecodeInvalid ? 1 : 0);
        return 1;
    }

    /// <summary>An on/off argument: a boolean, "on" or "off", or nothing to leave the setting.</summary>
    private static bool? Option(nint L, int arg)
    {
        switch (lua_type(L, arg))
        {
            case TNONE:
            case TNIL:
                return null;
            case TBOOLEAN:
                return lua_toboolean(L, arg) != 0;
            default:
                string value = LuaLib.CheckString(L, arg, "?");
                return value switch
                {
                    "on" => true,
                    "off" => false,
                    _ => throw LuaLib.ArgError(arg, "?", $"invalid option '{value}'"),
                };
        }
    }

    /// <summary>An optional integer in [min, max]; out of range reports argument 1, as the reference does.</summary>
    private static int? Range(nint L, int arg, long min, long max)
    {
        if (lua_type(L, arg) <= TNIL)
        {
            return null;
        }

        long v = LuaLib.CheckInteger(L, arg, "?");
        if (v < min || v > max)
        {
            throw LuaLib.ArgError(1, "?", $"expected integer between {min} and {max}");
        }

        return (int)v;
    }

    private static int Depth(nint L, ref int value, string name)
    {
        if (lua_gettop(L) >= 1 && lua_type(L, 1) != TNIL)
        {
            long v = LuaLib.CheckInteger(L, 1, name);
            if (v < 1 || v > int.MaxValue)
            {
                throw LuaLib.ArgError(1, name, "expected integer between 1 and 2147483647");
            }

            value = (int)v;
        }

        lua_pushinteger(L, value);
        return 1;
    }

    private static int Precision(nint L, Config config)
    {
        if (lua_gettop(L) >= 1 && lua_type(L, 1) != TNIL)
        {
            long v = LuaLib.CheckInteger(L, 1, "encode_number_precision");
            if (v < 1 || v > 14)
            {
                throw LuaLib.ArgError(1, "encode_number_precision", "expected integer between 1 and 14");
            }

            config.Precision = (int)v;
        }

        lua_pushinteger(L, config.Precision);
        return 1;
    }

    // The encoder keeps no buffer between calls; the setting is only remembered.
    private static int KeepBuffer(nint L, Config config)
    {
        config.KeepBuffer = Option(L, 1) ?? config.KeepBuffer;
        lua_pushboolean(L, config.KeepBuffer ? 1 : 0);
        return 1;
    }

    private sealed unsafe class JsonParser
    {
        private readonly nint _L;
        private readonly byte* _s;
        private readonly int _len;
        private readonly ByteBuilder _text;
        private readonly int _maxDepth;
        private readonly bool _invalidNumbers;
        private int _pos;
        private int _depth;
        private string _expected = "value";   // what a string error reports as expected

        public JsonParser(nint L, byte* s, int len, Config config, ByteBuilder text)
        {
            _L = L;
            _s = s;
            _len = len;
            _text = text;
            _maxDepth = config.DecodeMaxDepth;
            _invalidNumbers = config.DecodeInvalid;
        }

        public void ParseDocument()
        {
            ParseValue("value");
            SkipWhitespace();
            if (_pos < _len)
            {
                int at = _pos;
                throw Unexpected("the end");
            }
        }

        private void ParseValue(string expected)
        {
            SkipWhitespace();
            int at = _pos;
            if (_pos >= _len)
            {
                throw Error(expected, "T_END", at);
            }

            byte c = _s[_pos];
            switch (c)
            {
                case (byte)'{':
                    _pos++;
                    ParseObject(at);
                    return;
                case (byte)'[':
                    _pos++;
                    ParseArray(at);
                    return;
                case (byte)'"':
                    ParseString(expected);
                    return;
                case (byte)'t' when Match("true"):
                    lua_pushboolean(_L, 1);
                    return;
                case (byte)'f' when Match("false"):
                    lua_pushboolean(_L, 0);
                    return;
                case (byte)'n' when Match("null"):
                    lua_pushlightuserdata(_L, null);
                    return;
                default:
                    if (StartsNumber(c))
                    {
                        ParseNumber(expected);
                        return;
                    }

                    throw Unexpected(expected);
            }
        }

        private void Enter(int at)
        {
            _depth++;
            if (_depth > _maxDepth || lua_checkstack(_L, 4) == 0)
            {
                throw new LuaRuntimeException($"Found too many nested data structures ({_depth}) at character {at + 1}");
            }
        }

        private void ParseObject(int at)
        {
            Enter(at);
            lua_createtable(_L, 0, 0);
            SkipWhitespace();
            if (Peek() == '}')
            {
                _pos++;
                _depth--;
                return;
            }

            while (true)
            {
                SkipWhitespace();
                int keyAt = _pos;
                if (Peek() != '"')
                {
                    throw Unexpected("object key string");
                }

                ParseString("object key string");
                SkipWhitespace();
                if (Peek() != ':')
                {
                    throw Unexpected("colon");
                }

                _pos++;
                ParseValue("value");
                lua_rawset(_L, -3);
                SkipWhitespace();
                byte c = Peek();
                if (c == ',')
                {
                    _pos++;
                    continue;
                }

                if (c == '}')
                {
                    _pos++;
                    _depth--;
                    return;
                }

                throw Unexpected("comma or object end");
            }
        }

        private void ParseArray(int at)
        {
            Enter(at);
            lua_createtable(_L, 0, 0);
            SkipWhitespace();
            if (Peek() == ']')
            {
                _pos++;
                _depth--;
                return;
            }

            for (long i = 1; ; i++)
            {
                ParseValue("value");
                lua_rawseti(_L, -2, i);
                SkipWhitespace();
                byte c = Peek();
                if (c == ',')
                {
                    _pos++;
                    continue;
                }

                if (c == ']')
                {
                    _pos++;
                    _depth--;
                    return;
                }

                throw Unexpected("comma or array end");
            }
        }

        private void ParseString(string expected = "value")
        {
            _expected = expected;
            _pos++;
            int from = _pos;
            int stop = new ReadOnlySpan<byte>(_s + _pos, _len - _pos).IndexOfAny((byte)'"', (byte)'\\');
            _pos = stop < 0 ? _len : _pos + stop;

            if (_pos < _len && _s[_pos] == '"')
            {
                PushBytes(_L, new ReadOnlySpan<byte>(_s + from, _pos - from));
                _pos++;
                return;
            }

            ByteBuilder sb = _text;
            sb.Clear();
            sb.Append(new ReadOnlySpan<byte>(_s + from, _pos - from));
            while (true)
            {
                if (_pos >= _len)
                {
                    throw Error(_expected, "unexpected end of string", _pos);
                }

                byte c = _s[_pos++];
                if (c == '"')
                {
                    break;
                }

                if (c != '\\')
                {
                    sb.Append(c);
                    continue;
                }

                // Escape errors point at the backslash; one at the very end is a bad escape too.
                int escAt = _pos - 1;
                byte esc = _pos < _len ? _s[_pos++] : (byte)0;
                switch (esc)
                {
                    case (byte)'"': sb.Append((byte)'"'); break;
                    case (byte)'\\': sb.Append((byte)'\\'); break;
                    case (byte)'/': sb.Append((byte)'/'); break;
                    case (byte)'b': sb.Append((byte)'\b'); break;
                    case (byte)'f': sb.Append((byte)'\f'); break;
                    case (byte)'n': sb.Append((byte)'\n'); break;
                    case (byte)'r': sb.Append((byte)'\r'); break;
                    case (byte)'t': sb.Append((byte)'\t'); break;
                    case (byte)'u':
                        AppendUnicodeEscape(sb, escAt);
                        break;
                    default:
                        throw Error(_expected, "invalid escape code", escAt);
                }
            }

            PushBytes(_L, sb.Span);
        }

        private void AppendUnicodeEscape(ByteBuilder sb, int at)
        {
            int cp = Hex4(at);
            if (cp >= 0xD800 && cp <= 0xDBFF)
            {
                if (_pos + 1 < _len && _s[_pos] == '\\' && _s[_pos + 1] == 'u')
                {
                    _pos += 2;
                    int low = Hex4(at);
                    if (low < 0xDC00 || low > 0xDFFF)
                    {
                        throw Error(_expected, "invalid unicode escape code", at);
                    }

                    cp = 0x10000 + ((cp - 0xD800) << 10) + (low - 0xDC00);
                }
                else
                {
                    throw Error(_expected, "invalid unicode escape code", at);
                }
            }
            else if (cp >= 0xDC00 && cp <= 0xDFFF)
            {
                throw Error(_expected, "invalid unicode escape code", at);
            }

            Span<byte> utf8 = stackalloc byte[4];
            int n = new Rune(cp).EncodeToUtf8(utf8);
            sb.Append(utf8[..n]);
        }

        private int Hex4(int at)
        {
            if (_pos + 4 > _len)
            {
                throw Error(_expected, "invalid unicode escape code", at);
            }

            int v = 0;
            for (int i = 0; i < 4; i++)
            {
                int d = HexDigit(_s[_pos + i]);
                if (d < 0)
                {
                    throw Error(_expected, "invalid unicode escape code", at);
                }

                v = (v << 4) | d;
            }

            _pos += 4;
            return v;
        }

        private static int HexDigit(byte c) => c switch
        {
            >= (byte)'0' and <= (byte)'9' => c - '0',
            >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
            >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
            _ => -1,
        };

        /// <summary>Whether a number token starts here: a sign or digit, or with invalid numbers on, one of their forms.</summary>
        private bool StartsNumber(byte c) =>
            c == '-' || (c >= '0' && c <= '9') || (_invalidNumbers && IsInvalidNumber(_pos));

        /// <summary>A leading '+', hex, a leading zero, Inf or NaN: forms JSON does not allow.</summary>
        private bool IsInvalidNumber(int p)
        {
            byte c = At(p);
            if (c == '+')
            {
                return true;
            }

            if (c == '-')
            {
                c = At(++p);
            }

            if (c == '0')
            {
                byte next = At(p + 1);
                return (next | 0x20) == 'x' || IsDigit(next);
            }

            if (c <= '9')
            {
                return false;
            }

            return StartsWithIgnoreCase(p, "inf") || StartsWithIgnoreCase(p, "nan");
        }

        private void ParseNumber(string expected)
        {
            int start = _pos;
            if (!_invalidNumbers && IsInvalidNumber(start))
            {
                throw Error(expected, "invalid number", start);
            }

            int p = NumberEnd(start, out bool plain);
            if (p == start)
            {
                throw Error(expected, "invalid number", start);
            }

            var text = new ReadOnlySpan<byte>(_s + start, p - start);
            _pos = p;
            if (plain && long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long l) && !(l == 0 && text[0] == '-'))
            {
                lua_pushinteger(_L, l);
                return;
            }

            lua_pushnumber(_L, NumberValue(text));
        }

        /// <summary>
        /// Where the longest number read from <paramref name="p"/> ends (at <paramref name="p"/> when none is):
        /// decimal with optional fraction and exponent, hex with optional binary exponent, Inf, Infinity, NaN and
        /// NaN(chars), after an optional sign. <paramref name="plain"/> tells a bare integer.
        /// </summary>
        private int NumberEnd(int p, out bool plain)
        {
            plain = false;
            int start = p;
            byte* s = _s;
            int len = _len;
            if (p < len && (s[p] == '-' || s[p] == '+'))
            {
                p++;
            }

            // Plain decimals first: the forms JSON allows, and the only ones most text holds.
            int digits = p;
            while (p < len && IsDigit(s[p]))
            {
                p++;
            }

            int intDigits = p - digits;
            if (intDigits == 1 && s[digits] == '0' && p < len && (s[p] | 0x20) == 'x')
            {
                return HexEnd(digits, start);
            }

            if (intDigits == 0 && !(p < len && s[p] == '.'))
            {
                return SpecialEnd(p, start);
            }

            bool fraction = false;
            if (p < len && s[p] == '.')
            {
                int q = p + 1;
                while (q < len && IsDigit(s[q]))
                {
                    q++;
                }

                if (intDigits > 0 || q > p + 1)
                {
                    fraction = true;
                    p = q;
                }
            }

            if (intDigits == 0 && !fraction)
            {
                return start;
            }

            int end = p < len && (s[p] | 0x20) == 'e' ? ExponentEnd(p, (byte)'e') : p;
            plain = end == p && !fraction && s[start] != '+';
            return end;
        }

        /// <summary>Inf, Infinity, NaN and NaN(chars) after the sign at <paramref name="p"/>; <paramref name="start"/> when none.</summary>
        private int SpecialEnd(int p, int start)
        {
            if (StartsWithIgnoreCase(p, "infinity"))
            {
                return p + 8;
            }

            if (StartsWithIgnoreCase(p, "inf"))
            {
                return p + 3;
            }

            if (!StartsWithIgnoreCase(p, "nan"))
            {
                return start;
            }

            p += 3;
            if (At(p) == '(')
            {
                int q = p + 1;
                while (At(q) is >= (byte)'0' and <= (byte)'9' or >= (byte)'a' and <= (byte)'z' or >= (byte)'A' and <= (byte)'Z' or (byte)'_')
                {
                    q++;
                }

                if (At(q) == ')')
                {
                    p = q + 1;
                }
            }

            return p;
        }

        /// <summary>A hex number from the "0x" at <paramref name="p"/>: digits, an optional fraction and binary exponent.</summary>
        private int HexEnd(int p, int start)
        {
            if (!(HexDigit(At(p + 2)) >= 0 || (At(p + 2) == '.' && HexDigit(At(p + 3)) >= 0)))
            {
                // "0x" with no digit after it reads as the zero alone.
                return p + 1 > start ? p + 1 : start;
            }

            p += 2;
            while (HexDigit(At(p)) >= 0)
            {
                p++;
            }

            if (At(p) == '.')
            {
                p++;
                while (HexDigit(At(p)) >= 0)
                {
                    p++;
                }
            }

            return ExponentEnd(p, (byte)'p');
        }

        /// <summary>Past an exponent that has digits, or <paramref name="p"/> when there is none.</summary>
        private int ExponentEnd(int p, byte letter)
        {
            if ((At(p) | 0x20) != letter)
            {
                return p;
            }

            int q = p + 1;
            if (At(q) is (byte)'+' or (byte)'-')
            {
                q++;
            }

            if (!IsDigit(At(q)))
            {
                return p;
            }

            while (IsDigit(At(q)))
            {
                q++;
            }

            return q;
        }

        private static double NumberValue(ReadOnlySpan<byte> text)
        {
            bool negative = text[0] == '-';
            ReadOnlySpan<byte> body = text[0] is (byte)'-' or (byte)'+' ? text[1..] : text;
            double value;
            if (body.Length > 0 && (body[0] | 0x20) is 'i')
            {
                value = double.PositiveInfinity;
            }
            else if (body.Length > 0 && (body[0] | 0x20) is 'n')
            {
                value = double.NaN;
            }
            else if (body.Length > 1 && (body[1] | 0x20) == 'x')
            {
                value = HexValue(body[2..]);
            }
            else
            {
                value = double.Parse(body, NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture);
            }

            return negative ? -value : value;
        }

        /// <summary>A hex mantissa with optional fraction and binary exponent.</summary>
        private static double HexValue(ReadOnlySpan<byte> s)
        {
            double mantissa = 0;
            int scale = 0;
            int i = 0;
            bool fraction = false;
            for (; i < s.Length; i++)
            {
                if (s[i] == '.')
                {
                    fraction = true;
                    continue;
                }

                int d = HexDigit(s[i]);
                if (d < 0)
                {
                    break;
                }

                mantissa = (mantissa * 16) + d;
                if (fraction)
                {
                    scale -= 4;
                }
            }

            if (i < s.Length)
            {
                scale += int.Parse(s[(i + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            }

            return Math.ScaleB(mantissa, scale);
        }

        private static bool IsDigit(byte c) => c >= '0' && c <= '9';

        private byte At(int p) => p < _len ? _s[p] : (byte)0;

        private bool StartsWithIgnoreCase(int p, string word)
        {
            if (p + word.Length > _len)
            {
                return false;
            }

            for (int i = 0; i < word.Length; i++)
            {
                if ((_s[p + i] | 0x20) != word[i])
                {
                    return false;
                }
            }

            return true;
        }

        private bool Match(string word)
        {
            if (!StartsWith(word))
            {
                return false;
            }

            _pos += word.Length;
            return true;
        }

        private byte Peek() => _pos < _len ? _s[_pos] : (byte)0;

        private void SkipWhitespace()
        {
            while (_pos < _len && (_s[_pos] == ' ' || _s[_pos] == '\t' || _s[_pos] == '\n' || _s[_pos] == '\r'))
            {
                _pos++;
            }
        }

        /// <summary>
        /// The error for an unexpected token at the current position. The token is read whole, as the reference
        /// reads it: a string or number that is itself malformed reports its own fault and where it lies.
        /// </summary>
        private JsonDecodeException Unexpected(string expected)
        {
            int at = _pos;
            string found = TokenName(ref at);
            return Error(expected, found, at);
        }

        private string TokenName(ref int at)
        {
            if (_pos >= _len)
            {
                return "T_END";
            }

            switch (_s[_pos])
            {
                case (byte)'{': return "T_OBJ_BEGIN";
                case (byte)'}': return "T_OBJ_END";
                case (byte)'[': return "T_ARR_BEGIN";
                case (byte)']': return "T_ARR_END";
                case (byte)':': return "T_COLON";
                case (byte)',': return "T_COMMA";
                case (byte)'"':
                    return Lex(() => ParseString(), "T_STRING", ref at);
                case (byte)'t' when StartsWith("true"):
                case (byte)'f' when StartsWith("false"):
                    return "T_BOOLEAN";
                case (byte)'n' when StartsWith("null"):
                    return "T_NULL";
                case byte c when StartsNumber(c):
                    return Lex(() => ParseNumber("value"), "T_NUMBER", ref at);
                default:
                    return "invalid token";
            }
        }

        /// <summary>Reads one token with <paramref name="read"/> and puts everything back; names it or its fault.</summary>
        private string Lex(Action read, string name, ref int at)
        {
            int pos = _pos;
            int top = lua_gettop(_L);
            try
            {
                read();
                return name;
            }
            catch (JsonDecodeException e)
            {
                at = e.At;
                return e.Found;
            }
            finally
            {
                lua_settop(_L, top);
                _pos = pos;
            }
        }

        private bool StartsWith(string word)
        {
            if (_pos + word.Length > _len)
            {
                return false;
            }

            for (int i = 0; i < word.Length; i++)
            {
                if (_s[_pos + i] != word[i])
                {
                    return false;
                }
            }

            return true;
        }

        private static JsonDecodeException Error(string expected, string found, int at) => new(expected, found, at);
    }
}

/// <summary>A decode error: what was expected, what was found and where (0-based).</summary>
internal sealed class JsonDecodeException : LuaRuntimeException
{
    public JsonDecodeException(string expected, string found, int at)
        : base($"Expected {expected} but found {found} at character {at + 1}")
    {
        Found = found;
        At = at;
    }

    public string Found { get; }

    public int At { get; }
}
