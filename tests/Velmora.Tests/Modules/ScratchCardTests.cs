using System.Numerics;
using Engine;
using Engine.UI;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Modules;

/// <summary>
/// A 100 x 100 opaque cover on a screen-space image whose centre sits at screen (50, 50), so a
/// screen point (x, y) is the card's pixel (x, y) counted from its bottom-left corner.
/// </summary>
[Collection(FrameworkCollection.Name)]
public sealed class ScratchCardTests : FrameworkFixture
{
    private const int Size = 100;
    private const int FullStamp = 315; // offsets -10..9 in x and y within distance 10
    private readonly List<string> _reports = new();

    public ScratchCardTests()
    {
        BY_NotificationToLua.OnTextureAllFixel = t => _reports.Add("all " + t.SceneObject.Name);
        BY_NotificationToLua.OnTextureDivideFixel = (t, c, r) => _reports.Add($"cell {c},{r}");
    }

    public override void Dispose()
    {
        BY_NotificationToLua.ResetForTests();
        base.Dispose();
    }

    private static byte[] White(int w, int h)
    {
        var px = new byte[w * h * 4];
        Array.Fill(px, (byte)255);
        return px;
    }

    private BY_ScratchImage Card(Action<BY_ScratchImage>? template = null, Texture? cover = null)
    {
        var o = new SceneObject("Card", withRectTransform: true, staged: true);
        o.Transform.Position = new Vector3(Size / 2f, Size / 2f, 0f);
        ((RectTransform)o.Transform).SizeDelta = new Vector2(Size, Size);
        o.AddComponent<Image>().Sprite = new Sprite("cover", cover ?? Texture.FromPixels(Size, Size, White(Size, Size), "cover"));
        var card = o.AddComponent<BY_ScratchImage>();
        template?.Invoke(card);
        o.Unstage();
        card.isCanTouch = true;
        return card;
    }

    private void Touch(float x, float y)
    {
        Host.MovePointer(new Vector2(x, y));
        Host.PointerDown();
        Host.Step();
    }

    private void Lift()
    {
        Host.PointerUp();
        Host.Step();
    }

    private static bool Erased(BY_ScratchImage card, int x, int y) => card.MyTex!.GetPixel(x, Size - 1 - y).A == 0;

    [Fact]
    public void Strokes_stamp_near_samples_fill_far_ones_and_upload_once_per_frame()
    {
        var cover = Texture.FromPixels(Size, Size, White(Size, Size), "cover");
        var card = Card(cover: cover);

        Touch(30, 50);
        Assert.Equal(FullStamp, card.pointCount);
        Assert.True(Erased(card, 20, 50) && Erased(card, 30, 40) && Erased(card, 23, 43));
        Assert.False(Erased(card, 40, 50) || Erased(card, 30, 60) || Erased(card, 22, 43));
        Assert.Equal(255, cover.GetPixel(30, Size - 1 - 50).A); // the copy is erased, not the cover picture

        Touch(35, 50); // 5 away: one more stamp there, nothing between
        Assert.True(card.PointMapAt(35, 50));
        Assert.False(card.PointMapAt(33, 50));

        int version = card.MyTex!.Version;
        Touch(65, 50); // 30 away: a stamp at every pixel step, one upload for them all
        Assert.All(Enumerable.Range(35, 31), x => Assert.True(card.PointMapAt(x, 50), $"x {x}"));
        Assert.Equal(version + 1, card.MyTex.Version);

        long count = card.pointCount;
        Host.Step(3); // held still: the centre is stamped already
        Assert.Equal(count, card.pointCount);
        Assert.Equal(version + 1, card.MyTex.Version);

        Lift();
        Touch(20, 90); // a new stroke: no line back to (65, 50)
        Assert.True(card.PointMapAt(20, 90));
        Assert.False(card.PointMapAt(40, 70));
        Assert.False(card.PointMapAt(60, 55));
    }

    [Fact]
    public void The_card_completes_at_the_rate_and_then_only_reports_every_frame()
    {
        var card = Card();
        card.pointCount = 6999; // share 69
        Touch(30, 30);
        Assert.Empty(_reports);

        card.pointCount = 7000; // share 70
        int version = card.MyTex!.Version;
        Host.MovePointer(new Vector2(70, 70));
        Host.Step(2);
        Assert.Equal(["all Card", "all Card"], _reports);
        Assert.Equal(version, card.MyTex.Version);
        Assert.False(Erased(card, 70, 70));

        Lift();
        Host.Step();
        Assert.Equal(2, _reports.Count);
    }

    [Fact]
    public void A_cell_is_reported_once_strictly_above_its_rate_counted_from_1_with_row_1_at_the_bottom()
    {
        var card = Card(c => (c.divideHorizontalNum, c.divideVerticalNum, c.scrapeDivideRate) = (2, 2, 50));
        Touch(80, 20);
        Assert.Equal(FullStamp, card.CellPoints(1, 0));
        Assert.Equal(0, card.CellPoints(0, 0) + card.CellPoints(0, 1) + card.CellPoints(1, 1));

        card.CellPoints(1, 0) = 1274; // share 50: not above the rate
        Host.Step();
        Assert.Empty(_reports);

        card.CellPoints(1, 0) = 1275; // share 51
        Host.Step(3);
        Assert.Equal(["cell 2,1"], _reports);
    }

    [Theory]
    [InlineData(3, 0, false)]    // one count only
    [InlineData(200, 2, false)]  // cells narrower than a pixel
    [InlineData(3, 3, true)]     // 33-pixel cells; the last pixel row and column fall outside the grid
    public void A_grid_needs_both_counts_and_a_pixel_per_cell(int columns, int rows, bool grid)
    {
        var card = Card(c => (c.divideHorizontalNum, c.divideVerticalNum, c.scrapeDivideRate) = (columns, rows, 1));
        Assert.Equal(grid, card.isDivide);
        Assert.Equal(!grid, Capture.Contains("no cells are reported", LogLevel.Warning));

        Touch(99, 99);
        Host.Step();
        Assert.True(card.pointCount > 0);
        if (grid) Assert.Equal(["cell 3,3"], _reports);
    }

    [Fact]
    public void A_radius_below_1_brushes_at_1_with_one_warning()
    {
        var card = Card(c => c.Radius = 0);
        Touch(30, 30);
        Host.MovePointer(new Vector2(31, 30));
        Host.Step();
        Assert.Equal(5, card.pointCount); // two stamps of (0, 0), (-1, 0), (0, -1); the pixel they share counts once
        Assert.Single(Capture.Texts(LogLevel.Warning), t => t.Contains("radius 0"));
    }

    [Fact]
    public void A_brush_far_larger_than_the_card_walks_only_the_card_and_clears_it_whole()
    {
        // A brush walk over the whole radius would hold the main thread for hours: a hang becomes a failure.
        using var watchdog = new Timer(static _ => Environment.FailFast("a scratch stamp with a radius of 2^31 - 1 did not end within two minutes"),
            null, TimeSpan.FromMinutes(2), Timeout.InfiniteTimeSpan);
        var card = Card(c => c.Radius = int.MaxValue);
        Touch(50, 50);
        Assert.Equal(Size * Size, card.pointCount);
        Assert.True(Erased(card, 0, 0) && Erased(card, 99, 99) && Erased(card, 0, 99));
    }

    [Fact]
    public void A_stroke_from_far_outside_is_filled_only_inside_the_image()
    {
        var card = Card();
        Touch(-1_000_000, 50); // its centre lies outside: no stamp
        Assert.Equal(0, card.pointCount);
        Touch(95, 50);
        Assert.All(Enumerable.Range(0, 96), x => Assert.True(card.PointMapAt(x, 50), $"x {x}"));
        Assert.True(Erased(card, 0, 50));
    }

    [Fact]
    public void A_png_cover_is_decoded_and_scratched_and_one_that_cannot_be_is_refused()
    {
        var encoded = PngEncoder.Encode(Size, Size, White(Size, Size));
        var card = Card(cover: new Texture("cover.png", encoded));
        Touch(30, 50);
        Assert.True(Erased(card, 30, 50));
        Assert.False(Erased(card, 70, 50));
        Lift();

        var broken = new Texture("broken.png", encoded.AsSpan(0, 40).ToArray());
        var refused = Card(cover: broken);
        Touch(30, 30);
        Assert.Null(refused.MyTex);
        Assert.True(Capture.Contains("needs a sprite over a readable texture (texture \"broken.png\" could not be decoded", LogLevel.Error));
    }
}
