/*
 * Turns a pattern tree into a flat instruction array, with its byte sets, literals and Lua values
 * beside it. Compile runs one Compiler over the tree: Emit switches on the node's kind and
 * recurses, directly or through its helpers, and they append to shared lists. Jump targets are
 * absolute indices into the instruction list, so a forward jump is added blank and patched once
 * its target is known. For choices and some loops EmitTest asks the tree's own analyses whether
 * one byte can decide the way. Lua values are only noted during the walk and gathered into one
 * table after it.
 */
using static Platform.Lua.Internal.LuaNative;

namespace Platform.Lua.Libraries;

internal enum LpegCode : byte
{
    Any,            // N bytes
    NotAny,         // fewer than N bytes left
    Char,           // byte A
    Set,            // byte in set A
    Span,           // as many bytes in set A as there are
    String,         // literal A
    Behind,         // step back N bytes
    Ret,
    End,
    TestSet,        // go to N unless the next byte is in set A (consumes nothing)
    Choice,         // push an alternative at A
    Jmp,
    Call,
    Commit,         // drop the alternative, go to A
    PartialCommit,  // move the alternative's position and captures to now, go to A
    BackCommit,     // drop the alternative but return to its position and captures, go to A
    FailTwice,
    Fail,
    OpenCapture,
    CloseCapture,
    /// <summary>
    /// The compiler stores the length in A; N keeps the capture node's own number, or the value
    /// count for Const.
    /// </summary>
    FullCapture,    // a capture of the last N bytes
    CloseRunTime,
}

/// <summary>One instruction: jump targets, bytes, sets and literals in A; counts in N; Lua values at K of the program's value table.</summary>
internal struct LpegInstr
{
    public LpegCode Code;
    public LpegCapture Kind;
    public int A;
    /// <summary>
    /// TestSet is the exception: its A is taken by the set, so its jump target goes here and is
    /// filled by PatchTest instead of Patch.
    /// </summary>
    public int N;
    /// <summary>
    /// Indices start at 1, so 0 means the instruction has no Lua value.
    /// </summary>
    public int K;
}

/// <summary>
/// A pattern compiled into instructions for <see cref="LpegMatcher"/>: ordered choice and repetition become
/// choice/commit pairs over a backtrack stack, rules become calls, captures become open/close marks.
/// </summary>
internal sealed class LpegProgram
{
    public required LpegInstr[] Code { get; init; }

    /// <summary>256-bit byte classes, four words each.</summary>
    public required ulong[] Sets { get; init; }

    /// <summary>
    /// Holds literals of two or more bytes; a one-byte literal sits in the A of its Char
    /// instruction.
    /// </summary>
    public required byte[][] Literals { get; init; }

    /// <summary>The Lua values captures use, 1-based (null when there are none).</summary>
    public LuaValues? Values { get; init; }

    /// <summary>
    /// Emitting comes first, so a rule error thrown there leaves the Lua stack untouched. The
    /// caller's stack height is restored before returning.
    /// </summary>
    public static LpegProgram Compile(LuaEnv env, nint L, LpegPattern p)
    {
        var c = new Compiler();
        c.Emit(p);
        c.Add(new LpegInstr { Code = LpegCode.End });
        LuaValues? values = null;
        if (c.ValueSources.Count > 0)
        {
            int top = lua_gettop(L);
            lua_createtable(L, c.ValueSources.Count, 0);
            for (int i = 0; i < c.ValueSources.Count; i++)
            {
                (LuaValues src, int index) = c.ValueSources[i];
                // The push puts the value above the new table, which is why the store below
                // addresses the table at -2; that store pops the value again. Source i lands in
                // slot i + 1, the index Value() handed out.
                src.PushValue(L, index);
                lua_rawseti(L, -2, i + 1);
            }

            values = new LuaValues(env, L, -1, c.ValueSources.Count);
            lua_settop(L, top);
        }

        return new LpegProgram
        {
            Code = c.Code.ToArray(),
            Sets = c.Sets.ToArray(),
            Literals = c.Literals.ToArray(),
            Values = values,
        };
    }

    private sealed class Compiler
    {
        public readonly List<LpegInstr> Code = new();
        public readonly List<ulong> Sets = new();
        public readonly List<byte[]> Literals = new();
        public readonly List<(LuaValues Source, int Index)> ValueSources = new();
        /// <summary>
        /// A stack with the innermost grammar last. Entries maps a rule key to the index of its
        /// first instruction; Calls lists the call instructions whose targets wait until the
        /// grammar's rules are all emitted.
        /// </summary>
        private readonly List<(LpegPattern Grammar, Dictionary<object, int> Entries, List<(int At, object Key)> Calls)> _grammars = new();

        public int Here => Code.Count;

        public int Add(LpegInstr i)
        {
            Code.Add(i);
            return Code.Count - 1;
        }

        private int Add(LpegCode code, int a = 0, int n = 0) => Add(new LpegInstr { Code = code, A = a, N = n });

        /// <summary>
        /// The list hands out a copy of the struct, so the changed instruction must be written
        /// back.
        /// </summary>
        private void Patch(int at, int target)
        {
            LpegInstr i = Code[at];
            i.A = target;
            Code[at] = i;
        }

        /// <summary>
        /// Packs 256 flags into four words and returns the set's number, not its word offset. Byte
        /// c is bit c % 64 of word c / 64: 'a' (97) is bit 33 of the set's second word. Each call
        /// appends a new set, even for equal contents.
        /// </summary>
        private int SetIndex(bool[] set)
        {
            int index = Sets.Count / 4;
            for (int w = 0; w < 4; w++)
            {
                ulong bits = 0;
                for (int b = 0; b < 64; b++)
                {
                    if (set[(w * 64) + b])
                    {
                        bits |= 1UL << b;
                    }
                }

                Sets.Add(bits);
            }

            return index;
        }

        /// <summary>Copies value <paramref name="i"/> of <paramref name="values"/> into the program's table; returns its index.</summary>
        private int Value(LuaValues values, int i)
        {
            ValueSources.Add((values, i));
            return ValueSources.Count;
        }

        public void Emit(LpegPattern p)
        {
            LpegMatcher.Deeper();
            switch (p.Op)
            {
                case LpegOp.Any:
                    // Any of zero bytes, like the empty literal and True below, emits nothing:
                    // falling through to the next instruction is success.
                    if (p.N > 0)
                    {
                        Add(LpegCode.Any, n: p.N);
                    }

                    break;
                case LpegOp.NotAny:
                    Add(LpegCode.NotAny, n: p.N);
                    break;
                case LpegOp.Literal:
                    if (p.Literal.Length == 1)
                    {
                        Add(LpegCode.Char, p.Literal[0]);
                    }
                    else if (p.Literal.Length > 1)
                    {
                        Literals.Add(p.Literal);
                        Add(LpegCode.String, Literals.Count - 1);
                    }

                    break;
                case LpegOp.Set:
                    Add(LpegCode.Set, SetIndex(p.Set!));
                    break;
                case LpegOp.True:
                    break;
                case LpegOp.False:
                    Add(LpegCode.Fail);
                    break;
                case LpegOp.Seq:
                    foreach (LpegPattern item in p.Items)
                    {
                        Emit(item);
                    }

                    break;
                case LpegOp.Choice:
                    EmitChoice(p.Items, 0);
                    break;
                case LpegOp.Repeat:
                    EmitRepeat(p);
                    break;
                case LpegOp.Not:
                    {
                        // The alternative is taken when the body fails; when it matches, fail past the alternative.
                        int choice = Add(LpegCode.Choice);
                        Emit(p.Inner);
                        Add(LpegCode.FailTwice);
                        Patch(choice, Here);
                        break;
                    }

                case LpegOp.And:
                    {
                        // Layout with a one-instruction body: 0 Choice to 3, 1 body, 2 BackCommit
                        // to 4, 3 Fail. A match returns to the starting position and skips the
                        // Fail; a failed body lands on the Fail, which passes the failure outward.
                        int choice = Add(LpegCode.Choice);
                        Emit(p.Inner);
                        int back = Add(LpegCode.BackCommit);
                        Patch(choice, Here);
                        Add(LpegCode.Fail);
                        Patch(back, Here);
                        break;
                    }

                case LpegOp.Behind:
                    {
                        // A body of fixed length n is tried from n bytes back and so ends where
                        // the look-behind began. Length 0 needs no step.
                        int n = p.Inner.FixedLength();
                        if (n > 0)
                        {
                            Add(LpegCode.Behind, n: n);
                        }

                        Emit(p.Inner);
                        break;
                    }

                case LpegOp.Grammar:
                    EmitGrammar(p);
                    break;
                case LpegOp.Ref:
                    EmitRef(p);
                    break;
                default:
                    EmitCapture(p);
                    break;
            }
        }

        /// <summary>
        /// The innermost grammar, handed to the analyses so that references can be resolved; with
        /// null they give their cautious answer.
        /// </summary>
        private LpegPattern? Grammar => _grammars.Count > 0 ? _grammars[^1].Grammar : null;

        /// <summary>
        /// When <paramref name="p"/> can fail only on its first byte, or when it cannot match empty and no byte can
        /// start both it and <paramref name="next"/>, a test of that byte decides the way instead of a backtrack
        /// entry. Returns the test instruction, or -1.
        /// </summary>
        private int EmitTest(LpegPattern p, LpegPattern? next)
        {
            LpegPattern? g = Grammar;
            bool[]? first;
            // With HeadFail, a passed test means the body cannot fail. In the disjoint case it may
            // still fail later, but then the byte already rules out the alternative: for 'ab' /
            // 'cd' on "ax", failing the whole choice is right. Neither side may match empty,
            // because an empty match needs no first byte.
            if (p.HeadFail(g))
            {
                first = p.First(g);
            }
            else if (next is not null && !p.Nullable(g) && !next.Nullable(g) && p.First(g) is { } f1 && next.First(g) is { } f2
                && !Enumerable.Range(0, 256).Any(c => f1[c] && f2[c]))
            {
                first = f1;
            }
            else
            {
                return -1;
            }

            // HeadFail can hold while First is unknown, as for a look-ahead on a set; the caller
            // then falls back to a backtrack entry.
            if (first is null)
            {
                return -1;
            }

            return Add(new LpegInstr { Code = LpegCode.TestSet, A = SetIndex(first) });
        }

        private void PatchTest(int at, int target)
        {
            LpegInstr i = Code[at];
            i.N = target;
            Code[at] = i;
        }

        private void EmitChoice(LpegPattern[] items, int from)
        {
            if (from == items.Length - 1)
            {
                Emit(items[from]);
                return;
            }

            // Built only for the analysis, as everything that could still match if this item
            // fails. The code itself comes from the recursive call on the same array.
            LpegPattern rest = from == items.Length - 2 ? items[from + 1] : new LpegPattern { Op = LpegOp.Choice, Items = items[(from + 1)..] };
            int test = EmitTest(items[from], rest);
            if (test >= 0)
            {
                // The test consumed nothing, so the item is emitted in full. 'ab' / 'cd' becomes 0
                // TestSet to 3, 1 String, 2 Jmp to 4, 3 String.
                Emit(items[from]);
                int jmp = Add(LpegCode.Jmp);
                PatchTest(test, Here);
                EmitChoice(items, from + 1);
                Patch(jmp, Here);
                return;
            }

            // 'ab' / 'ac' share a first byte and need an entry: 0 Choice to 3, 1 String, 2 Commit
            // to 4, 3 String. After the Commit a later failure no longer returns to this choice,
            // which keeps it ordered.
            int choice = Add(LpegCode.Choice);
            Emit(items[from]);
            int commit = Add(LpegCode.Commit);
            Patch(choice, Here);
            EmitChoice(items, from + 1);
            Patch(commit, Here);
        }

        private void EmitRepeat(LpegPattern p)
        {
            LpegPattern body = p.Inner;
            if (p.N >= 0)
            {
                // The required matches are unrolled as N copies of the body; the code after them
                // handles zero or more further ones.
                for (int k = 0; k < p.N; k++)
                {
                    Emit(body);
                }

                if (body.Op == LpegOp.Set || body.CharSet() is not null)
                {
                    Add(LpegCode.Span, SetIndex(body.CharSet()!));
                    return;
                }

                // Both conditions are checked here so that EmitTest cannot return -1, as its
                // result is used directly as a jump target.
                if (body.HeadFail(Grammar) && body.First(Grammar) is not null)
                {
                    int top = EmitTest(body, null);
                    Emit(body);
                    Add(LpegCode.Jmp, top);
                    PatchTest(top, Here);
                    return;
                }

                int choice = Add(LpegCode.Choice);
                // The loop starts after the Choice, so one backtrack entry serves all rounds;
                // PartialCommit moves it forward after each. When the body fails, matching resumes
                // at the exit from the end of the last complete round.
                int loop = Here;
                Emit(body);
                Add(LpegCode.PartialCommit, loop);
                Patch(choice, Here);
                return;
            }

            // At most -N times: each further match is optional, and the first failure ends the whole loop.
            int count = -p.N;
            var exits = new List<int>();
            int first = Add(LpegCode.Choice);
            exits.Add(first);
            for (int k = 0; k < count; k++)
            {
                Emit(body);
                if (k < count - 1)
                {
                    // Here is read before the instruction is added, so Here + 1 is the instruction
                    // right after it. For N = -2: 0 Choice to 5, 1 body, 2 PartialCommit to 3, 3
                    // body, 4 Commit to 5.
                    Add(LpegCode.PartialCommit, Here + 1);
                }
            }

            exits.Add(Add(LpegCode.Commit));
            foreach (int at in exits)
            {
                Patch(at, Here);
            }
        }

        private void EmitGrammar(LpegPattern g)
        {
            var entries = new Dictionary<object, int>();
            var calls = new List<(int At, object Key)>();
            _grammars.Add((g, entries, calls));
            // Calls the initial rule, then jumps over the rule bodies once it returns. The call is
            // recorded like any reference, since no rule has an address yet.
            int call = Add(LpegCode.Call);
            calls.Add((call, g.Initial!));
            int jump = Add(LpegCode.Jmp);
            foreach (KeyValuePair<object, LpegPattern> rule in g.Rules!)
            {
                entries[rule.Key] = Here;
                Emit(rule.Value);
                Add(LpegCode.Ret);
            }

            Patch(jump, Here);
            foreach ((int at, object key) in calls)
            {
                Patch(at, entries[key]);

                // A call right before a return is a jump: deep right recursion then needs no stack.
                int after = at + 1;
                // Follows forward jumps only, so the walk ends. For S <- 'a' S / 'b': 0 Call, 1
                // Jmp to 8, 2 TestSet to 6, 3 Char, 4 Call, 5 Jmp to 7, 6 Char, 7 Ret. The call at
                // 4 reaches the Ret and becomes a jump to 2; the one at 0 reaches the end of the
                // code and stays a call.
                while (after < Code.Count && Code[after].Code == LpegCode.Jmp && Code[after].A > after)
                {
                    after = Code[after].A;
                }

                if (after < Code.Count && Code[after].Code == LpegCode.Ret)
                {
                    LpegInstr i = Code[at];
                    i.Code = LpegCode.Jmp;
                    Code[at] = i;
                }
            }

            _grammars.RemoveAt(_grammars.Count - 1);
        }

        /// <summary>
        /// A reference is looked up in the innermost grammar only. Checking the rule here ensures
        /// that EmitGrammar finds an entry for the key when it patches the call.
        /// </summary>
        private void EmitRef(LpegPattern p)
        {
            if (_grammars.Count == 0)
            {
                throw new LuaRuntimeException($"rule '{LuaLpeg.KeyText(p.Key!)}' used outside a grammar");
            }

            (LpegPattern grammar, _, List<(int At, object Key)> calls) = _grammars[^1];
            if (grammar.Rule(p.Key!) is null)
            {
                throw new LuaRuntimeException($"rule '{LuaLpeg.KeyText(p.Key!)}' undefined in given grammar");
            }

            calls.Add((Add(LpegCode.Call), p.Key!));
        }

        private void EmitCapture(LpegPattern p)
        {
            LpegPattern? grammar = _grammars.Count > 0 ? _grammars[^1].Grammar : null;
            var instr = new LpegInstr { Kind = p.Capture, N = p.N };
            switch (p.Capture)
            {
                case LpegCapture.Const:
                    // Constants take consecutive slots: K is the first and N the count. With no
                    // constants both are 0.
                    instr.N = p.Values!.Count;
                    instr.K = p.Values.Count > 0 ? Value(p.Values, 1) : 0;
                    for (int i = 2; i <= p.Values.Count; i++)
                    {
                        Value(p.Values, i);
                    }

                    break;
                case LpegCapture.Group when p.Values is null:
                    break;
                default:
                    if (p.Values is not null)
                    {
                        instr.K = Value(p.Values, 1);
                    }

                    break;
            }

            // These consume nothing, so the inner pattern is not emitted and the length in A stays
            // 0.
            if (p.Capture is LpegCapture.Const or LpegCapture.Position or LpegCapture.Arg or LpegCapture.Back)
            {
                instr.Code = LpegCode.FullCapture;
                Add(instr);
                return;
            }

            if (p.Capture == LpegCapture.MatchTime)
            {
                instr.Code = LpegCode.OpenCapture;
                Add(instr);
                Emit(p.Inner);
                // Add stored a copy of the struct, so changing Code here leaves the open mark
                // alone. The closing instruction carries the same K and N, unlike a plain
                // CloseCapture.
                instr.Code = LpegCode.CloseRunTime;
                Add(instr);
                return;
            }

            int len = p.Inner.FixedLength(grammar);
            if (len >= 0 && !p.Inner.HasCaptures())
            {
                Emit(p.Inner);
                instr.Code = LpegCode.FullCapture;
                // One mark after the body replaces an open/close pair: a capture of 'abc' becomes
                // String, then FullCapture with A = 3.
                instr.A = len;
                Add(instr);
                return;
            }

            instr.Code = LpegCode.OpenCapture;
            Add(instr);
            Emit(p.Inner);
            Add(new LpegInstr { Code = LpegCode.CloseCapture });
        }
    }
}
