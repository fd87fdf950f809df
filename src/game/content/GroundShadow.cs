using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>
/// A soft dark disc under something that moves (a player, a dropped bomb, a grenade): it lies on whatever ground is
/// below its parent, tilted with the slope, and shrinks as the parent rises, so it never floats in the air. The map's
/// own shadows are baked; this is the cheap stand-in for what is not in the bake.
/// </summary>
public sealed class GroundShadow : Component
{
    /// <summary>Diameter on the ground when the parent stands on it.</summary>
    public float size = 1.1f;
    /// <summary>Beyond this height above the ground no shadow shows.</summary>
    public float reach = 6f;

    private MeshRenderer? _renderer;

    /// <summary>Adds the disc under <paramref name="owner"/>, drawn with <paramref name="material"/> (a soft dark blob).</summary>
    public static GroundShadow Attach(GameObject owner, Material material, float size)
    {
        var go = owner.game.CreateObject("Shadow", owner.transform);
        go.transform.localPosition = new Vector3(0f, 0.03f, 0f);
        // the quad faces -Z; tipped forward it faces up
        go.transform.localRotation = Mathf.Euler(90f, 0f, 0f);
        MeshRenderer.Add(go, Primitives.Quad(1f, 1f), material);
        go.transform.localScale = new Vector3(size, size, 1f);
        return go.AddComponent<GroundShadow>(s => s.size = size);
    }

    protected override void Start() => _renderer = gameObject.GetComponent<MeshRenderer>();

    protected override void LateUpdate()
    {
        // servers and bots draw nothing
        if (game.Renderer.isHeadless || transform.parent is not { } owner) return;
        var found = TryPlace(PhysicsWorld.For(game), owner, size, reach, out var position, out var rotation, out var scale);
        // a disc drawn as part of a body's mesh has no renderer to switch off: it shrinks to nothing instead
        if (_renderer != null) _renderer.enabled = found;
        else if (!found) transform.localScale = Vector3.Zero;
        if (!found) return;
        transform.SetPositionAndRotation(position, rotation);
        transform.localScale = new Vector3(scale, scale, 1f);
    }

    /// <summary>Where the disc of <paramref name="owner"/> lies: on the first ground below it that is not the owner itself.</summary>
    public static bool TryPlace(PhysicsWorld physics, Transform owner, float size, float reach, out Vector3 position, out Quaternion rotation, out float scale)
    {
        position = default;
        rotation = Quaternion.Identity;
        scale = 0f;
        var self = owner.root;
        var origin = owner.position + new Vector3(0f, 0.35f, 0f);
        RaycastHit hit = default;
        var found = false;
        // the owner's own hit boxes and body are stepped through, a few at most
        for (var tries = 0; tries < 4 && !found; tries++)
        {
            if (!physics.Raycast(origin, -Vector3.UnitY, out hit, reach + 0.35f)) return false;
            if (hit.collider != null && hit.collider.transform.IsChildOf(self)) origin = hit.point - new Vector3(0f, 0.01f, 0f);
            else found = true;
        }
        if (!found) return false;
        var height = MathF.Max(0f, owner.position.Y - hit.point.Y);
        if (height > reach) return false;
        scale = size * (1f - 0.6f * height / reach);
        var normal = hit.normal.LengthSquared() > 0.5f ? Vector3.Normalize(hit.normal) : Vector3.UnitY;
        position = hit.point + normal * 0.03f;
        var f = Mathf.Forward(owner.rotation);
        // the quad faces -Z: looking along -normal turns its face up the normal
        rotation = Mathf.LookRotation(-normal, MathF.Abs(Vector3.Dot(f, normal)) < 0.99f ? f : Vector3.UnitX);
        return true;
    }
}
