/*
 * Checks the player body at two levels: the template built alone in a bare game, and the copies
 * that several clients in one match hold of each other. The template tests look at the wiring of
 * references, hit boxes, sounds and animation clips. The match tests use MatchHarness, choose
 * teams, run until the bodies exist and then compare the owner's body with the copy on another
 * client. The last class times how long shot rays ignore a newly appeared copy.
 */
using Skirmish.Game;
using Skirmish.Platform;

namespace Skirmish.Game.Tests;

public class PlayerTemplateTests
{
    [Fact]
    public void Template_HasBothTeamBodies_HitBoxes_Sounds_AndLabel()
    {
        using var g = new GameInstance(new GameOptions { Log = new Log { WriteToConsole = false } });
        PlayerTemplate.Register(g);
        var go = g.Instantiate(PlayerTemplate.Name, default, System.Numerics.Quaternion.Identity);
        var pn = go.GetComponent<PlayerNetwork>()!;
        Assert.Equal("Player", go.tag);
        Assert.NotNull(pn.Counter);
        Assert.NotNull(pn.Teror);
        Assert.NotNull(pn.CounterBox);
        Assert.NotNull(pn.C4Box);
        Assert.NotNull(pn.nameLabel);
        Assert.NotNull(pn.ThrowPoint);
        Assert.Single(pn.headHitBoxes);
        Assert.Equal(3, pn.torsoHitBoxes.Count);
        Assert.Equal(8, pn.limbsHitBoxes.Count);
        Assert.Equal(4, pn.walkingSounds.Length);
        Assert.Equal(3, pn.ladderSounds.Length);
        // A clip needs more than 1000 samples, each within -1 to 1, so an empty or overdriven
        // sound fails here.
        Assert.All(pn.walkingSounds.Append(pn.hitSound!), c => Assert.True(c.samples!.Length > 1000 && c.samples.All(v => v is >= -1f and <= 1f)));
        Assert.NotNull(go.GetComponent<ICharacterBody>());
        Assert.NotNull(go.GetComponent<DesktopInput>());
        Assert.Equal(FPSMouseLook.RotationAxes.MouseY, pn.playerCamera!.gameObject.GetComponent<FPSMouseLook>()!.axes);
    }

    [Fact]
    public void EveryClip_MovesOnlyBonesTheBodyHas_AndEveryClipTheBodyNamesExists()
    {
        using var g = new GameInstance(new GameOptions { Log = new Log { WriteToConsole = false } });
        var body = PlayerTemplate.Build(g).GetComponent<PlayerNetwork>()!.soldierAnimation!;
        var anim = body.soldierAnimationComponent!;
        // Track paths are looked up from the rig's root, so renaming or moving a bone breaks the
        // clips that still use the old path; the message names both state and path.
        foreach (var state in anim.states)
            foreach (var track in state.clip.tracks)
                Assert.True(body.rig!.root.Find(track.path) != null, $"{state.name}: {track.path}");
        // Gathers the clip names the body refers to from its weapon sets, stances and falls.
        // OfType drops the nulls, so a set may leave a clip unnamed, but a name that is given has
        // to resolve to a state.
        var named = new[] { body.normalSet, body.ShotGunSet, body.pistolSet, body.knifeSet, body.bombSet, body.eliteSet, body.m246Set, body.C4Set }
            .SelectMany(s => new[] { s.idle, s.fire, s.ReloadT })
            .Concat(new[] { body.standingSet, body.crouchSet }.SelectMany(s => new[] { s.idle, s.walk_front, s.walk_front_left, s.walk_front_right }))
            .Concat(body.killedFalls).Append(body.HeadFalls).Append(body.crouchSet.crouchDie).Append(body.reload).Append(body.jumpPose)
            .OfType<string>();
        Assert.All(named, n => Assert.NotNull(anim[n]));
    }

    [Fact]
    public void AnotherPlayersCopy_BuildsNoFirstPersonWeapons_TheOwnersDoes()
    {
        using var h = MatchHarness.With(GameSettings.ModeTdm, 2);
        MatchHarness.Choose(h[0], 1);
        // Only game 0 chooses a team, so game 1 has no body of its own and sees exactly one other
        // player.
        h.RunUntil(() => MatchHarness.Rc(h[1]).otherPlayers.Count == 1 && MatchHarness.Rc(h[0]).ourPlayer != null);
        var own = MatchHarness.Rc(h[0]).ourPlayer!.playerWeapons!;
        var copy = MatchHarness.Rc(h[1]).otherPlayers[0].playerWeapons!;
        // Table rows without an entry, or whose entry is a placeholder, are left out because they
        // need no first-person model.
        Assert.All(own.totalWeapons.Where(w => w.entry is { placeholder: false }), w => Assert.NotNull(w.firstPersonWeapon));
        Assert.All(copy.totalWeapons, w => Assert.Null(w.firstPersonWeapon));
        // The copy must still show weapons to onlookers, so its third-person models have to match
        // the owner's in number.
        Assert.Equal(own.totalWeapons.Count(w => w.thirdPersonWeapon != null), copy.totalWeapons.Count(w => w.thirdPersonWeapon != null));
        Assert.DoesNotContain(copy.gameObject.GetComponentsInChildren<Camera>(true), c => c.overlayPass);
    }

    [Fact]
    public void InAMatch_TheOthersSeeTheTeamBody_AndTheMatesName()
    {
        using var h = MatchHarness.With(GameSettings.ModeTdm, 3);
        MatchHarness.Choose(h[0], 1);
        MatchHarness.Choose(h[1], 2);
        MatchHarness.Choose(h[2], 2);
        // Waits until all three clients have their own body and both copies; the Single lookups
        // below would throw if one were late.
        h.RunUntil(() => h.Games.All(g => MatchHarness.Rc(g).ourPlayer != null && MatchHarness.Rc(g).otherPlayers.Count == 2));
        h.Step(0.2f);
        var onCarol = MatchHarness.Rc(h[2]).otherPlayers;
        // MeName carries a space on both sides of the nickname, so the comparison has to include
        // them.
        var alice = onCarol.Single(p => p.MeName == " alice ");
        var bob = onCarol.Single(p => p.MeName == " bob ");
        Assert.True(alice.Counter!.activeSelf);
        Assert.False(alice.Teror!.activeSelf);
        Assert.True(alice.CounterBox!.activeInHierarchy);
        Assert.True(bob.Teror!.activeSelf);
        Assert.False(bob.Counter!.activeSelf);
        Assert.False(bob.C4Box!.activeSelf);
        Assert.Equal("T", bob.Teror.tag);
        // carol's mate bob carries a label, the enemy alice none
        Assert.True(bob.nameLabel!.gameObject.activeSelf);
        Assert.Equal(" bob ", bob.nameLabel.text);
        Assert.False(alice.nameLabel!.gameObject.activeSelf);
        // placed over his head as carol's camera sees it, or parked off screen when behind her
        var cam = RenderRegistry.Of(h[2]).mainCamera!;
        var p = bob.transform.position;
        // The label's height above the feet grows with distance: 2.6 plus a fiftieth of it, so 2.8
        // at 10 units and 3.6 at 50.
        var v = cam.WorldToViewportPoint(p + new System.Numerics.Vector3(0, 2.6f + System.Numerics.Vector3.Distance(cam.transform.position, p) / 50f, 0));
        // A point behind the camera still projects to some viewport position, so the sign of Z
        // decides whether that position counts.
        var expected = v.Z > 0 ? new System.Numerics.Vector2(v.X, v.Y) : PlayerNameLabel.OffScreen;
        Assert.True(System.Numerics.Vector2.Distance(expected, bob.nameLabel.viewportPosition) < 0.01f);
        // her own body: first person only
        var own = MatchHarness.Rc(h[2]).ourPlayer!;
        Assert.True(own.firstPersonView!.activeSelf);
        // Sleeves are compared by reference with the look of carol's own game, since she plays on
        // the T side.
        Assert.All(own.firstPersonSleeves, r => Assert.Same(PlayerLook.Of(h[2]).teror.shirt, r.material));
        Assert.False(own.soldierAnimation!.gameObject.activeSelf);
    }
}

public class PlayerShieldPhysicsTests
{
    [Fact]
    public void ShotRays_PassThroughANewRemoteBody_ForFiveSeconds()
    {
        using var h = MatchHarness.With(GameSettings.ModeTdm, 2);
        MatchHarness.Choose(h[0], 1);
        h.RunUntil(() => MatchHarness.Rc(h[1]).otherPlayers.Count == 1);
        var copy = MatchHarness.Rc(h[1]).otherPlayers[0];
        var world = PhysicsWorld.For(h[1]);
        // Casts from 5 units in front of the copy, at height 1.2, back through its middle.
        // Triggers are included, and only a collider tagged Body that also has a HitBox counts, so
        // other colliders on the way don't matter.
        bool HitsBody()
        {
            var p = copy.transform.position;
            var from = p + copy.transform.forward * 5f + new System.Numerics.Vector3(0, 1.2f, 0);
            var hits = world.RaycastAll(from, p + new System.Numerics.Vector3(0, 1.2f, 0) - from, 10f, includeTriggers: true);
            return hits.Any(x => x.collider.gameObject.CompareTag("Body") && x.collider.gameObject.GetComponent<HitBox>() != null);
        }
        // The steps add up from the moment the copy appears: 0.5 s, then 4.8 s, then 5.2 s. The
        // last two lie on either side of the five-second limit, so a change of more than 0.2 s in
        // either direction fails.
        h.Step(0.5f);
        Assert.False(HitsBody());
        h.Step(4.3f);
        Assert.False(HitsBody());
        h.Step(0.4f);
        Assert.True(HitsBody());
    }
}
