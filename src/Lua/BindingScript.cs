/*
 * Holds a Lua chunk that returns a table of helper functions to whoever runs it. `B.class` does
 * the main work: it fills an instance metatable and the statics table's metatable with closures
 * over the accessor tables it is given. An accessor added to those tables later is therefore found
 * too, because each lookup reads them afresh.
 */
namespace LuaBinding;

/// <summary>
/// The binding layer's own Lua support, run once per VM: the error handler, protected lookups,
/// and the lookup functions of class tables.
/// </summary>
static class BindingScript
{
    /// <summary>
    /// Getters are tried before methods, so a property hides a method of the same name. Assigning
    /// to an instance needs a setter: a name with only a getter is reported as read-only, any other
    /// as missing. Statics are looser: an unknown name is stored with `rawset`, after which Lua
    /// finds it directly and no longer calls `__index` or `__newindex` for it.
    /// </summary>
    public const string Source = """
local error, type, select, rawset, setmetatable, tostring = error, type, select, rawset, setmetatable, tostring
local traceback = debug.traceback
local B = {}

-- an error that already carries a traceback (one raised in a nested script call and passed up
-- through the shell) keeps it: the inner traceback shows the whole stack already
local find = string.find
function B.traceback(msg)
  if type(msg) ~= 'string' then msg = tostring(msg) end
  if find(msg, '\nstack traceback:', 1, true) then return msg end
  return traceback(msg, 2)
end

-- dotted lookup from the globals table; nil when a step is not a table
function B.resolve(...)
  local v = _G
  for i = 1, select('#', ...) do
    if type(v) ~= 'table' then return nil end
    v = v[(select(i, ...))]
  end
  return v
end

function B.get(t, k) return t[k] end

-- one collector step, called protected: a script's failing finalizer must not escape into the shell
local collect = collectgarbage
function B.gcstep() collect('step', 0) end

-- class tables: property accessors are C functions whose errors point at the script line,
-- two levels up (so they are not tail-called)
function B.class(name, methods, getters, setters, sgetters, ssetters, statics, mt)
  mt.__index = function(self, k)
    local g = getters[k]
    if g ~= nil then local v = g(self) return v end
    return methods[k]
  end
  mt.__newindex = function(self, k, v)
    local s = setters[k]
    if s ~= nil then s(self, v) return end
    if getters[k] ~= nil then error("property " .. tostring(k) .. " of " .. name .. " is read-only", 2) end
    error("field " .. tostring(k) .. " does not exist in " .. name, 2)
  end
  local smt = {
    __index = function(t, k)
      local g = sgetters[k]
      if g ~= nil then local v = g() return v end
      return nil
    end,
    __newindex = function(t, k, v)
      local s = ssetters[k]
      if s ~= nil then s(v) return end
      if sgetters[k] ~= nil then error("property " .. tostring(k) .. " of " .. name .. " is read-only", 2) end
      rawset(t, k, v)
    end,
    __tostring = function() return name end,
  }
  setmetatable(statics, smt)
  return statics
end

return B
""";
}
