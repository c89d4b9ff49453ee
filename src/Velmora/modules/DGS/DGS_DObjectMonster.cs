using System.Collections;
using Engine;
using Lua;

/// <summary>
/// A battle monster: identity numbers set by the scripts, its animator driven by parameter name,
/// timed callbacks at a fraction of a named clip, the hit flash and shader switch on its
/// materials, and the report of contacts with hit volumes through the module's hub.
/// </summary>
public partial class DGS_DObjectMonster : Component, ITriggerHandler
{
    public const string CallbackRoutine = "OnAnimationCallback";

    public int uid = -1;
    public int id = -1;
    public int pathhID;
    public Transform? zuiba;
    public Transform? tanhao;
    public Renderer? renderer;
    /// <summary>The character controller on the object; the stage has none of its own, so this finds one only by that type name.</summary>
    public Component? charCtrl;
    public Animator? animator;
    public AnimatorControllerData? runtimeAnimatorCtrl;
    public AnimationClipInfo[]? animationClips;
    public Dictionary<float, WaitSeconds> waitDict = new();

    [NotCloned] private readonly List<AnimLuaCallback> _searching = new();
    [NotCloned] private readonly List<AnimLuaCallback> _waiting = new();

    protected internal override void OnCreated()
    {
        foreach (var t in DgsHierarchy.ActiveTree(Transform))
        {
            if (t.SceneObject.Name == "zuiba") zuiba = t;
            else if (t.SceneObject.Name == "tanhao") tanhao = t;
            renderer ??= t.SceneObject.GetComponent<Renderer>();
        }
        charCtrl = SceneObject.GetComponentByTypeName("CharacterController");
        animator = GetComponent<Animator>();
        if (animator is null)
        {
            Log.Warning($"DGS_DObjectMonster {Log.Shorten(SceneObject.Name)} has no animator: its animation calls do nothing");
            return;
        }
        runtimeAnimatorCtrl = animator.Controller;
        if (runtimeAnimatorCtrl is null)
        {
            Log.Warning($"DGS_DObjectMonster {Log.Shorten(SceneObject.Name)} has an animator without a controller: its animation calls do nothing");
            return;
        }
        animationClips = [.. animator.Clips];
    }

    // ---- animator ----

    public void PlayAnimation(string condition)
    {
        if (animator is null) return;
        SetBoolValue(condition, true);
        SetTriggerValue(condition);
    }

    public void PlayAnimation(string condition, string speedParam, float speedValue)
    {
        if (animator is null) return;
        SetFloatValue(speedParam, speedValue);
        SetBoolValue(condition, true);
    }

    internal void SetBoolValue(string conditionName, bool value) => animator?.SetBool(conditionName, value);

    internal void SetTriggerValue(string conditionName) => animator?.SetTrigger(conditionName);

    internal void SetFloatValue(string conditionName, float value) => animator?.SetFloat(conditionName, value);

    internal void SetIntegerValue(string conditionName, int value) => animator?.SetInteger(conditionName, value);

    public void EnableAnimator()
    {
        if (animator is not null) animator.Enabled = true;
    }

    public void DisableAnimator()
    {
        if (animator is not null) animator.Enabled = false;
    }

    public void SetAnimatorSpeed(float speed)
    {
        if (animator is not null) animator.Speed = speed;
    }

    /// <summary>
    /// Calls <paramref name="callback"/> once, progress x the clip's length seconds after the clip
    /// named <paramref name="condition"/> (any case) is found; the clips are searched one per frame.
    /// A callback whose clip is missing, or that is cancelled, is released without a call.
    /// </summary>
    public void AddAnimationCallback(string condition, LuaFunction? callback, float progress)
    {
        if (animator is null || animationClips is null)
        {
            callback?.Dispose();
            return;
        }
        var pending = new AnimLuaCallback { callback = callback };
        _searching.Add(pending);
        StartRoutine(Search(condition, pending, progress));
    }

    private IEnumerator Search(string condition, AnimLuaCallback pending, float progress)
    {
        var clips = animationClips!;
        for (int i = 0; i < clips.Length; i++)
        {
            if (string.Equals(clips[i].Name.ToLowerInvariant(), condition.ToLowerInvariant(), StringComparison.Ordinal))
            {
                _searching.Remove(pending);
                var timed = new AnimLuaCallback { callback = pending.callback, time = progress * clips[i].Length };
                _waiting.Add(timed);
                StartRoutine(WaitAndCall(timed), CallbackRoutine);
                yield break;
            }
            yield return null;
        }
        _searching.Remove(pending);
        Drop(pending);
    }

    private IEnumerator WaitAndCall(AnimLuaCallback record)
    {
        if (!waitDict.TryGetValue(record.time, out var wait))
        {
            waitDict[record.time] = new WaitSeconds(record.time);
            wait = new WaitSeconds(record.time);
        }
        yield return wait;
        _waiting.Remove(record);
        var f = record.callback;
        record.callback = null;
        try
        {
            if (!LuaRef.IsNil(f)) f!.Call();
        }
        finally
        {
            f?.Dispose();
        }
    }

    /// <summary>Cancels every pending timed callback; a search still under way goes on.</summary>
    public void Clear()
    {
        StopRoutine(CallbackRoutine);
        foreach (var p in _waiting) Drop(p);
        _waiting.Clear();
    }

    private static void Drop(AnimLuaCallback p)
    {
        var f = p.callback;
        p.callback = null;
        f?.Dispose();
    }

    /// <summary>Parking the object ends its routines: the callbacks they held are released.</summary>
    protected internal override void OnDisabled() => DropAll();

    protected internal override void OnDestroyed() => DropAll();

    private void DropAll()
    {
        foreach (var p in _searching) Drop(p);
        foreach (var p in _waiting) Drop(p);
        _searching.Clear();
        _waiting.Clear();
    }

    // ---- materials and placement ----

    public void AttackMaterial(float r, float g, float b, float time)
    {
        if (renderer is not null) DGS_Util.AttackTo(renderer, new Color(r, g, b, 1f), time);
    }

    public void AttackMaterial(float r, float g, float b)
    {
        if (renderer is not null) DGS_Util.AttackTo(renderer, new Color(r, g, b, 1f));
    }

    public void OpenShader() => DGS_Util.OpenShader(Transform);

    public void CloseShader() => DGS_Util.CloseShader(Transform);

    public void Show() => SceneObject.SetActive(true);

    public void Hide() => SceneObject.SetActive(false);

    public void SetPosition(float x, float y, float z) => Transform.LocalPosition = new(x, y, z);

    // ---- contacts ----

    public void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.GetComponent<DGS_DCollisionController>() is not { } hitVolume) return;
        DGS_NotificationToLua.OnMonsterTriggerEnterCallback?.Invoke(uid, other.SceneObject.Layer, hitVolume.luaObject);
    }
}

/// <summary>A weapon of the battle: identity numbers, its collider switch and the report of its contacts.</summary>
public class DGS_DObjectWeapon : Component, ITriggerHandler
{
    public int uid = -1;
    public int id = -1;
    public Collider? collider;
    public KinematicBody? rigidbody;

    protected internal override void OnCreated()
    {
        collider ??= GetComponent<Collider>();
        rigidbody ??= GetComponent<KinematicBody>();
    }

    public void EnableCollider()
    {
        if (collider is not null) collider.Enabled = true;
    }

    public void DisableCollider()
    {
        if (collider is not null) collider.Enabled = false;
    }

    public void Clear() { }

    public void OnTriggerEnter(Collider other) =>
        DGS_NotificationToLua.OnWeaponTriggerEnterCallback?.Invoke(uid, other.SceneObject.Layer);
}

/// <summary>A widget owned by a script object: its collider switch and contacts forwarded straight to that object.</summary>
public class DGS_DObjectWidget : Component, ITriggerHandler
{
    public Collider? collider;
    public KinematicBody? rigidbody;
    private LuaTable? _luaObject;

    /// <summary>The owning script object; a replaced one's handle is released.</summary>
    public LuaTable? luaObject
    {
        get => _luaObject;
        set => DgsLua.Replace(ref _luaObject, value);
    }

    protected internal override void OnCreated()
    {
        collider = GetComponent<Collider>();
        rigidbody = GetComponent<KinematicBody>();
    }

    public void EnableCollider()
    {
        if (collider is not null) collider.Enabled = true;
    }

    public void DisableCollider()
    {
        if (collider is not null) collider.Enabled = false;
    }

    /// <summary>Gives up the owning script object.</summary>
    public void Clear() => luaObject = null;

    /// <summary>Calls the owner's "OnTriggerEnter" (owner, other layer, the hit volume's script object); the fetched handle is released after the call.</summary>
    public void OnTriggerEnter(Collider other)
    {
        var owner = _luaObject;
        if (LuaRef.IsNil(owner) || DgsLua.Method(owner!, "OnTriggerEnter") is not { } f) return;
        try
        {
            if (other.SceneObject.GetComponent<DGS_DCollisionController>() is not { } hitVolume) return;
            f.BeginPCall();
            try
            {
                f.Push(owner);
                f.Push(other.SceneObject.Layer);
                f.Push(hitVolume.luaObject);
                f.PCall(0);
            }
            finally
            {
                f.EndPCall();
            }
        }
        finally
        {
            f.Dispose();
        }
    }

    protected internal override void OnDestroyed() => DgsLua.Release(ref _luaObject);
}
