/*
 * Checks how the battle controller turns pointer rays and a sphere sweep into calls on the Lua
 * hub. The constructor sets up the screen, stage, global manager and controller, steps once so
 * they start, and then installs hub functions that write each answer to the picks table. Tests
 * place boxes on chosen layers and read the answers back, in call order, through Picks. A pick
 * that finds nothing adds no entry.
 */
using System.Numerics;
using Engine;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Modules;

/// <summary>The battle controller's three picks, answered through the hub.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class DgsPickingTests : DgsFixture
{
    private readonly DGS_DBattleController _controller;

    public DgsPickingTests()
    {
        Assert.True(ProjectSettings.LoadFrom(Path.Combine(HallDemoTests.ContentFolder(), "files")));
        // The size is fixed so that the pointer position (400, 300) is the centre of the view.
        Host.SetScreenSize(800, 600);
        BattleStage.Build();
        new SceneObject("GameManager").AddComponent<DGS_GlobalMgr>();
        _controller = new SceneObject("Battle").AddComponent<DGS_DBattleController>();
        Host.Step();
        Run("""
            picks = {}
            DGS_NotificationToLua.IsMousePointCollisionIndexCallback = function(p) picks[#picks + 1] = string.format('scene %.1f', p.z) end
            DGS_NotificationToLua.IsMousePointBossIndexCallback = function(uid, p) picks[#picks + 1] = string.format('boss %d %.1f', uid, p.z) end
            DGS_NotificationToLua.IsMousePointNormalIndexCallback = function(uid, p) picks[#picks + 1] = string.format('normal %d %.1f', uid, p.x) end
            """);
    }

    private string Picks => (string)Eval("table.concat(picks, ', ')")!;

    /// <summary>A box on a layer at a place, with a monster component carrying a uid when asked.</summary>
    private static SceneObject Box(string name, Vector3 at, int layer, int uid = -2)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = Vector3.One;
        // A uid of -2 means that no monster component is added, leaving a bare collider.
        if (uid != -2) o.AddComponent<DGS_DObjectMonster>().uid = uid;
        return o;
    }

    [Fact]
    public void The_pointer_rays_report_the_scene_point_and_the_bosses_hit_point()
    {
        Host.MovePointer(new Vector2(400, 300)); // the middle of the screen: straight ahead (+z)
        Host.Step();
        Box("wall", new Vector3(0, 0, 20), 11);
        Box("boss", new Vector3(0, 0, 10), 15, uid: 77);
        Box("monster", new Vector3(0, 0, 5), 9, uid: 3); // not on the pointer masks
        // Boxes are one unit deep, so the boss at z 10 has its near face at 9.5. Both rays stop
        // there; the wall's face at 19.5 lies behind it.
        _controller.IsMousePointCollisionIndex(100);
        _controller.IsMousePointBossIndex(100);
        _controller.IsMousePointBossIndex(5); // too short
        Assert.Equal("scene 9.5, boss 77 9.5", Picks);
    }

    [Fact]
    public void The_sweep_reports_the_nearest_monsters_own_position_and_nothing_when_the_nearest_is_not_one()
    {
        var dir = Vector3.Normalize(Vector3.One);
        Box("far", dir * 10, 9, uid: 1);
        Box("near", dir * 5, 17, uid: 2);
        _controller.IsMousePointNormalIndex(Vector3.Zero, 0.5f, 50);
        // The direction has components of about 0.577, so the monster 5 units away stands at x
        // 2.9. Its own position is reported, not the point where the sweep touched it.
        Assert.Equal($"normal 2 {dir.X * 5:0.0}", Picks);

        Box("lock", dir * 2, 18); // a lockable object without a monster component, nearest
        // The sweep does not pass on to the monster behind the lock, so Picks stays as it was.
        _controller.IsMousePointNormalIndex(Vector3.Zero, 0.5f, 50);
        Assert.Equal($"normal 2 {dir.X * 5:0.0}", Picks);
    }

    [Fact]
    public void A_pick_without_the_bootstraps_camera_is_a_script_error_and_the_anchor_lists_are_copies()
    {
        DGS_GlobalMgr.Instance = null;
        Set("bc", _controller);
        Assert.Contains("no main camera", ErrOf("bc:IsMousePointBossIndex(10)"));
        var wall = new SceneObject("w").Transform;
        _controller.m_walls.Add(wall);
        var first = _controller.Walls;
        // Overwriting an element of the returned list must not reach the controller's own m_walls.
        first[0] = null!;
        Assert.Same(wall, _controller.Walls[0]);
        Assert.NotSame(first, _controller.Walls);
    }

    [Fact]
    public void The_debug_camera_is_switched_off_when_the_controller_starts()
    {
        var debug = new SceneObject("DebugCamera");
        var cam = debug.AddComponent<Camera>();
        // Staging delays the start until m_debugCamera is assigned.
        var c = new SceneObject("Battle2", staged: true).AddComponent<DGS_DBattleController>();
        c.m_debugCamera = debug.Transform;
        c.SceneObject.Unstage();
        Host.Step();
        // The assertion holds only if the object is inactive and its camera is disabled too.
        Assert.False(debug.ActiveSelf || cam.Enabled);
    }
}
