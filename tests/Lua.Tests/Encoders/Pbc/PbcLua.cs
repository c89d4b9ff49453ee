using Lua.Encoders.Pbc;

namespace Lua.Tests.Encoders.Pbc;

/// <summary>
/// A started state with protobuf.c open and the thin wrapper loaded as the module "protobuf"
/// (global <c>protobuf</c>, environment <c>protobuf.env</c>, core <c>c</c>). pb is open too, for
/// its hex helpers and the <c>same</c> / <c>show</c> helpers of <see cref="PbLuaState"/>.
/// </summary>
public sealed class PbcLua : IDisposable
{
    private readonly PbLuaState _lua;

    public PbcLua(LuaTrampoline? trampoline = null)
    {
        _lua = new PbLuaState(trampoline);
        PbcModule.Open(_lua.Lua.State);
        _lua.SetBytes("__wrapper", System.Text.Encoding.UTF8.GetBytes(PbcWrapper.Source));
        _lua.Run("""
            package.preload.protobuf = assert(loadstring(__wrapper, "=protobuf"))
            __wrapper = nil
            c = require "protobuf.c"
            protobuf = require "protobuf"
            env = protobuf.env
            hex, fromhex = pb.tohex, pb.fromhex
            """);
    }

    public object?[] Run(string code) => _lua.Run(code);

    public object? Eval(string expression) => _lua.Eval(expression);

    /// <summary>The error message of a snippet that must fail.</summary>
    public string Error(string code) => _lua.Error(code);

    public void SetBytes(string global, ReadOnlySpan<byte> data) => _lua.SetBytes(global, data);

    /// <summary>Registers a descriptor set through the wrapper.</summary>
    public void Register(byte[] set)
    {
        SetBytes("__set", set);
        Run("protobuf.register(__set) __set = nil");
    }

    public void Dispose() => _lua.Dispose();
}
