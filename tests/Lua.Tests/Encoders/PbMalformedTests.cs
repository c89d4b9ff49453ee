/*
 * Feeds pb malformed bytes, schemas and tables, and checks that pb.decode and pb.encode raise a
 * string error while pb.load returns false with a position. The constructor loads the schemas,
 * then a test runs a Lua chunk through PbLuaState and compares the results in C#. Fixed inputs pin
 * exact messages, offsets and the depth limit of 100, and two seeded loops try random damage.
 * Several chunks end by encoding a small message, to show that the state still works after the
 * failures.
 */
using Lua.Tests.Runtime;

namespace Lua.Tests.Encoders;

/// <summary>Hostile wire data and schemas: every failure is a Lua error or the documented false, never a crash.</summary>
[Collection(LuaCollection.Name)]
public sealed class PbMalformedTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance of the class for each test case, so the constructor's loads run
    /// before each case and Dispose after it.
    /// </summary>
    private readonly PbLuaState _pb = new();

    public PbMalformedTests()
    {
        _pb.Load(Protos.Set("tiny.proto"));
        _pb.Load(Protos.Set("t.proto", "t3.proto", "mix.proto"));
    }

    public void Dispose() => _pb.Dispose();

    /// <summary>
    /// Offsets count from 1, and a tag is the field number times 8 plus the wire type: 28 is field
    /// 5 as a varint, so with nothing behind it the value fails at offset 2. In '22 02 0A 09' the
    /// inner length 9 is reported at offset 4, counted from the start of the outer bytes. 'A3 06'
    /// is 0x23 + 6 * 128 = 803, the start of group 100, and 'AC 06' is 812, the end of group 101,
    /// which does not match it.
    /// </summary>
    public static TheoryData<string, string, string> DecodeErrors => new()
    {
        { "t.Scalars", "28", "invalid varint value at offset 2" },
        { "t.Scalars", "28 FF", "invalid varint value at offset 2" },
        { "t.Scalars", "FF FF FF FF FF FF FF FF FF FF 01", "invalid varint value at offset 1" },
        { "t.Scalars", "4A 05 66", "invalid bytes length: 5 (at offset 2)" },
        { "t.Scalars", "4A FF FF FF FF 0F", "invalid bytes length: 4294967295 (at offset 2)" },
        { "t.Scalars", "3D 01 00", "invalid fixed32 value at offset 2" },
        { "t.Scalars", "31 01", "invalid fixed64 value at offset 2" },
        { "t.Scalars", "2A 00", "type mismatch for field 'i32' at offset 1, varint expected for type int32, got bytes" },
        { "t.Person", "25 00 00 00 00", "type mismatch for repeated field 'contacts' at offset 1, bytes expected for type message, got 32bit" },
        { "t3.P3", "15 00 00 00 00", "type mismatch for packed repeated field 'list' at offset 1, varint expected for type int32, got 32bit" },
        { "t3.P3", "12 03 01 02", "invalid bytes length: 3 (at offset 2)" },
        { "t3.P3", "12 01 80", "invalid varint value at offset 3" },
        { "t.Person", "22 02 0A 09", "invalid bytes length: 9 (at offset 4)" },
        { "M", "A3 06", "invalid varint value at offset 3" },
        { "M", "A3 06 AC 06", "invalid group end at offset 3" },
        { "M", "17", "invalid wire type at offset 1" },
        { "M", "14", "invalid group end at offset 1" },
    };

    [Theory, MemberData(nameof(DecodeErrors))]
    public void Malformed_wire_data_raises_naming_the_offset(string type, string hex, string message)
    {
        Assert.Equal(message, _pb.Error($"pb.decode('{type}', pb.fromhex '{hex}')"));
    }

    [Fact]
    public void Unknown_groups_are_skipped_and_nesting_is_bounded_both_ways()
    {
        // field 100 as a group holding a varint and a nested group, then field 1
        Assert.Equal("{a=5}", _pb.Eval("show(pb.decode('M', pb.fromhex 'A3 06 08 01 A3 06 A4 06 A4 06 08 05'))"));
        // '\163\6' is A3 06, the two-byte start of group 100. The 101st start is one too many and
        // lies at byte 100 * 2 + 1 = 201.
        Assert.Equal("group nesting too deep (limit 100) at offset 201",
            _pb.Error("pb.decode('M', string.rep('\\163\\6', 101))"));
        // 482 is 60 * 8 + 2, the tag of field 60 (child) with a length, and 'vs' writes it before
        // the length-prefixed string. The message grows from the inside out, so 101 turns give 101
        // levels below the outermost message.
        Assert.StartsWith("message nesting too deep (limit 100) at offset ", _pb.Error("""
            local buffer = require 'pb.buffer'
            local inner = ''
            for i = 1, 101 do inner = buffer.pack('vs', 482, inner) end
            pb.decode('mix.All', inner)
            """));
        // 100 wraps must still decode: the walk along child counts 100 steps, so the limit does
        // not include the outermost message.
        Assert.Equal(100.0, _pb.Eval("""
            (function()
              local buffer = require 'pb.buffer'
              local inner = ''
              for i = 1, 100 do inner = buffer.pack('vs', 482, inner) end
              local t, depth = pb.decode('mix.All', inner), 0
              while t.child do t, depth = t.child, depth + 1 end
              return depth
            end)()
            """));
        // A table that holds itself would keep the encoder descending without end, so the limit
        // stops it. There is no input offset to report here, so the error names the field.
        Assert.Equal("message nesting too deep (limit 100) at field 'child'", _pb.Error("local t = {} t.child = t pb.encode('mix.All', t)"));
    }

    [Fact]
    public void Default_messages_nest_no_deeper_than_the_limit_whatever_the_schema()
    {
        // 300 distinct types, each holding the next: no cycle stops the nesting, the limit does.
        var file = new Google.Protobuf.Reflection.FileDescriptorProto { Name = "chain.proto", Package = "chain", Syntax = "proto3" };
        // The remainder makes T299 refer to T0, so the type names all resolve. That cycle is 300
        // steps long, and the limit is reached well before it closes.
        for (int i = 0; i < 300; i++)
        {
            var m = new Google.Protobuf.Reflection.DescriptorProto { Name = "T" + i };
            m.Field.Add(new Google.Protobuf.Reflection.FieldDescriptorProto
            {
                Name = "next", Number = 1, Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type.Message,
                Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label.Optional, TypeName = ".chain.T" + (i + 1) % 300,
            });
            file.MessageType.Add(m);
        }
        var set = new Google.Protobuf.Reflection.FileDescriptorSet();
        set.File.Add(file);
        _pb.Load(Google.Protobuf.MessageExtensions.ToByteArray(set));
        // Empty bytes set no field, so the nested tables come from default building alone. T0 and
        // 99 defaults below it make 100 messages, and the walk counts the 99.
        Assert.Equal(99.0, _pb.Eval("""
            (function()
              pb.option 'decode_default_message'
              local t, depth = pb.decode('chain.T0', ''), 0
              pb.option 'no_decode_default_message'
              while t.next do t, depth = t.next, depth + 1 end
              return depth
            end)()
            """));
    }

    [Fact]
    public void Hostile_schemas_load_as_false_with_a_position()
    {
        // '\10' is the tag of field 1 with a length. In the repeated pair the first file takes 127
        // bytes, and the string inside it claims 127 where 125 remain. Tags 26 and 34 are field 3,
        // the nested types of a message, and field 4, the messages of a file.
        object?[] r = _pb.Run("""
            local results = {}
            local function try(data) local ok, pos = pb.load(data) results[#results + 1] = tostring(ok) .. ':' .. type(pos) end
            try('\10\255\255\255\255\15')            -- a file whose length runs past the data
            try('\10\3\10\1')                        -- a file cut short
            try(string.rep('\10\127', 300))
            local deep = ''
            for i = 1, 200 do deep = require('pb.buffer').pack('vs', 26, deep) end
            try(require('pb.buffer').pack('vs', 10, require('pb.buffer').pack('vs', 34, deep))) -- types nested 200 deep
            try('\15')                               -- an invalid wire type
            return table.concat(results, ' '), pb.tohex(pb.encode('M', { a = 1 }))
            """);
        Assert.Equal("false:number false:number false:number false:number false:number", r[0]);
        // The types loaded by the constructor must survive the five refused loads.
        Assert.Equal("08 01", r[1]);
    }

    /// <summary>
    /// The position returned is the one just behind the stray tag. In 'hello world' the bytes h and
    /// e form the varint field and l, the third byte, is the group end, which gives 4.
    /// </summary>
    [Fact]
    public void A_stray_group_end_fails_the_load_instead_of_ending_the_set_there()
    {
        // "hello world" reads as field 13 (a varint), then a group end that nothing opened.
        Assert.Equal(new object?[] { false, 4.0 }, _pb.Run("return pb.load('hello world')"));
        _pb.SetBytes("good", Protos.Set("tiny.proto"));
        Assert.Equal(new object?[] { false, 2.0 }, _pb.Run("pb.state(nil) return pb.load('\\12' .. good)"));
        // The tag follows a valid set of 33 bytes, so it is byte 34 and the position is 35. The
        // state must be emptied first, because M is known from the constructor; the count of 0
        // then shows that the valid part in front was not registered either.
        Assert.Equal(new object?[] { false, 35.0, 0.0 }, _pb.Run("pb.state(nil) local ok, pos = pb.load(good .. '\\12\\10') return ok, pos, select('#', pb.type 'M')"));
    }

    [Fact]
    public void Seeded_mutations_of_valid_messages_only_ever_raise_Lua_errors()
    {
        // The four operations replace, insert or delete a byte, or cut the string after it. The
        // position may be one past the end, which keeps the range of random valid even when s has
        // become empty. The fixed seed repeats the same sequence, and the clock, read once per
        // 1000 rounds, ends a slow run early.
        object?[] r = _pb.Run("""
            local samples = {
              { 'mix.All', pb.encode('mix.All', { d = 1.5, i64 = -5, s = 'text', leaf = { tag = 'x', weight = 3 }, rsi = { 1, -2, 3 },
                  leaves = { { tag = 'a' }, { weight = -1 } }, by_id = { [7] = { tag = 'seven' } }, names = { k = 'v' },
                  flags = { [true] = 'KIND_A' }, kinds = { 'KIND_A', -3 }, text = 'one', maybe = 0, child = { child = { i32 = 9 } } }) },
              { 't.Person', pb.encode('t.Person', { name = 'ilse', age = 18, contacts = { { name = 'alice', phonenumber = 12312341234 } } }) },
              { 't3.P3', pb.encode('t3.P3', { a = 1, list = { 1, 2, 3 }, nopack = { 4 }, m = { one = 1 }, bar = 'b', s = 's' }) },
            }
            math.randomseed(20240601)
            local random, char, sub = math.random, string.char, string.sub
            local function mutate(s)
              for _ = 1, random(1, 4) do
                local op, at = random(1, 4), random(1, #s + 1)
                if op == 1 then s = sub(s, 1, at - 1) .. char(random(0, 255)) .. sub(s, at + 1)
                elseif op == 2 then s = sub(s, 1, at - 1) .. char(random(0, 255)) .. sub(s, at)
                elseif op == 3 then s = sub(s, 1, at - 1) .. sub(s, at + 1)
                else s = sub(s, 1, at) end
              end
              return s
            end
            collectgarbage()
            local base = collectgarbage('count')
            local ok, failed, odd = 0, 0, 0
            local deadline = os.clock() + 3
            for i = 1, 20000 do
              local sample = samples[i % #samples + 1]
              local fine, err = pcall(pb.decode, sample[1], mutate(sample[2]))
              if fine then ok = ok + 1 elseif type(err) == 'string' then failed = failed + 1 else odd = odd + 1 end
              if i % 1000 == 0 and os.clock() > deadline then break end
            end
            collectgarbage()
            local grown = collectgarbage('count') - base
            return ok > 0 and failed > 0, odd, grown < 4096, pb.tohex(pb.encode('M', { a = 1 }))
            """);
        // Some inputs must decode and some must fail, or the mutations would prove little. The
        // third value bounds the growth of Lua's memory after a full collection to 4096 KB.
        Assert.Equal(new object?[] { true, 0.0, true, "08 01" }, r);
    }

    [Fact]
    public void Seeded_mutations_of_a_descriptor_set_never_break_the_state()
    {
        _pb.SetBytes("good", Protos.Set("t.proto"));
        // Bytes are replaced without changing the length, so random(1, #s) keeps a valid range. A
        // new state per round leaves only the types of the mutated set, and those are then used
        // with errors swallowed, since surviving the calls is the point. A load that raises
        // instead of returning false counts as odd.
        object?[] r = _pb.Run("""
            math.randomseed(7)
            local random, char, sub = math.random, string.char, string.sub
            local loaded, refused, odd = 0, 0, 0
            local deadline = os.clock() + 3
            for i = 1, 3000 do
              local s = good
              for _ = 1, random(1, 3) do
                local at = random(1, #s)
                s = sub(s, 1, at - 1) .. char(random(0, 255)) .. sub(s, at + 1)
              end
              pb.state(nil)
              local fine, ok = pcall(pb.load, s)
              if not fine then odd = odd + 1 elseif ok then loaded = loaded + 1 else refused = refused + 1 end
              if fine and ok then
                for name in pb.types() do pcall(pb.decode, name, s) pcall(pb.encode, name, {}) end
              end
              if i % 200 == 0 and os.clock() > deadline then break end
            end
            pb.state(nil)
            pb.load(good)
            return loaded > 0 and refused > 0, odd, pb.tohex(pb.encode('t.Person', { age = 1 }))
            """);
        Assert.Equal(new object?[] { true, 0.0, "10 01" }, r);
    }
}
