namespace Velmora;

/// <summary>The HTTP client package's one-time set-up: the engine's one shared client for the process.</summary>
internal static class HttpPackage
{
    internal static HttpClient Client => Engine.Web.WebClient.Shared;

    internal static void Setup() => _ = Engine.Web.WebClient.Shared;
}
