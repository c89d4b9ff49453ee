/*
 * Builds screens whose buttons, slider and slot machine hold Lua functions, destroys them, and
 * checks that the destroyed components let those functions go. The Lua chunk in Script defines
 * BuildScreen, so a test loads it before Build, which makes the engine objects and hands their
 * root to that global function. Screen table, closures and engine objects refer to each other
 * across both heaps, so a component that kept its functions would keep its screen as well. One
 * test measures growth over many rebuilds; the other checks that releasing one screen leaves a
 * shared function usable elsewhere.
 */
using Engine;
using Engine.UI;

namespace Velmora.Tests.Framework;

/// <summary>
/// A screen whose buttons and controls hold Lua functions that capture the screen, built and
/// destroyed again and again: the destroyed components give their functions up, so neither heap
/// keeps the other's objects.
/// </summary>
[Collection(FrameworkCollection.Name)]
public sealed class ReleaseOnDestroyTests : ScriptHostFixture
{
    /// <summary>
    /// Each screen gets a string of its own of more than 4096 characters, so 40 leaked screens
    /// would add over 160 KB to the Lua heap. Shared is a global that captures no screen and is
    /// added to the buttons of all screens.
    /// </summary>
    private const string Script = """
        shared = 0
        function Shared() shared = shared + 1 end
        function BuildScreen(root)
          local screen = { root = root, clicks = 0, ballast = string.rep('x', 4096) .. tostring(root) }
          for i = 1, 4 do
            local button = root:FindChild('B' .. i):SubGet('Button')
            button.OnClick:AddListener(function() screen.clicks = screen.clicks + 1; screen.root:FindChild('B1') end)
            button.OnClick:AddListener(Shared)
          end
          UIEvent.AddSliderOnValueChange(root:FindChild('Volume'), function(v) screen.volume = v end)
          root:FindChild('Machine'):SubGet('BY_SlotMachine').allOverCb = function() screen.over = true end
          return screen
        end
        """;

    /// <summary>
    /// The child names B1 to B4, Volume and Machine must match those BuildScreen looks up.
    /// </summary>
    private static Transform BuildObjects(string name)
    {
        var root = new SceneObject(name, withRectTransform: true);
        for (int i = 1; i <= 4; i++)
        {
            var b = new SceneObject("B" + i, withRectTransform: true);
            b.Transform.SetParent(root.Transform, false);
            b.AddComponent<Image>();
            b.AddComponent<Button>();
        }
        var volume = new SceneObject("Volume", withRectTransform: true);
        volume.Transform.SetParent(root.Transform, false);
        volume.AddComponent<Slider>();
        var machine = new SceneObject("Machine"); // kept inactive: the machine is not set up, only its callback is held
        machine.SetActive(false);
        machine.Transform.SetParent(root.Transform, false);
        machine.AddComponent<BY_SlotMachine>();
        return root.Transform;
    }

    /// <summary>
    /// The screen table BuildScreen returns is dropped here, so only the closures held by the
    /// components keep it reachable.
    /// </summary>
    private Transform Build(string name)
    {
        var root = BuildObjects(name);
        Lua.CallFunction("BuildScreen", root);
        return root;
    }

    private static void ClickAll(Transform root)
    {
        for (int i = 1; i <= 4; i++) root.Find("B" + i)!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        root.Find("Volume")!.SceneObject.GetComponent<Slider>()!.Value = 0.5f;
    }

    [Fact]
    public void A_screen_of_buttons_rebuilt_many_times_leaves_no_handle_object_or_Lua_memory_behind()
    {
        Lua.DoString(Script);
        void Cycle()
        {
            var root = Build("Screen");
            ClickAll(root);
            EngineObject.Destroy(root.SceneObject);
            Host.Step(2);
        }
        // One full cycle runs before the baseline, so that what is allocated only once does not
        // count as growth.
        Cycle();
        var before = HeapCensus.Take(Lua);
        for (int i = 0; i < 40; i++) Cycle();
        HeapCensus.Take(Lua).AssertNoGrowthSince(before, 24, "after 40 rebuilds of the screen");
        // Each cycle clicks four buttons that each call Shared once: 1 warm-up and 40 measured
        // cycles give 41 * 4 = 164.
        Assert.Equal(41.0 * 4, Eval("shared"));
        Assert.Empty(ErrorsSince(0));
    }

    /// <summary>Errors and exceptions logged from entry <paramref name="start"/> on, the start-up's missing-hook lines left out.</summary>
    private string[] ErrorsSince(int start) =>
        Capture.Entries.Skip(start).Where(e => e.Level is LogLevel.Error or LogLevel.Exception && !e.Text.Contains("LualoadedFinish")).Select(e => e.Text).ToArray();

    [Fact]
    public void A_function_shared_by_two_screens_keeps_working_on_the_one_left()
    {
        Lua.DoString(Script);
        var first = Build("First");
        var second = Build("Second");
        EngineObject.Destroy(first.SceneObject);
        Host.Step(2);
        HeapCensus.Take(Lua);

        second.Find("B2")!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(1.0, Eval("shared"));
        Assert.Empty(ErrorsSince(0));

        // The same function added again after the release still works.
        Lua.DoString("function AddAgain(root) root:FindChild('B3'):SubGet('Button').OnClick:AddListener(Shared) end");
        Lua.CallFunction("AddAgain", second);
        // The third screen adds Shared while the second is marked for destruction but no frame has
        // run since, so the release must not take the function from its new holder.
        EngineObject.Destroy(second.SceneObject);
        var third = Build("Third");
        Host.Step(2);
        HeapCensus.Take(Lua);
        third.Find("B1")!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(2.0, Eval("shared"));
    }
}
