using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Lua;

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

    /// <summary>
    /// The first IPv4 address, in the platform's interface order, that is marked eligible for DNS
    /// registration; where the platform keeps no such mark, every IPv4 address but loopback ones
    /// counts. "" when none is found.
    /// </summary>
    public static string GetIPAddress()
    {
        foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
        {
            if (!nic.Supports(NetworkInterfaceComponent.IPv4)) continue;
            var unicast = nic.GetIPProperties().UnicastAddresses;
            if (unicast.Count == 0) continue;
            foreach (var a in unicast)
                if (a.Address.AddressFamily == AddressFamily.InterNetwork && DnsEligible(a))
                    return a.Address.MapToIPv4().ToString();
        }
        return string.Empty;
    }

    private static bool DnsEligible(UnicastIPAddressInformation a)
    {
        if (IPAddress.IsLoopback(a.Address)) return false;
        if (!OperatingSystem.IsWindows()) return true;
        try
        {
            return a.IsDnsEligible;
        }
        catch (PlatformNotSupportedException)
        {
            return true;
        }
    }

    /// <summary>True for an absolute URI whose scheme is http or https, in any letter case.</summary>
    public static bool CheckHttpUrl(string uriName) =>
        Uri.TryCreate(uriName, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>Overall time limit of <see cref="HttpWebRequest"/>: the call blocks the frame, so it must end.</summary>
    internal static TimeSpan HttpWebRequestTimeout = TimeSpan.FromSeconds(30);

    /// <summary>
    /// One blocking GET with a fresh cookie store and verified certificates. The body of a success
    /// goes to onResponse, that of an error status to onError; a failure without any response
    /// (lookup, connection, time limit) is raised and neither function is called.
    /// </summary>
    public static void HttpWebRequest(string url, LuaFunction? onResponse, LuaFunction? onError)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new NotSupportedException("The URI prefix is not recognized: " + url);
        string text;
        bool ok;
        bool hasBody;
        using (var handler = new SocketsHttpHandler { CookieContainer = new CookieContainer(), UseCookies = true })
        using (var client = new HttpClient(handler) { Timeout = HttpWebRequestTimeout })
        using (var response = client.Send(new HttpRequestMessage(HttpMethod.Get, uri)))
        {
            ok = response.IsSuccessStatusCode;
            hasBody = response.Content is not null;
            text = hasBody ? ReadBody(response.Content!) : string.Empty;
        }
        if (!hasBody) Deliver(onError, nameof(onError), "Response Stream is Null!!!");
        else if (ok) Deliver(onResponse, nameof(onResponse), text);
        else Deliver(onError, nameof(onError), text);
    }

    private static string ReadBody(HttpContent content)
    {
        using var reader = new StreamReader(content.ReadAsStream(), s_utf8NoBom);
        return reader.ReadToEnd();
    }

    private static void Deliver(LuaFunction? target, string name, string text)
    {
        if (target is null) throw new ArgumentNullException(name);
        target.BeginPCall();
        try
        {
            target.Push(text);
            target.PCall();
        }
        finally
        {
            target.EndPCall();
        }
    }
}
