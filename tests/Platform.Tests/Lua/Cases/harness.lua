-- Shared by every case file. Each case prints one line: its name and the canonical form of what it returned
-- (pcall's status first, so errors print their error value). IMPL is "ref" under the reference interpreter.
local sort, concat, format, mtype = table.sort, table.concat, string.format, math.type

local function show(v, seen)
  local t = type(v)
  if t == 'string' then
    return (format('%q', v):gsub('\\\n', '\\n'))
  elseif t == 'number' then
    if mtype(v) == 'integer' then return format('%d', v) end
    if NUMBERS_BY_VALUE and v == v // 1 and v > -2^53 and v < 2^53 then return format('%d', v) end
    if v ~= v then return 'nan' end
    return format('%.17g', v) .. 'f'
  elseif t == 'table' then
    seen = seen or {}
    if seen[v] then return '<cycle>' end
    seen[v] = true
    local keys = {}
    for k in pairs(v) do keys[#keys + 1] = k end
    sort(keys, function(a, b)
      local ta, tb = type(a), type(b)
      if ta ~= tb then return ta < tb end
      if ta == 'number' or ta == 'string' then return a < b end
      return tostring(a) < tostring(b)
    end)
    local parts = {}
    for _, k in ipairs(keys) do parts[#parts + 1] = '[' .. show(k, seen) .. ']=' .. show(v[k], seen) end
    seen[v] = nil
    return '{' .. concat(parts, ',') .. '}'
  elseif t == 'userdata' then
    local ok, lpeg = pcall(require, 'lpeg')
    if ok and lpeg.type(v) then return 'pattern' end
    return 'userdata'
  else
    return t == 'nil' and 'nil' or t == 'boolean' and tostring(v) or t
  end
end
SHOW = show

local function render(...)
  local n = select('#', ...)
  local parts = {}
  for i = 1, n do parts[i] = show((select(i, ...))) end
  return concat(parts, ' ')
end

-- case(name, f, ...): prints "name: ok-flag values..." of pcall(f, ...).
function case(name, f, ...)
  print(name .. ': ' .. render(pcall(f, ...)))
end

-- deliberate(name, expected, f, ...): where the reference's answer is undefined behaviour, an artefact of its C
-- strings, or a difference we keep on purpose. Only our answer is checked, against the expected line.
function deliberate(name, expected, f, ...)
  if IMPL == 'ref' then
    print(name .. ': (deliberate)')
    return
  end
  local got = render(pcall(f, ...))
  print(name .. ': ' .. (got == expected and '(deliberate)' or 'differs from the kept answer: ' .. got))
end
