using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// A tenth of a second of the fishing scene (six frames at 60 per second, one physics step at the
/// module's 0.1 s step): 300 fish swimming Bezier and sine roads (a finished fish is spawned again on
/// a new road), 100 ordinary bullets bouncing in the screen box, the screen-area trigger and the
/// bullets' triggers tested against the fish at the step, and the lock-on overlay's ray with the
/// finger held down. The baseline is a
/// plain loop over arrays doing the same road steps, turn interpolation (down to the model's turn
/// as a rotation, which the scene's body transform holds), the fishes' blink timers (each fish's
/// animation driver waits 2-6 s between blinks), reflections, sort-and-sweep overlap tests with
/// contact bookkeeping and the ray test. What the contacts do is done too: a fish leaving the
/// screen area starts again on a new road (the scene finishes such a fish and spawns it again,
/// before its road ends), and a bullet meeting a fish starts the fish's 0.2 s hurt timer.
/// </summary>
[MemoryDiagnoser]
public class FishingBench
{
    private const int FishCount = 300;
    private const int BulletCount = 100;
    private const float Frame = 1f / 60;
    private const int FramesPerStep = 6;
    private const float HalfW = 64f, HalfH = 36f;
    private const float FishRadius = 1.5f, BulletRadius = 0.5f;

    private HeadlessHost? _host;
    private BY_EngineToLua? _fishHost;
    private Camera? _camera;
    private readonly Random _rng = new(26);

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        ProjectSettings.Apply("""{"quality": {"levels": ["High", "BuYuHighLevel", "BuYuLowLevel"], "current": 0}}""");
        var root = new SceneObject("BYRoot", staged: true);
        root.AddComponent<BY_SpawnPool>();
        _fishHost = root.AddComponent<BY_EngineToLua>();
        root.Unstage();
        _host.Step(1);

        var cameraObject = new SceneObject("GameCamera");
        cameraObject.Transform.Position = new Vector3(0, 0, -50);
        _camera = cameraObject.AddComponent<Camera>();
        _camera.Orthographic = true;
        _camera.OrthographicSize = HalfH;
        BY_BulletAction.boundyPos = new Vector3(HalfW, HalfH, 0);
        BY_FishAction.SetLayerWH(2 * HalfW + 20, 2 * HalfH);

        var screen = new SceneObject("ScreenArea");
        var box = screen.AddComponent<BoxCollider>();
        box.Size = new Vector3(2 * HalfW, 2 * HalfH, 20);
        box.IsTrigger = true;
        screen.AddComponent<BY_CheckInScreen>();

        var fishTemplate = FishTemplate();
        var bulletTemplate = BulletTemplate();
        _fishHost.pondrel!.CreatePrefabPool(new BY_SpawnPool.PrefabPool(fishTemplate.Transform) { preloadAmount = 0 });
        BY_NotificationToLua.DestroyFishFromLuaTable = Respawn;
        for (int i = 0; i < FishCount; i++) Launch(_fishHost.pondrel.SpawnFish(fishTemplate.Transform)!.SceneObject.GetComponent<BY_FishAction>()!, i);
        for (int i = 0; i < BulletCount; i++)
        {
            var b = _fishHost.pondrel.Spawn(bulletTemplate.Transform)!;
            b.Position = new Vector3(_rng.NextSingle() * 120 - 60, _rng.NextSingle() * 64 - 32, 0);
            b.LocalEulerAngles = new Vector3(0, 0, _rng.NextSingle() * 360);
        }
        _fishTemplate = fishTemplate.Transform;

        // The lock-on overlay in lock mode with the finger held at the screen's centre: its ray runs at every physics step.
        var overlay = new SceneObject("LockOverlay", withRectTransform: true).AddComponent<BY_LockFishAction>();
        overlay.gameCamera = _camera;
        overlay.LockSwitch = true;
        var centre = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f);
        _host.MovePointer(centre);
        overlay.OnPointerDown(new Engine.UI.PointerEvent { Position = centre });
        PlainSetup();
        for (int i = 0; i < 100; i++)
        {
            EngineTenth();
            PlainTenth();
        }
    }

    private Transform? _fishTemplate;

    private void Respawn(int id) => Launch(_fishHost!.pondrel!.SpawnFish(_fishTemplate!)!.SceneObject.GetComponent<BY_FishAction>()!, id);

    private void Launch(BY_FishAction fish, int id)
    {
        fish.Init(id);
        fish.moveSpeed = 4f + (id % 5);
        fish.fishZorder = 0f;
        float y = (id % 13) * 5f - 30f;
        if ((id & 1) == 0)
        {
            fish.routeType = 1;
            fish.AddMovePoint(-HalfW - 6, y);
            fish.AddMovePoint(0, -y);
            fish.AddMovePoint(HalfW + 6, y * 0.5f);
        }
        else
        {
            fish.routeType = 2;
            fish.AddMovePoint(-HalfW - 6, y);
            fish.AddMovePoint(-HalfW - 1, y + 3);
        }
        fish.Move(1 + id % 20);
    }

    private static SceneObject FishTemplate()
    {
        var root = new SceneObject("Fish", staged: true);
        root.AddComponent<Animator>();
        root.AddComponent<BY_FishAnimController>();
        root.AddComponent<BY_FishAction>();
        new SceneObject("Body").Transform.SetParent(root.Transform, false);
        var collider = new SceneObject("Collider");
        collider.Transform.SetParent(root.Transform, false);
        collider.AddComponent<SphereCollider>().Radius = FishRadius;
        collider.AddComponent<KinematicBody>();
        return root;
    }

    private static SceneObject BulletTemplate()
    {
        var root = new SceneObject("Bullet", staged: true) { Layer = 8 };
        root.AddComponent<BY_BulletAction>();
        var trigger = root.AddComponent<SphereCollider>();
        trigger.Radius = BulletRadius;
        trigger.IsTrigger = true;
        root.AddComponent<KinematicBody>();
        return root;
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public int EngineTenth()
    {
        _host!.Step(FramesPerStep, Frame);
        return Physics.World.ContactCount;
    }

    /// <summary>The tenth's physics step alone, for the split of the engine's figure.</summary>
    [Benchmark]
    public int ProbePhysicsOnly()
    {
        Physics.World.Step(0.1f);
        return Physics.World.ContactCount;
    }

    /// <summary>One of the tenth's six frames without its physics step, for the split of the engine's figure.</summary>
    [Benchmark]
    public int ProbeOneFrameNoPhysics()
    {
        float keep = Time.FixedStep;
        Time.FixedStep = 1000f;
        _host!.Step(1, Frame);
        Time.FixedStep = keep;
        return 0;
    }

    // ---- the plain copy ----

    private readonly List<Vector2>[] _roads = new List<Vector2>[FishCount];
    private readonly Vector2[] _fishPos = new Vector2[FishCount], _fishAim = new Vector2[FishCount];
    private readonly int[] _aimIndex = new int[FishCount];
    private readonly float[] _speed = new float[FishCount], _curAngle = new float[FishCount], _aimAngle = new float[FishCount], _turn = new float[FishCount], _model = new float[FishCount];
    private readonly Quaternion[] _modelTurn = new Quaternion[FishCount];
    private readonly float[] _blinkLeft = new float[FishCount], _blinkEvery = new float[FishCount];
    private readonly float[] _hurtLeft = new float[FishCount];
    private int _blinks;
    private readonly Vector2[] _bulletPos = new Vector2[BulletCount];
    private readonly float[] _bulletZ = new float[BulletCount];
    private const int Bodies = FishCount + BulletCount + 1;
    private readonly Vector3[] _centre = new Vector3[Bodies];
    private readonly float[] _minX = new float[Bodies], _maxX = new float[Bodies];
    private readonly int[] _order = new int[Bodies];
    private readonly List<long> _pairs = new(), _previous = new();
    private int _plainEvents;

    private void PlainSetup()
    {
        for (int i = 0; i < FishCount; i++)
        {
            _roads[i] = new List<Vector2>(700);
            PlainLaunch(i);
        }
        for (int i = 0; i < BulletCount; i++)
        {
            _bulletPos[i] = new Vector2(_rng.NextSingle() * 120 - 60, _rng.NextSingle() * 64 - 32);
            _bulletZ[i] = _rng.NextSingle() * 360;
        }
        for (int i = 0; i < Bodies; i++) _order[i] = i;
        for (int i = 0; i < FishCount; i++) _blinkLeft[i] = _blinkEvery[i] = 2 + i % 4;
    }

    private void PlainLaunch(int i)
    {
        var road = _roads[i];
        road.Clear();
        float y = (i % 13) * 5f - 30f;
        if ((i & 1) == 0)
        {
            Vector2 p0 = new(-HalfW - 6, y), p1 = new(0, -y), p2 = new(HalfW + 6, y * 0.5f);
            for (int k = 1; k <= 45; k++)
            {
                float t = k / 45f, u = 1 - t;
                road.Add(u * u * p0 + 2 * t * u * p1 + t * t * p2);
            }
        }
        else
        {
            Vector2 p0 = new(-HalfW - 6, y);
            float n = MathF.Round((2 * HalfW + 20) / 20f + 0.5f, MidpointRounding.ToEven);
            for (int k = 0; k * 5f <= 360f * n + 360f; k++)
                road.Add(new Vector2(p0.X + 5 * k * 5f / 90f, p0.Y + 3 * MathF.Sin(k * 5f * MathF.PI / 180f)));
        }
        _speed[i] = 4f + (i % 5);
        _aimIndex[i] = Math.Min(1 + i % 20, road.Count - 1);
        _fishPos[i] = road[_aimIndex[i] - 1];
        _fishAim[i] = road[_aimIndex[i]];
        _curAngle[i] = _aimAngle[i] = Heading(_fishAim[i] - _fishPos[i]);
        _turn[i] = 1f;
        _hurtLeft[i] = 0f;
    }

    private static float Heading(Vector2 d)
    {
        float l = d.Length();
        if (!(l > 0f)) return 0f;
        float a = MathF.Acos(Math.Clamp(d.X / l, -1f, 1f)) * 57.29578f;
        return d.Y > 0 ? a : -a;
    }

    private static float LerpAngle(float a, float b, float t)
    {
        float d = (b - a) % 360f;
        if (d < 0) d += 360f;
        if (d > 180f) d -= 360f;
        return a + d * Math.Clamp(t, 0f, 1f);
    }

    [Benchmark(Baseline = true)]
    public int PlainTenth()
    {
        for (int f = 0; f < FramesPerStep; f++) PlainFrame();
        return PlainStep();
    }

    private void PlainFrame()
    {
        for (int i = 0; i < FishCount; i++)
        {
            float step = _speed[i] * Frame;
            if (_turn[i] <= 1f)
            {
                _model[i] = -LerpAngle(_curAngle[i], _aimAngle[i], _turn[i]);
                var (sin, cos) = MathF.SinCos(_model[i] * (MathF.PI / 360f));
                _modelTurn[i] = new Quaternion(0f, sin, 0f, cos);
                _turn[i] += step * 1.5f;
            }
            if ((_blinkLeft[i] -= Frame) <= 0f)
            {
                _blinkLeft[i] += _blinkEvery[i];
                _blinks++;
            }
            var d = _fishAim[i] - _fishPos[i];
            float l = d.Length();
            _fishPos[i] = l <= step ? _fishAim[i] : _fishPos[i] + d / l * step;
            if (_fishPos[i] == _fishAim[i])
            {
                var road = _roads[i];
                if (++_aimIndex[i] >= road.Count)
                {
                    PlainLaunch(i);
                    continue;
                }
                _fishAim[i] = road[_aimIndex[i]];
                _curAngle[i] = _aimAngle[i];
                _aimAngle[i] = Heading(_fishAim[i] - _fishPos[i]);
                _turn[i] = 0f;
            }
        }
        // The hurt tints of the fish bullets met lately run out.
        var hurt = _hurtLeft;
        for (int i = 0; i < hurt.Length; i++)
        {
            if (hurt[i] > 0f) hurt[i] = MathF.Max(0f, hurt[i] - Frame);
        }
        for (int i = 0; i < BulletCount; i++)
        {
            var p = _bulletPos[i];
            if (p.X <= -HalfW || p.X >= HalfW) _bulletZ[i] = 360f - _bulletZ[i];
            if (p.Y <= -HalfH || p.Y >= HalfH) _bulletZ[i] = 180f - _bulletZ[i];
            p = new Vector2(Math.Clamp(p.X, -HalfW, HalfW), Math.Clamp(p.Y, -HalfH, HalfH));
            float r = _bulletZ[i] * MathF.PI / 180f;
            _bulletPos[i] = p + new Vector2(-MathF.Sin(r), MathF.Cos(r)) * (30f * Frame);
        }
    }

    /// <summary>Bounds, insertion sort along x, sweep with layer filter and overlap tests, enter/stay/exit by merge, the ray.</summary>
    private int PlainStep()
    {
        for (int i = 0; i < Bodies; i++)
        {
            Vector3 c;
            float r;
            if (i < FishCount) { c = new Vector3(_fishPos[i], 0); r = FishRadius; }
            else if (i < FishCount + BulletCount) { c = new Vector3(_bulletPos[i - FishCount], 0); r = BulletRadius; }
            else { c = Vector3.Zero; r = HalfW; }
            _centre[i] = c;
            _minX[i] = c.X - r;
            _maxX[i] = c.X + r;
        }
        var order = _order;
        for (int i = 1; i < Bodies; i++)
        {
            int item = order[i];
            float x = _minX[item];
            int j = i - 1;
            while (j >= 0 && _minX[order[j]] > x)
            {
                order[j + 1] = order[j];
                j--;
            }
            order[j + 1] = item;
        }
        _pairs.Clear();
        for (int i = 0; i < Bodies; i++)
        {
            int a = order[i];
            for (int j = i + 1; j < Bodies && _minX[order[j]] <= _maxX[a]; j++)
            {
                int b = order[j];
                int ka = Kind(a), kb = Kind(b);
                if (ka == kb || ka + kb == 3) continue; // fish-fish, bullet-bullet, screen-bullet
                if (!Touch(a, b)) continue;
                _pairs.Add(a < b ? (long)a << 32 | (uint)b : (long)b << 32 | (uint)a);
            }
        }
        _pairs.Sort();
        int pi = 0, qi = 0;
        while (pi < _pairs.Count || qi < _previous.Count)
        {
            if (qi >= _previous.Count || (pi < _pairs.Count && _pairs[pi] < _previous[qi])) { PlainEnter(_pairs[pi]); pi++; }
            else if (pi >= _pairs.Count || _previous[qi] < _pairs[pi]) { PlainExit(_previous[qi]); qi++; }
            else { _plainEvents++; pi++; qi++; }
        }
        _previous.Clear();
        _previous.AddRange(_pairs);

        // the lock ray along +z through the centre of the screen: nearest fish sphere
        int nearest = -1;
        float best = float.MaxValue;
        for (int i = 0; i < FishCount; i++)
        {
            var c = _centre[i];
            float d2 = c.X * c.X + c.Y * c.Y;
            if (d2 > FishRadius * FishRadius) continue;
            float t = 50f + c.Z - MathF.Sqrt(FishRadius * FishRadius - d2);
            if (t < best && t <= 250f) { best = t; nearest = i; }
        }
        return _plainEvents + nearest + _blinks;
    }

    /// <summary>A bullet that meets a fish starts the fish's hurt tint, unless it is on already.</summary>
    private void PlainEnter(long pair)
    {
        _plainEvents++;
        int a = (int)(pair >> 32), b = (int)pair;
        if (a < FishCount && Kind(b) == 1 && _hurtLeft[a] <= 0f) _hurtLeft[a] = 0.2f;
    }

    /// <summary>A fish that leaves the screen area is done and starts again on a new road.</summary>
    private void PlainExit(long pair)
    {
        _plainEvents++;
        int a = (int)(pair >> 32), b = (int)pair;
        if (a < FishCount && Kind(b) == 2) PlainLaunch(a);
    }

    private static int Kind(int i) => i < FishCount ? 0 : i < FishCount + BulletCount ? 1 : 2;

    private bool Touch(int a, int b)
    {
        if (Kind(a) == 2 || Kind(b) == 2)
        {
            var c = _centre[Kind(a) == 2 ? b : a];
            return MathF.Abs(c.X) <= HalfW + FishRadius && MathF.Abs(c.Y) <= HalfH + FishRadius;
        }
        float r = FishRadius + BulletRadius;
        return Vector3.DistanceSquared(_centre[a], _centre[b]) <= r * r;
    }
}
