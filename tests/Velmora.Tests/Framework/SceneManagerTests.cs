/*
 * Checks when SceneManager.ChangeScene reports a new scene, relative to the frame in which the
 * engine really switches. Each test posts its call to the main thread queue, so that it runs
 * inside a frame, then steps the host and compares the recorded events. The load handler and the
 * callback both write to _events with the frame number, which makes order and delay visible in one
 * list.
 */
using Engine;

namespace Velmora.Tests.Framework;

[Collection(FrameworkCollection.Name)]
public sealed class SceneManagerTests : FrameworkFixture
{
    private readonly List<string> _events = new();

    public SceneManagerTests()
    {
        new SceneObject("Main").AddComponent<Main>();
        foreach (string name in new[] { "Hall", "Game" })
            Scenes.Register(name, scene => new SceneObject(name + " root"));
        Scenes.Loaded += scene => _events.Add($"{Time.FrameCount}: loaded {scene.Name}");
    }

    /// <summary>Runs the call inside the next frame, as a script's call would run.</summary>
    private void InFrame(Action call)
    {
        MainThreadQueue.Post(call);
        Host.Step();
    }

    private Action Callback => () => _events.Add($"{Time.FrameCount}: callback in {Scenes.ActiveName}");

    [Fact]
    public void ASynchronousSwitchCallsBackInTheFrameAfterTheLoad()
    {
        string before = Scenes.ActiveName;
        Assert.Equal(before, SceneManager.GetCurSceneName());
        // The number of the frame InFrame is about to run. If the count is 10 now, the call and
        // the load fall in frame 11 and the callback in frame 12.
        int frame = Time.FrameCount + 1;
        (string Requested, string Active)? atCall = null;
        InFrame(() =>
        {
            SceneManager.ChangeScene("Game", false, Callback);
            atCall = (SceneManager.GetCurSceneName(), Scenes.ActiveName);
        });
        // the requested name is current at once, before the engine switched
        Assert.Equal(("Game", before), atCall);
        Host.Step(3);
        Assert.Equal(new[] { $"{frame}: loaded Game", $"{frame + 1}: callback in Game" }, _events);
        Assert.True(Main.Inst.IsAlive()); // the host survived the switch that ran its routine
    }

    [Fact]
    public void ABackgroundSwitchCallsBackOneFrameAfterItsRoutineSawTheLoadFinish()
    {
        int frame = Time.FrameCount + 1;
        InFrame(() => SceneManager.ChangeScene("Hall", true, Callback));
        Assert.Equal("Hall", SceneManager.GetCurSceneName());
        Host.Step(6);
        // built at the end of the next frame; the routine resumes the frame after, then waits one frame
        Assert.Equal(new[] { $"{frame + 1}: loaded Hall", $"{frame + 3}: callback in Hall" }, _events);
    }

    /// <summary>
    /// The requested name stays current even though the engine never leaves the old scene, so the
    /// two names differ from then on. The callback must still come, exactly once, or its caller
    /// would wait for good.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnUnknownSceneIsLoggedByTheEngineAndTheCallbackStillComes(bool isAsync)
    {
        string active = Scenes.ActiveName;
        InFrame(() => SceneManager.ChangeScene("Nowhere", isAsync, Callback));
        Host.Step(4);
        Assert.Equal("Nowhere", SceneManager.GetCurSceneName());
        Assert.Contains(Capture.Texts(LogLevel.Error), t => t.Contains("'Nowhere'", StringComparison.Ordinal));
        Assert.Single(_events, e => e.EndsWith("callback in " + active, StringComparison.Ordinal));
    }

    [Fact]
    public void TwoSwitchesBothRunAndAMissingCallbackIsSkipped()
    {
        // Both requests fall in one frame and the later one decides the scene. The null callback
        // must not stop the second switch.
        InFrame(() =>
        {
            SceneManager.ChangeScene("Hall", false, null);
            SceneManager.ChangeScene("Game", false, Callback);
        });
        Host.Step(3);
        Assert.Equal("Game", Scenes.ActiveName);
        Assert.Single(_events, e => e.EndsWith("callback in Game", StringComparison.Ordinal));
    }
}
