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
        Assert.Contains(100 - hp, new[] { ak.head, ak.torso, ak.limbs });
        // bob's client drew the shot and the blood, and stayed out of the damage
        Assert.Equal(shownBefore + 1, copyOnBob.soldierAnimation.shotsShown);
        Assert.True(WeaponEffects.Of(r.games[1]).bloodImpacts >= 1);
        Assert.True(WeaponEffects.Of(r.games[1]).tracersDrawn >= 1);
        Assert.Equal(hp, PlayerRoom.HP(r.games[2], carol));
        Assert.All(r.games, g => Assert.Equal(0, PlayerRoom.CopyOf(g, carol)!.rejectedCalls));
    }

    [Fact]
    public void RemoteReload_PlaysOnTheCopy_AndMovesNoRounds()
    {
        using var r = new PlayerRoom(GameSettings.ModeTdm, ("alice", 1), ("bob", 2));
        var alice = r.Spawn(0);
        r.Run(1.5f);
        var w = alice.playerWeapons!.currentSelectedWeapon!;
        w.FireOneShot();
        GameSettings.Of(r.games[0]).mobileReloading = true;
        r.Run(0.5f);
        var copyWeapons = PlayerRoom.CopyOf(r.games[1], alice)!.playerWeapons!;
        var tp = copyWeapons.currentSelectedWeapon!;
        Assert.True(tp.isThirdPerson);
        Assert.Equal(1, tp.remoteReloadsShown);
        Assert.Equal(1, PlayerRoom.CopyOf(r.games[1], alice)!.soldierAnimation!.reloadsShown);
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
        Assert.NotNull(held);
        foreach (var bad in new[] { 200, -1, copy.playerWeapons.totalWeapons.Count })
        {
            copy.playerWeapons.globalWeaponIndex = bad;
            copy.playerWeapons.SwitchWeaponRemote();
            Assert.Same(held, copy.playerWeapons.currentSelectedWeapon);
        }
    }
}
