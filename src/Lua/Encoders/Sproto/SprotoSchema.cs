using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Lua.Encoders.Sproto;

/// <summary>What a field holds; the numbers are the bundle's built-in type codes.</summary>
public enum SprotoKind : byte
{
    Integer = 0,
    Boolean = 1,
    String = 2,
    Double = 3,
    Struct = 4,
}

/// <summary>A name kept as bytes in its schema's pinned arena (so pushes need no pinning) and as display text.</summary>
public readonly unsafe struct SprotoName
{
    internal SprotoName(byte* bytes, int length, string text)
    {
        Bytes = bytes;
        Length = length;
        Text = text;
    }

    public byte* Bytes { get; }

    public int Length { get; }

    public string Text { get; }

    public ReadOnlySpan<byte> Span => new(Bytes, Length);

    public override string ToString() => Text;
}

public sealed class SprotoField
{
    internal SprotoField(SprotoName name, int tag, SprotoKind kind, bool isArray)
    {
        Name = name;
        Tag = tag;
        Kind = kind;
        IsArray = isArray;
    }

    public SprotoName Name { get; }

    public int Tag { get; }

    public SprotoKind Kind { get; }

    public bool IsArray { get; }

    /// <summary>The struct type of a struct field or list.</summary>
    public SprotoType? Type { get; internal set; }

    /// <summary>Decimal places of an <c>integer(p)</c> field; 0 for plain integers.</summary>
    public int Precision { get; internal set; }

    /// <summary>10^<see cref="Precision"/>.</summary>
    public double Multiplier { get; internal set; } = 1;

    public bool IsDecimal => Precision > 0;

    /// <summary>A string field declared binary (same wire format).</summary>
    public bool IsBinary { get; internal set; }

    /// <summary>The main-index tag of a struct list keyed by one of its element's fields, else -1.</summary>
    public int KeyTag { get; internal set; } = -1;

    /// <summary>The element field named by <see cref="KeyTag"/>; null when the element type has none.</summary>
    public SprotoField? KeyField { get; internal set; }

    /// <summary>A list of two-field structs read as first field → second field.</summary>
    public bool IsMap { get; internal set; }

    public bool IsKeyed => KeyTag >= 0 || IsMap;

    /// <summary>The field's place (1-based) among all fields of its schema: where a Lua state caches its name string.</summary>
    public int Slot { get; internal set; }

    public override string ToString() => Name.Text;
}

public sealed class SprotoType
{
    private readonly int _base;

    internal SprotoType(SprotoSchema schema, int index, SprotoName name, SprotoField[] fields)
    {
        Schema = schema;
        Index = index;
        Name = name;
        Fields = fields;
        int records = fields.Length, last = -1;
        foreach (SprotoField f in fields)
        {
            if (f.Tag > last + 1) records++;
            last = f.Tag;
        }
        MaxRecords = records;
        _base = fields.Length > 0 && fields[^1].Tag - fields[0].Tag + 1 == fields.Length ? fields[0].Tag : -1;
    }

    public SprotoSchema Schema { get; }

    /// <summary>Position in the schema's type list (the bundle's type index).</summary>
    public int Index { get; }

    public SprotoName Name { get; }

    /// <summary>Fields in ascending tag order.</summary>
    public SprotoField[] Fields { get; }

    /// <summary>The most records an encoded struct needs: one per field plus one skip per gap.</summary>
    public int MaxRecords { get; }

    public SprotoField? FieldByTag(int tag)
    {
        SprotoField[] f = Fields;
        if (_base >= 0)
        {
            int i = tag - _base;
            return (uint)i < (uint)f.Length ? f[i] : null;
        }
        int lo = 0, hi = f.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int t = f[mid].Tag;
            if (t == tag) return f[mid];
            if (t < tag) lo = mid + 1;
            else hi = mid - 1;
        }
        return null;
    }

    public override string ToString() => Name.Text;
}

public sealed class SprotoProtocol
{
    internal SprotoProtocol(SprotoName name, int tag, SprotoType? request, SprotoType? response, bool confirm)
    {
        Name = name;
        Tag = tag;
        Request = request;
        Response = response;
        Confirm = confirm;
    }

    public SprotoName Name { get; }

    public int Tag { get; }

    public SprotoType? Request { get; }

    public SprotoType? Response { get; }

    /// <summary>Declared <c>response nil</c>: a response exists but carries nothing.</summary>
    public bool Confirm { get; }
}

/// <summary>
/// The struct types and RPC protocols of one schema bundle (the schema compiler's binary output,
/// itself a message of a fixed self-describing schema).
/// </summary>
public sealed unsafe class SprotoSchema
{
    /// <summary>Type indexes share a handle with the schema's number; see the Lua module's handles.</summary>
    public const int MaxTypes = (1 << 24) - 1;

    private readonly byte[] _arena;
    private int _arenaUsed;
    private readonly Dictionary<string, SprotoType> _typesByName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SprotoProtocol> _protocolsByName = new(StringComparer.Ordinal);

    private SprotoSchema(int arenaSize)
    {
        _arena = GC.AllocateUninitializedArray<byte>(Math.Max(arenaSize, 1), pinned: true);
        Types = [];
        Protocols = [];
    }

    public SprotoType[] Types { get; private set; }

    /// <summary>The number of fields over all types (the highest <see cref="SprotoField.Slot"/>).</summary>
    public int FieldCount { get; private set; }

    /// <summary>Protocols in ascending tag order.</summary>
    public SprotoProtocol[] Protocols { get; private set; }

    /// <summary>The handle number the Lua module gave this schema (0 before it is registered).</summary>
    internal long Id { get; set; }

    public SprotoType? FindType(ReadOnlySpan<byte> name) => _typesByName.GetValueOrDefault(Key(name));

    public SprotoType? FindType(string name) => FindType(Encoding.UTF8.GetBytes(name));

    public SprotoProtocol? FindProtocol(ReadOnlySpan<byte> name) => _protocolsByName.GetValueOrDefault(Key(name));

    public SprotoProtocol? FindProtocol(int tag)
    {
        SprotoProtocol[] p = Protocols;
        int lo = 0, hi = p.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int t = p[mid].Tag;
            if (t == tag) return p[mid];
            if (t < tag) lo = mid + 1;
            else hi = mid - 1;
        }
        return null;
    }

    /// <summary>Names are byte strings; Latin-1 maps each byte to one char, so lookups compare bytes.</summary>
    private static string Key(ReadOnlySpan<byte> name) => Encoding.Latin1.GetString(name);

    // ------------------------------------------------------------------ bundle

    private struct RawField
    {
        public SprotoName Name;
        public bool HasName;
        public int Builtin, TypeIndex, Tag, Key;
        public bool Array, Map;
    }

    /// <summary>Reads a bundle; null when the bytes are not a valid bundle.</summary>
    public static SprotoSchema? Parse(ReadOnlySpan<byte> bundle)
    {
        try
        {
            return ParseOrThrow(bundle);
        }
        catch (SprotoDecodeException)
        {
            return null;
        }
    }

    private static SprotoSchema ParseOrThrow(ReadOnlySpan<byte> bundle)
    {
        ReadOnlySpan<byte> typeList = default, protocolList = default;
        var group = new SprotoRecordReader(bundle);
        if (group.Consumed != bundle.Length) Reject();
        while (group.Next(out int tag, out int value, out ReadOnlySpan<byte> payload))
        {
            if (value >= 0) Reject();
            if (tag == 0) typeList = payload;
            else if (tag == 1) protocolList = payload;
            else Reject();
        }

        int typeCount = SprotoBlobList.Count(typeList);
        if (typeCount > MaxTypes) Reject();
        var schema = new SprotoSchema(bundle.Length);

        // Names and raw fields first: struct fields refer to types by index, so every type must exist.
        var names = new SprotoName[typeCount];
        var raws = new RawField[typeCount][];
        var types = new SprotoBlobList(typeList);
        for (int i = 0; i < typeCount; i++)
        {
            types.Next(out ReadOnlySpan<byte> t);
            raws[i] = ReadType(schema, t, out names[i]);
        }

        var built = new SprotoType[typeCount];
        var fieldLists = new SprotoField[typeCount][];
        for (int i = 0; i < typeCount; i++)
        {
            RawField[] raw = raws[i];
            var fields = new SprotoField[raw.Length];
            for (int j = 0; j < raw.Length; j++)
            {
                fields[j] = MakeField(raw[j], typeCount);
                fields[j].Slot = ++schema.FieldCount;
            }
            fieldLists[i] = fields;
            built[i] = new SprotoType(schema, i, names[i], fields);
        }
        for (int i = 0; i < typeCount; i++)
        {
            RawField[] raw = raws[i];
            for (int j = 0; j < raw.Length; j++) LinkField(fieldLists[i][j], raw[j], built);
        }
        schema.Types = built;
        foreach (SprotoType t in built) schema._typesByName.TryAdd(Key(t.Name.Span), t);

        var protocols = new List<SprotoProtocol>();
        var list = new SprotoBlobList(protocolList);
        while (list.Next(out ReadOnlySpan<byte> p)) protocols.Add(ReadProtocol(schema, p, built));
        // The compiler writes them sorted; sort anyway so lookup by tag can search.
        SprotoProtocol[] sorted = protocols.ToArray();
        if (!IsSorted(sorted)) sorted = protocols.OrderBy(p => p.Tag).ToArray();
        schema.Protocols = sorted;
        foreach (SprotoProtocol p in sorted) schema._protocolsByName.TryAdd(Key(p.Name.Span), p);
        return schema;
    }

    private static bool IsSorted(SprotoProtocol[] p)
    {
        for (int i = 1; i < p.Length; i++)
            if (p[i - 1].Tag > p[i].Tag) return false;
        return true;
    }

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private static void Reject() => throw new SprotoDecodeException();

    private static RawField[] ReadType(SprotoSchema schema, ReadOnlySpan<byte> data, out SprotoName name)
    {
        var r = new SprotoRecordReader(data);
        if (r.Consumed != data.Length) Reject();
        bool hasName = false;
        name = default;
        RawField[] fields = [];
        while (r.Next(out int tag, out int value, out ReadOnlySpan<byte> payload))
        {
            if (value >= 0) Reject();
            if (tag == 0)
            {
                name = schema.AddName(payload);
                hasName = true;
            }
            else if (tag == 1)
            {
                fields = new RawField[SprotoBlobList.Count(payload)];
                var list = new SprotoBlobList(payload);
                int last = -1;
                for (int i = 0; i < fields.Length; i++)
                {
                    list.Next(out ReadOnlySpan<byte> f);
                    fields[i] = ReadField(schema, f);
                    if (fields[i].Tag <= last) Reject();
                    last = fields[i].Tag;
                }
            }
            else Reject();
        }
        if (!hasName) Reject();
        return fields;
    }

    private static RawField ReadField(SprotoSchema schema, ReadOnlySpan<byte> data)
    {
        var r = new SprotoRecordReader(data);
        if (r.Consumed != data.Length) Reject();
        var f = new RawField { Builtin = -1, TypeIndex = -1, Tag = -1, Key = -1 };
        while (r.Next(out int tag, out int value, out ReadOnlySpan<byte> payload))
        {
            if (tag == 0)
            {
                if (value >= 0) Reject();
                f.Name = schema.AddName(payload);
                f.HasName = true;
                continue;
            }
            if (value < 0) Reject();
            switch (tag)
            {
                case 1:
                    if (value >= (int)SprotoKind.Struct) Reject();
                    f.Builtin = value;
                    break;
                case 2: f.TypeIndex = value; break;
                case 3: f.Tag = value; break;
                case 4: f.Array = value != 0; break;
                case 5: f.Key = value; break;
                case 6: f.Map = value != 0; break;
                default: Reject(); break;
            }
        }
        if (!f.HasName || f.Tag < 0 || (f.Builtin < 0 && f.TypeIndex < 0)) Reject();
        return f;
    }

    private static SprotoField MakeField(in RawField raw, int typeCount)
    {
        SprotoKind kind;
        int precision = 0;
        bool binary = false;
        if (raw.Builtin < 0)
        {
            if (raw.TypeIndex >= typeCount) Reject();
            kind = SprotoKind.Struct;
        }
        else
        {
            kind = (SprotoKind)raw.Builtin;
            if (raw.TypeIndex >= 0)
            {
                // Integers take a decimal precision, strings a binary mark; other built-ins take nothing.
                if (kind == SprotoKind.Integer) precision = raw.TypeIndex;
                else if (kind == SprotoKind.String) binary = raw.TypeIndex == 1;
                else Reject();
            }
        }
        var field = new SprotoField(raw.Name, raw.Tag, kind, raw.Array)
        {
            Precision = precision,
            Multiplier = Math.Pow(10, precision),
            IsBinary = binary,
        };
        return field;
    }

    private static void LinkField(SprotoField field, in RawField raw, SprotoType[] types)
    {
        if (field.Kind == SprotoKind.Struct) field.Type = types[raw.TypeIndex];
        if (!field.IsArray || field.Type is null) return;
        if (raw.Map)
        {
            // The element's first field is the key, the second the value.
            if (field.Type.Fields.Length < 2) Reject();
            field.IsMap = true;
        }
        else if (raw.Key >= 0)
        {
            field.KeyTag = raw.Key;
            field.KeyField = field.Type.FieldByTag(raw.Key);
        }
    }

    private static SprotoProtocol ReadProtocol(SprotoSchema schema, ReadOnlySpan<byte> data, SprotoType[] types)
    {
        var r = new SprotoRecordReader(data);
        if (r.Consumed != data.Length) Reject();
        SprotoName name = default;
        bool hasName = false, confirm = false;
        int tagValue = -1;
        SprotoType? request = null, response = null;
        while (r.Next(out int tag, out int value, out ReadOnlySpan<byte> payload))
        {
            if (tag == 0)
            {
                if (value >= 0) Reject();
                name = schema.AddName(payload);
                hasName = true;
                continue;
            }
            if (value < 0) Reject();
            switch (tag)
            {
                case 1: tagValue = value; break;
                case 2:
                    if (value >= types.Length) Reject();
                    request = types[value];
                    break;
                case 3:
                    if (value >= types.Length) Reject();
                    response = types[value];
                    break;
                case 4: confirm = value != 0; break;
                default: Reject(); break;
            }
        }
        if (!hasName || tagValue < 0) Reject();
        return new SprotoProtocol(name, tagValue, request, response, confirm);
    }

    // ------------------------------------------------------------------ names

    private byte* ArenaStart => (byte*)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(_arena));

    private SprotoName AddName(ReadOnlySpan<byte> bytes)
    {
        // Every name is a slice of the bundle, so the arena (sized to the bundle) always has room.
        int at = _arenaUsed;
        bytes.CopyTo(_arena.AsSpan(at));
        _arenaUsed += bytes.Length;
        return new SprotoName(ArenaStart + at, bytes.Length, Encoding.UTF8.GetString(bytes));
    }
}
