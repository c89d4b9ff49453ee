namespace Engine.Web;

/// <summary>What a response announced before its body: status, lengths and headers.</summary>
public sealed class WebResponseInfo
{
    internal WebResponseInfo(int statusCode, long? contentLength, long? rangeStart, long? rangeTotal, IReadOnlyDictionary<string, string> headers)
        => (StatusCode, ContentLength, RangeStart, RangeTotal, Headers) = (statusCode, contentLength, rangeStart, rangeTotal, headers);

    public int StatusCode { get; }

    /// <summary>Length of this response's body, when the server announced one.</summary>
    public long? ContentLength { get; }

    /// <summary>First byte of a partial answer ("Content-Range: bytes START-END/TOTAL"), else null.</summary>
    public long? RangeStart { get; }

    /// <summary>Whole resource length of a partial answer, when known.</summary>
    public long? RangeTotal { get; }

    public IReadOnlyDictionary<string, string> Headers { get; }
}

/// <summary>
/// Receives a web request's body. The request calls the hooks on the main thread: the response
/// first, then the content length when one is announced, the data in order, and completion when
/// the whole body has arrived. A hook that returns false stops the request.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    private string? _failure;

    internal WebRequest? Owner { get; set; }

    /// <summary>The response before any of its body; false refuses it (nothing is delivered).</summary>
    protected internal virtual bool ReceiveResponse(WebResponseInfo response) => true;

    protected internal virtual void ReceiveContentLength(long contentLength) { }

    /// <summary>One chunk: the first <paramref name="dataLength"/> bytes of <paramref name="data"/>; false stops.</summary>
    protected internal virtual bool ReceiveData(byte[] data, int dataLength) => true;

    protected internal virtual void CompleteContent() { }

    /// <summary>Stops the request from inside a hook with <paramref name="error"/> as its error text.</summary>
    protected void Fail(string error) => _failure = error;

    internal string? TakeFailure()
    {
        string? f = _failure;
        _failure = null;
        return f;
    }

    /// <summary>Size of the pieces the request hands over.</summary>
    internal virtual int ChunkSize => 64 * 1024;

    /// <summary>The handler's own receive buffer, into which chunks are copied; null takes the request's.</summary>
    internal virtual byte[]? OwnBuffer => null;

    public bool IsDisposed { get; private set; }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing) { }
}

/// <summary>
/// A download handler written in host code, with a receive buffer it owns: each chunk arrives in
/// that buffer (chunks are at most its length), valid only during the <see cref="DownloadHandler.ReceiveData"/> call.
/// </summary>
public abstract class ScriptedDownloadHandler : DownloadHandler
{
    private readonly byte[] _buffer;

    protected ScriptedDownloadHandler(byte[] preallocatedBuffer)
    {
        ArgumentNullException.ThrowIfNull(preallocatedBuffer);
        if (preallocatedBuffer.Length == 0) throw new ArgumentException("the receive buffer is empty", nameof(preallocatedBuffer));
        _buffer = preallocatedBuffer;
    }

    internal override int ChunkSize => _buffer.Length;

    internal override byte[]? OwnBuffer => _buffer;
}

/// <summary>Keeps the whole body in memory.</summary>
public sealed class BufferDownloadHandler : DownloadHandler
{
    private readonly MemoryStream _body = new();

    public byte[] Data => _body.ToArray();

    public string Text => System.Text.Encoding.UTF8.GetString(_body.GetBuffer(), 0, (int)_body.Length);

    protected internal override bool ReceiveData(byte[] data, int dataLength)
    {
        _body.Write(data, 0, dataLength);
        return true;
    }
}

/// <summary>
/// A host-side check of a web request's server certificate, on top of the platform's own check
/// (which every TLS connection passes first). <see cref="ValidateCertificate"/> gets the
/// certificate's DER bytes; false fails the request. It runs on the request's worker thread.
/// </summary>
public abstract class CertificateHandler : IDisposable
{
    /// <summary>The host name of the request being checked.</summary>
    public string? Host { get; internal set; }

    protected internal virtual bool ValidateCertificate(byte[] certificateData) => false;

    public void Dispose() => GC.SuppressFinalize(this);
}
