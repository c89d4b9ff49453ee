/*
 * Checks the tween library in two parts: the easing curves as pure functions, and running tweens
 * driven through Host.Step. Each ease is compared with a formula written out here in doubles,
 * apart from the library's own evaluation. The tween tests create tweens, advance time in exact
 * frames of Dt, and then look at the target's values, the tween's state and often the order of
 * callbacks recorded in _trace. Expected numbers follow from counting frames, so changing Dt, a
 * duration or a step count means working them out again.
 */
using System.Numerics;
using Engine.Tweens;
using Engine.UI;

namespace Engine.Tests;

public sealed class EaseTableTests
{
    /// <summary>
    /// Four parabolas joined end to end. The assignments inside the expressions shift t before it
    /// is used the second time, so the shifted value is squared. For t = 0.5 the second branch
    /// applies: 0.5 - 1.5 / 2.75 is about -0.04545, its square times 7.5625 is 0.015625, and adding
    /// 0.75 gives 0.765625.
    /// </summary>
    private static double OutBounce(double t)
    {
        const double n = 7.5625, d = 2.75;
        if (t < 1 / d) return n * t * t;
        if (t < 2 / d) return n * (t -= 1.5 / d) * t + 0.75;
        if (t < 2.5 / d) return n * (t -= 2.25 / d) * t + 0.9375;
        return n * (t -= 2.625 / d) * t + 0.984375;
    }

    // Two flashes, period 0: three straight legs 0→1→0→1.
    private static double Wave(double t) => t < 1 / 3.0 ? 3 * t : t < 2 / 3.0 ? 2 - 3 * t : 3 * t - 2;

    /// <summary>
    /// A named function because both the InOutQuad and InOutFlash entries use it; at t = 0.8 it
    /// gives 1 - 0.4 * 0.4 / 2 = 0.92.
    /// </summary>
    private static double InOutQuad(double t) => t < 0.5 ? 2 * t * t : 1 - Math.Pow(-2 * t + 2, 2) / 2;

    /// <summary>
    /// C3 has to be C1 + 1 so that InBack lands on 1: at t = 1 its value is C3 - C1. C2 plays the
    /// part of C1 in the two-sided curve.
    /// </summary>
    private const double C1 = 1.70158, C2 = C1 * 1.525, C3 = C1 + 1, C4 = 2 * Math.PI / 3, C5 = 2 * Math.PI / 4.5;

    /// <summary>
    /// The reference formulas are used only at inner points. Some do not meet the ends exactly:
    /// InExpo gives 2 to the power -10, about 0.001, at t = 0.
    /// </summary>
    private static readonly Dictionary<Ease, Func<double, double>> ClosedForms = new()
    {
        [Ease.Linear] = t => t,
        [Ease.InSine] = t => 1 - Math.Cos(t * Math.PI / 2),
        [Ease.OutSine] = t => Math.Sin(t * Math.PI / 2),
        [Ease.InOutSine] = t => -(Math.Cos(Math.PI * t) - 1) / 2,
        [Ease.InQuad] = t => t * t,
        [Ease.OutQuad] = t => 1 - (1 - t) * (1 - t),
        [Ease.InOutQuad] = InOutQuad,
        [Ease.InCubic] = t => t * t * t,
        [Ease.OutCubic] = t => 1 - Math.Pow(1 - t, 3),
        [Ease.InOutCubic] = t => t < 0.5 ? 4 * t * t * t : 1 - Math.Pow(-2 * t + 2, 3) / 2,
        [Ease.InQuart] = t => Math.Pow(t, 4),
        [Ease.OutQuart] = t => 1 - Math.Pow(1 - t, 4),
        [Ease.InOutQuart] = t => t < 0.5 ? 8 * Math.Pow(t, 4) : 1 - Math.Pow(-2 * t + 2, 4) / 2,
        [Ease.InQuint] = t => Math.Pow(t, 5),
        [Ease.OutQuint] = t => 1 - Math.Pow(1 - t, 5),
        [Ease.InOutQuint] = t => t < 0.5 ? 16 * Math.Pow(t, 5) : 1 - Math.Pow(-2 * t + 2, 5) / 2,
        [Ease.InExpo] = t => Math.Pow(2, 10 * t - 10),
        [Ease.OutExpo] = t => 1 - Math.Pow(2, -10 * t),
        [Ease.InOutExpo] = t => t < 0.5 ? Math.Pow(2, 20 * t - 10) / 2 : (2 - Math.Pow(2, -20 * t + 10)) / 2,
        [Ease.InCirc] = t => 1 - Math.Sqrt(1 - t * t),
        [Ease.OutCirc] = t => Math.Sqrt(1 - (t - 1) * (t - 1)),
        [Ease.InOutCirc] = t => t < 0.5 ? (1 - Math.Sqrt(1 - 4 * t * t)) / 2 : (Math.Sqrt(1 - Math.Pow(-2 * t + 2, 2)) + 1) / 2,
        [Ease.InElastic] = t => -Math.Pow(2, 10 * t - 10) * Math.Sin((t * 10 - 10.75) * C4),
        [Ease.OutElastic] = t => Math.Pow(2, -10 * t) * Math.Sin((t * 10 - 0.75) * C4) + 1,
        [Ease.InOutElastic] = t => t < 0.5
            ? -(Math.Pow(2, 20 * t - 10) * Math.Sin((20 * t - 11.125) * C5)) / 2
            : Math.Pow(2, -20 * t + 10) * Math.Sin((20 * t - 11.125) * C5) / 2 + 1,
        [Ease.InBack] = t => C3 * t * t * t - C1 * t * t,
        [Ease.OutBack] = t => 1 + C3 * Math.Pow(t - 1, 3) + C1 * Math.Pow(t - 1, 2),
        [Ease.InOutBack] = t => t < 0.5
            ? Math.Pow(2 * t, 2) * ((C2 + 1) * 2 * t - C2) / 2
            : (Math.Pow(2 * t - 2, 2) * ((C2 + 1) * (t * 2 - 2) + C2) + 2) / 2,
        [Ease.InBounce] = t => 1 - OutBounce(1 - t),
        [Ease.OutBounce] = OutBounce,
        [Ease.InOutBounce] = t => t < 0.5 ? (1 - OutBounce(1 - 2 * t)) / 2 : (1 + OutBounce(2 * t - 1)) / 2,
        [Ease.Flash] = Wave,
        [Ease.InFlash] = t => Wave(t * t),
        [Ease.OutFlash] = t => Wave(1 - (1 - t) * (1 - t)),
        [Ease.InOutFlash] = t => Wave(InOutQuad(t)),
    };

    [Fact]
    public void Every_ease_matches_its_closed_form_at_three_points_and_runs_from_0_to_1()
    {
        Assert.Equal(35, ClosedForms.Count); // 1-35: every numbered ease is in the table
        foreach (var (ease, f) in ClosedForms)
        {
            // The points fall in the first half, on the seam where two-sided eases change formula,
            // and in the second half, so a mistake in either branch shows up.
            foreach (var t in new[] { 0.25f, 0.5f, 0.8f })
            {
                double expected = f(t), actual = Eases.Evaluate(ease, t);
                Assert.True(Math.Abs(expected - actual) < 2e-5, $"{ease} at {t}: expected {expected}, got {actual}");
            }
            // The ends are compared with 0 and 1 directly and not with the closed form, because a
            // tween must start and finish on its exact values whatever its curve.
            Assert.Equal(0f, Eases.Evaluate(ease, 0f), 5);
            Assert.Equal(1f, Eases.Evaluate(ease, 1f), 5);
        }
    }

    /// <summary>
    /// A count of n gives 2n - 1 legs. With three flashes, t = 0.3 is 1.5 legs in, so the wave has
    /// risen fully and come half way back to 0.5. The 32 is the number of Ease.Flash, cast back to
    /// the enum in the call.
    /// </summary>
    [Theory]
    [InlineData(32, 1f, 0f, 0.5f, 0.5f)]   // one flash: a straight run
    [InlineData(32, 3f, 0f, 0.3f, 0.5f)]   // five legs: the second leg halfway back down
    [InlineData(32, 2f, 1f, 0.5f, 0.8333f)]  // period 1: the return turning at t=2/3 goes down by 1/3 (halfway: 1/6)
    [InlineData(32, 2f, -1f, 0.5f, 0.6667f)] // period −1: it goes down by 2/3 (halfway: 1/3)
    public void Flash_count_and_period_shape_the_wave(int ease, float count, float period, float t, float expected) =>
        Assert.Equal(expected, Eases.Evaluate((Ease)ease, t, count, period), 4);

    /// <summary>
    /// Checks the numbers at several places along the enum, since a member inserted or removed
    /// between them would shift those after it and change what a stored number means.
    /// </summary>
    [Fact]
    public void Ease_numbers_are_the_script_numbering() =>
        Assert.Equal((1, 9, 24, 30, 32, 35), ((int)Ease.Linear, (int)Ease.OutCubic, (int)Ease.OutElastic, (int)Ease.OutBounce, (int)Ease.Flash, (int)Ease.InOutFlash));
}

public sealed class TweenTests : HostTest
{
    /// <summary>
    /// Collects callbacks in the order they fire. xUnit makes a new instance for each test, so
    /// every test begins with an empty list.
    /// </summary>
    private readonly List<string> _trace = new();

    private const float Dt = 0.125f; // exact in binary, so frame sums hit durations exactly

    /// <summary>
    /// Puts a recording callback in every slot, written as name:slot in lower case. Setting a slot
    /// replaces what was there, so call this before adding a test's own callbacks, and call it late
    /// to leave out earlier events.
    /// </summary>
    private void Trace(Tween t, string name)
    {
        foreach (var slot in Enum.GetValues<TweenCallback>())
        {
            var s = slot;
            t.SetCallback(slot, () => _trace.Add($"{name}:{s.ToString().ToLowerInvariant()}"));
        }
    }

    private static Transform NewTransform(string name = "obj") => new SceneObject(name).Transform;

    [Fact]
    public void A_single_tween_plays_starts_updates_completes_and_dies_in_that_order()
    {
        var t = NewTransform();
        var tw = Tweening.Move(t, new Vector3(4, 0, 0), 0.5f).SetEase(Ease.Linear);
        Trace(tw, "a");
        // One frame is a quarter of the 0.5 seconds, so x is a quarter of 4.
        Host.Step(1, Dt);
        Assert.Equal(1f, t.Position.X, 5);
        // Four more steps are one more than the tween needs. The list still holds four updates and
        // a single kill, which shows that a finished tween is not advanced again.
        Host.Step(4, Dt);
        Assert.Equal(["a:play", "a:start", "a:update", "a:update", "a:update", "a:update", "a:stepcomplete", "a:complete", "a:kill"], _trace);
        Assert.Equal(4f, t.Position.X, 5);
        Assert.False(tw.IsActive);
    }

    [Fact]
    public void A_sequence_runs_its_tweens_one_after_another_with_their_callbacks_inside_its_own()
    {
        var t = NewTransform();
        var a = Tweening.LocalMoveX(t, 1f, 0.25f).SetEase(Ease.Linear);
        var b = Tweening.LocalMoveY(t, 1f, 0.25f).SetEase(Ease.Linear);
        var s = Tweening.Sequence().Append(a).Append(b);
        s.SetEase(Ease.Linear);
        Trace(s, "s");
        Trace(a, "a");
        Trace(b, "b");
        Host.Step(4, Dt);
        // Each row is one frame. In the second, a ends exactly at 0.25, so b starts and updates
        // within the same frame. The inner tweens report no play or kill of their own, and the
        // sequence updates after them each time.
        Assert.Equal([
            "s:play", "s:start", "a:start", "a:update", "s:update",
            "a:update", "a:stepcomplete", "a:complete", "b:start", "b:update", "s:update",
            "b:update", "s:update",
            "b:update", "b:stepcomplete", "b:complete", "s:update", "s:stepcomplete", "s:complete", "s:kill",
        ], _trace);
        Assert.Equal(new Vector3(1, 1, 0), t.LocalPosition);
        Assert.False(a.IsActive); // tweens of a sequence die with it
    }

    [Theory]
    [InlineData(true, new[] { "a:update", "a:stepcomplete", "a:complete", "a:kill" }, 4f)]
    [InlineData(false, new[] { "a:kill" }, 1f)]
    public void Kill_with_or_without_completing(bool complete, string[] expected, float x)
    {
        var t = NewTransform();
        var tw = Tweening.Move(t, new Vector3(4, 0, 0), 1f).SetEase(Ease.Linear);
        Host.Step(2, Dt);
        // Tracing starts after two frames, so play and start are not in the expected lists and
        // only what Kill itself sets off is recorded.
        Trace(tw, "a");
        tw.Kill(complete);
        Assert.Equal(expected, _trace);
        Assert.Equal(x, t.Position.X, 5);
        // Stepping on after the kill proves the target is left alone: at 4 if the tween was
        // completed, or at 1, the quarter it had reached.
        Host.Step(2, Dt);
        Assert.Equal(x, t.Position.X, 5);
    }

    [Theory]
    [InlineData(LoopType.Restart, 3, 3f)]     // the end of the last loop
    [InlineData(LoopType.Yoyo, 2, 0f)]        // forwards then back
    [InlineData(LoopType.Yoyo, 3, 3f)]
    [InlineData(LoopType.Incremental, 3, 9f)] // each loop goes on by the change
    public void Loops_end_where_their_type_says(LoopType type, int loops, float endX)
    {
        var t = NewTransform();
        var tw = Tweening.Move(t, new Vector3(3, 0, 0), 0.25f).SetEase(Ease.Linear).SetLoops(loops, type);
        int steps = 0;
        tw.OnStepComplete(() => steps++);
        // Each loop lasts two frames, so stopping one frame short must find the tween still
        // playing, and the next frame must end it. An incremental tween adds its change of 3 in
        // every loop, which makes 9 after three.
        Host.Step(loops * 2 - 1, Dt);
        Assert.True(tw.IsPlaying);
        Host.Step(1, Dt);
        Assert.Equal((endX, loops, false), (t.Position.X, steps, tw.IsActive));
    }

    [Fact]
    public void Restart_loops_start_each_loop_again_and_endless_loops_keep_going()
    {
        var t = NewTransform();
        var tw = Tweening.Move(t, new Vector3(4, 0, 0), 0.5f).SetEase(Ease.Linear).SetLoops(-1);
        Host.Step(5, Dt); // 0.625 s: a quarter into the second loop
        Assert.Equal(1f, t.Position.X, 5);
        Host.Step(40, Dt);
        Assert.True(tw.IsPlaying);
        // An endless tween has no last loop to run to, so completing it goes to the end value of a
        // loop and then kills it as usual.
        tw.Complete();
        Assert.Equal((4f, false), (t.Position.X, tw.IsActive));
    }

    [Fact]
    public void From_jumps_to_the_given_value_at_once_and_runs_back_to_where_the_target_was()
    {
        var t = NewTransform();
        t.Position = new Vector3(1, 0, 0);
        var tw = Tweening.Move(t, new Vector3(5, 0, 0), 0.5f).SetEase(Ease.Linear);
        ((Tweener)tw).From();
        Assert.Equal(5f, t.Position.X);
        Host.Step(2, Dt);
        Assert.Equal(3f, t.Position.X, 5);
        Host.Step(2, Dt);
        Assert.Equal(1f, t.Position.X, 5);
    }

    [Fact]
    public void Delay_waits_before_start_and_rewind_goes_back_before_it_paused()
    {
        var t = NewTransform();
        // Auto-kill is off because a tween that died on completion could not be rewound. The delay
        // takes two frames and the move four, so the six steps below finish it exactly.
        var tw = Tweening.Move(t, new Vector3(4, 0, 0), 0.5f).SetEase(Ease.Linear).SetDelay(0.25f).SetAutoKill(false);
        Trace(tw, "a");
        Host.Step(1, Dt);
        // Play is reported in the first frame, while start has to wait until the delay has passed.
        Assert.Equal(["a:play"], _trace);
        Assert.Equal(0f, t.Position.X);
        Host.Step(5, Dt);
        Assert.True(tw.IsComplete);
        _trace.Clear();
        // Rewinding leaves the tween alive but paused, so the two frames that follow must not move
        // the target.
        tw.Rewind();
        Assert.Equal((0f, false, true), (t.Position.X, tw.IsPlaying, tw.IsActive));
        Host.Step(2, Dt);
        Assert.Equal(0f, t.Position.X);
        tw.Restart();
        Host.Step(3, Dt); // the delay again, then a quarter
        Assert.Equal(1f, t.Position.X, 5);
        // Start is missing here although the tween ran again, because it fires only on the first
        // run and not after a restart.
        Assert.Equal(["a:rewind", "a:play", "a:update", "a:update"], _trace);
    }

    [Fact]
    public void Pause_play_and_goto()
    {
        var t = NewTransform();
        var tw = Tweening.Move(t, new Vector3(4, 0, 0), 1f).SetEase(Ease.Linear);
        Trace(tw, "a");
        Host.Step(2, Dt);
        tw.Pause();
        Host.Step(3, Dt);
        Assert.Equal(1f, t.Position.X, 5);
        // Goto places the target at three quarters of 4 without resuming the tween, and the trace
        // below shows no update for it. The two frames after Play then cover the last quarter.
        tw.Goto(0.75f, false);
        Assert.Equal((3f, false), (t.Position.X, tw.IsPlaying));
        tw.Play();
        Host.Step(2, Dt);
        Assert.Equal(4f, t.Position.X, 5);
        Assert.Equal(["a:play", "a:start", "a:update", "a:update", "a:pause", "a:play", "a:update", "a:update", "a:stepcomplete", "a:complete", "a:kill"], _trace);
    }

    [Fact]
    public void Time_scale_0_stops_scaled_tweens_but_not_tweens_that_ignore_it()
    {
        var scaled = NewTransform("scaled");
        var real = NewTransform("real");
        Tweening.Move(scaled, Vector3.One, 1f);
        // Defaults are read when a tween is made, so the flag set here affects only the second
        // tween. With the time scale at 0, only that one can move.
        Tweening.Defaults.IgnoreTimeScale = true;
        Tweening.Move(real, Vector3.One, 1f);
        Host.Step(3, Dt, timeScale: 0f);
        Assert.Equal(Vector3.Zero, scaled.Position);
        Assert.NotEqual(Vector3.Zero, real.Position);
    }

    [Fact]
    public void Defaults_apply_to_later_tweens_only()
    {
        var before = Tweening.Move(NewTransform(), Vector3.One, 1f);
        // Defaults are shared by all tweens made later, and many other tests count on the usual
        // ones, such as dying on completion, so these changes must not outlive the test.
        Tweening.Defaults.Ease = Ease.InBack;
        Tweening.Defaults.AutoKill = false;
        Tweening.Defaults.UpdatePhase = TweenUpdate.Late;
        var after = Tweening.Move(NewTransform(), Vector3.One, 1f);
        Assert.Equal((Ease.OutQuad, true, TweenUpdate.Frame), (before.Ease, before.AutoKill, before.UpdatePhase));
        Assert.Equal((Ease.InBack, false, TweenUpdate.Late), (after.Ease, after.AutoKill, after.UpdatePhase));
    }

    [Fact]
    public void A_late_tween_advances_after_the_late_per_frame_calls()
    {
        var frameMoved = NewTransform("f");
        var lateMoved = NewTransform("l");
        Tweening.Move(frameMoved, Vector3.One, 1f).SetEase(Ease.Linear);
        // Switching back and forth could leave the tween registered more than once. The check
        // after the second frame would then find it further along than two frames.
        Tweening.Move(lateMoved, Vector3.One, 1f).SetEase(Ease.Linear).SetUpdate(TweenUpdate.Late, false).SetUpdate(TweenUpdate.Frame, false).SetUpdate(TweenUpdate.Late, false);
        var probe = new SceneObject("probe").AddComponent<LateProbe>();
        probe.Watch = [frameMoved, lateMoved];
        Host.Step(1, Dt);
        // When the late per-frame call runs, the frame tween has already moved its target and the
        // late one has not. That is only visible in the first frame, since both targets have left
        // the origin by the second.
        Assert.Equal([true, false], probe.MovedAtLate);
        Host.Step(1, Dt); // moved back and forth, it still advances once a frame
        Assert.Equal(2 * Dt, frameMoved.Position.X, 5);
        Assert.Equal(2 * Dt, lateMoved.Position.X, 5);
    }

    private sealed class LateProbe : Component
    {
        public Transform[] Watch = [];
        public bool[] MovedAtLate = [];

        /// <summary>
        /// Notes for each watched target whether it has left the origin, replacing the last result
        /// every frame, so it must be read before another step.
        /// </summary>
        protected internal override void OnLateFrame() => MovedAtLate = Watch.Select(w => w.Position != Vector3.Zero).ToArray();
    }

    [Fact]
    public void A_tween_whose_target_was_destroyed_dies_silently_and_a_dead_tween_ignores_every_call()
    {
        var t = NewTransform();
        var tw = Tweening.Move(t, Vector3.One, 1f);
        Trace(tw, "a");
        Host.Step(1, Dt);
        // Destroy is deferred, so the tween still updates once in the next frame. It dies in the
        // one after without a kill callback, which is why the trace ends with an update.
        EngineObject.Destroy(t.SceneObject);
        Host.Step(2, Dt); // destruction happens at the end of the next frame
        Assert.Equal(["a:play", "a:start", "a:update", "a:update"], _trace);
        Assert.False(tw.IsActive);

        var owner = new CountingOwner();
        tw.Restart();
        tw.Play();
        tw.OnComplete(() => _trace.Add("late"));
        // A dead tween cannot keep the callback's owner, so it has to dispose it at once, or
        // nothing else would. The count of 1 shows this happens exactly once.
        tw.SetCallback(TweenCallback.Kill, null, owner);
        Assert.Equal((false, false, 1), (tw.IsActive, tw.IsPlaying, owner.Disposals));
        Assert.Equal(0, Tweening.ActiveCount);
    }

    [Fact]
    public void Callback_owners_are_disposed_when_replaced_and_when_the_tween_dies()
    {
        var first = new CountingOwner();
        var second = new CountingOwner();
        var kept = new CountingOwner();
        var tw = Tweening.Move(NewTransform(), Vector3.One, 0.25f);
        tw.SetCallback(TweenCallback.Complete, () => { }, first);
        tw.SetCallback(TweenCallback.Complete, () => { }, second);
        // An owner can also be tied to the tween without a callback, and it is released when the
        // tween dies. The first owner stays at 1 at the end, so replacing it must also drop it
        // from the list disposed on death.
        tw.Own(kept);
        Assert.Equal((1, 0, 0), (first.Disposals, second.Disposals, kept.Disposals));
        Host.Step(2, Dt);
        Assert.Equal((1, 1, 1), (first.Disposals, second.Disposals, kept.Disposals));
    }

    private sealed class CountingOwner : IDisposable
    {
        /// <summary>
        /// Counts calls instead of setting a flag, so that disposing twice is noticed.
        /// </summary>
        public int Disposals;
        public void Dispose() => Disposals++;
    }

    [Fact]
    public void Target_operations_reach_the_tweens_of_that_target_only()
    {
        var a = NewTransform("a");
        var b = NewTransform("b");
        var g = new SceneObject("g", withRectTransform: true).AddComponent<Image>();
        var moveA = Tweening.Move(a, Vector3.One, 1f);
        var jumpA = Tweening.Jump(a, Vector3.One, 1f, 1, 1f);
        var moveB = Tweening.Move(b, Vector3.One, 1f);
        var fade = Tweening.Fade(g, 0f, 1f);
        // These calls return how many tweens they touched, here the move and the jump on a.
        Assert.Equal(2, Tweening.Pause(a));
        Assert.Equal((false, false, true, true), (moveA.IsPlaying, jumpA.IsPlaying, moveB.IsPlaying, fade.IsPlaying));
        Assert.Equal(2, Tweening.Play(a));
        Assert.Equal(2, Tweening.Kill(a));
        Assert.Equal((false, false, true), (moveA.IsActive, jumpA.IsActive, moveB.IsActive));
        Assert.Equal(0, Tweening.Kill(g.Transform)); // a graphic's tweens belong to the graphic
        Assert.Equal(1, Tweening.Kill(g));
    }

    [Fact]
    public void Blendable_moves_on_one_transform_add_up()
    {
        var t = NewTransform();
        // After one frame the first tween is a quarter done, giving x = 0.5, and the second is
        // half done, giving y = 2. If each wrote a whole position of its own, the later one would
        // wipe out the other's share.
        Tweening.BlendableMoveBy(t, new Vector3(2, 0, 0), 0.5f).SetEase(Ease.Linear);
        Tweening.BlendableMoveBy(t, new Vector3(0, 4, 0), 0.25f).SetEase(Ease.Linear);
        Host.Step(1, Dt);
        Assert.Equal(new Vector3(0.5f, 2f, 0), t.Position);
        Host.Step(3, Dt);
        Assert.Equal(new Vector3(2f, 4f, 0), t.Position);
    }

    [Theory]
    [InlineData(RotateMode.Fast, 270f, 315f)]          // the short way: −90, so −45 halfway
    [InlineData(RotateMode.FastBeyond360, 270f, 135f)]
    [InlineData(RotateMode.FastBeyond360, 540f, 270f)] // beyond a full turn, literally
    [InlineData(RotateMode.LocalAxisAdd, 90f, 45f)]
    public void Rotate_modes_halfway(RotateMode mode, float z, float halfway)
    {
        var t = NewTransform();
        var tw = Tweening.Rotate(t, new Vector3(0, 0, z), 0.5f, mode).SetEase(Ease.Linear);
        Host.Step(2, Dt);
        // The middle is checked because the ends can't tell the modes apart: Fast and
        // FastBeyond360 to 270 degrees stop at the same orientation but reach it from opposite
        // sides.
        Assert.Equal(halfway, t.EulerAngles.Z, 2);
        Host.Step(2, Dt);
        Assert.False(tw.IsActive);
    }

    [Fact]
    public void Adding_about_world_axes_differs_from_adding_about_the_objects_own_axes()
    {
        Vector3 ForwardAfter(RotateMode mode)
        {
            var t = NewTransform(mode.ToString());
            t.EulerAngles = new Vector3(0, 90, 0); // forward now points along +X
            // The ease is left at its default because only the end matters, and two frames
            // complete the quarter second.
            Tweening.Rotate(t, new Vector3(90, 0, 0), 0.25f, mode);
            Host.Step(2, Dt);
            return t.Forward;
        }
        var world = ForwardAfter(RotateMode.WorldAxisAdd);
        var local = ForwardAfter(RotateMode.LocalAxisAdd);
        Assert.True(Vector3.Distance(world, Vector3.UnitX) < 1e-4f, world.ToString()); // about world X: forward along X stays
        // Only the size of Y is tested, so the check holds whichever way a positive turn about X
        // tips the forward axis.
        Assert.True(MathF.Abs(local.Y) > 0.999f, local.ToString());                     // about its own X: forward tips to vertical
    }

    [Fact]
    public void Adding_rotations_twice_turns_twice()
    {
        var t = NewTransform();
        Tweening.LocalRotate(t, new Vector3(0, 0, 90), 0.25f, RotateMode.LocalAxisAdd);
        Host.Step(2, Dt);
        // The second tween must start from the 90 degrees the first one left, so that the two add
        // up to 180 instead of ending at 90 again.
        Tweening.LocalRotate(t, new Vector3(0, 0, 90), 0.25f, RotateMode.LocalAxisAdd);
        Host.Step(2, Dt);
        Assert.Equal(180f, t.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void Shakes_stay_within_strength_come_back_and_repeat_with_the_same_seed()
    {
        List<Vector3> Run(int seed)
        {
            // The generator is replaced before the shake is made, so a shake draws the same
            // numbers whether it takes them when created or while it runs.
            Tweening.Random = new Random(seed);
            var t = NewTransform();
            t.LocalPosition = new Vector3(10, 10, 0);
            Tweening.ShakePosition(t, 0.5f, new Vector3(2, 1, 0), vibrato: 20, randomness: 45f);
            var seen = new List<Vector3>();
            for (int i = 0; i < 4; i++)
            {
                Host.Step(1, Dt);
                seen.Add(t.LocalPosition);
            }
            return seen;
        }
        var a = Run(7);
        Assert.Equal(a, Run(7));
        // X and Y may stray from 10 by at most their own strengths, 2 and 1, with a little room
        // for rounding. A strength of 0 must leave Z exactly unchanged.
        Assert.All(a, p => Assert.True(MathF.Abs(p.X - 10) <= 2.0001f && MathF.Abs(p.Y - 10) <= 1.0001f && p.Z == 0f, p.ToString()));
        // The fourth frame is the end of the shake, where the target must be exactly back and not
        // merely near its start.
        Assert.Equal(new Vector3(10, 10, 0), a[^1]);
    }

    [Fact]
    public void A_shake_of_no_duration_ends_at_once_where_it_started()
    {
        var t = NewTransform();
        t.LocalScale = new Vector3(2);
        // A duration of zero leaves no span to divide by, so the tween must still finish in its
        // first frame and give back the scale it found.
        var tw = Tweening.ShakeScale(t, 0f, 1f);
        Assert.Equal(0f, tw.Duration);
        Host.Step(1, Dt);
        Assert.Equal((new Vector3(2), false), (t.LocalScale, tw.IsActive));
    }

    [Fact]
    public void Punch_swings_out_and_back_and_jump_arcs_to_its_end()
    {
        var p = NewTransform("p");
        Tweening.PunchScale(p, new Vector3(1, 0, 0), 1f, vibrato: 1, elasticity: 0.5f).SetEase(Ease.Linear);
        var j = NewTransform("j");
        var jump = Tweening.Jump(j, new Vector3(4, 0, 0), 2f, 2, 1f);
        jump.SetEase(Ease.Linear);
        Host.Step(2, Dt); // t = 0.25: the punch at its peak, the first jump at its top
        // The swing fades as time passes: a quarter of the way in, 0.75 of the strength is left.
        // At three quarters only 0.25 is left, and the elasticity of 0.5 halves it on the way
        // back, giving 1 - 0.125.
        Assert.Equal(1f + 0.75f, p.LocalScale.X, 4);
        // Two jumps share the distance of 4, so each covers 2 units in half a second. Their tops
        // are at x = 1 and x = 3, both at the full height of 2.
        Assert.Equal(new Vector3(1, 2, 0), j.Position);
        Host.Step(4, Dt); // t = 0.75: the punch swings back by half as far, the second jump at its top
        Assert.Equal(1f - 0.5f * 0.25f, p.LocalScale.X, 4);
        Assert.Equal(new Vector3(3, 2, 0), j.Position);
        Host.Step(2, Dt);
        Assert.Equal((1f, new Vector3(4, 0, 0)), (p.LocalScale.X, j.Position));
    }

    [Fact]
    public void A_path_moves_at_constant_speed_and_reports_each_waypoint_once()
    {
        var t = NewTransform();
        var reached = new List<int>();
        // Both legs are 2 long, so the path covers 4 units in a second and the corner is reached
        // after exactly four frames.
        var path = Tweening.Path(t, [new Vector3(2, 0, 0), new Vector3(2, 2, 0)], 1f, PathType.Linear, PathMode.Sidescroller2D);
        path.SetEase(Ease.Linear);
        path.SetLookAt(0.1f);
        path.OnWaypointChange(reached.Add);
        Host.Step(2, Dt);
        Assert.Equal(new Vector3(1, 0, 0), t.Position);
        Assert.Equal(0f, t.EulerAngles.Z, 3); // facing along +X
        Host.Step(2, Dt);
        Assert.Equal(new Vector3(2, 0, 0), t.Position);
        // Five frames put the target at (2, 0.5), clearly past the corner, so the facing is tested
        // on the second leg and not at the bend.
        Host.Step(1, Dt);
        Assert.Equal(90f, t.EulerAngles.Z, 3); // up the second leg: facing along +Y
        Host.Step(3, Dt);
        Assert.Equal(new Vector3(2, 2, 0), t.Position);
        // Index 0 is the starting point, reported as well, so two given waypoints make three
        // reports.
        Assert.Equal([0, 1, 2], reached);
    }

    [Fact]
    public void A_closed_curved_path_returns_to_its_start_through_every_waypoint()
    {
        var t = NewTransform();
        var path = Tweening.Path(t, [new Vector3(2, 0, 0), new Vector3(2, 2, 0), new Vector3(0, 2, 0)], 1f, PathType.CatmullRom, PathMode.Sidescroller2D);
        path.SetOptions(closePath: true).SetLookAt(0.01f);
        path.SetEase(Ease.Linear);
        var passed = new List<Vector3>();
        path.OnWaypointChange(_ => passed.Add(t.Position));
        Host.Step(8, Dt);
        // Five reports are the start, the three waypoints and the return to the start. The
        // position must then be exactly zero, so closing the path has to reuse the starting point
        // itself.
        Assert.Equal(5, passed.Count);
        Assert.Equal(Vector3.Zero, t.Position);
        Assert.True(path.PathLength > 8f, path.PathLength.ToString()); // a curve is longer than the square
    }

    [Fact]
    public void A_sequence_places_tweens_at_times_and_intervals_and_restarts_its_tweens_on_each_loop()
    {
        var t = NewTransform();
        // X runs from 0.25 to 0.5 and Y from 0.125 to 0.25, inside the interval, so inserting it
        // does not lengthen the sequence beyond 0.5.
        var s = Tweening.Sequence()
            .AppendInterval(0.25f)
            .Append(Tweening.LocalMoveX(t, 1f, 0.25f).SetEase(Ease.Linear))
            .Insert(0.125f, Tweening.LocalMoveY(t, 1f, 0.125f).SetEase(Ease.Linear));
        s.SetEase(Ease.Linear).SetLoops(2);
        Assert.Equal(0.5f, s.Duration);
        Host.Step(1, Dt);
        Assert.Equal(Vector3.Zero, t.LocalPosition);
        Host.Step(1, Dt);
        Assert.Equal(new Vector3(0, 1, 0), t.LocalPosition);
        Host.Step(1, Dt);
        Assert.Equal(new Vector3(0.5f, 1, 0), t.LocalPosition);
        // The fourth frame ends the first loop and the fifth is 0.125 into the second, where Y is
        // only about to start. Both axes must have been put back to 0 by then.
        Host.Step(2, Dt); // the second loop starts again from the start values
        Assert.Equal(Vector3.Zero, t.LocalPosition);
        Host.Step(3, Dt);
        Assert.Equal((new Vector3(1, 1, 0), false), (t.LocalPosition, s.IsActive));
    }

    [Fact]
    public void A_sequence_refuses_tweens_once_it_runs_or_that_another_holds()
    {
        var t = NewTransform();
        var inner = Tweening.Move(t, Vector3.One, 1f);
        var s = Tweening.Sequence().Append(inner);
        // The two refusals differ in type: an argument error when the tween already belongs to a
        // sequence, and an invalid operation when the sequence itself has begun to run.
        Assert.Throws<ArgumentException>(() => Tweening.Sequence().Append(inner));
        Host.Step(1, Dt);
        Assert.Throws<InvalidOperationException>(() => s.Append(Tweening.Move(t, Vector3.One, 1f)));
        inner.Pause(); // a tween of a sequence follows the sequence only
        Host.Step(1, Dt);
        Assert.True(t.Position.X > 0f);
    }

    [Fact]
    public void Graphic_material_and_int_tweens_reach_their_ends()
    {
        var img = new SceneObject("g", withRectTransform: true).AddComponent<Image>();
        var mat = new Material("lit");
        int counter = 0;
        Tweening.Fade(img, 0.5f, 0.25f);
        // Fade and colour both write the image's alpha, so the delay keeps them apart: alpha is
        // 0.5 when the fade ends after two frames, and the colour tween then carries it on to 1.
        Tweening.Color(img, new Color(1, 0, 0, 1), 0.5f).SetDelay(0.25f);
        Tweening.Color(mat, "_Color", new Color(0, 1, 0, 0.5f), 0.25f);
        Tweening.To(() => counter, v => counter = v, 10, 0.25f);
        Host.Step(2, Dt);
        Assert.Equal(0.5f, img.Color.A, 5);
        Assert.Equal((new Color(0, 1, 0, 0.5f), 10), (mat.GetColor("_Color"), counter));
        // Four more frames make 0.75 seconds in all, the delay plus the colour tween's own length.
        Host.Step(4, Dt);
        Assert.Equal(new Color(1, 0, 0, 1), img.Color);
    }
}
