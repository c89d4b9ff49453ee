using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Expr = System.Linq.Expressions.Expression;

namespace Engine;

/// <summary>Finds and calls component methods by name (public or not, with no argument or one).</summary>
internal static class MethodCalls
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> s_cache = new();

    private static MethodInfo[] Candidates(Type type, string name) => s_cache.GetOrAdd((type, name), static key =>
    {
        var found = new List<MethodInfo>();
        for (var t = key.Item1; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != key.Item2 || m.IsGenericMethodDefinition || m.GetParameters().Length > 1) continue;
                // An override found further down already stands for its base.
                if (found.Any(f => f.GetBaseDefinition() == m.GetBaseDefinition())) continue;
                found.Add(m);
            }
        }
        return found.ToArray();
    });

    /// <summary>The method to call for an argument: one whose single parameter takes it, else one without parameters.</summary>
    public static MethodInfo? Find(Type type, string name, object? argument, bool hasArgument) =>
        FindForType(type, name, hasArgument ? argument?.GetType() : null, hasArgument);

    /// <summary>The invokers found so far for one component type, searched by name (by reference first).</summary>
    private sealed class TypeInvokers
    {
        public volatile Invoker[] Entries = [];
    }

    private sealed record Invoker(string Name, Type? Argument, bool HasArgument, Action<Component, object?>? Call);

    private static readonly ConcurrentDictionary<Type, TypeInvokers> s_invokers = new();

    /// <summary>
    /// The invoker for a call by name, or null when the type has no such method. Invokers are
    /// compiled once per component type, method name and argument type, so repeated calls (pool
    /// messages on every spawn) allocate nothing and skip reflection.
    /// </summary>
    public static Action<Component, object?>? InvokerFor(Component target, string name, object? argument, bool hasArgument)
    {
        var table = (TypeInvokers)(target._callTable ??= s_invokers.GetOrAdd(target.GetType(), static _ => new TypeInvokers()));
        var type = target.GetType();
        var argumentType = hasArgument ? argument?.GetType() : null;
        var entries = table.Entries;
        for (int i = 0; i < entries.Length; i++)
        {
            var e = entries[i];
            if ((ReferenceEquals(e.Name, name) || e.Name == name) && e.Argument == argumentType && e.HasArgument == hasArgument) return e.Call;
        }
        var call = Compile(FindForType(type, name, argumentType, hasArgument));
        lock (table)
        {
            table.Entries = [.. table.Entries, new Invoker(name, argumentType, hasArgument, call)];
        }
        return call;
    }

    /// <summary>Calls the method if the component has one; exceptions inside it are logged. True when a method was found.</summary>
    public static bool TryCall(Component target, string name, object? argument, bool hasArgument)
    {
        var invoke = InvokerFor(target, name, argument, hasArgument);
        if (invoke is null) return false;
        Invoke(invoke, target, argument);
        return true;
    }

    public static void Invoke(Action<Component, object?> invoke, Component target, object? argument)
    {
        try
        {
            invoke(target, argument);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    /// <summary>As <see cref="Find"/>, for an argument known by its type (null: a null argument).</summary>
    private static MethodInfo? FindForType(Type type, string name, Type? argumentType, bool hasArgument)
    {
        MethodInfo? none = null;
        foreach (var m in Candidates(type, name))
        {
            var ps = m.GetParameters();
            if (ps.Length == 0)
            {
                none ??= m;
                continue;
            }
            if (!hasArgument) continue;
            var pt = ps[0].ParameterType;
            if (argumentType is null ? !pt.IsValueType || Nullable.GetUnderlyingType(pt) is not null : pt.IsAssignableFrom(argumentType))
                return m;
        }
        return none;
    }

    private static Action<Component, object?>? Compile(MethodInfo? method)
    {
        if (method is null) return null;
        var target = Expr.Parameter(typeof(Component), "target");
        var argument = Expr.Parameter(typeof(object), "argument");
        var instance = Expr.Convert(target, method.DeclaringType!);
        var ps = method.GetParameters();
        Expr call = ps.Length == 0
            ? Expr.Call(instance, method)
            : Expr.Call(instance, method, Expr.Convert(argument, ps[0].ParameterType));
        return Expr.Lambda<Action<Component, object?>>(call, target, argument).Compile();
    }

    public static IEnumerator? InvokeForRoutine(Component target, string name, object? argument)
    {
        var m = Find(target.GetType(), name, argument, argument is not null);
        if (m is null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
        {
            Log.Error($"Routine {name} cannot start: {target.GetType().Name} has no such routine method");
            return null;
        }
        try
        {
            return (IEnumerator?)m.Invoke(target, m.GetParameters().Length == 0 ? null : [argument]);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            Log.Exception(ex.InnerException);
            return null;
        }
    }
}

/// <summary>Calls by method name scheduled on scaled time.</summary>
internal static class DelayedCalls
{
    private sealed class Entry
    {
        public required Component Host;
        public required string Method;
        public double Due;
        public float Interval;
        public bool Cancelled;
    }

    private static readonly List<Entry> s_entries = new();

    public static void Add(Component host, string method, float delay, float interval)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        if (!host.IsAlive()) return;
        if (!(delay >= 0f)) delay = 0f;
        s_entries.Add(new Entry { Host = host, Method = method, Due = Time.TimeSinceStart + delay, Interval = interval });
    }

    public static void Cancel(Component host, string? method)
    {
        foreach (var e in s_entries)
        {
            if (e.Host == host && (method is null || e.Method == method)) e.Cancelled = true;
        }
    }

    public static bool IsPending(Component host, string? method)
    {
        foreach (var e in s_entries)
        {
            if (!e.Cancelled && e.Host == host && (method is null || e.Method == method)) return true;
        }
        return false;
    }

    /// <summary>Runs every call that is due, in the order they were scheduled.</summary>
    public static void RunDue()
    {
        if (s_entries.Count == 0) return;
        double now = Time.TimeSinceStart;
        int n = s_entries.Count;
        for (int i = 0; i < n; i++)
        {
            var e = s_entries[i];
            if (e.Cancelled || e.Due > now) continue;
            if (!e.Host.IsAlive())
            {
                e.Cancelled = true;
                continue;
            }
            if (e.Interval > 0f) e.Due += e.Interval;
            else e.Cancelled = true;
            if (!MethodCalls.TryCall(e.Host, e.Method, null, false))
            {
                e.Cancelled = true;
                Log.Error($"Delayed call {e.Method} failed: {e.Host.GetType().Name} has no such method");
            }
        }
        s_entries.RemoveAll(static e => e.Cancelled);
    }

    internal static void ResetForTests() => s_entries.Clear();
}
