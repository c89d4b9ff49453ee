/*
 * Builds and validates indexed triangle geometry. The box builder, the sphere builder and the JSON
 * reader each gather plain arrays and hand them to the one constructor, which checks that they fit
 * together, fills in missing normals and texture coordinates and measures the bounds. Everything
 * derived is worked out once, there. The arrays are exposed as they are, so writing into them
 * later updates neither the bounds nor computed normals.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Triangles with per-vertex positions, normals and texture coordinates, in the object's own
/// space. Made in code (<see cref="CreateBox"/>, <see cref="CreateSphere"/>) or loaded from the
/// project's model file ".mesh.json": <c>{"positions": [x, y, z, …], "normals": […],
/// "uvs": [u, v, …], "indices": [i, …]}</c> (normals and uvs optional; without indices the
/// positions are taken three at a time).
/// </summary>
public sealed class Mesh : Asset
{
    /// <summary>
    /// Keeps the given arrays without copying them, so the caller shares them with the mesh. All
    /// checks run before anything is stored.
    /// </summary>
    public Mesh(string path, Vector3[] positions, int[] indices, Vector3[]? normals = null, Vector2[]? uvs = null) : base(path)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0) throw new ArgumentException("indices come three per triangle", nameof(indices));
        // The cast to uint turns a negative index into a huge value, so one comparison rejects
        // both ends of the range.
        foreach (int i in indices)
            if ((uint)i >= (uint)positions.Length) throw new ArgumentException($"index {i} is outside the {positions.Length} positions", nameof(indices));
        if (normals is not null && normals.Length != positions.Length) throw new ArgumentException("one normal per position", nameof(normals));
        if (uvs is not null && uvs.Length != positions.Length) throw new ArgumentException("one texture coordinate per position", nameof(uvs));
        Positions = positions;
        Indices = indices;
        Normals = normals ?? ComputeNormals(positions, indices);
        // Missing texture coordinates become all (0,0), which keeps Uvs as long as Positions.
        Uvs = uvs ?? new Vector2[positions.Length];
        // Starts from the first position rather than from the origin, which would otherwise be
        // included in a mesh lying away from it. With no positions the bounds stay at their
        // default.
        var b = positions.Length > 0 ? new Bounds(positions[0], Vector3.Zero) : default;
        foreach (var p in positions) b.Encapsulate(p);
        Bounds = b;
    }

    public override AssetKind Kind => AssetKind.Mesh;

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    public Vector2[] Uvs { get; }

    /// <summary>Three per triangle, counter-clockwise seen from the front.</summary>
    public int[] Indices { get; }

    public int TriangleCount => Indices.Length / 3;

    /// <summary>Local-space bounds of the positions.</summary>
    public Bounds Bounds { get; }

    /// <summary>An axis-aligned box of the given size centred on the origin, four vertices per face.</summary>
    public static Mesh CreateBox(Vector3 size, string path = "box")
    {
        Vector3 h = size * 0.5f;
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        ReadOnlySpan<Vector3> faces = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in faces)
        {
            // Two axes across the face, chosen so that u × v = n (front faces counter-clockwise).
            Vector3 u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.Cross(Vector3.UnitY, n);
            // For n = +X, u is Y × X = -Z and v is X × -Z = +Y; u × v then gives +X again.
            Vector3 v = Vector3.Cross(n, u);
            int first = positions.Count;
            for (int k = 0; k < 4; k++)
            {
                // Bit 0 of k picks the side along u and bit 1 the side along v, so corners 0 to 3
                // are (-,-), (+,-), (-,+), (+,+). Corners are not shared between faces, since each
                // face needs its own normal and texture coordinates: 24 vertices in all.
                float su = (k & 1) == 0 ? -1 : 1, sv = (k & 2) == 0 ? -1 : 1;
                positions.Add((n + u * su + v * sv) * h);
                normals.Add(n);
                // The second coordinate is flipped: it is 0 at the +v edge and 1 at the -v edge.
                uvs.Add(new Vector2((su + 1) * 0.5f, (1 - sv) * 0.5f));
            }
            // Triangles 0-1-3 and 0-3-2 share the diagonal and both wind from u towards v, which
            // is counter-clockwise seen from outside.
            indices.AddRange([first, first + 1, first + 3, first, first + 3, first + 2]);
        }
        return new Mesh(path, positions.ToArray(), indices.ToArray(), normals.ToArray(), uvs.ToArray());
    }

    /// <summary>A UV sphere of the given radius centred on the origin.</summary>
    public static Mesh CreateSphere(float radius, int segments = 24, int rings = 16, string path = "sphere")
    {
        // Fewer than 3 segments or 2 rings would enclose no volume, so smaller values are raised.
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            // Runs to segments inclusive: the last column repeats the first one's place with u = 1
            // instead of 0, so the texture doesn't run backwards across the seam. The defaults
            // give 17 × 25 = 425 vertices.
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                positions.Add(n * radius);
                normals.Add(n);
                uvs.Add(new Vector2((float)s / segments, (float)r / rings));
            }
        }
        var indices = new List<int>();
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                // A row holds segments + 1 vertices, so b lies directly below a: with 24 segments,
                // r = 1 and s = 2 give a = 27 and b = 52. In the first and last rows one triangle
                // of each pair collapses at the pole.
                int a = r * (segments + 1) + s, b = a + segments + 1;
                indices.AddRange([a, a + 1, b, a + 1, b + 1, b]);
            }
        }
        return new Mesh(path, positions.ToArray(), indices.ToArray(), normals.ToArray(), uvs.ToArray());
    }

    /// <summary>
    /// Sums the face normals at each vertex, so vertices shared by several triangles are shaded
    /// smoothly.
    /// </summary>
    private static Vector3[] ComputeNormals(Vector3[] positions, int[] indices)
    {
        var n = new Vector3[positions.Length];
        for (int i = 0; i < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            // Left unnormalised on purpose: its length is twice the triangle's area, so larger
            // triangles weigh more.
            var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }
        // A vertex with no triangle, or only zero-area ones, has a zero sum; normalising that
        // would give NaN, so it points up instead.
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }

    /// <summary>
    /// Reports bad content as InvalidDataException naming the mesh and, for a bad element, its key
    /// and position.
    /// </summary>
    internal static Mesh Parse(string path, ReadOnlySpan<byte> json)
    {
        // The parser needs memory it can hold on to, which a span can't provide, hence the copy.
        using var doc = JsonDocument.Parse(json.ToArray());
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"mesh \"{path}\" must be a JSON object");
        float[] Floats(string key, int per, bool required)
        {
            if (!root.TryGetProperty(key, out var a) || a.ValueKind == JsonValueKind.Null)
            {
                if (required) throw new InvalidDataException($"mesh \"{path}\" has no \"{key}\"");
                return [];
            }
            if (a.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"mesh \"{path}\": \"{key}\" must be an array of numbers");
            var f = new float[a.GetArrayLength()];
            int i = 0;
            foreach (var e in a.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out f[i]) || !float.IsFinite(f[i]))
                    throw new InvalidDataException($"mesh \"{path}\": \"{key}\"[{i}] is not a finite number");
                i++;
            }
            if (f.Length % per != 0) throw new InvalidDataException($"mesh \"{path}\": \"{key}\" needs {per} numbers per vertex");
            return f;
        }
        var p = Floats("positions", 3, true);
        var n = Floats("normals", 3, false);
        var uv = Floats("uvs", 2, false);
        int count = p.Length / 3;
        var positions = new Vector3[count];
        for (int i = 0; i < count; i++) positions[i] = new Vector3(p[3 * i], p[3 * i + 1], p[3 * i + 2]);
        Vector3[]? normals = null;
        // An empty array counts as absent, so the constructor computes the normals.
        if (n.Length > 0)
        {
            if (n.Length != p.Length) throw new InvalidDataException($"mesh \"{path}\": one normal per position");
            normals = new Vector3[count];
            for (int i = 0; i < count; i++) normals[i] = new Vector3(n[3 * i], n[3 * i + 1], n[3 * i + 2]);
        }
        Vector2[]? uvs = null;
        if (uv.Length > 0)
        {
            if (uv.Length / 2 != count) throw new InvalidDataException($"mesh \"{path}\": one texture coordinate per position");
            uvs = new Vector2[count];
            for (int i = 0; i < count; i++) uvs[i] = new Vector2(uv[2 * i], uv[2 * i + 1]);
        }
        int[] indices;
        if (root.TryGetProperty("indices", out var idx) && idx.ValueKind == JsonValueKind.Array)
        {
            indices = new int[idx.GetArrayLength()];
            int i = 0;
            foreach (var e in idx.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out indices[i]))
                    throw new InvalidDataException($"mesh \"{path}\": \"indices\"[{i}] is not an integer");
                i++;
            }
        }
        else
        {
            // Leaves out an incomplete last triangle: 8 positions give indices 0 to 5, and the
            // last two stay in the mesh undrawn.
            indices = Enumerable.Range(0, count - count % 3).ToArray();
        }
        // Index range and the multiple of three are checked only by the constructor; its
        // exceptions are rethrown in the form of the other format errors.
        try
        {
            return new Mesh(path, positions, indices, normals, uvs);
        }
        catch (ArgumentException ex)
        {
            throw new InvalidDataException($"mesh \"{path}\": {ex.Message}");
        }
    }
}
