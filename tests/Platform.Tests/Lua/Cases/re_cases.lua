-- The regex-like front end over lpeg. Errors raised inside the module carry its own file's line, which differs
-- between the two modules; that position is taken off before comparing.
local re = require 're'
local function rcase(name, f, ...)
  local r = table.pack(pcall(f, ...))
  if not r[1] and type(r[2]) == 'string' then r[2] = r[2]:gsub('^[^:]*re%.lua:%d+: ', '') end
  print(name .. ': ' .. (function(...) local t = {} for i = 1, r.n do t[i] = SHOW(r[i]) end return table.concat(t, ' ') end)())
end
local function kind(p) return (require 'lpeg').type(p) end

rcase('find', re.find, 'the number 423 is odd', '[0-9]+')
rcase('match captures', re.match, 'hello world', '{%a+} " " {%a+}')
rcase('gsub', re.gsub, 'hello world', '%w+', '<%0>')
rcase('compile error', re.compile, '[a-')
rcase('named back reference', re.match, 'abcxabc', "{:x: %a^3 :} 'x' =x")
rcase('back reference mismatch', re.match, 'abcxabd', "{:x: %a^3 :} 'x' =x")
rcase('table capture', re.match, 'a,b,c', "{| {%a} (',' {%a})* |}")
rcase('grammar', re.match, '(a(b)c)', "S <- '(' ([^()] / S)* ')'")
rcase('init is not defs', re.match, 'x=1', "{%a} '=' %d -> tonumber", {tonumber = tonumber})
rcase('defs', function() return re.compile("{%a} '=' {%d} -> tonumber", {tonumber = tonumber}):match('x=1') end)
local longstring = re.compile([[
  longstring <- '[' {:eq: '='* :} '[' close
  close <- ']' =eq ']' / . close
]])
rcase('long string', re.match, '[==[a]]b]=]c]==]rest', longstring)
rcase('long string position', re.find, 'x = [=[text]=] + 1', longstring)
rcase('long string unclosed', re.match, '[==[abc]=]', longstring)
local lit = re.compile([[
  s <- '[' {:q: '='* :} '[' {(!(']' =q ']') .)*} ']' =q ']'
]])
rcase('long string content', re.match, '[=[x]]y]=]', lit)

-- Compiling: what each form accepts and refuses
for _, s in ipairs({'[a-', "'abc", '%foo', 'a <- ', 'x', 'a b', '(a', '{', 'a <- b', 'a <- "x" a <- "y"', '=x',
    "'a' -> x", "'a' => x", "'a' ~> x", "'a' ->", "'a'^", "'a' -> {}", '', '  ', '[]]', '[^]]', '%s+', '<foo>',
    '{:a: :}', "'a'^-2", "'a'^+2", "'a'^2", "&'a'", "!'a'", '. -- comment\n', "'a' -> 3", "'a' ^ 2", "'a'^ 2",
    "'a' * ", "{:1: 'a' :}", "{: 'a' :} / ", "a <- 'x' / ", "a <- 'x' b <- ", '%foo (', "'a' -> 'x' -> ",
    "x <- 'a' y", "x <- x 'a'", '[%q]', '[%]', '{}{}', '{~~}', '{||}', "a <- 'x' -- c\n b <- 'y'", 'a <- b <- "x"',
    "'a' / 'b' / ", "!!'a'", "&!'a'", '..', "'\\n'", '"x', '[', '[a', '[]', '^', "'a'+*?", '(((.)))', 'a<-.', '<a> <- .',
    "{:x: . :} =y"}) do
  rcase('compile ' .. string.format('%q', s), function() return kind(re.compile(s)) end)
end
rcase('compile error from a script line', function() local p = re.compile('[a-') return p end)
rcase('compile error through a tail call', function() return re.compile('(a') end)
rcase('compile pattern passes', function() local p = re.compile('a') return re.compile(p) == p end)
rcase('compile cached', function() return re.compile('a') == re.compile('a'), re.compile('a', {}) == re.compile('a', {}) end)
rcase('compile number', function() return kind(re.compile(5)) end)
rcase('compile table', re.compile, {})
rcase('defined not a pattern', function() return re.compile('%x', {x = 'abc'}):match('abcd') end)
rcase('defined function', function() return re.compile('%x', {x = function(s, i) return i + 1 end}):match('abcd') end)
rcase('defined shadows class', function() return re.compile('{%d}', {d = 'q'}):match('q1') end)

-- Matching
local subjects = {'', 'a', 'aaa', 'abc', 'ab12', 'AB', 'a b\tc\n', '-]^', 'x=1,y=22', '((a)(b))', 'é', '\0a'}
local patterns = {"'a'^2", "{'a'^+2}", "{'a'^-2}", "{| {.} {.} |}", "{.} -> {}", "%d+ -> 'n%0'", "{[a-z]*}", '{%u+}',
  '{%nl}', '{%W}', '{%s+}', '{%S+}', '{%p}', '{%x+}', '{%c}', '{%l}', '{%g+}', '{[a-]}', '{[-b]}', '{[]a]}', '{[a^]}',
  '{[%d]}', '{[%dx]}', '{[^%a]+}', "{.} {.} -> '%2%1'", "'a' {} 'b' {}", "'a' -> 3", "{'a'} -> 'x%1'",
  "{~ ('b' -> 'B' / .)* ~}", "{:x: . :} . =x", "x <- 'a' y  y <- 'b'", "x <- 'a' <y>  y <- 'b' <z> z <- 'c'",
  "{| ({:k: %a+ :} '=' {:v: %d+ :} ','?)* |}", "{| {:k: %a :} |}", "!'a' .", "&'a' {.}", "{.}?{.}?", "'a'*", '.*',
  "{(!'b' .)*}", "'ab' / 'a'", "{'a' / 'ab'} 'c'", "{%a %a}", "{ {.} {.} }", "{: {.} {.} :}", '{%alpha+}',
  '{%digit}', '{%punct}', '{%alnum+}', '{%space}', '{[^]]+}', "{'\\'}", '{"a"}', "'' {}", "{}", "%nl / .", "<s> <- {.} <s>?"}
for _, p in ipairs(patterns) do
  local results = {}
  for i, s in ipairs(subjects) do
    local r = table.pack(pcall(re.match, s, p))
    local t = {}
    for j = 1, r.n do
      local v = r[j]
      if j == 2 and not r[1] and type(v) == 'string' then v = v:gsub('^[^:]*re%.lua:%d+: ', '') end
      t[j] = SHOW(v)
    end
    results[i] = table.concat(t, ' ')
  end
  print('match ' .. string.format('%q', p) .. ': ' .. table.concat(results, ' | '))
end
rcase('match init', re.match, 'abc', '{.}', 2)
rcase('match negative init', re.match, 'abc', '{.}', -1)
rcase('match runtime', re.match, '123', "([0-9] => f)+", {f = function() return true end})
rcase('match runtime defs', function() return re.compile("([0-9] => f)+", {f = function(s, i) return i end}):match('123') end)
rcase('match fold', function() return re.compile("({[0-9]}+ ~> f)", {f = function(a, b) return a .. b end}):match('123') end)
rcase('match function', function() return re.compile("{%a+} -> up", {up = string.upper}):match('abc1') end)
rcase('match query', function() return re.compile("{%a+} -> t", {t = {abc = 'X'}}):match('abc1') end)
rcase('match string capture', function() return re.compile("{%a+} -> s", {s = '<%1>'}):match('abc1') end)
rcase('match bad subject', re.match, {}, 'a')
rcase('match bad pattern', re.match, 'a', {})
rcase('match number pattern', re.match, '5', 5)
rcase('match error in capture', re.match, 'a', "{.} -> '%2'")

-- find and gsub
rcase('find position', re.find, 'hello world', 'o')
rcase('find init', re.find, 'hello world', 'o', 6)
rcase('find none', re.find, 'hello world', 'z')
rcase('find captures dropped', re.find, 'hello world', '{o}')
rcase('find empty beyond', re.find, 'abc', '', 10)
rcase('find empty at end', re.find, 'abc', '', 4)
rcase('find negative init', re.find, 'abc', 'c', -1)
rcase('find bad init', re.find, 'abc', 'b', 'x')
rcase('find grammar', re.find, 'xx(a(b))', "S <- '(' ([^()] / S)* ')'")
rcase('gsub table', re.gsub, 'abc', '.', {a = 1})
rcase('gsub function', re.gsub, 'abc', '{.}', string.upper)
rcase('gsub nil', re.gsub, 'abc', '.', nil)
rcase('gsub captures', re.gsub, 'hello world', '{%w+}', '<%1>')
rcase('gsub empty pattern', re.gsub, 'ab', '', '-')
rcase('gsub number', re.gsub, 'a1b22', '%d+', 0)
rcase('gsub bad subject', re.gsub, {}, 'a', 'b')
rcase('updatelocale', function() re.updatelocale() return re.match('a1', '{%w+}') end)
rcase('module', function() local t = {} for k in pairs(re) do t[#t + 1] = k end table.sort(t) return table.concat(t, ',') end)
for n = 17, 22 do
  rcase('error text cut ' .. n, re.compile, "'a' )" .. string.rep('y', n))
end
rcase('error deep in a group', re.compile, "{:a: {| 'x' ) |} :}")
rcase('error in a rule', re.compile, "a <- 'x' b <- 'y' )")
rcase('syntax error wins over undefined name', re.compile, "%foo 'a' :")
