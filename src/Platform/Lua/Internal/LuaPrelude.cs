namespace Platform.Lua.Internal;

/// <summary>
/// The binding layer's own Lua code: the wrappers that raise the errors C# functions report, and the index and
/// new-index functions of class tables and instances.
/// </summary>
internal static class LuaPrelude
{
    public const int WrapNone = 0;
    public const int WrapOne = 1;
    public const int WrapTwo = 2;
    public const int WrapAny = 3;
    public const int WrapLibrary = 4;

    // C# functions return (mark, message) instead of raising: Lua's error jump must never cross a managed frame.
    // error(..., 2) puts the calling script's position in front of the message.
    public const string Source = """
local ERR = ...
local error, pairs, select, setmetatable, tostring, math_type = error, pairs, select, setmetatable, tostring, math.type
local W = {}
W[0] = function(f) return function(...) local r, e = f(...) if r == ERR then error(e, 2) end end end
W[1] = function(f) return function(...) local r, e = f(...) if r == ERR then error(e, 2) end return r end end
W[2] = function(f) return function(...) local r, e = f(...) if r == ERR then error(e, 2) end return r, e end end
local function chk(...)
  local r = ...
  if r == ERR then error((select(2, ...)), 2) end
  return ...
end
W[3] = function(f) return function(...) return chk(f(...)) end end
-- Library functions raise like C library functions do: without a script position in front.
local function chk0(...)
  local r = ...
  if r == ERR then error((select(2, ...)), 0) end
  return ...
end
W[4] = function(f) return function(...) return chk0(f(...)) end end

function W.finish(name, cls, mt, getters, setters, sgetters, ssetters, iget, iset)
  -- A plain copy of the class table: instance lookups index it directly instead of calling rawget.
  local methods = {}
  for k, v in pairs(cls) do methods[k] = v end
  mt.__name = name
  mt.__index = function(self, k)
    local v = methods[k]
    if v ~= nil then return v end
    local g = getters[k]
    if g ~= nil then
      local r, e = g(self)
      if r == ERR then error(e, 2) end
      return r
    end
    if iget ~= nil and math_type(k) == "integer" then
      local r, e = iget(self, k)
      if r == ERR then error(e, 2) end
      return r
    end
    error("field or property " .. tostring(k) .. " does not exist in " .. name, 2)
  end
  mt.__newindex = function(self, k, v)
    local s = setters[k]
    if s ~= nil then
      local r, e = s(self, v)
      if r == ERR then error(e, 2) end
      return
    end
    if iset ~= nil and math_type(k) == "integer" then
      local r, e = iset(self, k, v)
      if r == ERR then error(e, 2) end
      return
    end
    error("field or property " .. tostring(k) .. " does not exist or is read-only in " .. name, 2)
  end
  setmetatable(cls, {
    __name = name,
    __index = function(_, k)
      local g = sgetters[k]
      if g ~= nil then
        local r, e = g()
        if r == ERR then error(e, 2) end
        return r
      end
      error("field or property " .. tostring(k) .. " does not exist in " .. name, 2)
    end,
    __newindex = function(_, k, v)
      local s = ssetters[k]
      if s ~= nil then
        local r, e = s(v)
        if r == ERR then error(e, 2) end
        return
      end
      error("field or property " .. tostring(k) .. " does not exist or is read-only in " .. name, 2)
    end,
    __tostring = function() return name end,
  })
end
return W
""";
}
