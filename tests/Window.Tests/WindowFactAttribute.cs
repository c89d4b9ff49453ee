namespace Window.Tests;

/// <summary>A test that needs a real X display; skipped, saying why, when there is none.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() => Skip = WindowDisplay.Missing();
}

/// <summary>A test with cases that needs a real X display; skipped, saying why, when there is none.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() => Skip = WindowDisplay.Missing();
}

internal static class WindowDisplay
{
    /// <summary>Why there is no display to open a window on, or null when there is one.</summary>
    public static string? Missing()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "No display: DISPLAY is not set (./test.sh starts Xvfb for this test)";
        // ":N" or ":N.S" is a local display with a socket; remote displays are taken on trust.
        if (display.StartsWith(':'))
        {
            var number = display[1..].Split('.')[0];
            if (!File.Exists($"/tmp/.X11-unix/X{number}") && !Directory.Exists($"/tmp/.X11-unix/X{number}"))
                return $"No display: DISPLAY is {display} but /tmp/.X11-unix/X{number} does not exist";
        }
        return null;
    }
}
