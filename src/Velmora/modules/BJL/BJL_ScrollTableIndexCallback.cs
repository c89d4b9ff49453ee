using System.Globalization;
using Engine;
using Engine.UI;
using Lua;

/// <summary>
/// A cell of the baccarat road-table list: when the list gives it an index (the "ScrollCellIndex"
/// message) it names itself, shows its table number, tells the list's scripts and clears its road
/// marks.
/// </summary>
public sealed class BJL_ScrollTableIndexCallback : Component
{
    private const int ChartNodes = 54, MarksPerNode = 3;

    public void ScrollCellIndex(int idx)
    {
        SceneObject.Name = "Cell " + idx.ToString(CultureInfo.InvariantCulture);
        var number = (idx + 1).ToString(CultureInfo.InvariantCulture);
        var root = Transform.Find("Node");
        if (root is not null && root.ChildCount > 0)
        {
            var first = root.GetChild(0);
            first.SceneObject.Name = number;
            var label = root.Find("tableId") ?? first.Find("tableId");
            if (label?.SceneObject.GetComponent<Text>() is { } text) text.Content = (idx + 1 <= 9 ? "00" : "0") + number;
        }
        if (Transform.Parent?.Parent?.SceneObject.GetComponent<SG_BJL.BJL_InitOnStart>() is { } list)
        {
            try
            {
                list.callback?.Invoke();
            }
            catch (LuaException e)
            {
                Log.Error("BJL_ScrollTableIndexCallback: the list's callback failed: " + e.Message);
            }
        }
        ResetChart();
    }

    /// <summary>Hides every road mark of the cell.</summary>
    public void ResetChart()
    {
        var chart = Transform.Find("Node")?.Find("chartGroup");
        if (chart is null) return;
        for (int n = 1; n <= ChartNodes; n++)
        {
            var marks = chart.Find("Node" + n.ToString(CultureInfo.InvariantCulture));
            if (marks is null) continue;
            for (int r = 1; r <= MarksPerNode; r++) marks.Find("result" + r.ToString(CultureInfo.InvariantCulture))?.SceneObject.SetActive(false);
        }
    }
}
