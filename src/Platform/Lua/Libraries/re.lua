-- The "re" module: patterns written as text, compiled to lpeg patterns.
--
--   exp         <- S (grammar / alternative)
--   alternative <- seq ('/' S seq)*
--   seq         <- prefix*
--   prefix      <- '&' S prefix / '!' S prefix / suffix
--   suffix      <- primary S (([+*?] / '^' [+-]? num / '->' S (string / '{}' / name) / '=>' S name / '~>' S name) S)*
--   primary     <- '(' exp ')' / string / class / '%' name / '{:' (name ':')? exp ':}' / '=' name / '{}'
--                / '{~' exp '~}' / '{|' exp '|}' / '{' exp '}' / '.' / name S !'<-' / '<' name '>'
--   grammar     <- (name S '<-' exp)+
--   class       <- '[' '^'? item (!']' item)* ']'      item <- '%' name / . '-' [^]] / .
--   S           <- (space / '--' [^\n]*)*
local lpeg = ...
local P, R, S, V, C, Cb, Cc, Cf, Cg, Cmt, Cp, Cs, Ct, Carg =
  lpeg.P, lpeg.R, lpeg.S, lpeg.V, lpeg.C, lpeg.Cb, lpeg.Cc, lpeg.Cf, lpeg.Cg, lpeg.Cmt, lpeg.Cp, lpeg.Cs, lpeg.Ct, lpeg.Carg
local error, ipairs, pairs, pcall, setmetatable, tonumber = error, ipairs, pairs, pcall, setmetatable, tonumber
local ptype, locale = lpeg.type, lpeg.locale

local any = P(1)

-- %name classes: lpeg's locale classes by their long names, one-letter names, and capitals for complements.
local classes
local compiled, finders, substituters

local function updatelocale()
  classes = locale({ nl = P'\n' })
  for letter, long in pairs({ a = 'alpha', c = 'cntrl', d = 'digit', g = 'graph', l = 'lower', p = 'punct',
                              s = 'space', u = 'upper', w = 'alnum', x = 'xdigit' }) do
    classes[letter] = classes[long]
    classes[letter:upper()] = any - classes[long]
  end
  local weak = { __mode = 'v' }
  compiled = setmetatable({}, weak)
  finders = setmetatable({}, weak)
  substituters = setmetatable({}, weak)
end
updatelocale()

local function defined(name, defs)
  local v = defs and defs[name]
  if v == nil then v = classes[name] end
  if v == nil then error("name '" .. name .. "' undefined") end
  return v
end

local function value(name, defs)
  local v = defs and defs[name]
  if v == nil then error('undefined name: ' .. name) end
  return v
end

local function exactly(p, n)
  local r = P(true)
  for _ = 1, n do r = r * p end
  return r
end

local suffixes = {
  ['+'] = function(p) return p ^ 1 end,
  ['*'] = function(p) return p ^ 0 end,
  ['?'] = function(p) return p ^ -1 end,
  ['^'] = function(p, n) return exactly(p, tonumber(n)) end,
  ['^+'] = function(p, n) return p ^ tonumber(n) end,
  ['^-'] = function(p, n) return p ^ -tonumber(n) end,
  ['->string'] = function(p, s) return p / s end,
  ['->num'] = function(p, n) return p / tonumber(n) end,
  ['->{}'] = function(p) return Ct(p) end,
  ['->name'] = function(p, name, defs) return p / value(name, defs) end,
  ['=>'] = function(p, name, defs) return Cmt(p, value(name, defs)) end,
  ['~>'] = function(p, name, defs) return Cf(p, value(name, defs)) end,
}

local function nonterminal(name, inGrammar)
  if not inGrammar then error("rule '" .. name .. "' used outside a grammar") end
  return V(name)
end

local function grammar(defs, first, ...)
  local rules = { first[1] }
  for _, def in ipairs({ first, ... }) do
    if rules[def[1]] ~= nil then error("'" .. def[1] .. "' already defined as a rule") end
    rules[def[1]] = def[2]
  end
  local ok, p = pcall(P, rules)
  if not ok then error(p, 0) end
  return p
end

-- A sequence must end where the text may go on: at a choice, a closing bracket, the next rule or the end. Anywhere
-- else the text is faulty, and the error names where, before any piece of the pattern is made.
local function faulty(s, i)
  local near = #s < i + 20 and s:sub(i) or s:sub(i, i + 20) .. '...'
  error("pattern error near '" .. near .. "'", 0)
end

local function backReference(name)
  return Cmt(Cb(name), function(s, i, text)
    local stop = i + #text
    if s:sub(i, stop - 1) == text then return stop end
  end)
end

local space = (locale().space + '--' * (any - '\n') ^ 0) ^ 0
local name = (R('AZ', 'az') + '_') * (R('AZ', 'az', '09') + '_') ^ 0
local arrow = P'<-'
local num = R'09' ^ 1
local str = '"' * C((any - '"') ^ 0) * '"' + "'" * C((any - "'") ^ 0) * "'"
local defs = Carg(1)
local definedName = '%' * (C(name) * defs / defined)
local follows = -any + S'/)}' + ':}' + '~}' + '|}' + name * space * arrow

local item = definedName
  + C(any) * '-' * C(any - ']') / function(a, b) return R(a .. b) end
  + C(any) / P
local class = '['
  * (C(P'^' ^ -1) * Cf(item * (-P']' * item) ^ 0, function(a, b) return a + b end)
     / function(neg, set) return neg == '^' and any - set or set end)
  * ']'
local inGrammar = Cb('in grammar')

local reader = P{
  'Exp',
  Exp = space * (V'Grammar' + V'Alternative'),
  Alternative = Cf(V'Seq' * ('/' * space * V'Seq') ^ 0, function(a, b) return a + b end),
  Seq = Cf(Cc(P(true)) * V'Prefix' ^ 0, function(a, b) return a * b end) * (#follows + P(faulty)),
  Prefix = '&' * space * (V'Prefix' / function(p) return #p end)
    + '!' * space * (V'Prefix' / function(p) return -p end)
    + V'Suffix',
  Suffix = Cf(V'Primary' * space * ((
      C(S'+*?') / function(op) return op end
      + '^' * (C(S'+-' ^ -1) * C(num) / function(sign, n) return '^' .. sign, n end)
      + '->' * space * (str / function(s) return '->string', s end
        + P'{}' / function() return '->{}' end
        + C(num) / function(n) return '->num', n end
        + C(name) * defs / function(n, d) return '->name', n, d end)
      + '=>' * space * (C(name) * defs / function(n, d) return '=>', n, d end)
      + '~>' * space * (C(name) * defs / function(n, d) return '~>', n, d end)
    ) * space) ^ 0,
    function(p, op, arg, d) return suffixes[op](p, arg, d) end),
  Primary = '(' * V'Exp' * ')'
    + str / P
    + class
    + definedName
    + '{:' * ((C(name) * ':') ^ -1 * V'Exp' / function(a, b) if b == nil then return Cg(a) end return Cg(b, a) end) * ':}'
    + '=' * (C(name) / backReference)
    + P'{}' / Cp
    + '{~' * (V'Exp' / Cs) * '~}'
    + '{|' * (V'Exp' / Ct) * '|}'
    + '{' * (V'Exp' / C) * '}'
    + P'.' / function() return any end
    + C(name) * inGrammar / nonterminal * space * -arrow
    + '<' * (C(name) * inGrammar / nonterminal) * '>',
  Definition = Ct(C(name) * space * arrow * Cg(Cc(true), 'in grammar') * V'Exp'),
  Grammar = defs * V'Definition' ^ 1 / grammar,
}

local build = Cg(Cc(false), 'in grammar') * reader * (-any + P(faulty))

local function compile(p, defs)
  if ptype(p) then return p end
  local cached = defs == nil and compiled[p]
  if cached then return cached end
  local result = P(build:match(p, 1, defs))
  if defs == nil then compiled[p] = result end
  return result
end

local function match(s, p, init)
  local cp = compile(p)
  return cp:match(s, init)
end

local function find(s, p, init)
  local f = finders[p]
  if not f then
    f = P{ Cp() * (compile(p) / 0) * Cp() + 1 * V(1) }
    finders[p] = f
  end
  local i, e = f:match(s, init)
  if i then return i, e - 1 end
  return i
end

local function gsub(s, p, rep)
  local byRep = substituters[p] or {}
  substituters[p] = byRep
  local g = byRep[rep]
  if not g then
    g = Cs((compile(p) / rep + 1) ^ 0)
    byRep[rep] = g
  end
  return g:match(s)
end

return { compile = compile, match = match, find = find, gsub = gsub, updatelocale = updatelocale }
