using System.Numerics;

namespace Engine;

/// <summary>
/// A renderer for a character mesh. There is no skeleton here: the mesh is placed by the object's
/// transform as a mesh renderer's is. <see cref="SharedMesh"/> is what is drawn (a reduction may
/// replace it); <see cref="OriginalMesh"/> remembers the first mesh it was given.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private Mesh? _shared;

    public Mesh? SharedMesh
    {
        get => _shared;
        set
        {
            _shared = value;
            OriginalMesh ??= value;
        }
    }

    public Mesh? OriginalMesh { get; set; }

    public override Bounds Bounds =>
        SharedMesh.IsAlive()
            ? new Bounds(Vector3.Transform(SharedMesh!.Bounds.Center, Transform.LocalToWorld), SharedMesh.Bounds.Size * Transform.LossyScale)
            : new Bounds(Transform.Position, Vector3.Zero);
}
