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

/// <summary>Guards engine calls that must come from the main thread.</summary>
internal static class EngineThread
{
    public static void Check()
    {
        if (!MainThread.IsCurrent)
            throw new InvalidOperationException("engine objects may be used only on the main thread");
    }
}
