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

/// <summary>What the player entity and the movement need of the weapon inventory; the inventory comes with the weapons.</summary>
public interface IPlayerInventory : IWeaponTable
{
    bool enabled { get; set; }
    /// <summary>Index of the weapon in hand in the list of all records, -1 for none.</summary>
    int globalWeaponIndex { get; set; }
    /// <summary>An automatic weapon is being fired.</summary>
    bool isFiring { get; set; }
    /// <summary>The first-person camera: its forward direction is where the player aims.</summary>
    Transform? playerCamera { get; }
    /// <summary>Fire type of the weapon in hand, none without one.</summary>
    WeaponFireType? heldFireType { get; }
    /// <summary>The player owns a primary weapon (it then takes weapon slot 1).</summary>
    bool ownsPrimary { get; }
    /// <summary>Name of the weapon in hand ("AK47", …), "" without one.</summary>
    string heldWeaponName { get; }
    void Bind(PlayerNetwork entity, SoldierAnimation? body, FPSController? movement);
    void QuickSetup(bool isLocal);
    void FireRemote();
    void FireRemoteC4();
    void IdleRemoteC4();
    void SwitchWeaponRemote();
    /// <summary>Reload animation and clip-out sound of the weapon in hand on a remote copy.</summary>
    void ReloadNetworkSync();
}

/// <summary>Optional parts of the player object found by type: radar and flash effect come later.</summary>
public interface IPlayerEffect
{
    bool enabled { get; set; }
}
