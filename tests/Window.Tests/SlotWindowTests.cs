using Engine;
using Engine.Raylib;
using Engine.UI;
using Xunit.Abstractions;

namespace Window.Tests;

/// <summary>
/// The slot demo in a real window: the eighteen cells after a landing, the reel windows clipping
/// their strips, and a payline segment drawn turned between two cells.
/// </summary>
public sealed class SlotWindowTests(ITestOutputHelper output)
{
    // The demo's symbol tiles (content/modules/BPL/bpl_ui/symbols, drawn by tools/Art), by symbol number: plain in their lower-right corner.
    private static readonly Color32[] s_symbols =
    [
        new(232, 184, 32), new(208, 48, 48), new(48, 168, 72), new(56, 96, 216), new(152, 64, 192), new(32, 188, 200),
    ];

    private static readonly int[] s_rows = [3, 4, 4, 4, 3];

    private static void Click(Transform t) => t.SceneObject.GetComponent<Button>()!.OnClick.Invoke();

    private static bool RunUntil(RaylibHost host, Func<bool> done, int frames)
    {
        for (int i = 0; i < frames && !done(); i++) host.RunFrame();
        return done();
    }

    private static Texture Shoot(RaylibHost host, ITestOutputHelper output, string name)
    {
        var capture = ScreenReadback.Capture();
        host.RunFrame();
        var shot = capture.Texture!;
        var file = Path.Combine(Path.GetTempPath(), name);
        File.WriteAllBytes(file, shot.EncodeToPng());
        output.WriteLine($"screenshot: {file}");
        return shot;
    }

    [WindowFact]
    public void After_a_landing_every_cell_shows_its_result_the_reels_clip_their_strips_and_a_payline_segment_is_turned()
    {
        EngineRuntime.Start();
        Log.WriteToConsole = false;
        string data = Path.Combine(Path.GetTempPath(), "velmora-slot-window-" + Guid.NewGuid().ToString("N"));
        Application.SetFolders(persistentDataPath: data);
        try
        {
            Velmora.HallStartup.Start();
            using var host = new RaylibHost(new WindowOptions { Width = 1280, Height = 720, Resizable = false, Audio = false });
            HallStart.WaitForScripts(host);
            host.RunFrame();
            Click(SceneObject.Find("Hall")!.Transform.Find("Modules/ReelSlot")!);
            Assert.True(RunUntil(host, () => SceneObject.Find("Slot") is not null, 600), "the slot did not open");
            var slot = SceneObject.Find("Slot")!;
            var status = slot.Transform.Find("Status")!.SceneObject.GetComponent<Text>()!;
            Assert.True(RunUntil(host, () => status.Content == "Press Spin", 600), status.Content);
            var roller = slot.GetComponentInChildren<BPL_ItemRoller>()!;
            var graphic = slot.GetComponentInChildren<BPL_ItemGraphic>()!;

            Click(slot.Transform.Find("Spin")!);
            Assert.True(RunUntil(host, () => status.Content.StartsWith("Win on", StringComparison.Ordinal), 4000), status.Content);
            var shot = Shoot(host, output, "velmora-slot-landed.png");

            // The reels sit 10 px above the centre of the 1280 x 720 canvas, 180 px apart, rows 130 px apart.
            for (int c = 0; c < 5; c++)
            {
                float k = s_rows[c] == 3 ? 1f : 1.5f;
                for (int r = 0; r < s_rows[c]; r++)
                {
                    int x = 640 + 180 * c - 360, y = 350 - (int)(k * 130 - 130 * r);
                    var expected = s_symbols[roller._resultList[c][r]];
                    if (graphic._wheelEffectList[c][r] is not null)
                        expected = Blend(expected, new Color32(255, 255, 255), 0x50 / 255f); // the wheel effect's veil
                    HallWindowTests.AssertColour(shot, x + 40, y + 40, expected, $"cell ({c}, {r})");
                }
            }

            // Column 1's window spans y 90 to 610: its strips' rows above and below are clipped away.
            var background = new Color32(0x24, 0x14, 0x38);
            HallWindowTests.AssertColour(shot, 460, 70, background, "above the reel window");
            HallWindowTests.AssertColour(shot, 460, 622, background, "below the reel window");

            // From cell (0, 0) to cell (1, 3): a segment turned by about -61 degrees; its middle
            // lies in the gap between the two columns, where an unturned rect would not reach.
            graphic.ClearEffect();
            slot.GetComponentInChildren<BPL_ItemLine>()!.DrawLine([1, 4, 4, 4, 1]);
            host.RunFrame();
            var lined = Shoot(host, output, "velmora-slot-segment.png");
            HallWindowTests.AssertColour(lined, 370, 382, new Color32(0xFF, 0xD0, 0x40), "the turned segment's middle");
            HallWindowTests.AssertColour(lined, 370, 352, background, "beside the turned segment");
        }
        finally
        {
            Velmora.FrameworkReset.ForTests();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    private static Color32 Blend(Color32 under, Color32 over, float a) =>
        new((byte)(under.R + (over.R - under.R) * a), (byte)(under.G + (over.G - under.G) * a), (byte)(under.B + (over.B - under.B) * a), 255);
}
