using System.Text;
using Lua.Encoders.Protobuf;

namespace Lua.Encoders.Pbc;

/// <summary>
/// An environment: the message and enum types registered into it, the names of the files they
/// came from, and the text of the last error. Types keep proto2 rules whatever the file's syntax
/// (oneof members are plain optional fields, maps are repeated entry messages, nothing is packed
/// unless its option says so). A type name registered once keeps its first definition, so
/// fields resolved against it never go stale.
/// </summary>
internal sealed class PbcEnv : PbcObject
{
    private readonly ByteKeyMap<PbcMessage> _messages = new();
    private readonly ByteKeyMap<PbcEnum> _enums = new();
    private readonly HashSet<string> _files = new();
    private readonly Dictionary<PbcMessage, PbcReader> _empty = new();

    /// <summary>Readers and patterns freed with the environment (<c>_add_rmessage</c>, <c>_add_pattern</c>).</summary>
    public List<PbcObject> Owned { get; } = new();

    public string LastError { get; set; } = "";

    /// <summary>A new environment that knows the built-in descriptor types.</summary>
    public PbcEnv() => Register(PbcBuiltins.Set);

    public PbcMessage? FindMessage(ReadOnlySpan<byte> name) => _messages.TryGetValue(name, out PbcMessage m) ? m : null;

    public PbcEnum? FindEnum(ReadOnlySpan<byte> name) => _enums.TryGetValue(name, out PbcEnum e) ? e : null;

    /// <summary>The shared read view of an empty message of <paramref name="type"/> (reads defaults); lives as long as the environment.</summary>
    public PbcReader EmptyOf(PbcMessage type)
    {
        if (_empty.TryGetValue(type, out PbcReader? r)) return r;
        r = PbcReader.Empty(type);
        _empty[type] = r;
        PbcHandles.Add(r, PbcHandles.Reader);
        return r;
    }

    /// <summary>Releases every handle the environment and its owned objects hold.</summary>
    public void Free()
    {
        PbcHandles.Remove(this);
        foreach (PbcReader r in _empty.Values) PbcHandles.Remove(r);
        foreach (PbcObject o in Owned)
        {
            if (o is PbcReader r) r.Delete();
            else PbcHandles.Remove(o);
        }
        Owned.Clear();
    }

    /// <summary>
    /// Registers the files of <paramref name="set"/> not registered yet; null on success, else the
    /// error text. A file waits for its dependencies within the set (any order); if some can never
    /// be met, nothing of the set is registered.
    /// </summary>
    public string? Register(SchemaSet set)
    {
        if (set.Files.Count == 0) return "register empty";
        var pending = new List<SchemaFile>();
        var names = new HashSet<string>();
        foreach (SchemaFile f in set.Files)
            if (!_files.Contains(f.Name) && names.Add(f.Name)) pending.Add(f);
        var order = new List<SchemaFile>(pending.Count);
        var placed = new HashSet<string>();
        bool progress = true;
        while (order.Count < pending.Count && progress)
        {
            progress = false;
            foreach (SchemaFile f in pending)
            {
                if (placed.Contains(f.Name) || !f.Dependencies.TrueForAll(d => _files.Contains(d) || placed.Contains(d))) continue;
                placed.Add(f.Name);
                order.Add(f);
                progress = true;
            }
        }
        if (order.Count < pending.Count) return "register dependency error";
        foreach (SchemaFile f in order)
        {
            _files.Add(f.Name);
            foreach (SchemaEnum e in f.Enums) AddEnum(e);
            foreach (SchemaMessage m in f.Messages) AddMessage(m);
        }
        return null;
    }

    private static byte[] Key(string fullName) => Encoding.UTF8.GetBytes(fullName.StartsWith('.') ? fullName[1..] : fullName);

    private void AddEnum(SchemaEnum e)
    {
        byte[] key = Key(e.FullName);
        if (_enums.TryGetValue(key, out _)) return;
        _enums.Set(key, new PbcEnum(key, e.Values));
    }

    private void AddMessage(SchemaMessage m)
    {
        byte[] key = Key(m.FullName);
        if (_messages.TryGetValue(key, out _)) return;
        var type = new PbcMessage(this, key);
        var fields = new List<PbcField>(m.Fields.Count);
        foreach (SchemaField sf in m.Fields)
        {
            if (sf.Number <= 0 || sf.Number > Wire.MaxFieldNumber) continue;
            if (fields.Exists(f => f.Number == sf.Number || f.Name == sf.Name)) continue;
            fields.Add(new PbcField(type, sf, sf.TypeName is null ? null : Key(sf.TypeName)));
        }
        type.SetFields(fields);
        _messages.Set(key, type);
    }
}

/// <summary>A message type: fields in ascending number order, found by name or number.</summary>
internal sealed class PbcMessage
{
    private readonly ByteKeyMap<PbcField> _byName = new();
    private PbcField?[] _dense = [];
    private Dictionary<int, PbcField>? _sparse;

    public PbcMessage(PbcEnv env, byte[] name)
    {
        Env = env;
        NameBytes = name;
        Name = Encoding.UTF8.GetString(name);
    }

    public PbcEnv Env { get; }

    /// <summary>Full name without a leading dot ("pkg.Outer.Inner").</summary>
    public string Name { get; }

    public byte[] NameBytes { get; }

    public PbcField[] Fields { get; private set; } = [];

    public void SetFields(List<PbcField> fields)
    {
        fields.Sort(static (a, b) => a.Number.CompareTo(b.Number));
        Fields = fields.ToArray();
        for (int i = 0; i < Fields.Length; i++)
        {
            Fields[i].Index = i;
            _byName.Set(Fields[i].NameBytes, Fields[i]);
        }
        int max = Fields.Length == 0 ? 0 : Fields[^1].Number;
        if (max < 64 || max <= Fields.Length * 4)
        {
            _dense = new PbcField?[max + 1];
            foreach (PbcField f in Fields) _dense[f.Number] = f;
        }
        else
        {
            _sparse = new Dictionary<int, PbcField>(Fields.Length);
            foreach (PbcField f in Fields) _sparse[f.Number] = f;
        }
    }

    public PbcField? Field(ReadOnlySpan<byte> name) => _byName.TryGetValue(name, out PbcField f) ? f : null;

    public PbcField? Field(int number)
    {
        if ((uint)number < (uint)_dense.Length) return _dense[number];
        return _sparse is not null && _sparse.TryGetValue(number, out PbcField? f) ? f : null;
    }
}

/// <summary>An enum type: values in declaration order; a number names its first declared value.</summary>
internal sealed class PbcEnum
{
    private readonly ByteKeyMap<int> _byName = new();
    private readonly Dictionary<int, byte[]> _byNumber = new();

    public PbcEnum(byte[] name, List<(string Name, int Number)> values)
    {
        NameBytes = name;
        foreach ((string n, int number) in values)
        {
            byte[] bytes = Encoding.UTF8.GetBytes(n);
            if (_byName.TryGetValue(bytes, out _)) continue;
            _byName.Set(bytes, number);
            if (_byNumber.TryAdd(number, bytes) && First is null) First = (bytes, number);
        }
    }

    public byte[] NameBytes { get; }

    /// <summary>The first declared value, the default of fields without one; null for an enum without values.</summary>
    public (byte[] Name, int Number)? First { get; }

    public bool TryGetNumber(ReadOnlySpan<byte> name, out int number) => _byName.TryGetValue(name, out number);

    public byte[]? NameOf(int number) => _byNumber.GetValueOrDefault(number);
}

/// <summary>
/// A field. Its referenced message or enum is found by name on first use and kept, so a type
/// registered after the field's own file still resolves.
/// </summary>
internal sealed class PbcField
{
    private readonly FieldType _declared;
    private readonly bool _packedOption;
    private readonly string? _defaultText;
    private object? _ref;
    private PbcDefault? _default;

    public PbcField(PbcMessage owner, SchemaField f, byte[]? refName)
    {
        Owner = owner;
        Name = f.Name;
        NameBytes = Encoding.UTF8.GetBytes(f.Name);
        Number = f.Number;
        Label = f.Label;
        _declared = f.Type;
        RefName = refName;
        _packedOption = f.Packed == true;
        _defaultText = f.DefaultValue;
    }

    public PbcMessage Owner { get; }
    public string Name { get; }
    public byte[] NameBytes { get; }
    public int Number { get; }
    public FieldLabel Label { get; }

    /// <summary>Position in the owner's field array.</summary>
    public int Index { get; set; }

    /// <summary>The referenced type's full name without a leading dot; null for scalars.</summary>
    public byte[]? RefName { get; }

    public bool Repeated => Label == FieldLabel.Repeated;

    /// <summary>Declared packed: one length-delimited record holds every element.</summary>
    public bool Packed => _packedOption && Repeated && Wire.IsPackable(Kind);

    /// <summary>Whether a value equal to the default is left out on write (an optional, non-repeated field).</summary>
    public bool OmitsDefault => Label == FieldLabel.Optional;

    /// <summary>The effective type: the declared one, or the kind of the referenced type when the descriptor left it out.</summary>
    public FieldType Kind => _declared != FieldType.None ? _declared : Enum is not null ? FieldType.Enum : FieldType.Message;

    public PbcMessage? Message => Resolve(FieldType.Message, static (env, name) => env.FindMessage(name));

    public PbcEnum? Enum => Resolve(FieldType.Enum, static (env, name) => env.FindEnum(name));

    /// <summary>The referenced type if it is a <typeparamref name="T"/>, looked up once it is registered.</summary>
    private T? Resolve<T>(FieldType kind, Func<PbcEnv, byte[], T?> find) where T : class
    {
        if (_ref is T t) return t;
        if (_ref is not null || RefName is null || (_declared != kind && _declared != FieldType.None)) return null;
        T? found = find(Owner.Env, RefName);
        _ref = found;
        return found;
    }

    /// <summary>The type code scripts see (0 for groups), plus 128 for a repeated field.</summary>
    public int Code
    {
        get
        {
            int code = Kind switch
            {
                FieldType.Int32 or FieldType.SInt32 => 1,
                FieldType.Double or FieldType.Float => 2,
                FieldType.Bool => 3,
                FieldType.Enum => 4,
                FieldType.String => 5,
                FieldType.Message => 6,
                FieldType.Fixed64 or FieldType.SFixed64 => 7,
                FieldType.Fixed32 or FieldType.SFixed32 => 8,
                FieldType.Bytes => 9,
                FieldType.Int64 or FieldType.SInt64 => 10,
                FieldType.UInt32 or FieldType.UInt64 => 11,
                _ => 0,
            };
            return code != 0 && Repeated ? code + 128 : code;
        }
    }

    /// <summary>The default: the schema's, else the zero value (the first declared value for enums).</summary>
    public PbcDefault Default
    {
        get
        {
            if (_default is { } d) return d;
            FieldType kind = Kind;
            d = PbcDefault.Parse(kind, _defaultText, kind == FieldType.Enum ? Enum : null);
            // An enum not registered yet may arrive later: its default is kept only once it is known.
            if (kind != FieldType.Enum || Enum is not null) _default = d;
            return d;
        }
    }
}

/// <summary>
/// A field's default as a wire payload (what a varint or fixed record of the field would carry),
/// so that reading an absent field and leaving out a value equal to it use the same rules.
/// </summary>
internal sealed class PbcDefault
{
    public ulong Payload { get; init; }

    /// <summary>Bytes of a string or bytes default; the value name of an enum default.</summary>
    public byte[]? Bytes { get; init; }

    public static PbcDefault Parse(FieldType kind, string? text, PbcEnum? en)
    {
        switch (kind)
        {
            case FieldType.String:
                return new PbcDefault { Bytes = text is null ? [] : Encoding.UTF8.GetBytes(text) };
            case FieldType.Bytes:
                return new PbcDefault { Bytes = text is null ? [] : DefaultText.Unescape(text) };
            case FieldType.Enum:
            {
                if (en is null) return new PbcDefault();
                if (text is not null && en.TryGetNumber(Encoding.UTF8.GetBytes(text), out int number))
                    return new PbcDefault { Payload = PbcValues.Payload(kind, unchecked((ulong)(long)number)), Bytes = en.NameOf(number) };
                return en.First is var (name, first)
                    ? new PbcDefault { Payload = PbcValues.Payload(kind, unchecked((ulong)(long)first)), Bytes = name }
                    : new PbcDefault();
            }
            case FieldType.Double:
            case FieldType.Float:
                return new PbcDefault { Payload = PbcValues.RealPayload(kind, text is not null && DefaultText.TryParseFloat(text, out double d) ? d : 0) };
            case FieldType.Bool:
                return new PbcDefault { Payload = text == "true" ? 1UL : 0UL };
            case FieldType.Message:
            case FieldType.Group:
            case FieldType.None:
                return new PbcDefault();
            default:
                return new PbcDefault { Payload = PbcValues.Payload(kind, text is not null && DefaultText.TryParseInteger(text, out ulong bits) ? bits : 0) };
        }
    }
}
