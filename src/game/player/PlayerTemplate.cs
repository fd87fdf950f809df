/*
 * Assembles the player object in code and, through BuildBody, a body without any player logic.
 * Build creates the root and its first-person and sound objects, then the shared body from
 * BuildBodyObject, then hit boxes on the bones, the weapons and the arms. PlayerNetwork is added
 * once those exist, because it receives references to them and its Awake uses them. PlayerLook
 * supplies the cloth, glove and effect materials that are shared within a game.
 */
using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>
/// The player template built in code: capsule mover, movement and look, first-person camera and arms (only on the
/// owner's own object), and the third-person body: one skeleton with hit boxes, a merged mesh per team, name label,
/// shadow, sounds and the throw point.
/// </summary>
public static class PlayerTemplate
{
    public const string Name = TemplateNames.Player;
    public const float Height = 2f;
    public const float Radius = 0.4f;
    /// <summary>
    /// Also the fallback in PlayerNetwork's eye height when the controller has no positive camera
    /// height: 1.7 standing, 1.7 / 1.5 ≈ 1.13 crouching. It affects where a remote copy's aim
    /// starts.
    /// </summary>
    public const float EyeHeight = 1.7f;

    /// <summary>
    /// Only hands over the method; nothing is built until the registry calls it.
    /// </summary>
    public static void Register(GameInstance game) => game.Templates.Register(Name, Build);

    /// <summary>
    /// Whose copy is being built is read from the session's buildingOthersCopy flag, so that must
    /// be set before the call. Without a session the object counts as the local player's own and
    /// gets first-person parts.
    /// </summary>
    public static GameObject Build(GameInstance game)
    {
        var m = PlayerLook.Of(game);
        // another member's copy is never looked through: no first-person weapons or arms for it
        var firstPerson = !(NetSession.Of(game)?.buildingOthersCopy ?? false);
        var root = game.CreateObject(TemplateNames.Player);
        root.tag = Tags.Player;
        root.AddComponent<NetworkView>();
        root.AddComponent<CharacterMover>(c =>
        {
            c.height = Height;
            c.radius = Radius;
            // Half the height puts the capsule's base at the object's position, which
            // ICharacterBody relies on: height 2 centred at 1 spans 0 to 2.
            c.center = new Vector3(0f, Height * 0.5f, 0f);
            c.slopeLimit = 45f;
            c.stepOffset = 0.35f;
        });
        root.AddComponent<MoverBody>();

        // ---- first person: camera, arms, sounds of the own body ----
        var fpv = game.CreateObject("FirstPersonView", root.transform);
        // On remote copies PlayerNetwork eases this object's local Y towards the owner's received
        // eye height, so the camera and whatever hangs under it follow a crouch.
        fpv.transform.localPosition = new Vector3(0f, EyeHeight, 0f);
        var camObj = game.CreateObject("PlayerCamera", fpv.transform);
        camObj.AddComponent<Camera>(c =>
        {
            c.fieldOfView = 60f;
            c.nearClipPlane = 0.05f;
            c.depth = 1f;
        });
        camObj.AddComponent<AudioListener>();
        // Looking is split in two: this one pitches only the camera, while the one on the root
        // turns the whole body. PlayerNetwork looks for this component on the camera's own object.
        camObj.AddComponent<FPSMouseLook>(l => l.axes = FPSMouseLook.RotationAxes.MouseY);

        // PlayerNetwork searches for a child of this name when its soundSource field is empty, so
        // the name matters as well as the reference.
        var sound = game.CreateObject(ObjectNames.SoundSource, root.transform);
        sound.transform.localPosition = new Vector3(0f, 1.6f, 0f);
        var sounds = PlayerSounds.Of(game);
        var walking = sound.AddComponent<AudioSource>(a =>
        {
            a.spatialBlend = 1f;
            a.volume = 0.6f;
            a.maxDistance = 40f;
        });
        // A source apart from the footsteps, because PlayWalkingSoundInvoke stops its source on
        // every step and would cut a hit sound short.
        var hitAudio = game.CreateObject("HitAudio", root.transform).AddComponent<AudioSource>(a => a.volume = 0.9f);

        var throwPoint = game.CreateObject("ThrowPoint", root.transform).transform;
        // 0.6 ahead of the body's axis is 0.2 beyond the capsule's 0.4 radius, so a thrown object
        // starts outside its thrower's capsule.
        throwPoint.localPosition = new Vector3(0f, 1.2f, 0.6f);

        // ---- third person: one skeleton, a body per team drawn on it ----
        var body = BuildBodyObject(game, root.transform, out var rig, out var counter, out var teror, out var counterBox, out var c4Box);
        var hits = HitBoxes(game, rig);
        var anim = body.GetComponent<SoldierAnimation>()!;
        var label = PlayerNameLabel.Create(game, root.transform);

        // Must be on the root before PlayerNetwork, whose Awake finds the controller and the mouse
        // look with GetComponent and links the controller back to itself.
        root.AddComponent<FPSController>(f =>
        {
            f.firstPersonView = fpv.transform;
            f.playerCamera = camObj.transform;
        });
        root.AddComponent<FPSMouseLook>(l => l.axes = FPSMouseLook.RotationAxes.MouseX);
        // before the body, which finds it on waking
        root.AddComponent<FlashbangEffectScript>();
        var weapons = WeaponRig.Build(game, root, camObj.transform, rig.hold, firstPerson);
        // Set here and not in BuildBodyObject, because the weapons need the rig's hold point and
        // so can only be built after the body.
        body.GetComponent<BodyLook>()!.weapons = weapons;
        // The arms hang under the weapons' first-person audio source. Without one the list is
        // empty, and PlayerNetwork's sleeve colouring has nothing to loop over.
        var sleeves = weapons.firstPersonAudioSource is { } fpAudio ? BuildArms(game, fpAudio.transform, m) : [];
        root.AddComponent<PlayerNetwork>(p =>
        {
            p.playerWeapons = weapons;
            p.soldierAnimation = anim;
            p.bodyLook = body.GetComponent<BodyLook>();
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
            // The arms are built with a neutral sleeve because the team is not known yet.
            // PlayerNetwork's Awake puts one of these two on; a player in neither team keeps the
            // neutral one.
            p.counterSleeve = m.counter.shirt;
            p.terorSleeve = m.teror.shirt;
            // Sorts the boxes into the three lists PlayerNetwork switches: 1 head, 3 torso, 8
            // limbs. Any part other than Head or Torso lands among the limbs. On remote copies
            // Awake disables these lists and ShieldOnNow arms them later.
            foreach (var (c, part) in hits)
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
            // LookRotation turns the arm's local Z along this vector, so everything below is laid
            // out along Z, from the elbow end at 0 to the hand at len.
            var d = to - from;
            arm.transform.localPosition = from;
            arm.transform.localRotation = Mathf.LookRotation(d);
            // The sleeve stops short of the hand and the glove overlaps its end. With len 0.5 the
            // sleeve spans 0 to 0.44 and the glove 0.43 to 0.53, leaving no gap at the wrist.
            var len = d.Length();
            var sleeve = Part(game, arm.transform, "Sleeve", Primitives.Box(new Vector3(0.075f, 0.08f, len - 0.06f)), m.sleeve, new Vector3(0, 0, (len - 0.06f) / 2));
            sleeve.layer = WeaponRig.ViewModelLayer;
            // Only sleeves are returned, so the gloves keep their material when the team cloth is
            // put on.
            sleeves.Add(sleeve.GetComponent<MeshRenderer>()!);
            Part(game, arm.transform, "Glove", Primitives.Box(new Vector3(0.07f, 0.065f, 0.1f)), m.glove, new Vector3(0, 0, len - 0.02f)).layer = WeaponRig.ViewModelLayer;
        }
        return sleeves;
    }

    /// <summary>
    /// A team's third-person body alone, for showing it outside a match (the menu's character preview): the same
    /// skeleton, mesh and clips as in a match, holding a rifle, without hit boxes.
    /// </summary>
    public static GameObject BuildBody(GameInstance game, Transform parent, bool counterTerrorist)
    {
        var body = BuildBodyObject(game, parent, out _, out var counter, out var teror, out _, out _);
        counter.SetActive(counterTerrorist);
        teror.SetActive(!counterTerrorist);
        body.GetComponent<BodyLook>()!.preview = true;
        var anim = body.GetComponent<SoldierAnimation>()!;
        // Set before Setup so that it already applies there. Setup is called here, without weapons
        // or player, because no PlayerNetwork exists to do it.
        anim.preview = true;
        anim.Setup();
        return body;
    }

    /// <summary>
    /// The "Body" object: skeleton ("Rig", with its clips), a merged mesh per team ("Counter", "Teror") on it, the
    /// counter-terrorists' radio and the carried bomb as switches of the mesh, the shadow, and the body's animation.
    /// </summary>
    private static GameObject BuildBodyObject(GameInstance game, Transform parent, out SoldierRig rig, out GameObject counter,
        out GameObject teror, out GameObject counterBox, out GameObject c4Box)
    {
        var body = game.CreateObject("Body", parent);
        rig = BodyModel.BuildRig(game, body.transform);
        var material = BodyModel.MaterialOf(game);
        // Lambdas and local functions cannot capture out parameters, so the bones, and further
        // down the bomb and the rig, are copied to locals first.
        var bones = rig.bones;
        // Both teams' renderers share one set of bones and one material, so a single animation
        // moves either body and switching teams only means switching objects.
        SkinnedMeshRenderer Soldier(string name)
        {
            var go = game.CreateObject(name, body.transform);
            return go.AddComponent<SkinnedMeshRenderer>(r =>
            {
                r.material = material;
                r.bones = bones;
            });
        }
        var ct = Soldier(ObjectNames.CounterSoldier);
        var t = Soldier(ObjectNames.TerorSoldier);
        counter = ct.gameObject;
        teror = t.gameObject;
        var chest = rig[SoldierRig.Bone.Chest];
        // These two get no mesh here; their active state is the signal. PlayerNetwork switches
        // them by team and bomb carrier, and BodyLook receives the bomb as bombOnBack.
        counterBox = game.CreateObject("CounterBox", chest);
        c4Box = game.CreateObject("C4Box", chest);
        // Starts off, and stays off in a preview body, where no PlayerNetwork turns it on for a
        // carrier.
        c4Box.SetActive(false);
        var bomb = c4Box;
        rig[SoldierRig.Bone.Shadow].gameObject.AddComponent<GroundShadow>(s => s.size = 1.1f);
        var clips = rig.root.gameObject.AddComponent<Animation>();
        var r = rig;
        var look = body.AddComponent<BodyLook>(l =>
        {
            l.rig = r;
            l.counterRenderer = ct;
            l.terorRenderer = t;
            l.bombOnBack = bomb;
        });
        body.AddComponent<SoldierAnimation>(a =>
        {
            a.rig = r;
            a.spine1 = r[SoldierRig.Bone.Spine];
            a.spine2 = r[SoldierRig.Bone.Chest];
            a.soldierAnimationComponent = clips;
            a.AddClips(clips);
        });
        // Comes after the rig, both renderers and the bomb are assigned, but while the look's
        // weapons are still unset: Build assigns them only after this method returns.
        look.Refresh();
        return body;
    }

    /// <summary>The hit boxes on the skeleton's bones: head, torso (chest, belly, pelvis) and eight limb boxes.</summary>
    private static List<(Collider, BodyPart)> HitBoxes(GameInstance game, SoldierRig rig)
    {
        // Offsets are in each bone's own space and move the box off the joint. The head box, 0.3
        // high and centred at 0.12, reaches from 0.03 below the bone to 0.27 above it.
        var hits = new List<(Collider, BodyPart)>
        {
            (HitCollider(game, rig[SoldierRig.Bone.Head], "HeadHit", new Vector3(0.28f, 0.3f, 0.28f), new Vector3(0, 0.12f, 0)), BodyPart.Head),
            (HitCollider(game, rig[SoldierRig.Bone.Chest], "ChestHit", new Vector3(0.46f, 0.36f, 0.3f), new Vector3(0, 0.12f, 0)), BodyPart.Torso),
            (HitCollider(game, rig[SoldierRig.Bone.Spine], "BellyHit", new Vector3(0.38f, 0.24f, 0.26f), new Vector3(0, 0.04f, 0)), BodyPart.Torso),
            (HitCollider(game, rig[SoldierRig.Bone.Hips], "PelvisHit", new Vector3(0.38f, 0.22f, 0.24f), Vector3.Zero), BodyPart.Torso),
        };
        // One pass per side, four boxes each.
        foreach (var (arm, fore, leg, shin) in new[]
        {
            (SoldierRig.Bone.ArmL, SoldierRig.Bone.ForearmL, SoldierRig.Bone.LegL, SoldierRig.Bone.ShinL),
            (SoldierRig.Bone.ArmR, SoldierRig.Bone.ForearmR, SoldierRig.Bone.LegR, SoldierRig.Bone.ShinR),
        })
        {
            // Limb boxes hang down the bone's negative Y from the joint. The upper arm's runs from
            // +0.02 to -0.30, the thigh's from +0.015 to -0.455, so each slightly covers its
            // joint.
            hits.Add((HitCollider(game, rig[arm], "UpperArmHit", new Vector3(0.14f, 0.32f, 0.14f), new Vector3(0, -0.14f, 0)), BodyPart.Limbs));
            hits.Add((HitCollider(game, rig[fore], "ForearmHit", new Vector3(0.13f, 0.34f, 0.13f), new Vector3(0, -0.16f, 0)), BodyPart.Limbs));
            hits.Add((HitCollider(game, rig[leg], "ThighHit", new Vector3(0.2f, 0.47f, 0.21f), new Vector3(0, -0.22f, 0)), BodyPart.Limbs));
            hits.Add((HitCollider(game, rig[shin], "ShinHit", new Vector3(0.16f, 0.48f, 0.24f), new Vector3(0, -0.24f, 0.02f)), BodyPart.Limbs));
        }
        return hits;
    }

    /// <summary>
    /// Returns the object rather than the renderer, so the caller can still set the layer or fetch
    /// the renderer.
    /// </summary>
    private static GameObject Part(GameInstance game, Transform parent, string name, Mesh mesh, Material material, Vector3 at)
    {
        var go = game.CreateObject(name, parent);
        go.transform.localPosition = at;
        MeshRenderer.Add(go, mesh, material);
        return go;
    }

    /// <summary>
    /// The box is a child of the bone, so it follows the animation. The HitBox component, trigger
    /// flag and tag are added later by PlayerNetwork.SetupBoxes.
    /// </summary>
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

    /// <summary>
    /// Boots, gloves, skin and eyes are single instances used by both teams, and the gloves also
    /// serve the first-person arms, so editing one changes it everywhere.
    /// </summary>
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

    /// <summary>
    /// Every player in the game shares these materials. To recolour one player, assign another
    /// material to his renderer, as PlayerNetwork does with the sleeves, instead of changing a
    /// colour here.
    /// </summary>
    public static PlayerLook Of(GameInstance game) => game.GetOrAdd(() => new PlayerLook());

    /// <summary>A woven cloth pattern: two shades in fine diagonal stripes.</summary>
    private static Texture Stripes(Color32 a, Color32 b)
    {
        var img = new Image(32, 32);
        // The shade depends only on s = x + y, since the XOR term's parity equals that of s. For s
        // = 0 to 5 the pattern is a, b, a, a, b, a and then repeats, so shade a covers two thirds
        // of the cloth.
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
                // Maps pixel centres to -1..1, so the disc is symmetric: column 0 gives -0.984 and
                // column 63 gives +0.984.
                var dx = (x + 0.5f) / n * 2 - 1;
                var dy = (y + 0.5f) / n * 2 - 1;
                var r = MathF.Sqrt(dx * dx + dy * dy);
                // The corners lie beyond radius 1, up to about 1.39; without the clamp their
                // negative value would turn positive when squared and darken them.
                var a = Math.Clamp(1f - r, 0f, 1f);
                // Squaring softens the rim: halfway out a is 0.5 and alpha 63, not 127.
                img.SetPixel(x, y, new Color32(0, 0, 0, (byte)(255 * a * a)));
            }
        return new Texture(n, n, img) { name = "Shadow" };
    }
}
