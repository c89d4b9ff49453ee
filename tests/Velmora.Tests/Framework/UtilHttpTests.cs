/*
 * Tests the toolbox's blocking GET from Lua against a small server in the same process.
 * LoopbackHttpServer accepts connections in a background loop and serves each in a task of its
 * own, so it can answer while the test thread is blocked in the request. UtilHttpTests defines Lua
 * callbacks that record into the global table got, makes the request, then reads got to see which
 * callback ran. Failures without a response must surface as Lua errors and leave got empty.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Velmora.Tests.Framework;

/// <summary>
/// A loopback HTTP/1.1 server answering each request by its path: "/ok" 200 with a body, "/missing"
/// 404 with a body, "/silent" never answers. With a certificate it speaks TLS.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, which Port reads back once the listener has
    /// started.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly X509Certificate2? _certificate;
    private readonly CancellationTokenSource _stop = new();

    public LoopbackHttpServer(X509Certificate2? certificate = null)
    {
        _certificate = certificate;
        // Listening starts before the constructor returns, so Port is valid and an early
        // connection waits in the queue until the loop accepts it.
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public List<string> RequestLines { get; } = new();

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes this wait throw, which is how
            // the loop ends on disposal.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                Stream stream = client.GetStream();
                if (_certificate is not null)
                {
                    var ssl = new SslStream(stream);
                    // The time limit keeps a client that connects but never finishes the handshake
                    // from holding the task.
                    await ssl.AuthenticateAsServerAsync(_certificate).WaitAsync(TimeSpan.FromSeconds(10));
                    stream = ssl;
                }
                var head = new StringBuilder();
                var buffer = new byte[1];
                // Reading byte by byte stops exactly at the blank line that ends the headers. A
                // closed connection returns 0 bytes and ends the loop as well.
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(buffer).AsTask().WaitAsync(TimeSpan.FromSeconds(10)) == 1)
                    head.Append((char)buffer[0]);
                // "GET /ok HTTP/1.1" splits at its spaces, and the second part, "/ok", selects the
                // answer.
                string line = head.ToString().Split("\r\n")[0];
                // Connections run in parallel tasks and List is not thread-safe, so additions take
                // the lock.
                lock (RequestLines) RequestLines.Add(line);
                string path = line.Split(' ')[1];
                if (path == "/silent")
                {
                    // The wait is far longer than the client's 500 ms limit, and Dispose cuts it
                    // short through the token.
                    await Task.Delay(TimeSpan.FromSeconds(15), _stop.Token);
                    return;
                }
                var (status, body) = path == "/ok" ? ("200 OK", "saldo: 1.999,50 ✓") : ("404 Not Found", "no such page");
                // Content-Length has to count bytes, not characters: ✓ is one character but three
                // bytes in UTF-8.
                byte[] bytes = Encoding.UTF8.GetBytes(body);
                await stream.WriteAsync(Encoding.ASCII.GetBytes(
                    $"HTTP/1.1 {status}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n"));
                await stream.WriteAsync(bytes);
                await stream.FlushAsync();
            }
            catch (Exception)
            {
                // a client that gave up (a refused certificate, a time limit) ends its connection here
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        // The server owns the certificate it was given, so a caller must not go on using it after
        // disposal.
        _certificate?.Dispose();
    }
}

/// <summary>The toolbox's blocking GET against loopback servers.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class UtilHttpTests : ScriptHostFixture
{
    /// <summary>
    /// Running this again replaces got with an empty table, so a second request does not see the
    /// first one's result.
    /// </summary>
    private const string Callbacks = "got = {} ok = function(t) got.ok = t end bad = function(t) got.bad = t end";

    [Fact]
    public void SuccessGoesToOnResponseAndAnErrorStatusToOnError()
    {
        using var server = new LoopbackHttpServer();
        Lua.DoString(Callbacks);
        Lua.DoString($"Velmora.Util.HttpWebRequest('http://127.0.0.1:{server.Port}/ok', ok, bad)");
        Assert.Equal("saldo: 1.999,50 ✓", Eval("got.ok"));
        Assert.Equal(true, Eval("got.bad == nil"));

        Lua.DoString(Callbacks);
        Lua.DoString($"Velmora.Util.HttpWebRequest('http://127.0.0.1:{server.Port}/missing', ok, bad)");
        Assert.Equal("no such page", Eval("got.bad"));
        Assert.Equal(true, Eval("got.ok == nil"));
        Assert.All(server.RequestLines, l => Assert.StartsWith("GET /", l));

        // the function that would be called is nil
        Assert.Contains("onError", Err("Velmora.Util.HttpWebRequest", $"'http://127.0.0.1:{server.Port}/missing', ok, nil"));
    }

    [Fact]
    public void FailuresWithoutAResponseAreRaisedAndCallNothing()
    {
        // Binding and at once releasing a port yields a number on which nothing listens, so the
        // connection is refused.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        int port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();

        Lua.DoString(Callbacks);
        Assert.Contains("Connection refused", Err("Velmora.Util.HttpWebRequest", $"'http://127.0.0.1:{port}/ok', ok, bad"));
        Assert.Contains("The URI prefix is not recognized", Err("Velmora.Util.HttpWebRequest", "'ftp://127.0.0.1/x', ok, bad"));

        using var server = new LoopbackHttpServer();
        // The limit must be set before the request. The server would hold the connection for 15
        // seconds, so finishing in under 10 shows that the client gave up by itself.
        Util.HttpWebRequestTimeout = TimeSpan.FromMilliseconds(500);
        var started = DateTime.UtcNow;
        Assert.Contains("Timeout", Err("Velmora.Util.HttpWebRequest", $"'http://127.0.0.1:{server.Port}/silent', ok, bad"));
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(10));
        // The callbacks were set up once, before the first failure, so this covers the refused,
        // unsupported and timed-out requests together.
        Assert.Equal(true, Eval("got.ok == nil and got.bad == nil"));
    }

    [Fact]
    public void ASelfSignedCertificateIsRefused()
    {
        string key = Root + "/key.pem", cert = Root + "/cert.pem";
        Directory.CreateDirectory(Root);
        Peer.Ok("openssl", ["req", "-x509", "-newkey", "rsa:2048", "-nodes", "-keyout", key, "-out", cert, "-days", "1",
            "-subj", "/CN=127.0.0.1", "-addext", "subjectAltName=IP:127.0.0.1"]);
        using var pem = X509Certificate2.CreateFromPemFile(cert, key);
        // Export and reload give the server a separate certificate object with its key, so server
        // and test each dispose their own.
        using var server = new LoopbackHttpServer(X509CertificateLoader.LoadPkcs12(pem.Export(X509ContentType.Pfx), null));

        Lua.DoString(Callbacks);
        string error = Err("Velmora.Util.HttpWebRequest", $"'https://127.0.0.1:{server.Port}/ok', ok, bad");
        Assert.Contains("SSL connection could not be established", error);
        Assert.Equal(true, Eval("got.ok == nil and got.bad == nil"));
    }
}
