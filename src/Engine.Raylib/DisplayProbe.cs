using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Finds out, before the window is opened, whether there is a display to open it on. Without one
/// the windowing library's start fails inside native code and takes the process down, so the app
/// asks first and exits with its own message.
/// </summary>
public static class DisplayProbe
{
    /// <summary>Null when an X display can be opened; else why not, in words for the user.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "no display: DISPLAY is not set";
        if (!NativeLibrary.TryLoad("libX11.so.6", out nint x11)) return "no display: the X client library libX11.so.6 is not installed";
        // The library stays loaded: the window opens it again right after.
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out nint open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out nint close))
            return "no display: libX11.so.6 lacks XOpenDisplay";
        nint connection = OpenDisplay(open);
        if (connection == 0) return $"no display: cannot open display \"{display}\"";
        CloseDisplay(close, connection);
        return null;
    }

    private static unsafe nint OpenDisplay(nint open) => ((delegate* unmanaged[Cdecl]<byte*, nint>)open)(null);

    private static unsafe void CloseDisplay(nint close, nint connection) => ((delegate* unmanaged[Cdecl]<nint, int>)close)(connection);
}
