namespace Ropefall.Engine.Audio.Synthesis;

/// <summary>
/// How a note sounds: a waveform with overtones, an envelope, and optional colour — a second
/// detuned voice, noise, a pitch that falls into the note (drums, pops), vibrato and a low-pass
/// filter. Immutable; change a preset with <c>with</c>.
/// </summary>
public sealed record Instrument
{
    public Waveform Wave { get; init; } = Waveform.Sine;
    public Envelope Envelope { get; init; } = new(0.01f, 0.2f, 0.6f, 0.2f);
    /// <summary>Overall level, 0..1.</summary>
    public float Volume { get; init; } = 0.5f;
    /// <summary>Relative levels of harmonics 2, 3, 4, … added as sines (empty: none).</summary>
    public float[] Overtones { get; init; } = [];
    /// <summary>Frequency ratios of extra sine partials (a bell's inharmonic ones), each at <see cref="PartialLevel"/>.</summary>
    public float[] Partials { get; init; } = [];
    public float PartialLevel { get; init; } = 0.3f;
    /// <summary>A second voice this many cents sharp, mixed equally (0: none): a chorus.</summary>
    public float DetuneCents { get; init; }
    /// <summary>How much white noise is mixed in, 0..1.</summary>
    public float Noise { get; init; }
    /// <summary>The pitch starts this many times higher and falls to the note's in <see cref="PitchFallTime"/> (0: steady).</summary>
    public float PitchFall { get; init; }
    public float PitchFallTime { get; init; } = 0.05f;
    /// <summary>Vibrato depth in semitones and rate in Hz.</summary>
    public float VibratoDepth { get; init; }
    public float VibratoRate { get; init; } = 5f;
    /// <summary>Low-pass cutoff in Hz (0: open); the filter follows the envelope down to <see cref="FilterFloor"/> of it.</summary>
    public float LowPass { get; init; }
    public float FilterFloor { get; init; } = 1f;
    /// <summary>Share of each cycle a square wave is high.</summary>
    public float PulseWidth { get; init; } = 0.5f;

    public static readonly Instrument Keys = new()
    {
        Wave = Waveform.Triangle, Envelope = new(0.005f, 0.6f, 0.25f, 0.25f), Volume = 0.45f, Overtones = [0.35f, 0.12f, 0.06f],
    };

    public static readonly Instrument Pluck = new()
    {
        Wave = Waveform.Saw, Envelope = Envelope.Percussive(0.35f, 0.08f), Volume = 0.35f, LowPass = 3200f, FilterFloor = 0.15f,
    };

    public static readonly Instrument Bell = new()
    {
        Wave = Waveform.Sine, Envelope = new(0.002f, 1.2f, 0f, 0.3f), Volume = 0.4f, Partials = [2.76f, 5.4f, 8.93f], PartialLevel = 0.22f,
    };

    public static readonly Instrument Marimba = new()
    {
        Wave = Waveform.Sine, Envelope = Envelope.Percussive(0.4f, 0.05f), Volume = 0.5f, Partials = [3.98f, 9.9f], PartialLevel = 0.12f,
    };

    public static readonly Instrument Bass = new()
    {
        Wave = Waveform.Square, Envelope = new(0.005f, 0.25f, 0.55f, 0.08f), Volume = 0.32f, LowPass = 700f, FilterFloor = 0.5f, PulseWidth = 0.35f,
    };

    public static readonly Instrument Pad = new()
    {
        Wave = Waveform.Saw, Envelope = new(0.35f, 0.8f, 0.7f, 0.6f), Volume = 0.16f, DetuneCents = 9f, LowPass = 1400f, FilterFloor = 0.7f,
    };

    public static readonly Instrument Lead = new()
    {
        Wave = Waveform.Square, Envelope = new(0.01f, 0.3f, 0.5f, 0.12f), Volume = 0.2f, VibratoDepth = 0.15f, VibratoRate = 5.5f, LowPass = 2600f, PulseWidth = 0.3f,
    };

    public static readonly Instrument Kick = new()
    {
        Wave = Waveform.Sine, Envelope = Envelope.Percussive(0.28f), Volume = 0.75f, PitchFall = 3.5f, PitchFallTime = 0.035f,
    };

    public static readonly Instrument Snare = new()
    {
        Wave = Waveform.Triangle, Envelope = Envelope.Percussive(0.16f), Volume = 0.32f, Noise = 0.75f, PitchFall = 0.6f, PitchFallTime = 0.02f, LowPass = 6000f,
    };

    public static readonly Instrument HiHat = new()
    {
        Wave = Waveform.Noise, Envelope = Envelope.Percussive(0.04f, 0.01f), Volume = 0.06f,
    };
}
