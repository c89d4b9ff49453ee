using Engine;
using Lua;

namespace Velmora;

/// <summary>The script bridge and the members scripts keep for compatibility.</summary>
public sealed partial class Util
{
    /// <summary>Calls the Lua function module.func with the arguments; null without a Lua state host or such a function.</summary>
    public static object?[]? CallMethod(string module, string func, params object?[]? args) =>
        LuaManager.inst is { } host ? host.CallFunction(module + "." + func, args) : null;

    /// <summary>The host's collector, a full Lua collection, then the engine's unload of unused assets.</summary>
    public static void ClearMemory()
    {
        GC.Collect();
        LuaManager.inst?.LuaGC();
        UnloadUnusedAssets();
    }

    /// <summary>Hands the array to scripts as a Lua string, without copying it here.</summary>
    public static LuaByteBuffer ByteToLuaByteBuffer(byte[]? buf) => new(buf);

    /// <summary>The array a Lua byte buffer holds.</summary>
    public static byte[]? LuaByteBufferToByte(LuaByteBuffer data) => data.Buffer;

    public static void GetUploadedImage() { }

    public static bool CheckEnvironment() => true;

    public static int CheckRuntimeFile() => 0;
}

/// <summary>Device, engine objects and the engine's services.</summary>
public sealed partial class Util
{
    /// <summary>The platform's name: "OSX", "WIN32", "IOS", "ANDROID" or "UNKNOWN".</summary>
    public static string GetPlatform() => Application.Platform switch
    {
        PlatformKind.MacDesktop => "OSX",
        PlatformKind.WindowsDesktop => "WIN32",
        PlatformKind.IPhone => "IOS",
        PlatformKind.Android => "ANDROID",
        _ => "UNKNOWN",
    };

    /// <summary>True unless the engine reports the network as not reachable.</summary>
    public static bool NetAvailable => Reachability.Current != NetworkReachability.NotReachable;

    /// <summary>True when the network is reached through a local area network (Wi-Fi or cable).</summary>
    public static bool IsWifi => Reachability.Current == NetworkReachability.ViaLocalAreaNetwork;

    /// <summary>From min (included) to max (excluded), drawn by the engine's random source.</summary>
    public static int Random(int min, int max) => RandomSource.Range(min, max);

    /// <summary>From min to max, both included, drawn by the engine's random source.</summary>
    public static float RandomF(float min, float max) => RandomSource.Range(min, max);

    /// <summary>The device's vibration; a failure is ignored.</summary>
    public static void Vibrate()
    {
        try
        {
            Vibration.Vibrate();
        }
        catch (Exception)
        {
            // a phone without a vibrator, or one that refuses, is no error for the script
        }
    }

    /// <summary>Re-applies the audio configuration, which restarts the audio output.</summary>
    public static void ResetAudioSettings() => AudioOutput.ResetConfiguration();

    /// <summary>
    /// Destroys the scene object of every child of go, last child first: at once with flag, at the
    /// end of the frame without. Nothing when go is missing.
    /// </summary>
    public static void ClearChild(Transform? go, bool flag = false)
    {
        if (!go.IsAlive()) return;
        for (int i = go!.ChildCount - 1; i >= 0; i--)
        {
            var child = go.GetChild(i).SceneObject;
            if (flag) EngineObject.DestroyNow(child);
            else EngineObject.Destroy(child);
        }
    }

    /// <summary>The engine's unload of the assets that nothing uses.</summary>
    public static void UnloadUnusedAssets() => AssetBundle.ReleaseUnusedAssets();

    /// <summary>True when obj is missing or already destroyed.</summary>
    public static bool UObjectDestroyed(EngineObject? obj) => !obj.IsAlive();

    /// <summary>Copies the text to the clipboard through the Android bridge.</summary>
    public static void CopyToClipboard(string input) => AndroidSDKManager.Require().CopyToClipboard(input);

    /// <summary>Captures the screen at the end of this frame; the picture reaches the callback one frame later and is written as PNG.</summary>
    public static void CaptureScreenShot(LuaFunction? callback = null) =>
        (CaptureScreenUtil.instance ?? throw new InvalidOperationException("no screen capture component")).CaptureScreenShot(callback);
}
