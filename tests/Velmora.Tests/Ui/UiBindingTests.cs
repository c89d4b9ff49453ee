/*
 * Uses the UI components from Lua and checks what the scripts see. One theory compares the
 * registered functions and variables of each class with a fixed table. The other tests assign
 * script functions to listeners, drive a simulated pointer through Host and read Lua globals to
 * learn which functions ran. Each press or release is followed by Host.Step, which runs the frame
 * that handles it.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Lua;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Ui;

/// <summary>The UI classes as scripts see them: member tables, and script functions called by listeners with the event record.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class UiBindingTests : ScriptHostFixture
{
    /// <summary>
    /// The chunk supplies __members, which the table theory calls, so it has to be loaded before a
    /// test body runs.
    /// </summary>
    public UiBindingTests() => Lua.DoString(FrameworkBindingTests.MembersChunk);

    /// <summary>
    /// Compiles the text as an expression that yields a function, then calls it with args. Only the
    /// first result is returned, or null when the script returns nothing, as with a bare
    /// assignment.
    /// </summary>
    private object? Call(string function, params object?[] args) => ((LuaFunction)Lua.DoString("return " + function)[0]!).Invoke(args) is { Length: > 0 } r ? r[0] : null;

    private static string Rw(string names) => string.Join(' ', names.Split(' ').Select(n => n + ":rw"));

    /// <summary>Class, its functions and its variables ("name:rw", ":r", ":w") as scripts see them.</summary>
    public static TheoryData<string, string, string> Tables => new()
    {
        {
            "RichText",
            "CalculateLayoutInputHorizontal CalculateLayoutInputVertical OnPointerClick OnPointerDown OnPointerUp OnBeginDrag OnEndDrag __eq __tostring",
            Rw("onLinkClick color text font fontSize lineHeght lineSpacing offCharX maxChars isAutoAdaptiveWidthHeight isCustomWidthToNewLine " +
                "customWidthToNewLine isNeedOutLine outLineColor horizontalOverflow verticalOverflow enableRichText alignment") +
            " mainTexture:r flexibleHeight:r flexibleWidth:r layoutPriority:r minHeight:r minWidth:r preferredHeight:r preferredWidth:r"
        },
        { "NumberRoller", "RollBy RollTo RollFromTo GetFinalNum __eq __tostring", Rw("_bindText _useSplit _useUnit _useUnitConfig text") },
        { "Gradient", "ModifyMesh __eq __tostring", Rw("topColor bottomColor") },
        { "PointerEventListener", "__eq __tostring", "onClick:w onDown:w onUp:w onExit:w onDrag:w onBeginDrag:w onEndDrag:w onMove:w" },
        {
            "TouchTriggerUtility", "Get OnPointerClick OnDrag OnPointerDown OnPointerUp OnPointerEnter OnPointerExit __eq __tostring VoidDelegate",
            Rw("onClick onDown onUp onEnter onExit onDrag")
        },
        {
            "CollisionTriggerUtility", "Get __eq __tostring VoidDelegate",
            Rw("onTriggerEnter2D onTriggerExit2D onTriggerStay2D onCollisionEnter2D onCollisionExit2D onCollisionStay2D onTriggerEnter onTriggerExit " +
                "onTriggerStay onCollisionEnter onCollisionExit onCollisionStay")
        },
        { "DragEx", "OnBeginDrag OnEndDrag OnDrag __eq __tostring", Rw("func1 func2 func3") },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void Each_ui_class_registers_the_members_of_its_table(string cls, string functions, string variables)
    {
        var got = Lua.DoString($"return __members({cls})");
        // The expected names are put in ordinal order before the comparison, so the tables may
        // list them freely, while a missing, extra or differently accessible member fails.
        Assert.Equal(Sorted(functions), got[0]);
        Assert.Equal(Sorted(variables), got[1]);

        static string Sorted(string names) => string.Join(' ', names.Split(' ', StringSplitOptions.RemoveEmptyEntries).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Scripts_lay_out_rich_text_roll_numbers_and_hear_clicks_with_the_event_record()
    {
        var canvas = new SceneObject("canvas", withRectTransform: true).AddComponent<Canvas>();
        var o = new SceneObject("w", withRectTransform: true);
        o.Transform.SetParent(canvas.Transform, false);
        ((RectTransform)o.Transform).SizeDelta = new Vector2(400, 100);
        var rich = o.AddComponent<RichText>();
        Assert.Equal(true, Call("function(r) r.text = '<b>ab</b>' return r.preferredWidth > 0 end", rich));
        Assert.Equal("<b>ab</b>", rich.text);

        var n = new SceneObject("n", withRectTransform: true);
        var label = n.AddComponent<Text>();
        var roller = n.AddComponent<NumberRoller>();
        // The roll is given no duration, so one frame is enough to reach 10 + 5 = 15.
        Call("function(r) r.text = '10' r:RollBy(5, 0) end", roller);
        Host.Step();
        Assert.Equal("15", roller.text);
        Assert.Equal(15.0, Call("function(r) return r:GetFinalNum() end", roller));

        new SceneObject("events").AddComponent<EventSystem>();
        var target = o.AddComponent<Image>();
        var listener = o.AddComponent<PointerEventListener>();
        // The second assignment to onClick replaces the first on the same OnClickFunc component.
        // That is why one component is found, clicked ends at 1 and clickedWith stays nil.
        Call("""
            function(l)
              l.onClick = function(t, e) clickedWith = { name = t.name, dragging = e.Dragging } end
              l.onClick = function(t, e) clicked = (clicked or 0) + 1 lastDragging = e.Dragging end
            end
            """, listener);
        Assert.Single(o.GetComponents<OnClickFunc>());
        Host.MovePointer(new Vector2(640, 360));
        Host.PointerDown();
        Host.Step();
        Host.PointerUp();
        Host.Step();
        Assert.Equal(1.0, Lua.DoString("return clicked")[0]);
        Assert.Equal(false, Lua.DoString("return lastDragging")[0]);
        Assert.Null(Lua.DoString("return clickedWith")[0]);

        // A press, a drag and a release: the release ends a drag, so no click call.
        o.AddComponent<OnBeginDragFunc>();
        Host.PointerDown();
        Host.Step();
        // The pointer moves 40 pixels on a widget 400 wide, so it is the drag, and not a release
        // outside the widget, that keeps the count at 1.
        Host.MovePointer(new Vector2(680, 360));
        Host.Step();
        Host.PointerUp();
        Host.Step();
        Assert.Equal(1.0, Lua.DoString("return clicked")[0]);
        Assert.Equal(3.0, Convert.ToDouble(Lua.DoString("return Engine.ScreenOrientation.LandscapeLeft:ToInt()")[0]));
    }

    [Theory]
    [InlineData(typeof(Button))]
    [InlineData(typeof(Toggle))]
    [InlineData(typeof(Slider))]
    [InlineData(typeof(InputField))]
    public void A_click_listener_is_silent_while_its_selectable_of_any_kind_is_disabled_or_not_interactable(Type kind)
    {
        new SceneObject("events").AddComponent<EventSystem>();
        var canvas = new SceneObject("canvas", withRectTransform: true).AddComponent<Canvas>();
        var o = new SceneObject("b", withRectTransform: true);
        o.Transform.SetParent(canvas.Transform, false);
        o.AddComponent<Image>();
        var button = (Selectable)o.AddComponent(kind);
        Call("function(l) l.onClick = function() clicks = (clicks or 0) + 1 end end", o.AddComponent<PointerEventListener>());
        // Press and release each get a frame of their own, so the event system sees a complete
        // click.
        void Tap()
        {
            Host.MovePointer(new Vector2(640, 360));
            Host.PointerDown();
            Host.Step();
            Host.PointerUp();
            Host.Step();
        }
        // Each blocking state is tried alone: first enabled but not interactable, then
        // interactable but disabled. The global clicks is created by the first call, so null after
        // both taps means that neither reached the function.
        button.Interactable = false;
        Tap();
        button.Interactable = true;
        button.Enabled = false;
        Tap();
        Assert.Null(Lua.DoString("return clicks")[0]);
        button.Enabled = true;
        // The same tap now counts, which shows that the pointer position was right in the silent
        // cases too.
        Tap();
        Assert.Equal(1.0, Lua.DoString("return clicks")[0]);
    }
}
