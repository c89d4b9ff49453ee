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
    public const float FontSize = 14f;
    private const float Padding = 2f;
    private static readonly Color s_buttonFace = new(0.35f, 0.35f, 0.35f, 0.9f);

    public void Draw(IReadOnlyList<GuiCommand> commands)
    {
        float screenHeight = Screen.Height;
        foreach (var c in commands)
        {
            switch (c.Kind)
            {
                case GuiCommandKind.Label when c.Image is { } image:
                    float w = Math.Min(image.Width, c.Position.Width), h = Math.Min(image.Height, c.Position.Height);
                    device.DrawImage(image, ToScreen(new Rect(c.Position.X, c.Position.Y, w, h), screenHeight),
                        new Rect(0, 0, image.Width, image.Height), c.Color);
                    break;
                case GuiCommandKind.Label:
                    DrawLines(c.Text ?? "", new Vector2(c.Position.X + Padding, c.Position.Y + Padding), screenHeight, c.Color);
                    break;
                case GuiCommandKind.Button:
                    device.DrawImage(null, ToScreen(c.Position, screenHeight), new Rect(0, 0, 1, 1), s_buttonFace * c.Color);
                    string caption = c.Text ?? "";
                    float width = device.MeasureWidth(null, FontSize, caption);
                    float lineHeight = device.LineHeight(null, FontSize);
                    var topLeft = new Vector2(c.Position.X + (c.Position.Width - width) / 2, c.Position.Y + (c.Position.Height - lineHeight) / 2);
                    device.DrawText(null, FontSize, caption, new Vector2(topLeft.X, screenHeight - topLeft.Y), c.Color);
                    break;
            }
        }
    }

    private void DrawLines(string text, Vector2 topLeft, float screenHeight, Color color)
    {
        float line = device.LineHeight(null, FontSize);
        foreach (var part in text.Split('\n'))
        {
            if (part.Length > 0) device.DrawText(null, FontSize, part, new Vector2(topLeft.X, screenHeight - topLeft.Y), color);
            topLeft.Y += line;
        }
    }

    private static Rect ToScreen(Rect gui, float screenHeight) => new(gui.X, screenHeight - gui.Y - gui.Height, gui.Width, gui.Height);
}
