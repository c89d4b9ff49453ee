/*
 * Runs one HTTP exchange through the shared client and reports its end to a callback. Send claims
 * the request by moving its state from Initial to Queued, encodes the body and starts RunAsync,
 * which performs the transfer, maps the outcome to an end state and posts Complete to the main
 * thread. The state field settles races: Complete, Abort and Dispose can each end the request, and
 * Complete backs off when it finds an end state already there. The progress counters are written
 * by the transfer and can be polled meanwhile. The response holds the raw bytes and decodes them
 * on demand.
 */
using System.Net;
using System.Text;

namespace Engine.Web.Http;

/// <summary>Where a request of the HTTP package stands; the numbers are part of its contract.</summary>
public enum HttpRequestState
{
    Initial = 0,
    Queued = 1,
    Processing = 2,
    /// <summary>
    /// An answer was read to its end, whatever its status code: a 404 ends here too, so callers
    /// also check IsSuccess on the response. IsFinished and Complete compare by order, so states
    /// for a running request must stay below this value.
    /// </summary>
    Finished = 3,
    Error = 4,
    Aborted = 5,
    ConnectionTimedOut = 6,
    TimedOut = 7,
}

/// <summary>Called on the main thread when a request ends; the response is null unless one arrived.</summary>
public delegate void HttpRequestFinished(HttpRequest request, HttpResponse? response);

/// <summary>
/// One request of the HTTP package: GET or POST with form fields, multipart data parts or a raw
/// body, a connect timeout and an overall processing timeout told apart, progress counters, abort.
/// Built and sent on the main thread; the transfer runs on the shared client and the end (final
/// state, response, callback) is applied on the main thread at the start of a frame.
/// </summary>
public sealed class HttpRequest : IDisposable
{
    private readonly List<Part> _parts = new();
    private readonly List<KeyValuePair<string, string>> _headers = new();
    private CancellationTokenSource? _cts;
    /// <summary>
    /// An HttpRequestState kept as an int so that Interlocked can swap it.
    /// </summary>
    private int _state;
    private long _downloaded, _downloadLength, _uploaded, _uploadLength;
    private bool _disposed;

    /// <summary>
    /// Text tells the two kinds apart: non-null for a form field, null for binary data, which then
    /// has Data set. BuildBody chooses the wire format by it.
    /// </summary>
    private sealed record Part(string Name, string? Text, Encoding? Encoding, byte[]? Data, string? FileName, string? MimeType);

    public HttpRequest(Uri uri, string method = "GET", HttpRequestFinished? callback = null)
    {
        ArgumentNullException.ThrowIfNull(uri);
        // IsAbsoluteUri is tested first because reading Scheme on a relative Uri throws
        // InvalidOperationException instead of the intended ArgumentException.
        if (!uri.IsAbsoluteUri || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException("only absolute http and https addresses can be requested", nameof(uri));
        (Uri, Method, Callback) = (uri, method, callback);
    }

    /// <summary>Parses <paramref name="url"/>; a malformed address throws <see cref="UriFormatException"/>.</summary>
    public HttpRequest(string url, string method = "GET", HttpRequestFinished? callback = null) : this(new Uri(url, UriKind.Absolute), method, callback) { }

    public Uri Uri { get; }

    public string Method { get; }

    /// <summary>
    /// Applies only when a new connection has to be opened; a request served by a pooled connection
    /// never meets it. Zero or less sets no separate limit.
    /// </summary>
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Covers the whole exchange from connecting to the last body byte. Zero or less means no
    /// limit. Send reads both timeouts once, so later changes have no effect on a running request.
    /// </summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(60);

    public HttpRequestFinished? Callback { get; set; }

    /// <summary>A raw body; when set, fields and data parts are not sent.</summary>
    public byte[]? RawData { get; set; }

    public HttpRequestState State => (HttpRequestState)Volatile.Read(ref _state);

    public HttpResponse? Response { get; private set; }

    /// <summary>The failure of a request that ended in <see cref="HttpRequestState.Error"/>.</summary>
    public Exception? Exception { get; private set; }

    public long Downloaded => Interlocked.Read(ref _downloaded);

    /// <summary>The announced body length; 0 while none is known.</summary>
    public long DownloadLength => Interlocked.Read(ref _downloadLength);

    public long Uploaded => Interlocked.Read(ref _uploaded);

    public long UploadLength => Interlocked.Read(ref _uploadLength);

    /// <summary>
    /// Turns true as soon as Abort or Dispose sets the state, which for Abort is before the
    /// callback has run.
    /// </summary>
    public bool IsFinished => State > HttpRequestState.Processing;

    public void AddField(string fieldName, string value, Encoding? encoding = null)
    {
        ArgumentNullException.ThrowIfNull(fieldName);
        _parts.Add(new Part(fieldName, value ?? "", encoding, null, null, null));
    }

    /// <summary>
    /// The array is kept by reference until Send encodes it, so it must not change before then.
    /// Null content is sent as an empty part.
    /// </summary>
    public void AddBinaryData(string fieldName, byte[] content, string? fileName = null, string? mimeType = null)
    {
        ArgumentNullException.ThrowIfNull(fieldName);
        _parts.Add(new Part(fieldName, null, null, content ?? [], fileName, mimeType));
    }

    public void SetHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        // A line break would end the header early and let the rest be read as further headers; a
        // colon would end the name early.
        if (name.AsSpan().IndexOfAny("\r\n:") >= 0 || (value ?? "").AsSpan().IndexOfAny('\r', '\n') >= 0)
            throw new ArgumentException("header names and values cannot hold line breaks");
        _headers.Add(new(name, value ?? ""));
    }

    /// <summary>Queues the request; it runs at once on the shared client. A request is sent once.</summary>
    public HttpRequest Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        // The atomic swap lets one call through; a second Send finds a state other than Initial
        // and throws, even after the request has ended.
        if (Interlocked.CompareExchange(ref _state, (int)HttpRequestState.Queued, (int)HttpRequestState.Initial) != (int)HttpRequestState.Initial)
            throw new InvalidOperationException("a request is sent once");
        _cts = new CancellationTokenSource();
        var (body, contentType) = BuildBody();
        Interlocked.Exchange(ref _uploadLength, body?.Length ?? 0);
        var client = WebClient.Shared;
        var token = _cts.Token;
        var connect = ConnectTimeout;
        var timeout = Timeout;
        // The task is not awaited: RunAsync turns failures of the exchange into an end state and
        // delivers them through Complete.
        _ = RunAsync(client, body, contentType, connect, timeout, token);
        return this;
    }

    /// <summary>Ends a queued or running request as <see cref="HttpRequestState.Aborted"/>.</summary>
    public void Abort()
    {
        int s = Volatile.Read(ref _state);
        if (s is not ((int)HttpRequestState.Queued or (int)HttpRequestState.Processing)) return;
        // The swap claims the end before the transfer is cancelled. If the transfer is already
        // done but its Complete is still queued, the abort wins, Complete returns early and
        // Response stays null. Aborting an unsent request does nothing, and it can still be sent.
        if (Interlocked.CompareExchange(ref _state, (int)HttpRequestState.Aborted, s) != s) return;
        _cts?.Cancel();
        MainThreadQueue.Post(static r => r.RaiseCallback(), this);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Disposing a running request cancels it silently: the callback is dropped, unlike in
        // Abort. An unsent request stays Initial, and Send then refuses it through the disposed
        // check.
        if (!IsFinished && State != HttpRequestState.Initial)
        {
            Interlocked.Exchange(ref _state, (int)HttpRequestState.Aborted);
            _cts?.Cancel();
        }
        Callback = null;
    }

    /// <summary>Fields then parts exactly as added: the wire form a test or a server sees.</summary>
    internal (byte[]? Body, string? ContentType) BuildBody()
    {
        // An empty but non-null array still counts as a body, so it turns a GET into a POST. The
        // array is sent without a copy and must stay unchanged during the transfer.
        if (RawData is not null) return (RawData, "application/octet-stream");
        if (_parts.Count == 0) return (null, null);
        // Text fields alone go out as name=value pairs joined by '&'; a single binary part
        // switches the whole body to multipart.
        if (_parts.TrueForAll(p => p.Text is not null))
        {
            var sb = new StringBuilder();
            foreach (var p in _parts)
            {
                if (sb.Length > 0) sb.Append('&');
                sb.Append(WebText.Escape(p.Name, p.Encoding)).Append('=').Append(WebText.Escape(p.Text!, p.Encoding));
            }
            return (Encoding.ASCII.GetBytes(sb.ToString()), "application/x-www-form-urlencoded");
        }
        string boundary = "----form" + Guid.NewGuid().ToString("N");
        using var ms = new MemoryStream();
        void Line(string s) => ms.Write(Encoding.UTF8.GetBytes(s + "\r\n"));
        foreach (var p in _parts)
        {
            Line("--" + boundary);
            if (p.Text is not null)
            {
                var enc = p.Encoding ?? Encoding.UTF8;
                Line($"Content-Disposition: form-data; name=\"{Quote(p.Name)}\"");
                Line("Content-Type: text/plain; charset=" + enc.WebName);
                Line("");
                // Written as raw bytes because the field's encoding may differ from the UTF-8 that
                // Line uses. The empty Line before it closes the part's headers; the one after it
                // supplies the line break that must precede the next boundary.
                ms.Write(enc.GetBytes(p.Text));
                Line("");
            }
            else
            {
                string file = p.FileName is null ? "" : $"; filename=\"{Quote(p.FileName)}\"";
                Line($"Content-Disposition: form-data; name=\"{Quote(p.Name)}\"{file}");
                Line("Content-Type: " + (string.IsNullOrEmpty(p.MimeType) ? "application/octet-stream" : Clean(p.MimeType)));
                Line("");
                ms.Write(p.Data);
                Line("");
            }
        }
        Line("--" + boundary + "--");
        return (ms.ToArray(), "multipart/form-data; boundary=" + boundary);
    }

    /// <summary>
    /// Backslashes are doubled before quotes are escaped; the other order would double the
    /// backslashes just added. For example, a"b\c becomes a\"b\\c.
    /// </summary>
    private static string Quote(string s) => Clean(s).Replace("\\", "\\\\").Replace("\"", "\\\"");

    private static string Clean(string s) => s.Replace("\r", "").Replace("\n", "");

    private async Task RunAsync(HttpClient client, byte[]? body, string? contentType, TimeSpan connect, TimeSpan timeout, CancellationToken abort)
    {
        var end = HttpRequestState.Finished;
        HttpResponse? response = null;
        Exception? failure = null;
        // Linked to the abort token, so one token stops the transfer for either an abort or the
        // overall timeout.
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(abort);
        if (timeout > TimeSpan.Zero) limit.CancelAfter(timeout);
        try
        {
            // Swaps only from Queued, so an end state already set is not overwritten.
            Interlocked.CompareExchange(ref _state, (int)HttpRequestState.Processing, (int)HttpRequestState.Queued);
            using var message = new HttpRequestMessage(new HttpMethod(body is null ? Method : Method == "GET" ? "POST" : Method), Uri);
            message.Options.Set(WebClient.ConnectTimeoutKey, connect);
            foreach (var (k, v) in _headers) message.Headers.TryAddWithoutValidation(k, v);
            if (body is not null) message.Content = new CountingContent(body, contentType!, this);
            // Returning at the headers lets the body be read piece by piece below, so Downloaded
            // advances during the transfer; by default the client would buffer it all first.
            using var answer = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            long? announced = answer.Content.Headers.ContentLength;
            Interlocked.Exchange(ref _downloadLength, announced ?? 0);
            await using var stream = await answer.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false);
            // Such answers may announce a length yet carry no body, which ReadExactAsync would
            // report as a broken connection.
            bool bodiless = answer.StatusCode is System.Net.HttpStatusCode.NoContent or System.Net.HttpStatusCode.NotModified || message.Method == System.Net.Http.HttpMethod.Head;
            byte[] data = bodiless ? []
                : announced is long exact and <= 16 * 1024 * 1024
                ? await ReadExactAsync(stream, (int)exact, limit.Token).ConfigureAwait(false)
                : await ReadAllAsync(stream, limit.Token).ConfigureAwait(false);
            response = new HttpResponse((int)answer.StatusCode, answer.ReasonPhrase ?? "", data, Headers(answer));
        }
        catch (OperationCanceledException) when (abort.IsCancellationRequested)
        {
            end = HttpRequestState.Aborted;
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested)
        {
            end = HttpRequestState.TimedOut;
        }
        catch (Exception e) when (IsConnectTimeout(e))
        {
            end = HttpRequestState.ConnectionTimedOut;
        }
        catch (Exception e)
        {
            end = HttpRequestState.Error;
            failure = e;
        }
        MainThreadQueue.Post(() => Complete(end, response, failure));
    }

    /// <summary>A body of announced length read straight into its array (a shorter body is an error).</summary>
    private async Task<byte[]> ReadExactAsync(Stream stream, int length, CancellationToken token)
    {
        var data = new byte[length];
        int at = 0, n;
        while (at < length && (n = await stream.ReadAsync(data.AsMemory(at), token).ConfigureAwait(false)) > 0)
        {
            at += n;
            Interlocked.Add(ref _downloaded, n);
        }
        if (at < length) throw new IOException("the connection closed before the whole body arrived");
        return data;
    }

    /// <summary>
    /// Used when no length is announced or it exceeds 16 MiB, so memory grows with the bytes that
    /// arrive instead of being reserved on the server's word.
    /// </summary>
    private async Task<byte[]> ReadAllAsync(Stream stream, CancellationToken token)
    {
        var data = new MemoryStream();
        byte[] buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            int n;
            while ((n = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
            {
                data.Write(buffer, 0, n);
                Interlocked.Add(ref _downloaded, n);
            }
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
        return data.ToArray();
    }

    private static bool IsConnectTimeout(Exception e)
    {
        // The client wraps connection failures in its own exception, so the timeout has to be
        // searched for along the inner exceptions.
        for (var x = e; x is not null; x = x.InnerException)
            if (x is ConnectTimeoutException) return true;
        return false;
    }

    private static Dictionary<string, string> Headers(HttpResponseMessage m)
    {
        var h = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var kv in m.Headers) h[kv.Key] = string.Join(", ", kv.Value);
        foreach (var kv in m.Content.Headers) h[kv.Key] = string.Join(", ", kv.Value);
        return h;
    }

    private void Complete(HttpRequestState end, HttpResponse? response, Exception? failure)
    {
        int s = Volatile.Read(ref _state);
        if (s > (int)HttpRequestState.Processing) return; // aborted or disposed: the abort raised the callback
        Response = response;
        Exception = failure;
        // Written last, so a thread that sees the end state also sees Response and Exception.
        Volatile.Write(ref _state, (int)end);
        RaiseCallback();
    }

    private void RaiseCallback()
    {
        var callback = Callback;
        // Cleared before the call so that it runs at most once, even if the callback itself
        // disposes the request.
        Callback = null;
        if (_disposed || callback is null) return;
        try
        {
            callback(this, Response);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    internal void AddUploaded(int n) => Interlocked.Add(ref _uploaded, n);

    /// <summary>A request body sent in pieces, counting what was written.</summary>
    private sealed class CountingContent : HttpContent
    {
        private readonly byte[] _body;
        private readonly HttpRequest _owner;

        public CountingContent(byte[] body, string contentType, HttpRequest owner)
        {
            (_body, _owner) = (body, owner);
            Headers.TryAddWithoutValidation("Content-Type", contentType);
        }

        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
            await SerializeToStreamAsync(stream, context, CancellationToken.None).ConfigureAwait(false);

        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken token)
        {
            // Small pieces make Uploaded move in steps: a 40,000-byte body counts 16,384, 16,384
            // and 7,232. Bytes count once written to the stream, not when the server has them.
            for (int at = 0; at < _body.Length; at += 16 * 1024)
            {
                int n = Math.Min(16 * 1024, _body.Length - at);
                await stream.WriteAsync(_body.AsMemory(at, n), token).ConfigureAwait(false);
                _owner.AddUploaded(n);
            }
        }

        protected override bool TryComputeLength(out long length)
        {
            // A known length is sent as Content-Length; returning false would lead to chunked
            // transfer.
            length = _body.Length;
            return true;
        }
    }
}

/// <summary>A finished request's answer. Text and picture are decoded once, on first read.</summary>
public sealed class HttpResponse
{
    private string? _text;
    private Texture? _texture;
    private bool _textureTried;

    internal HttpResponse(int statusCode, string message, byte[] data, IReadOnlyDictionary<string, string> headers) =>
        (StatusCode, Message, Data, Headers) = (statusCode, message, data, headers);

    public int StatusCode { get; }

    /// <summary>The status text ("Not Found").</summary>
    public string Message { get; }

    /// <summary>
    /// A 304 counts as success although its Data is empty.
    /// </summary>
    public bool IsSuccess => StatusCode is >= 200 and < 300 || StatusCode == 304;

    public byte[] Data { get; }

    public IReadOnlyDictionary<string, string> Headers { get; }

    /// <summary>
    /// Decoded as UTF-8 whatever charset the headers name; invalid bytes become replacement
    /// characters.
    /// </summary>
    public string DataAsText => _text ??= Encoding.UTF8.GetString(Data);

    /// <summary>The body as a PNG or JPEG picture; null when it is neither.</summary>
    public Texture? DataAsTexture
    {
        get
        {
            if (_textureTried) return _texture;
            // Set before decoding so that a body which is no picture is not decoded again on each
            // read.
            _textureTried = true;
            try
            {
                _texture = new Texture("response", Data);
            }
            catch (InvalidDataException)
            {
                _texture = null;
            }
            return _texture;
        }
    }
}
