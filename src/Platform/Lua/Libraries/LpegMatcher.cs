using System.Runtime.CompilerServices;
using static Platform.Lua.Internal.LuaNative;

namespace Platform.Lua.Libraries;

/// <summary>A capture that matched: its node, the subject range and the captures matched inside it.</summary>
internal sealed class LpegCap
{
    public required LpegPattern Node { get; init; }

    public int Start { get; init; }

    public int End { get; init; }

    public List<LpegCap>? Children { get; init; }

    /// <summary>The values a match-time capture's function returned after its first result.</summary>
    public LuaValues? Extra { get; init; }
}

/// <summary>
/// Matches a pattern tree against a subject with PEG semantics (ordered, committed choice; greedy possessive
/// repetition), then evaluates the captures onto the Lua stack.
/// </summary>
internal sealed unsafe class LpegMatcher
{
    private readonly LuaEnv _env;
    private readonly nint _L;
    private readonly byte[] _s;
    private readonly int _argBase;
    private readonly int _argCount;
    private readonly List<Dictionary<object, LpegPattern>> _grammars = new();
    private readonly List<(List<LpegCap> List, int Index)> _frames = new();

    public LpegMatcher(LuaEnv env, nint L, byte[] subject, int argBase, int argCount)
    {
        _env = env;
        _L = L;
        _s = subject;
        _argBase = argBase;
        _argCount = argCount;
    }

    public int Match(LpegPattern p, int i, List<LpegCap> caps)
    {
        Deeper();
        switch (p.Op)
        {
            case LpegOp.Any:
                return _s.Length - i >= p.N ? i + p.N : -1;
            case LpegOp.NotAny:
                return _s.Length - i < p.N ? i : -1;
            case LpegOp.Literal:
                return _s.AsSpan(i).StartsWith(p.Literal) ? i + p.Literal.Length : -1;
            case LpegOp.Set:
                return i < _s.Length && p.Set![_s[i]] ? i + 1 : -1;
            case LpegOp.True:
                return i;
            case LpegOp.False:
                return -1;
            case LpegOp.Seq:
                foreach (LpegPattern item in p.Items)
                {
                    i = Match(item, i, caps);
                    if (i < 0)
                    {
                        return -1;
                    }
                }

                return i;
            case LpegOp.Choice:
                {
                    int mark = caps.Count;
                    foreach (LpegPattern item in p.Items)
                    {
                        int r = Match(item, i, caps);
                        if (r >= 0)
                        {
                            return r;
                        }

                        Truncate(caps, mark);
                    }

                    return -1;
                }

            case LpegOp.Repeat:
                return MatchRepeat(p, i, caps);
            case LpegOp.Not:
                {
                    int mark = caps.Count;
                    int r = Match(p.Inner, i, caps);
                    Truncate(caps, mark);
                    return r < 0 ? i : -1;
                }

            case LpegOp.And:
                {
                    int mark = caps.Count;
                    int r = Match(p.Inner, i, caps);
                    if (r < 0)
                    {
                        Truncate(caps, mark);
                        return -1;
                    }

                    return i;
                }

            case LpegOp.Behind:
                {
                    int n = p.Inner.FixedLength();
                    if (i < n)
                    {
                        return -1;
                    }

                    return Match(p.Inner, i - n, caps) >= 0 ? i : -1;
                }

            case LpegOp.Grammar:
                {
                    _grammars.Add(p.Rules!);
                    int r = Match(p.Rules![p.Initial!], i, caps);
                    _grammars.RemoveAt(_grammars.Count - 1);
                    return r;
                }

            case LpegOp.Ref:
                return MatchRef(p, i, caps);
            default:
                return MatchCapture(p, i, caps);
        }
    }

    private int MatchRepeat(LpegPattern p, int i, List<LpegCap> caps)
    {
        int start = caps.Count;
        if (p.N >= 0)
        {
            int count = 0;
            while (true)
            {
                int mark = caps.Count;
                int r = Match(p.Inner, i, caps);
                if (r < 0)
                {
                    Truncate(caps, mark);
                    break;
                }

                count++;
                if (r == i)
                {
                    // A body that matched without consuming would loop for ever.
                    break;
                }

                i = r;
            }

            if (count < p.N)
            {
                Truncate(caps, start);
                return -1;
            }

            return i;
        }

        for (int k = 0; k < -p.N; k++)
        {
            int mark = caps.Count;
            int r = Match(p.Inner, i, caps);
            if (r < 0)
            {
                Truncate(caps, mark);
                break;
            }

            i = r;
        }

        return i;
    }

    private int MatchRef(LpegPattern p, int i, List<LpegCap> caps)
    {
        if (_grammars.Count == 0)
        {
            throw new LuaRuntimeException($"rule '{p.Key}' used outside a grammar");
        }


        // A rule runs with only the grammars that enclose its own grammar visible.
        Dictionary<object, LpegPattern> rules = _grammars[^1];
        if (!rules.TryGetValue(p.Key!, out LpegPattern? rule))
        {
            throw new LuaRuntimeException($"rule '{p.Key}' undefined in given grammar");
        }

        return Match(rule, i, caps);
    }

    /// <summary>Raises a Lua error instead of overflowing the thread's stack on deep nesting or left recursion.</summary>
    internal static void Deeper()
    {
        if (!RuntimeHelpers.TryEnsureSufficientExecutionStack())
        {
            throw new LuaRuntimeException("pattern nesting too deep (left-recursive rule?)");
        }
    }

    private int MatchCapture(LpegPattern p, int i, List<LpegCap> caps)
    {
        var inner = new List<LpegCap>();
        int r = Match(p.Inner, i, inner);
        if (r < 0)
        {
            return -1;
        }

        if (p.Capture != LpegCapture.MatchTime)
        {
            caps.Add(new LpegCap { Node = p, Start = i, End = r, Children = inner });
            return r;
        }

        // Match-time: the inner captures are evaluated now and handed to the function with the position.
        int top = lua_gettop(_L);
        lua_checkstack(_L, 8);
        p.Values!.PushValue(_L, 1);
        PushBytes(_L, _s);
        lua_pushinteger(_L, r + 1);
        int n = PushValuesOrWhole(new LpegCap { Node = p, Start = i, End = r, Children = inner });
        if (lua_pcallk(_L, 2 + n, LUA_MULTRET, 0, 0, 0) != LUA_OK)
        {
            string message = ToDisplayString(_L, -1);
            lua_settop(_L, top);
            throw new LuaRuntimeException(message);
        }

        int results = lua_gettop(_L) - top;
        int next;
        if (results == 0 || lua_type(_L, top + 1) == TNIL || (lua_type(_L, top + 1) == TBOOLEAN && lua_toboolean(_L, top + 1) == 0))
        {
            lua_settop(_L, top);
            return -1;
        }

        if (lua_type(_L, top + 1) == TNUMBER)
        {
            long pos = lua_tointegerx(_L, top + 1, null) - 1;
            if (pos < r || pos > _s.Length)
            {
                lua_settop(_L, top);
                throw new LuaRuntimeException("invalid position returned by match-time capture");
            }

            next = (int)pos;
        }
        else
        {
            next = r;
        }

        LuaValues? extra = null;
        if (results > 1)
        {
            lua_createtable(_L, results - 1, 0);
            for (int k = 2; k <= results; k++)
            {
                lua_pushvalue(_L, top + k);
                lua_rawseti(_L, -2, k - 1);
            }

            extra = new LuaValues(_env, _L, -1, results - 1);
        }

        lua_settop(_L, top);
        caps.Add(new LpegCap { Node = p, Start = i, End = next, Extra = extra });
        return next;
    }

    private static void Truncate(List<LpegCap> caps, int count)
    {
        if (caps.Count > count)
        {
            caps.RemoveRange(count, caps.Count - count);
        }
    }

    /// <summary>Pushes the values of all captures of <paramref name="list"/>; when there are none, pushes nothing.</summary>
    public int PushList(List<LpegCap> list)
    {
        int total = 0;
        for (int k = 0; k < list.Count; k++)
        {
            total += PushCap(list, k);
        }

        return total;
    }

    /// <summary>The values of the nested captures, or the whole match when there are none.</summary>
    private int PushValuesOrWhole(LpegCap c)
    {
        int n = PushList(c.Children!);
        if (n == 0)
        {
            PushBytes(_L, _s.AsSpan(c.Start, c.End - c.Start));
            n = 1;
        }

        return n;
    }

    private int PushCap(List<LpegCap> list, int index)
    {
        LpegCap c = list[index];
        LpegPattern node = c.Node;
        Deeper();
        if (lua_checkstack(_L, 8) == 0)
        {
            throw new LuaRuntimeException("too many captures");
        }

        _frames.Add((list, index));
        try
        {
            switch (node.Capture)
            {
                case LpegCapture.Simple:
                    PushBytes(_L, _s.AsSpan(c.Start, c.End - c.Start));
                    return 1 + PushList(c.Children!);
                case LpegCapture.Const:
                    for (int k = 1; k <= node.Values!.Count; k++)
                    {
                        node.Values.PushValue(_L, k);
                    }

                    return node.Values.Count;
                case LpegCapture.Position:
                    lua_pushinteger(_L, c.Start + 1);
                    return 1;
                case LpegCapture.Arg:
                    if (node.N > _argCount)
                    {
                        throw new LuaRuntimeException($"reference to absent extra argument #{node.N}");
                    }

                    lua_pushvalue(_L, _argBase + node.N - 1);
                    return 1;
                case LpegCapture.Group:
                    return node.Key is null ? PushValuesOrWhole(c) : 0;
                case LpegCapture.Back:
                    return PushBack(node.Key!);
                case LpegCapture.Table:
                    return PushTable(c);
                case LpegCapture.Subst:
                    return PushSubst(c);
                case LpegCapture.Fold:
                    return PushFold(c);
                case LpegCapture.String:
                    return PushStringCapture(c);
                case LpegCapture.Number:
                    {
                        int top = lua_gettop(_L);
                        int n = PushValuesOrWhole(c);
                        if (node.N == 0)
                        {
                            lua_settop(_L, top);
                            return 0;
                        }

                        if (node.N > n)
                        {
                            lua_settop(_L, top);
                            throw new LuaRuntimeException($"no capture '{node.N}'");
                        }

                        lua_copy(_L, top + node.N, top + 1);
                        lua_settop(_L, top + 1);
                        return 1;
                    }

                case LpegCapture.Query:
                    {
                        int top = lua_gettop(_L);
                        PushValuesOrWhole(c);
                        lua_settop(_L, top + 1);
                        node.Values!.PushValue(_L, 1);
                        lua_pushvalue(_L, top + 1);
                        lua_rawget(_L, -2);
                        if (lua_type(_L, -1) == TNIL)
                        {
                            lua_settop(_L, top);
                            return 0;
                        }

                        lua_copy(_L, -1, top + 1);
                        lua_settop(_L, top + 1);
                        return 1;
                    }

                case LpegCapture.Function:
                    {
                        int top = lua_gettop(_L);
                        node.Values!.PushValue(_L, 1);
                        int n = PushValuesOrWhole(c);
                        Call(top, n);
                        return lua_gettop(_L) - top;
                    }

                case LpegCapture.MatchTime:
                    if (c.Extra is null)
                    {
                        return 0;
                    }

                    for (int k = 1; k <= c.Extra.Count; k++)
                    {
                        c.Extra.PushValue(_L, k);
                    }

                    return c.Extra.Count;
                default:
                    return 0;
            }
        }
        finally
        {
            _frames.RemoveAt(_frames.Count - 1);
        }
    }

    private void Call(int top, int nargs)
    {
        if (lua_pcallk(_L, nargs, LUA_MULTRET, 0, 0, 0) != LUA_OK)
        {
            string message = ToDisplayString(_L, -1);
            lua_settop(_L, top);
            throw new LuaRuntimeException(message);
        }
    }

    private int PushBack(object name)
    {
        // The most recent complete outermost group with that name: earlier siblings, then the enclosing levels.
        for (int f = _frames.Count - 1; f >= 0; f--)
        {
            (List<LpegCap> list, int index) = _frames[f];
            for (int k = index - 1; k >= 0; k--)
            {
                LpegCap g = list[k];
                if (g.Node.Capture == LpegCapture.Group && Equals(g.Node.Key, name))
                {
                    return PushValuesOrWhole(g);
                }
            }
        }

        throw new LuaRuntimeException($"back reference '{name}' not found");
    }

    private int PushTable(LpegCap c)
    {
        lua_createtable(_L, 0, 0);
        int t = lua_gettop(_L);
        long next = 1;
        List<LpegCap> children = c.Children!;
        for (int k = 0; k < children.Count; k++)
        {
            LpegCap child = children[k];
            if (child.Node.Capture == LpegCapture.Group && child.Node.Key is { } key)
            {
                _frames.Add((children, k));
                int n = PushValuesOrWhole(child);
                _frames.RemoveAt(_frames.Count - 1);
                if (n > 0)
                {
                    lua_settop(_L, t + 1);
                    PushKey(key);
                    lua_insert(_L, -2);
                    lua_rawset(_L, t);
                }

                lua_settop(_L, t);
                continue;
            }

            int m = PushCap(children, k);
            for (int v = 0; v < m; v++)
            {
                lua_pushvalue(_L, t + 1 + v);
                lua_rawseti(_L, t, next++);
            }

            lua_settop(_L, t);
        }

        return 1;
    }

    private void PushKey(object key)
    {
        if (key is long l)
        {
            lua_pushinteger(_L, l);
        }
        else
        {
            Internal.LuaNative.PushString(_L, (string)key);
        }
    }

    private int PushSubst(LpegCap c)
    {
        var b = new ByteBuilder(c.End - c.Start + 16);
        int pos = c.Start;
        List<LpegCap> children = c.Children!;
        for (int k = 0; k < children.Count; k++)
        {
            LpegCap child = children[k];
            b.Append(_s.AsSpan(pos, child.Start - pos));
            int top = lua_gettop(_L);
            int n = PushCap(children, k);
            if (n == 0 || lua_type(_L, top + 1) == TNIL || (lua_type(_L, top + 1) == TBOOLEAN && lua_toboolean(_L, top + 1) == 0))
            {
                b.Append(_s.AsSpan(child.Start, child.End - child.Start));
            }
            else if (lua_type(_L, top + 1) is TSTRING or TNUMBER)
            {
                b.Append(ToSpan(_L, top + 1));
            }
            else
            {
                string type = TypeName(lua_type(_L, top + 1));
                lua_settop(_L, top);
                throw new LuaRuntimeException($"invalid replacement value (a {type})");
            }

            lua_settop(_L, top);
            pos = child.End;
        }

        b.Append(_s.AsSpan(pos, c.End - pos));
        PushBytes(_L, b.Span);
        return 1;
    }

    private int PushFold(LpegCap c)
    {
        List<LpegCap> children = c.Children!;
        int top = lua_gettop(_L);
        int n = children.Count == 0 ? 0 : PushCap(children, 0);
        if (n == 0)
        {
            lua_settop(_L, top);
            throw new LuaRuntimeException("no initial value");
        }

        lua_settop(_L, top + 1);
        for (int k = 1; k < children.Count; k++)
        {
            c.Node.Values!.PushValue(_L, 1);
            lua_insert(_L, top + 1);
            int m = PushCap(children, k);
            if (lua_pcallk(_L, 1 + m, 1, 0, 0, 0) != LUA_OK)
            {
                string message = ToDisplayString(_L, -1);
                lua_settop(_L, top);
                throw new LuaRuntimeException(message);
            }
        }

        return 1;
    }

    private int PushStringCapture(LpegCap c)
    {
        int top = lua_gettop(_L);
        int n = PushList(c.Children!);
        ReadOnlySpan<byte> whole = _s.AsSpan(c.Start, c.End - c.Start);
        c.Node.Values!.PushValue(_L, 1);
        byte[] format = ToSpan(_L, -1).ToArray();
        lua_settop(_L, -2);
        var b = new ByteBuilder(format.Length + whole.Length);
        for (int k = 0; k < format.Length; k++)
        {
            byte ch = format[k];
            if (ch != '%')
            {
                b.Append(ch);
                continue;
            }

            k++;
            if (k >= format.Length || format[k] is < (byte)'0' or > (byte)'9')
            {
                if (k < format.Length && format[k] == '%')
                {
                    b.Append((byte)'%');
                    continue;
                }

                lua_settop(_L, top);
                throw new LuaRuntimeException("invalid use of '%' in replacement string");
            }

            int d = format[k] - '0';
            if (d == 0 || (d == 1 && n == 0))
            {
                b.Append(whole);
            }
            else if (d > n)
            {
                lua_settop(_L, top);
                throw new LuaRuntimeException($"invalid capture index %{d} in replacement string");
            }
            else if (lua_type(_L, top + d) is TSTRING or TNUMBER)
            {
                b.Append(ToSpan(_L, top + d));
            }
            else
            {
                string type = TypeName(lua_type(_L, top + d));
                lua_settop(_L, top);
                throw new LuaRuntimeException($"invalid capture value (a {type})");
            }
        }

        lua_settop(_L, top);
        PushBytes(_L, b.Span);
        return 1;
    }
}
