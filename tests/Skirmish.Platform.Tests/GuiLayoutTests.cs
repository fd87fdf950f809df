/*
 * Checks where automatic layout puts controls by running a drawing function in a GuiHost and
 * reading back the result. A test steps one or more frames, then looks up control rectangles with
 * host.gui.Find and, where drawing matters, canvas calls in host.calls, which the renderer empties
 * at the start of a frame. Expected values are sums of the sizes passed to the layout, so they
 * hold only while the skin adds no spacing of its own.
 */
using System.Numerics;

namespace Skirmish.Platform.Tests;

public class GuiLayoutTests
{
    private static GUISkin FlatSkin()
    {
        // no margins or padding, so positions are easy to read
        var skin = new GUISkin();
        // The background gives the box something to paint; the first test identifies the box by
        // that fill call.
        skin.box.normal.backgroundColor = new Color(0.2f, 0.2f, 0.2f, 1);
        return skin;
    }

    [Fact]
    public void Rows_stack_down_and_a_flexible_space_pushes_the_rest_to_the_right_in_the_first_frame()
    {
        var host = new GuiHost(g =>
        {
            g.skin = FlatSkin();
            var l = g.Layout;
            l.BeginArea(new Rect(100, 50, 400, 300));
            l.BeginVertical(g.skin.box, l.Width(400));
            l.BeginHorizontal();
            l.Label("*");
            l.Space(5);
            l.Label("Ann");
            l.EndHorizontal();
            l.Space(5);
            l.BeginHorizontal();
            l.Label("Ping: 42", l.Width(125));
            // Takes what the fixed widths leave over: 400 - 125 - 75 - 75 = 125, so "7" starts at
            // 350 and "3" at 425.
            l.FlexibleSpace();
            l.Label("7", l.Width(75));
            l.Label("3", l.Width(75));
            l.EndHorizontal();
            l.EndVertical();
            l.EndArea();
        });
        using var _ = host;
        // A single frame on purpose: the space must already have its final width the first time
        // the layout is drawn.
        host.Frame();
        Rect R(string text) => host.gui.Find(GuiControlKind.Label, text)!.rect;

        Assert.Equal(100, R("*").x);
        Assert.Equal(50, R("*").y);
        Assert.Equal(R("*").xMax + 5, R("Ann").x);
        Assert.Equal(R("*").yMax + 5, R("Ping: 42").y);
        Assert.Equal(new Rect(100, R("Ping: 42").y, 125, 16), R("Ping: 42"));
        Assert.Equal(100 + 400 - 150, R("7").x);
        Assert.Equal(100 + 400 - 75, R("3").x);

        // the drawn text follows the records, and the box behind the rows covers both of them
        Assert.Contains(host.calls, c => c.op == "text" && c.text == "3" && c.rect.x == R("3").x);
        var box = host.calls.First(c => c.op == "fill");
        // The box has no height of its own and must grow to its content: two rows of 16 with a gap
        // of 5 make 37.
        Assert.Equal(new Rect(100, 50, 400, R("3").yMax - 50), box.rect);
        Assert.True(host.calls.IndexOf(box) < host.calls.FindIndex(c => c.op == "text"), "the box is drawn behind its rows");
    }

    [Fact]
    public void Layout_in_a_window_starts_at_its_padding_and_a_button_after_a_flexible_space_clicks()
    {
        var clicked = 0;
        var host = new GuiHost(g =>
        {
            g.skin = FlatSkin();
            // Left, right, top, bottom: content starts at 200 + 10 across and 100 + 20 down.
            g.skin.window.padding = new RectOffset(10, 10, 20, 10);
            g.Window(3, new Rect(200, 100, 300, 200), _ =>
            {
                var l = g.Layout;
                l.Label("Title");
                l.BeginHorizontal();
                l.FlexibleSpace();
                if (l.Button("OK", l.Width(60), l.Height(30))) clicked++;
                l.EndHorizontal();
            }, "");
        });
        using var _ = host;
        host.Frame();
        var title = host.gui.Find(GuiControlKind.Label, "Title")!;
        Assert.Equal(210, title.rect.x);
        Assert.Equal(120, title.rect.y);
        var ok = host.gui.Find(GuiControlKind.Button, "OK")!;
        // The right padding counts too: 500 - 10 - 60 puts the button at 430, directly below the
        // title row.
        Assert.Equal(new Rect(200 + 300 - 10 - 60, 120 + title.rect.height, 60, 30), ok.rect);
        Assert.True(host.gui.ClickButton("OK"));
        Assert.Equal(1, clicked);
    }

    [Fact]
    public void Layout_scroll_view_measures_its_content_and_scrolls_it()
    {
        var scroll = Vector2.Zero;
        var host = new GuiHost(g =>
        {
            g.skin = FlatSkin();
            var l = g.Layout;
            l.BeginArea(new Rect(0, 0, 850, 500));
            l.Space(100);
            // The offset returned here is passed in again next frame through the captured
            // variable, so scrolling lasts between frames.
            scroll = l.BeginScrollView(scroll, true, true, l.Height(325));
            l.BeginHorizontal();
            for (var team = 0; team < 2; team++)
            {
                l.BeginVertical(l.Width(400));
                for (var i = 0; i < 20; i++) l.Label($"T{team} P{i}", l.Height(30));
                l.EndVertical();
            }
            l.EndHorizontal();
            l.EndScrollView();
            l.Space(15);
            l.Label("spectators");
            l.EndArea();
        });
        using var _ = host;
        host.Frame();
        host.Frame();
        Assert.Equal(100 + 325 + 15, host.gui.Find(GuiControlKind.Label, "spectators")!.rect.y);
        Assert.Equal(400, host.gui.Find(GuiControlKind.Label, "T1 P0")!.rect.x);
        var clip = host.calls.First(c => c.op == "push" && c.rect.y == 100);
        Assert.True(clip.rect.height < 325, "both bars are shown");

        host.input.scroll = -100;
        host.MouseAt(300, 200, held: false);
        var visible = 325 - 14;
        // The content is 20 rows of 30, or 600, and a 14 px bar leaves 311 visible. The wheel step
        // is large enough to hit the limit, 600 - 311 = 289.
        Assert.Equal(20 * 30 - visible, scroll.Y);
        // Draws once more with the new offset, which moves the first row to 100 - 289 = -189. The
        // wheel value was used up by the previous poll, so nothing scrolls further.
        host.Frame();
        Assert.Equal(100 - scroll.Y, host.gui.Find(GuiControlKind.Label, "T0 P0")!.rect.y);
    }
}
