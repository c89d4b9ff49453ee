/*
 * Tests a paged slider, three particle scalers and an animation event relay on a host that is
 * stepped by hand. The Slider helper builds a slider whose scroll view and scrollbar only hold a
 * value, so a test plays the finger by writing the view's position and then reads what the slider
 * wrote back. Components that need their settings at wake-up are built on staged objects and
 * unstaged once complete. The scaler test also rests on BPL_Tool.mScaleFactor, a static value it
 * resets before any scaler wakes.
 */
using System.Numerics;
using BPL;
using Engine;
using Engine.UI;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Modules;

/// <summary>The paged slider, the particle scalers and the animation event relay.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class SliderAndScalerTests : ScriptHostFixture
{
    /// <summary>A scroll view that only keeps its position, as a finger would leave it.</summary>
    private sealed class FakeScrollView : Component, IHorizontalScrollView
    {
        public float HorizontalNormalizedPosition { get; set; }
    }

    private sealed class FakeScrollbar : IScrollbarValue
    {
        public float Value { get; set; }
    }

    private (BPL_SliderControl Slider, FakeScrollView View, FakeScrollbar Bar) Slider(int pages, float smooth = 0.1f)
    {
        // Staged until the pages, the content link and the scrollbar are in place, so the slider
        // is complete when Unstage lets it wake.
        var o = new SceneObject("Slider", withRectTransform: true, staged: true);
        var view = o.AddComponent<FakeScrollView>();
        var content = new SceneObject("Content", withRectTransform: true);
        content.Transform.SetParent(o.Transform, false);
        for (int i = 0; i < pages; i++) new SceneObject("Page" + i).Transform.SetParent(content.Transform, false);
        var slider = o.AddComponent<BPL_SliderControl>();
        slider.content = content.Transform;
        slider.scrollSmooth = smooth;
        var bar = new FakeScrollbar();
        slider.scrollbar = bar;
        o.Unstage();
        Host.Step();
        return (slider, view, bar);
    }

    /// <summary>
    /// Page i sits at i / (pages - 1): four pages give 0, 1/3, 2/3 and 1. A single page would
    /// divide by zero and has to sit at 0, and no pages give an empty array.
    /// </summary>
    [Theory]
    [InlineData(4, new[] { 0f, 1f / 3f, 2f / 3f, 1f })]
    [InlineData(2, new[] { 0f, 1f })]
    [InlineData(1, new[] { 0f })]
    [InlineData(0, new float[0])]
    public void Pages_sit_evenly_from_0_to_1(int pages, float[] positions)
    {
        var (slider, _, _) = Slider(pages);
        Assert.Equal(positions, slider.pageArray);
        Assert.Equal(pages, slider.GetTotalPages());
    }

    /// <summary>
    /// With four pages, a drag of 0.08 either way stays and one of 0.15 or 0.20 turns the page.
    /// Nearness is not the rule: 0.45 is still closer to page 1 (0.333) than to page 2 (0.667), yet
    /// it moves on. A full sweep from 0 to 1 gains one page only, and pulls beyond either end stay
    /// on the end page.
    /// </summary>
    [Theory]
    [InlineData(1, 0.30f, 0.38f, 1)]
    [InlineData(1, 0.30f, 0.45f, 2)]
    [InlineData(1, 0.30f, 0.22f, 1)]
    [InlineData(1, 0.30f, 0.10f, 0)]
    [InlineData(0, 0.00f, 1.00f, 1)]
    [InlineData(3, 1.00f, 1.20f, 3)]
    [InlineData(0, 0.00f, -0.3f, 0)]
    public void A_drag_moves_at_most_one_page_past_the_threshold(int from, float begin, float end, int page)
    {
        var (slider, view, _) = Slider(4);
        slider.SetCurrentPageIndex(from);
        view.HorizontalNormalizedPosition = begin;
        // The event data is null, so the slider has to take the drag's start and end from the
        // view's position.
        slider.OnBeginDrag(null!);
        view.HorizontalNormalizedPosition = end;
        slider.OnEndDrag(null!);
        Assert.Equal(page, slider.GetCurrentPageIndex());
        Assert.Equal(slider.pageArray[page], slider.targetPagePosition);
    }

    [Fact]
    public void The_view_glides_to_its_page_with_the_scrollbar_a_step_ahead_and_a_long_frame_jumps()
    {
        var (slider, view, bar) = Slider(4);
        slider.ToLeft();
        Assert.Equal(0, slider.currentPage);
        slider.ToRight();
        Assert.Equal(1f / 3f, slider.targetPagePosition, 6);
        Host.Step(1, 1f / 60f);
        // One frame covers k = 8/60, about 0.133, of the way left. The view goes from 0 towards
        // 1/3 and reaches 0.0444; the scrollbar gets a second such step from there and reaches
        // about 0.0830.
        float k = 8f / 60f;
        Assert.Equal(k / 3f, view.HorizontalNormalizedPosition, 5);
        Assert.Equal(k / 3f + (1f / 3f - k / 3f) * k, bar.Value, 5);
        slider.SetCurrentPageIndex(3);
        slider.ToRight();
        Assert.Equal(3, slider.currentPage);
        // At the same rate 0.125 s gives 8 * 0.125 = 1, the whole distance, so the view lands
        // exactly on the last page.
        Host.Step(1, 0.125f);
        Assert.Equal(1f, view.HorizontalNormalizedPosition, 6);
        // During a drag the finger owns the view: even a frame long enough to jump leaves it at
        // 0.7, and the scrollbar copies that position.
        slider.OnBeginDrag(null!);
        view.HorizontalNormalizedPosition = 0.7f;
        Host.Step(1, 0.125f);
        Assert.Equal(0.7f, bar.Value, 6);
        Assert.Equal(0.7f, view.HorizontalNormalizedPosition, 6);
    }

    [Fact]
    public void Page_indices_are_clamped_and_a_slider_without_pages_keeps_its_target()
    {
        var (slider, _, _) = Slider(4);
        slider.SetCurrentPageIndex(9);
        Assert.Equal((3, 1f), (slider.currentPage, slider.targetPagePosition));
        slider.SetCurrentPageIndex(-2);
        Assert.Equal((0, 0f), (slider.currentPage, slider.targetPagePosition));

        var (empty, view, _) = Slider(0);
        // A target that no page could produce shows any write: drags, arrows and a page index must
        // all leave 0.4 alone when there are no pages.
        empty.targetPagePosition = 0.4f;
        empty.OnBeginDrag(null!);
        view.HorizontalNormalizedPosition = 0.9f;
        empty.OnEndDrag(null!);
        empty.ToLeft();
        empty.ToRight();
        empty.SetCurrentPageIndex(2);
        Assert.Equal((0, 0.4f), (empty.currentPage, empty.targetPagePosition));
    }

    [Fact]
    public void Pages_are_counted_again_when_the_slider_is_enabled()
    {
        var (slider, _, _) = Slider(2);
        slider.SetCurrentPageIndex(1);
        slider.SceneObject.SetActive(false);
        // The page is added while the slider is inactive. The new count is read straight after
        // activation, with no step between, and the current page survives the recount.
        new SceneObject("Page2").Transform.SetParent(slider.content, false);
        slider.SceneObject.SetActive(true);
        Assert.Equal(3, slider.pageCount);
        Assert.Equal(1, slider.currentPage);
    }

    /// <summary>
    /// The factor is the screen's aspect over 16:9, capped at 1. 1440 by 1080 gives 1.333 / 1.778 =
    /// 0.75, while 2560 by 1080 is wider than 16:9 and stays at 1.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1440, 1080, 0.75f)]
    [InlineData(2560, 1080, 1f)]
    public void Particle_scalers_shrink_their_systems_once_on_narrow_screens(int width, int height, float factor)
    {
        Screen.ReportSize(width, height);
        // A negative value means not computed yet; without this reset a factor kept from an
        // earlier screen size would be used.
        BPL_Tool.mScaleFactor = -1f;
        SceneObject Effect<T>() where T : Component, new()
        {
            var o = new SceneObject("Fx", staged: true);
            o.AddComponent<ParticleSystem>();
            o.Transform.LocalScale = new Vector3(2f);
            var hidden = new SceneObject("Hidden");
            hidden.Transform.SetParent(o.Transform, false);
            hidden.AddComponent<ParticleSystem>();
            hidden.SetActive(false);
            // The scaler goes on last, after both particle systems, so the root's and the inactive
            // child's are there when it wakes.
            o.AddComponent<T>();
            o.Unstage();
            return o;
        }
        var bpl = Effect<BPL_UIParticleScale>();
        var elf = Effect<Elf_UIParticleScale>();
        Host.Step();
        foreach (var o in new[] { bpl, elf })
        {
            // Each transform is multiplied on its own: at factor 0.75 the root goes from 2 to 1.5
            // and the child from 1 to 0.75, although the child is inactive.
            Assert.Equal(new Vector3(2f * factor), o.Transform.LocalScale);
            Assert.Equal(new Vector3(factor), o.Transform.GetChild(0).LocalScale);
        }
        var target = new SceneObject("Target");
        var ani = new SceneObject("Ani", staged: true).AddComponent<BPL_UIParticleAniScale>();
        // This scaler writes val times the factor to the transform in p, not to its own object, so
        // both fields are set before it wakes.
        ani.p = target.Transform;
        ani.val = new Vector3(3f);
        ani.SceneObject.Unstage();
        Host.Step();
        Assert.Equal(new Vector3(3f * factor), target.Transform.LocalScale);

        // A square screen would give 0.5625, but the systems were already scaled and must keep
        // their size.
        Screen.ReportSize(800, 800);
        Host.Step();
        Assert.Equal(new Vector3(2f * factor), bpl.Transform.LocalScale);

    }

    [Fact]
    public void Animation_events_reach_the_stored_function_which_is_released_when_replaced_or_destroyed()
    {
        var o = new SceneObject("Elf");
        var relay = o.AddComponent<Elf_AnimatorEventHandle>();
        // An event that comes before a function is stored has to pass without an error and leave
        // no trace in the list.
        o.CallMethod("HandleEvent", "early");
        Lua.DoString("got = {}");
        var first = (global::Lua.LuaFunction)Lua.DoString("return function(e) got[#got + 1] = 'a:' .. e end")[0]!;
        relay.SetHandleEventFun(first);
        o.CallMethod("HandleEvent", "hit");
        var second = (global::Lua.LuaFunction)Lua.DoString("return function(e) got[#got + 1] = 'b:' .. e end")[0]!;
        relay.SetHandleEventFun(second);
        // Storing a new function must let go of the Lua reference to the old one, or each
        // replacement would leak one.
        Assert.True(global::Lua.LuaRef.IsNil(first));
        o.CallMethod("HandleEvent", "end");
        Assert.Equal("a:hit b:end", Eval("table.concat(got, ' ')"));
        EngineObject.Destroy(o);
        Host.Step();
        Assert.True(global::Lua.LuaRef.IsNil(second));
    }
}
