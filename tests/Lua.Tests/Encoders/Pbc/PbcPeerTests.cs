using Lua.Tests.Runtime;

namespace Lua.Tests.Encoders.Pbc;

/// <summary>
/// protobuf.c against python's protobuf on protoc's descriptor sets: what the wrapper encodes
/// python parses into the same message (the same bytes where the order is fixed), and python's
/// bytes decode, sub-messages included, to the values python was given. The proto3 schema is read
/// by proto2 rules (maps as entry lists, oneof members as plain fields, lists packed by python).
/// </summary>
[Collection(LuaCollection.Name)]
public sealed class PbcPeerTests : IClassFixture<PythonPeer>, IDisposable
{
    private static readonly string[] s_files = ["t.proto", "old.proto", "mix.proto"];
    private readonly PythonPeer _py;
    private readonly PbcLua _lua = new();
    private readonly string _set = Protos.SetPath(s_files);

    public PbcPeerTests(PythonPeer py)
    {
        _py = py;
        _lua.Register(Protos.Set(s_files));
    }

    public void Dispose() => _lua.Dispose();

    // type, Lua table (also what decoding gives back), the same value in protobuf's JSON mapping, whether the bytes must be equal
    public static TheoryData<string, string, string, bool> Rows => new()
    {
        {
            "t.Person",
            "{name='ilse', age=18, contacts={{name='alice', phonenumber=12312341234}, {name='bob', phonenumber=45645674567}}}",
            """{"name":"ilse","age":18,"contacts":[{"name":"alice","phonenumber":"12312341234"},{"name":"bob","phonenumber":"45645674567"}]}""",
            false
        },
        {
            "t.Scalars",
            "{dv=0.125, fv=0.5, i64=-10000000000, u64=2^53, i32=-7, b=true, s='héllo', by='\\0\\1\\255', u32=4000000000, color='BLUE', s32=-2147483648, s64=-2^53}",
            """{"dv":0.125,"fv":0.5,"i64":"-10000000000","u64":"9007199254740992","i32":-7,"b":true,"s":"héllo","by":"AAH/","u32":4000000000,"color":"BLUE","s32":-2147483648,"s64":"-9007199254740992"}""",
            false
        },
        { "t.Scalars", "{u32=4294967295}", """{"u32":4294967295}""", true },
        { "t.Scalars", "{color='GREEN'}", """{"color":"GREEN"}""", true },
        { "t.Defaults", "{packed={1,2,3}, unpacked={4}}", """{"packed":[1,2,3],"unpacked":[4]}""", true },
        {
            "old.Order",
            "{id=2^53, items={{sku='a', qty=0, ids={1,-1}, packed_ids={1,2}, blob='', ratio=0}}, first={sku='b'}}",
            """{"id":"9007199254740992","items":[{"sku":"a","qty":0,"ids":["1","-1"],"packed_ids":[1,2],"blob":"","ratio":0}],"first":{"sku":"b"}}""",
            false
        },
        {
            "mix.All",
            "{i32=5, s='x', kind='KIND_NEG', leaf={tag='t', weight=-5}, rsi={-1,0,1}, rs={'a',''}, leaves={{tag='y'}}, by_id={{key=7, value={tag='seven'}}}, names={{key='k', value='v'}}, text='hi'}",
            """{"i32":5,"s":"x","kind":"KIND_NEG","leaf":{"tag":"t","weight":"-5"},"rsi":[-1,0,1],"rs":["a",""],"leaves":[{"tag":"y"}],"by_id":{"7":{"tag":"seven"}},"names":{"k":"v"},"text":"hi"}""",
            false
        },
    };

    [Theory, MemberData(nameof(Rows))]
    public void Both_libraries_agree_on_each_value_in_both_directions(string type, string table, string json, bool sameBytes)
    {
        string ours = PythonPeer.Compact((string)_lua.Eval($"hex(protobuf.encode('{type}', {table}))")!);
        string theirs = _py.Encode(_set, type, json);
        if (sameBytes) Assert.Equal(theirs, ours);
        (bool equal, string got) = _py.Equal(_set, type, json, ours);
        Assert.True(equal, "python read protobuf.c's bytes as " + got);

        Assert.Equal("same", _lua.Eval($"(function() local t = protobuf.extract(protobuf.decode('{type}', fromhex '{theirs}')) return same(t, {table}) and 'same' or show(t) end)()"));
    }
}
