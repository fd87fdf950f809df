using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>
/// The sky of a map, painted in code onto the inside of the dome: the gradient from zenith to a horizon that melts
/// into the map's fog, the sun's disc and glow where the map's sun stands, and a layer of clouds lit from the sun's
/// side; at night a moon and stars. The picture is laid out as the dome's texture expects: across is the heading
/// (from +Z round through +X), down is from the zenith to the nadir.
/// </summary>
public static class MapSky
{
    public sealed record Look(
        Vector3 top, Vector3 horizon, Vector3 fog, Vector3 towardsSun, Vector3 sunColor, float clouds, bool night, int seed);

    public static Look Of(MapFile map)
    {
        var env = map.environment ?? new MapEnvironment();
        static Vector3 V(Color c) => new(c.r, c.g, c.b);
        var top = V(MapLoader.Col(env.skyTop, new Color(0.35f, 0.55f, 0.85f)));
        var horizon = V(MapLoader.Col(env.skyHorizon, new Color(0.75f, 0.82f, 0.9f)));
        var fog = env.fog?.color is { } f ? V(MapLoader.Col(f, Color.white)) : horizon;
        var sun = V(MapLoader.Col(env.sun?.color, Color.white));
        var seed = 0;
        foreach (var ch in map.name ?? "") seed = seed * 31 + ch;
        return new Look(top, horizon, fog, -MapBake.SunDirection(map), sun, env.clouds ?? 0.45f, env.night, seed);
    }

    public static Image Paint(Look look, int width = 1024, int height = 512)
    {
        var img = new Image(width, height);
        var sunUp = look.towardsSun;
        Parallel.For(0, height, y =>
        {
            var phi = MathF.PI * (y + 0.5f) / height;
            for (var x = 0; x < width; x++)
            {
                var theta = 2 * MathF.PI * (x + 0.5f) / width;
                var d = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                var c = Shade(look, d, sunUp);
                img.pixels[y * width + x] = new Color32(B(c.X), B(c.Y), B(c.Z));
            }
        });
        return img;
    }

    private static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static Vector3 Shade(Look look, Vector3 d, Vector3 toSun)
    {
        var up = d.Y;
        // zenith to horizon, bent so most of the dome keeps the deep colour; below the horizon the haze darkens a little
        var t = up > 0 ? MathF.Pow(1f - up, 2.6f) : 1f;
        var sky = Vector3.Lerp(look.top, look.horizon, t);
        // the last few degrees above the horizon take the fog's colour, so distant walls and the sky meet without a seam
        var haze = Math.Clamp(1f - MathF.Abs(up) / 0.14f, 0f, 1f);
        sky = Vector3.Lerp(sky, look.fog, haze * haze * 0.9f);
        if (up < 0) sky = Vector3.Lerp(look.fog, look.fog * 0.82f, MathF.Min(1f, -up * 3f));

        var cosSun = Vector3.Dot(d, toSun);
        var sunAbove = toSun.Y > -0.1f;
        if (sunAbove)
        {
            // wide soft glow, a tighter bright halo, then the disc itself with a soft rim
            var glow = MathF.Pow(MathF.Max(cosSun, 0f), look.night ? 60f : 8f) * (look.night ? 0.08f : 0.22f);
            var halo = MathF.Pow(MathF.Max(cosSun, 0f), look.night ? 900f : 220f) * (look.night ? 0.25f : 0.55f);
            sky += look.sunColor * (glow + halo);
        }

        if (look.night && up > 0) sky += Star(d) * MathF.Min(1f, up * 4f);

        if (up > 0.005f && look.clouds > 0f)
        {
            // a flat layer of clouds overhead, seen through the dome: nearer the horizon they crowd and thin into haze
            var p = new Vector2(d.X, d.Z) / (up + 0.08f) * 2.2f;
            var n = Fbm(p + new Vector2(look.seed % 97, look.seed % 89), 5);
            var cover = Smooth(1f - look.clouds - 0.08f, 1f - look.clouds + 0.22f, n);
            if (cover > 0f)
            {
                // the side towards the sun is lit through; the far side and the thick middle are greyer
                var thick = Smooth(0.5f, 1f, n);
                var lit = look.night ? 0.25f : 0.75f + 0.25f * MathF.Max(cosSun, 0f);
                var white = look.night ? look.top * 1.6f + new Vector3(0.05f) : Vector3.Lerp(Vector3.One, look.sunColor, 0.35f);
                var shadowed = Vector3.Lerp(look.horizon, look.top, 0.35f) * (look.night ? 0.5f : 0.78f);
                var cloud = Vector3.Lerp(white * lit, shadowed, thick * 0.55f);
                var fade = Math.Clamp(up / 0.22f, 0f, 1f);
                sky = Vector3.Lerp(sky, cloud, cover * fade * 0.92f);
            }
        }

        if (sunAbove)
        {
            var disc = look.night ? 0.9997f : 0.9998f;
            var edge = Smooth(disc - 0.00008f, disc, cosSun);
            var discColor = look.night ? new Vector3(0.92f, 0.94f, 1f) : Vector3.Lerp(look.sunColor, Vector3.One, 0.6f) * 1.25f;
            sky = Vector3.Lerp(sky, discColor, edge);
        }
        return sky;
    }

    private static float Smooth(float a, float b, float x)
    {
        var t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static Vector3 Star(Vector3 d)
    {
        // a grid over the dome's directions finer than the picture's pixels, so a star is one soft point; one cell in
        // a couple of hundred holds one, of its own brightness
        var cell = new Vector3(MathF.Floor(d.X * 260f), MathF.Floor(d.Y * 260f), MathF.Floor(d.Z * 260f));
        var h = Hash(cell.X * 0.13f + cell.Y * 7.1f + cell.Z * 3.3f);
        if (h < 0.995f) return Vector3.Zero;
        var bright = 0.25f + 0.75f * (h - 0.995f) / 0.005f;
        return new Vector3(0.6f, 0.65f, 0.75f) * bright;
    }

    private static float Hash(float v)
    {
        var s = MathF.Sin(v * 12.9898f) * 43758.5453f;
        return s - MathF.Floor(s);
    }

    private static float Noise(Vector2 p)
    {
        var i = new Vector2(MathF.Floor(p.X), MathF.Floor(p.Y));
        var f = p - i;
        float H(float x, float y) => Hash(x * 1.7f + y * 113.5f);
        var a = H(i.X, i.Y);
        var b = H(i.X + 1, i.Y);
        var c = H(i.X, i.Y + 1);
        var e = H(i.X + 1, i.Y + 1);
        var u = f * f * (new Vector2(3f) - 2f * f);
        return a + (b - a) * u.X + (c - a) * u.Y + (a - b - c + e) * u.X * u.Y;
    }

    private static float Fbm(Vector2 p, int octaves)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (var o = 0; o < octaves; o++)
        {
            sum += Noise(p) * amp;
            norm += amp;
            p = new Vector2(p.X * 1.9f + p.Y * 0.3f, p.Y * 1.9f - p.X * 0.3f) + new Vector2(17.3f, 4.1f);
            amp *= 0.5f;
        }
        return sum / norm;
    }
}
