/*
 * Visits the slot, battle and fishing modules twice each in one app run and compares the two
 * screenshots of each. A visit enters through the hall's button, waits until the module is ready,
 * takes a shot and goes back. Readiness and return are read from scene objects or from new lines
 * in the app's log. AssertSameScreen then compares mean colours cell by cell, so small movements
 * pass and a missing picture does not.
 */
using Engine;
using Engine.Raylib;
using Engine.UI;
using Xunit.Abstractions;

namespace Window.Tests;

/// <summary>
/// Each demo module entered from the hall, left for the hall and entered again in one run of the
/// app: the second visit shows what the first showed, pictures included.
/// </summary>
public sealed class SecondVisitWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// A log that does not exist yet reads as no lines, so Count starts at zero.
    /// </summary>
    private static string[] Logged() => File.Exists(Velmora.Util.logPath) ? File.ReadAllLines(Velmora.Util.logPath) : [];

    private static int Count(string text) => Logged().Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// Runs frames until the condition holds or 60 seconds pass, then asks once more, so the
    /// condition must be repeatable without side effects. A failure shows the last 15 log lines.
    /// </summary>
    private static void Until(RaylibHost host, Func<bool> done, string what)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && watch.Elapsed < TimeSpan.FromSeconds(60)) host.RunFrame();
        Assert.True(done(), what + "\n" + string.Join("\n", Logged().TakeLast(15)));
    }

    /// <summary>
    /// Waiting for the hall here lets a visit return as soon as it has asked to go back.
    /// </summary>
    private static void Enter(RaylibHost host, string module)
    {
        Until(host, () => SceneObject.Find("Hall") is { ActiveInHierarchy: true }, "the hall is not on screen before " + module);
        SceneObject.Find("Hall")!.Transform.Find("Modules/" + module)!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
    }

    private Texture Shoot(RaylibHost host, string name)
    {
        var capture = ScreenReadback.Capture();
        host.RunFrame();
        var shot = capture.Texture!;
        // The name is fixed per module and visit, so a later run overwrites the picture.
        var file = Path.Combine(Path.GetTempPath(), $"velmora-second-visit-{name}.png");
        File.WriteAllBytes(file, shot.EncodeToPng());
        output.WriteLine($"screenshot: {file}");
        return shot;
    }

    private Texture VisitSlot(RaylibHost host, int visit)
    {
        Enter(host, "ReelSlot");
        Until(host, () => SceneObject.Find("Slot") is { ActiveInHierarchy: true } s && s.Transform.Find("Status")!.SceneObject.GetComponent<Text>()!.Content == "Press Spin", "the slot did not open");
        // A few more frames after the ready sign let the screen settle before the shot.
        for (int i = 0; i < 5; i++) host.RunFrame();
        var shot = Shoot(host, "slot-" + visit);
        SceneObject.Find("Slot")!.Transform.Find("Back")!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        host.RunFrame();
        return shot;
    }

    private Texture VisitBattle(RaylibHost host, int visit)
    {
        // The log keeps the first visit's lines, so waiting for mere presence would end at once on
        // the second. With one "Battle ready" logged before, the wait needs a second.
        int ready = Count("Battle ready"), back = Count("Battle back in the hall");
        Enter(host, "Battle");
        Until(host, () => Count("Battle ready") > ready, "the battle did not open");
        for (int i = 0; i < 5; i++) host.RunFrame();
        var shot = Shoot(host, "battle-" + visit);
        SceneObject.Find("Desktop/2DCanvas/2DUIMain/Back")!.GetComponent<DGS_OnClickFunc>()!.OnPointerClick(new PointerEvent());
        Until(host, () => Count("Battle back in the hall") > back, "the battle did not go back to the hall");
        return shot;
    }

    private Texture VisitFishing(RaylibHost host, int visit)
    {
        Enter(host, "Fishing");
        Until(host, () => BY_EngineToLua.inst.IsAlive() && SceneObject.FindAll<BY_FishAction>().Length >= 14, "the fishing did not open");
        for (int i = 0; i < 5; i++) host.RunFrame();
        var shot = Shoot(host, "fishing-" + visit);
        SceneObject.Find("Main/FishUI/BackButton")!.GetComponent<Button>()!.OnClick.Invoke();
        // Waits for the old root to go, so that the next visit cannot take leftover objects for a
        // newly opened module.
        Until(host, () => SceneObject.Find("Main/BYRoot") is null, "the fishing did not go back to the hall");
        return shot;
    }

    /// <summary>
    /// Fails unless nearly every 40-pixel cell of the two shots has the same mean colour: things
    /// that move may differ a little, a picture drawn as a white square may not.
    /// </summary>
    private static void AssertSameScreen(Texture first, Texture second, string module)
    {
        const int cell = 40;
        int cells = 0;
        var differing = new List<string>();
        // Only whole cells are compared: a width of 100 gives cells at 0 and 40, and the last 20
        // columns are left out.
        for (int cy = 0; cy + cell <= first.Height; cy += cell)
            for (int cx = 0; cx + cell <= first.Width; cx += cell)
            {
                cells++;
                var (a, b) = (Mean(first, cx, cy, cell), Mean(second, cx, cy, cell));
                // The channel that differs most decides, and a difference of exactly 24 still
                // passes.
                if (Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))) > 24)
                    differing.Add($"({cx}, {cy}) {a} -> {b}");
            }
        // At most one cell in fifty may differ: of 100 cells two pass and three fail, and below 50
        // cells a single one fails.
        Assert.True(differing.Count * 50 <= cells, $"{module}: {differing.Count} of {cells} cells differ on the second visit: {string.Join("; ", differing.Take(8))}");
    }

    private static (int R, int G, int B) Mean(Texture t, int x0, int y0, int size)
    {
        long r = 0, g = 0, b = 0;
        for (int y = y0; y < y0 + size; y++)
            for (int x = x0; x < x0 + size; x++)
            {
                var c = t.GetPixel(x, y);
                (r, g, b) = (r + c.R, g + c.G, b + c.B);
            }
        int n = size * size;
        return ((int)(r / n), (int)(g / n), (int)(b / n));
    }

    [WindowFact]
    public void Every_module_shows_on_its_second_visit_what_it_showed_on_its_first() => HallStart.InWindow("second-visit", host =>
    {
        // Arguments are evaluated from left to right, so the first visit is over before the second
        // begins.
        AssertSameScreen(VisitSlot(host, 1), VisitSlot(host, 2), "ReelSlot");
        AssertSameScreen(VisitBattle(host, 1), VisitBattle(host, 2), "Battle");
        AssertSameScreen(VisitFishing(host, 1), VisitFishing(host, 2), "Fishing");
    });
}
