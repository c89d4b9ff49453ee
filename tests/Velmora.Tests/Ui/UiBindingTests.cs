using System.Numerics;
using Engine;
using Engine.UI;
using Lua;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Ui;

/// <summary>The UI classes as scripts see them: member tables, and script functions called by listeners with the event record.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class UiBindingTests : FrameworkFixture
{
    private readonly LuaManager _host;

    public UiBindingTests() => _host = FrameworkBindingTests.StartLuaHost();

    private LuaState Lua => _host.lua!;

    private object? Call(string function, params object?[] args) => ((LuaFunction)Lua.DoString("return " + function)[0]!).Invoke(args) is { Length: > 0 } r ? r[0] : null;

    public static TheoryData<string, string> Functions => new()
    {
        { "RichText", "CalculateLayoutInputHorizontal CalculateLayoutInputVertical OnBeginDrag OnEndDrag OnPointerClick OnPointerDown OnPointerUp" },
        { "NumberRoller", "GetFinalNum RollBy RollFromTo RollTo" },
        { "TouchTriggerUtility", "Get OnDrag OnPointerClick OnPointerDown OnPointerEnter OnPointerExit OnPointerUp VoidDelegate" },
        { "CollisionTriggerUtility", "Get VoidDelegate" },
        { "DragEx", "OnBeginDrag OnDrag OnEndDrag" },
    };

    [Theory]
    [MemberData(nameof(Functions))]
    public void Each_ui_class_registers_its_functions(string cls, string functions)
    {
        var got = (string)Lua.DoString($"return __members({cls})")[0]!;
        foreach (var f in functions.Split(' ')) Assert.Contains(f, got.Split(' '));
        Assert.Contains("__eq", got.Split(' '));
    }

    [Fact]
    public void The_listener_writes_are_write_only_and_rich_text_variables_read_and_write()
    {
        var vars = (string)Lua.DoString("local _, v = __members(PointerEventListener) return v")[0]!;
        Assert.Equal("onBeginDrag:w onClick:w onDown:w onDrag:w onEndDrag:w onExit:w onMove:w onUp:w", vars);
        var rich = ((string)Lua.DoString("local _, v = __members(RichText) return v")[0]!).Split(' ');
        foreach (var v in "onLinkClick text color font fontSize lineHeght lineSpacing offCharX maxChars alignment enableRichText".Split(' '))
            Assert.Contains(v + ":rw", rich);
        foreach (var v in "mainTexture preferredWidth preferredHeight minWidth flexibleWidth layoutPriority".Split(' '))
            Assert.Contains(v + ":r", rich);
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
        Call("function(r) r.text = '10' r:RollBy(5, 0) end", roller);
        Host.Step();
        Assert.Equal("15", roller.text);
        Assert.Equal(15.0, Call("function(r) return r:GetFinalNum() end", roller));

        new SceneObject("events").AddComponent<EventSystem>();
        var target = o.AddComponent<Image>();
        var listener = o.AddComponent<PointerEventListener>();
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
        Host.MovePointer(new Vector2(680, 360));
        Host.Step();
        Host.PointerUp();
        Host.Step();
        Assert.Equal(1.0, Lua.DoString("return clicked")[0]);
        Assert.Equal(3.0, Convert.ToDouble(Lua.DoString("return Engine.ScreenOrientation.LandscapeLeft:ToInt()")[0]));
    }

    [Fact]
    public void A_click_listener_is_silent_for_a_disabled_or_non_interactable_button_only()
    {
        new SceneObject("events").AddComponent<EventSystem>();
        var canvas = new SceneObject("canvas", withRectTransform: true).AddComponent<Canvas>();
        var o = new SceneObject("b", withRectTransform: true);
        o.Transform.SetParent(canvas.Transform, false);
        o.AddComponent<Image>();
        var button = o.AddComponent<Button>();
        Call("function(l) l.onClick = function() clicks = (clicks or 0) + 1 end end", o.AddComponent<PointerEventListener>());
        void Tap()
        {
            Host.MovePointer(new Vector2(640, 360));
            Host.PointerDown();
            Host.Step();
            Host.PointerUp();
            Host.Step();
        }
        button.Interactable = false;
        Tap();
        button.Interactable = true;
        button.Enabled = false;
        Tap();
        Assert.Null(Lua.DoString("return clicks")[0]);
        button.Enabled = true;
        Tap();
        Assert.Equal(1.0, Lua.DoString("return clicks")[0]);
    }
}
