using Engine;

namespace Velmora.Platform.Sdk;

/// <summary>The share sheet's outcome.</summary>
public enum ShareResult
{
    Unknown = 0,
    Shared = 1,
    NotShared = 2,
}

/// <summary>One share request: title, text, an attached file and the apps it is restricted to.</summary>
public sealed class ShareRequest
{
    public string? Title { get; private set; }
    public string? Text { get; private set; }
    public (string FileName, byte[] Bytes)? File { get; private set; }
    public List<(string PackageName, string ClassName)> Targets { get; } = new();

    public ShareRequest SetTitle(string title) { Title = title; return this; }
    public ShareRequest SetText(string text) { Text = text; return this; }
    public ShareRequest AddFile(string fileName, byte[] bytes) { File = (fileName, bytes); return this; }
    public ShareRequest AddTarget(string packageName, string className) { Targets.Add((packageName, className)); return this; }
}

/// <summary>
/// The desktop share sheet: it writes an attached file into <see cref="Folder"/> under its file
/// name (which the facade has already reduced to a plain name) and answers "shared" at the next
/// frame, as the phone's sheet answers through an engine message. Answers: "result" (a
/// <see cref="ShareResult"/>, default Shared), "selectedApp" (text, default "desktop").
/// </summary>
public sealed class ShareSheetPlugin : RecordingService
{
    public const string PluginName = "NativeShare";

    public static ShareSheetPlugin Instance { get; private set; } = new();

    public override string ServiceName => PluginName;

    /// <summary>The fixed folder shared files are written to.</summary>
    public static string Folder => Path.Combine(Application.PersistentDataPath, "Shared");

    /// <summary>Every request shown, in order.</summary>
    public List<ShareRequest> Shown { get; } = new();

    /// <summary>Where the last attached file was written.</summary>
    public string? LastFilePath { get; private set; }

    public void Share(ShareRequest request, Action<ShareResult, string> onResult)
    {
        Record("Share", request.Title, request.Text, request.File?.FileName, request.Targets.Select(t => t.PackageName + "/" + t.ClassName).ToArray());
        Shown.Add(request);
        if (request.File is { } file)
        {
            Directory.CreateDirectory(Folder);
            string path = Path.Combine(Folder, file.FileName);
            System.IO.File.WriteAllBytes(path, file.Bytes);
            LastFilePath = path;
        }
        var result = Answer("result", ShareResult.Shared);
        string app = Answer("selectedApp", "desktop");
        Raise(() => onResult(result, app));
    }

    internal static void ResetForTests() => Instance = new ShareSheetPlugin();
}
