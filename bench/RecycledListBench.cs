using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;
using Velmora;

namespace Bench;

/// <summary>
/// A recycled list of 10,000 entries (items of 100 units, each an image band, in a 500-unit
/// window) dragged through 300 frames, 20 units a frame, against a plain scroll view holding only
/// the items the window shows, dragged the same distance (target: within twice its time per
/// frame), and a plain scroll view holding all 10,000 items (target: more than ten times slower
/// than the list per frame). Each run starts from the top again. The allocation column shows what
/// a run of scrolled frames allocates once the pool has grown to its working size (none expected);
/// each setup prints the heap its scene holds.
/// </summary>
[MemoryDiagnoser]
public class RecycledListBench
{
    private const int Entries = 10_000;
    private const int Frames = 300;
    private const float Step = 20;
    private const float ItemHeight = 100;
    private static readonly Vector2 Window = new(300, 500);
    private static readonly Vector2 Press = new(640, 360);

    private HeadlessHost? _host;
    private RellixVerticalRect? _list;
    private ScrollRect? _view;
    private readonly PointerEvent _pointer = new() { Button = PointerButton.Left };

    private static RectTransform Ui(string name, Transform? parent, Vector2 size)
    {
        var o = new SceneObject(name, withRectTransform: true);
        if (parent is not null) o.Transform.SetParent(parent, false);
        var rt = (RectTransform)o.Transform;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>An item as the list's template has it: a 100-unit band with an image.</summary>
    private static SceneObject Cell(string name)
    {
        var cell = new SceneObject(name, withRectTransform: true);
        cell.AddComponent<Image>().Color = new Color(0.2f, 0.5f, 0.8f, 1);
        var element = cell.AddComponent<LayoutElement>();
        element.PreferredWidth = Window.X;
        element.PreferredHeight = ItemHeight;
        ((RectTransform)cell.Transform).SizeDelta = new Vector2(Window.X, ItemHeight);
        return cell;
    }

    /// <summary>A canvas with a window whose content is anchored at its top, laid out top to bottom.</summary>
    private static (RectTransform View, RectTransform Content) Frame()
    {
        var canvas = Ui("canvas", null, new Vector2(1280, 720));
        canvas.SceneObject.AddComponent<Canvas>();
        var view = Ui("list", canvas, Window);
        var content = Ui("content", view, Vector2.Zero);
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0, 1);
        var fitter = content.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        content.SceneObject.AddComponent<VerticalLayoutGroup>().ChildForceExpandHeight = false;
        return (view, content);
    }

    private static long Heap() => GC.GetTotalMemory(forceFullCollection: true);

    [GlobalSetup(Target = nameof(RecycledList))]
    public void SetupList()
    {
        long before = Heap();
        _host = new HeadlessHost();
        var builder = new BundleBuilder("prefab");
        var template = Cell("Cell");
        builder.Add(AssetKind.Template, "ui/cell.template.json", Template.FromObject(template).Json);
        EngineObject.DestroyNow(template);
        ResourceManager.AddBundle("prefab.u3d", AssetBundle.Open(builder.Build(), "prefab"), false);
        var (view, content) = Frame();
        _list = view.SceneObject.AddComponent<RellixVerticalRect>();
        _list.content = content;
        _list.totalCount = Entries;
        _list.prefabSource = new RellixPrefabSource { prefabName = "Cell" };
        var names = new string[Entries];
        for (int i = 0; i < Entries; i++) names[i] = i.ToString(CultureInfo.InvariantCulture);
        _list.AddChangeItemListener((item, index) => item.SceneObject.Name = names[index]);
        // Grow the pool to its working size before anything is measured.
        RecycledList();
        RecycledList();
        Console.WriteLine($"// recycled list scene holds {Heap() - before:N0} bytes, {content.ChildCount} items under the content");
    }

    [Benchmark]
    public void RecycledList()
    {
        _list!.RefillCells(0);
        Drag(_list);
    }

    /// <summary>One drag event and one engine frame per frame, the pointer rising by <see cref="Step"/> each time.</summary>
    private void Drag<T>(T target) where T : IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        _pointer.Position = Press;
        target.OnBeginDrag(_pointer);
        for (int f = 1; f <= Frames; f++)
        {
            _pointer.Position = Press + new Vector2(0, f * Step);
            target.OnDrag(_pointer);
            _host!.Step();
        }
        target.OnEndDrag(_pointer);
    }

    /// <summary>A plain scroll view whose content holds <paramref name="items"/> item objects, free to move as far as the list does.</summary>
    private void SetupView(int items)
    {
        long before = Heap();
        _host = new HeadlessHost();
        var (view, content) = Frame();
        for (int i = 0; i < items; i++) Cell(i.ToString(CultureInfo.InvariantCulture)).Transform.SetParent(content, false);
        _view = view.SceneObject.AddComponent<ScrollRect>();
        _view.Content = content;
        _view.Horizontal = false;
        _view.Movement = ScrollRect.MovementType.Unrestricted;
        _host.Step();
        PlainView();
        Console.WriteLine($"// plain scroll view of {items} items holds {Heap() - before:N0} bytes");
    }

    // The window shows 5 items and part of a sixth while it moves.
    [GlobalSetup(Target = nameof(PlainView))]
    public void SetupVisibleOnly() => SetupView(6);

    [GlobalSetup(Target = nameof(PlainViewOfAll))]
    public void SetupAll() => SetupView(Entries);

    [Benchmark(Baseline = true)]
    public void PlainView()
    {
        var view = _view!;
        view.StopMovement();
        view.Content!.AnchoredPosition = Vector2.Zero;
        Drag(view);
    }

    [Benchmark]
    public void PlainViewOfAll() => PlainView();

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        _host = null;
    }
}
