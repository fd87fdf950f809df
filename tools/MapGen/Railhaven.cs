/*
 * Fills a MapBuilder with one complete game map and returns it to the caller. Build sets the
 * environment and materials first, then hands the builder to helper methods that each add one
 * area, and finishes with bomb sites, lamps and markers. The builder is the only state the helpers
 * share, and the string each receives from m.Group names the parent its parts go under.
 * Coordinates have y up, the ground at 0 and the field centred on the origin. Parts fit together
 * because their numbers agree, so moving a wall, floor or ladder means adjusting its neighbours by
 * hand.
 */
using System.Numerics;
using static Common;

namespace Skirmish.Tools.MapGen;

/// <summary>
/// Railhaven: a country rail depot on an autumn afternoon. Counter-terrorists hold the east end, terrorists arrive
/// from the west. North lane: the village road past the station to site A. Middle: the tracks with their wagons and
/// the station platform. South lane: past the grain silos (their gantry is a 14-unit fall) and over or through the
/// river to the timber yard at site B. The station has an upper floor reached by stairs and a ladder.
/// </summary>
internal static class Railhaven
{
    /// <summary>
    /// Half the field's size, so it spans x -64..64 and z -52..52. The ground, tracks, outer walls
    /// and one tree row are computed from these, but the countryside planes and the cottages carry
    /// plain numbers that must be changed along with them.
    /// </summary>
    private const float X = 64, Z = 52;

    /// <summary>
    /// Each call builds a new MapBuilder, so nothing carries over between calls. The nested m.Group
    /// calls hang every area's group under Geometry, while the bomb sites and lamps get groups of
    /// their own with no parent.
    /// </summary>
    public static MapBuilder Build()
    {
        var m = new MapBuilder("Railhaven");
        m.Environment(Environment(
            ambient: C(0.38f, 0.41f, 0.46f), skyTop: C(0.27f, 0.45f, 0.75f), skyHorizon: C(0.78f, 0.8f, 0.8f),
            sunRotation: [38, 62, 0], sunColor: C(1f, 0.88f, 0.72f), sunIntensity: 0.9f,
            fogColor: C(0.72f, 0.76f, 0.78f), fogStart: 60, fogEnd: 380));
        // Registers the materials that come from Common. Names such as brick, concrete and
        // metalDark are used below but not registered in this class, so the lines after this add
        // just what this map needs on top. Materials are looked up by string, so a misspelt name
        // is not caught by the compiler.
        Materials(m);
        m.Material("grass", "grass", C(1, 1, 1), 5);
        m.Material("grassDark", "grass", C(0.75f, 0.8f, 0.7f), 5);
        m.Material("foliageAutumn", "grass", C(1.1f, 0.72f, 0.32f), 2);
        m.Material("hedge", "grass", C(0.55f, 0.68f, 0.45f), 1.5f);
        m.Material("timber", "planks", C(1.05f, 0.95f, 0.8f), 2);
        m.Material("rail", "metal", C(0.55f, 0.5f, 0.46f), 2, metal: true);
        m.Material("silo", "corrugated", C(0.86f, 0.86f, 0.84f), 4, metal: true);
        m.Material("hay", "sand", C(1.05f, 0.9f, 0.5f), 1.5f);

        var geo = m.Group("Geometry");
        Ground(m, geo);
        Tracks(m, m.Group("Tracks", geo));
        Station(m, m.Group("Station", geo));
        GoodsShed(m, m.Group("GoodsShed", geo));
        Silos(m, m.Group("Silos", geo));
        Boundary(m, m.Group("Boundary", geo));
        Cover(m, m.Group("Cover", geo));
        // Each site gets a box given by two corners, a letter on the ground and a letter on the
        // outer wall behind it. The wall letters are centred on their site: (30 + 48) / 2 = 39 for
        // A along x, and (-48 - 31) / 2 = -39.5 for B along z. Move a site and its wall letter has
        // to be worked out again.
        var sites = m.Group("BombSites");
        BombSite(m, "A", new(30, 0, 29), new(48, 0, 47), sites);
        Letter(m, 'A', new(45, 0, 34), 4, sites);
        BombSite(m, "B", new(43, 0, -48), new(61, 0, -31), sites);
        Letter(m, 'A', new(39, 3.2f, 52), 3.2f, sites, -System.Numerics.Vector3.UnitZ);
        Letter(m, 'B', new(64, 3.2f, -39.5f), 3.2f, sites, -System.Numerics.Vector3.UnitX);
        Letter(m, 'B', new(57.5f, 0, -44.5f), 4, sites);
        Lights(m, m.Group("Lamps"));

        // The bases face each other: with yaw 0 looking along +z and 90 along +x, yaw -90 at x 52
        // and yaw 90 at x -52 both look towards the middle. Grenades sit 0.05 above their surface,
        // so the last one, at 5.05, belongs to the station's upper floor at 5 and must follow it
        // if that floor moves.
        Markers(m, camera: new(-78, 30, -34), cameraPitch: 24, cameraYaw: 62,
            grenades: [new(-10, 0.05f, 38), new(-4, 0.05f, -9), new(12, 0.05f, -40), new(-6, 5.05f, 21)],
            baseA: new(52, 0, 0), yawA: -90, baseB: new(-52, 0, 0), yawB: 90,
            c4Point: new(0, 1.5f, 0));
        return m;
    }

    /// <summary>
    /// Lays slabs 3 thick with their tops at 0, leaving a gap for the river, then fills that gap
    /// from the bed upwards.
    /// </summary>
    private static void Ground(MapBuilder m, string p)
    {
        // the river cuts the south lane at x 30..40, so the ground is laid around it
        m.Box("Ground", p, new(-X, -3, -30), new(X, 0, Z), "grass");
        // The two southern slabs stop at x 30 and start again at x 40, and meet the main slab at z
        // -30 without overlapping it. The river parts below depend on exactly this gap.
        m.Box("Ground", p, new(-X, -3, -Z), new(30, 0, -30), "grass");
        m.Box("Ground", p, new(40, -3, -Z), new(X, 0, -30), "grass");
        var river = m.Group("River", p);
        // The bed's top at -1.8 is the base for the banks, the water trigger and the step.
        m.Box("RiverBed", river, new(30, -3, -Z), new(40, -1.8f, -30), "gravel");
        // Three banks, 0.4 thick, line the west, east and north sides and rise 0.1 above the
        // ground. The south side has none, because the river runs on under the outer wall there.
        m.Box("RiverBank", river, new(30, -1.8f, -Z), new(30.4f, 0.1f, -30), "concreteDark");
        m.Box("RiverBank", river, new(39.6f, -1.8f, -Z), new(40, 0.1f, -30), "concreteDark");
        m.Box("RiverBank", river, new(30.4f, -1.8f, -30.4f), new(39.6f, 0.1f, -30), "concreteDark");
        // A trigger rather than a solid, so players can enter it. It fills the space between the
        // banks from the bed up to -0.2, which is 0.15 above the visible surface on the next line.
        m.Box("Sea", river, new(30.4f, -1.8f, -Z), new(39.6f, -0.2f, -30.4f), null, "trigger", "Sea");
        // The plane is placed by its centre: x 35 with width 9.2 covers 30.4..39.6, and z -41.2
        // with length 21.6 covers -52..-30.4, the same area as the trigger.
        m.Add("RiverSurface", river, new(35, -0.35f, -41.2f), scale: new(9.2f, 1, 21.6f), shape: "plane", material: "water");
        // a stone bridge with parapets; the water beneath slows whoever wades instead
        m.Box("StoneBridge", river, new(29, -0.6f, -42), new(41, 0.3f, -38), "concrete");
        // The parapets stand 0.9 above the deck, which is at 0.3, and leave a path 3.2 wide
        // between them.
        m.Box("BridgeParapet", river, new(29, 0.3f, -42), new(41, 1.2f, -41.6f), "brick");
        m.Box("BridgeParapet", river, new(29, 0.3f, -38.4f), new(41, 1.2f, -38), "brick");
        // Splits the climb out of the river in two: 0.9 from the bed to this step, then 1.0 to the
        // top of the bank. It stands against the east bank, so the way out of the water by the
        // step leads to the site B side.
        m.Box("StepIn", river, new(36.5f, -1.8f, -34), new(39.6f, -0.9f, -31.5f), "concreteDark");
        // village road in the north lane, yard paving by the station
        m.Box("Road", p, new(-X, 0, 33), new(X, 0.02f, 39), "asphalt", "none");
        m.Box("Yard", p, new(-34, 0, 28), new(10, 0.02f, 33), "tiles", "none");
    }

    /// <summary>
    /// Bed, rails and sleepers have no collider, so players walk on the ground slab beneath and
    /// don't catch on them. The wagons and buffer stops are the parts that block movement here.
    /// </summary>
    private static void Tracks(MapBuilder m, string p)
    {
        m.Box("TrackBed", p, new(-X, 0, -6.5f), new(X, 0.08f, 6.5f), "gravel", "none");
        // One pass for each track's centreline. The wagons below use the same z values, -3 and 3,
        // to stand on the rails.
        foreach (var z in new[] { -3f, 3f })
        {
            foreach (var s in new[] { -0.75f, 0.75f })
                m.Box("Rail", p, new(-X, 0.08f, z + s - 0.06f), new(X, 0.26f, z + s + 0.06f), "rail", "none");
            // Starts one unit inside the west wall and steps by 2, so sleepers run from x -63 to
            // 63, 64 to a track. They reach down to 0.05, slightly into the bed whose top is 0.08,
            // which leaves no gap under them.
            for (var x = -X + 1; x < X; x += 2f)
                m.Box("Sleeper", p, new(x - 0.3f, 0.05f, z - 1.25f), new(x + 0.3f, 0.14f, z + 1.25f), "timber", "none");
        }
        // A wagon is 12 long, so those at x -16 and -2 end at -10 and begin at -8, leaving a gap
        // of 2 to pass through on that track.
        Wagon(m, p, new(-16, 0, 3), "containerRed");
        Wagon(m, p, new(-2, 0, 3), "containerBlue");
        Wagon(m, p, new(14, 0, -3), "containerGreen");
        FlatWagon(m, p, new(30, 0, 3));
        Wagon(m, p, new(-36, 0, -3), "containerOrange");
        // the buffer stops at the east end
        m.BoxAt("BufferStop", p, new(62.8f, 0.8f, 3), new(1, 1.6f, 2.8f), "containerRed", 0, "solid", "Metal");
        m.BoxAt("BufferStop", p, new(62.8f, 0.8f, -3), new(1, 1.6f, 2.8f), "containerRed", 0, "solid", "Metal");
    }

    /// <summary>
    /// The point given is on the ground under the wagon's middle. There is no yaw: the length runs
    /// along x, as the tracks do.
    /// </summary>
    private static void Wagon(MapBuilder m, string p, Vector3 at, string paint)
    {
        // Chassis and roof are for show. Collision comes from the body and the WagonUnder box,
        // which reaches down to 0.5 and so blocks the space beneath the body.
        m.BoxAt("WagonChassis", p, at + new Vector3(0, 0.9f, 0), new(12, 0.4f, 2.6f), "metalDark", 0, "none");
        m.Box("Wagon", p, at + new Vector3(-6, 1.1f, -1.5f), at + new Vector3(6, 4.3f, 1.5f), paint, "solid", "Metal");
        m.Box("WagonRoof", p, at + new Vector3(-6.1f, 4.3f, -1.55f), at + new Vector3(6.1f, 4.45f, 1.55f), "metalDark", "none");
        m.Box("WagonUnder", p, at + new Vector3(-5.5f, 0.5f, -1.1f), at + new Vector3(5.5f, 1.1f, 1.1f), "metalDark", "solid", "Metal");
        // Two axles near each end, with wheels 0.75 either side of the centreline to match the
        // rail spacing in Tracks. Turning the cylinder 90 degrees about x lays its axle across the
        // track.
        foreach (var x in new[] { -4.5f, -3.3f, 3.3f, 4.5f })
            foreach (var z in new[] { -0.75f, 0.75f })
                m.Add("Wheel", p, at + new Vector3(x, 0.5f, z), new Vector3(90, 0, 0), new Vector3(0.9f, 0.12f, 0.9f), "cylinder", "metalDark");
    }

    /// <summary>
    /// Shares the wagon's length and ground point but has a low deck with its top at 1.3. The
    /// timber and the crate both start at that height, and the crate's position is the middle of
    /// its base, not its centre.
    /// </summary>
    private static void FlatWagon(MapBuilder m, string p, Vector3 at)
    {
        m.Box("FlatWagon", p, at + new Vector3(-6, 0.5f, -1.4f), at + new Vector3(6, 1.3f, 1.4f), "metalDark", "solid", "Metal");
        m.Box("TimberLoad", p, at + new Vector3(-5, 1.3f, -1.2f), at + new Vector3(1, 2.5f, 1.2f), "timber", "solid");
        m.Crate(p, at + new Vector3(3, 1.3f, 0), 1.6f, 10);
        foreach (var x in new[] { -4.5f, 4.5f })
            foreach (var z in new[] { -0.75f, 0.75f })
                m.Add("Wheel", p, at + new Vector3(x, 0.5f, z), new Vector3(90, 0, 0), new Vector3(0.9f, 0.12f, 0.9f), "cylinder", "metalDark");
    }

    /// <summary>
    /// The walls are set by their centrelines, 0.3 inside the footprint because they are 0.6 thick.
    /// The inner faces are therefore at x -29.4 and 5.4 and z 15.6 and 27.4, the limits the floors
    /// use. An opening reads as centre along the wall, width, bottom and top: (10, 4, 0, 4) on the
    /// south wall is a door 4 wide around x -20.
    /// </summary>
    private static void Station(MapBuilder m, string p)
    {
        // x -30..6, z 15..28; ground floor hall, upper floor at 5 over the east part; walls 10 high
        const float T = 0.6f;
        (float, float, float, float)[] south = [(10, 4, 0, 4), (26, 4, 0, 4), (18, 2.5f, 6, 8), (26, 2.5f, 6, 8), (32, 2.5f, 6, 8)];
        (float, float, float, float)[] north = [(20, 4, 0, 4), (24, 2.5f, 6, 8), (32, 2.5f, 6, 8), (6, 2.5f, 6, 8)];
        (float, float, float, float)[] east = [(6, 3, 0, 3.6f), (6.5f, 2.5f, 6, 8)];
        (float, float, float, float)[] west = [(6.5f, 3, 0, 3.6f)];
        // Builds the walls in two bands, brick below 5 and plaster above, passing the same opening
        // lists to both. Doors end at 4 or lower and windows start at 6, so no opening crosses the
        // seam at 5. Keep it so when adding one.
        foreach (var (lo, hi, mat) in new[] { (0f, 5f, "brick"), (5f, 10f, "plasterBlue") })
        {
            m.Wall("StationWall", p, new(-30, 15.3f), new(6, 15.3f), lo, hi, T, mat, south);
            m.Wall("StationWall", p, new(-30, 27.7f), new(6, 27.7f), lo, hi, T, mat, north);
            m.Wall("StationWall", p, new(5.7f, 15), new(5.7f, 28), lo, hi, T, mat, east);
            m.Wall("StationWall", p, new(-29.7f, 15), new(-29.7f, 28), lo, hi, T, mat, west);
        }
        // This is a full slab, not a rim, so its underside at 9.7 is also the ceiling of the rooms
        // below.
        m.Box("StationCornice", p, new(-30.3f, 9.7f, 14.7f), new(6.3f, 10.3f, 28.3f), "concreteDark");
        m.Box("StationRoof", p, new(-29.4f, 10.3f, 15.6f), new(5.4f, 12.2f, 27.4f), "roof", "solid");
        m.Box("Clock", p, new(-13, 10.3f, 14.8f), new(-11, 12.3f, 15.0f), "plaster", "none");
        m.Box("StationFloor", p, new(-29.4f, 0, 15.6f), new(5.4f, 0.03f, 27.4f), "tiles", "none");
        // Covers the part east of x -18 and leaves the west end open to the ceiling, which is
        // where the stairs and ladder come up. Its top at 5 is repeated by the landing, railings,
        // ladder, stairs and upstairs crates.
        m.Box("UpperFloor", p, new(-18, 4.6f, 15.6f), new(5.4f, 5, 27.4f), "planks");
        m.Box("UpperLanding", p, new(-19.4f, 4.6f, 24.5f), new(-18, 5, 27.4f), "planks");
        // Climbs along +x from x -28 and has 8.6 units of run before the landing at x -19.4. The
        // width of 2.6 around z 26.05 fits between the landing's edge at 24.5 and the wall at
        // 27.4.
        m.Stairs("StationStairs", p, new(-28f, 0, 26.05f), Vector3.UnitX, 2.6f, 5, "concrete");
        // The two railings on this edge leave a gap from z 17.3 to 18.7, centred on the ladder at
        // z 18. Move the ladder and the gap has to move with it.
        Railing(m, p, new(-18, 5, 15.6f), new(-18, 5, 17.3f));
        Railing(m, p, new(-18, 5, 18.7f), new(-18, 5, 24.5f));
        Railing(m, p, new(-19.4f, 5, 24.5f), new(-18, 5, 24.5f));
        m.Ladder("StationLadder", p, new(-18, 0, 18), Vector3.UnitX, 5, "metalDark");
        foreach (var z in new[] { 17f, 23f })
            m.Cylinder("Column", p, new(-18.3f, 0, z), 0.5f, 4.6f, "metalDark", "solid", "Metal");
        // ticket counter and benches downstairs, boxes upstairs
        m.Box("Counter", p, new(-27, 0, 16.2f), new(-21, 1.2f, 17.2f), "timber");
        m.Box("Bench", p, new(-14, 0, 20), new(-10, 0.5f, 21), "timber");
        m.Box("Bench", p, new(-6, 0, 20), new(-2, 0.5f, 21), "timber");
        m.Crate(p, new(-14, 5, 25.5f), 1.4f, 10);
        m.Crate(p, new(2, 5, 17.5f), 1.6f);
        // Stacked by hand: the floor at 5 plus the 1.6 crate below gives 6.6.
        m.Crate(p, new(2, 6.6f, 17.5f), 1.4f, 25);
        m.Crate(p, new(-4, 5, 26), 1.4f, 5);
        // the platform along the tracks with its canopy
        m.Box("Platform", p, new(-32, 0, 9.5f), new(12, 1, 15), "concrete");
        m.Box("PlatformEdge", p, new(-32, 1, 9.5f), new(12, 1.02f, 10), "stripes", "none");
        // The steps at both ends begin 2.9 beyond the platform and climb inwards to its top at 1,
        // centred on its depth at z 12.25.
        m.Stairs("PlatformSteps", p, new(14.9f, 0, 12.25f), -Vector3.UnitX, 2.6f, 1, "concrete");
        m.Stairs("PlatformSteps", p, new(-34.9f, 0, 12.25f), Vector3.UnitX, 2.6f, 1, "concrete");
        m.Box("Canopy", p, new(-30, 4.6f, 9.8f), new(8, 4.9f, 15.2f), "roof", "solid", "Metal");
        // Five columns, at x -26 to 6. Each stands on the platform at 1 and is 3.6 high, which
        // just meets the canopy's underside at 4.6.
        for (var x = -26f; x <= 6; x += 8)
            m.Cylinder("CanopyColumn", p, new(x, 1, 10.8f), 0.35f, 3.6f, "metalDark", "solid", "Metal");
        m.Box("Bench", p, new(-22, 1, 13.5f), new(-18, 1.5f, 14.3f), "timber");
        m.Box("Bench", p, new(0, 1, 13.5f), new(4, 1.5f, 14.3f), "timber");
    }

    private static void GoodsShed(MapBuilder m, string p)
    {
        // corrugated metal shed, x -8..24, z -27..-13: its walls stop bullets
        m.Wall("ShedWall", p, new(-8, -13.3f), new(24, -13.3f), 0, 7, 0.4f, "containerBlue", (8, 5, 0, 5), (24, 5, 0, 5));
        // The openings use the same centre, width, bottom, top form as the station's. Here 16 from
        // x -8 puts the doorway at x 6..10, right where the loading dock ends, so the dock does
        // not block it.
        m.Wall("ShedWall", p, new(-8, -26.7f), new(24, -26.7f), 0, 7, 0.4f, "containerBlue", (16, 4, 0, 4));
        m.Wall("ShedWall", p, new(-7.8f, -27), new(-7.8f, -13), 0, 7, 0.4f, "containerBlue", (7, 3, 0, 3.5f));
        // The east wall has no opening, so on the ground the shed is entered from the north, south
        // or west.
        m.Wall("ShedWall", p, new(23.8f, -27), new(23.8f, -13), 0, 7, 0.4f, "containerBlue");
        m.Box("ShedRoof", p, new(-8.4f, 7, -27.4f), new(24.4f, 7.4f, -12.6f), "roof", "solid", "Metal");
        m.Box("ShedFloor", p, new(-7.6f, 0, -26.5f), new(23.6f, 0.03f, -13.5f), "concrete", "none");
        // The dock's top at 1.2 is the base height for the two crates that follow.
        m.Box("LoadingDock", p, new(-7.6f, 0, -26.5f), new(6, 1.2f, -23), "concreteDark");
        m.Crate(p, new(-5, 1.2f, -25), 1.6f);
        m.Crate(p, new(-3, 1.2f, -24.8f), 1.4f, 15);
        m.Crate(p, new(4, 0, -17), 1.6f, 5);
        m.Crate(p, new(4, 1.6f, -17), 1.6f, 20);
        m.Crate(p, new(14, 0, -21), 2, -10);
        m.Crate(p, new(18, 0, -17), 1.4f);
        m.Barrel(p, new(20, 0, -25));
        m.Barrel(p, new(21, 0, -24.2f));
        m.BoxAt("Forklift", p, new(10, 0.9f, -23), new(1.6f, 1.8f, 2.8f), "containerOrange", 70, "solid", "Metal");
    }

    private static void Silos(MapBuilder m, string p)
    {
        // The silos are 7 wide and 9 apart, which leaves gaps of 2 between them.
        foreach (var x in new[] { -42f, -33f, -24f })
        {
            m.Cylinder("Silo", p, new(x, 0, -23), 7, 18, "silo", "solid", "Metal");
            // The sphere is centred on the silo's top, so its lower half is hidden inside and the
            // upper half shows as a dome.
            m.Add("SiloCap", p, new(x, 18, -23), null, new(7, 3, 7), "sphere", "roof", "solid", "Metal");
            m.Cylinder("SiloFoot", p, new(x, 0, -23), 7.4f, 1, "concreteDark", "none");
        }
        // the gantry along the silos' north side: open to the north, a 14-unit drop to the grass
        m.Box("Gantry", p, new(-46, 13.6f, -19.5f), new(-20, 14, -17.5f), "metal", "solid", "Metal");
        // Railings close just the two short ends. On the long sides there is the open drop to the
        // north and the round silo walls to the south.
        Railing(m, p, new(-46, 14, -19.5f), new(-46, 14, -17.5f));
        Railing(m, p, new(-20, 14, -19.5f), new(-20, 14, -17.5f));
        // The inner legs, at -37.5 and -28.5, stand in line with the gaps between the silos and
        // keep clear of the ladder at -33.5.
        foreach (var x in new[] { -45.5f, -37.5f, -28.5f, -20.5f })
            m.Cylinder("GantryLeg", p, new(x, 0, -17.9f), 0.4f, 13.6f, "metalDark", "solid", "Metal");
        // A backing for the ladder, flush with the gantry's edge at z -17.5. It stops at the
        // underside, 13.6, while the ladder goes on to the walking surface at 14.
        m.Box("LadderPlate", p, new(-34.4f, 0, -17.9f), new(-32.6f, 13.6f, -17.5f), "metalDark", "solid", "Metal");
        m.Ladder("GantryLadder", p, new(-33.5f, 0, -17.5f), -Vector3.UnitZ, 14, "metal");
        m.Box("Conveyor", p, new(-21, 9, -21), new(-8, 9.6f, -19), "metalDark", "solid", "Metal");
        m.Barrel(p, new(-28, 0, -15));
        m.Barrel(p, new(-29, 0, -14.2f));
        m.Crate(p, new(-38, 0, -14), 1.6f, 30);
    }

    /// <summary>
    /// Walls close the field just outside its edge, and scenery beyond them fills the view. The
    /// south wall is split at x 30..40 for the river, where the grille and culvert close the gap
    /// instead.
    /// </summary>
    private static void Boundary(MapBuilder m, string p)
    {
        m.Box("OuterWall", p, new(-X - 0.6f, 0, -Z - 0.6f), new(-X, 6, Z + 0.6f), "concrete", "solid", "Walo");
        m.Box("OuterWall", p, new(X, 0, -Z - 0.6f), new(X + 0.6f, 6, Z + 0.6f), "concrete", "solid", "Walo");
        m.Box("OuterWall", p, new(-X, 0, Z), new(X, 6, Z + 0.6f), "concrete", "solid", "Walo");
        m.Box("OuterWall", p, new(-X, 0, -Z - 0.6f), new(30, 6, -Z), "concrete", "solid", "Walo");
        m.Box("OuterWall", p, new(40, 0, -Z - 0.6f), new(X, 6, -Z), "concrete", "solid", "Walo");
        // the river leaves under a grille
        m.Box("RiverGrille", p, new(30, -1.8f, -Z - 0.5f), new(40, 6, -Z - 0.3f), null, "solid", "Walo");
        // The brick starts at 1.5, so the river can be seen passing beneath it. The grille behind
        // has no material but is solid from the riverbed up to 6, and that is what stops players
        // leaving this way.
        m.Box("Culvert", p, new(29.5f, 1.5f, -Z - 0.6f), new(40.5f, 6, -Z), "brick", "solid");
        var back = m.Group("Countryside", p);
        // The four grass planes lie around the field, not under it. This one, centred at z 190 and
        // 276 deep, begins at z 52, and the western one ends at x -64.
        m.Add("OuterGrass", back, new(0, -0.05f, 190), scale: new(900, 1, 276), shape: "plane", material: "grassDark");
        m.Add("OuterGrass", back, new(0, -0.05f, -190), scale: new(900, 1, 276), shape: "plane", material: "grassDark");
        m.Add("OuterGrass", back, new(-257, -0.05f, 0), scale: new(386, 1, 105), shape: "plane", material: "grassDark");
        m.Add("OuterGrass", back, new(257, -0.05f, 0), scale: new(386, 1, 105), shape: "plane", material: "grassDark");
        m.Add("OuterRiver", back, new(35, -0.3f, -120), scale: new(10, 1, 135), shape: "plane", material: "water");
        // The centres are sunk so that a low cap shows. For size 120 the centre is at -36 and the
        // half height is 45, so the hill rises 9 above the ground.
        foreach (var (x, z, s) in new[] { (-160f, 140f, 90f), (40f, 190f, 120f), (200f, 90f, 100f), (-220f, -60f, 110f), (120f, -200f, 130f), (-60f, -210f, 100f) })
            m.Add("Hill", back, new(x, -s * 0.3f, z), null, new(s * 1.6f, s * 0.75f, s), "sphere", "grassDark");
        string[] walls = ["plaster", "plasterOchre", "plasterRose", "brick", "plasterBlue"];
        var k = 0;
        for (var x = -60f; x <= 60f; x += 13)
        {
            // The counter k varies the row without random numbers, so each run gives the same map.
            // The remainder goes 0, 3, 2, 1, giving heights 6, 10.5, 9 and 7.5 in turn, and odd
            // houses also stand 3 further back.
            var h = 6 + (k * 3 % 4) * 1.5f;
            m.Box("Cottage", back, new(x - 4, 0, 57 + k % 2 * 3), new(x + 4, h, 65 + k % 2 * 3), walls[k % walls.Length], "none");
            // A square box turned 45 degrees and centred on the wall top, so its lower half is
            // hidden in the house and the upper half forms the gable, about 3.25 high.
            m.Add("CottageRoof", back, new(x, h, 61 + k % 2 * 3), new Vector3(0, 0, 45), new(4.6f, 4.6f, 8.6f), "box", "roof");
            k++;
        }
        for (var i = 0; i < 26; i++)
        {
            // A step of about 137.5 degrees, the golden angle, spreads the trees around the field
            // without visible rows. The distance also depends on i alone: 90, 127, 104 and so on.
            var a = i * 2.39996f;
            var r = 90 + (i * 37 % 60);
            var pos = new Vector3(MathF.Cos(a) * r * 1.2f, 0, MathF.Sin(a) * r);
            if (MathF.Abs(pos.X) < X + 8 && MathF.Abs(pos.Z) < Z + 8) continue;
            // Heights cycle through 9, 11, 13 and 15, and every third tree is autumn coloured.
            // They are not solid, being out of players' reach.
            m.Tree(back, pos, 9 + i % 4 * 2, crown: i % 3 == 0 ? "foliageAutumn" : "foliage", solid: false);
        }
        // A row between the north wall and the cottages. The step of 9 flips x between even and
        // odd, so the crowns alternate. Testing against 0 matters, since an odd negative number
        // leaves -1 and not 1.
        for (var x = -52f; x <= 52; x += 9)
            m.Tree(back, new(x, 0, Z + 4), 8 + (int)MathF.Abs(x) % 3 * 2, crown: (int)x % 2 == 0 ? "foliage" : "foliageAutumn", solid: false);
    }

    /// <summary>
    /// Loose objects that break up the lines of sight. Barriers take x, z and yaw with no height,
    /// whereas a crate takes its base point, so a stacked crate's y must equal the size of the one
    /// under it.
    /// </summary>
    private static void Cover(MapBuilder m, string p)
    {
        // north lane: hedges, parked van, a tree or two, stacked crates
        m.Box("Hedge", p, new(-44, 0, 41), new(-34, 1.4f, 42.2f), "hedge");
        m.Box("Hedge", p, new(-20, 0, 43), new(-8, 1.4f, 44.2f), "hedge");
        m.Box("Hedge", p, new(8, 0, 41), new(18, 1.4f, 42.2f), "hedge");
        Van(m, p, new(-26, 0, 36), 90, "containerOrange");
        m.Tree(p, new(0, 0, 46), 9);
        m.Tree(p, new(-50, 0, 46), 10, crown: "foliageAutumn");
        m.Crate(p, new(20, 0, 30), 1.6f, 5);
        m.Crate(p, new(20, 1.6f, 30), 1.4f, 25);
        m.Barrier(p, -4, 31, 0);
        // site A: the signal box and a coal heap
        m.Box("SignalBox", p, new(40, 0, 40), new(46, 4, 45), "brick");
        m.Box("SignalBoxRoof", p, new(39.6f, 4, 39.6f), new(46.4f, 4.5f, 45.4f), "roof", "solid", "Metal");
        // Straddles the wall face at z 40 by 0.05 on both sides, so the glass stands just proud of
        // the brick and does not flicker against it.
        m.Box("SignalWindow", p, new(40.5f, 2, 39.95f), new(45.5f, 3.3f, 40.05f), "glass", "none");
        m.Crate(p, new(33, 0, 42), 1.6f);
        m.Crate(p, new(33, 1.6f, 42), 1.6f, 15);
        m.Crate(p, new(34.7f, 0, 42.3f), 1.4f);
        m.Container(p, new(38, 0, 31.5f), 90, "containerGreen");
        m.Barrel(p, new(47, 0, 30.5f));
        // the tracks: a few barriers and sleepers piles
        m.Box("SleeperPile", p, new(-24, 0, -9.5f), new(-20, 1.2f, -7.8f), "timber");
        m.Box("SleeperPile", p, new(22, 0, 7.6f), new(26, 1.2f, 9.3f), "timber");
        m.Barrier(p, 40, -9, 0);
        m.Barrier(p, -46, 9, 0);
        // the south field: hay bales, a pump house, a tractor and a broken fence
        foreach (var (x, z, y, yaw) in new[] { (-40f, -40f, 0f, 0f), (-40f, -42.2f, 0f, 0f), (-40f, -41.1f, 1.6f, 0f), (-19f, -45f, 0f, 60f), (-8f, -31.5f, 0f, 90f), (-45f, 4.5f, 0f, 0f) })
        {
            // The turn of 90 degrees about z lays the bale on its side. Adding 0.8, half its width
            // of 1.6, puts its lowest edge at y, so the bale listed with y 1.6 sits one bale
            // higher, midway between the first two.
            m.Add("HayBale", p, new(x, y + 0.8f, z), new Vector3(0, yaw, 90), new(1.6f, 2.2f, 1.6f), "cylinder", "hay", "solid");
        }
        m.Box("PumpHouse", p, new(-52, 0, -49), new(-46, 3.6f, -44), "brick");
        m.Add("PumpHouseRoof", p, new(-49, 3.6f, -46.5f), new Vector3(0, 0, 45), new(3.6f, 3.6f, 5.6f), "box", "roof", "solid", "Metal");
        m.Box("PumpDoor", p, new(-46.05f, 0, -47.5f), new(-45.95f, 2.4f, -46), "planks", "none");
        Tractor(m, p, new(-26, 0, -37), 30);
        foreach (var (x0, x1) in new[] { (-62f, -56f), (-53f, -47f), (-30f, -21f) })
        {
            m.Box("Fence", p, new(x0, 0.5f, -29.6f), new(x1, 0.7f, -29.5f), "timber", "solid", "Walo");
            m.Box("Fence", p, new(x0, 1.0f, -29.6f), new(x1, 1.2f, -29.5f), "timber", "solid", "Walo");
            // The 0.01 keeps the end post if rounding carries x slightly past x1. Lengths should
            // be multiples of 1.5 for a post to fall on the end: 6 gives five posts and 9 gives
            // seven.
            for (var x = x0; x <= x1 + 0.01f; x += 1.5f)
                m.Box("FencePost", p, new(x - 0.08f, 0, -29.65f), new(x + 0.08f, 1.4f, -29.45f), "timber", "solid", "Walo");
        }
        m.Crate(p, new(2, 0, -45), 1.6f, 15);
        m.Crate(p, new(3.7f, 0, -44.6f), 1.4f);
        m.Barrel(p, new(-33, 0, -32));
        // south lane and site B: the timber yard past the river
        m.Crate(p, new(-14, 0, -38), 1.6f, 10);
        m.Crate(p, new(8, 0, -34), 1.6f);
        m.Crate(p, new(8, 1.6f, -34), 1.4f, 30);
        m.Barrier(p, 20, -44, 90);
        m.Tree(p, new(-2, 0, -46), 9, crown: "foliageAutumn");
        m.Tree(p, new(24, 0, -32), 8);
        // The upper stack starts at 2.4, the top of this one, and is set in to leave a ledge.
        // These stacks and the crates after them stand inside site B's box.
        m.Box("TimberStack", p, new(48, 0, -45), new(54, 2.4f, -42), "timber");
        m.Box("TimberStack", p, new(48, 2.4f, -44.5f), new(53, 3.6f, -42.5f), "timber");
        m.Box("TimberStack", p, new(55, 0, -36), new(58, 2, -31.5f), "timber");
        m.Crate(p, new(45, 0, -36), 1.6f, 20);
        m.Crate(p, new(51, 0, -34), 1.4f);
        m.Box("TimberShed", p, new(56, 0, -48), new(61, 4, -41), "planks");
        m.Box("TimberShedRoof", p, new(55.6f, 4, -48.4f), new(61.4f, 4.4f, -40.6f), "roof", "solid", "Metal");
        // the two team yards
        m.Container(p, new(56, 0, 14), 90, "containerBlue");
        m.Crate(p, new(48, 0, -14), 1.6f);
        m.Container(p, new(-56, 0, -14), 90, "containerRed");
        m.Container(p, new(-56, 0, 16), 90, "containerOrange");
        m.Crate(p, new(-48, 0, 14), 1.6f, 10);
    }

    /// <summary>
    /// Takes a point on the ground and a yaw in degrees. Parts are placed along fwd and right, and
    /// also get the yaw themselves, so both position and facing turn together.
    /// </summary>
    private static void Tractor(MapBuilder m, string p, Vector3 at, float yaw)
    {
        var r = yaw * MathF.PI / 180;
        // Yaw 0 gives +z and yaw 90 gives +x. The right vector is this turned a quarter: at yaw 0
        // it is +x.
        var fwd = new Vector3(MathF.Sin(r), 0, MathF.Cos(r));
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        m.BoxAt("TractorBody", p, at + fwd * 0.6f + new Vector3(0, 1.3f, 0), new(1.4f, 1.2f, 2.6f), "containerGreen", yaw, "solid", "Metal");
        m.BoxAt("TractorCab", p, at - fwd * 0.9f + new Vector3(0, 2.2f, 0), new(1.6f, 1.8f, 1.4f), "containerGreen", yaw, "solid", "Metal");
        // The cab's front face is at -0.9 + 0.7 = -0.2, so a pane 0.02 thick centred at -0.19
        // rests on it.
        m.BoxAt("TractorWindow", p, at - fwd * 0.19f + new Vector3(0, 2.5f, 0), new(1.4f, 0.9f, 0.02f), "glass", yaw, "none");
        foreach (var s in new[] { -1f, 1f })
        {
            // A wheel's height is half its width, 0.9 for 1.8 here and 0.55 for 1.1 in front, so
            // both sizes touch the ground.
            m.Add("Wheel", p, at + right * s * 1.05f - fwd * 0.9f + new Vector3(0, 0.9f, 0), new Vector3(0, yaw, 90), new Vector3(1.8f, 0.5f, 1.8f), "cylinder", "metalDark", "solid", "Metal");
            m.Add("Wheel", p, at + right * s * 0.9f + fwd * 1.4f + new Vector3(0, 0.55f, 0), new Vector3(0, yaw, 90), new Vector3(1.1f, 0.4f, 1.1f), "cylinder", "metalDark", "solid", "Metal");
        }
    }

    private static void Van(MapBuilder m, string p, Vector3 at, float yaw, string paint)
    {
        var r = yaw * MathF.PI / 180;
        var fwd = new Vector3(MathF.Sin(r), 0, MathF.Cos(r));
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        m.BoxAt("Van", p, at + new Vector3(0, 1.45f, 0), new(2.2f, 2.1f, 5.2f), paint, yaw, "solid", "Metal");
        // Half the body's length is 2.6, so 2.61 puts the thin pane directly on the nose.
        m.BoxAt("VanWindow", p, at + fwd * 2.61f + new Vector3(0, 1.9f, 0), new(1.9f, 0.8f, 0.02f), "glass", yaw, "none");
        foreach (var s in new[] { -1f, 1f })
            foreach (var f in new[] { -1.7f, 1.7f })
                m.Add("Wheel", p, at + right * s + fwd * f + new Vector3(0, 0.4f, 0), new Vector3(0, yaw, 90), new Vector3(0.8f, 0.3f, 0.8f), "cylinder", "metalDark");
    }

    private static void Lights(MapBuilder m, string p)
    {
        var warm = C(1f, 0.84f, 0.62f);
        m.PointLight("StationLight", p, new(-22, 8.5f, 21.5f), warm, 1.2f, 14);
        m.PointLight("StationLight", p, new(-6, 8.2f, 21.5f), warm, 1.1f, 12);
        m.PointLight("ShedLight", p, new(8, 6, -20), warm, 1.2f, 16);
        // These positions repeat the x and z of the two station lights above, so change them
        // together. The shades hang just under the ceiling at 9.7.
        foreach (var (x, z) in new[] { (-22f, 21.5f), (-6f, 21.5f) })
            m.BoxAt("LampShade", p, new(x, 9.5f, z), new(0.8f, 0.2f, 0.8f), "lamp", 0, "none");
        m.BoxAt("LampShade", p, new(8, 6.9f, -20), new(0.8f, 0.2f, 0.8f), "lamp", 0, "none");
        for (var x = -50f; x <= 50; x += 25)
        {
            m.Lamp(p, new(x, 0, 39.6f), 180);
            // Each lamp is wired to the next one 25 further east. The last, at x 50, is skipped,
            // or its wire would run to x 75, past the outer wall.
            if (x < 50) m.Wire(p, new(x, 5.75f, 39.6f), new(x + 25, 5.75f, 39.6f), 0.8f);
        }
    }
}
