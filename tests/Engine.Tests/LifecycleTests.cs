/*
 * Runs small object trees through the host frame by frame and checks the order and timing of
 * component hooks, destruction, pausing, calls by method name and component lookup. Recorder
 * components write their hooks into the shared Journal, and the tests compare the entries of one
 * object with an expected sequence. The nested components add what a recorder can't do: wake
 * another object in the middle of a phase, throw, receive calls by name or note frame numbers.
 * Where set-up has already written entries, a test clears the Journal first, so that its
 * expectation covers just the steps after that point.
 */
namespace Engine.Tests;

public sealed class LifecycleTests : HostTest
{
    [Fact]
    public void HooksRunInOrderCreatedEnabledStartedThenFramePhases()
    {
        // The physics step is set so that each frame holds one of them; the expected list below
        // counts the "physics" entries exactly and depends on it.
        Time.FixedStep = 1f / 60f;
        new SceneObject("a").AddComponent<Recorder>();
        // Created and enabled have already run inside AddComponent, before any frame; the start
        // waits for the first step.
        Assert.Equal(["created", "enabled"], Journal.For("a"));

        Host.Step(2);
        // The start comes once, ahead of the first physics call, and each of the two frames then
        // adds physics, frame and late.
        Assert.Equal(["created", "enabled", "started", "physics", "frame", "late", "physics", "frame", "late"], Journal.For("a"));
    }

    [Fact]
    public void ComponentOnInactiveObjectWaitsForActivationAndIsNeverDestroyedIfNeverCreated()
    {
        var o = new SceneObject("a");
        o.SetActive(false);
        var r = o.AddComponent<Recorder>();
        Host.Step();
        // A whole frame passes and not even "created" is written, because the object was inactive
        // when the component was added.
        Assert.Empty(Journal.Entries);

        var never = new SceneObject("b");
        never.SetActive(false);
        never.AddComponent<Recorder>();
        // This component was never created, so its destruction must stay silent too: a "destroyed"
        // entry without an earlier "created" would break the pairing of the hooks.
        EngineObject.Destroy(never);

        // Activation delivers the held-back created and enabled inside SetActive, before the next
        // step.
        o.SetActive(true);
        Assert.Equal(["created", "enabled"], Journal.For("a"));
        Host.Step();
        Assert.Equal("started", Journal.For("a")[2]);
        Assert.Empty(Journal.For("b"));
        Assert.False(never.IsAlive());
        Assert.True(r.IsActiveAndEnabled);
    }

    /// <summary>
    /// Activates its target from inside the frame phase or the late phase, as InLate chooses. The
    /// pattern on Target covers null as well, and it stops matching once the target is active, so
    /// the switch happens once.
    /// </summary>
    private sealed class Waker : Component
    {
        public SceneObject? Target;
        public bool InLate;

        protected internal override void OnFrame()
        {
            if (!InLate && Target is { ActiveSelf: false })
            {
                // The two entries bracket SetActive, so hooks that run inside the call land
                // between them in the Journal.
                Journal.Add(this, "activating");
                Target.SetActive(true);
                Journal.Add(this, "activated");
            }
        }

        protected internal override void OnLateFrame()
        {
            if (InLate && Target is { ActiveSelf: false }) Target.SetActive(true);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ObjectActivatedMidPhaseIsCreatedAtOnceAndStartedBeforeItsFirstCall(bool inLatePhase)
    {
        var target = new SceneObject("b");
        target.SetActive(false);
        target.AddComponent<Recorder>();
        var a = new SceneObject("a").AddComponent<Waker>();
        a.Target = target;
        a.InLate = inLatePhase;

        Host.Step();
        // The late-phase path writes no bracket entries, so this exact order can be compared for
        // the frame-phase path alone.
        if (!inLatePhase)
            Assert.Equal(["a:activating", "b:created", "b:enabled", "a:activated"], Journal.Entries.Take(4));
        var b = Journal.For("b");
        Assert.Equal(["created", "enabled"], b.Take(2));
        // A target woken in the late phase may have no phase left in that frame, so a second step
        // is run before looking for its start.
        Host.Step();
        b = Journal.For("b");
        // Whatever comes first after activation is the start: no phase call precedes it.
        Assert.Equal("started", b[2]);
        Assert.Equal(1, b.Count(e => e == "started"));
        Assert.Contains("frame", b);
    }

    [Fact]
    public void DisabledComponentGetsNoPhaseCallsAndReenableDoesNotStartAgain()
    {
        var r = new SceneObject("a").AddComponent<Recorder>();
        Host.Step();
        // Drops the "started" entry of the first frame; otherwise the last assertion would find it
        // and fail.
        Journal.Entries.Clear();
        r.Enabled = false;
        Host.Step(2);
        Assert.Equal(["disabled"], Journal.For("a"));
        r.Enabled = true;
        Host.Step();
        // FixedStep isn't set in this test, so the physics entries are filtered out instead of
        // being counted.
        Assert.Equal(["disabled", "enabled", "frame", "late"], Journal.For("a").Where(e => e != "physics"));
        Assert.DoesNotContain("started", Journal.For("a"));
    }

    /// <summary>
    /// Counts before it throws, so Frames shows how often the hook was called although each call
    /// fails.
    /// </summary>
    private sealed class Thrower : Component
    {
        public int Frames;

        protected internal override void OnFrame()
        {
            Frames++;
            throw new InvalidOperationException("frame fault");
        }
    }

    [Fact]
    public void AnExceptionInAHookIsLoggedAndTheFrameGoesOn()
    {
        var thrower = new SceneObject("t").AddComponent<Thrower>();
        new SceneObject("a").AddComponent<Recorder>();
        Host.Step(2);
        // Two calls in two frames: a component that threw once is still called in the next frame.
        Assert.Equal(2, thrower.Frames);
        Assert.Equal(2, Journal.For("a").Count(e => e == "late"));
        // The logged text is the exception's type name without namespace, a colon and the message,
        // once for each failing call.
        Assert.Equal(2, Host.CapturedLog.Texts(LogLevel.Exception).Count(t => t == "InvalidOperationException: frame fault"));
    }

    [Fact]
    public void DestructionIsDeferredToTheEndOfTheFrameAndTakesTheSubtree()
    {
        var parent = new SceneObject("p");
        parent.AddComponent<Recorder>();
        var child = new SceneObject("c");
        child.AddComponent<Recorder>();
        child.Transform.SetParent(parent.Transform);
        Host.Step();
        Journal.Entries.Clear();

        // Destroy just schedules the removal: both objects stay alive and no hook runs until the
        // next frame ends.
        EngineObject.Destroy(parent);
        Assert.True(parent.IsAlive());
        Assert.True(child.IsAlive());
        Assert.Empty(Journal.Entries);

        Host.Step();
        Assert.False(parent.IsAlive());
        Assert.False(child.IsAlive());
        // The doomed objects still get their full frame and late calls; disabled and destroyed
        // follow. The child shows the same sequence though only its parent was passed to Destroy.
        Assert.Equal(["frame", "late", "disabled", "destroyed"], Journal.For("p").Where(e => e != "physics"));
        Assert.Equal(["frame", "late", "disabled", "destroyed"], Journal.For("c").Where(e => e != "physics"));
        Assert.Empty(Scenes.Active.Roots);
        Host.Step();
        // Skipping four entries passes over the frame call from the frame of the destruction;
        // another one further on would mean a dead component is still called.
        Assert.DoesNotContain("frame", Journal.For("p").Skip(4));
    }

    [Fact]
    public void DestroyingOneComponentLeavesTheObjectAndTheTransformRefuses()
    {
        var o = new SceneObject("a");
        var r = o.AddComponent<Recorder>();
        EngineObject.Destroy(r);
        // Destroying a transform is answered with a logged error, not an exception, and the object
        // keeps it.
        EngineObject.Destroy(o.Transform);
        Host.Step();
        Assert.False(r.IsAlive());
        Assert.True(o.IsAlive());
        Assert.True(o.Transform.IsAlive());
        Assert.Null(o.GetComponent<Recorder>());
        Assert.True(Host.CapturedLog.Contains("cannot be destroyed", LogLevel.Error));
    }

    [Fact]
    public void DelayedDestroyWaitsScaledSeconds()
    {
        var o = new SceneObject("a");
        // The delay counts game time: 20 frames of 0.02 s make 0.4 s, short of 0.5, and 6 more
        // make 0.52 s, which is past it.
        EngineObject.Destroy(o, 0.5f);
        Host.Step(20, 0.02f);
        Assert.True(o.IsAlive());
        Host.Step(6, 0.02f);
        Assert.False(o.IsAlive());
    }

    [Fact]
    public void PauseAndResumeReachLiveComponents()
    {
        new SceneObject("a").AddComponent<Recorder>();
        var off = new SceneObject("b");
        off.AddComponent<Recorder>();
        // Deactivated after its recorder was created, so "b" has a live component that pausing
        // must nevertheless pass over.
        off.SetActive(false);
        Journal.Entries.Clear();
        var seen = new List<bool>();
        Application.PauseChanged += seen.Add;

        Host.Pause();
        // Pausing twice changes the state once, so there is one "paused" entry and one true in the
        // event list.
        Host.Pause();
        Host.Resume();
        Assert.Equal(["paused", "resumed"], Journal.For("a"));
        Assert.Empty(Journal.For("b"));
        Assert.Equal([true, false], seen);
    }

    /// <summary>
    /// Offers a private method, one with an argument and one that throws, which covers the ways a
    /// call by name can go.
    /// </summary>
    private sealed class Receiver : Component
    {
        public int Plain;
        public readonly List<object?> Args = new();

        private void Ping() => Plain++;

        public void Take(string text) => Args.Add(text);

        public void Fail() => throw new InvalidOperationException("receiver fault");
    }

    [Fact]
    public void CallsByMethodNameReachOwnAndDescendantComponents()
    {
        var root = new SceneObject("root");
        var r1 = root.AddComponent<Receiver>();
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        var r2 = child.AddComponent<Receiver>();
        var off = new SceneObject("off");
        off.Transform.SetParent(root.Transform);
        var r3 = off.AddComponent<Receiver>();
        off.SetActive(false);

        // CallMethod stays on the object itself and finds the private method: r1 counts 1, the
        // child 0.
        root.CallMethod("Ping");
        // The descendant calls include the root and the child but leave out "off", which is
        // inactive. Fail therefore logs two exceptions, and the first of them doesn't stop the
        // second.
        root.CallMethodInDescendants("Take", "hello");
        root.CallMethodInDescendants("Fail");
        Assert.Equal((1, 0, 0), (r1.Plain, r2.Plain, r3.Plain));
        Assert.Equal(["hello"], r2.Args);
        Assert.Empty(r3.Args);
        Assert.Equal(2, Host.CapturedLog.Texts(LogLevel.Exception).Count());

        // A name nobody answers to is ignored unless requireReceiver is set, which turns it into a
        // logged error.
        root.CallMethod("Missing");
        Assert.Empty(Host.CapturedLog.Texts(LogLevel.Error));
        root.CallMethod("Missing", requireReceiver: true);
        // An inactive object counts as having no receiver even though it has a Ping method, so
        // this logs the second error and runs nothing.
        off.CallMethod("Ping", requireReceiver: true);
        Assert.Equal(2, Host.CapturedLog.Texts(LogLevel.Error).Count());
        Assert.Equal(0, r3.Plain);
    }

    /// <summary>
    /// Notes the frame number of each call, which lets the test check when calls came and not just
    /// how many.
    /// </summary>
    private sealed class Ticker : Component
    {
        public List<int> Frames = new();

        private void Tick() => Frames.Add(Time.FrameCount);
    }

    [Fact]
    public void DelayedCallsByNameFollowScaledTimeAndCanBeCancelled()
    {
        var t = new SceneObject("a").AddComponent<Ticker>();
        t.CallRepeating("Tick", 0.1f, 0.1f);
        Assert.True(t.IsCallPending("Tick"));
        Host.Step(10, 0.05f);
        // At 0.05 s a frame, the 0.1 s delay ends in frame 2 and the 0.1 s interval adds a call
        // every second frame, up to frame 10.
        Assert.Equal([2, 4, 6, 8, 10], t.Frames);

        // Frames still run at scale zero, but scaled time stands still and the pending call
        // doesn't come due.
        Host.TimeScale = 0f;
        Host.Step(10, 0.05f);
        Assert.Equal(5, t.Frames.Count);

        Host.TimeScale = 1f;
        t.CancelCall("Tick");
        Host.Step(10, 0.05f);
        Assert.Equal(5, t.Frames.Count);
        // Without a name the question covers any pending call of the component.
        Assert.False(t.IsCallPending());

        // A name without a matching method ends in a logged error that contains the name, and the
        // frame goes on.
        t.CallLater("Nope", 0f);
        Host.Step();
        Assert.True(Host.CapturedLog.Contains("Nope", LogLevel.Error));
    }

    [Fact]
    public void FindsComponentsOnObjectChildrenAndParents()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        var deep = new SceneObject("deep");
        deep.Transform.SetParent(child.Transform);
        var r = deep.AddComponent<Recorder>();
        // This makes "deep" inactive through its parent, although its own flag is still set.
        child.SetActive(false);

        Assert.Null(root.GetComponentInChildren<Recorder>());
        Assert.Same(r, root.GetComponentInChildren<Recorder>(includeInactive: true));
        Assert.Single(root.GetComponentsInChildren<Recorder>(includeInactive: true));
        Assert.Empty(root.GetComponentsInChildren<Recorder>());

        var rootRecorder = root.AddComponent<Recorder>();
        // The upward search starts at "deep" itself, but its own recorder is inactive by way of
        // the child, so the root's is the first match. Including inactive ones returns its own.
        Assert.Same(rootRecorder, deep.GetComponentInParent<Recorder>());
        Assert.Same(r, deep.GetComponentInParent<Recorder>(includeInactive: true));
        Assert.Same(deep.Transform, deep.GetComponent<Transform>());
        // Both the short type name and the name with namespace find the component, and a transform
        // can be looked up like any other.
        Assert.Same(r, deep.GetComponentByTypeName("Recorder"));
        Assert.Same(r, deep.GetComponentByTypeName("Engine.Tests.Recorder"));
        Assert.Same(deep.Transform, deep.GetComponentByTypeName("Transform"));
        Assert.Null(deep.GetComponentByTypeName("Nothing"));
    }
}
