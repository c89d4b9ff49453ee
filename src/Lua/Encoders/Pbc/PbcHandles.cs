namespace Lua.Encoders.Pbc;

/// <summary>An object scripts hold as a light userdata: its handle value, 0 while it has none.</summary>
internal abstract class PbcObject
{
    public nint Handle { get; set; }
}

/// <summary>
/// The light userdata values of environments, read views, writers and patterns. A value is a
/// number that is never reused, with the object's kind in its low bits, and every value is looked
/// up among the live objects before use: a stale or foreign value (or NULL) is refused, never
/// followed. Process-wide; adding and removing allocate nothing once the table has grown.
/// </summary>
internal static class PbcHandles
{
    public const int Env = 1, Reader = 2, Writer = 3, Pattern = 4;
    private const int KindBits = 3;

    private static readonly Dictionary<nint, PbcObject> s_live = new();
    private static long s_last;

    public static nint Add(PbcObject o, int kind)
    {
        lock (s_live)
        {
            nint h = (nint)((++s_last << KindBits) | (long)kind);
            s_live[h] = o;
            o.Handle = h;
            return h;
        }
    }

    public static void Remove(PbcObject o)
    {
        if (o.Handle == 0) return;
        lock (s_live) s_live.Remove(o.Handle);
        o.Handle = 0;
    }

    /// <summary>The live object of <paramref name="kind"/> behind <paramref name="h"/>, or null.</summary>
    public static T? Get<T>(nint h, int kind) where T : PbcObject
    {
        if (h == 0 || (h & ((1 << KindBits) - 1)) != kind) return null;
        lock (s_live) return s_live.TryGetValue(h, out PbcObject? o) ? o as T : null;
    }
}
