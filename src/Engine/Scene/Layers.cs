using System.Text.Json;

namespace Engine;

/// <summary>
/// The 32 layer names. The engine names none of them: the project's table (the "layers" of
/// <see cref="ProjectSettings"/>, read at start-up) names them, and code may rename them at run
/// time. Lookups are exact (ordinal, case-sensitive). Main thread only, like the objects that carry layers.
/// </summary>
public static class Layers
{
    public const int Count = 32;

    private static readonly string[] s_names = new string[Count];

    static Layers() => ResetForTests();

    /// <summary>True for 0 to 31.</summary>
    public static bool IsValid(int layer) => (uint)layer < Count;

    /// <summary>The index of the layer named <paramref name="name"/>, or -1 when no layer has that name.</summary>
    public static int IndexOf(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        return Array.IndexOf(s_names, name);
    }

    /// <summary>The name of layer <paramref name="index"/> (0-31); empty for an unnamed layer.</summary>
    public static string NameOf(int index)
    {
        CheckIndex(index);
        return s_names[index];
    }

    /// <summary>
    /// Names layer <paramref name="index"/> (0-31); null or empty makes it unnamed again.
    /// A name another layer already carries is refused, so a name always finds one layer.
    /// </summary>
    public static void SetName(int index, string? name)
    {
        CheckIndex(index);
        name ??= string.Empty;
        if (name.Length > 0)
        {
            int other = IndexOf(name);
            if (other >= 0 && other != index) throw new ArgumentException($"layer {other} is already named \"{name}\"", nameof(name));
        }
        s_names[index] = name;
    }

    /// <summary>
    /// Replaces the whole table with a JSON object of index to name ({"0": "Default", "8": "layer8"}).
    /// An index outside 0-31 or a repeated name is logged and skipped; layers not listed are unnamed.
    /// </summary>
    public static void Load(JsonElement table)
    {
        if (table.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the layer table must be an object of index to name");
        Array.Fill(s_names, string.Empty);
        foreach (var entry in table.EnumerateObject())
        {
            if (!int.TryParse(entry.Name, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int index) || !IsValid(index))
            {
                Log.Error($"Layer table: \"{entry.Name}\" is not a layer from 0 to 31; skipped");
                continue;
            }
            string name = entry.Value.ValueKind == JsonValueKind.String ? entry.Value.GetString()! : string.Empty;
            if (name.Length > 0 && IndexOf(name) is int other and >= 0)
            {
                Log.Error($"Layer table: \"{name}\" names layer {other} already; layer {index} stays unnamed");
                continue;
            }
            s_names[index] = name;
        }
    }

    private static void CheckIndex(int index)
    {
        if (!IsValid(index)) throw new ArgumentOutOfRangeException(nameof(index), "layers are 0 to 31");
    }

    internal static void ResetForTests() => Array.Fill(s_names, string.Empty);
}
