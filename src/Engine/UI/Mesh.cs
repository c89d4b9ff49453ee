using System.Numerics;

namespace Engine.UI;

/// <summary>
/// One vertex of a UI mesh: position in the graphic's local space (canvas units, Y up), colour,
/// four texture coordinate channels, normal and tangent. Channels a mesh does not use stay zero.
/// </summary>
public struct UiVertex
{
    public Vector3 Position;
    public Color32 Color;
    public Vector4 Uv0, Uv1, Uv2, Uv3;
    public Vector3 Normal;
    public Vector4 Tangent;

    public UiVertex(Vector3 position, Color32 color, Vector2 uv)
    {
        this = default;
        Position = position;
        Color = color;
        Uv0 = new Vector4(uv, 0, 0);
    }
}

/// <summary>
/// Builds a graphic's mesh: a vertex list and triangle indices into it. A "triangle stream" is
/// the same mesh unrolled into three vertices per triangle (a quad is six: top-left, top-right,
/// bottom-right, bottom-right, bottom-left, top-left for quads added with <see cref="AddQuad(in UiVertex, in UiVertex, in UiVertex, in UiVertex)"/>).
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<UiVertex> _vertices = new();
    private readonly List<int> _indices = new();

    public int VertexCount => _vertices.Count;

    public int IndexCount => _indices.Count;

    public IReadOnlyList<UiVertex> Vertices => _vertices;

    public IReadOnlyList<int> Indices => _indices;

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    public UiVertex GetVertex(int index) => _vertices[index];

    public void SetVertex(int index, in UiVertex v) => _vertices[index] = v;

    /// <summary>The vertices for editing in place; valid until vertices are added or removed.</summary>
    public Span<UiVertex> VertexSpan => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_vertices);

    public void AddVertex(in UiVertex v) => _vertices.Add(v);

    public void AddVertex(Vector3 position, Color32 color, Vector2 uv) => _vertices.Add(new UiVertex(position, color, uv));

    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Adds four vertices (top-left, top-right, bottom-right, bottom-left) and the triangles 0-1-2 and 2-3-0.</summary>
    public void AddQuad(in UiVertex tl, in UiVertex tr, in UiVertex br, in UiVertex bl)
    {
        int k = _vertices.Count;
        _vertices.Add(tl);
        _vertices.Add(tr);
        _vertices.Add(br);
        _vertices.Add(bl);
        AddTriangle(k, k + 1, k + 2);
        AddTriangle(k + 2, k + 3, k);
    }

    /// <summary>A rectangle (local units) with a texture rectangle (0-1, origin bottom-left) in one colour.</summary>
    public void AddQuad(Rect rect, Rect uv, Color32 color)
    {
        AddQuad(new UiVertex(new Vector3(rect.XMin, rect.YMax, 0), color, new Vector2(uv.XMin, uv.YMax)),
            new UiVertex(new Vector3(rect.XMax, rect.YMax, 0), color, new Vector2(uv.XMax, uv.YMax)),
            new UiVertex(new Vector3(rect.XMax, rect.YMin, 0), color, new Vector2(uv.XMax, uv.YMin)),
            new UiVertex(new Vector3(rect.XMin, rect.YMin, 0), color, new Vector2(uv.XMin, uv.YMin)));
    }

    /// <summary>The mesh unrolled into its triangle stream (three vertices per triangle), replacing the list's content.</summary>
    public void GetTriangleStream(List<UiVertex> stream)
    {
        stream.Clear();
        if (stream.Capacity < _indices.Count) stream.Capacity = _indices.Count;
        foreach (var i in _indices) stream.Add(_vertices[i]);
    }

    /// <summary>Appends a triangle stream: its vertices, and one triangle per three of them.</summary>
    public void AddTriangleStream(List<UiVertex> stream)
    {
        int k = _vertices.Count;
        int n = stream.Count - stream.Count % 3;
        for (int i = 0; i < n; i++) _vertices.Add(stream[i]);
        for (int i = 0; i < n; i += 3) AddTriangle(k + i, k + i + 1, k + i + 2);
    }

    /// <summary>Copies the mesh out (for drawing and caching).</summary>
    internal void CopyTo(UiMesh mesh)
    {
        mesh.Vertices.Clear();
        mesh.Vertices.AddRange(_vertices);
        mesh.Indices.Clear();
        mesh.Indices.AddRange(_indices);
    }

    /// <summary>Fills the builder from a mesh.</summary>
    public void FillFrom(UiMesh mesh)
    {
        Clear();
        _vertices.AddRange(mesh.Vertices);
        _indices.AddRange(mesh.Indices);
    }
}

/// <summary>A finished UI mesh: what a graphic's last rebuild produced, in its local space.</summary>
public sealed class UiMesh
{
    public List<UiVertex> Vertices { get; } = new();

    public List<int> Indices { get; } = new();

    /// <summary>Writes a builder's content into this mesh.</summary>
    public void SetFrom(MeshBuilder builder) => builder.CopyTo(this);
}

/// <summary>A component that rewrites its graphic's mesh each time the mesh is rebuilt.</summary>
public interface IMeshModifier
{
    void ModifyMesh(MeshBuilder builder);
}

/// <summary>
/// Base of mesh effects: components next to a graphic that rewrite its mesh. Enabling,
/// disabling or changing one marks the graphic's mesh for rebuilding. The mesh variant runs
/// the same modification on a builder filled from the mesh and writes the result back.
/// </summary>
public abstract class MeshEffect : Component, IMeshModifier
{
    public Graphic? Graphic => GetComponent<Graphic>();

    public abstract void ModifyMesh(MeshBuilder builder);

    public void ModifyMesh(UiMesh mesh)
    {
        var b = new MeshBuilder();
        b.FillFrom(mesh);
        ModifyMesh(b);
        mesh.SetFrom(b);
    }

    protected internal override void OnEnabled() => Graphic?.MarkMeshDirty();

    protected internal override void OnDisabled() => Graphic?.MarkMeshDirty();

    /// <summary>Call after changing a setting of the effect.</summary>
    protected void Changed()
    {
        if (_owner is not null && !IsDestroyed) Graphic?.MarkMeshDirty();
    }
}

/// <summary>A copy of the mesh behind it, moved by <see cref="Distance"/> and tinted by <see cref="ShadowColor"/>.</summary>
public class Shadow : MeshEffect
{
    private static readonly List<UiVertex> s_stream = new(), s_out = new();
    private Color _color = new(0, 0, 0, 0.5f);
    private Vector2 _distance = new(1, -1);
    private bool _useGraphicAlpha = true;

    public Color ShadowColor { get => _color; set { _color = value; Changed(); } }

    public Vector2 Distance { get => _distance; set { _distance = value; Changed(); } }

    /// <summary>The copy's alpha is the effect colour's alpha times the vertex's own.</summary>
    public bool KeepGraphicAlpha { get => _useGraphicAlpha; set { _useGraphicAlpha = value; Changed(); } }

    public override void ModifyMesh(MeshBuilder builder)
    {
        if (!IsActiveAndEnabled) return;
        builder.GetTriangleStream(s_stream);
        s_out.Clear();
        AddCopies(s_stream, s_out);
        s_out.AddRange(s_stream);
        builder.Clear();
        builder.AddTriangleStream(s_out);
        s_out.Clear();
    }

    /// <summary>The copies behind the mesh: one at <see cref="Distance"/>.</summary>
    private protected virtual void AddCopies(List<UiVertex> source, List<UiVertex> into) => AppendCopy(source, into, _distance);

    private protected void AppendCopy(List<UiVertex> source, List<UiVertex> into, Vector2 offset)
    {
        var c = Color32.FromColor(_color);
        var shift = new Vector3(offset, 0);
        foreach (var s in source)
        {
            var v = s;
            v.Position += shift;
            var vc = c;
            if (_useGraphicAlpha) vc.A = (byte)(c.A * v.Color.A / 255);
            v.Color = vc;
            into.Add(v);
        }
    }
}

/// <summary>Four shadow copies at the corners of <see cref="Shadow.Distance"/>: a ring around the mesh.</summary>
public sealed class Outline : Shadow
{
    private protected override void AddCopies(List<UiVertex> source, List<UiVertex> into)
    {
        var d = Distance;
        AppendCopy(source, into, new Vector2(d.X, d.Y));
        AppendCopy(source, into, new Vector2(d.X, -d.Y));
        AppendCopy(source, into, new Vector2(-d.X, d.Y));
        AppendCopy(source, into, new Vector2(-d.X, -d.Y));
    }
}
