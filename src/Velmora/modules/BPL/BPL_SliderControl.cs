using Engine;
using Engine.UI;

/// <summary>The horizontal scroll view a paged slider drives: its normalized horizontal position (0 left, 1 right).</summary>
public interface IHorizontalScrollView
{
    float HorizontalNormalizedPosition { get; set; }
}

/// <summary>A scrollbar a paged slider keeps in step with its view.</summary>
public interface IScrollbarValue
{
    float Value { get; set; }
}

/// <summary>
/// Turns the horizontal scroll view on its object into a paged slider: a drag ends on the next or
/// previous page (at most one page per drag), the view glides to the page and the scrollbar runs
/// one smoothing step ahead of it. Each direct child of <see cref="content"/> is one page.
/// </summary>
public sealed class BPL_SliderControl : Component, IBeginDragHandler, IEndDragHandler
{
    public float scrollSpeed = 8f;
    public float scrollSmooth;
    public Transform? content;
    public IScrollbarValue? scrollbar;
    public IHorizontalScrollView? scrollRect;
    public float[] pageArray = [];
    public float targetPagePosition;
    public bool isDrag;
    public int pageCount;
    public int currentPage;
    public float dragBeginPosX;

    private float Position
    {
        get => scrollRect?.HorizontalNormalizedPosition ?? targetPagePosition;
        set
        {
            if (scrollRect is not null) scrollRect.HorizontalNormalizedPosition = value;
        }
    }

    public void OnBeginDrag(PointerEvent e)
    {
        isDrag = true;
        dragBeginPosX = Position;
    }

    public void OnEndDrag(PointerEvent e)
    {
        isDrag = false;
        if (pageCount == 0) return;
        float d = Position - dragBeginPosX;
        if (d > 0f && d > scrollSmooth && currentPage < pageCount - 1) currentPage++;
        else if (d < 0f && d < -scrollSmooth && currentPage > 0) currentPage--;
        GoTo(currentPage);
    }

    public void ToLeft()
    {
        if (currentPage >= 1 && pageCount > 0) GoTo(currentPage - 1);
    }

    public void ToRight()
    {
        if (currentPage < pageCount - 1) GoTo(currentPage + 1);
    }

    public int GetCurrentPageIndex() => currentPage;

    /// <summary>Makes <paramref name="index"/> (clamped to the pages there are) the current page and glides to it.</summary>
    public void SetCurrentPageIndex(int index)
    {
        if (pageCount == 0) return;
        GoTo(Math.Clamp(index, 0, pageCount - 1));
    }

    public int GetTotalPages() => pageCount;

    /// <summary>Page i of n at i / (n - 1): the first at 0, the last at 1, a single page at 0.</summary>
    public void InitPageArray()
    {
        pageCount = content.IsAlive() ? content!.ChildCount : 0;
        pageArray = new float[pageCount];
        for (int i = 0; i < pageCount; i++) pageArray[i] = pageCount > 1 ? i / (float)(pageCount - 1) : 0f;
    }

    protected internal override void OnCreated()
    {
        scrollRect = GetComponent<IHorizontalScrollView>();
        InitPageArray();
    }

    protected internal override void OnEnabled() => InitPageArray();

    protected internal override void OnFrame()
    {
        if (isDrag)
        {
            if (scrollbar is not null) scrollbar.Value = Position;
            return;
        }
        float k = Math.Clamp(scrollSpeed * Time.Delta, 0f, 1f);
        float p = Blend(Position, targetPagePosition, k);
        Position = p;
        if (scrollbar is not null) scrollbar.Value = Blend(p, targetPagePosition, k);
    }

    private void GoTo(int page)
    {
        currentPage = page;
        targetPagePosition = pageArray.Length > page ? pageArray[page] : targetPagePosition;
    }

    private static float Blend(float a, float b, float k) => a + (b - a) * k;
}
