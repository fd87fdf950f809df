/*
 * Turns a map file into a top-down picture and keeps the finished texture, or the failure, for the
 * next request. Get answers from the game's cache or parses the file and hands the map to Paint,
 * which measures the playing field and fixes the scale from world metres to pixels. Render then
 * lights each mesh and passes its triangles to Triangle, and both the image and a height buffer of
 * the same size are filled there. Expose and the edge pass read that height buffer afterwards, so
 * they must follow Render, and the spawn dots go on last. Pixel rows run from north to south, so
 * world Z is flipped wherever a position becomes a pixel.
 */
using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>
/// A plan of a map seen from above, rendered from its file with the light baked into it: the playing field's
/// surfaces in their materials' colours with the same shadows and lamp light as in the game, edges drawn dark where
/// the height jumps, and the two teams' spawn areas as dots. North (+Z) is up.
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
        // The width is part of the key, so the same map asked for at 256 and at 512 is painted and
        // stored twice.
        var key = $"{entry.file}@{width}";
        if (cache.textures.TryGetValue(key, out var t)) return t;
        var parsed = MapParser.ParseFile(MapContent.PathOf(game, entry));
        if (!parsed.ok)
        {
            game.Log.Warning(parsed.message);
            // The failure is stored too: the next request finds a null entry and returns it at
            // once, without parsing the file or logging the warning again.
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
        // The bounds start inside out, so the first point sets both. If no solid object adds a
        // point, min stays above max and the check after the loop catches it.
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            var shape = o.shape ?? "none";
            if (shape == "none" || o.collider != "solid") continue;
            foreach (var p in Corners(shape).Select(p => Vector3.Transform(p, world[i])))
            {
                min = Vector2.Min(min, new Vector2(p.X, p.Z));
                max = Vector2.Max(max, new Vector2(p.X, p.Z));
            }
        }
        // A field without extent along either axis is replaced by a square from -1 to 1, which
        // keeps the divisions by size.X and size.Y below from dividing by zero.
        if (min.X >= max.X || min.Y >= max.Y) (min, max) = (new Vector2(-1), new Vector2(1));
        var size = max - min;
        // Rows follow from the field's proportions so that both axes share one scale: a field 40
        // wide and 30 deep at width 256 gives 192 rows. A very flat field still gets one row.
        var height = Math.Max(1, (int)MathF.Round(width * size.Y / size.X));
        var img = new Image(width, height);
        var heights = new float[width * height];
        // Negative infinity marks a pixel no opaque surface has reached. Any surface passes the
        // height test against it, and Expose leaves such pixels out of its average.
        Array.Fill(heights, float.NegativeInfinity);
        img.Fill(new Color32(24, 26, 30));
        // Z is measured down from the northern edge: a point at max.Y lands on row 0 and one at
        // min.Y on the bottom border.
        Vector2 ToPixel(Vector2 p) => new((p.X - min.X) / size.X * width, (max.Y - p.Y) / size.Y * height);

        var average = new Dictionary<string, Color>(StringComparer.Ordinal);
        // Mean colour of a texture as fractions from 0 to 1, worked out once per texture name in
        // this painting, since many objects can share a texture.
        Color Average(string texture)
        {
            if (average.TryGetValue(texture, out var c)) return c;
            var px = MapTextures.Generate(texture).pixels;
            float r = 0, g = 0, b = 0, a = 0;
            foreach (var p in px) { r += p.r; g += p.g; b += p.b; a += p.a; }
            var n = px.Length * 255f;
            return average[texture] = new Color(r / n, g / n, b / n, a / n);
        }

        Render(map, img, heights, width, height, min, size, Average);
        // Brightening comes before the edges and dots, so the dark lines don't pull the average
        // down and the team colours keep their exact values.
        Expose(img, heights);

        // dark edges where the height jumps (walls, roofs, crates)
        var edged = (Color32[])img.pixels.Clone();
        // Each pixel is compared with its right and lower neighbours, so the last row and column
        // are left out.
        for (var y = 0; y < height - 1; y++)
            for (var x = 0; x < width - 1; x++)
            {
                var h = heights[y * width + x];
                // A painted pixel beside an unpainted one differs by infinity and gets an edge.
                // Two unpainted ones give NaN, which fails the comparison, so the empty background
                // stays plain.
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
            // Only direct children of the spawn group count, and the start of the name picks the
            // team; anything else yields null and is skipped.
            var team = objects[i].parent == MapFormat.SpawnPoints
                ? name.StartsWith(MapFormat.TeamASpawn, StringComparison.Ordinal) ? TeamAColor
                : name.StartsWith(MapFormat.TeamBSpawn, StringComparison.Ordinal) ? TeamBColor : (Color32?)null
                : null;
            if (team is not { } colour) continue;
            // The fourth row of the matrix holds the translation, so M41 and M43 are the object's
            // world X and Z.
            var p = ToPixel(new Vector2(world[i].M41, world[i].M43));
            // Dot radius in pixels: 1.6 at width 256, and never under 1.5, which applies below
            // width 240.
            var r = Math.Max(1.5f, width / 160f);
            for (var y = (int)(p.Y - r); y <= (int)(p.Y + r); y++)
                for (var x = (int)(p.X - r); x <= (int)(p.X + r); x++)
                    if (x >= 0 && y >= 0 && x < width && y < height && (x + 0.5f - p.X) * (x + 0.5f - p.X) + (y + 0.5f - p.Y) * (y + 0.5f - p.Y) <= r * r)
                        img.SetPixel(x, y, colour);
        }
        return img;
    }

    /// <summary>
    /// Draws the map's surfaces from above with the light baked into them: each upward face's vertices carry their
    /// sun, sky and lamp shares, blended across the face, so the plan shows the same shadows as the game.
    /// </summary>
    private static void Render(MapFile map, Image img, float[] heights, int width, int height, Vector2 min, Vector2 size, Func<string, Color> average)
    {
        var env = map.environment ?? new MapEnvironment();
        var ambient = Vec3(MapLoader.Col(env.ambient, new Color(0.4f, 0.4f, 0.42f)));
        var sun = Vec3(MapLoader.Col(env.sun?.color, Color.white)) * (env.sun?.intensity ?? 1f);
        // SunDirection points the way the light travels; the dot product with a normal needs the
        // opposite.
        var toSun = -MapBake.SunDirection(map);
        var lampColor = Vec3(MapLoader.Col(env.lampColor, new Color(1f, 0.8f, 0.55f)));
        var places = MapBake.Placements(map);
        var objects = map.objects!;
        // Holds each drawable object's position height and its index, which is valid in both
        // objects and places. The height only settles drawing order; for opaque surfaces the
        // per-pixel test in Triangle decides what is visible.
        var layers = new List<(float top, int index)>();
        for (var i = 0; i < objects.Count; i++)
            if (objects[i].material != null && objects[i].shape is { } sh && sh != "none" && places[i].active
                && map.materials![objects[i].material!].texture != "shadow")
                layers.Add((places[i].pos.Y, i));
        // see-through surfaces (water, ground decals) go last so they blend over what lies below them
        foreach (var (_, i) in layers.OrderBy(l => map.materials![objects[l.index].material!].transparent ? 1 : 0).ThenBy(l => l.top))
        {
            var o = objects[i];
            var mat = map.materials![o.material!];
            var (pos, rot, scale, _) = places[i];
            var mesh = new MapMeshData();
            var baked = o.bake != null;
            // The baked bytes are looked up by vertex index, so the mesh must be divided with the
            // object's own cell size and split. Another division would put the light on the wrong
            // vertices.
            MapGeometry.Append(mesh, o.shape!, pos, rot, scale, mat.tile, bake: true, mat.fit, baked ? o.bakeCellOrDefault : 0f, o.bakeSplit);
            byte[]? light = null, lamps = null;
            if (baked) MapBake.TryDecode(o.bake!, mesh.vertexCount * MapFormat.BakeBytesPerVertex, out light);
            if (o.bakeLamp != null) MapBake.TryDecode(o.bakeLamp, mesh.vertexCount, out lamps);
            var tint = MapLoader.Col(mat.color, Color.white);
            var albedo = mat.texture != null ? average(mat.texture) * tint : tint;
            var glow = Vec3(MapLoader.Col(mat.emission, Color.black));
            // A material not marked transparent still blends if its mean alpha is below 0.99, as
            // with a texture full of holes. Otherwise alpha becomes exactly 1, which lets Triangle
            // record its height.
            var alpha = mat.transparent || albedo.a < 0.99f ? albedo.a : 1f;
            var shade = new Vector3[mesh.vertexCount];
            for (var v = 0; v < mesh.vertexCount; v++)
            {
                var n = mesh.normals[v];
                // Each vertex has its sun byte at v * 2 and its sky byte right after. Where the
                // data is absent or too short the share is 1, so an unbaked object is drawn
                // without shadows.
                var sunShare = light != null && light.Length > v * 2 ? light[v * 2] / 255f : 1f;
                var skyShare = light != null && light.Length > v * 2 + 1 ? light[v * 2 + 1] / 255f : 1f;
                // Lamp light has one byte per vertex and reaches up to 2: 255 gives 2 and 128
                // about 1. Without data there is no lamp light.
                var lampShare = lamps != null && lamps.Length > v ? lamps[v] / 255f * 2f : 0f;
                var lit = mat.unlit ? Vector3.One : ambient * skyShare + sun * MathF.Max(0f, Vector3.Dot(n, toSun)) * sunShare + lampColor * lampShare;
                shade[v] = new Vector3(albedo.r, albedo.g, albedo.b) * lit + glow;
            }
            var tris = mesh.triangles;
            for (var t = 0; t < tris.Count; t += 3)
            {
                // The limit below applies to the sum of three normals, an average Y of 0.05, so
                // upright walls and undersides drop out while steep ramps stay.
                var (ia, ib, ic) = (tris[t], tris[t + 1], tris[t + 2]);
                // only what faces the sky shows on a plan
                if (mesh.normals[ia].Y + mesh.normals[ib].Y + mesh.normals[ic].Y < 0.15f) continue;
                // X and Y become pixel coordinates and Z carries the world height. The mapping
                // must agree with ToPixel in Paint, or the spawn dots would shift against the
                // surfaces.
                Vector3 P(int k) => new((mesh.vertices[k].X - min.X) / size.X * width, (max(min, size).Y - mesh.vertices[k].Z) / size.Y * height, mesh.vertices[k].Y);
                Triangle(P(ia), P(ib), P(ic), shade[ia], shade[ib], shade[ic], alpha, img, heights, width, height);
            }
        }
    }

    /// <summary>
    /// Gives the field's upper corner back from its lower corner and size; it does not compare its
    /// arguments.
    /// </summary>
    private static Vector2 max(Vector2 min, Vector2 size) => min + size;

    private static Vector3 Vec3(Color c) => new(c.r, c.g, c.b);

    /// <summary>Fills a triangle seen from above, keeping the highest surface at each pixel; see-through ones blend.</summary>
    private static void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 ca, Vector3 cb, Vector3 cc, float alpha, Image img, float[] heights, int width, int height)
    {
        // Twice the signed area. The weights below are divided by it, so the sign cancels and
        // triangles of either winding are filled; those with almost no area are dropped before
        // that division.
        var area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (MathF.Abs(area) < 1e-6f) return;
        var x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        var x1 = Math.Min(width - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        var y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        var y1 = Math.Min(height - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
            {
                var (px, py) = (x + 0.5f, y + 0.5f);
                // Each weight is the share of the triangle opposite its corner, taken at the
                // pixel's centre. The three sum to 1 and blend both height and colour; the small
                // negative tolerance keeps cracks from opening along shared edges.
                var wa = ((b.X - px) * (c.Y - py) - (b.Y - py) * (c.X - px)) / area;
                var wb = ((c.X - px) * (a.Y - py) - (c.Y - py) * (a.X - px)) / area;
                var wc = 1f - wa - wb;
                if (wa < -1e-4f || wb < -1e-4f || wc < -1e-4f) continue;
                var h = a.Z * wa + b.Z * wb + c.Z * wc;
                var i = y * width + x;
                // The 0.01 margin lets a later surface at the same height paint over an earlier
                // one, so a decal lying flush with the ground still shows.
                if (h < heights[i] - 0.01f) continue;
                var col = ca * wa + cb * wb + cc * wc;
                if (alpha < 0.999f)
                {
                    // A blended surface leaves the height as it was, so the edge pass sees the
                    // ground below it, and further see-through layers mix in the order they are
                    // drawn.
                    var under = img.pixels[i];
                    col = new Vector3(under.r, under.g, under.b) / 255f * (1 - alpha) + col * alpha;
                }
                else heights[i] = h;
                img.pixels[i] = new Color32(B(col.X), B(col.Y), B(col.Z));
            }
    }

    private static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Brightens a dark map's plan (night) so it still reads in a menu; a sunny one stays as it is.</summary>
    private static void Expose(Image img, float[] heights)
    {
        double sum = 0;
        var n = 0;
        for (var i = 0; i < img.pixels.Length; i++)
        {
            if (float.IsNegativeInfinity(heights[i])) continue;
            var p = img.pixels[i];
            sum += (0.3 * p.r + 0.59 * p.g + 0.11 * p.b) / 255.0;
            n++;
        }
        // With nothing painted, 0.5 stands in for the mean, which leads to a gain of 1 and an
        // unchanged image.
        var mean = n > 0 ? sum / n : 0.5;
        // Aims at a mean brightness of 0.42: a mean of 0.21 doubles every pixel, 0.42 or more
        // changes nothing, and below 0.14 the gain stops at 3.
        var gain = (float)Math.Clamp(0.42 / Math.Max(mean, 1e-3), 1.0, 3.0);
        if (gain <= 1.01f) return;
        for (var i = 0; i < img.pixels.Length; i++)
        {
            var p = img.pixels[i];
            img.pixels[i] = new Color32(B(p.r / 255f * gain), B(p.g / 255f * gain), B(p.b / 255f * gain), p.a);
        }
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
            // Vectors are multiplied from the left, so the local transform comes first and the
            // parent's after it. A parent is found only if it stands earlier in the list;
            // otherwise the object is placed as if it had none.
            world[i] = o.parent != null && byName.TryGetValue(o.parent, out var p) ? local * world[p] : local;
            // Registered after its own lookup, so an object can't become its own parent. Among
            // equal names the first one stays the parent.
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
        // Round shapes are sampled every 30 degrees at radius 0.5: a sphere as three circles, one
        // per axis plane, and any other shape as a top and a bottom rim.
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
        // The hull is built in two sweeps over points sorted by X and then Y; duplicates go first,
        // and fewer than three points are returned as they are.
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
        // The return sweep builds the other side. The limit k + 1 keeps it from removing points of
        // the finished first side.
        for (int i = p.Length - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(hull[k - 2], hull[k - 1], p[i]) <= 0) k--;
            hull[k++] = p[i];
        }
        // The last point repeats the first and is cut off: the four corners of a square fill five
        // slots and four are returned.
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
                // An edge counts its lower end but not its upper one, so a corner exactly on the
                // scan line isn't missed, and level edges are skipped, which would otherwise
                // divide by zero.
                if ((a.Y <= cy && b.Y > cy) || (b.Y <= cy && a.Y > cy))
                {
                    var x = a.X + (cy - a.Y) / (b.Y - a.Y) * (b.X - a.X);
                    left = MathF.Min(left, x);
                    right = MathF.Max(right, x);
                }
            }
            if (left > right) continue;
            // Rounds to pixels whose centres lie within the span: from 2.3 to 5.7 gives pixels 2
            // to 5, with centres 2.5 to 5.5.
            var x0 = Math.Max(0, (int)MathF.Ceiling(left - 0.5f));
            var x1 = Math.Min(width - 1, (int)MathF.Floor(right - 0.5f));
            for (var x = x0; x <= x1; x++) plot(x, y);
        }
    }
}
