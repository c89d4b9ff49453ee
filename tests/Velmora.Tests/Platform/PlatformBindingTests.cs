/*
 * Checks the script bindings from both sides: name tables kept here are compared with the private
 * static arrays of the wrap classes, and Lua snippets then read, write and call the same members.
 * Reflection finds a wrap by its type name, while Eval, Err and Lua.DoString go through the script
 * host that the fixture provides. The other tests pin down the order of the alias chunk, the
 * conversion of numbers between Lua and C#, and the values scripts see in AppInfo.
 */
using Engine;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Platform;

/// <summary>The platform classes as scripts see them: their binding tables, the build constants, and their place in the registry.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class PlatformBindingTests : ScriptHostFixture
{
    /// <summary>
    /// Names stand in registration order, separated by spaces, and the test compares them in that
    /// order. Each piece but the last ends with a space; without it, two names would fuse into one
    /// where the pieces are joined.
    /// </summary>
    private const string ClientFunctions =
        "Init GetDeviceId GetUUID GetSDCardPath GetDeviceInfo GetMACAddress CheckHasInstallAPK LauchApp LaunchApp InstallAPK " +
        "OpenPhotoAlbum GotoAPPStore GetBrowserParams ClearBrowserParams OpenFacebook SaveToPhotoAlbum JudgeHaveApp OpenURL " +
        "SetFloatActionButtonState SetFloatBtnState GetNetworkType ShowToast GetDeviceLanguage ShowAppRate GetAbsolutePath " +
        "GetAppVersion CheckPermission RequestPermission GetGAID CheckPhoneStatePermission CheckNotificationPermission " +
        "CheckStoragePermission ShouldShowPhoneStatePermissionRationale ShouldShowNotificationPermissionRationale " +
        "ShouldShowStoragePermissionRationale ShouldShowPermissionRationaleWithPermission RequestNotificationPermissionOnly " +
        "RequestPhoneStatePermissionOnly RequestStoragePermissionOnly GetAndroidSDKInt GenBrenicID OpenNotificationSettings " +
        "OpenAppDetailsSettings RequestAudioFocus Vibrate VibrateWithAmplitude VibratePattern SystemVibrate CancelVibrate New __tostring";

    /// <summary>Unit, registered functions, registered variables (constants are not variables).</summary>
    public static TheoryData<string, string, string> Tables => new()
    {
        { "ClientWrap", ClientFunctions, "" },
        { "AppInfoWrap", "New __tostring",
            "centerName PackageName Country ChannelID TorvenText moduleName buildMenuName version androidVersionCode GameName MixPrefix " +
            "InPackGameID BuglyAppId InPackGameName" },
        { "AndroidNativeWrap", "CallStatic BatteryState BatteryLevel GetWIFISignalStrength GetTeleSignalStrength __eq __tostring",
            "_slider _butterryLevel _signalStrength" },
        { "PayManagementWrap", "SetPayCallback OnPayResponse OnConsumeResponse SetIosPayCallback OnIosPayResponse __eq __tostring", "" },
        { "GooglePlayUtilWrap", "RequestPay RequestQuery RequestConsume RequestSignIn SignInCallback RequestSignOut __eq __tostring", "" },
        { "AppleUtilWrap", "LoadAccount SaveAccount GetUUID GetIDFA PlayerRequestOrderid PlayerBuyProduct PlayerResumeProduct " +
            "PlayerQueryInventory Login LoginCallBack GetSystemVersion __eq __tostring", "" },
        { "OppoUtilWrap", "Init Login OnLoginCallback Pay OnPayCallback __eq __tostring", "" },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void EachClassRegistersTheMembersOfItsTable(string unitName, string functions, string variables)
    {
        // Single throws when no type, or more than one, has this simple name, whatever its
        // namespace, so a wrap name must stay unique in the assembly.
        var unit = typeof(Util).Assembly.GetTypes().Single(t => t.Name == unitName);
        string[] Registered(string field) =>
            (string[])unit.GetField(field, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.GetValue(null)!;
        // Array equality covers order as well as content: a name that only moved fails just as a
        // missing one does. Variables are compared in the arrays alone and are not read through
        // Lua here.
        Assert.Equal(Split(functions), Registered("RegisteredFunctions"));
        Assert.Equal(Split(variables), Registered("RegisteredVariables"));
        // Cutting the four letters of the suffix gives the Lua name, so "ClientWrap" is looked up
        // as Client.
        string lua = unitName[..^"Wrap".Length];
        Assert.Equal("table", Eval($"type({lua})"));
        // Names starting with "__" are metamethods and are left out. rawget ignores metatables, so
        // each function must sit in the class table itself rather than be found through __index.
        foreach (string f in Split(functions).Where(f => !f.StartsWith("__", StringComparison.Ordinal)))
            Assert.Equal("function", Eval($"type(rawget({lua}, '{f}'))"));
    }

    /// <summary>
    /// Dropping empty entries makes text without names an empty array instead of an array holding
    /// one empty name.
    /// </summary>
    private static string[] Split(string names) => names.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void ThePlatformClassesAreRegisteredInTheRootOrderAfterTheFrameworkClasses()
    {
        string chunk = Velmora.Framework.Bindings.LuaWrapCompatible.LuaWrapStr;
        int At(string name)
        {
            // The leading tabs and the line end make the search match a whole alias line, so a
            // name cannot be found inside a longer one.
            int i = chunk.IndexOf("\t\t" + name + " = " + name + "\r\n", StringComparison.Ordinal);
            Assert.True(i >= 0, name + " has no line in the alias chunk");
            return i;
        }
        string[] names = ["AndroidNative", "PayManagement", "GooglePlayUtil", "AppleUtil", "OppoUtil", "Client", "AppInfo"];
        int[] order = names.Select(At).ToArray();
        // Offsets equal to their sorted copy are ascending, which proves the order but still lets
        // other lines stand between these.
        Assert.Equal(order.Order(), order);
        Assert.True(At("LuaFileUtils") < order[0]);
    }

    [Fact]
    public void ReadingsReachScriptsAsIntegersAndCallStaticPassesItsFurtherValuesOn()
    {
        var probe = new Velmora.Platform.JavaClass("com.example.Probe");
        // Echo returns the argument count times 100 plus the first argument. With 3 and 'x' that
        // is 2 * 100 + 3 = 203, so the class and method names are not passed on as arguments.
        probe.DefineStatic("Echo", a => a.Length * 100 + Convert.ToInt32(a[0], System.Globalization.CultureInfo.InvariantCulture));
        Velmora.Platform.JavaSide.AddClass(probe);
        Assert.Equal("number 203", Eval("(function(v) return type(v) .. ' ' .. v end)(AndroidNative.CallStatic('com.example.Probe', 'Echo', 3, 'x'))"));
        // A class that was not added yields -1 to the script instead of an error.
        Assert.Equal(-1.0, Eval("AndroidNative.CallStatic('com.example.Missing', 'Echo')"));
        Assert.Equal(AndroidNative.BatteryLevel(), Convert.ToInt32(Eval("AndroidNative.BatteryLevel()"), System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void TheBuildConstantsReadAsTheBuildSetsThem()
    {
        // table.concat raises an error on nil, so a constant missing from the binding fails the
        // test instead of leaving a gap in the text.
        Assert.Equal("DE_ZAVURUVU_Zivivadud|com.tessaly.vardle5|Indonesia|24001||Hall|Hall|6|31|zizu|Korvane_|70f2a9e415",
            Eval("table.concat({AppInfo.centerName, AppInfo.PackageName, AppInfo.Country, AppInfo.ChannelID, AppInfo.TorvenText, " +
                 "AppInfo.moduleName, AppInfo.buildMenuName, AppInfo.version, AppInfo.androidVersionCode, AppInfo.GameName, " +
                 "AppInfo.MixPrefix, AppInfo.BuglyAppId}, '|')"));
        // The types are joined in as well because a number and a string with the same digits would
        // look alike after concat.
        Assert.Equal("number 1280 number 720 number 3002",
            Eval("table.concat({type(AppInfo.width), AppInfo.width, type(AppInfo.height), AppInfo.height, type(AppInfo.InPackGameID), AppInfo.InPackGameID}, ' ')"));
    }

    [Theory]
    [InlineData(3002.9, 3002)]
    [InlineData(-1.5, -1)]
    [InlineData(7, 7)]
    public void InPackGameIdIsTruncatedTowardZero(double written, int stored)
    {
        // Invariant formatting keeps the decimal point a dot; a decimal comma would turn the Lua
        // line into an assignment of two values. Truncation takes -1.5 to -1, where rounding down
        // would give -2.
        Lua.DoString($"AppInfo.InPackGameID = {written.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        Assert.Equal(stored, AppInfo.InPackGameID);
    }

    [Fact]
    public void TheInPackListIsTheStartModuleThenThePackagesModulesWhateverTheModuleNameBecomes()
    {
        // The packer's list names the hall too; the start module heads the list once.
        File.WriteAllText(Package + "/" + ContentPacker.ModuleListFile, "BPL\nBY\nBattle\nHall\n");
        // The name changes before the list is read, so "Hall" still coming first shows that the
        // list does not follow moduleName.
        Lua.DoString("AppInfo.moduleName = 'BJL'");
        Assert.Equal("BJL", AppInfo.moduleName);
        Assert.Equal(["Hall", "BPL", "BY", "Battle"], AppInfo.InPackGameName);
        // A table assigned from a script replaces the whole list, and neither the start module nor
        // the package's modules are merged in again.
        Lua.DoString("AppInfo.InPackGameName = {'Hall', 'BJL'}");
        Assert.Equal(["Hall", "BJL"], AppInfo.InPackGameName);
    }

    [Fact]
    public void APackageWithoutAModuleListShipsTheStartModuleOnly()
    {
        Assert.Equal(["Hall"], AppInfo.InPackGameName);
    }

    [Fact]
    public void AssigningAConstantFromAScriptChangesNothingOtherCodeReads()
    {
        // Each assignment has its own pcall, so an error from the first cannot skip the second.
        // The test accepts a raised error as well as a silently ignored write; only the C# values
        // count.
        Lua.DoString("pcall(function() AppInfo.version = '7' end) pcall(function() AppInfo.width = 1 end)");
        Assert.Equal(1280, AppInfo.width);
        Assert.Equal("6", AppInfo.version);
    }

    [Fact]
    public void NewMakesAnEmptyInstanceAndRefusesArguments()
    {
        Assert.Equal("userdata", Eval("type(AppInfo.New())"));
        Assert.Equal("userdata", Eval("type(Client.New())"));
        Assert.StartsWith("invalid arguments to ctor method: AppInfo.New", Err("AppInfo.New", "1"), StringComparison.Ordinal);
        Assert.StartsWith("invalid arguments to ctor method: Client.New", Err("Client.New", "1"), StringComparison.Ordinal);
        // These two classes have no New in their tables, and reading it gives nil rather than an
        // error.
        Assert.Equal(true, Eval("GooglePlayUtil.New == nil and AndroidNative.New == nil"));
    }
}
