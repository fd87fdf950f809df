/*
 * Draws immediate-mode controls and answers their pointer and key input in the same call, so a
 * program calls each one again every frame and stores what it returns. A typical control takes its
 * default style from the skin, gets an id from NextId, asks for its pointer state, draws through
 * DrawStyle and leaves an entry through Record. While _inputPass is off, ButtonBehaviour and
 * DrawStyle do nothing, yet ids and records are still made. Controls share one pointer: _activeId
 * names the holder and _downUsed marks a press as taken, so call order decides who gets it.
 * Groups, scroll views and windows must be closed in reverse order of opening.
 */
using System.Numerics;
using System.Text;

namespace Skirmish.Platform;

public sealed partial class Gui
{
    // ---- boxes, labels, pictures ----

    // the text and picture overloads lend a content from a small ring instead of making one per call: a control
    // copies what it needs from it, and a control drawn inside another's call takes the next one
    private readonly GUIContent[] _scratch = [new(), new(), new(), new()];
    /// <summary>
    /// Counts up without being reset; the mask in Scratch turns it into a slot, so the ring's
    /// length must stay a power of two that matches the mask. A counter that has wrapped to a
    /// negative number still gives a slot from 0 to 3.
    /// </summary>
    private int _scratchNext;

    /// <summary>
    /// Every field is written because the slot still holds the last borrower's values. The result
    /// is good only until four more contents have been lent, so don't keep it. Null text becomes an
    /// empty string.
    /// </summary>
    private GUIContent Scratch(string? text)
    {
        var c = _scratch[_scratchNext++ & 3];
        c.text = text ?? "";
        c.image = null;
        c.tooltip = "";
        return c;
    }

    /// <summary>
    /// Clears the text as well, or a picture-only control would show the words of whichever control
    /// used the slot before.
    /// </summary>
    private GUIContent Scratch(Texture? image)
    {
        var c = _scratch[_scratchNext++ & 3];
        c.text = "";
        c.image = image;
        c.tooltip = "";
        return c;
    }

    public void Box(Rect position, string? text, GUIStyle? style = null) => Box(position, Scratch(text), style);
    public void Box(Rect position, Texture? image, GUIStyle? style = null) => Box(position, Scratch(image), style);

    /// <summary>
    /// Draws with the hover, held and focused flags off, since a box doesn't react to the pointer.
    /// It still takes an id, without the interactive flag, so that its record can be told from
    /// others.
    /// </summary>
    public void Box(Rect position, GUIContent content, GUIStyle? style = null)
    {
        style ??= skin.box;
        var id = NextId();
        DrawStyle(position, style, content, false, false, false, false);
        Record(GuiControlKind.Box, id, position, content, style);
    }

    public void Label(Rect position, string? text, GUIStyle? style = null) => Label(position, Scratch(text), style);
    public void Label(Rect position, Texture? image, GUIStyle? style = null) => Label(position, Scratch(image), style);

    public void Label(Rect position, GUIContent content, GUIStyle? style = null)
    {
        style ??= skin.label;
        var id = NextId();
        DrawStyle(position, style, content, false, false, false, false);
        Record(GuiControlKind.Label, id, position, content, style);
    }

    /// <summary>Draws a picture tinted by <see cref="color"/>.</summary>
    public void DrawTexture(Rect position, Texture? image, ScaleMode scaleMode = ScaleMode.StretchToFill, bool alphaBlend = true, float imageAspect = 0)
    {
        // Returning before NextId means that a missing picture takes no id and leaves no record,
        // unlike an empty label.
        if (image == null) return;
        var id = NextId();
        // A positive imageAspect wins over the picture's own shape; a picture of zero height
        // counts as square, which avoids dividing by zero.
        var aspect = imageAspect > 0 ? imageAspect : image.height > 0 ? (float)image.width / image.height : 1f;
        var dest = position;
        Rect? uv = null;
        var rectAspect = position.height > 0 ? position.width / position.height : 1f;
        switch (scaleMode)
        {
            // Shrinks the target and centres it, leaving bare strips. A square picture in a 200 by
            // 100 rectangle has aspect 1 against 2, so it becomes 100 wide and starts 50 to the
            // right.
            case ScaleMode.ScaleToFit:
                if (rectAspect > aspect)
                {
                    var w = position.height * aspect;
                    dest = new Rect(position.x + (position.width - w) / 2, position.y, w, position.height);
                }
                else
                {
                    var h = position.width / aspect;
                    dest = new Rect(position.x, position.y + (position.height - h) / 2, position.width, h);
                }
                break;
            // Keeps the full rectangle and narrows the part of the picture shown. For a square
            // picture in a 200 by 100 rectangle, vis is 0.5 and uv is (0, 0.25, 1, 0.5): full
            // width, the middle half of the height.
            case ScaleMode.ScaleAndCrop:
                if (rectAspect > aspect)
                {
                    var vis = aspect / rectAspect;
                    uv = new Rect(0, (1 - vis) / 2, 1, vis);
                }
                else
                {
                    var vis = rectAspect / aspect;
                    uv = new Rect((1 - vis) / 2, 0, vis, 1);
                }
                break;
        }
        var tint = color;
        EmitTexture(image, dest, tint, uv);
        // The record holds the rectangle the caller asked for, not the smaller dest that
        // ScaleToFit may have drawn into.
        Record(GuiControlKind.Texture, id, position, null, null, image);
    }

    /// <summary>Draws the part <paramref name="texCoords"/> (0..1) of a picture.</summary>
    public void DrawTextureWithTexCoords(Rect position, Texture? image, Rect texCoords)
    {
        if (image == null) return;
        var id = NextId();
        // The chosen part is stretched over the whole rectangle; no aspect is kept here, so the
        // caller must match the shapes if that matters.
        EmitTexture(image, position, color, texCoords);
        Record(GuiControlKind.Texture, id, position, null, null, image);
    }

    // ---- buttons and toggles ----

    public bool Button(Rect position, string? text, GUIStyle? style = null) => Button(position, Scratch(text), style);
    public bool Button(Rect position, Texture? image, GUIStyle? style = null) => Button(position, Scratch(image), style);

    /// <summary>True in the frame the pointer is lifted inside after going down inside.</summary>
    public bool Button(Rect position, GUIContent content, GUIStyle? style = null)
    {
        style ??= skin.button;
        var id = NextId(interactive: true);
        // Input comes before drawing so that the look already reflects this frame's press.
        var (clicked, hover, held) = ButtonBehaviour(id, position, repeat: false);
        DrawStyle(position, style, content, hover, held, false, false);
        // Record hands back its entry, and the outcome is written into it as well as returned, so
        // both give the same answer.
        Record(GuiControlKind.Button, id, position, content, style).clicked = clicked;
        return clicked;
    }

    public bool RepeatButton(Rect position, string? text, GUIStyle? style = null) => RepeatButton(position, Scratch(text), style);

    /// <summary>True in every frame the pointer holds the button down while over it.</summary>
    public bool RepeatButton(Rect position, GUIContent content, GUIStyle? style = null)
    {
        style ??= skin.button;
        var id = NextId(interactive: true);
        // With repeat set, the press itself counts at once and each later frame counts while the
        // pointer stays over the button; the lift adds nothing.
        var (clicked, hover, held) = ButtonBehaviour(id, position, repeat: true);
        DrawStyle(position, style, content, hover, held, false, false);
        Record(GuiControlKind.RepeatButton, id, position, content, style).clicked = clicked;
        return clicked;
    }

    public bool Toggle(Rect position, bool value, string? text, GUIStyle? style = null) => Toggle(position, value, Scratch(text), style);

    public bool Toggle(Rect position, bool value, GUIContent content, GUIStyle? style = null)
    {
        style ??= skin.toggle;
        var id = NextId(interactive: true);
        var (clicked, hover, held) = ButtonBehaviour(id, position, repeat: false);
        // The flipped value exists only in the return value, so the caller has to store it or the
        // toggle springs back on the next call. The flag changed is raised here and not lowered.
        if (clicked) { value = !value; changed = true; }
        // the box sits in the left padding; the caption follows it
        var boxSize = Math.Min(position.height, Math.Max(10, style.padding.left - 4));
        // With a height of 20 and a left padding of 20, boxSize is min(20, max(10, 16)) = 16, and
        // the box is centred by moving it down 2. The 4 taken off the padding is the gap before
        // the caption.
        var box = new Rect(position.x, position.y + (position.height - boxSize) / 2, boxSize, boxSize);
        // An on toggle uses onNormal only if that has a background and otherwise falls back to
        // normal; hover and held affect the box only while it is off.
        var state = value ? (style.onNormal.hasBackground ? style.onNormal : style.normal) : PickState(style, hover, held, false);
        EmitBackground(box, state, style.border);
        EmitLines(box, 1, ContentTint * new Color(1, 1, 1, 0.6f));
        // The background is left out because the box has already drawn it at its own size; drawing
        // it here would spread it behind the caption.
        DrawStyle(position, style, content, hover, held, false, false, drawBackground: false);
        var r = Record(GuiControlKind.Toggle, id, position, content, style);
        r.clicked = clicked;
        r.on = value;
        return value;
    }

    /// <summary>
    /// Shared press logic: the first enabled control under a fresh press claims it, and keeps the
    /// claim by id across frames. The return is all false outside the input pass, so a click can't
    /// be counted there.
    /// </summary>
    private (bool clicked, bool hover, bool held) ButtonBehaviour(int id, Rect position, bool repeat)
    {
        if (!_inputPass) return default;
        var over = PointerOver(position);
        var clicked = false;
        // Without the _downUsed test, two overlapping controls would both react to one press; the
        // one called first wins.
        if (enabled && over && _pointer.down && !_downUsed)
        {
            _activeId = id;
            _downUsed = true;
            if (repeat) clicked = true;
        }
        if (_activeId == id)
        {
            // Tells the rest of the class that the control holding the pointer was still called in
            // this pass, so every holder of _activeId must set it.
            _activeSeen = true;
            if (_pointer.up)
            {
                // A click needs the lift to be over the control, enabled and not cancelled, so
                // sliding off before lifting backs out. Press and lift arriving in the same frame
                // still click, because the claim above is made first.
                if (!repeat) clicked = over && enabled && !_pointer.cancel;
            }
            else if (repeat && over && enabled) clicked = true;
        }
        // While another control holds the pointer, nothing else lights up as it passes over.
        var hover = enabled && over && (_activeId == 0 || _activeId == id);
        var held = _activeId == id && over && _pointer.held;
        return (clicked, hover, held);
    }

    // ---- text fields ----

    /// <summary>A one-line text field: a press gives it the keys; typed characters are added, backspace removes one.</summary>
    public string TextField(Rect position, string? text, int maxLength = -1, GUIStyle? style = null)
    {
        style ??= skin.textField;
        // Null is treated as empty, and the result is never null. As with Toggle, the caller must
        // store the returned text, for the edit is kept nowhere else.
        text ??= "";
        var id = NextId(interactive: true);
        if (_inputPass)
        {
            var over = PointerOver(position);
            if (enabled && over && _pointer.down && !_downUsed)
            {
                // The press gives keyboard focus, not the pointer claim: _activeId is left alone.
                // The edit below runs in the same frame, so keys that arrive with the press are
                // not lost.
                _keyboardId = id;
                _downUsed = true;
            }
            if (_keyboardId == id && enabled)
            {
                var edited = Edit(text, maxLength);
                if (edited != text) { text = edited; changed = true; }
            }
        }
        var focused = _keyboardId == id;
        var hover = enabled && PointerOver(position);
        // Rich text is forced off so that tags a user types appear as plain characters instead of
        // changing the look.
        DrawStyle(position, style, new GUIContent(text), hover, false, false, focused, richOverride: false);
        // Unscaled time keeps the caret blinking when game time is slowed or stopped. Doubling it
        // and testing the lowest bit shows the caret for half a second, then hides it for half a
        // second.
        if (focused && enabled && ((int)(_game.Time.unscaledTime * 2) & 1) == 0) DrawCaret(position, style, text);
        var r = Record(GuiControlKind.TextField, id, position, new GUIContent(text), style);
        r.focused = focused;
        return text;
    }

    /// <summary>
    /// Applies this frame's keys in the order they came. A backspace may reach us as a character in
    /// inputString or only as a key state; the character is preferred, and the key is consulted
    /// only if none was seen, so one press doesn't delete twice.
    /// </summary>
    private string Edit(string text, int maxLength)
    {
        var input = _game.Input;
        var typed = input.inputString;
        var sb = new StringBuilder(text);
        var sawBackspace = false;
        foreach (var ch in typed)
        {
            if (ch == '\b') { sawBackspace = true; Backspace(sb); continue; }
            if (char.IsControl(ch)) continue;
            // A negative maxLength means no limit and 0 lets nothing in. The test is made for each
            // character, so "abc" typed into a field with room for two adds "ab"; text that is
            // already too long isn't cut.
            if (maxLength >= 0 && sb.Length >= maxLength) continue;
            sb.Append(ch);
        }
        if (!sawBackspace)
        {
            var now = _game.Time.unscaledTime;
            if (input.GetKeyDown(KeyCode.Backspace))
            {
                Backspace(sb);
                _backspaceHeldSince = now;
                // The first repeat waits 0.45 seconds; after that one character goes every 0.05
                // seconds at most, and never more than one per frame, since each call deletes
                // once.
                _backspaceRepeatAt = now + 0.45f;
            }
            else if (input.GetKey(KeyCode.Backspace) && _backspaceHeldSince >= 0 && now >= _backspaceRepeatAt)
            {
                Backspace(sb);
                _backspaceRepeatAt = now + 0.05f;
            }
            else if (!input.GetKey(KeyCode.Backspace)) _backspaceHeldSince = -1;
        }
        return sb.ToString();
    }

    private static void Backspace(StringBuilder sb)
    {
        if (sb.Length == 0) return;
        // A character outside the basic plane takes two chars; both are removed together, as half
        // a pair is not valid text. On an empty builder the method has already returned.
        var cut = char.IsLowSurrogate(sb[^1]) && sb.Length >= 2 ? 2 : 1;
        sb.Length -= cut;
    }

    private void DrawCaret(Rect position, GUIStyle style, string text)
    {
        var screen = ToScreen(position);
        var pad = Padded(screen, style.padding);
        var size = style.EffectiveFontSize(defaultFontSize) * ScaleY;
        var canvas = _game.Renderer.canvas;
        // Lays the text out exactly as plain text without wrapping, so the caret follows the last
        // line. It indexes that line directly and so relies on Layout giving at least one, even
        // for empty text.
        var lines = _texts.Layout(canvas, text, false, size, ScaleY, 0);
        var m = GuiText.Measure(lines);
        var o = GuiText.Origin(pad, style.alignment, m.Y);
        var x = GuiText.LineX(pad, style.alignment, lines[^1].width) + lines[^1].width + 1;
        var tc = PickState(style, false, false, true).textColorSet ? PickState(style, false, false, true).textColor : style.normal.textColor;
        // The x is capped one pixel inside the right edge so that overlong text doesn't push the
        // caret out. The thickness is at least one pixel, and the height at least the font size,
        // so an empty field still shows it.
        Emit(new Cmd { kind = CmdKind.Fill, rect = new Rect(MathF.Round(Math.Min(x, pad.xMax - 1)), MathF.Round(o.Y), Math.Max(1, ScaleX), Math.Max(size, m.Y)), color = tc * ContentTint });
    }

    // ---- groups ----

    /// <summary>Starts a group: what follows is placed relative to <paramref name="position"/> and clipped to it.</summary>
    public void BeginGroup(Rect position, GUIContent? content = null, GUIStyle? style = null)
    {
        var id = NextId();
        // With neither style nor content the group is invisible and only moves and clips. The
        // background is drawn before PushSpace because position belongs to the surrounding space,
        // not to the one being opened.
        if (style != null || content != null) DrawStyle(position, style ?? GUIStyle.none, content ?? new GUIContent(), false, false, false, false);
        Record(GuiControlKind.Group, id, position, content, style);
        PushSpace(new Vector2(position.x, position.y), position);
    }

    public void BeginGroup(Rect position, string text, GUIStyle? style = null) => BeginGroup(position, new GUIContent(text), style);

    /// <summary>
    /// Takes off one space, so calls must nest: a group opened inside a scroll view has to be ended
    /// before EndScrollView, which removes the top space too.
    /// </summary>
    public void EndGroup() => PopSpace();

    // ---- scroll views ----

    /// <summary>
    /// Starts a scroll view: <paramref name="position"/> is the visible area, <paramref name="viewRect"/> the
    /// content. The wheel, the bars and (on touch) dragging the content scroll it. Returns the new position.
    /// </summary>
    public Vector2 BeginScrollView(Rect position, Vector2 scrollPosition, Rect viewRect, bool alwaysShowHorizontal = false,
        bool alwaysShowVertical = false, GUIStyle? horizontalScrollbar = null, GUIStyle? verticalScrollbar = null) =>
        BeginScrollViewCore(position, scrollPosition, viewRect, alwaysShowHorizontal, alwaysShowVertical, horizontalScrollbar, verticalScrollbar, false);

    /// <summary>
    /// The result is clamped to the content, even outside the input pass, so a stored position that
    /// lies past the end after the content shrank is pulled back and counts as changed. The caller
    /// passes the result in again next frame.
    /// </summary>
    internal Vector2 BeginScrollViewCore(Rect position, Vector2 scroll, Rect viewRect, bool alwaysH, bool alwaysV,
        GUIStyle? hStyle, GUIStyle? vStyle, bool layout)
    {
        hStyle ??= skin.horizontalScrollbar;
        vStyle ??= skin.verticalScrollbar;
        var id = NextId();
        var vBarW = vStyle.fixedWidth > 0 ? vStyle.fixedWidth : 14f;
        var hBarH = hStyle.fixedHeight > 0 ? hStyle.fixedHeight : 14f;
        bool needV = alwaysV, needH = alwaysH;
        // Each bar takes room from the other, so one pass isn't enough. In a 100 by 100 view with
        // 14-pixel bars and content 200 wide and 95 high, the first pass finds only the horizontal
        // bar; the second sees 95 against 86.5 and adds the vertical one. The half pixel absorbs
        // rounding.
        for (var i = 0; i < 2; i++)
        {
            needV |= viewRect.height > position.height - (needH ? hBarH : 0) + 0.5f;
            needH |= viewRect.width > position.width - (needV ? vBarW : 0) + 0.5f;
        }
        var client = new Rect(position.x, position.y, position.width - (needV ? vBarW : 0), position.height - (needH ? hBarH : 0));
        var max = new Vector2(Math.Max(0, viewRect.width - client.width), Math.Max(0, viewRect.height - client.height));
        var before = scroll;

        var scope = _scope;
        if (_inputPass)
        {
            // wheel over the view
            if (!_wheelUsed && _pointer.wheel != 0 && PointerOver(position))
            {
                // The wheel moves the content sideways only when there is nothing to scroll
                // vertically. The first view to take it marks it used, so one turn doesn't move
                // two views.
                if (max.Y > 0) scroll.Y -= _pointer.wheel * wheelStep;
                else scroll.X -= _pointer.wheel * wheelStep;
                _wheelUsed = true;
            }
            // dragging the content with a finger; taking over from a button pressed in it once the finger travels
            var dragId = id ^ 0x5A5A5A5;
            // The drag has its own id, derived from the view's, so it can't be confused with the
            // two bars, which derive theirs with other constants.
            if (_activeId == dragId)
            {
                _activeSeen = true;
                if (_pointer.held) scroll -= LocalDelta;
            }
            else if (_pointer.held && _pointer.isTouch && (max.X > 0 || max.Y > 0) && !_pointer.down
                     && PointerReachesLayer && LocalContains(client, _pointer.pressPos)
                     && Vector2.Distance(_pointer.pos, _pointer.pressPos) > 8f * Math.Max(1f, ScaleY))
            {
                // Overwriting _activeId takes the pointer from a button pressed inside, so lifting
                // the finger no longer clicks it. The 8-pixel threshold, scaled with the
                // interface, lets a slightly shaky tap remain a tap.
                _activeId = dragId;
                _activeSeen = true;
                // Applies the whole travel since the press, so the content catches up with the
                // finger; later frames add only LocalDelta. TransformNormal leaves out
                // translation, which a distance must not receive.
                scroll -= Vector2.TransformNormal(_pointer.pos - _pointer.pressPos, _inverse);
            }
        }
        // Clamping comes after wheel and drag but before the bars, so the thumbs are placed from a
        // value in range.
        scroll = Vector2.Clamp(scroll, Vector2.Zero, max);

        EmitBackground(position, PickState(skin.scrollView, false, false, false), skin.scrollView.border);
        if (needV)
        {
            var track = new Rect(client.xMax, position.y, vBarW, client.height);
            scroll.Y = ScrollBar(id ^ 0x1111, track, scroll.Y, client.height, viewRect.height, vertical: true, vStyle, skin.verticalScrollbarThumb);
        }
        if (needH)
        {
            var track = new Rect(position.x, client.yMax, client.width, hBarH);
            scroll.X = ScrollBar(id ^ 0x2222, track, scroll.X, client.width, viewRect.width, vertical: false, hStyle, skin.horizontalScrollbarThumb);
        }
        if (scroll != before) changed = true;
        Record(GuiControlKind.ScrollView, id, position, null, null).scroll = scroll;
        // Example: with the client at y 50, a view rectangle starting at 0 and a scroll of 120,
        // the origin is -70, so content at y 130 appears at 60, ten pixels below the client's top.
        PushSpace(new Vector2(client.x - viewRect.x - scroll.X, client.y - viewRect.y - scroll.Y), client);
        // the content space starts at the client's corner minus the scroll; the clip is the client
        scope.scrolls.Push(new ScrollState(id, client, new Vector2(viewRect.width, viewRect.height), layout));
        return scroll;
    }

    /// <summary>
    /// The clip is compared in screen space and the rectangle in local space, so the point is
    /// converted only for the second test. Without a clip, only the rectangle counts.
    /// </summary>
    private bool LocalContains(Rect local, Vector2 screenPoint) =>
        (_scope.space.clip is not Rect clip || clip.Contains(screenPoint)) && local.Contains(ToLocal(screenPoint));

    /// <summary>
    /// Handles and draws one bar, returning the new value. For a track of 100 with 100 visible out
    /// of 400, the thumb is 25 long, travel is 75 and max is 300, so each pixel dragged scrolls 4.
    /// </summary>
    private float ScrollBar(int id, Rect track, float value, float visible, float total, bool vertical, GUIStyle trackStyle, GUIStyle thumbStyle)
    {
        var max = Math.Max(0, total - visible);
        var trackLen = vertical ? track.height : track.width;
        // The thumb has a minimum of 20 so it can still be grabbed in long content; the inner Min
        // keeps that minimum from exceeding a short track, which would make Clamp throw.
        var thumbLen = total > 0 ? Math.Clamp(trackLen * visible / total, Math.Min(20f, trackLen), trackLen) : trackLen;
        var travel = trackLen - thumbLen;
        Rect Thumb(float v) => vertical
            ? new Rect(track.x, track.y + (max > 0 ? travel * v / max : 0), track.width, thumbLen)
            : new Rect(track.x + (max > 0 ? travel * v / max : 0), track.y, thumbLen, track.height);

        var thumb = Thumb(value);
        var over = false;
        if (_inputPass && max > 0)
        {
            over = PointerOver(thumb);
            if (enabled && _pointer.down && !_downUsed)
            {
                if (over) { _activeId = id; _downUsed = true; }
                else if (PointerOver(track))
                {
                    // a press on the track pages towards it
                    var p = ToLocal(_pointer.pos);
                    var before = vertical ? p.Y < thumb.y : p.X < thumb.x;
                    value += before ? -visible : visible;
                    // The press is marked used but _activeId isn't claimed, so a press on the
                    // track moves one page and doesn't go on while held.
                    _downUsed = true;
                }
            }
            if (_activeId == id)
            {
                _activeSeen = true;
                var d = LocalDelta;
                if (_pointer.held && travel > 0) value += (vertical ? d.Y : d.X) * max / travel;
            }
            value = Math.Clamp(value, 0, max);
            // Recomputed from the clamped value, or the thumb would be drawn one frame behind the
            // content.
            thumb = Thumb(value);
        }
        EmitBackground(track, PickState(trackStyle, false, false, false), trackStyle.border);
        EmitBackground(thumb, PickState(thumbStyle, over && _activeId == 0, _activeId == id, false), thumbStyle.border);
        return value;
    }

    public void EndScrollView(bool handleScrollWheel = true)
    {
        var s = _scope;
        // A stray call returns before PopSpace; otherwise it would close an enclosing group's
        // space.
        if (s.scrolls.Count == 0) return;
        s.scrolls.Pop();
        PopSpace();
    }

    // ---- windows ----

    /// <summary>
    /// A window drawn above the other controls. <paramref name="func"/> draws its content with positions
    /// relative to the window's corner; returns the rectangle, moved when <see cref="DragWindow()"/> dragged it.
    /// </summary>
    public Rect Window(int id, Rect clientRect, Action<int> func, string? title, GUIStyle? style = null) =>
        Window(id, clientRect, func, new GUIContent(title), style);

    public Rect Window(int id, Rect clientRect, Action<int> func, GUIContent title, GUIStyle? style = null)
    {
        style ??= skin.window;
        var outer = _scope;
        // Mixing in the outer key keeps equal window ids in different scopes apart. HashCode is
        // seeded per process, so the key must not be saved between runs. Zero is replaced because
        // DragWindow reads it as "not in a window".
        var key = HashCode.Combine(outer.key, id, 0x3C3C);
        if (key == 0) key = 1;
        var win = new Scope
        {
            owner = outer.owner, key = outer.key, windowKey = key, windowId = id, windowRect = clientRect, windowStyle = style,
        };
        var layer = RentLayer(key);
        win.layer = layer;
        // a window lives in screen space, whatever group or scroll view it was called from
        win.space = new Space { origin = Vector2.Zero };
        layer.screenRect = ToScreenAt(Vector2.Zero, clientRect);

        var savedSkin = _skin;
        // Saved so that whatever func does to the skin, colours or enabled flag ends with the
        // window.
        var savedColor = color; var savedBg = backgroundColor; var savedContent = contentColor; var savedEnabled = enabled;
        _scope = win;
        try
        {
            DrawStyle(clientRect, style, new GUIContent(), false, false, false, false);
            if (!string.IsNullOrEmpty(title.text) || title.image != null) DrawWindowTitle(clientRect, style, title);
            Record(GuiControlKind.Window, key, clientRect, title, style).windowId = id;
            PushSpace(new Vector2(clientRect.x, clientRect.y), clientRect);
            func(id);
        }
        finally
        {
            while (win.layout.Count > 0) Layout.EndGroupInternal(unbalanced: true);
            while (win.scrolls.Count > 0) EndScrollView();
            while (win.spaces.Count > 0) PopSpace();
            _scope = outer;
            _skin = savedSkin;
            color = savedColor; backgroundColor = savedBg; contentColor = savedContent; enabled = savedEnabled;
        }
        // The window was drawn at clientRect; the move gathered by DragWindow shows up only in the
        // returned rectangle, so it takes effect when the caller passes that in next time.
        return win.windowMove == Vector2.Zero ? clientRect
            : new Rect(clientRect.x + win.windowMove.X, clientRect.y + win.windowMove.Y, clientRect.width, clientRect.height);
    }

    // the title sits in the band above the client padding, centred in it
    private void DrawWindowTitle(Rect rect, GUIStyle style, GUIContent title)
    {
        // The band is at least the font size plus 6: with a top padding of 10 and a size of 16 it
        // is 22, so the title isn't squeezed by a small padding.
        var band = Math.Max(style.padding.top, style.EffectiveFontSize(defaultFontSize) + 6);
        var horizontal = style.alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => TextAnchor.MiddleLeft,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => TextAnchor.MiddleRight,
            _ => TextAnchor.MiddleCenter,
        };
        // one style lent to every title: the text is drawn from what it holds now, nothing keeps it
        var t = _titleStyle;
        // The style is shared between windows, so anything DrawContent reads and that may differ
        // between them must be copied here, or one title would take on the settings of the last.
        t.fontSize = style.fontSize;
        t.fontStyle = style.fontStyle;
        t.font = style.font;
        t.wordWrap = style.wordWrap;
        t.clipping = style.clipping;
        t.contentOffset = style.contentOffset;
        t.alignment = horizontal;
        t.padding.left = style.padding.left;
        t.padding.right = style.padding.right;
        DrawContent(new Rect(rect.x, rect.y, rect.width, band), t, title, style.normal.textColor, style.richText);
    }

    /// <summary>
    /// Holds no lasting state: DrawWindowTitle fills it just before use.
    /// </summary>
    private readonly GUIStyle _titleStyle = new();

    /// <summary>Lets the pointer drag the window by <paramref name="area"/> (window pixels); call inside the window function.</summary>
    public void DragWindow(Rect area)
    {
        var s = _scope;
        // Does nothing outside a window, where there is no rectangle to move.
        if (s.windowKey == 0 || !_inputPass) return;
        var id = s.windowKey ^ 0x0D0D0D;
        // Takes only a press that nobody has used, so call it after the window's buttons; a
        // whole-window handle called first would swallow their presses. Once claimed, the drag
        // goes on even if the pointer leaves the area.
        if (enabled && _pointer.down && !_downUsed && PointerOver(area)) { _activeId = id; _downUsed = true; }
        if (_activeId == id)
        {
            _activeSeen = true;
            if (_pointer.held) s.windowMove += LocalDelta;
        }
    }

    /// <summary>The whole window is a handle.</summary>
    public void DragWindow() => DragWindow(new Rect(0, 0, 100000, 100000));

    /// <summary>
    /// Converts a rectangle as if the current origin were originOverride, then puts the real origin
    /// back. Window uses it with zero so that enclosing groups and scroll views don't shift the
    /// window.
    /// </summary>
    private Rect ToScreenAt(Vector2 originOverride, Rect r)
    {
        var saved = _scope.space.origin;
        var sp = _scope.space;
        sp.origin = originOverride;
        _scope.space = sp;
        var result = ToScreen(r);
        sp.origin = saved;
        _scope.space = sp;
        return result;
    }

    // ---- sizes ----

    /// <summary>Size of <paramref name="content"/> in <paramref name="style"/> on one line, padding included (interface pixels).</summary>
    public Vector2 CalcSize(GUIStyle style, GUIContent content)
    {
        // Measures at scale 1, whatever the current interface scale, so the result can be used
        // directly as a control's size.
        var size = style.EffectiveFontSize(defaultFontSize);
        var canvas = _game.Renderer.canvas;
        var m = string.IsNullOrEmpty(content.text) ? Vector2.Zero : GuiText.Measure(_texts.Layout(canvas, content.text, style.richText, size, 1f, 0));
        if (content.image != null)
        {
            // Picture and text stand side by side with a gap of 4: text 50 wide and a picture 20
            // wide give 74 before padding. Without text there is no gap.
            m.X += content.image.width + (m.X > 0 ? 4 : 0);
            m.Y = Math.Max(m.Y, content.image.height);
        }
        // A fixed size replaces measured size and padding together. Otherwise the height is at
        // least one font size, except for empty content, which comes to the padding alone.
        var w = style.fixedWidth > 0 ? style.fixedWidth : m.X + style.padding.horizontal;
        var h = style.fixedHeight > 0 ? style.fixedHeight : Math.Max(m.Y, string.IsNullOrEmpty(content.text) && content.image == null ? 0 : size) + style.padding.vertical;
        return new Vector2(w, h);
    }

    public Vector2 CalcSize(GUIStyle style, string text) => CalcSize(style, Scratch(text));

    /// <summary>Height of <paramref name="content"/> wrapped to <paramref name="width"/> (when the style wraps).</summary>
    public float CalcHeight(GUIStyle style, GUIContent content, float width)
    {
        if (style.fixedHeight > 0) return style.fixedHeight;
        var size = style.EffectiveFontSize(defaultFontSize);
        // A wrap width of 0 means no wrapping, so a width smaller than the padding is raised to 1;
        // otherwise a very narrow column would be measured as a single line.
        var wrap = style.wordWrap ? Math.Max(1, width - style.padding.horizontal) : 0;
        var m = GuiText.Measure(_texts.Layout(_game.Renderer.canvas, content.text, style.richText, size, 1f, wrap));
        if (content.image != null) m.Y = Math.Max(m.Y, content.image.height);
        return m.Y + style.padding.vertical;
    }

    // ---- drawing ----

    private static GUIStyleState PickState(GUIStyle style, bool hover, bool active, bool focused)
    {
        // Precedence is active, focused, hover, normal. A state that sets neither background nor
        // text colour is passed over, so a pressed button with a blank active state can still show
        // its hover look.
        if (active && style.active.hasBackground) return style.active;
        if (active && style.active.textColorSet) return style.active;
        if (focused && (style.focused.hasBackground || style.focused.textColorSet)) return style.focused;
        if (hover && (style.hover.hasBackground || style.hover.textColorSet)) return style.hover;
        return style.normal;
    }

    private void DrawStyle(Rect position, GUIStyle style, GUIContent content, bool hover, bool active, bool on, bool focused,
        bool drawBackground = true, bool? richOverride = null)
    {
        if (!_inputPass) return;
        var state = PickState(style, hover, active, focused);
        if (drawBackground)
        {
            // a state with a text colour but no picture keeps the normal background
            var bgState = state.hasBackground ? state : style.normal;
            EmitBackground(position, bgState, style.border);
        }
        var textColor = state.textColorSet ? state.textColor : style.normal.textColor;
        DrawContent(position, style, content, textColor, richOverride ?? style.richText);
    }

    private void EmitBackground(Rect position, GUIStyleState state, RectOffset? border = null)
    {
        if (!_inputPass) return;
        var tint = BackTint;
        // A picture with a border is drawn in nine pieces unless the view is rotated, since the
        // sliced command carries no angle; then it is stretched whole. The plain colour is used
        // only without a picture and when not fully transparent.
        if (state.background != null && border is { horizontal: > 0 } or { vertical: > 0 } && !_rotated)
            Emit(SlicedCmd(ToScreen(position), state.background, border, tint));
        else if (state.background != null) EmitTexture(state.background, position, tint, null);
        else if (state.backgroundColor.a > 0) Emit(new Cmd { kind = CmdKind.Fill, rect = ToScreen(position), color = state.backgroundColor * tint });
    }

    /// <summary>
    /// Makes the same choice as EmitBackground, so change both together, but takes a rectangle
    /// already in screen space and returns the command instead of emitting it. With nothing to draw
    /// it returns a Nop, so the caller gets a command in every case.
    /// </summary>
    internal Cmd BackgroundCmd(Rect screen, GUIStyleState state, RectOffset? border = null)
    {
        var tint = BackTint;
        if (state.background != null && border is { horizontal: > 0 } or { vertical: > 0 } && !_rotated)
            return SlicedCmd(screen, state.background, border, tint);
        if (state.background != null) return new Cmd { kind = CmdKind.Texture, rect = screen, texture = state.background, color = tint, angle = RotationDegrees };
        if (state.backgroundColor.a > 0) return new Cmd { kind = CmdKind.Fill, rect = screen, color = state.backgroundColor * tint };
        return new Cmd { kind = CmdKind.Nop };
    }

    /// <summary>A picture drawn in nine pieces so that its <paramref name="border"/> (picture pixels) keeps its size.</summary>
    private Cmd SlicedCmd(Rect screen, Texture texture, RectOffset border, Color tint) => new()
    {
        kind = CmdKind.Sliced, rect = screen, texture = texture, color = tint, size = ScaleY,
        slice = new Vector4(border.left, border.right, border.top, border.bottom),
    };

    private void EmitLines(Rect position, float thickness, Color c)
    {
        if (!_inputPass) return;
        // The thickness is given in interface pixels and scaled here, so the outline grows with
        // the interface.
        Emit(new Cmd { kind = CmdKind.Lines, rect = ToScreen(position), size = thickness * ScaleY, color = c });
    }

    private void EmitTexture(Texture texture, Rect position, Color tint, Rect? uv)
    {
        if (!_inputPass) return;
        Emit(new Cmd { kind = CmdKind.Texture, rect = ToScreen(position), texture = texture, color = tint, uv = uv, angle = RotationDegrees });
    }

    /// <summary>
    /// Sizes stop at 0, so padding larger than the rectangle gives an empty area rather than a
    /// negative one.
    /// </summary>
    private static Rect Padded(Rect screen, RectOffset pad, float scale = 1f) =>
        new(screen.x + pad.left * scale, screen.y + pad.top * scale,
            Math.Max(0, screen.width - pad.horizontal * scale), Math.Max(0, screen.height - pad.vertical * scale));

    private void DrawContent(Rect position, GUIStyle style, GUIContent content, Color textColor, bool rich)
    {
        var hasText = !string.IsNullOrEmpty(content.text);
        if (!hasText && content.image == null) return;
        var screen = ToScreen(position);
        var area = Padded(screen, style.padding, ScaleY);
        area = new Rect(area.x + style.contentOffset.X * ScaleX, area.y + style.contentOffset.Y * ScaleY, area.width, area.height);
        var tint = ContentTint;

        var canvas = _game.Renderer.canvas;
        // Text is laid out at its final screen size instead of being scaled afterwards, so the
        // widths measured here are the ones drawn.
        var size = style.EffectiveFontSize(defaultFontSize) * ScaleY;
        List<GuiText.Line>? lines = null;
        var textSize = Vector2.Zero;
        if (hasText)
        {
            lines = _texts.Layout(canvas, content.text, rich, size, ScaleY, style.wordWrap ? area.width : 0);
            textSize = GuiText.Measure(lines);
        }

        if (content.image is Texture img)
        {
            // pictures keep their size unless they do not fit, then shrink keeping their shape
            var iw = img.width * ScaleX;
            var ih = img.height * ScaleY;
            var roomW = Math.Max(1, area.width - (hasText ? textSize.X + 4 : 0));
            // The factor never exceeds 1, so pictures aren't enlarged. A 40 by 40 picture alone in
            // a 100 by 20 area gets min(1, 2.5, 0.5) = 0.5 and is drawn 20 by 20.
            var k = Math.Min(1f, Math.Min(roomW / Math.Max(1, iw), area.height / Math.Max(1, ih)));
            iw *= k; ih *= k;
            var total = iw + (hasText ? 4 + textSize.X : 0);
            var x = GuiText.LineX(area, style.alignment, total);
            var y = GuiText.Origin(area, style.alignment, ih).Y;
            Emit(new Cmd { kind = CmdKind.Texture, rect = new Rect(x, y, iw, ih), texture = img, color = tint, angle = RotationDegrees });
            if (hasText) area = new Rect(x + iw + 4, area.y, Math.Max(0, area.xMax - (x + iw + 4)), area.height);
            // Picture and text were already centred as one block, so the text area is cut to the
            // text's width; otherwise it would be centred again. In an area of 100, a picture of
            // 20 and text of 40 start at 18 and 42; centring in the rest would put the text at 51.
            if (hasText && style.alignment is TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter)
                area = new Rect(x + iw + 4, area.y, textSize.X, area.height);
        }
        if (lines == null) return;

        // Clipping is switched on only when the text really overflows, by more than half a pixel,
        // which spares two commands for each control that fits.
        var clip = style.clipping && (textSize.X > area.width + 0.5f || textSize.Y > area.height + 0.5f);
        if (clip)
        {
            // Intersecting with the current clip keeps the text from showing outside an enclosing
            // group. The PushClip must be matched by the PopClip at the end, so don't return
            // between them.
            var c = _scope.space.clip is Rect outer ? Intersect(outer, screen) : screen;
            Emit(new Cmd { kind = CmdKind.PushClip, rect = c });
        }
        var origin = GuiText.Origin(area, style.alignment, textSize.Y);
        var y0 = origin.Y;
        // a bold style thickens its text as a bold tag does
        var styleBold = style.fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        foreach (var line in lines)
        {
            var x = GuiText.LineX(area, style.alignment, line.width);
            foreach (var run in line.runs)
            {
                // A colour set by a tag replaces the style's text colour, but the content tint
                // still applies to both.
                var c = (run.color ?? textColor) * tint;
                // runs of a smaller size share the line's baseline
                var ry = y0 + (line.height - run.size) * 0.8f;
                var pos = new Rect(MathF.Round(x), MathF.Round(Math.Max(y0, ry)), 0, 0);
                Emit(new Cmd { kind = CmdKind.Text, rect = pos, text = run.text, size = run.size, color = c });
                // Bold is a second copy one pixel to the right; the advance below stays run.width,
                // so bold text takes up the width that was measured.
                if (run.bold || styleBold) Emit(new Cmd { kind = CmdKind.Text, rect = pos with { x = pos.x + 1 }, text = run.text, size = run.size, color = c });
                x += run.width;
            }
            y0 += line.height;
        }
        if (clip) Emit(new Cmd { kind = CmdKind.PopClip });
    }
}
