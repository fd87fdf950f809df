/*
 * Steps small physics worlds and compares bodies with values worked out by hand: resting heights,
 * velocities after a force, contacts, layer filters and repeatability. Each test builds and
 * disposes its own PhysicsTestWorld, so no state passes between them. Changes to bodies and
 * objects are made between steps, and most results are read after w.Step has advanced the
 * simulation. The expected speeds rest on a step of 0.02 s, so 50 steps are one second, and on a
 * default ball radius of 0.5; a change to either moves the numbers here.
 */
using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Platform.Tests;

public class PhysicsBodyTests
{
    [Fact]
    public void Rigidbody_FallsAndRestsOnStaticGround()
    {
        using var w = new PhysicsTestWorld();
        w.Floor();
        var ball = w.Ball("Ball", new Vector3(0, 5, 0));
        w.Step(10);
        // Ten steps are 0.2 s, in which the ball falls about 0.2 units and reaches nearly 2
        // units/s; the wide range leaves the integrator free. The 150 steps that follow give it 3
        // s for a fall that needs about one.
        Assert.InRange(ball.transform.position.Y, 3.5f, 4.9f);
        Assert.True(ball.velocity.Y < -1f);

        w.Step(150);
        Assert.Equal(0.5f, ball.transform.position.Y, 1);
        Assert.True(ball.velocity.Length() < 0.05f);
        Assert.Equal(0f, ball.transform.position.X, 2);
    }

    [Fact]
    public void SleepingBody_FallsWhenItsSupportGoesAway_OrFollowsItWhenMoved()
    {
        using var w = new PhysicsTestWorld();
        w.Floor();
        var shelf = w.Box("Shelf", new Vector3(0, 2, 0), new Vector3(2, 0.2f, 2));
        var ball = w.Ball("Ball", new Vector3(0, 3, 0));
        w.Step(150);
        Assert.True(ball.IsSleeping());
        // Shelf centre 2, plus half its thickness 0.1, plus the ball's radius 0.5. After the shelf
        // drops to 1.5 the same sum gives 2.1.
        Assert.Equal(2.6f, ball.transform.position.Y, 1);

        // The ball is asleep at this point, so moving a static collider has to wake what rests on
        // it; otherwise the ball would hang at 2.6.
        shelf.transform.position = new Vector3(0, 1.5f, 0);
        w.Step(60);
        Assert.Equal(2.1f, ball.transform.position.Y, 1);

        // Gives the ball time to settle on the lowered shelf before its support is switched off.
        w.Step(150);
        shelf.gameObject.SetActive(false);
        w.Step(60);
        Assert.Equal(0.5f, ball.transform.position.Y, 1);
    }

    [Fact]
    public void Rigidbody_WithoutGravityOrKinematic_StaysPut()
    {
        using var w = new PhysicsTestWorld();
        var floating = w.Ball("Floating", new Vector3(0, 5, 0));
        floating.useGravity = false;
        var held = w.Ball("Held", new Vector3(3, 5, 0));
        held.isKinematic = true;
        w.Step(50);
        // Compared without tolerance: a body that nothing acts on must not drift by even a
        // rounding error.
        Assert.Equal(new Vector3(0, 5, 0), floating.transform.position);
        Assert.Equal(new Vector3(3, 5, 0), held.transform.position);
    }

    /// <summary>
    /// The push is 10 along x on a mass of 2. Impulse divides by mass (10 / 2 = 5) and
    /// VelocityChange ignores it (10). The two continuous modes are multiplied by the 0.02 s step
    /// as well: Force gives 10 / 2 * 0.02 = 0.1 and Acceleration 10 * 0.02 = 0.2.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Impulse, 2f, 5f)]
    [InlineData(ForceMode.VelocityChange, 2f, 10f)]
    [InlineData(ForceMode.Force, 2f, 0.1f)]
    [InlineData(ForceMode.Acceleration, 2f, 0.2f)]
    public void AddForce_ModesChangeVelocityAsDocumented(ForceMode mode, float mass, float expectedSpeed)
    {
        using var w = new PhysicsTestWorld();
        var ball = w.Ball("Ball", new Vector3(0, 5, 0), mass: mass);
        ball.useGravity = false;
        ball.AddForce(new Vector3(10, 0, 0), mode);
        w.Step();
        Assert.Equal(expectedSpeed, ball.velocity.X, 3);
        // a force lasts one step only
        w.Step();
        Assert.Equal(expectedSpeed, ball.velocity.X, 3);
    }

    [Fact]
    public void AddRelativeForce_PushesAlongTheBodysOwnAxes()
    {
        using var w = new PhysicsTestWorld();
        var ball = w.Ball("Grenade", new Vector3(0, 5, 0));
        ball.useGravity = false;
        ball.transform.rotation = Mathf.Euler(0, 90, 0);
        w.Step();
        // (0, up, forward) in own axes: forward is world +x after a 90 degree yaw
        ball.AddRelativeForce(new Vector3(0, 2, 6), ForceMode.Impulse);
        w.Step();
        Assert.Equal(new Vector3(6, 2, 0), ball.velocity, new Vector3Comparer(1e-3f));
    }

    [Fact]
    public void AddForce_BeforeTheObjectIsActive_AppliesWhenItEntersTheWorld()
    {
        using var w = new PhysicsTestWorld();
        var go = w.game.CreateObject("Flash");
        // Inactive before it gets its collider and body, so the force and torque below are
        // requested while the body is not yet in the world and have to be kept until it enters.
        go.SetActive(false);
        go.transform.position = new Vector3(0, 5, 0);
        go.transform.rotation = Mathf.Euler(0, 90, 0);
        go.AddComponent<SphereCollider>(s => s.radius = 0.1f);
        var rb = go.AddComponent<Rigidbody>(r => r.mass = 0.5f);
        rb.useGravity = false;
        rb.AddRelativeForce(new Vector3(0, 1, 4), ForceMode.Impulse);
        rb.AddTorque(new Vector3(0, 2, 0), ForceMode.VelocityChange);
        go.SetActive(true);
        w.Step();
        // The impulse (0, 1, 4) on a mass of 0.5 is a speed of (0, 2, 8), and the 90 degree yaw
        // turns forward into +x. The pose set while inactive must therefore be used as well.
        Assert.Equal(new Vector3(8, 2, 0), rb.velocity, new Vector3Comparer(1e-3f));
        Assert.Equal(2f, rb.angularVelocity.Y, 2);
    }

    [Fact]
    public void AddTorque_SpinsTheBody_UnlessRotationIsFrozen()
    {
        using var w = new PhysicsTestWorld();
        var spinning = w.Ball("Spinning", new Vector3(0, 5, 0));
        var frozen = w.Ball("Frozen", new Vector3(3, 5, 0));
        spinning.useGravity = frozen.useGravity = false;
        frozen.freezeRotation = true;
        spinning.AddTorque(new Vector3(0, 3, 0), ForceMode.VelocityChange);
        frozen.AddTorque(new Vector3(0, 3, 0), ForceMode.VelocityChange);
        w.Step(10);
        // The spin starts at 3; the lower bound leaves room for some angular damping over ten
        // steps.
        Assert.True(spinning.angularVelocity.Y > 2.5f);
        Assert.NotEqual(Quaternion.Identity, spinning.transform.rotation);
        Assert.Equal(Quaternion.Identity, frozen.transform.rotation);

        var relative = w.Ball("Relative", new Vector3(6, 5, 0));
        relative.useGravity = false;
        relative.transform.rotation = Mathf.Euler(0, 0, 90);
        w.Step();
        // No step follows before the check, so on an active body the change of spin must be
        // readable at once.
        relative.AddRelativeTorque(new Vector3(0, 2, 0), ForceMode.VelocityChange);
        // own up is world -x after a 90 degree roll
        Assert.Equal(new Vector3(-2, 0, 0), relative.angularVelocity, new Vector3Comparer(1e-3f));
    }

    [Fact]
    public void Drag_SlowsTheBody()
    {
        using var w = new PhysicsTestWorld();
        var ball = w.Ball("Ball", Vector3.Zero);
        ball.useGravity = false;
        ball.drag = 1f;
        ball.velocity = new Vector3(10, 0, 0);
        // Each step divides the speed by 1 + drag * 0.02, which leaves about 3.7 of the 10 after a
        // second.
        w.Step(50);
        // 1/(1 + 0.02)^50
        Assert.Equal(10f * MathF.Pow(1f / 1.02f, 50), ball.velocity.X, 2);
    }

    [Fact]
    public void Collision_NotifiesBothSidesWithRelativeVelocity_AndBouncesWithBounciness()
    {
        using var w = new PhysicsTestWorld();
        var floor = w.Floor();
        var floorProbe = floor.gameObject.AddComponent<PhysicsProbe>();
        var grenade = w.Ball("Grenade", new Vector3(0, 3, 0), radius: 0.2f);
        grenade.bounciness = 0.6f;
        var probe = grenade.gameObject.AddComponent<PhysicsProbe>();
        var peakAfterBounce = float.MinValue;
        var bounced = false;
        for (var i = 0; i < 60; i++)
        {
            w.Step();
            // The peak is recorded only once the grenade has touched something and moves up again;
            // otherwise its starting height of 3 would be taken as the peak.
            if (probe.collisions.Count > 0 && grenade.velocity.Y > 0) bounced = true;
            if (bounced) peakAfterBounce = MathF.Max(peakAfterBounce, grenade.transform.position.Y);
        }

        var first = probe.collisions[0];
        Assert.Same(floor, first.collider);
        Assert.Equal("Grenade", first.thisCollider.name);
        // fell about 2.8 units: about 7.4 units/s on impact, downwards relative to the floor
        Assert.InRange(first.relativeVelocity.Y, -8f, -6.5f);
        Assert.True(first.normal.Y > 0.9f, $"normal {first.normal}");
        Assert.Equal("collide Grenade", floorProbe.log[0]);
        // The same impact seen from the floor, so the sign is reversed: the grenade's side reports
        // a negative y and this one a positive y.
        Assert.True(floorProbe.collisions[0].relativeVelocity.Y > 6.5f);
        Assert.True(bounced);
        // Keeping 0.6 of the speed returns 0.36 of the height: 2.8 * 0.36 is about 1, plus the
        // radius 0.2 gives roughly 1.2. The bounds only exclude no bounce and a gain in height.
        Assert.InRange(peakAfterBounce, 0.6f, 2.9f);
    }

    [Fact]
    public void Collision_BetweenTwoBodies_GivesEachSideTheNormalTowardsItself()
    {
        using var w = new PhysicsTestWorld();
        w.Floor();
        var lower = w.Ball("Lower", new Vector3(0, 0.5f, 0));
        // Far heavier than the ball that lands on it, so it hardly moves and the contact stays
        // vertical.
        lower.mass = 50f;
        var upper = w.Ball("Upper", new Vector3(0, 3f, 0));
        var lowerProbe = lower.gameObject.AddComponent<PhysicsProbe>();
        var upperProbe = upper.gameObject.AddComponent<PhysicsProbe>();
        w.Step(60);

        // Single throws on a second match, so this also requires that each side is told of the
        // contact once, although the bodies may keep touching for many steps.
        var onUpper = upperProbe.collisions.Single(c => c.collider.name == "Lower");
        var onLower = lowerProbe.collisions.Single(c => c.collider.name == "Upper");
        Assert.True(onUpper.normal.Y > 0.9f, $"upper {onUpper.normal}");
        Assert.True(onLower.normal.Y < -0.9f, $"lower {onLower.normal}");
        Assert.True(onUpper.relativeVelocity.Y < -4f);
        Assert.Equal(-onUpper.relativeVelocity, onLower.relativeVelocity);
        Assert.Same(upper, onLower.rigidbody);
    }

    [Fact]
    public void IgnoredLayers_PassThroughEachOther()
    {
        using var w = new PhysicsTestWorld();
        var floor = w.Floor();
        floor.gameObject.layer = 8;
        w.physics.IgnoreLayerCollision(8, 9);
        // Asked with the layers swapped: the setting belongs to the pair, not to an order.
        Assert.True(w.physics.GetIgnoreLayerCollision(9, 8));
        var ghost = w.Ball("Ghost", new Vector3(0, 2, 0));
        ghost.gameObject.layer = 9;
        var solid = w.Ball("Solid", new Vector3(3, 2, 0));
        w.Step(60);
        Assert.True(ghost.transform.position.Y < -2f);
        Assert.Equal(0.5f, solid.transform.position.Y, 1);

        // switching the pair off while resting drops the contact at once
        w.physics.IgnoreLayerCollision(8, 0);
        w.Step(30);
        Assert.True(solid.transform.position.Y < 0f);
    }

    [Fact]
    public void ColliderAddedBeforeItsRigidbody_MovesWithTheBody_AndReturnsToStaticWhenRemoved()
    {
        using var w = new PhysicsTestWorld();
        var box = w.Box("Crate", new Vector3(0, 5, 0), Vector3.One);
        Assert.Equal(1, w.physics.staticShapeCount);
        var rb = box.gameObject.AddComponent<Rigidbody>();
        // Checked before any step: adding the body takes over the existing collider at once, and
        // the shape leaves the static set, so the count drops from 1 to 0.
        Assert.Same(rb, box.attachedRigidbody);
        Assert.Equal(0, w.physics.staticShapeCount);
        w.Step(20);
        var y = box.transform.position.Y;
        Assert.True(y < 4.5f);
        Assert.True(w.physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        // The ray starts at height 10 and meets the top face, half a unit above the centre. This
        // shows that queries follow the moving body and not the place where the box was static.
        Assert.Equal(10f - (y + 0.5f), hit.distance, 2);
        Assert.Same(rb, hit.rigidbody);

        w.game.Destroy(rb);
        Assert.Null(box.attachedRigidbody);
        Assert.Equal(1, w.physics.staticShapeCount);
        w.Step(20);
        // Exact equality: once static again, the box stays where the body left it, with no
        // leftover velocity.
        Assert.Equal(y, box.transform.position.Y);
    }

    [Fact]
    public void SameScene_RunTwice_GivesTheSameStateHash()
    {
        // Builds a scene, runs 150 steps and returns a hash of the final state. Everything derives
        // from the crate index and constants, without random numbers or clock time, so two runs
        // differ only if the simulation itself is not repeatable. The tilted crates of different
        // mass, the bouncing grenade and the walking character bring many kinds of contact into
        // it.
        static ulong Run(int crates)
        {
            using var w = new PhysicsTestWorld();
            w.Floor();
            w.Box("Ramp", new Vector3(0, 1, 3), new Vector3(6, 0.5f, 6), rotation: Mathf.Euler(20, 10, 0));
            for (var i = 0; i < crates; i++)
            {
                var c = w.Box("Crate" + i, new Vector3(i * 0.37f - 1.5f, 3 + i * 1.2f, 2 + i * 0.21f), new Vector3(0.6f, 0.6f, 0.6f),
                    rotation: Mathf.Euler(i * 17, i * 31, 0));
                c.gameObject.AddComponent<Rigidbody>(r => r.mass = 1 + i * 0.25f);
            }
            var grenade = w.Ball("Grenade", new Vector3(-3, 2, -3), radius: 0.15f);
            grenade.bounciness = 0.5f;
            grenade.AddRelativeForce(new Vector3(0, 3, 5), ForceMode.Impulse);
            var mover = w.Mover(new Vector3(4, 0.1f, -4));
            for (var f = 0; f < 150; f++)
            {
                mover.Move(new Vector3(-0.05f, -0.02f, 0.06f));
                w.Step();
            }
            return w.physics.ComputeStateHash();
        }

        var first = Run(8);
        Assert.Equal(first, Run(8));
        // One crate fewer must change the hash; without this check a function that returned a
        // constant would pass.
        Assert.NotEqual(first, Run(7));
    }
}
