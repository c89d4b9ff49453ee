using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Marks a component field that cloning leaves at its default.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotClonedAttribute : Attribute;

/// <summary>Originals and their copies while a tree is cloned.</summary>
public sealed class CloneMap
{
    private readonly Dictionary<EngineObject, EngineObject> _map = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Component, Component)> _components = new();

    internal void Add(EngineObject original, EngineObject copy)
    {
        _map[original] = copy;
        if (original is Component oc && copy is Component cc) _components.Add((oc, cc));
    }

    internal IReadOnlyList<(Component Original, Component Copy)> ComponentPairs() => _components;

    /// <summary>The copy of an object inside the cloned tree, or the object itself when it lies outside.</summary>
    public T? Remap<T>(T? original) where T : EngineObject =>
        original is not null && _map.TryGetValue(original, out var copy) ? (T)copy : original;

    internal object? RemapValue(object? value, Type fieldType)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject eo:
                return _map.TryGetValue(eo, out var copy) ? copy : eo;
            case Array array:
                var arrayCopy = (Array)array.Clone();
                if (NeedsRemap(array.GetType().GetElementType()!))
                {
                    for (int i = 0; i < arrayCopy.Length; i++) arrayCopy.SetValue(RemapValue(array.GetValue(i), typeof(object)), i);
                }
                return arrayCopy;
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var listCopy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                bool remap = NeedsRemap(value.GetType().GetGenericArguments()[0]);
                foreach (var item in list) listCopy.Add(remap ? RemapValue(item, typeof(object)) : item);
                return listCopy;
            default:
                return value;
        }
    }

    private static bool NeedsRemap(Type elementType) =>
        typeof(EngineObject).IsAssignableFrom(elementType) || elementType == typeof(object);
}

/// <summary>
/// Copies a component's fields onto its clone: values as they are, engine objects inside the
/// cloned tree remapped to their copies, arrays and lists copied (not shared). Delegates, events
/// and fields marked <see cref="NotClonedAttribute"/> are left at their defaults.
/// </summary>
internal static class FieldCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    public static void Copy(Component from, Component to, CloneMap map)
    {
        foreach (var f in FieldsOf(from.GetType())) f.SetValue(to, map.RemapValue(f.GetValue(from), f.FieldType));
    }

    private static FieldInfo[] FieldsOf(Type type) => s_fields.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var c = t; c is not null && c != typeof(Component) && c != typeof(Transform); c = c.BaseType)
        {
            foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                if (f.IsDefined(typeof(NotClonedAttribute))) continue;
                if (f.FieldType == typeof(Routine) || f.FieldType == typeof(List<Routine>)) continue;
                fields.Add(f);
            }
        }
        return fields.ToArray();
    });
}
