/*
 * Runs battle object components through a live Lua host and checks which callbacks reach the
 * script, with what arguments, and when their function handles are let go. A test builds scene
 * objects with Monster or Volume, passes them to Lua with Set, acts through Run, and moves time
 * and contacts on with Host.Step. Results come back in two Lua tables, fired for animation
 * callbacks and hits for contacts. Steps matter: a clip search, a wait or a contact only advances
 * when a frame is run.
 */
using System.Numerics;
using System.Text;
using Engine;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Modules;

/// <summary>Battle objects: animation callbacks, contacts with hit volumes, weapons and widgets, through a started script host.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class DgsObjectTests : DgsFixture
{
    /// <summary>
    /// The clip order and lengths set the timings below: a search meets idle, then walk, then
    /// attack, and a wait is a share of 1, 1.5 or 2 seconds.
    /// </summary>
    private const string Controller = """
        {
          "parameters": [ { "name": "walk", "type": "bool" }, { "name": "attack", "type": "trigger" }, { "name": "moveSpeed", "type": "float", "default": 1 } ],
          "clips": [ { "name": "idle", "length": 1 }, { "name": "walk", "length": 1.5 }, { "name": "attack", "length": 2 } ],
          "states": [ { "name": "idle", "clip": "idle", "loop": true }, { "name": "attack", "clip": "attack" } ]
        }
        """;

    public DgsObjectTests()
    {
        Assert.True(ProjectSettings.LoadFrom(Path.Combine(HallDemoTests.ContentFolder(), "files")));
        // xUnit creates the class anew for each test, so both tables start empty. The function
        // made by cb appends its name when called, which lets #fired count the calls and fired[i]
        // show their order.
        Run("""
            fired = {}
            function cb(name) return function() fired[#fired + 1] = name end end
            hits = {}
            """);
    }

    internal static DGS_DObjectMonster Monster(string name = "monster", bool animator = true, bool controller = true)
    {
        // The object stays staged until the animator, its controller and the child are attached,
        // so the monster component finds them when it comes live. Without an animator the
        // controller argument has no effect.
        var o = new SceneObject(name, staged: true);
        if (animator)
        {
            var a = o.AddComponent<Animator>();
            if (controller) a.Controller = new AnimatorControllerData("anim/monster.animator.json", Encoding.UTF8.GetBytes(Controller));
        }
        // The monster picks this child up by its name; no tanhao child is made, so that field is
        // expected to stay null.
        var mouth = new SceneObject("zuiba");
        mouth.Transform.SetParent(o.Transform, false);
        var m = o.AddComponent<DGS_DObjectMonster>();
        o.Unstage();
        return m;
    }

    /// <summary>
    /// Lua numbers arrive as boxed doubles, which must be unboxed as double before the cast to int.
    /// </summary>
    private int Fired => (int)(double)Eval("#fired")!;

    [Fact]
    public void A_callback_fires_after_one_frame_per_clip_searched_plus_its_share_of_the_clip()
    {
        var m = Monster();
        Assert.Equal(["idle", "walk", "attack"], m.animationClips!.Select(c => c.Name));
        Assert.Equal(("zuiba", null), (m.zuiba?.SceneObject.Name, m.tanhao));
        Set("m", m);
        // The clip is declared as "attack", so the capital here also shows that the search ignores
        // case.
        Run("m:AddAnimationCallback('Attack', cb('half'), 0.5)");
        Host.Step(2, 0.1f); // the search reaches the third clip on the second frame
        // The wait is 2 s times 0.5, or 1 s. Nine steps of 0.1 s stop just short of it and the
        // next two pass it.
        Host.Step(9, 0.1f);
        Assert.Equal(0, Fired);
        Host.Step(2, 0.1f);
        Assert.Equal(1, Fired);
        Assert.Equal(0, Uses("cb")); // the handle made for the call is gone
        // The entry outlives the call and is keyed by its wait in seconds, here 2 * 0.5 = 1.
        Assert.Single(m.waitDict);
        Assert.Equal(1f, m.waitDict.Keys.Single());
    }

    [Fact]
    public void Clear_cancels_waits_and_releases_them_while_a_running_search_still_fires()
    {
        var m = Monster();
        Set("m", m);
        Run("""
            f1 = cb('one')
            f2 = cb('two')
            f3 = cb('missing')
            m:AddAnimationCallback('idle', f1, 1)
            m:AddAnimationCallback('attack', f2, 0)
            m:AddAnimationCallback('nothing', f3, 0)
            """);
        Host.Step(1, 0.1f); // "idle" waits; "attack" is still searching
        m.Clear();
        Assert.Equal(0, Uses("f1"));
        // A share of 0 leaves nothing to wait for, so 'two' runs once the search finds its clip,
        // although Clear came first.
        Host.Step(20, 0.1f);
        Assert.Equal("two", Eval("fired[1]"));
        Assert.Equal(1, Fired);
        Assert.Equal((0, 0, 0), (Uses("f1"), Uses("f2"), Uses("f3"))); // a clip that never matched releases its callback too
    }

    [Fact]
    public void Parking_the_monster_releases_its_pending_callbacks()
    {
        var m = Monster();
        Set("m", m);
        Run("f = cb('late') m:AddAnimationCallback('walk', f, 1)");
        // Three frames are enough to find walk, the second clip, but far less than its 1.5 s, so
        // the one use counted next belongs to the pending wait.
        Host.Step(3, 0.1f);
        Assert.Equal(1, Uses("f"));
        m.Hide();
        Assert.Equal(0, Uses("f"));
        m.Show();
        // Three seconds is twice the wait, so a count of zero means that hiding cancelled it and
        // did not merely pause it.
        Host.Step(30, 0.1f);
        Assert.Equal(0, Fired);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    public void A_monster_without_a_playable_animator_warns_and_its_animation_calls_do_nothing(bool animator, bool controller)
    {
        var m = Monster(animator: animator, controller: controller);
        Assert.Contains(Capture.Texts(LogLevel.Warning), t => t.StartsWith("DGS_DObjectMonster monster has"));
        Assert.Null(m.animationClips);
        Set("m", m);
        Run("f = cb('x') m:AddAnimationCallback('idle', f, 0) m:PlayAnimation('walk') m:SetAnimatorSpeed(2) m:AttackMaterial(1, 0, 0)");
        // No frame has run yet, so the callback was let go within the call itself and not by a
        // later search.
        Assert.Equal(0, Uses("f"));
        Host.Step(3);
        Assert.Equal(0, Fired);
    }

    [Fact]
    public void PlayAnimation_sets_the_bool_and_trigger_or_the_speed_and_bool()
    {
        var m = Monster();
        Set("m", m);
        Run("m:PlayAnimation('attack')");
        Assert.True(m.animator!.IsTriggerSet("attack"));
        // The longer form writes the float named second and the bool named first.
        Run("m:PlayAnimation('walk', 'moveSpeed', 2.5)");
        Assert.Equal((true, 2.5f), (m.animator.GetBool("walk"), m.animator.GetFloat("moveSpeed")));
        Run("m:SetAnimatorSpeed(0.5) m:DisableAnimator()");
        Assert.Equal((0.5f, false), (m.animator.Speed, m.animator.Enabled));
    }

    /// <summary>A hit volume (kinematic, trigger sphere) at x that carries a collision controller when asked.</summary>
    private static SceneObject Volume(string name, float x, int layer, bool controller)
    {
        var o = new SceneObject(name, staged: true) { Layer = layer };
        // The place is set while the object is staged, so it never touches whatever stands at the
        // origin on its way in.
        o.Transform.Position = new Vector3(x, 0, 0);
        o.AddComponent<SphereCollider>().IsTrigger = true;
        o.AddComponent<KinematicBody>();
        if (controller) o.AddComponent<DGS_DCollisionController>();
        o.Unstage();
        return o;
    }

    [Fact]
    public void Monster_and_weapon_contacts_reach_the_hub_each_time_a_volume_enters()
    {
        var m = Monster();
        m.uid = 42;
        m.SceneObject.AddComponent<SphereCollider>().IsTrigger = true;
        var weapon = Volume("weapon", 0, 12, controller: false).AddComponent<DGS_DObjectWeapon>();
        // The weapon is moved away before the first step, because it would otherwise start on top
        // of the monster at the origin.
        weapon.SceneObject.Transform.Position = new Vector3(50, 0, 0);
        weapon.uid = 7;
        Assert.NotNull(weapon.collider);
        Run("""
            DGS_NotificationToLua.OnMonsterTriggerEnterCallback = function(uid, layer, t) hits[#hits + 1] = 'm' .. uid .. ':' .. layer .. ':' .. tostring(t and t.tag) end
            DGS_NotificationToLua.OnWeaponTriggerEnterCallback = function(uid, layer) hits[#hits + 1] = 'w' .. uid .. ':' .. layer end
            """);
        var bullet = Volume("bullet", 10, 14, controller: true);
        Set("volume", bullet.GetComponent<DGS_DCollisionController>());
        Run("volume.luaObject = { tag = 'fire' }");
        var plain = Volume("plain", 20, 13, controller: false);
        Host.Step();

        bullet.Transform.Position = Vector3.Zero;
        plain.Transform.Position = Vector3.Zero;
        Host.Step(2);
        // Both volumes reached the monster, but only the bullet carries a collision controller, so
        // plain on layer 13 leaves no entry.
        Assert.Equal("m42:14:fire", Eval("table.concat(hits, ' ')"));
        bullet.Transform.Position = new Vector3(10, 0, 0);
        Host.Step();
        bullet.Transform.Position = Vector3.Zero;
        Host.Step();
        Assert.Equal(2.0, Eval("#hits")); // leaving and touching again is a new contact

        weapon.Transform.Position = new Vector3(20, 0, 0);
        plain.Transform.Position = new Vector3(20, 0, 0);
        Host.Step();
        Assert.Equal("w7:13", Eval("hits[3]")); // a weapon reports any collider

        // With the hub's function removed, the same contact must pass without an error and leave
        // the count at 3.
        Run("DGS_NotificationToLua.OnMonsterTriggerEnterCallback = nil");
        bullet.Transform.Position = new Vector3(10, 0, 0);
        Host.Step();
        bullet.Transform.Position = Vector3.Zero;
        Host.Step();
        Assert.Equal(3.0, Eval("#hits"));
    }

    [Fact]
    public void A_widget_calls_its_owner_for_hit_volumes_only_and_keeps_no_handle_of_the_call()
    {
        var widget = Volume("widget", 0, 8, controller: false).AddComponent<DGS_DObjectWidget>();
        Set("w", widget);
        Run("""
            owner = { OnTriggerEnter = function(self, layer, t) hits[#hits + 1] = tostring(self == owner) .. ':' .. layer .. ':' .. t.tag end }
            w.luaObject = owner
            """);
        var bullet = Volume("bullet", 10, 14, controller: true);
        Set("volume", bullet.GetComponent<DGS_DCollisionController>());
        Run("volume.luaObject = { tag = 'ice' }");
        // This one stands near the widget from the start; having no collision controller, it must
        // add nothing to hits.
        Volume("plain", 0.5f, 13, controller: false);
        Host.Step();
        bullet.Transform.Position = Vector3.Zero;
        Host.Step();
        Assert.Equal("true:14:ice", Eval("table.concat(hits, ' ')"));
        // The count of 1 is the look-up made here; a handle kept from the contact would raise it.
        using (var t = Lua.GetTable("owner")!)
        using (var f = t.GetLuaFunction("OnTriggerEnter")!) Assert.Equal(1, f.UseCount);

        Run("w:Clear()");
        // The contact is repeated after Clear, and an unchanged count shows that the owner is no
        // longer called.
        bullet.Transform.Position = new Vector3(10, 0, 0);
        Host.Step();
        bullet.Transform.Position = Vector3.Zero;
        Host.Step();
        Assert.Equal(1.0, Eval("#hits"));
        using var owner = Lua.GetTable("owner")!;
        Assert.Equal(1, owner.UseCount); // only this look-up: the widget gave its own up
    }
}
