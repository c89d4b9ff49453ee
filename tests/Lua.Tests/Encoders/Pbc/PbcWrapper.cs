/*
 * Holds the Lua source that the tests load as a module; no C# logic runs here. Loading it creates
 * one environment, P, which every function shares, so a schema must be registered before its types
 * can be encoded, decoded or used in a pattern. Encoding fills a temporary writer that is deleted
 * on success and on failure. Decoding fills the top table at once and leaves sub-messages as a
 * type name and bytes in slots 1 and 2 until a key is read. Default readers and patterns are
 * cached for reuse and handed to the GC object.
 */
namespace Lua.Tests.Encoders.Pbc;

/// <summary>
/// A thin Lua layer over "protobuf.c" that calls the core the way the wrapper scripts carry with
/// them do: a Lua 5.1 module "protobuf" (reusing the global table that holds <c>c</c>), register,
/// encode by walking the table with pairs, decode with lazily decoded sub-messages and a default
/// metatable read through an empty read view, positional pack/unpack through patterns, and encode
/// with a function that receives the pointer and length of the writer's bytes.
/// </summary>
public static class PbcWrapper
{
    /// <summary>
    /// Library functions are captured as locals first because module swaps the chunk's global
    /// table, after which plain globals are out of reach. Type codes drive the tables below: 128 is
    /// added for repeated fields, so 134 selects writer 6 for each element. The pointer passed to
    /// encode's callback belongs to the writer, which is deleted once the callback returns, so it
    /// must not be kept. In expand, the slots and the lazy metatable are cleared before decoding,
    /// so that the type name and bytes do not remain as entries and lookups cannot re-enter the
    /// lazy handler.
    /// </summary>
    public const string Source = """
        local c = require "protobuf.c"
        local setmetatable, getmetatable, rawget, rawset = setmetatable, getmetatable, rawget, rawset
        local pairs, ipairs, type, tostring, error, pcall = pairs, ipairs, type, tostring, error, pcall
        local concat = table.concat
        module "protobuf"

        local P = c._env_new()
        local GC = c._gc(P)
        env = P

        function lasterror() return c._last_error(P) end
        function register(buffer, len) c._env_register(P, buffer, len) end
        function enum_id(enum_type, name) return c._env_enum_id(P, enum_type, name) end
        function check(typename, field)
          if field == nil then return c._env_type(P, typename) end
          return c._env_type(P, typename, field)
        end

        -- encode: one writer per type code
        local encode_message
        local writers = {
          [1] = c._wmessage_integer,
          [2] = c._wmessage_real,
          [3] = function(w, k, v) c._wmessage_integer(w, k, v and 1 or 0) end,
          [4] = c._wmessage_string,
          [5] = c._wmessage_string,
          [6] = function(w, k, v, sub) encode_message(c._wmessage_message(w, k), sub, v) end,
          [7] = c._wmessage_int64,
          [8] = c._wmessage_int32,
          [9] = c._wmessage_string,
          [10] = c._wmessage_int52,
          [11] = c._wmessage_uint52,
        }
        encode_message = function(w, typename, t)
          for k, v in pairs(t) do
            local code, sub = c._env_type(P, typename, k)
            if code == 0 then error("unknown field '" .. tostring(k) .. "' of " .. typename, 0) end
            if code >= 128 then
              local write = writers[code - 128]
              for _, e in ipairs(v) do write(w, k, e, sub) end
            else
              writers[code](w, k, v, sub)
            end
          end
        end

        function encode(typename, t, func, ...)
          local w = c._wmessage_new(P, typename)
          if not w then error("unknown message type " .. tostring(typename), 2) end
          local ok, e = pcall(encode_message, w, typename, t)
          if not ok then c._wmessage_delete(w) error(e, 0) end
          if func then
            local p, n = c._wmessage_buffer(w)
            local ok2, r = pcall(func, p, n, ...)
            c._wmessage_delete(w)
            if not ok2 then error(r, 0) end
            return r
          end
          local s = c._wmessage_buffer_string(w)
          c._wmessage_delete(w)
          return s
        end

        -- defaults: a table read through a view, absent fields giving the view's values
        local readers = {
          [1] = c._rmessage_integer,
          [2] = c._rmessage_real,
          [3] = function(rm, k, i) return c._rmessage_integer(rm, k, i) ~= 0 end,
          [4] = c._rmessage_string,
          [5] = c._rmessage_string,
          [7] = c._rmessage_int64,
          [8] = c._rmessage_int32,
          [9] = c._rmessage_string,
          [10] = c._rmessage_int52,
          [11] = c._rmessage_uint52,
        }
        local views = {}   -- one metatable per view: the same view is always the same handle
        local function view_mt(rm, typename)
          local mt = views[rm]
          if mt then return mt end
          mt = { __index = function(_, key)
            local code, sub = c._env_type(P, typename, key)
            if code == 0 then return nil end
            if code >= 128 then return {} end
            if code == 6 then return setmetatable({}, view_mt(c._rmessage_message(rm, key, 0), sub)) end
            return readers[code](rm, key, 0)
          end }
          views[rm] = mt
          return mt
        end
        local defaults = {}
        local function default_mt(typename)
          local mt = defaults[typename]
          if mt then return mt end
          local rm = c._rmessage_new(P, typename, "")
          c._add_rmessage(GC, rm)
          mt = view_mt(rm, typename)
          defaults[typename] = mt
          return mt
        end

        -- decode: sub-messages stay bytes until first read
        local lazy_mt = {}
        local function lazy(typename, bytes) return setmetatable({ typename, bytes }, lazy_mt) end
        local function expand(self)
          local typename, bytes = rawget(self, 1), rawget(self, 2)
          rawset(self, 1, nil)
          rawset(self, 2, nil)
          setmetatable(self, nil)
          if not c._decode(P, lazy, self, typename, bytes) then
            error("decode " .. typename .. " failed: " .. c._last_error(P), 0)
          end
          return setmetatable(self, default_mt(typename))
        end
        lazy_mt.__index = function(self, key) return expand(self)[key] end

        function decode(typename, buffer, len)
          local t = {}
          if c._decode(P, lazy, t, typename, buffer, len) then return setmetatable(t, default_mt(typename)) end
          return false, c._last_error(P)
        end

        -- every lazy table below t decoded in place
        function extract(t)
          if getmetatable(t) == lazy_mt then expand(t) end
          for _, v in pairs(t) do if type(v) == "table" then extract(v) end end
          return t
        end

        -- pack / unpack: "pkg.Msg f1 f2 ..." becomes a pattern with one letter per field
        local letters = { [1] = "i", [2] = "r", [3] = "b", [4] = "i", [5] = "s", [6] = "m", [7] = "x",
          [8] = "p", [9] = "s", [10] = "d", [11] = "u" }
        local patterns = {}
        local function pattern(shape)
          local p = patterns[shape]
          if p then return p end
          local typename, rest = shape:match("^%s*(%S+)%s*(.*)$")
          local words, ls = {}, {}
          for name in rest:gmatch("%S+") do
            local code = c._env_type(P, typename, name)
            local l = letters[code % 128]
            if not l then error("bad field '" .. name .. "' of " .. typename, 0) end
            if code >= 128 then l = l:upper() end
            words[#words + 1] = name
            words[#words + 1] = "%" .. l
            ls[#ls + 1] = l
          end
          local cobj = c._pattern_new(P, typename, "@" .. concat(words, " "))
          c._add_pattern(GC, cobj)
          local l = concat(ls)
          p = { cobj, l, c._pattern_size(l) }
          patterns[shape] = p
          return p
        end
        function pack(shape, ...)
          local p = pattern(shape)
          return c._pattern_pack(p[1], p[2], p[3], ...)
        end
        function unpack(shape, buffer, len)
          local p = pattern(shape)
          return c._pattern_unpack(p[1], p[2], p[3], buffer, len)
        end
        """;
}
