// TEMPORARY: stand-ins for the engine parts and match members that arrive with other branches.
// Deleted when those branches are merged.
using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Platform
{
    public abstract class Collider : Component { public bool isTrigger { get; set; } }
    public sealed class BoxCollider : Collider { }
    public enum ForceMode { Force, Impulse }
    public sealed class Rigidbody : Component { public void AddForce(Vector3 f, ForceMode m) { } }
}

