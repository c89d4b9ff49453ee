/*
 * Checks scene loading: a load requested during a frame swaps the scene once that frame ends,
 * marked objects live on, and unknown names or failing builders end in the log. The constructor
 * registers the scene "Game", and xUnit makes a new instance for each test, so each starts with
 * it. Tests call Scenes.Load or Scenes.LoadAsync, advance frames with Host.Step, then read
 * Scenes.ActiveName, object liveness and the Journal.
 */
using System.Collections;

namespace Engine.Tests;

public sealed class SceneTests : HostTest
{
    public SceneTests()
    {
        // Runs when "Game" is built, not here. The logged line shows that an object made in a
        // builder already belongs to the new scene but is not live until the build is over.
        Scenes.Register("Game", scene =>
        {
            var o = new SceneObject("game-root");
            o.AddComponent<Recorder>();
            Journal.Entries.Add($"built in {o.Scene.Name}, live {o.ActiveInHierarchy}");
        });
    }

    private sealed class Requester : Component
    {
        public string? Target;

        protected internal override void OnFrame()
        {
            // Clearing Target after the request makes this a single load; without it the component
            // would ask again on each frame it lives.
            if (Target is null) return;
            Scenes.Load(Target);
            Target = null;
            Journal.Add(this, $"requested, active {Scenes.ActiveName}");
        }
    }

    [Fact]
    public void SingleLoadHappensAtTheEndOfTheFrameAndKeepsSurvivors()
    {
        var keeper = new SceneObject("keeper");
        keeper.AddComponent<Recorder>();
        var kept = new SceneObject("kept-child");
        kept.Transform.SetParent(keeper.Transform);
        Scenes.KeepAcrossLoads(kept); // takes its root along
        var doomed = new SceneObject("doomed");
        doomed.AddComponent<Recorder>();
        new SceneObject("req").AddComponent<Requester>().Target = "Game";

        Host.Step();
        Assert.Equal("Game", Scenes.ActiveName);
        Assert.Contains("req:requested, active Empty", Journal.Entries);
        Assert.Contains("built in Game, live False", Journal.Entries);
        Assert.False(doomed.IsAlive());
        Assert.True(keeper.IsAlive() && kept.IsAlive());
        Assert.Same(Scenes.Survivors, keeper.Scene);
        Assert.Same(Scenes.Survivors, kept.Scene);
        // An exact match: starting waits for the next frame, where "started" turns up as the third
        // entry.
        Assert.Equal(["created", "enabled"], Journal.For("game-root"));
        Assert.DoesNotContain("disabled", Journal.For("keeper"));
        Assert.NotNull(SceneObject.Find("keeper"));
        Assert.NotNull(SceneObject.Find("game-root"));

        Host.Step();
        Assert.Equal("started", Journal.For("game-root")[2]);
    }

    private static IEnumerator AwaitLoad(SceneLoadOperation op, List<string> log)
    {
        log.Add($"progress {op.Progress}");
        // Yielding the operation parks the routine until the load is done; yielding null waits one
        // frame.
        yield return op;
        log.Add($"done at frame {Time.FrameCount}, active {Scenes.ActiveName}");
        yield return null;
        log.Add($"one frame later {Time.FrameCount}");
    }

    private sealed class Waiter : Component;

    [Fact]
    public void AsyncLoadReportsProgressAndCompletesForAWaitingRoutineOnASurvivor()
    {
        var host = new SceneObject("main").AddComponent<Waiter>();
        // The routine's owner must outlive the old scene, or the routine would be gone before the
        // load completes.
        Scenes.KeepAcrossLoads(host.SceneObject);
        var log = new List<string>();
        var op = Scenes.LoadAsync("Game");
        int completedAt = -1;
        op.Completed += _ => completedAt = Time.FrameCount;
        host.StartRoutine(AwaitLoad(op, log));

        Host.Step();
        Assert.False(op.IsDone);
        Assert.Equal("Empty", Scenes.ActiveName);
        // Four frames in all: the load completes in frame 2, the routine resumes in frame 3 and
        // logs again in frame 4.
        Host.Step(3);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(2, completedAt);
        Assert.Equal(["progress 0", "done at frame 3, active Game", "one frame later 4"], log);
    }

    [Fact]
    public void AsyncLoadHeldBackUntilActivationIsAllowed()
    {
        var op = Scenes.LoadAsync("Game");
        op.AllowActivation = false;
        // An unhindered load is done in two frames, so after five only the flag holds it, with
        // progress stopped at 0.9.
        Host.Step(5);
        Assert.False(op.IsDone);
        Assert.Equal(0.9f, op.Progress);
        op.AllowActivation = true;
        Host.Step();
        Assert.True(op.IsDone);
        Assert.Equal("Game", Scenes.ActiveName);
    }

    [Fact]
    public void UnknownScenesAreLoggedAndNothingIsReplaced()
    {
        var stay = new SceneObject("stay");
        Scenes.Load("Nowhere");
        var op = Scenes.LoadAsync("Nowhere");
        Host.Step();
        // A failed load still counts as done, so a routine waiting on it would not hang.
        Assert.True(op.IsDone);
        Assert.True(stay.IsAlive());
        Assert.Equal("Empty", Scenes.ActiveName);
        Assert.Equal(2, Host.CapturedLog.Texts(LogLevel.Error).Count(t => t.Contains("'Nowhere'", StringComparison.Ordinal)));
    }

    private sealed class DataScenes : ISceneSource
    {
        public bool Has(string name) => name == "FromData";

        public void Build(string name, Scene scene)
        {
            // Made before the throw, so the test can see that a half-built scene keeps its objects
            // and still becomes active.
            new SceneObject("data-root");
            throw new InvalidOperationException("half built");
        }
    }

    [Fact]
    public void SceneSourcesBuildScenesAndABuildFaultIsContained()
    {
        Scenes.AddSource(new DataScenes());
        Assert.True(Scenes.IsKnown("FromData"));
        Scenes.Load("FromData");
        Host.Step();
        Assert.Equal("FromData", Scenes.ActiveName);
        Assert.NotNull(SceneObject.Find("data-root"));
        Assert.True(Host.CapturedLog.Contains("half built", LogLevel.Exception));
    }
}
