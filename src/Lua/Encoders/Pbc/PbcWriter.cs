using System.Runtime.InteropServices;
using Lua.Encoders.Protobuf;

namespace Lua.Encoders.Pbc;

/// <summary>
/// A message writer (a wmessage). Scalar and string records go out in the order they were
/// written, then every packed field, then the sub-messages in the order they were started.
/// Optional fields equal to their default are left out. Sub-writers belong to their root and go
/// with it. Writers are pooled per thread with their buffers, so steady-state encoding allocates
/// nothing on the managed heap but the result string.
/// </summary>
internal sealed unsafe class PbcWriter : PbcObject
{
    [ThreadStatic] private static PbcWriter? t_free;
    [ThreadStatic] private static WireWriter? t_out;

    private PbcWriter? _next;
    private PbcWriter? _root;
    private int _depth;
    private readonly WireWriter _scalars = new(64);
    private readonly List<PbcField> _packedFields = new();
    private readonly List<WireWriter> _packedData = new();
    private int _packedCount;
    private readonly List<PbcField> _subFields = new();
    private readonly List<PbcWriter> _subs = new();

    // Bytes handed out by address: one block kept across uses, more only if asked twice.
    private byte* _block;
    private int _blockCap;
    private bool _blockOut;
    private List<nint>? _extra;

    public PbcMessage Type { get; private set; } = null!;

    public bool IsRoot => _root is null;

    /// <summary>A root writer for <paramref name="type"/>, with its handle.</summary>
    public static PbcWriter Rent(PbcMessage type) => Rent(type, null, 0);

    private static PbcWriter Rent(PbcMessage type, PbcWriter? root, int depth)
    {
        PbcWriter w = t_free ?? new PbcWriter();
        t_free = w._next;
        w._next = null;
        w.Type = type;
        w._root = root;
        w._depth = depth;
        PbcHandles.Add(w, PbcHandles.Writer);
        return w;
    }

    /// <summary>Releases a root with everything under it; the bytes it handed out by address are gone after this.</summary>
    public void Delete()
    {
        if (_root is not null || Handle == 0) return;
        Release();
    }

    private void Release()
    {
        PbcHandles.Remove(this);
        foreach (PbcWriter s in _subs) s.Release();
        _subs.Clear();
        _subFields.Clear();
        _packedCount = 0;
        if (_scalars.Capacity > 1 << 20) _scalars.Reset(64);
        else _scalars.Clear();
        foreach (WireWriter p in _packedData) p.Reset(1 << 16);
        if (_blockOut)
        {
            HostMemory.Unregister(_block);
            _blockOut = false;
        }
        if (_blockCap > 1 << 20)
        {
            NativeMemory.Free(_block);
            _block = null;
            _blockCap = 0;
        }
        if (_extra is not null)
        {
            foreach (nint p in _extra)
            {
                HostMemory.Unregister((void*)p);
                NativeMemory.Free((void*)p);
            }
            _extra.Clear();
        }
        Type = null!;
        _root = null;
        _next = t_free;
        t_free = this;
    }

    // ------------------------------------------------------------------ values

    /// <summary>Writes an integer value (two's complement) as the field's type stores it; false for a field that takes no number.</summary>
    public bool WriteInteger(PbcField f, ulong bits)
    {
        FieldType kind = f.Kind;
        if (!TakesNumber(kind)) return false;
        WritePayload(f, kind, PbcValues.Payload(kind, bits));
        return true;
    }

    /// <summary>Writes a number (integer types truncate it); false for a field that takes no number.</summary>
    public bool WriteReal(PbcField f, double d)
    {
        FieldType kind = f.Kind;
        if (!TakesNumber(kind)) return false;
        WritePayload(f, kind, PbcValues.RealPayload(kind, d));
        return true;
    }

    /// <summary>A string or bytes value, or an enum value by name; false when the field takes neither or the name is unknown.</summary>
    public bool WriteString(PbcField f, ReadOnlySpan<byte> s)
    {
        FieldType kind = f.Kind;
        if (kind == FieldType.Enum)
            return f.Enum is { } e && e.TryGetNumber(s, out int number) && WriteInteger(f, unchecked((ulong)(long)number));
        if (kind is not (FieldType.String or FieldType.Bytes)) return false;
        if (!f.Repeated && f.OmitsDefault && s.SequenceEqual(f.Default.Bytes)) return true;
        _scalars.WriteTag(f.Number, WireType.Bytes);
        _scalars.WriteBytes(s);
        return true;
    }

    private static bool TakesNumber(FieldType kind) =>
        kind is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group or FieldType.None);

    private void WritePayload(PbcField f, FieldType kind, ulong payload)
    {
        if (!f.Repeated && f.OmitsDefault && PbcValues.IsDefault(kind, payload, f.Default.Payload)) return;
        WireType wt = Wire.WireTypeOf(kind);
        WireWriter w;
        if (f.Packed)
        {
            w = PackedData(f);
        }
        else
        {
            w = _scalars;
            w.WriteTag(f.Number, wt);
        }
        Put(w, wt, payload);
    }

    /// <summary>Writes a scalar payload in the form of its wire type.</summary>
    public static void Put(WireWriter w, WireType wt, ulong payload)
    {
        switch (wt)
        {
            case WireType.Fixed64: w.WriteFixed64(payload); break;
            case WireType.Fixed32: w.WriteFixed32((uint)payload); break;
            default: w.WriteVarint(payload); break;
        }
    }

    private WireWriter PackedData(PbcField f)
    {
        for (int i = 0; i < _packedCount; i++)
            if (_packedFields[i] == f) return _packedData[i];
        if (_packedCount == _packedData.Count) _packedData.Add(new WireWriter(32));
        if (_packedCount == _packedFields.Count) _packedFields.Add(f);
        else _packedFields[_packedCount] = f;
        WireWriter w = _packedData[_packedCount++];
        w.Clear();
        return w;
    }

    /// <summary>A writer for one more occurrence of a message field; null when the field is not a message of a registered type.</summary>
    public PbcWriter? Sub(PbcField f)
    {
        if (f.Kind != FieldType.Message || f.Message is not { } type) return null;
        if (_depth + 1 >= PbcScanner.MaxDepth) throw new LuaScriptException(PbcScanner.TooDeep);
        PbcWriter sub = Rent(type, _root ?? this, _depth + 1);
        _subFields.Add(f);
        _subs.Add(sub);
        return sub;
    }

    // ------------------------------------------------------------------ output

    private void Serialize(WireWriter o)
    {
        o.WriteRaw(_scalars.Written);
        for (int i = 0; i < _packedCount; i++)
        {
            o.WriteTag(_packedFields[i].Number, WireType.Bytes);
            o.WriteBytes(_packedData[i].Written);
        }
        for (int i = 0; i < _subs.Count; i++)
        {
            o.WriteTag(_subFields[i].Number, WireType.Bytes);
            int mark = o.BeginLength();
            _subs[i].Serialize(o);
            o.EndLength(mark);
        }
    }

    /// <summary>Runs <paramref name="use"/> on the message's bytes in a scratch buffer of this thread.</summary>
    public TResult WithBytes<TState, TResult>(TState state, delegate*<TState, ReadOnlySpan<byte>, TResult> use)
    {
        WireWriter o = t_out ?? new WireWriter(1024);
        t_out = null;
        try
        {
            o.Clear();
            Serialize(o);
            return use(state, o.Written);
        }
        finally
        {
            if (o.Capacity > 1 << 20) o.Reset(1024);
            t_out = o;
        }
    }

    /// <summary>
    /// The message's bytes in native memory registered with <see cref="HostMemory"/>, valid and
    /// unmoved until the root is deleted.
    /// </summary>
    public (nint Pointer, int Length) Buffer() => WithBytes<PbcWriter, (nint, int)>(this, &Place);

    private static (nint, int) Place(PbcWriter w, ReadOnlySpan<byte> bytes)
    {
        byte* p;
        if (!w._blockOut)
        {
            if (w._blockCap < bytes.Length || w._block == null)
            {
                NativeMemory.Free(w._block);
                w._blockCap = Math.Max(bytes.Length, 256);
                w._block = (byte*)NativeMemory.Alloc((nuint)w._blockCap);
            }
            p = w._block;
            w._blockOut = true;
        }
        else
        {
            p = (byte*)NativeMemory.Alloc((nuint)Math.Max(bytes.Length, 1));
            (w._extra ??= new List<nint>()).Add((nint)p);
        }
        bytes.CopyTo(new Span<byte>(p, bytes.Length));
        HostMemory.Register(p, bytes.Length);
        return ((nint)p, bytes.Length);
    }
}
