using System.Globalization;
using Engine;

/// <summary>
/// The engine messages list items receive, and the item naming convention: scripts name each
/// item after its decimal data index, and the lists read the index back from the name.
/// </summary>
public static class ListItemMessages
{
    public const string CellIndex = "ScrollCellIndex";
    public const string CellContent = "ScrollCellContent";
    public const string CellReturn = "ScrollCellReturn";

    /// <summary>Tells the item which data index it shows; a receiver is required.</summary>
    public static void SendIndex(SceneObject item, int index) => item.CallMethod(CellIndex, index, requireReceiver: true);

    /// <summary>Hands the item its data element; a receiver is required.</summary>
    public static void SendContent(SceneObject item, object? element) => item.CallMethod(CellContent, element, requireReceiver: true);

    /// <summary>Tells the item it goes back to its pool; nobody needs to listen.</summary>
    public static void SendReturn(SceneObject item) => item.CallMethod(CellReturn, requireReceiver: false);

    /// <summary>The data index an item's name carries, or −1 when the name is not a decimal integer.</summary>
    public static int IndexFromName(string? name) =>
        int.TryParse(name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int index) ? index : -1;

    /// <summary>The name an item showing <paramref name="index"/> carries.</summary>
    public static string NameOf(int index) => index.ToString(CultureInfo.InvariantCulture);
}
