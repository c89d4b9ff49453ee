using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Google.Protobuf;
using Google.Protobuf.Reflection;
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

    private const string Order = """
        local items = {}
        for i = 1, 10 do
          items[i] = { sku = 'SKU-' .. (1000 + i), name = 'Item number ' .. i, qty = i, price = 9.75 + i, options = { i, i * 2, i * 3 } }
        end
        order = { id = 1234567890123, customer = 'Ana Pertiwi', items = items, created = 1718000000000,
          ship_to = { street = 'Jalan Merdeka 17', city = 'Bandung', zip = '40111' }, paid = true, total = 208.5,
          tags = { 'priority', 'gift' } }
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
        LuaApi.PushBytes(_lua.L, Schema());
        LuaApi.RawSetField(_lua.L, LuaApi.LUA_GLOBALSINDEX, "schema");
        if (!(bool)_lua.DoString("return (pb.load(schema))")[0]!) throw new InvalidOperationException("the schema did not load");
        _run = (LuaFunction)_lua.DoString(Order)[0]!;
        foreach (string name in new[] { "pb_encode", "cjson_encode", "pb_decode", "cjson_decode" }) Run(name);
        if (_lua.DoString("return pb.decode('bench.Order', bytes).id == cjson.decode(json).id")[0] is not true)
            throw new InvalidOperationException("the two decodings differ");
    }

    /// <summary>The order schema as a descriptor set.</summary>
    private static byte[] Schema()
    {
        static FieldDescriptorProto F(string name, int number, FieldDescriptorProto.Types.Type type, string? typeName = null, bool repeated = false)
        {
            var f = new FieldDescriptorProto
            {
                Name = name, Number = number, Type = type,
                Label = repeated ? FieldDescriptorProto.Types.Label.Repeated : FieldDescriptorProto.Types.Label.Optional,
            };
            if (typeName is not null) f.TypeName = typeName;
            return f;
        }
        var file = new FileDescriptorProto { Name = "bench.proto", Package = "bench", Syntax = "proto3" };
        var item = new DescriptorProto { Name = "Item" };
        item.Field.Add(F("sku", 1, FieldDescriptorProto.Types.Type.String));
        item.Field.Add(F("name", 2, FieldDescriptorProto.Types.Type.String));
        item.Field.Add(F("qty", 3, FieldDescriptorProto.Types.Type.Int32));
        item.Field.Add(F("price", 4, FieldDescriptorProto.Types.Type.Double));
        item.Field.Add(F("options", 5, FieldDescriptorProto.Types.Type.Uint32, repeated: true));
        var address = new DescriptorProto { Name = "Address" };
        address.Field.Add(F("street", 1, FieldDescriptorProto.Types.Type.String));
        address.Field.Add(F("city", 2, FieldDescriptorProto.Types.Type.String));
        address.Field.Add(F("zip", 3, FieldDescriptorProto.Types.Type.String));
        var order = new DescriptorProto { Name = "Order" };
        order.Field.Add(F("id", 1, FieldDescriptorProto.Types.Type.Uint64));
        order.Field.Add(F("customer", 2, FieldDescriptorProto.Types.Type.String));
        order.Field.Add(F("items", 3, FieldDescriptorProto.Types.Type.Message, ".bench.Item", repeated: true));
        order.Field.Add(F("ship_to", 4, FieldDescriptorProto.Types.Type.Message, ".bench.Address"));
        order.Field.Add(F("created", 5, FieldDescriptorProto.Types.Type.Int64));
        order.Field.Add(F("paid", 6, FieldDescriptorProto.Types.Type.Bool));
        order.Field.Add(F("total", 7, FieldDescriptorProto.Types.Type.Double));
        order.Field.Add(F("tags", 8, FieldDescriptorProto.Types.Type.String, repeated: true));
        file.MessageType.Add(item);
        file.MessageType.Add(address);
        file.MessageType.Add(order);
        var set = new FileDescriptorSet();
        set.File.Add(file);
        return set.ToByteArray();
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
