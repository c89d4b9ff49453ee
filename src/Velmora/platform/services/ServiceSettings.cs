using System.Text.Json;
using Engine;

namespace Velmora.Platform;

/// <summary>
/// Deployment values of the outside services: the map web service's address and key, the support
/// account and the attribution keys. They start at the values this build ships with and may be
/// replaced from the settings file "ServiceSettings.json" in the package folder. Secrets among
/// them (keys, app ids) are never written to the log.
/// </summary>
public static class ServiceSettings
{
    public const string FileName = "ServiceSettings.json";

    public const string DefaultMapBaseAddress = "https://maps.velmora-services.example";
    public const string DefaultMapKey = "Zq7tLm2PwXc4Hn8Rb6Ks1Vd3Gy5Jf0AQ";
    public const string DefaultSupportAppKey = "PLUMTIDE_app_" + "0a1b2c3d4e5f6a7b8c9d0e1f2a3b4c5d";
    public const string DefaultSupportDomain = "support.velmora-services.example";
    public const string DefaultSupportAppId = "plumtide_platform_" + "5d4c3b2a1f0e9d8c7b6a5f4e3d2c1b0a";

    /// <summary>Scheme and host of the map web service, without a trailing "/".</summary>
    public static string MapBaseAddress { get; set; } = DefaultMapBaseAddress;

    /// <summary>The map web service's access key (the component's starting key).</summary>
    public static string MapKey { get; set; } = DefaultMapKey;

    public static string SupportAppKey { get; set; } = DefaultSupportAppKey;
    public static string SupportDomain { get; set; } = DefaultSupportDomain;
    public static string SupportAppId { get; set; } = DefaultSupportAppId;

    /// <summary>The attribution service's developer key and app id (the starting values of its scene component).</summary>
    public static string AttributionDevKey { get; set; } = string.Empty;
    public static string AttributionAppId { get; set; } = string.Empty;

    /// <summary>Reads <see cref="FileName"/> from <paramref name="folder"/> when it is there; false when missing or unreadable (logged without values).</summary>
    public static bool LoadFrom(string folder)
    {
        string path = Path.Combine(folder, FileName);
        if (!File.Exists(path)) return false;
        try
        {
            Apply(File.ReadAllText(path));
            return true;
        }
        catch (Exception ex) when (ex is IOException or JsonException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Error(FileName + " could not be read: " + ex.GetType().Name);
            return false;
        }
    }

    /// <summary>
    /// Applies a JSON object whose members name the settings above ("mapBaseAddress", "mapKey",
    /// "supportAppKey", "supportDomain", "supportAppId", "attributionDevKey", "attributionAppId");
    /// members left out keep their value. The whole document is checked before anything changes.
    /// </summary>
    public static void Apply(string json)
    {
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the service settings must be a JSON object");
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (!Setters.ContainsKey(p.Name)) throw new InvalidDataException("unknown service setting \"" + p.Name + "\"");
            if (p.Value.ValueKind != JsonValueKind.String) throw new InvalidDataException("the service setting \"" + p.Name + "\" must be a text");
            values[p.Name] = p.Value.GetString()!;
        }
        if (values.TryGetValue("mapBaseAddress", out var address) && !IsBaseAddress(address))
            throw new InvalidDataException("\"mapBaseAddress\" must be an absolute https or http address without path or query");
        foreach (var (name, value) in values) Setters[name](value);
    }

    private static readonly Dictionary<string, Action<string>> Setters = new(StringComparer.Ordinal)
    {
        ["mapBaseAddress"] = v => MapBaseAddress = v.TrimEnd('/'),
        ["mapKey"] = v => MapKey = v,
        ["supportAppKey"] = v => SupportAppKey = v,
        ["supportDomain"] = v => SupportDomain = v,
        ["supportAppId"] = v => SupportAppId = v,
        ["attributionDevKey"] = v => AttributionDevKey = v,
        ["attributionAppId"] = v => AttributionAppId = v,
    };

    private static bool IsBaseAddress(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)
        && uri.AbsolutePath is "/" or "" && uri.Query.Length == 0 && uri.Fragment.Length == 0 && uri.UserInfo.Length == 0;

    internal static void ResetForTests()
    {
        MapBaseAddress = DefaultMapBaseAddress;
        MapKey = DefaultMapKey;
        SupportAppKey = DefaultSupportAppKey;
        SupportDomain = DefaultSupportDomain;
        SupportAppId = DefaultSupportAppId;
        AttributionDevKey = string.Empty;
        AttributionAppId = string.Empty;
    }
}

/// <summary>How secrets appear in the log: their length and, for long ones, their last four characters.</summary>
public static class Redact
{
    public static string Token(string? token)
    {
        if (token is null) return "(none)";
        return token.Length <= 8 ? "(" + token.Length + " chars)" : "(" + token.Length + " chars, ..." + token[^4..] + ")";
    }
}
