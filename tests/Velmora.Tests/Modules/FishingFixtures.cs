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
    protected const string Bundle = "fish";
    protected const string SkinPath = "fishskin.material.json";
    protected static readonly Color SkinColor = new(0.2f, 0.6f, 0.9f, 1f);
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
    protected static SceneObject FishTemplate(string name = "Fish", float radius = 1f)
    {
        var root = new SceneObject(name, staged: true);
        root.AddComponent<Animator>();
        root.AddComponent<BY_FishAnimController>();
        root.AddComponent<BY_FishAction>();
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

    protected static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }

    /// <summary>A game-module bundle "by_fish" holding the templates.</summary>
    protected static void AddBundle(params SceneObject[] templates)
    {
        var builder = new BundleBuilder("by_" + Bundle);
        builder.Add(AssetKind.Material, SkinPath, """{"shader": "stage/lit", "properties": {"color": [0.2, 0.6, 0.9, 1]}}"""u8.ToArray());
        foreach (var t in templates)
            builder.Add(AssetKind.Template, t.Name.ToLowerInvariant() + ".template.json", Template.FromObject(t).Json);
        ResourceManager.AddBundle("by_" + Bundle, AssetBundle.Open(builder.Build(), "by_" + Bundle), true);
    }

    /// <summary>A started host with a "Fish" template in the module bundle, and a fish spawned from it.</summary>
    protected (BY_EngineToLua Host, BY_FishAction Fish) HostWithFish(int id = 7)
    {
        var host = StartHost();
        AddBundle(FishTemplate());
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

    protected static Vector2 Xy(Transform t) => new(t.Position.X, t.Position.Y);
}
