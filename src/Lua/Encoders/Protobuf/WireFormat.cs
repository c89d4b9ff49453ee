namespace Lua.Encoders.Protobuf;

/// <summary>The six wire types of a record's tag (the low three bits).</summary>
public enum WireType
{
    Varint = 0,
    Fixed64 = 1,
    Bytes = 2,
    GroupStart = 3,
    GroupEnd = 4,
    Fixed32 = 5,
}

/// <summary>Field types with the numbers a descriptor gives them; <see cref="None"/> when a descriptor leaves the type out.</summary>
public enum FieldType
{
    None = 0,
    Double = 1,
    Float = 2,
    Int64 = 3,
    UInt64 = 4,
    Int32 = 5,
    Fixed64 = 6,
    Fixed32 = 7,
    Bool = 8,
    String = 9,
    Group = 10,
    Message = 11,
    Bytes = 12,
    UInt32 = 13,
    Enum = 14,
    SFixed32 = 15,
    SFixed64 = 16,
    SInt32 = 17,
    SInt64 = 18,
}

/// <summary>Facts of the wire format shared by the encoders: type names, wire types, zig-zag.</summary>
public static class Wire
{
    /// <summary>Largest field number a tag can carry.</summary>
    public const int MaxFieldNumber = (1 << 29) - 1;

    private static readonly string[] s_typeNames =
    {
        "nil", "double", "float", "int64", "uint64", "int32", "fixed64", "fixed32", "bool", "string",
        "group", "message", "bytes", "uint32", "enum", "sfixed32", "sfixed64", "sint32", "sint64",
    };

    private static readonly string[] s_wireNames = { "varint", "64bit", "bytes", "gstart", "gend", "32bit" };

    /// <summary>The schema name of a field type ("int32", "message", ...).</summary>
    public static string TypeName(FieldType t) => (uint)t < (uint)s_typeNames.Length ? s_typeNames[(int)t] : "unknown";

    /// <summary>The name of a wire type ("varint", "64bit", "bytes", "gstart", "gend", "32bit").</summary>
    public static string WireTypeName(int wt) => (uint)wt < (uint)s_wireNames.Length ? s_wireNames[wt] : "wiretype" + wt;

    /// <summary>The wire type a value of this type is written with.</summary>
    public static WireType WireTypeOf(FieldType t) => t switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.SFixed64 => WireType.Fixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.SFixed32 => WireType.Fixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireType.Bytes,
        FieldType.Group => WireType.GroupStart,
        _ => WireType.Varint,
    };

    /// <summary>Scalars that a repeated field may pack into one length-delimited record.</summary>
    public static bool IsPackable(FieldType t) => t is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group or FieldType.None);

    public static uint ZigZag32(int v) => (uint)((v << 1) ^ (v >> 31));

    public static int UnZigZag32(uint v) => (int)(v >> 1) ^ -(int)(v & 1);

    public static ulong ZigZag64(long v) => (ulong)((v << 1) ^ (v >> 63));

    public static long UnZigZag64(ulong v) => (long)(v >> 1) ^ -(long)(v & 1);

    /// <summary>Bytes a varint of this value takes (1 to 10).</summary>
    public static int VarintSize(ulong v)
    {
        int n = 1;
        while (v >= 0x80)
        {
            v >>= 7;
            n++;
        }
        return n;
    }

    public static ulong MakeTag(int field, WireType wt) => ((ulong)(uint)field << 3) | (uint)wt;
}
