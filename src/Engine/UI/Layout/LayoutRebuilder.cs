namespace Engine.UI;

/// <summary>
/// Runs layouts. <see cref="MarkLayoutForRebuild"/> queues the outermost layout root above a rect
/// (climbing while the parent is a layout group) for the next canvas update;
/// <see cref="ForceRebuildLayoutImmediate"/> lays it out now. One rebuild computes the widths the
/// elements want (children first), sets the horizontal layout (parents first, self-controllers
/// before groups), then does the same vertically, so heights may follow from the widths set.
/// </summary>
public static class LayoutRebuilder
{
    private static readonly List<RectTransform> s_pending = new();
    private static readonly List<Component> s_scratch = new();
    private static bool s_running;

    /// <summary>Layout roots waiting for the next canvas update (for tests and tools).</summary>
    public static int PendingCount => s_pending.Count;

    public static void MarkLayoutForRebuild(RectTransform? rect)
    {
        if (rect is null || !rect.SceneObject.IsAlive()) return;
        var root = rect;
        for (var p = rect.Parent as RectTransform; p is not null && HasEnabled<ILayoutGroup>(p); p = p.Parent as RectTransform) root = p;
        if (root == rect && !HasEnabled<ILayoutController>(rect)) return;
        if (s_running || s_pending.Contains(root)) return;
        s_pending.Add(root);
    }

    /// <summary>Runs every queued layout (parents' roots before nested ones). The canvas update calls it.</summary>
    public static void RunPending()
    {
        if (s_pending.Count == 0) return;
        var roots = s_pending.ToArray();
        s_pending.Clear();
        Array.Sort(roots, static (a, b) => Depth(a).CompareTo(Depth(b)));
        foreach (var r in roots)
        {
            if (r.SceneObject.IsAlive() && r.SceneObject.ActiveInHierarchy) Contained.Call(r, ForceRebuildLayoutImmediate);
        }
    }

    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        bool was = s_running;
        s_running = true;
        try
        {
            if (SoleGroup(rect) is { } group && group.RebuildAlone()) return;
            Calculate(rect, vertical: false);
            Control(rect, vertical: false);
            Calculate(rect, vertical: true);
            Control(rect, vertical: true);
        }
        finally
        {
            s_running = was;
        }
    }

    // Component 0 of every object is its transform, which takes no part in layout: the scans
    // below start at 1, and a live object with nothing else (a plain row of a list) is passed over
    // without a call.

    /// <summary>A live object with components besides its transform: one the walks must visit.</summary>
    private static bool MayTakePart(RectTransform rect) => rect._owner is { _live: true, _onlyTransform: false };

    /// <summary>The group on the rect's object when it is the object's only enabled layout element or controller.</summary>
    private static LayoutGroup? SoleGroup(RectTransform rect)
    {
        if (!MayTakePart(rect)) return null;
        var o = rect._owner!;
        LayoutGroup? group = null;
        for (int i = 1; i < o.ComponentCount; i++)
        {
            var c = o.GetComponentAt(i);
            if (c is not (ILayoutElement or ILayoutController) || !c.IsActiveAndEnabled) continue;
            if (group is not null || c is not LayoutGroup g) return null;
            group = g;
        }
        return group;
    }

    private static void Calculate(RectTransform rect, bool vertical)
    {
        if (!MayTakePart(rect)) return;
        var o = rect._owner!;
        if (HasEnabledGroup(o))
        {
            var children = rect.Children;
            for (int i = 0; i < children.Count; i++)
                if (children[i] is RectTransform child && MayTakePart(child)) Calculate(child, vertical);
        }
        for (int i = 1; i < o.ComponentCount; i++)
        {
            if (o.GetComponentAt(i) is not ILayoutElement e || !((Component)e).IsActiveAndEnabled) continue;
            if (vertical) e.CalculateLayoutInputVertical();
            else e.CalculateLayoutInputHorizontal();
        }
    }

    private static void Control(RectTransform rect, bool vertical)
    {
        if (!MayTakePart(rect)) return;
        var o = rect._owner!;
        int start = s_scratch.Count;
        for (int i = 1; i < o.ComponentCount; i++)
            if (o.GetComponentAt(i) is ILayoutController and Component { IsActiveAndEnabled: true } c) s_scratch.Add(c);
        int end = s_scratch.Count;
        if (end == start) return;
        try
        {
            for (int i = start; i < end; i++) if (s_scratch[i] is ILayoutSelfController sc) Set(sc, vertical);
            for (int i = start; i < end; i++) if (s_scratch[i] is not ILayoutSelfController) Set((ILayoutController)s_scratch[i], vertical);
        }
        finally
        {
            s_scratch.RemoveRange(start, end - start);
        }
        var children = rect.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform child && MayTakePart(child)) Control(child, vertical);
    }

    private static void Set(ILayoutController c, bool vertical)
    {
        if (vertical) c.SetLayoutVertical();
        else c.SetLayoutHorizontal();
    }

    private static bool HasEnabledGroup(SceneObject o)
    {
        for (int i = 1; i < o.ComponentCount; i++)
            if (o.GetComponentAt(i) is ILayoutGroup and Component { IsActiveAndEnabled: true }) return true;
        return false;
    }

    internal static bool HasEnabled<T>(RectTransform rect) where T : class
    {
        var o = rect.SceneObject;
        for (int i = 0; i < o.ComponentCount; i++)
            if (o.GetComponentAt(i) is T and Component { IsActiveAndEnabled: true }) return true;
        return false;
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) d++;
        return d;
    }

    internal static void ResetForTests()
    {
        s_pending.Clear();
        s_scratch.Clear();
        s_running = false;
    }
}
