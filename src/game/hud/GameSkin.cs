/*
 * Builds the look of the GUI from code, without image files. Create asks Pictures for the
 * textures, which on first use in a game have SkinPainter compute each image pixel by pixel and
 * the renderer turn it into a texture. It then fills a new GUISkin whose styles point at those
 * textures. Styles can be changed for one skin alone, but a change to a texture shows in every
 * skin of that game. Corner radius in Paint and slice width in Create belong together and must be
 * changed together.
 */
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>Pictures of the game's skin, painted once per game and shared by every scene's skin.</summary>
public sealed class GameSkinPictures
{
    public required Texture window { get; init; }
    public required Texture box { get; init; }
    public required Texture button { get; init; }
    public required Texture buttonHover { get; init; }
    public required Texture buttonActive { get; init; }
    public required Texture inset { get; init; }
    public required Texture textField { get; init; }
    public required Texture textFieldFocused { get; init; }
    public required Texture scrollTrack { get; init; }
    public required Texture scrollThumb { get; init; }
    public required Texture scrollThumbHover { get; init; }
    public required Texture scrollThumbActive { get; init; }
    /// <summary>
    /// Create puts neither close picture into a style; code that wants them reads them through
    /// Pictures.
    /// </summary>
    public required Texture closeIcon { get; init; }
    public required Texture closeIconHover { get; init; }
}

/// <summary>
/// The game's skin: dark translucent panels with a thin light rim, raised buttons, sunken scroll areas. The
/// pictures are drawn in nine slices (<see cref="GUIStyle.border"/>), so corners stay round at any size.
/// </summary>
public static class GameSkin
{
    public const string FontName = "default";
    public const int LabelFontSize = 16;

    static readonly Color32 Text = new(236, 238, 242);

    /// <summary>
    /// The set is kept with the game because its textures come from that game's renderer.
    /// </summary>
    public static GameSkinPictures Pictures(GameInstance game) => game.GetOrAdd(static g => Paint(g.Renderer));

    /// <summary>
    /// The three colours of each panel are top, bottom and rim; a null highlight leaves out the
    /// light line. The pressed button runs from dark at the top to lighter at the bottom, the
    /// reverse of the normal one, which makes it look pushed in. It shares its amber rim with the
    /// focused text field.
    /// </summary>
    private static GameSkinPictures Paint(IRenderer r)
    {
        Texture T(Image i, string name) { var t = r.CreateTexture(i); t.name = name; return t; }
        return new GameSkinPictures
        {
            window = T(SkinPainter.Panel(64, 64, 12, new(24, 28, 36, 232), new(12, 14, 19, 238), new(120, 132, 150, 150), 1.2f, new(255, 255, 255, 26)), "skin-window"),
            box = T(SkinPainter.Panel(32, 32, 6, new(52, 58, 70, 215), new(38, 43, 53, 215), new(255, 255, 255, 40), 1f, null), "skin-box"),
            button = T(SkinPainter.Panel(32, 32, 6, new(74, 83, 100, 245), new(46, 52, 64, 245), new(138, 150, 170, 200), 1f, new(255, 255, 255, 40)), "skin-button"),
            buttonHover = T(SkinPainter.Panel(32, 32, 6, new(96, 108, 130, 250), new(60, 68, 84, 250), new(190, 204, 226, 230), 1f, new(255, 255, 255, 55)), "skin-button-hover"),
            buttonActive = T(SkinPainter.Panel(32, 32, 6, new(34, 38, 47, 255), new(50, 56, 68, 255), new(244, 190, 70, 255), 1.4f, null), "skin-button-active"),
            inset = T(SkinPainter.Panel(32, 32, 6, new(6, 7, 10, 150), new(14, 16, 21, 140), new(255, 255, 255, 28), 1f, null), "skin-inset"),
            textField = T(SkinPainter.Panel(32, 32, 5, new(8, 9, 12, 235), new(16, 18, 23, 235), new(110, 120, 138, 200), 1f, null), "skin-textfield"),
            textFieldFocused = T(SkinPainter.Panel(32, 32, 5, new(8, 9, 12, 245), new(16, 18, 23, 245), new(244, 190, 70, 255), 1.2f, null), "skin-textfield-focused"),
            scrollTrack = T(SkinPainter.Panel(14, 14, 6, new(0, 0, 0, 110), new(0, 0, 0, 110), new(255, 255, 255, 18), 1f, null), "skin-scroll-track"),
            scrollThumb = T(SkinPainter.Panel(14, 14, 6, new(128, 136, 152, 230), new(104, 112, 128, 230), new(0, 0, 0, 90), 1f, null), "skin-scroll-thumb"),
            scrollThumbHover = T(SkinPainter.Panel(14, 14, 6, new(172, 180, 196, 240), new(140, 148, 164, 240), new(0, 0, 0, 90), 1f, null), "skin-scroll-thumb-hover"),
            scrollThumbActive = T(SkinPainter.Panel(14, 14, 6, new(250, 200, 80, 255), new(226, 170, 52, 255), new(0, 0, 0, 110), 1f, null), "skin-scroll-thumb-active"),
            closeIcon = T(SkinPainter.Panel(45, 45, 9, new(70, 28, 32, 235), new(44, 16, 19, 235), new(214, 84, 92, 220), 1.4f, new(255, 255, 255, 30)), "close-icon"),
            closeIconHover = T(SkinPainter.Panel(45, 45, 9, new(130, 40, 46, 245), new(92, 26, 30, 245), new(255, 130, 138, 255), 1.6f, new(255, 255, 255, 45)), "close-icon-hover"),
        };
    }

    /// <summary>A new skin of the game's look; its pictures are shared, its styles are its own.</summary>
    public static GUISkin Create(GameInstance game)
    {
        var p = Pictures(game);
        var font = new Font(FontName);
        var skin = new GUISkin { name = "skirmish", font = font };

        // Panel writes the common font size and text colour, so it has to run before a style's own
        // settings: the 18 below would otherwise fall back to 16.
        Panel(skin.window, p.window, 14, new RectOffset(15, 15, 15, 15));
        skin.window.alignment = TextAnchor.UpperCenter;
        skin.window.fontSize = 18;

        Panel(skin.box, p.box, 8, new RectOffset(6, 6, 6, 6));
        skin.box.alignment = TextAnchor.MiddleCenter;
        skin.box.margin = new RectOffset(2, 2, 2, 2);

        var label = skin.label;
        label.font = font;
        label.fontSize = LabelFontSize;
        label.normal.textColor = Text;
        label.padding = new RectOffset(2, 2, 3, 2);

        var b = skin.button;
        Panel(b, p.button, 8, new RectOffset(8, 8, 6, 6));
        b.alignment = TextAnchor.MiddleCenter;
        b.fontStyle = FontStyle.Bold;
        b.margin = new RectOffset(4, 4, 4, 4);
        // The border set by Panel serves these states too, so their pictures need the same size
        // and radius as the normal one.
        b.hover.background = p.buttonHover;
        b.hover.textColor = Color.white;
        b.active.background = p.buttonActive;
        b.active.textColor = new Color32(255, 214, 110);

        Panel(skin.textField, p.textField, 7, new RectOffset(7, 7, 5, 5));
        skin.textField.alignment = TextAnchor.MiddleLeft;
        skin.textField.clipping = true;
        skin.textField.focused.background = p.textFieldFocused;

        Panel(skin.scrollView, p.inset, 8, new RectOffset(0, 0, 0, 0));

        // The toggle doesn't go through Panel, so font, size, colour and border are set one by
        // one. Its slice of 7 holds the corners of both pictures: radius 5 when off, 6 when on.
        skin.toggle.font = font;
        skin.toggle.fontSize = LabelFontSize;
        skin.toggle.alignment = TextAnchor.MiddleLeft;
        skin.toggle.padding = new RectOffset(22, 2, 2, 2);
        skin.toggle.normal.textColor = Text;
        skin.toggle.normal.background = p.textField;
        skin.toggle.border = new RectOffset(7, 7, 7, 7);
        skin.toggle.onNormal.background = p.buttonActive;

        // Each bar is fixed across its direction only, at 14, the size of the track picture; the 0
        // fixes nothing along it.
        foreach (var (bar, vertical) in new[] { (skin.verticalScrollbar, true), (skin.horizontalScrollbar, false) })
        {
            bar.normal.background = p.scrollTrack;
            // Two slices of 6 leave 2 of the picture's 14 pixels to stretch. A slice of 7 or more
            // would leave no middle.
            bar.border = new RectOffset(6, 6, 6, 6);
            bar.fixedWidth = vertical ? 14 : 0;
            bar.fixedHeight = vertical ? 0 : 14;
        }
        foreach (var thumb in new[] { skin.verticalScrollbarThumb, skin.horizontalScrollbarThumb })
        {
            thumb.normal.background = p.scrollThumb;
            thumb.hover.background = p.scrollThumbHover;
            thumb.active.background = p.scrollThumbActive;
            thumb.border = new RectOffset(6, 6, 6, 6);
        }
        // Panel sets no font, so these four get it here; label and toggle have theirs already.
        foreach (var st in new[] { skin.window, skin.box, skin.button, skin.textField }) st.font = font;
        return skin;
    }

    /// <summary>
    /// The slice must be at least the corner radius of the picture, or part of the curve falls into
    /// the stretched area. The calls here keep 2 pixels to spare, such as slice 14 for the window's
    /// radius of 12.
    /// </summary>
    private static void Panel(GUIStyle s, Texture picture, int slice, RectOffset padding)
    {
        s.normal.background = picture;
        s.normal.textColor = Text;
        s.border = new RectOffset(slice, slice, slice, slice);
        s.padding = padding;
        s.fontSize = LabelFontSize;
    }
}

/// <summary>Paints skin pictures: rounded panels with a vertical gradient, a rim and an optional top highlight, edges smoothed.</summary>
public static class SkinPainter
{
    /// <summary>
    /// Each pixel is layered as gradient, rim, highlight, and its alpha is cut by the edge last.
    /// The highlight touches only rows 1 and 2, the second at half strength, and only inside the
    /// rim. Along the straight top edge row 1 has distance -1.5, so a rim of 1.4 leaves it lit,
    /// while a rim of 1.6 covers it and only row 2 gets the line.
    /// </summary>
    public static Image Panel(int width, int height, float radius, Color32 top, Color32 bottom, Color32 rim, float rimWidth, Color32? highlight)
    {
        var img = new Image(width, height);
        for (var y = 0; y < height; y++)
        {
            // Runs from 0 in the top row to 1 in the bottom row; a picture one row high would
            // otherwise divide zero by zero.
            var t = height > 1 ? y / (float)(height - 1) : 0f;
            var fill = Mix(top, bottom, t);
            for (var x = 0; x < width; x++)
            {
                // Measured at the pixel's centre, hence the halves; this keeps opposite edges
                // alike.
                var d = RoundedDistance(x + 0.5f, y + 0.5f, width, height, radius);
                // Smooths the edge over one pixel: distance -0.5 gives full cover, 0 gives half
                // and 0.5 gives none.
                var cover = Math.Clamp(0.5f - d, 0f, 1f);
                if (cover <= 0f) { img.SetPixel(x, y, default); continue; }
                var c = fill;
                // rim: a band just inside the edge
                var rimCover = Math.Clamp(rimWidth + 0.5f + d, 0f, 1f);
                // With a rim width of 1 the rim is full down to distance -0.5, half at -1 and gone
                // at -1.5. A rim with low alpha only tints the gradient beneath it.
                c = Over(c, rim, rimCover);
                // a faint light line just under the top rim
                if (highlight is { } h && y >= 1 && y <= 2 && d < -rimWidth) c = Over(c, h, y == 1 ? 1f : 0.5f);
                // Only alpha is scaled, so the colour doesn't darken at the edge: alpha 232 at
                // half cover becomes 116.
                img.SetPixel(x, y, c with { a = (byte)Math.Round(c.a * cover) });
            }
        }
        return img;
    }

    /// <summary>Signed distance from the edge of a rounded rectangle; negative inside.</summary>
    public static float RoundedDistance(float px, float py, float w, float h, float r)
    {
        // A radius above half the shorter side would make the corners overlap; for 14 by 14, a
        // radius of 10 becomes 7.
        r = Math.Min(r, Math.Min(w, h) / 2f);
        // The absolute value folds all four corners into one, measured from the centre of that
        // corner's circle.
        var qx = Math.Abs(px - w / 2f) - (w / 2f - r);
        var qy = Math.Abs(py - h / 2f) - (h / 2f - r);
        var ox = Math.Max(qx, 0f);
        var oy = Math.Max(qy, 0f);
        // The root measures outside the inner rectangle, the Min term inside it. For 32 by 32 with
        // radius 6, the point (0.5, 16) gives 5.5 - 6 = -0.5, on the panel, while (0.5, 0.5) gives
        // about 7.78 - 6 = 1.78, outside the round corner. The centre gives -16.
        return MathF.Sqrt(ox * ox + oy * oy) + Math.Min(Math.Max(qx, qy), 0f) - r;
    }

    /// <summary>
    /// Blends alpha like the colours. Keep t within 0 to 1, as the results are cast to byte without
    /// a clamp; 24 and 12 at 0.5 give 18.
    /// </summary>
    public static Color32 Mix(Color32 a, Color32 b, float t) => new(
        (byte)Math.Round(a.r + (b.r - a.r) * t), (byte)Math.Round(a.g + (b.g - a.g) * t),
        (byte)Math.Round(a.b + (b.b - a.b) * t), (byte)Math.Round(a.a + (b.a - a.a) * t));

    /// <summary><paramref name="top"/> laid over <paramref name="under"/> with its own alpha times <paramref name="amount"/>.</summary>
    public static Color32 Over(Color32 under, Color32 top, float amount)
    {
        var ta = top.a / 255f * Math.Clamp(amount, 0f, 1f);
        // Nothing to lay on, so the lower colour comes back exactly, without rounding.
        if (ta <= 0f) return under;
        var ua = under.a / 255f;
        var oa = ta + ua * (1 - ta);
        if (oa <= 0f) return default;
        // Weighs each colour by its alpha and divides by the combined alpha, so the result isn't
        // premultiplied. White with alpha 40 over an opaque 38 gives 40 + 32.04, rounded to 72.
        byte Ch(byte u, byte t) => (byte)Math.Round((t * ta + u * ua * (1 - ta)) / oa);
        return new Color32(Ch(under.r, top.r), Ch(under.g, top.g), Ch(under.b, top.b), (byte)Math.Round(oa * 255));
    }
}
