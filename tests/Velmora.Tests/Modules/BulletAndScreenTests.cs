/*
 * Flies pooled bullets and swims fish through real frames and physics steps, and checks the
 * messages they send and where they end up. Scene takes a host, fish 7 and a bullet named b1 from
 * the pool, Place and Park put them at known spots, and Hub records the messages in order. Most
 * tests set the bullet speed to 0, so that only the rule under test can move or turn a bullet. The
 * box in the static BY_BulletAction.boundyPos is shared by the bullets, so a test sets it before
 * stepping frames.
 */
using System.Numerics;
using Engine;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Modules;

/// <summary>
/// boundyPos and the hub are static or shared state. xUnit runs the tests of one collection one
/// after another, which keeps them from disturbing each other.
/// </summary>
[Collection(FrameworkCollection.Name)]
public sealed class BulletAndScreenTests : FishingFixture
{
    private const float Frame = 1f / 60;

    /// <summary>A bullet template: the action and a trigger sphere with a body marker, on the bullet layer.</summary>
    private static SceneObject BulletTemplate()
    {
        var root = new SceneObject("Bullet", staged: true) { Layer = 8 };
        root.AddComponent<BY_BulletAction>();
        var trigger = root.AddComponent<SphereCollider>();
        trigger.Radius = 0.5f;
        trigger.IsTrigger = true;
        root.AddComponent<KinematicBody>();
        return root;
    }

    /// <summary>
    /// Extra templates must be passed in here, because the pool is given them when the host is
    /// built. The bullet gets a name of its own since the messages identify bullets by name.
    /// </summary>
    private (BY_EngineToLua Host, BY_FishAction Fish, BY_BulletAction Bullet) Scene(params SceneObject[] more)
    {
        var (host, fish) = HostWithFish(7, [BulletTemplate(), .. more]);
        var bullet = host.GetObjectFromPool(Bundle, "Bullet", null)!.SceneObject.GetComponent<BY_BulletAction>()!;
        bullet.SceneObject.Name = "b1";
        return (host, fish, bullet);
    }

    /// <summary>
    /// z is the turn in degrees, not a coordinate; the position always gets a z of 0. At 0 degrees
    /// a bullet points up, and growing angles turn it anticlockwise.
    /// </summary>
    private static void Place(BY_BulletAction bullet, float x, float y, float z)
    {
        bullet.Transform.Position = new Vector3(x, y, 0f);
        bullet.Transform.LocalEulerAngles = new Vector3(0f, 0f, z);
    }

    /// <summary>
    /// A route at speed 0 holds the fish on its first point. The second point, 100 to the right,
    /// only gives the road a length and a direction.
    /// </summary>
    private static void Park(BY_FishAction fish, float x, float y)
    {
        Route(fish, 1, 0f, (x, y), (x + 100, y));
        fish.Move(1);
    }

    [Fact]
    public void Before_the_box_is_set_an_ordinary_bullet_is_pulled_to_the_origin_and_a_through_bullet_reported_every_frame()
    {
        var (host, _, bullet) = Scene();
        Assert.Equal((30f, 0.1f, BY_BulletAction.BulletType.ordinary), (bullet.speed, bullet.interval, bullet.bulletType));
        // With no box set its half size is zero, so (5, 5) is beyond both edges. The turn goes 330
        // to 30 and then to 150, the position is pulled to the origin, and the frame's flight of
        // 30 / 60 = 0.5 follows along the new direction.
        Place(bullet, 5, 5, 330);
        Host.Step(1, Frame);
        Assert.Equal(150f, bullet.Transform.LocalEulerAngles.Z, 3);
        var up = bullet.Transform.Up * (30f * Frame);
        Assert.True(Vector3.Distance(up, bullet.Transform.Position) < 1e-4f);

        var through = host.GetObjectFromPool(Bundle, "Bullet", null)!.SceneObject.GetComponent<BY_BulletAction>()!;
        through.SceneObject.Name = "b2";
        through.OnSetBulletType(1);
        // 7 is not a known type and leaves the earlier choice in place.
        through.OnSetBulletType(7);
        Assert.Equal(BY_BulletAction.BulletType.through, through.bulletType);
        // The report does not remove the bullet, so it comes again in each frame until someone
        // gives the bullet back. b1, an ordinary bullet, adds none.
        Host.Step(3, Frame);
        Assert.Equal(["DestroyBullet:b2,False", "DestroyBullet:b2,False", "DestroyBullet:b2,False"], Hub);
    }

    /// <summary>
    /// At a side edge the turn becomes 360 - z, 330 to 30; at the top or bottom it becomes 180 - z,
    /// 200 to -20, which is 340. A corner does both, 330 to 30 to 150. A position exactly on the
    /// edge, x 10, already counts as a hit.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, 330f, 30f, 10f, 0f)]    // right edge: mirrored about the y axis
    [InlineData(10f, 5f, 330f, 150f, 10f, 5f)]   // corner: both turns in one frame
    [InlineData(0f, -6f, 200f, 340f, 0f, -5f)]   // below the box: mirrored about the x axis, put back on the edge
    [InlineData(2f, 1f, 45f, 45f, 2f, 1f)]       // inside: flies on
    public void An_ordinary_bullet_bounces_off_the_edges_of_the_box_and_is_put_back_on_them(float x, float y, float z, float turned, float edgeX, float edgeY)
    {
        var (_, _, bullet) = Scene();
        BY_BulletAction.boundyPos = new Vector3(10f, 5f, 0f);
        bullet.speed = 0f;
        Place(bullet, x, y, z);
        Host.Step(1, Frame);
        Assert.Equal(turned, bullet.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(new Vector3(edgeX, edgeY, 0f), bullet.Transform.Position);
        Assert.Empty(Hub);
    }

    [Fact]
    public void A_bullet_hits_every_fish_it_touches_while_a_locked_one_passes_through_other_fish()
    {
        var (host, fish, bullet) = Scene();
        BY_BulletAction.boundyPos = new Vector3(100f, 100f, 0f);
        var other = Spawn(host, "Fish", 8);
        Park(fish, 3, 2);
        Park(other, 20, 2);
        bullet.speed = 0f;
        Place(bullet, 3, 2, 0);
        // The bullet overlaps the fish for several frames, yet one message is expected: a contact
        // is reported when it begins, with the fish's number and the place.
        Host.StepSeconds(0.1f, Frame);
        Assert.Equal(["OnBuletHitFish:b1,7,3,2"], Hub);
        Assert.True(fish.beHurt);

        var homing = host.GetObjectFromPool(Bundle, "Bullet", null)!.SceneObject.GetComponent<BY_BulletAction>()!;
        homing.SceneObject.Name = "h";
        homing.speed = 0f;
        homing.LockFish = fish.fishCollider!.Transform;
        // First it lies right on the other fish, which must stay unhurt, and only then is it moved
        // onto the locked one. b1 still rests at (3, 2) all the while and must not report again.
        Place(homing, 20, 2, 0);
        Host.StepSeconds(0.2f, Frame);
        Assert.False(other.beHurt);
        Place(homing, 3, 2, 0);
        Host.StepSeconds(0.2f, Frame);
        Assert.Equal(["OnBuletHitFish:b1,7,3,2", "OnBuletHitFish:h,7,3,2"], Hub);
    }

    [Fact]
    public void A_homing_bullet_re_aims_every_interval_is_reported_at_the_edge_and_flies_straight_once_its_fish_dies()
    {
        var (host, fish, bullet) = Scene(FishTemplate("Shark", deadAnim: "dead"));
        BY_BulletAction.boundyPos = new Vector3(50f, 50f, 0f);
        var shark = Spawn(host, "Shark", 3);
        Park(shark, 10, 0);
        Park(fish, -10, 0);
        bullet.speed = 0f;
        Place(bullet, 0, 0, 0);
        bullet.LockFish = shark.fishCollider!.Transform;
        // Three frames are 0.05 s, less than the interval of 0.1, so the bullet has not turned
        // yet. It aims first after a full interval and not when the lock is set.
        Host.Step(3, Frame);
        Assert.Equal(0f, bullet.Transform.LocalEulerAngles.Z);
        Host.StepSeconds(0.1f, Frame);
        Assert.Equal(270f, bullet.Transform.LocalEulerAngles.Z, 3); // fish to the right: clockwise of up

        bullet.LockFish = fish.fishCollider!.Transform; // a second routine; both aim at the latest fish
        Host.StepSeconds(0.25f, Frame);
        Assert.Equal(90f, bullet.Transform.LocalEulerAngles.Z, 3);

        fish.OnCapture(); // no death clip: only hurt, keeps being followed
        shark.OnCapture();
        // The shark is on the right, so aiming at it would turn the bullet back to 270; 90 shows
        // that the lock on a dead fish has no effect.
        bullet.LockFish = shark.fishCollider.Transform;
        Host.StepSeconds(0.3f, Frame);
        Assert.Equal(90f, bullet.Transform.LocalEulerAngles.Z, 3); // the dead shark is not aimed at

        // 60 is beyond the box edge at 50. A locked bullet is reported, with True as its flag,
        // instead of being bounced, and again once per frame.
        Place(bullet, 60, 0, 0);
        Host.Step(2, Frame);
        Assert.Equal(2, Hub.Count(h => h == "DestroyBullet:b1,True"));
    }

    /// <summary>
    /// The pool hands the same object out again as fish 9, so comparing objects cannot tell the two
    /// lives apart. The reborn fish is parked straight above, where following it would turn the
    /// bullet to 0; it must stay at 270.
    /// </summary>
    [Fact]
    public void A_homing_bullet_never_follows_its_fish_into_a_new_life()
    {
        var (host, fish, bullet) = Scene();
        Park(fish, 10, 0);
        bullet.speed = 0f;
        Place(bullet, 0, 0, 0);
        bullet.LockFish = fish.fishCollider!.Transform;
        Host.StepSeconds(0.15f, Frame);
        Assert.Equal(270f, bullet.Transform.LocalEulerAngles.Z, 3);

        host.RemoveFishToPool(fish.Transform);
        var reborn = Spawn(host, "Fish", 9);
        Assert.Same(fish, reborn);
        Park(reborn, 0, 10);
        Host.StepSeconds(0.3f, Frame);
        Assert.Equal(270f, bullet.Transform.LocalEulerAngles.Z, 3);
    }

    [Fact]
    public void Respawning_a_bullet_clears_its_lock_and_stops_its_re_aiming()
    {
        var (host, fish, bullet) = Scene();
        Park(fish, 10, 0);
        bullet.LockFish = fish.fishCollider!.Transform;
        host.RemoveObjectToPool(bullet.Transform);
        var again = host.GetObjectFromPool(Bundle, "Bullet", null)!.SceneObject.GetComponent<BY_BulletAction>()!;
        Assert.Same(bullet, again);
        again.speed = 0f;
        Place(again, 0, 0, 0);
        // Three intervals pass. A lock or routine left over from the last life would have turned
        // the bullet to 270 towards the fish on the right.
        Host.StepSeconds(0.3f, Frame);
        Assert.Equal((0f, null), (again.Transform.LocalEulerAngles.Z, again.lockFishAction));
    }

    [Fact]
    public void The_box_comes_from_the_game_camera_and_without_one_is_an_error_that_changes_nothing()
    {
        // An unusual value is set first, so that a failed call that still wrote to the box would
        // show.
        BY_BulletAction.boundyPos = new Vector3(1f, 2f, 0f);
        var e = Assert.Throws<InvalidOperationException>(BY_BulletAction.InitBoundyPos);
        Assert.Contains("GameCamera", e.Message);
        Assert.Equal(new Vector3(1f, 2f, 0f), BY_BulletAction.boundyPos);

        var go = new SceneObject("GameCamera");
        go.Transform.Position = new Vector3(0f, 0f, -10f);
        var camera = go.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5f;
        BY_BulletAction.InitBoundyPos();
        // The orthographic size is half the height, so the half width is 5 * 1280 / 720, about
        // 8.89.
        Assert.Equal(5f * 1280f / 720f, BY_BulletAction.boundyPos.X, 3);
        Assert.Equal(5f, BY_BulletAction.boundyPos.Y, 3);
    }

    /// <summary>The screen area: a 40 by 20 trigger at the origin.</summary>
    private static SceneObject ScreenArea()
    {
        var screen = new SceneObject("ScreenArea");
        var box = screen.AddComponent<BoxCollider>();
        box.Size = new Vector3(40f, 20f, 10f);
        box.IsTrigger = true;
        screen.AddComponent<BY_CheckInScreen>();
        return screen;
    }

    [Fact]
    public void A_fish_crossing_the_screen_area_reports_entering_and_leaving_at_the_physics_step()
    {
        var (_, fish) = HostWithFish();
        Assert.Equal(11, ScreenArea().Layer);
        Route(fish, 1, 10f, (-30, 0), (30, 0));
        fish.Move(1);
        // At 10 units a second the fish is at x -23. The area's edge is at -20 and the fish
        // reaches 1 ahead of its centre, so they first touch at -21, after 0.9 s.
        Host.StepSeconds(0.7f, Frame);
        Assert.Empty(Hub);
        Host.StepSeconds(0.3f, Frame); // at x -20 the sphere of radius 1 overlaps
        Assert.Equal(["FishInScreen:7"], Hub);
        Assert.True(fish.inScreen);
        // Contact ends at x 21, after 5.1 s in all, so 5.5 s is past it but before the road runs
        // out. Leaving sends two messages, the second to drop the fish from the Lua table.
        Host.StepSeconds(4.5f, Frame); // x 25, before the road's end at 30
        Assert.Equal(["FishInScreen:7", "FishOutScreen:7,False", "DestroyFishFromLuaTable:7"], Hub);
    }

    [Fact]
    public void A_fish_given_back_inside_the_screen_area_reports_nothing_more()
    {
        var (host, fish) = HostWithFish();
        ScreenArea();
        Park(fish, 0, 0);
        Host.StepSeconds(0.2f, Frame);
        Assert.Equal(["FishInScreen:7"], Hub);
        // Giving the fish back takes it out of the area too, but no FishOutScreen may follow,
        // since number 7 is no longer in play.
        host.RemoveFishToPool(fish.Transform);
        Host.StepSeconds(0.5f, Frame);
        // spawned again and placed inside: a new entry, nothing left over from the last life
        Spawn(host, "Fish", 8);
        // The pool returns the same object for fish 8, so the old variable still refers to it.
        Park(fish, 1, 1);
        Host.StepSeconds(0.2f, Frame);
        Assert.Equal(["FishInScreen:7", "FishInScreen:8"], Hub);
    }

    [Fact]
    public void Swimming_turning_bouncing_and_the_contact_steps_allocate_nothing_once_warm()
    {
        var (host, _, first) = Scene();
        ScreenArea();
        BY_BulletAction.boundyPos = new Vector3(20f, 10f, 0f);
        BY_FishAction.SetLayerWH(1280f, 720f);
        for (int i = 0; i < 12; i++)
        {
            var fish = Spawn(host, "Fish", 100 + i);
            if (i % 2 == 0) Route(fish, 2, 3f, (-20, i - 6), (-19, i - 4)); // a long sine road
            else Route(fish, 1, 3f, (-20, i - 6), (0, 40), (2000, 0));    // a long curve
            fish.Move(1);
        }
        var bullets = new List<BY_BulletAction> { first };
        for (int i = 0; i < 9; i++) bullets.Add(host.GetObjectFromPool(Bundle, "Bullet", null)!.SceneObject.GetComponent<BY_BulletAction>()!);
        // The bullets start between x -14 and 13, inside the box, each with a different turn, so
        // that they meet all edges and many fish during the run.
        for (int i = 0; i < bullets.Count; i++) Place(bullets[i], i * 3 - 14, 0, i * 37);
        // The recording hub would allocate; the scripts' handlers are theirs to keep lean.
        BY_ModuleReset.ForTests();
        // The box is set again after the reset, so that the bullets keep bouncing at 20 and 10 and
        // are not pulled to the origin.
        BY_BulletAction.boundyPos = new Vector3(20f, 10f, 0f);
        Host.StepSeconds(20f, Frame); // lists and the physics world's spare contacts reach their steady size

        // Lists that still grow would count, so the warm-up must come before this reading. The
        // count covers this thread only, and the frames are run directly so that the test helpers
        // add nothing.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++) EngineLoop.RunFrame(Frame);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
