/*
 * Tests the battle and whack-a-mole bootstraps and the services that rest on them: resource
 * loading, sound, object pools and conversions between scene and UI positions. BattleStage builds
 * the named hierarchy, a bootstrap component is added, and a Host.Step lets it start and find its
 * nodes; most checks read the bootstrap's properties afterwards. Quality level, collision matrix
 * and the static Instance are shared state, so several tests set a known value first and check
 * what destruction puts back. The resource tests load from small bundles that their constructor
 * builds in memory.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Modules;

/// <summary>A battle or whack-a-mole scene hierarchy built by hand, as the module's scene file lays it out.</summary>
internal static class BattleStage
{
    /// <summary>
    /// Passing false keeps the local transform, so a child sits at its parent's origin.
    /// </summary>
    internal static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    /// <summary>Desktop with the UI camera and 2D canvas, Root with the main camera, GameMain and Pool (with the spawn pool when asked).</summary>
    internal static (SceneObject Desktop, SceneObject Root) Build(bool pool = true, bool containers = false, params string[] canvases)
    {
        var desktop = new SceneObject("Desktop");
        Child(desktop, "2DUICamera").AddComponent<Camera>().Orthographic = true;
        var canvas = Child(desktop, "2DCanvas");
        canvas.AddComponent<Canvas>();
        // Created inactive and before 2DUIMain, so a test can see the bootstrap switch it on and
        // move it to the last place.
        var fx = Child(canvas, "2DUIFX");
        fx.SetActive(false);
        Child(canvas, "2DUIMain").AddComponent<DGS_UIMain>();
        // Extra canvases hang directly below Desktop, not below 2DCanvas.
        foreach (var c in canvases) Child(desktop, c).AddComponent<Canvas>();
        var root = new SceneObject("Root");
        var cam = Child(root, "MainCamera");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>();
        Child(root, "GameMain");
        if (pool)
        {
            // Both spawn pools are attached and the node is parented while it is staged, so it
            // goes live complete and in its place.
            var p = new SceneObject("Pool", staged: true);
            p.AddComponent<DGS_SpawnPool>();
            p.AddComponent<DDS_SpawnPool>();
            p.Transform.SetParent(root.Transform, false);
            p.Unstage();
        }
        if (containers) foreach (var n in new[] { "FBX", "FX", "Skill", "Preview" }) Child(root, n);
        return (desktop, root);
    }
}

[Collection(FrameworkCollection.Name)]
public sealed class DgsBootstrapTests : FrameworkFixture
{
    /// <summary>
    /// The project's settings supply the quality levels; the bootstrap looks for the one named
    /// DGSLowQuality, which has index 3 here.
    /// </summary>
    public DgsBootstrapTests() => Assert.True(ProjectSettings.LoadFrom(Path.Combine(HallDemoTests.ContentFolder(), "files")));

    [Fact]
    public void Start_finds_the_hierarchy_sets_the_camera_and_quality_and_destruction_gives_them_back()
    {
        var (desktop, root) = BattleStage.Build();
        // Switched off first, so that finding it on after the start is the bootstrap's doing.
        Physics.IgnoreLayerCollision(9, 9, false);
        Physics.IgnoreLayerCollision(12, 15, true); // not in the module's list: kept as the project had it
        // This level is remembered in m_hallQualityLevel while the bootstrap runs at 3, and comes
        // back when it is destroyed.
        QualitySettings.SetLevel(1);
        var mgr = new SceneObject("GameManager").AddComponent<DGS_GlobalMgr>();
        // Instance is set as soon as the component is added; the nodes are found in the step that
        // follows.
        Assert.Same(mgr, DGS_GlobalMgr.Instance);
        Host.Step();

        Assert.Equal((3, 30, 1), (QualitySettings.Level, Application.TargetFrameRate, mgr.m_hallQualityLevel));
        var cam = mgr.MainCamera!;
        Assert.Equal((40f, 0.01f, 500f, -1f, 5f), (cam.FieldOfView, cam.NearClip, cam.FarClip, cam.Depth, cam.BackgroundColor.A));
        Assert.NotNull(cam.SceneObject.GetComponent<DGS_SceneMgr>());
        Assert.NotNull(mgr.Pool!.GetComponent<DGS_DPoolMgr>());
        // BattleStage made the first three; the four missing containers are appended in this
        // order.
        Assert.Equal(["MainCamera", "GameMain", "Pool", "FBX", "FX", "Skill", "Preview"], Names(root));
        Assert.Same(desktop, mgr.Desktop);
        Assert.NotNull(mgr.UICamra2D);
        Assert.NotNull(mgr.UICanvas2D);
        Assert.True(mgr.UIFX2D!.ActiveSelf);
        Assert.Equal(mgr.UIFX2D.Transform.Parent!.ChildCount - 1, mgr.UIFX2D.Transform.SiblingIndex);
        Assert.True(mgr.UIMain2D!.ActiveSelf && mgr.UIMain2D.GetComponent<DGS_UIMain>()!.Enabled);
        Assert.Equal(Scenes.Survivors, root.Scene);
        Assert.True(Physics.GetIgnoreLayerCollision(9, 9));
        // Reading ModelCameraPos moves it on by 5 along x, so two reads give 5005 and then 5010.
        // An extra read, even in a message, would change the next result.
        Assert.Equal(new Vector3(5005, 0, 0), mgr.ModelCameraPos);
        Assert.Equal(new Vector3(5010, 0, 0), mgr.ModelCameraPos);

        EngineObject.Destroy(mgr.SceneObject);
        Host.Step();
        Assert.Equal(1, QualitySettings.Level);
        // Destruction clears the module's own pairs, while the pair 12 and 15 from outside its
        // list stays ignored.
        Assert.All(DGS_GlobalBase.CollisionPairs(), p => Assert.False(Physics.GetIgnoreLayerCollision(p.A, p.B)));
        Assert.True(Physics.GetIgnoreLayerCollision(12, 15));
    }

    private static string[] Names(SceneObject root) => Enumerable.Range(0, root.Transform.ChildCount).Select(i => root.Transform.GetChild(i).SceneObject.Name).ToArray();

    [Fact]
    public void Existing_containers_are_kept_and_a_missing_pool_node_stays_missing()
    {
        var (_, root) = BattleStage.Build(pool: false, containers: true);
        // Replaces the loaded levels with two that lack the name the bootstrap seeks, and makes
        // index 1 current.
        QualitySettings.Load(System.Text.Json.JsonDocument.Parse("""{ "levels": ["Low", "High"], "current": 1 }""").RootElement);
        var mgr = new SceneObject("GameManager").AddComponent<DGS_GlobalMgr>();
        Host.Step();
        Assert.Equal(["MainCamera", "GameMain", "FBX", "FX", "Skill", "Preview"], Names(root));
        Assert.Null(mgr.Pool);
        Assert.Equal(1, QualitySettings.Level); // no "DGSLowQuality": the level stays
    }

    /// <summary>
    /// The camera stands at the origin and looks along +z. The points are straight ahead, behind,
    /// exactly at the camera, and far to the side: with a 40 degree field of view the view reaches
    /// about 5 × tan 20° = 1.8 units from the centre at depth 5, along the axis the angle is
    /// measured on.
    /// </summary>
    public static TheoryData<float, float, float, bool> Points => new()
    {
        { 0, 0, 5, true }, { 0, 0, -5, false }, { 0, 0, 0, false }, { 100, 0, 5, false },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void Visibility_needs_a_point_in_front_and_inside_the_view(float x, float y, float z, bool visible)
    {
        BattleStage.Build();
        var mgr = new SceneObject("GameManager").AddComponent<DGS_GlobalMgr>();
        Host.Step();
        Assert.Equal(visible, mgr.IsVisibleByMainCamera(x, y, z));
    }

    [Fact]
    public void The_molehunt_bootstrap_finds_its_canvases_shows_one_label_and_leaves_the_matrix_alone()
    {
        var (_, root) = BattleStage.Build(pool: true, containers: false, "CanvasHUD", "CanvasBG", "CanvasPop");
        QualitySettings.SetLevel(0);
        var mgr = new SceneObject("GameManager").AddComponent<DDS_GlobalMgr>();
        // Has to be harmless before the start and before any label exists.
        mgr.HideFPS(); // nothing to hide yet
        Host.Step();
        Assert.Equal(3, QualitySettings.Level);
        Assert.NotNull(mgr.UICanvasHUD);
        Assert.NotNull(mgr.UICanvasBG);
        Assert.NotNull(mgr.UICanvasPop);
        Assert.Null(mgr.UICanvasTop);
        Assert.NotNull(mgr.Pool!.GetComponent<DDS_DPoolMgr>());
        // Unlike the battle bootstrap, this one adds no scene switcher to the camera and ignores
        // no layer pairs.
        Assert.Null(mgr.MainCamera!.SceneObject.GetComponent<DGS_SceneMgr>());
        Assert.False(Physics.GetIgnoreLayerCollision(9, 9));

        // The second call must reuse the label, not add another to the camera.
        mgr.ShowFPS();
        mgr.ShowFPS();
        Assert.Single(mgr.MainCamera.SceneObject.GetComponents<DGS_ShowFPS>());
        // 40 steps of 0.02 s cover 0.8 s at 1 / 0.02 = 50 frames a second; the pattern also
        // accepts 49 for rounding.
        Host.Step(40, 0.02f);
        Assert.Matches(@"^帧率:(49|50) 质量:DGSLowQuality$", mgr.m_fps!.Text);
        mgr.HideFPS();
        // Hiding clears a flag and keeps the component.
        Assert.False(mgr.m_fps.FpsShow);

        // Set by the test itself, to show that destroying this bootstrap does not clear pairs it
        // never set.
        Physics.IgnoreLayerCollision(9, 9, true);
        EngineObject.Destroy(mgr.SceneObject);
        Host.Step();
        Assert.Equal(0, QualitySettings.Level);
        Assert.True(Physics.GetIgnoreLayerCollision(9, 9));
        Assert.NotNull(root.Transform.Find("FBX"));
    }
}

/// <summary>Resource facade, sound manager and pool fronts over bundles held by the resource manager.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class DgsResourceTests : DgsFixture
{
    private static byte[] Wav(int samples) => Engine.Tests.AssetsFixtures.Wav(8000, samples);

    /// <summary>
    /// Position (7, 8, 9) and scale 2 are deliberately unusual: UI loads must reset them, while a
    /// fresh instance made without a pool must keep the position. The template object is destroyed
    /// last, because it has to exist while it is turned into JSON.
    /// </summary>
    public DgsResourceTests()
    {
        Assert.True(ProjectSettings.LoadFrom(Path.Combine(HallDemoTests.ContentFolder(), "files")));
        var template = new SceneObject("Orc", staged: true);
        template.Transform.LocalPosition = new Vector3(7, 8, 9);
        template.Transform.LocalScale = new Vector3(2, 2, 2);
        template.AddComponent<Animator>();
        template.AddComponent<DGS_DObjectMonster>();
        template.AddComponent<DDS_DObjectMonster>();
        var builder = new BundleBuilder("battle");
        builder.Add(AssetKind.Template, "prefab/orc.template.json", Template.FromObject(template).Json);
        builder.AddText("text/rules.txt", "rules");
        ResourceManager.AddBundle("battle", AssetBundle.Open(builder.Build(), "battle"), true);
        var sound = new BundleBuilder("sound");
        sound.Add(AssetKind.AudioClip, "bgm.wav", Wav(8000));
        sound.Add(AssetKind.AudioClip, "hit.wav", Wav(800));
        ResourceManager.AddBundle("sound", AssetBundle.Open(sound.Build(), "sound"), true);
        EngineObject.DestroyNow(template);
    }

    /// <summary>
    /// The step is part of the setup: without it the bootstrap has not yet found the pool, the UI
    /// nodes or the main camera.
    /// </summary>
    private DGS_GlobalMgr Bootstrap()
    {
        BattleStage.Build();
        var mgr = new SceneObject("GameManager").AddComponent<DGS_GlobalMgr>();
        Host.Step();
        return mgr;
    }

    [Fact]
    public void UI_objects_land_under_the_UI_main_node_named_layered_and_at_the_local_origin()
    {
        var mgr = Bootstrap();
        // "Orc" finds prefab/orc.template.json, so neither folder, extension nor letter case is
        // needed.
        var t = DGS_ResMgr.LoadUIPrefab("battle", "Orc");
        Assert.Same(mgr.UIMain2D!.Transform, t.Parent);
        Assert.Equal(("Orc", 0, Vector3.Zero, Vector3.One), (t.SceneObject.Name, t.SceneObject.Layer, t.LocalPosition, t.LocalScale));
        var parent = new SceneObject("P");
        parent.Transform.Position = new Vector3(100, 0, 0);
        // The text layer15 becomes layer 15. The world position equals the parent's (100, 0, 0),
        // which shows that the template's own offset was reset to the local origin.
        var e = DGS_ResMgr.LoadPrefabEx("battle", "Orc", parent.Transform, "Boss", "layer15");
        Assert.Equal(("Boss", 15, new Vector3(100, 0, 0)), (e.SceneObject.Name, e.SceneObject.Layer, e.Position));
        Assert.Contains("no object template", Assert.Throws<InvalidOperationException>(() => DGS_ResMgr.LoadPrefabEx("battle", "Ghost")).Message);
        Assert.Equal("rules", DGS_ResMgr.LoadTextAsset("battle", "rules")!.Text);
        // The name exists in the bundle but as a text, so asking for a clip gives null and no
        // exception.
        Assert.Null(DGS_ResMgr.LoadAudioClip("battle", "rules"));
    }

    [Fact]
    public void Asynchronous_loads_call_back_once_then_release_and_a_cached_asset_calls_back_at_once()
    {
        Bootstrap();
        Run("got = {} function keep(x) got[#got + 1] = tostring(x ~= nil) end");
        DGS_ResMgr.LoadTextAsset("battle", "rules"); // now cached
        using (var keep = Lua.GetFunction("keep")!)
        {
            // A load releases the handle it is given, so it needs a use of its own. One look-up
            // and three AddRef calls make 4 uses; three loads and the end of the using block give
            // up 4, hence the 0 at the end.
            keep.AddRef();
            DGS_ResMgr.LoadTextAssetAsync("battle", "rules", keep);
            // No step has run yet, so the cached text was delivered inside the call.
            Assert.Equal("true", Eval("table.concat(got, ' ')"));
            keep.AddRef();
            DGS_ResMgr.LoadTextAssetAsync("battle", "prefab/orc", keep); // a template is not a text: nil
            keep.AddRef();
            DGS_ResMgr.LoadPrefabExAsync("battle", "Ghost", keep); // nothing loaded: no call
        }
        Host.Step(3);
        Assert.Equal("true false", Eval("table.concat(got, ' ')"));
        Assert.Equal(0, Uses("keep"));
    }

    [Fact]
    public void The_music_track_keeps_playing_for_its_own_name_and_missing_clips_reload_with_a_message()
    {
        Bootstrap();
        DGS_SoundManager.PlayBacksound("bgm", true);
        DGS_SoundManager.PlayBacksound("music/bgm", true); // contains the track's name: the same track
        // Starting the same track again would have recorded a second looping voice.
        Assert.Single(AudioOutput.Recorded, v => v.Loop);
        Assert.Same(DGS_GlobalMgr.Instance!.MainCamera!.Transform, DGS_SoundManager.musicAudio!.Transform.Parent);
        DGS_SoundManager.musicVolume = 0.3f;
        Assert.Equal(1f, AudioOutput.Recorded[0].Volume); // a direct write waits for the next track
        DGS_SoundManager.SetBackMusicVolume(0.5f);
        Assert.Equal(0.5f, AudioOutput.Recorded[0].Volume);
        // No clip has this name, so the track is left without one instead of playing on.
        DGS_SoundManager.PlayBacksound("other", false);
        Assert.Null(DGS_SoundManager.musicAudio.Clip);

        DGS_SoundManager.SetSoundVolume(0.5f);
        DGS_SoundManager.PlaySound("hit");
        DGS_SoundManager.PlaySound("hit", 0.2f);
        Assert.Equal(2, AudioOutput.Recorded.Count(v => !v.Loop));

        // The first miss logs nothing; a further request for the same name logs a reload, for a
        // sound or for music. Three requests therefore give two messages.
        DGS_SoundManager.PlaySound("missing");
        Assert.DoesNotContain(Lines(), l => l.Contains("音效重新载入"));
        DGS_SoundManager.PlaySound("missing");
        DGS_SoundManager.PlayBacksound("missing", true);
        Assert.Equal(2, Lines().Count(l => l.Contains("--------------------音效重新载入:missing")));
    }

    [Fact]
    public void The_pool_front_preloads_spawns_and_parks_and_without_a_pool_makes_and_destroys()
    {
        var mgr = Bootstrap();
        var front = mgr.Pool!.GetComponent<DGS_DPoolMgr>()!;
        Assert.Same(front, DGS_DPoolMgr.Instance);
        // Asks for three copies in advance; the four steps give the pool time to make them before
        // the count is read.
        front.CreatePool("battle", "Orc", 3);
        Host.Step(4);
        var pool = mgr.Pool.GetComponent<DGS_SpawnPool>()!;
        Assert.Equal(3, pool._prefabPools[0].totalCount);
        var parent = new SceneObject("Field").Transform;
        var orc = front.LoadMonsterFromPool("battle", "Orc", parent)!;
        Assert.Same(parent, orc.Parent);
        Assert.True(orc.SceneObject.GetComponent<DGS_DObjectMonster>()!.Enabled);
        // Parking moves the monster below the front's own node and makes it inactive; it is not
        // destroyed.
        front.RemoveMonsterToPool(orc);
        Assert.Same(front.Transform, orc.Parent);
        Assert.False(orc.SceneObject.ActiveSelf);
        Assert.Contains("no object template", Assert.Throws<InvalidOperationException>(() => front.CreatePool("battle", "Ghost", 1)).Message);
        front.ClearPool();
        Assert.Empty(pool._perPrefabPoolOptions);
        Assert.Empty(pool._prefabPools);

        // A front on an object without a spawn pool logs once and makes fresh instances.
        var bare = new SceneObject("Bare").AddComponent<DDS_DPoolMgr>();
        Assert.Same(bare, DDS_DPoolMgr.Instance);
        var early = bare.LoadObjectFromPool("battle", "Orc", parent)!; // before start: no pool yet
        Host.Step();
        Assert.Contains("DDS_SpawnPool is null", Capture.Texts(LogLevel.Error));
        // Without a spawn pool there is nothing to fill, and the call must pass quietly.
        bare.CreatePool("battle", "Orc", 2);
        var fresh = bare.LoadObjectFromPool("battle", "Orc", parent)!;
        Assert.Equal(("Orc", new Vector3(7, 8, 9)), (fresh.SceneObject.Name, fresh.LocalPosition));
        // With no pool to return to, removal means destruction, which is checked after a step.
        // This holds for the instance made before the start as well.
        bare.RemoveObjectToPool(fresh);
        bare.RemoveObjectToPool(early);
        Host.Step();
        Assert.False(fresh.IsAlive() || early.IsAlive());
    }

    [Fact]
    public void An_asynchronous_spawn_of_a_cached_template_calls_back_before_returning()
    {
        var mgr = Bootstrap();
        var front = mgr.Pool!.GetComponent<DGS_DPoolMgr>()!;
        front.LoadObjectFromPool("battle", "Orc", null); // caches the template
        Run("spawned = nil function onSpawn(t) spawned = t end");
        // The handle is handed over without a using block or an AddRef: the load itself releases
        // this single use, so Uses ends at 0.
        var f = Lua.GetFunction("onSpawn")!;
        front.LoadMonsterFromPoolAsync("battle", "Orc", null, f);
        Assert.Equal(true, Eval("spawned ~= nil"));
        Assert.Equal(0, Uses("onSpawn"));
    }
}

/// <summary>The helper library's conversions between the bootstrap's scene and UI cameras, and the bootstrap's small switches.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class DgsConversionTests : FrameworkFixture
{
    [Fact]
    public void Scene_and_UI_positions_convert_through_the_two_cameras()
    {
        // The screen size is set before the cameras are used, because viewport conversions depend
        // on the aspect ratio.
        Host.SetScreenSize(1280, 720);
        BattleStage.Build();
        var mgr = new SceneObject("GameManager").AddComponent<DGS_GlobalMgr>();
        Host.Step();
        var ui = mgr.UICamra2D!;
        var main = mgr.MainCamera!;

        // The result lies on the plane z = 0, so the expected viewport point is flattened in the
        // same way before the distance is taken.
        var onUi = DGS_Util.GetUIPosByScenePos(new Vector3(0, 0, 10)); // straight ahead: the middle of the view
        Assert.Equal(0f, onUi.Z);
        Assert.True(Vector3.Distance(ui.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, 0)) with { Z = 0 }, onUi) < 1e-3f, $"{onUi}");
        var back = DGS_Util.GetScenePosByUIPos(onUi);
        Assert.Equal(1f, main.WorldToCameraPoint(back).Z, 3); // one unit in front of the main camera
        Assert.True(MathF.Abs(main.WorldToViewportPoint(back).X - 0.5f) < 1e-3f);

        var target = new SceneObject("label").Transform;
        var orc = new SceneObject("orc").Transform;
        orc.Position = new Vector3(1, 2, 10);
        // The position is projected from the main camera's viewport into the UI camera's world;
        // then (3, 4) is added to x and y, and z is set to 0.
        DGS_Util.ScenePosToUIPos(main, ui, orc, target, new Vector2(3, 4));
        var over = ui.ViewportToWorldPoint(main.WorldToViewportPoint(orc.Position));
        Assert.Equal(new Vector3(over.X + 3, over.Y + 4, 0), target.LocalPosition);

        mgr.HideAllObject();
        Assert.Equal((HideFlags)9, mgr.Root!.HideFlags);
        mgr.ShowAllObject();
        Assert.Equal(HideFlags.None, mgr.Root.HideFlags);

        // Clears the shared instance to reach the error that names the missing bootstrap instead
        // of a bare null reference.
        DGS_GlobalMgr.Instance = null;
        Assert.Contains("bootstrap is not alive", Assert.Throws<InvalidOperationException>(() => DGS_Util.GetUIPosByScenePos(Vector3.Zero)).Message);
        Assert.Contains("no UI event system", Assert.Throws<InvalidOperationException>(() => DGS_Util.GetTouchObject()).Message);
    }

    /// <summary>
    /// The design ratio is 16:9, or 1.778. At 2400 × 1080 the ratio is 2.222, so x grows by 2.222 /
    /// 1.778 = 1.25; at 1440 × 1080 it is 1.333, so y grows by 1.778 / 1.333 = 4/3. The other axis
    /// stays at 1.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1f, 1f)]
    [InlineData(2400, 1080, 1.25f, 1f)]
    [InlineData(1440, 1080, 1f, 4f / 3f)]
    public void The_UI_main_node_fits_a_16_by_9_design(int width, int height, float sx, float sy)
    {
        Host.SetScreenSize(width, height);
        var main = new SceneObject("2DUIMain").AddComponent<DGS_UIMain>();
        main.ScaleToScreen();
        Assert.Equal(sx, main.Transform.LocalScale.X, 4);
        Assert.Equal(sy, main.Transform.LocalScale.Y, 4);
        Assert.Same(main, DGS_UIMain.Instance);
    }
}
