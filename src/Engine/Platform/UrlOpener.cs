using System.Diagnostics;
using Engine.Web;

namespace Engine;

/// <summary>What opens an accepted link: the desktop's opener, or a recorder.</summary>
public interface IUrlOpenerDevice
{
    void Open(Uri url);
}

/// <summary>
/// The engine's open-URL service. Only absolute http and https links are opened; anything else
/// (other schemes, relative or malformed text) is refused with one warning and reaches no device.
/// Headless the links are recorded (<see cref="RecordingUrlOpener"/>); the desktop app plugs in
/// <see cref="XdgUrlOpener"/>. Links reach the log without user information, query and fragment,
/// where signed links carry their secrets. Main thread.
/// </summary>
public static class UrlOpener
{
    private static IUrlOpenerDevice s_device = new RecordingUrlOpener();

    public static IUrlOpenerDevice Device
    {
        get => s_device;
        set => s_device = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The accepted form of <paramref name="url"/>, or null when it is not an absolute http(s) link.</summary>
    public static Uri? Accept(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        return string.IsNullOrEmpty(uri.Host) ? null : uri;
    }

    /// <summary>Opens the link; false (and a warning) when it is refused.</summary>
    public static bool Open(string? url)
    {
        var uri = Accept(url);
        if (uri is null)
        {
            Log.Warning("Refused to open URL " + (url is null ? "(none)" : WebText.ForLog(url)) + ": only absolute http and https links are opened");
            return false;
        }
        s_device.Open(uri);
        return true;
    }

    internal static void ResetForTests() => s_device = new RecordingUrlOpener();
}

/// <summary>Keeps the links it is asked to open and logs one line each; opens nothing.</summary>
public sealed class RecordingUrlOpener : IUrlOpenerDevice
{
    private readonly List<string> _opened = new();

    public IReadOnlyList<string> Opened => _opened;

    public void Open(Uri url)
    {
        _opened.Add(url.AbsoluteUri);
        Log.Info("Application has requested URL " + WebText.ForLog(url.AbsoluteUri) + " to be opened");
    }
}

/// <summary>
/// Hands the link to the desktop's "xdg-open" as its single argument, without a shell, and does
/// not wait for it. A failure to start the program is logged.
/// </summary>
public sealed class XdgUrlOpener : IUrlOpenerDevice
{
    private int _started;

    public string Program { get; init; } = "xdg-open";

    /// <summary>How many opener processes were started.</summary>
    public int Started => Volatile.Read(ref _started);

    public void Open(Uri url)
    {
        var start = new ProcessStartInfo(Program) { UseShellExecute = false };
        start.ArgumentList.Add(url.AbsoluteUri);
        try
        {
            using var process = Process.Start(start);
            Interlocked.Increment(ref _started);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error("Could not open URL " + WebText.ForLog(url.AbsoluteUri) + ": " + e.Message);
        }
    }
}
