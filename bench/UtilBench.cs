using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Lua;

namespace Bench;

/// <summary>
/// The binding's cost on a toolbox codec: 1000 calls of Velmora.Util.Md5 on a 1 KiB text from one
/// Lua loop, against 1000 direct MD5.HashData calls on the same bytes (target: at most 1.5 times).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 6)]
public class UtilBench
{
    private const int N = 1000;
    private LuaState _lua = null!;
    private LuaFunction _fromLua = null!;
    private readonly byte[] _input = new byte[1024];
    private string _text = "";

    [GlobalSetup]
    public void Setup()
    {
        new Random(3).NextBytes(_input);
        for (int i = 0; i < _input.Length; i++) _input[i] = (byte)('a' + _input[i] % 26);
        _text = System.Text.Encoding.ASCII.GetString(_input);
        _lua = new LuaState();
        Velmora.Framework.Bindings.LuaBinder.Bind(_lua);
        Velmora.Framework.Bindings.DelegateFactory.Init();
        _fromLua = (LuaFunction)_lua.DoString(
            $"local Md5 = Velmora.Util.Md5 return function(s) local h for i = 1, {N} do h = Md5(s) end return h end")[0]!;
        if ((string)_fromLua.Invoke(_text)[0]! != Convert.ToHexStringLower(MD5.HashData(_input)))
            throw new InvalidOperationException("the two paths hash differently");
    }

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();

    [Benchmark(Baseline = true)]
    public byte[] HashDataDirect()
    {
        byte[] h = [];
        for (int i = 0; i < N; i++) h = MD5.HashData(_input);
        return h;
    }

    [Benchmark]
    public object? Md5FromLua() => _fromLua.Invoke(_text)[0];
}
