using System.Numerics;

namespace Engine.UI.Immediate;

/// <summary>
/// Automatic layout over <see cref="Gui"/>: controls stack top to bottom in a vertical group
/// (full width) and left to right in a horizontal one (their text's width), in one pass. A
/// behaviour's turn starts a group covering the screen; a window starts one inside its frame.
/// Boxes are sized once their contents are known. A scroll view remembers its content's height
/// from the previous pass to bound the scroll position.
/// </summary>
public static class GuiLayout
{
    public const float Spacing = 4f;
    public const float LineHeight = 20f;
    private const float BoxPadding = 4f;

    private sealed class Group
    {
        public Rect Area;
        public bool Horizontal, IsRoot;
        public float Cursor, Extent;
        public int BoxIndex = -1;
        public (GuiBehaviour, int)? View;
    }

    private static readonly Stack<Group> s_groups = new();
    private static readonly Dictionary<(GuiBehaviour, int), float> s_contentHeights = new();
    private static GuiBehaviour? s_owner;
    private static int s_viewIndex;

    /// <summary>A width estimate of <paramref name="text"/> at the GUI's font: wide characters count double.</summary>
    public static float MeasureWidth(string text, float fontSize = 0f)
    {
        float unit = (fontSize > 0 ? fontSize : GuiRenderer.FontSize) / 2f;
        float w = 0;
        foreach (char c in text) w += c >= '\u2E80' ? unit * 2f : unit;
        return w + 8f;
    }

    private static float TextHeight(string text, float fontSize)
    {
        int lines = 1;
        foreach (char c in text)
            if (c == '\n') lines++;
        return lines * ((fontSize > 0 ? fontSize : GuiRenderer.FontSize) + 4f) + 4f;
    }

    /// <summary>Reserves a rect in the current group: a negative width takes the group's width in a vertical group.</summary>
    public static Rect GetRect(float width, float height)
    {
        var g = Top;
        if (g.Horizontal)
        {
            var r = new Rect(g.Area.X + g.Cursor, g.Area.Y, Math.Max(0, width), height);
            g.Cursor += r.Width + Spacing;
            g.Extent = Math.Max(g.Extent, height);
            return r;
        }
        var v = new Rect(g.Area.X, g.Area.Y + g.Cursor, width < 0 ? g.Area.Width : width, height);
        g.Cursor += height + Spacing;
        g.Extent = Math.Max(g.Extent, v.Width);
        return v;
    }

    private static float WidthFor(string text, float width, float fontSize = 0f) => width >= 0 || !Top.Horizontal ? width : MeasureWidth(text, fontSize);

    public static void Label(string? text, GuiStyle? style = null)
    {
        text ??= "";
        float fs = style?.FontSize ?? 0f;
        var r = GetRect(WidthFor(text, -1, fs), TextHeight(text, fs));
        if (style is null) Gui.Label(r, text);
        else Gui.Label(r, text, style);
    }

    public static bool Button(string? text, float height = LineHeight, float width = -1f)
    {
        text ??= "";
        return Gui.Button(GetRect(WidthFor(text, width), height), text);
    }

    public static bool Toggle(bool value, string? text, float width = -1f)
    {
        text ??= "";
        return Gui.Toggle(GetRect(WidthFor(text, width) + (width < 0 && Top.Horizontal ? LineHeight : 0), LineHeight), value, text);
    }

    public static void Space(float pixels)
    {
        var g = Top;
        g.Cursor += pixels;
    }

    /// <summary>Room that would take what is left of a row; in a single pass nothing is known to be left, so it takes none.</summary>
    public static void FlexibleSpace() { }

    public static void BeginHorizontal(bool box = false) => Begin(true, box);

    public static void EndHorizontal() => End();

    public static void BeginVertical(bool box = false) => Begin(false, box);

    public static void EndVertical() => End();

    private static void Begin(bool horizontal, bool box)
    {
        var parent = Top;
        var at = parent.Horizontal
            ? new Vector2(parent.Area.X + parent.Cursor, parent.Area.Y)
            : new Vector2(parent.Area.X, parent.Area.Y + parent.Cursor);
        float width = parent.Horizontal ? Math.Max(0, parent.Area.Width - parent.Cursor) : parent.Area.Width;
        var g = new Group { Horizontal = horizontal, Area = new Rect(at.X, at.Y, width, 0) };
        if (box)
        {
            g.BoxIndex = Gui.CommandCount;
            Gui.Box(new Rect(at.X, at.Y, width, 1));
            g.Area = new Rect(at.X + BoxPadding, at.Y + BoxPadding, width - 2 * BoxPadding, 0);
        }
        s_groups.Push(g);
    }

    private static void End()
    {
        if (s_groups.Count < 2 || Top.IsRoot) return;
        var g = s_groups.Pop();
        float pad = g.BoxIndex >= 0 ? BoxPadding : 0f;
        float w = g.Horizontal ? Math.Max(0, g.Cursor - Spacing) : g.Extent;
        float h = g.Horizontal ? g.Extent : Math.Max(0, g.Cursor - Spacing);
        var outer = new Rect(g.Area.X - pad, g.Area.Y - pad, (g.Horizontal || g.BoxIndex >= 0 ? g.Area.Width : w) + 2 * pad, h + 2 * pad);
        if (g.BoxIndex >= 0)
        {
            var o = Gui.Origin;
            Gui.Resize(g.BoxIndex, new Rect(outer.X + o.X, outer.Y + o.Y, outer.Width, outer.Height));
        }
        GetRect(g.Horizontal && !Top.Horizontal ? -1 : outer.Width, outer.Height);
    }

    /// <summary>A scroll view <paramref name="height"/> pixels high over the group's width, framed when <paramref name="box"/>.</summary>
    public static Vector2 BeginScrollView(Vector2 scroll, float height, bool box = false)
    {
        var r = GetRect(-1, height);
        if (box) Gui.Box(r);
        var key = (s_owner!, s_viewIndex++);
        float content = s_contentHeights.GetValueOrDefault(key);
        scroll = Gui.BeginScrollView(r, scroll, new Rect(0, 0, r.Width, content));
        s_groups.Push(new Group { Area = new Rect(BoxPadding, BoxPadding, r.Width - 2 * BoxPadding, 0), View = key });
        return scroll;
    }

    public static void EndScrollView()
    {
        if (s_groups.Count < 2 || Top.View is not { } key) return;
        var g = s_groups.Pop();
        s_contentHeights[key] = g.Cursor + BoxPadding;
        Gui.EndScrollView();
    }

    private static Group Top => s_groups.Peek();

    internal static void BeginTurn(GuiBehaviour owner)
    {
        s_groups.Clear();
        s_owner = owner;
        s_viewIndex = 0;
        s_groups.Push(new Group { IsRoot = true, Area = new Rect(0, 0, Screen.Width, Screen.Height) });
    }

    internal static void BeginRoot(Rect area) => s_groups.Push(new Group { IsRoot = true, Area = area });

    internal static void EndRoot()
    {
        while (s_groups.Count > 1 && !s_groups.Pop().IsRoot) { }
    }

    internal static void Forget(GuiBehaviour owner)
    {
        foreach (var key in s_contentHeights.Keys.Where(k => k.Item1 == owner).ToArray()) s_contentHeights.Remove(key);
    }

    internal static void ResetForTests()
    {
        s_groups.Clear();
        s_contentHeights.Clear();
        s_owner = null;
        s_viewIndex = 0;
    }
}
