using Engine;

namespace Velmora.Tests.Framework;

[Collection(FrameworkCollection.Name)]
public sealed class MainHostTests : FrameworkFixture
{
    private Main StartMain()
    {
        GameManager.Bundles = new FakeBundleStore();
        AppConst.UseResourcesLoad = true; // keep the preparation out of these tests
        var host = new SceneObject("Main");
        host.AddComponent<Main>();
        Host.Step();
        return Main.Inst;
    }

    [Fact]
    public void LogFileHasAHeaderThenOneLinePerEngineMessage()
    {
        Util.TickCount = () => 1_234_567;
        StartMain();
        Util.Log("hello");
        Engine.Log.Exception(new InvalidOperationException("boom"));
        var worker = new Thread(() => Engine.Log.Warning("from worker"));
        worker.Start();
        worker.Join();
        Host.Step();

        string text = File.ReadAllText(Util.logPath);
        string[] lines = text.Split("\r\n");
        Assert.StartsWith("3456|", lines[0]);
        Assert.Contains("3456\t[Log]hello", lines);
        Assert.Contains("InvalidOperationException: boom", lines);
        Assert.Contains("from worker", lines);
        Assert.DoesNotContain(lines, l => l.Contains("   at ", StringComparison.Ordinal));
        Assert.EndsWith("\r\n", text);
        Assert.False(File.ReadAllBytes(Util.logPath).AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]));
    }

    [Fact]
    public void AFrameworkResetWithoutAnEngineLogResetStillLeavesOneLogHook()
    {
        // As the window tests do: the framework reset, the engine restarted, the log's subscribers kept.
        StartMain();
        FrameworkReset.ForTests();
        EngineRuntime.Start(new ManualClock());
        StartMain();
        Util.Log("once");
        Host.Step();
        Assert.Single(File.ReadAllText(Util.logPath).Split("\r\n"), l => l.EndsWith("[Log]once", StringComparison.Ordinal));
    }

    [Fact]
    public void WithLoggingOffAtStartNoFileIsWritten()
    {
        Util.hasLog = false;
        StartMain();
        Util.hasLog = true;
        Util.Log("later");
        Host.Step();
        Assert.False(File.Exists(Util.logPath));
    }

    [Fact]
    public void ActionsRunOnTheMainThreadInLockOrderAndAThrowingOneRunsOnce()
    {
        StartMain();
        var ran = new List<string>();
        int failures = 0;
        Main.PendingAction(() => ran.Add("first"));
        Main.PendingAction(() => { failures++; throw new InvalidOperationException("action failed"); });
        var worker = new Thread(() => Main.PendingAction(() => ran.Add("worker " + (MainThread.IsCurrent ? "main" : "other"))));
        worker.Start();
        worker.Join();
        Main.PendingAction(() => Main.PendingAction(() => ran.Add("nested")));
        Host.Step();
        Assert.Equal(["first", "worker main", "nested"], ran);
        Host.Step(2);
        Assert.Equal(1, failures);
        Assert.Contains(Capture.Entries, e => e.Level == LogLevel.Exception && e.Text.Contains("action failed", StringComparison.Ordinal));
    }

    [Fact]
    public void ACommandQueuedDuringTheDrainRunsInALaterFrame()
    {
        StartMain();
        bool done = false;
        Main.PendingAction(() => Main.DelayRun(0f, () => done = true));
        Host.Step();
        Assert.False(done);
        Assert.Single(Main.PendingCoroutineInfos);
        Host.Step(3);
        Assert.True(done);
        Assert.Empty(Main.PendingCoroutineInfos);
    }

    [Fact]
    public void DelayRunWaitsScaledTime()
    {
        StartMain();
        bool done = false;
        var worker = new Thread(() => Main.DelayRun(2f, () => done = true));
        worker.Start();
        worker.Join();
        Host.TimeScale = 0f;
        Host.StepSeconds(5f, 0.1f);
        Assert.False(done);
        Host.TimeScale = 1f;
        Host.StepSeconds(1.5f, 0.1f);
        Assert.False(done);
        Host.StepSeconds(0.7f, 0.1f);
        Assert.True(done);
    }

    [Fact]
    public void MenuBackOnlyOnceTheScriptsHaveStarted()
    {
        StartMain();
        int backs = 0;
        NotificationToLua.OnMenuBack = () => backs++;
        Host.TapKey(Key.Escape);
        Assert.Equal(0, backs);
        LuaManager.isStartOk = true;
        Host.TapKey(Key.Escape);
        Host.Step(2);
        Assert.Equal(1, backs);
        NotificationToLua.OnMenuBack = null;
        Host.TapKey(Key.Escape);
    }

    [Fact]
    public void PauseAndResumeAreLoggedAndForwarded()
    {
        StartMain();
        Host.Pause();
        Host.Resume();
        var got = new List<string>();
        NotificationToLua.OnPause = () => got.Add("pause");
        NotificationToLua.OnResume = () => got.Add("resume");
        Host.Pause();
        Host.Resume();
        Assert.Equal(["pause", "resume"], got);
        Assert.Equal(["[Log]游戏暂停 一切停止", "[Log]游戏开始  万物生机", "[Log]游戏暂停 一切停止", "[Log]游戏开始  万物生机"],
            Lines().Where(l => l.Contains("游戏", StringComparison.Ordinal)));
    }

    [Fact]
    public void AFailingMessageHandlerSkipsTheRestOfTheFramesWork()
    {
        StartMain();
        bool actionRan = false;
        MessageCenter.Register("Extract", new MessageFunc(_ => throw new IOException("bad message")));
        MessageCenter.Post("Extract", null);
        Main.PendingAction(() => actionRan = true);
        Host.Step();
        Assert.False(actionRan);
        Host.Step();
        Assert.True(actionRan);
    }

    [Fact]
    public void ResultRoutineHandsBackTheFirstValueOfItsType()
    {
        var main = StartMain();
        static System.Collections.IEnumerator Produce()
        {
            yield return null;
            yield return "not it";
            yield return 42;
            throw new InvalidOperationException("never reached");
        }
        static System.Collections.IEnumerator Fail()
        {
            yield return null;
            throw new InvalidOperationException("inner failed");
        }
        var ok = RoutineHostEx.StartRoutine<int>(main, Produce());
        var bad = RoutineHostEx.StartRoutine<int>(main, Fail());
        Host.Step(4);
        Assert.Equal(42, ok.Value);
        Assert.Equal("inner failed", Assert.Throws<InvalidOperationException>(() => bad.Value).Message);
    }
}
