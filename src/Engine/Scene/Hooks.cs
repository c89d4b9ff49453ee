using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Which lifecycle hooks a component type overrides; the loop only calls those.</summary>
[Flags]
internal enum Hooks
{
    None = 0,
    Created = 1 << 0,
    Enabled = 1 << 1,
    Disabled = 1 << 2,
    Started = 1 << 3,
    Frame = 1 << 4,
    LateFrame = 1 << 5,
    PhysicsStep = 1 << 6,
    AppPause = 1 << 7,
    AppQuit = 1 << 8,
    Destroyed = 1 << 9,
    // The contact calls a type implements with code of its own (not the interface's empty
    // default), in the order enter, stay, exit, so that a contact skips components that only
    // want some of them.
    TriggerEnter = 1 << 10,
    TriggerStay = 1 << 11,
    TriggerExit = 1 << 12,
    CollisionEnter = 1 << 13,
    CollisionStay = 1 << 14,
    CollisionExit = 1 << 15,
    /// <summary>Implements some call of <see cref="ITriggerHandler"/>.</summary>
    TriggerHandler = TriggerEnter | TriggerStay | TriggerExit,
    /// <summary>Implements some call of <see cref="ICollisionHandler"/>.</summary>
    CollisionHandler = CollisionEnter | CollisionStay | CollisionExit,
    Handlers = TriggerHandler | CollisionHandler,
}

internal static class HookTable
{
    private static readonly ConcurrentDictionary<Type, Hooks> s_byType = new();

    private static readonly (string Name, Type[] Args, Hooks Flag)[] s_hooks =
    [
        ("OnCreated", Type.EmptyTypes, Hooks.Created),
        ("OnEnabled", Type.EmptyTypes, Hooks.Enabled),
        ("OnDisabled", Type.EmptyTypes, Hooks.Disabled),
        ("OnStarted", Type.EmptyTypes, Hooks.Started),
        ("OnFrame", Type.EmptyTypes, Hooks.Frame),
        ("OnLateFrame", Type.EmptyTypes, Hooks.LateFrame),
        ("OnPhysicsStep", Type.EmptyTypes, Hooks.PhysicsStep),
        ("OnAppPause", [typeof(bool)], Hooks.AppPause),
        ("OnAppQuit", Type.EmptyTypes, Hooks.AppQuit),
        ("OnDestroyed", Type.EmptyTypes, Hooks.Destroyed),
    ];

    public static Hooks For(Type type) => s_byType.GetOrAdd(type, Compute);

    private static Hooks Compute(Type type)
    {
        var hooks = Hooks.None;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var (name, args, flag) in s_hooks)
        {
            var method = type.GetMethod(name, flags, null, args, null);
            if (method is not null && method.DeclaringType != typeof(Component)) hooks |= flag;
        }
        hooks |= ContactCalls(type, typeof(ITriggerHandler), Hooks.TriggerEnter);
        hooks |= ContactCalls(type, typeof(ICollisionHandler), Hooks.CollisionEnter);
        return hooks;
    }

    /// <summary>The enter, stay and exit calls of a contact interface that the type gives code of its own.</summary>
    private static Hooks ContactCalls(Type type, Type contact, Hooks enter)
    {
        if (!contact.IsAssignableFrom(type)) return Hooks.None;
        var hooks = Hooks.None;
        var map = type.GetInterfaceMap(contact);
        for (int i = 0; i < map.InterfaceMethods.Length; i++)
        {
            if (map.TargetMethods[i].DeclaringType == contact) continue; // the interface's own empty default
            string name = map.InterfaceMethods[i].Name;
            int call = name.EndsWith("Enter", StringComparison.Ordinal) ? 0 : name.EndsWith("Stay", StringComparison.Ordinal) ? 1 : 2;
            hooks |= (Hooks)((int)enter << call);
        }
        return hooks;
    }
}
