/*
 * Drives the platform services (stored settings, frame clock, input, application state, screen and
 * log) through a headless host and checks what callers see. Nothing here waits for real frames
 * except the real-time runner test: Host.Step advances the clock by hand and delivers what was
 * queued, such as key presses, pending settings or a worker's log message. The services are static
 * and hold the state that the tests act on. Two classes pass options to the HostTest constructor,
 * because the starting tick count and the platform identity must be set before a test body runs.
 */
using System.Numerics;

namespace Engine.Tests;

public sealed class SettingsTests : HostTest
{
    [Fact]
    public void ValuesPersistAcrossReloadsWithTheirTypes()
    {
        KeyValueSettings.SetInt("LOAD_AB_COUNT", 3);
        KeyValueSettings.SetString("name", "Budi \"π\"");
        KeyValueSettings.SetFloat("volume", 0.25f);
        // JSON has no number literal for NaN, so this value checks that the store can still write
        // it and read it back as a float.
        KeyValueSettings.SetFloat("odd", float.NaN);
        Host.Step(); // written at the end of the frame
        Assert.True(File.Exists(KeyValueSettings.FilePath));

        KeyValueSettings.ResetForTests(); // as a new run would
        Assert.Equal(3, KeyValueSettings.GetInt("LOAD_AB_COUNT", 5));
        Assert.Equal("Budi \"π\"", KeyValueSettings.GetString("name"));
        Assert.Equal(0.25f, KeyValueSettings.GetFloat("volume"));
        Assert.True(float.IsNaN(KeyValueSettings.GetFloat("odd")));

        // Absent keys and keys of another type give the caller's default.
        Assert.Equal(5, KeyValueSettings.GetInt("missing", 5));
        Assert.Equal(7, KeyValueSettings.GetInt("name", 7));
        Assert.Equal("d", KeyValueSettings.GetString("LOAD_AB_COUNT", "d"));

        // Save writes without waiting for a frame. The reset then drops what is in memory, so
        // HasKey answers from the file and shows that the deletion itself was stored.
        KeyValueSettings.DeleteKey("name");
        KeyValueSettings.Save();
        KeyValueSettings.ResetForTests();
        Assert.False(KeyValueSettings.HasKey("name"));
        Assert.True(KeyValueSettings.HasKey("volume"));
    }

    [Fact]
    public void AnUnreadableFileIsSetAsideNotLost()
    {
        Directory.CreateDirectory(Application.PersistentDataPath);
        // The broken text must be on disk before the first read, because that read meets it, moves
        // it to ".unreadable", logs a warning and falls back to the caller's default.
        File.WriteAllText(KeyValueSettings.FilePath, "{ not json");
        Assert.Equal(1, KeyValueSettings.GetInt("x", 1));
        Assert.True(File.Exists(KeyValueSettings.FilePath + ".unreadable"));
        Assert.True(Host.CapturedLog.Contains("unreadable", LogLevel.Warning));
        // A later save goes to FilePath and must leave the copy that was set aside untouched.
        KeyValueSettings.SetInt("x", 2);
        KeyValueSettings.Save();
        Assert.Equal("{ not json", File.ReadAllText(KeyValueSettings.FilePath + ".unreadable"));
    }

    [Fact]
    public void MovingThePersistentFolderSavesPendingValuesInTheOldOne()
    {
        // The path is kept before the move because FilePath follows the persistent folder and
        // would name the new place afterwards.
        string old = KeyValueSettings.FilePath;
        KeyValueSettings.SetString("who", "old");
        string moved = Path.Combine(Application.PersistentDataPath, "moved");
        Application.SetFolders(persistentDataPath: moved);
        // Read from the raw file, where each key holds an object with a "value" member. No frame
        // or Save came between, so SetFolders itself wrote the pending value.
        Assert.Equal("old", System.Text.Json.JsonDocument.Parse(File.ReadAllText(old)).RootElement.GetProperty("who").GetProperty("value").GetString());
        Assert.False(KeyValueSettings.HasKey("who"));
        Assert.StartsWith(moved, KeyValueSettings.FilePath, StringComparison.Ordinal);
    }

    [Fact]
    public void FrameEndWritesAreSpacedButPauseWritesAtOnce()
    {
        KeyValueSettings.SetInt("n", 1);
        Host.Step();
        KeyValueSettings.SetInt("n", 2);
        Host.Step(); // within a second of the last write: not yet
        Assert.Equal(1, StoredN());
        Host.Pause();
        Assert.Equal(2, StoredN());
        // The pause has just written, so this value has to wait for the spacing again; 1.1 seconds
        // is enough to pass the one-second limit.
        KeyValueSettings.SetInt("n", 3);
        Host.StepSeconds(1.1f);
        Assert.Equal(3, StoredN());
    }

    /// <summary>
    /// Reads the file and not KeyValueSettings, which would give the new value from memory: after
    /// SetInt("n", 2) the file can still hold 1.
    /// </summary>
    private static int StoredN() => System.Text.Json.JsonDocument.Parse(File.ReadAllText(KeyValueSettings.FilePath))
        .RootElement.GetProperty("n").GetProperty("value").GetInt32();

    [Fact]
    public void UnchangedValuesDoNotRewriteTheFile()
    {
        KeyValueSettings.SetInt("a", 1);
        KeyValueSettings.Save();
        var stamp = File.GetLastWriteTimeUtc(KeyValueSettings.FilePath);
        // Setting the file's time back an hour makes a rewrite stand out, since a write made now
        // would be stamped with the present time.
        File.SetLastWriteTimeUtc(KeyValueSettings.FilePath, stamp.AddHours(-1));
        KeyValueSettings.SetInt("a", 1);
        Host.Step();
        Assert.Equal(stamp.AddHours(-1), File.GetLastWriteTimeUtc(KeyValueSettings.FilePath));
    }
}

public sealed class TimeTests : HostTest
{
    public TimeTests() : base(new HeadlessHostOptions { StartTickCount = int.MaxValue - 5 }) { }

    [Fact]
    public void FrameTimeFollowsScaleAndTheTickCountWrapsAt32Bits()
    {
        Host.Step(1, 0.1f);
        Assert.Equal(1, Time.FrameCount);
        Assert.Equal(0.1f, Time.Delta, 1e-6f);
        Assert.Equal(0.1f, Time.UnscaledDelta, 1e-6f);
        // From int.MaxValue - 5, a step of 100 ms uses 5 to reach the maximum, 1 to wrap to
        // int.MinValue and the remaining 94 after it.
        Assert.Equal(int.MinValue + 94, Time.TickCount);

        Host.TimeScale = 0.5f;
        Host.Step(1, 0.1f);
        Assert.Equal(0.05f, Time.Delta, 1e-6f);
        // Scaled time is 0.1 + 0.05, as the second frame ran at half speed; the unscaled and real
        // clocks count 0.1 twice.
        Assert.Equal(0.15f, Time.SinceStart, 1e-5f);
        Assert.Equal(0.2f, Time.UnscaledSinceStart, 1e-5f);
        Assert.Equal(0.2f, Time.RealSinceStart, 1e-5f);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.Scale = -1f);
    }

    private sealed class StepCounter : Component
    {
        public int Steps;
        public float DeltaSeen;

        protected internal override void OnPhysicsStep()
        {
            Steps++;
            // Taken inside the callback because Time.Delta reads as the fixed step there: 0.02,
            // although the frames around it are 0.01 long.
            DeltaSeen = Time.Delta;
        }
    }

    [Fact]
    public void PhysicsStepsFollowScaledTimeAtTheFixedStepAndLongFramesAreClipped()
    {
        var c = new SceneObject("c").AddComponent<StepCounter>();
        Time.FixedStep = 0.02f;
        // Ten frames of 0.01 make 0.1 seconds, which holds five fixed steps of 0.02. At scale 0 no
        // scaled time gathers, so the count then stays at 5.
        Host.Step(10, 0.01f);
        Assert.Equal(5, c.Steps);
        Assert.Equal(0.02f, c.DeltaSeen, 1e-6f);

        Host.TimeScale = 0f;
        Host.Step(10, 0.01f);
        Assert.Equal(5, c.Steps);

        Host.TimeScale = 1f;
        Host.Step(1, 5f); // a stall: clipped to the maximum frame length
        // Unclipped, 5 seconds would give 250 steps. The range accepts 8 to 17 more, that is about
        // 0.16 to 0.34 seconds of clipped time.
        Assert.InRange(c.Steps, 5 + 8, 5 + 17);
        Assert.Equal(Time.MaximumDelta * 1f, Time.Delta, 1e-6f);
    }
}

public sealed class InputTests : HostTest
{
    [Fact]
    public void KeysAreDownAndUpForExactlyOneFrame()
    {
        // Input from the host shows at the next Step, and the step after that ends the down or up
        // state while GetKey stays true as long as the key is held.
        Host.PressKey(Key.Escape);
        Host.Step();
        Assert.True(Input.GetKeyDown(Key.Escape));
        Assert.True(Input.GetKey(Key.Escape));
        Host.Step();
        Assert.False(Input.GetKeyDown(Key.Escape));
        Assert.True(Input.GetKey(Key.Escape));
        Host.ReleaseKey(Key.Escape);
        Host.Step();
        Assert.True(Input.GetKeyUp(Key.Escape));
        Assert.False(Input.GetKey(Key.Escape));
        Host.Step();
        Assert.False(Input.GetKeyUp(Key.Escape));

        // Pressed and released between two frames: both show in the same frame.
        Host.PressKey(Key.A);
        Host.ReleaseKey(Key.A);
        Host.Step();
        Assert.True(Input.GetKeyDown(Key.A) && Input.GetKeyUp(Key.A) && !Input.GetKey(Key.A));
    }

    [Fact]
    public void PointerButtonsPositionAndWheel()
    {
        Host.MovePointer(new Vector2(10, 20));
        Host.PointerDown(0);
        // Wheel movements within one frame add up, 1 + 2 = 3, and the sum starts from zero again
        // in the next frame.
        Host.Wheel(1);
        Host.Wheel(2);
        Host.Step();
        Assert.Equal(new Vector2(10, 20), Input.PointerPosition);
        Assert.True(Input.GetPointerButtonDown(0));
        Assert.Equal(3f, Input.WheelDelta.Y);
        Host.MovePointer(new Vector2(15, 20));
        Host.PointerUp(0);
        Host.Step();
        Assert.Equal(new Vector2(5, 0), Input.PointerDelta);
        Assert.True(Input.GetPointerButtonUp(0));
        Assert.Equal(0f, Input.WheelDelta.Y);
        Assert.False(Input.GetPointerButton(7));
    }

    [Fact]
    public void TouchesMoveThroughTheirPhasesAndMultiTouchOffKeepsOneFinger()
    {
        // Must be off before the fingers land: the second is then dropped at its touch-down, and
        // its later move is ignored too.
        Input.MultiTouchEnabled = false;
        Host.TouchDown(1, new Vector2(1, 1));
        Host.TouchDown(2, new Vector2(5, 5));
        Host.Step();
        Assert.Equal(1, Input.TouchCount);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);

        Host.Step();
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).Phase);
        Host.TouchMove(1, new Vector2(4, 1));
        Host.TouchMove(2, new Vector2(9, 9));
        Host.Step();
        Assert.Equal(new Touch(1, new Vector2(4, 1), new Vector2(3, 0), TouchPhase.Moved), Input.GetTouch(0));
        // A lifted finger stays in the list for one frame with phase Ended, so callers can react
        // to it, and is gone after the next step.
        Host.TouchUp(1, new Vector2(4, 1));
        Host.Step();
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
        Host.Step();
        Assert.Equal(0, Input.TouchCount);
    }
}

public sealed class ApplicationTests : HostTest
{
    public ApplicationTests() : base(new HeadlessHostOptions
    {
        Identity = new PlatformIdentity(PlatformKind.Android, "Pixel", "Android 14", "com.example.game", "2.3.4"),
    })
    { }

    [Fact]
    public void IdentityIsInjectableAndFoldersComeFromTheCommandLine()
    {
        Assert.True(Application.IsMobile);
        Assert.Equal(PlatformKind.Android, Application.Platform);
        Assert.True(Input.TouchSupported);

        var dir = Path.Combine(Path.GetTempPath(), "engine-app-" + Guid.NewGuid().ToString("N"));
        // Each known option takes the argument after it. "-x" is handed back, and so is "--data",
        // which stands last with no value to take; their order is kept.
        var rest = Application.ConfigureFromCommandLine(["--persistent-data", dir + "/p", "-x", "--package", dir + "/pkg", "--data"]);
        Assert.Equal(["-x", "--data"], rest);
        Assert.Equal(dir + "/p", Application.PersistentDataPath);
        Assert.Equal(dir + "/pkg", Application.PackagePath);
        Assert.Equal(Path.Combine(dir, "p", "settings.json"), KeyValueSettings.FilePath);
    }

    private sealed class Quitter : Component
    {
        public bool Quit;
        protected internal override void OnAppQuit() => Quit = true;
    }

    [Fact]
    public void QuitCallsComponentsOnceAndSavesSettings()
    {
        var q = new SceneObject("q").AddComponent<Quitter>();
        int events = 0;
        Application.Quitting += () => events++;
        KeyValueSettings.SetInt("k", 1);
        Application.Quit();
        // A repeated Quit must not raise the event again, so the count stays at 1. No frame is
        // stepped here: components are told and settings written inside the call.
        Application.Quit();
        Assert.True(q.Quit);
        Assert.Equal(1, events);
        Assert.True(Application.QuitRequested);
        Assert.True(File.Exists(KeyValueSettings.FilePath));
    }

    private sealed class QuitOnThirdFrame : Component
    {
        public int Frames;

        protected internal override void OnFrame()
        {
            if (++Frames == 3) Application.Quit();
        }
    }

    [Fact]
    public void TheRealTimeRunnerStopsAfterTheFrameThatAskedToQuit()
    {
        // The runner keeps to the real clock, so a high rate, 5 ms a frame, keeps the three frames
        // short.
        Application.TargetFrameRate = 200;
        var q = new SceneObject("q").AddComponent<QuitOnThirdFrame>();
        int polls = 0;
        // Blocks until a quit is requested, as this token is never cancelled. Quit comes during
        // the third frame, so that frame completes and both counts are 3.
        EngineRuntime.RunRealTime(CancellationToken.None, () => polls++);
        Assert.Equal(3, q.Frames);
        Assert.Equal(3, polls);
    }

    [Fact]
    public void ScreenSizeIsReportedAndResolutionRequestsAreTakenHeadless()
    {
        var sizes = new List<(int, int)>();
        // Both the host's size change and the program's own request raise this event at once,
        // without a Step between them.
        Screen.Resized += (w, h) => sizes.Add((w, h));
        Host.SetScreenSize(720, 1280);
        Screen.SetResolution(800, 600, fullScreen: true);
        Assert.Equal([(720, 1280), (800, 600)], sizes);
        Assert.True(Screen.FullScreen);
        Assert.Equal(new Rect(0, 0, 800, 600), Screen.SafeArea);
        Screen.SleepTimeout = Screen.NeverSleep;
        Assert.Equal(-1, Screen.SleepTimeout);
    }
}

public sealed class HostLogTests : HostTest
{
    [Fact]
    public void AWorkerThreadMessageReachesTheMainThreadEventAtTheNextFrame()
    {
        var seen = new List<(string, LogLevel, bool)>();
        // The handler notes which thread runs it, so the true in the expected tuple proves that
        // delivery happened on the main thread.
        Log.MessageReceived += (text, _, level) => seen.Add((text, level, MainThread.IsCurrent));
        var worker = new Thread(() => Log.Error("worker failed"));
        worker.Start();
        // Joining first means the message has been logged by the time the list is checked, so an
        // empty list shows a held message and not a late worker.
        worker.Join();
        Assert.Empty(seen);
        Host.Step();
        Assert.Equal([("worker failed", LogLevel.Error, true)], seen);
    }

    [Fact]
    public void ManyThreadsLoggingAtOnceLoseNothingAndKeepEachThreadsOrder()
    {
        var seen = new List<string>();
        Log.MessageReceived += (text, _, _) => seen.Add(text);
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 250; i++) Log.Info($"{t}:{i}");
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Host.Step();

        Assert.Equal(1000, seen.Count);
        Assert.Equal(1000, Host.CapturedLog.Entries.Count);
        for (int t = 0; t < 4; t++)
        {
            // Thread numbers have one digit, so s[2..] is the counter: "3:17" gives 17. Order is
            // compared within a thread, as the threads may interleave freely.
            var mine = seen.Where(s => s.StartsWith($"{t}:", StringComparison.Ordinal)).Select(s => int.Parse(s[2..])).ToList();
            Assert.Equal(Enumerable.Range(0, 250), mine);
        }
    }

    [Fact]
    public void EngineObjectsRefuseOtherThreads()
    {
        Exception? caught = null;
        var worker = new Thread(() =>
        {
            // Caught on the worker itself, because an exception that escapes a thread would bring
            // down the process; Join then lets the main thread read it.
            try { _ = new SceneObject("x"); }
            catch (Exception ex) { caught = ex; }
        });
        worker.Start();
        worker.Join();
        Assert.IsType<InvalidOperationException>(caught);
    }
}
