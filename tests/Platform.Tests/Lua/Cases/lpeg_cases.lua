local lpeg = require 'lpeg'
local P, S, R, B, V = lpeg.P, lpeg.S, lpeg.R, lpeg.B, lpeg.V
local C, Carg, Cb, Cc, Cf, Cg, Cmt, Cp, Cs, Ct = lpeg.C, lpeg.Carg, lpeg.Cb, lpeg.Cc, lpeg.Cf, lpeg.Cg, lpeg.Cmt, lpeg.Cp, lpeg.Cs, lpeg.Ct
local m = lpeg.match

-- Basic patterns
case('P string', m, P'ab', 'abc')
case('P string anchored', m, P'ab', 'xab')
case('P empty', m, P'', 'x')
case('P n', m, P(2), 'abc')
case('P n too long', m, P(4), 'abc')
case('P 0', m, P(0), '')
case('P -n at end', m, P(-1), '')
case('P -n not end', m, P(-1), 'a')
case('P -2', m, P(-3), 'ab')
case('P true false', function() return m(P(true), 'a'), m(P(false), 'a') end)
case('P function', m, P(function(s, i) return i + 2 end), 'abcd')
case('P bad', P, {})
case('P nil', P, nil)
deliberate('P float', 'false "bad argument #1 to \'lpeg.P\' (number has no integer representation)"', P, 1.5)
case('embedded zero', m, P'a\0b' * P(1), 'a\0bc')
case('S', m, S'xyz'^1, 'zyxa')
case('S empty', m, S'', 'a')
case('R', m, R('az', 'AZ')^0, 'abCD1')
case('R bad', R, 'abc')
case('R high bytes', m, R'\128\255'^1, '\200\201a')
case('choice', m, P'a' + P'b', 'b')
case('choice order', m, C(P'a' + P'ab'), 'ab')
case('sequence', m, P'a' * P'b', 'ab')
case('difference', m, R'az'^1 - P'end', 'end')
case('difference set', m, (R'az' - S'aeiou')^1, 'bcda')
case('unary minus', m, -P'a' * 1, 'b')
case('and predicate', m, #P'a' * P(1), 'a')
case('and predicate fails', m, #P'a', 'b')
case('and predicate drops captures', m, #C'a' * C(1), 'a')
case('not predicate drops captures', m, -C'b' * C(1), 'a')
case('B', m, P(1) * B'a', 'a')
case('B fails', m, P(1) * B'b', 'a')
case('B at start', m, B'a', 'a')
case('B choice same length', m, P'xy' * B(P'ay' + P'xy'), 'xy')
case('B variable length', B, P'a'^1)
case('B with capture', B, C'a')
case('B grammar', m, P'ab' * B(P{'x', x = P'ab'}), 'ab')

-- Repetition
case('rep 0', m, P'a'^0, 'aaab')
case('rep 0 none', m, P'a'^0, 'b')
case('rep 2', m, P'a'^2, 'aaab')
case('rep 3 short', m, P'a'^3, 'aa')
case('rep -2', m, P'a'^-2, 'aaaa')
case('rep -1', m, C(P'a'^-1) * C(P(1)^0), 'abc')
case('rep set 0', m, S'ab'^0 * Cp(), 'abba!')
case('rep empty body', function() return (P'a'^0)^1 end)
case('rep empty predicate', function() return (#P'a')^0 end)
case('rep empty minus', function() return (-P'a')^-2 end)
case('rep non integer', function() return P'a'^1.5 end)
case('rep string base', m, lpeg.P('ab')^1, 'ababx')
case('rep backtrack keeps prefix', m, (P'ab' * 'c' + P'a')^0 * Cp(), 'abcaab')

-- Init positions
case('init 2', m, P'b', 'ab', 2)
case('init -1', m, P'b', 'ab', -1)
case('init 0', m, Cp(), 'abc', 0)
case('init past end', m, Cp(), 'abc', 10)
case('init far negative', m, Cp(), 'abc', -10)
case('init float', m, Cp(), 'abc', 2.0)
case('init bad', m, Cp(), 'abc', 'x')
case('subject number', m, C(P(1)^0), 12)
case('subject bad', m, P'a', {})
case('method', function() return P'x':match('x') end)
case('method string', function() return (P'a' * 'b'):match('ab', 1) end)

-- Simple, constant, position and argument captures
case('C', m, C(R'az'^1) * ' ' * C(R'az'^1), 'hello world')
case('C nested', m, C(C'a' * C'b'), 'ab')
case('C empty', m, C(P''), 'x')
case('Cc', m, Cc(1, 'two', nil, true), '')
case('Cc none', m, Cc() * Cp(), 'a')
case('Cc table', m, Cc({1, 2}), '')
case('Cp', m, P'ab' * Cp(), 'abc')
case('Carg', m, Carg(1) * Carg(2), '', 1, 'first', 'second')
case('Carg absent', m, Carg(3), '', 1, 'a')
case('Carg bad', Carg, 0)
case('Carg nil arg', m, Carg(1), '', 1, nil)

-- Groups and back captures
case('Cg anonymous', m, Cg(C'a' * C'b'), 'ab')
case('Cg anonymous no captures', m, Cg(P'ab'), 'ab')
case('Cg named alone', m, Cg(C'a', 'x'), 'a')
case('Cg named in table', m, Ct(Cg(C'a' * C'b', 'x') * Cg(P'c', 'y')), 'abc')
case('Cg integer name', m, Ct(Cg(C'a', 1) * C'b'), 'ab')
case('Cg name bad', Cg, P'a', {})
case('Cb', m, Cg(R'az'^1, 'w') * ' ' * Cb'w', 'hi there')
case('Cb multiple values', m, Cg(C'a' * C'b', 'w') * Cb'w', 'ab')
case('Cb latest', m, Cg(C'a', 'w') * Cg(C'b', 'w') * Cb'w', 'ab')
case('Cb not found', m, Cb'none', '')
case('Cb nested not visible', m, Cg(Cg(C'a', 'w') * C'b') * Cb'w', 'ab')
case('Cb enclosing level', m, Cg(C'a', 'w') * Ct(Cb'w' * C'b'), 'ab')
case('Cb in Cmt sees group', m, Cg(C'a', 'w') * Cmt(Cb'w', function(s, i, v) return i, v .. '!' end), 'a')
case('Cb in Cmt enclosing group', m, Cg(C'x', 'k') * Ct(Cmt(Cb'k' * C'y', function(s, i, a, b) return i, a .. b end)), 'xy')
case('Cb integer name', m, Cg(C'a', 3) * Cb(3), 'a')

-- Table, substitution and fold captures
case('Ct', m, Ct(C(R'az'^1) * (',' * C(R'az'^1))^0), 'a,bb,ccc')
case('Ct empty', m, Ct(P'a'), 'a')
case('Ct nested', m, Ct(Ct(C'a') * C'b'), 'ab')
case('Ct named nil value', m, Ct(Cg(Cc(nil), 'k') * C'a'), 'a')
case('Ct group no values', m, Ct(Cg(Cc(), 'k') * C'a'), 'a')
case('Ct anonymous group', m, Ct(Cg(C'a' * C'b') * C'c'), 'abc')
case('Cs', m, Cs((P'a' / 'A' + 1)^0), 'banana')
case('Cs nested captures kept', m, Cs(C'a' * C'b'), 'ab')
case('Cs no captures', m, Cs(P'ab'), 'abc')
case('Cs with Cc', m, Cs(P'a' * Cc'X' * P'b'), 'ab')
case('Cs false value', m, Cs((P'a' / function() return false end + 1)^0), 'abc')
case('Cs nil value', m, Cs((P'a' / function() return nil end + 1)^0), 'abc')
case('Cs table value', m, Cs((P'a' / function() return {} end + 1)^0), 'abc')
case('Cs number value', m, Cs((P'a' / function() return 7 end + 1)^0), 'abc')
case('Cs Cc false', m, Cs(Cc(false)), 'x')
case('Cf', m, Cf(C(R'09'^1) * (',' * C(R'09'^1))^0, function(acc, v) return acc + v end), '1,2,3')
case('Cf table', m, Cf(Ct'' * Cg(C(R'az') * '=' * C(R'09'))^0, rawset), 'a=1b=2')
case('Cf no initial', m, Cf(P'a', print), 'a')
case('Cf initial nil', m, Cf(Cc(nil) * Cc(1), function(a, b) return b end), '')
case('Cf multiple values', m, Cf(Cc(1, 2) * Cc(3, 4), function(...) return select('#', ...) end), '')
case('Cf bad', Cf, P'a', 1)

-- Replacement captures
case('/ string', m, C(R'az'^1) / '<%1>', 'abc')
case('/ string %0', m, R'az'^1 / '%0!', 'abc')
case('/ string %%', m, P'a' / '100%%', 'a')
case('/ string bad %', m, P'a' / '%x', 'a')
case('/ string bad index', m, C'a' / '%2', 'a')
case('/ string %1 without captures', m, P'ab' / '[%1]', 'ab')
case('/ string table value', m, Cc({}) / '%1', 'a')
case('/ string number value', m, Cc(12) / '%1', 'a')
case('/ number', m, (C'a' * C'b') / 2, 'ab')
case('/ number 0', m, (C'a' * C'b') / 0 * Cp(), 'ab')
case('/ number missing', m, C'a' / 3, 'a')
case('/ number negative', function() return P'a' / -1 end)
case('/ table', m, C(R'az'^1) / {abc = 'found'}, 'abc')
case('/ table missing', m, C(R'az'^1) / {} * Cp(), 'abc')
case('/ table whole', m, R'az'^1 / {abc = 1}, 'abc')
case('/ function', m, R'az'^1 / string.upper, 'abc')
case('/ function many', m, (C'a' * C'b') / function(a, b) return b, a, 3 end, 'ab')
case('/ function none', m, P'a' / function() end * Cp(), 'a')
case('/ bad', function() return P'a' / true end)

-- Match-time captures
case('Cmt value', m, Cmt(R'09'^1, function(s, i, d) return i, 'n' .. d end), '42x')
case('Cmt false', m, Cmt(P'a', function() return false end), 'a')
case('Cmt nil', m, Cmt(P'a', function() return nil end), 'a')
case('Cmt true', m, Cmt(P'a', function() return true end) * Cp(), 'ab')
case('Cmt position forward', m, Cmt(P'a', function(s, i) return i + 1 end) * Cp(), 'abc')
case('Cmt position backward', m, Cmt(P'ab', function(s, i) return 1 end), 'ab')
case('Cmt position past end', m, Cmt(P'a', function(s, i) return 10 end), 'ab')
case('Cmt string result', m, Cmt(P'a', function() return 'x' end), 'a')
case('Cmt table result', m, Cmt(P'a', function() return {} end), 'a')
case('Cmt captures passed', m, Cmt(C'a' * C'b', function(s, i, ...) return i, select('#', ...), ... end), 'ab')
case('Cmt whole passed', m, Cmt(P'ab', function(s, i, w) return i, w end), 'ab')
case('Cmt subject and position', m, P'x' * Cmt(P'ab', function(s, i) return i, s, i end), 'xab')
case('Cmt backtracked values', m, Cmt(P'a', function(s, i) return i, 'first' end) * 'x' + C'a', 'ab')
case('Cmt in repetition', m, Ct((Cmt(C(1), function(s, i, c) return c ~= 'c' and i, c:upper() end))^0), 'abcd')

-- Errors raised by capture functions keep their error objects
case('error table in Cmt', function() local ok, e = pcall(m, Cmt(P'a', function() error({code = 7}) end), 'a') return ok, e end)
case('error string in Cmt', m, Cmt(P'a', function() error('boom') end), 'a')
case('error level 0 in Cmt', m, Cmt(P'a', function() error('plain', 0) end), 'a')
case('error table in function capture', m, P'a' / function() error({1, 2}) end, 'a')
case('error in fold', m, Cf(C'a' * C'b', function() error('fold', 0) end), 'ab')
case('error nil in Cmt', m, Cmt(P'a', function() error() end), 'a')
case('error false in Cmt', m, Cmt(P'a', function() error(false) end), 'a')
case('error false in function capture', m, P'a' / function() error(false) end, 'a')
case('error raised through script', function() return (m(Cmt(P'a', function() error('x') end), 'a')) end)
case('own error from a script line', function() local r = m(C'a' / 3, 'a') return r end)
case('own error through a tail call', function() return m(C'a' / 3, 'a') end)

-- Grammars
case('grammar', m, P{'S', S = P'a' * V'S' + P'b'}, 'aaab')
case('grammar first rule by index', m, P{P'a' * V(1) + 'b'}, 'aab')
case('grammar balanced', m, C(P{'(' * ((1 - S'()') + V(1))^0 * ')'}), '(a(b)c)d')
case('grammar nested', m, P{'A', A = P{'B', B = P'x'} * V'C', C = P'y'}, 'xy')
case('grammar no initial', function() return (P{}) end)
case('grammar initial undefined', function() return (P{'x', y = P'a'}) end)
case('grammar undefined rule', function() return (P{'S', S = V'T'}) end)
case('grammar left recursive', function() return (P{'S', S = V'S' * 'a' + 'b'}) end)
case('grammar left recursive indirect', function() return (P{'A', A = V'B' * 'a', B = P'x'^-1 * V'A'}) end)
case('grammar left recursive index', function() return (P{V(1) * 'a'}) end)
case('grammar empty loop', function() return (P{'A', A = V'B'^0, B = P'x'^-1}) end)
-- The reference lets a rule reach itself through a predicate over a nested grammar; at match time such a rule
-- recurses until the stack runs out, or for ever when the call is the rule's last step. It is refused here.
deliberate('grammar left recursive through a predicate', 'false "lpeg_cases.lua:190: rule \'S\' may be left recursive"', function() local g = P{'S', S = -P{'T', T = P'x'} * V'S'} return g end)
case('grammar empty loop direct', function() return (P{'A', A = (P'x'^-1 * V'B')^1, B = P'y'}) end)
case('grammar not left recursive after consumption', m, P{'S', S = 'a' * V'S' + ''} * Cp(), 'aaa')
case('grammar V outside', m, V'x', 'a')
case('grammar V outside in sequence', m, P'a' * V'x', 'a')
case('grammar rule bad value', function() return (P{'S', S = {}}) end)
case('grammar captures', m, Ct(P{'L', L = C(R'az') * (',' * V'L')^-1}), 'a,b,c')
case('grammar deep recursion', m, P{'S', S = '(' * V'S' * ')' + ''}, string.rep('(', 150) .. string.rep(')', 150))
case('grammar recursion past the limit', m, P{'S', S = '(' * V'S' * ')' + ''}, string.rep('(', 300) .. string.rep(')', 300))
case('grammar tail recursion', m, P{'S', S = P'a' * V'S' + ''}, string.rep('a', 100000))
case('grammar test instead of choice', m, P{'S', S = P'a' * V'S' * 'b' + 'c'}, string.rep('a', 300))
case('grammar rule not a pattern', function() return (P{'S', S = P'a', T = {}}) end)
case('headfail loop', m, (R'az' * P'1'^-1)^0 * Cp(), 'ab1c')

-- The long-string grammar: [=*[ ... ]=*] closed by the same number of '='
local equals = P'='^0
local open = '[' * Cg(equals, 'init') * '[' * P'\n'^-1
local close = ']' * C(equals) * ']'
local closeeq = Cmt(close * Cb'init', function(s, i, a, b) return a == b end)
local longstring = open * C((P(1) - closeeq)^0) * close / 1
case('long string', m, longstring, '[==[a]]b]=]c]==]rest')
case('long string unclosed', m, longstring, '[==[abc]=]')

-- Locale
local l = lpeg.locale()
local names = {}
for k in pairs(l) do names[#names + 1] = k end
table.sort(names)
case('locale names', function() return table.concat(names, ',') end)
for _, name in ipairs(names) do
  case('locale ' .. name, function()
    local out = {}
    for c = 0, 255 do if m(l[name], string.char(c)) then out[#out + 1] = c end end
    return table.concat(out, ',')
  end)
end
case('locale into table', function() local t = {x = 1} return lpeg.locale(t) == t, t.x, lpeg.type(t.digit) end)

-- Library functions
case('type', function() return lpeg.type(P'x'), lpeg.type('x'), lpeg.type(1) end)
case('version', function() return type(lpeg.version()) end)
case('setmaxstack', function() return lpeg.setmaxstack(100) end)
case('setmaxstack bad', lpeg.setmaxstack, 0)
lpeg.setmaxstack(400)
case('operator with string', m, 'a' * P'b', 'ab')
case('operator with number', m, (1 - P',')^0 * Cp(), 'ab,c')
case('operator bad', function() return P'a' + {} end)
case('len of pattern', function() return m(#P'ab', 'ab') end)

-- Generated patterns over a small alphabet: every combination form, with and without captures, in grammars too.
local seed = 12345
local function rnd(n)
  seed = (seed * 1103515245 + 12345) % 2147483648
  return seed % n + 1
end
local leaves = {
  function() return P'a' end, function() return P'ab' end, function() return S'bc' end, function() return R'ac' end,
  function() return P(1) end, function() return P(-1) end, function() return P'' end, function() return P(2) end,
}
local function gen(depth)
  if depth == 0 then return leaves[rnd(#leaves)]() end
  local a = gen(depth - 1)
  local k = rnd(14)
  if k == 1 then return a * gen(depth - 1)
  elseif k == 2 then return a + gen(depth - 1)
  elseif k == 3 then return a - gen(depth - 1)
  elseif k == 4 then return #a
  elseif k == 5 then return -a
  elseif k == 6 then local ok, r = pcall(function() return a^0 end) return ok and r or a
  elseif k == 7 then local ok, r = pcall(function() return a^1 end) return ok and r or a
  elseif k == 8 then return a^-2
  elseif k == 9 then return C(a)
  elseif k == 10 then return Ct(C(a) * Cp())
  elseif k == 11 then return Cs(a / '<%0>')
  elseif k == 12 then return Cg(C(a), 'g') * Cb'g'
  elseif k == 13 then local ok, r = pcall(B, a) return ok and r or a
  else local g = P{ 'S', S = a * (V'S' + '') } return g end
end
local subjects = { '', 'a', 'ab', 'abc', 'ba', 'aab', 'cab', 'abab', 'ccba', 'aaaa', 'bcbc', 'abcabc' }
for n = 1, 200 do
  local ok, p = pcall(gen, rnd(4))
  if ok then
    local out = {}
    for _, s in ipairs(subjects) do
      local r = table.pack(pcall(m, p, s))
      local parts = {}
      for i = 1, r.n do parts[i] = SHOW(r[i]) end
      out[#out + 1] = table.concat(parts, ' ')
    end
    print('generated ' .. n .. ': ' .. table.concat(out, ' | '))
  else
    print('generated ' .. n .. ': not built: ' .. SHOW(p))
  end
end

-- String replacements number nested simple captures after the capture that holds them
case('string nested simple', m, C(C'a' * C'b') / '%1-%2-%3', 'ab')
case('string deeper nesting', m, C(C'a' * C(C'b')) / '%1-%2-%3-%4', 'ab')
case('string nested past count', m, C(C'a' * C'b') / '%4', 'ab')
case('string constant is one piece', m, (C'a' * Cc(1, 2)) / '%1-%2', 'a')
case('string constant past count', m, (C'a' * Cc(1, 2)) / '%3', 'a')
case('string group is one piece', m, Cg(C'a' * C'b') / '%1%2', 'ab')
case('string named group has no values', m, (C'a' * Cg(C'b', 'n')) / '%1%2', 'ab')
case('string table value', m, Ct(C'a') / '%1', 'a')
case('string nil value', m, Cc(nil) / '%1', 'a')
case('string whole and nested', m, C(C'a' * C'b') / '%0|%1|%2', 'ab')
case('string repeated simple', m, (C(C'a')^2) / '%1%2%3%4', 'aa')
case('string more than nine', m, C(C'a' * C'b' * C'c' * C'd' * C'e' * C'f' * C'g' * C'h' * C'i' * C'j') / '%9%1', 'abcdefghij')
case('string percent at end', m, C'a' / 'x%', 'a')
case('string percent escape', m, C'a' / '%%%a', 'a')
-- Construction limits and errors
case('B too long', B, P(256))
case('B longest', function() return lpeg.type(B(P(255))) end)
case('B too long checked after captures', B, C(P(300)))
case('Carg large', function() return lpeg.type(Carg(300)) end)
case('Carg largest', function() return lpeg.type(Carg(32767)) end)
case('Carg too large', Carg, 32768)
case('Carg large absent at match', m, Carg(300), 'a')
case('locale number', lpeg.locale, 5)
case('locale nil', function() return lpeg.type(lpeg.locale(nil).alpha) end)
case('grammar only named rules', function() return P{A = 'a'} end)
case('grammar initial name missing', function() return P{'B', A = P'a'} end)
case('grammar initial rule not a pattern', function() return P{'A', A = 'a'} end)
case('grammar initial not a pattern', function() return P{true} end)
case('grammar initial number name', function() return P{2, [2] = P'x'} end)
case('grammar other rule not a pattern', function() return P{'A', A = P'a', B = 'b'} end)
case('tostring pattern', function() return (tostring(P'a'):match('^lpeg%-pattern: 0x%x+$')) ~= nil end)
case('version', lpeg.version)
-- Errors from a script's call carry its line; argument errors name the function as called.
case('position build error', function() return (P'a'^-1)^0 end)
case('position match error', function() return m(C'a' / '%2', 'a') end)
case('position grammar error', function() local g = P{'S', S = V'S' * 'a'} return g end)
case('name method', function() local p = P'a' return p:match({}) end)
case('name method bad self', function() local p = P'a' return p.match({}, 'a') end)
case('name field', function() return lpeg.match(P'a', {}) end)
case('name local', function() return m(P'a', {}) end)
case('name metamethod', function() return P'a' + {} end)
