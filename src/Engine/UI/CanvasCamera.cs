using System.Numerics;

namespace Engine.UI;

/// <summary>
/// What the UI needs of a camera: turning world points into screen pixels (origin lower-left,
/// Y up) and screen pixels into rays. A canvas drawn by a camera and the pointer events that
/// hit it use it; world cameras of the 3D stage can implement it to drive canvases.
/// </summary>
public interface ICanvasCamera
{
    Vector2 WorldToScreenPoint(Vector3 world);

    Ray ScreenPointToRay(Vector2 screen);

    /// <summary>The world point at <paramref name="depth"/> along the camera's view from the screen point.</summary>
    Vector3 ScreenToWorldPoint(Vector2 screen, float depth);

    /// <summary>The camera's transform (canvases in camera mode are placed in front of it).</summary>
    Transform ViewTransform { get; }

    /// <summary>World units per screen pixel at <paramref name="depth"/>.</summary>
    float WorldUnitsPerPixel(float depth);
}

/// <summary>
/// An orthographic camera for the UI: it looks along its transform's forward axis and shows
/// <see cref="OrthographicSize"/> world units above and below its centre over the screen height.
/// </summary>
public sealed class OrthographicCamera : Component, ICanvasCamera
{
    /// <summary>Half the height of the view in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public Transform ViewTransform => Transform;

    public float WorldUnitsPerPixel(float depth) => 2f * OrthographicSize / Math.Max(1, Screen.Height);

    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float k = WorldUnitsPerPixel(0);
        return new Vector2(local.X / k + Screen.Width / 2f, local.Y / k + Screen.Height / 2f);
    }

    public Vector3 ScreenToWorldPoint(Vector2 screen, float depth)
    {
        float k = WorldUnitsPerPixel(depth);
        var local = new Vector3((screen.X - Screen.Width / 2f) * k, (screen.Y - Screen.Height / 2f) * k, depth);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    public Ray ScreenPointToRay(Vector2 screen) => new(ScreenToWorldPoint(screen, 0f), Transform.Forward);
}

/// <summary>
/// Finds the UI view of a camera component: one implementing <see cref="ICanvasCamera"/> itself,
/// or the 3D stage's <see cref="Camera"/> seen through a small adapter (kept per camera).
/// </summary>
public static class CanvasCameras
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Camera, StageCamera> s_adapters = new();

    public static ICanvasCamera? Of(Component? camera) => camera switch
    {
        null => null,
        _ when !camera.IsAlive() => null,
        ICanvasCamera c => c,
        Camera stage => s_adapters.GetValue(stage, static c => new StageCamera(c)),
        _ => null,
    };

    /// <summary>The camera on an object (a UI camera or a stage camera), or null.</summary>
    public static ICanvasCamera? On(SceneObject? o)
    {
        if (!o.IsAlive()) return null;
        return o!.GetComponent<ICanvasCamera>() ?? Of(o.GetComponent<Camera>());
    }

    /// <summary>The stage camera's conversions in the UI's terms (screen pixels from the lower-left, depth along its forward axis).</summary>
    private sealed class StageCamera(Camera camera) : ICanvasCamera
    {
        public Transform ViewTransform => camera.Transform;

        public Vector2 WorldToScreenPoint(Vector3 world)
        {
            var s = camera.WorldToScreenPoint(world);
            return new Vector2(s.X, s.Y);
        }

        public Ray ScreenPointToRay(Vector2 screen) => camera.ScreenPointToRay(new Vector3(screen, 0f));

        public Vector3 ScreenToWorldPoint(Vector2 screen, float depth) => camera.ScreenToWorldPoint(new Vector3(screen, depth));

        public float WorldUnitsPerPixel(float depth) =>
            Vector3.Distance(camera.ScreenToWorldPoint(new Vector3(0, 0, depth)), camera.ScreenToWorldPoint(new Vector3(0, 1, depth)));
    }
}

/// <summary>
/// Conversions between screen pixels and rect transforms. A null camera means a screen-space
/// overlay, where world units are screen pixels.
/// </summary>
public static class RectConversions
{
    public static Vector2 WorldToScreenPoint(ICanvasCamera? camera, Vector3 world) =>
        camera is null ? new Vector2(world.X, world.Y) : camera.WorldToScreenPoint(world);

    public static Ray ScreenPointToRay(ICanvasCamera? camera, Vector2 screen) =>
        camera is null ? new Ray(new Vector3(screen, -100f), Vector3.UnitZ) : camera.ScreenPointToRay(screen);

    /// <summary>Where the screen point's ray meets the rect's plane, in world space; false when the ray runs parallel to it.</summary>
    public static bool ScreenToWorldOnRect(RectTransform rect, Vector2 screen, ICanvasCamera? camera, out Vector3 world)
    {
        var ray = ScreenPointToRay(camera, screen);
        var normal = rect.Forward;
        float denom = Vector3.Dot(ray.Direction, normal);
        if (MathF.Abs(denom) < 1e-6f)
        {
            world = default;
            return false;
        }
        float t = Vector3.Dot(rect.Position - ray.Origin, normal) / denom;
        world = ray.GetPoint(t);
        return true;
    }

    /// <summary>The screen point in the rect's local space (its pivot at the origin).</summary>
    public static bool ScreenToLocal(RectTransform rect, Vector2 screen, ICanvasCamera? camera, out Vector2 local)
    {
        if (!ScreenToWorldOnRect(rect, screen, camera, out var world))
        {
            local = default;
            return false;
        }
        var p = rect.InverseTransformPoint(world);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>True when the screen point lies in the rect (edges included).</summary>
    public static bool ContainsScreenPoint(RectTransform rect, Vector2 screen, ICanvasCamera? camera)
    {
        if (!ScreenToLocal(rect, screen, camera, out var local)) return false;
        var r = rect.Rect;
        return local.X >= r.XMin && local.X <= r.XMax && local.Y >= r.YMin && local.Y <= r.YMax;
    }

    /// <summary>The screen-space bounds of the rect's four corners.</summary>
    public static Rect ScreenRect(RectTransform rect, ICanvasCamera? camera)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rect.GetWorldCorners(c);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var s = WorldToScreenPoint(camera, c[i]);
            x0 = MathF.Min(x0, s.X);
            y0 = MathF.Min(y0, s.Y);
            x1 = MathF.Max(x1, s.X);
            y1 = MathF.Max(y1, s.Y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Screen pixels to world, on the plane of a rect, as a drag moves an object.</summary>
    public static Vector3 ScreenToWorldOnPlaneOf(RectTransform? rect, Vector2 screen, ICanvasCamera camera)
    {
        if (rect is not null && ScreenToWorldOnRect(rect, screen, camera, out var w)) return w;
        return camera.ScreenToWorldPoint(screen, 0f);
    }
}
