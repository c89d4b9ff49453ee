using Engine;
using Lua;

/// <summary>
/// Marks a projectile or hit volume of the battle module and carries what the scripts attach to
/// it. Monsters and widgets recognise the other side of a trigger contact by this component.
/// </summary>
public class DGS_DCollisionController : Component
{
    public int weaponID;
    public int multiple;
    public SphereCollider? sphereCld;
    public LuaTable? luaObject;

    protected internal override void OnCreated() => sphereCld = GetComponent<SphereCollider>();

    /// <summary>Drops the script object. The handle is not released: whoever assigned it owns it.</summary>
    public void Clear()
    {
        if (luaObject is not null) luaObject = null;
    }
}
