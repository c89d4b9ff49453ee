namespace Velmora.Platform;

/// <summary>
/// The desktop stand-in of the app's Android activity: it records every call made to it, logs
/// one line per call, and answers as a phone without the service would. The clipboard call does
/// the real thing: the text goes to the engine's clipboard (the window's system clipboard).
/// </summary>
public sealed class DesktopActivity
{
    private readonly List<(string Method, object?[] Args)> _calls = new();
    private readonly Lock _lock = new();

    public IReadOnlyList<(string Method, object?[] Args)> Calls
    {
        get { lock (_lock) return _calls.ToArray(); }
    }

    /// <summary>A method of the activity with no result.</summary>
    public void Call(string method, params object?[] args)
    {
        lock (_lock) _calls.Add((method, args));
        Engine.Log.Info("Android activity call " + method + " (desktop: no such service)");
        if (method == "copyTextToClipboard" && args.Length == 1 && args[0] is string text) Engine.Clipboard.Text = text;
    }

    /// <summary>A system service of the activity; a desktop has none.</summary>
    public object? GetSystemService(string name)
    {
        Call("getSystemService", name);
        return null;
    }
}
