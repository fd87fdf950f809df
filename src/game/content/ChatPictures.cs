/*
 * Paints overlay and radar pictures from formulas instead of loading image files, and keeps one
 * finished set per game instance. Of runs the painters, turns each image into a named texture
 * through the game's renderer and stores the result. Most painters pass Paint a function that
 * returns a colour for a pixel, or null to leave it alone; Pause and Banner start from a
 * SkinPainter panel and draw over its pixels. Shapes are written as signed distances, negative
 * inside, which Min joins and Max intersects. Cover turns such a distance into edge softness, so
 * distances must be in pixels by the time they reach it.
 */
using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>
/// The pictures of the match's overlay lines and of the radar, painted once per game at twice the size they are
/// drawn at, so they stay sharp on large screens.
/// </summary>
public sealed class ChatPictures
{
    public required Texture headShot { get; init; }
    public required Texture pause { get; init; }
    public required Texture radar { get; init; }
    public required Texture counterBanner { get; init; }
    public required Texture terorBanner { get; init; }
    public required Texture arrow { get; init; }
    public required Texture mate { get; init; }
    public required Texture enemy { get; init; }
    public required Texture bomb { get; init; }
    public required Texture bombPlanted { get; init; }
    public required Texture siteA { get; init; }
    public required Texture siteB { get; init; }

    /// <summary>
    /// Edge length in pixels of the mate, enemy and carried-bomb textures; the arrow, planted bomb
    /// and site letters have sizes of their own in Of.
    /// </summary>
    public const int MarkerSize = 18;

    /// <summary>
    /// The first call for a game paints the whole set, later ones get the stored one. The lambda is
    /// static, so it captures nothing and takes all it needs from its own game parameter.
    /// </summary>
    public static ChatPictures Of(GameInstance game) => game.GetOrAdd(static game =>
    {
        var r = game.Renderer;
        Texture T(Image img, string name)
        {
            var t = r.CreateTexture(img);
            t.name = name;
            return t;
        }
        return new ChatPictures
        {
            headShot = T(HeadShot(60, 56), "headshot"),
            pause = T(Pause(140, 70), "pause"),
            radar = T(Radar(350), "radar"),
            counterBanner = T(Banner(660, 362, new(30, 84, 160), new(8, 22, 52), new(52, 139, 225)), "banner-counter"),
            terorBanner = T(Banner(660, 362, new(150, 100, 14), new(44, 28, 6), new(255, 235, 4)), "banner-teror"),
            arrow = T(Arrow(32), "radar-arrow"),
            mate = T(Dot(MarkerSize, new(70, 220, 90, 255)), "radar-mate"),
            enemy = T(Dot(MarkerSize, new(235, 50, 45, 255)), "radar-enemy"),
            bomb = T(Square(MarkerSize, new(255, 160, 20, 255)), "radar-bomb"),
            bombPlanted = T(Planted(24), "radar-bomb-planted"),
            siteA = T(Letter(20, 'A'), "radar-site-a"),
            siteB = T(Letter(20, 'B'), "radar-site-b"),
        };
    });

    /// <summary>
    /// Receives a pixel's centre, with y growing downwards, and returns null where the shape does
    /// not reach.
    /// </summary>
    private delegate Color32? Painter(float x, float y);

    // one sample per pixel centre, with coverage from the painter's own soft edges
    private static Image Paint(int w, int h, Painter p)
    {
        // Pixels whose painter returns null are not written and keep the new image's initial
        // value.
        var img = new Image(w, h);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                if (p(x + 0.5f, y + 0.5f) is { } c) img.SetPixel(x, y, c);
        return img;
    }

    /// <summary>
    /// Turns a distance in pixels into a ramp one pixel wide: -0.5 or less gives 1, exactly on the
    /// edge gives 0.5, and 0.5 or more gives 0.
    /// </summary>
    private static float Cover(float signedDistance) => Math.Clamp(0.5f - signedDistance, 0f, 1f);

    /// <summary>
    /// Scales the alpha the colour already has, so translucent fills stay translucent: alpha 190 at
    /// half cover becomes 95. The clamp keeps the product within a byte.
    /// </summary>
    private static Color32 Alpha(Color32 c, float cover) => c with { a = (byte)Math.Round(c.a * Math.Clamp(cover, 0f, 1f)) };

    /// <summary>A white head in profile with a red hit on the temple.</summary>
    private static Image HeadShot(int w, int h) => Paint(w, h, (x, y) =>
    {
        var head = new Vector2(w * 0.5f, h * 0.45f);
        // Distance to a circle; at height 56 the radius is about 19 pixels.
        var d = Vector2.Distance(new Vector2(x, y), head) - h * 0.34f;
        // the neck below the head
        var neck = Math.Max(Math.Abs(x - w * 0.5f) - w * 0.12f, Math.Max(h * 0.7f - y, y - h * 0.95f));
        // The smaller distance joins head and neck into one outline, so no dark rim is drawn where
        // they overlap.
        var body = Math.Min(d, neck);
        var rim = Cover(body);
        if (rim <= 0f) return null;
        // Adding 3.5 shrinks the shape by that many pixels; what lies between the two edges stays
        // dark and forms the outline.
        var inner = Cover(body + 3.5f);
        var c = SkinPainter.Mix(new Color32(20, 20, 20, 255), new Color32(245, 245, 245, 255), inner);
        var hole = Vector2.Distance(new Vector2(x, y), new Vector2(w * 0.62f, h * 0.36f)) - h * 0.1f;
        c = SkinPainter.Over(c, new Color32(215, 20, 20, 255), Cover(hole));
        return Alpha(c, rim);
    });

    /// <summary>A dark rounded button face with two bars.</summary>
    private static Image Pause(int w, int h)
    {
        var img = SkinPainter.Panel(w, h, 14f, new Color32(58, 62, 70, 235), new Color32(22, 24, 28, 235), new Color32(150, 150, 150, 255), 2.5f, new Color32(255, 255, 255, 60));
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                // On the 140 by 70 face the bars are centred at x 58.8 and 81.2, each 14 wide and
                // 39.2 high, which leaves a gap of 8.4 pixels.
                var bar = Math.Min(Box(px - w * 0.42f, py - h * 0.5f, 7f, h * 0.28f), Box(px - w * 0.58f, py - h * 0.5f, 7f, h * 0.28f));
                var cover = Cover(bar);
                if (cover > 0f) img.SetPixel(x, y, SkinPainter.Over(img.GetPixel(x, y), new Color32(240, 240, 240, 255), cover));
            }
        return img;
    }

    /// <summary>
    /// Signed distance to a box centred on the origin, with half sizes hw and hh. Past a corner it
    /// gives the larger axis distance, not the straight one (3 and 4 give 4, not 5), so grown or
    /// shrunk boxes keep square corners.
    /// </summary>
    private static float Box(float dx, float dy, float hw, float hh) => Math.Max(Math.Abs(dx) - hw, Math.Abs(dy) - hh);

    /// <summary>A round, dark green screen with range rings and a cross, its rim light.</summary>
    private static Image Radar(int size) => Paint(size, size, (x, y) =>
    {
        var c = size / 2f;
        var r = Vector2.Distance(new Vector2(x, y), new Vector2(c, c));
        // The disc ends 2 pixels short of the image's edge, which leaves room for its soft rim.
        var outer = r - (c - 2f);
        var cover = Cover(outer);
        if (cover <= 0f) return null;
        var glow = 1f - r / c;
        // Squaring gathers the light at the middle: halfway out the glow is 0.5, but the blend is
        // just 0.25.
        var col = SkinPainter.Mix(new Color32(6, 26, 12, 190), new Color32(18, 70, 34, 200), glow * glow);
        // Rings and cross are merged by maximum and laid on once, so the translucent lines do not
        // get brighter where they meet.
        var lines = 0f;
        foreach (var ring in new[] { c * 0.33f, c * 0.66f })
            lines = Math.Max(lines, Cover(Math.Abs(r - ring) - 0.8f));
        lines = Math.Max(lines, Math.Max(Cover(Math.Abs(x - c) - 0.8f), Cover(Math.Abs(y - c) - 0.8f)));
        col = SkinPainter.Over(col, new Color32(90, 200, 120, 110), lines);
        // The rim light is a band 3 pixels wide, centred 2 pixels inside the disc's edge.
        col = SkinPainter.Over(col, new Color32(150, 230, 170, 230), Cover(Math.Abs(outer + 2f) - 1.5f));
        return Alpha(col, cover);
    });

    /// <summary>A round-won banner: a band of the team's colour with a glow and a rim.</summary>
    private static Image Banner(int w, int h, Color32 light, Color32 dark, Color32 accent)
    {
        var img = SkinPainter.Panel(w, h, 26f, light, dark, accent, 6f, new Color32(255, 255, 255, 80));
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var p = img.GetPixel(x, y);
                // Fully clear pixels outside the panel are skipped, or the glow and stripes would
                // colour them too.
                if (p.a == 0) continue;
                var dx = (x + 0.5f - w / 2f) / w;
                var dy = (y + 0.5f - h * 0.4f) / h;
                // Offsets are fractions of width and height, so the glow is an ellipse. It reaches
                // zero at 1 / 1.8, about 0.56, from its centre.
                var glow = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy) * 1.8f, 0f, 1f);
                p = SkinPainter.Over(p, new Color32(255, 255, 255, 70), glow * glow);
                // two thin stripes across, above and below the caption
                var stripe = Math.Max(Cover(Math.Abs(y + 0.5f - h * 0.24f) - 2f), Cover(Math.Abs(y + 0.5f - h * 0.76f) - 2f));
                // The stripes stop 8% short of either side, with hard ends; their long edges are
                // softened by Cover.
                if (x > w * 0.08f && x < w * 0.92f) p = SkinPainter.Over(p, accent, stripe);
                img.SetPixel(x, y, p);
            }
        return img;
    }

    /// <summary>The player's arrow at the middle of the radar, pointing up.</summary>
    private static Image Arrow(int size) => Paint(size, size, (x, y) =>
    {
        var c = size / 2f;
        // a chevron: inside the triangle from the tip to the two back corners, minus a notch at the back
        var u = (x - c) / c;
        // Both axes run from -1 to 1 with v pointing down, so the tip lies at negative v.
        var v = (y - c) / c;
        // The first term gives the two slanted sides, which meet at v = -0.94; the second cuts the
        // back off at v = 0.8, where the half width is about 0.87.
        var tri = Math.Max(Math.Abs(u) * 1.6f - v * 0.8f - 0.75f, v - 0.8f);
        var notch = 0.3f + Math.Abs(u) * 0.9f - v;
        // Taking the maximum with the negated notch removes it from the triangle. The sides'
        // formula changes by about 1.8 per unit across the edge, so c * 0.6 brings the result
        // close to pixels, as Cover needs.
        var d = Math.Max(tri, -notch) * c * 0.6f;
        var cover = Cover(d);
        if (cover <= 0f) return null;
        var col = SkinPainter.Mix(new Color32(20, 20, 20, 255), new Color32(255, 255, 255, 255), Cover(d + 1.5f));
        return Alpha(col, cover);
    });

    private static Image Dot(int size, Color32 fill) => Paint(size, size, (x, y) =>
    {
        var c = size / 2f;
        // The radius is one pixel less than half the size, 8 for an 18 pixel marker, so the soft
        // edge fits in the image.
        var d = Vector2.Distance(new Vector2(x, y), new Vector2(c, c)) - (c - 1f);
        var cover = Cover(d);
        if (cover <= 0f) return null;
        return Alpha(SkinPainter.Mix(new Color32(10, 10, 10, 255), fill, Cover(d + 1.6f)), cover);
    });

    /// <summary>The planted bomb: a red block inside a bright ring, so it stands out from the carried one.</summary>
    private static Image Planted(int size) => Paint(size, size, (x, y) =>
    {
        var c = size / 2f;
        var ring = Math.Abs(Vector2.Distance(new Vector2(x, y), new Vector2(c, c)) - (c - 2.5f)) - 1.3f;
        var block = Box(x - c, y - c, c * 0.42f, c * 0.42f);
        // Both shapes are grown by one pixel here; that extra pixel becomes their dark rim below.
        var cover = Math.Max(Cover(ring - 1f), Cover(block - 1f));
        if (cover <= 0f) return null;
        // The block is tested first, then the ring, and what remains is rim. Colours switch
        // without blending; cover softens just the outer edges.
        var col = Cover(block) > 0f ? new Color32(255, 40, 30, 255) : Cover(ring) > 0f ? new Color32(255, 235, 220, 255) : new Color32(10, 10, 10, 255);
        return Alpha(col, cover);
    });

    private static Image Square(int size, Color32 fill) => Paint(size, size, (x, y) =>
    {
        var c = size / 2f;
        // Half the side is c - 2, so an 18 pixel marker holds a square of 14.
        var d = Box(x - c, y - c, c - 2f, c - 2f);
        var cover = Cover(d);
        if (cover <= 0f) return null;
        return Alpha(SkinPainter.Mix(new Color32(10, 10, 10, 255), fill, Cover(d + 1.6f)), cover);
    });

    /// <summary>A bomb site's letter, yellow with a dark rim.</summary>
    private static Image Letter(int size, char letter) => Paint(size, size, (x, y) =>
    {
        // strokes in a unit square, y down
        var u = x / size;
        var v = y / size;
        float d;
        // Any letter other than 'A' takes the second branch and comes out as a B.
        if (letter == 'A')
            d = Math.Min(Math.Min(Segment(u, v, 0.18f, 0.88f, 0.5f, 0.12f), Segment(u, v, 0.82f, 0.88f, 0.5f, 0.12f)), Segment(u, v, 0.31f, 0.6f, 0.69f, 0.6f));
        else
        {
            var stem = Segment(u, v, 0.25f, 0.12f, 0.25f, 0.88f);
            var top = Bow(u, v, 0.25f, 0.12f, 0.5f, 0.55f);
            // Starts at 0.5, where the upper bowl ends, so the two share their middle stroke; it
            // reaches further right, 0.62 against 0.55.
            var bottom = Bow(u, v, 0.25f, 0.5f, 0.88f, 0.62f);
            d = Math.Min(stem, Math.Min(top, bottom));
        }
        // Strokes are 0.075 of the size to either side of their centre line: at size 20 that is
        // 1.5 pixels, so 3 across. The rim adds another 1.5 around them.
        var px = (d - 0.075f) * size;
        var cover = Cover(px - 1.5f);
        if (cover <= 0f) return null;
        var col = SkinPainter.Mix(new Color32(15, 15, 15, 255), new Color32(255, 225, 60, 255), Cover(px));
        return Alpha(col, cover);
    });

    /// <summary>
    /// Distance from a point to the nearest point of the line from a to b. Clamping t holds that
    /// point between the ends, which rounds the strokes off. The ends must differ, as equal ones
    /// divide zero by zero.
    /// </summary>
    private static float Segment(float px, float py, float ax, float ay, float bx, float by)
    {
        var p = new Vector2(px, py);
        var a = new Vector2(ax, ay);
        var ab = new Vector2(bx, by) - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    // the round right half of a B's bowl from the stem at x0, between y0 and y1, reaching out to x1
    private static float Bow(float px, float py, float x0, float y0, float y1, float x1)
    {
        var cy = (y0 + y1) / 2f;
        var r = (y1 - y0) / 2f;
        // The flat strokes end here and the half circle begins. It must lie right of x0: the upper
        // bowl has r = 0.19 and straight = 0.36, against a stem at 0.25.
        var straight = x1 - r;
        if (px <= straight)
            return Math.Min(Segment(px, py, x0, y0, straight, y0), Segment(px, py, x0, y1, straight, y1));
        // At px = straight this equals the distance to the nearer flat stroke, so the two parts
        // join without a seam.
        return Math.Abs(Vector2.Distance(new Vector2(px, py), new Vector2(straight, cy)) - r);
    }
}
