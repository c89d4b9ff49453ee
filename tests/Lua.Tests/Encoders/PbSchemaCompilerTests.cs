/*
 * Takes pb through the steps of a schema compiler written in Lua. The constructor loads the schema
 * of descriptor.proto, which makes FileDescriptorSet an ordinary message type for pb. The tests
 * then encode sets given as Lua tables and either load the bytes back into pb, to use the new
 * types, or parse them with Google.Protobuf as an independent reader. The last test loads two sets
 * in turn, where the second completes a type that the first one merely refers to.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Lua.Tests.Runtime;

namespace Lua.Tests.Encoders;

/// <summary>
/// What a pure-Lua schema compiler does with pb: load the descriptor schema itself, encode a
/// descriptor set built as a Lua table, load those bytes and use the new types.
/// </summary>
[Collection(LuaCollection.Name)]
public sealed class PbSchemaCompilerTests : IDisposable
{
    private readonly PbLuaState _pb = new();

    public PbSchemaCompilerTests()
    {
        // pb.load expects a descriptor set, so the single file descriptor is wrapped in one.
        var set = new FileDescriptorSet();
        set.File.Add(DescriptorReflection.Descriptor.ToProto());
        _pb.Load(set.ToByteArray());
    }

    public void Dispose() => _pb.Dispose();

    /// <summary>A set as the compiler builds it: enum fields as numbers, enum options as names, unknown option keys.</summary>
    private const string CompiledSet = """
        local set = { file = { {
          name = 'game.proto', package = 'game', syntax = 'proto3',
          options = { optimize_for = 'SPEED', java_package = 'x.y', ['(my.option)'] = 1, cc_enable_arenas = true },
          message_type = { {
            name = 'Hello',
            field = {
              { name = 'id', number = 1, label = 1, type = 4, json_name = 'id' },
              { name = 'names', number = 2, label = 3, type = 9 },
              { name = 'score', number = 3, label = 1, type = 5, oneof_index = 0 },
              { name = 'kind', number = 4, label = 1, type = 14, type_name = '.game.Kind' },
              { name = 'pos', number = 5, label = 3, type = 17, options = { packed = true, ['(my.opt)'] = 'x' } },
              { name = 'extra', number = 6, label = 3, type = 11, type_name = '.game.Hello.ExtraEntry' },
              { name = 'zero', number = 0, label = 1, type = 5 },
            },
            nested_type = { {
              name = 'ExtraEntry', options = { map_entry = true },
              field = { { name = 'key', number = 1, label = 1, type = 9 }, { name = 'value', number = 2, label = 1, type = 5 } },
            } },
            oneof_decl = { { name = 'body' } },
          } },
          enum_type = { { name = 'Kind', options = { allow_alias = true },
            value = { { name = 'NONE', number = 0 }, { name = 'BIG', number = 1 }, { name = 'LARGE', number = 1 } } } },
        } } }
        """;

    [Fact]
    public void A_descriptor_set_built_in_Lua_encodes_loads_and_its_types_work()
    {
        // Traced through the expected hex: '08 05' is id, '12 01 61' and '12 01 62' are the names,
        // '20 01' is kind. pos has type 17 (sint32) and is packed, so -1 and 2 become the zigzag
        // values 1 and 4 in '2A 02 01 04'. The map entry x = 3 is a nested message with key 1 and
        // value 2: '32 05 0A 01 78 10 03'.
        object?[] r = _pb.Run(CompiledSet + """
            local bytes = pb.encode('.google.protobuf.FileDescriptorSet', set)
            local ok, pos = pb.load(bytes)
            local msg = { id = 5, names = { 'a', 'b' }, score = 0, kind = 'LARGE', pos = { -1, 2 }, extra = { x = 3 } }
            local hex = pb.tohex(pb.encode('game.Hello', msg))
            local back = pb.decode('game.Hello', pb.encode('game.Hello', msg))
            return ok, pos == #bytes + 1, hex, show(back), select(5, pb.field('game.Hello', 'pos')), pb.type 'game.Hello.ExtraEntry'
            """);
        Assert.Equal(true, r[0]);
        // A successful load returns the position just behind the last byte.
        Assert.Equal(true, r[1]);
        // score is a oneof member, so its zero is written; an alias encodes as its number
        Assert.Equal("08 05 12 01 61 12 01 62 18 00 20 01 2A 02 01 04 32 05 0A 01 78 10 03", r[2]);
        // LARGE and BIG share the number 1, and decoding gives BIG, the one declared first. The
        // key body is the oneof's name and holds the name of the member that was set.
        Assert.Equal("{body=\"score\",extra={x=3},id=5,kind=\"BIG\",names={\"a\",\"b\"},pos={-1,2},score=0}", r[3]);
        // The fifth result of pb.field is the label, which is 'packed' here because of the option
        // in the set.
        Assert.Equal("packed", r[4]);
        Assert.Equal(".game.Hello.ExtraEntry", r[5]);
    }

    [Fact]
    public void The_descriptor_bytes_keep_proto2_zeros_enum_options_and_booleans()
    {
        // bytes is assigned without local, so it stays a global that the later chunks can read.
        _pb.Run(CompiledSet + "bytes = pb.encode('.google.protobuf.FileDescriptorSet', set)");
        string hex = (string)_pb.Eval("pb.tohex(bytes)")!;
        // pb.tohex puts spaces between the bytes, which Convert.FromHexString does not accept.
        FileDescriptorSet parsed = FileDescriptorSet.Parser.ParseFrom(Convert.FromHexString(hex.Replace(" ", "")));
        FileDescriptorProto file = Assert.Single(parsed.File);
        Assert.Equal(Google.Protobuf.Reflection.FileOptions.Types.OptimizeMode.Speed, file.Options.OptimizeFor);
        Assert.True(file.Options.HasOptimizeFor);
        Assert.True(file.Options.CcEnableArenas);
        Assert.Equal("proto3", file.Syntax);
        DescriptorProto hello = file.MessageType[0];
        // Descriptor messages are proto2, where a zero that was set differs from a missing field.
        // Were oneof_index 0 left out, score would no longer belong to body.
        Assert.True(hello.Field[2].HasOneofIndex);
        Assert.Equal(0, hello.Field[2].OneofIndex);
        Assert.True(hello.Field[6].HasNumber);
        Assert.Equal(0, hello.Field[6].Number);
        Assert.Equal(FieldDescriptorProto.Types.Type.Sint32, hello.Field[4].Type);
        Assert.True(hello.Field[4].Options.Packed);
        Assert.True(hello.NestedType[0].Options.MapEntry);
        Assert.True(file.EnumType[0].Options.AllowAlias);

        // and pb reads its own bytes back with the enum-typed option as its name
        Assert.Equal(new object?[] { "SPEED", 0.0, true, "LABEL_REPEATED" }, _pb.Run("""
            local s = pb.decode('google.protobuf.FileDescriptorSet', bytes)
            local f = s.file[1]
            return f.options.optimize_for, f.message_type[1].field[3].oneof_index, f.message_type[1].field[5].options.packed, f.message_type[1].field[2].label
            """));
    }

    [Fact]
    public void Loading_merges_a_placeholder_that_arrives_later_and_extensions_become_fields()
    {
        // The first set uses .p.Inner without defining it. Until the second load pb.type returns
        // nothing for it, encoding leaves inner out ('10 02' is n alone) and decoding skips its
        // bytes. Afterwards the same table yields '0A 02 08 01' for inner, and the extension adds
        // field 9: 9 * 8 + 2 = 74 = 4A.
        object?[] r = _pb.Run("""
            local function file(t) return pb.encode('.google.protobuf.FileDescriptorSet', { file = { t } }) end
            assert(pb.load(file { name = 'a.proto', package = 'p', message_type = { {
              name = 'Outer', field = { { name = 'inner', number = 1, label = 1, type = 11, type_name = '.p.Inner' },
                                        { name = 'n', number = 2, label = 1, type = 5 } } } } }))
            local before = { pb.type 'p.Inner' }
            local skipped = pb.tohex(pb.encode('p.Outer', { inner = { v = 1 }, n = 2 }))
            local decoded = pb.decode('p.Outer', pb.fromhex '0A 02 08 01 10 02')
            assert(pb.load(file { name = 'b.proto', package = 'p',
              message_type = { { name = 'Inner', field = { { name = 'v', number = 1, label = 1, type = 5 } } } },
              extension = { { name = 'ext', number = 9, label = 1, type = 9, extendee = '.p.Outer' } } }))
            local after = pb.tohex(pb.encode('p.Outer', { inner = { v = 1 }, n = 2, ext = 'x' }))
            return #before, skipped, show(decoded), pb.type 'p.Inner', after, select(2, pb.field('p.Outer', 'ext'))
            """);
        // select(2, ...) stands last in the return list and so passes on the remaining results of
        // pb.field too; the range keeps the six values of interest.
        Assert.Equal(new object?[] { 0.0, "10 02", "{n=2}", ".p.Inner", "0A 02 08 01 10 02 4A 01 78", 9.0 }, r[..6]);
    }
}
