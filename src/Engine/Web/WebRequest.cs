/*
 * Runs one HTTP exchange on a worker task and replays its outcome on the main thread. Send starts
 * TransferAsync, which turns the response, body chunks, and end or failure into Items on a
 * concurrent queue. Enqueue posts Deliver to the main thread, where Apply updates the public state
 * and calls the download handler. Chunk buffers are pooled and counted by a semaphore, so each
 * Data item must pass through Return once, whether applied or dropped. The first call to End fixes
 * the result and finishes the operation; items delivered later are only released.
 */
using System.Buffers;
using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Security.Authentication;

namespace Engine.Web;

/// <summary>
/// InProgress is the zero value, so a request reads InProgress from construction until End sets a
/// result, even before it is sent.
/// </summary>
public enum WebRequestResult
{
    InProgress,
    Success,
    ConnectionError,
    ProtocolError,
    DataProcessingError,
}

/// <summary>The operation a sent <see cref="WebRequest"/> returns; routines can wait on it.</summary>
public sealed class WebRequestOperation : AsyncOperation
{
    internal WebRequestOperation(WebRequest request) => Request = request;

    public WebRequest Request { get; }

    internal void Done() => Finish();

    internal void SetProgress(float p) => ReportProgress(p);
}

/// <summary>
/// One HTTP request of the engine. Main thread only; the transfer runs on the shared client off
/// the main thread, and everything it reports (response, data, completion, failure) is applied
/// on the main thread at the start of a frame: all chunks that arrived since the last frame are
/// handed to the download handler in that frame, in order. At most a bounded amount of body
/// waits in memory; a slow main thread holds the transfer back, it does not grow the queue.
/// </summary>
public sealed class WebRequest : IDisposable
{
    /// <summary>
    /// With reads of at most 64 KiB, 128 chunks cap the waiting body at 8 MiB per request.
    /// </summary>
    private const int MaxChunksInFlight = 128;
    private const int ReadSize = 64 * 1024;

    private readonly Uri _uri;
    private readonly List<KeyValuePair<string, string>> _headers = new();
    private readonly ConcurrentQueue<Item> _items = new();
    /// <summary>
    /// A slot is taken before a chunk is read and given back by Return, so the worker waits here
    /// once 128 chunks are unreleased.
    /// </summary>
    private readonly SemaphoreSlim _slots = new(MaxChunksInFlight);
    private readonly CancellationTokenSource _cts = new();
    private readonly Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    private DownloadHandler? _downloadHandler;
    private WebRequestOperation? _operation;
    /// <summary>
    /// 1 while a Deliver call is posted or running, 0 otherwise; changed with Interlocked and
    /// Volatile because both threads use it.
    /// </summary>
    private int _scheduled;
    /// <summary>
    /// Set when the handler turned the response down; later chunks are then counted but not handed
    /// over.
    /// </summary>
    private bool _refused;
    private bool _disposed;

    private enum Kind { Response, Data, End, Failure }

    private readonly record struct Item(Kind Kind, byte[]? Data = null, int Length = 0, WebResponseInfo? Response = null, string? Text = null,
        WebRequestResult Result = WebRequestResult.Success);

    /// <summary>A request for an absolute http or https URL.</summary>
    public WebRequest(string url, string method = "GET")
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        ArgumentException.ThrowIfNullOrEmpty(method);
        _uri = new Uri(url, UriKind.Absolute);
        if (_uri.Scheme != Uri.UriSchemeHttp && _uri.Scheme != Uri.UriSchemeHttps)
            throw new ArgumentException("only http and https URLs can be requested: " + WebText.ForLog(url), nameof(url));
        Url = url;
        Method = method;
    }

    public static WebRequest Get(string url) => new(url);

    public string Url { get; }

    public string Method { get; }

    /// <summary>Seconds the whole request may take; 0 for no limit. Read when the request is sent.</summary>
    public int Timeout { get; set; }

    /// <summary>Kept for callers that set it; bodies are always streamed.</summary>
    public bool ChunkedTransfer { get; set; }

    public bool DisposeDownloadHandlerOnDispose { get; set; } = true;

    public bool DisposeCertificateHandlerOnDispose { get; set; } = true;

    public DownloadHandler? DownloadHandler
    {
        get => _downloadHandler;
        set
        {
            // Send derives the read size from the handler's ChunkSize, so the handler cannot be
            // swapped afterwards.
            RequireNotSent();
            _downloadHandler = value;
        }
    }

    public CertificateHandler? CertificateHandler { get; set; }

    public bool IsSent => _operation is not null;

    public bool IsDone { get; private set; }

    public WebRequestResult Result { get; private set; }

    /// <summary>Why the request failed; null while it runs and after success.</summary>
    public string? Error { get; private set; }

    /// <summary>The response's status code; 0 until the response arrives.</summary>
    public long ResponseCode { get; private set; }

    public ulong DownloadedBytes { get; private set; }

    /// <summary>Body bytes received over the announced length; 0 without a length, 1 once done.</summary>
    public float DownloadProgress => IsDone ? 1f : _expected > 0 ? (float)((double)DownloadedBytes / _expected) : 0f;

    /// <summary>
    /// Stays 0 when no length was announced or no handler is set, since Apply stores it only on the
    /// handler path.
    /// </summary>
    private long _expected;

    public void SetRequestHeader(string name, string value)
    {
        RequireNotSent();
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        // A colon is barred from names only: "X-A:b" fails as a name, while a value such as "a:b"
        // passes.
        if (name.AsSpan().IndexOfAny("\r\n:") >= 0 || value.AsSpan().IndexOfAny('\r', '\n') >= 0)
            throw new ArgumentException("header names and values cannot hold line breaks");
        // Setting a name again replaces the earlier value, ignoring case, so the list holds one
        // entry per name.
        _headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _headers.Add(new(name, value));
    }

    /// <summary>
    /// With no match, FirstOrDefault yields a default pair whose Value is null.
    /// </summary>
    public string? GetRequestHeader(string name) =>
        _headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    public string? GetResponseHeader(string name) => _responseHeaders.TryGetValue(name, out var v) ? v : null;

    /// <summary>Starts the transfer. A request is sent once.</summary>
    public WebRequestOperation Send()
    {
        EngineThread.Check();
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_operation is not null) throw new InvalidOperationException("a web request is sent once");
        // From here RequireNotSent blocks header changes, which lets the worker enumerate _headers
        // without a lock.
        _operation = new WebRequestOperation(this);
        // The clock starts before connecting and runs through the body, including time the worker
        // spends waiting for a free slot.
        if (Timeout > 0) _cts.CancelAfter(TimeSpan.FromSeconds(Timeout));
        var client = WebClient.Shared;
        var handler = _downloadHandler;
        // A handler may ask for smaller reads but not larger ones: a ChunkSize of 4096 is kept, 1
        // MiB becomes 64 KiB.
        int size = Math.Min(handler?.ChunkSize ?? ReadSize, ReadSize);
        _ = Task.Run(() => TransferAsync(client, size, CertificateHandler, _cts.Token));
        return _operation;
    }

    /// <summary>Stops a running request; it ends at once with "Request aborted".</summary>
    public void Abort()
    {
        if (_operation is null || IsDone) return;
        _cts.Cancel();
        // Ending right after the cancel makes IsDone true before the worker's own failure item can
        // be delivered, so "Request timeout" does not replace this text.
        End(WebRequestResult.ConnectionError, "Request aborted");
    }

    public void Dispose()
    {
        if (_disposed) return;
        // Set first, so that a Deliver still posted releases its items without touching the
        // disposed handlers.
        _disposed = true;
        if (_operation is not null && !IsDone) _cts.Cancel();
        if (DisposeDownloadHandlerOnDispose) _downloadHandler?.Dispose();
        if (DisposeCertificateHandlerOnDispose) CertificateHandler?.Dispose();
        while (_items.TryDequeue(out var item)) Return(item);
    }

    private void RequireNotSent()
    {
        if (_operation is not null) throw new InvalidOperationException("the request was sent already");
    }

    // ------------------------------------------------------------------ worker side

    private async Task TransferAsync(HttpClient client, int size, CertificateHandler? certificates, CancellationToken token)
    {
        try
        {
            using var message = new HttpRequestMessage(new HttpMethod(Method), _uri);
            // TryAddWithoutValidation returns false for content headers such as Content-Type; the
            // throw is caught below and becomes a Failure item.
            foreach (var (name, value) in _headers)
                if (!message.Headers.TryAddWithoutValidation(name, value)) throw new ArgumentException("header not allowed: " + name);
            // ResponseHeadersRead completes once the headers are in; without it the client would
            // buffer the whole body first.
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            if (certificates is not null && _uri.Scheme == Uri.UriSchemeHttps)
            {
                certificates.Host = _uri.IdnHost;
                byte[]? der = WebClient.LastCertificate(_uri.IdnHost);
                // A missing or rejected certificate ends the transfer before the Response item is
                // queued, so the download handler sees neither headers nor body.
                if (der is null || !certificates.ValidateCertificate(der))
                {
                    Enqueue(new Item(Kind.Failure, Text: "Unable to complete SSL connection", Result: WebRequestResult.ConnectionError));
                    return;
                }
            }
            Enqueue(new Item(Kind.Response, Response: Describe(response), Text: StatusLine(response)));
            await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            while (true)
            {
                // Waiting before renting means a slow main thread stops the reads themselves, and
                // no buffer is held during the wait.
                await _slots.WaitAsync(token).ConfigureAwait(false);
                byte[] chunk = ArrayPool<byte>.Shared.Rent(size);
                int n;
                try
                {
                    n = await body.ReadAsync(chunk.AsMemory(0, size), token).ConfigureAwait(false);
                }
                catch
                {
                    // No item carries the buffer yet, so it has to go back to the pool here.
                    ArrayPool<byte>.Shared.Return(chunk);
                    throw;
                }
                if (n == 0)
                {
                    // Zero bytes marks the end of the body; no Data item will release this buffer
                    // and slot, so both are given back here.
                    ArrayPool<byte>.Shared.Return(chunk);
                    _slots.Release();
                    break;
                }
                Enqueue(new Item(Kind.Data, chunk, n));
            }
            Enqueue(new Item(Kind.End));
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            Enqueue(new Item(Kind.Failure, Text: "Request timeout", Result: WebRequestResult.ConnectionError));
        }
        catch (Exception e)
        {
            Enqueue(new Item(Kind.Failure, Text: Describe(e), Result: WebRequestResult.ConnectionError));
        }
    }

    private static WebResponseInfo Describe(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in response.Headers) headers[h.Key] = string.Join(", ", h.Value);
        // Content headers are kept apart from the general ones by HttpClient; both go into one
        // map, with repeated values joined as "a, b".
        foreach (var h in response.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
        ContentRangeHeaderValue? range = response.Content.Headers.ContentRange;
        return new WebResponseInfo((int)response.StatusCode, response.Content.Headers.ContentLength,
            range?.HasRange == true ? range.From : null, range?.Length, headers);
    }

    /// <summary>
    /// TrimEnd drops the space left by an empty reason phrase, giving for example "HTTP/1.1 499".
    /// </summary>
    private static string StatusLine(HttpResponseMessage r) => $"HTTP/{r.Version.Major}.{r.Version.Minor} {(int)r.StatusCode} {r.ReasonPhrase}".TrimEnd();

    /// <summary>Error texts of transfer failures, without the URL (links may carry secrets).</summary>
    internal static string Describe(Exception e)
    {
        // HttpClient wraps the cause, so the whole inner chain is searched for a timeout or TLS
        // failure before the outer exception is classified.
        for (var x = e; x is not null; x = x.InnerException)
        {
            if (x is ConnectTimeoutException) return "Connection timed out";
            if (x is AuthenticationException) return "Unable to complete SSL connection";
        }
        return e switch
        {
            HttpRequestException { HttpRequestError: HttpRequestError.NameResolutionError } => "Cannot resolve destination host",
            HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError } => "Cannot connect to destination host",
            HttpRequestException { HttpRequestError: HttpRequestError.ResponseEnded } or IOException => "Connection closed before the whole body arrived",
            HttpRequestException h => "Request failed: " + h.HttpRequestError,
            _ => e.GetType().Name + ": " + e.Message,
        };
    }

    private void Enqueue(Item item)
    {
        _items.Enqueue(item);
        // Only the caller that flips the flag from 0 to 1 posts, so many chunks share one Deliver.
        // The item must be queued before the flag is tested, or a running Deliver could miss it.
        if (Interlocked.Exchange(ref _scheduled, 1) == 0) MainThreadQueue.Post(static r => r.Deliver(), this);
    }

    // ------------------------------------------------------------------ main-thread side

    private void Deliver()
    {
        // The count is taken once, so a fast worker cannot keep this loop going: with 3 items at
        // the start, 2 that arrive meanwhile wait for the next post.
        int count = _items.Count;
        for (int i = 0; i < count && _items.TryDequeue(out var item); i++)
        {
            try
            {
                if (!IsDone && !_disposed) Apply(item);
            }
            finally
            {
                // Runs for skipped items and after exceptions too, otherwise the buffer and its
                // slot would be lost.
                Return(item);
            }
        }
        Volatile.Write(ref _scheduled, 0);
        // An item queued after the loop but before the flag was cleared posted nothing, so the
        // queue is checked again; the exchange lets either this side or the worker post, not both.
        if (!_items.IsEmpty && Interlocked.Exchange(ref _scheduled, 1) == 0) MainThreadQueue.Post(static r => r.Deliver(), this);
    }

    private void Return(Item item)
    {
        // Only Data items own a pooled buffer and a slot; releasing for other kinds would raise
        // the slot count past its limit.
        if (item.Kind != Kind.Data) return;
        ArrayPool<byte>.Shared.Return(item.Data!);
        _slots.Release();
    }

    private void Apply(Item item)
    {
        var handler = _downloadHandler;
        switch (item.Kind)
        {
            case Kind.Response:
                var info = item.Response!;
                ResponseCode = info.StatusCode;
                foreach (var (k, v) in info.Headers) _responseHeaders[k] = v;
                _statusLine = item.Text;
                if (handler is null) break;
                // False means the handler refused or threw, as Hook maps an exception to false.
                if (!Hook(() => handler.ReceiveResponse(info)))
                {
                    _refused = true;
                    // Below 400 a refusal ends the request at once. For a 404 the transfer runs
                    // on, so that the End item reports the status line as a ProtocolError.
                    if (info.StatusCode < 400) Stop(handler, "Download handler refused the response");
                    break;
                }
                if (info.ContentLength is long length)
                {
                    _expected = length;
                    Hook(() => { handler.ReceiveContentLength(length); return true; });
                    // ReceiveContentLength gives no verdict of its own, so a failure it recorded
                    // is picked up here, before any chunk is delivered.
                    if (handler.TakeFailure() is { } f) Stop(handler, f);
                }
                break;
            case Kind.Data:
                DownloadedBytes += (ulong)item.Length;
                // With 2048 bytes announced and 512 received this reports 0.25; without a length
                // nothing is reported.
                if (_expected > 0) _operation!.SetProgress((float)((double)DownloadedBytes / _expected));
                if (handler is null || _refused) break;
                // A handler's own buffer must hold at least item.Length bytes for the copy.
                // Without one the handler gets the pooled array, which may be longer than the data
                // and is reused after the call, so it must copy what it keeps.
                byte[] target = handler.OwnBuffer ?? item.Data!;
                if (!ReferenceEquals(target, item.Data)) Buffer.BlockCopy(item.Data!, 0, target, 0, item.Length);
                if (!Hook((handler, target, item.Length), static s => s.handler.ReceiveData(s.target, s.Length)))
                    Stop(handler, "Download handler stopped the transfer");
                break;
            case Kind.End:
                // Comes before End, so the handler has finished its content by the time waiters on
                // the operation see it done; it also runs for error statuses the handler did not
                // refuse.
                if (handler is not null && !_refused) Hook(() => { handler.CompleteContent(); return true; });
                if (ResponseCode >= 400) End(WebRequestResult.ProtocolError, _statusLine ?? "HTTP error " + ResponseCode);
                else if (_refused) End(WebRequestResult.DataProcessingError, "Download handler refused the response");
                else End(WebRequestResult.Success, null);
                break;
            case Kind.Failure:
                End(item.Result, item.Text);
                break;
        }
    }

    private string? _statusLine;

    private static bool Hook(Func<bool> call) => Hook(call, static c => c());

    /// <summary>Calls into the handler; an exception is logged and counts as false. The state form spares a closure per chunk.</summary>
    private static bool Hook<T>(T state, Func<T, bool> call)
    {
        try
        {
            return call(state);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return false;
        }
    }

    private void Stop(DownloadHandler handler, string fallback)
    {
        // Cancels the worker first, then prefers the handler's recorded failure over the fallback
        // text.
        _cts.Cancel();
        End(WebRequestResult.DataProcessingError, handler.TakeFailure() ?? fallback);
    }

    private void End(WebRequestResult result, string? error)
    {
        // The first end wins: if a handler calls Abort inside ReceiveData and returns false, Stop
        // arrives here second and changes nothing.
        if (IsDone) return;
        Result = result;
        Error = error;
        IsDone = true;
        // Called last, so that code resumed by the operation already reads the final Result, Error
        // and IsDone.
        _operation?.Done();
    }
}
