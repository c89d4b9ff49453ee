/*
 * Covers the stage helpers: layer numbers and masks looked up by name, the collision matrix built
 * from them, the script-bound collision volume and the camera view overlay. The layer tests load
 * the project's layer table first, since the lookups depend on it, and some then rename layers
 * through static properties that later lookups read. The camera tests place a main camera, advance
 * Host and compare the computed corners, ground points and debug lines with hand-derived geometry.
 */
using System.Numerics;
using Engine;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Modules;

[Collection(FrameworkCollection.Name)]
public sealed class DgsGlobalBaseTests : FrameworkFixture
{
    /// <summary>
    /// The array copies the names when it is initialized, so renaming a layer afterwards does not
    /// change its entries.
    /// </summary>
    private static readonly string[] s_defaultNames =
    [
        DGS_GlobalBase.BattleLayer, DGS_GlobalBase.MonsterLayer, DGS_GlobalBase.BossLayer, DGS_GlobalBase.LockLayer, DGS_GlobalBase.UI2DLayer,
    ];

    public DgsGlobalBaseTests()
    {
        // The project's own table, as the app packs and reads it at start-up.
        Assert.True(ProjectSettings.LoadFrom(Path.Combine(HallDemoTests.ContentFolder(), "files")));
    }

    [Fact]
    public void With_the_project_layer_table_the_numbers_and_masks_are_the_layer_numbers_the_names_carry()
    {
        Assert.Equal(["layer8", "layer9", "layer15", "layer17", "UI"], s_defaultNames);
        Assert.Equal((8, 9, 10, 11, 12), (DGS_GlobalBase.LayerBattle, DGS_GlobalBase.LayerMonster, DGS_GlobalBase.LayerScene, DGS_GlobalBase.LayerWall, DGS_GlobalBase.LayerWeapon));
        Assert.Equal((13, 14, 15, 16, 17, 18, 19, 20),
            (DGS_GlobalBase.LayerDeadBody, DGS_GlobalBase.LayerWeaponEffect, DGS_GlobalBase.LayerBoss, DGS_GlobalBase.LayerTerrain,
             DGS_GlobalBase.LayerLock, DGS_GlobalBase.LayerUnlock, DGS_GlobalBase.LayerShadowCaster, DGS_GlobalBase.LayerShadowReceiver));
        Assert.Equal((0, 5), (DGS_GlobalBase.LayerDefault, DGS_GlobalBase.LayerUI));
        // Each mask is an OR of layer bits: monster 9, lock 17 and unlock 18 here.
        Assert.Equal(1 << 9 | 1 << 17 | 1 << 18, DGS_GlobalBase.LayerMonsterIndex);
        Assert.Equal(1 << 10 | 1 << 11 | 1 << 15 | 1 << 16, DGS_GlobalBase.LayerMousePointCollisonIndex);
        Assert.Equal(1 << 15 | 1 << 17 | 1 << 18, DGS_GlobalBase.LayerBossIndex);
        Assert.Equal(1 << 9 | 1 << 15 | 1 << 17 | 1 << 18 | 1 << 12, DGS_GlobalBase.LayerShadowIndex);
        // The shadow mask plus the default layer 0 and the scene layer 10.
        Assert.Equal(1 << 9 | 1 << 15 | 1 << 17 | 1 << 18 | 1 << 0 | 1 << 12 | 1 << 10, DGS_GlobalBase.LayerShadowCullingIndex);
        Assert.Equal((1 << 10, 1 << 17, 1 << 18, 1 << 19, 1 << 20),
            (DGS_GlobalBase.LayerSceneIndex, DGS_GlobalBase.LayerLockIndex, DGS_GlobalBase.LayerUnlockIndex, DGS_GlobalBase.LayerShadowCasterIndex, DGS_GlobalBase.LayerShadowReceiverIndex));
        Assert.Equal((21, 1 << 26, "layer27", "Scene"), (DGS_GlobalBase.LayerRT(DGS_GlobalBase.RT1Layer), DGS_GlobalBase.LayerRTIndex(DGS_GlobalBase.RT6Layer), DGS_GlobalBase.LayerToName(27), DGS_GlobalBase.TagScene));
        // Layer 6 has no name in the table and 40 lies outside the 32 layers; both read as empty
        // text instead of throwing.
        Assert.Equal(("", ""), (DGS_GlobalBase.LayerToName(6), DGS_GlobalBase.LayerToName(40)));
    }

    [Fact]
    public void An_unknown_name_is_layer_minus_one_and_sets_bit_31_and_the_UI_layer_keeps_its_fixed_name()
    {
        DGS_GlobalBase.MonsterLayer = "NoSuchLayer";
        DGS_GlobalBase.UI2DLayer = "layer27";
        Assert.Equal(-1, DGS_GlobalBase.LayerMonster);
        // C# uses the low five bits of a shift count, so 1 << -1 equals 1 << 31, the sign bit. The
        // lock and unlock bits are still set beside it.
        Assert.Equal(unchecked((int)0x80000000) | 1 << 17 | 1 << 18, DGS_GlobalBase.LayerMonsterIndex);
        Assert.True(DGS_GlobalBase.LayerShadowIndex < 0);
        Assert.Equal(int.MinValue, DGS_GlobalBase.LayerRTIndex("missing"));
        // LayerUI does not go through UI2DLayer, so the rename to layer27 leaves it at 5.
        Assert.Equal(5, DGS_GlobalBase.LayerUI);
    }

    [Fact]
    public void The_matrix_turns_off_the_34_pairs_and_a_rename_in_between_turns_on_the_pairs_of_the_new_names()
    {
        // The pairs are a snapshot of layer numbers under the names in force now; the renames
        // below do not alter this array.
        var pairs = DGS_GlobalBase.CollisionPairs();
        Assert.Equal(34, pairs.Length);
        Assert.Equal((9, 9), pairs[0]);
        Assert.Equal((15, 13), pairs[^1]);
        DGS_GlobalBase.SetCollisionMatrix(ignore: true);
        Assert.All(pairs, p => Assert.True(Physics.GetIgnoreLayerCollision(p.A, p.B)));
        // Pairs the list leaves alone keep colliding: weapon with boss, weapon effect with monster.
        Assert.False(Physics.GetIgnoreLayerCollision(12, 15));
        Assert.False(Physics.GetIgnoreLayerCollision(14, 9));

        DGS_GlobalBase.MonsterLayer = "layer21";
        // The call works out the pairs again from the current names. Monster now means 21, so 9
        // with 9 is not visited and stays ignored, while boss with boss, 15 with 15, is switched
        // back on.
        DGS_GlobalBase.SetCollisionMatrix(ignore: false);
        Assert.True(Physics.GetIgnoreLayerCollision(9, 9)); // the old name's pairs stay off
        Assert.False(Physics.GetIgnoreLayerCollision(21, 15));
        Assert.False(Physics.GetIgnoreLayerCollision(15, 15));

        // A name the table lacks makes its pairs fail in the engine: logged, skipped, never thrown.
        DGS_GlobalBase.MonsterLayer = "NoSuchLayer";
        // An unknown name gives layer -1, which the engine rejects with a logged error;
        // SetCollisionMatrix carries on without throwing.
        DGS_GlobalBase.SetCollisionMatrix(ignore: true);
        Assert.Contains(Capture.Texts(LogLevel.Error), t => t.StartsWith("IgnoreLayerCollision(-1, -1)"));
    }
}

[Collection(FrameworkCollection.Name)]
public sealed class DgsCollisionAndCameraViewTests : FrameworkFixture
{
    [Fact]
    public void The_collision_volume_finds_its_sphere_when_created_and_clear_only_drops_the_script_object()
    {
        // A staged object does not wake its components yet, so the sphere can be added first and
        // the lookup seen to happen at Unstage.
        var o = new SceneObject("bullet", staged: true);
        var sphere = o.AddComponent<SphereCollider>();
        var volume = o.AddComponent<DGS_DCollisionController>();
        Assert.Null(volume.sphereCld);
        o.Unstage();
        Assert.Same(sphere, volume.sphereCld);
        // This object is not staged, so the component wakes as it is added, and finding no sphere
        // leaves the field null.
        Assert.Null(new SceneObject("plain").AddComponent<DGS_DCollisionController>().sphereCld);

        volume.weaponID = 7;
        volume.Clear(); // nothing set: nothing changes
        Assert.Equal((7, null), (volume.weaponID, volume.luaObject));
    }

    /// <summary>
    /// Staged so that the tag, pose and lens are all in place before the camera wakes and can be
    /// found as the main camera.
    /// </summary>
    private static Camera MainCamera(Vector3 at, Vector3 euler)
    {
        var o = new SceneObject("MainCamera", staged: true) { Tag = Camera.MainCameraTag };
        o.Transform.Position = at;
        o.Transform.EulerAngles = euler;
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.Aspect = 16f / 9f;
        o.Unstage();
        return cam;
    }

    [Fact]
    public void The_view_draws_both_sections_and_finds_the_ground_under_the_far_corners_through_the_main_camera()
    {
        var cam = MainCamera(new Vector3(0, 10, 0), new Vector3(90, 0, 0)); // looking straight down
        var view = cam.SceneObject.AddComponent<DGS_CameraView>();
        var ground = new SceneObject("ground");
        // The box is one unit high and centred at -0.5, which puts its top exactly at y = 0.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
        Host.Step();

        Assert.Same(cam, view.theCamera);
        Assert.Same(view.Transform, view.ts);
        // Half the 60 degree field of view, turned into radians, at distance 12 gives h of about
        // 6.93, and the 16:9 aspect gives w of about 12.32.
        float h = MathF.Tan(30f * 0.017453292f) * 12f, w = 16f / 9f * h;
        Assert.Equal(cam.Transform.Position, view.posU3);
        // Looking down, "up" on screen is +Z and "right" is +X: the upper-left far corner is at (-w, 10 - 12, +h).
        Assert.True(Vector3.Distance(new Vector3(-w, -2, h), view.posL1) < 1e-3f, $"{view.posL1}");
        Assert.True(Vector3.Distance(new Vector3(w, -2, -h), view.posL4) < 1e-3f, $"{view.posL4}");
        // The rays meet the ground's top (y = 0) at 10/12 of the way to the far corners.
        Assert.True(Vector3.Distance(new Vector3(-w * 10f / 12f, 0, h * 10f / 12f), view.posG1) < 1e-3f, $"{view.posG1}");

        var lines = DebugDraw.Lines;
        // Four edges for each of the two sections, two lines for each of the four corner rays, and
        // four for the footprint on the ground.
        Assert.Equal(4 + 4 + 4 * 2 + 4, lines.Count);
        Assert.Equal([Color.Yellow, Color.Yellow, Color.Yellow, Color.Yellow, Color.Red, Color.Red, Color.Red, Color.Red],
            lines.Take(8).Select(l => l.Color));
        Assert.Equal(Color.Green, lines[8].Color);
        Assert.Equal(100f, Vector3.Distance(lines[8].Start, lines[8].End), 3);
        Assert.Equal((Color.Red, view.posG1), (lines[9].Color, lines[9].End));
    }

    [Fact]
    public void Off_the_camera_the_sections_follow_the_views_own_transform_and_the_rays_still_start_at_the_camera()
    {
        var cam = MainCamera(new Vector3(0, 10, 0), new Vector3(90, 0, 0));
        var other = new SceneObject("elsewhere");
        other.Transform.Position = new Vector3(100, 0, 0);
        var view = other.AddComponent<DGS_CameraView>();
        view.lowerDistance = 2f;
        Host.Step();
        float h = MathF.Tan(30f * 0.017453292f) * 2f, w = 16f / 9f * h;
        // The view's own transform is unrotated and looks along +Z, so the corner lies 2 ahead of
        // x = 100, with h about 1.15 and w about 2.05.
        Assert.True(Vector3.Distance(new Vector3(100 - w, h, 2), view.posL1) < 1e-3f, $"{view.posL1}");
        Assert.Equal(cam.Transform.Position, view.posU1);
    }

    [Fact]
    public void A_ray_that_misses_keeps_the_ground_point_it_had()
    {
        var cam = MainCamera(new Vector3(0, 10, 0), new Vector3(90, 0, 0));
        var view = cam.SceneObject.AddComponent<DGS_CameraView>();
        Host.Step(2);
        Assert.Equal(Vector3.Zero, view.posG2); // no collider yet: still zero, and the footprint is drawn to it
        // The last four lines are the footprint, so counting back four gives its first edge.
        Assert.Equal(Vector3.Zero, DebugDraw.Lines[^4].Start);

        var ground = new SceneObject("ground");
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(100, 0.001f, 100);
        Host.Step();
        var found = view.posG2;
        Assert.NotEqual(Vector3.Zero, found);
        ground.SetActive(false);
        // Moving the camera would shift any newly found point by 3 in x, so an equal value shows
        // that the old one was kept rather than found again.
        cam.Transform.Position = new Vector3(3, 10, 0);
        Host.Step();
        Assert.Equal(found, view.posG2);
    }
}
