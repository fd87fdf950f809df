using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>
/// The bones of one third-person body, in the order its merged mesh names them, and the arms' reach: each frame
/// the right hand is put on the weapon's grip and, for a weapon held in both hands, the left hand on its fore-end.
/// </summary>
public sealed class SoldierRig
{
    public enum Bone : byte
    {
        Root, Hips, Spine, Chest, Head, ArmL, ForearmL, HandL, ArmR, ForearmR, HandR, LegL, ShinL, LegR, ShinR,
        /// <summary>The weapon in hand and the second one of a pair.</summary>
        Gun, Gun2,
        /// <summary>The disc on the ground under the body.</summary>
        Shadow,
        /// <summary>The bomb on a carrier's back, and the counter-terrorists' radio.</summary>
        Pack,
    }

    public const int BoneCount = (int)Bone.Pack + 1;

    public readonly Transform root;
    public readonly Transform[] bones = new Transform[BoneCount];
    /// <summary>The weapon mount before the chest that the upper-body clips move.</summary>
    public readonly Transform hold;

    public SoldierRig(Transform root, Transform hold)
    {
        this.root = root;
        this.hold = hold;
        bones[(int)Bone.Root] = root;
    }

    public Transform this[Bone b] => bones[(int)b];

    /// <summary>
    /// Puts the hands where the weapon is held: the right on <paramref name="grip"/>, the left on <paramref name="support"/>
    /// when the weapon takes two hands, and <paramref name="away"/> (0..1) of the way to the belt pouch during a reload.
    /// </summary>
    public void Reach(Vector3 grip, Vector3? support, float away)
    {
        var chest = this[Bone.Chest];
        var c = chest.rotation;
        ReachArm(this[Bone.ArmR], this[Bone.ForearmR], grip, Vector3.Transform(new Vector3(0.7f, -1f, -0.4f), c));
        if (support is not { } s) return;
        if (away > 0f)
        {
            var pouch = chest.TransformPoint(new Vector3(-0.16f, -0.3f, 0.16f));
            s = Vector3.Lerp(s, pouch, Math.Clamp(away, 0f, 1f));
        }
        ReachArm(this[Bone.ArmL], this[Bone.ForearmL], s, Vector3.Transform(new Vector3(-0.7f, -1f, -0.4f), c));
    }

    /// <summary>Two-bone reach: the hand (at the end of the forearm) as near the target as the arm is long, the elbow towards <paramref name="pole"/>.</summary>
    public static void ReachArm(Transform upper, Transform lower, Vector3 target, Vector3 pole)
    {
        const float a = SoldierClips.UpperArm, b = SoldierClips.Forearm;
        var s = upper.position;
        var d = target - s;
        var len = d.Length();
        if (len < 1e-4f || !float.IsFinite(len)) return;
        var dn = d / len;
        var dist = Math.Clamp(len, 0.05f, a + b - 0.001f);
        var cosA = Math.Clamp((a * a + dist * dist - b * b) / (2f * a * dist), -1f, 1f);
        var sinA = MathF.Sqrt(1f - cosA * cosA);
        var p = pole - dn * Vector3.Dot(pole, dn);
        if (p.LengthSquared() < 1e-8f) p = Vector3.Cross(dn, Vector3.UnitX);
        if (p.LengthSquared() < 1e-8f) p = Vector3.Cross(dn, Vector3.UnitZ);
        p = Vector3.Normalize(p);
        var u = dn * cosA + p * sinA;
        Point(upper, u);
        var elbow = s + u * a;
        var f = s + dn * dist - elbow;
        if (f.LengthSquared() > 1e-10f) Point(lower, Vector3.Normalize(f));
    }

    /// <summary>Turns a limb bone (which hangs along its own -Y) the shortest way until it points along <paramref name="dir"/>.</summary>
    private static void Point(Transform bone, Vector3 dir)
    {
        var q = bone.rotation;
        var now = Vector3.Transform(-Vector3.UnitY, q);
        bone.rotation = FromTo(now, dir) * q;
    }

    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var dot = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        var axis = Vector3.Cross(from, to);
        if (axis.LengthSquared() < 1e-10f)
        {
            if (dot > 0f) return Quaternion.Identity;
            axis = MathF.Abs(from.X) < 0.9f ? Vector3.Cross(from, Vector3.UnitX) : Vector3.Cross(from, Vector3.UnitY);
        }
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(dot));
    }
}
