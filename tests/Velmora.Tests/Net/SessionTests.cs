/*
 * Drives a mom Session over a real loopback socket and checks what reaches the other end, the
 * dispatcher and the log. All but two tests build a SessionRig, which joins a fixture server, a
 * loop thread and an already opened session; those two wire the parts by hand to control the
 * dispatcher or the moment of Start. Session state is read and set through LoopThread.Call so that
 * it is touched on the loop thread, while ServerPeer and RecordingDispatcher queue what they see
 * for the test thread to take with bounded waits. Peer.Next(n) filters by pattern byte: 0 push, 1
 * request, 2 response, 3 ping, 4 pong, 5 subscription.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using mom;

namespace Velmora.Tests.Net;

/// <summary>
/// Several tests replace the static Logger.Ins through CaptureLog, so a test running beside them
/// could add lines to their capture or have its own logger swapped away.
/// </summary>
[Collection(NetCollection.Name)]
public sealed class SessionTests
{
    /// <summary>
    /// Builds a repeatable payload whose byte i is i * seed + 3, cut to eight bits: Bytes(3, 7)
    /// gives 3, 10, 17. Varying the seed makes swapped or misplaced slices show up in a comparison,
    /// but byte 0 is 3 for every seed, so payloads of length 1 are all alike.
    /// </summary>
    private static byte[] Bytes(int n, int seed = 1) => System.Linq.Enumerable.Range(0, n).Select(i => (byte)(i * seed + 3)).ToArray();

    [Fact]
    public void Requests_carry_serials_from_1_and_wrap_after_65535()
    {
        using var rig = new SessionRig();
        var first = rig.Request([10]);
        Assert.Equal(0, first.Err);
        Assert.Equal([10], first.Data!);
        Assert.Equal(1, rig.Peer.Next(1).Serial16);

        // The seed holds the last serial handed out, so from 65534 the next three requests carry
        // 65535, 0 and 1. Zero is a valid serial after the wrap, although a new session starts at
        // 1.
        rig.LoopThread.Call(() => rig.Session.SerialSeed = 65534);
        rig.Request([1]);
        rig.Request([2]);
        rig.Request([3]);
        Assert.Equal([65535, 0, 1], new[] { rig.Peer.Next(1), rig.Peer.Next(1), rig.Peer.Next(1) }.Select(m => (int)m.Serial16));
    }

    [Fact]
    public void Response_error_codes_and_data_pass_through()
    {
        // The fixture uses the first data byte as the error code, and code 9 comes back without
        // data. A code other than 0 must therefore reach the caller together with whatever data
        // followed it.
        using var rig = new SessionRig(p => p.Answer = data => (data[0], data[0] == 9 ? [] : data));
        Assert.Equal((ushort)0, rig.Request([0, 1]).Err);
        var failed = rig.Request([300 % 256, 5]);
        Assert.Equal((ushort)44, failed.Err);
        var empty = rig.Request([9]);
        Assert.Equal((ushort)9, empty.Err);
        Assert.Equal([], empty.Data!);
    }

    [Fact]
    public void Local_request_failures_give_codes_4_5_and_2()
    {
        // With no answers from the peer, a request that was really sent stays pending, which the
        // serial clash below depends on.
        using var rig = new SessionRig(p => p.Answer = null);
        Assert.Equal(Result.EmptyData, rig.Request([]).Err);
        Assert.Equal(Result.EmptyData, rig.Request(null).Err);
        // Empty and null data are refused before a serial is taken, so the seed has not moved from
        // 0.
        Assert.Equal((ushort)0, rig.LoopThread.Call(() => rig.Session.SerialSeed));

        var pending = new List<Result>();
        rig.LoopThread.Call(() => rig.Session.Request([1], pending.Add)); // serial 1, never answered
        // Rewinding the seed makes the next request pick serial 1 again while the first one still
        // waits under it; that request must be refused rather than replace the waiting callback.
        rig.LoopThread.Call(() => rig.Session.SerialSeed = 0);
        Assert.Equal(Result.SerialPending, rig.Request([2]).Err);
        rig.LoopThread.Call(() => rig.Session.Request([3], null));
        // The refused request still used up serial 1 but sent nothing, so the peer sees only the
        // first request with 1 and the third with 2.
        Assert.Equal([1, 2], new[] { rig.Peer.Next(1), rig.Peer.Next(1) }.Select(m => (int)m.Serial16));

        rig.Session.Close(SessionCloseReason.Stop);
        Assert.Equal("close Stop", rig.Dispatcher.NextStarting("close"));
        Assert.Equal(Result.SendFailed, rig.Request([4]).Err);
        Assert.Empty(pending); // pending requests are never answered...
        Assert.Equal(0, rig.LoopThread.Call(() => rig.Session.PendingRequests)); // ...and not kept
    }

    [Fact]
    public void A_message_too_long_for_the_frame_count_is_refused_and_the_session_stays_open()
    {
        // The log is declared before the rig so that it is disposed after it: lines written while
        // the session shuts down are still captured, and the previous logger returns last.
        using var log = new CaptureLog();
        using var rig = new SessionRig();
        // A request adds 3 bytes, pattern and serial, so this message is one byte over the limit
        // of 1044225, which is 255 slices of 4095 bytes. The refusal must also leave no pending
        // record behind.
        Assert.Equal(Result.SendFailed, rig.Request(new byte[Frames.MaxMessageLength - 2]).Err);
        Assert.True(log.Has("Error Message of 1044226 bytes is longer than the 1044225 bytes a message can carry; not sent."));
        Assert.Equal(0, rig.LoopThread.Call(() => rig.Session.PendingRequests));

        // As a request this takes MaxMessageLength - 2 bytes, and its echo fills the limit
        // exactly, so both directions are tried at their largest for an echoing peer.
        var largest = Bytes(Frames.MaxMessageLength - 5, 7); // the echo adds the 5-byte Response header
        Assert.Equal(largest, rig.Request(largest).Data);
    }

    /// <summary>
    /// The sizes sit around the slice edge of 4095 bytes. With its 3-byte header a request of 4092
    /// bytes fills one frame exactly and 4093 needs two, while the 5-byte response header already
    /// pushes the echo of 4092 into a second frame. 65536 bytes take 17 frames.
    /// </summary>
    [Theory]
    [InlineData(100)]
    [InlineData(4092)]
    [InlineData(4093)]
    [InlineData(65536)]
    [InlineData(Frames.MaxMessageLength - 5)]
    public void Sliced_messages_round_trip(int size)
    {
        using var rig = new SessionRig();
        var data = Bytes(size, 13);
        Assert.Equal(data, rig.Request(data).Data);
        rig.Peer.Push(data);
        Assert.Equal("push " + size, rig.Dispatcher.Next());
    }

    [Fact]
    public void Unknown_response_serial_is_logged_and_ignored()
    {
        using var log = new CaptureLog();
        using var rig = new SessionRig();
        rig.Peer.Respond(77, 0, [1]);
        Assert.True(log.WaitFor("Warn 77 not exist in request pool"));
        // A normal round trip afterwards shows that the stray response neither closed the session
        // nor disturbed later requests.
        Assert.Equal([5], rig.Request([5]).Data);
    }

    [Fact]
    public void Pushes_and_subscriptions_reach_the_peer()
    {
        using var rig = new SessionRig();
        var sent = new List<bool>();
        rig.LoopThread.Call(() =>
        {
            rig.Session.Push([1, 2, 3], sent.Add);
            // An empty push is valid, unlike an empty request: it travels as the pattern byte
            // alone. The null callback must be accepted too.
            rig.Session.Push([], null);
            rig.Session.Sub("hall.table7");
        });
        Assert.Equal([1, 2, 3], rig.Peer.Next(0).Body);
        Assert.Equal([], rig.Peer.Next(0).Body);
        Assert.Equal("hall.table7", Encoding.ASCII.GetString(rig.Peer.Next(5).Body));
        // The peer can read the bytes before the sent callback has run on the loop, so the queue
        // is drained before the list is checked.
        rig.LoopThread.Flush();
        Assert.Equal([true], sent);
    }

    [Fact]
    public void Several_frames_in_one_receive_dispatch_in_order()
    {
        using var rig = new SessionRig();
        // Joins three complete one-frame messages into 18 bytes, each a 3-byte frame header, a
        // pattern byte and n data bytes, and sends them in a single write. The receiver has to
        // find the frame borders itself.
        var frames = new[] { 1, 2, 3 }.SelectMany(n => Frames.Slice([0, .. Bytes(n)]).SelectMany(f => f)).ToArray();
        rig.Peer.SendRaw(frames);
        Assert.Equal(["push 1", "push 2", "push 3"], new[] { rig.Dispatcher.Next(), rig.Dispatcher.Next(), rig.Dispatcher.Next() });
    }

    [Fact]
    public void Peer_requests_are_answered_through_the_dispatcher()
    {
        using var rig = new SessionRig();
        object? afterSend = null;
        rig.Dispatcher.Answer = data => new Result(3, [.. data, 9]) { Callback = o => afterSend = o, CallbackData = "sent" };
        // 4242 does not fit in one byte (it travels as 146, 16), so a serial cut short or with its
        // bytes swapped would fail the comparison below.
        rig.Peer.Request(4242, [7]);
        var response = rig.Peer.Next(2);
        Assert.Equal((4242, 3), (response.Serial16, response.Err));
        Assert.Equal([7, 9], response.ResponseData);
        // The after-send callback runs once the send completes, which may be after the peer read it.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref afterSend) is not null, 5000));
        Assert.Equal("sent", afterSend);
    }

    [Fact]
    public void A_throwing_request_handler_answers_code_1_and_keeps_the_session()
    {
        using var log = new CaptureLog();
        using var rig = new SessionRig();
        // The braces in the message check that exception text is logged as it stands and not
        // treated as a format string; the log line below must still contain {0}.
        rig.Dispatcher.OnRequestHook = (_, _, _) => throw new InvalidOperationException("handler {0} broke");
        rig.Peer.Request(5, [1]);
        var response = rig.Peer.Next(2);
        Assert.Equal((5, 1, 0), (response.Serial16, response.Err, response.ResponseData.Length));
        Assert.True(log.WaitFor("Exception Pattern.Request:handler {0} broke:"));
        Assert.Equal([8], rig.Request([8]).Data);
    }

    [Fact]
    public void An_answer_too_long_for_the_frame_format_is_code_1_with_no_data_and_the_session_stays_open()
    {
        using var log = new CaptureLog();
        using var rig = new SessionRig();
        object? afterSend = null;
        // A response adds 5 bytes, so request data 1 yields an answer of 1044226 bytes, one too
        // many, and other data yields one of exactly 1044225.
        rig.Dispatcher.Answer = data => new Result(0, new byte[data[0] == 1 ? Frames.MaxMessageLength - 4 : Frames.MaxMessageLength - 5])
        {
            Callback = o => afterSend = o,
            CallbackData = "sent",
        };
        rig.Peer.Request(77, [1]);
        var refused = rig.Peer.Next(2);
        Assert.Equal((77, Result.HandlerFailed, 0), (refused.Serial16, refused.Err, refused.ResponseData.Length));
        Assert.True(log.WaitFor("Error Answer to request 77 of 1044226 bytes is longer than the 1044225 bytes a message can carry; answered with code 1."));
        // The callback of the refused answer still runs, after the substitute with code 1, so a
        // handler that frees something there is not left waiting.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref afterSend) is not null, 5000));

        // the largest answer that fits still goes out whole, and the session goes on
        rig.Peer.Request(78, [2]);
        var largest = rig.Peer.Next(2);
        Assert.Equal((78, Result.Ok, Frames.MaxMessageLength - 5), (largest.Serial16, largest.Err, largest.ResponseData.Length));
        Assert.Equal([8], rig.Request([8]).Data);
    }

    [Fact]
    public void The_default_dispatcher_refuses_peer_requests_with_code_6()
    {
        using var log = new CaptureLog();
        using var server = new SessionServer();
        using var loop = new LoopThread();
        var socket = SocketExt.CreateTcpSocket(AddressFamily.InterNetwork);
        socket.Connect(IPAddress.Loopback, server.Port);
        // With a null dispatcher the session falls back to its default one, which only warns and
        // refuses. The second argument, 3, shows up in the session's name.
        var session = new Session(socket, 3, null, loop.Loop);
        var peer = server.NextPeer();
        loop.Call(session.Start);
        Assert.Equal("Session:3", session.Name);

        peer.Request(1, [1]);
        Assert.Equal(Result.NotHandled, peer.Next(2).Err);
        // Has is enough here because the peer already holds the answer, so open and request were
        // handled before it. The close is reported later on the loop and needs WaitFor.
        Assert.True(log.Has("Warn You should override OnOpen."));
        Assert.True(log.Has("Warn You should override OnRequest."));
        session.Close(SessionCloseReason.Stop);
        Assert.True(log.WaitFor("Warn You should override OnClose."));
    }

    [Fact]
    public void Pings_measure_lag_and_move_the_keep_alive_counter()
    {
        using var rig = new SessionRig();
        int lag = -1;
        using var answered = new ManualResetEventSlim();
        rig.LoopThread.Call(() => rig.Session.Ping(ms =>
        {
            lag = ms;
            answered.Set();
        }));
        Assert.True(answered.Wait(SessionServer.Wait));
        Assert.InRange(lag, 0, 10_000);
        Assert.Equal(1, rig.Peer.Next(3).Body[0]);
        // The lag callback may run before the counter has dropped, so the value is polled instead
        // of read once.
        Assert.True(Poll.Until(() => rig.LoopThread.Call(() => rig.Session.KeepAliveCounter) == 0));

        rig.Peer.AnswerPings = false;
        rig.LoopThread.Call(() =>
        {
            rig.Session.Ping(null);
            rig.Session.Ping(null);
        });
        Assert.Equal([2, 3], new[] { rig.Peer.Next(3), rig.Peer.Next(3) }.Select(m => (int)m.Body[0]));
        Assert.Equal(2, rig.LoopThread.Call(() => rig.Session.KeepAliveCounter));

        rig.Peer.Pong(200); // unknown serial: no callback, still lowers the counter
        rig.Peer.Pong(2);
        rig.Peer.Pong(3);
        rig.Peer.Pong(4);
        // Four pongs answer two pings. When the record for serial 3 is gone, at least three pongs
        // have been counted, which would put an unbounded counter at -1; finding 0 below shows
        // that it stops at zero.
        Assert.True(Poll.Until(() => rig.LoopThread.Call(() => rig.Session.PendingPings) == 0));
        rig.LoopThread.Flush();
        Assert.True(Poll.Until(() => rig.LoopThread.Call(() => rig.Session.KeepAliveCounter) == 0));
    }

    [Fact]
    public void Ping_serials_wrap_and_an_outstanding_serial_sends_nothing()
    {
        using var rig = new SessionRig(p => p.AnswerPings = false);
        var lags = new List<int>();
        rig.LoopThread.Call(() =>
        {
            rig.Session.PingSerialSeed = 254;
            rig.Session.Ping(lags.Add); // 255
            rig.Session.Ping(lags.Add); // 0
            // Puts the seed back so that serial 255 comes up while its first ping is still
            // unanswered. That third call sends nothing, leaves the counter at 2 and does not run
            // its callback.
            rig.Session.PingSerialSeed = 254;
            rig.Session.Ping(lags.Add); // 255 again: still outstanding
        });
        Assert.Equal([255, 0], new[] { rig.Peer.Next(3), rig.Peer.Next(3) }.Select(m => (int)m.Body[0]));
        Assert.Equal(2, rig.LoopThread.Call(() => rig.Session.KeepAliveCounter));
        Assert.Empty(lags);
    }

    [Fact]
    public void A_ping_that_cannot_be_sent_reports_int_max_and_leaves_no_record()
    {
        using var rig = new SessionRig();
        rig.Session.Close(SessionCloseReason.Stop);
        // The list is returned from the same loop job that pings, so the failure callback is
        // expected to run inside the Ping call itself.
        var lags = rig.LoopThread.Call(() =>
        {
            var got = new List<int>();
            rig.Session.Ping(got.Add);
            return got;
        });
        Assert.Equal([int.MaxValue], lags);
        Assert.Equal(0, rig.LoopThread.Call(() => rig.Session.PendingPings));
    }

    [Fact]
    public void Peer_pings_are_answered_and_any_message_resets_the_silence()
    {
        using var rig = new SessionRig();
        Thread.Sleep(60);
        Assert.True(rig.LoopThread.Call(() => rig.Session.ElapsedSinceLastResponse) >= 60);
        rig.Peer.Ping(17);
        // Waiting for the pong ensures that the session has handled the ping, and so has restarted
        // its silence clock, before the clock is read again.
        Assert.Equal(17, rig.Peer.Next(4).Body[0]);
        Assert.True(rig.LoopThread.Call(() => rig.Session.ElapsedSinceLastResponse) < 60);
    }

    [Fact]
    public void Unread_patterns_are_dropped_and_malformed_messages_keep_the_session()
    {
        using var log = new CaptureLog();
        using var rig = new SessionRig();
        foreach (byte pattern in new byte[] { 5, 6, 7, 200 }) rig.Peer.SendMessage([pattern, 65, 66]);
        rig.Peer.SendMessage([2, 1, 0]); // a Response too short for its code
        // Messages are handled in order, so once this answer is back the five messages before it
        // have been dealt with, and the log and pushes can be checked without waiting.
        Assert.Equal([1], rig.Request([1]).Data);
        Assert.Contains(log.Lines, l => l.StartsWith("Exception Dispatch:", StringComparison.Ordinal));
        Assert.Empty(rig.Dispatcher.Pushes);
        Assert.False(rig.Session.IsClosed);
    }

    public static TheoryData<string, SessionCloseReason> BadPeers => new()
    {
        { "graceful drop", SessionCloseReason.ClosedByRemotePeer },
        { "abortive drop", SessionCloseReason.ReadError },
        { "length 4097", SessionCloseReason.PackError },
        { "slices left 0", SessionCloseReason.PackError },
        { "length 0", SessionCloseReason.ReadError },
        { "endless message", SessionCloseReason.PackError },
    };

    [Theory]
    [MemberData(nameof(BadPeers))]
    public void A_bad_or_lost_peer_closes_the_session_once_with_its_reason(string what, SessionCloseReason reason)
    {
        using var rig = new SessionRig();
        var pending = new List<Result>();
        rig.Peer.Answer = null;
        rig.LoopThread.Call(() => rig.Session.Request([1], pending.Add));
        // Waits until the request has reached the peer, so the connection is lost with a request
        // truly outstanding.
        rig.Peer.Next(1);
        switch (what)
        {
            case "graceful drop": rig.Peer.DropGracefully(); break;
            case "abortive drop": rig.Peer.DropAbortively(); break;
            // The bytes 0x01, 0x10 are little-endian 4097, one more than the largest frame body of
            // 4096 (a slices-left byte and 4095 data bytes).
            case "length 4097": rig.Peer.SendRaw([0x01, 0x10, 1]); break;
            case "slices left 0": rig.Peer.SendRaw([2, 0, 0, 0]); break;
            case "length 0": rig.Peer.SendRaw([0, 0]); break;
            case "endless message":
                // Each frame says two slices are left, so the message never finishes. The 300
                // frames exceed the 255 a one-byte count can announce, yet carry just 600 data
                // bytes, so total length is not what ends the session.
                rig.Peer.SendRaw(System.Linq.Enumerable.Repeat(new byte[] { 3, 0, 2, 9, 9 }, 300).SelectMany(f => f).ToArray());
                break;
        }
        Assert.Equal("close " + reason, rig.Dispatcher.NextStarting("close"));
        Assert.True(rig.Session.IsClosed);
        Assert.Null(rig.Session.UnderlineSocket);
        Assert.True(rig.Peer.WaitEnded());
        // A second close must not report again or replace the first reason; the flush lets any
        // extra report reach the dispatcher before the count is checked.
        rig.Session.Close(SessionCloseReason.Stop);
        rig.LoopThread.Flush();
        Assert.Equal(1, rig.Dispatcher.Closes);
        Assert.Empty(pending);
    }

    [Theory]
    [InlineData(new byte[] { 2, 0, 0, 0 }, SessionCloseReason.PackError)]
    [InlineData(new byte[] { 0x01, 0x10, 1 }, SessionCloseReason.PackError)]
    [InlineData(new byte[] { 0, 0 }, SessionCloseReason.ReadError)]
    public void Messages_before_a_bad_frame_in_the_same_receive_are_handled_first(byte[] bad, SessionCloseReason reason)
    {
        using var rig = new SessionRig();
        // Sends a one-frame push, a push of 5001 bytes in two frames, and the bad frame in one
        // write. Events are then read with Next, which skips nothing, so the close must come after
        // both pushes.
        rig.Peer.SendRaw([.. Frames.Slice([0, 7]).SelectMany(f => f), .. Frames.Slice([0, .. new byte[5000]]).SelectMany(f => f), .. bad]);
        Assert.Equal("push 1", rig.Dispatcher.Next());
        Assert.Equal("push 5000", rig.Dispatcher.Next());
        Assert.Equal("close " + reason, rig.Dispatcher.Next());
    }

    [Fact]
    public void Close_before_start_does_nothing_and_racing_closes_report_once()
    {
        using var server = new SessionServer();
        using var loop = new LoopThread();
        var dispatcher = new RecordingDispatcher();
        var socket = SocketExt.CreateTcpSocket(AddressFamily.InterNetwork);
        socket.Connect(IPAddress.Loopback, server.Port);
        var session = new Session(socket, 0, dispatcher, loop.Loop);
        session.Close(SessionCloseReason.Stop);
        loop.Flush();
        Assert.Equal(0, dispatcher.Closes);
        // The early close left the socket in place, so the session can still be started below.
        Assert.NotNull(session.UnderlineSocket);

        loop.Call(session.Start);
        using var go = new ManualResetEventSlim();
        // Eight threads wait at one gate and then close with reasons 0 to 3, each used twice.
        // Which reason wins is open; only the single report is checked.
        var threads = System.Linq.Enumerable.Range(0, 8).Select(i => new Thread(() =>
        {
            go.Wait();
            session.Close((SessionCloseReason)(i % 4));
        })).ToList();
        threads.ForEach(t => t.Start());
        go.Set();
        threads.ForEach(t => t.Join());
        loop.Flush();
        Assert.Equal(1, dispatcher.Closes);
    }

    [Fact]
    public void Close_racing_with_sends_and_receives_is_safe()
    {
        using var log = new CaptureLog();
        for (int round = 0; round < 10; round++)
        {
            using var rig = new SessionRig();
            using var stop = new CancellationTokenSource();
            var sender = new Thread(() =>
            {
                while (!stop.IsCancellationRequested) rig.Session.Push(new byte[5000], null);
            });
            var pusher = new Thread(() =>
            {
                for (int i = 0; i < 50 && !rig.Peer.Ended; i++) rig.Peer.Push(new byte[3000]);
            });
            sender.Start();
            pusher.Start();
            Thread.Sleep(2);
            rig.Session.Close(SessionCloseReason.Stop);
            stop.Cancel();
            sender.Join();
            pusher.Join();
            rig.LoopThread.Flush();
            Assert.Equal(1, rig.Dispatcher.Closes);
            var sent = new List<bool>();
            rig.Session.Push([1], sent.Add);
            // On a closed session Push reports failure before it returns, on the calling thread,
            // so the list can be read at once.
            Assert.Equal([false], sent);
        }
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("Fatal", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("Exception", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("local close while receiving")]
    [InlineData("local close while the loop holds messages")]
    [InlineData("graceful drop")]
    [InlineData("abortive drop")]
    [InlineData("bad frame")]
    public void The_receive_thread_ends_with_the_session(string how)
    {
        using var rig = new SessionRig();
        // The thread is taken before the close so that it can be joined afterwards, whatever the
        // session does with its own reference.
        var receiver = rig.Session.ReceiveThread;
        Assert.NotNull(receiver);
        Assert.True(receiver.IsBackground);
        Assert.True(receiver.IsAlive);
        switch (how)
        {
            case "local close while receiving":
                rig.Session.Close(SessionCloseReason.Stop);
                break;
            case "local close while the loop holds messages":
                // The receive thread hands a push over and waits until the loop has handled it.
                using (var held = new ManualResetEventSlim())
                using (var release = new ManualResetEventSlim())
                {
                    rig.LoopThread.Loop.Perform(() =>
                    {
                        held.Set();
                        release.Wait(SessionServer.Wait);
                    });
                    Assert.True(held.Wait(SessionServer.Wait));
                    rig.Peer.Push([1]);
                    Assert.True(Poll.Until(() => receiver.ThreadState.HasFlag(ThreadState.WaitSleepJoin)));
                    rig.Session.Close(SessionCloseReason.Stop);
                    // Joined before the loop is released: the close alone has to free the receive
                    // thread, even though the loop has not handled the push it waits for.
                    Assert.True(receiver.Join(SessionServer.Wait), "the receive thread did not end");
                    release.Set();
                }
                break;
            case "graceful drop":
                rig.Peer.DropGracefully();
                break;
            case "abortive drop":
                rig.Peer.DropAbortively();
                break;
            case "bad frame":
                rig.Peer.SendRaw([2, 0, 0, 0]);
                break;
        }
        Assert.True(receiver.Join(SessionServer.Wait), "the receive thread did not end");
        Assert.StartsWith("close", rig.Dispatcher.NextStarting("close"));
        rig.LoopThread.Flush();
        Assert.Equal(1, rig.Dispatcher.Closes);
    }

    [Fact]
    public void Requests_issued_from_their_answers_callbacks_all_come_back_whole()
    {
        // Each answer makes the next request at once, so the answers arrive while the loop waits
        // for its next job, sliced ones over several receives.
        using var rig = new SessionRig();
        // Mixes one-frame and sliced messages: with the request header, 8190 bytes need three
        // frames and 200,000 need 49. Seventy requests go through the seven sizes ten times.
        int[] sizes = [100, 65536, 7, 8190, 4093, 200_000, 1];
        ChainRequests(rig, 70, i => Bytes(sizes[i % sizes.Length], i + 1));
    }

    [Fact]
    public void Pushes_arriving_between_chained_requests_are_all_handled_beside_the_answers()
    {
        // The loop watches the socket for each next answer; pushes land before, with and after
        // the answers, so data are often already waiting when it starts to watch.
        using var rig = new SessionRig();
        const int count = 300;
        ChainRequests(rig, count, i => Bytes(i % 7 == 0 ? 9000 : 50, i + 1), () =>
        {
            for (int i = 1; i <= count; i++)
            {
                // Runs beside the reader thread that echoes requests. SendMessage writes all
                // frames of a message in one locked send, so slices of a push and an answer do not
                // mix.
                rig.Peer.Push(Bytes(i % 5 == 0 ? 6000 : 20, i));
                if (i % 3 == 0) Thread.Yield();
            }
        });
        // The last answer can arrive before the last push is handled, so the count is polled
        // before contents and order are compared.
        Assert.True(Poll.Until(() => rig.Dispatcher.Pushes.Count == count));
        Assert.Equal(System.Linq.Enumerable.Range(1, count).Select(i => Bytes(i % 5 == 0 ? 6000 : 20, i)), rig.Dispatcher.Pushes);
    }

    // Issues request i + 1 from the answer to request i, running meanwhile on a thread of its own,
    // and checks that every answer is the echo of its request.
    private static void ChainRequests(SessionRig rig, int count, Func<int, byte[]> request, Action? meanwhile = null)
    {
        // Filled by answer callbacks on the loop thread and read by the test after done is set, so
        // it needs no lock.
        var answers = new List<(int Err, byte[] Data)>();
        using var done = new ManualResetEventSlim();
        void Next(int i)
        {
            if (i == count)
            {
                done.Set();
                return;
            }
            rig.Session.Request(request(i), r =>
            {
                answers.Add((r.Err, r.Data ?? []));
                Next(i + 1);
            });
        }
        var other = meanwhile == null ? null : new Thread(() => meanwhile());
        // The first request is issued on the loop too, so the whole chain runs there. The wait
        // below covers all of it, not one answer.
        rig.LoopThread.Loop.Perform(() => Next(0));
        other?.Start();
        Assert.True(done.Wait(SessionServer.Wait));
        other?.Join();
        for (int i = 0; i < count; i++)
        {
            Assert.Equal(0, answers[i].Err);
            // Calls request(i) a second time to get the expected data, so the function must give
            // the same bytes each time.
            Assert.Equal(request(i), answers[i].Data);
        }
    }

    [Fact]
    public void Messages_waiting_while_the_loop_is_busy_are_all_handled_in_order()
    {
        using var rig = new SessionRig();
        using var release = new ManualResetEventSlim();
        // Holds the loop so that the pushes pile up unhandled, about 744,000 data bytes in all.
        // From i = 111 on, a push no longer fits in one frame, so the backlog has sliced messages
        // too.
        rig.LoopThread.Loop.Perform(() => release.Wait(SessionServer.Wait));
        // Far more than one receive holds: the loop takes the rest straight from the socket.
        for (int i = 1; i <= 200; i++) rig.Peer.Push(Bytes(i * 37, i));
        release.Set();
        for (int i = 1; i <= 200; i++) Assert.Equal("push " + (i * 37), rig.Dispatcher.Next());
        Assert.Equal(System.Linq.Enumerable.Range(1, 200).Select(i => Bytes(i * 37, i)), rig.Dispatcher.Pushes);
        Assert.Equal([5, 6], rig.Request([5, 6]).Data!);
    }
}
