using Engine;

namespace Velmora.Platform;

/// <summary>
/// The app's two Java helper classes for the battery and the radio, reading the machine through
/// <see cref="DeviceReadings"/>. A reading the machine does not have (no battery, no wireless
/// interface, no mobile radio) throws, as a helper without its service would.
/// </summary>
internal static class DeviceHelpers
{
    public const string Battery = "com.quarn.plet907.GetBattery";
    public const string Radio = "com.quarn.plet907.GetWIFIRssi";

    public static IEnumerable<JavaClass> Create()
    {
        var battery = new JavaClass(Battery);
        battery.DefineStatic("BatteryState", _ => (int)ReadBattery().Status);
        battery.DefineStatic("BatteryLevel", _ => ReadBattery().Level);
        yield return battery;

        var radio = new JavaClass(Radio);
        radio.DefineStatic("GetWIFISignalStrength", _ => DeviceReadings.ReadWifiSignal()
            ?? throw new JavaException("java.lang.IllegalStateException: no wireless interface"));
        radio.DefineStatic("GetTeleSignalStrength", _ => throw new JavaException("java.lang.IllegalStateException: no mobile radio"));
        yield return radio;
    }

    private static BatteryReading ReadBattery() =>
        DeviceReadings.ReadBattery() ?? throw new JavaException("java.lang.IllegalStateException: no battery");
}
