using System.Numerics;

namespace Engine.MeshSimplification;

/// <summary>
/// Mesh reduction for an object's skinned mesh: <see cref="ComputeMesh"/> prepares the reduction
/// data (the order in which vertices are given up), after which
/// <see cref="ComputeMeshWithVertexCount"/> makes a mesh of any smaller vertex count from the
/// object's source mesh. Vertices are given up in reverse order of first use by the triangles;
/// each one given up is merged into the nearest kept vertex, and triangles that collapse are
/// dropped. Kept vertices keep their positions, normals and texture coordinates.
/// </summary>
public class MeshSimplify : Component
{
    /// <summary>Progress of a computation: a title, a message and a fraction 0-1.</summary>
    public delegate void ProgressDelegate(string title, string message, float progress);

    [NotCloned] private int[]? _keepOrder;
    [NotCloned] private Mesh? _dataSource;

    /// <summary>The last reduced mesh made for this component.</summary>
    public Mesh? SimplifiedMesh { get; set; }

    /// <summary>Whether the reduction data of the object's current source mesh is prepared.</summary>
    public bool HasData => _keepOrder is not null && ReferenceEquals(_dataSource, SourceMesh);

    /// <summary>The original mesh of the object's skinned renderer (before any reduction).</summary>
    public Mesh? SourceMesh => GetComponent<SkinnedMeshRenderer>()?.OriginalMesh;

    /// <summary>Prepares the reduction data here and, when <paramref name="recurse"/>, on the same components below.</summary>
    public void ComputeMesh(bool recurse, ProgressDelegate? progress = null)
    {
        var targets = recurse ? GetComponentsInChildren<MeshSimplify>(true) : [this];
        for (int i = 0; i < targets.Length; i++)
        {
            progress?.Invoke("Mesh reduction", targets[i].SceneObject.Name, targets.Length == 0 ? 1f : (float)i / targets.Length);
            targets[i].Prepare();
        }
        progress?.Invoke("Mesh reduction", "done", 1f);
    }

    private void Prepare()
    {
        var mesh = SourceMesh;
        if (!mesh.IsAlive())
        {
            _keepOrder = null;
            return;
        }
        var order = new List<int>(mesh!.Positions.Length);
        var seen = new bool[mesh.Positions.Length];
        foreach (int index in mesh.Indices)
            if (!seen[index]) { seen[index] = true; order.Add(index); }
        for (int v = 0; v < seen.Length; v++)
            if (!seen[v]) order.Add(v);
        _keepOrder = order.ToArray();
        _dataSource = mesh;
    }

    /// <summary>The vertex count of <paramref name="source"/>'s original skinned mesh (0 when it has none).</summary>
    public static int GetOriginalMeshVertexCount(SceneObject source) =>
        source.GetComponent<SkinnedMeshRenderer>()?.OriginalMesh is { } m && m.IsAlive() ? m.Positions.Length : 0;

    /// <summary>A mesh of at most <paramref name="vertexCount"/> vertices (at least one) reduced from <paramref name="source"/>'s original mesh.</summary>
    public Mesh ComputeMeshWithVertexCount(SceneObject source, int vertexCount)
    {
        var mesh = source.GetComponent<SkinnedMeshRenderer>()?.OriginalMesh;
        if (!mesh.IsAlive()) throw new InvalidOperationException($"\"{source.Name}\" has no skinned mesh to reduce");
        if (!HasData) Prepare();
        var order = _keepOrder!;
        int keep = Math.Clamp(vertexCount, 1, order.Length);
        var newIndex = new int[mesh!.Positions.Length];
        Array.Fill(newIndex, -1);
        for (int i = 0; i < keep; i++) newIndex[order[i]] = i;
        for (int i = keep; i < order.Length; i++)
        {
            int v = order[i];
            var p = mesh.Positions[v];
            int best = 0;
            float bestDistance = float.MaxValue;
            for (int k = 0; k < keep; k++)
            {
                float d = Vector3.DistanceSquared(p, mesh.Positions[order[k]]);
                if (d < bestDistance) (bestDistance, best) = (d, k);
            }
            newIndex[v] = best;
        }
        var positions = new Vector3[keep];
        var normals = new Vector3[keep];
        var uvs = new Vector2[keep];
        for (int i = 0; i < keep; i++)
        {
            int v = order[i];
            positions[i] = mesh.Positions[v];
            normals[i] = v < mesh.Normals.Length ? mesh.Normals[v] : Vector3.UnitY;
            uvs[i] = v < mesh.Uvs.Length ? mesh.Uvs[v] : Vector2.Zero;
        }
        var indices = new List<int>(mesh.Indices.Length);
        for (int t = 0; t + 2 < mesh.Indices.Length; t += 3)
        {
            int a = newIndex[mesh.Indices[t]], b = newIndex[mesh.Indices[t + 1]], c = newIndex[mesh.Indices[t + 2]];
            if (a == b || b == c || a == c) continue;
            indices.Add(a);
            indices.Add(b);
            indices.Add(c);
        }
        return new Mesh(mesh.Path + " (reduced)", positions, indices.ToArray(), normals, uvs);
    }
}
