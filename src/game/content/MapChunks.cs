using System.Numerics;

namespace Skirmish.Game;

/// <summary>
/// Cuts a material's merged static mesh into pieces of neighbouring triangles, so the renderer can leave out the
/// pieces the camera does not see. Pieces stay large: on software OpenGL every draw call costs as much as a
/// hundred or so triangles.
/// </summary>
public static class MapChunks
{
    /// <summary>A piece is cut in two while it has more triangles than this.</summary>
    public static int maxTriangles { get; set; } = 1000;

    public static List<MapMeshData> Split(MapMeshData mesh) => Split(mesh, maxTriangles);

    public static List<MapMeshData> Split(MapMeshData mesh, int limit)
    {
        limit = Math.Max(1, limit);
        var result = new List<MapMeshData>();
        var count = mesh.triangleCount;
        if (count == 0) return result;
        if (count <= limit)
        {
            result.Add(mesh);
            return result;
        }
        var centres = new Vector3[count];
        var order = new int[count];
        for (var t = 0; t < count; t++)
        {
            centres[t] = (mesh.vertices[mesh.triangles[t * 3]] + mesh.vertices[mesh.triangles[t * 3 + 1]] + mesh.vertices[mesh.triangles[t * 3 + 2]]) / 3f;
            order[t] = t;
        }
        Cut(mesh, centres, order, 0, count, limit, result);
        return result;
    }

    private static void Cut(MapMeshData mesh, Vector3[] centres, int[] order, int from, int to, int limit, List<MapMeshData> result)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = from; i < to; i++)
        {
            min = Vector3.Min(min, centres[order[i]]);
            max = Vector3.Max(max, centres[order[i]]);
        }
        var size = max - min;
        var longest = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        if (to - from <= limit)
        {
            result.Add(Piece(mesh, order, from, to));
            return;
        }
        var axis = size.X >= longest ? 0 : size.Z >= longest ? 2 : 1;
        // halves by count along the longest side: the order is total (ties by index), so a map cuts the same every load
        Array.Sort(order, from, to - from, Comparer<int>.Create((a, b) =>
        {
            var c = Component(centres[a], axis).CompareTo(Component(centres[b], axis));
            return c != 0 ? c : a.CompareTo(b);
        }));
        var mid = from + (to - from) / 2;
        Cut(mesh, centres, order, from, mid, limit, result);
        Cut(mesh, centres, order, mid, to, limit, result);
    }

    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static MapMeshData Piece(MapMeshData mesh, int[] order, int from, int to)
    {
        var piece = new MapMeshData { baked = mesh.baked };
        var remap = new Dictionary<int, int>();
        var lightmapped = mesh.uv2.Count == mesh.vertexCount;
        // triangles keep the order they were built in, which keeps neighbouring faces together in the vertex cache
        var picked = order[from..to];
        Array.Sort(picked);
        foreach (var t in picked)
            for (var k = 0; k < 3; k++)
            {
                var v = mesh.triangles[t * 3 + k];
                if (!remap.TryGetValue(v, out var local))
                {
                    local = piece.vertices.Count;
                    remap[v] = local;
                    piece.vertices.Add(mesh.vertices[v]);
                    piece.normals.Add(mesh.normals[v]);
                    piece.uv.Add(mesh.uv[v]);
                    piece.colors.Add(mesh.colors[v]);
                    if (lightmapped) piece.uv2.Add(mesh.uv2[v]);
                }
                piece.triangles.Add(local);
            }
        return piece;
    }
}
