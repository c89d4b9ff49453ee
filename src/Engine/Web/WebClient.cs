using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;

namespace Engine.Web;

/// <summary>
/// The one HTTP connection handler every web request and the HTTP package share. Certificates are
/// checked on every TLS connection by the platform's validation (chain to a trusted root, name
/// matching the host); <see cref="AddTrustedRoot"/> adds roots to the platform's, it never skips
/// the check. A per-request connect timeout rides in the request message's options.
/// </summary>
public static class WebClient
{
    internal static readonly HttpRequestOptionsKey<TimeSpan> ConnectTimeoutKey = new("engine.connect-timeout");
    private static readonly Lock s_lock = new();
    private static readonly X509Certificate2Collection s_extraRoots = new();
    private static readonly Dictionary<string, byte[]> s_lastCertificate = new(StringComparer.OrdinalIgnoreCase);
    private static HttpClient? s_client;

    /// <summary>The shared client (no overall timeout: each request runs its own).</summary>
    public static HttpClient Shared
    {
        get
        {
            lock (s_lock) return s_client ??= Create();
        }
    }

    /// <summary>Trusts <paramref name="root"/> as an extra root for later connections.</summary>
    public static void AddTrustedRoot(X509Certificate2 root)
    {
        ArgumentNullException.ThrowIfNull(root);
        lock (s_lock)
        {
            s_extraRoots.Add(root);
            Renew();
        }
    }

    /// <summary>Back to the platform's roots only; pooled connections are dropped with the old handler.</summary>
    public static void ClearTrustedRoots()
    {
        lock (s_lock)
        {
            s_extraRoots.Clear();
            Renew();
        }
    }

    private static void Renew()
    {
        // Requests in flight keep the old client; it is released when they end.
        s_client = null;
        s_lastCertificate.Clear();
    }

    private static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            AutomaticDecompression = System.Net.DecompressionMethods.None,
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
            ConnectCallback = ConnectAsync,
            SslOptions = new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = ValidateServer },
        };
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }

    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken token)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(token);
        bool timed = context.InitialRequestMessage.Options.TryGetValue(ConnectTimeoutKey, out var timeout) && timeout > TimeSpan.Zero;
        if (timed) limit.CancelAfter(timeout);
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, limit.Token).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch (OperationCanceledException) when (timed && !token.IsCancellationRequested)
        {
            socket.Dispose();
            throw new ConnectTimeoutException(context.DnsEndPoint.ToString());
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    private static bool ValidateServer(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        string host = (sender as SslStream)?.TargetHostName ?? "";
        if (certificate is null) return false;
        using var leaf = new X509Certificate2(certificate);
        bool ok = errors == SslPolicyErrors.None || IsTrusted(host, leaf, chain);
        if (ok)
        {
            lock (s_lock) s_lastCertificate[host] = leaf.RawData;
        }
        return ok;
    }

    /// <summary>
    /// The platform's verdict for <paramref name="leaf"/> served as <paramref name="host"/>: the name
    /// must match and the chain must lead to a platform root or one added with <see cref="AddTrustedRoot"/>.
    /// </summary>
    public static bool IsTrusted(string host, X509Certificate2 leaf, X509Chain? presented = null)
    {
        if (string.IsNullOrEmpty(host) || !leaf.MatchesHostname(host)) return false;
        using (var platform = new X509Chain())
        {
            platform.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
            AddIntermediates(platform, presented);
            if (platform.Build(leaf)) return true;
        }
        X509Certificate2Collection roots;
        lock (s_lock) roots = new X509Certificate2Collection(s_extraRoots);
        if (roots.Count == 0) return false;
        using var custom = new X509Chain();
        custom.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        custom.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        custom.ChainPolicy.CustomTrustStore.AddRange(roots);
        AddIntermediates(custom, presented);
        return custom.Build(leaf);
    }

    private static void AddIntermediates(X509Chain target, X509Chain? presented)
    {
        if (presented is null) return;
        foreach (var element in presented.ChainElements) target.ChainPolicy.ExtraStore.Add(element.Certificate);
    }

    /// <summary>The certificate last accepted for <paramref name="host"/> (DER), or null.</summary>
    internal static byte[]? LastCertificate(string host)
    {
        lock (s_lock) return s_lastCertificate.TryGetValue(host, out var der) ? der : null;
    }

    internal static void ResetForTests() => ClearTrustedRoots();
}

/// <summary>The connection could not be made within the request's connect timeout.</summary>
public sealed class ConnectTimeoutException(string endPoint) : IOException("Connection to " + endPoint + " timed out");
