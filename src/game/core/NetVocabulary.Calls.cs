using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>
/// Every remote call of the game with its argument types. Send with <c>view.RPC(Calls.X, target, ...)</c> and
/// handle with <c>view.Handle(Calls.X, handler)</c>; none is buffered, so a member who joins later never gets
/// an earlier one.
/// </summary>
public static class Calls
{
    // ---- on the match controller (network id 100) ----

    /// <summary>An activity line: left, middle, right text, left and right colour (0 display, 1 team A, 2 team B). To all.</summary>
    public static readonly RemoteCall<string, string, string, int, int> PostActivityRemote = new("PostActivityRemote");
    /// <summary>A kill-feed line: killer name, weapon text, victim name, killer team, victim team. To all, by the killer.</summary>
    public static readonly RemoteCall<string, string, string, int, int> PostActivityRemoteWeapons = new("PostActivityRemoteWeapons");
    /// <summary>A chat line: sender name, text, sender team, team chat only. To all.</summary>
    public static readonly RemoteCall<string, string, int, bool> SendChatRemote = new("SendChatRemote");

    // ---- on a player's object (owned by that player's client) ----

    /// <summary>One shot of the owner's weapon (also a grenade throw or the bomb's plant), repeated on the copies. To others.</summary>
    public static readonly RemoteCall FireRemoteRPC = new("FireRemoteRPC");
    /// <summary>The owner's planting animation starts. To all.</summary>
    public static readonly RemoteCall FireRemoteRPCC4Fire = new("FireRemoteRPCC4Fire");
    /// <summary>The owner stopped planting. To others.</summary>
    public static readonly RemoteCall FireRemoteRPCC4Idle = new("FireRemoteRPCC4Idle");
    /// <summary>The owner reloads. To others.</summary>
    public static readonly RemoteCall DoReloadRemote = new("DoReloadRemote");
    /// <summary>
    /// A hit on the victim's object, by the attacker's client: [weapon index or minus a raw amount, body part,
    /// hit direction] and the attacker's id number. To all.
    /// </summary>
    public static readonly RemoteCall<int[], int> DamageRemote = new("DamageRemote");
    /// <summary>The victim died; the killer's id number. To all, by the master client only.</summary>
    public static readonly RemoteCall<int> KillPlayer = new("KillPlayer");
    /// <summary>The dead carrier drops the bomb. To others.</summary>
    public static readonly RemoteCall BoxC4Fire = new("BoxC4Fire");
    /// <summary>
    /// The owner's grenade left his hand: kind (0 explosive, 1 flash), start point, velocity and the network time it
    /// left, so every member flies the same grenade. To all.
    /// </summary>
    public static readonly RemoteCall<int, Vector3, Vector3, double> ThrowGrenadeRemote = new("ThrowGrenadeRemote");
    /// <summary>The owner planted the bomb where he stands; every member checks the site and places it. To all.</summary>
    public static readonly RemoteCall PlantC4 = new("PlantC4");
    /// <summary>The defuse completed, by the defusing player's client on his own object. To all.</summary>
    public static readonly RemoteCall DiffuseC4Now = new("DiffuseC4Now");
    /// <summary>Team 1 won the round, by the master on its own player. To all.</summary>
    public static readonly RemoteCall WonCT = new("WonCT");
    /// <summary>Team 2 won the round, by the master on its own player. To all.</summary>
    public static readonly RemoteCall WonT = new("WonT");

    // ---- on the planted bomb (network id 166), by the master client ----

    /// <summary>The fuse ran out. To all.</summary>
    public static readonly RemoteCall Explode = new("Explode");
    /// <summary>The bomb was defused. To all.</summary>
    public static readonly RemoteCall Difuse2 = new("Difuse2");

    /// <summary>Every declaration above (for checks that walk the vocabulary).</summary>
    public static IReadOnlyList<RemoteCallDeclaration> All { get; } =
    [
        PostActivityRemote, PostActivityRemoteWeapons, SendChatRemote, FireRemoteRPC, FireRemoteRPCC4Fire,
        FireRemoteRPCC4Idle, DoReloadRemote, DamageRemote, KillPlayer, BoxC4Fire, ThrowGrenadeRemote, PlantC4, DiffuseC4Now, WonCT, WonT, Explode, Difuse2,
    ];
}
