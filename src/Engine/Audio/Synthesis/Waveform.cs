namespace Ropefall.Engine.Audio.Synthesis;

public enum Waveform
{
    Sine,
    Triangle,
    Square,
    Saw,
    /// <summary>White noise; the note's frequency is ignored.</summary>
    Noise,
}

/// <summary>One cycle of each waveform, and a seeded noise source, so renders repeat exactly.</summary>
public static class Oscillator
{
    /// <summary>The waveform's value at <paramref name="phase"/> cycles (any real number), in −1..1.</summary>
    public static float Sample(Waveform wave, double phase, ref NoiseSource noise, float pulseWidth = 0.5f)
    {
        double p = phase - Math.Floor(phase);
        return wave switch
        {
            Waveform.Sine => MathF.Sin((float)(p * Math.Tau)),
            Waveform.Triangle => (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p),
            // Less than half high would leave a DC offset; centring it keeps mixes from drifting.
            Waveform.Square => (p < pulseWidth ? 1f : -1f) - (2f * pulseWidth - 1f),
            Waveform.Saw => (float)(2 * p - 1),
            _ => noise.Next(),
        };
    }
}

/// <summary>Deterministic white noise (xorshift): the same seed gives the same noise everywhere.</summary>
public struct NoiseSource(uint seed)
{
    private uint _state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>The next value in −1..1.</summary>
    public float Next() => NextUInt() / (float)uint.MaxValue * 2f - 1f;

    /// <summary>The next value in 0..1.</summary>
    public float NextUnit() => NextUInt() / (float)uint.MaxValue;

    /// <summary>A whole number in [0, <paramref name="count"/>).</summary>
    public int NextInt(int count) => count <= 0 ? 0 : (int)(NextUInt() % (uint)count);

    public uint NextUInt()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        return _state = x;
    }
}
