using System.Numerics;
using Skirmish.Net;
using Skirmish.Platform;

namespace Skirmish.Game;

// A throw travels as its start point, velocity and start time on the owner's own object: every member checks it
// (the owner's, alive, from his hand, no faster than an arm, not too soon after his last one) and flies the same grenade.
public partial class PlayerNetwork
{
    /// <summary>Throws refused on this member (forged, impossible or too frequent).</summary>
    public int refusedThrows { get; private set; }

    /// <summary>The local player's grenade leaves his hand now (the weapon's timed call after the throw request).</summary>
    public bool ThrowGrenade(int kind, Vector3 start, Vector3 velocity)
    {
        if (!isMine || playerKilled || _view == null) return false;
        var now = Net is { inRoom: true } net ? net.time : Time.time;
        return _view.RPC(Calls.ThrowGrenadeRemote, RpcTarget.All, kind, start, velocity, now);
    }

    private void OnThrowGrenadeRemote(int kind, Vector3 start, Vector3 velocity, double startTime, RpcInfo info)
    {
        if (!FromOwner(info, Calls.ThrowGrenadeRemote)) return;
        var now = Net?.time ?? Time.time;
        var why = playerKilled ? "thrower not alive"
            : GrenadeRules.CheckThrow(kind, start, velocity, startTime, now, GrenadeWorld.Of(game).EyeOf(this).eye);
        if (why == null)
        {
            var pace = game.TryGet<ThrowPace>();
            if (pace == null) game.Set(pace = new ThrowPace());
            if (!pace.Take(playerID, kind, startTime)) why = "too soon after the last throw";
        }
        if (why != null)
        {
            refusedThrows++;
            game.Log.Limited("refused throw " + why, LogLevel.Warning, $"Refused a grenade throw by '{name}' (player {playerID}): {why}.");
            return;
        }
        GrenadeContent.Throw(game, kind, this, start, velocity, startTime);
    }

    /// <summary>A flash reached this player: his own companion shows it (the copies' companions are off).</summary>
    public void Blind()
    {
        if (fbes is IFlashbangEffect f && fbes.enabled && !playerKilled) f.Blind();
    }
}
