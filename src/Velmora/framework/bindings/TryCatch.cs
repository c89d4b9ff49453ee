using Lua;

namespace Velmora.Framework.Bindings;

/// <summary>A hand-written member's handler; its result, if any, goes through <see cref="ManualWrap.Out"/>.</summary>
public delegate void ManualFunction(TryCatchInfo info);

/// <summary>Reads one host value from the top of the Lua stack.</summary>
public delegate object? LuaToParamFunc(nint L);

/// <summary>What a handler knows of its call: the class it was registered on, its Lua name, whether it is static, and self.</summary>
public class TryCatchInfo
{
    public Type? type;
    public string name = string.Empty;
    public bool isStatic;

    /// <summary>Nothing for a static member, else the value at stack position 1 of the call in progress (no type check).</summary>
    public object? Self => isStatic ? null : LuaBind.ToObject(TryCatch.L, 1);
}

/// <summary>
/// One hand-written member: its handler and the pool entry point Lua calls it through. The pool
/// holds 100 entry points, handed out in record order and never given back; a record made when
/// they are all taken gets none and its member is not callable. A failing handler never raises a
/// Lua error: the failure is logged with the member's class and name, and the call returns nothing.
/// </summary>
public sealed unsafe partial class TryCatch : TryCatchInfo
{
    public const int PoolSize = 100;
    public const string PoolExhaustedText = "TryCatch has no more LuaCSFunction, Please add more！";

    private static readonly List<nint> funcList = new(PoolSize);
    private static readonly List<TryCatch> list = new();

    /// <summary>The Lua state of the call in progress.</summary>
    public static nint L;

    /// <summary>The result count of the call in progress: 0, or 1 once the handler called <see cref="ManualWrap.Out"/>.</summary>
    public static int ret;

    /// <summary>The class being registered (set by <see cref="ManualWrap.BeginClass"/>).</summary>
    public static Type? classType;

    public readonly ManualFunction manualFunc;

    /// <summary>The entry point Lua calls, or null when the pool was exhausted.</summary>
    public readonly delegate* unmanaged[Cdecl]<nint, int> luaCsFunc;

    public TryCatch(ManualFunction handler, string name, bool isStatic)
    {
        type = classType;
        manualFunc = handler ?? throw new ArgumentNullException(nameof(handler));
        this.name = name ?? throw new ArgumentNullException(nameof(name));
        this.isStatic = isStatic;
        list.Add(this);
        if (funcList.Count == 0) InitFuncList();
        if (list.Count <= funcList.Count) luaCsFunc = (delegate* unmanaged[Cdecl]<nint, int>)funcList[list.Count - 1];
        else Util.LogError(PoolExhaustedText);
    }

    /// <summary>Entry point number <paramref name="k"/> of the pool, as an address.</summary>
    internal static nint EntryPoint(int k)
    {
        if (funcList.Count == 0) InitFuncList();
        return funcList[k];
    }

    /// <summary>Every record made so far, in creation order.</summary>
    public static IReadOnlyList<TryCatch> Records => list;

    /// <summary>Runs the handler for a call from Lua; a failure is logged, and the call gives no result.</summary>
    private int Dispatch(nint state)
    {
        L = state;
        ret = 0;
        try
        {
            manualFunc(this);
            return ret;
        }
        catch (Exception e)
        {
            string text = LuaErrors.ArgError(state, 1, e.Message).Message;
            Util.Log(FailureLine(text, type, name));
            return 0;
        }
    }

    /// <summary>The log line of a failed call: the argument-error text, then "(Class.member)".</summary>
    public static string FailureLine(string argumentError, Type? type, string name) =>
        argumentError + "(" + type?.FullName + "." + name + ")";

    private static int Call(int index, nint state) => list[index].Dispatch(state);

    /// <summary>Forgets every record (their state is closed); the next record takes the first entry point again.</summary>
    internal static void ReleaseAll()
    {
        list.Clear();
        L = 0;
        ret = 0;
        classType = null;
    }
}
