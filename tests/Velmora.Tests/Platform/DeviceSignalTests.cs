/*
 * Writes a small tree that imitates the Linux power supply and wireless files, points
 * DeviceReadings at it, and checks the numbers AndroidNative reads from it through its Java helper
 * classes. Tests change or delete single files to reach other states, and a missing reading comes
 * back as -1 with a warning. The second half builds the diagnostics panel with its slider and two
 * texts, then refreshes it directly or by stepping time. A last test covers AndroidBehaviour,
 * which reaches a Java class in the same way but lets its exceptions through.
 */
using System.Globalization;
using Engine;
using Velmora.Platform;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Platform;

/// <summary>The battery and radio readings over a fixture tree of the machine's files, and the diagnostics panel.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class DeviceSignalTests : FrameworkFixture
{
    /// <summary>The UI toolkit's slider as the panel sees it: a component with a float value.</summary>
    private sealed class TestSlider : Component
    {
        public float Value { get; set; }
    }

    private readonly string _tree;

    /// <summary>
    /// The starting state is a discharging battery at 55 percent and a wifi level of -56. The mains
    /// adapter stands beside the battery, so a reader has to choose the supply by its type file and
    /// not take the first directory.
    /// </summary>
    public DeviceSignalTests()
    {
        _tree = Root + "/machine";
        Write("sys/class/power_supply/AC/type", "Mains\n");
        Write("sys/class/power_supply/BAT0/type", "Battery\n");
        Write("sys/class/power_supply/BAT0/capacity", "55\n");
        Write("sys/class/power_supply/BAT0/status", "Discharging\n");
        Write("proc/net/wireless",
            "Inter-| sta-|   Quality        |   Discarded packets               | Missed | WE\n" +
            " face | tus | link level noise |  nwid  crypt   frag  retry   misc | beacon | 22\n" +
            "wlp2s0: 0000   54.  -56.  -256        0      0      0      0      0        0\n");
        // From here on the readings use the tree; otherwise they would depend on the machine that
        // runs the tests.
        DeviceReadings.Root = _tree;
    }

    /// <summary>
    /// Creates the directories on the way and overwrites an existing file, so a test can change one
    /// reading by writing the same path again.
    /// </summary>
    private void Write(string relative, string content)
    {
        string path = Path.Combine(_tree, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
    }

    /// <summary>
    /// The object is created staged so that the panel's three fields are filled before Unstage
    /// brings it to life. A panel lacking one of them reads nothing when it refreshes.
    /// </summary>
    private (AndroidNative Panel, Engine.UI.Text Battery, Engine.UI.Text Signal, TestSlider Slider) Panel()
    {
        var o = new SceneObject("Diagnostics", staged: true);
        var panel = o.AddComponent<AndroidNative>();
        var slider = o.AddComponent<TestSlider>();
        var battery = new SceneObject("battery").AddComponent<Engine.UI.Text>();
        var signal = new SceneObject("signal").AddComponent<Engine.UI.Text>();
        (panel._slider, panel._butterryLevel, panel._signalStrength) = (slider, battery, signal);
        o.Unstage();
        return (panel, battery, signal, slider);
    }

    /// <summary>
    /// The wireless file writes its level as "-56.", and in the id-ID culture the dot groups digits
    /// while the comma marks decimals. Parsing with the current culture could therefore go wrong,
    /// so the same three values are expected under both cultures.
    /// </summary>
    [Fact]
    public void TheReadingsComeFromTheMachinesFilesUnderEveryCulture()
    {
        foreach (string culture in new[] { "", "id-ID" })
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            try
            {
                Assert.Equal((3, 55, -56), (AndroidNative.BatteryState(), AndroidNative.BatteryLevel(), AndroidNative.GetWIFISignalStrength()));
            }
            finally
            {
                // Restored even when the assertion fails, so the changed culture does not leak
                // into later code on this thread.
                CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            }
        }
    }

    /// <summary>
    /// The fifth code, 3 for "Discharging", comes from the constructor's file and is checked in the
    /// test above. An unrecognised status and a blank one both fall back to 1.
    /// </summary>
    [Theory]
    [InlineData("Charging", 2)]
    [InlineData("Full", 5)]
    [InlineData("Not charging", 4)]
    [InlineData("Unknown", 1)]
    [InlineData("", 1)]
    public void TheBatteryStatusBecomesThePhonesStateCode(string status, int code)
    {
        Write("sys/class/power_supply/BAT0/status", status + "\n");
        Assert.Equal(code, AndroidNative.BatteryState());
    }

    /// <summary>
    /// Deleting the sys directory removes both battery readings and deleting the wireless file
    /// removes the wifi level, while the tree never held a mobile signal. Four calls must leave
    /// four warnings, so a missing reading is reported on every call and not just once.
    /// </summary>
    [Fact]
    public void AReadingTheMachineLacksIsMinusOneWithOneWarningPerCall()
    {
        Directory.Delete(Path.Combine(_tree, "sys"), true);
        File.Delete(Path.Combine(_tree, "proc/net/wireless"));
        Assert.Equal([-1, -1, -1, -1], new[] { AndroidNative.BatteryState(), AndroidNative.BatteryLevel(),
            AndroidNative.GetWIFISignalStrength(), AndroidNative.GetTeleSignalStrength() });
        Assert.Equal(4, Capture.Texts(LogLevel.Warning).Count());
    }

    /// <summary>
    /// Covers two distinct misses: the class itself is gone in the first call, the class exists but
    /// lacks the method in the second. AndroidNative turns both Java errors into -1 and a warning
    /// naming the cause.
    /// </summary>
    [Fact]
    public void WithTheHelperClassMissingEveryReadingIsMinusOneWithAWarning()
    {
        JavaSide.RemoveClass("com.quarn.plet907.GetBattery");
        Assert.Equal(-1, AndroidNative.BatteryLevel());
        Assert.Equal(-1, AndroidNative.CallStatic("com.quarn.plet907.GetWIFIRssi", "NoSuchMethod"));
        Assert.Equal(["java.lang.ClassNotFoundException: com.quarn.plet907.GetBattery",
            "java.lang.NoSuchMethodError: no static method NoSuchMethod in class com.quarn.plet907.GetWIFIRssi"], Capture.Texts(LogLevel.Warning));
    }

    /// <summary>
    /// Compares two routes to the same files, so no fixed numbers are needed. On a machine without
    /// a battery or wifi the direct reading is null, which counts as -1 on both sides.
    /// </summary>
    [Fact]
    public void OnThisMachineTheReadingsAreWhatItsFilesSay()
    {
        DeviceReadings.Root = "/";
        Assert.Equal(DeviceReadings.ReadBattery()?.Level ?? -1, AndroidNative.BatteryLevel());
        Assert.Equal(DeviceReadings.ReadWifiSignal() ?? -1, AndroidNative.GetWIFISignalStrength());
    }

    /// <summary>
    /// The rows sit close to the band edges. A value on the edges -85 and -95 belongs to the weaker
    /// band: -84 gives 5 bars but -85 gives 4, and -94 gives 4 but -95 gives 3. At -140 the scale
    /// ends and the result is -1, not 0.
    /// </summary>
    [Theory]
    [InlineData(-50, 5)]
    [InlineData(-84, 5)]
    [InlineData(-85, 4)]
    [InlineData(-86, 4)]
    [InlineData(-94, 4)]
    [InlineData(-95, 3)]
    [InlineData(-96, 3)]
    [InlineData(-104, 3)]
    [InlineData(-106, 2)]
    [InlineData(-114, 2)]
    [InlineData(-116, 1)]
    [InlineData(-139, 1)]
    [InlineData(-140, -1)]
    public void SignalLevelBands(int dbm, int bars) => Assert.Equal(bars, Panel().Panel.GetSignalLevel(dbm));

    /// <summary>
    /// The wifi row counts its bars on another scale than GetSignalLevel, which puts -56 in its top
    /// band of 5 while the panel shows 3. The battery text and slider do not depend on the network,
    /// so they must be the same in all three rows, with 55 percent becoming 0.55 on the slider.
    /// </summary>
    [Theory]
    [InlineData(NetworkReachability.ViaLocalAreaNetwork, "wifi：-56格子数： 3")]
    [InlineData(NetworkReachability.ViaCarrierDataNetwork, "信号：-1格子数： 5")]
    [InlineData(NetworkReachability.NotReachable, "没有任何可用的网络！")]
    public void TheRefreshFillsThePanel(NetworkReachability reach, string signal)
    {
        Reachability.Inject(reach);
        var p = Panel();
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("id-ID");
        try
        {
            p.Panel.UpdateUI();
        }
        finally
        {
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        }
        Assert.Equal("电量级别：3电量：55", p.Battery.Content);
        Assert.Equal(0.55f, p.Slider.Value);
        Assert.Equal(signal, p.Signal.Content);
    }

    /// <summary>
    /// Counted from the start, refreshes are due at 1, 11 and 21 seconds. The steps add up to 0.9,
    /// 1.1, 10.9, 11.1 and 21.1 seconds, so each check keeps 0.1 seconds away from a due time and
    /// rounding in the summed steps cannot tip it.
    /// </summary>
    [Fact]
    public void ThePanelRefreshesOneSecondAfterStartThenEveryTenSeconds()
    {
        var p = Panel();
        var battery = JavaSide.FindClass("com.quarn.plet907.GetBattery");
        // Each battery reading constructs one GetBattery object, so the count of constructed
        // objects divided by three gives the completed refreshes; the integer division leaves out
        // an unfinished one.
        int Refreshes() => battery.Constructed / 3; // three battery readings per refresh
        Host.StepSeconds(0.9f, 0.1f);
        Assert.Equal(0, Refreshes());
        Host.StepSeconds(0.2f, 0.1f);
        Assert.Equal(1, Refreshes());
        Assert.Equal("电量级别：3电量：55", p.Battery.Content);
        // Changed between two refreshes: the new value may reach the text only with the second
        // one, which shows that the file is read again each time.
        Write("sys/class/power_supply/BAT0/capacity", "54\n");
        Host.StepSeconds(9.8f, 0.1f);
        Assert.Equal(1, Refreshes());
        Host.StepSeconds(0.2f, 0.1f);
        Assert.Equal(2, Refreshes());
        Assert.Equal("电量级别：3电量：54", p.Battery.Content);
        Host.StepSeconds(10f, 0.1f);
        Assert.Equal(3, Refreshes());
    }

    /// <summary>
    /// One missing field is enough to stop the refresh. The count of zero GetBattery objects shows
    /// that the fields are checked before any reading is taken, not merely before the texts are
    /// written.
    /// </summary>
    [Fact]
    public void WithoutAllThreePanelFieldsTheRefreshReadsNothing()
    {
        var p = Panel();
        p.Panel._slider = null;
        p.Panel.UpdateUI();
        Assert.Equal(0, JavaSide.FindClass("com.quarn.plet907.GetBattery").Constructed);
        Assert.Equal("", p.Battery.Content);
    }

    /// <summary>
    /// Supplies only the Java class name; the inherited CallStatic and GetStatic look up their
    /// members on that class.
    /// </summary>
    private sealed class BatteryBehaviour : AndroidBehaviour<BatteryBehaviour>
    {
        protected override string javaClassName => "com.quarn.plet907.GetBattery";

        public int Level() => CallStatic<int>("BatteryLevel");

        public string Version() => GetStatic<string>("VERSION");
    }

    /// <summary>
    /// Unlike AndroidNative, this route has no -1 fallback: reading the undeclared VERSION field
    /// throws a JavaException to the caller. Once the field is set, the same getter returns "2", so
    /// the earlier failure is not remembered.
    /// </summary>
    [Fact]
    public void AJavaClassBehaviourCallsItsClassAndLetsJavaErrorsThrough()
    {
        var behaviour = new SceneObject("b").AddComponent<BatteryBehaviour>();
        Assert.Same(behaviour, BatteryBehaviour.instance);
        Assert.Equal(55, behaviour.Level());
        Assert.Throws<JavaException>(behaviour.Version);
        JavaSide.FindClass("com.quarn.plet907.GetBattery").SetStaticField("VERSION", "2");
        Assert.Equal("2", behaviour.Version());
    }
}
