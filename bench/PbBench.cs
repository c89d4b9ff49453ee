using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Lua;
using Lua.Encoders.Pb;

namespace Bench;

/// <summary>
/// pb against cjson on one 10-item order (nested messages, repeated fields, strings, a 64-bit id):
/// pb.encode of the table against cjson.encode of the same table, pb.decode of its bytes against
/// cjson.decode of its JSON text, each 1000 times from one Lua loop (target: pb no slower).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class PbBench
{
    private const int N = 1000;
    private LuaState _lua = null!;
    private LuaFunction _run = null!;

    private const string Runs = """
        bytes = pb.encode('bench.Order', order)
        json = cjson.encode(order)
        local encode, decode, cencode, cdecode = pb.encode, pb.decode, cjson.encode, cjson.decode
        local runs = {
          pb_encode = function(n) local r for i = 1, n do r = encode('bench.Order', order) end return #r end,
          cjson_encode = function(n) local r for i = 1, n do r = cencode(order) end return #r end,
          pb_decode = function(n) local r for i = 1, n do r = decode('bench.Order', bytes) end return #r.items end,
          cjson_decode = function(n) local r for i = 1, n do r = cdecode(json) end return #r.items end,
        }
        return function(name, n) return runs[name](n) end
        """;

    [GlobalSetup]
    public void Setup()
    {
        _lua = new LuaState();
        _lua.OpenNativeModules();
        PbModule.Open(_lua);
        _lua.DoString("pb = require 'pb' cjson = require 'cjson'");
        OrderMessage.SetBytes(_lua, "schema", OrderMessage.DescriptorSet());
        if (!(bool)_lua.DoString("return (pb.load(schema))")[0]!) throw new InvalidOperationException("the schema did not load");
        _lua.DoString(OrderMessage.Lua);
        _run = (LuaFunction)_lua.DoString(Runs)[0]!;
        foreach (string name in new[] { "pb_encode", "cjson_encode", "pb_decode", "cjson_decode" }) Run(name);
        if (_lua.DoString("return pb.decode('bench.Order', bytes).id == cjson.decode(json).id")[0] is not true)
            throw new InvalidOperationException("the two decodings differ");
    }

    private double Run(string name)
    {
        _run.BeginPCall();
        _run.Push(name);
        _run.Push(N);
        _run.PCall();
        double r = _run.CheckNumber();
        _run.EndPCall();
        return r;
    }

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("encode")]
    public double CjsonEncode() => Run("cjson_encode");

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("encode")]
    public double PbEncode() => Run("pb_encode");

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("decode")]
    public double CjsonDecode() => Run("cjson_decode");

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("decode")]
    public double PbDecode() => Run("pb_decode");
}
