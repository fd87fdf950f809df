namespace Skirmish.Platform;

/// <summary>A sound: PCM samples made in code (interleaved floats in -1..1), or a WAV/OGG file decoded by the audio device.</summary>
public sealed class AudioClip
{
    private AudioClip(string name, float[]? samples, int channels, int frequency, string? path, float length)
    {
        this.name = name;
        this.samples = samples;
        this.channels = channels;
        this.frequency = frequency;
        this.path = path;
        this.length = length;
    }

    public string name { get; }
    /// <summary>Interleaved samples, or null for a clip read from a file.</summary>
    public float[]? samples { get; }
    public int channels { get; }
    public int frequency { get; }
    public string? path { get; }
    /// <summary>Seconds; 0 when not known (compressed files before a device decoded them).</summary>
    public float length { get; internal set; }
    /// <summary>Device-owned decoded copy.</summary>
    public object? handle { get; set; }

    public static AudioClip Create(string name, float[] samples, int channels = 1, int frequency = 44100)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "Mono or stereo only.");
        if (frequency is < 1000 or > 192000) throw new ArgumentOutOfRangeException(nameof(frequency));
        return new AudioClip(name, samples, channels, frequency, null, samples.Length / (float)channels / frequency);
    }

    /// <summary>A clip read from a WAV or OGG file; null when the file does not exist. The length of a WAV is read from its header.</summary>
    public static AudioClip? FromFile(string path)
    {
        if (!File.Exists(path)) return null;
        var (channels, rate, length) = ReadWavHeader(path);
        return new AudioClip(Path.GetFileNameWithoutExtension(path), null, channels, rate, path, length);
    }

    private static (int channels, int rate, float length) ReadWavHeader(string path)
    {
        try
        {
            using var f = File.OpenRead(path);
            using var r = new BinaryReader(f);
            if (f.Length < 12 || new string(r.ReadChars(4)) != "RIFF") return (0, 0, 0);
            r.ReadInt32();
            if (new string(r.ReadChars(4)) != "WAVE") return (0, 0, 0);
            int channels = 0, rate = 0, bits = 0;
            while (f.Position + 8 <= f.Length)
            {
                var id = new string(r.ReadChars(4));
                var size = r.ReadInt32();
                if (size < 0) break;
                if (id == "fmt " && size >= 16)
                {
                    r.ReadInt16();
                    channels = r.ReadInt16();
                    rate = r.ReadInt32();
                    r.ReadInt32();
                    r.ReadInt16();
                    bits = r.ReadInt16();
                    f.Position += size - 16;
                }
                else if (id == "data")
                {
                    var frameBytes = Math.Max(1, channels * bits / 8);
                    return (channels, rate, rate > 0 ? (float)size / frameBytes / rate : 0);
                }
                else f.Position += size + (size & 1);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException) { }
        return (0, 0, 0);
    }
}
