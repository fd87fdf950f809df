/*
 * Checks how MapChunks.Split cuts a mesh into pieces with a limited number of triangles. Floor
 * builds a flat grid with recognisable corners, and Triangles turns a mesh into text that can be
 * compared across pieces. Both tests change the static MapChunks.maxTriangles, so they save it
 * first and restore it in a finally block.
 */
using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game.Tests;

public sealed class MapChunksTests
{
    /// <summary>A floor of unit quads, x and z in 0..size, each vertex's colour telling its place.</summary>
    private static MapMeshData Floor(int size)
    {
        var m = new MapMeshData();
        for (var x = 0; x < size; x++)
            for (var z = 0; z < size; z++)
            {
                var a = Corner(m, x, z);
                var b = Corner(m, x + 1, z);
                var c = Corner(m, x + 1, z + 1);
                var d = Corner(m, x, z + 1);
                // Both triangles wind so that their cross product points along +Y, like the
                // normals. A size of 40 gives 1600 quads, so 3200 triangles.
                m.triangles.AddRange([a, c, b, a, d, c]);
            }
        return m;
    }

    private static int Corner(MapMeshData m, int x, int z)
    {
        m.vertices.Add(new Vector3(x, 0, z));
        m.normals.Add(Vector3.UnitY);
        m.uv.Add(new Vector2(x * 0.5f, z * 0.5f));
        // The bytes hold x and z directly, so places stay distinct only up to 255.
        m.colors.Add(new Color32((byte)x, (byte)z, 7, 255));
        return m.vertices.Count - 1;
    }

    /// <summary>
    /// Describes corners by their values, not their indices, so a piece may renumber its vertices
    /// and still match.
    /// </summary>
    private static List<string> Triangles(MapMeshData m) => Enumerable.Range(0, m.triangleCount).Select(t =>
        string.Join(" | ", Enumerable.Range(0, 3).Select(k =>
        {
            var i = m.triangles[t * 3 + k];
            return $"{m.vertices[i]} {m.normals[i]} {m.uv[i]} {m.colors[i].r},{m.colors[i].g},{m.colors[i].b}";
        }))).ToList();

    [Theory]
    [InlineData(10, 2000)]
    [InlineData(40, 2000)]
    [InlineData(40, 333)]
    [InlineData(7, 1)]
    public void Split_KeepsEveryTriangleWithItsCorners_InPiecesNoLargerThanTheLimit(int size, int limit)
    {
        var saved = MapChunks.maxTriangles;
        try
        {
            MapChunks.maxTriangles = limit;
            var floor = Floor(size);
            var pieces = MapChunks.Split(floor);

            Assert.All(pieces, p => Assert.InRange(p.triangleCount, 1, limit));
            // Sorted on both sides, because cutting may change the order of the triangles.
            Assert.Equal(Triangles(floor).Order(), pieces.SelectMany(Triangles).Order());
            // The expected count is rounded up, and up to twice as many pass: 3200 triangles at
            // 333 allow 10 to 20 pieces.
            Assert.Equal((floor.triangleCount + limit - 1) / limit, pieces.Count, (a, b) => a <= b && b <= 2 * a);
            // the same map cuts the same way on every load
            Assert.Equal(pieces.Select(Triangles).SelectMany(t => t), MapChunks.Split(Floor(size)).Select(Triangles).SelectMany(t => t));
        }
        finally
        {
            MapChunks.maxTriangles = saved;
        }
    }

    [Fact]
    public void Split_CutsByArea_SoAPieceCoversAPartOfTheFloor()
    {
        var saved = MapChunks.maxTriangles;
        try
        {
            // A quarter of the floor is 20 x 20 quads, exactly 800 triangles.
            MapChunks.maxTriangles = 800;
            var pieces = MapChunks.Split(Floor(40));
            Assert.Equal(4, pieces.Count);
            // four quarters of the 40 x 40 floor, not four strips of scattered triangles
            Assert.All(pieces, p =>
            {
                var min = p.vertices.Aggregate(Vector3.Min);
                var max = p.vertices.Aggregate(Vector3.Max);
                Assert.Equal(20f, max.X - min.X, 1f);
                Assert.Equal(20f, max.Z - min.Z, 1f);
            });
        }
        finally
        {
            MapChunks.maxTriangles = saved;
        }
    }
}
