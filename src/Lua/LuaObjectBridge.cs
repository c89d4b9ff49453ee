namespace Lua;

/// <summary>
/// How the runtime's variant pushes and reads reach host objects. The object side installs its
/// own bridge in <see cref="LuaState.ObjectBridge"/>; this default knows no objects and carries
/// 64-bit integers as Lua numbers.
/// </summary>
public class LuaObjectBridge
{
    public static readonly LuaObjectBridge Default = new();

    /// <summary>Pushes a host value that is no primitive, handle or engine value structure (exactly one value).</summary>
    public virtual void PushObject(nint L, object? o) => LuaApi.lua_pushnil(L);

    /// <summary>Reads the userdata at <paramref name="idx"/> as a host value; null when it is none.</summary>
    public virtual object? ToObject(nint L, int idx) => null;

    public virtual void PushInt64(nint L, long v) => LuaApi.lua_pushnumber(L, v);

    public virtual void PushUInt64(nint L, ulong v) => LuaApi.lua_pushnumber(L, v);

    public virtual bool TryToInt64(nint L, int idx, out long v)
    {
        if (LuaApi.lua_type(L, idx) == LuaApi.LUA_TNUMBER)
        {
            v = LuaNumbers.ToInt64(LuaApi.lua_tonumber(L, idx));
            return true;
        }
        v = 0;
        return false;
    }

    public virtual bool TryToUInt64(nint L, int idx, out ulong v)
    {
        if (LuaApi.lua_type(L, idx) == LuaApi.LUA_TNUMBER)
        {
            v = LuaNumbers.ToUInt64(LuaApi.lua_tonumber(L, idx));
            return true;
        }
        v = 0;
        return false;
    }
}
