/*
 * Wraps one HttpRequest so that scripts can poll it, wait on it as an enumerator or be called back
 * when it ends. A constructor only builds the request; the caller then sets timeouts and Callback,
 * calls Send, waits on isDone, MoveNext or the callback, and reads error before the body. Dispose
 * ends that life: it drops the request and any Lua handle still held for the callback. HttpWWWForm
 * gathers form data that SetForm copies into a request. The two certificate checks stand apart
 * from that path; both reject unusable input and leave the verdict to WebClient.IsTrusted.
 */
using System.Collections;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Engine;
using Engine.Web;
using Engine.Web.Http;
using Velmora;

/// <summary>
/// One HTTP request for scripts (GET, form POST, raw POST) with the member set scripts wait on:
/// done flag, progress, error text, body as bytes, text or picture. Every request, whichever
/// constructor made it, goes over the shared client, which verifies server certificates.
/// </summary>
public sealed class HttpWWW : IEnumerator, IDisposable
{
    /// <summary>
    /// Owned by this object: Dispose disposes it and sets it to null, and that null is what marks
    /// the wrapper as disposed.
    /// </summary>
    public HttpRequest? m_httpRequest;

    public HttpWWW(string url) => m_httpRequest = new HttpRequest(url);

    /// <summary>A POST of the form's fields and parts, copied now; a null form posts no body.</summary>
    public HttpWWW(string url, HttpWWWForm? form)
    {
        m_httpRequest = new HttpRequest(url, "POST");
        form?.SetForm(m_httpRequest);
    }

    /// <summary>A POST of the engine form's fields and parts (copied now).</summary>
    public HttpWWW(string url, WebForm? form)
    {
        // The method depends on the form: null or a Count of 0 gives a GET, while the HttpWWWForm
        // constructor stays a POST even without a form.
        m_httpRequest = new HttpRequest(url, form is { Count: > 0 } ? "POST" : "GET");
        form?.CopyTo(m_httpRequest);
    }

    /// <summary>A POST whose body is exactly postData.</summary>
    public HttpWWW(string url, byte[]? postData)
    {
        // Null becomes an empty array, so the request is still a POST, with a body of zero bytes.
        m_httpRequest = new HttpRequest(url, "POST") { RawData = postData ?? [] };
    }

    /// <summary>
    /// Members that go through here throw once disposed; Send and Abort read the field directly and
    /// do nothing then.
    /// </summary>
    private HttpRequest Request => m_httpRequest ?? throw new ObjectDisposedException(nameof(HttpWWW));

    public double ConnectTimeout
    {
        // The value is in seconds, fractions allowed; TimeSpan.FromSeconds throws on NaN or a
        // value beyond TimeSpan's range.
        set => Request.ConnectTimeout = TimeSpan.FromSeconds(value);
    }

    public double timeout
    {
        set => Request.Timeout = TimeSpan.FromSeconds(value);
    }

    /// <summary>Called on the main thread when the request ends; a replaced callback's Lua handle is released.</summary>
    public HttpRequestFinished? Callback
    {
        set
        {
            // Read first so that a disposed wrapper throws before any Lua handle is released or
            // held.
            var request = Request;
            // Setting the same delegate again must not touch its handle, as the release below
            // would come before the new hold.
            if (ReferenceEquals(_callback, value)) return;
            LuaHandles.Release(_callback);
            LuaHandles.Hold(value);
            _callback = value;
            request.Callback = value is null ? null : (r, resp) =>
            {
                try
                {
                    value(r, resp);
                }
                finally
                {
                    // The callback may itself set another Callback or dispose this object, and
                    // both already release its handle. The handle is released here only if this
                    // delegate is still the current one, which keeps it to one release.
                    if (ReferenceEquals(_callback, value))
                    {
                        _callback = null;
                        LuaHandles.Release(value);
                    }
                }
            };
        }
    }

    private HttpRequestFinished? _callback;

    public HttpRequest? Send() => m_httpRequest?.Send();

    public void Abort() => m_httpRequest?.Abort();

    /// <summary>
    /// Throws while there is no response, so bytes, text and texture are only usable once one has
    /// arrived.
    /// </summary>
    private HttpResponse Response => Request.Response ?? throw new InvalidOperationException("the request has no response");

    public byte[] bytes => Response.Data;

    /// <summary>
    /// Capped instead of wrapping negative: 3,000,000,000 bytes received reads as 2,147,483,647.
    /// </summary>
    public int bytesDownloaded => (int)Math.Min(Request.Downloaded, int.MaxValue);

    /// <summary>
    /// Null means either still pending or ended without a failure, so test isDone as well. A
    /// finished request with an unsuccessful response gives that response's message.
    /// </summary>
    public string? error => Request.State switch
    {
        HttpRequestState.Initial or HttpRequestState.Queued or HttpRequestState.Processing => null,
        HttpRequestState.Finished => Request.Response is { IsSuccess: false } r ? r.Message : null,
        HttpRequestState.Error => "Request Finished with Error! ",
        HttpRequestState.Aborted => "Request Aborted!",
        HttpRequestState.ConnectionTimedOut => "Connection Timed Out!",
        HttpRequestState.TimedOut => "Processing the request Timed Out!",
        _ => "Request Unknown Error",
    };

    /// <summary>
    /// Compares by enum order, so every ending state of HttpRequestState must stay after
    /// Processing; MoveNext is the exact opposite and relies on the same order.
    /// </summary>
    public bool isDone => Request.State > HttpRequestState.Processing;

    /// <summary>
    /// Stays 0 when the length is not positive, even after the request ends, so it can't serve as a
    /// completion test. The cast comes before the division: 50 of 200 bytes gives 0.25.
    /// </summary>
    public float progress => Request.DownloadLength > 0 ? (float)((double)Request.Downloaded / Request.DownloadLength) : 0f;

    public string text => Response.DataAsText;

    public Texture? texture => Response.DataAsTexture;

    public float uploadProgress => Request.UploadLength > 0 ? (float)((double)Request.Uploaded / Request.UploadLength) : 0f;

    /// <summary>
    /// Only polls the state and advances nothing; a request that is never sent keeps answering true
    /// while it stays Initial.
    /// </summary>
    public bool MoveNext() => Request.State <= HttpRequestState.Processing;

    public object? Current => null;

    public void Reset() => throw new NotImplementedException();

    public void Dispose()
    {
        if (m_httpRequest is null) return;
        m_httpRequest.Dispose();
        // Null here means no callback was set or it has already run and released its handle, so
        // the test prevents a second release.
        if (_callback is not null) LuaHandles.Release(_callback);
        _callback = null;
        m_httpRequest = null;
    }

    public static string EscapeURL(string s) => WebText.Escape(s);

    public static string EscapeURL(string s, Encoding e) => WebText.Escape(s, e);

    public static string UnEscapeURL(string s) => WebText.Unescape(s);

    public static string UnEscapeURL(string s, Encoding e) => WebText.Unescape(s, e);

    public static BundleDownload LoadFromCacheOrDownload(string url, Hash128 hash) => BundleCache.LoadFromCacheOrDownload(url, hash);

    public static BundleDownload LoadFromCacheOrDownload(string url, int version) => BundleCache.LoadFromCacheOrDownload(url, version);

    public static BundleDownload LoadFromCacheOrDownload(string url, CachedBundle cachedBundle) => BundleCache.LoadFromCacheOrDownload(url, cachedBundle);

    public static BundleDownload LoadFromCacheOrDownload(string url, CachedBundle cachedBundle, uint crc) => BundleCache.LoadFromCacheOrDownload(url, cachedBundle, crc);

    public static BundleDownload LoadFromCacheOrDownload(string url, int version, uint crc) => BundleCache.LoadFromCacheOrDownload(url, version, crc);

    public static BundleDownload LoadFromCacheOrDownload(string url, Hash128 hash, uint crc) => BundleCache.LoadFromCacheOrDownload(url, hash, crc);
}

/// <summary>Fields and file parts of a form, collected before they are copied into a request.</summary>
public sealed class HttpWWWForm
{
    public sealed record HttpField(string fieldName, string value, Encoding? e);

    /// <summary>
    /// Holds the caller's array itself, not a copy, so changes made to it before SetForm reach the
    /// request.
    /// </summary>
    public sealed record HttpBinaryData(string fieldName, byte[] contents, string? fileName, string? mimeType);

    public readonly List<HttpBinaryData> tempBinaryDataList = new();
    public readonly List<HttpField> tempFieldList = new();

    public void AddField(string fieldName, string value) => tempFieldList.Add(new HttpField(fieldName, value, null));

    public void AddField(string fieldName, string value, Encoding e) => tempFieldList.Add(new HttpField(fieldName, value, e));

    public void AddBinaryData(string fieldName, byte[] contents) => tempBinaryDataList.Add(new HttpBinaryData(fieldName, contents, null, null));

    public void AddBinaryData(string fieldName, byte[] contents, string fileName) => tempBinaryDataList.Add(new HttpBinaryData(fieldName, contents, fileName, null));

    public void AddBinaryData(string fieldName, byte[] contents, string fileName, string mimeType) =>
        tempBinaryDataList.Add(new HttpBinaryData(fieldName, contents, fileName, mimeType));

    /// <summary>Every text field, in order, then every part, in order; a part without a file name loses its mime type.</summary>
    public void SetForm(HttpRequest? request)
    {
        // The lists are not cleared afterwards, so the same form can fill several requests.
        if (request is null) return;
        foreach (var f in tempFieldList) request.AddField(f.fieldName, f.value, f.e);
        foreach (var b in tempBinaryDataList)
        {
            if (b.fileName is null) request.AddBinaryData(b.fieldName, b.contents);
            else request.AddBinaryData(b.fieldName, b.contents, b.fileName, b.mimeType);
        }
    }
}

/// <summary>The server-certificate check of the facade's requests: the platform's standard validation.</summary>
public static class CustomVerifier
{
    public static bool IsValid(string serverAddress, X509Certificate2[]? certificates)
    {
        if (certificates is not { Length: > 0 }) return false;
        using var chain = new X509Chain();
        // The first certificate is the server's own; the rest only help chain building find
        // issuers, since ExtraStore does not make them trusted roots.
        for (int i = 1; i < certificates.Length; i++) chain.ChainPolicy.ExtraStore.Add(certificates[i]);
        // An absolute URL is reduced to its host, in punycode for international names; text that
        // does not parse as one is taken as the host name itself.
        string host = Uri.TryCreate(serverAddress, UriKind.Absolute, out var uri) ? uri.IdnHost : serverAddress;
        return WebClient.IsTrusted(host, certificates[0], null) || WebClient.IsTrusted(host, certificates[0], Build(chain, certificates[0]));
    }

    /// <summary>
    /// Returns the instance it was given, so the caller's using still disposes it. The policy has
    /// to be set before Build, which reads it.
    /// </summary>
    private static X509Chain? Build(X509Chain chain, X509Certificate2 leaf)
    {
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        chain.Build(leaf);
        return chain;
    }
}

/// <summary>A certificate handler scripts attach to their own web requests: the platform's standard validation for the request's host.</summary>
public sealed class WebRequestCertificate : CertificateHandler
{
    protected internal override bool ValidateCertificate(byte[] certificateData)
    {
        // Without a host there is no name to match the certificate against, so the answer is a
        // refusal.
        if (certificateData is not { Length: > 0 } || string.IsNullOrEmpty(Host)) return false;
        try
        {
            using var leaf = X509CertificateLoader.LoadCertificate(certificateData);
            return WebClient.IsTrusted(Host, leaf);
        }
        catch (System.Security.Cryptography.CryptographicException)
        {
            // Bytes that cannot be read as a certificate count as a refusal instead of an
            // exception in the web request.
            return false;
        }
    }
}
