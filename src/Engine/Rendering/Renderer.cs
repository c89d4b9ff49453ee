using System.Numerics;

namespace Engine;

/// <summary>
/// Draws something of its object with a material. <see cref="SharedMaterial"/> is the asset many
/// renderers may share; reading <see cref="Material"/> gives this renderer its own copy of it
/// (made once, on first read), so changes through it affect this renderer alone.
/// </summary>
public abstract class Renderer : Component
{
    private static readonly List<Renderer> s_enabled = new();
    private Material? _shared;
    private Material? _instance;

    /// <summary>Enabled renderers on live objects, in enabling order.</summary>
    public static IReadOnlyList<Renderer> All => s_enabled;

    public Material? SharedMaterial
    {
        get => _instance ?? _shared;
        set
        {
            _shared = value;
            _instance = null;
        }
    }

    /// <summary>This renderer's own material: a copy of the shared one, made on first read (null without one).
    /// Never stored: a stored copy would come back as one material shared by every instance.</summary>
    [NotStored]
    public Material? Material
    {
        get
        {
            if (_instance is null && _shared.IsAlive()) _instance = new Material(_shared!);
            return _instance;
        }
        set
        {
            _instance = value;
        }
    }

    /// <summary>Whether this renderer has made its own material copy.</summary>
    public bool HasMaterialInstance => _instance is not null;

    /// <summary>Order among renderers of one camera: lower first; equal orders in enabling order.</summary>
    public int SortingOrder { get; set; }

    /// <summary>World-space bounds of what it draws.</summary>
    public abstract Bounds Bounds { get; }

    protected internal override void OnEnabled() => s_enabled.Add(this);

    protected internal override void OnDisabled() => s_enabled.Remove(this);

    /// <summary>The enabled renderers <paramref name="camera"/> draws (its culling mask), in drawing order.</summary>
    public static void GetDrawList(Camera camera, List<Renderer> into)
    {
        into.Clear();
        foreach (var r in s_enabled)
            if ((camera.CullingMask & (1 << r.SceneObject.Layer)) != 0) into.Add(r);
        DrawOrder.SortStable(into, static (a, b) => a.SortingOrder.CompareTo(b.SortingOrder));
    }

    internal static void ClearForTests() => s_enabled.Clear();
}

/// <summary>Draws a <see cref="Mesh"/> with the object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }

    public override Bounds Bounds
    {
        get
        {
            if (!Mesh.IsAlive()) return new Bounds(Transform.Position, Vector3.Zero);
            var local = Mesh!.Bounds;
            var m = Transform.LocalToWorld;
            var centre = Vector3.Transform(local.Center, m);
            var e = local.Extents;
            var extent = new Vector3(
                MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
                MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
                MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
            return new Bounds(centre, extent * 2f);
        }
    }
}

public enum LightKind
{
    /// <summary>Parallel light along the object's forward axis.</summary>
    Directional,
    /// <summary>Light from the object's position, fading to nothing at <see cref="Light.Range"/>.</summary>
    Point,
}

/// <summary>A light the stage's lit shader uses (the first enabled directional light, and ambient light).</summary>
public sealed class Light : Component
{
    private static readonly List<Light> s_enabled = new();

    public static IReadOnlyList<Light> All => s_enabled;

    /// <summary>Light that reaches every surface evenly.</summary>
    public static Color Ambient { get; set; } = new(0.25f, 0.25f, 0.25f, 1f);

    public LightKind Kind { get; set; } = LightKind.Directional;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    public float Range { get; set; } = 10f;

    /// <summary>The first enabled directional light, or null.</summary>
    public static Light? Sun
    {
        get
        {
            foreach (var l in s_enabled)
                if (l.Kind == LightKind.Directional) return l;
            return null;
        }
    }

    protected internal override void OnEnabled() => s_enabled.Add(this);

    protected internal override void OnDisabled() => s_enabled.Remove(this);

    internal static void ClearForTests()
    {
        s_enabled.Clear();
        Ambient = new Color(0.25f, 0.25f, 0.25f, 1f);
    }
}
