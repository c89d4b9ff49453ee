using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Fixes a drawing order once, when it starts: on a canvas of its own that overrides its parent's
/// sorting (with a raycaster, so the subtree keeps taking pointer events), or on every renderer of
/// the object and its active descendants.
/// </summary>
public sealed class DGS_UIDepth : Component
{
    public int order;
    public bool isUI = true;
    public Canvas? canvas;
    public GraphicRaycaster? graphicRaycaster;

    protected internal override void OnStarted()
    {
        if (isUI)
        {
            canvas = GetComponent<Canvas>() ?? SceneObject.AddComponent<Canvas>();
            canvas.OverrideSorting = true;
            canvas.SortingOrder = order;
            graphicRaycaster = GetComponent<GraphicRaycaster>() ?? SceneObject.AddComponent<GraphicRaycaster>();
            return;
        }
        Apply(SceneObject);
    }

    private void Apply(SceneObject obj)
    {
        foreach (var r in obj.GetComponents<Renderer>()) r.SortingOrder = order;
        foreach (var r in obj.GetComponents<SpriteRenderer>()) r.SortingOrder = order;
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (child.ActiveSelf) Apply(child);
        }
    }
}

/// <summary>
/// Scales its object uniformly for the screen's aspect against a 1136 × 640 design and a
/// 1136 × 768 background: above 1 for screens wider than the design or narrower than the
/// background, 1 in between. Recomputed in every frame in which the screen size changed.
/// </summary>
public sealed class DGS_ScreenScaleFactor : Component
{
    public float DesignResolution_Width = 1136f;
    public float DesignResolution_Height = 640f;
    public float BgResolution_Width = 1136f;
    public float BgResolution_Height = 768f;
    internal float LastScreenX;
    internal float LastScreenY;

    protected internal override void OnStarted()
    {
        LastScreenX = Screen.Width;
        LastScreenY = Screen.Height;
        Apply();
    }

    protected internal override void OnFrame()
    {
        if (Screen.Width == LastScreenX && Screen.Height == LastScreenY) return;
        LastScreenX = Screen.Width;
        LastScreenY = Screen.Height;
        Apply();
    }

    private void Apply()
    {
        float f = Factor(Screen.Width, Screen.Height);
        Transform.LocalScale = new Vector3(f, f, f);
    }

    /// <summary>The factor for a screen of <paramref name="sw"/> × <paramref name="sh"/> pixels.</summary>
    internal float Factor(float sw, float sh)
    {
        float dw = DesignResolution_Width, dh = DesignResolution_Height, bw = BgResolution_Width, bh = BgResolution_Height;
        double a = (double)sw / sh, d = (double)dw / dh, g = (double)bw / bh;
        if (a > d) return dh * sw / (dw * sh);
        if (a < g)
        {
            float num = dw * sh, den = dh * sw;
            return (float)((double)dh / bh * num / den);
        }
        return 1f;
    }
}
