using System.Collections;
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Base of everything the UI draws: a colour, a cross-fade multiplier over it, whether it takes
/// pointer hits, a material and a mesh. Drawn when it lies under an enabled canvas and its
/// object is live. The mesh (local space, canvas units) is built by <see cref="BuildMesh"/>
/// and then by every mesh modifier on the object, in the canvas update after the graphic was
/// marked dirty; the drawn colour (fade, state tint, canvas groups) is applied when drawing.
/// </summary>
public abstract class Graphic : Component, ICanvasRebuildable
{
    private static readonly MeshBuilder s_builder = new();
    private static readonly List<IMeshModifier> s_modifiers = new();
    private Routine? _fade;
    private Color _color = Color.White;
    private Material? _material;
    private bool _verticesDirty = true, _layoutDirty = true, _materialDirty = true;
    private Action? _onVerticesDirty, _onLayoutDirty, _onMaterialDirty;
    private Vector2 _meshRectSize = new(float.NaN, float.NaN);

    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            MarkMeshDirty();
        }
    }

    /// <summary>True: the graphic's rect catches pointer hits (and hides what lies below it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The multiplier a cross-fade drives, on top of <see cref="Color"/>; 1 when no fade ever ran.</summary>
    [NotStored]
    public Color FadeColor { get; set; } = Color.White;

    /// <summary>The tint a control puts on its graphic for its state (pressed, disabled); white otherwise.</summary>
    [NotStored]
    public Color StateTint { get; set; } = Color.White;

    /// <summary>The colour as drawn: <see cref="Color"/> times <see cref="FadeColor"/> times <see cref="StateTint"/>.</summary>
    public Color DrawnColor => Color * FadeColor * StateTint;

    /// <summary>The multiplier applied to the mesh's vertex colours when drawing (fade and state tint).</summary>
    public Color DrawTint => FadeColor * StateTint;

    /// <summary>The graphic's own material; none draws with the default UI material.</summary>
    public Material? Material
    {
        get => _material;
        set
        {
            if (ReferenceEquals(_material, value)) return;
            _material = value;
            MarkMaterialDirty();
        }
    }

    /// <summary>The texture the mesh samples: the material's main texture by default; none draws white.</summary>
    public virtual Texture? MainTexture => _material?.GetTexture("_MainTex");

    /// <summary>The mesh of the last rebuild, in local space.</summary>
    [NotStored]
    public UiMesh Mesh { get; private set; } = new();

    public bool IsMeshDirty => _verticesDirty;

    /// <summary>Layout inputs (preferred size) changed since layout last read them; layout clears it.</summary>
    public bool IsLayoutDirty
    {
        get => _layoutDirty;
        set => _layoutDirty = value;
    }

    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>The canvas this graphic draws on, or null.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    Component ICanvasRebuildable.Owner => this;

    // ---- dirty marking ----

    /// <summary>Marks the mesh for rebuilding in the next canvas update.</summary>
    public void MarkMeshDirty()
    {
        _verticesDirty = true;
        if (_owner is not null && IsActiveAndEnabled) CanvasUpdates.QueueMesh(this);
        if (_onVerticesDirty is { } h) Contained.Call(h);
    }

    public void MarkLayoutDirty()
    {
        _layoutDirty = true;
        if (_owner is not null && !IsDestroyed && RectTransform is { } rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
        if (_onLayoutDirty is { } h) Contained.Call(h);
    }

    public void MarkMaterialDirty()
    {
        _materialDirty = true;
        if (_owner is not null && IsActiveAndEnabled) CanvasUpdates.QueueMesh(this);
        if (_onMaterialDirty is { } h) Contained.Call(h);
    }

    public void MarkAllDirty()
    {
        MarkLayoutDirty();
        MarkMeshDirty();
        MarkMaterialDirty();
    }

    public void AddMeshDirtyListener(Action a) => _onVerticesDirty += a;

    public void RemoveMeshDirtyListener(Action a) => _onVerticesDirty -= a;

    public void AddLayoutDirtyListener(Action a) => _onLayoutDirty += a;

    public void RemoveLayoutDirtyListener(Action a) => _onLayoutDirty -= a;

    public void AddMaterialDirtyListener(Action a) => _onMaterialDirty += a;

    public void RemoveMaterialDirtyListener(Action a) => _onMaterialDirty -= a;

    protected internal override void OnEnabled()
    {
        if (_verticesDirty || _materialDirty) CanvasUpdates.QueueMesh(this);
        MarkLayoutDirty();
    }

    protected internal override void OnDisabled() => CanvasUpdates.Unqueue(this);

    /// <summary>Called by the canvas update when the rect's size changed since the last mesh.</summary>
    protected virtual void OnRectSizeChanged() => MarkMeshDirty();

    /// <summary>Checks the rect's size against the one the mesh was built for.</summary>
    internal void CheckRectSize()
    {
        if (RectTransform is not { } rt) return;
        var size = rt.Size;
        if (size == _meshRectSize) return;
        _meshRectSize = size;
        try
        {
            OnRectSizeChanged();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    public virtual void Rebuild(CanvasUpdateStep step)
    {
        if (step != CanvasUpdateStep.Mesh) return;
        if (_verticesDirty) UpdateMesh();
        _materialDirty = false;
    }

    /// <summary>Rebuilds the mesh now: populate, then the modifiers on the object in component order.</summary>
    public void UpdateMesh()
    {
        _verticesDirty = false;
        if (RectTransform is { } rt) _meshRectSize = rt.Size;
        var b = s_builder;
        b.Clear();
        BuildMesh(b);
        s_modifiers.Clear();
        SceneObject.GetComponents(s_modifiers);
        foreach (var m in s_modifiers)
        {
            if (m is Component { IsActiveAndEnabled: false }) continue;
            try
            {
                m.ModifyMesh(b);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
        s_modifiers.Clear();
        Mesh.SetFrom(b);
        b.Clear();
        try
        {
            OnMeshBuilt();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    /// <summary>Builds the mesh: by default one quad over the rect in <see cref="Color"/>.</summary>
    protected virtual void BuildMesh(MeshBuilder builder)
    {
        builder.Clear();
        if (RectTransform is not { } rt) return;
        builder.AddQuad(rt.Rect, new Rect(0, 0, 1, 1), Color32.FromColor(Color));
    }

    /// <summary>Called after each mesh rebuild (modifiers applied).</summary>
    protected virtual void OnMeshBuilt() { }

    /// <summary>True when a mesh modifier is on the object (such graphics draw through their mesh).</summary>
    protected bool HasMeshModifier
    {
        get
        {
            var o = SceneObject;
            for (int i = 0; i < o.ComponentCount; i++) if (o.GetComponentAt(i) is IMeshModifier and Component { IsActiveAndEnabled: true }) return true;
            return false;
        }
    }

    /// <summary>
    /// True when the graphic's transform turns or mirrors it (a rotation, tilt or negative scale
    /// anywhere up its parents): the device's image primitive draws upright rectangles, so such
    /// graphics draw through their mesh, which follows the whole transform.
    /// </summary>
    protected bool IsTurned
    {
        get
        {
            var m = Transform.LocalToWorld;
            float scale = MathF.Abs(m.M11) + MathF.Abs(m.M22);
            float off = MathF.Abs(m.M12) + MathF.Abs(m.M21) + MathF.Abs(m.M13) + MathF.Abs(m.M23) + MathF.Abs(m.M31) + MathF.Abs(m.M32);
            return off > 1e-5f * scale || m.M11 < 0f || m.M22 < 0f;
        }
    }

    // ---- cross-fades ----

    /// <summary>
    /// Fades the drawn alpha from where it is to <paramref name="alpha"/> over <paramref name="duration"/>
    /// seconds, of real time when <paramref name="ignoreTimeScale"/>. A new fade replaces a running one;
    /// a fade no longer than the frame's delta (or of 0 or less) completes inside the call.
    /// </summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        var from = FadeColor;
        StartFade(from, from.WithAlpha(alpha), duration, ignoreTimeScale);
    }

    /// <summary>Fades the colour multiplier to <paramref name="target"/> (its alpha too when <paramref name="useAlpha"/>).</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        var from = FadeColor;
        StartFade(from, useAlpha ? target : target.WithAlpha(from.A), duration, ignoreTimeScale);
    }

    private void StartFade(Color from, Color to, float duration, bool ignoreTimeScale)
    {
        if (_fade is not null) StopRoutine(_fade);
        _fade = null;
        float frame = ignoreTimeScale ? Time.UnscaledDelta : Time.Delta;
        if (duration <= 0f || duration <= frame || !IsActiveAndEnabled)
        {
            FadeColor = to;
            return;
        }
        _fade = StartRoutine(Fade(from, to, duration, ignoreTimeScale), "cross-fade");
    }

    private IEnumerator Fade(Color from, Color to, float duration, bool ignoreTimeScale)
    {
        float elapsed = 0f;
        while (elapsed < duration)
        {
            yield return null;
            elapsed += ignoreTimeScale ? Time.UnscaledDelta : Time.Delta;
            FadeColor = Color.Lerp(from, to, elapsed / duration);
        }
        _fade = null;
    }

    // ---- geometry and drawing ----

    /// <summary>The rect in screen pixels (the bounds of its projected world corners).</summary>
    public Rect ScreenRect => RectTransform is { } rt ? RectConversions.ScreenRect(rt, CanvasCamera) : default;

    /// <summary>The camera of the canvas the graphic is on: the walking canvas's while drawing or raycasting it, else looked up.</summary>
    internal ICanvasCamera? CanvasCamera => CanvasWalk.Current is { } walking ? walking.Camera : Canvas?.Camera;

    /// <summary>True when the screen point lies on this graphic for pointer purposes.</summary>
    public virtual bool Hit(Vector2 screenPoint) => RectTransform is { } rt && RectConversions.ContainsScreenPoint(rt, screenPoint, CanvasCamera);

    /// <summary>Issues the draw calls of this graphic: by default its mesh.</summary>
    protected internal virtual void Draw(IUiDrawDevice device) => DrawMesh(device, 1f);

    /// <summary>Draws the mesh (rebuilt first when still dirty), tinted and with its alpha scaled by <paramref name="alpha"/>.</summary>
    protected internal void DrawMesh(IUiDrawDevice device, float alpha)
    {
        if (_verticesDirty) UpdateMesh();
        var mesh = Mesh;
        if (mesh.Indices.Count == 0) return;
        var tint = DrawTint;
        tint.A *= alpha * UiRenderer.CurrentGroupAlpha;
        if (tint.A <= 0f) return;
        UiRenderer.SubmitMesh(device, this, mesh, MainTexture, tint);
    }

    protected internal override void CopyStateTo(Component copy, CloneMap map)
    {
        base.CopyStateTo(copy, map);
        var g = (Graphic)copy;
        g._fade = null;
        g.Mesh = new UiMesh();
        g._verticesDirty = g._materialDirty = g._layoutDirty = true;
        g._onVerticesDirty = g._onLayoutDirty = g._onMaterialDirty = null;
        g._meshRectSize = new Vector2(float.NaN, float.NaN);
    }
}
