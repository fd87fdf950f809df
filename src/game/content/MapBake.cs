using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>
/// Bakes light into a map's static objects at authoring time: for every vertex of their split faces, how much of
/// the sun reaches it (soft shadows from rays spread over the sun's disc) and how much open sky surrounds it (contact
/// darkening under crates, along wall feet, under roofs and stairs). The values ride in the map file, so the game
/// draws shadows without spending anything per pixel. The same map always bakes to the same bytes.
/// </summary>
public static class MapBake
{
    public sealed class Settings
    {
        /// <summary>Rays towards the sun per vertex, spread over <see cref="sunSpreadDegrees"/>.</summary>
        public int sunRays = 12;
        public float sunSpreadDegrees = 2.5f;
        /// <summary>Rays over the hemisphere per vertex.</summary>
        public int skyRays = 48;
        /// <summary>Within this a hit darkens fully at the surface, fading to nothing at the reach (contact shadow).</summary>
        public float contactReach = 1.6f;
        /// <summary>Beyond this the sky counts as open.</summary>
        public float skyReach = 14f;
        /// <summary>How far (0..255) light may stray from an even run before a face is split along it.</summary>
        public int evenness = 14;
        /// <summary>
        /// Cell size on the playing field: small enough for soft contact shadows, large enough that the triangles
        /// a software renderer must set up stay few.
        /// </summary>
        public float fieldCell = 3f;
        /// <summary>Objects no bigger than this along any side are never split.</summary>
        public float smallSize = 2.5f;
        /// <summary>Cell size for scenery mostly outside the playing field.</summary>
        public float sceneryCell = 12f;
    }

    public sealed record Stats(int objects, int vertices, int casterTriangles, long rays);

    public static bool TryDecode(string text, int expectedBytes, out byte[] bytes)
    {
        bytes = [];
        if (text.Length != (expectedBytes + 2) / 3 * 4) return false;
        var buffer = new byte[expectedBytes + 3];
        if (!Convert.TryFromBase64String(text, buffer, out var written) || written != expectedBytes) return false;
        bytes = buffer[..expectedBytes];
        return true;
    }

    /// <summary>The sun's travel direction of a map (it shines along its rotated forward axis).</summary>
    public static Vector3 SunDirection(MapFile map)
    {
        var rotation = MapLoader.Vec(map.environment?.sun?.rotation, new Vector3(50, -30, 0));
        return Vector3.Normalize(Mathf.Forward(Mathf.Euler(rotation)));
    }

    /// <summary>Writes baked light into every static drawn object of a checked map (replacing any earlier bake).</summary>
    public static Stats Bake(MapFile map, Settings? settings = null)
    {
        settings ??= new Settings();
        var objects = map.objects!;
        var places = Placements(map);
        var casters = new MapMeshData();
        var receivers = new List<(int index, MapMeshData mesh, float cell)>();
        var field = PlayingField(map, places);
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            o.bake = null;
            o.bakeSplit = null;
            o.bakeCell = null;
            o.bakeLamp = null;
            var shape = o.shape ?? "none";
            if (shape == "none" || o.material == null || !o.isStatic) continue;
            var mat = map.materials![o.material];
            var (pos, rot, scale, active) = places[i];
            // see-through and unlit surfaces let the light pass; what moves casts nothing that could stay true
            if (active && !mat.unlit && !mat.transparent && (mat.color is not { Length: 4 } c || c[3] >= 0.999f))
                MapGeometry.Append(casters, shape, pos, rot, scale, 1f, bake: true);
            if (mat.unlit) continue;
            var mesh = new MapMeshData();
            // small things (crates, barrels, battens) are lit at their corners alone: splitting them would cost triangles
            // for shading nobody sees at their size
            var small = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z))) < settings.smallSize;
            var cell = small ? MapFormat.MaxBakeCell : MostlyInside(shape, pos, rot, scale, field) ? settings.fieldCell : settings.sceneryCell;
            MapGeometry.Append(mesh, shape, pos, rot, scale, mat.tile, bake: true, mat.fit, cell);
            receivers.Add((i, mesh, cell));
        }
        var tracer = new Tracer(casters);
        var sun = SunDirection(map);
        var sunSamples = SunSamples(-sun, settings.sunRays, settings.sunSpreadDegrees * MathF.PI / 180f);
        var sky = SkySamples(settings.skyRays);
        var lamps = new List<(Vector3 pos, float intensity, float range)>();
        for (var i = 0; i < objects.Count; i++)
            if (objects[i].light is { baked: true, type: "point" } l && places[i].active) lamps.Add((places[i].pos, l.intensity, l.range));
        long rays = 0;
        var vertices = 0;
        foreach (var (index, mesh, cell) in receivers)
        {
            var fine = new byte[mesh.vertexCount * 3];
            var counts = new long[mesh.vertexCount];
            Parallel.For(0, mesh.vertexCount, v =>
            {
                var (s, g, lamp, n) = Light(tracer, mesh.vertices[v], mesh.normals[v], sunSamples, sky, lamps, settings);
                fine[v * 3] = ToByte(s);
                fine[v * 3 + 1] = ToByte(g);
                // lamps may light a surface up to twice full strength
                fine[v * 3 + 2] = ToByte(lamp / 2f);
                counts[v] = n;
            });
            foreach (var n in counts) rays += n;
            var o = objects[index];
            var (split, bytes) = Thin(o.shape!, places[index].scale, cell, mesh, fine, settings.evenness);
            if (cell != MapFormat.BakeCell) o.bakeCell = cell;
            var count = bytes.Length / 3;
            vertices += count;
            var light = new byte[count * 2];
            var lamp = new byte[count];
            for (var v = 0; v < count; v++)
            {
                light[v * 2] = bytes[v * 3];
                light[v * 2 + 1] = bytes[v * 3 + 1];
                lamp[v] = bytes[v * 3 + 2];
            }
            o.bake = Convert.ToBase64String(light);
            if (lamp.Any(b => b > 0)) o.bakeLamp = Convert.ToBase64String(lamp);
            o.bakeSplit = split.Length > 0 ? split : null;
        }
        return new Stats(receivers.Count, vertices, casters.triangleCount, rays);
    }

    /// <summary>
    /// Keeps a face whole along an axis where its light runs evenly enough for the renderer's blending between the
    /// face's edges to draw the same picture; the vertex count is what the draw pays for, the file what git keeps.
    /// </summary>
    private static (string split, byte[] bytes) Thin(string shape, Vector3 scale, float cell, MapMeshData fine, byte[] light, int evenness)
    {
        var faces = MapGeometry.SplitFaces(shape);
        var code = new char[faces];
        var keep = new List<byte>(light.Length);
        var starts = fine.faceStarts;
        var cursor = 0;
        const int channels = 3;
        void Pass(int vertex)
        {
            for (var ch = 0; ch < channels; ch++) keep.Add(light[vertex * channels + ch]);
        }
        for (var f = 0; f < faces; f++)
        {
            var start = starts[f];
            // the vertices before a face (none for boxes and planes; none for a cylinder's side either) pass through
            for (; cursor < start; cursor++) Pass(cursor);
            var (nu, nv) = FaceGrid(shape, scale, cell, f);
            // flat faces run row by row; a cylinder's side runs down one column of its round at a time
            var round = shape == "cylinder";
            int Index(int i, int j) => round ? start + i * (nv + 1) + j : start + j * (nu + 1) + i;
            byte At(int i, int j, int ch) => light[Index(i, j) * channels + ch];
            bool Even(bool acrossU)
            {
                var (n, m) = acrossU ? (nu, nv) : (nv, nu);
                if (n <= 1) return true;
                for (var line = 0; line <= m; line++)
                    for (var ch = 0; ch < channels; ch++)
                    {
                        var a = acrossU ? At(0, line, ch) : At(line, 0, ch);
                        var b = acrossU ? At(n, line, ch) : At(line, n, ch);
                        for (var k = 1; k < n; k++)
                        {
                            var expect = a + (b - a) * (float)k / n;
                            var value = acrossU ? At(k, line, ch) : At(line, k, ch);
                            if (MathF.Abs(value - expect) > evenness) return false;
                        }
                    }
                return true;
            }
            // a cylinder keeps its round whatever the light does
            var splitU = round || !Even(true);
            var splitV = !Even(false);
            code[f] = (char)('0' + (splitU && !round ? 1 : 0) + (splitV ? 2 : 0));
            var us = splitU ? Enumerable.Range(0, nu + 1).ToArray() : [0, nu];
            var vs = splitV ? Enumerable.Range(0, nv + 1).ToArray() : [0, nv];
            void Keep(int i, int j) => Pass(Index(i, j));
            if (round)
                foreach (var i in us) foreach (var j in vs) Keep(i, j);
            else
                foreach (var j in vs) foreach (var i in us) Keep(i, j);
            cursor = start + (nu + 1) * (nv + 1);
        }
        for (; cursor < fine.vertexCount; cursor++) Pass(cursor);
        return (new string(code), keep.ToArray());
    }

    /// <summary>The cell grid of face <paramref name="face"/> when it is split both ways.</summary>
    private static (int nu, int nv) FaceGrid(string shape, Vector3 scale, float cell, int face)
    {
        int S(float length) => MapGeometry.Segments(length, cell);
        return shape switch
        {
            "plane" => (S(scale.X), S(scale.Z)),
            "cylinder" => (MapGeometry.RoundSegments, S(scale.Y)),
            _ => face switch { 0 or 1 => (S(scale.Z), S(scale.Y)), 2 or 3 => (S(scale.X), S(scale.Y)), _ => (S(scale.X), S(scale.Z)) },
        };
    }

    /// <summary>Ground plan of what players can bump into, a little wider: inside it light is baked finely.</summary>
    private static (Vector2 min, Vector2 max) PlayingField(MapFile map, (Vector3 pos, Quaternion rot, Vector3 scale, bool active)[] places)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var objects = map.objects!;
        for (var i = 0; i < objects.Count; i++)
        {
            if (objects[i].collider != "solid") continue;
            var (lo, hi) = Footprint(places[i].pos, places[i].rot, places[i].scale);
            min = Vector2.Min(min, lo);
            max = Vector2.Max(max, hi);
        }
        return (min - new Vector2(3), max + new Vector2(3));
    }

    private static (Vector2 min, Vector2 max) Footprint(Vector3 pos, Quaternion rot, Vector3 scale)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var k = 0; k < 8; k++)
        {
            var corner = new Vector3((k & 1) - 0.5f, ((k >> 1) & 1) - 0.5f, ((k >> 2) & 1) - 0.5f) * scale;
            var w = Vector3.Transform(corner, rot) + pos;
            min = Vector2.Min(min, new Vector2(w.X, w.Z));
            max = Vector2.Max(max, new Vector2(w.X, w.Z));
        }
        return (min, max);
    }

    /// <summary>True when at least half of the shape's ground plan lies within the field.</summary>
    private static bool MostlyInside(string shape, Vector3 pos, Quaternion rot, Vector3 scale, (Vector2 min, Vector2 max) field)
    {
        var (lo, hi) = Footprint(pos, rot, scale);
        var area = MathF.Max((hi.X - lo.X) * (hi.Y - lo.Y), 1e-6f);
        var inLo = Vector2.Max(lo, field.min);
        var inHi = Vector2.Min(hi, field.max);
        var inside = MathF.Max(0, inHi.X - inLo.X) * MathF.Max(0, inHi.Y - inLo.Y);
        return inside >= area * 0.5f;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>World position, rotation and scale of every object, composed exactly as the scene's transforms do.</summary>
    internal static (Vector3 pos, Quaternion rot, Vector3 scale, bool active)[] Placements(MapFile map)
    {
        var objects = map.objects!;
        var byName = new Dictionary<string, int>(StringComparer.Ordinal);
        var result = new (Vector3, Quaternion, Vector3, bool)[objects.Count];
        var chain = new List<int>();
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            var lp = MapLoader.Vec(o.position, Vector3.Zero);
            var lr = Mathf.Euler(MapLoader.Vec(o.rotation, Vector3.Zero));
            var ls = MapLoader.Vec(o.scale, Vector3.One);
            if (o.parent != null && byName.TryGetValue(o.parent, out var p))
            {
                // a point goes up the chain one parent at a time, as Transform.TransformPoint does
                var point = lp;
                chain.Clear();
                for (var k = p; k >= 0; k = objects[k].parent is { } pp && byName.TryGetValue(pp, out var q) ? q : -1) chain.Add(k);
                foreach (var k in chain)
                {
                    var ko = objects[k];
                    point = Vector3.Transform(point * MapLoader.Vec(ko.scale, Vector3.One), Mathf.Euler(MapLoader.Vec(ko.rotation, Vector3.Zero)))
                            + MapLoader.Vec(ko.position, Vector3.Zero);
                }
                var (_, pr, ps, pa) = result[p];
                result[i] = (point, Quaternion.Normalize(pr * lr), ps * ls, pa && o.active);
            }
            else result[i] = (lp, lr, ls, o.active);
            byName.TryAdd(o.name!, i);
        }
        return result;
    }

    private static (float sun, float sky, float lamp, int rays) Light(Tracer tracer, Vector3 p, Vector3 n, Vector3[] sunSamples, Vector3[] sky,
        List<(Vector3 pos, float intensity, float range)> lamps, Settings s)
    {
        var basis = Basis(n);
        var rays = 0;
        var (contact, open, inside) = Sky(tracer, p, n, basis, sky, s, ref rays);
        if (!inside)
            return (Sun(tracer, p, n, sunSamples, ref rays), contact * (0.5f + 0.5f * open), Lamps(tracer, p, n, lamps, ref rays), rays);
        // a vertex on a face's edge often lies inside whatever the face leans on (a floor under a wall): its light is
        // taken just beside it, in the open, on the darker side, so sunlight never bleeds under a wall into its shadow
        var best = (sun: float.MaxValue, sky: 0.3f, at: p);
        foreach (var reach in new[] { 0.45f, 0.9f })
        {
            for (var k = 0; k < 8; k++)
            {
                var a = k * MathF.PI / 4;
                var q = p + (basis.t * MathF.Cos(a) + basis.b * MathF.Sin(a)) * reach * MapFormat.BakeCell;
                var (c2, o2, in2) = Sky(tracer, q, n, basis, sky, s, ref rays);
                if (in2) continue;
                var sun = Sun(tracer, q, n, sunSamples, ref rays);
                if (sun < best.sun) best = (sun, c2 * (0.5f + 0.5f * o2), q);
            }
            if (best.sun <= 1f) break;
        }
        if (best.sun > 1f) return (0f, 0.3f, 0f, rays);
        return (best.sun, best.sky, Lamps(tracer, best.at, n, lamps, ref rays), rays);
    }

    /// <summary>Light of the baked lamps that reach a point unblocked, fading to nothing at each lamp's range.</summary>
    private static float Lamps(Tracer tracer, Vector3 p, Vector3 n, List<(Vector3 pos, float intensity, float range)> lamps, ref int rays)
    {
        var sum = 0f;
        var origin = p + n * 0.03f;
        foreach (var (pos, intensity, range) in lamps)
        {
            var d = pos - origin;
            var dist = d.Length();
            if (dist >= range || dist < 1e-3f) continue;
            var dir = d / dist;
            var facing = Vector3.Dot(n, dir);
            if (facing <= 0f) continue;
            rays++;
            // the lamp's own fitting stands round it: the last stretch of the ray is not checked
            if (tracer.Occluded(origin, dir, MathF.Max(0f, dist - 0.6f))) continue;
            var fall = 1f - dist / range;
            sum += intensity * facing * fall * fall;
        }
        return MathF.Min(sum, 2f);
    }

    private static float Sun(Tracer tracer, Vector3 p, Vector3 n, Vector3[] sunSamples, ref int rays)
    {
        var lit = 0;
        var origin = p + n * 0.03f;
        foreach (var d in sunSamples)
        {
            if (Vector3.Dot(d, n) <= 0f) continue;
            rays++;
            if (!tracer.Occluded(origin, d, 1000f)) lit++;
        }
        return (float)lit / sunSamples.Length;
    }

    private static (float contact, float open, bool inside) Sky(Tracer tracer, Vector3 p, Vector3 n, (Vector3 t, Vector3 b) basis, Vector3[] sky, Settings s, ref int rays)
    {
        var origin = p + n * 0.03f;
        float contact = 0, open = 0;
        var backs = 0;
        foreach (var local in sky)
        {
            var d = basis.t * local.X + n * local.Y + basis.b * local.Z;
            rays++;
            if (!tracer.Nearest(origin, d, s.skyReach, out var dist, out var back))
            {
                open += 1;
                continue;
            }
            if (back && dist < 2.5f * MapFormat.BakeCell) backs++;
            if (dist < s.contactReach) contact += 1f - dist / s.contactReach;
            open += MathF.Max(0f, dist / s.skyReach - 0.3f) / 0.7f;
        }
        var count = sky.Length;
        return (1f - contact / count * 0.85f, open / count, backs > count * 0.3f);
    }

    private static (Vector3 t, Vector3 b) Basis(Vector3 n)
    {
        var helper = MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var t = Vector3.Normalize(Vector3.Cross(helper, n));
        return (t, Vector3.Cross(n, t));
    }

    /// <summary>Directions over the sun's disc: the centre and golden-angle rings around it.</summary>
    private static Vector3[] SunSamples(Vector3 toSun, int count, float spread)
    {
        var (t, b) = Basis(toSun);
        var result = new Vector3[Math.Max(1, count)];
        for (var i = 0; i < result.Length; i++)
        {
            var r = spread * MathF.Sqrt((i + 0.5f) / result.Length);
            var a = i * 2.39996323f;
            result[i] = Vector3.Normalize(toSun + (t * MathF.Cos(a) + b * MathF.Sin(a)) * MathF.Tan(r));
        }
        return result;
    }

    /// <summary>Cosine-weighted directions over the hemisphere around +Y (a spiral, the same for every vertex).</summary>
    private static Vector3[] SkySamples(int count)
    {
        var result = new Vector3[Math.Max(1, count)];
        for (var i = 0; i < result.Length; i++)
        {
            var r = MathF.Sqrt((i + 0.5f) / result.Length);
            var a = i * 2.39996323f;
            var x = r * MathF.Cos(a);
            var z = r * MathF.Sin(a);
            result[i] = new Vector3(x, MathF.Sqrt(MathF.Max(0f, 1f - r * r)), z);
        }
        return result;
    }

    /// <summary>Rays against the casting triangles, sorted into a bounding volume tree.</summary>
    private sealed class Tracer
    {
        private readonly Vector3[] _a, _e1, _e2, _n;
        private readonly int[] _order;
        private readonly List<Node> _nodes = new();

        private struct Node
        {
            public Vector3 min, max;
            public int left, right, start, count;
        }

        public Tracer(MapMeshData mesh)
        {
            var count = mesh.triangleCount;
            _a = new Vector3[count];
            _e1 = new Vector3[count];
            _e2 = new Vector3[count];
            _n = new Vector3[count];
            _order = new int[count];
            var centres = new Vector3[count];
            for (var i = 0; i < count; i++)
            {
                var a = mesh.vertices[mesh.triangles[i * 3]];
                var b = mesh.vertices[mesh.triangles[i * 3 + 1]];
                var c = mesh.vertices[mesh.triangles[i * 3 + 2]];
                _a[i] = a;
                _e1[i] = b - a;
                _e2[i] = c - a;
                _n[i] = Vector3.Cross(_e1[i], _e2[i]);
                centres[i] = (a + b + c) / 3;
                _order[i] = i;
            }
            if (count > 0) Build(0, count, centres);
        }

        private int Build(int start, int count, Vector3[] centres)
        {
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            var cmin = new Vector3(float.MaxValue);
            var cmax = new Vector3(float.MinValue);
            for (var i = start; i < start + count; i++)
            {
                var t = _order[i];
                var a = _a[t];
                min = Vector3.Min(min, Vector3.Min(a, Vector3.Min(a + _e1[t], a + _e2[t])));
                max = Vector3.Max(max, Vector3.Max(a, Vector3.Max(a + _e1[t], a + _e2[t])));
                cmin = Vector3.Min(cmin, centres[t]);
                cmax = Vector3.Max(cmax, centres[t]);
            }
            var index = _nodes.Count;
            _nodes.Add(new Node { min = min - new Vector3(1e-3f), max = max + new Vector3(1e-3f), left = -1, right = -1, start = start, count = count });
            if (count <= 4) return index;
            var ext = cmax - cmin;
            var axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
            float Key(int t) => axis == 0 ? centres[t].X : axis == 1 ? centres[t].Y : centres[t].Z;
            // sorting by centre and halving keeps the tree balanced whatever the map looks like
            Array.Sort(_order, start, count, Comparer<int>.Create((x, y) =>
            {
                var c = Key(x).CompareTo(Key(y));
                return c != 0 ? c : x.CompareTo(y);
            }));
            var half = count / 2;
            var left = Build(start, half, centres);
            var right = Build(start + half, count - half, centres);
            var node = _nodes[index];
            node.left = left;
            node.right = right;
            node.count = 0;
            _nodes[index] = node;
            return index;
        }

        public bool Occluded(Vector3 origin, Vector3 dir, float reach) => Trace(origin, dir, reach, anyHit: true, out _, out _);

        public bool Nearest(Vector3 origin, Vector3 dir, float reach, out float distance, out bool back) =>
            Trace(origin, dir, reach, anyHit: false, out distance, out back);

        private bool Trace(Vector3 origin, Vector3 dir, float reach, bool anyHit, out float distance, out bool back)
        {
            distance = reach;
            back = false;
            if (_nodes.Count == 0) return false;
            var inv = new Vector3(1f / NonZero(dir.X), 1f / NonZero(dir.Y), 1f / NonZero(dir.Z));
            Span<int> stack = stackalloc int[64];
            var top = 0;
            stack[top++] = 0;
            var found = false;
            while (top > 0)
            {
                var node = _nodes[stack[--top]];
                if (!HitsBox(origin, inv, node.min, node.max, distance)) continue;
                if (node.left < 0)
                {
                    for (var i = node.start; i < node.start + node.count; i++)
                    {
                        var t = _order[i];
                        if (!HitsTriangle(origin, dir, t, out var d) || d >= distance) continue;
                        distance = d;
                        back = Vector3.Dot(_n[t], dir) > 0f;
                        found = true;
                        if (anyHit) return true;
                    }
                    continue;
                }
                if (top + 2 > stack.Length) continue;
                stack[top++] = node.left;
                stack[top++] = node.right;
            }
            return found;
        }

        private static float NonZero(float v) => MathF.Abs(v) < 1e-9f ? (v < 0 ? -1e-9f : 1e-9f) : v;

        private static bool HitsBox(Vector3 o, Vector3 inv, Vector3 min, Vector3 max, float reach)
        {
            var t0 = (min - o) * inv;
            var t1 = (max - o) * inv;
            var lo = Vector3.Min(t0, t1);
            var hi = Vector3.Max(t0, t1);
            var enter = MathF.Max(MathF.Max(lo.X, lo.Y), MathF.Max(lo.Z, 0f));
            var exit = MathF.Min(MathF.Min(hi.X, hi.Y), MathF.Min(hi.Z, reach));
            return enter <= exit;
        }

        private bool HitsTriangle(Vector3 o, Vector3 d, int t, out float distance)
        {
            distance = 0;
            var e1 = _e1[t];
            var e2 = _e2[t];
            var p = Vector3.Cross(d, e2);
            var det = Vector3.Dot(e1, p);
            if (MathF.Abs(det) < 1e-12f) return false;
            var invDet = 1f / det;
            var s = o - _a[t];
            var u = Vector3.Dot(s, p) * invDet;
            if (u < 0f || u > 1f) return false;
            var q = Vector3.Cross(s, e1);
            var v = Vector3.Dot(d, q) * invDet;
            if (v < 0f || u + v > 1f) return false;
            distance = Vector3.Dot(e2, q) * invDet;
            return distance > 1e-4f;
        }
    }
}
