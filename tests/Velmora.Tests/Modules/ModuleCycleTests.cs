using Engine;
using Engine.UI;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Modules;

/// <summary>
/// The packed demo, headless: the hall enters every module and comes back, fifty times over. Each
/// visit leaves nothing behind: host handles, host objects held by Lua and engine objects end where
/// the first round left them, and Lua's memory stops growing.
/// </summary>
[Collection(FrameworkCollection.Name)]
public sealed class ModuleCycleTests : FrameworkFixture
{
    private string[] Logged() => File.Exists(Util.logPath) ? File.ReadAllLines(Util.logPath) : [];

    private int Count(string text) => Logged().Count(l => l.Contains(text, StringComparison.Ordinal));

    private string Tail() => string.Join("\n", Logged().TakeLast(20)) + "\n" +
        string.Join("\n", Capture.Texts(LogLevel.Exception).Concat(Capture.Texts(LogLevel.Error)).TakeLast(10));

    private void Enter(string module)
    {
        var hall = SceneObject.Find("Hall");
        Assert.True(hall is not null && hall.ActiveInHierarchy, "the hall is not on screen before " + module + "\n" + Tail());
        hall!.Transform.Find("Modules/" + module)!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
    }

    private void Until(Func<bool> done, string what)
    {
        Assert.True(Host.StepUntil(done, 900), what + "\n" + Tail());
    }

    private void VisitSlot()
    {
        Enter("ReelSlot");
        Until(() => SceneObject.Find("Slot") is { ActiveInHierarchy: true } s && s.Transform.Find("Status")!.SceneObject.GetComponent<Text>()!.Content == "Press Spin", "the slot did not open");
        SceneObject.Find("Slot")!.Transform.Find("Back")!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        Until(() => SceneObject.Find("Slot") is not { ActiveInHierarchy: true }, "the slot did not close");
    }

    private void VisitBattle()
    {
        int ready = Count("Battle ready"), back = Count("Battle back in the hall");
        Enter("Battle");
        Until(() => Count("Battle ready") > ready, "the battle did not open");
        Host.Step(30);
        SceneObject.Find("Desktop/2DCanvas/2DUIMain/Back")!.GetComponent<DGS_OnClickFunc>()!.OnPointerClick(new PointerEvent());
        Until(() => Count("Battle back in the hall") > back && SceneObject.Find("Hall") is { ActiveInHierarchy: true }, "the battle did not go back to the hall");
    }

    private void VisitFishing()
    {
        Enter("Fishing");
        Until(() => BY_EngineToLua.inst.IsAlive() && SceneObject.FindAll<BY_FishAction>().Length >= 14, "the fishing did not open");
        Host.Step(30);
        SceneObject.Find("Main/FishUI/BackButton")!.GetComponent<Button>()!.OnClick.Invoke();
        Until(() => SceneObject.Find("Hall") is { ActiveInHierarchy: true } && SceneObject.Find("Main/BYRoot") is null, "the fishing did not go back to the hall");
    }

    [Fact]
    public void Fifty_rounds_through_every_module_leave_nothing_behind()
    {
        HallDemoTests.PackContent(Package);
        HallStartup.Start();
        Assert.True(Host.StepUntil(() => LuaManager.isStartOk, 100_000));
        Host.Step(5);
        var lua = LuaManager.inst!.lua!;
        void Round()
        {
            VisitSlot();
            VisitBattle();
            VisitFishing();
            Host.Step(5);
        }
        Round();
        var first = HeapCensus.Take(lua);
        for (int i = 2; i <= 25; i++) Round();
        // Lua's tables settle at their largest size over the first rounds: memory is held against the middle.
        var middle = HeapCensus.Take(lua);
        middle.AssertNoGrowthSince(first, double.PositiveInfinity, "after 25 rounds through the modules");
        for (int i = 26; i <= 50; i++) Round();
        // Lua's tables never shrink: a registry or string table that doubles once past an earlier
        // peak adds some 40 KB at a round that GC timing picks. A leak of a screen per visit adds
        // several KB every round, past this slack long before round 50.
        HeapCensus.Take(lua).AssertNoGrowthSince(middle, 64, "after 50 rounds through the modules");
    }
}
