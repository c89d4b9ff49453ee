using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Finds which of a set of assets the existing scene objects still use. An asset is in use when a
/// component of a scene object that exists (active or not, in the active scene or kept across
/// loads, not about to be destroyed) holds it in a field: directly, in a struct, an array, a list or
/// a dictionary, or through another asset in use (a sprite's texture, a material's textures, a
/// template's staged copy and everything its components hold). The staged copy of a template that is
/// itself a candidate counts only when something reaches it. Plain objects other than collections
/// are not looked into.
/// </summary>
internal static class AssetUse
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();
    private static readonly ConcurrentDictionary<Type, bool> s_mayHold = new();

    public static HashSet<Asset> FindUsed(IReadOnlyCollection<Asset> candidates)
    {
        var walk = new Walk(candidates);
        foreach (var scene in Scenes.Building is { } building ? Scenes.LoadedScenes.Append(building) : Scenes.LoadedScenes)
        {
            foreach (var root in scene.GetRootObjects())
            {
                if (!walk.IsCandidateIdentity(root)) walk.VisitTree(root);
            }
        }
        return walk.Used;
    }

    private sealed class Walk
    {
        private readonly HashSet<Asset> _candidates;
        private readonly Dictionary<SceneObject, Template> _identities = new(ReferenceEqualityComparer.Instance);
        private readonly HashSet<object> _seen = new(ReferenceEqualityComparer.Instance);

        public Walk(IReadOnlyCollection<Asset> candidates)
        {
            _candidates = new HashSet<Asset>(candidates, ReferenceEqualityComparer.Instance);
            foreach (var a in candidates)
            {
                if (a is Template t && t.BuiltIdentity is { } id) _identities[id] = t;
            }
        }

        public HashSet<Asset> Used { get; } = new(ReferenceEqualityComparer.Instance);

        public bool IsCandidateIdentity(SceneObject root) => _identities.ContainsKey(root);

        /// <summary>The whole tree of <paramref name="o"/>'s root.</summary>
        public void VisitTree(SceneObject o)
        {
            var root = o.Transform.Root.SceneObject;
            if (!_seen.Add(root)) return;
            if (_identities.TryGetValue(root, out var template)) Used.Add(template);
            VisitObject(root);
        }

        private void VisitObject(SceneObject o)
        {
            if (o.IsDestroyed || o.IsDestroyPending) return;
            for (int i = 0; i < o.ComponentCount; i++)
            {
                var c = o.GetComponentAt(i);
                if (!c.IsDestroyed && !c.IsDestroyPending) VisitFields(c);
            }
            for (int i = 0; i < o.Transform.ChildCount; i++) VisitObject(o.Transform.GetChild(i).SceneObject);
        }

        private void VisitFields(object holder)
        {
            foreach (var f in FieldsOf(holder.GetType())) VisitValue(f.GetValue(holder), 0);
        }

        private void VisitValue(object? value, int depth)
        {
            switch (value)
            {
                case null:
                case string:
                case AssetBundle:
                    return;
                case SceneObject so:
                    if (so.IsAlive()) VisitTree(so);
                    return;
                case Component c:
                    if (c.IsAlive()) VisitTree(c.SceneObject);
                    return;
                case Asset a:
                    if (a.IsDestroyed) return;
                    if (_candidates.Contains(a)) Used.Add(a);
                    if (_seen.Add(a)) VisitFields(a);
                    return;
                case EngineObject:
                    return;
            }
            if (depth > 8) return;
            var type = value.GetType();
            if (!MayHold(type)) return;
            if (type.IsValueType)
            {
                VisitFields(value);
                return;
            }
            if (value is IDictionary dictionary)
            {
                if (!_seen.Add(value)) return;
                foreach (DictionaryEntry e in dictionary)
                {
                    VisitValue(e.Key, depth + 1);
                    VisitValue(e.Value, depth + 1);
                }
                return;
            }
            if (value is IEnumerable items && IsCollection(type))
            {
                if (!_seen.Add(value)) return;
                foreach (var item in items) VisitValue(item, depth + 1);
            }
        }
    }

    /// <summary>Arrays and the generic collections of the base library; other plain objects are not looked into.</summary>
    private static bool IsCollection(Type t) =>
        t.IsArray || (t.IsGenericType && t.Namespace is "System.Collections.Generic" or "System.Collections.ObjectModel");

    /// <summary>Instance fields that may hold an engine object, declared below the engine's base classes.</summary>
    private static FieldInfo[] FieldsOf(Type type) => s_fields.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var c = t; c is not null && c != typeof(Component) && c != typeof(Asset) && c != typeof(EngineObject) && c != typeof(object); c = c.BaseType)
        {
            foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (MayHold(f.FieldType)) fields.Add(f);
            }
        }
        return fields.ToArray();
    });

    /// <summary>Whether a value of this declared type can lead to an engine object.</summary>
    private static bool MayHold(Type t)
    {
        if (s_mayHold.TryGetValue(t, out bool known)) return known;
        s_mayHold[t] = false; // a struct or generic that contains itself ends here
        bool result = Compute(t);
        s_mayHold[t] = result;
        return result;

        static bool Compute(Type t)
        {
            if (t.IsPrimitive || t.IsEnum || t.IsPointer || t == typeof(string) || typeof(Delegate).IsAssignableFrom(t)) return false;
            if (typeof(EngineObject).IsAssignableFrom(t)) return !typeof(AssetBundle).IsAssignableFrom(t);
            if (t == typeof(object) || t.IsInterface) return true;
            if (t.IsArray) return MayHold(t.GetElementType()!);
            if (IsCollection(t)) return t.GetGenericArguments().Any(MayHold);
            if (!t.IsValueType) return false;
            return t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Any(f => MayHold(f.FieldType));
        }
    }
}
