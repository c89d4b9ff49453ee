using Engine;
using Engine.Raylib;
using Engine.UI;

namespace Window.Tests;

/// <summary>
/// The table games' screens in a real window, measured with the window's own font: every text
/// fits its box and keeps clear of the buttons, and the chips laid on a bet area stay inside it
/// and off its labels.
/// </summary>
public sealed class TableLayoutWindowTests
{
    private static Transform Find(string path) =>
        SceneObject.Find(path)?.Transform ?? throw new InvalidOperationException("no object at " + path);

    private static void Press(string path) => Find(path).SceneObject.GetComponent<Button>()!.OnClick.Invoke();

    private static bool Under(Transform t, Transform ancestor)
    {
        for (var p = t; p is not null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    private static string PathOf(Transform t)
    {
        var s = t.SceneObject.Name;
        for (var p = t.Parent; p is not null; p = p.Parent) s = p.SceneObject.Name + "/" + s;
        return s;
    }

    /// <summary>Where a text's lines are drawn on the screen: its laid-out size, aligned in its rect.</summary>
    private static Rect Inked(Text t)
    {
        var rect = t.ScreenRect;
        var size = ((RectTransform)t.Transform).Size;
        float scale = size.X > 0 ? rect.Width / size.X : 1f;
        var laid = t.PreferredSize * scale;
        int column = (int)t.Alignment % 3, row = (int)t.Alignment / 3;
        float x = column switch { 0 => rect.X, 1 => rect.X + (rect.Width - laid.X) / 2, _ => rect.XMax - laid.X };
        float y = row switch { 0 => rect.YMax - laid.Y, 1 => rect.Y + (rect.Height - laid.Y) / 2, _ => rect.Y };
        return new Rect(x, y, laid.X, laid.Y);
    }

    /// <summary>Overlap by more than a pixel each way (touching edges are fine).</summary>
    private static bool Meet(Rect a, Rect b) =>
        a.X < b.XMax - 1 && b.X < a.XMax - 1 && a.Y < b.YMax - 1 && b.Y < a.YMax - 1;

    /// <summary>
    /// The screen under <paramref name="root"/>: each text fits its box and meets no button but its
    /// own; each chip under an area's chip node lies inside the area and meets none of its texts.
    /// The table list's cells scroll under its mask and are left out.
    /// </summary>
    private static void AssertLaidOut(string root, string state, params (string Area, string Chips)[] areas)
    {
        var top = Find(root);
        bool Shown(Component c) => c.SceneObject.ActiveInHierarchy && Under(c.Transform, top) && !PathOf(c.Transform).Contains("/List/Content/");
        var texts = SceneObject.FindAll<Text>().Where(t => Shown(t) && t.Content.Length > 0).ToList();
        var buttons = SceneObject.FindAll<Button>().Where(Shown).ToList();
        var problems = new List<string>();
        foreach (var t in texts)
        {
            var size = ((RectTransform)t.Transform).Size;
            var laid = t.PreferredSize;
            if (laid.X > size.X + 1 || laid.Y > size.Y + 2)
                problems.Add($"'{t.Content}' ({PathOf(t.Transform)}) needs {laid.X:0} x {laid.Y:0} in a box of {size.X:0} x {size.Y:0}");
            var ink = Inked(t);
            foreach (var b in buttons)
            {
                if (Under(t.Transform, b.Transform) || b.SceneObject.GetComponent<Graphic>() is not { } face) continue;
                if (Meet(ink, face.ScreenRect)) problems.Add($"'{t.Content}' ({PathOf(t.Transform)}) runs into the button {PathOf(b.Transform)}");
            }
        }
        foreach (var (areaPath, chipsPath) in areas)
        {
            var area = Find(root + "/" + areaPath);
            var labels = texts.Where(t => Under(t.Transform, area) && !Under(t.Transform, area.Find(chipsPath)!)).ToList();
            var box = area.SceneObject.GetComponent<Graphic>()!.ScreenRect;
            var chips = area.Find(chipsPath)!;
            Assert.True(chips.ChildCount > 0, "no chip on " + areaPath);
            for (int i = 0; i < chips.ChildCount; i++)
            {
                var chip = chips.GetChild(i).SceneObject.GetComponent<Graphic>()!.ScreenRect;
                if (chip.X < box.X - 1 || chip.XMax > box.XMax + 1 || chip.Y < box.Y - 1 || chip.YMax > box.YMax + 1)
                    problems.Add($"a chip on {areaPath} at {chip} sticks out of the area {box}");
                foreach (var label in labels)
                    if (Meet(chip, Inked(label))) problems.Add($"a chip on {areaPath} at {chip} covers '{label.Content}'");
            }
        }
        Assert.True(problems.Count == 0, $"{root} {state}:\n" + string.Join("\n", problems.Distinct()));
    }

    private static void RunUntil(RaylibHost host, Func<bool> done, string what)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && watch.Elapsed < TimeSpan.FromMinutes(2)) host.RunFrame();
        Assert.True(done(), what);
    }

    private static void Enter(RaylibHost host, string button, string root)
    {
        Press("Hall/Modules/" + button);
        RunUntil(host, () => SceneObject.Find(root) is { ActiveInHierarchy: true }, button + " did not open");
        for (int i = 0; i < 3; i++) host.RunFrame();
    }

    private static void Leave(RaylibHost host, string root)
    {
        Press(root + "/Back");
        RunUntil(host, () => SceneObject.Find("Hall") is { ActiveInHierarchy: true }, "the hall did not come back");
    }

    private static string LogText() => File.Exists(Velmora.Util.logPath) ? File.ReadAllText(Velmora.Util.logPath) : "";

    [WindowFact]
    public void The_table_games_keep_their_texts_in_their_boxes_and_clear_of_buttons_and_chips() => HallStart.InWindow("table-layout", host =>
    {
        for (int i = 0; i < 3; i++) host.RunFrame();

        // Baccarat with a chip on each area, at its longest status line: the squeeze.
        Enter(host, "Baccarat", "BJL_HallView");
        foreach (var area in new[] { "BetPlayer", "BetTie", "BetBanker" }) Press("BJL_HallView/" + area);
        Press("BJL_HallView/Deal");
        RunUntil(host, () => LogText().Contains("Baccarat squeeze ready"), "no squeeze");
        host.RunFrame();
        AssertLaidOut("BJL_HallView", "at the squeeze", ("BetPlayer", "Stack"), ("BetTie", "Stack"), ("BetBanker", "Stack"));
        Press("BJL_HallView/Open");
        RunUntil(host, () => LogText().Contains("Baccarat round over"), "the round did not end");
        host.RunFrame();
        AssertLaidOut("BJL_HallView", "after the round");
        Leave(host, "BJL_HallView");

        // The dice games with several chips on every area: each lands somewhere in its scatter.
        foreach (var (button, root, areas) in new[]
        {
            ("SicBo", "SicBoTable", new[] { "Small", "Odd", "Triple", "Even", "Big" }),
            ("FishPrawnCrab", "FishPrawnCrabTable", new[] { "Fish", "Prawn", "Crab", "Gourd", "Coin", "Rooster" }),
        })
        {
            Enter(host, button, root);
            Press(root + "/Chips/Chip10");
            foreach (var area in areas)
                for (int k = 0; k < 8; k++) Press($"{root}/Board/{area}");
            host.RunFrame();
            AssertLaidOut(root, "with chips laid", areas.Select(a => ("Board/" + a, "Chips")).ToArray());
            Leave(host, root);
        }
    });
}
