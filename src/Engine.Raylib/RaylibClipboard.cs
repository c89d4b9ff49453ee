namespace Engine.Raylib;

/// <summary>
/// The window's system clipboard. On X11 the window owns the copied text and hands it to other
/// programs while its events are polled, that is while frames run.
/// </summary>
public sealed class RaylibClipboard : IClipboardDevice
{
    public string GetText() => Raylib_cs.Raylib.GetClipboardText_() ?? "";

    public void SetText(string text) => Raylib_cs.Raylib.SetClipboardText(text);
}
