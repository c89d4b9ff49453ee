using Lua.Encoders.Protobuf;

namespace Lua.Encoders.Pbc;

/// <summary>
/// A read view of one message (an rmessage): its values grouped by field, read from a copy of the
/// bytes that the root owns. A sub-message's view is made on first request and kept, so the same
/// sub-message is always the same handle; deleting the root releases every view under it. Absent
/// fields read as their defaults.
/// </summary>
internal sealed class PbcReader : PbcObject
{
    private struct Value
    {
        public ulong Payload;
        public int Start;
        public int Length;
    }

    private readonly byte[] _data;
    private readonly Value[] _values;

    /// <summary>Per field index: where its values start in <see cref="_values"/> and how many there are.</summary>
    private readonly int[] _first;
    private readonly int[] _count;

    private PbcReader?[]? _subs;
    private readonly PbcReader _root;
    private List<PbcReader>? _children;

    private PbcReader(PbcMessage type, byte[] data, int offset, int length, PbcReader? root)
    {
        Type = type;
        _data = data;
        _root = root ?? this;
        int n = type.Fields.Length;
        _first = new int[n];
        _count = new int[n];
        // Two passes over sound data: count per field, then place (wire order kept within a field).
        var s = new PbcScanner(type, data.AsSpan(offset, length));
        int total = 0;
        while (s.Next(out PbcField f, out _, out _, out _))
        {
            _count[f.Index]++;
            total++;
        }
        _values = new Value[total];
        for (int i = 0, at = 0; i < n; i++)
        {
            _first[i] = at;
            at += _count[i];
        }
        Span<int> fill = n <= 256 ? stackalloc int[n] : new int[n];
        fill.Clear();
        s = new PbcScanner(type, data.AsSpan(offset, length));
        while (s.Next(out PbcField f, out ulong payload, out int start, out int len))
            _values[_first[f.Index] + fill[f.Index]++] = new Value { Payload = payload, Start = offset + start, Length = len };
    }

    public PbcMessage Type { get; }

    /// <summary>A shared view that belongs to its environment: deleting it does nothing.</summary>
    public bool Shared { get; private init; }

    /// <summary>A root view of a copy of <paramref name="data"/>; null with the error when the data is not a sound message.</summary>
    public static PbcReader? Create(PbcMessage type, ReadOnlySpan<byte> data, out string? error)
    {
        error = PbcScanner.Check(type, data, 0, 0);
        return error is null ? new PbcReader(type, data.ToArray(), 0, data.Length, null) : null;
    }

    public static PbcReader Empty(PbcMessage type) => new(type, [], 0, 0, null) { Shared = true };

    /// <summary>Releases the handles of this root and of every view made under it.</summary>
    public void Delete()
    {
        if (Shared || _root != this) return;
        PbcHandles.Remove(this);
        if (_children is null) return;
        foreach (PbcReader c in _children) PbcHandles.Remove(c);
        _children = null;
    }

    /// <summary>0 when absent, 1 for a present non-repeated field, else the number of values.</summary>
    public int Size(PbcField f)
    {
        int n = _count[f.Index];
        return f.Repeated ? n : Math.Min(n, 1);
    }

    /// <summary>The payload of value <paramref name="index"/> (a non-repeated field: its last value); false when absent.</summary>
    private bool TryGet(PbcField f, int index, out Value v)
    {
        int n = _count[f.Index];
        if (!f.Repeated) index = n - 1;
        if ((uint)index >= (uint)n)
        {
            v = default;
            return false;
        }
        v = _values[_first[f.Index] + index];
        return true;
    }

    /// <summary>The scalar payload of a value, or the field's default payload.</summary>
    public ulong Payload(PbcField f, int index) => TryGet(f, index, out Value v) ? v.Payload : f.Default.Payload;

    /// <summary>
    /// The bytes of a string or bytes value, or the name of an enum value (null for a number
    /// without a name, or for other kinds); absent: the default.
    /// </summary>
    public ReadOnlySpan<byte> Bytes(PbcField f, int index, out bool isNull)
    {
        isNull = false;
        FieldType kind = f.Kind;
        if (kind is FieldType.String or FieldType.Bytes)
            return TryGet(f, index, out Value v) ? _data.AsSpan(v.Start, v.Length) : f.Default.Bytes;
        if (kind == FieldType.Enum)
        {
            byte[]? name = TryGet(f, index, out Value e)
                ? f.Enum?.NameOf(unchecked((int)(uint)e.Payload))
                : f.Default.Bytes;
            isNull = name is null;
            return name;
        }
        isNull = true;
        return default;
    }

    /// <summary>
    /// The view of a sub-message value, made once; an absent one (or one of a type not registered)
    /// gives the environment's shared empty view of the field's type, or null without a type.
    /// </summary>
    public PbcReader? Message(PbcField f, int index)
    {
        if (f.Kind != FieldType.Message || f.Message is not { } type) return null;
        if (!TryGet(f, index, out Value v)) return type.Env.EmptyOf(type);
        int slot = _first[f.Index] + (f.Repeated ? index : _count[f.Index] - 1);
        _subs ??= new PbcReader?[_values.Length];
        if (_subs[slot] is { } sub) return sub;
        sub = new PbcReader(type, _data, v.Start, v.Length, _root);
        _subs[slot] = sub;
        PbcHandles.Add(sub, PbcHandles.Reader);
        (_root._children ??= new List<PbcReader>()).Add(sub);
        return sub;
    }
}
