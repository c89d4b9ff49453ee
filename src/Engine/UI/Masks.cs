namespace Engine.UI;

/// <summary>
/// Clips the graphics below it to its rect, exactly (the device's scissor rectangle). Pointer
/// hits outside the rect do not reach them either. Nested masks clip to the intersection.
/// </summary>
public sealed class RectMask : Component
{
    /// <summary>Extra room (canvas units) inside the rect's edges: left, bottom, right, top.</summary>
    public System.Numerics.Vector4 Padding { get; set; }
}

/// <summary>
/// Clips the graphics below it to the shape of the graphic on its own object. Drawing through a
/// stencil shape needs a stencil buffer the UI device does not have, so the shape is taken as its
/// rect: children are clipped to the bounds of the mask graphic on screen, and hits outside them
/// are refused. <see cref="ShowGraphic"/> false hides the mask graphic itself.
/// </summary>
public sealed class Mask : Component
{
    public bool ShowGraphic { get; set; } = true;

    public Graphic? Graphic => GetComponent<Graphic>();

    /// <summary>A mask clips only while it has an enabled graphic.</summary>
    public bool MaskEnabled => IsActiveAndEnabled && Graphic is { IsActiveAndEnabled: true };
}

/// <summary>
/// A group over a branch: its alpha multiplies every graphic below it, and it can make the
/// branch not interactable (controls read <see cref="CanvasGroup.IsInteractable"/>) or let pointer hits pass through.
/// Groups combine with the groups above them unless <see cref="IgnoreGroupsAbove"/>.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;

    /// <summary>False: graphics below it take no pointer hits.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    public bool IgnoreGroupsAbove { get; set; }

    /// <summary>Whether the groups at and above an object allow interaction.</summary>
    public static bool IsInteractable(SceneObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<CanvasGroup>();
            if (g is null || !g.IsActiveAndEnabled) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreGroupsAbove) return true;
        }
        return true;
    }

    /// <summary>The combined alpha of the groups at and above an object.</summary>
    public static float AlphaAt(SceneObject o)
    {
        float a = 1f;
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<CanvasGroup>();
            if (g is null || !g.IsActiveAndEnabled) continue;
            a *= g.Alpha;
            if (g.IgnoreGroupsAbove) break;
        }
        return a;
    }
}

/// <summary>Lets a component refuse pointer hits on its graphic at some points (a round button, a hole).</summary>
public interface IHitFilter
{
    bool AcceptsHit(System.Numerics.Vector2 screenPoint, ICanvasCamera? camera);
}
