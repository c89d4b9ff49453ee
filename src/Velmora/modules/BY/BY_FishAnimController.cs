using Engine;

/// <summary>The component of the fish's animation driver; the pool's variant switches it on spawn and despawn.</summary>
public partial class BY_FishAnimController : Component;
