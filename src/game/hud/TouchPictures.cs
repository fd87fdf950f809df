using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>
/// The touch controls' pictures, painted once per game from distance fields: round button faces, the stick's ring
/// and knob, and white symbols (tinted by the overlay) for every action. Painted large so that they stay sharp
/// when a 4K screen draws a 110-pixel button four times over.
/// </summary>
public sealed class TouchPictures
{
    public const int Size = 320;

    public required Texture navigationCircle, navigationSke, navigationButton, C4IconBack;
    public required Texture gunFireIcon, gunReloadIcon, gunAimIcon, jumpIcon, crouchIcon, switchWeaponIcon;
    public required Texture C4Icon, DiffuseIcon, GrenadeIcon, FlashIcon;

    public static TouchPictures Of(GameInstance game) => game.GetOrAdd(static game =>
    {
        var r = game.Renderer;
        Texture T(string name, Image image)
        {
            var t = r.CreateTexture(image);
            t.name = "touch-" + name;
            return t;
        }
        return new TouchPictures
        {
            navigationCircle = T("ring", Ring()),
            navigationSke = T("knob", Knob()),
            navigationButton = T("button", Face(new Color32(20, 24, 30, 150))),
            C4IconBack = T("c4-back", Face(new Color32(90, 20, 16, 160))),
            gunFireIcon = T("fire", Symbol(Fire)),
            gunReloadIcon = T("reload", Symbol(Reload)),
            gunAimIcon = T("aim", Symbol(Aim)),
            jumpIcon = T("jump", Symbol(Jump)),
            crouchIcon = T("crouch", Symbol(Crouch)),
            switchWeaponIcon = T("switch", Symbol(Switch)),
            C4Icon = T("c4", Symbol(Bomb)),
            DiffuseIcon = T("defuse", Symbol(Pliers)),
            GrenadeIcon = T("grenade", Symbol(Grenade)),
            FlashIcon = T("flash", Symbol(Flash)),
        };
    });

    // symbols are drawn in a unit square: x right, y up, centre (0, 0), edge at +-1

    /// <summary>A picture painted from the unit square: x right, y up, centre (0, 0), edge at +-1.</summary>
    private static Image Unit(Func<float, float, Color32> paint)
    {
        var img = new Image(Size, Size);
        for (var y = 0; y < Size; y++)
        for (var x = 0; x < Size; x++)
            img.SetPixel(x, y, paint((x + 0.5f) * Px - 1f, 1f - (y + 0.5f) * Px));
        return img;
    }

    private const float Px = 2f / Size;

    /// <summary>An anti-aliased disc of radius <paramref name="edge"/>; <paramref name="paint"/> colours it from (u, v, r).</summary>
    private static Image Disc(float edge, Func<float, float, float, Color32> paint) => Unit((u, v) =>
    {
        var r = MathF.Sqrt(u * u + v * v);
        var disc = Math.Clamp(0.5f - (r - edge) / Px, 0f, 1f);
        if (disc <= 0f) return default;
        var c = paint(u, v, r);
        return c with { a = (byte)Math.Round(c.a * disc) };
    });

    /// <summary>A white symbol with a soft dark edge, so it reads on a bright sky as on a dark wall.</summary>
    private static Image Symbol(Func<float, float, float> cover) => Unit((u, v) =>
    {
        var d = cover(u, v);
        var inner = Math.Clamp(0.5f - d / Px, 0f, 1f);
        var halo = Math.Clamp(0.5f - (d - 0.035f) / Px, 0f, 1f);
        var c = SkinPainter.Over(default, new Color32(0, 0, 0, 140), halo);
        return SkinPainter.Over(c, new Color32(255, 255, 255, 255), inner);
    });

    /// <summary>A round button face: a translucent disc with a light rim and a faint top light.</summary>
    private static Image Face(Color32 fill) => Disc(0.97f, (u, v, r) =>
    {
        var light = Math.Clamp(v * 0.5f + 0.5f, 0f, 1f);
        var c = SkinPainter.Mix(fill, new Color32((byte)Math.Min(255, fill.r + 40), (byte)Math.Min(255, fill.g + 40), (byte)Math.Min(255, fill.b + 40), fill.a), light * 0.6f);
        var rim = Math.Clamp(1f - MathF.Abs(r - 0.925f) / 0.045f, 0f, 1f);
        return SkinPainter.Over(c, new Color32(235, 240, 245, 210), rim);
    });

    private static Image Ring() => Disc(0.98f, (u, v, r) =>
    {
        var c = new Color32(10, 14, 20, (byte)(70 + 40 * r));
        var rim = Math.Clamp(1f - MathF.Abs(r - 0.94f) / 0.035f, 0f, 1f);
        c = SkinPainter.Over(c, new Color32(230, 235, 240, 200), rim);
        // four faint direction marks
        var mark = Math.Max(Tri(u, v - 0.78f, 0.09f, 1), Math.Max(Tri(u, -v - 0.78f, 0.09f, 1), Math.Max(Tri(v, u - 0.78f, 0.09f, 1), Tri(v, -u - 0.78f, 0.09f, 1))));
        return SkinPainter.Over(c, new Color32(230, 235, 240, 150), mark);
    });

    private static Image Knob() => Disc(0.96f, (u, v, r) =>
    {
        // a dome lit from the top left
        var shade = Math.Clamp(0.75f - 0.35f * r + 0.25f * (v - u) * 0.7f, 0f, 1f);
        var c = SkinPainter.Mix(new Color32(90, 96, 104, 210), new Color32(235, 238, 242, 230), shade);
        var rim = Math.Clamp(1f - MathF.Abs(r - 0.92f) / 0.04f, 0f, 1f);
        return SkinPainter.Over(c, new Color32(40, 44, 50, 220), rim);
    });

    // ---- distance fields (negative inside); a "cover" returns the distance to the symbol's edge ----

    private static float Circle(float x, float y, float cx, float cy, float r) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    private static float Box(float x, float y, float cx, float cy, float hw, float hh)
    {
        var qx = MathF.Abs(x - cx) - hw;
        var qy = MathF.Abs(y - cy) - hh;
        return MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0);
    }

    /// <summary>Distance to a line segment of half thickness <paramref name="t"/>.</summary>
    private static float Segment(float x, float y, float ax, float ay, float bx, float by, float t)
    {
        float px = x - ax, py = y - ay, dx = bx - ax, dy = by - ay;
        var h = Math.Clamp((px * dx + py * dy) / (dx * dx + dy * dy), 0f, 1f);
        var ex = px - dx * h;
        var ey = py - dy * h;
        return MathF.Sqrt(ex * ex + ey * ey) - t;
    }

    private static float Arc(float x, float y, float r, float t, float fromDeg, float toDeg)
    {
        var a = MathF.Atan2(y, x) * 180f / MathF.PI;
        if (a < 0) a += 360f;
        var inside = fromDeg <= toDeg ? a >= fromDeg && a <= toDeg : a >= fromDeg || a <= toDeg;
        if (inside) return MathF.Abs(MathF.Sqrt(x * x + y * y) - r) - t;
        float ar = fromDeg * MathF.PI / 180f, br = toDeg * MathF.PI / 180f;
        return Math.Min(Circle(x, y, r * MathF.Cos(ar), r * MathF.Sin(ar), t), Circle(x, y, r * MathF.Cos(br), r * MathF.Sin(br), t));
    }

    /// <summary>Coverage 0..1 of a small upward triangle used for ring marks (already anti-aliased coarsely).</summary>
    private static float Tri(float x, float y, float size, float _) =>
        y > -size && y < size && MathF.Abs(x) < (size - y) * 0.8f ? 1f : 0f;

    /// <summary>Distance to a filled triangle pointing along +y with its tip at (cx, tipY).</summary>
    private static float Arrow(float x, float y, float cx, float tipY, float halfWidth, float height)
    {
        // inside when below the two slanted edges and above the base
        var lx = MathF.Abs(x - cx);
        var slope = halfWidth / height;
        var edge = ((lx - (tipY - y) * slope) / MathF.Sqrt(1 + slope * slope));
        var bottom = (tipY - height) - y;
        return MathF.Max(edge, bottom);
    }

    private static float Fire(float x, float y)
    {
        // a cartridge: round nose, body, rim
        var nose = MathF.Max(Circle(x, y, 0, 0.28f, 0.24f), -(y - 0.28f));
        var body = Box(x, y, 0, -0.12f, 0.24f, 0.4f);
        var rim = Box(x, y, 0, -0.6f, 0.3f, 0.08f);
        var groove = Box(x, y, 0, -0.47f, 0.25f, 0.025f);
        return MathF.Max(Math.Min(Math.Min(nose, body), rim), -groove);
    }

    private static float Reload(float x, float y)
    {
        var a = Arc(x, y, 0.55f, 0.085f, 20f, 160f);
        var b = Arc(x, y, 0.55f, 0.085f, 200f, 340f);
        // arrow heads at the ends (clockwise)
        var h1 = ArrowAt(x, y, 0.55f * MathF.Cos(20f * MathF.PI / 180), 0.55f * MathF.Sin(20f * MathF.PI / 180), -90f);
        var h2 = ArrowAt(x, y, 0.55f * MathF.Cos(200f * MathF.PI / 180), 0.55f * MathF.Sin(200f * MathF.PI / 180), 90f);
        return Math.Min(Math.Min(a, b), Math.Min(h1, h2));
    }

    /// <summary>A filled arrow head centred at (cx, cy) pointing at <paramref name="deg"/> (0 = +x).</summary>
    private static float ArrowAt(float x, float y, float cx, float cy, float deg)
    {
        var r = deg * MathF.PI / 180f;
        var (s, c) = MathF.SinCos(r);
        // rotate the point so the arrow points along +y
        var dx = x - cx;
        var dy = y - cy;
        var lx = dx * s - dy * c;
        var ly = dx * c + dy * s;
        return Arrow(lx, ly, 0f, 0.2f, 0.2f, 0.32f);
    }

    private static float Aim(float x, float y)
    {
        var ring = MathF.Abs(Circle(x, y, 0, 0, 0.55f)) - 0.06f;
        var dot = Circle(x, y, 0, 0, 0.09f);
        var h = Math.Min(Segment(x, y, -0.9f, 0, -0.3f, 0, 0.055f), Segment(x, y, 0.3f, 0, 0.9f, 0, 0.055f));
        var v = Math.Min(Segment(x, y, 0, -0.9f, 0, -0.3f, 0.055f), Segment(x, y, 0, 0.3f, 0, 0.9f, 0.055f));
        return Math.Min(Math.Min(ring, dot), Math.Min(h, v));
    }

    private static float Jump(float x, float y)
    {
        var c1 = Chevron(x, y - 0.25f);
        var c2 = Chevron(x, y + 0.2f);
        var floor = Box(x, y, 0, -0.68f, 0.6f, 0.06f);
        return Math.Min(Math.Min(c1, c2), floor);
    }

    private static float Chevron(float x, float y) =>
        Math.Min(Segment(x, y, -0.5f, -0.18f, 0, 0.28f, 0.09f), Segment(x, y, 0.5f, -0.18f, 0, 0.28f, 0.09f));

    private static float Crouch(float x, float y)
    {
        var c = Math.Min(Segment(x, y, -0.5f, 0.45f, 0, -0.05f, 0.09f), Segment(x, y, 0.5f, 0.45f, 0, -0.05f, 0.09f));
        var floor = Box(x, y, 0, -0.5f, 0.6f, 0.07f);
        return Math.Min(c, floor);
    }

    private static float Switch(float x, float y)
    {
        var top = Math.Min(Segment(x, y, -0.55f, 0.28f, 0.35f, 0.28f, 0.075f), ArrowAt(x, y, 0.5f, 0.28f, 0f));
        var bottom = Math.Min(Segment(x, y, 0.55f, -0.28f, -0.35f, -0.28f, 0.075f), ArrowAt(x, y, -0.5f, -0.28f, 180f));
        return Math.Min(top, bottom);
    }

    private static float Bomb(float x, float y)
    {
        var block = Box(x, y, 0, -0.12f, 0.62f, 0.42f) - 0.04f;
        var screen = Box(x, y, 0.18f, -0.02f, 0.26f, 0.13f);
        var keys = Math.Min(Circle(x, y, -0.34f, 0.04f, 0.07f), Math.Min(Circle(x, y, -0.34f, -0.22f, 0.07f), Circle(x, y, -0.12f, -0.22f, 0.07f)));
        var wire = Arc(x - 0.05f, y - 0.3f, 0.35f, 0.05f, 30f, 150f);
        var d = MathF.Max(block, -Math.Min(screen, keys));
        return Math.Min(d, wire);
    }

    private static float Pliers(float x, float y)
    {
        var jaw1 = Segment(x, y, -0.1f, 0.1f, 0.35f, 0.7f, 0.09f);
        var jaw2 = Segment(x, y, 0.1f, 0.1f, -0.35f, 0.7f, 0.09f);
        var grip1 = Segment(x, y, -0.05f, 0.05f, -0.45f, -0.75f, 0.11f);
        var grip2 = Segment(x, y, 0.05f, 0.05f, 0.45f, -0.75f, 0.11f);
        var pin = Circle(x, y, 0, 0.08f, 0.13f);
        return Math.Min(Math.Min(Math.Min(jaw1, jaw2), Math.Min(grip1, grip2)), pin);
    }

    private static float Grenade(float x, float y)
    {
        var body = Circle(x, y, 0, -0.2f, 0.5f);
        var cap = Box(x, y, 0, 0.38f, 0.17f, 0.12f);
        var lever = Segment(x, y, 0.12f, 0.48f, 0.5f, 0.2f, 0.07f);
        var ring = MathF.Abs(Circle(x, y, -0.32f, 0.58f, 0.15f)) - 0.045f;
        var lines = Math.Min(Box(x, y, 0, -0.2f, 0.5f, 0.03f), Box(x, y, 0, -0.2f, 0.03f, 0.5f));
        var d = Math.Min(Math.Min(MathF.Max(body, -lines), cap), Math.Min(lever, ring));
        return d;
    }

    private static float Flash(float x, float y)
    {
        var body = Box(x, y, 0, -0.25f, 0.26f, 0.42f) - 0.04f;
        var cap = Box(x, y, 0, 0.24f, 0.16f, 0.08f);
        var rays = 10f;
        for (var i = 0; i < 5; i++)
        {
            var a = (30f + i * 30f) * MathF.PI / 180f;
            var (s, c) = MathF.SinCos(a);
            rays = Math.Min(rays, Segment(x, y, c * 0.5f, 0.2f + s * 0.42f, c * 0.82f, 0.2f + s * 0.68f, 0.05f));
        }
        return Math.Min(Math.Min(body, cap), rays);
    }
}
