using System.Text.Json;
using Engine;
using Lua;
using Velmora.Platform;
using Velmora.Platform.Sdk;

/// <summary>Opens the system share sheet with a text or a picture and reports the outcome to a script function.</summary>
public sealed class ShareSheetUtil : Component
{
    public const string DefaultFileName = "Image.png";

    public static void ShareText(string? options, LuaFunction? callback = null)
    {
        try
        {
            var o = ScriptJson.Object(options, "the share options");
            var request = Build(o);
            request.SetText(ScriptJson.Member(o, "text", "")!);
            Start(request, ref callback);
        }
        finally
        {
            callback?.Dispose();
        }
    }

    public static void ShareTexture(Texture? picture, string? options, LuaFunction? callback = null)
    {
        try
        {
            if (picture is null) throw new ArgumentNullException(nameof(picture));
            var o = ScriptJson.Object(options, "the share options");
            var request = Build(o);
            request.AddFile(SafeFileName(ScriptJson.Member(o, "createdFileName", null)), picture.EncodeToPng());
            Start(request, ref callback);
        }
        finally
        {
            callback?.Dispose();
        }
    }

    /// <summary>Title and targets; every target is checked before the sheet opens.</summary>
    private static ShareRequest Build(JsonElement o)
    {
        var request = new ShareRequest();
        if (ScriptJson.Member(o, "title", null) is { } title) request.SetTitle(title);
        if (o.TryGetProperty("target", out var targets) && targets.ValueKind == JsonValueKind.Array)
        {
            foreach (var t in targets.EnumerateArray())
            {
                if (t.ValueKind != JsonValueKind.Object || !t.TryGetProperty("packageName", out var package) || !t.TryGetProperty("className", out var cls))
                    throw new ArgumentException("a share target needs \"packageName\" and \"className\"");
                request.AddTarget(ScriptJson.Text(package, "packageName"), ScriptJson.Text(cls, "className"));
            }
        }
        return request;
    }

    /// <summary>Hands the request to the sheet; the function's handle moves to the result handler, which releases it.</summary>
    private static void Start(ShareRequest request, ref LuaFunction? callback)
    {
        var receiver = callback;
        callback = null;
        ShareSheetPlugin.Instance.Share(request, (result, app) =>
        {
            try
            {
                Log.Info(ShareSheetPlugin.PluginName + " result: " + result + ", selected app: " + app);
                if (!LuaRef.IsNil(receiver)) receiver!.Invoke((int)result, app);
            }
            finally
            {
                receiver?.Dispose();
            }
        });
    }

    /// <summary>
    /// A script's file name kept to one plain name inside the share folder: empty names, "." and
    /// "..", names with separators or control characters give <see cref="DefaultFileName"/>.
    /// </summary>
    internal static string SafeFileName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || name is "." or "..") return DefaultFileName;
        foreach (char c in name)
            if (c is '/' or '\\' || char.IsControl(c) || Array.IndexOf(Path.GetInvalidFileNameChars(), c) >= 0) return DefaultFileName;
        return name;
    }
}
