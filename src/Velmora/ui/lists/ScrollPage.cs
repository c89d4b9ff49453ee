using Engine;
using Engine.UI;

/// <summary>
/// Horizontal paging of the scroll view on its own object: each active child of the content is a
/// page at an evenly spaced normalised position. After a drag the view glides to the page
/// nearest the release point, biased towards the direction of the move by a threshold that
/// depends on the page count. The last release point and the threshold are process-wide: every
/// paging view shares them, as the scripts have always relied on.
/// </summary>
public sealed class ScrollPage : Component, IBeginDragHandler, IEndDragHandler
{
    [NotStored] public ScrollRect? rect;
    [NotStored] public List<float> pages = new();
    [NotStored] public int currentPageIndex = -1;
    public float smooting = 5;
    [NotStored] public float targethorizontal;
    [NotStored] public bool isDrag;
    [NotStored] public Action<int, int>? OnPageChanged;
    [NotStored] public float startime;
    public float delay = 0.1f;

    /// <summary>Normalised position where the last drag of any paging view ended.</summary>
    public static float prePos;

    /// <summary>Snap bias of the paging view updated last.</summary>
    public static float thresholdValue;

    protected internal override void OnStarted()
    {
        rect = GetComponent<ScrollRect>();
        startime = Time.SinceStart;
    }

    protected internal override void OnFrame()
    {
        if (Time.SinceStart < startime + delay || !rect.IsAlive()) return;
        UpdatePages();
        if (!isDrag && pages.Count > 0)
        {
            float current = rect!.HorizontalNormalizedPosition;
            rect.HorizontalNormalizedPosition = current + (targethorizontal - current) * Math.Clamp(Time.Delta * smooting, 0, 1);
        }
    }

    /// <summary>Rebuilds the page positions when the number of active pages changed, and re-targets.</summary>
    private void UpdatePages()
    {
        int count = 0;
        if (rect!.Content is { } content && content.IsAlive())
            for (int i = 0; i < content.ChildCount; i++)
                if (content.GetChild(i).SceneObject.ActiveSelf) count++;
        if (count != pages.Count)
        {
            if (count != 0)
            {
                pages.Clear();
                // A single page sits at 0: there is nothing to divide.
                for (int i = 0; i < count; i++) pages.Add(count == 1 ? 0 : (float)i / (count - 1));
            }
            EndDrag();
        }
        thresholdValue = pages.Count switch
        {
            2 => 0.5f,
            3 => 0.2f,
            4 => 0.11f,
            5 or 6 => 0.1f,
            _ => 0,
        };
    }

    public void OnBeginDrag(PointerEvent eventData) => isDrag = true;

    public void OnEndDrag(PointerEvent eventData) => EndDrag();

    private void EndDrag()
    {
        isDrag = false;
        if (!rect.IsAlive()) return;
        float p = rect!.HorizontalNormalizedPosition;
        float bias = p < prePos ? thresholdValue : -thresholdValue;
        prePos = p;
        if (pages.Count == 0) return;
        int index = 0;
        float best = MathF.Abs(pages[0] - p + bias);
        for (int i = 1; i < pages.Count; i++)
        {
            float d = MathF.Abs(pages[i] - p + bias);
            if (d < best)
            {
                best = d;
                index = i;
            }
        }
        if (index != currentPageIndex)
        {
            currentPageIndex = index;
            OnPageChanged?.Invoke(pages.Count, index);
        }
        targethorizontal = pages[index];
    }

    internal static void ResetSharedForTests() => prePos = thresholdValue = 0;
}

/// <summary>
/// Page markers of a <see cref="ScrollPage"/>: one toggle per page under the toggle group's
/// object, made from <see cref="togglePrefab"/>, with the current page's toggle on.
/// </summary>
public sealed class ScrollPageMark : Component
{
    public ScrollPage? scrollPage;
    public ToggleGroup? toggleGroup;
    public Toggle? togglePrefab;
    [NotStored] public List<Toggle> toggleList = new();

    protected internal override void OnCreated()
    {
        if (scrollPage.IsAlive()) scrollPage!.OnPageChanged = OnScrollPageChanged;
    }

    private void OnScrollPageChanged(int pageCount, int currentPageIndex)
    {
        while (toggleList.Count < pageCount && togglePrefab.IsAlive() && toggleGroup.IsAlive())
        {
            var copy = SceneObject.Clone(togglePrefab!.SceneObject, toggleGroup!.Transform, keepWorld: true);
            copy.SetActive(true);
            copy.Transform.LocalScale = System.Numerics.Vector3.One;
            copy.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            toggleList.Add(copy.GetComponent<Toggle>()!);
        }
        while (toggleList.Count > pageCount)
        {
            var last = toggleList[^1];
            toggleList.RemoveAt(toggleList.Count - 1);
            if (last.IsAlive()) EngineObject.DestroyNow(last.SceneObject);
        }
        if (currentPageIndex >= 0 && currentPageIndex < toggleList.Count) toggleList[currentPageIndex].IsOn = true;
    }
}
