using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;

namespace Bench;

/// <summary>
/// A vertical layout group of 200 children rebuilt (its sizes measured, every child placed)
/// against a hand-written pass that computes the same positions from the children's sizes (their
/// preferred sizes, as the group does not control them), the padding and the spacing, and writes
/// them. Target: within 2x. Writing stored positions with no computation is shown beside them as
/// the floor, and the pair that reads the rows' world positions afterwards shows both as a frame
/// pays for them.
/// </summary>
[MemoryDiagnoser]
public class UiLayoutBench
{
    private const int Count = 200;
    private HeadlessHost? _host;
    private RectTransform? _root;
    private readonly List<RectTransform> _children = new(Count);

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var o = new SceneObject("list", withRectTransform: true);
        _root = (RectTransform)o.Transform;
        _root.SizeDelta = new Vector2(300, 8000);
        _group = o.AddComponent<VerticalLayoutGroup>();
        _group.Padding = new RectOffset(8, 8, 8, 8);
        _group.ChildForceExpandHeight = false;
        for (int i = 0; i < Count; i++)
        {
            var c = new SceneObject("row" + i, withRectTransform: true);
            c.Transform.SetParent(_root, false);
            var rt = (RectTransform)c.Transform;
            rt.SizeDelta = new Vector2(280, 30 + i % 3 * 5);
            _children.Add(rt);
        }
        // The positions the two spacings give: each run moves every row to the other set.
        _group.Spacing = 5;
        LayoutRebuilder.ForceRebuildLayoutImmediate(_root);
        _positions[1] = _children.Select(c => c.AnchoredPosition).ToArray();
        _group.Spacing = 4;
        LayoutRebuilder.ForceRebuildLayoutImmediate(_root);
        _positions[0] = _children.Select(c => c.AnchoredPosition).ToArray();
        // The hand-written pass must land every row where the group puts it, for both spacings.
        for (int run = 0; run < 2; run++)
        {
            HandWrittenPass();
            var expected = _positions[_flip ? 1 : 0];
            for (int i = 0; i < Count; i++)
                if (_children[i].AnchoredPosition != expected[i])
                    throw new InvalidOperationException($"the hand-written pass puts row {i} at {_children[i].AnchoredPosition}, the group at {expected[i]}");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    /// <summary>
    /// The column placed by hand: top-left aligned, each row at the padding's left edge and below
    /// the previous row plus the spacing, anchored to the top-left corner as the group anchors it.
    /// </summary>
    [Benchmark(Baseline = true)]
    public void HandWrittenPass()
    {
        _flip = !_flip;
        float spacing = _flip ? 5 : 4;
        var padding = _group!.Padding;
        var parentSize = _root!.Size;
        float y = padding.Top;
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            var size = (c.AnchorMax - c.AnchorMin) * parentSize + c.SizeDelta;
            var pivot = c.Pivot;
            c.AnchoredPosition = new Vector2(padding.Left + size.X * pivot.X, -y - size.Y * (1 - pivot.Y));
            y += size.Y + spacing;
        }
    }

    /// <summary>The floor: stored positions written with nothing computed.</summary>
    [Benchmark]
    public void SetPositionsDirectly()
    {
        _flip = !_flip;
        var positions = _positions[_flip ? 1 : 0];
        for (int i = 0; i < _children.Count; i++) _children[i].AnchoredPosition = positions[i];
    }

    [Benchmark]
    public void RebuildLayoutGroup()
    {
        _flip = !_flip;
        _group!.Spacing = _flip ? 5 : 4;
        LayoutRebuilder.ForceRebuildLayoutImmediate(_root!);
    }

    /// <summary>As a frame uses them: the rows' world positions read after the hand-written pass.</summary>
    [Benchmark]
    public float HandWrittenPassThenReadWorld()
    {
        HandWrittenPass();
        return ReadWorld();
    }

    [Benchmark]
    public float RebuildThenReadWorld()
    {
        RebuildLayoutGroup();
        return ReadWorld();
    }

    private float ReadWorld()
    {
        float sum = 0;
        foreach (var c in _children) sum += c.Position.Y;
        return sum;
    }

    private readonly Vector2[][] _positions = new Vector2[2][];
    private VerticalLayoutGroup? _group;
    private bool _flip;
}

/// <summary>
/// A drag move on a scroll view of 500 children (the view's own drag handling: pointer to view
/// space, bounds, clamping, rubber band) against moving its content by code to the same places.
/// </summary>
[MemoryDiagnoser]
public class UiScrollDragBench
{
    private const int Count = 500;
    private HeadlessHost? _host;
    private ScrollRect? _view;
    private RectTransform? _content;
    private PointerEvent? _event;
    private int _step;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var canvas = new SceneObject("canvas", withRectTransform: true).AddComponent<Canvas>();
        var view = new SceneObject("view", withRectTransform: true);
        view.Transform.SetParent(canvas.Transform, false);
        ((RectTransform)view.Transform).SizeDelta = new Vector2(300, 600);
        _view = view.AddComponent<ScrollRect>();
        var content = new SceneObject("content", withRectTransform: true);
        content.Transform.SetParent(view.Transform, false);
        _content = (RectTransform)content.Transform;
        _content.AnchorMin = _content.AnchorMax = _content.Pivot = new Vector2(0, 1);
        _content.SizeDelta = new Vector2(300, Count * 40);
        for (int i = 0; i < Count; i++)
        {
            var row = new SceneObject("row" + i, withRectTransform: true);
            row.Transform.SetParent(content.Transform, false);
            var rt = (RectTransform)row.Transform;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
            rt.SizeDelta = new Vector2(300, 40);
            rt.AnchoredPosition = new Vector2(150, -20 - 40 * i);
            row.AddComponent<Image>();
        }
        _view.Content = _content;
        _view.Horizontal = false;
        _host.Step();
        _event = new PointerEvent { Position = new Vector2(640, 300), PressPosition = new Vector2(640, 300) };
        _view.OnBeginDrag(_event);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    private float NextY() => 300 + (_step++ % 100) * 3;

    [Benchmark(Baseline = true)]
    public void MoveContentInCode() => _content!.AnchoredPosition = new Vector2(0, NextY() - 300);

    [Benchmark]
    public void DragMove()
    {
        _event!.Position = new Vector2(640, NextY());
        _view!.OnDrag(_event);
    }
}
