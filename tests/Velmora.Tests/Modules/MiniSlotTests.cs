/*
 * Tests the three-reel side slot from the choice of its result to the end of a spin. Machine
 * builds a complete slot object while it is staged, and the tests then set a result with
 * SureEndImage, start the spin and step the host until isCanMove drops. They compare the visible
 * textures, reel positions, blur, effects and sounds with the result. Sprites, effect templates
 * and effect places are kept in fields, so they can be checked by identity.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Modules;

/// <summary>
/// The three-reel side slot as its template has it: reels with strips "1" (at 0) and "2" (one
/// strip length up), six symbols with a win-effect template each, one blur material per reel.
/// </summary>
[Collection(FrameworkCollection.Name)]
public sealed class MiniSlotTests : ScriptHostFixture
{
    /// <summary>
    /// Twenty of these steps make one second of spin.
    /// </summary>
    private const float Dt = 0.05f;
    private readonly List<string> _sounds = new();
    private readonly Sprite[] _sprites;
    private readonly SceneObject[] _effects;
    private readonly Transform[] _places;

    /// <summary>
    /// Each symbol has a texture of its own, so a reel showing the wrong one cannot pass an
    /// identity check. The effects stay staged, as templates to be copied. The places are filled in
    /// later by Machine.
    /// </summary>
    public MiniSlotTests()
    {
        BY_NotificationToLua.PlaySound = _sounds.Add;
        _sprites = Enumerable.Range(0, 6).Select(i => new Sprite("sym" + i, Texture.FromPixels(1, 1, [(byte)i, 0, 0, 255], "sym" + i))).ToArray();
        _effects = Enumerable.Range(0, 6).Select(i => new SceneObject("Win" + i, staged: true)).ToArray();
        _places = new Transform[3];
    }

    /// <summary>
    /// PlaySound is a static callback that points into this test's list, so it is cleared before
    /// the base fixture goes.
    /// </summary>
    public override void Dispose()
    {
        BY_NotificationToLua.ResetForTests();
        base.Dispose();
    }

    /// <summary>
    /// Builds a slot with one stop time per reel. It also fills _places, so a test has to call it
    /// before it reads them.
    /// </summary>
    private BY_SlotMachine Machine(float[] stops, float startTime = 2f, float stopNeedTime = 0.5f)
    {
        var o = new SceneObject("Slot", withRectTransform: true, staged: true);
        var reels = new SceneObject[3];
        for (int i = 0; i < 3; i++)
        {
            reels[i] = new SceneObject("Reel" + i, withRectTransform: true);
            reels[i].Transform.SetParent(o.Transform, false);
            for (int s = 1; s <= 2; s++)
            {
                var strip = new SceneObject(s.ToString(), withRectTransform: true);
                strip.Transform.SetParent(reels[i].Transform, false);
                strip.Transform.LocalPosition = new Vector3(0f, (s - 1) * 174f, 0f);
                strip.AddComponent<RawImage>();
            }
            var place = new SceneObject("Fx" + i, withRectTransform: true);
            place.Transform.SetParent(o.Transform, false);
            // Starts inactive, so finding it active later shows that the machine turned it on.
            place.SetActive(false);
            _places[i] = place.Transform;
        }
        var m = o.AddComponent<BY_SlotMachine>();
        m.moveImage = reels;
        m.spriteArr = _sprites;
        m.shouldMoveTime = stops;
        m.materials = Enumerable.Range(0, 3).Select(i => new Material("ui/blur", "blur" + i)).ToArray();
        m.effTrans = _places;
        m.effGameObjects = _effects;
        m.startTime = startTime;
        m.stopNeedTime = stopNeedTime;
        // Comes after all fields are set, because the machine prepares its reels and materials
        // from them when it goes live.
        o.Unstage();
        return m;
    }

    private static float Blur(BY_SlotMachine m, int reel) => m.materials[reel]!.GetFloat("_Iteration");

    private static Texture? Shown(BY_SlotMachine m, int reel) => m.firstImage[reel]!.SceneObject.GetComponent<RawImage>()!.Texture;

    private void RunToEnd(BY_SlotMachine m)
    {
        m.StartMove();
        // The limit of 400 steps turns a spin that does not end into a failed test with a message.
        Assert.True(Host.StepUntil(() => !m.isCanMove, 400), "the machine did not end");
    }

    [Fact]
    public void The_result_counts_symbols_from_1_and_a_refused_list_keeps_the_result_but_takes_the_effect_choice()
    {
        var m = Machine([3f, 3.5f, 4f]);
        // Scripts count symbols from 1 and the machine stores indexes from 0, so [2, 5, 1] becomes
        // [1, 4, 0].
        m.SureEndImage([2, 5, 1], true);
        Assert.Equal([1, 4, 0], m.endImage);
        Assert.True(m.isShowEff);

        bool show = true;
        // The four lists are too short, too long, below the first symbol and above the sixth.
        foreach (var bad in new[] { new[] { 1, 2 }, [1, 2, 3, 4], [0, 1, 1], [1, 7, 1] })
        {
            // Flipped in each round, so the flag checked below must come from the refused call
            // itself and cannot be left over from the one before.
            show = !show;
            m.SureEndImage(bad, show);
            Assert.Equal([1, 4, 0], m.endImage);
            Assert.Equal(show, m.isShowEff);
        }
        Assert.Equal(4, Capture.Texts(LogLevel.Error).Count(t => t.Contains("SureEndImage")));
    }

    [Fact]
    public void The_blur_grows_with_the_spin_up()
    {
        var m = Machine([3f, 3.5f, 4f]);
        Assert.Equal(1f, Blur(m, 0));
        m.StartMove();
        // One second is half of the 2 s spin-up, and 0.5 squared gives the rate 0.25. The level 1
        // + 9 * 0.25 = 3.25 reaches the material as the whole number 3.
        Host.Step(20, Dt); // 1 s: rate 0.25, level 1 + 2.25
        Assert.Equal(3f, Blur(m, 0));
        // Now 2.5 s have passed, more than the spin-up takes, so the rate is 1 and the level is 1
        // + 9 = 10.
        Host.Step(30, Dt); // full speed
        Assert.Equal(10f, Blur(m, 2));
    }

    [Fact]
    public void At_the_end_every_reel_shows_its_result_the_effects_appear_and_the_callback_runs_once_and_is_released()
    {
        var m = Machine([3f, 3.5f, 4f]);
        m.SureEndImage([2, 5, 1], true);
        Lua.DoString("ends = 0");
        m.allOverCb = (global::Lua.LuaFunction)Lua.DoString("return function() ends = ends + 1 end")[0]!;
        // Kept apart because the machine clears its own field at the end. This reference is then
        // used to check that the Lua function was released as well.
        var cb = m.allOverCb;
        RunToEnd(m);

        // One stop sound per reel, as the reels settle one after the other.
        Assert.Equal(Enumerable.Repeat("slotMachine_rocker", 3), _sounds);
        for (int i = 0; i < 3; i++)
        {
            Assert.Same(_sprites[m.endImage[i]].Texture, Shown(m, i));
            Assert.Equal(m.stopMoveDistance[i], m.moveImage[i]!.Transform.LocalPosition.Y, 3);
            Assert.Equal(1f, Blur(m, i));
            // The reel is hidden where its win effect takes over.
            Assert.False(m.moveImage[i]!.ActiveSelf);
            Assert.True(_places[i].SceneObject.ActiveSelf);
            // The effect is a copy of the template for the symbol shown, so the suffix that
            // copying adds to the name is removed before comparing.
            Assert.Equal("Win" + m.endImage[i], _places[i].GetChild(0).SceneObject.Name.Replace("(Clone)", "").Trim());
        }
        Assert.Equal(1.0, Eval("ends"));
        Assert.Null(m.allOverCb);
        Assert.True(global::Lua.LuaRef.IsNil(cb));

        m.StartMove(); // a second start settles at once and calls nothing
        Host.Step(2, Dt);
        Assert.Equal(1.0, Eval("ends"));
    }

    [Fact]
    public void When_the_third_reel_settles_first_the_others_land_on_their_results_without_their_sound()
    {
        // The third reel is due at 2.5 and the others at 5, so the machine ends while those two
        // still spin. They must be put on their results at that moment, and only the third reel
        // plays its sound.
        var m = Machine([5f, 5f, 2.5f]);
        m.SureEndImage([3, 4, 6], false);
        RunToEnd(m);

        Assert.Single(_sounds);
        for (int i = 0; i < 3; i++)
        {
            Assert.Same(_sprites[m.endImage[i]].Texture, Shown(m, i));
            Assert.Equal(m.stopMoveDistance[i], m.moveImage[i]!.Transform.LocalPosition.Y, 3);
            Assert.True(m.moveImage[i]!.ActiveSelf); // no effects asked for
            Assert.Equal(0, _places[i].ChildCount);
        }
    }

    [Fact]
    public void Zero_spin_up_and_stop_times_end_on_finite_positions()
    {
        // With both times 0, dividing elapsed time by duration would give 0 / 0, which is NaN. A
        // NaN in a position would spread through later sums, so reels and strips are both checked.
        var m = Machine([0f, 0f, 0f], startTime: 0f, stopNeedTime: 0f);
        m.SureEndImage([1, 2, 3], false);
        RunToEnd(m);
        Assert.All(m.moveImage, r => Assert.True(float.IsFinite(r!.Transform.LocalPosition.Y)));
        Assert.All(m.firstImage, s => Assert.True(float.IsFinite(s!.LocalPosition.Y)));
    }
}
