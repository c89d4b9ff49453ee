using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Lua;
using Lua.Encoders.Pb;
using Lua.Encoders.Pbc;
using Lua.Tests.Encoders.Pbc;

namespace Bench;

/// <summary>
/// pb against cjson on one 10-item order (<see cref="OrderMessage"/>: nested messages, repeated
/// fields, strings, a 64-bit id): pb.encode of the table against cjson.encode of the same table,
/// pb.decode of its bytes against cjson.decode of its JSON text, each 1000 times from one Lua loop
/// (target: pb no slower). protobuf.c, driven by the tests' thin Lua wrapper (one core call per
/// field), joins both groups for information; the wrapper decodes sub-messages lazily, so its
/// decode row also reads a field of every item and of the address, decoding them all as pb does.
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
        pbcbytes = protobuf.encode('bench.Order', order)
        local encode, decode, cencode, cdecode = pb.encode, pb.decode, cjson.encode, cjson.decode
        local pencode, pdecode = protobuf.encode, protobuf.decode
        local runs = {
          pb_encode = function(n) local r for i = 1, n do r = encode('bench.Order', order) end return #r end,
          cjson_encode = function(n) local r for i = 1, n do r = cencode(order) end return #r end,
          pbc_encode = function(n) local r for i = 1, n do r = pencode('bench.Order', order) end return #r end,
          pb_decode = function(n) local r for i = 1, n do r = decode('bench.Order', bytes) end return #r.items end,
          cjson_decode = function(n) local r for i = 1, n do r = cdecode(json) end return #r.items end,
          pbc_decode = function(n)
            local r
            for i = 1, n do
              r = pdecode('bench.Order', pbcbytes)
              local items = r.items
              for k = 1, #items do local _ = items[k].qty end
              local _ = r.ship_to.zip
            end
            return #r.items
          end,
        }
        return function(name, n) return runs[name](n) end
        """;

    [GlobalSetup]
    public void Setup()
    {
        _lua = new LuaState();
        _lua.OpenNativeModules();
        PbModule.Open(_lua);
        PbcModule.Open(_lua);
        OrderMessage.SetBytes(_lua, "wrapper", System.Text.Encoding.UTF8.GetBytes(PbcWrapper.Source));
        _lua.DoString("pb = require 'pb' cjson = require 'cjson' package.preload.protobuf = assert(loadstring(wrapper)) protobuf = require 'protobuf'");
        OrderMessage.SetBytes(_lua, "schema", OrderMessage.DescriptorSet());
        if (!(bool)_lua.DoString("return (pb.load(schema))")[0]!) throw new InvalidOperationException("the schema did not load");
        _lua.DoString("protobuf.register(schema)");
        _lua.DoString(OrderMessage.Lua);
        _run = (LuaFunction)_lua.DoString(Runs)[0]!;
        foreach (string name in new[] { "pb_encode", "cjson_encode", "pbc_encode", "pb_decode", "cjson_decode", "pbc_decode" }) Run(name);
        if (_lua.DoString("return pb.decode('bench.Order', bytes).id == cjson.decode(json).id")[0] is not true)
            throw new InvalidOperationException("the two decodings differ");
        if (_lua.DoString("local a, b = pb.decode('bench.Order', pbcbytes), protobuf.decode('bench.Order', bytes) return a.id == b.id and a.items[10].options[3] == b.items[10].options[3] and a.ship_to.city == b.ship_to.city")[0] is not true)
            throw new InvalidOperationException("pb and protobuf.c read each other's bytes differently");
    }

    private double Run(string name) => OrderMessage.Run(_run, name, N);

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("encode")]
    public double CjsonEncode() => Run("cjson_encode");

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("encode")]
    public double PbEncode() => Run("pb_encode");

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("encode")]
    public double PbcEncode() => Run("pbc_encode");

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("decode")]
    public double CjsonDecode() => Run("cjson_decode");

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("decode")]
    public double PbDecode() => Run("pb_decode");

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("decode")]
    public double PbcDecode() => Run("pbc_decode");
}
