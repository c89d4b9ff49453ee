using Engine;
using Velmora;

namespace Bench;

/// <summary>The app's Lua state as start-up makes it, for benchmarks whose scripts must see the names scripts see.</summary>
internal static class AppLua
{
    /// <summary>The main host and the Lua state host on one object, the state started with an empty entry script.</summary>
    public static LuaManager Start()
    {
        var main = new SceneObject("Main");
        main.AddComponent<Main>();
        var scripts = main.AddComponent<LuaManager>();
        LuaLoader.inst.zipMap["main.lua"] = "return { Init = function() end, Start = function() end }"u8.ToArray();
        GameManager.StartScripts = static () => { };
        scripts.InitStart();
        return scripts;
    }
}
