/*
 * Drives the reels through spins in fixed frames and checks loop counts, landing positions, stop
 * calls, refused results and cues. A spin goes from BeginRoll to SetFinal, which takes 18 symbols,
 * winning rows and wheel codes, and then through host steps or stop calls until the RollFinish
 * callback raises RollFinished. Run wraps that sequence and measures column 0, and AssertLanded
 * compares the visible cells with the result. Server symbols count from 1 and textures from 0, so
 * symbol 1 is the wheel.
 */
using System.Numerics;
using Engine;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Modules;

[Collection(FrameworkCollection.Name)]
public sealed class SlotReelTests : SlotTest
{
    /// <summary>
    /// At the fixture's speed of 2 a frame advances the first loop by 2 * 0.01 = 0.02, so that loop
    /// takes 50 frames.
    /// </summary>
    private const float Dt = 0.01f;

    /// <summary>
    /// Values run from 2 to 6, so this result holds no wheel.
    /// </summary>
    private static int[] Plain => Result((c, r) => 2 + (c + r) % 5);

    /// <summary>A spin observed frame by frame on column 0.</summary>
    private sealed record Spin(int Loops, int ColStopAtLoop, int FramesFromStopToFinish, float LowestFinalY);

    /// <summary>Runs a spin, handing the result over after <paramref name="resultFrame"/> frames, until RollFinish.</summary>
    private Spin Run(int[] result, int resultFrame, int[]? wheel = null)
    {
        Roller.BeginRoll();
        int loops = 0, colStopAt = -1, stoppedFrame = -1, frame = 0;
        float lowest = float.MaxValue;
        // The frame limit turns a spin that does not finish into a failed assertion below instead
        // of an endless loop.
        while (RollFinished == 0 && frame < 5000)
        {
            if (frame == resultFrame) Roller.SetFinal(result, [], wheel ?? []);
            float before = Roller._interpolation[0];
            bool wasFinished = Roller._rollFinish[0];
            int stops = Cues.Count(c => c == "ColStop");
            Host.Step(1, Dt);
            frame++;
            // Progress falls when one loop wraps into the next. The last loop ends by setting the
            // finish flag instead, so that frame counts too, and wasFinished keeps later frames
            // out.
            if (!wasFinished && (Roller._interpolation[0] < before || Roller._rollFinish[0])) loops++;
            if (colStopAt < 0 && Cues.Count(c => c == "ColStop") > stops) colStopAt = loops;
            // In a spin of six loops, five completed ones mean that the landing loop is running,
            // so the minimum catches how far the Final strip dips below its rest position of 0.
            if (loops >= 5) lowest = MathF.Min(lowest, Roller._colFinalList[0].LocalPosition.Y);
            if (stoppedFrame < 0 && Roller._rollFinish.All(f => f)) stoppedFrame = frame;
        }
        Assert.Equal(1, RollFinished);
        return new Spin(loops, colStopAt, frame - stoppedFrame, lowest);
    }

    private void AssertLanded(int[] result)
    {
        // k walks the flat result in the order Result builds it: column by column, top row first.
        int k = 0;
        for (int c = 0; c < 5; c++)
        {
            Assert.Equal(0f, Roller._colFinalList[c].LocalPosition.Y, 3);
            for (int r = 0; r < Rows[c]; r++) Assert.Equal(result[k++] - 1, CellSymbol(c, r));
        }
    }

    [Fact]
    public void The_grid_the_strips_and_the_edge_points_follow_the_spacing()
    {
        // Columns are 200 apart around x 0 and rows 150 apart around y 0, so the top row lies at
        // 150 in a three-row column and at 225 in a four-row one.
        Assert.Equal(new Vector3(-400f, 150f, 0f), Layout.GetLinePosition(0, 0));
        Assert.Equal(new Vector3(0f, 225f, 0f), Layout.GetLinePosition(2, 0));
        Assert.Equal(new Vector3(200f, -225f, 0f), Layout.GetLinePosition(3, 3));
        Assert.Equal(new Vector3(-480f, 0f, 0f), Layout.GetLineEdgePosition(-1, 1));
        Assert.Equal(new Vector3(480f, -150f, 0f), Layout.GetLineEdgePosition(2, 2));
        Assert.Equal(new Vector3(-200f, 0f, 0f), Roller._colList[1].LocalPosition);
        var temp = Roller._colTempList[1];
        var final = Roller._colFinalList[1];
        Assert.Equal(new Vector3(0f, 225f, 0f), BPL_ItemLayout.GetChild(temp, 0)!.LocalPosition);
        // The Final strip has an extra row above the window, at 225 + 150 = 375, so its child 1
        // lines up with layout row 0.
        Assert.Equal(new Vector3(0f, 375f, 0f), BPL_ItemLayout.GetChild(final, 0)!.LocalPosition);
        Assert.Equal(Layout.GetLinePosition(1, 0).Y, BPL_ItemLayout.GetChild(final, 1)!.LocalPosition.Y);
        Layout.ResetColPos(1);
        // Four rows of 150 make a travel of 600: Temp goes from 600 to 0 while Final goes from 0
        // to -600.
        Assert.Equal((600f, 0f, -600f, 0f, -600f), (Roller._tempBeginY[1], Roller._tempEndY[1], Roller._deltaY[1], Roller._finalBeginY[1], Roller._finalEndY[1]));
    }

    [Fact]
    public void A_result_during_the_first_loops_gives_six_loops_the_landing_overshoots_and_RollFinish_comes_a_frame_late()
    {
        var spin = Run(Plain, resultFrame: 10);
        Assert.Equal(6, spin.Loops);
        Assert.Equal(5, spin.ColStopAtLoop);
        Assert.Equal(1, spin.FramesFromStopToFinish);
        Assert.True(spin.LowestFinalY < -1f, $"lowest {spin.LowestFinalY}");
        AssertLanded(Plain);
        Assert.Equal(5, Cues.Count(c => c == "ColStop"));
        Host.Step(3, Dt);
        Assert.Equal(1, RollFinished);
    }

    [Fact]
    public void A_result_during_the_fourth_loop_waits_four_loops_and_runs_eight()
    {
        // First loop 50 frames, waiting loops about 17 each: frame 90 is inside the fourth loop.
        var spin = Run(Plain, resultFrame: 90);
        // The four loops waited plus the fixture's count of 4 make 8.
        Assert.Equal(8, spin.Loops);
        AssertLanded(Plain);
    }

    [Fact]
    public void ImmediateStop_cuts_odd_counts_to_three_and_even_ones_to_two_once_per_spin()
    {
        Roller.BeginRoll();
        // The cut keeps parity, and counts of 3 or less stay as they are. The 7 written back later
        // survives the second call, because the cut applies once per spin.
        Roller._rollCount = [7, 6, 3, 2, 1];
        Roller.ImmediateStop();
        Assert.Equal([3, 2, 3, 2, 1], Roller._rollCount);
        Roller._rollCount[0] = 7;
        Roller.ImmediateStop();
        Assert.Equal(7, Roller._rollCount[0]);
    }

    [Fact]
    public void ImmediateStop_in_the_first_loop_leaves_First_at_once_without_a_random_refill()
    {
        Roller.BeginRoll();
        Host.Step(5, Dt);
        // Five frames are a tenth of the first loop, so the change of state has to come from the
        // call itself. The symbols must then survive the end of that loop.
        Roller.ImmediateStop();
        Assert.Equal(BPL_ItemRoller.StateTags.Normal, Roller.GetState(0));
        var before = Enumerable.Range(0, 3).Select(r => CellSymbol(0, r)).ToArray();
        Assert.True(Host.StepUntil(() => Roller._recordNoResultCount[0] == 1, 100));
        Assert.Equal(before, Enumerable.Range(0, 3).Select(r => CellSymbol(0, r)).ToArray());
        Assert.Equal(2, Roller._rollCount[0]);
    }

    /// <summary>
    /// The cases break one rule at a time: 18 symbols, values from 1 to 6, and rows from 1 to the
    /// height of their column, 3 or 4.
    /// </summary>
    public static TheoryData<string, int[], int[]> BadResults => new()
    {
        { "17 symbols", Plain[..17], [] },
        { "a symbol past the textures", Plain.Select((v, i) => i == 4 ? Symbols + 1 : v).ToArray(), [] },
        { "symbol 0", Plain.Select((v, i) => i == 0 ? 0 : v).ToArray(), [] },
        { "row 4 of a three-row column", Plain, [4, 1, 1, 1, 1] },
        { "a negative row", Plain, [1, 1, -1, 1, 1] },
        { "row 5 of a four-row column", Plain, [1, 1, 1, 5, 1] },
    };

    [Theory]
    [MemberData(nameof(BadResults))]
    public void A_result_that_does_not_fit_the_reels_is_refused_whole_and_a_correct_one_can_follow(string what, int[] result1, int[] result2)
    {
        Assert.NotNull(what);
        Roller.BeginRoll();
        // The rows are copied so that a partial write by SetFinal would show in the comparison.
        // Wheel code 1 goes along to prove that it is dropped with the rest.
        var before = Roller._resultList.Select(r => r.ToArray()).ToArray();
        Roller.SetFinal(result1, result2, [1]);
        Assert.Contains(Lines(LogLevel.Error), l => l.StartsWith("BPL_ItemRoller.SetFinal: ", StringComparison.Ordinal));
        Assert.False(Roller._getResult);
        Assert.False(Roller._playWheelEffect);
        Assert.Equal(before, Roller._resultList);

        // A refused result does not count as received, so this one is accepted. The rows are cut
        // into lines of five: twelve numbers give two lines, and the last two numbers are dropped.
        Roller.SetFinal(Plain, [2, 2, 2, 2, 2, 1, 1, 1, 1, 1, 3, 3], []);
        Assert.True(Roller._getResult);
        Assert.DoesNotContain(Lines(LogLevel.Error), l => l == "服务器多次返回结果");
        Assert.Equal(Plain[0] - 1, Roller._resultList[0][0]);
        Assert.Equal([[2, 2, 2, 2, 2], [1, 1, 1, 1, 1]], Graphic._showResult);
    }

    [Fact]
    public void A_second_valid_result_is_refused_and_the_first_stands()
    {
        Roller.BeginRoll();
        Roller.SetFinal(Plain, [], []);
        Roller.SetFinal(Result((c, r) => 1), [], [1]);
        Assert.Contains("服务器多次返回结果", Lines(LogLevel.Error));
        Assert.Equal(Plain[0] - 1, Roller._resultList[0][0]);
        Assert.False(Roller._playWheelEffect);
    }

    /// <summary>
    /// The order of the codes matters: 1, 2 adds loops from column 2 on, fewer of them in free
    /// time, while 2, 1 turns on wheel effects without extra loops.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2, 1 }, false, true, new[] { 0, 0, 0, 0, 0 }, false)]
    [InlineData(new[] { 1, 2 }, true, true, new[] { 0, 0, 2, 6, 7 }, false)]
    [InlineData(new[] { 1, 2 }, false, true, new[] { 0, 0, 5, 15, 16 }, true)]
    [InlineData(new[] { 3, 0 }, false, false, new[] { 0, 0, 0, 0, 0 }, false)]
    public void Wheel_codes_give_wheel_effects_and_suspense_loops(int[] codes, bool free, bool wheel, int[] extra, bool fastRoll)
    {
        Roller._isFreeTime = free;
        Roller.BeginRoll();
        Roller.SetFinal(Plain, [], codes);
        Assert.Equal(wheel, Roller._playWheelEffect);
        Assert.Equal(extra, Roller._extraCountList);
        Assert.Equal(fastRoll, Roller._specialEffectList[3]);
    }

    [Fact]
    public void With_wheel_effects_the_stepwise_stop_stops_two_columns_then_one_then_two()
    {
        Roller.BeginRoll();
        // Before a result is in, the call stops no column.
        Roller.ImmediateStopWithMany();
        Assert.All(Roller._rollFinish, Assert.False);
        var wheels = Result((c, r) => c == 2 && r == 1 ? 1 : 3);
        Roller.SetFinal(wheels, [], [1]);
        Roller.ImmediateStopWithMany();
        Assert.Equal([true, true, false, false, false], Roller._rollFinish);
        Roller.ImmediateStopWithMany();
        Assert.Equal([true, true, true, false, false], Roller._rollFinish);
        Assert.NotNull(Graphic._wheelEffectList[2][1]);
        Assert.Equal(0, RollFinished);
        Roller.ImmediateStopWithMany();
        Assert.All(Roller._rollFinish, Assert.True);
        // RollFinish is raised inside the last stop call, before another frame runs, and the two
        // frames that follow must not raise it again.
        Assert.Equal(1, RollFinished);
        AssertLanded(wheels);
        Host.Step(2, Dt);
        Assert.Equal(1, RollFinished);
    }

    [Fact]
    public void Stop_calls_after_the_reels_landed_by_themselves_neither_stop_them_again_nor_finish_twice()
    {
        Roller.BeginRoll();
        var wheels = Result((c, r) => c == 2 && r == 1 ? 1 : 3);
        Roller.SetFinal(wheels, [], [1]);
        Roller.ImmediateStopWithMany(); // columns 0 and 1
        for (int frame = 0; frame < 5000 && RollFinished == 0; frame++) Host.Step(1, Dt);
        Assert.Equal(1, RollFinished);
        // The positions are copied into an array now; a lazy query would read them only after the
        // stop calls and so compare them with themselves.
        var strips = Roller._colTempList.Select(t => t.LocalPosition).ToArray();

        Roller.ImmediateStopWithMany();
        Roller.ImmediateStopWithMany();
        Host.Step(2, Dt);
        Assert.Equal(1, RollFinished);
        Assert.Equal(strips, Roller._colTempList.Select(t => t.LocalPosition)); // landed reels are left as they landed
        AssertLanded(wheels);
    }

    [Fact]
    public void An_odd_count_is_raised_to_even_so_the_result_lands_in_the_window()
    {
        // A count of 4 gives six loops when the result comes early, so 5 raised to 6 gives eight.
        Roller._recordRollCount = [5, 4, 4, 4, 4];
        var spin = Run(Plain, resultFrame: 10);
        Assert.Contains(Lines(LogLevel.Warning), l => l.Contains("reel 0") && l.Contains("raised to 6"));
        Assert.Equal(8, spin.Loops);
        AssertLanded(Plain);
    }

    [Fact]
    public void A_reel_without_a_positive_speed_stops_on_its_result_at_once()
    {
        // Without speed the reel waits at its start height of 600 until a result arrives. The next
        // frame then lands it while reel 1 is still rolling.
        Roller._recordRollSpeed[2] = 0f;
        Roller.BeginRoll();
        Assert.Contains(Lines(LogLevel.Warning), l => l.Contains("reel 2") && l.Contains("no positive speed"));
        Host.Step(20, Dt);
        Assert.False(Roller._rollFinish[2]);
        Assert.Equal(600f, Roller._colTempList[2].LocalPosition.Y);
        Roller.SetFinal(Plain, [], []);
        Host.Step(1, Dt);
        Assert.True(Roller._rollFinish[2]);
        Assert.False(Roller._rollFinish[1]);
        Assert.True(Host.StepUntil(() => RollFinished == 1, 2000));
        AssertLanded(Plain);
    }

    [Fact]
    public void The_wheel_cue_comes_once_per_reel_holding_the_wheel_in_its_landing_loop_and_blur_follows_the_run()
    {
        var wheels = Result((c, r) => c == 1 && r == 0 ? 1 : 4);
        Run(wheels, resultFrame: 10, wheel: [1]);
        Assert.Single(Cues, c => c == "WheelAppear");
        Assert.NotNull(Graphic._wheelEffectList[1][0]);
        Assert.All(Materials, m => Assert.Equal(1f, m.GetFloat("_Iteration")));
        Roller.BeginRoll();
        // Forty frames of 0.02 bring the first loop to t = 0.8, where 1 + 8 * 0.512 = 5.096 is cut
        // to 5.
        Host.Step(40, Dt);
        // First loop: blur = trunc(1 + 8 * t^3) at t = 0.8.
        Assert.Equal(MathF.Truncate(1f + 8f * 0.8f * 0.8f * 0.8f), Materials[0].GetFloat("_Iteration"), 3);
    }
}
