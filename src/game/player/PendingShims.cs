// TEMPORARY: stand-ins for the engine parts and match members that arrive with other branches.
// Deleted when those branches are merged.
using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Platform
{
    public abstract class Collider : Component { public bool isTrigger { get; set; } }
    public sealed class BoxCollider : Collider { public Vector3 size { get; set; } = Vector3.One; public Vector3 center { get; set; } }
    public enum ForceMode { Force, Impulse }
    public sealed class Rigidbody : Component { public void AddForce(Vector3 f, ForceMode m) { } }
}


namespace Skirmish.Platform
{
    /// <summary>
    /// Bits combine, so test one with a mask: Sides and Below together give 5, and 5 &amp; Below is
    /// 4, which MoverBody.Move reads as grounded.
    /// </summary>
    [System.Flags] public enum CollisionFlags { None = 0, Sides = 1, Above = 2, Below = 4 }
    public sealed class CharacterMover : Collider
    {
        /// <summary>
        /// Height, radius and slope limit start at the values MoverBody falls back to without a
        /// mover, so change both together.
        /// </summary>
        public float height { get; set; } = 2f;
        public float radius { get; set; } = 0.5f;
        public float slopeLimit { get; set; } = 45f;
        public float stepOffset { get; set; } = 0.3f;
        public Vector3 center { get; set; }
        public Vector3 velocity => Vector3.Zero;
        /// <summary>
        /// Moves nothing and reports no contact, so MoverBody.Move returns false.
        /// </summary>
        public CollisionFlags Move(Vector3 m) => CollisionFlags.None;
    }
    public struct RaycastHit { public Vector3 point; public Vector3 normal; public float distance; }
    public sealed class PhysicsWorld
    {
        public static PhysicsWorld For(GameInstance g) => g.GetOrAdd(() => new PhysicsWorld());
        public void IgnoreLayerCollision(int a, int b, bool ignore = true) { }
        /// <summary>
        /// Mask -5 is every bit except bit 2, so layer 2 is left out by default. With no hit
        /// reported, MoverBody.GroundBelow returns false with a straight-up normal.
        /// </summary>
        public bool Raycast(Vector3 o, Vector3 d, out RaycastHit hit, float max = float.PositiveInfinity, int mask = -5, bool trig = false) { hit = default; return false; }
        /// <summary>
        /// Never hits, so MoverBody.SphereUp finds nothing overhead.
        /// </summary>
        public bool SphereCast(Vector3 o, float r, Vector3 d, out RaycastHit hit, float max = float.PositiveInfinity, int mask = -5, bool trig = false) { hit = default; return false; }
    }
}
