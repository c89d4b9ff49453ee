/*
 * Checks the debug outline of the battle camera in two settings: a small hand-built scene where
 * each line is probed at a computed point, and the real battle where the outline appears in a
 * corner inset. Both turn the overlay on through AppOptions, take a screenshot, turn it off the
 * same way and take another. The first test reads the corner positions that DGS_CameraView has
 * worked out and projects them through the main camera. ProbeNear and Distance come from
 * SceneEffectWindowTests by a static using.
 */
using System.Numerics;
using App;
using Engine;
using Engine.Raylib;
using Engine.UI;
using static Window.Tests.SceneEffectWindowTests;

namespace Window.Tests;

/// <summary>
/// The development overlay in a real window: the battle camera's view outline (its two sections,
/// the corner rays, the ground it sees) drawn through the main camera with the app's overlay
/// flag, and nothing of it without the flag.
/// </summary>
[Collection("Demo app")]
public sealed class DevOverlayWindowTests
{
    private const int W = 320, H = 200;
    /// <summary>
    /// The main camera's clear colour as bytes: 0.5 blue is about 128.
    /// </summary>
    private static readonly Color32 Background = new(0, 0, 128, 255);

    /// <summary>
    /// Requests a capture and runs the one frame that fills it, so the picture shows the state at
    /// the time of the call.
    /// </summary>
    private static Texture Shot(RaylibHost host)
    {
        var capture = ScreenReadback.Capture();
        host.RunFrame();
        return capture.Texture!;
    }

    [WindowFact]
    public void The_camera_view_outline_shows_where_it_projects_with_the_overlay_flag_and_not_without()
    {
        using var headless = new HeadlessHost(new HeadlessHostOptions { ScreenWidth = W, ScreenHeight = H });
        using var host = new RaylibHost(new WindowOptions { Width = W, Height = H, Resizable = false, Audio = false });

        // The battle camera looks straight down from 10 units (off the origin, so a mirrored
        // drawing would miss); it draws nothing itself. An orthographic main camera watches from above.
        var battle = new SceneObject("BattleCamera");
        battle.Transform.Position = new Vector3(3, 10, 2);
        battle.Transform.EulerAngles = new Vector3(90, 0, 0);
        var battleCamera = battle.AddComponent<Camera>();
        (battleCamera.FieldOfView, battleCamera.Aspect, battleCamera.Enabled) = (60f, 1.25f, false);
        // The view gets its camera by hand and fills its corner fields while frames run, so they
        // may be read only after a RunFrame.
        var view = battle.AddComponent<DGS_CameraView>();
        view.theCamera = battleCamera;

        // Stands over the same X and Z as the battle camera, so the outline is centred. An
        // orthographic size of 8 shows 16 units over 200 px, or 12.5 px per unit.
        var watcher = new SceneObject("MainCamera") { Tag = Camera.MainCameraTag };
        watcher.Transform.Position = new Vector3(3, 40, 2);
        watcher.Transform.EulerAngles = new Vector3(90, 0, 0);
        var main = watcher.AddComponent<Camera>();
        (main.Orthographic, main.OrthographicSize, main.BackgroundColor) = (true, 8f, new Color(0, 0, 0.5f));

        // Centred at -0.5 with a height of 1, the box has its top face at Y = 0, which is where
        // the corner rays must land. It has a collider but no renderer, so it cannot hide the
        // lines.
        var ground = new SceneObject("ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);

        AppOptions.Parse(["--dev-overlay"]).ApplyToEngine();
        // Lets the view cast its rays and set its positions before the screenshot and the probes
        // use them.
        host.RunFrame();
        var on = Shot(host);
        Assert.True(Math.Abs(view.posG1.Y) < 1e-3f, $"the first corner ray found the ground at {view.posG1}");

        // Each line probed at a point of its own, away from the others' crossings.
        var near = (Vector3 far) => view.posU1 + (far - view.posU1) * (view.upperDistance / view.lowerDistance);
        (string what, Vector3 at, Color colour)[] probes =
        [
            ("near section, top edge", Vector3.Lerp(near(view.posL1), near(view.posL2), 0.3f), Color.Yellow),
            ("near section, right edge", Vector3.Lerp(near(view.posL2), near(view.posL4), 0.3f), Color.Yellow),
            ("far section, top edge", Vector3.Lerp(view.posL1, view.posL2, 0.3f), Color.Red),
            ("far section, bottom edge", Vector3.Lerp(view.posL4, view.posL3, 0.3f), Color.Red),
            ("ground footprint, top edge", Vector3.Lerp(view.posG1, view.posG2, 0.3f), Color.Yellow),
            ("ground footprint, left edge", Vector3.Lerp(view.posG3, view.posG1, 0.3f), Color.Yellow),
            ("ray to the ground, lower left", Vector3.Lerp(view.posU3, view.posG3, 0.5f), Color.Red),
            ("ray past the ground, lower left", Vector3.Lerp(view.posG3, view.posL3, 0.5f), Color.Green),
            ("ray past the ground, upper right", Vector3.Lerp(view.posG2, view.posL2, 0.5f), Color.Green),
        ];
        // The near corners are not read from the view but derived: each far corner is pulled
        // towards posU1 by upperDistance / lowerDistance, as sections of one pyramid scale with
        // distance. With a ratio of 0.5, for instance, a near corner would lie halfway along its
        // ray.
        foreach (var (what, at, colour) in probes)
        {
            var got = ProbeNear(on, main.WorldToScreenPoint(at), colour); // a line is one pixel wide
            Assert.True(Distance(got, colour) <= 40, $"{what}: expected about {(Color32)colour}, got {got}");
        }

        // An empty command line parses to no overlay, and applying it must clear the flag set
        // above, not just leave it alone.
        AppOptions.Parse([]).ApplyToEngine();
        host.RunFrame();
        var off = Shot(host);
        foreach (var (what, at, colour) in probes)
        {
            // Probes with the line's own colour, as before, so that a line still drawn would show
            // up; the limit is 8 instead of 40 because only plain background may remain.
            var got = ProbeNear(off, main.WorldToScreenPoint(at), colour);
            Assert.True(Distance(got, Background) <= 8, $"{what} without the overlay: expected the background, got {got}");
        }
        // The view's ground search must not depend on the drawing flag.
        Assert.True(Math.Abs(view.posG1.Y) < 1e-3f, "the view still works without the overlay");
    }

    /// <summary>
    /// Opens the battle from the hall through its button and waits for the script's log line, as
    /// the battle loads over many frames.
    /// </summary>
    [WindowFact]
    public void In_the_battle_the_overlay_shows_the_battle_cameras_outline_from_above_in_a_corner()
    {
        HallStart.InWindow("overlay-battle", host =>
        {
            try
            {
                AppOptions.Parse(["--dev-overlay"]).ApplyToEngine();
                SceneObject.Find("Hall")!.Transform.Find("Modules/Battle")!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
                // Gives an empty text while the log file does not exist yet, so the wait loop can
                // poll from the first frame.
                string Logged() => File.Exists(Velmora.Util.logPath) ? File.ReadAllText(Velmora.Util.logPath) : "";
                // The limit of 3000 frames ends the wait if the battle never starts; the assertion
                // after it then reports the missing line.
                for (int i = 0; i < 3000 && !Logged().Contains("Battle spawned"); i++) host.RunFrame();
                Assert.Contains("Battle spawned", Logged());
                for (int i = 0; i < 3; i++) host.RunFrame();
                var shot = Shot(host);
                var file = Path.Combine(Path.GetTempPath(), "velmora-overlay-battle.png");
                File.WriteAllBytes(file, shot.EncodeToPng());

                // The inset: the lower-right corner, 30 % of the width, 3:4; its background at its rim.
                int w = (int)MathF.Round(1280 * StageRenderer.OverviewWidth), h = (int)MathF.Round(w * 0.75f);
                // Rows count from the top here. At 30 % the inset is 384 wide and 288 high, so it
                // starts at 896 across and 432 down, each less the margin.
                int left = 1280 - w - StageRenderer.OverviewMargin, top = 720 - StageRenderer.OverviewMargin - h;
                // Three pixels inside the corner, where only the inset's background is expected
                // and no line.
                Assert.True(Distance(shot.GetPixel(left + 3, top + 3), StageRenderer.OverviewBackground) <= 12, $"inset background: {shot.GetPixel(left + 3, top + 3)}");
                // The battle camera's outline seen from above: its colours inside the inset.
                int Count(Func<Color32, bool> of)
                {
                    // Visits each pixel of the inset once and counts those that fit the given
                    // colour test.
                    int n = 0;
                    for (int y = top; y < top + h; y++)
                        for (int x = left; x < left + w; x++)
                            if (of(shot.GetPixel(x, y))) n++;
                    return n;
                }
                // The three tests exclude one another: yellow needs red and green both above 200,
                // while red and green each need the other channel below 60. No pixel is counted
                // for two colours.
                int yellow = Count(c => c.R > 200 && c.G > 200 && c.B < 80), red = Count(c => c.R > 200 && c.G < 60 && c.B < 60), green = Count(c => c.G > 200 && c.R < 60 && c.B < 60);
                Assert.True(yellow > 40 && red > 40 && green > 40, $"the outline in the inset: {yellow} yellow, {red} red, {green} green pixels ({file})");

                // Without the flag the corner shows the battle as it is.
                AppOptions.Parse([]).ApplyToEngine();
                // Draws once with the flag cleared before the second screenshot is requested.
                host.RunFrame();
                var plain = Shot(host);
                // The same pixel and limit as the inset check above, now turned round: the battle
                // itself must show here.
                Assert.True(Distance(plain.GetPixel(left + 3, top + 3), StageRenderer.OverviewBackground) > 12, "the inset without the flag");
            }
            finally
            {
                // The flag is static and would outlive a failed assertion, so it is cleared here
                // for the tests that run later.
                Engine.DebugDraw.ShowOverlay = false;
            }
        });
    }
}
