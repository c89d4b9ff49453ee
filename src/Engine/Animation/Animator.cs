namespace Engine;

/// <summary>
/// The animated part of a scene object: the state-machine data it plays and, through
/// <see cref="Component.Enabled"/>, whether it plays. Stepping states is the animation layer's
/// work; the engine carries the component and the triggers set on it, so content and code can
/// find it, switch it and fire its triggers.
/// </summary>
public sealed class Animator : Component
{
    private readonly List<string> _triggers = new();

    /// <summary>The controller data this animator plays, or null for none.</summary>
    public AnimatorControllerData? Controller { get; set; }

    /// <summary>Sets a trigger; it stays set until the state machine consumes or resets it.</summary>
    public void SetTrigger(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!_triggers.Contains(name)) _triggers.Add(name);
    }

    public void ResetTrigger(string name) => _triggers.Remove(name);

    /// <summary>Whether a trigger is set and not yet consumed.</summary>
    public bool IsTriggerSet(string name) => _triggers.Contains(name);
}
