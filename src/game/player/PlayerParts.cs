using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>
/// The character body as the movement sees it: a capsule that moves with collision, plus the two world queries
/// the movement asks. The physics mover serves in the game, a flat floor in tests. The object's position is the
/// capsule's base.
/// </summary>
public interface ICharacterBody
{
    /// <summary>Moves by <paramref name="motion"/> (units, not per second); true when it touched ground below.</summary>
    bool Move(Vector3 motion);
    /// <summary>Speed of the last move.</summary>
    Vector3 velocity { get; }
    float height { get; set; }
    float radius { get; }
    /// <summary>Steepest walkable ground, in degrees.</summary>
    float slopeLimit { get; }
    /// <summary>Centre of the capsule in the object's space.</summary>
    Vector3 center { get; set; }
    /// <summary>Ground straight below <paramref name="origin"/> within <paramref name="distance"/>, and its normal.</summary>
    bool GroundBelow(Vector3 origin, float distance, out Vector3 normal);
    /// <summary>
    /// Sweeps a sphere from <paramref name="origin"/> straight up over <paramref name="distance"/> against the layers of
    /// <paramref name="layerMask"/>; the point it first touches.
    /// </summary>
    bool SphereUp(Vector3 origin, float sphereRadius, float distance, int layerMask, out Vector3 hitPoint);
}

/// <summary>Optional parts of the player object found by type: radar and flash effect come later.</summary>
public interface IPlayerEffect
{
    bool enabled { get; set; }
}

/// <summary>A radar marker that a shot shows for a while (the radar comes later).</summary>
public interface IRadarMarker
{
    void AllClear();
}
