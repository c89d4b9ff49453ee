/// <summary>
/// The identity of this build, compiled in. Variables start with these values and may be
/// changed at run time (the module switch writes <see cref="moduleName"/>); constants are fixed.
/// All members are static; the constructor exists only so scripts may make an (empty) instance.
/// </summary>
public sealed class AppInfo
{
    public static string centerName = "DE_ZAVURUVU_Zivivadud";
    public static string PackageName = "com.tessaly.vardle5";
    public static string Country = "Indonesia";
    public static string ChannelID = "24001";
    public static string TorvenText = "";
    public static string moduleName = "Hall";
    public const string buildMenuName = "Hall";
    public const string version = "6";
    public const string androidVersionCode = "31";
    public const int width = 1280;
    public const int height = 720;
    public const string GameName = "zizu";
    public const string MixPrefix = "Korvane_";
    public static int InPackGameID = 3002;
    public static string BuglyAppId = "70f2a9e415";

    /// <summary>The module name at start, taken once: it heads <see cref="InPackGameName"/> whatever the name becomes.</summary>
    private static readonly string s_startModule = moduleName;

    private static string[]? s_inPackGameName;

    /// <summary>
    /// Modules whose lists and bundles ship inside the package: the module name at start, then the
    /// modules the packer listed in the package, in its order. Read from the package on first use,
    /// so a module added to the content reaches the first-run copy without a change here.
    /// </summary>
    public static string[] InPackGameName
    {
        get => s_inPackGameName ??= InPackModules();
        set => s_inPackGameName = value;
    }

    private static string[] InPackModules()
    {
        var modules = new List<string> { s_startModule };
        byte[]? listed = Velmora.Util.wwwPath.Length == 0 ? null : Velmora.PackageFile.Fetch(Velmora.Util.wwwPath + Engine.ContentPacker.ModuleListFile);
        if (listed is null) return [.. modules];
        foreach (string line in System.Text.Encoding.UTF8.GetString(listed).Split('\n'))
        {
            string name = line.Trim();
            // Each name is a folder of the package and of the data folder: a plain name, listed once.
            if (name.Length == 0 || modules.Contains(name)) continue;
            if (!Velmora.GameManager.IsPlainFileName(name))
            {
                Velmora.Util.LogError("In-pack module name refused: " + Engine.Log.Shorten(name));
                continue;
            }
            modules.Add(name);
        }
        return [.. modules];
    }

    internal static void ResetForTests()
    {
        centerName = "DE_ZAVURUVU_Zivivadud";
        PackageName = "com.tessaly.vardle5";
        Country = "Indonesia";
        ChannelID = "24001";
        TorvenText = "";
        moduleName = "Hall";
        InPackGameID = 3002;
        BuglyAppId = "70f2a9e415";
        s_inPackGameName = null;
    }
}
