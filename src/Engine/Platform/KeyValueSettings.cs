/*
 * Keeps a dictionary of string, int and float values in memory and mirrors it to one JSON file.
 * The first access loads the file; reads and changes then work on the dictionary, and a change
 * that alters something raises a dirty flag. The save methods turn that flag into a file write:
 * SaveIfDue waits out the write interval, SaveIfChanged does not. The dictionary is read and
 * replaced under one lock. Because the file path follows the app's persistent folder, Unload has
 * to run before that folder changes, as Application.SetFolders does.
 */
using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Small typed values kept between runs, in "settings.json" under the persistent data folder.
/// A read of an absent key, or of a key stored with another type, gives the caller's default.
/// Changes are written at the end of a frame, at most once per <see cref="WriteInterval"/> of real
/// time, and at once on pause, quit and <see cref="Save"/>; always through a temporary file, so a
/// crash never leaves a half-written file.
/// </summary>
public static class KeyValueSettings
{
    public const string FileName = "settings.json";

    private enum Kind { String, Int, Float }

    /// <summary>
    /// Only the field matching Kind carries data; the others hold null or zero. Set relies on the
    /// generated equality, which compares Kind too, so int 1 and float 1 count as different values.
    /// </summary>
    private readonly record struct Value(Kind Kind, string? Text, int Int, float Float);

    /// <summary>
    /// Null means not loaded yet, which differs from loaded but empty.
    /// </summary>
    private static Dictionary<string, Value>? s_values;
    /// <summary>
    /// Set when a change altered the dictionary; cleared after a write, and also after a failed
    /// one.
    /// </summary>
    private static bool s_dirty;
    /// <summary>
    /// Negative infinity makes the elapsed time infinite, so the first change is due at the first
    /// check.
    /// </summary>
    private static double s_lastWrite = double.NegativeInfinity;

    /// <summary>Shortest real time between two writes at frame ends, in seconds.</summary>
    public const double WriteInterval = 1.0;
    private static readonly Lock s_lock = new();

    public static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    /// <summary>
    /// Text is non-null for the String kind, since both SetString and ReadFile turn null into an
    /// empty string.
    /// </summary>
    public static string GetString(string key, string defaultValue = "") =>
        TryGet(key, Kind.String, out var v) ? v.Text! : defaultValue;

    public static int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, Kind.Int, out var v) ? v.Int : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, Kind.Float, out var v) ? v.Float : defaultValue;

    public static void SetString(string key, string value) => Set(key, new Value(Kind.String, value ?? string.Empty, 0, 0f));

    public static void SetInt(string key, int value) => Set(key, new Value(Kind.Int, null, value, 0f));

    public static void SetFloat(string key, float value) => Set(key, new Value(Kind.Float, null, 0, value));

    public static bool HasKey(string key)
    {
        lock (s_lock) return Values.ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        lock (s_lock)
        {
            if (Values.Remove(key)) s_dirty = true;
        }
    }

    public static void DeleteAll()
    {
        lock (s_lock)
        {
            if (Values.Count == 0) return;
            Values.Clear();
            s_dirty = true;
        }
    }

    /// <summary>Writes the settings file now if anything changed.</summary>
    public static void Save() => SaveIfChanged();

    /// <summary>End of frame: writes pending changes unless the last write was too recent.</summary>
    internal static void SaveIfDue()
    {
        if (!s_dirty) return;
        // With the last write at 10.0 s, a change at 10.4 s stays pending until a check at 11.0 s
        // or later.
        if (Time.RealSeconds - s_lastWrite < WriteInterval) return;
        SaveIfChanged();
    }

    internal static void SaveIfChanged()
    {
        lock (s_lock)
        {
            if (!s_dirty || s_values is null) return;
            // Taken before the attempt, so a failed write also starts a new interval.
            s_lastWrite = Time.RealSeconds;
            try
            {
                WriteFile(s_values);
                s_dirty = false;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Settings could not be saved to {FilePath}: {ex.Message}");
                s_dirty = false; // retried on the next change, not every frame
            }
        }
    }

    /// <summary>Forgets the loaded values (unsaved changes are saved first); the next use reads the file again.</summary>
    internal static void Unload()
    {
        // The write must come before the values are dropped, and while FilePath still points to
        // the old folder. If it fails, the values are dropped all the same.
        lock (s_lock)
        {
            if (s_dirty && s_values is not null)
            {
                try { WriteFile(s_values); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            }
            s_values = null;
            s_dirty = false;
        }
    }

    /// <summary>
    /// Unlike Unload, this discards pending changes without writing them.
    /// </summary>
    internal static void ResetForTests()
    {
        lock (s_lock)
        {
            s_values = null;
            s_dirty = false;
            s_lastWrite = double.NegativeInfinity;
        }
    }

    private static bool TryGet(string key, Kind kind, out Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_lock)
        {
            // Kinds are not converted: a key stored as int 5 and read with GetFloat gives the
            // caller's default.
            return Values.TryGetValue(key, out value) && value.Kind == kind;
        }
    }

    private static void Set(string key, Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_lock)
        {
            // Storing an equal value leaves the flag alone, so setting the same value every frame
            // causes no writes.
            if (Values.TryGetValue(key, out var old) && old == value) return;
            Values[key] = value;
            s_dirty = true;
        }
    }

    /// <summary>
    /// Callers must hold s_lock, because the first use loads the file and assigns s_values.
    /// </summary>
    private static Dictionary<string, Value> Values => s_values ??= ReadFile();

    private static Dictionary<string, Value> ReadFile()
    {
        var values = new Dictionary<string, Value>(StringComparer.Ordinal);
        string path = FilePath;
        if (!File.Exists(path)) return values;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            // A single bad entry, such as a missing "type" or an int out of range, throws and
            // rejects the whole file.
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                var e = entry.Value;
                string type = e.GetProperty("type").GetString() ?? string.Empty;
                var v = e.GetProperty("value");
                values[entry.Name] = type switch
                {
                    "string" => new Value(Kind.String, v.GetString() ?? string.Empty, 0, 0f),
                    "int" => new Value(Kind.Int, null, v.GetInt32(), 0f),
                    "float" => new Value(Kind.Float, null, 0, ReadFloat(v)),
                    _ => throw new FormatException($"unknown type '{type}'"),
                };
            }
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or KeyNotFoundException or IOException)
        {
            // Keep the unreadable file for inspection instead of overwriting it.
            string aside = path + ".unreadable";
            Log.Warning($"Settings file {path} is unreadable ({ex.Message}); moved to {aside}, starting empty");
            try { File.Move(path, aside, overwrite: true); } catch (IOException) { }
            // Drops entries read before the failure, so a partly loaded set is never returned.
            values.Clear();
        }
        return values;
    }

    /// <summary>
    /// JSON numbers cannot express NaN or the infinities, so WriteFile stores those as strings and
    /// they are matched here by name.
    /// </summary>
    private static float ReadFloat(JsonElement v) => v.ValueKind == JsonValueKind.String
        ? v.GetString() switch
        {
            "NaN" => float.NaN,
            "Infinity" => float.PositiveInfinity,
            "-Infinity" => float.NegativeInfinity,
            var s => float.Parse(s!, CultureInfo.InvariantCulture),
        }
        : v.GetSingle();

    private static void WriteFile(Dictionary<string, Value> values)
    {
        string path = FilePath;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var buffer = new MemoryStream();
        // The writer is disposed at the end of this block, which flushes it; buffer.ToArray below
        // needs that to see the full text.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            // Ordinal sorting makes the output independent of insertion order.
            foreach (var (key, v) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (v.Kind)
                {
                    case Kind.String:
                        w.WriteString("type", "string");
                        w.WriteString("value", v.Text);
                        break;
                    case Kind.Int:
                        w.WriteString("type", "int");
                        w.WriteNumber("value", v.Int);
                        break;
                    default:
                        w.WriteString("type", "float");
                        if (float.IsFinite(v.Float)) w.WriteNumber("value", v.Float);
                        else w.WriteString("value", v.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        string temp = path + ".tmp";
        // The old file stays untouched until the temporary one is completely written; it sits in
        // the same folder, so the move is a rename.
        File.WriteAllBytes(temp, buffer.ToArray());
        File.Move(temp, path, overwrite: true);
    }
}
