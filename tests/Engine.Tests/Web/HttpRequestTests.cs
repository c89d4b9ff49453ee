using System.Text;
using Engine.Web.Http;

namespace Engine.Tests.Web;

[Collection(EngineCollection.Name)]
public sealed class HttpRequestTests : HostTest
{
    private static readonly NodePeer s_node = new();

    static HttpRequestTests()
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) => s_node.Dispose();
    }

    private HttpRequest Run(HttpRequest request)
    {
        request.Send();
        WebRequestTests.Pump(Host, () => request.IsFinished);
        return request;
    }

    [Fact]
    public void The_end_comes_on_the_main_thread_with_the_response()
    {
        HttpResponse? seen = null;
        bool onMain = false;
        var request = new HttpRequest(s_node.Url("/status/404"), callback: (_, r) => (seen, onMain) = (r, MainThread.IsCurrent));
        Run(request);

        Assert.Equal(HttpRequestState.Finished, request.State);
        Assert.True(onMain);
        Assert.Same(request.Response, seen);
        Assert.Equal(404, seen!.StatusCode);
        Assert.Equal("Not Found", seen.Message);
        Assert.False(seen.IsSuccess);
        Assert.Equal("status 404", seen.DataAsText);
        Assert.Same(seen.DataAsText, seen.DataAsText);
        Assert.Null(seen.DataAsTexture);
        Assert.Equal(10, request.Downloaded);
        Assert.Equal(10, request.DownloadLength);
    }

    [Fact]
    public void Connect_and_processing_timeouts_are_told_apart_from_errors_and_aborts()
    {
        using var unanswered = new UnansweredPort();
        var connect = Run(new HttpRequest($"http://127.0.0.1:{unanswered.Port}/") { ConnectTimeout = TimeSpan.FromMilliseconds(300) });
        Assert.Equal(HttpRequestState.ConnectionTimedOut, connect.State);

        var slow = Run(new HttpRequest(s_node.Url("/slow?ms=3000")) { Timeout = TimeSpan.FromMilliseconds(300) });
        Assert.Equal(HttpRequestState.TimedOut, slow.State);

        var refused = Run(new HttpRequest($"http://127.0.0.1:{PeerProcess.FreePort()}/"));
        Assert.Equal(HttpRequestState.Error, refused.State);
        Assert.NotNull(refused.Exception);

        int calls = 0;
        var aborted = new HttpRequest(s_node.Url("/slow?ms=3000"), callback: (_, _) => calls++).Send();
        aborted.Abort();
        Assert.Equal(HttpRequestState.Aborted, aborted.State);
        WebRequestTests.Pump(Host, () => calls > 0);
        Host.Step(3);
        Assert.Equal(1, calls);
        Assert.Null(aborted.Response);
    }

    [Fact]
    public void Fields_and_parts_are_posted_in_the_order_added()
    {
        var form = new HttpRequest(s_node.Url("/echo"), "POST");
        form.AddField("a", "1 2");
        form.AddBinaryData("file", "BIN"u8.ToArray(), "x.bin", "image/png");
        form.AddField("b", "é", Encoding.Latin1);
        form.AddBinaryData("raw", "R"u8.ToArray());
        Run(form);
        string body = form.Response!.DataAsText;
        Assert.StartsWith("multipart/form-data; boundary=", form.Response.Headers["X-Content-Type"]);
        int a = body.IndexOf("name=\"a\"", StringComparison.Ordinal), file = body.IndexOf("name=\"file\"; filename=\"x.bin\"", StringComparison.Ordinal);
        int b = body.IndexOf("name=\"b\"", StringComparison.Ordinal), raw = body.IndexOf("name=\"raw\"\r\nContent-Type: application/octet-stream", StringComparison.Ordinal);
        Assert.True(a >= 0 && a < file && file < b && b < raw, body);
        Assert.Contains("Content-Type: image/png\r\n\r\nBIN\r\n", body);
        Assert.Equal(form.UploadLength, form.Uploaded);

        var fields = new HttpRequest(s_node.Url("/echo"), "POST");
        fields.AddField("k", "v w");
        fields.AddField("n&", "=");
        Run(fields);
        Assert.Equal("k=v+w&n%26=%3D", fields.Response!.DataAsText);
        Assert.Equal("application/x-www-form-urlencoded", fields.Response.Headers["X-Content-Type"]);

        var raw2 = Run(new HttpRequest(s_node.Url("/echo"), "POST") { RawData = [0, 1, 2, 255] });
        Assert.Equal([0, 1, 2, 255], raw2.Response!.Data);
        Assert.Equal("POST", raw2.Response.Headers["X-Method"]);
    }

    [Fact]
    public void A_request_is_sent_once_and_bad_addresses_fail_at_construction()
    {
        var r = new HttpRequest(s_node.Url("/status/200"));
        Run(r);
        Assert.Throws<InvalidOperationException>(() => r.Send());
        Assert.Throws<UriFormatException>(() => new HttpRequest("::not a url"));
        Assert.Throws<ArgumentException>(() => new HttpRequest("ftp://127.0.0.1/x"));
    }
}
