/*
 * Loads each clip into raylib once and plays it through aliases, which share the loaded samples
 * but keep their own playback state, volume, pitch and pan. TryOpen is the way in, since the
 * constructor is private and opens nothing. CreateVoice hands a caller a voice of its own, while
 * PlayOneShot draws from a small pool per clip; both go through BaseSound, which caches its result
 * in the clip's handle. Voices of both kinds are listed in _voices, so Dispose can release them
 * before the sounds they borrow from.
 */
using Raylib_cs;

namespace Skirmish.Platform;

/// <summary>Sound through raylib's audio device. Opened only by a windowed game; with no sound card it is not opened at all.</summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    private const int OneShotVoices = 6;
    private readonly Log _log;
    private readonly List<AudioClip> _clips = new();
    private readonly List<RaylibVoice> _voices = new();
    /// <summary>
    /// Each pool is ordered by last start, oldest first, so index 0 is the voice to take over when
    /// all are busy.
    /// </summary>
    private readonly Dictionary<AudioClip, List<RaylibVoice>> _oneShots = new();
    private bool _open;

    private RaylibAudioDevice(Log log) => _log = log;

    /// <summary>Opens the sound card; null (with one warning line) when there is none.</summary>
    public static RaylibAudioDevice? TryOpen(Log log)
    {
        if (!LooksPresent())
        {
            log.Warning("No audio device; the game runs without sound.");
            return null;
        }
        var d = new RaylibAudioDevice(log);
        try
        {
            Raylib.InitAudioDevice();
            // InitAudioDevice reports failure only through this query; a missing native library
            // throws instead and is caught below, so both end in the same warning and a null
            // result.
            d._open = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            d._open = false;
        }
        if (d._open) return d;
        log.Warning("The audio device could not be opened; the game runs without sound.");
        return null;
    }

    // the sound library prints pages of errors when it probes a machine without sound; look first
    private static bool LooksPresent()
    {
        // Other systems skip the probe and leave the answer to the real open. On Linux a
        // configured or running sound server is enough, otherwise a PCM device node must exist.
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) &&
            (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")))) return true;
        try
        {
            return Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public bool available => _open;

    /// <summary>
    /// The clip's handle records the outcome: a Sound is loaded, a string marks a failed load, and
    /// anything else leads to a load attempt. The marker keeps a broken clip from being loaded and
    /// warned about on every play.
    /// </summary>
    private unsafe Sound? BaseSound(AudioClip clip)
    {
        if (clip.handle is Sound s) return s;
        if (clip.handle is string) return null; // failed before
        Sound sound;
        if (clip.samples != null)
        {
            // Pinned because the native call reads the array through a raw pointer, and the
            // garbage collector must not move it meanwhile. SampleCount is per channel: 88200
            // stereo floats make 44100.
            fixed (float* p = clip.samples)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)(clip.samples.Length / clip.channels),
                    SampleRate = (uint)clip.frequency,
                    SampleSize = 32,
                    Channels = (uint)clip.channels,
                    Data = p,
                };
                sound = Raylib.LoadSoundFromWave(wave);
            }
        }
        else sound = Raylib.LoadSound(clip.path!);
        if (!Raylib.IsSoundValid(sound))
        {
            clip.handle = "failed";
            _log.Warning($"Sound '{clip.name}' cannot be loaded.");
            return null;
        }
        if (clip.length <= 0 && clip.frequency > 0) clip.length = sound.FrameCount / (float)Math.Max(1, clip.frequency);
        clip.handle = sound;
        _clips.Add(clip);
        return sound;
    }

    public IAudioVoice? CreateVoice(AudioClip clip)
    {
        if (!_open || BaseSound(clip) is not { } s) return null;
        var v = new RaylibVoice(this, Raylib.LoadSoundAlias(s));
        _voices.Add(v);
        return v;
    }

    public void PlayOneShot(AudioClip clip, float volume, float pitch, float pan)
    {
        if (!_open || BaseSound(clip) is not { } s) return;
        if (!_oneShots.TryGetValue(clip, out var pool)) _oneShots[clip] = pool = new List<RaylibVoice>();
        // An idle voice is reused before a new one is made. With six busy, a seventh play cuts off
        // the one started longest ago.
        var voice = pool.FirstOrDefault(v => !v.isPlaying);
        if (voice == null)
        {
            if (pool.Count < OneShotVoices)
            {
                voice = new RaylibVoice(this, Raylib.LoadSoundAlias(s));
                _voices.Add(voice);
            }
            else
            {
                // all busy: the oldest one starts over
                voice = pool[0];
                pool.RemoveAt(0);
            }
        }
        else pool.Remove(voice);
        // Re-adding at the end keeps the pool in start order.
        pool.Add(voice);
        voice.SetVolume(volume);
        voice.SetPitch(pitch);
        voice.SetPan(pan);
        voice.Play();
    }

    internal void Forget(RaylibVoice v) => _voices.Remove(v);

    public void Dispose()
    {
        if (!_open) return;
        // Aliases go first because they use the sample data of the base sounds unloaded below, and
        // the device closes last.
        foreach (var v in _voices.ToArray()) v.Release();
        _voices.Clear();
        _oneShots.Clear();
        foreach (var c in _clips)
            if (c.handle is Sound s) { Raylib.UnloadSound(s); c.handle = null; }
        _clips.Clear();
        Raylib.CloseAudioDevice();
        _open = false;
    }

    /// <summary>
    /// After Release every call does nothing and isPlaying is false, so a source still holding a
    /// voice can keep calling it once the device is disposed.
    /// </summary>
    internal sealed class RaylibVoice(RaylibAudioDevice owner, Sound alias) : IAudioVoice
    {
        private bool _released;
        public void Play() { if (!_released) Raylib.PlaySound(alias); }
        public void Stop() { if (!_released) Raylib.StopSound(alias); }
        public bool isPlaying => !_released && Raylib.IsSoundPlaying(alias);
        public void SetVolume(float volume) { if (!_released) Raylib.SetSoundVolume(alias, volume); }
        public void SetPitch(float pitch) { if (!_released) Raylib.SetSoundPitch(alias, pitch); }
        // raylib's pan runs from 1 (left speaker) through 0.5 (centre) to 0 (right speaker)
        public void SetPan(float pan) { if (!_released) Raylib.SetSoundPan(alias, 0.5f - Math.Clamp(pan, -1f, 1f) * 0.5f); }

        internal void Release()
        {
            if (_released) return;
            _released = true;
            Raylib.StopSound(alias);
            Raylib.UnloadSoundAlias(alias);
        }

        public void Dispose()
        {
            Release();
            owner.Forget(this);
        }
    }
}
