/*
 * Pins down when routines resume, in which order, and what ends them. A test starts iterators on a
 * component, moves the engine on with Host.Step and compares what the iterators recorded. On an
 * active object StartRoutine runs the body up to its first yield before it returns; the yielded
 * value then decides the next resume: null for the next frame, or a wait, an operation, another
 * routine or a nested iterator to be finished first. Many expected values are frame numbers,
 * counted from 0 before the first step.
 */
using System.Collections;

namespace Engine.Tests;

public sealed class RoutineTests : HostTest
{
    private sealed class Host_ : Component;

    private Host_ NewHost(string name = "h") => new SceneObject(name).AddComponent<Host_>();

    /// <summary>
    /// Notes the frame at each resume and, on finishing, the frame as a negative number, so the
    /// last entry tells both that the routine ended and when.
    /// </summary>
    private static IEnumerator Frames(List<int> seen, int count)
    {
        for (int i = 0; i < count; i++)
        {
            seen.Add(Time.FrameCount);
            yield return null;
        }
        seen.Add(-Time.FrameCount);
    }

    [Fact]
    public void OneFrameWaitsResumeOncePerFrameAndTheFirstStepRunsAtOnce()
    {
        var h = NewHost();
        var seen = new List<int>();
        var r = h.StartRoutine(Frames(seen, 3));
        Assert.Equal([0], seen);
        // Three frames are enough to finish; the two extra ones show that an ended routine is not
        // resumed again.
        Host.Step(5);
        Assert.Equal([0, 1, 2, -3], seen);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void ScaledSecondsStopAtTimeScaleZeroWhileFramesAndRealSecondsGoOn()
    {
        var h = NewHost();
        bool scaledDone = false, realDone = false;
        int frames = 0;
        h.StartRoutine(Seq(new WaitSeconds(0.5f), () => scaledDone = true));
        h.StartRoutine(Seq(new WaitRealSeconds(0.5f), () => realDone = true));
        h.StartRoutine(Forever(() => frames++));

        Host.TimeScale = 0f;
        // Sixty frames of 0.02 are 1.2 real seconds, well past the 0.5 wait, while the scaled
        // clock stands still at 0.
        Host.Step(60, 0.02f);
        Assert.False(scaledDone);
        Assert.True(realDone);
        Assert.Equal(60, frames);
        Assert.Equal(0f, Time.SinceStart);

        Host.TimeScale = 2f;
        // At scale 2 a frame adds 0.04 scaled seconds: 12 frames reach 0.48, just short of 0.5,
        // and 14 reach 0.56.
        Host.Step(12, 0.02f);
        Assert.False(scaledDone);
        Host.Step(2, 0.02f);
        Assert.True(scaledDone);
    }

    private static IEnumerator Seq(object wait, Action then)
    {
        yield return wait;
        then();
    }

    /// <summary>
    /// Yields before the first call, so nothing happens inside StartRoutine and the number of calls
    /// equals the number of frames stepped.
    /// </summary>
    private static IEnumerator Forever(Action each)
    {
        while (true)
        {
            yield return null;
            each();
        }
    }

    [Fact]
    public void EndOfFrameResumesAfterDrawingAndPhysicsWaitAfterTheStep()
    {
        var order = new List<string>();
        // The draw pass leaves a mark between the two waits, so the list shows the physics wait
        // ending before drawing and the other one after it.
        EngineLoop.AddDrawPass(() => order.Add("draw"));
        var h = NewHost();
        h.StartRoutine(Seq(Wait.EndOfFrame, () => order.Add("end of frame")));
        h.StartRoutine(Seq(Wait.NextPhysicsStep, () => order.Add($"physics {Time.InPhysicsStep}")));
        Host.Step(1, 0.02f);
        Assert.Equal(["physics True", "draw", "end of frame"], order);
    }

    private static IEnumerator Inner(List<string> log)
    {
        log.Add("inner 1");
        yield return null;
        log.Add("inner 2");
    }

    private static IEnumerator Outer(List<string> log)
    {
        log.Add("outer start");
        // The yielded iterator becomes part of this routine: its first step runs at once, and this
        // method goes on in the same frame in which it ends, with no frame lost between.
        yield return Inner(log);
        log.Add($"outer end {Time.FrameCount}");
    }

    [Fact]
    public void NestedRoutineRunsInPlaceAndTheOuterResumesTheMomentItEnds()
    {
        var log = new List<string>();
        NewHost().StartRoutine(Outer(log));
        Assert.Equal(["outer start", "inner 1"], log);
        Host.Step();
        Assert.Equal(["outer start", "inner 1", "inner 2", "outer end 1"], log);
    }

    /// <summary>
    /// Finish is reached through Done, so the test decides the moment of completion.
    /// </summary>
    private sealed class ManualOperation : AsyncOperation
    {
        public void Done() => Finish();
    }

    [Fact]
    public void WaitsForAnOperationAndForAnotherRoutine()
    {
        var h = NewHost();
        var op = new ManualOperation();
        bool afterOp = false, afterOther = false;
        h.StartRoutine(Seq(op, () => afterOp = true));
        // Ends in frame 3, so after two steps both waiting routines must still be held, and after
        // four both are through.
        var other = h.StartRoutine(Frames(new List<int>(), 3));
        h.StartRoutine(Seq(other, () => afterOther = true));
        Host.Step(2);
        Assert.False(afterOp);
        Assert.False(afterOther);
        op.Done();
        Host.Step(2);
        Assert.True(afterOp);
        Assert.True(afterOther);
    }

    private sealed class Named : Component
    {
        public int Ticks;

        /// <summary>
        /// Found by its name as a string although it is private, so renaming it means changing the
        /// "Tick" strings in the test as well.
        /// </summary>
        private IEnumerator Tick()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void StopOneByNameAndAll()
    {
        var n = new SceneObject("n").AddComponent<Named>();
        var byName = n.StartRoutine("Tick");
        var second = n.StartRoutine("Tick");
        var counted = new List<int>();
        var plain = n.StartRoutine(Frames(counted, 100));
        Assert.NotNull(byName);
        Host.Step();
        // Stops both routines started under this name and leaves the one started from an iterator
        // running.
        n.StopRoutine("Tick");
        Assert.False(byName.IsRunning);
        Assert.False(second!.IsRunning);
        Assert.True(plain.IsRunning);
        int ticks = n.Ticks;
        Host.Step();
        Assert.Equal(ticks, n.Ticks);

        n.StopRoutine(plain);
        Assert.False(plain.IsRunning);
        n.StartRoutine("Tick");
        n.StartRoutine("Tick");
        n.StopAllRoutines();
        Host.Step();
        // Each of the two starts ran its first step at once and added 1 before everything was
        // stopped; the frame after that adds nothing.
        Assert.Equal(ticks + 2, n.Ticks);
        Assert.Null(n.StartRoutine("NoSuchMethod"));
        Assert.True(Host.CapturedLog.Contains("NoSuchMethod", LogLevel.Error));
    }

    /// <summary>
    /// The routine is passed as a function because it is not known until StartRoutine returns, and
    /// the first step has run by then. Stopping itself does not cut the current step short: "b" is
    /// still logged, but the next yield is never resumed.
    /// </summary>
    private static IEnumerator StopsItself(Func<Routine?> self, List<string> log)
    {
        log.Add("a");
        yield return null;
        self()!.Stop();
        log.Add("b");
        yield return null;
        log.Add("never");
    }

    [Fact]
    public void ARoutineCanStopItselfAndAThrowingStepEndsIt()
    {
        var h = NewHost();
        var log = new List<string>();
        Routine? r = null;
        r = h.StartRoutine(StopsItself(() => r, log));
        var failing = h.StartRoutine(Throws());
        Host.Step(3);
        Assert.Equal(["a", "b"], log);
        Assert.False(failing.IsRunning);
        Assert.True(Host.CapturedLog.Contains("step fault", LogLevel.Exception));
    }

    private static IEnumerator Throws()
    {
        // Yields first so that the exception is thrown during a frame and not inside StartRoutine.
        yield return null;
        throw new InvalidOperationException("step fault");
    }

    [Fact]
    public void RoutinesEndWhenTheHostObjectIsDeactivatedOrDestroyedButNotWhenDisabled()
    {
        var parent = new SceneObject("p");
        var h = NewHost("h");
        h.Transform.SetParent(parent.Transform);
        var survives = h.StartRoutine(Frames(new List<int>(), 100));
        h.Enabled = false;
        Host.Step();
        Assert.True(survives.IsRunning);

        parent.SetActive(false);
        Assert.False(survives.IsRunning);
        // Active again, because a routine cannot start on an inactive object and the next part
        // needs a running one.
        parent.SetActive(true);

        var killed = h.StartRoutine(Frames(new List<int>(), 100));
        EngineObject.Destroy(h.SceneObject);
        Host.Step();
        Assert.False(killed.IsRunning);
    }

    [Fact]
    public void StartingOnAnInactiveObjectLogsAndReturnsAnEndedRoutine()
    {
        var h = NewHost();
        h.SceneObject.SetActive(false);
        var seen = new List<int>();
        // The caller gets a routine that has already ended, not null, and the body has not run
        // even its first step.
        var r = h.StartRoutine(Frames(seen, 3));
        Assert.False(r.IsRunning);
        Assert.Empty(seen);
        Assert.True(Host.CapturedLog.Contains("cannot start", LogLevel.Error));
    }

    [Fact]
    public void ConditionWaitsAreCheckedEachFrame()
    {
        var h = NewHost();
        int value = 0;
        bool done = false;
        // Started before the counter, so it is checked first in each frame. In frame 3 it sees 2
        // and the counter then makes it 3; in frame 4 it sees 3 and ends.
        h.StartRoutine(Seq(new WaitUntil(() => value >= 3), () => done = true));
        h.StartRoutine(Forever(() => value++));
        Host.Step(3);
        Assert.False(done);
        Host.Step();
        Assert.True(done);
    }

    private static IEnumerator StopOthers(List<string> log, Func<Routine[]> others)
    {
        yield return null;
        foreach (var r in others()) r.Stop();
        log.Add($"stopper {Time.FrameCount}");
    }

    private static IEnumerator Spawner(Component host, List<string> log)
    {
        yield return null;
        // The child's first step runs inside this call, which is why "child 1" comes before
        // "spawned 1" in the log.
        host.StartRoutine(Tagged(log, "child"));
        log.Add($"spawned {Time.FrameCount}");
    }

    private static IEnumerator Tagged(List<string> log, string tag)
    {
        while (true)
        {
            log.Add($"{tag} {Time.FrameCount}");
            yield return null;
        }
    }

    [Fact]
    public void RoutinesStoppedOrStartedByOtherRoutinesInTheSamePass()
    {
        var h = NewHost();
        var log = new List<string>();
        var before = h.StartRoutine(Tagged(log, "before"));
        Routine? after = null;
        // The start order decides the outcome, as routines resume in that order. The array is
        // built when the stopper runs, by which time "after" has been assigned.
        h.StartRoutine(StopOthers(log, () => [before, after!]));
        after = h.StartRoutine(Tagged(log, "after"));
        h.StartRoutine(Spawner(h, log));
        // Drops the entries of the first steps, which ran at frame 0 during the starts.
        log.Clear();

        Host.Step(2);
        // "before" ran ahead of the stopper in frame 1; "after" never ran again. The child
        // started in frame 1 runs its first step at once and resumes from frame 2 on.
        Assert.Equal(["before 1", "stopper 1", "child 1", "spawned 1", "child 2"], log);
        Assert.False(before.IsRunning || after.IsRunning);
    }

    /// <summary>
    /// A slash parts the frames. Once c has left, stopping it changes nothing, so "b" stands twice,
    /// and after b is stopped the last frame is empty.
    /// </summary>
    private const string Gone = "a b d e/a b e/b e/b/b/";

    /// <summary>
    /// A waiting c returns in its own place: after the end-of-frame wait it is queued behind e, and
    /// when it waits for d, the stopping of d releases it between b and e.
    /// </summary>
    public static TheoryData<string, string> LeavingCases => new()
    {
        // How the middle one of five routines leaves or waits in frame 2; then what frame 3 resumes,
        // and what each frame resumes after stopping d, a, e, c and b in turn, one a frame.
        { "ends", Gone },
        { "throws", Gone },
        { "stops itself", Gone },
        { "stopped by an earlier one", Gone },
        { "stopped by a later one", Gone },
        { "stopped between frames", Gone },
        { "host deactivated by an earlier one", Gone },
        { "waits for the end of the frame", "a b d e c/a b e c/b e c/b c/b/" },
        { "waits for seconds", Gone },
        { "waits for the routine after it", "a b d e/a b c e/b c e/b c/b/" },
    };

    [Theory]
    [MemberData(nameof(LeavingCases))]
    public void RoutinesAroundOneThatLeavesKeepTheirOrderAndStopOnlyThemselves(string how, string frames)
    {
        var log = new List<string>();
        var routines = new Routine[5];
        string[] tags = ["a", "b", "c", "d", "e"];
        // One host for each routine, so deactivating the host of c ends that routine and no other.
        var hosts = tags.Select(t => NewHost(t)).ToArray();
        for (int k = 0; k < 5; k++)
        {
            // The lambda runs after the loop has moved on, so it needs its own copy; k itself
            // would be 5 by then.
            int self = k;
            routines[k] = hosts[k].StartRoutine(Member(tags[k], log, how, () => routines[self], () => routines[2], hosts[2], () => routines[3]));
        }
        // Brings the routines past frame 2, in which the middle one leaves or begins its wait.
        Host.Step(2);
        if (how == "stopped between frames") routines[2].Stop();
        var seen = new List<string>();
        // -1 stands for a frame before which nothing is stopped. Stopping c when it is already
        // gone must not disturb its neighbours.
        foreach (int k in new[] { -1, 3, 0, 4, 2, 1 })
        {
            if (k >= 0) routines[k].Stop();
            log.Clear();
            Host.Step();
            seen.Add(string.Join(' ', log));
        }
        Assert.Equal(frames, string.Join('/', seen));
        Assert.All(routines, r => Assert.False(r.IsRunning));
        Assert.Equal(how == "throws", Host.CapturedLog.Contains("leaver fault", LogLevel.Exception));
    }

    private static IEnumerator Member(string tag, List<string> log, string how, Func<Routine> self, Func<Routine> leaver, Host_ leaverHost, Func<Routine> next)
    {
        while (true)
        {
            yield return null;
            if (Time.FrameCount == 2)
            {
                if (tag == "b" && how == "stopped by an earlier one") leaver().Stop();
                if (tag == "b" && how == "host deactivated by an earlier one") leaverHost.SceneObject.SetActive(false);
                if (tag == "d" && how == "stopped by a later one") leaver().Stop();
                if (tag == "c")
                {
                    switch (how)
                    {
                        case "ends": yield break;
                        case "throws": throw new InvalidOperationException("leaver fault");
                        case "stops itself": self().Stop(); break;
                        // Resumes at the end of frame 2, logs nothing because the frame number is
                        // still 2, and then files its one-frame wait after d and e have filed
                        // theirs.
                        case "waits for the end of the frame": yield return Wait.EndOfFrame; break;
                        case "waits for seconds": yield return new WaitSeconds(100f); break;
                        case "waits for the routine after it": yield return next(); break;
                    }
                }
            }
            // Frame 2 stays out of the log, so the entries show just what happens after the
            // leaving.
            if (Time.FrameCount > 2) log.Add(tag);
        }
    }

    /// <summary>
    /// Starts a routine from inside a per-frame call of frame 3, which a test body cannot do
    /// between steps.
    /// </summary>
    private sealed class Starter : Component
    {
        public Func<IEnumerator>? OnFrame3, OnLateFrame3;

        protected internal override void OnFrame()
        {
            if (Time.FrameCount == 3 && OnFrame3 is { } f) StartRoutine(f());
        }

        protected internal override void OnLateFrame()
        {
            if (Time.FrameCount == 3 && OnLateFrame3 is { } f) StartRoutine(f());
        }
    }

    /// <summary>
    /// After the optional first wait it notes three frame numbers; a resume twice in one frame
    /// would show as a repeated number.
    /// </summary>
    private static IEnumerator FramesAfter(object? first, List<int> seen)
    {
        if (first is not null) yield return first;
        for (int i = 0; i < 3; i++)
        {
            seen.Add(Time.FrameCount);
            yield return null;
        }
    }

    [Theory]
    [InlineData("started between frames")]
    [InlineData("started from a per-frame call")]
    [InlineData("started from a late per-frame call")]
    [InlineData("back from the physics step")]
    [InlineData("back from the end of the frame")]
    public void AOneFrameWaitFiledBeforeTheRoutinePassResumesInTheNextFrame(string how)
    {
        var seen = new List<int>();
        var others = new List<int>();
        var starter = new SceneObject("s").AddComponent<Starter>();
        starter.StartRoutine(FramesAfter(null, others)); // one already waiting keeps its pace
        Host.Step(2, 0.02f);
        switch (how)
        {
            case "started between frames": starter.StartRoutine(FramesAfter(null, seen)); break;
            case "started from a per-frame call": starter.OnFrame3 = () => FramesAfter(null, seen); break;
            case "started from a late per-frame call": starter.OnLateFrame3 = () => FramesAfter(null, seen); break;
            case "back from the physics step": starter.StartRoutine(FramesAfter(Wait.NextPhysicsStep, seen)); break;
            case "back from the end of the frame": starter.OnFrame3 = () => FramesAfter(Wait.EndOfFrame, seen); break;
        }
        Host.Step(4, 0.02f);
        // Started between frames, the first step runs at frame 2. The other ways reach it during
        // frame 3, and the wait filed there must last until frame 4, even if the routine pass of
        // frame 3 is still to come.
        Assert.Equal(how == "started between frames" ? [2, 3, 4] : [3, 4, 5], seen);
        Assert.Equal([0, 1, 2], others);
    }
}
