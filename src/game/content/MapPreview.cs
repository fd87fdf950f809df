using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>
/// A plan of a map seen from above, painted from its file: the playing field's surfaces in their materials' colours,
/// lighter the higher they stand, edges drawn dark, and the two teams' spawn areas as dots. North (+Z) is up.
/// Serves as the map's picture in the room list and as a radar background.
/// </summary>
public static class MapPreview
{
    public static readonly Color32 TeamAColor = new(70, 140, 255);
    public static readonly Color32 TeamBColor = new(255, 140, 40);

    /// <summary>The map's plan, painted once per game and map; null when the file is broken.</summary>
    public static Texture? Get(GameInstance game, MapContent.MapEntry entry, int width = 256)
    {
        var cache = game.GetOrAdd(() => new Cache());
        var key = $"{entry.file}@{width}";
        if (cache.textures.TryGetValue(key, out var t)) return t;
        var parsed = MapParser.ParseFile(MapContent.PathOf(game, entry));
        if (!parsed.ok)
        {
            game.Log.Warning(parsed.message);
            cache.textures[key] = null;
            return null;
        }
        t = game.Renderer.CreateTexture(Paint(parsed.map!, width));
        t.name = $"{entry.sceneName} plan";
        cache.textures[key] = t;
        return t;
    }

    private sealed class Cache
    {
        public readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);
    }

    /// <summary>Paints the plan of a checked map, <paramref name="width"/> pixels across its playing field.</summary>
    public static Image Paint(MapFile map, int width = 256)
    {
        var world = WorldMatrices(map);
        var objects = map.objects!;
        // the playing field: what players can stand on or bump into
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var shapes = new List<(MapObjectDef def, Vector2[] hull, float top)>();
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            var shape = o.shape ?? "none";
            if (shape == "none") continue;
            var points = Corners(shape).Select(p => Vector3.Transform(p, world[i])).ToArray();
            var flat = points.Select(p => new Vector2(p.X, p.Z)).ToArray();
            var top = points.Max(p => p.Y);
            if (o.collider == "solid")
                foreach (var p in flat) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
            // soft ground shade is for the 3D view; on a plan it only muddies the picture
            if (o.material != null && o.active && map.materials![o.material].texture != "shadow") shapes.Add((o, Hull(flat), top));
        }
        if (min.X >= max.X || min.Y >= max.Y) (min, max) = (new Vector2(-1), new Vector2(1));
        // the town or fields behind the walls stay off the plan
        shapes.RemoveAll(s =>
        {
            var c = s.hull.Aggregate(Vector2.Zero, (a, b) => a + b) / Math.Max(1, s.hull.Length);
            return c.X < min.X || c.X > max.X || c.Y < min.Y || c.Y > max.Y;
        });
        var size = max - min;
        var height = Math.Max(1, (int)MathF.Round(width * size.Y / size.X));
        var img = new Image(width, height);
        var heights = new float[width * height];
        Array.Fill(heights, float.NegativeInfinity);
        img.Fill(new Color32(24, 26, 30));
        Vector2 ToPixel(Vector2 p) => new((p.X - min.X) / size.X * width, (max.Y - p.Y) / size.Y * height);

        var average = new Dictionary<string, Color>(StringComparer.Ordinal);
        Color Average(string texture)
        {
            if (average.TryGetValue(texture, out var c)) return c;
            var px = MapTextures.Generate(texture).pixels;
            float r = 0, g = 0, b = 0, a = 0;
            foreach (var p in px) { r += p.r; g += p.g; b += p.b; a += p.a; }
            var n = px.Length * 255f;
            return average[texture] = new Color(r / n, g / n, b / n, a / n);
        }

        // lowest first, so roofs cover floors; see-through surfaces (water, shade) blend over what is below
        foreach (var (def, hull, top) in shapes.OrderBy(s => s.top))
        {
            var mat = map.materials![def.material!];
            var tint = MapLoader.Col(mat.color, Color.white);
            var baseColor = mat.texture != null ? Average(mat.texture) * tint : tint;
            var k = 0.72f + 0.28f * Math.Clamp(top / 10f, 0f, 1f);
            var c = new Color(baseColor.r * k, baseColor.g * k, baseColor.b * k, baseColor.a);
            var seeThrough = mat.transparent || c.a < 0.99f;
            Fill(hull.Select(ToPixel).ToArray(), width, height, (x, y) =>
            {
                var i = y * width + x;
                if (seeThrough)
                {
                    img.pixels[i] = Color.Lerp(img.pixels[i], c with { a = 1 }, c.a * 0.8f);
                    return;
                }
                img.pixels[i] = c;
                heights[i] = top;
            });
        }

        // dark edges where the height jumps (walls, roofs, crates)
        var edged = (Color32[])img.pixels.Clone();
        for (var y = 0; y < height - 1; y++)
            for (var x = 0; x < width - 1; x++)
            {
                var h = heights[y * width + x];
                if (MathF.Abs(h - heights[y * width + x + 1]) > 0.9f || MathF.Abs(h - heights[(y + 1) * width + x]) > 0.9f)
                {
                    var p = edged[y * width + x];
                    edged[y * width + x] = new Color32((byte)(p.r * 0.55f), (byte)(p.g * 0.55f), (byte)(p.b * 0.55f));
                }
            }
        Array.Copy(edged, img.pixels, edged.Length);

        for (var i = 0; i < objects.Count; i++)
        {
            var name = objects[i].name!;
            var team = objects[i].parent == MapFormat.SpawnPoints
                ? name.StartsWith(MapFormat.TeamASpawn, StringComparison.Ordinal) ? TeamAColor
                : name.StartsWith(MapFormat.TeamBSpawn, StringComparison.Ordinal) ? TeamBColor : (Color32?)null
                : null;
            if (team is not { } colour) continue;
            var p = ToPixel(new Vector2(world[i].M41, world[i].M43));
            var r = Math.Max(1.5f, width / 160f);
            for (var y = (int)(p.Y - r); y <= (int)(p.Y + r); y++)
                for (var x = (int)(p.X - r); x <= (int)(p.X + r); x++)
                    if (x >= 0 && y >= 0 && x < width && y < height && (x + 0.5f - p.X) * (x + 0.5f - p.X) + (y + 0.5f - p.Y) * (y + 0.5f - p.Y) <= r * r)
                        img.SetPixel(x, y, colour);
        }
        return img;
    }

    private static Matrix4x4[] WorldMatrices(MapFile map)
    {
        var objects = map.objects!;
        var byName = new Dictionary<string, int>(StringComparer.Ordinal);
        var world = new Matrix4x4[objects.Count];
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            var local = Matrix4x4.CreateScale(MapLoader.Vec(o.scale, Vector3.One))
                        * Matrix4x4.CreateFromQuaternion(Mathf.Euler(MapLoader.Vec(o.rotation, Vector3.Zero)))
                        * Matrix4x4.CreateTranslation(MapLoader.Vec(o.position, Vector3.Zero));
            world[i] = o.parent != null && byName.TryGetValue(o.parent, out var p) ? local * world[p] : local;
            byName.TryAdd(o.name!, i);
        }
        return world;
    }

    /// <summary>Points on the outline of a unit shape, enough for its outline seen from any side.</summary>
    private static IEnumerable<Vector3> Corners(string shape)
    {
        if (shape is "box" or "plane")
        {
            var ys = shape == "plane" ? new[] { 0f } : new[] { -0.5f, 0.5f };
            foreach (var y in ys)
                foreach (var x in new[] { -0.5f, 0.5f })
                    foreach (var z in new[] { -0.5f, 0.5f })
                        yield return new Vector3(x, y, z);
            yield break;
        }
        for (var s = 0; s < 12; s++)
        {
            var a = s * MathF.PI / 6;
            var (sx, sz) = (MathF.Sin(a) * 0.5f, MathF.Cos(a) * 0.5f);
            if (shape == "sphere")
            {
                yield return new Vector3(sx, 0, sz);
                yield return new Vector3(0, sx, sz);
                yield return new Vector3(sx, sz, 0);
            }
            else
            {
                yield return new Vector3(sx, 0.5f, sz);
                yield return new Vector3(sx, -0.5f, sz);
            }
        }
    }

    private static Vector2[] Hull(Vector2[] points)
    {
        var p = points.Distinct().OrderBy(v => v.X).ThenBy(v => v.Y).ToArray();
        if (p.Length < 3) return p;
        static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
        var hull = new Vector2[p.Length * 2];
        var k = 0;
        foreach (var v in p)
        {
            while (k >= 2 && Cross(hull[k - 2], hull[k - 1], v) <= 0) k--;
            hull[k++] = v;
        }
        for (int i = p.Length - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(hull[k - 2], hull[k - 1], p[i]) <= 0) k--;
            hull[k++] = p[i];
        }
        return hull[..(k - 1)];
    }

    /// <summary>Calls <paramref name="plot"/> for every pixel whose centre lies inside the convex polygon.</summary>
    private static void Fill(Vector2[] poly, int width, int height, Action<int, int> plot)
    {
        if (poly.Length < 3) return;
        var y0 = Math.Max(0, (int)MathF.Floor(poly.Min(p => p.Y)));
        var y1 = Math.Min(height - 1, (int)MathF.Ceiling(poly.Max(p => p.Y)));
        for (var y = y0; y <= y1; y++)
        {
            var cy = y + 0.5f;
            float left = float.MaxValue, right = float.MinValue;
            for (var i = 0; i < poly.Length; i++)
            {
                var a = poly[i];
                var b = poly[(i + 1) % poly.Length];
                if ((a.Y <= cy && b.Y > cy) || (b.Y <= cy && a.Y > cy))
                {
                    var x = a.X + (cy - a.Y) / (b.Y - a.Y) * (b.X - a.X);
                    left = MathF.Min(left, x);
                    right = MathF.Max(right, x);
                }
            }
            if (left > right) continue;
            var x0 = Math.Max(0, (int)MathF.Ceiling(left - 0.5f));
            var x1 = Math.Min(width - 1, (int)MathF.Floor(right - 0.5f));
            for (var x = x0; x <= x1; x++) plot(x, y);
        }
    }
}
