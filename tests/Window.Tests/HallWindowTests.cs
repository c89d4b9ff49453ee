/*
 * Starts the demo hall in a real 1280 x 720 window and checks that it is drawn, that a pointer
 * click on a button reaches the log, and that Escape leads back from three modules. Both tests
 * first point the data path at a fresh folder, then start the hall, open the window and wait for
 * the scripts; cleanup resets the framework and deletes the folder. AssertColour and ClickAt also
 * serve other window tests.
 */
using Engine;
using Engine.Raylib;
using Engine.UI;
using Xunit.Abstractions;

// Each window test owns the engine and the one window while it runs.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Window.Tests;

/// <summary>The whole start-up in a real window: the demo hall drawn from its scripts, and a module button clicked.</summary>
public sealed class HallWindowTests(ITestOutputHelper output)
{
    /// <summary>Fails unless the pixel is within a small distance of the expected colour in every channel.</summary>
    internal static void AssertColour(Texture shot, int x, int y, Color32 expected, string what)
    {
        var c = shot.GetPixel(x, y);
        // The largest difference over red, green and blue counts; alpha is ignored. For an
        // expected (18, 53, 36), a pixel of (30, 50, 60) differs by 12, 3 and 24, so it just
        // passes.
        int distance = new[] { c.R - expected.R, c.G - expected.G, c.B - expected.B }.Max(Math.Abs);
        Assert.True(distance <= 24, $"{what} at ({x}, {y}): {c.R},{c.G},{c.B}");
    }

    /// <summary>Moves the window's pointer there, then presses and releases the button through the engine's input.</summary>
    internal static void ClickAt(RaylibHost host, int x, int y)
    {
        Raylib_cs.Raylib.SetMousePosition(x, y);
        // A null runs a frame without touching the button: two let the new pointer position arrive
        // before the press, and one follows the release. Press and release fall in separate
        // frames.
        foreach (bool? press in new bool?[] { null, null, true, false, null })
        {
            if (press == true) Input.Feed.PointerButtonDown(0);
            else if (press == false) Input.Feed.PointerButtonUp(0);
            host.RunFrame();
        }
    }

    [WindowFact]
    public void The_hall_is_drawn_after_start_up_and_a_module_button_click_reaches_the_log_file()
    {
        EngineRuntime.Start();
        Log.WriteToConsole = false;
        string data = Path.Combine(Path.GetTempPath(), "velmora-hall-window-" + Guid.NewGuid().ToString("N"));
        // Set before the hall starts, so that its start-up already works with the fresh folder.
        Application.SetFolders(persistentDataPath: data);
        try
        {
            Velmora.HallStartup.Start();
            // Declared inside the try, so the window is closed before the finally resets the
            // framework.
            using var host = new RaylibHost(new WindowOptions { Width = 1280, Height = 720, Resizable = false, Audio = false });
            HallStart.WaitForScripts(host);
            for (int i = 0; i < 3; i++) host.RunFrame();

            var capture = ScreenReadback.Capture();
            host.RunFrame();
            var shot = capture.Texture!;
            var file = Path.Combine(Path.GetTempPath(), "velmora-hall-window.png");
            File.WriteAllBytes(file, shot.EncodeToPng());
            output.WriteLine($"screenshot: {file}");

            // Background green, the FishPrawnCrab button amber where the row puts it, 80 px below the centre.
            int buttonX = 640 + (int)((RectTransform)SceneObject.Find("Hall/Modules/FishPrawnCrab")!.Transform).AnchoredPosition.X;
            AssertColour(shot, 30, 700, new Color32(0x12, 0x35, 0x24), "background");
            // 640 and 360 are half the window's width and height, which puts the button's centre
            // at y 440. The sample is taken 60 pixels to the left of that centre.
            AssertColour(shot, buttonX - 60, 360 + 80, new Color32(0xE8, 0xA3, 0x17), "FishPrawnCrab button");
            // Counts pixels with red above 200 in a 680 x 110 area near the top. The background's
            // red is about 18, so only something bright drawn there can pass 800.
            int bright = 0;
            for (int y = 40; y < 150; y++)
                for (int x = 300; x < 980; x++)
                    if (shot.GetPixel(x, y).R > 200) bright++;
            Assert.True(bright > 800, $"title: {bright} bright pixels");

            ClickAt(host, buttonX, 360 + 80);
            Assert.Contains("\t[Log]Hall module clicked: FishPrawnCrab\r\n", File.ReadAllText(Velmora.Util.logPath));
        }
        finally
        {
            Velmora.FrameworkReset.ForTests();
            // An IOException here is dropped, because an exception thrown from a finally would
            // replace the test's own failure.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    private static bool RunUntil(RaylibHost host, Func<bool> done, int frames)
    {
        // The condition is tested before each frame, so none runs if it already holds, and once
        // more at the end, so success on the last allowed frame still counts.
        for (int i = 0; i < frames && !done(); i++) host.RunFrame();
        return done();
    }

    [WindowFact]
    public void Back_in_each_module_returns_to_the_hall_and_the_hall_is_drawn_again()
    {
        EngineRuntime.Start();
        Log.WriteToConsole = false;
        string data = Path.Combine(Path.GetTempPath(), "velmora-back-window-" + Guid.NewGuid().ToString("N"));
        Application.SetFolders(persistentDataPath: data);
        try
        {
            Velmora.HallStartup.Start();
            using var host = new RaylibHost(new WindowOptions { Width = 1280, Height = 720, Resizable = false, Audio = false });
            HallStart.WaitForScripts(host);
            // Each check serves twice: it must become true after the button and false after Back.
            // For Battle a missing object gives null, and null == 5 is false, so it counts as not
            // on screen.
            var modules = new (string Button, Func<bool> OnScreen)[]
            {
                ("ReelSlot", () => SceneObject.Find("Slot") is { ActiveInHierarchy: true }),
                ("Battle", () => SceneObject.Find("Root/GameMain")?.Transform.ChildCount == 5),
                ("Fishing", () => SceneObject.FindAll<BY_FishAction>().Length >= 14),
            };
            foreach (var (button, onScreen) in modules)
            {
                // Invokes the button's handler directly, without pointer or event system. The hall
                // has to be back before the next round, since its button is looked up again here.
                SceneObject.Find("Hall")!.Transform.Find("Modules/" + button)!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
                Assert.True(RunUntil(host, onScreen, 900), button + " did not open");
                for (int i = 0; i < 3; i++) host.RunFrame();

                // Back as the phone's key reports it: Escape pressed in one frame, released in the next.
                Input.Feed.KeyDown(Key.Escape);
                host.RunFrame();
                Input.Feed.KeyUp(Key.Escape);
                host.RunFrame();
                // Both conditions must hold in the same frame, within 120 frames: the module gone
                // and the hall active.
                Assert.True(RunUntil(host, () => !onScreen() && SceneObject.Find("Hall") is { ActiveInHierarchy: true }, 120), "Back left " + button + " on screen");
                for (int i = 0; i < 3; i++) host.RunFrame();

                var capture = ScreenReadback.Capture();
                host.RunFrame();
                var shot = capture.Texture!;
                var file = Path.Combine(Path.GetTempPath(), "velmora-back-from-" + button + ".png");
                File.WriteAllBytes(file, shot.EncodeToPng());
                output.WriteLine($"screenshot: {file}");
                int buttonX = 640 + (int)((RectTransform)SceneObject.Find("Hall/Modules/FishPrawnCrab")!.Transform).AnchoredPosition.X;
                AssertColour(shot, 30, 700, new Color32(0x12, 0x35, 0x24), "hall background after " + button);
                AssertColour(shot, buttonX - 60, 360 + 80, new Color32(0xE8, 0xA3, 0x17), "FishPrawnCrab button after " + button);
            }
        }
        finally
        {
            Velmora.FrameworkReset.ForTests();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
