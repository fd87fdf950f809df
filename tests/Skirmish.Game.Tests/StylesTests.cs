/*
 * Checks how OptionsSettings and SetupGUIStyles fill the style slots of GameSettings, and how the
 * GUI then draws with them. Adding the component does the filling, so tests of the slots read
 * GameSettings straight afterwards, with no frame run. Tests of drawing pass in a
 * RecordingRenderer, add a DrawsABox and step the loop once; the GUI's calls reach the renderer's
 * canvas, which notes textures and texts in two lists for the test to search. Those lists cover
 * one frame only, because BeginFrame empties them.
 */
using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game.Tests;

public class StylesTests
{
    /// <summary>
    /// The caller owns the returned game and must dispose it, which the tests do with a using
    /// variable. Without a renderer argument the option is passed on as null. The settings come
    /// back already filled, because the component is added before the return.
    /// </summary>
    private static (GameInstance game, GameSettings s) WithOptions(IRenderer? renderer = null)
    {
        var game = new GameInstance(new GameOptions { Seed = 3, Renderer = renderer, Log = new Log { WriteToConsole = false } });
        game.CreateObject("Controller").AddComponent<OptionsSettings>();
        return (game, GameSettings.Of(game));
    }

    /// <summary>
    /// Each name is looked up by reflection in Slot, so the compiler does not check it: renaming a
    /// field of GameSettings means changing the string here as well.
    /// </summary>
    public static TheoryData<string, int, TextAnchor, bool> Slots => new()
    {
        // slot, font size, alignment, white (else red)
        { "headerStyle", 35, TextAnchor.MiddleCenter, true },
        { "closeButtonStyle", 25, TextAnchor.MiddleCenter, false },
        { "roomBrowserHeadersStyle", GameSkin.LabelFontSize, TextAnchor.MiddleLeft, true },
        { "timeStyle", 22, TextAnchor.UpperCenter, true },
        { "finalScreenStyle", 15, TextAnchor.UpperCenter, true },
        { "hudInfoStyle", 22, TextAnchor.LowerLeft, true },
        { "weaponInfoStyle", 22, TextAnchor.LowerRight, true },
    };

    /// <summary>
    /// GetField without flags finds public fields only. A property, a non-public field or a
    /// misspelled name gives null, and the test then stops with a NullReferenceException instead of
    /// a failed assertion.
    /// </summary>
    private static GUIStyle Slot(GameSettings s, string name) =>
        (GUIStyle)typeof(GameSettings).GetField(name)!.GetValue(s)!;

    [Theory]
    [MemberData(nameof(Slots))]
    public void OwnStyles_GetSizeAlignmentAndColour(string slot, int size, TextAnchor alignment, bool white)
    {
        var (game, s) = WithOptions();
        using var _ = game;
        var style = Slot(s, slot);
        Assert.Equal(size, style.fontSize);
        Assert.Equal(alignment, style.alignment);
        Assert.Equal(white ? Color.white : Color.red, style.normal.textColor);
        // The final screen style is left out because it keeps whatever font it had before the
        // setup, as the next test shows with a font of its own; the other listed slots take the
        // skin's font.
        if (slot != "finalScreenStyle") Assert.Same(s.guiSkin!.font, style.font);
    }

    [Fact]
    public void Slots_AreFilledInPlaceOrCopiedFromTheSkin()
    {
        // The game is built by hand here because WithOptions would add the component at once. The
        // style objects must be fetched first, so that their identity can be compared before and
        // after the filling.
        var game = new GameInstance(new GameOptions { Seed = 3, Log = new Log { WriteToConsole = false } });
        using var _ = game;
        var s = GameSettings.Of(game);
        var header = s.headerStyle;
        var final = s.finalScreenStyle;
        var createRoom = s.createRoomOptionsStyle;
        var finalFont = new Font("scene font");
        final.font = finalFont;
        game.CreateObject("Controller").AddComponent<OptionsSettings>();
        var skin = s.guiSkin!;

        Assert.Same(header, s.headerStyle);
        Assert.Same(final, s.finalScreenStyle);
        Assert.Same(finalFont, s.finalScreenStyle.font);
        // This slot gets a new object, so a reference taken before the setup goes stale, whereas
        // one to the header or final screen style stays good.
        Assert.NotSame(createRoom, s.createRoomOptionsStyle);

        Assert.Equal(TextAnchor.MiddleCenter, s.createRoomOptionsStyle.alignment);
        Assert.Equal(TextAnchor.MiddleCenter, s.keyPressStyle.alignment);
        Assert.Equal(TextAnchor.UpperRight, s.actionReportStyle.alignment);
        Assert.Equal(TextAnchor.MiddleLeft, s.buyMenuButtonStyle.alignment);
        // The copies must be separate objects, since their alignments differ from one another and
        // writing those to the shared label would change every user of it. The buy menu style is
        // checked apart because it takes its background from the skin's button.
        foreach (var copy in new[] { s.createRoomOptionsStyle, s.keyPressStyle, s.actionReportStyle })
        {
            Assert.NotSame(skin.label, copy);
            Assert.Equal(skin.label.fontSize, copy.fontSize);
            Assert.Equal(skin.label.normal.textColor, copy.normal.textColor);
        }
        Assert.Same(skin.button.normal.background, s.buyMenuButtonStyle.normal.background);
        Assert.Equal(7, s.buyMenuButtonStyle.padding.left);
        Assert.Equal(7, s.buyMenuButtonStyle.padding.bottom);

        Assert.Same(skin.scrollView.normal.background, s.roomBrowserHeadersStyle.normal.background);
        Assert.Equal(7, s.roomBrowserHeadersStyle.padding.top);
        Assert.Same(skin.box.normal.background, s.finalScreenStyle.normal.background);
        Assert.Equal(15, s.finalScreenStyle.padding.right);

        var setup = game.Find("Controller")!.GetComponent<SetupGUIStyles>()!;
        Assert.Same(setup.closeIcon, s.closeButtonStyle.normal.background);
        Assert.Same(setup.closeIconHover, s.closeButtonStyle.hover.background);
        Assert.NotSame(s.closeButtonStyle.normal.background, s.closeButtonStyle.hover.background);
        Assert.Same(setup.KillFont, s.KillFont);

        // the weapon line is a copy of the finished HUD line, not the same style
        Assert.NotSame(s.hudInfoStyle, s.weaponInfoStyle);
        Assert.Equal(TextAnchor.LowerLeft, s.hudInfoStyle.alignment);
    }

    [Fact]
    public void ASecondSetup_FillsTheSlotsFromItsOwnSkin_AndSharesThePictures()
    {
        var (game, s) = WithOptions();
        using var _ = game;
        var first = s.guiSkin!;
        var other = GameSkin.Create(game);
        // The size is changed before the component is added, since the slots take their values at
        // that moment. The 19 turning up in the room browser style proves that it came from this
        // skin's label and not from the first one.
        other.label.fontSize = 19;
        game.CreateObject("Other").AddComponent<SetupGUIStyles>(x => x.guiSkin = other);
        Assert.Same(other, s.guiSkin);
        Assert.Equal(19, s.roomBrowserHeadersStyle.fontSize);
        Assert.Same(first.window.normal.background, other.window.normal.background);
    }

    [Fact]
    public void SkinPictures_AreRoundedAndTranslucent()
    {
        var (game, s) = WithOptions();
        using var _ = game;
        var window = s.guiSkin!.window.normal.background!.image!;
        // The outermost corner pixel lies outside the rounding, so it must be fully transparent,
        // while the middle must let some of the scene through: an alpha of 180 to 250 is neither
        // clear nor solid.
        Assert.Equal(0, window.GetPixel(0, 0).a);
        var middle = window.GetPixel(window.width / 2, window.height / 2);
        Assert.InRange(middle.a, 180, 250);
        Assert.True(middle.r < 60 && middle.g < 60 && middle.b < 60);
        // the rim is lighter than the panel
        var rim = window.GetPixel(window.width / 2, 0);
        Assert.True(rim.r > middle.r + 30);
    }

    [Fact]
    public void BorderedPictures_AreDrawnInNineSlices_WithCornersOfFixedSize()
    {
        var renderer = new RecordingRenderer();
        var (game, s) = WithOptions(renderer);
        using var _ = game;
        var skin = s.guiSkin!;
        game.CreateObject("Ui").AddComponent<DrawsABox>(d => d.skin = skin);
        game.Loop.Step(1f / 60f);

        var box = skin.box.normal.background!;
        var slices = renderer.draws.Where(d => d.texture == box).ToList();
        // The box is drawn at (100, 50), 200 by 100, with a border of 8. That puts the columns at
        // x 100, 108 and 292 and the rows at y 50, 58 and 142, so the centre piece is 184 by 84.
        Assert.Equal(9, slices.Count);
        var corner = slices.Single(d => d.dest.x == 100 && d.dest.y == 50);
        Assert.Equal(new Rect(100, 50, 8, 8), corner.dest);
        // The corner's source width is 8 texture pixels as a fraction of the picture, so it is
        // drawn one to one and only the edges and the centre stretch.
        Assert.Equal(8f / box.width, corner.uv!.Value.width, 4);
        var centre = slices.Single(d => d.dest.x == 108 && d.dest.y == 58);
        Assert.Equal(new Rect(108, 58, 200 - 16, 100 - 16), centre.dest);
        Assert.Equal(new Rect(292, 142, 8, 8), slices.Single(d => d.dest.x == 292 && d.dest.y == 142).dest);
    }

    [Fact]
    public void ABoldStyle_ThickensItsText()
    {
        var renderer = new RecordingRenderer();
        var (game, _) = WithOptions(renderer);
        using var _ = game;
        game.CreateObject("Ui").AddComponent<DrawsABox>(d => d.label = new GUIStyle { fontStyle = FontStyle.Bold });
        game.Loop.Step(1f / 60f);
        var texts = renderer.texts.Where(t => t.text == "Hawk").ToList();
        // Bold is made by drawing the same text twice, the second time one pixel to the right at
        // the same height, so two entries are expected for one label.
        Assert.Equal(2, texts.Count);
        Assert.Equal(1f, texts[1].at.X - texts[0].at.X);
        Assert.Equal(texts[0].at.Y, texts[1].at.Y);
    }

    private sealed class DrawsABox : Component
    {
        public GUISkin? skin;
        public GUIStyle? label;
        /// <summary>
        /// A set label wins over the box, so a test sets either skin or label. With both null the
        /// box is drawn with the skin already in force.
        /// </summary>
        protected override void OnGUI()
        {
            if (skin != null) GUI.skin = skin;
            if (label != null) GUI.Label(new Rect(10, 10, 100, 30), "Hawk", label);
            else GUI.Box(new Rect(100, 50, 200, 100), "");
        }
    }

    private sealed class RecordingRenderer : IRenderer
    {
        public readonly List<(Texture texture, Rect dest, Rect? uv)> draws = new();
        public readonly List<(string text, Vector2 at)> texts = new();
        private readonly Canvas _canvas;
        public RecordingRenderer() => _canvas = new Canvas(this);
        public bool isHeadless => true;
        public bool shouldClose => false;
        public int width => 1280;
        public int height => 720;
        public ICanvas canvas => _canvas;
        public void BeginFrame(GameInstance game)
        {
            // Without this, draws from earlier frames would pile up and the exact counts of nine
            // slices and two texts would fail after a second step.
            draws.Clear();
            texts.Clear();
        }
        public void RenderWorld(GameInstance game) { }
        public void EndFrame(GameInstance game) { }
        public bool SaveScreenshot(string path) => false;
        /// <summary>
        /// The texture takes its size from the image, so the box.width used in the slice test is
        /// the real width of the generated picture.
        /// </summary>
        public Texture CreateTexture(Image image) => new(image.width, image.height, image);
        public Texture? LoadTexture(string path) => null;
        public void Dispose() { }

        private sealed class Canvas(RecordingRenderer r) : ICanvas
        {
            public int width => 1280;
            public int height => 720;
            public void FillRect(Rect rect, Color color) { }
            public void DrawRectLines(Rect rect, float thickness, Color color) { }
            public void DrawTexture(Texture texture, Rect dest, Color tint, Rect? uv = null) => r.draws.Add((texture, dest, uv));
            public void DrawText(string text, Vector2 position, float fontSize, Color color) => r.texts.Add((text, position));
            /// <summary>
            /// A fixed half of the font size per letter makes layout predictable without a real
            /// font: four letters at size 20 measure 40 by 20.
            /// </summary>
            public Vector2 MeasureText(string text, float fontSize) => new(text.Length * fontSize * 0.5f, fontSize);
            public void PushClip(Rect rect) { }
            public void PopClip() { }
        }
    }
}
