/*
 * Measures managed allocation of pb, protobuf.c and sproto.core calls made from Lua. The
 * constructor opens the modules in one Lua state and leaves schemas, sample values and ready-made
 * bytes in Lua globals, which the snippets in the call table use by name. The theory wraps each
 * snippet in a Lua loop and compares a short run with a long one, so that the fixed cost of
 * running a chunk cancels out and only the cost per call remains.
 */
using Lua.Encoders.Pbc;
using Lua.Encoders.Sproto;
using Lua.Tests.Encoders.Sproto;
using Lua.Tests.Runtime;

namespace Lua.Tests.Encoders;

/// <summary>
/// In steady state an encode or decode allocates nothing on the managed heap: its result lives
/// in the Lua heap, and the encoders' working buffers are reused.
/// </summary>
[Collection(LuaCollection.Name)]
public sealed class EncoderAllocationTests : IDisposable
{
    private readonly PbLuaState _lua = new();

    public EncoderAllocationTests()
    {
        // Both opens must come before the script below, which requires protobuf.c and sproto.core;
        // PbLuaState has already opened pb.
        SprotoCore.Open(_lua.Lua.State);
        PbcModule.Open(_lua.Lua.State);
        _lua.SetBytes("set", Protos.Set("t.proto", "mix.proto"));
        _lua.SetBytes("pbcset", Protos.Set("pbc.proto"));
        _lua.SetBytes("bundle", BundleBuilder.ExampleSchema());
        _lua.Run("""
            assert(pb.load(set))
            c = require 'protobuf.c'
            env = c._env_new()
            c._env_register(env, pbcset)
            core = require 'sproto.core'
            Person = core.querytype(assert(core.newproto(bundle)), 'Person')
            order = { d = 1.5, i64 = '#9007199254740993', s = 'hello', leaf = { tag = 'x', weight = -5 }, rs = { 'a', 'b' },
              leaves = { { tag = 'q' }, { tag = 'r' } }, kinds = { 'KIND_A', 1 }, by_id = { [5] = { tag = 'z' } }, names = { a = 'b' }, text = 'one' }
            orderBytes = pb.encode('mix.All', order)
            family = { name = 'Bob', age = 40, children = { { name = 'Alice', age = 13 }, { name = 'Carol', age = 5 } } }
            familyBytes = core.encode(Person, family)
            familyPacked = core.pack(familyBytes)
            pattern = c._pattern_new(env, 't.Person', '@name %s age %i')
            patternSize = c._pattern_size('si')
            person = pb.encode('t.Person', { name = 'ilse', age = 18, contacts = { { name = 'bob', phonenumber = 45645674567 } } })
            keep = function(_, b) return b end
            """);
    }

    public void Dispose() => _lua.Dispose();

    // one call, run in a loop
    public static TheoryData<string> Calls => new()
    {
        "pb.encode('mix.All', order)",
        "pb.decode('mix.All', orderBytes)",
        "pb.pack('t.Person', 'ilse', 18)",
        "require('pb.slice').unpack(orderBytes, 'vFv')",
        "require('pb.buffer').pack('(vs)', 1, 'abc')",
        "core.encode(Person, family)",
        "core.decode(Person, familyBytes)",
        "core.pack(familyBytes)",
        "core.unpack(familyPacked)",
        "local w = c._wmessage_new(env, 't.Person') c._wmessage_string(w, 'name', 'ilse') c._wmessage_integer(w, 'age', 18) c._wmessage_buffer_string(w) c._wmessage_delete(w)",
        "c._decode(env, keep, {}, 't.Person', person)",
        "c._pattern_pack(pattern, 'si', patternSize, 'ilse', 18)",
    };

    [Theory, MemberData(nameof(Calls))]
    public void A_call_in_steady_state_allocates_nothing_on_the_managed_heap(string call)
    {
        string loop = $"for _ = 1, N do {call} end";
        // N is set before the first reading, so the text that differs between runs is not counted.
        // The counter covers the current thread only.
        long Allocated(int n)
        {
            _lua.Run($"N = {n}");
            long before = GC.GetAllocatedBytesForCurrentThread();
            _lua.Run(loop);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // An unmeasured warm-up: one-time costs such as JIT compilation and buffer growth must not
        // count against the short run.
        Allocated(100);
        // Either run may come out larger, hence the open lower bound. One 24-byte object per call
        // would add 48,000 bytes, far above the 512 allowed.
        long few = Allocated(100), many = Allocated(2100);
        // 2000 more calls: any allocation per call would show as tens of kilobytes.
        Assert.InRange(many - few, long.MinValue, 512);
    }
}
