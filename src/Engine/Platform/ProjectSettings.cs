using System.Text.Json;

namespace Engine;

/// <summary>
/// The project's settings file "ProjectSettings.json" in the package folder, read at start-up:
/// <c>{"layers": {"0": "Default", …}, "quality": {"levels": […], "current": n}, "physics":
/// {"fixedStep": s}}</c>. Each section is optional; a missing file leaves the engine's defaults
/// (no layer names, one quality level), and a broken one is logged and changes nothing.
/// </summary>
public static class ProjectSettings
{
    public const string FileName = "ProjectSettings.json";

    /// <summary>Reads <see cref="FileName"/> from <paramref name="folder"/>; false (logged) when it is missing or unreadable.</summary>
    public static bool LoadFrom(string folder)
    {
        string path = Path.Combine(folder, FileName);
        if (!File.Exists(path))
        {
            Log.Warning($"No {FileName} in {folder}: layers are unnamed and there is one quality level");
            return false;
        }
        try
        {
            Apply(File.ReadAllText(path));
            return true;
        }
        catch (Exception ex) when (ex is IOException or JsonException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Error($"{path} could not be read: {ex.Message}");
            return false;
        }
    }

    /// <summary>Applies the settings document <paramref name="json"/>; the document is checked whole before anything changes.</summary>
    public static void Apply(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the project settings must be a JSON object");
        JsonElement layers = default, quality = default, physics = default;
        bool hasLayers = root.TryGetProperty("layers", out layers) && layers.ValueKind != JsonValueKind.Null;
        bool hasQuality = root.TryGetProperty("quality", out quality) && quality.ValueKind != JsonValueKind.Null;
        bool hasPhysics = root.TryGetProperty("physics", out physics) && physics.ValueKind == JsonValueKind.Object;
        if (hasLayers && layers.ValueKind != JsonValueKind.Object) throw new InvalidDataException("\"layers\" must be an object of index to name");
        if (hasQuality && quality.ValueKind != JsonValueKind.Object) throw new InvalidDataException("\"quality\" must be an object");
        float step = 0f;
        if (hasPhysics && physics.TryGetProperty("fixedStep", out var s) && !(s.TryGetSingle(out step) && step > 0f && float.IsFinite(step)))
            throw new InvalidDataException("\"physics.fixedStep\" must be a positive number");

        if (hasLayers) Layers.Load(layers);
        if (hasQuality) QualitySettings.Load(quality);
        if (step > 0f) Time.FixedStep = step;
    }
}
