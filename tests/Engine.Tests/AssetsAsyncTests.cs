/*
 * Drives asynchronous bundle loads, asset loads and the release of unused assets through a
 * headless host, whose steps let pending operations finish. Each test starts its operations, steps
 * the host until they report done, then checks the result, the list of loaded bundles and, for
 * failures, the captured log. The list of loaded bundles is static, so it is emptied before and
 * after each test.
 */
namespace Engine.Tests;

/// <summary>
/// Tests in one xUnit collection run one after another, which the shared static bundle list needs.
/// </summary>
[Collection("Engine statics")]
public sealed class AssetsAsyncTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly AssetsFixtures.TempDir _dir = new();

    public AssetsAsyncTests() => AssetBundle.UnloadAllForTests();

    public void Dispose()
    {
        AssetBundle.UnloadAllForTests();
        _host.Dispose();
        _dir.Dispose();
    }

    /// <summary>Lets the thread pool run between frames while waiting for background reads.</summary>
    private static bool Settled(bool done)
    {
        // The pause is taken only while the work is unfinished, so that quick steps do not use up
        // the limit given to StepUntil before the disk read ends.
        if (!done) Thread.Sleep(1);
        return done;
    }

    private sealed class Loader : Component
    {
        public string File = "";
        public readonly List<string> Seen = new();

        /// <summary>
        /// Each yield hands the operation itself to the host, which resumes the routine once it is
        /// done. Seen therefore records the order: bundle ready, asset requested but not yet done,
        /// asset ready.
        /// </summary>
        public System.Collections.IEnumerator Run()
        {
            var op = AssetBundle.LoadFromFileAsync(File);
            yield return op;
            Seen.Add($"bundle {op.Bundle?.Name} {op.Progress}");
            var load = op.Bundle!.LoadAssetAsync<TextAsset>("hello");
            Seen.Add($"asset done at once: {load.IsDone}");
            yield return load;
            Seen.Add(((TextAsset)load.Asset!).Text);
        }
    }

    [Fact]
    public void A_routine_waits_for_a_bundle_and_an_asset_loaded_asynchronously()
    {
        var b = new BundleBuilder("async");
        b.AddText("hello.txt", "hi there");
        var file = _dir.File("async.u3d");
        b.Save(file);
        var loader = new SceneObject("loader").AddComponent<Loader>();
        loader.File = file;
        loader.StartRoutine(loader.Run());

        // Three entries mean the routine ran to its last line; a failed load would leave the count
        // short and end in the limit.
        Assert.True(_host.StepUntil(() => Settled(loader.Seen.Count == 3), 5000));
        Assert.Equal(["bundle async 1", "asset done at once: False", "hi there"], loader.Seen);
        Assert.Single(AssetBundle.GetAllLoaded());
    }

    [Fact]
    public void A_failed_asynchronous_load_finishes_without_a_bundle_and_logs_why()
    {
        var truncated = _dir.File("cut.u3d");
        var bytes = new BundleBuilder("cut").Build();
        // Dropping one byte leaves a file that exists and opens but is shorter than it declares, a
        // different failure from the absent file.
        File.WriteAllBytes(truncated, bytes[..^1]);
        var missing = AssetBundle.LoadFromFileAsync(_dir.File("absent.u3d"));
        var cut = AssetBundle.LoadFromFileAsync(truncated);
        bool completedRaised = false;
        // The handler is attached after the load has started but before the first step, and must
        // be called for a failed load too.
        cut.Completed += _ => completedRaised = true;

        Assert.True(_host.StepUntil(() => Settled(missing.IsDone && cut.IsDone), 5000));
        Assert.True(completedRaised);
        Assert.Null(missing.Bundle);
        Assert.Null(cut.Bundle);
        Assert.Empty(AssetBundle.GetAllLoaded());
        var errors = _host.CapturedLog.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToList();
        Assert.Contains(errors, t => t.StartsWith("Failed to load asset bundle: ") && t.Contains("absent.u3d"));
        Assert.Contains(errors, t => t.Contains("cut.u3d: truncated"));
    }

    [Fact]
    public void An_asset_load_whose_bundle_is_unloaded_meanwhile_finishes_with_nothing()
    {
        var b = new BundleBuilder("gone");
        b.AddText("a.txt", "x");
        var bundle = AssetBundle.LoadFromMemory(b.Build())!;
        var op = bundle.LoadAssetAsync<TextAsset>("a");
        // A string is no asset type, so this request would find nothing even with the bundle
        // loaded; it must still finish.
        var wrongType = bundle.LoadAssetAsync("a", typeof(string));
        // Unloading before the first step catches both requests while they are pending.
        bundle.Unload(true);
        _host.Step();
        Assert.True(op.IsDone && wrongType.IsDone);
        Assert.Null(op.Asset);
        Assert.Null(wrongType.Asset);
    }

    [Fact]
    public void Releasing_unused_assets_finishes_and_tells_devices()
    {
        int told = 0;
        AssetBundle.UnusedAssetsReleased += () => told++;
        var op = AssetBundle.ReleaseUnusedAssets();
        // The release completes in a host step, not inside the call, so a caller has to wait for
        // it.
        Assert.False(op.IsDone);
        _host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1, told);
    }
}
