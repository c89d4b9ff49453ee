using System.Collections;
using System.Numerics;
using Engine;

/// <summary>
/// A bullet of the player's cannon: flies along its own up axis; an ordinary bullet bounces off
/// the screen box, a through bullet and a homing bullet are reported at its edge; a homing bullet
/// re-aims at its locked fish every <see cref="interval"/> seconds. A fish its trigger touches is
/// tinted and reported.
/// </summary>
public sealed class BY_BulletAction : Component, ITriggerHandler
{
    public enum BulletType
    {
        ordinary = 0,
        through = 1,
    }

    private const string FollowRoutine = "FollowFish";

    public static Vector3 boundyPos;

    public BulletType bulletType;
    private Transform? lockFish;
    public BY_FishAction? lockFishAction;
    public float speed;
    public float interval;

    /// <summary>The life of <see cref="lockFishAction"/> when it was locked: a recycled fish is not followed.</summary>
    [NotCloned] private int _lockLife;
    [NotCloned] private WaitSeconds? _aimWait;

    protected internal override void OnCreated()
    {
        speed = 30f;
        interval = 0.1f;
    }

    /// <summary>The locked fish's collider; setting a live one starts one more re-aim routine.</summary>
    public Transform? LockFish
    {
        set
        {
            lockFish = value;
            if (!value.IsAlive()) return;
            lockFishAction = value!.Parent?.SceneObject.GetComponent<BY_FishAction>();
            _lockLife = lockFishAction?.Life ?? 0;
            StartRoutine(FollowFish(), FollowRoutine);
        }
    }

    internal Transform? LockedFish => lockFish.IsAlive() ? lockFish : null;

    /// <summary>The screen box from the top-right corner of the camera on "GameCamera".</summary>
    public static void InitBoundyPos()
    {
        var camera = SceneObject.Find("GameCamera")?.GetComponent<Camera>()
            ?? throw new InvalidOperationException("no camera on a scene object named \"GameCamera\"");
        boundyPos = camera.ScreenToWorldPoint(new Vector3(Screen.Width, Screen.Height, 0f));
    }

    public void OnSetBulletType(int type)
    {
        if (type is 0 or 1) bulletType = (BulletType)type;
    }

    protected internal override void OnFrame()
    {
        var t = Transform;
        var p = t.Position;
        float bx = boundyPos.X, by = boundyPos.Y;
        bool outX = p.X <= -bx || p.X >= bx, outY = p.Y <= -by || p.Y >= by;
        if (LockedFish is not null)
        {
            if (outX || outY) BY_NotificationToLua.DestroyBullet?.Invoke(SceneObject.Name, true);
        }
        else if (bulletType == BulletType.ordinary)
        {
            if (outX) t.LocalEulerAngles = new Vector3(0f, 0f, 360f - t.LocalEulerAngles.Z);
            if (outY) t.LocalEulerAngles = new Vector3(0f, 0f, 180f - t.LocalEulerAngles.Z);
            // Back on the box at z 0; the move below starts from there.
            p = new Vector3(Math.Clamp(p.X, -MathF.Abs(bx), MathF.Abs(bx)), Math.Clamp(p.Y, -MathF.Abs(by), MathF.Abs(by)), 0f);
        }
        else if (outX || outY)
        {
            BY_NotificationToLua.DestroyBullet?.Invoke(SceneObject.Name, false);
        }
        // One write a frame: the clamp (if any) and the flight along the own up axis together.
        t.Position = p + t.Up * (speed * Time.Delta);
    }

    /// <summary>Degrees from world up to the direction, positive counter-clockwise; 0 for no direction.</summary>
    internal static float AimAngle(Vector2 direction)
    {
        float length = direction.Length();
        if (!(length > 0f) || !float.IsFinite(length)) return 0f;
        float angle = MathF.Acos(Math.Clamp(direction.Y / length, -1f, 1f)) * Engine.MathUtil.Rad2Deg;
        return -direction.X > 0f ? angle : -angle;
    }

    private IEnumerator FollowFish()
    {
        yield return AimWait();
        while (true)
        {
            var fish = lockFishAction;
            if (fish is null || !fish.IsAlive() || fish.isDie || fish.Life != _lockLife)
            {
                StopRoutine(FollowRoutine);
                yield break;
            }
            var d = fish.Transform.Position - Transform.Position;
            Transform.LocalEulerAngles = new Vector3(0f, 0f, AimAngle(new Vector2(d.X, d.Y)));
            yield return AimWait();
        }
    }

    /// <summary>The re-aim wait, made again only when a script changed <see cref="interval"/>.</summary>
    private WaitSeconds AimWait() => _aimWait is { } w && w.Seconds == interval ? w : _aimWait = new WaitSeconds(interval);

    public void OnTriggerEnter(Collider other)
    {
        var locked = LockedFish;
        if (locked is not null && other.Transform != locked) return;
        var fish = other.Transform.Parent?.SceneObject.GetComponent<BY_FishAction>();
        if (fish is null) return;
        fish.Hurt();
        var local = fish.Transform.LocalPosition;
        BY_NotificationToLua.OnBuletHitFish?.Invoke(SceneObject.Name, fish.mFishId, local.X, local.Y);
    }

    private void OnSpawned()
    {
        lockFish = null;
        lockFishAction = null;
        StopRoutine(FollowRoutine);
    }
}
