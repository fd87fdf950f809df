/*
 * Tests grenades and bomb planting from the bare rules up to whole matches. GrenadeRules and
 * ThrowPace are called with plain numbers, GrenadeFlight is stepped against a made-up room, and
 * the match tests run several game clients in one harness. A match test first waits until every
 * body exists on every client, sets the bodies down, acts on one client and steps time, then reads
 * the outcome on the others or on the master. Many checks depend on the seconds stepped before
 * them, so changing one step can move the later ones.
 */
using System.Numerics;
using Skirmish.Net;
using Skirmish.Platform;
using static Skirmish.Game.Tests.MatchHarness;

namespace Skirmish.Game.Tests;

public class GrenadeRulesTests
{
    /// <summary>
    /// The thrower's team is read from the digit in the grenade's object name: "Grenade1(Clone)"
    /// was thrown by team 1. Renaming the prefab or the spawned object would therefore change who
    /// gets hurt.
    /// </summary>
    [Theory]
    [InlineData(GameSettings.ModeTdm, "Grenade1(Clone)", 1, false)]   // the thrower's team, thrower included
    [InlineData(GameSettings.ModeTdm, "Grenade1(Clone)", 2, true)]
    [InlineData(GameSettings.ModeNormal, "Grenade2(Clone)", 2, false)]
    [InlineData(GameSettings.ModeNormal, "Grenade2(Clone)", 1, true)]
    [InlineData(GameSettings.ModeFreeForAll, "Grenade1(Clone)", 1, true)] // everybody, the thrower too
    [InlineData(GameSettings.ModeTdm, "Grenade0(Clone)", 1, true)]      // a thrower without a team spares nobody
    public void TheTeamRule_SparesTheThrowersTeamInTheTeamModesOnly(string mode, string name, int victimTeam, bool hit) =>
        Assert.Equal(hit, GrenadeRules.Hits(mode, name, victimTeam));

    /// <summary>
    /// The expected numbers fit a capsule of radius 0.4 from y = 0 to y = 2, with the feet at the
    /// origin. From 4.4 to the side, 4.4 - 0.4 = 4. In the last row the point is 5 away
    /// horizontally and 4.4 below the lower sphere's centre at y = 0.4, so the distance is sqrt(25
    /// + 19.36) - 0.4 = 6.26.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 0f)]     // inside the body
    [InlineData(4.4f, 1f, 0f, 4f)]   // beside it: to the capsule's side
    [InlineData(0f, 5f, 0f, 3f)]     // above the head: to its top
    [InlineData(3f, -4f, 4f, 6.26f)] // below and away: to the lowest point of the capsule
    public void DistanceToBody_IsToTheNearestPartOfTheStandingCapsule(float x, float y, float z, float expected) =>
        Assert.Equal(expected, GrenadeRules.DistanceToBody(new Vector3(x, y, z), Vector3.Zero), 2);

    [Theory]
    [InlineData(0f, true)]
    [InlineData(100f, true)]
    [InlineData(109f, true)]
    [InlineData(111f, false)]
    [InlineData(180f, false)]
    public void AFlashIsFaced_BelowAHundredAndTenDegreesFromTheView(float degrees, bool faced)
    {
        // The flash is put on a circle of radius 10 around the eye, with 0 degrees straight along
        // the view (+Z) and 180 degrees behind it.
        var a = degrees * MathF.PI / 180f;
        var flash = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * 10f;
        Assert.Equal(faced, GrenadeRules.Faces(Vector3.UnitZ, Vector3.Zero, flash));
    }

    public static TheoryData<int, Vector3, Vector3, double, string?> Throws => new()
    {
        { 0, new Vector3(0.2f, 1.5f, 0.5f), new Vector3(0, 3, 15), 99.9, null },
        { 1, new Vector3(0.2f, 1.5f, 0.5f), new Vector3(0, 3, 15), 100.1, null },
        { 2, new Vector3(0.2f, 1.5f, 0.5f), new Vector3(0, 3, 15), 100, "kind" },
        { 0, new Vector3(float.NaN, 1.5f, 0.5f), new Vector3(0, 3, 15), 100, "not finite" },
        { 0, new Vector3(0, 1.5f, 0), new Vector3(0, float.PositiveInfinity, 0), 100, "not finite" },
        { 0, new Vector3(30f, 1.5f, 0f), Vector3.Zero, 100, "start far from the thrower" },
        { 0, new Vector3(0.2f, 1.5f, 0.5f), new Vector3(0, 0, 400), 100, "too fast" },
        { 0, new Vector3(0.2f, 1.5f, 0.5f), Vector3.Zero, 97, "start time" },  // would go off at once
        { 0, new Vector3(0.2f, 1.5f, 0.5f), Vector3.Zero, 103, "start time" },
    };

    /// <summary>
    /// Each throw is judged at time 100 by an eye at (0, 1.7, 0). A start time a tenth of a second
    /// off either way passes, which leaves room for clocks that differ a little; three seconds off
    /// is refused both ways. A null refusal means the throw is accepted.
    /// </summary>
    [Theory]
    [MemberData(nameof(Throws))]
    public void CheckThrow_RefusesWhatNoHonestThrowHas(int kind, Vector3 start, Vector3 velocity, double at, string? refusal) =>
        Assert.Equal(refusal, GrenadeRules.CheckThrow(kind, start, velocity, at, 100, new Vector3(0, 1.7f, 0)));

    [Fact]
    public void ThrowPace_RefusesASecondThrowOfAKindWithinASecond()
    {
        // The pace is kept per thrower and per kind. The throw at 11.2 comes 1.2 s after the
        // accepted one but only 0.7 s after the refused one, so a refused try does not start the
        // second anew.
        var pace = new ThrowPace();
        Assert.True(pace.Take(1, GrenadeRules.KindExplosive, 10));
        Assert.True(pace.Take(1, GrenadeRules.KindFlash, 10.1));   // the other kind
        Assert.True(pace.Take(2, GrenadeRules.KindExplosive, 10.1)); // another thrower
        Assert.False(pace.Take(1, GrenadeRules.KindExplosive, 10.5));
        Assert.True(pace.Take(1, GrenadeRules.KindExplosive, 11.2));
    }
}

public class GrenadeFlightTests
{
    // a floor at y = 0 and a wall at x = 5 facing the thrower
    private static bool Room(Vector3 o, Vector3 d, float max, out Vector3 point, out Vector3 normal)
    {
        // Stands in for the map's ray cast: it gives the nearest hit within max along d, which
        // must have length 1 for t to be a distance. From (0, 1.5, 0) along (0.8, -0.6, 0) the
        // floor is hit at t = 2.5 and the wall at t = 6.25, so the floor wins. Without a hit it
        // returns false and leaves both out values zero.
        point = normal = default;
        var best = float.MaxValue;
        if (d.Y < 0f && o.Y >= 0f)
        {
            var t = o.Y / -d.Y;
            if (t <= max) { best = t; point = o + d * t; normal = Vector3.UnitY; }
        }
        if (d.X > 0f && o.X <= 5f)
        {
            // The wall counts only when it is nearer than a floor hit already found; without that
            // check a grenade could bounce off a wall behind the floor.
            var t = (5f - o.X) / d.X;
            if (t <= max && t < best) { best = t; point = o + d * t; normal = -Vector3.UnitX; }
        }
        return best < float.MaxValue;
    }

    [Fact]
    public void AFlight_BouncesOffTheWallAndComesToRestOnTheFloor()
    {
        var f = new GrenadeFlight(new Vector3(0, 1.5f, 0), new Vector3(12f, 3f, 0f), 0);
        // AdvanceTo takes the step number to reach, not a number of steps to add. Six seconds is
        // ample for this throw to come to rest.
        f.AdvanceTo(GrenadeFlight.StepsFor(6), Room);
        Assert.True(f.resting);
        Assert.True(f.bounces >= 2, $"{f.bounces} bounces");
        // The position is the grenade's centre, so it stops one radius short of the wall and lies
        // one radius above the floor; the small extra allows for rounding.
        Assert.InRange(f.position.X, -3f, 5f - GrenadeFlight.Radius + 1e-4f);
        Assert.Equal(GrenadeFlight.Radius, f.position.Y, 3);
        Assert.Equal(Vector3.Zero, f.velocity);
    }

    [Fact]
    public void AFlight_IsTheSameWhateverTheFramesItWasSteppedIn()
    {
        var smooth = new GrenadeFlight(new Vector3(0, 1.5f, 0), new Vector3(9f, 4f, 1f), 0);
        var jerky = new GrenadeFlight(new Vector3(0, 1.5f, 0), new Vector3(9f, 4f, 1f), 0);
        for (var s = 1; s <= 250; s++) smooth.AdvanceTo(s, Room);
        // One call may cover many steps, 41 to 170 for instance. The results are compared without
        // tolerance, so the flight must advance in whole fixed steps and never by a frame's own
        // length; clients with different frame rates depend on this to agree.
        foreach (var s in new[] { 3, 40, 41, 170, 250 }) jerky.AdvanceTo(s, Room);
        Assert.Equal(smooth.position, jerky.position);
        Assert.Equal(smooth.velocity, jerky.velocity);
        Assert.Equal(smooth.bounces, jerky.bounces);
    }
}

public class GrenadeMatchTests
{
    private static PlayerNetwork Body(GameInstance g) => Rc(g).ourPlayer!;

    private static int ActorOf(GameInstance g) => Session(g).player.ActorNumber;

    /// <summary>
    /// Health is read from the master's player list and not from the victim's own client, so a test
    /// sees the value as the master holds it.
    /// </summary>
    private static int? HpOnMaster(MatchHarness h, GameInstance who) =>
        Session(h.Master).playerList.First(p => p.ActorNumber == ActorOf(who)).HealthOf();

    private static void Face(GameInstance g, float yaw)
    {
        // Resetting the original rotation makes the yaw absolute: 0 looks along +Z and 180 along
        // -Z, whatever way the body spawned.
        var look = Body(g).GetComponent<FPSMouseLook>()!;
        look.originalRotation = Quaternion.Identity;
        look.rotationX = yaw;
    }

    /// <summary>Every client sets its own body down; then long enough for the copies everywhere to stand there too.</summary>
    private static void Place(MatchHarness h, params (GameInstance g, Vector3 at)[] places)
    {
        // A body is moved only on its owner's client; the other clients get the new place over the
        // network, so checking or throwing without the wait would use the old positions.
        foreach (var (g, at) in places) Body(g).transform.position = at;
        h.Step(1.5f);
    }

    private static MatchHarness Match(string mode, params int[] teams)
    {
        // One game per entry of teams, in that order, so h[i] plays for teams[i]. The long round
        // and high kill limit keep the match from ending within a test; the grenade spot test
        // alone steps more than 240 s.
        var h = With(mode, teams.Length, new QuickPlayOptions { RoundDuration = 600f, KillLimit = 50 });
        for (var i = 0; i < teams.Length; i++) Choose(h[i], teams[i]);
        h.RunUntil(() => h.Games.All(g => Rc(g).ourPlayer is { isGone: false, playerKilled: false }), 20f);
        // copies of every body on every client
        h.RunUntil(() => h.Games.All(g => g.FindObjectsOfType<PlayerNetwork>().Count(p => !p.isGone) == teams.Length), 10f);
        h.Step(5.5f);
        return h;
    }

    /// <summary>A wall on every client, as a map's static geometry.</summary>
    private static List<GameObject> Wall(MatchHarness h, Vector3 centre, Vector3 size)
    {
        // Each client works out the grenade's flight and the sight lines in its own world, so the
        // wall has to stand in every game or their results would differ. The list lets a test take
        // the walls away again.
        var walls = new List<GameObject>();
        foreach (var g in h.Games)
        {
            var w = g.CreateObject("TestWall");
            w.transform.position = centre;
            w.AddComponent<BoxCollider>(b => b.size = size);
            walls.Add(w);
        }
        return walls;
    }

    /// <summary>A grenade dropped (no velocity) from just before the thrower's eye: it falls at his feet.</summary>
    private static void Drop(GameInstance thrower, int kind, Vector3 offset = default)
    {
        var eye = GrenadeWorld.Of(thrower).EyeOf(Body(thrower)).eye;
        // True means only that the throw was sent. The test of refused throws drops two in a row
        // and both pass here, yet only one grenade appears.
        Assert.True(Body(thrower).ThrowGrenade(kind, eye + offset, Vector3.Zero));
    }

    [Fact]
    public void AnExplosiveGrenade_KillsWithinSix_HurtsWithinTwelve_SparesBeyond_AndTheThrowersTeam_ThroughWalls()
    {
        // alice and dave team 1, bob and carol team 2
        using var h = Match(GameSettings.ModeTdm, 1, 2, 2, 1);
        var (alice, bob, carol, dave) = (h[0], h[1], h[2], h[3]);
        // The grenade lands near z = 0.4. Less the body radius, bob is about 3.7 away and dies,
        // carol about 9.1 and is only hurt, while dave at about 2 would die but for his team.
        Place(h, (alice, new Vector3(0, 0, 0)), (bob, new Vector3(0, 0, 4.5f)), (carol, new Vector3(-9.5f, 0, 0)), (dave, new Vector3(0, 0, -2f)));
        // a wall between the grenade and bob: the blast goes through, as it always has
        Wall(h, new Vector3(0, 1.5f, 2.5f), new Vector3(4f, 3f, 0.3f));
        h.Step(0.2f);
        Drop(alice, GrenadeRules.KindExplosive, new Vector3(0, 0, 0.4f));
        h.Step(1f);
        Assert.All(h.Games, g => Assert.Equal("Grenade1(Clone)", g.FindObjectOfType<Grenade>()!.gameObject.name));
        h.RunUntil(() => h.Games.All(g => g.FindObjectOfType<Grenade>() is { hasBurst: true }), 3f);

        // The burst is seen before its results: the death passes through the network first, so the
        // score is waited for rather than read at once.
        h.RunUntil(() => Props(bob).GetInt("Deaths") == 1, 3f);
        Assert.Equal(1, Props(alice).GetInt("Kills"));
        Assert.Equal(67, HpOnMaster(h, carol));
        Assert.Equal(100, HpOnMaster(h, dave));
        Assert.Equal(100, HpOnMaster(h, alice));
        // a grenade kill is the thrower's, in every kill feed under the grenade's icon name
        h.Step(0.3f);
        Assert.All(h.Games, g => Assert.Contains(Rc(g).actionWeaponsReports, r => r.middleText.Contains("[GRENADE]")));
        h.RunUntil(() => h.Games.All(g => g.FindObjectOfType<Grenade>() == null), 3f);
    }

    [Fact]
    public void InFreeForAll_TheThrowerIsHitToo_AndBeyondTwelveNobody()
    {
        using var h = Match(GameSettings.ModeFreeForAll, 1, 1);
        var (alice, bob) = (h[0], h[1]);
        // Both players chose team 1, so only the mode can make the blast hit its thrower. Bob's
        // nearest side is about 13.1 away, past the limit of 12.
        Place(h, (alice, new Vector3(0, 0, 0)), (bob, new Vector3(13.5f, 0, 0)));
        Drop(alice, GrenadeRules.KindExplosive);
        h.RunUntil(() => Props(alice).GetInt("Deaths") == 1, 5f);
        h.Step(1f);
        Assert.Equal(100, HpOnMaster(h, bob));
        // his own grenade: a death, no kill
        Assert.Equal(0, Props(alice).GetInt("Kills"));
    }

    [Fact]
    public void TheSameThrow_LandsAndBurstsAtTheSamePointOnEveryClient()
    {
        using var h = Match(GameSettings.ModeTdm, 1, 2);
        var (alice, bob) = (h[0], h[1]);
        Place(h, (alice, new Vector3(0, 0, 0)), (bob, new Vector3(25, 0, 25)));
        Wall(h, new Vector3(0, 1.5f, 6f), new Vector3(6f, 3f, 0.5f));
        Wall(h, new Vector3(3.5f, 1.5f, 3f), new Vector3(0.5f, 3f, 6f));
        h.Step(0.1f);
        var eye = GrenadeWorld.Of(alice).EyeOf(Body(alice)).eye;
        Assert.True(Body(alice).ThrowGrenade(GrenadeRules.KindExplosive, eye + new Vector3(0.2f, 0f, 0.4f), new Vector3(2.5f, 4f, 11f)));
        h.RunUntil(() => h.Games.All(g => g.FindObjectOfType<Grenade>() is { hasBurst: true }), 4f);
        var a = alice.FindObjectOfType<Grenade>()!;
        var b = bob.FindObjectOfType<Grenade>()!;
        Assert.True(a.flight!.bounces >= 2, $"{a.flight.bounces} bounces");
        // Compared exactly, since only the throw's start, velocity and time are sent and each
        // client flies the grenade itself.
        Assert.Equal(a.burstPoint, b.burstPoint);
        Assert.Equal(a.flight.bounces, b.flight!.bounces);
        // it came back off the walls: short of them and on the floor
        Assert.InRange(a.burstPoint.Z, -10f, 6f);
        Assert.InRange(a.burstPoint.Y, 0f, 0.5f);
    }

    [Fact]
    public void AFlash_BlindsOnlyWhoFacesItWithAClearLine_TheThrowerToo()
    {
        using var h = Match(GameSettings.ModeTdm, 1, 2);
        var (alice, bob) = (h[0], h[1]);
        var blinding = (GameInstance g) => Body(g).GetComponent<FlashbangEffectScript>()!;
        // The flash drops about 2 in front of alice's place, which leaves it some 6 from bob. The
        // positions stay the same through all three rounds, so only the facing and the wall decide
        // who is blinded.
        Place(h, (alice, new Vector3(0, 0, 0)), (bob, new Vector3(0, 0, 8)));

        // bob's back to it
        Face(alice, 180f);
        Face(bob, 0f);
        h.Step(0.2f);
        Drop(alice, GrenadeRules.KindFlash, new Vector3(0, 0, 2f));
        h.RunUntil(() => h.Games.All(g => g.FindObjectOfType<FlashBang>() is { hasBurst: true }), 3f);
        h.Step(0.1f);
        Assert.Equal(0, blinding(bob).blindings);
        Assert.Equal(0, blinding(alice).blindings);
        // The next wait looks for any burst FlashBang, so the old one must be gone first or that
        // wait would end at once.
        h.Step(1.5f);

        // bob faces it, from behind a wall
        Face(bob, 180f);
        var walls = Wall(h, new Vector3(0, 2f, 5f), new Vector3(4f, 4f, 0.3f));
        h.Step(0.2f);
        Drop(alice, GrenadeRules.KindFlash, new Vector3(0, 0, 2f));
        h.RunUntil(() => h.Games.All(g => g.FindObjectOfType<FlashBang>() is { hasBurst: true }), 3f);
        h.Step(0.1f);
        Assert.Equal(0, blinding(bob).blindings);
        // Bob does face the flash this time, so it is the blocked lines that save him: all the
        // sight lines tested are counted as blocked.
        Assert.Equal(GrenadeRules.FlashSightLines, bob.FindObjectOfType<FlashBang>()!.blockedLines);
        Assert.Contains(bob.Log.Recent, l => l.message == "Blocked");
        h.Step(1.5f);

        // in the open, both looking its way
        foreach (var wall in walls) wall.game.Destroy(wall);
        // Bob still looks at 180 degrees from the round before, so only alice has to turn.
        Face(alice, 0f);
        h.Step(0.2f);
        Drop(alice, GrenadeRules.KindFlash, new Vector3(0, 0, 2f));
        h.RunUntil(() => h.Games.All(g => g.FindObjectOfType<FlashBang>() is { hasBurst: true }), 3f);
        h.Step(0.1f);
        Assert.Equal(1, blinding(bob).blindings);
        Assert.Equal(1, blinding(alice).blindings);
        Assert.Equal(0.92f, blinding(bob).motionBlurValue, 1);
        Assert.True(blinding(bob).imageAlphaValue > 0.9f);
        // the copies' companions never start a blinding of their own
        Assert.All(h.Games, g => Assert.All(g.FindObjectsOfType<PlayerNetwork>().Where(p => !p.isMine),
            p => Assert.Equal(0, p.GetComponent<FlashbangEffectScript>()!.blindings)));
        // the white fades (0.15 a second) while the blinding holds for 10 s
        h.Step(4f);
        // Four seconds at 0.15 a second take 0.6 off a white of about 1, leaving about 0.4. After
        // the next 7 s more than 11 s have passed, beyond the 10 s of blinding.
        Assert.InRange(blinding(bob).imageAlphaValue, 0.3f, 0.5f);
        Assert.True(blinding(bob).isBlinded);
        h.Step(7f);
        Assert.False(blinding(bob).isBlinded);
        Assert.Equal(0f, blinding(bob).imageAlphaValue);
    }

    [Fact]
    public void ForgedImpossibleAndTooFrequentThrows_AndAClaimedGrenadeHit_AreRefusedEverywhere()
    {
        using var h = Match(GameSettings.ModeTdm, 1, 2);
        var (alice, bob) = (h[0], h[1]);
        Place(h, (alice, new Vector3(0, 0, 0)), (bob, new Vector3(0, 0, 3)));
        // Named for whose body it is and whose client holds the copy: aliceOnBob is alice's body
        // as bob's game sees it.
        var aliceOnBob = bob.FindObjectsOfType<PlayerNetwork>().First(p => p.playerID == ActorOf(alice));
        var bobOnAlice = alice.FindObjectsOfType<PlayerNetwork>().First(p => p.playerID == ActorOf(bob));
        var now = Session(bob).time;

        // bob throws in alice's name, on his copy of her body
        Assert.True(aliceOnBob.view!.RPC(Calls.ThrowGrenadeRemote, RpcTarget.All, 0, new Vector3(0, 1.5f, 3), Vector3.Zero, now));
        // alice: a grenade appearing next to bob, one thrown at 400 m/s, one that went off before it was thrown
        var eye = GrenadeWorld.Of(alice).EyeOf(Body(alice)).eye;
        // RPC returns true for these calls as well, because it reports the sending; each receiver
        // judges the throw for itself, the sender's own client included.
        Assert.True(Body(alice).view!.RPC(Calls.ThrowGrenadeRemote, RpcTarget.All, 0, new Vector3(0, 1.5f, 20), Vector3.Zero, now));
        Assert.True(Body(alice).view!.RPC(Calls.ThrowGrenadeRemote, RpcTarget.All, 0, eye, new Vector3(0, 0, 400), now));
        Assert.True(Body(alice).view!.RPC(Calls.ThrowGrenadeRemote, RpcTarget.All, 0, eye, Vector3.Zero, now - 3));
        // and an honest one followed at once by a second
        Drop(alice, GrenadeRules.KindExplosive);
        Drop(alice, GrenadeRules.KindExplosive);
        // a grenade's damage claimed as a hit
        var grenadeIndex = bobOnAlice.playerWeapons!.totalWeapons.FindIndex(w => w.fireType == PlayerWeapons.FireType.GRENADE_LAUNCHER);
        Assert.True(bobOnAlice.view!.RPC(Calls.DamageRemote, RpcTarget.All, new[] { grenadeIndex, (int)BodyPart.Torso, 1 }, ActorOf(alice)));
        h.Step(0.5f);

        // Half a second is enough for the calls to arrive but too short for the honest grenade to
        // burst, so it can still be counted and bob's health is not yet touched by it.
        Assert.All(h.Games, g => Assert.Single(g.FindObjectsOfType<Grenade>()));
        Assert.Equal(1, aliceOnBob.rejectedCalls);
        // The four are the three impossible throws and the second drop. Bob's forgery is not among
        // them: it is counted under rejectedCalls, as a call from someone who does not own the
        // body.
        Assert.Equal(4, aliceOnBob.refusedThrows);
        Assert.Equal(4, Body(alice).refusedThrows);
        var bobOnMaster = h.Master.FindObjectsOfType<PlayerNetwork>().First(p => p.playerID == ActorOf(bob));
        Assert.Equal(1, bobOnMaster.refusedHits);
        Assert.Equal(100, HpOnMaster(h, bob));
    }
    [Fact]
    public void ABoughtGrenade_PinPulledOnThePress_LeavesAQuarterSecondAfterTheRelease_AndTheGunIsBackAfterThreeQuarters()
    {
        using var h = Match(GameSettings.ModeTdm, 1, 2);
        var (alice, bob) = (h[0], h[1]);
        var s = GameSettings.Of(alice);
        Rc(alice).OpenBuyMenu();
        Assert.True(Rc(alice).GetComponent<BuyMenu>()!.Buy(BuyMenu.TypeGrenade, WeaponTable.GrenadeIndex));
        Rc(alice).showBuyMenu = false;
        Place(h, (alice, new Vector3(0, 0, 0)), (bob, new Vector3(20, 0, 20)));
        var inv = Body(alice).playerWeapons!;
        Assert.Equal(WeaponTable.GrenadeIndex, inv.selectedGrenade);
        // The gun's name is noted before the switch, to check at the end that the same weapon
        // comes back.
        var gun = inv.heldWeaponName;
        inv.SwitchWeaponGrenade();
        // let go while it is still coming out of the pocket: nothing thrown, nothing lost
        h.Step(0.2f);
        // grenadeShoot is the release of the button and mobileFiring the press. A release during
        // the switch is used up without effect, so it cannot set off a throw later.
        s.grenadeShoot = true;
        h.Step(0.5f);
        Assert.Equal(WeaponTable.GrenadeIndex, inv.selectedGrenade);
        Assert.All(h.Games, g => Assert.Null(g.FindObjectOfType<Grenade>()));
        Assert.False(s.grenadeShoot);
        h.Step(0.5f);
        var hand = inv.currentSelectedWeapon!;
        Assert.Equal(PlayerWeapons.FireType.GRENADE_LAUNCHER, inv.heldFireType);

        s.mobileFiring = true;
        h.Step(0.1f);
        Assert.Equal(1, hand.pinPulls);
        Assert.False(s.mobileFiring);

        s.grenadeShoot = true;
        h.Step(0.2f);
        // The grenade leaves the inventory at the release, but appears in the world only between
        // 0.2 s and 0.3 s after it; for that moment it is in neither place.
        Assert.Equal(0, inv.selectedGrenade);
        Assert.All(h.Games, g => Assert.Null(g.FindObjectOfType<Grenade>()));
        Assert.False(hand.GrenadeTop!.activeSelf);
        h.Step(0.1f);
        Assert.All(h.Games, g => Assert.NotNull(g.FindObjectOfType<Grenade>()));
        Assert.Equal(1, hand.throwsMade);
        // the copy on bob's screen threw with its body
        var aliceOnBob = bob.FindObjectsOfType<PlayerNetwork>().First(p => p.playerID == ActorOf(alice));
        Assert.True(aliceOnBob.soldierAnimation!.shotsShown >= 1);
        // pressing again after the weapon's pace but before the gun is back throws no second grenade
        h.Step(0.25f);
        s.mobileFiring = true;
        h.Step(0.05f);
        s.grenadeShoot = true;
        h.Step(0.1f);
        // Counted from the release, 0.2 + 0.1 + 0.25 + 0.05 + 0.1 = 0.7 s have passed, just short
        // of three quarters of a second. The next 0.1 s takes it past that and the gun is back.
        Assert.Equal(PlayerWeapons.FireType.GRENADE_LAUNCHER, inv.heldFireType);
        Assert.Equal(1, hand.throwsMade);
        Assert.Equal(1, hand.pinPulls);
        Assert.Equal(0, Body(alice).refusedThrows);
        h.Step(0.1f);
        Assert.Equal(gun, inv.heldWeaponName);
        // one grenade, one throw: pressing again with nothing in hand throws nothing
        inv.SwitchWeaponGrenade();
        s.grenadeShoot = true;
        h.Step(0.5f);
        Assert.Single(alice.FindObjectsOfType<Grenade>());
    }

    [Fact]
    public void AGrenadeSpot_GivesItsGrenadeOnce_ToAPlayerWithoutOne_AndIsFullAgainTwoMinutesLater()
    {
        using var h = Match(GameSettings.ModeTdm, 1, 2);
        var (alice, bob) = (h[0], h[1]);
        GrenadeSpot SpotOn(GameInstance g) => Assert.Single(g.FindObjectsOfType<GrenadeSpot>());
        Assert.All(h.Games, g => Assert.Equal(MatchContent.TestGrenadeSpot, SpotOn(g).transform.position));
        var inv = Body(alice).playerWeapons!;
        Assert.Equal(0, inv.selectedGrenade);

        // Alice stands 1 off the spot's centre, within its reach, and Place steps long enough for
        // the pickup to happen. Bob stays far away so that his own spot remains full.
        Place(h, (alice, MatchContent.TestGrenadeSpot + new Vector3(1f, 0f, 0f)), (bob, new Vector3(20, 0, 20)));
        Assert.Equal(WeaponTable.GrenadeIndex, inv.selectedGrenade);
        Assert.Equal(1, SpotOn(alice).taken);
        Assert.False(SpotOn(alice).go!.upGrenade);
        Assert.False(SpotOn(alice).sgr!.activeSelf);
        // spots are each member's own: bob's is still full
        Assert.True(SpotOn(bob).go!.upGrenade);

        // throwing it away while standing on the empty spot gives nothing for two minutes
        inv.selectedGrenade = 0;
        // With the time spent in Place, about 101 s have passed since the pickup, short of the 120
        // s; the 21 s after it go beyond them, and the spot gives its second grenade to alice, who
        // never left.
        h.Step(100f);
        Assert.Equal(0, inv.selectedGrenade);
        h.Step(21f);
        Assert.Equal(WeaponTable.GrenadeIndex, inv.selectedGrenade);
        Assert.Equal(2, SpotOn(alice).taken);

        // holding one, a full spot stays full
        h.Step(121f);
        // The spot has filled up again, but alice still holds the second grenade, so it is not
        // taken and the count stays at 2.
        Assert.True(SpotOn(alice).go!.upGrenade);
        Assert.True(SpotOn(alice).sgr!.activeSelf);
        Assert.Equal(2, SpotOn(alice).taken);
    }
}

public class PlantMotionTests
{
    private static PlayerNetwork Body(GameInstance g) => Rc(g).ourPlayer!;

    [Fact]
    public void Planting_ShowsTheMotionOnce_SoundsOnlyWhileHeld_AndTheBombLiesDownJustAfterThePlant()
    {
        using var h = With(GameSettings.ModeNormal, 2, new QuickPlayOptions { RoundDuration = 600f, KillLimit = 50 });
        var (t, ct) = (h[0], h[1]);
        Choose(t, GameSettings.TeamB);
        Choose(ct, GameSettings.TeamA);
        // Bodies alone are not enough: the bomb's carrier must be known on every client before the
        // planter's held weapon is looked at.
        h.RunUntil(() => h.Games.All(g => Rc(g).ourPlayer is { isGone: false, playerKilled: false } && GameSettings.Of(g).C4Who != ""), 20f);
        h.Step(1.5f);
        var inv = Body(t).playerWeapons!;
        Assert.Equal(PlayerWeapons.FireType.C4, inv.heldFireType);
        // Both bomb objects are fetched now, while the bomb is in hand; after the plant the
        // current weapon is another one, but these references still give the counters.
        var bomb = inv.currentSelectedWeapon!;
        var tOnCt = ct.FindObjectsOfType<PlayerNetwork>().First(p => p.playerID == Body(t).playerID);
        var copy = tOnCt.soldierAnimation!;
        var copyBomb = tOnCt.playerWeapons!.currentSelectedWeapon!;

        // outside a site: no motion, no sound
        Rc(t).plantHeld = true;
        h.Step(1.5f);
        Assert.Equal((0, 0, 0), (bomb.plantMotions, bomb.plantSoundsPlayed, copy.plantsShown));
        Rc(t).plantHeld = false;
        Body(t).transform.position = MatchContent.TestSiteA;
        h.Step(0.5f);

        // the first pip comes 0.75 s into the motion; letting go at 1 s silences the two after it
        Rc(t).plantHeld = true;
        h.Step(1f);
        Assert.True(GameSettings.Of(t).AnimOn);
        Assert.Equal(1, bomb.plantMotions);
        Assert.Equal(1, copy.plantsShown);
        Assert.Equal(1, bomb.plantSoundsPlayed);
        Rc(t).plantHeld = false;
        h.Step(2.5f);
        Assert.False(GameSettings.Of(t).AnimOn);
        Assert.Equal(1, bomb.plantSoundsPlayed);
        // the stop is told once, not every frame
        Assert.Equal(1, copyBomb.plantStops);

        // walking out of the site while planting stops the motion too
        Rc(t).plantHeld = true;
        // Half a second ends before the first pip at 0.75 s, so this attempt adds a motion and a
        // stop but no sound.
        h.Step(0.5f);
        Body(t).transform.position = MatchContent.TestSiteA + new Vector3(10f, 0f, 0f);
        h.Step(1f);
        Assert.Equal(2, copyBomb.plantStops);
        Rc(t).plantHeld = false;
        Body(t).transform.position = MatchContent.TestSiteA;
        h.Step(2.5f);

        Rc(t).plantHeld = true;
        h.RunUntil(() => Rc(t).plantProgress > 0.97f, 6f);
        Assert.Equal(3, bomb.plantMotions);
        Assert.Equal(3, copy.plantsShown);
        // One pip from the first attempt, none from the second and three from this full one make
        // 4.
        Assert.Equal(4, bomb.plantSoundsPlayed);
        // Stepping by 0.01 s finds the moment the plant completes, when progress falls back to 0,
        // closely enough for the short delays checked next; the 100 turns keep a failed plant from
        // looping forever.
        for (var i = 0; i < 100 && Rc(t).plantProgress > 0f; i++) h.Cluster.Step(0.01f);
        Assert.Equal(0f, Rc(t).plantProgress);
        // The bomb object is still missing 0.03 s after the plant and there by 0.06 s.
        h.Cluster.Run(0.03f, 0.01f);
        Assert.Null(t.FindObjectOfType<C4>());
        h.Cluster.Run(0.03f, 0.01f);
        Assert.NotNull(t.FindObjectOfType<C4>());
        // the planter has his gun back a quarter second after the plant
        Assert.Equal(PlayerWeapons.FireType.C4, inv.heldFireType);
        // 0.06 + 0.2 = 0.26 s after the plant, just past the quarter second, the planter holds a
        // weapon again and it is not the bomb.
        h.Cluster.Run(0.2f, 0.01f);
        Assert.NotEqual(PlayerWeapons.FireType.C4, inv.heldFireType);
        Assert.NotNull(inv.heldFireType);
        Rc(t).plantHeld = false;
        h.RunUntil(() => ct.FindObjectOfType<C4>() != null, 1f);
    }
}
