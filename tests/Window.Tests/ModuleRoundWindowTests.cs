using System.Diagnostics;
using Engine;
using Engine.Raylib;
using Engine.UI;
using Xunit.Abstractions;

namespace Window.Tests;

/// <summary>
/// Each hall button in a real window: its module opens, a round of it plays to a result shown on
/// screen (read back by pixels and by the script's log lines), and the module goes back to the hall.
/// </summary>
public sealed class ModuleRoundWindowTests(ITestOutputHelper output)
{
    /// <summary>Real time a round may take: frames are long on a loaded machine, the game time is not.</summary>
    private static readonly TimeSpan RoundLimit = TimeSpan.FromMinutes(3);

    private static string LogText() => File.Exists(Velmora.Util.logPath) ? File.ReadAllText(Velmora.Util.logPath) : "";

    /// <summary>The log's lines from <paramref name="from"/> characters on.</summary>
    private static string[] LogLinesAfter(int from)
    {
        var text = LogText();
        return text.Length > from ? text[from..].Split("\r\n", StringSplitOptions.RemoveEmptyEntries) : [];
    }

    private static bool RunUntil(RaylibHost host, Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (!done() && watch.Elapsed < RoundLimit) host.RunFrame();
        return done();
    }

    private Texture Shoot(RaylibHost host, string name)
    {
        var capture = ScreenReadback.Capture();
        host.RunFrame();
        var shot = capture.Texture!;
        var file = Path.Combine(Path.GetTempPath(), "velmora-round-" + name + ".png");
        File.WriteAllBytes(file, shot.EncodeToPng());
        output.WriteLine($"screenshot: {file}");
        return shot;
    }

    /// <summary>The screen pixel (window coordinates, from the top-left) of a UI object's centre.</summary>
    private static (int X, int Y) ScreenOf(Transform t, RaylibHost host)
    {
        var rect = t.SceneObject.GetComponent<Graphic>()?.ScreenRect ?? RectConversions.ScreenRect((RectTransform)t, null);
        return ((int)rect.Center.X, Screen.Height - 1 - (int)rect.Center.Y);
    }

    /// <summary>A real click on a UI object: the window's pointer, the engine's input, the event system.</summary>
    private static void Click(RaylibHost host, Transform t)
    {
        var (x, y) = ScreenOf(t, host);
        HallWindowTests.ClickAt(host, x, y);
    }

    private static Transform Find(string path) =>
        SceneObject.Find(path)?.Transform ?? throw new InvalidOperationException("no object at " + path);

    private static string TextOf(string path) => Find(path).SceneObject.GetComponent<Text>()!.Content;

    /// <summary>Starts the app's hall in a window, enters the module, runs the round, then checks that Back returns to the drawn hall.</summary>
    private void Round(string button, Action<RaylibHost> play, Func<bool> onScreen, bool backByKey = true) =>
        HallStart.InWindow("round-" + button, host =>
        {
            for (int i = 0; i < 3; i++) host.RunFrame();
            Click(host, Find("Hall/Modules/" + button));
            Assert.True(RunUntil(host, onScreen), button + " did not open; the log ends with:\n" + string.Join("\n", LogText().Split("\r\n").TakeLast(12)));
            play(host);

            if (backByKey)
            {
                Input.Feed.KeyDown(Key.Escape);
                host.RunFrame();
                Input.Feed.KeyUp(Key.Escape);
                host.RunFrame();
            }
            Assert.True(RunUntil(host, () => !onScreen() && SceneObject.Find("Hall") is { ActiveInHierarchy: true }), "Back left " + button + " on screen");
            for (int i = 0; i < 3; i++) host.RunFrame();
            var shot = Shoot(host, button + "-back");
            int buttonX = 640 + (int)((RectTransform)Find("Hall/Modules/FishPrawnCrab")).AnchoredPosition.X;
            HallWindowTests.AssertColour(shot, 30, 700, new Color32(0x12, 0x35, 0x24), "hall background after " + button);
            HallWindowTests.AssertColour(shot, buttonX - 60, 360 + 80, new Color32(0xE8, 0xA3, 0x17), "FishPrawnCrab button after " + button);
            Assert.DoesNotContain("[Error]", LogText());
        });

    [WindowFact]
    public void ReelSlot_spins_pays_its_lines_into_the_balance_and_turns_the_bonus_wheel()
    {
        Round("ReelSlot", host =>
        {
            Assert.True(RunUntil(host, () => TextOf("Slot/Status") == "Press Spin"), TextOf("Slot/Status"));
            Assert.Equal(("1000", "10", "0"), (TextOf("Slot/Wallet/Balance"), TextOf("Slot/Wallet/Bet"), TextOf("Slot/WinBox/Win")));
            bool won = false, wheeled = false;
            for (int spin = 0; spin < 20 && !(won && wheeled); spin++)
            {
                int mark = LogText().Length;
                Click(host, Find("Slot/Spin"));
                Assert.True(RunUntil(host, () => LogLinesAfter(mark).Any(l => l.Contains("over: won") || l.Contains("wheel landed"))), "spin " + spin + " did not end: " + TextOf("Slot/Status"));
                if (LogLinesAfter(mark).Any(l => l.Contains("wheel landed")))
                {
                    // The wheel stays up with its prize for a second and a half of game time: one frame is far less.
                    var shot = Shoot(host, "slot-wheel");
                    var (hx, hy) = ScreenOf(Find("Slot/WheelPanel/Pointer"), host);
                    HallWindowTests.AssertColour(shot, hx, hy + 10, new Color32(0xFF, 0x3A, 0x3A), "the wheel's pointer");
                    var (wx, wy) = ScreenOf(Find("Slot/WheelPanel/Tilt/Wheel/Face"), host);
                    HallWindowTests.AssertColour(shot, wx, wy - 30, new Color32(0xFF, 0xD8, 0x4A), "the wheel's hub");
                    Assert.True(RunUntil(host, () => LogLinesAfter(mark).Any(l => l.Contains("over: won"))), "the wheel's round did not end");
                }
                var lines = LogLinesAfter(mark);
                string over = lines.First(l => l.Contains("over: won"));
                int win = int.Parse(TextOf("Slot/WinBox/Win"), System.Globalization.CultureInfo.InvariantCulture);
                Assert.Contains($"won {win}, balance {TextOf("Slot/Wallet/Balance")}", over);
                if (win > 0 && !won)
                {
                    won = true;
                    var shot = Shoot(host, "slot-win");
                    // The win's text is drawn in its box (bright green on the dark panel).
                    var (x, y) = ScreenOf(Find("Slot/WinBox/Win"), host);
                    int green = 0;
                    for (int dy = -14; dy <= 14; dy++)
                        for (int dx = -60; dx <= 60; dx++)
                        {
                            var c = shot.GetPixel(x + dx, y + dy);
                            if (c.G > 180 && c.R < 180) green++;
                        }
                    Assert.True(green > 40, $"the win {win} is not drawn ({green} green pixels)");
                }
                if (lines.Any(l => l.Contains("Slot bonus wheel shown")))
                {
                    wheeled = true;
                    // The wheel's last landing is on screen until it leaves: shoot while its prize shows.
                    Assert.Contains(lines, l => l.Contains("Slot bonus wheel landed"));
                }
            }
            Assert.True(won, "no spin won in 20 spins");
            Assert.True(wheeled, "no wheel symbol landed in 20 spins");
        }, () => SceneObject.Find("Slot") is { ActiveInHierarchy: true });
    }

    [WindowFact]
    public void Battle_marks_the_picked_boss_and_monster_and_each_shot_flashes_and_numbers_its_hit()
    {
        Round("Battle", host =>
        {
            Assert.True(RunUntil(host, () => LogText().Contains("Battle projectile landed")), "the opening shot did not land");
            var cam = DGS_GlobalMgr.Instance!.MainCamera!;
            foreach (var (what, target) in new (string, Func<Transform>)[]
            {
                ("boss", () => Find("Boss")),
                ("monster", () => Find("Root/GameMain").GetChild(1)),
            })
            {
                int mark = LogText().Length;
                var p = cam.WorldToScreenPoint(target().Position);
                HallWindowTests.ClickAt(host, (int)p.X, Screen.Height - 1 - (int)p.Y);
                Assert.True(RunUntil(host, () => LogLinesAfter(mark).Any(l => l.Contains(" took ") && l.Contains(what))),
                    "no hit on the " + what + ":\n" + string.Join("\n", LogLinesAfter(mark)));
                var shot = Shoot(host, "battle-" + what);
                // The marker floats yellow over the target; the damage number is drawn over it too.
                var mp = cam.WorldToScreenPoint(Find("Root/FX/Mark").Position);
                var markPixel = SceneEffectWindowTests.ProbeNear(shot, mp, new Color32(255, 235, 26, 255));
                Assert.True(SceneEffectWindowTests.Distance(markPixel, new Color32(255, 235, 26, 255)) <= 40, $"the marker over the {what}: {markPixel}");
                // The hint line keeps clear of the marker, wherever the target stands.
                var hint = Find("Desktop/2DCanvas/2DUIMain/Hint").SceneObject.GetComponent<Text>()!;
                Assert.False(hint.ScreenRect.Contains(new System.Numerics.Vector2(mp.X, mp.Y)), $"the marker over the {what} at ({mp.X:0}, {mp.Y:0}) lies in the hint line {hint.ScreenRect}");
                var number = SceneObject.FindAll<Text>().First(t => t.SceneObject.Name == "HitNumber");
                var (nx, ny) = ScreenOf(number.Transform, host);
                int lit = 0;
                for (int dy = -16; dy <= 16; dy++)
                    for (int dx = -40; dx <= 40; dx++)
                    {
                        var c = shot.GetPixel(Math.Clamp(nx + dx, 0, shot.Width - 1), Math.Clamp(ny + dy, 0, shot.Height - 1));
                        if (c.R > 200 && c.G > 180 && c.B < 120) lit++;
                    }
                Assert.True(lit > 30, $"the damage number \"{number.Content}\" over the {what} is not drawn ({lit} pixels)");
            }
        }, () => SceneObject.Find("Root/GameMain")?.Transform.ChildCount == 5);
    }

    /// <summary>Pixels in a window rectangle (from the top-left) that a test accepts.</summary>
    private static int Count(Texture shot, int left, int top, int width, int height, Func<Color32, bool> accept)
    {
        int n = 0;
        for (int y = Math.Max(0, top); y < Math.Min(shot.Height, top + height); y++)
            for (int x = Math.Max(0, left); x < Math.Min(shot.Width, left + width); x++)
                if (accept(shot.GetPixel(x, y))) n++;
        return n;
    }

    private static bool IsCardFace(Color32 c) => c.R > 240 && c.G > 240 && c.B > 225;

    [WindowFact]
    public void Baccarat_deals_a_round_whose_card_is_squeezed_open_by_a_drag_and_pays_it_into_the_tables_road()
    {
        Round("Baccarat", host =>
        {
            Assert.True(RunUntil(host, () => LogText().Contains("Baccarat module opened")));
            for (int i = 0; i < 3; i++) host.RunFrame();
            var first = Find("BJL_HallView/Tables/List/Content").GetChild(0);
            Assert.Equal(("Cell 0", "001"), (first.SceneObject.Name, first.Find("Node/tableId")!.SceneObject.GetComponent<Text>()!.Content));
            Click(host, Find("BJL_HallView/Chips/Chip100"));
            Click(host, Find("BJL_HallView/BetPlayer"));
            Click(host, Find("BJL_HallView/Deal"));
            Assert.True(RunUntil(host, () => LogText().Contains("Baccarat squeeze ready")), "no squeeze");

            // A finger from the card's bottom middle, pulled up a little at every frame.
            var rub = Find("BJL_HallView/Squeeze/Rub1").SceneObject.GetComponent<BJL_RubPoker>()!;
            int x = (int)((rub.leftRate + rub.rightRate) / 2 * Screen.Width);
            int bottom = Screen.Height - 1 - (int)(rub.downRate * Screen.Height), top = Screen.Height - 1 - (int)(rub.upRate * Screen.Height);
            int y = bottom - 8;
            Raylib_cs.Raylib.SetMousePosition(x, y);
            host.RunFrame();
            Input.Feed.PointerButtonDown(0);
            host.RunFrame();
            bool halfShot = false;
            while (y > top && !LogText().Contains("Baccarat card squeezed open"))
            {
                y -= 6;
                Raylib_cs.Raylib.SetMousePosition(x, y);
                host.RunFrame();
                if (!halfShot && bottom - y > (bottom - top) * 0.4)
                {
                    halfShot = true;
                    // Half way: the face shows from the bottom edge, the back still covers the top.
                    var half = Shoot(host, "baccarat-squeeze");
                    Assert.True(Count(half, x - 40, bottom - 40, 80, 30, IsCardFace) > 600, "the face under the finger");
                    Assert.True(Count(half, x - 40, top + 20, 80, 30, c => c.R > 150 && c.G < 90 && c.B < 100) > 600, "the back over the rest");
                }
            }
            Input.Feed.PointerButtonUp(0);
            host.RunFrame();
            Assert.True(RunUntil(host, () => LogText().Contains("Baccarat card squeezed open")), "the card did not turn");
            Assert.True(RunUntil(host, () => LogText().Contains("Baccarat round over")), "the round did not end");
            for (int i = 0; i < 3; i++) host.RunFrame();
            var shot = Shoot(host, "baccarat-over");
            // Both hands lie face up and the result is written.
            foreach (var slot in new[] { "PlayerHand/Slot1", "PlayerHand/Slot2", "BankerHand/Slot1", "BankerHand/Slot2" })
            {
                var (sx, sy) = ScreenOf(Find("BJL_HallView/" + slot), host);
                Assert.True(Count(shot, sx - 40, sy - 10, 20, 30, IsCardFace) > 300, slot + " is not face up");
            }
            Assert.Matches(@"(Player wins|Banker wins|Tie)\s+\d : \d", TextOf("BJL_HallView/Result/Text"));
        }, () => SceneObject.Find("BJL_HallView") is { ActiveInHierarchy: true });
    }

    [WindowTheory]
    [InlineData("SicBo", "SicBoTable", "Board/Big")]
    [InlineData("FishPrawnCrab", "FishPrawnCrabTable", "Board/Crab")]
    public void A_dice_game_rolls_a_round_on_the_chips_laid_and_shows_the_dice_and_the_payout(string button, string screen, string area)
    {
        Round(button, host =>
        {
            Assert.True(RunUntil(host, () => LogText().Contains(button + " module opened")));
            for (int i = 0; i < 3; i++) host.RunFrame();
            Click(host, Find(screen + "/Chips/Chip100"));
            Click(host, Find(screen + "/" + area));
            Assert.Equal("余额 Balance 900", TextOf(screen + "/Balance"));
            var laid = Shoot(host, button + "-laid");
            // The chip lies on the area: its tinted white shows there.
            var (ax, ay) = ScreenOf(Find(screen + "/" + area + "/Chips"), host);
            Assert.True(Count(laid, ax - 70, ay - 40, 140, 80, c => c.R > 200 && c.G > 100 && c.G < 180 && c.B < 120) > 150, "no chip drawn on " + area);

            int mark = LogText().Length;
            Click(host, Find(screen + "/Roll"));
            Assert.True(RunUntil(host, () => LogLinesAfter(mark).Any(l => l.Contains(button + " round over"))), "the round did not end");
            string over = LogLinesAfter(mark).First(l => l.Contains(" round over"));
            for (int i = 0; i < 2; i++) host.RunFrame();
            var shot = Shoot(host, button + "-over");
            int paid = int.Parse(System.Text.RegularExpressions.Regex.Match(over, @"paid (\d+)").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal("余额 Balance " + (900 + paid), TextOf(screen + "/Balance"));
            // Three dice lie on the plate (their white faces), and the result line is drawn.
            for (int d = 1; d <= 3; d++)
            {
                var (dx, dy) = ScreenOf(Find(screen + "/Plate/Die" + d), host);
                Assert.True(Count(shot, dx - 50, dy - 50, 100, 100, c => c.R > 220 && c.G > 220 && c.B > 220) > 1500, "die " + d + " is not drawn");
            }
            var (rx, ry) = ScreenOf(Find(screen + "/Result"), host);
            Assert.True(Count(shot, rx - 300, ry - 14, 600, 28, c => c.R > 230 && c.G > 230 && c.B > 230) > 200, "the result line is not drawn");
        }, () => SceneObject.Find(screen) is { ActiveInHierarchy: true });
    }

    [WindowFact]
    public void Fishing_locks_a_fish_under_a_held_press_marks_it_and_the_cannons_bullets_home_on_it_until_it_is_caught()
    {
        Round("Fishing", host =>
        {
            var camera = Find("Main/GameCamera").SceneObject.GetComponent<Camera>()!;
            BY_FishAction? Visible() => SceneObject.FindAll<BY_FishAction>().FirstOrDefault(f => !f.beRecycle && !f.isDie
                && MathF.Abs(f.Transform.Position.X) < 40 && f.Transform.Position.Y > -12 && f.Transform.Position.Y < 24);
            Assert.True(RunUntil(host, () => Visible() is not null), "no fish swam into view");
            var fish = Visible()!;
            fish.canMove = false;     // it waits for the shots, however long the window's frames take
            Click(host, Find("Main/FishUI/LockButton"));
            Assert.Equal("锁定 Lock: on", TextOf("Main/FishUI/LockButton/Label"));

            // Held on the fish: the overlay finds it at the next physics steps and marks it.
            var p = camera.WorldToScreenPoint(fish.Transform.Position);
            int x = (int)p.X, y = Screen.Height - 1 - (int)p.Y;
            Raylib_cs.Raylib.SetMousePosition(x, y);
            host.RunFrame();
            Input.Feed.PointerButtonDown(0);
            Assert.True(RunUntil(host, () => fish.isLock), "the held press did not lock the fish");
            Input.Feed.PointerButtonUp(0);
            host.RunFrame();
            // The mark closes in on the fish, from eight times its size: shot once it has arrived.
            var self = fish.Transform.Find("LockNode/Self")!;
            Assert.True(RunUntil(host, () => self.LocalScale.X <= 1.001f), "the lock mark did not close in");
            var marked = Shoot(host, "fishing-locked");
            Assert.True(Count(marked, x - 40, y - 40, 80, 80, c => c.R > 200 && c.G < 90 && c.B < 90) > 60, "no lock mark on the locked fish");

            // The barrel turned to the press; the next shots home on the fish until it is caught.
            float barrel = Find("Main/FishUI/Cannon/Barrel").LocalEulerAngles.Z;
            var pivot = Find("Main/FishUI/Cannon/Barrel").Position;
            float expected = MathF.Atan2(-(x - pivot.X), (Screen.Height - 1 - y) - pivot.Y) * 180f / MathF.PI;
            float off = MathF.Abs(((barrel - expected) % 360f + 540f) % 360f - 180f);
            Assert.True(off < 3f, $"barrel at {barrel}, the press at {expected}");
            int mark = LogText().Length, id = fish.mFishId;
            for (int shot = 0; shot < 12 && !LogLinesAfter(mark).Any(l => l.Contains($"Fish {id} caught")); shot++)
            {
                HallWindowTests.ClickAt(host, x, y);
                Assert.Contains(SceneObject.FindAll<BY_BulletAction>(), b => b.SceneObject.ActiveInHierarchy && b.LockedFish is not null);
                for (int i = 0; i < 20 && !LogLinesAfter(mark).Any(l => l.Contains($"hit fish {id} ")); i++) host.RunFrame();
            }
            var hits = LogLinesAfter(mark).Where(l => l.Contains($"hit fish {id} ")).ToList();
            Assert.True(hits.Count >= 3, $"{hits.Count} hits on the locked fish {id}");
            Assert.Contains(LogLinesAfter(mark), l => l.Contains($"Fish {id} caught"));
            // The score on screen counts every hit the log names (the log file may trail by a frame).
            Assert.True(RunUntil(host, () => TextOf("Main/FishUI/Score").StartsWith($"命中 Hits {LogLinesAfter(0).Count(l => l.Contains("hit fish"))} ", StringComparison.Ordinal)),
                TextOf("Main/FishUI/Score") + " after these hits:\n" + string.Join("\n", LogLinesAfter(0).Where(l => l.Contains("hit fish"))));

            // Once the player stops, every bullet still flying is retired within seconds of game time.
            Assert.True(RunUntil(host, () => !SceneObject.FindAll<BY_BulletAction>().Any(b => b.SceneObject.ActiveInHierarchy)), "bullets kept flying");
        }, () => SceneObject.FindAll<BY_FishAction>().Length >= 14);
    }
}
