namespace Engine;

/// <summary>
/// The engine's 32 layer names. The first <see cref="BuiltinCount"/> are the engine's own and fixed;
/// the rest are unnamed until a project names them. Lookups are exact (ordinal, case-sensitive).
/// Main thread only, like the objects that carry layers.
/// </summary>
public static class Layers
{
    public const int Count = 32;

    /// <summary>Layers 0 to 4 carry built-in names; 5 to 31 are the project's.</summary>
    public const int BuiltinCount = 5;

    /// <summary>Where every new scene object starts.</summary>
    public const string Base = "Base";

    private static readonly string[] s_builtin = [Base, "Transparent", "NoRaycast", "Interface", "Effects"];
    private static readonly string[] s_names = new string[Count];

    static Layers() => ResetForTests();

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
    /// Names project layer <paramref name="index"/> (5-31); null or empty makes it unnamed again.
    /// A name another layer already carries is refused, so a name always finds one layer.
    /// </summary>
    public static void SetName(int index, string? name)
    {
        CheckIndex(index);
        if (index < BuiltinCount) throw new ArgumentOutOfRangeException(nameof(index), $"layer {index} has a built-in name");
        name ??= string.Empty;
        if (name.Length > 0)
        {
            int other = IndexOf(name);
            if (other >= 0 && other != index) throw new ArgumentException($"layer {other} is already named \"{name}\"", nameof(name));
        }
        s_names[index] = name;
    }

    private static void CheckIndex(int index)
    {
        if ((uint)index >= Count) throw new ArgumentOutOfRangeException(nameof(index), "layers are 0 to 31");
    }

    internal static void ResetForTests()
    {
        Array.Fill(s_names, string.Empty);
        s_builtin.CopyTo(s_names, 0);
    }
}
