using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>
/// The head-up display's pictures, drawn in code at the pixel size they are shown at, so they stay sharp from a
/// small window to a 4K screen. Shapes are signed distances in the picture's own units (y up), smoothed over one
/// pixel. Made once per game, picture and pixel size; a headless game gets sized textures without pixels.
/// </summary>
public sealed class HudArt
{
    public const string Round = "round", RoundFfa = "roundFFA", RoundBomb = "roundBomb", BombIcon = "C4Icon";
    public const string BarFill = "Bomb", BarBorder = "BombBorder", Health = "hp", Shield = "shield", Shop = "buy";
    public const string HitArc = "hitDetector";

    private readonly GameInstance _game;
    private readonly Dictionary<(string, int, int), Texture> _made = new();

    private HudArt(GameInstance game) => _game = game;

    public static HudArt Of(GameInstance game) => game.GetOrAdd(() => new HudArt(game));

    /// <summary>The picture <paramref name="name"/> for an element of <paramref name="width"/> x <paramref name="height"/> units shown at <paramref name="scale"/> pixels per unit.</summary>
    public Texture Get(string name, float width, float height, float scale)
    {
        // never below one pixel per unit: a small window still gets a clean picture to shrink
        scale = float.IsFinite(scale) ? Math.Clamp(scale, 1f, 8f) : 1f;
        var pw = Math.Max(2, (int)MathF.Ceiling(width * scale));
        var ph = Math.Max(2, (int)MathF.Ceiling(height * scale));
        if (_made.TryGetValue((name, pw, ph), out var t)) return t;
        if (_game.Renderer.isHeadless) t = new Texture(pw, ph);
        else t = _game.Renderer.CreateTexture(Paint(name, width, height, pw, ph));
        t.name = "HUD " + name;
        _made[(name, pw, ph)] = t;
        return t;
    }

    /// <summary>Rasterises a picture; public so that its shapes can be checked without a window.</summary>
    public static Image Paint(string name, float width, float height, int pw, int ph)
    {
        var ux = width / pw;
        var uy = height / ph;
        var pen = new Painter(MathF.Max(ux, uy));
        Func<Vector2, Vector4> shade = name switch
        {
            Round => p => pen.RoundPanel(p, width, height, teams: true),
            RoundFfa => p => pen.RoundPanel(p, width, height, teams: false),
            RoundBomb => p => pen.BombPlate(p, width, height),
            BombIcon => pen.BombPicture,
            BarFill => p => Painter.BarFillShade(p, height),
            BarBorder => p => pen.BorderShade(p, width, height),
            Health => pen.HealthCross,
            Shield => pen.ShieldShape,
            Shop => pen.ShopBadge,
            HitArc => p => pen.ArcShade(p, width),
            _ => _ => Vector4.One,
        };
        var img = new Image(pw, ph);
        for (var j = 0; j < ph; j++)
            for (var i = 0; i < pw; i++)
            {
                // row 0 is the top: the picture's y runs up
                var p = new Vector2((i + 0.5f) * ux, height - (j + 0.5f) * uy);
                var c = shade(p);
                img.SetPixel(i, j, new Color32(Byte(c.X), Byte(c.Y), Byte(c.Z), Byte(c.W)));
            }
        return img;
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>The pictures' shapes, smoothed over <paramref name="px"/> units (one pixel).</summary>
    private sealed class Painter(float px)
    {
        // ---- shapes: negative inside ----

        private float Cover(float d) => Math.Clamp(0.5f - d / px, 0f, 1f);

        private static float Box(Vector2 p, Vector2 centre, Vector2 half, float radius)
        {
            var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
        }

        private static float Circle(Vector2 p, Vector2 centre, float r) => (p - centre).Length() - r;

        private static float Segment(Vector2 p, Vector2 a, Vector2 b, float halfWidth)
        {
            var pa = p - a;
            var ba = b - a;
            var h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
            return (pa - ba * h).Length() - halfWidth;
        }

        /// <summary>Signed distance to a closed polygon (any shape, points in order).</summary>
        private static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v)
        {
            var d = Vector2.DistanceSquared(p, v[0]);
            var s = 1f;
            for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
            {
                var e = v[j] - v[i];
                var w = p - v[i];
                var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
                d = MathF.Min(d, b.LengthSquared());
                var c1 = p.Y >= v[i].Y;
                var c2 = p.Y < v[j].Y;
                var c3 = e.X * w.Y > e.Y * w.X;
                if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
            }
            return s * MathF.Sqrt(d);
        }

        /// <summary>Paints <paramref name="top"/> over <paramref name="under"/> where a shape covers <paramref name="coverage"/>.</summary>
        private static Vector4 Over(Vector4 under, Vector4 top, float coverage)
        {
            var a = top.W * coverage;
            var outA = a + under.W * (1 - a);
            if (outA <= 0f) return Vector4.Zero;
            var rgb = (new Vector3(top.X, top.Y, top.Z) * a + new Vector3(under.X, under.Y, under.Z) * under.W * (1 - a)) / outA;
            return new Vector4(rgb, outA);
        }

        private static Vector4 Rgba(float r, float g, float b, float a) => new(r, g, b, a);

        // ---- the pictures ----

        // the score banner across the top: a dark slanted plate, the clock in the middle, the two teams' score plates
        public Vector4 RoundPanel(Vector2 p, float w, float h, bool teams)
        {
            var c = w / 2;
            var wing = teams ? c - 8 : 120f;
            Span<Vector2> plate = [new(c - wing, h), new(c + wing, h), new(c + wing - 34, 6), new(c - wing + 34, 6)];
            var col = Vector4.Zero;
            var d = Polygon(p, plate);
            // a soft shadow under the plate, then the plate itself, darker towards its bottom edge
            col = Over(col, Rgba(0, 0, 0, 0.35f), Cover(d - 3f) * Math.Clamp(1f - (d + 0f) / 4f, 0f, 1f));
            var shade = 0.10f + 0.06f * (p.Y / h);
            col = Over(col, Rgba(shade * 0.8f, shade * 0.9f, shade * 1.1f, 0.78f), Cover(d));
            col = Over(col, Rgba(1f, 1f, 1f, 0.22f), Cover(MathF.Abs(d + 0.6f) - 0.6f));
            // the clock's plate
            var clock = Box(p, new Vector2(c, h / 2 + 5), new Vector2(52, h / 2 - 8), 5f);
            col = Over(col, Rgba(0.02f, 0.02f, 0.03f, 0.85f), Cover(clock));
            col = Over(col, Rgba(1f, 1f, 1f, 0.35f), Cover(MathF.Abs(clock + 0.5f) - 0.5f));
            if (!teams) return col;
            // counter-terrorists blue on the left, terrorists red on the right, under the score lines
            foreach (var (x, tint) in new[] { (c - 112f, Rgba(0.2f, 0.45f, 0.9f, 0.95f)), (c + 112f, Rgba(0.9f, 0.33f, 0.18f, 0.95f)) })
            {
                var score = Box(p, new Vector2(x, h / 2 + 6), new Vector2(30, h / 2 - 11), 4f);
                var grad = tint with { X = tint.X * (0.75f + 0.35f * p.Y / h), Y = tint.Y * (0.75f + 0.35f * p.Y / h), Z = tint.Z * (0.75f + 0.35f * p.Y / h) };
                col = Over(col, grad, Cover(score));
                col = Over(col, Rgba(1f, 1f, 1f, 0.45f), Cover(MathF.Abs(score + 0.5f) - 0.5f));
                // a stripe of the team's colour along the wing
                var side = MathF.Sign(x - c);
                var stripe = Box(p, new Vector2(c + side * 195f, 12f), new Vector2(48f, 2f), 2f);
                col = Over(col, tint with { W = 0.9f }, Cover(stripe));
            }
            return col;
        }

        // under the clock while a bomb is planted: a dark plate for the bomb's picture with red lines running out of it
        public Vector4 BombPlate(Vector2 p, float w, float h)
        {
            var c = w / 2;
            var col = Vector4.Zero;
            foreach (var side in new[] { -1f, 1f })
            {
                var line = Box(p, new Vector2(c + side * 120f, h - 26f), new Vector2(78f, 1.6f), 1.6f);
                var fade = Math.Clamp(1f - MathF.Abs(p.X - c) / 200f, 0f, 1f);
                col = Over(col, Rgba(0.95f, 0.18f, 0.12f, 0.9f * fade), Cover(line));
            }
            var plate = Box(p, new Vector2(c, h - 25f), new Vector2(42f, 24f), 8f);
            col = Over(col, Rgba(0.05f, 0.02f, 0.02f, 0.8f), Cover(plate));
            col = Over(col, Rgba(0.95f, 0.2f, 0.15f, 0.95f), Cover(MathF.Abs(plate + 0.8f) - 0.8f));
            return col;
        }

        // the bomb: a block of charges taped together with a keypad and a display, light enough to take a red tint
        public Vector4 BombPicture(Vector2 p)
        {
            var col = Vector4.Zero;
            var body = Box(p, new Vector2(32.5f, 21f), new Vector2(27f, 15f), 3f);
            col = Over(col, Rgba(0, 0, 0, 0.55f), Cover(body - 1.5f));
            col = Over(col, Rgba(0.82f, 0.78f, 0.7f, 1f), Cover(body));
            // three charges across it
            for (var i = 0; i < 3; i++)
            {
                var stick = Box(p, new Vector2(32.5f, 12f + i * 9f), new Vector2(25f, 3.4f), 3.4f);
                col = Over(col, Rgba(0.95f, 0.92f, 0.85f, 1f), Cover(stick));
            }
            // the tape and the display with its keypad
            col = Over(col, Rgba(0.35f, 0.35f, 0.38f, 1f), Cover(Box(p, new Vector2(17f, 21f), new Vector2(3f, 15.5f), 0.5f)));
            var display = Box(p, new Vector2(39f, 25f), new Vector2(12f, 6f), 1.5f);
            col = Over(col, Rgba(0.1f, 0.1f, 0.1f, 1f), Cover(display));
            col = Over(col, Rgba(1f, 1f, 1f, 1f), Cover(Box(p, new Vector2(39f, 25f), new Vector2(9f, 2.2f), 0.5f)));
            for (var k = 0; k < 4; k++)
                col = Over(col, Rgba(0.15f, 0.15f, 0.15f, 1f), Cover(Circle(p, new Vector2(30.5f + k * 5.6f, 13.5f), 1.6f)));
            // the wire to the detonator
            col = Over(col, Rgba(1f, 1f, 1f, 1f), Cover(Segment(p, new Vector2(17f, 36f), new Vector2(10f, 45f), 1.2f)));
            col = Over(col, Rgba(1f, 1f, 1f, 1f), Cover(Circle(p, new Vector2(10f, 45f), 2.4f)));
            return col;
        }

        public static Vector4 BarFillShade(Vector2 p, float h)
        {
            // brighter along the top edge, tinted by the element
            var t = p.Y / h;
            var v = 0.72f + 0.28f * t;
            return Rgba(v, v, v, 1f);
        }

        public Vector4 BorderShade(Vector2 p, float w, float h)
        {
            var frame = Box(p, new Vector2(w / 2, h / 2), new Vector2(w / 2 - 1f, h / 2 - 1f), 3f);
            var col = Over(Vector4.Zero, Rgba(0, 0, 0, 0.55f), Cover(frame));
            return Over(col, Rgba(1f, 1f, 1f, 1f), Cover(MathF.Abs(frame + 0.75f) - 0.75f));
        }

        public Vector4 HealthCross(Vector2 p)
        {
            var c = new Vector2(13.5f, 13.5f);
            var cross = MathF.Min(Box(p, c, new Vector2(4.2f, 11.5f), 1.5f), Box(p, c, new Vector2(11.5f, 4.2f), 1.5f));
            var col = Over(Vector4.Zero, Rgba(0, 0, 0, 0.6f), Cover(cross - 1.3f));
            return Over(col, Rgba(1f, 1f, 1f, 1f), Cover(cross));
        }

        public Vector4 ShieldShape(Vector2 p)
        {
            Span<Vector2> outline = [new(16f, 34f), new(30f, 29f), new(29f, 14f), new(16f, 1.5f), new(3f, 14f), new(2f, 29f)];
            var d = Polygon(p, outline);
            var col = Over(Vector4.Zero, Rgba(0, 0, 0, 0.55f), Cover(d - 1.3f));
            col = Over(col, Rgba(1f, 1f, 1f, 1f), Cover(d));
            // a darker half gives it a ridge down the middle
            if (p.X > 16f) col = Over(col, Rgba(0.72f, 0.72f, 0.72f, 1f), Cover(d + 2.2f));
            return col;
        }

        // the shop: a round badge with a shopping cart
        public Vector4 ShopBadge(Vector2 p)
        {
            var c = new Vector2(45f, 45f);
            var disc = Circle(p, c, 42f);
            var col = Over(Vector4.Zero, Rgba(0, 0, 0, 0.3f), Cover(disc - 2f));
            col = Over(col, Rgba(0.07f, 0.1f, 0.08f, 0.72f), Cover(disc));
            col = Over(col, Rgba(0.32f, 0.84f, 0.23f, 1f), Cover(MathF.Abs(disc + 1.8f) - 1.8f));
            Span<Vector2> basket = [new(24f, 58f), new(70f, 58f), new(63f, 36f), new(30f, 36f)];
            var b = Polygon(p, basket);
            var white = Rgba(1f, 1f, 1f, 1f);
            col = Over(col, white, Cover(MathF.Abs(b) - 2.4f));
            // the basket's ribs, the handle and the wheels
            for (var k = 1; k < 3; k++)
            {
                var x = 30f + k * 12.5f;
                col = Over(col, white, Cover(MathF.Max(Segment(p, new Vector2(x, 58f), new Vector2(x - 2f, 36f), 1.4f), b)));
            }
            col = Over(col, white, Cover(Segment(p, new Vector2(24f, 58f), new Vector2(19f, 67f), 2.4f)));
            col = Over(col, white, Cover(Segment(p, new Vector2(19f, 67f), new Vector2(12f, 67f), 2.4f)));
            col = Over(col, white, Cover(Segment(p, new Vector2(30f, 36f), new Vector2(33f, 29f), 2.2f)));
            col = Over(col, white, Cover(Segment(p, new Vector2(33f, 29f), new Vector2(64f, 29f), 2.2f)));
            col = Over(col, white, Cover(Circle(p, new Vector2(37f, 22f), 4.2f)));
            col = Over(col, white, Cover(Circle(p, new Vector2(60f, 22f), 4.2f)));
            return col;
        }

        // a band of the circle round the screen's centre, bright in the middle and fading at its ends
        public Vector4 ArcShade(Vector2 p, float w)
        {
            // the element's bottom edge lies 156 units from the centre of the screen
            var centre = new Vector2(w / 2, -156f);
            var r = (p - centre).Length();
            var band = MathF.Abs(r - 170f) - 7f;
            var along = MathF.Abs(p.X - w / 2) / (w / 2);
            var ends = Math.Clamp((1f - along) * 2.2f, 0f, 1f);
            var glow = Math.Clamp(1f - MathF.Max(0f, band) / 6f, 0f, 1f) * 0.35f;
            var col = Over(Vector4.Zero, Rgba(1f, 1f, 1f, glow * ends), 1f);
            return Over(col, Rgba(1f, 1f, 1f, ends), Cover(band));
        }
    }
}
