namespace Engine;

/// <summary>The system clipboard as a window device offers it.</summary>
public interface IClipboardDevice
{
    string GetText();

    void SetText(string text);
}

/// <summary>
/// The clipboard's text. With a window it is the system's clipboard; headless the text is kept
/// here, so what was copied can be read back. Main thread use.
/// </summary>
public static class Clipboard
{
    private static string s_headlessText = "";

    public static IClipboardDevice? Device { get; set; }

    public static string Text
    {
        get => Device is { } d ? d.GetText() : s_headlessText;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (Device is { } d) d.SetText(value);
            else s_headlessText = value;
        }
    }

    internal static void ResetForTests()
    {
        s_headlessText = "";
        Device = null;
    }
}
