/*
 * Checks that MapLightmap keeps baked light intact while drawing shapes with few triangles. Fine
 * builds a finely split shape, Values gives its vertices computed light bytes, and Append adds the
 * shape to a batch while collecting its light. The tests call Append for their shapes first, then
 * Pack once, and only then read the second texture coordinates. The results are sampled at known
 * points or compared between two runs.
 */
using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game.Tests;

public sealed class MapLightmapTests
{
    /// <summary>
    /// Fine and the unbaked comparison shape share this placement; if they differed, the triangle
    /// counts could still agree while the probed points missed the surface.
    /// </summary>
    private static readonly Quaternion Turn = Mathf.Euler(0, 30, 0);
    private static readonly Vector3 Place = new(4, 1, -3);

    /// <summary>A shape split into unit cells, as a bake leaves it.</summary>
    private static MapMeshData Fine(string shape, Vector3 scale, string? split)
    {
        var fine = new MapMeshData();
        MapGeometry.Append(fine, shape, Place, Turn, scale, 1f, bake: true, cell: 1f, split: split);
        return fine;
    }

    /// <summary>Values that depend only on where a vertex is and which way it faces, so vertices that coincide agree.</summary>
    private static (byte sun, byte sky, byte lamp) ValueAt(Vector3 p, Vector3 n)
    {
        // Rounds to quarter units and weights each axis differently, so that moving or turning
        // changes the result. At the origin with an upward normal q is 4 * 3 = 12, giving sun 12,
        // sky 76 and lamp 150. The mask with 255 also brings negative sums into byte range.
        var q = (int)MathF.Round(p.X * 4) * 7 + (int)MathF.Round(p.Y * 4) * 13 + (int)MathF.Round(p.Z * 4) * 17
                + (int)MathF.Round(n.X * 4) * 5 + (int)MathF.Round(n.Y * 4) * 3 + (int)MathF.Round(n.Z * 4) * 11;
        return ((byte)(q & 255), (byte)((q * 3 + 40) & 255), (byte)((q * 5 + 90) & 255));
    }

    /// <summary>
    /// The light array interleaves sun and sky, two bytes per vertex, while lamps holds one; both
    /// follow the vertex order of the mesh.
    /// </summary>
    private static (byte[] light, byte[] lamps) Values(MapMeshData fine)
    {
        var light = new byte[fine.vertexCount * 2];
        var lamps = new byte[fine.vertexCount];
        for (var v = 0; v < fine.vertexCount; v++)
            (light[v * 2], light[v * 2 + 1], lamps[v]) = ValueAt(fine.vertices[v], fine.normals[v]);
        return (light, lamps);
    }

    private static Mesh Drawn(MapMeshData m)
    {
        var mesh = Mesh.FromArrays(m.vertices.ToArray(), m.triangles.ToArray(), m.normals.ToArray(), m.uv.ToArray());
        mesh.colors = m.colors.ToArray();
        // The second coordinates are set only when the batch has some, as an empty array would not
        // match the vertex count.
        if (m.uv2.Count > 0) mesh.uv2 = m.uv2.ToArray();
        return mesh;
    }

    [Theory]
    [InlineData("box", 7.3f, 2.2f, 4.9f, null)]
    [InlineData("box", 7.3f, 2.2f, 4.9f, "301200")]
    [InlineData("plane", 9f, 1f, 5f, "3")]
    [InlineData("cylinder", 1.5f, 6f, 1.5f, "2")]
    [InlineData("cylinder", 1.5f, 6f, 1.5f, "0")]
    [InlineData("sphere", 2f, 2f, 2f, null)]
    public void Lightmap_GivesEveryBakedPointItsValue_OnTheShapesOwnTriangles(string shape, float sx, float sy, float sz, string? split)
    {
        var scale = new Vector3(sx, sy, sz);
        var fine = Fine(shape, scale, split);
        var (light, lamps) = Values(fine);
        var lightmap = new MapLightmap();
        var batch = new MapMeshData();
        lightmap.Append(batch, fine, light, lamps);
        var image = lightmap.Pack();
        var whole = new MapMeshData();
        MapGeometry.Append(whole, shape, Place, Turn, scale, 1f, bake: true);

        // however finely the light was baked, the shape is drawn with the triangles it has unbaked
        Assert.Equal(whole.triangleCount, batch.triangleCount);
        // A shape that needs no texels must give no image at all; the probe then has to find the
        // light from the mesh alone.
        Assert.Equal(MapLightmap.TexelsFor(shape, scale, 1f, split) > 0, image != null);
        var mesh = Drawn(batch);
        for (var v = 0; v < fine.vertexCount; v++)
        {
            var found = BakedLightProbe.At(mesh, image, fine.vertices[v], fine.normals[v]);
            Assert.NotNull(found);
            var (sun, sky, lamp) = ValueAt(fine.vertices[v], fine.normals[v]);
            var (s, g, l) = found.Value;
            // One step of difference per channel is allowed, for rounding between bytes and
            // interpolated values.
            Assert.True(Math.Abs(s - sun) <= 1 && Math.Abs(g - sky) <= 1 && Math.Abs(l - lamp) <= 1,
                $"vertex {v} at {fine.vertices[v]}: drawn {found}, baked {(sun, sky, lamp)}");
        }
    }

    [Fact]
    public void Blocks_NeverBleedIntoEachOther_EvenSampledPastTheirEdges()
    {
        var lightmap = new MapLightmap();
        // One batch per plane, so that the coordinates in each list are known to belong to that
        // plane's light.
        var batches = new[] { new MapMeshData(), new MapMeshData() };
        for (var k = 0; k < 2; k++)
        {
            var fine = new MapMeshData();
            MapGeometry.Append(fine, "plane", new Vector3(k * 10, 0, 0), Quaternion.Identity, new Vector3(4, 1, 3), 1f, bake: true, cell: 1f, split: "3");
            var light = new byte[fine.vertexCount * 2];
            // One plane is filled with 0 and the other with 255, the widest contrast a byte
            // allows, so even slight mixing exceeds the tolerance of 0.01.
            Array.Fill(light, (byte)(k == 0 ? 0 : 255));
            lightmap.Append(batches[k], fine, light, []);
        }
        var image = lightmap.Pack()!;

        // each plane is one block; around every corner, even most of a texel outwards, only its own light shows
        for (var k = 0; k < 2; k++)
            foreach (var uv in batches[k].uv2)
                for (var dx = -1; dx <= 1; dx++)
                    for (var dy = -1; dy <= 1; dy++)
                    {
                        var at = uv + new Vector2(dx * 0.9f / image.width, dy * 0.9f / image.height);
                        Assert.Equal(k == 0 ? 0f : 255f, MapLightmap.Sample(image, at).X, 0.01f);
                    }
    }

    /// <summary>
    /// Packs three shapes of different kinds and sizes twice from scratch. Pixels and coordinates
    /// must both agree, since a block moved in the image is only right if its coordinates moved
    /// along.
    /// </summary>
    [Fact]
    public void Packing_IsTheSameOnEveryLoad()
    {
        (Image image, List<Vector2> uv2) Pack()
        {
            var lightmap = new MapLightmap();
            var batch = new MapMeshData();
            foreach (var (shape, scale) in new[] { ("box", new Vector3(7, 3, 5)), ("cylinder", new Vector3(1, 5, 1)), ("plane", new Vector3(12, 1, 6)) })
            {
                var fine = Fine(shape, scale, null);
                var (light, lamps) = Values(fine);
                lightmap.Append(batch, fine, light, lamps);
            }
            return (lightmap.Pack()!, batch.uv2);
        }
        var (a, uvA) = Pack();
        var (b, uvB) = Pack();
        Assert.Equal(a.pixels, b.pixels);
        Assert.Equal(uvA, uvB);
    }
}
