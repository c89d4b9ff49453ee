/*
 * Supplies the shared input of the encoder benchmarks and the call that drives their timed loops.
 * A benchmark's setup stores byte arrays such as the descriptor set in Lua globals through
 * SetBytes, hands them to the libraries, runs the Lua text to create the table, and then compiles
 * its loops, which Run calls by name. The table, the descriptor and the sproto bundle describe the
 * same fields, so a field changed in one has to change in the others. Sproto tags start at 0 and
 * protobuf numbers at 1, so each tag is one below its number: sku is 1 in the descriptor and 0 in
 * the bundle.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Lua;
using Lua.Tests.Encoders.Sproto;
using static Lua.Tests.Encoders.Sproto.BundleBuilder;

namespace Bench;

/// <summary>
/// The one 10-item order the encoder benchmarks write and read (nested messages, repeated fields,
/// strings, a 64-bit id): the Lua table, its protocol-buffer schema (package "bench") and its
/// sproto schema of the same shape.
/// </summary>
internal static class OrderMessage
{
    /// <summary>Builds the global <c>order</c>.</summary>
    public const string Lua = """
        local items = {}
        for i = 1, 10 do
          items[i] = { sku = 'SKU-' .. (1000 + i), name = 'Item number ' .. i, qty = i, price = 9.75 + i, options = { i, i * 2, i * 3 } }
        end
        order = { id = 1234567890123, customer = 'Ana Pertiwi', items = items, created = 1718000000000,
          ship_to = { street = 'Jalan Merdeka 17', city = 'Bandung', zip = '40111' }, paid = true, total = 208.5,
          tags = { 'priority', 'gift' } }
        """;

    /// <summary>Sets the global <paramref name="name"/> to a Lua string of <paramref name="bytes"/>.</summary>
    public static void SetBytes(LuaState lua, string name, byte[] bytes)
    {
        // The push comes first because the string on top of the Lua stack is the value that the
        // next call stores in the globals table.
        LuaApi.PushBytes(lua.L, bytes);
        LuaApi.RawSetField(lua.L, LuaApi.LUA_GLOBALSINDEX, name);
    }

    /// <summary>Calls <c>run(name, n)</c> (a Lua function choosing one of a benchmark's loops) and returns its number.</summary>
    public static double Run(LuaFunction run, string name, int n)
    {
        // The pushes follow the parameter order of the Lua function, name before n.
        run.BeginPCall();
        run.Push(name);
        run.Push(n);
        run.PCall();
        // The result is copied into a local while the call is still open, since EndPCall ends the
        // access to its results.
        double r = run.CheckNumber();
        run.EndPCall();
        return r;
    }

    /// <summary>The order schema as a descriptor set.</summary>
    public static byte[] DescriptorSet()
    {
        // Turns one row of the schema into a field descriptor. Scalars leave typeName null;
        // message fields have to give it, because the type Message alone does not say which
        // message is nested.
        static FieldDescriptorProto F(string name, int number, FieldDescriptorProto.Types.Type type, string? typeName = null, bool repeated = false)
        {
            var f = new FieldDescriptorProto
            {
                Name = name, Number = number, Type = type,
                Label = repeated ? FieldDescriptorProto.Types.Label.Repeated : FieldDescriptorProto.Types.Label.Optional,
            };
            // The generated string setter throws on null, so the property is left unset for
            // scalars.
            if (typeName is not null) f.TypeName = typeName;
            return f;
        }
        // The package prefixes the message names, which is why the Lua loops ask for
        // 'bench.Order'.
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
        // The id 1234567890123 is beyond the 32-bit limit of 4294967295, so the field needs a
        // 64-bit type; created does too.
        order.Field.Add(F("id", 1, FieldDescriptorProto.Types.Type.Uint64));
        order.Field.Add(F("customer", 2, FieldDescriptorProto.Types.Type.String));
        // The leading dot marks a fully qualified name: package bench, then message Item.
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

    /// <summary>The same shape as a sproto bundle (types Item, Address, Order).</summary>
    public static byte[] SprotoBundle() => new BundleBuilder()
        .Type("Item", Str("sku", 0), Str("name", 1), Int("qty", 2), Dbl("price", 3), Int("options", 4, array: true))
        .Type("Address", Str("street", 0), Str("city", 1), Str("zip", 2))
        .Type("Order", Int("id", 0), Str("customer", 1), Of("items", 2, "Item", array: true), Of("ship_to", 3, "Address"),
            Int("created", 4), Bool("paid", 5), Dbl("total", 6), Str("tags", 7, array: true))
        .Build();
}
