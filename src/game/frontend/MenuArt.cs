/*
 * Draws the profile's flags and logos from formulas instead of image files. Each picture is a
 * function from a point (x to the right, y downwards, both 0 to 1) to a colour; Paint samples it
 * over a pixel grid and turns the result into a named texture. Countries pairs each name with its
 * painter, and both NationNames and Flags walk that table, so an index means the same country in
 * both lists. The painters keep no state, but those with circles or stars must correct for the
 * picture's aspect ratio themselves.
 */
using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>
/// The pictures of the profile drawn in code at start-up: national flags (colours and proportions of each
/// country's flag, at 3:2 unless the flag's own ratio is close to it) and the player logos.
/// </summary>
public static class MenuArt
{
    /// <summary>
    /// Turkey, UnitedStates and Japan multiply x by a fixed 1.5 to match this 3:2 size; with
    /// another ratio here their discs and stars would come out oval.
    /// </summary>
    public const int FlagWidth = 120, FlagHeight = 80;

    /// <summary>
    /// Splits 0xRRGGBB by shifting, each cast keeping the low eight bits: 0xE30A17 becomes 227, 10,
    /// 23.
    /// </summary>
    private static Color32 Hex(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    /// <summary>The countries of the profile, in order, and how each flag is painted (x, y from the top-left, 0..1).</summary>
    public static readonly (string name, Func<float, float, Color32> paint)[] Countries =
    [
        ("Türkiye", Turkey),
        ("United States", UnitedStates),
        ("Deutschland", Stripes(false, 0x000000, 0xDD0000, 0xFFCE00)),
        ("Россия", Stripes(false, 0xFFFFFF, 0x0039A6, 0xD52B1E)),
        ("France", Stripes(true, 0x002395, 0xFFFFFF, 0xED2939)),
        ("Sverige", NordicCross(0x006AA7, 0xFECC02, 0, 5f / 16, 2f / 16, 2f / 10)),
        ("الإمارات", Emirates),
        ("Italia", Stripes(true, 0x009246, 0xFFFFFF, 0xCE2B37)),
        ("España", Spain),
        ("Nederland", Stripes(false, 0xAE1C28, 0xFFFFFF, 0x21468B)),
        ("Polska", Stripes(false, 0xFFFFFF, 0xDC143C)),
        ("Україна", Stripes(false, 0x0057B7, 0xFFD700)),
        ("Nippon", Japan),
        ("Suomi", NordicCross(0xFFFFFF, 0x002F6C, 0, 5f / 18, 3f / 18, 3f / 11)),
        ("Norge", NordicCrossBordered(0xBA0C2F, 0xFFFFFF, 0x00205B)),
        ("Danmark", NordicCross(0xC8102E, 0xFFFFFF, 0, 12f / 37, 4f / 37, 4f / 28)),
        ("België", Stripes(true, 0x000000, 0xFDDA24, 0xEF3340)),
        ("Österreich", Stripes(false, 0xC8102E, 0xFFFFFF, 0xC8102E)),
        ("Éire", Stripes(true, 0x169B62, 0xFFFFFF, 0xFF883E)),
        ("Indonesia", Stripes(false, 0xFF0000, 0xFFFFFF)),
    ];

    public static List<string> NationNames() => Countries.Select(c => c.name).ToList();

    /// <summary>
    /// Every call paints and uploads the whole set again, so keep the returned list rather than
    /// calling this per frame.
    /// </summary>
    public static List<Texture> Flags(GameInstance game) => Countries.Select(c => Paint(game, c.name, FlagWidth, FlagHeight, c.paint)).ToList();

    /// <summary>Paints a picture with four samples a pixel, so edges of circles and stars are smooth.</summary>
    public static Texture Paint(GameInstance game, string name, int w, int h, Func<float, float, Color32> paint)
    {
        var img = new Image(w, h);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                int r = 0, g = 0, b = 0, a = 0;
                for (var s = 0; s < 4; s++)
                {
                    // Bit 0 of s picks the left or right half of the pixel, bit 1 the upper or
                    // lower. The offsets 0.25 and 0.75 keep samples off the borders: at w = 120
                    // the first pixel is read at x = 0.25/120 and 0.75/120.
                    var c = paint((x + 0.25f + 0.5f * (s & 1)) / w, (y + 0.25f + 0.5f * (s >> 1)) / h);
                    r += c.r; g += c.g; b += c.b; a += c.a;
                }
                // Four samples sum to at most 1020, so each quotient fits a byte. Alpha is
                // averaged too, which gives logo rims partial transparency.
                img.SetPixel(x, y, new Color32((byte)(r / 4), (byte)(g / 4), (byte)(b / 4), (byte)(a / 4)));
            }
        var t = game.Renderer.CreateTexture(img);
        t.name = name;
        return t;
    }

    private static Func<float, float, Color32> Stripes(bool vertical, params uint[] colours) => (x, y) =>
    {
        var t = vertical ? x : y;
        // Truncation gives the band: of three colours, t = 0.5 gives 1.5 and so the middle one.
        // Min keeps t = 1 in the last band instead of past the array.
        return Hex(colours[Math.Min(colours.Length - 1, (int)(t * colours.Length))]);
    };

    /// <summary>A cross shifted to the hoist: <paramref name="hoist"/> is where the vertical bar starts, as a share of the width.</summary>
    private static Func<float, float, Color32> NordicCross(uint field, uint cross, uint _, float hoist, float barW, float barH) => (x, y) =>
    {
        // Both bars are half-open ranges. Sweden's vertical bar runs from 5/16 to 7/16 of the
        // width, its horizontal one from 0.4 to 0.6 of the height.
        var inV = x >= hoist && x < hoist + barW;
        var inH = y >= 0.5f - barH / 2 && y < 0.5f + barH / 2;
        return Hex(inV || inH ? cross : field);
    };

    private static Func<float, float, Color32> NordicCrossBordered(uint field, uint border, uint cross) => (x, y) =>
    {
        // 22 x 16 units: red 6, white 1, blue 2, white 1, red 12; heights 6, 1, 2, 1, 6
        var ux = x * 22;
        var uy = y * 16;
        var inBlue = (ux >= 7 && ux < 9) || (uy >= 7 && uy < 9);
        var inWhite = (ux >= 6 && ux < 10) || (uy >= 6 && uy < 10);
        // The white ranges contain the blue ones, so blue has to be tested first or the border
        // colour would cover the inner cross.
        return Hex(inBlue ? cross : inWhite ? border : field);
    };

    private static Color32 Turkey(float x, float y)
    {
        // proportions of the law: height G; outer crescent circle at 1/2 G from the hoist, diameter 1/2 G;
        // inner circle 1/16 G further, diameter 2/5 G; star 1/3 G beyond the inner circle's rim, its circle 1/4 G
        var red = Hex(0xE30A17);
        var white = Hex(0xFFFFFF);
        var g = 1f;
        var aspect = 1.5f;
        // Measures x in flag heights (0 to 1.5), so that Distance is the same in both directions
        // and the circles stay round.
        var px = x * aspect * g;
        var py = y * g;
        var c1 = new Vector2(0.5f, 0.5f);
        var c2 = new Vector2(0.5f + 1f / 16, 0.5f);
        var p = new Vector2(px, py);
        var inOuter = Vector2.Distance(p, c1) < 0.25f;
        var inInner = Vector2.Distance(p, c2) < 0.2f;
        // The crescent is what the shifted inner circle leaves of the outer one: on the middle
        // line, white runs from 0.25 to 0.3625.
        if (inOuter && !inInner) return white;
        // This comes to about 0.971, so the star's circle spans 0.846 to 1.096, its far side 1/3
        // beyond the inner circle's rim at 0.7625.
        var starCentre = new Vector2(0.5f + 1f / 16 + 0.2f + 1f / 3 - 0.125f, 0.5f);
        return InStar(p - starCentre, 0.125f, -MathF.PI / 2) ? white : red;
    }

    /// <summary>A five-pointed star of outer radius <paramref name="r"/>, one point at angle <paramref name="rotation"/> (0 = up).</summary>
    private static bool InStar(Vector2 d, float r, float rotation = 0f)
    {
        var len = d.Length();
        if (len > r) return false;
        var ang = MathF.Atan2(d.X, -d.Y) - rotation;
        const float seg = MathF.PI * 2 / 5;
        // Folds the angle into one of five 72° wedges, with a = 0 in the middle and ±36° at the
        // borders. C#'s % keeps the sign, hence the added seg: -10° becomes 62°, then a = 26°.
        var a = ((ang % seg) + seg) % seg - seg / 2;
        // the rim of a regular star: inner radius r * 0.382
        var inner = r * 0.381966f;
        var tipAngle = MathF.PI / 5;
        // distance to the edge from the tip (a = 0) to the notch (a = ±36°) along the ray
        var t = MathF.Abs(a) / tipAngle;
        // Tip and notch are placed in the wedge's own frame, with the tip on the axis a = 0; using
        // only the size of a lets one edge serve both halves.
        var tip = new Vector2(0, r);
        var notch = new Vector2(MathF.Sin(tipAngle) * inner, MathF.Cos(tipAngle) * inner);
        // intersect the ray at angle a with the segment tip-notch
        var dir = new Vector2(MathF.Sin(MathF.Abs(a)), MathF.Cos(MathF.Abs(a)));
        var e = notch - tip;
        var denom = dir.X * e.Y - dir.Y * e.X;
        // The denominator is never smaller than about 0.22 r here, so this linear estimate serves
        // only stars of almost zero radius and avoids dividing by nearly nothing.
        if (MathF.Abs(denom) < 1e-6f) return len <= inner + (r - inner) * (1 - t);
        // Distance from the centre to the edge along the ray: r at a = 0, falling to 0.382 r at
        // 36°.
        var s = (tip.X * e.Y - tip.Y * e.X) / denom;
        return len <= s;
    }

    private static Color32 UnitedStates(float x, float y)
    {
        // 13 stripes; the union covers 7 stripes and 2/5 of the fly; 50 stars in 9 rows
        var red = Hex(0xB22234);
        var white = Hex(0xFFFFFF);
        var blue = Hex(0x3C3B6E);
        const float unionH = 7f / 13, unionW = 0.4f;
        if (x < unionW && y < unionH)
        {
            var row = (int)(y / unionH * 9);
            var cy = (row + 0.5f) / 9 * unionH;
            // Five even rows of 6 and four odd rows of 5 make the 50 stars.
            var cols = row % 2 == 0 ? 6 : 5;
            var ux = x / unionW * 12;
            var even = row % 2 == 0;
            // In twelfths of the union's width, stars sit at 1, 3 … 11 in even rows and 2, 4 … 10
            // in odd ones. Floor matters at the left of odd rows: ux = 0.4 gives -1, which the
            // range check rejects, where a plain cast would give 0.
            var col = (int)MathF.Floor(even ? ux / 2 : (ux - 1) / 2);
            if (col >= 0 && col < cols)
            {
                var cx = (even ? 2 * col + 1 : 2 * col + 2) / 12f * unionW;
                var d = new Vector2((x - cx) * 1.5f, y - cy);
                if (InStar(d, 0.0308f)) return white;
            }
            return blue;
        }
        // Stripes count from 0 to 12 and even ones are red, so the top and bottom stripes are both
        // red.
        return ((int)(y * 13) % 2 == 0) ? red : white;
    }

    private static Color32 Emirates(float x, float y)
    {
        // The red hoist band spans the full height, so it is decided before the three horizontal
        // bands.
        if (x < 0.25f) return Hex(0xFF0000);
        return y < 1f / 3 ? Hex(0x00732F) : y < 2f / 3 ? Hex(0xFFFFFF) : Hex(0x000000);
    }

    private static Color32 Spain(float x, float y) => y < 0.25f || y >= 0.75f ? Hex(0xAA151B) : Hex(0xF1BF00);

    private static Color32 Japan(float x, float y)
    {
        var d = new Vector2((x - 0.5f) * 1.5f, y - 0.5f);
        // disc of three fifths of the height
        return d.Length() < 0.3f ? Hex(0xBC002D) : Hex(0xFFFFFF);
    }

    /// <summary>The full-screen sign: four corner brackets.</summary>
    public static Texture FullScreenIcon(GameInstance game) => Paint(game, "FullScreen", 48, 48, (x, y) =>
    {
        var edge = x < 0.16f || x > 0.84f || y < 0.16f || y > 0.84f;
        var inner = x > 0.06f && x < 0.94f && y > 0.06f && y < 0.94f;
        // Cuts the middle fifth out of each side of the frame, leaving the four brackets.
        var corner = (x < 0.4f || x > 0.6f) && (y < 0.4f || y > 0.6f);
        return edge && inner && corner ? new Color32(235, 232, 222) : new Color32(0, 0, 0, 0);
    });

    // ---------------------------------------------------------------- logos

    public const int LogoSize = 96;

    /// <summary>
    /// The position in the array is the logo's identity: entry 0 is named "Logo1", and the menu's
    /// UpdateLogo(1) stores 0. Add new logos at the end, or stored choices will show another
    /// picture.
    /// </summary>
    public static List<Texture> Logos(GameInstance game)
    {
        var gold = Hex(0xE8B04A);
        var steel = Hex(0xB8C4CC);
        var red = Hex(0xD04030);
        var green = Hex(0x5FA84A);
        var none = new Color32(0, 0, 0, 0);
        Func<float, float, Color32>[] logos =
        [
            (x, y) => InStar(new Vector2(x - 0.5f, y - 0.52f), 0.46f) ? gold : none,
            (x, y) => Shield(x, y) ? (x < 0.5f ? steel : Hex(0x6F7D88)) : none,
            (x, y) => Crosshair(x, y) ? red : none,
            (x, y) => Chevrons(x, y) ? gold : none,
            (x, y) => Bolt(x, y) ? Hex(0xF2D24B) : none,
            (x, y) => Skullish(x, y) ? Hex(0xEDE6D6) : none,
            (x, y) => Leaf(x, y) ? green : none,
            (x, y) => Wings(x, y) ? steel : none,
        ];
        return logos.Select((l, i) => Paint(game, "Logo" + (i + 1), LogoSize, LogoSize, l)).ToList();
    }

    private static bool Shield(float x, float y)
    {
        var dx = MathF.Abs(x - 0.5f);
        if (y < 0.12f || y > 0.92f) return false;
        if (y < 0.55f) return dx < 0.36f;
        // t goes from 0 to 1 over the lower part, whose half width follows a quarter ellipse: at y
        // = 0.735, t = 0.5 and the half width is about 0.31. Max keeps rounding at the tip from
        // giving a negative root.
        var t = (y - 0.55f) / 0.37f;
        return dx < 0.36f * MathF.Sqrt(Math.Max(0, 1 - t * t));
    }

    private static bool Crosshair(float x, float y)
    {
        var d = new Vector2(x - 0.5f, y - 0.5f);
        var r = d.Length();
        if (r > 0.32f && r < 0.4f) return true;
        if (r < 0.05f) return true;
        // The hair lines start at 0.14, leaving a gap around the centre dot, and end at 0.48, just
        // outside the ring.
        return (MathF.Abs(d.X) < 0.025f || MathF.Abs(d.Y) < 0.025f) && r > 0.14f && r < 0.48f;
    }

    private static bool Chevrons(float x, float y)
    {
        var dx = MathF.Abs(x - 0.5f);
        for (var i = 0; i < 3; i++)
        {
            var top = 0.18f + i * 0.24f;
            // Subtracting a share of dx lowers the stripe towards the sides, so the chevrons point
            // up. The lowest ends at 0.66 + 0.22 + 0.12 = 1.0, exactly the picture's bottom.
            var v = y - top - dx * 0.55f;
            if (v > 0 && v < 0.12f && dx < 0.4f) return true;
        }
        return false;
    }

    private static bool Bolt(float x, float y)
    {
        // two slanted bars meeting in the middle
        if (y < 0.08f || y > 0.92f) return false;
        // The centre drifts left from 0.62 to 0.41, jumps back to 0.58 at y = 0.5 and drifts to
        // 0.37; that jump makes the zigzag.
        var centre = y < 0.5f ? 0.62f - (y - 0.08f) * 0.5f : 0.58f - (y - 0.5f) * 0.5f;
        var half = y < 0.5f ? 0.07f + (y - 0.08f) * 0.25f : 0.17f - (y - 0.5f) * 0.35f;
        return MathF.Abs(x - centre) < Math.Max(0.02f, half);
    }

    private static bool Skullish(float x, float y)
    {
        var head = new Vector2((x - 0.5f) / 0.36f, (y - 0.42f) / 0.32f).Length() < 1f;
        var jaw = MathF.Abs(x - 0.5f) < 0.2f && y > 0.6f && y < 0.84f;
        var eyeL = new Vector2(x - 0.37f, y - 0.44f).Length() < 0.085f;
        var eyeR = new Vector2(x - 0.63f, y - 0.44f).Length() < 0.085f;
        // Odd strips 0.066 wide become gaps between the teeth. Left of x = 0.3 the remainder is 0
        // or -1, so no gap appears there.
        var teeth = y > 0.72f && y < 0.84f && ((int)((x - 0.3f) / 0.066f) % 2 == 1);
        return (head || jaw) && !eyeL && !eyeR && !teeth;
    }

    private static bool Leaf(float x, float y)
    {
        var a = new Vector2(x - 0.3f, y - 0.5f).Length() < 0.36f;
        var b = new Vector2(x - 0.7f, y - 0.5f).Length() < 0.36f;
        var stem = MathF.Abs(x - 0.5f) < 0.02f && y > 0.5f && y < 0.95f;
        // The blade is the overlap of two circles, x from 0.34 to 0.66 and y from about 0.2 to
        // 0.8, so the stem shows below it down to 0.95.
        return (a && b) || stem;
    }

    private static bool Wings(float x, float y)
    {
        var dx = MathF.Abs(x - 0.5f);
        if (dx < 0.06f) return y > 0.3f && y < 0.75f;
        for (var i = 0; i < 4; i++)
        {
            var top = 0.3f + i * 0.1f;
            var len = 0.45f - i * 0.08f;
            // Each feather is 0.06 thick and starts 0.1 below the last, leaving gaps of 0.04; the
            // dx term makes it droop outwards, and len shortens from 0.45 to 0.21.
            if (dx < len && y > top + dx * 0.3f && y < top + 0.06f + dx * 0.3f) return true;
        }
        return false;
    }
}
