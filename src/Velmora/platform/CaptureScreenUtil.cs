using System.Collections;
using Engine;
using Engine.UI;
using Lua;
using Velmora;

/// <summary>
/// Screen capture: reads the whole screen into a picture at the end of a frame, hands it to the
/// script one frame later, and writes it as PNG to <see cref="Util.captureScreenPath"/>.
/// </summary>
public sealed class CaptureScreenUtil : Component
{
    public static CaptureScreenUtil? instance;

    protected internal override void OnCreated() => instance = this;

    public void CaptureScreenShot(LuaFunction? callback) => StartRoutine(Capture(callback));

    private static IEnumerator Capture(LuaFunction? callback)
    {
        int width = Screen.Width, height = Screen.Height;
        yield return Wait.EndOfFrame;
        // The drawing device reads the frame once it is drawn; the picture is there next frame.
        var read = ScreenReadback.Capture();
        if (!read.IsDone) yield return read;
        else yield return null;
        var picture = ToRgb(read.Texture, width, height);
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

    /// <summary>The frame as a 24-bit picture (alpha fully opaque); black at the screen's size without a drawing device.</summary>
    private static Texture ToRgb(Texture? frame, int width, int height)
    {
        byte[] rgba;
        if (frame is null)
        {
            rgba = new byte[width * height * 4];
        }
        else
        {
            (width, height) = (frame.Width, frame.Height);
            rgba = frame.Data.ToArray();
            EngineObject.DestroyNow(frame);
        }
        for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
        return Texture.FromPixels(width, height, rgba, "CaptureScreenShot");
    }

    internal static void ResetStateForTests() => instance = null;
}
