namespace Engine.UI;

/// <summary>The steps of the canvas update: layout first, then mesh rebuilds.</summary>
public enum CanvasUpdateStep
{
    LayoutPrepare,
    Layout,
    LayoutFinish,
    Mesh,
    LateMesh,
}

/// <summary>Something the canvas update rebuilds: a layout or a graphic's mesh.</summary>
public interface ICanvasRebuildable
{
    /// <summary>The component behind the element; a destroyed one is dropped from the queues.</summary>
    Component Owner { get; }

    void Rebuild(CanvasUpdateStep step);

    /// <summary>Called once the step the element was queued for has run.</summary>
    void LayoutDone() { }

    void MeshDone() { }
}

/// <summary>
/// The queues of the frame's canvas update, run after the late per-frame calls and before
/// drawing: layout elements (in their three layout steps, parents before children), then
/// graphics (mesh rebuilds). Each element is queued at most once per queue; elements queued
/// while a queue runs wait for the next frame. Every rebuild is contained.
/// </summary>
public static class CanvasUpdates
{
    private static readonly List<ICanvasRebuildable> s_layout = new(), s_graphics = new();
    private static readonly HashSet<ICanvasRebuildable> s_layoutSet = new(ReferenceEqualityComparer.Instance), s_graphicSet = new(ReferenceEqualityComparer.Instance);
    private static readonly List<ICanvasRebuildable> s_running = new();
    private static bool s_runningLayout, s_runningGraphics;

    /// <summary>Raised after each canvas update, before drawing (text graphics watch it for size changes).</summary>
    public static event Action? Updated;

    public static bool IsLayingOut => s_runningLayout;

    public static bool IsBuildingMeshes => s_runningGraphics;

    public static bool QueueLayout(ICanvasRebuildable element)
    {
        if (s_runningLayout) return false;
        if (!s_layoutSet.Add(element)) return false;
        s_layout.Add(element);
        return true;
    }

    public static bool QueueMesh(ICanvasRebuildable element)
    {
        if (s_runningGraphics) return false;
        if (!s_graphicSet.Add(element)) return false;
        s_graphics.Add(element);
        return true;
    }

    public static void Unqueue(ICanvasRebuildable element)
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
        try
        {
            LayoutRebuilder.RunPending();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
        // Layout parents before children (fewer ancestors first), then the graphics.
        if (s_layout.Count > 0) RunQueue(s_layout, s_layoutSet, CanvasUpdateStep.LayoutPrepare, CanvasUpdateStep.LayoutFinish, true, ref s_runningLayout, static x => x.LayoutDone());
        if (s_graphics.Count > 0) RunQueue(s_graphics, s_graphicSet, CanvasUpdateStep.Mesh, CanvasUpdateStep.LateMesh, false, ref s_runningGraphics, static x => x.MeshDone());
        if (Updated is { } h) Contained.Call(h);
    }

    /// <summary>Takes a queue whole and runs its steps over every element, then their completion calls.</summary>
    private static void RunQueue(List<ICanvasRebuildable> queue, HashSet<ICanvasRebuildable> set, CanvasUpdateStep first, CanvasUpdateStep last, bool sortByDepth,
        ref bool running, Action<ICanvasRebuildable> complete)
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

    private static void Run(ICanvasRebuildable e, CanvasUpdateStep step)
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

    private static bool IsLive(ICanvasRebuildable e) => e.Owner.IsAlive();

    private static int Depth(ICanvasRebuildable e)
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
        Updated = null;
    }
}
