/*
 * Drives a CharacterMover through small worlds of boxes and checks where it ends up, which
 * collision flags it reports and whether it counts as grounded. A test builds a PhysicsTestWorld,
 * adds a floor and obstacles, creates a mover and then alternates Move with a world step, mostly
 * through Walk. Expected positions come from box faces, the mover's radius of 0.5 and its skin
 * width. FlatFloor replaces the world's queries with plain arithmetic in one test, to compare both
 * ways of finding the ground.
 */
using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Platform.Tests;

public class PhysicsMoverTests
{
    /// <summary>
    /// Matches the 0.02 that PhysicsTestWorld.Step hands to the loop, so 50 frames make one second.
    /// The distances asserted below are counted in these frames; both values have to change
    /// together.
    /// </summary>
    private const float Dt = 0.02f;

    /// <summary>Moves at a ground speed with a small constant push down, as a walking controller does.</summary>
    private static void Walk(PhysicsTestWorld w, CharacterMover m, Vector3 speed, int frames, float down = 0.75f)
    {
        for (var i = 0; i < frames; i++)
        {
            // Only X and Z of speed are used. The fall doesn't build up like gravity: with down at
            // 0.75 the mover is asked to sink 0.015 per frame, in the air as on the ground.
            m.Move(new Vector3(speed.X, -down, speed.Z) * Dt);
            w.Step();
        }
    }

    /// <summary>
    /// The object's origin is the lower end of the capsule, because PhysicsTestWorld.Mover puts the
    /// centre half a height above it.
    /// </summary>
    private static float Feet(CharacterMover m) => m.transform.position.Y;

    [Fact]
    public void Mover_WalksAlongTheFloor_Grounded()
    {
        using var w = new PhysicsTestWorld();
        w.Floor();
        var m = w.Mover(new Vector3(0, 0.2f, 0));
        Walk(w, m, Vector3.Zero, 15);
        Assert.True(m.isGrounded);
        Assert.Equal(m.skinWidth, Feet(m), 2);

        Walk(w, m, new Vector3(5, 0, 0), 50);
        Assert.Equal(5f, m.transform.position.X, 1);
        Assert.Equal(0f, m.transform.position.Z, 3);
        Assert.Equal(m.skinWidth, Feet(m), 2);
        Assert.True(m.isGrounded);
        Assert.Equal(CollisionFlags.Below, m.collisionFlags);
        Assert.Equal(5f, m.velocity.X, 1);
    }

    [Fact]
    public void Mover_FallsUntilItLands()
    {
        using var w = new PhysicsTestWorld();
        w.Floor();
        var m = w.Mover(new Vector3(0, 3, 0));
        var vy = 0f;
        var airborne = 0;
        for (var i = 0; i < 100 && !m.isGrounded; i++)
        {
            // Speed grows before the move, so after n frames the fall is 0.004 * n * (n + 1). That
            // passes 3 at n = 27 (3.024), which is why the airborne count must lie between 20 and
            // 30.
            vy -= 20f * Dt;
            m.Move(new Vector3(0, vy, 0) * Dt);
            if (!m.isGrounded) airborne++;
            w.Step();
        }
        Assert.True(m.isGrounded);
        Assert.InRange(airborne, 20, 30);
        Assert.Equal(m.skinWidth, Feet(m), 2);
    }

    [Fact]
    public void Mover_SlidesAlongAWall()
    {
        using var w = new PhysicsTestWorld();
        w.Floor();
        // The wall's near face is at 3 - 0.5 = 2.5, so the mover's centre can get no further than
        // 2 less the skin.
        w.Box("Wall", new Vector3(3, 2, 0), new Vector3(1, 4, 40));
        var m = w.Mover(new Vector3(0, 0.05f, 0));
        // diagonally into the wall
        Walk(w, m, new Vector3(4, 0, 4), 50);
        var p = m.transform.position;
        Assert.Equal(2.5f - 0.5f - m.skinWidth, p.X, 1);
        Assert.InRange(p.Z, 3.5f, 4.1f);
        Assert.True(m.isGrounded);
        Assert.True((m.collisionFlags & CollisionFlags.Sides) != 0);
    }

    [Fact]
    public void Mover_SlidesIntoACornerAndStops()
    {
        using var w = new PhysicsTestWorld();
        w.Floor();
        // Both near faces are at 2.5. The walk asks for 4.8 along x and 3.6 along z, so it meets
        // WallX first, slides along it and is then held by both walls.
        w.Box("WallX", new Vector3(3, 2, 0), new Vector3(1, 4, 10));
        w.Box("WallZ", new Vector3(0, 2, 3), new Vector3(10, 4, 1));
        var m = w.Mover(new Vector3(0, 0.05f, 0));
        Walk(w, m, new Vector3(4, 0, 3), 60);
        var p = m.transform.position;
        Assert.Equal(2f - m.skinWidth, p.X, 1);
        Assert.Equal(2f - m.skinWidth, p.Z, 1);
    }

    [Fact]
    public void Mover_CrouchesUnderLowCeiling_AndCannotStandThere()
    {
        using var w = new PhysicsTestWorld();
        w.Floor();
        // underside at 1.6: a standing capsule of 2 does not fit, a crouched one of 1.33 does
        w.Box("Duct", new Vector3(5, 2.1f, 0), new Vector3(4, 1, 4));
        var m = w.Mover(new Vector3(0, 0.05f, 0));
        Walk(w, m, new Vector3(4, 0, 0), 40);
        Assert.True(m.transform.position.X < 2.5f, $"standing walked in to {m.transform.position.X}");
        Assert.True((m.collisionFlags & CollisionFlags.Sides) != 0);

        m.height = 2f / 1.5f;
        // The centre has to follow the height. Left at 1, a capsule 1.33 high would end 0.33 above
        // the feet instead of at them.
        m.center = new Vector3(0, m.height * 0.5f, 0);
        Walk(w, m, new Vector3(4, 0, 0), 30);
        Assert.InRange(m.transform.position.X, 4.5f, 5.5f);
        Assert.True(m.isGrounded);

        Assert.False(m.CanResize(2f));
        // the query the controller makes for standing up; the player's own layer is left out by the default mask
        m.gameObject.layer = Layers.IgnoreRaycast;
        Assert.True(w.physics.CheckCapsule(m.transform.position + new Vector3(0, 0.55f, 0), m.transform.position + new Vector3(0, 1.5f, 0), 0.5f));
        Walk(w, m, new Vector3(4, 0, 0), 40);
        Assert.True(m.CanResize(2f));
    }

    [Fact]
    public void Mover_HeadHitsCeilingWhenJumping()
    {
        using var w = new PhysicsTestWorld();
        w.Floor();
        w.Box("Ceiling", new Vector3(0, 3f, 0), new Vector3(10, 1, 10));
        var m = w.Mover(new Vector3(0, 0.05f, 0));
        var flags = m.Move(new Vector3(0, 2f, 0));
        Assert.True((flags & CollisionFlags.Above) != 0);
        Assert.False(m.isGrounded);
        Assert.Equal(2.5f - 2f - m.skinWidth, Feet(m), 2);
    }

    /// <summary>
    /// The mover keeps its default step offset, so the heights have to stay on their side of it: if
    /// that default changes, these cases must follow.
    /// </summary>
    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.28f, true)]
    [InlineData(0.6f, false)]
    [InlineData(1.5f, false)]
    public void Mover_ClimbsStepsWithinStepOffset_ButNotWalls(float height, bool climbs)
    {
        using var w = new PhysicsTestWorld();
        w.Floor();
        w.Box("Step", new Vector3(4, height * 0.5f, 0), new Vector3(2, height, 6));
        var m = w.Mover(new Vector3(0, 0.05f, 0));
        Walk(w, m, new Vector3(4, 0, 0), 50);
        if (climbs)
        {
            Assert.InRange(m.transform.position.X, 3.5f, 5f);
            Assert.InRange(Feet(m), height - 0.01f, height + m.skinWidth + 0.02f);
            Assert.True(m.isGrounded);
        }
        else
        {
            Assert.InRange(m.transform.position.X, 2.3f, 2.55f);
            Assert.Equal(m.skinWidth, Feet(m), 1);
        }
    }

    [Fact]
    public void Mover_WalksUpAStaircase_AndFallsOffItsTop()
    {
        using var w = new PhysicsTestWorld();
        w.Floor();
        // Stair i is a solid block with its top at 0.25 * i: the first covers x = 2.3 to 2.9, the
        // fifth ends at 5.3. The landing starts at 6 on the same height, 1.25; the gap of 0.7 is
        // too narrow for a capsule 1 wide to fall through.
        for (var i = 1; i <= 5; i++) w.Box("Stair" + i, new Vector3(2 + i * 0.6f, i * 0.125f, 0), new Vector3(0.6f, i * 0.25f, 4));
        w.Box("Landing", new Vector3(7, 0.625f, 0), new Vector3(2, 1.25f, 4));
        var m = w.Mover(new Vector3(0, 0.05f, 0));
        Walk(w, m, new Vector3(3, 0, 0), 120);
        Assert.InRange(Feet(m), 1.24f, 1.25f + m.skinWidth + 0.02f);
        Assert.True(m.transform.position.X > 6.5f);

        // back down: the feet keep to each stair instead of hopping off it
        var airborne = 0;
        for (var i = 0; i < 110; i++)
        {
            // One frame per call, so that a single airborne frame on a stair edge is counted.
            Walk(w, m, new Vector3(-3, 0, 0), 1);
            if (!m.isGrounded) airborne++;
        }
        Assert.Equal(0, airborne);
        Assert.True(m.transform.position.X < 2f);
        Assert.Equal(m.skinWidth, Feet(m), 1);

        // off the far edge of the landing: no ground within reach, so not grounded until it lands
        Walk(w, m, new Vector3(3, 0, 0), 180);
        // The landing ends at 8. Walk sinks 0.015 per frame, so the 1.25 down to the floor takes
        // about 83 frames, and the walk is over before that.
        Assert.False(m.isGrounded, $"at {m.transform.position}");
        Assert.True(m.transform.position.X > 8.6f);
    }

    [Fact]
    public void Mover_StaysGroundedWalkingDownASlope()
    {
        using var w = new PhysicsTestWorld();
        w.Floor();
        var rad = 30f * Mathf.Deg2Rad;
        w.Box("Hill", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 8), rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rad));
        var m = w.Mover(new Vector3(-4, 3f, 0));
        Walk(w, m, Vector3.Zero, 40, down: 5f);
        Assert.True(m.isGrounded);
        var airborne = 0;
        for (var i = 0; i < 50; i++)
        {
            // downhill at walking speed with only the small push down a controller gives
            Walk(w, m, new Vector3(6.75f, 0, 0), 1, down: 1.15f);
            if (!m.isGrounded) airborne++;
        }
        Assert.Equal(0, airborne);
        Assert.True(m.transform.position.X > 1f);
    }

    [Theory]
    [InlineData(25f, true)]
    [InlineData(40f, true)]
    [InlineData(55f, false)]
    [InlineData(70f, false)]
    public void Mover_WalksUpSlopesWithinTheSlopeLimit(float angle, bool climbs)
    {
        using var w = new PhysicsTestWorld();
        w.Floor();
        // a long slab tilted about z, rising towards +x from x = 2
        var rad = angle * Mathf.Deg2Rad;
        var length = 12f;
        // Puts the lower edge of the slab's top face at (2, 0): from there half the length along
        // the slope, then half the thickness down, at right angles to it. For 25 degrees that
        // gives a centre near (7.65, 2.08).
        var centre = new Vector3(2 + MathF.Cos(rad) * length * 0.5f + MathF.Sin(rad) * 0.5f, MathF.Sin(rad) * length * 0.5f - MathF.Cos(rad) * 0.5f, 0);
        w.Box("Ramp", centre, new Vector3(length, 1, 8), rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rad));
        var m = w.Mover(new Vector3(0, 0.05f, 0));
        m.slopeLimit = 45f;
        Walk(w, m, new Vector3(3, 0, 0), 100, down: 3f);
        // The walk asks for 6, about 4 of it beyond the ramp's foot. At 25 degrees that is 4 *
        // 0.466 = 1.87 of rise, so the 1.2 below leaves room for some loss.
        var rise = Feet(m);
        if (climbs) Assert.True(rise > 1.2f, $"rose only {rise}");
        else Assert.True(rise < 0.6f, $"climbed {rise} up a {angle} degree slope");
    }

    [Fact]
    public void Mover_OnTooSteepGround_IsGroundedAndSlidesDown()
    {
        using var w = new PhysicsTestWorld();
        w.Floor();
        var rad = 60f * Mathf.Deg2Rad;
        w.Box("Cliff", new Vector3(0, 0, 0), new Vector3(10, 1, 8), rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rad));
        // the slab rises towards +x; start a little above its surface
        var m = w.Mover(new Vector3(0.9f, 2.8f, 0));
        var groundedFrames = 0;
        for (var i = 0; i < 30; i++)
        {
            // The request is straight down, so a change in x can only come from the slope turning
            // the motion aside.
            m.Move(new Vector3(0, -3f, 0) * Dt);
            if (m.isGrounded) groundedFrames++;
            w.Step();
        }
        // the controller's own sliding needs the ground flag on steep ground
        Assert.True(groundedFrames > 20);
        Assert.True(Feet(m) < 2f, $"stuck at {m.transform.position}");
        Assert.True(m.transform.position.X < 0.5f, $"at {m.transform.position}");
    }

    [Fact]
    public void Movers_BlockEachOther_UnlessTheirLayersIgnoreEachOther()
    {
        using var w = new PhysicsTestWorld();
        w.Floor();
        // Default ray masks skip this layer, yet the movers must still block each other: that
        // depends on the pair of layers, not on a query mask.
        var a = w.Mover(new Vector3(0, 0.1f, 0), layer: Layers.IgnoreRaycast);
        var b = w.Mover(new Vector3(3, 0.1f, 0), layer: Layers.IgnoreRaycast);
        Walk(w, a, new Vector3(4, 0, 0), 30);
        Assert.Equal(3f - 1f - a.skinWidth, a.transform.position.X, 1);
        Assert.True((a.collisionFlags & CollisionFlags.Sides) != 0);

        w.physics.IgnoreLayerCollision(Layers.IgnoreRaycast, Layers.IgnoreRaycast);
        Walk(w, a, new Vector3(4, 0, 0), 30);
        Assert.True(a.transform.position.X > 4f);
        Assert.Equal(3f, b.transform.position.X, 3);
    }

    [Fact]
    public void Mover_IgnoresItsOwnColliders_AndIsNotPushedByBodies()
    {
        using var w = new PhysicsTestWorld();
        w.Floor();
        var m = w.Mover(new Vector3(0, 0.05f, 0));
        var hitBox = w.game.CreateObject("Head", m.transform);
        // sticks out above the capsule, which the mover must not treat as an obstacle
        hitBox.transform.localPosition = new Vector3(0, 2f, 0);
        hitBox.AddComponent<SphereCollider>(s => s.radius = 0.3f);
        Walk(w, m, new Vector3(2, 0, 0), 25);
        Assert.Equal(1f, m.transform.position.X, 1);
        // the head box moved along with its owner, checked before any other transform changes
        Assert.True(w.physics.Raycast(new Vector3(1, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("Head", hit.collider.name);
        // No step follows this move, so the ray finds the head at x = 1.5 only if the child's
        // shape is brought up to date without one.
        m.Move(new Vector3(0.5f, 0, 0));
        Assert.True(w.physics.Raycast(new Vector3(1.5f, 10, 0), -Vector3.UnitY, out hit));
        Assert.Equal("Head", hit.collider.name);
        Assert.False(w.physics.Raycast(new Vector3(1, 10, 0), -Vector3.UnitY, out hit, layerMask: Layers.Mask(5)));


        var crate = w.Ball("Crate", new Vector3(1, 4, 0), radius: 0.3f);
        crate.velocity = new Vector3(0, -10, 0);
        var before = m.transform.position;
        Walk(w, m, Vector3.Zero, 40);
        // Compared exactly: neither the small push down nor the ball coming down at 10 may shift
        // the mover at all.
        Assert.Equal(before, m.transform.position);
        Assert.True(crate.transform.position.Y > 1.5f || MathF.Abs(crate.transform.position.X - 1) > 0.5f);

        // a respawn teleports the player; rays find it at once where it now stands
        m.transform.position = new Vector3(30, 0.1f, 30);
        Assert.True(w.physics.Raycast(new Vector3(30, 1, 20), Vector3.UnitZ, out hit));
        Assert.Same(m, hit.collider);
        Assert.True(w.physics.Raycast(new Vector3(1.5f, 10, 5), -Vector3.UnitY, out hit));
        Assert.Equal("Floor", hit.collider.name);
    }

    [Fact]
    public void Mover_AgreesWithAFlatTestFloor()
    {
        using var w = new PhysicsTestWorld();
        w.Floor();
        var real = w.Mover(new Vector3(0, 1, 0));
        var flat = w.Mover(new Vector3(0, 1, 20));
        flat.queries = new FlatFloor();
        for (var i = 0; i < 60; i++)
        {
            // 0.08 down per frame brings both from 1 to the ground in about 13 frames; the rest of
            // the 60 compares walking on it.
            var motion = new Vector3(3, -4, 1) * Dt;
            real.Move(motion);
            flat.Move(motion);
            w.Step();
        }
        Assert.Equal(real.transform.position.X, flat.transform.position.X, 3);
        Assert.Equal(real.transform.position.Y, flat.transform.position.Y, 2);
        Assert.True(real.isGrounded && flat.isGrounded);
    }

    /// <summary>The ground plane y = 0 and nothing else.</summary>
    private sealed class FlatFloor : ICharacterQueries
    {
        public bool Sweep(in MoverCapsule capsule, Vector3 direction, float distance, out MoverHit hit)
        {
            hit = default;
            var lowest = capsule.bottom.Y - capsule.radius;
            if (direction.Y >= 0f) return false;
            // Distance along the direction until the lowest point is at 0: 0.3 high with a
            // direction Y of -0.6 gives 0.5. The direction must have length 1 for that.
            var d = lowest / -direction.Y;
            if (d > distance) return false;
            // A capsule already below the plane gives a negative d, reported as distance 0, while
            // the contact point still uses d and so lies on y = 0.
            hit = new MoverHit(MathF.Max(0f, d), Vector3.UnitY, capsule.bottom - new Vector3(0, capsule.radius, 0) + direction * d, null);
            return true;
        }

        public bool Penetration(in MoverCapsule capsule, out Vector3 pushOut, out float depth)
        {
            // With bottom at 0.4 and a radius of 0.5 the depth is 0.1. Just touching gives 0 and
            // counts as no overlap.
            depth = MathF.Max(0f, -(capsule.bottom.Y - capsule.radius));
            pushOut = Vector3.UnitY;
            return depth > 0f;
        }

        public bool Raycast(Vector3 origin, Vector3 direction, float distance, out Vector3 normal)
        {
            normal = Vector3.UnitY;
            // An origin below the plane misses. The test for a downward direction comes first, so
            // the division never meets a zero.
            return direction.Y < 0f && origin.Y >= 0f && origin.Y / -direction.Y <= distance;
        }
    }
}
