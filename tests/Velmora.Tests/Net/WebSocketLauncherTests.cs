/*
 * Runs the launcher and its client against the Node peer and checks both the script's recorded
 * events and the bytes the peer saw. StartConnected opens a tagged client and returns the peer's
 * connection number, which a test needs to send on that connection. Frames builds the wire format
 * by hand, so the client's decoder is tested against bytes it did not produce itself. Reconnection
 * tests call Init first, because that starts the loop that reconnects and pings. Many checks
 * depend on whether a frame was stepped in between: results read straight after Run show what
 * happens inside the call itself.
 */
using System.Buffers.Binary;
using System.Text;
using IO;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Net;

/// <summary>The WebSocket launcher and client driven from Lua against the Node ws peer, frame by frame.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class WebSocketLauncherTests : NetScriptFixture
{
    private readonly WsPeer _peer = new();

    public override void Dispose()
    {
        base.Dispose();
        _peer.Dispose();
    }

    /// <summary>
    /// The extra argument is Lua source for an options table, "nil" for none. The peer's report
    /// comes first to learn the connection number; the frames stepped afterwards let OnOpen reach
    /// the script, so a test starts with that event already recorded.
    /// </summary>
    private int StartConnected(string path = "/echo", string tag = "w", string extra = "nil")
    {
        Run($"IO.WebSocketLauncher.Start('{tag}', args('{_peer.Url(path)}', {extra}), trig)");
        int conn = _peer.Next("open").Conn;
        StepUntil($"has('OnOpen 0 0')");
        return conn;
    }

    // Steps frames until the peer sees a new connection (reconnections are made on the main thread).
    private void StepUntilPeerOpens()
    {
        // The peer is polled for 1 ms at a time, because a long blocking wait would stop the
        // frames that make the reconnection.
        WsEvent? open = null;
        Assert.True(RealTime.StepUntil(Host, () => _peer.TryNext("open", TimeSpan.FromMilliseconds(1), out open)),
            "no new connection reached the peer; events: " + Events());
    }

    // One session message as the peer would frame it: slices of at most 4095 bytes.
    private static byte[] Frames(byte[] message, int chunk = 4095)
    {
        var output = new List<byte>();
        // Rounds up: 5000 bytes give (5000 + 4094) / 4095 = 2 frames. An empty message gives none.
        int count = (message.Length + chunk - 1) / chunk;
        for (int i = 0; i < count; i++)
        {
            int size = Math.Min(chunk, message.Length - i * chunk);
            // The length is little-endian and counts the countdown byte after it, hence size + 1.
            // A full slice of 4095 bytes writes 4096, as the bytes 0 and 16.
            output.Add((byte)(size + 1));
            output.Add((byte)((size + 1) >> 8));
            // Counts down to 1 on the last frame, which is how the receiver knows the message is
            // complete. It is a single byte, so a message here must stay within 255 frames.
            output.Add((byte)(count - i));
            output.AddRange(message.AsSpan(i * chunk, size).ToArray());
        }
        return output.ToArray();
    }

    [Fact]
    public void Requests_and_lags_answer_from_the_transport_event_not_the_pump()
    {
        StartConnected();
        // The pump drains only every 0.2 s of game time; the answers come sooner, in the
        // frame the transport event arrives.
        Run("IO.WebSocketLauncher.Request('w', 'hello', onres) IO.WebSocketLauncher.Lag('w', onlag)");
        // No frame has been stepped since the calls, so neither answer can be there yet.
        Assert.Equal("OnOpen 0 0", Events());
        Assert.True(RealTime.StepUntil(Host, () => Equals(Eval("has('res 0 hello') and has('lag ok')"), true)));
        Run("IO.WebSocketLauncher.Request('w', '', onres)");
        // An empty request is answered with code 4 inside the call, without a frame in between.
        Assert.Equal(true, Eval("has('res 4 ')"));
    }

    [Fact]
    public void Pushes_subscriptions_and_text_messages_reach_the_trigger_through_the_pump()
    {
        int conn = StartConnected();
        Run("IO.WebSocketLauncher.Push('w', 'ping-pong') IO.WebSocketLauncher.Sub('w', 'room')");
        StepUntil("has('OnPush 0 9') and has('OnPush 0 8')");
        // A text WebSocket message carrying a push is decoded like a binary one.
        _peer.Send(conn, Frames([0, .. "texty"u8]), text: true);
        // The leading 0 marks a push and is not counted, so 'texty' reports 5.
        StepUntil("has('OnPush 0 5')");
    }

    [Fact]
    public void A_5000_byte_message_is_one_websocket_message_of_two_frames()
    {
        StartConnected("/silent");
        // With the kind byte in front, 4999 bytes become a session message of 5000. The pattern
        // repeats after 251 bytes, which does not line up with the frame size, so shifted data
        // would show.
        var data = Enumerable.Range(0, 4999).Select(i => (byte)(i % 251)).ToArray();
        WebSocketLauncher.Push("w", data);
        var message = _peer.Next("msg");
        Assert.True(message.Binary);
        // 5000 message bytes plus two headers of 3 bytes.
        Assert.Equal(5006, message.Data.Length);
        Assert.Equal(4096, BinaryPrimitives.ReadUInt16LittleEndian(message.Data));
        Assert.Equal(2, message.Data[2]);
        Assert.Equal(0, message.Data[3]);
        // The first slice holds 4095 bytes, one of them the kind byte, which leaves 4094 bytes of
        // data.
        Assert.Equal(data[..4094], message.Data[4..4098]);
        // The second frame starts at 3 + 4095 = 4098 and carries the remaining 905 bytes, plus 1
        // for the countdown byte.
        Assert.Equal(906, BinaryPrimitives.ReadUInt16LittleEndian(message.Data.AsSpan(4098)));
        Assert.Equal(1, message.Data[4100]);
        Assert.Equal(data[4094..], message.Data[4101..]);
    }

    [Fact]
    public void A_message_sliced_inside_one_websocket_message_is_reassembled_and_a_torn_one_dropped()
    {
        Run("IO.WebSocketLauncher.Init()");
        int conn = StartConnected("/slices");
        Run("IO.WebSocketLauncher.Request('w', 'sliced answer of many slices', onres)");
        StepUntil("has('res 0 sliced answer of many slices')");

        // Two slices of three, then the WebSocket message ends: dropped with a warning.
        var torn = Frames([0, .. "abcdefghijkl"u8], chunk: 4).AsSpan(0, 14).ToArray();
        // The message has 13 bytes, so chunks of 4 make frames of 3 + 4 = 7 bytes. Cutting at 14
        // ends cleanly after the second frame, whose countdown still promises more.
        _peer.Send(conn, torn);
        StepFor(TimeSpan.FromMilliseconds(300));
        Assert.DoesNotContain("OnPush", Events());
        Assert.Contains(Capture.Entries, e => e.Level == Engine.LogLevel.Warning && e.Text.Contains("ends inside a sliced message", StringComparison.Ordinal));

        // The next message decodes normally.
        _peer.Send(conn, Frames([0, .. "ok"u8], chunk: 1));
        // Three message bytes in chunks of 1 travel as three frames; the push counts the two after
        // the kind byte. Leftovers of the torn message would change that length.
        StepUntil("has('OnPush 0 2')");
    }

    [Fact]
    public void A_request_while_connecting_answers_2_at_once_and_keeps_its_serial_until_reconnection()
    {
        Run($"IO.WebSocketLauncher.Start('w', args('{_peer.Url("/echo")}'), trig)");
        Run("IO.WebSocketLauncher.Request('w', 'early', onres) IO.WebSocketLauncher.Lag('w', onlag)");
        // Both callbacks have run inside the calls, before any frame: the request with code 2 and
        // an empty result.
        Assert.Equal("res 2  | lag none", Events());
        _peer.Next("open");
        StepUntil("has('OnOpen 0 0')");
        // The request was already answered, yet its entry survives the opening of the socket. Only
        // the reconnection below clears it, and does so within the call.
        Assert.Equal(1, WebSocketLauncher.ClientOf("w")!.PendingRequests);
        Run("IO.WebSocketLauncher.Reconnect('w')");
        Assert.Equal(0, WebSocketLauncher.ClientOf("w")!.PendingRequests);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_server_close_reports_an_empty_reason_and_reconnects_only_while_the_loop_runs(bool loop)
    {
        if (loop) Run("IO.WebSocketLauncher.Init()");
        StartConnected("/close?code=4000&reason=bye");
        // The two spaces enclose an empty reason: the peer's 'bye' is not passed on to the
        // trigger.
        StepUntil("has('OnClose  0')");
        if (loop)
        {
            StepUntilPeerOpens();
            StepUntil("count('OnOpen 0 0') == 2");
        }
        else
        {
            Assert.False(_peer.TryNext("open", TimeSpan.FromMilliseconds(400), out _), "reconnected without the network loop");
        }
    }

    [Fact]
    public void Keep_alive_pings_a_silent_peer_and_closes_it_at_the_dead_line_then_reconnects()
    {
        Run("IO.WebSocketLauncher.Init()");
        int conn = StartConnected("/silent", extra: "{ KeepAliveInterval = 100, KeepAliveCountDeadLine = 2 }");
        StepUntil("has('OnClose ClosedByRemotePeer 0')");
        // Three unanswered pings; the fourth check closes.
        var seen = _peer.Until("close");
        Assert.Equal(conn, seen[^1].Conn);
        // Byte 3 is the first one after the frame header, and a 3 there marks a ping.
        Assert.Equal(new byte[] { 3, 3, 3 }, seen.Where(e => e.Ev == "msg").Select(e => e.Data[3]).ToArray());
        Assert.True(Logged(_peer.Url("/silent") + " closed by ClosedByRemotePeer!"));

        // A client without a socket answers at once.
        Run("IO.WebSocketLauncher.Request('w', 'x', onres) IO.WebSocketLauncher.Lag('w', onlag)");
        // With no socket the code is 8, unlike the 2 given while one is still connecting.
        Assert.Equal(true, Eval("has('res 8 ') and has('lag none')"));
        StepUntilPeerOpens();
        StepUntil("count('OnOpen 0 0') == 2");
    }

    [Fact]
    public void Stop_wins_over_a_pending_reconnect_and_over_a_later_error()
    {
        Run("IO.WebSocketLauncher.Init()");
        // The delay leaves a gap between the failure and the reconnection, and Stop is called
        // within it.
        StartConnected("/abrupt", extra: "{ ReconnectDelay = 200 }");
        StepUntil("starts('OnError ')");
        Run("IO.WebSocketLauncher.Stop('w')");
        Assert.False(_peer.TryNext("open", TimeSpan.FromMilliseconds(500), out _), "a stopped client reconnected");

        Run("events = {}");
        StartConnected("/silent", "x");
        var client = WebSocketLauncher.ClientOf("x")!;
        // Taken before Stop, so the test can still raise an error on this socket once the tag is
        // stopped.
        var socket = client.webSocket!;
        Run("IO.WebSocketLauncher.Stop('x')");
        socket.Fail(new IOException("broken after the stop"));
        StepFor(TimeSpan.FromMilliseconds(300));
        Assert.True(Logged("is error,reason is broken after the stop"));
        // The error is logged all the same, but must not schedule a reconnection.
        Assert.False(client.ReconnectPending);
        Assert.False(_peer.TryNext("open", TimeSpan.FromMilliseconds(300), out _), "an error after Stop reconnected");
    }

    [Fact]
    public void One_clients_reconnect_leaves_the_pings_of_another_alone()
    {
        int a = StartConnected("/silent", "a");
        Run("events = {}");
        int b = StartConnected("/silent", "b");
        Run("IO.WebSocketLauncher.Lag('b', onlag)");
        var ping = _peer.Next("msg");
        Assert.Equal(b, ping.Conn);
        Run("IO.WebSocketLauncher.Reconnect('a')");
        // A 4 answers a ping and must repeat the ping's own number, found at byte 4 behind the
        // header and the kind. The lag callback succeeds only if reconnecting 'a' left that number
        // registered for 'b'.
        _peer.Send(b, Frames([4, ping.Data[4]]));
        StepUntil("has('lag ok')");
        Assert.NotEqual(a, b);
    }

    [Fact]
    public void A_manual_reconnect_opens_exactly_one_new_connection()
    {
        StartConnected();
        Run("IO.WebSocketLauncher.Init() IO.WebSocketLauncher.Reconnect('w')");
        StepUntilPeerOpens();
        StepUntil("count('OnOpen 0 0') == 2");
        // Gives a surplus reconnection time to happen before the peer is asked about it.
        StepFor(TimeSpan.FromMilliseconds(300));
        Assert.False(_peer.TryNext("open", TimeSpan.FromMilliseconds(200), out _), "the replaced socket's close reconnected again");
        Assert.DoesNotContain("OnClose", Events());
    }

    [Fact]
    public void Messages_too_long_for_the_frame_format_are_refused_before_sending()
    {
        StartConnected("/silent");
        // The data alone has the maximum length, so the kind byte added in front takes the message
        // over it.
        var big = new byte[mom.Frames.MaxMessageLength];
        WebSocketLauncher.Push("w", big);
        WebSocketLauncher.Request("w", big, (err, _) => Run($"rec('big {err}')"));
        // The refusal reaches the callback inside the call, as code 2.
        Assert.Equal(true, Eval("has('big 2')"));
        Assert.False(_peer.TryNext("msg", TimeSpan.FromMilliseconds(300), out _), "an over-long message was sent");
    }

    [Fact]
    public void Connection_texts_are_logged_without_user_information_or_query()
    {
        string url = $"ws://user:secret@127.0.0.1:{_peer.Port}/echo?token=hidden";
        Run($"IO.WebSocketLauncher.Start('w', args('{url}'), trig)");
        _peer.Next("open");
        StepUntil("has('OnOpen 0 0')");
        Assert.True(Logged($"ws://127.0.0.1:{_peer.Port}/echo connected!"));
        Assert.DoesNotContain(Lines(), l => l.Contains("secret", StringComparison.Ordinal) || l.Contains("hidden", StringComparison.Ordinal));
    }

    [Fact]
    public void Unregistered_tags_log_per_operation_and_duplicate_tags_fail_first()
    {
        Run("""
            IO.WebSocketLauncher.Stop('no') IO.WebSocketLauncher.Reconnect('no') IO.WebSocketLauncher.Sub('no', 's')
            IO.WebSocketLauncher.Request('no', 'x', onres) IO.WebSocketLauncher.Push('no', 'x') IO.WebSocketLauncher.Lag('no', onlag)
            """);
        foreach (var op in new[] { "Stop", "Reconnect", "Sub", "Request", "Push", "Lag" })
            Assert.Contains($"[Error]{op} No WebSocketClient Tag no", Lines());
        // For an unknown tag the request and lag callbacks are not run at all; only the log tells.
        Assert.Equal("", Events());

        StartConnected();
        Assert.Contains("same key", (string)Eval($"err(IO.WebSocketLauncher.Start, 'w', args('{_peer.Url("/echo")}'), trig)")!);
        Assert.False(_peer.TryNext("open", TimeSpan.FromMilliseconds(300), out _), "the refused start opened a socket");
        // An address without a scheme makes Start raise an error.
        Assert.NotEqual("no error", Eval("err(IO.WebSocketLauncher.Start, 'bad', args('127.0.0.1:80'), trig)"));
    }
}
