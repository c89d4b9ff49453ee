using System.Numerics;
using Engine;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Pools;

/// <summary>Records the pool messages an instance receives, with whether the object was on at the time.</summary>
public sealed class PoolMessageProbe : Component
{
    public static readonly List<string> Seen = new();

    public void OnSpawned(object pool) => Seen.Add($"{SceneObject.Name}:spawned:{SceneObject.ActiveSelf}");

    public void OnDespawned(object pool) => Seen.Add($"{SceneObject.Name}:despawned:{SceneObject.ActiveSelf}");
}

/// <summary>A headless engine with the framework reset and the pool registries empty.</summary>
public abstract class PoolTest : IDisposable
{
    protected PoolTest()
    {
        Fixture = new FrameworkFixture();
        PoolMessageProbe.Seen.Clear();
        ResetRegistries();
    }

    protected FrameworkFixture Fixture { get; }

    protected HeadlessHost Host => Fixture.Host;

    protected IEnumerable<string> Lines(LogLevel level) =>
        Fixture.Capture.Entries.Where(e => e.Level == level).Select(e => e.Text);

    protected static void ResetRegistries()
    {
        BY_Pondrel.Pools.ResetForTests();
        DGS_Pondrel.Pools.ResetForTests();
        DDS_Pondrel.Pools.ResetForTests();
        BPL.BPL_Pondrel.Pools.ResetForTests();
    }

    /// <summary>A staged (never live) template "Coin" with three children and a message probe.</summary>
    protected static Transform Template(string name = "Coin", Action<SceneObject>? extra = null)
    {
        var root = new SceneObject(name, staged: true);
        root.AddComponent<PoolMessageProbe>();
        for (int i = 0; i < 3; i++) new SceneObject($"Part{i}").Transform.SetParent(root.Transform, false);
        extra?.Invoke(root);
        return root.Transform;
    }

    protected static T PoolOn<T>(string objectName, Action<T>? configure = null) where T : Component, new()
    {
        var go = new SceneObject(objectName, staged: true);
        var pool = go.AddComponent<T>();
        configure?.Invoke(pool);
        go.Unstage();
        return pool;
    }

    protected static Vector3 Parking => new(1000f, 0f, 0f);

    public void Dispose()
    {
        ResetRegistries();
        Fixture.Dispose();
    }
}
