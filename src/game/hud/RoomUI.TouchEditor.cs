using System.Numerics;
using Skirmish.Platform;

using Control = Skirmish.Game.TouchLayout.Control;

namespace Skirmish.Game;

// Moving and resizing the touch controls: every control is shown, a finger (or the mouse) drags the one it lands
// on, the toolbar makes the chosen one smaller or bigger, mirrors the layout, resets it or keeps it. While editing
// the controls give no input.
public partial class RoomUI
{
    /// <summary>The layout is being edited (opened from the pause window).</summary>
    public bool editingTouchLayout { get; private set; }
    /// <summary>The control the last drag or tap chose; the size buttons act on it.</summary>
    public Control selectedTouchControl { get; private set; } = Control.Fire;

    private int _dragFinger = -1;
    private Vector2 _dragLast;

    public const float SizeStep = 0.1f;

    public void BeginTouchLayoutEdit()
    {
        if (_touchRoot == null) return;
        ReleaseAllTouches(GameSettings.Of(game));
        moveTouch.Release();
        fpsLookTouch.Release();
        editingTouchLayout = true;
        _dragFinger = -1;
        if (GetComponent<TouchLayoutToolbar>() == null) gameObject.AddComponent<TouchLayoutToolbar>(t => t.ui = this);
    }

    /// <summary>Ends the editing; <paramref name="keep"/> stores the layout in the preferences, else the stored one comes back.</summary>
    public void EndTouchLayoutEdit(bool keep)
    {
        if (!editingTouchLayout) return;
        editingTouchLayout = false;
        _dragFinger = -1;
        foreach (var b in Buttons) Tint(b.icon, Color.white);
        Tint(moveTouch.mainButton, Color.white);
        if (keep) touchLayout.Save(game.Prefs);
        else touchLayout = TouchLayout.Load(game.Prefs, game.Log);
        RelayoutTouchControls();
    }

    public void ResizeSelectedTouchControl(float by)
    {
        var a = touchLayout[selectedTouchControl];
        touchLayout[selectedTouchControl] = a with { scale = a.scale + by };
        RelayoutTouchControls();
    }

    public void MirrorTouchLayout()
    {
        // moves are stored for the right-handed layout and mirrored with it
        touchLayout.leftHanded = !touchLayout.leftHanded;
        RelayoutTouchControls();
    }

    public void ResetTouchLayout()
    {
        var left = touchLayout.leftHanded;
        touchLayout.Reset();
        touchLayout.leftHanded = left;
        RelayoutTouchControls();
    }

    /// <summary>The toolbar's place in interface units (top-left origin), across the top middle of the screen.</summary>
    public static Rect EditorToolbar(float guiWidth) => new(guiWidth / 2 - 310, 12, 620, 56);

    /// <summary>Screen pixels per interface unit of the toolbar, as the match's windows scale.</summary>
    public static float EditorScale(int width, int height) => Scoreboard.UiScale(width, height);

    /// <summary>One frame of editing: fingers drag the controls; <see cref="TouchLayoutToolbar"/> draws the buttons.</summary>
    private void EditFrame()
    {
        foreach (var b in Buttons) ShowBoth(b, true);
        Show(moveTouch.backgroundCircle, true);
        Show(moveTouch.mainButton, true);
        MoveKnob(new Vector2(moveTouch.defaultArea.x, moveTouch.defaultArea.y));
        foreach (var b in Buttons) Tint(b.icon, b.control == selectedTouchControl ? EditorHighlight : Color.white);
        Tint(moveTouch.mainButton, selectedTouchControl == Control.Stick ? EditorHighlight : Color.white);

        var scale = TouchScale;
        var k = EditorScale(game.Renderer.width, game.Renderer.height);
        var b0 = EditorToolbar(game.Renderer.width / k);
        var bar = new Rect(b0.x * k, b0.y * k, b0.width * k, b0.height * k);
        var cw = _touchCanvas?.rootRect.width ?? game.Renderer.width;
        foreach (var t in game.Input.touches)
        {
            var pos = t.position / scale;
            if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y))
            {
                game.Log.Limited("touch-position", LogLevel.Warning, $"A touch at a position that is not a number was ignored (finger {t.fingerId}).");
                continue;
            }
            switch (t.phase)
            {
                case TouchPhase.Began when _dragFinger < 0:
                    // the toolbar's buttons are the interface's; a finger there drags nothing
                    if (bar.Contains(new Vector2(t.position.X, game.Renderer.height - t.position.Y))) break;
                    if (ControlAt(pos, cw) is { } c)
                    {
                        selectedTouchControl = c;
                        _dragFinger = t.fingerId;
                        _dragLast = pos;
                    }
                    break;
                case TouchPhase.Moved when t.fingerId == _dragFinger:
                {
                    var a = touchLayout[selectedTouchControl];
                    var d = pos - _dragLast;
                    // the stored move is of the right-handed layout; a mirrored screen moves the other way
                    if (touchLayout.leftHanded) d.X = -d.X;
                    touchLayout[selectedTouchControl] = a with { offset = a.offset + d };
                    _dragLast = pos;
                    RelayoutTouchControls();
                    break;
                }
                case TouchPhase.Ended or TouchPhase.Canceled when t.fingerId == _dragFinger:
                    _dragFinger = -1;
                    break;
            }
        }
    }

    private static readonly Color EditorHighlight = new(1f, 0.85f, 0.2f, 1f);

    /// <summary>The topmost control whose picture is under <paramref name="p"/> (overlay pixels, bottom-left origin).</summary>
    private Control? ControlAt(Vector2 p, float cw)
    {
        for (var i = Buttons.Length - 1; i >= 0; i--)
            if (touchLayout.Place(Buttons[i].control, cw).background.Contains(p)) return Buttons[i].control;
        return touchLayout.Place(Control.Stick, cw).background.Contains(p) ? Control.Stick : null;
    }
}

/// <summary>The layout editor's toolbar across the top of the screen, drawn while the layout is edited.</summary>
public sealed class TouchLayoutToolbar : Component
{
    public RoomUI? ui;

    protected override void OnGUI()
    {
        if (ui is not { editingTouchLayout: true } u) return;
        var canvas = game.Renderer.canvas;
        GUI.SetScale(RoomUI.EditorScale(canvas.width, canvas.height));
        var bar = RoomUI.EditorToolbar(GUI.screenWidth);
        GUI.Box(bar, "");
        float x = bar.x + 8, y = bar.y + 6, h = bar.height - 12;
        if (GUI.Button(new Rect(x, y, 90, h), "Smaller")) u.ResizeSelectedTouchControl(-RoomUI.SizeStep);
        if (GUI.Button(new Rect(x + 96, y, 90, h), "Bigger")) u.ResizeSelectedTouchControl(RoomUI.SizeStep);
        if (GUI.Button(new Rect(x + 192, y, 130, h), u.touchLayout.leftHanded ? "Right hand" : "Left hand")) u.MirrorTouchLayout();
        if (GUI.Button(new Rect(x + 328, y, 90, h), "Reset")) u.ResetTouchLayout();
        if (GUI.Button(new Rect(x + 424, y, 90, h), "Cancel")) u.EndTouchLayoutEdit(keep: false);
        if (GUI.Button(new Rect(x + 520, y, 84, h), "Done")) u.EndTouchLayoutEdit(keep: true);
    }
}
