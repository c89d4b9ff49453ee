using System.Globalization;
using Engine;
using Velmora.Platform;

/// <summary>
/// Battery and radio readings through the app's two Java helper classes, and a diagnostics panel
/// (battery line, battery slider, signal line) refreshed one second after start and then every
/// ten seconds. Every reading is -1 when the Java side fails, with the failure as a warning.
/// </summary>
public sealed class AndroidNative : Component
{
    /// <summary>Shows the battery level as 0..1: a component with a writable float <c>Value</c> (the UI toolkit's slider).</summary>
    public Component? _slider;
    public Engine.UI.Text? _butterryLevel;
    public Engine.UI.Text? _signalStrength;

    /// <summary>Makes an object of the class with its no-argument constructor and calls the static int method; -1 on any failure.</summary>
    public static int CallStatic(string className, string methodName, params object?[] args)
    {
        try
        {
            var type = JavaSide.FindClass(className);
            type.New();
            return type.CallStatic<int>(methodName, args);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning(e.Message);
            return -1;
        }
    }

    public static int BatteryState() => CallStatic(DeviceHelpers.Battery, "BatteryState");
    public static int BatteryLevel() => CallStatic(DeviceHelpers.Battery, "BatteryLevel");
    public static int GetWIFISignalStrength() => CallStatic(DeviceHelpers.Radio, "GetWIFISignalStrength");
    public static int GetTeleSignalStrength() => CallStatic(DeviceHelpers.Radio, "GetTeleSignalStrength");

    /// <summary>Bars for a mobile-network reading in dBm; each boundary reading (-85, -95, -105, -115) takes the weaker band.</summary>
    public int GetSignalLevel(int dbm) => dbm switch
    {
        > -85 => 5,
        > -95 => 4,
        > -105 => 3,
        > -115 => 2,
        >= -139 => 1,
        _ => -1,
    };

    protected internal override void OnStarted() => CallRepeating(nameof(UpdateUI), 1f, 10f);

    /// <summary>Refreshes the panel; without all three panel fields it reads nothing.</summary>
    public void UpdateUI()
    {
        if (_slider is null || _butterryLevel is null || _signalStrength is null) return;
        int state = BatteryState();
        int level = BatteryLevel();
        _butterryLevel.Content = "电量级别：" + Text(state) + "电量：" + Text(level);
        SetSlider(_slider, BatteryLevel() / 100f);
        _signalStrength.Content = Reachability.Current switch
        {
            NetworkReachability.ViaLocalAreaNetwork => WifiLine(GetWIFISignalStrength()),
            NetworkReachability.ViaCarrierDataNetwork => TeleLine(GetTeleSignalStrength()),
            _ => "没有任何可用的网络！",
        };
    }

    private static string WifiLine(int rssi) => "wifi：" + Text(rssi) + "格子数： " + Text(WifiBars(rssi));

    private string TeleLine(int dbm) => "信号：" + Text(dbm) + "格子数： " + Text(GetSignalLevel(dbm));

    /// <summary>Wi-Fi bars 0..4 from the RSSI, in the steps phones commonly show (-1 for a failed reading).</summary>
    public static int WifiBars(int rssi) => rssi switch
    {
        -1 => -1,
        >= -55 => 4,
        >= -66 => 3,
        >= -77 => 2,
        >= -88 => 1,
        _ => 0,
    };

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static void SetSlider(Component slider, float value)
    {
        var property = slider.GetType().GetProperty("Value");
        if (property is { CanWrite: true } && property.PropertyType == typeof(float)) property.SetValue(slider, value);
        else Log.Warning("AndroidNative: " + slider.GetType().Name + " has no float Value to show the battery level");
    }
}

/// <summary>
/// A base for components that talk to one Java class: each call takes a fresh class handle for
/// <see cref="javaClassName"/>; Java errors reach the caller.
/// </summary>
public abstract class AndroidBehaviour<T> : Component where T : AndroidBehaviour<T>
{
    private static T? _instance;

    protected AndroidBehaviour() => _instance = (T)this;

    public static T? instance => _instance;

    protected abstract string javaClassName { get; }

    protected void CallStatic(string method, params object?[] args) => JavaSide.FindClass(javaClassName).CallStatic<object?>(method, args);

    protected TResult CallStatic<TResult>(string method, params object?[] args) => JavaSide.FindClass(javaClassName).CallStatic<TResult>(method, args);

    protected TResult GetStatic<TResult>(string field) => JavaSide.FindClass(javaClassName).GetStatic<TResult>(field);
}
