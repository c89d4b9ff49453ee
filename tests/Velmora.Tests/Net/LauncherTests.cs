/*
 * Drives IO.Launcher from Lua against a real SessionServer on the local machine. Run executes a
 * script, the callbacks record their events as text, and StepUntil steps the fixture until a Lua
 * condition on those events holds. Callbacks are therefore seen only after stepping, while
 * registration and log lines are checked straight after the call. Most tests begin with
 * StartConnected, which takes the first server peer, so a later NextPeer or TryNextPeer sees a
 * further connection.
 */
using System.Text;
using IO;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Net;

/// <summary>The TCP launcher driven from Lua against the session fixture server, frame by frame.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class LauncherTests : NetScriptFixture
{
    private readonly SessionServer _server = new();

    public override void Dispose()
    {
        // The fixture goes first, so the server is still there while the fixture shuts down.
        base.Dispose();
        _server.Dispose();
    }

    private string Conn => "127.0.0.1:" + _server.Port;

    /// <summary>
    /// The extra argument is Lua source, pasted in as the second argument of args. Returns only
    /// when the server has the peer and the script has seen OnOpen, so the caller can send at once.
    /// </summary>
    private ServerPeer StartConnected(string tag = "t", string extra = "nil")
    {
        Run($"IO.Launcher.Start('{tag}', args('{Conn}', {extra}), trig)");
        var peer = _server.NextPeer();
        StepUntil("has('OnOpen 0 0')");
        return peer;
    }

    [Fact]
    public void Requests_pushes_subscriptions_and_lags_travel_and_answer_on_the_main_thread()
    {
        var peer = StartConnected();
        Run("IO.Launcher.Request('t', 'hello', onres)");
        StepUntil("has('res 0 hello')");

        Run("IO.Launcher.Push('t', 'pushed') IO.Launcher.Sub('t', 'room1')");
        // The push is awaited under 0 and the subscription under 5; both carry the script's text
        // as the body.
        var push = peer.Next(0);
        Assert.Equal("pushed", Encoding.ASCII.GetString(push.Body));
        var sub = peer.Next(5);
        Assert.Equal("room1", Encoding.ASCII.GetString(sub.Body));

        Run("IO.Launcher.Lag('t', onlag)");
        StepUntil("has('lag ok')");

        // A push from the server reaches the trigger with its bytes.
        peer.Push(Encoding.ASCII.GetBytes("news"));
        // The 4 is the byte count of "news".
        StepUntil("has('OnPush 0 4')");

        // An empty request reaches the session, which answers 4 without sending.
        Run("IO.Launcher.Request('t', '', onres)");
        StepUntil("has('res 4 ')");
    }

    [Fact]
    public void Without_a_session_requests_answer_8_and_lags_none_at_the_next_drain()
    {
        // A port nobody listens on: the client keeps failing to connect.
        var closed = new SessionServer();
        // Read while the server still holds the port; disposing it then leaves a port that refuses
        // connections.
        int port = closed.Port;
        closed.Dispose();
        Run($"IO.Launcher.Start('t', args('127.0.0.1:{port}', {{ AutoReconnectEnabled = false }}), trig)");
        Run("IO.Launcher.Request('t', 'x', onres) IO.Launcher.Lag('t', onlag) IO.Launcher.Push('t', 'lost')");
        // The answers are not given inside the calls: nothing is recorded until the fixture steps.
        Assert.Equal("", Events());
        StepUntil("has('res 8 ') and has('lag none')");
        StepUntil("starts('OnError Connection failed')");
    }

    [Fact]
    public void Stop_removes_the_tag_at_once_and_reports_the_close_later()
    {
        var peer = StartConnected();
        Run("IO.Launcher.Stop('t')");
        // Checked before any stepping, which proves that the tag goes during the call itself and
        // not with the later OnClose.
        Assert.False(Launcher.IsRegistered("t"));
        StepUntil("has('OnClose Stop 0')");
        Assert.True(peer.WaitEnded());
        Assert.False(_server.TryNextPeer(TimeSpan.FromMilliseconds(300), out _), "a stopped client reconnected");
    }

    [Fact]
    public void A_dropped_connection_closes_and_reconnects_after_the_delay()
    {
        var peer = StartConnected();
        peer.DropGracefully();
        StepUntil("has('OnClose ClosedByRemotePeer 0')");
        // StartConnected took the first peer, so this one can only come from the reconnect.
        _server.NextPeer();
        // The first OnOpen is still in the record, so the second has to be counted; has would be
        // true at once.
        StepUntil("count('OnOpen 0 0') == 2");
    }

    [Fact]
    public void Calls_with_an_unregistered_tag_log_and_never_call_back()
    {
        Run("""
            IO.Launcher.Stop('nope') IO.Launcher.Reconnect('nope') IO.Launcher.Sub('nope', 's')
            IO.Launcher.Request('nope', 'x', onres) IO.Launcher.Push('nope', 'x') IO.Launcher.Lag('nope', onlag)
            """);
        // Gives a wrongly queued callback time to show up before the events are checked.
        StepFor(TimeSpan.FromMilliseconds(300));
        // One line for each of the six calls, neither missing nor repeated.
        Assert.Equal(6, Lines().Count(l => l == "[Error]No TcpClient Tag nope"));
        Assert.Equal("", Events());
    }

    /// <summary>
    /// The first five rows do not give exactly a host and a port, and the whole text is reported.
    /// The last one splits well but its port is no number, so only the port is named.
    /// </summary>
    public static TheoryData<string, string> BadConnections => new()
    {
        { "127.0.0.1", "Invalid connection string : 127.0.0.1" },
        { "a:1:b", "Invalid connection string : a:1:b" },
        { ":7000", "Invalid connection string : :7000" },
        { "127.0.0.1:", "Invalid connection string : 127.0.0.1:" },
        { "2001:db8::1:7000", "Invalid connection string : 2001:db8::1:7000" },
        { "127.0.0.1:70x0", "Invalid port : 70x0" },
    };

    [Theory]
    [MemberData(nameof(BadConnections))]
    public void Bad_connection_texts_log_and_register_nothing(string connection, string line)
    {
        Run($"IO.Launcher.Start('t', args('{connection}'), trig)");
        Assert.Contains("[Error]" + line, Lines());
        Assert.False(Launcher.IsRegistered("t"));
    }

    [Fact]
    public void Two_colons_side_by_side_count_as_one()
    {
        // The empty part between the colons is ignored, leaving host and port. That is also why an
        // address like 2001:db8::1:7000 is refused above: it has four parts.
        Run($"IO.Launcher.Start('t', args('127.0.0.1::{_server.Port}'), trig)");
        _server.NextPeer();
        StepUntil("has('OnOpen 0 0')");
    }

    [Fact]
    public void A_tag_already_registered_fails_before_a_second_client_exists()
    {
        StartConnected();
        // The Lua helper err hands back the error text of the failing call, so the exception does
        // not end the test.
        string error = (string)Eval($"err(IO.Launcher.Start, 't', args('{Conn}'), trig)")!;
        Assert.Contains("same key", error);
        Assert.False(_server.TryNextPeer(TimeSpan.FromMilliseconds(300), out _), "the refused start still connected");
    }

    [Fact]
    public void Start_after_StopAll_runs_the_loop_again()
    {
        StartConnected();
        Run("IO.Launcher.StopAll()");
        StepUntil("has('OnClose Stop 0')");
        // The loop ends on its own thread, some time after the call. Waiting for it makes sure
        // that Init below starts a stopped loop and not one still ending.
        Assert.True(SpinWait.SpinUntil(() => !mom.Loop.Ins.IsRunning, 5000), "StopAll left the loop running");

        // The record is cleared because the old OnOpen would satisfy the wait in StartConnected.
        // The second Init must do no harm to the loop already started.
        Run("events = {} IO.Launcher.Init() IO.Launcher.Init()");
        StartConnected("u");
        Run("IO.Launcher.Request('u', 'again', onres)");
        StepUntil("has('res 0 again')");
    }

    [Fact]
    public void Settings_record_defaults_and_number_conversions()
    {
        Assert.Equal("127.0.0.1:5001 1000 10000 5 true",
            Eval("(function(a) return a.ConnectionStr .. ' ' .. a.ReconnectDelay .. ' ' .. a.KeepAliveInterval .. ' ' .. a.KeepAliveCountDeadLine .. ' ' .. tostring(a.AutoReconnectEnabled) end)(IO.LauncherArgs.New())"));
        // The fraction is cut off, giving -1, which wraps to 4294967295 as an unsigned 32-bit
        // number.
        Assert.Equal(4294967295.0, Eval("(function() local a = IO.LauncherArgs.New() a.ReconnectDelay = -1.7 return a.ReconnectDelay end)()"));
        // Cut off, not rounded: 2.9 becomes 2.
        Assert.Equal(2.0, Eval("(function() local a = IO.LauncherArgs.New() a.KeepAliveInterval = 2.9 return a.KeepAliveInterval end)()"));
        Assert.Contains("IO.Korvane_LauncherArgs.New", (string)Eval("err(IO.LauncherArgs.New, 1)")!);
        Assert.Contains("no overload", (string)Eval("err(IO.Launcher.Request, 't', 'x')")!);
    }
}
