/*
 * Runs HttpWWW, its forms, the bundle cache and the certificate handler from Lua against local
 * peer servers. Most tests keep their request in the Lua global w, and Run appends the Send call
 * to a chunk and pumps the host until w.isDone. The Node peer answers the status, slow and echo
 * paths, while the Nginx peer serves files that a test puts into its folder. Results are read back
 * through Eval, Text and Number.
 */
using Engine;
using Engine.Tests.Web;
using Engine.Web;

namespace Velmora.Tests.Framework;

[Collection(FrameworkCollection.Name)]
public sealed class HttpFacadeTests : LuaHostFixture
{
    /// <summary>
    /// The chunk must define w, or be empty if an earlier chunk already did, since w is a global.
    /// </summary>
    private void Run(string setup)
    {
        Lua.DoString(setup + "\nw:Send()");
        PumpUntil("w.isDone", 20);
    }

    public static TheoryData<string, string, string?> States => new()
    {
        // URL (a {free} or {unanswered} port is filled in), settings, error text
        { "/status/200", "", null },
        { "/status/304", "", null },
        { "/status/404", "", "Not Found" },
        { "/status/500", "", "Internal Server Error" },
        { "http://127.0.0.1:{free}/", "", "Request Finished with Error! " },
        { "http://127.0.0.1:{unanswered}/", "w.ConnectTimeout = 0.3", "Connection Timed Out!" },
        { "/slow?ms=3000", "w.timeout = 0.3", "Processing the request Timed Out!" },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void Each_end_of_a_request_reads_as_its_error_text(string url, string settings, string? error)
    {
        // Stays open until the test ends, so that its port remains occupied while the request
        // waits for an answer.
        using var unanswered = new UnansweredPort();
        // A row that starts with a slash goes to the Node peer. In the others the placeholders
        // become ports chosen at run time.
        url = url.StartsWith('/') ? Peers.Node.Url(url)
            : url.Replace("{free}", PeerProcess.FreePort().ToString()).Replace("{unanswered}", unanswered.Port.ToString());
        Lua.DoString($"w = HttpWWW.New({Q(url)}) {settings}");
        // Before Send, MoveNext gives true, which tells a coroutine to go on waiting. It turns
        // false once the request has ended, with or without an error.
        Assert.Equal(true, Eval("w.isDone == false and w.error == nil and w.progress == 0 and w:MoveNext()"));
        Run("");
        // 304 reads as success, with no error text, while 404 and 500 read as their reason
        // phrases.
        Assert.Equal(error, Text("w.error"));
        Assert.Equal(false, Eval("w:MoveNext()"));
    }

    [Fact]
    public void A_finished_request_gives_its_body_and_calls_back_once_on_the_main_thread()
    {
        Lua.DoString($$"""
            calls = 0
            w = HttpWWW.New({{Q(Peers.Node.Url("/status/201"))}})
            w.Callback = function(req, resp) calls = calls + 1 code = resp.StatusCode end
            """);
        Run("");
        // Two more steps leave room for a wrongly repeated callback, which would raise calls above
        // 1.
        Host.Step(2);
        Assert.Equal((1.0, 201.0), (Number("calls"), Number("code")));
        Assert.Equal("status 201", Text("w.text"));
        // The body 'status 201' is 10 characters of one byte each, hence the 10 here and in
        // bytes.Length below.
        Assert.Equal(true, Eval("w.text == w.text and w.texture == nil and w.progress == 1 and w.bytesDownloaded == 10"));
        Assert.Equal(10.0, Number("w.bytes.Length"));
    }

    [Fact]
    public void One_function_can_be_the_callback_of_several_requests_and_a_replaced_one_is_given_up()
    {
        string url = Q(Peers.Node.Url("/status/200"));
        Lua.DoString($$"""
            count = 0
            function onDone(req, resp) count = count + 1 end
            a = HttpWWW.New({{url}}) a.Callback = onDone
            b = HttpWWW.New({{url}}) b.Callback = function() end b.Callback = onDone
            a:Send()
            """);
        PumpUntil("a.isDone", 20);
        Host.Step(2);
        // The collection runs once a has finished and b's first function was replaced, so whatever
        // was given up is gone before b calls back. The shared function must still work and bring
        // count from 1 to 2.
        Lua.DoString("collectgarbage() b:Send()");
        PumpUntil("b.isDone", 20);
        Host.Step(2);
        Assert.Equal(2.0, Number("count"));
    }

    [Fact]
    public void Reading_the_body_before_a_response_and_using_a_disposed_request_fail()
    {
        Lua.DoString($"w = HttpWWW.New({Q(Peers.Node.Url("/slow?ms=2000"))}) w:Send()");
        // The server waits 2000 ms, so there is no response yet. pcall returns false and the
        // message, and select(2, ...) picks the message.
        Assert.Contains("the request has no response", Text("select(2, pcall(function() return w.text end))"));
        Lua.DoString("w:Abort()");
        Host.Step();
        Assert.Equal("Request Aborted!", Text("w.error"));
        Lua.DoString("w:Dispose()");
        // After Dispose, Send answers nil and Abort passes quietly, while reading isDone and
        // calling Reset raise errors.
        Assert.Equal(true, Eval("w:Send() == nil"));
        Lua.DoString("w:Abort()");
        Assert.Equal(false, Eval("pcall(function() return w.isDone end)"));
        Assert.Equal(false, Eval("pcall(function() w:Reset() end)"));
    }

    [Fact]
    public void A_form_posts_its_fields_before_its_parts_and_drops_the_mime_type_of_a_part_without_a_file_name()
    {
        // Fields and parts are added in mixed order to show that the body sorts them. The field
        // 'late' is added after the request was built but before it is sent, so its absence shows
        // that the form is taken over at construction.
        Run($$"""
            f = HttpWWWForm.New()
            f:AddBinaryData('file', 'BIN', 'x.bin', 'image/png')
            f:AddField('a', '1')
            f:AddBinaryData('m', 'M', nil, 'text/x-secret')
            f:AddBinaryData('plain', 'P')
            f:AddField('b', '2')
            w = HttpWWW.New({{Q(Peers.Node.Url("/echo"))}}, f)
            f:AddField('late', 'not sent')
            """);
        string body = Text("w.text")!;
        string[] at = ["name=\"a\"", "name=\"b\"", "name=\"file\"; filename=\"x.bin\"\r\nContent-Type: image/png",
            "name=\"m\"\r\nContent-Type: application/octet-stream", "name=\"plain\"\r\nContent-Type: application/octet-stream"];
        // IndexOf gives -1 for a missing text, so presence is checked before the order. Rising
        // positions then prove the order a, b, file, m, plain.
        int[] positions = at.Select(s => body.IndexOf(s, StringComparison.Ordinal)).ToArray();
        Assert.All(positions, p => Assert.True(p >= 0, body));
        Assert.Equal(positions.Order(), positions);
        Assert.DoesNotContain("text/x-secret", body);
        Assert.DoesNotContain("late", body);
    }

    [Theory]
    [InlineData("HttpWWW.New(URL, nil)", "POST", "")]
    [InlineData("HttpWWW.New(URL, 'raw\\0body')", "POST", "raw\0body")]
    [InlineData("HttpWWW.New(URL)", "GET", "")]
    public void Constructors_choose_method_and_body(string make, string method, string body)
    {
        // An explicit nil body still makes a POST, while leaving the argument out makes a GET. The
        // raw row carries a zero byte to show that the body is not cut there.
        Lua.DoString($"URL = {Q(Peers.Node.Url("/echo"))}");
        Run("w = " + make);
        Assert.Equal(body, Text("w.text"));
        var www = Assert.IsType<HttpWWW>(Eval("w"));
        Assert.Equal(method, www.m_httpRequest!.Response!.Headers["X-Method"]);
    }

    [Fact]
    public void Escape_helpers_and_the_bundle_cache_forward_to_the_engine()
    {
        Assert.Equal("a+b%26", Text("HttpWWW.EscapeURL('a b&')"));
        Assert.Equal("a b&", Text("HttpWWW.UnEscapeURL('a+b%26')"));

        var builder = new BundleBuilder("cached");
        builder.AddText("t.txt", "hi");
        File.WriteAllBytes(Peers.Nginx.Files + "/cached.u3d", builder.Build());
        Lua.DoString($"op = HttpWWW.LoadFromCacheOrDownload({Q(Peers.Nginx.Url("/files/cached.u3d"))}, 3)");
        PumpUntil("op.IsDone", 20);
        Assert.Equal(true, Eval("op.Error == nil and op.Bundle ~= nil"));
        ((BundleDownload)Eval("op")!).Bundle!.Unload(true);
        File.Delete(Peers.Nginx.Files + "/cached.u3d");
        // the second load comes from the cache, the server no longer has it
        Lua.DoString($"op = HttpWWW.LoadFromCacheOrDownload({Q(Peers.Nginx.Url("/files/cached.u3d"))}, 3)");
        // No pumping here: a load from the cache is finished as soon as it is returned.
        Assert.Equal(true, Eval("op.IsDone and op.Bundle ~= nil"));
        ((BundleDownload)Eval("op")!).Bundle!.Unload(true);
        // With 4 instead of 3 the cached copy does not count, so the request reaches the server
        // and meets the deleted file.
        Lua.DoString($"op = HttpWWW.LoadFromCacheOrDownload({Q(Peers.Nginx.Url("/files/cached.u3d"))}, 4, 1)");
        PumpUntil("op.IsDone", 20);
        Assert.StartsWith("HTTP/1.1 404", Text("op.Error"));
    }

    [Fact]
    public void The_certificate_handler_gives_the_platform_verdict_for_the_request_host()
    {
        using var tls = new NginxPeer(tls: true);
        byte[] der = tls.Certificate.RawData;
        var handler = new WebRequestCertificate();
        try
        {
            handler.Host = "127.0.0.1";
            // The same bytes are refused before the root is added and accepted after it. The host
            // counts too, since ::1 is refused although the root is still trusted, and bytes that
            // are no certificate give false instead of an exception.
            Assert.False(handler.ValidateCertificate(der));
            WebClient.AddTrustedRoot(tls.Certificate);
            Assert.True(handler.ValidateCertificate(der));
            handler.Host = "::1";
            Assert.False(handler.ValidateCertificate(der));
            Assert.False(handler.ValidateCertificate([1, 2, 3]));
            Assert.True(CustomVerifier.IsValid("https://localhost/", [tls.Certificate]));
            Assert.False(CustomVerifier.IsValid("https://[::1]/", [tls.Certificate]));

            // a script's own request with the handler attached
            Lua.DoString($"req = Engine.Web.WebRequest.New({Q(tls.TlsUrl("localhost", "/files/"))}) req.CertificateHandler = WebRequestCertificate.New() req:Send()");
            PumpUntil("req.IsDone", 20);
            // A 403 is an HTTP answer, so the TLS handshake before it was accepted.
            Assert.Equal(403.0, Number("req.ResponseCode"));
        }
        finally
        {
            // The added root is static state, so it is removed even when an assertion fails;
            // otherwise later tests would start with it.
            WebClient.ClearTrustedRoots();
        }
    }
}
