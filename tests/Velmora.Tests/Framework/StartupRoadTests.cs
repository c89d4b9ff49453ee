/*
 * Runs the complete start from bundle files on disk to the Lua entry chunk, and repeats it with
 * damaged or missing files. The constructor writes the app package; BuildLauncher then sets the
 * start going, and the test steps the host until LuaManager.isStartOk or HallStartup.Failure is
 * set. The first start copies the package into the data folder and leaves a stamp there, and a
 * later start with a matching stamp works from that folder. Recovery tests therefore prepare the
 * data folder first, damage it, and only then build the launcher. The last test opens a further
 * module once the start is done.
 */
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
        // The entry chunk records its own progress: Init sets started to init, and Start appends
        // its name and the text of a required module. The final value init start Aula thus proves
        // the order of the two calls and that require finds hall.title in the bundle.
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
        // Only the entry marked extend is left out of the start; the other two are loaded, which
        // is why the log later speaks of 2 bundles and hall_bonus is not found.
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
        // The launcher is staged so that both of its fields are filled before Unstage brings it to
        // life. The two objects it receives are inactive until then, so their components do not
        // start ahead of it.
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
        // The damaged bundle holds no scripts, so its failure costs one log line and the entry
        // chunk still runs.
        Assert.Contains("[Error]GameManager Load Multiple Bundles, bundle = null, filePath = hall_ui.u3d, tag = base", Lines());
        Assert.Equal("init start Aula", Eval("started"));
    }

    /// <summary>
    /// Needs a finished start, since the Lua state belongs to LuaManager; gives the first value the
    /// expression returns.
    /// </summary>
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
        // Removing a bundle from the package proves the point: a second first-run copy would miss
        // it, whereas the data folder still has its own.
        File.Delete(Package + "/hall_ui.u3d");
        // The new host gets the same persistent folder, which carries the copied files and the
        // stamp over from the first start.
        using var second = new HeadlessHost(new HeadlessHostOptions { PersistentDataPath = Persistent });
        Application.SetFolders(dataPath: Root + "/app", packagePath: Package);
        FrameworkReset.ForTests();
        BuildLauncher();
        Assert.True(second.StepUntil(() => LuaManager.isStartOk, 100_000));
        Assert.Equal("init start Aula", Eval("started"));
        Assert.NotNull(ResourceManager.LoadAssetBundle("hall_ui"));
        Assert.DoesNotContain(second.CapturedLog.Entries, e => e.Text.Contains("Init file not found", StringComparison.Ordinal));
    }

    private string Data => Util.dataPath;

    /// <summary>The data folder as an earlier start left it: the package's lists and bundles and the stamp of the package.</summary>
    private void PrepareDataFolderFromPackage()
    {
        foreach (string file in Directory.GetFiles(Package, "*", SearchOption.AllDirectories))
        {
            string target = Data + Path.GetRelativePath(Package, file).Replace('\\', '/');
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
        // Without the matching stamp the start would count as a first run, and the full copy would
        // overwrite the damage before the recovery under test could see it.
        File.WriteAllText(Data + "buildtime.txt", ResBuildTime.Read());
    }

    /// <summary>
    /// Truncating keeps the first half of the file, so the length is already wrong. Flipping
    /// changes one byte near the end and keeps the length, so only the checksum can notice it. Any
    /// other word leaves the file as it was.
    /// </summary>
    private static void Damage(string file, string how)
    {
        byte[] bytes = File.ReadAllBytes(file);
        switch (how)
        {
            case "truncated":
                File.WriteAllBytes(file, bytes[..(bytes.Length / 2)]);
                break;
            case "flipped":
                bytes[^3] ^= 0x5A;
                File.WriteAllBytes(file, bytes);
                break;
            case "deleted":
                File.Delete(file);
                break;
        }
    }

    [Theory]
    [InlineData("truncated", "failed its check (truncated: ")]
    [InlineData("flipped", "failed its check (corrupt data (checksum mismatch))")]
    [InlineData("deleted", "was missing from the data folder")]
    public void AHallBundleDamagedInTheDataFolderIsCopiedAgainFromThePackageAndTheStartGoesOn(string how, string logged)
    {
        // Data is read from Util.dataPath, so the paths are set up before the folder is filled.
        Util.FixPaths();
        PrepareDataFolderFromPackage();
        Damage(Data + "hall_lua.u3d", how);
        BuildLauncher();
        // Waiting for a failure as well ends a broken start at once, and the next line then shows
        // its message instead of a mere timeout.
        Assert.True(Host.StepUntil(() => LuaManager.isStartOk || HallStartup.Failure is not null, 100_000));
        Assert.Null(HallStartup.Failure);
        Assert.Equal("init start Aula", Eval("started"));
        Assert.Equal(File.ReadAllBytes(Package + "/hall_lua.u3d"), File.ReadAllBytes(Data + "hall_lua.u3d"));
        Assert.Contains(Lines(), l => l.StartsWith("[Warn]Bundle " + Data + "hall_lua.u3d ", StringComparison.Ordinal) && l.Contains(logged, StringComparison.Ordinal));
        Assert.DoesNotContain(Lines(), l => l.Contains("Init file", StringComparison.Ordinal)); // no first-run copy: only the damaged bundle
    }

    [Fact]
    public void AMainBundleListMissingFromTheDataFolderIsCopiedAgainFromThePackageAndTheStartGoesOn()
    {
        Util.FixPaths();
        PrepareDataFolderFromPackage();
        // Without this list the start does not know which bundles to load, so it has to be
        // restored before any of them.
        Damage(Data + "AssetsList.ini", "deleted");
        BuildLauncher();
        Assert.True(Host.StepUntil(() => LuaManager.isStartOk || HallStartup.Failure is not null, 100_000));
        Assert.Null(HallStartup.Failure);
        Assert.Equal("init start Aula", Eval("started"));
        Assert.Equal(File.ReadAllText(Package + "/AssetsList.ini"), File.ReadAllText(Data + "AssetsList.ini"));
        Assert.Contains("[Warn]Bundle list " + Data + "AssetsList.ini was missing from the data folder: copied again from the app package", Lines());
    }

    /// <summary>
    /// Both copies are unusable here. The message starts with what is wrong in the data folder,
    /// then says why the package could not help: a flipped byte there gives the checksum reason, a
    /// deleted file the missing copy.
    /// </summary>
    [Theory]
    [InlineData(true, "the app package's copy is damaged too (corrupt data (checksum mismatch))")]
    [InlineData(false, "the app package holds no copy of it")]
    public void AStartUpBundleThatCannotBeRecoveredIsNamedInOneLineThatSaysWhatToDo(bool packageDamagedToo, string why)
    {
        Util.FixPaths();
        PrepareDataFolderFromPackage();
        Damage(Data + "hall_lua.u3d", "truncated");
        if (packageDamagedToo) Damage(Package + "/hall_lua.u3d", "flipped");
        else File.Delete(Package + "/hall_lua.u3d");
        BuildLauncher();
        Assert.True(Host.StepUntil(() => HallStartup.Failure is not null, 100_000));
        string line = HallStartup.Failure!;
        // The failure must fit on one line, so the longer Lua error is checked in the log instead.
        Assert.DoesNotContain('\n', line);
        Assert.StartsWith("Bundle " + Data + "hall_lua.u3d is damaged (truncated: ", line);
        Assert.Contains(") and could not be recovered: " + why + ". ", line);
        Assert.EndsWith("Deleting the data folder " + Application.PersistentDataPath + " starts afresh.", line);
        Assert.Contains(Lines(), l => l.StartsWith("[Error]The scripts did not start: ", StringComparison.Ordinal)); // the Lua error stays in the log
    }

    /// <summary>
    /// With only the data copy damaged, the package restores it and the module opens. Damage in
    /// both places gives damaged, and a bundle that is listed but was never saved gives nofile. A
    /// module list missing from the data folder also gives nofile although the package still has
    /// one, unlike the main list, which is copied again.
    /// </summary>
    [Theory]
    [InlineData("data", "ok", null)]
    [InlineData("both", "damaged", "slots_ui.u3d is damaged")]
    [InlineData("listed", "nofile", "slots_more.u3d is missing")]
    [InlineData("list", "nofile", "Slots/SlotsAssetsList.ini is missing")]
    public void AModuleOpensOnlyWhenEveryBundleOfItsListLoads(string fault, string result, string? detail)
    {
        var scripts = new BundleBuilder("slots_lua");
        scripts.AddText("assets/res/slots_lua/slots/main.bytes", "return {}");
        var ui = new BundleBuilder("slots_ui");
        ui.AddText("ui/title.txt", "Slots");
        Directory.CreateDirectory(Package + "/Slots");
        scripts.Save(Package + "/Slots/slots_lua.u3d");
        ui.Save(Package + "/Slots/slots_ui.u3d");
        File.WriteAllText(Package + "/Slots/SlotsAssetsList.ini", "slots_lua.u3d=base\nslots_ui.u3d=base\n" + (fault == "listed" ? "slots_more.u3d=base\n" : ""));
        // Naming Slots here, before the launcher is built, makes the first run copy its folder
        // too; the faults below need those files in the data folder.
        AppInfo.InPackGameName = ["Hall", "Slots"];
        BuildLauncher();
        Assert.True(Host.StepUntil(() => LuaManager.isStartOk, 100_000));
        if (fault is "data" or "both") Damage(Data + "Slots/slots_ui.u3d", "flipped");
        if (fault == "both") Damage(Package + "/Slots/slots_ui.u3d", "truncated");
        if (fault == "list") File.Delete(Data + "Slots/SlotsAssetsList.ini");

        var got = new List<(string, string?)>();
        GameManager.LoadGameModule("Slots", "Slots", (string r, string? d) => got.Add((r, d)));
        Assert.True(Host.StepUntil(() => got.Count > 0, 100_000)); // the file reads take real time
        // Compares the whole list, so a second callback that had already arrived would fail the
        // test too.
        Assert.Equal([(result, detail)], got);
        if (result == "ok")
        {
            Assert.NotNull(ResourceManager.LoadAssetBundle("slots_ui"));
            Assert.True(LuaLoader.inst.moduleZipMap.ContainsKey("slots/main.lua"));
        }
        else
        {
            // Nothing of a module that did not open stays loaded.
            Assert.Empty(ResourceManager.GameBundles);
            // In the case with both copies damaged the script bundle itself is sound, yet its
            // sources must go as well: a module opens whole or not at all.
            Assert.Empty(LuaLoader.inst.moduleZipMap);
        }
    }
}
