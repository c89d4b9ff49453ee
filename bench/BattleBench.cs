/*
 * Times a battle scene's frame, and its two mouse picks alone, with the picks asked either through
 * Lua or straight from C#. Setup runs Build, which makes the host, the Lua state, the scene and
 * the two Lua functions, and throws unless each road scores exactly two picks. The benchmarks then
 * share that one living world through the fields. The frame rows pick first and step the host
 * afterwards, so a pick sees the world as the last step left it, and the tweens carry on from call
 * to call.
 */
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Velmora;

namespace Bench;

/// <summary>
/// One frame of the battle demo's world: 500 pooled monsters (kinematic trigger boxes with an
/// animator) walking looping path tweens, a boss, terrain, and per frame one boss pick and one
/// normal pick asked from Lua through the bindings, answered through the hub into Lua. The
/// baseline runs the same world with the same ray and sphere-sweep queries, nearest choice and
/// monster lookup written in C#, plus one raw protected call of an empty Lua function. The second
/// pair measures the picks alone, without the world's frame.
/// </summary>
[MemoryDiagnoser]
public class BattleBench
{
    /// <summary>
    /// The spawn grid is 25 wide, so 500 fills 20 rows; the last monster, i = 499, starts at x =
    /// 12, z = 9.
    /// </summary>
    private const int Monsters = 500;

    private const string Controller = """
        { "parameters": [ { "name": "walk", "type": "bool" } ],
          "clips": [ { "name": "idle", "length": 1 }, { "name": "walk", "length": 1 } ],
          "states": [ { "name": "idle", "clip": "idle", "loop": true } ] }
        """;

    /// <summary>
    /// The answers to the two picks arrive in the callbacks, and each adds one to picked, which
    /// Build reads back. The sweep's start is made once and captured by pickFrame, so no call
    /// builds the vector again. The name controller is looked up when pickFrame runs, so it must be
    /// set before the first call.
    /// </summary>
    private const string Script = """
        picked = 0
        DGS_NotificationToLua.IsMousePointBossIndexCallback = function(uid, p) picked = picked + 1 end
        DGS_NotificationToLua.IsMousePointNormalIndexCallback = function(uid, p) picked = picked + 1 end
        local sweepFrom = Vector3.New(-1, -1, -1)
        function pickFrame()
          controller:IsMousePointBossIndex(100)
          controller:IsMousePointNormalIndex(sweepFrom, 0.5, 6)
        end
        function rawFrame() end
        """;

    private HeadlessHost? _host;
    private Lua.LuaFunction? _luaPick, _rawCall;
    private DGS_DBattleController? _controller;
    private Camera? _camera;
    /// <summary>
    /// Kept between calls so that the sweep can reuse the list's storage.
    /// </summary>
    private readonly List<RaycastHit> _hits = new();
    private int _csPicked;

    private void Build()
    {
        _host = new HeadlessHost();
        FrameworkReset.ForTests();
        ProjectSettings.Apply(File.ReadAllText(Path.Combine(ContentFolder(), "files", "ProjectSettings.json")));
        _host.SetScreenSize(1280, 720);

        var scripts = AppLua.Start();

        var root = new SceneObject("Root");
        var cam = new SceneObject("MainCamera") { Tag = Camera.MainCameraTag };
        cam.Transform.SetParent(root.Transform, false);
        cam.Transform.Position = new Vector3(0, 11, -13);
        cam.Transform.EulerAngles = new Vector3(40, 0, 0);
        cam.AddComponent<Camera>();
        var poolNode = new SceneObject("Pool");
        poolNode.Transform.SetParent(root.Transform, false);
        var pool = poolNode.AddComponent<DGS_SpawnPool>();
        new SceneObject("GameManager").AddComponent<DGS_GlobalMgr>();
        // The box is 1 high and centred at -0.5, which puts the ground's surface at y = 0.
        var terrain = new SceneObject("Terrain") { Layer = 16 };
        terrain.Transform.Position = new Vector3(0, -0.5f, 0);
        terrain.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
        // The uid is set while the boss is still staged, so it is in place when Unstage runs. A
        // height of 2.5 centred at 1.25 stands the box on the ground, and 1000 lies outside the
        // monsters' uids of 0 to 499.
        var boss = new SceneObject("Boss", staged: true) { Layer = 15 };
        boss.Transform.Position = new Vector3(0, 1.25f, 6);
        boss.AddComponent<BoxCollider>().Size = new Vector3(2.5f, 2.5f, 2.5f);
        boss.AddComponent<DGS_DObjectMonster>().uid = 1000;
        boss.Unstage();
        _controller = new SceneObject("Battle").AddComponent<DGS_DBattleController>();

        var template = new SceneObject("Monster", staged: true) { Layer = 9 };
        var box = template.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        template.AddComponent<KinematicBody>();
        template.AddComponent<Animator>().Controller = new AnimatorControllerData("anim/bench.animator.json", Encoding.UTF8.GetBytes(Controller));
        template.AddComponent<DGS_DObjectMonster>();
        var field = new SceneObject("GameMain").Transform;
        for (int i = 0; i < Monsters; i++)
        {
            var t = pool.SpawnMonster(template.Transform, field)!;
            t.SceneObject.GetComponent<DGS_DObjectMonster>()!.uid = i;
            // Integer division picks the row: i = 30 gives x = 5 - 12 = -7 and z = 1 - 10 = -9.
            float x = i % 25 - 12, z = i / 25 - 10;
            t.Position = new Vector3(x, 0.5f, z);
            // The path is a diamond that ends on its first point, so a new loop starts without a
            // jump.
            Vector3[] path = [new(x, 0.5f, z), new(x + 0.5f, 0.5f, z + 0.5f), new(x, 0.5f, z + 1), new(x - 0.5f, 0.5f, z + 0.5f), new(x, 0.5f, z)];
            DGS_DoPath.DOPath(t, path, 4f + i % 7, 0, 0).SetLoops(-1);
        }
        // The pointer over the boss; the sweep from below the field crosses the first monsters.
        _host.Step(2);
        // The boss's centre is projected to a pixel, so the screen size must be set before this;
        // CSharpPicks later sends its ray back through the same pixel.
        _camera = DGS_GlobalMgr.Instance!.MainCamera!;
        var p = _camera.WorldToScreenPoint(boss.Transform.Position);
        _host.MovePointer(new Vector2(p.X, p.Y));

        var lua = scripts.lua!;
        // A small Lua setter puts the C# controller into the globals under a name the script can
        // use.
        lua.DoString("function __set(k, v) _G[k] = v end");
        lua.CallFunction("__set", "controller", _controller);
        lua.DoString(Script);
        _luaPick = lua.GetFunction("pickFrame");
        _rawCall = lua.GetFunction("rawFrame");
        _host.Step(10);

        // Both roads must find the boss and a monster, or the figures measure misses.
        _luaPick!.Call();
        CSharpPicks();
        // One call on each road makes one boss pick and one normal pick, so both counters must
        // stand at 2 here. Later calls only raise them.
        double luaPicked = (double)lua.DoString("return picked")[0]!;
        if (luaPicked != 2 || _csPicked != 2) throw new InvalidOperationException($"picks missed: Lua {luaPicked}, C# {_csPicked}");
    }

    private static string ContentFolder()
    {
        // Climbs from the program's folder towards the root and takes the first content folder
        // that holds the settings file, so the depth of the build output does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "files", "ProjectSettings.json"))) return candidate;
        }
        throw new DirectoryNotFoundException("content/ not found");
    }

    [GlobalSetup]
    public void Setup() => Build();

    [GlobalCleanup]
    public void Cleanup()
    {
        _luaPick?.Dispose();
        _rawCall?.Dispose();
        _host?.Dispose();
        FrameworkReset.ForTests();
    }

    /// <summary>The picks as C# would ask them: the same queries, masks, nearest choice and lookup.</summary>
    private void CSharpPicks()
    {
        var mouse = Input.PointerPosition;
        var ray = _camera!.ScreenPointToRay(new Vector3(mouse.X, mouse.Y, 0));
        if (Physics.Raycast(ray, out var hit, 100, DGS_GlobalBase.LayerBossIndex) && hit.SceneObject.GetComponent<DGS_DObjectMonster>() is { } boss)
            _csPicked += boss.uid >= 0 ? 1 : 0;
        // Hits of the previous call would otherwise join the search for the nearest.
        _hits.Clear();
        // Start, radius and length repeat the numbers in pickFrame and must change together with
        // them. The sweep climbs along the diagonal and reaches the monsters' height of 0.5 at x =
        // z = 0.5.
        Physics.SphereCast(new Ray(new Vector3(-1, -1, -1), Vector3.Normalize(Vector3.One)), 0.5f, _hits, 6, DGS_GlobalBase.LayerMonsterIndex);
        // A sweep that meets nothing ends the method here, before the raw Lua call.
        if (_hits.Count == 0) return;
        var nearest = _hits[0];
        for (int i = 1; i < _hits.Count; i++) if (_hits[i].Distance < nearest.Distance) nearest = _hits[i];
        if (nearest.SceneObject.GetComponent<DGS_DObjectMonster>() is { } m) _csPicked += m.Transform.Position.X > float.MinValue ? 1 : 0;
        _rawCall!.Call();
    }

    [Benchmark(Description = "battle frame, picks from Lua")]
    public void BattleFrameLuaPicks()
    {
        _luaPick!.Call();
        _host!.Step();
    }

    [Benchmark(Baseline = true, Description = "battle frame, picks in C# + raw pcall")]
    public void BattleFrameCSharpPicks()
    {
        CSharpPicks();
        _host!.Step();
    }

    [Benchmark(Description = "picks alone, from Lua")]
    public void PicksFromLua() => _luaPick!.Call();

    [Benchmark(Description = "picks alone, in C# + raw pcall")]
    public void PicksInCSharp() => CSharpPicks();
}
