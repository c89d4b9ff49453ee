using System.Numerics;
using Engine;

namespace Oskaro;

/// <summary>How a curve tween plays; numbers as the scenes store them.</summary>
public enum TweenType
{
    once = 0,
    loop = 1,
    pingPang = 2,
    pingPangByTime = 3,
    onceForList = 4,
}

/// <summary>
/// What the six curve tweens share: each time the object is enabled it plays after
/// <see cref="delay"/> seconds, reading <see cref="curve"/> at speed × elapsed seconds and
/// putting begin + (end − begin) × value into its property, once, looping or back and forth.
/// </summary>
public abstract class UITweenBase : Component
{
    public AnimationCurve curve = new(new Keyframe(0f, 0f), new Keyframe(1f, 1f));
    public TweenType playType = TweenType.once;
    public float delay = 1f;
    public bool IgnoreTimeScale = true;
    public bool isplay;
    internal int onceDirection = 1;
    internal float curveSpeed;
    internal float timeSpeed;
    internal float pingpangDirection = 1f;

    /// <summary>The curve's read speed (the alpha tween names it <c>speed</c>, the others <c>Speed</c>).</summary>
    internal abstract float ReadSpeed { get; }

    /// <summary>Whether the per-frame step acts on <paramref name="type"/>.</summary>
    internal virtual bool Supports(TweenType type) => type is TweenType.once or TweenType.loop or TweenType.pingPang;

    /// <summary>Finds the target when unset and captures the begin value, when enabled.</summary>
    internal abstract void Capture();

    /// <summary>Puts the begin value (t 0) or the end value (t 1) in place; fails when there is no target.</summary>
    internal abstract void ApplyValue(float t);

    internal virtual void BeforeAdvance() { }

    internal virtual void OnOnceEnded() { }

    internal virtual bool PingPangByTimeEnded() => false;

    protected internal override void OnEnabled()
    {
        Capture();
        Play(true);
    }

    /// <summary>Schedules the start after <see cref="delay"/>, forwards or backwards; nothing while running.</summary>
    public void Play(bool forward)
    {
        if (isplay) return;
        onceDirection = forward ? 1 : -1;
        CallLater(nameof(ResetStart), delay);
    }

    public virtual void ResetStart()
    {
        if (onceDirection == 1)
        {
            ApplyValue(0f);
            curveSpeed = 0f;
            timeSpeed = 0f;
        }
        else
        {
            ApplyValue(1f);
            curveSpeed = 1f;
            timeSpeed = 1f / ReadSpeed;
        }
        isplay = true;
        AfterReset();
    }

    internal virtual void AfterReset() { }

    protected internal override void OnFrame()
    {
        if (!isplay || !Supports(playType)) return;
        BeforeAdvance();
        if (!isplay) return;
        float dt = IgnoreTimeScale ? Time.UnscaledDelta : Time.Delta;
        timeSpeed += dt * playType switch
        {
            TweenType.once or TweenType.onceForList => onceDirection,
            TweenType.loop => 1f,
            _ => pingpangDirection,
        };
        curveSpeed = curve.Evaluate(ReadSpeed * timeSpeed);
        Step(curveSpeed);
        var keys = curve.Keys;
        float first = keys[0].Value, last = keys[^1].Value;
        switch (playType)
        {
            case TweenType.once or TweenType.onceForList:
                if ((onceDirection == 1 && curveSpeed >= last) || (onceDirection == -1 && curveSpeed <= first))
                {
                    isplay = false;
                    OnOnceEnded();
                }
                break;
            case TweenType.loop:
                if (curveSpeed == last) ResetStart();
                break;
            default:
                if (curveSpeed == last) pingpangDirection = -1f;
                else if (curveSpeed == first) pingpangDirection = 1f;
                break;
        }
    }

    /// <summary>Applies the curve value <paramref name="c"/> to the property.</summary>
    internal abstract void Step(float c);

    internal static Vector3 Lerp(Vector3 a, Vector3 b, float c) => a + (b - a) * c;

    /// <summary>For play type 3: counts scaled time; once <paramref name="limit"/> is reached, stops the run and restarts the count.</summary>
    internal bool PingPangTimeUp(ref float current, float limit)
    {
        if (playType != TweenType.pingPangByTime) return false;
        current += Time.Delta;
        if (current < limit) return false;
        isplay = false;
        current = 0f;
        return true;
    }

    internal static T Need<T>(T? target, string what) where T : class =>
        target is EngineObject e && !e.IsAlive() || target is null ? throw new InvalidOperationException(what + " has no target") : target;
}

/// <summary>A rect's anchored 3D position along the curve.</summary>
public sealed class UITweenAnchoredPosition3D : UITweenBase
{
    public RectTransform? TargetObj;
    public Vector3 targetPosition;
    public float Speed = 0.5f;
    internal Vector3 beginPosition;

    internal override float ReadSpeed => Speed;

    internal override void Capture()
    {
        if (!TargetObj.IsAlive()) TargetObj = Transform as RectTransform;
        if (TargetObj.IsAlive()) beginPosition = Get(TargetObj!);
    }

    private static Vector3 Get(RectTransform rt) => new(rt.AnchoredPosition, rt.LocalPosition.Z);

    private static void Set(RectTransform rt, Vector3 v)
    {
        rt.AnchoredPosition = new Vector2(v.X, v.Y);
        var p = rt.LocalPosition;
        rt.LocalPosition = new Vector3(p.X, p.Y, v.Z);
    }

    internal override void ApplyValue(float t) => Set(Need(TargetObj, "UITweenAnchoredPosition3D"), t == 0f ? beginPosition : targetPosition);

    internal override void Step(float c)
    {
        if (TargetObj.IsAlive()) Set(TargetObj!, Lerp(beginPosition, targetPosition, c));
    }
}

/// <summary>A transform's local position along the curve; optionally travels on to <see cref="BackPosition"/>, or stops after <see cref="pingPangTime"/>.</summary>
public sealed class UITweenPosition : UITweenBase
{
    public Transform? TargetObj;
    public Vector3 tagetPosition;
    public bool needBack;
    public Vector3 BackPosition;
    public float pingPangTime;
    internal float pingPangCurrentTime;
    public float Speed = 0.5f;
    internal Vector3 beginposition;

    internal override float ReadSpeed => Speed;

    internal override bool Supports(TweenType type) => base.Supports(type) || type == TweenType.pingPangByTime;

    internal override void Capture()
    {
        if (!TargetObj.IsAlive()) TargetObj = Transform;
        beginposition = TargetObj!.LocalPosition;
    }

    internal override void ApplyValue(float t) => Need(TargetObj, "UITweenPosition").LocalPosition = t == 0f ? beginposition : tagetPosition;

    internal override void Step(float c)
    {
        if (TargetObj.IsAlive()) TargetObj!.LocalPosition = Lerp(beginposition, tagetPosition, c);
    }

    internal override void OnOnceEnded()
    {
        if (playType != TweenType.once || !needBack) return;
        beginposition = TargetObj!.LocalPosition;
        tagetPosition = BackPosition;
        ResetStart();
    }

    internal override void BeforeAdvance()
    {
        if (PingPangTimeUp(ref pingPangCurrentTime, pingPangTime) && TargetObj.IsAlive()) TargetObj!.LocalPosition = beginposition;
    }
}

/// <summary>A transform's world Euler angles along the curve, per component, without wrapping.</summary>
public sealed class UITweenRotation : UITweenBase
{
    public Transform? TargetObj;
    public Vector3 tagetRotation;
    public float Speed = 0.5f;
    internal Vector3 beginrotation;

    internal override float ReadSpeed => Speed;

    internal override void Capture()
    {
        if (!TargetObj.IsAlive()) TargetObj = Transform;
        beginrotation = TargetObj!.EulerAngles;
    }

    internal override void ApplyValue(float t) => Need(TargetObj, "UITweenRotation").EulerAngles = t == 0f ? beginrotation : tagetRotation;

    internal override void Step(float c)
    {
        if (TargetObj.IsAlive()) TargetObj!.EulerAngles = Lerp(beginrotation, tagetRotation, c);
    }

    public new void Play(bool forward) => base.Play(forward);

    /// <summary>Turns the end rotation's z negative (true) or positive (false) and restarts after the delay, running or not.</summary>
    public void ChangeRotationDirection(bool flag)
    {
        float z = MathF.Abs(tagetRotation.Z);
        tagetRotation.Z = flag ? -z : z;
        CallLater(nameof(ResetStart), delay);
    }

    public override void ResetStart() => base.ResetStart();
}

/// <summary>
/// Local scale along the curve from zero (not the object's scale); by time from
/// <see cref="pingPangTimeStartScale"/>; or, for a list, <see cref="tagetScale"/> × value on every listed transform.
/// </summary>
public sealed class UITweenScale : UITweenBase
{
    public Transform? TargetObj;
    public List<Transform> TargetList = [];
    public Vector3 pingPangTimeStartScale = Vector3.One;
    public Vector3 tagetScale = Vector3.One;
    public float pingPangTime;
    internal float pingPangCurrentTime;
    public bool pingPangAutoDisable;
    public float Speed = 0.5f;
    internal Vector3 beginscale;

    internal override float ReadSpeed => Speed;

    internal override bool Supports(TweenType type) => true;

    internal override void Capture() => beginscale = Vector3.Zero;

    internal override void ApplyValue(float t) => Need(TargetObj, "UITweenScale").LocalScale = t == 0f ? beginscale : tagetScale;

    internal override void AfterReset()
    {
        if (onceDirection == 1 && playType is TweenType.pingPangByTime or TweenType.onceForList) TargetObj!.LocalScale = pingPangTimeStartScale;
    }

    internal override void Step(float c)
    {
        switch (playType)
        {
            case TweenType.onceForList:
                foreach (var t in TargetList)
                    if (t.IsAlive()) t.LocalScale = tagetScale * c;
                break;
            case TweenType.pingPangByTime:
                if (!TargetObj.IsAlive()) return;
                TargetObj!.LocalScale = pingPangTimeStartScale;
                TargetObj.LocalScale = Lerp(pingPangTimeStartScale, tagetScale, c);
                break;
            default:
                if (TargetObj.IsAlive()) TargetObj!.LocalScale = Lerp(beginscale, tagetScale, c);
                break;
        }
    }

    internal override void BeforeAdvance()
    {
        if (!PingPangTimeUp(ref pingPangCurrentTime, pingPangTime)) return;
        timeSpeed = 0f;
        if (TargetObj.IsAlive()) TargetObj!.LocalScale = pingPangTimeStartScale;
        if (pingPangAutoDisable) SceneObject.SetActive(false);
    }
}

/// <summary>A rect's size along the curve.</summary>
public sealed class UITweenSize : UITweenBase
{
    public RectTransform? TargetObj;
    public Vector2 targetSize;
    public float Speed = 0.5f;
    internal Vector2 beginSize;

    internal override float ReadSpeed => Speed;

    internal override void Capture()
    {
        if (!TargetObj.IsAlive()) TargetObj = Transform as RectTransform;
        if (TargetObj.IsAlive()) beginSize = TargetObj!.SizeDelta;
    }

    internal override void ApplyValue(float t) => Need(TargetObj, "UITweenSize").SizeDelta = t == 0f ? beginSize : targetSize;

    internal override void Step(float c)
    {
        if (TargetObj.IsAlive()) TargetObj!.SizeDelta = beginSize + (targetSize - beginSize) * c;
    }
}
