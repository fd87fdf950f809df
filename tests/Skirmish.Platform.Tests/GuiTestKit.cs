/*
 * Lets interface code run in a real GameInstance without a window. GuiHost builds the game with a
 * RecordingRenderer and a ScriptedInput, and adds a GuiProbe whose OnGUI calls the test's drawing
 * function. A test sets input, calls Frame, MouseAt or Finger to step the loop once, then reads
 * the control records from gui or the canvas calls from calls. The call list is cleared in
 * BeginFrame, so it must be read before the next step.
 */
using System.Numerics;

namespace Skirmish.Platform.Tests;

/// <summary>A canvas that writes down every call, for checking what the interface draws.</summary>
internal sealed class RecordingCanvas(int width, int height) : ICanvas
{
    /// <summary>
    /// One shape for all operations, so some fields are reused: "lines" keeps its thickness in
    /// size, and "text" has only a position, with zero width and height in rect.
    /// </summary>
    public readonly record struct Call(string op, Rect rect, Color color, string? text = null, float size = 0, Texture? texture = null);

    public readonly List<Call> calls = new();
    public int width { get; } = width;
    public int height { get; } = height;
    public void FillRect(Rect rect, Color color) => calls.Add(new("fill", rect, color));
    public void DrawRectLines(Rect rect, float thickness, Color color) => calls.Add(new("lines", rect, color, size: thickness));
    public void DrawTexture(Texture texture, Rect dest, Color tint, Rect? uv = null) => calls.Add(new("texture", dest, tint, texture: texture));
    public void DrawText(string text, Vector2 position, float fontSize, Color color) => calls.Add(new("text", new Rect(position.X, position.Y, 0, 0), color, text, fontSize));
    /// <summary>
    /// A made-up font with fixed widths, so tests can work out positions by hand: four characters
    /// at size 10 measure 20 by 10. Changing the formula breaks the expected numbers in the text
    /// tests.
    /// </summary>
    public Vector2 MeasureText(string text, float fontSize) => new(text.Length * fontSize * 0.5f, fontSize);
    public void PushClip(Rect rect) => calls.Add(new("push", rect, default));
    public void PopClip() => calls.Add(new("pop", default, default));
    public bool rightToLeft { get; set; }
}

internal sealed class RecordingRenderer(int width = 1280, int height = 720) : IRenderer
{
    public readonly RecordingCanvas recording = new(width, height);
    public bool isHeadless => true;
    public bool shouldClose => false;
    public int width => recording.width;
    public int height => recording.height;
    public ICanvas canvas => recording;
    public void BeginFrame(GameInstance game) => recording.calls.Clear();
    public void RenderWorld(GameInstance game) { }
    public void EndFrame(GameInstance game) { }
    public bool SaveScreenshot(string path) => false;
    public Texture CreateTexture(Image image) => new(image.width, image.height, image);
    public Texture? LoadTexture(string path) => null;
    public void Dispose() { }
}

/// <summary>Mouse, touches and typing set by the test before each frame.</summary>
internal sealed class ScriptedInput : IInputSource
{
    public Vector2 mouse;
    public bool mouseHeld;
    public float scroll;
    public string typed = "";
    public readonly HashSet<KeyCode> keys = new();
    public readonly List<Touch> touches = new();
    public bool pointerCaptured { get; set; }

    /// <summary>
    /// Only adds to the held keys and touches, so a key counts as released only if the snapshot
    /// arrives without the previous frame's keys.
    /// </summary>
    public void Poll(InputSnapshot into)
    {
        into.mousePosition = mouse;
        if (mouseHeld) into.keysHeld.Add(KeyCode.Mouse0);
        into.keysHeld.UnionWith(keys);
        into.scroll = scroll;
        into.typed = typed;
        into.touches.AddRange(touches);
        // one-shot inputs last a single frame
        scroll = 0;
        typed = "";
        // Ageing comes after the copy above, so the snapshot still gets the Ended or Canceled
        // touch once before it is dropped.
        touches.RemoveAll(t => t.phase is TouchPhase.Ended or TouchPhase.Canceled);
        // A finger begins in one frame only; left alone, it is reported as Stationary from then
        // on. Other phases, such as Moved, stay until the test replaces the touch.
        for (var i = 0; i < touches.Count; i++)
            if (touches[i].phase == TouchPhase.Began) touches[i] = touches[i] with { phase = TouchPhase.Stationary };
    }
}

/// <summary>Runs a drawing function as a component's OnGUI.</summary>
internal sealed class GuiProbe : Component
{
    public Action<Gui>? draw;
    protected internal override void OnGUI() => draw?.Invoke(GUI);
}

internal sealed class GuiHost : IDisposable
{
    public readonly RecordingRenderer renderer;
    public readonly ScriptedInput input = new();
    public readonly GameInstance game;
    public readonly GuiProbe probe;

    public GuiHost(Action<Gui> draw, int width = 1280, int height = 720)
    {
        renderer = new RecordingRenderer(width, height);
        game = new GameInstance(new GameOptions { Renderer = renderer, InputSource = input, Seed = 1 });
        // Lets an exception from the drawing function reach the test and fail it.
        game.Loop.throwExceptions = true;
        // The drawing function is set in the initialiser passed to AddComponent; a probe without
        // one draws nothing.
        probe = game.CreateObject("ui").AddComponent<GuiProbe>(p => p.draw = draw);
    }

    public Gui gui => game.Gui;
    public List<RecordingCanvas.Call> calls => renderer.recording.calls;

    public void Frame() => game.Loop.Step(1f / 60f);

    public void MouseAt(float x, float y, bool held)
    {
        input.mouse = new Vector2(x, y);
        input.mouseHeld = held;
        Frame();
    }

    /// <summary>A finger at interface point (x, y); touches count y from the bottom.</summary>
    public void Finger(float x, float y, TouchPhase phase, int finger = 3)
    {
        // Replaces the finger's earlier entry, so an id appears once in the list.
        input.touches.RemoveAll(t => t.fingerId == finger);
        // Flips y: with a height of 720, interface y 100 becomes touch y 620. The delta is always
        // zero, even for Moved.
        input.touches.Add(new Touch(finger, new Vector2(x, renderer.height - y), Vector2.Zero, phase));
        Frame();
    }

    public void Dispose() => game.Dispose();
}
