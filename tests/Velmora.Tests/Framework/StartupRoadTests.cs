using Engine;

namespace Velmora.Tests.Framework;

/// <summary>
/// The whole start-up over real bundle files and a real Lua state: launcher, main-thread host,
/// first-run copy, batched load through the engine's bundles, the source store and the entry chunk.
/// </summary>
[Collection(FrameworkCollection.Name)]
public sealed class StartupRoadTests : FrameworkFixture
{
    public StartupRoadTests()
    {
        var scripts = new BundleBuilder("hall_lua");
        scripts.AddText("assets/res/hall_lua/main.bytes",
            "local M = {} function M.Init() started = 'init' end " +
            "function M.Start() started = started .. ' start ' .. require('hall.title').text end return M");
        scripts.AddText("assets/res/hall_lua/hall/title.bytes", "return { text = 'Aula' }");
        scripts.Save(Package + "/hall_lua.u3d");
        var ui = new BundleBuilder("hall_ui");
        ui.AddText("ui/welcome.txt", "Selamat datang");
        ui.Save(Package + "/hall_ui.u3d");
        new BundleBuilder("hall_bonus").Save(Package + "/hall_bonus.u3d");
        File.WriteAllText(Package + "/AssetsList.ini", "hall_ui.u3d=base\nhall_lua.u3d=1a2b\nhall_bonus.u3d=extend\n");
        Directory.CreateDirectory(Package + "/Hall");
        File.WriteAllText(Package + "/Hall/HallAssetsList.ini", "");
    }

    private void BuildLauncher()
    {
        var main = new SceneObject("Main");
        main.SetActive(false);
        main.AddComponent<Main>();
        var second = new SceneObject("GameManager");
        second.SetActive(false);
        second.AddComponent<LuaManager>();
        var launcher = new SceneObject("Launcher", staged: true);
        var l = launcher.AddComponent<lanch>();
        l.Main = main;
        l.GameManager = second;
        launcher.Unstage();
    }

    [Fact]
    public void ADamagedBundleIsLoggedAndTheStartGoesOn()
    {
        File.WriteAllText(Package + "/hall_ui.u3d", "not a bundle");
        BuildLauncher();
        Assert.True(Host.StepUntil(() => LuaManager.isStartOk, 100_000));
        Assert.Contains("[Error]GameManager Load Multiple Bundles, bundle = null, filePath = hall_ui.u3d, tag = base", Lines());
        Assert.Equal("init start Aula", Eval("started"));
    }

    private object? Eval(string expression) => LuaManager.inst!.lua!.DoString("return " + expression)[0];

    [Fact]
    public void FirstRunThenSecondRunReachTheEntryChunk()
    {
        BuildLauncher();
        Assert.True(Host.StepUntil(() => LuaManager.isStartOk, 100_000));
        Assert.Equal("init start Aula", Eval("started"));
        Assert.Equal("Selamat datang", ((TextAsset)ResourceManager.LoadAsset("hall_ui", "welcome")!).Text);
        Assert.Null(ResourceManager.LoadAssetBundle("hall_bonus"));
        Assert.Equal(ResBuildTime.BuildTime, File.ReadAllText(Util.dataPath + "buildtime.txt"));
        string log = File.ReadAllText(Util.logPath);
        Assert.Contains("\t[Log]GameManager Load Multiple Bundles, Module = Hall, AB Count = 2, isEncrypted = False,tag = base\r\n", log);

        // Second process start: the stamp matches, so the package is not read again.
        Host.Dispose();
        FrameworkReset.ForTests();
        File.Delete(Package + "/hall_ui.u3d");
        using var second = new HeadlessHost(new HeadlessHostOptions { PersistentDataPath = Persistent });
        Application.SetFolders(dataPath: Root + "/app", packagePath: Package);
        FrameworkReset.ForTests();
        BuildLauncher();
        Assert.True(second.StepUntil(() => LuaManager.isStartOk, 100_000));
        Assert.Equal("init start Aula", Eval("started"));
        Assert.NotNull(ResourceManager.LoadAssetBundle("hall_ui"));
        Assert.DoesNotContain(second.CapturedLog.Entries, e => e.Text.Contains("Init file not found", StringComparison.Ordinal));
    }
}
