using System.Net;
using System.Net.Sockets;

namespace mom;

public static class SocketExt
{
    /// <summary>A TCP stream socket for the family with no-delay on; linger stays off.</summary>
    public static Socket CreateTcpSocket(AddressFamily family) =>
        new(family, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
}

/// <summary>
/// Owns one server connection: resolves the host, connects, runs a session with a keep-alive
/// timer, and reconnects after a delay while it is not stopped and auto-reconnect is on.
/// A stop always wins: it cancels a waiting reconnect and the connect in progress, and results
/// of attempts it outdated are ignored.
/// </summary>
public class Client
{
    /// <summary>Settings of a client.</summary>
    public sealed class Config
    {
        public uint ReconnectDelay { get; set; } = 2000;
        public uint KeepAliveInterval { get; set; } = 10000;
        public uint KeepAliveCountDeadLine { get; set; } = 5;
        public bool AutoReconnectEnabled { get; set; } = true;
        public string? Host { get; set; }
        public int Port { get; set; }
        public IDispatcher? Dispatcher { get; set; }
    }

    private readonly InternalDispatcher _dispatcher;
    private readonly Scheduler _scheduler;
    private readonly Config _config;
    private readonly Loop _loop;
    private readonly object _sync = new();
    private readonly Action _keepAlive;
    private readonly Action _reconnectTimer;
    private Socket? _underlineSocket;
    private bool _stopped;
    // Bumped by every Stop (so by every Start too); work carrying an older value is stale.
    private int _generation;
    private int _reconnectGeneration;
    // The generation that made the current session: its close schedules a reconnect only while
    // no newer attempt (a Reconnect from the user's OnClose, say) has started.
    private int _sessionGeneration;

    public Client(Config config) : this(config, Loop.Ins) { }

    public Client(Config config, Loop loop)
    {
        _config = config ?? throw new ArgumentNullException(null, "Config is null.");
        _loop = loop;
        _scheduler = new Scheduler(loop);
        _dispatcher = new InternalDispatcher(config.Dispatcher ?? new DefaultDispatcher(), OnSessionClosed);
        _keepAlive = KeepAlive;
        _reconnectTimer = OnReconnectTimer;
        Logger.Ins.Debug(DefaultLogger.Format("TcpClient : {0}:{1}", [Host, Port]));
    }

    public string? Host => _config.Host;
    public int Port => _config.Port;
    public uint ReconnectDelay => _config.ReconnectDelay;
    public uint KeepAliveInterval => _config.KeepAliveInterval;
    public uint KeepAliveCountDeadLine => _config.KeepAliveCountDeadLine;
    public bool AutoReconnectEnabled => _config.AutoReconnectEnabled;

    public IPAddress? Address { get; private set; }
    public IPEndPoint? EndPoint { get; private set; }

    /// <summary>The current session; kept after it closes until the next stop or connection.</summary>
    public Session? Session { get; private set; }

    /// <summary>The name look-up; tests replace it so that they never query a resolver.</summary>
    internal Func<string, IPAddress[]> HostResolver { get; set; } = Dns.GetHostAddresses;

    public bool IsStopped
    {
        get { lock (_sync) return _stopped; }
    }

    public override string ToString() => DefaultLogger.Format("{0}:{1}", [Host, Port]);

    /// <summary>(Re)connects. Blocks for the host name look-up.</summary>
    public void Start() => Attempt(null);

    private void Attempt(int? expectedGeneration)
    {
        if (string.IsNullOrEmpty(Host) || Port == 0) throw new InvalidOperationException("Address must be set before start!");
        if (!BeginAttempt(expectedGeneration, out int generation)) return;
        if (!TryResolve(Host, HostResolver, out var address))
        {
            _loop.Perform(() => ReportError(generation,
                DefaultLogger.Format("Parse address {0}:{1} failed.", [Host, Port])));
            return;
        }
        lock (_sync)
        {
            // A stop that came in during the look-up wins.
            if (generation != _generation) return;
            Address = address;
            EndPoint = new IPEndPoint(address, Port);
            Logger.Ins.Debug(DefaultLogger.Format("ParseAddress : {0} : {1}", [address.AddressFamily, address]));
            var socket = SocketExt.CreateTcpSocket(address.AddressFamily);
            _underlineSocket = socket;
            var endPoint = EndPoint;
            try
            {
                // A blocking connect on a short-lived thread of its own: an asynchronous one would
                // tie the socket to the runtime's socket engine, which then hands every later
                // arrival of data to a pool thread although the session's receive thread reads it.
                new Thread(() => Connect(socket, endPoint, generation)) { IsBackground = true, Name = "mom.Client connect" }.Start();
            }
            catch (Exception e)
            {
                _underlineSocket = null;
                socket.Close();
                string text = DefaultLogger.Format("Connection failed, detail {0} : {1}", [e.Message, e.StackTrace]);
                _loop.Perform(() => ReportError(generation, text));
            }
            _stopped = false;
        }
    }

    public void Reconnect() => Start();

    /// <summary>Stops: closes the session with <see cref="SessionCloseReason.Stop"/>, abandons a connect in
    /// progress and cancels a waiting reconnect. Nothing comes back by itself afterwards.</summary>
    public void Stop() => BeginAttempt(null, out _);

    // The stop that begins every attempt, and Stop itself: outdates all earlier work. With an
    // expected generation (a reconnect timer) nothing happens when a stop came in meanwhile.
    private bool BeginAttempt(int? expectedGeneration, out int generation)
    {
        Session? session;
        Socket? socket;
        lock (_sync)
        {
            if (expectedGeneration is { } expected && expected != _generation)
            {
                generation = 0;
                return false;
            }
            generation = ++_generation;
            if (_loop.IsLoopThread) _scheduler.Stop(_reconnectTimer);
            if (_stopped) return true;
            _stopped = true;
            session = Session;
            Session = null;
            socket = _underlineSocket;
            _underlineSocket = null;
        }
        session?.Close(SessionCloseReason.Stop);
        // Closing the socket ends a connect still in progress; its completion is stale and ignored.
        if (session == null) socket?.Close();
        Logger.Ins.Debug("Client stopped!");
        return true;
    }

    /// <summary>The address for a host: an IP literal unchanged, else the first IPv6 address the
    /// resolver gives, else its first IPv4 one.</summary>
    public static bool TryResolve(string host, out IPAddress address) => TryResolve(host, Dns.GetHostAddresses, out address);

    internal static bool TryResolve(string host, Func<string, IPAddress[]> resolver, out IPAddress address)
    {
        address = IPAddress.None;
        try
        {
            if (IPAddress.TryParse(host, out var literal))
            {
                address = literal;
                return true;
            }
            var picked = PickAddress(resolver(host));
            if (picked == null) return false;
            address = picked;
            return true;
        }
        catch (Exception e)
        {
            Logger.Ins.Info("ParseAddress", DefaultLogger.MessageOf(e));
            return false;
        }
    }

    internal static IPAddress? PickAddress(IReadOnlyList<IPAddress> addresses) =>
        addresses.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetworkV6)
        ?? addresses.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork);

    // Connect thread: connects, then hands the outcome to the loop thread. A stop closes the
    // socket, which ends a connect in progress; that outcome is stale and ignored.
    private void Connect(Socket socket, IPEndPoint endPoint, int generation)
    {
        SocketError error;
        try
        {
            socket.Connect(endPoint);
            error = SocketError.Success;
        }
        catch (SocketException e)
        {
            error = e.SocketErrorCode;
        }
        catch (ObjectDisposedException)
        {
            error = SocketError.OperationAborted;
        }
        catch (Exception e)
        {
            Logger.Ins.Exception("Connect", e);
            error = SocketError.SocketError;
        }
        try
        {
            _loop.Perform(() => HandleConnectResult(error, socket, generation));
        }
        catch (Exception e)
        {
            Logger.Ins.Exception("Connect", e);
        }
    }

    // Loop thread.
    private void HandleConnectResult(SocketError error, Socket connected, int generation)
    {
        Session? session = null;
        lock (_sync)
        {
            if (generation != _generation)
            {
                // Outdated by a stop or a newer start: drop whatever it produced.
                connected.Close();
                return;
            }
            if (error == SocketError.Success)
            {
                session = new Session(connected, 0, _dispatcher, _loop);
                Session = session;
                _sessionGeneration = generation;
            }
            else
            {
                // The failed socket is of no further use.
                connected.Close();
                _underlineSocket = null;
            }
        }
        if (error != SocketError.Success)
        {
            ReportError(generation, DefaultLogger.Format("Connection failed, detail {0}", [error]));
            return;
        }
        if (session == null) return;
        try
        {
            session.Start();
        }
        catch (Exception e)
        {
            // The user's OnOpen threw: the session is open and receiving all the same, and the
            // keep-alive below must still watch it.
            Logger.Ins.Exception("OnOpen", e);
        }
        bool stale;
        lock (_sync) stale = generation != _generation;
        if (stale)
        {
            // Stopped on another thread while the session was opening: its close came too early
            // to take effect, so close it now.
            session.Close(SessionCloseReason.Stop);
            return;
        }
        _scheduler.Invoke(_keepAlive, KeepAliveInterval, KeepAliveInterval);
    }

    // Loop thread.
    private void KeepAlive()
    {
        var session = Session;
        if (session == null) return;
        if (KeepAliveCountDeadLine < session.KeepAliveCounter)
        {
            session.Close(SessionCloseReason.ClosedByRemotePeer);
            return;
        }
        if (session.ElapsedSinceLastResponse > KeepAliveInterval) session.Ping(null);
    }

    // Loop thread.
    private void ReportError(int generation, string text)
    {
        if (generation != Volatile.Read(ref _generation)) return;
        _dispatcher.OnError(text);
        // A Reconnect or Stop from the user's OnError has replaced this attempt.
        if (AutoReconnectEnabled && generation == Volatile.Read(ref _generation)) ScheduleReconnect(generation);
    }

    // Loop thread. At most one reconnect waits per client; a new one restarts the delay.
    private void ScheduleReconnect(int generation)
    {
        _reconnectGeneration = generation;
        _scheduler.Invoke(_reconnectTimer, ReconnectDelay);
    }

    private void OnReconnectTimer() => Attempt(_reconnectGeneration);

    // Loop thread, after the user dispatcher's OnClose.
    private void OnSessionClosed(ushort id, SessionCloseReason reason)
    {
        bool reconnect, current;
        int generation;
        lock (_sync)
        {
            generation = _generation;
            // A manual Reconnect (from the user's OnClose, say) already made the next attempt.
            current = generation == _sessionGeneration;
            reconnect = current && !_stopped && AutoReconnectEnabled && reason != SessionCloseReason.Stop;
        }
        if (reconnect) ScheduleReconnect(generation);
        if (current || Session == null) _scheduler.Stop(_keepAlive);
    }
}
