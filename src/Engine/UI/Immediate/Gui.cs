using System.Numerics;

namespace Engine.UI.Immediate;

public enum GuiCommandKind
{
    Label,
    Button,
    /// <summary>A window's frame with its title; the window's controls follow, clipped to it.</summary>
    Window,
    /// <summary>A framed area (a group drawn in the "Box" style).</summary>
    Box,
    /// <summary>A check box with its caption; <see cref="GuiCommand.On"/> is its state.</summary>
    Toggle,
    /// <summary>What follows is clipped to <see cref="GuiCommand.Position"/> until the matching <see cref="EndClip"/>.</summary>
    BeginClip,
    EndClip,
}

/// <summary>
/// One thing an immediate-mode GUI pass drew: where (screen GUI pixels), in which colour, with
/// what; a toggle's state; a label's style (font size, 0 for the default; no background).
/// </summary>
public readonly record struct GuiCommand(GuiCommandKind Kind, Rect Position, Color Color, string? Text, Texture? Image,
    bool On = false, float FontSize = 0f);

/// <summary>Draws a pass's commands; <see cref="Gui.Device"/> is set by the window's device.</summary>
public interface IGuiDevice
{
    void Draw(IReadOnlyList<GuiCommand> commands);
}

/// <summary>
/// The immediate-mode GUI: once a frame, in the draw phase, every enabled live
/// <see cref="GuiBehaviour"/> describes its controls by calling <see cref="Label(Rect, string)"/>,
/// <see cref="Button"/> and so on. Positions are GUI pixels from the screen's top-left corner.
/// The pass's commands are kept until the next pass (headless tests read them) and handed to the
/// device when one is set. <see cref="Color"/> tints what follows and starts each pass white.
/// </summary>
public static partial class Gui
{
    private static readonly List<GuiBehaviour> s_behaviours = new();
    private static readonly List<GuiCommand> s_commands = new();
    private static readonly Action s_pass = RunPass;

    public static Color Color { get; set; } = Color.White;

    public static IGuiDevice? Device { get; set; }

    /// <summary>What the last pass drew, in order.</summary>
    public static IReadOnlyList<GuiCommand> Commands => s_commands;

    public static void Label(Rect position, string? text) => Record(new(GuiCommandKind.Label, position, Color, text ?? "", null));

    public static void Label(Rect position, Texture? image) => Record(new(GuiCommandKind.Label, position, Color, null, image));

    /// <summary>A text label in <paramref name="style"/>: its text colour (times the tint) and font size.</summary>
    public static void Label(Rect position, string? text, GuiStyle style) =>
        Record(new(GuiCommandKind.Label, position, style.TextColor * Color, text ?? "", null, FontSize: style.FontSize));

    /// <summary>Draws a button; true in the pass of the frame in which a press inside it is released inside it.</summary>
    public static bool Button(Rect position, string? text) => Clicked(Record(new(GuiCommandKind.Button, position, Color, text ?? "", null)));

    /// <summary>The pointer in GUI pixels (Y down from the top).</summary>
    public static Vector2 PointerInGui() => new(Input.PointerPosition.X, Screen.Height - Input.PointerPosition.Y);

    private static Vector2 s_pressedAt = new(float.NaN);

    internal static void Add(GuiBehaviour behaviour)
    {
        if (!s_behaviours.Contains(behaviour)) s_behaviours.Add(behaviour);
        // The engine's reset empties the draw passes; re-adding keeps exactly one.
        EngineLoop.RemoveDrawPass(s_pass);
        EngineLoop.AddDrawPass(s_pass);
    }

    internal static void Remove(GuiBehaviour behaviour)
    {
        s_behaviours.Remove(behaviour);
        GuiLayout.Forget(behaviour);
    }

    private static void RunPass()
    {
        s_commands.Clear();
        if (Input.GetPointerButtonDown(0)) s_pressedAt = PointerInGui();
        foreach (var b in s_behaviours.ToArray())
        {
            if (!b.IsAlive() || !b.Enabled || !b.SceneObject.ActiveInHierarchy) continue;
            Color = Color.White;
            BeginTurn(b);
            Contained.Call(b, static x => x.OnGui());
            EndTurn();
        }
        Color = Color.White;
        if (!Input.GetPointerButton(0)) s_dragging = null;
        if (Input.GetPointerButtonUp(0)) s_pressedAt = new Vector2(float.NaN);
        if (Device is { } d && s_commands.Count > 0) Contained.Call(() => d.Draw(s_commands));
    }

    internal static void ResetForTests()
    {
        s_behaviours.Clear();
        s_commands.Clear();
        Color = Color.White;
        Device = null;
        s_pressedAt = new Vector2(float.NaN);
        ResetControls();
    }
}

/// <summary>A component that draws immediate-mode GUI each frame in <see cref="OnGui"/>.</summary>
public abstract class GuiBehaviour : Component
{
    protected internal abstract void OnGui();

    protected internal override void OnEnabled() => Gui.Add(this);

    protected internal override void OnDisabled() => Gui.Remove(this);
}
