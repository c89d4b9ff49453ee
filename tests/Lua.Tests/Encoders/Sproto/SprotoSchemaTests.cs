/*
 * Tests how SprotoSchema.Parse turns a binary bundle into types, fields and protocols.
 * BundleBuilder makes the inputs, so it is first checked against a fixed byte sequence. The next
 * tests read a schema that uses many field options, and the smallest valid one. The last theory
 * passes malformed inputs, most with a single defect, and expects null for them.
 */
using Lua.Encoders.Sproto;
using static Lua.Tests.Encoders.Sproto.BundleBuilder;

namespace Lua.Tests.Encoders.Sproto;

/// <summary>Schema bundles: what is read from them, and what is refused.</summary>
public class SprotoSchemaTests
{
    private const string BundleOfA =
        "01 00 00 00 26 00 00 00 22 00 00 00 02 00 00 00 00 00 01 00 00 00 41 13 00 00 00 0F 00 00 00 04 00 00 00 02 00 01 00 02 00 01 00 00 00 78";

    [Fact]
    public void The_test_builder_writes_the_compilers_bundle_byte_for_byte()
    {
        Assert.Equal(BundleOfA, Hex(new BundleBuilder().Type("A", Int("x", 0)).Build()));
        // Parsing starts from the literal, not from the builder's output, so the reader is tested
        // independently of the builder.
        SprotoSchema s = SprotoSchema.Parse(FromHex(BundleOfA))!;
        SprotoField x = Assert.Single(Assert.Single(s.Types).Fields);
        Assert.Equal(("A", "x", 0, SprotoKind.Integer, false), (s.Types[0].Name.Text, x.Name.Text, x.Tag, x.Kind, x.IsArray));
    }

    [Fact]
    public void Types_fields_and_protocols_are_read_with_their_options()
    {
        // Types and protocols are added out of order on purpose: they must come back sorted, types
        // by name and protocols by tag. Fields refer to their types by name. Bag has six fields,
        // and with its two tag gaps that makes the 8 expected for MaxRecords.
        byte[] bundle = new BundleBuilder()
            .Type("Item", Int("id", 1), Str("label", 4))
            .Type("Pair", Str("k", 0), Int("v", 1))
            .Type("Bag", Int("price", 0, precision: 2), Bin("blob", 1), Of("byId", 2, "Item", array: true, key: 1),
                Of("dict", 3, "Pair", array: true, map: true), Of("items", 7, "Item", array: true), Dbl("ratio", 40000 / 2))
            .Proto("zeta", 9, "Bag")
            .Proto("alpha", 2, response: "Item")
            .Proto("ping", 5, confirm: true)
            .Build();
        SprotoSchema s = SprotoSchema.Parse(bundle)!;
        Assert.Equal(["Bag", "Item", "Pair"], s.Types.Select(t => t.Name.Text));
        SprotoType bag = s.FindType("Bag")!;
        // Precision 2 means two decimal places, so values are scaled by 10 * 10 = 100.
        Assert.Equal(100, bag.Fields[0].Multiplier);
        Assert.True(bag.Fields[1].IsBinary);
        // The key is given as a tag, 1, and the parser must resolve it to the field of Item with
        // that tag, which is id.
        Assert.Equal((1, "id"), (bag.Fields[2].KeyTag, bag.Fields[2].KeyField!.Name.Text));
        Assert.True(bag.Fields[3].IsMap);
        // Same, not Equal: the field has to point at the one object FindType returns. Tag 4 lies
        // in a gap and must give null, not a neighbouring field.
        Assert.Same(s.FindType("Item"), bag.FieldByTag(7)!.Type);
        Assert.Null(bag.FieldByTag(4));
        Assert.Equal("ratio", bag.FieldByTag(20000)!.Name.Text);
        // Four contiguous fields, then two gaps (4..6 and 8..19999).
        Assert.Equal(8, bag.MaxRecords);
        Assert.Equal([2, 5, 9], s.Protocols.Select(p => p.Tag));
        Assert.Same(s.FindType("Item"), s.FindProtocol(2)!.Response);
        Assert.True(s.FindProtocol("ping"u8)!.Confirm);
        Assert.Same(s.FindProtocol(9), s.FindProtocol("zeta"u8));
        Assert.Null(s.FindProtocol(3));
    }

    /// <summary>
    /// Neither a type list nor a protocol list is present here, which is valid, whereas a single
    /// zero byte is refused below.
    /// </summary>
    [Fact]
    public void The_empty_schema_is_two_zero_bytes()
    {
        SprotoSchema s = SprotoSchema.Parse([0, 0])!;
        Assert.Empty(s.Types);
        Assert.Empty(s.Protocols);
    }

    public static TheoryData<string, byte[]> NotBundles()
    {
        // Wraps the given records as the only field of a single type T, so that the field is what
        // a case gets wrong. Within a field, record 0 is the name, 1 a built-in type, 2 a type
        // index and 3 the tag. Integers are stored inline and byte arrays in the data part, which
        // is how the cases put a value in the wrong place.
        byte[] Type(params (int, object?)[] fieldRecords) =>
            Struct((0, List([Struct((0, "T"u8.ToArray()), (1, List([Struct(fieldRecords)])))])));
        byte[] name = "f"u8.ToArray();
        // A valid bundle, spoiled below by one extra byte or one missing byte.
        byte[] good = new BundleBuilder().Type("T", Int("a", 0), Str("b", 1)).Build();
        // Indexes count from zero: with one type declared, index 1 is already past the end, and
        // with an empty type list so is index 0. A map needs a key and a value field, so a struct
        // with one field cannot serve.
        return new TheoryData<string, byte[]>
        {
            { "empty input", [] },
            { "one byte", [0] },
            { "record count past the end", [5, 0, 0, 0] },
            { "length past the end", [1, 0, 0, 0, 9, 0, 0, 0, 1] },
            { "trailing bytes", [.. good, 0] },
            { "truncated", good[..^1] },
            { "inline value in the group", Struct((0, 3)) },
            { "unknown group tag", Struct((2, List([]))) },
            { "type without a name", Struct((0, List([Struct((1, List([])))]))) },
            { "field without a tag", Type((0, name), (1, 0)) },
            { "field without a type", Type((0, name), (3, 0)) },
            { "field without a name", Type((1, 0), (3, 0)) },
            { "built-in type 4", Type((0, name), (1, 4), (3, 0)) },
            { "struct index past the types", Type((0, name), (2, 1), (3, 0)) },
            { "a type index on a boolean", Type((0, name), (1, 1), (2, 0), (3, 0)) },
            { "a tag in the data part", Type((0, name), (1, 0), (3, new byte[] { 0, 0, 0, 0 })) },
            { "an inline name", Type((0, 3), (1, 0), (3, 0)) },
            { "an unknown field tag", Type((0, name), (1, 0), (3, 0), (7, 1)) },
            { "tags not ascending", new BundleBuilder().Type("T", Int("a", 2), Int("b", 1)).Build() },
            { "repeated tag", new BundleBuilder().Type("T", Int("a", 1), Int("b", 1)).Build() },
            { "map of a one-field struct", new BundleBuilder().Type("One", Int("k", 0)).Type("T", Of("m", 0, "One", array: true, map: true)).Build() },
            { "protocol without a tag", Struct((0, List([])), (1, List([Struct((0, name))]))) },
            { "protocol without a name", Struct((0, List([])), (1, List([Struct((1, 1))]))) },
            { "request past the types", Struct((0, List([])), (1, List([Struct((0, name), (1, 1), (2, 0))]))) },
            { "protocol list entry cut short", Struct((0, List([])), (1, new byte[] { 9, 0, 0, 0, 1 })) },
            { "text", "not a bundle at all"u8.ToArray() },
        };
    }

    [Theory, MemberData(nameof(NotBundles))]
    public void What_is_not_a_valid_bundle_is_refused(string what, byte[] bytes)
    {
        // Refusal means a null result; an exception from Parse would fail the test too.
        Assert.True(SprotoSchema.Parse(bytes) is null, what);
    }
}
