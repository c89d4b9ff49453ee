/*
 * Times two small per-frame effects, coin movement and letter spacing, against plain loops over
 * the same amount of data. Global setup builds the objects once; the timed methods then rewrite
 * them in place without restoring them. Each timed method returns a number taken from its work,
 * which BenchmarkDotNet consumes, so the work cannot be dropped as unused.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;

namespace Bench;

/// <summary>
/// One frame of 15 coins, seven bursting and eight flying, through their movers, against a plain
/// loop that computes the same eases and makes the same scale, position and tint writes.
/// </summary>
[MemoryDiagnoser]
public class CoinFlyBench
{
    private const int Coins = 15;
    private HeadlessHost? _host;
    private BPL_CoinMotion[] _coins = [];
    private Transform[] _transforms = [];
    private Material[] _materials = [];

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var parent = new SceneObject("Coins");
        _coins = new BPL_CoinMotion[Coins];
        for (int i = 0; i < Coins; i++)
        {
            var o = new SceneObject("Coin" + i, staged: true);
            o.Transform.SetParent(parent.Transform, false);
            var m = o.AddComponent<BPL_CoinMotion>();
            o.AddComponent<MeshRenderer>().SharedMaterial = new Material("ui/default");
            (m._scale1, m._scale2, m._scale3) = (new Vector3(0.5f), Vector3.One, new Vector3(0.3f));
            (m._baseColor, m._aimColor) = (new Color(1f, 1f, 1f, 0f), Color.White);
            (m._expandSpeed, m._moveSpeed, m._expandLenghtMin, m._expandLenghtMax) = (2f, 2f, 40f, 80f);
            o.Unstage();
            m.Expand(new Vector3(0f, 0f, 0f), new Vector3(300f, 200f, 0f));
            // Coins 0 to 6 stay in the expand phase and 7 to 14 go on to the motion phase.
            // PlainLoop repeats this split with its own i < 7, so the two must change together.
            if (i >= 7) m.Motion();
            _coins[i] = m;
        }
        _host.Step(1, 1f / 60f);
        _transforms = _coins.Select(c => c.Transform).ToArray();
        // Read only after Unstage and the host step, since the baseline relies on _Material being
        // set. Caching both arrays also spares PlainLoop the lookups.
        _materials = _coins.Select(c => c._Material!).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(Baseline = true)]
    public float PlainLoop()
    {
        float dt = Time.Delta, sum = 0f;
        for (int i = 0; i < Coins; i++)
        {
            var c = _coins[i];
            var t = _transforms[i];
            // Starts from the same 0.3 that CoinMovers writes to _t and adds one frame at the
            // speed of 2 given in Setup; a delta of 1/60 gives p = 0.333.
            float p = 0.3f + dt * 2f;
            if (i < 7)
            {
                float e = BPL_EaseFunc.BackEaseOut(p);
                t.LocalScale = c._scale1 + (c._scale2 - c._scale1) * e;
                t.LocalPosition = c._basePos + (c._curAimPos - c._basePos) * e;
                _materials[i].SetColor("_TintColor", Color.Lerp(c._baseColor, c._aimColor, e));
                sum += e;
            }
            else
            {
                // This phase writes scale and position but no tint, so a run makes seven tint
                // writes, not fifteen.
                float e = BPL_EaseFunc.BackEaseIn(p);
                t.LocalScale = c._scale2 + (c._scale3 - c._scale2) * e;
                t.LocalPosition = c._basePos + (c._curAimPos - c._basePos) * e;
                sum += e;
            }
        }
        return sum;
    }

    [Benchmark]
    public float CoinMovers()
    {
        for (int i = 0; i < Coins; i++)
        {
            var c = _coins[i];
            c._t = 0.3f; // the same point of every run: no coin finishes its phase
            c.OnFrame();
        }
        return _coins[0]._t;
    }
}

/// <summary>The letter spacing over a 500-character text's quads, against a plain loop over a vertex array.</summary>
[MemoryDiagnoser]
public class TextSpacingBench
{
    private const int Characters = 500;
    private readonly MeshBuilder _builder = new();
    private UiVertex[] _array = [];
    private string _text = "";

    [GlobalSetup]
    public void Setup()
    {
        var chars = new char[Characters];
        // Every 50th character is a line break, which gives ten lines of 49 letters. Breaks get no
        // quad below, so the 500 characters make 490 quads.
        for (int i = 0; i < Characters; i++) chars[i] = i % 50 == 49 ? '\n' : (char)('a' + i % 26);
        _text = new string(chars);
        var white = new Color32(255, 255, 255, 255);
        for (int i = 0; i < Characters; i++)
            if (chars[i] != '\n') _builder.AddQuad(new Rect(i * 10f, 0f, 10f, 20f), new Rect(0f, 0f, 1f, 1f), white);
        // The baseline gets its own array, so its writes do not reach the builder that
        // SpacingEffect changes.
        _array = _builder.Vertices.ToArray();
    }

    [Benchmark(Baseline = true)]
    public float PlainLoop()
    {
        var v = _array;
        int quad = 0, k = 0;
        for (int i = 0; i < _text.Length; i++)
        {
            if (_text[i] == '\n')
            {
                k = 0;
                continue;
            }
            // The shift grows by 1.5 per letter and starts again at 0 after a break, so the 49th
            // letter of a line moves by 48 * 1.5 = 72. The quad index is counted apart from i
            // because breaks own no vertices.
            float dx = 1.5f * k++;
            for (int j = quad * 4; j < quad * 4 + 4; j++) v[j].Position.X += dx;
            quad++;
        }
        return v[^1].Position.X;
    }

    [Benchmark]
    public float SpacingEffect()
    {
        TextSpacingMesh.Apply(_builder, _text, 1.5f);
        return _builder.GetVertex(_builder.VertexCount - 1).Position.X;
    }
}
