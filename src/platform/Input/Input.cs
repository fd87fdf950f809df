using System.Numerics;

namespace Skirmish.Platform;

/// <summary>Key numbering of the game: letters and digits have the code of their lower-case character.</summary>
public enum KeyCode
{
    None = 0,
    Backspace = 8, Tab = 9, Return = 13, Escape = 27, Space = 32,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127,
    UpArrow = 273, DownArrow = 274, RightArrow = 275, LeftArrow = 276, Insert = 277, Home = 278, End = 279, PageUp = 280, PageDown = 281,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    RightShift = 303, LeftShift = 304, RightControl = 305, LeftControl = 306, RightAlt = 307, LeftAlt = 308,
    Mouse0 = 323, Mouse1 = 324, Mouse2 = 325,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen; position in pixels from the bottom-left corner, y up.</summary>
public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase);

/// <summary>What a device reports for one frame.</summary>
public sealed class InputSnapshot
{
    public readonly HashSet<KeyCode> keysHeld = new();
    /// <summary>
    /// Keys and mouse buttons pressed since the last poll, even when already let go: a click or tap shorter than a
    /// frame still counts as held for one frame.
    /// </summary>
    public readonly HashSet<KeyCode> keysPressed = new();
    /// <summary>Mouse position in pixels from the top-left corner, y down.</summary>
    public Vector2 mousePosition;
    /// <summary>Pixels the mouse moved this frame, x right and y up (also while the pointer is captured).</summary>
    public Vector2 mouseDelta;
    /// <summary>Wheel notches this frame; positive when turned away from the user (scrolls lists up).</summary>
    public float scroll;
    public readonly List<Touch> touches = new();
    /// <summary>Text typed this frame, for text fields.</summary>
    public string typed = "";
    public int screenHeight;
}

/// <summary>A source of input: the window's devices, or a script in tests and bots.</summary>
public interface IInputSource
{
    void Poll(InputSnapshot into);
    bool pointerCaptured { get; set; }
}

/// <summary>Input of one game, read by components; updated once at the start of each frame.</summary>
public sealed class Input
{
    private HashSet<KeyCode> _held = new();
    private HashSet<KeyCode> _previous = new();
    private readonly InputSnapshot _snap = new();
    private readonly List<Touch> _touches = new();

    public IInputSource? source { get; set; }

    /// <summary>Keys pressed by code (tests, scripted bots); merged with the source each frame.</summary>
    public readonly HashSet<KeyCode> scriptedKeys = new();

    public bool GetKey(KeyCode k) => _held.Contains(k);
    public bool GetKeyDown(KeyCode k) => _held.Contains(k) && !_previous.Contains(k);
    public bool GetKeyUp(KeyCode k) => !_held.Contains(k) && _previous.Contains(k);
    public bool GetKey(int code) => GetKey((KeyCode)code);
    public bool GetKeyDown(int code) => GetKeyDown((KeyCode)code);
    public bool GetMouseButton(int b) => GetKey(KeyCode.Mouse0 + b);
    public bool GetMouseButtonDown(int b) => GetKeyDown(KeyCode.Mouse0 + b);
    public bool GetMouseButtonUp(int b) => GetKeyUp(KeyCode.Mouse0 + b);
    public bool anyKeyDown => _held.Except(_previous).Any();

    /// <summary>Mouse position in pixels from the bottom-left corner, y up.</summary>
    public Vector2 mousePosition => new(_snap.mousePosition.X, _snap.screenHeight - _snap.mousePosition.Y);
    /// <summary>Mouse position from the top-left corner, y down, as the immediate-mode interface uses it.</summary>
    public Vector2 guiMousePosition => _snap.mousePosition;
    public Vector2 mouseDelta => _snap.mouseDelta;
    public float mouseScroll => _snap.scroll;
    public string inputString => _snap.typed;

    /// <summary>
    /// Touches this frame, in the order the device lists them. On a desktop the left mouse button is finger 0 while
    /// the pointer is free; a finger that came and went within one frame begins in one frame and ends in the next.
    /// </summary>
    public IReadOnlyList<Touch> touches => _touches;
    public int touchCount => _touches.Count;
    public Touch GetTouch(int i) => _touches[i];

    public bool pointerCaptured
    {
        get => source?.pointerCaptured ?? false;
        set { if (source != null) source.pointerCaptured = value; }
    }

    internal void BeginFrame(int screenHeight)
    {
        (_previous, _held) = (_held, _previous);
        _held.Clear();
        _snap.keysHeld.Clear();
        _snap.keysPressed.Clear();
        _snap.touches.Clear();
        _snap.mouseDelta = Vector2.Zero;
        _snap.scroll = 0;
        _snap.typed = "";
        _snap.screenHeight = screenHeight;
        source?.Poll(_snap);
        _held.UnionWith(_snap.keysHeld);
        _held.UnionWith(_snap.keysPressed);
        _held.UnionWith(scriptedKeys);
        _touches.Clear();
        _touches.AddRange(_snap.touches);
    }
}
