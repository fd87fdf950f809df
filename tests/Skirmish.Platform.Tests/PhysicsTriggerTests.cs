/*
 * Checks how trigger volumes report overlaps, by driving a small physics world step by step. Zone
 * builds a trigger box with a PhysicsProbe on the same object, and the tests compare the probe's
 * log of enter and exit entries with an exact list. Moving, destroying or deactivating an object
 * only shows in the logs after the next Step, so each change is followed by a step before its
 * assertion. Log entries name the object on the other side of the pair.
 */
using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Platform.Tests;

public class PhysicsTriggerTests
{
    /// <summary>
    /// Returns the probe together with its collider, because callers read the log through the
    /// probe. The probe has to sit on the collider's own object to hear that trigger's events.
    /// </summary>
    private static (PhysicsProbe zone, BoxCollider volume) Zone(PhysicsTestWorld w, string name = "SiteA", int layer = 0)
    {
        var v = w.Box(name, new Vector3(0, 1, 0), new Vector3(4, 2, 4), layer: layer, trigger: true);
        return (v.gameObject.AddComponent<PhysicsProbe>(), v);
    }

    [Fact]
    public void Trigger_KinematicBodyMovedByCode_EntersAndExitsOnBothSides()
    {
        using var w = new PhysicsTestWorld();
        var (zone, _) = Zone(w);
        var crate = w.Box("Crate", new Vector3(10, 1, 0), Vector3.One);
        // A kinematic body is not moved by forces, so the position writes below are its only
        // motion. The trigger has to notice the jump by comparing overlaps between steps.
        crate.gameObject.AddComponent<Rigidbody>(r => r.isKinematic = true);
        var probe = crate.gameObject.AddComponent<PhysicsProbe>();
        w.Step();
        Assert.Empty(zone.log);

        crate.transform.position = new Vector3(1, 1, 0);
        w.Step();
        crate.transform.position = new Vector3(1.2f, 1, 0);
        w.Step(3);
        Assert.Equal(new[] { "enter Crate" }, zone.log);
        Assert.Equal(new[] { "enter SiteA" }, probe.log);
        // Four steps are spent inside: the first sends the enter and the next three send one stay
        // each. The entering step therefore does not count as a stay.
        Assert.Equal(3, zone.stays);

        crate.transform.position = new Vector3(10, 1, 0);
        w.Step();
        Assert.Equal(new[] { "enter Crate", "exit Crate" }, zone.log);
        Assert.Equal(new[] { "enter SiteA", "exit SiteA" }, probe.log);
    }

    [Fact]
    public void CharacterPartTrigger_IgnoresItsOwnCapsule_ButSeesAnotherCharacterWalkIn()
    {
        using var w = new PhysicsTestWorld();
        w.Floor();
        var owner = w.Mover(new Vector3(0, 0.05f, 0));
        var chest = w.game.CreateObject("Chest", owner.transform);
        // The part sits inside the space its owner's capsule takes up, so the two overlap from the
        // first step and would log an enter if own parts were not skipped.
        chest.transform.localPosition = new Vector3(0, 1.2f, 0);
        chest.AddComponent<BoxCollider>(b => { b.size = new Vector3(0.5f, 0.4f, 0.3f); b.isTrigger = true; });
        var probe = chest.AddComponent<PhysicsProbe>();
        var ownerProbe = owner.gameObject.AddComponent<PhysicsProbe>();
        w.Step(3);
        Assert.Empty(probe.log);
        Assert.Empty(ownerProbe.log);

        var other = w.Mover(new Vector3(5, 0.05f, 0));
        other.gameObject.name = "Other";
        w.Step();
        Assert.Empty(probe.log);
        // The chest box is 0.5 wide, so its face lies at x = 0.25 and the other capsule has to
        // reach 0.35 sideways to touch it.
        other.transform.position = new Vector3(0.6f, 0.05f, 0);
        w.Step(2);
        Assert.Equal(new[] { "enter Other" }, probe.log);
        // the owner walking away takes its part along: the other character is left behind and leaves it
        owner.transform.position = new Vector3(-5, 0.05f, 0);
        w.Step();
        Assert.Equal(new[] { "enter Other", "exit Other" }, probe.log);
        Assert.Empty(ownerProbe.log);
    }

    [Fact]
    public void Trigger_SeesCharacterMover_AndDisabledComponentsStillHear()
    {
        using var w = new PhysicsTestWorld();
        w.Floor();
        var (zone, _) = Zone(w);
        var mover = w.Mover(new Vector3(-5, 0.1f, 0));
        var probe = mover.gameObject.AddComponent<PhysicsProbe>();
        // Disabling the probe does not silence it: trigger messages still arrive at a disabled
        // component, as the last assertion requires.
        probe.enabled = false;
        for (var i = 0; i < 40; i++)
        {
            // Forty moves of 0.2 carry the mover 8 units, from x = -5 to x = 3, in at one side of
            // the zone and out at the other. The small downward part presses it to the floor.
            mover.Move(new Vector3(0.2f, -0.05f, 0));
            w.Step();
        }
        Assert.Equal(new[] { "enter Player", "exit Player" }, zone.log);
        Assert.Equal(new[] { "enter SiteA", "exit SiteA" }, probe.log);
    }

    [Fact]
    public void Trigger_ObjectDestroyedInside_SendsExitToTheTrigger()
    {
        using var w = new PhysicsTestWorld();
        var (zone, _) = Zone(w);
        var ball = w.Ball("Grenade", new Vector3(0, 1, 0));
        // Without gravity the ball stays where it was placed, so only the destruction can end the
        // overlap.
        ball.useGravity = false;
        w.Step();
        Assert.Equal(new[] { "enter Grenade" }, zone.log);

        w.game.Destroy(ball.gameObject);
        w.Step(2);
        Assert.Equal(new[] { "enter Grenade", "exit Grenade" }, zone.log);
        // The exit must also remove the stored pair; a pair left behind would keep a destroyed
        // object in the physics bookkeeping.
        Assert.Equal(0, w.physics.triggerPairCount);
    }

    [Fact]
    public void Trigger_ObjectDeactivatedInside_ExitsAndReentersOnReactivation()
    {
        using var w = new PhysicsTestWorld();
        var (zone, _) = Zone(w);
        var ball = w.Ball("Bomb", new Vector3(0, 1, 0));
        ball.useGravity = false;
        w.Step();
        ball.gameObject.SetActive(false);
        w.Step();
        ball.gameObject.SetActive(true);
        w.Step();
        Assert.Equal(new[] { "enter Bomb", "exit Bomb", "enter Bomb" }, zone.log);

        // the volume itself going away ends the pair as well
        zone.gameObject.SetActive(false);
        // This probe is added after the ball's earlier enters, so its log starts empty and holds
        // only the exit caused by the zone's deactivation.
        var probe = ball.gameObject.AddComponent<PhysicsProbe>();
        w.Step();
        Assert.Equal(new[] { "exit SiteA" }, probe.log);
    }

    [Fact]
    public void Trigger_RespectsLayerMatrix_AndIgnoresStaticGeometry()
    {
        using var w = new PhysicsTestWorld();
        w.physics.IgnoreLayerCollision(10, 11);
        var (zone, _) = Zone(w, layer: 10);
        // The crate overlaps the zone but has no Rigidbody and is no character, so it must not be
        // logged, even after the layer pair is allowed again.
        w.Box("StaticCrate", new Vector3(0, 1, 0), Vector3.One);
        var ball = w.Ball("Ball", new Vector3(0, 1, 0));
        ball.useGravity = false;
        ball.gameObject.layer = 11;
        w.Step(2);
        Assert.Empty(zone.log);

        // Lifting the ignore rule is enough to start the pair at the next step, though the ball
        // was already inside and did not enter from outside.
        w.physics.IgnoreLayerCollision(10, 11, false);
        w.Step();
        Assert.Equal(new[] { "enter Ball" }, zone.log);
    }

    [Fact]
    public void Trigger_ChildColliderOfRigidbody_AlsoNotifiesTheBodyObject()
    {
        using var w = new PhysicsTestWorld();
        var (zone, _) = Zone(w);
        var root = w.game.CreateObject("Body");
        root.transform.position = new Vector3(0, 1, 0);
        var rootProbe = root.AddComponent<PhysicsProbe>();
        var part = w.game.CreateObject("Part", root.transform);
        part.AddComponent<SphereCollider>();
        var partProbe = part.AddComponent<PhysicsProbe>();
        // The body is added last, after the child collider exists, so the collider has to be tied
        // to a Rigidbody that appears later on its parent.
        root.AddComponent<Rigidbody>(r => r.useGravity = false);
        w.Step();
        // The zone gets one enter, named after the collider's object and not after the body, while
        // both the part and the body object hear of the zone.
        Assert.Equal(new[] { "enter Part" }, zone.log);
        Assert.Equal(new[] { "enter SiteA" }, partProbe.log);
        Assert.Equal(new[] { "enter SiteA" }, rootProbe.log);
    }
}
