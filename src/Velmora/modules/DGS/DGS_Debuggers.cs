/*
 * Draws two draggable debug windows with the immediate-mode GUI, where each draw call also returns
 * the user's input. The detail debugger is fed from two sides: LogHandler stores engine messages
 * and counts them, and OnFrame measures the frame rate. Its OnGui then draws either the small
 * button or the paged window from that state. The simple debugger rebuilds its memory texts in
 * OnFrame and passes each frame's time to Sample, which publishes a mean rate once an interval has
 * run out. Both classes set a static Instance on creation and clear it on destruction if it is
 * still theirs.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI.Immediate;

/// <summary>The pages of the detail debugger.</summary>
public enum DebugType
{
    Console = 0,
    Memory = 1,
    System = 2,
    Screen = 3,
    Quality = 4,
    Environment = 5,
}

/// <summary>One captured log message.</summary>
public struct LogData
{
    /// <summary>Local time of capture, "HH:mm:ss".</summary>
    public string time;
    /// <summary>"Info", "Warning", "Error", "Fatal", or empty for a kind the console does not list.</summary>
    public string type;
    public string message;
    public string stackTrace;
}

/// <summary>
/// A draggable "DEBUGGER" window: a console of the engine's log messages with type filters, and
/// pages of memory, system, screen, quality and environment information with a few actions.
/// Hidden and capturing nothing until scripts set <see cref="allowDebugging"/>. The console keeps
/// the newest <see cref="MaxRecords"/> messages.
/// </summary>
public sealed class DGS_DetailDebugger : GuiBehaviour
{
    /// <summary>Most messages the console keeps; older ones are dropped first.</summary>
    internal const int MaxRecords = 1000;

    public bool _allowDebugging;
    internal DebugType _debugType = DebugType.Console;
    internal readonly List<LogData> _logInformations = new();
    /// <summary>
    /// Index into _logInformations, or -1 for no selection. It has to move whenever entries are
    /// removed from the front.
    /// </summary>
    internal int _currentLogIndex = -1;
    /// <summary>
    /// Messages counted since the last Clear. Dropping old records does not lower them: after 1200
    /// information messages the caption reads 1200 while the list holds 1000.
    /// </summary>
    internal int _infoLogCount, _warningLogCount, _errorLogCount, _fatalLogCount;
    internal bool _showInfoLog = true, _showWarningLog = true, _showErrorLog = true, _showFatalLog = true;
    internal Vector2 _scrollLogView, _scrollCurrentLogView, _scrollSystemView;
    internal bool _expansion;
    internal Rect _windowRect = new(0, 0, 100, 60);
    internal int _fps;
    internal Color _fpsColor = Color.White;
    internal int _frameNumber;
    internal float _lastShowFPSTime;
    /// <summary>
    /// True while LogHandler is attached, so that a second switch-on does not attach it twice and
    /// OnDestroyed knows whether to detach it.
    /// </summary>
    [NotCloned] private bool _subscribed;
    /// <summary>
    /// Size asked for by a button inside the window callback, or null when there is nothing to
    /// apply.
    /// </summary>
    private Vector2? _resizeTo;
    /// <summary>
    /// Made once in the constructor, so that OnGui does not create a new delegate at each draw.
    /// </summary>
    private readonly Action<int> _expanded, _collapsed;

    /// <summary>The last debugger created.</summary>
    public static DGS_DetailDebugger? Instance;

    /// <summary>
    /// The order must match the values of DebugType, because ExpandedWindow casts a button's index
    /// to that enum.
    /// </summary>
    private static readonly string[] s_pageNames = ["Console", "Memory", "System", "Screen", "Quality", "Environment"];

    public DGS_DetailDebugger()
    {
        _expanded = ExpandedWindow;
        _collapsed = CollapsedWindow;
    }

    /// <summary>Switches capture and the window; the log is subscribed to once, on the first switch on.</summary>
    public bool allowDebugging
    {
        set
        {
            _allowDebugging = value;
            // Switching off hides the window and stops the frame count, but the handler stays
            // attached and goes on recording messages until the component is destroyed.
            if (!value || _subscribed) return;
            Log.MessageReceived += LogHandler;
            _subscribed = true;
        }
    }

    protected internal override void OnCreated() => Instance = this;

    /// <summary>
    /// Begins the first measuring interval here; from zero it would also span the time before this
    /// component started.
    /// </summary>
    protected internal override void OnStarted() => _lastShowFPSTime = Time.RealSinceStart;

    /// <summary>
    /// Detaches the handler, since the log's event would otherwise keep this object reachable and
    /// go on calling it. Instance is cleared only if no later debugger has replaced it.
    /// </summary>
    protected internal override void OnDestroyed()
    {
        if (_subscribed) Log.MessageReceived -= LogHandler;
        _subscribed = false;
        if (Instance == this) Instance = null;
    }

    internal void LogHandler(string message, string stackTrace, LogLevel level)
    {
        var data = new LogData
        {
            time = DateTime.Now.ToString("HH:mm:ss", CultureInfo.InvariantCulture),
            message = message ?? "",
            stackTrace = stackTrace ?? "",
            type = "",
        };
        // A level that matches no case keeps the empty type: its message is stored and takes up a
        // slot, but no counter rises and Shows hides it.
        switch (level)
        {
            case LogLevel.Error or LogLevel.Exception:
                data.type = "Error";
                _errorLogCount++;
                break;
            case LogLevel.Assertion:
                data.type = "Fatal";
                _fatalLogCount++;
                break;
            case LogLevel.Warning:
                data.type = "Warning";
                _warningLogCount++;
                break;
            case LogLevel.Information:
                data.type = "Info";
                _infoLogCount++;
                break;
        }
        // Trimming comes before adding, so the list never exceeds MaxRecords.
        if (_logInformations.Count == MaxRecords)
        {
            _logInformations.RemoveAt(0);
            // Keeps the selection on the same message after the shift: 5 becomes 4, and 0 becomes
            // -1 because the selected message itself was dropped.
            if (_currentLogIndex >= 0) _currentLogIndex--;
        }
        _logInformations.Add(data);
        // The error test comes second so that red wins over yellow. Both read the running
        // counters, so a later information message does not turn the colour back.
        if (_warningLogCount > 0) _fpsColor = Color.Yellow;
        if (_errorLogCount > 0) _fpsColor = Color.Red;
    }

    /// <summary>
    /// Counts frames until at least one second of real time has passed, then divides by the time
    /// actually elapsed: 62 frames in 1.03 s give 60.19, cut to 60.
    /// </summary>
    protected internal override void OnFrame()
    {
        if (!_allowDebugging) return;
        _frameNumber++;
        float now = Time.RealSinceStart, elapsed = now - _lastShowFPSTime;
        if (elapsed < 1f) return;
        _fps = (int)(_frameNumber / elapsed);
        _frameNumber = 0;
        _lastShowFPSTime = now;
    }

    protected internal override void OnGui()
    {
        if (!_allowDebugging) return;
        // The returned rect carries the dragged position and must be stored. A button in the
        // callback may flip _expansion, which selects the other callback from the next draw on.
        _windowRect = Gui.Window(0, _windowRect, _expansion ? _expanded : _collapsed, "DEBUGGER");
        // The window's content asks for a new size; it applies once the window has returned its rect.
        if (_resizeTo is { } size) _windowRect = new Rect(_windowRect.Position, size);
        // Makes each size request apply once.
        _resizeTo = null;
    }

    private void CollapsedWindow(int id)
    {
        // Only the top 20 units drag the window; the width of 10000 covers the strip at either
        // window size.
        Gui.DragWindow(new Rect(0, 0, 10000, 20));
        Gui.Color = _fpsColor;
        if (GuiLayout.Button("FPS:" + _fps, 30, 80))
        {
            _expansion = true;
            _resizeTo = new Vector2(600, 360);
        }
        Gui.Color = Color.White;
    }

    private void ExpandedWindow(int id)
    {
        Gui.DragWindow(new Rect(0, 0, 10000, 20));
        GuiLayout.BeginHorizontal();
        Gui.Color = _fpsColor;
        if (GuiLayout.Button("FPS:" + _fps, 30))
        {
            _expansion = false;
            _resizeTo = new Vector2(100, 60);
        }
        for (int i = 0; i < s_pageNames.Length; i++)
        {
            // The current page's button is white and the others grey. A click changes _debugType
            // at once, so the switch below already draws the new page.
            Gui.Color = (int)_debugType == i ? Color.White : Color.Gray;
            if (GuiLayout.Button(s_pageNames[i], 30)) _debugType = (DebugType)i;
        }
        GuiLayout.EndHorizontal();
        // Resets the tint left by the last button, which would otherwise colour the page.
        Gui.Color = Color.White;
        switch (_debugType)
        {
            case DebugType.Console: ConsolePage(); break;
            case DebugType.Memory: MemoryPage(); break;
            case DebugType.System: SystemPage(); break;
            case DebugType.Screen: ScreenPage(); break;
            case DebugType.Quality: QualityPage(); break;
            case DebugType.Environment: EnvironmentPage(); break;
        }
        Gui.Color = Color.White;
    }

    /// <summary>
    /// Tells whether the filter for a type is on. Filters only affect drawing; hidden messages stay
    /// in the list.
    /// </summary>
    private bool Shows(string type) => type switch
    {
        "Info" => _showInfoLog,
        "Warning" => _showWarningLog,
        "Error" => _showErrorLog,
        "Fatal" => _showFatalLog,
        _ => false,
    };

    private static Color ColorOf(string type) => type switch
    {
        "Warning" => Color.Yellow,
        "Error" or "Fatal" => Color.Red,
        _ => Color.White,
    };

    /// <summary>
    /// Draws a filter in white or grey and returns its new state. It leaves Gui.Color changed, so
    /// the caller has to reset it.
    /// </summary>
    private static bool FilterToggle(bool on, string caption)
    {
        Gui.Color = on ? Color.White : Color.Gray;
        return GuiLayout.Toggle(on, caption);
    }

    private void ConsolePage()
    {
        GuiLayout.BeginHorizontal();
        // Runs before the captions and the list are drawn, so they show the emptied state in the
        // same pass.
        if (GuiLayout.Button("Clear")) Clear();
        _showInfoLog = FilterToggle(_showInfoLog, "Info [" + _infoLogCount + "]");
        _showWarningLog = FilterToggle(_showWarningLog, "Warning [" + _warningLogCount + "]");
        _showErrorLog = FilterToggle(_showErrorLog, "Error [" + _errorLogCount + "]");
        _showFatalLog = FilterToggle(_showFatalLog, "Fatal [" + _fatalLogCount + "]");
        Gui.Color = Color.White;
        GuiLayout.EndHorizontal();

        _scrollLogView = GuiLayout.BeginScrollView(_scrollLogView, 165, box: true);
        // Walks the whole list and skips hidden rows, rather than building a filtered copy, so
        // that i stays a valid value for _currentLogIndex.
        for (int i = 0; i < _logInformations.Count; i++)
        {
            var log = _logInformations[i];
            if (!Shows(log.type)) continue;
            GuiLayout.BeginHorizontal();
            Gui.Color = Color.White;
            // Works like a radio button: clicking another row moves the selection, while clicking
            // the selected row returns false and leaves it as it is.
            if (GuiLayout.Toggle(_currentLogIndex == i, "")) _currentLogIndex = i;
            Gui.Color = ColorOf(log.type);
            GuiLayout.Label("[" + log.type + "] ");
            GuiLayout.Label("[" + log.time + "] ");
            GuiLayout.Label(log.message);
            GuiLayout.FlexibleSpace();
            Gui.Color = Color.White;
            GuiLayout.EndHorizontal();
        }
        GuiLayout.EndScrollView();

        _scrollCurrentLogView = GuiLayout.BeginScrollView(_scrollCurrentLogView, 100, box: true);
        // Covers both no selection and an empty list. The filters are not consulted, so the
        // details of a selected message stay visible when its row is hidden.
        if (_currentLogIndex >= 0 && _currentLogIndex < _logInformations.Count)
        {
            var log = _logInformations[_currentLogIndex];
            GuiLayout.Label(log.message + "\r\n\r\n" + log.stackTrace);
        }
        GuiLayout.EndScrollView();
    }

    /// <summary>Empties the console, its counters and its selection; the FPS button turns white.</summary>
    internal void Clear()
    {
        _logInformations.Clear();
        // The counters have to be reset along with the colour, or the next message of any level
        // would turn the button yellow or red again.
        _infoLogCount = _warningLogCount = _errorLogCount = _fatalLogCount = 0;
        _currentLogIndex = -1;
        _fpsColor = Color.White;
    }

    private static void MemoryPage()
    {
        GuiLayout.Label("Memory Information");
        GuiLayout.BeginVertical(box: true);
        GuiLayout.EndVertical();
        if (GuiLayout.Button("卸载未使用的资源")) AssetBundle.ReleaseUnusedAssets();
        if (GuiLayout.Button("使用GC垃圾回收"))
        {
            // Collects the managed heap first, then Lua's; without a LuaManager instance only the
            // first step runs.
            GC.Collect();
            Velmora.LuaManager.inst?.LuaGC();
        }
    }

    private void SystemPage()
    {
        GuiLayout.Label("System Information");
        _scrollSystemView = GuiLayout.BeginScrollView(_scrollSystemView, 250, box: true);
        var g = SystemInfo.Graphics;
        GuiLayout.Label("操作系统：" + SystemInfo.OperatingSystem);
        GuiLayout.Label("系统内存：" + SystemInfo.SystemMemoryMegabytes + "MB");
        GuiLayout.Label("处理器：" + SystemInfo.ProcessorType);
        GuiLayout.Label("处理器数量：" + SystemInfo.ProcessorCount);
        GuiLayout.Label("显卡：" + g.Name);
        GuiLayout.Label("显卡类型：" + g.Type);
        GuiLayout.Label("显存：" + g.MemoryMegabytes + "MB");
        GuiLayout.Label("显卡标识：" + g.Id);
        GuiLayout.Label("显卡供应商：" + g.Vendor);
        GuiLayout.Label("显卡供应商标识码：" + g.VendorId);
        GuiLayout.Label("设备模式：" + SystemInfo.DeviceModel);
        GuiLayout.Label("设备名称：" + SystemInfo.DeviceName);
        GuiLayout.Label("设备类型：" + SystemInfo.DeviceType);
        GuiLayout.Label("设备标识：" + SystemInfo.DeviceUniqueIdentifier);
        GuiLayout.EndScrollView();
    }

    private static void ScreenPage()
    {
        GuiLayout.Label("Screen Information");
        GuiLayout.BeginVertical(box: true);
        // The invariant culture keeps a point as the decimal separator on any system locale.
        GuiLayout.Label("DPI：" + Screen.Dpi.ToString(CultureInfo.InvariantCulture));
        GuiLayout.Label("分辨率：" + Screen.Width + " x " + Screen.Height);
        GuiLayout.EndVertical();
        // Keeps the current width and height and flips only the full-screen state.
        if (GuiLayout.Button("全屏")) Screen.SetResolution(Screen.Width, Screen.Height, !Screen.FullScreen);
    }

    /// <summary>The quality line: the level's name, marked when it is the lowest (tested first) or the highest.</summary>
    internal static string QualityText()
    {
        // With six names last is 5, so level 0 gets the lowest mark, level 5 the highest and level
        // 3 none. With a single name, level 0 counts as the lowest.
        int level = QualitySettings.Level, last = QualitySettings.Names.Count - 1;
        string mark = level == 0 ? " [最低]" : level == last ? " [最高]" : "";
        return "图形质量：" + QualitySettings.LevelName + mark;
    }

    private static void QualityPage()
    {
        GuiLayout.Label("Quality Information");
        GuiLayout.BeginVertical(box: true);
        GuiLayout.Label(QualityText());
        GuiLayout.EndVertical();
        // The quality line above is already drawn when a button acts, so a new level shows at the
        // next draw.
        if (GuiLayout.Button("降低一级图形质量")) QualitySettings.DecreaseLevel();
        if (GuiLayout.Button("提升一级图形质量")) QualitySettings.IncreaseLevel();
    }

    private static void EnvironmentPage()
    {
        GuiLayout.Label("Environment Information");
        GuiLayout.BeginVertical(box: true);
        GuiLayout.Label("项目名称：" + Application.ProductName);
        GuiLayout.Label("项目版本：" + Application.Version);
        GuiLayout.Label("引擎版本：" + SystemInfo.EngineVersion);
        GuiLayout.Label("公司名称：" + Application.CompanyName);
        GuiLayout.EndVertical();
        if (GuiLayout.Button("退出程序")) Application.Quit();
    }
}

/// <summary>
/// A small draggable "Debug" window with the memory profiler's figures and a frame rate averaged
/// over half-second samples. Frames of zero length (a paused time scale) are left out of the mean.
/// </summary>
public sealed class DGS_SimpleDebugger : GuiBehaviour
{
    public Rect windowRect = new(20, 20, 200, 205);

    /// <summary>The last debugger created.</summary>
    public static DGS_SimpleDebugger? Instance;

    internal string sUserMemory = "";
    internal string sDetailUserMemory = "";
    /// <summary>
    /// Switches only the text; the window itself is drawn and can be dragged either way.
    /// </summary>
    public bool OnMemoryGUI;
    internal uint TarnUsedMemory;
    internal uint AllMemory;
    public int MaxTarnUsedM = 50;
    public int MaxAllMemory = 200;
    internal float updateInterval = 0.5f;
    /// <summary>
    /// Sum of the single-frame rates in the running sample; divided by frames it gives the mean.
    /// </summary>
    internal float accum;
    internal float frames;
    /// <summary>
    /// Frame time left in the running sample, in seconds; the sample closes when it reaches zero or
    /// less.
    /// </summary>
    internal float timeleft;
    internal float fps;
    /// <summary>
    /// Stays null until the first sample has closed.
    /// </summary>
    internal string? FPSAAA;
    public int MaxFPS;
    private readonly Action<int> _window;

    public DGS_SimpleDebugger() => _window = DoMyWindow;

    protected internal override void OnCreated() => Instance = this;

    /// <summary>
    /// Without this the first frame would push timeleft below zero and close a sample of one frame.
    /// </summary>
    protected internal override void OnStarted() => timeleft = updateInterval;

    protected internal override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    protected internal override void OnFrame()
    {
        var m = MemoryProfiler.Read();
        uint used = (uint)m.ScriptHeapInUse, all = (uint)m.TotalAllocated, unused = (uint)m.TotalUnusedReserved;
        // Units are decimal and division rounds down: 52,400,000 bytes show as 52M here and as
        // 52400k in the detailed text.
        TarnUsedMemory = used / 1000000;
        AllMemory = all / 1000000;
        sUserMemory = "TarnUsed:" + TarnUsedMemory + "M\n" + "AllMemory:" + AllMemory + "M\n" + "UnusedReserved:" + unused / 1000000 + "M\n";
        sDetailUserMemory = "TarnHeap:" + (uint)m.ScriptHeapSize / 1000 + "k\n" + "TarnUsed:" + used / 1000 + "k\n"
            + "Allocated:" + all / 1000 + "k\n" + "Reserved:" + (uint)m.TotalReserved / 1000 + "k\n"
            + "UnusedReserved:" + unused / 1000 + "k\n" + "UsedHeap:" + (uint)m.UsedHeapSize / 1000 + "k";
        Sample(Time.Delta, Time.Scale);
    }

    /// <summary>One frame of the frame-rate mean; a zero-length frame is skipped (its rate has no value).</summary>
    internal void Sample(float frameTime, float timeScale)
    {
        if (frameTime <= 0f) return;
        timeleft -= frameTime;
        // Dividing the scale by the scaled frame time gives the real rate: a 0.02 s frame at scale
        // 0.5 arrives as 0.01 s, and 0.5 / 0.01 is 50.
        accum += timeScale / frameTime;
        frames += 1;
        if (timeleft > 0f) return;
        // This is the mean of the rates, not frames over time: frames of 0.01 s and 0.04 s at
        // scale 1 count as (100 + 25) / 2 = 62.5.
        fps = accum / frames;
        FPSAAA = "FPS: " + fps.ToString("F2", CultureInfo.InvariantCulture);
        accum = 0f;
        frames = 0f;
        // Starts a full interval again; time by which the last frame overran is not carried over.
        timeleft = updateInterval;
    }

    protected internal override void OnGui() => windowRect = Gui.Window(0, windowRect, _window, "Debug");

    private void DoMyWindow(int id)
    {
        if (OnMemoryGUI)
        {
            Gui.Color = Color.Green;
            Gui.Label(new Rect(10, 20, 200, 60), sUserMemory);
            Gui.Label(new Rect(10, 80, 200, 100), sDetailUserMemory);
            Gui.Label(new Rect(10, 180, 100, 60), FPSAAA);
            Gui.Color = new Color(0, 0, 0, 1);
        }
        // The drag area equals the window's default size, so the window can be dragged from
        // anywhere inside it and not just by its title.
        Gui.DragWindow(new Rect(0, 0, 200, 205));
    }
}
