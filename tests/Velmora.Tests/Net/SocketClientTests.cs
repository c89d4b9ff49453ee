/*
 * Drives the Lua SocketClient against real TCP sockets on loopback and checks the bytes it sends,
 * how it cuts incoming bytes into messages and which status events reach the script. A test gets a
 * connected pair from Connect, then sends raw frames built by Message or reads the client's bytes
 * through CommandServer.Read. The Lua handler turns callbacks into text lines, which tests compare
 * through Events after stepping frames. Accepted sockets pass from the listener's thread to the
 * test through a blocking queue.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Net;

/// <summary>A loopback TCP listener for the command socket: accepted connections with bounded reads.</summary>
public sealed class CommandServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly BlockingCollection<Socket> _accepted = new();

    public CommandServer(IPAddress address)
    {
        // Port 0 lets the system pick a free port, so the real number can be read from
        // LocalEndpoint only after Start.
        _listener = new TcpListener(address, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        // AcceptSocket blocks, so it needs its own thread. Dispose stops the listener, which makes
        // the pending accept throw and ends the loop.
        new Thread(() =>
        {
            try
            {
                while (true) _accepted.Add(_listener.AcceptSocket());
            }
            catch (Exception)
            {
                // Stopped.
            }
        }) { IsBackground = true }.Start();
    }

    public int Port { get; }

    public Socket Next()
    {
        Assert.True(_accepted.TryTake(out var socket, WsPeer.Wait), "no connection reached the command server");
        socket!.ReceiveTimeout = (int)WsPeer.Wait.TotalMilliseconds;
        return socket;
    }

    public bool TryNext(TimeSpan wait) => _accepted.TryTake(out _, wait);

    /// <summary>
    /// TCP may hand over fewer bytes than asked for, so this loops until count bytes are in. A
    /// receive of 0 means the client closed early and would otherwise loop forever.
    /// </summary>
    public static byte[] Read(Socket socket, int count)
    {
        var data = new byte[count];
        for (int at = 0; at < count;)
        {
            int n = socket.Receive(data, at, count - at, SocketFlags.None);
            Assert.True(n > 0, "the client closed before sending " + count + " bytes");
            at += n;
        }
        return data;
    }

    /// <summary>Whether the client ended the connection (a read returns no bytes) within the wait.</summary>
    public static bool Ended(Socket socket)
    {
        try
        {
            return socket.Receive(new byte[1]) == 0;
        }
        catch (SocketException)
        {
            return true;
        }
    }

    public void Dispose() => _listener.Stop();
}

/// <summary>The command socket client from Lua against a loopback listener, on IPv4 and IPv6.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class SocketClientTests : NetScriptFixture
{
    /// <summary>
    /// A nil body is recorded as nil and an empty one as [], so status events (-1 connected, -2
    /// failure, -3 closed by the server) stay distinct from a message without a body.
    /// </summary>
    private const string Handler = """
        NotificationToLua.OnSocketMessage = function(client, cmd, body)
          rec('sock ' .. cmd .. ' ' .. (body == nil and 'nil' or ('[' .. body .. ']')))
        end
        """;

    public SocketClientTests() => Run(Handler);

    /// <summary>
    /// No frame is stepped while Next waits, so the connection itself must arrive without one; the
    /// -1 event then needs StepUntil. The caller must dispose the returned server.
    /// </summary>
    private (CommandServer Server, Socket Peer) Connect(string host = "127.0.0.1")
    {
        var server = new CommandServer(IPAddress.Parse(host));
        Run($"c = SocketClient.New() c:Connect('{host}', {server.Port})");
        var peer = server.Next();
        StepUntil("has('sock -1 nil')");
        Assert.Equal(1.0, Eval("c.ConnectionStatus"));
        return (server, peer);
    }

    /// <summary>
    /// Builds a frame as the server sends it: a 4-byte length that doesn't count itself, 9 fixed
    /// bytes, the command and the body. Message(21, "one") has length 9 + 2 + 3 = 14. With game
    /// set, the command follows 0F 04 as 4 bytes, so it can exceed the 65535 limit of the short
    /// form.
    /// </summary>
    private static byte[] Message(int command, string body, bool game = false)
    {
        var header = new List<byte> { 1, 7, 0, 0, 0, 0, 0, 0, 0 };
        if (game) header.AddRange([0x0F, 0x04, .. BitConverter.GetBytes(command)]);
        else header.AddRange(BitConverter.GetBytes((ushort)command));
        byte[] rest = [.. header, .. System.Text.Encoding.ASCII.GetBytes(body)];
        return [.. BitConverter.GetBytes(rest.Length), .. rest];
    }

    /// <summary>
    /// Expected bytes are split as length, header and body. In the first row 0E is 14: 11 header
    /// bytes ending in command 0500, then 3 for abc. In the third row the command moves to 4 bytes
    /// after 0F04, giving 9 + 2 + 4 = 15 with an empty body.
    /// </summary>
    public static TheoryData<string, string, string> Writes => new()
    {
        { "127.0.0.1", "c:Send(5, 'abc', 1, 7)", "0E000000" + "0107000000000000000500" + "616263" },
        { "::1", "c:Send(5, 'abc', 1, 7)", "0E000000" + "0107000000000000000500" + "616263" },
        { "127.0.0.1", "c:Send(5, '', 39, 7)", "0F000000" + "040700000000000000" + "0F04" + "05000000" },
        { "::1", "c:SendVoice(300, 'v', 2)", "0C000000" + "0200000000000000002C01" + "76" },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void Sends_the_length_header_and_body(string host, string call, string hex)
    {
        var (server, peer) = Connect(host);
        using var _ = server;
        Run(call);
        Assert.Equal(hex, Convert.ToHexString(CommandServer.Read(peer, hex.Length / 2)));
    }

    [Fact]
    public void Cuts_messages_however_the_reads_split_them()
    {
        var (server, peer) = Connect();
        using var _ = server;
        // Two messages in one write.
        peer.Send([.. Message(21, "one"), .. Message(22, "two")]);
        StepUntil("has('sock 22 [two]')");
        Assert.Equal("sock -1 nil | sock 21 [one] | sock 22 [two]", Events());

        // One message over two writes: posted after the second.
        var split = Message(23, "split");
        // Seven bytes hold the length and 3 of the 16 bytes it announces, so the client must keep
        // a partial message between reads.
        peer.Send(split[..7]);
        StepFor(TimeSpan.FromMilliseconds(100));
        Assert.Equal(false, Eval("has('sock 23 [split]')"));
        peer.Send(split[7..]);
        StepUntil("has('sock 23 [split]')");

        // Header only: an empty body; ten bytes: dropped; voice data: dropped; game data: the inner command.
        peer.Send([.. Message(24, ""), 6, 0, 0, 0, 1, 2, 3, 4, 5, 6, .. Message(10147, "voice"), .. Message(99000, "game", game: true), .. Message(25, "end")]);
        // The stream keeps its order, so once message 25 is posted the dropped ones before it have
        // been handled and can't turn up later.
        StepUntil("has('sock 25 [end]')");
        Assert.Equal("sock -1 nil | sock 21 [one] | sock 22 [two] | sock 23 [split] | sock 24 [] | sock 99000 [game] | sock 25 [end]", Events());
    }

    [Fact]
    public void A_server_close_posts_disconnect_and_a_script_close_posts_nothing()
    {
        var (server, peer) = Connect();
        using var _ = server;
        peer.Shutdown(SocketShutdown.Both);
        peer.Close();
        StepUntil("has('sock -3 nil')");
        Assert.True(Logged("SocketErrorCode: bytesRead < 1"));

        // Events are cleared in the same script as the reconnect, so the earlier -1 can't satisfy
        // the next wait.
        Run("events = {} c:ReConnect()");
        var second = server.Next();
        StepUntil("has('sock -1 nil')");
        Run("c:Close()");
        Assert.True(CommandServer.Ended(second));
        StepFor(TimeSpan.FromMilliseconds(200));
        Assert.Equal("sock -1 nil", Events());
        Run("c:Send(1, 'dropped', 1)");
    }

    [Fact]
    public void Reconnect_closes_the_old_connection_and_its_late_news_is_ignored()
    {
        var (server, first) = Connect();
        using var _ = server;
        Run("events = {} c:ReConnect()");
        var second = server.Next();
        Assert.True(CommandServer.Ended(first), "the old connection stayed open");
        StepUntil("has('sock -1 nil')");
        // Extra frames give a late -3 from the first connection time to show up; without them the
        // check could pass too early.
        StepFor(TimeSpan.FromMilliseconds(200));
        Assert.Equal("sock -1 nil", Events());
        second.Send(Message(30, "still here"));
        StepUntil("has('sock 30 [still here]')");
    }

    [Fact]
    public void Failures_post_exception()
    {
        // A message longer than the maximum is a read failure.
        SocketClient.MaxMessageLength = 100;
        var (server, peer) = Connect();
        using var _ = server;
        // The message read before the bad length is still posted, and before the failure.
        peer.Send([.. Message(40, "ok"), 101, 0, 0, 0, 1, 2, 3]);
        StepUntil("has('sock -2 nil')");
        Assert.Equal("sock -1 nil | sock 40 [ok] | sock -2 nil", Events());
        Assert.True(CommandServer.Ended(peer));

        // Nobody listening.
        var closed = new CommandServer(IPAddress.Loopback);
        int port = closed.Port;
        closed.Dispose();
        Run($"events = {{}} c:Connect('127.0.0.1', {port})");
        StepUntil("has('sock -2 nil')");
        Assert.Equal(0.0, Eval("c.ConnectionStatus"));

        // A host that does not parse is reported without any look-up on the network.
        Run("events = {} c:Connect('', 1)");
        StepUntil("has('sock -2 nil')");
        // The two spaces are where the empty host is inserted in the message.
        Assert.True(Logged("SocketErrorCode: Parse ip from  failed"));
    }

    /// <summary>
    /// No connection is made here. The client created last becomes the current one until
    /// SetSocketClient replaces it, a client that has not connected has status -1, and Send without
    /// its third argument raises an error naming the method.
    /// </summary>
    [Fact]
    public void The_current_instance_and_argument_checks()
    {
        Run("a = SocketClient.New() b = SocketClient.New()");
        Assert.Equal(true, Eval("SocketClient.GetSocketClient() == b"));
        Run("SocketClient.SetSocketClient(a)");
        Assert.Equal(true, Eval("SocketClient.GetSocketClient() == a"));
        Assert.Equal(-1.0, Eval("a.ConnectionStatus"));
        Assert.Contains("SocketClient.Send", (string)Eval("err(a.Send, a, 1, 'x')")!);
    }
}
