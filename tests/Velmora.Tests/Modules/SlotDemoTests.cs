/*
 * Plays the packed demo from end to end as a user would. EnterSlot packs the content, starts the
 * hall, waits for the Lua side and presses the slot's button; the tests then press buttons by
 * invoking their click event and follow the game through its labels, reel state and log. Waits
 * have a limit in steps, and most report the status label when they run out. The demo's own script
 * decides the results, so the tests compare what is shown with what was logged.
 */
using Engine;
using Engine.UI;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Modules;

/// <summary>The packed demo: the hall's button enters the slot module, which spins, lands and shows its lines.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class SlotDemoTests : FrameworkFixture
{
    /// <summary>
    /// Raises the click event directly, without pointer input; an object without a Button makes the
    /// call throw.
    /// </summary>
    private static void Click(Transform t) => t.SceneObject.GetComponent<Button>()!.OnClick.Invoke();

    /// <summary>Packs the demo, starts the hall and presses its slot button until the slot's root is there.</summary>
    private SceneObject EnterSlot()
    {
        // Packing has to come before the start, as the hall runs from the packed content. Startup
        // may take many frames, hence the large limit, and a few more steps pass before the hall's
        // button is looked up.
        HallDemoTests.PackContent(Package);
        HallStartup.Start();
        Assert.True(Host.StepUntil(() => LuaManager.isStartOk, 100_000));
        Host.Step(5);
        Click(SceneObject.Find("Hall")!.Transform.Find("Modules/ReelSlot")!);
        Assert.True(Host.StepUntil(() => SceneObject.Find("Slot") is not null, 600));
        return SceneObject.Find("Slot")!;
    }

    [Fact]
    public void The_hall_enters_the_slot_whose_spins_land_their_result_and_show_their_winning_lines()
    {
        var slot = EnterSlot();
        var status = slot.Transform.Find("Status")!.SceneObject.GetComponent<Text>()!;
        // The buttons are pressed only once the script has written its prompt.
        Assert.True(Host.StepUntil(() => status.Content == "Press Spin", 600), status.Content);
        Assert.Equal("BPL", AppInfo.moduleName);
        var roller = slot.GetComponentInChildren<BPL_ItemRoller>()!;
        var line = slot.GetComponentInChildren<BPL_ItemLine>()!;

        // The script wins on every other spin: the first spin lands a winning line.
        Click(slot.Transform.Find("Spin")!);
        Assert.True(Host.StepUntil(() => status.Content.StartsWith("Win on", StringComparison.Ordinal), 3000), status.Content);
        // Result row r is compared with final cell r + 1, so the cell at index 0 is not part of
        // the result. Assert.Same asks for the very texture object the result's symbol index
        // points to.
        for (int c = 0; c < 5; c++)
            for (int r = 0; r < SlotTest.Rows[c]; r++)
                Assert.Same(slot.GetComponentInChildren<BPL_ItemGraphic>()!._textureList[roller._resultList[c][r]],
                    roller._finalCellDic[c][r + 1]!.SceneObject.GetComponent<RawImage>()!.Texture);
        Assert.True(Host.StepUntil(() => line._lineList.Count > 0, 200));
        Assert.True(Host.StepUntil(() => status.Content.StartsWith("Lines one by one", StringComparison.Ordinal), 400), status.Content);
        Assert.Contains(Lines(), l => l.Contains("Slot sound cue ColStop"));
        // The line cycle cues once per line it shows, one line every 1.2 s.
        int cues = Lines().Count(l => l.Contains("Slot sound cue LineShow"));
        Host.StepSeconds(6f);
        Assert.InRange(Lines().Count(l => l.Contains("Slot sound cue LineShow")) - cues, 4, 6);

        Click(slot.Transform.Find("Spin")!);
        // The reels turn for 20 steps before Stop, so the stop meets a running spin. A win or a
        // miss is accepted, since only the landing matters here.
        Host.Step(20);
        Click(slot.Transform.Find("Stop")!);
        Assert.True(Host.StepUntil(() => status.Content is "No win this time" || status.Content.StartsWith("Win on", StringComparison.Ordinal), 3000), status.Content);
        Assert.DoesNotContain(Capture.Entries, e => e.Level is LogLevel.Error or LogLevel.Exception);

        Click(slot.Transform.Find("Back")!);
        Host.Step();
        // Back hides the slot's root rather than destroying it.
        Assert.False(slot.ActiveSelf);
    }

    [Fact]
    public void Spins_take_the_bet_pay_their_lines_and_a_landing_wheel_symbol_brings_the_bonus_wheel_that_stops_its_block_under_the_pointer()
    {
        var slot = EnterSlot().Transform;
        string Shown(string path) => slot.Find(path)!.SceneObject.GetComponent<Text>()!.Content;
        var status = slot.Find("Status")!.SceneObject.GetComponent<Text>()!;
        Assert.True(Host.StepUntil(() => status.Content == "Press Spin", 600), status.Content);
        Assert.Equal(("1000", "10", "0"), (Shown("Wallet/Balance"), Shown("Wallet/Bet"), Shown("WinBox/Win")));
        // Raising the bet to 20 fixes the price that the balance sums below use for each spin.
        Click(slot.Find("Wallet/BetUp")!);
        Assert.Equal("20", Shown("Wallet/Bet"));

        // Spin until the wheel has come and gone; every spin takes the bet and adds what it won.
        int balance = 1000;
        bool wheeled = false;
        for (int spin = 0; spin < 40 && !wheeled; spin++)
        {
            // Marks the end of the log, so the closing message of an earlier spin cannot end the
            // wait for this one.
            int logged = Capture.Entries.Count;
            Click(slot.Find("Spin")!);
            // No step has run since the click, so the bet must be taken at once: 1000 shows as
            // 980.
            Assert.Equal((balance - 20).ToString(System.Globalization.CultureInfo.InvariantCulture), Shown("Wallet/Balance"));
            Assert.True(Host.StepUntil(() => Capture.Entries.Skip(logged).Any(e => e.Text.Contains("over: won")), 6000), status.Content);
            var spinLog = Capture.Entries.Skip(logged).Select(e => StripCounter(e.Text)).ToList();
            wheeled = spinLog.Any(l => l.Contains("Slot bonus wheel landed"));
            int won = int.Parse(Shown("WinBox/Win"), System.Globalization.CultureInfo.InvariantCulture);
            // With a balance of 1000 and a win of 60, the label must show 1000 - 20 + 60 = 1040.
            // The sum is carried on, so an error in one spin cannot hide in the next.
            balance = balance - 20 + won;
            Assert.Equal(balance.ToString(System.Globalization.CultureInfo.InvariantCulture), Shown("Wallet/Balance"));
            if (wheeled)
            {
                Assert.Contains(spinLog, l => l.Contains("Slot sound cue WheelAppear"));
                Assert.Contains(spinLog, l => l.Contains("Slot bonus wheel shown"));
                // The block the script chose rests under the pointer: the highest block on screen.
                string landed = spinLog.First(l => l.Contains("Slot bonus wheel landed"));
                // The block number is the seventh word of the log line, with its colon trimmed;
                // rewording that message breaks this parse.
                int block = int.Parse(landed.Split(' ')[6].TrimEnd(':'), System.Globalization.CultureInfo.InvariantCulture);
                var face = slot.Find("WheelPanel/Tilt/Wheel/Face")!;
                // Position is compared and not LocalPosition, so the turn of the wheel above the
                // blocks counts.
                var top = Enumerable.Range(1, 12).OrderByDescending(k => face.Find("Block" + k)!.Position.Y).First();
                Assert.Equal(block, top);
            }
        }
        // Without this check the test would pass without a single look at the wheel if no spin had
        // brought it.
        Assert.True(wheeled, "no wheel symbol landed in 40 spins");
        Assert.DoesNotContain(Capture.Entries, e => e.Level is LogLevel.Error or LogLevel.Exception);
    }
}
