using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Engine;

/// <summary>A public field or settable property that templates read and write.</summary>
internal sealed class StoredMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    public StoredMember(FieldInfo f) => (_field, Name, Type) = (f, f.Name, f.FieldType);

    public StoredMember(PropertyInfo p) => (_property, Name, Type) = (p, p.Name, p.PropertyType);

    public string Name { get; }

    public Type Type { get; }

    public object? Get(object target) => _field is not null ? _field.GetValue(target) : _property!.GetValue(target);

    public void Set(object target, object? value)
    {
        if (_field is not null) _field.SetValue(target, value);
        else _property!.SetValue(target, value);
    }
}

internal static class StoredMembers
{
    private static readonly ConcurrentDictionary<Type, StoredMember[]> s_members = new();

    /// <summary>
    /// Public instance fields and public read-write properties declared by the class and its bases
    /// below <see cref="Component"/> (for plain values: all of them), in declaration order, base first.
    /// </summary>
    public static StoredMember[] Of(Type type) => s_members.GetOrAdd(type, static t =>
    {
        var chain = new List<Type>();
        for (var c = t; c is not null && c != typeof(Component) && c != typeof(object) && c != typeof(ValueType); c = c.BaseType) chain.Add(c);
        chain.Reverse();
        var result = new List<StoredMember>();
        foreach (var c in chain)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
            foreach (var m in c.GetMembers(flags).OrderBy(m => m.MetadataToken))
            {
                if (m.IsDefined(typeof(NotStoredAttribute))) continue;
                switch (m)
                {
                    case FieldInfo f when !f.IsInitOnly && !f.IsLiteral && IsStorable(f.FieldType):
                        result.Add(new StoredMember(f));
                        break;
                    case PropertyInfo p when p.GetIndexParameters().Length == 0 && p.GetMethod?.IsPublic == true && p.SetMethod?.IsPublic == true && IsStorable(p.PropertyType):
                        result.Add(new StoredMember(p));
                        break;
                }
            }
        }
        return result.ToArray();
    });

    public static StoredMember? Find(Type type, string name)
    {
        var all = Of(type);
        return Array.Find(all, m => m.Name == name) ?? Array.Find(all, m => string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>Types a template can hold: primitives, text, enums, the engine's math values, engine objects, arrays and lists of those, and plain records of those.</summary>
    public static bool IsStorable(Type t)
    {
        if (t.IsPrimitive || t == typeof(string) || t.IsEnum || t == typeof(decimal)) return true;
        if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(Color) || t == typeof(Color32) || t == typeof(Rect)) return true;
        if (typeof(EngineObject).IsAssignableFrom(t)) return true;
        if (t.IsArray) return t.GetArrayRank() == 1 && IsStorable(t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return IsStorable(t.GetGenericArguments()[0]);
        if (typeof(Delegate).IsAssignableFrom(t) || t.IsPointer || t.IsByRef || t.IsInterface || t.IsAbstract || t.IsGenericType) return false;
        if (t == typeof(object) || t.Namespace?.StartsWith("System", StringComparison.Ordinal) == true) return false;
        // A plain record: a struct, or a class with a public parameterless constructor.
        return t.IsValueType || t.GetConstructor(Type.EmptyTypes) is not null;
    }
}
