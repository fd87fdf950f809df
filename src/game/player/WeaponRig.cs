/*
 * Turns the weapon table into live weapon objects and supplies their flash art and animation
 * clips. Build makes the parents first (an overlay camera, a first-person root, a third-person
 * root), then runs the table's lists through Record, which calls Weapon for the two views and
 * copies the entry's numbers and sounds into a WeaponSet. A null parent is the signal to leave
 * that view out, so the parents must exist before the lists are built. Flash meshes, the flash
 * material and the clips are cached on the game and shared between weapons, so changing one of
 * them changes it for its other users.
 */
using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>
/// Builds a player's weapons from the weapon table: for every record a first-person weapon (model, clips, flash with
/// its light, sight and case points) in front of the camera, drawn by a camera of its own so it never sinks into a
/// wall, and a third-person weapon in the hands of the body that the other players see. Another player's copy gets
/// no first-person weapons: nobody looks through its eyes.
/// </summary>
public static class WeaponRig
{
    /// <summary>Layer of the first-person weapons and arms: only the weapon camera draws it.</summary>
    public const int ViewModelLayer = 10;
    public const string ViewModelCamera = "WeaponCamera";
    /// <summary>
    /// The weapon camera has this fixed field of view of its own, so the size of the gun on screen
    /// does not follow the world camera's setting.
    /// </summary>
    public const float ViewModelFov = 54f;
    /// <summary>
    /// Relative to the camera in metres: 16 cm right, 17 cm down and 55 cm ahead. It must stay
    /// between the weapon camera's clip planes, 0.01 and 5.
    /// </summary>
    public static readonly Vector3 HoldPosition = new(0.16f, -0.17f, 0.55f);
    /// <summary>Second gun of a pair, from the first, in the hands' hold.</summary>
    public static readonly Vector3 SecondGunOffset = new(-0.34f, 0f, 0f);

    /// <summary>
    /// The inventory on <paramref name="root"/>: first-person weapons before <paramref name="camera"/> when
    /// <paramref name="firstPerson"/>, third-person ones in <paramref name="hold"/> (the body's hands) when given.
    /// </summary>
    public static PlayerWeapons Build(GameInstance game, GameObject root, Transform camera, Transform? hold, bool firstPerson = true)
    {
        // With firstPerson false and hold null the records are still made, with their numbers and
        // sounds, but without weapon objects.
        var table = WeaponTable.Of(game);
        // Takes bit 10 out of the world camera's mask and leaves its other layers alone; otherwise
        // that camera would draw the guns too, and walls could cut into them. A transform without
        // a Camera is accepted and skips this step.
        if (camera.gameObject.GetComponent<Camera>() is { } worldCam) worldCam.cullingMask &= ~(1 << ViewModelLayer);
        Transform? fpParent = null;
        AudioSource? fpAudio = null;
        if (firstPerson)
        {
            var weaponCam = game.CreateObject(ViewModelCamera, camera);
            weaponCam.AddComponent<Camera>(c =>
            {
                c.fieldOfView = ViewModelFov;
                c.nearClipPlane = 0.01f;
                c.farClipPlane = 5f;
                c.depth = 2f;
                // Clears depth but keeps the colours already on screen, so the gun covers the
                // world picture whatever stood closer to the eye.
                c.clearFlags = CameraClearFlags.DepthOnly;
                c.cullingMask = 1 << ViewModelLayer;
                c.overlayPass = true;
            });
            var fpRoot = game.CreateObject("FirstPersonWeapons", camera);
            // Layers are set object by object here, not inherited from the parent. That is why the
            // layer is also handed down to Weapon, WeaponModels.Build and MuzzleFlash.
            fpRoot.layer = ViewModelLayer;
            fpParent = fpRoot.transform;
            fpAudio = fpRoot.AddComponent<AudioSource>(a => a.volume = 0.8f);
        }
        Transform? tpParent = null;
        AudioSource? tpAudio = null;
        if (hold != null)
        {
            var tpRoot = game.CreateObject("ThirdPersonWeapons", hold);
            tpParent = tpRoot.transform;
            tpAudio = tpRoot.AddComponent<AudioSource>(a =>
            {
                // Fully positional, unlike the first-person source above, because other players
                // must hear where the shot came from.
                a.spatialBlend = 1f;
                a.minDistance = 3f;
                a.maxDistance = 90f;
            });
        }
        var art = WeaponArt.Of(game);
        // ToList builds the weapons now, once, in table order, so an index in a list matches the
        // index in its table. Left as a lazy query, a second enumeration would create the objects
        // again.
        List<PlayerWeapons.WeaponSet> Records(IReadOnlyList<WeaponEntry> entries) =>
            entries.Select(s => Record(game, s, fpParent, tpParent, art)).ToList();
        var inv = root.AddComponent<PlayerWeapons>(w =>
        {
            w.playerCamera = camera;
            w.firstPersonAudioSource = fpAudio;
            w.thirdPersonAudioSource = tpAudio;
            w.primaryWeapons = Records(table.primary);
            w.secondaryWeapons = Records(table.secondary);
            w.specialWeapons = Records(table.special);
            w.Grenade = Records(table.grenade);
            w.Flash = Records(table.flash);
            w.C4 = Records(table.c4);
        });
        return inv;
    }

    /// <summary>
    /// Makes the record of one table entry. A placeholder keeps its numbers and a bare first-person
    /// object, but gets no third-person weapon, preview or sounds.
    /// </summary>
    private static PlayerWeapons.WeaponSet Record(GameInstance game, WeaponEntry entry, Transform? fpRoot, Transform? tpParent, WeaponArt art)
    {
        var model = WeaponModels.For(entry.placeholder ? WeaponModelKind.None : entry.model);
        var fp = fpRoot != null ? Weapon(game, entry, model, fpRoot, ViewModelLayer, false) : null;
        var tp = tpParent != null && !entry.placeholder ? Weapon(game, entry, model, tpParent, 0, true) : null;
        var sounds = WeaponSounds.Of(game).For(entry.model);
        // Both weapons must be built before this initialiser runs, since aimObject looks up the
        // "Sight" child that Weapon creates. It stays null when the entry has no aim, there is no
        // first-person weapon or the model defines no sight.
        var rec = new PlayerWeapons.WeaponSet(fp, tp)
        {
            entry = entry,
            weaponCost = entry.price,
            fireType = entry.fireType,
            timeToDeploy = entry.deploy,
            reloadTime = entry.reload,
            fireRate = entry.fireRate,
            clipOutTime = entry.clipOut,
            clipInTime = entry.clipIn,
            clipPullTime = entry.clipPull,
            bulletsPerClip = entry.magazine,
            reserveBullets = entry.reserve,
            headDamage = entry.head,
            torsoDamage = entry.torso,
            limbsDamage = entry.limbs,
            aimType = entry.aim,
            aimFOV = entry.aimFOV,
            aimObject = entry.aim != PlayerWeapons.AimType.None ? fp?.transform.Find("Sight") : null,
            scopeTexture = entry.scope ? art.Scope() : null,
            gunPreview = entry.placeholder ? null : art.Preview(entry.name),
        };
        rec.obfuscatedPrice.Set(GameSettings.Of(game), entry.price);
        if (!entry.placeholder && entry.model != WeaponModelKind.None)
        {
            rec.fireSound = sounds.fire;
            // Knives, throwables and other entries without a magazine to change keep their clip
            // sounds unset; the C4 gets its own just below.
            if (entry.countsAmmo && !FPSWeapon.IsThrowOrPlant(entry.fireType))
            {
                rec.clipOut = sounds.clipOut;
                rec.clipIn = sounds.clipIn;
                rec.clipPull = sounds.clipPull;
            }
            if (entry.fireType == PlayerWeapons.FireType.C4)
            {
                // planting: keypad pips while the code goes in
                var pip = BombSounds.Of(game).beep;
                rec.clipOut = rec.clipIn = rec.clipPull = pip;
            }
            rec.takeInSound = sounds.takeIn;
        }
        return rec;
    }

    /// <summary>
    /// Builds one weapon object for one view. The object itself holds the FPSWeapon and the
    /// Animation, while the visible parts hang below it, so a clip can move a part without
    /// disturbing the hold position.
    /// </summary>
    private static FPSWeapon Weapon(GameInstance game, WeaponEntry entry, WeaponModels.Model model, Transform parent, int layer, bool third)
    {
        var go = game.CreateObject(entry.name, parent);
        go.layer = layer;
        // a third-person weapon's origin is its grip, in the body's hold; the body's mesh draws it
        go.transform.localPosition = third ? Vector3.Zero : entry.model == WeaponModelKind.Knife ? HoldPosition + new Vector3(0.02f, 0.02f, 0.05f) : HoldPosition;
        // The third-person call asks for no meshes but still gets the part objects, because the
        // flash needs something to hang from.
        var (main, second) = WeaponModels.Build(game, model, go.transform, layer, meshes: !third);
        // Shifting the model back by its grip point puts the grip on the weapon's origin, which
        // lies in the hand. The first-person model needs no shift, as HoldPosition already places
        // it.
        var grip = third ? -WeaponModels.GripOf(model.kind) : Vector3.Zero;
        main.transform.localPosition = grip;
        if (second != null) second.transform.localPosition = third ? grip + SecondGunOffset : new Vector3(-0.3f, 0f, 0f);
        // A sight at exactly zero means the model has none, so no child is made and the lookup in
        // Record gives null.
        if (!third && model.sight != Vector3.Zero)
            game.CreateObject("Sight", go.transform).transform.localPosition = model.sight;
        // The same test as for the clip sounds in Record: a real entry that counts ammo and is
        // neither thrown nor planted. It decides who gets a flash and case points.
        var gun = !entry.placeholder && entry.countsAmmo && !FPSWeapon.IsThrowOrPlant(entry.fireType);
        MeshRenderer? flash = null, flash2 = null;
        if (gun)
        {
            flash = MuzzleFlash(game, main.transform, model.muzzle, layer, entry.model, third);
            if (second != null) flash2 = MuzzleFlash(game, second.transform, model.muzzle2, layer, entry.model, third);
        }
        // The flashes and parts are made beforehand because this setup callback captures them. Its
        // early return for a placeholder leaves just the callback, so the clips below are still
        // added.
        var w = go.AddComponent<FPSWeapon>(f =>
        {
            f.muzzleFlash = flash;
            f.muzzleFlash2 = flash2;
            f.EliteDual = second;
            f.highestBulletSpread = entry.spread;
            if (entry.placeholder) return;
            if (entry.fireType == PlayerWeapons.FireType.GRENADE_LAUNCHER) f.GrenadeTop = main;
            if (entry.fireType == PlayerWeapons.FireType.FlashBang)
            {
                f.FlashTop = main;
                f.FlashDown = second;
            }
            if (entry.fireType is PlayerWeapons.FireType.GRENADE_LAUNCHER or PlayerWeapons.FireType.FlashBang)
            {
                // the first-person throw leaves from before the eye along the view, not from the swaying hand model
                var at = third ? go.transform : parent.parent ?? parent;
                // In first person the parent is the "FirstPersonWeapons" root, so parent.parent is
                // the camera and the point stays still while the hand model plays its clips.
                var tp = game.CreateObject("ThrowPoint", at);
                tp.transform.localPosition = third ? new Vector3(0f, 0f, 0.3f) : new Vector3(0.12f, -0.08f, 0.45f);
                f.ThrowPoint = tp.transform;
            }
            if (gun && !third)
            {
                var c = game.CreateObject("CasePoint", main.transform);
                // A fifth of the way from the part's origin to the muzzle, 3 cm to the right and 1
                // cm above the muzzle line. With a muzzle at Z = 0.5 the case leaves at Z = 0.1.
                c.transform.localPosition = new Vector3(0.03f, model.muzzle.Y + 0.01f, model.muzzle.Z * 0.2f);
                f.casingSpawnPoints = [c.transform];
                if (second != null)
                {
                    var c2 = game.CreateObject("CasePoint2", second.transform);
                    c2.transform.localPosition = new Vector3(0.03f, model.muzzle.Y + 0.01f, model.muzzle.Z * 0.2f);
                    // For a pair the second gun's point comes first, so index 0 is the second gun
                    // and index 1 the main one; code that picks a point by index depends on this
                    // order.
                    f.casingSpawnPoints = [c2.transform, c.transform];
                }
                f.casingPrefab = "Casing";
            }
        });
        // Clips exist for the first-person view alone; the third-person weapon moves with the
        // hands it is parented to.
        if (!third)
        {
            var anim = go.AddComponent<Animation>();
            foreach (var clip in WeaponClips.Shared(game, entry.model)) anim.AddClip(clip);
        }
        return w;
    }

    private static MeshRenderer MuzzleFlash(GameInstance game, Transform gun, Vector3 at, int layer, WeaponModelKind kind, bool third)
    {
        var o = game.CreateObject("MuzzleFlash", gun);
        o.layer = layer;
        o.transform.localPosition = at + new Vector3(0, 0, 0.04f);
        // The size also serves as the key of the mesh cache. Three base sizes, with and without
        // the third-person factor, give at most six meshes; a shotgun seen on another player gets
        // 0.26 * 1.8 = 0.468.
        var size = kind switch { WeaponModelKind.Shotgun or WeaponModelKind.Sniper => 0.26f, WeaponModelKind.Pistol or WeaponModelKind.DualPistols => 0.14f, _ => 0.2f };
        // seen from across a yard the flash has to be bigger than the one in front of the own eyes
        if (third) size *= 1.8f;
        var r = MeshRenderer.Add(o, FlashMesh(game, size), FlashMaterial(game));
        o.AddComponent<Light>(l =>
        {
            l.type = LightType.Point;
            l.color = new Color(1f, 0.7f, 0.35f);
            l.intensity = 2.2f;
            l.range = 7f;
        });
        // Switched off as a whole object, so the quads and the light stay dark together until the
        // holder of the returned renderer activates it.
        o.SetActive(false);
        return r;
    }

    /// <summary>
    /// One per game through GetOrAdd, so the flash texture belongs to that game's renderer.
    /// </summary>
    private sealed class FlashArt
    {
        public Material? material;
        public readonly Dictionary<float, Mesh> meshes = new();
    }

    /// <summary>A star quad facing back along the barrel and two crossed ones along it, so the flash reads from any side.</summary>
    private static Mesh FlashMesh(GameInstance game, float size)
    {
        var art = game.GetOrAdd(() => new FlashArt());
        // An exact float match is enough, because equal weapon kinds go through the same
        // arithmetic and reach the same value.
        if (art.meshes.TryGetValue(size, out var m)) return m;
        var quad = Primitives.Quad(size, size);
        var side = Primitives.Quad(size * 0.6f, size * 1.6f);
        // The matrices apply from left to right: lay the side quad along the barrel, roll one copy
        // by 90 degrees, then push it forward. For size 0.2 the side quads are 0.12 by 0.32 and
        // move 0.12 ahead. Translating before rotating would swing them off the barrel.
        m = Mesh.Combine(
        [
            (quad, Matrix4x4.Identity),
            (side, Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0, size * 0.6f)),
            (side, Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0, size * 0.6f)),
        ], "MuzzleFlash");
        art.meshes[size] = m;
        return m;
    }

    private static Material FlashMaterial(GameInstance game)
    {
        var art = game.GetOrAdd(() => new FlashArt());
        // Made on the first flash and reused afterwards, so the star texture is painted and
        // uploaded once per game.
        return art.material ??= new Material(new Color(1f, 0.85f, 0.55f, 1f), game.Renderer.CreateTexture(FlashStar()))
        {
            name = "MuzzleFlash",
            unlit = true,
            transparent = true,
            additive = true,
            doubleSided = true,
            fog = false,
        };
    }

    /// <summary>A hot centre with five uneven rays.</summary>
    private static Image FlashStar()
    {
        const int n = 64;
        var img = new Image(n, n);
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                // Pixel centres map to the range -1 to 1: column 0 gives -0.984 and column 63
                // gives 0.984, which keeps the star centred.
                var dx = (x + 0.5f) / n * 2 - 1;
                var dy = (y + 0.5f) / n * 2 - 1;
                var r = MathF.Sqrt(dx * dx + dy * dy);
                var a = MathF.Atan2(dy, dx);
                // The absolute cosine of 2.5 times the angle peaks five times per turn and meets
                // itself without a seam at the half turn. The sixth power narrows the rays, and
                // the sine scales them between 0.4 and 1.
                var rays = MathF.Pow(MathF.Abs(MathF.Cos(a * 2.5f + 0.3f)), 6f) * (0.7f + 0.3f * MathF.Sin(a * 7f));
                // The rays fade to nothing at radius 1, so they do not end in a hard edge at the
                // border of the quad.
                var v = Math.Clamp(MathF.Exp(-r * r * 9f) + rays * Math.Clamp(1f - r, 0f, 1f), 0f, 1f);
                // Full up to radius 0.1 and gone at 0.6, which takes the colour from near white to
                // orange.
                var hot = Math.Clamp(1.2f - r * 2f, 0f, 1f);
                img.SetPixel(x, y, new Color(1f, 0.75f + 0.25f * hot, 0.35f + 0.6f * hot, v));
            }
        return img;
    }
}

/// <summary>The first-person weapon clips, authored as key poses of the model: draw, shot, reload and the shell steps.</summary>
public static class WeaponClips
{
    private const string Model = "Model", Model2 = "Model2";

    private sealed class Cache
    {
        public readonly Dictionary<WeaponModelKind, AnimationClip[]> clips = new();
    }

    /// <summary>The clips of a model family, made once per game (clips are only read by the players).</summary>
    public static AnimationClip[] Shared(GameInstance game, WeaponModelKind kind)
    {
        var c = game.GetOrAdd(() => new Cache()).clips;
        // ToArray runs the iterator once and keeps the clips. The cached array itself is handed
        // out, so a caller that edits it alters the clips of later weapons of that kind.
        if (!c.TryGetValue(kind, out var list)) c[kind] = list = For(kind).ToArray();
        return list;
    }

    /// <summary>
    /// Keys give part, time, turn and shift. Clips that end at rest finish on a zero key, so the
    /// weapon comes back to its hold.
    /// </summary>
    public static IEnumerable<AnimationClip> For(WeaponModelKind kind)
    {
        var zero = Vector3.Zero;
        yield return new AnimationClip("idle", WrapMode.Once).Key(Model, 0f, zero, zero).Key(Model, 0.5f, zero, zero);
        yield return new AnimationClip("deploy", WrapMode.Once)
            .Key(Model, 0f, new Vector3(38f, 0f, 0f), new Vector3(0f, -0.14f, 0f))
            .Key(Model, 1f, zero, zero);
        // The knife swings instead of recoiling and has no "fire2", so callers cannot count on
        // that clip for all kinds.
        if (kind == WeaponModelKind.Knife)
        {
            yield return new AnimationClip("fire", WrapMode.Once)
                .Key(Model, 0f, zero, zero)
                .Key(Model, 0.08f, new Vector3(-15f, -35f, 0f), new Vector3(-0.08f, 0.04f, 0.12f))
                .Key(Model, 0.3f, zero, zero);
        }
        else
        {
            var kick = kind is WeaponModelKind.Shotgun or WeaponModelKind.Sniper ? 2.2f : 1f;
            yield return Recoil("fire", Model, kick);
            yield return Recoil("fire2", Model2, kick);
        }
        var down = new Vector3(24f, 0f, -22f);
        // The two equal middle keys hold the gun lowered from a quarter to three quarters of the
        // clip.
        yield return new AnimationClip("reload", WrapMode.Once)
            .Key(Model, 0f, zero, zero)
            .Key(Model, 0.25f, down, new Vector3(0f, -0.08f, 0f))
            .Key(Model, 0.75f, down, new Vector3(0f, -0.08f, 0f))
            .Key(Model, 1f, zero, zero);
        var shell = new Vector3(10f, 0f, -12f);
        // The first and last keys are equal, so the loop repeats without a jump, and "reload3"
        // starts from that same pose. Change the shell pose in all of them together.
        yield return new AnimationClip("reload2", WrapMode.Loop)
            .Key(Model, 0f, shell, new Vector3(0f, -0.03f, 0f))
            .Key(Model, 0.37f, shell + new Vector3(5f, 0f, 0f), new Vector3(0f, -0.05f, 0.01f))
            .Key(Model, 0.75f, shell, new Vector3(0f, -0.03f, 0f));
        yield return new AnimationClip("reload3", WrapMode.Once)
            .Key(Model, 0f, shell, new Vector3(0f, -0.03f, 0f))
            .Key(Model, 0.6f, zero, zero);
    }

    /// <summary>
    /// Reaches its peak after 35 ms and then settles. Kick 1 is back at rest after 0.14 s; kick 2.2
    /// turns 8.8 degrees, slides 6.6 cm back and takes about 0.21 s. A kick of 0.0625 or less would
    /// put the last key at or before the peak.
    /// </summary>
    private static AnimationClip Recoil(string name, string bone, float kick) => new AnimationClip(name, WrapMode.Once)
        .Key(bone, 0f, Vector3.Zero, Vector3.Zero)
        .Key(bone, 0.035f, new Vector3(-4f * kick, 0f, 0f), new Vector3(0f, 0.006f * kick, -0.03f * kick))
        .Key(bone, 0.14f * MathF.Sqrt(kick), Vector3.Zero, Vector3.Zero);
}
