using System.Numerics;

namespace Skirmish.Platform;

/// <summary>Where sound is heard from; without one, the camera drawn last listens.</summary>
public sealed class AudioListener : Component
{
    protected override void OnEnable() => RenderRegistry.Add(RenderRegistry.Of(game).listeners, this);
    protected override void OnDisable() => RenderRegistry.Of(game).listeners.Remove(this);
    protected override void OnDestroy() => RenderRegistry.Of(game).listeners.Remove(this);
}

/// <summary>
/// Plays clips from the object's place. Without a sound card it plays silently: <see cref="isPlaying"/> still follows
/// the clip's length on game time, so game logic behaves the same with and without sound.
/// </summary>
public sealed class AudioSource : Component
{
    private IAudioVoice? _voice;
    private AudioClip? _voiceClip;
    private double _silentEnd = double.NegativeInfinity;
    private bool _playing;

    public AudioClip? clip { get; set; }
    public float volume { get; set; } = 1f;
    public float pitch { get; set; } = 1f;
    public bool loop { get; set; }
    public bool mute { get; set; }
    public bool playOnAwake { get; set; }
    /// <summary>0 plays flat (interface, own weapon), 1 fully placed in the world with distance fall-off.</summary>
    public float spatialBlend { get; set; }
    /// <summary>Full volume up to this distance, then falling with distance.</summary>
    public float minDistance { get; set; } = 1f;
    /// <summary>Silent beyond this distance.</summary>
    public float maxDistance { get; set; } = 100f;

    public bool isPlaying
    {
        get
        {
            if (!_playing) return false;
            if (_voice != null) return _voice.isPlaying || loop;
            return loop || Time.timeAsDouble < _silentEnd;
        }
    }

    protected override void OnEnable()
    {
        RenderRegistry.Add(RenderRegistry.Of(game).audioSources, this);
        if (playOnAwake && clip != null && !_playing) Play();
    }

    protected override void OnDisable()
    {
        RenderRegistry.Of(game).audioSources.Remove(this);
        Stop();
    }

    protected override void OnDestroy()
    {
        RenderRegistry.Of(game).audioSources.Remove(this);
        Stop();
        _voice?.Dispose();
        _voice = null;
    }

    public void Play()
    {
        if (clip == null) return;
        Stop();
        _playing = true;
        _silentEnd = Time.timeAsDouble + clip.length / Math.Max(0.01f, MathF.Abs(pitch));
        var audio = AudioSystem.Of(game);
        if (!audio.available) return;
        if (_voice == null || _voiceClip != clip)
        {
            _voice?.Dispose();
            _voice = audio.device!.CreateVoice(clip);
            _voiceClip = clip;
        }
        if (_voice == null) return;
        Apply(audio);
        _voice.Play();
    }

    public void Stop()
    {
        _playing = false;
        _voice?.Stop();
    }

    /// <summary>Plays a clip once over whatever this source plays, with the source's placement.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || mute) return;
        var audio = AudioSystem.Of(game);
        if (!audio.available) return;
        var (gain, pan) = Spatial();
        audio.device!.PlayOneShot(oneShot, Math.Clamp(volume * volumeScale * gain * audio.masterVolume, 0f, 1f), pitch, pan);
    }

    protected internal override void Update()
    {
        if (!_playing || _voice == null) return;
        var audio = AudioSystem.Of(game);
        if (loop && !_voice.isPlaying) _voice.Play();
        Apply(audio);
    }

    private void Apply(AudioSystem audio)
    {
        var (gain, pan) = Spatial();
        _voice!.SetVolume(mute ? 0f : Math.Clamp(volume * gain * audio.masterVolume, 0f, 1f));
        _voice.SetPitch(Math.Clamp(pitch, 0.05f, 4f));
        _voice.SetPan(pan);
    }

    private (float gain, float pan) Spatial()
    {
        if (spatialBlend <= 0f) return (1f, 0f);
        var reg = RenderRegistry.Of(game);
        Transform? ear = null;
        foreach (var l in reg.listeners)
            if (l.isActiveAndEnabled) { ear = l.transform; break; }
        ear ??= reg.mainCamera?.transform;
        if (ear == null) return (1f, 0f);
        return SpatialMix(transform.position, ear.position, ear.right, minDistance, maxDistance, spatialBlend);
    }

    /// <summary>Loudness (0..1) and pan (-1 left .. 1 right) of a source heard by a listener.</summary>
    public static (float gain, float pan) SpatialMix(Vector3 source, Vector3 listener, Vector3 listenerRight, float minDistance, float maxDistance, float blend)
    {
        blend = Math.Clamp(blend, 0f, 1f);
        var offset = source - listener;
        var d = offset.Length();
        var min = Math.Max(0.01f, minDistance);
        float fall;
        if (d >= maxDistance) fall = 0f;
        else if (d <= min) fall = 1f;
        else
        {
            // inverse distance, eased to silence over the last tenth of the range so it never clicks off
            fall = min / d;
            var edge = maxDistance * 0.9f;
            if (d > edge) fall *= (maxDistance - d) / Math.Max(1e-3f, maxDistance - edge);
        }
        var side = d > 1e-4f ? Vector3.Dot(offset / d, Vector3.Normalize(listenerRight)) : 0f;
        return (1f + (fall - 1f) * blend, side * 0.8f * blend);
    }
}
