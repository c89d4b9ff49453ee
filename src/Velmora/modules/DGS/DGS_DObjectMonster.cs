using Engine;

/// <summary>The component of a battle monster; the pool's variant switches it on spawn and despawn.</summary>
public partial class DGS_DObjectMonster : Component;
