using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Lua.Encoders.Sproto;

/// <summary>encode: walks a Lua table along a type and hands each present value to the writer.</summary>
public static unsafe partial class SprotoCore
{
    /// <summary>The walk's shared state: the stack, the writer, the helper table and a count of protected calls.</summary>
    private ref struct EncodeWalk
    {
        public nint L;
        public SprotoWriter W;
        public int Helpers;
        public int Names;
        public int LuaCalls;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Encode(nint L)
    {
        try
        {
            return EncodeBody(L);
        }
        catch (Exception e)
        {
            return Fail(L, e);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int EncodeBody(nint L)
    {
        SprotoType? type = TypeArg(L);
        if (type is null)
        {
            // A response declared empty: nothing to encode.
            if (LuaApi.lua_type(L, 2) > LuaApi.LUA_TNIL) throw LuaErrors.TypeError(L, 2, "nil");
            LuaApi.PushBytes(L, default);
            return 1;
        }
        if (LuaApi.lua_type(L, 2) != LuaApi.LUA_TTABLE) throw LuaErrors.TypeError(L, 2, "table");
        LuaApi.lua_settop(L, 2);
        SprotoWriter w = SprotoWriter.Rent();
        try
        {
            int helpers = LuaRuntime.UpvalueIndex(1);
            var walk = new EncodeWalk { L = L, W = w, Helpers = helpers, Names = PushNames(L, helpers, type.Schema) };
            SprotoStructFrame frame = w.BeginStruct(type);
            EncodeFields(ref walk, type, ref frame, 2, 0, 0);
            w.EndStruct(ref frame);
            LuaApi.PushBytes(L, w.Written);
            return 1;
        }
        finally
        {
            SprotoWriter.Return(w);
        }
    }

    /// <summary>
    /// Writes the present fields of <paramref name="type"/> taken from the table at
    /// <paramref name="tbl"/>, or, when <paramref name="pair"/> is set, from the key and value at
    /// stack slots pair and pair + 1 (an entry of a <c>*T()</c> map: first field, second field).
    /// </summary>
    private static void EncodeFields(ref EncodeWalk k, SprotoType type, ref SprotoStructFrame frame, int tbl, int pair, int depth)
    {
        nint L = k.L;
        SprotoField[] fields = type.Fields;
        if (fields.Length == 0) return;
        if (depth >= MaxDepth) throw new SprotoException(TooDeepText);
        CheckStack(L, 8);
        bool raw = pair == 0 && IsRawReadable(L, tbl);
        for (int i = 0; i < fields.Length; i++)
        {
            SprotoField f = fields[i];
            if (pair != 0)
            {
                if (i < 2) LuaApi.lua_pushvalue(L, pair + i);
                else LuaApi.lua_pushnil(L);
            }
            else
            {
                LuaApi.lua_rawgeti(L, k.Names, f.Slot);
                if (raw) LuaApi.lua_rawget(L, tbl);
                else Index(ref k, tbl);
            }
            int vt = LuaApi.lua_type(L, -1);
            if (vt != LuaApi.LUA_TNIL)
            {
                if (f.IsArray) EncodeList(ref k, type, f, ref frame, vt, depth);
                else EncodeValue(ref k, type, f, ref frame, vt, depth);
            }
            LuaApi.lua_settop(L, -2);
        }
    }

    private static void EncodeValue(ref EncodeWalk k, SprotoType owner, SprotoField f, ref SprotoStructFrame frame, int vt, int depth)
    {
        nint L = k.L;
        switch (f.Kind)
        {
            case SprotoKind.Integer:
                k.W.Integer(ref frame, f, ToInteger(L, vt, owner, f, 0));
                break;
            case SprotoKind.Boolean:
                if (vt != LuaApi.LUA_TBOOLEAN) throw NotA(owner, f, 0, "a boolean", vt);
                k.W.Boolean(ref frame, f, LuaApi.lua_toboolean(L, -1) != 0);
                break;
            case SprotoKind.Double:
                k.W.Double(ref frame, f, LuaApi.lua_tonumber(L, -1));
                break;
            case SprotoKind.String:
                if (vt != LuaApi.LUA_TSTRING) throw NotA(owner, f, 0, "a string", vt);
                k.W.String(ref frame, f, StringAt(L, -1));
                break;
            default:
                CheckStructValue(L, owner, f, 0, vt);
                SprotoStructFrame sub = k.W.BeginStruct(ref frame, f);
                EncodeFields(ref k, f.Type!, ref sub, LuaApi.lua_gettop(L), 0, depth + 1);
                k.W.EndStruct(ref sub);
                break;
        }
    }

    /// <summary>Writes the list on top of the stack: t[1], t[2], ... up to the first nil, or every entry of a keyed list.</summary>
    private static void EncodeList(ref EncodeWalk k, SprotoType owner, SprotoField f, ref SprotoStructFrame frame, int vt, int depth)
    {
        nint L = k.L;
        int arr = LuaApi.lua_gettop(L);
        if (!IsTableLike(L, arr, vt)) throw NotAList(owner, f, vt);
        SprotoListFrame list = k.W.BeginList(ref frame, f);
        if (f.IsKeyed)
        {
            EncodeKeyedList(ref k, owner, f, ref list, arr, depth);
        }
        else
        {
            bool raw = IsRawReadable(L, arr);
            for (int i = 1; ; i++)
            {
                if (raw) LuaApi.lua_rawgeti(L, arr, i);
                else
                {
                    LuaApi.lua_pushnumber(L, i);
                    Index(ref k, arr);
                }
                int et = LuaApi.lua_type(L, -1);
                if (et == LuaApi.LUA_TNIL)
                {
                    LuaApi.lua_settop(L, -2);
                    break;
                }
                EncodeElement(ref k, owner, f, ref list, et, i, depth);
                LuaApi.lua_settop(L, -2);
            }
        }
        k.W.EndList(ref list);
    }

    private static void EncodeElement(ref EncodeWalk k, SprotoType owner, SprotoField f, ref SprotoListFrame list, int et, int index, int depth)
    {
        nint L = k.L;
        switch (f.Kind)
        {
            case SprotoKind.Integer:
                k.W.ListInteger(ref list, ToInteger(L, et, owner, f, index));
                break;
            case SprotoKind.Boolean:
                if (et != LuaApi.LUA_TBOOLEAN) throw NotA(owner, f, index, "a boolean", et);
                k.W.ListBoolean(ref list, LuaApi.lua_toboolean(L, -1) != 0);
                break;
            case SprotoKind.Double:
                k.W.ListDouble(ref list, LuaApi.lua_tonumber(L, -1));
                break;
            case SprotoKind.String:
                if (et != LuaApi.LUA_TSTRING) throw NotA(owner, f, index, "a string", et);
                k.W.ListString(ref list, StringAt(L, -1));
                break;
            default:
                CheckStructValue(L, owner, f, index, et);
                SprotoStructFrame sub = k.W.BeginStruct(ref list, f.Type!);
                EncodeFields(ref k, f.Type!, ref sub, LuaApi.lua_gettop(L), 0, depth + 1);
                k.W.EndStruct(ref sub);
                break;
        }
    }

    /// <summary>
    /// A main-index list or a <c>*T()</c> map: every entry of the table at <paramref name="arr"/>,
    /// in its own iteration order (a __pairs metamethod is honoured). Keys of a main-index list are
    /// ignored and each value is encoded as the element type; a map's entries become (key, value) elements.
    /// </summary>
    private static void EncodeKeyedList(ref EncodeWalk k, SprotoType owner, SprotoField f, ref SprotoListFrame list, int arr, int depth)
    {
        nint L = k.L;
        SprotoType element = f.Type!;
        CheckStack(L, 8);
        bool custom = PushMetaField(L, arr, "__pairs"u8);
        int state;
        if (custom)
        {
            // The iterator function, its state and the control value come to lie at state .. state + 2.
            state = LuaApi.lua_gettop(L);
            LuaApi.lua_pushvalue(L, arr);
            k.LuaCalls++;
            ProtectedCall(L, 1, 3);
        }
        else
        {
            if (LuaApi.lua_type(L, arr) != LuaApi.LUA_TTABLE) throw NotAList(owner, f, LuaApi.lua_type(L, arr));
            LuaApi.lua_pushnil(L);
            state = LuaApi.lua_gettop(L);
        }
        int keySlot = custom ? state + 2 : state;
        int lastCalls = k.LuaCalls;
        for (int index = 1; ; index++)
        {
            if (custom)
            {
                LuaApi.lua_pushvalue(L, state);
                LuaApi.lua_pushvalue(L, state + 1);
                LuaApi.lua_pushvalue(L, state + 2);
                k.LuaCalls++;
                ProtectedCall(L, 2, 2);
                if (LuaApi.lua_type(L, -2) == LuaApi.LUA_TNIL) break;
            }
            else if (k.LuaCalls == lastCalls)
            {
                // lua_next raises only for a key Lua code removed since it was returned: it is
                // called directly only while no protected call has run since the last step.
                LuaApi.lua_pushvalue(L, keySlot);
                if (LuaApi.lua_next(L, arr) == 0) break;
            }
            else
            {
                LuaApi.lua_rawgeti(L, k.Helpers, HelperNext);
                LuaApi.lua_pushvalue(L, arr);
                LuaApi.lua_pushvalue(L, keySlot);
                k.LuaCalls++;
                ProtectedCall(L, 2, 2);
                if (LuaApi.lua_type(L, -2) == LuaApi.LUA_TNIL) break;
            }
            LuaApi.lua_pushvalue(L, -2);
            LuaApi.lua_replace(L, keySlot);
            int top = LuaApi.lua_gettop(L);
            SprotoStructFrame sub = k.W.BeginStruct(ref list, element);
            if (f.IsMap)
            {
                EncodeFields(ref k, element, ref sub, 0, top - 1, depth + 1);
            }
            else
            {
                CheckStructValue(L, owner, f, index, LuaApi.lua_type(L, top));
                EncodeFields(ref k, element, ref sub, top, 0, depth + 1);
            }
            k.W.EndStruct(ref sub);
            LuaApi.lua_settop(L, top - 2);
            lastCalls = k.LuaCalls;
        }
        LuaApi.lua_settop(L, state - 1);
    }

    // ------------------------------------------------------------------ values

    private static long ToInteger(nint L, int vt, SprotoType owner, SprotoField f, int index)
    {
        if (vt == LuaApi.LUA_TNUMBER || (vt == LuaApi.LUA_TSTRING && LuaApi.lua_isnumber(L, -1) != 0))
        {
            double d = LuaApi.lua_tonumber(L, -1);
            long v;
            if (f.IsDecimal ? SprotoValues.TryDecimal(d, f.Multiplier, out v) : SprotoValues.TryTruncate(d, out v)) return v;
        }
        throw NotA(owner, f, index, "an integer", vt);
    }

    private static SprotoException NotA(SprotoType owner, SprotoField f, int index, string what, int vt) =>
        new($"{owner.Name}.{f.Name}[{index}] is not {what} (Is a {LuaApi.TypeNameOf(vt)})");

    private static SprotoException NotAList(SprotoType owner, SprotoField f, int vt) =>
        new($"{owner.Name}.{f.Name}(1) should be a table or an userdata with metamethods (Is a {LuaApi.TypeNameOf(vt)})");

    /// <summary>A struct value must be readable by field name: a table, or a userdata with a metatable.</summary>
    private static void CheckStructValue(nint L, SprotoType owner, SprotoField f, int index, int vt)
    {
        if (!IsTableLike(L, -1, vt)) throw NotA(owner, f, index, "a table", vt);
    }

    private static bool IsTableLike(nint L, int idx, int vt)
    {
        if (vt == LuaApi.LUA_TTABLE) return true;
        if (vt != LuaApi.LUA_TUSERDATA && vt != LuaApi.LUA_TLIGHTUSERDATA) return false;
        if (LuaApi.lua_getmetatable(L, idx) == 0) return false;
        LuaApi.lua_settop(L, -2);
        return true;
    }

    /// <summary>True for a table that indexing reads raw: no metatable, or one without __index.</summary>
    private static bool IsRawReadable(nint L, int idx)
    {
        if (LuaApi.lua_type(L, idx) != LuaApi.LUA_TTABLE) return false;
        if (!PushMetaField(L, idx, "__index"u8)) return true;
        LuaApi.lua_settop(L, -2);
        return false;
    }

    /// <summary>Pushes the raw metatable field of the value at <paramref name="idx"/> and returns true; pushes nothing when absent.</summary>
    private static bool PushMetaField(nint L, int idx, ReadOnlySpan<byte> name)
    {
        if (LuaApi.lua_getmetatable(L, idx) == 0) return false;
        LuaApi.PushBytes(L, name);
        LuaApi.lua_rawget(L, -2);
        if (LuaApi.lua_type(L, -1) == LuaApi.LUA_TNIL)
        {
            LuaApi.lua_settop(L, -3);
            return false;
        }
        LuaApi.lua_remove(L, -2);
        return true;
    }

    /// <summary>Replaces the key on top with t[key] for the value at <paramref name="tbl"/>, metamethods included.</summary>
    private static void Index(ref EncodeWalk k, int tbl)
    {
        nint L = k.L;
        LuaApi.lua_rawgeti(L, k.Helpers, HelperIndex);
        LuaApi.lua_insert(L, -2);
        LuaApi.lua_pushvalue(L, tbl);
        LuaApi.lua_insert(L, -2);
        k.LuaCalls++;
        ProtectedCall(L, 2, 1);
    }
}
