using System.Numerics;
using static Common;

namespace Skirmish.Tools.MapGen;

/// <summary>
/// Ironworks: a foundry at night. Counter-terrorists hold the north yard, terrorists come from the south gate. The
/// casting hall in the middle holds site A among its machines, with a gallery along its west wall (stairs) and a
/// ladder up its east wall to the roof. Site B lies in the east yard among containers, past the cooling pond; the
/// gantry tower beside it (ladder) looks over both yards and drops 12 to the ground. Yard lamps and the hall's
/// ceiling lamps are baked with their shadows; the moon gives a cold light from the south-east.
/// </summary>
internal static class Ironworks
{
    public static MapBuilder Build()
    {
        var m = new MapBuilder("Ironworks");
        var env = Environment(
            ambient: C(0.16f, 0.18f, 0.25f), skyTop: C(0.015f, 0.025f, 0.07f), skyHorizon: C(0.09f, 0.1f, 0.16f),
            sunRotation: [34, -40, 0], sunColor: C(0.55f, 0.63f, 0.85f), sunIntensity: 0.5f,
            fogColor: C(0.075f, 0.085f, 0.13f), fogStart: 30, fogEnd: 190);
        env["night"] = true;
        env["storm"] = true;
        env["clouds"] = 0.3f;
        env["lampColor"] = MapBuilder.Arr(C(1f, 0.78f, 0.5f));
        m.Environment(env);
        Materials(m);
        m.Material("grassDark", "grass", C(0.42f, 0.5f, 0.36f), 4);
        m.Material("rust", "metal", C(0.6f, 0.36f, 0.22f), 3, metal: true);
        m.Material("ember", null, C(1f, 0.5f, 0.18f), 1, emission: C(0.9f, 0.38f, 0.08f));

        var geo = m.Group("Geometry");
        Ground(m, geo);
        Hall(m, m.Group("Hall", geo));
        Tower(m, m.Group("Tower", geo));
        Boundary(m, m.Group("Boundary", geo));
        Yards(m, m.Group("Yards", geo));
        var sites = m.Group("BombSites");
        // the hall's floor tiles stand 0.03 proud of the ground: the paint goes on top of them
        BombSite(m, "A", new(-19, 0.03f, -7), new(-7, 0.03f, 5), sites);
        Letter(m, 'A', new(-10.5f, 0.03f, 2), 3, sites);
        Letter(m, 'A', new(-25.7f, 5.8f, -1), 2.6f, sites, Vector3.UnitX);
        BombSite(m, "B", new(20, 0, -4), new(36, 0, 12), sites);
        Letter(m, 'B', new(23.5f, 0, -0.5f), 3.5f, sites);
        Letter(m, 'B', new(50, 3.4f, 4), 3.4f, sites, -Vector3.UnitX);
        Lamps(m, m.Group("Lamps"));

        Markers(m, camera: new(-40, 30, -58), cameraPitch: 28, cameraYaw: 35,
            grenades: [new(-30, 0.05f, 24), new(12, 0.05f, 24), new(-30, 0.05f, -24), new(8, 0.05f, -22), new(40, 0.05f, -10)],
            baseA: new(0, 0, 33), yawA: 180, baseB: new(0, 0, -33), yawB: 0,
            c4Point: new(0, 1.5f, 0));
        return m;
    }

    private static void Ground(MapBuilder m, string p)
    {
        // the cooling pond in the south-east yard is a hole in the ground, so the ground comes in four pieces round it
        m.Box("Ground", p, new(-50, -3, -42), new(14, 0, 42), "concreteDark");
        m.Box("Ground", p, new(28, -3, -42), new(50, 0, 42), "concreteDark");
        m.Box("Ground", p, new(14, -3, -22), new(28, 0, 42), "concreteDark");
        m.Box("Ground", p, new(14, -3, -42), new(28, 0, -30), "concreteDark");
        m.Box("Yard", p, new(-50, 0, 16), new(50, 0.02f, 42), "asphalt", "none");
        m.Box("Yard", p, new(-50, 0, -42), new(14, 0.02f, -16), "asphalt", "none");
        m.Box("Gravel", p, new(30, 0, -42), new(50, 0.02f, -16), "gravel", "none");
        m.Box("HallFloor", p, new(-25.7f, 0, -13.7f), new(5.7f, 0.03f, 13.7f), "tiles", "none");
        var pond = m.Group("CoolingPond", p);
        m.Box("PondFloor", pond, new(14, -3, -30), new(28, -1.6f, -22), "concreteDark");
        m.Box("PondWall", pond, new(14, -1.6f, -30), new(28, 0.15f, -29.7f), "concrete", "solid", "Walo");
        m.Box("PondWall", pond, new(14, -1.6f, -22.3f), new(28, 0.15f, -22), "concrete", "solid", "Walo");
        m.Box("PondWall", pond, new(14, -1.6f, -29.7f), new(14.3f, 0.15f, -22.3f), "concrete", "solid", "Walo");
        m.Box("PondWall", pond, new(27.7f, -1.6f, -29.7f), new(28, 0.15f, -22.3f), "concrete", "solid", "Walo");
        m.Box("PondStep", pond, new(14.3f, -1.6f, -27.5f), new(15.3f, -0.8f, -24.5f), "concrete");
        m.Box("PondStep", pond, new(26.7f, -1.6f, -27.5f), new(27.7f, -0.8f, -24.5f), "concrete");
        m.Box("Sea", pond, new(14.3f, -1.6f, -29.7f), new(27.7f, -0.15f, -22.3f), null, "trigger", "Sea");
        m.Add("WaterSurface", pond, new(21, -0.3f, -26), scale: new(13.4f, 1, 7.4f), shape: "plane", material: "water");
        m.Fence(pond, new(14, 0.15f, -30.4f), new(28, 0.15f, -30.4f));
        m.Fence(pond, new(28.4f, 0.15f, -30), new(28.4f, 0.15f, -22));
    }

    private static void Hall(MapBuilder m, string p)
    {
        // x -26..6, z -14..14; walls 9 high; a gallery at 5 along the west wall
        const float H = 9f, T = 0.6f;
        var windows = new (float, float, float, float)[] { (5, 2.4f, 6, 7.8f), (11, 2.4f, 6, 7.8f), (21, 2.4f, 6, 7.8f), (27, 2.4f, 6, 7.8f) };
        m.Wall("HallWall", p, new(-26.3f, 14), new(6.3f, 14), 0, H, T, "brick", [(8.3f, 4, 0, 4.2f), (24.3f, 4, 0, 4.2f), .. windows]);
        m.Wall("HallWall", p, new(-26.3f, -14), new(6.3f, -14), 0, H, T, "brick", [(8.3f, 4, 0, 4.2f), (24.3f, 4, 0, 4.2f), .. windows]);
        m.Wall("HallWall", p, new(6, -13.7f), new(6, 13.7f), 0, H, T, "brick", (13.7f, 4, 0, 4.2f), (6, 2.4f, 6, 7.8f), (21, 2.4f, 6, 7.8f));
        m.Wall("HallWall", p, new(-26, -13.7f), new(-26, 13.7f), 0, H, T, "brick", (7.7f, 3, 0, 3.6f));
        m.Box("HallPlinth", p, new(-26.45f, 0, -14.45f), new(6.45f, 0.8f, -14.3f), "concreteDark", "none");
        m.Box("HallPlinth", p, new(-26.45f, 0, 14.3f), new(6.45f, 0.8f, 14.45f), "concreteDark", "none");
        m.Box("HallRoof", p, new(-26.6f, 9, -14.6f), new(6.6f, 9.4f, 14.6f), "roof", "solid", "Metal");
        // roof trusses under the roof, for the silhouette against the lamps
        for (var x = -22f; x <= 2; x += 6)
            m.Box("Truss", p, new(x - 0.15f, 8.3f, -13.7f), new(x + 0.15f, 9f, 13.7f), "metalDark", "none");
        // the gallery, its stairs and railing (open where the stairs arrive)
        m.Box("Gallery", p, new(-25.7f, 4.6f, -13.7f), new(-19, 5, 13.7f), "metal", "solid", "Metal");
        foreach (var z in new[] { -10f, -3f, 4f })
            m.Cylinder("GalleryColumn", p, new(-19.4f, 0, z), 0.4f, 4.6f, "metalDark", "solid", "Metal");
        m.Stairs("GalleryStairs", p, new(-9.9f, 0, 11.2f), -Vector3.UnitX, 2.4f, 5f, "concrete");
        Railing(m, p, new(-19, 5, -13.7f), new(-19, 5, 9.8f));
        Railing(m, p, new(-19, 5, 12.6f), new(-19, 5, 13.7f));
        m.Crate(p, new(-24, 5, -11), 1.4f, 10);
        m.Barrel(p, new(-24.5f, 5, 8));
        // machines: the furnace in the middle, presses and moulds around site A
        m.Box("Furnace", p, new(-4, 0, -4), new(2, 5, 2), "brick", "solid", "Walo");
        m.Box("FurnaceHood", p, new(-4.5f, 5, -4.5f), new(2.5f, 5.6f, 2.5f), "metalDark", "solid", "Metal");
        m.Cylinder("FurnaceFlue", p, new(-1, 5.6f, -1), 1.4f, 2.7f, "metalDark", "solid", "Metal");
        m.Box("FurnaceMouth", p, new(-2.2f, 0.6f, 2.0f), new(0.2f, 2.2f, 2.06f), "ember", "none");
        m.Box("Press", p, new(-17, 0, -12), new(-13, 3.2f, -9.5f), "rust", "solid", "Metal");
        m.Box("PressHead", p, new(-16.5f, 3.2f, -11.5f), new(-13.5f, 4.4f, -10), "metalDark", "solid", "Metal");
        m.Box("Press", p, new(-12, 0, 5.5f), new(-8.5f, 2.6f, 8.5f), "rust", "solid", "Metal");
        m.Box("Mould", p, new(-17.5f, 0, 1.5f), new(-15.5f, 1.2f, 3.5f), "metalDark", "solid", "Metal");
        m.Box("Mould", p, new(-10.5f, 0, -5.5f), new(-8.5f, 1.2f, -3.5f), "metalDark", "solid", "Metal");
        m.Crate(p, new(-18, 0, -4), 1.6f, 8);
        m.Crate(p, new(-18, 1.6f, -4), 1.4f, -6);
        m.Crate(p, new(-8, 0, 1), 1.4f, 15);
        m.Barrel(p, new(-13.5f, 0, 4.2f));
        m.Barrel(p, new(-12.6f, 0, 4.8f));
        m.Barrel(p, new(3.5f, 0, -11.5f));
        m.Barrel(p, new(4.3f, 0, -12.3f));
        m.Crate(p, new(3, 0, 10), 2f, 5);
        m.Crate(p, new(3.2f, 2f, 10.2f), 1.4f, 30);
        // the ladder up the east wall to the roof
        m.Ladder("RoofLadder", p, new(6.3f, 0, -8), -Vector3.UnitX, 9.4f, "metalDark");
    }

    private static void Tower(MapBuilder m, string p)
    {
        // a gantry platform at 12.5 on four legs, open to the west: a long way down to the yard
        foreach (var (x, z) in new[] { (30.4f, 22.4f), (35.6f, 22.4f), (30.4f, 27.6f), (35.6f, 27.6f) })
            m.Cylinder("TowerLeg", p, new(x, 0, z), 0.5f, 12.1f, "metalDark", "solid", "Metal");
        m.Box("TowerDeck", p, new(30, 12.1f, 22), new(36, 12.5f, 28), "metal", "solid", "Metal");
        Railing(m, p, new(30, 12.5f, 28), new(36, 12.5f, 28));
        Railing(m, p, new(36, 12.5f, 22), new(36, 12.5f, 28));
        Railing(m, p, new(34, 12.5f, 22), new(36, 12.5f, 22));
        for (var y = 3f; y < 12; y += 3)
        {
            m.Box("TowerBrace", p, new(30.4f, y, 22.3f), new(35.6f, y + 0.15f, 22.5f), "metalDark", "none");
            m.Box("TowerBrace", p, new(30.4f, y, 27.5f), new(35.6f, y + 0.15f, 27.7f), "metalDark", "none");
        }
        m.Box("LadderBoard", p, new(32.4f, 0, 21.6f), new(33.6f, 12.1f, 21.8f), "metalDark", "solid", "Metal");
        m.Ladder("TowerLadder", p, new(33, 0, 21.6f), Vector3.UnitZ, 12.5f, "metalDark");
        m.Box("Hopper", p, new(31, 12.5f, 26), new(33, 14.5f, 27.6f), "rust", "solid", "Metal");
    }

    private static void Boundary(MapBuilder m, string p)
    {
        m.Box("OuterWall", p, new(-50.6f, 0, -42), new(-50, 7, 42), "brick");
        m.Box("OuterWall", p, new(50, 0, -42), new(50.6f, 7, 42), "brick");
        m.Box("OuterWall", p, new(-50.6f, 0, 42), new(50.6f, 7, 42.6f), "brick");
        m.Box("OuterWall", p, new(-50.6f, 0, -42.6f), new(50.6f, 7, -42), "brick");
        foreach (var x in new[] { -40f, -25f, -10f, 10f, 25f, 40f })
        {
            m.Box("WallPier", p, new(x - 0.5f, 0, 41.7f), new(x + 0.5f, 7.4f, 42.3f), "concreteDark", "none");
            m.Box("WallPier", p, new(x - 0.5f, 0, -42.3f), new(x + 0.5f, 7.4f, -41.7f), "concreteDark", "none");
        }
        // the works beyond the wall: chimneys and sheds against the night sky
        var back = m.Group("Works", p);
        foreach (var (x, z, h) in new[] { (-30f, 58f, 30f), (12f, 62f, 38f), (60f, -20f, 26f), (-62f, -10f, 34f) })
        {
            m.Cylinder("Chimney", back, new(x, 0, z), 3.2f, h, "brick", "none");
            m.Cylinder("ChimneyBand", back, new(x, h - 2, z), 3.5f, 0.6f, "metalDark", "none");
        }
        m.Box("Shed", back, new(-40, 0, 50), new(-10, 12, 70), "plasterBlue", "none");
        m.Box("Shed", back, new(20, 0, -70), new(50, 14, -50), "plaster", "none");
        m.Box("Shed", back, new(56, 0, 10), new(75, 10, 40), "brick", "none");
        // the land round the works, outside the walls (the pond's hole inside must stay open)
        m.Box("OuterGround", back, new(-120, -1, 42.6f), new(120, -0.02f, 120), "grassDark", "none");
        m.Box("OuterGround", back, new(-120, -1, -120), new(120, -0.02f, -42.6f), "grassDark", "none");
        m.Box("OuterGround", back, new(-120, -1, -42.6f), new(-50.6f, -0.02f, 42.6f), "grassDark", "none");
        m.Box("OuterGround", back, new(50.6f, -1, -42.6f), new(120, -0.02f, 42.6f), "grassDark", "none");
    }

    private static void Yards(MapBuilder m, string p)
    {
        // north yard: the defenders' side, with a truck bay and crates
        m.Container(p, new(-38, 0, 28), 90, "containerBlue");
        m.Container(p, new(-38, 3, 28), 90, "containerRed");
        m.Container(p, new(-42, 0, 20), 0, "containerGreen");
        m.Car(p, new(-24, 0.02f, 30), 90, "carRed");
        m.Crate(p, new(-14, 0, 22), 1.6f, 10);
        m.Crate(p, new(-14, 1.6f, 22), 1.4f, -12);
        m.Crate(p, new(-12.3f, 0, 22.4f), 1.4f, 3);
        m.Barrier(p, 14, 22, 0);
        m.Barrier(p, 20, 19, 30);
        m.Barrel(p, new(44, 0, 36));
        m.Barrel(p, new(43.1f, 0, 36.8f));
        m.Barrel(p, new(-46, 0, 38));
        // site B: the east yard among containers
        m.Container(p, new(40, 0, 10), 0, "containerOrange");
        m.Container(p, new(44.5f, 0, -2), 0, "containerBlue");
        m.Container(p, new(44.5f, 3, -2), 0, "containerGreen");
        m.Container(p, new(24, 0, 14.5f), 90, "containerRed");
        m.Crate(p, new(31, 0, 1), 1.6f, 20);
        m.Crate(p, new(31, 1.6f, 1), 1.4f, 5);
        m.Crate(p, new(22.5f, 0, 7), 1.4f, -10);
        m.Barrel(p, new(34.5f, 0, 9.5f));
        m.Barrel(p, new(35.3f, 0, 10.3f));
        m.Barrier(p, 12, -8, 90);
        m.Barrier(p, 12, 6, 90);
        // south yard: the attackers' side, with the gate and the scrap heap
        m.Car(p, new(-26, 0.02f, -30), -80, "carBlue");
        m.Crate(p, new(-38, 0, -24), 2f, 10);
        m.Crate(p, new(-36, 0, -22.4f), 1.4f, -5);
        m.Crate(p, new(-38, 2, -24), 1.4f, 20);
        m.Container(p, new(-44, 0, -32), 0, "containerOrange");
        m.Barrier(p, -12, -22, 0);
        m.Barrier(p, 10, -20, -20);
        m.Barrel(p, new(36, 0, -30));
        m.Barrel(p, new(37, 0, -30.6f));
        m.Barrel(p, new(36.4f, 0, -31.5f));
        m.Crate(p, new(42, 0, -24), 1.6f, 12);
        m.Box("ScrapHeap", p, new(40, 0, -38), new(46, 1.4f, -33), "rust", "solid", "Metal");
        m.Box("ScrapHeap", p, new(41, 1.4f, -37), new(45, 2.4f, -34.5f), "rust", "solid", "Metal");
        m.Sign(p, new(-7.5f, 0, 16.5f), 180, "signBlue", 2.6f, 1.3f, 2.4f);
        Letter(m, 'A', new(-7.5f, 3.05f, 16.47f), 0.9f, p, Vector3.UnitZ, "paintWhite");
        m.Sign(p, new(12, 0, -16.5f), 0, "signBlue", 2.6f, 1.3f, 2.4f);
        Letter(m, 'B', new(12, 3.05f, -16.47f), 0.9f, p, -Vector3.UnitZ, "paintWhite");
        // bollards guard the hall's walls between its doors from the trucks
        foreach (var x in new[] { -24f, -12f, -8f, 3f, 5f })
        {
            m.Cylinder("Bollard", p, new(x, 0, 15.2f), 0.35f, 1f, "paintYellow", "solid", "Metal");
            m.Cylinder("Bollard", p, new(x, 0, -15.2f), 0.35f, 1f, "paintYellow", "solid", "Metal");
        }
        // cast ingots stacked along the hall's east wall
        foreach (var z in new[] { -10f, -6.5f, 6.5f })
        {
            m.Box("Ingots", p, new(3.6f, 0, z - 1), new(5.6f, 0.6f, z + 1), "metalDark", "solid", "Metal");
            m.Box("Ingots", p, new(3.8f, 0.6f, z - 0.8f), new(5.4f, 1.1f, z + 0.8f), "rust", "solid", "Metal");
        }
        // pipes along the hall's south wall
        m.Add("Pipe", p, new(-10, 6.5f, -14.8f), new(0, 0, 90), new(0.6f, 32, 0.6f), "cylinder", "rust");
        m.Add("Pipe", p, new(-10, 7.3f, -14.8f), new(0, 0, 90), new(0.4f, 32, 0.4f), "cylinder", "metalDark");
    }

    private static void Lamps(MapBuilder m, string p)
    {
        var warm = C(1f, 0.8f, 0.55f);
        // yard lamps: the posts stand by the walls and lean their heads over the yards
        var yard = new (Vector3 foot, float yaw)[]
        {
            (new(-30, 0, 40.5f), 180), (new(-4, 0, 40.5f), 180), (new(20, 0, 40.5f), 180), (new(42, 0, 34), 225),
            (new(-30, 0, -40.5f), 0), (new(-4, 0, -40.5f), 0), (new(30, 0, -36), 0),
            (new(48.5f, 0, 4), 270), (new(-48.5f, 0, 0), 90), (new(10, 0, 16.5f), 180), (new(-20, 0, -16.5f), 0),
        };
        foreach (var (foot, yaw) in yard)
        {
            m.Lamp(p, foot, yaw, 6.5f);
            var head = foot + MapBuilder.Turn(new Vector3(0, 0, 1.35f), yaw) + new Vector3(0, 5.9f, 0);
            m.PointLight("YardLight", p, head, warm, 1.6f, 17, baked: true);
        }
        for (var i = 0; i < 3; i++)
            m.Wire(p, yard[i].foot + new Vector3(0, 6.2f, 0), yard[i + 1].foot + new Vector3(0, 6.2f, 0), 0.9f);
        m.Wire(p, yard[4].foot + new Vector3(0, 6.2f, 0), yard[5].foot + new Vector3(0, 6.2f, 0), 0.9f);
        // the hall's ceiling lamps hang under the trusses
        foreach (var (x, z) in new[] { (-16f, -7f), (-16f, 7f), (-4f, -9f), (-4f, 8f), (-23f, 0f) })
        {
            m.Box("LampCord", p, new(x - 0.02f, 7.5f, z - 0.02f), new(x + 0.02f, 9f, z + 0.02f), "wire", "none");
            m.BoxAt("LampShade", p, new(x, 7.45f, z), new(0.9f, 0.25f, 0.9f), "metalDark", 0, "none");
            m.BoxAt("LampBulb", p, new(x, 7.28f, z), new(0.5f, 0.1f, 0.5f), "lamp", 0, "none");
            m.PointLight("HallLight", p, new(x, 6.9f, z), warm, 1.5f, 15, baked: true);
        }
        // the furnace glows
        m.PointLight("FurnaceGlow", p, new(-1, 1.4f, 3.2f), C(1f, 0.45f, 0.15f), 1.4f, 9, baked: true);
    }
}
