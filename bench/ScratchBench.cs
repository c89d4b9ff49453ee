using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Raylib;

namespace Bench;

/// <summary>
/// A fast 30-pixel scratch stroke at radius 10 (31 stamps one pixel apart) on a 512 x 512 writable
/// texture in a real window: the pixels applied once and uploaded once for the frame, against an
/// apply and upload after every stamp, against the same writes into a plain array. Each stroke
/// runs on a fresh row band, so every stamp erases pixels (run under a display, e.g. Xvfb).
/// </summary>
[InvocationCount(24)]
public class ScratchBench
{
    private const int Size = 512, Radius = 10, Stroke = 30;
    private RaylibHost? _host;
    private Texture _texture = null!;
    private byte[] _raw = null!;
    private int _band;

    [GlobalSetup]
    public void Setup()
    {
        _host = UiDrawBench.OpenWindow(out _);
        _texture = Texture.WritableCopy(Texture.FromPixels(Size, Size, new byte[Size * Size * 4]));
        _raw = new byte[Size * Size * 4];
        Draw(); // on the GPU before the strokes
    }

    [IterationSetup]
    public void Refill()
    {
        _texture.Pixels.Fill(255);
        _raw.AsSpan().Fill(255);
        _band = 0;
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    private void Draw() => _host!.Device.DrawImage(_texture, new Rect(0, 0, 8, 8), new Rect(0, 0, Size, Size), Color.White);

    /// <summary>One stamp: the pixels within the radius that are not yet clear.</summary>
    private static int Stamp(Span<byte> px, int cx, int cy)
    {
        int erased = 0;
        for (int dy = -Radius; dy < Radius; dy++)
        {
            int row = (cy + dy) * Size;
            for (int dx = -Radius; dx < Radius; dx++)
            {
                int i = (row + cx + dx) * 4;
                if (dx * dx + dy * dy > Radius * Radius || px[i + 3] == 0) continue;
                px[i] = px[i + 1] = px[i + 2] = px[i + 3] = 0;
                erased++;
            }
        }
        return erased;
    }

    private (int X, int Y) NextStroke()
    {
        int b = _band++;
        return (Radius + b % 9 * (Stroke + 2 * Radius), Radius + b / 9 * 2 * Radius);
    }

    [Benchmark(Baseline = true)]
    public int RawArrayWrites()
    {
        var (x0, y) = NextStroke();
        int n = 0;
        for (int x = x0; x <= x0 + Stroke; x++) n += Stamp(_raw, x, y);
        return n;
    }

    [Benchmark]
    public int OneUploadPerFrame()
    {
        var (x0, y) = NextStroke();
        int n = 0;
        for (int x = x0; x <= x0 + Stroke; x++) n += Stamp(_texture.Pixels, x, y);
        _texture.Apply();
        Draw();
        return n;
    }

    [Benchmark]
    public int OneUploadPerStamp()
    {
        var (x0, y) = NextStroke();
        int n = 0;
        for (int x = x0; x <= x0 + Stroke; x++)
        {
            n += Stamp(_texture.Pixels, x, y);
            _texture.Apply();
            Draw();
        }
        return n;
    }
}
