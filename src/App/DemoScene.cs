using Engine;
using Engine.UI;

namespace App;

/// <summary>Writes a log line each time the button on its object is clicked.</summary>
public sealed class ClickLogger : Component
{
    public string Message = "Button clicked";

    protected internal override void OnStarted()
    {
        if (GetComponent<Button>() is { } button) button.OnClick.AddListener(() => Log.Info(Message));
        else Log.Warning($"{SceneObject.Name}: ClickLogger needs a Button on the same object");
    }
}

/// <summary>Starts the engine on the package folder's demo bundle and opens its scene.</summary>
internal static class DemoStartup
{
    public const string BundleFile = "demo.u3d";
    public const string SceneName = "demo";

    /// <summary>The package folder: the configured one when it exists, else the nearest "package" folder above the app.</summary>
    public static string FindPackage()
    {
        if (Directory.Exists(Application.PackagePath)) return Application.PackagePath;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "package");
            if (File.Exists(Path.Combine(candidate, BundleFile))) return candidate;
        }
        throw new DirectoryNotFoundException($"no package folder with {BundleFile} found (build the app to pack content/)");
    }

    /// <summary>Loads the demo bundle and asks for its scene; it is built at the end of the next frame.</summary>
    public static AssetBundle Start()
    {
        var package = FindPackage();
        Application.SetFolders(packagePath: package);
        BuiltinResources.AddAssembly(typeof(DemoStartup).Assembly);
        var file = Path.Combine(package, BundleFile);
        var bundle = AssetBundle.LoadFromFile(file) ?? throw new InvalidDataException($"the demo bundle {file} could not be loaded");
        Scenes.AddSource(new BundleSceneSource());
        Scenes.Load(SceneName);
        return bundle;
    }
}
