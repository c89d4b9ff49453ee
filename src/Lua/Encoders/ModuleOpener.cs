namespace Lua.Encoders;

/// <summary>Runs an encoder module's opener on a state under a protected call, as start-up does.</summary>
internal static unsafe class ModuleOpener
{
    /// <summary>Calls <paramref name="opener"/>; a Lua error it raises is thrown with the opener's name.</summary>
    public static void Run(LuaState state, delegate* unmanaged[Cdecl]<nint, int> opener, string name)
    {
        nint L = state.L;
        int top = LuaApi.lua_gettop(L);
        LuaRuntime.PushFunction(L, opener);
        if (LuaApi.lua_pcall(L, 0, 1, 0) != LuaApi.LUA_OK)
        {
            string text = LuaApi.ToStringUtf8(L, -1) ?? "error";
            LuaApi.lua_settop(L, top);
            throw new LuaException(name + ": " + text);
        }
        LuaApi.lua_settop(L, top);
    }
}
