using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using MovementType = RellixRect.MovementType;

namespace Velmora.Lists;

/// <summary>
/// The arithmetic of recycled-list scrolling. Boxes are in the window's local space. Unlike an
/// ordinary scroll view, normalized positions and scrollbar sizes are estimated from the shown
/// items' average size and the data count, because only part of the list exists as objects.
/// </summary>
internal static class RellixScrolling
{
    /// <summary>The squared length under which a velocity or a move counts as none.</summary>
    internal const float Negligible = 1e-10f;

    internal static bool IsZero(Vector2 v) => v.LengthSquared() < Negligible;

    /// <summary>The move that brings the content, shifted by <paramref name="delta"/>, back into its allowed range.</summary>
    internal static Vector2 CalculateOffset(in Bounds view, in Bounds content, Vector2 delta, MovementType movement, bool horizontal, bool vertical)
    {
        if (movement == MovementType.Unrestricted) return Vector2.Zero;
        return ScrollMotion.EdgeOffset(new Vector2(content.Min.X + delta.X, content.Min.Y + delta.Y), new Vector2(content.Max.X + delta.X, content.Max.Y + delta.Y),
            new Vector2(view.Min.X, view.Min.Y), new Vector2(view.Max.X, view.Max.Y), horizontal, vertical);
    }

    /// <summary>
    /// The content position of one drag step: the pointer's travel since the drag began, held at
    /// the ends (Elastic lets it stretch past them by the rubber band, times <paramref name="rubberScale"/>).
    /// </summary>
    internal static Vector2 DragPosition(Vector2 contentStart, Vector2 pointerStart, Vector2 cursor, Vector2 contentPosition,
        in Bounds view, in Bounds content, MovementType movement, bool horizontal, bool vertical, float rubberScale)
    {
        var position = contentStart + (cursor - pointerStart);
        var offset = CalculateOffset(view, content, position - contentPosition, movement, horizontal, vertical);
        position += offset;
        if (movement == MovementType.Elastic)
        {
            if (offset.X != 0) position.X -= ScrollMotion.RubberDelta(offset.X, view.Size.X) * rubberScale;
            if (offset.Y != 0) position.Y -= ScrollMotion.RubberDelta(offset.Y, view.Size.Y) * rubberScale;
        }
        return position;
    }

    /// <summary>
    /// One axis of the released list's frame step: the elastic return while out of range, else
    /// inertia decaying by <paramref name="decelerationRate"/> per second (cut to 0 below 1 unit/s).
    /// </summary>
    internal static float StepAxis(float position, float offset, ref float velocity, MovementType movement,
        float elasticity, bool inertia, float decelerationRate, float dt)
    {
        if (movement == MovementType.Elastic && offset != 0)
            return ScrollMotion.SmoothDamp(position, position + offset, ref velocity, elasticity, dt);
        if (!inertia)
        {
            velocity = 0;
            return position;
        }
        return ScrollMotion.Glide(position, ref velocity, decelerationRate, dt);
    }

    /// <summary>
    /// The released list's frame step on both axes (x, then y): <paramref name="position"/> is where
    /// the content goes, held at the ends for Clamped. False when nothing moves: out of range and
    /// velocity are both none, or the velocity came to rest this step.
    /// </summary>
    internal static bool StepReleased(Vector2 contentPosition, Vector2 offset, ref Vector2 velocity, in Bounds view, in Bounds content,
        MovementType movement, bool horizontal, bool vertical, float elasticity, bool inertia, float decelerationRate, float dt, out Vector2 position)
    {
        position = contentPosition;
        if (IsZero(offset) && IsZero(velocity)) return false;
        float vx = velocity.X, vy = velocity.Y;
        position.X = StepAxis(position.X, offset.X, ref vx, movement, elasticity, inertia, decelerationRate, dt);
        position.Y = StepAxis(position.Y, offset.Y, ref vy, movement, elasticity, inertia, decelerationRate, dt);
        velocity = new Vector2(vx, vy);
        if (IsZero(velocity)) return false;
        if (movement == MovementType.Clamped) position += CalculateOffset(view, content, position - contentPosition, movement, horizontal, vertical);
        return true;
    }

    /// <summary>Grows the content box to at least the view's size, keeping the content's pivot where it was.</summary>
    internal static Bounds PadToView(in Bounds view, in Bounds content, Vector2 contentPivot)
    {
        var center = content.Center;
        var size = content.Size;
        var excess = view.Size - size;
        if (excess.X > 0)
        {
            center.X -= excess.X * (contentPivot.X - 0.5f);
            size.X = view.Size.X;
        }
        if (excess.Y > 0)
        {
            center.Y -= excess.Y * (contentPivot.Y - 0.5f);
            size.Y = view.Size.Y;
        }
        return new Bounds(center, size);
    }

    /// <summary>
    /// The whole list's size and where its first entry would begin, on one axis (0 x, 1 y),
    /// estimated from the shown items; false when there is nothing to estimate from.
    /// </summary>
    private static bool Estimate(int axis, in Bounds content, int totalCount, int itemTypeStart, int itemTypeEnd, out float total, out float origin)
    {
        total = origin = 0;
        if (totalCount <= 0 || itemTypeEnd <= itemTypeStart) return false;
        int shown = itemTypeEnd - itemTypeStart;
        if (axis == 0)
        {
            float element = content.Size.X / shown;
            total = element * totalCount;
            origin = content.Min.X - element * itemTypeStart;
        }
        else
        {
            float element = content.Size.Y / shown;
            total = element * totalCount;
            origin = content.Max.Y + element * itemTypeStart;
        }
        return true;
    }

    /// <summary>The item-based normalized position on one axis; 0.5 for an empty list; not clamped.</summary>
    internal static float NormalizedPosition(int axis, in Bounds view, in Bounds content, int totalCount, int itemTypeStart, int itemTypeEnd)
    {
        if (!Estimate(axis, content, totalCount, itemTypeStart, itemTypeEnd, out float total, out float origin)) return 0.5f;
        if (axis == 0)
        {
            float width = view.Size.X;
            return total > width ? (view.Min.X - origin) / (total - width) : view.Min.X > origin ? 1 : 0;
        }
        float height = view.Size.Y;
        return total > height ? (origin - view.Max.Y) / (total - height) : origin > view.Max.Y ? 1 : 0;
    }

    /// <summary>
    /// The content's new local position on one axis for normalized position <paramref name="value"/>;
    /// false when the list is empty or the position is already within 0.01.
    /// </summary>
    internal static bool PositionForNormalized(int axis, float value, float currentLocal, in Bounds view, in Bounds content,
        int totalCount, int itemTypeStart, int itemTypeEnd, out float newLocal)
    {
        newLocal = currentLocal;
        if (!Estimate(axis, content, totalCount, itemTypeStart, itemTypeEnd, out float total, out float origin)) return false;
        float target = axis == 0
            ? currentLocal + (view.Min.X - value * (total - view.Size.X) - origin)
            : currentLocal - (origin - value * (total - view.Size.Y) - view.Max.Y);
        if (MathF.Abs(target - currentLocal) <= 0.01f) return false;
        newLocal = target;
        return true;
    }

    /// <summary>A scrollbar's handle size: the window's share of the whole list, estimated from the shown items.</summary>
    internal static float ScrollbarSize(float viewSize, float offset, float contentSize, int totalCount, int itemTypeStart, int itemTypeEnd)
    {
        if (contentSize <= 0 || totalCount <= 0) return 1;
        return MathUtil.Clamp01((viewSize - MathF.Abs(offset)) / contentSize * (itemTypeEnd - itemTypeStart) / totalCount);
    }

    /// <summary>The warning that refuses a scroll to an item, or none when the request is valid.</summary>
    internal static string? ScrollToCellRefusal(int index, float speed, int totalCount)
    {
        if (totalCount >= 0 && (index < 0 || index >= totalCount)) return string.Format(CultureInfo.InvariantCulture, "invalid index {0}", index);
        if (speed <= 0) return string.Format(CultureInfo.InvariantCulture, "invalid speed {0}", speed);
        return null;
    }

    /// <summary>How far the window edge sits from a shown item's edge (positive: the content must move forward).</summary>
    internal static float CellAlignOffset(bool vertical, bool reverseDirection, in Bounds view, in Bounds item)
    {
        if (vertical) return reverseDirection ? view.Min.Y - item.Min.Y : view.Max.Y - item.Max.Y;
        return reverseDirection ? item.Max.X - view.Max.X : item.Min.X - view.Min.X;
    }

    /// <summary>
    /// One frame of scrolling towards an item: at <paramref name="speed"/> while the item is not
    /// shown, then the rest of <paramref name="alignOffset"/> once it is within a step.
    /// </summary>
    internal static float ScrollToCellMove(int index, int itemTypeStart, int itemTypeEnd, float alignOffset, float dt, float speed, out bool arrived)
    {
        arrived = false;
        float step = dt * speed;
        if (index < itemTypeStart) return -step;
        if (index >= itemTypeEnd) return step;
        if (MathF.Abs(alignOffset) < step)
        {
            arrived = true;
            return alignOffset;
        }
        return MathF.Sign(alignOffset) * step;
    }
}
