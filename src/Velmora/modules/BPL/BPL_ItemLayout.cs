using System.Globalization;
using System.Numerics;
using Engine;

/// <summary>
/// The geometry of the slot's 3-4-4-4-3 grid in its object's local space: columns, strip rows,
/// cells and payline end points. Columns 0 and 4 show three rows, 1 to 3 four; every column is
/// centred on y 0.
/// </summary>
public sealed class BPL_ItemLayout : Component
{
    public float _xDelta;
    public float _yDelta;
    public float _lineEdgeOffset;

    [NotCloned] private BPL_ItemRoller? _roller;

    private BPL_ItemRoller? Roller => _roller ??= GetComponent<BPL_ItemRoller>();

    /// <summary>Stores the spacing and lays out every column and the rows of its two strips.</summary>
    public void AdjustPos(float xDelta, float yDelta)
    {
        _xDelta = xDelta;
        _yDelta = yDelta;
        if (Roller?._colList is not { } cols) return;
        for (int i = 0; i < cols.Length; i++)
        {
            if (cols[i] is not { } col) continue;
            col.LocalPosition = new Vector3(_xDelta * i - 2f * _xDelta, 0f, 0f);
            if (col.Find("Temp") is { } temp)
            {
                int n = RowCount(temp);
                temp.LocalPosition = new Vector3(0f, _yDelta * n, 0f);
                for (int j = 0; j < n; j++)
                    if (GetChild(temp, j) is { } row) row.LocalPosition = new Vector3(0f, (n - 1) / 2f * _yDelta - _yDelta * j, 0f);
            }
            if (col.Find("Final") is { } final)
            {
                int m = RowCount(final);
                final.LocalPosition = Vector3.Zero;
                for (int j = 0; j < m; j++)
                    if (GetChild(final, j) is { } row) row.LocalPosition = new Vector3(0f, m / 2f * _yDelta - _yDelta * j, 0f);
            }
        }
    }

    /// <summary>Puts the object at the local position of cell (col, row), row 0 at the top.</summary>
    public void AdjustPos(SceneObject obj, int col, int row) => obj.Transform.LocalPosition = GetLinePosition(col, row);

    /// <summary>The payline end point for a row: left for column -1, right for any other column.</summary>
    public Vector3 GetLineEdgePosition(int col, int row)
    {
        float x = col == -1 ? _lineEdgeOffset - 2.5f * _xDelta : 2.5f * _xDelta - _lineEdgeOffset;
        return new Vector3(x, _yDelta - _yDelta * row, 0f);
    }

    /// <summary>The centre of cell (col, row), row 0 at the top.</summary>
    public Vector3 GetLinePosition(int col, int row)
    {
        float k = col is 0 or 4 ? 1.0f : 1.5f;
        return new Vector3(_xDelta * col - 2f * _xDelta, k * _yDelta - _yDelta * row, 0f);
    }

    /// <summary>Puts reel col's strips at their start: "Temp" one loop above the window, "Final" in it.</summary>
    public void ResetColPos(int col)
    {
        if (Roller is not { } r) return;
        var temp = r._colTempList[col];
        float h = _yDelta * RowCount(temp);
        r._tempBeginY[col] = h;
        temp.LocalPosition = new Vector3(0f, h, 0f);
        r._tempEndY[col] = 0f;
        r._deltaY[col] = -h;
        r._finalBeginY[col] = 0f;
        r._colFinalList[col].LocalPosition = Vector3.Zero;
        r._finalEndY[col] = -h;
    }

    /// <summary>The parent's child named "Row" and the index in decimal.</summary>
    internal static Transform? GetChild(Transform parent, int index)
    {
        string name = "Row" + index.ToString(CultureInfo.InvariantCulture);
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.SceneObject.Name == name) return child;
        }
        return null;
    }

    /// <summary>How many consecutive "Row" children a strip has, from Row0.</summary>
    internal static int RowCount(Transform strip)
    {
        int n = 0;
        while (GetChild(strip, n) is not null) n++;
        return n;
    }

    protected internal override void OnStarted() => AdjustPos(_xDelta, _yDelta);
}
