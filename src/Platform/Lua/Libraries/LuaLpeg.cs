using static Platform.Lua.Internal.LuaNative;

namespace Platform.Lua.Libraries;

/// <summary>
/// The pattern-matching library "lpeg": P, S, R, V, B, C, Cc, Cp, Cs, Ct, Cg, Cb, Cf, Cmt, Carg, the operators
/// + * - ^ / # and unary minus on patterns, <c>match</c> (also as <c>p:match</c>), <c>type</c>, <c>locale</c>.
/// </summary>
internal static unsafe class LuaLpeg
{
    private const string Version = "1.0.2";

    public static void Push(LuaEnv env, nint L)
    {
        new LuaClassBuilder<LpegPattern>(env, null, "lpeg.Pattern")
            .RawMethod("match", S => Match(S.Env, S.State))
            .Build();
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, env.ClassOf(typeof(LpegPattern)).MetaRef);
        env.SetLibraryFunction(L, -1, "__add", (e, S) => Push(e, S, LpegPattern.Choice(ToPattern(e, S, 1, "+"), ToPattern(e, S, 2, "+"))));
        env.SetLibraryFunction(L, -1, "__mul", (e, S) => Push(e, S, LpegPattern.Seq(ToPattern(e, S, 1, "*"), ToPattern(e, S, 2, "*"))));
        env.SetLibraryFunction(L, -1, "__sub", (e, S) => Push(e, S, LpegPattern.Seq(LpegPattern.Of(LpegOp.Not, ToPattern(e, S, 2, "-")), ToPattern(e, S, 1, "-"))));
        env.SetLibraryFunction(L, -1, "__unm", (e, S) => Push(e, S, LpegPattern.Of(LpegOp.Not, ToPattern(e, S, 1, "-"))));
        env.SetLibraryFunction(L, -1, "__len", (e, S) => Push(e, S, LpegPattern.Of(LpegOp.And, ToPattern(e, S, 1, "#"))));
        env.SetLibraryFunction(L, -1, "__pow", (e, S) => Push(e, S, Repeat(e, S)));
        env.SetLibraryFunction(L, -1, "__div", (e, S) => Divide(e, S));
        lua_settop(L, top);

        LuaLib.NewLib(
            env,
            L,
            ("P", (e, S) => Push(e, S, ToPattern(e, S, 1, "P"))),
            ("S", (e, S) => Push(e, S, SetOf(LuaLib.CheckBytes(S, 1, "S")))),
            ("R", (e, S) => Push(e, S, Range(S))),
            ("V", (e, S) => Push(e, S, new LpegPattern { Op = LpegOp.Ref, Key = RuleKey(S, 1, "V") })),
            ("B", (e, S) => Push(e, S, Behind(e, S))),
            ("C", (e, S) => Push(e, S, LpegPattern.Cap(LpegCapture.Simple, ToPattern(e, S, 1, "C")))),
            ("Cc", (e, S) => Push(e, S, LpegPattern.Cap(LpegCapture.Const, LpegPattern.TruePattern, Values(e, S, 1, lua_gettop(S))))),
            ("Cp", (e, S) => Push(e, S, LpegPattern.Cap(LpegCapture.Position, LpegPattern.TruePattern))),
            ("Cs", (e, S) => Push(e, S, LpegPattern.Cap(LpegCapture.Subst, ToPattern(e, S, 1, "Cs")))),
            ("Ct", (e, S) => Push(e, S, LpegPattern.Cap(LpegCapture.Table, ToPattern(e, S, 1, "Ct")))),
            ("Cg", (e, S) => Push(e, S, LpegPattern.Cap(LpegCapture.Group, ToPattern(e, S, 1, "Cg"), key: lua_type(S, 2) <= TNIL ? null : RuleKey(S, 2, "Cg")))),
            ("Cb", (e, S) => Push(e, S, LpegPattern.Cap(LpegCapture.Back, LpegPattern.TruePattern, key: RuleKey(S, 1, "Cb")))),
            ("Cf", (e, S) => Push(e, S, LpegPattern.Cap(LpegCapture.Fold, ToPattern(e, S, 1, "Cf"), FunctionValue(e, S, 2, "Cf")))),
            ("Cmt", (e, S) => Push(e, S, LpegPattern.Cap(LpegCapture.MatchTime, ToPattern(e, S, 1, "Cmt"), FunctionValue(e, S, 2, "Cmt")))),
            ("Carg", (e, S) => Push(e, S, LpegPattern.Cap(LpegCapture.Arg, LpegPattern.TruePattern, n: ArgIndex(S)))),
            ("match", (e, S) => Match(e, S)),
            ("type", (e, S) => TypeOf(e, S)),
            ("version", (e, S) => Str(S, Version)),
            ("setmaxstack", (e, S) => 0),
            ("locale", (e, S) => Locale(e, S)));
        LuaLib.LeftOut(env, L, "lpeg", "utfR", "ptree", "pcode");
    }

    private static int Str(nint L, string s)
    {
        PushString(L, s);
        return 1;
    }

    private static int Push(LuaEnv env, nint L, LpegPattern p)
    {
        env.PushObject(L, p);
        return 1;
    }

    private static LpegPattern ToPattern(LuaEnv env, nint L, int idx, string fname)
    {
        switch (lua_type(L, idx))
        {
            case TUSERDATA when env.ToObject(L, idx) is LpegPattern p:
                return p;
            case TSTRING:
                return new LpegPattern { Op = LpegOp.Literal, Literal = ToSpan(L, idx).ToArray() };
            case TNUMBER:
                long n = LuaLib.CheckInteger(L, idx, fname);
                return n >= 0 ? new LpegPattern { Op = LpegOp.Any, N = (int)n } : new LpegPattern { Op = LpegOp.NotAny, N = (int)-n };
            case TBOOLEAN:
                return lua_toboolean(L, idx) != 0 ? LpegPattern.TruePattern : LpegPattern.FalsePattern;
            case TTABLE:
                return Grammar(env, L, idx);
            case TFUNCTION:
                return LpegPattern.Cap(LpegCapture.MatchTime, LpegPattern.TruePattern, FunctionValue(env, L, idx, fname));
            default:
                throw LuaLib.TypeError(L, idx, fname, "pattern");
        }
    }

    private static LpegPattern Repeat(LuaEnv env, nint L)
    {
        LpegPattern p = ToPattern(env, L, 1, "^");
        long n = LuaLib.CheckInteger(L, 2, "^");
        if (n >= 0 && p.Nullable())
        {
            throw new LuaRuntimeException("loop body may accept empty string");
        }

        return LpegPattern.Of(LpegOp.Repeat, p, (int)Math.Clamp(n, int.MinValue + 1, int.MaxValue));
    }

    private static LpegPattern SetOf(ReadOnlySpan<byte> chars)
    {
        var set = new bool[256];
        foreach (byte c in chars)
        {
            set[c] = true;
        }

        return new LpegPattern { Op = LpegOp.Set, Set = set };
    }

    private static LpegPattern Range(nint L)
    {
        var set = new bool[256];
        int top = lua_gettop(L);
        for (int i = 1; i <= top; i++)
        {
            ReadOnlySpan<byte> r = LuaLib.CheckBytes(L, i, "R");
            if (r.Length != 2)
            {
                throw LuaLib.ArgError(i, "R", "range must have two characters");
            }

            for (int c = r[0]; c <= r[1]; c++)
            {
                set[c] = true;
            }
        }

        return new LpegPattern { Op = LpegOp.Set, Set = set };
    }

    private static object RuleKey(nint L, int idx, string fname)
    {
        if (lua_type(L, idx) == TNUMBER)
        {
            return LuaLib.CheckInteger(L, idx, fname);
        }

        return LuaLib.CheckString(L, idx, fname);
    }

    private static int ArgIndex(nint L)
    {
        long n = LuaLib.CheckInteger(L, 1, "Carg");
        if (n < 1 || n > 250)
        {
            throw LuaLib.ArgError(1, "Carg", "invalid argument index");
        }

        return (int)n;
    }

    private static LpegPattern Behind(LuaEnv env, nint L)
    {
        LpegPattern p = ToPattern(env, L, 1, "B");
        if (p.FixedLength() < 0)
        {
            throw LuaLib.ArgError(1, "B", "pattern may not have fixed length");
        }

        return LpegPattern.Of(LpegOp.Behind, p);
    }

    /// <summary>Holds Lua values <paramref name="from"/>..<paramref name="to"/> of the stack.</summary>
    private static LuaValues Values(LuaEnv env, nint L, int from, int to)
    {
        int count = Math.Max(0, to - from + 1);
        lua_createtable(L, count, 0);
        for (int i = 0; i < count; i++)
        {
            lua_pushvalue(L, from + i);
            lua_rawseti(L, -2, i + 1);
        }

        var values = new LuaValues(env, L, -1, count);
        lua_settop(L, -2);
        return values;
    }

    private static LuaValues FunctionValue(LuaEnv env, nint L, int idx, string fname)
    {
        if (lua_type(L, idx) != TFUNCTION)
        {
            throw LuaLib.TypeError(L, idx, fname, "function");
        }

        idx = lua_absindex(L, idx);
        return Values(env, L, idx, idx);
    }

    private static int Divide(LuaEnv env, nint L)
    {
        LpegPattern p = ToPattern(env, L, 1, "/");
        switch (lua_type(L, 2))
        {
            case TSTRING:
                return Push(env, L, LpegPattern.Cap(LpegCapture.String, p, Values(env, L, 2, 2)));
            case TNUMBER:
                long n = LuaLib.CheckInteger(L, 2, "/");
                if (n < 0 || n > short.MaxValue)
                {
                    throw LuaLib.ArgError(2, "/", "invalid number");
                }

                return Push(env, L, LpegPattern.Cap(LpegCapture.Number, p, n: (int)n));
            case TTABLE:
                return Push(env, L, LpegPattern.Cap(LpegCapture.Query, p, Values(env, L, 2, 2)));
            case TFUNCTION:
                return Push(env, L, LpegPattern.Cap(LpegCapture.Function, p, Values(env, L, 2, 2)));
            default:
                throw new LuaRuntimeException($"unexpected {TypeName(lua_type(L, 2))} as 2nd operand to LPeg '/'");
        }
    }

    private static LpegPattern Grammar(LuaEnv env, nint L, int idx)
    {
        LpegMatcher.Deeper();
        idx = lua_absindex(L, idx);
        var rules = new Dictionary<object, LpegPattern>();
        object? initial = null;
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            bool isFirst = lua_type(L, -2) == TNUMBER && lua_isinteger(L, -2) != 0 && lua_tointegerx(L, -2, null) == 1;
            if (isFirst && lua_type(L, -1) == TSTRING)
            {
                initial = ToStringValue(L, -1);
            }
            else
            {
                object key = lua_type(L, -2) switch
                {
                    TSTRING => ToStringValue(L, -2)!,
                    TNUMBER when lua_isinteger(L, -2) != 0 => lua_tointegerx(L, -2, null),
                    _ => throw new LuaRuntimeException("grammar rule names must be strings or integers"),
                };
                rules[key] = ToPattern(env, L, lua_gettop(L), "P");
            }

            lua_settop(L, -2);
        }

        initial ??= 1L;
        if (!rules.ContainsKey(initial))
        {
            throw new LuaRuntimeException($"initial rule '{initial}' is not defined in given grammar");
        }

        foreach (LpegPattern rule in rules.Values)
        {
            CheckRefs(rule, rules, 0);
        }

        return new LpegPattern { Op = LpegOp.Grammar, Rules = rules, Initial = initial };
    }

    private static void CheckRefs(LpegPattern p, Dictionary<object, LpegPattern> rules, int depth)
    {
        if (depth > 200 || p.Op == LpegOp.Grammar)
        {
            return;
        }

        if (p.Op == LpegOp.Ref && !rules.ContainsKey(p.Key!))
        {
            throw new LuaRuntimeException($"rule '{p.Key}' undefined in given grammar");
        }

        foreach (LpegPattern item in p.Items)
        {
            CheckRefs(item, rules, depth + 1);
        }
    }

    private static int Match(LuaEnv env, nint L)
    {
        LpegPattern p = ToPattern(env, L, 1, "match");
        byte[] subject = LuaLib.CheckBytes(L, 2, "match").ToArray();
        long init = LuaLib.OptInteger(L, 3, "match", 1);
        int start = init > 0 ? (int)Math.Min(init - 1, subject.Length) : (int)Math.Max(subject.Length + init, 0);
        int top = lua_gettop(L);
        var matcher = new LpegMatcher(env, L, subject, 4, Math.Max(0, top - 3));
        var caps = new List<LpegCap>();
        int end = matcher.Match(p, start, caps);
        if (end < 0)
        {
            lua_pushnil(L);
            return 1;
        }

        int n = matcher.PushList(caps);
        if (n == 0)
        {
            lua_pushinteger(L, end + 1);
            return 1;
        }

        return n;
    }

    private static int TypeOf(LuaEnv env, nint L)
    {
        if (env.ToObject(L, 1) is LpegPattern)
        {
            PushString(L, "pattern");
        }
        else
        {
            lua_pushnil(L);
        }

        return 1;
    }

    private static int Locale(LuaEnv env, nint L)
    {
        if (lua_type(L, 1) == TTABLE)
        {
            lua_settop(L, 1);
        }
        else
        {
            lua_createtable(L, 0, 11);
        }

        (string Name, Func<char, bool> Test)[] classes =
        [
            ("alnum", char.IsAsciiLetterOrDigit), ("alpha", char.IsAsciiLetter), ("cntrl", char.IsControl),
            ("digit", char.IsAsciiDigit), ("graph", c => c > ' ' && c < 127), ("lower", char.IsAsciiLetterLower),
            ("print", c => c >= ' ' && c < 127), ("punct", c => c > ' ' && c < 127 && !char.IsAsciiLetterOrDigit(c)),
            ("space", c => c == ' ' || (c >= '\t' && c <= '\r')), ("upper", char.IsAsciiLetterUpper), ("xdigit", char.IsAsciiHexDigit),
        ];
        foreach ((string name, Func<char, bool> test) in classes)
        {
            var set = new bool[256];
            for (int c = 0; c < 128; c++)
            {
                set[c] = test((char)c);
            }

            env.PushObject(L, new LpegPattern { Op = LpegOp.Set, Set = set });
            RawSetField(L, -2, name);
        }

        return 1;
    }
}
