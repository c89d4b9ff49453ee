using System.Numerics;

namespace Art;

/// <summary>A colour with straight alpha, channels 0 to 1.</summary>
internal readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static Rgba Hex(string hex)
    {
        hex = hex.TrimStart('#');
        float C(int i) => Convert.ToInt32(hex.Substring(i, 2), 16) / 255f;
        return new Rgba(C(0), C(2), C(4), hex.Length >= 8 ? C(6) : 1f);
    }

    public Rgba WithAlpha(float a) => this with { A = a };

    /// <summary>Towards white (t &gt; 0) or black (t &lt; 0) by |t|.</summary>
    public Rgba Shade(float t) => t >= 0
        ? new Rgba(R + (1 - R) * t, G + (1 - G) * t, B + (1 - B) * t, A)
        : new Rgba(R * (1 + t), G * (1 + t), B * (1 + t), A);

    public static Rgba Lerp(Rgba a, Rgba b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static readonly Rgba White = new(1, 1, 1), Black = new(0, 0, 0), Clear = new(0, 0, 0, 0);
}

/// <summary>
/// A picture being drawn: shapes are signed distance functions in pixels (negative inside, the
/// origin at the top-left corner, y down), painted with one pixel of anti-aliasing over what is
/// already there.
/// </summary>
internal sealed class Canvas(int width, int height)
{
    public readonly int Width = width, Height = height;

    // Premultiplied RGBA.
    private readonly float[] _px = new float[width * height * 4];

    public delegate float Shape(Vector2 p);

    public void Fill(Shape shape, Rgba colour) => Fill(shape, _ => colour);

    /// <summary>Paints a shape with a colour that may vary over the picture (gradients).</summary>
    public void Fill(Shape shape, Func<Vector2, Rgba> colour)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float d = shape(p);
                if (d >= 0.5f) continue;
                float cover = Math.Clamp(0.5f - d, 0f, 1f);
                var c = colour(p);
                float a = c.A * cover;
                int i = (y * Width + x) * 4;
                _px[i] = c.R * a + _px[i] * (1 - a);
                _px[i + 1] = c.G * a + _px[i + 1] * (1 - a);
                _px[i + 2] = c.B * a + _px[i + 2] * (1 - a);
                _px[i + 3] = a + _px[i + 3] * (1 - a);
            }
    }

    /// <summary>An outline of the shape's edge, width pixels wide, centred on the edge.</summary>
    public void Stroke(Shape shape, float width, Rgba colour) => Fill(Sdf.Ring(shape, width), colour);

    /// <summary>The shape with a darker outline: the common look of the project's pictures.</summary>
    public void FillOutlined(Shape shape, Rgba colour, float outline, Rgba? outlineColour = null)
    {
        Fill(Sdf.Grow(shape, outline * 0.5f), outlineColour ?? colour.Shade(-0.55f));
        Fill(Sdf.Grow(shape, -outline * 0.5f), colour);
    }

    public byte[] ToRgba()
    {
        var bytes = new byte[_px.Length];
        for (int i = 0; i < _px.Length; i += 4)
        {
            float a = _px[i + 3];
            for (int k = 0; k < 3; k++) bytes[i + k] = a > 0 ? ToByte(_px[i + k] / a) : (byte)0;
            bytes[i + 3] = ToByte(a);
        }
        return bytes;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Save(string file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, Engine.PngEncoder.Encode(Width, Height, ToRgba()));
    }
}

/// <summary>Signed distance functions of the shapes the pictures are made of.</summary>
internal static class Sdf
{
    public static Canvas.Shape Circle(float cx, float cy, float r) => p => Vector2.Distance(p, new Vector2(cx, cy)) - r;

    /// <summary>An ellipse turned by angle degrees (a close approximation of its distance).</summary>
    public static Canvas.Shape Ellipse(float cx, float cy, float rx, float ry, float angle = 0f)
    {
        var c = new Vector2(cx, cy);
        float a = angle * MathF.PI / 180f, cos = MathF.Cos(a), sin = MathF.Sin(a);
        return p =>
        {
            var d = p - c;
            var q = new Vector2(d.X * cos + d.Y * sin, -d.X * sin + d.Y * cos);
            float k0 = new Vector2(q.X / rx, q.Y / ry).Length();
            float k1 = new Vector2(q.X / (rx * rx), q.Y / (ry * ry)).Length();
            return k1 > 0 ? k0 * (k0 - 1f) / k1 : -MathF.Min(rx, ry);
        };
    }

    /// <summary>A box of half sizes hw, hh with rounded corners, turned by angle degrees.</summary>
    public static Canvas.Shape Box(float cx, float cy, float hw, float hh, float radius = 0f, float angle = 0f)
    {
        var c = new Vector2(cx, cy);
        float a = angle * MathF.PI / 180f, cos = MathF.Cos(a), sin = MathF.Sin(a);
        return p =>
        {
            var d = p - c;
            var q = new Vector2(MathF.Abs(d.X * cos + d.Y * sin), MathF.Abs(-d.X * sin + d.Y * cos)) - new Vector2(hw - radius, hh - radius);
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
        };
    }

    /// <summary>A line from a to b with round ends, width wide.</summary>
    public static Canvas.Shape Line(float ax, float ay, float bx, float by, float width)
    {
        var a = new Vector2(ax, ay);
        var ab = new Vector2(bx, by) - a;
        float len2 = MathF.Max(ab.LengthSquared(), 1e-6f);
        return p =>
        {
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
            return Vector2.Distance(p, a + ab * t) - width * 0.5f;
        };
    }

    /// <summary>A closed polygon (any winding, not self-crossing).</summary>
    public static Canvas.Shape Polygon(params Vector2[] v)
    {
        return p =>
        {
            float d = Vector2.DistanceSquared(p, v[0]);
            float s = 1f;
            for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
            {
                var e = v[j] - v[i];
                var w = p - v[i];
                var b = w - e * Math.Clamp(Vector2.Dot(w, e) / MathF.Max(e.LengthSquared(), 1e-6f), 0f, 1f);
                d = MathF.Min(d, b.LengthSquared());
                bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
                if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
            }
            return s * MathF.Sqrt(d);
        };
    }

    public static Vector2 V(float x, float y) => new(x, y);

    /// <summary>Points of a regular star or polygon: n points, alternating outer and inner radius when inner &gt; 0.</summary>
    public static Vector2[] Star(float cx, float cy, int n, float outer, float inner, float angle = -90f)
    {
        var pts = new List<Vector2>();
        int count = inner > 0 ? n * 2 : n;
        for (int i = 0; i < count; i++)
        {
            float r = inner > 0 && i % 2 == 1 ? inner : outer;
            float a = (angle + 360f * i / count) * MathF.PI / 180f;
            pts.Add(new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a)));
        }
        return pts.ToArray();
    }

    public static Canvas.Shape Union(params Canvas.Shape[] s) => p =>
    {
        float d = float.MaxValue;
        foreach (var f in s) d = MathF.Min(d, f(p));
        return d;
    };

    public static Canvas.Shape Subtract(Canvas.Shape a, Canvas.Shape b) => p => MathF.Max(a(p), -b(p));

    public static Canvas.Shape Intersect(Canvas.Shape a, Canvas.Shape b) => p => MathF.Max(a(p), b(p));

    public static Canvas.Shape Grow(Canvas.Shape s, float by) => p => s(p) - by;

    public static Canvas.Shape Ring(Canvas.Shape s, float width) => p => MathF.Abs(s(p)) - width * 0.5f;

    /// <summary>The pie slice of a circle between two angles (degrees, clockwise from the right, y down).</summary>
    public static Canvas.Shape Sector(float cx, float cy, float r, float from, float to)
    {
        var pts = new List<Vector2> { new(cx, cy) };
        for (int i = 0; i <= 16; i++)
        {
            float a = (from + (to - from) * i / 16f) * MathF.PI / 180f;
            pts.Add(new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a)));
        }
        return Polygon(pts.ToArray());
    }

    /// <summary>A vertical gradient from top to bottom colour between two rows.</summary>
    public static Func<Vector2, Rgba> Vertical(Rgba top, Rgba bottom, float y0, float y1) =>
        p => Rgba.Lerp(top, bottom, Math.Clamp((p.Y - y0) / (y1 - y0), 0f, 1f));

    /// <summary>A radial gradient from the centre colour to the edge colour.</summary>
    public static Func<Vector2, Rgba> Radial(Rgba centre, Rgba edge, float cx, float cy, float r) =>
        p => Rgba.Lerp(centre, edge, Math.Clamp(Vector2.Distance(p, new Vector2(cx, cy)) / r, 0f, 1f));
}
