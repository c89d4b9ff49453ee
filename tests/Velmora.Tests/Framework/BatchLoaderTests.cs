/*
 * Drives GameManager's coroutine loading against a FakeBundleStore, which records started loads,
 * registered bundles and unload calls, and can hold loads so that a test decides when they finish.
 * A typical test writes bundle files and asset lists under Util.dataPath, starts a load, advances
 * frames with Host.Step, and then compares the store's records and the log lines. Frame counts and
 * the moment of release matter, since cancellation and batching are only noticed as coroutines
 * resume.
 */
using Engine;

namespace Velmora.Tests.Framework;

/// <summary>The batch loader and the operations built on it, driven frame by frame over the fake store.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class BatchLoaderTests : FrameworkFixture
{
    private readonly FakeBundleStore _store = new();

    /// <summary>
    /// The store has to be in place before a test starts a load, because GameManager reaches it
    /// through the static Bundles. The data folder is created here since some tests write lists
    /// straight into it.
    /// </summary>
    public BatchLoaderTests()
    {
        GameManager.Bundles = _store;
        var host = new SceneObject("Main");
        host.AddComponent<Main>();
        Directory.CreateDirectory(Util.dataPath);
    }

    /// <summary>
    /// Writes a one-character file per name, so the names exist on disk, and hands the names back
    /// for use in Run. The folder is joined as plain text and therefore needs its trailing slash,
    /// as in "Slots/".
    /// </summary>
    private string[] Bundles(string folder, params string[] names)
    {
        Directory.CreateDirectory(Util.dataPath + folder);
        foreach (string n in names) File.WriteAllText(Util.dataPath + folder + n, "b");
        return names;
    }

    /// <summary>
    /// Unlike the folder given to Bundles, path is passed without a trailing slash, as in "Slots".
    /// </summary>
    private Routine Run(string[] names, int perFrame, string tag = "t", string path = "") =>
        GameManager.StartCoroutine(GameManager.LoadMultipleBundles(path, names, false, perFrame, tag));

    [Fact]
    public void TwelveNamesInBatchesOfFiveFiveAndTwo()
    {
        var names = Bundles("", Enumerable.Range(0, 12).Select(i => $"b{i:00}.u3d").ToArray());
        _store.HoldLoads = true;
        var loader = Run(names, 5);
        var batches = new List<int>();
        while (loader.IsRunning)
        {
            // The first batch has already started inside StartCoroutine, so the count is 5 before
            // the first step and must still be 5 after it.
            int before = _store.Started.Count;
            Host.Step();
            Assert.Equal(before, _store.Started.Count); // nothing new starts while the batch is held
            batches.Add(_store.InFlight);
            _store.ReleaseAll();
            Host.Step(2);
            // Leaves as soon as the twelfth load is released; another round would record an extra
            // batch of 0 if the loader were still finishing. The three further steps let it reach
            // its end, where the active count drops to 0.
            if (_store.Started.Count == 12 && _store.InFlight == 0) { Host.Step(3); break; }
        }
        Assert.Equal([5, 5, 2], batches);
        Assert.Equal(names, _store.Added.Select(a => a.Name));
        Assert.Equal(0, GameManager.ActiveRequestCount);
    }

    [Theory]
    [InlineData(null, 5)]
    [InlineData("", 5)]
    [InlineData("abc", 5)]
    [InlineData("0", 5)]
    [InlineData("-2", 5)]
    [InlineData("3", 3)]
    public void StoredBatchSize(string? stored, int expected)
    {
        // Null stands for a key that was never stored. Text that is no number, zero and negative
        // values fall back to 5 like the missing key, while "3" is taken as it is.
        if (stored is not null) Util.SaveToPlayerPrefs("LOAD_AB_COUNT", stored);
        Assert.Equal(expected, GameManager.GetDefaultLoadCount());
    }

    [Fact]
    public void CapitalisedNamesAreLoadedAndRegisteredInLowerCase()
    {
        // The file on disk is lower case and the request is mixed case, so both the path opened
        // and the name registered must have been lowered.
        Bundles("", "mixed.u3d");
        Run(["MiXed.U3D"], 5);
        Host.Step(3);
        Assert.Equal("mixed.u3d", Assert.Single(_store.Added).Name);
        Assert.EndsWith("/Data/mixed.u3d", _store.Started[0].Path);
    }

    [Fact]
    public void ALoadWithoutBundleIsLoggedAndStaysActiveUntilTheLoaderEnds()
    {
        var names = Bundles("", "good.u3d", "bad.u3d");
        _store.Broken.Add("bad.u3d");
        var loader = Run(names, 5, "base");
        Host.Step(2);
        // The failure is logged under the name and tag of the load, and the loader carries on to
        // its normal end with the cost line.
        Assert.Contains("[Error]GameManager Load Multiple Bundles, bundle = null, filePath = bad.u3d, tag = base", Lines());
        Host.StepUntil(() => !loader.IsRunning, 10);
        Assert.Equal(0, GameManager.ActiveRequestCount);
        Assert.Contains(Lines(), l => l.StartsWith("[Log]GameManager Load Multiple Bundles Cost : ", StringComparison.Ordinal) && l.EndsWith(" ms, tag = base", StringComparison.Ordinal));
    }

    [Fact]
    public void CancelStopsEveryLoaderAndUnloadsWhatWasInFlightOnce()
    {
        var hall = Bundles("", "h1.u3d", "h2.u3d", "h3.u3d");
        var module = Bundles("Slots/", "m1.u3d", "m2.u3d");
        _store.HoldLoads = true;
        var a = Run(hall, 2, "extend");
        var b = Run(module, 5, "empty", "Slots");
        Host.Step();
        // Four loads are in flight now: h1 and h2 from the loader with batches of two, m1 and m2
        // from the other. Releasing only h1 gives the cancel one finished and three unfinished
        // loads to deal with.
        _store.Started[0].Held = false; // h1 finishes before the cancel is seen
        var cancel = GameManager.StartCoroutine(GameManager.CancelLoadMultipleBundles());
        // The status changes within StartCoroutine, before a frame passes, which is how the
        // running loaders learn of the cancel when they resume.
        Assert.Equal(LoadStatus.CANCEL_LOAD, GameManager.Status);
        Host.Step(2);
        _store.ReleaseAll();
        Host.StepUntil(() => !cancel.IsRunning && !a.IsRunning && !b.IsRunning, 20);

        Assert.Empty(_store.Added);
        Assert.Equal(4, _store.Started.Count); // h3 never started
        // Exactly one unload per bundle: zero would leak it, and two would mean that both the
        // loader and the cancel had released it.
        Assert.All(_store.Started, l => Assert.Equal(1, ((FakeBundle)l.Bundle!).Unloads));
        Assert.Equal(0, GameManager.ActiveRequestCount);
        Assert.Contains("[Log]GameManager CancelLoadMultipleBundles _activeRequests.Count = 4", Lines());
        Assert.Contains("[Log]GameManager CancelLoadMultipleBundles done", Lines());
        Assert.Equal(2, Lines().Count(l => l == "[Log]GameManager Load Multiple Bundles, exit by cancel triggered"));

        // A loader started while the status is CANCEL_LOAD loads nothing.
        Run(hall, 5);
        Host.Step(2);
        Assert.Equal(4, _store.Started.Count);
    }

    [Fact]
    public void ACancelAfterAnotherLoaderEmptiedTheSharedMapStillUnloadsTheExtendLoads()
    {
        Bundles("", "x1.u3d", "x2.u3d");
        Bundles("Slots/", "m1.u3d");
        File.WriteAllText(Util.dataPath + "AssetsList.ini", "x1.u3d=extend\nx2.u3d=extend\n");
        File.WriteAllText(Util.dataPath + "Slots/SlotsAssetsList.ini", "m1.u3d=base\n");
        _store.HoldLoads = true;
        var status = new List<int>();
        GameManager.LoadHallExtendAssetBundle(status.Add);
        Host.Step();
        // Loads already started stay held; only later ones, here the module's m1, complete by
        // themselves.
        _store.HoldLoads = false;
        var module = new List<string>();
        GameManager.LoadGameModule("Slots", "Slots", module.Add);
        Host.StepUntil(() => module.Count > 0, 20);
        Assert.Equal(0, GameManager.ActiveRequestCount); // the module loader's end emptied the shared map

        // The extend pair started before the module load, so it occupies the first two places in
        // Started.
        var extendLoads = _store.Started.Take(2).ToList();
        extendLoads[0].Held = false; // one finished before the cancel is seen, one after
        var cancel = GameManager.StartCoroutine(GameManager.CancelLoadMultipleBundles());
        Host.Step(2);
        _store.ReleaseAll();
        Host.StepUntil(() => status.Count > 0 && !cancel.IsRunning, 20);

        Assert.Equal(["m1.u3d"], _store.Added.Select(a => a.Name));
        Assert.All(extendLoads, l => Assert.Equal(1, ((FakeBundle)l.Bundle!).Unloads));
        // The callback still fires after a cancel, once, with status 2.
        Assert.Equal([2], status);
    }

    [Fact]
    public void AHugeStoredBatchSizeLoadsOnlyTheNamesThereAre()
    {
        // The stored size far exceeds the three names, so the batch has to end with the array and
        // not with the count.
        Util.SaveToPlayerPrefs("LOAD_AB_COUNT", "2000000000");
        var names = Bundles("", "a.u3d", "b.u3d", "c.u3d");
        var loader = Run(names, GameManager.GetDefaultLoadCount());
        Host.StepUntil(() => !loader.IsRunning, 10);
        Assert.Equal(names, _store.Added.Select(a => a.Name));
    }

    [Fact]
    public void ReloadWhileTheExtendLoadRunsCancelsItThenLoadsEveryEntry()
    {
        Bundles("", "core.u3d", "bonus.u3d", "fx.u3d");
        // The third line shows that a value may hold several comma-separated tags; fx.u3d counts
        // as an extend entry through the last of them.
        File.WriteAllText(Util.dataPath + "AssetsList.ini", "core.u3d=base\nbonus.u3d=extend\nfx.u3d=a,b,extend\n");
        _store.HoldLoads = true;
        var got = new List<string>();
        GameManager.LoadHallExtendAssetBundle(status => got.Add("extend " + status));
        Host.Step();
        Assert.Equal(LoadStatus.LOADING, GameManager.Status);
        GameManager.Inst.ReloadHallAssetBundles(() => got.Add("reload " + GameManager.GetLoadExtendABStatus()));
        // Holding is switched off before the release so that the loads begun by the reload itself
        // are not held as well.
        _store.HoldLoads = false;
        _store.ReleaseAll();
        Host.StepUntil(() => got.Count == 2, 50);

        // The order matters: the cancelled extend load answers first, and only then does the
        // reload finish. Since Added holds the three names once, the cancelled load registered
        // nothing.
        Assert.Equal(["extend 2", "reload 2"], got);
        Assert.Contains("UnloadHall", _store.Calls);
        Assert.Equal(["core.u3d", "bonus.u3d", "fx.u3d"], _store.Added.Select(x => x.Name));
        Assert.Equal(LoadStatus.LOADED, GameManager.Status);
    }

    [Fact]
    public void ModuleSwitchLoadsTheModuleListAndSaysOk()
    {
        Bundles("Slots/", "slots_ui.u3d", "slots_lua.u3d", "slots_extra.u3d");
        // The [Encryption] line is no bundle; it turns up in the log as isEncrypted = True. Of the
        // three entries the one tagged extend is left out, while the unknown tag x is loaded,
        // giving AB Count = 2.
        File.WriteAllText(Util.dataPath + "Slots/SlotsAssetsList.ini", "[Encryption]\nslots_ui.u3d=base\nslots_lua.u3d=x\nslots_extra.u3d=extend\n");
        var got = new List<string>();
        GameManager.LoadGameModule("Slots", "Slots", got.Add);
        // These three checks run before any frame, so the module name, the game path and the
        // unloading of the old set are settled within the call.
        Assert.Equal("Slots", AppInfo.moduleName);
        Assert.EndsWith("/_GameModule/Slots", AppConst.GamePath);
        Assert.Equal(["UnloadGame"], _store.Calls);
        Host.StepUntil(() => got.Count > 0, 20);
        Assert.Equal(["ok"], got);
        Assert.Equal([("slots_ui.u3d", true), ("slots_lua.u3d", true)], _store.Added.Select(a => (a.Name, a.IsGame)));
        Assert.Contains("[Log]GameManager Load Multiple Bundles, Module = Slots, AB Count = 2, isEncrypted = True,tag = empty", Lines());
    }

    [Fact]
    public void ModuleSwitchWithoutListSaysNofileAfterUnloadingTheGameSet()
    {
        var got = new List<string>();
        GameManager.LoadGameModule("Fish", "Fish", got.Add);
        Host.Step();
        // The answer comes even though nothing can be loaded, and the previous game set is gone by
        // then.
        Assert.Equal(["nofile"], got);
        Assert.Equal(["UnloadGame"], _store.Calls);
        Assert.Contains("[Error]Game Module Null, name = Fish", Lines());
    }

    [Fact]
    public void TwoSwitchesInARowBothAnswerTheSecondCallback()
    {
        Bundles("A/", "a.u3d");
        Bundles("B/", "b.u3d");
        File.WriteAllText(Util.dataPath + "A/AAssetsList.ini", "a.u3d=base\n");
        File.WriteAllText(Util.dataPath + "B/BAssetsList.ini", "b.u3d=base\n");
        var first = new List<string>();
        var second = new List<string>();
        GameManager.LoadGameModule("A", "A", first.Add);
        GameManager.LoadGameModule("B", "B", second.Add);
        Host.Step(10);
        // The second call replaces the callback that the first load will use, so both loads finish
        // but report to the same list.
        Assert.Empty(first);
        Assert.Equal(["ok", "ok"], second);
    }

    [Fact]
    public void HeaderPrefixedHallBundlesLoadFromMemoryOneFrameEach()
    {
        // The file is the encrypted form of its own name followed by the payload AB CD. The loader
        // has to drop that header and hand over only the two remaining bytes, which the fake store
        // shows as "memory:ABCD".
        File.WriteAllBytes(Util.dataPath + "hall_ui.u3d", [.. System.Text.Encoding.UTF8.GetBytes(EncryptionFile.TextEncrypt("hall_ui.u3d", EncryptionFile.Key)), 0xAB, 0xCD]);
        int called = 0;
        GameManager.LoadHallAssetBundle(["missing.u3d", "HALL_UI.u3d"], () => called++);
        Assert.Contains("[Log]HallExtractBundle no bundle missing.u3d", Lines());
        Host.Step(4);
        Assert.Equal(1, called);
        var added = Assert.Single(_store.Added);
        Assert.Equal(("hall_ui.u3d", "memory:ABCD", false), (added.Name, added.Bundle.Path, added.IsGame));
    }

    [Fact]
    public void EmptyNameArraysCallBackAtOnce()
    {
        int plain = 0, headed = 0;
        GameManager.LoadHallAssetBundle([], () => headed++);
        GameManager.LoadHallAssetBundles([], false, 5, () => plain++);
        // The header variant answers inside the call, while the plain one is checked only after a
        // frame.
        Assert.Equal(1, headed);
        Host.Step();
        Assert.Equal(1, plain);
    }
}
