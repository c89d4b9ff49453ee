namespace Lua.Encoders;

/// <summary>
/// Memory that host code hands to scripts as a light userdata and a byte count. The encoders'
/// functions that take "light userdata, size" read only regions registered here, so a script
/// cannot make them read an address of its own choosing. Thread-safe.
/// </summary>
public static unsafe class HostMemory
{
    private static readonly Dictionary<nint, int> s_regions = new();

    /// <summary>Makes <paramref name="length"/> bytes at <paramref name="start"/> readable by address until <see cref="Unregister"/>.</summary>
    public static void Register(void* start, int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        lock (s_regions) s_regions[(nint)start] = length;
    }

    /// <summary>How many regions are registered (for leak checks).</summary>
    internal static int RegionCount
    {
        get
        {
            lock (s_regions) return s_regions.Count;
        }
    }

    public static void Unregister(void* start)
    {
        lock (s_regions) s_regions.Remove((nint)start);
    }

    /// <summary>
    /// The first <paramref name="size"/> bytes of the region starting at <paramref name="start"/>;
    /// false when no region starts there or it is shorter.
    /// </summary>
    public static bool TryGet(void* start, long size, out ReadOnlySpan<byte> bytes)
    {
        int length;
        lock (s_regions)
        {
            if (!s_regions.TryGetValue((nint)start, out length)) length = -1;
        }
        if (length < 0 || size < 0 || size > length)
        {
            bytes = default;
            return false;
        }
        bytes = new ReadOnlySpan<byte>(start, (int)size);
        return true;
    }
}
