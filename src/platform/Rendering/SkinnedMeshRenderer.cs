using System.Numerics;

namespace Skirmish.Platform;

/// <summary>
/// Draws a whole jointed body in one call: every vertex of the mesh follows one of <see cref="bones"/> (named by
/// <see cref="Mesh.boneIndices"/>), and the bones' current placement moves them on the graphics card. Beyond
/// <see cref="farDistance"/> from the camera the plainer <see cref="farMesh"/> is drawn instead, where there is one.
/// </summary>
public sealed class SkinnedMeshRenderer : Component
{
    /// <summary>Bones one mesh may use (the shader holds this many placements).</summary>
    public const int MaxBones = 24;

    public Mesh? mesh { get; set; }
    public Mesh? farMesh { get; set; }
    public float farDistance { get; set; } = 22f;
    public Material? material { get; set; }
    public Transform?[] bones { get; set; } = [];
    /// <summary>Radius around the first bone that holds the whole body in any pose (for culling).</summary>
    public float boundsRadius { get; set; } = 1.6f;

    /// <summary>The mesh drawn for an eye at <paramref name="eye"/>.</summary>
    public Mesh? MeshFor(Vector3 eye) =>
        farMesh != null && Vector3.DistanceSquared(eye, center) > farDistance * farDistance ? farMesh : mesh;

    public Vector3 center => bones.Length > 0 && bones[0] is { } b ? b.position : transform.position;

    /// <summary>The placement of bone <paramref name="i"/> this frame; a missing bone takes the renderer's own.</summary>
    public Matrix4x4 BoneMatrix(int i) => (uint)i < (uint)bones.Length && bones[i] is { } b ? b.localToWorldMatrix : transform.localToWorldMatrix;

    /// <summary>Where vertex <paramref name="i"/> of <paramref name="m"/> is in the world now (what the shader computes).</summary>
    public Vector3 WorldVertex(Mesh m, int i) =>
        Vector3.Transform(m.vertices[i], BoneMatrix(m.boneIndices is { } bi ? bi[i] : 0));

    protected override void OnEnable() => RenderRegistry.Add(RenderRegistry.Of(game).skinned, this);
    protected override void OnDisable() => RenderRegistry.Of(game).skinned.Remove(this);
    protected override void OnDestroy() => RenderRegistry.Of(game).skinned.Remove(this);
}
