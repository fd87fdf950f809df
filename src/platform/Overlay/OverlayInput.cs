using System.Numerics;

namespace Skirmish.Platform;

/// <summary>
/// Pointer and keyboard handling of one overlay canvas (put it on the canvas's object): hover, press and click
/// of the topmost visible control under the mouse, wheel scrolling of lists, and desktop keyboard navigation:
/// Tab and Shift+Tab move the focus through the visible controls in layout order, Enter presses the focused
/// one, Escape ends editing or calls <see cref="onCancel"/>. Rectangles are those of the last drawn frame.
/// </summary>
public sealed class OverlayInput : Component
{
    /// <summary>Escape with nothing being edited (a menu goes back one panel).</summary>
    public Action? onCancel { get; set; }
    /// <summary>The click of buttons that have none of their own.</summary>
    public AudioClip? clickSound { get; set; }
    public float clickVolume { get; set; } = 0.8f;

    public OverlaySelectable? focused { get; private set; }
    public OverlaySelectable? hovered { get; private set; }
    public OverlaySelectable? pressed { get; private set; }

    private readonly List<(OverlaySelectable control, Rect clip)> _controls = new();
    private readonly List<(OverlayScrollList list, Rect clip)> _lists = new();
    private AudioSource? _audio;
    private string _clipboard = "";

    /// <summary>The system clipboard when the input source has one, else a clipboard of this canvas.</summary>
    public string clipboard
    {
        get => game.Input.source is IClipboard c ? c.clipboardText : _clipboard;
        set
        {
            if (game.Input.source is IClipboard c) c.clipboardText = value;
            else _clipboard = value;
        }
    }

    public void PlayClick(AudioClip? clip = null)
    {
        clip ??= clickSound;
        if (clip == null) return;
        _audio ??= GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
        _audio.PlayOneShot(clip, clickVolume);
    }

    /// <summary>The visible controls in layout (and Tab) order, as last drawn.</summary>
    public IReadOnlyList<OverlaySelectable> VisibleControls()
    {
        Collect();
        return _controls.Select(c => c.control).ToArray();
    }

    public void Focus(OverlaySelectable? control)
    {
        if (focused == control) return;
        var old = focused;
        focused = control;
        if (old != null) { old.isFocused = false; old.OnFocusChanged(false); }
        if (control != null) { control.isFocused = true; control.OnFocusChanged(true); }
    }

    private OverlayCanvas? Canvas => GetComponent<OverlayCanvas>();

    protected internal override void Update()
    {
        var canvas = Canvas;
        if (canvas == null || !canvas.isActiveAndEnabled) return;
        var input = game.Input;
        Collect();
        if (focused != null && !_controls.Any(c => c.control == focused)) Focus(null);

        // a captured pointer looks around the world; it never touches the interface
        var captured = input.pointerCaptured;
        var point = input.mousePosition / canvas.effectiveScale;
        var hit = captured ? null : HitTest(point);
        if (hovered != hit)
        {
            if (hovered != null) hovered.isHovered = false;
            hovered = hit;
            if (hit != null) hit.isHovered = true;
        }

        if (!captured && input.GetMouseButtonDown(0))
        {
            if (hit is { interactable: true })
            {
                pressed = hit;
                hit.isPressed = true;
                Focus(hit);
                hit.OnPointerDown(point);
            }
            else Focus(null);
        }
        else if (pressed != null && input.GetMouseButton(0)) pressed.OnDrag(point);
        if (pressed != null && !input.GetMouseButton(0))
        {
            var p = pressed;
            p.isPressed = false;
            pressed = null;
            if (hit == p && p.interactable && !p.isDestroyed) p.OnClick();
        }

        if (!captured && input.mouseScroll != 0)
        {
            for (var i = _lists.Count - 1; i >= 0; i--)
            {
                var (list, clip) = _lists[i];
                if (!list.lastRect.Contains(point) || !clip.Contains(point)) continue;
                list.ScrollBy(-input.mouseScroll * list.rowHeight);
                break;
            }
        }

        Keys(input);
    }

    private void Keys(Input input)
    {
        var f = focused;
        if (f != null && f.interactable && f.OnKeys(input, this)) return;
        var shift = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
        if (input.GetKeyDown(KeyCode.Tab)) { MoveFocus(shift ? -1 : 1); return; }
        if (input.GetKeyDown(KeyCode.DownArrow) && f is not OverlaySlider) { MoveFocus(1); return; }
        if (input.GetKeyDown(KeyCode.UpArrow) && f is not OverlaySlider) { MoveFocus(-1); return; }
        if (input.GetKeyDown(KeyCode.Return))
        {
            if (f is OverlayInputField)
            {
                // editing ends; the keyboard goes on to the next control, if there is another
                MoveFocus(1);
                if (focused == f) Focus(null);
                return;
            }
            if (f is { interactable: true }) f.OnSubmit();
            return;
        }
        if (input.GetKeyDown(KeyCode.Escape))
        {
            if (f is OverlayInputField) { Focus(null); return; }
            onCancel?.Invoke();
        }
    }

    /// <summary>Moves the focus to the next (or previous) interactable visible control, wrapping around.</summary>
    public void MoveFocus(int direction)
    {
        var list = _controls.Where(c => c.control.interactable && c.control.navigable).Select(c => c.control).ToList();
        if (list.Count == 0) { Focus(null); return; }
        var i = focused == null ? -1 : list.IndexOf(focused);
        var next = i < 0 ? (direction > 0 ? 0 : list.Count - 1) : ((i + direction) % list.Count + list.Count) % list.Count;
        Focus(list[next]);
        list[next].GetComponentInParent<OverlayScrollList>()?.Reveal(list[next].transform);
    }

    private OverlaySelectable? HitTest(Vector2 point)
    {
        for (var i = _controls.Count - 1; i >= 0; i--)
        {
            var (c, clip) = _controls[i];
            if (c.lastRect.Contains(point) && clip.Contains(point)) return c;
        }
        return null;
    }

    private void Collect()
    {
        _controls.Clear();
        _lists.Clear();
        var canvas = Canvas;
        if (canvas == null) return;
        Walk(transform, canvas.rootRect);
    }

    private void Walk(Transform node, Rect clip)
    {
        foreach (var child in node.children)
        {
            var go = child.gameObject;
            if (!go.activeSelf || go.isDestroyed) continue;
            var inner = clip;
            var hidden = false;
            foreach (var comp in go.components)
            {
                if (comp is not OverlayElement el || el.isDestroyed || !el.enabled) continue;
                if (el is OverlayGroup g)
                {
                    if (g.alpha <= 0f) hidden = true;
                    if (g.clipChildren) inner = Intersect(inner, g.lastRect);
                }
                else if (el is OverlayScrollList sl)
                {
                    _lists.Add((sl, clip));
                    inner = Intersect(inner, sl.lastRect);
                }
                else if (el is OverlaySelectable s) _controls.Add((s, clip));
            }
            if (!hidden) Walk(child, inner);
        }
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var x0 = Math.Max(a.x, b.x);
        var y0 = Math.Max(a.y, b.y);
        var x1 = Math.Min(a.xMax, b.xMax);
        var y1 = Math.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}

/// <summary>An input source that can read and write the system clipboard.</summary>
public interface IClipboard
{
    string clipboardText { get; set; }
}
