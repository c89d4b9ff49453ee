namespace Engine;

/// <summary>The thread that owns the engine. Set when the engine starts (or by the headless host).</summary>
public static class MainThread
{
    private static int s_id = Environment.CurrentManagedThreadId;

    public static int Id => Volatile.Read(ref s_id);

    public static bool IsCurrent => Environment.CurrentManagedThreadId == Id;

    /// <summary>Declares the calling thread the main thread.</summary>
    public static void Claim() => Volatile.Write(ref s_id, Environment.CurrentManagedThreadId);
}
