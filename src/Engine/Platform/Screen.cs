namespace Engine;

/// <summary>Screen orientations; the numbers are script-visible.</summary>
public enum ScreenOrientation
{
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
    AutoRotation = 5,
}

/// <summary>
/// The drawing surface as the device reports it. On a desktop or headless host orientation,
/// sleep time-out and full screen are kept as set and otherwise harmless.
/// </summary>
public static class Screen
{
    /// <summary><see cref="SleepTimeout"/> value: never dim the screen.</summary>
    public const int NeverSleep = -1;

    /// <summary><see cref="SleepTimeout"/> value: the system's own setting.</summary>
    public const int SystemSetting = -2;

    private static int s_width = 1280, s_height = 720;

    /// <summary>Raised when the device reports a new size.</summary>
    public static event Action<int, int>? Resized;

    /// <summary>Raised when code asks for another resolution or full-screen state; the window device answers it.</summary>
    public static event Action<int, int, bool>? ResolutionRequested;

    public static int Width => s_width;

    public static int Height => s_height;

    public static float Dpi { get; set; } = 96f;

    public static ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;

    public static int SleepTimeout { get; set; } = SystemSetting;

    public static bool FullScreen { get; private set; }

    /// <summary>The area not covered by notches and system bars; the whole screen on a desktop.</summary>
    public static Rect SafeArea { get; set; } = new(0, 0, 1280, 720);

    /// <summary>Called by the device (or a test) with the current size in pixels.</summary>
    public static void ReportSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "the screen size must be positive");
        if (width == s_width && height == s_height) return;
        bool safeWasWhole = SafeArea == new Rect(0, 0, s_width, s_height);
        s_width = width;
        s_height = height;
        if (safeWasWhole) SafeArea = new Rect(0, 0, width, height);
        var handler = Resized;
        if (handler is not null) Contained.Call(() => handler(width, height));
    }

    /// <summary>Asks for a size and full-screen state. A headless host just takes them.</summary>
    public static void SetResolution(int width, int height, bool fullScreen)
    {
        FullScreen = fullScreen;
        var handler = ResolutionRequested;
        if (handler is null) ReportSize(width, height);
        else Contained.Call(() => handler(width, height, fullScreen));
    }

    public static void SetFullScreen(bool fullScreen) => SetResolution(s_width, s_height, fullScreen);

    internal static void ResetForTests(int width, int height)
    {
        s_width = width;
        s_height = height;
        SafeArea = new Rect(0, 0, width, height);
        Dpi = 96f;
        Orientation = ScreenOrientation.LandscapeLeft;
        SleepTimeout = SystemSetting;
        FullScreen = false;
        Resized = null;
        ResolutionRequested = null;
    }
}
