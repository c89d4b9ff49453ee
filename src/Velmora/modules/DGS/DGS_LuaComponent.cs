using Engine;
using Lua;

/// <summary>
/// Turns a script class into a component: an instance of the class lives on a scene object and
/// hears "Awake", "Start", "OnTriggerEnter" and "OnDestroy" at the matching engine moments.
/// </summary>
public class DGS_LuaComponent : Component, ITriggerHandler
{
    public LuaTable? table;
    public string? name;

    /// <summary>Attaches a new instance of the class; nil when the class has no "New" or it returns anything but one value.</summary>
    public static LuaTable? Add(SceneObject go, LuaTable? luaClass)
    {
        if (LuaRef.IsNil(luaClass) || DgsLua.Method(luaClass!, "New") is not { } create) return null;
        object?[] results;
        try
        {
            results = create.Invoke(luaClass);
        }
        finally
        {
            create.Dispose();
        }
        if (results.Length != 1)
        {
            foreach (var r in results) (r as LuaRef)?.Dispose();
            return null;
        }
        if (results[0] is not LuaTable instance) return null;
        var component = go.AddComponent<DGS_LuaComponent>();
        component.table = instance;
        component.name = DgsLua.NameOf(instance);
        DgsLua.CallMethod(instance, "Awake", go);
        return instance;
    }

    public static LuaTable? Add(SceneObject go, string? luaClassName)
    {
        using var luaClass = ClassByName(luaClassName);
        return Add(go, luaClass);
    }

    /// <summary>The instance of the first component whose table carries the class's "name".</summary>
    public static LuaTable? Get(SceneObject go, LuaTable? luaClass)
    {
        if (!go.IsAlive()) return null;
        string? wanted = DgsLua.NameOf(luaClass);
        foreach (var c in go.GetComponents<DGS_LuaComponent>())
        {
            if (LuaRef.IsNil(c.table)) continue;
            if (string.Equals(DgsLua.NameOf(c.table), wanted, StringComparison.Ordinal))
                return c.table;
        }
        return null;
    }

    public static LuaTable? Get(SceneObject? go, string? luaClassName)
    {
        if (!go.IsAlive() || luaClassName is null) return null;
        using var luaClass = ClassByName(luaClassName);
        return LuaRef.IsNil(luaClass) ? null : Get(go!, luaClass);
    }

    public static void Remove(SceneObject go, LuaTable? luaClass) => RemoveNamed(go, DgsLua.NameOf(luaClass));

    /// <summary>Destroys every component whose table's "name" is the given text itself.</summary>
    public static void Remove(SceneObject go, string? luaClassName) => RemoveNamed(go, luaClassName);

    private static void RemoveNamed(SceneObject go, string? wanted)
    {
        if (!go.IsAlive()) return;
        foreach (var c in go.GetComponents<DGS_LuaComponent>())
        {
            if (LuaRef.IsNil(c.table)) continue;
            if (string.Equals(DgsLua.NameOf(c.table), wanted, StringComparison.Ordinal)) Destroy(c);
        }
    }

    private static LuaTable? ClassByName(string? luaClassName) =>
        string.IsNullOrEmpty(luaClassName) ? null : Velmora.LuaManager.inst?.GetTable(luaClassName);

    public void Print()
    {
        if (!LuaRef.IsNil(table)) DgsLua.CallMethod(table!, "Print", null);
    }

    protected internal override void OnStarted()
    {
        if (!LuaRef.IsNil(table)) DgsLua.CallMethod(table!, "Start", SceneObject);
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!LuaRef.IsNil(table)) DgsLua.CallMethod(table!, "OnTriggerEnter", other.SceneObject);
    }

    protected internal override void OnDestroyed()
    {
        if (LuaRef.IsNil(table)) return;
        // Every function is fetched at its call and released after it, so no handle of the
        // instance's functions outlives a call; only "OnDestroy" remains to run.
        try
        {
            DgsLua.CallMethod(table!, "OnDestroy", SceneObject);
        }
        finally
        {
            // The component's own use of the instance ends with it; the instance lives on in Lua.
            DgsLua.Release(ref table);
        }
    }
}
