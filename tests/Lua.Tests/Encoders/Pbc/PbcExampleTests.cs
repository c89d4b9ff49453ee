/*
 * Runs Lua snippets against the wrapper and compares the results with fixed values for field
 * codes, encoded bytes, decoded tables, defaults and patterns. xUnit creates a new instance per
 * test case, so no Lua state is shared between cases: the field initializer starts one, the
 * constructor registers the schema in it, and Dispose releases it. Theory rows hold Lua source
 * text that is spliced into the snippet, while binary input goes in as a global through SetBytes.
 * Lua numbers come back as doubles, so expected values are written 18.0 and not 18.
 */
using Lua.Tests.Runtime;

namespace Lua.Tests.Encoders.Pbc;

/// <summary>Known answers on the schema of t.proto (protoc's descriptor set), through the thin wrapper.</summary>
[Collection(LuaCollection.Name)]
public sealed class PbcExampleTests : IDisposable
{
    /// <summary>
    /// Field 1 is "ilse" (4 bytes) and field 2 is 18 (0x12). Two field 4 records follow, the
    /// contacts, of 13 and 12 bytes, each holding a name and a varint phone number.
    /// </summary>
    private const string PersonHex =
        "0A 04 69 6C 73 65 10 12 22 0D 0A 05 61 6C 69 63 65 10 F2 D5 FD EE 2D 22 0C 0A 03 62 6F 62 10 C7 F0 C6 85 AA 01";

    private readonly PbcLua _lua = new();

    /// <summary>
    /// The field initializer has already run here, so the state is open before the schema goes in.
    /// </summary>
    public PbcExampleTests() => _lua.Register(Protos.Set("t.proto"));

    public void Dispose() => _lua.Dispose();

    // type, field (or nil), the results of _env_type
    public static TheoryData<string, string, string> TypeRows => new()
    {
        { "t.Person", "nil", "true" },
        { ".t.Person", "nil", "false" },
        { "t.Nobody", "nil", "false" },
        { "t.Person", "'contacts'", "134 t.Phone" },
        { "t.Person", "'nope'", "0" },
        { "t.Scalars", "'i64'", "10" },
        { "t.Scalars", "'u64'", "11" },
        { "t.Scalars", "'u32'", "11" },
        { "t.Scalars", "'f64'", "7" },
        { "t.Scalars", "'sf32'", "8" },
        { "t.Scalars", "'s32'", "1" },
        { "t.Scalars", "'by'", "9" },
        { "t.Scalars", "'dv'", "2" },
        { "t.Scalars", "'b'", "3" },
        { "t.Scalars", "'s'", "5" },
        { "t.Scalars", "'color'", "4 t.Color" },
        { "t.Defaults", "'packed'", "129" },
    };

    [Theory, MemberData(nameof(TypeRows))]
    public void Types_and_fields_report_their_codes(string type, string field, string expected)
    {
        // The field is pasted in as Lua source, so nil stays a literal and names bring their own
        // quotes. Counting with select covers nil results too, and tostring is needed because
        // table.concat rejects booleans. Codes of 128 and up mark repeated fields: 134 is 128 + 6,
        // a list of messages, and the second result names the sub-type.
        Assert.Equal(expected, _lua.Eval($"(function(...) local r = {{...}} for i = 1, select('#', ...) do r[i] = tostring(r[i]) end return table.concat(r, ' ') end)(c._env_type(env, '{type}', {field}))"));
    }

    [Fact]
    public void Registering_the_same_set_twice_succeeds_and_enum_ids_resolve()
    {
        // The constructor registered this set already, so this is the second time.
        _lua.Register(Protos.Set("t.proto"));
        // The count is 0 for PINK because an unknown name yields no result at all, which differs
        // from one nil.
        Assert.Equal(new object?[] { 2.0, 0.0 }, _lua.Run("return protobuf.enum_id('t.Color', 'BLUE'), select('#', protobuf.enum_id('t.Color', 'PINK'))"));
    }

    // type, Lua table, bytes ("" for none)
    public static TheoryData<string, string, string> EncodeRows => new()
    {
        { "t.Person", "{age = 0}", "" },
        { "t.Scalars", "{color = 'BLUE'}", "70 02" },
        { "t.Scalars", "{color = 'RED'}", "" },
        { "t.Scalars", "{i32 = -1}", "28 FF FF FF FF FF FF FF FF FF 01" },
        { "t.Scalars", "{u32 = 4294967295}", "68 FF FF FF FF 0F" },
        { "t.Scalars", "{s32 = -1}", "88 01 01" },
        { "t.Scalars", "{s64 = -2}", "90 01 03" },
        { "t.Scalars", "{i64 = -1}", "18 FF FF FF FF FF FF FF FF FF 01" },
        { "t.Scalars", "{dv = 0.125}", "09 00 00 00 00 00 00 C0 3F" },
        { "t.Scalars", "{fv = 0.5}", "15 00 00 00 3F" },
        { "t.Scalars", "{b = true}", "40 01" },
        { "t.Scalars", "{b = false, s = '', by = '', dv = 0}", "" },
        { "t.Scalars", "{by = '\\0\\255'}", "62 02 00 FF" },
        { "t.Scalars", "{f64 = '\\1\\0\\0\\0\\0\\0\\0\\0'}", "31 01 00 00 00 00 00 00 00" },
        { "t.Defaults", "{n = 777, str = 'foo', c = 'BLUE', flag = true}", "" },
        { "t.Defaults", "{n = 0}", "08 00" },
        { "t.Defaults", "{flag = false}", "20 00" },
        { "t.Defaults", "{packed = {1, 2, 3}}", "32 03 01 02 03" },
        { "t.Defaults", "{unpacked = {1, 2, 3}}", "28 01 28 02 28 03" },
        { "t.Defaults", "{packed = {}}", "" },
    };

    /// <summary>
    /// A value equal to the schema default gives no bytes, so n = 777 vanishes while n = 0 is
    /// written as 08 00. A negative i32 is sign-extended to a ten-byte varint; s32 is zigzag coded,
    /// so -1 becomes 1 after the key 88 01 (17 * 8 = 136).
    /// </summary>
    [Theory, MemberData(nameof(EncodeRows))]
    public void Tables_encode_to_known_bytes_with_defaults_left_out(string type, string table, string hex)
    {
        Assert.Equal(hex, _lua.Eval($"hex(protobuf.encode('{type}', {table}))"));
    }

    [Fact]
    public void A_two_field_table_encodes_in_either_record_order()
    {
        string hex = (string)_lua.Eval("hex(protobuf.encode('t.Person', {name = 'ilse', age = 18}))")!;
        // The wrapper walks the table with pairs, whose order Lua leaves open, so both record
        // orders are valid.
        Assert.Contains(hex, new[] { "0A 04 69 6C 73 65 10 12", "10 12 0A 04 69 6C 73 65" });
    }

    [Fact]
    public void Enum_fields_take_names_only()
    {
        // Enum fields go through the string writer, so the number 2 is looked up as a name. The
        // wrapper rethrows at level 0, which adds no source position and lets the whole message be
        // compared.
        Assert.Equal("Write string error : 2", _lua.Error("protobuf.encode('t.Scalars', {color = 2})"));
        Assert.Equal("Write string error : PINK", _lua.Error("protobuf.encode('t.Scalars', {color = 'PINK'})"));
    }

    [Fact]
    public void Person_bytes_decode_with_lazy_contacts_and_defaults_through_the_metatable()
    {
        // Convert.FromHexString accepts no spaces, so the constant is compacted first.
        _lua.SetBytes("bytes", Convert.FromHexString(PythonPeer.Compact(PersonHex)));
        // The lazy check uses rawget and comes before a.name is read, because an ordinary read of
        // a missing key expands the contact and clears slots 1 and 2. The null shows that address
        // is absent from the table itself, and the "" before it comes from the metatable.
        Assert.Equal(new object?[] { "ilse", 18.0, 2.0, "table", "alice", 12312341234.0, "bob", 45645674567.0, "", null, "", 0.0 }, _lua.Run("""
            local t = protobuf.decode('t.Person', bytes)
            local a, b = t.contacts[1], t.contacts[2]
            local lazy = rawget(a, 'name') == nil and rawget(a, 1) == 't.Phone'
            assert(lazy, 'contacts decode on first access')
            return t.name, t.age, #t.contacts, type(a), a.name, a.phonenumber, b.name, b.phonenumber,
              t.address, rawget(t, 'address'), protobuf.decode('t.Phone', '').name, protobuf.decode('t.Phone', '').phonenumber
            """));
    }

    [Fact]
    public void Empty_data_reads_the_schema_defaults()
    {
        // The enum defaults arrive as names because the wrapper reads enum fields with its string
        // reader.
        Assert.Equal(new object?[] { 777.0, "foo", "BLUE", true, "table", 0.0, 0.0, "RED", false, 0.0 }, _lua.Run("""
            local d = protobuf.decode('t.Defaults', '')
            local s = protobuf.decode('t.Scalars', '')
            return d.n, d.str, d.c, d.flag, type(d.packed), #d.packed, s.i32, s.color, s.b, s.dv
            """));
    }

    [Fact]
    public void Patterns_pack_in_field_order_and_unpack_positionally()
    {
        // The first word of the pattern is the type and the others are fields, matched by position
        // with the arguments or results. Unpacking empty data still gives one value per field,
        // here "" and 0.
        Assert.Equal(new object?[] { "0A 04 69 6C 73 65 10 12", "ilse", 18.0, "", 0.0 }, _lua.Run("""
            local bytes = protobuf.pack('t.Person name age', 'ilse', 18)
            local name, age = protobuf.unpack('t.Person name age', bytes)
            local e1, e2 = protobuf.unpack('t.Person address age', '')
            return hex(bytes), name, age, e1, e2
            """));
        // ascending field numbers whatever the pattern's order
        Assert.Equal("0A 04 69 6C 73 65 10 12", _lua.Eval("hex(protobuf.pack('t.Person age name', 18, 'ilse'))"));
    }
}
