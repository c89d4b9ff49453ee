namespace Engine.UI;

/// <summary>The steps of the canvas update: layout first, then mesh rebuilds.</summary>
public enum CanvasUpdateStep
{
    Prelayout,
    Layout,
    PostLayout,
    PreRender,
    LatePreRender,
}

/// <summary>Something the canvas update rebuilds: a layout or a graphic's mesh.</summary>
public interface ICanvasElement
{
    /// <summary>The component behind the element; a destroyed one is dropped from the queues.</summary>
    Component Owner { get; }

    void Rebuild(CanvasUpdateStep step);

    /// <summary>Called once the step the element was queued for has run.</summary>
    void LayoutComplete() { }

    void GraphicUpdateComplete() { }
}

/// <summary>
/// The queues of the frame's canvas update, run after the late per-frame calls and before
/// drawing: layout elements (in their three layout steps, parents before children), then
/// graphics (mesh rebuilds). Each element is queued at most once per queue; elements queued
/// while a queue runs wait for the next frame. Every rebuild is contained.
/// </summary>
public static class CanvasUpdateRegistry
{
    private static readonly List<ICanvasElement> s_layout = new(), s_graphics = new();
    private static readonly HashSet<ICanvasElement> s_layoutSet = new(ReferenceEqualityComparer.Instance), s_graphicSet = new(ReferenceEqualityComparer.Instance);
    private static readonly List<ICanvasElement> s_running = new();
    private static bool s_runningLayout, s_runningGraphics;

    /// <summary>Raised after each canvas update, before drawing (text graphics watch it for size changes).</summary>
    public static event Action? WillRenderCanvases;

    public static bool IsRebuildingLayout => s_runningLayout;

    public static bool IsRebuildingGraphics => s_runningGraphics;

    public static bool QueueLayoutRebuild(ICanvasElement element)
    {
        if (s_runningLayout) return false;
        if (!s_layoutSet.Add(element)) return false;
        s_layout.Add(element);
        return true;
    }

    public static bool QueueGraphicRebuild(ICanvasElement element)
    {
        if (s_runningGraphics) return false;
        if (!s_graphicSet.Add(element)) return false;
        s_graphics.Add(element);
        return true;
    }

    public static void Unqueue(ICanvasElement element)
    {
        if (s_layoutSet.Remove(element)) s_layout.Remove(element);
        if (s_graphicSet.Remove(element)) s_graphics.Remove(element);
    }

    /// <summary>The frame's canvas update step; also run by tools that draw outside a frame.</summary>
    public static void PerformUpdate()
    {
        try
        {
            Canvas.LayOutRoots();
            Canvas.CheckGraphicRects();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
        // Layout parents before children (fewer ancestors first), then the graphics.
        if (s_layout.Count > 0) RunQueue(s_layout, s_layoutSet, CanvasUpdateStep.Prelayout, CanvasUpdateStep.PostLayout, true, ref s_runningLayout, static x => x.LayoutComplete());
        if (s_graphics.Count > 0) RunQueue(s_graphics, s_graphicSet, CanvasUpdateStep.PreRender, CanvasUpdateStep.LatePreRender, false, ref s_runningGraphics, static x => x.GraphicUpdateComplete());
        if (WillRenderCanvases is { } h) Contained.Call(h);
    }

    /// <summary>Takes a queue whole and runs its steps over every element, then their completion calls.</summary>
    private static void RunQueue(List<ICanvasElement> queue, HashSet<ICanvasElement> set, CanvasUpdateStep first, CanvasUpdateStep last, bool sortByDepth,
        ref bool running, Action<ICanvasElement> complete)
    {
        running = true;
        s_running.AddRange(queue);
        queue.Clear();
        set.Clear();
        try
        {
            if (sortByDepth) s_running.Sort(static (a, b) => Depth(a).CompareTo(Depth(b)));
            for (var step = first; step <= last; step++)
            {
                foreach (var e in s_running) Run(e, step);
            }
            foreach (var e in s_running) if (IsLive(e)) Contained.Call(e, complete);
        }
        finally
        {
            s_running.Clear();
            running = false;
        }
    }

    private static void Run(ICanvasElement e, CanvasUpdateStep step)
    {
        if (!IsLive(e)) return;
        try
        {
            e.Rebuild(step);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    private static bool IsLive(ICanvasElement e) => e.Owner.IsAlive();

    private static int Depth(ICanvasElement e)
    {
        if (!e.Owner.IsAlive()) return 0;
        int d = 0;
        for (var t = e.Owner.Transform.Parent; t is not null; t = t.Parent) d++;
        return d;
    }

    internal static void ResetForTests()
    {
        s_layout.Clear();
        s_graphics.Clear();
        s_layoutSet.Clear();
        s_graphicSet.Clear();
        s_running.Clear();
        s_runningLayout = s_runningGraphics = false;
        WillRenderCanvases = null;
    }
}
