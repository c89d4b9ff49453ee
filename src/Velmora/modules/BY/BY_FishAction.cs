using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweens;

/// <summary>
/// A fish of the fishing scene: builds its road from the scripts' route points (line, quadratic
/// Bezier, sine wave or point list), swims it segment by segment while the model turns towards
/// each next point, shows the hurt tint and the lock marks, plays its capture and goes back to
/// the pool when it finishes, reporting through <see cref="BY_NotificationToLua"/>.
/// </summary>
public partial class BY_FishAction : Component
{
    /// <summary>Most points a road holds; a longer route is cut there with a warning.</summary>
    internal const int MaxRoadPoints = 65536;
    /// <summary>Below this x distance a sine route has no wavelength.</summary>
    internal const float MinSineStep = 1e-3f;
    internal static readonly Color HurtColor = new(0.95f, 0.34f, 0.78f, 1f);
    internal const float HurtSeconds = 0.2f;
    private const string ColorProperty = "color";
    private const string DeathRoutine = "OnDeadAnimEnd";

    public static float layerW;
    public static float layerH;

    public int mFishId;
    public Transform? mBody;
    public List<Vector2> posList = new();
    public List<Vector2> roadList = new();
    public int routeType = 1;
    public bool isDie;
    public bool canMove;
    public bool beHurt;
    public bool beRecycle;
    public Vector2 orgPos;
    public Vector2 aimPos;
    public float curAngle;
    public float aimAngle;
    public float rotateTime;
    public float moveSpeed;
    public int bRatio = 45;
    public float fishZorder;
    private bool _inScreen;
    public Animator? animCtrl;
    public Collider? fishCollider;
    [NotStored] public Material? fishMaterial;
    public MeshRenderer? fishRenderer;
    public string? deadAnim;
    public float speedRatio = 1f;
    public int curAimRoadPoint;
    private bool _isLock;
    private bool _isOtherLock;
    public Transform? lockNode;
    public Color fishColor;
    public float beHurtTime;

    /// <summary>Counts the fish's lives in the pool; a wait of an earlier life finds it changed.</summary>
    [NotCloned] private int _life;

    public bool inScreen { get => _inScreen; private set => _inScreen = value; }

    public bool isLock { get => _isLock; set => _isLock = value; }

    public bool isOtherLock { get => _isOtherLock; set => _isOtherLock = value; }

    /// <summary>The current life of this fish; bullets that lock it remember it.</summary>
    internal int Life => _life;

    protected internal override void OnCreated()
    {
        mBody ??= Transform.Find("Body");
        animCtrl ??= GetComponent<Animator>();
        if (fishCollider is null)
        {
            fishCollider = GetComponentInChildren<Collider>(true);
            if (fishCollider is not null) fishCollider.SceneObject.Layer = BY_EngineToLua.fishCollideLayer;
        }
        if (fishRenderer is null)
        {
            fishRenderer = GetComponentInChildren<MeshRenderer>(true);
            if (fishRenderer is not null) fishRenderer.SceneObject.Layer = BY_EngineToLua.fishRendererLayer;
        }
        if (fishMaterial is null && fishRenderer is not null)
        {
            fishMaterial = fishRenderer.Material;
            if (fishMaterial is not null) fishColor = fishMaterial.GetColor(ColorProperty);
        }
        lockNode ??= Transform.Find("LockNode");
        posList = new List<Vector2>();
        roadList = new List<Vector2>();
    }

    public static void SetLayerWH(float width, float height)
    {
        layerW = width;
        layerH = height;
    }

    public void Init(int fishId) => mFishId = fishId;

    public void AddMovePoint(float x, float y) => posList.Add(new Vector2(x, y));

    // ---- road and swimming ----

    public void Move(int aimPoint)
    {
        curAimRoadPoint = aimPoint;
        if (posList.Count >= 2)
        {
            switch (routeType)
            {
                case 1 when posList.Count == 2: CopyRoute(); break;
                case 1: AppendBezier(); break;
                case 2: AppendSine(); break;
                case 3: CopyRoute(); break;
            }
        }
        NextSegment(immediateTurn: true);
    }

    private void CopyRoute()
    {
        roadList.Clear();
        int count = posList.Count;
        if (count > MaxRoadPoints)
        {
            Log.Warning($"BY_FishAction: fish {mFishId} has {count} route points; the road keeps the first {MaxRoadPoints}");
            count = MaxRoadPoints;
        }
        for (int i = 0; i < count; i++) roadList.Add(posList[i]);
    }

    private void AppendBezier()
    {
        Vector2 p0 = posList[0], p1 = posList[1], p2 = posList[2];
        for (int i = 1; i <= bRatio; i++)
        {
            float t = (float)i / bRatio, u = 1f - t;
            if (!AppendPoint(u * u * p0 + 2f * t * u * p1 + t * t * p2)) return;
        }
    }

    private void AppendSine()
    {
        Vector2 p0 = posList[0], p1 = posList[1];
        float dx = p1.X - p0.X, dy = p1.Y - p0.Y;
        if (!(MathF.Abs(dx) >= MinSineStep))
        {
            Log.Warning($"BY_FishAction: the sine route of fish {mFishId} has two points with the same x; the road is left unchanged");
            return;
        }
        // n + 1 whole waves over the layer's width; halves round to even.
        float n = MathF.Round(layerW / (MathF.Abs(dx) * 4f) + 0.5f, MidpointRounding.ToEven);
        float last = 360f * n + 360f;
        for (int step = 0; step * 5f <= last; step++)
        {
            float a = step * 5f;
            if (!AppendPoint(new Vector2(p0.X + dx * a / 90f, p0.Y + dy * MathF.Sin(a * MathUtil.Deg2Rad)))) return;
        }
    }

    private bool AppendPoint(Vector2 point)
    {
        if (roadList.Count >= MaxRoadPoints)
        {
            Log.Warning($"BY_FishAction: the road of fish {mFishId} is cut at {MaxRoadPoints} points");
            return false;
        }
        roadList.Add(point);
        return true;
    }

    private void NextSegment(bool immediateTurn)
    {
        if (curAimRoadPoint >= roadList.Count)
        {
            Finish();
            return;
        }
        if (curAimRoadPoint < 1)
            throw new ArgumentOutOfRangeException(nameof(curAimRoadPoint), curAimRoadPoint, "the first road point to swim to is 1 or more");
        orgPos = roadList[curAimRoadPoint - 1];
        aimPos = roadList[curAimRoadPoint];
        // A fish that reached its point already stands at the segment's start.
        var start = new Vector3(orgPos, fishZorder);
        var t = Transform;
        if (t.Position != start) t.Position = start;
        TurnTowards(aimPos, immediateTurn);
        canMove = true;
    }

    /// <summary>Degrees from +x to the direction, negative unless it turns counter-clockwise; 0 for no direction.</summary>
    internal static float Heading(Vector2 direction)
    {
        float length = direction.Length();
        if (!(length > 0f) || !float.IsFinite(length)) return 0f;
        float angle = MathF.Acos(Math.Clamp(direction.X / length, -1f, 1f)) * MathUtil.Rad2Deg;
        return direction.Y > 0f ? angle : angle == 0f ? 0f : -angle;
    }

    /// <summary>Interpolates between two headings along the shorter way around the circle.</summary>
    internal static float LerpAngle(float from, float to, float t)
    {
        float delta = (to - from) % 360f;
        if (delta < 0f) delta += 360f;
        if (delta > 180f) delta -= 360f;
        return from + delta * Math.Clamp(t, 0f, 1f);
    }

    private void TurnTowards(Vector2 target, bool immediate)
    {
        var here = Transform.Position;
        float heading = Heading(target - new Vector2(here.X, here.Y));
        if (immediate)
        {
            curAngle = aimAngle = heading;
            SetModelHeading(heading);
            rotateTime = 1f;
        }
        else
        {
            curAngle = aimAngle;
            aimAngle = heading;
            rotateTime = 0f;
        }
    }

    private void SetModelHeading(float heading)
    {
        if (mBody.IsAlive()) mBody!.LocalEulerAngles = new Vector3(0f, -heading, 0f);
    }

    protected internal override void OnFrame()
    {
        if (!canMove) return;
        var t = Transform;
        // The position is read before the model turns (the turn is the body's, below this
        // transform), so that the reads of the two transforms overlap.
        var here = t.Position;
        float step = moveSpeed * speedRatio * Time.Delta;
        if (rotateTime <= 1f)
        {
            SetModelHeading(LerpAngle(curAngle, aimAngle, rotateTime));
            rotateTime += step * 1.5f;
        }
        var next = MoveTowards(new Vector2(here.X, here.Y), aimPos, step);
        t.Position = new Vector3(next, fishZorder);
        if (next == aimPos)
        {
            curAimRoadPoint++;
            NextSegment(immediateTurn: false);
        }
        if (beHurt)
        {
            beHurtTime -= Time.Delta;
            if (beHurtTime <= 0f) Recover();
        }
    }

    internal static Vector2 MoveTowards(Vector2 from, Vector2 to, float maxStep)
    {
        var d = to - from;
        float length = d.Length();
        if (length <= maxStep || length == 0f) return to;
        return from + d / length * maxStep;
    }

    // ---- hurt, capture, finish ----

    public void Hurt()
    {
        if (beHurt) return;
        beHurt = true;
        fishMaterial?.SetColor(ColorProperty, HurtColor);
        beHurtTime = HurtSeconds;
    }

    private void Recover()
    {
        beHurt = false;
        fishMaterial?.SetColor(ColorProperty, fishColor);
    }

    public void OnCapture()
    {
        if (isDie) return;
        if (string.IsNullOrEmpty(deadAnim))
        {
            animCtrl?.SetTrigger("hurt");
            return;
        }
        canMove = false;
        if (fishCollider is not null) fishCollider.Enabled = false;
        isDie = true;
        if (isLock) Lock(false);
        if (isOtherLock) OtherLock(false);
        if (beHurt) Recover();
        animCtrl?.SetBool("die", true);
        StartRoutine(FinishAfter(DeadAnimLength(), _life), DeathRoutine);
    }

    /// <summary>Seconds of the death clip in the fish's animator; 0 when the animator lacks it.</summary>
    private float DeadAnimLength()
    {
        if (animCtrl is null) return 0f;
        foreach (var clip in animCtrl.Clips)
            if (clip.Name == deadAnim) return clip.Length;
        return 0f;
    }

    private IEnumerator FinishAfter(float seconds, int life)
    {
        yield return new WaitSeconds(seconds);
        // A wait of an earlier life never finishes the fish that came back from the pool.
        if (life == _life) Finish();
    }

    private void Finish()
    {
        if (beRecycle) return;
        isDie = true;
        canMove = false;
        if (isLock) Lock(false);
        if (isOtherLock) OtherLock(false);
        if (BY_EngineToLua.inst.IsAlive()) BY_EngineToLua.inst!.RemoveFishToPool(Transform);
        else Log.Error($"BY_FishAction: no fishing host to take back fish {mFishId}");
        BY_NotificationToLua.DestroyFishFromLuaTable?.Invoke(mFishId);
    }

    // ---- lock marks ----

    public void Lock(bool flag)
    {
        isLock = flag;
        var self = lockNode.IsAlive() ? lockNode!.Find("Self") : null;
        if (flag)
        {
            if (self is not null)
            {
                self.SceneObject.SetActive(true);
                // A lock put on again restarts the mark's shrink instead of running two at once.
                Tweening.Kill(self);
                self.LocalScale = new Vector3(8f);
                Tweening.Scale(self, Vector3.One, 0.5f);
            }
            BY_NotificationToLua.LockSelfFish?.Invoke(mFishId);
        }
        else
        {
            self?.SceneObject.SetActive(false);
            BY_NotificationToLua.UnLockSelfFish?.Invoke(mFishId);
        }
    }

    public void OtherLock(bool flag)
    {
        isOtherLock = flag;
        var other = lockNode.IsAlive() ? lockNode!.Find("Other") : null;
        other?.SceneObject.SetActive(flag);
    }

    // ---- screen area ----

    public void InScreen()
    {
        inScreen = true;
        BY_NotificationToLua.FishInScreen?.Invoke(mFishId);
    }

    public void OutScreen()
    {
        inScreen = false;
        if (routeType == 3)
        {
            BY_NotificationToLua.FishOutScreen?.Invoke(mFishId, true);
            return;
        }
        BY_NotificationToLua.FishOutScreen?.Invoke(mFishId, false);
        Finish();
    }

    public void MoveOut(float x, float y)
    {
        if (isDie) return;
        if (!inScreen)
        {
            Finish();
            return;
        }
        if (canMove && animCtrl is not null) animCtrl.Speed = 2f;
        moveSpeed = 20f;
        var here = Transform.Position;
        orgPos = new Vector2(here.X, here.Y);
        aimPos = new Vector2(x, y);
        TurnTowards(aimPos, immediate: true);
        roadList.Clear();
    }

    // ---- pool messages ----

    private void OnSpawned()
    {
        _life++;
        isLock = isOtherLock = isDie = beRecycle = false;
        if (animCtrl is not null)
        {
            animCtrl.SetBool("die", false);
            animCtrl.Speed = 1f;
        }
        speedRatio = 1f;
        if (fishCollider is not null) fishCollider.Enabled = true;
        Recover();
    }

    private void OnDespawned()
    {
        StopRoutine(DeathRoutine);
        // The collider goes off with the park, so its contacts end without reports.
        if (fishCollider is not null) fishCollider.Enabled = false;
        Transform.Position = new Vector3(1000f, 0f, 0f);
        inScreen = false;
        beRecycle = true;
        posList.Clear();
        roadList.Clear();
    }
}
