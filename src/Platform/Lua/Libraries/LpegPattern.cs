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

internal enum LpegCapture : byte
{
    Close,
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

    /// <summary>The values a match-time capture's function returned, kept while the match goes on.</summary>
    Runtime,
}

/// <summary>
/// One node of an immutable pattern tree, as the constructors build it. Sequences and choices hold flat lists, so
/// long chains stay shallow. The tree is compiled once into an <see cref="LpegProgram"/> on its first match.
/// </summary>
internal sealed class LpegPattern
{
    public LpegOp Op { get; init; }

    public int N { get; init; }

    public byte[] Literal { get; init; } = [];

    public bool[]? Set { get; init; }

    public LpegPattern[] Items { get; init; } = [];

    /// <summary>Grammar rules in the order the grammar table listed them, and the initial rule's key.</summary>
    public List<KeyValuePair<object, LpegPattern>>? Rules { get; init; }

    public object? Initial { get; init; }

    /// <summary>Rule key of a <see cref="LpegOp.Ref"/>.</summary>
    public object? Key { get; init; }

    public LpegCapture Capture { get; init; }

    /// <summary>
    /// Lua values a capture needs: constants, the string or table or function of a "/" capture, the fold or
    /// match-time function, the name of a named group or back capture.
    /// </summary>
    public LuaValues? Values { get; init; }

    /// <summary>The compiled program, made on the first match.</summary>
    internal LpegProgram? Program { get; set; }

    public LpegPattern Inner => Items[0];

    public static readonly LpegPattern TruePattern = new() { Op = LpegOp.True };

    public static readonly LpegPattern FalsePattern = new() { Op = LpegOp.False };

    public static readonly LpegPattern AnyChar = new() { Op = LpegOp.Any, N = 1 };

    public static LpegPattern Seq(LpegPattern a, LpegPattern b)
    {
        if (a.Op == LpegOp.True)
        {
            return b;
        }

        return b.Op == LpegOp.True ? a : Flatten(LpegOp.Seq, a, b);
    }

    public static LpegPattern Choice(LpegPattern a, LpegPattern b)
    {
        // A choice between two one-byte classes is one class: a single test instead of a backtrack entry.
        if (a.CharSet() is { } sa && b.CharSet() is { } sb)
        {
            var set = new bool[256];
            for (int c = 0; c < 256; c++)
            {
                set[c] = sa[c] || sb[c];
            }

            return new LpegPattern { Op = LpegOp.Set, Set = set };
        }

        return Flatten(LpegOp.Choice, a, b);
    }

    /// <summary>a - b.</summary>
    public static LpegPattern Difference(LpegPattern a, LpegPattern b)
    {
        if (a.CharSet() is { } sa && b.CharSet() is { } sb)
        {
            var set = new bool[256];
            for (int c = 0; c < 256; c++)
            {
                set[c] = sa[c] && !sb[c];
            }

            return new LpegPattern { Op = LpegOp.Set, Set = set };
        }

        return Seq(Of(LpegOp.Not, b), a);
    }

    /// <summary>The bytes the pattern accepts when it is exactly one byte out of a class, else null.</summary>
    public bool[]? CharSet()
    {
        switch (Op)
        {
            case LpegOp.Set:
                return Set;
            case LpegOp.Literal when Literal.Length == 1:
                var one = new bool[256];
                one[Literal[0]] = true;
                return one;
            case LpegOp.Any when N == 1:
                var all = new bool[256];
                Array.Fill(all, true);
                return all;
            default:
                return null;
        }
    }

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

    public static LpegPattern Cap(LpegCapture kind, LpegPattern inner, LuaValues? values = null, int n = 0) =>
        new() { Op = LpegOp.Capture, Capture = kind, Items = [inner], Values = values, N = n };

    public LpegPattern? Rule(object key)
    {
        foreach (KeyValuePair<object, LpegPattern> rule in Rules!)
        {
            if (rule.Key.Equals(key))
            {
                return rule.Value;
            }
        }

        return null;
    }

    /// <summary>
    /// True when the pattern can succeed without consuming input. References resolve in <paramref name="grammar"/>
    /// (a reference outside any grammar counts as consuming).
    /// </summary>
    public bool Nullable(LpegPattern? grammar = null, int depth = 0, HashSet<object>? busy = null)
    {
        if (depth > 200)
        {
            return false;
        }

        return Op switch
        {
            LpegOp.Any => N == 0,
            LpegOp.Literal => Literal.Length == 0,
            LpegOp.Set or LpegOp.False => false,
            LpegOp.Ref => ViaRule(grammar, ref busy, (rule, b) => rule.Nullable(grammar, depth + 1, b), false),
            LpegOp.Grammar => Rule(Initial!)!.Nullable(this, depth + 1, null),
            LpegOp.Seq => Array.TrueForAll(Items, p => p.Nullable(grammar, depth + 1, busy)),
            LpegOp.Choice => Array.Exists(Items, p => p.Nullable(grammar, depth + 1, busy)),
            LpegOp.Repeat => N <= 0 || Inner.Nullable(grammar, depth + 1, busy),
            LpegOp.Capture => Inner.Nullable(grammar, depth + 1, busy),
            _ => true,
        };
    }

    /// <summary>
    /// Answers for the rule a reference names; a rule already on the way (recursion) or missing gets
    /// <paramref name="unknown"/>, so recursive grammars cost one visit per rule instead of exponential time.
    /// </summary>
    private T ViaRule<T>(LpegPattern? grammar, ref HashSet<object>? busy, Func<LpegPattern, HashSet<object>, T> answer, T unknown)
    {
        if (grammar?.Rule(Key!) is not { } rule)
        {
            return unknown;
        }

        busy ??= new HashSet<object>();
        if (!busy.Add(Key!))
        {
            return unknown;
        }

        T result = answer(rule, busy);
        busy.Remove(Key!);
        return result;
    }

    /// <summary>True when the pattern cannot fail.</summary>
    public bool NoFail(LpegPattern? grammar = null, int depth = 0, HashSet<object>? busy = null)
    {
        if (depth > 200)
        {
            return false;
        }

        return Op switch
        {
            LpegOp.True => true,
            LpegOp.Any => N == 0,
            LpegOp.Literal => Literal.Length == 0,
            LpegOp.Repeat => N <= 0,
            LpegOp.Seq => Array.TrueForAll(Items, p => p.NoFail(grammar, depth + 1, busy)),
            LpegOp.Choice => Items[^1].NoFail(grammar, depth + 1, busy),
            LpegOp.Capture => Capture != LpegCapture.MatchTime && Inner.NoFail(grammar, depth + 1, busy),
            LpegOp.And => Inner.NoFail(grammar, depth + 1, busy),
            LpegOp.Ref => ViaRule(grammar, ref busy, (rule, b) => rule.NoFail(grammar, depth + 1, b), false),
            LpegOp.Grammar => Rule(Initial!)!.NoFail(this, depth + 1, null),
            _ => false,
        };
    }

    /// <summary>True when the pattern can fail only on its first byte (then a test of that byte replaces a backtrack entry).</summary>
    public bool HeadFail(LpegPattern? grammar = null, int depth = 0, HashSet<object>? busy = null)
    {
        if (depth > 200)
        {
            return false;
        }

        switch (Op)
        {
            case LpegOp.Set:
            case LpegOp.False:
                return true;
            case LpegOp.Any:
            case LpegOp.Literal:
                return CharSet() is not null;
            case LpegOp.Capture when Capture != LpegCapture.MatchTime:
            case LpegOp.And:
                return Inner.HeadFail(grammar, depth + 1, busy);
            case LpegOp.Ref:
                return ViaRule(grammar, ref busy, (rule, b) => rule.HeadFail(grammar, depth + 1, b), false);
            case LpegOp.Grammar:
                return Rule(Initial!)!.HeadFail(this, depth + 1, null);
            case LpegOp.Seq:
                for (int i = 1; i < Items.Length; i++)
                {
                    if (!Items[i].NoFail(grammar, depth + 1, busy))
                    {
                        return false;
                    }
                }

                return Items[0].HeadFail(grammar, depth + 1, busy);
            case LpegOp.Choice:
                return Array.TrueForAll(Items, p => p.HeadFail(grammar, depth + 1, busy));
            default:
                return false;
        }
    }

    /// <summary>
    /// The bytes a match can start with, for a pattern that cannot match empty; null when unknown.
    /// </summary>
    public bool[]? First(LpegPattern? grammar = null, int depth = 0, HashSet<object>? busy = null)
    {
        if (depth > 200)
        {
            return null;
        }

        switch (Op)
        {
            case LpegOp.Set:
            case LpegOp.Any when N >= 1:
            case LpegOp.Literal when Literal.Length >= 1:
                return Op == LpegOp.Literal && Literal.Length > 1 ? new LpegPattern { Op = LpegOp.Literal, Literal = [Literal[0]] }.CharSet() : CharSet() ?? AnyChar.CharSet();
            case LpegOp.False:
                return new bool[256];
            case LpegOp.Capture when Capture != LpegCapture.MatchTime:
            case LpegOp.Repeat when N >= 1:
                return Inner.First(grammar, depth + 1, busy);
            case LpegOp.Ref:
                return ViaRule<bool[]?>(grammar, ref busy, (rule, b) => rule.First(grammar, depth + 1, b), null);
            case LpegOp.Grammar:
                return Rule(Initial!)!.First(this, depth + 1, null);
            case LpegOp.Seq:
                return Items[0].Nullable(grammar) ? null : Items[0].First(grammar, depth + 1, busy);
            case LpegOp.Choice:
                var all = new bool[256];
                foreach (LpegPattern p in Items)
                {
                    if (p.First(grammar, depth + 1, busy) is not { } f)
                    {
                        return null;
                    }

                    for (int c = 0; c < 256; c++)
                    {
                        all[c] |= f[c];
                    }
                }

                return all;
            default:
                return null;
        }
    }

    /// <summary>True when the pattern holds a capture anywhere (rules of grammars included).</summary>
    public bool HasCaptures(int depth = 0)
    {
        if (depth > 200)
        {
            return true;
        }

        return Op switch
        {
            LpegOp.Capture => true,
            LpegOp.Grammar => Rules!.Exists(r => r.Value.HasCaptures(depth + 1)),
            _ => Array.Exists(Items, p => p.HasCaptures(depth + 1)),
        };
    }

    /// <summary>The fixed length of what the pattern matches, or -1 when it varies (a look-behind needs a fixed one).</summary>
    public int FixedLength(LpegPattern? grammar = null, int depth = 0, HashSet<object>? busy = null)
    {
        if (depth > 200)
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
            case LpegOp.Ref:
                return ViaRule(grammar, ref busy, (rule, b) => rule.FixedLength(grammar, depth + 1, b), -1);
            case LpegOp.Grammar:
                return Rule(Initial!)!.FixedLength(this, depth + 1, null);
            case LpegOp.Seq:
                int sum = 0;
                foreach (LpegPattern p in Items)
                {
                    int l = p.FixedLength(grammar, depth + 1, busy);
                    if (l < 0)
                    {
                        return -1;
                    }

                    sum += l;
                }

                return sum;
            case LpegOp.Choice:
                int first = Items[0].FixedLength(grammar, depth + 1, busy);
                for (int i = 1; i < Items.Length && first >= 0; i++)
                {
                    if (Items[i].FixedLength(grammar, depth + 1, busy) != first)
                    {
                        return -1;
                    }
                }

                return first;
            case LpegOp.Capture when Capture != LpegCapture.MatchTime:
                return Inner.FixedLength(grammar, depth + 1, busy);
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
