/*
 * Checks sound without an audio device: the distance and pan arithmetic, playback state driven by
 * the game loop, and clip lengths. SpatialMix is tested as a pure function, while the playback
 * test needs a GameInstance whose loop is run by hand. The WAV test writes its own small file and
 * deletes it afterwards.
 */
using System.Numerics;

namespace Skirmish.Platform.Tests;

public class RenderingAudioTests
{
    [Theory]
    [InlineData(0.5f, 1f)]   // inside the full-volume radius
    [InlineData(4f, 0.25f)]  // inverse distance beyond it
    [InlineData(100f, 0f)]   // silent at the far limit
    public void SpatialMix_FallsOffWithDistance(float distance, float gain)
    {
        var (g, pan) = AudioSource.SpatialMix(new Vector3(0, 0, distance), Vector3.Zero, Vector3.UnitX, 1f, 100f, 1f);
        // With a full-volume radius of 1, distance 4 gives 1 / 4 = 0.25. At 100 the inverse alone
        // would give 0.01, so the limit has to cut it to zero.
        Assert.Equal(gain, g, 3);
        Assert.Equal(0f, pan, 3);
    }

    [Fact]
    public void SpatialMix_PansTowardsTheSide_AndBlendsWithFlatSound()
    {
        var (_, right) = AudioSource.SpatialMix(new Vector3(3, 0, 0), Vector3.Zero, Vector3.UnitX, 1f, 50f, 1f);
        Assert.True(right > 0.5f);
        var (_, left) = AudioSource.SpatialMix(new Vector3(-3, 0, 0), Vector3.Zero, Vector3.UnitX, 1f, 50f, 1f);
        Assert.True(left < -0.5f);
        var (half, halfPan) = AudioSource.SpatialMix(new Vector3(0, 0, 4), Vector3.Zero, Vector3.UnitX, 1f, 50f, 0.5f);
        // Half flat and half spatial: 0.5 × 1 + 0.5 × 0.25 = 0.625.
        Assert.Equal(0.625f, half, 3);
        Assert.Equal(0f, halfPan, 3);
    }

    [Fact]
    public void Source_WithoutDevice_IsSilent_ButFollowsTheClipOnGameTime()
    {
        using var game = new GameInstance(new GameOptions { Log = new Log { WriteToConsole = false } });
        game.Loop.throwExceptions = true;
        var clip = AudioClip.Create("beep", new float[22050], 1, 22050);
        Assert.Equal(1f, clip.length, 4);
        var src = game.CreateObject("S").AddComponent<AudioSource>(s => s.clip = clip);
        src.Play();
        src.PlayOneShot(clip);
        game.Loop.Run(0.5f, 0.05f);
        Assert.True(src.isPlaying);
        // The clip lasts 22050 / 22050 = 1 second, and the two runs add up to 1.1, just past its
        // end.
        game.Loop.Run(0.6f, 0.05f);
        Assert.False(src.isPlaying);
        src.loop = true;
        src.Play();
        game.Loop.Run(3f, 0.05f);
        Assert.True(src.isPlaying);
        src.Stop();
        Assert.False(src.isPlaying);
        Assert.Empty(game.Log.Recent);
    }

    [Fact]
    public void Clip_FromWavFile_ReadsItsLength()
    {
        var path = Path.Combine(Path.GetTempPath(), $"skirmish-{Guid.NewGuid():N}.wav");
        try
        {
            // The inner block closes the writer, so the file is flushed and released before the
            // clip loads it.
            using (var w = new BinaryWriter(File.Create(path)))
            {
                const int rate = 8000, frames = 4000;
                // The u8 literals write bare bytes; a string would get a length prefix and spoil
                // the header. The size field is 36 header bytes plus 8000 data bytes.
                w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
                w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
                w.Write("data"u8); w.Write(frames * 2); w.Write(new byte[frames * 2]);
            }
            var clip = AudioClip.FromFile(path)!;
            Assert.Equal(0.5f, clip.length, 3);
            Assert.Equal(1, clip.channels);
            Assert.Null(AudioClip.FromFile(path + ".missing"));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
