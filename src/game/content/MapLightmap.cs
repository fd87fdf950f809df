using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>
/// Turns a map's baked light into one light-map texture. A face whose light was baked on a grid of cells is drawn
/// as its few triangles again, and its grid becomes a block of texels with the texel centres on the grid points, so
/// bilinear filtering blends the values as the cells did. Each block carries a one-texel border copying its edge,
/// so no face ever picks up its neighbour's light. Vertices whose light needs no grid (a face lit evenly, the caps
/// of a cylinder, round shapes) keep it as their vertex colour and point at a white texel.
/// </summary>
public sealed class MapLightmap
{
    /// <summary>Texels of border around every block.</summary>
    public const int Gutter = 1;
    public const int MaxSide = 4096;
    /// <summary>More light-map texels than this and a map is refused: the values behind them came from a hostile file.</summary>
    public const long MaxTexels = 4L * 1024 * 1024;

    // block 0 is the white texel every vertex with light of its own samples
    private readonly List<Block> _blocks = [new Block(1, 1, [MapMeshData.White])];
    private readonly List<MapMeshData> _meshes = new();
    private long _texels = Texels(1, 1);

    private sealed class Block(int columns, int rows, Color32[] values)
    {
        public readonly int columns = columns, rows = rows;
        public readonly Color32[] values = values;
        public int x, y;
    }

    /// <summary>Blocks of baked light waiting to be packed (the white one included).</summary>
    public int blockCount => _blocks.Count;

    /// <summary>Texels a face grid of so many cells takes in the atlas, border included.</summary>
    public static long Texels(int across, int along) => (long)(across + 1 + 2 * Gutter) * (along + 1 + 2 * Gutter);

    /// <summary>True when a face's light needs a block: its grid holds more points than the triangles drawn for it.</summary>
    public static bool NeedsBlock(FaceGrid g) => g.byColumn ? g.along > 1 : g.across > 1 || g.along > 1;

    /// <summary>Light-map texels a baked object of this shape, size, cell and split needs, without building it.</summary>
    public static long TexelsFor(string shape, Vector3 scale, float cell, string? split)
    {
        int S(float length, int face, int axis) => MapGeometry.Segments(length, MapGeometry.SplitCell(cell, split, face, axis));
        long Face(int face, float a, float b)
        {
            var g = new FaceGrid(0, S(a, face, 1), S(b, face, 2), false);
            return NeedsBlock(g) ? Texels(g.across, g.along) : 0;
        }
        switch (shape)
        {
            case "box":
                return Face(0, scale.Z, scale.Y) + Face(1, scale.Z, scale.Y) + Face(2, scale.X, scale.Y) + Face(3, scale.X, scale.Y)
                       + Face(4, scale.X, scale.Z) + Face(5, scale.X, scale.Z);
            case "plane":
                return Face(0, scale.X, scale.Z);
            case "cylinder":
                var rows = S(scale.Y, 0, 2);
                return NeedsBlock(new FaceGrid(0, MapGeometry.RoundSegments, rows, true)) ? Texels(MapGeometry.RoundSegments, rows) : 0;
            default:
                return 0;
        }
    }

    /// <summary>
    /// Adds a static object to <paramref name="into"/>: <paramref name="fine"/> is its shape, split into the cells its
    /// light was baked on when it has baked light; <paramref name="light"/> two bytes a vertex (sun, sky) or null for
    /// none, <paramref name="lamps"/> one byte a vertex or empty. Triangles <paramref name="hidden"/> finds covered
    /// (corners given facing out) are left out; returns how many.
    /// </summary>
    public int Append(MapMeshData into, MapMeshData fine, byte[]? light, byte[] lamps, Func<Vector3, Vector3, Vector3, bool>? hidden = null)
    {
        if (light != null && light.Length != fine.vertexCount * MapFormat.BakeBytesPerVertex || lamps.Length != 0 && lamps.Length != fine.vertexCount)
            throw new ArgumentException("Baked light needs its values for every vertex.");
        if (light != null) Track(into);
        Color32 Value(int v) => light == null ? MapMeshData.White : new(light[v * 2], light[v * 2 + 1], (byte)(255 - (lamps.Length != 0 ? lamps[v] : 0)), 255);
        var dropped = 0;
        bool Hide(int a, int b, int c)
        {
            if (hidden == null) return false;
            var (pa, pb, pc) = (fine.vertices[a], fine.vertices[b], fine.vertices[c]);
            // the same turn MapMeshData.Triangle gives it: towards the side its normals point to
            var face = Vector3.Cross(pb - pa, pc - pa);
            if (Vector3.Dot(face, fine.normals[a] + fine.normals[b] + fine.normals[c]) < 0) (pb, pc) = (pc, pb);
            if (!hidden(pa, pb, pc)) return false;
            dropped++;
            return true;
        }
        // -1: not yet copied; -2: inside a face drawn from its corners (or wholly hidden)
        var map = new int[fine.vertexCount];
        Array.Fill(map, -1);
        var corners = new List<(int i, int j)[]>();
        foreach (var g in fine.faceGrids)
        {
            if (light == null || !NeedsBlock(g)) continue;
            for (var j = 0; j <= g.along; j++)
                for (var i = 0; i <= g.across; i++) map[g.Index(i, j)] = -2;
            corners.Clear();
            if (g.byColumn)
            {
                // a cylinder's side keeps its round, one band from top to bottom
                for (var s = 0; s < g.across; s++)
                {
                    corners.Add([(s, 0), (s, g.along), (s + 1, 0)]);
                    corners.Add([(s, g.along), (s + 1, g.along), (s + 1, 0)]);
                }
            }
            else
            {
                corners.Add([(0, 0), (g.across, 0), (g.across, g.along)]);
                corners.Add([(0, 0), (g.across, g.along), (0, g.along)]);
            }
            corners.RemoveAll(t => Hide(g.Index(t[0].i, t[0].j), g.Index(t[1].i, t[1].j), g.Index(t[2].i, t[2].j)));
            if (corners.Count == 0) continue;
            var values = new Color32[(g.across + 1) * (g.along + 1)];
            for (var j = 0; j <= g.along; j++)
                for (var i = 0; i <= g.across; i++) values[j * (g.across + 1) + i] = Value(g.Index(i, j));
            _texels += Texels(g.across, g.along);
            if (_texels > MaxTexels) throw new InvalidDataException($"the baked light needs more than {MaxTexels} light-map texels");
            var block = _blocks.Count;
            _blocks.Add(new Block(g.across + 1, g.along + 1, values));
            var made = new Dictionary<(int, int), int>();
            int Corner((int i, int j) at)
            {
                if (made.TryGetValue(at, out var k)) return k;
                var v = g.Index(at.i, at.j);
                k = into.Vertex(fine.vertices[v], fine.normals[v], fine.uv[v]);
                into.lightRefs[k] = new LightRef(block, at.i, at.j);
                made[at] = k;
                return k;
            }
            foreach (var t in corners) into.Triangle(Corner(t[0]), Corner(t[1]), Corner(t[2]));
        }
        var tris = fine.triangles;
        for (var k = 0; k < tris.Count; k += 3)
        {
            // a triangle of a face drawn from its corners lies wholly inside that face
            if (map[tris[k]] == -2 || Hide(tris[k], tris[k + 1], tris[k + 2])) continue;
            for (var c = 0; c < 3; c++)
            {
                var v = tris[k + c];
                if (map[v] < 0)
                {
                    map[v] = into.Vertex(fine.vertices[v], fine.normals[v], fine.uv[v]);
                    into.colors[map[v]] = Value(v);
                }
                into.triangles.Add(map[v]);
            }
        }
        if (light != null) into.baked = true;
        return dropped;
    }

    private void Track(MapMeshData mesh)
    {
        if (!_meshes.Contains(mesh)) _meshes.Add(mesh);
    }

    /// <summary>
    /// Places every block in one picture, and gives every vertex of the meshes that took baked light its second
    /// texture coordinate into it (OpenGL's convention: row 0 of the picture at v = 0, texel centres at +0.5).
    /// Null when nothing needed a block.
    /// </summary>
    public Image? Pack()
    {
        if (_blocks.Count == 1) return null;
        var widest = _blocks.Max(b => b.columns) + 2 * Gutter;
        var width = 64;
        while (width < MaxSide && ((long)width * width < _texels * 5 / 4 || width < widest)) width *= 2;
        // shelves of blocks, tallest first; ties keep the order of the file, so a map packs the same on every load
        var order = Enumerable.Range(0, _blocks.Count).OrderByDescending(i => _blocks[i].rows).ThenBy(i => i).ToArray();
        int x = 0, y = 0, shelf = 0;
        foreach (var i in order)
        {
            var b = _blocks[i];
            var w = b.columns + 2 * Gutter;
            var h = b.rows + 2 * Gutter;
            if (x + w > width)
            {
                y += shelf;
                x = 0;
                shelf = 0;
            }
            b.x = x;
            b.y = y;
            x += w;
            shelf = Math.Max(shelf, h);
        }
        // power-of-two sides keep the GPU's filtering on its fast path
        var height = 1;
        while (height < y + shelf) height *= 2;
        if (height > MaxSide) throw new InvalidDataException($"the baked light does not fit a {MaxSide} x {MaxSide} light map");
        var image = new Image(width, height);
        image.Fill(MapMeshData.White);
        foreach (var b in _blocks)
        {
            var w = b.columns + 2 * Gutter;
            var h = b.rows + 2 * Gutter;
            for (var ty = 0; ty < h; ty++)
                for (var tx = 0; tx < w; tx++)
                {
                    // the border repeats the nearest edge texel
                    var i = Math.Clamp(tx - Gutter, 0, b.columns - 1);
                    var j = Math.Clamp(ty - Gutter, 0, b.rows - 1);
                    image.SetPixel(b.x + tx, b.y + ty, b.values[j * b.columns + i]);
                }
        }
        foreach (var mesh in _meshes)
        {
            mesh.uv2.Clear();
            foreach (var r in mesh.lightRefs)
            {
                var b = _blocks[r.block];
                mesh.uv2.Add(new Vector2((b.x + Gutter + r.i + 0.5f) / width, (b.y + Gutter + r.j + 0.5f) / height));
            }
        }
        return image;
    }

    /// <summary>The picture's colour at a second texture coordinate, filtered as the GPU does (bilinear, edges clamped).</summary>
    public static Vector4 Sample(Image image, Vector2 uv)
    {
        var fx = uv.X * image.width - 0.5f;
        var fy = uv.Y * image.height - 0.5f;
        var x0 = (int)MathF.Floor(fx);
        var y0 = (int)MathF.Floor(fy);
        var ax = fx - x0;
        var ay = fy - y0;
        Vector4 At(int x, int y)
        {
            var c = image.GetPixel(Math.Clamp(x, 0, image.width - 1), Math.Clamp(y, 0, image.height - 1));
            return new Vector4(c.r, c.g, c.b, c.a);
        }
        return Vector4.Lerp(Vector4.Lerp(At(x0, y0), At(x0 + 1, y0), ax), Vector4.Lerp(At(x0, y0 + 1), At(x0 + 1, y0 + 1), ax), ay);
    }
}
