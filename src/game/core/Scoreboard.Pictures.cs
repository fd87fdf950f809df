using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>The faces of the selection window's team buttons, painted once per game.</summary>
public sealed class ScoreboardPictures
{
    public required Texture counter { get; init; }
    public required Texture teror { get; init; }

    // twice the button's size, so the face stays sharp on screens up to twice the design size
    public const int Width = 700, Height = 494;

    public static ScoreboardPictures Of(GameInstance game) => game.GetOrAdd(static game =>
    {
        var r = game.Renderer;
        var ct = r.CreateTexture(Face(new(22, 64, 122), new(8, 22, 48), new(52, 139, 225), shield: true));
        ct.name = "counter-face";
        var t = r.CreateTexture(Face(new(120, 84, 12), new(40, 26, 6), new(255, 235, 4), shield: false));
        t.name = "teror-face";
        return new ScoreboardPictures { counter = ct, teror = t };
    });

    /// <summary>A card with a radial glow, diagonal stripes and an emblem: a shield for team 1, a crosshair for team 2.</summary>
    private static Image Face(Color32 light, Color32 dark, Color32 accent, bool shield)
    {
        var img = new Image(Width, Height);
        float cx = Width / 2f, cy = Height * 0.46f;
        var radius = 20f;
        for (var y = 0; y < Height; y++)
        for (var x = 0; x < Width; x++)
        {
            float px = x + 0.5f, py = y + 0.5f;
            var edge = SkinPainter.RoundedDistance(px, py, Width, Height, radius);
            var cover = Math.Clamp(0.5f - edge, 0f, 1f);
            if (cover <= 0) continue;
            var dx = (px - cx) / Width;
            var dy = (py - cy) / Height;
            var glow = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy) * 1.7f, 0f, 1f);
            var c = SkinPainter.Mix(dark, light, glow * glow);
            // diagonal stripes, faint
            if (((int)((px + py) / 18f) & 1) == 0) c = SkinPainter.Over(c, new Color32(255, 255, 255, 10), 1f);
            // a rim of the team colour
            c = SkinPainter.Over(c, accent, Math.Clamp(3.5f + edge, 0f, 1f) * 0.9f);
            var e = shield ? Shield(px - cx, py - cy) : Crosshair(px - cx, py - cy);
            if (e.fill > 0) c = SkinPainter.Over(c, new Color32(accent.r, accent.g, accent.b, 70), e.fill);
            if (e.line > 0) c = SkinPainter.Over(c, accent, e.line);
            img.SetPixel(x, y, c with { a = (byte)Math.Round(255 * cover) });
        }
        return img;
    }

    // coverage of a shield outline (line) and its inside (fill), centred at the origin
    private static (float fill, float line) Shield(float x, float y)
    {
        const float w = 120f, top = -150f, shoulder = -40f, bottom = 160f;
        float d;
        if (y < shoulder) d = Math.Max(Math.Abs(x) - w, top - y);
        else
        {
            // from the shoulders the sides curve in to the point at the bottom
            var t = Math.Clamp((y - shoulder) / (bottom - shoulder), 0f, 1f);
            var half = w * MathF.Sqrt(1 - t * t);
            d = Math.Max(Math.Abs(x) - half, y - bottom);
        }
        var fill = Math.Clamp(0.5f - d, 0f, 1f);
        var line = Math.Clamp(6f - Math.Abs(d + 6f), 0f, 1f);
        // a five-pointed star in the middle of the shield
        line = Math.Max(line, Star(x, y + 5f, 62f, 25f));
        return (fill, line);
    }

    private static float Star(float x, float y, float outer, float inner)
    {
        var r = MathF.Sqrt(x * x + y * y);
        // angle from the top point, folded into one of the ten half-points
        var a = MathF.Atan2(x, -y);
        var step = MathF.PI / 5f;
        var t = 1f - MathF.Abs(((a % (2 * step)) + 2 * step) % (2 * step) - step) / step;
        // straight edges between a tip (t = 0) and a notch (t = 1), in polar form
        var tip = new System.Numerics.Vector2(0, outer);
        var notch = new System.Numerics.Vector2(inner * MathF.Sin(step), inner * MathF.Cos(step));
        var dir = new System.Numerics.Vector2(MathF.Sin(t * step), MathF.Cos(t * step));
        var e = notch - tip;
        var n = new System.Numerics.Vector2(-e.Y, e.X);
        var edge = System.Numerics.Vector2.Dot(tip, n) / System.Numerics.Vector2.Dot(dir, n);
        return Math.Clamp(edge - r + 0.5f, 0f, 1f);
    }

    private static (float fill, float line) Crosshair(float x, float y)
    {
        var r = MathF.Sqrt(x * x + y * y);
        var ring = Math.Clamp(6f - Math.Abs(r - 120f), 0f, 1f);
        var inner = Math.Clamp(3.5f - Math.Abs(r - 62f), 0f, 1f);
        var bars = 0f;
        if (r > 40f && r < 165f) bars = Math.Max(Math.Clamp(5f - Math.Abs(x), 0f, 1f), Math.Clamp(5f - Math.Abs(y), 0f, 1f));
        var dot = Math.Clamp(12.5f - r, 0f, 1f);
        var fill = Math.Clamp(120.5f - r, 0f, 1f);
        return (fill, Math.Max(Math.Max(ring, inner), Math.Max(bars, dot)));
    }
}
