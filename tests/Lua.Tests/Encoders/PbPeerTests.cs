/*
 * Compares pb with python's protobuf on one descriptor set, which python gets as a path and pb as
 * bytes. A row gives the same value as a Lua table and as JSON; pb encodes the table, python
 * encodes the JSON, and python judges whether pb's bytes mean the same message. Python's bytes
 * then go through pb's decoder and encoder and are judged again. The last test looks at the
 * decoded Lua values themselves, which a round trip alone would not show.
 */
using Lua.Tests.Runtime;

namespace Lua.Tests.Encoders;

/// <summary>
/// pb against python's protobuf on the same descriptor set: python's bytes decode to what python
/// meant, pb's bytes parse in python to the same message, and where the order is fixed the bytes agree.
/// </summary>
[Collection(LuaCollection.Name)]
public sealed class PbPeerTests : IClassFixture<PythonPeer>, IDisposable
{
    /// <summary>
    /// One list feeds both _set and the constructor's load, so the two libraries cannot end up with
    /// different schemas.
    /// </summary>
    private static readonly string[] s_files = ["mix.proto", "old.proto"];
    private readonly PythonPeer _py;
    private readonly PbLuaState _pb = new();
    private readonly string _set = Protos.SetPath(s_files);

    public PbPeerTests(PythonPeer py)
    {
        _py = py;
        _pb.Load(Protos.Set(s_files));
    }

    public void Dispose() => _pb.Dispose();

    // type, Lua table, the same value in protobuf's JSON mapping, whether the bytes must be equal
    public static TheoryData<string, string, string, bool> Rows => new()
    {
        {
            "mix.All",
            "{d=1.5, f=-2.25, i64='#-9000000000000000000', u64='#18000000000000000000', i32=-7, fx64='#18446744073709551615', fx32=4294967295, b=true, s='héllo', by='\\0\\1\\255', u32=4000000000, kind='KIND_NEG', sf32=-2147483648, sf64='#-9223372036854775808', si32=-2147483648, si64='#-9223372036854775808'}",
            """{"d":1.5,"f":-2.25,"i64":"-9000000000000000000","u64":"18000000000000000000","i32":-7,"fx64":"18446744073709551615","fx32":4294967295,"b":true,"s":"héllo","by":"AAH/","u32":4000000000,"kind":"KIND_NEG","sf32":-2147483648,"sf64":"-9223372036854775808","si32":-2147483648,"si64":"-9223372036854775808"}""",
            true
        },
        {
            "mix.All",
            "{rd={0.5,-1,0}, rsi={-1,0,1,2147483647}, rs={'a','','b'}, leaves={{tag='x', weight=-5},{}}, kinds={'KIND_A','KIND_NONE',-3}, rfx={'#1','#18446744073709551615'}, rb={true,false}}",
            """{"rd":[0.5,-1,0],"rsi":[-1,0,1,2147483647],"rs":["a","","b"],"leaves":[{"tag":"x","weight":"-5"},{}],"kinds":["KIND_A","KIND_NONE","KIND_NEG"],"rfx":["1","18446744073709551615"],"rb":[true,false]}""",
            true
        },
        {
            "mix.All",
            "{by_id={[7]={tag='seven'}}, names={k='v'}, flags={[true]='KIND_A'}}",
            """{"by_id":{"7":{"tag":"seven"}},"names":{"k":"v"},"flags":{"true":"KIND_A"}}""",
            true
        },
        {
            "mix.All",
            "{names={a='1', b='2', c='3'}, by_id={[1]={tag='a'}, ['#-5']={weight=3}}}",
            """{"names":{"a":"1","b":"2","c":"3"},"by_id":{"1":{"tag":"a"},"-5":{"weight":"3"}}}""",
            false
        },
        { "mix.All", "{text=''}", """{"text":""}""", true },
        { "mix.All", "{node={}}", """{"node":{}}""", true },
        { "mix.All", "{num=0}", """{"num":"0"}""", true },
        { "mix.All", "{maybe=0}", """{"maybe":0}""", true },
        { "mix.All", "{child={child={i32=1, leaf={tag='deep'}}}}", """{"child":{"child":{"i32":1,"leaf":{"tag":"deep"}}}}""", true },
        { "mix.All", "{i32=0, s='', b=false, kind='KIND_NONE', leaf={}}", """{"leaf":{}}""", true },
        {
            "old.Order",
            "{id='#18446744073709551615', items={{sku='a', qty=0, ids={1,-1}, packed_ids={1,2}, blob='', ratio=0}}, first={sku=''}}",
            """{"id":"18446744073709551615","items":[{"sku":"a","qty":0,"ids":["1","-1"],"packed_ids":[1,2],"blob":"","ratio":0}],"first":{"sku":""}}""",
            true
        },
    };

    /// <summary>
    /// Large 64-bit integers are written as '#...' strings in the Lua tables, since a double is
    /// exact only up to 2^53 and would round 18446744073709551615. Python's JSON mapping puts
    /// 64-bit integers in quotes for the same reason.
    /// </summary>
    [Theory, MemberData(nameof(Rows))]
    public void Both_libraries_agree_on_each_value_in_both_directions(string type, string table, string json, bool sameBytes)
    {
        string ours = PythonPeer.Compact((string)_pb.Eval($"pb.tohex(pb.encode('{type}', {table}))")!);
        string theirs = _py.Encode(_set, type, json);
        // The row with several entries per map passes false: the order of map entries is not
        // fixed, so there only the meaning can be compared.
        if (sameBytes) Assert.Equal(theirs, ours);
        (bool equal, string got) = _py.Equal(_set, type, json, ours);
        // python's reading is part of the failure text, because the hex alone would not show which
        // field differs.
        Assert.True(equal, "python read pb's bytes as " + got);

        // python's bytes through pb and back, exact in the string mode of 64-bit values
        string again = PythonPeer.Compact((string)_pb.Eval(
            $"(function() pb.option 'int64_as_string' local t = pb.decode('{type}', pb.fromhex '{theirs}') pb.option 'int64_as_number' return pb.tohex(pb.encode('{type}', t)) end)()")!);
        (equal, got) = _py.Equal(_set, type, json, again);
        // Here only the meaning is compared, not the bytes. The chunk decodes in string mode to
        // keep 64-bit values exact and switches back before encoding, so the '#...' strings must
        // also encode in number mode.
        Assert.True(equal, "pb decoded python's bytes into " + got);
    }

    [Fact]
    public void Python_s_bytes_decode_to_the_values_python_wrote()
    {
        // Bytes fields are base64 in JSON: 'AAH/' stands for 00 01 FF, which the Lua side checks
        // as '\0\1\255'.
        string hex = _py.Encode(_set, "mix.All",
            """{"i64":"-9000000000000000000","u64":"18000000000000000000","kind":"KIND_NEG","by":"AAH/","num":"12","maybe":0,"flags":{"false":"KIND_A"},"leaves":[{"weight":"-5"}]}""");
        _pb.SetBytes("bytes", Convert.FromHexString(hex));
        // String mode turns only large values into '#...' strings: num and weight still arrive as
        // the numbers 12 and -5. The map key false comes back as a boolean, so flags is indexed
        // with false and not 'false'. The leaf was sent without a tag, and its default gives the
        // empty string at the end.
        Assert.Equal(new object?[] { "#-9000000000000000000", "#18000000000000000000", "KIND_NEG", true, 12.0, "choice", 0.0, "KIND_A", -5.0, "" }, _pb.Run("""
            pb.option 'int64_as_string'
            local t = pb.decode('mix.All', bytes)
            pb.option 'int64_as_number'
            return t.i64, t.u64, t.kind, t.by == '\0\1\255', t.num, t.choice and 'choice', t.maybe, t.flags[false], t.leaves[1].weight, t.leaves[1].tag
            """));
    }
}
