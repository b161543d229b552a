namespace Platform.Lua.Internal;

/// <summary>
/// The binding layer's own Lua code: raising the errors C# functions report, and the index and new-index
/// functions of class tables and instances.
/// </summary>
internal static class LuaPrelude
{
    // Kinds of C# function for LuaEnv.PushFunction. Every kind is pushed as the bare C function; only library
    // functions differ, raising without the calling script's position in front (the way C library functions do).
    public const int WrapNone = 0;
    public const int WrapOne = 1;
    public const int WrapTwo = 2;
    public const int WrapAny = 3;
    public const int WrapLibrary = 4;

    // Lua's error jump must never cross a managed frame, so a failing C# function cannot raise itself. Instead it
    // arms a return hook and returns: the hook runs as that C function returns, still inside its call, so the error
    // is raised where a C library function's error would be (pcall around the call catches it) while no managed
    // frame is left on the native stack. The hook ignores everything until the message is stored (the returns of
    // arm and sethook come first), then restores the hook that was set before (a script's or the profiler's) and
    // raises. Level 3 from the hook is
    // the caller of the C function: the hook, the C function, its caller.
    //
    // Accessors are called by the index functions below, which check the error mark they return instead: a
    // property read is a Lua call already, and the check costs nothing there.
    public const string Source = """
local ERR, dbg, restoreNative = ...
local error, next, pairs, setmetatable, tostring, type, math_type = error, next, pairs, setmetatable, tostring, type, math.type
local sethook, gethook, getinfo = dbg.sethook, dbg.gethook, dbg.getinfo
local W = {}

-- { message, level, stored }: the third slot marks a stored message, so any error value (false and nil
-- included) is raised as it was given.
local pending = { false, 3, false }
local target, savedHook, savedMask, savedCount
local function raise()
  if not pending[3] then return end
  local message = pending[1]
  pending[1] = false
  pending[3] = false
  local returning = getinfo(2, "f").func
  if type(savedHook) == "function" then
    sethook(savedHook, savedMask, savedCount)
  else
    sethook()
    -- A hook set from C# (the profiler) is put back from C#.
    if savedHook ~= nil then restoreNative() end
  end
  savedHook = nil
  -- Another return first means the C function returned where hooks are off (inside a finalizer or another
  -- hook); the error cannot be raised there and is dropped rather than raised somewhere unrelated.
  if returning == target then
    target = nil
    error(message, pending[2])
  end
  target = nil
end
W.pending = pending
function W.arm()
  target = getinfo(2, "f").func
  savedHook, savedMask, savedCount = gethook()
  sethook(raise, "r")
end

function W.finish(name, cls, mt, getters, setters, sgetters, ssetters, iget, iset)
  -- A plain copy of the class table: instance lookups index it directly instead of calling rawget.
  local methods = {}
  for k, v in pairs(cls) do methods[k] = v end
  mt.__name = name
  if next(getters) == nil and iget == nil then
    -- Nothing needs the object itself to be read: the VM finds a method by a table lookup, and only a
    -- missing member reaches a function.
    mt.__index = methods
    setmetatable(methods, {
      __index = function(_, k)
        error("field or property " .. tostring(k) .. " does not exist in " .. name, 2)
      end,
    })
  else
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
