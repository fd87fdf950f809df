using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>
/// Marks a ladder's trigger volume (tagged "Ladder"). Its placement is the frame of climbing: up is the climbing
/// direction, forward points from the climber into the wall.
/// </summary>
public sealed class LadderScript : Component
{
    public Transform? thisT;

    /// <summary>The direction a climber moves when pushing forward.</summary>
    public Vector3 climbingDirection => (thisT ?? transform).up;

    protected override void Awake() => thisT = transform;
}
