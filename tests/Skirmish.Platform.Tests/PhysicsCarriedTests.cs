using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Platform.Tests;

/// <summary>
/// A character's trigger parts (hit boxes) live outside the physics tree and are tested one by one: every query must
/// find them exactly where and as it finds the same box standing on its own.
/// </summary>
public class PhysicsCarriedTests
{
    private static readonly Quaternion Tilt = Quaternion.CreateFromYawPitchRoll(0.4f, 0.2f, -0.1f);

    /// <summary>A chest box on a child of a character, or the same box at the same pose on an object of its own.</summary>
    private static (PhysicsTestWorld w, BoxCollider part) World(bool carried)
    {
        var w = new PhysicsTestWorld();
        w.Floor();
        var size = new Vector3(0.5f, 0.4f, 0.3f);
        if (!carried)
            return (w, w.Box("Chest", new Vector3(0.1f, 1.3f, 0.05f), size, rotation: Tilt, trigger: true));
        // on the layer rays leave out, as a player's capsule is: the queries look for the part
        var owner = w.Mover(new Vector3(0, 0.05f, 0), layer: 2);
        var chest = w.game.CreateObject("Chest", owner.transform);
        chest.transform.localPosition = new Vector3(0.1f, 1.25f, 0.05f);
        chest.transform.localRotation = Tilt;
        return (w, chest.AddComponent<BoxCollider>(b => { b.size = size; b.isTrigger = true; }));
    }

    public static TheoryData<string> Queries => new() { "ray", "ray-no-triggers", "ray-short", "ray-all", "sphere-cast", "capsule-cast", "overlap-sphere", "overlap-miss", "ray-from-inside", "overlap-box-corner" };

    private static string Ask(PhysicsWorld p, string query)
    {
        static string Hit(bool found, RaycastHit h) =>
            found ? $"{h.collider.name} d={h.distance:F3} p={h.point.X:F2},{h.point.Y:F2},{h.point.Z:F2} n={h.normal.X:F2},{h.normal.Y:F2},{h.normal.Z:F2}" : "none";
        var from = new Vector3(-3f, 1.35f, 0.4f);
        var dir = Vector3.Normalize(new Vector3(1f, -0.05f, -0.1f));
        return query switch
        {
            "ray" => Hit(p.Raycast(from, dir, out var h, 10f, includeTriggers: true), h),
            "ray-no-triggers" => Hit(p.Raycast(from, dir, out var h, 10f), h),
            "ray-short" => Hit(p.Raycast(from, dir, out var h, 2f, includeTriggers: true), h),
            "ray-all" => string.Join(" | ", p.RaycastAll(from, dir, 10f, includeTriggers: true).Select(x => Hit(true, x))),
            "sphere-cast" => Hit(p.SphereCast(from, 0.2f, dir, out var h, 10f, includeTriggers: true), h),
            "capsule-cast" => Hit(p.CapsuleCast(from - Vector3.UnitY * 0.3f, from + Vector3.UnitY * 0.3f, 0.15f, dir, out var h, 10f, includeTriggers: true), h),
            "overlap-sphere" => string.Join(",", p.OverlapSphere(new Vector3(0.4f, 1.3f, 0f), 0.3f, Layers.DefaultRaycastLayers, includeTriggers: true).Select(c => c.name)),
            "overlap-miss" => string.Join(",", p.OverlapSphere(new Vector3(0.4f, 1.3f, 1.2f), 0.3f, Layers.DefaultRaycastLayers, includeTriggers: true).Select(c => c.name)),
            // a ray starting inside a shape does not hit it
            "ray-from-inside" => Hit(p.Raycast(new Vector3(0.1f, 1.3f, 0.05f), Vector3.UnitX, out var h, 10f, includeTriggers: true), h),
            // inside the box around the tilted part, outside the part itself
            "overlap-box-corner" => string.Join(",", p.OverlapSphere(new Vector3(0.1f, 1.3f, 0.05f) + CornerOfBox() * 0.97f, 0.01f, Layers.DefaultRaycastLayers, includeTriggers: true).Select(c => c.name)),
            _ => throw new ArgumentException(query),
        };
    }

    private static Vector3 CornerOfBox()
    {
        var half = new Vector3(0.25f, 0.2f, 0.15f);
        var max = Vector3.Zero;
        foreach (var sx in new[] { -1f, 1f })
            foreach (var sy in new[] { -1f, 1f })
                foreach (var sz in new[] { -1f, 1f })
                    max = Vector3.Max(max, Vector3.Transform(half * new Vector3(sx, sy, sz), Tilt));
        return max;
    }

    [Theory]
    [MemberData(nameof(Queries))]
    public void CharacterPart_AnswersEveryQuery_AsTheSameBoxStandingAlone(string query)
    {
        var (alone, _) = World(carried: false);
        var (carried, _) = World(carried: true);
        using (alone)
        using (carried)
        {
            alone.Step(2);
            carried.Step(2);
            var expected = Ask(alone.physics, query);
            Assert.Equal(expected, Ask(carried.physics, query));
            if (query is "ray" or "ray-all" or "sphere-cast" or "capsule-cast" or "overlap-sphere") Assert.Contains("Chest", expected);
            if (query is "ray-no-triggers" or "ray-short" or "overlap-miss" or "ray-from-inside" or "overlap-box-corner") Assert.DoesNotContain("Chest", expected);
        }
    }

    [Fact]
    public void CharacterPart_MovedAfterTheStep_IsFoundWhereItIsNow_AndItsBoundsFollow()
    {
        var (w, part) = World(carried: true);
        using var world = w;
        w.Step(2);
        var mover = part.GetComponentInParent<CharacterMover>()!;
        // the character moves itself (as in Update), then the bone under the part is posed (as in LateUpdate)
        mover.Move(new Vector3(2f, 0f, 0f));
        part.transform.localPosition += new Vector3(0f, 0.4f, 0f);
        var centre = part.transform.position;
        Assert.True(Vector3.Distance(part.bounds.center, centre) < 0.05f, $"bounds at {part.bounds.center}, part at {centre}");

        var from = centre - Vector3.UnitX * 3f;
        Assert.True(w.physics.Raycast(from, Vector3.UnitX, out var hit, 10f, includeTriggers: true));
        Assert.Same(part, hit.collider);
        Assert.InRange(hit.distance, 2.6f, 2.9f);
        // where it was a frame ago there is nothing left to hit
        Assert.False(w.physics.Raycast(from - new Vector3(2f, 0.4f, 0f), Vector3.UnitX, out _, 3.5f, includeTriggers: true));
    }

    [Fact]
    public void CharacterPart_TurnedSolidAndBack_BlocksRaysOnlyWhileSolid_AndDisabledIsGone()
    {
        var (w, part) = World(carried: true);
        using var world = w;
        w.Step();
        var from = part.transform.position - Vector3.UnitX * 3f;
        bool Blocks() => w.physics.Raycast(from, Vector3.UnitX, out var h, 10f) && h.collider == part;
        bool Seen() => w.physics.Raycast(from, Vector3.UnitX, out var h, 10f, includeTriggers: true) && h.collider == part;

        Assert.False(Blocks());
        Assert.True(Seen());
        part.isTrigger = false;
        Assert.True(Blocks());
        part.isTrigger = true;
        Assert.False(Blocks());
        Assert.True(Seen());
        part.enabled = false;
        Assert.False(Seen());
        part.enabled = true;
        w.Step();
        Assert.True(Seen());
    }
}
