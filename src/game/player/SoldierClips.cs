using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>
/// Bone names of the third-person body and its clips, authored as key poses: stand, walk, crouch, crouch-walk,
/// air, climb, flinch (upper body only) and two falls.
/// </summary>
public static class SoldierClips
{
    public const string Hips = "Hips";
    public const string Spine = "Hips/Spine";
    public const string Chest = "Hips/Spine/Chest";
    public const string Head = "Hips/Spine/Chest/Head";
    public const string ArmL = "Hips/Spine/Chest/ArmL";
    public const string ArmR = "Hips/Spine/Chest/ArmR";
    public const string ForearmL = "Hips/Spine/Chest/ArmL/ForearmL";
    public const string ForearmR = "Hips/Spine/Chest/ArmR/ForearmR";
    public const string LegL = "Hips/LegL";
    public const string LegR = "Hips/LegR";
    public const string ShinL = "Hips/LegL/ShinL";
    public const string ShinR = "Hips/LegR/ShinR";

    public const string Idle = "Idle", Walk = "Walk", Crouch = "Crouch", CrouchWalk = "CrouchWalk", Air = "Air",
        Climb = "Climb", Flinch = "Flinch", Death = "Death", DeathHead = "DeathHead", Fire = "Fire", Reload = "Reload";

    /// <summary>Standing height of the hips above the feet.</summary>
    public const float HipHeight = 1.0f;

    public static IEnumerable<AnimationClip> All()
    {
        // a shot jolts the shoulders back; a reload drops the left hand to the belt and back
        yield return new AnimationClip(Fire, WrapMode.Once)
            .Key(Chest, 0f, Vector3.Zero).Key(Chest, 0.04f, new Vector3(-4, 3, 0)).Key(Chest, 0.15f, Vector3.Zero);
        yield return new AnimationClip(Reload, WrapMode.Once)
            .Pose(0f, (ArmL, new Vector3(-60, 0, 10)), (ForearmL, new Vector3(-30, 0, 0)))
            .Pose(0.3f, (ArmL, new Vector3(-10, 0, 20)), (ForearmL, new Vector3(-70, 0, 0)))
            .Pose(0.7f, (ArmL, new Vector3(-10, 0, 20)), (ForearmL, new Vector3(-70, 0, 0)))
            .Pose(1f, (ArmL, new Vector3(-60, 0, 10)), (ForearmL, new Vector3(-30, 0, 0)));
        yield return new AnimationClip(Idle, WrapMode.Loop)
            .Key(Chest, 0f, new Vector3(0, 0, 0)).Key(Chest, 1f, new Vector3(2, 0, 0)).Key(Chest, 2f, new Vector3(0, 0, 0))
            .Pose(0f, (ArmL, new Vector3(-60, 0, 10)), (ArmR, new Vector3(-70, 0, -10)), (ForearmL, new Vector3(-30, 0, 0)), (ForearmR, new Vector3(-40, 0, 0)))
            .Pose(0f, (LegL, Vector3.Zero), (LegR, Vector3.Zero), (ShinL, Vector3.Zero), (ShinR, Vector3.Zero));

        var walk = new AnimationClip(Walk, WrapMode.Loop);
        Stride(walk, 0.8f, 30f, 1f);
        yield return walk;

        var crouch = new AnimationClip(Crouch, WrapMode.Loop)
            .Key(Hips, 0f, Vector3.Zero, new Vector3(0, HipHeight * 0.62f, 0))
            .Pose(0f, (LegL, new Vector3(-70, 0, 0)), (LegR, new Vector3(-70, 0, 0)), (ShinL, new Vector3(110, 0, 0)), (ShinR, new Vector3(110, 0, 0)),
                (Spine, new Vector3(20, 0, 0)));
        yield return crouch;

        var crouchWalk = new AnimationClip(CrouchWalk, WrapMode.Loop);
        Stride(crouchWalk, 1.1f, 20f, 0.62f);
        crouchWalk.Pose(0f, (Spine, new Vector3(20, 0, 0)));
        yield return crouchWalk;

        yield return new AnimationClip(Air, WrapMode.ClampForever)
            .Pose(0f, (LegL, Vector3.Zero), (LegR, Vector3.Zero), (ShinL, Vector3.Zero), (ShinR, Vector3.Zero))
            .Pose(0.25f, (LegL, new Vector3(-45, 0, 0)), (LegR, new Vector3(-15, 0, 0)), (ShinL, new Vector3(60, 0, 0)), (ShinR, new Vector3(30, 0, 0)));

        yield return new AnimationClip(Climb, WrapMode.Loop)
            .Pose(0f, (ArmL, new Vector3(-150, 0, 0)), (ArmR, new Vector3(-110, 0, 0)), (LegL, new Vector3(-50, 0, 0)), (LegR, new Vector3(-10, 0, 0)))
            .Pose(0.4f, (ArmL, new Vector3(-110, 0, 0)), (ArmR, new Vector3(-150, 0, 0)), (LegL, new Vector3(-10, 0, 0)), (LegR, new Vector3(-50, 0, 0)))
            .Pose(0.8f, (ArmL, new Vector3(-150, 0, 0)), (ArmR, new Vector3(-110, 0, 0)), (LegL, new Vector3(-50, 0, 0)), (LegR, new Vector3(-10, 0, 0)));

        yield return new AnimationClip(Flinch, WrapMode.Once)
            .Pose(0f, (Chest, Vector3.Zero), (Head, Vector3.Zero))
            .Pose(0.08f, (Chest, new Vector3(-14, 0, 6)), (Head, new Vector3(-18, 0, 0)))
            .Pose(0.3f, (Chest, Vector3.Zero), (Head, Vector3.Zero));

        yield return Fall(Death, 1f);
        yield return Fall(DeathHead, -1f);
    }

    /// <summary>A walking cycle: legs swing opposite to each other, arms opposite to the legs.</summary>
    private static void Stride(AnimationClip c, float period, float swing, float hipFactor)
    {
        var h = HipHeight * hipFactor;
        for (var i = 0; i <= 4; i++)
        {
            var t = period * i / 4f;
            var phase = MathF.Sin(i * MathF.PI / 2f);
            c.Key(Hips, t, Vector3.Zero, new Vector3(0, h - 0.04f * MathF.Abs(MathF.Cos(i * MathF.PI / 2f)), 0));
            c.Pose(t, (LegL, new Vector3(-swing * phase, 0, 0)), (LegR, new Vector3(swing * phase, 0, 0)),
                (ShinL, new Vector3(phase > 0 ? 35 : 5, 0, 0)), (ShinR, new Vector3(phase < 0 ? 35 : 5, 0, 0)),
                (ArmL, new Vector3(swing * 0.6f * phase - 20, 0, 8)), (ArmR, new Vector3(-swing * 0.6f * phase - 20, 0, -8)));
        }
    }

    /// <summary>A fall backwards (direction 1) or, after a head shot, forwards (-1), holding the last pose.</summary>
    private static AnimationClip Fall(string name, float direction) =>
        new AnimationClip(name, WrapMode.ClampForever)
            .Key(Hips, 0f, Vector3.Zero, new Vector3(0, HipHeight, 0))
            .Key(Hips, 0.35f, new Vector3(-40 * direction, 0, 5), new Vector3(0, HipHeight * 0.6f, -0.3f * direction))
            .Key(Hips, 0.7f, new Vector3(-88 * direction, 0, 8), new Vector3(0, 0.22f, -0.9f * direction))
            .Pose(0f, (LegL, Vector3.Zero), (LegR, Vector3.Zero), (Head, Vector3.Zero))
            .Pose(0.7f, (LegL, new Vector3(-20, 0, 8)), (LegR, new Vector3(-5, 0, -6)), (Head, new Vector3(-20 * direction, 25, 0)),
                (ArmL, new Vector3(-100, 0, 60)), (ArmR, new Vector3(-100, 0, -60)));
}
