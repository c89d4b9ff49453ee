using Engine;
using Lua;

namespace Velmora.Tests.Framework;

/// <summary>The framework classes as scripts see them after the registry, the bridge and the alias chunk.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class FrameworkBindingTests : FrameworkFixture
{
    private readonly LuaManager _host;

    public FrameworkBindingTests()
    {
        var obj = new SceneObject("Main");
        obj.AddComponent<Main>();
        _host = obj.AddComponent<LuaManager>();
        LuaLoader.inst.zipMap["main.lua"] = "return { Init = function() end, Start = function() end }"u8.ToArray();
        GameManager.StartScripts = static () => { };
        _host.InitStart();
    }

    private object? Eval(string expression) => _host.lua!.DoString("return " + expression)[0];

    [Fact]
    public void ClassesAreReachedByTheirPlainNames()
    {
        Assert.Contains(Capture.Entries, e => e.Text.StartsWith("Register lua type cost time: ", StringComparison.Ordinal));
        Assert.Equal(1.0, Eval("Velmora.AppConst.splashMode"));
        Assert.Equal(".u3d", Eval("Velmora.AppConst.ExtName"));
        _host.lua!.DoString("Velmora.AppConst.DebugMode = true");
        Assert.True(AppConst.DebugMode);
        Assert.Equal(0.0, Eval("Velmora.GameManager.GetLoadExtendABStatus()"));
        Assert.Equal(true, Eval("Velmora.ResourceManager.GetAssetName == nil and Velmora.ResourceManager.LoadAssetBundle('none') == nil"));
        Assert.Equal(true, Eval("Velmora.GameManager.LoadFilesMap == nil"));
        Assert.Equal(Util.dataPath, Eval("Velmora.Util.dataPath"));
        Assert.Equal("Hall", Eval("AppInfo.moduleName"));
        Assert.Equal(true, Eval("Korvane_NotificationToLua == nil and NotificationToLua ~= nil"));

        _host.lua.DoString("Velmora.Util.SaveFileByXXTea(Velmora.Util.userPath .. 'acct.dat', 'akun 42')");
        Assert.Equal("akun 42", XXTeaFile.LoadFileByXXTea(Util.userPath + "acct.dat"));
        Assert.Equal("akun 42", Eval("Velmora.Util.LoadFileByXXTea(Velmora.Util.userPath .. 'acct.dat')"));
        _host.lua.DoString("Velmora.Util.Log('from lua')");
        Assert.Contains("[Log]from lua", Lines());
    }

    [Fact]
    public void ScriptFunctionsBecomeHostCallbacks()
    {
        _host.lua!.DoString("paused = 0 NotificationToLua.OnPause = function() paused = paused + 1 end");
        Host.Pause();
        Host.Resume();
        Assert.Equal(1.0, Eval("paused"));
        _host.lua.DoString("NotificationToLua.OnPause = nil");
        Assert.Null(NotificationToLua.OnPause);

        _host.lua.DoString("got = {} MessageCenter.Register('Download', MessageFunc.New(function(a, b) got[#got + 1] = a .. b end))");
        MessageCenter.Post("Download", ["x", "y"]);
        MessageCenter.DealMessage();
        Assert.Equal("xy", Eval("got[1]"));
        _host.lua.DoString("MessageCenter.Post('Download', 'p', 'q')");
        MessageCenter.DealMessage();
        Assert.Equal("pq", Eval("got[2]"));
    }

    [Fact]
    public void ModuleSwitchReportsToTheScript()
    {
        GameManager.Bundles = new FakeBundleStore();
        _host.lua!.DoString("result = nil Velmora.GameManager.LoadGameModule('Fish', 'Fish', function(r) result = r end)");
        Host.Step();
        Assert.Equal("nofile", Eval("result"));
    }
}
