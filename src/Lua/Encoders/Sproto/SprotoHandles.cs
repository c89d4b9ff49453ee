using System.Collections.Concurrent;

namespace Lua.Encoders.Sproto;

/// <summary>
/// The light userdata values scripts hold for schemas and types. A schema's value is its number
/// shifted past the type bits; a type's value adds its index + 1, so one object always comes
/// back as one value and every value is checked against the live schemas before use (a stale or
/// foreign pointer is refused, never followed). Numbers are never reused. Process-wide and
/// thread-safe, like the sixteen shared slots.
/// </summary>
internal static unsafe class SprotoHandles
{
    public const int SlotCount = 16;

    private const int TypeBits = 24;
    private const long TypeMask = (1L << TypeBits) - 1;

    private static readonly ConcurrentDictionary<long, SprotoSchema> s_live = new();
    private static readonly long[] s_slots = new long[SlotCount];
    private static long s_lastId;

    public static void* Register(SprotoSchema schema)
    {
        long id = Interlocked.Increment(ref s_lastId);
        schema.Id = id;
        s_live[id] = schema;
        return (void*)(id << TypeBits);
    }

    public static void* Of(SprotoType type) => (void*)((type.Schema.Id << TypeBits) | (long)(type.Index + 1));

    public static void* Of(SprotoSchema schema) => (void*)(schema.Id << TypeBits);

    public static SprotoSchema? Schema(void* p)
    {
        long v = (long)p;
        if (v <= 0 || (v & TypeMask) != 0) return null;
        return s_live.GetValueOrDefault(v >> TypeBits);
    }

    public static SprotoType? Type(void* p)
    {
        long v = (long)p;
        int index = (int)(v & TypeMask) - 1;
        if (v <= 0 || index < 0 || !s_live.TryGetValue(v >> TypeBits, out SprotoSchema? schema)) return null;
        SprotoType[] types = schema.Types;
        return index < types.Length ? types[index] : null;
    }

    public static void Delete(SprotoSchema schema) => s_live.TryRemove(schema.Id, out _);

    public static void Save(int slot, SprotoSchema schema) => Volatile.Write(ref s_slots[slot], schema.Id);

    /// <summary>The value saved in a slot (0 when empty); it may name a schema deleted since.</summary>
    public static void* Load(int slot) => (void*)(Volatile.Read(ref s_slots[slot]) << TypeBits);
}
