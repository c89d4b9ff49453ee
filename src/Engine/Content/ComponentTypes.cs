using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Finds component classes by the names templates use: the full name ("Engine.UI.Image") or,
/// when it is unambiguous across the loaded assemblies, the plain class name ("Image").
/// </summary>
public static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type?> s_cache = new(StringComparer.Ordinal);

    public static Type? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        return s_cache.GetOrAdd(name, static n =>
        {
            var matches = new List<Type>();
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (asm.IsDynamic) continue;
                Type[] types;
                try
                {
                    types = asm.GetTypes();
                }
                catch (ReflectionTypeLoadException ex)
                {
                    types = ex.Types.Where(t => t is not null).ToArray()!;
                }
                foreach (var t in types)
                {
                    if (!t.IsAbstract && typeof(Component).IsAssignableFrom(t) && (t.FullName == n || t.Name == n)) matches.Add(t);
                }
            }
            var exact = matches.FirstOrDefault(t => t.FullName == n);
            return exact ?? (matches.Count == 1 ? matches[0] : null);
        });
    }

    /// <summary>The name a template stores for a component class.</summary>
    public static string NameOf(Type type) => type.FullName ?? type.Name;

    /// <summary>Forgets lookups (after assemblies were loaded).</summary>
    public static void ClearCache() => s_cache.Clear();
}

/// <summary>Leaves a public field or property out of templates and scenes.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotStoredAttribute : Attribute;

/// <summary>A template or scene file that cannot be read or built; the message names the file and the place in it.</summary>
public sealed class TemplateException(string message, Exception? inner = null) : Exception(message, inner);
