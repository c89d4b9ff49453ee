using System.Globalization;

namespace Engine;

/// <summary>Battery state codes as the phone reports them.</summary>
public enum BatteryStatus
{
    Unknown = 1,
    Charging = 2,
    Discharging = 3,
    NotCharging = 4,
    Full = 5,
}

/// <summary>One battery reading: charge in percent (0..100) and state.</summary>
public readonly record struct BatteryReading(int Level, BatteryStatus Status);

/// <summary>
/// Battery and radio readings taken from the machine: the first battery under
/// "sys/class/power_supply" and the first wireless interface of "proc/net/wireless". The folder
/// they are read below is <see cref="Root"/> ("/" by default), so tests read a fixture tree. A
/// reading the machine does not have is null. Any thread (each call reads the files afresh).
/// </summary>
public static class DeviceReadings
{
    private static volatile string s_root = "/";

    public static string Root
    {
        get => s_root;
        set => s_root = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The first battery's charge and state, or null when the machine has no battery.</summary>
    public static BatteryReading? ReadBattery()
    {
        string folder = Path.Combine(Root, "sys/class/power_supply");
        string[] supplies;
        try
        {
            supplies = Directory.GetDirectories(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        Array.Sort(supplies, StringComparer.Ordinal);
        foreach (string supply in supplies)
        {
            if (ReadLine(Path.Combine(supply, "type")) != "Battery") continue;
            if (!int.TryParse(ReadLine(Path.Combine(supply, "capacity")), NumberStyles.Integer, CultureInfo.InvariantCulture, out int level))
                continue;
            return new BatteryReading(Math.Clamp(level, 0, 100), StatusOf(ReadLine(Path.Combine(supply, "status"))));
        }
        return null;
    }

    private static BatteryStatus StatusOf(string? text) => text switch
    {
        "Charging" => BatteryStatus.Charging,
        "Discharging" => BatteryStatus.Discharging,
        "Not charging" => BatteryStatus.NotCharging,
        "Full" => BatteryStatus.Full,
        _ => BatteryStatus.Unknown,
    };

    /// <summary>The signal level in dBm of the first wireless interface, or null without one.</summary>
    public static int? ReadWifiSignal()
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines(Path.Combine(Root, "proc/net/wireless"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        // Two heading lines, then "iface: status link level noise ...".
        for (int i = 2; i < lines.Length; i++)
        {
            int colon = lines[i].IndexOf(':');
            if (colon < 0) continue;
            string[] fields = lines[i][(colon + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length < 3) continue;
            if (!double.TryParse(fields[2].TrimEnd('.'), NumberStyles.Float, CultureInfo.InvariantCulture, out double level)) continue;
            int dbm = (int)level;
            // Older drivers report the level as an unsigned byte.
            return dbm > 0 ? dbm - 256 : dbm;
        }
        return null;
    }

    private static string? ReadLine(string path)
    {
        try
        {
            return File.ReadAllText(path).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    internal static void ResetForTests() => s_root = "/";
}
