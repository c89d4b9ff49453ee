/*
 * Checks a dropdown, a scroll view and an input field by drawing them in a real window and reading
 * pixels back. XKeys opens its own connection to the X server and sends fake key events there, so
 * typed text reaches the field by way of the window. Each test builds its scene in code, runs
 * frames, takes a picture through Shot and probes it at positions worked out from the rect sizes.
 * Scene building and pixel reading are delegated to UiMeshWindowTests, whose coordinates start at
 * the lower-left corner.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Engine.Raylib;
using Engine.UI;

namespace Window.Tests;

/// <summary>Key presses sent through the X server's test extension, so they reach the window as a user's would.</summary>
internal static partial class XKeys
{
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>
    /// X11 gives Latin-1 characters keysyms equal to their codes, so a char can be passed as it is.
    /// A result of 0 means the layout has no key for it.
    /// </summary>
    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(IntPtr display, nuint keysym);

    [LibraryImport("libX11.so.6")]
    private static partial int XSetInputFocus(IntPtr display, nuint window, int revertTo, nuint time);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);

    /// <summary>
    /// Xlib's Bool is a C int, hence the four-byte marshalling of press. A key counts as held until
    /// a second event with press false.
    /// </summary>
    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, [MarshalAs(UnmanagedType.Bool)] bool press, nuint delay);

    /// <summary>Puts the pointer over the window (the keyboard follows it) and types the ASCII letters of <paramref name="text"/>.</summary>
    public static void Type(Vector2 windowCentre, string text)
    {
        var d = XOpenDisplay(IntPtr.Zero);
        Assert.True(d != IntPtr.Zero, "no X display to type into");
        try
        {
            // Window 1 is X11's PointerRoot, which sends keys to the window under the pointer, so
            // no window handle is needed and the motion below picks the target.
            XSetInputFocus(d, 1, 1, 0); // focus follows the pointer
            XTestFakeMotionEvent(d, -1, (int)windowCentre.X, (int)windowCentre.Y, 0);
            foreach (char c in text)
            {
                // A key code names a key, not a character, and no Shift is sent, so the text
                // should need none.
                uint code = XKeysymToKeycode(d, c);
                Assert.True(code != 0, "no key code for " + c);
                XTestFakeKeyEvent(d, code, true, 0);
                XTestFakeKeyEvent(d, code, false, 0);
            }
            // Xlib queues requests in the client; the flush hands them to the server. The window
            // sees the keys later, so the caller must go on running frames.
            XFlush(d);
        }
        finally
        {
            XCloseDisplay(d);
        }
    }
}

/// <summary>The controls in a real window: an open dropdown list over a higher canvas, a clipped scroll view, and an input field typed into through the window.</summary>
[Collection("Demo app")]
public sealed class UiControlWindowTests
{
    /// <summary>
    /// At flips rows with the height in UiMeshWindowTests, so H must equal that one. Probes count
    /// from the screen centre, (160, 100).
    /// </summary>
    private const int W = 320, H = 200;

    private static T Add<T>(Component parent, string name, Vector2 size, Vector2 position) where T : Component, new() =>
        UiMeshWindowTests.Add<T>(parent, name, size, position);

    private static Sprite Solid(Color32 c) => UiMeshWindowTests.Solid(c);

    private static Color32 At(Texture shot, Vector2 p) => UiMeshWindowTests.At(shot, p);

    private static void AssertNear(Color32 expected, Color32 got, string what) => UiMeshWindowTests.AssertNear(expected, got, what);

    /// <summary>
    /// Runs three frames for the scene to settle, then requests a capture that the next frame fills
    /// in; the texture can be read after that frame, not before.
    /// </summary>
    internal static Texture Shot(RaylibHost host)
    {
        for (int i = 0; i < 3; i++) host.RunFrame();
        var capture = ScreenReadback.Capture();
        host.RunFrame();
        return capture.Texture!;
    }

    [WindowFact]
    public void An_open_dropdown_draws_over_a_higher_canvas_and_a_scroll_view_clips_its_content()
    {
        using var headless = new HeadlessHost(new HeadlessHostOptions { ScreenWidth = W, ScreenHeight = H });
        using var host = new RaylibHost(new WindowOptions { Width = W, Height = H, Resizable = false, Audio = false });
        var canvas = new SceneObject("canvas", withRectTransform: true).AddComponent<Canvas>();

        // Left: a dropdown whose list opens downwards over a canvas of order 10 covered in white.
        var dropdown = Add<Dropdown>(canvas, "dropdown", new Vector2(80, 20), new Vector2(-100, 60));
        dropdown.SceneObject.AddComponent<Image>().Sprite = Solid(new Color32(90, 90, 90));
        // Centred 45 below the dropdown's centre at y 160, the template spans y 85 to 145, so two
        // items of 20 leave 20 of blue at the bottom.
        var template = Add<Image>(dropdown, "Template", new Vector2(80, 60), new Vector2(0, -45));
        template.Sprite = Solid(new Color32(0, 0, 255));
        var content = Add<Image>(template, "Content", new Vector2(80, 20), Vector2.Zero);
        var crt = (RectTransform)content.Transform;
        crt.AnchorMin = crt.AnchorMax = crt.Pivot = new Vector2(0.5f, 1);
        content.Color = Color.Clear;
        var item = Add<Toggle>(content, "Item", new Vector2(80, 20), new Vector2(0, -10));
        ((RectTransform)item.Transform).AnchorMin = ((RectTransform)item.Transform).AnchorMax = new Vector2(0.5f, 1);
        item.SceneObject.AddComponent<Image>().Sprite = Solid(new Color32(0, 200, 0));
        template.SceneObject.SetActive(false);
        dropdown.Template = (RectTransform)template.Transform;
        dropdown.AddOptions(["a", "b"]);
        var over = new SceneObject("over", withRectTransform: true).AddComponent<Canvas>();
        // The white image spans the same y 85 to 145 as the list, so it would hide the list if
        // that were sorted with the dropdown's own canvas.
        over.SortingOrder = 10;
        Add<Image>(over, "white", new Vector2(120, 60), new Vector2(-100, 15)).Sprite = Solid(new Color32(255, 255, 255));

        // Right: a scroll view of 80 × 60 whose content is a 200-high red column scrolled by 30.
        var view = Add<ScrollRect>(canvas, "view", new Vector2(80, 60), new Vector2(100, 0));
        view.SceneObject.AddComponent<RectMask>();
        var column = Add<Image>(view, "column", new Vector2(40, 200), Vector2.Zero);
        var colRect = (RectTransform)column.Transform;
        colRect.AnchorMin = colRect.AnchorMax = colRect.Pivot = new Vector2(0.5f, 1);
        column.Sprite = Solid(new Color32(255, 0, 0));
        view.Content = colRect;
        view.Horizontal = false;
        view.Movement = ScrollRect.MovementType.Clamped;
        host.RunFrame();
        // The overflow is 200 - 60 = 140, and half of it puts the content at 70. The column then
        // covers y 0 to 200, so the probes at 135 and 65 would be red if the mask did not cut it
        // to 70 to 130.
        view.VerticalNormalizedPosition = 0.5f;

        dropdown.Show();
        var shot = Shot(host);

        // The list sits at the template's place: its items are green over the white canvas, its background blue below them.
        AssertNear(new Color32(0, 200, 0), At(shot, new Vector2(160 - 100, 100 + 60 - 20 - 10)), "first item over the higher canvas");
        AssertNear(new Color32(0, 200, 0), At(shot, new Vector2(160 - 100, 100 + 60 - 20 - 30)), "second item");
        AssertNear(new Color32(0, 0, 255), At(shot, new Vector2(160 - 100 - 35, 100 + 60 - 20 - 50)), "list background");
        AssertNear(new Color32(255, 255, 255), At(shot, new Vector2(160 - 100 - 55, 100 + 15)), "the higher canvas beside the list");
        Assert.Equal(70, view.Content!.AnchoredPosition.Y, 1);
        AssertNear(new Color32(255, 0, 0), At(shot, new Vector2(260, 100)), "content inside the view");
        AssertNear(new Color32(0, 0, 0), At(shot, new Vector2(260, 100 + 30 + 5)), "content above the view clipped");
        AssertNear(new Color32(0, 0, 0), At(shot, new Vector2(260, 100 - 30 - 5)), "content below the view clipped");
    }

    [WindowFact]
    public void An_input_field_takes_keys_typed_into_the_window_and_draws_its_caret_after_the_text()
    {
        using var headless = new HeadlessHost(new HeadlessHostOptions { ScreenWidth = W, ScreenHeight = H });
        using var host = new RaylibHost(new WindowOptions { Width = W, Height = H, Resizable = false, Audio = false });
        new SceneObject("events").AddComponent<EventSystem>();
        var canvas = new SceneObject("canvas", withRectTransform: true).AddComponent<Canvas>();
        var field = Add<InputField>(canvas, "field", new Vector2(200, 40), Vector2.Zero);
        field.SceneObject.AddComponent<Image>().Sprite = Solid(new Color32(255, 255, 255));
        var label = Add<Text>(field, "Text", new Vector2(180, 30), Vector2.Zero);
        label.FontSize = 24;
        label.Color = Color.Black;
        label.Alignment = TextAnchor.MiddleLeft;
        field.CaretColor = new Color(1, 0, 0, 1);
        field.CaretWidth = 3;
        // A rate of 0 keeps the caret from blinking, so the picture does not depend on timing.
        field.CaretBlinkRate = 0;
        host.RunFrame();
        field.ActivateInputField();
        host.RunFrame();

        XKeys.Type(Raylib_cs.Raylib.GetWindowPosition() + new Vector2(W / 2, H / 2), "hello");
        // Keys arrive asynchronously, so frames run until five characters are in, for at most 30
        // tries with a 10 ms sleep in each. If some are missing, the assertion below shows what
        // did arrive.
        for (int i = 0; i < 30 && field.Text.Length < 5; i++)
        {
            Thread.Sleep(10);
            host.RunFrame();
        }
        Assert.Equal("hello", field.Text);
        Assert.Equal("hello", label.Content);
        var shot = Shot(host);

        var caret = field.Caret!.ScreenRect;
        // The field's left edge is at 160 - 100 = 60; a caret still at the start of the text would
        // lie near 70 and fail.
        Assert.True(caret.X > 60 + 30, $"the caret sits after the text, at {caret}");
        AssertNear(new Color32(255, 0, 0), At(shot, caret.Center), "caret");
        AssertNear(new Color32(255, 255, 255), At(shot, caret.Center + new Vector2(12, 0)), "field after the caret");
        // Dark glyph pixels lie between the field's left edge and the caret.
        bool ink = false;
        // Starts at the label's left edge, 160 - 90 = 70. The white field and the red caret both
        // have a high R, so a value below 100 points to the black text.
        for (int x = 70; x < (int)caret.X - 1 && !ink; x++)
            for (int y = 90; y < 110 && !ink; y++) ink = At(shot, new Vector2(x, y)).R < 100;
        Assert.True(ink, "the typed text is drawn");
    }
}
