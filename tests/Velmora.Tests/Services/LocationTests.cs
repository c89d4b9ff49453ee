using System.Security.Cryptography.X509Certificates;
using Engine;
using Engine.Web;
using Velmora.Platform;
using Velmora.Tests.Framework;
using Velmora.Tests.Net;

namespace Velmora.Tests.Services;

/// <summary>Location, the map web service against a loopback peer, and the distance on the sphere.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class LocationTests : ServicesFixture
{
    private const string Callbacks = """
        NotificationToLua.OnPhoneLocationResponseResult = record('phone')
        NotificationToLua.OnBaiduLocationResponseResult = record('geo')
        NotificationToLua.OnBaiduCDTansformResponseResult = record('conv')
        NotificationToLua.OnBaiduDistanceResponseResult = record('dist')
        """;

    private BaiduUtil NewMap(string? baseAddress = null)
    {
        if (baseAddress is not null) ServiceSettings.MapBaseAddress = baseAddress;
        var map = new SceneObject("Map").AddComponent<BaiduUtil>();
        Set("map", map);
        Run(Callbacks);
        return map;
    }

    [Theory]
    [InlineData(0, 0, 0, 0, 0)]
    [InlineData(0, 0, 0, 1, 6378137 * Math.PI / 180)]
    [InlineData(106.8, 6.2, 106.8, -6.2, 6378137 * 12.4 * Math.PI / 180)] // about 1380.4 km
    public void DistanceOnTheSphere(double lon1, double lat1, double lon2, double lat2, double metres)
    {
        NewMap();
        Set("a", lon1); Set("b", lat1); Set("c", lon2); Set("d", lat2);
        Assert.Equal(metres, (double)Eval("map:LantitudeLongitudeDist(a, b, c, d)")!, 0.5);
    }

    [Theory]
    [InlineData("")]
    [InlineData("id-ID")]
    public void AFixIsReportedInInvariantDecimalsAndTheServiceStopped(string culture) => Cultures.Under(culture, () =>
    {
        var device = new ScriptedLocation { IsEnabledByUser = true, StartSeconds = 2.5f, Fix = new LocationInfo(-6.2f, 106.8f, 8.5f, 12.25f, 3f, 1700000000.5) };
        Location.Device = device;
        NewMap();
        Run("map:GetGPS()");
        Host.StepSeconds(4f, 0.1f);
        Assert.Equal(["phone -6.2 106.8 Success"], Got());
        Assert.Equal(1, device.Stops);
        Assert.Equal(["Initializing>>>20", "Initializing>>>19", "Initializing>>>18"], Lines().Where(l => l.Contains(">>>")).Select(StripMarker));
        Assert.Contains(Lines(), l => l.EndsWith("Location: \r\n纬度：-6.2\r\n经度：106.8\r\n海拔：8.5\r\n水平精度：12.25\r\n垂直精度：3\r\n时间戳：1700000000.5", StringComparison.Ordinal));
    });

    [Fact]
    public void DisabledFailedAndTimedOutLocationsReportTheirErrorNames()
    {
        NewMap();
        Run("map:GetGPS()");
        Host.Step(2);
        Assert.Equal(["phone   LocationServiceDisable"], Got());

        Location.Device = new ScriptedLocation { IsEnabledByUser = true, Fails = true, StartSeconds = 0.5f };
        Run("got = {} map:GetGPS()");
        Host.StepSeconds(2f, 0.1f);
        Assert.Equal(["phone   NotGetLocation"], Got());

        var stuck = new ScriptedLocation { IsEnabledByUser = true, StartSeconds = -1 };
        Location.Device = stuck;
        int before = Lines().Count(l => l.Contains(">>>"));
        Run("got = {} map:GetGPS()");
        Host.StepSeconds(19.5f, 0.1f);
        Assert.Empty(Got());
        Host.StepSeconds(1f, 0.1f);
        Assert.Equal(["phone   LocationServiceTimeOut"], Got());
        Assert.Equal(20, Lines().Count(l => l.Contains(">>>")) - before);
        Assert.Contains(Lines(), l => l.EndsWith("服务初始化超时", StringComparison.Ordinal));
        Assert.True(stuck.Started);
    }

    [Theory]
    [InlineData("")]
    [InlineData("id-ID")]
    public void WebRequestsAnswerBeforeTheyReturnWithTheKeyEscapedAndNeverLogged(string culture) => Cultures.Under(culture, () =>
    {
        using var peer = new MapServicePeer();
        var map = NewMap("http://127.0.0.1:" + peer.Port);
        Run("map:SetBaiduAK('k&y=1 #x')");
        Run("map:HttpRuquestBaiduWeb('-6.2', '106.8') map:HttpRuquestBaiduWebCDTranform('-6.2', '106.8') map:HttpRuquestBaiduWebDistance('-6.2,106.8|-6.21,106.81', '-6.3,106.9')");
        string body = peer.Body;
        Assert.Equal(["geo " + body + " Success", "conv " + body + " Success", "dist " + body + " Success"], Got());
        Assert.Equal([
            "GET /geocoder/v2/?&location=-6.2,106.8&output=json&pois=1&ak=k%26y%3D1%20%23x HTTP/1.1",
            "GET /geoconv/v1/?coords=106.8,-6.2&from=1&to=5&ak=k%26y%3D1%20%23x HTTP/1.1",
            "GET /routematrix/v2/walking?output=json&origins=-6.2,106.8%7C-6.21,106.81&destinations=-6.3,106.9&ak=k%26y%3D1%20%23x HTTP/1.1",
        ], peer.RequestLines);
        Assert.Equal(3, Lines().Count(l => l.EndsWith("BaiduWeb BaiduWebInfoCallBack", StringComparison.Ordinal)));
        string log = AllLog();
        Assert.DoesNotContain("k&y", log);
        Assert.DoesNotContain("k%26y", log);
        Assert.DoesNotContain(ServiceSettings.DefaultMapKey, log);
        Assert.DoesNotContain("geocoder", log);
    });

    [Theory]
    [InlineData("HttpRuquestBaiduWeb", "'-6.2&ak=stolen', '106.8'", "geo  BaiduLocationError")]
    [InlineData("HttpRuquestBaiduWeb", "'6,2', '106,8'", "geo  BaiduLocationError")]
    [InlineData("HttpRuquestBaiduWeb", "'NaN', '1'", "geo  BaiduLocationError")]
    [InlineData("HttpRuquestBaiduWeb", "nil, '1'", "geo  BaiduLocationError")]
    [InlineData("HttpRuquestBaiduWebCDTranform", "'1e5', '1'", "conv  BaiduCDTransformError")]
    [InlineData("HttpRuquestBaiduWebCDTranform", "'Infinity', '1'", "conv  BaiduCDTransformError")]
    [InlineData("HttpRuquestBaiduWebDistance", "'1,2|', '3,4'", "dist  BaidDistanceError")]
    [InlineData("HttpRuquestBaiduWebDistance", "'1,2', '3,4&x=1'", "dist  BaidDistanceError")]
    [InlineData("HttpRuquestBaiduWebDistance", "'1,2 ', '3,4'", "dist  BaidDistanceError")]
    public void MalformedCoordinatesAreRefusedAndNothingIsSent(string call, string args, string expected)
    {
        using var peer = new MapServicePeer();
        NewMap("http://127.0.0.1:" + peer.Port);
        Run($"map:{call}({args})");
        Assert.Equal([expected], Got());
        Thread.Sleep(50);
        Assert.Empty(peer.RequestLines);
    }

    [Fact]
    public void ErrorStatusesSlowAndOversizedAnswersAndUnreachableServicesFail()
    {
        using var peer = new MapServicePeer { Status = 500 };
        NewMap("http://127.0.0.1:" + peer.Port);
        Run("map:HttpRuquestBaiduWeb('1', '2')");
        Assert.Equal(["geo  BaiduLocationError"], Got());

        peer.Status = 200;
        peer.Body = new string('x', 4096);
        MapWebService.MaxBodyBytes = 1024;
        Run("got = {} map:HttpRuquestBaiduWebCDTranform('1', '2')");
        Assert.Equal(["conv  BaiduCDTransformError"], Got());

        MapWebService.ResetForTests();
        peer.Body = "{}";
        peer.Delay = TimeSpan.FromSeconds(5);
        MapWebService.Timeout = TimeSpan.FromMilliseconds(300);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Run("got = {} map:HttpRuquestBaiduWebDistance('1,2', '3,4')");
        Assert.Equal(["dist  BaidDistanceError"], Got());
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(4), "the time limit did not end the request");

        var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        int port = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        NewMap("http://127.0.0.1:" + port);
        Run("got = {} map:HttpRuquestBaiduWeb('1', '2')");
        Assert.Equal(["geo  BaiduLocationError"], Got());
        Assert.Contains(Lines(), l => l.EndsWith("百度位置定位请求异常！", StringComparison.Ordinal));
    }

    [Fact]
    public void HttpsAnswersNeedACertificateThePlatformTrusts()
    {
        using var files = new TestCertificate();
        using var pem = X509Certificate2.CreateFromPemFile(files.CertFile, files.KeyFile);
        var serving = X509CertificateLoader.LoadPkcs12(pem.Export(X509ContentType.Pkcs12), null);
        using var peer = new MapServicePeer(serving);
        NewMap("https://localhost:" + peer.Port);
        try
        {
            Run("map:HttpRuquestBaiduWeb('1', '2')");
            Assert.Equal(["geo  BaiduLocationError"], Got());

            WebClient.AddTrustedRoot(X509CertificateLoader.LoadCertificateFromFile(files.CertFile));
            Run("got = {} map:HttpRuquestBaiduWeb('1', '2')");
            Assert.Equal(["geo " + peer.Body + " Success"], Got());
        }
        finally
        {
            WebClient.ClearTrustedRoots();
        }
    }

    private static string StripMarker(string line) => line[(line.IndexOf(']') + 1)..];
}
