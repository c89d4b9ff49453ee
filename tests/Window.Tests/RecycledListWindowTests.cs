/*
 * Runs a scrolling list of 200 coloured entries in a real window, drags it by the mouse and lets
 * go, checking both the list's own numbers and the drawn pixels. Each item is named after its
 * entry and coloured by BandOf, so EntryAt can say which entry lies at a point and At can confirm
 * that its colour was drawn there. Travel turns the recycled items and the content's offset into
 * one distance, which the drag and glide checks compare. The steps depend on each other: fill,
 * settle, press, drag, release, glide.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.UI;

namespace Window.Tests;

/// <summary>A recycled list in a real window, dragged with the window's pointer and let go to glide.</summary>
[Collection("Demo app")]
public sealed class RecycledListWindowTests
{
    private const int W = 320, H = 240, ItemHeight = 40;

    // Neighbouring entries get different colours, so the band under a pixel tells its entry.
    private static readonly Color32[] Palette =
    [
        new(230, 40, 40), new(40, 200, 40), new(40, 80, 230), new(230, 210, 40), new(200, 40, 200), new(40, 210, 210),
    ];

    /// <summary>
    /// The second modulo keeps a negative index in the palette: -1 % 6 is -1, plus 6 is 5, so entry
    /// -1 gets the last colour.
    /// </summary>
    private static Color32 BandOf(int index) => Palette[((index % Palette.Length) + Palette.Length) % Palette.Length];

    /// <summary>
    /// The capture is requested before the frame runs, because that frame supplies its texture.
    /// </summary>
    private static Texture Shot(RaylibHost host)
    {
        var capture = ScreenReadback.Capture();
        host.RunFrame();
        return capture.Texture!;
    }

    /// <summary>The shot's pixel at a screen point (origin lower-left).</summary>
    private static Color32 At(Texture shot, Vector2 p)
    {
        // The row flip below holds only for a shot of exactly this size: screen y 215 becomes row
        // 240 - 1 - 215 = 24.
        Assert.True(shot.Width == W && shot.Height == H, $"a shot of {shot.Width} × {shot.Height}");
        return shot.GetPixel((int)p.X, H - 1 - (int)p.Y);
    }

    /// <summary>The entry whose item covers a screen point (origin lower-left), or -1.</summary>
    private static int EntryAt(RellixRect list, Vector2 screen)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        for (int i = 0; i < list.content!.ChildCount; i++)
        {
            var item = (RectTransform)list.content.GetChild(i);
            item.GetWorldCorners(corners);
            // Corner 0 is the lower left and corner 1 the upper left. The upper bound is
            // exclusive, so an edge shared by two items belongs to the upper one. The name parses
            // only because the change listener has set it to the entry's index.
            if (screen.Y >= corners[0].Y && screen.Y < corners[1].Y) return int.Parse(item.SceneObject.Name, CultureInfo.InvariantCulture);
        }
        return -1;
    }

    /// <summary>
    /// Lists each item's name and vertical span, to explain a failed check on the top entry.
    /// </summary>
    private static string Describe(RellixRect list)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        var parts = new List<string>();
        for (int i = 0; i < list.content!.ChildCount; i++)
        {
            var item = (RectTransform)list.content.GetChild(i);
            item.GetWorldCorners(corners);
            parts.Add($"{item.SceneObject.Name}:{corners[0].Y}..{corners[1].Y}");
        }
        return string.Join(' ', parts);
    }

    /// <summary>How far the list has scrolled from its first entry: the content's offset plus the lines recycled from its top.</summary>
    private static float Travel(RellixRect list) => list.content!.AnchoredPosition.Y + ItemHeight * list.itemTypeStart;

    [WindowFact]
    public void A_dragged_list_shows_later_entries_and_keeps_gliding_after_the_pointer_is_released()
    {
        // Both hosts are declared outside the try, so they are disposed after the reset in the
        // finally block, the window first.
        using var headless = new HeadlessHost(new HeadlessHostOptions { ScreenWidth = W, ScreenHeight = H });
        using var host = new RaylibHost(new WindowOptions { Width = W, Height = H, Resizable = false, Audio = false });
        try
        {
            var builder = new BundleBuilder("prefab");
            var cell = new SceneObject("Band", withRectTransform: true);
            cell.AddComponent<Image>();
            var element = cell.AddComponent<LayoutElement>();
            element.PreferredWidth = 120;
            element.PreferredHeight = ItemHeight;
            ((RectTransform)cell.Transform).SizeDelta = new Vector2(120, ItemHeight);
            builder.Add(AssetKind.Template, "ui/band.template.json", Template.FromObject(cell).Json);
            // The template's JSON is already in the bundle, so the live object can go; left alone
            // it would stay in the scene.
            EngineObject.DestroyNow(cell);
            Velmora.ResourceManager.AddBundle("prefab.u3d", AssetBundle.Open(builder.Build(), "prefab"), false);

            new SceneObject("events").AddComponent<EventSystem>();
            var canvas = new SceneObject("canvas", withRectTransform: true).AddComponent<Canvas>();
            // A 120 × 200 window in the middle of the screen: screen y 20 … 220.
            var list = UiMeshWindowTests.Add<RellixVerticalRect>(canvas, "list", new Vector2(120, 200), Vector2.Zero);
            list.SceneObject.AddComponent<Image>().Sprite = UiMeshWindowTests.Solid(new Color32(20, 20, 20));
            list.SceneObject.AddComponent<RectMask>();
            var content = new SceneObject("content", withRectTransform: true);
            var rect = (RectTransform)content.Transform;
            rect.SetParent(list.Transform, false);
            // Pinning the content by its top-left corner makes scrolling towards later entries a
            // growing positive Y offset, which Travel relies on.
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0, 1);
            var fitter = content.AddComponent<ContentSizeFitter>();
            fitter.HorizontalFit = fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
            // Items must keep their 40-pixel height, since Travel counts that much for each
            // recycled line.
            content.AddComponent<VerticalLayoutGroup>().ChildForceExpandHeight = false;
            list.content = rect;
            list.totalCount = 200;
            list.prefabSource = new RellixPrefabSource { prefabName = "Band" };
            // Registered before RefillCells so that the first items also get the name and colour
            // that the checks read.
            list.AddChangeItemListener((item, index) =>
            {
                item.SceneObject.Name = index.ToString(CultureInfo.InvariantCulture);
                item.SceneObject.GetComponent<Image>()!.Color = BandOf(index);
            });
            list.RefillCells();
            for (int i = 0; i < 3; i++) host.RunFrame();

            // The probe: the window's middle column, 5 pixels below its top edge.
            var probe = new Vector2(W / 2, 220 - 5);
            var shot = Shot(host);
            Assert.Equal(0, EntryAt(list, probe));
            UiMeshWindowTests.AssertNear(BandOf(0), At(shot, probe), "first entry at the top before the drag");

            // Press in the window's lower half and drag upwards 10 pixels a frame (window pixels run from the top).
            int x = W / 2, y = 180;
            // Window y 180 is screen y 60, inside the list's 20 to 220. A frame runs here before
            // the press, so the jump to this point is not part of the drag.
            Raylib_cs.Raylib.SetMousePosition(x, y);
            host.RunFrame();
            Input.Feed.PointerButtonDown(0);
            host.RunFrame();
            // Fourteen steps of 10 make 140 pixels and end at window y 40, screen y 200, still
            // inside the list.
            for (int i = 0; i < 14; i++)
            {
                y -= 10;
                Raylib_cs.Raylib.SetMousePosition(x, y);
                host.RunFrame();
            }
            float dragged = Travel(list);
            // More than 80 of travel puts the probe, 5 pixels below the top edge, over 85 into the
            // list, which is entry 2 or later.
            Assert.True(dragged > 2 * ItemHeight, $"the drag moved the list by {dragged}");
            int top = EntryAt(list, probe);
            shot = Shot(host);
            Assert.True(top >= 2, $"entry {top} at the top after the drag; travel {dragged}, start {list.itemTypeStart}, content {list.content!.AnchoredPosition}, {Describe(list)}");
            UiMeshWindowTests.AssertNear(BandOf(top), At(shot, probe), $"entry {top} at the top after the drag");

            Input.Feed.PointerButtonUp(0);
            host.RunFrame();
            // Measured after the release frame, so only movement from later frames counts as
            // gliding.
            float released = Travel(list);
            Assert.True(list.velocity.Y > 0, $"velocity {list.velocity} at release");
            for (int i = 0; i < 20; i++) host.RunFrame();
            Assert.True(Travel(list) > released + ItemHeight, $"glided from {released} to {Travel(list)}");
            int later = EntryAt(list, probe);
            shot = Shot(host);
            Assert.True(later > top, $"entry {later} at the top after gliding, {top} at release");
            // The entry is looked up again because the list may still have been gliding during the
            // frame that took the shot.
            UiMeshWindowTests.AssertNear(BandOf(EntryAt(list, probe)), At(shot, probe), "the entry at the top after gliding");
        }
        finally
        {
            Velmora.FrameworkReset.ForTests();
        }
    }
}
