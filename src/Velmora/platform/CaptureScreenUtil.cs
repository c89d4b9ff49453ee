using System.Collections;
using Engine;
using Lua;
using Velmora;

/// <summary>
/// Screen capture: reads the whole screen into a picture at the end of a frame, hands it to the
/// script one frame later, and writes it as PNG to <see cref="Util.captureScreenPath"/>.
/// </summary>
public sealed class CaptureScreenUtil : Component
{
    public static CaptureScreenUtil? instance;

    /// <summary>
    /// Reads the drawn screen as RGBA rows, top row first, at the given size; the window device
    /// plugs in its read-back. Without a window the picture is black.
    /// </summary>
    public static Func<int, int, byte[]>? ScreenReader { get; set; }

    protected internal override void OnCreated() => instance = this;

    public void CaptureScreenShot(LuaFunction? callback) => StartRoutine(Capture(callback));

    private static IEnumerator Capture(LuaFunction? callback)
    {
        int width = Screen.Width, height = Screen.Height;
        yield return Wait.EndOfFrame;
        byte[] rgba = ScreenReader?.Invoke(width, height) ?? new byte[width * height * 4];
        // The picture is 24-bit RGB: the alpha channel carries nothing.
        for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
        var picture = Texture.FromPixels(width, height, rgba, "CaptureScreenShot");
        yield return null;
        try
        {
            if (callback is not null && !LuaRef.IsNil(callback)) callback.Invoke(picture);
        }
        finally
        {
            callback?.Dispose();
        }
        Util.WriteBytes(Util.captureScreenPath, picture.EncodeToPng());
    }

    internal static void ResetStateForTests()
    {
        instance = null;
        ScreenReader = null;
    }
}
