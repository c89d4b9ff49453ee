namespace Engine;

/// <summary>
/// The device's vibrator. The desktop has none: a call is counted and logged, one line each.
/// </summary>
public static class Vibration
{
    private static int s_calls;

    /// <summary>How many times <see cref="Vibrate"/> was called since start.</summary>
    public static int CallCount => Volatile.Read(ref s_calls);

    public static void Vibrate()
    {
        Interlocked.Increment(ref s_calls);
        Log.Info("Vibrate: this device has no vibrator");
    }

    internal static void ResetForTests() => s_calls = 0;
}
