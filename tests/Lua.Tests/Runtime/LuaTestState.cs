using Lua;

namespace Lua.Tests.Runtime;

/// <summary>Every test that makes a Lua state runs here: the reader and the main state are process-wide.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LuaCollection
{
    public const string Name = "Lua state";
}

/// <summary>A started state with the native modules; snippets run with a check that the Lua stack is balanced.</summary>
public sealed class LuaTestState : IDisposable
{
    public LuaTestState(LuaTrampoline? trampoline = null, bool start = true)
    {
        _ = new LuaFileReader();
        State = new LuaState(trampoline);
        State.OpenNativeModules();
        if (start) State.Start();
    }

    public LuaState State { get; }

    public nint L => State.L;

    public object?[] Run(string code)
    {
        int top = LuaApi.lua_gettop(L);
        try
        {
            return State.DoString(code);
        }
        finally
        {
            Assert.Equal(top, LuaApi.lua_gettop(L));
        }
    }

    public object? Eval(string expression) => Run("return " + expression)[0];

    /// <summary>The error message of a snippet that must fail.</summary>
    public string Error(string code)
    {
        int top = LuaApi.lua_gettop(L);
        var e = Assert.ThrowsAny<LuaException>(() => State.DoString(code));
        Assert.Equal(top, LuaApi.lua_gettop(L));
        return e.Message;
    }

    public void Dispose() => State.Dispose();
}
