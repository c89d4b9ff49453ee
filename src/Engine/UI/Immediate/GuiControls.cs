using System.Numerics;

namespace Engine.UI.Immediate;

/// <summary>How a GUI label draws its text: colour, font size (0: the renderer's default), background.</summary>
public sealed class GuiStyle
{
    public Color TextColor { get; set; } = Color.White;

    public float FontSize { get; set; }

    /// <summary>Kept for the styles scripts describe; labels never draw a background.</summary>
    public bool DrawsBackground { get; set; }
}

/// <summary>Windows, toggles, boxes and scroll views of the immediate-mode GUI.</summary>
public static partial class Gui
{
    /// <summary>Pixels the wheel scrolls a scroll view per notch.</summary>
    public const float ScrollStep = 20f;

    private static Vector2 s_origin;
    private static readonly Stack<(Vector2 Origin, Rect? Clip)> s_frames = new();
    private static Rect? s_clip;
    private static GuiBehaviour? s_turn;
    private static (GuiBehaviour Owner, int Id)? s_dragging;
    private static Vector2 s_dragGrab;
    private static WindowScope? s_window;

    private sealed class WindowScope
    {
        public (GuiBehaviour, int) Key;
        public Rect Rect;
    }

    /// <summary>Records a command whose rect is in the current coordinates; returns the rect on the screen (GUI pixels).</summary>
    private static Rect Record(GuiCommand command)
    {
        var p = command.Position;
        var screen = new Rect(p.X + s_origin.X, p.Y + s_origin.Y, p.Width, p.Height);
        // Controls wholly outside the clip (scrolled away, past a window's edge) are not drawn.
        if (s_clip is { } clip && !Overlaps(clip, screen)) return Rect.Zero;
        s_commands.Add(command with { Position = screen });
        return screen;
    }

    /// <summary>The press-and-release test of buttons and toggles at a screen rect, inside the current clip.</summary>
    private static bool Clicked(Rect screen)
    {
        if (screen.Width <= 0 || !Input.GetPointerButtonUp(0)) return false;
        var at = PointerInGui();
        if (s_clip is { } clip && (!clip.Contains(at) || !clip.Contains(s_pressedAt))) return false;
        return screen.Contains(at) && screen.Contains(s_pressedAt);
    }

    /// <summary>A check box with a caption; returns the state after a click inside it this frame.</summary>
    public static bool Toggle(Rect position, bool value, string? text) =>
        Clicked(Record(new(GuiCommandKind.Toggle, position, Color, text ?? "", null, On: value))) ? !value : value;

    /// <summary>A framed area with an optional caption.</summary>
    public static void Box(Rect position, string? text = null) => Record(new(GuiCommandKind.Box, position, Color, text ?? "", null));

    /// <summary>
    /// A window: its frame and title at <paramref name="position"/>, then <paramref name="content"/>
    /// in window coordinates, clipped to the window. Returns the position after dragging
    /// (<see cref="DragWindow"/> inside the content makes a part of the window a handle).
    /// </summary>
    public static Rect Window(int id, Rect position, Action<int> content, string? title)
    {
        var scope = new WindowScope { Key = (s_turn!, id), Rect = position };
        var screen = Record(new(GuiCommandKind.Window, position, Color, title ?? "", null));
        var outer = s_window;
        s_window = scope;
        // The device clips too: a control reaching past the window's edge is cut there.
        s_commands.Add(new(GuiCommandKind.BeginClip, screen, Color, null, null));
        Push(screen, position.Position);
        GuiLayout.BeginRoot(new Rect(4, 20, position.Width - 8, position.Height - 24));
        try
        {
            content(id);
        }
        finally
        {
            GuiLayout.EndRoot();
            Pop();
            s_window = outer;
            s_commands.Add(new(GuiCommandKind.EndClip, default, Color, null, null));
        }
        return scope.Rect;
    }

    /// <summary>Makes <paramref name="handle"/> (window coordinates) of the current window drag it.</summary>
    public static void DragWindow(Rect handle)
    {
        if (s_window is not { } w || s_turn is null) return;
        var at = PointerInGui();
        var screen = Intersect(new Rect(handle.X + w.Rect.X, handle.Y + w.Rect.Y, handle.Width, handle.Height), w.Rect);
        if (Input.GetPointerButtonDown(0) && screen.Contains(at) && s_dragging is null)
        {
            s_dragging = w.Key;
            s_dragGrab = at - w.Rect.Position;
        }
        if (s_dragging == w.Key && Input.GetPointerButton(0))
        {
            var p = at - s_dragGrab;
            w.Rect = new Rect(p.X, p.Y, w.Rect.Width, w.Rect.Height);
        }
    }

    /// <summary>
    /// Begins a scroll view: what follows is drawn in the coordinates of <paramref name="view"/>
    /// (the content, typically taller), moved by the scroll position and clipped to
    /// <paramref name="position"/>. The wheel over it scrolls; the result is kept within the content.
    /// </summary>
    public static Vector2 BeginScrollView(Rect position, Vector2 scroll, Rect view)
    {
        var screen = Record(new(GuiCommandKind.BeginClip, position, Color, null, null));
        if (screen.Width > 0 && screen.Contains(PointerInGui())) scroll.Y += Input.WheelDelta.Y * -ScrollStep;
        scroll.X = Math.Clamp(scroll.X, 0f, Math.Max(0f, view.Width - position.Width));
        scroll.Y = Math.Clamp(scroll.Y, 0f, Math.Max(0f, view.Height - position.Height));
        Push(new Rect(position.X + s_origin.X, position.Y + s_origin.Y, position.Width, position.Height),
            new Vector2(position.X - scroll.X + view.X, position.Y - scroll.Y + view.Y));
        return scroll;
    }

    public static void EndScrollView()
    {
        Pop();
        s_commands.Add(new(GuiCommandKind.EndClip, default, Color, null, null));
    }

    /// <summary>Enters a clipped frame: <paramref name="clip"/> is on the screen; <paramref name="origin"/> is relative to the current origin.</summary>
    private static void Push(Rect clip, Vector2 origin)
    {
        s_frames.Push((s_origin, s_clip));
        s_clip = s_clip is { } outer ? Intersect(outer, clip) : clip;
        s_origin += origin;
    }

    private static void Pop() => (s_origin, s_clip) = s_frames.Pop();

    private static void BeginTurn(GuiBehaviour b)
    {
        s_turn = b;
        s_origin = Vector2.Zero;
        s_clip = null;
        s_frames.Clear();
        GuiLayout.BeginTurn(b);
    }

    private static void EndTurn()
    {
        s_turn = null;
        s_window = null;
        s_origin = Vector2.Zero;
        s_clip = null;
        s_frames.Clear();
    }

    private static bool Overlaps(Rect a, Rect b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y);
        float x1 = Math.Min(a.X + a.Width, b.X + b.Width), y1 = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>Rewrites the rect of a recorded command (a layout box sized once its contents are known).</summary>
    internal static int CommandCount => s_commands.Count;

    internal static void Resize(int index, Rect screen)
    {
        if (index >= 0 && index < s_commands.Count) s_commands[index] = s_commands[index] with { Position = screen };
    }

    internal static Vector2 Origin => s_origin;

    private static void ResetControls()
    {
        s_origin = Vector2.Zero;
        s_clip = null;
        s_frames.Clear();
        s_turn = null;
        s_dragging = null;
        s_window = null;
        GuiLayout.ResetForTests();
    }
}

/// <summary>A device that keeps a copy of every pass it was handed (tests read what was drawn).</summary>
public sealed class RecordingGuiDevice : IGuiDevice
{
    public List<GuiCommand[]> Passes { get; } = new();

    public IReadOnlyList<GuiCommand> Last => Passes.Count > 0 ? Passes[^1] : [];

    public void Draw(IReadOnlyList<GuiCommand> commands)
    {
        // Bounded: only the recent passes matter to a reader.
        if (Passes.Count == 64) Passes.RemoveAt(0);
        Passes.Add(commands.ToArray());
    }
}
