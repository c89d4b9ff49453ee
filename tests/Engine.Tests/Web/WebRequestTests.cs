using System.Security.Cryptography;
using Engine.Web;

namespace Engine.Tests.Web;

/// <summary>What a download handler saw, hook by hook, with the frame of each call.</summary>
internal sealed class RecordingHandler(int bufferSize = 32 * 1024) : ScriptedDownloadHandler(new byte[bufferSize])
{
    public readonly List<string> Hooks = new();
    public readonly List<int> DataFrames = new();
    public readonly MemoryStream Body = new();
    public WebResponseInfo? Response;
    public long? Length;
    public bool Refuse;
    public int StopAfterChunks = -1;
    public bool ThrowOnData;
    public int MaxChunk;

    protected internal override bool ReceiveResponse(WebResponseInfo response)
    {
        Hooks.Add("response");
        Response = response;
        return !Refuse;
    }

    protected internal override void ReceiveContentLength(long contentLength)
    {
        Hooks.Add("length");
        Length = contentLength;
    }

    protected internal override bool ReceiveData(byte[] data, int dataLength)
    {
        if (Hooks.Count == 0 || Hooks[^1] != "data") Hooks.Add("data");
        DataFrames.Add(Time.FrameCount);
        MaxChunk = Math.Max(MaxChunk, dataLength);
        Body.Write(data, 0, dataLength);
        if (ThrowOnData) throw new InvalidOperationException("disk full");
        return StopAfterChunks < 0 || DataFrames.Count < StopAfterChunks;
    }

    protected internal override void CompleteContent() => Hooks.Add("complete");
}

[Collection(EngineCollection.Name)]
public sealed class WebRequestTests : HostTest
{
    private static readonly NginxPeer s_nginx = new(tls: true);
    private static readonly byte[] s_fileHash = s_nginx.WriteFile("a.bin", 300_000);

    static WebRequestTests()
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) => s_nginx.Dispose();
    }

    public override void Dispose()
    {
        WebClient.ClearTrustedRoots();
        base.Dispose();
    }

    /// <summary>Steps frames in real time until done, at most 20 s.</summary>
    internal static void Pump(HeadlessHost host, Func<bool> done, double seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < until)
        {
            host.Step();
            Thread.Sleep(2);
        }
        Assert.True(done(), "timed out waiting");
    }

    private (WebRequest Request, RecordingHandler Handler) Run(string url, string? range = null, RecordingHandler? handler = null)
    {
        var request = new WebRequest(url);
        handler ??= new RecordingHandler();
        request.DownloadHandler = handler;
        if (range is not null) request.SetRequestHeader("Range", range);
        request.Send();
        Pump(Host, () => request.IsDone);
        return (request, handler);
    }

    [Theory]
    [InlineData("/files/a.bin", null, 200, null, 300_000, WebRequestResult.Success)]
    [InlineData("/files/a.bin", "bytes=1000-", 206, 1000L, 299_000, WebRequestResult.Success)]
    [InlineData("/noranges/a.bin", "bytes=1000-", 200, null, 300_000, WebRequestResult.Success)]
    [InlineData("/chunked/a.bin", null, 200, null, -1, WebRequestResult.Success)]
    [InlineData("/files/a.bin", "bytes=300000-", 416, null, -2, WebRequestResult.ProtocolError)]
    [InlineData("/files/missing.bin", null, 404, null, -2, WebRequestResult.ProtocolError)]
    public void Responses_reach_the_handler_hook_by_hook(string path, string? range, int status, long? rangeStart, int length, WebRequestResult result)
    {
        var (request, h) = Run(s_nginx.Url(path), range);

        Assert.Equal(result, request.Result);
        Assert.Equal(status, request.ResponseCode);
        Assert.Equal(status, h.Response!.StatusCode);
        Assert.Equal(rangeStart, h.Response.RangeStart);
        Assert.True(h.MaxChunk <= 32 * 1024);
        if (length >= 0)
        {
            Assert.Equal(["response", "length", "data", "complete"], h.Hooks);
            Assert.Equal(length, h.Length);
            Assert.Equal(length, h.Body.Length);
            Assert.Null(request.Error);
        }
        else if (length == -1)
        {
            // chunked: no length is announced, the whole body still arrives
            Assert.Equal(["response", "data", "complete"], h.Hooks);
            Assert.Equal(s_fileHash, SHA256.HashData(h.Body.ToArray()));
        }
        else
        {
            Assert.StartsWith($"HTTP/1.1 {status} ", request.Error);
        }
    }

    [Fact]
    public void Every_chunk_that_arrived_since_the_last_frame_is_delivered_in_one_frame()
    {
        s_nginx.WriteFile("five.bin", 5_000_000, seed: 3);
        var request = new WebRequest(s_nginx.Url("/files/five.bin"));
        var h = new RecordingHandler(204800);
        request.DownloadHandler = h;
        request.Send();
        // let the whole body arrive before the first frame
        var until = DateTime.UtcNow.AddSeconds(10);
        while (request.DownloadedBytes == 0 && MainThreadQueue.PendingCount == 0 && DateTime.UtcNow < until) Thread.Sleep(5);
        Thread.Sleep(500);
        Pump(Host, () => request.IsDone);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(5_000_000, h.Body.Length);
        Assert.True(h.DataFrames.Count > 10);
        Assert.True(h.DataFrames.Distinct().Count() <= 3, "chunks spread over " + h.DataFrames.Distinct().Count() + " frames");
    }

    [Fact]
    public void A_handler_can_refuse_the_response_or_stop_the_transfer()
    {
        var (refused, r) = Run(s_nginx.Url("/files/a.bin"), handler: new RecordingHandler { Refuse = true });
        Assert.Equal(WebRequestResult.DataProcessingError, refused.Result);
        Assert.Equal(["response"], r.Hooks);
        Assert.Equal(0, r.Body.Length);

        var (stopped, s) = Run(s_nginx.Url("/files/a.bin"), handler: new RecordingHandler { StopAfterChunks = 1 });
        Assert.Equal(WebRequestResult.DataProcessingError, stopped.Result);
        Assert.Equal("Download handler stopped the transfer", stopped.Error);
        Assert.DoesNotContain("complete", s.Hooks);

        var (failed, f) = Run(s_nginx.Url("/files/a.bin"), handler: new RecordingHandler { ThrowOnData = true });
        Assert.Equal(WebRequestResult.DataProcessingError, failed.Result);
        Assert.Equal("Download handler stopped the transfer", failed.Error);
        Assert.Single(f.DataFrames);
        Assert.DoesNotContain("complete", f.Hooks);
        Assert.Contains("InvalidOperationException: disk full", Host.CapturedLog.Texts(LogLevel.Exception));
    }

    [Fact]
    public void Abort_ends_at_once_and_nothing_more_is_delivered()
    {
        var request = new WebRequest(s_nginx.Url("/files/a.bin"));
        var h = new RecordingHandler();
        request.DownloadHandler = h;
        request.Send();
        request.Abort();
        Assert.True(request.IsDone);
        Assert.Equal("Request aborted", request.Error);
        Host.Step(5);
        Thread.Sleep(100);
        Host.Step(5);
        Assert.Empty(h.Hooks);
        request.Dispose();
        Assert.True(h.IsDisposed);
    }

    [Fact]
    public void Refused_connections_and_bad_addresses_fail_clearly()
    {
        var (request, _) = Run($"http://127.0.0.1:{PeerProcess.FreePort()}/x");
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Cannot connect to destination host", request.Error);

        Assert.Throws<UriFormatException>(() => new WebRequest("http//nowhere"));
        Assert.Throws<ArgumentException>(() => new WebRequest("file:///etc/passwd"));
        Assert.Throws<ArgumentException>(() => new WebRequest(s_nginx.Url("/")).SetRequestHeader("X", "a\r\nInjected: 1"));
    }

    [Theory]
    [InlineData("127.0.0.1", false, "Unable to complete SSL connection")]
    [InlineData("127.0.0.1", true, null)]
    [InlineData("localhost", true, null)]
    [InlineData("[::1]", true, "Unable to complete SSL connection")]
    public void Server_certificates_are_checked_on_every_connection(string host, bool trusted, string? error)
    {
        if (trusted) WebClient.AddTrustedRoot(s_nginx.Certificate);
        var (request, h) = Run(s_nginx.TlsUrl(host, "/files/a.bin"));
        Assert.Equal(error, request.Error);
        if (error is null) Assert.Equal(s_fileHash, SHA256.HashData(h.Body.ToArray()));
        else Assert.Equal(0, h.Body.Length);
    }

    private sealed class Refusing : CertificateHandler
    {
        public string? SeenHost;
        public int DerLength;

        protected internal override bool ValidateCertificate(byte[] certificateData)
        {
            (SeenHost, DerLength) = (Host, certificateData.Length);
            return false;
        }
    }

    [Fact]
    public void A_certificate_handler_adds_its_verdict_after_the_platform_check_and_timeouts_end_the_request()
    {
        WebClient.AddTrustedRoot(s_nginx.Certificate);
        var request = new WebRequest(s_nginx.TlsUrl("localhost", "/files/a.bin"));
        var refusing = new Refusing();
        request.CertificateHandler = refusing;
        var h = new RecordingHandler();
        request.DownloadHandler = h;
        request.Send();
        Pump(Host, () => request.IsDone);
        Assert.Equal("Unable to complete SSL connection", request.Error);
        Assert.Equal(("localhost", s_nginx.Certificate.RawData.Length), (refusing.SeenHost, refusing.DerLength));
        Assert.Empty(h.Hooks);

        using var unanswered = new UnansweredPort();
        var slow = new WebRequest($"http://127.0.0.1:{unanswered.Port}/") { Timeout = 1 };
        slow.Send();
        Pump(Host, () => slow.IsDone);
        Assert.Equal("Request timeout", slow.Error);
    }

    [Theory]
    [InlineData("https://user:secret@cdn.example/a/b.bin?sig=abc#x", "https://cdn.example/a/b.bin")]
    [InlineData("http://h:8080/p?token=1", "http://h:8080/p")]
    [InlineData("not a url?key=1", "not a url")]
    [InlineData("ftp://user:pw@files.example/f?token=1", "ftp://files.example/f")]
    [InlineData("app-scheme://user:pw@open/path?token=1#x", "app-scheme://open/path")]
    public void Urls_are_logged_without_query_or_user_information(string url, string logged) => Assert.Equal(logged, WebText.ForLog(url));

    [Theory]
    [InlineData("a b&c=d/é", "a+b%26c%3Dd%2F%C3%A9")]
    [InlineData("safe-_.*AZaz09", "safe-_.*AZaz09")]
    public void Escaping_round_trips(string text, string escaped)
    {
        Assert.Equal(escaped, WebText.Escape(text));
        Assert.Equal(text, WebText.Unescape(escaped));
    }

    [Fact]
    public void Escaping_uses_the_given_encoding_and_leaves_broken_escapes()
    {
        var latin1 = System.Text.Encoding.Latin1;
        Assert.Equal("%E9", WebText.Escape("é", latin1));
        Assert.Equal("é", WebText.Unescape("%E9", latin1));
        Assert.Equal("100%", WebText.Unescape("100%"));
        Assert.Equal("%zz", WebText.Unescape("%zz"));
    }
}
