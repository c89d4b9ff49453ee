using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Tests.Web;

namespace Bench;

/// <summary>
/// A 50 MB download from nginx through the resumable download handler (frames stepped as fast as
/// the loop runs) against a raw <see cref="HttpClient"/> stream-to-file copy that, as the handler
/// must before it reports the file complete, flushes the file to the storage device (target: within 1.3x);
/// a small GET through the HTTP facade against a raw <see cref="HttpClient.GetAsync(string)"/> (target: within 1.5x).
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class WebBench
{
    private NginxPeer? _nginx;
    private HeadlessHost? _host;
    private HttpClient? _raw;
    private string _big = "", _small = "", _target = "";

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        _nginx = new NginxPeer();
        _nginx.WriteFile("big.bin", 50_000_000);
        _nginx.WriteFile("small.bin", 1024);
        _big = _nginx.Url("/files/big.bin");
        _small = _nginx.Url("/files/small.bin");
        _target = Path.Combine(_nginx.Root, "out.bin");
        _host = new HeadlessHost();
        _raw = new HttpClient();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _raw?.Dispose();
        _host?.Dispose();
        _nginx?.Dispose();
    }

    /// <summary>One frame of the loop, then the rest of the time slice to other threads, as a paced loop would.</summary>
    private void Frame()
    {
        _host!.Step();
        Thread.Yield();
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("download")]
    public long RawStreamToFile()
    {
        using var response = _raw!.GetAsync(_big, HttpCompletionOption.ResponseHeadersRead).GetAwaiter().GetResult();
        using var body = response.Content.ReadAsStream();
        using var file = new FileStream(_target, FileMode.Create, FileAccess.Write);
        body.CopyTo(file);
        file.Flush(flushToDisk: true);
        return file.Length;
    }

    [Benchmark]
    [BenchmarkCategory("download")]
    public long DownloadHandlerEx()
    {
        File.Delete(_target + ".temp");
        var request = DownloadFile.StartDownload(_big, _target)!;
        while (!request.IsDone) Frame();
        long n = (long)request.DownloadedBytes;
        DownloadFile.Dispose(_big);
        return n;
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("get")]
    public int RawGetAsync() => _raw!.GetAsync(_small).GetAwaiter().GetResult().Content.ReadAsByteArrayAsync().GetAwaiter().GetResult().Length;

    [Benchmark]
    [BenchmarkCategory("get")]
    public int HttpWWWGet()
    {
        using var www = new HttpWWW(_small);
        www.Send();
        while (!www.isDone) Frame();
        return www.bytes.Length;
    }
}
