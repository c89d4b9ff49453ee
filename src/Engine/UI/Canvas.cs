using System.Numerics;

namespace Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.ScaleFactor"/> screen pixels.</summary>
    ConstantPixelSize,
    /// <summary>The reference resolution is scaled to the screen, matching width, height or between.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// A screen-space overlay: its rect covers the screen, and the UI graphics under it draw in
/// hierarchy order, canvases by <see cref="SortingOrder"/> (lowest first). Canvas units are
/// screen pixels divided by the scale factor.
/// </summary>
public sealed class Canvas : Component
{
    private static readonly List<Canvas> s_enabled = new();
    private static readonly List<Canvas> s_sorted = new();
    private static bool s_dirty;
    private int _sortingOrder;

    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            _sortingOrder = value;
            s_dirty = true;
        }
    }

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ConstantPixelSize;

    /// <summary>Constant pixel size: screen pixels per canvas unit.</summary>
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>Scale with screen size: the resolution the layout was made for.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);

    /// <summary>Scale with screen size: 0 matches the width, 1 the height, between blends them.</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>The scale in force after the last layout.</summary>
    public float AppliedScale { get; private set; } = 1f;

    /// <summary>A canvas under another canvas draws as part of it.</summary>
    public bool IsRootCanvas => Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() is null;

    /// <summary>Enabled root canvases in drawing order (sorting order, then enabling order).</summary>
    public static IReadOnlyList<Canvas> Active
    {
        get
        {
            if (s_dirty)
            {
                s_sorted.Clear();
                foreach (var c in s_enabled) if (c.IsRootCanvas) s_sorted.Add(c);
                // Stable: equal orders keep the enabling order.
                var ordered = s_sorted.Select((c, i) => (c, i)).OrderBy(t => t.c._sortingOrder).ThenBy(t => t.i).Select(t => t.c).ToList();
                s_sorted.Clear();
                s_sorted.AddRange(ordered);
                s_dirty = false;
            }
            return s_sorted;
        }
    }

    protected internal override void OnEnabled()
    {
        s_enabled.Add(this);
        s_dirty = true;
        Layout();
    }

    protected internal override void OnDisabled()
    {
        s_enabled.Remove(this);
        s_dirty = true;
    }

    /// <summary>Sizes the canvas rect to the screen at the current scale.</summary>
    public void Layout()
    {
        if (Transform is not RectTransform rt || !IsRootCanvas) return;
        float w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
        float scale = ScaleMode switch
        {
            CanvasScaleMode.ScaleWithScreenSize when ReferenceResolution.X > 0 && ReferenceResolution.Y > 0 =>
                MathF.Pow(2f, float.Lerp(MathF.Log2(w / ReferenceResolution.X), MathF.Log2(h / ReferenceResolution.Y), Math.Clamp(MatchWidthOrHeight, 0f, 1f))),
            _ => ScaleFactor > 0 ? ScaleFactor : 1f,
        };
        AppliedScale = scale;
        var size = new Vector2(w / scale, h / scale);
        if (rt.Pivot != Vector2.Zero) rt.Pivot = Vector2.Zero;
        if (rt.SizeDelta != size) rt.SizeDelta = size;
        if (rt.AnchoredPosition != Vector2.Zero) rt.AnchoredPosition = Vector2.Zero;
        var s = new Vector3(scale, scale, 1f);
        if (rt.LocalScale != s) rt.LocalScale = s;
    }

    /// <summary>The live graphics of this canvas in drawing order (parents before children, siblings in order).</summary>
    public void CollectGraphics(List<Graphic> into)
    {
        Collect(Transform, into);

        static void Collect(Transform t, List<Graphic> into)
        {
            var o = t.SceneObject;
            if (!o.ActiveInHierarchy) return;
            for (int i = 0; i < o.ComponentCount; i++)
            {
                if (o.GetComponentAt(i) is Graphic g && g.IsActiveAndEnabled) into.Add(g);
            }
            for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), into);
        }
    }

    internal static void ClearForTests()
    {
        s_enabled.Clear();
        s_sorted.Clear();
        s_dirty = true;
    }
}
