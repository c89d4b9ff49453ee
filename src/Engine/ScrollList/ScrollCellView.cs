namespace Engine.ScrollList;

/// <summary>
/// Base of the views a <see cref="CellScroller"/> shows. A view is made from a template (a view
/// on a template object) and reused for other cells once it scrolls out: the scroller sets
/// <see cref="DataIndex"/> and <see cref="CellIndex"/> each time it shows the view. Views are
/// recycled per <see cref="CellIdentifier"/> (the template object's name when empty), so a list
/// of several templates gets back a view of the kind it asked for.
/// </summary>
public class ScrollCellView : Component
{
    private string _cellIdentifier = "";

    /// <summary>The recycling key of views made from this template.</summary>
    public string CellIdentifier { get => _cellIdentifier; set => _cellIdentifier = value ?? ""; }

    /// <summary>Index into the source's data (the same for a cell's copies in a looping list).</summary>
    [NotStored] public int DataIndex { get; internal set; } = -1;

    /// <summary>Index of the cell slot the view fills (0 … the scroller's cell count − 1).</summary>
    [NotStored] public int CellIndex { get; internal set; } = -1;

    /// <summary>Whether the view shows a cell now (false while it waits to be reused).</summary>
    [NotStored] public bool IsShown { get; internal set; }

    /// <summary>The key the scroller files the view under; set when the view is made.</summary>
    [NotStored] internal string RecycleKey { get; set; } = "";

    /// <summary>Called by <see cref="CellScroller.RefreshActiveCellViews"/>: redraw from the data.</summary>
    public virtual void RefreshCellView() { }
}

/// <summary>What a <see cref="CellScroller"/> asks of its data: how many cells, how long each is, and a view for each.</summary>
public interface ICellSource
{
    int GetNumberOfCells(CellScroller scroller);

    /// <summary>The cell's length along the scroll axis, in canvas units.</summary>
    float GetCellViewSize(CellScroller scroller, int dataIndex);

    /// <summary>A view for the cell, normally from <see cref="CellScroller.GetCellView"/> (reused or new).</summary>
    ScrollCellView? GetCellView(CellScroller scroller, int dataIndex, int cellIndex);
}

/// <summary>A view began or stopped showing a cell (<see cref="ScrollCellView.IsShown"/> tells which).</summary>
public delegate void CellVisibilityHandler(ScrollCellView cellView);

/// <summary>A view is about to leave its cell and wait for reuse.</summary>
public delegate void CellRecycleHandler(ScrollCellView cellView);

/// <summary>The content moved: the scroll view's normalised position and the scroller's position in canvas units.</summary>
public delegate void ScrolledHandler(CellScroller scroller, System.Numerics.Vector2 value, float scrollPosition);

/// <summary>A snap ended on a cell.</summary>
public delegate void SnappedHandler(CellScroller scroller, int cellIndex, int dataIndex);

/// <summary>The content started (true) or stopped (false) moving by drag, glide or tween.</summary>
public delegate void ScrollingChangedHandler(CellScroller scroller, bool scrolling);

/// <summary>A tweened jump started (true) or ended (false).</summary>
public delegate void TweeningChangedHandler(CellScroller scroller, bool tweening);
