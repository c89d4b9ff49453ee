/*
 * Runs Lua snippets in a fresh state and compares what they return with values worked out by hand.
 * The constructor loads the descriptors of t.proto and puts the slice and buffer modules into Lua
 * globals, which the snippets then use by name. Run gives back a snippet's results in the order of
 * its return statement, Eval gives a single value, and Error gives the message of a failure that
 * is expected. What one call leaves in the state, such as loaded types, is still there for the
 * next call on the same object.
 */
using Lua.Tests.Runtime;

namespace Lua.Tests.Encoders;

/// <summary>The wire tools of pb: slices, buffers, hex helpers, file I/O, and slices and buffers as data.</summary>
[Collection(LuaCollection.Name)]
public sealed class PbToolsTests : IDisposable
{
    private readonly PbLuaState _pb = new();

    /// <summary>
    /// xUnit builds a new object for each test case, so a type, hook or option left behind by one
    /// test does not reach another.
    /// </summary>
    public PbToolsTests()
    {
        _pb.Load(Protos.Set("t.proto"));
        // Assigned without local: a local would end with this chunk, and the later snippets could
        // not see it.
        _pb.Run("slice, buffer = require 'pb.slice', require 'pb.buffer'");
    }

    public void Dispose() => _pb.Dispose();

    /// <summary>
    /// Seven bytes are read step by step. After the varint 1, enter takes the 3 as a length and
    /// narrows the view to bytes 3 to 5. level reports positions in the whole slice, while '@'
    /// counts inside the view, so after two of the three bytes it gives 3. Leaving with one byte
    /// unread still puts the outer cursor at 6, behind the record, with two bytes left. '+c' with
    /// 1, 1 skips the 5 and takes the x; a varint read at the end gives nil, not an error.
    /// </summary>
    [Fact]
    public void A_slice_reads_views_levels_and_cursor_letters()
    {
        Assert.Equal(new object?[] { 7.0, 1.0, 2.0, 3.0, 3.0, 5.0, 2.0, 3.0, 3.0, 1.0, 6.0, 1.0, 7.0, 2.0, "x", null }, _pb.Run("""
            local s = slice.new('\1\3\2\3\4\5x')      -- a varint, a record of three bytes, two more bytes
            local n = #s
            local v = s:unpack('v')
            s:enter()
            local depth = s:level()
            local pos, start, stop = s:level(2)
            local a, b = s:unpack('vv')
            local at = s:unpack('@')
            local _, back = s:leave()
            local opos, ostart, ostop = s:level(1)
            local rest = #s
            local c = s:unpack('+c', 1, 1)
            local done = s:unpack('v')
            return n, v, depth, pos, start, stop, a, b, at, back, opos, ostart, ostop, rest, c, done
            """));
    }

    /// <summary>
    /// Each round makes 200 proxies whose finalizer unpacks the bytes 150 and 1, the varint 22 +
    /// 128 = 150, and then unpacks 200 strings of 300 bytes. The counter bad rises when either
    /// reading is wrong, so it must stay 0. The first result shows that finalizers ran at all;
    /// without it the test could pass without having tested anything.
    /// </summary>
    [Fact]
    public void Unpacking_plain_data_from_a_finalizer_mid_unpack_leaves_the_outer_reading_intact()
    {
        // The strings the outer call pushes make the collector run finalizers, which unpack too.
        Assert.Equal(new object?[] { true, 0.0 }, _pb.Run("""
            local parts = {}
            for i = 1, 200 do parts[i] = string.rep(string.char(65 + i % 26), 300) end
            local data = buffer.pack(string.rep('s', 200), unpack(parts))
            local inner, bad = 0, 0
            for _ = 1, 20 do
              for _ = 1, 200 do
                local p = newproxy(true)
                getmetatable(p).__gc = function()
                  inner = inner + 1
                  if slice.unpack('\150\1', 'v') ~= 150 then bad = bad + 1 end
                end
              end
              local got = { slice.unpack(data, string.rep('s', 200)) }
              for i = 1, 200 do if got[i] ~= parts[i] then bad = bad + 1 end end
            end
            return inner > 0, bad
            """));
    }

    /// <summary>
    /// The buffer is overwritten with zz after the slice was made from it, and the slice must still
    /// read ab. The printed name is cut to 12 characters because the address after 0x changes from
    /// run to run. A negative start counts from the end, so -2 on abc leaves two bytes.
    /// </summary>
    [Fact]
    public void A_slice_keeps_its_own_copy_of_a_buffer_and_reports_bad_reads()
    {
        Assert.Equal(new object?[] { "ab", 0.0, "pb.Slice: 0x", true, 2.0 }, _pb.Run("""
            local b = buffer.new('ab')
            local s = slice(b)
            b:reset('zz')
            local text = s:unpack('c', 2)
            s:reset()
            local left = #s
            local name = tostring(s):sub(1, 12)
            s:reset('\1\2', 2)
            return text, left, name, slice.unpack('\5', 'v') == 5, #slice.new('abc', -2)
            """));
        // The 5 is a length with no bytes behind it.
        Assert.Equal("bytes wireformat expected at offset 1", _pb.Error("slice.new('\\5'):enter()"));
        Assert.Equal("unfinished bytes (len 4 at offset 1)", _pb.Error("slice.new('ab'):unpack('c', 4)"));
        // Byte 255 has its continuation bit set, but the data ends there.
        Assert.Equal("invalid varint value at offset 1", _pb.Error("slice.new('\\255'):unpack('v')"));
        Assert.Equal("bad argument #1 to 'unpack' (invalid formater: '?')", _pb.Error("slice.new('ab'):unpack('?')"));
    }

    /// <summary>
    /// The three sources join to abcd, so result(2, 3) is bc and tohex(-2) shows the last two
    /// bytes. A buffer is empty after reset and can be packed into again; after delete, result
    /// gives an empty string instead of an error.
    /// </summary>
    [Fact]
    public void A_buffer_collects_packs_and_hands_out_ranges()
    {
        Assert.Equal(new object?[] { 4.0, "61 62 63 64", "62 63", "63 64", "pb.Buffer: 0x", 0.0, "01", "" }, _pb.Run("""
            local b = buffer.new('ab', slice.new('c'), buffer.new('d'))
            local n = #b
            local all, mid, tail = b:tohex(), pb.tohex(b:result(2, 3)), b:tohex(-2)
            local name = tostring(b):sub(1, 13)
            b:reset()
            local empty = #b
            b:pack('b', 1)
            local one = b:tohex()
            b:delete()
            return n, all, mid, tail, name, empty, one, b:result()
            """));
        Assert.Equal("bad argument #2 to 'pack' (number/'#number' expected for type 'int32', got table)", _pb.Error("buffer.pack('i', {})"));
        // In a method call the buffer itself is not counted: the format is #1, the accepted 1 is
        // #2 and the refused 2 is #3.
        Assert.Equal("bad argument #3 to 'pack' (string expected for type 'bytes', got number)", _pb.Error("buffer.new():pack('vs', 1, 2)"));
        Assert.Equal("bad argument #1 to 'pack' (invalid formater: 'z')", _pb.Error("buffer.pack('z', 1)"));
        Assert.Equal("bad argument #1 to 'pack' (unbalanced '(' in format)", _pb.Error("buffer.pack('(v', 1)"));
        Assert.Equal("bad argument #1 to 'pack' (unbalanced ')' in format)", _pb.Error("buffer.pack('v)', 1)"));
        // a failed pack leaves the buffer as it was
        Assert.Equal("61", _pb.Eval("(function() local b = buffer.new('a') pcall(b.pack, b, 'vi', 1, {}) return b:tohex() end)()"));
    }

    [Fact]
    public void Hex_helpers_take_Lua_ranges()
    {
        // A start behind the stop, as in 3 to 2, gives an empty string.
        Assert.Equal(new object?[] { "01 02 03", "02 03", "03", "" },
            _pb.Run("return pb.tohex('\\1\\2\\3'), pb.tohex('\\1\\2\\3', 2), pb.tohex('\\1\\2\\3', -1), pb.tohex('\\1\\2\\3', 3, 2)"));
        // fromhex passes over separators, and its start counts characters of the text, not bytes:
        // character 6 of 0x:01,ab is the comma, so only ab is converted.
        Assert.Equal(new object?[] { "01 AB", "AB", "bc", "" }, _pb.Run(
            "return pb.tohex(pb.fromhex('01 ab')), pb.tohex(pb.fromhex('0x:01,ab', 6)), pb.result('abcd', 2, -2), pb.result('ab', 5)"));
    }

    /// <summary>
    /// Bytes 2 to 3 of xoky are ok. decode reads a slice from its cursor, so the two zero bytes
    /// must be skipped first. Bytes 16 and 18 are the tag of varint field 2 and its value. Encoding
    /// into a buffer that already holds a record appends to it, so 0A 02 78 79 stays in front.
    /// </summary>
    [Fact]
    public void Slices_and_buffers_serve_as_data_and_as_string_fields()
    {
        Assert.Equal(new object?[] { "0A 02 6F 6B", "ok", "ok", 18.0, "0A 02 78 79 0A 03 61 62 63" }, _pb.Run("""
            local b = buffer.new()
            pb.encode('t.Person', { name = slice.new('xoky', 2, 3) }, b)
            local viaBuffer = pb.decode('t.Person', b).name
            local s = slice.new('\0\0' .. pb.encode('t.Person', { name = 'ok' }))
            s:unpack('+', 2)
            local viaSlice = pb.decode('t.Person', s).name
            local age = pb.decode('t.Person', buffer.new('\16\18')).age
            pb.encode('t.Phone', { name = 'abc' }, buffer.new('\10\2xy'))
            local appended = pb.encode('t.Phone', { name = buffer.new('abc') }, buffer.new('\10\2xy'))
            return b:tohex(), viaBuffer, viaSlice, age, appended:tohex()
            """));
    }

    [Fact]
    public void Files_are_written_read_and_loaded_and_failures_give_the_system_message()
    {
        // The GUID keeps test runs that share the temp folder from using the same file.
        string path = Path.Combine(Protos.TempFolder, "tools-" + Guid.NewGuid().ToString("N") + ".bin");
        string missing = Path.Combine(Protos.TempFolder, "no-such-dir", "x.bin");
        string set = Protos.SetPath("tiny.proto");
        try
        {
            // dump joins its string, buffer and slice arguments into one file of four bytes. A
            // missing file is reported as nil, a message and error number 2, not as a raised
            // error.
            Assert.Equal(new object?[] { true, "00 01 FF 61", null, missing + ": No such file or directory", 2.0, true, null, 2.0 }, _pb.Run($"""
                local io = require 'pb.io'
                local wrote = io.dump('{path}', '\0\1', buffer.new('\255'), slice.new('a'))
                local back = pb.tohex(io.read('{path}'))
                local none, message, errno = io.read('{missing}')
                local loaded = pb.loadfile('{set}')
                local nothing, _, errno2 = pb.loadfile('{missing}')
                return wrote, back, none, message, errno, loaded, nothing, errno2
                """));
            // M is known only through the set that loadfile read in the call before.
            Assert.Equal(".M", _pb.Eval("pb.type 'M'"));
        }
        finally
        {
            // Runs when an assertion fails too, and File.Delete accepts a file that was never
            // written.
            File.Delete(path);
        }
    }

    [Fact]
    public void Errors_and_hooks_work_under_the_Lua_closure_trampoline_too()
    {
        using var pb = new PbLuaState(LuaTrampoline.LuaClosure);
        pb.Load(Protos.Set("t.proto"));
        Assert.Equal("bad argument #2 to 'encode' (string expected for field 's', got number)", pb.Error("pb.encode('t.Scalars', {s = 1})"));
        // err is a table, so e == err holds only if the very same object travels from the hook
        // through decode to pcall; an error turned into text would not match. The empty contact is
        // what makes decode build a t.Phone and reach the hook. The last decode shows that the
        // state still works after the error.
        Assert.Equal(new object?[] { true, "{age=18,name=\"ilse\"}" }, pb.Run("""
            local err = {}
            pb.hook('t.Phone', function() error(err) end)
            pb.option 'enable_hooks'
            local ok, e = pcall(pb.decode, 't.Person', pb.encode('t.Person', { contacts = { {} } }))
            pb.option 'disable_hooks'
            return e == err, show(pb.decode('t.Person', pb.encode('t.Person', { name = 'ilse', age = 18 })))
            """));
    }
}
