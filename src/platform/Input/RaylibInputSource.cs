using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Skirmish.Platform;

/// <summary>
/// Keyboard, mouse and touch of the raylib window in the game's key numbering. The held left mouse button is
/// finger 0; real touch points become fingers by their ids. Only made by a windowed game.
/// </summary>
public sealed class RaylibInputSource : IInputSource, IClipboard, IDisposable
{
    private static readonly (KeyboardKey key, KeyCode code)[] Keys = BuildKeys();
    private readonly Dictionary<int, Vector2> _fingers = new();
    private readonly Dictionary<int, Vector2> _seen = new();
    private readonly StringBuilder _typed = new();
    private bool _captured;
    private readonly X11ButtonEvents? _clicks = X11ButtonEvents.TryOpen();
    private bool _wasFocused = true;

    public void Dispose() => _clicks?.Dispose();

    private static (KeyboardKey, KeyCode)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, KeyCode)>();
        for (var i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (var i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (var i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        list.AddRange(new[]
        {
            (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Enter, KeyCode.Return),
            (KeyboardKey.KpEnter, KeyCode.Return), (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Backspace, KeyCode.Backspace),
            (KeyboardKey.Delete, KeyCode.Delete), (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.Left, KeyCode.LeftArrow),
            (KeyboardKey.Down, KeyCode.DownArrow), (KeyboardKey.Up, KeyCode.UpArrow),
            (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End), (KeyboardKey.PageUp, KeyCode.PageUp),
            (KeyboardKey.PageDown, KeyCode.PageDown), (KeyboardKey.Insert, KeyCode.Insert),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
        });
        return list.ToArray();
    }

    /// <summary>The raylib key for one of ours, for tests and key-binding menus.</summary>
    public static KeyboardKey? ToRaylib(KeyCode code)
    {
        foreach (var (k, c) in Keys)
            if (c == code) return k;
        return null;
    }

    public static KeyCode? FromRaylib(KeyboardKey key)
    {
        foreach (var (k, c) in Keys)
            if (k == key) return c;
        return null;
    }

    public string clipboardText
    {
        get => Raylib.GetClipboardText_() ?? "";
        set => Raylib.SetClipboardText(value ?? "");
    }

    public bool pointerCaptured
    {
        get => _captured;
        set
        {
            if (_captured == value) return;
            _captured = value;
            if (value) Raylib.DisableCursor(); else Raylib.EnableCursor();
        }
    }

    public void Poll(InputSnapshot into)
    {
        foreach (var (key, code) in Keys)
            if (Raylib.IsKeyDown(key)) into.keysHeld.Add(code);
        if (Raylib.IsMouseButtonDown(MouseButton.Left)) into.keysHeld.Add(KeyCode.Mouse0);
        if (Raylib.IsMouseButtonDown(MouseButton.Right)) into.keysHeld.Add(KeyCode.Mouse1);
        if (Raylib.IsMouseButtonDown(MouseButton.Middle)) into.keysHeld.Add(KeyCode.Mouse2);
        // the window library keeps only the state at each frame; its queue of pressed keys and the display's
        // button events keep what was pressed and let go in between
        for (var k = Raylib.GetKeyPressed(); k > 0; k = Raylib.GetKeyPressed())
            if (FromRaylib((KeyboardKey)k) is { } code) into.keysPressed.Add(code);
        var focused = Raylib.IsWindowFocused();
        _clicks?.Drain(into.keysPressed, focused);

        var mouse = Raylib.GetMousePosition();
        into.mousePosition = mouse;
        var d = Raylib.GetMouseDelta();
        into.mouseDelta = new Vector2(d.X, -d.Y);
        into.scroll = Raylib.GetMouseWheelMove();

        _typed.Clear();
        for (var cp = Raylib.GetCharPressed(); cp > 0; cp = Raylib.GetCharPressed())
            if (cp >= 32 && cp <= 0x10FFFF && cp is < 0xD800 or > 0xDFFF) _typed.Append(char.ConvertFromUtf32(cp));
        into.typed = _typed.ToString();

        var h = into.screenHeight > 0 ? into.screenHeight : Raylib.GetScreenHeight();
        _seen.Clear();
        // a captured pointer is for looking around, not for touching the interface
        if (!_captured && (into.keysHeld.Contains(KeyCode.Mouse0) || into.keysPressed.Contains(KeyCode.Mouse0)))
            _seen[0] = new Vector2(mouse.X, h - mouse.Y);
        var count = Raylib.GetTouchPointCount();
        for (var i = 0; i < count; i++)
        {
            var p = Raylib.GetTouchPosition(i);
            var id = Raylib.GetTouchPointId(i);
            // desktops report the held mouse as a touch point too
            if (_seen.TryGetValue(0, out var m) && Vector2.Distance(m, new Vector2(p.X, h - p.Y)) < 1f) continue;
            var fid = id <= 0 ? 1000 + i : id;
            _seen[fid] = new Vector2(p.X, h - p.Y);
        }
        // a window that loses the focus loses its fingers: they end as cancelled, not as lifted
        if (!focused && _wasFocused) _seen.Clear();
        FingerPhases(_fingers, _seen, into.touches, cancelled: !focused && _wasFocused);
        _wasFocused = focused;
    }

    /// <summary>Turns this frame's finger positions into touches with phases, against the previous frame's.</summary>
    public static void FingerPhases(Dictionary<int, Vector2> previous, Dictionary<int, Vector2> now, List<Touch> into, bool cancelled = false) =>
        TouchTracker.Phases(previous, now, into, cancelled);
}
