using Engine;
using Velmora.Lists;

/// <summary>
/// The hall's recycled list: items come from the hall pool of <see cref="prefabSource"/>, the
/// change-item listener tells the scripts each placed item's data index (they name the item
/// after it), and <see cref="rectDic"/> remembers which item last showed an index.
/// </summary>
public abstract partial class RellixRect : RecycledScrollList
{
    public delegate void OnChangeItem(Transform item, int index);

    public RellixPrefabSource? prefabSource;
    public string BundleName = "prefab";
    [NotStored] public RellixDataSource dataSource = RellixSendIndexSource.Instance;
    [NotStored] private OnChangeItem? _handle;
    [NotStored] private OnChangeItem? _ToPoolObjhandle;

    /// <summary>A non-empty array fills the items with its elements on refresh; none goes back to sending indices.</summary>
    public object[]? objectsToFill
    {
        set => dataSource = value is { Length: > 0 } ? new RellixArraySource<object>(value) : RellixSendIndexSource.Instance;
    }

    public void AddChangeItemListener(OnChangeItem? callback) => _handle = callback;

    public void ToPoolItemListenner(OnChangeItem? callback) => _ToPoolObjhandle = callback;

    public void DelectPool() => prefabSource?.DelectPoolItem();

    protected override bool HasItemSource => prefabSource is not null;

    protected override RectTransform? InstantiateNextItem(int index)
    {
        if (prefabSource?.GetObject(BundleName) is not { } obj || obj.Transform is not RectTransform item) return null;
        item.SetParent(content, false);
        obj.SetActive(true);
        rectDic[index] = item;
        _handle?.Invoke(item, index);
        return item;
    }

    /// <summary>Tells the to-pool listener the index the item's name carries, then parks the item.</summary>
    protected override void ReturnItem(Transform item)
    {
        _ToPoolObjhandle?.Invoke(item, ListItemMessages.IndexFromName(item.SceneObject.Name));
        ListItemMessages.SendReturn(item.SceneObject);
        SG.ResourceItem.Instance.ReturnObjectToPool(item.SceneObject);
    }

    protected override void ForgetItem(Transform item) => DeleteDicItem(ListItemMessages.IndexFromName(item.SceneObject.Name));

    protected override void ProvideData(Transform item, int index) => dataSource.ProvideData(item, index);

    protected override void ResetDataSource() => dataSource = RellixSendIndexSource.Instance;
}

/// <summary>A recycled list with its items top to bottom; a grid content needs a fixed column count.</summary>
public class RellixVerticalRect : RellixRect
{
    protected override bool IsVertical => true;
}

/// <summary>A recycled list with its items left to right; a grid content needs a fixed row count.</summary>
public class RellixHorizontalRect : RellixRect
{
    protected override bool IsVertical => false;
}

namespace SG
{
    /// <summary>Fills the recycled list of its own object from the start when the object starts.</summary>
    public sealed class InitOnStart : Component
    {
        protected internal override void OnStarted() => GetComponent<RellixRect>()?.RefillCells();
    }
}
