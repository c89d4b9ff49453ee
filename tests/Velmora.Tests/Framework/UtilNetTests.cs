using System.Net;

namespace Velmora.Tests.Framework;

[Collection(FrameworkCollection.Name)]
public sealed class UtilNetTests : FrameworkFixture
{
    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("::1")]
    public void AddressLiteralsAreTakenSilently(string host)
    {
        Util.ResolveHost = _ => throw new InvalidOperationException("no lookup for a literal");
        Assert.True(Util.ParseIpFromHost(host, out var address));
        Assert.Equal(IPAddress.Parse(host), address);
        Assert.Empty(Lines());
    }

    [Fact]
    public void ANameWithBothFamiliesGivesTheIpv6Address()
    {
        Util.ResolveHost = _ => [IPAddress.Parse("10.0.0.1"), IPAddress.Parse("fe80::1"), IPAddress.Parse("fe80::2")];
        Assert.True(Util.ParseIpFromHost("game.example", out var address));
        Assert.Equal(IPAddress.Parse("fe80::1"), address);
        Assert.Equal(["[Error]serali addressipv6=InterNetworkV6"], Lines());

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
        Util.ResolveHost = h => h == "empty.example" ? [] : throw new System.Net.Sockets.SocketException(11001);
        Assert.False(Util.ParseIpFromHost(host!, out var address));
        Assert.Null(address);
        Assert.Single(Lines(), l => l.StartsWith("[Error]", StringComparison.Ordinal));
    }
}
