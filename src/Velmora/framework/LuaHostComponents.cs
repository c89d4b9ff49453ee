using System.Text;
using Engine;
using Engine.UI.Immediate;
using Lua;
using Velmora;

/// <summary>
/// Forwards a call with a text from the engine (an animation event naming "Call", or a script)
/// to a Lua function, with the object's transform. A replaced function's handle is released,
/// and so is the last one when the component is destroyed.
/// </summary>
public sealed class LuaCallback : Component
{
    private LuaFunction? _func;

    public LuaFunction? func
    {
        get => _func;
        set
        {
            if (ReferenceEquals(_func, value)) return;
            _func?.Dispose();
            _func = value;
        }
    }

    public void Call(string state)
    {
        if (LuaRef.IsNil(_func)) return;
        _func!.Invoke(Transform, state);
    }

    protected internal override void OnDestroyed() => func = null;
}

/// <summary>Holds a Lua table for as long as its scene object lives.</summary>
public sealed class LuaCachedTable : Component
{
    public LuaTable? table;

    protected internal override void OnDestroyed()
    {
        table?.Dispose();
        table = null;
    }
}

/// <summary>
/// Debug overlay: the host objects the Lua state still references, counted by type (only
/// destroyed ones while <see cref="CheckDestoryOnly"/>), with a button that frees memory.
/// </summary>
public sealed class LuaCSRefDisplay : GuiBehaviour
{
    public sealed record ObjTypeCount(Type objType, int objCount)
    {
        public int objCount { get; set; } = objCount;
    }

    public bool CheckDestoryOnly = true;

    private static Texture? s_blank;

    public List<ObjTypeCount> GetTypeCountList()
    {
        var list = new List<ObjTypeCount>();
        if (LuaManager.inst?.lua?.ObjectBridge is not LuaObjectBinder binder) return list;
        foreach (var o in binder.ReferencedObjects())
        {
            if (CheckDestoryOnly && (o is not EngineObject e || e.IsAlive())) continue;
            var type = o.GetType();
            var entry = list.Find(x => x.objType == type);
            if (entry is null) list.Add(new ObjTypeCount(type, 1));
            else entry.objCount++;
        }
        list.Sort((a, b) => b.objCount.CompareTo(a.objCount));
        return list;
    }

    protected internal override void OnGui()
    {
        var sb = new StringBuilder();
        foreach (var entry in GetTypeCountList())
            sb.Append(entry.objType.FullName).Append(" : ").Append(entry.objCount.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append('\n');
        if (sb.Length == 0) return;
        s_blank ??= Texture.FromPixels(250, 350, Enumerable.Repeat((byte)255, 250 * 350 * 4).ToArray(), "blank");
        Gui.Label(new Rect(0, 0, 1000, 1000), s_blank);
        Gui.Color = Color.Black;
        Gui.Label(new Rect(0, 0, 10000, 10000), sb.ToString());
        Gui.Color = Color.White;
        if (Gui.Button(new Rect(0, 300, 100, 40), "GC")) Util.ClearMemory();
    }
}
