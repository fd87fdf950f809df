/*
 * Fills a MapBuilder with a complete harbour map and returns it. Build sets the environment and
 * materials, passes the builder through one helper for each area, then adds sites, a car, lamps
 * and markers. The helpers share nothing but that builder, and their string argument is the group
 * their parts belong to. The field spans x -60..60 and z -50..50 with y up and the ground at 0.
 * These limits are written out as plain numbers in several methods, so resizing the map means
 * changing the ground, roads, walls and backdrop together.
 */
using System.Numerics;
using static Common;

namespace Skirmish.Tools.MapGen;

/// <summary>
/// Sandport: a sun-baked harbour quarter. Counter-terrorists hold the north yard, terrorists come up from the quay in
/// the south. West lane: the alley past the warehouse to site A. Middle: the open square with the flooded dock basin
/// and its plank bridge. East lane: past the water tower (a 14-unit fall) to the container yard at site B.
/// The warehouse has an upper floor (stairs and a ladder); the customs house roof is reached by stairs and a ladder.
/// </summary>
internal static class Sandport
{
    public static MapBuilder Build()
    {
        var m = new MapBuilder("Sandport");
        m.Environment(Environment(
            ambient: C(0.42f, 0.4f, 0.4f), skyTop: C(0.3f, 0.52f, 0.85f), skyHorizon: C(0.85f, 0.82f, 0.74f),
            sunRotation: [52, -35, 0], sunColor: C(1f, 0.93f, 0.8f), sunIntensity: 0.85f,
            fogColor: C(0.83f, 0.8f, 0.72f), fogStart: 70, fogEnd: 420));
        // Shared materials come first, then the two that this class registers itself. Other names
        // used below, such as planks and crate, are not registered here.
        Materials(m);
        m.Material("sand", "sand", C(1, 1, 1), 6);
        m.Material("sandbag", "sand", C(0.78f, 0.7f, 0.55f), 1.2f);

        var geo = m.Group("Geometry");
        Ground(m, geo);
        Warehouse(m, m.Group("Warehouse", geo));
        CustomsHouse(m, m.Group("CustomsHouse", geo));
        WaterTower(m, m.Group("WaterTower", geo));
        Boundary(m, m.Group("Boundary", geo));
        Cover(m, m.Group("Cover", geo));
        // The sites mirror each other in x. Both have their middle at z (13 + 31) / 2 = 22, which
        // is where the wall letters are placed.
        var sites = m.Group("BombSites");
        BombSite(m, "A", new(-58, 0, 13), new(-41, 0, 31), sites);
        Letter(m, 'A', new(-49, 0, 16.5f), 4, sites);
        BombSite(m, "B", new(41, 0, 13), new(58, 0, 31), sites);
        Letter(m, 'B', new(44.5f, 0, 16.5f), 4, sites);
        // and on the boundary walls behind them, seen from across the yards
        Letter(m, 'A', new(-60, 3.4f, 22), 3.4f, sites, System.Numerics.Vector3.UnitX);
        Letter(m, 'B', new(60, 3.4f, 22), 3.4f, sites, -System.Numerics.Vector3.UnitX);
        // The y of 0.02 is the top of the road surface laid in Ground, and yaw 90 points the car
        // along that road.
        m.Car(m.Group("Street", geo), new(-45, 0.02f, -36), 90, "carWhite");
        Lights(m, m.Group("Lamps"));

        // Yaw 180 at z 40 and yaw 0 at z -40 turn the two bases towards each other. The last
        // grenade, at 5.55, lies 0.05 above the warehouse's upper floor, so it depends on that
        // floor's height of 5.5.
        Markers(m, camera: new(0, 32, -64), cameraPitch: 27, cameraYaw: 0,
            grenades: [new(-49, 0.05f, -1), new(0, 0.05f, -19), new(49, 0.05f, 3), new(-18, 5.55f, 16)],
            baseA: new(0, 0, 40), yawA: 180, baseB: new(0, 0, -40), yawB: 0,
            c4Point: new(0, 1.5f, 0));
        return m;
    }

    private static void Ground(MapBuilder m, string parent)
    {
        // the square's dock basin is a hole in the ground, so the ground comes in four pieces around it
        m.Box("Ground", parent, new(-60, -3, 5), new(60, 0, 50), "sand");
        // This slab and the one before it run the full width north and south of the basin. The
        // next two fill the strip between them, leaving a hole 24 by 10 that the basin parts fit
        // exactly.
        m.Box("Ground", parent, new(-60, -3, -50), new(60, 0, -5), "sand");
        m.Box("Ground", parent, new(-60, -3, -5), new(-12, 0, 5), "sand");
        m.Box("Ground", parent, new(12, -3, -5), new(60, 0, 5), "sand");
        // paved square around the basin
        m.Box("Paving", parent, new(-12, 0, -12), new(12, 0.02f, -5), "tiles", "none");
        m.Box("Paving", parent, new(-12, 0, 5), new(12, 0.02f, 12), "tiles", "none");
        var water = m.Group("DockBasin", parent);
        // The floor's top at -1.6 is where the basin's walls, steps, water trigger and bridge
        // posts start.
        m.Box("BasinFloor", water, new(-12, -3, -5), new(12, -1.6f, 5), "concreteDark");
        m.Box("BasinWall", water, new(-12, -1.6f, -5), new(12, 0.15f, -4.7f), "concreteDark");
        m.Box("BasinWall", water, new(-12, -1.6f, 4.7f), new(12, 0.15f, 5), "concreteDark");
        // The end walls run between the long walls instead of through them, so the corners do not
        // overlap. The rim stands 0.15 above the ground.
        m.Box("BasinWall", water, new(-12, -1.6f, -4.7f), new(-11.7f, 0.15f, 4.7f), "concreteDark");
        m.Box("BasinWall", water, new(11.7f, -1.6f, -4.7f), new(12, 0.15f, 4.7f), "concreteDark");
        // steps out of the water at both ends
        m.Box("BasinStep", water, new(-11.7f, -1.6f, -2), new(-10.7f, -0.8f, 2), "concreteDark");
        // Breaks the way out into two climbs: 0.8 from the floor to the step, then 0.95 to the
        // rim.
        m.Box("BasinStep", water, new(10.7f, -1.6f, -2), new(11.7f, -0.8f, 2), "concreteDark");
        // The trigger ends at -0.15, exactly the underside of the bridge deck, so someone crossing
        // on the planks is above it while someone wading is inside it. The visible surface on the
        // next line is a little lower, at -0.3.
        m.Box("Sea", water, new(-11.7f, -1.6f, -4.7f), new(11.7f, -0.15f, 4.7f), null, "trigger", "Sea");
        m.Add("WaterSurface", water, new(0, -0.3f, 0), scale: new(23.4f, 1, 9.4f), shape: "plane", material: "water");
        // the plank bridge
        m.Box("Bridge", water, new(-1.5f, -0.15f, -5.6f), new(1.5f, 0.22f, 5.6f), "planks");
        // Four posts on each side stand on the basin floor and reach 2.6 up to 1.0, just above the
        // ropes. The posts are solid but the ropes are not, so a player can still drop into the
        // water between them.
        foreach (var x in new[] { -1.6f, 1.6f })
            foreach (var z in new[] { -4.6f, -1.5f, 1.5f, 4.6f })
                m.Cylinder("BridgePost", water, new(x, -1.6f, z), 0.25f, 2.6f, "planks", "solid", "Walo");
        m.Box("BridgeRope", water, new(-1.65f, 0.9f, -4.6f), new(-1.55f, 0.95f, 4.6f), "planks", "none");
        m.Box("BridgeRope", water, new(1.55f, 0.9f, -4.6f), new(1.65f, 0.95f, 4.6f), "planks", "none");
        // roads in the two yards
        m.Box("Road", parent, new(-60, 0, 34), new(60, 0.02f, 38), "asphalt", "none");
        m.Box("Road", parent, new(-60, 0, -38), new(60, 0.02f, -34), "asphalt", "none");
    }

    /// <summary>
    /// The outer walls are 0.6 thick and set by centrelines 0.3 inside the footprint, so the room
    /// inside is x -39.4..-14.6 and z -19.4..19.4. Stairs, landing, railings and ladder are placed
    /// against the upper floor's top at 5.5 and its open edge at x -24.
    /// </summary>
    private static void Warehouse(MapBuilder m, string p)
    {
        // x -40..-14, z -20..20; walls 11 high; upper floor at 5.5 over the east third
        const float H = 11f, T = 0.6f;
        // An opening reads as centre along the wall from its first point, width, bottom and top.
        // Here (20, 6, 0, 4.2) is a gateway 6 wide around z 0, and the others are windows around z
        // -12 and 12.
        m.Wall("WarehouseWall", p, new(-39.7f, -20), new(-39.7f, 20), 0, H, T, "brick",
            (20, 6, 0, 4.2f), (8, 3, 6.6f, 8.6f), (32, 3, 6.6f, 8.6f));
        // The wall towards the square: a doorway around z 10 and three windows. Their sills at 6.6
        // are 1.1 above the upper floor, so they can be looked out of from there.
        m.Wall("WarehouseWall", p, new(-14.3f, -20), new(-14.3f, 20), 0, H, T, "brick",
            (30, 4, 0, 4), (6, 3.5f, 6.6f, 8.6f), (18, 3.5f, 6.6f, 8.6f), (36, 2.4f, 6.6f, 8.6f));
        // This wall and the opposite one take the same openings: a doorway around x -28 into the
        // open hall and a window around x -19.5 above the upper floor.
        m.Wall("WarehouseWall", p, new(-40, 19.7f), new(-14, 19.7f), 0, H, T, "brick", (12, 4, 0, 4), (20.5f, 3, 6.6f, 8.6f));
        m.Wall("WarehouseWall", p, new(-40, -19.7f), new(-14, -19.7f), 0, H, T, "brick", (12, 4, 0, 4), (20.5f, 3, 6.6f, 8.6f));
        // plinth and eaves so the box reads as a building
        m.Box("WarehousePlinth", p, new(-40.15f, 0, -20.15f), new(-13.85f, 0.7f, -19.4f), "concreteDark", "none");
        m.Box("WarehousePlinth", p, new(-40.15f, 0, 19.4f), new(-13.85f, 0.7f, 20.15f), "concreteDark", "none");
        // Its underside at 10.8 is 0.2 below the wall tops at 11, so no gap shows at the eaves.
        m.Box("WarehouseRoof", p, new(-40.4f, 10.8f, -20.4f), new(-13.6f, 11.4f, 20.4f), "roof");
        m.Box("WarehouseFloor", p, new(-39.4f, 0, -19.4f), new(-14.6f, 0.03f, 19.4f), "concrete", "none");
        // upper floor, its landing by the stairs and the columns under it
        m.Box("UpperFloor", p, new(-24, 5.1f, -19.4f), new(-14.6f, 5.5f, 19.4f), "planks");
        // Joins the head of the stairs to the upper floor. It begins at z -7.6, where the stairs
        // end, and the railings leave this stretch of the edge open.
        m.Box("UpperFloorLanding", p, new(-27.2f, 5.1f, -7.6f), new(-24, 5.5f, -4.5f), "planks");
        // The columns are 5.1 high, up to the floor's underside. The ladder at z 14 stands between
        // the last two, so check it when moving them.
        foreach (var z in new[] { -15f, -1f, 9f, 17.5f })
            m.Cylinder("Column", p, new(-24.3f, 0, z), 0.6f, 5.1f, "metalDark", "solid", "Metal");
        // Climbs along +z from -17.4, with 9.8 units of run before the landing at -7.6. Its width
        // of 2.8 around x -25.6 covers -27..-24.2, so it just fits beside the stair wall.
        m.Stairs("WarehouseStairs", p, new(-25.6f, 0, -17.4f), Vector3.UnitZ, 2.8f, 5.5f, "concrete");
        m.Box("StairWall", p, new(-27.3f, 0, -19.4f), new(-27.0f, 5.5f, -7.6f), "brick");
        // railings along the open edge of the upper floor, with a gap for the ladder
        Railing(m, p, new(-24, 5.5f, -4.5f), new(-24, 5.5f, 12.6f));
        // The gap between this railing and the one before it, z 12.6 to 15.4, is centred on the
        // ladder at z 14.
        Railing(m, p, new(-24, 5.5f, 15.4f), new(-24, 5.5f, 19.4f));
        Railing(m, p, new(-27.2f, 5.5f, -4.5f), new(-24, 5.5f, -4.5f));
        // Guards the upper floor's edge beside the stairwell and ends where the landing starts, so
        // people coming up can step across.
        Railing(m, p, new(-24, 5.5f, -19.4f), new(-24, 5.5f, -7.6f));
        m.Ladder("WarehouseLadder", p, new(-24, 0, 14), Vector3.UnitX, 5.5f, "metalDark");
        // goods on the ground floor and upstairs
        m.Crate(p, new(-36, 0, -15), 1.6f);
        m.Crate(p, new(-36, 1.6f, -15), 1.6f, 12);
        m.Crate(p, new(-34.2f, 0, -15.2f), 1.6f, 5);
        m.Crate(p, new(-31, 0, 4), 2f);
        m.Crate(p, new(-33.2f, 0, 4.3f), 1.4f, 20);
        m.Crate(p, new(-30, 0, 14), 1.6f);
        m.Crate(p, new(-36, 0, 15), 1.6f, -8);
        m.Crate(p, new(-18, 5.5f, -14), 1.4f, 10);
        m.Crate(p, new(-17, 5.5f, 2), 1.4f);
        // The floor at 5.5 plus the 1.4 crate below gives 6.9.
        m.Crate(p, new(-17, 6.9f, 2), 1.4f, 30);
        m.Barrel(p, new(-20, 5.5f, 10));
        m.Barrel(p, new(-19, 5.5f, 11));
        m.BoxAt("Shelf", p, new(-39, 1.25f, -5), new(1.2f, 2.5f, 6), "metalDark", 0, "solid", "Metal");
        m.BoxAt("Forklift", p, new(-28, 0.9f, -12), new(1.6f, 1.8f, 2.8f), "containerOrange", 20, "solid", "Metal");
    }

    /// <summary>
    /// Two solid blocks that can't be entered, with a passage 6 wide between them. What matters for
    /// play is the passage and the roof, whose top at 6.25 is repeated by the stairs, landing,
    /// ladder, parapet and rooftop objects.
    /// </summary>
    private static void CustomsHouse(MapBuilder m, string p)
    {
        // x 14..38, z -18..18; a corridor through the middle joins the square and the east lane; roof at 6.25
        m.Box("CustomsBlock", p, new(14, 0, 3), new(38, 6, 18), "plasterOchre");
        m.Box("CustomsBlock", p, new(14, 0, -18), new(38, 6, -3), "plasterOchre");
        m.Box("CorridorCeiling", p, new(14, 5.6f, -3), new(38, 6, 3), "concrete");
        m.Box("CorridorFloor", p, new(14, 0, -3), new(38, 0.03f, 3), "tiles", "none");
        m.Box("CustomsRoof", p, new(13.8f, 6, -18.2f), new(38.2f, 6.25f, 18.2f), "concrete");
        // Both plinths stop 0.1 short of the passage, so no strip crosses its mouth.
        m.Box("CustomsPlinth", p, new(13.9f, 0, -18.1f), new(38.1f, 0.7f, -3.1f), "concreteDark", "none");
        m.Box("CustomsPlinth", p, new(13.9f, 0, 3.1f), new(38.1f, 0.7f, 18.1f), "concreteDark", "none");
        // parapet with gaps where the stairs and the ladder arrive
        m.Box("Parapet", p, new(13.8f, 6.25f, 17.8f), new(25, 7.25f, 18.2f), "plasterOchre");
        // Together with the piece before it this leaves x 25..27 open for the ladder at x 26. On
        // the south side the gap is 29.4..33, the exact width of the stair landing.
        m.Box("Parapet", p, new(27, 6.25f, 17.8f), new(38.2f, 7.25f, 18.2f), "plasterOchre");
        m.Box("Parapet", p, new(13.8f, 6.25f, -18.2f), new(29.4f, 7.25f, -17.8f), "plasterOchre");
        m.Box("Parapet", p, new(33, 6.25f, -18.2f), new(38.2f, 7.25f, -17.8f), "plasterOchre");
        m.Box("Parapet", p, new(13.8f, 6.25f, -17.8f), new(14.2f, 7.25f, 17.8f), "plasterOchre");
        m.Box("Parapet", p, new(37.8f, 6.25f, -17.8f), new(38.2f, 7.25f, 17.8f), "plasterOchre");
        // windows and doors painted onto the solid blocks
        foreach (var z in new[] { -14f, -10f, -6f, 6f, 10f, 14f })
        {
            // The panes stand 0.08 out from the wall and reach 0.02 into it, so they do not
            // flicker against its face. They have no collider, and the solid block behind does the
            // stopping.
            m.Box("Window", p, new(13.92f, 2.2f, z - 0.8f), new(14.02f, 4, z + 0.8f), "glass", "none");
            m.Box("Window", p, new(37.98f, 2.2f, z - 0.8f), new(38.08f, 4, z + 0.8f), "glass", "none");
        }
        // No window is placed near x 26, where the ladder climbs this face.
        foreach (var x in new[] { 17f, 21f, 31f, 35f })
            m.Box("Window", p, new(x - 0.8f, 2.2f, 17.98f), new(x + 0.8f, 4, 18.08f), "glass", "none");
        // The south face gets one window at x 35, clear of the stairs and landing that take up x
        // 18..33.
        foreach (var x in new[] { 35f })
            m.Box("Window", p, new(x - 0.8f, 2.2f, -18.08f), new(x + 0.8f, 4, -17.98f), "glass", "none");
        m.Box("Awning", p, new(12.8f, 4.4f, -3.6f), new(14, 4.6f, 3.6f), "containerRed", "none");
        m.Box("Awning", p, new(38, 4.4f, -3.6f), new(39.2f, 4.6f, 3.6f), "containerRed", "none");
        // stairs up the south face, onto a landing block beside the roof
        m.Stairs("CustomsStairs", p, new(18, 0, -19.6f), Vector3.UnitX, 2.6f, 6.25f, "concrete");
        // A solid block from the ground to roof height. It runs under the roof's overhang to the
        // wall at z -18, so there is no gap to fall through between stairs and roof.
        m.Box("StairLanding", p, new(29.4f, 0, -21), new(33, 6.25f, -18), "concreteDark");
        // The end points differ in height, so this railing slopes with the stairs from 0.3 to 6.25
        // along their outer edge.
        Railing(m, p, new(18, 0.3f, -20.95f), new(29.4f, 6.25f, -20.95f), 1f);
        m.Ladder("CustomsLadder", p, new(26, 0, 18), -Vector3.UnitZ, 6.25f, "metalDark");
        // roof clutter: vents and a water tank to hide behind
        m.BoxAt("RoofVent", p, new(20, 7.05f, 8), new(2, 1.6f, 2), "metal", 0, "solid", "Metal");
        // BoxAt takes the centre, so 7.05 is the roof's 6.25 plus half the vent's height of 1.6.
        // The tank and the crate below take their base height instead.
        m.BoxAt("RoofVent", p, new(32, 7.05f, -8), new(2, 1.6f, 2), "metal", 0, "solid", "Metal");
        m.Cylinder("RoofTank", p, new(30, 6.25f, 10), 2.4f, 2.2f, "metalDark", "solid", "Metal");
        m.Crate(p, new(22, 6.25f, -10), 1.4f, 15);
    }

    /// <summary>
    /// The tower is built from the ground up: legs to 13.6, a platform 0.4 thick on them, then the
    /// tank. Changing the height means changing the legs, platform, tank, lid, railings, plate and
    /// ladder together.
    /// </summary>
    private static void WaterTower(MapBuilder m, string p)
    {
        // platform top at 14: stepping off it onto the sand is a fall that hurts
        foreach (var x in new[] { 44.5f, 51.5f })
            foreach (var z in new[] { -15.5f, -8.5f })
                m.Cylinder("TowerLeg", p, new(x, 0, z), 0.7f, 13.6f, "metalDark", "solid", "Metal");
        m.Box("TowerBrace", p, new(44.4f, 6.5f, -15.6f), new(51.6f, 6.8f, -15.4f), "metalDark", "solid", "Metal");
        m.Box("TowerBrace", p, new(44.4f, 6.5f, -8.6f), new(51.6f, 6.8f, -8.4f), "metalDark", "solid", "Metal");
        m.Box("TowerPlatform", p, new(43.5f, 13.6f, -16.5f), new(52.5f, 14, -7.5f), "metal", "solid", "Metal");
        // The tank is 5.6 wide in the middle of a platform 9 wide, which leaves a walkway of 1.7
        // at its narrowest and makes the tank cover for whoever is up there.
        m.Cylinder("TowerTank", p, new(48, 14, -12), 5.6f, 5, "containerBlue", "solid", "Metal");
        m.Cylinder("TowerTankLid", p, new(48, 19, -12), 6, 0.35f, "metalDark", "solid", "Metal");
        Railing(m, p, new(43.5f, 14, -16.5f), new(52.5f, 14, -16.5f));
        Railing(m, p, new(52.5f, 14, -16.5f), new(52.5f, 14, -7.5f));
        // The north railing covers just x 50..52.5. The rest of that side stays open so that the
        // ladder at x 48 can be stepped off.
        Railing(m, p, new(50, 14, -7.5f), new(52.5f, 14, -7.5f));
        // the ladder runs up a backing plate on the north side; the west edge stays open
        m.Box("LadderPlate", p, new(47.1f, 0, -7.9f), new(48.9f, 13.6f, -7.5f), "metalDark", "solid", "Metal");
        // Runs to 14, the walking surface, although the plate behind it ends at the platform's
        // underside.
        m.Ladder("TowerLadder", p, new(48, 0, -7.5f), -Vector3.UnitZ, 14, "metal");
        m.Barrel(p, new(43, 0, -6));
        m.Barrel(p, new(42.2f, 0, -6.9f));
        m.Barrel(p, new(53.5f, 0, -17));
    }

    /// <summary>
    /// Encloses the field, then adds a backdrop whose town houses and harbour parts have no
    /// colliders. On the quay side the wall is kept low to leave the view of the water open.
    /// </summary>
    private static void Boundary(MapBuilder m, string p)
    {
        // outer walls take no impact marks; behind them the town and the sea fill the view
        m.Box("OuterWall", p, new(-60.6f, 0, -50.6f), new(-60, 7, 50.6f), "brick", "solid", "Walo");
        m.Box("OuterWall", p, new(60, 0, -50.6f), new(60.6f, 7, 50.6f), "brick", "solid", "Walo");
        m.Box("OuterWall", p, new(-60, 0, 50), new(60, 7, 50.6f), "brick", "solid", "Walo");
        m.Box("QuayWall", p, new(-60, 0, -50.6f), new(60, 1.2f, -50), "concreteDark", "solid", "Walo");
        // This has no material but is solid from the top of the quay wall up to 7, the height of
        // the other walls, so players cannot climb over into the harbour.
        m.Box("QuayFence", p, new(-60, 1.2f, -50.4f), new(60, 7, -50.2f), null, "solid", "Walo");
        foreach (var x in new[] { -45f, -15f, 15f, 45f })
            m.Cylinder("Bollard", p, new(x, 0, -48.8f), 0.6f, 0.8f, "metalDark", "solid", "Metal");
        m.Box("WallCap", p, new(-60.8f, 7, -50.8f), new(-59.8f, 7.3f, 50.8f), "concreteDark", "none");
        m.Box("WallCap", p, new(59.8f, 7, -50.8f), new(60.8f, 7.3f, 50.8f), "concreteDark", "none");
        m.Box("WallCap", p, new(-60.8f, 7, 49.8f), new(60.8f, 7.3f, 50.8f), "concreteDark", "none");
        var back = m.Group("Town", p);
        // sand beyond the walls, around (never under) the playing field
        m.Add("OuterSand", back, new(0, -0.05f, 190), scale: new(900, 1, 280), shape: "plane", material: "sand");
        // Centred at x -255 and 390 wide, this plane ends at x -60, right at the field's edge. Its
        // depth of 101.2 matches the length of the outer wall.
        m.Add("OuterSand", back, new(-255, -0.05f, 0), scale: new(390, 1, 101.2f), shape: "plane", material: "sand");
        m.Add("OuterSand", back, new(255, -0.05f, 0), scale: new(390, 1, 101.2f), shape: "plane", material: "sand");
        m.Add("Harbour", back, new(0, -1.2f, -260), scale: new(900, 1, 420), shape: "plane", material: "water");
        // The quay's top at -0.6 lies below the field but above the harbour water at -1.2, and
        // hides the near edge of the water plane.
        m.Box("Quay", back, new(-300, -3, -58), new(300, -0.6f, -50.6f), "concreteDark", "none");
        string[] walls = ["plaster", "plasterOchre", "plasterBlue", "plasterRose", "brick"];
        // Counts houses through both loops below, so the second row carries on where the first one
        // stopped. Sizes and colours come from it and not from random numbers, so each run gives
        // the same town.
        var k = 0;
        for (var x = -70f; x <= 70f; x += 11f)
        {
            // The remainder runs 0, 2, 4, 1, 3, giving heights 9, 16, 23, 12.5 and 19.5. There are
            // five wall materials as well, so in this row a given material goes with one height.
            var h = 9 + (k * 7 % 5) * 3.5f;
            // Front and back shift on different cycles, three and two houses long, so depths vary
            // along the street. Houses are 10 wide and 11 apart, which leaves a slit of 1 between
            // them.
            m.Box("TownHouse", back, new(x - 5, 0, 54 + k % 3 * 2), new(x + 5, h, 66 + k % 2 * 4), walls[k % walls.Length], "none");
            m.Box("TownRoof", back, new(x - 5.3f, h, 53.7f + k % 3 * 2), new(x + 5.3f, h + 0.5f, 66.3f + k % 2 * 4), "concreteDark", "none");
            k++;
        }
        // Places a pair of houses at each step, one beyond the west wall and one beyond the east.
        for (var z = -40f; z <= 60f; z += 12f)
        {
            var h = 8 + (k * 5 % 4) * 4f;
            m.Box("TownHouse", back, new(-80 - k % 2 * 3, 0, z - 5), new(-66, h, z + 5), walls[k % walls.Length], "none");
            // The eastern house is 2 taller and takes the material two places further on, so a
            // pair does not match. For k 13 the western one is plasterRose and 12 high, the
            // eastern one plaster and 14 high.
            m.Box("TownHouse", back, new(66, 0, z - 5), new(80 + k % 3 * 2, h + 2, z + 5), walls[(k + 2) % walls.Length], "none");
            k++;
        }
        // Made non-solid because they stand beyond the outer walls.
        foreach (var (x, z, h) in new[] { (-70f, 70f, 9f), (-30f, 72f, 10f), (25f, 71f, 8.5f), (62f, 73f, 9.5f), (-75f, 20f, 9f), (76f, -10f, 10f) })
            m.Palm(back, new(x, 0, z), h, solid: false);
        // a lighthouse out on the breakwater for the skyline
        m.Box("Breakwater", back, new(-120, -2, -150), new(40, 1, -142), "concreteDark", "none");
        // Stands on the breakwater's top at 1, and 1 + 26 = 27 is where the lantern above begins.
        // The band is 0.1 wider than the tower so that it shows on the outside.
        m.Cylinder("Lighthouse", back, new(-100, 1, -146), 5, 26, "plaster", "none");
        m.Cylinder("LighthouseBand", back, new(-100, 14, -146), 5.1f, 3, "containerRed", "none");
        m.Cylinder("LighthouseTop", back, new(-100, 27, -146), 3.2f, 3, "lamp", "none");
    }

    /// <summary>
    /// Loose cover, area by area. Crates, barrels and containers take their base point, while BoxAt
    /// and Add take the centre, so a sandbag row 1 high has y 0.5.
    /// </summary>
    private static void Cover(MapBuilder m, string p)
    {
        // west alley
        m.Crate(p, new(-50, 0, -30), 1.6f, 10);
        // Raised by the lower crate's size of 1.6 and turned slightly so that the stack looks less
        // regular.
        m.Crate(p, new(-50, 1.6f, -30), 1.6f, -5);
        m.Crate(p, new(-48.3f, 0, -30.4f), 1.4f);
        m.Barrier(p, -54, -18, 0);
        m.Barrier(p, -45, -8, 15);
        m.BoxAt("Sandbags", p, new(-51, 0.5f, 6), new(4, 1, 1), "sandbag", 0);
        m.BoxAt("Sandbags", p, new(-47, 0.5f, 6.4f), new(3, 1, 1), "sandbag", 20);
        m.Crate(p, new(-55, 0, -2), 2);
        // site A: a container, crate stacks, a low wall
        m.Container(p, new(-52, 0, 24), 90, "containerRed");
        m.Crate(p, new(-45, 0, 19), 1.6f);
        m.Crate(p, new(-45, 1.6f, 19), 1.6f, 15);
        m.Crate(p, new(-43.2f, 0, 19.5f), 1.4f, 5);
        m.Crate(p, new(-56, 0, 15), 1.4f);
        m.BoxAt("LowWall", p, new(-46, 0.6f, 28), new(6, 1.2f, 0.5f), "brick", 0);
        m.Barrel(p, new(-57, 0, 29));
        m.Barrel(p, new(-56, 0, 29.6f));
        // the square
        m.Barrier(p, -6, -9, 0);
        m.Barrier(p, 6, 9, 0);
        m.Barrier(p, 7, -10, 30);
        m.Crate(p, new(-8, 0, 16), 1.6f, 8);
        m.Crate(p, new(-6.3f, 0, 16.2f), 1.4f, 25);
        m.Crate(p, new(8, 0, -17), 1.6f);
        m.Crate(p, new(8, 1.6f, -17), 1.4f, 20);
        m.Barrel(p, new(-10, 0, -14));
        m.Barrel(p, new(10.5f, 0, 14));
        // Add places the cylinder by its centre, so with y 0 its lower half is below the ground
        // and just a low rim shows.
        m.Add("Fountain", p, new(0, 0, 22), scale: new(3, 0.8f, 3), shape: "cylinder", material: "concreteDark", collider: "solid");
        m.Add("FountainPillar", p, new(0, 1.4f, 22), scale: new(0.8f, 2, 0.8f), shape: "cylinder", material: "plaster", collider: "solid");
        // east lane
        m.Crate(p, new(44, 0, -28), 1.6f, 12);
        m.Crate(p, new(54, 0, 2), 1.6f);
        m.Crate(p, new(54, 1.6f, 2), 1.6f, 40);
        m.Barrier(p, 45, 6, -10);
        m.BoxAt("Sandbags", p, new(52, 0.5f, -24), new(4, 1, 1), "sandbag", 0);
        // site B: the container yard
        m.Container(p, new(50, 0, 22), 0, "containerBlue");
        // Stacked on the blue container, whose height is therefore taken to be 3. The pair by the
        // quay uses the same figure.
        m.Container(p, new(50, 3, 22), 0, "containerGreen");
        m.Container(p, new(55, 0, 25), 0, "containerOrange");
        m.Crate(p, new(44, 0, 26), 1.6f, 5);
        m.Crate(p, new(44, 1.6f, 26), 1.4f, 30);
        m.Crate(p, new(46, 0, 15), 1.4f);
        m.Barrel(p, new(57, 0, 15));
        // counter-terrorist yard (north) and the quay (south)
        m.Barrier(p, -20, 30, 0);
        m.Barrier(p, 20, 30, 0);
        Truck(m, p, new(-24, 0, 42), 90, "containerBlue");
        // Unlike the palms in Boundary these stand inside the field, and the call does not switch
        // their collision off.
        foreach (var (x, z, h) in new[] { (-44f, 44f, 8f), (-8f, 47f, 9f), (9f, 47.5f, 7.5f), (44f, 43f, 8.5f), (-56f, -46f, 8f), (55f, -46f, 9f), (-14f, 26f, 7f), (14f, -26f, 7.5f) })
            m.Palm(p, new(x, 0, z), h);
        m.Container(p, new(28, 0, 44), 90, "containerGreen");
        m.Crate(p, new(14, 0, 46), 1.6f);
        m.Container(p, new(-30, 0, -42), 90, "containerRed");
        m.Container(p, new(-30, 3, -42), 80, "containerOrange");
        // Yaw -90 points this truck along -x, while the one in the north yard faces +x.
        Truck(m, p, new(26, 0, -42), -90, "containerRed");
        m.Crate(p, new(-14, 0, -45), 1.6f, 10);
        m.Crate(p, new(-12.4f, 0, -45.3f), 1.4f);
        m.Barrier(p, -18, -30, 0);
        m.Barrier(p, 18, -30, 0);
    }

    /// <summary>A flatbed truck: cab, bed and wheels.</summary>
    private static void Truck(MapBuilder m, string p, Vector3 at, float yaw, string paint)
    {
        // MathF works in radians, while the yaw handed to the builder stays in degrees. Both have
        // to describe the same turn, or the parts would be placed one way and face another.
        var r = yaw * MathF.PI / 180;
        var fwd = new Vector3(MathF.Sin(r), 0, MathF.Cos(r));
        // At yaw 0 fwd is +z and this is +x. At yaw 90 fwd is +x and this is -z.
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        m.BoxAt("TruckCab", p, at + fwd * 3 + new Vector3(0, 1.9f, 0), new(2.6f, 2.4f, 2.2f), paint, yaw, "solid", "Metal");
        // The cab reaches 3 + 1.1 = 4.1 forward, so at 4.12 the thin pane floats 0.01 in front of
        // it and stays visible.
        m.BoxAt("TruckWindow", p, at + fwd * 4.12f + new Vector3(0, 2.5f, 0), new(2.2f, 0.9f, 0.02f), "glass", yaw, "none");
        m.BoxAt("TruckBed", p, at - fwd * 1.2f + new Vector3(0, 1.2f, 0), new(2.6f, 0.5f, 6), "metalDark", yaw, "solid", "Metal");
        // The bed's top is 1.2 + 0.25 = 1.45, and a load 1.4 high centred at 2.15 starts right
        // there.
        m.BoxAt("TruckLoad", p, at - fwd * 1.6f + new Vector3(0, 2.15f, 0), new(2.2f, 1.4f, 3.6f), "crate", yaw, "solid");
        // Three axles on both sides. The wheels are 1 across and centred at 0.5, so they touch the
        // ground.
        foreach (var s in new[] { -1.1f, 1.1f })
            foreach (var f in new[] { -3f, 0.2f, 3f })
                m.Add("Wheel", p, at + right * s + fwd * f + new Vector3(0, 0.5f, 0), new Vector3(0, yaw, 90), new Vector3(1, 0.5f, 1), "cylinder", "metalDark", "solid", "Metal");
    }

    private static void Lights(MapBuilder m, string p)
    {
        var warm = C(1f, 0.82f, 0.58f);
        // Both lamps hang at x -28, over the open hall west of the upper floor, so that floor does
        // not come between them and the ground.
        foreach (var z in new[] { -8f, 10f })
        {
            m.PointLight("WarehouseLight", p, new(-28, 9.4f, z), warm, 1.3f, 16);
            m.BoxAt("LampShade", p, new(-28, 10.2f, z), new(0.9f, 0.25f, 0.9f), "lamp", 0, "none");
        }
        m.PointLight("CorridorLight", p, new(26, 4.6f, 0), warm, 1.1f, 10);
        // Centred at 5.5 and 0.2 high, the shade touches the passage ceiling at 5.6.
        m.BoxAt("LampShade", p, new(26, 5.5f, 0), new(0.8f, 0.2f, 0.8f), "lamp", 0, "none");
        foreach (var x in new[] { -30f, 30f })
            foreach (var z in new[] { 36f, -36f })
            {
                // The 2.6 puts the lamps at z 38.6 and -33.4, just past the northern edge of each
                // road. The wires below repeat those two numbers, so moving the lamps means
                // changing them there too.
                m.Lamp(p, new(x, 0, z + 2.6f), 180);
            }
        // power lines from lamp to lamp along both roads
        foreach (var z in new[] { 38.6f, -33.4f })
            m.Wire(p, new(-30, 5.75f, z), new(30, 5.75f, z), 1.4f);
    }
}
