using Engine;
using Engine.UI;
using Lua;

/// <summary>
/// Paging of the scroll view on its own object with a speed-sensitive release: the release point
/// is pushed further along the drag by <see cref="sensitivity"/> before the nearest page is
/// picked, and the view then eases there over 1 / <see cref="smooting"/> seconds. Page changes
/// go to <see cref="OnPageChanged"/> and to the scripts' function.
/// </summary>
public sealed class PageView : Component, IBeginDragHandler, IEndDragHandler
{
    [NotStored] public ScrollRect? rect;
    [NotStored] public float targethorizontal;
    [NotStored] public bool isDrag;
    [NotStored] public List<float> posList = new();
    [NotStored] public int currentPageIndex = -1;
    [NotStored] public Action<int>? OnPageChanged;
    [NotStored, NotCloned] public LuaFunction? func;
    [NotStored] public bool stopMove = true;
    public float smooting = 4;
    public float sensitivity;
    [NotStored] public float startTime;
    [NotStored] public float startDragHorizontal;

    protected internal override void OnCreated()
    {
        rect = GetComponent<ScrollRect>();
        posList = new List<float> { 0 };
        if (rect?.Content is not { } content || !content.IsAlive()) return;
        float own = ((RectTransform)Transform).Rect.Width;
        float w = content.Rect.Width - own;
        int pages = content.ChildCount;
        // One page, or content no wider than the view, has the one position 0 (nothing to divide by).
        if (pages <= 1 || w <= 0) return;
        for (int i = 1; i <= pages - 2; i++) posList.Add(own * i / w);
        posList.Add(1);
    }

    protected internal override void OnFrame()
    {
        if (isDrag || stopMove || !rect.IsAlive()) return;
        startTime += Time.Delta;
        float t = startTime * smooting;
        float current = rect!.HorizontalNormalizedPosition;
        rect.HorizontalNormalizedPosition = current + (targethorizontal - current) * Math.Clamp(t, 0, 1);
        if (t >= 1) stopMove = true;
    }

    public void AddItemEventListener(LuaFunction? function)
    {
        func?.Dispose();                 // each handle passed in carries its own use
        func = function;
    }

    public void pageTo(int index)
    {
        if (index < 0 || index >= posList.Count || !rect.IsAlive()) return;
        rect!.HorizontalNormalizedPosition = posList[index];
        SetPageIndex(index);
    }

    public void OnBeginDrag(PointerEvent eventData)
    {
        isDrag = true;
        if (rect.IsAlive()) startDragHorizontal = rect!.HorizontalNormalizedPosition;
    }

    public void OnEndDrag(PointerEvent eventData)
    {
        if (rect.IsAlive() && posList.Count > 0)
        {
            float p = rect!.HorizontalNormalizedPosition;
            p = Math.Clamp(p + (p - startDragHorizontal) * sensitivity, 0, 1);
            int index = 0;
            for (int i = 1; i < posList.Count; i++)
                if (MathF.Abs(posList[i] - p) < MathF.Abs(posList[index] - p)) index = i;
            SetPageIndex(index);
            targethorizontal = posList[index];
        }
        isDrag = false;
        startTime = 0;
        stopMove = false;
    }

    private void SetPageIndex(int index)
    {
        if (index == currentPageIndex) return;
        currentPageIndex = index;
        OnPageChanged?.Invoke(index);
        if (LuaRef.IsNil(func)) return;
        try
        {
            func!.BeginPCall();
            func.Push(index);
            func.PCall();
            func.EndPCall();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    protected internal override void OnDestroyed()
    {
        func?.Dispose();
        func = null;
    }
}
