namespace Window.Tests;

/// <summary>A test that needs a real X display; skipped, saying why, when there is none.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            Skip = "No display: DISPLAY is not set (./test.sh starts Xvfb for this test)";
            return;
        }
        // ":N" or ":N.S" is a local display with a socket; remote displays are taken on trust.
        if (display.StartsWith(':'))
        {
            var number = display[1..].Split('.')[0];
            if (!File.Exists($"/tmp/.X11-unix/X{number}") && !Directory.Exists($"/tmp/.X11-unix/X{number}"))
                Skip = $"No display: DISPLAY is {display} but /tmp/.X11-unix/X{number} does not exist";
        }
    }
}
