/*
 * Checks the weapon table: the shipped JSON, the built-in table, and the art drawn for the
 * weapons. The shipped file is held to fixed positions in its lists, then spoiled one way at a
 * time to see that Parse returns no table and a reason. Another test puts a bad file on disk and
 * follows the fall back to WeaponTable.BuiltIn through to a built player. The built-in and shipped
 * tables must list the same names in the same order.
 */
using System.Text.Json.Nodes;
using Skirmish.Game;
using Skirmish.Platform;

namespace Skirmish.Game.Tests;

public class WeaponTableTests
{
    private static string ShippedPath => Path.Combine(AppContext.BaseDirectory, "content", "weapons", WeaponTable.FileName);

    [Fact]
    public void ShippedFile_Loads_AndKeepsTheIndexRules()
    {
        var (t, error) = WeaponTable.LoadFile(ShippedPath);
        // The loader's own reason is passed as the message, so a failed load explains itself in
        // the test output.
        Assert.True(t != null, error);
        Assert.True(t.primary[0].placeholder && t.primary[1].placeholder);
        Assert.Equal(14, t.primary.Skip(2).Count(w => !w.placeholder));
        Assert.Equal(5, t.secondary.Count);
        Assert.Equal(PlayerWeapons.FireType.Knife, t.special[0].fireType);
        Assert.Equal(PlayerWeapons.FireType.GRENADE_LAUNCHER, t.grenade[WeaponTable.GrenadeIndex].fireType);
        Assert.Equal(PlayerWeapons.FireType.FlashBang, t.flash[WeaponTable.FlashIndex].fireType);
        Assert.Equal(PlayerWeapons.FireType.C4, t.c4[0].fireType);
        // the buy menu's sections take fixed primary indices: sub-machine guns, rifles, shotguns, sniper rifles, then the rest
        Assert.Equal(["MAC-10", "MP5", "P-90", "AK47", "M4A1", "SG-552", "STEYR-AUG", "M3", "XM-1014", "SCOUT", "SG-550", "AWP", "FAMAS", "M249"],
            t.primary.Skip(2).Select(w => w.name));
        // what the buy menu lays out
        Assert.True(t.primary.Count >= 16 && t.grenade.Count >= 2 && t.flash.Count >= 3);
        Assert.All(WeaponTable.WeaponNames, n => Assert.True(t.IndexOf(n) >= 0, n));
        // the weapon index is the place in the inventory's list of all records
        Assert.Equal(t.primary.Count, t.IndexOf("USP-45"));
        // With 16 primary and 5 secondary records, USP-45 is at index 16 and KNIFE at 21; a record
        // inserted earlier would shift the index of those after it.
        Assert.Equal(t.primary.Count + t.secondary.Count, t.IndexOf("KNIFE"));
        Assert.Equal(WeaponTable.BuiltIn.all.Select(w => w.name), t.all.Select(w => w.name));
    }

    [Fact]
    public void EveryWeapon_PlaysItsOwnWay()
    {
        var t = WeaponTable.BuiltIn;
        // Placeholders, the knife and records that fire no rays are left out, so that only guns
        // are compared by rate, magazine and damage.
        var guns = t.all.Where(w => !w.placeholder && w.raysPerShot > 0 && w.fireType != PlayerWeapons.FireType.Knife).ToList();
        // no two guns share rate, magazine and damages: none is another with a new name
        Assert.Equal(guns.Count, guns.Select(w => (w.fireRate, w.magazine, w.head, w.torso, w.limbs)).Distinct().Count());
        var pistol = t.Find("USP-45")!;
        var rifle = t.Find("AK47")!;
        var awp = t.Find("AWP")!;
        Assert.True(rifle.fireRate < pistol.fireRate && rifle.torso > pistol.torso);
        // a rifle kills with three body shots, the big sniper with one
        Assert.True(rifle.torso * 3 >= 100 && awp.torso >= 100);
        Assert.True(awp.scope && awp.aim == PlayerWeapons.AimType.CameraOnly);
        Assert.Equal(7, t.Find("M3")!.raysPerShot);
    }

    /// <summary>
    /// Each call parses the shipped file afresh, so one row's change does not reach another.
    /// Starting from a file that loads means the single change is what causes the refusal.
    /// </summary>
    private static string Mutated(Action<JsonObject> change)
    {
        var root = JsonNode.Parse(File.ReadAllText(ShippedPath))!.AsObject();
        change(root);
        return root.ToJsonString();
    }

    /// <summary>
    /// Each row pairs a file's text with part of the expected message. The first is JSON cut short;
    /// the others change one thing, such as renaming primary[3], MP5, to AK47 so that the name
    /// occurs twice. Unknown fire types and unknown properties are refused too, not skipped.
    /// </summary>
    public static TheoryData<string, string> BrokenFiles => new()
    {
        { "{ \"primary\": [", "is broken at line" },
        { Mutated(r => r.Remove("c4")), "\"c4\" is missing" },
        { Mutated(r => r["primary"]![0]!["placeholder"] = false), "primary[0] must be a placeholder" },
        { Mutated(r => r["special"]![0]!["fireType"] = "Pistol"), "special[0] must be the knife" },
        { Mutated(r => r["flash"]!.AsArray().RemoveAt(0)), "flash" },
        { Mutated(r => r["primary"]![2]!["fireRate"] = 0), "fireRate must be above 0" },
        { Mutated(r => r["primary"]![2]!["head"] = -5), "head damage must be 0 to 1000" },
        { Mutated(r => r["primary"]![2]!["fireType"] = "Laser"), "is broken" },
        { Mutated(r => r["primary"]![2]!["colour"] = "red"), "is broken" },
        { Mutated(r => r["primary"]![3]!["name"] = "AK47"), "\"AK47\" is used 2 times" },
        { Mutated(r => r["secondary"]![0]!["name"] = "USP"), "\"USP-45\" is missing" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void BrokenFile_IsRefused_WithItsReason(string json, string reason)
    {
        var (t, error) = WeaponTable.Parse(json, "weapons.json");
        Assert.Null(t);
        Assert.Contains(reason, error);
        // The name given to Parse has to come back in the message, so that a reader knows which
        // file to mend.
        Assert.Contains("weapons.json", error);
    }

    [Fact]
    public void BrokenFileOnDisk_LogsTheReason_AndTheGameUsesTheBuiltInTable()
    {
        var dir = Directory.CreateTempSubdirectory("skirmish-weapons");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "weapons"));
            File.WriteAllText(Path.Combine(dir.FullName, "weapons", WeaponTable.FileName), "{ not json");
            var log = new Log { WriteToConsole = false };
            // The instance is disposed at the end of the try block, before finally deletes the
            // folder it was given as its content root.
            using var g = new GameInstance(new GameOptions { Log = log, ContentRoot = dir.FullName });
            var t = WeaponTable.Of(g);
            Assert.Same(WeaponTable.BuiltIn, t);
            Assert.Contains(log.Recent, e => e.level == LogLevel.Error && e.message.Contains("built-in weapon table"));
            // and a player still gets his weapons
            var pn = PlayerTemplate.Build(g).GetComponent<PlayerNetwork>()!;
            // The player's six lists must add up to the whole table, placeholders included, so a
            // record dropped on the way is noticed.
            Assert.Equal(t.all.Count, pn.playerWeapons!.primaryWeapons.Count + pn.playerWeapons.secondaryWeapons.Count
                + pn.playerWeapons.specialWeapons.Count + pn.playerWeapons.Grenade.Count + pn.playerWeapons.Flash.Count + pn.playerWeapons.C4.Count);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void EveryWeapon_HasAnIconAndAPreview_DrawnFromItsModel()
    {
        using var g = new GameInstance(new GameOptions { Log = new Log { WriteToConsole = false } });
        var art = WeaponArt.Of(g);
        var covered = new HashSet<int>();
        foreach (var name in WeaponTable.WeaponNames.Append("GRENADE").Append("C4"))
        {
            var icon = art.Icon(name)!;
            var preview = art.Preview(name)!;
            var white = icon.image!.pixels.Count(p => p.a == 255 && p.r == 255);
            // More than about one pixel in 30 has to be opaque with full red, which catches a
            // blank icon without fixing its exact shape.
            Assert.True(white > icon.width * icon.height / 30, $"{name}: icon nearly empty");
            Assert.True(preview.image!.pixels.Count(p => p.a > 0) > preview.width * preview.height / 30, $"{name}: preview nearly empty");
            // The set keeps distinct counts, so weapons sharing one silhouette would add a single
            // entry between them.
            covered.Add(white);
        }
        // the silhouettes differ: a pistol is not a rifle
        Assert.True(covered.Count >= 10);
        Assert.Null(art.Icon("BFG"));
        // A second request returns the same object, so asking again does not give a new texture.
        Assert.Same(art.Icon("AK47"), art.Icon("AK47"));
    }
}
