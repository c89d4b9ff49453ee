using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Velmora.Lists;

/// <summary>
/// The baccarat module's recycled list: items come from the baccarat pool of
/// <see cref="prefabSource"/> and are filled through <see cref="dataSource"/> as they are placed.
/// Items change only when the content actually moves, not on drag, wheel or frame steps alone.
/// </summary>
public abstract class BJL_RellixRect : RecycledScrollList
{
    public BJL_RellixPrefabSource? prefabSource;
    [NotStored] public BJL_RellixDataSource dataSource = BJL_RellixSendIndexSource.Instance;

    /// <summary>A non-empty array fills the items with its elements; none goes back to sending indices.</summary>
    public object[]? objectsToFill
    {
        set => dataSource = value is { Length: > 0 } ? new BJL_RellixArraySource<object>(value) : BJL_RellixSendIndexSource.Instance;
    }

    protected override bool HasItemSource => prefabSource is not null;

    protected override bool UpdateItemsOnEveryStep => false;

    protected override bool RefusesRefillFromEnd => false;

    protected override RectTransform? InstantiateNextItem(int index)
    {
        if (prefabSource?.GetObject() is not { } obj || obj.Transform is not RectTransform item) return null;
        item.SetParent(content, false);
        obj.SetActive(true);
        dataSource.ProvideData(item, index);
        return item;
    }

    protected override void ReturnItem(Transform item) => prefabSource?.ReturnObject(item);

    protected override void ProvideData(Transform item, int index) => dataSource.ProvideData(item, index);

    protected override void ResetDataSource() => dataSource = BJL_RellixSendIndexSource.Instance;

    protected override float GridSpacing(Vector2 spacing) => MathF.Abs(GetDimension(spacing));

    protected override void GrowThreshold(float size) => threshold = MathF.Max(threshold, size * 1.5f);

    /// <summary>
    /// Scrolls at <paramref name="speed"/> units per second of game time towards data index
    /// <paramref name="index"/> until its item is shown, then aligns the item with the window's
    /// start edge. A drag pauses it; a new call replaces it; an index outside the data or a speed
    /// of 0 or less is refused with a warning.
    /// </summary>
    public void SrollToCell(int index, float speed)
    {
        if (RellixScrolling.ScrollToCellRefusal(index, speed, totalCount) is { } refusal)
        {
            Log.Warning(refusal);
            return;
        }
        StopAllRoutines();
        StartRoutine(ScrollToCellSteps(index, speed));
    }

    private IEnumerator ScrollToCellSteps(int index, float speed)
    {
        while (true)
        {
            yield return null;
            if (!content.IsAlive()) yield break;
            if (m_Dragging) continue;
            float move, dt = Time.Delta;
            bool arrived = false;
            if (index < itemTypeStart || index >= itemTypeEnd) move = RellixScrolling.ScrollToCellMove(index, itemTypeStart, itemTypeEnd, 0, dt, speed, out _);
            else
            {
                m_ViewBounds = ViewBox();
                var item = content!.GetChild(index - itemTypeStart) is RectTransform shown ? BoxInView(shown) : default;
                float offset = RellixScrolling.CellAlignOffset(IsVertical, reverseDirection, m_ViewBounds, item);
                if (EndInsideWindow(offset)) break;
                move = RellixScrolling.ScrollToCellMove(index, itemTypeStart, itemTypeEnd, offset, dt, speed, out arrived);
            }
            if (move != 0)
            {
                Shift(GetVector(move));
                // A content move: the lines entering and leaving the window follow it.
                UpdateBounds(true);
            }
            if (arrived) break;
        }
        StopMovement();
        UpdatePrevData();
    }

    /// <summary>Whether the list's last (or, reversed, first) entry already lies inside the window, so it cannot move further that way.</summary>
    private bool EndInsideWindow(float offset)
    {
        if (totalCount < 0 || content!.ChildCount == 0) return false;
        if (offset > 0 && itemTypeEnd == totalCount && !reverseDirection && content.GetChild(content.ChildCount - 1) is RectTransform last)
        {
            var box = BoxInView(last);
            return IsVertical ? box.Min.Y > m_ViewBounds.Min.Y : box.Max.X < m_ViewBounds.Max.X;
        }
        if (offset < 0 && itemTypeStart == 0 && reverseDirection && content.GetChild(0) is RectTransform first)
        {
            var box = BoxInView(first);
            return IsVertical ? box.Max.Y < m_ViewBounds.Max.Y : box.Min.X > m_ViewBounds.Min.X;
        }
        return false;
    }

    /// <summary>A grid refilled from an index inside a line cannot fill that line; the refill goes on all the same.</summary>
    protected override void OnRefillStart(bool fromEnd, int offset)
    {
        if (totalCount >= 0 && offset % contentConstraintCount != 0)
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "Grid will become strange since we can't fill items in the {0} line", fromEnd ? "last" : "first"));
    }
}

public class BJL_RellixVerticalRect : BJL_RellixRect
{
    protected override bool IsVertical => true;
}

public class BJL_RellixHorizontalRect : BJL_RellixRect
{
    protected override bool IsVertical => false;

    protected override float GetDimension(Vector2 vector) => -vector.X;
}

namespace SG_BJL
{
    /// <summary>Makes the baccarat list of its own object hold <see cref="totalCount"/> entries, fills it from the start, then calls back.</summary>
    public sealed class BJL_InitOnStart : Component
    {
        public delegate void VoidDelegate();

        [NotStored] public VoidDelegate? callback;
        public int totalCount = -1;

        protected internal override void OnStarted()
        {
            if (GetComponent<BJL_RellixRect>() is not { } list) return;
            list.totalCount = totalCount;
            list.RefillCells();
            callback?.Invoke();
        }
    }
}
