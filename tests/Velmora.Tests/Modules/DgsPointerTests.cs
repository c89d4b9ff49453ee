/*
 * Feeds hand-made pointer events to the listener and adapter components and checks what Lua hears
 * of them. Writing a function to a field of DGS_PointerEventListener puts a component for that
 * event on the same object, and the tests call that component's handler directly instead of moving
 * a real pointer. DGS_EventTriggerUtility is the second route, and the whack-a-mole objects get
 * their presses through it. Script functions append to the calls table, which Calls joins with
 * spaces so that order and count are checked together.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Modules;

/// <summary>The pointer-event adapter and listeners, and the whack-a-mole objects pressed through them.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class DgsPointerTests : DgsFixture
{
    /// <summary>
    /// rec makes a listener that writes its tag and the name of the object it was called for, as in
    /// "down:card".
    /// </summary>
    public DgsPointerTests() => Run("calls = {} function rec(tag) return function(t, e) calls[#calls + 1] = tag .. ':' .. t.SceneObject.Name end end");

    private string Calls => (string)Eval("table.concat(calls, ' ')")!;

    private static PointerEvent Press(Vector2 at, bool dragging = false) => new() { Position = at, PressPosition = at, Dragging = dragging };

    [Fact]
    public void Writing_a_listener_twice_keeps_one_that_calls_the_second_function_and_releases_the_first()
    {
        var o = new SceneObject("card");
        Set("l", o.AddComponent<DGS_PointerEventListener>());
        // The second write to onClick reuses the component made by the first and swaps the
        // function in it, so first loses its only hold.
        Run("first = rec('first') second = rec('second') l.onClick = first l.onClick = second l.onDown = rec('down')");
        Assert.Single(o.GetComponents<DGS_OnClickFunc>());
        Assert.Equal(0, Uses("first"));
        o.GetComponent<DGS_OnClickFunc>()!.OnPointerClick(Press(Vector2.Zero));
        o.GetComponent<DGS_OnDownFunc>()!.OnPointerDown(Press(Vector2.Zero));
        Assert.Equal("second:card down:card", Calls);
        EngineObject.Destroy(o);
        // Destruction is carried out by the frame, so the handle can be counted as released only
        // after a step.
        Host.Step();
        Assert.Equal(0, Uses("second"));
    }

    [Fact]
    public void A_click_ending_a_drag_or_on_a_disabled_or_dull_button_is_dropped_while_down_still_runs()
    {
        var o = new SceneObject("button", staged: true);
        var button = o.AddComponent<Button>();
        o.Unstage();
        // The button is already on the object, which lets the click component find it as its
        // selectable.
        Set("l", o.AddComponent<DGS_PointerEventListener>());
        Run("l.onClick = rec('click') l.onDown = rec('down')");
        var click = o.GetComponent<DGS_OnClickFunc>()!;
        Assert.Same(button, click.selectable);
        // Three clicks are tried and dropped in turn: one that ends a drag, one on a button that
        // is not interactable, and one on a disabled button.
        click.OnPointerClick(Press(Vector2.Zero, dragging: true));
        button.Interactable = false;
        click.OnPointerClick(Press(Vector2.Zero));
        button.Interactable = true;
        button.Enabled = false;
        click.OnPointerClick(Press(Vector2.Zero));
        // The button is still disabled here, yet the press is reported: only clicks depend on the
        // selectable's state.
        o.GetComponent<DGS_OnDownFunc>()!.OnPointerDown(Press(Vector2.Zero));
        Assert.Equal("down:button", Calls);
        button.Enabled = true;
        click.OnPointerClick(Press(Vector2.Zero));
        Assert.Equal("down:button click:button", Calls);
    }

    [Theory]
    [InlineData(typeof(Toggle))]
    [InlineData(typeof(Slider))]
    [InlineData(typeof(InputField))]
    public void A_click_on_any_selectable_that_is_not_interactable_is_dropped(Type kind)
    {
        var o = new SceneObject("control", staged: true);
        // The kinds share the Selectable base, and the click check works on that base, so it isn't
        // tied to Button.
        var control = (Selectable)o.AddComponent(kind);
        o.Unstage();
        Set("l", o.AddComponent<DGS_PointerEventListener>());
        Run("l.onClick = rec('click')");
        var click = o.GetComponent<DGS_OnClickFunc>()!;
        Assert.Same(control, click.selectable);
        control.Interactable = false;
        click.OnPointerClick(Press(Vector2.Zero));
        Assert.Equal("", Calls);
        control.Interactable = true;
        click.OnPointerClick(Press(Vector2.Zero));
        Assert.Equal("click:control", Calls);
    }

    [Fact]
    public void The_move_listener_drags_its_object_by_the_pointer_movement_and_then_reports()
    {
        var o = new SceneObject("token");
        o.Transform.Position = new Vector3(10, 20, 0);
        Set("l", o.AddComponent<DGS_PointerEventListener>());
        // The listener reads the object's position, so the numbers it records show that the object
        // moved before the report.
        Run("l.onMove = function(t, e) calls[#calls + 1] = string.format('%g,%g', t.Position.x, t.Position.y) end");
        var move = o.GetComponent<DGS_OnMoveFunc>()!;
        // An overlay canvas has no press camera: screen and world movements are equal.
        move.OnDrag(new PointerEvent { Position = new Vector2(105, 50), Delta = new Vector2(5, -3) });
        // Movements add up from the start (10, 20): adding (5, -3) gives 15,17 and then (1, 2)
        // gives 16,19. The pointer's own position plays no part.
        move.OnDrag(new PointerEvent { Position = new Vector2(106, 52), Delta = new Vector2(1, 2) });
        Assert.Equal("15,17 16,19", Calls);
    }

    [Fact]
    public void The_adapter_is_got_or_added_raises_its_fields_and_clears_them_when_destroyed()
    {
        var o = new SceneObject("slot");
        Set("t", o.Transform);
        // The first Get adds the component and the second finds it again, so script code can call
        // it freely without stacking adapters.
        Run("u = DGS_EventTriggerUtility.Get(t) again = DGS_EventTriggerUtility.Get(t)");
        Assert.Equal(true, Eval("u == again"));
        Assert.Single(o.GetComponents<DGS_EventTriggerUtility>());
        Run("f = function(e) calls[#calls + 1] = 'enter' end u.onEnter = f");
        var u = o.GetComponent<DGS_EventTriggerUtility>()!;
        u.OnPointerEnter(Press(Vector2.Zero));
        u.OnPointerExit(Press(Vector2.Zero)); // not set: nothing
        Assert.Equal("enter", Calls);
        EngineObject.Destroy(o);
        Host.Step();
        // The managed reference is still readable after destruction, which is how the emptied
        // field can be checked.
        Assert.Null(u.onEnter);
    }

    [Fact]
    public void Molehunt_presses_report_the_monsters_numbers_and_the_backgrounds_press_position()
    {
        Run("""
            DDS_NotificationToLua.OnMonsterTriggerEnterCallback = function(id, uid, hole) calls[#calls + 1] = id .. '/' .. uid .. '/' .. hole end
            DDS_NotificationToLua.OnEmptyTriggerEnterCallback = function(x, y, z) calls[#calls + 1] = x .. ',' .. y .. ',' .. z end
            """);
        // The adapter and collider are added while the object is staged, so the monster finds both
        // when it comes live.
        var mole = new SceneObject("mole", staged: true);
        var adapter = mole.AddComponent<DGS_EventTriggerUtility>();
        var box = mole.AddComponent<BoxCollider2D>();
        var monster = mole.AddComponent<DDS_DObjectMonster>();
        mole.Unstage();
        var board = new SceneObject("board", staged: true);
        var boardAdapter = board.AddComponent<DGS_EventTriggerUtility>();
        board.AddComponent<DDS_DObjectScene>();
        board.Unstage();
        // With no adapter on the object there is nothing to subscribe to; the component logs an
        // error and leaves eventTrigger null.
        var lost = new SceneObject("lost").AddComponent<DDS_DObjectMonster>();
        Host.Step();

        adapter.OnPointerDown(Press(new Vector2(3, 4)));
        // Press and current position differ on purpose: the answer 40,50,0 shows that the place of
        // the press is sent, with z as 0.
        boardAdapter.OnPointerDown(new PointerEvent { PressPosition = new Vector2(40, 50), Position = new Vector2(90, 90) });
        // The mole's three numbers were never assigned, so they are reported as -1.
        Assert.Equal("-1/-1/-1 40,50,0", Calls);
        Assert.Contains("lost eventTrigger is null", Capture.Texts(LogLevel.Error));
        Assert.Null(lost.eventTrigger);

        monster.DisableCollider();
        Assert.False(box.Enabled);
        Set("m", monster);
        Run("m.luaObject = { owner = true } m:Clear()");
        Assert.Null(monster.luaObject);
    }
}
