using System.Numerics;

namespace Engine;

/// <summary>Keys the engine reports. Phones report their back key as <see cref="Escape"/>.</summary>
public enum Key
{
    None = 0,
    Backspace, Tab, Return, Escape, Space, Delete, Insert, Home, End, PageUp, PageDown,
    Up, Down, Left, Right,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Minus, Equals, Comma, Period, Slash, Semicolon, Quote, LeftBracket, RightBracket, Backslash, BackQuote,
    Menu,
}

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Cancelled,
}

/// <summary>One finger this frame. Positions are screen pixels, origin at the lower-left corner.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>
/// The one pointer of single-finger gestures: the first touch while a finger is on the screen,
/// otherwise the primary mouse button acting as a touch. <see cref="Moved"/> is a touch in its
/// moved phase, or the mouse moving while its button is held (not in the frame it was pressed).
/// </summary>
public readonly record struct PrimaryPointer(bool Held, bool Pressed, bool Released, bool Moved, Vector2 Position);

/// <summary>
/// Input as of the start of this frame. Devices (the window, the headless host) queue raw events
/// through <see cref="Feed"/> at any time on the main thread, in the order they happened; the loop
/// applies them when the next frame begins, so "down" and "up" answers last exactly one frame. A
/// press and a release that fall between two frames show in one frame as both (down and up, not
/// held); a second press or release of the same key, button or finger waits for the next frame.
/// Screen positions are pixels with the origin at the lower-left corner, Y up.
/// </summary>
public static class Input
{
    private const int KeyCount = (int)Key.Menu + 1;
    private const int ButtonCount = 5;

    private static readonly bool[] s_held = new bool[KeyCount];
    private static readonly bool[] s_down = new bool[KeyCount];
    private static readonly bool[] s_up = new bool[KeyCount];
    private static readonly bool[] s_buttonHeld = new bool[ButtonCount];
    private static readonly bool[] s_buttonDown = new bool[ButtonCount];
    private static readonly bool[] s_buttonUp = new bool[ButtonCount];
    private static readonly List<Touch> s_touches = new();
    private static readonly List<InputEvent> s_queue = new();
    private static Vector2 s_pointer;
    private static Vector2 s_pointerDelta;
    private static Vector2 s_wheel;
    private static string s_text = string.Empty;
    private static bool s_anyDown;

    internal enum EventKind { KeyDown, KeyUp, ButtonDown, ButtonUp, PointerMove, Wheel, TouchDown, TouchMove, TouchUp, TouchCancel, Text }

    internal readonly record struct InputEvent(EventKind Kind, int Code, Vector2 Value, string? Text);

    /// <summary>The device side: queue raw events for the next frame.</summary>
    public static class Feed
    {
        public static void KeyDown(Key key) => Queue(EventKind.KeyDown, (int)key);
        public static void KeyUp(Key key) => Queue(EventKind.KeyUp, (int)key);
        public static void PointerButtonDown(int button) => Queue(EventKind.ButtonDown, button);
        public static void PointerButtonUp(int button) => Queue(EventKind.ButtonUp, button);
        public static void PointerMove(Vector2 position) => Queue(EventKind.PointerMove, 0, position);
        public static void Wheel(Vector2 delta) => Queue(EventKind.Wheel, 0, delta);
        public static void TouchDown(int fingerId, Vector2 position) => Queue(EventKind.TouchDown, fingerId, position);
        public static void TouchMove(int fingerId, Vector2 position) => Queue(EventKind.TouchMove, fingerId, position);
        public static void TouchUp(int fingerId, Vector2 position) => Queue(EventKind.TouchUp, fingerId, position);
        public static void TouchCancel(int fingerId) => Queue(EventKind.TouchCancel, fingerId);
        public static void Text(string text)
        {
            if (!string.IsNullOrEmpty(text)) s_queue.Add(new InputEvent(EventKind.Text, 0, default, text));
        }

        private static void Queue(EventKind kind, int code, Vector2 value = default)
        {
            EngineThread.Check();
            s_queue.Add(new InputEvent(kind, code, value, null));
        }
    }

    /// <summary>When off, only the first finger is reported and extra fingers are ignored.</summary>
    public static bool MultiTouchEnabled { get; set; } = true;

    public static bool TouchSupported => Application.IsMobile;

    public static bool GetKey(Key key) => s_held[Index(key)];

    public static bool GetKeyDown(Key key) => s_down[Index(key)];

    public static bool GetKeyUp(Key key) => s_up[Index(key)];

    public static bool AnyKey => Array.IndexOf(s_held, true) >= 0 || Array.IndexOf(s_buttonHeld, true) >= 0;

    public static bool AnyKeyDown => s_anyDown;

    /// <summary>0 primary, 1 secondary, 2 middle.</summary>
    public static bool GetPointerButton(int button) => (uint)button < ButtonCount && s_buttonHeld[button];

    public static bool GetPointerButtonDown(int button) => (uint)button < ButtonCount && s_buttonDown[button];

    public static bool GetPointerButtonUp(int button) => (uint)button < ButtonCount && s_buttonUp[button];

    public static Vector2 PointerPosition => s_pointer;

    public static Vector2 PointerDelta => s_pointerDelta;

    /// <summary>Wheel movement this frame; Y is the usual vertical wheel.</summary>
    public static Vector2 WheelDelta => s_wheel;

    /// <summary>Text typed this frame.</summary>
    public static string TextInput => s_text;

    public static int TouchCount => s_touches.Count;

    /// <summary>The first touch, or the primary mouse button when no finger is down.</summary>
    public static PrimaryPointer Primary
    {
        get
        {
            if (s_touches.Count > 0)
            {
                var t = s_touches[0];
                bool ended = t.Phase is TouchPhase.Ended or TouchPhase.Cancelled;
                return new PrimaryPointer(!ended, t.Phase == TouchPhase.Began, ended, t.Phase == TouchPhase.Moved, t.Position);
            }
            bool held = s_buttonHeld[0];
            // Like a touch's first phase, the press frame is not a move.
            bool pressed = s_buttonDown[0];
            return new PrimaryPointer(held, pressed, s_buttonUp[0], held && !pressed && s_pointerDelta != Vector2.Zero, s_pointer);
        }
    }

    public static Touch GetTouch(int index) => s_touches[index];

    private static int Index(Key key) => (uint)key < KeyCount ? (int)key : 0;

    internal static void BeginFrame()
    {
        Array.Clear(s_down);
        Array.Clear(s_up);
        Array.Clear(s_buttonDown);
        Array.Clear(s_buttonUp);
        s_wheel = Vector2.Zero;
        s_text = string.Empty;
        s_anyDown = false;
        var previousPointer = s_pointer;

        // Fingers that ended last frame leave; the rest are stationary unless moved below.
        for (int i = s_touches.Count - 1; i >= 0; i--)
        {
            var t = s_touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Cancelled) s_touches.RemoveAt(i);
            else s_touches[i] = t with { Phase = TouchPhase.Stationary, DeltaPosition = Vector2.Zero };
        }

        // Events apply in order. A second press or release of one key, button or finger within a
        // frame waits, with everything after it, for the next frame: each press and each release
        // is seen by some frame, and a press and a release that came together show in one frame
        // (a touch that began and ended together ends in the next, a touch having only one phase).
        int applied = 0;
        while (applied < s_queue.Count && !MustWait(s_queue[applied])) Apply(s_queue[applied++]);
        s_queue.RemoveRange(0, applied);
        s_pointerDelta = s_pointer - previousPointer;
    }

    /// <summary>True for an event that would undo what this frame already shows of its key, button or finger.</summary>
    private static bool MustWait(in InputEvent e)
    {
        switch (e.Kind)
        {
            case EventKind.KeyDown:
                return e.Code > 0 && e.Code < KeyCount && s_up[e.Code];
            case EventKind.ButtonDown:
                return (uint)e.Code < ButtonCount && s_buttonUp[e.Code];
            case EventKind.TouchDown:
            {
                int i = FindTouch(e.Code);
                return i >= 0 && s_touches[i].Phase is TouchPhase.Ended or TouchPhase.Cancelled;
            }
            case EventKind.TouchUp:
            case EventKind.TouchCancel:
            {
                int i = FindTouch(e.Code);
                return i >= 0 && s_touches[i].Phase == TouchPhase.Began;
            }
            default:
                return false;
        }
    }

    private static void Apply(in InputEvent e)
    {
        switch (e.Kind)
        {
            case EventKind.KeyDown:
                if (e.Code <= 0 || e.Code >= KeyCount) return;
                if (!s_held[e.Code]) s_down[e.Code] = s_anyDown = true;
                s_held[e.Code] = true;
                break;
            case EventKind.KeyUp:
                if (e.Code <= 0 || e.Code >= KeyCount || !s_held[e.Code]) return;
                s_held[e.Code] = false;
                s_up[e.Code] = true;
                break;
            case EventKind.ButtonDown:
                if ((uint)e.Code >= ButtonCount) return;
                if (!s_buttonHeld[e.Code]) s_buttonDown[e.Code] = s_anyDown = true;
                s_buttonHeld[e.Code] = true;
                break;
            case EventKind.ButtonUp:
                if ((uint)e.Code >= ButtonCount || !s_buttonHeld[e.Code]) return;
                s_buttonHeld[e.Code] = false;
                s_buttonUp[e.Code] = true;
                break;
            case EventKind.PointerMove:
                s_pointer = e.Value;
                break;
            case EventKind.Wheel:
                s_wheel += e.Value;
                break;
            case EventKind.Text:
                s_text += e.Text;
                break;
            case EventKind.TouchDown:
                if (FindTouch(e.Code) >= 0) return;
                if (!MultiTouchEnabled && s_touches.Count > 0) return;
                s_touches.Add(new Touch(e.Code, e.Value, Vector2.Zero, TouchPhase.Began));
                break;
            case EventKind.TouchMove:
            case EventKind.TouchUp:
            case EventKind.TouchCancel:
            {
                int i = FindTouch(e.Code);
                if (i < 0) return;
                var t = s_touches[i];
                var pos = e.Kind == EventKind.TouchCancel ? t.Position : e.Value;
                var phase = e.Kind switch
                {
                    EventKind.TouchUp => TouchPhase.Ended,
                    EventKind.TouchCancel => TouchPhase.Cancelled,
                    _ => t.Phase == TouchPhase.Began ? TouchPhase.Began : TouchPhase.Moved,
                };
                s_touches[i] = new Touch(t.FingerId, pos, t.DeltaPosition + (pos - t.Position), phase);
                break;
            }
        }
    }

    private static int FindTouch(int fingerId)
    {
        for (int i = 0; i < s_touches.Count; i++)
        {
            if (s_touches[i].FingerId == fingerId) return i;
        }
        return -1;
    }

    internal static void ResetForTests()
    {
        Array.Clear(s_held);
        Array.Clear(s_down);
        Array.Clear(s_up);
        Array.Clear(s_buttonHeld);
        Array.Clear(s_buttonDown);
        Array.Clear(s_buttonUp);
        s_touches.Clear();
        s_queue.Clear();
        s_pointer = s_pointerDelta = s_wheel = Vector2.Zero;
        s_text = string.Empty;
        s_anyDown = false;
        MultiTouchEnabled = true;
    }
}
