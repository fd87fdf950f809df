namespace Skirmish.Platform;

/// <summary>One playing instance of a clip on the sound card.</summary>
public interface IAudioVoice : IDisposable
{
    void Play();
    void Stop();
    bool isPlaying { get; }
    void SetVolume(float volume);
    void SetPitch(float pitch);
    /// <summary>-1 fully left, 0 centre, 1 fully right.</summary>
    void SetPan(float pan);
}

/// <summary>The sound card as the game sees it. Without one every call does nothing.</summary>
public interface IAudioDevice : IDisposable
{
    bool available { get; }
    /// <summary>A voice of its own for a source; null when the clip cannot be played.</summary>
    IAudioVoice? CreateVoice(AudioClip clip);
    /// <summary>Fire and forget, overlapping other plays of the same clip.</summary>
    void PlayOneShot(AudioClip clip, float volume, float pitch, float pan);
}

/// <summary>Sound of one game: its device (none for tests and servers) and the master volume.</summary>
public sealed class AudioSystem : IDisposable
{
    public IAudioDevice? device { get; set; }
    public float masterVolume { get; set; } = 1f;
    public bool available => device is { available: true };

    public static AudioSystem Of(GameInstance game) => game.GetOrAdd(() => new AudioSystem());

    public void Dispose()
    {
        device?.Dispose();
        device = null;
    }
}
