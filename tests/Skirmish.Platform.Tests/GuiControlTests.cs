/*
 * Tests the immediate-mode GUI by feeding it pointer, touch and key input and checking the
 * caller's state, the recorded controls and the draw calls. A test hands over its drawing code as
 * a lambda that runs again in later frames, so scroll offsets, texts and window rectangles live in
 * captured locals and are fed back in. MouseAt and Finger take pixels from the top left and run
 * the GUI on that input. A click is made of a press and a release over several such calls, so
 * their order matters. The screen measures 1280 by 720.
 */
using System.Numerics;

namespace Skirmish.Platform.Tests;

public class GuiControlTests
{
    private static readonly Rect ButtonRect = new(100, 100, 200, 50);

    /// <summary>
    /// The count is returned through a function, because an int in the tuple would stay at the
    /// value it had on return. The bool that before gives back is dropped; what counts is its
    /// effect on the Gui. One frame is run before there is input.
    /// </summary>
    private static (GuiHost host, Func<int> clicks) ButtonHost(Func<Gui, bool>? before = null)
    {
        var count = 0;
        var host = new GuiHost(g =>
        {
            before?.Invoke(g);
            if (g.Button(ButtonRect, "Play")) count++;
        });
        host.Frame();
        return (host, () => count);
    }

    [Fact]
    public void Mouse_click_fires_on_release_inside_after_press_inside()
    {
        var (host, clicks) = ButtonHost();
        using var _ = host;
        // Holding over the button doesn't count, even when the pointer moves within it. The click
        // falls in the frame that lets go, and a second released frame adds nothing.
        host.MouseAt(150, 120, held: true);
        Assert.Equal(0, clicks());
        host.MouseAt(160, 125, held: true);
        Assert.Equal(0, clicks());
        host.MouseAt(160, 125, held: false);
        Assert.Equal(1, clicks());
        host.MouseAt(160, 125, held: false);
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void Touch_click_converts_from_bottom_left_and_fires_once()
    {
        var (host, clicks) = ButtonHost();
        using var _ = host;
        // The click comes with Ended; a finger that has begun or rests on the button gives none.
        host.Finger(150, 120, TouchPhase.Began);
        host.Finger(150, 120, TouchPhase.Stationary);
        Assert.Equal(0, clicks());
        host.Finger(150, 120, TouchPhase.Ended);
        Assert.Equal(1, clicks());
        // a finger in the same spot measured from the top would be at y 600 and miss
        host.Finger(150, 600, TouchPhase.Began);
        host.Finger(150, 600, TouchPhase.Ended);
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void Desktop_mouse_reported_also_as_finger_zero_clicks_once()
    {
        var (host, clicks) = ButtonHost();
        using var _ = host;
        // This touch goes in by hand with y measured from the bottom: 720 - 120 = 600 is the same
        // point as the mouse at 120 from the top. One press thus arrives twice in a frame and must
        // still count once.
        host.input.touches.Add(new Touch(0, new Vector2(150, 720 - 120), Vector2.Zero, TouchPhase.Began));
        host.MouseAt(150, 120, held: true);
        host.input.touches.Clear();
        host.input.touches.Add(new Touch(0, new Vector2(150, 720 - 120), Vector2.Zero, TouchPhase.Ended));
        host.MouseAt(150, 120, held: false);
        host.MouseAt(150, 120, held: false);
        Assert.Equal(1, clicks());
    }

    /// <summary>
    /// The two rows cross the button's edge while held, one each way, so a check of the press alone
    /// or of the release alone would let one of them through.
    /// </summary>
    [Theory]
    [InlineData(150, 120, 500, 500)] // pressed inside, released outside
    [InlineData(500, 500, 150, 120)] // pressed outside, released inside
    public void No_click_unless_both_press_and_release_are_inside(float px, float py, float rx, float ry)
    {
        var (host, clicks) = ButtonHost();
        using var _ = host;
        host.MouseAt(px, py, held: true);
        host.MouseAt(rx, ry, held: true);
        host.MouseAt(rx, ry, held: false);
        Assert.Equal(0, clicks());
    }

    [Fact]
    public void Cancelled_touch_does_not_click()
    {
        var (host, clicks) = ButtonHost();
        using var _ = host;
        host.Finger(150, 120, TouchPhase.Began);
        // Canceled ends the touch over the button just where Ended would, but doesn't count as a
        // release.
        host.Finger(150, 120, TouchPhase.Canceled);
        Assert.Equal(0, clicks());
    }

    [Fact]
    public void Disabled_button_never_clicks_and_is_drawn_dimmed()
    {
        var (host, clicks) = ButtonHost(g => { g.enabled = false; return true; });
        using var _ = host;
        host.MouseAt(150, 120, held: true);
        host.MouseAt(150, 120, held: false);
        Assert.Equal(0, clicks());
        var rec = Assert.Single(host.gui.lastFrame);
        Assert.False(rec.enabled);
        // Half alpha is the limit for background and text alike; the small margin allows for
        // rounding.
        Assert.All(host.calls.Where(c => c.op is "fill" or "text"), c => Assert.True(c.color.a <= 0.5f + 1e-4f));
    }

    [Fact]
    public void Enabled_resets_for_each_component()
    {
        // This component leaves enabled at false. If the flag carried over to the next one,
        // ClickButton would refuse its button, as it does for a disabled one.
        var host = new GuiHost(g => g.enabled = false);
        using var _ = host;
        var clicked = 0;
        host.game.CreateObject("second").AddComponent<GuiProbe>(p => p.draw = g => { if (g.Button(ButtonRect, "Go")) clicked++; });
        host.Frame();
        Assert.True(host.gui.ClickButton("Go"));
        Assert.Equal(1, clicked);
    }

    [Fact]
    public void Window_content_is_relative_to_the_window_and_covers_what_lies_below()
    {
        var inWindow = 0;
        var below = 0;
        var host = new GuiHost(g =>
        {
            if (g.Button(new Rect(100, 50, 300, 200), "Below")) below++;
            g.Window(7, new Rect(100, 50, 300, 200), _ =>
            {
                if (g.Button(new Rect(10, 10, 80, 20), "Inside")) inWindow++;
            }, "");
        });
        using var _ = host;
        host.Frame();
        var rec = host.gui.Find(GuiControlKind.Button, "Inside")!;
        // The button sits at (10, 10) from the window's corner at (100, 50), so it is recorded at
        // (110, 60) in screen coordinates.
        Assert.Equal(new Rect(110, 60, 80, 20), rec.rect);
        Assert.Equal(7, rec.windowId);

        // The window ends at (400, 250), so the first point is just inside its lower right corner;
        // the second lies 10 to the left of it.
        Assert.True(host.gui.IsOverControl(new Vector2(390, 240)));
        Assert.False(host.gui.IsOverControl(new Vector2(90, 240)));

        host.MouseAt(150, 70, held: true);
        host.MouseAt(150, 70, held: false);
        Assert.Equal(1, inWindow);
        // the lower button lies under the window: the window keeps the pointer
        host.MouseAt(300, 200, held: true);
        host.MouseAt(300, 200, held: false);
        Assert.Equal(0, below);
        // windows are drawn after everything else even when called first
        Assert.Equal("Below", host.calls.First(c => c.op == "text").text);
    }

    [Fact]
    public void Window_can_be_dragged_by_its_handle()
    {
        var rect = new Rect(100, 100, 200, 100);
        // The rectangle that Window returns goes back in as the next frame's argument; without
        // that the drag would have no lasting effect.
        var host = new GuiHost(g => rect = g.Window(1, rect, _ => g.DragWindow(new Rect(0, 0, 200, 20)), "Drag me"));
        using var _ = host;
        host.Frame();
        // The press is 10 below the window's top, within the handle's height of 20. Moving the
        // pointer by (30, 30) then takes the corner from 100 to 130 on both axes.
        host.MouseAt(150, 110, held: true);
        host.MouseAt(180, 140, held: true);
        host.MouseAt(180, 140, held: false);
        Assert.Equal(new Rect(130, 130, 200, 100), rect);
    }

    [Fact]
    public void Scroll_view_clips_its_content_and_scrolls_by_wheel_bar_and_touch_drag()
    {
        var scroll = Vector2.Zero;
        var clicked = 0;
        var host = new GuiHost(g =>
        {
            // Twenty rows of 50 make 1000 of content in a view 200 high, so the offset runs from 0
            // to 800.
            scroll = g.BeginScrollView(new Rect(50, 50, 300, 200), scroll, new Rect(0, 0, 280, 1000));
            for (var i = 0; i < 20; i++)
                if (g.Button(new Rect(0, i * 50, 280, 40), $"Row {i}")) clicked = i;
            g.EndScrollView();
        });
        using var _ = host;
        host.Frame();

        var push = host.calls.First(c => c.op == "push");
        Assert.Equal(50, push.rect.x);
        Assert.Equal(50, push.rect.y);
        Assert.True(push.rect.width < 300, "the vertical bar takes its width from the client area");
        Assert.Equal(200, push.rect.height);

        // row 10 lies outside the visible area: a press where it is drawn does nothing
        var row10 = host.gui.Find(GuiControlKind.Button, "Row 10")!;
        Assert.Equal(550, row10.rect.y);
        // The pointer is at y 40, which is 10 above the view's top edge at 50.
        host.MouseAt(100, 40, held: false);
        host.MouseAt(100, 40, held: true);
        host.MouseAt(100, 40, held: false);
        Assert.Equal(0, clicked);

        // Negative values scroll down, here by 30 a notch: 5 * 30 = 150.
        host.input.scroll = -5; // five notches down
        host.MouseAt(100, 100, held: false);
        Assert.Equal(150, scroll.Y);
        // One more frame lays the rows out with the new offset, which puts row 10 at 550 - 150 =
        // 400.
        host.Frame();
        Assert.Equal(400, host.gui.Find(GuiControlKind.Button, "Row 10")!.rect.y);

        // far past the end clamps at content minus view
        host.input.scroll = -100;
        host.MouseAt(100, 100, held: false);
        Assert.Equal(800, scroll.Y);

        // a finger dragging the content down scrolls back up and does not press the row under it
        host.Finger(150, 100, TouchPhase.Began);
        host.Finger(150, 130, TouchPhase.Moved);
        host.Finger(150, 220, TouchPhase.Moved);
        host.Finger(150, 220, TouchPhase.Ended);
        Assert.Equal(680, scroll.Y);
        Assert.Equal(0, clicked);

        // dragging the bar's thumb
        var thumb = host.calls.Last(c => c.op == "fill" && c.rect.x >= 336 && c.rect.height < 200);
        host.MouseAt(thumb.rect.center.X, thumb.rect.center.Y, held: true);
        // Pulling far beyond the top stops at 0 and doesn't go negative.
        host.MouseAt(thumb.rect.center.X, thumb.rect.center.Y - 1000, held: true);
        host.MouseAt(thumb.rect.center.X, thumb.rect.center.Y - 1000, held: false);
        Assert.Equal(0, scroll.Y);

        // a tap on a visible row still clicks
        host.Finger(100, 170, TouchPhase.Began);
        host.Finger(100, 170, TouchPhase.Ended);
        Assert.Equal(2, clicked);
    }

    [Fact]
    public void Text_field_takes_focus_on_press_then_typing_and_backspace_with_max_length()
    {
        var text = "ab";
        var other = "";
        var host = new GuiHost(g =>
        {
            // This field is limited to 5 characters; the one below is given no limit.
            text = g.TextField(new Rect(10, 10, 200, 30), text, 5);
            other = g.TextField(new Rect(10, 60, 200, 30), other);
        });
        using var _ = host;
        host.input.typed = "zz";
        host.Frame();
        Assert.Equal("ab", text); // nothing has the keys yet

        host.MouseAt(20, 20, held: true);
        host.MouseAt(20, 20, held: false);
        // Typed text is added after ab until the limit is reached: c, d and e fit, while f and g
        // are dropped.
        host.input.typed = "cdefg";
        host.Frame();
        Assert.Equal("abcde", text);
        Assert.Equal("", other);

        // Backspace works as a key and as a typed character. The key takes away e, then the two
        // typed ones remove d and c before X goes in. The key is cleared after its frame so that
        // it doesn't delete again.
        host.input.keys.Add(KeyCode.Backspace);
        host.Frame();
        host.input.keys.Clear();
        Assert.Equal("abcd", text);
        host.input.typed = "\b\bX";
        host.Frame();
        Assert.Equal("abX", text);

        // pressing elsewhere moves the keys
        host.MouseAt(20, 70, held: true);
        host.MouseAt(20, 70, held: false);
        // The line break doesn't end up in the text, so the field holds just hi.
        host.input.typed = "hi\n";
        host.Frame();
        Assert.Equal("abX", text);
        Assert.Equal("hi", other);
    }

    [Fact]
    public void Named_control_can_be_focused_by_code()
    {
        var text = "";
        var host = new GuiHost(g =>
        {
            // The name is set ahead of a Label but ends up on the text field, as the typed text
            // shows: a label doesn't use it up.
            g.SetNextControlName("ChatField");
            g.Label(new Rect(10, 10, 150, 25), "Say:");
            text = g.TextField(new Rect(60, 10, 200, 30), text, 28);
            g.FocusControl("ChatField");
        });
        using var _ = host;
        host.Frame();
        Assert.Equal("ChatField", host.gui.GetNameOfFocusedControl());
        host.input.typed = "gg";
        host.Frame();
        Assert.Equal("gg", text);
    }

    [Fact]
    public void Toggle_flips_on_click()
    {
        var on = false;
        var host = new GuiHost(g => on = g.Toggle(new Rect(10, 10, 150, 24), on, "Sound"));
        using var _ = host;
        host.Frame();
        // ClickButton also finds a toggle by its label. The drawing code stores the returned value
        // back in on, so two clicks lead back to the start.
        host.gui.ClickButton("Sound");
        Assert.True(on);
        host.gui.ClickButton("Sound");
        Assert.False(on);
    }

    [Fact]
    public void Global_tint_multiplies_backgrounds_text_and_pictures()
    {
        var style = new GUIStyle { normal = { backgroundColor = new Color(1, 1, 1, 1), textColor = new Color(0, 1, 1, 1) } };
        var picture = new Texture(8, 8);
        var host = new GuiHost(g =>
        {
            // This tint applies to backgrounds, text and pictures, channel by channel: the text
            // colour (0, 1, 1, 1) times (1, 0, 0, 0.5) gives (0, 0, 0, 0.5).
            g.color = new Color(1, 0, 0, 0.5f);
            g.Box(new Rect(0, 0, 100, 30), "Hi", style);
            g.Label(new Rect(0, 40, 300, 30), "<color=#00FF00>G</color>", style);
            g.DrawTexture(new Rect(0, 80, 8, 8), picture);
            // Going back to white lets the next box show the two narrower tints on their own:
            // backgroundColor changes the fill and contentColor the text.
            g.color = Color.white;
            g.backgroundColor = new Color(0, 0, 1, 1);
            g.contentColor = new Color(1, 1, 1, 0.25f);
            g.Box(new Rect(0, 100, 100, 30), "Lo", style);
        });
        using var _ = host;
        host.Frame();
        var fills = host.calls.Where(c => c.op == "fill").ToList();
        var texts = host.calls.Where(c => c.op == "text").ToList();
        Assert.Equal(new Color(1, 0, 0, 0.5f), fills[0].color);
        Assert.Equal(new Color(0, 0, 0, 0.5f), texts.Single(t => t.text == "Hi").color);
        // a colour tag replaces the style colour; the tint still applies
        Assert.Equal(new Color(0, 0, 0, 0.5f), texts.Single(t => t.text == "G").color);
        Assert.Equal(new Color(1, 0, 0, 0.5f), host.calls.Single(c => c.op == "texture").color);
        Assert.Equal(new Color(0, 0, 1, 1), fills.Last().color);
        Assert.Equal(new Color(0, 1, 1, 0.25f), texts.Single(t => t.text == "Lo").color);
    }

    [Fact]
    public void Uniform_scale_maps_rectangles_and_pointer()
    {
        var clicks = 0;
        var width = 0f;
        var host = new GuiHost(g =>
        {
            g.SetScale(2f);
            width = g.screenWidth;
            if (g.Button(new Rect(10, 10, 50, 20), "Big")) clicks++;
        });
        using var _ = host;
        host.Frame();
        // Recorded rectangles are in screen pixels, so position and size both come out doubled.
        Assert.Equal(new Rect(20, 20, 100, 40), host.gui.lastFrame[0].rect);
        // Divided by the scale this is (55, 25), within the button's 10 to 60 by 10 to 30. The
        // reported width shrinks in the same way: 1280 / 2 = 640.
        host.MouseAt(110, 50, held: true); // inside only once scaled
        host.MouseAt(110, 50, held: false);
        Assert.Equal(1, clicks);
        Assert.Equal(640, width);
    }

    [Fact]
    public void Click_helpers_work_on_the_null_renderer()
    {
        using var game = new GameInstance(new GameOptions { Seed = 1 });
        game.Loop.throwExceptions = true;
        var bought = 0;
        var cash = 100;
        game.CreateObject("menu").AddComponent<GuiProbe>(p => p.draw = g =>
        {
            g.Window(0, new Rect(200, 100, 440, 450), _ =>
            {
                g.enabled = cash >= 300;
                if (g.Button(new Rect(175, 80, 160, 70), "<color=#FF0000>AWP</color>")) bought++;
                g.enabled = true;
                if (g.Button(new Rect(175, 150, 160, 70), "<b>M4A1</b>")) { bought += 10; cash = 1000; }
            }, "");
        });
        game.Loop.Step(1f / 60f);
        // The search goes by the visible text, with the colour tags taken out, and the window's
        // corner is added to the rectangle: 200 + 175 and 100 + 80.
        var awp = game.Gui.Find(GuiControlKind.Button, "AWP")!;
        Assert.False(awp.enabled);
        Assert.Equal(new Rect(375, 180, 160, 70), awp.rect);
        Assert.False(game.Gui.ClickButton("AWP"));
        // This click raises cash to 1000, which enables AWP for the next one. No Step comes in
        // between, so ClickButton itself has to run the drawing code. The total of 11 is 10 from
        // M4A1 and 1 from AWP; the refused click added nothing.
        Assert.True(game.Gui.ClickButton("M4A1"));
        Assert.True(game.Gui.ClickButton("AWP"));
        Assert.Equal(11, bought);
        Assert.False(game.Gui.ClickButton("nothing like it"));
    }

    [Fact]
    public void Two_passes_still_draw_and_click_once_per_frame()
    {
        var clicks = 0;
        var passes = 0;
        var host = new GuiHost(g =>
        {
            passes++;
            if (g.Button(ButtonRect, "Play")) clicks++;
        });
        using var _ = host;
        // Makes the drawing code run twice per frame. Code called from it must expect that,
        // although the text is drawn once and a click is reported once.
        host.game.Loop.guiPasses = 2;
        host.Frame();
        Assert.Equal(2, passes);
        Assert.Single(host.calls, c => c.op == "text");
        Assert.True(host.gui.ClickButton("Play"));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Unbalanced_groups_left_open_by_a_component_are_closed()
    {
        // Leaves a group and a scroll view open. Pushes and pops must balance all the same, and
        // the next component must start from the screen's corner: its label stays at (5, 5) and
        // isn't shifted by the group's 100.
        var host = new GuiHost(g =>
        {
            g.BeginGroup(new Rect(100, 100, 50, 50));
            g.BeginScrollView(new Rect(0, 0, 50, 50), Vector2.Zero, new Rect(0, 0, 50, 500));
            g.Label(new Rect(0, 0, 40, 20), "x");
        });
        using var _ = host;
        var after = host.game.CreateObject("after").AddComponent<GuiProbe>(p => p.draw = g => g.Label(new Rect(5, 5, 40, 20), "y"));
        host.Frame();
        Assert.Equal(host.calls.Count(c => c.op == "push"), host.calls.Count(c => c.op == "pop"));
        Assert.Equal(new Rect(5, 5, 40, 20), host.gui.Find(GuiControlKind.Label, "y")!.rect);
    }
}

public class GuiPointerTests
{
    [Fact]
    public void A_second_finger_taps_a_button_while_the_first_rests_on_the_stick()
    {
        var clicks = 0;
        var host = new GuiHost(g => { if (g.Button(new Rect(1000, 20, 100, 40), "Chat")) clicks++; });
        using var _ = host;
        // Finger 1 goes down first, away from the button, and moves again between the press and
        // the release of finger 2. The click depends on keeping the two apart by id.
        host.Finger(100, 600, TouchPhase.Began, finger: 1);
        host.Finger(120, 610, TouchPhase.Moved, finger: 1);
        host.Finger(1050, 40, TouchPhase.Began, finger: 2);
        host.Finger(130, 600, TouchPhase.Moved, finger: 1);
        host.Finger(1050, 40, TouchPhase.Ended, finger: 2);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Rotation_about_a_pivot_turns_positions_and_marks_pictures_turned()
    {
        var picture = new Texture(20, 20);
        var canvas = new RotatingCanvas(1280, 720);
        using var game = new GameInstance(new GameOptions { Renderer = new CanvasRenderer(canvas), Seed = 1 });
        game.CreateObject("radar").AddComponent<GuiProbe>(p => p.draw = g =>
        {
            g.RotateAroundPivot(90, new Vector2(100, 100));
            g.DrawTexture(new Rect(200, 100, 20, 20), picture);
            // The opposite turn about the same pivot cancels the first, so the second picture is
            // drawn with angle 0 at its plain rectangle.
            g.RotateAroundPivot(-90, new Vector2(100, 100));
            g.DrawTexture(new Rect(0, 0, 20, 20), picture);
        });
        game.Loop.Step(1f / 60f);
        Assert.Equal(2, canvas.drawn.Count);
        var (rect, angle) = canvas.drawn[0];
        // The picture's centre (210, 110) is (110, 10) from the pivot. A quarter turn makes that
        // (-10, 110), so the centre lands at (90, 210), and a rectangle of unchanged size starts
        // at (80, 200). The turn itself is handed over as the angle.
        Assert.Equal(80, rect.x, 3);
        Assert.Equal(200, rect.y, 3);
        Assert.Equal(90, angle, 3);
        Assert.Equal((new Rect(0, 0, 20, 20), 0f), canvas.drawn[1]);
    }

    /// <summary>
    /// Records pictures and ignores other drawing. Both texture methods write to one list, a plain
    /// draw with angle 0, so order and turn can be checked together.
    /// </summary>
    private sealed class RotatingCanvas(int w, int h) : ICanvas, IRotatingCanvas
    {
        public readonly List<(Rect rect, float angle)> drawn = new();
        public int width => w;
        public int height => h;
        public void FillRect(Rect rect, Color color) { }
        public void DrawRectLines(Rect rect, float thickness, Color color) { }
        public void DrawTexture(Texture texture, Rect dest, Color tint, Rect? uv = null) => drawn.Add((dest, 0f));
        public void DrawTextureRotated(Texture texture, Rect dest, float degrees, Color tint, Rect? uv = null) => drawn.Add((dest, degrees));
        public void DrawText(string text, Vector2 position, float fontSize, Color color) { }
        /// <summary>
        /// Takes half the font size as the width of a character: four characters at size 20 measure
        /// 40 by 20.
        /// </summary>
        public Vector2 MeasureText(string text, float fontSize) => new(text.Length * fontSize / 2, fontSize);
        public void PushClip(Rect rect) { }
        public void PopClip() { }
    }

    /// <summary>
    /// Hands the given canvas to the game and takes its size from it. The world and frame hooks do
    /// nothing, so just the GUI's drawing leaves a trace.
    /// </summary>
    private sealed class CanvasRenderer(ICanvas c) : IRenderer
    {
        public bool isHeadless => true;
        public bool shouldClose => false;
        public int width => c.width;
        public int height => c.height;
        public ICanvas canvas => c;
        public void BeginFrame(GameInstance game) { }
        public void RenderWorld(GameInstance game) { }
        public void EndFrame(GameInstance game) { }
        public bool SaveScreenshot(string path) => false;
        public Texture CreateTexture(Image image) => new(image.width, image.height, image);
        public Texture? LoadTexture(string path) => null;
        public void Dispose() { }
    }
}

public class GuiCapturedPointerTests
{
    [Fact]
    public void A_mouse_captured_for_looking_around_presses_no_button()
    {
        var clicks = 0;
        var host = new GuiHost(g => { if (g.Button(new Rect(600, 330, 80, 60), "Buy")) clicks++; });
        using var _ = host;
        host.input.pointerCaptured = true;
        // The point is the centre of the button, so the captured flag alone decides: the same
        // press and release click once it is cleared.
        host.MouseAt(640, 360, held: true);
        host.MouseAt(640, 360, held: false);
        Assert.Equal(0, clicks);
        host.input.pointerCaptured = false;
        host.MouseAt(640, 360, held: true);
        host.MouseAt(640, 360, held: false);
        Assert.Equal(1, clicks);
    }
}

public class GuiDepthTests
{
    [Fact]
    public void Lower_depth_is_drawn_later_and_so_on_top()
    {
        // This component is made first and sets its depth from within its own drawing code. In
        // order of creation front would be drawn first; the depth of -1 moves it behind back in
        // the call order.
        var host = new GuiHost(g => { g.depth = -1; g.Label(new Rect(0, 0, 100, 20), "front"); });
        using var _ = host;
        host.game.CreateObject("back").AddComponent<GuiProbe>(p => p.draw = g => g.Label(new Rect(0, 0, 100, 20), "back"));
        host.Frame();
        Assert.Equal(["back", "front"], host.calls.Where(c => c.op == "text").Select(c => c.text));
    }
}
