using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;

namespace Bench;

/// <summary>
/// Loading a bundle of 500 assets (50 MB) — read, checked and indexed — against reading the same
/// file whole with <see cref="File.ReadAllBytes"/> (target: within 1.3x). ReadAllBytes clears its
/// array before reading into it; the load reads into an array it does not clear, so the read into
/// such an array is shown beside it as the same work without the check and the index. The last
/// row unloads with a screen of 1,000 pictures alive, whose fields the unload looks through for
/// assets still in use.
/// </summary>
[MemoryDiagnoser]
public class BundleLoadBench
{
    private string _file = "";

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        var b = new BundleBuilder("bench");
        var rng = new Random(7);
        for (int i = 0; i < 500; i++)
        {
            var data = new byte[100 * 1024];
            rng.NextBytes(data);
            b.Add(AssetKind.Text, $"assets/res/bench/data/item{i:D3}.bytes", data);
        }
        _file = Path.Combine(Path.GetTempPath(), $"bench-bundle-{Environment.ProcessId}.u3d");
        b.Save(_file);
    }

    private HeadlessHost? _host;

    /// <summary>The bundle, and a live screen of 1,000 pictures whose fields hold nothing of the bundle.</summary>
    [GlobalSetup(Target = nameof(LoadEveryAssetWithAScreenAlive))]
    public void SetupWithScreen()
    {
        Setup();
        _host = new HeadlessHost();
        var canvas = new SceneObject("screen", withRectTransform: true).AddComponent<Canvas>();
        for (int i = 0; i < 1000; i++)
        {
            var o = new SceneObject("picture" + i, withRectTransform: true);
            o.Transform.SetParent(canvas.Transform, false);
            ((RectTransform)o.Transform).SizeDelta = new Vector2(40, 40);
            o.AddComponent<Image>();
        }
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        _host = null;
        File.Delete(_file);
    }

    [Benchmark(Baseline = true)]
    public int ReadAllBytes() => File.ReadAllBytes(_file).Length;

    /// <summary>The same bytes read into an array that is not cleared first, as the load reads them.</summary>
    [Benchmark]
    public int ReadIntoUnclearedArray()
    {
        using var fs = new FileStream(_file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        var buffer = GC.AllocateUninitializedArray<byte>((int)fs.Length);
        for (int done = 0; done < buffer.Length;)
        {
            int read = fs.Read(buffer, done, buffer.Length - done);
            if (read == 0) throw new EndOfStreamException();
            done += read;
        }
        return buffer.Length;
    }

    [Benchmark]
    public int LoadBundle()
    {
        var bundle = AssetBundle.OpenFile(_file);
        int n = bundle.GetAllAssetPaths().Length;
        bundle.Unload(true);
        return n;
    }

    [Benchmark]
    public int LoadBundleAndEveryAsset()
    {
        var bundle = AssetBundle.OpenFile(_file);
        int n = bundle.LoadAllAssets<TextAsset>().Length;
        bundle.Unload(true);
        return n;
    }

    [Benchmark]
    public int LoadEveryAssetWithAScreenAlive() => LoadBundleAndEveryAsset();
}
