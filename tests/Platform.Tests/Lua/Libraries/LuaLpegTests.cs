namespace Platform.Tests.Lua.Libraries;

public sealed class LuaLpegTests
{
    [Fact]
    public void Constructors_AndOperators_Match()
    {
        using var env = LuaLibraryFixture.Create();
        env.DoString("""
            local lpeg = require 'lpeg'
            local P, S, R, B = lpeg.P, lpeg.S, lpeg.R, lpeg.B
            eq(lpeg.match(P'ab', 'abc'), 3, 'literal gives next position')
            eq(lpeg.match(P'ab', 'xab'), nil, 'anchored')
            eq(lpeg.match(P(2), 'abc'), 3, 'any n') eq(lpeg.match(P(4), 'abc'), nil, 'too short')
            eq(lpeg.match(P(-1), ''), 1, 'end of subject') eq(lpeg.match(P(-1), 'a'), nil, 'not end')
            eq(lpeg.match(S'xyz'^1, 'zyxa'), 4, 'set repeat')
            eq(lpeg.match(R('az', 'AZ')^0, 'abCD1'), 5, 'ranges')
            eq(lpeg.match(P'a' + P'b', 'b'), 2, 'choice')
            eq(lpeg.match(P'a' * P'b', 'ab'), 3, 'sequence')
            eq(lpeg.match(R'az'^1 - P'end', 'end'), nil, 'difference')
            eq(lpeg.match((1 - P',')^0, 'ab,c'), 3, 'number operand')
            eq(lpeg.match(P'a'^-2, 'aaaa'), 3, 'at most 2')
            eq(lpeg.match(P'a'^3, 'aa'), nil, 'at least 3')
            fails('loop body may accept empty string', function() return (P'a'^0)^1 end)
            fails('loop body may accept empty string', function() return (#P'a')^0 end)
            eq(lpeg.match(#P'a' * P(1), 'a'), 2, 'and predicate')
            eq(lpeg.match(-P'a' * P(1), 'a'), nil, 'not predicate')
            eq(lpeg.match(P(1) * B'a', 'a'), 2, 'behind') eq(lpeg.match(P(1) * B'b', 'a'), nil, 'behind fails')
            eq(lpeg.match(P'b', 'ab', 2), 3, 'init') eq(lpeg.match(P'b', 'ab', -1), 3, 'negative init')
            eq(P'x':match('x'), 2, 'method')
            eq(lpeg.type(P'x'), 'pattern', 'type') eq(lpeg.type('x'), nil, 'type of string')
            eq(lpeg.match(lpeg.P(true), ''), 1, 'true') eq(lpeg.match(lpeg.P(false), ''), nil, 'false')
            local l = lpeg.locale()
            eq(lpeg.match(l.digit^1 * l.space * l.alpha, '42 x'), 5, 'locale classes')
            eq(lpeg.match(P'a\0b', 'a\0b'), 4, 'embedded zero')
            """);
    }

    [Fact]
    public void Captures_AllKinds()
    {
        using var env = LuaLibraryFixture.Create();
        env.DoString("""
            local lpeg = require 'lpeg'
            local P, R, S, C, Cc, Cp, Cs, Ct, Cg, Cb, Cf, Cmt, Carg = lpeg.P, lpeg.R, lpeg.S, lpeg.C, lpeg.Cc, lpeg.Cp, lpeg.Cs, lpeg.Ct, lpeg.Cg, lpeg.Cb, lpeg.Cf, lpeg.Cmt, lpeg.Carg
            local word = R'az'^1
            local a, b = lpeg.match(C(word) * ' ' * C(word), 'hello world')
            eq(a, 'hello', 'C 1') eq(b, 'world', 'C 2')
            local x, y = lpeg.match(Cc(1, 'two'), '')
            eq(x, 1, 'Cc 1') eq(y, 'two', 'Cc 2')
            eq(lpeg.match(P'ab' * Cp(), 'abc'), 3, 'Cp')
            eq(lpeg.match(Cs((P'a' / 'A' + 1)^0), 'banana'), 'bAnAnA', 'Cs with string capture')
            local t = lpeg.match(Ct(C(word) * (',' * C(word))^0), 'a,bb,ccc')
            eq(#t, 3, 'Ct size') eq(t[3], 'ccc', 'Ct item')
            local named = lpeg.match(Ct(Cg(word, 'key') * '=' * Cg(word, 'value')), 'k=v')
            eq(named.key, 'k', 'named group') eq(named.value, 'v', 'named group 2')
            eq(lpeg.match(Cg(word, 'w') * ' ' * Cb'w', 'hi there'), 'hi', 'back capture')
            local sum = lpeg.match(Cf(C(R'09'^1) * (',' * C(R'09'^1))^0, function(acc, v) return acc + v end), '1,2,3')
            eq(sum, 6, 'fold')
            eq(lpeg.match(C(word) / '<%1>', 'abc'), '<abc>', 'string capture')
            eq(lpeg.match(word / '%0!', 'abc'), 'abc!', 'whole match')
            eq(lpeg.match((C'a' * C'b') / 2, 'ab'), 'b', 'number capture')
            eq(lpeg.match(C(word) / {abc = 'found'}, 'abc'), 'found', 'query capture')
            eq(lpeg.match(word / string.upper, 'abc'), 'ABC', 'function capture')
            local even = Cmt(R'09'^1, function(s, i, d) if tonumber(d) % 2 == 0 then return i, 'even' end return false end)
            local kind = lpeg.match(even, '42') eq(kind, 'even', 'match-time capture value')
            eq(lpeg.match(even, '7'), nil, 'match-time failure')
            eq(lpeg.match(Carg(1) * Carg(2), '', 1, 'first', 'second'), 'first', 'Carg')
            eq(select(2, lpeg.match(Carg(1) * Carg(2), '', 1, 'first', 'second')), 'second', 'Carg 2')
            eq(lpeg.match(P(function(s, i) return i + 1 end), 'ab'), 2, 'function pattern')
            fails('no capture', function() return lpeg.match(C'a' / 3, 'a') end)
            fails('back reference', function() return lpeg.match(Cb'none', '') end)
            fails('reference to absent extra argument #3', function() return lpeg.match(Carg(3), '') end)
            """);
    }

    /// <summary>ptree and pcode print through the script's print, one node or instruction a line.</summary>
    [Fact]
    public void TreeAndCode_PrintReadableListings()
    {
        using var env = LuaLibraryFixture.Create();
        env.DoString("""
            local lpeg = require 'lpeg'
            local lines = {}
            local print0 = print
            print = function(s) lines[#lines + 1] = s end
            local p = lpeg.P{ 'S', S = lpeg.C(lpeg.R'az'^1) * lpeg.V'T', T = lpeg.P'.' + -1 }
            eq(select('#', lpeg.ptree(p)), 0, 'ptree returns nothing')
            local tree = table.concat(lines, '\n')
            lines = {}
            lpeg.pcode(p)
            local code = table.concat(lines, '\n')
            print = print0
            eq(tree, table.concat({
              "grammar initial 'S'",
              "  rule 'S'",
              "    seq",
              "      capture simple",
              "        repeat at least 1",
              "          set [a-z]",
              "      ref 'T'",
              "  rule 'T'",
              "    choice",
              "      literal '.'",
              "      notany 1",
            }, '\n'), 'tree')
            assert(code:find('^0000: call %-> %d+\n'), code)
            assert(code:find('\n%d+: span %[a%-z%]\n'), code)
            assert(code:find('\n%d+: end$'), code)
            """);
    }

    [Fact]
    public void Grammars_WithV()
    {
        using var env = LuaLibraryFixture.Create();
        env.DoString("""
            local lpeg = require 'lpeg'
            local P, R, S, V, C, Ct = lpeg.P, lpeg.R, lpeg.S, lpeg.V, lpeg.C, lpeg.Ct
            local balanced = P{ '(' * ((1 - S'()') + V(1))^0 * ')' }
            eq(balanced:match('(a(b)c)'), 8, 'balanced') eq(balanced:match('(a(b c)'), nil, 'unbalanced')
            local space = S' \t'^0
            local calc = P{
              'Exp',
              Exp = Ct(V'Term' * (C(S'+-') * V'Term')^0),
              Term = space * C(R'09'^1) * space,
            }
            local t = calc:match('1 + 22 - 3')
            eq(#t, 5, 'grammar captures') eq(t[3], '22', 'term') eq(t[4], '-', 'operator')
            fails("rule 'Nope' undefined in given grammar", P, { 'A', A = V'Nope' })
            fails("rule 'A' may be left recursive", P, { 'A', A = V'A' * 'x' + 'x' })
            local deep = P'x'
            for i = 1, 200000 do deep = lpeg.C(deep) end
            fails('pattern nesting too deep', lpeg.match, deep, 'x')
            local ones = P{ 'S', S = P'a' * V'S' + P'' }
            eq(ones:match(string.rep('a', 1000)), 1001, 'right recursion on a long subject')
            """);
    }

    [Fact]
    public void CaptureCallbacks_SeeEnclosingGroups_AndKeepTheirErrorValues()
    {
        using var env = LuaLibraryFixture.Create();
        env.DoString("""
            local lpeg = require 'lpeg'
            local P, C, Cb, Cg, Cmt, Ct, Cs = lpeg.P, lpeg.C, lpeg.Cb, lpeg.Cg, lpeg.Cmt, lpeg.Ct, lpeg.Cs
            local open = '[' * Cg(P'='^0, 'init') * '['
            local close = ']' * C(P'='^0) * ']'
            local closeeq = Cmt(close * Cb'init', function(s, i, a, b) return a == b end)
            local long = open * C((P(1) - closeeq)^0) * close / 1
            eq(long:match('[==[a]]b]=]c]==]'), 'a]]b]=]c', 'long string closes on the same level')
            eq(lpeg.match(#C'a' * C(1), 'a'), 'a', 'and-predicate gives no captures')
            local ok, e = pcall(lpeg.match, Cmt(P'a', function() error({code = 7}) end), 'a')
            eq(ok, false, 'callback error raised') eq(type(e), 'table', 'error object kept') eq(e.code, 7, 'error object field')
            ok, e = pcall(lpeg.match, P'a' / function() error('plain', 0) end, 'a')
            eq(e, 'plain', 'no position added to a callback error')
            fails('invalid replacement value (a boolean)', lpeg.match, Cs(P'a' / function() return false end), 'a')
            fails('invalid position returned by match-time capture', lpeg.match, Cmt(P'a', function() return 'x' end), 'a')
            fails("rule 'S' may be left recursive", lpeg.P, { 'S', S = lpeg.V'S' * 'a' + 'b' })
            fails("empty loop in rule 'A'", lpeg.P, { 'A', A = lpeg.V'B'^0, B = P'x'^-1 })
            local tail = P{ 'S', S = P'a' * lpeg.V'S' + '' }
            eq(tail:match(string.rep('a', 100000)), 100001, 'right recursion needs no backtrack entries')
            """);
    }
}
