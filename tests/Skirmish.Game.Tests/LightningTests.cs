/*
 * Checks the storm's flashes by stepping a small hand-built scene and watching what
 * LightningScript does to the shared RenderSettings and to the audio device. Storm builds the
 * moon, the local player with its camera, and the storm object with fixed delays. A test then
 * steps the loop and compares storm.lit with the sun, the ambient light and the thunder heard.
 * Runs turns the lit frames into flashes with a start and a length, so that timings can be checked
 * in frames.
 */
using Skirmish.Platform;

namespace Skirmish.Game.Tests;

public class LightningTests
{
    /// <summary>
    /// Stands in for the sound output and keeps the clips given to PlayOneShot. It offers no
    /// voices, so what lands in played came in as a one-shot.
    /// </summary>
    private sealed class RecordingDevice : IAudioDevice
    {
        public readonly List<AudioClip> played = [];
        public bool available => true;
        public IAudioVoice? CreateVoice(AudioClip clip) => null;
        public void PlayOneShot(AudioClip clip, float volume, float pitch, float pan) => played.Add(clip);
        public void Dispose() { }
    }

    /// <summary>A storm with fixed timings, and a player object named as the stored join name with its camera where the storm looks.</summary>
    private static (GameInstance g, LightningScript storm, Light moon, GameObject player, RecordingDevice ear) Storm()
    {
        var g = new GameInstance(new GameOptions { Seed = 9 });
        g.Loop.throwExceptions = true;
        var ear = new RecordingDevice();
        AudioSystem.Of(g).device = ear;
        var moon = g.CreateObject("Moon").AddComponent<Light>(l => { l.type = LightType.Directional; l.intensity = 0.5f; });
        var rs = RenderSettings.Of(g);
        rs.sun = moon;
        rs.ambientLight = new Color(0.1f, 0.1f, 0.1f);
        // The outer blanks are part of the name: the stored value and the object's name match
        // character for character.
        g.Prefs.SetString("JoinPlayerName", " alice ");
        var player = g.CreateObject(" alice ");
        var fpv = g.CreateObject("FirstPersonView", player.transform);
        // The camera sits two levels below the player, under FirstPersonView, so destroying the
        // player takes the camera away too.
        g.CreateObject(LightningScript.PlayerCameraName, fpv.transform).AddComponent<Camera>();
        var o = g.CreateObject("Lightning");
        var light = o.AddComponent<Light>(l => l.type = LightType.Directional);
        var bolt = g.CreateObject("Bolt", o.transform).AddComponent<LightningBolt>();
        var sound = o.AddComponent<AudioSource>(a => a.spatialBlend = 0f);
        var sky = new Material();
        var storm = o.AddComponent<LightningScript>(s =>
        {
            s.lightObject = light;
            s.lightningSpriteRenderer = bolt;
            s.lightningSound = sound;
            s.lightningSprites = [new Texture(64, 128)];
            s.thunder = EffectSounds.Of(g).thunder;
            s.skyMaterial = sky;
            s.lightDuration = 0.1f;
            // Equal minimum and maximum leave no room for chance, which lets the test expect exact
            // gaps: 0.3 s within a pair and 5 s between pairs.
            s.minFlashDelay = s.maxFlashDelay = 0.3f;
            s.minDelay = s.maxDelay = 5f;
        });
        return (g, storm, moon, player, ear);
    }

    [Fact]
    public void AFlash_IsTwoShortFlashes_ThunderWithTheSecond_ThenTheConfiguredWait()
    {
        var (g, storm, moon, _, ear) = Storm();
        using var _g = g;
        var rs = RenderSettings.Of(g);
        // where the storm stands lit, in 10 ms steps
        var lit = new List<int>();
        // 1200 steps of 10 ms make 12 s. A pair takes 0.1 + 0.3 + 0.1 s and is followed by 5 s of
        // dark, so pairs start about 5.5 s apart.
        for (var i = 0; i < 1200; i++)
        {
            g.Loop.Step(0.01f);
            if (storm.lit) lit.Add(i);
            if (storm.lit)
            {
                // A lit storm puts its own light in the sun's place and raises the ambient light.
                // In the dark branch both must be back at exactly the values set in Storm.
                Assert.Same(storm.lightObject, rs.sun);
                Assert.True(rs.ambientLight.b > 0.1f);
                Assert.True(storm.lightningSpriteRenderer!.enabled);
            }
            else
            {
                Assert.Same(moon, rs.sun);
                Assert.Equal(new Color(0.1f, 0.1f, 0.1f), rs.ambientLight);
                Assert.False(storm.lightningSpriteRenderer!.enabled);
            }
        }
        // two flashes 0.3 s apart, then 5 s dark, then the next pair: 12 s hold two pairs and part of a third
        var runs = Runs(lit);
        Assert.InRange(runs.Count, 5, 6);
        // At 10 ms a step, a 0.1 s flash covers about 10 frames. The ranges here and below leave a
        // few frames for rounding at the edges.
        Assert.All(runs, r => Assert.InRange(r.length, 9, 12));
        Assert.InRange(runs[1].start - (runs[0].start + runs[0].length), 29, 32);
        Assert.InRange(runs[2].start - (runs[1].start + runs[1].length), 498, 502);
        // Thunder belongs to the second flash of a pair, so the integer division drops an unpaired
        // last flash: 5 runs give 2 thunders, 6 give 3.
        Assert.Equal(runs.Count / 2, storm.thunderPlayed);
        Assert.Equal(storm.thunderPlayed, ear.played.Count);
        Assert.All(ear.played, c => Assert.Contains(c, EffectSounds.Of(g).thunder));
        Assert.InRange(storm.lightningPos.Y, 12f, 28f);
    }

    [Fact]
    public void WithoutTheLocalPlayersCamera_TheStormIsDark_AndALitFlashGoesOutAtOnce()
    {
        var (g, storm, moon, player, ear) = Storm();
        using var _g = g;
        // Waits for the first flash, but for 1 s at most, so a storm that stays dark fails the
        // assertion below instead of looping forever.
        for (var i = 0; i < 100 && !storm.lit; i++) g.Loop.Step(0.01f);
        Assert.True(storm.lit);
        g.Destroy(player);
        g.Loop.Step(0.01f);
        g.Loop.Step(0.01f);
        Assert.False(storm.lit);
        Assert.Same(moon, RenderSettings.Of(g).sun);
        // 20 s is four times the configured wait, so further pairs would have come due. The flash
        // that was cut short was the first of its pair and had no thunder yet.
        g.Loop.Run(20f, 0.05f);
        Assert.Equal(0, storm.thunderPlayed);
        Assert.Empty(ear.played);
        // a stored name that names no object (or a hostile one) finds nothing
        g.Prefs.SetString("JoinPlayerName", "../" + new string('x', 300));
        g.Loop.Run(5f, 0.05f);
        Assert.False(storm.lit);
    }

    [Fact]
    public void AStormLeftInAFlash_LeavesTheLightingOfWhatCameAfterAlone()
    {
        var (g, storm, _, _, _) = Storm();
        using var _g = g;
        for (var i = 0; i < 100 && !storm.lit; i++) g.Loop.Step(0.01f);
        Assert.True(storm.lit);
        // another map takes over the lighting, then the storm's object goes
        var rs = RenderSettings.Of(g);
        var next = g.CreateObject("NextSun").AddComponent<Light>(l => l.type = LightType.Directional);
        rs.sun = next;
        rs.ambientLight = new Color(0.5f, 0.4f, 0.3f);
        // The storm goes while lit, with the sun and ambient light already replaced by others.
        // Putting back the moon here would spoil the new map's lighting.
        g.Destroy(storm.gameObject);
        g.Loop.Step(0.01f);
        Assert.Same(next, rs.sun);
        Assert.Equal(new Color(0.5f, 0.4f, 0.3f), rs.ambientLight);
    }

    /// <summary>
    /// Groups ascending frame numbers into unbroken stretches: 3, 4, 5, 9 gives (3, 3) and (9, 1).
    /// An empty list gives no runs.
    /// </summary>
    private static List<(int start, int length)> Runs(List<int> frames)
    {
        var runs = new List<(int, int)>();
        for (var i = 0; i < frames.Count;)
        {
            var j = i;
            while (j + 1 < frames.Count && frames[j + 1] == frames[j] + 1) j++;
            runs.Add((frames[i], j - i + 1));
            // The loop header has no step of its own; this moves on to the first frame after the
            // stretch.
            i = j + 1;
        }
        return runs;
    }
}
