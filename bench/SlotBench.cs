/*
 * Times a slot machine's reel spin and its win display, each against a hand-written baseline. Both
 * benchmark classes build a SlotBenchRig of their own in global setup and bring it to a steady
 * state there, so the timed methods pay neither for scene building nor for the pool's first
 * growth. The timed methods then keep working on that one rig, and what one call leaves behind is
 * where the next begins.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;
using Velmora.Tests.Modules;

namespace Bench;

/// <summary>The slot's five reels and win display on one object, with a warm module pool.</summary>
internal sealed class SlotBenchRig : IDisposable
{
    public static readonly int[] Rows = SlotScene.Rows;

    public readonly HeadlessHost Host = new();
    public readonly BPL_ItemRoller Roller;
    public readonly BPL_ItemGraphic Graphic;
    public readonly BPL_ItemLine Line;
    public readonly SceneObject Effect;

    public SlotBenchRig()
    {
        // Built staged: the component fields below are all set before Unstage, and only after that
        // does the host step and the manager preload. New set-up code belongs above Unstage.
        var root = new SceneObject("Slot", withRectTransform: true, staged: true);
        var host = root.AddComponent<BPL_GameManager>();
        root.AddComponent<BPL.BPL_SpawnPool>().poolName = "BPL_Bench";
        Roller = root.AddComponent<BPL_ItemRoller>();
        var layout = root.AddComponent<BPL_ItemLayout>();
        Graphic = root.AddComponent<BPL_ItemGraphic>();
        Line = root.AddComponent<BPL_ItemLine>();
        (layout._xDelta, layout._yDelta, layout._lineEdgeOffset) = (180f, 130f, 30f);
        Roller._colList = SlotScene.Columns(root.Transform);
        Roller._recordRollCount = [4, 4, 4, 4, 4];
        Roller._recordRollSpeed = [2f, 2.1f, 2.2f, 2.3f, 2.4f];
        Graphic._textureList = Enumerable.Range(0, 6).Select(i => Texture.FromPixels(2, 2, new byte[16], "s" + i)).ToArray();
        Graphic._materialList = Enumerable.Range(0, 5).Select(i => new Material("ui/blur")).ToArray();
        Graphic._iteration = 8f;
        Effect = SlotScene.Effect("Fx");
        Graphic._itemEffectPrefab = Enumerable.Range(0, 7).Select(i => SlotScene.Effect("Fx" + i)).ToArray();
        var lines = new SceneObject("Lines", withRectTransform: true);
        lines.Transform.SetParent(root.Transform, false);
        Line._parent = lines.Transform;
        Line._linePrefab = new SceneObject("Segment", withRectTransform: true, staged: true);
        Line._particlesPrefab = new SceneObject("Spark", withRectTransform: true, staged: true);
        root.Unstage();
        Host.Step(1);
        host.Preload(null);
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>
/// One frame of the five reels spinning in their fast middle loops through the roller, against a
/// plain loop that computes the same eased positions and writes the same two strip positions per reel.
/// </summary>
[MemoryDiagnoser]
public class SlotSpinBench
{
    private SlotBenchRig? _rig;
    private Transform[] _temp = [], _final = [];
    /// <summary>
    /// The speeds are three times the rig's _recordRollSpeed values. At 1/60 s a frame they move t
    /// by 0.1 to 0.12, so a loop lasts about nine or ten frames.
    /// </summary>
    private readonly float[] _t = new float[5], _speed = [6f, 6.3f, 6.6f, 6.9f, 7.2f];
    private readonly float[] _tb = new float[5], _te = new float[5], _fb = new float[5], _fe = new float[5];

    [GlobalSetup]
    public void Setup()
    {
        _rig = new SlotBenchRig();
        _rig.Roller.BeginRoll();
        // Past the first loop: no result yet, so every reel loops on in the middle phase.
        for (int i = 0; i < 200; i++) _rig.Roller.Advance(1f / 60f);
        // Plain moves the roller's own strip transforms, so both benchmarks write to the same
        // objects.
        _temp = _rig.Roller._colTempList;
        _final = _rig.Roller._colFinalList;
        for (int i = 0; i < 5; i++)
        {
            // The strips sit one strip height apart: the first runs from h to 0 while the second
            // runs from 0 to -h. With 3 rows h is 390.
            float h = 130f * SlotBenchRig.Rows[i];
            (_tb[i], _te[i], _fb[i], _fe[i]) = (h, 0f, 0f, -h);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _rig?.Dispose();

    [Benchmark(Description = "roller frame")]
    public void Roller() => _rig!.Roller.Advance(1f / 60f);

    [Benchmark(Baseline = true, Description = "plain eased loop")]
    public void Plain()
    {
        for (int i = 0; i < 5; i++)
        {
            float t = _t[i] + 1f / 60f * _speed[i];
            if (t >= 1f)
            {
                t = 0f;
                float d = -130f * SlotBenchRig.Rows[i];
                // A strip that has just ended at d jumps back up to -d; the other one moves a
                // height further down. With h = 390 the first wrap turns the temp strip's 390 to 0
                // into 0 to -390 and the final strip's 0 to -390 into 390 to 0; the next wrap
                // swaps them back.
                _tb[i] = MathF.Abs(_te[i] - d) <= 0.0001f ? -d : _tb[i] + d;
                _te[i] = _tb[i] + d;
                _fb[i] = MathF.Abs(_fe[i] - d) <= 0.0001f ? -d : _fb[i] + d;
                _fe[i] = _fb[i] + d;
            }
            _t[i] = t;
            _temp[i].LocalPosition = new Vector3(0f, _tb[i] + t * (_te[i] - _tb[i]), 0f);
            _final[i].LocalPosition = new Vector3(0f, _fb[i] + t * (_fe[i] - _fb[i]), 0f);
        }
    }
}

/// <summary>
/// The all-lines display of nine winning lines (effects, 54 segments, nine particles) taken from a
/// warm pool and given back, against cloning and destroying the same number of objects.
/// </summary>
[MemoryDiagnoser]
public class SlotShowEffectBench
{
    private static readonly int[][] s_lines =
    [
        [2, 2, 2, 2, 2], [1, 1, 1, 1, 1], [3, 3, 3, 3, 3], [1, 2, 3, 2, 1], [3, 2, 1, 2, 3],
        [1, 1, 2, 1, 1], [3, 3, 2, 3, 3], [2, 1, 1, 1, 2], [2, 3, 3, 3, 2],
    ];

    private SlotBenchRig? _rig;
    private int _objects;

    [GlobalSetup]
    public void Setup()
    {
        _rig = new SlotBenchRig();
        for (int c = 0; c < 5; c++) for (int r = 0; r < SlotBenchRig.Rows[c]; r++) _rig.Graphic._itemResult[c][r] = 3;
        _rig.Graphic._showResult = s_lines;
        _rig.Graphic.ShowAllEffect(false);
        // Counted while the display is still up: 9 lines of 6 segments and 9 particles make 63,
        // plus the effects that are not null.
        _objects = _rig.Graphic._itemEffectList.Sum(c => c.Count(o => o is not null)) + 9 * 6 + 9;
        _rig.Graphic.ClearEffect();
        // The display above has filled the pool by now. Another round must leave the total
        // unchanged, or Show would be timing object creation as well, so setup throws.
        int pooled = CountPooled();
        Show();
        if (CountPooled() != pooled) throw new InvalidOperationException("a warm display made new objects");
    }

    private int CountPooled() => _rig!.Roller.SceneObject.GetComponent<BPL.BPL_SpawnPool>()!._prefabPools.Sum(p => p.totalCount);

    [GlobalCleanup]
    public void Cleanup() => _rig?.Dispose();

    [Benchmark(Description = "ShowEffect 9 lines, warm pool")]
    public void Show()
    {
        // Assigned on every run, so the display does not depend on what the previous ClearEffect
        // left in this field.
        _rig!.Graphic._showResult = s_lines;
        _rig.Graphic.ShowAllEffect(false);
        _rig.Graphic.ClearEffect();
    }

    [Benchmark(Baseline = true, Description = "same number of clones")]
    public void Clones()
    {
        var template = _rig!.Effect;
        // Each clone is destroyed before the next is made, and the one effect template is used for
        // the segments' and particles' share of the count too.
        for (int i = 0; i < _objects; i++) EngineObject.DestroyNow(SceneObject.Clone(template, _rig.Line._parent));
    }
}
