namespace Platform.Lua.Libraries;

internal enum LpegOp
{
    Any,        // N bytes (N >= 0)
    NotAny,     // fewer than N bytes left
    Literal,
    Set,
    True,
    False,
    Seq,
    Choice,
    Repeat,     // at least N (N >= 0) or at most -N (N < 0)
    Not,
    And,
    Behind,
    Grammar,
    Ref,
    Capture,
}

internal enum LpegCapture
{
    Simple,
    Const,
    Position,
    Arg,
    Group,
    Back,
    Table,
    Subst,
    Fold,
    String,
    Number,
    Query,
    Function,
    MatchTime,
}

/// <summary>One node of an immutable pattern tree. Sequences and choices hold flat lists, so long chains stay shallow.</summary>
internal sealed class LpegPattern
{
    public LpegOp Op { get; init; }

    public int N { get; init; }

    public byte[] Literal { get; init; } = [];

    public bool[]? Set { get; init; }

    public LpegPattern[] Items { get; init; } = [];

    /// <summary>Grammar rules by key (string names or integer indexes), and the initial rule's key.</summary>
    public Dictionary<object, LpegPattern>? Rules { get; init; }

    public object? Initial { get; init; }

    /// <summary>Rule key of a <see cref="LpegOp.Ref"/>, or the name of a named group / back capture.</summary>
    public object? Key { get; init; }

    public LpegCapture Capture { get; init; }

    /// <summary>Lua values a capture needs: constants, the string or table or function of a "/" capture, the fold or match-time function.</summary>
    public LuaValues? Values { get; init; }

    public LpegPattern Inner => Items[0];

    public static readonly LpegPattern TruePattern = new() { Op = LpegOp.True };

    public static readonly LpegPattern FalsePattern = new() { Op = LpegOp.False };

    public static LpegPattern Seq(LpegPattern a, LpegPattern b) => Flatten(LpegOp.Seq, a, b);

    public static LpegPattern Choice(LpegPattern a, LpegPattern b) => Flatten(LpegOp.Choice, a, b);

    private static LpegPattern Flatten(LpegOp op, LpegPattern a, LpegPattern b)
    {
        var items = new List<LpegPattern>();
        foreach (LpegPattern p in new[] { a, b })
        {
            if (p.Op == op)
            {
                items.AddRange(p.Items);
            }
            else
            {
                items.Add(p);
            }
        }

        return new LpegPattern { Op = op, Items = items.ToArray() };
    }

    public static LpegPattern Of(LpegOp op, LpegPattern inner, int n = 0) => new() { Op = op, Items = [inner], N = n };

    public static LpegPattern Cap(LpegCapture kind, LpegPattern inner, LuaValues? values = null, object? key = null, int n = 0) =>
        new() { Op = LpegOp.Capture, Capture = kind, Items = [inner], Values = values, Key = key, N = n };

    /// <summary>
    /// True when the pattern can succeed without consuming input. Rules of grammars count as consuming, so the
    /// check never refuses a pattern that might be fine.
    /// </summary>
    public bool Nullable(int depth = 0)
    {
        if (depth > 100)
        {
            return false;
        }

        return Op switch
        {
            LpegOp.Any => N == 0,
            LpegOp.Literal => Literal.Length == 0,
            LpegOp.Set or LpegOp.False or LpegOp.Ref or LpegOp.Grammar => false,
            LpegOp.Seq => Array.TrueForAll(Items, p => p.Nullable(depth + 1)),
            LpegOp.Choice => Array.Exists(Items, p => p.Nullable(depth + 1)),
            LpegOp.Repeat => N <= 0 || Inner.Nullable(depth + 1),
            LpegOp.Capture => Inner.Nullable(depth + 1),
            _ => true,
        };
    }

    /// <summary>The fixed length of what the pattern matches, or -1 when it varies (a look-behind needs a fixed one).</summary>
    public int FixedLength(int depth = 0)
    {
        if (depth > 100)
        {
            return -1;
        }

        switch (Op)
        {
            case LpegOp.Any:
                return N;
            case LpegOp.Literal:
                return Literal.Length;
            case LpegOp.Set:
                return 1;
            case LpegOp.True:
            case LpegOp.False:
            case LpegOp.Not:
            case LpegOp.And:
            case LpegOp.NotAny:
            case LpegOp.Behind:
                return 0;
            case LpegOp.Seq:
                int sum = 0;
                foreach (LpegPattern p in Items)
                {
                    int l = p.FixedLength(depth + 1);
                    if (l < 0)
                    {
                        return -1;
                    }

                    sum += l;
                }

                return sum;
            case LpegOp.Choice:
                int first = Items[0].FixedLength(depth + 1);
                foreach (LpegPattern p in Items)
                {
                    if (p.FixedLength(depth + 1) != first)
                    {
                        return -1;
                    }
                }

                return first;
            case LpegOp.Capture when Capture is LpegCapture.Simple or LpegCapture.Group or LpegCapture.Table or LpegCapture.Subst
                or LpegCapture.String or LpegCapture.Number or LpegCapture.Query or LpegCapture.Function or LpegCapture.Const
                or LpegCapture.Position or LpegCapture.Arg or LpegCapture.Back:
                return Inner.FixedLength(depth + 1);
            default:
                return -1;
        }
    }
}

/// <summary>Lua values held by a pattern (kept in the registry while the pattern lives).</summary>
internal sealed class LuaValues : LuaRef
{
    public LuaValues(LuaEnv env, nint L, int tableIndex, int count)
        : base(env, L, tableIndex)
    {
        Count = count;
    }

    public int Count { get; }

    /// <summary>Pushes value <paramref name="i"/> (1-based).</summary>
    public void PushValue(nint L, int i)
    {
        Push(L);
        Internal.LuaNative.lua_rawgeti(L, -1, i);
        Internal.LuaNative.lua_remove(L, -2);
    }
}
