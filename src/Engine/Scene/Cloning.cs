using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Marks a component field that cloning leaves at its default.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotClonedAttribute : Attribute;

/// <summary>
/// A value that a copy must not share with its original, such as a counted handle: cloning asks
/// it for the copy's own value (another use of the same thing, released on its own).
/// </summary>
public interface ICloneOwned
{
    /// <summary>The value the copy holds in place of this one; the copy owns what it returns.</summary>
    object? CopyForClone();
}

/// <summary>Originals and their copies while a tree is cloned.</summary>
public sealed class CloneMap
{
    private static readonly ConcurrentDictionary<Type, Func<object, CloneMap, object>?> s_containers = new();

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

    /// <summary>
    /// The value a copy's field holds for <paramref name="value"/>: engine objects of the tree
    /// become their copies; arrays and the standard collections become new ones filled the same
    /// way, element by element; owned values give their own copy; anything else is shared.
    /// </summary>
    internal object? RemapValue(object? value, Type fieldType)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject eo:
                return _map.TryGetValue(eo, out var copy) ? copy : eo;
            case ICloneOwned owned:
                return owned.CopyForClone();
            case Array array:
                var arrayCopy = (Array)array.Clone();
                if (NeedsRemap(array.GetType().GetElementType()!))
                {
                    for (int i = 0; i < arrayCopy.Length; i++) arrayCopy.SetValue(RemapValue(array.GetValue(i), typeof(object)), i);
                }
                return arrayCopy;
            default:
                var type = value.GetType();
                if (!type.IsGenericType) return value;
                var copier = s_containers.GetOrAdd(type, ContainerCopier);
                return copier is null ? value : copier(value, this);
        }
    }

    private T Item<T>(T item) => NeedsRemap(typeof(T)) ? (T)RemapValue(item, typeof(T))! : item;

    /// <summary>Element types whose values may hold something a copy must not share.</summary>
    private static bool NeedsRemap(Type elementType) => !elementType.IsValueType && elementType != typeof(string);

    private static readonly MethodInfo[] s_copiers = typeof(CloneMap).GetMethods(BindingFlags.NonPublic | BindingFlags.Static)
        .Where(static m => m.Name.StartsWith("Copy", StringComparison.Ordinal) && m.IsGenericMethodDefinition).ToArray();

    /// <summary>The copier of a standard mutable collection type, or null for any other type (shared as it is).</summary>
    private static Func<object, CloneMap, object>? ContainerCopier(Type type)
    {
        var definition = type.GetGenericTypeDefinition();
        string? name = definition == typeof(List<>) ? nameof(CopyList)
            : definition == typeof(Dictionary<,>) ? nameof(CopyDictionary)
            : definition == typeof(HashSet<>) ? nameof(CopyHashSet)
            : definition == typeof(Queue<>) ? nameof(CopyQueue)
            : definition == typeof(Stack<>) ? nameof(CopyStack)
            : definition == typeof(LinkedList<>) ? nameof(CopyLinkedList)
            : definition == typeof(SortedDictionary<,>) ? nameof(CopySortedDictionary)
            : definition == typeof(SortedList<,>) ? nameof(CopySortedList)
            : definition == typeof(SortedSet<>) ? nameof(CopySortedSet)
            : null;
        if (name is null) return null;
        var method = s_copiers.Single(m => m.Name == name).MakeGenericMethod(type.GetGenericArguments());
        return method.CreateDelegate<Func<object, CloneMap, object>>();
    }

    private object FillItems<T>(IEnumerable<T> from, ICollection<T> into)
    {
        foreach (var item in from) into.Add(Item(item));
        return into;
    }

    private object FillPairs<TKey, TValue>(IEnumerable<KeyValuePair<TKey, TValue>> from, IDictionary<TKey, TValue> into)
    {
        foreach (var (key, value) in from) into[Item(key)] = Item(value);
        return into;
    }

    private static object CopyList<T>(object o, CloneMap map) => map.FillItems((List<T>)o, new List<T>(((List<T>)o).Count));

    private static object CopyLinkedList<T>(object o, CloneMap map) => map.FillItems((LinkedList<T>)o, new LinkedList<T>());

    private static object CopyHashSet<T>(object o, CloneMap map)
    {
        var set = (HashSet<T>)o;
        return map.FillItems(set, new HashSet<T>(set.Count, set.Comparer));
    }

    private static object CopySortedSet<T>(object o, CloneMap map)
    {
        var set = (SortedSet<T>)o;
        return map.FillItems(set, new SortedSet<T>(set.Comparer));
    }

    private static object CopyDictionary<TKey, TValue>(object o, CloneMap map) where TKey : notnull
    {
        var dictionary = (Dictionary<TKey, TValue>)o;
        return map.FillPairs(dictionary, new Dictionary<TKey, TValue>(dictionary.Count, dictionary.Comparer));
    }

    private static object CopySortedDictionary<TKey, TValue>(object o, CloneMap map) where TKey : notnull
    {
        var dictionary = (SortedDictionary<TKey, TValue>)o;
        return map.FillPairs(dictionary, new SortedDictionary<TKey, TValue>(dictionary.Comparer));
    }

    private static object CopySortedList<TKey, TValue>(object o, CloneMap map) where TKey : notnull
    {
        var list = (SortedList<TKey, TValue>)o;
        return map.FillPairs(list, new SortedList<TKey, TValue>(list.Count, list.Comparer));
    }

    private static object CopyQueue<T>(object o, CloneMap map)
    {
        var queue = (Queue<T>)o;
        var copy = new Queue<T>(queue.Count);
        foreach (var item in queue) copy.Enqueue(map.Item(item));
        return copy;
    }

    private static object CopyStack<T>(object o, CloneMap map)
    {
        var items = ((Stack<T>)o).ToArray(); // top first
        var copy = new Stack<T>(items.Length);
        for (int i = items.Length - 1; i >= 0; i--) copy.Push(map.Item(items[i]));
        return copy;
    }
}

/// <summary>
/// Copies a component's fields onto its clone: values as they are, engine objects inside the
/// cloned tree remapped to their copies, arrays and collections copied (not shared), owned values
/// (<see cref="ICloneOwned"/>, such as counted handles) asked for the copy's own. Delegates,
/// events and fields marked <see cref="NotClonedAttribute"/> keep what the copy's constructor gave them.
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
