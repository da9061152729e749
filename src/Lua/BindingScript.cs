namespace LuaBinding;

/// <summary>
/// The binding layer's own Lua support, run once per VM with the error marker as its argument.
/// Bound C# functions never raise Lua errors themselves (a Lua error must not unwind through
/// managed frames); they return the marker and the text, and these wrappers raise the error at
/// the calling script line.
/// </summary>
static class BindingScript
{
    public const string Source = """
local M = ...
local error, type, select, rawget, rawset, setmetatable, tostring = error, type, select, rawget, rawset, setmetatable, tostring
local traceback = debug.traceback
local B = {}

-- wrappers by result count: 0, 1, 2 and any
function B.w0(f) return function(...) local r, e = f(...) if r == M then error(e, 2) end end end
function B.w1(f) return function(...) local r, e = f(...) if r == M then error(e, 2) end return r end end
function B.w2(f) return function(...) local r, e = f(...) if r == M then error(e, 2) end return r, e end end
-- chk runs as a tail call of the wrapper, so level 2 is the calling script line
local function chk(r, ...)
  if r == M then error((...), 2) end
  return r, ...
end
function B.wn(f) return function(...) return chk(f(...)) end end

function B.traceback(msg)
  if type(msg) ~= 'string' then
    local mt = getmetatable(msg)
    if mt and mt.__tostring then msg = tostring(msg) elseif msg == nil then msg = 'nil' else msg = tostring(msg) end
  end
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

-- class tables: getters return the value (or the marker and a text)
function B.class(name, methods, getters, setters, sgetters, ssetters, statics, mt)
  mt.__index = function(self, k)
    local g = getters[k]
    if g ~= nil then
      local v, e = g(self)
      if v == M then error(e, 2) end
      return v
    end
    return methods[k]
  end
  mt.__newindex = function(self, k, v)
    local s = setters[k]
    if s ~= nil then
      local r, e = s(self, v)
      if r == M then error(e, 2) end
      return
    end
    if getters[k] ~= nil then error("property " .. tostring(k) .. " of " .. name .. " is read-only", 2) end
    error("field " .. tostring(k) .. " does not exist in " .. name, 2)
  end
  local smt = {
    __index = function(t, k)
      local g = sgetters[k]
      if g ~= nil then
        local v, e = g()
        if v == M then error(e, 2) end
        return v
      end
      return nil
    end,
    __newindex = function(t, k, v)
      local s = ssetters[k]
      if s ~= nil then
        local r, e = s(v)
        if r == M then error(e, 2) end
        return
      end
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
