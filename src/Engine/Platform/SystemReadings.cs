using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>Memory figures in bytes, as a memory profiler reports them.</summary>
public readonly record struct MemoryReading(
    long ScriptHeapSize, long ScriptHeapInUse, long TotalAllocated, long TotalReserved, long TotalUnusedReserved, long UsedHeapSize);

/// <summary>
/// The memory profiler's figures: the managed runtime's heap (size and what is in use) and the
/// process's allocated (private) and reserved (virtual) memory. Tests set <see cref="Source"/>.
/// </summary>
public static class MemoryProfiler
{
    /// <summary>Replaces the machine's readings; null for the machine again.</summary>
    public static Func<MemoryReading>? Source { get; set; }

    public static MemoryReading Read()
    {
        if (Source is { } s) return s();
        var info = GC.GetGCMemoryInfo();
        using var p = Process.GetCurrentProcess();
        long allocated = p.PrivateMemorySize64, reserved = Math.Max(p.VirtualMemorySize64, allocated);
        return new MemoryReading(info.HeapSizeBytes, GC.GetTotalMemory(false), allocated, reserved, reserved - allocated, info.HeapSizeBytes - info.FragmentedBytes);
    }
}

/// <summary>What the graphics device says of itself; the window's device reports it.</summary>
public sealed record GraphicsDeviceInfo(string Name, string Type, int MemoryMegabytes, int Id, string Vendor, int VendorId)
{
    public static GraphicsDeviceInfo None { get; } = new("Null Device", "Null", 0, 0, "", 0);
}

/// <summary>The machine, the process and the graphics device as a system information page shows them.</summary>
public static class SystemInfo
{
    public static GraphicsDeviceInfo Graphics { get; set; } = GraphicsDeviceInfo.None;

    public static string OperatingSystem => Application.Identity.OperatingSystem;

    public static int SystemMemoryMegabytes => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    public static string ProcessorType
    {
        get
        {
            try
            {
                foreach (var line in File.ReadLines("/proc/cpuinfo"))
                    if (line.StartsWith("model name", StringComparison.Ordinal) && line.IndexOf(':') is > 0 and var i) return line[(i + 1)..].Trim();
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            return RuntimeInformation.ProcessArchitecture.ToString();
        }
    }

    public static int ProcessorCount => Environment.ProcessorCount;

    public static string DeviceModel => Application.Identity.DeviceModel;

    public static string DeviceName => Environment.MachineName;

    public static string DeviceType => Application.IsMobile ? "Handheld" : "Desktop";

    /// <summary>A stable identifier of this machine that reveals nothing of it: a hash of its name.</summary>
    public static string DeviceUniqueIdentifier =>
        Convert.ToHexStringLower(System.Security.Cryptography.SHA1.HashData(System.Text.Encoding.UTF8.GetBytes("device:" + Environment.MachineName)));

    /// <summary>The engine's own version.</summary>
    public static string EngineVersion => typeof(SystemInfo).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";
}
