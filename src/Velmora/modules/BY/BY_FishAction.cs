using Engine;

/// <summary>The component of the fish's swimming and actions; the pool's variant switches it on spawn and despawn.</summary>
public partial class BY_FishAction : Component;
