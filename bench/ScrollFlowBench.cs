/*
 * Times two benchmarks that share the three curves and the item and frame counts, so both sides
 * evaluate the same curve shapes. Each has its own targeted setup: one builds a row of image items
 * in a headless host and opens a drag, the other fills a bare array. Neither benchmark resets its
 * state, so each invocation carries on from the positions the last one left.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;

namespace Bench;

/// <summary>
/// A cover-flow carousel of 20 items dragged for 600 frames (one drag event and the draw-order
/// pass per frame, wrapping as it goes) against a plain loop doing the same curve evaluations
/// and the same insertion sort by scale on bare arrays. Target: within twice the plain loop.
/// The minimum shows alongside the mean: on a shared machine the mean carries other work's noise.
/// </summary>
[MemoryDiagnoser]
[MinColumn]
public class ScrollFlowBench
{
    private const int Items = 20;
    private const int Frames = 600;

    private static readonly AnimationCurve s_position = AnimationCurve.Linear(-1f, -1f, 5f, 5f);
    private static readonly AnimationCurve s_scale = new(new Keyframe(0f, 0f, 2f, 2f), new Keyframe(0.5f, 1f, 2f, -2f), new Keyframe(1f, 0f, -2f, -2f));
    private static readonly AnimationCurve s_alpha = AnimationCurve.Constant(-1f, 5f, 1f);

    private HeadlessHost? _host;
    private DGS_ScrollFlow? _flow;
    private PointerEvent? _drag;
    private readonly float[] _values = new float[Items], _scales = new float[Items];
    private readonly Vector3[] _positions = new Vector3[Items];
    /// <summary>
    /// Sized for every item up front, so Clear and Insert reuse one backing array and the plain
    /// loop allocates nothing per frame.
    /// </summary>
    private readonly List<int> _sorted = new(Items);

    [GlobalSetup(Target = nameof(Carousel))]
    public void SetupCarousel()
    {
        _host = new HeadlessHost();
        var row = new SceneObject("row", withRectTransform: true);
        _flow = row.AddComponent<DGS_ScrollFlow>();
        _flow.Rect = (RectTransform)row.Transform;
        (_flow.PositionCurve, _flow.ScaleCurve, _flow.AlphaCurve) = (s_position, s_scale, s_alpha);
        for (int i = 0; i < Items; i++)
        {
            var o = new SceneObject("c" + i, withRectTransform: true);
            o.Transform.SetParent(row.Transform, false);
            o.AddComponent<Image>();
            o.AddComponent<DGS_ScrollFlowItem>().img = o.GetComponent<Image>();
        }
        _flow.Refresh();
        // The drag is opened once here and not ended, so the timed method holds only drag events
        // and sorting.
        _flow.OnBeginDrag(new PointerEvent());
        _drag = new PointerEvent { Delta = new Vector2(-7f, 0f) };
    }

    [GlobalCleanup(Target = nameof(Carousel))]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public void Carousel()
    {
        var flow = _flow!;
        for (int f = 0; f < Frames; f++)
        {
            flow.OnDrag(_drag!);
            flow.SortForDrawing();
        }
    }

    [GlobalSetup(Target = nameof(PlainLoop))]
    public void SetupPlain()
    {
        // Spaces the values 0.2 apart, from 0.1 to 3.9.
        for (int i = 0; i < Items; i++) _values[i] = 0.1f + 0.2f * i;
    }

    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        // A step is -0.0035, so one invocation moves each value by -2.1 around a ring of length 4.
        const float step = -7f * 0.5f / 1000f, span = 0.2f * Items;
        for (int f = 0; f < Frames; f++)
        {
            for (int i = 0; i < Items; i++)
            {
                float v = _values[i] + step;
                // One addition is enough, as a step is far shorter than the span: 0.002 becomes
                // -0.0015, then 3.9985.
                if (v < 0f) v += span;
                _values[i] = v;
                _scales[i] = s_scale.Evaluate(v);
                _positions[i] = new Vector3(s_position.Evaluate(v) * 1000f, 0f, s_alpha.Evaluate(v));
            }
            _sorted.Clear();
            for (int i = 0; i < Items; i++)
            {
                if (_values[i] < 0.1f || _values[i] > 0.9f) continue;
                int p = 0;
                // Scans from the largest scale down and inserts after the first that is not
                // larger, so equal scales keep index order. With 0.3 and 0.8 listed, 0.5 goes to
                // position 1; if all are larger, p stays 0.
                for (int k = _sorted.Count - 1; k >= 0; k--)
                {
                    if (_scales[_sorted[k]] <= _scales[i])
                    {
                        p = k + 1;
                        break;
                    }
                }
                _sorted.Insert(p, i);
            }
        }
    }
}
