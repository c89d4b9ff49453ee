using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The recycled scroll list. This part holds what every list shares: its enumerations and the
/// process-wide map from data index to the item that last showed it, which scripts read.
/// </summary>
public abstract partial class RellixRect
{
    public enum MovementType
    {
        Unrestricted = 0,
        Elastic = 1,
        Clamped = 2,
    }

    public enum ScrollbarVisibility
    {
        Permanent = 0,
        AutoHide = 1,
        AutoHideAndExpandViewport = 2,
    }

    /// <summary>The list's change event: the normalized position (horizontal, vertical).</summary>
    public class ScrollRectEvent : UiEvent<Vector2> { }

    /// <summary>Data index → item that last showed it, one map for every list of the process.</summary>
    public static Dictionary<int, RectTransform> rectDic = new();

    /// <summary>Forgets the item of a data index; an absent index is ignored.</summary>
    public void DeleteDicItem(int index) => rectDic.Remove(index);

    internal static void ResetSharedForTests() => rectDic = new();
}
