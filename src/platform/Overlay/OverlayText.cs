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
        var lines = Lines();
        if (lines.Length == 1)
        {
            DrawLine(ctx, text, pos, size, c);
            return;
        }
        // each line of a block takes the block's alignment on its own (centred lines under a centred heading)
        var lineHeight = measured.Y / lines.Length;
        var col = (int)alignment % 3;
        for (var i = 0; i < lines.Length; i++)
        {
            if (lines[i].Length == 0) continue;
            var w = col == 0 ? 0f : ctx.canvas.MeasureText(lines[i], size, bold).X;
            var x = col switch { 0 => pos.X, 1 => pos.X + (measured.X - w) / 2, _ => pos.X + measured.X - w };
            DrawLine(ctx, lines[i], new Vector2(MathF.Round(x), pos.Y + i * lineHeight), size, c);
        }
    }

    private string? _splitOf;
    private string[] _lines = [];

    // split again only when the text changes: no garbage per frame
    private string[] Lines()
    {
        if (ReferenceEquals(_splitOf, text)) return _lines;
        _splitOf = text;
        _lines = text.Contains('\n') ? text.Split('\n') : [text];
        return _lines;
    }

    private void DrawLine(OverlayDrawContext ctx, string line, Vector2 pos, float size, Color c)
    {
        var fade = c.a;
        if (shadow)
        {
            var off = new Vector2(shadowOffset.X, -shadowOffset.Y) * ctx.scale;
            ctx.canvas.DrawText(line, pos + off, size, shadowColor.WithAlpha(shadowColor.a * fade), bold, italic);
        }
        if (outline && outlineWidth > 0)
        {
            var w = outlineWidth * ctx.scale;
            var oc = outlineColor.WithAlpha(outlineColor.a * fade);
            for (var i = 0; i < 8; i++)
            {
                var ang = i * MathF.PI / 4;
                ctx.canvas.DrawText(line, pos + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * w, size, oc, bold, italic);
            }
        }
        ctx.canvas.DrawText(line, pos, size, c, bold, italic);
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
