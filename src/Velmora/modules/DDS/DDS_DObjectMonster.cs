using Engine;

/// <summary>The component of a whack-a-mole monster; the pool's variant switches it on spawn and despawn.</summary>
public partial class DDS_DObjectMonster : Component;
