using System.Numerics;
using Engine;
using Engine.Tweens;
using Lua;

/// <summary>
/// The battle modules' second tween facade: a material's main colour, a world move by a plain
/// world offset and a position shake with a strength per axis. One single tween per facade,
/// linear from the start; the library defaults of <see cref="DGS_TweenChain.Init"/> apply.
/// </summary>
public sealed class DGS_TweenChainEx
{
    /// <summary>The material property the colour tween drives.</summary>
    private const string MainColor = "_Color";

    internal readonly Tweener tweener;
    internal readonly Tween current;

    private DGS_TweenChainEx(Material target, Tweener t) : this(t) => _ = target;

    private DGS_TweenChainEx(Transform target, Tweener t) : this(t) => _ = target;

    private DGS_TweenChainEx(Tweener t)
    {
        tweener = t;
        current = t;
        current.SetEase(Engine.Tweens.Ease.Linear);
    }

    public bool IsComplete() => current.IsComplete;

    public bool IsPlaying() => current.IsPlaying;

    public DGS_TweenChainEx SetEase(int ease) => Ease(ease);

    public DGS_TweenChainEx OnUpdate(LuaFunction func) => Callback(TweenCallback.Update, func);
    public DGS_TweenChainEx OnComplete(LuaFunction func) => Callback(TweenCallback.Complete, func);
    public DGS_TweenChainEx OnStepComplete(LuaFunction func) => Callback(TweenCallback.StepComplete, func);
    public DGS_TweenChainEx OnStart(LuaFunction func) => Callback(TweenCallback.Start, func);
    public DGS_TweenChainEx OnKill(LuaFunction func) => Callback(TweenCallback.Kill, func);
    public DGS_TweenChainEx OnPause(LuaFunction func) => Callback(TweenCallback.Pause, func);
    public DGS_TweenChainEx OnPlay(LuaFunction func) => Callback(TweenCallback.Play, func);
    public DGS_TweenChainEx OnRewind(LuaFunction func) => Callback(TweenCallback.Rewind, func);

    public DGS_TweenChainEx Delay(float delay)
    {
        current.SetDelay(delay);
        return this;
    }

    public DGS_TweenChainEx From()
    {
        tweener.From();
        return this;
    }

    public DGS_TweenChainEx Complete()
    {
        current.Complete();
        return this;
    }

    public DGS_TweenChainEx Rewind()
    {
        current.Rewind();
        return this;
    }

    public DGS_TweenChainEx Kill(bool complete)
    {
        current.Kill(complete);
        return this;
    }

    public static void DOKill(Transform target) => DGS_TweenChain.DOKill(target);

    public DGS_TweenChainEx Play()
    {
        current.Play();
        return this;
    }

    public DGS_TweenChainEx Pause()
    {
        current.Pause();
        return this;
    }

    public DGS_TweenChainEx Ease(int ease)
    {
        current.SetEase(TweenCodes.Ease(ease));
        return this;
    }

    public DGS_TweenChainEx SetAutoKill(bool bAuto)
    {
        current.SetAutoKill(bAuto);
        return this;
    }

    public DGS_TweenChainEx Restart()
    {
        current.Restart();
        return this;
    }

    public static DGS_TweenChainEx MoveTo(Transform target, Vector3 pos, float duration) =>
        new(target, Tweening.Move(DGS_TweenChain.Checked(target), pos, duration + TweenCodes.Pad));

    /// <summary>Moves by <paramref name="pos"/> taken as a world offset, alongside other blendable moves.</summary>
    public static DGS_TweenChainEx MoveBy(Transform target, Vector3 pos, float duration) =>
        new(target, Tweening.BlendableMoveBy(DGS_TweenChain.Checked(target), pos, duration + TweenCodes.Pad));

    /// <summary>The material's main colour to <paramref name="color"/> as given (0 to 1 per channel, values above 1 kept).</summary>
    public static DGS_TweenChainEx ColorTo(Material target, Color color, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return new DGS_TweenChainEx(target, Tweening.Color(target, MainColor, color, duration + TweenCodes.Pad));
    }

    public static DGS_TweenChainEx ShakeTo(Transform target, float duration, Vector3 strength, int vibrato) =>
        new(target, Tweening.ShakePosition(DGS_TweenChain.Checked(target), duration, strength, vibrato, 90f, false));

    private DGS_TweenChainEx Callback(TweenCallback slot, LuaFunction func)
    {
        LuaTweenCall.Set(current, slot, func, this);
        return this;
    }
}
