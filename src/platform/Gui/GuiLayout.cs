/*
 * Places controls one after another in a single pass, so a rectangle is handed out before the rest
 * of its group is known. Open groups sit on a stack owned by the Gui; a control asks the innermost
 * one for a place, which moves that group's cursor forward. Group sizes and flexible gaps are
 * first guessed from what the same group key measured before. When a group closes, its real size
 * is computed and remembered, drawn commands and recorded rectangles after a changed gap are
 * shifted, and the parent's cursor is corrected. Begin and end calls must therefore nest, and
 * SwapMemory must run between frames so that the guesses stay current.
 */
using System.Numerics;

namespace Skirmish.Platform;

/// <summary>A size rule for one control or group of the automatic layout.</summary>
public readonly record struct GUILayoutOption(GUILayoutOption.Kind rule, float value)
{
    /// <summary>
    /// The Expand kinds carry 1 or 0 as their value and the others a length. A missing option is
    /// not the same as an Expand of 0: missing falls back to the style or the parent's direction,
    /// while 0 switches stretching off.
    /// </summary>
    public enum Kind { Width, Height, MinWidth, MaxWidth, MinHeight, MaxHeight, ExpandWidth, ExpandHeight }
}

/// <summary>
/// Automatic layout over <see cref="Gui"/>: vertical and horizontal groups (optionally with a style drawn
/// behind them), labels, buttons, boxes, text fields, toggles, fixed and flexible spaces, and scroll views
/// whose content size follows what was put in them. Inside a window it starts at the window style's padding.
/// </summary>
public sealed class GuiLayout
{
    private readonly Gui _gui;
    /// <summary>
    /// Measurements up to the last SwapMemory; they serve as guesses for groups that have not yet
    /// closed since then.
    /// </summary>
    private Dictionary<int, GroupMemory> _memoryPrev = new();
    /// <summary>
    /// Filled as groups close, and searched before _memoryPrev.
    /// </summary>
    private Dictionary<int, GroupMemory> _memoryNext = new();

    private sealed class GroupMemory
    {
        public Vector2 size;
        /// <summary>
        /// One gap size per FlexibleSpace call, in call order, so a gap finds its old size by
        /// index.
        /// </summary>
        public float[] flex = [];
    }

    internal sealed class Group
    {
        public bool vertical;
        /// <summary>
        /// Position and size in the Gui's local coordinates. A side that is not known holds only a
        /// guess here and is replaced by the measured length on closing.
        /// </summary>
        public Rect rect;
        /// <summary>
        /// Set when the width is settled before any content arrives. Children may then stretch to
        /// it, text may wrap at it, and closing keeps it even if the content is wider.
        /// </summary>
        public bool widthKnown;
        public bool heightKnown;
        public GUIStyle? style;
        public RectOffset padding = new();
        /// <summary>
        /// Distance used along the group's direction, counted from inside the padding. The trailing
        /// margin of the last entry is left out, because it may still merge with the next one.
        /// </summary>
        public float cursor;
        /// <summary>
        /// Largest size across the group's direction, margins included; it gives the width of a
        /// vertical group or the height of a horizontal one when that side is not known.
        /// </summary>
        public float extent;
        /// <summary>
        /// Trailing margin of the last entry, waiting to be merged with the next leading margin.
        /// Both kinds of space reset it to 0.
        /// </summary>
        public float lastMargin;
        public int count;
        public int key;
        public float[] flexBefore = [];
        public readonly List<float> flexSizes = new();
        /// <summary>
        /// Index of the command slot kept for the background, or -1 for a group without a style.
        /// </summary>
        public int bgCmd = -1;
        /// <summary>
        /// The command and record counts at the moment an entry was added, so cmd and rec point at
        /// the first things it produces. flexIndex is the gap's index in flexSizes, or -1 for
        /// anything that is not a flexible gap.
        /// </summary>
        public readonly List<(int cmd, int rec, int flexIndex)> entries = new();
        public object? layer;
        public Group? parent;
        /// <summary>
        /// Size the parent's cursor was advanced by when the group opened; closing applies only the
        /// difference from it.
        /// </summary>
        public Vector2 provisionalSize;
        public RectOffset margin = new();
        public int scrollId;
        public bool isScrollContent;
        public bool isArea;
        public bool isRoot;
        public Vector2 origin;
    }

    internal GuiLayout(Gui gui) => _gui = gui;

    // ---- options ----
    public GUILayoutOption Width(float w) => new(GUILayoutOption.Kind.Width, w);
    public GUILayoutOption Height(float h) => new(GUILayoutOption.Kind.Height, h);
    public GUILayoutOption MinWidth(float w) => new(GUILayoutOption.Kind.MinWidth, w);
    public GUILayoutOption MaxWidth(float w) => new(GUILayoutOption.Kind.MaxWidth, w);
    public GUILayoutOption MinHeight(float h) => new(GUILayoutOption.Kind.MinHeight, h);
    public GUILayoutOption MaxHeight(float h) => new(GUILayoutOption.Kind.MaxHeight, h);
    /// <summary>
    /// False is stored as an explicit 0, which overrides a stretching style or the default of
    /// filling a vertical parent.
    /// </summary>
    public GUILayoutOption ExpandWidth(bool expand) => new(GUILayoutOption.Kind.ExpandWidth, expand ? 1 : 0);
    public GUILayoutOption ExpandHeight(bool expand) => new(GUILayoutOption.Kind.ExpandHeight, expand ? 1 : 0);

    // ---- controls ----
    public void Label(string? text, params GUILayoutOption[] options) => Label(new GUIContent(text), null, options);
    public void Label(string? text, GUIStyle? style, params GUILayoutOption[] options) => Label(new GUIContent(text), style, options);
    public void Label(Texture? image, params GUILayoutOption[] options) => Label(new GUIContent(image), null, options);

    public void Label(GUIContent content, GUIStyle? style, params GUILayoutOption[] options)
    {
        style ??= _gui.skin.label;
        _gui.Label(ContentRect(content, style, options), content, style);
    }

    public void Box(string? text, params GUILayoutOption[] options) => Box(new GUIContent(text), null, options);
    public void Box(string? text, GUIStyle? style, params GUILayoutOption[] options) => Box(new GUIContent(text), style, options);

    public void Box(GUIContent content, GUIStyle? style, params GUILayoutOption[] options)
    {
        style ??= _gui.skin.box;
        _gui.Box(ContentRect(content, style, options), content, style);
    }

    public bool Button(string? text, params GUILayoutOption[] options) => Button(new GUIContent(text), null, options);
    public bool Button(string? text, GUIStyle? style, params GUILayoutOption[] options) => Button(new GUIContent(text), style, options);
    public bool Button(Texture? image, GUIStyle? style, params GUILayoutOption[] options) => Button(new GUIContent(image), style, options);

    public bool Button(GUIContent content, GUIStyle? style, params GUILayoutOption[] options)
    {
        style ??= _gui.skin.button;
        return _gui.Button(ContentRect(content, style, options), content, style);
    }

    public bool RepeatButton(string? text, GUIStyle? style = null, params GUILayoutOption[] options)
    {
        style ??= _gui.skin.button;
        var content = new GUIContent(text);
        return _gui.RepeatButton(ContentRect(content, style, options), content, style);
    }

    public bool Toggle(bool value, string? text, params GUILayoutOption[] options) => Toggle(value, text, null, options);

    public bool Toggle(bool value, string? text, GUIStyle? style, params GUILayoutOption[] options)
    {
        style ??= _gui.skin.toggle;
        var content = new GUIContent(text);
        return _gui.Toggle(ContentRect(content, style, options), value, content, style);
    }

    public string TextField(string? text, params GUILayoutOption[] options) => TextField(text, -1, null, options);

    public string TextField(string? text, int maxLength, GUIStyle? style, params GUILayoutOption[] options)
    {
        style ??= _gui.skin.textField;
        // An empty field is measured as if it held one letter, so it keeps a usable size.
        // Otherwise the field's natural width follows its text, unless an option or the style
        // fixes it.
        var size = _gui.CalcSize(style, string.IsNullOrEmpty(text) ? "W" : text);
        return _gui.TextField(GetRect(size.X, size.Y, style, options), text, maxLength, style);
    }

    /// <summary>A gap of <paramref name="pixels"/> along the group.</summary>
    public void Space(float pixels)
    {
        var g = Current();
        // A space draws nothing but is still an entry, so a flexible gap before it knows where the
        // things to shift begin.
        g.entries.Add((_gui.commandCount, _gui.recording.Count, -1));
        g.cursor += pixels;
        // The pending margin is dropped, not added. After a control with bottom margin 4,
        // Space(10) and a control with top margin 6 give a distance of 10 + 6 = 16.
        g.lastMargin = 0;
        g.count++;
    }

    /// <summary>A gap that takes the free room of the group, shared with the other flexible gaps.</summary>
    public void FlexibleSpace()
    {
        var g = Current();
        var index = g.flexSizes.Count;
        // A gap without a remembered size starts at 0; EndGroupInternal then spreads the free room
        // and shifts what came after it.
        var size = index < g.flexBefore.Length ? g.flexBefore[index] : 0f;
        g.flexSizes.Add(size);
        g.entries.Add((_gui.commandCount, _gui.recording.Count, index));
        g.cursor += size;
        g.lastMargin = 0;
        g.count++;
    }

    // ---- groups ----
    public void BeginVertical(params GUILayoutOption[] options) => BeginGroup(true, null, options);
    public void BeginVertical(GUIStyle? style, params GUILayoutOption[] options) => BeginGroup(true, style, options);
    /// <summary>
    /// Closes the innermost group whatever its direction, as EndHorizontal does, and does nothing
    /// when no group is open.
    /// </summary>
    public void EndVertical() => EndGroupInternal(unbalanced: false);
    public void BeginHorizontal(params GUILayoutOption[] options) => BeginGroup(false, null, options);
    public void BeginHorizontal(GUIStyle? style, params GUILayoutOption[] options) => BeginGroup(false, style, options);
    public void EndHorizontal() => EndGroupInternal(unbalanced: false);

    /// <summary>A layout area at a fixed place: a clipped group with its own vertical layout.</summary>
    public void BeginArea(Rect screenRect, GUIStyle? style = null)
    {
        // the layout group draws the style behind the area, so the clipping group draws nothing itself
        _gui.BeginGroup(screenRect, (GUIContent?)null, null);
        // Starts at 0,0 because the clipping group just opened has moved the coordinates to the
        // area's corner. Both sides are known, so flexible spaces can fill the area's height. No
        // room is reserved in a surrounding group.
        var g = NewGroup(true, new Rect(0, 0, screenRect.width, screenRect.height), true, true, style);
        g.isArea = true;
        Push(g);
    }

    public void EndArea()
    {
        var stack = Stack();
        // Groups left open inside the area are closed first, innermost outward, so they are still
        // measured and their backgrounds drawn.
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            EndGroupInternal(unbalanced: !top.isArea);
            if (top.isArea) break;
        }
    }

    public Vector2 BeginScrollView(Vector2 scrollPosition, params GUILayoutOption[] options) =>
        BeginScrollView(scrollPosition, false, false, options);

    /// <summary>A scroll view sized by the options (e.g. Height(325)) whose content is laid out vertically.</summary>
    public Vector2 BeginScrollView(Vector2 scrollPosition, bool alwaysShowHorizontal, bool alwaysShowVertical, params GUILayoutOption[] options)
    {
        // The same key is passed to NewGroup below, so the content size read here is the one
        // stored when this view's content last closed.
        var key = _gui.NextGroupKey();
        var remembered = Remember(key);
        var content = remembered?.size ?? Vector2.Zero;
        var expanded = new List<GUILayoutOption>(options);
        // The view fills the width of a vertical parent unless the caller gave an ExpandWidth
        // option; a fixed Width still wins in GetRect.
        if (!Has(options, GUILayoutOption.Kind.ExpandWidth)) expanded.Add(ExpandWidth(true));
        var rect = GetRect(content.X + 16, content.Y + 16, null, expanded.ToArray());
        var scroll = _gui.BeginScrollViewCore(rect, scrollPosition, new Rect(0, 0, content.X, content.Y),
            alwaysShowHorizontal, alwaysShowVertical, null, null, layout: true);
        var client = _gui.CurrentScrollClient;
        // The content gets the client width but no known height, so it grows with what is put in
        // it, and flexible spaces inside get no free room to share.
        var g = NewGroup(true, new Rect(0, 0, client.width, 0), true, false, null, key);
        g.isScrollContent = true;
        Push(g);
        return scroll;
    }

    public void EndScrollView()
    {
        var stack = Stack();
        // The content group has to be closed, along with anything left open in it, before the
        // Gui's own scroll view ends.
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            EndGroupInternal(unbalanced: !top.isScrollContent);
            if (top.isScrollContent) break;
        }
        _gui.EndScrollView();
    }

    /// <summary>Reserves a rectangle of the given natural size in the current group.</summary>
    public Rect GetRect(float width, float height, GUIStyle? style = null, params GUILayoutOption[] options)
    {
        var g = Current();
        var margin = style?.margin ?? new RectOffset();
        // The Width option wins over the style's fixedWidth, which wins over the natural width; a
        // fixedWidth of 0 counts as not set. Heights follow the same order.
        var fixedW = Option(options, GUILayoutOption.Kind.Width) ?? (style is { fixedWidth: > 0 } ? style.fixedWidth : null);
        var fixedH = Option(options, GUILayoutOption.Kind.Height) ?? (style is { fixedHeight: > 0 } ? style.fixedHeight : null);
        // An explicit option decides either way. Without one, a stretching style counts only
        // across the group's direction: width in a vertical group, height in a horizontal one.
        var expandW = Option(options, GUILayoutOption.Kind.ExpandWidth) is float ew ? ew > 0 : (style?.stretchWidth ?? false) && g.vertical;
        var expandH = Option(options, GUILayoutOption.Kind.ExpandHeight) is float eh ? eh > 0 : (style?.stretchHeight ?? false) && !g.vertical;
        var w = Clamp(fixedW ?? width, options, GUILayoutOption.Kind.MinWidth, GUILayoutOption.Kind.MaxWidth);
        var h = Clamp(fixedH ?? height, options, GUILayoutOption.Kind.MinHeight, GUILayoutOption.Kind.MaxHeight);
        return Place(g, w, h, margin, fixedW == null && expandW, fixedH == null && expandH, options);
    }

    // ---- internals ----

    private Stack<Group> Stack() => _gui.LayoutStack;

    private Group Current()
    {
        var stack = Stack();
        if (stack.Count > 0) return stack.Peek();
        // the first layout call of a component (or window) opens a root group over its whole area
        var area = _gui.LayoutRootArea;
        var root = NewGroup(true, area, true, true, null);
        root.isRoot = true;
        Push(root);
        return root;
    }

    private Rect ContentRect(GUIContent content, GUIStyle style, GUILayoutOption[] options)
    {
        var size = _gui.CalcSize(style, content);
        var g = Current();
        var fixedW = Option(options, GUILayoutOption.Kind.Width);
        // Wrapped text needs a width before its height can be found. In a group 200 wide with
        // padding 10 and margin 4 on both sides, 200 - 20 - 8 = 172 remains: text 300 wide becomes
        // 172 wide with the height it needs there, while text 100 wide keeps its natural size.
        // With a Width option, that width is used instead.
        if (style.wordWrap && fixedW == null && g.vertical && g.widthKnown)
        {
            var w = g.rect.width - g.padding.horizontal - style.margin.horizontal;
            if (size.X > w) size = new Vector2(w, _gui.CalcHeight(style, content, w));
        }
        else if (style.wordWrap && fixedW is float fw)
            size = new Vector2(fw, _gui.CalcHeight(style, content, fw));
        return GetRect(size.X, size.Y, style, options);
    }

    private Rect Place(Group g, float w, float h, RectOffset margin, bool expandW, bool expandH, GUILayoutOption[]? options)
    {
        // Noted before the caller draws, so the indices point at this entry's first command and
        // record. A group's background slot is also created after this, and so moves with its
        // group.
        g.entries.Add((_gui.commandCount, _gui.recording.Count, -1));
        var innerW = g.rect.width - g.padding.horizontal;
        var innerH = g.rect.height - g.padding.vertical;
        Rect r;
        if (g.vertical)
        {
            // Neighbouring margins merge to the larger one: bottom 4 followed by top 6 leaves 6,
            // not 10. The first entry keeps its whole leading margin.
            g.cursor += g.count == 0 ? margin.top : Math.Max(g.lastMargin, margin.top);
            // Stretching only widens; an entry already wider than the group's inner width keeps
            // its size and runs over the edge.
            if (expandW && g.widthKnown) w = Math.Max(w, innerW - margin.horizontal);
            r = new Rect(g.rect.x + g.padding.left + margin.left, g.rect.y + g.padding.top + g.cursor, w, h);
            g.cursor += h;
            g.lastMargin = margin.bottom;
            g.extent = Math.Max(g.extent, margin.horizontal + w);
        }
        else
        {
            g.cursor += g.count == 0 ? margin.left : Math.Max(g.lastMargin, margin.left);
            if (expandH && g.heightKnown) h = Math.Max(h, innerH - margin.vertical);
            r = new Rect(g.rect.x + g.padding.left + g.cursor, g.rect.y + g.padding.top + margin.top, w, h);
            g.cursor += w;
            g.lastMargin = margin.right;
            g.extent = Math.Max(g.extent, margin.vertical + h);
        }
        g.count++;
        return r;
    }

    private Group NewGroup(bool vertical, Rect rect, bool widthKnown, bool heightKnown, GUIStyle? style, int key = 0)
    {
        var g = new Group
        {
            vertical = vertical,
            rect = rect,
            widthKnown = widthKnown,
            heightKnown = heightKnown,
            style = style,
            padding = style?.padding ?? new RectOffset(),
            margin = style?.margin ?? new RectOffset(),
            key = key == 0 ? _gui.NextGroupKey() : key,
            layer = _gui.CurrentLayer,
            origin = _gui.origin,
        };
        // Gap sizes must be loaded before content arrives, since FlexibleSpace reads them as it is
        // called.
        if (Remember(g.key) is GroupMemory m) g.flexBefore = m.flex;
        if (style != null)
        {
            // The background has to lie behind the content, but its final size is known only on
            // closing. An empty command holds its place in the drawing order until
            // EndGroupInternal replaces it.
            g.bgCmd = _gui.commandCount;
            _gui.Emit(new Gui.Cmd { kind = Gui.CmdKind.Nop });
        }
        return g;
    }

    private void Push(Group g)
    {
        // The parent is read before the push; afterwards the top of the stack would be the group
        // itself.
        g.parent = Stack().Count > 0 ? Stack().Peek() : null;
        Stack().Push(g);
    }

    private void BeginGroup(bool vertical, GUIStyle? style, GUILayoutOption[] options)
    {
        // Fetched first, because it may open the root group, which then serves as the parent.
        var parent = Current();
        var key = _gui.NextGroupKey();
        var remembered = Remember(key)?.size ?? Vector2.Zero;
        var fixedW = Option(options, GUILayoutOption.Kind.Width);
        var fixedH = Option(options, GUILayoutOption.Kind.Height);
        var expandW = Option(options, GUILayoutOption.Kind.ExpandWidth) is float ew ? ew > 0 : parent.vertical;
        var margin = style?.margin ?? new RectOffset();
        // a group inside a vertical group takes its width; inside a horizontal one it is as wide as last frame
        var widthKnown = fixedW != null || (expandW && parent.widthKnown && parent.vertical);
        // In a parent 300 wide with padding 10 and margin 5 on both sides, the group gets 300 - 20
        // - 10 = 270. If the width is not known, the remembered one is used, or 0 for a key not
        // seen before.
        var w = fixedW ?? (widthKnown ? parent.rect.width - parent.padding.horizontal - margin.horizontal : remembered.X);
        var h = fixedH ?? remembered.Y;
        var r = Place(parent, w, h, margin, expandW && fixedW == null, false, options);
        var g = NewGroup(vertical, r, widthKnown, fixedH != null, style, key);
        // Taken from the placed rectangle, not from w and h, so it matches exactly what Place
        // added to the parent's cursor.
        g.provisionalSize = new Vector2(r.width, r.height);
        Push(g);
    }

    internal void EndGroupInternal(bool unbalanced)
    {
        var stack = Stack();
        if (stack.Count == 0) return;
        var g = stack.Pop();
        var canvasCmds = _gui.commands;

        // sizes
        var contentMain = g.cursor + g.lastMargin;
        float w, h;
        if (g.vertical)
        {
            w = g.widthKnown ? g.rect.width : g.extent + g.padding.horizontal;
            h = g.heightKnown ? g.rect.height : contentMain + g.padding.vertical;
        }
        else
        {
            w = g.widthKnown ? g.rect.width : contentMain + g.padding.horizontal;
            h = g.heightKnown ? g.rect.height : g.extent + g.padding.vertical;
        }

        // flexible gaps share what is left of a group of known length; later entries move by the change
        var mainKnown = g.vertical ? g.heightKnown : g.widthKnown;
        var flex = g.flexSizes.ToArray();
        // With an unknown length there is no free room to divide, so the gaps keep the sizes they
        // were placed with.
        if (flex.Length > 0 && mainKnown)
        {
            var inner = (g.vertical ? h - g.padding.vertical : w - g.padding.horizontal);
            // The placed gaps are taken out to leave only the fixed content. With an inner length
            // of 300, content of 140 and two gaps placed at 20, the fixed part is 100 and each gap
            // becomes (300 - 100) / 2 = 100. Content that is too long gives gaps of 0, never
            // negative ones.
            var fixedPart = contentMain - flex.Sum();
            var each = Math.Max(0, inner - fixedPart) / flex.Length;
            var shift = 0f;
            for (var i = 0; i < g.entries.Count; i++)
            {
                var e = g.entries[i];
                if (e.flexIndex < 0) continue;
                // Everything after a gap moves by that gap's change alone, so the moves add up:
                // when two gaps both grow by 80, what lies between them moves 80 and what follows
                // the second moves 160.
                shift = each - flex[e.flexIndex];
                flex[e.flexIndex] = each;
                if (Math.Abs(shift) < 0.01f) continue;
                // For a gap at the end of the group, the range starts at the current counts and is
                // empty, so nothing moves.
                var from = i + 1 < g.entries.Count ? g.entries[i + 1] : (cmd: canvasCmds.Count, rec: _gui.recording.Count, flexIndex: -1);
                var delta = g.vertical ? new Vector2(0, shift) : new Vector2(shift, 0);
                Translate(from.cmd, from.rec, g.layer, _gui.ToScreenVector(delta));
            }
        }
        // Content wider than the client area is remembered at its full width, which the next
        // BeginScrollView with this key uses as the content rectangle to scroll over.
        if (g.isScrollContent) { w = Math.Max(w, g.extent + g.padding.horizontal); }

        _memoryNext[g.key] = new GroupMemory { size = new Vector2(w, h), flex = flex };

        // Fills the reserved slot now that the size is final. This comes before _gui.EndGroup,
        // while an area's own coordinates still apply.
        if (g.bgCmd >= 0 && g.bgCmd < canvasCmds.Count && g.style != null)
            canvasCmds[g.bgCmd] = _gui.BackgroundCmd(_gui.ToScreen(new Rect(g.rect.x, g.rect.y, w, h)), g.style.normal, g.style.border);

        if (g.isArea) _gui.EndGroup();

        // the parent reserved the provisional size when the group opened: correct it
        var p = g.parent;
        // Areas reserve nothing in a parent, and a scroll view's outer rectangle was already
        // reserved by GetRect, so only ordinary groups are corrected.
        if (p != null && !g.isScrollContent && !g.isArea && stack.Count > 0 && ReferenceEquals(stack.Peek(), p))
        {
            if (p.vertical)
            {
                // If 40 was reserved and the group turned out 55 high, the cursor moves on by 15
                // and the next sibling lands right below it. A group that shrank moves the cursor
                // back.
                p.cursor += h - g.provisionalSize.Y;
                p.extent = Math.Max(p.extent, g.margin.horizontal + w);
            }
            else
            {
                p.cursor += w - g.provisionalSize.X;
                p.extent = Math.Max(p.extent, g.margin.vertical + h);
            }
        }
    }

    /// <summary>
    /// Shifts everything from the two start indices to the end of the lists, by a delta in screen
    /// coordinates. This is right only while the group being closed is the last thing drawn, which
    /// holds because it runs as that group closes.
    /// </summary>
    private void Translate(int cmdFrom, int recFrom, object? layer, Vector2 delta)
    {
        var cmds = _gui.commands;
        for (var i = cmdFrom; i < cmds.Count; i++)
        {
            var c = cmds[i];
            if (c.kind == Gui.CmdKind.PopClip || c.kind == Gui.CmdKind.Nop) continue;
            c.rect = new Rect(c.rect.x + delta.X, c.rect.y + delta.Y, c.rect.width, c.rect.height);
            cmds[i] = c;
        }
        var recs = _gui.recording;
        for (var i = recFrom; i < recs.Count; i++)
        {
            var r = recs[i];
            // Records of another layer keep their place, since the gap lies in this group's layer.
            if (!ReferenceEquals(r.layer, layer)) continue;
            r.rect = new Rect(r.rect.x + delta.X, r.rect.y + delta.Y, r.rect.width, r.rect.height);
        }
    }

    /// <summary>
    /// A measurement made since the last swap wins over an older one. Null means the key is in
    /// neither table, and callers then start from size zero and no gaps.
    /// </summary>
    private GroupMemory? Remember(int key) =>
        _memoryNext.TryGetValue(key, out var m) ? m : _memoryPrev.GetValueOrDefault(key);

    /// <summary>
    /// Finished measurements become the guesses, and the older table is emptied for reuse. A group
    /// that does not close again before the next swap is forgotten and starts from zero if it
    /// returns.
    /// </summary>
    internal void SwapMemory()
    {
        (_memoryPrev, _memoryNext) = (_memoryNext, _memoryPrev);
        _memoryNext.Clear();
    }

    private static float? Option(GUILayoutOption[]? options, GUILayoutOption.Kind kind)
    {
        if (options == null) return null;
        // The first option of a kind wins if it is given twice. Null means absent, which callers
        // keep apart from a value of 0.
        foreach (var o in options)
            if (o.rule == kind) return o.value;
        return null;
    }

    private static bool Has(GUILayoutOption[] options, GUILayoutOption.Kind kind) => Option(options, kind) != null;

    private static float Clamp(float v, GUILayoutOption[] options, GUILayoutOption.Kind min, GUILayoutOption.Kind max)
    {
        // The minimum is applied first, so the maximum wins when they conflict: 80 with minimum
        // 100 and maximum 90 gives 90.
        if (Option(options, min) is float lo) v = Math.Max(v, lo);
        if (Option(options, max) is float hi) v = Math.Min(v, hi);
        return v;
    }
}
