using System.Numerics;

namespace Skirmish.Platform;

public enum GuiControlKind { Box, Button, RepeatButton, Label, TextField, Toggle, Window, ScrollView, Group, Texture }

/// <summary>One control as emitted in a frame: what headless tests look at instead of pixels.</summary>
public sealed class GuiControlRecord
{
    public GuiControlKind kind { get; init; }
    /// <summary>Screen pixels from the top-left, after groups, windows, scrolling and the matrix.</summary>
    public Rect rect { get; internal set; }
    /// <summary>Text as drawn, rich-text tags removed.</summary>
    public string text { get; init; } = "";
    /// <summary>Text as given, tags included.</summary>
    public string rawText { get; init; } = "";
    public bool enabled { get; init; }
    public int id { get; init; }
    /// <summary>Name given with SetNextControlName, if any.</summary>
    public string? name { get; init; }
    public Texture? image { get; init; }
    public string styleName { get; init; } = "";
    /// <summary>The global tint when the control was drawn.</summary>
    public Color color { get; init; }
    /// <summary>Id of the window it sits in (its own id for a window), -1 outside windows.</summary>
    public int windowId { get; internal set; } = -1;
    /// <summary>The component whose OnGUI drew it.</summary>
    public object? owner { get; init; }
    /// <summary>A button or toggle fired in this frame.</summary>
    public bool clicked { get; internal set; }
    public bool on { get; internal set; }
    public bool focused { get; internal set; }
    public Vector2 scroll { get; internal set; }
    internal object? layer { get; init; }

    public Vector2 center => rect.center;
    public override string ToString() => $"{kind} '{text}' {rect}{(enabled ? "" : " disabled")}";
}

public sealed partial class Gui
{
    private List<GuiControlRecord> _recording = new();
    private List<GuiControlRecord> _lastFrame = new();

    /// <summary>The controls of the last completed frame, in the order they were emitted.</summary>
    public IReadOnlyList<GuiControlRecord> lastFrame => _lastFrame;

    /// <summary>Keeps a record of every control for tests; on by default. The game program turns it off: a record per control per frame is garbage nobody reads.</summary>
    public bool recordControls { get; set; } = true;

    internal List<GuiControlRecord> recording => _recording;

    private void BeginRecording() => _recording.Clear();

    private void EndRecording() => (_lastFrame, _recording) = (_recording, _lastFrame);

    // handed out when nothing is recorded, so callers can set flags without checking
    private readonly GuiControlRecord _discarded = new();

    private GuiControlRecord Record(GuiControlKind kind, int id, Rect position, GUIContent? content, GUIStyle? style, Texture? image = null)
    {
        if (!_inputPass || !recordControls) return _discarded;
        var raw = content?.text ?? "";
        var r = new GuiControlRecord
        {
            kind = kind,
            id = id,
            rect = ToScreen(position),
            rawText = raw,
            text = style == null || style.richText ? _texts.Strip(raw) : raw,
            enabled = enabled,
            name = _namesById.GetValueOrDefault(id),
            image = image ?? content?.image,
            styleName = style?.name ?? "",
            color = color,
            windowId = _scope.windowId,
            owner = _scope.owner,
            layer = _scope.layer,
        };
        _recording.Add(r);
        return r;
    }

    /// <summary>First control of the last frame of <paramref name="kind"/> whose drawn text is <paramref name="text"/>.</summary>
    public GuiControlRecord? Find(GuiControlKind kind, string text) => Find(kind, t => t == text);

    public GuiControlRecord? Find(GuiControlKind kind, Func<string, bool> textMatches)
    {
        foreach (var r in _lastFrame)
            if (r.kind == kind && textMatches(r.text)) return r;
        return null;
    }

    public IEnumerable<GuiControlRecord> FindAll(GuiControlKind kind) => _lastFrame.Where(r => r.kind == kind);

    /// <summary>
    /// A window, button, toggle, text field or scroll view drawn last frame lies under <paramref name="screenPoint"/>
    /// (pixels from the top-left): touch and look controls leave such presses to the interface.
    /// </summary>
    public bool IsOverControl(Vector2 screenPoint)
    {
        foreach (var r in _lastFrame)
            if (r.kind is GuiControlKind.Window or GuiControlKind.Button or GuiControlKind.RepeatButton or GuiControlKind.Toggle
                    or GuiControlKind.TextField or GuiControlKind.ScrollView && r.rect.Contains(screenPoint))
                return true;
        return false;
    }

    /// <summary>
    /// Presses and releases the pointer at <paramref name="screenPoint"/> over the next two interface frames,
    /// in place of the devices. Step the loop twice (or use <see cref="Click(Vector2, float)"/>).
    /// </summary>
    public void QueueClick(Vector2 screenPoint)
    {
        _simulated.Enqueue((screenPoint, true));
        _simulated.Enqueue((screenPoint, false));
    }

    /// <summary>Queues pointer frames: held or not, at a screen point; one per interface frame (drags, long presses).</summary>
    public void QueuePointer(Vector2 screenPoint, bool held) => _simulated.Enqueue((screenPoint, held));

    /// <summary>Clicks at a screen point by stepping the loop two frames; true when a button or toggle fired.</summary>
    public bool Click(Vector2 screenPoint, float frameDt = 1f / 60f)
    {
        QueueClick(screenPoint);
        _game.Loop.Step(frameDt);
        _game.Loop.Step(frameDt);
        return _lastFrame.Any(r => r.clicked);
    }

    /// <summary>
    /// Clicks the first button of the last frame whose drawn text is <paramref name="text"/>; true when it fired
    /// (false when there is none or it is disabled).
    /// </summary>
    public bool ClickButton(string text, float frameDt = 1f / 60f) => ClickButton(t => t == text, frameDt);

    public bool ClickButton(Func<string, bool> textMatches, float frameDt = 1f / 60f)
    {
        var target = Find(GuiControlKind.Button, textMatches) ?? Find(GuiControlKind.Toggle, textMatches);
        if (target == null) return false;
        var owner = target.owner;
        var kind = target.kind;
        var text = target.text;
        QueueClick(target.center);
        _game.Loop.Step(frameDt);
        _game.Loop.Step(frameDt);
        return _lastFrame.Any(r => r.clicked && r.kind == kind && r.text == text && ReferenceEquals(r.owner, owner));
    }
}
