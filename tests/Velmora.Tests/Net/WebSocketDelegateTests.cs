/*
 * Drives the raw-socket helpers and the dispatcher from Lua and checks what the scripts record. A
 * socket test stores its socket in the script global s, runs Bind to attach recording handlers,
 * opens the socket, and steps engine frames until the wanted event appears. The Node peer reports
 * what crossed the wire, so the sending side is checked as well. The dispatcher test opens no
 * connection: it calls the callbacks directly and checks when and how the trigger hears of them.
 */
using System.Text;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Net;

/// <summary>The raw-socket helpers and the WebSocket dispatcher as scripts use them.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class WebSocketDelegateTests : NetScriptFixture
{
    private readonly WsPeer _peer = new();

    public override void Dispose()
    {
        // The fixture is taken down first, while the peer process is still running.
        base.Dispose();
        _peer.Dispose();
    }

    /// <summary>
    /// Needs the global s to hold a socket already. The binary handler records the length and the
    /// first byte.
    /// </summary>
    private const string Bind = """
        local D = IO.WebSocketDelegate
        D.WebSocketOnOpenDelegate(s, function(sock) rec('open ' .. tostring(sock == s)) end)
        D.WebSocketOnMessageDelegate(s, function(sock, text) rec('text ' .. text) end)
        D.WebSocketOnBinaryDelegate(s, function(sock, bytes) rec('binary ' .. #bytes .. ' ' .. bytes:byte(1)) end)
        D.WebSocketOnClosedDelegate(s, function(sock, code, text) rec('closed ' .. code .. ' ' .. text) end)
        D.WebSocketOnErrorDelegate(s, function(sock, text) rec('error') end)
        D.WebSocketOnErrorDescDelegate(s, function(sock, text) rec('desc') end)
        """;

    [Fact]
    public void A_script_drives_a_raw_socket_through_the_helpers()
    {
        Run($"s = IO.WebSocketDelegate.CreateWebSocket('{_peer.Url("/silent")}')");
        Run(Bind);
        // Binding a function twice calls it twice.
        Run("IO.WebSocketDelegate.WebSocketOnMessageDelegate(s, function(sock, text) rec('again ' .. text) end)");
        Run("IO.WebSocketDelegate.Open(s)");
        int conn = _peer.Next("open").Conn;
        StepUntil("has('open true')");

        Run("IO.WebSocketDelegate.Send(s, 'words')");
        var text = _peer.Next("msg");
        Assert.False(text.Binary);
        Assert.Equal("words", Encoding.UTF8.GetString(text.Data));

        _peer.Send(conn, "hi"u8.ToArray(), text: true);
        // Recorded as 'binary 3 7': the zero in the middle must not cut the Lua string short.
        _peer.Send(conn, [7, 0, 1]);
        StepUntil("has('binary 3 7')");
        Assert.Equal(true, Eval("has('text hi') and has('again hi')"));

        Run("IO.WebSocketDelegate.Close(s)");
        // The trailing space stands before an empty close reason.
        StepUntil("has('closed 1000 ')");
        Assert.Equal(false, Eval("has('error')"));
    }

    [Fact]
    public void Errors_reach_both_error_handlers_and_a_nil_socket_does_nothing()
    {
        Run($"s = IO.WebSocketDelegate.CreateWebSocket('{_peer.Url("/abrupt")}', true, 1000, 0)");
        Run(Bind);
        Run("IO.WebSocketDelegate.Open(s)");
        StepUntil("has('desc')");
        // The exact list also proves that a dropped connection raises no closed event.
        Assert.Equal("open true | error | desc", Events());

        Run("""
            local D = IO.WebSocketDelegate
            D.Open(nil) D.Close(nil) D.Send(nil, 'x') D.WebSocketOnOpenDelegate(nil, function() end)
            """);
        Assert.Contains("IO.Korvane_WebSocketDelegate.CreateWebSocket", (string)Eval("err(IO.WebSocketDelegate.CreateWebSocket, 'ws://127.0.0.1:1/', true)")!);
        Assert.Equal(true, Eval("IO.WebSocketDelegate.New() ~= nil"));
    }

    [Fact]
    public void The_dispatcher_raises_the_trigger_through_the_pump_and_serves_no_requests()
    {
        using var log = new CaptureLog();
        Run("""
            d = IO.WebSocketDispatcher.New(trig)
            d:OnOpen() d:OnPush('abc') d:OnClose('Stop') d:OnError('bad')
            d:OnRequest('req', function(result) rec('answered') end)
            """);
        // The calls only queue; nothing reaches the trigger until frames are stepped.
        Assert.Equal("", Events());
        StepUntil("#events == 4");
        // OnRequest adds no entry and its callback never records 'answered'. The last number is
        // the payload length, so 'abc' gives 3.
        Assert.Equal("OnOpen 0 0 | OnPush 0 3 | OnClose Stop 0 | OnError bad 0", Events());
        Assert.Contains("Warn Client shouldn't handle request!", log.Lines);
        Assert.Contains("IO.Korvane_WebSocketDispatcher.New", (string)Eval("err(IO.WebSocketDispatcher.New)")!);
    }
}
