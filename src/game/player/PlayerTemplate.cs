using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>
/// The player template built in code: capsule mover, movement and look, first-person camera and arms, and a
/// third-person body per team on one bone layout, with hit boxes, name label, shadow, sounds and the throw point.
/// </summary>
public static class PlayerTemplate
{
    public const string Name = TemplateNames.Player;
    public const float Height = 2f;
    public const float Radius = 0.4f;
    public const float EyeHeight = 1.7f;

    public static void Register(GameInstance game) => game.Templates.Register(Name, Build);

    public static GameObject Build(GameInstance game)
    {
        var m = PlayerLook.Of(game);
        var root = game.CreateObject(TemplateNames.Player);
        root.tag = Tags.Player;
        root.AddComponent<NetworkView>();
        root.AddComponent<CharacterMover>(c =>
        {
            c.height = Height;
            c.radius = Radius;
            c.center = new Vector3(0f, Height * 0.5f, 0f);
            c.slopeLimit = 45f;
            c.stepOffset = 0.35f;
        });
        root.AddComponent<MoverBody>();

        // ---- first person: camera, arms, sounds of the own body ----
        var fpv = game.CreateObject("FirstPersonView", root.transform);
        fpv.transform.localPosition = new Vector3(0f, EyeHeight, 0f);
        var camObj = game.CreateObject("PlayerCamera", fpv.transform);
        camObj.AddComponent<Camera>(c =>
        {
            c.fieldOfView = 60f;
            c.nearClipPlane = 0.05f;
            c.depth = 1f;
        });
        camObj.AddComponent<AudioListener>();
        camObj.AddComponent<FPSMouseLook>(l => l.axes = FPSMouseLook.RotationAxes.MouseY);

        var sound = game.CreateObject(ObjectNames.SoundSource, root.transform);
        sound.transform.localPosition = new Vector3(0f, 1.6f, 0f);
        var sounds = PlayerSounds.Of(game);
        var walking = sound.AddComponent<AudioSource>(a =>
        {
            a.spatialBlend = 1f;
            a.volume = 0.6f;
            a.maxDistance = 40f;
        });
        var hitAudio = game.CreateObject("HitAudio", root.transform).AddComponent<AudioSource>(a => a.volume = 0.9f);

        var throwPoint = game.CreateObject("ThrowPoint", root.transform).transform;
        throwPoint.localPosition = new Vector3(0f, 1.2f, 0.6f);

        // ---- third person: one body per team, both on the same bones ----
        var body = game.CreateObject("Body", root.transform);
        var counter = BuildSoldier(game, body.transform, ObjectNames.CounterSoldier, m.counter, out var ctHits, out var counterBox, out _);
        var teror = BuildSoldier(game, body.transform, ObjectNames.TerorSoldier, m.teror, out var tHits, out _, out var c4Box);
        GroundShadow.Attach(body, m.shadow, 1.1f);
        var anim = body.AddComponent<SoldierAnimation>(a => a.animations = [counter.GetComponent<Animation>()!, teror.GetComponent<Animation>()!]);
        var label = PlayerNameLabel.Create(game, root.transform);

        root.AddComponent<FPSController>(f =>
        {
            f.firstPersonView = fpv.transform;
            f.playerCamera = camObj.transform;
        });
        root.AddComponent<FPSMouseLook>(l => l.axes = FPSMouseLook.RotationAxes.MouseX);
        // before the body, which finds it on waking
        root.AddComponent<FlashbangEffectScript>();
        var weapons = WeaponRig.Build(game, root, camObj.transform, body.transform);
        var sleeves = BuildArms(game, weapons.firstPersonAudioSource!.transform, m);
        root.AddComponent<PlayerNetwork>(p =>
        {
            p.playerWeapons = weapons;
            p.soldierAnimation = anim;
            p.Counter = counter;
            p.Teror = teror;
            p.CounterBox = counterBox;
            p.C4Box = c4Box;
            p.firstPersonView = fpv;
            p.playerCamera = camObj.transform;
            p.ThrowPoint = throwPoint;
            p.ForwardThrowForce = 3f;
            p.UpwardThrowForce = 2f;
            p.nameLabel = label;
            p.playerAudio = hitAudio;
            p.walkingAudio = walking;
            p.hitSound = sounds.hit;
            p.walkingSounds = sounds.footsteps;
            p.ladderSounds = sounds.ladder;
            p.soundSource = sound.transform;
            p.firstPersonSleeves = sleeves;
            p.counterSleeve = m.counter.shirt;
            p.terorSleeve = m.teror.shirt;
            foreach (var (c, part) in ctHits.Concat(tHits))
                (part == BodyPart.Head ? p.headHitBoxes : part == BodyPart.Torso ? p.torsoHitBoxes : p.limbsHitBoxes).Add(c);
        });
        root.AddComponent<DesktopInput>();
        RadarSystem.Attach(game, root, weapons, c4Box);
        return root;
    }

    /// <summary>Sleeves and gloves reaching from below the view to the grip and the fore-end of the gun in hand.</summary>
    private static List<MeshRenderer> BuildArms(GameInstance game, Transform weaponsRoot, PlayerLook m)
    {
        var sleeves = new List<MeshRenderer>();
        var arms = game.CreateObject("Arms", weaponsRoot);
        arms.layer = WeaponRig.ViewModelLayer;
        var hold = WeaponRig.HoldPosition;
        foreach (var (name, from, to) in new[]
        {
            ("ArmR", new Vector3(0.26f, -0.42f, 0.02f), hold + new Vector3(0f, -0.06f, -0.06f)),
            ("ArmL", new Vector3(-0.22f, -0.44f, 0.08f), hold + new Vector3(-0.01f, -0.02f, 0.2f)),
        })
        {
            var arm = game.CreateObject(name, arms.transform);
            arm.layer = WeaponRig.ViewModelLayer;
            var d = to - from;
            arm.transform.localPosition = from;
            arm.transform.localRotation = Mathf.LookRotation(d);
            var len = d.Length();
            var sleeve = Part(game, arm.transform, "Sleeve", Primitives.Box(new Vector3(0.075f, 0.08f, len - 0.06f)), m.sleeve, new Vector3(0, 0, (len - 0.06f) / 2));
            sleeve.layer = WeaponRig.ViewModelLayer;
            sleeves.Add(sleeve.GetComponent<MeshRenderer>()!);
            Part(game, arm.transform, "Glove", Primitives.Box(new Vector3(0.07f, 0.065f, 0.1f)), m.glove, new Vector3(0, 0, len - 0.02f)).layer = WeaponRig.ViewModelLayer;
        }
        return sleeves;
    }

    /// <summary>One team's body: bones, meshes, hit boxes and its clip player.</summary>
    /// <summary>
    /// A team's third-person body alone, for showing it outside a match (the menu's character preview):
    /// the same parts and bones as in a match, without hit boxes.
    /// </summary>
    public static GameObject BuildBody(GameInstance game, Transform parent, bool counterTerrorist)
    {
        var m = PlayerLook.Of(game);
        var soldier = BuildSoldier(game, parent, counterTerrorist ? ObjectNames.CounterSoldier : ObjectNames.TerorSoldier, counterTerrorist ? m.counter : m.teror, out var hits, out _, out _);
        foreach (var (collider, _) in hits) game.Destroy(collider.gameObject);
        return soldier;
    }

    private static GameObject BuildSoldier(GameInstance game, Transform parent, string name, TeamLook look,
        out List<(Collider, BodyPart)> hits, out GameObject? counterBox, out GameObject? c4Box)
    {
        var soldier = game.CreateObject(name, parent);
        hits = new();
        var hips = Bone(game, soldier.transform, "Hips", new Vector3(0, SoldierClips.HipHeight, 0));
        var spine = Bone(game, hips, "Spine", new Vector3(0, 0.12f, 0));
        var chest = Bone(game, spine, "Chest", new Vector3(0, 0.2f, 0));
        var head = Bone(game, chest, "Head", new Vector3(0, 0.33f, 0));

        Part(game, hips, "Pelvis", Primitives.Box(new Vector3(0.34f, 0.2f, 0.2f)), look.trousers, Vector3.Zero);
        Part(game, spine, "Belly", Primitives.Box(new Vector3(0.32f, 0.2f, 0.19f)), look.shirt, new Vector3(0, 0.05f, 0));
        Part(game, chest, "Torso", Primitives.Box(new Vector3(0.44f, 0.34f, 0.25f)), look.shirt, new Vector3(0, 0.13f, 0));
        Part(game, chest, "Vest", Primitives.Box(new Vector3(0.44f, 0.24f, 0.27f)), look.vest, new Vector3(0, 0.1f, 0.005f));
        Part(game, chest, "Neck", Primitives.Cylinder(0.05f, 0.08f, 10), look.skin, new Vector3(0, 0.3f, 0));
        Part(game, head, "Face", Primitives.Sphere(0.125f, 16, 12), look.skin, new Vector3(0, 0.1f, 0));
        Part(game, head, "Cap", Primitives.Sphere(0.135f, 16, 12), look.headgear, new Vector3(0, 0.15f, -0.01f)).transform.localScale = new Vector3(1f, 0.65f, 1.05f);
        Part(game, head, "Eyes", Primitives.Box(new Vector3(0.16f, 0.035f, 0.02f)), look.eyes, new Vector3(0, 0.11f, 0.11f));
        hits.Add((HitCollider(game, head, "HeadHit", new Vector3(0.26f, 0.28f, 0.26f), new Vector3(0, 0.12f, 0)), BodyPart.Head));
        hits.Add((HitCollider(game, chest, "ChestHit", new Vector3(0.46f, 0.36f, 0.3f), new Vector3(0, 0.12f, 0)), BodyPart.Torso));
        hits.Add((HitCollider(game, spine, "BellyHit", new Vector3(0.38f, 0.24f, 0.26f), new Vector3(0, 0.04f, 0)), BodyPart.Torso));
        hits.Add((HitCollider(game, hips, "PelvisHit", new Vector3(0.38f, 0.22f, 0.24f), Vector3.Zero), BodyPart.Torso));

        foreach (var side in new[] { -1f, 1f })
        {
            var s = side < 0 ? "L" : "R";
            var arm = Bone(game, chest, "Arm" + s, new Vector3(0.25f * side, 0.22f, 0));
            Part(game, arm, "UpperArm", Primitives.Box(new Vector3(0.13f, 0.3f, 0.13f)), look.shirt, new Vector3(0, -0.14f, 0));
            var fore = Bone(game, arm, "Forearm" + s, new Vector3(0, -0.3f, 0));
            Part(game, fore, "Forearm", Primitives.Box(new Vector3(0.115f, 0.27f, 0.115f)), look.shirt, new Vector3(0, -0.13f, 0));
            Part(game, fore, "Hand", Primitives.Sphere(0.055f, 10, 8), look.glove, new Vector3(0, -0.3f, 0));
            hits.Add((HitCollider(game, arm, "UpperArmHit", new Vector3(0.14f, 0.32f, 0.14f), new Vector3(0, -0.14f, 0)), BodyPart.Limbs));
            hits.Add((HitCollider(game, fore, "ForearmHit", new Vector3(0.13f, 0.34f, 0.13f), new Vector3(0, -0.16f, 0)), BodyPart.Limbs));

            var leg = Bone(game, hips, "Leg" + s, new Vector3(0.11f * side, -0.06f, 0));
            Part(game, leg, "Thigh", Primitives.Box(new Vector3(0.18f, 0.46f, 0.19f)), look.trousers, new Vector3(0, -0.22f, 0));
            var shin = Bone(game, leg, "Shin" + s, new Vector3(0, -0.45f, 0));
            Part(game, shin, "Shin", Primitives.Box(new Vector3(0.15f, 0.4f, 0.16f)), look.trousers, new Vector3(0, -0.2f, 0));
            Part(game, shin, "Boot", Primitives.Box(new Vector3(0.14f, 0.1f, 0.26f)), look.boots, new Vector3(0, -0.43f, 0.04f));
            hits.Add((HitCollider(game, leg, "ThighHit", new Vector3(0.18f, 0.47f, 0.19f), new Vector3(0, -0.22f, 0)), BodyPart.Limbs));
            hits.Add((HitCollider(game, shin, "ShinHit", new Vector3(0.16f, 0.48f, 0.24f), new Vector3(0, -0.24f, 0.02f)), BodyPart.Limbs));
        }

        counterBox = null;
        c4Box = null;
        if (name == ObjectNames.CounterSoldier)
        {
            // the counter-terrorists' shoulder patch and backpack radio
            counterBox = game.CreateObject("CounterBox", chest);
            Part(game, counterBox.transform, "Radio", Primitives.Box(new Vector3(0.22f, 0.26f, 0.1f)), look.vest, new Vector3(0, 0.12f, -0.17f));
            Part(game, counterBox.transform, "Antenna", Primitives.Cylinder(0.008f, 0.3f, 6), look.boots, new Vector3(0.08f, 0.38f, -0.17f));
            Part(game, counterBox.transform, "Patch", Primitives.Box(new Vector3(0.02f, 0.08f, 0.08f)), look.badge, new Vector3(0.27f, 0.15f, 0));
        }
        else
        {
            c4Box = game.CreateObject("C4Box", chest);
            var l = PlayerLook.Of(game);
            Part(game, c4Box.transform, "Bomb", Primitives.Box(new Vector3(0.26f, 0.17f, 0.09f)), l.bomb, new Vector3(0, 0.1f, -0.17f));
            Part(game, c4Box.transform, "Wires", Primitives.Box(new Vector3(0.27f, 0.03f, 0.1f)), l.wires, new Vector3(0, 0.12f, -0.17f));
            Part(game, c4Box.transform, "Light", Primitives.Sphere(0.015f, 8, 6), l.bombLight, new Vector3(0.08f, 0.15f, -0.22f));
            c4Box.SetActive(false);
        }

        var anim = soldier.AddComponent<Animation>();
        SoldierAnimation.AddClips(anim);
        return soldier;
    }

    private static Transform Bone(GameInstance game, Transform parent, string name, Vector3 at)
    {
        var t = game.CreateObject(name, parent).transform;
        t.localPosition = at;
        return t;
    }

    private static GameObject Part(GameInstance game, Transform parent, string name, Mesh mesh, Material material, Vector3 at)
    {
        var go = game.CreateObject(name, parent);
        go.transform.localPosition = at;
        MeshRenderer.Add(go, mesh, material);
        return go;
    }

    private static BoxCollider HitCollider(GameInstance game, Transform bone, string name, Vector3 size, Vector3 at)
    {
        var go = game.CreateObject(name, bone);
        return go.AddComponent<BoxCollider>(b =>
        {
            b.size = size;
            b.center = at;
        });
    }
}

/// <summary>Colours of one team's uniform.</summary>
public sealed record TeamLook(Material shirt, Material trousers, Material vest, Material headgear, Material boots, Material glove,
    Material skin, Material eyes, Material badge);

/// <summary>The player's materials, made once per game.</summary>
public sealed class PlayerLook
{
    public readonly TeamLook counter;
    public readonly TeamLook teror;
    public readonly Material sleeve, glove, shadow, bomb, wires, bombLight;

    private PlayerLook()
    {
        var skin = new Material(new Color(0.86f, 0.68f, 0.54f)) { name = "Skin" };
        var eyes = new Material(new Color(0.08f, 0.08f, 0.1f)) { name = "Eyes", specular = 0.6f };
        var boots = new Material(new Color(0.12f, 0.11f, 0.1f)) { name = "Boots" };
        var gloves = new Material(new Color(0.16f, 0.15f, 0.14f)) { name = "Gloves" };
        counter = new TeamLook(
            new Material(new Color(0.2f, 0.3f, 0.48f), Stripes(new Color32(52, 77, 122, 255), new Color32(44, 66, 105, 255))) { name = "CT Shirt" },
            new Material(new Color(0.17f, 0.22f, 0.32f)) { name = "CT Trousers" },
            new Material(new Color(0.1f, 0.13f, 0.19f)) { name = "CT Vest", specular = 0.3f },
            new Material(new Color(0.09f, 0.12f, 0.18f)) { name = "CT Helmet", specular = 0.5f },
            boots, gloves, skin, eyes,
            new Material(new Color(0.85f, 0.75f, 0.2f)) { name = "CT Badge", emission = new Color(0.2f, 0.18f, 0.02f) });
        teror = new TeamLook(
            new Material(new Color(0.55f, 0.47f, 0.32f), Stripes(new Color32(140, 120, 82, 255), new Color32(118, 100, 66, 255))) { name = "T Shirt" },
            new Material(new Color(0.34f, 0.33f, 0.24f)) { name = "T Trousers" },
            new Material(new Color(0.27f, 0.25f, 0.19f)) { name = "T Vest" },
            new Material(new Color(0.58f, 0.13f, 0.11f)) { name = "T Bandana" },
            boots, gloves, skin, eyes,
            new Material(new Color(0.58f, 0.13f, 0.11f)) { name = "T Badge" });
        sleeve = new Material(new Color(0.24f, 0.25f, 0.27f)) { name = "Sleeve" };
        glove = gloves;
        shadow = new Material(new Color(1f, 1f, 1f, 0.55f), ShadowBlob()) { name = "Shadow", unlit = true, transparent = true, fog = false };
        bomb = new Material(new Color(0.36f, 0.3f, 0.22f)) { name = "Bomb" };
        wires = new Material(new Color(0.7f, 0.12f, 0.1f)) { name = "Wires" };
        bombLight = new Material(new Color(1f, 0.15f, 0.1f)) { name = "Bomb Light", emission = new Color(1f, 0.1f, 0.05f), unlit = true };
    }

    public static PlayerLook Of(GameInstance game) => game.GetOrAdd(() => new PlayerLook());

    /// <summary>A woven cloth pattern: two shades in fine diagonal stripes.</summary>
    private static Texture Stripes(Color32 a, Color32 b)
    {
        var img = new Image(32, 32);
        for (var y = 0; y < 32; y++)
            for (var x = 0; x < 32; x++)
                img.SetPixel(x, y, ((x + y) / 3 + (x * 7 ^ y * 3) % 2) % 2 == 0 ? a : b);
        return new Texture(32, 32, img) { name = "Cloth" };
    }

    /// <summary>A soft dark disc fading out at its rim.</summary>
    private static Texture ShadowBlob()
    {
        const int n = 64;
        var img = new Image(n, n);
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                var dx = (x + 0.5f) / n * 2 - 1;
                var dy = (y + 0.5f) / n * 2 - 1;
                var r = MathF.Sqrt(dx * dx + dy * dy);
                var a = Math.Clamp(1f - r, 0f, 1f);
                img.SetPixel(x, y, new Color32(0, 0, 0, (byte)(255 * a * a)));
            }
        return new Texture(n, n, img) { name = "Shadow" };
    }
}
