/*
 * Plays several clients in one process and checks how a player's body and its copies on the other
 * clients agree. PlayerRoom.Spawn creates a body on the client with the given index, CopyOf finds
 * its counterpart elsewhere, and Run lets messages, room properties and timers advance. Alice, at
 * index 0, is the master, and the tests of forged calls rest on that. Health is read from shared
 * properties, so a change shows only after some time has run. Tests that shoot must first wait out
 * the shield of about five seconds.
 */
using System.Numerics;
using Skirmish.Game;
using Skirmish.Net;
using Skirmish.Platform;

namespace Skirmish.Game.Tests;

public class PlayerNetworkTests
{
    /// <summary>
    /// The blanks in front of the bracket in weapon and grenade reports. A fall report has 22
    /// instead.
    /// </summary>
    private static readonly string Fifteen = new(' ', 15);

    [Fact]
    public void RemoteCopy_IsShielded_ForFiveSeconds()
    {
        using var r = new PlayerRoom(GameSettings.ModeTdm, ("alice", 1), ("bob", 2));
        var alice = r.Spawn(0);
        var copy = PlayerRoom.CopyOf(r.games[1], alice)!;
        var boxes = copy.headHitBoxes.Concat(copy.torsoHitBoxes).Concat(copy.limbsHitBoxes).ToList();
        // The shield has two parts: the colliders are off, and they carry no HitBox component that
        // could take damage.
        Assert.All(boxes, b => Assert.False(b.enabled));
        Assert.All(boxes, b => Assert.Null(b.gameObject.GetComponent<HitBox>()));
        r.Run(4.8f);
        Assert.All(boxes, b => Assert.Null(b.gameObject.GetComponent<HitBox>()));
        // This brings the wait to 4.8 + 0.4 = 5.2 s, so the shield must end between those two
        // checks.
        r.Run(0.4f);
        Assert.All(boxes, b =>
        {
            Assert.True(b.enabled);
            Assert.True(b.isTrigger);
            Assert.Equal("Body", b.gameObject.tag);
            Assert.Same(copy, b.gameObject.GetComponent<HitBox>()!.playerNetwork);
        });
        // The body part comes from the list a collider stands in, not from its name.
        Assert.Equal(BodyPart.Head, copy.headHitBoxes[0].gameObject.GetComponent<HitBox>()!.bodyPart);
        Assert.Equal(BodyPart.Limbs, copy.limbsHitBoxes[0].gameObject.GetComponent<HitBox>()!.bodyPart);
        // the owner's own body is never hit on his own client
        Assert.Null(alice.headHitBoxes[0].gameObject.GetComponent<HitBox>());
        // The shooter's client must also list the copy among the other players.
        Assert.Contains(copy, PlayerRoom.Rc(r.games[1]).otherPlayers);
    }

    [Fact]
    public void Creation_SetsHealth_HoldsMovement_AndNamesTheBody()
    {
        using var r = new PlayerRoom(GameSettings.ModeNormal, ("alice", 1), ("bob", 2));
        var bob = r.Spawn(1);
        var s = GameSettings.Of(r.games[1]);
        Assert.False(s.MoveOn);
        r.Run(0.2f);
        Assert.Equal(100, PlayerRoom.HP(r.games[0], bob));
        // Names carry a blank on both sides, so "bob" is looked up and compared as " bob "
        // throughout.
        Assert.Equal(" bob ", bob.gameObject.name);
        Assert.Equal("T", bob.TeamName);
        Assert.Equal(2, bob.gameObject.layer);
        // A copy is moved by what its owner sends; a running controller would fight against those
        // positions.
        Assert.False(PlayerRoom.CopyOf(r.games[0], bob)!.fpsController!.enabled);
        // Movement opens after about five seconds, here 0.2 + 5 = 5.2 s after the spawn.
        r.Run(5f);
        Assert.True(s.MoveOn);
    }

    [Fact]
    public void ForgedKillPlayer_FromANonMaster_IsRefusedEverywhere()
    {
        using var r = new PlayerRoom(GameSettings.ModeTdm, ("alice", 1), ("bob", 2));
        var alice = r.Spawn(0);
        var onBob = PlayerRoom.CopyOf(r.games[1], alice)!;
        Assert.False(PlayerRoom.Net(r.games[1]).isMasterClient);
        // Bob sends through his copy of alice, so the call reaches her body and his own copy
        // alike.
        onBob.view!.RPC(Calls.KillPlayer, RpcTarget.All, PlayerRoom.Net(r.games[1]).player.ActorNumber);
        r.Run(0.3f);
        Assert.False(alice.playerKilled);
        Assert.False(onBob.playerKilled);
        // Each client judges the sender for itself. Even the one that sent the call refuses it and
        // counts one rejection.
        Assert.Equal(1, alice.rejectedCalls);
        Assert.Equal(1, onBob.rejectedCalls);
        // Refusing must leave no side effects: no respawn is started and no death is counted.
        Assert.False(PlayerRoom.Rc(r.games[0]).IsRoutineRunning("PrepareRespawnCoroutine"));
        Assert.Equal(0, alice.owner!.CustomProperties.GetInt("Deaths"));

        // the same call from the master is a death
        alice.view!.RPC(Calls.KillPlayer, RpcTarget.All, alice.playerID);
        r.Run(0.3f);
        Assert.True(alice.playerKilled);
        Assert.True(onBob.playerKilled);
        Assert.True(PlayerRoom.Rc(r.games[0]).IsRoutineRunning("PrepareRespawnCoroutine"));
        // and 5 s later she is back in a new body
        var old = alice;
        // Together with the 0.3 s before, 5.6 s have passed since the death, more than the respawn
        // wait. The old reference is kept because ourPlayer now points to a new body.
        r.Run(5.3f);
        Assert.NotSame(old, PlayerRoom.Rc(r.games[0]).ourPlayer);
        Assert.False(PlayerRoom.Rc(r.games[0]).ourPlayer!.playerKilled);
    }

    /// <summary>
    /// The winner strings are compared letter by letter with what the game stores, so their
    /// spelling is part of the contract.
    /// </summary>
    [Theory]
    [InlineData(true, "Counter")]
    [InlineData(false, "Terorist")]
    public void RoundWins_AreTakenOnlyFromTheMaster(bool counter, string winner)
    {
        var call = counter ? Calls.WonCT : Calls.WonT;
        using var r = new PlayerRoom(GameSettings.ModeTdm, ("alice", 1), ("bob", 2));
        var bob = r.Spawn(1);
        // bob is not the master: his own body cannot declare the round
        bob.view!.RPC(call, RpcTarget.All);
        r.Run(0.3f);
        Assert.All(r.games, g => Assert.Equal("", GameSettings.Of(g).WinTeam));
        // The rejection is counted on the body the call was addressed to, which on alice's client
        // is her copy of bob.
        var onAlice = PlayerRoom.CopyOf(r.games[0], bob)!;
        Assert.Equal(1, onAlice.rejectedCalls);

        var alice = r.Spawn(0);
        // The same call through the master's own body is accepted by both clients.
        alice.view!.RPC(call, RpcTarget.All);
        r.Run(0.3f);
        Assert.All(r.games, g => Assert.Equal(winner, GameSettings.Of(g).WinTeam));
    }

    [Fact]
    public void DamageRemote_ClaimingAnotherKiller_IsRefused()
    {
        using var r = new PlayerRoom(GameSettings.ModeTdm, ("alice", 1), ("bob", 2), ("carol", 2));
        var alice = r.Spawn(0);
        var onBob = PlayerRoom.CopyOf(r.games[1], alice)!;
        // Bob sends the call but names carol as the killer. The mismatch between sender and
        // claimed killer is what gets it refused.
        var carolId = PlayerRoom.Net(r.games[2]).player.ActorNumber;
        onBob.view!.RPC(Calls.DamageRemote, RpcTarget.All, new[] { -150, 1, 0 }, carolId);
        r.Run(0.3f);
        // The claimed 150 would have killed from 100, so full health shows that nothing was
        // applied.
        Assert.Equal(100, PlayerRoom.HP(r.games[0], alice));
        Assert.False(alice.playerKilled);
        Assert.Equal(1, alice.rejectedCalls);
    }

    [Fact]
    public void FourHeadHits_Kill_ReportAndPayTheKiller_AndCount()
    {
        using var r = new PlayerRoom(GameSettings.ModeTdm, ("alice", 1), ("bob", 2));
        var alice = r.Spawn(0);
        r.Spawn(1);
        // Alice's hit boxes appear on bob's client only after the shield, and the next lines need
        // one of them.
        r.Run(5.2f);
        var onBob = PlayerRoom.CopyOf(r.games[1], alice)!;
        var head = onBob.headHitBoxes[0].gameObject.GetComponent<HitBox>()!;
        var hp = new List<int>();
        var aliceRc = PlayerRoom.Rc(r.games[0]);
        // A point one unit in front of alice at head height, turned into world space so that it
        // stays in front whichever way she faces.
        var front = alice.transform.TransformPoint(new Vector3(0, 1.7f, 1));
        for (var i = 0; i < 4; i++)
        {
            head.Damage([0, 0, 0], front);
            // The hit marks fade with time, so they are read soon after the hit; the remaining
            // 0.15 s let the new health come round.
            r.Run(0.05f);
            Assert.True(aliceRc.hitTopFade > 0.5f);
            // A hit from the front lights the top mark only; the bottom one must stay at exactly
            // zero.
            Assert.Equal(0f, aliceRc.hitBottomFade);
            r.Run(0.15f);
            hp.Add(PlayerRoom.HP(r.games[0], alice));
        }
        // A head hit takes 30: 100, 70, 40, 10, -20. Health is not cut off at zero.
        Assert.Equal(new[] { 70, 40, 10, -20 }, hp);
        Assert.True(alice.playerKilled);
        Assert.True(onBob.playerKilled);

        foreach (var g in r.games)
        {
            var line = PlayerRoom.Rc(g).actionWeaponsReports.Single();
            // The line reads killer, weapon, victim, and must appear exactly once on both clients.
            Assert.Equal((" bob ", Fifteen + "[USP-45]Hd", " alice "), (line.leftText, line.middleText, line.rightText));
        }
        // The reward of 250 is paid on the killer's client; the victim's cash stays as it was.
        Assert.Equal(1600 + 250, PlayerRoom.Rc(r.games[1]).GetCash());
        Assert.Equal(1600, aliceRc.GetCash());
        Assert.Equal("USP-45", onBob.lastWeaponName);
        Assert.True(aliceRc.IsRoutineRunning("PrepareRespawnCoroutine"));
        Assert.Equal(1, alice.owner!.CustomProperties.GetInt("Deaths"));
        var bobPlayer = PlayerRoom.Net(r.games[0]).playerList.Single(p => p.NickName == " bob ");
        Assert.Equal(1, bobPlayer.CustomProperties.GetInt("Kills"));
        // Bob plays for team 2, whose kills are counted in TeamBScore.
        Assert.Equal(1, PlayerRoom.Net(r.games[0]).room!.CustomProperties.GetInt("TeamBScore"));

        // a dead player takes no more damage
        head.Damage([0, 0, 0], new Vector3(0, 1.7f, 1));
        r.Run(0.2f);
        // Another head hit would have made it -50.
        Assert.Equal(-20, PlayerRoom.HP(r.games[0], alice));
    }

    [Fact]
    public void TeamMates_CannotHurtEachOther_InTeamModes()
    {
        using var r = new PlayerRoom(GameSettings.ModeTdm, ("alice", 1), ("bob", 1));
        var alice = r.Spawn(0);
        r.Spawn(1);
        // With the shield over, only the team rule can still stop the hit.
        r.Run(5.2f);
        var onBob = PlayerRoom.CopyOf(r.games[1], alice)!;
        onBob.torsoHitBoxes[0].gameObject.GetComponent<HitBox>()!.Damage([0, 1, 0], Vector3.UnitZ);
        r.Run(0.2f);
        Assert.Equal(100, PlayerRoom.HP(r.games[0], alice));
    }

    [Fact]
    public void FallDeath_ReportsSK_WithTwoBlanks_AndPaysNothing()
    {
        using var r = new PlayerRoom(GameSettings.ModeTdm, ("alice", 1), ("bob", 2));
        var bob = r.Spawn(1);
        // This fall costs 120, so 100 becomes -20.
        bob.fpsController!.FallingDamageAlert(40f);
        r.Run(0.3f);
        Assert.True(bob.playerKilled);
        Assert.Equal(-20, PlayerRoom.HP(r.games[0], bob));
        var bobRc = PlayerRoom.Rc(r.games[1]);
        foreach (var g in r.games)
        {
            var line = PlayerRoom.Rc(g).actionWeaponsReports.Single();
            // A fall has no second name: the victim stands on the left and the right side is just
            // two blanks.
            Assert.Equal((" bob ", new string(' ', 22) + "[SK]", "  "), (line.leftText, line.middleText, line.rightText));
        }
        Assert.Equal(1600, bobRc.GetCash());
        // A fall comes from no direction, so all four marks light up.
        Assert.True(bobRc.hitTopFade > 0f && bobRc.hitBottomFade > 0f && bobRc.hitLeftFade > 0f && bobRc.hitRightFade > 0f);
        Assert.True(bobRc.IsRoutineRunning("PrepareRespawnCoroutine"));
        var room = PlayerRoom.Net(r.games[0]).room!;
        Assert.Equal(2, room.CustomProperties.GetInt("HowPlayer"));
        // The death counts for the player, but neither team scores and nobody gets a kill.
        Assert.Equal(0, room.CustomProperties.GetInt("TeamAScore") + room.CustomProperties.GetInt("TeamBScore"));
        Assert.Equal(1, bob.owner!.CustomProperties.GetInt("Deaths"));
        Assert.All(PlayerRoom.Net(r.games[0]).playerList, p => Assert.Equal(0, p.CustomProperties.GetInt("Kills")));
    }

    /// <summary>
    /// The outer call takes 33, leaving 67. In the inner case both calls are made and together take
    /// 101, leaving -1.
    /// </summary>
    [Theory]
    [InlineData(true, -1, true)]
    [InlineData(false, 67, false)]
    public void Grenade_InnerRadiusKills_OuterTakesAThird(bool inner, int hpLeft, bool dead)
    {
        using var r = new PlayerRoom(GameSettings.ModeTdm, ("alice", 1), ("bob", 2));
        var bob = r.Spawn(1);
        // Waits until the starting health of 100 has reached the shared property.
        r.Run(0.2f);
        Assert.Equal(100, PlayerRoom.HP(r.games[0], bob));
        var thrower = PlayerRoom.Net(r.games[0]).player.ActorNumber;
        // the grenade calls every client's copy, inner radius first
        foreach (var g in r.games)
        {
            // Both clients report the same blast, yet it may count only once: 67 and not 34.
            var copy = PlayerRoom.CopyOf(g, bob)!;
            if (inner) copy.BombDmg(thrower);
            copy.BombDmgLong(thrower);
        }
        r.Run(0.3f);
        Assert.Equal(hpLeft, PlayerRoom.HP(r.games[0], bob));
        Assert.Equal(dead, bob.playerKilled);
        var lines = PlayerRoom.Rc(r.games[1]).actionWeaponsReports;
        if (dead)
        {
            var line = lines.Single();
            Assert.Equal((" alice ", Fifteen + "[GRENADE]", " bob "), (line.leftText, line.middleText, line.rightText));
            // A grenade kill pays 200, less than the 250 for the pistol kill above.
            Assert.Equal(1600 + 200, PlayerRoom.Rc(r.games[0]).GetCash());
        }
        else Assert.Empty(lines);
    }

    [Fact]
    public void DeadBombCarrier_DropsOneBox_OnEveryClient()
    {
        using var r = new PlayerRoom(GameSettings.ModeNormal, ("alice", 1), ("bob", 2), ("carol", 2));
        // The template goes into all games, since each client must end up with a box of its own.
        foreach (var g in r.games)
            g.Templates.Register("C4Box", game =>
            {
                var o = game.CreateObject("C4Box");
                o.tag = "C4Box";
                o.AddComponent<BoxCollider>(b => b.size = new Vector3(0.3f, 0.2f, 0.2f));
                o.AddComponent<Rigidbody>();
                return o;
            });
        var bob = r.SpawnNow(1);
        r.SpawnNow(2);
        // The carrier is known by his padded name, and it is set on all clients so that they agree
        // on who holds the bomb.
        foreach (var g in r.games) GameSettings.Of(g).C4Who = " bob ";
        r.Run(0.2f);
        Assert.True(bob.C4Box!.activeSelf);
        // The master sends the kill, as one from anybody else would be refused.
        PlayerRoom.CopyOf(r.games[0], bob)!.view!.RPC(Calls.KillPlayer, RpcTarget.All, PlayerRoom.Net(r.games[0]).player.ActorNumber);
        r.Run(0.5f);
        // Single fails both when a client has no box and when the death is handled twice there.
        foreach (var g in r.games)
            Assert.Single(g.AllObjects(), o => o.name == ObjectNames.DroppedBomb);
        // The bomb on the body must go when the dropped one appears, or there would be two to see.
        Assert.False(bob.C4Box.activeSelf);
    }

    [Fact]
    public void Grenade_RightAtTheSpawn_CountsFromFullHealth()
    {
        using var r = new PlayerRoom(GameSettings.ModeTdm, ("alice", 1), ("bob", 2));
        var bob = r.Spawn(1);
        // the master's 100 has not come back from the room yet: the property still holds the set-up's -1
        Assert.Equal(-1, PlayerRoom.HP(r.games[0], bob));
        PlayerRoom.CopyOf(r.games[0], bob)!.BombDmgLong(PlayerRoom.Net(r.games[0]).player.ActorNumber);
        r.Run(0.3f);
        // 100 - 33 = 67. Counting from the stored -1 would give -34 and kill him at once.
        Assert.Equal(67, PlayerRoom.HP(r.games[0], bob));
        Assert.False(bob.playerKilled);
    }

    [Fact]
    public void RemoteCopy_FollowsTheOwner_BehindTheClock_AndFacesTheAim()
    {
        using var r = new PlayerRoom(GameSettings.ModeTdm, ("alice", 1), ("bob", 2));
        var alice = r.Spawn(0);
        var copy = PlayerRoom.CopyOf(r.games[1], alice)!;
        var start = alice.transform.position;
        // nothing received yet: the copy stands where it was created, not at the origin
        Assert.Equal(start, copy.transform.position);

        alice.transform.rotation = Mathf.Euler(0, 90, 0);
        var seen = new List<float>();
        for (var i = 0; i < 50; i++)
        {
            // The owner jumps by 5, then moves 0.2 per 0.02 s, or 10 units a second, and ends at 5
            // + 49 * 0.2 = 14.8. A delay of 0.37 s is 3.7 units, so with 1 unit of slack the copy
            // may stand between 10.1 and 12.3.
            alice.transform.position = start + new Vector3(5 + i * 0.2f, 0, 0);
            r.cluster.Step(0.02f);
            seen.Add(copy.transform.position.X);
        }
        // shown about 0.37 s late and without jumps backwards
        Assert.InRange(copy.transform.position.X - start.X, 5 + 49 * 0.2f - 0.37f / 0.02f * 0.2f - 1f, 5 + 49 * 0.2f - 2.5f);
        for (var i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1] - 1e-4f);
        // The owner now stands still, and one second is longer than the delay, so the copy must
        // arrive at the same 14.8.
        r.Run(1f);
        Assert.Equal(start.X + 5 + 49 * 0.2f, copy.transform.position.X, 2);
        // A turn of 90 degrees about the vertical axis points forward along +X.
        Assert.True(copy.transform.forward.X > 0.99f);
        Assert.True(copy.soldierAnimation!.movementState == 0);
    }

    [Fact]
    public void Stream_CarriesAimWeaponFireAndState_InItsCompactForm()
    {
        using var r = new PlayerRoom(GameSettings.ModeTdm, ("alice", 1), ("bob", 2));
        var alice = r.Spawn(0);
        var copy = PlayerRoom.CopyOf(r.games[1], alice)!;
        alice.transform.rotation = Mathf.Euler(0, 30, 0);
        // The body holds the turn and the camera the tilt, so the aim is right only if both reach
        // the copy.
        alice.playerCamera!.localRotation = Mathf.Euler(-20, 0, 0);
        var inv = alice.playerWeapons!;
        r.Run(1.5f);
        var aim = alice.playerCamera.position + alice.playerCamera.forward * 100f;
        // At 100 units an error of 0.1 is about 0.06 degrees, which is all that packing the aim
        // may lose.
        Assert.True(Vector3.Distance(aim, copy.aimPos) < 0.1f, $"{aim} vs {copy.aimPos}");
        // The flag is set directly, as the touch button or DesktopInput would do it, and only on
        // the owner's client.
        GameSettings.Of(r.games[0]).mobileFiring = true;
        r.Run(0.3f);
        // the pistol of a new life, fired by holding the button
        Assert.Equal("USP-45", inv.heldWeaponName);
        Assert.True(inv.isFiring);
        Assert.Equal(inv.globalWeaponIndex, copy.currentWeaponIndex);
        Assert.True(copy.isFiringRemote);
        var copyInv = copy.playerWeapons!;
        Assert.Equal(inv.globalWeaponIndex, copyInv.globalWeaponIndex);
        // The copy must also show the matching third-person model and not merely store the index.
        Assert.Same(copyInv.totalWeapons[inv.globalWeaponIndex].thirdPersonWeapon, copyInv.currentSelectedWeapon);
        Assert.True(copy.soldierAnimation!.shotsShown > 0);
    }

    /// <summary>
    /// At a walk speed of 7 the values fit 3.5 / 7 for state 0, 3.5 / 11 for state 1 and 2.5 / 6.5
    /// for state 4. An interval of 0 belongs to states 2 and 3.
    /// </summary>
    [Theory]
    [InlineData(0, 7f, 0.5f)]
    [InlineData(1, 7f, 3.5f / 11f)]
    [InlineData(2, 7f, 0f)]
    [InlineData(3, 7f, 0f)]
    [InlineData(4, 7f, 2.5f / 6.5f)]
    public void Footsteps_IntervalByMovementState(int state, float walkSpeed, float expected) =>
        Assert.Equal(expected, PlayerNetwork.StepInterval(state, walkSpeed, 11f, 6.5f), 4);

    [Fact]
    public void Footsteps_NeverPickTheLastClip_ButASingleOne()
    {
        var rng = new GameRandom(3);
        // A single clip is also the last one, so leaving out the last must not apply here.
        Assert.Equal(0, PlayerNetwork.PickStepClip(1, rng.Range));
        // 200 picks make it practically certain that both allowed indices turn up; index 2 never
        // may.
        var picks = Enumerable.Range(0, 200).Select(_ => PlayerNetwork.PickStepClip(3, rng.Range)).ToHashSet();
        Assert.Equal(new HashSet<int> { 0, 1 }, picks);
    }

    /// <summary>
    /// A label needs a living player of the viewer's own team outside free-for-all, or a viewer
    /// whose team is 0. Equal team numbers in free-for-all do not make friends, so that case stays
    /// hidden.
    /// </summary>
    [Theory]
    [InlineData(false, 1, 1, GameSettings.ModeTdm, true)]
    [InlineData(false, 2, 1, GameSettings.ModeTdm, false)] // enemies never
    [InlineData(true, 1, 1, GameSettings.ModeTdm, false)]
    [InlineData(false, 1, 1, GameSettings.ModeFreeForAll, false)]
    [InlineData(false, 1, 0, GameSettings.ModeFreeForAll, true)] // spectators see everybody
    public void NameLabel_Rule(bool killed, int team, int ourTeam, string mode, bool shown) =>
        Assert.Equal(shown, PlayerNetwork.NameLabelShown(killed, team, ourTeam, mode));
}
