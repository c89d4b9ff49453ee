/*
 * Measures tween and animator playback in a headless engine against hand-written arithmetic that
 * follows similar paths. Each engine setup is bound to one benchmark through Target, builds that
 * benchmark's scene, keeps it in _host and runs ten frames; the benchmark itself then only steps
 * that host. PlainLoops is the exception, as it works on arrays and needs no host. Nothing is
 * reset between runs of a benchmark, so each run goes on from where the last one stopped, which
 * the endless loops allow.
 */
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Tweens;
using Engine.UI;

namespace Bench;

/// <summary>
/// 600 frames of 1,000 running tweens (a local move and a graphic fade on each of 500 objects)
/// against a hand-written component lerping the same two properties; and 100 ten-step sequences
/// against 1,000 independent tweens. Tweens loop back and forth for ever, so every frame is a
/// steady-state frame.
/// </summary>
[MemoryDiagnoser]
public class TweenBench
{
    private const int Objects = 500;
    private const int Frames = 600;

    /// <summary>The baseline: what a hand-written lerp of position and alpha costs per frame.</summary>
    public sealed class Lerper : Component
    {
        public Image? Image;
        public Vector3 From, To;
        public float Elapsed, Duration = 1f;

        /// <summary>
        /// Image is dereferenced here without a null check, so it must be assigned before the first
        /// frame; SetupLerp does so before it steps the host.
        /// </summary>
        protected internal override void OnFrame()
        {
            Elapsed += Time.Delta;
            // Evaluates as (Elapsed / Duration) % 2, a there-and-back cycle of two durations. With
            // Duration 1, an Elapsed of 1.25 gives 1.25, which the next line folds back to 0.75.
            float t = Elapsed / Duration % 2f;
            if (t > 1f) t = 2f - t;
            Transform.LocalPosition = Vector3.Lerp(From, To, t);
            // Alpha falls from 1 to 0 while the position moves out, matching the Fade to 0 in
            // SetupTweens.
            Image!.Color = Image.Color.WithAlpha(1f - t);
        }
    }

    private HeadlessHost? _host;

    private static Image NewImage(int i) => new SceneObject("o" + i, withRectTransform: true).AddComponent<Image>();

    [GlobalSetup(Target = nameof(Tweens))]
    public void SetupTweens()
    {
        _host = new HeadlessHost();
        for (int i = 0; i < Objects; i++)
        {
            var img = NewImage(i);
            Tweening.LocalMove(img.Transform, new Vector3(100, 50, 0), 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
            Tweening.Fade(img, 0f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        }
        // These frames run in the setup, so work that happens only when tweens first start stays
        // out of the measurement.
        _host.Step(10);
    }

    [GlobalSetup(Target = nameof(HandWrittenLerp))]
    public void SetupLerp()
    {
        _host = new HeadlessHost();
        for (int i = 0; i < Objects; i++)
        {
            var img = NewImage(i);
            var l = img.SceneObject.AddComponent<Lerper>();
            l.Image = img;
            l.To = new Vector3(100, 50, 0);
        }
        _host.Step(10);
    }

    [GlobalSetup(Target = nameof(TenStepSequences))]
    public void SetupSequences()
    {
        _host = new HeadlessHost();
        // 500 / 5 gives 100 sequences of ten steps, 1,000 tweens in all, the same number that
        // SetupIndependent creates as 500 * 2.
        for (int i = 0; i < Objects / 5; i++)
        {
            var t = new SceneObject("s" + i).Transform;
            var s = Tweening.Sequence();
            // Ten steps of 0.1 s aim at x = 0 to 9, so one pass lasts 1 s, as long as one
            // independent tween.
            for (int k = 0; k < 10; k++) s.Append(Tweening.LocalMoveX(t, k, 0.1f));
            s.SetLoops(-1, LoopType.Yoyo);
        }
        _host.Step(10);
    }

    [GlobalSetup(Target = nameof(IndependentTweens))]
    public void SetupIndependent()
    {
        _host = new HeadlessHost();
        for (int i = 0; i < Objects * 2; i++)
        {
            var t = new SceneObject("t" + i).Transform;
            Tweening.LocalMoveX(t, 10f, 1f).SetLoops(-1, LoopType.Yoyo);
        }
        _host.Step(10);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(Baseline = true)]
    public void HandWrittenLerp() => _host!.Step(Frames);

    [Benchmark]
    public void Tweens() => _host!.Step(Frames);

    [Benchmark]
    public void TenStepSequences() => _host!.Step(Frames);

    [Benchmark]
    public void IndependentTweens() => _host!.Step(Frames);
}

/// <summary>
/// 600 frames of 1,000 move tweens with an out-cubic ease plus 500 animators with one state hook
/// each, against a plain loop doing lerp + ease over arrays and normalised-time accumulation.
/// </summary>
[MemoryDiagnoser]
public class MotionBench
{
    private const int Tweens = 1000;
    private const int Animators = 500;
    private const int Frames = 600;
    private const float Dt = 1f / 60f;

    public sealed class CountingHook : StateHook
    {
        public int Updates;

        public override void OnStateUpdate(Animator animator, AnimatorStateInfo state, int layer) => Updates++;
    }

    /// <summary>
    /// The hook is named by its runtime type name, with + before a nested class, so renaming or
    /// moving CountingHook means changing this string too.
    /// </summary>
    private const string Controller = """
        { "states": [ { "name": "idle", "length": 1, "loop": true, "hooks": [ { "type": "Bench.MotionBench+CountingHook" } ] } ] }
        """;

    private HeadlessHost? _host;
    private Vector3[] _from = [], _to = [], _pos = [];
    private float[] _elapsed = [], _normalized = [];
    private int[] _hookCalls = [];

    [GlobalSetup(Target = nameof(TweensAndAnimators))]
    public void SetupEngine()
    {
        _host = new HeadlessHost();
        for (int i = 0; i < Tweens; i++)
        {
            var t = new SceneObject("t" + i).Transform;
            Tweening.Move(t, new Vector3(i, 10, 0), 1f).SetEase(Ease.OutCubic).SetLoops(-1, LoopType.Yoyo);
        }
        var data = new AnimatorControllerData("anim/bench.animator.json", Encoding.UTF8.GetBytes(Controller));
        for (int i = 0; i < Animators; i++) new SceneObject("a" + i).AddComponent<Animator>().Controller = data;
        _host.Step(10, Dt);
    }

    [GlobalSetup(Target = nameof(PlainLoops))]
    public void SetupArrays()
    {
        _from = new Vector3[Tweens];
        _to = new Vector3[Tweens];
        _pos = new Vector3[Tweens];
        _elapsed = new float[Tweens];
        // _from keeps its zeros, so every path starts at the origin.
        for (int i = 0; i < Tweens; i++) _to[i] = new Vector3(i, 10, 0);
        _normalized = new float[Animators];
        _hookCalls = new int[Animators];
    }

    /// <summary>
    /// _host stays null when only SetupArrays has run, hence the conditional call.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainLoops()
    {
        for (int f = 0; f < Frames; f++)
        {
            for (int i = 0; i < _pos.Length; i++)
            {
                float e = _elapsed[i] += Dt;
                // The duration is 1 s, so no division is needed before folding the two-second
                // cycle.
                float t = e % 2f;
                if (t > 1f) t = 2f - t;
                float u = 1f - t;
                // Out-cubic ease: fast at first, slow at the end. At e = 1.5, t folds to 0.5, u is
                // 0.5 and eased is 1 - 0.125 = 0.875.
                float eased = 1f - u * u * u;
                _pos[i] = Vector3.Lerp(_from[i], _to[i], eased);
            }
            for (int i = 0; i < _normalized.Length; i++)
            {
                // The state's length is 1 s, so seconds add up directly as normalised time; whole
                // numbers count finished loops.
                _normalized[i] += Dt;
                _hookCalls[i]++;
            }
        }
    }

    [Benchmark]
    public void TweensAndAnimators() => _host!.Step(Frames, Dt);
}
