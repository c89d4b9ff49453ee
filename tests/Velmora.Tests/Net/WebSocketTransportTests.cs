/*
 * Tests the engine's WebSocket transport directly, without scripts, against the Node peer.
 * RealTime steps a headless engine while real time passes, since socket work goes on in the
 * background but its events are raised during frames. Watch turns a transport's events into
 * strings in one shared list and asserts that they arrive on the main thread. A test then opens
 * the socket, steps until an event with a given prefix is listed, and compares the list with what
 * the peer reported.
 */
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Engine;
using Engine.Web;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Net;

/// <summary>Frames of a headless engine stepped in real time until a condition holds (bounded).</summary>
public static class RealTime
{
    /// <summary>
    /// The condition is tested before the first step, so one that already holds costs no frame.
    /// Running out of time returns false instead of failing, which lets StepFor use it as a plain
    /// timer.
    /// </summary>
    public static bool StepUntil(HeadlessHost host, Func<bool> condition, TimeSpan? wait = null)
    {
        var deadline = DateTime.UtcNow + (wait ?? WsPeer.Wait);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            host.Step();
            // Yields between frames so that the socket's background work and the peer can get on.
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Steps frames for a stretch of real time.</summary>
    public static void StepFor(HeadlessHost host, TimeSpan span) => StepUntil(host, () => false, span);
}

/// <summary>The engine's WebSocket transport against the Node peer: events on the main thread, one end each.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class WebSocketTransportTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _events = new();
    /// <summary>
    /// Peers and certificates the test made, disposed with it.
    /// </summary>
    private readonly List<IDisposable> _owned = new();

    public void Dispose()
    {
        // The roots are static, so one left behind would change the TLS result of later tests.
        WebSocketTransport.TrustedRoots = null;
        foreach (var d in _owned) d.Dispose();
        _host.Dispose();
    }

    private WsPeer Peer(string host = "127.0.0.1", TestCertificate? cert = null)
    {
        var peer = new WsPeer(host, cert?.CertFile, cert?.KeyFile);
        _owned.Add(peer);
        return peer;
    }

    // Records every event as text, checking it arrives on the main thread.
    private WebSocketTransport Watch(WebSocketTransport socket)
    {
        void Add(string text)
        {
            Assert.True(MainThread.IsCurrent, "a transport event was raised off the main thread");
            _events.Add(text);
        }
        socket.Opened += _ => Add("open");
        socket.TextReceived += (_, t) => Add("text " + t);
        socket.BinaryReceived += (_, b) => Add("binary " + Convert.ToHexString(b));
        socket.Closed += (_, code, text) => Add($"closed {code} {text}");
        // Keeps apart a failure that carries an exception and one that carries null.
        socket.Failed += (_, e) => Add("failed " + (e is null ? "none" : "exception"));
        socket.ErrorDescribed += (_, _) => Add("described");
        return socket;
    }

    // An open transport to a peer that answers nothing.
    private (WsPeer Peer, WebSocketTransport Socket) OpenOnSilentPeer()
    {
        var peer = Peer();
        var socket = Watch(new WebSocketTransport(peer.Url("/silent")));
        socket.Open();
        StepUntilEvent("open");
        return (peer, socket);
    }

    /// <summary>
    /// Looks through the whole list, so an event recorded earlier satisfies it too. A test that
    /// waits for the same kind twice must clear the list in between.
    /// </summary>
    private void StepUntilEvent(string prefix) =>
        Assert.True(RealTime.StepUntil(_host, () => _events.Any(e => e.StartsWith(prefix, StringComparison.Ordinal))),
            $"no '{prefix}' event; got: {string.Join(" | ", _events)}");

    [Fact]
    public void Opens_carries_text_and_binary_both_ways_and_closes_normally()
    {
        var peer = Peer();
        var socket = Watch(new WebSocketTransport(peer.Url("/silent")));
        // Sending before the socket is open returns false and does not throw; the same holds after
        // the close below.
        Assert.False(socket.Send("early"));
        socket.Open();
        int conn = peer.Next("open").Conn;
        StepUntilEvent("open");
        Assert.True(socket.IsOpen);

        Assert.True(socket.Send("héllo"));
        Assert.True(socket.Send([0, 1, 2, 255]));
        var text = peer.Next("msg");
        Assert.False(text.Binary);
        Assert.Equal("héllo", Encoding.UTF8.GetString(text.Data));
        var binary = peer.Next("msg");
        Assert.True(binary.Binary);
        Assert.Equal(new byte[] { 0, 1, 2, 255 }, binary.Data);

        peer.Send(conn, Encoding.UTF8.GetBytes("from peer"), text: true);
        peer.Send(conn, [9, 8, 7]);
        // The text was sent first, so waiting for the binary message covers both, and the list
        // then proves their order.
        StepUntilEvent("binary");
        Assert.Equal(["open", "text from peer", "binary 090807"], _events);

        socket.Close();
        StepUntilEvent("closed");
        // A normal close has code 1000 and an empty text, hence the trailing space.
        Assert.Equal("closed 1000 ", _events[^1]);
        Assert.Equal(1000, peer.Next("close").Code);
        Assert.False(socket.Send("late"));
    }

    [Fact]
    public void Sends_from_many_threads_are_written_one_at_a_time_whole()
    {
        var (peer, socket) = OpenOnSilentPeer();
        const int perThread = 50;
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            // The fill byte names the thread and the length names the message: thread 2's fourth
            // send is 1003 bytes of 2. Mixed writes would show as foreign bytes or a wrong length.
            for (int i = 0; i < perThread; i++) socket.Send(Enumerable.Repeat((byte)t, 1000 + i).ToArray());
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        var next = new int[4];
        for (int n = 0; n < 4 * perThread; n++)
        {
            var m = peer.Next("msg");
            int t = m.Data[0];
            Assert.All(m.Data, b => Assert.Equal(t, b));
            // Order is only required within a thread, so each one has its own counter of the next
            // expected length.
            Assert.Equal(1000 + next[t]++, m.Data.Length);
        }
    }

    [Fact]
    public void Sends_from_one_thread_arrive_in_their_order_while_writes_have_to_wait()
    {
        var (peer, socket) = OpenOnSilentPeer();
        // Large messages keep a write under way, so the small ones behind them queue; sends go on
        // while the queue is written out.
        const int count = 160;
        // Messages 0, 4, 8 and so on have 64 KiB; the others have 10 + i bytes, such as 11 for
        // message 1.
        static int Size(int i) => i % 4 == 0 ? 64 * 1024 : 10 + i;
        for (int i = 0; i < count; i++)
        {
            var message = new byte[Size(i)];
            // The index fits in a byte because count is below 256.
            message[0] = (byte)i;
            Assert.True(socket.Send(message));
            // Spreads the sends out, so that some come while the queue is being written.
            Thread.SpinWait(5000);
        }
        for (int i = 0; i < count; i++)
        {
            var m = peer.Next("msg");
            Assert.Equal((byte)i, m.Data[0]);
            Assert.Equal(Size(i), m.Data.Length);
        }
    }

    public static TheoryData<string, string[]> Ends => new()
    {
        { "/close?code=4001&reason=bye", ["open", "closed 4001 bye"] },
        { "/abrupt", ["open", "failed exception", "described"] },
    };

    [Theory]
    [MemberData(nameof(Ends))]
    public void A_connection_ends_with_exactly_one_close_or_failure(string path, string[] expected)
    {
        var peer = Peer();
        var socket = Watch(new WebSocketTransport(peer.Url(path)));
        socket.Open();
        // Waits for the last expected event; the 200 ms after it give any surplus close or failure
        // time to appear before the lists are compared.
        StepUntilEvent(expected[^1]);
        RealTime.StepFor(_host, TimeSpan.FromMilliseconds(200));
        Assert.Equal(expected, _events);
    }

    [Fact]
    public void A_refused_connect_fails_without_opening_and_a_close_before_open_ends_quietly()
    {
        var peer = Peer();
        string url = peer.Url("/echo");
        // Stopping the peer leaves nothing listening on the port, so the connect is refused. The
        // address has to be read first.
        peer.Dispose();
        var socket = Watch(new WebSocketTransport(url));
        socket.Open();
        StepUntilEvent("described");
        Assert.Equal(["failed exception", "described"], _events);
        // A transport serves for one connection only: after a failure it cannot be opened again.
        Assert.Throws<InvalidOperationException>(socket.Open);

        var never = Watch(new WebSocketTransport(url));
        never.Close();
        // Closing an unopened transport reaches Closed at once, without a frame being stepped.
        Assert.Equal(WebSocketTransportState.Closed, never.State);
        Assert.Throws<ArgumentException>(() => new WebSocketTransport("http://127.0.0.1/"));
    }

    [Fact]
    public void A_message_the_server_sends_in_fragments_arrives_whole()
    {
        var peer = Peer();
        var socket = Watch(new WebSocketTransport(peer.Url("/fragment")));
        socket.Open();
        StepUntilEvent("open");
        // A push of 20 bytes comes back as one message sent in fragments of 7 bytes.
        byte[] push = [0, .. Enumerable.Range(1, 20).Select(i => (byte)i)];
        // The push is 21 bytes with its kind byte, so the header is 22, 0 and a countdown of 1,
        // and 24 bytes travel in all. They must come back as a single binary event, not one per
        // fragment.
        socket.Send([(byte)(push.Length + 1), 0, 1, .. push]);
        StepUntilEvent("binary");
        Assert.Equal("binary " + Convert.ToHexString([(byte)(push.Length + 1), 0, 1, .. push]), _events[^1]);
    }

    [Fact]
    public void Over_ipv6_loopback()
    {
        var peer = Peer("::1");
        var socket = Watch(new WebSocketTransport(peer.Url("/silent")));
        socket.Open();
        StepUntilEvent("open");
        socket.Send("v6");
        Assert.Equal("v6", Encoding.UTF8.GetString(peer.Next("msg").Data));
    }

    [Fact]
    public void Tls_refuses_an_untrusted_certificate_and_accepts_a_trusted_root()
    {
        var cert = new TestCertificate();
        _owned.Add(cert);
        var peer = Peer(cert: cert);
        var refused = Watch(new WebSocketTransport($"wss://localhost:{peer.Port}/silent"));
        refused.Open();
        StepUntilEvent("described");
        // The certificate signs itself and is not yet among the trusted roots, so the connection
        // must fail before it opens.
        Assert.DoesNotContain("open", _events);

        // Without this the later waits could be satisfied by events of the previous socket.
        _events.Clear();
        WebSocketTransport.TrustedRoots = [X509CertificateLoader.LoadCertificateFromFile(cert.CertFile)];
        var trusted = Watch(new WebSocketTransport($"wss://localhost:{peer.Port}/silent"));
        trusted.Open();
        StepUntilEvent("open");
        trusted.Send("secure");
        Assert.Equal("secure", Encoding.UTF8.GetString(peer.Next("msg").Data));

        // The trusted root does not excuse a name the certificate does not carry.
        _events.Clear();
        var wrongName = Watch(new WebSocketTransport(peer.Url("/silent", "wss")));
        wrongName.Open();
        StepUntilEvent("described");
        Assert.DoesNotContain("open", _events);
    }
}
