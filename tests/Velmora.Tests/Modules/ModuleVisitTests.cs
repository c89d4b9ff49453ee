using Engine;
using Engine.UI;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Modules;

/// <summary>The packed demo hall and its modules, visited in turn and left with Back (Escape).</summary>
[Collection(FrameworkCollection.Name)]
public sealed class ModuleVisitTests : FrameworkFixture
{
    private static bool SlotOnScreen() =>
        SceneObject.Find("Slot") is { ActiveInHierarchy: true } slot &&
        slot.Transform.Find("Status")!.SceneObject.GetComponent<Text>()!.Content == "Press Spin";

    private static bool HallOnScreen() => SceneObject.Find("Hall") is { ActiveInHierarchy: true };

    private int Count(string text) => Lines().Count(l => l.Contains(text, StringComparison.Ordinal));

    private string Tail() => string.Join("\n", Lines().TakeLast(20));

    [Fact]
    public void Every_module_opens_after_any_order_of_visits_and_Back_returns_to_the_hall()
    {
        Host.SetScreenSize(1280, 720);
        HallDemoTests.PackContent(Package);
        HallStartup.Start();
        Assert.True(Host.StepUntil(() => LuaManager.isStartOk, 100_000));
        Host.Step(5);

        // The slot after a battle (whose scene switch destroys the slot's kept screen), after
        // fishing, and the battle twice.
        var modules = new (string Button, Func<bool> OnScreen, Func<bool> Gone)[]
        {
            ("ReelSlot", SlotOnScreen, () => SceneObject.Find("Slot") is null),
            ("Battle", () => SceneObject.Find("Root/GameMain")?.Transform.ChildCount == 5, () => SceneObject.Find("Desktop") is null),
            ("Fishing", () => SceneObject.FindAll<BY_FishAction>().Length >= 14, () => SceneObject.Find("Main/FishUI") is null),
        };
        int slotVisits = 0;
        foreach (int i in new[] { 0, 1, 0, 2, 0, 1, 2, 1, 0 })
        {
            var (button, onScreen, gone) = modules[i];
            SceneObject.Find("Hall")!.Transform.Find("Modules/" + button)!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
            Assert.True(Host.StepUntil(onScreen, 100_000), $"{button} is not on screen:\n{Tail()}"); // bundle reads take real time
            if (button == "ReelSlot") Assert.Equal(++slotVisits, Count("[Log]Slot module opened"));
            Host.Step(10);

            Host.TapKey(Key.Escape);
            Assert.True(Host.StepUntil(() => HallOnScreen() && gone(), 600), $"Back left {button} on screen:\n{Tail()}");
            Assert.Equal("Hall", AppInfo.moduleName);
            Assert.Equal(0, Count("Hall menu back"));
        }

        // Back while the battle's scene is still loading: the battle never comes up over the hall.
        SceneObject.Find("Hall")!.Transform.Find("Modules/Battle")!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(Host.StepUntil(() => Count("Battle module starting") == 4, 100_000), Tail());
        Host.TapKey(Key.Escape);
        Assert.True(Host.StepUntil(() => HallOnScreen() && SceneObject.Find("Desktop") is null, 600), Tail());
        Host.Step(60);
        Assert.Equal(3, Count("Battle ready"));
        Assert.True(HallOnScreen() && SceneObject.Find("Root") is null, Tail());

        // In the hall, Back does what the hall's script says.
        Host.TapKey(Key.Escape);
        Assert.Equal(1, Count("Hall menu back"));
        // The project's own scripts cause no warning: the loaded-module hooks are theirs.
        Assert.DoesNotContain(Capture.Entries, e => e.Level is not LogLevel.Information);
    }
}
