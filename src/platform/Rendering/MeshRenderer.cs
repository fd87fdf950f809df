namespace Skirmish.Platform;

/// <summary>Draws a mesh with a material at the object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? mesh { get; set; }
    public Material? material { get; set; }
    /// <summary>Baked light for a mesh with <see cref="Mesh.uv2"/> (static map geometry); null draws it unshadowed.</summary>
    public Texture? lightmap { get; set; }

    protected override void OnEnable() => RenderRegistry.Add(RenderRegistry.Of(game).renderers, this);
    protected override void OnDisable() => RenderRegistry.Of(game).renderers.Remove(this);
    protected override void OnDestroy() => RenderRegistry.Of(game).renderers.Remove(this);

    /// <summary>Adds a shape to an object in one call: <c>MeshRenderer.Add(go, Primitives.Box(), new Material(Color.red))</c>.</summary>
    public static MeshRenderer Add(GameObject go, Mesh mesh, Material material) =>
        go.AddComponent<MeshRenderer>(r => { r.mesh = mesh; r.material = material; });
}
