/*
 * Checks what the win display does with landed icons: which cells get effects, when cues and
 * callbacks come, and how random symbols and blur are applied. Tests of winning lines fill
 * _itemResult by hand instead of spinning, and give the lines as rows counted from 1.
 * ShowAllEffect places the effects within the call, while ShowEffect and ShowMajorEffect run as
 * the host is stepped and can call a Lua function. ClearEffect takes the icon effects away between
 * displays.
 */
using System.Numerics;
using Engine;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Modules;

[Collection(FrameworkCollection.Name)]
public sealed class SlotWinTests : SlotTest
{
    public SlotWinTests() => Host_.Preload(null);

    /// <summary>Puts icons on the cells as a landing would.</summary>
    private void Land(Func<int, int, int> icon)
    {
        // Icons count from 0 like the textures, so 0 is the wheel here, where a server result
        // would say 1.
        for (int c = 0; c < 5; c++) for (int r = 0; r < Rows[c]; r++) Graphic._itemResult[c][r] = icon(c, r);
    }

    /// <summary>
    /// The name is cut at the first bracket, so a suffix such as "(Clone)" does not spoil the
    /// comparison.
    /// </summary>
    private string EffectAt(int c, int r) => Graphic._itemEffectList[c][r] is { } fx ? fx.Name.Split('(')[0].Trim() : "-";

    /// <summary>
    /// Visibility is read from the children, not from the root. An effect without children would
    /// count as shown, but the templates have two.
    /// </summary>
    private static bool Shown(SceneObject? fx) => fx is not null && fx.Transform.EnumerateChildren().All(t => t.SceneObject.ActiveSelf);

    // Line [1, 2, 2, 2, 1] runs over rows 0, 1, 1, 1, 0.
    private void LandLine(int i0, int i1, int i2, int i3, int i4) =>
        Land((c, r) => (c, r) switch { (0, 0) => i0, (1, 1) => i1, (2, 1) => i2, (3, 1) => i3, (4, 0) => i4, _ => 2 });

    [Fact]
    public void A_run_from_column_0_lights_with_wild_icons_and_the_rest_of_the_line_gets_the_leftover_effect()
    {
        // Icon 0 stands in for 3, so columns 0 to 2 form the run and the 5 ends it. Column 4 holds
        // a 3 again but lies past the break, so it gets Icon6 too, the template that follows those
        // of the six symbols.
        LandLine(3, 0, 3, 5, 3);
        Graphic._showResult = [[1, 2, 2, 2, 1]];
        Graphic.ShowAllEffect(false);
        Assert.Equal(["Icon3", "Icon0", "Icon3", "Icon6", "Icon6"], [EffectAt(0, 0), EffectAt(1, 1), EffectAt(2, 1), EffectAt(3, 1), EffectAt(4, 0)]);
        Assert.Single(Line._lineList);
        // The leftover effect exists but is parked off the grid, while an effect in the run sits
        // on its cell.
        Assert.Equal(new Vector3(10000f, 0f, 0f), Graphic._itemEffectList[3][1]!.Transform.LocalPosition);
        Assert.Equal(Layout.GetLinePosition(2, 1), Graphic._itemEffectList[2][1]!.Transform.LocalPosition);
        Assert.Equal(["LineShow"], Cues);
        Assert.Single(Line._particlesList);
        Assert.Equal(7f, Line._speed);

        Graphic.HideAllEffect();
        Graphic.ShowEffectOneByOne([1, 2, 2, 2, 1], 0);
        Assert.Equal([true, true, true, false, false],
            new[] { (0, 0), (1, 1), (2, 1), (3, 1), (4, 0) }.Select(p => Shown(Graphic._itemEffectList[p.Item1][p.Item2])).ToArray());
    }

    [Fact]
    public void With_icon_0_in_column_0_only_further_0_icons_continue_and_a_shared_cell_keeps_the_first_lines_effect()
    {
        // A leading 0 does not take on the icon after it, so the run is 0, 0 and the first 4 ends
        // it.
        LandLine(0, 0, 4, 4, 4);
        // The same line is given twice: its cells still hold five effects in all, but the payline
        // is drawn twice.
        Graphic._showResult = [[1, 2, 2, 2, 1], [1, 2, 2, 2, 1]];
        Graphic.ShowAllEffect(false);
        Assert.Equal(["Icon0", "Icon0", "Icon6", "Icon6", "Icon6"], [EffectAt(0, 0), EffectAt(1, 1), EffectAt(2, 1), EffectAt(3, 1), EffectAt(4, 0)]);
        Assert.Equal(5, Graphic._itemEffectList.Sum(col => col.Count(fx => fx is not null)));
        Assert.Equal(2, Line._lineList.Count);
    }

    [Fact]
    public void A_cell_under_a_wheel_lock_counts_as_icon_0_and_its_symbol_is_not_the_wheel()
    {
        Land((c, r) => c == 2 && r == 1 ? 0 : 3);
        Graphic.ShowWheelLockEffect();
        Assert.NotNull(Graphic._wheelLockEffectList[2][1]);
        Assert.Equal(["WheelLock"], Cues);
        // The 0 sent to the locked cell is not kept. The cell is then set to 5, which would end
        // the run at column 2, so the full run of five can only come from the lock counting as
        // icon 0.
        Graphic.SetFinalTexture(2, [3, 0, 3, 3]);
        Assert.NotEqual(0, Graphic._itemResult[2][1]);
        Graphic._itemResult[2][1] = 5;
        Graphic._showResult = [[1, 2, 2, 2, 1]];
        Graphic.ShowAllEffect(false);
        Assert.Equal(["Icon3", "Icon3", "Icon0", "Icon3", "Icon3"], [EffectAt(0, 0), EffectAt(1, 1), EffectAt(2, 1), EffectAt(3, 1), EffectAt(4, 0)]);
    }

    [Fact]
    public void A_symbol_without_an_effect_template_is_skipped_with_a_warning_and_later_displays_still_run()
    {
        Graphic._itemEffectPrefab[3] = null;
        LandLine(3, 3, 3, 2, 2);
        Graphic._showResult = [[1, 2, 2, 2, 1]];
        Lua.DoString("calls = 0");
        Graphic.ShowEffect(Function("calls = calls + 1"));
        Host.StepSeconds(1.6f, 0.05f);
        Assert.Contains(Lines(LogLevel.Warning), l => l.Contains("no icon 3 effect template for cell (0, 0)"));
        Assert.Equal(1.0, Eval("calls"));
        Assert.Equal("Icon6", EffectAt(3, 1));
        Graphic.ClearEffect();
        Assert.Equal(0, Graphic._itemEffectList.Sum(col => col.Count(fx => fx is not null)));
        // Adding 10 instead of 1 tells the two callbacks apart: a total of 11 means that each ran
        // once.
        Graphic.ShowMajorEffect(Function("calls = calls + 10"));
        Host.StepSeconds(1.6f, 0.05f);
        Assert.Equal(11.0, Eval("calls"));
    }

    [Fact]
    public void Without_winning_lines_the_cells_dim_the_callback_comes_after_delay_and_step_and_the_cycle_idles()
    {
        Land((c, r) => 2);
        Lua.DoString("calls = 0");
        Graphic.ShowEffect(Function("calls = calls + 1"));
        // The callback is due at 1.5 s, the delay of 0.5 plus one step of 1. So 1.4 s falls just
        // short of it, and the next 0.2 s crosses it.
        Host.StepSeconds(1.4f, 0.05f);
        Assert.Equal(0.0, Eval("calls"));
        Assert.Equal(BPL_ItemRoller.colorGrey, Roller._finalCellDic[0][1]!.SceneObject.GetComponent<Engine.UI.Graphic>()!.Color);
        Host.StepSeconds(0.2f, 0.05f);
        Assert.Equal(1.0, Eval("calls"));
        Host.Step(20, 0.05f);
        Assert.Equal(1.0, Eval("calls"));
        Assert.True(Graphic._showEffectFlag);
    }

    [Fact]
    public void After_a_wheel_lock_display_another_display_waits_for_ClearEffect_and_its_callback_is_released()
    {
        Land((c, r) => c == 1 && r == 0 ? 0 : 2);
        Graphic.ShowWheelLockEffect(Function(""));
        Host.StepSeconds(2f, 0.05f);
        Assert.NotNull(Graphic._wheelLockEffectList[1][0]);
        // A refused display still takes over its callback: the reference is nil as soon as
        // ShowEffect returns, and no LineShow cue follows, although 2 s is well past the delay.
        var ignored = Function("");
        Graphic.ShowEffect(ignored);
        Assert.True(global::Lua.LuaRef.IsNil(ignored));
        Host.StepSeconds(2f, 0.05f);
        Assert.DoesNotContain("LineShow", Cues);
        // ClearEffect opens the way for the next display but keeps the wheel locks, as the last
        // assertion shows.
        Graphic.ClearEffect();
        Graphic.ShowEffect(null);
        Host.StepSeconds(1f, 0.05f);
        Assert.Contains("LineShow", Cues);
        Assert.NotNull(Graphic._wheelLockEffectList[1][0]);
    }

    [Fact]
    public void A_non_positive_step_finishes_the_particle_run_at_once()
    {
        // Dividing 7 by a step of 0 would give an infinite speed, so the speed must stay finite.
        // One frame ends the run and leaves the particle where it was.
        Graphic._showTimeDelta = 0f;
        LandLine(3, 3, 3, 3, 3);
        Graphic._showResult = [[1, 2, 2, 2, 1]];
        Graphic.ShowAllEffect(false);
        var spark = Line._particlesList.Single();
        var before = spark.LocalPosition;
        Host.Step(1, 0.05f);
        Assert.False(Line._showParticles);
        Assert.True(float.IsFinite(Line._speed));
        Assert.Equal(before, spark.LocalPosition);
    }

    [Fact]
    public void Stored_lines_are_checked_and_a_list_that_does_not_fit_is_refused()
    {
        Graphic.SetResultList([[1, 2, 2, 2, 1]]);
        // Column 4 has only three rows, so row 4 does not fit, and the next list lacks two
        // columns. Both refusals log a warning and keep the line stored first.
        Graphic.SetResultList([[1, 2, 2, 2, 4]]);
        Graphic.SetResultList([[1, 2, 2]]);
        Assert.Equal([[1, 2, 2, 2, 1]], Graphic._showResult);
        Assert.Equal(2, Lines(LogLevel.Warning).Count(l => l.StartsWith("BPL_ItemGraphic.SetResultList", StringComparison.Ordinal)));
    }

    [Fact]
    public void Random_symbols_never_put_the_wheel_on_the_outer_reels_and_a_wheel_on_Final_draws_last()
    {
        bool sawWheelOnTop = false;
        for (int i = 0; i < 60; i++)
        {
            Graphic.RandomSetAll();
            for (int r = 0; r < 3; r++)
            {
                Assert.NotEqual(0, CellSymbol(0, r));
                Assert.NotEqual(0, CellSymbol(4, r));
            }
            var final = Roller._colFinalList[2];
            // Child 0 is the row above the window, so the visible cells are children 1 to 4. One
            // sighting of a wheel drawn last is enough, whereas the outer reels are checked after
            // every refill.
            for (int r = 1; r <= 4; r++)
            {
                var row = BPL_ItemLayout.GetChild(final, r)!;
                if (CellSymbol(2, r - 1) == 0 && row.SiblingIndex == final.ChildCount - 1) sawWheelOnTop = true;
            }
        }
        Assert.True(sawWheelOnTop);
    }

    /// <summary>
    /// Progress is clamped to 0..1, and the value is 1 + 8 * t without its fraction: 0.99 gives
    /// 8.92 and so 8, and 2 counts as 1 and gives 9.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 5f)]
    [InlineData(0.99f, 8f)]
    [InlineData(2f, 9f)]
    [InlineData(-1f, 1f)]
    public void Blur_runs_from_1_to_the_strength_in_whole_steps(float t, float expected)
    {
        Graphic.SetColBlur(1, t);
        Assert.Equal(expected, Materials[1].GetFloat("_Iteration"));
    }

    [Fact]
    public void Turning_blur_off_takes_the_reel_material_off_every_image_and_leaves_the_material_alone()
    {
        var image = Roller._finalCellDic[3][2]!.SceneObject.GetComponent<Engine.UI.RawImage>()!;
        Assert.Same(Materials[3], image.Material);
        Graphic.UseBlurEffect = false;
        Assert.Null(image.Material);
        // Full progress would give 9; with blur off the call leaves the material at 1.
        Graphic.SetColBlur(3, 1f);
        Assert.Equal(1f, Materials[3].GetFloat("_Iteration"));
    }
}
