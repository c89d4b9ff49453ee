using System.Text;
using Lua.Encoders.Protobuf;

namespace Lua.Encoders.Pb;

/// <summary>
/// A message, map-entry or enum type of a <see cref="PbDatabase"/>. A type named by a field before
/// it is loaded is a placeholder (<see cref="IsLive"/> false) and stays the same object when it
/// arrives, so fields that point at it see it at once. Field and value arrays are replaced, never
/// changed in place, so a running encode or decode keeps a consistent view.
/// </summary>
internal sealed class PbType
{
    public PbType(int id, string name)
    {
        Id = id;
        Name = name;
        int dot = name.LastIndexOf('.');
        Basename = dot < 0 ? name : name[(dot + 1)..];
    }

    /// <summary>Stable key of the type's hooks and default table in its state (1-based).</summary>
    public int Id { get; }

    /// <summary>Full name with the leading dot.</summary>
    public string Name { get; }

    public string Basename { get; }

    public bool IsLive { get; set; }
    public bool IsEnum { get; set; }
    public bool IsMapEntry { get; set; }
    public bool IsProto3 { get; set; }

    public bool HasDecodeHook { get; set; }
    public bool HasEncodeHook { get; set; }

    public string Kind => IsEnum ? "enum" : IsMapEntry ? "map" : "message";

    /// <summary>Fields in ascending number order.</summary>
    public PbField[] Fields { get; private set; } = [];

    /// <summary>Enum values in declaration order.</summary>
    public PbEnumValue[] Values { get; private set; } = [];

    private PbField?[] _dense = [];
    private Dictionary<int, PbField>? _sparse;
    private ByteKeyMap<PbEnumValue> _valueByName = new();
    private Dictionary<int, PbEnumValue> _valueByNumber = new();

    public PbField? FieldByNumber(int number)
    {
        PbField?[] dense = _dense;
        if ((uint)number < (uint)dense.Length) return dense[number];
        return _sparse is not null && _sparse.TryGetValue(number, out PbField? f) ? f : null;
    }

    public PbField? FieldByName(ReadOnlySpan<byte> name)
    {
        foreach (PbField f in Fields)
            if (name.SequenceEqual(f.NameBytes)) return f;
        return null;
    }

    public bool TryGetValue(ReadOnlySpan<byte> name, out PbEnumValue value) => _valueByName.TryGetValue(name, out value);

    /// <summary>The first declared value with this number (aliases share numbers).</summary>
    public bool TryGetValue(int number, out PbEnumValue value) => _valueByNumber.TryGetValue(number, out value!);

    public void SetFields(List<PbField> fields)
    {
        fields.Sort(static (a, b) => a.Number.CompareTo(b.Number));
        PbField[] arr = fields.ToArray();
        for (int i = 0; i < arr.Length; i++) arr[i].Index = i;
        int max = arr.Length == 0 ? 0 : arr[^1].Number;
        PbField?[] dense;
        Dictionary<int, PbField>? sparse = null;
        if (max < 64 || max <= arr.Length * 4)
        {
            dense = new PbField?[max + 1];
            foreach (PbField f in arr) dense[f.Number] = f;
        }
        else
        {
            dense = [];
            sparse = new Dictionary<int, PbField>(arr.Length);
            foreach (PbField f in arr) sparse[f.Number] = f;
        }
        _dense = dense;
        _sparse = sparse;
        Fields = arr;
    }

    public void SetValues(List<PbEnumValue> values)
    {
        var byName = new ByteKeyMap<PbEnumValue>();
        var byNumber = new Dictionary<int, PbEnumValue>(values.Count);
        foreach (PbEnumValue v in values)
        {
            byName.Set(v.NameBytes, v);
            byNumber.TryAdd(v.Number, v);
        }
        _valueByName = byName;
        _valueByNumber = byNumber;
        Values = values.ToArray();
    }

    /// <summary>Back to a placeholder: no fields, no values, no hooks.</summary>
    public void Undefine()
    {
        IsLive = false;
        HasDecodeHook = HasEncodeHook = false;
        SetFields(new List<PbField>());
        SetValues(new List<PbEnumValue>());
    }
}

/// <summary>A field of a message type. Immutable once published; a redefinition makes a new one.</summary>
internal sealed class PbField
{
    public required PbType Owner { get; init; }
    public required string Name { get; init; }
    public required byte[] NameBytes { get; init; }

    /// <summary>Index of the field's name string in the state's name table.</summary>
    public required int NameSlot { get; init; }

    public required int Number { get; init; }

    /// <summary>The declared type; <see cref="FieldType.None"/> when the descriptor left it to the referenced type.</summary>
    public required FieldType Type { get; init; }

    /// <summary>The referenced message or enum type (maybe a placeholder); null for scalars.</summary>
    public PbType? Ref { get; init; }

    public string? DefaultText { get; init; }
    public bool Repeated { get; init; }

    /// <summary>The packed option as the schema gives it.</summary>
    public bool? PackedOption { get; init; }

    /// <summary>Declared in a proto3 file.</summary>
    public bool Proto3 { get; init; }

    /// <summary>0-based oneof index, or -1.</summary>
    public int OneofIndex { get; init; } = -1;

    public string? OneofName { get; init; }

    /// <summary>Name-table index of the oneof's name, or 0.</summary>
    public int OneofSlot { get; init; }

    /// <summary>Position in the owner's current field array.</summary>
    public int Index { get; set; }

    /// <summary>Parsed default, made on first use.</summary>
    public PbDefault? Default { get; set; }

    /// <summary>The effective type: the declared one, or the referenced type's kind.</summary>
    public FieldType Kind => Type != FieldType.None ? Type : Ref is { IsEnum: true } ? FieldType.Enum : FieldType.Message;

    public bool IsMap => Repeated && Ref is { IsLive: true, IsMapEntry: true, IsEnum: false };

    public bool IsPacked => Repeated && Wire.IsPackable(Kind) && (PackedOption ?? Proto3);

    /// <summary>"optional", "repeated" or "packed" (required fields are "optional").</summary>
    public string LabelName => IsPacked ? "packed" : Repeated ? "repeated" : "optional";

    /// <summary>The type as the queries report it: the full type name for messages and enums, else the scalar name.</summary>
    public string TypeName => Kind is FieldType.Message or FieldType.Enum or FieldType.Group && Ref is not null ? Ref.Name : Wire.TypeName(Kind);
}

internal sealed class PbEnumValue
{
    public required string Name { get; init; }
    public required byte[] NameBytes { get; init; }
    public required int NameSlot { get; init; }
    public required int Number { get; init; }
}

/// <summary>A field's default parsed from its text (or the proto3 zero value).</summary>
internal sealed class PbDefault
{
    public bool Valid { get; init; }
    public double Number { get; init; }
    public ulong Bits { get; init; }
    public bool Boolean { get; init; }
    public byte[]? Bytes { get; init; }
    public PbEnumValue? EnumValue { get; init; }
}

/// <summary>
/// The types of one state: loading merges descriptor sets into it. Names of fields, oneofs and
/// enum values are interned into slots of the state's name table, so that the codec pushes them
/// from there instead of building strings.
/// </summary>
internal sealed class PbDatabase
{
    private readonly ByteKeyMap<PbType> _byName = new();
    private readonly List<PbType> _types = new();
    private readonly ByteKeyMap<int> _slots = new();
    private readonly List<byte[]> _names = new();

    /// <summary>Name strings by slot (slot i is at index i - 1).</summary>
    public IReadOnlyList<byte[]> Names => _names;

    /// <summary>How many names the state's name table already holds.</summary>
    public int SyncedNames { get; set; }

    public IReadOnlyList<PbType> Types => _types;

    /// <summary>A type by name, with or without the leading dot; placeholders too.</summary>
    public PbType? Find(ReadOnlySpan<byte> name)
    {
        if (name.Length > 0 && name[0] == (byte)'.') name = name[1..];
        return _byName.TryGetValue(name, out PbType t) ? t : null;
    }

    public PbType? FindLive(ReadOnlySpan<byte> name) => Find(name) is { IsLive: true } t ? t : null;

    private PbType GetOrAdd(string fullName)
    {
        byte[] key = Encoding.UTF8.GetBytes(fullName.Length > 0 && fullName[0] == '.' ? fullName[1..] : fullName);
        if (_byName.TryGetValue(key, out PbType t)) return t;
        t = new PbType(_types.Count + 1, fullName[0] == '.' ? fullName : "." + fullName);
        _types.Add(t);
        _byName.Set(key, t);
        return t;
    }

    private int Intern(byte[] name)
    {
        if (_slots.TryGetValue(name, out int slot)) return slot;
        _names.Add(name);
        slot = _names.Count;
        _slots.Set(name, slot);
        return slot;
    }

    /// <summary>Merges a schema; returns the types it defined or redefined.</summary>
    public List<PbType> Merge(SchemaSet set)
    {
        var touched = new List<PbType>();
        // Kinds first, so that fields see what their types are whatever the order in the set.
        foreach (SchemaFile file in set.Files)
        {
            foreach (SchemaEnum e in file.Enums)
            {
                PbType t = GetOrAdd(e.FullName);
                if (!t.IsEnum) t.SetFields(new List<PbField>());
                t.IsLive = t.IsEnum = true;
                t.IsMapEntry = false;
                t.IsProto3 = file.IsProto3;
                MergeValues(t, e);
                touched.Add(t);
            }
            foreach (SchemaMessage m in file.Messages)
            {
                PbType t = GetOrAdd(m.FullName);
                if (t.IsEnum) t.SetValues(new List<PbEnumValue>());
                t.IsLive = true;
                t.IsEnum = false;
                t.IsMapEntry = m.IsMapEntry;
                t.IsProto3 = file.IsProto3;
                touched.Add(t);
            }
        }
        foreach (SchemaFile file in set.Files)
        {
            foreach (SchemaMessage m in file.Messages)
                MergeFields(GetOrAdd(m.FullName), m.Fields, m.Oneofs, file.IsProto3);
            foreach (SchemaField x in file.Extensions)
            {
                PbType target = GetOrAdd(x.Extendee!);
                if (!target.IsEnum) MergeFields(target, [x], [], file.IsProto3);
            }
        }
        return touched;
    }

    private void MergeValues(PbType t, SchemaEnum e)
    {
        var values = new List<PbEnumValue>(t.Values);
        foreach ((string name, int number) in e.Values)
        {
            byte[] bytes = Encoding.UTF8.GetBytes(name);
            values.RemoveAll(v => v.Name == name);
            values.Add(new PbEnumValue { Name = name, NameBytes = bytes, NameSlot = Intern(bytes), Number = number });
        }
        t.SetValues(values);
    }

    private void MergeFields(PbType t, List<SchemaField> fields, List<string> oneofs, bool proto3)
    {
        var list = new List<PbField>(t.Fields);
        foreach (SchemaField sf in fields)
        {
            if (sf.Number <= 0 || sf.Number > Wire.MaxFieldNumber) continue;
            byte[] name = Encoding.UTF8.GetBytes(sf.Name);
            list.RemoveAll(f => f.Name == sf.Name || f.Number == sf.Number);
            string? oneof = sf.OneofIndex is int oi ? oneofs[oi] : null;
            list.Add(new PbField
            {
                Owner = t,
                Name = sf.Name,
                NameBytes = name,
                NameSlot = Intern(name),
                Number = sf.Number,
                Type = sf.Type,
                Ref = sf.TypeName is null ? null : GetOrAdd(sf.TypeName),
                DefaultText = sf.DefaultValue,
                Repeated = sf.Label == FieldLabel.Repeated,
                PackedOption = sf.Packed,
                Proto3 = proto3,
                OneofIndex = sf.OneofIndex ?? -1,
                OneofName = oneof,
                OneofSlot = oneof is null ? 0 : Intern(Encoding.UTF8.GetBytes(oneof)),
            });
        }
        t.SetFields(list);
    }

    /// <summary>Removes one field by name or number; false when there is none.</summary>
    public static bool RemoveField(PbType t, PbField field)
    {
        var list = new List<PbField>(t.Fields);
        if (!list.Remove(field)) return false;
        t.SetFields(list);
        return true;
    }
}
