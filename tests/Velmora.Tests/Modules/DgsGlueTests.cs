/*
 * Runs Lua script classes against host components in a stepped engine, then checks what the
 * scripts recorded and how many uses of their Lua handles remain. Both test classes set up script
 * globals in their constructor through Run, hand host objects over with Set and read results back
 * with Eval. The scripts append to a Lua table, log or seen, which C# joins into one text and
 * compares. Awake is heard during Add, while Start, destruction, physics contacts and scene loads
 * are checked after Host.Step, so the place of a step between two checks matters.
 */
using System.Numerics;
using Engine;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Modules;

/// <summary>Script classes as components, contact forwarding to script objects, and the scene switcher.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class DgsGlueTests : DgsFixture
{
    /// <summary>
    /// The local add stays reachable because the Enemy methods capture it. Twice returns two tables
    /// to break the one-result rule, Nameless has no name field, and Alias is a global whose name
    /// field says Real, so a match by global name and a match by field give different answers.
    /// </summary>
    public DgsGlueTests() => Run("""
        log = {}
        local function add(s) log[#log + 1] = s end
        Enemy = { name = 'Enemy' }
        function Enemy.New(cls) local o = setmetatable({}, { __index = cls }) o.name = 'Enemy' return o end
        function Enemy:Awake(go) add('awake:' .. go.Name) end
        function Enemy:Start(go) add('start:' .. go.Name) end
        function Enemy:OnDestroy(go) add('destroy:' .. go.Name) end
        Twice = { name = 'Twice', New = function(cls) return {}, {} end }
        Nameless = { New = function(cls) return {} end }
        Alias = { name = 'Real', New = function(cls) return { name = 'Real' } end }
        """);

    /// <summary>
    /// An empty log gives an empty text, and entries appear in the order the scripts added them.
    /// </summary>
    private string Log => (string)Eval("table.concat(log, ' ')")!;

    [Fact]
    public void Add_attaches_an_instance_that_hears_awake_start_and_destroy()
    {
        var go = new SceneObject("orc");
        Set("go", go);
        Run("inst = DGS_LuaComponent.Add(go, Enemy)");
        Assert.Equal("awake:orc", Log);
        // Start has not run when Add returns; the first step brings it.
        Host.Step();
        Assert.Equal("awake:orc start:orc", Log);
        Assert.Equal(true, Eval("DGS_LuaComponent.Get(go, 'Enemy') == inst"));
        EngineObject.Destroy(go);
        Host.Step();
        Assert.Equal("awake:orc start:orc destroy:orc", Log);
        // GetTable takes a use of its own, so a count of 1 below means that nothing else on the
        // host still holds the instance.
        using var inst = Lua.GetTable("inst")!;
        Assert.Equal(1, inst.UseCount); // the component gave its use up; the instance lives on in Lua
        Assert.Equal("Enemy", inst["name"]);
    }

    [Fact]
    public void A_New_with_other_than_one_result_attaches_nothing_and_names_match_by_the_name_field()
    {
        var go = new SceneObject("orc");
        Set("go", go);
        // Three ways to get nil: a New with two results, a name with no global behind it, and an
        // empty name. The next check proves that no half-made component stays on the object.
        Assert.Equal(true, Eval("DGS_LuaComponent.Add(go, Twice) == nil and DGS_LuaComponent.Add(go, 'NoSuchClass') == nil and DGS_LuaComponent.Add(go, '') == nil"));
        Assert.Empty(go.GetComponents<DGS_LuaComponent>());

        // Add accepts a global's name or the class table itself. With two Enemy components
        // present, Get returns the one added first.
        Run("first = DGS_LuaComponent.Add(go, 'Enemy') second = DGS_LuaComponent.Add(go, Enemy)");
        Assert.Equal(true, Eval("DGS_LuaComponent.Get(go, Enemy) == first"));
        Run("DGS_LuaComponent.Add(go, Nameless)");
        Assert.Equal(true, Eval("DGS_LuaComponent.Get(go, {}) ~= nil")); // two missing names match

        // The fourth component now sits beside two Enemy ones and the nameless one; the counts
        // further down depend on this total.
        Run("DGS_LuaComponent.Add(go, 'Alias')");
        Assert.Equal(true, Eval("DGS_LuaComponent.Get(go, 'Alias') ~= nil")); // by name: the looked-up table's "name"
        Run("DGS_LuaComponent.Remove(go, 'Alias')");  // by name: the text itself, no "name" carries it
        // Takes both Enemy components at once: 4 - 2 leaves the nameless one and Real, hence the
        // length of 2 after the step.
        Run("DGS_LuaComponent.Remove(go, Enemy)");
        Host.Step();
        Assert.Equal(2, go.GetComponents<DGS_LuaComponent>().Length);
        Run("DGS_LuaComponent.Remove(go, 'Real')");
        Host.Step();
        Assert.Single(go.GetComponents<DGS_LuaComponent>());
        // Two entries, one for each Enemy; the instances made by Nameless and Alias have no
        // OnDestroy to log.
        Assert.Contains("destroy:orc destroy:orc", Log);
    }

    [Fact]
    public void The_bridge_forwards_contacts_to_functions_looked_up_at_each_contact_until_cleared()
    {
        Assert.True(ProjectSettings.LoadFrom(Path.Combine(HallDemoTests.ContentFolder(), "files")));
        var a = new SceneObject("a", staged: true);
        a.AddComponent<SphereCollider>().IsTrigger = true;
        a.AddComponent<KinematicBody>();
        var bridge = a.AddComponent<DGS_LuaBridge>();
        a.Unstage();
        var b = new SceneObject("b");
        // Ten units away, so that no contact begins before the script object is in place.
        b.Transform.Position = new Vector3(10, 0, 0);
        b.AddComponent<SphereCollider>();
        Host.Step();
        bridge.OnTriggerEnter(b.GetComponent<SphereCollider>()!); // no script object: nothing

        Set("bridge", bridge);
        Run("obj = {} bridge.luaObject = obj");
        // The contact begins in this step while obj still has no handler, so nothing is logged.
        // OnTriggerStay is defined afterwards and heard in the next step, which shows that the
        // function is not looked up once and kept.
        b.Transform.Position = Vector3.Zero;
        Host.Step();
        Run("function obj:OnTriggerStay(other) log[#log + 1] = 'stay:' .. other.Name end");
        Host.Step();
        Assert.Equal("stay:b", Log);
        // The spheres still overlap, so an unchanged log after the next step comes from Clear and
        // not from a contact that ended.
        Run("bridge:Clear()");
        Host.Step();
        Assert.Equal("stay:b", Log);
        using var obj = Lua.GetTable("obj")!;
        Assert.Equal(1, obj.UseCount);
    }

    [Fact]
    public void A_destroyed_copy_leaves_the_original_forwarding_contacts_to_its_script()
    {
        var a = new SceneObject("a");
        var bridge = a.AddComponent<DGS_LuaBridge>();
        var other = new SceneObject("b").AddComponent<SphereCollider>();
        Set("bridge", bridge);
        Run("obj = {} function obj:OnTriggerEnter(go) log[#log + 1] = 'enter:' .. go.Name end bridge.luaObject = obj");
        var copy = SceneObject.Clone(a).GetComponent<DGS_LuaBridge>()!;
        copy.OnTriggerEnter(other);
        Assert.Equal("enter:b", Log); // the copy forwards to the same script object

        // The copy must release a use of its own here. If it gave up the original's, the count at
        // the end would be 1 instead of 2.
        EngineObject.Destroy(copy.SceneObject);
        Host.Step();
        bridge.OnTriggerEnter(other);
        Assert.Equal("enter:b enter:b", Log);
        using var obj = Lua.GetTable("obj")!;
        Assert.Equal(2, obj.UseCount); // the original's use and this look-up's
    }
}

/// <summary>Scene switches through the empty scene, with the progress the script sees and the camera events.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class DgsSceneSwitchTests : DgsFixture
{
    private readonly DGS_SceneMgr _switcher;
    private readonly SceneObject _root;

    /// <summary>
    /// The switcher sits on a camera below Root, and Root is kept across loads; otherwise the first
    /// load would destroy the component that runs the switch. The %g format writes whole progress
    /// values without decimals, so the tests can look for the exact text 100.
    /// </summary>
    public DgsSceneSwitchTests()
    {
        Scenes.Register(DGS_SceneMgr.EmptySceneName, _ => { });
        Scenes.Register("Battle", _ => new SceneObject("Arena"));
        Scenes.Register("Room", _ => new SceneObject("Lobby"));
        _root = new SceneObject("Root");
        var camera = new SceneObject("MainCamera");
        camera.Transform.SetParent(_root.Transform, false);
        _switcher = camera.AddComponent<DGS_SceneMgr>();
        Scenes.KeepAcrossLoads(_root);
        Set("sw", _switcher);
        Run("""
            seen = {}
            function onProgress(p) seen[#seen + 1] = string.format('%g', p) end
            function onFinish() seen[#seen + 1] = 'finish' end
            DGS_NotificationToLua.OnChangeToBattleCamera = function() seen[#seen + 1] = 'battle' end
            DGS_NotificationToLua.OnChangeToRoomCamera = function() seen[#seen + 1] = 'room' end
            """);
    }

    /// <summary>
    /// Dropping empty entries makes an empty table give an empty array instead of one blank item.
    /// </summary>
    private string[] Seen() => ((string)Eval("table.concat(seen, ' ')")!).Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Steps frame by frame, tagging what the script saw with the frame it saw it in.</summary>
    private List<(string Text, int Frame)> StepAndWatch(int frames)
    {
        var tagged = new List<(string, int)>();
        for (int frame = 0; frame < frames; frame++)
        {
            Host.Step();
            var seen = Seen();
            // The count of tagged items is also the index of the first unseen one. With 3 items
            // after frame 0 and 4 after frame 1, just item 3 gets frame 1. Whatever was recorded
            // before the first step is tagged with frame 0.
            for (int i = tagged.Count; i < seen.Length; i++) tagged.Add((seen[i], frame));
        }
        return tagged;
    }

    /// <summary>
    /// The type picks the camera event: 2 raises battle, 1 raises room, and 0 and 3 raise none yet
    /// still load their scene and finish.
    /// </summary>
    [Theory]
    [InlineData(2, "battle")]
    [InlineData(1, "room")]
    [InlineData(0, null)]
    [InlineData(3, null)]
    public void A_switch_reports_progress_up_to_90_then_100_once_then_its_camera_event_and_finish(int type, string? cameraEvent)
    {
        Run($"sw:OpenScene('{(type == 1 ? "Room" : "Battle")}', {type}, onProgress, onFinish)");
        Assert.Equal(type == 1 ? "Room" : "Battle", _switcher.SceneName);
        var tagged = StepAndWatch(12);
        // Progress entries start with a digit and event entries with a letter, which is enough to
        // tell them apart.
        var progress = tagged.Where(t => char.IsDigit(t.Text[0])).Select(t => float.Parse(t.Text, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(0f, progress[0]);
        Assert.Equal([90f, 100f], progress.TakeLast(2));
        Assert.Single(progress, p => p == 100f);
        Assert.DoesNotContain(progress, p => p > 90f && p < 100f);
        int finish = tagged.FindIndex(t => t.Text == "finish");
        // Finish has to come in a later frame than 100, not merely later in the list; Single also
        // fails if 100 was reported twice.
        Assert.True(tagged[finish].Frame > tagged.Single(t => t.Text == "100").Frame, string.Join(' ', tagged));
        if (cameraEvent is null) Assert.DoesNotContain(tagged, t => t.Text is "battle" or "room");
        else Assert.Equal(cameraEvent, tagged[finish - 1].Text);

        Assert.NotNull(SceneObject.Find(type == 1 ? "Lobby" : "Arena"));
        Assert.True(_root.IsAlive() && _switcher.IsAlive());
        Assert.Equal((0, 0), (Uses("onProgress"), Uses("onFinish")));
    }

    [Fact]
    public void A_second_switch_while_one_runs_is_refused_and_its_handles_released()
    {
        Run("sw:OpenScene('Battle', 2, onProgress, onFinish)");
        // The same function serves as both callbacks, so zero uses afterwards means that both
        // refused handles were released.
        Run("other = function() seen[#seen + 1] = 'other' end sw:OpenScene('Room', 1, other, other)");
        Assert.Contains(Capture.Texts(LogLevel.Warning), t => t.Contains("refused"));
        Assert.Equal(0, Uses("other"));
        Host.Step(12);
        Assert.DoesNotContain("other", Seen());
        Assert.NotNull(SceneObject.Find("Arena"));

        Run("sw:OpenScene('Room', 1, nil, onFinish)"); // after the finish a new switch starts
        Host.Step(12);
        Assert.NotNull(SceneObject.Find("Lobby"));
    }

    [Fact]
    public void A_switch_after_one_without_a_finish_callback_reports_its_progress_and_finish()
    {
        Run("sw:OpenScene('Battle', 2, onProgress, nil)");
        Host.Step(12);
        // The callbacks read the global seen when they run, so replacing the table leaves just the
        // second switch's entries.
        Run("seen = {} sw:OpenScene('Room', 1, onProgress, onFinish)");
        Host.Step(12);
        var seen = Seen();
        Assert.Equal(["100", "room", "finish"], seen.TakeLast(3));
        Assert.Equal("0", seen[0]);
        Assert.DoesNotContain(Capture.Texts(LogLevel.Warning), t => t.Contains("ended without its scene"));
        Assert.NotNull(SceneObject.Find("Lobby"));
        Assert.Equal((0, 0), (Uses("onProgress"), Uses("onFinish")));
    }

    [Fact]
    public void Without_a_finish_callback_the_progress_handle_is_still_released_and_a_missing_scene_ends_the_switch()
    {
        Run("sw:OpenScene('Battle', 2, onProgress, nil)");
        Host.Step(12);
        Assert.Contains("battle", Seen());
        Assert.Equal(0, Uses("onProgress"));

        // No scene is registered under this name. The switch must still release both handles and
        // become free again, which the Room switch below proves.
        Run("sw:OpenScene('Nowhere', 2, onProgress, onFinish)");
        Host.Step(12);
        Assert.Contains(Capture.Texts(LogLevel.Warning), t => t.Contains("ended without its scene"));
        Assert.Equal((0, 0), (Uses("onProgress"), Uses("onFinish")));
        Run("sw:OpenScene('Room', 1, nil, onFinish)");
        Host.Step(12);
        Assert.NotNull(SceneObject.Find("Lobby"));
    }
}
