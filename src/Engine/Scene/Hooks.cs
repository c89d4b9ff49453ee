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
    /// <summary>Implements <see cref="ITriggerHandler"/>.</summary>
    TriggerHandler = 1 << 10,
    /// <summary>Implements <see cref="ICollisionHandler"/>.</summary>
    CollisionHandler = 1 << 11,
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
        if (typeof(ITriggerHandler).IsAssignableFrom(type)) hooks |= Hooks.TriggerHandler;
        if (typeof(ICollisionHandler).IsAssignableFrom(type)) hooks |= Hooks.CollisionHandler;
        return hooks;
    }
}
