using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Draws a sprite in the world, behind every canvas. World units map to the screen with the
/// origin at the screen's centre and <see cref="PixelsPerWorldUnit"/> pixels per unit; a sprite
/// spans its region divided by its pixels per unit, placed by its pivot, scaled by the transform.
/// Renderers draw by <see cref="SortingOrder"/>, then in the order they were enabled.
/// </summary>
public sealed class SpriteRenderer : Component
{
    private static readonly List<SpriteRenderer> s_enabled = new();

    /// <summary>Screen pixels per world unit.</summary>
    public static float PixelsPerWorldUnit { get; set; } = 100f;

    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    public int SortingOrder { get; set; }

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    protected internal override void OnEnabled() => s_enabled.Add(this);

    protected internal override void OnDisabled() => s_enabled.Remove(this);

    /// <summary>The screen rect the sprite covers now (ignores rotation).</summary>
    public Rect ScreenRect
    {
        get
        {
            if (Sprite is not { } s) return default;
            var scale = Transform.LossyScale;
            var size = s.Region.Size / s.PixelsPerUnit * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)) * PixelsPerWorldUnit;
            var p = Transform.Position;
            var centre = new Vector2(Screen.Width / 2f + p.X * PixelsPerWorldUnit, Screen.Height / 2f + p.Y * PixelsPerWorldUnit);
            return new Rect(centre - s.Pivot * size, size);
        }
    }

    internal static void DrawAll(IUiDrawDevice device)
    {
        if (s_enabled.Count == 0) return;
        foreach (var r in s_enabled.OrderBy(r => r.SortingOrder).ToArray())
        {
            if (r.Sprite is not { } s || !r.Sprite.IsAlive() || r.Color.A <= 0f) continue;
            var src = s.Region;
            // A negative size in the source flips the picture.
            if (r.FlipX) src = new Rect(src.XMax, src.Y, -src.Width, src.Height);
            if (r.FlipY) src = new Rect(src.X, src.YMax, src.Width, -src.Height);
            device.DrawImage(s.Texture, r.ScreenRect, src, r.Color);
        }
    }

    internal static void ClearForTests() => s_enabled.Clear();
}
