using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>The shape family a weapon's models, icon and sounds are made from.</summary>
public enum WeaponModelKind { None, Pistol, DualPistols, Smg, Rifle, Bullpup, Shotgun, Lmg, Sniper, Knife, Grenade, Flash, Bomb }

/// <summary>One weapon of the weapon table, as the file gives it. Times are seconds, the spread is in units at 100 units.</summary>
public sealed record WeaponEntry
{
    public string name { get; init; } = "";
    /// <summary>A stand-in record at an index that means "none" (no primary, no grenade, no flash).</summary>
    public bool placeholder { get; init; }
    public PlayerWeapons.FireType fireType { get; init; } = PlayerWeapons.FireType.MachineGun;
    public WeaponModelKind model { get; init; } = WeaponModelKind.None;
    public int price { get; init; }
    public float fireRate { get; init; } = 0.05f;
    public float deploy { get; init; } = 1f;
    public float reload { get; init; } = 1f;
    public float clipOut { get; init; }
    public float clipIn { get; init; }
    public float clipPull { get; init; }
    public int magazine { get; init; } = 30;
    public int reserve { get; init; } = 150;
    public int head { get; init; } = 30;
    public int torso { get; init; } = 15;
    public int limbs { get; init; } = 10;
    /// <summary>Spread cap, also the pellet spread of a shotgun.</summary>
    public float spread { get; init; } = 2f;
    public PlayerWeapons.AimType aim { get; init; } = PlayerWeapons.AimType.None;
    public float aimFOV { get; init; } = 60f;
    /// <summary>Aiming shows the scope picture (only with <see cref="PlayerWeapons.AimType.CameraOnly"/>).</summary>
    public bool scope { get; init; }

    /// <summary>Length of a shot ray: a knife reaches <see cref="FPSWeapon.KnifeRange"/>, everything else <see cref="FPSWeapon.BulletRange"/>.</summary>
    [JsonIgnore] public int range => fireType == PlayerWeapons.FireType.Knife ? FPSWeapon.KnifeRange : FPSWeapon.BulletRange;
    /// <summary>Rays of one shot: seven pellets for a shotgun, none for grenades and the bomb.</summary>
    [JsonIgnore] public int raysPerShot => fireType switch
    {
        PlayerWeapons.FireType.Shotgun => FPSWeapon.ShotgunPellets,
        PlayerWeapons.FireType.GRENADE_LAUNCHER or PlayerWeapons.FireType.FlashBang or PlayerWeapons.FireType.C4 => 0,
        _ => 1,
    };
    /// <summary>The weapon is a gun whose rounds are counted.</summary>
    [JsonIgnore] public bool countsAmmo => fireType is not (PlayerWeapons.FireType.Knife or PlayerWeapons.FireType.C4) && !placeholder;

    /// <summary>Damage that one ray of this weapon deals to a body part (the shotgun's pellets split it by six).</summary>
    public int DamagePerRay(int bodyPart)
    {
        var b = bodyPart switch { 0 => head, 1 => torso, _ => limbs };
        return fireType == PlayerWeapons.FireType.Shotgun ? b / 6 : b;
    }
}

/// <summary>The weapon lists in file form.</summary>
public sealed class WeaponFile
{
    public List<WeaponEntry>? primary { get; set; }
    public List<WeaponEntry>? secondary { get; set; }
    public List<WeaponEntry>? special { get; set; }
    public List<WeaponEntry>? grenade { get; set; }
    public List<WeaponEntry>? flash { get; set; }
    public List<WeaponEntry>? c4 { get; set; }
}

/// <summary>
/// The weapon table: six lists of weapons in the order every client builds its inventory, so a weapon index means
/// the same weapon everywhere. Read from content/weapons/weapons.json; a broken file is refused with its reason and
/// the table built into the program (the same file as shipped) is used instead.
/// </summary>
public sealed class WeaponTable
{
    public const string FileName = "weapons.json";
    public const int MaxFileBytes = 256 * 1024;
    public const int MaxWeaponsPerList = 64;

    /// <summary>Every weapon name the game knows, as the kill feed and the buy menu name them.</summary>
    public static readonly IReadOnlyList<string> WeaponNames =
    [
        "USP-45", "P-228", "FIVESEVEN", "D-EAGLE", "ELITE", "AK47", "M4A1", "SG-552", "M249", "MAC-10", "P-90", "MP5",
        "STEYR-AUG", "M3", "XM-1014", "SCOUT", "SG-550", "AWP", "FAMAS", "KNIFE",
    ];

    public const int FirstPurchasablePrimary = 2;
    public const int GrenadeIndex = 1;
    public const int FlashIndex = 2;

    private WeaponTable(WeaponFile f, string source)
    {
        primary = f.primary!;
        secondary = f.secondary!;
        special = f.special!;
        grenade = f.grenade!;
        flash = f.flash!;
        c4 = f.c4!;
        this.source = source;
        all = [.. primary, .. secondary, .. special, .. grenade, .. flash, .. c4];
    }

    public IReadOnlyList<WeaponEntry> primary { get; }
    public IReadOnlyList<WeaponEntry> secondary { get; }
    public IReadOnlyList<WeaponEntry> special { get; }
    public IReadOnlyList<WeaponEntry> grenade { get; }
    public IReadOnlyList<WeaponEntry> flash { get; }
    public IReadOnlyList<WeaponEntry> c4 { get; }
    /// <summary>All records in inventory order (primary, secondary, special, grenade, flash, bomb): index = weapon index.</summary>
    public IReadOnlyList<WeaponEntry> all { get; }
    /// <summary>Where the table came from: the file name, or "built-in".</summary>
    public string source { get; }

    /// <summary>The weapon at a weapon index, or null when the index is not one of the table.</summary>
    public WeaponEntry? At(int weaponIndex) => (uint)weaponIndex < (uint)all.Count ? all[weaponIndex] : null;

    /// <summary>Weapon index of the first record with this name, -1 when there is none.</summary>
    public int IndexOf(string name)
    {
        for (var i = 0; i < all.Count; i++)
            if (all[i].name == name && !all[i].placeholder) return i;
        return -1;
    }

    public WeaponEntry? Find(string name) => At(IndexOf(name));

    // ---- loading ----

    public static readonly JsonSerializerOptions Json = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        MaxDepth = 8,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: false) },
    };

    /// <summary>The table of this game: the shipped file if it is sound, the built-in table otherwise (logged once).</summary>
    public static WeaponTable Of(GameInstance game) => game.GetOrAdd(static g => LoadOrBuiltIn(g.Log, Path.Combine(g.ContentRoot, "weapons", FileName)));

    public static WeaponTable LoadOrBuiltIn(Log log, string path)
    {
        var r = LoadFile(path);
        if (r.table != null) return r.table;
        log.Error($"{r.error}; the built-in weapon table is used.");
        return BuiltIn;
    }

    /// <summary>Reads and checks a weapon file: the table, or why it was refused.</summary>
    public static (WeaponTable? table, string error) LoadFile(string path)
    {
        var source = Path.GetFileName(path);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return (null, $"Weapon file '{source}' does not exist");
            if (info.Length > MaxFileBytes) return (null, $"Weapon file '{source}' is larger than {MaxFileBytes / 1024} KB");
            return Parse(File.ReadAllText(path), source);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, $"Weapon file '{source}' cannot be read ({e.Message})");
        }
    }

    public static (WeaponTable? table, string error) Parse(string json, string source)
    {
        if (json.Length > MaxFileBytes) return (null, $"Weapon file '{source}' is larger than {MaxFileBytes / 1024} KB");
        WeaponFile? file;
        try
        {
            file = JsonSerializer.Deserialize<WeaponFile>(json, Json);
        }
        catch (JsonException e)
        {
            var where = e.LineNumber is { } l ? $" at line {l + 1}" : "";
            return (null, $"Weapon file '{source}' is broken{where}: {FirstLine(e.Message)}");
        }
        if (file == null) return (null, $"Weapon file '{source}' is empty");
        var errors = Validate(file);
        if (errors.Count > 0)
        {
            var more = errors.Count > 1 ? $" (and {errors.Count - 1} more)" : "";
            return (null, $"Weapon file '{source}' is broken: {errors[0]}{more}");
        }
        return (new WeaponTable(file, source), "");
    }

    private static string FirstLine(string s)
    {
        var i = s.IndexOf('\n');
        return i < 0 ? s : s[..i];
    }

    /// <summary>Everything the inventory, the buy menu and the damage rules rely on.</summary>
    public static List<string> Validate(WeaponFile f)
    {
        var errors = new List<string>();
        void List(string what, List<WeaponEntry>? list, int min)
        {
            if (list == null) { errors.Add($"the list \"{what}\" is missing"); return; }
            if (list.Count < min) errors.Add($"the list \"{what}\" needs at least {min} weapons, it has {list.Count}");
            if (list.Count > MaxWeaponsPerList) errors.Add($"the list \"{what}\" has more than {MaxWeaponsPerList} weapons");
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i] is not { } w) { errors.Add($"{what}[{i}] is empty"); continue; }
                Check($"{what}[{i}]", w, errors);
            }
        }
        List("primary", f.primary, FirstPurchasablePrimary + 14);
        List("secondary", f.secondary, 5);
        List("special", f.special, 1);
        List("grenade", f.grenade, GrenadeIndex + 1);
        List("flash", f.flash, FlashIndex + 1);
        List("c4", f.c4, 1);
        if (errors.Count > 0) return errors;

        for (var i = 0; i < FirstPurchasablePrimary; i++)
            if (!f.primary![i].placeholder) errors.Add($"primary[{i}] must be a placeholder: indices below {FirstPurchasablePrimary} mean no primary weapon");
        for (var i = FirstPurchasablePrimary; i < f.primary!.Count; i++)
            if (f.primary[i].placeholder) errors.Add($"primary[{i}] \"{f.primary[i].name}\" is a placeholder among the purchasable weapons");
        foreach (var (w, i) in f.secondary!.Select((w, i) => (w, i)))
            if (w.placeholder || w.fireType is not (PlayerWeapons.FireType.Pistol or PlayerWeapons.FireType.Dual))
                errors.Add($"secondary[{i}] \"{w.name}\" must be a pistol");
        if (f.special![0] is { placeholder: false, fireType: PlayerWeapons.FireType.Knife } == false)
            errors.Add("special[0] must be the knife every player holds");
        if (f.grenade![GrenadeIndex] is { placeholder: false, fireType: PlayerWeapons.FireType.GRENADE_LAUNCHER } == false)
            errors.Add($"grenade[{GrenadeIndex}] must be the explosive grenade");
        if (f.flash![FlashIndex] is { placeholder: false, fireType: PlayerWeapons.FireType.FlashBang } == false)
            errors.Add($"flash[{FlashIndex}] must be the flash grenade");
        if (f.c4![0] is { placeholder: false, fireType: PlayerWeapons.FireType.C4 } == false)
            errors.Add("c4[0] must be the bomb");

        var real = f.primary.Concat(f.secondary!).Concat(f.special!).Concat(f.grenade!).Concat(f.flash!).Concat(f.c4!).Where(w => !w.placeholder).ToList();
        foreach (var g in real.GroupBy(w => w.name).Where(g => g.Count() > 1))
            errors.Add($"the weapon name \"{g.Key}\" is used {g.Count()} times");
        foreach (var n in WeaponNames)
            if (real.All(w => w.name != n)) errors.Add($"the weapon \"{n}\" is missing");
        return errors;
    }

    private static void Check(string at, WeaponEntry w, List<string> errors)
    {
        if (string.IsNullOrWhiteSpace(w.name) || w.name.Length > 24 || w.name.Any(char.IsControl))
            errors.Add($"{at} needs a name of 1 to 24 printable characters");
        if (w.placeholder) return;
        static bool Finite(float v) => float.IsFinite(v);
        if (!Finite(w.fireRate) || w.fireRate <= 0f || w.fireRate > 10f) errors.Add($"{at} \"{w.name}\": fireRate must be above 0 and at most 10 s");
        if (!Finite(w.deploy) || w.deploy <= 0f || w.deploy > 10f) errors.Add($"{at} \"{w.name}\": deploy must be above 0 and at most 10 s");
        if (!Finite(w.reload) || w.reload <= 0f || w.reload > 20f) errors.Add($"{at} \"{w.name}\": reload must be above 0 and at most 20 s");
        foreach (var (v, n) in new[] { (w.clipOut, "clipOut"), (w.clipIn, "clipIn"), (w.clipPull, "clipPull") })
            if (!Finite(v) || v < 0f || v > 20f) errors.Add($"{at} \"{w.name}\": {n} must be 0 to 20 s");
        if (w.magazine is < 0 or > 500) errors.Add($"{at} \"{w.name}\": magazine must be 0 to 500");
        if (w.reserve is < 0 or > 1000) errors.Add($"{at} \"{w.name}\": reserve must be 0 to 1000");
        if (w.countsAmmo && w.fireType is not (PlayerWeapons.FireType.GRENADE_LAUNCHER or PlayerWeapons.FireType.FlashBang) && w.magazine < 1)
            errors.Add($"{at} \"{w.name}\": a gun needs a magazine of at least 1");
        foreach (var (v, n) in new[] { (w.head, "head"), (w.torso, "torso"), (w.limbs, "limbs") })
            if (v is < 0 or > 1000) errors.Add($"{at} \"{w.name}\": {n} damage must be 0 to 1000");
        if (w.price is < 0 or > 100000) errors.Add($"{at} \"{w.name}\": price must be 0 to 100000");
        if (!Finite(w.spread) || w.spread < 0f || w.spread > 50f) errors.Add($"{at} \"{w.name}\": spread must be 0 to 50");
        if (!Finite(w.aimFOV) || w.aimFOV < 1f || w.aimFOV > 120f) errors.Add($"{at} \"{w.name}\": aimFOV must be 1 to 120 degrees");
        if (w.scope && w.aim != PlayerWeapons.AimType.CameraOnly) errors.Add($"{at} \"{w.name}\": a scope needs the aim type CameraOnly");
        if (!Enum.IsDefined(w.fireType)) errors.Add($"{at} \"{w.name}\": unknown fire type");
    }

    private static WeaponTable? _builtIn;

    /// <summary>The table compiled into the program: the weapon file as shipped.</summary>
    public static WeaponTable BuiltIn => _builtIn ??= LoadBuiltIn();

    private static WeaponTable LoadBuiltIn()
    {
        using var s = Assembly.GetExecutingAssembly().GetManifestResourceStream("Skirmish.Game.weapons.json")
            ?? throw new InvalidOperationException("The built-in weapon table is missing from the program.");
        using var r = new StreamReader(s);
        var (table, error) = Parse(r.ReadToEnd(), "built-in");
        return table ?? throw new InvalidOperationException(error);
    }
}
