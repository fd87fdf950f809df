using System.Numerics;

namespace Skirmish.Game;

/// <summary>
/// The map's solid, opaque static boxes, to find the triangles nobody can see: those whose front lies inside one of
/// them (the bottom of a crate on the floor, the end of a wall against another, the back of a sign on a wall). On
/// software OpenGL every triangle sent costs, seen or not.
/// </summary>
public sealed class MapOccluders
{
    /// <summary>How far in front of a triangle the box must reach: a gap wider than this stays drawn.</summary>
    public const float Depth = 0.01f;
    /// <summary>Slack at a box's sides, so a face flush with the box's edge counts as covered.</summary>
    private const float Slack = 1e-3f;
    private const float Cell = 8f;

    private readonly List<(int index, Vector3 pos, Quaternion inverse, Vector3 half)> _boxes = new();
    private readonly Dictionary<(int, int), List<int>> _grid = new();

    public MapOccluders(MapFile map, (Vector3 pos, Quaternion rot, Vector3 scale, bool active)[] places)
    {
        var objects = map.objects!;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            var (pos, rot, scale, active) = places[i];
            if (o.shape != "box" || !o.isStatic || o.collider != "solid" || o.material == null || !active) continue;
            var mat = map.materials![o.material];
            // what lets light or the eye through hides nothing
            if (mat.transparent || mat.color is { Length: 4 } c && c[3] < 0.999f) continue;
            var half = Vector3.Abs(scale) / 2;
            var box = _boxes.Count;
            _boxes.Add((i, pos, Quaternion.Conjugate(rot), half));
            var (min, max) = WorldBox(pos, rot, half);
            for (var x = CellOf(min.X); x <= CellOf(max.X); x++)
                for (var z = CellOf(min.Z); z <= CellOf(max.Z); z++)
                {
                    if (!_grid.TryGetValue((x, z), out var list)) _grid[(x, z)] = list = new List<int>();
                    list.Add(box);
                }
        }
    }

    public int count => _boxes.Count;

    private static int CellOf(float v) => (int)MathF.Floor(v / Cell);

    private static (Vector3 min, Vector3 max) WorldBox(Vector3 pos, Quaternion rot, Vector3 half)
    {
        var m = Matrix4x4.CreateFromQuaternion(rot);
        var extent = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        return (pos - extent, pos + extent);
    }

    /// <summary>
    /// True when the triangle's front, <see cref="Depth"/> out along the side it faces, lies wholly inside one box other
    /// than object <paramref name="self"/>'s own. Boxes are convex, so its three corners decide.
    /// </summary>
    public bool Hidden(int self, Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-12f) return false;
        var step = Vector3.Normalize(n) * Depth;
        var (pa, pb, pc) = (a + step, b + step, c + step);
        // a box that holds the whole triangle is listed in the cell of each of its corners
        if (!_grid.TryGetValue((CellOf(pa.X), CellOf(pa.Z)), out var candidates)) return false;
        foreach (var k in candidates)
        {
            var box = _boxes[k];
            if (box.index == self) continue;
            if (Inside(box, pa) && Inside(box, pb) && Inside(box, pc)) return true;
        }
        return false;
    }

    private static bool Inside((int index, Vector3 pos, Quaternion inverse, Vector3 half) box, Vector3 p)
    {
        var local = Vector3.Abs(Vector3.Transform(p - box.pos, box.inverse));
        var limit = box.half + new Vector3(Slack);
        return local.X <= limit.X && local.Y <= limit.Y && local.Z <= limit.Z;
    }
}
