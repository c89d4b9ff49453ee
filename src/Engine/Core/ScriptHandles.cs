using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Something held on behalf of a script: a script function or table, or the target of a callback
/// made from one. Its holder owns one use of it; <see cref="Release"/> gives that use up (the
/// script runtime frees the value once its last use is gone).
/// </summary>
public interface IScriptHandle
{
    void Release();
}

/// <summary>A plain object kept by a component that itself holds script handles (a control's event with its listeners).</summary>
public interface IScriptHandleHolder
{
    /// <summary>Gives up every script handle it holds and forgets them.</summary>
    void ReleaseScriptHandles();
}

/// <summary>
/// What a destroyed component lets go of: every script handle in its fields, directly, in an
/// array, a list or a dictionary, or as the target of a callback (a delegate field, an event, a
/// control event's listeners), each released once and cleared, so neither the host's heap nor the
/// script's keeps the other's objects alive through it. Runs after the component's own
/// <see cref="Component.OnDestroyed"/>, which may still call or release them itself.
/// </summary>
internal static class ScriptHandles
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    public static void ReleaseHeldBy(Component component)
    {
        var fields = FieldsOf(component.GetType());
        if (fields.Length == 0) return;
        HashSet<object>? released = null;
        foreach (var f in fields)
        {
            object? value;
            try
            {
                value = f.GetValue(component);
                if (value is null) continue;
                if (Take(value, ref released, out var left) && !f.IsInitOnly) f.SetValue(component, left);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    /// <summary>
    /// Releases what <paramref name="value"/> holds. True when the holding slot must change to
    /// <paramref name="left"/> (null for a handle, the other entries for a callback).
    /// </summary>
    private static bool Take(object value, ref HashSet<object>? released, out object? left)
    {
        left = value;
        switch (value)
        {
            case IScriptHandle handle:
                Release(handle, ref released);
                left = null;
                return true;
            case Delegate callback:
                left = TakeEntries(callback, ref released);
                return !ReferenceEquals(left, value);
            case IScriptHandleHolder holder:
                holder.ReleaseScriptHandles();
                return false;
            case Array array when Holds(array.GetType().GetElementType()!):
                for (int i = 0; i < array.Length; i++)
                {
                    if (array.GetValue(i) is { } item && Take(item, ref released, out var rest)) array.SetValue(rest, i);
                }
                return false;
            case IDictionary dictionary when value.GetType().IsGenericType && value.GetType().GetGenericArguments().Any(Holds):
                foreach (var key in dictionary.Keys.Cast<object>().ToArray())
                {
                    if (dictionary[key] is { } item && Take(item, ref released, out var rest))
                    {
                        if (rest is null) dictionary.Remove(key);
                        else dictionary[key] = rest;
                    }
                }
                return false;
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericArguments().Any(Holds):
                for (int i = list.Count - 1; i >= 0; i--)
                {
                    if (list[i] is { } item && Take(item, ref released, out var rest))
                    {
                        if (rest is null) list.RemoveAt(i);
                        else list[i] = rest;
                    }
                }
                return false;
            default:
                return false;
        }
    }

    /// <summary>The callback without its entries whose target is a script handle, each of those released once.</summary>
    private static Delegate? TakeEntries(Delegate callback, ref HashSet<object>? released)
    {
        Delegate? left = callback;
        foreach (var entry in callback.GetInvocationList())
        {
            if (entry.Target is not IScriptHandle handle) continue;
            released ??= new HashSet<object>(ReferenceEqualityComparer.Instance);
            if (released.Add(entry)) handle.Release();
            left = Delegate.Remove(left, entry);
        }
        return left;
    }

    private static void Release(IScriptHandle handle, ref HashSet<object>? released)
    {
        released ??= new HashSet<object>(ReferenceEqualityComparer.Instance);
        if (released.Add(handle)) handle.Release();
    }

    private static FieldInfo[] FieldsOf(Type type) => s_fields.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var c = t; c is not null && c != typeof(Component) && c != typeof(object); c = c.BaseType)
        {
            foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (Holds(f.FieldType)) fields.Add(f);
            }
        }
        return fields.ToArray();
    });

    /// <summary>Whether a value of this declared type can be or hold a script handle this pass releases.</summary>
    private static bool Holds(Type t)
    {
        if (t.IsValueType || t == typeof(string) || typeof(EngineObject).IsAssignableFrom(t)) return false;
        if (typeof(Delegate).IsAssignableFrom(t) || typeof(IScriptHandle).IsAssignableFrom(t) || typeof(IScriptHandleHolder).IsAssignableFrom(t)) return true;
        if (t == typeof(object) || t.IsInterface && !typeof(IEnumerable).IsAssignableFrom(t)) return true;
        if (t.IsArray) return Holds(t.GetElementType()!);
        return t.IsGenericType && t.Namespace == "System.Collections.Generic" && t.GetGenericArguments().Any(Holds);
    }
}
