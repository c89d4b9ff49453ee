using System.Numerics;
using Engine;
using Engine.Tweens;
using Engine.UI;
using Lua;

/// <summary>
/// The hall's script-facing tween facade: each factory builds one tween (or a sequence) and
/// returns a chain around it; every setting and control acts on that tween and returns the
/// chain, so that scripts write one expression. Single tweens start linear; durations get 1e-5 s
/// more except for shakes; colours and opacities come in 0-255; screen-point moves convert
/// through the camera they are given.
/// </summary>
public sealed class TweenChain
{
    internal readonly Tweener? tweener;
    internal readonly Sequence? sequence;
    internal readonly Tween current;

    private static readonly Func<int> s_noneGetter = static () => 0;
    private static readonly Action<int> s_noneSetter = static _ => { };

    private TweenChain(Sequence s)
    {
        sequence = s;
        current = s;
    }

    private TweenChain(Transform? target, Tweener t)
    {
        _ = target;
        tweener = t;
        current = t;
        current.SetEase(Engine.Tweens.Ease.Linear);
    }

    public static TweenChain Sequence() => new(Tweening.Sequence());

    public TweenChain Append(TweenChain tweener)
    {
        ArgumentNullException.ThrowIfNull(tweener);
        sequence?.Append(tweener.current);
        return this;
    }

    public TweenChain Insert(TweenChain tweener)
    {
        ArgumentNullException.ThrowIfNull(tweener);
        sequence?.Insert(0f, tweener.current);
        return this;
    }

    /// <summary>Tweens made from now on ignore the time scale and advance in the late pass.</summary>
    public static void Init()
    {
        Tweening.Defaults.IgnoreTimeScale = true;
        Tweening.Defaults.UpdatePhase = TweenUpdate.Late;
    }

    public bool IsComplete() => current.IsComplete;

    public bool IsPlaying() => current.IsPlaying;

    public TweenChain OnUpdate(LuaFunction func) => Callback(TweenCallback.Update, func);
    public TweenChain OnComplete(LuaFunction func) => Callback(TweenCallback.Complete, func);
    public TweenChain OnStepComplete(LuaFunction func) => Callback(TweenCallback.StepComplete, func);
    public TweenChain OnStart(LuaFunction func) => Callback(TweenCallback.Start, func);
    public TweenChain OnKill(LuaFunction func) => Callback(TweenCallback.Kill, func);
    public TweenChain OnPause(LuaFunction func) => Callback(TweenCallback.Pause, func);
    public TweenChain OnPlay(LuaFunction func) => Callback(TweenCallback.Play, func);
    public TweenChain OnRewind(LuaFunction func) => Callback(TweenCallback.Rewind, func);

    public TweenChain Delay(float delay)
    {
        current.SetDelay(delay);
        return this;
    }

    public TweenChain From()
    {
        tweener?.From();
        return this;
    }

    public TweenChain Complete()
    {
        current.Complete();
        return this;
    }

    public TweenChain Rewind()
    {
        current.Rewind();
        return this;
    }

    public TweenChain Loop(int loops) => Loop(loops, 0);

    /// <summary>A sequence takes the count only (its loop type stays the library's); a single tween both.</summary>
    public TweenChain Loop(int loops, int type)
    {
        if (sequence is not null) sequence.SetLoops(loops);
        else current.SetLoops(loops, TweenCodes.Loop(type));
        return this;
    }

    public TweenChain Kill(bool complete)
    {
        current.Kill(complete);
        return this;
    }

    public TweenChain Play()
    {
        current.Play();
        return this;
    }

    public TweenChain Pause()
    {
        current.Pause();
        return this;
    }

    public TweenChain Ease(int ease)
    {
        current.SetEase(TweenCodes.Ease(ease));
        return this;
    }

    public TweenChain SetAutoKill(bool bAuto)
    {
        current.SetAutoKill(bAuto);
        return this;
    }

    public TweenChain Restart()
    {
        current.Restart();
        return this;
    }

    /// <summary>A timed placeholder: an integer tween from 0 to 0 that touches nothing.</summary>
    public static TweenChain NoneTo(Transform? target, float duration) =>
        new(target, Tweening.To(s_noneGetter, s_noneSetter, 0, duration + TweenCodes.Pad));

    /// <summary>An integer counter that hands each new value (never the start value itself) to <paramref name="setter"/>.</summary>
    public static TweenChain To(Transform? target, int startValue, int endValue, float duration, LuaFunction setter)
    {
        var relay = new LuaIntRelay(startValue, setter);
        var t = Tweening.To(relay.Get, relay.Set, endValue, duration + TweenCodes.Pad);
        t.Own(relay);
        return new TweenChain(target, t);
    }

    /// <summary>Moves to the world point <paramref name="camera"/> maps the screen point <paramref name="pos"/> to (z: distance from the camera).</summary>
    public static TweenChain MoveTo(Transform target, Vector3 pos, float duration, Camera camera)
    {
        Checked(target);
        ArgumentNullException.ThrowIfNull(camera);
        return new(target, Tweening.Move(target, camera.ScreenToWorldPoint(pos), duration + TweenCodes.Pad));
    }

    /// <summary>Moves by the world offset between the screen origin and the screen point <paramref name="pos"/>.</summary>
    public static TweenChain MoveBy(Transform target, Vector3 pos, float duration, Camera camera)
    {
        Checked(target);
        ArgumentNullException.ThrowIfNull(camera);
        var by = camera.ScreenToWorldPoint(pos) - camera.ScreenToWorldPoint(Vector3.Zero);
        return new(target, Tweening.BlendableMoveBy(target, by, duration + TweenCodes.Pad));
    }

    public static TweenChain RotateTo(Transform target, Vector3 angle, float duration) =>
        new(target, Tweening.Rotate(Checked(target), angle, duration + TweenCodes.Pad, RotateMode.FastBeyond360));

    public static TweenChain RotateBy(Transform target, Vector3 angle, float duration) =>
        new(target, Tweening.BlendableRotateBy(Checked(target), angle, duration + TweenCodes.Pad, RotateMode.FastBeyond360));

    public static TweenChain ScaleTo(Transform target, Vector3 scale, float duration) =>
        new(target, Tweening.Scale(Checked(target), scale, duration + TweenCodes.Pad));

    public static TweenChain ScaleBy(Transform target, Vector3 scale, float duration) =>
        new(target, Tweening.BlendableScaleBy(Checked(target), scale, duration + TweenCodes.Pad));

    /// <summary>The alpha of the object's UI graphic to opacity/255; the placeholder when it has none.</summary>
    public static TweenChain FadeTo(Transform target, int opacity, float duration)
    {
        var g = Checked(target).GetComponent<Graphic>();
        return g is null ? NoneTo(target, duration) : new TweenChain(target, Tweening.Fade(g, opacity / 255f, duration + TweenCodes.Pad));
    }

    /// <summary><see cref="FadeTo"/>, and when it starts every active UI graphic of the object and below cross-fades too (on scaled time).</summary>
    public static TweenChain FadeToAll(Transform target, int opacity, float duration)
    {
        float alpha = opacity / 255f;
        return WithChildren(FadeTo(target, opacity, duration), target, g => g.CrossFadeAlpha(alpha, duration, false));
    }

    /// <summary>The colour of the object's UI graphic to color/255 (all four channels); the placeholder when it has none.</summary>
    public static TweenChain ColorTo(Transform target, Color color, float duration)
    {
        var g = Checked(target).GetComponent<Graphic>();
        return g is null ? NoneTo(target, duration) : new TweenChain(target, Tweening.Color(g, color / 255f, duration + TweenCodes.Pad));
    }

    /// <summary>The colour "_TintColor" of the renderer's material; the placeholder when the renderer has no material.</summary>
    public static TweenChain FadeParticleColor(Transform target, Color color, float duration)
    {
        var r = Checked(target).GetComponent<Renderer>()
            ?? throw new InvalidOperationException($"TweenChain.FadeParticleColor: \"{target.SceneObject.Name}\" has no renderer");
        var m = r.SharedMaterial is null ? null : r.Material;
        return m is null ? NoneTo(target, duration) : new TweenChain(target, Tweening.Color(m, "_TintColor", color / 255f, duration + TweenCodes.Pad));
    }

    public static TweenChain ColorToAll(Transform target, Color color, float duration)
    {
        var c = color / 255f;
        return WithChildren(ColorTo(target, color, duration), target, g => g.CrossFadeColor(c, duration, false, true));
    }

    public static TweenChain LocalMoveTo(Transform target, Vector3 pos, float duration) =>
        new(target, Tweening.LocalMove(Checked(target), pos, duration + TweenCodes.Pad));

    public static TweenChain LocalMoveBy(Transform target, Vector3 pos, float duration) =>
        new(target, Tweening.BlendableLocalMoveBy(Checked(target), pos, duration + TweenCodes.Pad));

    public static TweenChain ShakePosition(Transform target, float duration, float strength, int vibrato, float randomness, bool snapping) =>
        new(target, Tweening.ShakePosition(Checked(target), duration, strength, vibrato, randomness, snapping));

    public static TweenChain ShakePosition(Transform target, float duration, Vector3 strength, int vibrato, float randomness, bool snapping) =>
        new(target, Tweening.ShakePosition(Checked(target), duration, strength, vibrato, randomness, snapping));

    public static TweenChain ShakeScale(Transform target, float duration, float strength, int vibrato, float randomness) =>
        new(target, Tweening.ShakeScale(Checked(target), duration, strength, vibrato, randomness));

    public static TweenChain ShakeRotation(Transform target, float duration, float strength, int vibrato, float randomness) =>
        new(target, Tweening.ShakeRotation(Checked(target), duration, strength, vibrato, randomness));

    public static TweenChain LocalRotateTo(Transform target, Vector3 angle, float duration) =>
        new(target, Tweening.LocalRotate(Checked(target), angle, duration + TweenCodes.Pad, RotateMode.Fast));

    public TweenChain InsertTime(float time, TweenChain tweener)
    {
        ArgumentNullException.ThrowIfNull(tweener);
        sequence?.Insert(time, tweener.current);
        return this;
    }

    public TweenChain AppendInterval(float time)
    {
        sequence?.AppendInterval(time);
        return this;
    }

    public TweenChain Goto(float f, bool andPlay)
    {
        current.Goto(f, andPlay);
        return this;
    }

    private TweenChain Callback(TweenCallback slot, LuaFunction func)
    {
        LuaTweenCall.Set(current, slot, func, this);
        return this;
    }

    /// <summary>Sets the start callback to apply <paramref name="fade"/> to every active graphic of the target and below, collected when the tween starts.</summary>
    private static TweenChain WithChildren(TweenChain chain, Transform target, Action<Graphic> fade)
    {
        chain.current.OnStart(() =>
        {
            if (!target.IsAlive()) return;
            foreach (var g in target.GetComponentsInChildren<Graphic>(false)) fade(g);
        });
        return chain;
    }

    private static Transform Checked(Transform? target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return target;
    }
}
