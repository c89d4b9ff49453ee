using Engine;
using Lua;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Modules;

/// <summary>The host's started Lua state with the battle modules' bindings, and helpers to hand objects to scripts.</summary>
public class DgsFixture : FrameworkFixture
{
    private readonly LuaManager _host;

    public DgsFixture()
    {
        var obj = new SceneObject("Main");
        obj.AddComponent<Main>();
        _host = obj.AddComponent<LuaManager>();
        LuaLoader.inst.zipMap["main.lua"] = "return { Init = function() end, Start = function() end }"u8.ToArray();
        GameManager.StartScripts = static () => { };
        GameManager.Bundles = new FakeBundleStore();
        _host.InitStart();
        Lua.DoString("""
            function __set(k, v) _G[k] = v end
            function __err(f, ...)
              local ok, e = pcall(f, ...)
              if ok then return 'no error' end
              return tostring(e)
            end
            """);
    }

    public LuaState Lua => _host.lua!;

    public void Set(string name, object? value) => Lua.CallFunction("__set", name, value);

    public object? Eval(string expression) => Lua.DoString("return " + expression)[0];

    public void Run(string chunk) => Lua.DoString(chunk);

    /// <summary>The error text of running <paramref name="chunk"/> as a function body.</summary>
    public string Err(string chunk) => (string)Eval($"__err(function() {chunk} end)")!;

    /// <summary>The uses of the handle of the global function <paramref name="name"/>, less the one this look-up takes.</summary>
    public int Uses(string name)
    {
        using var f = Lua.GetFunction(name)!;
        return f.UseCount - 1;
    }

    public static Transform NewTransform(string name = "obj", bool rect = false) => new SceneObject(name, withRectTransform: rect).Transform;
}
