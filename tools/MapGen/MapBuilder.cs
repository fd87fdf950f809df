/*
 * Collects one map's environment, materials and objects as JSON nodes and writes them out as text.
 * The shape helpers work out positions, sizes and turns, and all of them end in Add, which settles
 * the name, leaves out default values and appends to one list. Parents are given by name, as
 * returned by Group or Add. The list order is also the file order, and SetBakes pairs baked light
 * with objects by index, so a change in the order of building calls changes that pairing. ToJson
 * writes the state at the moment it is called, so it comes last.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Skirmish.Tools.MapGen;

/// <summary>Helpers that turn level-design intent (walls with doors, stairs, ladders, crates) into map objects.</summary>
public sealed class MapBuilder(string name)
{
    /// <summary>
    /// In order of creation; both SetBakes and ToJson depend on that order.
    /// </summary>
    private readonly List<JsonObject> _objects = new();
    /// <summary>
    /// The last number handed out for each base name, so that Unique goes on from there instead of
    /// counting from 2 again.
    /// </summary>
    private readonly Dictionary<string, int> _counters = new();
    /// <summary>
    /// Every name in use, numbered or exact; the two kinds share this one set and so cannot
    /// collide.
    /// </summary>
    private readonly HashSet<string> _names = new();
    private JsonObject _environment = new();
    private readonly JsonObject _materials = new();

    public string name { get; } = name;

    /// <summary>
    /// Replaces the whole environment and keeps the caller's object, so changes made to it later
    /// still reach ToJson.
    /// </summary>
    public void Environment(JsonObject env) => _environment = env;

    /// <summary>
    /// Colour and tile are written every time, the other keys only when they are set, so a missing
    /// key stands for false or no value. Using a key again replaces the earlier material.
    /// </summary>
    public void Material(string key, string? texture, float[] color, float tile, bool metal = false, float? specular = null,
        float[]? emission = null, bool transparent = false, bool doubleSided = false, bool fit = false, bool unlit = false)
    {
        var m = new JsonObject();
        if (texture != null) m["texture"] = texture;
        m["color"] = Arr(color);
        m["tile"] = R(tile);
        if (metal) m["metal"] = true;
        if (specular is { } s) m["specular"] = R(s);
        if (emission != null) m["emission"] = Arr(emission);
        if (transparent) m["transparent"] = true;
        if (doubleSided) m["doubleSided"] = true;
        if (fit) m["fit"] = true;
        if (unlit) m["unlit"] = true;
        _materials[key] = m;
    }

    /// <summary>A fresh name: the base itself the first time, then base2, base3…</summary>
    public string Unique(string baseName)
    {
        // For "Crate" the first call returns "Crate" and the second starts from the default 1 and
        // returns "Crate2". The loop skips numbers already taken, for instance by an exact name
        // "Crate2".
        if (_names.Add(baseName)) return baseName;
        var n = _counters.GetValueOrDefault(baseName, 1);
        string candidate;
        do candidate = baseName + (++n).ToString(CultureInfo.InvariantCulture); while (!_names.Add(candidate));
        _counters[baseName] = n;
        return candidate;
    }

    /// <summary>
    /// Every object passes through here. Values equal to the defaults are left out of the JSON,
    /// which keeps most entries short, but whoever reads the file has to assume the same defaults.
    /// The returned name may differ from baseName, so use the result when naming a parent.
    /// </summary>
    public string Add(string baseName, string? parent, Vector3 position, Vector3? rotation = null, Vector3? scale = null,
        string shape = "none", string? material = null, string collider = "none", string? tag = null, int layer = 0,
        bool isStatic = true, bool active = true, JsonObject? light = null, bool ladder = false, bool exactName = false)
    {
        var n = exactName ? baseName : Unique(baseName);
        // Unique has already registered its result, so the test of exactName must come first:
        // otherwise adding the name again would fail for every ordinary object.
        if (exactName && !_names.Add(n)) throw new InvalidOperationException($"Name {n} used twice.");
        var o = new JsonObject { [nameof(Skirmish.Game.MapObjectDef.name)] = n };
        if (tag != null) o["tag"] = tag;
        if (layer != 0) o["layer"] = layer;
        if (parent != null) o["parent"] = parent;
        if (!active) o["active"] = false;
        if (!isStatic) o["static"] = false;
        o["position"] = Vec(position);
        // The comparison happens before Vec rounds, so a turn of 0.0001 degrees is still written,
        // as 0.
        if (rotation is { } r && r != Vector3.Zero) o["rotation"] = Vec(r);
        if (scale is { } s && s != Vector3.One) o["scale"] = Vec(s);
        if (shape != "none") o["shape"] = shape;
        if (material != null) o["material"] = material;
        if (collider != "none") o["collider"] = collider;
        if (light != null) o["light"] = light;
        // The empty object is only a flag: its presence marks the ladder.
        if (ladder) o["ladder"] = new JsonObject();
        _objects.Add(o);
        return n;
    }

    /// <summary>
    /// The name is exact because children refer to their group by it; a second group with the same
    /// name throws.
    /// </summary>
    public string Group(string groupName, string? parent = null, Vector3? position = null) =>
        Add(groupName, parent, position ?? Vector3.Zero, exactName: true);

    /// <summary>An axis-aligned box between two corners.</summary>
    public string Box(string baseName, string? parent, Vector3 min, Vector3 max, string? material, string collider = "solid", string? tag = null, int layer = 0)
    {
        // The corners may come in any order. Add wants centre and size: corners (14, -3, -42) and
        // (28, 0, -30) give centre (21, -1.5, -36) and size (14, 3, 12).
        var lo = Vector3.Min(min, max);
        var hi = Vector3.Max(min, max);
        return Add(baseName, parent, (lo + hi) / 2, null, hi - lo, "box", material, collider, tag, layer);
    }

    /// <summary>A box by centre and size, turned about the vertical axis.</summary>
    public string BoxAt(string baseName, string? parent, Vector3 center, Vector3 size, string? material, float yaw = 0, string collider = "solid", string? tag = null)
        => Add(baseName, parent, center, new Vector3(0, yaw, 0), size, "box", material, collider, tag);

    /// <summary>
    /// Takes the foot, not the middle, and lifts it by half the height: a leg 12.1 high standing on
    /// 0 is centred at 6.05.
    /// </summary>
    public string Cylinder(string baseName, string? parent, Vector3 bottomCenter, float diameter, float height, string material, string collider = "solid", string? tag = null)
        => Add(baseName, parent, bottomCenter + new Vector3(0, height / 2, 0), null, new Vector3(diameter, height, diameter), "cylinder", material, collider, tag);

    /// <summary>
    /// The parameters run yaw, pitch, but the rotation vector holds pitch in X and yaw in Y. A
    /// repeated marker name throws.
    /// </summary>
    public string Marker(string markerName, string parent, Vector3 position, float yaw = 0, float pitch = 0) =>
        Add(markerName, parent, position, new Vector3(pitch, yaw, 0), exactName: true);

    public string PointLight(string baseName, string? parent, Vector3 position, float[] color, float intensity, float range, bool enabled = true,
        bool exactName = false, bool baked = false)
    {
        // Built afresh for each light, since a JSON node can belong to only one parent.
        var l = new JsonObject { ["type"] = "point", ["color"] = Arr(color), ["intensity"] = R(intensity), ["range"] = R(range) };
        if (!enabled) l["enabled"] = false;
        if (baked) l["baked"] = true;
        return Add(baseName, parent, position, light: l, exactName: exactName);
    }

    /// <summary>
    /// A straight wall from <paramref name="a"/> to <paramref name="b"/> (same x or same z) with door and window
    /// openings given as (distance of the opening's centre from a, width, bottom, top).
    /// </summary>
    public void Wall(string baseName, string? parent, Vector2 a, Vector2 b, float y0, float y1, float thickness, string material,
        params (float at, float width, float bottom, float top)[] openings)
    {
        // The Y of these 2D points is the world's z. A wall that is not parallel to x is measured
        // along z alone, so the ends must share one coordinate.
        var alongX = MathF.Abs(a.Y - b.Y) < 1e-3f;
        var length = alongX ? MathF.Abs(b.X - a.X) : MathF.Abs(b.Y - a.Y);
        // Lets the wall run either way while openings are still measured from a.
        var sign = alongX ? MathF.Sign(b.X - a.X) : MathF.Sign(b.Y - a.Y);
        // Turns a distance along the wall into a world point. On the wall from (-26.3, 14) to
        // (6.3, 14), an opening at 8.3 with width 4 spans 6.3 to 10.3, which is x -20 to -16.
        Vector3 P(float along, float y, float across)
        {
            var d = along * sign;
            return alongX ? new Vector3(a.X + d, y, a.Y + across) : new Vector3(a.X + across, y, a.Y + d);
        }
        var h = thickness / 2;
        void Piece(float s0, float s1, float ya, float yb)
        {
            // Also drops empty and negative spans, which are normal here: a door whose bottom is
            // at y0 has no sill, and an opening at the very start has no wall before it.
            if (s1 - s0 < 0.01f || yb - ya < 0.01f) return;
            Box(baseName, parent, P(s0, ya, -h), P(s1, yb, h), material);
        }
        var cursor = 0f;
        // Sweeps from a to b: full-height wall up to each opening, then the parts below and above
        // it. Sorting lets callers list openings in any order, but they must not overlap along the
        // wall, because each one fills its own span above and below its gap.
        foreach (var o in openings.OrderBy(o => o.at))
        {
            var s0 = o.at - o.width / 2;
            var s1 = o.at + o.width / 2;
            Piece(cursor, s0, y0, y1);
            // openings may reach past this wall band (a window above a lower band): clip them to it
            Piece(s0, s1, y0, MathF.Min(o.bottom, y1));
            Piece(s0, s1, MathF.Max(o.top, y0), y1);
            cursor = s1;
        }
        Piece(cursor, length, y0, y1);
    }

    /// <summary>
    /// Yaw 0 looks along +Z and 90 along +X, the same sense as Turn, so the two can be combined.
    /// </summary>
    private static float YawOf(Vector3 dir) => MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI;

    /// <summary>
    /// Stairs rising along <paramref name="dir"/> from the floor at <paramref name="start"/> (centre of the first
    /// step's front edge) to <paramref name="y1"/>. The steps are drawn; one hidden ramp through their front edges
    /// is what the feet walk on, which keeps climbing smooth.
    /// </summary>
    public void Stairs(string baseName, string? parent, Vector3 start, Vector3 dir, float width, float y1, string material, float riser = 0.28f)
    {
        dir = Vector3.Normalize(dir);
        var rise = y1 - start.Y;
        // Rounding up keeps each step no higher than the riser. A rise of 5 with riser 0.28 gives
        // 18 steps of about 0.278. The rise must be above zero, because it is divided by the
        // number of steps.
        var steps = (int)MathF.Ceiling(rise / riser);
        var h = rise / steps;
        // Fixes the slope at 0.55, so the whole run is rise / 0.55 whatever the riser: a rise of 5
        // takes about 9.09 of floor.
        var d = h / 0.55f;
        var yaw = YawOf(dir);
        for (var i = 0; i < steps; i++)
        {
            var top = start.Y + (i + 1) * h;
            var centre = start + dir * (i * d + d / 2);
            // Each step is a block from the floor up to its own top, so there are no gaps beneath.
            // It has no collider, since the ramp carries the feet.
            BoxAt(baseName, parent, new Vector3(centre.X, (start.Y + top) / 2, centre.Z), new Vector3(width, top - start.Y, d), material, yaw, collider: "none");
        }
        // the ramp's top surface runs from the floor one tread before the stairs to the front of the last tread
        var run = steps * d;
        // From p0 to p1 the ramp covers the full run and the full rise. At the front edge of step
        // i it has climbed (i + 1) * h, exactly that step's top.
        var p0 = start - dir * d;
        var p1 = start + dir * (run - d) + new Vector3(0, rise, 0);
        var len = Vector3.Distance(p0, p1);
        var angle = MathF.Asin(rise / len) * 180f / MathF.PI;
        const float slab = 0.3f;
        var mid = (p0 + p1) / 2;
        // The normal of the slope, in the vertical plane of the stairs. The slab is pushed down
        // along it by half its thickness, so that its top face and not its middle passes through
        // p0 and p1.
        var up = Vector3.Normalize(Vector3.Cross(Vector3.Cross(dir, Vector3.UnitY), p1 - p0));
        if (up.Y < 0) up = -up;
        // The pitch is negative because a positive turn about X lowers the +Z end. With no
        // material, the ramp only collides.
        Add(baseName + "Ramp", parent, mid - up * (slab / 2), new Vector3(-angle, yaw, 0), new Vector3(width, slab, len), "box", null, "solid");
        // top tread: the last step's top is the landing
    }

    /// <summary>
    /// A ladder on a wall face: <paramref name="foot"/> is the point on the face at floor height, <paramref name="intoWall"/>
    /// the horizontal direction from the climber into the wall. Its trigger reaches a little above <paramref name="top"/>
    /// so a climber comes out over the edge.
    /// </summary>
    public void Ladder(string baseName, string? parent, Vector3 foot, Vector3 intoWall, float top, string material)
    {
        // Only the horizontal part counts, so the direction must not be straight up or down.
        intoWall = Vector3.Normalize(intoWall with { Y = 0 });
        var yaw = YawOf(intoWall);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, intoWall));
        var height = top - foot.Y;
        var triggerTop = top + 1.3f;
        // 0.55 is half the trigger's depth of 1.1, so its back lies flush with the wall face. A
        // ladder from 0 to 9.4 gets a trigger 10.7 high, centred at 5.35.
        var volumeCentre = foot - intoWall * 0.55f + new Vector3(0, (triggerTop - foot.Y) / 2, 0);
        Add(baseName, parent, volumeCentre, new Vector3(0, yaw, 0), new Vector3(1.3f, triggerTop - foot.Y, 1.1f), "box", null, "trigger",
            tag: "Ladder", layer: 2, ladder: true);
        // The rails end 1.1 above the top, a little below the end of the trigger.
        var railHeight = height + 1.1f;
        foreach (var side in new[] { -0.45f, 0.45f })
        {
            var c = foot - intoWall * 0.18f + right * side + new Vector3(0, railHeight / 2, 0);
            BoxAt(baseName + "Rail", parent, c, new Vector3(0.09f, railHeight, 0.09f), material, yaw, collider: "none");
        }
        // Rungs continue past the top but stop below the ends of the rails. Like the rails they
        // have no collider, so nothing but the trigger stands in front of the wall.
        for (var y = 0.35f; y < height + 0.9f; y += 0.38f)
        {
            var c = foot - intoWall * 0.18f + new Vector3(0, y, 0);
            BoxAt(baseName + "Rung", parent, c, new Vector3(0.9f, 0.06f, 0.06f), material, yaw, collider: "none");
        }
    }

    public void Barrier(string? parent, float x, float z, float yaw)
    {
        // Half of the height 1.2 is 0.6, so the barrier stands on y = 0; there is no parameter for
        // another floor level.
        BoxAt("Barrier", parent, new Vector3(x, 0.6f, z), new Vector3(3.2f, 1.2f, 0.7f), "concrete", yaw);
    }

    /// <summary>A point turned by <paramref name="yaw"/> degrees (+Z towards +X) around the origin.</summary>
    public static Vector3 Turn(Vector3 local, float yaw)
    {
        // Turning (0, 0, 1) by 90 gives (1, 0, 0). Helpers place a part with Turn and pass the
        // same yaw to BoxAt; both must keep this sense or the parts come away from their body.
        var y = yaw * MathF.PI / 180;
        return new Vector3(local.X * MathF.Cos(y) + local.Z * MathF.Sin(y), local.Y, -local.X * MathF.Sin(y) + local.Z * MathF.Cos(y));
    }

    /// <summary>A crate: the solid box and the darker battens along its edges that make it read as boarded.</summary>
    public void Crate(string? parent, Vector3 bottomCentre, float size, float yaw = 0, string material = "crate")
    {
        var centre = bottomCentre + new Vector3(0, size / 2, 0);
        BoxAt("Crate", parent, centre, new Vector3(size), material, yaw);
        var h = size / 2;
        // 8% of the size, at most 0.12: a crate of 1.4 gets 0.112, one of 1.6 gets 0.12.
        var w = MathF.Min(0.12f, size * 0.08f);
        // Puts the outer face of a batten 0.02 outside the crate's side, so the two faces do not
        // coincide and flicker.
        var o = h - w / 2 + 0.02f;
        foreach (var (x, z) in new[] { (-1, -1), (-1, 1), (1, -1), (1, 1) })
            BoxAt("CrateBatten", parent, centre + Turn(new Vector3(x * o, 0, z * o), yaw), new Vector3(w, size + 0.02f, w), "crateFrame", yaw, "none");
        // Eight level battens, four at the top and four at the bottom, which with the four upright
        // ones cover the twelve edges.
        foreach (var y in new[] { -o, o })
            foreach (var side in new[] { -1, 1 })
            {
                BoxAt("CrateBatten", parent, centre + Turn(new Vector3(side * o, y, 0), yaw), new Vector3(w, w, size + 0.02f), "crateFrame", yaw, "none");
                BoxAt("CrateBatten", parent, centre + Turn(new Vector3(0, y, side * o), yaw), new Vector3(size + 0.02f, w, w), "crateFrame", yaw, "none");
            }
    }

    /// <summary>A shipping container (metal, tagged "Metal"): ribbed sides, corner posts, rails and door bars.</summary>
    public void Container(string? parent, Vector3 bottomCentre, float yaw, string material, float length = 7.2f)
    {
        // The height is fixed at 3, so a container stacked on another has its bottom 3 higher.
        var centre = bottomCentre + new Vector3(0, 1.5f, 0);
        BoxAt("Container", parent, centre, new Vector3(3f, 3f, length), material, yaw, tag: "Metal");
        var ribs = (int)(length / 0.6f);
        // Starts at 1 and stops before ribs, leaving the two ends to the corner posts. The spacing
        // is length / ribs, so the ribs stay even for any length.
        for (var i = 1; i < ribs; i++)
        {
            var z = -length / 2 + length * i / ribs;
            foreach (var side in new[] { -1.53f, 1.53f })
                BoxAt("ContainerRib", parent, centre + Turn(new Vector3(side, 0, z), yaw), new Vector3(0.07f, 2.7f, 0.16f), material, yaw, "none");
        }
        foreach (var (x, z) in new[] { (-1, -1), (-1, 1), (1, -1), (1, 1) })
            BoxAt("ContainerPost", parent, centre + Turn(new Vector3(x * 1.44f, 0, z * (length / 2 - 0.06f)), yaw), new Vector3(0.2f, 3.02f, 0.2f), "metalDark", yaw, "none");
        foreach (var y in new[] { -1.42f, 1.42f })
            foreach (var side in new[] { -1.47f, 1.47f })
                BoxAt("ContainerRail", parent, centre + Turn(new Vector3(side, y, 0), yaw), new Vector3(0.12f, 0.2f, length), "metalDark", yaw, "none");
        // the doors at the +Z end: four locking bars
        foreach (var x in new[] { -1.05f, -0.4f, 0.4f, 1.05f })
            BoxAt("ContainerBar", parent, centre + Turn(new Vector3(x, 0, length / 2 + 0.04f), yaw), new Vector3(0.06f, 2.7f, 0.06f), "metalDark", yaw, "none");
    }

    /// <summary>A tree: a trunk that blocks, a crown that only hides.</summary>
    public void Tree(string? parent, Vector3 foot, float height, string trunk = "bark", string crown = "foliage", bool solid = true)
    {
        // The trunk reaches 0.55 of the height while the lower crown begins near 0.35, so the
        // trunk's end is hidden. The upper crown ends at about 1.03 of the height.
        Cylinder("TreeTrunk", parent, foot, height * 0.07f, height * 0.55f, trunk, solid ? "solid" : "none");
        Add("TreeCrown", parent, foot + new Vector3(0, height * 0.62f, 0), null, new Vector3(height * 0.5f, height * 0.55f, height * 0.5f), "sphere", crown);
        Add("TreeCrown", parent, foot + new Vector3(height * 0.1f, height * 0.85f, -height * 0.05f), null, new Vector3(height * 0.34f, height * 0.36f, height * 0.34f), "sphere", crown);
    }

    /// <summary>
    /// A palm: a trunk in three tapering, slightly leaning pieces, a crown of drooping fronds (each an inner and an
    /// outer blade) and a few coconuts; only the trunk can block.
    /// </summary>
    public void Palm(string? parent, Vector3 foot, float height, string crown = "foliage", bool solid = true)
    {
        // Lean and turns come from the position instead of a random number, so the same foot gives
        // the same palm on every run. The absolute value keeps the remainders below from going
        // negative.
        var seed = (int)MathF.Abs(foot.X * 7 + foot.Z * 13);
        var leanYaw = seed % 360;
        var lean = Turn(new Vector3(0, 0, 0.06f), leanYaw);
        var at = foot;
        for (var k = 0; k < 3; k++)
        {
            var piece = height / 3;
            var d = 0.5f - k * 0.07f;
            // The lean is 0.06 sideways for each unit of height; for so small a slope the ratio
            // serves as the angle in radians, about 3.4 degrees.
            var tilt = new Vector3(lean.Z, 0, -lean.X) * 180 / MathF.PI;
            // The pieces are 0.05 longer than their share so that the tilted joints overlap. Only
            // the lowest third can block.
            Add("PalmTrunk", parent, at + new Vector3(0, piece / 2, 0) + lean * piece / 2, new Vector3(tilt.X, 0, tilt.Z), new Vector3(d, piece + 0.05f, d),
                "cylinder", "bark", k == 0 && solid ? "solid" : "none");
            // Moves to the upper end of this piece, so after the loop it marks where the crown
            // sits: for a height of 9 that is 0.54 to the side.
            at += new Vector3(0, piece, 0) + lean * piece;
        }
        var top = at;
        Add("PalmHeart", parent, top, new Vector3(0, seed % 45, 0), new Vector3(0.6f, 0.5f, 0.6f), "box", "bark");
        for (var f = 0; f < 9; f++)
        {
            // Nine fronds 40 degrees apart close the circle; the seed turns the whole crown. The
            // inner blade's pitch of -12 lifts its far end and the outer blade's 32 drops it,
            // which makes the droop.
            var yaw = f * 40f + seed % 40;
            var inner = top + Turn(new Vector3(0, 0.12f, 1.05f), yaw);
            Add("PalmFrond", parent, inner, new Vector3(-12, yaw, 0), new Vector3(0.75f, 0.05f, 2.2f), "box", crown);
            var outer = top + Turn(new Vector3(0, 0f, 2.9f), yaw);
            Add("PalmFrond", parent, outer, new Vector3(32, yaw, 0), new Vector3(0.55f, 0.05f, 1.8f), "box", crown);
        }
        foreach (var k in new[] { 0, 1, 2 })
            Add("Coconut", parent, top + Turn(new Vector3(0.25f, -0.35f, 0.1f), k * 120 + seed % 90), new Vector3(20, k * 50, 30), new Vector3(0.28f), "box", "bark");
    }

    /// <summary>An oil drum with its rolling rims and a darker lid.</summary>
    public void Barrel(string? parent, Vector3 bottomCentre, string material = "barrel")
    {
        // The plain drum is the only part that blocks; the rims are 0.06 wider and merely drawn.
        Cylinder("Barrel", parent, bottomCentre, 0.9f, 1.3f, material, tag: "Metal");
        foreach (var y in new[] { 0.42f, 0.84f })
            Cylinder("BarrelRim", parent, bottomCentre + new Vector3(0, y, 0), 0.96f, 0.05f, "metalDark", "none");
        Cylinder("BarrelLid", parent, bottomCentre + new Vector3(0, 1.3f, 0), 0.7f, 0.02f, "metalDark", "none");
    }

    /// <summary>A street lamp: post on a plinth, an arm towards <paramref name="yaw"/> and a glowing head.</summary>
    public void Lamp(string? parent, Vector3 foot, float yaw, float height = 6f)
    {
        // Draws the lamp but adds no light. A caller that wants one repeats the offset of 1.35
        // towards yaw, as Ironworks does: with height 6.5 its light sits at 5.9, under the head
        // whose lower side is at 6.23.
        Cylinder("LampPost", parent, foot, 0.22f, height, "metalDark", "solid", "Metal");
        Cylinder("LampBase", parent, foot, 0.45f, 0.5f, "metalDark", "none");
        BoxAt("LampArm", parent, foot + new Vector3(0, height - 0.1f, 0) + Turn(new Vector3(0, 0, 0.7f), yaw), new Vector3(0.1f, 0.1f, 1.4f), "metalDark", yaw, "none");
        BoxAt("LampHood", parent, foot + new Vector3(0, height - 0.1f, 0) + Turn(new Vector3(0, 0, 1.35f), yaw), new Vector3(0.5f, 0.16f, 0.7f), "metalDark", yaw, "none");
        BoxAt("LampHead", parent, foot + new Vector3(0, height - 0.22f, 0) + Turn(new Vector3(0, 0, 1.35f), yaw), new Vector3(0.4f, 0.1f, 0.6f), "lamp", yaw, "none");
    }

    /// <summary>A cable hanging between two points, sagging in the middle.</summary>
    public void Wire(string? parent, Vector3 a, Vector3 b, float sag = 0.7f)
    {
        const int pieces = 6;
        // 4t(1 - t) is 0 at both ends and 1 in the middle, so the cable meets a and b and hangs
        // lowest by exactly sag.
        Vector3 At(float t) => Vector3.Lerp(a, b, t) - new Vector3(0, sag * 4 * t * (1 - t), 0);
        for (var i = 0; i < pieces; i++)
        {
            var p0 = At((float)i / pieces);
            var p1 = At((float)(i + 1) / pieces);
            var d = p1 - p0;
            var flat = new Vector2(d.X, d.Z).Length();
            var yaw = MathF.Atan2(d.X, d.Z) * 180 / MathF.PI;
            var pitch = -MathF.Atan2(d.Y, flat) * 180 / MathF.PI;
            // The extra 0.02 closes the gaps where neighbouring pieces meet at an angle.
            Add("Wire", parent, (p0 + p1) / 2, new Vector3(pitch, yaw, 0), new Vector3(0.05f, 0.05f, d.Length() + 0.02f), "box", "wire");
        }
    }

    /// <summary>A fence of posts and two rails from a to b, with one solid volume along it.</summary>
    public void Fence(string? parent, Vector3 a, Vector3 b, float height = 1.3f, string material = "metalDark")
    {
        var d = b - a;
        var length = new Vector2(d.X, d.Z).Length();
        var yaw = MathF.Atan2(d.X, d.Z) * 180 / MathF.PI;
        // Counts the gaps, not the posts: a length of 14 gives 6 gaps and so 7 posts. At least one
        // gap avoids a division by zero below.
        var posts = Math.Max(1, (int)MathF.Ceiling(length / 2.4f));
        for (var i = 0; i <= posts; i++)
            Cylinder("FencePost", parent, Vector3.Lerp(a, b, (float)i / posts), 0.12f, height, material, "none");
        // Rails and the solid volume are turned by yaw only and lie level at the mean height, so a
        // and b should be equally high.
        foreach (var y in new[] { height * 0.45f, height - 0.08f })
            BoxAt("FenceRail", parent, (a + b) / 2 + new Vector3(0, y, 0), new Vector3(0.06f, 0.07f, length), material, yaw, "none");
        for (var x = 0.6f; x < length - 0.3f; x += 0.6f)
            BoxAt("FencePicket", parent, a + Vector3.Normalize(d) * x + new Vector3(0, height * 0.45f, 0), new Vector3(0.03f, height * 0.9f, 0.03f), material, yaw, "none");
        BoxAt("Fence", parent, (a + b) / 2 + new Vector3(0, height / 2, 0), new Vector3(0.15f, height, length), null, yaw, tag: "Metal");
    }

    /// <summary>A small car: body, cabin with dark windows, bumpers, lights and four wheels.</summary>
    public void Car(string? parent, Vector3 bottomCentre, float yaw, string paint)
    {
        // Car space to world: +Z is the front, y is measured from the ground under the car.
        Vector3 P(float x, float y, float z) => bottomCentre + Turn(new Vector3(x, y, z), yaw);
        BoxAt("CarBody", parent, P(0, 0.85f, 0), new Vector3(1.9f, 0.75f, 4.3f), paint, yaw, tag: "Metal");
        BoxAt("CarCabin", parent, P(0, 1.55f, -0.25f), new Vector3(1.7f, 0.66f, 2.3f), paint, yaw, tag: "Metal");
        BoxAt("CarWindow", parent, P(0, 1.52f, -0.25f), new Vector3(1.74f, 0.5f, 2.1f), "glass", yaw, "none");
        BoxAt("CarWindscreen", parent, P(0, 1.52f, 0.93f), new Vector3(1.5f, 0.5f, 0.06f), "glass", yaw, "none");
        BoxAt("CarBumper", parent, P(0, 0.55f, 2.2f), new Vector3(1.95f, 0.22f, 0.16f), "metalDark", yaw, "none");
        BoxAt("CarBumper", parent, P(0, 0.55f, -2.2f), new Vector3(1.95f, 0.22f, 0.16f), "metalDark", yaw, "none");
        foreach (var x in new[] { -0.65f, 0.65f })
        {
            BoxAt("CarLight", parent, P(x, 0.92f, 2.16f), new Vector3(0.36f, 0.14f, 0.04f), "lamp", yaw, "none");
            BoxAt("CarTailLight", parent, P(x, 0.92f, -2.16f), new Vector3(0.32f, 0.12f, 0.04f), "tailLight", yaw, "none");
        }
        // The roll of 90 lays each cylinder on its side, so its height of 0.26 becomes the tyre's
        // width. The centre at 0.36 is half the diameter, so the wheels touch the ground.
        foreach (var x in new[] { -0.88f, 0.88f })
            foreach (var z in new[] { -1.35f, 1.35f })
                Add("CarWheel", parent, P(x, 0.36f, z), new Vector3(0, yaw, 90), new Vector3(0.72f, 0.26f, 0.72f), "cylinder", "tyre");
    }

    /// <summary>A sign board on two posts facing <paramref name="yaw"/>, in the given painted material.</summary>
    public void Sign(string? parent, Vector3 foot, float yaw, string board, float width = 2.4f, float height = 1.2f, float lift = 1.4f)
    {
        // The posts stand 0.15 inside the board's edges. The board's centre is at lift + height /
        // 2 above the foot: 3.05 for a lift of 2.4 and a height of 1.3.
        foreach (var x in new[] { -width / 2 + 0.15f, width / 2 - 0.15f })
            Cylinder("SignPost", parent, foot + Turn(new Vector3(x, 0, 0), yaw), 0.1f, lift + height, "metalDark", "none");
        BoxAt("SignBoard", parent, foot + new Vector3(0, lift + height / 2, 0) + Turn(new Vector3(0, 0, 0.08f), yaw), new Vector3(width, height, 0.06f), board, yaw, "none");
    }

    // ---- output ----

    /// <summary>Copies the light baked into the checked copy of this map onto the objects, in file order.</summary>
    public void SetBakes(IReadOnlyList<Skirmish.Game.MapObjectDef> baked)
    {
        // Pairs by index alone, without comparing names, so both lists must come from the same
        // sequence of building calls. Extra entries on either side are left as they are.
        for (var i = 0; i < _objects.Count && i < baked.Count; i++)
        {
            var o = _objects[i];
            // Old values go first, so an object that has no bake this time does not keep an
            // earlier one.
            foreach (var key in new[] { "bake", "bakeSplit", "bakeCell", "bakeLamp" }) o.Remove(key);
            if (baked[i].bakeCell is { } cell) o["bakeCell"] = R(cell);
            if (baked[i].bakeSplit != null) o["bakeSplit"] = baked[i].bakeSplit;
            if (baked[i].bake != null) o["bake"] = baked[i].bake;
            if (baked[i].bakeLamp != null) o["bakeLamp"] = baked[i].bakeLamp;
        }
    }

    /// <summary>
    /// The outer layout is written by hand to give each environment entry, material and object a
    /// line of its own. Line ends are a plain \n on every platform.
    /// </summary>
    public string ToJson()
    {
        var sb = new StringBuilder();
        var compact = new JsonSerializerOptions { WriteIndented = false };
        sb.Append("{\n");
        sb.Append("  \"format\": 1,\n");
        sb.Append($"  \"name\": {JsonSerializer.Serialize(name)},\n");
        sb.Append("  \"environment\": {\n");
        // A list gives the index needed to leave out the comma after the last entry. Environment
        // values must not be null, as each is asked for its JSON text.
        var env = _environment.ToList();
        for (var i = 0; i < env.Count; i++)
            sb.Append($"    {JsonSerializer.Serialize(env[i].Key)}: {env[i].Value!.ToJsonString(compact)}{(i + 1 < env.Count ? "," : "")}\n");
        sb.Append("  },\n");
        sb.Append("  \"materials\": {\n");
        var mats = _materials.ToList();
        for (var i = 0; i < mats.Count; i++)
            sb.Append($"    {JsonSerializer.Serialize(mats[i].Key)}: {mats[i].Value!.ToJsonString(compact)}{(i + 1 < mats.Count ? "," : "")}\n");
        sb.Append("  },\n");
        sb.Append("  \"objects\": [\n");
        for (var i = 0; i < _objects.Count; i++)
            sb.Append("    ").Append(_objects[i].ToJsonString(compact)).Append(i + 1 < _objects.Count ? ",\n" : "\n");
        sb.Append("  ]\n}\n");
        return sb.ToString();
    }

    /// <summary>
    /// Numbers go into the file with at most three decimals, so a difference below about 0.0005 can
    /// vanish.
    /// </summary>
    public static float R(float v) => MathF.Round(v, 3);
    public static JsonArray Vec(Vector3 v) => new(R(v.X), R(v.Y), R(v.Z));
    public static JsonArray Arr(float[] a) => new(a.Select(x => (JsonNode?)JsonValue.Create(R(x))).ToArray());
}
