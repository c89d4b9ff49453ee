namespace Engine.UI;

/// <summary>
/// Marks a canvas as one that takes pointer events. The event system casts into every live
/// canvas's graphics itself; scenes and scripts that add a raycaster beside a canvas (so a nested
/// canvas overriding sorting keeps receiving events) find one here, with its one setting.
/// </summary>
public sealed class GraphicRaycaster : Component
{
    /// <summary>Graphics seen from behind are skipped (kept for scenes; flat canvases never face away).</summary>
    public bool IgnoreReversedGraphics { get; set; } = true;
}
