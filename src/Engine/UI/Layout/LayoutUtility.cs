namespace Engine.UI;

/// <summary>Reads the layout sizes an object's elements report (see <see cref="ILayoutElement"/>).</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, static e => e.MinWidth, 0f);

    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, static e => e.MinHeight, 0f);

    /// <summary>The preferred width, never below the minimum width.</summary>
    public static float GetPreferredWidth(RectTransform rect) =>
        MathF.Max(GetLayoutProperty(rect, static e => e.MinWidth, 0f), GetLayoutProperty(rect, static e => e.PreferredWidth, 0f));

    public static float GetPreferredHeight(RectTransform rect) =>
        MathF.Max(GetLayoutProperty(rect, static e => e.MinHeight, 0f), GetLayoutProperty(rect, static e => e.PreferredHeight, 0f));

    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, static e => e.FlexibleWidth, 0f);

    public static float GetFlexibleHeight(RectTransform rect) => GetLayoutProperty(rect, static e => e.FlexibleHeight, 0f);

    /// <summary>
    /// The value of one property over the enabled layout elements of the object: the highest
    /// priority that has an opinion (a value of 0 or more) wins, ties take the largest value;
    /// <paramref name="defaultValue"/> when none has one. A text reports its text's size.
    /// </summary>
    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue)
    {
        float value = defaultValue;
        int priority = int.MinValue;
        var o = rect.SceneObject;
        for (int i = 0; i < o.ComponentCount; i++)
        {
            var c = o.GetComponentAt(i);
            if (!c.IsActiveAndEnabled) continue;
            float v;
            int p;
            if (c is ILayoutElement e)
            {
                v = property(e);
                p = e.LayoutPriority;
            }
            else if (c is Text t)
            {
                v = property(new TextSizes(t));
                p = 0;
            }
            else continue;
            if (v < 0) continue;
            if (p > priority)
            {
                value = v;
                priority = p;
            }
            else if (p == priority && v > value) value = v;
        }
        return value;
    }

    /// <summary>A text's size as a layout element: it wants its text's size and takes no extra space.</summary>
    private readonly struct TextSizes(Text text) : ILayoutElement
    {
        public void CalculateLayoutInputHorizontal() { }

        public void CalculateLayoutInputVertical() { }

        public float MinWidth => 0;

        public float PreferredWidth => text.PreferredSize.X;

        public float FlexibleWidth => -1;

        public float MinHeight => 0;

        public float PreferredHeight => text.PreferredSize.Y;

        public float FlexibleHeight => -1;

        public int LayoutPriority => 0;
    }
}
