/*
 * Drives the scroller controller, the page view and the strip mover from Lua, in the way game
 * scripts use them, and checks the results from C#. Call turns a Lua function's text into a
 * callable and passes it live components, so one test can mix script calls with direct reads of
 * the same objects. Controller builds a scroller ready for InitScroller but sets no item callback;
 * tests that need filled cells must add the listener first. Other tests compare the functions,
 * variables and types visible to scripts with fixed lists.
 */
using System.Numerics;
using Engine;
using Engine.ScrollList;
using Engine.UI;
using Lua;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Ui.Lists;

/// <summary>The scroller adapter, page view and strip mover as scripts drive them.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class ScrollerControllerTests : ScriptHostFixture
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so the chunk is run before each one and
    /// its globals are there when a test calls them.
    /// </summary>
    public ScrollerControllerTests() => Lua.DoString(FrameworkBindingTests.MembersChunk);

    /// <summary>
    /// The text must be a Lua function expression: it is evaluated behind a return, and the
    /// function obtained is invoked with the arguments. The results come back as an array in which
    /// Lua numbers are doubles, hence comparisons such as 50.0.
    /// </summary>
    private object?[] Call(string function, params object?[] args) => ((LuaFunction)Lua.DoString("return " + function)[0]!).Invoke(args);

    internal static RectTransform Ui(string name, Transform? parent, Vector2 size)
    {
        var o = new SceneObject(name, withRectTransform: true);
        if (parent is not null) o.Transform.SetParent(parent, false);
        var rt = (RectTransform)o.Transform;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A 200 × 300 vertical scroller with spacing 10 driven by a controller whose template is an inactive 200 × 100 cell.</summary>
    private static ScrollerController Controller()
    {
        var canvas = Ui("canvas", null, new Vector2(1280, 720));
        canvas.SceneObject.AddComponent<Canvas>();
        var view = Ui("scroller", canvas, new Vector2(200, 300));
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = Ui("content", view, Vector2.Zero);
        var scroller = view.SceneObject.AddComponent<CellScroller>();
        scroller.Spacing = 10;
        var template = Ui("cell", canvas, new Vector2(200, 100));
        // The template is inactive, so it does not show up as a cell itself. Cells made from it
        // have to be activated, which a later assertion checks.
        template.SceneObject.SetActive(false);
        var controller = view.SceneObject.AddComponent<ScrollerController>();
        controller.myScroller = scroller;
        controller.cellView = template.SceneObject.AddComponent<CellView>();
        // Makes the controller report the template's height, 100, as the cell size; with false it
        // reports the width, 200.
        controller.returnHigh = true;
        return controller;
    }

    /// <summary>
    /// The two listeners write to Lua tables that are joined into strings, so the order of the
    /// calls is checked along with their values. Each cell is renamed after its data, which lets
    /// the recycle listener tell which cells went away.
    /// </summary>
    [Fact]
    public void A_script_receives_each_cell_with_its_data_and_cell_index_and_hears_recycled_cells()
    {
        var controller = Controller();
        var r = Call("""
            function(ctrl)
              local seen, back = {}, {}
              ctrl:AddChangeItemListener(function(rect, data, cell)
                rect.SceneObject.Name = tostring(data)
                seen[#seen + 1] = data .. '/' .. cell
              end)
              ctrl:AddRycycleAction(function(rect) back[#back + 1] = rect.SceneObject.Name end)
              ctrl:InitScroller(50)
              local first = table.concat(seen, ' ')
              seen = {}
              ctrl:JumpToDataIndex(10, 0, 0, false)
              return first, table.concat(seen, ' '), table.concat(back, ' '),
                ctrl:GetNumberOfCells(ctrl.myScroller), ctrl:GetCellViewSize(ctrl.myScroller, 7)
            end
            """, controller);
        // Cells start every 110 units, at 0, 110 and 220, so three of them touch the 300-unit
        // window; the next starts at 330.
        Assert.Equal("0/0 1/1 2/2", r[0]);
        // The spacing is always counted: the window starts at the gap before cell 10 (1090), so cell 9 (990-1090) is out.
        Assert.Equal("10/10 11/11 12/12", r[1]);
        // The jump leaves none of the first three cells in view, so all three are reported, still
        // under the names they were given when filled.
        Assert.Equal("0 1 2", r[2]);
        Assert.Equal(50.0, r[3]);
        Assert.Equal(100.0, r[4]);
        Assert.Equal(1090, controller.myScroller!.ScrollPosition, 3);
        // tempcell holds the cell handed out most recently, which after the jump is the last
        // active one.
        Assert.Same(controller.myScroller.ActiveCellViews[^1], controller.tempcell);

        controller.returnHigh = false;
        Assert.Equal(200, controller.GetCellViewSize(controller.myScroller, 0));
        // The arguments are the new count and a normalized position, where 1 is the end. With a
        // step of 210, cell 3 covers 630 to 830 and cell 4 covers 840 to 1040, so a 300-unit
        // window at the end touches just these two.
        Call("function(ctrl) ctrl:RefreshScroller(5, 1) end", controller);   // five cells of 200: 1030 long, the end shown
        Assert.Equal([3, 4], controller.myScroller.ActiveCellViews.Select(v => v.DataIndex));
        Assert.Equal(5, controller.cellCount);

        // Asks for a cell directly, as the scroller would. The listener added earlier is still in
        // place and names the cell "4", and the returned cell is also kept in tempcell.
        var made = Call("function(ctrl) local v = ctrl:GetCellView(ctrl.myScroller, 4, 4) return v, v.SceneObject.Name end", controller);
        Assert.Same(controller.tempcell, made[0]);
        Assert.Equal("4", made[1]);
        Assert.True(controller.tempcell!.SceneObject.ActiveSelf);

        // ClearAll must empty both lists, the cells in use and those kept for reuse, so no old
        // cell can come back afterwards.
        Call("function(ctrl) ctrl:ToggleLoop() ctrl:ClearAll() end", controller);
        Assert.True(controller.myScroller.Loop);
        Assert.Empty(controller.myScroller.ActiveCellViews);
        Assert.Empty(controller.myScroller.RecycledCellViews);
    }

    [Fact]
    public void Cells_asked_for_before_the_item_callback_is_set_stay_unfilled_with_one_error_and_a_missing_scroller_is_reported()
    {
        var controller = Controller();
        controller.InitScroller(20);
        // Twenty cells span 20 × 110 − 10 = 2,190 units, which leaves 1,890 to scroll, and half of
        // that is 945. Cell 7 ends at 870 and cell 12 starts at 1320, so both are outside.
        controller.RefreshScroller(20, 0.5f);                              // window 945 … 1245: cells 8 to 11
        Assert.Equal([8, 9, 10, 11], controller.myScroller!.ActiveCellViews.Select(v => v.DataIndex));
        // Several cells are requested over the two calls without a callback, yet the error is
        // logged once. The cells still become active, so a missing callback does not stop the
        // layout.
        Assert.Single(Capture.Texts(LogLevel.Error), t => t.Contains("no item callback set"));

        // With no scroller assigned, the call logs an error and returns, so the script that made
        // it keeps running.
        controller.myScroller = null;
        controller.ClearActive();
        Assert.Contains(Capture.Texts(LogLevel.Error), t => t.Contains("ClearActive needs a scroller"));
    }

    /// <summary>
    /// The colon passes the object itself as a hidden first argument. The rows cover too few
    /// arguments, with JumpToDataIndex given three of its four, and too many, with ClearAll given
    /// one it does not take.
    /// </summary>
    [Theory]
    [InlineData("function(c) c:InitScroller() end")]
    [InlineData("function(c) c:JumpToDataIndex(1, 0, 0) end")]
    [InlineData("function(c) c:ClearAll(1) end")]
    [InlineData("function(p) p:pageTo() end")]
    public void Bound_functions_check_their_argument_count(string chunk)
    {
        var controller = Controller();
        // The target is picked from the chunk's text, so a new row for another component type
        // needs its own branch here.
        object target = chunk.Contains("pageTo") ? controller.SceneObject.AddComponent<PageView>() : controller;
        Assert.ThrowsAny<LuaException>(() => Call(chunk, target));
    }

    /// <summary>
    /// Function names are listed in registration order, and that order is compared. The spellings
    /// are the names scripts use, so renaming a member to tidy it would break its callers.
    /// </summary>
    public static TheoryData<string, string, string> Tables => new()
    {
        {
            "ScrollerController",
            "GetCellViewSize AddChangeItemListener GetCellView GetNumberOfCells InitScroller RefreshScroller ClearAll ClearActive ClearRecycled ToggleLoop JumpToDataIndex AddRycycleAction",
            "myScroller cellView returnHigh"
        },
        { "PageView", "AddItemEventListener pageTo OnBeginDrag OnEndDrag", "OnPageChanged smooting sensitivity" },
        { "ScrollViewMove", "MoveRight MoveLeft", "moveSpeed moveItem" },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void Each_widget_registers_its_functions_in_order_and_its_read_write_variables(string cls, string functions, string variables)
    {
        // Single fails the test if the class with the Wrap suffix is absent or occurs twice in the
        // assembly.
        var unit = typeof(Util).Assembly.GetTypes().Single(t => t.Name == cls + "Wrap");
        Assert.Equal(functions.Split(' ').Append("__eq").Append("__tostring"), Registered("RegisteredFunctions"));
        var got = Lua.DoString($"return __members({cls})");
        // This view of the members carries no order of its own to rely on, so the expected names
        // are sorted to match; the check above covers the order.
        Assert.Equal(Sorted(functions + " __eq __tostring"), got[0]);
        Assert.Equal(Sorted(string.Join(' ', variables.Split(' ').Select(v => v + ":rw"))), got[1]);

        // The field is private and static and is found by name, so renaming it compiles but fails
        // here at run time.
        string[] Registered(string field) =>
            (string[])unit.GetField(field, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.GetValue(null)!;
        // Ordinal order compares character codes, which puts capitals before underscores and
        // underscores before small letters, whatever the machine's culture.
        static string Sorted(string names) => string.Join(' ', names.Split(' ').Order(StringComparer.Ordinal));
    }

    [Fact]
    public void The_scroll_list_module_holds_the_scroller_and_the_constructors_of_its_six_callbacks()
    {
        Assert.Equal("table", Eval("type(Engine.ScrollList.CellScroller)"));
        foreach (var name in new[] { "CellVisibilityHandler", "CellRecycleHandler", "ScrolledHandler", "SnappedHandler", "ScrollingChangedHandler", "TweeningChangedHandler" })
            Assert.Equal("function", Eval($"type(Engine.ScrollList.{name})"));
        // These types must not be reachable as script globals, so adding one to the bindings makes
        // this check fail.
        foreach (var hidden in new[] { "CellView", "ScrollPage", "ScrollPageMark", "BannerMove" })
            Assert.Equal(true, Eval($"{hidden} == nil"));

        var controller = Controller();
        var r = Call("""
            function(s)
              local got = {}
              s.cellViewWillRecycle = Engine.ScrollList.CellRecycleHandler(function(v) got[#got + 1] = 'recycle' end)
              s.scrollerScrolled = Engine.ScrollList.ScrolledHandler(function(sc, value, pos) got[#got + 1] = 'scrolled' end)
              return got
            end
            """, controller.myScroller);
        // An empty listener is enough to avoid the error for a missing callback, as this test does
        // not look at cell contents.
        controller.AddChangeItemListener(static (_, _, _) => { });
        controller.InitScroller(30);
        controller.myScroller!.JumpToDataIndex(20);
        // The table returned earlier is the same one the handlers append to, so it shows events
        // that happened after the script returned. The first one must be a recycle, caused by the
        // jump away from the starting cells.
        Assert.Equal("recycle", ((LuaTable)r[0]!)[1]);
    }

    [Fact]
    public void A_script_pages_a_page_view_and_hears_each_change_once_and_a_strip_mover_steps_on_call()
    {
        var canvas = Ui("canvas", null, new Vector2(1280, 720));
        canvas.SceneObject.AddComponent<Canvas>();
        var view = PagingTests.Pages(canvas, "pages", 5, out _);
        var page = view.SceneObject.AddComponent<PageView>();
        var r = Call("""
            function(p)
              local heard = {}
              p:AddItemEventListener(function(i) heard[#heard + 1] = 'lua' .. i end)
              p.OnPageChanged = function(i) heard[#heard + 1] = 'cb' .. i end
              p.smooting = 8
              p:pageTo(2)
              p:pageTo(2)
              p:pageTo(9)
              return table.concat(heard, ' '), p.smooting, p.sensitivity
            end
            """, page);
        // The property callback runs before the added listener. The second pageTo(2) is silent
        // because the page does not change, and pageTo(9) is ignored because there are five pages.
        Assert.Equal("cb2 lua2", r[0]);
        Assert.Equal(8.0, r[1]);
        Assert.Equal(0.0, r[2]);
        // Page 2 of 5, counted from 0, lies at 2 / 4 = 0.5.
        Assert.Equal(0.5f, view.HorizontalNormalizedPosition, 3);

        var strip = PagingTests.Strip(canvas, "arrows", 300, out var container);
        var mover = strip.AddComponent<ScrollViewMove>();
        mover.moveItem = container.GetChild(0).SceneObject;
        Host.Step();
        Call("function(m) m.moveSpeed = 10 m:MoveRight() end", mover);
        Host.Step(20);
        // MoveRight brings the next part into view by shifting the container left, so x becomes
        // negative. After 20 frames it has settled one 300-unit step away.
        Assert.Equal(-300, container.LocalPosition.X, 2);
    }
}
