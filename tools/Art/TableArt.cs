/*
 * Paints pictures in code by laying plain geometric shapes on canvases, then saves them under the
 * content folder of each of three games. Draw is the only entry point for the whole set: it picks
 * the paths, calls one painter per picture and passes the same list to every save. Painters work
 * in pixels with y growing downwards, and boxes are given by centre and half size. Later fills
 * cover earlier ones, so the order of calls inside a painter is part of the picture. Most
 * coordinates are absolute, so changing a canvas size means reworking the numbers drawn on it.
 */
using System.Numerics;
using static Art.Sdf;

namespace Art;

/// <summary>
/// The table games' pictures: baccarat's cards, suits, road marks and its road-cell template, sic
/// bo's dice, fish-prawn-crab's six symbols, and the chips all three bet with.
/// </summary>
internal static class TableArt
{
    /// <summary>
    /// Shared by the suits and the dice pips, and Ink also by the symbols' eyes, so a change here
    /// shows in several games' pictures.
    /// </summary>
    private static readonly Rgba Ink = Rgba.Hex("#1A1A22"), Red = Rgba.Hex("#D81E2A");

    public static void Draw(string content, List<string> written)
    {
        string bjl = Path.Combine(content, "modules/BJL/bjl_ui");
        Save(CardFace(), Path.Combine(bjl, "cards/face.png"), written);
        Save(CardBack(), Path.Combine(bjl, "cards/back.png"), written);
        // Each name is both the file name and the key that Suit switches on, so the two must stay
        // in step.
        foreach (var suit in new[] { "spade", "heart", "club", "diamond" })
            Save(Suit(suit, 96), Path.Combine(bjl, $"suits/{suit}.png"), written);
        foreach (var (name, colour) in new[] { ("banker", "#E02A2A"), ("player", "#2A6AE8"), ("tie", "#2AB04A") })
            Save(Mark(Rgba.Hex(colour)), Path.Combine(bjl, $"road/{name}.png"), written);
        Save(Chip(), Path.Combine(bjl, "chips/chip.png"), written);
        RoadCell.Write(Path.Combine(bjl, "roadcell.template.json"), written);

        string saibao = Path.Combine(content, "modules/SaiBao/saibao_ui");
        for (int n = 1; n <= 6; n++) Save(Die(n), Path.Combine(saibao, $"dice/die{n}.png"), written);
        // The chip is drawn afresh for each game's folder from the same painter, so an edit to
        // Chip reaches all three.
        Save(Chip(), Path.Combine(saibao, "chips/chip.png"), written);

        string yxx = Path.Combine(content, "modules/YuXiaXie/yuxiaxie_ui");
        foreach (var (name, draw) in Symbols)
        {
            // Every symbol gets its own canvas because the painters add to what they are given and
            // never clear it; their coordinates assume 160 by 160.
            var c = new Canvas(160, 160);
            draw(c);
            Save(c, Path.Combine(yxx, $"symbols/{name}.png"), written);
        }
        Save(DieBlank(), Path.Combine(yxx, "dice/blank.png"), written);
        Save(Chip(), Path.Combine(yxx, "chips/chip.png"), written);
    }

    private static void Save(Canvas c, string file, List<string> written) => SlotArt.Save(c, file, written);

    // ---- cards ----

    private static Canvas CardFace()
    {
        var c = new Canvas(200, 280);
        c.Fill(Box(100, 140, 98, 138, 14), Rgba.Hex("#8A8A90"));
        // Three pixels smaller on each side than the grey box below, which leaves that box showing
        // as a thin rim.
        c.Fill(Box(100, 140, 95, 135, 12), Rgba.Hex("#FFFDF6"));
        return c;
    }

    private static Canvas CardBack()
    {
        var c = new Canvas(200, 280);
        c.Fill(Box(100, 140, 98, 138, 14), Rgba.Hex("#5A0A12"));
        c.Fill(Box(100, 140, 95, 135, 12), Rgba.White);
        c.Fill(Box(100, 140, 86, 126, 8), Rgba.Hex("#B0182A"));
        // A lattice of small diamonds, and a medallion in the middle.
        for (int y = 0; y < 12; y++)
            for (int x = 0; x < 8; x++)
            {
                // Odd rows shift by 11, half the 22 pixel step, so the diamonds interlock.
                float cx = 24 + x * 22 + (y % 2) * 11, cy = 24 + y * 22;
                // Drops the last diamond of the shifted rows: at x = 7 its centre is 24 + 154 + 11
                // = 189, beyond the red panel's edge at 186, while an unshifted row ends at 178
                // and is kept.
                if (cx > 180) continue;
                // The intersection with the panel's own box trims diamonds at the border: the last
                // row is centred at 24 + 11 * 22 = 266, exactly the panel's bottom edge, so only
                // its upper half is painted.
                c.Fill(Intersect(Polygon(V(cx, cy - 7), V(cx + 7, cy), V(cx, cy + 7), V(cx - 7, cy)), Box(100, 140, 86, 126, 8)), Rgba.Hex("#D8394A"));
            }
        c.FillOutlined(Ellipse(100, 140, 40, 52), Rgba.Hex("#B0182A"), 6, Rgba.Hex("#FFD060"));
        c.FillOutlined(Polygon(Star(100, 140, 8, 30, 14, -90)), Rgba.Hex("#FFD060"), 2, Rgba.Hex("#7A4A00"));
        return c;
    }

    /// <summary>A suit's sign filling a square picture of the size.</summary>
    internal static Canvas Suit(string suit, int size)
    {
        var c = new Canvas(size, size);
        // The shapes below are laid out on a 100 unit square, so this factor fits them to any
        // size; at 96 the diamond's top, 6, lands at 5.76.
        float s = size / 100f;
        // The parts of each union overlap, so they fill as one silhouette. Any name other than
        // heart, diamond or club gets the spade.
        Canvas.Shape shape = suit switch
        {
            "heart" => Union(Circle(32 * s, 38 * s, 22 * s), Circle(68 * s, 38 * s, 22 * s), Polygon(V(12 * s, 46 * s), V(88 * s, 46 * s), V(50 * s, 90 * s))),
            "diamond" => Polygon(V(50 * s, 6 * s), V(86 * s, 50 * s), V(50 * s, 94 * s), V(14 * s, 50 * s)),
            "club" => Union(Circle(50 * s, 30 * s, 20 * s), Circle(28 * s, 58 * s, 20 * s), Circle(72 * s, 58 * s, 20 * s),
                Polygon(V(44 * s, 50 * s), V(56 * s, 50 * s), V(64 * s, 92 * s), V(36 * s, 92 * s))),
            _ => Union(Circle(31 * s, 58 * s, 20 * s), Circle(69 * s, 58 * s, 20 * s), Polygon(V(50 * s, 6 * s), V(88 * s, 54 * s), V(12 * s, 54 * s)),
                Polygon(V(44 * s, 60 * s), V(56 * s, 60 * s), V(64 * s, 94 * s), V(36 * s, 94 * s))),
        };
        c.Fill(shape, suit is "heart" or "diamond" ? Red : Ink);
        return c;
    }

    private static Canvas Mark(Rgba colour)
    {
        var c = new Canvas(32, 32);
        c.FillOutlined(Circle(16, 16, 13), colour, 3, colour.Shade(-0.5f));
        c.Fill(Circle(12, 12, 4), Rgba.White.WithAlpha(0.5f));
        return c;
    }

    /// <summary>A chip in white and grey, tinted by its image's colour: the tint shows on the white.</summary>
    private static Canvas Chip()
    {
        var c = new Canvas(96, 96);
        c.Fill(Circle(48, 48, 46), Rgba.Hex("#5A5A5A"));
        c.Fill(Circle(48, 48, 43), Rgba.White);
        for (int k = 0; k < 8; k++)
        {
            // Each block is 20 degrees wide and centred on a multiple of 45: k = 0 covers -10 to
            // 10, k = 1 covers 35 to 55.
            float a0 = k * 45f - 10f;
            // The ring starts at radius 33, and the sector's radius of 43 stops the block where
            // the white disc ends, so the dark rim stays unbroken.
            c.Fill(Intersect(Sector(48, 48, 43, a0, a0 + 20f), Subtract(Circle(48, 48, 44), Circle(48, 48, 33))), Rgba.Hex("#E8E8E8").Shade(-0.45f));
        }
        c.Fill(Circle(48, 48, 28), Rgba.Hex("#5A5A5A"));
        c.Fill(Circle(48, 48, 26), Rgba.White);
        return c;
    }

    // ---- dice ----

    private static Canvas DieBlank()
    {
        // Also the ground for the numbered dice: Die adds its pips to a new canvas from here.
        var c = new Canvas(120, 120);
        c.Fill(Box(60, 60, 58, 58, 18), Rgba.Hex("#9A9AA2"));
        c.Fill(Box(60, 60, 55, 55, 16), Sdf.Vertical(Rgba.White, Rgba.Hex("#E6E4EC"), 6, 114));
        return c;
    }

    private static Canvas Die(int n)
    {
        var c = DieBlank();
        // Pip centres in pixels on the 120 pixel face, mirrored about 60 (34 + 86 = 120). The last
        // arm takes every other number, so callers should pass 1 to 6.
        float[][] at = n switch
        {
            1 => [[60, 60]],
            2 => [[34, 34], [86, 86]],
            3 => [[32, 32], [60, 60], [88, 88]],
            4 => [[34, 34], [86, 34], [34, 86], [86, 86]],
            5 => [[32, 32], [88, 32], [60, 60], [32, 88], [88, 88]],
            _ => [[34, 30], [86, 30], [34, 60], [86, 60], [34, 90], [86, 90]],
        };
        // One and four are red, as on the dice of the game.
        var pip = n is 1 or 4 ? Red : Ink;
        foreach (var p in at) c.Fill(Circle(p[0], p[1], n == 1 ? 16 : 11), pip);
        return c;
    }

    // ---- fish, prawn, crab, gourd, coin, rooster ----

    private static readonly (string Name, Action<Canvas> Draw)[] Symbols =
    [
        ("fish", FishSymbol), ("prawn", Prawn), ("crab", Crab), ("gourd", Gourd), ("coin", Coin), ("rooster", Rooster),
    ];

    private static void FishSymbol(Canvas c)
    {
        var body = Rgba.Hex("#FF8A1E");
        c.FillOutlined(Polygon(V(36, 80), V(8, 50), V(16, 80), V(8, 112)), body.Shade(-0.15f), 4, Rgba.Hex("#7A3000"));
        c.FillOutlined(Polygon(V(70, 46), V(96, 30), V(104, 52)), body.Shade(-0.15f), 4, Rgba.Hex("#7A3000"));
        // Painted after the tail, whose tip at x = 36 lies inside the body's left edge at 84 - 58
        // = 26, so the join is hidden.
        c.FillOutlined(Ellipse(84, 80, 58, 34), body, 4, Rgba.Hex("#7A3000"));
        for (int k = 0; k < 3; k++) c.Stroke(Circle(70 - k * 16, 80, 20), 3, Rgba.Hex("#C85A00").WithAlpha(0.6f));
        c.Stroke(Ellipse(112, 80, 14, 26, 0), 3, Rgba.Hex("#7A3000"));
        c.Fill(Circle(122, 72, 8), Rgba.White);
        c.Fill(Circle(124, 72, 4), Ink);
    }

    private static void Prawn(Canvas c)
    {
        var shell = Rgba.Hex("#FF7A5A");
        var outline = Rgba.Hex("#8A1E10");
        // The curled body: segments along an arc, widest at the head.
        for (int k = 7; k >= 0; k--)
        {
            // Steps back 26 degrees per segment, from 200 at the head to 18 at k = 7, which curls
            // the body under the centre. Counting k down paints the head last, over its neighbour.
            float a = (200f - k * 26f) * MathF.PI / 180f;
            float r = 40f, x = 84 + r * MathF.Cos(a), y = 86 + r * MathF.Sin(a);
            // Radius shrinks from 20 at the head to 8.8 at the last segment.
            float size = 20 - k * 1.6f;
            c.FillOutlined(Circle(x, y, size), k % 2 == 0 ? shell : shell.Shade(0.15f), 3, outline);
        }
        c.FillOutlined(Polygon(V(110, 130), V(140, 150), V(124, 120)), shell, 3, outline);
        c.Fill(Line(48, 66, 20, 16, 3), outline);
        c.Fill(Line(52, 62, 40, 10, 3), outline);
        c.Fill(Circle(56, 72, 6), Ink);
        for (int k = 0; k < 4; k++) c.Fill(Line(70 + k * 10, 110, 64 + k * 10, 126, 3), outline);
    }

    private static void Crab(Canvas c)
    {
        var shell = Rgba.Hex("#E8402A");
        var outline = Rgba.Hex("#6A1008");
        for (int k = 0; k < 3; k++)
        {
            // Legs and arms come before the shell so that it covers their inner ends; the right
            // side mirrors the left about x = 80 (52 and 108, 18 and 142).
            c.Fill(Line(52, 96 + k * 12, 18, 110 + k * 14, 6), outline);
            c.Fill(Line(108, 96 + k * 12, 142, 110 + k * 14, 6), outline);
        }
        c.Fill(Line(54, 78, 34, 50, 8), outline);
        c.Fill(Line(106, 78, 126, 50, 8), outline);
        foreach (float side in new[] { -1f, 1f })
        {
            float x = 80 + side * 50;
            // The wedge runs from the claw's centre past its rim, cutting the pincer open.
            // Multiplying by side mirrors it, so both claws open up and outwards.
            c.FillOutlined(Subtract(Circle(x, 40, 20), Polygon(V(x, 40), V(x - side * 4, 14), V(x + side * 22, 22))), shell, 4, outline);
        }
        c.FillOutlined(Ellipse(80, 96, 50, 34), shell, 4, outline);
        c.Fill(Ellipse(70, 86, 18, 8, -10), Rgba.White.WithAlpha(0.35f));
        foreach (float x in new[] { 68f, 92f })
        {
            c.Fill(Line(x, 68, x, 56, 4), outline);
            c.Fill(Circle(x, 54, 7), Rgba.White);
            c.Fill(Circle(x, 54, 3.5f), Ink);
        }
    }

    private static void Gourd(Canvas c)
    {
        var skin = Rgba.Hex("#F0B830");
        var outline = Rgba.Hex("#6A4400");
        // Joined into one shape first, so the outline follows the whole silhouette instead of
        // crossing the neck.
        c.FillOutlined(Union(Circle(80, 58, 26), Circle(80, 108, 40), Box(80, 80, 16, 14)), skin, 5, outline);
        c.Fill(Ellipse(64, 100, 12, 20, -20), Rgba.White.WithAlpha(0.35f));
        c.FillOutlined(Box(80, 84, 20, 5, 2), Rgba.Hex("#C8302A"), 3, Rgba.Hex("#6A1008"));
        c.FillOutlined(Box(80, 28, 6, 10, 2), Rgba.Hex("#6A8A20"), 3, Rgba.Hex("#2A4008"));
        c.FillOutlined(Ellipse(100, 22, 18, 8, -20), Rgba.Hex("#5AB030"), 3, Rgba.Hex("#2A4008"));
    }

    private static void Coin(Canvas c)
    {
        var gold = Rgba.Hex("#F4C430");
        var outline = Rgba.Hex("#6A4400");
        // The square is subtracted rather than painted over, so the outline also runs round the
        // hole.
        c.FillOutlined(Subtract(Circle(80, 80, 64), Box(80, 80, 16, 16)), gold, 6, outline);
        c.Stroke(Circle(80, 80, 50), 4, outline.WithAlpha(0.7f));
        c.Stroke(Box(80, 80, 22, 22), 4, outline.WithAlpha(0.7f));
        foreach (var (x, y) in new[] { (80f, 42f), (80f, 118f), (42f, 80f), (118f, 80f) })
            c.Fill(Box(x, y, 6, 6, 1, 45), outline.WithAlpha(0.8f));
    }

    private static void Rooster(Canvas c)
    {
        var outline = Rgba.Hex("#3A1A08");
        // Tail feathers behind the body.
        foreach (var (a, colour) in new[] { (-40f, "#1E6A3A"), (-15f, "#2A8A4A"), (10f, "#1E5A8A") })
            c.FillOutlined(Ellipse(44, 66, 12, 36, a), Rgba.Hex(colour), 3, outline);
        // Covers the lower ends of the tail feathers, so it must follow them.
        c.FillOutlined(Ellipse(78, 100, 40, 32), Rgba.Hex("#F4E8D0"), 4, outline);
        c.FillOutlined(Ellipse(76, 104, 22, 14, -20), Rgba.Hex("#D8A040"), 3, outline);
        c.FillOutlined(Ellipse(112, 60, 20, 24), Rgba.Hex("#F4E8D0"), 4, outline);
        // Comb, wattle and beak.
        c.FillOutlined(Union(Circle(104, 34, 8), Circle(114, 30, 8), Circle(124, 36, 7)), Rgba.Hex("#E02A2A"), 3, Rgba.Hex("#6A0A0A"));
        c.FillOutlined(Ellipse(124, 80, 6, 10), Rgba.Hex("#E02A2A"), 3, Rgba.Hex("#6A0A0A"));
        c.FillOutlined(Polygon(V(128, 56), V(148, 64), V(128, 70)), Rgba.Hex("#F0B020"), 3, outline);
        c.Fill(Circle(116, 54, 5), Ink);
        foreach (float x in new[] { 66f, 88f })
        {
            // Starts at 128, just inside the body's lower edge, so no gap shows between leg and
            // body.
            c.Fill(Line(x, 128, x, 148, 5), Rgba.Hex("#E0A020"));
            c.Fill(Line(x, 148, x + 10, 150, 4), Rgba.Hex("#E0A020"));
        }
    }
}
