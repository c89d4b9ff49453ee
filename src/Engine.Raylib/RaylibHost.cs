using System.Numerics;
using Engine.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.Raylib;

public sealed record WindowOptions
{
    public string Title { get; init; } = "Velmora";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Resizable { get; init; } = true;
    /// <summary>Open the sound device (off for tests under a virtual display).</summary>
    public bool Audio { get; init; } = true;
}

/// <summary>
/// The desktop window: opens it, plugs raylib's drawing, read-back, input, clipboard and sound into the
/// engine, and runs frames paced to <see cref="Application.TargetFrameRate"/> (60 when unset).
/// Losing focus or being minimised pauses the app; coming back resumes it.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    private readonly RaylibInput _input = new();
    private readonly RaylibClipboard _clipboard = new();
    private readonly Action _uiPass;
    private readonly Action _stagePass;
    private readonly RaylibAudio? _audio;
    private int _fps = -2;
    private bool _wasFocused, _pausedByWindow, _disposed;

    public RaylibHost(WindowOptions? options = null)
    {
        options ??= new WindowOptions();
        RaylibLog.Install();
        if (options.Resizable) Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib_cs.Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib_cs.Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (is there a display?)");
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null); // Escape is the back key, not quit
        _input.Attach();
        Device = new RaylibUiDevice();
        ScreenReadback.Device = Device;
        Clipboard.Device = _clipboard;
        Stage = new RaylibStageDevice(Device);
        _stagePass = StageRenderer.Install(Stage); // the 3D stage first, the UI canvases over it
        Graphics.Device = Stage;
        Device.Effects = Stage;
        _uiPass = UiRenderer.Install(Device);
        UI.Immediate.Gui.Device = new UI.Immediate.GuiRenderer(Device);
        if (options.Audio && (_audio = RaylibAudio.Open()) is not null) AudioOutput.Device = _audio;
        Screen.ReportSize(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
    }

    public RaylibUiDevice Device { get; }

    public RaylibStageDevice Stage { get; }

    public Vector4 ClearColor { get; set; } = new(0, 0, 0, 1);

    /// <summary>Runs one frame: input, the engine's frame with the UI drawn, read-backs, present.</summary>
    public void RunFrame()
    {
        PaceAndWatchWindow();
        _input.Poll();
        _audio?.Update();
        Raylib_cs.Raylib.BeginDrawing();
        var c = ClearColor;
        Raylib_cs.Raylib.ClearBackground(new RlColor((byte)(c.X * 255), (byte)(c.Y * 255), (byte)(c.Z * 255), (byte)(c.W * 255)));
        try
        {
            EngineLoop.RunFrame(Raylib_cs.Raylib.GetFrameTime());
            ScreenReadback.Service();
        }
        finally
        {
            Raylib_cs.Raylib.EndDrawing(); // presents, waits out the frame, polls the window's events
        }
    }

    /// <summary>Runs frames until the window is closed, the app quits, or <paramref name="maxFrames"/> ran (0: no limit).</summary>
    public void Run(int maxFrames = 0)
    {
        for (int n = 0; maxFrames <= 0 || n < maxFrames; n++)
        {
            if (Raylib_cs.Raylib.WindowShouldClose())
            {
                Application.Quit();
                break;
            }
            if (Application.QuitRequested) break;
            RunFrame();
        }
    }

    private void PaceAndWatchWindow()
    {
        int fps = Application.TargetFrameRate > 0 ? Application.TargetFrameRate : 60;
        if (fps != _fps) Raylib_cs.Raylib.SetTargetFPS(_fps = fps);
        int w = Raylib_cs.Raylib.GetScreenWidth(), h = Raylib_cs.Raylib.GetScreenHeight();
        if (w != Screen.Width || h != Screen.Height) Screen.ReportSize(w, h);
        // Pause only on a change the window saw: a display without a window manager may never give focus.
        bool focused = Raylib_cs.Raylib.IsWindowFocused(), minimised = Raylib_cs.Raylib.IsWindowMinimized();
        bool away = minimised || (_wasFocused && !focused);
        if (focused) _wasFocused = true;
        if (away != _pausedByWindow)
        {
            _pausedByWindow = away;
            Application.SetPaused(away);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        EngineLoop.RemoveDrawPass(_uiPass);
        EngineLoop.RemoveDrawPass(_stagePass);
        if (ReferenceEquals(Graphics.Device, Stage)) Graphics.Device = null;
        Stage.Dispose();
        if (UI.Immediate.Gui.Device is UI.Immediate.GuiRenderer) UI.Immediate.Gui.Device = null;
        if (ScreenReadback.Device == Device) ScreenReadback.Device = null;
        if (Clipboard.Device == _clipboard) Clipboard.Device = null;
        UiDevice.Measurer = null!;
        UiDevice.Glyphs = null!;
        if (AudioOutput.Device == _audio) AudioOutput.Device = null;
        _audio?.Dispose();
        Device.Dispose();
        _input.Detach();
        Raylib_cs.Raylib.CloseWindow();
    }
}
