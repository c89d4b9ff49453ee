/*
 * Drives sproto.core from Lua scripts and checks encoding, packing, handles, defaults, error texts
 * and limits against exact bytes and messages. The constructor loads two schemas into a fresh Lua
 * state and publishes the handles that scripts use as globals; a test then runs a script through
 * the SprotoLua helper and compares what comes back, with Lua numbers arriving as doubles. Tests
 * needing more field kinds also load the schema from AllKindsSchema. Two tests hand native memory
 * to Lua by address, and one of them shares a pointer with a native callback through static
 * fields. Saved proto slots outlive a single Lua state, so their numbers matter across tests.
 */
using System.Runtime.InteropServices;
using Lua.Encoders;
using Lua.Tests.Runtime;
using static Lua.Tests.Encoders.Sproto.BundleBuilder;

namespace Lua.Tests.Encoders.Sproto;

/// <summary>sproto.core as scripts call it: messages, handles, defaults, values and errors.</summary>
[Collection(LuaCollection.Name)]
public sealed class SprotoCoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, theory rows included, so each
    /// case has its own Lua state and globals set by one cannot reach another.
    /// </summary>
    private readonly SprotoLua _lua = new();

    public SprotoCoreTests()
    {
        _lua.Load("ex", ExampleSchema());
        _lua.Load("rpc", RpcSchema());
        // These are globals, not locals, because later Run, Eval and Error calls are separate
        // chunks and would not see locals. NULL is the third result of core.protocol for "baz",
        // the handle that stands for a response with no body.
        _lua.Run("""
            Person = core.querytype(ex, "Person")
            Data = core.querytype(ex, "Data")
            NULL = select(3, core.protocol(rpc, "baz"))
            """);
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Each row holds a type global, a Lua table, the encoded bytes and the packed bytes. A message
    /// is a 16-bit record count, the 16-bit records, then length-prefixed data, all little-endian.
    /// Record 0 means the value is in the data part, an even record holds value * 2 + 2, and an odd
    /// record skips (record + 1) / 2 tags. In the first row 1C is 28, so age is 13, and 02 is
    /// false. Packing writes a mask byte per 8 bytes, then the non-zero ones: 03 00 00 00 1C 00 02
    /// 00 has bits 0, 4 and 6 set, giving 51 03 1C 02.
    /// </summary>
    public static TheoryData<string, string, string, string> WorkedExamples() => new()
    {
        { "Person", "{name='Alice', age=13, marital=false}",
            "03 00 00 00 1C 00 02 00 05 00 00 00 41 6C 69 63 65",
            "51 03 1C 02 F1 05 41 6C 69 63 01 65" },
        { "Person", "{name='Bob', age=40, children={{name='Alice', age=13}, {name='Carol', age=5}}}",
            "04 00 00 00 52 00 01 00 00 00 03 00 00 00 42 6F 62 26 00 00 00 0F 00 00 00 02 00 00 00 1C 00 05 00 00 00 41 6C 69 63 65 0F 00 00 00 02 00 00 00 0C 00 05 00 00 00 43 61 72 6F 6C",
            "51 04 52 01 C4 03 42 6F 23 62 26 0F A2 02 1C 05 F8 41 6C 69 63 65 11 0F 02 C5 0C 05 43 61 07 72 6F 6C" },
        { "Data", "{numbers={1,2,3,4,5}}",
            "01 00 00 00 15 00 00 00 04 01 00 00 00 02 00 00 00 03 00 00 00 04 00 00 00 05 00 00 00",
            "11 01 15 23 04 01 02 22 03 04 02 05" },
        { "Data", "{numbers={2^32+1, 2^32+2, 2^32+3}}",
            "01 00 00 00 19 00 00 00 08 01 00 00 00 01 00 00 00 02 00 00 00 01 00 00 00 03 00 00 00 01 00 00 00",
            "11 01 19 23 08 01 01 22 02 01 22 03 01 00" },
        { "Data", "{bools={false, true, false}}",
            "02 00 01 00 00 00 03 00 00 00 00 01 00",
            "45 02 01 03 08 01" },
        { "Data", "{number=100000, bignumber=-10000000000}",
            "03 00 03 00 00 00 00 00 04 00 00 00 A0 86 01 00 08 00 00 00 00 1C F4 AB FD FF FF FF",
            "05 03 03 71 04 A0 86 01 E1 08 1C F4 AB 0F FD FF FF FF" },
        { "Data", "{double=0.01171875, doubles={0.01171875, 23, 4}}",
            "03 00 07 00 00 00 00 00 08 00 00 00 00 00 00 00 00 00 88 3F 19 00 00 00 08 00 00 00 00 00 00 88 3F 00 00 00 00 00 00 37 40 00 00 00 00 00 00 10 40",
            "05 03 07 01 08 1C 88 3F 19 81 08 88 81 3F 37 81 40 10 01 40" },
        { "Data", "{fpn=1.82}", "02 00 0B 00 6E 01", "35 02 0B 6E 01" },
        { "Data", "{}", "00 00", "00" },
        { "Data", "{numbers={}}", "01 00 00 00 00 00 00 00", "01 01" },
    };

    [Theory, MemberData(nameof(WorkedExamples))]
    public void Worked_examples_encode_pack_unpack_and_decode_to_their_known_bytes(string type, string table, string encoded, string packed)
    {
        // The table and the bytes go into globals so that the Eval calls and the second script
        // below can still reach them. The type is pasted in as a bare name, so it must be a global
        // set by the constructor.
        _lua.Run($"value = {table} bytes = core.encode({type}, value)");
        Assert.Equal(encoded, _lua.Eval("hex(bytes)"));
        Assert.Equal(packed, _lua.Eval("hex(core.pack(bytes))"));
        // Decoding starts from the expected packed text rather than from the bytes just produced,
        // so an encoder and decoder that were wrong in the same way would still fail here.
        object?[] r = _lua.Run($"""
            local plain = core.unpack(fromhex('{packed}'))
            local t, used = core.decode({type}, plain)
            return differ(value, t), used, #plain % 8
            """);
        // Unpacking yields whole groups of 8 bytes, so the plain text may end in zero padding: the
        // 17-byte first row grows to 24. The used count must still be 17, which shows that decode
        // finds the end from the message itself.
        Assert.Equal(new object?[] { null, (double)FromHex(encoded).Length, 0.0 }, r);
    }

    [Fact]
    public void Decode_reports_the_bytes_used_and_ignores_what_follows()
    {
        // The message takes 17 bytes: 2 for the count, 6 for three records, 4 for the length and 5
        // for "Alice". The text after it must neither fail the decode nor be counted.
        object?[] r = _lua.Run("""
            local t, used = core.decode(Person, fromhex('03 00 00 00 1C 00 02 00 05 00 00 00 41 6C 69 63 65') .. 'tail')
            return used, t.name, t.age, t.marital
            """);
        Assert.Equal(new object?[] { 17.0, "Alice", 13.0, false }, r);
    }

    /// <summary>
    /// Builds one schema with scalar, list, keyed and map fields. The tags are part of the tests: 8
    /// is left free so that a message can carry an unknown tag, and the jump from 19 to 3000 forces
    /// a large skip record. Changing a tag or a precision breaks the hand-written byte strings in
    /// the tests that load this schema as "all".
    /// </summary>
    private static byte[] AllKindsSchema() => new BundleBuilder()
        .Type("Inner", Int("x", 0), Str("s", 1))
        .Type("Pair", Str("k", 0), Of("v", 1, "Inner"))
        .Type("Kv", Int("k", 0), Bool("v", 1))
        .Type("All", Int("i", 0), Int("neg", 1), Int("big", 2), Int("dec", 3, precision: 3), Dbl("d", 4), Bool("b", 5),
            Str("s", 6), Bin("bin", 7), Of("inner", 9, "Inner"), Int("ints", 10, array: true), Int("wide", 11, array: true),
            Int("decs", 12, array: true, precision: 2), Dbl("ds", 13, array: true), Bool("bs", 14, array: true),
            Str("ss", 15, array: true), Of("inners", 16, "Inner", array: true), Of("byx", 17, "Inner", array: true, key: 0),
            Of("dict", 18, "Pair", array: true, map: true), Of("kv", 19, "Kv", array: true, map: true),
            Int("far", 3000), Of("self", 3001, "All"), Int("empty", 3002, array: true))
        .Build();

    [Fact]
    public void Every_field_kind_round_trips_through_encode_pack_unpack_decode()
    {
        _lua.Load("all", AllKindsSchema());
        // The values sit on the edges of the format. 32766 is the largest integer that fits in a
        // record and 32767 the first that needs the data part; ints holds the 32-bit limits, while
        // 2^40 in wide forces 8 bytes on the whole list. Strings and binaries contain zero bytes,
        // to show that lengths and not terminators decide where they end.
        object?[] r = _lua.Run("""
            local All = core.querytype(all, "All")
            local v = {
              i = 32766, neg = -1, big = 2^53, dec = -12.345, d = -1.5e300, b = true,
              s = "text", bin = "\0\1\2\255\0",
              inner = { x = 32767, s = "" },
              ints = { 0, -1, 2147483647, -2147483648 },
              wide = { 1, -2, 2^40, -2^40, 3 },
              decs = { 1.25, -0.5, 100 },
              ds = { 0, -0.0, 1/0, 2.5 },
              bs = { true, false, true, true },
              ss = { "a", "", "\0z" },
              inners = { { x = 1 }, { s = "only s" }, {} },
              byx = { [7] = { x = 7, s = "seven" }, [-9] = { x = -9 } },
              dict = { one = { x = 1 }, two = { s = "2" } },
              kv = { [1] = true, [2^33] = false },
              far = 2^31,
              self = { i = 1, self = { s = "deep" } },
              empty = {},
            }
            local bytes = core.encode(All, v)
            local t, used = core.decode(All, core.unpack(core.pack(bytes)))
            return differ(v, t), used == #bytes, 1 / t.ds[2]
            """);
        // In Lua 0 and -0.0 compare equal, so an equality check could not notice a lost sign.
        // Dividing 1 by the second element tells them apart: only -0.0 gives negative infinity.
        Assert.Equal(new object?[] { null, true, double.NegativeInfinity }, r);
    }

    [Fact]
    public void Integers_take_the_narrowest_form_and_decimals_round_halves_away_from_zero()
    {
        _lua.Load("all", AllKindsSchema());
        // Plain integer fields drop the fraction towards zero, so 2.9 gives 2 and -2.9 gives -2,
        // and a numeric string is converted. Decimal fields are scaled first and then rounded:
        // 0.0005 at precision 3 becomes 0.5 and rounds to 1, and -0.0005 rounds to -1.
        object?[] r = _lua.Run("""
            local All = core.querytype(all, "All")
            local function enc(t) return hex(core.encode(All, t)) end
            return enc{i = 32766}, enc{i = 32767}, enc{i = -1}, enc{i = 2^31}, enc{i = "12"}, enc{i = 2.9}, enc{i = -2.9},
              enc{dec = 0.0005}, enc{dec = -0.0005}, enc{decs = {0.005}},
              core.decode(All, core.encode(All, {dec = 1.001})).dec
            """);
        // 32766 is stored as 32767 * 2 = 65534, or FE FF, the largest even record. 32767 no longer
        // fits and takes 4 data bytes, as do negative numbers, and 2^31 exceeds a signed 32-bit
        // value and takes 8. In the decimal rows the leading 05 skips tags 0 to 2 to reach dec at
        // 3, and 17 (23) skips 12 tags to reach decs.
        Assert.Equal(new object?[]
        {
            "01 00 FE FF",
            "01 00 00 00 04 00 00 00 FF 7F 00 00",
            "01 00 00 00 04 00 00 00 FF FF FF FF",
            "01 00 00 00 08 00 00 00 00 00 00 80 00 00 00 00",
            "01 00 1A 00",
            "01 00 06 00",
            "01 00 00 00 04 00 00 00 FE FF FF FF",
            "02 00 05 00 04 00",
            "02 00 05 00 00 00 04 00 00 00 FF FF FF FF",
            "02 00 17 00 00 00 05 00 00 00 04 01 00 00 00",
            1.001,
        }, r);
    }

    [Fact]
    public void Handles_are_stable_values_and_the_empty_response_is_a_truthy_null()
    {
        // Equal handles must also work as table keys, which is what keyed[b] checks by looking up
        // with a second handle. A call that is not last in a Lua return list is cut to one value,
        // so core.protocol(rpc, 2) adds only its name here, and select("#") is used where the
        // number of results matters.
        object?[] r = _lua.Run("""
            local a, b = core.querytype(ex, "Person"), core.querytype(ex, "Person")
            local keyed = { [a] = "person" }
            local tag, req, resp = core.protocol(rpc, "foo")
            local name, req2, resp2 = core.protocol(rpc, 1)
            local t3, q3, r3 = core.protocol(rpc, "baz")
            return rawequal(a, b), keyed[b], a ~= core.querytype(ex, "Data"), type(a),
              tag, rawequal(req, core.querytype(rpc, "foo.request")), rawequal(resp, core.querytype(rpc, "foo.response")),
              name, rawequal(req, req2) and rawequal(resp, resp2),
              select("#", core.protocol(rpc, 2)), core.protocol(rpc, 2),
              t3, q3, type(r3), r3 and true, hex(core.encode(r3, nil)), select("#", core.decode(r3, "")),
              core.querytype(ex, "Nobody"), select("#", core.protocol(rpc, "nope")), select("#", core.protocol(rpc, 99))
            """);
        Assert.Equal(new object?[]
        {
            true, "person", true, "userdata",
            1.0, true, true,
            "foo", true,
            3.0, "bar",
            3.0, null, "userdata", true, "", 0.0,
            null, 0.0, 0.0,
        }, r);
        // The script above could show only the name of protocol 2. This checks that its request
        // and response are both plain nil, unlike protocol "baz", whose response is a handle that
        // counts as true.
        Assert.Equal(true, _lua.Eval("select(2, core.protocol(rpc, 2)) == nil and select(3, core.protocol(rpc, 2)) == nil"));
    }

    [Fact]
    public void Default_gives_each_fields_zero_value_and_arrays_their_element_default()
    {
        // An array field yields a table whose __array is the element's default, or the type name
        // for structs, so children gives "Person" and numbers gives 0. A script can thus tell an
        // array from a scalar without the schema.
        object?[] r = _lua.Run("""
            local p = core.default(core.querytype(rpc, "package"))
            local e = {type = 0, session = 0, ud = ""}
            local person = core.default(Person)
            local data = core.default(Data)
            return differ(e, p), person.name, person.age, person.marital, person.children.__array,
              data.numbers.__array, data.bools.__array, data.fpn, data.doubles.__array, data.double
            """);
        Assert.Equal(new object?[] { null, "", 0.0, false, "Person", 0.0, false, 0.0, 0.0, 0.0 }, r);
        _lua.Load("all", AllKindsSchema());
        // A single struct field is not expanded but names its type in __type. That matters for
        // this schema, where All contains itself and a full expansion would never end.
        Assert.Equal("Inner", _lua.Eval("core.default(core.querytype(all, 'All')).inner.__type"));
    }

    /// <summary>
    /// Each row is a Lua expression and the exact error text it must raise. In value errors [0]
    /// marks a field that is not a list, and list elements count from 1. 2^63 is the first value
    /// past the signed 64-bit range, '\\1' is one byte short of the two-byte count, and '\\255' is
    /// a run marker with no count after it. Slots 0 to 15 are valid, and since saved slots are
    /// shared between Lua states, no test may save into 13 or its row would fail.
    /// </summary>
    public static TheoryData<string, string> ValueErrors() => new()
    {
        { "core.encode(Person, {name = 1})", "Person.name[0] is not a string (Is a number)" },
        { "core.encode(Person, {age = 'x'})", "Person.age[0] is not an integer (Is a string)" },
        { "core.encode(Person, {age = 0/0})", "Person.age[0] is not an integer (Is a number)" },
        { "core.encode(Person, {age = 2^63})", "Person.age[0] is not an integer (Is a number)" },
        { "core.encode(Person, {marital = 1})", "Person.marital[0] is not a boolean (Is a number)" },
        { "core.encode(Person, {children = 5})", "Person.children(1) should be a table or an userdata with metamethods (Is a number)" },
        { "core.encode(Person, {children = {{name = true}}})", "Person.name[0] is not a string (Is a boolean)" },
        { "core.encode(Person, {children = {'x'}})", "Person.children[1] is not a table (Is a string)" },
        { "core.encode(Data, {numbers = {1, 'a'}})", "Data.numbers[2] is not an integer (Is a string)" },
        { "core.encode(Data, {bools = {true, 0}})", "Data.bools[2] is not a boolean (Is a number)" },
        { "core.encode(Data, {fpn = {}})", "Data.fpn[0] is not an integer (Is a table)" },
        { "core.encode(Person, 5)", "bad argument #2 to 'encode' (table expected, got number)" },
        { "core.encode(nil, {})", "bad argument #1 to 'encode' (Need a sproto_type object)" },
        { "core.encode(ex, {})", "bad argument #1 to 'encode' (Need a sproto_type object)" },
        { "core.encode(NULL, {})", "bad argument #2 to 'encode' (nil expected, got table)" },
        { "core.decode(Person, {})", "bad argument #2 to 'decode' (Need a string or userdata)" },
        { "core.decode(Person, '\\1')", "decode error" },
        { "core.default(NULL)", "bad argument #1 to 'default' (Need a sproto_type object)" },
        { "core.deleteproto(1)", "bad argument #1 to 'deleteproto' (Need a sproto object)" },
        { "core.querytype(Person, 'Person')", "bad argument #1 to 'querytype' (Need a sproto object)" },
        { "core.protocol(rpc, {})", "bad argument #2 to 'protocol' (Should be number or string)" },
        { "core.saveproto(ex, 16)", "Invalid global slot index 16" },
        { "core.loadproto(-1)", "Invalid global slot index -1" },
        { "core.loadproto(13)", "nil sproto at index 13" },
        { "core.unpack('\\255')", "Invalid unpack stream" },
        { "core.pack(true)", "bad argument #1 to 'pack' (Need a string or userdata)" },
        { "core.newproto({})", "bad argument #1 to 'newproto' (string expected, got table)" },
    };

    [Theory, MemberData(nameof(ValueErrors))]
    public void Bad_values_and_arguments_raise_the_librarys_texts(string call, string message)
    {
        Assert.Equal(message, _lua.Error(call));
    }

    [Fact]
    public void Messages_and_unpacked_streams_stop_at_16_MiB()
    {
        // The limit applies to the result, not only to the input. Packing 16 MiB without a zero
        // byte adds markers and goes over it. When unpacking, one zero mask byte stands for 8 zero
        // bytes, so 2097152 of them give exactly 16777216 bytes and one more is refused.
        object?[] r = _lua.Run("""
            local big = string.rep("x", 16777216)
            local e1 = select(2, pcall(core.encode, Person, { name = big }))
            local e2 = select(2, pcall(core.pack, big))
            local e3 = select(2, pcall(core.unpack, string.rep("\0", 2097153)))
            local fits = #core.unpack(string.rep("\0", 2097152))
            return e1, e2, e3, fits, #core.encode(Person, { name = big:sub(1, 16777200) })
            """);
        // The last number is the 16777200-byte name plus 8 bytes of overhead: 2 for the record
        // count, 2 for the record and 4 for the length.
        Assert.Equal(new object?[]
        {
            "object is too large (>16777216)", "object is too large (>16777216)", "object is too large (>16777216)",
            16777216.0, 16777208.0,
        }, r);
    }

    [Fact]
    public void Errors_are_the_same_under_the_Lua_closure_trampoline()
    {
        // The trampoline is chosen when the state is created, so this needs a second state beside
        // _lua, with its own schema and its own Person global.
        using var lua = new SprotoLua(LuaTrampoline.LuaClosure);
        lua.Load("ex", ExampleSchema());
        lua.Run("Person = core.querytype(ex, 'Person')");
        Assert.Equal("bad argument #2 to 'encode' (table expected, got number)", lua.Error("core.encode(Person, 5)"));
        Assert.Equal("Person.age[0] is not an integer (Is a boolean)", lua.Error("core.encode(Person, {age = true})"));
        // The error value here is a table. Reading code from it proves that it crosses the
        // trampoline unchanged and is not turned into text.
        Assert.Equal(7.0, lua.Eval("select(2, pcall(core.encode, Person, setmetatable({}, {__index = function() error({code = 7}) end}))).code"));
        Assert.Equal("Alice", lua.Eval("core.decode(Person, core.encode(Person, {name = 'Alice'})).name"));
    }

    [Fact]
    public void Keyed_lists_report_elements_missing_their_key()
    {
        _lua.Load("all", AllKindsSchema());
        // These globals belong to the reading side. The bundle below uses the same tags 17, 18 and
        // 19 but declares plain lists, so it can write elements that the keyed reader cannot
        // index.
        _lua.Run("All = core.querytype(all, 'All') Inner = core.querytype(all, 'Inner')");
        // A list written as plain structs but read back through a main index or a map.
        byte[] plainList = new BundleBuilder()
            .Type("Inner", Int("x", 0), Str("s", 1))
            .Type("All", Of("byx", 17, "Inner", array: true), Of("dict", 18, "Inner", array: true), Of("kv", 19, "Inner", array: true))
            .Build();
        _lua.Load("plain", plainList);
        // The message is written with the plain schema's All and read with the keyed one. Doubled
        // braces are literal in the interpolated string, so Decode("kv", "{{x = 1}}") encodes {kv
        // = {{x = 1}}}.
        object? Decode(string field, string list) => _lua.Error(
            $"core.decode(All, core.encode(core.querytype(plain, 'All'), {{{field} = {list}}}))");
        // Each element lacks what its reader needs. byx indexes by x (tag 0), which {s = 'no x'}
        // leaves out; dict finds no key in an empty element; and for kv, x lands on tag 0 and is
        // read as the key, leaving no value at tag 1.
        Assert.Equal("Can't find main index (tag=0) in [byx]", Decode("byx", "{{s = 'no x'}}"));
        Assert.Equal("Can't find key field in [dict]", Decode("dict", "{{}}"));
        Assert.Equal("Can't find value field in [kv]", Decode("kv", "{{x = 1}}"));
    }

    [Fact]
    public void Nesting_deeper_than_64_tables_is_refused_both_ways()
    {
        // chain(n) builds n + 1 nested tables, the innermost being empty, so chain(63) is 64
        // levels and passes while chain(64) is refused. The encoder will not write 65 levels, so
        // wrap builds them by hand: record 5 skips tags 0 to 2 to reach children, then come the
        // list length, the item length and the item. The innermost message sets age to 1, and 64
        // wraps make it level 65.
        object?[] r = _lua.Run("""
            local function chain(n) local t = {} for i = 1, n do t = {children = {t}} end return t end
            local ok63, bytes = pcall(core.encode, Person, chain(63))
            local ok64, e64 = pcall(core.encode, Person, chain(64))
            -- One more level around the 63-deep message, written by hand, with a field present inside.
            local function u32(n) return string.char(n % 256, math.floor(n / 256) % 256, math.floor(n / 65536) % 256, 0) end
            local function wrap(inner) return "\2\0\5\0\0\0" .. u32(#inner + 4) .. u32(#inner) .. inner end
            local deep = "\2\0\1\0\4\0"
            for i = 1, 64 do deep = wrap(deep) end
            local okd, ed = pcall(core.decode, Person, deep)
            local okd63 = pcall(core.decode, Person, bytes)
            return ok63, ok64, e64, okd, ed, okd63
            """);
        Assert.Equal(new object?[] { true, false, "The table is too deep", false, "The table is too deep", true }, r);
    }

    [Fact]
    public void Malformed_messages_are_decode_errors()
    {
        _lua.Load("all", AllKindsSchema());
        _lua.Run("All = core.querytype(all, 'All')");
        // Each message is broken in one way and reaches its field through a skip record. For
        // example 13 00 is 19, which skips 10 tags to land on ints. The tags follow
        // AllKindsSchema, so renumbering a field there would make a row test something else.
        string[] bad =
        {
            "",                                                   // no header
            "01 00",                                              // record missing
            "01 00 00 00",                                        // data length missing
            "01 00 00 00 05 00 00 00 41",                         // length past the end
            "01 00 00 00 03 00 00 00 01 02 03",                   // integer of 3 bytes
            "02 00 07 00 00 00 04 00 00 00 41 41 41 41",          // double (d) of 4 bytes
            "02 00 0B 00 02 00",                                  // inline value on a string (s)
            "02 00 09 00 00 00 04 00 00 00 01 00 00 00",          // boolean (b) in the data part
            "02 00 13 00 00 00 05 00 00 00 03 01 00 00 00",       // integer list (ints) of width 3
            "02 00 13 00 00 00 06 00 00 00 04 01 00 00 00 09",    // integer list not a whole number of items
            "02 00 11 00 00 00 04 00 00 00 09 00 00 00",          // struct (inner) whose records run past its bytes
            "02 00 11 00 00 00 06 00 00 00 01 00 02 00 02 00",    // struct not filling its bytes
            "02 00 1F 00 00 00 02 00 00 00 04 00",                // struct list (inners) item length cut short
            "02 00 1F 00 00 00 06 00 00 00 09 00 00 00 01 00",    // struct list item past the list
        };
        // The text must be exactly "decode error", so a message that failed with some other error,
        // such as one about a missing key, would not pass.
        foreach (string hex in bad)
            Assert.Equal("decode error", _lua.Error($"core.decode(All, fromhex('{hex}'))"));
        // A width byte alone is an empty list; unknown tags are skipped with their data.
        object?[] r = _lua.Run("""
            local t = core.decode(All, fromhex('02 00 13 00 00 00 01 00 00 00 08'))
            local u = core.decode(All, fromhex('02 00 0F 00 00 00 03 00 00 00 41 42 43'))
            local w = core.decode(All, fromhex('01 00 FF FF'))
            return #t.ints, next(u), next(w)
            """);
        // The list holds only its width byte and comes back with no items. Record 0F skips to tag
        // 8, which the schema leaves free, so its three data bytes are passed over, and FF FF is a
        // skip with no field after it. Both of those give empty tables.
        Assert.Equal(new object?[] { 0.0, null, null }, r);
    }

    [Fact]
    public void Decode_fills_a_given_table_through_its_metamethods_and_keeps_other_keys()
    {
        // Lua calls __newindex only for keys the table does not hold yet. age is already present,
        // so its 99 is overwritten directly and seen records only "name". The message takes 2 + 4
        // + 4 + 1 = 11 bytes.
        object?[] r = _lua.Run("""
            local seen = {}
            local target = setmetatable({keep = 1, age = 99}, {__newindex = function(t, k, v) seen[#seen + 1] = k rawset(t, k, v) end})
            local out, used = core.decode(Person, core.encode(Person, {name = "N", age = 5}), target)
            return rawequal(out, target), out.keep, out.name, out.age, table.concat(seen, ","), used
            """);
        Assert.Equal(new object?[] { true, 1.0, "N", 5.0, "name", 11.0 }, r);
    }

    [Fact]
    public void Encode_reads_through_index_and_pairs_metamethods_and_reraises_their_errors_as_they_are()
    {
        _lua.Load("all", AllKindsSchema());
        // The proxies are empty tables, so a raw read or a length taken with # would find nothing:
        // ss has to be read index by index until nil, and byx through __pairs. That __pairs walks
        // the same real.byx table, which keeps the element order, and so the bytes, equal in both
        // encodings.
        object?[] r = _lua.Run("""
            local All = core.querytype(all, "All")
            local real = { i = 3, ss = {"a", "b"}, byx = { [1] = {x = 1}, [2] = {x = 2} } }
            local proxy = setmetatable({}, { __index = function(_, k)
              if k == "ss" then return setmetatable({}, { __index = function(_, i) return real.ss[i] end }) end
              if k == "byx" then return setmetatable({}, { __pairs = function() return next, real.byx, nil end }) end
              return real[k]
            end })
            local same = core.encode(All, proxy) == core.encode(All, real)
            local ok, e = pcall(core.encode, All, setmetatable({}, { __index = function() error({code = 7}) end }))
            local ok2, e2 = pcall(core.encode, All, { byx = setmetatable({}, { __pairs = function() error("no pairs") end }) })
            return same, ok, type(e) == "table" and e.code, ok2, e2:match("no pairs$") ~= nil
            """);
        // error adds the script position in front of a text message but leaves a table alone. The
        // table is therefore checked by its code field and the text only by its ending.
        Assert.Equal(new object?[] { true, false, 7.0, false, true }, r);
    }

    [Fact]
    public void A_metamethod_that_encodes_again_does_not_disturb_the_outer_message()
    {
        // __index runs only for keys missing from t, so age is read directly while name starts a
        // second encode in the middle of the first. If both calls wrote to the same working
        // storage, the inner message would overwrite part of the outer one.
        object?[] r = _lua.Run("""
            local inner
            local t = setmetatable({ age = 40 }, { __index = function(_, k)
              if k == "name" then inner = core.encode(Person, { name = "inner", age = 1 }) return "outer" end
            end })
            local bytes = core.encode(Person, t)
            local o, i = core.decode(Person, bytes), core.decode(Person, inner)
            return o.name, o.age, i.name, i.age
            """);
        Assert.Equal(new object?[] { "outer", 40.0, "inner", 1.0 }, r);
    }

    [Fact]
    public void A_map_whose_values_change_the_map_while_it_is_encoded_fails_as_a_Lua_error()
    {
        _lua.Load("all", AllKindsSchema());
        // Reading x from the first element adds 100 keys to the map being walked. Lua leaves the
        // behaviour of next undefined when new keys are assigned during a traversal, so whether
        // this ends in an error depends on how the table is rebuilt.
        object?[] r = _lua.Run("""
            local All = core.querytype(all, "All")
            local byx = {}
            local growing = setmetatable({}, { __index = function(_, k)
              if k == "x" then for i = 1, 100 do byx[1000 + i] = { x = i } end return 1 end
            end })
            byx[1] = growing
            byx[2] = { x = 2 }
            local ok, e = pcall(core.encode, All, { byx = byx })
            return ok or type(e) == "string"
            """);
        // Success and a text error are both accepted. What the test rules out is a crash of the
        // process or an error value that is not a string.
        Assert.Equal(true, r[0]);
    }

    [Fact]
    public unsafe void Host_memory_is_read_by_address_and_size_only_when_registered()
    {
        byte[] msg = FromHex("03 00 00 00 1C 00 02 00 05 00 00 00 41 6C 69 63 65");
        byte* p = (byte*)NativeMemory.Alloc((nuint)msg.Length);
        byte* other = (byte*)NativeMemory.Alloc(32);
        try
        {
            msg.CopyTo(new Span<byte>(p, msg.Length));
            // Only p is registered; other stays a valid but unregistered address, so the script
            // can show that being a readable pointer is not enough.
            HostMemory.Register(p, msg.Length);
            // A light userdata carries just an address and no length, which is why the script must
            // pass the size along with mem.
            nint L = _lua.State.L;
            LuaApi.lua_pushlightuserdata(L, p);
            LuaApi.RawSetField(L, LuaApi.LUA_GLOBALSINDEX, "mem");
            LuaApi.lua_pushlightuserdata(L, other);
            LuaApi.RawSetField(L, LuaApi.LUA_GLOBALSINDEX, "other");
            object?[] r = _lua.Run($"""
                local t, used = core.decode(Person, mem, {msg.Length})
                local packed = core.pack(mem, {msg.Length})
                return t.name, used, packed == core.pack(core.encode(Person, t))
                """);
            Assert.Equal(new object?[] { "Alice", 17.0, true }, r);
            // Three refusals are checked: an address that was not registered, a size one byte past
            // the registered block, and a missing size. The first two share one text.
            Assert.Equal("bad argument #2 to 'decode' (not host memory of that size)", _lua.Error("core.decode(Person, other, 4)"));
            Assert.Equal("bad argument #2 to 'decode' (not host memory of that size)", _lua.Error($"core.decode(Person, mem, {msg.Length + 1})"));
            Assert.Equal("bad argument #2 to 'unpack' (number expected, got no value)", _lua.Error("core.unpack(mem)"));
        }
        finally
        {
            // Unregister comes before Free, so there is no moment when the table of host memory
            // still accepts an address that has been released.
            HostMemory.Unregister(p);
            NativeMemory.Free(p);
            NativeMemory.Free(other);
        }
    }

    /// <summary>
    /// Scribble is called through a bare native function pointer and cannot capture anything, so
    /// the test passes it the block through these fields. They must be set before the script calls
    /// scribble, and are valid only while that block is allocated.
    /// </summary>
    private static unsafe byte* s_scribbled;
    private static int s_scribbledLength;

    /// <summary>What an owner freeing or reusing its memory does to the bytes: they change under the reader.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static unsafe int Scribble(nint L)
    {
        // Overwrites the whole block, record header included, so a decoder still reading from it
        // would see FF FF records instead of age and marital. The 0 returned tells Lua that there
        // are no results.
        new Span<byte>(s_scribbled, s_scribbledLength).Fill(0xFF);
        return 0;
    }

    [Fact]
    public unsafe void Host_memory_changed_by_Lua_code_that_runs_mid_decode_does_not_reach_the_decoder()
    {
        byte[] msg = FromHex("03 00 00 00 1C 00 02 00 05 00 00 00 41 6C 69 63 65");
        byte* p = (byte*)NativeMemory.Alloc((nuint)msg.Length);
        try
        {
            msg.CopyTo(new Span<byte>(p, msg.Length));
            HostMemory.Register(p, msg.Length);
            s_scribbled = p;
            s_scribbledLength = msg.Length;
            nint L = _lua.State.L;
            LuaApi.lua_pushlightuserdata(L, p);
            LuaApi.RawSetField(L, LuaApi.LUA_GLOBALSINDEX, "mem");
            LuaRuntime.PushFunction(L, &Scribble);
            LuaApi.RawSetField(L, LuaApi.LUA_GLOBALSINDEX, "scribble");
            // target starts empty, so storing name, the lowest tag, already triggers __newindex
            // and wipes the block. age and marital are decoded after that and come out right only
            // if the decoder works from bytes it took before running Lua code.
            object?[] r = _lua.Run("""
                local target = setmetatable({}, { __newindex = function(t, k, v) rawset(t, k, v) scribble() end })
                local t, used = core.decode(Person, mem, 17, target)
                return t.name, t.age, t.marital, used
                """);
            Assert.Equal(new object?[] { "Alice", 13.0, false, 17.0 }, r);
        }
        finally
        {
            HostMemory.Unregister(p);
            NativeMemory.Free(p);
        }
    }

    [Fact]
    public void Saved_protos_are_shared_with_other_states_and_deleted_ones_are_refused_not_followed()
    {
        // Slot 3 is visible to each Lua state in the process, so the second state below can load a
        // schema that it never parsed.
        _lua.Run("core.saveproto(ex, 3)");
        using (var other = new SprotoLua())
        {
            object?[] r = other.Run("""
                local sp = core.loadproto(3)
                local P = core.querytype(sp, "Person")
                return tostring(sp), core.decode(P, core.encode(P, {name = "shared"})).name
                """);
            // Equal tostring texts show that both states hold the same proto and not a second
            // copy.
            Assert.Equal(_lua.Eval("tostring(ex)"), r[0]);
            Assert.Equal("shared", r[1]);
        }
        _lua.Load("gone", ExampleSchema());
        // G is taken before the schema is deleted, so the checks below cover a type handle that
        // outlives its schema. Deleting twice must pass without an error.
        _lua.Run("G = core.querytype(gone, 'Person') core.deleteproto(gone) core.deleteproto(gone)");
        Assert.Equal("bad argument #1 to 'querytype' (Need a sproto object)", _lua.Error("core.querytype(gone, 'Person')"));
        Assert.Equal("bad argument #1 to 'encode' (Need a sproto_type object)", _lua.Error("core.encode(G, {})"));
        // The second state has been disposed by now, and the saved proto must still be there and
        // be the very value this state holds as ex.
        Assert.Equal(true, _lua.Eval("rawequal(core.loadproto(3), ex)"));
    }

    [Fact]
    public void An_invalid_bundle_gives_nothing_and_the_empty_schema_loads()
    {
        // A bundle that cannot be parsed returns no values at all rather than raising, and the
        // number 12 is taken as the text "12", as Lua's string arguments allow. Two zero bytes are
        // a message with a record count of 0, which is a valid schema without types.
        object?[] r = _lua.Run("""
            return select("#", core.newproto("junk")), select("#", core.newproto(12)), type(core.newproto("\0\0"))
            """);
        Assert.Equal(new object?[] { 0.0, 0.0, "userdata" }, r);
    }

    [Fact]
    public void Dumpproto_lists_types_and_protocols()
    {
        // Calls the C# side directly with no script involved. Parse can return null, hence the !
        // on its result; the schema used here is a valid one.
        string text = global::Lua.Encoders.Sproto.SprotoCore.Dump(global::Lua.Encoders.Sproto.SprotoSchema.Parse(RpcSchema())!);
        // Only fragments are compared, so the order of the types is left open, but the tabs, the
        // tag in brackets and the line ends are fixed. "response nil" is how the dump shows the
        // empty response of baz.
        Assert.Contains("foo.request\n\ta (0) string\n", text);
        Assert.Contains("\tbaz (3) response nil\n", text);
        Assert.Contains("\tud (2) binary\n", text);
    }
}
