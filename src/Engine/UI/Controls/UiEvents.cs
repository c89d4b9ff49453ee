using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.UI;

/// <summary>What a stored call passes to its method.</summary>
public enum StoredCallArgument
{
    /// <summary>The event's own value (nothing for an event without one).</summary>
    EventValue = 0,
    None = 1,
    Int = 2,
    Float = 3,
    String = 4,
    Bool = 5,
    Object = 6,
}

/// <summary>
/// A listener kept in a template: a method of a target, called by name with the event's value or
/// a fixed argument. The target is a component (its method is called) or a scene object (the
/// method is called on every component of it that has one, as by-name calls do). A target that is
/// gone, or a method that does not exist with that argument, is skipped.
/// </summary>
public sealed class StoredCall
{
    public EngineObject? Target;
    public string Method = string.Empty;
    public StoredCallArgument Argument;
    public int IntValue;
    public float FloatValue;
    public string StringValue = string.Empty;
    public bool BoolValue;
    public EngineObject? ObjectValue;

    private static readonly ConcurrentDictionary<(Type, string, Type?), MethodInfo?> s_methods = new();

    internal void Invoke(object? eventValue, Type? eventType)
    {
        if (!Target.IsAlive() || string.IsNullOrEmpty(Method)) return;
        (object? arg, Type? argType) = Argument switch
        {
            StoredCallArgument.EventValue => (eventValue, eventType),
            StoredCallArgument.Int => (IntValue, typeof(int)),
            StoredCallArgument.Float => (FloatValue, typeof(float)),
            StoredCallArgument.String => (StringValue, typeof(string)),
            StoredCallArgument.Bool => (BoolValue, typeof(bool)),
            StoredCallArgument.Object => (ObjectValue, ObjectValue?.GetType() ?? typeof(EngineObject)),
            _ => ((object?)null, (Type?)null),
        };
        if (Target is Component c) Call(c, arg, argType);
        else if (Target is SceneObject o)
        {
            for (int i = 0; i < o.ComponentCount; i++) Call(o.GetComponentAt(i), arg, argType);
        }
    }

    private void Call(Component c, object? arg, Type? argType)
    {
        var m = s_methods.GetOrAdd((c.GetType(), Method, argType), static k => Find(k.Item1, k.Item2, k.Item3));
        if (m is null) return;
        try
        {
            m.Invoke(c, argType is null ? null : [arg]);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            Log.Exception(ex.InnerException);
        }
    }

    private static MethodInfo? Find(Type type, string name, Type? argType)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var m in type.GetMethods(flags))
        {
            if (m.Name != name) continue;
            var ps = m.GetParameters();
            if (argType is null ? ps.Length == 0 : ps.Length == 1 && ps[0].ParameterType.IsAssignableFrom(argType)) return m;
        }
        return null;
    }

    internal StoredCall CopyFor(CloneMap map)
    {
        var c = (StoredCall)MemberwiseClone();
        c.Target = (EngineObject?)map.RemapValue(Target, typeof(EngineObject));
        c.ObjectValue = (EngineObject?)map.RemapValue(ObjectValue, typeof(EngineObject));
        return c;
    }
}

/// <summary>
/// An event of a control: the calls stored with it in its template run first, in their order,
/// then the listeners added by code, in the order they were added. Each call is contained; a
/// listener added or removed while the event runs takes effect from the next raise.
/// </summary>
public abstract class UiEventBase : IScriptHandleHolder
{
    /// <summary>The stored listeners (template data).</summary>
    public List<StoredCall> Calls = new();

    public abstract int ListenerCount { get; }

    public abstract void RemoveAllListeners();

    /// <summary>
    /// Drops the listeners made from script functions and gives up their uses (the control was
    /// destroyed); listeners of host code stay.
    /// </summary>
    void IScriptHandleHolder.ReleaseScriptHandles() => ReleaseScriptListeners();

    private protected abstract void ReleaseScriptListeners();

    internal abstract UiEventBase CopyFor(CloneMap map);

    /// <summary>Removes the listeners whose target is a script handle, releasing each listener object once.</summary>
    private protected static void ReleaseScripted<TListener>(List<TListener> listeners) where TListener : Delegate
    {
        HashSet<TListener>? released = null;
        for (int i = listeners.Count - 1; i >= 0; i--)
        {
            if (listeners[i].Target is not IScriptHandle handle) continue;
            released ??= new HashSet<TListener>(ReferenceEqualityComparer.Instance);
            if (released.Add(listeners[i])) handle.Release();
            listeners.RemoveAt(i);
        }
    }

    private protected void RunStored(object? value, Type? type)
    {
        if (Calls.Count == 0) return;
        foreach (var c in Calls.ToArray())
        {
            try
            {
                c.Invoke(value, type);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }
}

/// <summary>An event without a value (a click, a submit).</summary>
public class UiEvent : UiEventBase
{
    private readonly List<Action> _listeners = new();

    public override int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public override void RemoveAllListeners() => _listeners.Clear();

    private protected override void ReleaseScriptListeners() => ReleaseScripted(_listeners);

    public void Invoke()
    {
        RunStored(null, null);
        if (_listeners.Count == 0) return;
        foreach (var l in _listeners.ToArray()) Contained.Call(l);
    }

    internal override UiEventBase CopyFor(CloneMap map) => CopyCalls(new UiEvent(), map);

    private protected TEvent CopyCalls<TEvent>(TEvent e, CloneMap map) where TEvent : UiEventBase
    {
        foreach (var c in Calls) e.Calls.Add(c.CopyFor(map));
        return e;
    }
}

/// <summary>An event carrying one value (a new state, a position, a text).</summary>
public abstract class UiEvent<T> : UiEventBase
{
    private readonly List<Action<T>> _listeners = new();

    public override int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public override void RemoveAllListeners() => _listeners.Clear();

    private protected override void ReleaseScriptListeners() => ReleaseScripted(_listeners);

    public void Invoke(T value)
    {
        if (Calls.Count > 0) RunStored(value, typeof(T)); // checked here: the value would be boxed for nothing
        if (_listeners.Count == 0) return;
        foreach (var l in _listeners.ToArray())
        {
            try
            {
                l(value);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    internal override UiEventBase CopyFor(CloneMap map)
    {
        var e = (UiEvent<T>)Activator.CreateInstance(GetType())!;
        foreach (var c in Calls) e.Calls.Add(c.CopyFor(map));
        return e;
    }
}

public sealed class BoolEvent : UiEvent<bool> { }

public sealed class FloatEvent : UiEvent<float> { }

public sealed class IntEvent : UiEvent<int> { }

public sealed class StringEvent : UiEvent<string> { }

public sealed class Vector2Event : UiEvent<System.Numerics.Vector2> { }
