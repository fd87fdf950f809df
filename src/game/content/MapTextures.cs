/*
 * Paints 256 by 256 images from arithmetic alone and hands them out by name. Get looks in a
 * per-game cache; on a miss it calls Generate, which finds the painter in a table, and uploads the
 * result through the game's renderer. Each painter gives Paint a lambda that turns one pixel's
 * position into a colour, using bands cut from whole x and y and noise layered from Hash through
 * Noise to Fbm. Seeds are fixed numbers in the painters, and the cache is the only state kept
 * between calls, so Generate paints afresh each time.
 */
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>
/// The map surfaces, painted in code: every picture tiles seamlessly, is the same on every run and keeps its
/// contrast moderate so that lit surfaces stay readable.
/// </summary>
public static class MapTextures
{
    /// <summary>
    /// The painters' pitches of 32, 64 and 128 pixels divide this evenly, which lets their bands
    /// meet at the picture's edge; another size must keep that true.
    /// </summary>
    public const int Size = 256;

    /// <summary>
    /// Holds the painters themselves, not images, so nothing is painted until asked for. Names,
    /// Exists and Generate all read this table, so a new surface needs only an entry here. Lookup
    /// is case-sensitive: "brick" is found, "Brick" is not.
    /// </summary>
    private static readonly Dictionary<string, Func<Image>> Painters = new(StringComparer.Ordinal)
    {
        ["concrete"] = Concrete,
        ["brick"] = Brick,
        ["sand"] = Sand,
        ["crate"] = Crate,
        ["planks"] = Planks,
        ["metal"] = MetalPlate,
        ["corrugated"] = Corrugated,
        ["water"] = Water,
        ["grass"] = Grass,
        ["plaster"] = Plaster,
        ["stripes"] = Stripes,
        ["asphalt"] = Asphalt,
        ["tiles"] = Tiles,
        ["gravel"] = Gravel,
        ["shadow"] = Shadow,
        ["grime"] = Grime,
    };

    public static IEnumerable<string> Names => Painters.Keys;
    public static bool Exists(string name) => Painters.ContainsKey(name);

    public static Image Generate(string name) =>
        Painters.TryGetValue(name, out var paint) ? paint() : throw new ArgumentException($"No texture named '{name}'.", nameof(name));

    /// <summary>The texture of this game for <paramref name="name"/>, painted and uploaded once per game.</summary>
    public static Texture Get(GameInstance game, string name)
    {
        var cache = game.GetOrAdd(() => new Cache());
        if (cache.textures.TryGetValue(name, out var t)) return t;
        // Generate throws for an unknown name before anything is stored, so a failed request
        // leaves no cache entry.
        t = game.Renderer.CreateTexture(Generate(name));
        t.name = name;
        cache.textures[name] = t;
        return t;
    }

    private sealed class Cache
    {
        public readonly Dictionary<string, Texture> textures = new(StringComparer.Ordinal);
    }

    // ---- noise: value noise on a lattice that wraps at the picture's edge ----

    private static float Hash(int x, int y, int seed)
    {
        // The products overflow int on purpose; in a checked context they would throw instead of
        // wrapping.
        unchecked
        {
            var h = (uint)(x * 374761393 + y * 668265263 + seed * 1274126177);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            // Keeps 24 bits, which a float holds exactly, so the result runs from 0 to 1 with both
            // ends possible.
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    /// <summary>
    /// Eases 0..1 with zero slope at both ends, so neighbouring noise cells join without a crease.
    /// It turns back down past 1, so callers keep t within 0..1.
    /// </summary>
    private static float Smooth(float t) => t * t * (3 - 2 * t);

    /// <summary>Noise in 0..1 with <paramref name="cells"/> lattice cells across the picture.</summary>
    private static float Noise(float u, float v, int cells, int seed)
    {
        var x = u * cells;
        var y = v * cells;
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var fx = Smooth(x - x0);
        var fy = Smooth(y - y0);
        // Wraps a lattice index into 0..cells-1, negative ones too. With 8 cells, u = 0.996 gives
        // x0 = 7 and a right-hand neighbour of 8, which becomes 0, the column the left edge starts
        // from; this makes the noise tile.
        int W(int a) => ((a % cells) + cells) % cells;
        var a00 = Hash(W(x0), W(y0), seed);
        var a10 = Hash(W(x0 + 1), W(y0), seed);
        var a01 = Hash(W(x0), W(y0 + 1), seed);
        var a11 = Hash(W(x0 + 1), W(y0 + 1), seed);
        return Lerp(Lerp(a00, a10, fx), Lerp(a01, a11, fx), fy);
    }

    /// <summary>
    /// Sums octaves of Noise, each with twice the cells and half the weight of the one before.
    /// Needs at least one octave, or the final division is 0 by 0.
    /// </summary>
    private static float Fbm(float u, float v, int cells, int octaves, int seed)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (var o = 0; o < octaves; o++)
        {
            // Doubling keeps the cell count whole, so each octave still wraps: 8 cells and 5
            // octaves use 8, 16, 32, 64 and 128. The seed step gives each octave its own lattice.
            sum += Noise(u, v, cells << o, seed + o * 31) * amp;
            norm += amp;
            amp *= 0.5f;
        }
        // Dividing by the total weight (0.96875 for 5 octaves) keeps the result in 0..1, so
        // thresholds mean the same for any octave count.
        return sum / norm;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>
    /// Clamping here lets painters push brightness above 1 without care; the result then converts
    /// from Color to Color32.
    /// </summary>
    private static Color32 Rgb(float r, float g, float b) => new Color(Math.Clamp(r, 0, 1), Math.Clamp(g, 0, 1), Math.Clamp(b, 0, 1));

    private static Color32 Shade((float r, float g, float b) c, float k) => Rgb(c.r * k, c.g * k, c.b * k);

    /// <summary>
    /// The callback runs on several threads at once, so it must not write shared state. It gets u
    /// and v from 0 up to 255/256, never 1, because that column or row is the next copy's first.
    /// </summary>
    private static Image Paint(Func<float, float, int, int, Color32> pixel)
    {
        var img = new Image(Size, Size);
        // every pixel depends on its coordinates only, so rows can be painted side by side with the same result
        Parallel.For(0, Size, y =>
        {
            for (var x = 0; x < Size; x++)
                img.SetPixel(x, y, pixel((float)x / Size, (float)y / Size, x, y));
        });
        return img;
    }

    // ---- the surfaces ----

    private static Image Concrete() => Paint((u, v, x, y) =>
    {
        var n = Fbm(u, v, 8, 5, 11);
        var stain = Fbm(u, v, 3, 3, 12);
        // Noise moves the brightness by at most 0.15 either way; only stain values above 0.6
        // darken, so stains stay separate patches.
        var k = 0.78f + (n - 0.5f) * 0.3f - MathF.Max(0, stain - 0.6f) * 0.35f;
        // formwork seams every half picture
        if (x % 128 < 2 || y % 128 < 2) k *= 0.82f;
        if (Hash(x, y, 13) > 0.985f) k *= 0.85f;
        return Shade((0.78f, 0.77f, 0.74f), k);
    });

    private static Image Brick() => Paint((u, v, x, y) =>
    {
        const int rows = 8, perRow = 4, mortar = 3;
        var rowH = Size / rows;
        var row = y / rowH;
        var brickW = Size / perRow;
        var shift = row % 2 == 0 ? 0 : brickW / 2;
        // Odd rows shift by half a brick, 32 pixels, and wrap. There x = 224 gives bx 0 and x = 0
        // gives bx 32, both column 0, so the brick cut by the picture's edge gets one tone on both
        // sides. The row count must stay even for the bond to continue vertically.
        var bx = (x + shift) % Size;
        var col = bx / brickW;
        var inMortar = y % rowH < mortar || bx % brickW < mortar;
        var n = Fbm(u, v, 16, 3, 21);
        if (inMortar) return Shade((0.72f, 0.7f, 0.66f), 0.85f + n * 0.2f);
        var tone = 0.8f + Hash(col, row, 22) * 0.3f;
        var edge = (y % rowH < mortar + 2 || bx % brickW < mortar + 2) ? 0.9f : 1f;
        return Shade((0.62f, 0.32f, 0.24f), tone * edge * (0.85f + n * 0.3f));
    });

    private static Image Sand() => Paint((u, v, x, y) =>
    {
        var n = Fbm(u, v, 6, 5, 31);
        // Twelve whole waves down the picture, bent by wrapping noise, so the ripples meet at the
        // edge.
        var ripple = MathF.Sin((v * 12 + Fbm(u, v, 4, 2, 32) * 3) * MathF.PI * 2) * 0.04f;
        var grain = (Hash(x, y, 33) - 0.5f) * 0.08f;
        var k = 0.86f + (n - 0.5f) * 0.22f + ripple + grain;
        return Shade((0.86f, 0.75f, 0.55f), k);
    });

    /// <summary>
    /// Streaks in 0..1 that run along v, since v enters only through the noise that bends them. The
    /// 40 half-waves make 20 full ones, so they close across u.
    /// </summary>
    private static float Grain(float u, float v, int seed) =>
        MathF.Sin((u * 40 + Fbm(u, v, 4, 3, seed) * 6) * MathF.PI) * 0.5f + 0.5f;

    private static Image Crate() => Paint((u, v, x, y) =>
    {
        var border = 22;
        var inBorder = x < border || x >= Size - border || y < border || y >= Size - border;
        // diagonal brace from corner to corner
        var onBrace = MathF.Abs(x - y) < 16 && !inBorder;
        var plank = x / 46;
        // A seed per plank breaks the grain at each seam, so boards look separately cut.
        var g = Grain(u, v, 41 + plank);
        var tone = 0.85f + Hash(plank, 0, 42) * 0.2f;
        (float, float, float) wood = (0.66f, 0.47f, 0.27f);
        if (inBorder || onBrace)
        {
            var k = 0.72f + g * 0.12f;
            if (inBorder && (x < 3 || x >= Size - 3 || y < 3 || y >= Size - 3)) k *= 0.6f;
            // nail heads in the corners of the frame
            var cx = x < border ? border / 2 : Size - border / 2;
            // Picks the nearer corner's nail centre, 11 or 245 on each axis; pixels midway along
            // the frame lie too far from it to match.
            var cy = y < border ? border / 2 : Size - border / 2;
            if (inBorder && (x - cx) * (x - cx) + (y - cy) * (y - cy) < 12) return Rgb(0.3f, 0.3f, 0.32f);
            return Shade(wood, k);
        }
        var seam = x % 46 < 2 ? 0.6f : 1f;
        return Shade(wood, (0.88f + g * 0.14f) * tone * seam);
    });

    private static Image Planks() => Paint((u, v, x, y) =>
    {
        var plank = y / 32;
        // Swapping u and v turns the grain to run along x, the length of these boards.
        var g = Grain(v, u, 51 + plank);
        var tone = 0.8f + Hash(plank, 7, 52) * 0.28f;
        var seam = y % 32 < 2 ? 0.55f : 1f;
        // One butt joint per board, moved by 97 pixels each time: board 0 has it at x = 0, board 1
        // at 159, board 2 at 62.
        var end = (x + plank * 97) % Size < 2 ? 0.6f : 1f;
        return Shade((0.6f, 0.43f, 0.27f), (0.82f + g * 0.16f) * tone * seam * end);
    });

    private static Image MetalPlate() => Paint((u, v, x, y) =>
    {
        // Hashing y alone gives a whole row one value, which draws the horizontal brushing.
        var brushed = Hash(0, y, 61) * 0.06f;
        var n = Fbm(u, v, 6, 4, 62);
        var k = 0.78f + brushed + (n - 0.5f) * 0.16f;
        var px = x % 128;
        var py = y % 128;
        if (px < 3 || py < 3) k *= 0.6f;
        else if (px < 5 || py < 5) k *= 1.12f;
        // rivets near the plate corners
        var rx = px < 64 ? 12 : 116;
        var ry = py < 64 ? 12 : 116;
        var d = (px - rx) * (px - rx) + (py - ry) * (py - ry);
        // Replaces k rather than scaling it, so rivets ignore the noise: a bright centre inside a
        // dark ring.
        if (d < 14) k = d < 5 ? 1.05f : 0.62f;
        return Shade((0.62f, 0.65f, 0.68f), k);
    });

    private static Image Corrugated() => Paint((u, v, x, y) =>
    {
        var ridge = MathF.Sin(u * MathF.PI * 2 * 16);
        var n = Fbm(u, v, 5, 4, 71);
        var rust = MathF.Max(0, Fbm(u, v, 4, 4, 72) - 0.62f) * 1.6f;
        var k = 0.82f + ridge * 0.12f + (n - 0.5f) * 0.12f;
        var r = Lerp(1f, 0.75f, rust);
        // Rust takes most from blue and least from red, shifting grey to brown. At its peak of
        // about 0.61 the factors are roughly 0.85, 0.73 and 0.64.
        return Rgb(k * r, k * Lerp(1f, 0.55f, rust), k * Lerp(1f, 0.4f, rust));
    });

    private static Image Water() => Paint((u, v, x, y) =>
    {
        var n = Fbm(u, v, 4, 5, 81);
        // Whole wave counts on both axes, 6 and 3, keep the slanted waves continuous across the
        // edges.
        var w = MathF.Sin((u * 6 + v * 3 + n * 2.5f) * MathF.PI * 2) * 0.5f + 0.5f;
        var k = 0.75f + n * 0.25f + w * 0.12f;
        return Rgb(0.22f * k, 0.48f * k, 0.58f * k + w * 0.05f);
    });

    private static Image Grass() => Paint((u, v, x, y) =>
    {
        var n = Fbm(u, v, 6, 5, 91);
        var patch = Fbm(u, v, 3, 2, 92);
        // Integer division gives three rows the same value, stretching each speck into a short
        // upright blade.
        var blade = Hash(x, y / 3, 93);
        var k = 0.75f + (n - 0.5f) * 0.3f + (blade - 0.5f) * 0.18f;
        return Rgb((0.36f + patch * 0.12f) * k, 0.56f * k, 0.24f * k);
    });

    private static Image Plaster() => Paint((u, v, x, y) =>
    {
        var n = Fbm(u, v, 10, 5, 101);
        var dirt = MathF.Max(0, Fbm(u, v, 6, 2, 102) - 0.58f) * 0.5f;
        var k = 0.9f + (n - 0.5f) * 0.12f - dirt;
        return Shade((0.9f, 0.85f, 0.76f), k);
    });

    private static Image Stripes() => Paint((u, v, x, y) =>
    {
        // The pair of bands repeats every 64 pixels on either axis, four times per picture, so the
        // diagonals line up between copies.
        var band = ((x + y) / 32) % 2 == 0;
        var n = Fbm(u, v, 8, 3, 111);
        var k = 0.85f + n * 0.2f;
        return band ? Rgb(0.92f * k, 0.74f * k, 0.1f * k) : Rgb(0.16f * k, 0.16f * k, 0.16f * k);
    });

    private static Image Asphalt() => Paint((u, v, x, y) =>
    {
        var n = Fbm(u, v, 8, 4, 121);
        var speck = Hash(x, y, 122) > 0.93f ? 0.12f : 0f;
        var k = 0.42f + (n - 0.5f) * 0.12f + speck;
        return Rgb(k, k, k * 1.04f);
    });

    private static Image Tiles() => Paint((u, v, x, y) =>
    {
        var tx = x / 64;
        var ty = y / 64;
        var grout = x % 64 < 3 || y % 64 < 3;
        var n = Fbm(u, v, 8, 3, 131);
        if (grout) return Shade((0.55f, 0.53f, 0.5f), 0.9f + n * 0.1f);
        var tone = 0.85f + Hash(tx, ty, 132) * 0.15f;
        return Shade((0.74f, 0.7f, 0.62f), tone * (0.92f + n * 0.1f));
    });

    /// <summary>A soft dark patch, transparent at its rim: laid under props so they sit on the ground.</summary>
    private static Image Shadow() => Paint((u, v, x, y) =>
    {
        // distance outside an inner rectangle, in picture fractions; full shade inside, fading out to the edge
        var dx = MathF.Max(0, MathF.Abs(u - 0.5f + 0.5f / Size) - 0.3f) / 0.2f;
        // The half-pixel term measures from pixel centres, so the first and last rows are equally
        // far from the middle.
        var dy = MathF.Max(0, MathF.Abs(v - 0.5f + 0.5f / Size) - 0.3f) / 0.2f;
        // Corners reach about 1.4, where Smooth would fall again and bring the shade back; the cap
        // holds them at fully clear.
        var d = MathF.Min(1, MathF.Sqrt(dx * dx + dy * dy));
        var a = (1 - Smooth(d)) * 0.72f;
        return new Color32(0, 0, 0, (byte)(a * 255));
    });

    /// <summary>A worn, blotchy patch (dirt, oil) that fades out unevenly towards its rim: ground decals.</summary>
    private static Image Grime() => Paint((u, v, x, y) =>
    {
        var dx = (u - 0.5f) * 2;
        var dy = (v - 0.5f) * 2;
        // a ragged rim: the distance is pushed about by coarse noise; inside, finer noise mottles the stain
        var r = MathF.Sqrt(dx * dx + dy * dy) + (Fbm(u, v, 4, 3, 171) - 0.5f) * 0.55f;
        // Full strength up to r = 0.45, gone from 0.9; the noise moves r by at most 0.275 either
        // way.
        var edge = 1 - Smooth(Math.Clamp((r - 0.45f) / 0.45f, 0, 1));
        var mottle = 0.55f + 0.45f * Fbm(u, v, 16, 3, 172);
        var k = 0.75f + (Fbm(u, v, 24, 2, 173) - 0.5f) * 0.4f;
        // k stays within 0.55..0.95, so the byte casts cannot overflow.
        return new Color32((byte)(k * 255), (byte)(k * 250), (byte)(k * 240), (byte)(Math.Clamp(edge * mottle, 0, 1) * 255));
    });

    private static Image Gravel() => Paint((u, v, x, y) =>
    {
        var n = Fbm(u, v, 32, 3, 141);
        var stones = Noise(u, v, 48, 142);
        // The hard threshold cuts smooth noise into separate lighter stones instead of a gradual
        // change.
        var k = 0.55f + (n - 0.5f) * 0.3f + (stones > 0.6f ? 0.12f : 0f);
        return Rgb(k * 0.95f, k * 0.92f, k * 0.86f);
    });
}
