using System.Numerics;
using Skirmish.Net;
using Skirmish.Platform;

namespace Skirmish.Game;

// Planting and defusing as calls on the player's own object: only its owner may send them, and every member checks
// the claim (a terrorist inside a site; a living counter-terrorist at the live bomb) before acting on it.
public partial class PlayerNetwork
{
    /// <summary>The local carrier's completed plant: refused outside a site, else placed on every member.</summary>
    public bool PlantBomb()
    {
        var s = S;
        if (!isMine || !CarriesBomb(s)) return false;
        if (!BombRules.InsideSite(game, transform.position))
        {
            s.AB = true;
            game.Log.Info("The bomb can only be planted at A or B.");
            return false;
        }
        soldierAnimation?.PlayFireC4Stop();
        if (!(_view?.RPC(Calls.PlantC4, RpcTarget.All) ?? false)) return false;
        playerWeapons?.BombPlanted();
        return true;
    }

    private void OnPlantC4(RpcInfo info)
    {
        if (!FromOwner(info, Calls.PlantC4)) return;
        // placed a moment after the plant motion, where the planter then stands
        Invoke(nameof(Calls.PlantC4), () => C4.Plant(game, this), BombRules.PlantDelay);
    }

    /// <summary>The local defuser's completed defuse.</summary>
    public void DiffuseC4()
    {
        if (isMine) _view?.RPC(Calls.DiffuseC4Now, RpcTarget.All);
    }

    private void OnDiffuseC4Now(RpcInfo info)
    {
        if (!FromOwner(info, Calls.DiffuseC4Now)) return;
        var bomb = game.FindObjectOfType<C4>();
        var s = S;
        if (bomb == null || bomb.exploded || bomb.diffuse || !s.C4on || playerKilled || playerTeam != GameSettings.TeamA
            || Vector3.Distance(transform.position, bomb.transform.position) > BombRules.DefuseZone + BombRules.DefuseReachSlack)
        {
            Reject(Calls.DiffuseC4Now, info);
            return;
        }
        DiffuseC4Now();
    }

    public void DiffuseC4Now() => S.C4Diffuse = true;

    private bool FromOwner(RpcInfo info, RemoteCallDeclaration call)
    {
        if (info.sender != null && owner is { } o && o.ActorNumber == info.sender.ActorNumber) return true;
        Reject(call, info);
        return false;
    }
}
