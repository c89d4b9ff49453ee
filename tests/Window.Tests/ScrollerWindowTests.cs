/*
 * Fills a three-cell window from 30 data entries and probes pixels to see that the right cells are
 * drawn and clipped, first at the start and then after a jump to entry 4. The controller hands
 * each cell to a listener that colours it by data index, so a probed colour identifies the entry
 * modulo three.
 */
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.ScrollList;
using Engine.UI;

namespace Window.Tests;

/// <summary>The cell scroller in a real window: the cells its adapter fills draw in the clipped window, and only those.</summary>
[Collection("Demo app")]
public sealed class ScrollerWindowTests
{
    private const int W = 320, H = 200;

    private static readonly Color32[] Colours = [new(255, 0, 0), new(0, 200, 0), new(0, 0, 255)];

    private static Texture Shot(RaylibHost host) => UiControlWindowTests.Shot(host);

    [WindowFact]
    public void A_scroller_draws_the_cells_of_its_window_coloured_by_data_index_before_and_after_a_jump()
    {
        using var headless = new HeadlessHost(new HeadlessHostOptions { ScreenWidth = W, ScreenHeight = H });
        using var host = new RaylibHost(new WindowOptions { Width = W, Height = H, Resizable = false, Audio = false });
        var canvas = new SceneObject("canvas", withRectTransform: true).AddComponent<Canvas>();
        // An 80 × 60 window at the centre holding three 20-high cells; data index d is coloured Colours[d % 3].
        var view = UiMeshWindowTests.Add<ScrollRect>(canvas, "scroller", new Vector2(80, 60), Vector2.Zero);
        // Clips the cells to the window, which the probes 5 pixels outside its edges depend on.
        view.SceneObject.AddComponent<RectMask>();
        var content = new SceneObject("content", withRectTransform: true);
        content.Transform.SetParent(view.Transform, false);
        view.Content = (RectTransform)content.Transform;
        var scroller = view.SceneObject.AddComponent<CellScroller>();
        var cell = UiMeshWindowTests.Add<Image>(canvas, "cell", new Vector2(80, 20), Vector2.Zero);
        cell.Sprite = UiMeshWindowTests.Solid(new Color32(255, 255, 255));
        // The source cell sits at the canvas centre, where it would be drawn over the middle row
        // if left active.
        cell.SceneObject.SetActive(false);
        var controller = view.SceneObject.AddComponent<ScrollerController>();
        controller.myScroller = scroller;
        controller.cellView = cell.SceneObject.AddComponent<CellView>();
        controller.returnHigh = true;
        // The listener has to be in place before InitScroller fills the first cells, or they would
        // stay white.
        controller.AddChangeItemListener((rect, data, _) => rect.SceneObject.GetComponent<Image>()!.Color = Colours[data % 3]);
        host.RunFrame();
        controller.InitScroller(30);

        // The window covers screen y 70 to 130, so the three 20-high rows have their centres at
        // 120, 100 and 80.
        var shot = Shot(host);
        for (int row = 0; row < 3; row++)
            UiMeshWindowTests.AssertNear(Colours[row], UiMeshWindowTests.At(shot, new Vector2(160, 120 - 20 * row)), $"cell {row}");
        UiMeshWindowTests.AssertNear(new Color32(0, 0, 0), UiMeshWindowTests.At(shot, new Vector2(160, 100 - 30 - 5)), "nothing below the window");

        // Entry 4 at the top gives colours 1, 2, 0 in place of 0, 1, 2, so every row must change
        // and a stale picture fails.
        controller.JumpToDataIndex(4, 0, 0, true);
        shot = Shot(host);
        for (int row = 0; row < 3; row++)
            UiMeshWindowTests.AssertNear(Colours[(4 + row) % 3], UiMeshWindowTests.At(shot, new Vector2(160, 120 - 20 * row)), $"cell {4 + row}");
        UiMeshWindowTests.AssertNear(new Color32(0, 0, 0), UiMeshWindowTests.At(shot, new Vector2(160, 100 + 30 + 5)), "nothing above the window");
        // Colours repeat every three entries; the indices tell 4, 5, 6 from 1, 2, 3 and show that
        // no further cell is active.
        Assert.Equal([4, 5, 6], scroller.ActiveCellViews.Select(v => v.DataIndex));
    }
}
