using System.Numerics;
using System.Reflection;
using System.Text;

namespace Engine;

/// <summary>
/// Writes, as Markdown, every component type of some assemblies that a template can name, with
/// the fields a template can set on it and how each value is written; then the enumerations and
/// records those fields use. The text follows the types themselves, so it cannot drift from what
/// the template reader accepts.
/// </summary>
public static class ComponentCatalog
{
    public static string Markdown(IEnumerable<Assembly> assemblies)
    {
        var types = assemblies.Distinct()
            .SelectMany(Loadable)
            .Where(t => !t.IsAbstract && !t.IsGenericTypeDefinition && typeof(Component).IsAssignableFrom(t) && !typeof(Transform).IsAssignableFrom(t)
                && !t.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)))
            .OrderBy(t => t.Namespace ?? "", StringComparer.Ordinal).ThenBy(t => t.FullName, StringComparer.Ordinal)
            .ToList();
        var shortNames = types.GroupBy(t => t.Name, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.Count(), StringComparer.Ordinal);
        var enums = new SortedDictionary<string, Type>(StringComparer.Ordinal);
        var records = new SortedDictionary<string, Type>(StringComparer.Ordinal);

        var sb = new StringBuilder();
        sb.Append("# Component reference\n\n");
        sb.Append("Generated from the host's component classes: every component a template or scene can name in a\n");
        sb.Append("component's \"type\", and every field its \"fields\" can set (public fields and read-write\n");
        sb.Append("properties, base classes' first). Do not edit it; `dotnet run --project tools/Docs` writes it\n");
        sb.Append("again, and the test run fails while it is stale. The file format is in docs/authoring.md.\n\n");
        sb.Append("Field names are matched exactly, else ignoring case. A type is named by its full name, or by\n");
        sb.Append("its plain name where no other component has that name.\n");

        foreach (var group in types.GroupBy(t => t.Namespace ?? ""))
        {
            sb.Append("\n## ").Append(group.Key.Length == 0 ? "Global namespace" : "Namespace `" + group.Key + "`").Append('\n');
            foreach (var t in group)
            {
                var full = ComponentTypes.NameOf(t);
                sb.Append("\n### `").Append(full).Append("`\n\n");
                sb.Append(shortNames[t.Name] == 1 && full != t.Name ? $"Also named `{t.Name}`. " : "");
                sb.Append(t.BaseType is { } b && b != typeof(Component) ? $"Base `{ComponentTypes.NameOf(b)}`." : "Base `Engine.Component`.").Append('\n');
                var members = StoredMembers.Of(t);
                if (members.Length == 0)
                {
                    sb.Append("\nNo fields.\n");
                    continue;
                }
                sb.Append("\n| field | value |\n|---|---|\n");
                foreach (var m in members) sb.Append("| `").Append(m.Name).Append("` | ").Append(Value(m.Type, enums, records)).Append(" |\n");
            }
        }

        // A record's members can name further records and enumerations: walk until none is new.
        var written = new HashSet<Type>();
        if (records.Count > 0) sb.Append("\n## Records\n\nAn object of member values, each written as in a field.\n");
        while (records.Values.FirstOrDefault(r => !written.Contains(r)) is { } record)
        {
            written.Add(record);
            sb.Append("\n### `").Append(record.FullName).Append("`\n\n| member | value |\n|---|---|\n");
            foreach (var m in StoredMembers.Of(record)) sb.Append("| `").Append(m.Name).Append("` | ").Append(Value(m.Type, enums, records)).Append(" |\n");
        }
        if (enums.Count > 0)
        {
            sb.Append("\n## Enumerations\n\nA name (any case) or its number.\n\n");
            foreach (var e in enums.Values)
            {
                var names = Enum.GetNames(e).Select(n => $"`{n}` {Convert.ToInt64(Enum.Parse(e, n), System.Globalization.CultureInfo.InvariantCulture)}");
                sb.Append("- `").Append(e.FullName).Append("`: ").Append(string.Join(", ", names)).Append('\n');
            }
        }
        return sb.ToString();
    }

    private static IEnumerable<Type> Loadable(Assembly a)
    {
        try
        {
            return a.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            return ex.Types.Where(t => t is not null)!;
        }
    }

    /// <summary>How a value of <paramref name="t"/> is written in a template.</summary>
    private static string Value(Type t, SortedDictionary<string, Type> enums, SortedDictionary<string, Type> records)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        if (t == typeof(bool)) return "`true` or `false`";
        if (t == typeof(string)) return "text";
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal)) return "number";
        if (t.IsPrimitive) return "whole number";
        if (t.IsEnum)
        {
            enums[t.FullName!] = t;
            return $"`{t.Name}` name";
        }
        if (t == typeof(Vector2)) return "`[x, y]`";
        if (t == typeof(Vector3)) return "`[x, y, z]`";
        if (t == typeof(Vector4)) return "`[x, y, z, w]`";
        if (t == typeof(Quaternion)) return "`[x, y, z, w]`";
        if (t == typeof(Rect)) return "`[x, y, width, height]`";
        if (t == typeof(Color) || t == typeof(Color32)) return "colour: `\"#RRGGBBAA\"`, `[r, g, b]` or `[r, g, b, a]` (0 to 1)";
        if (t == typeof(SceneObject) || t == typeof(Transform)) return $"`{{\"ref\": id or path}}` (a {t.Name} of this file) or `{{\"asset\": template}}`";
        if (typeof(Component).IsAssignableFrom(t)) return $"`{{\"ref\": id or path}}`: a `{t.Name}` of this file";
        if (t == typeof(Sprite) || t == typeof(Texture)) return $"picture: `{{\"asset\": path}}` ({t.Name})";
        if (typeof(Asset).IsAssignableFrom(t)) return $"`{{\"asset\": path}}` ({(t == typeof(Asset) ? "any asset" : t.Name)})";
        if (typeof(EngineObject).IsAssignableFrom(t)) return $"`{{\"ref\": ...}}` or `{{\"asset\": ...}}` ({t.Name})";
        if (t.IsArray) return "array of " + Value(t.GetElementType()!, enums, records);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return "array of " + Value(t.GetGenericArguments()[0], enums, records);
        records[t.FullName!] = t;
        return $"`{t.Name}` record";
    }
}
