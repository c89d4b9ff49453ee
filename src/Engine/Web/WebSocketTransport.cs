using System.Buffers;
using System.Net.Security;
using System.Net.WebSockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Threading.Channels;

namespace Engine.Web;

/// <summary>Where a transport is in its one life: it opens once and ends once.</summary>
public enum WebSocketTransportState
{
    Initial,
    Connecting,
    Open,
    Closing,
    Closed,
}

/// <summary>
/// One WebSocket client connection (RFC 6455) over the platform's client socket. It is created for
/// a URI, opened once, and ends once: after <see cref="Opened"/>, exactly one of <see cref="Closed"/>
/// or <see cref="Failed"/> (followed by <see cref="ErrorDescribed"/>) ends its life. A transport that
/// fails before it opened raises only the failure. Every event is raised on the main thread through
/// <see cref="MainThreadQueue"/>; the calls may come from any thread. Sends are written one at a time
/// in the order they were made; a close is written after the sends made before it.
/// </summary>
public sealed class WebSocketTransport
{
    /// <summary>Close code of a close that carried none.</summary>
    public const ushort NoStatusCode = 1005;

    /// <summary>Close code of a normal close.</summary>
    public const ushort NormalClosureCode = 1000;

    private const int ReceiveChunk = 16 * 1024;

    private readonly Channel<Outgoing> _outgoing =
        Channel.CreateUnbounded<Outgoing>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource _abort = new();
    private readonly SemaphoreSlim _writeLock = new(1, 1);
    private ClientWebSocket? _socket;
    private int _state;
    private int _finished;
    private int _closeRequested;
    private bool _closeSent;
    // Messages queued for the send loop and not yet written; while there are any, a send queues too.
    private int _unsent;
    private ushort _requestedCode = NormalClosureCode;
    private string _requestedReason = string.Empty;

    /// <summary>A transport for a ws:// or wss:// URI; it connects when opened.</summary>
    public WebSocketTransport(Uri uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        if (!uri.IsAbsoluteUri || (uri.Scheme != "ws" && uri.Scheme != "wss"))
            throw new ArgumentException("A WebSocket URI must be absolute with the scheme ws or wss: " + uri.OriginalString, nameof(uri));
        Uri = uri;
    }

    public WebSocketTransport(string uri) : this(new Uri(uri ?? throw new ArgumentNullException(nameof(uri)), UriKind.Absolute)) { }

    /// <summary>
    /// Certificates trusted as roots for wss:// connections, in place of the system's store;
    /// null (the default) trusts the system's roots. Host names are always checked.
    /// </summary>
    public static X509Certificate2Collection? TrustedRoots { get; set; }

    public Uri Uri { get; }

    /// <summary>Whether the transport pings the server on its own at <see cref="PingInterval"/>. Set before opening.</summary>
    public bool PingEnabled { get; set; }

    /// <summary>Milliseconds between the transport's own pings.</summary>
    public int PingInterval { get; set; } = 1000;

    /// <summary>How long a close waits for the server's answer before the connection is dropped, in ms.</summary>
    public int CloseTimeout { get; set; } = 5000;

    /// <summary>Largest incoming message; a longer one fails the connection (close code 1009).</summary>
    public int MaxMessageSize { get; set; } = 16 * 1024 * 1024;

    public WebSocketTransportState State => (WebSocketTransportState)Volatile.Read(ref _state);

    public bool IsOpen => State == WebSocketTransportState.Open;

    public event Action<WebSocketTransport>? Opened;

    public event Action<WebSocketTransport, string>? TextReceived;

    public event Action<WebSocketTransport, byte[]>? BinaryReceived;

    /// <summary>The close handshake ended: the code and text the close carried.</summary>
    public event Action<WebSocketTransport, ushort, string>? Closed;

    /// <summary>The connection failed (or could not be made); the exception when there is one.</summary>
    public event Action<WebSocketTransport, Exception?>? Failed;

    /// <summary>Raised right after <see cref="Failed"/> with a text describing the failure.</summary>
    public event Action<WebSocketTransport, string>? ErrorDescribed;

    /// <summary>Starts connecting. A transport opens once.</summary>
    public void Open()
    {
        if (Interlocked.CompareExchange(ref _state, (int)WebSocketTransportState.Connecting, (int)WebSocketTransportState.Initial)
            != (int)WebSocketTransportState.Initial)
            throw new InvalidOperationException("A WebSocket transport opens only once.");
        var socket = new ClientWebSocket();
        socket.Options.KeepAliveInterval = PingEnabled ? TimeSpan.FromMilliseconds(Math.Max(1, PingInterval)) : TimeSpan.Zero;
        if (TrustedRoots is { } roots)
            socket.Options.RemoteCertificateValidationCallback = (_, certificate, _, errors) => IsTrusted(roots, certificate, errors);
        _socket = socket;
        _ = Task.Run(RunAsync);
    }

    /// <summary>Closes normally (code 1000).</summary>
    public void Close() => Close(NormalClosureCode, string.Empty);

    /// <summary>
    /// Starts the close handshake after the sends made so far; <see cref="Closed"/> follows. A
    /// transport still connecting stops and reports <see cref="Closed"/> with this code. Closing a
    /// transport that never opened, or one that already ended, does nothing.
    /// </summary>
    public void Close(ushort code, string? reason)
    {
        if (Interlocked.Exchange(ref _closeRequested, 1) != 0) return;
        _requestedCode = code;
        _requestedReason = reason ?? string.Empty;
        if (Interlocked.CompareExchange(ref _state, (int)WebSocketTransportState.Closed, (int)WebSocketTransportState.Initial)
            == (int)WebSocketTransportState.Initial)
        {
            Volatile.Write(ref _finished, 1);
            return;
        }
        if (State == WebSocketTransportState.Connecting)
        {
            _abort.Cancel();
            return;
        }
        _outgoing.Writer.TryWrite(Outgoing.CloseMessage);
    }

    /// <summary>Ends the connection as failed, as a broken connection does; nothing when it already ended.</summary>
    internal void Fail(Exception? error) => FinishFailed(error);

    /// <summary>Queues one text message; false when the transport is not open.</summary>
    public bool Send(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Queue(new Outgoing(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text));
    }

    /// <summary>Queues one binary message (the array is not copied: do not change it afterwards); false when not open.</summary>
    public bool Send(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Queue(new Outgoing(data, WebSocketMessageType.Binary));
    }

    private bool Queue(Outgoing message)
    {
        if (State != WebSocketTransportState.Open || Volatile.Read(ref _closeRequested) != 0) return false;
        if (TrySendNow(message)) return true;
        Interlocked.Increment(ref _unsent);
        if (_outgoing.Writer.TryWrite(message)) return true;
        Interlocked.Decrement(ref _unsent);
        return false;
    }

    // With no message waiting to be written and no write under way, the message is written on the
    // calling thread: a small write usually completes at once, which spares the hop to the send
    // loop's thread. False when it has to be queued behind others.
    private bool TrySendNow(Outgoing message)
    {
        if (Volatile.Read(ref _unsent) != 0 || !_writeLock.Wait(0)) return false;
        if (Volatile.Read(ref _unsent) != 0 || _closeSent)
        {
            _writeLock.Release();
            return false;
        }
        ValueTask sending;
        try
        {
            sending = _socket!.SendAsync(message.Data.AsMemory(), message.Type, true, _abort.Token);
        }
        catch (Exception e)
        {
            _writeLock.Release();
            EndAfterSendFailure(e);
            return true;
        }
        if (sending.IsCompletedSuccessfully)
        {
            _writeLock.Release();
            return true;
        }
        _ = FinishSendAsync(sending);
        return true;
    }

    private async Task FinishSendAsync(ValueTask sending)
    {
        try
        {
            await sending.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            EndAfterSendFailure(e);
        }
        finally
        {
            _writeLock.Release();
        }
    }

    private async Task RunAsync()
    {
        var socket = _socket!;
        try
        {
            await socket.ConnectAsync(Uri, _abort.Token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            if (Volatile.Read(ref _closeRequested) != 0) FinishClosed(_requestedCode, _requestedReason);
            else FinishFailed(e);
            return;
        }
        if (Interlocked.CompareExchange(ref _state, (int)WebSocketTransportState.Open, (int)WebSocketTransportState.Connecting)
            != (int)WebSocketTransportState.Connecting)
        {
            FinishClosed(_requestedCode, _requestedReason);
            return;
        }
        Post(static t => t.Opened?.Invoke(t));
        if (Volatile.Read(ref _closeRequested) != 0) _outgoing.Writer.TryWrite(Outgoing.CloseMessage);
        _ = Task.Run(() => SendLoopAsync(socket));
        await ReceiveLoopAsync(socket).ConfigureAwait(false);
    }

    private async Task ReceiveLoopAsync(ClientWebSocket socket)
    {
        byte[] chunk = ArrayPool<byte>.Shared.Rent(ReceiveChunk);
        var message = new ArrayBufferWriter<byte>(ReceiveChunk);
        try
        {
            while (true)
            {
                var result = await socket.ReceiveAsync(chunk.AsMemory(), _abort.Token).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    ushort code = socket.CloseStatus is { } status ? (ushort)status : NoStatusCode;
                    string reason = socket.CloseStatusDescription ?? string.Empty;
                    await AnswerCloseAsync(socket, code).ConfigureAwait(false);
                    FinishClosed(code, reason);
                    return;
                }
                if (message.WrittenCount + result.Count > MaxMessageSize)
                {
                    await FailTooBigAsync(socket).ConfigureAwait(false);
                    return;
                }
                message.Write(chunk.AsSpan(0, result.Count));
                if (!result.EndOfMessage) continue;
                byte[] bytes = message.WrittenSpan.ToArray();
                message.ResetWrittenCount();
                if (result.MessageType == WebSocketMessageType.Text)
                {
                    string text = Encoding.UTF8.GetString(bytes);
                    Post(t => t.TextReceived?.Invoke(t, text));
                }
                else
                {
                    Post(t => t.BinaryReceived?.Invoke(t, bytes));
                }
            }
        }
        catch (Exception e)
        {
            // A close that this side asked for and the server did not answer in time ends as a close.
            if (Volatile.Read(ref _closeRequested) != 0 && e is OperationCanceledException)
                FinishClosed(_requestedCode, _requestedReason);
            else
                FinishFailed(e);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    // The server started the close: answer it unless this side has already sent its close.
    private async Task AnswerCloseAsync(ClientWebSocket socket, ushort code)
    {
        await _writeLock.WaitAsync().ConfigureAwait(false);
        try
        {
            if (_closeSent || socket.State != WebSocketState.CloseReceived) return;
            _closeSent = true;
            var status = code == NoStatusCode ? WebSocketCloseStatus.Empty : (WebSocketCloseStatus)code;
            using var timeout = new CancellationTokenSource(CloseTimeout);
            await socket.CloseOutputAsync(status, status == WebSocketCloseStatus.Empty ? null : string.Empty, timeout.Token)
                .ConfigureAwait(false);
        }
        catch (Exception)
        {
            // The close frame arrived; failing to answer it does not change how the connection ended.
        }
        finally
        {
            _writeLock.Release();
        }
    }

    private async Task FailTooBigAsync(ClientWebSocket socket)
    {
        var failure = new WebSocketException(WebSocketError.Faulted, "Message longer than " + MaxMessageSize + " bytes.");
        await _writeLock.WaitAsync().ConfigureAwait(false);
        try
        {
            if (!_closeSent)
            {
                _closeSent = true;
                using var timeout = new CancellationTokenSource(CloseTimeout);
                await socket.CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, "message too big", timeout.Token).ConfigureAwait(false);
            }
        }
        catch (Exception)
        {
            // The connection is failed either way.
        }
        finally
        {
            _writeLock.Release();
        }
        FinishFailed(failure);
    }

    private async Task SendLoopAsync(ClientWebSocket socket)
    {
        try
        {
            await foreach (var message in _outgoing.Reader.ReadAllAsync(_abort.Token).ConfigureAwait(false))
            {
                await _writeLock.WaitAsync(_abort.Token).ConfigureAwait(false);
                try
                {
                    if (_closeSent) return;
                    if (message.IsClose)
                    {
                        _closeSent = true;
                        Volatile.Write(ref _state, (int)WebSocketTransportState.Closing);
                        // The receive loop ends with the server's answer, or when the wait for it runs out.
                        _abort.CancelAfter(CloseTimeout);
                        await socket.CloseOutputAsync((WebSocketCloseStatus)_requestedCode, _requestedReason, _abort.Token)
                            .ConfigureAwait(false);
                        return;
                    }
                    await socket.SendAsync(message.Data, message.Type, true, _abort.Token).ConfigureAwait(false);
                    Interlocked.Decrement(ref _unsent);
                }
                finally
                {
                    _writeLock.Release();
                }
            }
        }
        catch (Exception e)
        {
            EndAfterSendFailure(e);
        }
    }

    // A write that failed ends the connection; one cut short by a close this side asked for ends it as closed.
    private void EndAfterSendFailure(Exception e)
    {
        if (Volatile.Read(ref _closeRequested) != 0 && e is OperationCanceledException) FinishClosed(_requestedCode, _requestedReason);
        else FinishFailed(e);
    }

    private void FinishClosed(ushort code, string reason)
    {
        if (!Finish()) return;
        Post(t => t.Closed?.Invoke(t, code, reason));
    }

    private void FinishFailed(Exception? e)
    {
        if (!Finish()) return;
        string description = DescribeError(e);
        Post(t =>
        {
            t.Failed?.Invoke(t, e);
            t.ErrorDescribed?.Invoke(t, description);
        });
    }

    // The first end wins; it releases the socket and stops the other loop.
    private bool Finish()
    {
        if (Interlocked.Exchange(ref _finished, 1) != 0) return false;
        Volatile.Write(ref _state, (int)WebSocketTransportState.Closed);
        _outgoing.Writer.TryComplete();
        try
        {
            _abort.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
        _socket?.Abort();
        _socket?.Dispose();
        return true;
    }

    /// <summary>The message of a failure, its full text when the message is empty, "error!" without one.</summary>
    public static string DescribeError(Exception? e)
    {
        if (e is null) return "error!";
        return string.IsNullOrEmpty(e.Message) ? e.ToString() : e.Message;
    }

    private void Post(Action<WebSocketTransport> raise) => MainThreadQueue.Post(raise, this);

    // Standard chain validation against the configured roots instead of the system's; a name
    // mismatch or a missing certificate is never accepted.
    private static bool IsTrusted(X509Certificate2Collection roots, X509Certificate? certificate, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None) return true;
        if (certificate is null || (errors & ~SslPolicyErrors.RemoteCertificateChainErrors) != 0) return false;
        using var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.AddRange(roots);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        using var leaf = X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
        return chain.Build(leaf);
    }

    private readonly record struct Outgoing(byte[] Data, WebSocketMessageType Type)
    {
        public static readonly Outgoing CloseMessage = new([], WebSocketMessageType.Close);

        public bool IsClose => Type == WebSocketMessageType.Close;
    }
}
