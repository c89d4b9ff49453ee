/*
 * Drives the app's start-up headlessly and checks what it leaves behind: active scene objects,
 * copied files, log lines and bundles handed to a fake store. A test prepares the package folder,
 * the data folder and the static settings first, then builds a LauncherScene, whose launcher
 * activates Main and the game manager as the host steps frames. StartupFixture supplies a default
 * package and replaces the start of the scripts with a recorder, so a test can step until that
 * point and then inspect the results. Settings and GameManager hooks are static, so whatever a
 * test changes must be in place before the frames that read it.
 */
using Engine;

namespace Velmora.Tests.Framework;

/// <summary>The launcher scene of the tests: two inactive start-up objects, a splash picture and a cover.</summary>
public sealed class LauncherScene
{
    public SceneObject MainObject { get; }
    public SceneObject GameManagerObject { get; }
    public SceneObject Picture { get; }
    public SceneObject Cover { get; }
    /// <summary>
    /// Exposed so a test can still change a reference after construction; UnsetObjectsAreSkipped
    /// clears FadeBg before the first step, and the launcher honours that.
    /// </summary>
    public lanch Launcher { get; }

    /// <summary>
    /// With withPicture false the Picture object still exists, inactive, but the launcher's MainPic
    /// is null, which is how a missing splash reference is simulated.
    /// </summary>
    public LauncherScene(bool withPicture = true)
    {
        MainObject = new SceneObject("Main");
        // Deactivated before the component is added, so that Main does not come alive until the
        // launcher activates the object. OtherSplashModesStartNothing depends on this when it
        // expects Main.Inst to stay null.
        MainObject.SetActive(false);
        MainObject.AddComponent<Main>();
        GameManagerObject = new SceneObject("GameManager");
        GameManagerObject.SetActive(false);
        GameManagerObject.AddComponent<AndroidSDKManager>();
        Picture = new SceneObject("MainPic");
        Picture.SetActive(false);
        Cover = new SceneObject("FadeBg");
        // The launcher object is built staged and released by Unstage only after its references
        // are assigned; releasing it earlier would let the component run with empty fields.
        var launcherObject = new SceneObject("Launcher", staged: true);
        Launcher = launcherObject.AddComponent<lanch>();
        Launcher.Main = MainObject;
        Launcher.MainPic = withPicture ? Picture : null;
        Launcher.GameManager = GameManagerObject;
        Launcher.FadeBg = Cover;
        launcherObject.Unstage();
    }
}

/// <summary>A headless start-up over a package folder with a main list, a hall module list and their bundles.</summary>
public abstract class StartupFixture : FrameworkFixture
{
    protected FakeBundleStore Store { get; } = new();
    protected List<int> ScriptStarts { get; } = new();
    protected string Data => Persistent + "/Data/";
    protected string StampPath => Data + "buildtime.txt";

    /// <summary>
    /// Each tag form is covered: base, a hash, extend alone, and a hash with extend. The bundles
    /// are copied whatever their tag, but only the entry tagged extend alone is left out of the
    /// start-up load, so hall_icons.u3d is loaded and hall_bonus.u3d is not. The section header
    /// yields no entry.
    /// </summary>
    protected const string MainList =
        "[Encryption]\r\nhall_core.u3d=base\r\nhall_lua.u3d=9f3c2a71\r\nhall_bonus.u3d=extend\r\nhall_icons.u3d=9f3c2a71,extend\r\nreadme.txt=base\r\n";

    protected StartupFixture(PlatformIdentity? identity = null) : base(identity)
    {
        GameManager.Bundles = Store;
        // Records the frame number instead of running scripts, so the list's count tells how often
        // the scripts were started and whether they were started at all.
        GameManager.StartScripts = () => ScriptStarts.Add(Time.FrameCount);
        WritePackage("AssetsList.ini", MainList);
        // The content repeats the file name, so a copy can be traced to its source and a test's
        // own sentinel text is told apart from a fresh copy.
        foreach (string name in new[] { "hall_core.u3d", "hall_lua.u3d", "hall_bonus.u3d", "hall_icons.u3d", "readme.txt" })
            WritePackage(name, "bundle " + name);
        // This list ends its line with a bare newline while the main list uses carriage return and
        // newline, so both endings pass through the parser.
        WritePackage("Hall/HallAssetsList.ini", "hall_game.u3d=base\n");
        WritePackage("Hall/hall_game.u3d", "bundle hall_game");
    }

    /// <summary>
    /// Creates missing subfolders such as Hall and overwrites an existing file, which lets a test
    /// replace the fixture's default list or bundle by writing the same name again.
    /// </summary>
    protected void WritePackage(string relative, string content)
    {
        string path = Package + "/" + relative;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
    }

    /// <summary>Runs frames until the scripts were started; fails after a bounded number of frames.</summary>
    protected void StepUntilScriptsStart(int maxFrames = 200) =>
        Assert.True(Host.StepUntil(() => ScriptStarts.Count > 0, maxFrames), "the scripts never started");
}

/// <summary>
/// xUnit does not run classes of one collection in parallel, which matters here because AppConst,
/// GameManager and Main.Inst are shared static state.
/// </summary>
[Collection(FrameworkCollection.Name)]
public sealed class LauncherTests : StartupFixture
{
    [Fact]
    public void SplashModeOneShowsThePictureForOneDrawnFrameThenStartsTheHost()
    {
        var scene = new LauncherScene();
        var drawn = new List<bool>();
        // Samples visibility while the frame is drawn. The first step therefore records true even
        // though the picture is already off when the step returns: it is hidden after the drawing,
        // at the end of the same frame.
        EngineLoop.AddDrawPass(() => drawn.Add(scene.Picture.ActiveInHierarchy));
        Assert.False(Input.MultiTouchEnabled);

        Host.Step();
        Assert.Equal([true], drawn);
        Assert.False(scene.Picture.ActiveSelf);
        Assert.True(scene.MainObject.ActiveSelf && scene.GameManagerObject.ActiveSelf);
        Assert.Same(scene.MainObject.GetComponent<Main>(), Main.Inst);
        Assert.True(File.Exists(Util.logPath));

        Host.Step(3);
        // Three more frames add three false samples, so the picture does not come back once the
        // host objects are running.
        Assert.Equal([true, false, false, false], drawn);
        Assert.Equal(["android.permission.READ_EXTERNAL_STORAGE", "android.permission.READ_PHONE_STATE"], Permissions.Requests);
        StepUntilScriptsStart();
        Assert.Single(ScriptStarts);
    }

    [Fact]
    public void SplashModeTwoPlaysTheMovieAndActivatesTwoFrameEndsLater()
    {
        // Set before the scene exists, so the launcher cannot see the previous mode when it wakes.
        AppConst.splashMode = 2;
        var scene = new LauncherScene();
        var drawn = new List<bool>();
        EngineLoop.AddDrawPass(() => drawn.Add(scene.Picture.ActiveInHierarchy));
        Host.Step();
        // The headless engine logs a line in place of playing the movie. The inner Assert.Single
        // also requires that just one such line was written.
        Assert.Contains("Logo.mp4", Assert.Single(Capture.Texts(LogLevel.Information), t => t.StartsWith("Movies are not played", StringComparison.Ordinal)));
        // One step is not enough in this mode: the objects are still inactive here and become
        // active during the second step.
        Assert.False(scene.MainObject.ActiveSelf);
        Host.Step();
        Assert.True(scene.MainObject.ActiveSelf && scene.GameManagerObject.ActiveSelf);
        Assert.False(scene.Picture.ActiveSelf);
        Assert.DoesNotContain(true, drawn);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void OtherSplashModesStartNothing(int mode)
    {
        // 0 and 3 lie on either side of the handled modes 1 and 2. Five frames are more than the
        // two that mode 2 needs, so a late activation would be caught.
        AppConst.splashMode = mode;
        var scene = new LauncherScene();
        Host.Step(5);
        Assert.False(scene.MainObject.ActiveSelf || scene.GameManagerObject.ActiveSelf || scene.Picture.ActiveSelf);
        Assert.Null(Main.Inst);
    }

    [Fact]
    public void ActiveCoverGraphicsFadeOutInRealTimeAndInactiveOnesStay()
    {
        var scene = new LauncherScene();
        var shown = scene.Cover.AddComponent<Engine.UI.Image>();
        var hiddenChild = new SceneObject("Hidden");
        hiddenChild.Transform.SetParent(scene.Cover.Transform, false);
        var hidden = hiddenChild.AddComponent<Engine.UI.Image>();
        // Switched off before the first step, so the launcher meets this graphic inactive when it
        // begins the fade; its alpha is then expected to stay at 1.
        hiddenChild.SetActive(false);
        // A time scale of zero stops scaled time, so the fade can only finish if it counts real
        // time. The two seconds are then stepped in slices of 0.1.
        Host.TimeScale = 0f;
        Host.StepSeconds(2f, 0.1f);
        Assert.Equal(0f, shown.FadeColor.A, 3);
        Assert.Equal(1f, hidden.FadeColor.A, 3);
    }

    [Fact]
    public void ACoverAnimatorSwitchesOffItsWholeObjectWhileTheRestOfTheCoverFades()
    {
        var scene = new LauncherScene();
        // Parents a new object without keeping its world position; the tree becomes Cover with
        // Glow (holding Sparkle), Title and Idle.
        SceneObject Child(SceneObject parent, string name)
        {
            var child = new SceneObject(name);
            child.Transform.SetParent(parent.Transform, false);
            return child;
        }
        var glow = Child(scene.Cover, "Glow");
        var animator = glow.AddComponent<Animator>();
        var sparkle = Child(glow, "Sparkle");
        var title = Child(scene.Cover, "Title");
        var titleImage = title.AddComponent<Engine.UI.Image>();
        var idle = Child(scene.Cover, "Idle");
        idle.AddComponent<Animator>();
        idle.SetActive(false);

        Host.Step();
        Assert.False(glow.ActiveSelf);
        // The launcher deactivates the animator's object and leaves the component's own flag
        // alone, so reactivating Glow would find the animator enabled.
        Assert.True(animator.Enabled);
        // Sparkle keeps its own active flag and is hidden only through its parent, which shows
        // that the launcher touched Glow and not the objects below it.
        Assert.True(sparkle.ActiveSelf);
        Assert.False(sparkle.ActiveInHierarchy);
        Assert.True(scene.Cover.ActiveSelf && title.ActiveSelf);
        Host.StepSeconds(2f, 0.1f);
        Assert.Equal(0f, titleImage.FadeColor.A, 3);
    }

    [Fact]
    public void UnsetObjectsAreSkipped()
    {
        var scene = new LauncherScene(withPicture: false);
        // Together with the absent picture this leaves two of the four references null; start-up
        // must still reach the activation of Main.
        scene.Launcher.FadeBg = null;
        Host.Step();
        Assert.True(scene.MainObject.ActiveSelf);
        Assert.DoesNotContain(Capture.Entries, e => e.Level == LogLevel.Exception);
    }

    [Fact]
    public void ASecondGlobalNodeFindsTheFirstByNameAndDestroysItsOwnCopy()
    {
        // Each call stands for one scene that brings its own inactive template. The holder is
        // staged so that the template and the name are set before the check runs.
        SceneObject MakeCheck(out SceneObject copy)
        {
            copy = new SceneObject("GlobalNodeTemplate");
            copy.SetActive(false);
            var holder = new SceneObject("Checker", staged: true);
            var check = holder.AddComponent<CheckGlobalNode>();
            check.GlobalNodePre = copy;
            check.GlobalObjName = "GlobalNode";
            holder.Unstage();
            return holder;
        }
        MakeCheck(out var first);
        Host.Step();
        // With no object of that name yet, the template itself is renamed and activated, which is
        // what allows the second check to find it.
        Assert.Equal("GlobalNode", first.Name);
        Assert.True(first.ActiveInHierarchy);

        MakeCheck(out var second);
        Host.Step(2);
        Assert.True(second.IsDestroyed);
        Assert.False(first.IsDestroyed);
        // The lookup by name still leads to the first node, so references taken before the second
        // check remain valid.
        Assert.Same(first, SceneObject.Find("GlobalNode"));
    }
}

[Collection(FrameworkCollection.Name)]
public sealed class ResourcePreparationTests : StartupFixture
{
    private void StartHost()
    {
        // No reference is kept: building the scene is enough for Host.Step to run it. Files and
        // settings that the start-up reads must be written before this call.
        _ = new LauncherScene();
    }

    [Fact]
    public void FirstRunCopiesListsAndBundlesLoadsTheStartupGroupAndWritesTheStamp()
    {
        StartHost();
        StepUntilScriptsStart();

        Assert.Equal(MainList, File.ReadAllText(Data + "AssetsList.ini"));
        foreach (string name in new[] { "hall_core.u3d", "hall_lua.u3d", "hall_bonus.u3d", "hall_icons.u3d" })
            Assert.Equal("bundle " + name, File.ReadAllText(Data + name));
        Assert.False(File.Exists(Data + "readme.txt"));
        Assert.Equal("bundle hall_game", File.ReadAllText(Data + "Hall/hall_game.u3d"));

        // Start-up group: everything but the pure extend entry; readme.txt was never copied.
        Assert.Equal(["hall_core.u3d", "hall_lua.u3d", "hall_icons.u3d"], Store.Added.Select(a => a.Name));
        Assert.All(Store.Added, a => Assert.False(a.IsGame));
        Assert.Contains("[Error]GameManager Load Multiple Bundles, file not found, file = " + Data + "readme.txt", Lines());
        // Five listed names minus hall_bonus.u3d give 4. The count includes readme.txt, which then
        // fails as not found, so only three bundles reach the store.
        Assert.Contains("[Log]GameManager Load Multiple Bundles, Module = Hall, AB Count = 4, isEncrypted = False,tag = base", Lines());
        Assert.Contains(Lines(), l => l.StartsWith("[Log]GameManager OnExtractResource End at : ", StringComparison.Ordinal) && l.EndsWith(" ms", StringComparison.Ordinal));
        // The package holds no stamp file here, so the built-in ResBuildTime.BuildTime is stored;
        // ANewPackageStamp... covers a package that brings its own.
        Assert.Equal(ResBuildTime.BuildTime, File.ReadAllText(StampPath));
        Assert.Single(ScriptStarts);
    }

    [Fact]
    public void SecondRunFindsTheStampAndSkipsTheCopy()
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(StampPath, ResBuildTime.BuildTime);
        // The data folder deliberately differs from the package: a shorter list and a sentinel
        // bundle. If the copy ran, the list would be replaced and hall_lua.u3d would appear; the
        // single bundle in the store shows that the data folder's list is the one loaded.
        File.WriteAllText(Data + "AssetsList.ini", "hall_core.u3d=base\n");
        File.WriteAllText(Data + "hall_core.u3d", "already here");
        StartHost();
        StepUntilScriptsStart();
        Assert.Equal("hall_core.u3d=base\n", File.ReadAllText(Data + "AssetsList.ini"));
        Assert.False(File.Exists(Data + "hall_lua.u3d"));
        Assert.Equal(["hall_core.u3d"], Store.Added.Select(a => a.Name));
    }

    /// <summary>
    /// The stored stamp is compared exactly, so a trailing newline alone counts as a change. The
    /// third case has an equal stamp, and there debug mode is what forces the copy.
    /// </summary>
    [Theory]
    [InlineData(ResBuildTime.BuildTime + "\n", false)]
    [InlineData("2020-01-01 00:00:00", false)]
    [InlineData(ResBuildTime.BuildTime, true)]
    public void ChangedStampOrDebugModeCopiesAgain(string stored, bool debugMode)
    {
        AppConst.DebugMode = debugMode;
        Directory.CreateDirectory(Data);
        File.WriteAllText(StampPath, stored);
        // Backdates the stamp so that a rewrite with identical text would still show in the file's
        // write time.
        var old = new DateTime(2021, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(StampPath, old);
        File.WriteAllText(Data + "AssetsList.ini", "stale\n");
        StartHost();
        StepUntilScriptsStart();
        Assert.Equal(MainList, File.ReadAllText(Data + "AssetsList.ini"));
        Assert.Equal(ResBuildTime.BuildTime, File.ReadAllText(StampPath));
        if (debugMode) Assert.Equal(old, File.GetLastWriteTimeUtc(StampPath)); // an equal stamp is left alone
    }

    [Fact]
    public void APackageFileThatIsNotShippedIsPassedOverAndTheStampIsStillWritten()
    {
        // An extend bundle meant to be downloaded later: the next start must not copy the package
        // again over the data folder's newer bundles and list.
        File.Delete(Package + "/hall_bonus.u3d");
        StartHost();
        StepUntilScriptsStart();
        Assert.Contains("[Warn]Init file not found: " + Util.wwwPath + "hall_bonus.u3d", Lines());
        Assert.Equal(ResBuildTime.BuildTime, File.ReadAllText(StampPath));
        Assert.Single(ScriptStarts);

        // Stands for a bundle updated after installation; a second copy would turn it back into
        // "bundle hall_core.u3d".
        File.WriteAllText(Data + "hall_core.u3d", "downloaded update");
        StartAgain();
        StepUntilScriptsStart();
        Assert.Equal("downloaded update", File.ReadAllText(Data + "hall_core.u3d"));
    }

    [Fact]
    public void ANewPackageStampCopiesThePackageAgainAndStoresTheNewStamp()
    {
        // The package stamp is trimmed when read: "a1b2" plus a newline is stored as "a1b2".
        // Without that, the exact comparison at the next start would see a change and copy again.
        WritePackage(ResBuildTime.FileName, "a1b2\n");
        StartHost();
        StepUntilScriptsStart();
        Assert.Equal("a1b2", File.ReadAllText(StampPath));

        File.WriteAllText(Data + "hall_core.u3d", "kept while the package is the same");
        StartAgain();
        StepUntilScriptsStart();
        Assert.Equal("kept while the package is the same", File.ReadAllText(Data + "hall_core.u3d"));

        // Stamp and bundle change together, because the new stamp is what makes the edited bundle
        // get copied; the previous restart showed that an equal stamp leaves the data folder as it
        // is.
        WritePackage(ResBuildTime.FileName, "c3d4");
        WritePackage("hall_core.u3d", "edited content");
        StartAgain();
        StepUntilScriptsStart();
        Assert.Equal("edited content", File.ReadAllText(Data + "hall_core.u3d"));
        Assert.Equal("c3d4", File.ReadAllText(StampPath));
    }

    [Fact]
    public void CopiedFilesGoThroughATemporaryNameAndAFileThatCannotBeWrittenKeepsTheStampAway()
    {
        // A folder squatting on a bundle's name makes its rename fail, as a full disk or a kill would stop a write.
        Directory.CreateDirectory(Data + "hall_lua.u3d/x");
        Directory.CreateDirectory(Data + "Hall");
        // No list names old.u3d, so this leftover would not be replaced by a normal copy; it
        // disappears only if partial files are swept, subfolders included.
        File.WriteAllText(Data + "Hall/old.u3d" + GameManager.PartialSuffix, "left by a killed copy");
        StartHost();
        StepUntilScriptsStart();
        Assert.Contains(Lines(), l => l.StartsWith("[Error]Init file not written: " + Data + "hall_lua.u3d: ", StringComparison.Ordinal));
        Assert.Equal("bundle hall_core.u3d", File.ReadAllText(Data + "hall_core.u3d"));
        Assert.Empty(Directory.GetFiles(Data, "*" + GameManager.PartialSuffix, SearchOption.AllDirectories));
        // Without a stamp the next start copies again, so the bundle that failed gets another
        // chance. The current start goes on regardless, and the scripts still run.
        Assert.False(File.Exists(StampPath));
        Assert.Single(ScriptStarts);
    }

    [Fact]
    public void ASecondInstanceLeavesTheDataFolderAloneWhileTheFirstHoldsIt()
    {
        Directory.CreateDirectory(Data);
        // An open handle with FileShare.None plays the first instance. It must stay open while the
        // frames run, hence the checks inside the using block.
        using (new FileStream(Data + GameManager.LockFileName, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            StartHost();
            // A fixed number of frames, since StepUntilScriptsStart would fail the test when the
            // scripts rightly stay unstarted.
            Host.Step(10);
            Assert.Empty(ScriptStarts);
            Assert.False(File.Exists(Data + "AssetsList.ini"));
            Assert.Contains("[Error]The data folder " + Data + " is in use by another instance of the app", Lines());
            Assert.NotNull(HallStartup.Failure);
        }
    }

    [Fact]
    public void ANameOfMegabytesIsShortenedInTheLog()
    {
        // The logged count covers the whole name: 3,000,000 letters plus the 4 characters of
        // ".u3d" make 3000004, while the line itself stays under 1000 characters.
        string huge = new string('n', 3_000_000) + ".u3d";
        WritePackage("AssetsList.ini", huge + "=base\n");
        StartHost();
        StepUntilScriptsStart();
        Assert.All(Lines(), l => Assert.True(l.Length < 1000, "a log line of " + l.Length + " characters"));
        Assert.Contains(Lines(), l => l.StartsWith("[Warn]Init file not found: ", StringComparison.Ordinal) && l.EndsWith("(3000004 characters)", StringComparison.Ordinal));
    }

    /// <summary>Forgets this process's start-up and starts again, as a new launch over the same data folder would.</summary>
    private void StartAgain()
    {
        Host.Step(2);
        GameManager.ResetForTests();
        // The hook is installed again between the reset and Start, so the new run reports to this
        // test's recorder.
        GameManager.StartScripts = () => ScriptStarts.Add(Time.FrameCount);
        // Must be emptied, or StepUntilScriptsStart would return at once on the start recorded by
        // the previous run.
        ScriptStarts.Clear();
        GameManager.Start();
    }

    [Fact]
    public void MissingModuleListIsPassedOverAndTheStampIsStillWritten()
    {
        // The module's bundle stays in the package, but without the list nothing names it, so it
        // is not copied. As with a missing bundle, this does not hold back the stamp.
        File.Delete(Package + "/Hall/HallAssetsList.ini");
        StartHost();
        StepUntilScriptsStart();
        Assert.False(File.Exists(Data + "Hall/hall_game.u3d"));
        Assert.Equal(ResBuildTime.BuildTime, File.ReadAllText(StampPath));
    }

    [Fact]
    public void ResourcesModeStartsTheScriptsAtOnce()
    {
        // In this mode neither the copy nor the bundle load takes place, so two frames suffice and
        // both the data folder's list and the store stay untouched.
        AppConst.UseResourcesLoad = true;
        StartHost();
        Host.Step(2);
        Assert.Single(ScriptStarts);
        Assert.False(File.Exists(Data + "AssetsList.ini"));
        Assert.Empty(Store.Started);
    }

    [Fact]
    public void ListNamesThatLeaveTheFolderAreRefused()
    {
        // Relative to the data folder, the first name would resolve to escape.u3d directly under
        // Persistent. The valid second entry shows that a refusal does not end the processing of
        // the list.
        WritePackage("AssetsList.ini", "../escape.u3d=base\nhall_core.u3d=base\n");
        StartHost();
        StepUntilScriptsStart();
        Assert.Contains("[Error]Init file name refused: ../escape.u3d", Lines());
        Assert.False(File.Exists(Persistent + "/escape.u3d"));
        Assert.Equal(["hall_core.u3d"], Store.Added.Select(a => a.Name));
        Assert.True(File.Exists(StampPath)); // a refused name is passed over like a missing one
    }

    [Fact]
    public void CapitalisedNameIsCopiedAsWrittenButLoadedInLowerCase()
    {
        WritePackage("AssetsList.ini", "Hall_Big.u3d=base\n");
        WritePackage("Hall_Big.u3d", "big");
        StartHost();
        StepUntilScriptsStart();
        Assert.True(File.Exists(Data + "Hall_Big.u3d"));
        // The copy keeps "Hall_Big.u3d" while the loader asks for "hall_big.u3d", so on a
        // case-sensitive file system the bundle is present yet not found. Names in a list
        // therefore need to be lower case.
        Assert.Contains("[Error]GameManager Load Multiple Bundles, file not found, file = " + Data + "hall_big.u3d", Lines());
    }

    [Fact]
    public void AFailingClientInitIsLoggedAndThePreparationGoesOn()
    {
        // Takes away the activity so that Client.Init fails; the error is logged and the scripts
        // are still reached.
        Velmora.Platform.JavaSide.CurrentActivity = null;
        StartHost();
        StepUntilScriptsStart();
        Assert.Contains(Lines(), l => l.StartsWith("[Error]Client.Init failed: ", StringComparison.Ordinal));
    }
}

/// <summary>
/// Passes an iPhone identity to the base constructor, so it is in force before the fixture writes
/// its package and before a scene is built.
/// </summary>
[Collection(FrameworkCollection.Name)]
public sealed class PhoneCopyTests() : StartupFixture(new PlatformIdentity(PlatformKind.IPhone, "Phone", "iOS 17", "com.velmora.hall", "1.0.0"))
{
    [Fact]
    public void OnTheIPhoneThePackageFilesAreCopiedDirectly()
    {
        _ = new LauncherScene();
        StepUntilScriptsStart();
        // Here the package path is a file URL, yet the copied files and the load order match those
        // of the first-run test.
        Assert.StartsWith("file:///", Util.wwwPath);
        Assert.Equal(MainList, File.ReadAllText(Data + "AssetsList.ini"));
        Assert.Equal("bundle hall_game", File.ReadAllText(Data + "Hall/hall_game.u3d"));
        Assert.Equal(["hall_core.u3d", "hall_lua.u3d", "hall_icons.u3d"], Store.Added.Select(a => a.Name));
    }
}
