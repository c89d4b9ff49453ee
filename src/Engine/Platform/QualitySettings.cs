using System.Text.Json;

namespace Engine;

/// <summary>
/// The project's named quality levels (from <see cref="ProjectSettings"/>) and the current one.
/// Levels are only names here: the device reads <see cref="Level"/> and
/// <see cref="ExpensiveChangesApplied"/> to decide what to rebuild. Main thread only.
/// </summary>
public static class QualitySettings
{
    private static string[] s_names = [DefaultName];
    private static int s_level;

    /// <summary>The single level a project without a quality table has.</summary>
    public const string DefaultName = "Default";

    /// <summary>Raised after the level changed, with the new level.</summary>
    public static event Action<int>? LevelChanged;

    public static IReadOnlyList<string> Names => s_names;

    public static int Level => s_level;

    /// <summary>Bone weights per vertex that skinned meshes use (1, 2 or 4).</summary>
    public static int SkinWeights { get; set; } = 2;

    public static string LevelName => s_names[s_level];

    /// <summary>Whether the last level change asked for the expensive changes (anti-aliasing, render targets) too.</summary>
    public static bool ExpensiveChangesApplied { get; private set; }

    /// <summary>Switches to <paramref name="index"/>, clamped to the levels there are.</summary>
    public static void SetLevel(int index, bool applyExpensiveChanges = true)
    {
        index = Math.Clamp(index, 0, s_names.Length - 1);
        ExpensiveChangesApplied = applyExpensiveChanges;
        if (index == s_level) return;
        s_level = index;
        Log.Info($"Quality level is now {index} \"{s_names[index]}\"");
        LevelChanged?.Invoke(index);
    }

    public static void IncreaseLevel(bool applyExpensiveChanges = false) => SetLevel(s_level + 1, applyExpensiveChanges);

    public static void DecreaseLevel(bool applyExpensiveChanges = false) => SetLevel(s_level - 1, applyExpensiveChanges);

    /// <summary>The first level named <paramref name="name"/> (exact), or -1.</summary>
    public static int IndexOf(string name) => Array.IndexOf(s_names, name);

    /// <summary>Reads {"levels": [names…], "current": index}; without levels the single "Default" level stays.</summary>
    public static void Load(JsonElement table)
    {
        if (table.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the quality table must be an object");
        var names = new List<string>();
        if (table.TryGetProperty("levels", out var levels) && levels.ValueKind == JsonValueKind.Array)
        {
            foreach (var l in levels.EnumerateArray())
            {
                if (l.ValueKind == JsonValueKind.String && l.GetString() is { Length: > 0 } n) names.Add(n);
                else Log.Error("Quality table: a level without a name was skipped");
            }
        }
        s_names = names.Count > 0 ? names.ToArray() : [DefaultName];
        int current = table.TryGetProperty("current", out var c) && c.ValueKind == JsonValueKind.Number && c.TryGetInt32(out int i) ? i : s_names.Length - 1;
        s_level = Math.Clamp(current, 0, s_names.Length - 1);
        ExpensiveChangesApplied = false;
    }

    internal static void ResetForTests()
    {
        s_names = [DefaultName];
        s_level = 0;
        ExpensiveChangesApplied = false;
        LevelChanged = null;
        SkinWeights = 2;
    }
}
