/*
 * Wraps a private dictionary from template name to template so that callers can look up and
 * enumerate but not change it. The mutating members of the dictionary interface throw
 * NotImplementedException, and real changes go through the internal underscore methods.
 * SpawnPoolCore calls those in step with its list of per-template pools: it adds a name when it
 * adopts a pool, removes it when the template was destroyed, and clears them all in ClearPool.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Engine;

namespace Velmora.Pools;

/// <summary>
/// Template name → template, one entry per per-template pool. Read-only to everyone but its spawn
/// pool, which fills and empties it through the internal operations.
/// </summary>
public abstract class PrefabsDictCore : IDictionary<string, Transform>
{
    private readonly Dictionary<string, Transform> _prefabs = new();

    public override string ToString() => $"[{string.Join(", ", _prefabs.Keys)}]";

    public Transform this[string key]
    {
        // An unknown name throws and lists the known names, so spawning by name fails here instead
        // of returning null; use TryGetValue to probe.
        get => _prefabs.TryGetValue(key, out var t)
            ? t
            : throw new KeyNotFoundException($"A Prefab with the name '{key}' not found. \nPrefabs={this}");
        set => throw new NotImplementedException("Read-only.");
    }

    public ICollection<string> Keys => _prefabs.Keys;

    public ICollection<Transform> Values => _prefabs.Values;

    public bool ContainsKey(string prefabName) => _prefabs.ContainsKey(prefabName);

    public void Add(string key, Transform value) => throw new NotImplementedException("Read-Only");

    public bool Remove(string prefabName) => throw new NotImplementedException("Read-Only");

    public bool TryGetValue(string prefabName, [MaybeNullWhen(false)] out Transform prefab) => _prefabs.TryGetValue(prefabName, out prefab);

    public int Count => _prefabs.Count;

    bool ICollection<KeyValuePair<string, Transform>>.IsReadOnly => true;

    public bool IsReadOnly => true;

    void ICollection<KeyValuePair<string, Transform>>.Add(KeyValuePair<string, Transform> item) => throw new NotImplementedException("Read-only");

    public void Clear() => throw new NotImplementedException();

    bool ICollection<KeyValuePair<string, Transform>>.Contains(KeyValuePair<string, Transform> item) =>
        throw new NotImplementedException("Use Contains(string prefabName) instead.");

    /// <summary>
    /// Throws although it only reads, so code that copies through it, such as LINQ's ToArray on a
    /// non-empty collection, throws too; enumerate instead.
    /// </summary>
    void ICollection<KeyValuePair<string, Transform>>.CopyTo(KeyValuePair<string, Transform>[] array, int arrayIndex) =>
        throw new NotImplementedException("Cannot be copied");

    public void CopyTo(KeyValuePair<string, Transform>[] array, int arrayIndex) => throw new NotImplementedException("Cannot be copied");

    bool ICollection<KeyValuePair<string, Transform>>.Remove(KeyValuePair<string, Transform> item) => throw new NotImplementedException("Read-only");

    /// <summary>
    /// Enumerates the live dictionary: pooling a new template inside the loop makes the next step
    /// throw InvalidOperationException.
    /// </summary>
    public IEnumerator<KeyValuePair<string, Transform>> GetEnumerator() => _prefabs.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>
    /// Throws ArgumentException on a duplicate name, which is why CreatePrefabPool checks
    /// ContainsKey before it changes anything.
    /// </summary>
    internal void _Add(string prefabName, Transform prefab) => _prefabs.Add(prefabName, prefab);

    internal bool _Remove(string prefabName) => _prefabs.Remove(prefabName);

    internal void _Clear() => _prefabs.Clear();
}
