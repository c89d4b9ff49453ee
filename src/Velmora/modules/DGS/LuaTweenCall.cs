using Engine.Tweens;
using Lua;

/// <summary>
/// A script function a tween holds for one callback slot: called with one argument (the facade,
/// or a number), released when the slot is filled again or the tween dies.
/// </summary>
internal sealed class LuaTweenCall : IDisposable
{
    private LuaFunction? _func;
    private readonly object? _argument;

    private LuaTweenCall(LuaFunction func, object? argument)
    {
        _func = func;
        _argument = argument;
    }

    /// <summary>Puts <paramref name="func"/> into <paramref name="slot"/> of <paramref name="tween"/>; a nil function empties the slot.</summary>
    public static void Set(Tween? tween, TweenCallback slot, LuaFunction? func, object facade)
    {
        if (tween is null)
        {
            func?.Dispose();
            return;
        }
        if (LuaRef.IsNil(func))
        {
            func?.Dispose();
            tween.SetCallback(slot, null);
            return;
        }
        var call = new LuaTweenCall(func!, facade);
        tween.SetCallback(slot, call.Invoke, call);
    }

    /// <summary>A waypoint callback: the function gets the waypoint's index.</summary>
    public static void SetWaypoint(PathTweener tween, LuaFunction? func)
    {
        if (LuaRef.IsNil(func))
        {
            func?.Dispose();
            tween.OnWaypointChange(null);
            return;
        }
        var call = new LuaTweenCall(func!, null);
        tween.OnWaypointChange(call.InvokeWith, call);
    }

    private void Invoke() => LuaCallHolder.CallWith(_func, _argument);

    private void InvokeWith(int value) => CallWith(_func, value);

    /// <summary>Calls <paramref name="f"/> (when not released) with one number and no results.</summary>
    public static void CallWith(LuaFunction? f, int value)
    {
        if (LuaRef.IsNil(f)) return;
        f!.BeginPCall();
        try
        {
            f.Push(value);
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

/// <summary>The codes scripts pass for the tween library's settings.</summary>
internal static class TweenCodes
{
    /// <summary>The 1e-5 s every non-shake factory adds to its duration.</summary>
    public const float Pad = 1e-5f;

    /// <summary>The ease of a code; an unknown code counts as 0 (the library's default).</summary>
    public static Ease Ease(int code) => code is >= 0 and <= 37 ? (Ease)code : Engine.Tweens.Ease.Unset;

    public static LoopType Loop(int code) => code is >= 0 and <= 2 ? (LoopType)code : LoopType.Restart;

    public static RotateMode Rotate(int code) => code is >= 0 and <= 3 ? (RotateMode)code : RotateMode.Fast;
}

/// <summary>Relays the counter's values to the script: each value once when it changes, never the start value.</summary>
internal sealed class LuaIntRelay(int start, LuaFunction? setter) : IDisposable
{
    private readonly int _start = start;
    private int _last = start;
    private LuaFunction? _setter = setter;

    public int Get() => _start;

    public void Set(int v)
    {
        if (v == _last) return;
        _last = v;
        LuaTweenCall.CallWith(_setter, v);
    }

    public void Dispose()
    {
        var f = _setter;
        _setter = null;
        f?.Dispose();
    }
}
