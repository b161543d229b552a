using System.Numerics;
using System.Runtime.CompilerServices;
using static Platform.Lua.Internal.LuaNative;

namespace Platform.Lua.Libraries;

/// <summary>
/// A capture mark: open (<see cref="Siz"/> 0) until its close mark follows, or complete over
/// <see cref="Siz"/> - 1 bytes from <see cref="S"/>.
/// </summary>
internal struct LpegCap
{
    public int S;
    public int Siz;
    public LpegCapture Kind;
    public int K;
    public int N;
}

/// <summary>
/// Runs an <see cref="LpegProgram"/> over a subject, then evaluates the capture marks onto the Lua stack. One
/// matcher serves one match at a time; its stacks are reused, so a match allocates only the values it returns.
/// </summary>
internal sealed unsafe class LpegMatcher
{
    private struct Frame
    {
        public int P;
        public int I;   // -1 for a call's return address
        public int Cap;
    }

    private Frame[] _stack = new Frame[32];
    private LpegCap[] _caps = new LpegCap[64];
    private int _capTop;

    private nint _L;
    private byte* _s;
    private int _len;
    private LpegProgram _prog = null!;
    private int _kt;        // stack index of the program's value table (0 when none)
    private int _subject;   // stack index of the subject string
    private int _argBase;
    private int _argCount;
    private int _errSlot;
    private int _dyn;       // stack index of the table of match-time values (0 until needed)
    private int _dynTop;
    private int _maxStack;

    // Text buffers of substitution and string captures, one per nesting level, reused across matches.
    private readonly List<ByteBuilder> _builders = new();
    private int _builderDepth;

    /// <summary>
    /// Matches and pushes the results; returns how many. <paramref name="errSlot"/> is a stack slot above the
    /// arguments where a failing callback's error value is left.
    /// </summary>
    public int Run(nint L, LpegProgram prog, byte* s, int len, int start, int subjectIndex, int argBase, int argCount, int errSlot, int maxStack)
    {
        _L = L;
        _prog = prog;
        _s = s;
        _len = len;
        _subject = subjectIndex;
        _argBase = argBase;
        _argCount = argCount;
        _errSlot = errSlot;
        _maxStack = maxStack;
        _dyn = 0;
        _dynTop = 0;
        _capTop = 0;
        _kt = 0;
        _builderDepth = 0;
        if (prog.Values is not null)
        {
            prog.Values.Push(L);
            _kt = lua_gettop(L);
        }

        int end = Execute(start);
        if (end < 0)
        {
            lua_pushnil(L);
            return 1;
        }

        int base0 = lua_gettop(L);
        int n = 0;
        int k = 0;
        while (k < _capTop)
        {
            Check(8);
            n += PushCapture(ref k);
        }

        if (n == 0)
        {
            lua_settop(L, base0);
            lua_pushinteger(L, end + 1);
            return 1;
        }

        return n;
    }

    /// <summary>Raises a Lua error instead of overflowing the thread's stack on deep nesting.</summary>
    internal static void Deeper()
    {
        if (!RuntimeHelpers.TryEnsureSufficientExecutionStack())
        {
            throw new LuaRuntimeException("pattern nesting too deep");
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool InSet(ulong[] sets, int set, byte c) => ((sets[(set * 4) + (c >> 6)] >> (c & 63)) & 1) != 0;

    private int Execute(int i)
    {
        LpegInstr[] code = _prog.Code;
        ulong[] sets = _prog.Sets;
        byte* s = _s;
        int len = _len;
        Frame[] stack = _stack;
        int sp = 0;
        int p = 0;
        while (true)
        {
            ref LpegInstr ins = ref code[p];
            switch (ins.Code)
            {
                case LpegCode.Char:
                    if (i < len && s[i] == ins.A)
                    {
                        i++;
                        p++;
                        continue;
                    }

                    goto fail;
                case LpegCode.Set:
                    if (i < len && InSet(sets, ins.A, s[i]))
                    {
                        i++;
                        p++;
                        continue;
                    }

                    goto fail;
                case LpegCode.Span:
                    {
                        int set = ins.A * 4;
                        while (i < len)
                        {
                            byte c = s[i];
                            if (((sets[set + (c >> 6)] >> (c & 63)) & 1) == 0)
                            {
                                break;
                            }

                            i++;
                        }

                        p++;
                        continue;
                    }

                case LpegCode.Any:
                    if (len - i >= ins.N)
                    {
                        i += ins.N;
                        p++;
                        continue;
                    }

                    goto fail;
                case LpegCode.NotAny:
                    if (len - i < ins.N)
                    {
                        p++;
                        continue;
                    }

                    goto fail;
                case LpegCode.String:
                    {
                        byte[] lit = _prog.Literals[ins.A];
                        if (len - i >= lit.Length && new ReadOnlySpan<byte>(s + i, lit.Length).SequenceEqual(lit))
                        {
                            i += lit.Length;
                            p++;
                            continue;
                        }

                        goto fail;
                    }

                case LpegCode.Behind:
                    if (i >= ins.N)
                    {
                        i -= ins.N;
                        p++;
                        continue;
                    }

                    goto fail;
                case LpegCode.TestSet:
                    if (i < len && InSet(sets, ins.A, s[i]))
                    {
                        p++;
                    }
                    else
                    {
                        p = ins.N;
                    }

                    continue;
                case LpegCode.Choice:
                    if (sp == stack.Length)
                    {
                        stack = Grow();
                    }

                    stack[sp++] = new Frame { P = ins.A, I = i, Cap = _capTop };
                    p++;
                    continue;
                case LpegCode.Call:
                    if (sp == stack.Length)
                    {
                        stack = Grow();
                    }

                    stack[sp++] = new Frame { P = p + 1, I = -1 };
                    p = ins.A;
                    continue;
                case LpegCode.Ret:
                    p = stack[--sp].P;
                    continue;
                case LpegCode.Jmp:
                    p = ins.A;
                    continue;
                case LpegCode.Commit:
                    sp--;
                    p = ins.A;
                    continue;
                case LpegCode.PartialCommit:
                    stack[sp - 1].I = i;
                    stack[sp - 1].Cap = _capTop;
                    p = ins.A;
                    continue;
                case LpegCode.BackCommit:
                    sp--;
                    i = stack[sp].I;
                    _capTop = stack[sp].Cap;
                    p = ins.A;
                    continue;
                case LpegCode.FailTwice:
                    sp--;
                    goto fail;
                case LpegCode.Fail:
                    goto fail;
                case LpegCode.End:
                    return i;
                case LpegCode.FullCapture:
                    AddCap(new LpegCap { S = i - ins.A, Siz = ins.A + 1, Kind = ins.Kind, K = ins.K, N = ins.N });
                    p++;
                    continue;
                case LpegCode.OpenCapture:
                    AddCap(new LpegCap { S = i, Kind = ins.Kind, K = ins.K, N = ins.N });
                    p++;
                    continue;
                case LpegCode.CloseCapture:
                    {
                        // A close right after its open (nothing captured inside) completes the open mark instead.
                        ref LpegCap last = ref _caps[_capTop - 1];
                        if (last.Siz == 0 && last.Kind != LpegCapture.Close)
                        {
                            last.Siz = i - last.S + 1;
                        }
                        else
                        {
                            AddCap(new LpegCap { S = i, Siz = 1, Kind = LpegCapture.Close });
                        }

                        p++;
                        continue;
                    }

                case LpegCode.CloseRunTime:
                    {
                        int r = RunTime(i);
                        if (r < 0)
                        {
                            goto fail;
                        }

                        i = r;
                        p++;
                        continue;
                    }

                default:
                    throw new InvalidOperationException("bad lpeg instruction");
            }

        fail:
            while (true)
            {
                if (sp == 0)
                {
                    return -1;
                }

                Frame f = stack[--sp];
                if (f.I >= 0)
                {
                    i = f.I;
                    _capTop = f.Cap;
                    p = f.P;
                    break;
                }
            }
        }
    }

    private Frame[] Grow()
    {
        if (_stack.Length >= _maxStack)
        {
            throw new LuaRuntimeException($"backtrack stack overflow (current limit is {_maxStack})");
        }

        Array.Resize(ref _stack, Math.Min(_stack.Length * 2, _maxStack));
        return _stack;
    }

    private void AddCap(LpegCap c)
    {
        if (_capTop == _caps.Length)
        {
            Array.Resize(ref _caps, _caps.Length * 2);
        }

        _caps[_capTop++] = c;
    }

    /// <summary>Calls a match-time capture's function; returns the new position or -1 when it refuses the match.</summary>
    private int RunTime(int i)
    {
        int open = _capTop - 1;
        int depth = 0;
        for (; open >= 0; open--)
        {
            ref LpegCap c = ref _caps[open];
            if (c.Kind == LpegCapture.Close)
            {
                depth++;
            }
            else if (c.Siz == 0)
            {
                if (depth == 0)
                {
                    break;
                }

                depth--;
            }
        }

        LpegCap cmt = _caps[open];
        int top = lua_gettop(_L);
        Check(4);
        lua_rawgeti(_L, _kt, cmt.K);
        lua_pushvalue(_L, _subject);
        lua_pushinteger(_L, i + 1);

        // Evaluate what was captured inside, as if the capture had closed here.
        AddCap(new LpegCap { S = i, Siz = 1, Kind = LpegCapture.Close });
        int k = open;
        int n = PushNested(ref k, i);
        Call(top, 2 + n);
        int results = lua_gettop(_L) - top;
        int next;
        int t = results == 0 ? TNIL : lua_type(_L, top + 1);
        if (t == TNIL || (t == TBOOLEAN && lua_toboolean(_L, top + 1) == 0))
        {
            lua_settop(_L, top);
            return -1;
        }

        if (t == TBOOLEAN)
        {
            next = i;
        }
        else
        {
            int isnum;
            long pos = t == TNUMBER ? lua_tointegerx(_L, top + 1, &isnum) - 1 : -1;
            if (t != TNUMBER || pos < i || pos > _len)
            {
                lua_settop(_L, top);
                throw new LuaRuntimeException("invalid position returned by match-time capture");
            }

            next = (int)pos;
        }

        _capTop = open;
        if (results > 1)
        {
            if (_dyn == 0)
            {
                // Kept below the values this match returns; the stack slot sits right above the error slot.
                lua_createtable(_L, results - 1, 0);
                lua_copy(_L, -1, _errSlot + 1);
                lua_settop(_L, -2);
                _dyn = _errSlot + 1;
            }

            for (int v = 2; v <= results; v++)
            {
                lua_pushvalue(_L, top + v);
                lua_rawseti(_L, _dyn, ++_dynTop);
            }

            AddCap(new LpegCap { S = cmt.S, Siz = next - cmt.S + 1, Kind = LpegCapture.Runtime, K = _dynTop - results + 2, N = results - 1 });
        }

        lua_settop(_L, top);
        return next;
    }

    private void Check(int n)
    {
        if (lua_checkstack(_L, n) == 0)
        {
            throw new LuaRuntimeException("too many captures");
        }
    }

    /// <summary>Calls the function below <paramref name="nargs"/> arguments above <paramref name="top"/>, keeping every result.</summary>
    private void Call(int top, int nargs)
    {
        if (lua_pcallk(_L, nargs, LUA_MULTRET, 0, 0, 0) != LUA_OK)
        {
            lua_copy(_L, -1, _errSlot);
            lua_settop(_L, top);
            throw new LuaErrorValueException(_errSlot);
        }
    }

    private void PushWhole(int from, int to) => PushBytes(_L, new ReadOnlySpan<byte>(_s + from, to - from));

    /// <summary>The subject position where the capture that ended just before mark <paramref name="k"/> closed.</summary>
    private int EndBefore(int k)
    {
        ref LpegCap last = ref _caps[k - 1];
        return last.Kind == LpegCapture.Close ? last.S : last.S + last.Siz - 1;
    }

    /// <summary>
    /// Pushes the values of the captures nested in the one at <paramref name="k"/> (or its whole match when they
    /// give none) and moves <paramref name="k"/> past it. <paramref name="openEnd"/> is unused for complete marks.
    /// </summary>
    private int PushNested(ref int k, int openEnd = 0)
    {
        ref LpegCap c = ref _caps[k];
        int start = c.S;
        if (c.Siz != 0)
        {
            k++;
            PushWhole(start, start + c.Siz - 1);
            return 1;
        }

        k++;
        int n = 0;
        while (_caps[k].Kind != LpegCapture.Close)
        {
            Check(8);
            n += PushCapture(ref k);
        }

        int end = _caps[k].S;
        k++;
        if (n == 0)
        {
            PushWhole(start, end);
            n = 1;
        }

        return n;
    }

    /// <summary>Moves <paramref name="k"/> past the capture at it without evaluating anything.</summary>
    private void Skip(ref int k)
    {
        if (_caps[k].Siz != 0)
        {
            k++;
            return;
        }

        k++;
        while (_caps[k].Kind != LpegCapture.Close)
        {
            Skip(ref k);
        }

        k++;
    }

    /// <summary>
    /// Pushes the values of the capture at <paramref name="k"/>. The caller has made room for a few values; kinds
    /// that push more, or collect the values of their children, make their own room.
    /// </summary>
    private int PushCapture(ref int k)
    {
        ref LpegCap c = ref _caps[k];
        if (c.Siz == 0)
        {
            // Captures nest as deep as the recursion of the grammar that made them.
            Deeper();
        }

        switch (c.Kind)
        {
            case LpegCapture.Simple:
                {
                    int at = k;
                    if (c.Siz != 0)
                    {
                        k++;
                        PushWhole(c.S, c.S + c.Siz - 1);
                        return 1;
                    }

                    // The whole match goes first; its end is known only after the nested captures.
                    lua_pushnil(_L);
                    int slot = lua_gettop(_L);
                    k++;
                    int n = 1;
                    while (_caps[k].Kind != LpegCapture.Close)
                    {
                        Check(8);
                        n += PushCapture(ref k);
                    }

                    PushWhole(_caps[at].S, _caps[k].S);
                    lua_copy(_L, -1, slot);
                    lua_settop(_L, -2);
                    k++;
                    return n;
                }

            case LpegCapture.Const:
                k++;
                Check(c.N);
                for (int v = 0; v < c.N; v++)
                {
                    lua_rawgeti(_L, _kt, c.K + v);
                }

                return c.N;
            case LpegCapture.Position:
                k++;
                lua_pushinteger(_L, c.S + 1);
                return 1;
            case LpegCapture.Arg:
                k++;
                if (c.N > _argCount)
                {
                    throw new LuaRuntimeException($"reference to absent extra argument #{c.N}");
                }

                lua_pushvalue(_L, _argBase + c.N - 1);
                return 1;
            case LpegCapture.Group:
                if (c.K != 0)
                {
                    Skip(ref k);
                    return 0;
                }

                return PushNested(ref k);
            case LpegCapture.Back:
                {
                    int group = FindBack(k, c.K);
                    k++;
                    return PushNested(ref group);
                }

            case LpegCapture.Table:
                return PushTable(ref k);
            case LpegCapture.Subst:
                return PushSubst(ref k);
            case LpegCapture.Fold:
                return PushFold(ref k);
            case LpegCapture.String:
                return PushStringCapture(ref k);
            case LpegCapture.Number:
                {
                    int top = lua_gettop(_L);
                    int idx = c.N;
                    int n = PushNested(ref k);
                    if (idx == 0)
                    {
                        lua_settop(_L, top);
                        return 0;
                    }

                    if (idx > n)
                    {
                        lua_settop(_L, top);
                        throw new LuaRuntimeException($"no capture '{idx}'");
                    }

                    lua_copy(_L, top + idx, top + 1);
                    lua_settop(_L, top + 1);
                    return 1;
                }

            case LpegCapture.Query:
                {
                    int top = lua_gettop(_L);
                    int key = c.K;
                    PushNested(ref k);
                    lua_settop(_L, top + 1);
                    Check(4);
                    lua_rawgeti(_L, _kt, key);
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
                    Check(8);
                    lua_rawgeti(_L, _kt, c.K);
                    int n = PushNested(ref k);
                    Call(top, n);
                    return lua_gettop(_L) - top;
                }

            case LpegCapture.Runtime:
                {
                    k++;
                    Check(c.N);
                    for (int v = 0; v < c.N; v++)
                    {
                        lua_rawgeti(_L, _dyn, c.K + v);
                    }

                    return c.N;
                }

            default:
                throw new InvalidOperationException("unexpected capture mark");
        }
    }

    /// <summary>
    /// The most recent complete group named like value <paramref name="name"/>, looking back from mark
    /// <paramref name="k"/> over earlier siblings and then outwards through the enclosing captures.
    /// </summary>
    private int FindBack(int k, int name)
    {
        int j = k - 1;
        while (j >= 0)
        {
            ref LpegCap c = ref _caps[j];
            if (c.Kind == LpegCapture.Close)
            {
                // Jump to the open mark of that complete capture.
                int depth = 0;
                for (; j >= 0; j--)
                {
                    ref LpegCap d = ref _caps[j];
                    if (d.Kind == LpegCapture.Close)
                    {
                        depth++;
                    }
                    else if (d.Siz == 0 && --depth == 0)
                    {
                        break;
                    }
                }

                if (IsGroupNamed(j, name))
                {
                    return j;
                }
            }
            else if (c.Siz != 0 && IsGroupNamed(j, name))
            {
                return j;
            }

            j--;
        }

        lua_rawgeti(_L, _kt, name);
        string shown = lua_type(_L, -1) is TSTRING or TNUMBER ? ToDisplayString(_L, -1) : "?";
        lua_settop(_L, -2);
        throw new LuaRuntimeException($"back reference '{shown}' not found");
    }

    private bool IsGroupNamed(int j, int name)
    {
        ref LpegCap c = ref _caps[j];
        if (c.Kind != LpegCapture.Group || c.K == 0)
        {
            return false;
        }

        if (c.K == name)
        {
            return true;
        }

        lua_rawgeti(_L, _kt, c.K);
        lua_rawgeti(_L, _kt, name);
        bool same = lua_rawequal(_L, -1, -2) != 0;
        lua_settop(_L, -3);
        return same;
    }

    private int PushTable(ref int k)
    {
        // Each child's values go into the table before the next child: room for the key, a value and a child.
        Check(8);
        lua_createtable(_L, 0, 0);
        int t = lua_gettop(_L);
        ref LpegCap c = ref _caps[k];
        if (c.Siz != 0)
        {
            k++;
            return 1;
        }

        k++;
        int next = 1;
        while (_caps[k].Kind != LpegCapture.Close)
        {
            ref LpegCap child = ref _caps[k];
            if (child.Kind == LpegCapture.Group && child.K != 0)
            {
                lua_rawgeti(_L, _kt, child.K);
                int n = PushNested(ref k);
                if (n > 0)
                {
                    lua_settop(_L, t + 2);
                    lua_rawset(_L, t);
                }

                lua_settop(_L, t);
                continue;
            }

            int m = PushCapture(ref k);
            for (int v = m; v > 0; v--)
            {
                lua_rawseti(_L, t, next + v - 1);
            }

            next += m;
        }

        k++;
        return 1;
    }

    private int PushSubst(ref int k)
    {
        ref LpegCap c = ref _caps[k];
        int start = c.S;
        if (c.Siz != 0)
        {
            k++;
            PushWhole(start, start + c.Siz - 1);
            return 1;
        }

        Check(8);
        ByteBuilder b = RentBuilder();
        int pos = start;
        k++;
        while (_caps[k].Kind != LpegCapture.Close)
        {
            int childStart = _caps[k].S;
            b.Append(new ReadOnlySpan<byte>(_s + pos, childStart - pos));
            int top = lua_gettop(_L);
            int n = PushCapture(ref k);
            int childEnd = EndBefore(k);
            if (n == 0)
            {
                b.Append(new ReadOnlySpan<byte>(_s + childStart, childEnd - childStart));
            }
            else
            {
                AppendValue(b, top + 1, "replacement");
            }

            lua_settop(_L, top);
            pos = childEnd;
        }

        int end = _caps[k].S;
        k++;
        b.Append(new ReadOnlySpan<byte>(_s + pos, end - pos));
        PushBytes(_L, b.Span);
        _builderDepth--;
        return 1;
    }

    /// <summary>A cleared buffer for the next nesting level; the caller gives it back by decrementing the depth.</summary>
    private ByteBuilder RentBuilder()
    {
        if (_builderDepth == _builders.Count)
        {
            _builders.Add(new ByteBuilder(256));
        }

        ByteBuilder b = _builders[_builderDepth++];
        b.Clear();
        return b;
    }

    private void AppendValue(ByteBuilder b, int idx, string what)
    {
        int t = lua_type(_L, idx);
        if (t is TSTRING or TNUMBER)
        {
            b.Append(ToSpan(_L, idx));
            return;
        }

        throw new LuaRuntimeException($"invalid {what} value (a {TypeName(t)})");
    }

    private int PushFold(ref int k)
    {
        Check(8);
        ref LpegCap c = ref _caps[k];
        int fn = c.K;
        if (c.Siz != 0)
        {
            throw new LuaRuntimeException("no initial value for fold capture");
        }

        k++;
        int top = lua_gettop(_L);
        int n = _caps[k].Kind == LpegCapture.Close ? 0 : PushCapture(ref k);
        if (n == 0)
        {
            throw new LuaRuntimeException("no initial value for fold capture");
        }

        lua_settop(_L, top + 1);
        while (_caps[k].Kind != LpegCapture.Close)
        {
            Check(8);
            lua_rawgeti(_L, _kt, fn);
            lua_insert(_L, top + 1);
            int m = PushCapture(ref k);
            if (lua_pcallk(_L, 1 + m, 1, 0, 0, 0) != LUA_OK)
            {
                lua_copy(_L, -1, _errSlot);
                lua_settop(_L, top);
                throw new LuaErrorValueException(_errSlot);
            }
        }

        k++;
        return 1;
    }

    private int PushStringCapture(ref int k)
    {
        Check(8);
        int start = _caps[k].S;
        lua_rawgeti(_L, _kt, _caps[k].K);
        int fmt = lua_gettop(_L);
        ReadOnlySpan<byte> format = ToSpan(_L, fmt);

        // The numbered pieces: %0 is the whole match; simple captures inside count themselves and then their own
        // nested captures, in order; any other capture is one piece, evaluated where the format names it.
        Span<StringPiece> pieces = stackalloc StringPiece[MaxStringPieces];
        int count = CollectPieces(ref k, pieces, 0) - 1;

        ByteBuilder b = RentBuilder();
        for (int f = 0; f < format.Length; f++)
        {
            byte ch = format[f];
            if (ch != '%')
            {
                b.Append(ch);
                continue;
            }

            // A '%' at the very end escapes the string's terminating zero byte.
            ch = ++f < format.Length ? format[f] : (byte)0;
            if (ch < '0' || ch > '9')
            {
                b.Append(ch);
                continue;
            }

            int d = ch - '0';
            if (d > count)
            {
                throw new LuaRuntimeException($"invalid capture index ({d})");
            }

            ref StringPiece piece = ref pieces[d];
            if (piece.Capture < 0)
            {
                b.Append(new ReadOnlySpan<byte>(_s + piece.Start, piece.End - piece.Start));
                continue;
            }

            int top = lua_gettop(_L);
            int at = piece.Capture;
            int n = PushCapture(ref at);
            if (n == 0)
            {
                throw new LuaRuntimeException($"no values in capture index {d}");
            }

            AppendValue(b, top + 1, "capture");
            lua_settop(_L, top);
        }

        lua_settop(_L, fmt - 1);
        PushBytes(_L, b.Span);
        _builderDepth--;
        return 1;
    }

    private const int MaxStringPieces = 10;

    private struct StringPiece
    {
        public int Start;
        public int End;
        public int Capture;   // the capture to evaluate, or -1 for the text from Start to End
    }

    /// <summary>Records the capture at <paramref name="k"/> as piece <paramref name="n"/> and its nested ones after it; returns the next free piece.</summary>
    private int CollectPieces(ref int k, Span<StringPiece> pieces, int n)
    {
        int self = n++;
        pieces[self] = new StringPiece { Start = _caps[k].S, Capture = -1 };
        if (_caps[k].Siz != 0)
        {
            pieces[self].End = _caps[k].S + _caps[k].Siz - 1;
            k++;
            return n;
        }

        k++;
        while (_caps[k].Kind != LpegCapture.Close)
        {
            if (n >= MaxStringPieces)
            {
                Skip(ref k);
            }
            else if (_caps[k].Kind == LpegCapture.Simple)
            {
                n = CollectPieces(ref k, pieces, n);
            }
            else
            {
                pieces[n++] = new StringPiece { Capture = k };
                Skip(ref k);
            }
        }

        pieces[self].End = _caps[k].S;
        k++;
        return n;
    }
}
