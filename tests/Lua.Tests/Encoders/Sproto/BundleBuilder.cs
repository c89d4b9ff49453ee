/*
 * Turns type and protocol definitions into the bytes of a schema bundle. Type and Proto only
 * collect definitions; Build sorts them, replaces type names by indexes and nests the result from
 * the inside out through Struct and List. Names are resolved only in Build, so a type may refer to
 * itself or to one added later. Build leaves the collected lists unchanged. Hex and FromHex
 * convert bytes for comparison, and the two schema methods return ready bundles.
 */
using System.Text;

namespace Lua.Tests.Encoders.Sproto;

/// <summary>
/// Builds schema bundles for tests, written from the bundle layout alone (it shares no code with
/// the module): types sorted by name and referred to by index, protocols sorted by tag, and a
/// record writer of its own.
/// </summary>
internal sealed class BundleBuilder
{
    /// <summary>
    /// Builtin is null for fields made by Of, which carry a TypeName instead. TypeName and Extra
    /// share one slot in the output, and TypeName wins when both are set.
    /// </summary>
    internal sealed record Field(string Name, int Tag, int? Builtin, string? TypeName = null, int? Extra = null,
        bool Array = false, int? Key = null, bool Map = false);

    private sealed record Protocol(string Name, int Tag, string? Request, string? Response, bool Confirm);

    private readonly List<(string Name, Field[] Fields)> _types = new();
    private readonly List<Protocol> _protocols = new();

    public static Field Int(string name, int tag, bool array = false, int? precision = null) => new(name, tag, 0, Extra: precision, Array: array);
    public static Field Bool(string name, int tag, bool array = false) => new(name, tag, 1, Array: array);
    public static Field Str(string name, int tag, bool array = false) => new(name, tag, 2, Array: array);
    /// <summary>
    /// Shares builtin 2 with Str; only the Extra value of 1 tells them apart.
    /// </summary>
    public static Field Bin(string name, int tag, bool array = false) => new(name, tag, 2, Extra: 1, Array: array);
    public static Field Dbl(string name, int tag, bool array = false) => new(name, tag, 3, Array: array);
    public static Field Of(string name, int tag, string type, bool array = false, int? key = null, bool map = false) =>
        new(name, tag, null, type, Array: array, Key: key, Map: map);

    /// <summary>
    /// Fields are written in the order given here, without sorting.
    /// </summary>
    public BundleBuilder Type(string name, params Field[] fields)
    {
        _types.Add((name, fields));
        return this;
    }

    public BundleBuilder Proto(string name, int tag, string? request = null, string? response = null, bool confirm = false)
    {
        _protocols.Add(new Protocol(name, tag, request, response, confirm));
        return this;
    }

    public byte[] Build()
    {
        // With nothing collected, the bundle is a struct with a record count of zero. With
        // protocols alone, an empty type list is still written.
        if (_types.Count == 0 && _protocols.Count == 0) return [0, 0];
        // Ordinal order keeps the indexes independent of culture. In RpcSchema, foo.request gets
        // 0, foo.response 1 and package 2.
        var sorted = _types.OrderBy(t => t.Name, StringComparer.Ordinal).ToList();
        // An unknown name throws, so a misspelt reference fails in Build and does not end up as
        // index -1.
        int IndexOf(string n) => sorted.FindIndex(t => t.Name == n) is var i and >= 0 ? i : throw new ArgumentException("no type " + n);

        // A type without fields leaves out record 1, where an empty list would have written a
        // zero-length payload.
        var types = sorted.Select(t => Struct(
            (0, Encoding.UTF8.GetBytes(t.Name)),
            (1, t.Fields.Length == 0 ? null : List(t.Fields.Select(f => FieldStruct(f, IndexOf)))))).ToList();
        var records = new List<(int, object?)> { (0, List(types)) };
        if (_protocols.Count > 0)
        {
            // Null and false members are left out. Protocol bar of RpcSchema keeps only its name
            // and tag: 02 00, 00 00, 06 00, then the length 3 and the bytes of "bar".
            records.Add((1, List(_protocols.OrderBy(p => p.Tag).Select(p => Struct(
                (0, Encoding.UTF8.GetBytes(p.Name)),
                (1, p.Tag),
                (2, p.Request is null ? null : IndexOf(p.Request)),
                (3, p.Response is null ? null : IndexOf(p.Response)),
                (4, p.Confirm ? 1 : null))))));
        }
        return Struct(records.ToArray());
    }

    /// <summary>
    /// Slot 1 is absent for a named type, and slot 2 then holds its index. Int("age", 1) gives the
    /// records 0 (name in the data part), 2 (builtin 0), 1 (slot 2 skipped) and 4 (tag 1).
    /// </summary>
    private static byte[] FieldStruct(Field f, Func<string, int> indexOf) => Struct(
        (0, Encoding.UTF8.GetBytes(f.Name)),
        (1, f.Builtin),
        (2, f.TypeName is not null ? indexOf(f.TypeName) : f.Extra),
        (3, f.Tag),
        (4, f.Array ? 1 : null),
        (5, f.Key),
        (6, f.Map ? 1 : null));

    /// <summary>A list of length-prefixed items.</summary>
    public static byte[] List(IEnumerable<byte[]> items)
    {
        var o = new List<byte>();
        foreach (byte[] item in items)
        {
            // The length takes four bytes and does not count itself.
            o.AddRange(BitConverter.GetBytes((uint)item.Length));
            o.AddRange(item);
        }
        return o.ToArray();
    }

    /// <summary>
    /// A struct from (tag, value) pairs in ascending tag order: an int is an inline value
    /// (0..32766), a byte array a data-part payload, null an absent field.
    /// </summary>
    public static byte[] Struct(params (int Tag, object? Value)[] fields)
    {
        var records = new List<ushort>();
        var data = new List<byte>();
        // Starting at -1 lets tag 0 follow without a gap record.
        int last = -1;
        foreach ((int tag, object? value) in fields)
        {
            if (value is null) continue;
            // Tags are implied by position, so missing ones need an odd record before the value.
            // Going from tag 1 to tag 4 skips two and gives 2 * (4 - 1 - 2) + 1 = 3. Tags out of
            // ascending order are not detected and would be written at the wrong position.
            if (tag > last + 1) records.Add((ushort)(2 * (tag - last - 2) + 1));
            last = tag;
            if (value is int n)
            {
                // Adding 1 keeps 0 free as the mark for a data payload, and doubling keeps the
                // record even. 0 becomes 2, and 32766 becomes 65534, the largest even value that
                // fits in 16 bits.
                records.Add((ushort)((n + 1) * 2));
            }
            else
            {
                byte[] bytes = (byte[])value;
                // The record holds no offset, so payloads must be appended in the same order as
                // their zero records.
                records.Add(0);
                data.AddRange(BitConverter.GetBytes((uint)bytes.Length));
                data.AddRange(bytes);
            }
        }
        var o = new List<byte>();
        // The count includes gap records, so it can exceed the number of fields present.
        o.AddRange(BitConverter.GetBytes((ushort)records.Count));
        foreach (ushort r in records) o.AddRange(BitConverter.GetBytes(r));
        o.AddRange(data);
        return o.ToArray();
    }

    /// <summary>
    /// Gives uppercase pairs separated by single spaces, and an empty string for no bytes.
    /// </summary>
    public static string Hex(ReadOnlySpan<byte> bytes) => Convert.ToHexString(bytes).Chunk(2).Aggregate(new StringBuilder(),
        (sb, c) => (sb.Length > 0 ? sb.Append(' ') : sb).Append(c)).ToString();

    /// <summary>
    /// Only spaces are removed; other separators or an odd number of digits make the conversion
    /// throw.
    /// </summary>
    public static byte[] FromHex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    /// <summary>The schema of the worked examples: Person and Data.</summary>
    public static byte[] ExampleSchema() => new BundleBuilder()
        .Type("Person", Str("name", 0), Int("age", 1), Bool("marital", 2), Of("children", 3, "Person", array: true))
        .Type("Data", Int("numbers", 0, array: true), Bool("bools", 1, array: true), Int("number", 2), Int("bignumber", 3),
            Dbl("double", 4), Dbl("doubles", 5, array: true), Int("fpn", 6, precision: 2))
        .Build();

    /// <summary>The RPC schema of the worked examples: a package header and three protocols.</summary>
    public static byte[] RpcSchema() => new BundleBuilder()
        .Type("package", Int("type", 0), Int("session", 1), Bin("ud", 2))
        .Type("foo.request", Str("a", 0))
        .Type("foo.response", Bool("ok", 0))
        .Proto("foo", 1, "foo.request", "foo.response")
        .Proto("bar", 2)
        .Proto("baz", 3, confirm: true)
        .Build();
}
