namespace Lua;

/// <summary>
/// The Lua half of the object side: class metatables whose lookups walk the base chain, the
/// weak table of live userdata and the indexer proxy. Run once per state under a protected call;
/// it returns its helpers in one table.
/// </summary>
internal static class ClassScript
{
    public const string Text = """
local rawget, rawset, setmetatable, type, tostring, error = rawget, rawset, setmetatable, type, tostring, error
local M = {}

-- A class metatable: methods and constants as raw fields, variables in ".get" and ".set",
-- the base class's metatable in ".base" (a placeholder until the base registers).
function M.class(name)
  local mt = { [".get"] = {}, [".set"] = {}, [".name"] = name }
  mt.__index = function(obj, k)
    local m = mt
    repeat
      local v = rawget(m, k)
      if v ~= nil then return v end
      local g = rawget(rawget(m, ".get"), k)
      if g ~= nil then return g(obj) end
      m = rawget(m, ".base")
    until m == nil
    return nil
  end
  mt.__newindex = function(obj, k, v)
    local m = mt
    repeat
      local s = rawget(rawget(m, ".set"), k)
      if s ~= nil then s(obj, v) return end
      if rawget(rawget(m, ".get"), k) ~= nil then
        error("variable " .. tostring(k) .. " of " .. tostring(rawget(mt, ".name")) .. " is read-only", 2)
      end
      m = rawget(m, ".base")
    until m == nil
    if type(obj) == "table" then rawset(obj, k, v) return end
    error("field or property " .. tostring(k) .. " does not exist in " .. tostring(rawget(mt, ".name")), 2)
  end
  return mt
end

-- The metatable of an indexer proxy { obj }: obj.this[k] and obj.this[k] = v.
function M.indexer(get, set)
  return {
    __index = function(p, k) return get(rawget(p, 1), k) end,
    __newindex = function(p, k, v)
      if set == nil then error("the indexer is read-only", 2) end
      set(rawget(p, 1), k, v)
    end,
  }
end

M.ubox = setmetatable({}, { __mode = "v" })
return M
""";
}
