/*
 * Checks the geometry that rendering relies on: generated shapes, merged meshes, meshes built from
 * raw arrays, and vertices that follow bones. A triangle's front is the side its cross product
 * points to, so the tests compare that vector with the stored normals and with the direction away
 * from the shape's centre. The skinned test builds a two-bone hierarchy in a game and reads vertex
 * positions back in world space.
 */
using System.Numerics;

namespace Skirmish.Platform.Tests;

public class RenderingMeshTests
{
    public static TheoryData<string> Shapes => new() { "box", "sphere", "cylinder", "capsule", "plane", "quad" };

    /// <summary>
    /// Tests pass shape names and build the mesh here. An unknown name falls through to the quad,
    /// so a new entry in Shapes needs its own arm.
    /// </summary>
    private static Mesh Make(string s) => s switch
    {
        "box" => Primitives.Box(new Vector3(2, 1, 3)),
        "sphere" => Primitives.Sphere(),
        "cylinder" => Primitives.Cylinder(),
        "capsule" => Primitives.Capsule(0.4f, 1.8f),
        "plane" => Primitives.Plane(),
        _ => Primitives.Quad(),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Primitives_FaceOutwards_WithUnitNormals(string shape)
    {
        var m = Make(shape);
        Assert.True(m.triangleCount > 0);
        for (var t = 0; t < m.triangles.Length; t += 3)
        {
            var (a, b, c) = (m.vertices[m.triangles[t]], m.vertices[m.triangles[t + 1]], m.vertices[m.triangles[t + 2]]);
            // The length is twice the triangle's area, which is how collapsed triangles are
            // recognised below; their direction would be meaningless.
            var face = Vector3.Cross(b - a, c - a);
            if (face.LengthSquared() < 1e-10f) continue; // pole slivers
            var centroid = (a + b + c) / 3;
            var n = m.normals[m.triangles[t]];
            Assert.True(Vector3.Dot(face, n) > 0, $"{shape}: triangle {t / 3} winds against its normals");
            // A flat shape encloses nothing, so the test for facing away from the centre does not
            // apply to it.
            if (shape is "plane" or "quad") continue;
            // This works because the solid shapes are convex and centred on the origin, so the
            // centroid itself points outwards.
            Assert.True(Vector3.Dot(face, centroid) > 0, $"{shape}: triangle {t / 3} faces inwards");
        }
        foreach (var n in m.normals) Assert.Equal(1f, n.Length(), 3);
    }

    [Fact]
    public void Capsule_HasTheRequestedHeight_AndBoxItsSize()
    {
        var cap = Primitives.Capsule(0.4f, 1.8f);
        // The height of 1.8 includes both round caps, giving 0.9 on each side of the origin.
        Assert.Equal(-0.9f, cap.bounds.min.Y, 3);
        Assert.Equal(0.9f, cap.bounds.max.Y, 3);
        Assert.Equal(0.4f, cap.bounds.max.X, 2);
        var box = Primitives.Box(new Vector3(2, 1, 3));
        Assert.Equal(new Vector3(1, 0.5f, 1.5f), box.bounds.max);
    }

    [Fact]
    public void Combine_PlacesParts_AndKeepsMirroredPartsFacingOut()
    {
        var box = Primitives.Box();
        // The scale applies first, then the move. A negative scale on one axis reverses winding,
        // so Combine has to turn these triangles round or they would face inwards.
        var mirrored = Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(10, 0, 0);
        var merged = Mesh.Combine([(box, Matrix4x4.CreateTranslation(-10, 0, 0)), (box, mirrored)]);
        Assert.Equal(box.vertexCount * 2, merged.vertexCount);
        Assert.Equal(new Vector3(-10.5f, -0.5f, -0.5f), merged.bounds.min);
        Assert.Equal(new Vector3(10.5f, 0.5f, 0.5f), merged.bounds.max);
        for (var t = 0; t < merged.triangles.Length; t += 3)
        {
            var (a, b, c) = (merged.vertices[merged.triangles[t]], merged.vertices[merged.triangles[t + 1]], merged.vertices[merged.triangles[t + 2]]);
            // The two boxes lie far apart, so the sign of one vertex's x tells which centre to
            // measure from.
            var centre = a.X < 0 ? new Vector3(-10, 0, 0) : new Vector3(10, 0, 0);
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), (a + b + c) / 3 - centre) > 0);
        }
    }

    [Fact]
    public void FromArrays_ComputesNormals_AndRejectsBadIndices()
    {
        var m = Mesh.FromArrays([new(0, 0, 0), new(0, 0, 1), new(1, 0, 0)], [0, 1, 2]);
        // (0, 0, 1) × (1, 0, 0) = (0, 1, 0), so this order of vertices faces up.
        Assert.Equal(Vector3.UnitY, m.normals[0]);
        // Index 3 points past the single vertex; the next call fails because two indices do not
        // make a whole triangle.
        Assert.Throws<ArgumentException>(() => Mesh.FromArrays([Vector3.Zero], [0, 0, 3]));
        Assert.Throws<ArgumentException>(() => Mesh.FromArrays([Vector3.Zero, Vector3.One], [0, 1]));
    }
}

public class SkinnedMeshTests
{
    [Fact]
    public void EachVertexFollowsItsBone_AndAFarEyeGetsThePlainerMesh()
    {
        using var g = new GameInstance(new GameOptions { Log = new Log { WriteToConsole = false } });
        var root = g.CreateObject("Root").transform;
        var arm = g.CreateObject("Arm", root).transform;
        arm.localPosition = new Vector3(1, 0, 0);
        var mesh = Primitives.Box();
        // Vertices with positive x belong to bone 1, the arm, and the others to bone 0, the root.
        // The numbers index the bones list set below, so its order matters.
        mesh.boneIndices = mesh.vertices.Select(v => (byte)(v.X > 0 ? 1 : 0)).ToArray();
        var far = Primitives.Box();
        far.boneIndices = new byte[far.vertexCount];
        var r = g.CreateObject("Body", root).AddComponent<SkinnedMeshRenderer>(s =>
        {
            s.mesh = mesh;
            s.farMesh = far;
            s.farDistance = 10f;
            s.bones = [root, arm];
        });
        root.position = new Vector3(0, 5, 0);
        arm.localRotation = Mathf.Euler(0, 0, 90);
        var i = Array.FindIndex(mesh.vertices, v => v == new Vector3(0.5f, 0.5f, 0.5f));
        // rotated 90° about Z around the arm at (1, 5, 0): (0.5, 0.5) goes to (-0.5, 0.5), then moves with the arm
        var expected = new Vector3(1f - 0.5f, 5f + 0.5f, 0.5f);
        Assert.True(Vector3.Distance(expected, r.WorldVertex(mesh, i)) < 1e-4f, $"{r.WorldVertex(mesh, i)}");
        var j = Array.FindIndex(mesh.vertices, v => v.X < 0);
        // The root is moved but not turned, so its vertices only shift by its position.
        Assert.Equal(mesh.vertices[j] + root.position, r.WorldVertex(mesh, j));
        // The switch distance is 10, so an eye 9 away gets the full mesh and one 11 away the plain
        // one.
        Assert.Same(mesh, r.MeshFor(root.position + new Vector3(0, 0, 9)));
        Assert.Same(far, r.MeshFor(root.position + new Vector3(0, 0, 11)));
        Assert.Contains(r, RenderRegistry.Of(g).allSkinned);
        // Disabling the renderer must remove it from the registry immediately, without a loop
        // step.
        r.enabled = false;
        Assert.DoesNotContain(r, RenderRegistry.Of(g).allSkinned);
    }

    /// <summary>
    /// The setter demands one bone index per vertex, and a box has more than three vertices.
    /// </summary>
    [Fact]
    public void BoneIndices_MustNameEveryVertex() =>
        Assert.Throws<ArgumentException>(() => Primitives.Box().boneIndices = new byte[3]);
}
