using System.Numerics;

namespace Engine.UI;

/// <summary>A graphic as one canvas walk found it: the clip over it, the group alpha and whether groups let hits through.</summary>
public readonly record struct UiDrawEntry(Graphic Graphic, bool Clipped, Rect Clip, float GroupAlpha, bool BlocksRaycasts, bool Visible);

/// <summary>
/// Draws the world's sprites, then every sorting canvas (lowest layer and order first), each
/// graphic in hierarchy order, clipped by the masks above it and faded by its canvas groups.
/// </summary>
public static class UiRenderer
{
    private static readonly List<UiDrawEntry> s_entries = new();
    private static readonly List<UiVertex> s_screenVertices = new();
    private static float s_groupAlpha = 1f;

    /// <summary>Draw calls issued by the last <see cref="Draw"/>, for tests.</summary>
    public static int LastGraphicCount { get; private set; }

    /// <summary>While drawing: the canvas-group alpha over the graphic being drawn.</summary>
    public static float CurrentGroupAlpha => s_groupAlpha;

    public static void Draw(IUiDrawDevice device)
    {
        device.BeginUi();
        int count = 0;
        try
        {
            SpriteRenderer.DrawAll(device);
            Canvas.LayOutRoots();
            var canvases = Canvas.Active;
            for (int c = 0; c < canvases.Count; c++)
            {
                var canvas = canvases[c];
                s_entries.Clear();
                CanvasWalk.Collect(canvas, s_entries);
                using var walking = CanvasWalk.Enter(canvas);
                bool clipOn = false;
                Rect clip = default;
                foreach (var e in s_entries)
                {
                    if (!e.Visible) continue;
                    if (e.Clipped != clipOn || (e.Clipped && e.Clip != clip))
                    {
                        if (clipOn) device.PopClipRect();
                        clipOn = e.Clipped;
                        clip = e.Clip;
                        if (clipOn) device.PushClipRect(clip);
                    }
                    if (e.Clipped && (clip.Width <= 0 || clip.Height <= 0)) continue;
                    s_groupAlpha = e.GroupAlpha;
                    try
                    {
                        e.Graphic.Draw(device);
                        count++;
                    }
                    catch (Exception ex)
                    {
                        Log.Exception(ex);
                    }
                }
                if (clipOn) device.PopClipRect();
            }
        }
        finally
        {
            s_groupAlpha = 1f;
            s_entries.Clear();
            LastGraphicCount = count;
            device.EndUi();
        }
    }

    /// <summary>Moves a graphic's mesh into screen pixels and hands it to the device.</summary>
    internal static void SubmitMesh(IUiDrawDevice device, Graphic g, UiMesh mesh, Texture? texture, Color tint)
    {
        var camera = g.CanvasCamera;
        var m = g.Transform.LocalToWorld;
        var src = mesh.Vertices;
        s_screenVertices.Clear();
        if (s_screenVertices.Capacity < src.Count) s_screenVertices.Capacity = src.Count;
        for (int i = 0; i < src.Count; i++)
        {
            var v = src[i];
            var w = Vector3.Transform(v.Position, m);
            var s = camera is null ? new Vector2(w.X, w.Y) : camera.WorldToScreenPoint(w);
            v.Position = new Vector3(s, 0);
            s_screenVertices.Add(v);
        }
        var vertices = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(s_screenVertices);
        var indices = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(mesh.Indices);
        if (g.Material is { ShaderName.Length: > 0 } material) device.DrawMesh(texture, vertices, indices, tint, material);
        else device.DrawMesh(texture, vertices, indices, tint);
    }

    /// <summary>Adds the UI as a draw pass of the frame loop, drawn with <paramref name="device"/>.</summary>
    public static Action Install(IUiDrawDevice device)
    {
        UiDevice.Measurer = device;
        if (device is IGlyphSource glyphs) UiDevice.Glyphs = glyphs;
        Action pass = () => Draw(device);
        EngineLoop.AddDrawPass(pass);
        return pass;
    }
}

/// <summary>
/// One walk of a sorting canvas's branch in drawing order: graphics with the clip of the masks
/// above them, the alpha of their canvas groups and whether the groups let pointer hits through.
/// Nested sorting canvases are left to their own walk, which starts with the masks and groups
/// above them.
/// </summary>
internal static class CanvasWalk
{
    /// <summary>The canvas being drawn or raycast, with its camera looked up once.</summary>
    public sealed class Walking
    {
        public ICanvasCamera? Camera;
    }

    private static readonly Walking s_walking = new();
    private static bool s_inWalk;

    public static Walking? Current => s_inWalk ? s_walking : null;

    /// <summary>Marks a canvas as the one being walked until the scope ends.</summary>
    public static Scope Enter(Canvas canvas)
    {
        s_walking.Camera = canvas.Camera;
        s_inWalk = true;
        return default;
    }

    public readonly struct Scope : IDisposable
    {
        public void Dispose()
        {
            s_inWalk = false;
            s_walking.Camera = null;
        }
    }

    public static void Collect(Canvas canvas, List<UiDrawEntry> into)
    {
        var camera = canvas.Camera;
        bool clipped = false;
        Rect clip = default;
        float alpha = 1f;
        bool blocks = true;
        // What lies above a nested sorting canvas still applies to it.
        if (!canvas.IsRootCanvas)
        {
            bool alphaDone = false, blocksDone = false;
            for (var t = canvas.Transform.Parent; t is not null; t = t.Parent)
            {
                var o = t.SceneObject;
                if (MaskRect(o, camera) is { } r)
                {
                    clip = clipped ? Intersect(clip, r) : r;
                    clipped = true;
                }
                if (o.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true } g)
                {
                    if (!alphaDone) alpha *= g.Alpha;
                    if (!blocksDone && !g.BlocksRaycasts) blocks = false;
                    if (g.IgnoreGroupsAbove) alphaDone = blocksDone = true;
                }
            }
        }
        Walk(canvas.Transform, into, camera, true, clipped, clip, alpha, blocks);
    }

    private static void Walk(Transform t, List<UiDrawEntry> into, ICanvasCamera? camera, bool first, bool clipped, Rect clip, float alpha, bool blocks)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy) return;
        if (!first && o.GetComponent<Canvas>() is { IsActiveAndEnabled: true, IsSortingCanvas: true }) return;
        if (o.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true } g)
        {
            alpha = g.IgnoreGroupsAbove ? g.Alpha : alpha * g.Alpha;
            blocks = g.IgnoreGroupsAbove ? g.BlocksRaycasts : blocks && g.BlocksRaycasts;
        }
        var mask = o.GetComponent<Mask>();
        bool hideMaskGraphic = mask is { MaskEnabled: true, ShowGraphic: false };
        for (int i = 0; i < o.ComponentCount; i++)
        {
            if (o.GetComponentAt(i) is Graphic gr && gr.IsActiveAndEnabled)
            {
                bool visible = !(hideMaskGraphic && ReferenceEquals(gr, mask!.Graphic));
                into.Add(new UiDrawEntry(gr, clipped, clip, alpha, blocks, visible));
            }
        }
        if (t.ChildCount == 0) return;
        if (MaskRect(o, camera) is { } r)
        {
            clip = clipped ? Intersect(clip, r) : r;
            clipped = true;
        }
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), into, camera, false, clipped, clip, alpha, blocks);
    }

    /// <summary>The screen rect an object's mask clips its children to, or null.</summary>
    private static Rect? MaskRect(SceneObject o, ICanvasCamera? camera)
    {
        if (o.Transform is not RectTransform rt) return null;
        if (o.GetComponent<RectMask>() is { IsActiveAndEnabled: true } rm)
        {
            var r = RectConversions.ScreenRect(rt, camera);
            var p = rm.Padding;
            if (p != Vector4.Zero)
            {
                var scale = rt.LossyScale;
                r = new Rect(r.X + p.X * scale.X, r.Y + p.Y * scale.Y, r.Width - (p.X + p.Z) * scale.X, r.Height - (p.Y + p.W) * scale.Y);
            }
            return Snap(r);
        }
        if (o.GetComponent<Mask>() is { MaskEnabled: true }) return Snap(RectConversions.ScreenRect(rt, camera));
        return null;
    }

    /// <summary>Scissor rectangles cover whole pixels: round the edges to the nearest pixel boundary.</summary>
    private static Rect Snap(Rect r)
    {
        float x0 = MathF.Round(r.XMin), y0 = MathF.Round(r.YMin), x1 = MathF.Round(r.XMax), y1 = MathF.Round(r.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    internal static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.XMin, b.XMin), y0 = MathF.Max(a.YMin, b.YMin);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
