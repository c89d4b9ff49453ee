/// <summary>
/// The build constants of the app. <see cref="moduleName"/> is the one that changes at run time:
/// the module switch writes it.
/// </summary>
public static class AppInfo
{
    public static string centerName = "VelmoraCenter";
    public static string packageName = "com.velmora.hall";
    public static string country = "ID";
    public static string channelId = "24001";
    public static string moduleName = "Hall";
    public static string buildMenuName = "Hall";
    public static string version = "1.0.0";
    public static int androidVersionCode = 1;
    public static int designWidth = 1280;
    public static int designHeight = 720;
    public static string gameName = "Velmora";
    public static string namePrefix = "Korvane_";
    public static int InPackGameId = 0;

    /// <summary>Modules whose lists and bundles ship inside the app package; the first-run copy walks it in order.</summary>
    public static string[] InPackGameName = [moduleName, "Battle"];

    public static string crashReportAppId = string.Empty;

    internal static void ResetForTests()
    {
        moduleName = "Hall";
        InPackGameName = [moduleName];
    }
}
