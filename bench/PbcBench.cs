/*
 * Times pb and protobuf.c on the same Lua table, each through a Lua loop so that one call from C#
 * covers many messages. Setup builds the Lua state, registers one schema with both libraries,
 * creates the order and compiles the loops into a single dispatcher function kept in _run. Each
 * benchmark method then only passes a loop's name to Run. Each library decodes bytes it encoded
 * itself, and setup checks that each can also read the other's.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Lua;
using Lua.Encoders.Pb;
using Lua.Encoders.Pbc;
using Lua.Tests.Encoders.Pbc;

namespace Bench;

/// <summary>
/// protobuf.c, driven by the tests' thin Lua wrapper (one core call per field), against pb on the
/// 10-item order (<see cref="OrderMessage"/>), for information: encode of the table, and decode of
/// its bytes. The wrapper decodes sub-messages lazily, so its decode row also reads a field of
/// every item (and of the address) to decode them all, as pb does at once.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class PbcBench
{
    /// <summary>
    /// Serves as both the Lua loop count and OperationsPerInvoke, so the reported figures are per
    /// message; the two have to stay equal.
    /// </summary>
    private const int N = 1000;
    private LuaState _lua = null!;
    private LuaFunction _run = null!;

    /// <summary>
    /// Runs once as a chunk: it encodes the order into the globals the decode loops read, then
    /// returns the dispatcher. The library functions are held in locals, which keeps global and
    /// table lookups out of the timed loops.
    /// </summary>
    private const string Runs = """
        pbbytes = pb.encode('bench.Order', order)
        pbcbytes = protobuf.encode('bench.Order', order)
        local encode, decode, pencode, pdecode = pb.encode, pb.decode, protobuf.encode, protobuf.decode
        local runs = {
          pb_encode = function(n) local r for i = 1, n do r = encode('bench.Order', order) end return #r end,
          pbc_encode = function(n) local r for i = 1, n do r = pencode('bench.Order', order) end return #r end,
          pb_decode = function(n) local r for i = 1, n do r = decode('bench.Order', pbbytes) end return #r.items end,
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
        // Placing the compiled wrapper in package.preload lets require find it by name without a
        // file on disk.
        _lua.DoString("pb = require 'pb' package.preload.protobuf = assert(loadstring(wrapper)) protobuf = require 'protobuf'");
        OrderMessage.SetBytes(_lua, "schema", OrderMessage.DescriptorSet());
        // Both libraries need the schema before the Runs chunk, whose first lines already encode a
        // bench.Order.
        _lua.DoString("assert(pb.load(schema)) protobuf.register(schema)");
        _lua.DoString(OrderMessage.Lua);
        _run = (LuaFunction)_lua.DoString(Runs)[0]!;
        // Goes through each loop N times before anything is measured.
        foreach (string name in new[] { "pb_encode", "pbc_encode", "pb_decode", "pbc_decode" }) Run(name);
        // The compared fields sample the 64-bit id, the last packed value of the last item (10 * 3
        // = 30) and a string in a nested message.
        if (_lua.DoString("local a, b = pb.decode('bench.Order', pbcbytes), protobuf.decode('bench.Order', pbbytes) return a.id == b.id and a.items[10].options[3] == b.items[10].options[3] and a.ship_to.city == b.ship_to.city")[0] is not true)
            throw new InvalidOperationException("the two libraries read each other's bytes differently");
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

    /// <summary>
    /// Baselines are per category, so encode ratios are against this method and decode ratios
    /// against PbDecode.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("encode")]
    public double PbEncode() => Run("pb_encode");

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("encode")]
    public double PbcEncode() => Run("pbc_encode");

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("decode")]
    public double PbDecode() => Run("pb_decode");

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("decode")]
    public double PbcDecode() => Run("pbc_decode");
}
