/*
 * Tests for the life of a fish actor: building its road, swimming and turning along it, being
 * hurt, captured or locked, and being parked for reuse. HostWithFish starts a host with one fish,
 * Spawn adds others, and Route sets the route kind, speed and points that Move then turns into a
 * road. Host.Step or StepSeconds lets it swim, and Hub collects the notifications meant for the
 * script in the order they arrive. Many tests compare the whole Hub list, so an extra, missing or
 * reordered notification fails them. Layer size and notification handlers are static state shared
 * between fish.
 */
using System.Numerics;
using Engine;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Modules;

[Collection(FrameworkCollection.Name)]
public sealed class FishActorTests : FishingFixture
{
    /// <summary>
    /// Quadratic curve written out independently of the code under test, used to work out the
    /// expected first point of a sampled road.
    /// </summary>
    private static Vector2 Bezier(float t, Vector2 p0, Vector2 p1, Vector2 p2) =>
        (1 - t) * (1 - t) * p0 + 2 * t * (1 - t) * p1 + t * t * p2;

    /// <summary>
    /// A straight route 1 keeps its two points. With three or more it becomes 45 samples of a curve
    /// through the first three, so (99, 99) is ignored and the first sample sits at t = 1/45, not
    /// at the start. Route 2 runs a wave on past the layer width of 1280 to x = 1320. Route 3 takes
    /// its points unchanged.
    /// </summary>
    public static TheoryData<int, float[], int, Vector2, Vector2> Roads => new()
    {
        // route, points (x, y pairs), road length, first road point, last road point
        { 1, [0, 0, 10, 0], 2, new(0, 0), new(10, 0) },
        { 1, [0, 0, 10, 10, 20, 0, 99, 99], 45, Bezier(1f / 45, new(0, 0), new(10, 10), new(20, 0)), new(20, 0) },
        { 2, [0, 0, 10, 5], 2377, new(0, 0), new(1320, 0) },
        { 3, [0, 0, 5, 5, 10, 0, 15, 5], 4, new(0, 0), new(15, 5) },
    };

    [Theory]
    [MemberData(nameof(Roads))]
    public void Move_builds_the_road_of_the_route_and_starts_on_its_first_segment(int route, float[] points, int length, Vector2 first, Vector2 last)
    {
        var (_, fish) = HostWithFish();
        BY_FishAction.SetLayerWH(1280f, 720f);
        fish.fishZorder = 3f;
        // Theory data carries the points as a flat array, so they are paired up here: entries 2i
        // and 2i + 1 form point i.
        Route(fish, route, 1f, Enumerable.Range(0, points.Length / 2).Select(i => (points[2 * i], points[2 * i + 1])).ToArray());
        fish.Move(1);
        Assert.Equal(length, fish.roadList.Count);
        Assert.True(Vector2.Distance(first, fish.roadList[0]) < 1e-3f, $"first {fish.roadList[0]}");
        Assert.True(Vector2.Distance(last, fish.roadList[^1]) < 1e-2f, $"last {fish.roadList[^1]}");
        // Move places the fish on the first road point at once, without waiting for a frame, and
        // takes z from fishZorder.
        Assert.Equal(new Vector3(first, 3f), fish.Transform.Position);
        Assert.True(fish.canMove);
    }

    /// <summary>
    /// Move adds to the road instead of replacing it, so two curves of 45 samples make 90 points.
    /// The first fish is slow enough to be still under way at the end and adds nothing to Hub.
    /// </summary>
    [Fact]
    public void A_second_move_appends_another_curve_and_a_straight_fish_swims_to_its_end_and_finishes()
    {
        var (host, fish) = HostWithFish();
        Route(fish, 1, 1f, (0, 0), (5, 5), (10, 0));
        fish.Move(1);
        fish.Move(1);
        Assert.Equal(90, fish.roadList.Count);

        var straight = Spawn(host, "Fish", 8);
        Route(straight, 1, 10f, (0, 0), (10, 0));
        straight.Move(1);
        Assert.Equal(0f, straight.aimAngle);
        Assert.Equal(new Vector3(0, 0, 0), straight.mBody!.LocalEulerAngles);
        // At speed 10 the 10 units take one second, or 60 default frames. Checking after 59 and
        // again after 61 brackets the finish without depending on rounding in the last frame.
        Host.Step(59);
        Assert.Empty(Hub);
        Host.Step(2);
        Assert.Equal(["DestroyFishFromLuaTable:8"], Hub);
        Assert.True(straight.isDie && straight.beRecycle && !straight.canMove);
        Assert.Equal(new Vector3(1000f, 0f, 0f), straight.Transform.Position);
        Assert.Empty(straight.roadList);
    }

    /// <summary>
    /// Straight back gives -180 and not 180, because only a strictly counter-clockwise direction is
    /// positive. A zero vector has no direction and gives 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(-1f, 0f, -180f)]
    [InlineData(0f, 2f, 90f)]
    [InlineData(0f, -2f, -90f)]
    [InlineData(1f, -1f, -45f)]
    [InlineData(0f, 0f, 0f)]
    public void Heading_is_measured_from_plus_x_and_negative_unless_counter_clockwise(float x, float y, float heading) =>
        Assert.Equal(heading, BY_FishAction.Heading(new Vector2(x, y)), 3);

    /// <summary>
    /// From 170 to -170 the short way is 20 degrees up, so halfway is 180; the reverse gives -180.
    /// Results are not wrapped into one range, and a t above 1 is held at the target.
    /// </summary>
    [Theory]
    [InlineData(170f, -170f, 0.5f, 180f)]
    [InlineData(-170f, 170f, 0.5f, -180f)]
    [InlineData(10f, 50f, 0.25f, 20f)]
    [InlineData(0f, 90f, 2f, 90f)]
    public void Turns_go_the_shorter_way_around(float from, float to, float t, float expected) =>
        Assert.Equal(expected, BY_FishAction.LerpAngle(from, to, t), 3);

    [Fact]
    public void The_model_turns_smoothly_to_the_next_segment_over_two_thirds_of_a_unit()
    {
        var (_, fish) = HostWithFish();
        Route(fish, 3, 6f, (0, 0), (1, 0), (1, 10));
        // The turn is driven by distance, not by time. At 0.1 units a frame and two thirds of a
        // unit per turn, each frame adds 0.15: six frames reach 0.9 and the seventh would pass 1,
        // so the model stops at 0.9 × 90 = 81 degrees.
        fish.Move(1);
        Host.Step(10); // 1 unit at 0.1 per frame: on the second segment
        Assert.Equal((0f, 90f), (fish.curAngle, fish.aimAngle));
        Assert.Equal(2, fish.curAimRoadPoint);
        Host.Step(2);
        // The model's Y angle runs against the heading, so 360 - Y gives the degrees turned so
        // far.
        float turned = -fish.mBody!.LocalEulerAngles.Y + 360f;
        Assert.InRange(turned, 1f, 89f);
        Host.Step(10);
        // The turn ends on its last step below 1 (0.9 of the way), not on the heading itself.
        Assert.Equal(360f - 81f, fish.mBody.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void Finishing_takes_the_lock_off_then_the_fish_is_parked_before_the_script_hears_of_it()
    {
        var (_, fish) = HostWithFish();
        bool parkedWhenTold = false;
        // Replaces the handler to look at the fish at the moment the script is told. It still adds
        // to Hub, since the order check below needs that entry.
        BY_NotificationToLua.DestroyFishFromLuaTable = id => { parkedWhenTold = fish.beRecycle; Hub.Add($"DestroyFishFromLuaTable:{id}"); };
        fish.Lock(true);
        fish.OtherLock(true);
        Route(fish, 1, 1f, (0, 0), (1, 0));
        fish.Move(5); // beyond the road: finishes at once
        // OtherLock(true) leaves no entry, so the first one comes from Lock alone. The unlock must
        // come before the destroy message, while the script still knows the fish.
        Assert.Equal(["LockSelfFish:7", "UnLockSelfFish:7", "DestroyFishFromLuaTable:7"], Hub);
        Assert.True(parkedWhenTold);
        Assert.False(fish.isOtherLock);
        Assert.False(fish.lockNode!.Find("Other")!.SceneObject.ActiveSelf);

        fish.Move(1); // a parked fish does not finish twice
        Assert.Equal(3, Hub.Count);
    }

    /// <summary>
    /// Move takes the index of the point to swim towards and needs the one before it as the start
    /// of the segment, so 0 is out of range. A route of one point has no segment at all and is
    /// treated as already swum.
    /// </summary>
    [Fact]
    public void Move_to_point_zero_of_a_road_is_an_error_and_a_short_route_finishes_at_once()
    {
        var (host, fish) = HostWithFish();
        Route(fish, 3, 1f, (0, 0), (1, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => fish.Move(0));
        var lone = Spawn(host, "Fish", 9);
        Route(lone, 1, 1f, (4, 4));
        lone.Move(1);
        Assert.Equal(["DestroyFishFromLuaTable:9"], Hub);
    }

    /// <summary>
    /// The wavelength comes from the distance in x between the two points. The second row differs
    /// by about 1e-5, so an exact comparison would let it through; the check needs a tolerance.
    /// With no road built the fish finishes straight away.
    /// </summary>
    [Theory]
    [InlineData(5f, 5f, 1280f)]
    [InlineData(5f, 5.00001f, 1280f)]
    public void A_sine_route_without_a_wavelength_leaves_the_road_unchanged_with_a_warning(float x0, float x1, float width)
    {
        var (_, fish) = HostWithFish();
        BY_FishAction.SetLayerWH(width, 720f);
        Route(fish, 2, 1f, (x0, 0), (x1, 3));
        fish.Move(1);
        Assert.Empty(fish.roadList);
        Assert.Contains(Capture.Texts(LogLevel.Warning), t => t.Contains("same x"));
        Assert.Equal(["DestroyFishFromLuaTable:7"], Hub);
    }

    /// <summary>
    /// A gap of 0.01 makes waves a thousand times shorter than the 10 used in the road table, so
    /// the number of points would grow far beyond the limit. The warning must appear once, not once
    /// per dropped point.
    /// </summary>
    [Fact]
    public void A_sine_route_of_tiny_waves_is_cut_at_the_road_limit()
    {
        var (_, fish) = HostWithFish();
        BY_FishAction.SetLayerWH(1280f, 720f);
        Route(fish, 2, 1f, (0, 0), (0.01f, 3));
        fish.Move(1);
        Assert.Equal(BY_FishAction.MaxRoadPoints, fish.roadList.Count);
        Assert.Single(Capture.Texts(LogLevel.Warning), t => t.Contains("cut at"));
    }

    /// <summary>
    /// A fish without a death clip swims on after a capture with just the hurt trigger set. With a
    /// clip it stops, loses its collider, tint and lock at once, and is reported only after the
    /// clip. The second OnCapture must change nothing, so the unlock appears once in Hub.
    /// </summary>
    [Fact]
    public void Capture_without_a_death_clip_only_hurts_and_with_one_dies_once_after_the_clip()
    {
        var (host, plain) = HostWithFish(7, FishTemplate("Shark", deadAnim: "dead"));
        Route(plain, 1, 1f, (0, 0), (10, 0));
        plain.Move(1);
        plain.OnCapture();
        Assert.True(plain.animCtrl!.IsTriggerSet("hurt"));
        Assert.False(plain.isDie);
        Assert.True(plain.canMove);

        var shark = Spawn(host, "Shark", 3);
        Route(shark, 1, 1f, (0, 0), (10, 0));
        shark.Move(1);
        shark.Lock(true);
        shark.Hurt();
        shark.OnCapture();
        shark.OnCapture();
        Assert.True(shark.isDie && !shark.canMove && !shark.fishCollider!.Enabled && !shark.beHurt);
        Assert.True(shark.animCtrl!.GetBool("die"));
        Assert.Equal(["LockSelfFish:3", "UnLockSelfFish:3"], Hub);
        // Nothing is reported at 0.45 seconds and the fish is gone by 0.55, which brackets the
        // length of the clip.
        Host.StepSeconds(0.45f);
        Assert.DoesNotContain("DestroyFishFromLuaTable:3", Hub);
        Host.StepSeconds(0.1f);
        Assert.Equal(["LockSelfFish:3", "UnLockSelfFish:3", "DestroyFishFromLuaTable:3"], Hub);
        Assert.True(shark.beRecycle);
    }

    /// <summary>
    /// The pool hands out the same object again, so a wait started in its earlier life could end
    /// the new one. One second is longer than the death clip but far too short for 100 units at
    /// speed 1, so any entry in Hub would come from the old wait.
    /// </summary>
    [Fact]
    public void A_death_wait_of_an_earlier_life_never_finishes_the_fish_spawned_again()
    {
        var (host, _) = HostWithFish(7, FishTemplate("Shark", deadAnim: "dead"));
        var shark = Spawn(host, "Shark", 5);
        Route(shark, 1, 1f, (0, 0), (100, 0));
        shark.Move(1);
        shark.OnCapture();
        host.RemoveFishToPool(shark.Transform); // the script takes it back early

        var again = Spawn(host, "Shark", 4);
        Assert.Same(shark, again);
        Route(again, 1, 1f, (0, 0), (100, 0));
        again.Move(1);
        Host.StepSeconds(1f);
        Assert.Empty(Hub);
        Assert.True(again.canMove && !again.isDie && !again.beRecycle && again.fishCollider!.Enabled);
    }

    [Fact]
    public void The_hurt_tint_lasts_two_tenths_of_a_second_of_swimming_and_is_not_prolonged()
    {
        var (host, fish) = HostWithFish();
        var other = Spawn(host, "Fish", 8);
        Assert.Equal(SkinColor, fish.fishColor);
        Route(fish, 1, 1f, (0, 0), (100, 0));
        fish.Move(1);
        fish.Hurt();
        Assert.Equal(BY_FishAction.HurtColor, fish.fishMaterial!.GetColor("color"));
        Assert.Equal(SkinColor, other.fishMaterial!.GetColor("color")); // each fish tints its own material
        // Steps of 1/32 add up exactly. Six make 0.1875 seconds, just under the 0.2 of the tint,
        // and the seventh makes 0.21875. Had the second Hurt restarted the time, the tint would
        // still be there after the seventh.
        Host.Step(3, 1f / 32);
        fish.Hurt();
        Host.Step(3, 1f / 32);
        Assert.True(fish.beHurt);
        Host.Step(1, 1f / 32);
        Assert.False(fish.beHurt);
        Assert.Equal(SkinColor, fish.fishMaterial.GetColor("color"));

        fish.Hurt();
        // The tint is counted down as part of swimming, so half a second passes here without
        // clearing it.
        fish.canMove = false; // a fish that stops keeps its tint
        Host.Step(30);
        Assert.True(fish.beHurt);
    }

    /// <summary>
    /// A route 3 fish may leave the screen and come back, so it is only marked as outside; on route
    /// 1 leaving ends the fish. The flag sent with FishOutScreen is True for the one that stays and
    /// False for the one that goes, and that message comes before the destroy message.
    /// </summary>
    [Fact]
    public void Leaving_the_screen_keeps_a_route_3_fish_and_finishes_any_other()
    {
        var (host, wanderer) = HostWithFish(1);
        Route(wanderer, 3, 1f, (0, 0), (10, 0), (20, 0));
        wanderer.Move(1);
        wanderer.InScreen();
        wanderer.OutScreen();
        Assert.True(wanderer.canMove);
        Assert.False(wanderer.inScreen);

        var straight = Spawn(host, "Fish", 2);
        Route(straight, 1, 1f, (0, 0), (10, 0));
        straight.Move(1);
        straight.OutScreen();
        Assert.Equal(["FishInScreen:1", "FishOutScreen:1,True", "FishOutScreen:2,False", "DestroyFishFromLuaTable:2"], Hub);
    }

    /// <summary>
    /// An off-screen fish has nothing to show and is finished directly; the repeated call finds it
    /// dead and does nothing. The visible one drops its road and heads for (0, 10), hence 90
    /// degrees. At speed 20 the 10 units take 0.5 seconds, so 0.6 is enough.
    /// </summary>
    [Fact]
    public void Sending_out_finishes_an_off_screen_fish_at_once_and_swims_an_on_screen_one_out_fast()
    {
        var (host, off) = HostWithFish(1);
        Route(off, 1, 1f, (0, 0), (10, 0));
        off.Move(1);
        off.MoveOut(50, 0);
        off.MoveOut(50, 0); // dead now: nothing
        Assert.Equal(["DestroyFishFromLuaTable:1"], Hub);

        var on = Spawn(host, "Fish", 2);
        Route(on, 1, 1f, (0, 0), (10, 0));
        on.Move(1);
        on.InScreen();
        on.MoveOut(0, 10);
        Assert.Equal((20f, 2f, 90f), (on.moveSpeed, on.animCtrl!.Speed, on.aimAngle));
        Assert.Empty(on.roadList);
        Host.StepSeconds(0.6f);
        Assert.Equal(["DestroyFishFromLuaTable:1", "FishInScreen:2", "DestroyFishFromLuaTable:2"], Hub);
    }

    /// <summary>
    /// Lock(false) reports even when no mark was set, so the script can hear an unlock without an
    /// earlier lock. The own mark appears at scale 8 and shrinks to 1 within 0.6 seconds. OtherLock
    /// shows its mark without adding to Hub.
    /// </summary>
    [Fact]
    public void Lock_marks_show_and_report_and_taking_an_absent_mark_off_still_reports()
    {
        var (_, fish) = HostWithFish();
        var self = fish.lockNode!.Find("Self")!;
        fish.Lock(false);
        fish.Lock(true);
        Assert.True(self.SceneObject.ActiveSelf);
        Assert.Equal(8f, self.LocalScale.X);
        Host.StepSeconds(0.6f);
        Assert.Equal(1f, self.LocalScale.X, 3);
        fish.OtherLock(true);
        Assert.True(fish.isOtherLock && fish.lockNode.Find("Other")!.SceneObject.ActiveSelf);
        fish.Lock(false);
        Assert.False(self.SceneObject.ActiveSelf);
        Assert.Equal(["UnLockSelfFish:7", "LockSelfFish:7", "UnLockSelfFish:7"], Hub);
    }

    /// <summary>
    /// Collider, renderer and screen detector each get a layer of their own. The host is created
    /// first because the fish layers are the started host's; the detector needs no further call and
    /// has its layer as soon as the component is added.
    /// </summary>
    [Fact]
    public void Creation_puts_the_collider_and_renderer_on_the_fish_layers_of_the_started_host()
    {
        var (_, fish) = HostWithFish();
        Assert.Equal((10, 12), (fish.fishCollider!.SceneObject.Layer, fish.fishRenderer!.SceneObject.Layer));
        Assert.Equal(11, new SceneObject("Screen").AddComponent<BY_CheckInScreen>().SceneObject.Layer);
    }
}
