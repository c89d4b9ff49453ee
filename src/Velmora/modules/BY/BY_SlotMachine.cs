using System.Numerics;
using Engine;
using Engine.UI;
using Lua;

/// <summary>
/// The fishing module's three-reel side slot. Each reel is a container with two stacked strips
/// ("1" and "2") that wrap around; the machine speeds up over <see cref="startTime"/> with a
/// growing blur, runs at full speed until each reel's stop time, then eases each reel onto its
/// result with a slight overshoot and a falling blur, plays the settle sound per reel and ends when
/// the third reel settles: every reel is then put on its result, the win effects are shown when
/// asked for, and the script's callback runs once. One spin per machine.
/// </summary>
public sealed class BY_SlotMachine : Component
{
    private const string IterationProperty = "_Iteration";
    private const string SettleSound = "slotMachine_rocker";

    public SceneObject?[] moveImage = [];
    public Sprite?[] spriteArr = [];
    public float[] shouldMoveTime = [];
    public Material?[] materials = [];
    public Transform?[] effTrans = [];
    public SceneObject?[] effGameObjects = [];
    public float startTime = 2f;
    public float stopNeedTime = 0.5f;
    public float speed = 0.9f;
    public bool isCanMove;
    internal float imageLength = 174f;
    internal float ypos;
    internal Vector3 newPosi = Vector3.Zero;
    internal int num;
    internal SceneObject? eff;
    internal float moveTime;
    internal bool isShowEff;
    public Transform?[] firstImage = [];
    public Transform?[] secondImage = [];
    public bool[] lineCanMove = [];
    public float[] stopTime = [];
    public float[] stopMoveDistance = [];
    public int[] endImage = [];
    internal int a = 4;
    [NotCloned] private LuaFunction? _allOverCb;

    /// <summary>Called with no arguments when the machine ends, then released; a replaced handle is released.</summary>
    public LuaFunction? allOverCb
    {
        get => _allOverCb;
        set
        {
            if (!ReferenceEquals(_allOverCb, value)) _allOverCb?.Dispose();
            _allOverCb = value;
        }
    }

    internal static float CCTweenQuadEaseIn(float t) => t * t;

    internal static float CCTweenBackEaseOut(float t)
    {
        t -= 1f;
        return t * t * (2.70158f * t + 1.70158f) + 1f;
    }

    protected internal override void OnCreated()
    {
        allOverCb = null;
        num = moveImage.Length;
        firstImage = new Transform?[num];
        secondImage = new Transform?[num];
        lineCanMove = new bool[num];
        stopTime = new float[num];
        stopMoveDistance = new float[num];
        endImage = new int[num];
        for (int i = 0; i < num; i++)
        {
            var reel = moveImage[i]?.Transform;
            firstImage[i] = reel?.Find("1");
            secondImage[i] = reel?.Find("2");
            var material = i < materials.Length ? materials[i] : null;
            foreach (var strip in new[] { firstImage[i], secondImage[i] })
            {
                if (strip?.SceneObject.GetComponent<RawImage>() is { } raw) raw.Material = material;
            }
            material?.SetFloat(IterationProperty, 1f);
            lineCanMove[i] = true;
            stopTime[i] = 0f;
            stopMoveDistance[i] = float.PositiveInfinity;
        }
        if (num != 3) Log.Error($"BY_SlotMachine on \"{SceneObject.Name}\": the machine needs 3 reels, it has {num}");
    }

    /// <summary>
    /// Sets the result (symbols counted from 1) and whether the win effects show. A list that is
    /// not three symbols each with a sprite and a win effect is refused and changes nothing.
    /// </summary>
    public void SureEndImage(int[]? list, bool show)
    {
        // The effect choice is taken whatever the list holds; only a fitting list sets the result.
        isShowEff = show;
        if (list is null || list.Length != 3 || list.Length != endImage.Length)
        {
            Log.Error($"BY_SlotMachine.SureEndImage: the result needs 3 symbols, got {list?.Length ?? 0}; ignored");
            return;
        }
        foreach (int symbol in list)
        {
            if (symbol < 1 || symbol > spriteArr.Length || symbol > effGameObjects.Length)
            {
                Log.Error($"BY_SlotMachine.SureEndImage: symbol {symbol} has no sprite or win effect (1..{Math.Min(spriteArr.Length, effGameObjects.Length)}); ignored");
                return;
            }
        }
        for (int i = 0; i < 3; i++) endImage[i] = list[i] - 1;
    }

    public void StartMove() => isCanMove = true;

    protected internal override void OnFrame()
    {
        if (!isCanMove) return;
        float dt = MathF.Max(Time.Delta, 0f);
        moveTime += dt;
        for (int i = 0; i < num && isCanMove; i++)
        {
            float rate;
            // A spin-up time of 0 or less starts at full speed.
            if (startTime > 0f && moveTime <= startTime) rate = CCTweenQuadEaseIn(moveTime / startTime);
            else if (i < shouldMoveTime.Length && moveTime < shouldMoveTime[i]) rate = 1f;
            else
            {
                StopStep(i, dt);
                continue;
            }
            ypos = rate;
            SetBlur(i, 1f + 9f * Math.Clamp(rate, 0f, 1f));
            Spin(firstImage[i], rate * speed * dt);
            Spin(secondImage[i], rate * speed * dt);
        }
    }

    private void Spin(Transform? strip, float distance)
    {
        if (strip is null) return;
        strip.Translate(-Vector3.UnitY * distance);
        float y = strip.LocalPosition.Y;
        if (y > -imageLength) return;
        strip.LocalPosition = new Vector3(0f, y + 2f * imageLength, 0f);
        SetStripSprite(strip, a % 4);
        a++;
    }

    private void SetStripSprite(Transform? strip, int symbol)
    {
        if (strip?.SceneObject.GetComponent<RawImage>() is not { } raw) return;
        var sprite = (uint)symbol < (uint)spriteArr.Length ? spriteArr[symbol] : null;
        raw.Texture = sprite?.IsAlive() == true ? sprite.Texture : null;
    }

    private void SetBlur(int reel, float level)
    {
        var material = reel < materials.Length ? materials[reel] : null;
        if (material.IsAlive()) material!.SetFloat(IterationProperty, MathF.Truncate(level));
    }

    private void StopStep(int i, float dt)
    {
        BeginStop(i);
        stopTime[i] += dt;
        // A stop time of 0 or less lands at once.
        float b = stopNeedTime > 0f ? stopTime[i] / stopNeedTime : 1f;
        float rate = b >= 1f ? 1f : CCTweenBackEaseOut(b);
        ypos = rate;
        SetBlur(i, 10f - 9f * Math.Clamp(rate, 0f, 1f));
        PlaceReel(i, rate);
        if (rate >= 0.95f) Settle(i);
    }

    /// <summary>On a reel's first stop step: its stop travel is fixed and strip "1" shows the result.</summary>
    private void BeginStop(int i)
    {
        if (!float.IsPositiveInfinity(stopMoveDistance[i])) return;
        stopMoveDistance[i] = -(firstImage[i]?.LocalPosition.Y ?? 0f);
        SetStripSprite(firstImage[i], endImage[i]);
    }

    private void PlaceReel(int i, float rate)
    {
        newPosi = new Vector3(0f, rate * stopMoveDistance[i], 0f);
        if (moveImage[i].IsAlive()) moveImage[i]!.Transform.LocalPosition = newPosi;
    }

    private void Settle(int i)
    {
        if (i != num - 1)
        {
            if (!lineCanMove[i]) return;
            lineCanMove[i] = false;
            BY_NotificationToLua.PlaySound?.Invoke(SettleSound);
            return;
        }
        BY_NotificationToLua.PlaySound?.Invoke(SettleSound);
        isCanMove = false;
        // Reels still easing (or not yet stopping) land on their results, so what shows is the result.
        for (int j = 0; j < num; j++)
        {
            BeginStop(j);
            PlaceReel(j, 1f);
            SetBlur(j, 1f);
        }
        if (isShowEff) ShowEffects();
        var cb = _allOverCb;
        _allOverCb = null;
        if (LuaRef.IsNil(cb)) return;
        try { cb!.Call(); }
        catch (LuaException e) { Log.Error("BY_SlotMachine: allOverCb failed: " + e.Message); }
        finally { cb!.Dispose(); }
    }

    private void ShowEffects()
    {
        for (int j = 0; j < num; j++)
        {
            moveImage[j]?.SetActive(false);
            var template = (uint)endImage[j] < (uint)effGameObjects.Length ? effGameObjects[endImage[j]] : null;
            var place = j < effTrans.Length ? effTrans[j] : null;
            if (!template.IsAlive() || !place.IsAlive()) continue;
            eff = SceneObject.Clone(template!, place);
            eff.Transform.LocalPosition = Vector3.Zero;
            eff.Transform.LocalScale = Vector3.One;
            place!.SceneObject.SetActive(true);
        }
    }
}
