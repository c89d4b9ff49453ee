/*
 * Tests for tween facades, paths and Bezier sampling, driven both from C# and from Lua chunks. A
 * test builds scene objects, hands them to Lua with Set where a script needs them, creates tweens
 * through a factory or Run, moves time on by hand with Host.Step, then reads transforms, colours,
 * callback tables or logs. Uses reports how many handles to a Lua function are held, which is how
 * the tests see callbacks being released. The camera and the tween defaults written by Init are
 * static, so the classes share one xUnit collection, which keeps them from running in parallel
 * with one another.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweens;
using Engine.UI;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Modules;

[Collection(FrameworkCollection.Name)]
public sealed class DgsTweenChainTests : DgsFixture
{
    /// <summary>
    /// One eighth of a second is exact in binary, so step sums carry no rounding. A 0.25 second
    /// tween padded to 0.25001 is still running after two steps (0.25) and has ended after three
    /// (0.375), which is why three steps recur below.
    /// </summary>
    private const float Dt = 0.125f;

    /// <summary>
    /// xUnit builds a new instance for each test case, so this clears a static camera left behind
    /// by an earlier Init. The MoveBy test relies on it, because it first expects the error for a
    /// missing camera.
    /// </summary>
    public DgsTweenChainTests() => DGS_TweenChain.camera = null;

    /// <summary>
    /// Each row pairs a factory name with the duration expected when that factory is asked for 0.
    /// The padded ones report 1e-5, the shakes report exactly 0.
    /// </summary>
    public static TheoryData<string, float> Durations => new()
    {
        { "MoveTo", 1e-5f }, { "ScaleTo", 1e-5f }, { "NoneTo", 1e-5f }, { "LocalRotateTo", 1e-5f },
        { "ShakePosition", 0f }, { "ShakeScale", 0f }, { "ShakeRotation", 0f },
    };

    [Theory]
    [MemberData(nameof(Durations))]
    public void Factories_pad_durations_by_1e5_but_shakes_and_every_single_tween_starts_linear(string factory, float duration)
    {
        var t = NewTransform();
        var chain = factory switch
        {
            "MoveTo" => DGS_TweenChain.MoveTo(t, Vector3.One, 0f),
            "ScaleTo" => DGS_TweenChain.ScaleTo(t, Vector3.One, 0f),
            "NoneTo" => DGS_TweenChain.NoneTo(t, 0f),
            "LocalRotateTo" => DGS_TweenChain.LocalRotateTo(t, Vector3.One, 0f),
            "ShakePosition" => DGS_TweenChain.ShakePosition(t, 0f, 1f, 10, 90f, false),
            "ShakeScale" => DGS_TweenChain.ShakeScale(t, 0f, 1f, 10, 90f),
            _ => DGS_TweenChain.ShakeRotation(t, 0f, 1f, 10, 90f),
        };
        Assert.Equal((duration, Ease.Linear), (chain.current.Duration, chain.current.Ease));
    }

    /// <summary>
    /// The same Loop(3, 1) call is made on a jump and on a plain move to show the difference: the
    /// move takes both the count and the Yoyo type, while the jump, being a sequence, takes the
    /// count and stays on Restart.
    /// </summary>
    [Fact]
    public void Jumps_are_sequences_with_the_default_ease_and_loop_on_a_sequence_sets_the_count_only()
    {
        var jump = DGS_TweenChain.JumpTo(NewTransform(), Vector3.One, 1f, 2, 1f);
        Assert.NotNull(jump.sequence);
        Assert.Equal(Ease.OutQuad, jump.current.Ease);
        jump.Loop(3, 1);
        Assert.Equal((3, LoopType.Restart), (jump.current.Loops, jump.current.LoopType));
        var move = DGS_TweenChain.MoveTo(NewTransform(), Vector3.One, 1f).Loop(3, 1);
        Assert.Equal((3, LoopType.Yoyo), (move.current.Loops, move.current.LoopType));
        Assert.Equal((2, LoopType.Restart), (DGS_TweenChain.MoveTo(NewTransform(), Vector3.One, 1f).Loop(2).current.Loops, LoopType.Restart));
    }

    /// <summary>
    /// Colour channels come in on a 0 to 255 scale, so an alpha of 128 ends at 128 / 255, about
    /// 0.502. One step is enough because a requested duration of 0 becomes 1e-5.
    /// </summary>
    [Fact]
    public void Fades_and_colours_divide_by_255_and_a_target_without_graphic_gets_the_timed_no_op()
    {
        var img = NewTransform("img", rect: true);
        var image = img.SceneObject.AddComponent<Image>();
        DGS_TweenChain.FadeTo(img, 128, 0f);
        // A transform without a graphic still yields a running tween, an integer one with the
        // usual padding (1 + 1e-5), so chained calls and completion timing keep working.
        var bare = DGS_TweenChain.FadeTo(NewTransform(), 128, 1f);
        Assert.Equal(1.00001f, bare.current.Duration);
        Assert.IsType<ValueTweener<int, IntMath>>(bare.current);
        Host.Step(1, Dt);
        Assert.Equal(128f / 255f, image.Color.A, 6);
        DGS_TweenChain.ColorTo(img, new Color(255, 0, 0, 255), 0f);
        Host.Step(1, Dt);
        Assert.Equal(new Color(1, 0, 0, 1), image.Color);
    }

    /// <summary>
    /// The target has no graphic, so nothing visible changes, yet completion must still fire.
    /// Comparing the callback's argument with chain proves that the script gets back the very
    /// facade it created and not a second wrapper.
    /// </summary>
    [Fact]
    public void A_no_op_keeps_its_callbacks_which_get_the_facade()
    {
        Set("obj", NewTransform());
        Run("""
            seen = nil
            chain = DGS_TweenChain.FadeTo(obj, 128, 0.25)
            chain:OnComplete(function(c) seen = c end)
            """);
        Host.Step(3, Dt);
        Assert.Equal(true, Eval("seen == chain"));
    }

    /// <summary>
    /// The first counter runs from 0 to 3 and reports 1, 2 and 3, leaving out the starting 0. The
    /// second runs from 5 to 5, so its value does not change and it adds nothing to the list, but
    /// it must still give up its handle at the end.
    /// </summary>
    [Fact]
    public void The_counter_reports_each_new_value_once_never_the_start_and_releases_its_function()
    {
        Run("""
            got = {}
            function setter(v) got[#got + 1] = v end
            DGS_TweenChain.To(nil, 0, 3, 1, setter)
            DGS_TweenChain.To(nil, 5, 5, 1, setter)
            """);
        // One handle per counter, although both were given the same Lua function.
        Assert.Equal(2, Uses("setter"));
        Host.Step(10, Dt);
        Assert.Equal("1,2,3", Eval("table.concat(got, ',')"));
        Assert.Equal(0, Uses("setter"));
    }

    [Fact]
    public void A_second_callback_of_a_kind_replaces_the_first_and_every_handle_is_released_when_the_tween_dies()
    {
        Set("obj", NewTransform());
        Run("""
            calls = {}
            function first() calls[#calls + 1] = 'first' end
            function second() calls[#calls + 1] = 'second' end
            function upd() end
            chain = DGS_TweenChain.MoveTo(obj, Vector3.New(1, 0, 0), 0.25):OnComplete(first):OnUpdate(upd)
            chain:OnComplete(second)
            """);
        // Setting the second OnComplete has to free the handle of the first at once, not at the
        // end of the tween; otherwise first would still count 1 here.
        Assert.Equal((0, 1, 1), (Uses("first"), Uses("second"), Uses("upd")));
        Host.Step(3, Dt);
        Assert.Equal("second", Eval("table.concat(calls, ',')"));
        Assert.Equal((0, 0), (Uses("second"), Uses("upd")));

        // OnKill and OnStart hold separate handles to the same function, hence the count of 2.
        // Both must be gone after Kill, and the OnComplete added afterwards must not leave one
        // behind, since no later event would release it.
        Run("killed = DGS_TweenChain.MoveTo(obj, Vector3.New(2, 0, 0), 1):OnKill(upd):OnStart(upd)");
        Assert.Equal(2, Uses("upd"));
        Run("killed:Kill(false) killed:OnComplete(upd)"); // a dead tween drops what it is given at once
        Assert.Equal(0, Uses("upd"));
    }

    /// <summary>
    /// The child fades hang on the start event of the root's tween, so a delay postpones them as
    /// well. After one step the 0.125 second delay has only just run out and the child is still at
    /// 1; three further steps cover the padded 0.25 seconds.
    /// </summary>
    [Fact]
    public void FadeToAll_cross_fades_the_active_graphics_below_when_it_starts_and_OnStart_replaces_that()
    {
        var (root, child, hidden) = Tree();
        DGS_TweenChain.FadeToAll(root.Transform, 0, 0.25f).Delay(0.125f);
        Host.Step(1, Dt);
        Assert.Equal(1f, child.FadeColor.A);
        Host.Step(3, Dt);
        Assert.Equal((0f, 0f, 1f), (root.GetComponent<Image>()!.FadeColor.A, child.FadeColor.A, hidden.FadeColor.A));

        // A script's own OnStart takes the single start slot that FadeToAll uses for its
        // cross-fades. The child therefore stays at 1 even after four steps, which is ample time
        // for the fade.
        var (root2, child2, _) = Tree();
        Set("obj", root2.Transform);
        Run("DGS_TweenChain.FadeToAll(obj, 0, 0.25):OnStart(function() end)");
        Host.Step(4, Dt);
        Assert.Equal(1f, child2.FadeColor.A);
    }

    /// <summary>
    /// The root and its child end transparent by different means: the root's own Color is tweened,
    /// whereas the child is tinted through FadeColor. The inactive child is passed over and keeps
    /// 1.
    /// </summary>
    [Fact]
    public void ColorToAll_tints_the_children_with_the_divided_colour_alpha_included()
    {
        var (root, child, hidden) = Tree();
        DGS_TweenChain.ColorToAll(root.Transform, new Color(255, 255, 255, 0), 0.25f);
        Host.Step(4, Dt);
        Assert.Equal((0f, 0f), (child.FadeColor.A, root.GetComponent<Image>()!.Color.A));
        Assert.Equal(1f, hidden.FadeColor.A);
    }

    /// <summary>
    /// Init makes tweens created through the facade ignore the time scale, but the cross-fades on
    /// the child graphics are not covered by that default. At time scale 0 the move therefore
    /// arrives while the child's FadeColor stays at 1.
    /// </summary>
    [Fact]
    public void After_Init_facade_tweens_run_at_time_scale_0_while_the_child_cross_fades_wait()
    {
        DGS_TweenChain.Init(null);
        var (root, child, _) = Tree();
        var move = NewTransform();
        DGS_TweenChain.LocalMoveX(move, 1f, 0.25f);
        DGS_TweenChain.FadeToAll(root.Transform, 0, 0.25f);
        Host.Step(4, Dt, timeScale: 0f);
        Assert.Equal(1f, move.LocalPosition.X);
        Assert.Equal(1f, child.FadeColor.A);
        Assert.Equal((true, TweenUpdate.Late), (Tweening.Defaults.IgnoreTimeScale, Tweening.Defaults.UpdatePhase));
    }

    /// <summary>
    /// The offset is in screen pixels, so it cannot be turned into world units without a camera.
    /// The error case has to come before the script calls Init, while the camera is still null.
    /// </summary>
    [Fact]
    public void MoveBy_converts_a_screen_offset_through_the_camera_of_Init()
    {
        var t = NewTransform();
        t.Position = new Vector3(1, 1, 0);
        Set("obj", t);
        Assert.Contains("needs the camera of DGS_TweenChain.Init", ErrOf("DGS_TweenChain.MoveBy(obj, Vector3.New(100, 0, 0), 1)"));
        Assert.Contains("Parameter 'tweener'", ErrOf("DGS_TweenChain.Sequence():Append(nil)"));
        // An orthographic camera of half-height 5 on a 1280 × 720 screen: 72 pixels a world unit.
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 5f;
        // The camera stands well away from the target so that a conversion which mixed in the
        // camera's position would show up in the result.
        cam.Transform.Position = new Vector3(30, 40, -10);
        Set("cam", cam);
        Run("DGS_TweenChain.Init(cam) DGS_TweenChain.MoveBy(obj, Vector3.New(144, 0, 0), 0.25)");
        // At 72 pixels a unit, 144 pixels are 2 units, which takes x from 1 to 3. The comparison
        // allows 1e-4 because the conversion through the camera is not exact.
        Host.Step(3, Dt);
        Assert.True(Vector3.Distance(new Vector3(3, 1, 0), t.Position) < 1e-4f, t.Position.ToString());
    }

    /// <summary>
    /// The appended moves run one after the other, x and then y, while Insert without a time places
    /// z at the start of the sequence. With its 0.125 seconds z finishes first, giving the order z,
    /// x, y.
    /// </summary>
    [Fact]
    public void Sequences_from_scripts_append_and_insert_and_DOKill_kills_the_targets_tweens()
    {
        var t = NewTransform();
        Set("obj", t);
        Run("""
            order = {}
            s = DGS_TweenChain.Sequence()
            s:Append(DGS_TweenChain.LocalMoveX(obj, 1, 0.25):OnComplete(function() order[#order + 1] = 'x' end))
            s:Append(DGS_TweenChain.LocalMoveY(obj, 1, 0.25):OnComplete(function() order[#order + 1] = 'y' end))
            s:Insert(DGS_TweenChain.LocalMoveZ(obj, 1, 0.125):OnComplete(function() order[#order + 1] = 'z' end))
            s:Ease(1)
            """);
        // Five steps are 0.625 seconds, more than the two appended moves of 0.25 plus their
        // padding.
        Host.Step(5, Dt);
        Assert.Equal(("z,x,y", true), (Eval("table.concat(order, ',')"), Eval("s:IsComplete()")));
        Assert.Equal(new Vector3(1, 1, 1), t.LocalPosition);

        Run("m = DGS_TweenChain.MoveTo(obj, Vector3.New(9, 9, 9), 1) DGS_TweenChain.DOKill(obj)");
        Assert.Equal(false, Eval("m:IsPlaying()"));
    }

    /// <summary>
    /// Builds a root with an image and two children with images, one of them switched off. The
    /// inactive one is the control: the tests expect its FadeColor to stay at 1 while root and
    /// child change.
    /// </summary>
    private static (SceneObject Root, Image Child, Image Hidden) Tree()
    {
        var root = new SceneObject("root", withRectTransform: true);
        root.AddComponent<Image>();
        var child = new SceneObject("child", withRectTransform: true);
        child.Transform.SetParent(root.Transform);
        var hidden = new SceneObject("hidden", withRectTransform: true);
        hidden.Transform.SetParent(root.Transform);
        hidden.SetActive(false);
        return (root, child.AddComponent<Image>(), hidden.AddComponent<Image>());
    }
}

[Collection(FrameworkCollection.Name)]
public sealed class DgsTweenChainExTests : DgsFixture
{
    private const float Dt = 0.125f;

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(2.5f, 2.5f)] // no division by 255, nothing clipped
    public void ColorTo_drives_the_materials_main_colour_as_given(float red, float expected)
    {
        var m = new Material("lit");
        var chain = DGS_TweenChainEx.ColorTo(m, new Color(red, 0, 0, 1), 0f);
        Assert.Equal((1e-5f, Ease.Linear), (chain.current.Duration, chain.current.Ease));
        Host.Step(1, Dt);
        Assert.Equal(new Color(expected, 0, 0, 1), m.GetColor("_Color"));
    }

    /// <summary>
    /// Unlike the screen offset of the other facade, this MoveBy needs no camera and adds the
    /// vector to the world position as it is. ShakeTo shows the second difference in timing: a
    /// duration of 0 stays 0 instead of being padded.
    /// </summary>
    [Fact]
    public void MoveBy_is_a_plain_world_offset_and_ShakeTo_takes_its_duration_unchanged()
    {
        var t = NewTransform();
        DGS_TweenChainEx.MoveBy(t, new Vector3(0, 1, 0), 0.25f);
        Assert.Equal(0f, DGS_TweenChainEx.ShakeTo(NewTransform(), 0f, Vector3.One, 10).current.Duration);
        Host.Step(3, Dt);
        Assert.Equal(new Vector3(0, 1, 0), t.Position);
    }

    /// <summary>
    /// Needs the tween defaults to respect the time scale when it starts. The first tween is
    /// created before Init and stays bound to the time scale; the second is created after it and
    /// runs at time scale 0, so Init affects only tweens made later.
    /// </summary>
    [Fact]
    public void Without_Init_the_library_defaults_hold_time_scale_0_and_handles_are_released_after_the_end()
    {
        var t = NewTransform();
        Set("obj", t);
        Run("function done() end chain = DGS_TweenChainEx.MoveTo(obj, Vector3.New(1, 0, 0), 0.25):OnComplete(done):OnKill(done)");
        Assert.Equal(2, Uses("done"));
        Host.Step(3, Dt, timeScale: 0f);
        Assert.Equal(Vector3.Zero, t.Position);
        DGS_TweenChain.Init(null);
        var u = NewTransform("u");
        Set("u", u);
        Run("chain2 = DGS_TweenChainEx.MoveTo(u, Vector3.New(1, 0, 0), 0.25):OnComplete(done)");
        Host.Step(3, Dt, timeScale: 0f);
        Assert.Equal((new Vector3(1, 0, 0), true), (u.Position, Eval("chain2:IsComplete()")));
        // The second tween has added a handle and released it again on completing, so the two left
        // belong to the first tween's OnComplete and OnKill.
        Assert.Equal(2, Uses("done")); // the first tween still waits at time scale 0
        Run("chain:Kill(false)");
        Assert.Equal(0, Uses("done"));
    }

    /// <summary>
    /// The two eases are compared with each other, not with a named ease, so the test holds
    /// whatever ease the number 9 selects. For nil targets any text other than "no error" counts as
    /// a failure raised in the script.
    /// </summary>
    [Fact]
    public void SetEase_and_Ease_are_one_operation_and_nil_targets_fail_in_the_script()
    {
        var t = NewTransform();
        Assert.Equal(DGS_TweenChainEx.MoveTo(t, Vector3.One, 1f).SetEase(9).current.Ease, DGS_TweenChainEx.MoveTo(t, Vector3.One, 1f).Ease(9).current.Ease);
        Assert.NotEqual("no error", ErrOf("DGS_TweenChainEx.ColorTo(nil, Color.New(1, 0, 0, 1), 1)"));
        Assert.NotEqual("no error", ErrOf("DGS_TweenChainEx.MoveTo(nil, Vector3.New(1, 0, 0), 1)"));
    }
}

[Collection(FrameworkCollection.Name)]
public sealed class DgsPathTests : DgsFixture
{
    private const float Dt = 0.125f;

    /// <summary>
    /// The chain has seven setters, from SetOptions to OnComplete, and each must log once and pass
    /// the facade on, or the next call in the chain would fail. IsComplete has no sensible value to
    /// return without a tween, so it raises the error instead.
    /// </summary>
    [Fact]
    public void A_facade_without_tween_logs_for_each_setter_and_returns_itself_but_queries_fail()
    {
        Run("""
            p = DGS_DoPath.New(nil)
            same = p:SetOptions(true):SetEase(3):SetDelay(1):SetLookAt(0.1):SetLoops(2):SetAutoKill(false):OnComplete(function() end) == p
            """);
        Assert.Equal(true, Eval("same"));
        Assert.Equal(7, Capture.Texts(LogLevel.Error).Count(t => t == "tweener is null"));
        Assert.Contains("tweener is null", ErrOf("p:IsComplete()"));
    }

    /// <summary>
    /// Index 0 is reported for the starting position, followed by 1 and 2 for the two given
    /// waypoints. The zero-length path shares the target but leads to the origin, where the object
    /// already is, so it does not disturb the first path.
    /// </summary>
    [Fact]
    public void DOPath_takes_its_duration_unchanged_reports_waypoint_indices_and_completes_with_the_facade()
    {
        var t = NewTransform();
        Set("obj", t);
        Run("""
            idx, done = {}, nil
            p = DGS_DoPath.DOPath(obj, { Vector3.New(1, 0, 0), Vector3.New(1, 1, 0) }, 0.5, 0, 0)
            p:SetEase(1):OnWaypointChange(function(i) idx[#idx + 1] = i end):OnComplete(function(f) done = f end)
            zero = DGS_DoPath.DOPath(obj, { Vector3.New(0, 0, 0) }, 0, 1, 1)
            """);
        var zero = (DGS_DoPath)Eval("zero")!;
        Assert.Equal(0f, zero.tweener!.Duration);
        Host.Step(5, Dt);
        Assert.Equal(("0,1,2", true), (Eval("table.concat(idx, ',')"), Eval("done == p")));
        Assert.Equal(new Vector3(1, 1, 0), t.Position);
    }

    /// <summary>
    /// Function a begins with two handles, one per callback kind. Replacing OnWaypointChange drops
    /// just one of them, which leaves a and b with one each until the path ends.
    /// </summary>
    [Fact]
    public void Path_callback_handles_are_released_when_replaced_and_when_the_path_ends()
    {
        Set("obj", NewTransform());
        Run("function a() end function b() end " +
            "p = DGS_DoPath.DOPath(obj, { Vector3.New(1, 0, 0) }, 0.25, 0, 0):OnWaypointChange(a):OnComplete(a) p:OnWaypointChange(b)");
        Assert.Equal((1, 1), (Uses("a"), Uses("b")));
        Host.Step(3, Dt);
        Assert.Equal((0, 0), (Uses("a"), Uses("b")));
    }

    /// <summary>
    /// Pausing comes before the first step, so the position must be exactly zero after two steps.
    /// Both calls find the tween by its target object, not through the facade p.
    /// </summary>
    [Fact]
    public void DOPause_and_DOPlay_reach_every_tween_of_the_target()
    {
        var t = NewTransform();
        Set("obj", t);
        Run("p = DGS_DoPath.DOPath(obj, { Vector3.New(4, 0, 0) }, 1, 0, 0) DGS_DoPath.DOPause(obj)");
        Host.Step(2, Dt);
        Assert.Equal((Vector3.Zero, false), (t.Position, Eval("p:IsPlaying()")));
        Run("DGS_DoPath.DOPlay(obj)");
        Host.Step(2, Dt);
        Assert.NotEqual(Vector3.Zero, t.Position);
    }

    /// <summary>
    /// Columns are start, control point, end, sample count and expected points. Samples lie at i /
    /// n for i from 1 to n, so the start is left out and the last sample is the end. In the first
    /// row t = 0.25 gives 0.375 × (1, 2) + 0.0625 × (2, 0) = (0.5, 0.75).
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, int, Vector3[]> Bezier => new()
    {
        { new(0, 0, 0), new(1, 2, 0), new(2, 0, 0), 4, [new(0.5f, 0.75f, 0), new(1, 1, 0), new(1.5f, 0.75f, 0), new(2, 0, 0)] },
        { new(0, 0, 0), new(4, 4, 0), new(8, 0, 4), 2, [new(4, 2, 1), new(8, 0, 4)] }, // 0.25 start + 0.5 control + 0.25 end
        { new(1, 2, 3), new(5, 5, 5), new(7, 8, 9), 1, [new(7, 8, 9)] },
        { new(1, 2, 3), new(5, 5, 5), new(7, 8, 9), 0, [] },
    };

    [Theory]
    [MemberData(nameof(Bezier))]
    public void GetBeizerList_samples_the_quadratic_curve_after_its_start_and_logs_each_point(Vector3 a, Vector3 c, Vector3 b, int n, Vector3[] expected)
    {
        var points = DGS_BezierMgr.GetBeizerList(a, c, b, n);
        Assert.Equal(expected.Length, points.Length);
        for (int i = 0; i < n; i++) Assert.True(Vector3.Distance(expected[i], points[i]) < 1e-5f, $"{expected[i]} vs {points[i]}");
        // Filtering on the opening bracket counts just the point lines, so other information
        // messages in the log do not upset the total.
        Assert.Equal(n, Capture.Entries.Count(e => e.Level == LogLevel.Information && e.Text.StartsWith('(')));
    }

    [Fact]
    public void Bezier_points_are_logged_in_the_invariant_culture_and_a_negative_count_fails_in_the_script()
    {
        var culture = CultureInfo.CurrentCulture;
        // Indonesian formatting writes a decimal comma, so a point logged with the current culture
        // would read 0,50. The finally block restores the culture even if the call throws, since
        // later tests on this thread would inherit it.
        CultureInfo.CurrentCulture = new CultureInfo("id-ID");
        try
        {
            DGS_BezierMgr.GetBeizerList(Vector3.Zero, Vector3.One, new Vector3(0.5f, 2, 0), 1);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
        Assert.Contains("(0.50, 2.00, 0.00)", Capture.Texts(LogLevel.Information));
        Assert.NotEqual("no error", ErrOf("DGS_BezierMgr.GetBeizerList(Vector3.New(0,0,0), Vector3.New(0,0,0), Vector3.New(0,0,0), -1)"));
        Assert.Equal(true, Eval("DGS_BezierMgr.New() ~= nil"));
    }
}
