/*
 * Checks the tweens that move, scale, rotate or fade an object along a curve. Staged builds an
 * object whose component fields are set before it is enabled, because enabling starts the delay
 * and then the run. Tests then step frames and look at isplay and at the transform or alpha. The
 * delay must pass before the first value is written, so step counts are the delay plus the run
 * time.
 */
using System.Numerics;
using Engine;
using Oskaro;
using Velmora.Tests.Framework;

namespace Velmora.Tests.UiAnimation;

[Collection(FrameworkCollection.Name)]
public sealed class CurveTweenTests : UiAnimationFixture
{
    /// <summary>
    /// An eighth of a second is exact in binary, so 8 frames add up to exactly 1 s and checks on
    /// the last frame of a delay or run do not drift.
    /// </summary>
    private const float Dt = 0.125f;

    /// <summary>
    /// Fields set after enabling would come too late for values read at that moment, so set runs
    /// while the object is still staged.
    /// </summary>
    private static T Staged<T>(Action<T> set, out SceneObject o) where T : Component, new()
    {
        o = new SceneObject("tween", staged: true);
        var c = o.AddComponent<T>();
        set(c);
        o.Unstage();
        return c;
    }

    [Fact]
    public void A_default_position_tween_waits_a_second_runs_two_and_a_new_enable_starts_from_where_it_stands()
    {
        var p = Staged<UITweenPosition>(c => c.tagetPosition = new Vector3(100, 0, 0), out var o);
        Host.Step(8, Dt); // the delay: ResetStart runs when the 1 s call is due
        Assert.True(p.isplay);
        Assert.Equal(0f, o.Transform.LocalPosition.X);
        // Eight frames are half of the 2 s run, and the default curve stands at its midpoint
        // there: 50 of 100.
        Host.Step(8, Dt);
        Assert.Equal(50f, o.Transform.LocalPosition.X, 3);
        Host.Step(8, Dt);
        Assert.Equal(100f, o.Transform.LocalPosition.X, 3);
        Assert.False(p.isplay);

        // The new run starts at 100 and its target is also 100, so the object must end where it
        // stood. The 30 frames, 3.75 s, cover the delay of 1 s and the run of 2 s.
        o.SetActive(false);
        o.SetActive(true);
        Host.Step(30, Dt);
        Assert.Equal(100f, o.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Playing_backwards_jumps_to_the_end_and_runs_back_and_needBack_travels_on()
    {
        var p = Staged<UITweenPosition>(c => { c.tagetPosition = new Vector3(100, 0, 0); c.delay = 0.25f; }, out var o);
        Host.Step(24, Dt);
        Assert.False(p.isplay);
        // Moving the object to zero by hand makes the jump visible: only the backwards play can
        // put it at 100 two frames later.
        o.Transform.LocalPosition = Vector3.Zero;
        p.Play(false);
        Host.Step(2, Dt);
        Assert.Equal(100f, o.Transform.LocalPosition.X, 3);
        Host.Step(24, Dt);
        Assert.Equal(0f, o.Transform.LocalPosition.X, 3);

        var back = Staged<UITweenPosition>(c => { c.tagetPosition = new Vector3(10, 0, 0); c.needBack = true; c.BackPosition = new Vector3(-10, 0, 0); c.delay = 0f; }, out var b);
        // 40 frames, 5 s, leave time for the way to 10 and then on to BackPosition at -10.
        Host.Step(40, Dt);
        Assert.Equal(-10f, b.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Scale_starts_from_zero_and_by_time_stops_after_game_time_whatever_the_time_scale()
    {
        var target = NewTransform("target");
        Staged<UITweenScale>(c => { c.TargetObj = target; c.delay = 0f; }, out _);
        Host.Step(1, Dt);
        Assert.Equal(Vector3.Zero, target.LocalScale);
        Host.Step(20, Dt);
        Assert.Equal(Vector3.One, target.LocalScale);

        var pulse = NewTransform("pulse");
        var s = Staged<UITweenScale>(c =>
        {
            c.TargetObj = pulse;
            c.delay = 0f;
            c.playType = TweenType.pingPangByTime;
            c.pingPangTime = 3f;
            c.pingPangTimeStartScale = Vector3.One;
            c.tagetScale = new Vector3(2);
            c.pingPangAutoDisable = true;
        }, out var so);
        // The time of 3 s is counted in game time, so at half speed it lasts 6 s of frame time,
        // about 48 frames. The scale then returns to pingPangTimeStartScale, and the object
        // carrying the tween, not its target, is switched off.
        Host.Step(1, Dt, timeScale: 0.5f); // the delayed call runs on scaled time
        int frames = 1;
        while (s.isplay && frames < 200) { Host.Step(1, Dt, timeScale: 0.5f); frames++; }
        Assert.InRange(frames * Dt, 6f - 2 * Dt, 6f + 2 * Dt);
        Assert.Equal(Vector3.One, pulse.LocalScale);
        Assert.False(so.ActiveSelf);
    }

    [Fact]
    public void Loops_restart_and_ping_pong_turns_at_either_end()
    {
        var loop = Staged<UITweenPosition>(c => { c.tagetPosition = new Vector3(8, 0, 0); c.delay = 0f; c.playType = TweenType.loop; c.Speed = 1f; c.curve = AnimationCurve.Linear(0, 0, 1, 1); }, out var lo);
        var pong = Staged<UITweenPosition>(c => { c.tagetPosition = new Vector3(8, 0, 0); c.delay = 0f; c.playType = TweenType.pingPang; c.Speed = 1f; c.curve = AnimationCurve.Linear(0, 0, 1, 1); }, out var po);
        // This frame only gets both tweens started, so the samples below begin one step into the
        // run.
        Host.Step(1, Dt);
        // At speed 1 a pass takes 1 s, so each frame moves 8 / 8 = 1 unit. The loop shows 0 where
        // it would reach 8, while the ping-pong shows 8 and then turns. Rounding hides float
        // noise.
        var xs = Enumerable.Range(0, 12).Select(_ => { Host.Step(1, Dt); return (lo.Transform.LocalPosition.X, po.Transform.LocalPosition.X); }).ToArray();
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 0, 1, 2, 3, 4], xs.Select(x => MathF.Round(x.Item1)));
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8, 7, 6, 5, 4], xs.Select(x => MathF.Round(x.Item2)));
        Assert.True(loop.isplay && pong.isplay);
    }

    [Fact]
    public void Rotation_direction_change_negates_z_and_restarts_after_the_delay_from_scripts()
    {
        var r = Staged<UITweenRotation>(c => { c.tagetRotation = new Vector3(0, 0, 360); c.delay = 0.25f; }, out var o);
        Set("rot", r);
        Run("rot:ChangeRotationDirection(true)");
        Assert.Equal(-360f, r.tagetRotation.Z);
        Assert.Equal(0.25, Eval("rot.delay"));
        // At speed 1 the turn ends after 0.25 + 1 = 1.25 s: still playing at 4 frames (0.5 s) and
        // finished by 12 (1.5 s). At the 2 s pace of the default it would still be running.
        Run("rot.Speed = 1");
        Host.Step(4, Dt);
        Assert.True(r.isplay);
        Host.Step(8, Dt);
        Assert.False(r.isplay);
        Run("rot:ChangeRotationDirection(false)");
        Assert.Equal(360f, r.tagetRotation.Z);
    }

    [Fact]
    public void A_scale_tween_without_target_never_starts()
    {
        // Unlike the position tween, which moves its own object here, the scale tween needs
        // TargetObj and only logs when there is none.
        var s = Staged<UITweenScale>(c => c.delay = 0f, out _);
        Host.Step(3, Dt);
        Assert.False(s.isplay);
        Assert.Contains(Capture.Entries, e => e.Text.Contains("UITweenScale has no target"));
    }
}

/// <summary>
/// Covers the alpha tween on a CanvasGroup, where falling and rising runs treat the begin value
/// differently.
/// </summary>
[Collection(FrameworkCollection.Name)]
public sealed class CurveAlphaTests : UiAnimationFixture
{
    [Theory]
    [InlineData(1f, 0.2f, 1f, 0.2f)]
    [InlineData(0f, 1f, 0f, 1f)]
    [InlineData(0.5f, 1f, 0.5f, 1f)]
    public void Alpha_runs_from_its_begin_to_its_target(float begin, float target, float atStart, float atEnd)
    {
        var o = new SceneObject("group", staged: true);
        var group = o.AddComponent<Engine.UI.CanvasGroup>();
        var a = o.AddComponent<Oskaro.UITweenAlpha>();
        (a.beginAlpha, a.targetAlpha, a.delay) = (begin, target, 0f);
        o.Unstage();
        Host.Step(1, 0.125f);
        Assert.Equal(atStart, group.Alpha, 3);
        // After one frame of a rising run the alpha is below 0.1, although it had just been set to
        // 0.5: the climb starts from 0. A run scaled from the begin value could not drop like
        // this.
        if (begin == 0.5f)
        {
            Host.Step(1, 0.125f);
            Assert.True(group.Alpha < 0.1f, $"{group.Alpha}"); // rising ignores the begin value
        }
        Host.Step(20, 0.125f);
        Assert.Equal(atEnd, group.Alpha, 3);
        Assert.False(a.isplay);
    }
}
