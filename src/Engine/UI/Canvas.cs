using System.Numerics;

namespace Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.ScaleFactor"/> screen pixels.</summary>
    ConstantPixelSize,
    /// <summary>The reference resolution is scaled to the screen, matching width, height or between.</summary>
    ScaleWithScreenSize,
}

public enum CanvasRenderMode
{
    /// <summary>Drawn over everything in screen pixels; world units are pixels.</summary>
    ScreenSpaceOverlay,
    /// <summary>Placed <see cref="Canvas.PlaneDistance"/> in front of <see cref="Canvas.WorldCamera"/>, which projects it.</summary>
    ScreenSpaceCamera,
}

/// <summary>
/// Named sorting layers, drawn in the order defined (the default layer, id 0, named "Default",
/// always exists). The layer table is project data: the app defines its names at start-up.
/// </summary>
public static class SortingLayers
{
    private static readonly List<(int Id, string Name)> s_layers = new() { (0, "Default") };

    /// <summary>Defines the layers after "Default" in drawing order; returns their ids (1, 2, …).</summary>
    public static void Define(params string[] names)
    {
        s_layers.RemoveRange(1, s_layers.Count - 1);
        for (int i = 0; i < names.Length; i++) s_layers.Add((i + 1, names[i]));
        Canvas.SortingChanged();
    }

    /// <summary>The id of a named layer, or 0 (the default layer) for an unknown name.</summary>
    public static int IdOf(string? name)
    {
        foreach (var (id, n) in s_layers) if (n == name) return id;
        return 0;
    }

    public static string NameOf(int id)
    {
        foreach (var (i, n) in s_layers) if (i == id) return n;
        return string.Empty;
    }

    /// <summary>Drawing rank of a layer: lower draws first; unknown ids rank with the default layer.</summary>
    public static int RankOf(int id)
    {
        for (int i = 0; i < s_layers.Count; i++) if (s_layers[i].Id == id) return i;
        return 0;
    }

    internal static void ResetForTests()
    {
        s_layers.RemoveRange(1, s_layers.Count - 1);
    }
}

/// <summary>
/// A canvas: the UI graphics under it draw in hierarchy order. A root canvas covers the screen
/// (as an overlay, or in front of a camera); a canvas under another draws as part of it unless
/// it overrides sorting, in which case it sorts among the root canvases by its own sorting layer
/// and order. Canvas units are screen pixels divided by the scale factor.
/// </summary>
public sealed class Canvas : Component
{
    private static readonly List<Canvas> s_enabled = new();
    private static readonly List<Canvas> s_sorted = new();
    private static readonly List<Canvas> s_roots = new();
    private static bool s_dirty;
    private int _sortingOrder, _sortingLayer;
    private bool _overrideSorting;
    private int _enableSerial;
    private static int s_serial;

    public int SortingOrder
    {
        get => _overrideSorting || IsRootCanvas || RootCanvas is not { } r || r == this ? _sortingOrder : r.SortingOrder;
        set
        {
            _sortingOrder = value;
            s_dirty = true;
        }
    }

    public int SortingLayerId
    {
        get => _overrideSorting || IsRootCanvas || RootCanvas is not { } r || r == this ? _sortingLayer : r.SortingLayerId;
        set
        {
            _sortingLayer = value;
            s_dirty = true;
        }
    }

    public string SortingLayerName
    {
        get => SortingLayers.NameOf(SortingLayerId);
        set => SortingLayerId = SortingLayers.IdOf(value);
    }

    /// <summary>A nested canvas that overrides sorting draws on its own, ordered with the root canvases.</summary>
    public bool OverrideSorting
    {
        get => _overrideSorting;
        set
        {
            _overrideSorting = value;
            s_dirty = true;
        }
    }

    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpaceOverlay;

    /// <summary>Camera mode: the camera that draws the canvas (a stage <see cref="Engine.Camera"/> or a component implementing <see cref="ICanvasCamera"/>).</summary>
    public Component? WorldCamera { get; set; }

    /// <summary>Camera mode: distance of the canvas plane in front of the camera.</summary>
    public float PlaneDistance { get; set; } = 100f;

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ConstantPixelSize;

    /// <summary>Constant pixel size: screen pixels per canvas unit.</summary>
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>Scale with screen size: the resolution the layout was made for.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);

    /// <summary>Scale with screen size: 0 matches the width, 1 the height, between blends them.</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>The scale in force after the last layout (a nested canvas reports its root's).</summary>
    public float AppliedScale
    {
        get => IsRootCanvas ? field : RootCanvas?.AppliedScale ?? 1f;
        private set;
    } = 1f;

    /// <summary>A canvas under another canvas draws as part of it.</summary>
    public bool IsRootCanvas => Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() is null;

    /// <summary>The outermost canvas above (or this one).</summary>
    public Canvas? RootCanvas
    {
        get
        {
            Canvas? found = null;
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true } c) found = c;
            }
            return found;
        }
    }

    /// <summary>Draws separately from the canvas above it: a root canvas, or a nested one overriding sorting.</summary>
    public bool IsSortingCanvas => IsRootCanvas || _overrideSorting;

    /// <summary>The camera that projects this canvas, or null for a screen overlay.</summary>
    public ICanvasCamera? Camera
    {
        get
        {
            var root = IsRootCanvas ? this : RootCanvas ?? this;
            return root.RenderMode == CanvasRenderMode.ScreenSpaceCamera ? CanvasCameras.Of(root.WorldCamera) : null;
        }
    }

    /// <summary>Enabled sorting canvases in drawing order: sorting layer, sorting order, then enabling order.</summary>
    public static IReadOnlyList<Canvas> Active
    {
        get
        {
            if (s_dirty)
            {
                s_sorted.Clear();
                s_roots.Clear();
                foreach (var c in s_enabled)
                {
                    if (c.IsRootCanvas) s_roots.Add(c);
                    if (c.IsSortingCanvas) s_sorted.Add(c);
                }
                s_sorted.Sort(static (a, b) =>
                {
                    int d = SortingLayers.RankOf(a.SortingLayerId).CompareTo(SortingLayers.RankOf(b.SortingLayerId));
                    if (d == 0) d = a.SortingOrder.CompareTo(b.SortingOrder);
                    return d != 0 ? d : a._enableSerial.CompareTo(b._enableSerial);
                });
                s_dirty = false;
            }
            return s_sorted;
        }
    }

    internal static void SortingChanged() => s_dirty = true;

    protected internal override void OnEnabled()
    {
        _enableSerial = ++s_serial;
        s_enabled.Add(this);
        s_dirty = true;
        Layout();
    }

    protected internal override void OnDisabled()
    {
        s_enabled.Remove(this);
        s_dirty = true;
    }

    /// <summary>Lays out every root canvas for the current screen (the canvas update's first step).</summary>
    /// <summary>Runs the canvas update now: pending layouts and mesh rebuilds, as before drawing.</summary>
    public static void ForceUpdateCanvases() => CanvasUpdates.PerformUpdate();

    internal static void LayOutRoots()
    {
        _ = Active;
        foreach (var c in s_roots) c.Layout();
    }

    private static readonly List<Graphic> s_check = new();

    /// <summary>Graphics whose rect changed size since their last mesh are told so (and rebuild).</summary>
    internal static void CheckGraphicRects()
    {
        var active = Active;
        for (int c = 0; c < active.Count; c++)
        {
            s_check.Clear();
            active[c].CollectGraphics(s_check);
            foreach (var g in s_check) g.CheckRectSize();
        }
        s_check.Clear();
    }

    /// <summary>Sizes a root canvas's rect to the screen at the current scale and places it for its camera.</summary>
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
        if (rt.SizeDelta != size) rt.SizeDelta = size;
        if (rt.AnchoredPosition != Vector2.Zero) rt.AnchoredPosition = Vector2.Zero;
        if (Camera is { } cam)
        {
            // In front of the camera, centred on its view, one canvas unit covering `scale` pixels.
            var view = cam.ViewTransform;
            if (rt.Pivot != new Vector2(0.5f, 0.5f)) rt.Pivot = new Vector2(0.5f, 0.5f);
            float k = cam.WorldUnitsPerPixel(PlaneDistance) * scale;
            var s = new Vector3(k, k, k);
            if (rt.LocalScale != s) rt.LocalScale = s;
            var centre = cam.ScreenToWorldPoint(new Vector2(w / 2f, h / 2f), PlaneDistance);
            if (rt.Position != centre) rt.Position = centre;
            if (rt.Rotation != view.Rotation) rt.Rotation = view.Rotation;
            return;
        }
        if (rt.Pivot != Vector2.Zero) rt.Pivot = Vector2.Zero;
        var s1 = new Vector3(scale, scale, 1f);
        if (rt.LocalScale != s1) rt.LocalScale = s1;
        if (rt.Parent is null && rt.LocalPosition != Vector3.Zero) rt.LocalPosition = Vector3.Zero;
        if (rt.Parent is null && rt.LocalRotation != Quaternion.Identity) rt.LocalRotation = Quaternion.Identity;
    }

    /// <summary>The live graphics this canvas draws, in drawing order (parents before children, siblings in order); nested sorting canvases are left out.</summary>
    public void CollectGraphics(List<Graphic> into)
    {
        Collect(Transform, into, true);

        static void Collect(Transform t, List<Graphic> into, bool first)
        {
            var o = t.SceneObject;
            if (!o.ActiveInHierarchy) return;
            if (!first && o.GetComponent<Canvas>() is { IsActiveAndEnabled: true, IsSortingCanvas: true }) return;
            for (int i = 0; i < o.ComponentCount; i++)
            {
                if (o.GetComponentAt(i) is Graphic g && g.IsActiveAndEnabled) into.Add(g);
            }
            for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), into, false);
        }
    }

    internal static void ClearForTests()
    {
        s_enabled.Clear();
        s_sorted.Clear();
        s_roots.Clear();
        s_dirty = true;
    }
}
