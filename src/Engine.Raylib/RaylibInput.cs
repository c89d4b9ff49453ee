/*
 * Translates raylib's input state and the window's own event list into calls on Input.Feed.
 * RaylibHost calls Attach once the window is open, Poll at the start of each frame before the
 * engine's frame runs, and Detach before the window closes. Whether WindowEvents is installed
 * decides the source of keys and buttons; pointer, wheel and text come from raylib either way. One
 * key table, built once, serves both paths.
 */
using System.Numerics;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Hands the window's keyboard, mouse and text input to the engine's input feed, once per frame:
/// key and button presses and releases one by one in the order they happened (through
/// <see cref="WindowEvents"/>, or from raylib's state after each poll where those cannot be had),
/// the pointer's position, the wheel and typed text.
/// </summary>
internal sealed class RaylibInput
{
    /// <summary>
    /// Must stay above s_keyByCode: static fields are initialised in textual order, and that one is
    /// built from this array.
    /// </summary>
    private static readonly (KeyboardKey Raylib, Key Engine)[] s_keys = BuildKeyMap();
    /// <summary>
    /// Looks up the engine key by raylib key code for the event path. ToDictionary throws on a
    /// repeated code, so a raylib key may stand in the map only once.
    /// </summary>
    private static readonly Dictionary<int, Key> s_keyByCode = s_keys.ToDictionary(k => (int)k.Raylib, k => k.Engine);
    private readonly List<WindowEvents.Event> _events = new();
    /// <summary>
    /// NaN compares unequal to every number, so the first Poll reports the pointer even if it rests
    /// at (0, 0).
    /// </summary>
    private Vector2 _pointer = new(float.NaN);

    /// <summary>Takes the open window's events one by one; without them, state after each poll is all there is.</summary>
    public void Attach()
    {
        if (!WindowEvents.Install(out var problem))
            Log.Warning($"Window input falls back to the state after each frame (a press and release within one frame are missed): {problem}");
    }

    public void Detach() => WindowEvents.Detach();

    private static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Enter, Key.Return),
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Space, Key.Space), (KeyboardKey.Delete, Key.Delete),
            (KeyboardKey.Insert, Key.Insert), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
            (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown), (KeyboardKey.Up, Key.Up),
            (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
            (KeyboardKey.Minus, Key.Minus), (KeyboardKey.Equal, Key.Equals), (KeyboardKey.Comma, Key.Comma),
            (KeyboardKey.Period, Key.Period), (KeyboardKey.Slash, Key.Slash), (KeyboardKey.Semicolon, Key.Semicolon),
            (KeyboardKey.Apostrophe, Key.Quote), (KeyboardKey.LeftBracket, Key.LeftBracket),
            (KeyboardKey.RightBracket, Key.RightBracket), (KeyboardKey.Backslash, Key.Backslash),
            (KeyboardKey.Grave, Key.BackQuote), (KeyboardKey.KeyboardMenu, Key.Menu),
        };
        // The three loops rely on both enums numbering these runs consecutively: i = 2 pairs
        // KeyboardKey.A + 2 with Key.A + 2, which is C.
        for (int i = 0; i < 26; i++) map.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) map.Add((KeyboardKey.Zero + i, Key.Digit0 + i));
        for (int i = 0; i < 12; i++) map.Add((KeyboardKey.F1 + i, Key.F1 + i));
        return map.ToArray();
    }

    public void Poll()
    {
        // Read once, so that keys and buttons of one frame come from the same source.
        bool ordered = WindowEvents.Installed;
        if (!ordered)
        {
            foreach (var (rl, key) in s_keys)
            {
                if (Raylib_cs.Raylib.IsKeyPressed(rl)) Input.Feed.KeyDown(key);
                if (Raylib_cs.Raylib.IsKeyReleased(rl)) Input.Feed.KeyUp(key);
            }
        }
        var m = Raylib_cs.Raylib.GetMousePosition();
        // The engine's pointer has its origin at the lower-left corner.
        var p = new Vector2(m.X, Raylib_cs.Raylib.GetScreenHeight() - m.Y);
        // The position goes out before the button events below, so a click is handled where the
        // pointer is now. With a height of 720, a mouse Y of 100 becomes 620.
        if (p != _pointer)
        {
            _pointer = p;
            Input.Feed.PointerMove(p);
        }
        if (ordered)
        {
            // The list is reused between frames and emptied first, so that no earlier event is fed
            // again.
            _events.Clear();
            WindowEvents.TakeInto(_events);
            foreach (var e in _events)
            {
                if (e.IsKey)
                {
                    // Keys missing from the map are dropped, as are buttons other than 0 to 2
                    // below.
                    if (!s_keyByCode.TryGetValue(e.Code, out var key)) continue;
                    if (e.Down) Input.Feed.KeyDown(key);
                    else Input.Feed.KeyUp(key);
                }
                else if (e.Code is >= 0 and < 3)
                {
                    if (e.Down) Input.Feed.PointerButtonDown(e.Code);
                    else Input.Feed.PointerButtonUp(e.Code);
                }
            }
        }
        else
        {
            for (int b = 0; b < 3; b++)
            {
                if (Raylib_cs.Raylib.IsMouseButtonPressed((MouseButton)b)) Input.Feed.PointerButtonDown(b);
                if (Raylib_cs.Raylib.IsMouseButtonReleased((MouseButton)b)) Input.Feed.PointerButtonUp(b);
            }
        }
        var wheel = Raylib_cs.Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) Input.Feed.Wheel(wheel);
        int c;
        // Several characters can be queued in one frame; GetCharPressed returns 0 once the queue
        // is empty. ConvertFromUtf32 turns a codepoint above U+FFFF into two chars.
        var text = new System.Text.StringBuilder();
        while ((c = Raylib_cs.Raylib.GetCharPressed()) != 0) text.Append(char.ConvertFromUtf32(c));
        if (text.Length > 0) Input.Feed.Text(text.ToString());
    }
}
