/*
 * Tests the empty cases a rifle throws out: their number, their bounce and sound, where they come
 * to rest and when they vanish. The first test fires a rifle in a ShooterRig above a floor and
 * reads the counters, the played sounds and the drawn quads. The second ejects straight into a
 * CasingScript with no floor, to test its fixed capacity and lifetime.
 */
using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game.Tests;

public class CasingTests
{
    private sealed class RecordingDevice : IAudioDevice
    {
        public readonly List<AudioClip> played = [];
        public bool available => true;
        /// <summary>
        /// Handing out no voice leaves one-shot sounds as the only ones recorded.
        /// </summary>
        public IAudioVoice? CreateVoice(AudioClip clip) => null;
        public void PlayOneShot(AudioClip clip, float volume, float pitch, float pan) => played.Add(clip);
        public void Dispose() { }
    }

    [Fact]
    public void FiredRifle_ThrowsCasesThatBounceWithAClink_LieOnTheFloor_AndAreGoneAfterTheirTime()
    {
        using var r = new ShooterRig();
        var ear = new RecordingDevice();
        AudioSystem.Of(r.game).device = ear;
        r.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        r.Hold("AK47");
        r.S.mobileFiring = true;
        r.Step(0.5f);
        r.S.mobileFiring = false;
        var cases = r.fx.cases!;
        Assert.True(r.fx.casingsMade >= 3, $"{r.fx.casingsMade} cases");
        Assert.Equal(r.fx.casingsMade, cases.alive);
        // Long enough for the last case to land and stop, yet short of the first one's end of
        // life, as the counts below require.
        r.Step(2.5f);
        Assert.Equal(cases.alive, cases.resting);
        Assert.True(cases.clinks >= cases.alive, $"{cases.clinks} clinks for {cases.alive} cases");
        // The gun's own sounds are recorded too, so the list is narrowed to the casing clips by
        // name.
        Assert.All(ear.played.Where(c => c.name == "casing"), c => Assert.Contains(c, EffectSounds.Of(r.game).casings));
        // they lie on the floor to the right of the shooter, not under it
        var batch = new EffectBatch { eye = new Vector3(0, 1.7f, 0), right = Vector3.UnitX, up = Vector3.UnitY };
        // Collect adds one quad for each living case.
        cases.Collect(batch);
        Assert.Equal(cases.alive, batch.count);
        foreach (var q in batch.quads)
        {
            var mid = (q.a + q.b + q.c + q.d) / 4;
            // The floor box is 1 high with its centre at -0.5, so its top lies at 0 and a resting
            // case must be centred just about there.
            Assert.InRange(mid.Y, -0.01f, 0.05f);
            Assert.True(mid.X > 0.2f, $"case at {mid}");
        }
        r.Step(3f);
        Assert.Equal(0, cases.alive);
    }

    [Fact]
    public void AStreamOfCases_ReusesTheOldest_AndFallsThroughNothingWithoutAFloorBeforeItsTimeEnds()
    {
        using var r = new ShooterRig();
        var o = r.game.CreateObject("Eject");
        o.transform.position = new Vector3(0, 1.5f, 0);
        var cases = r.game.CreateObject("Cases").AddComponent<CasingScript>();
        // Three times the capacity is ejected within one frame, so alive stops at the capacity
        // instead of growing.
        for (var i = 0; i < CasingScript.Capacity * 3; i++) cases.Eject(o.transform);
        r.Step(1f / 60f);
        Assert.Equal(CasingScript.Capacity, cases.alive);
        o.transform.position = new Vector3(float.NaN, 0, 0);
        // An eject from a NaN position must neither break the step nor leave a case that outlives
        // the others.
        cases.Eject(o.transform);
        r.Step(1f / 60f);
        Assert.Equal(CasingScript.Capacity, cases.alive);
        r.Step(cases.despawnTime);
        Assert.Equal(0, cases.alive);
        Assert.Equal(0, cases.clinks);
    }
}
