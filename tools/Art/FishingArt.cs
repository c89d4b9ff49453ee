using System.Numerics;
using static Art.Sdf;

namespace Art;

/// <summary>
/// The fishing module's fish (flat meshes seen from above: body, fins and tail, eyes), the lock
/// marks, the round bullet, and the cannon's pictures.
/// </summary>
internal static class FishingArt
{
    // A fish mesh lies in its object's x-z plane (x towards the head); +y faces the game camera,
    // so parts drawn over others sit a little further along +y.
    private const float Front = 1f;

    private static Vector3 Flat(Vector2 p, float layer) => new(p.X, layer * Front, p.Y);

    private static readonly Vector3 Up = new(0, Front, 0);

    public static void Draw(string content, List<string> written)
    {
        string dir = Path.Combine(content, "modules/BY/by_scene");

        // The body: a rounded head, widest behind the eyes, narrowing to the tail's root.
        var body = new List<Vector2>();
        for (int i = 0; i <= 40; i++)
        {
            float t = i / 40f, x = 2.7f - 5.0f * t;
            float half = t < 0.25f ? 1.0f * MathF.Sqrt(MathF.Max(0f, 1f - MathF.Pow((0.25f - t) / 0.25f, 2))) : 1.0f * (1f - 0.72f * MathF.Pow((t - 0.25f) / 0.75f, 1.4f));
            body.Add(new Vector2(x, half));
        }
        for (int i = body.Count - 1; i >= 0; i--) body.Add(new Vector2(body[i].X, -body[i].Y));
        Save(new MeshWriter().Flat(body, p => Flat(p, 0f), Up), Path.Combine(dir, "fishbody.mesh.json"), written);

        // The fins behind the body: a forked tail and two pectoral fins.
        var fins = new MeshWriter()
            .Flat([V(-2.1f, 0f), V(-3.9f, 1.35f), V(-3.3f, 0f), V(-3.9f, -1.35f)], p => Flat(p, -0.05f), Up)
            .Flat([V(1.1f, 0.7f), V(0.2f, 1.75f), V(-0.1f, 0.85f)], p => Flat(p, -0.05f), Up)
            .Flat([V(1.1f, -0.7f), V(0.2f, -1.75f), V(-0.1f, -0.85f)], p => Flat(p, -0.05f), Up);
        Save(fins, Path.Combine(dir, "fishfin.mesh.json"), written);

        // Eyes on both sides of the head: white, then the pupil over it.
        var whites = new MeshWriter();
        var pupils = new MeshWriter();
        foreach (float side in new[] { 0.52f, -0.52f })
        {
            whites.Flat(Disc(1.75f, side, 0.3f), p => Flat(p, 0.05f), Up);
            pupils.Flat(Disc(1.82f, side, 0.16f), p => Flat(p, 0.1f), Up);
        }
        Save(whites, Path.Combine(dir, "fisheyewhite.mesh.json"), written);
        Save(pupils, Path.Combine(dir, "fisheye.mesh.json"), written);

        // The lock mark: a ring with four ticks, over the fish.
        var mark = new MeshWriter().Ring(2.7f, 3.1f, 40, p => Flat(p, 0.3f), Up);
        foreach (var (dx, dy) in new[] { (1f, 0f), (-1f, 0f), (0f, 1f), (0f, -1f) })
        {
            var d = new Vector2(dx, dy);
            var n = new Vector2(-dy, dx) * 0.16f;
            mark.Flat([d * 2.2f + n, d * 3.7f + n, d * 3.7f - n, d * 2.2f - n], p => Flat(p, 0.3f), Up);
        }
        Save(mark, Path.Combine(dir, "lockmark.mesh.json"), written);

        // A round bullet with a bright core; a bullet object is not turned, so it lies in x-y facing -z.
        Save(new MeshWriter().Flat(Disc(0f, 0f, 0.75f), p => new Vector3(p.X, p.Y, -0.2f), -Vector3.UnitZ),
            Path.Combine(dir, "bulletbody.mesh.json"), written);

        SlotArt.Save(CannonBase(), Path.Combine(dir, "cannon/base.png"), written);
        SlotArt.Save(CannonBarrel(), Path.Combine(dir, "cannon/barrel.png"), written);
    }

    private static List<Vector2> Disc(float cx, float cy, float r, int n = 20)
    {
        var pts = new List<Vector2>();
        for (int i = 0; i < n; i++) pts.Add(new Vector2(cx + r * MathF.Cos(MathF.Tau * i / n), cy + r * MathF.Sin(MathF.Tau * i / n)));
        return pts;
    }

    private static void Save(MeshWriter m, string file, List<string> written)
    {
        m.Save(file);
        written.Add(file);
    }

    /// <summary>The cannon's pedestal: a half disc with a gold rim, the barrel's pivot at its top centre.</summary>
    private static Canvas CannonBase()
    {
        var c = new Canvas(220, 120);
        var dome = Intersect(Circle(110, 118, 104), Box(110, 60, 110, 58));
        c.FillOutlined(dome, Rgba.Hex("#3A5A88"), 6f, Rgba.Hex("#FFCC40"));
        c.Fill(Intersect(Circle(110, 118, 70), Box(110, 60, 110, 58)), Rgba.Hex("#24406A"));
        for (int k = 0; k < 5; k++)
        {
            float a = (200f + k * 35f) * MathF.PI / 180f;
            c.Fill(Circle(110 + 88 * MathF.Cos(a), 118 + 88 * MathF.Sin(a), 6), Rgba.Hex("#FFE08A"));
        }
        c.FillOutlined(Circle(110, 112, 26), Rgba.Hex("#FFCC40"), 5f, Rgba.Hex("#7A4A00"));
        return c;
    }

    /// <summary>The barrel pointing up, its muzzle at the top.</summary>
    private static Canvas CannonBarrel()
    {
        var c = new Canvas(80, 170);
        var tube = Polygon(V(22, 160), V(58, 160), V(52, 22), V(28, 22));
        c.FillOutlined(tube, Rgba.Hex("#D8A030"), 5f, Rgba.Hex("#5A3400"));
        c.Fill(Polygon(V(30, 156), V(38, 156), V(36, 26), V(32, 26)), Rgba.White.WithAlpha(0.45f));
        foreach (float y in new[] { 60f, 110f })
            c.FillOutlined(Box(40, y, 20, 5, 2), Rgba.Hex("#FFE070"), 3f, Rgba.Hex("#5A3400"));
        c.FillOutlined(Box(40, 16, 18, 10, 4), Rgba.Hex("#FFE070"), 4f, Rgba.Hex("#5A3400"));
        c.Fill(Box(40, 10, 9, 4, 2), Rgba.Hex("#2A1800"));
        return c;
    }
}
