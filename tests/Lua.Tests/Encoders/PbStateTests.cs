/*
 * Checks the parts of pb that depend on its state: default policies, decode and encode hooks,
 * switching between states, clearing types, and the queries on types and fields. The constructor
 * loads four schemas, and a test then runs one or more Lua chunks whose return values are compared
 * in order with an object array, in which Lua numbers appear as doubles and nil as null. The
 * chunks switch options on just before the calls they affect and mostly reset them afterwards, so
 * the order of statements inside a chunk matters.
 */
using Lua.Tests.Runtime;

namespace Lua.Tests.Encoders;

/// <summary>Default policies, hooks, states and the type queries of pb.</summary>
[Collection(LuaCollection.Name)]
public sealed class PbStateTests : IDisposable
{
    private readonly PbLuaState _pb = new();

    public PbStateTests() => _pb.Load(Protos.Set("t.proto", "t3.proto", "mix.proto", "old.proto"));

    public void Dispose() => _pb.Dispose();

    // options, type, what decoding no bytes gives
    public static TheoryData<string, string, string> DefaultRows => new()
    {
        { "", "t.Defaults", "{}" },
        { "use_default_values", "t.Defaults", "{c=\"BLUE\",flag=true,n=777,str=\"foo\"}" },
        { "use_default_values decode_default_array", "t.Defaults", "{c=\"BLUE\",flag=true,n=777,packed={},str=\"foo\",unpacked={}}" },
        { "no_default_values decode_default_array", "t.Defaults", "{packed={},unpacked={}}" },
        { "use_default_values enum_as_value", "t.Defaults", "{c=2,flag=true,n=777,str=\"foo\"}" },
        { "use_default_values", "old.Item", "{blob=\"a\\1\\255\",qty=1,ratio=-inf}" },
        { "", "t3.P3", "{a=0,list={},m={},nopack={},s=\"\"}" },
        { "no_default_values", "t3.P3", "{}" },
        { "use_default_metatable", "t3.P3", "{list={},m={},nopack={}}" },
        { "", "mix.Leaf", "{tag=\"\",weight=0}" },
        { "decode_default_message", "old.Order", "{first={}}" },
        { "use_default_values decode_default_message", "old.Order", "{first={blob=\"a\\1\\255\",qty=1,ratio=-inf}}" },
    };

    /// <summary>
    /// The rows decode empty bytes, so what appears in the result comes from the policy. With no
    /// option, proto3 types get their zero values and proto2 types get nothing. The oneof members
    /// foo and bar of t3.P3 are missing even then, since a default would make them look set.
    /// </summary>
    [Theory, MemberData(nameof(DefaultRows))]
    public void Each_default_policy_gives_fresh_tables_what_it_promises(string options, string type, string expected)
    {
        // 'a b' becomes "pb.option 'a' pb.option 'b' ", applied from left to right. An empty
        // string yields no call, because empty entries are dropped.
        string set = string.Concat(options.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(o => $"pb.option '{o}' "));
        Assert.Equal(expected, _pb.Eval($"(function() {set} return show(pb.decode('{type}', '')) end)()"));
    }

    [Fact]
    public void Metatable_defaults_read_through_and_nested_defaults_stop_at_recursion()
    {
        // d.n reads 777 through the metatable while rawget finds nothing in the table itself. The
        // reads come after the option is changed back, so a decoded table keeps the metatable it
        // was given.
        Assert.Equal(new object?[] { 777.0, "foo", null, 0.0, true }, _pb.Run("""
            pb.option 'use_default_metatable'
            local d = pb.decode('t.Defaults', '')
            local p = pb.decode('t3.P3', '')
            pb.option 'auto_default_values'
            return d.n, d.str, rawget(d, 'n'), p.a, getmetatable(d) == pb.defaults 't.Defaults'
            """));
        // a type that holds itself gets no default table of itself, so building defaults ends
        Assert.Equal(new object?[] { "", 0.0, true, "KIND_NONE", null, 0.0 }, _pb.Run("""
            pb.option 'decode_default_message'
            local t = pb.decode('mix.All', '')
            local inner = pb.decode('mix.All', pb.encode('mix.All', { child = { i32 = 1 } })).child
            pb.option 'no_decode_default_message'
            return t.leaf.tag, t.leaf.weight, t.child == nil, t.kind, t.node, inner.leaf.weight
            """));
    }

    [Fact]
    public void Decoding_into_a_table_appends_to_its_arrays_and_keeps_their_metatables()
    {
        // The third argument of decode is the table to fill: 3, 4, 5 go behind the existing 1, 2,
        // and keep, which the message lacks, stays. '*array' sets the metatable for newly made
        // arrays, and setting it to nil returns the previous one, which prev checks. The last
        // value accepts either no metatable or an empty one.
        Assert.Equal(new object?[] { "{1,2,3,4,5}", true, true, "x", "{}" }, _pb.Run("""
            local mine = setmetatable({}, { mine = true })
            local t = { list = setmetatable({ 1, 2 }, getmetatable(mine)), keep = 'x' }
            local back = pb.decode('t3.P3', pb.encode('t3.P3', { list = { 3, 4, 5 } }), t)
            local arr = { __name = 'array' }
            pb.defaults('*array', arr)
            local fresh = pb.decode('t3.P3', pb.encode('t3.P3', { list = { 1 } }))
            local prev = pb.defaults('*array', nil)
            return show(back.list), back == t and getmetatable(t.list).mine, getmetatable(fresh.list) == arr and prev == arr, t.keep,
                   show(getmetatable(pb.decode('t3.P3', '').list) or {})
            """));
    }

    [Fact]
    public void Decode_hooks_run_only_when_enabled_and_may_replace_values()
    {
        // A registered hook does nothing until enable_hooks, so off is still the plain name. The
        // value a hook returns takes the place of the decoded one, which makes the contact a
        // string. '\112\1' is field 14 as a varint with value 1; the enum hook receives the name
        // GREEN, not the number. The last call shows that the hook also runs for the outermost
        // message.
        Assert.Equal(new object?[] { "alice", "phone:alice", "GREEN!", "phone:x" }, _pb.Run("""
            local bytes = pb.encode('t.Person', { contacts = { { name = 'alice' } } })
            pb.hook('t.Phone', function(p) return 'phone:' .. p.name end)
            local off = pb.decode('t.Person', bytes).contacts[1].name
            pb.option 'enable_hooks'
            local on = pb.decode('t.Person', bytes).contacts[1]
            pb.hook('t.Color', function(name) return name .. '!' end)
            local color = pb.decode('t.Scalars', '\112\1').color
            local top = pb.decode('t.Phone', pb.encode('t.Phone', { name = 'x' }))
            pb.option 'disable_hooks'
            return off, on, color, top
            """));
    }

    [Fact]
    public void Encode_hooks_replace_values_before_encoding_and_may_encode_themselves()
    {
        // The t.Phone hook encodes a t.Phone itself. The inner table has no raw, so the hook
        // returns nil there, the value is kept and the recursion ends. The inner bytes are 0A 01
        // 41, and their hex text '0A 01 41' has 8 characters, which become the outer name: '0A 08'
        // and then the characters. enum_as_value is on for fav so that 'favourite', replaced by
        // GREEN, reads back as 1.
        Assert.Equal(new object?[] { 20.0, "{age=21,name=\"ilse\"}", 1.0, "0A 08 30 41 20 30 31 20 34 31" }, _pb.Run("""
            pb.encode_hook('t.Person', function(p) return { name = p.name, age = p.age + 1 } end)
            pb.encode_hook('t.Color', function(c) return c == 'favourite' and 'GREEN' or c end)
            local unhooked = pb.decode('t.Person', pb.encode('t.Person', { name = 'ilse', age = 20 })).age
            pb.option 'enable_enchooks'
            local hooked = show(pb.decode('t.Person', pb.encode('t.Person', { name = 'ilse', age = 20 })))
            pb.option 'enum_as_value'
            local fav = pb.decode('t.Defaults', pb.encode('t.Defaults', { c = 'favourite' })).c
            pb.option 'enum_as_name'
            pb.encode_hook('t.Person', nil)
            pb.encode_hook('t.Phone', function(p) return p.raw and { name = pb.tohex(pb.encode('t.Phone', { name = 'A' })) } end)
            local nested = pb.tohex(pb.encode('t.Phone', { raw = true }))
            pb.option 'disable_enchooks'
            return unhooked, hooked, fav, nested
            """));
    }

    /// <summary>
    /// leaf lies before u32 in the bytes, so the hook runs while u32 is still to be read. The count
    /// of 0 confirms that the field d was really removed.
    /// </summary>
    [Fact]
    public void A_hook_that_changes_the_schema_mid_decode_loses_no_decoded_value()
    {
        // The hook drops a field of the message being decoded, so the fields after it move.
        Assert.Equal(new object?[] { 7.0, "x", 0.0 }, _pb.Run("""
            local bytes = pb.encode('mix.All', { d = 1.5, leaf = { tag = 'x' }, u32 = 7 })
            pb.hook('mix.Leaf', function(leaf) pb.clear('mix.All', 'd') return leaf end)
            pb.option 'enable_hooks'
            local t = pb.decode('mix.All', bytes)
            pb.option 'disable_hooks'
            return t.u32, t.leaf.tag, select('#', pb.field('mix.All', 'd'))
            """));
    }

    /// <summary>
    /// The hook returns nothing, so the contacts stay as decoded. Joined messages merge into one,
    /// which gives 50 contacts, and the long name comes last so that its 5000 bytes are read after
    /// the hook has run. fresh is called twice because the first decoding leaves the slice reset,
    /// and pb.unpack needs the full bytes again.
    /// </summary>
    [Fact]
    public void A_hook_that_resets_the_slice_being_decoded_leaves_the_bytes_readable()
    {
        // The slice held the only reference to its string; the hook drops it, collects and
        // allocates over the freed memory, and the decoding goes on reading the same bytes.
        Assert.Equal(new object?[] { 50.0, 5000.0, 50.0, 5000.0 }, _pb.Run("""
            local slice = require 'pb.slice'
            local s
            pb.hook('t.Phone', function()
              s:reset('')
              collectgarbage() collectgarbage()
              local junk = {}
              for i = 1, 2000 do junk[i] = string.rep(string.char(i % 256), 64) .. i end
            end)
            pb.option 'enable_hooks'
            local function fresh()
              local parts = {}
              for i = 1, 50 do parts[i] = pb.encode('t.Person', { contacts = { { name = 'n' .. i, phonenumber = i } } }) end
              s = slice.new(table.concat(parts) .. pb.encode('t.Person', { name = string.rep('A', 5000) }))
            end
            fresh()
            local t = pb.decode('t.Person', s)
            fresh()
            local name, _, _, contacts = pb.unpack('t.Person', s)
            pb.option 'disable_hooks'
            pb.hook('t.Phone', nil)
            return #t.contacts, #t.name, #contacts, #name
            """));
    }

    [Fact]
    public void Errors_raised_in_hooks_reach_the_caller_unchanged()
    {
        // The table raised in the hook must arrive as the same object, hence e == err. Level 0
        // keeps Lua from putting a position before 'boom'. The empty contact still counts as an
        // element, so its hook runs, and the final encode shows that pb works normally after both
        // errors.
        Assert.Equal(new object?[] { false, true, false, "boom", true }, _pb.Run("""
            local err = { code = 7 }
            pb.hook('t.Phone', function() error(err) end)
            pb.option 'enable_hooks'
            local ok, e = pcall(pb.decode, 't.Person', pb.encode('t.Person', { contacts = { {} } }))
            pb.option 'disable_hooks'
            pb.encode_hook('t.Person', function() error('boom', 0) end)
            pb.option 'enable_enchooks'
            local ok2, e2 = pcall(pb.encode, 't.Person', {})
            pb.option 'disable_enchooks'
            return ok, e == err, ok2, e2, pb.encode('t.Person', { age = 1 }) == '\16\1'
            """));
    }

    [Fact]
    public void States_hold_their_own_types_and_options()
    {
        // pb.state(nil) installs a new state and returns the previous one, and setdefault makes
        // first current again. mode tells the options apart: -1 as an int32 is sign-extended to 64
        // bits, a value too large for number mode to show exactly, so string mode returns a
        // string. The two functions at the end run in order: the first loads the types into fresh
        // and switches away, and the second finds them there on its return.
        Assert.Equal(new object?[] { true, false, 0.0, true, 0.0, true, ".t.Person", "{age=1}" }, _pb.Run("""
            local first = pb.state()
            pb.option 'int64_as_string'
            local prev = pb.state(nil)
            local fresh = pb.state()
            local empty = select('#', pb.type 't.Person')
            local n = pb.decode and 0
            local same = prev == first
            -- the fresh state has default options, the old one keeps its own
            local function mode() return type(require('pb.conv').encode_int32(-1)) end
            local freshMode = mode()
            first:setdefault()
            local oldMode = mode()
            pb.option 'int64_as_number'
            pb.clear()
            local cleared = select('#', pb.type 't.Person')
            pb.state(fresh)
            pb.state(first)
            return same, fresh == first, empty, freshMode == 'number' and oldMode == 'string', cleared, pb.state() == first,
                   (function() pb.state(fresh) pb.load(__set) local r = pb.type 't.Person' pb.state(first) return r end)(),
                   (function() pb.state(fresh) local r = show(pb.decode('t.Person', '\16\1')) pb.state(first) return r end)()
            """));
    }

    [Fact]
    public void Clearing_a_type_or_a_field_takes_it_out_of_encoding_and_queries()
    {
        // A field can be cleared by name or by number. Without t.Phone the contacts are left out
        // of the encoding, so c shows just the '\16\1' appended by hand. The failing call is
        // wrapped in a function and is not a tail call, which lets Lua find the name 'encode' for
        // the message.
        Assert.Equal(new object?[] { "0A 01 78", 0.0, "10 01", 0.0, "bad argument #1 to 'encode' (type 't.Phone' does not exists)" }, _pb.Run("""
            pb.clear('t.Person', 'age')
            local a = pb.tohex(pb.encode('t.Person', { name = 'x', age = 1 }))
            local b = select('#', pb.field('t.Person', 2))
            pb.clear('t.Scalars', 5)
            pb.clear('t.Phone')
            local c = pb.tohex(pb.encode('t.Person', { contacts = { { name = 'gone' } }, address = nil, age = nil }) .. '\16\1')
            local d = select('#', pb.type 't.Phone')
            local ok, e = pcall(function() local r = pb.encode('t.Phone', {}) return r end)
            return a, b, c, d, e
            """));
    }

    [Fact]
    public void Type_queries_iterate_types_fields_and_enum_values()
    {
        // kinds is keyed by type name, so the order in which pb.types runs does not matter, while
        // the order of the fields is part of the expected text. select('#', ...) counts results
        // and so tells 'no value' from nil: PINK and t.Nope give 0. pb.enum works both ways, from
        // BLUE to 2 and from 1 to GREEN.
        object?[] r = _pb.Run("""
            local kinds = {}
            for name, base, kind in pb.types() do kinds[name] = base .. ':' .. kind end
            local fields = {}
            for name, number, type, default, label, oneof, index in pb.fields 't3.P3' do
              fields[#fields + 1] = table.concat({ name, number, type, tostring(default), label, tostring(oneof), tostring(index) }, ' ')
            end
            local values = {}
            for name, number, type, default, label in pb.fields 't.Color' do values[#values + 1] = name .. number .. type .. tostring(default) .. label end
            return kinds['.t3.P3'], kinds['.t3.P3.MEntry'], kinds['.t.Color'], table.concat(fields, '|'), table.concat(values, ','),
                   pb.enum('t.Color', 'BLUE'), pb.enum('t.Color', 1), select('#', pb.enum('t.Color', 'PINK')),
                   select(4, pb.field('t.Defaults', 'str')), select('#', pb.field('t.Nope', 1))
            """);
        // Of the enum values only the first is compared. Once Replace has removed 'all ', its
        // expected text is 'RED0.t.Colorniloptional': name, number, type, default and label joined
        // without spaces.
        Assert.Equal(new object?[]
        {
            "P3:message", "MEntry:map", "Color:enum",
            "a 1 int32 nil optional nil nil|list 2 int32 nil packed nil nil|nopack 3 int32 nil repeated nil nil|m 4 .t3.P3.MEntry nil repeated nil nil|foo 5 uint32 nil optional body 0|bar 6 string nil optional body 0|s 7 string nil optional nil nil",
            "RED0.t.Colornilall optional".Replace("all ", ""), 2.0, "GREEN", 0.0, "foo", 0.0,
        }, new object?[] { r[0], r[1], r[2], r[3], ((string)r[4]!).Split(',')[0], r[5], r[6], r[7], r[8], r[9] });
    }

    [Fact]
    public void Pack_and_unpack_go_by_field_number()
    {
        // Arguments are matched to fields in number order: 'ilse' is field 1 and 18 is field 2,
        // written as '10 12'. unpack returns one value per declared field, set or not, hence 4 for
        // t.Person with nil for address, and 6 for t.Defaults. Given a buffer as second argument,
        // pack writes into it.
        Assert.Equal(new object?[] { "0A 04 69 6C 73 65 10 12", "ilse", 18.0, null, 4.0, "0A 01 61", 0.0, 6.0 }, _pb.Run("""
            local bytes = pb.pack('t.Person', 'ilse', 18)
            local name, age, address, contacts = pb.unpack('t.Person', bytes)
            local b = require('pb.buffer').new()
            pb.pack('t.Person', b, 'a')
            local a, list = pb.unpack('t3.P3', '')
            return pb.tohex(bytes), name, age, address, select('#', pb.unpack('t.Person', bytes)), pb.tohex(b:result()), a, select('#', pb.unpack('t.Defaults', pb.encode('t.Defaults', { n = 1, str = 'x', c = 0 })))
            """));
    }

    /// <summary>
    /// A letter gives the type's name, and a name gives its letter. The number is the descriptor
    /// type for types (int32 is 5) but the wire type for wire names, so '32bit' is 5 as well. A
    /// loaded type name answers like 'message' or 'enum', and an unknown word gives '!' and -1.
    /// </summary>
    public static TheoryData<string, string, double> TypeFmtRows => new()
    {
        { "i", "int32", 5 }, { "J", "sint64", 18 }, { "S", "message", 11 }, { "v", "varint", 0 }, { "d", "32bit", 5 },
        { "int64", "I", 3 }, { "enum", "v", 14 }, { "bytes", "s", 12 }, { "64bit", "q", 1 }, { "t.Person", "S", 11 },
        { "t.Color", "v", 14 }, { "?", "!", -1 }, { "nothing", "!", -1 },
    };

    [Theory, MemberData(nameof(TypeFmtRows))]
    public void Typefmt_maps_letters_and_names(string arg, string result, double id)
    {
        Assert.Equal(new object?[] { result, id }, _pb.Run($"return pb.typefmt '{arg}'"));
    }
}
