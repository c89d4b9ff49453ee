using Fx.Bindings;
using Lua;

namespace Lua.Tests.Binding;

/// <summary>Binding tests share static hooks of the fixture assembly: they run one at a time.</summary>
[CollectionDefinition("Lua binding", DisableParallelization = true)]
public sealed class BindingCollection { }

/// <summary>
/// A real LuaJIT state with the fixture assembly bound, the delegate bridge installed and the
/// state started (alias chunk, base script, value-type libraries).
/// </summary>
public sealed class BoundState : IDisposable
{
    public BoundState(bool start = true)
    {
        State = new LuaState();
        LuaBinder.Bind(State);
        DelegateFactory.Init();
        State.BaseLibrariesOpener = s =>
        {
            s.DoString(LuaWrapCompatible.LuaWrapStr, "chunk");
            s.RunBaseScript();
            s.OpenValueTypeLibraries();
        };
        if (start) State.Start();
    }

    public LuaState State { get; }

    public int Top => LuaApi.lua_gettop(State.L);

    /// <summary>Runs a chunk and returns its results; the Lua stack is as it was.</summary>
    public object?[] Run(string code)
    {
        int top = Top;
        var results = State.DoString(code);
        Assert.Equal(top, Top);
        return results;
    }

    public object? Eval(string expression) => Run("return " + expression)[0];

    /// <summary>Runs a chunk that must fail and returns the Lua error text; the stack is as it was.</summary>
    public string Error(string code)
    {
        int top = Top;
        var ex = Assert.ThrowsAny<LuaException>(() => State.DoString(code));
        Assert.Equal(top, Top);
        return ex.Message;
    }

    public void Dispose() => State.Dispose();
}
