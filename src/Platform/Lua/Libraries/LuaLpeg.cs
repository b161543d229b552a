using static Platform.Lua.Internal.LuaNative;

namespace Platform.Lua.Libraries;

/// <summary>
/// The pattern-matching library "lpeg": P, S, R, V, B, C, Cc, Cp, Cs, Ct, Cg, Cb, Cf, Cmt, Carg, the operators
/// + * - ^ / # and unary minus on patterns, <c>match</c> (also as <c>p:match</c>), <c>type</c>, <c>locale</c>,
/// <c>setmaxstack</c>.
/// </summary>
internal static unsafe class LuaLpeg
{
    private const string Version = "1.0.2";

    /// <summary>Per-state settings and the matchers free for reuse (a capture callback may match again).</summary>
    private sealed class State
    {
        public int MaxStack = 400;
        public readonly Stack<LpegMatcher> Free = new();
    }

    public static void Push(LuaEnv env, nint L)
    {
        var state = new State();
        var fns = new ScriptFunctions(env, L);
        new LuaClassBuilder<LpegPattern>(env, null, "lpeg.Pattern").Build();
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, env.ClassOf(typeof(LpegPattern)).MetaRef);
        int mt = lua_gettop(L);
        fns.Set(L, mt, "__add", (e, S) => Push(e, S, LpegPattern.Choice(ToPattern(e, S, 1), ToPattern(e, S, 2))));
        fns.Set(L, mt, "__mul", (e, S) => Push(e, S, LpegPattern.Seq(ToPattern(e, S, 1), ToPattern(e, S, 2))));
        fns.Set(L, mt, "__sub", (e, S) => Push(e, S, LpegPattern.Difference(ToPattern(e, S, 1), ToPattern(e, S, 2))));
        fns.Set(L, mt, "__unm", (e, S) => Push(e, S, LpegPattern.Of(LpegOp.Not, ToPattern(e, S, 1))));
        fns.Set(L, mt, "__len", (e, S) => Push(e, S, LpegPattern.Of(LpegOp.And, ToPattern(e, S, 1))));
        fns.Set(L, mt, "__pow", (e, S) => Push(e, S, Repeat(e, S)));
        fns.Set(L, mt, "__div", (e, S) => Divide(e, S));
        fns.Set(L, mt, "__tostring", (_, S) => Str(S, $"lpeg-pattern: 0x{(nint)lua_touserdata(S, 1):x}"));

        // Patterns index a plain method table, like the C library's.
        lua_createtable(L, 0, 1);
        fns.Set(L, -1, "match", (e, S) => Match(e, S, state));
        SetField(L, mt, "__index");
        lua_settop(L, top);

        fns.NewLib(
            L,
            ("P", (e, S) => Push(e, S, ToPattern(e, S, 1))),
            ("S", (e, S) => Push(e, S, SetOf(LuaLib.CheckBytes(S, 1, "S")))),
            ("R", (e, S) => Push(e, S, Range(S))),
            ("V", (e, S) => Push(e, S, new LpegPattern { Op = LpegOp.Ref, Key = RuleKey(S, 1, "V") })),
            ("B", (e, S) => Push(e, S, Behind(e, S))),
            ("C", (e, S) => Push(e, S, LpegPattern.Cap(LpegCapture.Simple, ToPattern(e, S, 1)))),
            ("Cc", (e, S) => Push(e, S, LpegPattern.Cap(LpegCapture.Const, LpegPattern.TruePattern, Values(e, S, 1, lua_gettop(S))))),
            ("Cp", (e, S) => Push(e, S, LpegPattern.Cap(LpegCapture.Position, LpegPattern.TruePattern))),
            ("Cs", (e, S) => Push(e, S, LpegPattern.Cap(LpegCapture.Subst, ToPattern(e, S, 1)))),
            ("Ct", (e, S) => Push(e, S, LpegPattern.Cap(LpegCapture.Table, ToPattern(e, S, 1)))),
            ("Cg", (e, S) => Push(e, S, LpegPattern.Cap(LpegCapture.Group, ToPattern(e, S, 1), lua_type(S, 2) <= TNIL ? null : Values(e, S, 2, 2)))),
            ("Cb", (e, S) => Push(e, S, LpegPattern.Cap(LpegCapture.Back, LpegPattern.TruePattern, AnyValue(e, S, "Cb")))),
            ("Cf", (e, S) => Push(e, S, LpegPattern.Cap(LpegCapture.Fold, ToPattern(e, S, 1), FunctionValue(e, S, 2, "Cf")))),
            ("Cmt", (e, S) => Push(e, S, LpegPattern.Cap(LpegCapture.MatchTime, ToPattern(e, S, 1), FunctionValue(e, S, 2, "Cmt")))),
            ("Carg", (e, S) => Push(e, S, LpegPattern.Cap(LpegCapture.Arg, LpegPattern.TruePattern, n: ArgIndex(S)))),
            ("match", (e, S) => Match(e, S, state)),
            ("type", (e, S) => TypeOf(e, S)),
            ("version", (e, S) => Str(S, Version)),
            ("setmaxstack", (e, S) => SetMaxStack(S, state)),
            ("locale", (e, S) => Locale(e, S)),
            ("ptree", (e, S) => Print(e, S, LpegDump.Tree(ToPattern(e, S, 1)))),
            ("pcode", (e, S) => Print(e, S, LpegDump.Code(Compiled(e, S, ToPattern(e, S, 1))))));
    }

    private static int Str(nint L, string s)
    {
        PushString(L, s);
        return 1;
    }

    /// <summary>Writes <paramref name="text"/> through the script's print, line by line.</summary>
    private static int Print(LuaEnv env, nint L, string text)
    {
        lua_settop(L, 0);
        foreach (string line in text.TrimEnd('\n').Split('\n'))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
            GetField(L, -1, "print");
            PushString(L, line);
            if (lua_pcallk(L, 1, 0, 0, 0, 0) != LUA_OK)
            {
                lua_copy(L, -1, 1);
                throw new LuaErrorValueException(1);
            }

            lua_settop(L, 0);
        }

        return 0;
    }

    private static LpegProgram Compiled(LuaEnv env, nint L, LpegPattern p) => p.Program ??= LpegProgram.Compile(env, L, p);

    private static int Push(LuaEnv env, nint L, LpegPattern p)
    {
        env.PushObject(L, p);
        return 1;
    }

    /// <summary>How a rule key shows in messages.</summary>
    internal static string KeyText(object key) => key switch
    {
        double d => LuaLib.FormatG(d, 14),
        bool b => b ? "true" : "false",
        _ => key.ToString()!,
    };

    private static LpegPattern ToPattern(LuaEnv env, nint L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case TUSERDATA when env.ToObject(L, idx) is LpegPattern p:
                return p;
            case TSTRING:
                return new LpegPattern { Op = LpegOp.Literal, Literal = ToSpan(L, idx).ToArray() };
            case TNUMBER:
                long n = lua_isinteger(L, idx) != 0 ? lua_tointegerx(L, idx, null) : LuaLib.CheckInteger(L, idx, "P");
                return n >= 0 ? new LpegPattern { Op = LpegOp.Any, N = (int)Math.Min(n, int.MaxValue) } : new LpegPattern { Op = LpegOp.NotAny, N = (int)Math.Min(-n, int.MaxValue) };
            case TBOOLEAN:
                return lua_toboolean(L, idx) != 0 ? LpegPattern.TruePattern : LpegPattern.FalsePattern;
            case TTABLE:
                return Grammar(env, L, idx);
            case TFUNCTION:
                return LpegPattern.Cap(LpegCapture.MatchTime, LpegPattern.TruePattern, FunctionValue(env, L, idx, "P"));
            default:
                throw LuaLib.TypeError(L, idx, "P", "lpeg-pattern");
        }
    }

    private static LpegPattern Repeat(LuaEnv env, nint L)
    {
        LpegPattern p = ToPattern(env, L, 1);
        long n = LuaLib.CheckInteger(L, 2, "pow");
        if (n >= 0 && p.Nullable())
        {
            throw new LuaRuntimeException("loop body may accept empty string");
        }

        return LpegPattern.Of(LpegOp.Repeat, p, (int)Math.Clamp(n, -100_000, 100_000));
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

    /// <summary>A rule key: strings, numbers (integral floats as integers) and booleans.</summary>
    private static object RuleKey(nint L, int idx, string fname)
    {
        switch (lua_type(L, idx))
        {
            case TNONE:
            case TNIL:
                throw LuaLib.ArgError(idx, fname, "non-nil value expected");
            default:
                return KeyOf(L, idx) ?? throw LuaLib.ArgError(idx, fname, "rule names must be strings, numbers or booleans");
        }
    }

    private static object? KeyOf(nint L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case TSTRING:
                return ToStringValue(L, idx)!;
            case TNUMBER:
                if (lua_isinteger(L, idx) != 0)
                {
                    return lua_tointegerx(L, idx, null);
                }

                double d = lua_tonumberx(L, idx, null);
                return d == Math.Floor(d) && Math.Abs(d) < 9.2e18 ? (object)(long)d : d;
            case TBOOLEAN:
                return lua_toboolean(L, idx) != 0;
            default:
                return null;
        }
    }

    private static int ArgIndex(nint L)
    {
        long n = LuaLib.CheckInteger(L, 1, "Carg");
        if (n < 1 || n > short.MaxValue)
        {
            throw LuaLib.ArgError(1, "Carg", "invalid argument index");
        }

        return (int)n;
    }

    private const int MaxBehind = 255;

    private static LpegPattern Behind(LuaEnv env, nint L)
    {
        LpegPattern p = ToPattern(env, L, 1);
        if (p.FixedLength() < 0)
        {
            throw LuaLib.ArgError(1, "B", "pattern may not have fixed length");
        }

        if (p.HasCaptures())
        {
            throw LuaLib.ArgError(1, "B", "pattern have captures");
        }

        if (p.FixedLength() > MaxBehind)
        {
            throw LuaLib.ArgError(1, "B", "pattern too long to look behind");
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

    private static LuaValues AnyValue(LuaEnv env, nint L, string fname)
    {
        if (lua_type(L, 1) == TNONE)
        {
            throw LuaLib.ArgError(1, fname, "value expected");
        }

        return Values(env, L, 1, 1);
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
        LpegPattern p = ToPattern(env, L, 1);
        switch (lua_type(L, 2))
        {
            case TSTRING:
                return Push(env, L, LpegPattern.Cap(LpegCapture.String, p, Values(env, L, 2, 2)));
            case TNUMBER:
                long n = LuaLib.CheckInteger(L, 2, "div");
                if (n < 0 || n > short.MaxValue)
                {
                    throw LuaLib.ArgError(1, "div", "invalid number");
                }

                return Push(env, L, LpegPattern.Cap(LpegCapture.Number, p, n: (int)n));
            case TTABLE:
                return Push(env, L, LpegPattern.Cap(LpegCapture.Query, p, Values(env, L, 2, 2)));
            case TFUNCTION:
                return Push(env, L, LpegPattern.Cap(LpegCapture.Function, p, Values(env, L, 2, 2)));
            default:
                throw LuaLib.ArgError(2, "div", "invalid replacement value");
        }
    }

    private static LpegPattern Grammar(LuaEnv env, nint L, int idx)
    {
        LpegMatcher.Deeper();
        idx = lua_absindex(L, idx);
        var rules = new List<KeyValuePair<object, LpegPattern>>();
        // Entry 1 names the initial rule (a string or number), or is the initial rule itself.
        lua_rawgeti(L, idx, 1);
        bool named = lua_type(L, -1) is TSTRING or TNUMBER;
        object initial = named ? KeyOf(L, -1)! : 1L;
        if (named)
        {
            lua_pushvalue(L, -1);
            lua_rawget(L, idx);
        }
        else
        {
            lua_pushinteger(L, 1);
            lua_insert(L, -2);
        }

        if (lua_type(L, -1) != TUSERDATA || env.ToObject(L, -1) is not LpegPattern)
        {
            throw new LuaRuntimeException(lua_type(L, -1) == TNIL ? "grammar has no initial rule" : $"initial rule '{ToDisplayString(L, -2)}' is not a pattern");
        }

        lua_settop(L, -3);
        lua_pushvalue(L, idx);
        lua_pushnil(L);

        int table = lua_gettop(L) - 1;
        while (lua_next(L, table) != 0)
        {
            bool isName = named && lua_type(L, -2) == TNUMBER && lua_isinteger(L, -2) != 0 && lua_tointegerx(L, -2, null) == 1;
            object? key = KeyOf(L, -2);
            if (!isName && key is not null)
            {
                if (lua_type(L, -1) != TUSERDATA || env.ToObject(L, -1) is not LpegPattern rule)
                {
                    throw new LuaRuntimeException(key.Equals(initial) ? $"initial rule '{KeyText(key)}' is not a pattern" : $"rule '{KeyText(key)}' is not a pattern");
                }

                rules.Add(new(key, rule));
            }

            lua_settop(L, -2);
        }

        lua_settop(L, table - 1);
        if (!rules.Exists(r => r.Key.Equals(initial)))
        {
            throw new LuaRuntimeException("grammar has no initial rule");
        }

        // The initial rule goes first, the others in table order.
        int first = rules.FindIndex(r => r.Key.Equals(initial));
        KeyValuePair<object, LpegPattern> start = rules[first];
        rules.RemoveAt(first);
        rules.Insert(0, start);
        var g = new LpegPattern { Op = LpegOp.Grammar, Rules = rules, Initial = initial };
        foreach (KeyValuePair<object, LpegPattern> rule in rules)
        {
            CheckRefs(rule.Value, g, 0);
        }

        foreach (KeyValuePair<object, LpegPattern> rule in rules)
        {
            var path = new List<object> { rule.Key };
            LeftRecursion(rule.Value, g, path);
        }

        foreach (KeyValuePair<object, LpegPattern> rule in rules)
        {
            if (HasEmptyLoop(rule.Value, g, 0))
            {
                throw new LuaRuntimeException($"empty loop in rule '{KeyText(rule.Key)}'");
            }
        }

        return g;
    }

    private static void CheckRefs(LpegPattern p, LpegPattern g, int depth)
    {
        if (depth > 200 || p.Op == LpegOp.Grammar)
        {
            return;
        }

        if (p.Op == LpegOp.Ref && g.Rule(p.Key!) is null)
        {
            throw new LuaRuntimeException($"rule '{KeyText(p.Key!)}' undefined in given grammar");
        }

        foreach (LpegPattern item in p.Items)
        {
            CheckRefs(item, g, depth + 1);
        }
    }

    /// <summary>Refuses a rule that can reach itself without consuming input; returns whether <paramref name="p"/> may match empty.</summary>
    private static bool LeftRecursion(LpegPattern p, LpegPattern g, List<object> path)
    {
        if (path.Count > 200)
        {
            return false;
        }

        switch (p.Op)
        {
            case LpegOp.Ref:
                if (path.Contains(p.Key!))
                {
                    throw new LuaRuntimeException($"rule '{KeyText(p.Key!)}' may be left recursive");
                }

                path.Add(p.Key!);
                bool nullable = LeftRecursion(g.Rule(p.Key!)!, g, path);
                path.RemoveAt(path.Count - 1);
                return nullable;
            case LpegOp.Seq:
                foreach (LpegPattern item in p.Items)
                {
                    if (!LeftRecursion(item, g, path))
                    {
                        return false;
                    }
                }

                return true;
            case LpegOp.Choice:
                bool any = false;
                foreach (LpegPattern item in p.Items)
                {
                    any |= LeftRecursion(item, g, path);
                }

                return any;
            case LpegOp.Repeat:
                return LeftRecursion(p.Inner, g, path) || p.N <= 0;
            case LpegOp.Not:
            case LpegOp.And:
                LeftRecursion(p.Inner, g, path);
                return true;
            case LpegOp.Capture:
                return LeftRecursion(p.Inner, g, path);
            default:
                return p.Nullable(g);
        }
    }

    private static bool HasEmptyLoop(LpegPattern p, LpegPattern g, int depth)
    {
        if (depth > 200 || p.Op is LpegOp.Grammar or LpegOp.Ref)
        {
            return false;
        }

        if (p.Op == LpegOp.Repeat && p.N >= 0 && p.Inner.Nullable(g))
        {
            return true;
        }

        return Array.Exists(p.Items, item => HasEmptyLoop(item, g, depth + 1));
    }

    private static int Match(LuaEnv env, nint L, State state)
    {
        LpegPattern p = ToPattern(env, L, 1);
        int t = lua_type(L, 2);
        if (t != TSTRING && t != TNUMBER)
        {
            throw LuaLib.TypeError(L, 2, "match", "string");
        }

        nuint len;
        byte* s = lua_tolstring(L, 2, &len);
        long init = LuaLib.OptInteger(L, 3, "match", 1);
        int start = init > 0 ? (int)Math.Min(init - 1, (long)len) : (int)Math.Max((long)len + init, 0);
        int top = lua_gettop(L);
        p.Program ??= LpegProgram.Compile(env, L, p);

        // Two slots above the arguments: a failing callback's error value, then the match-time values.
        lua_settop(L, top + 2);
        LpegMatcher m = state.Free.Count > 0 ? state.Free.Pop() : new LpegMatcher();
        try
        {
            return m.Run(L, p.Program, s, (int)len, start, 2, 4, Math.Max(0, top - 3), top + 1, state.MaxStack);
        }
        finally
        {
            state.Free.Push(m);
        }
    }

    private static int SetMaxStack(nint L, State state)
    {
        long n = LuaLib.CheckInteger(L, 1, "setmaxstack");
        if (n <= 0 || n > int.MaxValue)
        {
            throw LuaLib.ArgError(1, "setmaxstack", "out of range");
        }

        state.MaxStack = (int)n;
        return 0;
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
        if (lua_type(L, 1) <= TNIL)
        {
            lua_createtable(L, 0, 11);
        }
        else
        {
            LuaLib.CheckTable(L, 1, "locale");
            lua_settop(L, 1);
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
