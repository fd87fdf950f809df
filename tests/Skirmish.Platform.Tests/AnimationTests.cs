/*
 * Checks how an Animation component turns keyed clips into bone poses: wrapping, speed, fading,
 * layers, mixing limits and edits made during play. A test builds a Rig, adds clips whose tracks
 * name bones by their path below the Body object, starts them, and advances the game loop in small
 * frames of equal length. The results are then read back from the bones' local transforms. A Rig
 * owns its game, so the using statement in a test ends both.
 */
using System.Numerics;

namespace Skirmish.Platform.Tests;

public class AnimationTests
{
    /// <summary>
    /// Body carries the Animation and has Hips below it; Spine and LegL hang from Hips, and Head
    /// from Spine. Clip paths such as Hips/Spine/Head start below Body, so renaming an object here
    /// breaks the clips that name it.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly GameInstance game = CoreTestKit.NewGame();
        public readonly Animation anim;
        public readonly Transform hips, spine, head, leg;

        public Rig()
        {
            var root = game.CreateObject("Body");
            hips = game.CreateObject("Hips", root.transform).transform;
            hips.localPosition = new Vector3(0, 1, 0);
            spine = game.CreateObject("Spine", hips).transform;
            head = game.CreateObject("Head", spine).transform;
            leg = game.CreateObject("LegL", hips).transform;
            anim = root.AddComponent<Animation>();
        }

        public void Step(float seconds, float dt = 0.01f)
        {
            // The rounding matters because the quotient of two floats can land just under a whole
            // number, and a plain cast would then lose a frame. With the default dt, 0.75 s gives
            // 75 frames.
            for (var i = 0; i < (int)MathF.Round(seconds / dt); i++) game.Loop.Step(dt);
        }

        public void Dispose() => game.Dispose();
    }

    private static float Yaw(Transform t) => Signed(Mathf.ToEuler(t.localRotation).Y);
    private static float Pitch(Transform t) => Signed(Mathf.ToEuler(t.localRotation).X);
    /// <summary>
    /// Maps angles above 180 to their negative equal, so a turn of -80 that reads back as 280
    /// compares as -80.
    /// </summary>
    private static float Signed(float a) => a > 180f ? a - 360f : a;

    private static AnimationClip Turn(string name, string bone, float from, float to, float length, WrapMode mode) =>
        new AnimationClip(name, mode).Key(bone, 0f, new Vector3(0, from, 0)).Key(bone, length, new Vector3(0, to, 0));

    /// <summary>
    /// Both keys carry the same angles, so the pose doesn't depend on the clip's time and tests see
    /// just the effect of weights and layers.
    /// </summary>
    private static AnimationClip Hold(string name, string bone, Vector3 euler) =>
        new AnimationClip(name, WrapMode.Loop).Key(bone, 0f, euler).Key(bone, 1f, euler);

    [Fact]
    public void Loop_WrapsAround_AndSpeedScalesTime()
    {
        using var r = new Rig();
        r.anim.AddClip(Turn("turn", "Hips", 0, 90, 1f, WrapMode.Loop));
        r.anim.Play("turn");
        r.Step(0.5f);
        Assert.Equal(45f, Yaw(r.hips), 0);
        // By now 1.25 s have passed on a 1 s clip, so it wraps to 0.25 s, and a quarter of 90 is
        // 22.5.
        r.Step(0.75f);
        Assert.Equal(22.5f, Yaw(r.hips), 0);
        Assert.True(r.anim.IsPlaying("turn"));

        r.anim.Rewind("turn");
        r.anim["turn"]!.speed = 2f;
        // From time zero, 0.2 s at double speed reaches 0.4 s of the clip: 0.4 * 90 = 36.
        r.Step(0.2f);
        Assert.Equal(36f, Yaw(r.hips), 0);
    }

    [Fact]
    public void Once_StopsAtTheEnd_ClampForever_HoldsTheLastPose()
    {
        using var r = new Rig();
        r.anim.AddClip(Turn("once", "Hips", 0, 90, 0.5f, WrapMode.Once));
        r.anim.AddClip(Turn("fall", "Hips/Spine", 0, -80, 0.5f, WrapMode.ClampForever)).layer = 1;
        r.anim.Play("once");
        r.anim.Play("fall");
        // Runs for twice the clips' length. Once drops out of play at its end, while ClampForever
        // still counts as playing and keeps its time at exactly 0.5.
        r.Step(1f);
        Assert.False(r.anim.IsPlaying("once"));
        Assert.True(r.anim.IsPlaying("fall"));
        Assert.Equal(-80f, Yaw(r.spine), 1);
        Assert.Equal(0.5f, r.anim["fall"]!.time);
    }

    [Fact]
    public void CrossFade_BlendsOverItsLength_AndStopsTheOld()
    {
        using var r = new Rig();
        r.anim.AddClip(Hold("a", "Hips", new Vector3(0, 0, 0)));
        r.anim.AddClip(Hold("b", "Hips", new Vector3(0, 90, 0)));
        r.anim.Play("a");
        r.Step(0.1f);
        r.anim.CrossFade("b", 1f);
        r.Step(0.5f);
        // Halfway through the fade both clips weigh about half, which gives about 45; the range
        // leaves room for where the frames fall.
        Assert.InRange(Yaw(r.hips), 40f, 50f);
        r.Step(0.6f);
        Assert.False(r.anim.IsPlaying("a"));
        Assert.Equal(1f, r.anim["b"]!.weight);
        Assert.Equal(90f, Yaw(r.hips), 1);
    }

    [Fact]
    public void HigherLayer_LimitedToASubTree_LeavesTheRestToTheBase()
    {
        using var r = new Rig();
        var walk = new AnimationClip("walk").Pose(0f, ("Hips/Spine", new Vector3(10, 0, 0)), ("Hips/LegL", new Vector3(-30, 0, 0)))
            .Pose(1f, ("Hips/Spine", new Vector3(10, 0, 0)), ("Hips/LegL", new Vector3(-30, 0, 0)));
        var aim = new AnimationClip("aim").Pose(0f, ("Hips/Spine", new Vector3(-25, 0, 0)), ("Hips/LegL", new Vector3(40, 0, 0)))
            .Pose(1f, ("Hips/Spine", new Vector3(-25, 0, 0)), ("Hips/LegL", new Vector3(40, 0, 0)));
        r.anim.AddClip(walk);
        var upper = r.anim.AddClip(aim);
        upper.layer = 1;
        // Limits aim to Spine and what hangs below it, so its leg track at 40 is ignored and the
        // leg keeps the walk's -30.
        upper.AddMixingTransform(r.spine);
        r.anim.Play("walk");
        r.anim.Play("aim");
        r.Step(0.1f);
        Assert.Equal(-25f, Pitch(r.spine), 1);
        Assert.Equal(-30f, Pitch(r.leg), 1);
    }

    [Theory]
    // an upper layer at half weight takes half of what is left; faded out to nothing it leaves all to the base,
    // whatever number it has
    [InlineData(0.5f, 2, 30f)]
    [InlineData(0f, 2, 60f)]
    [InlineData(1f, 5, 0f)]
    public void Layers_TakeTheirWeightFromTheTop_AndAWeightlessLayerTakesNothing(float upperWeight, int upperLayer, float expectedYaw)
    {
        using var r = new Rig();
        r.anim.AddClip(Hold("turn", "Hips/Spine/Head", new Vector3(0, 60, 0)));
        var straight = r.anim.AddClip(Hold("straight", "Hips/Spine/Head", Vector3.Zero));
        straight.layer = upperLayer;
        r.anim.Play("turn");
        // A fade length of 0 sets the weight at once. At 0.5 the upper yaw of 0 takes half and the
        // base gets the rest: 0.5 * 0 + 0.5 * 60 = 30.
        r.anim.Blend("straight", upperWeight, 0f);
        r.Step(0.05f);
        Assert.Equal(expectedYaw, Yaw(r.head), 1);
    }

    [Fact]
    public void PartialWeight_MixesWithTheRestPose()
    {
        using var r = new Rig();
        r.anim.AddClip(Hold("look", "Hips/Spine/Head", new Vector3(0, 60, 0)));
        r.anim.Blend("look", 0.5f, 0f);
        r.Step(0.05f);
        // No other clip turns the head, so its rest yaw of 0 fills the missing half of the weight.
        Assert.Equal(30f, Yaw(r.head), 1);
        // bones without a track and the hips' rest position are untouched
        Assert.Equal(new Vector3(0, 1, 0), r.hips.localPosition);
    }

    [Fact]
    public void PositionKeys_MoveTheBone_AndStopLeavesThePose()
    {
        using var r = new Rig();
        r.anim.AddClip(new AnimationClip("duck", WrapMode.ClampForever)
            .Key("Hips", 0f, Vector3.Zero, new Vector3(0, 1, 0))
            .Key("Hips", 1f, Vector3.Zero, new Vector3(0, 0.5f, 0)));
        r.anim.Play("duck");
        r.Step(0.5f);
        Assert.Equal(0.75f, r.hips.localPosition.Y, 2);
        // Stop ends playback without putting the bone back: y stays at 0.75, the midpoint between
        // 1 and 0.5.
        r.anim.Stop();
        Assert.False(r.anim.isPlaying);
        r.Step(0.1f);
        Assert.Equal(0.75f, r.hips.localPosition.Y, 2);
    }

    [Fact]
    public void PlayingClip_FollowsNewBones_MixingLimitsAndLayerChanges_MadeWhileItPlays()
    {
        using var r = new Rig();
        var walk = new AnimationClip("walk").Pose(0f, ("Hips/Spine", new Vector3(20, 0, 0))).Pose(1f, ("Hips/Spine", new Vector3(20, 0, 0)));
        r.anim.AddClip(walk);
        var aim = r.anim.AddClip(Hold("aim", "Hips/Spine", new Vector3(-30, 0, 0)));
        r.anim.Play("walk");
        r.Step(0.1f);
        Assert.Equal(20f, Pitch(r.spine), 0);
        Assert.Equal(0f, Pitch(r.leg), 0);

        // a bone that gets its first key while the clip plays is posed from the next frame on
        walk.Pose(0f, ("Hips/LegL", new Vector3(-40, 0, 0))).Pose(1f, ("Hips/LegL", new Vector3(-40, 0, 0)));
        r.Step(0.02f);
        Assert.Equal(-40f, Pitch(r.leg), 0);

        // the aim clip on a layer above takes the spine; moved down to the walk's layer it shares it half and half
        aim.layer = 1;
        r.anim.Play("aim");
        r.Step(0.02f);
        Assert.Equal(-30f, Pitch(r.spine), 0);
        aim.layer = 0;
        r.Step(0.02f);
        // Equal weights on one layer average out: (20 + -30) / 2 = -5.
        Assert.Equal(-5f, Pitch(r.spine), 0);
        // limited to the head, it lets the spine go back to the walk
        aim.AddMixingTransform(r.head);
        // The aim clip has a track for Spine alone, which lies above Head, so the limit leaves it
        // nothing to pose.
        r.Step(0.02f);
        Assert.Equal(20f, Pitch(r.spine), 0);
        Assert.Equal(-40f, Pitch(r.leg), 0);
    }
}
