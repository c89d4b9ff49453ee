using System.Numerics;
using Engine;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Modules;

/// <summary>
/// A headless engine with the project's layers and quality levels, the module name "BY", and every
/// hub field recording its raise as "Field:args" in <see cref="Hub"/>.
/// </summary>
public abstract class FishingFixture : FrameworkFixture
{
    internal const string Bundle = "fish";
    internal const string SkinPath = "fishskin.material.json";
    internal const string AnimatorPath = "fishanim.animator.json";

    /// <summary>Swimming on layer 0 ("dead" once "die" is set), blinking on layer 1; clips "dead" 0.5 s, "fast" 0.8 s.</summary>
    internal static readonly byte[] FishAnimator = """
        {
          "parameters": [ { "name": "die", "type": "bool" }, { "name": "hurt", "type": "trigger" },
                          { "name": "swimState", "type": "int", "default": 1 } ],
          "clips": [ { "name": "swim", "length": 1, "loop": true }, { "name": "dead", "length": 0.5 },
                     { "name": "fast", "length": 0.8, "loop": true }, { "name": "blink", "length": 0.2 } ],
          "layers": [
            { "name": "Base", "default": "swim",
              "states": [ { "name": "swim", "clip": "swim" }, { "name": "dead", "clip": "dead" } ],
              "anyState": [ { "to": "dead", "conditions": [ { "parameter": "die", "mode": "if" } ] } ] },
            { "name": "Face", "default": "idle",
              "states": [ { "name": "idle", "length": 1, "loop": true },
                         { "name": "blink", "clip": "blink", "transitions": [ { "to": "idle", "exitTime": 1 } ] } ] } ]
        }
        """u8.ToArray();
    internal static readonly Color SkinColor = new(0.2f, 0.6f, 0.9f, 1f);
    protected readonly List<string> Hub = new();

    protected FishingFixture()
    {
        Assert.True(ProjectSettings.LoadFrom(Path.Combine(HallDemoTests.ContentFolder(), "files")));
        Time.FixedStep = 0.02f;
        AppInfo.moduleName = "BY";
        BY_NotificationToLua.FishInScreen = id => Hub.Add($"FishInScreen:{id}");
        BY_NotificationToLua.FishOutScreen = (id, keeps) => Hub.Add($"FishOutScreen:{id},{keeps}");
        BY_NotificationToLua.DestroyFishFromLuaTable = id => Hub.Add($"DestroyFishFromLuaTable:{id}");
        BY_NotificationToLua.LockSelfFish = id => Hub.Add($"LockSelfFish:{id}");
        BY_NotificationToLua.UnLockSelfFish = id => Hub.Add($"UnLockSelfFish:{id}");
        BY_NotificationToLua.DestroyBullet = (name, locked) => Hub.Add($"DestroyBullet:{name},{locked}");
        BY_NotificationToLua.OnBuletHitFish = (name, id, x, y) => Hub.Add(FormattableString.Invariant($"OnBuletHitFish:{name},{id},{x},{y}"));
        BY_NotificationToLua.LowFpsEvent = () => Hub.Add("LowFpsEvent");
    }

    /// <summary>A module root with its spawn pool (unless told otherwise) and the host, started.</summary>
    protected BY_EngineToLua StartHost(bool withPool = true)
    {
        var root = new SceneObject("BYRoot", staged: true);
        if (withPool) root.AddComponent<BY_SpawnPool>();
        var host = root.AddComponent<BY_EngineToLua>();
        root.Unstage();
        Host.Step();
        return host;
    }

    /// <summary>
    /// A fish template as the module expects it: actor, anim controller and animator on the root;
    /// "Body"; a collider child with a body marker; a renderer with a white material; "LockNode"
    /// with inactive "Self" and "Other".
    /// </summary>
    internal static SceneObject FishTemplate(string name = "Fish", float radius = 1f, string? deadAnim = null, string? otherSwim = null)
    {
        var root = new SceneObject(name, staged: true);
        root.AddComponent<Animator>().Controller = new AnimatorControllerData(AnimatorPath, FishAnimator);
        var anim = root.AddComponent<BY_FishAnimController>();
        anim.otherSwinAnim = otherSwim;
        anim.changeSwinSecond = 1f;
        root.AddComponent<BY_FishAction>().deadAnim = deadAnim;
        Child(root, "Body");
        var collider = Child(root, "Collider");
        collider.AddComponent<SphereCollider>().Radius = radius;
        collider.AddComponent<KinematicBody>();
        var skin = Child(root, "Skin");
        var renderer = skin.AddComponent<MeshRenderer>();
        var material = new Material("stage/lit", SkinPath);
        material.SetColor("color", SkinColor);
        renderer.SharedMaterial = material;
        var lockNode = Child(root, "LockNode");
        Child(lockNode, "Self").SetActive(false);
        Child(lockNode, "Other").SetActive(false);
        return root;
    }

    internal static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }

    /// <summary>A game-module bundle "by_fish" holding the templates.</summary>
    internal static void AddBundle(params SceneObject[] templates)
    {
        var builder = new BundleBuilder("by_" + Bundle);
        builder.Add(AssetKind.AnimatorController, AnimatorPath, FishAnimator);
        builder.Add(AssetKind.Material, SkinPath, """{"shader": "stage/lit", "properties": {"color": [0.2, 0.6, 0.9, 1]}}"""u8.ToArray());
        foreach (var t in templates)
            builder.Add(AssetKind.Template, t.Name.ToLowerInvariant() + ".template.json", Template.FromObject(t).Json);
        ResourceManager.AddBundle("by_" + Bundle, AssetBundle.Open(builder.Build(), "by_" + Bundle), true);
    }

    /// <summary>A started host with a "Fish" template (and any others) in the module bundle, and a fish spawned from it.</summary>
    protected (BY_EngineToLua Host, BY_FishAction Fish) HostWithFish(int id = 7, params SceneObject[] more)
    {
        var host = StartHost();
        AddBundle([FishTemplate(), .. more]);
        var fish = host.GetFishFromPool(Bundle, "Fish", null)!.SceneObject.GetComponent<BY_FishAction>()!;
        fish.Init(id);
        return (host, fish);
    }

    protected static void Route(BY_FishAction fish, int routeType, float speed, params (float X, float Y)[] points)
    {
        fish.routeType = routeType;
        fish.moveSpeed = speed;
        foreach (var (x, y) in points) fish.AddMovePoint(x, y);
    }

    protected static BY_FishAction Spawn(BY_EngineToLua host, string template, int id)
    {
        var fish = host.GetFishFromPool(Bundle, template, null)!.SceneObject.GetComponent<BY_FishAction>()!;
        fish.Init(id);
        return fish;
    }
}
