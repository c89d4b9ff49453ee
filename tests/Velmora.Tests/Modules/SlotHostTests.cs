/*
 * Tests the slot host's object pool, its preload run and its frame rate counter, together with the
 * shared scale factor and the fade helpers. Until Preload is called the host hands out plain
 * copies; Preload switches pooling on and StopPreload switches it off, which is why several tests
 * open with Preload(null). Preload handles one list entry per frame, so exact step counts are part
 * of what is checked. Host_ is the slot host under test, while Host steps the engine.
 */
using System.Globalization;
using System.Numerics;
using BPL;
using Engine;
using Engine.UI;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Modules;

[Collection(FrameworkCollection.Name)]
public sealed class SlotHostTests : SlotTest
{
    /// <summary>
    /// A template with two children and no Animator. It stays staged, so only the copies made from
    /// it come to life.
    /// </summary>
    private SceneObject Coin()
    {
        var coin = new SceneObject("Coin", staged: true);
        for (int i = 0; i < 2; i++) new SceneObject("Part" + i).Transform.SetParent(coin.Transform, false);
        return coin;
    }

    [Fact]
    public void Returning_nil_is_refused_with_what_was_wrong()
    {
        // Pooling is switched on first, so the refusals are checked with the pool in use.
        // StartsWith is needed because ArgumentNullException adds the parameter name to its
        // message.
        Host_.Preload(null);
        Assert.StartsWith("RemoveObjectToPool needs the object to give back; it got nil",
            Assert.Throws<ArgumentNullException>(() => Host_.RemoveObjectToPool(null!)).Message);
        Assert.StartsWith("RemoveAnimatorObjectToPool needs the object to give back; it got nil",
            Assert.Throws<ArgumentNullException>(() => Host_.RemoveAnimatorObjectToPool(null!)).Message);
    }

    [Fact]
    public void Without_pooling_objects_are_fresh_copies_destroyed_on_return_and_with_it_they_are_parked_as_asked()
    {
        var parent = new SceneObject("Parent");
        // The parent is scaled by 2 to show that a copy gets a local scale of 1 under it, so its
        // size follows the parent.
        parent.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var coin = Coin();
        var fresh = Host_.GetObjectFromPool(coin, parent.Transform)!;
        Assert.Same(parent.Transform, fresh.Transform.Parent);
        Assert.Equal(Vector3.One, fresh.Transform.LocalScale);
        Host_.RemoveObjectToPool(fresh);
        // The copy is gone only after a step, because destruction is not carried out within the
        // call.
        Host.Step();
        Assert.False(fresh.IsAlive());

        Host_.Preload(null);
        var kept = Host_.GetObjectFromPool(coin, parent.Transform)!;
        // With keepParent the object stays active where it is and is only moved 10000 units aside,
        // out of view, which spares a change of parent and of active state.
        Host_.RemoveObjectToPool(kept, keepParent: true);
        Assert.Same(parent.Transform, kept.Transform.Parent);
        Assert.True(kept.ActiveSelf);
        Assert.Equal(new Vector3(10000f, 0f, 0f), kept.Transform.LocalPosition);

        var moved = Host_.GetObjectFromPool(coin, parent.Transform)!;
        // The same instance must come back. Returned without keepParent, it moves under the slot's
        // root and is switched off as well as moved aside.
        Assert.Same(kept, moved);
        Host_.RemoveObjectToPool(moved);
        Assert.Same(Slot.Transform, moved.Transform.Parent);
        Assert.False(moved.ActiveSelf);
        Assert.Equal(new Vector3(10000f, 0f, 0f), moved.Transform.LocalPosition);
        Assert.Same(moved, Host_.GetObjectFromPool(coin, parent.Transform));
    }

    [Fact]
    public void Animator_objects_replay_when_taken_and_give_back_with_root_on_children_and_animator_off()
    {
        Host_.Preload(null);
        var fx = Effect("Burst");
        var taken = Host_.GetAnimatorObjectFromPool(fx, Slot.Transform)!;
        var animator = taken.GetComponent<Animator>()!;
        // An animated object is parked with its root still active: its children are switched off
        // and its animator disabled instead.
        Host_.RemoveAnimatorObjectToPool(taken);
        Assert.True(taken.ActiveSelf);
        Assert.False(animator.Enabled);
        Assert.All(taken.Transform.EnumerateChildren(), c => Assert.False(c.SceneObject.ActiveSelf));
        Assert.Equal(new Vector3(10000f, 0f, 0f), taken.Transform.LocalPosition);
        Assert.Same(taken, Host_.GetAnimatorObjectFromPool(fx, Slot.Transform));
        // Taking it again undoes both and sets the Replay trigger, so the animation starts over
        // rather than going on from where it was parked.
        Assert.True(animator.Enabled && animator.IsTriggerSet("Replay"));
        Assert.All(taken.Transform.EnumerateChildren(), c => Assert.True(c.SceneObject.ActiveSelf));
    }

    [Fact]
    public void Preload_registers_one_entry_per_frame_and_calls_back_one_frame_after_the_last()
    {
        Lua.DoString("done = 0");
        var a = new bpl_PreLoadObject { prefab = Coin(), size = 2 };
        // These are the defaults of a new entry; the second entry turns both around, so that
        // either setting is seen to reach the pool.
        Assert.True(a.hasAnimator);
        Assert.False(a.keepActive);
        var b = new bpl_PreLoadObject { prefab = Effect("Glow"), size = 1, hasAnimator = false, keepActive = true };
        Host_._preLoadList = [a, b];
        Host_.Preload(Function("done = done + 1"));
        // The first entry is registered inside the Preload call. The first step adds the second
        // entry, and the next one runs the callback.
        Assert.Single(Pool._perPrefabPoolOptions);
        var first = Pool._perPrefabPoolOptions[0];
        Assert.Equal((2, true, 1, 0f, true, false), (first.preloadAmount, first.preloadTime, first.preloadFrames, first.preloadDelay, first.hasAnimator, first.keepActive));
        Host.Step();
        Assert.Equal(2, Pool._perPrefabPoolOptions.Count);
        Assert.Equal(0.0, Eval("done"));
        Host.Step();
        Assert.Equal(1.0, Eval("done"));
        // The extra steps show that the callback runs once and is not repeated on later frames.
        Host.Step(4);
        Assert.Equal(1.0, Eval("done"));
        Assert.Equal(2, first.totalCount);
        // The entry asked for keepActive, so its parked copy must still be active.
        var glow = Pool._perPrefabPoolOptions[1]._despawned.Single().SceneObject;
        Assert.True(glow.ActiveSelf);
    }

    [Fact]
    public void An_empty_list_calls_back_before_Preload_returns_and_StopPreload_empties_the_pool()
    {
        Lua.DoString("done = 0");
        Host_.Preload(Function("done = done + 1"));
        // No step has run: with nothing to load, the callback fires inside the call, so a caller
        // must be ready for it before Preload returns.
        Assert.Equal(1.0, Eval("done"));
        // This template was not in the preload list; the pool accepts it on demand, here without a
        // parent.
        var taken = Host_.GetObjectFromPool(Coin(), null)!;
        // Stopping also destroys objects that are still out, so references to them must not be
        // used afterwards.
        Host_.StopPreload();
        Host.Step();
        Assert.False(taken.IsAlive());
        Assert.Empty(Pool._perPrefabPoolOptions);
        Assert.False(Host_.UsePool);
    }

    [Fact]
    public void A_second_preload_while_one_runs_warns_and_releases_the_replaced_callback_and_an_entry_without_template_is_skipped()
    {
        // The entry without a prefab uses up the first frame: it logs an error and registers
        // nothing, and the coin is left for a later step. The first run is therefore still going
        // when the second begins.
        Host_._preLoadList = [new bpl_PreLoadObject(), new bpl_PreLoadObject { prefab = Coin(), size = 1 }];
        var first = Function("");
        Host_.Preload(first);
        Assert.Empty(Pool._perPrefabPoolOptions);
        Assert.Contains(Lines(LogLevel.Error), l => l.Contains("Prefab cannot be null"));
        var second = Function("");
        Host_.Preload(second);
        Assert.Contains(Lines(LogLevel.Warning), l => l.Contains("Preload called while a preload is running"));
        // Only the replaced callback loses its Lua reference; the new one must stay alive until
        // its run ends.
        Assert.True(global::Lua.LuaRef.IsNil(first));
        Assert.False(global::Lua.LuaRef.IsNil(second));
        Host.Step(4);
        // Both runs go through the list: the second pool of the template is refused by the spawn pool.
        Assert.Single(Pool._prefabPools);
        Assert.Contains(Lines(LogLevel.Warning), l => l.Contains("already has a PrefabPool"));
    }

    /// <summary>
    /// The empty name is the invariant culture, while id-ID writes a decimal comma. The text must
    /// be the same in both.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("id-ID")]
    public void The_counter_shows_the_frame_rate_in_whole_numbers_and_skips_a_zero_frame_time(string culture)
    {
        // The current culture belongs to the thread, so finally puts it back even when an
        // assertion fails; otherwise later tests could format numbers differently.
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try
        {
            var text = new SceneObject("Fps", withRectTransform: true).AddComponent<Text>();
            // Starts inactive, so that switching showFps on is seen to activate the label.
            text.SceneObject.SetActive(false);
            Host_.fpsText = text;
            Host_.showFps = true;
            Assert.True(text.SceneObject.ActiveSelf);
            Host.Step(1, 1f / 60f);
            Assert.Equal("FPS:60", text.Content);
            // A frame of 1/45.4 s is 45.4 frames per second and shows as 45. The zero frame after
            // it has no rate, since 1 / 0 is undefined, and leaves the text as it was.
            Host.Step(1, 1f / 45.4f);
            Assert.Equal("FPS:45", text.Content);
            Host.Step(1, 0f);
            Assert.Equal("FPS:45", text.Content);
            Host_.showFps = false;
            Assert.False(text.SceneObject.ActiveSelf);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void The_scale_factor_follows_the_first_screen_below_16_by_9_and_keeps_its_value()
    {
        // 1440 / 1080 is 1.333, and over 16:9 that makes 0.75. The first call stores this, so the
        // wider screen set next does not change the answer.
        Host.SetScreenSize(1440, 1080);
        Assert.Equal(0.75f, BPL_Tool.GetScaleFactor(), 5);
        Host.SetScreenSize(1920, 1080);
        Assert.Equal(0.75f, BPL_Tool.GetScaleFactor(), 5);
        // A negative value makes the next call compute again, now for 1920 by 1080, which is
        // exactly 16:9 and gives 1.
        BPL_Tool.mScaleFactor = -1f;
        Assert.Equal(1f, BPL_Tool.GetScaleFactor());
    }

    [Fact]
    public void The_fade_helpers_reach_enabled_graphics_below_and_each_renderers_own_material()
    {
        var panel = new SceneObject("Panel", withRectTransform: true);
        var own = panel.AddComponent<Image>();
        var child = new SceneObject("Child", withRectTransform: true).AddComponent<Image>();
        child.Transform.SetParent(panel.Transform, false);
        var off = new SceneObject("Off", withRectTransform: true).AddComponent<Image>();
        off.Transform.SetParent(panel.Transform, false);
        off.Enabled = false;
        NativeFunc.CrossFadeAlpha(panel.Transform, 0.25f, 0.5f);
        // Twelve steps of 0.05 s make 0.6 s, enough for a fade of 0.5 s. The time scale is 0, so
        // the fade must run on unscaled time. The disabled image keeps its alpha of 1.
        Host.Step(12, 0.05f, timeScale: 0f);
        Assert.Equal((0.25f, 0.25f, 1f), (own.FadeColor.A, child.FadeColor.A, off.FadeColor.A));
        NativeFunc.CrossFadeColor(child.Transform, Color.Red, 0f, true, true);
        Host.Step();
        Assert.Equal(Color.Red, child.FadeColor);

        var shared = new Material("fx/additive");
        shared.SetColor("_TintColor", new Color(1f, 1f, 1f, 1f));
        var sparks = new SceneObject("Sparks");
        var a = sparks.AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        NativeFunc.ParticleCrossFadeAlpha(sparks.Transform, 0f, 0.5f);
        Host.Step(12, 0.05f, timeScale: 1f);
        // The fade changes the renderer's own material. The shared one must keep its alpha of 1,
        // or every renderer using it would fade along.
        Assert.Equal(0f, a.Material!.GetColor("_TintColor").A, 3);
        Assert.Equal(1f, shared.GetColor("_TintColor").A);
    }
}
