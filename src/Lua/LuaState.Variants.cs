namespace Lua;

/// <summary>Variant pushes and reads of host values.</summary>
public sealed unsafe partial class LuaState
{
    // ------------------------------------------------------------------ variants

    /// <summary>
    /// Pushes one host value: null as nil, booleans, numbers, strings, handles, byte buffers and
    /// engine value structures directly, 64-bit integers and everything else through the bridge.
    /// </summary>
    public static void PushVariant(nint L, object? o)
    {
        switch (o)
        {
            case null: LuaApi.lua_pushnil(L); return;
            case string s: LuaApi.PushString(L, s); return;
            case bool b: LuaApi.lua_pushboolean(L, b ? 1 : 0); return;
            case double d: LuaApi.lua_pushnumber(L, d); return;
            case int i: LuaApi.lua_pushnumber(L, i); return;
            case float f: LuaApi.lua_pushnumber(L, f); return;
            case uint u: LuaApi.lua_pushnumber(L, u); return;
            case short sh: LuaApi.lua_pushnumber(L, sh); return;
            case ushort us: LuaApi.lua_pushnumber(L, us); return;
            case byte by: LuaApi.lua_pushnumber(L, by); return;
            case sbyte sb: LuaApi.lua_pushnumber(L, sb); return;
            case char c: LuaApi.lua_pushnumber(L, c); return;
            case decimal m: LuaApi.lua_pushnumber(L, (double)m); return;
            case LuaRef r: r.Push(L); return;
            case LuaByteBuffer buf: LuaApi.PushBytes(L, buf.Span); return;
        }
        LuaState? state = FromPointer(L);
        LuaObjectBridge bridge = state?.ObjectBridge ?? LuaObjectBridge.Default;
        switch (o)
        {
            case long l: bridge.PushInt64(L, l); return;
            case ulong ul: bridge.PushUInt64(L, ul); return;
        }
        if (o is ValueType && LuaValues.TryPush(L, o)) return;
        bridge.PushObject(L, o);
    }

    /// <summary>
    /// Reads one value as a host value: nil as null, booleans, numbers as doubles, strings,
    /// marked value tables as their structures, other tables and functions as handles (the
    /// caller owns the use), userdata through the bridge.
    /// </summary>
    public static object? ToVariant(nint L, int idx)
    {
        switch (LuaApi.lua_type(L, idx))
        {
            case LuaApi.LUA_TBOOLEAN: return LuaApi.lua_toboolean(L, idx) != 0;
            case LuaApi.LUA_TNUMBER: return LuaApi.lua_tonumber(L, idx);
            case LuaApi.LUA_TSTRING: return LuaApi.ToStringUtf8(L, idx);
            case LuaApi.LUA_TTABLE: return LuaValues.ToBoxed(L, idx) ?? ToLuaTable(L, idx);
            case LuaApi.LUA_TFUNCTION: return ToLuaFunction(L, idx);
            case LuaApi.LUA_TUSERDATA: return (FromPointer(L)?.ObjectBridge ?? LuaObjectBridge.Default).ToObject(L, idx);
            case LuaApi.LUA_TLIGHTUSERDATA: return (nint)LuaApi.lua_touserdata(L, idx);
            default: return null;
        }
    }
}
