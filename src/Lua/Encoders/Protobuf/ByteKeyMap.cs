using System.Runtime.CompilerServices;

namespace Lua.Encoders.Protobuf;

/// <summary>
/// A hash map from byte strings to values, looked up with a span so that a name read from Lua
/// memory is found without building a managed string. Open addressing, no removal.
/// </summary>
public sealed class ByteKeyMap<T>
{
    private byte[]?[] _keys = new byte[]?[16];
    private T[] _values = new T[16];
    private int _count;

    public int Count => _count;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Hash(ReadOnlySpan<byte> key)
    {
        uint h = 2166136261;
        foreach (byte b in key) h = (h ^ b) * 16777619;
        return h;
    }

    public bool TryGetValue(ReadOnlySpan<byte> key, out T value)
    {
        int mask = _keys.Length - 1;
        for (int i = (int)(Hash(key) & (uint)mask); ; i = (i + 1) & mask)
        {
            byte[]? k = _keys[i];
            if (k is null) break;
            if (key.SequenceEqual(k))
            {
                value = _values[i];
                return true;
            }
        }
        value = default!;
        return false;
    }

    /// <summary>Adds or replaces the value of <paramref name="key"/>.</summary>
    public void Set(byte[] key, T value)
    {
        if ((_count + 1) * 4 > _keys.Length * 3) Resize();
        int mask = _keys.Length - 1;
        for (int i = (int)(Hash(key) & (uint)mask); ; i = (i + 1) & mask)
        {
            byte[]? k = _keys[i];
            if (k is null)
            {
                _keys[i] = key;
                _values[i] = value;
                _count++;
                return;
            }
            if (key.AsSpan().SequenceEqual(k))
            {
                _values[i] = value;
                return;
            }
        }
    }

    public IEnumerable<(byte[] Key, T Value)> Entries()
    {
        for (int i = 0; i < _keys.Length; i++)
            if (_keys[i] is { } k) yield return (k, _values[i]);
    }

    private void Resize()
    {
        byte[]?[] keys = _keys;
        T[] values = _values;
        _keys = new byte[]?[keys.Length * 2];
        _values = new T[keys.Length * 2];
        _count = 0;
        for (int i = 0; i < keys.Length; i++)
            if (keys[i] is { } k) Set(k, values[i]);
    }
}
