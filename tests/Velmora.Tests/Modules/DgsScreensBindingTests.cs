/*
 * Checks what scripts see of the carousel, animation and debug classes: the names in their binding
 * tables and the delegate constructors. The theory has Lua helpers list a class's functions,
 * getters and setters, then compares the sorted lists with a row of Tables. The carousel test
 * builds a small scene instead and lets a script join and leave a C# event. The Collection
 * attribute keeps this class from running in parallel with others of the same collection.
 */
using Velmora.Tests.Framework;

namespace Velmora.Tests.Modules;

[Collection(FrameworkCollection.Name)]
public sealed class DgsScreensBindingTests : DgsFixture
{
    /// <summary>
    /// Setters are gathered from the '.set' table in the class's metatable. Lua's pairs promises no
    /// order, so the names are sorted before joining and the result can be compared as one string.
    /// </summary>
    private const string Setters = """
        function __sets(cls)
          local v = {}
          for k in pairs(getmetatable(cls)['.set']) do v[#v + 1] = k end
          table.sort(v)
          return table.concat(v, ' ')
        end
        """;

    /// <summary>
    /// A row holds the class name, then its functions, getters and setters as space-separated names
    /// in any order. The last two lists differ where access is one-way: CurTag and FrameCount
    /// appear only as getters, allowDebugging only as a setter.
    /// </summary>
    public static TheoryData<string, string, string, string> Tables => new()
    {
        { "DGS_ScrollRefresh", "Clear Refresh ToNext ToBefore SetMoveEndCallback SetClickEndCallback SetDragEndCallback __tostring", "_ScrollFlow", "_ScrollFlow" },
        {
            "DGS_ScrollFlow",
            "Refresh ClearItem OnBeginDrag OnDrag OnEndDrag OnPointerUp OnPointerClick Rellix AnimToEnd GetPosition GetScale GetAlpha ToNext ToBefore ToIndex TestEnableDrag TestDisEnableDrag __tostring",
            "Rect allItems width scale offsetMin offsetMax curItem PositionCurve ScaleCurve AlphaCurve animation animationSpeed CurTag CanDrag CurItem MoveEnd ClickEnd DragEnd",
            "Rect allItems width scale offsetMin offsetMax curItem PositionCurve ScaleCurve AlphaCurve animation animationSpeed CanDrag MoveEnd ClickEnd DragEnd"
        },
        { "DGS_CloundAnimation", "AddEventListener SetAnimName Play PlayAnimation StartCallback CenterCallback EndCallback __tostring", "", "" },
        { "DGS_SkeletonAnimation", "SetSkeletonListener RemoveSkeletonListener SetAnimName Play PlayAnimation AddAnimation SetAnimationTime SetColor SetMix SetTimeScale SetAlpha __tostring", "", "" },
        { "DGS_FrameAnimation", "Play PlayReverse Pause Resume Stop Rewind __tostring", "FrameCount", "" },
        { "DGS_ScrollFlowItem", "Init SetTag Drag Refresh __tostring", "rect itemValue scaleValue tag itemName sa sh", "rect itemValue scaleValue tag itemName sa sh" },
        { "DGS_ScreenScaleFactor", "__tostring", "DesignResolution_Width DesignResolution_Height BgResolution_Width BgResolution_Height", "DesignResolution_Width DesignResolution_Height BgResolution_Width BgResolution_Height" },
        { "DGS_UIDepth", "__tostring", "order isUI canvas graphicRaycaster", "order isUI canvas graphicRaycaster" },
        { "DGS_DetailDebugger", "__tostring", "_allowDebugging Instance", "_allowDebugging Instance allowDebugging" },
        { "DGS_SimpleDebugger", "__tostring", "windowRect Instance OnMemoryGUI MaxTarnUsedM MaxAllMemory MaxFPS", "windowRect Instance OnMemoryGUI MaxTarnUsedM MaxAllMemory MaxFPS" },
    };

    /// <summary>
    /// Ordinal order puts capitals before '_' and '_' before lower-case letters, so the expected
    /// text does not depend on the machine's culture.
    /// </summary>
    private static string Sorted(string names) => string.Join(' ', names.Split(' ', StringSplitOptions.RemoveEmptyEntries).Order(StringComparer.Ordinal));

    [Fact]
    public void The_skeleton_codes_are_numbered_and_IntToEnum_turns_3_into_END() =>
        Assert.Equal(true, Eval("DGS_SkeletonCode.IntToEnum(3) == DGS_SkeletonCode.END"));

    [Theory]
    [MemberData(nameof(Tables))]
    public void Each_screen_class_registers_its_table(string cls, string functions, string getters, string setters)
    {
        Run(DgsBindingTests.Members);
        // Defines __sets, so it has to run before the last assertion calls that function.
        Run(Setters);
        var got = ((string)Eval($"__fns({cls})")!).Split('|');
        Assert.Equal(Sorted(functions), got[0]);
        Assert.Equal(Sorted(getters), got[1]);
        Assert.Equal(Sorted(setters), (string)Eval($"__sets({cls})")!);
    }

    [Fact]
    public void The_carousel_delegates_are_built_from_script_functions_at_the_root()
    {
        Assert.Equal("function function function", Eval("type(CallBack_DGS_ScrollFlowItem) .. ' ' .. type(ClickCallBack_DGS_ScrollFlowItem) .. ' ' .. type(DragCallBack)"));
        var row = new Engine.SceneObject("row", withRectTransform: true);
        var flow = row.AddComponent<DGS_ScrollFlow>();
        var item = new Engine.SceneObject("c0", withRectTransform: true);
        item.Transform.SetParent(row.Transform, false);
        item.AddComponent<DGS_ScrollFlowItem>();
        flow.Refresh();
        Set("flow", flow);
        // The delegate is kept in the global d so that the same object can be subtracted later.
        // The first drag end raises n to 1, and after the removal the second one leaves it there.
        Run("n = 0 d = DragCallBack(function() n = n + 1 end) flow.DragEnd = flow.DragEnd + d");
        flow.OnEndDrag(new Engine.UI.PointerEvent());
        Run("flow.DragEnd = flow.DragEnd - d");
        flow.OnEndDrag(new Engine.UI.PointerEvent());
        Assert.Equal(1.0, Eval("n"));
    }
}
