using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.UI;
using Xunit.Abstractions;

namespace Window.Tests;

/// <summary>The fishing demo in a real window: fish on their roads, the hurt tint, a bullet fired by a click.</summary>
public sealed class FishingWindowTests(ITestOutputHelper output)
{
    private const int Width = 1280, Height = 720;

    private static int Distance(Color32 c, Color32 expected) => SceneEffectWindowTests.Distance(c, expected);

    /// <summary>The pixel under a world point as the game camera projects it (screen from the lower-left, Y up).</summary>
    private static Color32 Probe(Texture shot, Camera camera, Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        return shot.GetPixel((int)s.X, Height - 1 - (int)s.Y);
    }

    /// <summary>The pixel nearest in colour to <paramref name="expected"/> within two pixels of a world point: the projected centre can fall on a sprite's blended edge.</summary>
    private static Color32 ProbeNear(Texture shot, Camera camera, Vector3 world, Color32 expected) =>
        SceneEffectWindowTests.ProbeNear(shot, camera.WorldToScreenPoint(world), expected);

    private static Texture Shot(RaylibHost host)
    {
        var capture = ScreenReadback.Capture();
        host.RunFrame();
        return capture.Texture!;
    }

    private static IEnumerable<BY_FishAction> VisibleFish() =>
        SceneObject.FindAll<BY_FishAction>().Where(f => !f.beRecycle && !f.isDie && MathF.Abs(f.Transform.Position.X) < 50 && MathF.Abs(f.Transform.Position.Y) < 26);

    [WindowFact]
    public void Fish_show_on_their_roads_take_the_hurt_tint_and_a_click_fires_a_bullet()
    {
        EngineRuntime.Start();
        Log.WriteToConsole = false;
        string data = Path.Combine(Path.GetTempPath(), "velmora-fishing-window-" + Guid.NewGuid().ToString("N"));
        Application.SetFolders(persistentDataPath: data);
        try
        {
            Velmora.HallStartup.Start();
            using var host = new RaylibHost(new WindowOptions { Width = Width, Height = Height, Resizable = false, Audio = false });
            HallStart.WaitForScripts(host);
            host.RunFrame();
            SceneObject.Find("Hall")!.Transform.Find("Modules/Fishing")!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
            for (int i = 0; i < 3000 && VisibleFish().Count() < 3; i++) host.RunFrame();
            Assert.True(VisibleFish().Count() >= 3, "no fish swam into view");
            var camera = SceneObject.Find("GameCamera")!.GetComponent<Camera>()!;

            var shot = Shot(host);
            var file = Path.Combine(Path.GetTempPath(), "velmora-fishing-window.png");
            File.WriteAllBytes(file, shot.EncodeToPng());
            output.WriteLine($"screenshot: {file}");
            var skin = new Color32(255, 158, 46, 255);
            var shown = VisibleFish().Count(f => Distance(Probe(shot, camera, f.fishRenderer!.Transform.Position), skin) <= 30);
            Assert.True(shown >= 2, $"{shown} fish drawn in their skin colour where they swim");
            Assert.True(Distance(shot.GetPixel(Width - 8, Height - 8), new Color32(0x0A, 0x3A, 0x5A, 255)) <= 8, "open water");

            // A fish that stops keeps its tint, however long the window's frames take.
            var hurt = VisibleFish().First();
            hurt.canMove = false;
            hurt.Hurt();
            shot = Shot(host);
            Assert.True(Distance(Probe(shot, camera, hurt.fishRenderer!.Transform.Position), new Color32(242, 87, 199, 255)) <= 30, "hurt tint");

            // A click in the upper middle of the window (window pixels from the top-left).
            Raylib_cs.Raylib.SetMousePosition(Width / 2, 150);
            foreach (bool? press in new bool?[] { null, null, true, false })
            {
                if (press == true) Input.Feed.PointerButtonDown(0);
                else if (press == false) Input.Feed.PointerButtonUp(0);
                host.RunFrame();
            }
            var bullet = Assert.Single(SceneObject.FindAll<BY_BulletAction>());
            output.WriteLine($"bullet leaves the muzzle at {bullet.Transform.Position}");
            // Probed once it has cleared the cannon's barrel, which the interface draws over the stage.
            for (int i = 0; i < 600 && bullet.Transform.Position.Y < -18f; i++) host.RunFrame();
            shot = Shot(host);
            var bulletColour = new Color32(255, 255, 140, 255);
            var bulletPixel = ProbeNear(shot, camera, bullet.Transform.Position, bulletColour);
            Assert.True(Distance(bulletPixel, bulletColour) <= 30, $"bullet {bulletPixel.R},{bulletPixel.G},{bulletPixel.B}");
            float z = bullet.Transform.LocalEulerAngles.Z;
            Assert.True(MathF.Min(z, 360f - z) < 0.5f, $"bullet heading {z}");
        }
        finally
        {
            Velmora.FrameworkReset.ForTests();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
