using System.Numerics;

namespace Skirmish.Platform;

/// <summary>One line of text, aligned in its rectangle, with an optional outline and drop shadow.</summary>
public sealed class OverlayText : OverlayGraphic
{
    public OverlayText() => sizeDelta = new Vector2(300, 40);

    public string text { get; set; } = "";
    /// <summary>Font size in overlay units (scaled with the canvas).</summary>
    public float fontSize { get; set; } = 24f;
    public bool bold { get; set; }
    public bool italic { get; set; }
    public TextAnchor alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool outline { get; set; }
    public Color outlineColor { get; set; } = new(0, 0, 0, 0.8f);
    public float outlineWidth { get; set; } = 1.5f;
    public bool shadow { get; set; }
    public Color shadowColor { get; set; } = new(0, 0, 0, 0.6f);
    /// <summary>Shadow offset in overlay units, x right and y up (the default drops it down and right).</summary>
    public Vector2 shadowOffset { get; set; } = new(2, -2);

    protected internal override void Draw(OverlayDrawContext ctx, Rect rect, float alpha)
    {
        if (string.IsNullOrEmpty(text)) return;
        var c = EffectiveColor(alpha);
        if (c.a <= 0f) return;
        var dest = ctx.ToCanvas(rect);
        var size = fontSize * ctx.scale;
        var measured = ctx.canvas.MeasureText(text, size, bold);
        var pos = Align(dest, measured, alignment);
        var fade = c.a;
        if (shadow)
        {
            var off = new Vector2(shadowOffset.X, -shadowOffset.Y) * ctx.scale;
            ctx.canvas.DrawText(text, pos + off, size, shadowColor.WithAlpha(shadowColor.a * fade), bold, italic);
        }
        if (outline && outlineWidth > 0)
        {
            var w = outlineWidth * ctx.scale;
            var oc = outlineColor.WithAlpha(outlineColor.a * fade);
            for (var i = 0; i < 8; i++)
            {
                var ang = i * MathF.PI / 4;
                ctx.canvas.DrawText(text, pos + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * w, size, oc, bold, italic);
            }
        }
        ctx.canvas.DrawText(text, pos, size, c, bold, italic);
    }

    /// <summary>Top-left corner of a text block of <paramref name="size"/> aligned in a canvas rectangle.</summary>
    public static Vector2 Align(Rect r, Vector2 size, TextAnchor a)
    {
        var col = (int)a % 3;
        var row = (int)a / 3;
        var x = col switch { 0 => r.x, 1 => r.x + (r.width - size.X) / 2, _ => r.xMax - size.X };
        var y = row switch { 0 => r.y, 1 => r.y + (r.height - size.Y) / 2, _ => r.yMax - size.Y };
        return new Vector2(MathF.Round(x), MathF.Round(y));
    }
}
