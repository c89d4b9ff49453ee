/*
 * Collects vertices and triangle indices for simple flat shapes and solids, then writes them as
 * one JSON text. Each shape method appends its vertices through Vertex, adds triangles that count
 * from the mesh's current end, and returns the same object, so calls chain and several shapes
 * share one mesh. Save comes last and only reads the lists, and nothing on the way merges equal
 * vertices.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Art;

/// <summary>A triangle mesh being built, written in the engine's ".mesh.json" model format.</summary>
internal sealed class MeshWriter
{
    /// <summary>
    /// The three vertex lists run in parallel: entry k of each belongs to vertex k, so they must
    /// grow together, through Vertex.
    /// </summary>
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<int> _indices = new();

    private int Vertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        _positions.Add(p);
        _normals.Add(n);
        _uvs.Add(uv);
        return _positions.Count - 1;
    }

    /// <summary>
    /// A flat shape star-shaped around its first point's centroid, as a fan; <paramref name="place"/>
    /// puts each 2D outline point into the mesh's space, facing <paramref name="normal"/>.
    /// </summary>
    public MeshWriter Flat(IReadOnlyList<Vector2> outline, Func<Vector2, Vector3> place, Vector3 normal)
    {
        var centre = Vector2.Zero;
        foreach (var p in outline) centre += p;
        centre /= outline.Count;
        int c = Vertex(place(centre), normal, new Vector2(0.5f, 0.5f));
        int first = _positions.Count;
        foreach (var p in outline) Vertex(place(p), normal, new Vector2(0.5f, 0.5f));
        // The modulo closes the fan: four points in an empty mesh get centre 0 and rim 1 to 4, and
        // the last triangle is 0, 4, 1.
        for (int i = 0; i < outline.Count; i++)
        {
            _indices.Add(c);
            _indices.Add(first + i);
            _indices.Add(first + (i + 1) % outline.Count);
        }
        return this;
    }

    /// <summary>A flat ring between two radii, n segments.</summary>
    public MeshWriter Ring(float inner, float outer, int n, Func<Vector2, Vector3> place, Vector3 normal)
    {
        int first = _positions.Count;
        // One pair more than n: the last repeats the first position, so the triangles need no
        // wrap. 40 segments make 82 vertices and 80 triangles.
        for (int i = 0; i <= n; i++)
        {
            float a = MathF.Tau * i / n;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            Vertex(place(d * inner), normal, new Vector2(0, 0));
            Vertex(place(d * outer), normal, new Vector2(1, 1));
        }
        for (int i = 0; i < n; i++)
        {
            int a = first + i * 2;
            _indices.AddRange([a, a + 1, a + 3, a, a + 3, a + 2]);
        }
        return this;
    }

    /// <summary>A sphere of the radius around the centre, scaled per axis.</summary>
    public MeshWriter Sphere(Vector3 centre, Vector3 radii, int segments = 24, int rings = 16)
    {
        int first = _positions.Count;
        for (int r = 0; r <= rings; r++)
        {
            float v = (float)r / rings, phi = v * MathF.PI;
            for (int s = 0; s <= segments; s++)
            {
                float u = (float)s / segments, theta = u * MathF.Tau;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                // On a stretched sphere the direction from the centre is not the normal; dividing
                // by the radii sets it square to the surface, so no radius may be zero.
                Vertex(centre + n * radii, Vector3.Normalize(n / radii), new Vector2(u, v));
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                // A row holds segments + 1 vertices, as the seam is stored twice with u = 0 and u
                // = 1. With 24 segments, a = 0 has b = 25 below it.
                int a = first + r * (segments + 1) + s, b = a + segments + 1;
                _indices.AddRange([a, b, a + 1, a + 1, b, b + 1]);
            }
        return this;
    }

    /// <summary>A cone standing on its base circle at base, its tip at base + axis.</summary>
    public MeshWriter Cone(Vector3 basePoint, Vector3 axis, float radius, int segments = 20)
    {
        var up = Vector3.Normalize(axis);
        // A helper axis parallel to up would give a zero cross product, which has no direction, so
        // a nearly upright cone takes X instead of Y. The axis must have a length.
        var side = Vector3.Normalize(Vector3.Cross(up, MathF.Abs(up.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var other = Vector3.Cross(up, side);
        var tip = basePoint + axis;
        int centre = Vertex(basePoint, -up, new Vector2(0.5f, 0.5f));
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var d0 = side * MathF.Cos(a0) + other * MathF.Sin(a0);
            var d1 = side * MathF.Cos(a1) + other * MathF.Sin(a1);
            var p0 = basePoint + d0 * radius;
            var p1 = basePoint + d1 * radius;
            var n = Vector3.Normalize(Vector3.Cross(p1 - tip, p0 - tip));
            // The sum d0 + d1 points outwards through the segment's middle, so a normal facing
            // inwards is turned round here.
            if (Vector3.Dot(n, d0 + d1) < 0) n = -n;
            int i0 = Vertex(p0, n, new Vector2(0, 1)), i1 = Vertex(p1, n, new Vector2(1, 1)), it = Vertex(tip, n, new Vector2(0.5f, 0));
            _indices.AddRange([i0, it, i1]);
            // The rim points are stored again with the base's normal, which keeps the edge between
            // side and base sharp.
            int b0 = Vertex(p0, -up, new Vector2(0, 0)), b1 = Vertex(p1, -up, new Vector2(1, 0));
            _indices.AddRange([centre, b1, b0]);
        }
        return this;
    }

    /// <summary>A box of the given size around the centre.</summary>
    public MeshWriter Box(Vector3 centre, Vector3 size)
    {
        var h = size * 0.5f;
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            // The vectors n, u and v lie along the axes, so multiplying by h scales each to its
            // half size: size (2, 4, 6) and n = +X give the offset (1, -2, -3). Faces share no
            // corners because their normals differ.
            int a = Vertex(centre + (n - u - v) * h, n, new Vector2(0, 0));
            int b = Vertex(centre + (n + u - v) * h, n, new Vector2(1, 0));
            int c = Vertex(centre + (n + u + v) * h, n, new Vector2(1, 1));
            int d = Vertex(centre + (n - u + v) * h, n, new Vector2(0, 1));
            _indices.AddRange([a, b, c, a, c, d]);
        }
        return this;
    }

    public void Save(string file)
    {
        // The invariant culture keeps the decimal point a point, since a comma would split one
        // JSON number in two. 0.123456 becomes 0.1235.
        static string F(float v) => MathF.Round(v, 4).ToString("0.####", CultureInfo.InvariantCulture);
        var sb = new StringBuilder();
        sb.Append("{\"positions\": [");
        sb.AppendJoin(", ", _positions.Select(p => $"{F(p.X)}, {F(p.Y)}, {F(p.Z)}"));
        sb.Append("],\n \"normals\": [");
        sb.AppendJoin(", ", _normals.Select(p => $"{F(p.X)}, {F(p.Y)}, {F(p.Z)}"));
        sb.Append("],\n \"uvs\": [");
        sb.AppendJoin(", ", _uvs.Select(p => $"{F(p.X)}, {F(p.Y)}"));
        sb.Append("],\n \"indices\": [");
        sb.AppendJoin(", ", _indices);
        sb.Append("]}\n");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, sb.ToString());
    }
}
