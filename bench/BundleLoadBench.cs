using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// Loading a bundle of 500 assets (50 MB) — read, checked and indexed — against reading the same
/// file whole with <see cref="File.ReadAllBytes"/>. Target: within 2x.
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

    [GlobalCleanup]
    public void Cleanup() => File.Delete(_file);

    [Benchmark(Baseline = true)]
    public int ReadAllBytes() => File.ReadAllBytes(_file).Length;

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
}
