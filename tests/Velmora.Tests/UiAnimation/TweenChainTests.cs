/*
 * Checks TweenChain, the chainable wrapper around the engine's tweens, from C# and from scripts.
 * Factories such as MoveTo return a chain whose current tween can be inspected before any frame
 * runs, and chained calls set its ease, loops and callbacks. Tests that need motion step the host
 * past the duration and then read the object or a script-side log. One table test also fixes which
 * functions and variables the script wrappers register, in which order.
 */
using System.Numerics;
using Engine;
using Engine.Tweens;
using Engine.UI;
using Velmora.Tests.Framework;

namespace Velmora.Tests.UiAnimation;

[Collection(FrameworkCollection.Name)]
public sealed class TweenChainTests : UiAnimationFixture
{
    private const float Dt = 0.125f;

    /// <summary>
    /// Each row holds a wrapper, its function names and its variable names, joined by spaces in the
    /// order of registration. Adding, renaming or moving a binding therefore means changing its
    /// row.
    /// </summary>
    public static TheoryData<string, string, string> Units => new()
    {
        { "TweenChainWrap", "Sequence Append Insert Init IsComplete IsPlaying OnUpdate OnComplete OnStepComplete OnStart OnKill OnPause OnPlay OnRewind Delay From Complete Rewind Loop Kill Play Pause Ease SetAutoKill Restart NoneTo To MoveTo MoveBy RotateTo RotateBy ScaleTo ScaleBy FadeTo FadeToAll ColorTo FadeParticleColor ColorToAll LocalMoveTo LocalMoveBy ShakePosition ShakeScale ShakeRotation LocalRotateTo InsertTime AppendInterval Goto __tostring", "" },
        { "ActionManagerWrap", "UIFadeOut Pause MoveTo ScaleTo FadeTo RotateTo SetAlpha SetBtnEnable GetBattery SetBtnCompEnable PlayShakeEff New __tostring", "inst" },
        { "AnimatorManagerWrap", "LoadEffect PlayEffect DDZPlayEffect PlayEffectKeepAlive IsEffectActive LoadAnimator PlayAnimator PlayAnimator_Complete AnimatorIsComplete StopAnimator New __tostring", "inst" },
        { "HallCoinEffectWrap", "ActiveEffect __eq __tostring", "coinPrefab baseNode aimNode" },
        { "ScreenScaleFactorWrap", "__eq __tostring", "DesignResolution_Width DesignResolution_Height BgResolution_Width BgResolution_Height" },
        { "SortLayerResetWrap", "ResetSortLayer __eq __tostring", "InitOrder" },
        { "UIDepthWrap", "__eq __tostring", "order isUI" },
        { "GuideLayerWrap", "Reset SetCircleShape SetRectangleShape SetMultiCircle SetCenter IsRaycastLocationValid __eq __tostring", "" },
        { "GaussBlurWrap", "__eq __tostring", "BlurRadius downSample iteration _Material" },
        { "MeshReduceMgrWrap", "ComputeMesh __eq __tostring", "" },
        { "Oskaro_UITweenRotationWrap", "Play ChangeRotationDirection ResetStart __eq __tostring", "TargetObj tagetRotation Speed" },
    };

    [Theory]
    [MemberData(nameof(Units))]
    public void Each_unit_registers_its_table_in_order(string unit, string functions, string variables)
    {
        Assert.Equal(functions, Registered(unit, "RegisteredFunctions"));
        Assert.Equal(variables, Registered(unit, "RegisteredVariables"));
    }

    /// <summary>
    /// Most factories add 1e-5 s, so even a duration of 0 becomes a real, very short tween; shakes
    /// keep the number they are given. Code that compares durations must allow for the extra.
    /// </summary>
    [Fact]
    public void Factories_pad_durations_but_not_shakes_and_start_linear_while_a_sequence_keeps_the_default_ease()
    {
        var t = NewTransform();
        var image = NewTransform("img", rect: true).SceneObject.AddComponent<Image>();
        (TweenChain chain, float duration)[] cases =
        [
            (TweenChain.FadeTo(image.Transform, 255, 0f), 1e-5f),
            (TweenChain.NoneTo(t, 1f), 1.00001f),
            (TweenChain.RotateBy(t, Vector3.One, 0f), 1e-5f),
            (TweenChain.ShakeScale(t, 0f, 1f, 10, 90f), 0f),
            (TweenChain.ShakePosition(t, 0.5f, Vector3.One, 10, 90f, true), 0.5f),
        ];
        foreach (var (chain, duration) in cases) Assert.Equal((duration, Ease.Linear), (chain.current.Duration, chain.current.Ease));
        Assert.Equal(Ease.OutQuad, TweenChain.Sequence().current.Ease);
        Host.Step(1, Dt);
        // Colour arguments run from 0 to 255, so 255 arrives as an alpha of 1.
        Assert.Equal(1f, image.Color.A);
    }

    [Fact]
    public void Init_changes_only_later_tweens()
    {
        // Init changes settings that are read when a tween is made. A tween that exists already
        // keeps game time and the Frame phase, so Init has to run before any tween it should
        // affect.
        var before = TweenChain.NoneTo(null, 1f);
        TweenChain.Init();
        var after = TweenChain.NoneTo(null, 1f);
        Assert.Equal((false, TweenUpdate.Frame), (before.current.IgnoreTimeScale, before.current.UpdatePhase));
        Assert.Equal((true, TweenUpdate.Late), (after.current.IgnoreTimeScale, after.current.UpdatePhase));
    }

    [Fact]
    public void Loop_and_ShakePosition_pick_their_form_by_count_and_type()
    {
        Set("obj", NewTransform());
        // The same call gives different results: a single tween takes the second argument as its
        // loop type, here Yoyo, while a sequence ignores it and restarts.
        Run("single = TweenChain.LocalMoveTo(obj, Vector3.New(1, 0, 0), 1):Loop(3, 1) seq = TweenChain.Sequence():Loop(3, 1)");
        var single = (TweenChain)Eval("single")!;
        var seq = (TweenChain)Eval("seq")!;
        Assert.Equal((3, LoopType.Yoyo), (single.current.Loops, single.current.LoopType));
        Assert.Equal((3, LoopType.Restart), (seq.current.Loops, seq.current.LoopType));
        Assert.Contains("invalid arguments to method", ErrOf("single:Loop()"));
        Assert.Contains("invalid arguments to method", ErrOf("single:Loop(1, 1, 1)"));
        // The script binding picks the overload by the type of the strength argument, so a number
        // and a Vector3 both work and a string fits neither.
        Assert.Equal("no error", ErrOf("TweenChain.ShakePosition(obj, 1, 2, 10, 90, false)"));
        Assert.Equal("no error", ErrOf("TweenChain.ShakePosition(obj, 1, Vector3.New(1, 2, 0), 10, 90, false)"));
        Assert.Contains("invalid arguments to method", ErrOf("TweenChain.ShakePosition(obj, 1, 'x', 10, 90, false)"));
    }

    [Fact]
    public void Screen_point_moves_go_through_the_camera_and_MoveBy_adds_the_same_offset_anywhere()
    {
        var camObj = new SceneObject("cam");
        var cam = camObj.AddComponent<Camera>();
        cam.PixelSpace = true;
        var a = NewTransform("a");
        var b = NewTransform("b");
        b.Position = new Vector3(300, 40, 0);
        var expected = cam.ScreenToWorldPoint(new Vector3(100, 50, 10));
        TweenChain.MoveTo(a, new Vector3(100, 50, 10), 0.25f, cam);
        // The offset is the difference between two converted points, so the camera's own position
        // cancels out and the move is the same wherever the object stands.
        var offset = cam.ScreenToWorldPoint(new Vector3(20, 10, 0)) - cam.ScreenToWorldPoint(Vector3.Zero);
        TweenChain.MoveBy(b, new Vector3(20, 10, 0), 0.25f, cam);
        Host.Step(4, Dt);
        Assert.True(Vector3.Distance(expected, a.Position) < 1e-3f, $"{a.Position}");
        Assert.True(Vector3.Distance(new Vector3(300, 40, 0) + offset, b.Position) < 1e-3f, $"{b.Position}");
    }

    [Fact]
    public void The_counter_reports_each_new_value_once_and_never_the_start()
    {
        // Eight frames a second share only three new values, so repeats are swallowed. The tween
        // from 5 to 5 has no new value and stays silent. At 0.25 s only two frames fall inside the
        // run, so jump hears 50 and 100 and nothing between.
        Run("""
            got = {}
            function setter(v) got[#got + 1] = v end
            TweenChain.To(nil, 0, 3, 1, setter)
            TweenChain.To(nil, 5, 5, 1, setter)
            jump = {}
            TweenChain.To(nil, 0, 100, 0.25, function(v) jump[#jump + 1] = v end)
            """);
        Host.Step(10, Dt);
        Assert.Equal("1,2,3", Eval("table.concat(got, ',')"));
        Assert.Equal("50,100", Eval("table.concat(jump, ',')"));
        // Both tweens using setter are over by now, so no use of the function may remain.
        Assert.Equal(0, Uses("setter"));
    }

    [Fact]
    public void Callback_order_of_a_linear_sequence_with_appended_interval_and_timed_parts()
    {
        Set("a", NewTransform("a"));
        Set("b", NewTransform("b"));
        // The first part fills 0 to 0.25 s, the interval runs to 0.5 s and the second part starts
        // there. Ease(1) makes the sequence linear, which the checks need: under the default
        // OutQuad, 0.375 s of 0.75 s would already stand at 0.5625 s and b would have started by
        // frame 3.
        Run("""
            log = {}
            local function note(what) return function(c) log[#log + 1] = what end end
            first = TweenChain.LocalMoveTo(a, Vector3.New(1, 0, 0), 0.25):OnStart(note('a-start')):OnComplete(note('a-done'))
            second = TweenChain.LocalMoveTo(b, Vector3.New(1, 0, 0), 0.25):OnStart(note('b-start')):OnComplete(note('b-done'))
            seq = TweenChain.Sequence():Append(first):AppendInterval(0.25):InsertTime(0.5, second)
                :Ease(1):OnStart(note('seq-start')):OnComplete(note('seq-done'))
            """);
        Host.Step(3, Dt);
        Assert.Equal("seq-start,a-start,a-done", Eval("table.concat(log, ',')"));
        Host.Step(8, Dt);
        Assert.Equal("seq-start,a-start,a-done,b-start,b-done,seq-done", Eval("table.concat(log, ',')"));
    }

    [Theory]
    [InlineData(false, "kill")]
    [InlineData(true, "update,complete,kill")]
    public void Kill_with_or_without_completing(bool complete, string expected)
    {
        Set("obj", NewTransform());
        Run("""
            log = {}
            local function note(what) return function(c) log[#log + 1] = what end end
            chain = TweenChain.LocalMoveTo(obj, Vector3.New(4, 0, 0), 1):OnUpdate(note('update')):OnComplete(note('complete')):OnKill(note('kill'))
            """);
        // The kill comes before any frame has run. Completing therefore has to jump to x = 4 and
        // fire update and complete first, while a plain kill leaves x at 0.
        Run(complete ? "chain:Kill(true)" : "chain:Kill(false)");
        Host.Step(2, Dt);
        Assert.Equal(expected, Eval("table.concat(log, ',')"));
        Assert.Equal(complete ? 4f : 0f, ((Transform)Eval("obj")!).LocalPosition.X);
    }

    [Fact]
    public void ColorToAll_tints_active_children_collected_when_the_tween_starts_and_a_graphicless_fade_keeps_time()
    {
        var root = NewTransform("root", rect: true);
        var own = root.SceneObject.AddComponent<Image>();
        var child = NewTransform("child", root, rect: true).SceneObject.AddComponent<Image>();
        var hidden = NewTransform("hidden", root, rect: true);
        var hiddenImage = hidden.SceneObject.AddComponent<Image>();
        hidden.SceneObject.SetActive(false);
        var late = NewTransform("late", root, rect: true);
        var lateImage = late.SceneObject.AddComponent<Image>();
        late.SceneObject.SetActive(false);

        TweenChain.ColorToAll(root, new Color(255, 0, 0, 255), 0.25f).Delay(0.25f);
        // This child is switched on after the call but during the delay. It is tinted too, so the
        // children are gathered when the tween starts and not when it is created.
        late.SceneObject.SetActive(true);
        Host.Step(6, Dt);
        Assert.Equal(new Color(1, 0, 0, 1), own.Color);
        // The root's graphic takes the tint in Color, but the children take it in FadeColor.
        foreach (var g in new[] { child, lateImage }) Assert.Equal(new Color(1, 0, 0, 1), g.FadeColor);
        Assert.Equal(Color.White, hiddenImage.FadeColor);

        Set("bare", NewTransform("bare"));
        Run("done = false bareChain = TweenChain.FadeTo(bare, 128, 0.25):OnComplete(function() done = true end)");
        Assert.Equal(0.25001f, ((TweenChain)Eval("bareChain")!).current.Duration);
        // Three frames are needed, because two make 0.25 s and the padded duration is 0.25001 s.
        Host.Step(3, Dt);
        Assert.Equal(true, Eval("done"));
    }

    [Fact]
    public void FadeParticleColor_tints_the_material_and_falls_back_without_one()
    {
        var fx = NewTransform("fx");
        var r = fx.SceneObject.AddComponent<MeshRenderer>();
        // The renderer has no material yet, so there is nothing to tint, but the chain still gets
        // its padded length and can time other steps.
        Assert.Equal(1.00001f, TweenChain.FadeParticleColor(fx, new Color(0, 0, 0, 0), 1f).current.Duration);
        r.SharedMaterial = new Material("particles");
        TweenChain.FadeParticleColor(fx, new Color(0, 255, 0, 255), 0.125f);
        Host.Step(2, Dt);
        Assert.Equal(new Color(0, 1, 0, 1), r.Material!.GetColor("_TintColor"));
        // A missing material is tolerated, but a missing renderer throws as soon as the chain is
        // requested.
        Assert.Throws<InvalidOperationException>(() => TweenChain.FadeParticleColor(NewTransform(), Color.White, 1f));
    }

    [Fact]
    public void Append_on_a_single_tween_does_nothing_and_From_on_a_sequence_does_nothing()
    {
        var t = NewTransform();
        var single = TweenChain.LocalMoveTo(t, Vector3.One, 0.25f);
        var other = TweenChain.LocalMoveTo(NewTransform(), Vector3.One, 0.25f);
        // On a single tween these calls return a chain but add nothing, so other keeps no parent
        // and goes on as an independent tween.
        single.Append(other).Insert(other).AppendInterval(1f).InsertTime(1f, other);
        Assert.Null(other.current.Parent);
        var seq = TweenChain.Sequence().From();
        Assert.Equal(0f, seq.current.Duration);
        t.LocalPosition = new Vector3(5, 0, 0);
        // From swaps the ends: t runs from zero to where it stands, (5, 0, 0). The earlier tween,
        // single, also drives t over the same time, so the final position shows that the later one
        // writes last.
        TweenChain.LocalMoveTo(t, Vector3.Zero, 0.25f).From();
        Host.Step(4, Dt);
        Assert.Equal(new Vector3(5, 0, 0), t.LocalPosition);
    }
}
