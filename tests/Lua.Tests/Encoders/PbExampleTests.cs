/*
 * Checks pb against fixed wire bytes, decoded values and error texts. Each test runs Lua source in
 * a PbLuaState whose constructor-loaded schemas supply the M, t, t3 and mix types. Tables are
 * compared as text through the Lua helper show, which sorts named keys, so iteration order cannot
 * affect a result. Modes set by pb.option stay in force until changed, so the tests that switch
 * one set it back before their chunk returns.
 */
using Lua.Tests.Runtime;

namespace Lua.Tests.Encoders;

/// <summary>The known answers of the pb library: schemas compiled by protoc, values both ways.</summary>
[Collection(LuaCollection.Name)]
public sealed class PbExampleTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance of the class for each test case, so every theory row starts with
    /// a fresh Lua state and freshly loaded schemas.
    /// </summary>
    private readonly PbLuaState _pb = new();

    /// <summary>
    /// Load asserts that pb.load returned true and the set's length plus one, so a schema that
    /// loads only in part fails here, before the test body runs.
    /// </summary>
    public PbExampleTests()
    {
        _pb.Load(Protos.Set("tiny.proto"));
        _pb.Load(Protos.Set("t.proto", "t3.proto"));
        _pb.Load(Protos.Set("mix.proto"));
    }

    public void Dispose() => _pb.Dispose();

    /// <summary>
    /// Gives upper-case digits without spaces, whereas pb.tohex puts a space between bytes;
    /// expected strings for the two are not interchangeable.
    /// </summary>
    private static string Hex(byte[] b) => Convert.ToHexString(b);

    [Fact]
    public void A_one_field_schema_loads_and_answers_its_queries()
    {
        byte[] set = Protos.Set("tiny.proto");
        Assert.Equal("0A1F0A0A74696E792E70726F746F22110A014D120C0A0161180120012805520161", Hex(set));
        // A separate state is needed because _pb already holds tiny.proto, and its answers would
        // not prove that this load worked.
        using var pb = new PbLuaState();
        pb.SetBytes("set", set);
        // The second result is the position after the last byte read: the set is 33 bytes long, so
        // 34.
        Assert.Equal(new object?[] { true, 34.0 }, pb.Run("return pb.load(set)"));
        Assert.Equal(new object?[] { ".M", "M", "message" }, pb.Run("return pb.type 'M'"));
        Assert.Equal(new object?[] { ".M", "M", "message" }, pb.Run("return pb.type '.M'"));
        Assert.Equal(new object?[] { "a", 1.0, "int32", null, "optional" }, pb.Run("return pb.field('M', 'a')"));
        // 08 is field 1 as a varint. 150 is 1 * 128 + 22, so the low seven bits go first with the
        // continuation bit set (96), then 01.
        Assert.Equal("08 96 01", pb.Eval("pb.tohex(pb.encode('M', {a = 150}))"));
        Assert.Equal("{a=150}", pb.Eval("show(pb.decode('M', '\\8\\150\\1'))"));
        // The trailing bytes A8 06 03 form the key 808, which is field 101 as a varint, with value
        // 3. M has no such field, so decoding must skip it and still return a.
        Assert.Equal("{a=150}", pb.Eval("show(pb.decode('M', '\\8\\150\\1\\168\\6\\3'))"));

        // Without its last byte the outer record claims more data than there is. Load must then
        // return false and a position inside the original set instead of raising an error.
        pb.SetBytes("cut", set.AsSpan(0, set.Length - 1));
        object?[] r = pb.Run("return pb.load(cut)");
        Assert.Equal(false, r[0]);
        Assert.InRange((double)r[1]!, 1, set.Length);
    }

    [Fact]
    public void The_person_message_encodes_in_field_order_and_decodes_to_its_table()
    {
        const string person = "{name='ilse', age=18, contacts={{name='alice', phonenumber=12312341234}, {name='bob', phonenumber=45645674567}}}";
        // 0A, 10 and 22 are the keys of fields 1, 2 and 4. Each contact is a nested record with
        // its own length, 0D and 0C. Both phone numbers exceed 32 bits, so this also covers long
        // varints.
        Assert.Equal("0A 04 69 6C 73 65 10 12 22 0D 0A 05 61 6C 69 63 65 10 F2 D5 FD EE 2D 22 0C 0A 03 62 6F 62 10 C7 F0 C6 85 AA 01",
            _pb.Eval($"pb.tohex(pb.encode('t.Person', {person}))"));
        // The address is left out of the input, and the last result checks that decoding leaves it
        // nil instead of inventing an empty table.
        object?[] r = _pb.Run($"local want = {person} local got = pb.decode('t.Person', pb.encode('t.Person', want)) return show(want), show(got), got.address == nil");
        Assert.Equal(r[0], r[1]);
        Assert.Equal(true, r[2]);
    }

    // field, Lua value, bytes, the value decoding gives when it differs
    public static TheoryData<string, string, string, string?> ScalarRows => new()
    {
        { "i32", "-1", "28 FF FF FF FF FF FF FF FF FF 01", null },
        { "i32", "150", "28 96 01", null },
        { "i64", "-1", "18 FF FF FF FF FF FF FF FF FF 01", null },
        { "i64", "'#9223372036854775807'", "18 FF FF FF FF FF FF FF FF 7F", "9223372036854775807" },
        { "u32", "4294967295", "68 FF FF FF FF 0F", null },
        { "u64", "'#18446744073709551615'", "20 FF FF FF FF FF FF FF FF FF 01", "1.8446744073709552e19" },
        { "u64", "'#0x0000000000000000000FFFFFFFFFFFFFFFF'", "20 FF FF FF FF FF FF FF FF FF 01", "1.8446744073709552e19" },
        { "i64", "'-#18446744073709551615'", "18 01", "1" },
        { "s32", "-1", "88 01 01", null },
        { "s32", "1", "88 01 02", null },
        { "s64", "-2", "90 01 03", null },
        { "f32", "1", "3D 01 00 00 00", null },
        { "sf32", "-1", "7D FF FF FF FF", null },
        { "f64", "1", "31 01 00 00 00 00 00 00 00", null },
        { "sf64", "-2", "81 01 FE FF FF FF FF FF FF FF", null },
        { "dv", "0.125", "09 00 00 00 00 00 00 C0 3F", null },
        { "fv", "0.5", "15 00 00 00 3F", null },
        { "b", "true", "40 01", null },
        { "b", "false", "40 00", null },
        { "s", "'foo'", "4A 03 66 6F 6F", null },
        { "by", "'\\0\\255'", "62 02 00 FF", null },
        { "color", "'BLUE'", "70 02", null },
        { "color", "2", "70 02", "'BLUE'" },
        { "color", "'RED'", "70 00", null },
        { "color", "7", "70 07", null },
    };

    /// <summary>
    /// The value must encode to exactly these bytes, and the bytes must decode to the value, or to
    /// the fourth column when that is not null. In the rows, i32 -1 takes ten bytes because it is
    /// sign-extended to 64 bits, while s32 -1 is zigzagged to 01. '-#18446744073709551615' wraps
    /// modulo 2^64 to 1. Colour 2 comes back as 'BLUE', but 7 has no name and stays a number.
    /// </summary>
    [Theory, MemberData(nameof(ScalarRows))]
    public void Scalars_encode_to_their_bytes_and_decode_back(string field, string value, string hex, string? decoded)
    {
        // In the interpolated string a doubled brace yields one Lua brace, so three in a row are a
        // table brace next to a C# hole. For i32 and 150 the table becomes {i32 = 150}.
        Assert.Equal(hex, _pb.Eval($"pb.tohex(pb.encode('t.Scalars', {{{field} = {value}}}))"));
        object?[] r = _pb.Run($"local t = pb.decode('t.Scalars', pb.fromhex('{hex}')) return show(t), show({{{field} = {decoded ?? value}}})");
        Assert.Equal(r[1], r[0]);
    }

    /// <summary>
    /// The same bytes are decoded under several modes in turn. By default -3 becomes its name and
    /// -7 stays a number; under enum_as_value both are numbers, and int64_as_string must not turn
    /// them into '#' strings. The last result encodes the numeric table again and expects identical
    /// bytes, so names and numbers are interchangeable as input.
    /// </summary>
    [Fact]
    public void Enum_numbers_decode_as_the_int32_they_were_whatever_the_options()
    {
        // KIND_NEG is -3; -7 and -1 have no name. Negative enum values travel as ten-byte varints.
        Assert.Equal(new object?[] { "{\"KIND_NEG\",-7}", "{-3,-7}", "{-3,-7}", -1.0, true }, _pb.Run("""
            local bytes = pb.encode('mix.All', { kinds = { 'KIND_NEG', -7 } })
            local named = show(pb.decode('mix.All', bytes).kinds)
            pb.option 'enum_as_value'
            local t = pb.decode('mix.All', bytes)
            pb.option 'int64_as_string'
            local s = show(pb.decode('mix.All', bytes).kinds)
            pb.option 'int64_as_number'
            local color = pb.decode('t.Scalars', pb.encode('t.Scalars', { color = -1 })).color
            pb.option 'enum_as_name'
            return named, show(t.kinds), s, color, pb.encode('mix.All', t) == bytes
            """));
    }

    // option, Lua value, field, what decoding gives under the option
    public static TheoryData<string, string, string, string> Int64Rows => new()
    {
        { "int64_as_number", "'#18446744073709551615'", "u64", "1.8446744073709552e19" },
        { "int64_as_string", "'#18446744073709551615'", "u64", "'#18446744073709551615'" },
        { "int64_as_hexstring", "'#18446744073709551615'", "u64", "'#0xFFFFFFFFFFFFFFFF'" },
        { "int64_as_number", "-10000000000", "i64", "-10000000000" },
        { "int64_as_string", "-10000000000", "i64", "'#-10000000000'" },
        { "int64_as_hexstring", "-10000000000", "i64", "'#-0x2540BE400'" },
        { "int64_as_string", "-1", "i64", "-1" },
        { "int64_as_hexstring", "-1", "i64", "-1" },
        { "int64_as_string", "4294967295", "u64", "4294967295" },
        { "int64_as_string", "4294967296", "u64", "'#4294967296'" },
        { "int64_as_string", "'#-9223372036854775808'", "sf64", "'#-9223372036854775808'" },
        { "int64_as_hexstring", "'#-9223372036854775808'", "s64", "'#-0x8000000000000000'" },
        { "int64_as_string", "2^53 + 1", "i64", "'#9007199254740992'" },
        { "int64_as_string", "'#9007199254740993'", "i64", "'#9007199254740993'" },
        { "int64_as_string", "-2147483648", "sf64", "-2147483648" },
        { "int64_as_string", "-2147483649", "sf64", "'#-2147483649'" },
        { "int64_as_string", "'-0x10'", "i64", "-16" },
        { "int64_as_string", "'#--+0x1f'", "i64", "31" },
    };

    /// <summary>
    /// The string and hex modes change only values outside -2147483648 to 4294967295: 4294967295
    /// stays a number, while 4294967296 becomes '#4294967296'. The row with 2^53 + 1 loses its last
    /// unit before pb sees it, because Lua computes it as a double; the '#9007199254740993' row
    /// passes the digits as text and keeps them exact.
    /// </summary>
    [Theory, MemberData(nameof(Int64Rows))]
    public void Sixty_four_bit_values_follow_the_state_s_mode(string option, string value, string field, string decoded)
    {
        // With two dollar signs a hole needs double braces, and single braces are plain Lua
        // tables. The mode must be set before decode, which fixes the form of the value; switching
        // back afterwards does not alter t.
        object?[] r = _pb.Run($$"""
            pb.option '{{option}}'
            local t = pb.decode('t.Scalars', pb.encode('t.Scalars', { {{field}} = {{value}} }))
            pb.option 'int64_as_number'
            return show(t.{{field}}), show({{decoded}})
            """);
        Assert.Equal(r[1], r[0]);
    }

    /// <summary>
    /// One encoding is decoded three times, so only the mode differs between the results.
    /// 12312341234 is above 4294967295, so the string and hex modes return text with a leading '#'.
    /// </summary>
    [Fact]
    public void Phone_numbers_read_back_in_the_string_and_hex_modes()
    {
        Assert.Equal(new object?[] { "#12312341234", "#0x2DDDF6AF2", 12312341234.0 }, _pb.Run("""
            local bytes = pb.encode('t.Phone', {phonenumber = 12312341234})
            pb.option 'int64_as_string' local a = pb.decode('t.Phone', bytes).phonenumber
            pb.option 'int64_as_hexstring' local b = pb.decode('t.Phone', bytes).phonenumber
            pb.option 'int64_as_number' local c = pb.decode('t.Phone', bytes).phonenumber
            return a, b, c
            """));
    }

    /// <summary>
    /// Type and lookup errors name the argument and often the field, while number conversion errors
    /// carry the bare message. The limits are tested just past the edge: 18446744073709551616 is
    /// 2^64, one more than a u64 holds, and 2^63 is one more than the largest i64. 0/0 is NaN,
    /// which has no integer form. A double field refuses '#1', although the integer fields accept
    /// such strings.
    /// </summary>
    public static TheoryData<string, string> EncodeErrors => new()
    {
        { "pb.encode('t.Scalars', {color = 'PINK'})", "bad argument #2 to 'encode' (can not encode unknown enum 'PINK' at field 'color')" },
        { "pb.encode('t.Scalars', {s = 1})", "bad argument #2 to 'encode' (string expected for field 's', got number)" },
        { "pb.encode('t.Scalars', {i32 = {}})", "bad argument #2 to 'encode' (number/'#number' expected for field 'i32', got table)" },
        { "pb.encode('t.Scalars', {dv = '#1'})", "bad argument #2 to 'encode' (number/'#number' expected for field 'dv', got string)" },
        { "pb.encode('t.Scalars', {color = true})", "bad argument #2 to 'encode' (number/string expected at enum field 'color', got boolean)" },
        { "pb.encode('t.Person', {contacts = 1})", "bad argument #2 to 'encode' (table expected at field 'contacts', got number)" },
        { "pb.encode('t.Person', {contacts = {'x'}})", "bad argument #2 to 'encode' (table expected at field 'contacts', got string)" },
        { "pb.encode('t.Scalars', {i64 = '12x'})", "integer format error: '12x'" },
        { "pb.encode('t.Scalars', {u64 = '#18446744073709551616'})", "integer format error: '#18446744073709551616'" },
        { "pb.encode('t.Scalars', {i64 = '#-0x10000000000000000'})", "integer format error: '#-0x10000000000000000'" },
        { "require('pb.buffer').pack('q', '#99999999999999999999')", "integer format error: '#99999999999999999999'" },
        { "pb.encode('t.Scalars', {i64 = 2^63})", "number has no integer representation" },
        { "pb.encode('t.Scalars', {i64 = 0/0})", "number has no integer representation" },
        { "pb.encode('t.Nope', {})", "bad argument #1 to 'encode' (type 't.Nope' does not exists)" },
        { "pb.encode('t.Person', 5)", "bad argument #2 to 'encode' (table expected, got number)" },
        { "pb.load(5)", "bad argument #1 to 'load' (string/buffer/slice expected, got number)" },
        { "pb.decode('t.Person', 5)", "bad argument #2 to 'decode' (string/buffer/slice expected, got number)" },
        { "pb.option 'fast'", "bad argument #1 to 'option' (invalid option 'fast')" },
        { "pb.defaults 't.Nope'", "bad argument #1 to 'defaults' (type not found)" },
        { "pb.hook('t.Nope', print)", "bad argument #1 to 'hook' (type not found)" },
        { "pb.encode_hook('t.Person', 1)", "bad argument #2 to 'encode_hook' (function expected, got number)" },
    };

    /// <summary>
    /// The whole text is compared, including argument number, field name and quoting, so any
    /// rewording in the library fails here.
    /// </summary>
    [Theory, MemberData(nameof(EncodeErrors))]
    public void Bad_values_and_arguments_raise_the_library_s_messages(string call, string message)
    {
        Assert.Equal(message, _pb.Error(call));
    }

    [Fact]
    public void Proto2_defaults_are_written_when_present_and_read_by_policy()
    {
        // Field 5 repeats its key 28 for every element, while field 6 writes one key 32, a length
        // of 3 and then the elements.
        Assert.Equal("28 01 28 02 28 03 32 03 01 02 03", _pb.Eval("pb.tohex(pb.encode('t.Defaults', {unpacked = {1,2,3}, packed = {1,2,3}}))"));
        // 777 is also the default of n, yet it is written because the table holds it. 777 is 6 *
        // 128 + 9, hence 89 06.
        Assert.Equal("08 89 06", _pb.Eval("pb.tohex(pb.encode('t.Defaults', {n = 777}))"));
        // The defaults table is its own __index. The copy leaves that key out, since show would
        // otherwise recurse into the same table without end.
        Assert.Equal(new object?[] { true, "{c=\"BLUE\",flag=true,n=777,str=\"foo\"}" }, _pb.Run(
            "local d = pb.defaults 't.Defaults' local copy = {} for k, v in pairs(d) do if k ~= '__index' then copy[k] = v end end return d.__index == d, show(copy)"));
        // The show helper reads raw fields only, so {} means that no default was stored in the
        // decoded table itself.
        Assert.Equal("{}", _pb.Eval("show(pb.decode('t.Defaults', ''))"));
        // Under use_default_values the defaults are stored in the table, where show can see them.
        // The function wrapper lets an expression run statements, and the option is put back
        // before it returns.
        Assert.Equal("{c=\"BLUE\",flag=true,n=777,str=\"foo\"}",
            _pb.Eval("(function() pb.option 'use_default_values' local t = pb.decode('t.Defaults', '') pb.option 'auto_default_values' return show(t) end)()"));
    }

    /// <summary>
    /// Zero and empty values produce no bytes, except for the oneof members foo and bar, where 28
    /// 00 and 32 00 record which one was set. A map entry with an empty key and a zero value still
    /// writes its record, with length 0. In a packed list -1 takes ten bytes, hence the length 0A.
    /// </summary>
    public static TheoryData<string, string> Proto3Rows => new()
    {
        { "{a = 0}", "" },
        { "{s = ''}", "" },
        { "{a = 1}", "08 01" },
        { "{list = {1,2,3}}", "12 03 01 02 03" },
        { "{list = {-1}}", "12 0A FF FF FF FF FF FF FF FF FF 01" },
        { "{list = {}}", "" },
        { "{nopack = {1,2,3}}", "18 01 18 02 18 03" },
        { "{m = {one = 1}}", "22 07 0A 03 6F 6E 65 10 01" },
        { "{m = {[''] = 0}}", "22 00" },
        { "{foo = 0}", "28 00" },
        { "{bar = ''}", "32 00" },
    };

    [Theory, MemberData(nameof(Proto3Rows))]
    public void Proto3_skips_zero_values_outside_oneofs(string table, string hex)
    {
        Assert.Equal(hex, _pb.Eval($"pb.tohex(pb.encode('t3.P3', {table}))"));
    }

    [Fact]
    public void Proto3_decoding_fills_defaults_mixes_packed_records_and_keeps_the_last_value()
    {
        // The input is 28 00, which sets the oneof member foo to 0. The other fields get zero
        // values or empty tables, body names the member that was set, and the unset member bar
        // must stay absent.
        object?[] r = _pb.Run("return show(pb.decode('t3.P3', '\\40\\0')), show({a=0, s='', list={}, nopack={}, m={}, foo=0, body='foo'})");
        Assert.Equal(r[1], r[0]);
        // Field 2 arrives twice as single varints (key 10) and once as a packed record (key 12);
        // all elements must join one list in wire order.
        Assert.Equal("{1,2,3,4}", _pb.Eval("show(pb.decode('t3.P3', pb.fromhex '10 01 10 02 12 02 03 04').list)"));
        // Field 1 occurs twice, with 1 and then 2, and the later value replaces the earlier one.
        Assert.Equal(2.0, _pb.Eval("pb.decode('t3.P3', pb.fromhex '08 01 08 02').a"));
        // An entry of length 0 carries neither key nor value, so both take their zero values.
        Assert.Equal("{[\"\"]=0}", _pb.Eval("show(pb.decode('t3.P3', pb.fromhex '22 00').m)"));
        Assert.Equal("{one=1}", _pb.Eval("show(pb.decode('t3.P3', pb.fromhex '22 07 0A 03 6F 6E 65 10 01').m)"));
        // protoc's form of the same entry decodes alike
        Assert.Equal("{[\"\"]=0}", _pb.Eval("show(pb.decode('t3.P3', pb.fromhex '22 04 0A 00 10 00').m)"));
    }

    // format and values, bytes
    public static TheoryData<string, string> PackRows => new()
    {
        { "'(vvv)', 1, 2, 3", "03 01 02 03" },
        { "'((vvv))', 1, 2, 3", "04 03 01 02 03" },
        { "'b', true", "01" },
        { "'f', 0.125", "00 00 00 3E" },
        { "'F', 0.125", "00 00 00 00 00 00 C0 3F" },
        { "'i', 4294967295", "FF FF FF FF FF FF FF FF FF 01" },
        { "'j', 4294967295", "01" },
        { "'u', 4294967295", "FF FF FF FF 0F" },
        { "'x', 4294967295", "FF FF FF FF" },
        { "'y', 4294967295", "FF FF FF FF" },
        { "'d', 4294967295", "FF FF FF FF" },
        { "'q', '#9223372036854775807'", "FF FF FF FF FF FF FF 7F" },
        { "'X', '#9223372036854775807'", "FF FF FF FF FF FF FF 7F" },
        { "'Y', '#9223372036854775807'", "FF FF FF FF FF FF FF 7F" },
        { "'J', '#9223372036854775807'", "FE FF FF FF FF FF FF FF FF 01" },
        { "'sc', 'ab', 'cd'", "02 61 62 63 64" },
    };

    /// <summary>
    /// The same number shows how the letters differ. 4294967295 under 'i' is cut to 32 bits as -1
    /// and sign-extended to ten bytes, under 'j' that -1 is zigzagged to 01, and under 'u' it stays
    /// unsigned in five bytes. Parentheses put a length before their contents, so nesting gives 04
    /// 03 01 02 03. 's' writes a length before its bytes and 'c' does not.
    /// </summary>
    [Theory, MemberData(nameof(PackRows))]
    public void Buffer_pack_writes_each_letter(string args, string hex)
    {
        Assert.Equal(hex, _pb.Eval($"pb.tohex(require('pb.buffer').pack({args}))"));
    }

    [Fact]
    public void Slices_conversions_and_the_length_insert_give_the_known_answers()
    {
        // The leading 3 is the length that 's' reads before its bytes. In 'v*v' the star takes the
        // argument 1 as a position and moves back there, so both reads return the same byte. 0.5
        // has the float bits 3F000000, which is 1056964608, and the conversion is checked in both
        // directions.
        Assert.Equal(new object?[] { "\u0001\u0002\u0003", 1.0, 1.0, 1.0, -1.0, 1056964608.0, 4294967295.0, 0.5 }, _pb.Run("""
            local slice, conv = require 'pb.slice', require 'pb.conv'
            local s = slice.new('\3\1\2\3')
            local a = s:unpack('s')
            local v1, v2 = slice.new('\1'):unpack('v*v', 1)
            return a, v1, v2, conv.encode_sint32(-1), conv.decode_sint32(1), conv.encode_float(0.5),
                   conv.decode_uint32(0xFFFFFFFF), conv.decode_float(1056964608)
            """));
        // Encoding into the buffer appends 08 01. Packing '#' with 0 then inserts the length of
        // everything after offset 0 in front of it, giving 02 08 01.
        Assert.Equal("02 08 01", _pb.Eval("(function() local b = require('pb.buffer').new() pb.encode('M', {a = 1}, b) b:pack('#', 0) return pb.tohex(b:result()) end)()"));
        // The buffer holds two bytes, so offset 3 lies past its end and the insert must raise an
        // error.
        Assert.Equal("encode bytes failed", _pb.Error("require('pb.buffer').new('ab'):pack('#', 3)"));
        // The -1 is sign-extended to 64 bits and read as unsigned, giving 2^64 - 1. Number mode
        // rounds that to a double, while string mode keeps every digit.
        Assert.Equal(new object?[] { 1.8446744073709552e19, "#18446744073709551615" }, _pb.Run("""
            local conv = require 'pb.conv'
            local a = conv.encode_int32(-1)
            pb.option 'int64_as_string' local b = conv.encode_int32(-1) pb.option 'int64_as_number'
            return a, b
            """));
    }
}
