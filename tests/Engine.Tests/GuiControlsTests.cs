/*
 * Exercises toggles, windows, scroll views, automatic layout and the recording device of the
 * immediate-mode GUI. Each test gives a Panel a delegate that draws its controls, steps the host
 * so the delegate runs, and then reads Gui.Commands or the variables the delegate captured.
 * Controls keep their state in those captured variables, so a result must be stored and passed
 * back in on the next pass.
 */
using System.Numerics;
using Engine.UI.Immediate;

namespace Engine.Tests;

public sealed class GuiControlsTests : HostTest
{
    /// <summary>A behaviour whose pass is a test's own code.</summary>
    private sealed class Panel : GuiBehaviour
    {
        public Action? Draw;

        protected internal override void OnGui() => Draw?.Invoke();
    }

    private Panel NewPanel(Action draw)
    {
        var p = new SceneObject("p").AddComponent<Panel>();
        // Set after the component is added, which is early enough because OnGui first runs in a
        // later Host.Step.
        p.Draw = draw;
        return p;
    }

    private void ClickAt(Vector2 gui)
    {
        // GUI y counts from the top and input y from the bottom: on a 720-pixel screen GUI y 15
        // becomes input y 705.
        Host.MovePointer(new Vector2(gui.X, Screen.Height - gui.Y));
        Host.PointerDown();
        // Press and release fall in separate steps, so a pass sees each of them; a click needs
        // both.
        Host.Step();
        Host.PointerUp();
        Host.Step();
    }

    [Fact]
    public void A_toggle_flips_on_a_click_inside_it_and_records_its_state()
    {
        bool on = false;
        NewPanel(() => on = Gui.Toggle(new Rect(10, 10, 80, 20), on, "Sound"));
        ClickAt(new Vector2(20, 15));
        Assert.True(on);
        // One more pass makes sure the recorded command was drawn with the flipped state as its
        // input.
        Host.Step();
        Assert.Equal((GuiCommandKind.Toggle, "Sound", true), (Gui.Commands[0].Kind, Gui.Commands[0].Text, Gui.Commands[0].On));
        // The toggle spans x 10 to 90, so 200 misses it and the state stays on.
        ClickAt(new Vector2(200, 15));
        Assert.True(on);
    }

    [Fact]
    public void Window_controls_are_placed_in_window_coordinates_and_clipped_to_the_window()
    {
        var window = new Rect(100, 50, 200, 100);
        int clicks = 0;
        NewPanel(() => window = Gui.Window(3, window, _ =>
        {
            if (Gui.Button(new Rect(10, 30, 50, 20), "in")) clicks++;
            Gui.Label(new Rect(10, 500, 50, 20), "outside");
        }, "Title"));
        Host.Step();
        // The button's position is the window's origin plus its own: 100 + 10 and 50 + 30. The
        // label at y 500 lies below the 100-pixel window and leaves no command.
        Assert.Equal([(GuiCommandKind.Window, new Rect(100, 50, 200, 100)), (GuiCommandKind.BeginClip, new Rect(100, 50, 200, 100)),
                (GuiCommandKind.Button, new Rect(110, 80, 50, 20)), (GuiCommandKind.EndClip, default)],
            Gui.Commands.Select(c => (c.Kind, c.Position)));
        ClickAt(new Vector2(120, 90));
        Assert.Equal(1, clicks);
        ClickAt(new Vector2(20, 40)); // where the button would be without the window's offset
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_scroll_view_scrolls_with_the_wheel_within_its_content_and_drops_what_lies_outside()
    {
        var scroll = Vector2.Zero;
        NewPanel(() =>
        {
            scroll = Gui.BeginScrollView(new Rect(0, 0, 100, 50), scroll, new Rect(0, 0, 100, 130));
            for (int i = 0; i < 6; i++) Gui.Label(new Rect(0, i * 20, 100, 20), "row" + i);
            Gui.EndScrollView();
        });
        Host.Step();
        // Rows start every 20 pixels in a 50-pixel view. Row 2 spans 40 to 60 and is kept because
        // part of it shows; row 3 starts at 60 and is dropped.
        Assert.Equal(["row0", "row1", "row2"], Gui.Commands.Where(c => c.Kind == GuiCommandKind.Label).Select(c => c.Text));
        Host.MovePointer(new Vector2(50, Screen.Height - 25f));
        Host.Wheel(-10f); // far past the end
        Host.Step();
        // The scroll stops at content height less view height: 130 - 50 = 80.
        Assert.Equal(new Vector2(0, 80), scroll);
        Host.Step();
        var labels = Gui.Commands.Where(c => c.Kind == GuiCommandKind.Label).ToList();
        // Scrolled by 80, row 3 ends exactly at the view's top edge and is dropped, while row 4
        // moves to y 0.
        Assert.Equal(["row4", "row5"], labels.Select(c => c.Text));
        Assert.Equal(new Rect(0, 0, 100, 20), labels[0].Position);
        Assert.Equal((GuiCommandKind.BeginClip, GuiCommandKind.EndClip), (Gui.Commands[0].Kind, Gui.Commands[^1].Kind));
    }

    [Fact]
    public void Layout_stacks_rows_and_columns_and_sizes_a_box_to_its_contents()
    {
        NewPanel(() =>
        {
            GuiLayout.BeginHorizontal();
            GuiLayout.Button("ab");
            GuiLayout.Button("abcd");
            GuiLayout.EndHorizontal();
            GuiLayout.BeginVertical(box: true);
            GuiLayout.Label("one");
            GuiLayout.Label("two");
            GuiLayout.EndVertical();
            GuiLayout.Button("below");
        });
        Host.Step();
        // The order is two buttons, box, two labels, button. The box comes before its contents,
        // although its height is known only once they have been laid out.
        var c = Gui.Commands;
        float w2 = GuiLayout.MeasureWidth("ab"), w4 = GuiLayout.MeasureWidth("abcd");
        Assert.Equal(new Rect(0, 0, w2, 20), c[0].Position);
        Assert.Equal(new Rect(w2 + GuiLayout.Spacing, 0, w4, 20), c[1].Position);
        // The box encloses both labels (22 px each, 4 px apart) with 4 px of padding.
        Assert.Equal((GuiCommandKind.Box, new Rect(0, 24, Screen.Width, 56)), (c[2].Kind, c[2].Position));
        Assert.Equal(new Rect(4, 28, Screen.Width - 8, 22), c[3].Position);
        // Box top 24 plus height 56 plus 4 of spacing gives 84.
        Assert.Equal(new Rect(0, 84, Screen.Width, 20), c[5].Position);
    }

    [Fact]
    public void The_recording_device_keeps_each_pass_drawn()
    {
        var device = new RecordingGuiDevice();
        Gui.Device = device;
        NewPanel(() => Gui.Box(new Rect(0, 0, 10, 10), "b"));
        Host.Step(2);
        Assert.Equal(2, device.Passes.Count);
        Assert.Equal("b", device.Last[0].Text);
    }
}
