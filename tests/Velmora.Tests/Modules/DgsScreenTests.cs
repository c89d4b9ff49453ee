/*
 * Covers display helpers and the on-screen debug tools. The first class reports screen sizes and
 * sorting orders to components and checks the scale or order they apply in the next frame. The
 * second writes log records, clicks and timed frames, then reads the debuggers' fields and the
 * drawing commands held in Gui.Commands. Nearly everything is settled inside a frame, so inputs
 * are set first, Host.Step runs, and only then is the result read.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Engine.UI.Immediate;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Modules;

[Collection(FrameworkCollection.Name)]
public sealed class DgsScreenTests : DgsFixture
{
    /// <summary>
    /// The expected factors keep to 1 between the aspects 1136/768 and 1136/640. A wider screen
    /// gets its aspect divided by 1.775, so 2340 x 1080 gives 2.1667 / 1.775 = 1.2207. A narrower
    /// one gets 1.4792 divided by its aspect, so 1024 x 768 gives 1.4792 / 1.3333 = 1.1094.
    /// </summary>
    public static TheoryData<int, int, float> Factors => new()
    {
        { 1136, 640, 1f },
        { 1280, 800, 1f },
        { 1136, 768, 1f },
        { 1920, 1080, 1.0015650f },
        { 2340, 1080, 1.2206572f },
        { 2400, 1080, 1.2519562f },
        { 1024, 768, 1.109375f },
        { 2048, 1536, 1.109375f },
    };

    [Theory]
    [MemberData(nameof(Factors))]
    public void The_screen_scale_factor_follows_the_aspect_table(int width, int height, float factor)
    {
        Screen.ReportSize(width, height);
        var scaled = new SceneObject("bg").AddComponent<DGS_ScreenScaleFactor>();
        Host.Step();
        Assert.Equal(new Vector3(factor), scaled.Transform.LocalScale);
    }

    [Fact]
    public void A_screen_size_change_rescales_from_unit_scale_in_the_next_frame_and_no_change_does_nothing()
    {
        Screen.ReportSize(1136, 640);
        var scaled = new SceneObject("bg").AddComponent<DGS_ScreenScaleFactor>();
        Host.Step();
        // A scale of 3 serves as a marker: it would be overwritten if the component wrote its
        // factor without a size change.
        scaled.Transform.LocalScale = new Vector3(3f);
        Host.Step();
        Assert.Equal(new Vector3(3f), scaled.Transform.LocalScale);
        Screen.ReportSize(1024, 768);
        Host.Step();
        // The result is the plain factor and not 3 * 1.109375, so the old scale is not multiplied
        // in.
        Assert.Equal(new Vector3(1.109375f), scaled.Transform.LocalScale);
    }

    [Fact]
    public void UI_depth_sorts_an_existing_canvas_or_the_renderers_below()
    {
        // This object already has a canvas and a raycaster, which the component must adopt instead
        // of adding its own.
        var ui = new SceneObject("ui", withRectTransform: true);
        var canvas = ui.AddComponent<Canvas>();
        var raycaster = ui.AddComponent<GraphicRaycaster>();
        var depth = ui.AddComponent<DGS_UIDepth>();
        depth.order = 7;

        // Here neither exists, so the component has to create both.
        var bare = new SceneObject("bare", withRectTransform: true).AddComponent<DGS_UIDepth>();
        bare.order = 3;

        var stage = new SceneObject("stage");
        var child = new SceneObject("child");
        child.Transform.SetParent(stage.Transform, false);
        var off = new SceneObject("off");
        off.Transform.SetParent(stage.Transform, false);
        // A renderer on an inactive child is passed over and keeps its order of 0.
        off.SetActive(false);
        var r1 = stage.AddComponent<MeshRenderer>();
        var r2 = child.AddComponent<MeshRenderer>();
        var r3 = off.AddComponent<MeshRenderer>();
        var renderers = stage.AddComponent<DGS_UIDepth>();
        // With isUI off the order goes to the renderers of the object and its children, and no
        // canvas is added.
        renderers.isUI = false;
        renderers.order = 5;
        Host.Step();

        Assert.Equal((canvas, raycaster), (depth.canvas, depth.graphicRaycaster));
        Assert.Single(ui.GetComponents<Canvas>());
        Assert.Equal((true, 7), (canvas.OverrideSorting, canvas.SortingOrder));
        Assert.NotNull(bare.canvas);
        Assert.NotNull(bare.graphicRaycaster);
        Assert.Equal(3, bare.canvas!.SortingOrder);
        Assert.Equal((5, 5, 0), (r1.SortingOrder, r2.SortingOrder, r3.SortingOrder));
        Assert.Null(stage.GetComponent<Canvas>());
    }
}

/// <summary>
/// Checks the detailed debugger's log capture and window, the frame rate label and the simple
/// memory display.
/// </summary>
[Collection(FrameworkCollection.Name)]
public sealed class DgsDebuggerTests : DgsFixture
{
    private DGS_DetailDebugger NewDetail()
    {
        var d = new SceneObject("debugger").AddComponent<DGS_DetailDebugger>();
        d.allowDebugging = true;
        Host.Step();
        // Clearing also resets the counters and colour, so the tests count from zero.
        d.Clear(); // what the start-up logged
        return d;
    }

    [Fact]
    public void The_fps_button_turns_yellow_on_warnings_red_on_errors_and_white_on_clear()
    {
        var d = NewDetail();
        Log.Warning("w1");
        Assert.Equal(Color.Yellow, d._fpsColor);
        Log.Error("e1");
        Assert.Equal(Color.Red, d._fpsColor);
        Log.Warning("w2");
        Log.Assert(false, "a1");
        // The colour only climbs: a warning after an error leaves it red until Clear.
        Assert.Equal(Color.Red, d._fpsColor);
        Log.Exception(new InvalidOperationException("x1"));
        // A failed assertion is filed as Fatal and an exception as Error, which gives two
        // warnings, two errors and one fatal.
        Assert.Equal(["Warning", "Error", "Warning", "Fatal", "Error"], d._logInformations.Select(l => l.type));
        Assert.Equal((0, 2, 2, 1), (d._infoLogCount, d._warningLogCount, d._errorLogCount, d._fatalLogCount));
        Assert.Matches(@"^\d\d:\d\d:\d\d$", d._logInformations[0].time);
        d.Clear();
        // An index of -1 means that no record is selected.
        Assert.Equal((Color.White, 0, -1), (d._fpsColor, d._logInformations.Count, d._currentLogIndex));
    }

    [Fact]
    public void Capture_subscribes_once_however_often_it_is_switched_on_and_keeps_the_newest_records()
    {
        var d = NewDetail();
        d.allowDebugging = false;
        d.allowDebugging = true;
        // Switching on while already on must not subscribe again, or the next message would be
        // recorded twice.
        d.allowDebugging = true;
        Log.Info("once");
        Assert.Single(d._logInformations);
        for (int i = 0; i < DGS_DetailDebugger.MaxRecords + 5; i++) Log.Info("m" + i);
        Assert.Equal(DGS_DetailDebugger.MaxRecords, d._logInformations.Count);
        // "once" and m0 to m(MaxRecords + 4) make six records too many. The oldest six, "once" and
        // m0 to m4, are dropped, so the list begins with m5.
        Assert.Equal("m5", d._logInformations[0].message);
        EngineObject.Destroy(d.SceneObject);
        Host.Step();
        Log.Info("after");
        // The list is still readable after destruction; a missing "after" shows that the log
        // subscription ended with the object.
        Assert.DoesNotContain(d._logInformations, l => l.message == "after");
        Assert.Null(DGS_DetailDebugger.Instance);
    }

    [Fact]
    public void The_expanded_console_lists_filtered_records_and_shows_the_selected_one()
    {
        var d = NewDetail();
        d._expansion = true;
        d._windowRect = new Rect(0, 0, 600, 360);
        Log.Info("hello");
        Log.Warning("careful");
        // Selects the second record, the warning, whose full text is then drawn below the list,
        // starting with the message and a blank line.
        d._currentLogIndex = 1;
        Host.Step();
        var texts = Gui.Commands.Where(c => c.Kind == GuiCommandKind.Label).Select(c => (c.Text, c.Color)).ToList();
        Assert.Contains(("[Info] ", Color.White), texts);
        Assert.Contains(("careful", Color.Yellow), texts);
        Assert.Contains(texts, t => t.Text!.StartsWith("careful\r\n\r\n", StringComparison.Ordinal));
        Assert.Equal("DEBUGGER", Gui.Commands[0].Text);
        Assert.Contains(Gui.Commands, c => c.Kind == GuiCommandKind.Toggle && c.Text!.StartsWith("Warning [", StringComparison.Ordinal) && c.On);
        Assert.Contains(Gui.Commands, c => c.Kind == GuiCommandKind.Button && c.Text == "Console" && c.Color == Color.White);
        Assert.Contains(Gui.Commands, c => c.Kind == GuiCommandKind.Button && c.Text == "Memory" && c.Color == Color.Gray);

        d._showInfoLog = d._showWarningLog = d._showErrorLog = d._showFatalLog = false;
        Host.Step();
        var labels = Gui.Commands.Where(c => c.Kind == GuiCommandKind.Label).Select(c => c.Text!).ToList();
        Assert.DoesNotContain("[Info] ", labels);
        // The filters hide rows of the list only; the record selected earlier keeps its detail
        // text.
        Assert.Contains(labels, l => l.StartsWith("careful\r\n\r\n", StringComparison.Ordinal));
        Assert.Contains(Gui.Commands, c => c.Kind == GuiCommandKind.Toggle && c.Text!.StartsWith("Info [", StringComparison.Ordinal) && !c.On && c.Color == Color.Gray);
    }

    [Fact]
    public void Pressing_fps_expands_and_collapses_the_window_and_its_title_strip_drags_it()
    {
        var d = NewDetail();
        Click(new Vector2(40, 35)); // the FPS button below the title
        Assert.True(d._expansion);
        Assert.Equal(new Rect(0, 0, 600, 360), d._windowRect);

        // The press lands on the title strip and the pointer then moves by (50, 50), so the window
        // shifts by that much and keeps its size.
        Host.MovePointer(ToScreen(new Vector2(300, 10)));
        Host.PointerDown();
        Host.Step();
        Host.MovePointer(ToScreen(new Vector2(350, 60)));
        Host.Step();
        Host.PointerUp();
        Host.Step();
        Assert.Equal(new Rect(50, 50, 600, 360), d._windowRect);
    }

    private void Click(Vector2 gui)
    {
        Host.MovePointer(ToScreen(gui));
        Host.PointerDown();
        // Press and release get a frame each, so that the immediate-mode button sees both.
        Host.Step();
        Host.PointerUp();
        Host.Step();
    }

    /// <summary>
    /// GUI coordinates count down from the top and screen coordinates up from the bottom: on a
    /// screen 600 high, GUI y 35 becomes 565.
    /// </summary>
    private static Vector2 ToScreen(Vector2 gui) => new(gui.X, Screen.Height - gui.Y);

    [Theory]
    [InlineData(new[] { "Only" }, 0, "图形质量：Only [最低]")]
    [InlineData(new[] { "Low", "Mid", "High" }, 1, "图形质量：Mid")]
    [InlineData(new[] { "Low", "Mid", "High" }, 2, "图形质量：High [最高]")]
    public void The_quality_line_marks_the_lowest_level_before_the_highest(string[] levels, int level, string expected)
    {
        ProjectSettings.Apply("{\"quality\": {\"levels\": [" + string.Join(",", levels.Select(l => "\"" + l + "\"")) + "], \"current\": " + level + "}}");
        Assert.Equal(expected, DGS_DetailDebugger.QualityText());
    }

    [Fact]
    public void The_fps_label_shows_the_rate_and_the_quality_read_at_start_twice_a_second()
    {
        ProjectSettings.Apply("{\"quality\": {\"levels\": [\"Low\", \"High\"], \"current\": 1}}");
        var fps = new SceneObject("cam").AddComponent<DGS_ShowFPS>();
        fps.FpsShow = true;
        // A delta of 1/64 is exact in binary, so 32 frames add up to exactly 0.5 s with no
        // rounding to blur the limit.
        Host.Step(1, delta: 1f / 64f);
        // The level changes after the first frame, yet the label goes on to say High, because the
        // name was read at the start.
        QualitySettings.SetLevel(0);
        Host.Step(31, delta: 1f / 64f);
        Assert.Equal("", fps.Text); // half a second exactly is not yet past the interval
        Host.Step(1, delta: 1f / 64f);
        Assert.Equal("帧率:64 质量:High", fps.Text);
        Assert.Contains(Gui.Commands, c => c.Text == "帧率:64 质量:High" && c.Color == Color.Red && c.FontSize == 30);
    }

    [Fact]
    public void The_simple_debugger_averages_real_rates_skips_zero_length_frames_and_formats_memory()
    {
        var previous = CultureInfo.CurrentCulture;
        // Indonesian writes a decimal comma, so the expected "10.00" shows that the text does not
        // follow the current culture.
        CultureInfo.CurrentCulture = new CultureInfo("id-ID");
        try
        {
            // Sizes are cut down to whole units and not rounded: 12,345,678 appears as 12M in the
            // short text and 12345k in the long one.
            MemoryProfiler.Source = () => new MemoryReading(64_000_000, 12_345_678, 150_000_000, 400_000_000, 250_000_000, 9_000_000);
            var d = new SceneObject("dbg").AddComponent<DGS_SimpleDebugger>();
            d.OnMemoryGUI = true;
            Host.Step(1, delta: 0.1f);
            // With a time scale of 0 these frames have no scaled length, so they are left out and
            // no rate is produced.
            Host.Step(10, delta: 0.1f, timeScale: 0f);
            Assert.Null(d.FPSAAA);
            Host.Step(5, delta: 0.1f, timeScale: 0.5f); // scaled frames of 0.05 s: the real rate is still 10
            Host.Step(6, delta: 0.1f, timeScale: 1f);
            Assert.Equal("FPS: 10.00", d.FPSAAA);
            Assert.Equal("TarnUsed:12M\nAllMemory:150M\nUnusedReserved:250M\n", d.sUserMemory);
            Assert.Equal("TarnHeap:64000k\nTarnUsed:12345k\nAllocated:150000k\nReserved:400000k\nUnusedReserved:250000k\nUsedHeap:9000k", d.sDetailUserMemory);
            Assert.Equal(Color.Green, Gui.Commands.Single(c => c.Text == d.sUserMemory).Color);
            Assert.Equal(new Rect(30, 40, 200, 60), Gui.Commands.Single(c => c.Text == d.sUserMemory).Position);
        }
        finally
        {
            // The culture belongs to the thread and would carry over to later tests if it were not
            // put back.
            CultureInfo.CurrentCulture = previous;
        }
    }
}
