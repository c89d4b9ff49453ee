/*
 * Tests the overlay that locks on to fish under the finger and hands touches on to the interface
 * below it. The fixture sets up an event system, a canvas and an orthographic camera with a simple
 * scale, so a world position can be turned into a pointer position by hand. Tests move and press
 * the pointer through Host, let frames pass, and read the lock messages from Hub or the events
 * seen by PointerProbe objects.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Modules;

/// <summary>Counts the pointer downs and ups that reach its object.</summary>
public sealed class PointerProbe : Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>
    /// Keeps the order of arrival, so a test can check both the number of events and their
    /// sequence.
    /// </summary>
    public readonly List<string> Seen = new();

    public void OnPointerDown(PointerEvent e) => Seen.Add("down");

    public void OnPointerUp(PointerEvent e) => Seen.Add("up");
}

[Collection(FrameworkCollection.Name)]
public sealed class LockOverlayTests : FishingFixture
{
    private readonly Canvas _canvas;
    private readonly Camera _camera;

    public LockOverlayTests()
    {
        new SceneObject("events").AddComponent<EventSystem>();
        _canvas = new SceneObject("canvas", withRectTransform: true).AddComponent<Canvas>();
        var go = new SceneObject("GameCamera");
        go.Transform.Position = new Vector3(0, 0, -50);
        _camera = go.AddComponent<Camera>();
        _camera.Orthographic = true;
        // The size is half the visible height: 72 units fill 720 pixels.
        _camera.OrthographicSize = 36f; // 10 pixels a world unit on the 1280 by 720 screen
    }

    private T Add<T>(string name) where T : Component, new()
    {
        // Each object covers the full 1280 by 720 and has an image to be hit, so all of them lie
        // under the same pointer. One added later lies above those added before it, which makes
        // the order of the calls matter.
        var o = new SceneObject(name, withRectTransform: true);
        o.Transform.SetParent(_canvas.Transform, false);
        ((RectTransform)o.Transform).SizeDelta = new Vector2(1280, 720);
        o.AddComponent<Image>();
        return o.AddComponent<T>();
    }

    private BY_LockFishAction Overlay()
    {
        var overlay = Add<BY_LockFishAction>("Overlay");
        overlay.gameCamera = _camera;
        return overlay;
    }

    /// <summary>
    /// The camera looks at the world origin in the middle of the screen, (640, 360). World (10, 0)
    /// becomes pixel (740, 360).
    /// </summary>
    private static Vector2 ScreenOf(float x, float y) => new(640 + x * 10, 360 + y * 10);

    [Fact]
    public void The_own_lock_follows_the_finger_from_fish_to_fish_is_dropped_over_water_and_kept_on_release()
    {
        var (host, a) = HostWithFish(1);
        var b = Spawn(host, "Fish", 2);
        Route(a, 1, 0f, (10, 0), (90, 0));
        Route(b, 1, 0f, (-10, 0), (-90, 0));
        a.Move(1);
        b.Move(1);
        var overlay = Overlay();
        overlay.LockSwitch = true;

        // The pointer is moved before the press, so the press already lands on the first fish.
        Host.MovePointer(ScreenOf(10, 0));
        Host.PointerDown();
        Host.StepSeconds(0.2f);
        Assert.Equal(["LockSelfFish:1"], Hub);
        // Half a unit beside the second fish still hits it. The old lock has to be given up before
        // the new one is reported, so that two fish are not locked at once.
        Host.MovePointer(ScreenOf(-10, 0.5f));
        Host.StepSeconds(0.3f);
        Assert.Equal(["LockSelfFish:1", "UnLockSelfFish:1", "LockSelfFish:2"], Hub);
        Assert.True(b.isLock && !a.isLock);
        // Nothing swims at (0, 20), so the lock is dropped while the finger stays down.
        Host.MovePointer(ScreenOf(0, 20));
        Host.StepSeconds(0.2f);
        Assert.Equal("UnLockSelfFish:2", Hub[^1]);

        Host.MovePointer(ScreenOf(10, 0));
        Host.StepSeconds(0.2f);
        // The finger is lifted over fish 1. The lock stays until the switch is turned off, which
        // reports the unlock and clears LockedFish.
        Host.PointerUp();
        Host.StepSeconds(0.3f);
        Assert.True(a.isLock);
        Assert.Same(a.Transform, overlay.LockedFish);

        overlay.LockSwitch = false;
        Assert.Equal("UnLockSelfFish:1", Hub[^1]);
        Assert.Null(overlay.LockedFish);
    }

    [Fact]
    public void Only_lock_mode_makes_the_overlay_catch_touches_and_it_passes_them_to_everything_below()
    {
        // The order is part of the test: Upper covers Lower, and the overlay covers both.
        var lower = Add<PointerProbe>("Lower");
        var upper = Add<PointerProbe>("Upper");
        var overlay = Overlay();
        Assert.False(overlay.image!.RaycastTarget);

        Host.MovePointer(ScreenOf(0, 0));
        Host.PointerDown();
        Host.Step();
        Host.PointerUp();
        Host.Step();
        // Outside lock mode the topmost probe takes the touch alone, as usual for stacked objects.
        Assert.Equal(["down", "up"], upper.Seen);
        Assert.Empty(lower.Seen);

        overlay.LockSwitch = true;
        Assert.True(overlay.image.RaycastTarget);
        Host.PointerDown();
        Host.Step();
        Host.PointerUp();
        Host.Step();
        Assert.Equal(["down", "up", "down", "up"], upper.Seen);
        // Lower gets its first events here, because the overlay passes a touch to all that lies
        // under the pointer and not just to the next object.
        Assert.Equal(["down", "up"], lower.Seen);
    }

    [Fact]
    public void Two_stacked_overlays_pass_an_event_on_once_instead_of_to_each_other_for_ever()
    {
        var below = Add<PointerProbe>("Below");
        var first = Overlay();
        var second = Overlay();
        // With both switched on, each overlay is among the objects the other would pass the event
        // to.
        first.LockSwitch = second.LockSwitch = true;
        Host.MovePointer(ScreenOf(0, 0));
        Host.PointerDown();
        Host.Step();
        Assert.Equal(["down"], below.Seen);
    }

    [Fact]
    public void Without_a_game_camera_the_lock_on_is_skipped_with_one_warning()
    {
        var (_, fish) = HostWithFish(1);
        // The fish starts at the centre, right where the pointer goes down, so only the missing
        // camera can keep it from being locked.
        Route(fish, 1, 0f, (0, 0), (90, 0));
        fish.Move(1);
        var overlay = Overlay();
        overlay.gameCamera = null;
        overlay.LockSwitch = true;
        Host.MovePointer(ScreenOf(0, 0));
        Host.PointerDown();
        // Half a second covers many frames, so a single warning shows that it is not repeated
        // while the finger is held.
        Host.StepSeconds(0.5f);
        Assert.Single(Capture.Texts(LogLevel.Warning), t => t.Contains("no game camera"));
        Assert.Empty(Hub);
    }
}
