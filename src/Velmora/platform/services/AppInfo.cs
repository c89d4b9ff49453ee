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

    /// <summary>Modules whose lists and bundles ship inside the package: the module name at start, taken once, and the demo modules.</summary>
    public static string[] InPackGameName = InPackModules();

    // The start module, taken once, then the demo modules that ship in the package.
    private static string[] InPackModules() => [moduleName, "BPL", "Battle", "BY", "BJL", "SaiBao", "YuXiaXie"];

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
        InPackGameName = InPackModules();
    }
}
