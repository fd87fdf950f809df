/*
 * Checks the 2D overlay: how elements get their rectangles, in what order and with what opacity
 * they draw, and how fades follow game time. Most tests build a small hierarchy under the canvas
 * from NewOverlay, call OverlayCanvas.DrawAll with a RecordingCanvas, and compare the recorded
 * strings. Layout counts y up from the bottom, while the recorded calls count it down from the
 * top, so expected values need that flip. Recorded order is drawing order: later calls cover
 * earlier ones.
 */
using System.Numerics;

namespace Skirmish.Platform.Tests;

public class RenderingOverlayTests
{
    /// <summary>Records what the overlay draws.</summary>
    private sealed class RecordingCanvas : ICanvas
    {
        public readonly List<string> calls = new();
        public int width => 1280;
        public int height => 720;
        public void FillRect(Rect rect, Color color) => calls.Add($"fill {R(rect)} a={color.a:F2}");
        /// <summary>
        /// Outlined rectangles are not recorded, so a test cannot detect them through the list of
        /// calls.
        /// </summary>
        public void DrawRectLines(Rect rect, float thickness, Color color) { }
        public void DrawTexture(Texture texture, Rect dest, Color tint, Rect? uv = null) => calls.Add($"tex {texture.name} {R(dest)} a={tint.a:F2}");
        public void DrawText(string text, Vector2 position, float fontSize, Color color) => calls.Add($"text {text} {position} a={color.a:F2}");
        /// <summary>
        /// A fixed 10 pixels a character makes text positions computable by hand. Line breaks count
        /// as characters and do not add height.
        /// </summary>
        public Vector2 MeasureText(string text, float fontSize) => new(text.Length * 10, fontSize);
        public void PushClip(Rect rect) => calls.Add($"clip {R(rect)}");
        public void PopClip() => calls.Add("unclip");
        private static string R(Rect r) => $"({r.x}, {r.y}, {r.width} x {r.height})";
    }

    /// <summary>
    /// The renderer's size equals the recording canvas's 1280 x 720, so layout and drawing agree.
    /// The caller disposes the game.
    /// </summary>
    private static (GameInstance game, GameObject canvas) NewOverlay()
    {
        var game = new GameInstance(new GameOptions { Log = new Log { WriteToConsole = false }, Renderer = new NullRenderer(1280, 720) });
        game.Loop.throwExceptions = true;
        var root = game.CreateObject("Canvas");
        root.AddComponent<OverlayCanvas>();
        return (game, root);
    }

    [Fact]
    public void Layout_AnchorsPivotAndSize_FromTheBottomLeft()
    {
        var screen = new Rect(0, 0, 1280, 720);
        var el = new OverlayImage();
        // 100 x 40 box whose top-right corner sits 10 px in from the top-right of the screen
        el.Place(new Vector2(1, 1), new Vector2(-10, -10), new Vector2(100, 40));
        // The right edge is 1280 - 10 = 1270 and the top 720 - 10 = 710; taking off the size of
        // 100 x 40 gives the corner (1170, 670).
        Assert.Equal(new Rect(1170, 670, 100, 40), el.ComputeRect(screen));
        // stretched with an inset follows the parent
        el.Stretch(20);
        Assert.Equal(new Rect(20, 20, 1240, 680), el.ComputeRect(screen));
        // a bottom band: anchored across the width, 50 high
        el.anchorMin = new Vector2(0, 0);
        el.anchorMax = new Vector2(1, 0);
        el.pivot = new Vector2(0.5f, 0);
        el.anchoredPosition = Vector2.Zero;
        // The size is added to the span between the anchors: 1280 + 0 across, and 0 + 50 up
        // because both anchors share y = 0.
        el.sizeDelta = new Vector2(0, 50);
        Assert.Equal(new Rect(0, 0, 1280, 50), el.ComputeRect(screen));
    }

    [Fact]
    public void Draw_FollowsHierarchyOrder_ConvertsToTopLeftPixels_AndGroupsFade()
    {
        var (game, root) = NewOverlay();
        using var _ = game;
        var panel = game.CreateObject("Panel", root.transform);
        panel.AddComponent<OverlayImage>(i => i.color = new Color(0, 0, 0, 0.5f)).Place(Vector2.Zero, new Vector2(10, 10), new Vector2(200, 100));
        var label = game.CreateObject("Label", panel.transform);
        label.AddComponent<OverlayText>(t => { t.text = "HP"; t.alignment = TextAnchor.UpperLeft; }).Stretch();
        var group = game.CreateObject("Group", root.transform);
        // The group's alpha multiplies what its children draw, so the white icon comes out at 0.5.
        // The half-transparent panel, by contrast, leaves its label at full opacity.
        group.AddComponent<OverlayGroup>(g => { g.alpha = 0.5f; g.clipChildren = true; }).Stretch();
        var icon = game.CreateObject("Icon", group.transform);
        icon.AddComponent<OverlayImage>(i => i.texture = new Texture(64, 64) { name = "icon" }).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64, 64));
        var hidden = game.CreateObject("Hidden", root.transform);
        hidden.AddComponent<OverlayImage>();
        hidden.SetActive(false);

        var canvas = new RecordingCanvas();
        OverlayCanvas.DrawAll(game, canvas);
        // A parent draws before its children and siblings in the order they were created. The clip
        // opens before the icon and closes after it, and the inactive object leaves no call.
        Assert.Equal(new[]
        {
            // 10 px from the bottom-left, 100 high: top edge at 720 - 110 = 610
            "fill (10, 610, 200 x 100) a=0.50",
            "text HP <10, 610> a=1.00",
            "clip (0, 0, 1280 x 720)",
            "tex icon (608, 328, 64 x 64) a=0.50",
            "unclip",
        }, canvas.calls.ToArray());
    }

    [Fact]
    public void DrawAll_CanvasAboveTheInterface_DrawsOnlyInTheLastPass_WhateverItsSortingOrder()
    {
        var (game, root) = NewOverlay();
        using var _ = game;
        game.CreateObject("Hud", root.transform).AddComponent<OverlayText>(t => t.text = "HP").Stretch();
        var top = game.CreateObject("Veil");
        top.AddComponent<OverlayCanvas>(c => { c.aboveInterface = true; c.sortingOrder = -50; });
        game.CreateObject("White", top.transform).AddComponent<OverlayImage>(i => i.color = Color.white).Stretch();

        var under = new RecordingCanvas();
        OverlayCanvas.DrawAll(game, under);
        var over = new RecordingCanvas();
        OverlayCanvas.DrawAll(game, over, aboveInterface: true);
        // Two characters measure 20 x 24, so centring on (640, 360) starts the text at (630, 348).
        // Each canvas shows up in one of the two passes only; a sorting order of -50 does not move
        // the veil into the first.
        Assert.Equal(["text HP <630, 348> a=1.00"], under.calls);
        Assert.Equal(["fill (0, 0, 1280 x 720) a=1.00"], over.calls);
    }

    [Fact]
    public void CrossFadeAlpha_RunsOnGameTime_AndSettingOpacityStopsIt()
    {
        var (game, root) = NewOverlay();
        using var _ = game;
        var img = game.CreateObject("I", root.transform).AddComponent<OverlayImage>();
        img.opacity = 0;
        img.CrossFadeAlpha(1, 2f);
        Assert.True(img.isFading);
        game.Loop.Run(1f, 0.05f);
        // One second of a two-second fade from 0 to 1 is halfway.
        Assert.Equal(0.5f, img.opacity, 2);
        // With time scale 0 the loop still runs but game time stands still, so the fade has to
        // hold its value.
        game.Time.timeScale = 0;
        game.Loop.Run(1f, 0.05f);
        Assert.Equal(0.5f, img.opacity, 2);
        game.Time.timeScale = 1;
        // Only one second of the fade is left, so this overruns it; the opacity must stop at
        // exactly 1.
        game.Loop.Run(1.5f, 0.05f);
        Assert.Equal(1f, img.opacity);
        Assert.False(img.isFading);
        img.CrossFadeAlpha(0, 1f);
        game.Loop.Run(0.5f, 0.05f);
        // Setting the opacity by hand cancels the running fade. Otherwise the next second would
        // carry it on to 0.
        img.opacity = 0.8f;
        game.Loop.Run(1f, 0.05f);
        Assert.Equal(0.8f, img.opacity);
        // a zero-length fade lands at once
        img.CrossFadeAlpha(0.2f, 0f);
        // No loop step has run since the call, so the value must already be set.
        Assert.Equal(0.2f, img.opacity);
    }

    [Fact]
    public void Text_DrawsShadowAndOutlineUnderTheFace_Aligned()
    {
        var (game, root) = NewOverlay();
        using var _ = game;
        var t = game.CreateObject("T", root.transform).AddComponent<OverlayText>(x =>
        {
            x.text = "GO";
            x.fontSize = 20;
            x.shadow = true;
            x.outline = true;
            x.alignment = TextAnchor.LowerRight;
        });
        t.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 50));
        var canvas = new RecordingCanvas();
        OverlayCanvas.DrawAll(game, canvas);
        Assert.Equal(10, canvas.calls.Count); // shadow, eight outline copies, the face
        // lower-right inside a box at the bottom-left corner: text 20 wide, 20 high
        Assert.Equal("text GO <80, 700> a=1.00", canvas.calls[^1]);
        // The shadow is drawn first, two pixels right and down of the face at (80, 700), so that
        // everything else lies over it.
        Assert.Equal("text GO <82, 702> a=0.60", canvas.calls[0]);
    }

    [Fact]
    public void ImageLayout_FitAndEnvelope_KeepThePicturesShape()
    {
        var dest = new Rect(0, 0, 1600, 900);
        var (fit, _) = OverlayImage.Layout(dest, 1000, 1000, ImageScaleMode.Fit);
        // The smaller scale wins: 900 / 1000 gives a 900 x 900 picture, with (1600 - 900) / 2 =
        // 350 left free on either side.
        Assert.Equal(new Rect(350, 0, 900, 900), fit);
        var (env, uv) = OverlayImage.Layout(dest, 1000, 1000, ImageScaleMode.Envelope);
        Assert.Equal(dest, env);
        // Envelope fills the whole target and crops through the texture coordinates. At scale 1.6
        // the picture is 1600 high, so 900 / 1600 = 0.5625 of it shows, starting at (1 - 0.5625) /
        // 2 = 0.21875.
        Assert.Equal(0.5625f, uv!.Value.height, 4);
        Assert.Equal(0.21875f, uv.Value.y, 4);
    }

    [Theory]
    [InlineData(0f, "fill (638, 330, 4 x 10) a=1.00")]
    [InlineData(90f, "fill (630, 338, 10 x 4) a=1.00")]
    [InlineData(-90f, "fill (640, 338, 10 x 4) a=1.00")]
    [InlineData(180f, "fill (638, 340, 4 x 10) a=1.00")]
    public void RotatedBar_TurnsCounterClockwiseAboutItsPivot(float rotation, string drawn)
    {
        var (game, root) = NewOverlay();
        using var _ = game;
        // a bar standing on its pivot 20 units over the centre, like one arm of a crosshair
        var bar = game.CreateObject("Bar", root.transform).AddComponent<OverlayImage>();
        bar.pivot = new Vector2(0.5f, 0f);
        bar.sizeDelta = new Vector2(4, 10);
        // The pivot lands at (640, 340) in top-left pixels. Unturned, the bar rises from there to
        // y = 330; at 90 degrees it points left from x = 640 to 630. Turning about the screen
        // centre would move the pivot too.
        bar.anchoredPosition = new Vector2(0, 20);
        bar.rotation = rotation;
        var canvas = new RecordingCanvas();
        OverlayCanvas.DrawAll(game, canvas);
        Assert.Equal([drawn], canvas.calls);
    }

    [Fact]
    public void CentredBlock_CentresEachOfItsLines()
    {
        var (game, root) = NewOverlay();
        using var _ = game;
        var t = game.CreateObject("Line", root.transform).AddComponent<OverlayText>();
        t.sizeDelta = new Vector2(400, 100);
        t.alignment = TextAnchor.MiddleCenter;
        // the recording canvas measures 10 pixels a character and one line of 24 for the whole block
        t.text = "ab\ncdefgh";
        var canvas = new RecordingCanvas();
        OverlayCanvas.DrawAll(game, canvas);
        // Each line is centred by its own width: 640 - 10 = 630 and 640 - 30 = 610. The block's 24
        // is shared by two lines, so the second starts 12 below 348.
        Assert.Equal(["text ab <630, 348> a=1.00", "text cdefgh <610, 360> a=1.00"], canvas.calls);
    }
}
