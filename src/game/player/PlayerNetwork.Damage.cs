using System.Numerics;
using Skirmish.Net;
using Skirmish.Platform;

namespace Skirmish.Game;

// Health lives in the victim's health property, which only the master client lowers; hits are found by the
// attacker's client, and every death is announced by the master's kill call.
public partial class PlayerNetwork
{
    // What this client last wrote as master: the room echoes a write only after a round trip, and a hit in that
    // time (a grenade at the spawn) must not be taken from the previous life's health.
    private int? _hpWritten;

    private int? ReadHP(Player owner) =>
        _hpWritten ?? owner.HealthOf();

    private void WriteHP(Player owner, int hp)
    {
        _hpWritten = hp;
        owner.Set(PlayerProps.PlayerHP, hp);
    }

    /// <summary>Calls refused because their sender was not who the call claims (forged kills, foreign damage).</summary>
    public int rejectedCalls { get; private set; }

    /// <summary>On the attacker's client: broadcasts a hit unless the victim is dead or a team mate in a team mode.</summary>
    public void ApplyDamage(int[] values)
    {
        if (playerKilled) return;
        var s = S;
        if (playerTeam == s.ourTeam && !isMine && s.currentGameMode != GameSettings.ModeFreeForAll) return;
        _view?.RPC(Calls.DamageRemote, RpcTarget.All, values, LocalNumber);
    }

    private void OnDamageRemote(int[] values, int killerID, RpcInfo info)
    {
        // a client speaks only for itself: the damage it claims must be its own
        if (values.Length != 3 || info.sender == null || info.sender.ActorNumber != killerID)
        {
            Reject(Calls.DamageRemote, info);
            return;
        }
        if (IsMaster && MasterRefusal(values, killerID) is { } why)
        {
            refusedHits++;
            game.Log.Limited("refused hit " + why, Platform.LogLevel.Warning, $"Refused a hit on '{name}' by player {killerID}: {why}.");
            return;
        }
        DamageRemote(values, killerID);
    }

    /// <summary>Hits the master turned down (values no honest hit has, a dead or distant attacker, shots too fast).</summary>
    public int refusedHits { get; private set; }

    /// <summary>
    /// The master's checks of a hit: its values (see <see cref="HitChecks.CheckValues"/>), then the attacker alive,
    /// within his weapon's reach of this body, and hitting no faster than that weapon fires.
    /// </summary>
    private string? MasterRefusal(int[] values, int killerID)
    {
        var self = killerID == playerID;
        var records = playerWeapons?.totalWeapons;
        if (HitChecks.CheckValues(values, self, records) is { } bad) return bad;
        if (values[0] < 0) return null; // his own fall
        var weapon = records![values[0]];
        PlayerNetwork? attacker = self ? this : null;
        if (attacker == null)
            foreach (var p in game.FindObjectsOfType<PlayerNetwork>())
                if (p.playerID == killerID && !p.isGone) { attacker = p; break; }
        if (attacker == null || attacker.playerKilled) return "attacker not alive";
        if (HitChecks.CheckReach(weapon, attacker.transform.position, transform.position) is { } far) return far;
        var pace = game.TryGet<HitPace>();
        if (pace == null) game.Set(pace = new HitPace());
        return pace.Take(killerID, weapon, Net?.time ?? 0) ? null : "faster than the weapon fires";
    }

    /// <summary>A hit on this entity, on every client; only the master lowers the health and decides the death.</summary>
    public void DamageRemote(int[] values, int killerID)
    {
        if (values.Length != 3) return;
        ShowHit(values[2]);
        if (playerKilled) return;

        if (killerID == LocalNumber)
        {
            lastWeaponName = LocalHeldWeaponName();
            lastBodyPart = (BodyPart)values[1];
        }

        if (!IsMaster || owner is not { } o) return;
        var hp = ReadHP(o) ?? 100;
        var left = hp - GetDMG(values[0], (BodyPart)values[1]);
        WriteHP(o, left);
        if (left <= 0)
        {
            _view?.RPC(Calls.KillPlayer, RpcTarget.All, killerID);
            playerKilled = true;
        }
    }

    private string LocalHeldWeaponName()
    {
        var me = S.rc?.ourPlayer;
        if (me == null || me.isGone) return "";
        return me.playerWeapons?.heldWeaponName ?? "";
    }

    /// <summary>Damage of one hit with the records of this entity's inventory (the same on every client).</summary>
    public int GetDMG(int weaponIndex, BodyPart bodyPart) => DamageRules.GetDMG(playerWeapons?.totalWeapons, weaponIndex, bodyPart);

    /// <summary>Indicator, slow-down and hit sound for the local player; a flinch for a remote copy.</summary>
    private void ShowHit(int direction)
    {
        if (isMine)
        {
            S.rc?.DoHitDetector(direction);
            if (fpsController != null) fpsController.fallSlowDown = 0.5f;
            PlayHitSound();
        }
        else soldierAnimation?.DoHitMovement();
    }

    // ---- explosions: called directly on every client by the grenade and the bomb ----

    public void BombDmg(int killerID) => Explosion(ExplosionKind.BombDmg, killerID);
    public void BombDmgLong(int killerID) => Explosion(ExplosionKind.BombDmgLong, killerID);
    public void C4Dmg() => Explosion(ExplosionKind.C4Dmg, playerID);
    public void C4DmgLong() => Explosion(ExplosionKind.C4DmgLong, playerID);

    private void Explosion(ExplosionKind kind, int killerID)
    {
        ShowHit(DamageRules.DirectionBack);
        if (playerKilled) return;
        var grenade = kind is ExplosionKind.BombDmg or ExplosionKind.BombDmgLong;
        // a grenade is the thrower's kill, so only his client remembers it; the bomb is nobody's
        if (!grenade || killerID == LocalNumber)
        {
            lastBodyPart = BodyPart.Limbs;
            lastWeaponName = DamageRules.ExplosionCause(kind);
        }
        if (!IsMaster || owner is not { } o) return;
        var left = DamageRules.HpAfterExplosion(kind, ReadHP(o));
        WriteHP(o, left);
        if (left <= 0)
        {
            _view?.RPC(Calls.KillPlayer, RpcTarget.All, killerID);
            playerKilled = true;
        }
    }

    // ---- death ----

    private void OnKillPlayer(int killerID, RpcInfo info)
    {
        // deaths are the master's to announce
        if (!FromMaster(info, Calls.KillPlayer)) return;
        KillPlayer(killerID);
    }

    private bool FromMaster(RpcInfo info, RemoteCallDeclaration call)
    {
        if (info.sender is { IsMasterClient: true }) return true;
        Reject(call, info);
        return false;
    }

    private void Reject(RemoteCallDeclaration call, RpcInfo info)
    {
        rejectedCalls++;
        game.Log.Warning($"Refused '{call.Name}' on '{name}' from {info.sender?.ToString() ?? "nobody"}.");
    }

    /// <summary>The player died: on every client, with the master's counting and the killer's report and reward.</summary>
    public void KillPlayer(int killerID)
    {
        var s = S;
        playerKilled = true;
        KillSay = 1;

        if (isMine)
        {
            soldierAnimation?.gameObject.SetActive(true);
            firstPersonView?.SetActive(false);
            if (localMouseLook != null) localMouseLook.enabled = false;
            if (playerWeapons != null)
            {
                playerWeapons.enabled = false;
                playerWeapons.isFiring = false;
            }
            s.rc?.PrepareRespawn(-killerID, false, false);
        }

        if (IsMaster && owner is { } victim) CountKill(victim, killerID, s);

        if (killerID == LocalNumber && LocalNumber != 0)
        {
            var self = killerID == playerID;
            if (lastBodyPart == BodyPart.Fall && Net is { inRoom: true } net)
                net.SetRoomProperties(new PropertyTable { { RoomProps.HowPlayer, net.playerList.Count } });
            var (killedName, weaponText, killedTeam) = DamageRules.KillReport(lastWeaponName, lastBodyPart, self, MeName, playerTeam);
            s.rc?.ReportKill(killedName, weaponText, killedTeam);
            // a kill whose hit this client never saw is paid as a torso kill (1): the hit-less code would read as a won match
            if (!self) s.rc?.AddKillCash(lastBodyPart == BodyPart.None ? (int)BodyPart.Torso : (int)lastBodyPart);
        }

        if (lastBodyPart == BodyPart.Head) soldierAnimation?.PlayKillAnimationHead();
        else soldierAnimation?.PlayKillAnimation();

        if (playerTeam == GameSettings.TeamB && s.currentGameMode == GameSettings.ModeNormal && !s.C4on && !s.TimeOff
            && (MeName == s.C4Who || (fpsController?.C4XTG ?? false)))
            _view?.RPC(Calls.BoxC4Fire, RpcTarget.Others);
    }

    // Counted from the values this master last wrote: the room's copy changes only when a write comes back, so two
    // kills in one round trip (one grenade, two victims) would otherwise both count from the same old number.
    private void CountKill(Player victim, int killerID, GameSettings s)
    {
        var net = Net!;
        victim.Set(PlayerProps.Deaths, net.Latest(victim, PlayerProps.Deaths) + 1);
        if (killerID == playerID) return;
        Player? killer = null;
        foreach (var p in net.playerList)
            if (p.ActorNumber == killerID) { killer = p; break; }
        if (killer == null) return;
        killer.Set(PlayerProps.Kills, net.Latest(killer, PlayerProps.Kills) + 1);
        if (s.currentGameMode != GameSettings.ModeTdm && s.currentGameMode != GameSettings.ModeNormal) return;
        if (RoomProps.ScoreOf(killer.TeamOf()) is not { } score) return;
        net.SetRoomProperties(new PropertyTable { { score, net.Latest(score) + 1 } });
    }

    public void PlayHitSound()
    {
        if (playerAudio == null) return;
        playerAudio.Stop();
        if (playerAudio.clip != hitSound) playerAudio.clip = hitSound;
        playerAudio.Play();
    }

    /// <summary>The dead carrier drops the bomb; every member sends it, so a box already there is replaced.</summary>
    public void BoxC4Fire()
    {
        if (game.Find(ObjectNames.DroppedBomb) is { } old) game.Destroy(old);
        if (!game.HasTemplate(C4Box4)) return;
        var box = game.Instantiate(C4Box4, transform.position, transform.rotation);
        box.name = ObjectNames.DroppedBomb;
        if (ThrowPoint != null) box.transform.SetPositionAndRotation(ThrowPoint.position, ThrowPoint.rotation);
        box.SetActive(true);
        box.GetComponent<Rigidbody>()?.AddRelativeForce(new Vector3(0f, UpwardThrowForce, ForwardThrowForce), ForceMode.Impulse);
    }
}
