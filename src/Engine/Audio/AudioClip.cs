namespace Ropefall.Engine.Audio;

/// <summary>A named sound: PCM samples made in code, or a file (WAV, OGG, MP3) loaded by the backend.</summary>
public sealed class AudioClip
{
    private AudioClip(string name, float[]? samples, string? path, int channels, int sampleRate, float length)
    {
        Name = name; Samples = samples; FilePath = path; Channels = channels; SampleRate = sampleRate; Length = length;
    }

    public string Name { get; }
    /// <summary>Interleaved samples in −1..1, when made from PCM data.</summary>
    public float[]? Samples { get; }
    public string? FilePath { get; }
    public int Channels { get; }
    public int SampleRate { get; }
    /// <summary>Seconds; 0 for a file until a backend has read it.</summary>
    public float Length { get; internal set; }

    public static AudioClip FromPcm(string name, float[] samples, int channels = 1, int sampleRate = 44100)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), channels, "Clips have one or two channels.");
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate must be positive.");
        return new AudioClip(name, samples, null, channels, sampleRate, samples.Length / (float)(channels * sampleRate));
    }

    /// <summary>A clip read from a file; <paramref name="length"/> may be given when known.</summary>
    public static AudioClip FromFile(string name, string path, float length = 0f) => new(name, null, path, 1, 0, length);

    /// <summary>A sine tone, handy for tests and placeholders.</summary>
    public static AudioClip Tone(string name, float frequency, float seconds, int sampleRate = 44100)
    {
        var s = new float[Math.Max(1, (int)(seconds * sampleRate))];
        for (int i = 0; i < s.Length; i++) s[i] = 0.3f * MathF.Sin(MathF.Tau * frequency * i / sampleRate);
        return FromPcm(name, s, 1, sampleRate);
    }
}
