namespace Ropefall.Engine.Audio;

/// <summary>
/// A named sound. Short clips hold their samples in memory; long ones (music) can stay in their
/// file and be streamed by the backend (<see cref="IsStreamed"/>). The name is what the play
/// record and the console show.
/// </summary>
public sealed class AudioClip
{
    private float[]? _samples;
    private readonly Func<AudioClip, DecodedAudio?>? _decode;

    private AudioClip(string name, float[]? samples, string? path, int channels, int sampleRate, float length, bool streamed,
        Func<AudioClip, DecodedAudio?>? decode)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name; _samples = samples; FilePath = path; Channels = channels; SampleRate = sampleRate; Length = length;
        IsStreamed = streamed; _decode = decode;
    }

    public string Name { get; }

    /// <summary>Interleaved samples in −1..1 when they are in memory; null for a streamed file clip.</summary>
    public float[]? Samples => _samples;

    public string? FilePath { get; }
    public int Channels { get; }
    public int SampleRate { get; }

    /// <summary>Seconds; 0 when unknown (a file whose length could not be read).</summary>
    public float Length { get; }

    /// <summary>True when the samples stay in the file and the backend streams them (music).</summary>
    public bool IsStreamed { get; }

    public static AudioClip FromPcm(string name, float[] samples, int channels = 1, int sampleRate = 44100)
    {
        ArgumentNullException.ThrowIfNull(samples);
        CheckFormat(channels, sampleRate);
        return new AudioClip(name, samples, null, channels, sampleRate, samples.Length / (float)(channels * sampleRate), false, null);
    }

    /// <summary>
    /// A clip backed by a file. <paramref name="decode"/> reads its samples when someone needs them
    /// (the offline renderer, a backend that cannot read the file itself); null leaves it undecodable.
    /// </summary>
    public static AudioClip FromFile(string name, string path, int channels, int sampleRate, float length, bool streamed,
        Func<AudioClip, DecodedAudio?>? decode = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        CheckFormat(channels, sampleRate);
        if (!float.IsFinite(length) || length < 0) throw new ArgumentOutOfRangeException(nameof(length), length, "A clip's length is 0 or more seconds.");
        return new AudioClip(name, null, path, channels, sampleRate, length, streamed, decode);
    }

    /// <summary>The samples, decoding a file clip on first use (kept for later calls); null when it cannot be read.</summary>
    public float[]? ReadSamples()
    {
        if (_samples is not null) return _samples;
        DecodedAudio? decoded = _decode?.Invoke(this);
        if (decoded is null) return null;
        if (decoded.Channels != Channels || decoded.SampleRate != SampleRate)
        {
            Logging.Log.Error($"Audio clip '{Name}' decoded as {decoded.Channels} ch at {decoded.SampleRate} Hz, not the {Channels} ch at {SampleRate} Hz its header gave.");
            return null;
        }
        return _samples = decoded.Samples;
    }

    /// <summary>A sine tone, handy for tests and placeholders.</summary>
    public static AudioClip Tone(string name, float frequency, float seconds, int sampleRate = 44100)
    {
        var s = new float[Math.Max(1, (int)(seconds * sampleRate))];
        for (int i = 0; i < s.Length; i++) s[i] = 0.3f * MathF.Sin(MathF.Tau * frequency * i / sampleRate);
        return FromPcm(name, s, 1, sampleRate);
    }

    private static void CheckFormat(int channels, int sampleRate)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), channels, "Clips have one or two channels.");
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate must be positive.");
    }

    public override string ToString() => Name;
}

/// <summary>Interleaved samples in −1..1 read from a file.</summary>
public sealed record DecodedAudio(float[] Samples, int Channels, int SampleRate);
