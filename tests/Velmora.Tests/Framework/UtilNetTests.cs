/*
 * Covers host parsing, the URL check and the machine's own address. Most host tests replace
 * Util.ResolveHost with a function that returns fixed addresses or throws, so that outcome does
 * not depend on a name server. Results are read both from the C# out parameter and from the two
 * values a Lua caller receives, and the log lines are checked as part of the behaviour.
 */
using System.Net;

namespace Velmora.Tests.Framework;

[Collection(FrameworkCollection.Name)]
public sealed class UtilNetTests : ScriptHostFixture
{
    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("::1")]
    public void AddressLiteralsAreTakenSilently(string host)
    {
        // A lookup would throw here, so success shows that a literal is parsed without one.
        Util.ResolveHost = _ => throw new InvalidOperationException("no lookup for a literal");
        int logged = Lines().Count();
        Assert.True(Util.ParseIpFromHost(host, out var address));
        Assert.Equal(IPAddress.Parse(host), address);
        // scripts get the result and the address as two values
        var both = Lua.DoString($"return Velmora.Util.ParseIpFromHost('{host}', nil)");
        // The nil in the script's call fills the place of the out parameter; the address comes
        // back as the second result.
        Assert.Equal(true, both[0]);
        Assert.Equal(IPAddress.Parse(host), both[1]);
        Assert.Equal(logged, Lines().Count());
    }

    [Fact]
    public void ANameWithBothFamiliesGivesTheIpv6Address()
    {
        // The IPv4 address stands first, yet the first IPv6 one must win. With no IPv6 address in
        // the list, the IPv4 one is taken.
        Util.ResolveHost = _ => [IPAddress.Parse("10.0.0.1"), IPAddress.Parse("fe80::1"), IPAddress.Parse("fe80::2")];
        Assert.True(Util.ParseIpFromHost("game.example", out var address));
        Assert.Equal(IPAddress.Parse("fe80::1"), address);
        // A successful lookup also writes an [Error] line, which ends in the chosen address
        // family; literals write none.
        Assert.Equal("[Error]serali addressipv6=InterNetworkV6", Lines().Last());

        Util.ResolveHost = _ => [IPAddress.Parse("10.0.0.1")];
        Assert.True(Util.ParseIpFromHost("game.example", out address));
        Assert.Equal(IPAddress.Parse("10.0.0.1"), address);
        Assert.EndsWith("=InterNetwork", Lines().Last(), StringComparison.Ordinal);
    }

    [Fact]
    public void LocalhostResolvesThroughThePlatform()
    {
        Assert.True(Util.ParseIpFromHost("localhost", out var address));
        Assert.True(IPAddress.IsLoopback(address!));
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("empty.example")]
    [InlineData("broken.example")]
    public void FailuresGiveFalseNoAddressAndOneErrorLine(string? host)
    {
        // Covers two ways to fail, a lookup that returns no addresses and one that throws; callers
        // must see the same outcome for both.
        Util.ResolveHost = h => h == "empty.example" ? [] : throw new System.Net.Sockets.SocketException(11001);
        Assert.False(Util.ParseIpFromHost(host!, out var address));
        Assert.Null(address);
        // This count has to come before the Lua call, which repeats the failure.
        Assert.Single(Lines(), l => l.StartsWith("[Error]", StringComparison.Ordinal));
        var both = Lua.DoString($"return Velmora.Util.ParseIpFromHost({(host is null ? "nil" : $"'{host}'")}, nil)");
        Assert.Equal(false, both[0]);
        Assert.Null(both[1]);
    }

    /// <summary>
    /// The scheme is compared without regard to case, and text without a scheme is refused even
    /// when it looks like a host and path.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/x", true)]
    [InlineData("HTTPS://EXAMPLE.COM", true)]
    [InlineData("http://127.0.0.1:8080/a?b=c", true)]
    [InlineData("ftp://example.com/x", false)]
    [InlineData("example.com/x", false)]
    [InlineData("/local/path", false)]
    [InlineData("", false)]
    public void CheckHttpUrlTakesAbsoluteHttpAndHttps(string url, bool ok) =>
        Assert.Equal(ok, Eval($"Velmora.Util.CheckHttpUrl('{url}')"));

    [Fact]
    public void GetIPAddressGivesADottedIpv4AddressOrNothing()
    {
        string text = (string)Eval("Velmora.Util.GetIPAddress()")!;
        // Without a usable address the member returns an empty string, not nil, and there is
        // nothing more to check.
        if (text.Length == 0) return; // a machine without a network
        var address = IPAddress.Parse(text);
        Assert.Equal(System.Net.Sockets.AddressFamily.InterNetwork, address.AddressFamily);
        Assert.False(IPAddress.IsLoopback(address));
    }
}
