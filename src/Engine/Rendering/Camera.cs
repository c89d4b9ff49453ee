using System.Numerics;

namespace Engine;

/// <summary>What a camera does to its target before drawing.</summary>
public enum CameraClear
{
    /// <summary>Fills its viewport with <see cref="Camera.BackgroundColor"/> and clears depth.</summary>
    SolidColor,
    /// <summary>Keeps the colours below, clears depth only.</summary>
    DepthOnly,
    /// <summary>Clears nothing.</summary>
    Nothing,
}

/// <summary>
/// Renders the layers of <see cref="CullingMask"/> from its object's position, looking along the
/// object's forward (+Z) with +Y up. Cameras draw in <see cref="Depth"/> order (lowest first) into
/// their <see cref="Viewport"/> of the screen or of <see cref="TargetTexture"/>.
/// <para>Coordinates: a viewport point is (0,0) at the lower-left and (1,1) at the upper-right of
/// the camera's viewport, with Z the distance in front of the camera along its forward axis; a
/// screen point is in pixels from the lower-left of the screen (or target texture), Y up, as
/// <see cref="Input"/> gives pointer positions, with the same Z.</para>
/// </summary>
public sealed class Camera : Component
{
    /// <summary>The tag that marks the main camera.</summary>
    public const string MainCameraTag = "MainCamera";

    private static readonly List<Camera> s_enabled = new();
    private float _aspect = -1f;

    /// <summary>Enabled cameras on live objects, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> All => s_enabled;

    /// <summary>The first enabled camera tagged <see cref="MainCameraTag"/>, or null.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in s_enabled)
                if (c.SceneObject.Tag == MainCameraTag) return c;
            return null;
        }
    }

    /// <summary>Enabled cameras in drawing order: by depth, equal depths in enabling order.</summary>
    public static void GetDrawOrder(List<Camera> into)
    {
        into.Clear();
        into.AddRange(s_enabled);
        DrawOrder.SortStable(into, static (a, b) => a.Depth.CompareTo(b.Depth));
    }

    public bool Orthographic { get; set; }

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    /// <summary>Half the viewport's height in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>
    /// Orthographic with one world unit per pixel: the size follows the viewport's pixel height.
    /// Canvas cameras use it so that canvas positions and the conversions agree in pixels.
    /// </summary>
    public bool PixelSpace { get; set; }

    /// <summary>Width over height; follows the viewport's pixel size until set, and again after <see cref="ResetAspect"/>.</summary>
    public float Aspect
    {
        get
        {
            if (_aspect > 0f) return _aspect;
            var r = PixelRect;
            return r.Height > 0f ? r.Width / r.Height : 1f;
        }
        set => _aspect = value > 0f && float.IsFinite(value) ? value : -1f;
    }

    public void ResetAspect() => _aspect = -1f;

    /// <summary>The part of the target drawn into, in 0-1 units from the lower-left.</summary>
    public Rect Viewport { get; set; } = new(0, 0, 1, 1);

    public float Depth { get; set; }

    public CameraClear ClearMode { get; set; } = CameraClear.SolidColor;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    public int CullingMask { get; set; } = Physics.AllLayers;

    /// <summary>Draws into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>The shader every object is drawn with instead of its own (null: their own); see <see cref="SetReplacementShader"/>.</summary>
    public StageShader? ReplacementShader { get; private set; }

    /// <summary>The shader tag that picks the replacement's sub-shader for each object (empty: the first).</summary>
    public string ReplacementTag { get; private set; } = string.Empty;

    /// <summary>Draws every object with <paramref name="shader"/>, choosing its sub-shader by the object's value of <paramref name="tag"/>.</summary>
    public void SetReplacementShader(StageShader? shader, string? tag)
    {
        ReplacementShader = shader;
        ReplacementTag = tag ?? string.Empty;
    }

    public void ResetReplacementShader() => SetReplacementShader(null, null);

    /// <summary>Width and height of what the camera draws into: its target texture or the screen.</summary>
    public Vector2 TargetSize => TargetTexture.IsAlive() ? new Vector2(TargetTexture!.Width, TargetTexture.Height) : new Vector2(Screen.Width, Screen.Height);

    /// <summary>The viewport in pixels from the lower-left of the target, clipped to it.</summary>
    public Rect PixelRect
    {
        get
        {
            var size = TargetSize;
            var v = Viewport;
            float x0 = Math.Clamp(v.XMin, 0f, 1f), y0 = Math.Clamp(v.YMin, 0f, 1f), x1 = Math.Clamp(v.XMax, 0f, 1f), y1 = Math.Clamp(v.YMax, 0f, 1f);
            return new Rect(x0 * size.X, y0 * size.Y, (x1 - x0) * size.X, (y1 - y0) * size.Y);
        }
    }

    private bool IsOrtho => Orthographic || PixelSpace;

    /// <summary>Half the view's height at distance <paramref name="z"/> (the same at every distance when orthographic).</summary>
    private float HalfHeight(float z) => PixelSpace ? PixelRect.Height * 0.5f
        : Orthographic ? OrthographicSize
        : MathF.Tan(FieldOfView * 0.5f * (MathF.PI / 180f)) * z;

    /// <summary>Camera space: X right, Y up, Z forward from the camera's position (its scale is ignored).</summary>
    public Vector3 WorldToCameraPoint(Vector3 world) =>
        Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));

    public Vector3 CameraToWorldPoint(Vector3 local) => Transform.Position + Vector3.Transform(local, Transform.Rotation);

    /// <summary>
    /// Viewport point of a world point. Behind the camera Z is negative (X and Y mirrored through
    /// the centre, as the projection gives them); on the camera plane of a perspective camera X and Y are not finite.
    /// </summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var p = WorldToCameraPoint(world);
        float h = HalfHeight(p.Z), w = h * Aspect;
        return new Vector3(0.5f + p.X / w * 0.5f, 0.5f + p.Y / h * 0.5f, p.Z);
    }

    /// <summary>World point of a viewport point at distance Z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float z = viewport.Z;
        float h = HalfHeight(z), w = h * Aspect;
        return CameraToWorldPoint(new Vector3((viewport.X - 0.5f) * 2f * w, (viewport.Y - 0.5f) * 2f * h, z));
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(r.Width != 0 ? (screen.X - r.X) / r.Width : 0f, r.Height != 0 ? (screen.Y - r.Y) / r.Height : 0f, screen.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>The ray from the near plane through a viewport point (X, Y; Z ignored).</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var near = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, NearClip));
        if (IsOrtho) return new Ray(near, Transform.Forward);
        return new Ray(near, near - Transform.Position);
    }

    /// <summary>The ray from the near plane through a screen point (pixels from the lower-left; Z ignored).</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    /// <summary>World to camera space (row vectors, the camera looking along +Z).</summary>
    public Matrix4x4 WorldToCameraMatrix =>
        Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Transform.Rotation));

    /// <summary>True when <paramref name="world"/> is in front of the camera and inside its viewport (borders included).</summary>
    public bool Sees(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return v.Z > 0f && v.X >= 0f && v.X <= 1f && v.Y >= 0f && v.Y <= 1f;
    }

    protected internal override void OnEnabled() => s_enabled.Add(this);

    protected internal override void OnDisabled() => s_enabled.Remove(this);

    internal static void ClearForTests() => s_enabled.Clear();
}

/// <summary>A colour target cameras can draw into; the device makes its GPU side on first use.</summary>
public sealed class RenderTexture : Asset, ITextureSource
{
    public RenderTexture(int width, int height, string path = "rendertexture") : this(width, height, 0, RenderTextureFormat.Default, path) { }

    /// <summary>A target with a depth buffer of <paramref name="depthBits"/> (0: none) in <paramref name="format"/>.</summary>
    public RenderTexture(int width, int height, int depthBits, RenderTextureFormat format, string path = "rendertexture") : base(path)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a render texture needs a positive size");
        Width = width;
        Height = height;
        DepthBits = depthBits;
        Format = format;
    }

    public int DepthBits { get; }

    public RenderTextureFormat Format { get; }

    public override AssetKind Kind => AssetKind.Texture;

    public int Width { get; }

    public int Height { get; }

    /// <summary>Frames drawn into it so far (the device counts them).</summary>
    public int DrawnFrames { get; internal set; }

    /// <summary>How it is sampled when drawn scaled: bilinear unless set.</summary>
    public FilterMode Filter { get; set; } = FilterMode.Bilinear;

    /// <summary>Multisample count the device is asked for (1: none).</summary>
    public int AntiAliasing { get; set; } = 1;
}

internal static class DrawOrder
{
    /// <summary>Insertion sort that keeps equal items in their order (the lists are short and nearly sorted).</summary>
    public static void SortStable<T>(List<T> list, Comparison<T> compare)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            while (j >= 0 && compare(list[j], item) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }
}
