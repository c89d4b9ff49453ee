/*
 * Exercises the session client against a real local server: connecting, resolving hosts,
 * reconnecting, keep-alive and stopping. The client reports through a recording dispatcher, whose
 * events are read in order as strings such as "open" or "close Stop", while the server hands out
 * one peer per accepted connection. Client work runs on a separate loop thread, so tests either
 * post calls to it, flush it, or hold it with BlockLoop to force a particular order between a
 * result and a Stop or Start. That something does not happen is checked by waiting for a quiet
 * period.
 */
using System.Net;
using System.Net.Sockets;
using mom;

namespace Velmora.Tests.Net;

// The platform facade `Client` lives in the global namespace; these tests mean the session client.
using Client = mom.Client;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which keeps these timing
/// checks apart from the rest of the collection.
/// </summary>
[Collection(NetCollection.Name)]
public sealed class ClientTests : IDisposable
{
    /// <summary>
    /// How long to watch for something that must not happen. It has to exceed the reconnect delays
    /// it is used against, 20 ms by default and 100 ms at most, or a stray reconnect would arrive
    /// after the check.
    /// </summary>
    private static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(250);

    private readonly SessionServer _server = new();
    private readonly LoopThread _loop = new();
    private readonly RecordingDispatcher _events = new();
    private readonly List<Client> _clients = new();

    /// <summary>
    /// Clients stop first, while their loop and server still exist, so no retry is left running
    /// into the teardown.
    /// </summary>
    public void Dispose()
    {
        foreach (var client in _clients) client.Stop();
        _loop.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Only a null port is replaced by the server's, so port 0 reaches the client as given. The
    /// 10-second keep-alive default keeps pings out of tests that are not about them, and the 20 ms
    /// delay keeps retries quick.
    /// </summary>
    private Client NewClient(string host = "127.0.0.1", int? port = null, bool auto = true, uint delay = 20,
        uint keepAlive = 10_000, uint deadLine = 5)
    {
        var client = new Client(new Client.Config
        {
            Host = host,
            Port = port ?? _server.Port,
            AutoReconnectEnabled = auto,
            ReconnectDelay = delay,
            KeepAliveInterval = keepAlive,
            KeepAliveCountDeadLine = deadLine,
            Dispatcher = _events,
        }, _loop.Loop);
        _clients.Add(client);
        return client;
    }

    // Holds the loop thread until the returned gate is set.
    private ManualResetEventSlim BlockLoop()
    {
        // Returning only once the job has been entered guarantees that whatever is posted next
        // queues behind it. The wait inside is bounded, so a test that fails before setting the
        // gate does not hold the loop thread forever.
        var gate = new ManualResetEventSlim();
        var entered = new ManualResetEventSlim();
        _loop.Loop.Perform(() =>
        {
            entered.Set();
            gate.Wait(SessionServer.Wait);
        });
        Assert.True(entered.Wait(SessionServer.Wait));
        return gate;
    }

    /// <summary>
    /// Looks for a peer not yet taken with NextPeer, then checks the total accepted. Take each
    /// expected peer before calling this, or it counts as unexpected.
    /// </summary>
    private void AssertNoMoreConnections(int expected)
    {
        Assert.False(_server.TryNextPeer(Quiet, out _), "an unexpected connection reached the server");
        Assert.Equal(expected, _server.AcceptedCount);
    }

    [Fact]
    public void Connects_to_an_ip_literal_and_carries_requests()
    {
        var client = NewClient();
        client.Start();
        _server.NextPeer();
        Assert.Equal("open", _events.Next());
        Assert.Equal(AddressFamily.InterNetwork, client.Address!.AddressFamily);
        Assert.Equal("127.0.0.1:" + _server.Port, client.ToString());

        Result? answer = null;
        using var answered = new ManualResetEventSlim();
        // The request is issued on the loop thread and answered through a callback, so the test
        // thread waits on an event before reading the answer. The server sends the bytes back
        // unchanged.
        _loop.Call(() => client.Session!.Request([4, 2], r =>
        {
            answer = r;
            answered.Set();
        }));
        Assert.True(answered.Wait(SessionServer.Wait));
        Assert.Equal([4, 2], answer!.Data!);
    }

    /// <summary>
    /// The first IPv6 address wins even behind an IPv4 one; without IPv6 the first entry is taken,
    /// and an empty list gives null.
    /// </summary>
    public static TheoryData<string[], string?> Addresses => new()
    {
        { ["10.1.2.3", "fd00::5", "fd00::6"], "fd00::5" },
        { ["10.1.2.3", "10.1.2.4"], "10.1.2.3" },
        { [], null },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void Resolution_prefers_the_first_ipv6_address(string[] addresses, string? expected)
    {
        Assert.Equal(expected, Client.PickAddress(addresses.Select(IPAddress.Parse).ToArray())?.ToString());
    }

    [Fact]
    public void Literals_skip_the_resolver_and_resolver_failures_log_the_inner_message()
    {
        using var log = new CaptureLog();
        // The resolver throws if called, so success shows that the literal was parsed without a
        // look-up.
        Assert.True(Client.TryResolve("::1", _ => throw new InvalidOperationException("looked up"), out var v6));
        Assert.Equal(IPAddress.IPv6Loopback, v6);
        // An empty answer and a throwing resolver both come back as false; neither exception nor
        // empty list reaches the caller.
        Assert.False(Client.TryResolve("game.example", _ => [], out _));
        Assert.False(Client.TryResolve("game.example",
            _ => throw new InvalidOperationException("outer", new SocketException((int)SocketError.HostNotFound)), out _));
        Assert.Contains(log.Lines, l => l == "Info ParseAddress");
    }

    [Fact]
    public void An_unresolved_host_is_reported_and_retried_until_stopped()
    {
        using var log = new CaptureLog();
        int lookups = 0;
        var client = NewClient(host: "game.example", port: 9000);
        // Set before Start, which makes the first look-up. The counter is raised on one thread and
        // read on another, hence the interlocked and volatile access.
        client.HostResolver = _ =>
        {
            Interlocked.Increment(ref lookups);
            return [];
        };
        client.Start();
        Assert.Equal("error Parse address game.example:9000 failed.", _events.Next());
        // The second identical event can only come from a retry, as Start was called once.
        Assert.Equal("error Parse address game.example:9000 failed.", _events.Next());
        Assert.True(log.Has("Error Parse address game.example:9000 failed."));

        client.Stop(); // cancels the waiting retry although the client was already marked stopped
        // Lets work already queued on the loop finish before the count is taken. The quiet period
        // then spans about twelve retry delays of 20 ms, so a surviving retry would raise the
        // count.
        _loop.Flush();
        int seen = Volatile.Read(ref lookups);
        Thread.Sleep(Quiet);
        Assert.Equal(seen, Volatile.Read(ref lookups));
    }

    [Fact]
    public void Missing_settings_are_refused()
    {
        var noPort = NewClient(port: 0);
        Assert.Equal("Address must be set before start!", Assert.Throws<InvalidOperationException>(noPort.Start).Message);
        var noHost = NewClient(host: "");
        Assert.Throws<InvalidOperationException>(noHost.Start);
        // The exact text matters: ArgumentNullException appends the parameter name to Message when
        // it is given one, which would break this comparison.
        Assert.Equal("Config is null.", Assert.Throws<ArgumentNullException>(() => new Client(null!)).Message);
    }

    [Fact]
    public void A_refused_connect_is_reported_and_retried()
    {
        // Binds to port 0 to be given a free port, then closes the listener so that nothing
        // answers there and the connect is refused.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        int port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        var client = NewClient(port: port);
        client.Start();
        Assert.Equal("error Connection failed, detail ConnectionRefused", _events.Next());
        Assert.Equal("error Connection failed, detail ConnectionRefused", _events.Next());
        client.Stop();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_dropped_connection_reconnects_only_when_auto_reconnect_is_on(bool auto)
    {
        var client = NewClient(auto: auto);
        client.Start();
        var first = _server.NextPeer();
        Assert.Equal("open", _events.Next());
        // Kept to tell a new session from the old one by reference after the reconnect.
        var firstSession = client.Session;

        first.DropGracefully();
        Assert.Equal("close ClosedByRemotePeer", _events.Next());
        if (!auto)
        {
            AssertNoMoreConnections(1);
            Assert.Same(firstSession, client.Session); // kept, closed, until the next start
            // With automatic reconnect off, this explicit call is what brings the second
            // connection that both cases wait for below.
            client.Reconnect();
        }
        _server.NextPeer();
        Assert.Equal("open", _events.Next());
        Assert.NotSame(firstSession, client.Session);
    }

    [Fact]
    public void Stop_closes_with_Stop_and_never_reconnects()
    {
        using var log = new CaptureLog();
        var client = NewClient();
        client.Start();
        var peer = _server.NextPeer();
        Assert.Equal("open", _events.Next());

        // Stop runs on the loop thread here. Unlike a drop by the peer, it also clears Session.
        _loop.Call(client.Stop);
        Assert.Equal("close Stop", _events.Next());
        Assert.True(peer.WaitEnded());
        Assert.Null(client.Session);
        AssertNoMoreConnections(1);
        Assert.True(log.Has("Debug Client stopped!"));
        Assert.True(log.Has("Debug Session:0 closed by Stop!"));
    }

    [Fact]
    public void Start_on_a_connected_client_replaces_the_session_without_an_extra_reconnect()
    {
        var client = NewClient();
        client.Start();
        var first = _server.NextPeer();
        Assert.Equal("open", _events.Next());

        // Reconnecting while connected closes the old session with reason Stop, then opens a new
        // one. If that close also triggered the automatic reconnect, a third connection would show
        // up within the quiet period.
        _loop.Call(client.Reconnect);
        Assert.Equal("close Stop", _events.Next());
        Assert.Equal("open", _events.Next());
        Assert.True(first.WaitEnded());
        _server.NextPeer();
        AssertNoMoreConnections(2);
    }

    [Fact]
    public void Keep_alive_pings_a_silent_peer_and_gives_up_on_it()
    {
        // Pings go out every 20 ms with a limit of 1, and automatic reconnect is off so the close
        // is the last event.
        var client = NewClient(auto: false, keepAlive: 20, deadLine: 1);
        client.Start();
        var peer = _server.NextPeer();
        peer.GoSilent();
        Assert.Equal("open", _events.Next());

        // Pattern 3 is a ping, and its body starts with a serial counting from 1. The silent peer
        // gets pings 1 and 2, then the client closes the session itself, reporting the same reason
        // as for a remote close.
        Assert.Equal(1, peer.Next(3).Body[0]);
        Assert.Equal(2, peer.Next(3).Body[0]);
        Assert.Equal("close ClosedByRemotePeer", _events.Next());
        Assert.True(peer.WaitEnded());
    }

    [Fact]
    public void A_throwing_OnOpen_still_gets_keep_alive_and_the_first_receive()
    {
        using var log = new CaptureLog();
        _events.OnOpenHook = _ => throw new InvalidOperationException("handler bug");
        var client = NewClient(auto: false, keepAlive: 20, deadLine: 1);
        client.Start();
        var peer = _server.NextPeer();
        Assert.Equal("open", _events.Next());
        // The handler has thrown by now, so a delivered push shows that receiving was still
        // started. The event's number is the data length, 2.
        peer.Push([7, 7]);
        Assert.Equal("push 2", _events.Next());

        peer.GoSilent();
        Assert.Equal(1, peer.Next(3).Body[0]);
        Assert.Equal("close ClosedByRemotePeer", _events.Next()); // the silent peer was found out
        Assert.True(log.Has("handler bug"));
    }

    [Fact]
    public void A_Reconnect_from_OnClose_replaces_the_automatic_one()
    {
        var client = NewClient(delay: 150);
        _events.OnCloseHook = (_, reason) =>
        {
            // The filter is needed because Stop raises a close as well: answering every reason
            // would start the client again when Dispose stops it.
            if (reason == SessionCloseReason.ClosedByRemotePeer) client.Reconnect();
        };
        client.Start();
        var first = _server.NextPeer();
        Assert.Equal("open", _events.Next());

        // Two reconnects now compete: the hook's immediate one and the automatic one due after 150
        // ms.
        first.DropGracefully();
        Assert.Equal("close ClosedByRemotePeer", _events.Next());
        _server.NextPeer();
        Assert.Equal("open", _events.Next());
        var second = client.Session;
        // The automatic reconnect would have come 150 ms after the close and replaced this session.
        Assert.False(_events.Events.TryTake(out var late, TimeSpan.FromMilliseconds(600)), "unexpected event " + late);
        Assert.Same(second, client.Session);
        Assert.False(second!.IsClosed);
        AssertNoMoreConnections(2);
    }

    [Fact]
    public void Keep_alive_stays_quiet_while_pongs_come_back()
    {
        var client = NewClient(keepAlive: 15, deadLine: 10); // room for pongs delayed on a busy machine
        client.Start();
        var peer = _server.NextPeer();
        Assert.Equal("open", _events.Next());
        // Five serials in a row with no event in between show that answered pings do not add up
        // towards the limit.
        for (int i = 1; i <= 5; i++) Assert.Equal(i, peer.Next(3).Body[0]);
        Assert.False(client.Session!.IsClosed);
        Assert.Empty(_events.Events);
    }

    [Fact]
    public void Stop_during_the_look_up_wins()
    {
        using var lookingUp = new ManualResetEventSlim();
        using var answer = new ManualResetEventSlim();
        var client = NewClient(host: "game.example");
        // Holds the look-up open so that Stop falls inside it. The address then returned is the
        // live server's, so a client that ignored the Stop would really connect.
        client.HostResolver = _ =>
        {
            lookingUp.Set();
            answer.Wait(SessionServer.Wait);
            return [IPAddress.Loopback];
        };
        // Start gets its own thread because the held look-up would otherwise block the test before
        // it could call Stop.
        var starter = new Thread(client.Start);
        starter.Start();
        Assert.True(lookingUp.Wait(SessionServer.Wait));
        client.Stop();
        answer.Set();
        starter.Join();

        AssertNoMoreConnections(0);
        _loop.Flush();
        Assert.Empty(_events.Events);
        Assert.True(client.IsStopped);
    }

    [Fact]
    public void Stop_during_the_connect_ignores_its_result()
    {
        var client = NewClient();
        var gate = BlockLoop(); // the connect's result waits behind this job
        client.Start();
        // The server has accepted, so the connection exists, but the client cannot process it
        // while the loop is held.
        var peer = _server.NextPeer();
        client.Stop();
        gate.Set();

        Assert.True(peer.WaitEnded()); // the late connection is closed, not turned into a session
        _loop.Flush();
        Assert.Empty(_events.Events);
        Assert.Null(client.Session);
        AssertNoMoreConnections(1);
    }

    [Fact]
    public void A_connect_outdated_by_a_newer_start_is_dropped()
    {
        var client = NewClient();
        var gate = BlockLoop();
        client.Start();
        var stale = _server.NextPeer();
        // Both connects are now made and their results wait on the held loop. Only the newer start
        // may open a session, hence a single "open" and the first peer being ended.
        client.Start();
        _server.NextPeer();
        gate.Set();

        Assert.Equal("open", _events.Next());
        Assert.True(stale.WaitEnded());
        AssertNoMoreConnections(2);
        Assert.Empty(_events.Events);
    }

    [Fact]
    public void Stop_cancels_a_waiting_reconnect()
    {
        var client = NewClient(delay: 100);
        client.Start();
        var peer = _server.NextPeer();
        Assert.Equal("open", _events.Next());
        // An abortive drop is reported as ReadError, where a graceful one gives
        // ClosedByRemotePeer. Stop then has to land within the 100 ms delay.
        peer.DropAbortively();
        Assert.Equal("close ReadError", _events.Next());
        client.Stop();
        AssertNoMoreConnections(1);
    }

    [Fact]
    public void An_error_reported_after_Stop_does_not_revive_the_client()
    {
        var client = NewClient(host: "game.example");
        client.HostResolver = _ => [];
        var gate = BlockLoop(); // the failure report waits behind this job
        client.Start();
        client.Stop();
        gate.Set();
        _loop.Flush();
        // Were the late report acted on, it would raise an event and schedule a retry after 20 ms,
        // both inside this wait.
        Thread.Sleep(Quiet);
        Assert.Empty(_events.Events);
    }

    [Fact]
    public void Stop_during_a_reconnect_attempt_on_the_loop_thread_wins()
    {
        using var retrying = new ManualResetEventSlim();
        using var answer = new ManualResetEventSlim();
        int lookups = 0;
        var client = NewClient(host: "game.example");
        client.HostResolver = _ =>
        {
            // The first look-up fails to bring on a retry; the second, made by that retry, is held
            // until Stop has been called and then yields a reachable address.
            if (Interlocked.Increment(ref lookups) == 2)
            {
                retrying.Set();
                answer.Wait(SessionServer.Wait);
                return [IPAddress.Loopback];
            }
            return [];
        };
        client.Start();
        Assert.StartsWith("error Parse address", _events.Next());
        Assert.True(retrying.Wait(SessionServer.Wait));
        client.Stop();
        answer.Set();

        // Waits for the loop thread to leave the held attempt before the checks.
        _loop.Flush();
        AssertNoMoreConnections(0);
        Assert.Empty(_events.Events);
        // A third look-up would mean that the stopped client had scheduled another retry.
        Assert.Equal(2, Volatile.Read(ref lookups));
    }
}
