using System.Numerics;

namespace Skirmish.Platform;

/// <summary>
/// Triangle geometry: positions, normals, texture coordinates and indices. A triangle (a, b, c) faces the side its
/// normal Cross(b - a, c - a) points to; the back is not drawn unless the material is double-sided.
/// Meshes are immutable once handed to a renderer, except through <see cref="MarkChanged"/>.
/// </summary>
public sealed class Mesh
{
    public Mesh(Vector3[] vertices, Vector3[] normals, Vector2[] uv, int[] triangles, string name = "")
    {
        if (normals.Length != vertices.Length || uv.Length != vertices.Length)
            throw new ArgumentException("A mesh needs one normal and one texture coordinate per vertex.");
        if (triangles.Length % 3 != 0) throw new ArgumentException("Triangle indices come in threes.", nameof(triangles));
        foreach (var i in triangles)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"Index {i} is outside the {vertices.Length} vertices.", nameof(triangles));
        this.vertices = vertices;
        this.normals = normals;
        this.uv = uv;
        this.triangles = triangles;
        this.name = name;
        RecalculateBounds();
    }

    public string name { get; set; }
    public Vector3[] vertices { get; }
    public Vector3[] normals { get; }
    public Vector2[] uv { get; }
    public int[] triangles { get; }
    /// <summary>
    /// Light baked into the vertices, or null. Red is the share of sunlight that reaches the vertex (its shadow), green
    /// the share of sky around it (ambient occlusion); the shader multiplies them into the sun and the ambient light.
    /// A mesh without them is lit as if nothing stood in the way.
    /// </summary>
    public Color32[]? colors
    {
        get => _colors;
        set
        {
            if (value != null && value.Length != vertices.Length) throw new ArgumentException("A mesh needs one colour per vertex.", nameof(value));
            _colors = value;
            version++;
        }
    }
    private Color32[]? _colors;

    /// <summary>
    /// Second texture coordinates, into the light map of the <see cref="MeshRenderer"/> that draws the mesh (OpenGL's
    /// convention: v = 0 is the picture's first row), or null. The light map's red, green and blue are read as the
    /// vertex colours are and multiplied with them.
    /// </summary>
    public Vector2[]? uv2
    {
        get => _uv2;
        set
        {
            if (value != null && value.Length != vertices.Length) throw new ArgumentException("A mesh needs one light-map coordinate per vertex.", nameof(value));
            _uv2 = value;
            version++;
        }
    }
    private Vector2[]? _uv2;

    /// <summary>
    /// For a <see cref="SkinnedMeshRenderer"/>: the bone each vertex follows (its position and normal are in that bone's
    /// space), or null for a mesh that moves as one piece. A skinned mesh's <see cref="colors"/> are its surface colours.
    /// </summary>
    public byte[]? boneIndices
    {
        get => _boneIndices;
        set
        {
            if (value != null && value.Length != vertices.Length) throw new ArgumentException("A mesh needs one bone index per vertex.", nameof(value));
            _boneIndices = value;
            version++;
        }
    }
    private byte[]? _boneIndices;
    public int vertexCount => vertices.Length;
    public int triangleCount => triangles.Length / 3;
    /// <summary>Axis-aligned box around the vertices, in the mesh's own space.</summary>
    public (Vector3 min, Vector3 max) bounds { get; private set; }
    /// <summary>Bumped when the arrays were edited so the renderer uploads them again.</summary>
    public int version { get; private set; }
    /// <summary>Renderer-owned GPU copy.</summary>
    public object? handle { get; set; }

    public void MarkChanged()
    {
        version++;
        RecalculateBounds();
    }

    private void RecalculateBounds()
    {
        if (vertices.Length == 0) { bounds = (Vector3.Zero, Vector3.Zero); return; }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        bounds = (min, max);
    }

    /// <summary>A mesh from plain arrays; missing normals are computed per face, missing coordinates are zero.</summary>
    public static Mesh FromArrays(Vector3[] vertices, int[] triangles, Vector3[]? normals = null, Vector2[]? uv = null, string name = "")
    {
        uv ??= new Vector2[vertices.Length];
        if (normals == null)
        {
            normals = new Vector3[vertices.Length];
            for (var t = 0; t + 2 < triangles.Length; t += 3)
            {
                var (a, b, c) = (triangles[t], triangles[t + 1], triangles[t + 2]);
                if ((uint)a >= vertices.Length || (uint)b >= vertices.Length || (uint)c >= vertices.Length) continue;
                var n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
                normals[a] += n; normals[b] += n; normals[c] += n;
            }
            for (var i = 0; i < normals.Length; i++)
                normals[i] = normals[i].LengthSquared() > 1e-12f ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        }
        return new Mesh(vertices, normals, uv, triangles, name);
    }

    /// <summary>Merges meshes placed by matrices (row-vector, local to world) into one, as static map geometry of one material.</summary>
    public static Mesh Combine(IEnumerable<(Mesh mesh, Matrix4x4 transform)> parts, string name = "combined")
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var tri = new List<int>();
        var colors = new List<Color32>();
        var anyColors = false;
        var uv2 = new List<Vector2>();
        var allUv2 = true;
        foreach (var (mesh, m) in parts)
        {
            var baseIndex = v.Count;
            anyColors |= mesh.colors != null;
            allUv2 &= mesh.uv2 != null;
            if (mesh.uv2 != null) uv2.AddRange(mesh.uv2);
            for (var i = 0; i < mesh.vertexCount; i++) colors.Add(mesh.colors?[i] ?? new Color32(255, 255, 255));
            Matrix4x4.Invert(m, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            // a mirroring placement turns the triangles inside out; swap two corners to keep them facing out
            var mirrored = m.GetDeterminant() < 0;
            for (var i = 0; i < mesh.vertexCount; i++)
            {
                v.Add(Vector3.Transform(mesh.vertices[i], m));
                var nn = Vector3.TransformNormal(mesh.normals[i], normalMatrix);
                n.Add(nn.LengthSquared() > 1e-12f ? Vector3.Normalize(nn) : Vector3.UnitY);
                uv.Add(mesh.uv[i]);
            }
            for (var t = 0; t < mesh.triangles.Length; t += 3)
            {
                tri.Add(baseIndex + mesh.triangles[t]);
                tri.Add(baseIndex + mesh.triangles[t + (mirrored ? 2 : 1)]);
                tri.Add(baseIndex + mesh.triangles[t + (mirrored ? 1 : 2)]);
            }
        }
        var combined = new Mesh(v.ToArray(), n.ToArray(), uv.ToArray(), tri.ToArray(), name);
        if (anyColors) combined.colors = colors.ToArray();
        if (allUv2 && uv2.Count == combined.vertexCount) combined.uv2 = uv2.ToArray();
        return combined;
    }
}

/// <summary>Procedural shapes centred on the origin, sized like the usual unit primitives.</summary>
public static class Primitives
{
    /// <summary>A box with the given size (default 1 x 1 x 1); each face has its own vertices and 0..1 coordinates.</summary>
    public static Mesh Box(Vector3? size = null)
    {
        var h = (size ?? Vector3.One) / 2f;
        var b = new Builder();
        // each face: normal, and two in-plane axes (u to the right, v up, seen from outside)
        void Face(Vector3 normal, Vector3 u, Vector3 v)
        {
            var c = normal * h;
            var du = u * h;
            var dv = v * h;
            b.Quad(c - du - dv, c + du - dv, c + du + dv, c - du + dv, normal);
        }
        Face(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        return b.Build("Box");
    }

    /// <summary>A flat square in the XZ plane facing +Y (default 10 x 10, as a floor).</summary>
    public static Mesh Plane(float width = 10f, float length = 10f)
    {
        var b = new Builder();
        var (x, z) = (width / 2, length / 2);
        b.Quad(new(-x, 0, -z), new(x, 0, -z), new(x, 0, z), new(-x, 0, z), Vector3.UnitY);
        return b.Build("Plane");
    }

    /// <summary>A 1 x 1 square in the XY plane facing -Z, towards a camera that looks along +Z (sprites, decals).</summary>
    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        var b = new Builder();
        var (x, y) = (width / 2, height / 2);
        b.Quad(new(-x, -y, 0), new(x, -y, 0), new(x, y, 0), new(-x, y, 0), -Vector3.UnitZ);
        return b.Build("Quad");
    }

    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var b = new Builder();
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings; // 0 at the top
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                b.Vertex(n * radius, n, new Vector2((float)s / segments, 1f - (float)r / rings));
            }
        }
        Grid(b, 0, segments, rings);
        return b.Build("Sphere");
    }

    /// <summary>
    /// The upper part of a sphere, from the top down to <paramref name="belowHorizonDegrees"/> under the horizon, with the
    /// texture coordinates of the whole sphere (a sky painted for a sphere maps the same).
    /// </summary>
    public static Mesh Dome(float radius, int segments, int rings, float belowHorizonDegrees)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(1, rings);
        var lowest = MathF.PI / 2 + Math.Clamp(belowHorizonDegrees, -89f, 90f) * MathF.PI / 180f;
        var b = new Builder();
        for (var r = 0; r <= rings; r++)
        {
            var phi = lowest * r / rings;
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                b.Vertex(n * radius, n, new Vector2((float)s / segments, 1f - phi / MathF.PI));
            }
        }
        Grid(b, 0, segments, rings);
        return b.Build("Dome");
    }

    /// <summary>A cylinder along Y with capped ends (default radius 0.5, height 2).</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 24)
    {
        segments = Math.Max(3, segments);
        var b = new Builder();
        var hh = height / 2;
        var start = b.count;
        for (var y = 0; y <= 1; y++)
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(theta), 0, MathF.Cos(theta));
                b.Vertex(n * radius + new Vector3(0, y == 0 ? hh : -hh, 0), n, new Vector2((float)s / segments, 1 - y));
            }
        Grid(b, start, segments, 1);
        Cap(b, radius, hh, segments, true);
        Cap(b, radius, -hh, segments, false);
        return b.Build("Cylinder");
    }

    /// <summary>A capsule along Y: total height includes the two half-sphere ends (default radius 0.5, height 2).</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 24, int capRings = 8)
    {
        segments = Math.Max(3, segments);
        capRings = Math.Max(2, capRings);
        var half = Math.Max(0f, height / 2 - radius);
        var b = new Builder();
        var rows = 0;
        // top cap, then the bottom cap shifted down; the band between them is the straight part
        for (var part = 0; part < 2; part++)
            for (var r = 0; r <= capRings; r++)
            {
                var phi = MathF.PI / 2 * r / capRings + (part == 1 ? MathF.PI / 2 : 0);
                var offset = part == 0 ? half : -half;
                for (var s = 0; s <= segments; s++)
                {
                    var theta = 2 * MathF.PI * s / segments;
                    var n = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                    var p = n * radius + new Vector3(0, offset, 0);
                    b.Vertex(p, n, new Vector2((float)s / segments, 0.5f + p.Y / Math.Max(1e-4f, height)));
                }
                rows++;
            }
        Grid(b, 0, segments, rows - 1);
        return b.Build("Capsule");
    }

    // rows of (segments + 1) vertices from the top down; quads between consecutive rows facing outwards
    private static void Grid(Builder b, int start, int segments, int rows)
    {
        var stride = segments + 1;
        for (var r = 0; r < rows; r++)
            for (var s = 0; s < segments; s++)
            {
                var a = start + r * stride + s;
                var c = a + stride;
                b.Triangle(a, a + 1, c);
                b.Triangle(a + 1, c + 1, c);
            }
    }

    private static void Cap(Builder b, float radius, float y, int segments, bool top)
    {
        var n = top ? Vector3.UnitY : -Vector3.UnitY;
        var center = b.count;
        b.Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        for (var s = 0; s <= segments; s++)
        {
            var theta = 2 * MathF.PI * s / segments;
            var d = new Vector3(MathF.Sin(theta), 0, MathF.Cos(theta));
            b.Vertex(d * radius + new Vector3(0, y, 0), n, new Vector2(0.5f + d.X / 2, 0.5f + d.Z / 2));
        }
        for (var s = 0; s < segments; s++)
        {
            if (top) b.Triangle(center, center + 1 + s, center + 2 + s);
            else b.Triangle(center, center + 2 + s, center + 1 + s);
        }
    }

    private sealed class Builder
    {
        private readonly List<Vector3> _v = new();
        private readonly List<Vector3> _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _t = new();
        public int count => _v.Count;

        public void Vertex(Vector3 p, Vector3 n, Vector2 uv) { _v.Add(p); _n.Add(n); _uv.Add(uv); }

        public void Triangle(int a, int b, int c)
        {
            // keep the rule of the mesh type: the triangle's own normal agrees with the vertex normals
            var face = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
            if (Vector3.Dot(face, _n[a] + _n[b] + _n[c]) < 0) (b, c) = (c, b);
            _t.Add(a); _t.Add(b); _t.Add(c);
        }

        /// <summary>Corners in order around the face: bottom-left, bottom-right, top-right, top-left of its texture.</summary>
        public void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 n)
        {
            var i = count;
            Vertex(p0, n, new(0, 0)); Vertex(p1, n, new(1, 0)); Vertex(p2, n, new(1, 1)); Vertex(p3, n, new(0, 1));
            Triangle(i, i + 1, i + 2);
            Triangle(i, i + 2, i + 3);
        }

        public Mesh Build(string name) => new(_v.ToArray(), _n.ToArray(), _uv.ToArray(), _t.ToArray(), name);
    }
}
