/*
 * Paints the slot's symbol tiles, the bonus wheel and its pointer in code and saves each as a PNG.
 * Draw makes one canvas per tile colour, lays the tile down and lets the emblem with the same
 * index paint over it. Since later fills cover earlier ones, the order of calls inside each method
 * decides what is seen.
 */
using System.Numerics;
using static Art.Sdf;

namespace Art;

/// <summary>The reel slot's symbols and its bonus wheel.</summary>
internal static class SlotArt
{
    // Tile colours by symbol number; the window tests probe them in a tile's lower-right corner.
    public static readonly string[] Tiles = ["#E8B820", "#D03030", "#30A848", "#3860D8", "#9840C0", "#20BCC8"];

    public static void Draw(string content, List<string> written)
    {
        string dir = Path.Combine(content, "modules/BPL/bpl_ui");
        for (int i = 0; i < Tiles.Length; i++)
        {
            var c = new Canvas(120, 120);
            Tile(c, Rgba.Hex(Tiles[i]));
            Emblems[i](c);
            Save(c, Path.Combine(dir, $"symbols/sym{i}.png"), written);
        }
        Save(Wheel(), Path.Combine(dir, "wheel/wheel.png"), written);
        Save(Pointer(), Path.Combine(dir, "wheel/pointer.png"), written);
    }

    /// <summary>
    /// The path is listed only after the file has been written, so the list never names a picture
    /// whose saving failed.
    /// </summary>
    internal static void Save(Canvas c, string file, List<string> written)
    {
        c.Save(file);
        written.Add(file);
    }

    private static void Tile(Canvas c, Rgba colour)
    {
        // The dark box reaches 4 pixels further than the coloured one on each side and so forms
        // the border. The highlight below fades from alpha 0.22 at y = 12 to about 0.01 at y = 50.
        c.Fill(Box(60, 60, 58, 58, 14), colour.Shade(-0.5f));
        c.Fill(Box(60, 60, 54, 54, 11), colour);
        // A soft highlight over the top third only: the lower half stays the plain tile colour.
        c.Fill(Box(60, 30, 48, 20, 10), p => Rgba.White.WithAlpha(0.22f * Math.Clamp((52 - p.Y) / 40f, 0f, 1f)));
    }

    /// <summary>
    /// Paired with Tiles by index, so both need the same length and order; a colour without an
    /// emblem would make Draw fail on the index.
    /// </summary>
    private static readonly Action<Canvas>[] Emblems = [WheelEmblem, Bell, Cherries, Diamond, StarEmblem, Seven];

    private static void WheelEmblem(Canvas c)
    {
        c.Fill(Circle(60, 58, 38), Rgba.Hex("#5A2A00"));
        for (int k = 0; k < 8; k++)
            c.Fill(Sector(60, 58, 34, k * 45f, k * 45f + 45f), k % 2 == 0 ? Rgba.Hex("#E03A2A") : Rgba.White);
        c.Fill(Circle(60, 58, 9), Rgba.Hex("#FFD84A"));
        c.Stroke(Circle(60, 58, 9), 2.5f, Rgba.Hex("#5A2A00"));
        c.FillOutlined(Polygon(V(52, 14), V(68, 14), V(60, 28)), Rgba.Hex("#FFD84A"), 3f);
    }

    private static void Bell(Canvas c)
    {
        var gold = Rgba.Hex("#FFD23C");
        // Joined into one shape so that a single outline runs round the whole bell, instead of
        // crossing where the parts overlap.
        var body = Union(Polygon(V(36, 80), V(42, 44), V(50, 30), V(70, 30), V(78, 44), V(84, 80)), Circle(60, 38, 15), Box(60, 82, 30, 6, 5));
        c.FillOutlined(body, gold, 4f, Rgba.Hex("#6A4000"));
        c.Fill(Ellipse(50, 52, 5, 16, 12), Rgba.White.WithAlpha(0.55f));
        c.FillOutlined(Circle(60, 92, 8), gold, 4f, Rgba.Hex("#6A4000"));
        c.FillOutlined(Circle(60, 20, 6), gold, 3f, Rgba.Hex("#6A4000"));
    }

    private static void Cherries(Canvas c)
    {
        var stem = Rgba.Hex("#4A2A10");
        // The stems come before the cherries, which then cover their lower ends.
        c.Fill(Line(42, 74, 62, 26, 5), stem);
        c.Fill(Line(78, 78, 62, 26, 5), stem);
        c.FillOutlined(Ellipse(74, 28, 16, 8, -25), Rgba.Hex("#7AD040"), 3f, Rgba.Hex("#1E5A10"));
        foreach (var (x, y) in new[] { (40f, 80f), (78f, 84f) })
        {
            c.FillOutlined(Circle(x, y, 17), Rgba.Hex("#E0142A"), 4f, Rgba.Hex("#5A0008"));
            c.Fill(Circle(x - 6, y - 6, 5), Rgba.White.WithAlpha(0.7f));
        }
    }

    private static void Diamond(Canvas c)
    {
        var gem = Polygon(V(30, 46), V(44, 28), V(76, 28), V(90, 46), V(60, 94));
        c.FillOutlined(gem, Rgba.Hex("#BFF4FF"), 4f, Rgba.Hex("#0A2A6A"));
        c.Fill(Polygon(V(44, 28), V(60, 46), V(76, 28)), Rgba.White);
        // This facet shares the gem's lower edges and paints over the inner half of its outline;
        // the thin stroke at the end draws an edge there again.
        c.Fill(Polygon(V(30, 46), V(90, 46), V(60, 94)), Rgba.Hex("#7FD8F4"));
        c.Fill(Polygon(V(48, 46), V(72, 46), V(60, 94)), Rgba.Hex("#A8EAFF"));
        c.Stroke(Polygon(V(30, 46), V(90, 46), V(60, 94)), 2f, Rgba.Hex("#0A2A6A").WithAlpha(0.6f));
    }

    private static void StarEmblem(Canvas c)
    {
        c.FillOutlined(Polygon(Star(60, 60, 5, 40, 17)), Rgba.Hex("#FFD83A"), 4f, Rgba.Hex("#6A3A00"));
        c.Fill(Polygon(Star(56, 54, 5, 14, 6)), Rgba.White.WithAlpha(0.5f));
    }

    private static void Seven(Canvas c)
    {
        var seven = Polygon(V(32, 24), V(90, 24), V(90, 38), V(62, 96), V(44, 96), V(70, 40), V(32, 40));
        c.FillOutlined(seven, Rgba.Hex("#FF3030"), 5f, Rgba.Hex("#FFFFFF"));
        c.Stroke(seven, 2f, Rgba.Hex("#5A0000"));
    }

    /// <summary>The bonus wheel: twelve coloured blocks under a lit rim; the numbers are texts over it.</summary>
    private static Canvas Wheel()
    {
        var c = new Canvas(420, 420);
        float cx = 210, cy = 210;
        c.Fill(Circle(cx, cy, 206), Rgba.Hex("#4A2000"));
        c.Fill(Circle(cx, cy, 196), Rgba.Hex("#E8B020"));
        string[] colours = ["#D83030", "#2E7BE0", "#2EA84A", "#8A3CC8", "#E07A20", "#20A8B8"];
        // Block k is centred on -90 + 30k degrees, which puts block 0 at the top and the rest
        // clockwise. Six colours over twelve blocks give opposite blocks the same colour.
        for (int k = 0; k < 12; k++)
            c.Fill(Sector(cx, cy, 180, -90f - 15f + k * 30f, -90f + 15f + k * 30f), Rgba.Hex(colours[k % colours.Length]));
        for (int k = 0; k < 12; k++)
        {
            // The angle where block k starts, -105 degrees for k = 0. The line drawn there hides
            // the soft seam between two blocks, and the hub later covers the point where the lines
            // meet.
            float a = (-90f - 15f + k * 30f) * MathF.PI / 180f;
            c.Fill(Line(cx, cy, cx + 180 * MathF.Cos(a), cy + 180 * MathF.Sin(a), 4), Rgba.Hex("#FFF2C0"));
        }
        for (int k = 0; k < 24; k++)
        {
            // The lamps sit at radius 188, midway between the blocks' edge at 180 and the gold
            // disc's at 196.
            float a = (k * 15f) * MathF.PI / 180f;
            c.Fill(Circle(cx + 188 * MathF.Cos(a), cy + 188 * MathF.Sin(a), 5), k % 2 == 0 ? Rgba.White : Rgba.Hex("#FFF080"));
        }
        c.FillOutlined(Circle(cx, cy, 38), Rgba.Hex("#FFD84A"), 6f, Rgba.Hex("#6A3A00"));
        c.Fill(Polygon(Star(cx, cy, 5, 26, 11)), Rgba.Hex("#E03A2A"));
        return c;
    }

    /// <summary>The fixed pointer over the wheel's top block.</summary>
    private static Canvas Pointer()
    {
        var c = new Canvas(64, 72);
        // The outline adds 2.5 pixels around the triangle, so the tip at y = 66 still ends within
        // the 72 pixel canvas.
        c.FillOutlined(Polygon(V(8, 8), V(56, 8), V(32, 66)), Rgba.Hex("#FF3A3A"), 5f, Rgba.White);
        c.Fill(Circle(32, 22, 7), Rgba.Hex("#FFE080"));
        return c;
    }
}
