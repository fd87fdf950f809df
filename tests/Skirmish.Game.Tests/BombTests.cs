/*
 * Checks the bomb's rules at two levels. The first class calls the BombRules calculations directly
 * with plain numbers, without a match. The second runs networked matches in which Round brings the
 * players to life with a named carrier and Plant puts the bomb down, after which the tests move
 * bodies, hold or release keys and compare the state in each game. Positions are set on the
 * owner's game and need simulated time before the others can act on them, which is why steps
 * follow most moves.
 */
using System.Numerics;
using Skirmish.Net;
using Skirmish.Platform;
using static Skirmish.Game.Tests.MatchHarness;

namespace Skirmish.Game.Tests;

public class BombRulesTests
{
    /// <summary>
    /// The fuse value counts down from 1, and phase 0 means no beeping: 0.01 and anything below
    /// zero give 0, while 0.05 still gives the fastest phase, 5.
    /// </summary>
    [Theory]
    [InlineData(1f, 1)]
    [InlineData(0.56f, 1)]
    [InlineData(0.555f, 1)]  // the rows overlap: the first that matches wins
    [InlineData(0.5f, 2)]
    [InlineData(0.315f, 2)]
    [InlineData(0.2f, 3)]
    [InlineData(0.175f, 3)]
    [InlineData(0.15f, 4)]
    [InlineData(0.105f, 4)]
    [InlineData(0.05f, 5)]
    [InlineData(0.01f, 0)]
    [InlineData(-0.2f, 0)]
    public void BeepPhase_FollowsTheFuse(float bombTime, int phase) =>
        Assert.Equal(phase, BombRules.BeepPhase(bombTime).phase);

    [Fact]
    public void BeepsGetFaster_AsTheFuseRunsDown()
    {
        // A period is the silent part plus the sounding part of one beep, here 2.15 at a fuse
        // value of 0.9 and 0.14 at 0.05.
        var periods = new[] { 0.9f, 0.4f, 0.25f, 0.15f, 0.05f }.Select(t => BombRules.BeepPhase(t)).Select(p => p.off + p.on).ToArray();
        // Comparing with a sorted copy checks that no period is longer than the one before it;
        // equal neighbours would pass.
        Assert.Equal(periods.OrderByDescending(x => x), periods);
        Assert.Equal(2.15f, periods[0], 3);
        Assert.Equal(0.14f, periods[^1], 3);
    }

    /// <summary>
    /// The last row fixes the rate: one second adds 0.625 - 0.5 = 0.125, so a full defuse takes
    /// about eight seconds.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false, true, 0f)]     // released: back to nothing
    [InlineData(0.5f, true, false, 0.5f)]   // held outside the place: paused
    [InlineData(0.5f, true, true, 0.625f)]  // held in place for a second of defusing
    public void Progress_ResetsOnRelease_PausesOutside(float from, bool held, bool allowed, float expected) =>
        Assert.Equal(expected, BombRules.Progress(from, held, allowed, BombRules.DefuseRate, 1f), 4);

    [Fact]
    public void Defuse_TakesAboutEightSeconds()
    {
        var v = 0f;
        var frames = 0;
        while (!BombRules.Complete(v)) { v = BombRules.Progress(v, true, true, BombRules.DefuseRate, 0.01f); frames++; }
        // Each 0.01 s frame adds 0.00125, so 790 to 795 frames means Complete accepts a value
        // slightly below 1, between about 0.987 and 0.994.
        Assert.InRange(frames * 0.01f, 7.9f, 7.95f);
    }
}

public class BombMatchTests
{
    private static readonly Vector3 Outside = new(0f, 0f, 0f);

    /// <summary>
    /// Valid only once the player has spawned; Round waits for that before returning.
    /// </summary>
    private static PlayerNetwork Body(GameInstance g) => Rc(g).ourPlayer!;

    private static void MoveTo(GameInstance g, Vector3 at) => Body(g).transform.position = at;

    /// <summary>
    /// Gives this game's own copy of the bomb, or null while none is planted there.
    /// </summary>
    private static C4? BombOn(GameInstance g) => g.FindObjectOfType<C4>();

    /// <summary>A "NORMAL" round with alice as the only terrorist (so the carrier) and the others counter-terrorists.</summary>
    private static MatchHarness Round(int players)
    {
        var h = With(GameSettings.ModeNormal, players, new QuickPlayOptions { RoundDuration = 600f, KillLimit = 50 });
        Choose(h[0], GameSettings.TeamB);
        // Index 2 joins TeamB beside index 0, so a round of three has two possible carriers, while
        // a round of two leaves index 0 as the only one.
        for (var i = 1; i < players; i++) Choose(h[i], i == 2 ? GameSettings.TeamB : GameSettings.TeamA);
        h.RunUntil(() => h.Games.All(g => Rc(g).ourPlayer is { isGone: false, playerKilled: false }
                                         && GameSettings.Of(g).C4Who != ""), 20f);
        h.Step(1f);
        return h;
    }

    /// <summary>
    /// The planter must be alive and carrying the bomb. The key is released only when each game has
    /// its copy, since letting go earlier would reset the progress.
    /// </summary>
    private static void Plant(MatchHarness h, GameInstance planter)
    {
        MoveTo(planter, MatchContent.TestSiteA);
        h.Step(0.5f);
        Rc(planter).plantHeld = true;
        h.RunUntil(() => h.Games.All(g => BombOn(g) != null), 8f);
        Rc(planter).plantHeld = false;
        h.Step(0.2f);
    }

    [Fact]
    public void PlantOutsideASiteIsRefused_InsideItFillsOverFiveSeconds_AndTheBombExplodesForTeamTwoOnEveryClient()
    {
        using var h = Round(2);
        var (t, ct) = (h[0], h[1]);
        Assert.All(h.Games, g => Assert.Equal(Body(t).MeName, GameSettings.Of(g).C4Who));

        MoveTo(t, Outside);
        Rc(t).plantHeld = true;
        // Longer than the five seconds a plant takes, so the missing bomb shows a refusal and not
        // a hold that was too short.
        h.Step(6f);
        Assert.All(h.Games, g => Assert.Null(BombOn(g)));
        Assert.Equal(0f, Rc(t).plantProgress);
        Assert.True(Rc(t).plantsOutsideSite >= 1);
        Assert.True(Body(t).CarriesBomb(GameSettings.Of(t)));
        // the carrier asking outside a site directly is refused as well
        Assert.False(Body(t).PlantBomb());

        MoveTo(t, MatchContent.TestSiteA);
        // Half of the five seconds, so progress should be near 0.5; the range allows for frame and
        // start-up delays.
        h.Step(2.5f);
        Assert.InRange(Rc(t).plantProgress, 0.4f, 0.6f);
        Rc(t).plantHeld = false;
        h.Step(0.1f);
        Assert.Equal(0f, Rc(t).plantProgress);
        Assert.All(h.Games, g => Assert.Null(BombOn(g)));

        // The release above put progress back to zero, so this hold has to run the full five
        // seconds.
        Rc(t).plantHeld = true;
        h.RunUntil(() => h.Games.All(g => BombOn(g) != null), 8f);
        Rc(t).plantHeld = false;
        h.Step(0.2f);
        Assert.All(h.Games, g => Assert.True(GameSettings.Of(g).C4on));
        Assert.All(h.Games, g => Assert.Equal("", GameSettings.Of(g).C4Who));

        // the counter-terrorist 20 m from the bomb, the planter on it
        MoveTo(ct, MatchContent.TestSiteA + new Vector3(0f, 0f, -20f));
        h.Step(30f);
        Assert.All(h.Games, g => Assert.True(BombOn(g)!.beepsPlayed > 5));
        Assert.All(h.Games, g => Assert.True(BombOn(g)!.lastPhase >= 2));
        h.RunUntil(() => h.Games.All(g => GameSettings.Of(g).WinTeam == WinTeams.Terorist), 20f);
        h.RunUntil(() => Props(t).GetInt("Deaths") == 1, 2f);
        // Health is read from the master's player list, not the victim's own game: at 20 m the
        // blast hurts but does not kill.
        Assert.Equal(67, Session(h.Master).playerList.First(p => p.ActorNumber == Session(ct).player.ActorNumber).HealthOf());
        // a bomb death is a death without a killer
        Assert.Equal(0, Props(ct).GetInt("Kills"));
        Assert.Equal(0, Props(ct).GetInt("Deaths"));
        // The winner is known before the score reaches the room properties, so the score gets its
        // own wait.
        h.RunUntil(() => h.Games.All(g => RoomProps(g).GetInt("TeamBNormalScore") == 1), 5f);
        Assert.All(h.Games, g => Assert.Equal(0, RoomProps(g).GetInt("TeamANormalScore")));
    }

    [Fact]
    public void DefusePausesOutsideTheZone_ResetsOnRelease_AndCompletesForTeamOneOnEveryClient()
    {
        using var h = Round(2);
        var (t, ct) = (h[0], h[1]);
        Plant(h, t);
        MoveTo(t, MatchContent.TestSiteA + new Vector3(0f, 0f, 40f));
        var bombAt = BombOn(ct)!.transform.position;

        MoveTo(ct, bombAt + new Vector3(0.5f, 0f, 0f));
        h.Step(0.3f);
        Rc(ct).defuseHeld = true;
        // Four seconds at 0.125 per second gives about 0.5, enough to tell a pause from a reset in
        // the next steps.
        h.Step(4f);
        var mid = Rc(ct).defuseProgress;
        Assert.InRange(mid, 0.4f, 0.55f);
        // Ten metres is outside the defuse zone; the key stays held, so progress must freeze at
        // its earlier value.
        MoveTo(ct, bombAt + new Vector3(10f, 0f, 0f));
        h.Step(2f);
        Assert.Equal(mid, Rc(ct).defuseProgress, 2);
        Rc(ct).defuseHeld = false;
        h.Step(0.1f);
        Assert.Equal(0f, Rc(ct).defuseProgress);

        MoveTo(ct, bombAt + new Vector3(0.5f, 0f, 0f));
        h.Step(0.3f);
        Rc(ct).defuseHeld = true;
        h.RunUntil(() => h.Games.All(g => GameSettings.Of(g).WinTeam == WinTeams.Counter), 10f);
        Assert.All(h.Games, g => Assert.True(GameSettings.Of(g).Diffuse));
        h.RunUntil(() => h.Games.All(g => RoomProps(g).GetInt("TeamANormalScore") == 1), 5f);
        // The bomb object may already be gone when the score arrives, and a missing bomb counts as
        // not exploded.
        Assert.All(h.Games, g => Assert.False(BombOn(g)?.exploded ?? false));
        h.Step(30f);
        // the next round came, nobody died of the defused bomb
        Assert.All(h.Games, g => Assert.Equal(0, RoomProps(g).GetInt("TeamBNormalScore")));
    }

    [Fact]
    public void ForgedExplodeDifuseAndDefuseClaimsAreRefused()
    {
        using var h = Round(2);
        var (t, ct) = (h[0], h[1]);
        Plant(h, t);
        // The forged calls must come from a client that is not the master.
        var notMaster = h.Games.First(g => !Session(g).isMasterClient);
        var forgedBomb = BombOn(notMaster)!.GetComponent<NetworkView>()!;

        // True only says the call was sent; the refusal happens where it is received and shows in
        // refusedCalls below.
        Assert.True(forgedBomb.RPC(Calls.Explode, RpcTarget.All));
        Assert.True(forgedBomb.RPC(Calls.Difuse2, RpcTarget.All));
        // the terrorist claims the counter-terrorist's defuse on his copy of that body
        var ctOnT = t.FindObjectsOfType<PlayerNetwork>().First(p => p.playerID == Session(ct).player.ActorNumber);
        Assert.True(ctOnT.view!.RPC(Calls.DiffuseC4Now, RpcTarget.All));
        // the counter-terrorist claims a defuse from across the map
        MoveTo(ct, MatchContent.TestSiteA + new Vector3(0f, 0f, -25f));
        h.Step(0.5f);
        // Calls the defuse directly, skipping the held key and its progress, so the distance has
        // to be what stops it.
        Body(ct).DiffuseC4();
        h.Step(1f);

        Assert.All(h.Games, g =>
        {
            var s = GameSettings.Of(g);
            Assert.True(s.C4on);
            Assert.False(s.C4Diffuse);
            Assert.Equal(WinTeams.None, s.WinTeam);
            Assert.False(BombOn(g)!.exploded);
            Assert.False(BombOn(g)!.diffuse);
        });
        // Two refusals per bomb: the forged Explode and the forged Difuse2. The defuse claims go
        // through player bodies and do not add to this counter.
        Assert.All(h.Games, g => Assert.Equal(2, BombOn(g)!.refusedCalls));
        Assert.All(h.Games, g => Assert.Equal(0, RoomProps(g).GetInt("TeamANormalScore") + RoomProps(g).GetInt("TeamBNormalScore")));
    }

    [Fact]
    public void ADeadCarriersBombIsPickedUpByATeamMate_WhoThenPlantsIt()
    {
        using var h = Round(3);
        var (carrier, ct, mate) = (h[0], h[1], h[2]);
        var named = GameSettings.Of(carrier).C4Who;
        // Either TeamB player may have been named carrier, so the roles are taken from C4Who
        // instead of from join order.
        var (holder, other) = named == Body(carrier).MeName ? (carrier, mate) : (mate, carrier);
        Assert.Equal(named, Body(holder).MeName);

        MoveTo(holder, new Vector3(-10f, 0f, 10f));
        // Twenty metres from the carrier, so the mate is not standing on the box when it drops and
        // the pickup can be tested separately.
        MoveTo(other, new Vector3(10f, 0f, 10f));
        h.Step(0.5f);
        h.Kill(holder, ct);
        h.RunUntil(() => other.Find(ObjectNames.DroppedBomb) != null, 5f);
        var box = other.Find(ObjectNames.DroppedBomb)!;
        h.Step(2f);
        Assert.False(Body(other).CarriesBomb(GameSettings.Of(other)));

        MoveTo(other, box.transform.position);
        h.RunUntil(() => Rc(other).C4XTag, 3f);
        Assert.Null(other.Find(ObjectNames.DroppedBomb));
        Assert.True(Body(other).CarriesBomb(GameSettings.Of(other)));

        Plant(h, other);
        // The planter recorded on the bomb must be the mate who picked it up, not the first
        // carrier.
        Assert.All(h.Games, g => Assert.Equal(Session(other).player.ActorNumber, BombOn(g)!.planterID));
    }
}
