/*
 * Virtualises a long grid by reusing a small set of objects as the scroll view moves. OnStarted
 * finds the content and runs ReBuild, which works out how many lines to keep and where the first
 * item sits, then SetChildCount creates the objects and sizes the content. From then on each
 * scroll event turns the content's position into a first line, and UpdateRectItem hands objects
 * that left the range to indices that entered it. An object's name is the only record of the index
 * it shows, so renaming one elsewhere changes what the next pass does with it. Size, alignment and
 * per-line setters only store values, so call ReBuild after them.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// A grid of identical items in a scroll view's content that keeps only the lines in view (plus
/// one) as objects: each item object is moved and renamed with the data index it shows, and the
/// change-item listener fills it. Items are clones of <see cref="item"/> (or reused children of the
/// content by position); the content is anchored at its top left.
/// </summary>
public sealed class UIGridView : Component
{
    public enum Arrangement { Horizontal = 0, Vertical = 1 }

    public enum HorizontalAlign { Left = 0, Middle = 1, Right = 2 }

    public enum VerticalAlign { Top = 0, Middle = 1, Bottom = 2 }

    public delegate void OnChangeItem(Transform item, int index);

    [NotStored] public OnChangeItem? _handle;
    public Arrangement arrangement = Arrangement.Vertical;
    public HorizontalAlign horizontalAlign = HorizontalAlign.Left;
    public VerticalAlign verticalAlign = VerticalAlign.Top;
    /// <summary>
    /// Window size as supplied by the caller; it is not measured from the scroll view, and the line
    /// count, alignment and scroll limits are computed from it.
    /// </summary>
    public Vector2 viewPort;
    public float rowSpace;
    public float columuSpace;
    public float marginTop, marginBottom, marginLeft, marginRight;
    public int maxPerLine;
    /// <summary>
    /// Number of data entries, not of objects; a negative count is stored as 0 by SetChildCount.
    /// </summary>
    public int childCount;
    public SceneObject? item;
    [NotStored] public ScrollRect? scrollRect;
    [NotStored] public RectTransform? content;
    [NotStored] public Vector2 itemSize;
    [NotStored] public List<Transform> items = new();
    /// <summary>
    /// Data index to position in items, for the objects already showing an index in range; refilled
    /// on each UpdateRectItem pass.
    /// </summary>
    [NotStored] public Dictionary<int, int> contains = new();
    /// <summary>
    /// Positions in items whose objects fell out of range and can be given a new index in the same
    /// pass.
    /// </summary>
    [NotStored] public List<int> outOfContains = new();
    [NotStored] public int scrollLineIndex;
    /// <summary>
    /// Lines kept as objects, not entries: multiplied by the items per line it caps the size of
    /// items. 0 means there is nothing to lay out.
    /// </summary>
    [NotStored] public int totalCount;
    [NotStored] public Vector2 startPos;
    /// <summary>
    /// Data indices covered by the last pass; endIndex is exclusive.
    /// </summary>
    [NotStored] public int startIndex, endIndex;

    /// <summary>
    /// Set once the content is found; before that ReBuild does nothing and SetChildCount only
    /// stores the count, which OnStarted's ReBuild then applies.
    /// </summary>
    private bool _ready;

    public int MaxPerLine { get => maxPerLine; set => maxPerLine = value; }

    public SceneObject? Child { get => item; set => SetItem(value); }

    public int ChildCount { get => childCount; set => SetChildCount(value, false); }

    public Vector2 ViewPort { get => viewPort; set => SetViewPort(value); }

    /// <summary>Items per line as the arithmetic uses it: a count of 0 or less counts as 1.</summary>
    private int PerLine => Math.Max(1, maxPerLine);

    /// <summary>A zero item size along the scroll axis gives no lines: the grid stays inert.</summary>
    private bool Inert => arrangement == Arrangement.Vertical ? itemSize.Y <= 0 : arrangement == Arrangement.Horizontal ? itemSize.X <= 0 : true;

    protected internal override void OnStarted()
    {
        if (maxPerLine <= 0) maxPerLine = 1;
        items = new List<Transform>();
        contains = new Dictionary<int, int>();
        outOfContains = new List<int>();
        scrollRect = GetComponent<ScrollRect>();
        content = scrollRect?.Content;
        if (!content.IsAlive())
        {
            Log.Info("ScrollRect " + (scrollRect?.SceneObject.Name ?? SceneObject.Name) + " Has No Content, Please Check And Retry.");
            return;
        }
        _ready = true;
        if (item.IsAlive()) SetItem(item);
        content!.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0, 1);
        ReBuild();
    }

    /// <summary>
    /// Changes the template itself: its pivot and anchors move to the top left so that PositionOf
    /// can place clones by that corner. The item size is taken from it here, so this must run
    /// before ReBuild divides by that size.
    /// </summary>
    public void SetItem(SceneObject? template)
    {
        if (!template.IsAlive()) return;
        item = template;
        if (template!.Transform is RectTransform rt)
        {
            rt.Pivot = new Vector2(0, 1);
            itemSize = rt.SizeDelta;
            AnchorTopLeft(rt);
        }
    }

    public void ReBuild()
    {
        if (!_ready || !scrollRect.IsAlive() || !content.IsAlive() || !item.IsAlive()) return;
        items.Clear();
        // Old objects stay children of the content, and CreateItem picks them up again by child
        // position; hiding them first keeps any that are not needed out of view.
        for (int i = 0; i < content!.ChildCount; i++) content.GetChild(i).SceneObject.SetActive(false);
        int per = PerLine;
        if (Inert) totalCount = 0;
        else if (arrangement == Arrangement.Vertical)
        {
            // The extra line covers the one cut off at the top while scrolling: a 500 high window
            // with 100 high items gives 5 + 1 = 6 lines.
            totalCount = (int)MathF.Ceiling(viewPort.Y / itemSize.Y) + 1;
            // Places the whole block of columns: with a 500 wide window, three 100 wide items and
            // a spacing of 10, the block is 320 wide, so Middle starts at 250 - 160 = 90.
            float x = horizontalAlign switch
            {
                HorizontalAlign.Middle => viewPort.X * 0.5f - (itemSize.X * per + columuSpace * (per - 1)) * 0.5f,
                HorizontalAlign.Right => viewPort.X - marginRight - itemSize.X * per - columuSpace * (per - 1),
                _ => marginLeft,
            };
            startPos = new Vector2(x, -marginTop);
        }
        else
        {
            totalCount = (int)MathF.Ceiling(viewPort.X / itemSize.X) + 1;
            float y = verticalAlign switch
            {
                VerticalAlign.Middle => -(viewPort.Y * 0.5f - (itemSize.Y * per + rowSpace * (per - 1)) * 0.5f),
                VerticalAlign.Bottom => -(viewPort.Y - marginBottom - itemSize.Y * per - rowSpace * (per - 1)),
                _ => -marginTop,
            };
            startPos = new Vector2(marginLeft, y);
        }
        SetChildCount(childCount, false);
        BackTop();
        // Without clearing, each rebuild would add OnScrolled once more. Listeners that other code
        // added to this event go too, so they have to be added after the rebuild.
        scrollRect!.OnValueChanged.RemoveAllListeners();
        scrollRect.OnValueChanged.Calls.Clear();
        scrollRect.OnValueChanged.AddListener(OnScrolled);
    }

    public void SetChildCount(int count, bool forceRender)
    {
        childCount = Math.Max(count, 0);
        if (totalCount <= 0 || !_ready) return;
        int per = PerLine;
        int cap = per * totalCount;
        if (items.Count < childCount && items.Count < cap)
        {
            // Objects are only ever added up to the cap; when the count shrinks, the surplus stays
            // in items, hidden, for later use.
            for (int i = items.Count; i < Math.Min(childCount, cap); i++)
            {
                var t = CreateItem(i);
                t.LocalPosition = PositionOf(i);
            }
        }
        if (!content.IsAlive()) return;
        // Rounds up so a part-filled line counts: 7 entries at 3 per line give (7 + 2) / 3 = 3
        // lines.
        int lines = (childCount + per - 1) / per;
        var pos = content!.AnchoredPosition;
        if (arrangement == Arrangement.Vertical)
        {
            float height = marginTop + marginBottom + itemSize.Y * lines + rowSpace * (lines - 1);
            content.SizeDelta = new Vector2(viewPort.X, height);
            // Pulls the content back when the list got shorter than the scrolled position: a
            // height of 1000 in a 400 high window allows Y up to 600. The line is read only after
            // this, so the right items are shown.
            if (height > viewPort.Y && pos.Y > height - viewPort.Y) content.AnchoredPosition = pos with { Y = height - viewPort.Y };
        }
        else
        {
            float width = marginLeft + marginRight + itemSize.X * lines + columuSpace * (lines - 1);
            content.SizeDelta = new Vector2(width, viewPort.Y);
            // Scrolling right moves the content towards negative X, so the limit is a minimum: a
            // width of 1000 in a 400 wide window allows X down to -600.
            if (width > viewPort.X && pos.X < viewPort.X - width) content.AnchoredPosition = pos with { X = viewPort.X - width };
        }
        UpdateRectItem(GetCurLineIndex(), true);
    }

    /// <summary>
    /// The index is only checked for being negative; the count grows by one and the shown items are
    /// all filled again, so the listener's data must already include the new entry.
    /// </summary>
    public void AddChild(int index)
    {
        if (index < 0) return;
        childCount++;
        RecomputeRange();
        SetChildCount(childCount, false);
    }

    public void RemoveChild(int index)
    {
        if (index < 0 || index >= childCount) return;
        childCount--;
        RecomputeRange();
        SetChildCount(childCount, false);
    }

    private void RecomputeRange()
    {
        int per = PerLine;
        startIndex = scrollLineIndex * per;
        endIndex = Math.Min((scrollLineIndex + totalCount) * per, childCount);
    }

    public void SetViewPort(Vector2 size)
    {
        if (Vector2.DistanceSquared(size, viewPort) < 1e-10f) return;
        viewPort = size;
    }

    public void SetMaxPerLine(int n) => maxPerLine = n;

    public void SetArrangement(int a) => arrangement = (Arrangement)a;

    public void SetHorizontal(int a) => horizontalAlign = (HorizontalAlign)a;

    public void SetVerticle(int a) => verticalAlign = (VerticalAlign)a;

    /// <summary>
    /// Items already placed are not passed to the new listener until a forced pass, such as
    /// RefreshViewItem.
    /// </summary>
    public void AddChangeItemListener(OnChangeItem? handle) => _handle = handle;

    public void BackTop()
    {
        if (!content.IsAlive()) return;
        content!.LocalPosition = Vector3.Zero;
        UpdateRectItem(0, true);
    }

    public void BackBottom()
    {
        if (!content.IsAlive()) return;
        var size = content!.Size;
        content.LocalPosition = arrangement == Arrangement.Vertical ? new Vector3(0, size.Y - viewPort.Y, 0) : new Vector3(viewPort.X - size.X, 0, 0);
        int lines = (childCount + PerLine - 1) / PerLine;
        UpdateRectItem(lines - totalCount + 1, true);
    }

    public void RefreshViewItem() => UpdateRectItem(scrollLineIndex, true);

    private void OnScrolled(Vector2 _)
    {
        int line = GetCurLineIndex();
        // Moves within one line need no work, since the items travel with the content; a changed
        // line fills only the reused items.
        if (line != scrollLineIndex) UpdateRectItem(line, false);
    }

    private int GetCurLineIndex()
    {
        if (!content.IsAlive()) return 0;
        var p = content!.AnchoredPosition;
        if (arrangement == Arrangement.Vertical)
        {
            float a = p.Y > -0.1f ? p.Y : -0.1f - marginTop;
            float step = rowSpace + itemSize.Y;
            return step > 0 ? (int)MathF.Floor(MathF.Abs(a) / step) : 0;
        }
        if (arrangement == Arrangement.Horizontal)
        {
            float a = p.X < 0.1f ? p.X : 0.1f - marginLeft;
            float step = columuSpace + itemSize.X;
            return step > 0 ? (int)MathF.Floor(MathF.Abs(a) / step) : 0;
        }
        return 0;
    }

    private Vector3 PositionOf(int i)
    {
        int per = PerLine;
        int line = i / per, col = i % per;
        return arrangement == Arrangement.Vertical
            ? new Vector3(startPos.X + col * (itemSize.X + columuSpace), startPos.Y - line * itemSize.Y - line * rowSpace, 0)
            : new Vector3(startPos.X + line * (itemSize.X + columuSpace), startPos.Y - col * itemSize.Y - col * rowSpace, 0);
    }

    private Transform CreateItem(int i)
    {
        Transform t;
        if (content!.ChildCount > i) t = content.GetChild(i);
        else
        {
            var clone = SceneObject.Clone(item!, content, keepWorld: true);
            t = clone.Transform;
            t.LocalScale = Vector3.One;
        }
        if (t is RectTransform rt) AnchorTopLeft(rt);
        t.SceneObject.Name = i.ToString(CultureInfo.InvariantCulture);
        items.Add(t);
        return t;
    }

    /// <summary>Items hang from the content's top-left corner, so resizing the content leaves them in place.</summary>
    private static void AnchorTopLeft(RectTransform rt)
    {
        // The local position is put back after the anchors change, so that only the reference
        // corner differs and not the place.
        var p = rt.LocalPosition;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.LocalPosition = p;
    }

    private void UpdateRectItem(int line, bool force)
    {
        if (line < 0 || totalCount <= 0) return;
        int per = PerLine;
        startIndex = line * per;
        endIndex = Math.Min((line + totalCount) * per, childCount);
        contains.Clear();
        outOfContains.Clear();
        for (int p = 0; p < items.Count; p++)
        {
            var o = items[p].SceneObject;
            // A name that is not a number becomes -1, which is below any start index, so the
            // object counts as free for reuse.
            int index = int.TryParse(o.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : -1;
            if (index < startIndex || index >= endIndex)
            {
                o.SetActive(false);
                outOfContains.Add(p);
            }
            else
            {
                o.SetActive(true);
                contains[index] = p;
            }
        }
        for (int i = startIndex; i < endIndex; i++)
        {
            if (!contains.TryGetValue(i, out int p))
            {
                // No free object is left, so the remaining indices of the range stay without one.
                if (outOfContains.Count == 0) break;
                p = outOfContains[0];
                outOfContains.RemoveAt(0);
                var t = items[p];
                t.SceneObject.SetActive(true);
                t.LocalPosition = PositionOf(i);
                // The name must be updated with the position, and before the listener runs,
                // because the next pass reads the index back from it.
                t.SceneObject.Name = i.ToString(CultureInfo.InvariantCulture);
                Notify(t, i);
            }
            else if (force) Notify(items[p], i);
        }
        scrollLineIndex = line;
    }

    private void Notify(Transform t, int i)
    {
        if (_handle is { } h) Contained.Call(() => h(t, i));
    }
}
