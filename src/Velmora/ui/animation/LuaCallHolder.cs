using Lua;

/// <summary>
/// A script function held by host code until its holder is done with it: called with no
/// argument or one object, released on <see cref="Dispose"/> (a nil function is released at once).
/// </summary>
internal sealed class LuaCallHolder : IDisposable
{
    private LuaFunction? _func;

    private LuaCallHolder(LuaFunction func) => _func = func;

    /// <summary>A holder for <paramref name="func"/>, or null (the handle released) when it is nil.</summary>
    public static LuaCallHolder? Of(LuaFunction? func)
    {
        if (!LuaRef.IsNil(func)) return new LuaCallHolder(func!);
        func?.Dispose();
        return null;
    }

    public bool IsSet => !LuaRef.IsNil(_func);

    public void Invoke()
    {
        if (LuaRef.IsNil(_func)) return;
        _func!.Call();
    }

    public void Invoke(object? argument) => CallWith(_func, argument);

    /// <summary>Calls <paramref name="f"/> (when not nil) with one argument of any kind and no results.</summary>
    public static void CallWith(LuaFunction? f, object? argument)
    {
        if (LuaRef.IsNil(f)) return;
        f!.BeginPCall();
        try
        {
            f.PushObject(argument);
            f.PCall(0);
        }
        finally
        {
            f.EndPCall();
        }
    }

    public void Dispose()
    {
        var f = _func;
        _func = null;
        f?.Dispose();
    }
}
