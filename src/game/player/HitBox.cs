using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>One body-part collider of a remote copy, armed after its spawn shield; works out where a hit came from.</summary>
public class HitBox : Component
{
    public BodyPart bodyPart;
    public PlayerNetwork? playerNetwork;
    /// <summary>The last hit position in the entity's own frame.</summary>
    public Vector3 cameraRelative;

    public void AssignVariables(PlayerNetwork pn, BodyPart bp)
    {
        playerNetwork = pn;
        bodyPart = bp;
    }

    /// <summary>Called by the shooter's weapon with [weapon index, body part, 0]; fills in the direction.</summary>
    public void Damage(int[] values, Vector3 hitPos)
    {
        if (playerNetwork == null || values.Length != 3) return;
        cameraRelative = playerNetwork.transform.InverseTransformPoint(hitPos);
        values[2] = DamageRules.HitDirection(cameraRelative);
        playerNetwork.ApplyDamage(values);
    }
}
