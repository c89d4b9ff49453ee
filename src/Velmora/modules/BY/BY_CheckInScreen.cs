using Engine;

/// <summary>
/// On the screen-area trigger: tells a fish when its collider enters or leaves the play field.
/// A parked fish is not told (its reports belong to no life).
/// </summary>
public sealed class BY_CheckInScreen : Component, ITriggerHandler
{
    protected internal override void OnCreated() => SceneObject.Layer = BY_EngineToLua.screenCollideLayer;

    private static BY_FishAction? FishOf(Collider other)
    {
        var parent = other.Transform.Parent;
        var fish = parent?.SceneObject.GetComponent<BY_FishAction>();
        return fish is { beRecycle: false } ? fish : null;
    }

    public void OnTriggerEnter(Collider other) => FishOf(other)?.InScreen();

    public void OnTriggerExit(Collider other) => FishOf(other)?.OutScreen();
}
