using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>The movement's view of the physics: the capsule mover of the object and the world's ray and sphere casts.</summary>
public class MoverBody : Component, ICharacterBody
{
    public CharacterMover? mover;

    protected override void Awake()
    {
        mover ??= GetComponent<CharacterMover>();
        // what lives on layer 8 never blocks a player
        PhysicsWorld.For(game).IgnoreLayerCollision(Layers.Player, Layers.PlayerPass);
    }

    public bool Move(Vector3 motion) => mover != null && (mover.Move(motion) & CollisionFlags.Below) != 0;

    public Vector3 velocity => mover?.velocity ?? Vector3.Zero;

    public float height
    {
        get => mover?.height ?? 2f;
        set { if (mover != null) mover.height = value; }
    }

    public float radius => mover?.radius ?? 0.5f;
    public float slopeLimit => mover?.slopeLimit ?? 45f;

    public Vector3 center
    {
        get => mover?.center ?? Vector3.Zero;
        set { if (mover != null) mover.center = value; }
    }

    /// <summary>Casts from the middle of the capsule, so the ray starts above the ground it looks for.</summary>
    public bool GroundBelow(Vector3 origin, float distance, out Vector3 normal)
    {
        var mid = origin + new Vector3(0f, height * 0.5f, 0f);
        if (PhysicsWorld.For(game).Raycast(mid, -Vector3.UnitY, out var hit, distance))
        {
            normal = hit.normal;
            return true;
        }
        normal = Vector3.UnitY;
        return false;
    }

    /// <summary>Starts the sphere clear of the floor and reaches as high as a sphere at the feet moved by the distance would.</summary>
    public bool SphereUp(Vector3 origin, float sphereRadius, float distance, int layerMask, out Vector3 hitPoint)
    {
        var start = origin + new Vector3(0f, sphereRadius + 0.05f, 0f);
        var length = MathF.Max(0.01f, distance - 0.05f);
        if (PhysicsWorld.For(game).SphereCast(start, sphereRadius, Vector3.UnitY, out var hit, length, layerMask))
        {
            hitPoint = hit.point;
            return true;
        }
        hitPoint = default;
        return false;
    }
}
