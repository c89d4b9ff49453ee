/*
 * Times encoding and decoding of one order table by three Lua libraries, with the loops running
 * inside Lua. Setup opens the modules, loads both schemas, defines one global Lua function per row
 * and checks a round trip through each format. Each benchmark then hands its function to
 * TrampolineBench.Run, so a measured call enters Lua once and repeats the work there.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Lua;
using Lua.Encoders.Pb;
using Lua.Encoders.Sproto;
using Lua.Tests.Encoders.Sproto;

namespace Bench;

/// <summary>
/// The 10-item order (<see cref="OrderMessage"/>) written by sproto (encode then pack) against
/// pb.encode of the same table (target: within 1.5x), with cjson.encode beside them; and read back
/// by sproto (unpack then decode) against cjson.decode. Each row is a Lua loop of
/// <see cref="Calls"/> calls. Managed allocation per call is what the diagnoser reports (Lua
/// strings and tables live on the Lua heap).
/// </summary>
[MemoryDiagnoser(false)]
[SimpleJob(warmupCount: 3, iterationCount: 8)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class EncoderBench
{
    /// <summary>
    /// BenchmarkDotNet divides each measured time by this number, so it must equal the count the
    /// Lua loops receive.
    /// </summary>
    private const int Calls = TrampolineBench.Calls;

    private LuaState _lua = null!;
    private LuaFunction _pbEncode = null!, _sprotoEncode = null!, _sprotoDecode = null!, _jsonEncode = null!, _jsonDecode = null!;

    [GlobalSetup]
    public void Setup()
    {
        _lua = new LuaState();
        _lua.OpenNativeModules();
        PbModule.Open(_lua);
        SprotoCore.Open(_lua);
        OrderMessage.SetBytes(_lua, "schema", OrderMessage.DescriptorSet());
        // The doubled braces mark the C# insertions, which leaves single braces to Lua's tables.
        // The sproto schema arrives as hex text: whitespace is stripped, then each pair of digits
        // becomes one byte, so 4F turns into the character O. The inputs packed and json are made
        // once here, so the decode loops do not pay for encoding. Each loop returns something from
        // its last result only, and the closing assert requires the tenth item's qty to come back
        // as 10 from all three formats.
        _lua.DoString($$"""
            local pb = require "pb"
            local core = require "sproto.core"
            local cjson = require "cjson"
            assert(pb.load(schema))
            local bundle = ("{{BundleBuilder.Hex(OrderMessage.SprotoBundle())}}"):gsub("%s", ""):gsub("..", function(x) return string.char(tonumber(x, 16)) end)
            local Order = core.querytype(assert(core.newproto(bundle)), "Order")
            {{OrderMessage.Lua}}
            local encode, decode, pack, unpack, pbencode = core.encode, core.decode, core.pack, core.unpack, pb.encode
            packed = pack(encode(Order, order))
            json = cjson.encode(order)
            function pb_encode(n) local s for i = 1, n do s = pbencode('bench.Order', order) end return #s end
            function sproto_encode(n) local s for i = 1, n do s = pack(encode(Order, order)) end return #s end
            function sproto_decode(n) local t for i = 1, n do t = decode(Order, unpack(packed)) end return t.items[10].qty end
            function json_encode(n) local s for i = 1, n do s = cjson.encode(order) end return #s end
            function json_decode(n) local t for i = 1, n do t = cjson.decode(json) end return t.items[10].qty end
            assert(sproto_decode(1) == 10 and json_decode(1) == 10 and pb.decode('bench.Order', pbencode('bench.Order', order)).items[10].qty == 10)
            """);
        _pbEncode = _lua.GetFunction("pb_encode")!;
        _sprotoEncode = _lua.GetFunction("sproto_encode")!;
        _sprotoDecode = _lua.GetFunction("sproto_decode")!;
        _jsonEncode = _lua.GetFunction("json_encode")!;
        _jsonDecode = _lua.GetFunction("json_decode")!;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("encode")]
    public double PbEncode() => TrampolineBench.Run(_pbEncode);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("encode")]
    public double SprotoEncodePack() => TrampolineBench.Run(_sprotoEncode);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("encode")]
    public double CjsonEncode() => TrampolineBench.Run(_jsonEncode);

    /// <summary>
    /// A second baseline is allowed because the results are grouped by category, and each group has
    /// its own.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("decode")]
    public double CjsonDecode() => TrampolineBench.Run(_jsonDecode);

    /// <summary>
    /// The loop unpacks the same packed string on every pass, so both stages count towards the
    /// figure.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("decode")]
    public double SprotoUnpackDecode() => TrampolineBench.Run(_sprotoDecode);

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();
}
