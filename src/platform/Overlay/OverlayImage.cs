namespace Skirmish.Platform;

public enum ImageScaleMode
{
    /// <summary>Fills the rectangle, distorting the picture if the shapes differ.</summary>
    Stretch,
    /// <summary>Whole picture visible, centred, bars where the shapes differ.</summary>
    Fit,
    /// <summary>Fills the rectangle, centred, cutting off what does not fit.</summary>
    Envelope,
}

/// <summary>A picture, or a plain coloured rectangle when it has no texture.</summary>
public sealed class OverlayImage : OverlayGraphic
{
    public Texture? texture { get; set; }
    public ImageScaleMode scaleMode { get; set; } = ImageScaleMode.Stretch;

    protected internal override void Draw(OverlayDrawContext ctx, Rect rect, float alpha)
    {
        var c = EffectiveColor(alpha);
        if (c.a <= 0f || rect.width <= 0 || rect.height <= 0) return;
        var dest = ctx.ToCanvas(rect);
        if (rotation != 0f)
        {
            // the screen's y runs down: a counter-clockwise turn is clockwise there, about the flipped pivot
            ctx.canvas.DrawTextureRotated(texture, dest, new System.Numerics.Vector2(pivot.X, 1f - pivot.Y), -rotation, c);
            return;
        }
        if (texture == null)
        {
            ctx.canvas.FillRect(dest, c);
            return;
        }
        var (d, uv) = Layout(dest, texture.width, texture.height, scaleMode);
        ctx.canvas.DrawTexture(texture, d, c, uv);
    }

    /// <summary>Destination and source part of a picture placed into a rectangle by a scale mode.</summary>
    public static (Rect dest, Rect? uv) Layout(Rect dest, int texWidth, int texHeight, ImageScaleMode mode)
    {
        if (mode == ImageScaleMode.Stretch || texWidth <= 0 || texHeight <= 0) return (dest, null);
        var texAspect = (float)texWidth / texHeight;
        var destAspect = dest.width / dest.height;
        if (mode == ImageScaleMode.Fit)
        {
            if (destAspect > texAspect)
            {
                var w = dest.height * texAspect;
                return (new Rect(dest.x + (dest.width - w) / 2, dest.y, w, dest.height), null);
            }
            var h = dest.width / texAspect;
            return (new Rect(dest.x, dest.y + (dest.height - h) / 2, dest.width, h), null);
        }
        if (destAspect > texAspect)
        {
            var part = texAspect / destAspect;
            return (dest, new Rect(0, (1 - part) / 2, 1, part));
        }
        var partW = destAspect / texAspect;
        return (dest, new Rect((1 - partW) / 2, 0, partW, 1));
    }
}
