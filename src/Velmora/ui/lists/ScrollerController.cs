using Engine;
using Engine.ScrollList;

/// <summary>
/// The scripts' side of a <see cref="CellScroller"/>: it is the scroller's source, answering
/// with <see cref="cellCount"/> cells all as long as the <see cref="cellView"/> template (its
/// height, or its width when <see cref="returnHigh"/> is off), and hands every view it gives out
/// to the scripts' item callback with the view's rect, data index and cell index.
/// </summary>
public sealed class ScrollerController : Component, ICellSource
{
    public CellScroller? myScroller;
    public CellView? cellView;
    [NotStored] public CellView? tempcell;
    public bool returnHigh;
    [NotStored] public int cellCount;
    [NotStored] public Action<Transform, int, int>? _handle;
    [NotStored] public Action<Transform>? _RecycleAction;

    private bool _missingHandleLogged;

    public float GetCellViewSize(CellScroller scroller, int dataIndex)
    {
        if (!cellView.IsAlive()) return 0;
        return returnHigh ? cellView!.GetCellHigh() : cellView!.GetCellWidth();
    }

    public void AddChangeItemListener(Action<Transform, int, int>? callback) => _handle = callback;

    public ScrollCellView? GetCellView(CellScroller scroller, int dataIndex, int cellIndex)
    {
        if (!cellView.IsAlive())
        {
            Log.Error($"ScrollerController on \"{SceneObject.Name}\": no cell view template");
            return null;
        }
        var view = (CellView)scroller.GetCellView(cellView!);
        tempcell = view;
        view.SceneObject.SetActive(true);
        if (_handle is null)
        {
            // Scripts set the callback before the first reload; a cell without one stays unfilled.
            if (!_missingHandleLogged) Log.Error($"ScrollerController on \"{SceneObject.Name}\": no item callback set before the cells were asked for");
            _missingHandleLogged = true;
        }
        else _handle((RectTransform)view.Transform, dataIndex, cellIndex);
        return view;
    }

    public int GetNumberOfCells(CellScroller scroller) => cellCount;

    public void InitScroller(int count)
    {
        cellCount = count;
        if (Scroller("InitScroller") is not { } s) return;
        s.Source = this;
        s.ReloadData(0);
    }

    public void RefreshScroller(int count, float scrollPositionFactor)
    {
        cellCount = count;
        Scroller("RefreshScroller")?.ReloadData(scrollPositionFactor);
    }

    public void ClearAll() => Scroller("ClearAll")?.ClearAll();

    public void ClearActive() => Scroller("ClearActive")?.ClearActive();

    public void ClearRecycled() => Scroller("ClearRecycled")?.ClearRecycled();

    public void ToggleLoop() => Scroller("ToggleLoop")?.ToggleLoop();

    /// <summary>An immediate jump that always counts the cell's spacing (<paramref name="useSpacing"/> is not passed on).</summary>
    public void JumpToDataIndex(int dataIndex, float scrollerOffset, float cellOffset, bool useSpacing) =>
        Scroller("JumpToDataIndex")?.JumpToDataIndex(dataIndex, scrollerOffset, cellOffset, true, 0, null);

    public void AddRycycleAction(Action<Transform>? callback)
    {
        if (Scroller("AddRycycleAction") is { } s)
            s.cellViewWillRecycle = callback is null ? null : view => callback(view.Transform);
        _RecycleAction = callback;
    }

    private CellScroller? Scroller(string operation)
    {
        if (myScroller.IsAlive()) return myScroller;
        Log.Error($"ScrollerController on \"{SceneObject.Name}\": {operation} needs a scroller (myScroller)");
        return null;
    }
}

/// <summary>The cell template of a <see cref="ScrollerController"/>; its rect's size gives the cell length.</summary>
public class CellView : ScrollCellView
{
    public float GetCellWidth() => ((RectTransform)Transform).SizeDelta.X;

    public float GetCellHigh() => ((RectTransform)Transform).SizeDelta.Y;
}
