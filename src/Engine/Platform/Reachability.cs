using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Engine;

/// <summary>How the device reaches the network.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ViaCarrierDataNetwork = 1,
    ViaLocalAreaNetwork = 2,
}

/// <summary>
/// The device's network reachability. The desktop reads it from the machine's interfaces at each
/// query; tests inject a source.
/// </summary>
public static class Reachability
{
    private static Func<NetworkReachability>? s_source;

    /// <summary>What the injected source reports, else what the machine's interfaces show.</summary>
    public static NetworkReachability Current => s_source is { } source ? source() : FromInterfaces();

    /// <summary>Replaces the machine's reading with <paramref name="source"/>; null goes back to the machine.</summary>
    public static void SetSource(Func<NetworkReachability>? source) => s_source = source;

    /// <summary>Replaces the machine's reading with a fixed value.</summary>
    public static void Inject(NetworkReachability value) => s_source = () => value;

    /// <summary>
    /// A local network when an interface that is up (not loopback, not a tunnel) has a routable
    /// address on Wi-Fi or cable; a carrier network when only a mobile-data or point-to-point link
    /// does; else none.
    /// </summary>
    public static NetworkReachability FromInterfaces()
    {
        NetworkInterface[] interfaces;
        try
        {
            interfaces = NetworkInterface.GetAllNetworkInterfaces();
        }
        catch (NetworkInformationException)
        {
            return NetworkReachability.NotReachable;
        }
        var best = NetworkReachability.NotReachable;
        foreach (var nic in interfaces)
        {
            var kind = Classify(nic);
            if (kind > best) best = kind;
        }
        return best;
    }

    private static NetworkReachability Classify(NetworkInterface nic)
    {
        try
        {
            if (nic.OperationalStatus != OperationalStatus.Up) return NetworkReachability.NotReachable;
            var type = nic.NetworkInterfaceType;
            if (type is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) return NetworkReachability.NotReachable;
            if (!HasRoutableAddress(nic)) return NetworkReachability.NotReachable;
            bool carrier = type is NetworkInterfaceType.Ppp or NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2
                || nic.Name.StartsWith("wwan", StringComparison.Ordinal) || nic.Name.StartsWith("rmnet", StringComparison.Ordinal);
            return carrier ? NetworkReachability.ViaCarrierDataNetwork : NetworkReachability.ViaLocalAreaNetwork;
        }
        catch (NetworkInformationException)
        {
            return NetworkReachability.NotReachable;
        }
    }

    private static bool HasRoutableAddress(NetworkInterface nic)
    {
        foreach (var unicast in nic.GetIPProperties().UnicastAddresses)
        {
            var a = unicast.Address;
            if (System.Net.IPAddress.IsLoopback(a)) continue;
            if (a.AddressFamily == AddressFamily.InterNetwork) return true;
            if (a.AddressFamily == AddressFamily.InterNetworkV6 && !a.IsIPv6LinkLocal) return true;
        }
        return false;
    }

    internal static void ResetForTests() => s_source = null;
}
