namespace Engine;

/// <summary>The location service's state.</summary>
public enum LocationServiceStatus
{
    Stopped,
    Initializing,
    Running,
    Failed,
}

/// <summary>One position reading: degrees, metres and the reading's time in seconds since 1970.</summary>
public readonly record struct LocationInfo(float Latitude, float Longitude, float Altitude, float HorizontalAccuracy, float VerticalAccuracy, double Timestamp);

/// <summary>What answers the location service: the phone's positioning, or the desktop's stand-in.</summary>
public interface ILocationDevice
{
    bool IsEnabledByUser { get; }
    LocationServiceStatus Status { get; }
    LocationInfo LastData { get; }
    void Start();
    void Stop();
}

/// <summary>
/// The engine's location service. A desktop has no positioning: the default device is a
/// <see cref="ScriptedLocation"/> with location turned off. Main thread.
/// </summary>
public static class Location
{
    private static ILocationDevice s_device = new ScriptedLocation();

    public static ILocationDevice Device
    {
        get => s_device;
        set => s_device = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static bool IsEnabledByUser => s_device.IsEnabledByUser;
    public static LocationServiceStatus Status => s_device.Status;
    public static LocationInfo LastData => s_device.LastData;
    public static void Start() => s_device.Start();
    public static void Stop() => s_device.Stop();

    internal static void ResetForTests() => s_device = new ScriptedLocation();
}

/// <summary>
/// A location device with a configured fix and a scripted start: after <see cref="Start"/> it
/// stays initialising for <see cref="StartSeconds"/> of engine time (forever when negative),
/// then runs with <see cref="Fix"/> or, when <see cref="Fails"/> is set, fails.
/// </summary>
public sealed class ScriptedLocation : ILocationDevice
{
    private float _startedAt;

    public bool IsEnabledByUser { get; set; }
    public LocationInfo Fix { get; set; }
    public bool Fails { get; set; }
    public float StartSeconds { get; set; }
    public int Starts { get; private set; }
    public int Stops { get; private set; }
    public bool Started { get; private set; }

    public LocationServiceStatus Status
    {
        get
        {
            if (!Started) return LocationServiceStatus.Stopped;
            if (StartSeconds < 0 || Time.SinceStart - _startedAt < StartSeconds) return LocationServiceStatus.Initializing;
            return Fails ? LocationServiceStatus.Failed : LocationServiceStatus.Running;
        }
    }

    public LocationInfo LastData => Status == LocationServiceStatus.Running ? Fix : default;

    public void Start()
    {
        Starts++;
        if (Started) return;
        Started = true;
        _startedAt = Time.SinceStart;
    }

    public void Stop()
    {
        Stops++;
        Started = false;
    }
}
