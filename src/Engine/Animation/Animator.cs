namespace Engine;

/// <summary>
/// The animated part of a scene object: the state-machine data it plays and, through
/// <see cref="Component.Enabled"/>, whether it plays. Stepping states is the animation layer's
/// work; the engine only carries the component, so content and code can find and switch it.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>The controller data this animator plays, or null for none.</summary>
    public AnimatorControllerData? Controller { get; set; }
}
