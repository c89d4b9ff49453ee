using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Keeps the object drawn at sorting order <see cref="InitOrder"/>: on its own sorting canvas
/// (added with override sorting when missing), or on every renderer below it when it is not a UI
/// object. A new <see cref="InitOrder"/> from a script applies on the next frame.
/// </summary>
public sealed class SortLayerReset : Component
{
    public int InitOrder;
    internal int _lastOrder;

    protected internal override void OnStarted() => ResetSortLayer(InitOrder);

    protected internal override void OnFrame()
    {
        if (InitOrder != _lastOrder) ResetSortLayer(InitOrder);
    }

    public void ResetSortLayer(int order)
    {
        _lastOrder = order;
        InitOrder = order;
        if (Transform is RectTransform)
        {
            var canvas = GetComponent<Canvas>();
            if (canvas is null)
            {
                // canvases take pointer hits through the event system's raycast: nothing more to add
                canvas = SceneObject.AddComponent<Canvas>();
                canvas.OverrideSorting = true;
            }
            canvas.SortingOrder = order;
            return;
        }
        foreach (var r in GetComponentsInChildren<Renderer>(true)) r.SortingOrder = order;
    }
}

/// <summary>Once at start: the object's canvas (added when missing) overrides sorting at <see cref="order"/>, or, for a non-UI object, every active renderer below it draws at that order.</summary>
public sealed class UIDepth : Component
{
    public int order;
    public bool isUI = true;

    protected internal override void OnStarted()
    {
        if (isUI)
        {
            var canvas = GetComponent<Canvas>() ?? SceneObject.AddComponent<Canvas>();
            canvas.OverrideSorting = true;
            canvas.SortingOrder = order;
            return;
        }
        foreach (var r in GetComponentsInChildren<Renderer>(false)) r.SortingOrder = order;
    }
}

/// <summary>
/// A tutorial mask over the whole screen with a see-through hole (a circle, a rounded rectangle or
/// three circles) that its material's shader leaves out and that lets touches through to what is
/// underneath. Centres are given in world space and kept in the mask's local space.
/// </summary>
public sealed class GuideLayer : Component, IHitFilter
{
    public Material? m_guideMaterial;
    public Vector2 centerPos;
    public float radius;
    public float centerX;
    public float centerY;
    public float width;
    public float height;
    public int shape = -1;

    protected internal override void OnCreated() => m_guideMaterial = GetComponent<Image>()?.Material;

    private Material Mat => m_guideMaterial ?? throw new InvalidOperationException($"GuideLayer on \"{SceneObject.Name}\" needs an image with a material");

    public void Reset()
    {
        var m = Mat;
        foreach (var name in new[] { "_CenterX", "_CenterY", "_Radius", "_Width", "_Height" }) m.SetFloat(name, 0f);
        shape = -1;
        MarkDrawn();
    }

    public void SetCircleShape(float x, float y, float r)
    {
        shape = 0;
        Mat.SetFloat("_RoundMode", 0f);
        Mat.SetFloat("_Radius", r);
        radius = r;
        SetCenter(x, y);
    }

    public void SetRectangleShape(float x, float y, float w, float h, float r)
    {
        shape = 1;
        var m = Mat;
        m.SetFloat("_RoundMode", 1f);
        m.SetFloat("_Width", w);
        m.SetFloat("_Height", h);
        m.SetFloat("_Radius", r);
        width = w;
        height = h;
        SetCenter(x, y);
    }

    public void SetMultiCircle(float x1, float y1, float r1, float x2, float y2, float r2, float x3, float y3, float r3)
    {
        shape = 2;
        var m = Mat;
        m.SetFloat("_RoundMode", 2f);
        (float X, float Y, float R, string Rn, string Xn, string Yn)[] circles =
        [
            (x1, y1, r1, "_Radius", "_CenterX", "_CenterY"),
            (x2, y2, r2, "_Radius2", "_CenterX2", "_CenterY2"),
            (x3, y3, r3, "_Radius3", "_CenterX3", "_CenterY3"),
        ];
        foreach (var c in circles)
        {
            centerPos = Local(c.X, c.Y);
            m.SetFloat(c.Rn, c.R);
            m.SetFloat(c.Xn, centerPos.X);
            m.SetFloat(c.Yn, centerPos.Y);
        }
        MarkDrawn();
    }

    public void SetCenter(float x, float y)
    {
        centerPos = Local(x, y);
        Mat.SetFloat("_CenterX", centerPos.X);
        Mat.SetFloat("_CenterY", centerPos.Y);
        centerX = centerPos.X;
        centerY = centerPos.Y;
        MarkDrawn();
    }

    /// <summary>True when the touch hits the mask (is blocked); false inside the hole, where it passes through.</summary>
    public bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera) => Blocks(sp, CanvasCameras.Of(eventCamera));

    bool IHitFilter.AcceptsHit(Vector2 screenPoint, ICanvasCamera? camera) => Blocks(screenPoint, camera);

    private bool Blocks(Vector2 screenPoint, ICanvasCamera? camera)
    {
        var world = camera is null ? new Vector3(screenPoint, 0f) : camera.ScreenToWorldPoint(screenPoint, 0f);
        var p = Transform.InverseTransformPoint(world);
        switch (shape)
        {
            case 1:
                double px = p.X, py = p.Y, hw = width / 2.0, hh = height / 2.0;
                bool inside = px >= centerX - hw && px <= centerX + hw && py >= centerY - hh && py <= centerY + hh;
                return !inside;
            case 0:
                return Vector2.Distance(new Vector2(p.X, p.Y), centerPos) >= radius;
            default:
                return true;
        }
    }

    private Vector2 Local(float x, float y)
    {
        var l = Transform.InverseTransformPoint(new Vector3(x, y, 0f));
        return new Vector2(l.X, l.Y);
    }

    private void MarkDrawn() => GetComponent<Image>()?.MarkMaterialDirty();
}

/// <summary>An invisible graphic: draws nothing but takes touches over its rectangle.</summary>
public sealed class Empty4Raycast : Graphic
{
    protected override void BuildMesh(MeshBuilder builder) => builder.Clear();
}

/// <summary>Keeps the object's text from wrapping at spaces: every plain space becomes U+00A0 whenever the text changes.</summary>
public sealed class NonBreakingSpaceTextComponent : Component
{
    public static string no_breaking_space = "\u00A0";
    [NotCloned] public Text? text;
    [NotCloned] private Action? _listener;

    protected internal override void OnCreated()
    {
        text = GetComponent<Text>();
        if (text is null) return;
        _listener = OnTextChanged;
        text.AddMeshDirtyListener(_listener);
        OnTextChanged();
    }

    private void OnTextChanged()
    {
        if (text is null || !text.Content.Contains(' ')) return;
        text.Content = text.Content.Replace(" ", no_breaking_space);
    }

    protected internal override void OnDestroyed()
    {
        if (text.IsAlive() && _listener is not null) text!.RemoveMeshDirtyListener(_listener);
    }
}
