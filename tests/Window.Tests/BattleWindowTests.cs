using Engine;
using Engine.Raylib;
using Engine.UI;
using Xunit.Abstractions;

namespace Window.Tests;

/// <summary>The battle demo opened from the hall in a real window: monsters drawn, a click picking the boss.</summary>
public sealed class BattleWindowTests(ITestOutputHelper output)
{
    private static string LogText() => File.Exists(Velmora.Util.logPath) ? File.ReadAllText(Velmora.Util.logPath) : "";

    [WindowFact]
    public void The_battle_draws_its_monsters_and_a_click_on_the_boss_reaches_the_script()
    {
        EngineRuntime.Start();
        Log.WriteToConsole = false;
        string data = Path.Combine(Path.GetTempPath(), "velmora-battle-window-" + Guid.NewGuid().ToString("N"));
        Application.SetFolders(persistentDataPath: data);
        AppInfo.InPackGameName = ["Hall", "Battle"];
        try
        {
            Velmora.HallStartup.Start();
            using var host = new RaylibHost(new WindowOptions { Width = 1280, Height = 720, Resizable = false, Audio = false });
            HallStart.WaitForScripts(host);
            for (int i = 0; i < 3; i++) host.RunFrame();

            var battle = SceneObject.Find("Hall")!.Transform.Find("Modules/Battle")!.SceneObject.GetComponent<Button>()!;
            battle.OnClick.Invoke();
            for (int i = 0; i < 600 && !LogText().Contains("Battle ready"); i++) host.RunFrame();
            Assert.Contains("Battle spawned 5 monsters", LogText());
            // The opening fireball flies at the third monster for 0.8 s of game time: probe after it
            // has landed, so a slow machine's longer frames never catch it over that monster.
            for (int i = 0; i < 600 && !LogText().Contains("Battle projectile landed"); i++) host.RunFrame();
            for (int i = 0; i < 3; i++) host.RunFrame();

            var capture = ScreenReadback.Capture();
            host.RunFrame();
            var shot = capture.Texture!;
            var file = Path.Combine(Path.GetTempPath(), "velmora-battle-window.png");
            File.WriteAllBytes(file, shot.EncodeToPng());
            output.WriteLine($"screenshot: {file}");

            // Each monster shows its green body beside its centre (the shot at the third monster flies
            // over the middle of the screen, and at a steady frame rate it covers that centre now);
            // the boss is red; the ground around them is brown.
            var cam = DGS_GlobalMgr.Instance!.MainCamera!;
            var field = SceneObject.Find("Root/GameMain")!.Transform;
            Assert.Equal(5, field.ChildCount);
            for (int i = 0; i < field.ChildCount; i++)
            {
                var p = cam.WorldToScreenPoint(field.GetChild(i).Position);
                var c = shot.GetPixel((int)p.X + 24, shot.Height - 1 - (int)p.Y);
                output.WriteLine($"monster {i + 1} beside ({p.X:0}, {p.Y:0}): {c.R},{c.G},{c.B}");
                Assert.True(c.G > 90 && c.G > c.R + 40 && c.G > c.B + 40, $"monster {i + 1} beside ({p.X:0}, {p.Y:0}) is {c.R},{c.G},{c.B}");
            }
            var boss = cam.WorldToScreenPoint(SceneObject.Find("Boss")!.Transform.Position);
            var b = shot.GetPixel((int)boss.X, shot.Height - 1 - (int)boss.Y);
            Assert.True(b.R > 90 && b.R > b.G + 40, $"boss is {b.R},{b.G},{b.B}");

            // A click on the boss: window pointer, engine input, UI press, script pick, hub, script.
            HallWindowTests.ClickAt(host, (int)boss.X, shot.Height - 1 - (int)boss.Y);
            Assert.Contains("Battle picked boss 1000", LogText());
        }
        finally
        {
            Velmora.FrameworkReset.ForTests();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
