namespace Velmora;

/// <summary>The HTTP client package's one-time set-up: one shared client for the process.</summary>
internal static class HttpPackage
{
    private static HttpClient? s_client;

    internal static HttpClient Client => s_client ?? throw new InvalidOperationException("HTTP package not set up");

    internal static void Setup()
    {
        if (s_client is not null) return;
        s_client = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
    }
}
