/*
 * Plays the packed table games end to end in the simulated host and checks the results through
 * scene objects and log text. Each test calls Enter, which starts the hall and opens one module,
 * then presses buttons by scene path and waits for the module's log lines. Those lines carry the
 * outcome, stake, payout and balance, so their wording is part of what the tests depend on. The
 * deals and rolls are not fixed here, so the checks accept a set of outcomes or work out the
 * expected balance from the logged payout.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Modules;

/// <summary>The packed table-game demos entered from the hall: a round of each, played to its payout.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class TableGameDemoTests : FrameworkFixture
{
    /// <summary>
    /// Fires the button's handlers directly, with no pointer or hit test involved. A wrong path
    /// ends in a null reference here, so the object must already exist when this is called.
    /// </summary>
    private static void Click(string path) => SceneObject.Find(path)!.GetComponent<Button>()!.OnClick.Invoke();

    /// <summary>
    /// Used as the assertion message. Arguments are evaluated left to right, so the text is built
    /// after the wait beside it and shows the log as the wait left it.
    /// </summary>
    private string Dump() => string.Join("\n", Lines().TakeLast(25));

    /// <summary>
    /// The order matters: content is packed before the hall starts, and the hall must report itself
    /// started before its module buttons can be found. The 1280 by 720 size is also what the
    /// squeeze test uses to turn rates into pixels.
    /// </summary>
    private void Enter(string button, string opened)
    {
        HallDemoTests.PackContent(Package);
        Host.SetScreenSize(1280, 720);
        HallStartup.Start();
        Assert.True(Host.StepUntil(() => LuaManager.isStartOk, 100_000));
        Host.Step(5);
        Click("Hall/Modules/" + button);
        Assert.True(Host.StepUntil(() => Lines().Any(l => l.Contains(opened)), 600), Dump());
        Host.Step(3);
    }

    /// <summary>
    /// Searches the whole log so far, so a text from an earlier round satisfies it at once. Use it
    /// for lines expected once per test; repeated rounds need a count instead.
    /// </summary>
    private string WaitFor(string text, int frames = 3000)
    {
        Assert.True(Host.StepUntil(() => Lines().Any(l => l.Contains(text)), frames), $"no \"{text}\":\n" + Dump());
        return Lines().Last(l => l.Contains(text));
    }

    [Fact]
    public void A_banker_win_pays_its_stake_and_0_95_of_it_rounded_down()
    {
        Enter("Baccarat", "Baccarat module opened");
        // Rounds of 10 on Banker, opened without a squeeze, until the banker wins one.
        string? won = null;
        // Stops at the first banker win. If 40 rounds bring none, won stays null and the assertion
        // after the loop fails.
        for (int round = 1; round <= 40 && won is null; round++)
        {
            Click("BJL_HallView/Chips/Chip10");
            Click("BJL_HallView/BetBanker");
            Click("BJL_HallView/Deal");
            // Compares the number of matching lines with the round number, because lines of
            // earlier rounds stay in the log and a plain search would pass immediately from round
            // 2 on.
            Assert.True(Host.StepUntil(() => Lines().Count(l => l.Contains("Baccarat squeeze ready")) == round, 3000), Dump());
            Click("BJL_HallView/Open");
            Assert.True(Host.StepUntil(() => Lines().Count(l => l.Contains("Baccarat round over")) == round, 3000), Dump());
            string over = Lines().Last(l => l.Contains("Baccarat round over"));
            if (over.Contains("Banker wins", StringComparison.Ordinal)) won = over;
        }
        Assert.NotNull(won);
        // 0.95 of 10 is 9.5, rounded down to 9; with the stake of 10 returned that makes 19.
        Assert.Contains("staked 10, paid 19,", won);
    }

    [Fact]
    public void Baccarat_lists_tables_with_their_roads_deals_a_squeezed_round_and_pays_it_into_the_road()
    {
        Enter("Baccarat", "Baccarat module opened");
        // The recycled list placed its cells, each named for its index and showing its table number.
        var content = SceneObject.Find("BJL_HallView/Tables/List/Content")!.Transform;
        Assert.True(content.ChildCount >= 4, $"{content.ChildCount} cells");
        var first = content.GetChild(0);
        Assert.Equal("Cell 0", first.SceneObject.Name);
        Assert.Equal("001", first.Find("Node/tableId")!.SceneObject.GetComponent<Text>()!.Content);
        // Counts a road node once when at least one of its three result marks is showing, so the
        // total lies between 0 and 54.
        int marks = Enumerable.Range(1, 54).Count(n => first.Find($"Node/chartGroup/Node{n}/result1")!.SceneObject.ActiveSelf
            || first.Find($"Node/chartGroup/Node{n}/result2")!.SceneObject.ActiveSelf || first.Find($"Node/chartGroup/Node{n}/result3")!.SceneObject.ActiveSelf);
        Assert.InRange(marks, 18, 44);

        // A press on the second cell sits down at table 2.
        content.GetChild(1).SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        Host.Step();
        WaitFor("Baccarat sat down at table 2");

        Click("BJL_HallView/Chips/Chip100");
        Click("BJL_HallView/BetPlayer");
        Click("BJL_HallView/Deal");
        WaitFor("Baccarat squeeze ready");

        // The squeeze: a finger from the bottom middle of the card pulled up past three quarters.
        var card = SceneObject.Find("BJL_HallView/Squeeze")!.Transform;
        var rub = card.Find("Rub1")!.SceneObject.GetComponent<BJL_RubPoker>()!;
        // The rates are fractions of the screen, scaled by the size set in Enter. The drag starts
        // 10 pixels inside the lower edge, halfway between left and right.
        float x = (rub.leftRate + rub.rightRate) / 2 * 1280, y0 = rub.downRate * 720 + 10, y1 = rub.upRate * 720;
        Host.MovePointer(new Vector2(x, y0));
        Host.PointerDown();
        Host.Step();
        // Moves 12 pixels per frame so the card sees a gradual drag rather than one jump.
        for (float y = y0; y <= y1; y += 12)
        {
            Host.MovePointer(new Vector2(x, y));
            Host.Step();
        }
        Host.PointerUp();
        WaitFor("Baccarat card squeezed open", 200);
        string over = WaitFor("Baccarat round over at table 2");
        // With 100 on Player, 0 is a loss, 100 the stake handed back and 200 the stake plus an
        // equal win.
        Assert.Matches(@"Player \d Banker \d, (Player wins|Banker wins|tie), staked 100, paid (0|100|200), balance \d+", over);
        Host.Step(3);
        Assert.True(SceneObject.Find("BJL_HallView/Result")!.ActiveSelf);
        Assert.DoesNotContain(Capture.Entries, e => e.Level is LogLevel.Error or LogLevel.Exception);
    }

    /// <summary>
    /// The stake is 100 + 50 = 150. SicBo pays nothing or double; FishPrawnCrab pays 300, 450 or
    /// 600, which is two, three or four times the stake.
    /// </summary>
    [Theory]
    [InlineData("SicBo", "SicBoTable", "Board/Big", "SaiBao_Coin", @"SicBo round over: \d \d \d = \d+, staked 150, paid (0|300), balance \d+")]
    [InlineData("FishPrawnCrab", "FishPrawnCrabTable", "Board/Crab", "YuXiaXie_Coin", @"FishPrawnCrab round over: \w+ \w+ \w+, staked 150, paid (0|300|450|600), balance \d+")]
    public void A_dice_game_tags_the_chips_it_lays_rolls_and_pays_from_the_tags(string button, string screen, string area, string tag, string overPattern)
    {
        Enter(button, button + " module opened");
        Click($"{screen}/Chips/Chip100");
        Click($"{screen}/{area}");
        Click($"{screen}/Chips/Chip50");
        Click($"{screen}/{area}");
        // Laying a chip takes it off the balance at once: 1000 - 100 - 50 = 850, before the roll.
        Assert.Equal("余额 Balance 850", SceneObject.Find($"{screen}/Balance")!.GetComponent<Text>()!.Content);
        var chips = SceneObject.Find($"{screen}/{area}/Chips")!.Transform;
        Assert.Equal(2, chips.ChildCount);
        var coin = chips.GetChild(0).SceneObject.GetComponentByTypeName(tag)!;
        // Each module has its own tag type, known here only by name, so the fields are read
        // through reflection. Renaming one breaks this at run time, not at compile time.
        var tagged = (coin.GetType().GetField("TableName")!.GetValue(coin), coin.GetType().GetField("CoinType")!.GetValue(coin), coin.GetType().GetField("PlayerPos")!.GetValue(coin));
        // The numbers are boxed to compare with the reflected values; a boxed 3 equals only a
        // boxed int, so changing a field's type fails here too.
        Assert.Equal((area.Split('/')[1], (object)3, (object)0), tagged);

        Click($"{screen}/Roll");
        string over = WaitFor(button + " round over");
        Assert.Matches(overPattern, over);
        // The payout depends on the roll, so it is read from the line and added to the 850 left: a
        // payout of 300 must give balance 1150.
        int paid = int.Parse(System.Text.RegularExpressions.Regex.Match(over, @"paid (\d+)").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Contains($"balance {850 + paid}", over);
        // The result is written with the module's letter spacing on it.
        var result = SceneObject.Find($"{screen}/Result")!;
        Assert.NotNull(result.GetComponentByTypeName(screen == "SicBoTable" ? "SaiBao_TextSpacing" : "YuXiaXie_TextSpacing"));
        Assert.DoesNotContain("Rolling", result.GetComponent<Text>()!.Content);
        Host.StepSeconds(1f);
        Assert.Equal(0, chips.ChildCount);
        Assert.DoesNotContain(Capture.Entries, e => e.Level is LogLevel.Error or LogLevel.Exception);
    }

    [Theory]
    [InlineData("SicBo", "SicBoTable", "Board/Small")]
    [InlineData("FishPrawnCrab", "FishPrawnCrabTable", "Board/Fish")]
    public void A_chip_the_balance_cannot_cover_is_refused_with_a_word_to_the_player(string button, string screen, string area)
    {
        Enter(button, button + " module opened");
        Click($"{screen}/Chips/Chip500");
        // Three chips of 500 against 1000: the first two leave 500 and then 0, and the third is
        // refused without adding a chip to the area.
        for (int i = 0; i < 3; i++) Click($"{screen}/{area}");
        Assert.Equal("余额 Balance 0", SceneObject.Find($"{screen}/Balance")!.GetComponent<Text>()!.Content);
        Assert.Equal(2, SceneObject.Find($"{screen}/{area}/Chips")!.Transform.ChildCount);
        Assert.Equal("Not enough balance for that chip", SceneObject.Find($"{screen}/Result")!.GetComponent<Text>()!.Content);
    }
}
