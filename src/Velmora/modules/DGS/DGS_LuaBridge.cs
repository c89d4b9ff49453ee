using Engine;
using Lua;

/// <summary>
/// Forwards the 3D contacts of its object (trigger and collision, enter, stay and exit) to the
/// same-named functions of a script object attached to it.
/// </summary>
public class DGS_LuaBridge : Component, ITriggerHandler, ICollisionHandler
{
    public int uid;
    public int id;
    private LuaTable? _luaObject;

    /// <summary>The script object that hears the contacts; a replaced object's handle is released.</summary>
    public LuaTable? luaObject
    {
        get => _luaObject;
        set => DgsLua.Replace(ref _luaObject, value);
    }

    public string? luaName;
    public Renderer? renderer;
    /// <summary>The character controller on the object; the stage has none of its own, so this finds one only by that type name.</summary>
    public Component? charCtrl;
    public Animator? animator;
    public AnimatorControllerData? runtimeAnimatorCtrl;
    public AnimationClipInfo[]? animationClips;

    protected internal override void OnCreated()
    {
        foreach (var t in DgsHierarchy.ActiveTree(Transform)) renderer ??= t.SceneObject.GetComponent<Renderer>();
        charCtrl = SceneObject.GetComponentByTypeName("CharacterController");
        animator = GetComponent<Animator>();
        if (animator is null) return;
        runtimeAnimatorCtrl = animator.Controller;
        if (runtimeAnimatorCtrl is not null) animationClips = [.. animator.Clips];
    }

    /// <summary>Stops the forwarding and gives up the script object.</summary>
    public void Clear() => luaObject = null;

    public void OnTriggerEnter(Collider other) => Forward("OnTriggerEnter", other.SceneObject);

    public void OnTriggerStay(Collider other) => Forward("OnTriggerStay", other.SceneObject);

    public void OnTriggerExit(Collider other) => Forward("OnTriggerExit", other.SceneObject);

    public void OnCollisionEnter(Collision collision) => Forward("OnCollisionEnter", BodyObject(collision));

    public void OnCollisionStay(Collision collision) => Forward("OnCollisionStay", BodyObject(collision));

    public void OnCollisionExit(Collision collision) => Forward("OnCollisionExit", BodyObject(collision));

    private static SceneObject BodyObject(Collision c) => c.Collider.AttachedBody?.SceneObject ?? c.Collider.SceneObject;

    /// <summary>The function is looked up at every contact, so scripts may add or replace it at any time.</summary>
    private void Forward(string function, SceneObject other)
    {
        var self = _luaObject;
        if (LuaRef.IsNil(self)) return;
        DgsLua.CallMethod(self!, function, other);
    }

    protected internal override void OnDestroyed() => DgsLua.Release(ref _luaObject);
}
