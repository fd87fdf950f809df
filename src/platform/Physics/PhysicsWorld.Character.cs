/*
 * Adapts the world's queries to ICharacterQueries for one CharacterMover. Sweep and Penetration
 * hand the mover's layer and transform to the world, which leaves out that transform's tree while
 * it searches; Raycast takes the nearest hit and then checks whose it is.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Skirmish.Platform;

public sealed partial class PhysicsWorld
{
    internal ICharacterQueries CharacterQueries(CharacterMover m) => new MoverQueries(this, m);

    /// <summary>The world seen by one mover: layers its own layer collides with, minus its own object tree.</summary>
    private sealed class MoverQueries(PhysicsWorld world, CharacterMover mover) : ICharacterQueries
    {
        public bool Sweep(in MoverCapsule capsule, Vector3 direction, float distance, out MoverHit hit) =>
            world.SweepCharacter(capsule, direction, distance, mover.gameObject.layer, mover.transform, out hit);

        public bool Penetration(in MoverCapsule capsule, out Vector3 pushOut, out float depth) =>
            world.CharacterPenetration(capsule, mover.gameObject.layer, mover.transform, out pushOut, out depth);

        public bool Raycast(Vector3 origin, Vector3 direction, float distance, out Vector3 normal)
        {
            var found = world.Raycast(origin, direction, out var hit, distance, world.CollidingMask(mover.gameObject.layer));
            normal = hit.normal;
            // The miss case has to be tested first: hit is then default, with no collider to read,
            // and normal is the zero vector.
            return found && !hit.collider.transform.IsChildOf(mover.transform);
        }
    }
}
