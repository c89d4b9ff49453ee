/*
 * Drives the headless UI host with scripted pointer input and checks what the listener components
 * report. The constructor builds an event system and a canvas on a 1280 by 720 screen; Add then
 * centres images on the canvas, and Tap or Drag moves the pointer through the host frame by frame.
 * Delegates and ScrollerProbe write into lists, so the assertions compare order and number of
 * events. The collision test needs no pointer and sends its messages straight to the object by
 * name.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Ui;

/// <summary>A stand-in for a scroll list's scroller: records the drag events it is handed.</summary>
internal sealed class ScrollerProbe : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Kept in arrival order, so one comparison checks order, count and absence of extra events.
    /// </summary>
    public readonly List<string> Seen = new();
    public void OnBeginDrag(PointerEvent e) => Seen.Add("begin");
    public void OnDrag(PointerEvent e) => Seen.Add("drag");
    public void OnEndDrag(PointerEvent e) => Seen.Add("end");
}

[Collection(FrameworkCollection.Name)]
public sealed class ListenerTests : IDisposable
{
    /// <summary>
    /// A field initialiser runs before the constructor body, so the host exists by the time the
    /// first scene objects are created.
    /// </summary>
    private readonly HeadlessHost _host = new(new HeadlessHostOptions { ScreenWidth = 1280, ScreenHeight = 720 });
    private readonly Canvas _canvas;

    public ListenerTests()
    {
        new SceneObject("events").AddComponent<EventSystem>();
        _canvas = new SceneObject("canvas", withRectTransform: true).AddComponent<Canvas>();
    }

    public void Dispose() => _host.Dispose();

    private Image Add(Component parent, string name, Vector2 size)
    {
        var o = new SceneObject(name, withRectTransform: true);
        o.Transform.SetParent(parent.Transform, false);
        ((RectTransform)o.Transform).SizeDelta = size;
        return o.AddComponent<Image>();
    }

    /// <summary>
    /// Presses at the screen centre, where the images lie. The steps after press and release let
    /// each state be processed in its own frame; without the first, the press could be gone before
    /// any frame saw it.
    /// </summary>
    private void Tap()
    {
        _host.MovePointer(new Vector2(640, 360));
        _host.PointerDown();
        _host.Step();
        _host.PointerUp();
        _host.Step();
    }

    /// <summary>
    /// Starts at the centre, then gives each x value its own frame, so Drag(660, 680) is two
    /// separate moves of 20 pixels at constant height. The move before the press keeps the starting
    /// jump out of the drag.
    /// </summary>
    private void Drag(params float[] xs)
    {
        _host.MovePointer(new Vector2(640, 360));
        _host.PointerDown();
        _host.Step();
        foreach (var x in xs)
        {
            _host.MovePointer(new Vector2(x, 360));
            _host.Step();
        }
        _host.PointerUp();
        _host.Step();
    }

    [Fact]
    public void Touch_triggers_call_their_delegates_with_the_object_and_get_returns_one_component()
    {
        var image = Add(_canvas, "t", new Vector2(100, 100));
        var t = TouchTriggerUtility.Get(image.Transform);
        // A second Get must find the component already on the object, or delegates set through one
        // reference would not be seen through the other.
        Assert.Same(t, TouchTriggerUtility.Get(image.Transform));
        var calls = new List<string>();
        t.onClick = go => calls.Add("click " + go.Name);
        t.onDown = go => calls.Add("down " + go.Name);
        t.onEnter = go => calls.Add("enter " + go.Name);
        Tap();
        Assert.Equal(["enter t", "down t", "click t"], calls);
    }

    [Fact]
    public void A_drag_item_hands_its_drag_events_to_the_scroller_below_it_and_logs_a_missing_function()
    {
        var scroller = Add(_canvas, "Scroller", new Vector2(400, 400));
        var probe = scroller.SceneObject.AddComponent<ScrollerProbe>();
        var item = Add(scroller, "item", new Vector2(100, 100));
        item.SceneObject.AddComponent<DragEx>();
        _host.Step();
        Drag(660, 680);
        Assert.Equal(["begin", "drag", "drag", "end"], probe.Seen);
        // DragEx has no function assigned here, so each of the four events logs one error, yet all
        // four still reach the parent.
        Assert.Equal(4, _host.CapturedLog.Entries.Count(e => e.Level == LogLevel.Error && e.Text == "function is nil！"));
    }

    [Fact]
    public void Contacts_reach_the_collision_delegates_with_both_objects()
    {
        var me = new SceneObject("me");
        var other = new SceneObject("other");
        var c = CollisionTriggerUtility.Get(me.Transform);
        var seen = new List<string>();
        c.onTriggerEnter2D = (a, b) => seen.Add($"{a.Name}+{b.Name}");
        me.CallMethod("OnTriggerEnter2D", other);
        // No delegate is assigned for this message, so it must pass without throwing and leave the
        // list at one entry.
        me.CallMethod("OnTriggerStay", other);
        Assert.Equal(["me+other"], seen);
    }

    [Fact]
    public void A_move_listener_follows_the_pointer_through_the_press_camera_and_does_nothing_on_an_overlay()
    {
        var image = Add(_canvas, "m", new Vector2(100, 100));
        image.SceneObject.AddComponent<OnMoveFunc>();
        _host.Step();
        Drag(700);
        Assert.Equal(new Vector3(640, 360, 0), image.Transform.Position); // overlay: no press camera

        var camObject = new SceneObject("cam");
        camObject.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObject.AddComponent<OrthographicCamera>();
        // The orthographic size is half the view height: 7.2 world units over 720 pixels gives
        // 0.01 units per pixel.
        cam.OrthographicSize = 3.6f;
        _canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        _canvas.WorldCamera = cam;
        _canvas.PlaneDistance = 10;
        _host.Step();
        // Read after a frame with the new render mode, so that the shift caused by the switch
        // itself is not counted as drag movement.
        var before = image.Transform.Position;
        Drag(660, 700);
        // 60 pixels at 0.01 world units per pixel.
        Assert.Equal(before.X + 0.6f, image.Transform.Position.X, 3);
        Assert.Equal(before.Y, image.Transform.Position.Y, 3);
    }
}
