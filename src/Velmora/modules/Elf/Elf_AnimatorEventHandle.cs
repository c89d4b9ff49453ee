using Engine;
using Lua;

/// <summary>Relays the animation events of its object (clips naming <see cref="HandleEvent"/>) to a Lua function.</summary>
public sealed class Elf_AnimatorEventHandle : Component
{
    [NotCloned] internal LuaFunction? handleEvent;

    /// <summary>Stores <paramref name="f"/>, releasing the function it replaces.</summary>
    public void SetHandleEventFun(LuaFunction? f) => handleEvent = LuaFunctionHandles.Replace(handleEvent, f);

    /// <summary>Called by an animation event with its string: passes it to the stored function, if any.</summary>
    public void HandleEvent(string eventName)
    {
        if (LuaRef.IsNil(handleEvent)) return;
        handleEvent!.Invoke(eventName);
    }

    protected internal override void OnDestroyed()
    {
        handleEvent?.Dispose();
        handleEvent = null;
    }
}
