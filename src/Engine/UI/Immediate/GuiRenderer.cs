/*
 * Replays a list of GUI commands as draw calls on the UI draw device. Draw goes through the
 * commands in list order, so a face is drawn before its caption and later commands come after
 * earlier ones. DrawCentred and DrawLines turn captions and label text into device text calls, and
 * ToScreen flips rects to the device's upward Y. The class keeps no state between commands;
 * clipping lives in the device, so a clip pushed by one command lasts until a later command pops
 * it.
 */
using System.Numerics;

namespace Engine.UI.Immediate;

/// <summary>
/// Draws immediate-mode GUI commands on the UI draw device: a picture label at the picture's own
/// size (never larger than its rect) from the rect's top-left corner, a text label line by line
/// from its top-left corner, a button as a box with its caption centred; all tinted by the
/// command's colour. GUI rects count Y down from the top; the device counts Y up from the bottom.
/// </summary>
public sealed class GuiRenderer(IUiDrawDevice device) : IGuiDevice
{
    /// <summary>
    /// GuiLayout sizes its text from this value too, so changing it alters layout as well as
    /// drawing.
    /// </summary>
    public const float FontSize = 14f;
    private const float Padding = 2f;
    private static readonly Color s_buttonFace = new(0.35f, 0.35f, 0.35f, 0.9f);
    private static readonly Color s_windowFace = new(0.1f, 0.1f, 0.1f, 0.85f);
    private static readonly Color s_boxFace = new(0.2f, 0.2f, 0.2f, 0.6f);

    public void Draw(IReadOnlyList<GuiCommand> commands)
    {
        // Read once, so the whole list is flipped against the same height.
        float screenHeight = Screen.Height;
        foreach (var c in commands)
        {
            switch (c.Kind)
            {
                // The guarded case must stay ahead of the plain label: a label with an image ends
                // here and its text is not drawn.
                case GuiCommandKind.Label when c.Image is { } image:
                    // Each axis is limited separately while the source stays the whole image, so
                    // proportions can change: a 100x50 picture in a 40x60 rect is given 40x50.
                    float w = Math.Min(image.Width, c.Position.Width), h = Math.Min(image.Height, c.Position.Height);
                    device.DrawImage(image, ToScreen(new Rect(c.Position.X, c.Position.Y, w, h), screenHeight),
                        new Rect(0, 0, image.Width, image.Height), c.Color);
                    break;
                case GuiCommandKind.Label:
                    DrawLines(c.Text ?? "", new Vector2(c.Position.X + Padding, c.Position.Y + Padding), screenHeight, c.Color,
                        c.FontSize > 0 ? c.FontSize : FontSize);
                    break;
                case GuiCommandKind.Window:
                    device.DrawImage(null, ToScreen(c.Position, screenHeight), new Rect(0, 0, 1, 1), s_windowFace * c.Color);
                    // The caption is centred in the window's top 18 units only, not in its whole
                    // height.
                    DrawCentred(c.Text ?? "", new Rect(c.Position.X, c.Position.Y, c.Position.Width, 18), screenHeight, c.Color);
                    break;
                case GuiCommandKind.Box:
                    device.DrawImage(null, ToScreen(c.Position, screenHeight), new Rect(0, 0, 1, 1), s_boxFace * c.Color);
                    if (!string.IsNullOrEmpty(c.Text)) DrawCentred(c.Text, c.Position, screenHeight, c.Color);
                    break;
                case GuiCommandKind.Toggle:
                    // The mark shrinks with a low rect and is centred in a taller one: height 20
                    // gives side 14, 3 below the top.
                    float side = Math.Min(14f, c.Position.Height);
                    var mark = new Rect(c.Position.X + Padding, c.Position.Y + (c.Position.Height - side) / 2, side, side);
                    device.DrawImage(null, ToScreen(mark, screenHeight), new Rect(0, 0, 1, 1), s_buttonFace * c.Color);
                    if (c.On)
                    {
                        var inner = new Rect(mark.X + 3, mark.Y + 3, side - 6, side - 6);
                        device.DrawImage(null, ToScreen(inner, screenHeight), new Rect(0, 0, 1, 1), c.Color);
                    }
                    // The caption starts 2 + 14 + 4 = 20 from the left, which matches the
                    // LineHeight that GuiLayout.Toggle adds to the text's width in a row. Only one
                    // line's height is centred, so further lines run on below it.
                    if (!string.IsNullOrEmpty(c.Text))
                        DrawLines(c.Text, new Vector2(mark.X + side + 4, c.Position.Y + (c.Position.Height - device.LineHeight(null, FontSize)) / 2), screenHeight, c.Color, FontSize);
                    break;
                case GuiCommandKind.BeginClip:
                    device.PushClipRect(ToScreen(c.Position, screenHeight));
                    break;
                case GuiCommandKind.EndClip:
                    device.PopClipRect();
                    break;
                case GuiCommandKind.Button:
                    device.DrawImage(null, ToScreen(c.Position, screenHeight), new Rect(0, 0, 1, 1), s_buttonFace * c.Color);
                    DrawCentred(c.Text ?? "", c.Position, screenHeight, c.Color);
                    break;
            }
        }
    }

    /// <summary>
    /// A caption wider than its area overhangs both sides equally: width 60 in an area of 40 starts
    /// 10 left of it.
    /// </summary>
    private void DrawCentred(string caption, Rect area, float screenHeight, Color color)
    {
        float width = device.MeasureWidth(null, FontSize, caption);
        float lineHeight = device.LineHeight(null, FontSize);
        var topLeft = new Vector2(area.X + (area.Width - width) / 2, area.Y + (area.Height - lineHeight) / 2);
        device.DrawText(null, FontSize, caption, new Vector2(topLeft.X, screenHeight - topLeft.Y), color);
    }

    private void DrawLines(string text, Vector2 topLeft, float screenHeight, Color color, float size)
    {
        float line = device.LineHeight(null, size);
        foreach (var part in text.Split('\n'))
        {
            // An empty line draws nothing but still moves the next one down.
            if (part.Length > 0) device.DrawText(null, size, part, new Vector2(topLeft.X, screenHeight - topLeft.Y), color);
            topLeft.Y += line;
        }
    }

    /// <summary>
    /// The device's rect starts at its bottom edge, so the height is subtracted as well: on a
    /// screen 600 high, Y 10 with height 20 becomes 570. Text positions are single top-left points
    /// and skip that step.
    /// </summary>
    private static Rect ToScreen(Rect gui, float screenHeight) => new(gui.X, screenHeight - gui.Y - gui.Height, gui.Width, gui.Height);
}
