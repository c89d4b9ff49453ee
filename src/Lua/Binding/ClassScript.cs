/*
 * Carries a Lua chunk as a string constant, together with its UTF-8 bytes. The chunk returns a
 * table with two metatable factories, class and indexer, and the weak-valued table ubox, whose
 * entries do not keep their userdata alive. The closures from class look up ".get", ".set",
 * ".base", ".geti" and ".seti" by raw access at the time of use, so entries added to a metatable
 * after its creation take effect at once.
 */
namespace Lua;

/// <summary>
/// The Lua half of the object side: class metatables whose lookups walk the base chain, the
/// weak table of live userdata and the indexer proxy. Run once per state under a protected call;
/// it returns its helpers in one table.
/// </summary>
internal static class ClassScript
{
    /// <summary><see cref="Text"/> as UTF-8, encoded once per process.</summary>
    public static readonly byte[] Bytes = System.Text.Encoding.UTF8.GetBytes(Text);

    /// <summary>
    /// Each metatable on a ".base" chain needs its own ".get" and ".set" tables, because the walks
    /// index them without a nil test. A read tries own raw fields, own getters, the integer indexer
    /// for number keys on userdata, then each base in turn. A write takes the nearest setter, but a
    /// getter without a setter at a nearer level stops it as read-only. Unknown names are stored
    /// only when obj is a table.
    /// </summary>
    public const string Text = """
local rawget, rawset, setmetatable, type, tostring, error = rawget, rawset, setmetatable, type, tostring, error
local M = {}

-- A class metatable: methods and constants as raw fields, variables in ".get" and ".set",
-- the base class's metatable in ".base" (a placeholder until the base registers).
function M.class(name)
  local get, set = {}, {}
  local mt = { [".get"] = get, [".set"] = set, [".name"] = name }
  -- the base chain, for what the class itself does not have
  local function inherited(obj, k)
    local m = rawget(mt, ".base")
    while m ~= nil do
      local v = rawget(m, k)
      if v ~= nil then return v end
      v = rawget(rawget(m, ".get"), k)
      if v ~= nil then return v(obj) end
      m = rawget(m, ".base")
    end
    return nil
  end
  -- the integer-keyed indexer (".geti" / ".seti") of the class or its nearest base
  local function indexer(name)
    local m = mt
    repeat
      local f = rawget(m, name)
      if f ~= nil then return f end
      m = rawget(m, ".base")
    until m == nil
    return nil
  end
  -- own methods and constants first, then own getters: one table access each; a number
  -- key goes to the integer-keyed indexer when the class has one
  mt.__index = function(obj, k)
    local v = rawget(mt, k)
    if v ~= nil then return v end
    v = rawget(get, k)
    if v ~= nil then return v(obj) end
    if type(k) == "number" and type(obj) == "userdata" then
      local geti = indexer(".geti")
      if geti ~= nil then return geti(obj, k) end
    end
    return inherited(obj, k)
  end
  mt.__newindex = function(obj, k, v)
    if type(k) == "number" and type(obj) == "userdata" then
      local seti = indexer(".seti")
      if seti ~= nil then seti(obj, k, v) return end
    end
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

-- The metatable of an indexer proxy: obj.this[k] and obj.this[k] = v. The proxy keeps its
-- object under the metatable itself as key, so every script key (1 included) reaches the indexer.
function M.indexer(get, set)
  local mt = {}
  mt.__index = function(p, k) return get(rawget(p, mt), k) end
  mt.__newindex = function(p, k, v)
    if set == nil then error("the indexer is read-only", 2) end
    set(rawget(p, mt), k, v)
  end
  return mt
end

M.ubox = setmetatable({}, { __mode = "v" })
return M
""";
}
