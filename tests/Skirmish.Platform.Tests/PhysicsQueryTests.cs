/*
 * Pins down what PhysicsWorld's queries return for rays, sphere and capsule casts, overlaps and
 * capsule checks, over boxes, balls, a mesh and a mover's parts. Each test builds its own
 * PhysicsTestWorld, places colliders and compares names, distances, points and normals with values
 * worked out from the sizes given. Many queries run without a step after the colliders were
 * created or changed, so they must not depend on one; where Step is called, it first lets the
 * shapes settle. Vector3Comparer at the end supplies the tolerance for comparing vectors.
 */
using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Platform.Tests;

public class PhysicsQueryTests
{
    [Fact]
    public void Raycast_HitsNearestOfSeveralColliders()
    {
        // Created out of distance order, so a query that returned the first or last collider added
        // would fail.
        using var w = new PhysicsTestWorld();
        w.Box("Far", new Vector3(0, 0, 20), Vector3.One);
        w.Box("Near", new Vector3(0, 0, 5), Vector3.One);
        w.Box("Middle", new Vector3(0, 0, 10), Vector3.One);

        Assert.True(w.physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("Near", hit.collider.name);
        Assert.Equal(4.5f, hit.distance, 3);
        Assert.Equal(new Vector3(0, 0, 4.5f), hit.point);
        Assert.Equal(-1f, hit.normal.Z, 3);
        Assert.Same(hit.collider.transform, hit.transform);
        Assert.Null(hit.rigidbody);

        Assert.False(w.physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, maxDistance: 4f));
        Assert.False(w.physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out _));
    }

    [Fact]
    public void RaycastAll_OrdersHitsByDistance()
    {
        using var w = new PhysicsTestWorld();
        w.Box("C", new Vector3(0, 0, 30), Vector3.One);
        w.Box("A", new Vector3(0, 0, 10), Vector3.One);
        w.Box("B", new Vector3(0, 0, 20), Vector3.One);
        w.Box("Aside", new Vector3(5, 0, 15), Vector3.One);

        var hits = w.physics.RaycastAll(Vector3.Zero, Vector3.UnitZ);
        Assert.Equal(new[] { "A", "B", "C" }, hits.Select(h => h.collider.name));
        Assert.Equal(new[] { 9.5f, 19.5f, 29.5f }, hits.Select(h => MathF.Round(h.distance, 3)));

        Assert.Equal(new[] { "A", "B" }, w.physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 25f).Select(h => h.collider.name));
    }

    [Fact]
    public void Raycast_DefaultMaskSkipsIgnoreRaycastLayer_AndMasksSelectLayers()
    {
        // The three layers lie in order of distance, 2, 9, then 0, so the name of the first hit
        // tells which of them a mask let through.
        using var w = new PhysicsTestWorld();
        w.Box("OnLayer2", new Vector3(0, 0, 5), Vector3.One, layer: Layers.IgnoreRaycast);
        w.Box("OnLayer9", new Vector3(0, 0, 10), Vector3.One, layer: 9);
        w.Box("Default", new Vector3(0, 0, 15), Vector3.One);

        Assert.True(w.physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("OnLayer9", hit.collider.name);
        Assert.True(w.physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, layerMask: Layers.AllLayers));
        Assert.Equal("OnLayer2", hit.collider.name);
        Assert.True(w.physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, layerMask: Layers.Mask(0)));
        Assert.Equal("Default", hit.collider.name);
        Assert.False(w.physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, layerMask: Layers.Mask(4)));
        // RaycastAll uses the same default mask: three boxes are on the ray, and the one on layer
        // 2 is left out.
        Assert.Equal(2, w.physics.RaycastAll(Vector3.Zero, Vector3.UnitZ).Length);
    }

    [Theory]
    [InlineData(0.1f)]  // within the margin the tree keeps around a character's parts
    [InlineData(0.6f)]
    [InlineData(3f)]    // far past it
    public void Raycast_FindsCharacterPartWhereverItMoved_AndItsBoundsAreExact(float step)
    {
        using var w = new PhysicsTestWorld();
        var mover = w.Mover(Vector3.Zero);
        var head = w.game.CreateObject("Head", mover.transform);
        // A layer of its own lets the ray below see the head and not the capsule, which tops out
        // at 2 while the head starts at 2.05.
        head.layer = 9;
        head.transform.localPosition = new Vector3(0, 2.2f, 0);
        head.AddComponent<BoxCollider>(b => b.size = new Vector3(0.3f, 0.3f, 0.3f));
        w.Step();

        for (var i = 1; i <= 3; i++)
        {
            mover.transform.position = new Vector3(step * i, 0, 0);
            w.Step();
            var x = step * i;
            Assert.True(w.physics.Raycast(new Vector3(x, 2.2f, -5), Vector3.UnitZ, out var hit, 10f, Layers.Mask(9)));
            Assert.Equal("Head", hit.collider.name);
            Assert.Equal(-0.15f, hit.point.Z, 3);
            // the old place is empty once the part left it
            if (step > 0.3f && w.physics.Raycast(new Vector3(x - step, 2.2f, -5), Vector3.UnitZ, out var old, 10f, Layers.Mask(9))) Assert.Fail($"old place hit {old.collider.name} at {old.point}, step {i}, bounds {old.collider.bounds.center}");
            // Whatever margin the tree adds, bounds has to be the true box: half of 0.3 is 0.15 on
            // each axis, checked to 0.0001.
            var bounds = hit.collider.bounds;
            Assert.Equal(new Vector3(x, 2.2f, 0), bounds.center, new Vector3Comparer(1e-4f));
            Assert.Equal(new Vector3(0.15f), bounds.extents, new Vector3Comparer(1e-4f));
        }
    }

    [Fact]
    public void Raycast_IgnoresTriggersUnlessAsked_AndShapesItStartsInside()
    {
        using var w = new PhysicsTestWorld();
        w.Box("Volume", new Vector3(0, 0, 5), new Vector3(2, 2, 2), trigger: true);
        w.Box("Around", Vector3.Zero, new Vector3(2, 2, 2));
        w.Box("Wall", new Vector3(0, 0, 10), Vector3.One);

        // The ray starts inside Around, and the trigger's face at z = 4 is nearer than the wall's
        // at 9.5. Getting Wall therefore proves that both are passed over, and Volume shows up
        // only when triggers are asked for.
        Assert.True(w.physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("Wall", hit.collider.name);
        Assert.True(w.physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, includeTriggers: true));
        Assert.Equal("Volume", hit.collider.name);
    }

    [Fact]
    public void Raycast_HitsRotatedAndScaledBoxWhereItReallyIs()
    {
        using var w = new PhysicsTestWorld();
        var parent = w.game.CreateObject("Parent");
        parent.transform.localScale = new Vector3(1, 1, 4);
        parent.transform.rotation = Mathf.Euler(0, 90, 0);
        parent.transform.position = new Vector3(0, 0, 10);
        var child = w.game.CreateObject("Child", parent.transform);
        child.AddComponent<BoxCollider>();

        // the box is 4 long along its own z, which the 90 degree yaw turns onto world x
        Assert.True(w.physics.Raycast(new Vector3(-10, 0, 10), Vector3.UnitX, out var hit));
        // The box covers x = -2 to 2 after the turn, so from -10 the ray travels 8. Across it the
        // depth stays 1, which gives 10 - 0.5 = 9.5 for the ray along z.
        Assert.Equal(8f, hit.distance, 3);
        Assert.Equal(-1f, hit.normal.X, 3);
        Assert.True(w.physics.Raycast(new Vector3(0, 0, 0), Vector3.UnitZ, out hit));
        Assert.Equal(9.5f, hit.distance, 3);
        Assert.False(w.physics.Raycast(new Vector3(2.5f, 5, 10), -Vector3.UnitY, out _));
        Assert.True(w.physics.Raycast(new Vector3(1.5f, 5, 10), -Vector3.UnitY, out _));

        var b = child.GetComponent<BoxCollider>()!.bounds;
        Assert.Equal(new Vector3(4, 1, 1), b.size, new Vector3Comparer(0.05f));
    }

    [Fact]
    public void Raycast_FollowsStaticColliderMovedByCode()
    {
        using var w = new PhysicsTestWorld();
        var box = w.Box("Door", new Vector3(0, 0, 5), Vector3.One);
        Assert.True(w.physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        // after some steps the static body's shapes are settled in the tree and must be refitted when moved
        w.Step(10);

        box.transform.position = new Vector3(10, 0, 5);
        // No step lies between the change and the ray, here and in the checks below: queries have
        // to see a new transform, size, enabled flag or active state at once.
        Assert.False(w.physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        Assert.True(w.physics.Raycast(new Vector3(10, 0, 0), Vector3.UnitZ, out var hit));
        Assert.Equal(4.5f, hit.distance, 3);

        // The longer box reaches 1.5 towards the ray instead of 0.5, so the hit moves from 4.5 to
        // 3.5.
        box.size = new Vector3(1, 1, 3);
        Assert.True(w.physics.Raycast(new Vector3(10, 0, 0), Vector3.UnitZ, out hit));
        Assert.Equal(3.5f, hit.distance, 3);

        box.enabled = false;
        Assert.False(w.physics.Raycast(new Vector3(10, 0, 0), Vector3.UnitZ, out _));
        box.enabled = true;
        box.gameObject.SetActive(false);
        Assert.False(w.physics.Raycast(new Vector3(10, 0, 0), Vector3.UnitZ, out _));
        box.gameObject.SetActive(true);
        Assert.True(w.physics.Raycast(new Vector3(10, 0, 0), Vector3.UnitZ, out _));
    }

    [Fact]
    public void Raycast_FollowsCollidersReparentedBetweenObjectTrees()
    {
        using var w = new PhysicsTestWorld();
        var crate = w.Box("Crate", new Vector3(0, 0, 5), Vector3.One);
        var truck = w.game.CreateObject("Truck");
        var train = w.game.CreateObject("Train");
        w.Step(3);

        // picked up: the crate now rides on the truck
        crate.transform.SetParent(truck.transform);
        // The truck was at the origin when it took the crate, so moving it by 20 puts the crate at
        // (20, 0, 5).
        truck.transform.position = new Vector3(20, 0, 0);
        Assert.True(w.physics.Raycast(new Vector3(20, 0, 0), Vector3.UnitZ, out var hit));
        Assert.Same(crate, hit.collider);
        w.Step();

        // the whole truck goes onto the train, which then moves
        truck.transform.SetParent(train.transform);
        w.Step();
        // Two links now lie between the moved transform and the collider: the crate has to end at
        // (20, 10, 5) and leave its old place.
        train.transform.position = new Vector3(0, 10, 0);
        Assert.True(w.physics.Raycast(new Vector3(20, 10, 0), Vector3.UnitZ, out hit));
        Assert.Same(crate, hit.collider);
        Assert.False(w.physics.Raycast(new Vector3(20, 0, 0), Vector3.UnitZ, out _));
    }

    [Fact]
    public void Raycast_HitsMeshTrianglesFromTheFront()
    {
        using var w = new PhysicsTestWorld();
        var go = w.game.CreateObject("Ramp");
        go.transform.position = new Vector3(0, 1, 0);
        go.transform.localScale = new Vector3(2, 1, 2);
        var mesh = go.AddComponent<MeshCollider>();
        // a 2 x 2 quad facing up, scaled to 4 x 4
        mesh.SetMesh(new[] { new Vector3(-1, 0, -1), new Vector3(1, 0, -1), new Vector3(1, 0, 1), new Vector3(-1, 0, 1) }, new[] { 0, 2, 1, 0, 3, 2 });

        // Each triangle counts as a static shape of its own, two for this quad, though a hit names
        // the one MeshCollider.
        Assert.Equal(2, w.physics.staticShapeCount);
        Assert.Equal(new Vector3(4, 0, 4), mesh.bounds.size, new Vector3Comparer(0.05f));
        Assert.True(w.physics.Raycast(new Vector3(1.5f, 5, 0.5f), -Vector3.UnitY, out var hit));
        Assert.Equal(4f, hit.distance, 3);
        Assert.Equal(1f, hit.normal.Y, 3);
        Assert.Same(mesh, hit.collider);
        Assert.False(w.physics.Raycast(new Vector3(2.5f, 5, 0), -Vector3.UnitY, out _));
        // The ray falls just off the shared diagonal x = z and so meets one triangle; a single hit
        // is expected.
        Assert.Single(w.physics.RaycastAll(new Vector3(0.1f, 5, 0.2f), -Vector3.UnitY));
    }

    [Fact]
    public void OverlapSphere_ReturnsCollidersTouchingTheSphere()
    {
        // Nearest points decide: Edge reaches in to 4.9, Outside starts at 5.5, and Corner's
        // nearest point (3.9, 3.9) is 5.52 from the centre.
        using var w = new PhysicsTestWorld();
        w.Box("Inside", new Vector3(1, 0, 0), Vector3.One);
        w.Box("Edge", new Vector3(0, 0, 5.4f), Vector3.One);
        w.Box("Outside", new Vector3(0, 0, 6f), Vector3.One);
        w.Box("Corner", new Vector3(4.4f, 4.4f, 0), Vector3.One);
        w.Box("Masked", new Vector3(-1, 0, 0), Vector3.One, layer: 7);
        w.Ball("Ball", new Vector3(0, 3, 0));

        // The names are compared in order, here the order of creation, so a change in how results
        // are collected can fail this test.
        var names = w.physics.OverlapSphere(Vector3.Zero, 5f).Select(c => c.name).ToArray();
        // the corner box's bounds meet the sphere's bounds but the box is 5.5 away
        Assert.Equal(new[] { "Inside", "Edge", "Masked", "Ball" }, names);
        Assert.Equal(new[] { "Inside", "Edge", "Ball" }, w.physics.OverlapSphere(Vector3.Zero, 5f, ~Layers.Mask(7)).Select(c => c.name));
        Assert.Empty(w.physics.OverlapSphere(new Vector3(0, 50, 0), 5f));
    }

    [Fact]
    public void SphereCast_StopsWhereTheSphereTouches_AndSkipsWhatItStartsIn()
    {
        using var w = new PhysicsTestWorld();
        w.Floor();
        w.Box("Ceiling", new Vector3(0, 3.5f, 0), new Vector3(10, 1, 10));

        // starting in the floor, going up: the floor is not hit, the ceiling is
        Assert.True(w.physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitY, out var hit, 10f));
        Assert.Equal("Ceiling", hit.collider.name);
        // The distance is how far the sphere's centre travels, 3 - 0.5 = 2.5, while the point lies
        // on the ceiling's underside at 3.
        Assert.Equal(2.5f, hit.distance, 2);
        Assert.Equal(-1f, hit.normal.Y, 3);
        Assert.Equal(3f, hit.point.Y, 2);

        Assert.False(w.physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitY, out _, 2f));
        Assert.True(w.physics.SphereCast(new Vector3(0, 2, 0), 0.5f, -Vector3.UnitY, out hit));
        Assert.Equal("Floor", hit.collider.name);
        Assert.Equal(1.5f, hit.distance, 2);
        Assert.Equal(1f, hit.normal.Y, 3);

        // a lying capsule from x = -1 to 1 swept up meets the ceiling as the sphere does
        Assert.True(w.physics.CapsuleCast(new Vector3(-1, 1, 0), new Vector3(1, 1, 0), 0.5f, Vector3.UnitY, out hit, 10f));
        Assert.Equal("Ceiling", hit.collider.name);
        // The underside at 3, less the capsule's height of 1 and its radius, gives 1.5, so a cast
        // limited to 1 falls short.
        Assert.Equal(1.5f, hit.distance, 2);
        Assert.False(w.physics.CapsuleCast(new Vector3(-1, 1, 0), new Vector3(1, 1, 0), 0.5f, Vector3.UnitY, out _, 1f));
    }

    [Fact]
    public void CheckCapsule_FindsRoomToStand()
    {
        using var w = new PhysicsTestWorld();
        w.Floor();
        w.Box("LowCeiling", new Vector3(0, 2f, 0), new Vector3(4, 1, 4));

        // True means blocked. The underside is at 1.5: a capsule reaching 1.6 + 0.5 = 2.1 runs
        // into it, one reaching 1.4 fits, and at x = 5 the ceiling, which ends at 2, isn't
        // overhead. The lower centre at 0.55 keeps the capsule 0.05 off the floor.
        Assert.True(w.physics.CheckCapsule(new Vector3(0, 0.55f, 0), new Vector3(0, 1.6f, 0), 0.5f));
        Assert.False(w.physics.CheckCapsule(new Vector3(0, 0.55f, 0), new Vector3(0, 0.9f, 0), 0.5f));
        Assert.False(w.physics.CheckCapsule(new Vector3(5, 0.55f, 0), new Vector3(5, 1.6f, 0), 0.5f));
    }

    [Fact]
    public void StaticColliders_ShareOneStaticBody()
    {
        using var w = new PhysicsTestWorld();
        // 25 crates to a row, 2 apart. Number 130 has column 130 % 25 = 5 and row 130 / 25 = 5, so
        // it stands at (10, 0, 10) and covers 9.5 to 10.5, under the ray at 10.2.
        for (var i = 0; i < 500; i++) w.Box("Crate" + i, new Vector3(i % 25 * 2, 0, i / 25 * 2), Vector3.One);
        Assert.Equal(500, w.physics.staticShapeCount);
        Assert.Equal(1, w.physics.bodyCount);
        Assert.True(w.physics.Raycast(new Vector3(10.2f, 5, 10.2f), -Vector3.UnitY, out var hit));
        Assert.Equal("Crate130", hit.collider.name);
    }
}

internal sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Two vectors within the tolerance count as equal, so they must not get different hashes. A
    /// constant ensures that, at the cost of slow lookups in hashed collections.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
