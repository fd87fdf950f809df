/*
 * Composes one texture in two stages. Background and Emblem first compute their images pixel by
 * pixel, with rows in parallel, and Build uploads them as textures. Build then draws both into the
 * render target and sets the lettering over them, so later draws cover earlier ones. Emblem works
 * with signed distances, which Star supplies for the star, while Background takes its contour
 * lines from Noise. Every pixel follows from its coordinates and fixed constants, so row
 * scheduling cannot change the picture.
 */
using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>The splash picture, painted in code at start-up: a dark field, the emblem, the title and a subtitle.</summary>
public static class SplashArt
{
    public const int Width = 1920;
    public const int Height = 1080;
    public const string Title = "SKIRMISH";
    public const string Subtitle = "TACTICAL  TEAM  COMBAT";

    static readonly Color Amber = new(0.93f, 0.63f, 0.22f);
    static readonly Color Ink = new(0.95f, 0.93f, 0.88f);

    /// <summary>
    /// Headless or not, the caller gets a texture of Width by Height; without a display its draw
    /// callback is simply empty.
    /// </summary>
    public static Texture Build(GameInstance game)
    {
        var r = game.Renderer;
        // nothing is drawn headless, so the pixels are not worth making
        if (r.isHeadless) return r.RenderToTexture(Width, Height, _ => { });
        // Computed at 960 x 540 and stretched to full size, which costs a quarter of the pixel
        // work; the field is soft enough to take it.
        var background = r.CreateTexture(Background(Width / 2, Height / 2));
        var emblem = r.CreateTexture(Emblem(512));
        return r.RenderToTexture(Width, Height, c =>
        {
            c.DrawTexture(background, new Rect(0, 0, Width, Height), Color.white);
            var e = 400f;
            c.DrawTexture(emblem, new Rect((Width - e) / 2, 150, e, e), Color.white);

            var titleSize = 176f;
            var spacing = 22f;
            var titleWidth = Tracked(c, Title, titleSize, spacing, true);
            var tx = (Width - titleWidth) / 2;
            var ty = 590f;
            // The shadow goes first, 6 right and 8 down, so that the title drawn next covers it.
            DrawTracked(c, Title, new Vector2(tx + 6, ty + 8), titleSize, spacing, new Color(0, 0, 0, 0.55f), true);
            DrawTracked(c, Title, new Vector2(tx, ty), titleSize, spacing, Ink, true);

            // amber rule with fading ends
            var ruleY = ty + titleSize + 34;
            for (var i = 0; i < 64; i++)
            {
                // The 64 pieces of 15 span 960, centred. At i = 0, a is 1 - 31.5/32 = 0.016; at i
                // = 31 it is 0.984.
                var a = 1f - MathF.Abs(i - 31.5f) / 32f;
                c.FillRect(new Rect(Width / 2f - 480 + i * 15, ruleY, 15, 4), Amber.WithAlpha(MathF.Pow(a, 0.6f)));
            }

            var subSize = 40f;
            var subSpacing = 9f;
            var sw = Tracked(c, Subtitle, subSize, subSpacing, false);
            DrawTracked(c, Subtitle, new Vector2((Width - sw) / 2, ruleY + 36), subSize, subSpacing, new Color(0.78f, 0.74f, 0.66f), false);

            var foot = "v0.1";
            var fs = c.MeasureText(foot, 24);
            c.DrawText(foot, new Vector2(Width - fs.X - 40, Height - fs.Y - 32), 24, new Color(1, 1, 1, 0.35f));
        });
    }

    /// <summary>
    /// Width of the text as DrawTracked lays it out, without the gap after the last character. Both
    /// must measure and space alike, or centred text drifts; an empty string gives minus the
    /// spacing.
    /// </summary>
    private static float Tracked(ICanvas c, string s, float size, float spacing, bool bold)
    {
        var w = 0f;
        foreach (var ch in s) w += c.MeasureText(ch.ToString(), size, bold).X + spacing;
        return w - spacing;
    }

    /// <summary>
    /// Advances its own copy of the position, since Vector2 is a struct, so the caller's value
    /// stays put.
    /// </summary>
    private static void DrawTracked(ICanvas c, string s, Vector2 at, float size, float spacing, Color color, bool bold)
    {
        foreach (var ch in s)
        {
            var t = ch.ToString();
            c.DrawText(t, at, size, color, bold);
            at.X += c.MeasureText(t, size, bold).X + spacing;
        }
    }

    /// <summary>Night-blue field with a warm glow behind the emblem, faint contour lines, a vignette and dither.</summary>
    public static Image Background(int w, int h)
    {
        var img = new Image(w, h);
        var glow = new Vector2(0.5f, 0.33f);
        Parallel.For(0, h, y =>
        {
            // Each row seeds its own generator, so rows share no state and the dither is the same
            // on every run.
            var seed = (uint)(y * 7919 + 17);
            for (var x = 0; x < w; x++)
            {
                var u = (x + 0.5f) / w;
                var v = (y + 0.5f) / h;
                // vertical gradient, darker at the top
                var top = new Vector3(0.035f, 0.045f, 0.065f);
                var bottom = new Vector3(0.085f, 0.095f, 0.115f);
                var col = Vector3.Lerp(top, bottom, v);
                // warm glow
                var dx = (u - glow.X) * w / h;
                var dy = v - glow.Y;
                // dx is scaled by the aspect ratio, which keeps the glow round; g is 1 at its
                // centre and falls towards 0.
                var g = MathF.Exp(-(dx * dx + dy * dy) * 9f);
                col += new Vector3(0.55f, 0.27f, 0.08f) * g * 0.55f;
                // topographic contours, very faint
                var n = Noise(u * 5.5f, v * 3.2f) + 0.5f * Noise(u * 11f + 3.1f, v * 6.4f + 1.7f);
                // Zero wherever n * 9.5 is a multiple of pi, so a contour appears about every 0.33
                // of noise height.
                var band = MathF.Abs(MathF.Sin(n * 9.5f));
                var line = MathF.Max(0, 1f - band / 0.06f);
                col += new Vector3(0.5f, 0.45f, 0.35f) * line * 0.035f * (1f - g * 0.5f);
                // vignette
                var vx = u - 0.5f;
                var vy = v - 0.5f;
                // In the corners the squared distance nears 0.5, so vig is about 0.05 and the
                // colour keeps some 38 percent; at the centre it keeps all.
                var vig = 1f - MathF.Min(1f, (vx * vx + vy * vy) * 1.9f);
                col *= 0.35f + 0.65f * vig;
                // dither against banding
                seed = seed * 1664525u + 1013904223u;
                // Taken from above the low byte, as the lowest bits of such a generator repeat
                // quickly. The result, -0.5 to 0.5, shifts all three channels by at most 0.75 of
                // an 8-bit step.
                var d = ((seed >> 8) & 0xFF) / 255f - 0.5f;
                col += new Vector3(d / 255f * 1.5f);
                img.pixels[y * w + x] = new Color(Math.Clamp(col.X, 0, 1), Math.Clamp(col.Y, 0, 1), Math.Clamp(col.Z, 0, 1));
            }
        });
        return img;
    }

    /// <summary>Ring, sight ticks and a star in brushed amber, drawn with smooth edges.</summary>
    public static Image Emblem(int size)
    {
        var img = new Image(size, size);
        var px = 1f / size;
        Parallel.For(0, size, y =>
        {
            for (var x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) / size - 0.5f, (y + 0.5f) / size - 0.5f);
                var r = p.Length();
                // signed distances, negative inside
                var outer = MathF.Abs(r - 0.425f) - 0.035f;
                var inner = MathF.Abs(r - 0.33f) - 0.008f;
                var ticks = float.MaxValue;
                for (var k = 0; k < 4; k++)
                {
                    var a = k * MathF.PI / 2;
                    var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    var along = Vector2.Dot(p, dir);
                    var across = MathF.Abs(p.X * dir.Y - p.Y * dir.X);
                    // A box from 0.29 to 0.5 along the direction and 0.014 to either side. along
                    // is signed, so each k yields one tick, not an opposite pair.
                    var seg = MathF.Max(MathF.Abs(along - 0.395f) - 0.105f, across - 0.014f);
                    ticks = MathF.Min(ticks, seg);
                }
                var star = Star(p);
                var shape = MathF.Min(MathF.Min(outer, inner), MathF.Min(ticks, star));
                // The smallest distance joins the shapes; coverage runs from 1 to 0 across 1.2
                // pixels centred on the outline.
                var cover = Math.Clamp(0.5f - shape / (px * 1.2f), 0f, 1f);
                // dark rim around the shapes gives them weight on any background
                var rim = Math.Clamp(0.5f - (shape - 0.012f) / (px * 1.2f), 0f, 1f);
                if (rim <= 0f) { img.pixels[y * size + x] = new Color32(0, 0, 0, 0); continue; }
                // lit from the top left: a soft diagonal highlight and fine lathe rings
                var diag = (p.X + p.Y) * 2.2f + 0.35f;
                var shade = 1.0f - (p.Y + 0.5f) * 0.45f + 0.3f * MathF.Exp(-diag * diag * 6f) + 0.03f * MathF.Sin(r * 700f);
                var metal = new Vector3(0.98f, 0.72f, 0.30f) * shade;
                // 0 on the outline and 1 from 0.012 inwards, which darkens the border like a
                // bevel.
                var edge = Math.Clamp(-shape / 0.012f, 0f, 1f);
                metal = Vector3.Lerp(metal * 0.7f, metal, edge);
                // Alpha carries rim, so the metal's share is cover relative to rim; the floor
                // avoids dividing by nearly zero.
                var col = Vector3.Lerp(new Vector3(0.05f, 0.04f, 0.03f), metal, cover / Math.Max(rim, 1e-3f));
                img.pixels[y * size + x] = new Color(Math.Clamp(col.X, 0, 1), Math.Clamp(col.Y, 0, 1), Math.Clamp(col.Z, 0, 1), rim * 0.97f);
            }
        });
        return img;
    }

    private static readonly Vector2[] StarPoints = MakeStar(0.215f, 0.09f);

    private static Vector2[] MakeStar(float outerR, float innerR)
    {
        var pts = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            // Steps of 36 degrees from straight up, tips at even i: point 0 is (0, 0.215), point 5
            // is (0, -0.09).
            var a = MathF.PI / 2 + i * MathF.PI / 5;
            pts[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (i % 2 == 0 ? outerR : innerR);
        }
        return pts;
    }

    // distance to a five-pointed star pointing up (image y runs down)
    private static float Star(Vector2 p)
    {
        var q = new Vector2(p.X, -p.Y);
        // Beyond about 0.265 the distance to the circle through the tips will do: it is at least
        // 0.049, outside the 0.012 rim. Its 0.215 must match the outer radius of StarPoints.
        if (q.LengthSquared() > 0.07f) return q.Length() - 0.215f;
        var best = float.MaxValue;
        var inside = false;
        var pts = StarPoints;
        // j trails i by one and starts at 9, so the closing edge is included.
        for (int i = 0, j = 9; i < 10; j = i++)
        {
            var a = pts[j];
            var b = pts[i];
            var e = b - a;
            var t = Math.Clamp(Vector2.Dot(q - a, e) / e.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, (q - a - e * t).Length());
            // Even-odd test: each edge crossed to the right of q flips inside. The first condition
            // also rules out horizontal edges, which would divide by zero.
            if ((a.Y > q.Y) != (b.Y > q.Y) && q.X < (b.X - a.X) * (q.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside ? -best : best;
    }

    // smooth value noise, deterministic
    private static float Noise(float x, float y)
    {
        var ix = (int)MathF.Floor(x);
        var iy = (int)MathF.Floor(y);
        var fx = x - ix;
        var fy = y - iy;
        // Eases the fraction so the slope is 0 at cell borders and no grid shows: 0.25 becomes
        // 0.156, 0.5 stays.
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float H(int a, int b)
        {
            // Relies on integer overflow wrapping: a = 6 already exceeds the int range, so a
            // checked context would throw.
            var n = (uint)(a * 374761393 + b * 668265263);
            n = (n ^ (n >> 13)) * 1274126177u;
            return ((n ^ (n >> 16)) & 0xFFFF) / 65535f;
        }
        var v0 = H(ix, iy) + (H(ix + 1, iy) - H(ix, iy)) * fx;
        var v1 = H(ix, iy + 1) + (H(ix + 1, iy + 1) - H(ix, iy + 1)) * fx;
        return v0 + (v1 - v0) * fy;
    }
}
