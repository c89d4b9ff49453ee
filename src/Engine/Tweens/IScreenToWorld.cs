using System.Numerics;

namespace Engine;

/// <summary>
/// Something that maps screen points (pixels from the lower-left corner, z the distance in front
/// of it) to world points: what a camera offers to screen-offset tweens.
/// </summary>
public interface IScreenToWorld
{
    Vector3 ScreenToWorldPoint(Vector3 screenPoint);
}
