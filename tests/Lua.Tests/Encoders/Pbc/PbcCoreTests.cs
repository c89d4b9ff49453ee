/*
 * Drives the low-level pbc calls from Lua and checks exact bytes, values and error texts. A
 * typical path makes a writer for p.Node, sets fields, takes the bytes and deletes the writer, or
 * opens a reader on bytes given in hex. The snippets share the globals c, env, protobuf, hex and
 * fromhex, and the constructor must have registered pbc.proto before p.Node can be found. Handles
 * and addresses are valid only while their owner lives, which several tests prove by keeping one
 * in a global and using it in a later call. Google.Protobuf serves as a second, independent reader
 * and writer of descriptor sets.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Lua.Tests.Runtime;

namespace Lua.Tests.Encoders.Pbc;

/// <summary>
/// The C-level functions of protobuf.c on pbc.proto (which imports t.proto): value forms, integer
/// widths, the writer's output order, handles, memory handed out by address, registration and the
/// built-in descriptor types.
/// </summary>
[Collection(LuaCollection.Name)]
public sealed class PbcCoreTests : IDisposable
{
    private readonly PbcLua _lua = new();

    /// <summary>
    /// Runs for each test case and theory row, since xUnit makes a new object every time, so
    /// handles and registrations do not carry over.
    /// </summary>
    public PbcCoreTests() => _lua.Register(Protos.Set("pbc.proto"));

    public void Dispose() => _lua.Dispose();

    private object?[] Run(string code) => _lua.Run(code);

    /// <summary>
    /// A 32-bit value travels as the address in a light userdata, and an absent one is NULL. A
    /// 64-bit value travels as its eight wire bytes, low byte first. The input holds id, f32 (tag
    /// 45), f64 (tag 49) and sf32 (tag 55); FE FF FF FF reads as 0xfffffffe. Writing the values
    /// back in the same order must give the same bytes, and the table decoder must hand out the
    /// same forms as the single getters.
    /// </summary>
    [Fact]
    public void Fixed_width_values_cross_as_light_userdata_and_eight_byte_strings()
    {
        Assert.Equal(new object?[] { "userdata: 0xffffffff", true, "userdata: NULL", "\u0001\u0002\u0003\u0004\u0005\u0006\u0007\u0008",
            "08 01 45 FF FF FF FF 49 01 02 03 04 05 06 07 08 55 FE FF FF FF", true, "userdata: 0xfffffffe" }, Run("""
            local bytes = fromhex '08 01 45 FF FF FF FF 49 01 02 03 04 05 06 07 08 55 FE FF FF FF'
            local rm = c._rmessage_new(env, 'p.Node', bytes)
            local f32, f64, sf32 = c._rmessage_int32(rm, 'f32', 0), c._rmessage_int64(rm, 'f64', 0), c._rmessage_int32(rm, 'sf32', 0)
            local t = protobuf.decode('p.Node', bytes)
            local w = c._wmessage_new(env, 'p.Node')
            c._wmessage_integer(w, 'id', 1)
            c._wmessage_int32(w, 'f32', f32)
            c._wmessage_int64(w, 'f64', f64)
            c._wmessage_int32(w, 'sf32', sf32)
            local out = hex(c._wmessage_buffer_string(w))
            c._wmessage_delete(w)
            return tostring(f32), t.f32 == f32, tostring(c._rmessage_int32(c._rmessage_new(env, 'p.Node', ''), 'f32', 0)),
              f64, out, t.f64 == f64, tostring(t.sf32)
            """));
        Assert.Equal("Need a lightuserdata for int32", _lua.Error("local w = c._wmessage_new(env, 'p.Node') c._wmessage_int32(w, 'f32', 1)"));
        // Seven bytes are a string of the wrong length; the number in the next check is no string
        // at all and gets a different message.
        Assert.Equal("Need an 8 length string for int64", _lua.Error("local w = c._wmessage_new(env, 'p.Node') c._wmessage_int64(w, 'f64', '1234567')"));
        Assert.Equal("Need an int64 type", _lua.Error("local w = c._wmessage_new(env, 'p.Node') c._wmessage_int64(w, 'f64', 1)"));
    }

    // a write of one field (w is a fresh p.Node writer), the bytes
    public static TheoryData<string, string> WidthRows => new()
    {
        { "c._wmessage_integer(w, 'id', -1)", "08 FF FF FF FF FF FF FF FF FF 01" },
        { "c._wmessage_integer(w, 'id', 2^32 + 7)", "08 07" },
        { "c._wmessage_integer(w, 'id', 2^31)", "08 80 80 80 80 F8 FF FF FF FF 01" },
        { "c._wmessage_integer(w, 'id', 0)", "08 00" },
        { "c._wmessage_integer(w, 'i64', -1)", "68 FF FF FF FF FF FF FF FF FF 01" },
        { "c._wmessage_int52(w, 'i64', 2^53)", "68 80 80 80 80 80 80 80 10" },
        { "c._wmessage_int52(w, 'i64', -2^63)", "68 80 80 80 80 80 80 80 80 80 01" },
        { "c._wmessage_int52(w, 'i64', 2^64 + 2^12)", "68 FF FF FF FF FF FF FF FF 7F" },
        { "c._wmessage_int52(w, 'i64', -2^64)", "68 80 80 80 80 80 80 80 80 80 01" },
        { "c._wmessage_uint52(w, 'u64', 2^70)", "60 FF FF FF FF FF FF FF FF FF 01" },
        { "c._wmessage_int(w, 'i64', 5)", "68 05" },
        { "c._wmessage_uint52(w, 'u64', 2^64 - 2^11)", "60 80 F0 FF FF FF FF FF FF FF 01" },
        { "c._wmessage_uint52(w, 'u32', 2^32 + 1)", "58 01" },
        { "c._wmessage_uint52(w, 'u32', 2^32)", "" },
        { "c._wmessage_int52(w, 's64', -1)", "70 01" },
        { "c._wmessage_integer(w, 'zs', -1) c._wmessage_integer(w, 'zs', 1)", "98 01 01 98 01 02" },
        { "c._wmessage_integer(w, 'big', -5) c._wmessage_integer(w, 'on', 1) c._wmessage_real(w, 'w', 1.5)", "" },
        { "c._wmessage_string(w, 'label', 'x') c._wmessage_string(w, 'color', 'GREEN') c._wmessage_string(w, 'raw', '')", "" },
        { "c._wmessage_integer(w, 'on', 0)", "80 01 00" },
        { "c._wmessage_string(w, 'color', 'RED')", "30 00" },
        { "c._wmessage_real(w, 'w', 0)", "39 00 00 00 00 00 00 00 00" },
        { "c._wmessage_integer(w, 'colors', 2)", "90 01 02" },
        { "c._wmessage_string(w, 'names', '') c._wmessage_string(w, 'names', 'a')", "8A 01 00 8A 01 01 61" },
    };

    /// <summary>
    /// A 32-bit field keeps the low 32 bits: 2^32 + 7 becomes 7, and 2^31 turns negative and is
    /// extended to ten bytes. A 64-bit field stops at its limits instead: 2^64 + 2^12 is written as
    /// 2^63 - 1, and 2^70 as 2^64 - 1. s64 and zs use zigzag, so -1 is 1 and 1 is 2. A value equal
    /// to the field's default leaves no bytes, which is why 2^32 in u32, wrapped to 0, vanishes,
    /// while 0 in on, whose default is 1, is written.
    /// </summary>
    [Theory, MemberData(nameof(WidthRows))]
    public void Integer_widths_and_left_out_defaults_follow_the_field_types(string writes, string hex)
    {
        // The writes run inside a function expression so that the writer can be deleted before the
        // hex text is returned.
        Assert.Equal(hex, _lua.Eval($"(function() local w = c._wmessage_new(env, 'p.Node') {writes} local s = c._wmessage_buffer_string(w) c._wmessage_delete(w) return hex(s) end)()"));
    }

    /// <summary>
    /// A Lua number holds 53 bits exactly, so 2^63 - 1 reads as 2^63 and 2^53 + 1 as 2^53. The
    /// getter decides about the sign, not the field: the u64 with all bits set is 2^64 through
    /// uint52 but -1 through int52. In the same way _rmessage_integer gives -1 for a u32 that the
    /// table decoder reads as 4294967295.
    /// </summary>
    [Fact]
    public void Sixty_four_bit_values_read_as_rounded_numbers_and_unsigned_writes_refuse_negatives()
    {
        Assert.Equal(new object?[] { 9223372036854775807.0, 18446744073709551615.0, -1.0, -1.0, 9007199254740992.0, 4294967295.0 }, Run("""
            local rm = c._rmessage_new(env, 'p.Node', fromhex '68 FF FF FF FF FF FF FF FF 7F 60 FF FF FF FF FF FF FF FF FF 01 58 FF FF FF FF 0F')
            local t = protobuf.decode('p.Node', fromhex '68 81 80 80 80 80 80 80 10')
            return c._rmessage_int52(rm, 'i64', 0), c._rmessage_uint52(rm, 'u64', 0), c._rmessage_int52(rm, 'u64', 0),
              c._rmessage_integer(rm, 'u32', 0), t.i64, protobuf.decode('p.Node', fromhex '58 FF FF FF FF 0F').u32
            """));
        Assert.Equal("negative number : -1 passed to unsigned field", _lua.Error("local w = c._wmessage_new(env, 'p.Node') c._wmessage_uint52(w, 'u64', -1)"));
        // -0.5 is refused as well, so the sign is tested before the fraction is dropped; cut to 0
        // first, it would pass.
        Assert.Equal("negative number : -0.5 passed to unsigned field", _lua.Error("protobuf.pack('p.Node u64', -0.5)"));
    }

    [Fact]
    public void Sixty_four_bit_extremes_read_as_numbers_write_back_as_they_were()
    {
        // uint64 max and int64 max read as 2^64 and 2^63: written back they stay at the top of the range.
        const string bytes = "60 FF FF FF FF FF FF FF FF FF 01 68 FF FF FF FF FF FF FF FF 7F";
        // The same bytes make three round trips: through reader and writer handles, through Lua
        // tables, and through a pattern. In the table trip each field is encoded alone and the
        // results are joined, which fixes their order.
        Assert.Equal(new object?[] { bytes, bytes, bytes }, Run($$"""
            local rm = c._rmessage_new(env, 'p.Node', fromhex '{{bytes}}')
            local u64, i64 = c._rmessage_uint52(rm, 'u64', 0), c._rmessage_int52(rm, 'i64', 0)
            local w = c._wmessage_new(env, 'p.Node')
            c._wmessage_uint52(w, 'u64', u64)
            c._wmessage_int52(w, 'i64', i64)
            local written = hex(c._wmessage_buffer_string(w))
            c._wmessage_delete(w)
            local t = protobuf.decode('p.Node', fromhex '{{bytes}}')
            local encoded = protobuf.encode('p.Node', { u64 = t.u64 }) .. protobuf.encode('p.Node', { i64 = t.i64 })
            return written, hex(encoded), hex(protobuf.pack('p.Node u64 i64', protobuf.unpack('p.Node u64 i64', fromhex '{{bytes}}')))
            """));
    }

    /// <summary>
    /// The empty message shows the defaults declared for p.Node, such as -5 for big and GREEN for
    /// color. The second one holds nums 1 and 2 in packed form and colors 0 and 7. Reading nums at
    /// index 5 gives 0 rather than an error, and the size of an unknown field is 0. Some sizes have
    /// 1 added, so an absent id shows up as 1.
    /// </summary>
    [Fact]
    public void Absent_fields_read_their_defaults_and_out_of_range_indexes_too()
    {
        Assert.Equal(new object?[] { -5.0, "x", "GREEN", 1.0, 1.5, 1.0, 0.0, "", 0.0, 1.0, 2.0, 1.0, 0.0, 3.0, "RED", 0.0 }, Run("""
            local rm = c._rmessage_new(env, 'p.Node', '')
            local full = c._rmessage_new(env, 'p.Node', fromhex '1A 02 01 02 90 01 00 90 01 07')
            return c._rmessage_integer(rm, 'big', 0), c._rmessage_string(rm, 'label', 0), c._rmessage_string(rm, 'color', 0),
              c._rmessage_integer(rm, 'color', 0), c._rmessage_real(rm, 'w', 0), c._rmessage_integer(rm, 'on', 0),
              c._rmessage_size(rm, 'nums'), c._rmessage_string(rm, 'raw', 0), c._rmessage_size(rm, 'child'),
              c._rmessage_integer(full, 'nums', 0), c._rmessage_integer(full, 'nums', 1), c._rmessage_size(full, 'id') + 1,
              c._rmessage_integer(full, 'nums', 5), c._rmessage_size(full, 'colors') + 1, c._rmessage_string(full, 'colors', 0),
              c._rmessage_size(rm, 'nope')
            """));
        // Number 7 has no name in the enum, so the string getter gives nil while the integer
        // getter still gives the number.
        Assert.Equal(new object?[] { null, 7.0 }, Run("local full = c._rmessage_new(env, 'p.Node', fromhex '90 01 00 90 01 07') return c._rmessage_string(full, 'colors', 1), c._rmessage_integer(full, 'colors', 1)"));
    }

    /// <summary>
    /// The calls are mixed on purpose: child and a first kids record are made before id and label
    /// are written. The output still starts with id and label, in the order of their writes, then
    /// nums as one packed record 1A 02 01 02. child and the two kids follow in the order they were
    /// made, with 2A 00 for the one left empty. Values may go into a sub-message after it was made,
    /// since its bytes are put together only when the buffer is asked for.
    /// </summary>
    [Fact]
    public void A_writer_puts_scalars_first_then_packed_fields_then_sub_messages_in_creation_order()
    {
        Assert.Equal("08 01 12 01 61 1A 02 01 02 22 02 08 02 2A 00 2A 02 08 03", _lua.Eval("""
            (function()
              local w = c._wmessage_new(env, 'p.Node')
              local child = c._wmessage_message(w, 'child')
              c._wmessage_integer(w, 'nums', 1)
              c._wmessage_integer(child, 'id', 2)
              c._wmessage_message(w, 'kids')
              c._wmessage_integer(w, 'id', 1)
              c._wmessage_integer(w, 'nums', 2)
              c._wmessage_integer(c._wmessage_message(w, 'kids'), 'id', 3)
              c._wmessage_string(w, 'label', 'a')
              local s = hex(c._wmessage_buffer_string(w))
              c._wmessage_delete(w)
              return s
            end)()
            """));
    }

    /// <summary>
    /// An unknown name and a field of the wrong type are treated alike: number writes leave no
    /// bytes, and _wmessage_message returns no result for nope and for the scalar id. The reason
    /// for the unknown name can be read from _last_error.
    /// </summary>
    [Fact]
    public void Unknown_fields_are_ignored_by_number_writes_and_refused_by_string_writes()
    {
        Assert.Equal(new object?[] { "", true, "", 0.0 }, Run("""
            local w = c._wmessage_new(env, 'p.Node')
            c._wmessage_integer(w, 'nope', 1)
            local e = c._last_error(env)
            c._wmessage_real(w, 'label', 2)
            local none = select('#', c._wmessage_message(w, 'nope')) + select('#', c._wmessage_message(w, 'id'))
            local s = hex(c._wmessage_buffer_string(w))
            c._wmessage_delete(w)
            return s, e:find("nope", 1, true) ~= nil, s, none
            """));
        // The message of a failed string write shows the value, not the field name.
        Assert.Equal("Write string error : x", _lua.Error("local w = c._wmessage_new(env, 'p.Node') c._wmessage_string(w, 'nope', 'x')"));
        Assert.Equal("Write string error : 1", _lua.Error("local w = c._wmessage_new(env, 'p.Node') c._wmessage_string(w, 'id', 1)"));
        Assert.Equal(0.0, _lua.Eval("select('#', c._wmessage_new(env, 'p.Nothing'))"));
        // Reads the reason left by the call just above, which used the same env.
        Assert.Equal("Proto not found", _lua.Eval("c._last_error(env)"));
    }

    /// <summary>
    /// Equal handles let scripts compare sub-messages with ==. An absent child has one handle even
    /// across two different p.Node messages, and it can be read. An unknown field gives NULL
    /// instead, which is still true in a Lua condition, so a script cannot test for it with a plain
    /// if.
    /// </summary>
    [Fact]
    public void The_same_object_is_always_the_same_handle_and_absent_or_unknown_sub_messages_have_their_own()
    {
        Assert.Equal(new object?[] { true, true, false, true, true, "userdata", "userdata: NULL", true, 2.0, 4.0 }, Run("""
            local rm = c._rmessage_new(env, 'p.Node', fromhex '22 02 08 02 2A 02 08 03 2A 02 08 04')
            local other = c._rmessage_new(env, 'p.Node', '')
            local child = c._rmessage_message(rm, 'child', 0)
            local k0, k1 = c._rmessage_message(rm, 'kids', 0), c._rmessage_message(rm, 'kids', 1)
            local absent = c._rmessage_message(other, 'child', 0)
            local null = c._rmessage_message(rm, 'nope', 0)
            return child == c._rmessage_message(rm, 'child', 0), k1 == c._rmessage_message(rm, 'kids', 1), k0 == k1,
              absent == c._rmessage_message(other, 'child', 0), absent == c._rmessage_message(c._rmessage_new(env, 'p.Node', ''), 'child', 0),
              type(null), tostring(null), not not null, c._rmessage_integer(child, 'id', 0), c._rmessage_integer(k1, 'id', 0)
            """));
    }

    // a snippet that uses a stale, foreign or NULL handle, and its error
    public static TheoryData<string, string> StaleRows => new()
    {
        { "local rm = c._rmessage_new(env, 'p.Node', '') c._rmessage_delete(rm) c._rmessage_size(rm, 'id')", "bad argument #1 to '_rmessage_size' (invalid rmessage)" },
        { "local rm = c._rmessage_new(env, 'p.Node', fromhex '22 00') local sub = c._rmessage_message(rm, 'child', 0) c._rmessage_delete(rm) c._rmessage_integer(sub, 'id', 0)", "bad argument #1 to '_rmessage_integer' (invalid rmessage)" },
        { "local rm = c._rmessage_new(env, 'p.Node', '') c._rmessage_delete(rm) c._rmessage_delete(rm)", "bad argument #1 to '_rmessage_delete' (invalid rmessage)" },
        { "c._rmessage_integer(c._rmessage_message(c._rmessage_new(env, 'p.Node', ''), 'nope', 0), 'id', 0)", "bad argument #1 to '_rmessage_integer' (invalid rmessage)" },
        { "local w = c._wmessage_new(env, 'p.Node') c._wmessage_delete(w) c._wmessage_integer(w, 'id', 1)", "bad argument #1 to '_wmessage_integer' (invalid wmessage)" },
        { "local w = c._wmessage_new(env, 'p.Node') local sub = c._wmessage_message(w, 'child') c._wmessage_delete(w) c._wmessage_buffer_string(sub)", "bad argument #1 to '_wmessage_buffer_string' (invalid wmessage)" },
        { "local w = c._wmessage_new(env, 'p.Node') c._wmessage_delete(w) c._wmessage_new(env, 'p.Node') c._wmessage_buffer(w)", "bad argument #1 to '_wmessage_buffer' (invalid wmessage)" },
        { "local w = c._wmessage_new(env, 'p.Node') c._rmessage_size(w, 'id')", "bad argument #1 to '_rmessage_size' (invalid rmessage)" },
        { "c._env_type(c._rmessage_new(env, 'p.Node', ''), 'p.Node')", "bad argument #1 to '_env_type' (invalid env)" },
        { "c._pattern_pack(env, 'i', 16, 1)", "bad argument #1 to '_pattern_pack' (invalid pattern)" },
        { "c._rmessage_size(12, 'id')", "bad argument #1 to '_rmessage_size' (lightuserdata expected, got number)" },
        { "c._decode(env, print, {}, 'p.Node', 7)", "bad argument #5 to '_decode' (string expected, got number)" },
    };

    /// <summary>
    /// Deleting a root also ends the handles of its sub-messages. A deleted writer stays invalid
    /// after a new one is made, so the new writer must not take over the old handle. A handle of
    /// another kind, such as a writer given to a reader function, is refused like a stale one; only
    /// values that are no light userdata get the type message instead.
    /// </summary>
    [Theory, MemberData(nameof(StaleRows))]
    public void Stale_foreign_and_null_handles_are_refused(string code, string error)
    {
        Assert.Equal(error, _lua.Error(code));
    }

    /// <summary>
    /// id = 5 takes the two bytes 08 05. Address and length are accepted by _decode, _rmessage_new
    /// and _pattern_unpack in place of a string. protobuf.encode with a callback passes it the
    /// address, the length and the extra arguments and returns its result, here 5 + 10 = 15.
    /// </summary>
    [Fact]
    public void A_writer_s_bytes_by_address_are_accepted_back_until_the_writer_is_deleted()
    {
        Assert.Equal(new object?[] { 5.0, 5.0, 5.0, 2.0, 15.0 }, Run("""
            local w = c._wmessage_new(env, 'p.Node')
            c._wmessage_integer(w, 'id', 5)
            local p, n = c._wmessage_buffer(w)
            local p2, n2 = c._wmessage_buffer(w)
            local t = {}
            assert(c._decode(env, function() end, t, 'p.Node', p, n))
            local pat = c._pattern_new(env, 'p.Node', '@id %i')
            local a = c._rmessage_integer(c._rmessage_new(env, 'p.Node', p, n), 'id', 0)
            local b = c._pattern_unpack(pat, 'i', c._pattern_size('i'), p2, n2)
            __p, __n = p, n
            c._wmessage_delete(w)
            local sum = protobuf.encode('p.Node', { id = 5 }, function(ptr, len, extra)
              return c._rmessage_integer(c._rmessage_new(env, 'p.Node', ptr, len), 'id', 0) + extra
            end, 10)
            return t.id, a, b, n, sum
            """));
        // The globals still hold the address and length saved above, but the writer was deleted at
        // the end of that chunk.
        Assert.Equal("bad argument #3 to '_rmessage_new' (not host memory of that size)", _lua.Error("c._rmessage_new(env, 'p.Node', __p, __n)"));
        // The writer is alive here, but one byte more than it handed out is already refused.
        Assert.Equal("bad argument #3 to '_rmessage_new' (not host memory of that size)", _lua.Error("""
            local w = c._wmessage_new(env, 'p.Node') c._wmessage_integer(w, 'id', 5)
            local p, n = c._wmessage_buffer(w) c._rmessage_new(env, 'p.Node', p, n + 1)
            """));
    }

    /// <summary>
    /// Unpacking an %m field gives a table of address and length, here two bytes for 08 07. Readers
    /// take it through unpack, and _pattern_pack takes the table itself and gives the same bytes
    /// back. An empty sub-message is NULL with length 0 and still reads as a message with id 0. The
    /// memory belongs to the table, not to the address in it.
    /// </summary>
    [Fact]
    public void Sub_message_pairs_from_unpack_are_bytes_to_every_reader_until_the_pair_is_collected()
    {
        Assert.Equal(new object?[] { 1.0, "userdata", 2.0, 7.0, 7.0, 7.0, true, "userdata: NULL", 0.0, 7.0 }, Run("""
            local pat = c._pattern_new(env, 'p.Node', '@id %i child %m')
            local idpat = c._pattern_new(env, 'p.Node', '@id %i')
            local child = protobuf.encode('p.Node', { id = 7 })
            local bytes = c._pattern_pack(pat, 'im', 24, 1, child)
            local id, pair = c._pattern_unpack(pat, 'im', 24, bytes)
            local t = {}
            assert(c._decode(env, function() end, t, 'p.Node', unpack(pair)))
            local again = c._pattern_pack(pat, 'im', 24, 1, pair) == bytes
            local _, empty = c._pattern_unpack(pat, 'im', 24, fromhex '08 01 22 00')
            local n = c._rmessage_integer(c._rmessage_new(env, 'p.Node', unpack(empty)), 'id', 0)
            __p, __n = pair[1], pair[2]
            return id, type(pair[1]), pair[2], c._rmessage_integer(c._rmessage_new(env, 'p.Node', unpack(pair)), 'id', 0),
              c._pattern_unpack(idpat, 'i', 16, unpack(pair)), t.id, again, tostring(empty[1]), empty[2] + n,
              c._rmessage_integer(c._rmessage_new(env, 'p.Node', __p, __n), 'id', 0)
            """));
        // The pair was a local of the finished chunk, so nothing refers to it now. __p and __n are
        // plain values and do not keep it alive.
        Run("collectgarbage() collectgarbage() collectgarbage()");
        Assert.Equal("bad argument #3 to '_rmessage_new' (not host memory of that size)", _lua.Error("c._rmessage_new(env, 'p.Node', __p, __n)"));
    }

    /// <summary>
    /// The bytes do not follow the order of the shape: kids, field 5, comes before names, field 17.
    /// Each string gets a record of its own, the empty one too, while nums share one packed record.
    /// The empty colors array writes nothing and comes back as an empty table, not as nil.
    /// </summary>
    [Fact]
    public void Repeated_patterns_take_and_give_arrays_and_letters_must_fit_the_fields()
    {
        Assert.Equal(new object?[] { "1A 03 01 02 03 2A 02 08 09 8A 01 01 61 8A 01 00", 3.0, "a", "", 1.0, 0.0, true }, Run("""
            local shape = 'p.Node nums names kids colors'
            local bytes = protobuf.pack(shape, { 1, 2, 3 }, { 'a', '' }, { fromhex '08 09' }, {})
            local nums, names, kids, colors = protobuf.unpack(shape, bytes)
            return hex(bytes), #nums, names[1], names[2], #kids, #colors, kids[2] == nil
            """));
        // Letters are checked against the fields before packing; i is a number letter and child is
        // a message.
        Assert.Equal("bad argument #2 to '_pattern_pack' (letter 'i' does not fit field 'child')",
            _lua.Error("c._pattern_pack(c._pattern_new(env, 'p.Node', '@id %i child %m'), 'ii', 24, 1, 2)"));
        Assert.Equal("bad argument #2 to '_pattern_unpack' (1 letters for a pattern of 2 fields)",
            _lua.Error("c._pattern_unpack(c._pattern_new(env, 'p.Node', '@id %i child %m'), 'i', 24, '')"));
        Assert.Equal("bad argument #1 to '_pattern_size' (invalid format letter 'q')", _lua.Error("c._pattern_size('iq')"));
        Assert.Equal("create patten p.Node (@id %i nope %i) failed", _lua.Error("c._pattern_new(env, 'p.Node', '@id %i nope %i')"));
        Assert.Equal("create patten p.None (@id %i) failed", _lua.Error("c._pattern_new(env, 'p.None', '@id %i')"));
    }

    /// <summary>
    /// The wire bytes give nums once packed (1) and once plain (2), and both end up in one array.
    /// That array replaces the old 9, 9, 9 instead of filling its first places, while a key that is
    /// no field stays. Number 7 in colors and 9 in color have no enum name: the first is left out
    /// of the array, the second leaves its key unset. The callback gets the type name and the bytes
    /// of child, and what it returns becomes t.child.
    /// </summary>
    [Fact]
    public void Decode_replaces_arrays_skips_unnamed_enum_numbers_and_passes_callback_errors_on()
    {
        Assert.Equal(new object?[] { "{1,2}", "kept", "{\"BLUE\"}", null, "t.Color", "p.Node", "08 04" }, Run("""
            local t = { nums = { 9, 9, 9 }, other = 'kept', colors = { 'RED' } }
            local seen
            assert(c._decode(env, function(name, bytes) seen = name return hex(bytes) end, t, 'p.Node',
              fromhex '1A 01 01 18 02 90 01 07 90 01 02 30 09 22 02 08 04'))
            return show(t.nums), t.other, show(t.colors), t.color, select(2, c._env_type(env, 'p.Node', 'color')), seen, t.child
            """));
        Assert.Equal("boom", _lua.Eval("select(2, pcall(c._decode, env, function() error('boom', 0) end, {}, 'p.Node', fromhex '22 00'))"));
        // A table as error value must come out of pcall as the same object, not as a copy or a
        // text.
        Assert.Equal(true, _lua.Eval("(function() local e = {} return select(2, pcall(c._decode, env, function() error(e) end, {}, 'p.Node', fromhex '22 00')) == e end)()"));
        // An unknown type gives false and a reason, not a raised error.
        Assert.Equal(new object?[] { false, "Proto not found" }, Run("return c._decode(env, print, {}, 'p.Nothing', ''), c._last_error(env)"));
    }

    /// <summary>
    /// Once g is gone, the collector frees the environment e and also rm and pat, because they were
    /// added to g. kept was not added, so it survives its environment. pcall in the middle of the
    /// return list gives only its first value; the last one needs the extra brackets to do the
    /// same.
    /// </summary>
    [Fact]
    public void Collecting_the_gc_object_frees_the_environment_and_what_was_added_to_it()
    {
        // Made a global of this state first, because the chunk below reads tset by name.
        _lua.SetBytes("tset", Protos.Set("t.proto"));
        Assert.Equal(new object?[] { false, false, false, true }, Run("""
            local e = c._env_new()
            local g = c._gc(e)
            c._env_register(e, tset)
            local rm = c._rmessage_new(e, 't.Person', '')
            c._add_rmessage(g, rm)
            local pat = c._pattern_new(e, 't.Person', '@name %s')
            c._add_pattern(g, pat)
            local kept = c._rmessage_new(e, 't.Person', '')
            g = nil
            collectgarbage() collectgarbage()
            return pcall(c._env_type, e, 't.Person'), pcall(c._rmessage_size, rm, 'name'), pcall(c._pattern_delete, pat),
              (pcall(c._rmessage_size, kept, 'name'))
            """));
        Assert.Equal("bad argument #1 to '_add_rmessage' (protobuf gc userdata expected, got table)", _lua.Error("c._add_rmessage({}, c._rmessage_new(env, 'p.Node', ''))"));
    }

    /// <summary>
    /// Parses a descriptor set, drops the file with the given name, turns the rest round if asked,
    /// and serialises the result. The input array is not changed.
    /// </summary>
    private static byte[] WithoutFile(byte[] set, string name, bool reverse)
    {
        var fds = FileDescriptorSet.Parser.ParseFrom(set);
        // Copied to a list because Reverse below works in place.
        var files = fds.File.Where(f => f.Name != name).ToList();
        if (reverse) files.Reverse();
        var result = new FileDescriptorSet();
        result.File.AddRange(files);
        return result.ToByteArray();
    }

    [Fact]
    public void Registration_reports_why_it_fails_and_waits_for_dependencies_in_any_order()
    {
        byte[] set = Protos.Set("pbc.proto");
        // pbc.proto imports t.proto, so this set cannot be complete.
        _lua.SetBytes("alone", WithoutFile(set, "t.proto", false));
        // Turned round, so that a file can come before the one it imports.
        _lua.SetBytes("reversed", WithoutFile(set, "", true));
        // A new environment is used, as the one of the class already knows p.Node. The raised
        // error stays general; _last_error tells unreadable bytes, an empty set and a missing
        // import apart. After the failure p.Node is still unknown, and the reversed set then
        // registers in the same environment. Registering it a second time raises no error and
        // returns nothing.
        Assert.Equal(new object?[] { "register fail", "register open google.protobuf.FileDescriptorSet fail", "register empty",
            "register dependency error", false, true, 0.0 }, Run("""
            local e = c._env_new()
            local _, err = pcall(c._env_register, e, '\255\255\255')
            local bad = c._last_error(e)
            pcall(c._env_register, e, '')
            local empty = c._last_error(e)
            pcall(c._env_register, e, alone)
            local dep = c._last_error(e)
            local none = c._env_type(e, 'p.Node')
            c._env_register(e, reversed)
            return err, bad, empty, dep, none, c._env_type(e, 'p.Node'), select('#', c._env_register(e, reversed))
            """));
    }

    /// <summary>
    /// The built-in types are an older set: for fields such as oneof_decl, syntax and json_name the
    /// type number is 0, as for an unknown field. The label field gives 4, and 4 + 128 is the
    /// expected 132. A set built from Lua tables with these types, with enum values given by name,
    /// is then registered and used.
    /// </summary>
    [Fact]
    public void Every_environment_knows_the_old_descriptor_types_and_a_set_encoded_with_them_registers()
    {
        Assert.Equal(new object?[] { true, 0.0, 0.0, 0.0, 0.0, 0.0, 132.0, "google.protobuf.FieldDescriptorProto.Label" }, Run("""
            return c._env_type(env, 'google.protobuf.FileDescriptorSet'), c._env_type(env, 'google.protobuf.DescriptorProto', 'oneof_decl'),
              c._env_type(env, 'google.protobuf.FileDescriptorProto', 'syntax'), c._env_type(env, 'google.protobuf.FieldDescriptorProto', 'json_name'),
              c._env_type(env, 'google.protobuf.FieldDescriptorProto', 'proto3_optional'), c._env_type(env, 'google.protobuf.MessageOptions', 'map_entry'),
              c._env_type(env, 'google.protobuf.FieldDescriptorProto', 'label') + 128, select(2, c._env_type(env, 'google.protobuf.FieldDescriptorProto', 'label'))
            """));
        // The way a .proto text parser registers what it parsed: enum-valued fields given as names.
        byte[] bytes = Convert.FromHexString((string)_lua.Eval("""
            (function()
              local set = protobuf.encode('google.protobuf.FileDescriptorSet', { file = { {
                name = 'made.proto', package = 'made',
                message_type = { { name = 'Pair', field = {
                  { name = 'key', number = 1, label = 'LABEL_REQUIRED', type = 'TYPE_STRING' },
                  { name = 'value', number = 2, label = 'LABEL_OPTIONAL', type = 'TYPE_SINT32', default_value = '-3' },
                  { name = 'next', number = 3, label = 'LABEL_REPEATED', type = 'TYPE_MESSAGE', type_name = '.made.Pair' },
                } } },
              } } })
              protobuf.register(set)
              return (hex(set):gsub(' ', ''))
            end)()
            """)!);
        // Google.Protobuf reads the bytes here, so an error that the pbc encoder and decoder have
        // in common would still show. Assert.Single also returns the file.
        FileDescriptorProto file = Assert.Single(FileDescriptorSet.Parser.ParseFrom(bytes).File);
        Assert.Equal(("made.proto", "made", "Pair"), (file.Name, file.Package, file.MessageType[0].Name));
        // The names from the Lua tables must have become enum numbers on the wire, or Label and
        // Type would not print like this. Only value has a default.
        Assert.Equal(new[] { "key:1:Required:String:", "value:2:Optional:Sint32:-3", "next:3:Repeated:Message:" },
            file.MessageType[0].Field.Select(f => $"{f.Name}:{f.Number}:{f.Label}:{f.Type}:{f.DefaultValue}"));
        // made.Pair is known because the chunk above registered it in the same state. The outer
        // value is absent and reads its default -3, the inner -1 is the zigzag byte 01, and the
        // missing inner key reads as an empty string.
        Assert.Equal(new object?[] { "0A 01 6B 1A 02 10 01", "k", -3.0, -1.0, "" }, Run("""
            local s = protobuf.encode('made.Pair', { key = 'k', next = { { value = -1 } } })
            local t = protobuf.decode('made.Pair', s)
            return hex(s), t.key, t.value, t.next[1].value, t.next[1].key
            """));
    }

    [Fact]
    public void Errors_and_callbacks_work_under_the_Lua_closure_trampoline_too()
    {
        // The class's own state was made without naming a trampoline, so this test needs a second
        // one.
        using var lua = new PbcLua(LuaTrampoline.LuaClosure);
        lua.Register(Protos.Set("pbc.proto"));
        Assert.Equal("bad argument #1 to '_rmessage_size' (invalid rmessage)", lua.Error("c._rmessage_size(c._rmessage_message(c._rmessage_new(env, 'p.Node', ''), 'nope', 0), 'id')"));
        Assert.Equal("register fail", lua.Error("c._env_register(env, '\\255')"));
        // got == e shows that the error object passes through the callback unchanged. The nested
        // message is then read through protobuf.decode, with x as the default of its absent label.
        Assert.Equal(new object?[] { true, 7.0, "x" }, lua.Run("""
            local e = {}
            local ok, got = pcall(c._decode, env, function() error(e) end, {}, 'p.Node', fromhex '22 00')
            local t = protobuf.decode('p.Node', protobuf.encode('p.Node', { id = 1, child = { id = 7 } }))
            return got == e, t.child.id, t.child.label
            """));
    }
}
