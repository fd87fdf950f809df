/*
 * Checks the meshes, textures and preview pictures made for maps. MapGeometryTests builds shapes
 * with MapGeometry.Append and examines area, winding, bounds and texture coordinates, then
 * compares the edges of generated textures. MapPreviewTests asks MapPreview for plans and looks
 * for team and site colours in the pixels, or for a null result and a warning when the map is
 * broken. Expected values are computed from the geometry or the picture, so no stored reference
 * images are needed.
 */
using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game.Tests;

public sealed class MapGeometryTests
{
    /// <summary>
    /// Builds each shape twice in the same place, once whole and once cut by cell and split, and
    /// compares the two. Rows with a null split leave the cutting to the cell size; the others give
    /// one digit per face, six for a box and one for a plane or cylinder.
    /// </summary>
    [Theory]
    [InlineData("box", 3.5f, 2f, 1.2f, 1f, null)]
    [InlineData("box", 40f, 1f, 40f, 1f, "012300")]
    [InlineData("box", 900f, 3f, 5f, 1f, "333333")]
    [InlineData("box", 4f, 4f, 4f, 0.5f, "100002")]
    [InlineData("plane", 7.3f, 1f, 2f, 1f, null)]
    [InlineData("plane", 7.3f, 1f, 2f, 1f, "1")]
    [InlineData("cylinder", 0.9f, 6.5f, 0.9f, 1f, null)]
    [InlineData("cylinder", 0.9f, 6.5f, 0.9f, 1f, "0")]
    [InlineData("sphere", 2f, 3f, 2f, 1f, null)]
    public void SplitFaces_CountTheirVerticesAheadOfBuilding_AndCoverTheSameSurface(string shape, float x, float y, float z, float cell, string? split)
    {
        var scale = new Vector3(x, y, z);
        var whole = new MapMeshData();
        // The turn of 30 degrees keeps the faces off the world axes, so an error that only
        // axis-aligned shapes would hide can show.
        MapGeometry.Append(whole, shape, Vector3.Zero, Mathf.Euler(0, 30, 0), scale, 2, bake: true);
        var cut = new MapMeshData();
        MapGeometry.Append(cut, shape, Vector3.Zero, Mathf.Euler(0, 30, 0), scale, 2, bake: true, cell: cell, split: split);

        // the file's light is matched to the vertex count before any geometry exists
        Assert.Equal(cut.vertexCount, MapGeometry.VertexCount(shape, scale, cell, split));
        // splitting adds no holes and no overlaps: the same area, every piece still facing out of the shape
        Assert.Equal(Area(whole), Area(cut), Area(whole) * 1e-4f);
        for (var t = 0; t < cut.triangles.Count; t += 3)
        {
            var (a, b, c) = (cut.vertices[cut.triangles[t]], cut.vertices[cut.triangles[t + 1]], cut.vertices[cut.triangles[t + 2]]);
            var face = Vector3.Cross(b - a, c - a);
            // Triangles with practically no area have no usable direction, so they are passed
            // over.
            if (face.LengthSquared() < 1e-10f) continue;
            Assert.True(Vector3.Dot(face, cut.normals[cut.triangles[t]]) > 0, $"{shape}: triangle {t / 3} faces inwards");
        }
        // The word or joins the two patterns, so this reads as: no split given, and shape is box
        // or plane, and cell below 2. The box of 3.5 x 2 x 1.2 and the unsplit plane of 7.3 x 2
        // come here, and both have sides longer than their cell of 1.
        if (split == null && shape is "box" or "plane" && cell < 2f)
            Assert.True(cut.vertexCount > whole.vertexCount);
    }

    /// <summary>
    /// Half the length of the cross product is a triangle's area. The length has no sign, so this
    /// sum cannot reveal a flipped triangle; the winding check does that.
    /// </summary>
    private static float Area(MapMeshData m)
    {
        var sum = 0f;
        for (var t = 0; t < m.triangles.Count; t += 3)
            sum += Vector3.Cross(m.vertices[m.triangles[t + 1]] - m.vertices[m.triangles[t]], m.vertices[m.triangles[t + 2]] - m.vertices[m.triangles[t]]).Length() / 2;
        return sum;
    }

    /// <summary>
    /// Without a cell or split the counts are fixed for each shape: the cylinder's sums give 100
    /// vertices and 64 triangles, the sphere's 221 and 352.
    /// </summary>
    [Theory]
    [InlineData("box", 24, 12)]
    [InlineData("plane", 4, 2)]
    [InlineData("cylinder", 34 + 2 * 33, 32 + 2 * 16)]
    [InlineData("sphere", 13 * 17, 12 * 16 * 2 - 32)]
    [InlineData("capsule", 14 * 17, 13 * 16 * 2 - 32)]
    public void Shapes_FaceOutwards_AndFitTheirScaledBox(string shape, int vertices, int triangles)
    {
        var scale = new Vector3(2, 3, 2);
        var rotation = Mathf.Euler(10, 35, 0);
        var position = new Vector3(5, 1, -2);
        var m = new MapMeshData();
        MapGeometry.Append(m, shape, position, rotation, scale, 2, bake: true);

        Assert.Equal((vertices, triangles), (m.vertexCount, m.triangleCount));
        var inverse = Quaternion.Inverse(rotation);
        var centre = Vector3.Zero;
        foreach (var v in m.vertices)
        {
            // Undoes the placement in reverse order, first the position and then the rotation. In
            // local space a scale of 2, 3, 2 means half sizes of 1, 1.5, 1; the extra 0.001
            // absorbs rounding.
            var local = Vector3.Transform(v - position, inverse);
            Assert.True(MathF.Abs(local.X) <= 1.001f && MathF.Abs(local.Y) <= 1.501f && MathF.Abs(local.Z) <= 1.001f, $"{shape}: {local} is outside its box");
            centre += v;
        }
        // The mean of the vertices serves as the middle of the shape for the outward test. A plane
        // is left out there because it is flat and encloses nothing.
        centre /= m.vertexCount;
        for (var t = 0; t < m.triangles.Count; t += 3)
        {
            var (a, b, c) = (m.vertices[m.triangles[t]], m.vertices[m.triangles[t + 1]], m.vertices[m.triangles[t + 2]]);
            var face = Vector3.Cross(b - a, c - a);
            if (face.LengthSquared() < 1e-10f) continue;
            Assert.True(Vector3.Dot(face, m.normals[m.triangles[t]]) > 0, $"{shape}: triangle {t / 3} winds against its normal");
            // closed shapes: every face looks away from the middle
            if (shape != "plane") Assert.True(Vector3.Dot(face, (a + b + c) / 3 - centre) > -1e-3f, $"{shape}: triangle {t / 3} faces inwards");
        }
    }

    [Fact]
    public void NeighbouringStaticBoxes_ContinueTheTexture_WhileFittedBoxesShowItOnce()
    {
        // two 1 x 1 x 1 boxes side by side: the shared face corners get the same texture coordinates
        var a = new MapMeshData();
        var b = new MapMeshData();
        MapGeometry.Append(a, "box", new Vector3(0.5f, 0.5f, 0), Quaternion.Identity, Vector3.One, 4, bake: true);
        MapGeometry.Append(b, "box", new Vector3(1.5f, 0.5f, 0), Quaternion.Identity, Vector3.One, 4, bake: true);
        // A box corner belongs to three faces, each with its own vertex and texture coordinates,
        // so the position alone is ambiguous; the normal along -Z picks the front one.
        Vector2 UvOnFront(MapMeshData m, Vector3 corner)
        {
            for (var i = 0; i < m.vertexCount; i++)
                if (Vector3.Distance(m.vertices[i], corner) < 1e-4f && m.normals[i].Z < -0.9f) return m.uv[i];
            throw new InvalidOperationException("no such corner");
        }
        var shared = new Vector3(1, 1, -0.5f);
        Assert.Equal(UvOnFront(a, shared), UvOnFront(b, shared));
        // With 4 passed as the texture's size, one unit of length covers a quarter of the picture,
        // hence 0.25 from x = 1 to x = 2.
        Assert.Equal(0.25f, UvOnFront(b, new Vector3(2, 0, -0.5f)).X - UvOnFront(b, shared).X, 3);

        var fitted = new MapMeshData();
        MapGeometry.Append(fitted, "box", new Vector3(7, 3, 9), Mathf.Euler(0, 30, 0), new Vector3(1.4f, 1.4f, 1.4f), 4, bake: true, fit: true);
        // A fitted box must stay within 0..1 wherever it stands and however it is turned. The
        // check after this one makes sure that the far corner of the picture is reached, so a
        // shrunken mapping would fail.
        Assert.All(fitted.uv, uv => Assert.True(uv.X is >= -1e-4f and <= 1.0001f && uv.Y is >= -1e-4f and <= 1.0001f, $"{uv}"));
        Assert.Contains(fitted.uv, uv => uv.X > 0.999f && uv.Y > 0.999f);
    }

    [Fact]
    public void Textures_TileSeamlessly_AndAreTheSameEveryTime()
    {
        foreach (var name in MapTextures.Names)
        {
            var img = MapTextures.Generate(name);
            Assert.Equal((MapTextures.Size, MapTextures.Size), (img.width, img.height));
            // Bytes are widened to int before subtracting, so differences cannot wrap; the sum
            // runs from 0 to 765.
            static float Diff(Color32 p, Color32 q) => Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b);
            var n = img.width;
            // Adds up the colour steps between two columns over the full height. Called with n - 1
            // and 0 it measures the seam where the texture repeats; Row does the same for rows.
            float Column(int x0, int x1) { float d = 0; for (var y = 0; y < n; y++) d += Diff(img.GetPixel(x0, y), img.GetPixel(x1, y)); return d; }
            float Row(int y0, int y1) { float d = 0; for (var x = 0; x < n; x++) d += Diff(img.GetPixel(x, y0), img.GetPixel(x, y1)); return d; }
            var worstColumn = Enumerable.Range(0, n - 1).Max(x => Column(x, x + 1));
            var worstRow = Enumerable.Range(0, n - 1).Max(y => Row(y, y + 1));
            // where the picture repeats, the step is no harsher than the sharpest line inside it (mortar, seams)
            Assert.True(Column(n - 1, 0) <= worstColumn * 1.1f + n, $"{name}: seam across x {Column(n - 1, 0) / n:F1} per pixel vs {worstColumn / n:F1} inside");
            Assert.True(Row(n - 1, 0) <= worstRow * 1.1f + n, $"{name}: seam across y {Row(n - 1, 0) / n:F1} per pixel vs {worstRow / n:F1} inside");
            Assert.True(img.pixels.Distinct().Count() > 50, $"{name} is nearly flat");
            // A second call must give identical pixels, so generation may not depend on changing
            // random state.
            Assert.Equal(img.pixels, MapTextures.Generate(name).pixels);
        }
    }
}

public sealed class MapPreviewTests : IDisposable
{
    private readonly GameInstance _game = MapFixtures.NewGame();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Runs once for each scene name that MapShippedTests.Maps supplies; Single throws unless
    /// exactly one entry carries that name.
    /// </summary>
    [Theory]
    [MemberData(nameof(MapShippedTests.Maps), MemberType = typeof(MapShippedTests))]
    public void Plan_ShowsTheFieldBothSpawnsAndTheSites(string scene)
    {
        var entry = MapContent.Maps.Single(m => m.sceneName == scene);
        var plan = MapPreview.Get(_game, entry, 200)!;
        // The second request must return the same object, so plans are kept and not drawn again.
        Assert.Same(plan, MapPreview.Get(_game, entry, 200));
        var img = plan.image!;
        Assert.Equal(200, img.width);
        Assert.InRange(img.height, 140, 200);

        int Count(Func<Color32, bool> match) => img.pixels.Count(match);
        // Exact matches are counted, so a marker whose colour is blended into the background would
        // not be found.
        Assert.True(Count(p => p == MapPreview.TeamAColor) > 8);
        Assert.True(Count(p => p == MapPreview.TeamBColor) > 8);
        // the painted site outlines and letters
        Assert.True(Count(p => p.r > 150 && p.g > 110 && p.b < 60) > 60);
        Assert.True(img.pixels.Distinct().Count() > 40);
        // team A's base is in the north on one map and in the east on the other; either way the two teams are apart
        var a = Centre(img, MapPreview.TeamAColor);
        var b = Centre(img, MapPreview.TeamBColor);
        Assert.True(Vector2.Distance(a, b) > img.height * 0.5f);
    }

    /// <summary>
    /// Averages the positions of the pixels with exactly this colour. Without a match the divisor
    /// becomes 1 and the result is zero; the caller has already checked that both colours occur.
    /// </summary>
    private static Vector2 Centre(Image img, Color32 colour)
    {
        var sum = Vector2.Zero;
        var n = 0;
        for (var y = 0; y < img.height; y++)
            for (var x = 0; x < img.width; x++)
                if (img.GetPixel(x, y) == colour) { sum += new Vector2(x, y); n++; }
        return sum / Math.Max(1, n);
    }

    [Fact]
    public void Plan_OfABrokenMap_IsNoneWithAWarning()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"skirmish-plan-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Path.Combine(dir, "maps"));
        try
        {
            // An array is well-formed JSON but not a map. The preview answers with null and logs a
            // warning, where MapLoader logs an error.
            File.WriteAllText(Path.Combine(dir, "maps", MapContent.Maps[0].file), "[]");
            _game.ContentRoot = dir;
            Assert.Null(MapPreview.Get(_game, MapContent.Maps[0]));
            Assert.Contains(_game.Log.Recent, l => l.level == LogLevel.Warning && l.message.Contains("is broken"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
