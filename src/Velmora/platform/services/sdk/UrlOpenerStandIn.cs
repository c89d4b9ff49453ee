/*
 * Answers whether an address is absolute http(s); launches nothing.
 */
namespace Velmora.Platform.Sdk;

internal static class UrlOpenerStandIn
{
    public static bool Open(string? url) => Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == "http" || u.Scheme == "https");
}
