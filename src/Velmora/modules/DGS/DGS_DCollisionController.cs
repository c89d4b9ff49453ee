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
    private LuaTable? _luaObject;

    /// <summary>The script object of the hit volume; a replaced one's handle is released.</summary>
    public LuaTable? luaObject
    {
        get => _luaObject;
        set => DgsLua.Replace(ref _luaObject, value);
    }

    protected internal override void OnCreated() => sphereCld = GetComponent<SphereCollider>();

    /// <summary>Drops the script object and releases its handle.</summary>
    public void Clear() => luaObject = null;

    protected internal override void OnDestroyed() => DgsLua.Release(ref _luaObject);
}
