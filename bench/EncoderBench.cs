using BenchmarkDotNet.Attributes;
using Lua;
using Lua.Encoders.Sproto;
using Lua.Tests.Encoders.Sproto;
using static Lua.Tests.Encoders.Sproto.BundleBuilder;

namespace Bench;

/// <summary>
/// A 10-item order message (a 64-bit id, a nested customer, items with strings, numbers and a
/// string list) as one Lua table, written and read by the protocol encoders and by cjson, each
/// from a Lua loop of <see cref="Calls"/> calls. cjson.encode is the baseline; the pb.encode row
/// of the same table joins as one more method once pb is built. Managed allocation per call is
/// what the diagnoser reports (Lua strings and tables live on the Lua heap).
/// </summary>
[MemoryDiagnoser(false)]
[SimpleJob(warmupCount: 3, iterationCount: 8)]
public class EncoderBench
{
    private const int Calls = TrampolineBench.Calls;

    private const string Order = """
        order = {
          id = 1234567890123,
          customer = { id = 42, name = "Ilse Meyer", email = "ilse@example.com" },
          items = {},
          total = 0,
          note = "leave at the door",
          paid = true,
        }
        for i = 1, 10 do
          local item = { sku = "SKU-" .. (1000 + i), name = "Item number " .. i, qty = i, price = 9.99 + i, tags = { "red", "sale" } }
          order.items[i] = item
          order.total = order.total + item.qty * item.price
        end
        """;

    private LuaState _lua = null!;
    private LuaFunction _sprotoEncode = null!, _sprotoDecode = null!, _jsonEncode = null!, _jsonDecode = null!;

    [GlobalSetup]
    public void Setup()
    {
        _lua = new LuaState();
        _lua.OpenNativeModules();
        SprotoCore.Open(_lua);
        byte[] bundle = new BundleBuilder()
            .Type("Customer", Int("id", 0), Str("name", 1), Str("email", 2))
            .Type("Item", Str("sku", 0), Str("name", 1), Int("qty", 2), Dbl("price", 3), Str("tags", 4, array: true))
            .Type("Order", Int("id", 0), Of("customer", 1, "Customer"), Of("items", 2, "Item", array: true), Dbl("total", 3),
                Str("note", 4), Bool("paid", 5))
            .Build();
        _lua.DoString($$"""
            local core = require "sproto.core"
            local cjson = require "cjson"
            local bundle = ("{{Hex(bundle)}}"):gsub("%s", ""):gsub("..", function(x) return string.char(tonumber(x, 16)) end)
            local Order = core.querytype(assert(core.newproto(bundle)), "Order")
            {{Order}}
            local encode, decode, pack, unpack = core.encode, core.decode, core.pack, core.unpack
            packed = pack(encode(Order, order))
            json = cjson.encode(order)
            function sproto_encode(n) local s for i = 1, n do s = pack(encode(Order, order)) end return #s end
            function sproto_decode(n) local t for i = 1, n do t = decode(Order, unpack(packed)) end return t.items[10].qty end
            function json_encode(n) local s for i = 1, n do s = cjson.encode(order) end return #s end
            function json_decode(n) local t for i = 1, n do t = cjson.decode(json) end return t.items[10].qty end
            assert(sproto_decode(1) == 10 and json_decode(1) == 10)
            """);
        _sprotoEncode = _lua.GetFunction("sproto_encode")!;
        _sprotoDecode = _lua.GetFunction("sproto_decode")!;
        _jsonEncode = _lua.GetFunction("json_encode")!;
        _jsonDecode = _lua.GetFunction("json_decode")!;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public double CjsonEncode() => TrampolineBench.Run(_jsonEncode);

    [Benchmark(OperationsPerInvoke = Calls)]
    public double SprotoEncodePack() => TrampolineBench.Run(_sprotoEncode);

    [Benchmark(OperationsPerInvoke = Calls)]
    public double CjsonDecode() => TrampolineBench.Run(_jsonDecode);

    [Benchmark(OperationsPerInvoke = Calls)]
    public double SprotoUnpackDecode() => TrampolineBench.Run(_sprotoDecode);

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();
}
