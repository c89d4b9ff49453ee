using Engine;
using Engine.UI;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Modules;

/// <summary>The packed demo: the hall's button enters the slot module, which spins, lands and shows its lines.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class SlotDemoTests : FrameworkFixture
{
    private static void Click(Transform t) => t.SceneObject.GetComponent<Button>()!.OnClick.Invoke();

    [Fact]
    public void The_hall_enters_the_slot_whose_spins_land_their_result_and_show_their_winning_lines()
    {
        HallDemoTests.PackContent(Package);
        HallStartup.Start();
        Assert.True(Host.StepUntil(() => LuaManager.isStartOk, 100_000));
        Host.Step(5);
        Click(SceneObject.Find("Hall")!.Transform.Find("Modules/ReelSlot")!);
        Assert.True(Host.StepUntil(() => SceneObject.Find("Slot") is not null, 600));
        var slot = SceneObject.Find("Slot")!;
        var status = slot.Transform.Find("Status")!.SceneObject.GetComponent<Text>()!;
        Assert.True(Host.StepUntil(() => status.Content == "Press Spin", 600), status.Content);
        Assert.Equal("BPL", AppInfo.moduleName);
        var roller = slot.GetComponentInChildren<BPL_ItemRoller>()!;
        var line = slot.GetComponentInChildren<BPL_ItemLine>()!;

        // The script wins on every other spin: the first spin lands a winning line.
        Click(slot.Transform.Find("Spin")!);
        Assert.True(Host.StepUntil(() => status.Content.StartsWith("Win on", StringComparison.Ordinal), 3000), status.Content);
        for (int c = 0; c < 5; c++)
            for (int r = 0; r < SlotTest.Rows[c]; r++)
                Assert.Same(slot.GetComponentInChildren<BPL_ItemGraphic>()!._textureList[roller._resultList[c][r]],
                    roller._finalCellDic[c][r + 1]!.SceneObject.GetComponent<RawImage>()!.Texture);
        Assert.True(Host.StepUntil(() => line._lineList.Count > 0, 200));
        Assert.True(Host.StepUntil(() => status.Content.StartsWith("Lines one by one", StringComparison.Ordinal), 400), status.Content);
        Assert.Contains(Lines(), l => l.Contains("Slot sound cue ColStop"));

        Click(slot.Transform.Find("Spin")!);
        Host.Step(20);
        Click(slot.Transform.Find("Stop")!);
        Assert.True(Host.StepUntil(() => status.Content is "No win this time" || status.Content.StartsWith("Win on", StringComparison.Ordinal), 3000), status.Content);
        Assert.DoesNotContain(Capture.Entries, e => e.Level is LogLevel.Error or LogLevel.Exception);

        Click(slot.Transform.Find("Back")!);
        Host.Step();
        Assert.False(slot.ActiveSelf);
    }
}
