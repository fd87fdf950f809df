/*
 * Implements the overlay's pointer and keyboard controls and a scrolling list. OverlayCanvas lays
 * each element out every frame, stores the result in lastRect and then calls Draw. The input
 * module sets the hover, press and focus flags and calls the On... handlers, which change a
 * control's state for the next drawing to show. The slider's drag and the list's scroll limits
 * read lastRect, so they work from the most recent layout and need one to have happened. The list
 * takes no part in focus or clicks: the canvas calls its LayoutRows just before drawing it and
 * clips its children.
 */
using System.Numerics;
using System.Text;

namespace Skirmish.Platform;

/// <summary>
/// An overlay element the player can point at, press and reach with Tab: buttons, sliders and text fields.
/// The canvas's <see cref="OverlayInput"/> feeds it pointer and keyboard events; it draws its own looks for
/// the normal, hover, pressed, focused and disabled states.
/// </summary>
public abstract class OverlaySelectable : OverlayGraphic
{
    /// <summary>
    /// In this class it only changes the looks; ignoring input is up to each override, as
    /// OverlayButton.OnClick does.
    /// </summary>
    public bool interactable { get; set; } = true;
    public Color normalColor { get; set; } = new(0.16f, 0.18f, 0.22f, 0.92f);
    public Color hoverColor { get; set; } = new(0.26f, 0.29f, 0.35f, 0.96f);
    public Color pressedColor { get; set; } = new(0.85f, 0.55f, 0.16f, 1f);
    public Color disabledColor { get; set; } = new(0.14f, 0.14f, 0.15f, 0.6f);
    public Color focusColor { get; set; } = new(0.96f, 0.72f, 0.28f, 1f);
    public Color textColor { get; set; } = new(0.95f, 0.94f, 0.9f, 1f);
    public Color disabledTextColor { get; set; } = new(0.55f, 0.55f, 0.55f, 1f);
    /// <summary>Reached by Tab and Enter.</summary>
    public bool navigable { get; set; } = true;

    public bool isHovered { get; internal set; }
    public bool isPressed { get; internal set; }
    public bool isFocused { get; internal set; }

    /// <summary>
    /// The first match wins: disabled, then pressed, then hovered, so a control held under the
    /// pointer shows pressedColor. Focus is not part of it; DrawFrame shows that as an outline.
    /// </summary>
    public Color StateColor => !interactable ? disabledColor : isPressed ? pressedColor : isHovered ? hoverColor : normalColor;

    protected internal virtual void OnPointerDown(Vector2 point) { }
    protected internal virtual void OnDrag(Vector2 point) { }
    /// <summary>The pointer was released over the control it was pressed on.</summary>
    protected internal virtual void OnClick() { }
    /// <summary>Enter while focused.</summary>
    protected internal virtual void OnSubmit() => OnClick();
    /// <summary>Keys while focused; true when the control used them (so Tab and Escape stay with the canvas).</summary>
    protected internal virtual bool OnKeys(Input input, OverlayInput module) => false;
    protected internal virtual void OnFocusChanged(bool focused) { }

    /// <summary>
    /// Fills the control with its state colour and outlines it while focused. The outline is 2
    /// overlay units thick but never under one pixel: at scale 0.3 it would be 0.6, so 1 is used.
    /// </summary>
    protected void DrawFrame(OverlayDrawContext ctx, Rect rect, float alpha)
    {
        var dest = ctx.ToCanvas(rect);
        var fill = StateColor;
        ctx.canvas.FillRect(dest, fill.WithAlpha(fill.a * opacity * alpha));
        if (isFocused && interactable)
            ctx.canvas.DrawRectLines(dest, Math.Max(1f, 2f * ctx.scale), focusColor.WithAlpha(focusColor.a * alpha));
    }

    protected void DrawLabel(OverlayDrawContext ctx, Rect rect, string text, float fontSize, TextAnchor alignment, float alpha, bool bold = false)
    {
        if (string.IsNullOrEmpty(text)) return;
        var dest = ctx.ToCanvas(rect);
        // The size is scaled before measuring, so the measured and the drawn text agree in canvas
        // pixels.
        var size = fontSize * ctx.scale;
        var m = ctx.canvas.MeasureText(text, size, bold);
        var pad = 10f * ctx.scale;
        // Leaves 10 units free at each side. A label narrower than 20 units gets width 0 rather
        // than a negative one.
        var inner = new Rect(dest.x + pad, dest.y, Math.Max(0, dest.width - 2 * pad), dest.height);
        var c = interactable ? textColor : disabledTextColor;
        ctx.canvas.DrawText(text, OverlayText.Align(inner, m, alignment), size, c.WithAlpha(c.a * opacity * alpha), bold);
    }
}

/// <summary>A button with a caption (and an optional picture) that calls <see cref="onClick"/>, with a click sound.</summary>
public sealed class OverlayButton : OverlaySelectable
{
    public OverlayButton() => sizeDelta = new Vector2(260, 56);

    public string text { get; set; } = "";
    public float fontSize { get; set; } = 24f;
    public bool bold { get; set; } = true;
    public TextAnchor alignment { get; set; } = TextAnchor.MiddleCenter;
    public Texture? icon { get; set; }
    public Action? onClick { get; set; }
    /// <summary>Played on click; null uses the canvas's click sound.</summary>
    public AudioClip? clickSound { get; set; }
    public bool silent { get; set; }
    /// <summary>
    /// Counts accepted clicks only; a click on a disabled button leaves it unchanged.
    /// </summary>
    public int clicks { get; private set; }

    /// <summary>
    /// Reached by a pointer release, by Enter through the base OnSubmit, and by Click. The count
    /// and the sound come before the callback, so both are done even if the callback closes the
    /// menu or throws. With no OverlayInput above the button there is no sound, but onClick still
    /// runs.
    /// </summary>
    protected internal override void OnClick()
    {
        if (!interactable) return;
        clicks++;
        if (!silent) GetComponentInParent<OverlayInput>()?.PlayClick(clickSound);
        onClick?.Invoke();
    }

    /// <summary>What a click does, for code and tests that press the button without a pointer.</summary>
    public void Click() => OnClick();

    protected internal override void Draw(OverlayDrawContext ctx, Rect rect, float alpha)
    {
        DrawFrame(ctx, rect, alpha);
        var textRect = rect;
        if (icon != null)
        {
            // The picture is a square with 4 units free above and below, centred when there is no
            // caption. With one, a 260 x 56 button has a 48-unit picture at x + 6, and the caption
            // gets the 206 units from x + 54.
            var side = rect.height - 8;
            var iconRect = text == "" ? new Rect(rect.center.X - side / 2, rect.y + 4, side, side) : new Rect(rect.x + 6, rect.y + 4, side, side);
            ctx.canvas.DrawTexture(icon, ctx.ToCanvas(iconRect), Color.white.WithAlpha(alpha * opacity));
            if (text != "") textRect = new Rect(rect.x + side + 6, rect.y, rect.width - side - 6, rect.height);
        }
        DrawLabel(ctx, textRect, text, fontSize, alignment, alpha, bold);
    }
}

/// <summary>A horizontal slider between <see cref="minValue"/> and <see cref="maxValue"/>; arrows step it while focused.</summary>
public sealed class OverlaySlider : OverlaySelectable
{
    public OverlaySlider() => sizeDelta = new Vector2(300, 36);

    /// <summary>
    /// Clamped only when set, against the range in force at that moment, so give the slider its
    /// range before its value.
    /// </summary>
    private float _value;
    public float minValue { get; set; }
    public float maxValue { get; set; } = 1f;
    public bool wholeNumbers { get; set; }
    /// <summary>What one arrow key press moves; 0 = a twentieth of the range.</summary>
    public float step { get; set; }
    public Action<float>? onValueChanged { get; set; }

    public float value
    {
        get => _value;
        set => SetValue(value, notify: true);
    }

    /// <summary>Sets the value without calling <see cref="onValueChanged"/> (the program showing a stored value).</summary>
    public void SetValueWithoutNotify(float v) => SetValue(v, notify: false);

    private void SetValue(float v, bool notify)
    {
        // NaN would pass through the clamp and stay in the value, so anything not finite is
        // ignored.
        if (!float.IsFinite(v)) return;
        // The ends may be given in reverse; they are sorted because Math.Clamp throws when the
        // lower bound is above the upper.
        var lo = Math.Min(minValue, maxValue);
        var hi = Math.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        // An unchanged value raises no event, so a handler that sets the same value again does not
        // loop.
        if (v == _value) return;
        _value = v;
        if (notify) onValueChanged?.Invoke(v);
    }

    /// <summary>
    /// Position from minValue (0) to maxValue (1), also for a reversed range: from 10 to 0, the
    /// value 7.5 gives 0.25. Equal ends give 0 instead of a division by zero.
    /// </summary>
    public float normalizedValue => maxValue == minValue ? 0 : (_value - minValue) / (maxValue - minValue);

    protected internal override void OnPointerDown(Vector2 point) => OnDrag(point);

    /// <summary>
    /// Maps the pointer to the travel of the knob's centre, which stops half a height short of each
    /// end. On a 300 x 36 slider the travel is 264 units, so a point 150 from the left gives (150 -
    /// 18) / 264 = 0.5. Draw insets its track the same way; change both together.
    /// </summary>
    protected internal override void OnDrag(Vector2 point)
    {
        if (!interactable) return;
        var r = lastRect;
        var inner = r.width - r.height;
        if (inner <= 0) return;
        var t = Math.Clamp((point.X - r.x - r.height / 2) / inner, 0f, 1f);
        value = minValue + t * (maxValue - minValue);
    }

    protected internal override void OnSubmit() { }

    protected internal override bool OnKeys(Input input, OverlayInput module)
    {
        // The default step for 0..1 is 0.05. It takes the sign of the range, so on a reversed
        // range the right arrow still moves towards maxValue.
        var s = step > 0 ? step : (maxValue - minValue) / 20f;
        // The key counts as used even at the end of the range, where the setter clamps and nothing
        // changes.
        if (input.GetKeyDown(KeyCode.RightArrow)) { value += s; return true; }
        if (input.GetKeyDown(KeyCode.LeftArrow)) { value -= s; return true; }
        return false;
    }

    protected internal override void Draw(OverlayDrawContext ctx, Rect rect, float alpha)
    {
        var track = new Rect(rect.x + rect.height / 2, rect.y + rect.height * 0.4f, Math.Max(0, rect.width - rect.height), rect.height * 0.2f);
        var a = alpha * opacity;
        ctx.canvas.FillRect(ctx.ToCanvas(track), normalColor.WithAlpha(normalColor.a * a));
        var filled = track with { width = track.width * normalizedValue };
        ctx.canvas.FillRect(ctx.ToCanvas(filled), focusColor.WithAlpha(0.85f * a));
        var knobX = track.x + track.width * normalizedValue;
        var knob = new Rect(knobX - rect.height * 0.3f, rect.y + rect.height * 0.1f, rect.height * 0.6f, rect.height * 0.8f);
        // Pressed wins over hover and focus; the next line overrides them all for a disabled
        // slider.
        var kc = isPressed ? pressedColor : isHovered || isFocused ? textColor : new Color(0.8f, 0.8f, 0.78f);
        if (!interactable) kc = disabledColor;
        ctx.canvas.FillRect(ctx.ToCanvas(knob), kc.WithAlpha(a));
        if (isFocused) ctx.canvas.DrawRectLines(ctx.ToCanvas(rect), Math.Max(1f, ctx.scale), focusColor.WithAlpha(0.6f * a));
    }
}

/// <summary>
/// One line of editable text: a caret, a selection (Shift with arrows, Home, End, Ctrl+A), copy, cut and paste
/// through the system clipboard, and a length limit in letters. What is typed arrives as characters, so every
/// script the keyboard layout writes is accepted.
/// </summary>
public sealed class OverlayInputField : OverlaySelectable
{
    public OverlayInputField() => sizeDelta = new Vector2(360, 48);

    private string _text = "";
    /// <summary>
    /// Setting it drops control characters, applies the limit and pulls the caret and anchor back
    /// inside the text; null becomes empty. It does not raise onValueChanged, which only edits
    /// through SetText do.
    /// </summary>
    public string text
    {
        get => _text;
        set
        {
            _text = Limit(Clean(value ?? ""));
            caret = Math.Min(caret, _text.Length);
            anchor = Math.Min(anchor, _text.Length);
        }
    }

    /// <summary>Most letters (text elements) the field keeps; 0 = no limit.</summary>
    public int characterLimit { get; set; }
    public float fontSize { get; set; } = 24f;
    public string placeholder { get; set; } = "";
    /// <summary>Caret and selection anchor as character indices; the selection lies between them.</summary>
    public int caret { get; set; }
    /// <summary>
    /// May lie before or after the caret; equal to it means no selection. Code that sets either
    /// must keep it within 0 and the text length, because both are used to slice the text.
    /// </summary>
    public int anchor { get; set; }
    public Action<string>? onValueChanged { get; set; }
    /// <summary>Called when editing ends: Enter, Tab, Escape or a click elsewhere.</summary>
    public Action<string>? onEndEdit { get; set; }

    public bool hasSelection => caret != anchor;
    public string selectedText => hasSelection ? _text[Math.Min(caret, anchor)..Math.Max(caret, anchor)] : "";

    /// <summary>
    /// Unscaled time from which the held _repeatKey may fire again; only the key pressed last
    /// repeats.
    /// </summary>
    private float _repeatAt = -1;
    private KeyCode _repeatKey;

    private static string Clean(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (var ch in s)
            if (!char.IsControl(ch)) sb.Append(ch);
        return sb.ToString();
    }

    /// <summary>
    /// Counts text elements, not chars, so a letter with a combining accent uses one place. With a
    /// limit of 2, "abc" is cut where the third element starts, giving "ab".
    /// </summary>
    private string Limit(string s)
    {
        if (characterLimit <= 0) return s;
        var e = System.Globalization.StringInfo.GetTextElementEnumerator(s);
        var n = 0;
        while (e.MoveNext())
        {
            if (n == characterLimit) return s[..e.ElementIndex];
            n++;
        }
        return s;
    }

    private void SetText(string s)
    {
        var before = _text;
        text = s;
        // Compares after the setter has cleaned and cut the text, so an edit that was wholly
        // refused raises no event.
        if (_text != before) onValueChanged?.Invoke(_text);
    }

    /// <summary>Replaces the selection (or inserts at the caret) with <paramref name="s"/>, within the length limit.</summary>
    public void Insert(string s)
    {
        s = Clean(s);
        var lo = Math.Min(caret, anchor);
        var hi = Math.Max(caret, anchor);
        var candidate = _text[..lo] + s + _text[hi..];
        var limited = Limit(candidate);
        // what does not fit is dropped from the inserted part, never from what was already there
        var kept = s.Length - (candidate.Length - limited.Length);
        // With a limit of 5, inserting "XYZ" in the middle of "abcd" makes 7 letters, 2 too many,
        // so 1 is kept and the result is "abXcd". A negative count means the text outside the
        // selection is over the limit by itself; nothing is changed then.
        if (kept < 0) return;
        // The cut counts chars and can split a surrogate pair, so a high half left at the end is
        // dropped too.
        if (kept < s.Length) { s = s[..kept]; if (kept > 0 && char.IsHighSurrogate(s[^1])) s = s[..^1]; }
        SetText(_text[..lo] + s + _text[hi..]);
        // Runs after onValueChanged, whose handler may have replaced the text with a shorter one;
        // the minimum keeps the caret inside it.
        caret = anchor = Math.Min(lo + s.Length, _text.Length);
    }

    private void DeleteSelection() => Insert("");

    /// <summary>
    /// Steps over a surrogate pair as one character: after "a" and a two-char emoji, Prev(3) is 1
    /// and Next(1) is 3. Both stop at the ends of the text.
    /// </summary>
    private int Prev(int i) => i <= 0 ? 0 : char.IsLowSurrogate(_text[i - 1]) && i >= 2 ? i - 2 : i - 1;
    private int Next(int i) => i >= _text.Length ? _text.Length : char.IsHighSurrogate(_text[i]) && i + 1 < _text.Length ? i + 2 : i + 1;

    protected internal override void OnClick() { }
    protected internal override void OnSubmit() { }

    /// <summary>
    /// The point is not used: a press anywhere puts the caret at the end and clears the selection.
    /// </summary>
    protected internal override void OnPointerDown(Vector2 point)
    {
        caret = anchor = _text.Length;
    }

    protected internal override void OnFocusChanged(bool focused)
    {
        // Selects everything, so the first typed character replaces the old text.
        if (focused) { caret = _text.Length; anchor = 0; }
        else onEndEdit?.Invoke(_text);
    }

    /// <summary>
    /// True on the press, then again while the key is held: first after 0.45 s, then every 0.05 s,
    /// at most once per call. Unscaled time keeps the repeat independent of the game's time scale.
    /// </summary>
    private bool Pressed(Input input, KeyCode k)
    {
        var now = game.Time.unscaledTime;
        if (input.GetKeyDown(k)) { _repeatKey = k; _repeatAt = now + 0.45f; return true; }
        if (_repeatKey == k && input.GetKey(k) && now >= _repeatAt) { _repeatAt = now + 0.05f; return true; }
        return false;
    }

    protected internal override bool OnKeys(Input input, OverlayInput module)
    {
        if (!interactable) return false;
        var ctrl = input.GetKey(KeyCode.LeftControl) || input.GetKey(KeyCode.RightControl);
        var shift = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
        if (ctrl)
        {
            // Ctrl shortcuts come first and exclude typing, so the shortcut's letter is not
            // inserted. Copy and cut without a selection count as used but leave the clipboard
            // alone.
            if (input.GetKeyDown(KeyCode.A)) { anchor = 0; caret = _text.Length; return true; }
            if (input.GetKeyDown(KeyCode.C)) { if (hasSelection) module.clipboard = selectedText; return true; }
            if (input.GetKeyDown(KeyCode.X)) { if (hasSelection) { module.clipboard = selectedText; DeleteSelection(); } return true; }
            if (input.GetKeyDown(KeyCode.V)) { Insert(FirstLine(module.clipboard)); return true; }
        }
        else
        {
            foreach (var ch in input.inputString)
            {
                // Backspace is handled below by its key, which gives it the repeat; its character
                // is skipped here.
                if (ch == '\b' || char.IsControl(ch)) continue;
                Insert(ch.ToString());
            }
        }
        if (Pressed(input, KeyCode.Backspace))
        {
            // Without a selection, one is made over the neighbouring character and then deleted.
            // At the start of the text it is empty and nothing changes.
            if (!hasSelection) anchor = Prev(caret);
            DeleteSelection();
            return true;
        }
        if (Pressed(input, KeyCode.Delete))
        {
            if (!hasSelection) anchor = Next(caret);
            DeleteSelection();
            return true;
        }
        // Without Shift, an arrow collapses a selection to its edge instead of stepping: for a
        // selection from 2 to 5, Left goes to 2 and Right to 5.
        if (Pressed(input, KeyCode.LeftArrow)) { Move(hasSelection && !shift ? Math.Min(caret, anchor) : Prev(caret), shift); return true; }
        if (Pressed(input, KeyCode.RightArrow)) { Move(hasSelection && !shift ? Math.Max(caret, anchor) : Next(caret), shift); return true; }
        if (input.GetKeyDown(KeyCode.Home)) { Move(0, shift); return true; }
        if (input.GetKeyDown(KeyCode.End)) { Move(_text.Length, shift); return true; }
        // Typed characters count as used even when the length limit kept them out.
        return input.inputString.Length > 0;
    }

    private static string FirstLine(string s)
    {
        // Cuts at the first break because Clean would only remove the breaks and run the pasted
        // lines together.
        var cut = s.IndexOfAny(['\r', '\n']);
        return cut >= 0 ? s[..cut] : s;
    }

    private void Move(int to, bool extend)
    {
        caret = Math.Clamp(to, 0, _text.Length);
        if (!extend) anchor = caret;
    }

    protected internal override void Draw(OverlayDrawContext ctx, Rect rect, float alpha)
    {
        DrawFrame(ctx, rect, alpha);
        var dest = ctx.ToCanvas(rect);
        var size = fontSize * ctx.scale;
        var pad = 10f * ctx.scale;
        var a = alpha * opacity;
        var inner = new Rect(dest.x + pad, dest.y, Math.Max(0, dest.width - 2 * pad), dest.height);
        ctx.canvas.PushClip(inner);
        var y = dest.y + (dest.height - size) / 2;
        if (_text.Length == 0 && !isFocused && placeholder != "")
            ctx.canvas.DrawText(placeholder, new Vector2(inner.x, y), size, disabledTextColor.WithAlpha(a));
        // In right-to-left text the width of a prefix does not give a place on screen, so no
        // selection is drawn, though it still applies to editing.
        var rtl = ArabicShaper.NeedsShaping(_text);
        if (isFocused && hasSelection && !rtl)
        {
            var x0 = inner.x + ctx.canvas.MeasureText(_text[..Math.Min(caret, anchor)], size).X;
            var x1 = inner.x + ctx.canvas.MeasureText(_text[..Math.Max(caret, anchor)], size).X;
            ctx.canvas.FillRect(new Rect(x0, y, x1 - x0, size), focusColor.WithAlpha(0.45f * a));
        }
        ctx.canvas.DrawText(_text, new Vector2(inner.x, y), size, textColor.WithAlpha(a));
        // Blinks in half-second halves: at 3.2 s the doubled time truncates to 6, even, so the
        // caret shows; at 3.6 s it is 7 and hidden.
        if (isFocused && ((int)(game.Time.unscaledTime * 2) & 1) == 0)
        {
            // right-to-left text is laid out as a whole; its caret stays at the end of the line
            var prefix = rtl ? _text : _text[..caret];
            var cx = inner.x + ctx.canvas.MeasureText(prefix, size).X + 1;
            ctx.canvas.FillRect(new Rect(MathF.Round(cx), y, Math.Max(1, ctx.scale * 2), size), textColor.WithAlpha(a));
        }
        ctx.canvas.PopClip();
    }
}

/// <summary>
/// A vertical list that stacks its direct children as rows of <see cref="rowHeight"/>, clips them to its rectangle
/// and scrolls with the mouse wheel (or <see cref="ScrollTo"/>).
/// </summary>
public sealed class OverlayScrollList : OverlayElement
{
    public float rowHeight { get; set; } = 48f;
    public float spacing { get; set; } = 6f;
    /// <summary>
    /// Units the content has moved up; 0 shows the first row at the top.
    /// </summary>
    public float scrollOffset { get; private set; }
    public Color background { get; set; } = new(0, 0, 0, 0.35f);

    public float contentHeight
    {
        get
        {
            // Skips the same children as LayoutRows and Reveal; the three must agree. Three rows
            // at the default sizes take 3 * 48 + 2 * 6 = 156.
            var n = transform.children.Count(c => c.gameObject.activeSelf && !c.gameObject.isDestroyed);
            return n == 0 ? 0 : n * rowHeight + (n - 1) * spacing;
        }
    }

    public float maxScroll => Math.Max(0, contentHeight - lastRect.height);

    public void ScrollBy(float units) => scrollOffset = Math.Clamp(scrollOffset + units, 0, maxScroll);
    public void ScrollTo(float offset) => scrollOffset = Math.Clamp(offset, 0, maxScroll);

    /// <summary>Scrolls just enough for a row to be fully visible.</summary>
    public void Reveal(Transform row)
    {
        var i = 0;
        foreach (var c in transform.children)
        {
            if (!c.gameObject.activeSelf || c.gameObject.isDestroyed) continue;
            if (c == row) break;
            i++;
        }
        // At the default sizes the fourth row starts at 3 * 54 = 162. In a list 100 high at offset
        // 0 its bottom, 210, is out of view, so the offset becomes 110 and the row ends at the
        // lower edge.
        var top = i * (rowHeight + spacing);
        if (top < scrollOffset) ScrollTo(top);
        else if (top + rowHeight > scrollOffset + lastRect.height) ScrollTo(top + rowHeight - lastRect.height);
    }

    /// <summary>
    /// Called by the canvas after the list's own rectangle is known and before its children are
    /// laid out. It overwrites the anchors, size and position of every element on a row, so values
    /// set elsewhere last only until the next drawing.
    /// </summary>
    internal void LayoutRows()
    {
        var i = 0;
        foreach (var c in transform.children)
        {
            if (!c.gameObject.activeSelf || c.gameObject.isDestroyed) continue;
            foreach (var comp in c.gameObject.components)
            {
                if (comp is not OverlayElement el) continue;
                el.anchorMin = new Vector2(0, 1);
                el.anchorMax = new Vector2(1, 1);
                el.pivot = new Vector2(0.5f, 1);
                // Together with the -6 shift below, this puts the row flush left and leaves 12
                // units on the right for the scroll bar.
                el.sizeDelta = new Vector2(-12, rowHeight);
                // y points up, so rows go down by negative steps and scrolling adds: the third row
                // at offset 20 sits at -108 + 20 = -88.
                el.anchoredPosition = new Vector2(-6, -i * (rowHeight + spacing) + scrollOffset);
            }
            i++;
        }
        // Rows may have gone since the last scroll; the corrected offset is used from the next
        // layout on.
        scrollOffset = Math.Clamp(scrollOffset, 0, maxScroll);
    }

    protected internal override void Draw(OverlayDrawContext ctx, Rect rect, float alpha)
    {
        if (background.a > 0) ctx.canvas.FillRect(ctx.ToCanvas(rect), background.WithAlpha(background.a * alpha));
        var max = maxScroll;
        if (max <= 0) return;
        // scroll bar along the right edge
        var visible = rect.height / (rect.height + max);
        // The bar's share of the height is the visible share of the content: 100 high with 156 of
        // content gives about 64.
        var barH = rect.height * visible;
        // At offset 0 the bar touches the top, at the maximum the bottom.
        var barY = rect.yMax - barH - (rect.height - barH) * (scrollOffset / max);
        ctx.canvas.FillRect(ctx.ToCanvas(new Rect(rect.xMax - 5, barY, 4, barH)), new Color(1, 1, 1, 0.45f * alpha));
    }
}
