using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>
/// Bone names of the third-person body and its clips, authored as key poses. The lower body (hips, legs, lower
/// spine) has a standing and a crouched set; the upper body a set per kind of weapon, which moves the weapon's mount
/// (<see cref="Hold"/>) in front of the chest: the arms reach for the weapon by themselves (<see cref="SoldierRig"/>).
/// </summary>
public static class SoldierClips
{
    public const string Hips = "Hips";
    public const string Spine = "Hips/Spine";
    public const string Chest = "Hips/Spine/Chest";
    public const string Head = "Hips/Spine/Chest/Head";
    public const string Hold = "Hips/Spine/Chest/Hold";
    public const string ArmL = "Hips/Spine/Chest/ArmL";
    public const string ArmR = "Hips/Spine/Chest/ArmR";
    public const string ForearmL = "Hips/Spine/Chest/ArmL/ForearmL";
    public const string ForearmR = "Hips/Spine/Chest/ArmR/ForearmR";
    public const string HandL = "Hips/Spine/Chest/ArmL/ForearmL/HandL";
    public const string HandR = "Hips/Spine/Chest/ArmR/ForearmR/HandR";
    public const string LegL = "Hips/LegL";
    public const string LegR = "Hips/LegR";
    public const string ShinL = "Hips/LegL/ShinL";
    public const string ShinR = "Hips/LegR/ShinR";

    /// <summary>Standing height of the hips above the feet.</summary>
    public const float HipHeight = 1.0f;
    /// <summary>Lengths of the upper arm and of the forearm to the middle of the hand.</summary>
    public const float UpperArm = 0.34f, Forearm = 0.33f;

    // lower body
    public const string Idle = "idle", WalkFront = "walk_front", WalkLeft = "walk_front_left", WalkRight = "walk_front_right";
    public const string CrouchIdle = "crouch_idle", CrouchWalk = "crouch_walk", CrouchWalkLeft = "crouch_walk_left",
        CrouchWalkRight = "crouch_walk_right", CrouchDie = "crouch_die";
    public const string JumpPose = "jump_pose";
    // the general reload, the falls
    public const string Reload = "reload";
    public const string DeathBack = "death_back", DeathSide = "death_side", DeathKnees = "death_knees", HeadFall = "death_head";

    /// <summary>The upper-body sets by name: rifle, shotgun, pistol, knife, grenade, paired pistols, machine gun, bomb.</summary>
    public static readonly string[] UpperSets = ["normal", "shotgun", "pistol", "knife", "bomb", "elite", "m246", "c4"];

    public static string IdleOf(string set) => set + "_idle";
    public static string FireOf(string set) => set + "_fire";
    public static string ReloadOf(string set) => set + "_reload";

    /// <summary>The sets with a reload of their own; the others use <see cref="Reload"/>.</summary>
    public static bool HasOwnReload(string set) => set is "shotgun" or "pistol" or "elite" or "m246";

    /// <summary>Where a set holds its weapon: the grip's place before the chest bone, and the weapon's turn (degrees).</summary>
    public static (Vector3 at, Vector3 euler) HoldPose(string set) => set switch
    {
        "pistol" => (new Vector3(0.02f, 0.13f, 0.5f), new Vector3(0f, 0f, 0f)),
        "elite" => (new Vector3(0.17f, 0.1f, 0.46f), new Vector3(0f, 0f, 0f)),
        "knife" => (new Vector3(0.24f, 0.0f, 0.36f), new Vector3(-25f, 0f, 0f)),
        "bomb" => (new Vector3(0.24f, 0.1f, 0.3f), new Vector3(0f, 0f, 0f)),
        "c4" => (new Vector3(0.04f, -0.14f, 0.34f), new Vector3(0f, 0f, 0f)),
        "m246" => (new Vector3(0.1f, -0.04f, 0.3f), new Vector3(-3f, -4f, 0f)),
        _ => (new Vector3(0.05f, 0.07f, 0.33f), new Vector3(0f, -2f, 0f)),
    };

    public static IEnumerable<AnimationClip> All()
    {
        foreach (var set in UpperSets)
        {
            var (at, e) = HoldPose(set);
            // a slow breath: the weapon rises and sinks a little
            yield return new AnimationClip(IdleOf(set), WrapMode.Loop)
                .Key(Hold, 0f, e, at).Key(Hold, 1.2f, e + new Vector3(-1f, 0, 0), at + new Vector3(0, 0.006f, 0)).Key(Hold, 2.4f, e, at)
                .Key(Chest, 0f, Vector3.Zero).Key(Chest, 1.2f, new Vector3(-1f, 0, 0)).Key(Chest, 2.4f, Vector3.Zero)
                .Pose(0f, (ArmL, new Vector3(-12f, 0, 8f)), (ForearmL, new Vector3(-25f, 0, 0)));
            yield return Fire(set, at, e);
            if (HasOwnReload(set)) yield return ReloadClip(ReloadOf(set), at, e, set == "shotgun" ? 1.6f : 1f);
        }
        var (nAt, nE) = HoldPose("normal");
        yield return ReloadClip(Reload, nAt, nE, 1f);

        yield return Stand(Idle, 0f);
        yield return Stride(WalkFront, 1.75f, 32f, 1f, 0f);
        yield return Stride(WalkLeft, 1.75f, 26f, 1f, -35f);
        yield return Stride(WalkRight, 1.75f, 26f, 1f, 35f);
        yield return Crouched(CrouchIdle);
        yield return Stride(CrouchWalk, 1.1f, 22f, 0.66f, 0f);
        yield return Stride(CrouchWalkLeft, 1.1f, 18f, 0.66f, -35f);
        yield return Stride(CrouchWalkRight, 1.1f, 18f, 0.66f, 35f);

        yield return new AnimationClip(JumpPose, WrapMode.Loop)
            .Key(Hips, 0f, Vector3.Zero, new Vector3(0, HipHeight, 0))
            .Pose(0f, (LegL, new Vector3(-50f, 0, 0)), (LegR, new Vector3(-15f, 0, 0)), (ShinL, new Vector3(75f, 0, 0)), (ShinR, new Vector3(40f, 0, 0)),
                (Spine, new Vector3(6f, 0, 0)))
            .Pose(0.5f, (LegL, new Vector3(-45f, 0, 0)), (LegR, new Vector3(-20f, 0, 0)), (ShinL, new Vector3(70f, 0, 0)), (ShinR, new Vector3(45f, 0, 0)),
                (Spine, new Vector3(6f, 0, 0)));

        yield return Fall(DeathBack, 1f, 0f);
        yield return Fall(DeathSide, 0.4f, 1f);
        yield return Fall(DeathKnees, -0.3f, 0f, knees: true);
        yield return Fall(HeadFall, -1f, 0.2f);
        yield return CrouchFall();
    }

    /// <summary>A shot: the weapon jolts back and up, the shoulders with it.</summary>
    private static AnimationClip Fire(string set, Vector3 at, Vector3 e)
    {
        var kick = set switch { "shotgun" => 2.2f, "pistol" or "elite" => 0.8f, "knife" => 0f, "bomb" or "c4" => 0f, _ => 1f };
        var c = new AnimationClip(FireOf(set), WrapMode.Once);
        if (set == "knife")
            return c.Key(Hold, 0f, e, at).Key(Hold, 0.1f, e + new Vector3(35f, -40f, 0), at + new Vector3(-0.2f, 0.05f, 0.15f)).Key(Hold, 0.35f, e, at);
        if (set is "bomb")
            return c.Key(Hold, 0f, e, at).Key(Hold, 0.15f, e + new Vector3(-60f, 0, 0), at + new Vector3(0, 0.35f, -0.25f))
                .Key(Hold, 0.35f, e + new Vector3(30f, 0, 0), at + new Vector3(0, 0.2f, 0.25f)).Key(Hold, 0.6f, e, at);
        if (set is "c4")
            return c.Key(Hold, 0f, e, at).Key(Hold, 0.5f, e + new Vector3(40f, 0, 0), at + new Vector3(0, -0.3f, 0.05f))
                .Key(Hold, 1.2f, e + new Vector3(40f, 0, 0), at + new Vector3(0, -0.3f, 0.05f)).Key(Hold, 2f, e, at);
        return c
            .Key(Hold, 0f, e, at)
            .Key(Hold, 0.04f, e + new Vector3(-7f * kick, 0, 0), at + new Vector3(0, 0.01f * kick, -0.05f * kick))
            .Key(Hold, 0.16f * MathF.Sqrt(kick), e, at)
            .Key(Chest, 0f, Vector3.Zero).Key(Chest, 0.04f, new Vector3(-3f * kick, 2f, 0)).Key(Chest, 0.16f * MathF.Sqrt(kick), Vector3.Zero);
    }

    /// <summary>
    /// A reload of 1 s (played faster or slower to fit the weapon's time): the weapon tips to the left and down while
    /// the free hand fetches a magazine from the belt (<see cref="ReloadHandAway"/>); a shotgun rolls further to take shells.
    /// </summary>
    private static AnimationClip ReloadClip(string name, Vector3 at, Vector3 e, float roll)
    {
        var down = e + new Vector3(22f, 0f, -28f * roll);
        var low = at + new Vector3(-0.05f, -0.07f, -0.06f);
        return new AnimationClip(name, WrapMode.Once)
            .Key(Hold, 0f, e, at).Key(Hold, 0.2f, down, low).Key(Hold, 0.8f, down, low).Key(Hold, 1f, e, at)
            .Key(Chest, 0f, Vector3.Zero).Key(Chest, 0.2f, new Vector3(6f, -6f, 0)).Key(Chest, 0.8f, new Vector3(6f, -6f, 0)).Key(Chest, 1f, Vector3.Zero);
    }

    /// <summary>How far (0 at the weapon, 1 at the belt) the free hand is at a point of a reload (0..1).</summary>
    public static float ReloadHandAway(float t) => t switch
    {
        < 0.15f => 0f,
        < 0.35f => (t - 0.15f) / 0.2f,
        < 0.5f => 1f,
        < 0.7f => 1f - (t - 0.5f) / 0.2f,
        _ => 0f,
    };

    private static AnimationClip Stand(string name, float lean) =>
        new AnimationClip(name, WrapMode.Loop)
            .Key(Hips, 0f, Vector3.Zero, new Vector3(0, HipHeight, 0))
            .Pose(0f, (LegL, new Vector3(-3f, 0, 2f)), (LegR, new Vector3(2f, 0, -2f)), (ShinL, new Vector3(4f, 0, 0)), (ShinR, new Vector3(2f, 0, 0)),
                (Spine, new Vector3(lean, 0, 0)));

    private static AnimationClip Crouched(string name) =>
        new AnimationClip(name, WrapMode.Loop)
            .Key(Hips, 0f, Vector3.Zero, new Vector3(0, HipHeight * 0.6f, -0.05f))
            .Key(Hips, 1.5f, Vector3.Zero, new Vector3(0, HipHeight * 0.6f - 0.01f, -0.05f))
            .Key(Hips, 3f, Vector3.Zero, new Vector3(0, HipHeight * 0.6f, -0.05f))
            .Pose(0f, (LegL, new Vector3(-95f, 0, 4f)), (LegR, new Vector3(-40f, 0, -4f)), (ShinL, new Vector3(100f, 0, 0)), (ShinR, new Vector3(125f, 0, 0)),
                (Spine, new Vector3(18f, 0, 0)));

    /// <summary>
    /// A stride: legs swing opposite each other with the knee bending on the way forward. A side-step turns the hips
    /// towards the side (<paramref name="turn"/> degrees) while the chest keeps facing forward.
    /// </summary>
    private static AnimationClip Stride(string name, float period, float swing, float hipFactor, float turn)
    {
        var c = new AnimationClip(name, WrapMode.Loop);
        var h = HipHeight * hipFactor;
        var crouched = hipFactor < 0.9f;
        for (var i = 0; i <= 8; i++)
        {
            var t = period * i / 8f;
            var a = i * MathF.PI / 4f;
            var s = MathF.Sin(a);
            var bob = 0.035f * MathF.Abs(MathF.Cos(a));
            c.Key(Hips, t, new Vector3(0, turn, 0), new Vector3(0, h - bob, crouched ? -0.05f : 0f));
            var baseLeg = crouched ? -60f : 0f;
            var baseShin = crouched ? 90f : 5f;
            c.Pose(t,
                (LegL, new Vector3(baseLeg - swing * s, 0, 0)), (LegR, new Vector3(baseLeg + swing * s, 0, 0)),
                (ShinL, new Vector3(baseShin + (MathF.Cos(a) > 0 ? 40f * MathF.Max(0, s + 0.3f) : 8f), 0, 0)),
                (ShinR, new Vector3(baseShin + (MathF.Cos(a) > 0 ? 8f : 40f * MathF.Max(0, -s + 0.3f)), 0, 0)),
                (Spine, new Vector3(crouched ? 18f : 4f, -turn, 0)));
        }
        return c;
    }

    /// <summary>
    /// A fall that ends on the ground and stays there: backwards (<paramref name="back"/> 1), forwards (-1) or between,
    /// twisting to the side by <paramref name="side"/>; or first onto the knees.
    /// </summary>
    private static AnimationClip Fall(string name, float back, float side, bool knees = false)
    {
        var c = new AnimationClip(name, WrapMode.ClampForever);
        var dir = MathF.Sign(back == 0 ? 1 : back);
        c.Key(Hips, 0f, Vector3.Zero, new Vector3(0, HipHeight, 0));
        if (knees)
        {
            c.Key(Hips, 0.35f, new Vector3(10f, 0, 0), new Vector3(0, 0.55f, 0.1f));
            c.Pose(0.35f, (LegL, new Vector3(-10f, 0, 0)), (LegR, new Vector3(-10f, 0, 0)), (ShinL, new Vector3(95f, 0, 0)), (ShinR, new Vector3(95f, 0, 0)));
            c.Key(Hips, 0.8f, new Vector3(80f, 10f, 0), new Vector3(0, 0.2f, 0.55f));
            c.Pose(0.8f, (LegL, new Vector3(-60f, 0, 0)), (LegR, new Vector3(-50f, 0, 0)), (ShinL, new Vector3(50f, 0, 0)), (ShinR, new Vector3(30f, 0, 0)),
                (Spine, new Vector3(5f, 0, 0)), (Head, new Vector3(-10f, 40f, 0)));
            return c;
        }
        c.Key(Hips, 0.3f, new Vector3(-35f * back, 20f * side, 12f * side), new Vector3(0.1f * side, HipHeight * 0.62f, -0.3f * back));
        c.Key(Hips, 0.65f, new Vector3(-86f * dir, 40f * side, 8f * side), new Vector3(0.3f * side, 0.22f, -0.95f * back));
        c.Key(Hips, 0.75f, new Vector3(-90f * dir, 40f * side, 8f * side), new Vector3(0.3f * side, 0.2f, -0.97f * back));
        c.Pose(0f, (LegL, Vector3.Zero), (LegR, Vector3.Zero), (Head, Vector3.Zero), (Spine, Vector3.Zero));
        c.Pose(0.3f, (LegL, new Vector3(-30f, 0, 0)), (LegR, new Vector3(-5f, 0, 0)), (ShinL, new Vector3(40f, 0, 0)), (ShinR, new Vector3(15f, 0, 0)));
        c.Pose(0.75f, (LegL, new Vector3(-15f, 0, 10f)), (LegR, new Vector3(-2f, 0, -8f)), (ShinL, new Vector3(12f, 0, 0)), (ShinR, new Vector3(5f, 0, 0)),
            (Spine, new Vector3(-8f * dir, 0, 0)), (Head, new Vector3(-25f * dir, 30f, 0)));
        return c;
    }

    /// <summary>Crouched and hit: slumps sideways off the knees.</summary>
    private static AnimationClip CrouchFall() =>
        new AnimationClip(CrouchDie, WrapMode.ClampForever)
            .Key(Hips, 0f, Vector3.Zero, new Vector3(0, HipHeight * 0.6f, -0.05f))
            .Key(Hips, 0.3f, new Vector3(10f, 0, 35f), new Vector3(0.15f, 0.42f, -0.05f))
            .Key(Hips, 0.6f, new Vector3(5f, 0, 85f), new Vector3(0.45f, 0.2f, 0f))
            .Pose(0f, (LegL, new Vector3(-95f, 0, 4f)), (LegR, new Vector3(-40f, 0, -4f)), (ShinL, new Vector3(100f, 0, 0)), (ShinR, new Vector3(125f, 0, 0)), (Spine, new Vector3(18f, 0, 0)))
            .Pose(0.6f, (LegL, new Vector3(-70f, 0, 0)), (LegR, new Vector3(-50f, 0, 0)), (ShinL, new Vector3(90f, 0, 0)), (ShinR, new Vector3(80f, 0, 0)),
                (Spine, new Vector3(10f, 0, 0)), (Head, new Vector3(0, 0, -30f)));
}
