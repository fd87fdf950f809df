using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>
/// Weapon pictures made from the weapon models seen from the side: a white icon with a dark rim for the kill feed
/// and the head-up display, and a painted preview for the buy menu. Made once per game and weapon name.
/// </summary>
public sealed class WeaponArt
{
    public const int IconWidth = 128, IconHeight = 48;
    public const int PreviewWidth = 256, PreviewHeight = 128;
    /// <summary>Side of the scope picture: the window's height within these bounds (it is shown as tall as the screen).</summary>
    public const int ScopeSize = 512, ScopeSizeMax = 2048;

    private readonly GameInstance _game;
    private readonly Dictionary<string, Texture> _icons = new(), _previews = new();
    private Texture? _scope;

    private WeaponArt(GameInstance game) => _game = game;

    public static WeaponArt Of(GameInstance game) => game.GetOrAdd(static g => new WeaponArt(g));

    /// <summary>The icon of a weapon name (also "GRENADE", "C4" and "SK" of the kill feed); null for a name the table does not know.</summary>
    public Texture? Icon(string weaponName)
    {
        if (_icons.TryGetValue(weaponName, out var t)) return t;
        var kind = KindOf(weaponName);
        if (kind == null) return null;
        t = _game.Renderer.CreateTexture(Draw(WeaponModels.For(kind.Value), IconWidth, IconHeight, icon: true));
        t.name = "Icon " + weaponName;
        _icons[weaponName] = t;
        return t;
    }

    /// <summary>The buy-menu picture of a weapon name; null for a name the table does not know.</summary>
    public Texture? Preview(string weaponName)
    {
        if (_previews.TryGetValue(weaponName, out var t)) return t;
        var kind = KindOf(weaponName);
        if (kind == null) return null;
        t = _game.Renderer.CreateTexture(Draw(WeaponModels.For(kind.Value), PreviewWidth, PreviewHeight, icon: false));
        t.name = "Preview " + weaponName;
        _previews[weaponName] = t;
        return t;
    }

    /// <summary>The sniper scope overlay: black outside a clear circle, with a fine cross.</summary>
    public Texture Scope() => _scope ??= _game.Renderer.isHeadless
        ? new Texture(ScopeSize, ScopeSize) { name = "Scope" }
        : _game.Renderer.CreateTexture(DrawScope(Math.Clamp(_game.Renderer.height, ScopeSize, ScopeSizeMax)));

    private WeaponModelKind? KindOf(string name) => name switch
    {
        "GRENADE" => WeaponModelKind.Grenade,
        "C4" => WeaponModelKind.Bomb,
        "SK" => WeaponModelKind.None,
        _ => WeaponTable.Of(_game).Find(name)?.model,
    };

    /// <summary>Side view of a model fitted into the picture: the muzzle to the right.</summary>
    public static Image Draw(WeaponModels.Model model, int width, int height, bool icon)
    {
        var img = new Image(width, height);
        if (model.parts.Length == 0)
        {
            if (icon) DrawSkull(img);
            return img;
        }
        // the second gun of a pair sits behind and above the first
        var shift = new Vector2(0.05f, 0.04f);
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        foreach (var p in model.parts)
        {
            var (a, b) = SideBounds(p);
            if (p.second) { a += shift; b += shift; }
            lo = Vector2.Min(lo, a);
            hi = Vector2.Max(hi, b);
        }
        var margin = icon ? 3f : 10f;
        var span = hi - lo;
        var scale = MathF.Min((width - 2 * margin) / MathF.Max(span.X, 1e-4f), (height - 2 * margin) / MathF.Max(span.Y, 1e-4f));
        var offset = new Vector2((width - span.X * scale) / 2, (height - span.Y * scale) / 2);
        // which part covers each pixel, painter's order: the second gun first, the rest as listed
        var cover = new int[width * height];
        Array.Fill(cover, -1);
        var order = model.parts.Select((p, i) => (p, i)).OrderBy(t => t.p.second ? 0 : 1).ToArray();
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var side = new Vector2((x + 0.5f - offset.X) / scale + lo.X, (height - y - 0.5f - offset.Y) / scale + lo.Y);
                foreach (var (p, i) in order)
                    if (Covers(p, p.second ? side - shift : side, out _)) cover[y * width + x] = i;
            }
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var i = cover[y * width + x];
                if (i < 0)
                {
                    // a dark rim around the silhouette keeps a white icon readable on any background
                    if (icon && Near(cover, width, height, x, y, 2)) img.SetPixel(x, y, new Color32(0, 0, 0, 170));
                    continue;
                }
                if (icon)
                {
                    var edge = Near(cover, width, height, x, y, 1);
                    img.SetPixel(x, y, edge ? new Color32(200, 200, 200, 255) : new Color32(255, 255, 255, 255));
                    continue;
                }
                var p = model.parts[i];
                var side = new Vector2((x + 0.5f - offset.X) / scale + lo.X, (height - y - 0.5f - offset.Y) / scale + lo.Y);
                Covers(p, p.second ? side - shift : side, out var v);
                var c = WeaponModels.ColorOf(p.paint);
                // lit from above: brighter at the top of each part, a dark line where parts meet
                var light = 0.7f + 0.55f * v;
                if (Boundary(cover, width, height, x, y, i)) light *= 0.55f;
                img.SetPixel(x, y, new Color(Math.Clamp(c.r * light, 0, 1), Math.Clamp(c.g * light, 0, 1), Math.Clamp(c.b * light, 0, 1)));
            }
        return img;
    }

    /// <summary>Bounds of a part in the side view (z right, y up).</summary>
    private static (Vector2 lo, Vector2 hi) SideBounds(WeaponModels.Part p)
    {
        var h = p.shape == WeaponModels.Shape.Cylinder ? new Vector3(p.size.X, p.size.Y, p.size.X) / 2 : p.size / 2;
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        foreach (var sy in new[] { -1f, 1f })
            foreach (var sz in new[] { -1f, 1f })
            {
                var v = Vector3.Transform(new Vector3(0, h.Y * sy, h.Z * sz), p.rotation) + p.at;
                lo = Vector2.Min(lo, new Vector2(v.Z, v.Y));
                hi = Vector2.Max(hi, new Vector2(v.Z, v.Y));
            }
        return (lo, hi);
    }

    /// <summary>Whether the side-view point lies on the part; <paramref name="v"/> is its height within the part, 0 at the bottom, 1 at the top.</summary>
    private static bool Covers(WeaponModels.Part p, Vector2 side, out float v)
    {
        var d = new Vector3(0, side.Y, side.X) - p.at;
        if (p.shape == WeaponModels.Shape.Sphere)
        {
            var r = p.size.X / 2;
            v = Math.Clamp((d.Y + r) / (2 * r), 0, 1);
            return d.Y * d.Y + d.Z * d.Z <= r * r;
        }
        var local = Vector3.Transform(d, Quaternion.Conjugate(p.rotation));
        var hy = p.size.Y / 2;
        var hz = (p.shape == WeaponModels.Shape.Cylinder ? p.size.X : p.size.Z) / 2;
        // a lying cylinder is lit across its diameter, which its local z is once turned
        v = p.shape == WeaponModels.Shape.Cylinder && MathF.Abs(p.tilt) > 45f ? Math.Clamp((-local.Z + hz) / (2 * hz), 0, 1) : Math.Clamp((local.Y + hy) / (2 * hy), 0, 1);
        return MathF.Abs(local.Y) <= hy && MathF.Abs(local.Z) <= hz;
    }

    private static bool Near(int[] cover, int w, int h, int x, int y, int r)
    {
        for (var dy = -r; dy <= r; dy++)
            for (var dx = -r; dx <= r; dx++)
            {
                int xx = x + dx, yy = y + dy;
                if (xx < 0 || yy < 0 || xx >= w || yy >= h) { if (cover[y * w + x] >= 0) return true; continue; }
                if ((cover[yy * w + xx] >= 0) != (cover[y * w + x] >= 0)) return true;
            }
        return false;
    }

    private static bool Boundary(int[] cover, int w, int h, int x, int y, int i)
    {
        if (x + 1 < w && cover[y * w + x + 1] is var a && a != i && a >= 0) return true;
        if (y + 1 < h && cover[(y + 1) * w + x] is var b && b != i && b >= 0) return true;
        return false;
    }

    /// <summary>The fall icon: a plain skull.</summary>
    private static void DrawSkull(Image img)
    {
        var c = new Vector2(img.width / 2f, img.height / 2f);
        var r = img.height * 0.38f;
        for (var y = 0; y < img.height; y++)
            for (var x = 0; x < img.width; x++)
            {
                var d = new Vector2(x + 0.5f, y + 0.5f) - c;
                var skull = d.Length() < r && d.Y < r * 0.45f || (MathF.Abs(d.X) < r * 0.55f && d.Y >= 0 && d.Y < r * 1.05f);
                var eye = (new Vector2(MathF.Abs(d.X) - r * 0.38f, d.Y + r * 0.05f)).Length() < r * 0.22f;
                if (skull && !eye) img.SetPixel(x, y, new Color32(255, 255, 255, 255));
            }
    }

    private static Image DrawScope(int n)
    {
        var img = new Image(n, n);
        var c = n / 2f;
        var r = n * 0.47f;
        // the lines keep their look on any size of picture: widths are in 512ths of it
        var k = n / 512f;
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                var dx = x + 0.5f - c;
                var dy = y + 0.5f - c;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                byte a = d > r ? (byte)255 : d > r - 3 * k ? (byte)(255 * (d - (r - 3 * k)) / (3 * k)) : (byte)0;
                var cross = (MathF.Abs(dx) < 1f * k || MathF.Abs(dy) < 1f * k) && d < r;
                var thick = (MathF.Abs(dx) < 2.5f * k && MathF.Abs(dy) > r * 0.45f || MathF.Abs(dy) < 2.5f * k && MathF.Abs(dx) > r * 0.45f) && d < r;
                if (cross || thick) a = 235;
                img.SetPixel(x, y, new Color32(0, 0, 0, a));
            }
        return img;
    }
}
