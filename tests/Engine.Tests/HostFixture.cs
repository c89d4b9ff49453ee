/*
 * Gives engine tests a fresh headless host and a record of what components went through. A test
 * adds a Recorder to an object; the engine's lifecycle calls on it go through Journal.Add, and the
 * test reads them back in order with Journal.For. The journal is static, so tests using it must
 * not run in parallel.
 */
namespace Engine.Tests;

/// <summary>Base of tests that run the engine: a fresh headless host per test, and a shared journal.</summary>
[Collection(EngineCollection.Name)]
public abstract class HostTest : IDisposable
{
    protected HostTest(HeadlessHostOptions? options = null)
    {
        Host = new HeadlessHost(options);
        // Cleared once the new host exists, so neither an earlier test nor the host's start leaves
        // entries behind.
        Journal.Entries.Clear();
    }

    protected HeadlessHost Host { get; }

    public virtual void Dispose() => Host.Dispose();
}

/// <summary>What components saw, in order, as "name:event".</summary>
internal static class Journal
{
    public static readonly List<string> Entries = new();

    public static void Add(Component c, string what) => Entries.Add($"{c.Name}:{what}");

    /// <summary>
    /// Returns just the events of one name: "a:frame" gives "frame" for "a". Matching the colon too
    /// keeps "a" from picking up "ab:frame". Objects that share a name are mixed together.
    /// </summary>
    public static List<string> For(string name) =>
        Entries.Where(e => e.StartsWith(name + ":", StringComparison.Ordinal)).Select(e => e[(name.Length + 1)..]).ToList();
}

/// <summary>Writes every lifecycle call into the journal.</summary>
internal class Recorder : Component
{
    protected internal override void OnCreated() => Journal.Add(this, "created");
    protected internal override void OnEnabled() => Journal.Add(this, "enabled");
    protected internal override void OnDisabled() => Journal.Add(this, "disabled");
    protected internal override void OnStarted() => Journal.Add(this, "started");
    protected internal override void OnFrame() => Journal.Add(this, "frame");
    protected internal override void OnLateFrame() => Journal.Add(this, "late");
    protected internal override void OnPhysicsStep() => Journal.Add(this, "physics");
    protected internal override void OnAppPause(bool paused) => Journal.Add(this, paused ? "paused" : "resumed");
    protected internal override void OnDestroyed() => Journal.Add(this, "destroyed");
}
