/*
 * Drives overlay controls frame by frame through a scripted input source and checks what they
 * report. Host owns a game with a null renderer, one canvas and its input module; a test adds
 * controls, runs a frame so that lastRect is filled, then feeds mouse points or keys and reads the
 * outcome. Points are given in canvas units and converted by Host.Mouse, which lets the same test
 * run at several window sizes. Input takes effect only when a frame is stepped, so the helpers set
 * the state first and step afterwards.
 */
using System.Numerics;

namespace Skirmish.Platform.Tests;

/// <summary>Buttons, sliders, text fields and lists of the retained overlay, driven by a scripted mouse and keyboard.</summary>
public class OverlayControlsTests
{
    private sealed class Host : IDisposable
    {
        public readonly ScriptedInput input = new();
        public readonly GameInstance game;
        public readonly OverlayCanvas canvas;
        public readonly OverlayInput module;

        public Host(int width = 1280, int height = 720)
        {
            game = new GameInstance(new GameOptions { Renderer = new NullRenderer(width, height), InputSource = input, Log = new Log { WriteToConsole = false } });
            game.Loop.throwExceptions = true;
            var root = game.CreateObject("Canvas");
            // With a reference height of 720 the canvas stays 720 units high in any window; only
            // the scale and the width change.
            canvas = root.AddComponent<OverlayCanvas>(c => c.referenceHeight = 720);
            module = root.AddComponent<OverlayInput>();
        }

        public T Add<T>(string name, Vector2 anchor, Vector2 pos, Vector2 size, Transform? parent = null) where T : OverlayElement, new()
        {
            var e = game.CreateObject(name, parent ?? canvas.transform).AddComponent<T>();
            e.Place(anchor, pos, size);
            return e;
        }

        public void Frame() => game.Loop.Step(1f / 60f);

        /// <summary>The mouse at a point of the canvas (bottom-left origin, canvas units).</summary>
        public void Mouse(Vector2 canvasPoint, bool held)
        {
            // Input wants pixels from the top left, so the point is scaled and its y flipped. In a
            // 960x540 window the scale is 0.75, and canvas y 595 becomes 540 - 446.25 = 93.75.
            var s = canvas.effectiveScale;
            input.mouse = new Vector2(canvasPoint.X * s, game.Renderer.height - canvasPoint.Y * s);
            input.mouseHeld = held;
            Frame();
        }

        /// <summary>
        /// Holds the keys together for one frame, then runs a second with none held. Without that
        /// second frame two Tabs in a row would look like one key kept down.
        /// </summary>
        public void Press(params KeyCode[] keys)
        {
            input.keys.UnionWith(keys);
            Frame();
            input.keys.Clear();
            Frame();
        }

        public void Dispose() => game.Dispose();
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(960, 540)]
    [InlineData(3840, 2160)]
    public void Button_ClicksOnlyWhenReleasedOverIt_AtEveryScreenSize(int width, int height)
    {
        using var h = new Host(width, height);
        var clicks = 0;
        // The offset places the top edge, not the centre: it lies 100 units down, and half the
        // height of 50 brings the centre to 125 below the top, at y = 595.
        var b = h.Add<OverlayButton>("B", new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(200, 50));
        b.onClick = () => clicks++;
        h.Frame();
        var centre = b.lastRect.center;
        // anchored to the top middle whatever the window: 100 units from the top, in the middle
        Assert.Equal(720 - 125, centre.Y, 1);
        Assert.Equal(h.canvas.rootRect.width / 2, centre.X, 1);

        h.Mouse(centre, held: false);
        Assert.True(b.isHovered);
        h.Mouse(centre, held: true);
        Assert.True(b.isPressed);
        h.Mouse(centre, held: false);
        Assert.Equal(1, clicks);

        // pressed on it, released elsewhere: no click
        h.Mouse(centre, held: true);
        h.Mouse(centre + new Vector2(300, 0), held: true);
        h.Mouse(centre + new Vector2(300, 0), held: false);
        Assert.Equal(1, clicks);

        // Hovering and pressing go through the same frames as before, so only the flag can explain
        // that the count stays at 1.
        b.interactable = false;
        h.Mouse(centre, held: true);
        h.Mouse(centre, held: false);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void TopmostControl_TakesTheClick_AndHiddenOnesTakeNone()
    {
        using var h = new Host();
        string? hit = null;
        var under = h.Add<OverlayButton>("Under", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 60));
        // Shares its centre with the larger button and is added after it, so it lies on top and
        // the click point is inside both.
        var over = h.Add<OverlayButton>("Over", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 30));
        under.onClick = () => hit = "under";
        over.onClick = () => hit = "over";
        h.Frame();
        h.Mouse(over.lastRect.center, true);
        h.Mouse(over.lastRect.center, false);
        Assert.Equal("over", hit);
        over.gameObject.SetActive(false);
        h.Mouse(under.lastRect.center, true);
        h.Mouse(under.lastRect.center, false);
        Assert.Equal("under", hit);
    }

    [Fact]
    public void Tab_MovesThroughTheInteractableControls_EnterPresses_EscapeCancels()
    {
        using var h = new Host();
        var log = new List<string>();
        var a = h.Add<OverlayButton>("A", new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(200, 50));
        var off = h.Add<OverlayButton>("Off", new Vector2(0.5f, 1), new Vector2(0, -160), new Vector2(200, 50));
        var c = h.Add<OverlayButton>("C", new Vector2(0.5f, 1), new Vector2(0, -220), new Vector2(200, 50));
        a.onClick = () => log.Add("a");
        c.onClick = () => log.Add("c");
        // Sits between A and C in the focus order and must be skipped in both directions.
        off.interactable = false;
        h.module.onCancel = () => log.Add("cancel");
        h.Frame();
        h.Press(KeyCode.Tab);
        Assert.Same(a, h.module.focused);
        h.Press(KeyCode.Tab);
        Assert.Same(c, h.module.focused);
        h.Press(KeyCode.Return);
        h.Press(KeyCode.LeftShift, KeyCode.Tab);
        Assert.Same(a, h.module.focused);
        // Going back from the first control wraps round to the last, so focus lands on C again.
        h.Press(KeyCode.LeftShift, KeyCode.Tab);
        Assert.Same(c, h.module.focused);
        h.Press(KeyCode.Escape);
        Assert.Equal(["c", "cancel"], log);
    }

    [Fact]
    public void InputField_EditsAtTheCaret_WithSelectionPasteAndALetterLimit()
    {
        using var h = new Host();
        var f = h.Add<OverlayInputField>("F", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 40));
        // The limit of 8 matters only at the second paste; the text before it is at most six
        // letters long.
        f.characterLimit = 8;
        string? ended = null;
        f.onEndEdit = t => ended = t;
        h.Frame();
        h.Mouse(f.lastRect.center, true);
        h.Mouse(f.lastRect.center, false);
        Assert.Same(f, h.module.focused);

        h.input.typed = "Ёжик";
        h.Frame();
        Assert.Equal("Ёжик", f.text);
        h.Press(KeyCode.LeftArrow);
        h.Press(KeyCode.LeftArrow);
        // Two steps left from the end put the caret at 2, between the second and third letters.
        // Inserting two characters there moves it to 4.
        h.input.typed = "ـ1";
        h.Frame();
        Assert.Equal("Ёжـ1ик", f.text);
        Assert.Equal(4, f.caret);

        // Shift+Home selects back to the start; typing replaces the selection
        h.Press(KeyCode.LeftShift, KeyCode.Home);
        Assert.Equal("Ёжـ1", f.selectedText);
        // Only the part before the line break is pasted, as the field holds a single line. The
        // four selected letters give way to "AB" and the last two stay.
        h.module.clipboard = "AB\nignored";
        h.Press(KeyCode.LeftControl, KeyCode.V);
        Assert.Equal("ABик", f.text);

        // the limit keeps what was there and cuts what is pasted
        h.Press(KeyCode.End);
        // Ten letters are offered to a field that holds four of its eight, so only the first four
        // go in. The caret ends up behind them, and the Backspace below removes the last one.
        h.module.clipboard = "سلام123456";
        h.Press(KeyCode.LeftControl, KeyCode.V);
        Assert.Equal("ABикسلام", f.text);
        h.Press(KeyCode.Backspace);
        Assert.Equal("ABикسلا", f.text);
        h.Press(KeyCode.Home);
        h.Press(KeyCode.Delete);
        Assert.Equal("Bикسلا", f.text);

        h.Press(KeyCode.LeftControl, KeyCode.A);
        h.Press(KeyCode.LeftControl, KeyCode.X);
        Assert.Equal("", f.text);
        Assert.Equal("Bикسلا", h.module.clipboard);
        // Return ends the edit: the callback gets the current text, here empty after the cut, and
        // the field gives up the focus.
        h.Press(KeyCode.Return);
        Assert.Equal("", ended);
        Assert.NotSame(f, h.module.focused);
    }

    [Fact]
    public void InputField_CountsLettersNotCharUnits_AndNeverSplitsASurrogatePair()
    {
        using var h = new Host();
        var f = h.Add<OverlayInputField>("F", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 40));
        f.characterLimit = 3;
        // Five letters in seven char units. The limit of 3 keeps "a", the emoji and "b", which is
        // four units, so a count of units would have cut too early.
        f.text = "a😀b😀c";
        Assert.Equal("a😀b", f.text);
        f.caret = f.anchor = f.text.Length;
        h.module.Focus(f);
        // Caret and anchor are set together so that nothing is selected. Index 3 counts char
        // units: one for "a" and two for the emoji, and Backspace has to remove both halves.
        f.caret = f.anchor = 3; // after the emoji
        h.Press(KeyCode.Backspace);
        Assert.Equal("ab", f.text);
    }

    [Fact]
    public void Slider_FollowsTheDrag_StepsWithArrows_AndClampsToItsRange()
    {
        using var h = new Host();
        var s = h.Add<OverlaySlider>("S", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 30));
        s.minValue = 0;
        s.maxValue = 10;
        s.step = 0.5f;
        var values = new List<float>();
        s.onValueChanged = values.Add;
        h.Frame();
        var r = s.lastRect;
        // The drag starts and ends half the control's height inside its edges, 15 units here. The
        // release far to the right must leave the value at the maximum of 10 and not beyond it.
        h.Mouse(new Vector2(r.x + r.height / 2, r.center.Y), true);
        h.Mouse(new Vector2(r.xMax - r.height / 2, r.center.Y), true);
        h.Mouse(new Vector2(r.xMax + 500, r.center.Y), false);
        Assert.Equal(10f, s.value, 3);
        h.Press(KeyCode.LeftArrow);
        Assert.Equal(9.5f, s.value, 3);
        // NaN is refused and the old value kept; it compares false with both limits, so plain
        // clamping might let it through.
        s.value = float.NaN;
        Assert.Equal(9.5f, s.value, 3);
        s.SetValueWithoutNotify(3f);
        Assert.Equal(3f, s.value);
        // The drag jumps from one end to the other and the key gives 9.5, so a 3 in the list could
        // only come from the silent setter.
        Assert.DoesNotContain(3f, values);
    }

    [Fact]
    public void ScrollList_StacksRows_ScrollsWithTheWheel_AndRowsOutsideAreNotClickable()
    {
        using var h = new Host();
        var list = h.Add<OverlayScrollList>("L", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 200));
        list.rowHeight = 40;
        list.spacing = 10;
        var clicked = -1;
        var rows = new List<OverlayButton>();
        for (var i = 0; i < 10; i++)
        {
            // A copy for each pass: the lambda would otherwise capture the loop variable itself,
            // and every row would report 10.
            var n = i;
            var b = h.game.CreateObject("Row" + i, list.transform).AddComponent<OverlayButton>(x => x.onClick = () => clicked = n);
            rows.Add(b);
        }
        h.Frame();
        h.Frame();
        Assert.Equal(rows[0].lastRect.yMax, list.lastRect.yMax, 1);
        // Y grows upwards, so the next row has the smaller y; 40 of height plus 10 of spacing make
        // 50.
        Assert.Equal(50, rows[0].lastRect.y - rows[1].lastRect.y, 1);
        // Ten rows and nine gaps are 490 units high, of which 200 are visible, leaving 290 to
        // scroll.
        Assert.Equal(10 * 40 + 9 * 10 - 200, list.maxScroll, 1);

        // row 5 lies below the visible part: a click there reaches nothing
        var below = new Vector2(list.lastRect.center.X, list.lastRect.y - 20);
        h.Mouse(below, true);
        h.Mouse(below, false);
        Assert.Equal(-1, clicked);

        // Set directly, as Mouse would step a frame before the wheel is set. The list is centred,
        // so 360 is its middle whichever way y runs.
        h.input.mouse = new Vector2(list.lastRect.center.X * h.canvas.effectiveScale, 360);
        h.input.scroll = -3;
        h.Frame();
        h.Frame();
        Assert.Equal(120, list.scrollOffset, 1);
        // Three notches moved the content by 120, so the row with index 2 (100 to 140) is cut at
        // the top and index 3 (150 to 190) is the first fully visible. The half unit of slack
        // absorbs rounding.
        var top = rows.First(r => r.lastRect.yMax <= list.lastRect.yMax + 0.5f && r.lastRect.y >= list.lastRect.y - 0.5f);
        h.Mouse(top.lastRect.center, true);
        h.Mouse(top.lastRect.center, false);
        Assert.Equal(rows.IndexOf(top), clicked);
        Assert.True(clicked >= 3);
    }
}
