/*
 * Checks what one player's weapon does on the other clients. Each game instance owns its own
 * player and holds copies of the others, so the tests act on the owner, run the room or cluster
 * long enough for the stream and calls to arrive, and then read the copy found in another
 * instance. The first class looks at aim, shown shots, reloads and weapon switches one by one. The
 * second plays a full kill on a map, from finding a clear spot to the score on both clients. Spawn
 * shields and weapon draws must run out before a shot can count.
 */
using System.Numerics;
using Skirmish.Game;
using Skirmish.Platform;

namespace Skirmish.Game.Tests;

/// <summary>Shots seen by the other clients: the copy's aim line, its repeated shots, and who may deal damage.</summary>
public class WeaponNetworkTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RemoteCopy_AimsAlongTheOwnersOwnLine_StandingOrCrouched(bool crouched)
    {
        using var r = new PlayerRoom(GameSettings.ModeTdm, ("alice", 1), ("bob", 2));
        var alice = r.Spawn(0);
        var copy = PlayerRoom.CopyOf(r.games[1], alice)!;
        // The turn goes on the body and the tilt on the camera, as two separate rotations, and the
        // copy has to receive both. A negative X tilt looks up.
        alice.transform.rotation = Mathf.Euler(0, 30, 0);
        alice.playerCamera!.localRotation = Mathf.Euler(-12, 0, 0);
        if (crouched) GameSettings.Of(r.games[0]).mobileCrounch = true;
        r.Run(1.5f);
        Assert.Equal(crouched, alice.fpsController!.isCrouching);
        var eye = alice.playerCamera.position;
        var look = alice.playerCamera.forward;
        var copyCam = copy.playerWeapons!.playerCamera!;
        Assert.True(Vector3.Distance(eye, copyCam.position) < 0.01f, $"eye {eye} vs {copyCam.position}");
        Assert.True(Vector3.Dot(look, copyCam.forward) > 0.99999f, $"look {look} vs {copyCam.forward}");
        // the third-person gun fires from its muzzle towards the owner's aim point
        var (from, dir) = copy.playerWeapons.currentSelectedWeapon!.ShotLine();
        // The muzzle is not at the eye, so the two lines are not parallel and can only meet at a
        // chosen point, here 100 m out. The aim point is projected onto the gun's line, and the
        // gap between them must stay under 5 cm.
        var aim = eye + look * 100f;
        var n = Vector3.Normalize(dir);
        var nearest = from + n * Vector3.Dot(aim - from, n);
        Assert.True(Vector3.Distance(nearest, aim) < 0.05f, $"{nearest} vs {aim}");
    }

    [Fact]
    public void RepeatedShots_ShowOnTheOtherClients_ButOnlyTheShootersClientDealsDamage()
    {
        using var r = new PlayerRoom(GameSettings.ModeFreeForAll, ("alice", 1), ("bob", 1), ("carol", 1));
        var alice = r.Spawn(0);
        var bob = r.Spawn(1);
        var carol = r.Spawn(2);
        // Carol is 6 m straight ahead and bob 6 m to the side, out of the line of fire, so bob is
        // purely a witness.
        alice.transform.SetPositionAndRotation(new Vector3(0, 0, 0), Quaternion.Identity);
        bob.transform.SetPositionAndRotation(new Vector3(6, 0, 0), Quaternion.Identity);
        carol.transform.SetPositionAndRotation(new Vector3(0, 0, 6), Mathf.Euler(0, 180, 0));
        // at carol's chest from alice's eye
        alice.playerCamera!.localRotation = Mathf.Euler(MathF.Atan2(1.7f - 1.3f, 6f) * Mathf.Rad2Deg, 0, 0);
        var inv = alice.playerWeapons!;
        inv.selectedPrimary = WeaponTable.Of(r.games[0]).IndexOf("AK47");
        inv.GetWeaponToSelect(1);
        // the spawn shield of the copies is over, the rifle drawn
        r.Run(PlayerNetwork.ShieldSeconds + 1f);
        var copyOnBob = PlayerRoom.CopyOf(r.games[1], alice)!;
        Assert.Equal("AK47", copyOnBob.playerWeapons!.currentSelectedWeapon!.weaponName);
        var shownBefore = copyOnBob.soldierAnimation!.shotsShown;

        inv.currentSelectedWeapon!.FireOneShot();
        r.Run(1f);

        var hp = PlayerRoom.HP(r.games[0], carol);
        var ak = WeaponTable.Of(r.games[0]).Find("AK47")!;
        // Any hit box will do, but the loss must equal one hit. If the watching clients dealt
        // damage too, it would be a multiple.
        Assert.Contains(100 - hp, new[] { ak.head, ak.torso, ak.limbs });
        // bob's client drew the shot and the blood, and stayed out of the damage
        Assert.Equal(shownBefore + 1, copyOnBob.soldierAnimation.shotsShown);
        Assert.True(WeaponEffects.Of(r.games[1]).bloodImpacts >= 1);
        Assert.True(WeaponEffects.Of(r.games[1]).tracersDrawn >= 1);
        Assert.Equal(hp, PlayerRoom.HP(r.games[2], carol));
        // Calls that were sent and refused would leave carol's health right, so the refusals are
        // counted as well, on each client.
        Assert.All(r.games, g => Assert.Equal(0, PlayerRoom.CopyOf(g, carol)!.rejectedCalls));
    }

    [Fact]
    public void RemoteReload_PlaysOnTheCopy_AndMovesNoRounds()
    {
        using var r = new PlayerRoom(GameSettings.ModeTdm, ("alice", 1), ("bob", 2));
        var alice = r.Spawn(0);
        r.Run(1.5f);
        var w = alice.playerWeapons!.currentSelectedWeapon!;
        // One round must be missing from the clip, or the reload would have nothing to do.
        w.FireOneShot();
        GameSettings.Of(r.games[0]).mobileReloading = true;
        r.Run(0.5f);
        var copyWeapons = PlayerRoom.CopyOf(r.games[1], alice)!.playerWeapons!;
        var tp = copyWeapons.currentSelectedWeapon!;
        Assert.True(tp.isThirdPerson);
        Assert.Equal(1, tp.remoteReloadsShown);
        Assert.Equal(1, PlayerRoom.CopyOf(r.games[1], alice)!.soldierAnimation!.reloadsShown);
        // The copy only plays the motion: it never enters the reloading state that would move
        // rounds on the owner's side.
        Assert.False(tp.isReloading);
    }

    [Fact]
    public void AHostileWeaponIndex_InTheStream_LeavesTheWeaponInHand()
    {
        using var r = new PlayerRoom(GameSettings.ModeTdm, ("alice", 1), ("bob", 2));
        var alice = r.Spawn(0);
        r.Run(0.5f);
        var copy = PlayerRoom.CopyOf(r.games[1], alice)!;
        var held = copy.playerWeapons!.currentSelectedWeapon;
        // Assert.Same would also accept two nulls, so a held weapon is required first.
        Assert.NotNull(held);
        // Far too large, negative, and the first index past the end of the list.
        foreach (var bad in new[] { 200, -1, copy.playerWeapons.totalWeapons.Count })
        {
            copy.playerWeapons.globalWeaponIndex = bad;
            copy.playerWeapons.SwitchWeaponRemote();
            Assert.Same(held, copy.playerWeapons.currentSelectedWeapon);
        }
    }
}

/// <summary>The whole road of a kill with a rifle on a shipped map, through the real bodies and hit boxes.</summary>
public class WeaponKillOnMapTests
{
    [Fact]
    public void ARifle_KillsAPlayerThroughHisHitBoxes_AndTheKillReachesTheScoreboard()
    {
        using var cluster = new LocalCluster();
        var games = new List<GameInstance>();
        foreach (var (name, team) in new[] { ("alice", 1), ("bob", 2) })
        {
            var g = cluster.AddGame(name, game =>
            {
                GameContent.Register(game);
                game.Prefs.SetInt("StartMoney", 1600);
                game.Loop.throwExceptions = true;
            });
            games.Add(g);
            Assert.NotNull(QuickPlay.Start(g, "Sandport", GameSettings.ModeTdm, name));
            cluster.RunUntil(() => GameSettings.Of(g).rc is { doneSetup: true });
        }
        // Both clients must know both players before anyone spawns.
        cluster.RunUntil(() => games.All(g => NetSession.Of(g)!.playerList.Count == 2));
        GameSettings.Of(games[0]).rc!.PrepareRespawn(1, true, false);
        GameSettings.Of(games[1]).rc!.PrepareRespawn(2, true, false);
        cluster.RunUntil(() => games.All(g => GameSettings.Of(g).rc!.ourPlayer != null));
        var alice = GameSettings.Of(games[0]).rc!.ourPlayer!;
        var bob = GameSettings.Of(games[1]).rc!.ourPlayer!;
        cluster.Run(0.5f);

        // bob stands 9 m in front of alice, where nothing stands between them
        var world = PhysicsWorld.For(games[0]);
        var eye = alice.playerCamera!.position;
        Vector3? spot = null;
        // Tries 24 directions, 15 degrees apart, and keeps the first that fits.
        for (var a = 0; a < 360 && spot == null; a += 15)
        {
            var d = new Vector3(MathF.Sin(a * Mathf.Deg2Rad), 0, MathF.Cos(a * Mathf.Deg2Rad));
            // The ray runs 14 m at eye height, 5 m past where bob will stand, and the inverted
            // mask leaves out only the layer that shots ignore.
            if (world.Raycast(eye, d, 14f, ~(1 << FPSWeapon.ShotIgnoreLayer))) continue;
            var above = eye + d * 9f;
            // A ray straight down finds the floor under the candidate spot. A floor more than 0.3
            // m above or below alice is refused, which keeps the shot nearly level.
            if (!world.Raycast(above, -Vector3.UnitY, out var ground, 6f) || MathF.Abs(ground.point.Y - alice.transform.position.Y) > 0.3f) continue;
            spot = ground.point + new Vector3(0, 0.05f, 0);
        }
        Assert.NotNull(spot);
        bob.transform.SetPositionAndRotation(spot.Value, Mathf.LookRotation(alice.transform.position - spot.Value));
        cluster.Run(PlayerNetwork.ShieldSeconds + 0.5f);

        var inv = alice.playerWeapons!;
        inv.selectedPrimary = WeaponTable.Of(games[0]).IndexOf("AK47");
        inv.GetWeaponToSelect(1);
        cluster.Run(1.2f);
        // Alice's shots are tested against her own client's copy of bob, so the aim is taken from
        // that copy and not from bob's own body.
        var onAlice = PlayerRoomCopy(games[0], bob);
        var chest = onAlice.transform.position + new Vector3(0, 1.3f, 0);
        var flat = new Vector3(chest.X - alice.transform.position.X, 0, chest.Z - alice.transform.position.Z);
        alice.transform.rotation = Mathf.LookRotation(flat);
        // The mouse look keeps a base rotation of its own. It gets the new facing too, so that it
        // does not turn the body back while the shots are fired.
        alice.GetComponent<FPSMouseLook>()!.originalRotation = alice.transform.localRotation;
        var dy = alice.playerCamera.position.Y - chest.Y;
        // The height difference over the flat distance gives the downward tilt: 0.4 m over 9 m is
        // about 2.5 degrees.
        alice.playerCamera.localRotation = Mathf.Euler(MathF.Atan2(dy, flat.Length()) * Mathf.Rad2Deg, 0, 0);

        var s = GameSettings.Of(games[0]);
        s.mobileFiring = true;
        cluster.RunUntil(() => bob.playerKilled, 6f);
        s.mobileFiring = false;
        Assert.True(bob.playerKilled, $"bob has {PlayerRoom.HP(games[0], bob)} left");
        cluster.Run(0.5f);

        foreach (var g in games)
        {
            // On both clients this is alice, found by her actor number, so bob's client must also
            // show her kill, the score of her team and the report naming the rifle.
            var me = NetSession.Of(g)!.playerList.Single(p => p.ActorNumber == alice.owner!.ActorNumber);
            Assert.Equal(1, me.KillsOf());
            Assert.Equal(1, NetSession.Of(g)!.roomProperties.Get(RoomProps.TeamAScore, 0));
            Assert.Contains(GameSettings.Of(g).rc!.actionWeaponsReports, l => l.middleText.Contains("[AK47]"));
        }
        Assert.True(WeaponEffects.Of(games[1]).tracersDrawn > 0, "bob saw the shots");
    }

    /// <summary>
    /// A network object has the same view id on each client, which is how a player from one game is
    /// found in another.
    /// </summary>
    private static PlayerNetwork PlayerRoomCopy(GameInstance g, PlayerNetwork pn) =>
        NetSession.Of(g)!.Find(pn.view!.viewID)!.GetComponent<PlayerNetwork>()!;
}
