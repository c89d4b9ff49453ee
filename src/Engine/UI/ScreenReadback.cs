namespace Engine.UI;

/// <summary>Reads the drawn frame back; implemented by a drawing device.</summary>
public interface IScreenReader
{
    /// <summary>The frame drawn so far as raw RGBA pixels, rows top to bottom. Called inside the device's frame.</summary>
    Texture ReadScreen();
}

/// <summary>A screen capture: <see cref="Texture"/> holds the frame when done (null without a drawing device).</summary>
public sealed class ScreenCaptureOperation : AsyncOperation
{
    public Texture? Texture { get; private set; }

    internal void Complete(Texture? texture)
    {
        Texture = texture;
        Finish();
    }
}

/// <summary>
/// Captures the drawn screen. A capture asked for during a frame is taken once that frame's
/// drawing is complete, by the device (<see cref="Service"/>); without a device it ends at once
/// with no texture and a warning.
/// </summary>
public static class ScreenReadback
{
    private static readonly List<ScreenCaptureOperation> s_pending = new();

    public static IScreenReader? Device { get; set; }

    public static ScreenCaptureOperation Capture()
    {
        var op = new ScreenCaptureOperation();
        if (Device is null)
        {
            Log.Warning("Screen capture asked for, but no drawing device is present");
            op.Complete(null);
        }
        else
        {
            s_pending.Add(op);
        }
        return op;
    }

    /// <summary>Device: the frame is drawn; read it back for every pending capture.</summary>
    public static void Service()
    {
        if (s_pending.Count == 0 || Device is null) return;
        var ops = s_pending.ToArray();
        s_pending.Clear();
        Texture? tex = null;
        try
        {
            tex = Device.ReadScreen();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
        foreach (var op in ops) op.Complete(tex);
    }

    internal static void ResetForTests()
    {
        s_pending.Clear();
        Device = null;
    }
}
