using System.Numerics;

namespace Engine;

public sealed record HeadlessHostOptions
{
    /// <summary>The persistent data folder; a fresh temporary folder (removed on dispose) when null.</summary>
    public string? PersistentDataPath { get; init; }

    public PlatformIdentity? Identity { get; init; }

    public int ScreenWidth { get; init; } = 1280;

    public int ScreenHeight { get; init; } = 720;

    /// <summary>The 32-bit millisecond tick count at start.</summary>
    public int StartTickCount { get; init; }

    public string FirstSceneName { get; init; } = "Empty";

    /// <summary>Default frame length for <see cref="HeadlessHost.Step"/>.</summary>
    public float FrameDelta { get; init; } = 1f / 60f;

    public bool LogToConsole { get; init; }

    /// <summary>The seed of <see cref="RandomSource"/>, so a run draws the same numbers each time.</summary>
    public int RandomSeed { get; init; }
}

/// <summary>
/// The engine without a window or sound: a manual clock that advances by the frame length on
/// each step, input fed by calls, the log captured, random numbers seeded. One host at a time; disposing it resets the
/// engine's singletons and removes its temporary folder.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly string? _ownedFolder;
    private bool _disposed;

    public HeadlessHost(HeadlessHostOptions? options = null)
    {
        options ??= new HeadlessHostOptions();
        string persistent = options.PersistentDataPath ?? (_ownedFolder = CreateTempFolder());
        Options = options;
        FrameDelta = options.FrameDelta;
        Clock = new ManualClock(options.StartTickCount);

        MainThread.Claim();
        Engine.Log.ResetForTests();
        Engine.Log.WriteToConsole = options.LogToConsole;
        EngineRuntime.ResetAll(Clock, options.FirstSceneName);
        Application.ResetForTests(persistent, options.Identity);
        KeyValueSettings.ResetForTests();
        Screen.ResetForTests(options.ScreenWidth, options.ScreenHeight);
        RandomSource.ResetForTests(options.RandomSeed);
        CapturedLog = new LogCapture();
    }

    public HeadlessHostOptions Options { get; }

    public ManualClock Clock { get; }

    /// <summary>Every message logged since the host started, from any thread.</summary>
    public LogCapture CapturedLog { get; }

    /// <summary>Frame length used when a step gives none.</summary>
    public float FrameDelta { get; set; }

    public float TimeScale
    {
        get => Time.Scale;
        set => Time.Scale = value;
    }

    /// <summary>
    /// Runs <paramref name="frames"/> frames of <paramref name="delta"/> real seconds each, at
    /// <paramref name="timeScale"/> when given (it stays set afterwards).
    /// </summary>
    public void Step(int frames = 1, float? delta = null, float? timeScale = null)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (timeScale is { } scale) Time.Scale = scale;
        float d = delta ?? FrameDelta;
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(d);
            EngineLoop.RunFrame(d);
            UI.ScreenReadback.Service(); // as the window does once the frame is drawn
        }
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of real time passed.</summary>
    public void StepSeconds(float seconds, float? delta = null)
    {
        float d = delta ?? FrameDelta;
        Step((int)MathF.Ceiling(seconds / d - 1e-4f), d);
    }

    /// <summary>Runs frames until <paramref name="done"/> answers true; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> done, int maxFrames = 1000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Step();
        }
        return done();
    }

    public void PressKey(Key key) => Input.Feed.KeyDown(key);

    public void ReleaseKey(Key key) => Input.Feed.KeyUp(key);

    /// <summary>Presses in one frame and releases in the next (steps two frames).</summary>
    public void TapKey(Key key)
    {
        PressKey(key);
        Step();
        ReleaseKey(key);
        Step();
    }

    public void MovePointer(Vector2 position) => Input.Feed.PointerMove(position);

    public void PointerDown(int button = 0) => Input.Feed.PointerButtonDown(button);

    public void PointerUp(int button = 0) => Input.Feed.PointerButtonUp(button);

    public void Wheel(float delta) => Input.Feed.Wheel(new Vector2(0f, delta));

    public void TouchDown(int finger, Vector2 position) => Input.Feed.TouchDown(finger, position);

    public void TouchMove(int finger, Vector2 position) => Input.Feed.TouchMove(finger, position);

    public void TouchUp(int finger, Vector2 position) => Input.Feed.TouchUp(finger, position);

    public void TypeText(string text) => Input.Feed.Text(text);

    public void SetScreenSize(int width, int height) => Screen.ReportSize(width, height);

    public void Pause() => Application.SetPaused(true);

    public void Resume() => Application.SetPaused(false);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        CapturedLog.Dispose();
        EngineRuntime.ResetAll(new ManualClock(), "Empty");
        KeyValueSettings.ResetForTests();
        Engine.Log.ResetForTests();
        if (_ownedFolder is not null)
        {
            try { Directory.Delete(_ownedFolder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static string CreateTempFolder()
    {
        string path = Path.Combine(Path.GetTempPath(), "engine-host-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return path;
    }
}
