using System.Numerics;

namespace Engine;

/// <summary>How the device is held, as its orientation sensor reports it.</summary>
public enum DeviceOrientation
{
    Unknown = 0,
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
    FaceUp = 5,
    FaceDown = 6,
}

/// <summary>
/// The device's motion sensors. A desktop has none: the acceleration stays at rest (0, 0, -1:
/// lying flat, face up) and the orientation unknown until a test or a device stand-in injects
/// readings; the last injected values are what every later read gives.
/// </summary>
public static class DeviceSensors
{
    private static readonly Vector3 Rest = new(0f, 0f, -1f);

    /// <summary>The acceleration in units of gravity, in the device's axes (X right, Y up, Z out of the screen towards the back).</summary>
    public static Vector3 Acceleration { get; private set; } = Rest;

    public static DeviceOrientation Orientation { get; private set; } = DeviceOrientation.Unknown;

    public static void InjectAcceleration(Vector3 acceleration) => Acceleration = acceleration;

    public static void InjectOrientation(DeviceOrientation orientation) => Orientation = orientation;

    internal static void ResetForTests()
    {
        Acceleration = Rest;
        Orientation = DeviceOrientation.Unknown;
    }
}

/// <summary>
/// Which orientations the screen may turn to while <see cref="Screen.Orientation"/> is auto-rotation.
/// The desktop keeps them as values (its window does not turn); a phone's device layer reads them.
/// </summary>
public static class ScreenRotation
{
    public static bool AllowPortrait { get; set; } = true;
    public static bool AllowPortraitUpsideDown { get; set; } = true;
    public static bool AllowLandscapeLeft { get; set; } = true;
    public static bool AllowLandscapeRight { get; set; } = true;

    internal static void ResetForTests() =>
        AllowPortrait = AllowPortraitUpsideDown = AllowLandscapeLeft = AllowLandscapeRight = true;
}
