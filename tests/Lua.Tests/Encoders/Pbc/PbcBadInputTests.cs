/*
 * Feeds damaged protobuf bytes to the pbc readers and checks both the result and the reason. The
 * constructor registers pbc.proto and leaves Lua globals that the later snippets depend on: a
 * compiled pattern with its letters and size, the callback eager, and the helpers varint and nest.
 * One test takes fixed bytes with known reasons, one the nesting limit, and one runs mutated
 * messages and then measures Lua, .NET and host memory. A p.Node can hold further p.Node records
 * in child and kids, which is what makes deep nesting possible.
 */
using Lua.Encoders;
using Lua.Tests.Encoders.Sproto;
using Lua.Tests.Runtime;

namespace Lua.Tests.Encoders.Pbc;

/// <summary>
/// Bad wire data through the three readers of protobuf.c (_rmessage_new, _decode, _pattern_unpack):
/// each refuses it with its documented result (nothing or false) and the reason in _last_error;
/// nesting stops at 100 messages; seeded mutations never crash or leak.
/// </summary>
[Collection(LuaCollection.Name)]
public sealed class PbcBadInputTests : IDisposable
{
    private readonly PbcLua _lua = new();

    public PbcBadInputTests()
    {
        _lua.Register(Protos.Set("pbc.proto"));
        // The thirteen letters must keep the order of the fields in pat, since both go to the
        // pattern calls together. eager hands itself on to _decode, so sub-messages are decoded
        // down to the last level; it raises failures with level 0 to keep a source position out of
        // the message. In nest, byte 34 is the tag of child, field 4 with a length: nest(2) gives
        // 22 02 22 00. The length goes through varint because it outgrows one byte at 128.
        _lua.Run("""
            pat = c._pattern_new(env, 'p.Node', '@id %i label %s nums %I child %m kids %M color %i w %r f32 %p f64 %x u64 %u i64 %d names %S raw %s')
            letters = 'isImMirpxudSs'
            size = c._pattern_size(letters)
            function eager(t, b)
              local x = {}
              if not c._decode(env, eager, x, t, b) then error(c._last_error(env), 0) end
              return x
            end
            function varint(n)
              local s = ''
              while n >= 128 do s = s .. string.char(n % 128 + 128) n = math.floor(n / 128) end
              return s .. string.char(n)
            end
            -- n child records, each inside the one before
            function nest(n)
              local s = ''
              for _ = 1, n do s = '\34' .. varint(#s) .. s end
              return s
            end
            """);
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Offsets count from 1. In 08 01 12 05 61 the length 5 is byte 4 and only one byte follows it.
    /// 0D is field 1 with wire type 5, which does not fit a varint field. A3 01 is 163 = 20 * 8 +
    /// 3, field 20 opening a group; F7 01 is 247 = 30 * 8 + 7, and 7 is no wire type; AC 02 is 300
    /// = 37 * 8 + 4, a group end without a start. An error inside packed data, as in 1A 01 80, is
    /// placed at the element, not at the field.
    /// </summary>
    public static TheoryData<string, string> Rows => new()
    {
        { "08", "invalid varint value at offset 2" },
        { "08 01 12 05 61", "invalid bytes length: 5 (at offset 4)" },
        { "68 FF FF FF FF FF FF FF FF FF FF 01", "invalid varint value at offset 2" },
        { "45 01 02", "invalid fixed32 value at offset 2" },
        { "49 01", "invalid fixed64 value at offset 2" },
        { "0D 01 00 00 00", "type mismatch for field 'id' at offset 1, varint expected, got 32bit" },
        { "A3 01", "type mismatch for field 'big' at offset 1, varint expected, got gstart" },
        { "1A 02 01", "invalid bytes length: 2 (at offset 2)" },
        { "1A 01 80", "invalid varint value at offset 3" },
        { "F7 01", "invalid wire type at offset 1" },
        { "AC 02", "invalid group end at offset 1" },
        { "FF FF FF FF FF 01", "invalid varint value at offset 1" },
    };

    [Theory, MemberData(nameof(Rows))]
    public void Bad_data_is_refused_by_every_reader_with_its_reason(string hex, string error)
    {
        // select('#') counts results, so 0 means that nothing came back, which a plain comparison
        // with nil could not tell. The reason is fetched right after each reader, before the next
        // one can replace it. With the doubled dollar sign, {{hex}} is filled in while {} stays a
        // Lua table.
        Assert.Equal(new object?[] { 0.0, error, false, error, 0.0, error }, _lua.Run($$"""
            local s = fromhex '{{hex}}'
            local n1 = select('#', c._rmessage_new(env, 'p.Node', s))
            local e1 = c._last_error(env)
            local ok = c._decode(env, eager, {}, 'p.Node', s)
            local e2 = c._last_error(env)
            local n3 = select('#', c._pattern_unpack(pat, letters, size, s))
            return n1, e1, ok, e2, n3, c._last_error(env)
            """));
    }

    [Fact]
    public void Messages_nest_at_most_a_hundred_deep_in_read_views_decodes_and_writers()
    {
        // The outermost message counts too: nest(99) makes 100 messages and passes, nest(100)
        // makes 101 and is refused. The read view answers with no result and a stored reason, but
        // in the decode the reason must arrive as a raised error, because e2 is the second value
        // of pcall.
        Assert.Equal(new object?[] { 1.0, 0.0, "message nesting too deep (limit 100)", true, "message nesting too deep (limit 100)" }, _lua.Run("""
            local ok = select('#', c._rmessage_new(env, 'p.Node', nest(99)))
            local deep = select('#', c._rmessage_new(env, 'p.Node', nest(100)))
            local e = c._last_error(env)
            local fine = pcall(c._decode, env, eager, {}, 'p.Node', nest(99))
            local _, e2 = pcall(c._decode, env, eager, {}, 'p.Node', nest(100))
            return ok, deep, e, fine, e2
            """));
        // With w itself, the 99 children make 100 levels; the last call asks for one more. pcall
        // catches the error so that w can be deleted before the message is raised again unchanged.
        Assert.Equal("message nesting too deep (limit 100)", _lua.Error("""
            local w = c._wmessage_new(env, 'p.Node')
            local ok, e = pcall(function()
              local sub = w
              for _ = 1, 99 do sub = c._wmessage_message(sub, 'child') end
              c._wmessage_buffer_string(w)
              c._wmessage_message(sub, 'child')
            end)
            c._wmessage_delete(w)
            error(e, 0)
            """));
    }

    [Fact]
    public void Mutated_messages_read_or_are_refused_and_nothing_leaks()
    {
        // Loaded first because the chunk below calls fuzz.
        _lua.Run(SprotoFuzzTests.Mutator);
        // Both baselines are taken after the setup, so that only growth from the fuzz run is
        // counted.
        int regions = HostMemory.RegionCount;
        long before = GC.GetTotalMemory(true);
        // walk calls the getters on fields of fitting and unfitting types and goes one index past
        // the end. Its depth limit is needed because an absent child still yields a readable
        // message, which has an absent child again. One seed comes from the table encoder and one
        // from a pattern, so both shapes get mutated. A run counts as accepted only if the three
        // readers take the bytes; otherwise it raises 'refused'.
        object?[] r = _lua.Run("""
            local function walk(rm, depth)
              for _, name in ipairs({ 'id', 'label', 'nums', 'color', 'w', 'f32', 'f64', 'u64', 'i64', 'names', 'raw', 'colors', 'zs' }) do
                for i = 0, c._rmessage_size(rm, name) do
                  c._rmessage_integer(rm, name, i) c._rmessage_real(rm, name, i) c._rmessage_string(rm, name, i)
                  c._rmessage_int64(rm, name, i) c._rmessage_int32(rm, name, i) c._rmessage_uint52(rm, name, i)
                end
              end
              if depth < 3 then
                walk(c._rmessage_message(rm, 'child', 0), depth + 1)
                for i = 0, c._rmessage_size(rm, 'kids') - 1 do walk(c._rmessage_message(rm, 'kids', i), depth + 1) end
              end
            end
            local seeds = {
              protobuf.encode('p.Node', { id = 1, label = 'root', nums = { 1, 300, -1 }, color = 'BLUE', w = 0.25,
                u64 = 2^60, i64 = -2^40, names = { 'a', 'bb' }, raw = '\0\255', colors = { 'RED', 'BLUE' }, zs = { -1, 5 },
                child = { id = 2, child = { id = 3, label = 'deep' } }, kids = { { id = 4 }, { id = 5, nums = { 7 } } } }),
              c._pattern_pack(pat, letters, size, 9, 'x', { 1, 2 }, protobuf.encode('p.Node', { id = 6 }), { '', '\8\1' },
                1, 1.5, nil, '\1\2\3\4\5\6\7\8', 2^53, -3, { 'n' }, 'r'),
            }
            return fuzz(36, seeds, function(s)
              local rm = c._rmessage_new(env, 'p.Node', s)
              if rm then walk(rm, 0) c._rmessage_delete(rm) end
              local ok = c._decode(env, eager, {}, 'p.Node', s)
              local n = select('#', c._pattern_unpack(pat, letters, size, s))
              if not (rm and ok and n > 0) then error('refused', 0) end
            end, 2.0, 40000)
            """);
        // Repeated because Lua 5.1 runs a finalizer in one cycle and frees the object only in a
        // later one.
        _lua.Run("collectgarbage() collectgarbage() collectgarbage()");
        double runs = (double)r[0]!, failures = (double)r[1]!, kilobytes = (double)r[2]!;
        Assert.True(runs >= 500, $"only {runs} runs");
        // Both outcomes must occur: without a refusal the mutations did no damage, and without an
        // acceptance walk may never have run.
        Assert.InRange(failures, 1, runs - 1);
        Assert.True(kilobytes < 64 * 1024, $"Lua holds {kilobytes} KB after the run");
        // The shift binds tighter than the comparison, so the limit is 64 MB of growth.
        Assert.True(GC.GetTotalMemory(true) - before < 64 << 20);
        // A few regions may remain, but a leak in each of the 500 or more runs would go far beyond
        // eight.
        Assert.InRange(HostMemory.RegionCount, 0, regions + 8);
    }
}
