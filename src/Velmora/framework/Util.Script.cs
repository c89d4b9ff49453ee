namespace Velmora;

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
        ResourceManager.ReleaseUnusedAssets();
    }
}

public sealed partial class Util
{
    /// <summary>Copies the text to the clipboard through the Android bridge.</summary>
    public static void CopyToClipboard(string input) => AndroidSDKManager.instance.CopyToClipboard(input);

    /// <summary>Captures the screen at the end of this frame; the picture reaches the callback one frame later and is written as PNG.</summary>
    public static void CaptureScreenShot(Lua.LuaFunction? callback = null) =>
        (CaptureScreenUtil.instance ?? throw new InvalidOperationException("no screen capture component")).CaptureScreenShot(callback);
}
