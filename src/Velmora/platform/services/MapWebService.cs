using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Engine.Web;

namespace Velmora.Platform;

/// <summary>
/// The map web service's blocking GET. The call blocks its caller (scripts rely on the answer
/// before it returns), so it has an overall time limit and a cap on the body it reads; https
/// answers are checked with the engine's certificate validation. Failures are exceptions whose
/// text never holds the address (it carries the key).
/// </summary>
public static partial class MapWebService
{
    /// <summary>Overall time limit of one request, connection to last byte.</summary>
    internal static TimeSpan Timeout = TimeSpan.FromSeconds(10);

    /// <summary>The largest answer read; a longer one fails.</summary>
    internal static int MaxBodyBytes = 1 << 20;

    [GeneratedRegex(@"^-?[0-9]{1,3}(\.[0-9]{1,15})?$", RegexOptions.CultureInvariant)]
    private static partial Regex CoordinatePattern();

    [GeneratedRegex(@"^-?[0-9]{1,3}(\.[0-9]{1,15})?,-?[0-9]{1,3}(\.[0-9]{1,15})?(\|-?[0-9]{1,3}(\.[0-9]{1,15})?,-?[0-9]{1,3}(\.[0-9]{1,15})?)*$", RegexOptions.CultureInvariant)]
    private static partial Regex PointListPattern();

    /// <summary>A finite decimal coordinate in invariant form ("6.2", "-106.8"); anything else is refused.</summary>
    public static bool IsCoordinate(string? text) =>
        text is not null && CoordinatePattern().IsMatch(text)
        && double.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double v) && double.IsFinite(v);

    /// <summary>A list "lat,lon(|lat,lon)*" of such coordinates.</summary>
    public static bool IsPointList(string? text) => text is not null && text.Length <= 4096 && PointListPattern().IsMatch(text);

    /// <summary>Fills <paramref name="template"/> with the values in order; the key is escaped for the query.</summary>
    public static string Fill(string template, string first, string second, string key) =>
        string.Format(CultureInfo.InvariantCulture, template, first, second, Uri.EscapeDataString(key));

    /// <summary>The whole answer as UTF-8 text; an error status, a time-out, an oversized body or a bad address throw.</summary>
    public static string Get(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
            throw new InvalidOperationException("the map service address is not an absolute http(s) address");
        using var limit = new CancellationTokenSource(Timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = WebClient.Shared.Send(request, HttpCompletionOption.ResponseHeadersRead, limit.Token);
            if (!response.IsSuccessStatusCode) throw new InvalidOperationException("the map service answered " + (int)response.StatusCode);
            if (response.Content.Headers.ContentLength > MaxBodyBytes) throw new InvalidOperationException("the map service answer is too long");
            using var body = response.Content.ReadAsStream(limit.Token);
            return ReadCapped(body, limit.Token);
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException("the map service did not answer in time");
        }
        catch (HttpRequestException e)
        {
            throw new InvalidOperationException("the map service request failed: " + e.HttpRequestError);
        }
    }

    private static string ReadCapped(Stream body, CancellationToken token)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        // Each read is bounded by the request's time limit: a peer that trickles bytes cannot hold the frame.
        while ((read = body.ReadAsync(chunk, token).AsTask().GetAwaiter().GetResult()) > 0)
        {
            if (buffer.Length + read > MaxBodyBytes) throw new InvalidOperationException("the map service answer is too long");
            buffer.Write(chunk, 0, read);
        }
        return new UTF8Encoding(false).GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    internal static void ResetForTests()
    {
        Timeout = TimeSpan.FromSeconds(10);
        MaxBodyBytes = 1 << 20;
    }
}
