/*
 * Checks how asset bundles are registered, looked up, cached and unloaded through ResourceManager,
 * and how script bundles end up as sources in LuaLoader. Tests build small bundles in memory,
 * register them with AddBundle and then load by bundle and asset name. The flag passed to
 * AddBundle and UnloadBundle picks the set: true for the game bundles, false for the common ones.
 * A bundle whose name marks it as Lua leaves ResourceManager at once and is read back through the
 * loader, which the second class tests directly, both with bundles and with plain files.
 */
using System.Text;
using Engine;

namespace Velmora.Tests.Framework;

[Collection(FrameworkCollection.Name)]
public sealed class ResourceManagerTests : FrameworkFixture
{
    public ResourceManagerTests()
    {
        new SceneObject("Main").AddComponent<Main>();
    }

    /// <summary>
    /// Builds the bundle in memory and opens it under the same name. Registration is left to the
    /// test, since the key given to AddBundle may differ from this name.
    /// </summary>
    private static AssetBundle Bundle(string name, params (string Path, string Text)[] texts)
    {
        var builder = new BundleBuilder(name);
        foreach (var (path, text) in texts) builder.AddText(path, text);
        return AssetBundle.Open(builder.Build(), name);
    }

    /// <summary>
    /// The script bundle is unloaded by AddBundle itself, yet its text can still be read, so the
    /// source store does not depend on the open bundle. The stored key is the path after the
    /// bundle's folder with .bytes turned into .lua: assets/res/hall_lua/login/loginview.bytes
    /// answers to Login/LoginView.lua in any case.
    /// </summary>
    [Fact]
    public void KeysDropTheExtensionAndScriptBundlesGoToTheSourceStore()
    {
        var ui = Bundle("hall_ui", ("ui/title.txt", "Aula"));
        ResourceManager.AddBundle("hall_ui.u3d", ui, false);
        Assert.Same(ui, ResourceManager.LoadAssetBundle("HALL_UI"));

        var lua = Bundle("hall_lua", ("assets/res/hall_lua/login/loginview.bytes", "return 1"));
        ResourceManager.AddBundle("hall_lua.u3d", lua, false);
        Assert.Null(ResourceManager.LoadAssetBundle("hall_lua"));
        Assert.False(lua.IsLoaded);
        Assert.Equal("return 1", Encoding.UTF8.GetString(LuaLoader.inst.ReadFile("Login/LoginView.lua", out bool module)!));
        Assert.False(module);
    }

    [Fact]
    public void ABundleRegisteredWithCapitalsIsFoundAndUnloadedByAnyCase()
    {
        var battle = Bundle("battle", ("monster.txt", "M"));
        ResourceManager.AddBundle("Battle.u3d", battle, true);
        Assert.Same(battle, ResourceManager.LoadAssetBundle("Battle"));
        Assert.Same(battle, ResourceManager.LoadAssetBundle("battle"));
        Assert.Equal("M", ((TextAsset)ResourceManager.LoadAsset("battle", "Monster")!).Text);
        // The first load filled the cache, so both calls must return the very same object.
        Assert.Same(ResourceManager.LoadAsset("battle", "Monster"), ResourceManager.TryGetObjectFromAssets("battle", "Monster"));
        ResourceManager.UnloadBundle("BATTLE", true);
        Assert.False(battle.IsLoaded);
        Assert.Empty(ResourceManager.GameBundles);
    }

    [Fact]
    public void AReplacedBundleIsUnloaded()
    {
        var first = Bundle("hall_a", ("a.txt", "1"));
        ResourceManager.AddBundle("hall_a", first, false);
        // With the first bundle renamed, the replacement can only find it through the key it was
        // registered under, not through its current Name.
        first.Name = "hall_a_old";
        var second = Bundle("hall_a", ("a.txt", "2"));
        ResourceManager.AddBundle("hall_a", second, false);
        Assert.False(first.IsLoaded);
        Assert.Same(second, ResourceManager.CommonBundles["hall_a"]);
    }

    /// <summary>
    /// Bundle lookup ignores case, but the cache does not treat the spellings alike: a load through
    /// hall_ui can be found again with TryGetObjectFromAssets, while one through Hall_UI succeeds
    /// and still leaves nothing to find under that spelling.
    /// </summary>
    [Fact]
    public void CacheIsChosenByTheNameAsWrittenAndTheModuleFallbackServesMisses()
    {
        ResourceManager.AddBundle("hall_ui", Bundle("hall_ui", ("ui/panels/login.png.txt", "L")), false);
        ResourceManager.AddBundle("hall_common", Bundle("hall_common", ("coin.txt", "C"), ("login.txt", "other")), false);

        var viaLower = ResourceManager.LoadAsset("hall_ui", "UI/Panels/Login.png");
        Assert.NotNull(viaLower);
        Assert.Same(viaLower, ResourceManager.TryGetObjectFromAssets("hall_ui", "UI/Panels/Login.png"));
        Assert.NotNull(ResourceManager.LoadAsset("Hall_UI", "Login"));
        Assert.Null(ResourceManager.TryGetObjectFromAssets("Hall_UI", "Login"));

        // With module Hall current, "common" falls back to hall_common.
        var coin = ResourceManager.LoadAsset("common", "Coin");
        Assert.Equal("C", ((TextAsset)coin!).Text);
        // The synchronous load caches a fallback hit under the bundle that really held it,
        // hall_common, and not under the requested name common. The asynchronous load does the
        // opposite.
        Assert.Same(coin, ResourceManager.TryGetObjectFromAssets("hall_common", "Coin"));
        Assert.Null(ResourceManager.LoadAsset("nowhere", "coin"));
        // The coin exists but is a text asset, so asking for it as a sprite gives null.
        Assert.Null(ResourceManager.LoadAssetSprite("hall_common", "coin"));
    }

    [Fact]
    public void AsyncLoadCallsBackOnceAndCachesUnderTheRequestedName()
    {
        ResourceManager.AddBundle("hall_common", Bundle("hall_common", ("coin.txt", "C")), false);
        // A bundle named common exists here but has no coin, so the fallback to hall_common must
        // also happen when the bundle is found and only the asset is missing.
        ResourceManager.AddBundle("common", Bundle("common", ("other.txt", "O")), false);
        var got = new List<EngineObject?>();
        ResourceManager.LoadAssetAsync("common", "coin", got.Add);
        // An uncached load must not call back inside the call itself; the result comes during the
        // following frames.
        Assert.Empty(got);
        Host.Step(3);
        Assert.Equal("C", ((TextAsset)Assert.Single(got)!).Text);
        Assert.Same(got[0], ResourceManager.TryGetObjectFromAssets("common", "coin"));

        ResourceManager.LoadAssetAsync("common", "coin", got.Add);
        Assert.Equal(2, got.Count); // served from the cache at once
        ResourceManager.LoadAssetAsync("common", "absent", got.Add);
        Host.Step(3);
        // A missing asset still gets its callback, with null, so a caller waiting for the answer
        // is not left hanging.
        Assert.Null(got[2]);
    }

    [Fact]
    public void BatchAsyncLoadsArriveInOrderOfArrivalAndAnEmptyListCallsBackAtOnce()
    {
        ResourceManager.AddBundle("hall_ui", Bundle("hall_ui", ("a.txt", "A"), ("b.txt", "B")), false);
        // Loading b beforehand puts it in the cache, so it arrives before a although a is
        // requested first. The result array is therefore B, A, and callers cannot match results to
        // requests by index.
        ResourceManager.LoadAsset("hall_ui", "b");
        EngineObject?[]? got = null;
        ResourceManager.LoadAssetsAsync("hall_ui", ["a", "b"], r => got = r);
        Host.Step(3);
        Assert.Equal(["B", "A"], got!.Select(o => ((TextAsset)o!).Text));

        EngineObject?[]? empty = null;
        ResourceManager.LoadAssetsAsync("hall_ui", [], r => empty = r);
        // No frame is stepped before this check, so the callback must have run inside the call.
        Assert.Empty(empty!);
    }

    [Fact]
    public void LoadPrefabInstantiatesUnderTheParentWithItsNameAndLayer()
    {
        var source = new SceneObject("Panel");
        source.Transform.LocalPosition = new System.Numerics.Vector3(3, 4, 0);
        var builder = new BundleBuilder("hall_ui");
        builder.Add(AssetKind.Template, "ui/panel.template.json", Template.FromObject(source).Json);
        builder.AddText("ui/note.txt", "not a template");
        ResourceManager.AddBundle("hall_ui.u3d", AssetBundle.Open(builder.Build(), "hall_ui"), false);
        var parent = new SceneObject("Root");
        // The parent is moved so that the local position check means something: the copy must keep
        // the template's (3, 4, 0) under the parent, which puts it at x = 103 in the world.
        parent.Transform.LocalPosition = new System.Numerics.Vector3(100, 0, 0);

        Layers.SetName(9, "Cards");
        var t = ResourceManager.LoadPrefab("hall_ui", "Panel", parent.Transform, "LoginPanel", "Cards");
        Assert.NotNull(t);
        Assert.Equal(("LoginPanel", 9), (t!.SceneObject.Name, t.SceneObject.Layer));
        Assert.Same(parent.Transform, t.Parent);
        Assert.Equal(new System.Numerics.Vector3(3, 4, 0), t.LocalPosition);
        // Without a name argument the copy keeps the template's own name.
        Assert.Equal("Panel", ResourceManager.LoadPrefab("hall_ui", "Panel")!.SceneObject.Name);

        // Names from the project's table resolve too; a name no layer carries (a number, another case) keeps the template's layer.
        ProjectSettings.Apply("""{"layers": {"3": "Interface"}}""");
        Assert.Equal(3, ResourceManager.LoadPrefab("hall_ui", "Panel", null, null, "Interface")!.SceneObject.Layer);
        foreach (string unknown in new[] { "9", "cards", "" })
            Assert.Equal(0, ResourceManager.LoadPrefab("hall_ui", "Panel", null, null, unknown)!.SceneObject.Layer);

        // The asset is found but is text rather than a template, so the result is null and one
        // error line names bundle and asset.
        Assert.Null(ResourceManager.LoadPrefab("hall_ui", "note"));
        Assert.Contains("[Error]--LoadPrefab error:hall_ui--note", Lines());
    }

    [Fact]
    public void UnloadingASetUnloadsItsBundlesAndEmptiesItsCache()
    {
        var game = Bundle("bjl_card", ("ace.txt", "A"));
        ResourceManager.AddBundle("bjl_card", game, true);
        // The current module's name becomes the fallback prefix, so the request for card is served
        // from bjl_card and cached with the game assets.
        AppInfo.moduleName = "BJL";
        Assert.NotNull(ResourceManager.LoadAsset("card", "ace"));
        Assert.Single(ResourceManager.GameAssets);
        // The name is given with capitals and an extension, and must be reduced to the key
        // bjl_card just as in AddBundle.
        ResourceManager.UnloadBundle("BJL_CARD.u3d", true);
        Assert.False(game.IsLoaded);
        ResourceManager.UnloadBundle("bjl_card", true); // already gone: nothing happens

        var hall = Bundle("hall_x", ("x.txt", "X"));
        ResourceManager.AddBundle("hall_x", hall, false);
        ResourceManager.LoadAsset("hall_x", "x");
        // Clearing the hall set must drop the cached assets together with the bundles, or later
        // loads would return objects of an unloaded bundle.
        ResourceManager.UnloadHallAssetBundles();
        Assert.False(hall.IsLoaded);
        Assert.Empty(ResourceManager.CommonBundles);
        Assert.Empty(ResourceManager.CommonAssets);
    }
}

/// <summary>
/// Covers the order in which LuaLoader searches its script sources, how its keys are formed, and
/// the text it gives for a script it cannot find.
/// </summary>
[Collection(FrameworkCollection.Name)]
public sealed class LuaLoaderTests : FrameworkFixture
{
    private static AssetBundle Scripts(string name, params (string Path, string Text)[] files)
    {
        var builder = new BundleBuilder(name);
        foreach (var (path, text) in files) builder.AddText(path, text);
        return AssetBundle.Open(builder.Build(), name);
    }

    /// <summary>
    /// A missing script reads as an empty string here, so tests that expect a miss call ReadFile
    /// directly and check for null.
    /// </summary>
    private static string Read(string file, out bool module) => Encoding.UTF8.GetString(LuaLoader.inst.ReadFile(file, out module) ?? []);

    /// <summary>
    /// Both bundles hold main, and the hall's copy wins whatever the case of the request; the
    /// module flag tells which set answered. Adding hall_lua a second time overwrites main but
    /// leaves util from the first bundle readable, because entries are merged and not cleared.
    /// </summary>
    [Fact]
    public void HallScriptsWinOverModuleScriptsAndAReloadReplacesOnlyItsEntries()
    {
        var loader = LuaLoader.inst;
        loader.AddSearchBundle("hall_lua", Scripts("hall_lua", ("assets/res/hall_lua/main.bytes", "hall main"), ("assets/res/hall_lua/util.bytes", "util")), false);
        loader.AddSearchBundle("slots_lua", Scripts("slots_lua", ("x/slots_lua/main.bytes", "module main"), ("x/slots_lua/reel.bytes", "reel")), true);
        Assert.Equal("hall main", Read("MAIN.lua", out bool m1));
        Assert.False(m1);
        Assert.Equal("reel", Read("reel.lua", out bool m2));
        Assert.True(m2);

        loader.AddSearchBundle("hall_lua", Scripts("hall_lua", ("assets/res/hall_lua/main.bytes", "new main")), false);
        Assert.Equal("new main", Read("main.lua", out _));
        Assert.Equal("util", Read("util.lua", out _));
        Assert.Null(loader.ReadFile("nothing.lua", out _));
    }

    [Fact]
    public void AModuleWithTwoScriptBundlesKeepsBoth()
    {
        var loader = LuaLoader.inst;
        loader.AddSearchBundle("old_lua", Scripts("old_lua", ("a/old_lua/left.bytes", "stale")), true);
        // Adding module bundles accumulates entries, so a change of module needs this explicit
        // clear; without it left.lua would still be found.
        loader.ClearModuleScripts();
        loader.AddSearchBundle("one_lua", Scripts("one_lua", ("a/one_lua/a.bytes", "A")), true);
        loader.AddSearchBundle("two_lua", Scripts("two_lua", ("a/two_lua/b.bytes", "B")), true);
        Assert.Equal("A", Read("a.lua", out _));
        Assert.Equal("B", Read("b.lua", out _));
        Assert.Null(loader.ReadFile("left.lua", out _));
    }

    /// <summary>
    /// A folder in the script name selects the bundle in the message: login/loginview.lua gives
    /// loginview.lua in lua_login.u3d, while a bare main gives main.lua in lua.u3d. Search paths
    /// get a closing slash, so /scripts and /scripts/ count as one, and the second add returns
    /// false.
    /// </summary>
    [Fact]
    public void SearchPathsAndTheNotFoundText()
    {
        var loader = LuaLoader.inst;
        Assert.Equal("\n\tno file 'loginview.lua' in lua_login.u3d", loader.FindFileError("login/loginview.lua"));
        Assert.Equal("\n\tno file 'main.lua' in lua.u3d", loader.FindFileError("main"));

        Assert.True(loader.AddSearchPath("/scripts", false));
        Assert.False(loader.AddSearchPath("/scripts/", false));
        Assert.Equal(["/scripts/"], loader.SearchPaths);
        loader.AddSearchPath("/pre/?/x", true);
        // A question mark in a path is replaced by the script name without its extension, so
        // /pre/?/x/ becomes /pre/main/x/; a path without one is listed as it is. Passing true put
        // the /pre path at the front, so it comes first.
        Assert.Equal("\n\tno file '/pre/main/x/'\n\tno file '/scripts/'\n\tno file 'main.lua' in lua.u3d", loader.FindFileError("main.lua"));
        loader.RemoveSearchPath("/scripts");
        Assert.Equal(["/pre/?/x/"], loader.SearchPaths);
    }

    [Fact]
    public void FileModeFindsFilesUnderTheirOwnNameAndTellsModuleScriptsApart()
    {
        // The mode is set before the reset, and the loader is fetched only after it, so that the
        // new instance works on files.
        AppConst.LuaBundleMode = false;
        LuaLoader.ResetForTests();
        var loader = LuaLoader.inst;
        Assert.False(loader.beZip);
        string hall = Root + "/Lua/Hall", module = AppConst.GamePath + "/Script";
        Directory.CreateDirectory(hall + "/Login");
        Directory.CreateDirectory(module);
        File.WriteAllText(hall + "/Login/LoginView.lua", "hall");
        File.WriteAllText(module + "/Game.lua", "game");
        loader.AddSearchPath(hall, false);
        loader.AddSearchPath(module.ToUpperInvariant(), false); // a folder that does not exist as written
        loader.AddSearchPath(module, false);
        Assert.Equal("hall", Read("Login/LoginView.lua", out bool m1));
        Assert.False(m1);
        Assert.Equal("game", Read("Game.lua", out bool m2));
        Assert.True(m2);
        // File mode needs the exact case, unlike the bundle lookup: a name that differs only in
        // case yields an empty path, as does an empty name.
        Assert.Equal("", loader.GetFullPathFileName("login/loginview.lua"));
        Assert.Equal("", loader.GetFullPathFileName(""));
    }
}
