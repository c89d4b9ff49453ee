/*
 * Feeds randomly damaged messages, packed streams and schema bundles to the sproto core. The Lua
 * functions mutate and fuzz, loaded by the constructor, do the work inside Lua: fuzz picks a seed,
 * mutates it, runs a test's callback under pcall and counts the failures. The tests supply seeds
 * and a callback, and hand the three numbers that come back to AssertRun. They differ in random
 * seed, so their input sequences do too, and they stop at a run count or a time budget, whichever
 * comes first.
 */
using Lua.Tests.Runtime;
using static Lua.Tests.Encoders.Sproto.BundleBuilder;

namespace Lua.Tests.Encoders.Sproto;

/// <summary>
/// Seeded mutations of valid messages, packed streams and bundles: every call ends in a result or
/// a Lua error string, never a crash, and memory stays bounded. Each run is capped in count and time.
/// </summary>
[Collection(LuaCollection.Name)]
public sealed class SprotoFuzzTests : IDisposable
{
    /// <summary>
    /// mutate makes one to three edits: replace a byte, cut the tail, insert a byte, repeat a
    /// range, or overwrite with a large or a small little-endian number. Repeating with i = 1 and j
    /// = 3 turns "abcd" into "abcbcd". An edit whose length guard fails drops to the last branch,
    /// so an empty string can grow again. fuzz lets an error value that is not a string escape,
    /// which ends the run, and collects garbage before its third result, the kilobytes Lua still
    /// holds.
    /// </summary>
    internal const string Mutator = """
        local random, char, sub = math.random, string.char, string.sub
        function mutate(s)
          for _ = 1, random(1, 3) do
            local n = #s
            local op = random(6)
            local i = random(0, n)
            if op == 1 and n > 0 then
              i = random(n)
              s = sub(s, 1, i - 1) .. char(random(0, 255)) .. sub(s, i + 1)
            elseif op == 2 then
              s = sub(s, 1, i)
            elseif op == 3 then
              s = sub(s, 1, i) .. char(random(0, 255)) .. sub(s, i + 1)
            elseif op == 4 and n > 1 then
              local j = random(i, n)
              s = sub(s, 1, j) .. sub(s, i + 1, j) .. sub(s, j + 1)
            elseif op == 5 then
              s = sub(s, 1, i) .. char(255, 255, 255, random(0, 127)) .. sub(s, i + 5)
            else
              s = sub(s, 1, i) .. char(random(0, 3), 0) .. sub(s, i + 3)
            end
          end
          return s
        end

        -- Runs f on mutations of the seeds; returns the number of runs and of failures.
        function fuzz(seed, seeds, f, budget, count)
          math.randomseed(seed)
          local started, runs, failures = os.clock(), 0, 0
          while runs < count and os.clock() - started < budget do
            local input = mutate(seeds[random(#seeds)])
            local ok, e = pcall(f, input)
            if not ok then
              if type(e) ~= "string" then error("non-string error: " .. tostring(e)) end
              failures = failures + 1
            end
            runs = runs + 1
          end
          collectgarbage()
          return runs, failures, collectgarbage("count")
        end
        """;

    private readonly SprotoLua _lua = new();

    /// <summary>
    /// xUnit builds a new instance for a test, so the Lua state is fresh each time. The bundle must
    /// be loaded as ex before its types can be queried.
    /// </summary>
    public SprotoFuzzTests()
    {
        _lua.Run(Mutator);
        _lua.Load("ex", ExampleSchema());
        _lua.Run("Person = core.querytype(ex, 'Person') Data = core.querytype(ex, 'Data')");
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Takes fuzz's results in the order runs, failures, kilobytes. At least one failure is
    /// required, since a run in which no mutation was refused would exercise no error path. The
    /// memory limit is 64 MB, written in kilobytes.
    /// </summary>
    private void AssertRun(object?[] r)
    {
        double runs = (double)r[0]!, failures = (double)r[1]!, kilobytes = (double)r[2]!;
        Assert.True(runs >= 500, $"only {runs} runs");
        Assert.InRange(failures, 1, runs);
        Assert.True(kilobytes < 64 * 1024, $"Lua holds {kilobytes} KB after the run");
    }

    [Fact]
    public void Mutated_messages_decode_or_fail_with_a_Lua_error()
    {
        // Measured after a forced collection, as is the closing figure, so the difference is
        // managed memory still reachable and not garbage.
        long before = GC.GetTotalMemory(true);
        AssertRun(_lua.Run("""
            local seeds = {
              core.encode(Person, { name = "Bob", age = 40, marital = true,
                children = { { name = "Alice", age = 13 }, { name = "Carol", age = 5, children = { { age = 1 } } } } }),
              core.encode(Data, { numbers = { 1, 2^40, -3 }, bools = { true, false }, number = 100000,
                bignumber = -10000000000, double = 0.5, doubles = { 1, 2 }, fpn = 1.82 }),
            }
            return fuzz(36, seeds, function(s)
              core.decode(Person, s)
              core.decode(Data, s)
            end, 2.0, 40000)
            """));
        Assert.True(GC.GetTotalMemory(true) - before < 64 << 20);
    }

    [Fact]
    public void Mutated_packed_streams_unpack_or_fail_with_a_Lua_error()
    {
        // The second seed has 300 full words, more than the 256 one run can hold, and a four-byte
        // tail that packing must pad. A zero tag byte turns one packed byte into eight plain ones,
        // hence the limit of 8 * #s.
        AssertRun(_lua.Run("""
            local seeds = {
              core.pack(core.encode(Person, { name = string.rep("x", 300), age = 1, children = { { name = "y" } } })),
              core.pack(string.rep("\1\2\3\4\5\6\7\8", 300) .. "\0\0\0\9"),
            }
            return fuzz(37, seeds, function(s)
              local plain = core.unpack(s)
              assert(#plain % 8 == 0 and #plain <= 8 * #s)
              core.decode(Person, plain)
            end, 2.0, 40000)
            """));
    }

    [Fact]
    public void Mutated_bundles_load_or_give_nothing_and_what_loads_can_be_used()
    {
        _lua.Run($"rpcbundle = fromhex('{Hex(RpcSchema())}') exbundle = fromhex('{Hex(ExampleSchema())}')");
        // A refused bundle gives nil, which the callback turns into an error so that fuzz counts
        // it as a failure. The encode of an empty table is evaluated before its pcall starts, so
        // an error there counts as well. The proto is deleted only after the last use of its
        // types.
        AssertRun(_lua.Run("""
            local loaded = 0
            local runs, failures, kb = fuzz(38, { rpcbundle, exbundle }, function(s)
              local sp = core.newproto(s)
              if not sp then error("invalid bundle") end
              loaded = loaded + 1
              for _, name in ipairs({ "Person", "Data", "package", "foo.request" }) do
                local t = core.querytype(sp, name)
                if t then
                  core.default(t)
                  pcall(core.decode, t, core.encode(t, {}))
                  pcall(core.encode, t, { name = "n", age = 3, numbers = { 1 }, type = 1, a = "a" })
                end
              end
              for tag = 0, 4 do core.protocol(sp, tag) end
              core.deleteproto(sp)
            end, 2.0, 20000)
            assert(loaded > 0, "no mutation loaded")
            return runs, failures, kb
            """));
    }
}
