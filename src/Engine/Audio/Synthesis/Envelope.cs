namespace Ropefall.Engine.Audio.Synthesis;

/// <summary>
/// Attack, decay, sustain, release: how loud a note is over its life. Attack rises linearly to
/// full level, decay falls exponentially towards <see cref="Sustain"/>, which holds until the note
/// is let go, then release falls to silence. Times in seconds, sustain 0..1. With no sustain
/// (a struck sound) the note rings through its attack and decay however briefly it is held.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>A percussive shape: instant attack, falling away over <paramref name="decay"/> seconds.</summary>
    public static Envelope Percussive(float decay, float release = 0.02f) => new(0.002f, decay, 0f, release);

    /// <summary>Level at <paramref name="t"/> seconds for a note held <paramref name="held"/> seconds.</summary>
    public float Level(double t, double held)
    {
        held = Held(held);
        if (t < 0) return 0f;
        if (t < held) return Holding(t);
        double r = t - held;
        if (Release <= 0f || r >= Release) return 0f;
        return Holding(held) * (float)(1 - r / Release);
    }

    /// <summary>Seconds from a note's start until it is silent.</summary>
    public double Length(double held) => Held(held) + Math.Max(0f, Release);

    private double Held(double held) => Sustain <= 0f ? Math.Max(held, Math.Max(0f, Attack) + Math.Max(0f, Decay)) : held;

    private float Holding(double t)
    {
        if (Attack > 0f && t < Attack) return (float)(t / Attack);
        double d = t - Math.Max(0f, Attack);
        if (Decay <= 0f) return Sustain;
        // Four time constants in the decay time: it has all but reached the sustain level by then.
        return Sustain + (1f - Sustain) * MathF.Exp(-4f * (float)(d / Decay));
    }
}
