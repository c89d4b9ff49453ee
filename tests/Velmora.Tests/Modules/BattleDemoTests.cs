using Engine;
using Engine.UI;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Modules;

/// <summary>The battle demo packed from content/ and opened from the hall, headless, through bundles, resource manager and Lua.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class BattleDemoTests : FrameworkFixture
{
    private string Dump() =>
        string.Join("\n", Logged().Where(l => l.Contains("Battle") || l.Contains("rror")).TakeLast(30)) + "\n" +
        string.Join("\n", Capture.Texts(LogLevel.Exception).Concat(Capture.Texts(LogLevel.Error)).Concat(Capture.Texts(LogLevel.Warning)).TakeLast(20));

    private void Has(string text) => Assert.True(Logged().Any(l => l.Contains(text)), $"no \"{text}\" in the log:\n" + Dump());

    private string[] Logged() => File.Exists(Util.logPath) ? File.ReadAllLines(Util.logPath) : [];

    private void Open()
    {
        HallDemoTests.PackContent(Package);
        AppInfo.InPackGameName = ["Hall", "Battle"];
        HallStartup.Start();
        Assert.True(Host.StepUntil(() => LuaManager.isStartOk, 100_000));
        Host.Step(2);
        LiveHandles();
        _tablesBefore = Described().Count(h => h.Contains(" table "));
        var button = SceneObject.Find("Hall")!.Transform.Find("Modules/Battle")!.SceneObject.GetComponent<Button>()!;
        button.OnClick.Invoke();
        Assert.True(Host.StepUntil(() => Logged().Any(l => l.Contains("Battle ready")), 600), string.Join("\n", Logged().TakeLast(30)) + "\n" + string.Join("\n", Capture.Texts(LogLevel.Exception).Concat(Capture.Texts(LogLevel.Error)).Concat(Capture.Texts(LogLevel.Warning)).TakeLast(20)));
    }

    [Fact]
    public void The_hall_button_opens_the_battle_switches_scenes_spawns_hits_and_picks()
    {
        Host.SetScreenSize(1280, 720);
        Open();
        var log = Logged();
        var progress = log.Where(l => l.Contains("Battle progress ")).Select(l => l[(l.IndexOf("Battle progress ", StringComparison.Ordinal) + 16)..]).ToList();
        Assert.Equal(["0", "50", "90", "100"], progress);
        int camera = Array.FindIndex(log, l => l.Contains("Battle camera on"));
        Assert.True(camera > 0 && camera < Array.FindIndex(log, l => l.Contains("Battle ready in DGS_Battle")));
        Assert.Equal(3, QualitySettings.Level);
        Assert.True(Physics.GetIgnoreLayerCollision(9, 9));
        Assert.Null(SceneObject.Find("Hall")); // the old scene went with the switch through the empty scene

        Host.Step(60, 1f / 30);
        log = Logged();
        Has("Battle spawned 5 monsters");
        Has("Battle hit monster 3 on layer 14 by fireball");
        Has("Battle attack half done by 3");

        // The pointer over the boss, then over a monster.
        var cam = DGS_GlobalMgr.Instance!.MainCamera!;
        var boss = SceneObject.Find("Boss")!;
        var p = cam.WorldToScreenPoint(boss.Transform.Position);
        Click(p);
        Has("Battle picked boss 1000");
        Assert.True(Host.StepUntil(() => Logged().Any(l => l.Contains("Battle boss took")), 300), Dump());
        AssertFlashes(boss, "the boss");

        // Over the first monster (still standing at its start): the sweep from the ground point finds it.
        var first = SceneObject.Find("Root/GameMain")!.Transform.GetChild(0);
        p = cam.WorldToScreenPoint(first.Position - new System.Numerics.Vector3(0, 0.5f, 0));
        Click(p);
        Has("Battle picked monster 1");
        Assert.True(Host.StepUntil(() => Logged().Any(l => l.Contains("Battle monster 1 took")), 300), Dump());
        AssertFlashes(first.SceneObject, "the first monster");

        // The Hall button leaves the module: the hall's quality and collisions come back, the hall
        // shows again, and no script handle of the module is left.
        SceneObject.Find("Desktop/2DCanvas/2DUIMain/Back")!.GetComponent<DGS_OnClickFunc>()!.OnPointerClick(new PointerEvent());
        Host.Step(5);
        Has("Battle module closed");
        Has("Battle back in the hall");
        Assert.True(SceneObject.Find("Hall/Modules/Battle") is not null, Dump());
        Assert.Equal(2, QualitySettings.Level);
        Assert.All(DGS_GlobalBase.CollisionPairs(), pair => Assert.False(Physics.GetIgnoreLayerCollision(pair.A, pair.B)));
        Assert.Null(SceneObject.Find("Root"));
        // What is left is the hall's: its functions and its three beat tables (the hall's module
        // loader keeps its last load callback, so it is not counted against the module).
        LiveHandles();
        var left = Described().ToList();
        Assert.DoesNotContain(left, h => h.Contains("battle.main"));
        Assert.Equal(_tablesBefore, left.Count(h => h.Contains(" table ")));
    }

    private int _tablesBefore;

    /// <summary>
    /// Right after a hit, the body's drawn colour (its colour times the hit tint, each channel
    /// capped at one as the stage draws it) changes visibly while the flash runs.
    /// </summary>
    private void AssertFlashes(SceneObject target, string what)
    {
        var body = target.GetComponent<DGS_DObjectMonster>()!.renderer!.Material!;
        var rest = body.GetColor("color");
        float change = 0;
        for (int i = 0; i < 6; i++)
        {
            var tint = body.GetColor(DGS_Util.HitTint);
            float d = Math.Abs(Math.Min(1f, rest.R * tint.R) - Math.Min(1f, rest.R)) + Math.Abs(Math.Min(1f, rest.G * tint.G) - Math.Min(1f, rest.G))
                + Math.Abs(Math.Min(1f, rest.B * tint.B) - Math.Min(1f, rest.B));
            change = Math.Max(change, d);
            Host.Step(1, 0.04f);
        }
        Assert.True(change > 0.3f, $"{what} flashed by {change:0.00} in all channels together (rest colour {rest})");
    }

    /// <summary>Presses and releases the pointer at a screen point (pixels from the lower left).</summary>
    private void Click(System.Numerics.Vector3 at)
    {
        Host.MovePointer(new System.Numerics.Vector2(at.X, at.Y));
        Host.Step();
        Host.PointerDown();
        Host.Step();
        Host.PointerUp();
        Host.Step();
    }

    /// <summary>The script handles the host holds: uses, then the function's source line or the table's keys.</summary>
    private static IEnumerable<string> Described()
    {
        var lua = LuaManager.inst!.lua!;
        var map = (System.Collections.IDictionary)typeof(Lua.LuaState).GetField("_handles", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(lua)!;
        lua.DoString("function __desc(x) if type(x) == 'function' then local i = debug.getinfo(x, 'S') return i.short_src .. ':' .. i.linedefined end local t = {} for k in pairs(x) do t[#t+1] = tostring(k) end return 'table ' .. table.concat(t, ',') end");
        using var desc = lua.GetFunction("__desc")!;
        foreach (WeakReference<Lua.LuaRef> w in map.Values)
        {
            if (w.TryGetTarget(out var h) && h.UseCount > 0 && !ReferenceEquals(h, desc)) yield return h.UseCount + " " + desc.Invoke(h)[0];
        }
    }

    /// <summary>Runs the collectors of both sides, so that dropped handles are gone.</summary>
    private static void LiveHandles()
    {
        var lua = LuaManager.inst!.lua!;
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            lua.Collect();
            lua.Step();
        }
    }
}
