using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>Triangles being gathered: positions, normals, texture coordinates, indices.</summary>
public sealed class MapMeshData
{
    public readonly List<Vector3> vertices = new();
    public readonly List<Vector3> normals = new();
    public readonly List<Vector2> uv = new();
    public readonly List<int> triangles = new();
    /// <summary>Baked light per vertex (red: sunlight reaching it, green: open sky around it); white where nothing was baked.</summary>
    public readonly List<Color32> colors = new();
    /// <summary>First vertex of every face that can be split into cells, in the order the shape builds them.</summary>
    public readonly List<int> faceStarts = new();
    /// <summary>The vertex grid of every face in <see cref="faceStarts"/>: its cells across and along.</summary>
    public readonly List<FaceGrid> faceGrids = new();
    /// <summary>
    /// Second texture coordinates, into the map's light map: empty until the light map is packed, then one per vertex.
    /// </summary>
    public readonly List<Vector2> uv2 = new();
    /// <summary>Per vertex, where its light lies in the light map before it is packed: a block and a grid point in it.</summary>
    internal readonly List<LightRef> lightRefs = new();
    /// <summary>True once any vertex carries baked light.</summary>
    public bool baked { get; internal set; }

    internal static readonly Color32 White = new(255, 255, 255, 255);

    public int vertexCount => vertices.Count;
    public int triangleCount => triangles.Count / 3;

    public void Clear()
    {
        vertices.Clear();
        normals.Clear();
        uv.Clear();
        triangles.Clear();
        colors.Clear();
        faceStarts.Clear();
        faceGrids.Clear();
        uv2.Clear();
        lightRefs.Clear();
        baked = false;
    }

    internal int Vertex(Vector3 p, Vector3 n, Vector2 t)
    {
        vertices.Add(p);
        normals.Add(n);
        uv.Add(t);
        colors.Add(White);
        lightRefs.Add(default);
        return vertices.Count - 1;
    }

    /// <summary>Adds a triangle facing the side its vertex normals point to.</summary>
    internal void Triangle(int a, int b, int c)
    {
        var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
        if (Vector3.Dot(face, normals[a] + normals[b] + normals[c]) < 0) (b, c) = (c, b);
        triangles.Add(a);
        triangles.Add(b);
        triangles.Add(c);
    }
}

/// <summary>
/// A face's grid of vertices: <paramref name="across"/> + 1 columns by <paramref name="along"/> + 1 rows from
/// <paramref name="start"/>, row by row, or column by column for a cylinder's side (<paramref name="byColumn"/>).
/// </summary>
public readonly record struct FaceGrid(int start, int across, int along, bool byColumn)
{
    public int vertexCount => (across + 1) * (along + 1);

    public int Index(int i, int j) => byColumn ? start + i * (along + 1) + j : start + j * (across + 1) + i;
}

/// <summary>Grid point <c>(i, j)</c> of light-map block <c>block</c>; block 0 is the light of a vertex of its own.</summary>
internal readonly record struct LightRef(int block, int i, int j);

/// <summary>
/// Geometry of the map shapes. Every shape fills the unit cube around its origin (a plane: the unit square facing
/// up) and is stretched by the object's scale. Texture coordinates count texture repeats in world units, so the
/// same material tiles at the same rate on a small crate and on a long wall, and neighbouring static pieces line up.
/// </summary>
public static class MapGeometry
{
    /// <summary>Sides of a cylinder's round and of a sphere's rings.</summary>
    public const int RoundSegments = 16;

    /// <summary>
    /// Appends a shape. With <paramref name="bake"/> the vertices are placed in the world (static geometry merged per
    /// material); without it they stay in the object's unscaled space for a renderer of its own.
    /// </summary>
    /// <remarks>
    /// A positive <paramref name="cell"/> splits flat faces and the sides of cylinders into a grid of cells about that
    /// size, so light baked per vertex can show soft shadow edges; the vertex order is fixed by the shape and its scale
    /// alone, which is what lets a map file store one light value per vertex.
    /// </remarks>
    /// <param name="split">
    /// Per face that can be split (a box's six, a plane's one, a cylinder's side), a digit: 1 splits it across, 2 along
    /// its height or depth, 3 both, 0 neither; null splits every face both ways. Faces whose light is even stay whole.
    /// </param>
    public static void Append(MapMeshData into, string shape, Vector3 position, Quaternion rotation, Vector3 scale, float tile, bool bake, bool fit = false,
        float cell = 0f, string? split = null)
    {
        var place = new Placement(position, rotation, scale, 1f / MathF.Max(tile, 0.01f), bake, fit, cell, split);
        switch (shape)
        {
            case "box": Box(into, place); break;
            case "plane": Plane(into, place); break;
            case "cylinder": Cylinder(into, place); break;
            case "sphere": Sphere(into, place); break;
            case "capsule": Capsule(into, place); break;
        }
    }

    /// <summary>Where a shape goes: scaled local points become world points (baked) or stay local.</summary>
    private readonly struct Placement
    {
        private readonly Vector3 _position;
        private readonly Quaternion _rotation;
        private readonly bool _bake;

        private readonly string? _split;

        public Placement(Vector3 position, Quaternion rotation, Vector3 scale, float perUnit, bool bake, bool fit, float cell, string? split)
        {
            this.fit = fit;
            this.cell = cell;
            _split = split;
            _position = position;
            _rotation = rotation;
            this.scale = scale;
            this.perUnit = perUnit;
            _bake = bake;
        }

        public Vector3 scale { get; }
        public float perUnit { get; }
        public bool fit { get; }
        public float cell { get; }

        /// <summary>How many cells a side of face <paramref name="face"/> is split into (axis 1: across, 2: along).</summary>
        public int Cells(float length, int face, int axis) => Segments(length, SplitCell(cell, _split, face, axis));

        /// <summary>Offset along a local axis of the object's origin, so baked coordinates continue across objects.</summary>
        public float Along(Vector3 localAxis) => _bake ? Vector3.Dot(_position, Vector3.Transform(localAxis, _rotation)) : 0f;

        public Vector3 Point(Vector3 scaledLocal) => _bake ? Vector3.Transform(scaledLocal, _rotation) + _position : Safe(scaledLocal, scale);

        public Vector3 Normal(Vector3 scaledLocalNormal)
        {
            var n = _bake ? Vector3.Transform(scaledLocalNormal, _rotation) : scaledLocalNormal;
            return n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        }

        private static Vector3 Safe(Vector3 v, Vector3 s) => new(v.X / s.X, v.Y / s.Y, v.Z / s.Z);
    }

    /// <summary>Faces of a shape that can be split into cells: the digits its split code needs.</summary>
    public static int SplitFaces(string shape) => shape switch { "box" => 6, "plane" or "cylinder" => 1, _ => 0 };

    internal static float SplitCell(float cell, string? split, int face, int axis) =>
        split == null || (face < split.Length && ((split[face] - '0') & axis) != 0) ? cell : 0f;

    /// <summary>How many vertices <see cref="Append"/> gives a shape of this size, without building it.</summary>
    public static int VertexCount(string shape, Vector3 scale, float cell, string? split = null)
    {
        int Grid(int face, float a, float b) => (Segments(a, SplitCell(cell, split, face, 1)) + 1) * (Segments(b, SplitCell(cell, split, face, 2)) + 1);
        return shape switch
        {
            "box" => Grid(0, scale.Z, scale.Y) + Grid(1, scale.Z, scale.Y) + Grid(2, scale.X, scale.Y) + Grid(3, scale.X, scale.Y)
                     + Grid(4, scale.X, scale.Z) + Grid(5, scale.X, scale.Z),
            "plane" => Grid(0, scale.X, scale.Z),
            "cylinder" => (RoundSegments + 1) * (Segments(scale.Y, SplitCell(cell, split, 0, 2)) + 1) + 2 * (1 + 2 * RoundSegments),
            "sphere" or "capsule" => RoundVertexCount(shape, scale),
            _ => 0,
        };
    }

    private static int RoundVertexCount(string shape, Vector3 scale)
    {
        var m = new MapMeshData();
        Append(m, shape, Vector3.Zero, Quaternion.Identity, scale, 1f, bake: true);
        return m.vertexCount;
    }

    /// <summary>Cells along a side; a little slack keeps lengths that are whole multiples from gaining a sliver.</summary>
    public static int Segments(float length, float cell) =>
        cell <= 0f ? 1 : Math.Clamp((int)MathF.Ceiling(MathF.Abs(length) / cell - 0.01f), 1, MaxCellsPerSide);

    /// <summary>Big floors stop splitting here; their cells just grow.</summary>
    public const int MaxCellsPerSide = 160;

    private static void Quad(MapMeshData m, Placement p, int face, Vector3 c0, Vector3 c1, Vector3 c2, Vector3 c3, Vector3 n, Vector3 uAxis, Vector3 vAxis)
    {
        var du = p.Along(uAxis);
        var dv = p.Along(vAxis);
        var nn = p.Normal(n);
        var k = p.perUnit;
        var fit = p.fit;
        // a fitted face spans the texture once: its corners sit at ±half its extent along each axis
        var eu = MathF.Max(MathF.Abs(Vector3.Dot(c2 - c0, uAxis)), 1e-4f);
        var ev = MathF.Max(MathF.Abs(Vector3.Dot(c2 - c0, vAxis)), 1e-4f);
        Vector2 T(Vector3 c) => fit
            ? new(Vector3.Dot(c, uAxis) / eu + 0.5f, Vector3.Dot(c, vAxis) / ev + 0.5f)
            : new((Vector3.Dot(c, uAxis) + du) * k, (Vector3.Dot(c, vAxis) + dv) * k);
        var nu = p.Cells(Vector3.Distance(c0, c1), face, 1);
        var nv = p.Cells(Vector3.Distance(c0, c3), face, 2);
        var start = m.vertexCount;
        m.faceStarts.Add(start);
        m.faceGrids.Add(new FaceGrid(start, nu, nv, byColumn: false));
        for (var j = 0; j <= nv; j++)
            for (var i = 0; i <= nu; i++)
            {
                var (a, b) = ((float)i / nu, (float)j / nv);
                var c = c0 + (c1 - c0) * a + (c3 - c0) * b;
                m.Vertex(p.Point(c), nn, T(c));
            }
        for (var j = 0; j < nv; j++)
            for (var i = 0; i < nu; i++)
            {
                var i0 = start + j * (nu + 1) + i;
                var i3 = i0 + nu + 1;
                m.Triangle(i0, i0 + 1, i3 + 1);
                m.Triangle(i0, i3 + 1, i3);
            }
    }

    private static void Box(MapMeshData m, in Placement p)
    {
        var h = p.scale / 2;
        // per face: outward axis, and the two axes its texture runs along (walls keep v upwards)
        (Vector3 n, Vector3 u, Vector3 v)[] faces =
        [
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        ];
        for (var f = 0; f < faces.Length; f++)
        {
            var (n, u, v) = faces[f];
            var c = n * h;
            var du = u * h;
            var dv = v * h;
            // normals of a scaled box stay axis-aligned; a mirrored scale turns them with the face
            var outward = new Vector3(MathF.Sign(p.scale.X), MathF.Sign(p.scale.Y), MathF.Sign(p.scale.Z)) * n;
            Quad(m, p, f, c - du - dv, c + du - dv, c + du + dv, c - du + dv, outward, u, v);
        }
    }

    private static void Plane(MapMeshData m, in Placement p)
    {
        var h = p.scale / 2;
        var up = Vector3.UnitY * MathF.Sign(p.scale.Y);
        Quad(m, p, 0, new(-h.X, 0, -h.Z), new(h.X, 0, -h.Z), new(h.X, 0, h.Z), new(-h.X, 0, h.Z), up, Vector3.UnitX, Vector3.UnitZ);
    }

    private static void Cylinder(MapMeshData m, in Placement p)
    {
        var (rx, hh, rz) = (p.scale.X / 2, p.scale.Y / 2, p.scale.Z / 2);
        var circumference = MathF.PI * (MathF.Abs(rx) + MathF.Abs(rz));
        var dy = p.Along(Vector3.UnitY);
        var start = m.vertexCount;
        m.faceStarts.Add(start);
        var rows = p.Cells(2 * hh, 0, 2);
        m.faceGrids.Add(new FaceGrid(start, RoundSegments, rows, byColumn: true));
        for (var s = 0; s <= RoundSegments; s++)
        {
            var a = 2 * MathF.PI * s / RoundSegments;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            var side = new Vector3(dir.X * rx, 0, dir.Z * rz);
            var n = p.Normal(new Vector3(dir.X / MathF.Max(MathF.Abs(rx), 1e-4f), 0, dir.Z / MathF.Max(MathF.Abs(rz), 1e-4f)));
            var u = circumference * s / RoundSegments * p.perUnit;
            for (var r = 0; r <= rows; r++)
            {
                var y = hh - 2 * hh * r / rows;
                m.Vertex(p.Point(side + new Vector3(0, y, 0)), n, new(u, (y + dy) * p.perUnit));
            }
        }
        for (var s = 0; s < RoundSegments; s++)
            for (var r = 0; r < rows; r++)
            {
                var a = start + s * (rows + 1) + r;
                var b = a + rows + 1;
                m.Triangle(a, a + 1, b);
                m.Triangle(a + 1, b + 1, b);
            }
        foreach (var top in new[] { true, false })
        {
            var y = top ? hh : -hh;
            var n = p.Normal(new Vector3(0, top ? 1 : -1, 0));
            var du = p.Along(Vector3.UnitX);
            var dv = p.Along(Vector3.UnitZ);
            var centre = m.Vertex(p.Point(new Vector3(0, y, 0)), n, new(du * p.perUnit, dv * p.perUnit));
            for (var s = 0; s < RoundSegments; s++)
            {
                Vector3 Rim(int k)
                {
                    var a = 2 * MathF.PI * k / RoundSegments;
                    return new Vector3(MathF.Sin(a) * rx, y, MathF.Cos(a) * rz);
                }
                var r0 = Rim(s);
                var r1 = Rim(s + 1);
                var i0 = m.Vertex(p.Point(r0), n, new((r0.X + du) * p.perUnit, (r0.Z + dv) * p.perUnit));
                var i1 = m.Vertex(p.Point(r1), n, new((r1.X + du) * p.perUnit, (r1.Z + dv) * p.perUnit));
                m.Triangle(centre, i0, i1);
            }
        }
    }

    private static void Sphere(MapMeshData m, in Placement p) => Round(m, p, 0f);

    private static void Capsule(MapMeshData m, in Placement p)
    {
        // the straight part is what the height leaves after two half spheres of the capsule's radius
        var r = MathF.Max(MathF.Abs(p.scale.X), MathF.Abs(p.scale.Z)) / 2;
        Round(m, p, MathF.Max(0f, MathF.Abs(p.scale.Y) / 2 - r));
    }

    /// <summary>A sphere, or a capsule when <paramref name="halfStraight"/> stretches its middle.</summary>
    private static void Round(MapMeshData m, in Placement p, float halfStraight)
    {
        const int rings = 12;
        var capsule = halfStraight > 0;
        var rx = capsule ? MathF.Max(MathF.Abs(p.scale.X), MathF.Abs(p.scale.Z)) / 2 : p.scale.X / 2;
        var ry = capsule ? rx : p.scale.Y / 2;
        var rz = capsule ? rx : p.scale.Z / 2;
        var circumference = MathF.PI * (MathF.Abs(rx) + MathF.Abs(rz));
        var height = 2 * (MathF.Abs(ry) + halfStraight);
        var start = m.vertexCount;
        var rows = 0;
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;
            // a capsule repeats its middle ring so the straight band gets its own row
            var passes = capsule && r == rings / 2 ? 2 : 1;
            for (var pass = 0; pass < passes; pass++)
            {
                var offset = !capsule ? 0 : r < rings / 2 || (r == rings / 2 && pass == 0) ? halfStraight : -halfStraight;
                for (var s = 0; s <= RoundSegments; s++)
                {
                    var a = 2 * MathF.PI * s / RoundSegments;
                    var dir = new Vector3(MathF.Sin(phi) * MathF.Sin(a), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(a));
                    var local = new Vector3(dir.X * rx, dir.Y * ry + offset, dir.Z * rz);
                    var n = p.Normal(new Vector3(dir.X / Nz(rx), dir.Y / Nz(ry), dir.Z / Nz(rz)));
                    var v = local.Y + height / 2;
                    m.Vertex(p.Point(local), n, new(circumference * s / RoundSegments * p.perUnit, v * p.perUnit));
                }
                rows++;
            }
        }
        var stride = RoundSegments + 1;
        for (var r = 0; r < rows - 1; r++)
            for (var s = 0; s < RoundSegments; s++)
            {
                var a = start + r * stride + s;
                var c = a + stride;
                // rows at the poles collapse to a point; skip the slivers they would make
                if (r == 0) { m.Triangle(a, c + 1, c); continue; }
                if (r == rows - 2) { m.Triangle(a, a + 1, c); continue; }
                m.Triangle(a, a + 1, c);
                m.Triangle(a + 1, c + 1, c);
            }
    }

    private static float Nz(float v) => MathF.Abs(v) < 1e-4f ? 1e-4f : v;

    /// <summary>Triangles of the unit cylinder, for a mesh collider (the physics has no cylinder shape).</summary>
    public static (Vector3[] vertices, int[] triangles) UnitCylinderHull(int segments = 12)
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        for (var s = 0; s < segments; s++)
        {
            var a = 2 * MathF.PI * s / segments;
            v.Add(new Vector3(MathF.Sin(a) * 0.5f, 0.5f, MathF.Cos(a) * 0.5f));
            v.Add(new Vector3(MathF.Sin(a) * 0.5f, -0.5f, MathF.Cos(a) * 0.5f));
        }
        var top = v.Count; v.Add(new Vector3(0, 0.5f, 0));
        var bottom = v.Count; v.Add(new Vector3(0, -0.5f, 0));
        void Tri(int a, int b, int c, Vector3 outward)
        {
            var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            if (Vector3.Dot(face, outward) < 0) (b, c) = (c, b);
            t.Add(a); t.Add(b); t.Add(c);
        }
        for (var s = 0; s < segments; s++)
        {
            var n = (s + 1) % segments;
            var (a0, a1, b0, b1) = (s * 2, s * 2 + 1, n * 2, n * 2 + 1);
            var outward = (v[a0] + v[b0]) with { Y = 0 };
            Tri(a0, a1, b0, outward);
            Tri(a1, b1, b0, outward);
            Tri(top, a0, b0, Vector3.UnitY);
            Tri(bottom, b1, a1, -Vector3.UnitY);
        }
        return (v.ToArray(), t.ToArray());
    }
}
