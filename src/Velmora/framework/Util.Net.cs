using System.Net;
using System.Net.Sockets;

namespace Velmora;

public sealed partial class Util
{
    /// <summary>Replaceable name lookup for tests; the platform's DNS otherwise.</summary>
    internal static Func<string, IPAddress[]> ResolveHost = static host => Dns.GetHostAddresses(host);

    /// <summary>
    /// Resolves a host name or address literal. A literal is taken as it is, silently; a name is
    /// looked up and the first IPv6 address wins over IPv4 ones, whose family is logged. A failed
    /// or empty lookup is logged and gives false.
    /// </summary>
    public static bool ParseIpFromHost(string host, out IPAddress? address)
    {
        address = null;
        try
        {
            if (IPAddress.TryParse(host, out var literal))
            {
                address = literal;
                return true;
            }
            // An empty name would resolve to this machine's own addresses.
            if (string.IsNullOrWhiteSpace(host)) throw new ArgumentException("host name is empty", nameof(host));
            var list = ResolveHost(host);
            if (list.Length == 0) throw new SocketException((int)SocketError.HostNotFound);
            address = Array.Find(list, static a => a.AddressFamily == AddressFamily.InterNetworkV6) ?? list[0];
            LogError("serali addressipv6=" + address.AddressFamily);
            return true;
        }
        catch (Exception e)
        {
            LogException(e);
            return false;
        }
    }
}
