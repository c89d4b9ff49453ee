namespace Engine.UI;

/// <summary>
/// Something that reports the sizes it wants to the layout: the minimum it needs, the preferred
/// size, and how much of the extra space it takes (flexible, relative to its siblings). A value
/// below 0 means "no opinion"; among several elements on one object the highest priority with an
/// opinion wins, equal priorities take the largest value.
/// </summary>
public interface ILayoutElement
{
    /// <summary>Computes the horizontal inputs; called children first, before the widths are read.</summary>
    void CalculateLayoutInputHorizontal();

    /// <summary>Computes the vertical inputs; called children first, after the horizontal layout was set.</summary>
    void CalculateLayoutInputVertical();

    float MinWidth { get; }

    float PreferredWidth { get; }

    float FlexibleWidth { get; }

    float MinHeight { get; }

    float PreferredHeight { get; }

    float FlexibleHeight { get; }

    int LayoutPriority { get; }
}

/// <summary>Sets rect transforms' sizes and positions: horizontally first, then vertically.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();

    void SetLayoutVertical();
}

/// <summary>A controller of its children's rects.</summary>
public interface ILayoutGroup : ILayoutController { }

/// <summary>A controller of its own rect.</summary>
public interface ILayoutSelfController : ILayoutController { }

/// <summary>An element the layout groups skip when <see cref="IgnoreLayout"/> is set.</summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}

/// <summary>Padding of a layout group's content, in canvas units.</summary>
public struct RectOffset
{
    public int Left, Right, Top, Bottom;

    public RectOffset(int left, int right, int top, int bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    public readonly int Horizontal => Left + Right;

    public readonly int Vertical => Top + Bottom;

    public override readonly string ToString() => $"(left {Left}, right {Right}, top {Top}, bottom {Bottom})";
}
