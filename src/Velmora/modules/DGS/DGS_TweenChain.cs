using System.Numerics;
using Engine;
using Engine.Tweens;
using Engine.UI;
using Lua;

/// <summary>
/// The battle modules' script-facing tween facade: each factory builds one tween (or sequence)
/// and returns a facade around it; every setting and control acts on that tween and returns the
/// facade, so that scripts chain calls. Single tweens start linear; durations get 1e-5 s more
/// except for shakes; colours and opacities come in 0-255.
/// </summary>
public sealed class DGS_TweenChain
{
    /// <summary>The camera <see cref="MoveBy"/> converts screen offsets through; set by <see cref="Init"/>.</summary>
    internal static Camera? camera;

    internal readonly Tweener? tweener;
    internal readonly Sequence? sequence;
    internal readonly Tween current;

    private static Func<int>? s_noneGetter;
    private static Action<int>? s_noneSetter;

    private DGS_TweenChain(Sequence s)
    {
        sequence = s;
        current = s;
    }

    private DGS_TweenChain(Transform? target, Tweener t)
    {
        _ = target;
        tweener = t;
        current = t;
        current.SetEase(Engine.Tweens.Ease.Linear);
    }

    // ---- static operations, in script order ----

    public static DGS_TweenChain Sequence() => new(Tweening.Sequence());

    public DGS_TweenChain Append(DGS_TweenChain tweener)
    {
        ArgumentNullException.ThrowIfNull(tweener);
        sequence?.Append(tweener.current);
        return this;
    }

    public DGS_TweenChain Insert(DGS_TweenChain tweener)
    {
        ArgumentNullException.ThrowIfNull(tweener);
        sequence?.Insert(0f, tweener.current);
        return this;
    }

    /// <summary>Tweens made from now on ignore the time scale, advance in the late pass and die on completion; keeps the camera.</summary>
    public static void Init(Camera? theCamera)
    {
        var d = Tweening.Defaults;
        d.IgnoreTimeScale = true;
        d.UpdatePhase = TweenUpdate.Late;
        d.AutoKill = true;
        camera = theCamera;
    }

    public bool IsComplete() => current.IsComplete;

    public bool IsPlaying() => current.IsPlaying;

    public DGS_TweenChain OnUpdate(LuaFunction func) => Callback(TweenCallback.Update, func);
    public DGS_TweenChain OnComplete(LuaFunction func) => Callback(TweenCallback.Complete, func);
    public DGS_TweenChain OnStepComplete(LuaFunction func) => Callback(TweenCallback.StepComplete, func);
    public DGS_TweenChain OnStart(LuaFunction func) => Callback(TweenCallback.Start, func);
    public DGS_TweenChain OnKill(LuaFunction func) => Callback(TweenCallback.Kill, func);
    public DGS_TweenChain OnPause(LuaFunction func) => Callback(TweenCallback.Pause, func);
    public DGS_TweenChain OnPlay(LuaFunction func) => Callback(TweenCallback.Play, func);
    public DGS_TweenChain OnRewind(LuaFunction func) => Callback(TweenCallback.Rewind, func);

    public DGS_TweenChain Delay(float delay)
    {
        current.SetDelay(delay);
        return this;
    }

    public DGS_TweenChain From()
    {
        tweener?.From();
        return this;
    }

    public DGS_TweenChain Complete()
    {
        current.Complete();
        return this;
    }

    public DGS_TweenChain Rewind()
    {
        current.Rewind();
        return this;
    }

    public DGS_TweenChain Loop(int loops) => Loop(loops, 0);

    /// <summary>A sequence takes the count only (its loop type stays); a single tween both.</summary>
    public DGS_TweenChain Loop(int loops, int type)
    {
        if (sequence is not null) sequence.SetLoops(loops);
        else current.SetLoops(loops, TweenCodes.Loop(type));
        return this;
    }

    public DGS_TweenChain Kill(bool complete)
    {
        current.Kill(complete);
        return this;
    }

    /// <summary>Kills every tween of <paramref name="target"/> without completing it.</summary>
    public static void DOKill(Transform target)
    {
        ArgumentNullException.ThrowIfNull(target);
        Tweening.Kill(target);
    }

    public DGS_TweenChain Play()
    {
        current.Play();
        return this;
    }

    public DGS_TweenChain Pause()
    {
        current.Pause();
        return this;
    }

    public DGS_TweenChain Ease(int ease)
    {
        current.SetEase(TweenCodes.Ease(ease));
        return this;
    }

    public DGS_TweenChain SetAutoKill(bool bAuto)
    {
        current.SetAutoKill(bAuto);
        return this;
    }

    public DGS_TweenChain Restart()
    {
        current.Restart();
        return this;
    }

    /// <summary>A timed no-op: an integer tween from 0 to 0 that touches nothing.</summary>
    public static DGS_TweenChain NoneTo(Transform? target, float duration)
    {
        s_noneGetter ??= static () => 0;
        s_noneSetter ??= static _ => { };
        return new DGS_TweenChain(target, Tweening.To(s_noneGetter, s_noneSetter, 0, duration + TweenCodes.Pad));
    }

    /// <summary>An integer counter that hands each new value (never the start value itself) to <paramref name="setter"/>.</summary>
    public static DGS_TweenChain To(Transform? target, int startValue, int endValue, float duration, LuaFunction setter)
    {
        var relay = new LuaIntRelay(startValue, setter);
        var t = Tweening.To(relay.Get, relay.Set, endValue, duration + TweenCodes.Pad);
        t.Own(relay);
        return new DGS_TweenChain(target, t);
    }

    public static DGS_TweenChain MoveTo(Transform target, Vector3 pos, float duration) =>
        new(target, Tweening.Move(Checked(target), pos, duration + TweenCodes.Pad));

    /// <summary>Moves by the world offset between the screen origin and the screen point <paramref name="pos"/>, through the camera of <see cref="Init"/>.</summary>
    public static DGS_TweenChain MoveBy(Transform target, Vector3 pos, float duration)
    {
        Checked(target);
        if (!camera.IsAlive()) throw new InvalidOperationException("DGS_TweenChain.MoveBy needs the camera of DGS_TweenChain.Init");
        var a = camera.ScreenToWorldPoint(pos);
        var b = camera.ScreenToWorldPoint(Vector3.Zero);
        return new DGS_TweenChain(target, Tweening.BlendableMoveBy(target, a - b, duration + TweenCodes.Pad));
    }

    public static DGS_TweenChain RotateTo(Transform target, Vector3 angle, float duration) =>
        new(target, Tweening.Rotate(Checked(target), angle, duration + TweenCodes.Pad, RotateMode.FastBeyond360));

    public static DGS_TweenChain RotateBy(Transform target, Vector3 angle, float duration, int index) =>
        new(target, Tweening.BlendableRotateBy(Checked(target), angle, duration + TweenCodes.Pad, TweenCodes.Rotate(index)));

    public static DGS_TweenChain ScaleTo(Transform target, Vector3 scale, float duration) =>
        new(target, Tweening.Scale(Checked(target), scale, duration + TweenCodes.Pad));

    public static DGS_TweenChain ScaleBy(Transform target, Vector3 scale, float duration) =>
        new(target, Tweening.BlendableScaleBy(Checked(target), scale, duration + TweenCodes.Pad));

    /// <summary>The alpha of the object's UI graphic to opacity/255; the timed no-op when it has none.</summary>
    public static DGS_TweenChain FadeTo(Transform target, int opacity, float duration)
    {
        var g = Checked(target).GetComponent<Graphic>();
        return g is null ? NoneTo(target, duration) : new DGS_TweenChain(target, Tweening.Fade(g, opacity / 255f, duration + TweenCodes.Pad));
    }

    /// <summary><see cref="FadeTo"/>, and when it starts every active UI graphic of the object and below cross-fades too (on scaled time).</summary>
    public static DGS_TweenChain FadeToAll(Transform target, int opacity, float duration)
    {
        float alpha = opacity / 255f;
        return WithChildren(FadeTo(target, opacity, duration), target, g => g.CrossFadeAlpha(alpha, duration, false));
    }

    /// <summary>The colour of the object's UI graphic to color/255 (all four channels); the timed no-op when it has none.</summary>
    public static DGS_TweenChain ColorTo(Transform target, Color color, float duration)
    {
        var g = Checked(target).GetComponent<Graphic>();
        return g is null ? NoneTo(target, duration) : new DGS_TweenChain(target, Tweening.Color(g, color / 255f, duration + TweenCodes.Pad));
    }

    public static DGS_TweenChain ColorToAll(Transform target, Color color, float duration)
    {
        var c = color / 255f;
        return WithChildren(ColorTo(target, color, duration), target, g => g.CrossFadeColor(c, duration, false, true));
    }

    public static DGS_TweenChain LocalMoveTo(Transform target, Vector3 pos, float duration) =>
        new(target, Tweening.LocalMove(Checked(target), pos, duration + TweenCodes.Pad));

    public static DGS_TweenChain MoveY(Transform target, float endValue, float duration) =>
        new(target, Tweening.MoveY(Checked(target), endValue, duration + TweenCodes.Pad));

    public static DGS_TweenChain LocalMoveX(Transform target, float endValue, float duration) =>
        new(target, Tweening.LocalMoveX(Checked(target), endValue, duration + TweenCodes.Pad));

    public static DGS_TweenChain LocalMoveY(Transform target, float endValue, float duration) =>
        new(target, Tweening.LocalMoveY(Checked(target), endValue, duration + TweenCodes.Pad));

    public static DGS_TweenChain LocalMoveZ(Transform target, float endValue, float duration) =>
        new(target, Tweening.LocalMoveZ(Checked(target), endValue, duration + TweenCodes.Pad));

    /// <summary>A jump as a sequence; it keeps the library's default ease.</summary>
    public static DGS_TweenChain JumpTo(Transform target, Vector3 endPos, float jumpPower, int numJumps, float duration) =>
        new(Tweening.Jump(Checked(target), endPos, jumpPower, numJumps, duration + TweenCodes.Pad));

    public static DGS_TweenChain LocalJumpTo(Transform target, Vector3 endPos, float jumpPower, int numJumps, float duration) =>
        new(Tweening.LocalJump(Checked(target), endPos, jumpPower, numJumps, duration + TweenCodes.Pad));

    public static DGS_TweenChain LocalMoveBy(Transform target, Vector3 pos, float duration) =>
        new(target, Tweening.BlendableLocalMoveBy(Checked(target), pos, duration + TweenCodes.Pad));

    public static DGS_TweenChain PunchScale(Transform target, Vector3 pos, float duration, int vibrato, float elasticity) =>
        new(target, Tweening.PunchScale(Checked(target), pos, duration + TweenCodes.Pad, vibrato, elasticity));

    public static DGS_TweenChain ShakePosition(Transform target, float duration, float strength, int vibrato, float randomness, bool snapping) =>
        new(target, Tweening.ShakePosition(Checked(target), duration, strength, vibrato, randomness, snapping));

    public static DGS_TweenChain ShakeScale(Transform target, float duration, float strength, int vibrato, float randomness) =>
        new(target, Tweening.ShakeScale(Checked(target), duration, strength, vibrato, randomness));

    public static DGS_TweenChain ShakeRotation(Transform target, float duration, float strength, int vibrato, float randomness) =>
        new(target, Tweening.ShakeRotation(Checked(target), duration, strength, vibrato, randomness));

    public static DGS_TweenChain LocalRotateTo(Transform target, Vector3 angle, float duration) =>
        new(target, Tweening.LocalRotate(Checked(target), angle, duration + TweenCodes.Pad, RotateMode.Fast));

    // ---- helpers ----

    private DGS_TweenChain Callback(TweenCallback slot, LuaFunction func)
    {
        LuaTweenCall.Set(current, slot, func, this);
        return this;
    }

    /// <summary>Sets the start callback to apply <paramref name="fade"/> to every active graphic of the target and below, collected when the tween starts.</summary>
    private static DGS_TweenChain WithChildren(DGS_TweenChain chain, Transform target, Action<Graphic> fade)
    {
        chain.current.OnStart(() =>
        {
            if (!target.IsAlive()) return;
            foreach (var g in target.GetComponentsInChildren<Graphic>(false)) fade(g);
        });
        return chain;
    }

    internal static Transform Checked(Transform? target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return target;
    }
}
