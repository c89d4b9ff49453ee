/*
 * Turns a BPL_CircleRoller built in code through whole rolls, frame by frame, and checks the angle
 * it lands on, the order of its loops and what it reports. Wheel builds the roller while its
 * object is staged, Roll starts it and steps Host until _canRoll drops, and the tests then read
 * the angle through Y and Norm. Finished rolls arrive through the static
 * CallLuaFunc.CircleRollFinish, which the constructor points at _finished before a test builds its
 * wheel. The last two tests step the wheel's block actions and a BPL_CircleMotion panel instead.
 */
using System.Numerics;
using BPL;
using Engine;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Modules;

/// <summary>The bonus wheel: loops and landing offsets, turn-table rolls, refused rolls, stops, blocks and the panel.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class BonusWheelTests : FrameworkFixture
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the list starts empty and a single expected
    /// name means exactly one report.
    /// </summary>
    private readonly List<string> _finished = new();

    public BonusWheelTests() => CallLuaFunc.CircleRollFinish = _finished.Add;

    /// <summary>
    /// The fields are written while the object is staged, so the component has them when Unstage
    /// wakes it. configure runs last and can override any default set here, as the refused rolls do
    /// with the speed.
    /// </summary>
    private static BPL_CircleRoller Wheel(int blocks = 12, int loops = 5, BPL_CircleRoller.Direction dir = BPL_CircleRoller.Direction.Clockwise,
        float startAngle = 0f, Action<BPL_CircleRoller>? configure = null)
    {
        var o = new SceneObject("Wheel", staged: true);
        o.Transform.LocalEulerAngles = new Vector3(0f, startAngle, 0f);
        var w = o.AddComponent<BPL_CircleRoller>();
        w._blockCount = blocks;
        w._perRollAngle = 360;
        w._orgRollCount = loops;
        w._orgRollSpeed = 2f;
        w._orgMiddleSpeedMul = 2f;
        w._orgLastSecondSpeedMul = 1.5f;
        w._orgEndSpeedMul = 1f;
        w._direct = dir;
        w._orgSpeedUpCount = 2;
        configure?.Invoke(w);
        o.Unstage();
        return w;
    }

    /// <summary>Rolls to the end, recording each loop's state and span (end minus begin angle).</summary>
    private List<(BPL_CircleRoller.StateTags State, float Span)> Roll(BPL_CircleRoller w, int final)
    {
        var loops = new List<(BPL_CircleRoller.StateTags, float)>();
        w.OnStartRoll(final);
        int frames = 0;
        while (w._canRoll && frames++ < 5000)
        {
            // Read before the step: a zero interpolation marks a loop that has just begun, with
            // its begin and end angles already set. Read after the step, the first loop would
            // already have moved on.
            if (w._interpolation == 0f) loops.Add((w.State, w._tempEndAngleY - w._tempBeginAngleY));
            Host.Step(1, 0.01f);
        }
        // The loop also gives up after 5000 frames, 50 s of play, so a wheel that never stops
        // fails here instead of hanging the run.
        Assert.False(w._canRoll, "the roll did not end");
        return loops;
    }

    private static float Y(BPL_CircleRoller w) => w.Transform.LocalEulerAngles.Y;

    /// <summary>
    /// The % operator keeps the sign of its left side, so 360 is added before the second remainder:
    /// -1890 gives -90, then 270.
    /// </summary>
    private static float Norm(float a) => ((a % 360f) + 360f) % 360f;

    /// <summary>
    /// The offset is what the last loop turns beyond a full one. Clockwise with 12 blocks of 30
    /// degrees, block 4 needs 9 blocks, 270; anticlockwise it needs 3, -90. With 7 blocks the
    /// integer division gives 51 degrees a block, so block 3 lies at 5 * 51 = 255 and not at 257.1.
    /// </summary>
    [Theory]
    [InlineData(12, BPL_CircleRoller.Direction.Clockwise, 4, 270f)]
    [InlineData(12, BPL_CircleRoller.Direction.Anticlockwise, 4, -90f)]
    [InlineData(12, BPL_CircleRoller.Direction.Clockwise, 1, 0f)]
    [InlineData(12, BPL_CircleRoller.Direction.Anticlockwise, 1, -360f)]
    [InlineData(7, BPL_CircleRoller.Direction.Clockwise, 3, 255f)]
    public void A_roll_runs_its_loops_and_lands_the_chosen_block(int blocks, BPL_CircleRoller.Direction dir, int final, float offset)
    {
        var w = Wheel(blocks, 5, dir);
        Host.Step();
        Assert.Equal(360 / blocks, w._divideBlockAngle);
        var loops = Roll(w, final);
        float step = dir == BPL_CircleRoller.Direction.Clockwise ? 360f : -360f;
        Assert.Equal(new[] { BPL_CircleRoller.StateTags.First, BPL_CircleRoller.StateTags.Normal, BPL_CircleRoller.StateTags.Normal,
            BPL_CircleRoller.StateTags.LastSecond, BPL_CircleRoller.StateTags.Last }, loops.Select(l => l.State));
        // The last loop carries the offset on top of its full turn: 360 + 270 = 630 for the first
        // row.
        Assert.Equal(step + offset, loops[^1].Span, 3);
        Assert.Equal(Norm(5 * step + offset), Norm(Y(w)), 2);
        Assert.Equal(["Wheel"], _finished);
        Assert.Equal(final, w._currentNum);
    }

    /// <summary>
    /// Five loops of 360 plus the offset of 270 make 2070. The wheel then stands at 270, and the
    /// next loop is already prepared from there to 270 + 360 = 630.
    /// </summary>
    [Fact]
    public void The_whole_turn_of_the_first_example_is_2070_degrees_and_the_next_roll_starts_from_its_angle()
    {
        var w = Wheel();
        Host.Step();
        float total = Roll(w, 4).Sum(l => l.Span);
        Assert.Equal(2070f, total, 3);
        Assert.Equal(270f, w._tempBeginAngleY, 2);
        Assert.Equal(630f, w._tempEndAngleY, 2);
        // From block 4, landing on block 4 again turns whole loops only.
        Assert.Equal(1800f, Roll(w, 4).Sum(l => l.Span), 3);
    }

    [Fact]
    public void A_target_changed_before_the_last_loop_counts()
    {
        var w = Wheel();
        Host.Step();
        w.OnStartRoll(4);
        Host.StepUntil(() => w.State == BPL_CircleRoller.StateTags.LastSecond);
        // A second OnStartRoll during a roll does not restart it but swaps the target. It still
        // counts here because the landing angle is only worked into the last loop; block 7 lies at
        // (1 - 7) * 30 = -180, which is 180.
        w.OnStartRoll(7);
        Host.StepUntil(() => !w._canRoll, 5000);
        Assert.Equal(7, w._currentNum);
        Assert.Equal(Norm((1 - 7) * 30f), Norm(Y(w)), 2);
    }

    /// <summary>
    /// The roll starts before its result is known: it spins up first, and the later OnStartRoll(5)
    /// supplies the block. From 100 degrees the first loop runs to 720, a multiple of 360, so the
    /// loops after it start from a whole turn and the odd start angle drops out.
    /// </summary>
    [Fact]
    public void A_turn_table_roll_ends_its_first_loop_on_a_whole_loop_and_reports_nothing()
    {
        var w = Wheel(startAngle: 100f);
        Host.Step();
        w.OnStartRollToLBTurnTable();
        Assert.Equal(100f, w._tempBeginAngleY, 2);
        Assert.Equal(720f, w._tempEndAngleY, 2);
        Assert.Equal(BPL_CircleRoller.StateTags.SpeedUp, w.State);
        w.OnStartRoll(5);
        Assert.True(Host.StepUntil(() => !w._canRoll, 5000));
        Assert.Empty(_finished);
        Assert.Equal(5, w._currentNum);
        Assert.False(w._isTurnLBTable);
    }

    [Fact]
    public void A_turn_table_roll_without_speed_up_loops_divides_by_nothing()
    {
        // With a speed-up count of 0 a share worked out per speed-up loop would divide by zero and
        // put NaN into the angle. The speed-up is left out instead, and block 3 still lands at
        // -60, which is 300.
        var w = Wheel(configure: c => c._orgSpeedUpCount = 0);
        Host.Step();
        w.OnStartRollToLBTurnTable();
        Assert.False(w._isSpeedUp);
        w.OnStartRoll(3);
        Assert.True(Host.StepUntil(() => !w._canRoll, 5000));
        Assert.False(float.IsNaN(Y(w)));
        Assert.Equal(Norm(-2 * 30f), Norm(Y(w)), 2);
    }

    /// <summary>
    /// The columns are a label for the test output, loops, speed, blocks and the turn-table flag.
    /// </summary>
    public static TheoryData<string, int, float, int, bool> Refused => new()
    {
        { "one loop", 1, 2f, 12, false },
        { "no loops", 0, 2f, 12, false },
        { "no speed", 5, 0f, 12, false },
        { "negative speed", 5, -1f, 12, false },
        { "no blocks", 5, 2f, 0, false },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_roll_that_could_not_land_is_refused_with_an_error(string _, int loops, float speed, int blocks, bool turnTable)
    {
        var w = Wheel(blocks, loops, configure: c => c._orgRollSpeed = speed);
        Host.Step();
        Assert.False(turnTable);
        w.OnStartRoll(3);
        // One second of frames, in which an accepted roll would have left angle 0.
        Host.Step(10, 0.1f);
        Assert.False(w._canRoll);
        Assert.Equal(0f, Y(w), 3);
        Assert.Contains(Capture.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith("BPL_CircleRoller."));
    }

    /// <summary>
    /// Two loops are enough for an ordinary roll but not for this one. The refusal leaves both
    /// flags down and _rollCount at 2, so no half-started state remains for the next roll.
    /// </summary>
    [Fact]
    public void A_turn_table_roll_needs_three_loops()
    {
        var w = Wheel(loops: 2);
        Host.Step();
        w.OnStartRollToLBTurnTable();
        Assert.False(w._isTurnLBTable);
        Assert.False(w._isSpeedUp);
        Assert.Equal(2, w._rollCount);
        Assert.Contains(Capture.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith("BPL_CircleRoller.OnStartRollToLBTurnTable"));
    }

    [Fact]
    public void Settings_written_after_the_wheel_woke_are_taken_by_the_next_roll()
    {
        // The wheel wakes with settings that would be refused, so the roll can only succeed if
        // OnStartRoll reads the fields afresh. Eight blocks are 45 degrees each, and block 3 lies
        // at -90.
        var w = Wheel(loops: 0, configure: c => c._orgRollSpeed = 0f);
        Host.Step();
        w._orgRollCount = 4;
        w._orgRollSpeed = 3f;
        w._blockCount = 8;
        var loops = Roll(w, 3);
        Assert.Equal(4, loops.Count);
        Assert.Equal(Norm((1 - 3) * 45f), Norm(Y(w)), 2);
        Assert.Equal(["Wheel"], _finished);
    }

    [Fact]
    public void Two_loops_are_enough_for_a_roll()
    {
        var w = Wheel(loops: 2);
        Host.Step();
        var loops = Roll(w, 4);
        Assert.Equal(new[] { BPL_CircleRoller.StateTags.First, BPL_CircleRoller.StateTags.Last }, loops.Select(l => l.State));
        Assert.Equal(Norm(270f), Norm(Y(w)), 2);
    }

    /// <summary>
    /// Block 4 ends at 270 in both directions, since -90 and 270 are the same place.
    /// </summary>
    [Theory]
    [InlineData(BPL_CircleRoller.Direction.Clockwise, 4, 270f)]
    [InlineData(BPL_CircleRoller.Direction.Anticlockwise, 4, 270f)]
    [InlineData(BPL_CircleRoller.Direction.Clockwise, 1, 0f)]
    public void An_immediate_stop_lands_on_the_chosen_block_and_the_next_roll_starts_there(BPL_CircleRoller.Direction dir, int final, float angle)
    {
        var w = Wheel(dir: dir);
        Host.Step();
        w.OnStartRoll(final);
        // 0.6 s leaves the wheel in mid-roll. The stop must place it itself, within the call and
        // without a finish report.
        Host.Step(30, 0.02f);
        w.OnStopCircleRoll();
        Assert.False(w._canRoll);
        Assert.Equal(angle, Norm(Y(w)), 2);
        Assert.Equal(final, w._currentNum);
        Assert.Empty(_finished);
        Assert.Equal(w._orgAngleY, w._tempBeginAngleY);
        w.OnStartRoll(final);
        // One millisecond barely turns the wheel, so an angle still within a degree shows that the
        // roll began at the landing place.
        Host.Step(1, 0.001f);
        Assert.Equal(angle, Norm(Y(w)), 0);
    }

    [Fact]
    public void Block_actions_shake_run_out_and_back_and_unknown_texts_do_nothing()
    {
        var o = new SceneObject("Wheel", staged: true);
        var action = o.AddComponent<BPL_CircleAction>();
        var blocks = Enumerable.Range(0, 3).Select(i =>
        {
            var holder = new SceneObject("Holder" + i);
            holder.Transform.SetParent(o.Transform, false);
            // Each holder is turned differently, so a block moved along a world axis instead of
            // its own up would be caught.
            holder.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f * i);
            var b = new SceneObject("Block" + i);
            b.Transform.SetParent(holder.Transform, false);
            return b.Transform;
        }).ToArray();
        action.blocks = blocks;
        action.translateY = 10f;
        var w = o.AddComponent<BPL_CircleRoller>();
        o.Unstage();
        Host.Step();

        w.OnBlockAction("spin", 1f);
        Host.Step(3, 0.05f);
        Assert.All(blocks, b => Assert.Equal(Vector3.Zero, b.LocalPosition));

        w.OnBlockAction("shake", 0.5f);
        Host.Step(1, 0.06f);
        Assert.Contains(blocks, b => b.LocalPosition != Vector3.Zero);
        Host.Step(4, 0.06f); // each block's 0.2 s burst ends and it is put back
        Assert.All(blocks, b => Assert.Equal(Vector3.Zero, b.LocalPosition));
        // Eight steps of 0.06 s make 0.48 s, just short of the 0.5 s asked for; the ninth reaches
        // 0.54 and ends the shake.
        Host.Step(3, 0.06f);
        Assert.True(action._canShake);
        Host.Step(1, 0.06f);
        Assert.False(action._canShake);
        Assert.All(blocks, b => Assert.Equal(Vector3.Zero, b.LocalPosition));

        w.OnBlockAction("runOut", 1f);
        // Half of the one second gives half of translateY, so the run is linear: 5, then 10.
        Host.Step(2, 0.25f);
        AssertAlongUp(blocks, 5f);
        Host.Step(2, 0.25f);
        AssertAlongUp(blocks, 10f);
        Assert.False(action._canRunOut);

        // A time of 0 finishes inside the call, with no frame stepped.
        w.OnBlockAction("runBack", 0f);
        AssertAlongUp(blocks, 0f);
        Assert.False(action._canRunBack);
    }

    private static void AssertAlongUp(Transform[] blocks, float distance)
    {
        foreach (var b in blocks)
        {
            var expected = b.Parent!.TransformPoint(Vector3.Zero) + b.Up * distance;
            Assert.True(Vector3.Distance(expected, b.Position) < 1e-3f, $"{b.Name} at {b.Position}, expected {expected}");
        }
    }

    [Fact]
    public void The_panel_moves_in_by_a_fixed_step_per_frame_and_snaps_one_frame_later()
    {
        Screen.ReportSize(1440, 1080);
        BPL_Tool.mScaleFactor = -1f;
        var o = new SceneObject("Panel", staged: true);
        o.Transform.LocalPosition = new Vector3(0f, -500f, 0f);
        var m = o.AddComponent<BPL_CircleMotion>();
        m.aimPos = new Vector3(0f, 0f, 0f);
        m.aimScale = new Vector3(2f, 2f, 2f);
        o.Unstage();
        Host.Step();
        // The panel wakes at 0.75 for this screen size and scales its target likewise, 2 * 0.75 =
        // 1.5.
        Assert.Equal(new Vector3(0.75f), o.Transform.LocalScale);
        Assert.Equal(new Vector3(1.5f), m.aimScale);

        m.In(0.8f);
        Assert.Equal(0.02f, m._moveSpeed, 5);
        // Fifty steps of 0.02 bring _t to 1 while the panel still counts as moving; the snap to
        // the exact target comes in a later frame. Frames of 0.5 s would finish far sooner if time
        // counted.
        Host.Step(50, 0.5f); // frame time plays no part
        Assert.True(m._moving);
        Assert.Equal(1f, m._t, 4);
        Host.Step(2);
        Assert.False(m._moving);
        Assert.Equal(Vector3.Zero, o.Transform.LocalPosition);
        Assert.Equal(new Vector3(1.5f), o.Transform.LocalScale);

        m.Out(0f);
        Assert.False(m._moving);
        Assert.Equal(new Vector3(0f, -500f, 0f), o.Transform.LocalPosition);
        Assert.Equal(new Vector3(0.75f), o.Transform.LocalScale);
    }
}
