namespace Ropefall.Engine.Audio.Synthesis;

/// <summary>Renders single notes of an <see cref="Instrument"/> into sample buffers.</summary>
public static class Synth
{
    /// <summary>
    /// Adds one note into <paramref name="dest"/> (interleaved, 1 or 2 channels) from frame
    /// <paramref name="startFrame"/>: <paramref name="held"/> seconds held, then the release.
    /// With <paramref name="wrap"/> what runs past the end continues at the start (a loop's tails);
    /// otherwise it is cut. <paramref name="pan"/> −1 (left) .. 1 (right), equal power.
    /// </summary>
    public static void AddNote(Span<float> dest, int channels, int sampleRate, long startFrame, Instrument ins, double frequency, double held,
        float velocity = 0.8f, float pan = 0f, uint seed = 1, bool wrap = false)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        long total = dest.Length / channels;
        if (total == 0 || !(frequency > 0) || !(held >= 0)) return;
        long frames = (long)Math.Ceiling(ins.Envelope.Length(held) * sampleRate - 1e-3);
        float angle = (Math.Clamp(pan, -1f, 1f) + 1f) * MathF.PI / 4f;
        float left = channels == 1 ? 1f : MathF.Cos(angle) * 1.41421356f, right = MathF.Sin(angle) * 1.41421356f;
        float norm = 1f;
        foreach (float o in ins.Overtones) norm += MathF.Abs(o);
        norm += ins.Partials.Length * ins.PartialLevel;
        float level = ins.Volume * Math.Clamp(velocity, 0f, 1f) / norm;
        float detune = MathF.Pow(2f, ins.DetuneCents / 1200f);
        var noise = new NoiseSource(seed * 2654435761u + 1);
        double phase = 0, phase2 = 0, dt = 1.0 / sampleRate;
        float y = 0f;
        for (long i = 0; i < frames; i++)
        {
            double t = i * dt;
            float env = ins.Envelope.Level(t, held);
            double f = frequency;
            if (ins.PitchFall != 0f) f *= 1 + ins.PitchFall * Math.Exp(-t / Math.Max(1e-4, ins.PitchFallTime));
            if (ins.VibratoDepth != 0f) f *= Math.Pow(2, ins.VibratoDepth * Math.Sin(Math.Tau * ins.VibratoRate * t) / 12);
            float s = Oscillator.Sample(ins.Wave, phase, ref noise, ins.PulseWidth);
            for (int k = 0; k < ins.Overtones.Length; k++) s += ins.Overtones[k] * MathF.Sin((float)((phase * (k + 2) % 1) * Math.Tau));
            // Partials die away faster than the body, as a struck bar's do.
            for (int k = 0; k < ins.Partials.Length; k++) s += ins.PartialLevel * env * MathF.Sin((float)((phase * ins.Partials[k] % 1) * Math.Tau));
            if (ins.DetuneCents != 0f)
            {
                s = 0.5f * (s + Oscillator.Sample(ins.Wave, phase2, ref noise, ins.PulseWidth));
                phase2 += f * detune * dt;
            }
            if (ins.Noise > 0f) s = s * (1f - ins.Noise) + ins.Noise * noise.Next();
            if (ins.LowPass > 0f)
            {
                float cutoff = ins.LowPass * (ins.FilterFloor + (1f - ins.FilterFloor) * env);
                float a = 1f - MathF.Exp(-MathF.Tau * cutoff / sampleRate);
                y += a * (s - y);
                s = y;
            }
            phase += f * dt;
            if (phase > 1e6) phase -= Math.Floor(phase);
            float v = s * env * level;
            long at = startFrame + i;
            if (at >= total) { if (!wrap) break; at %= total; }
            if (at < 0) continue;
            if (channels == 1) dest[(int)at] += v;
            else
            {
                dest[(int)(at * 2)] += v * left;
                dest[(int)(at * 2 + 1)] += v * right;
            }
        }
    }

    /// <summary>One note on its own, mono, as long as it sounds.</summary>
    public static float[] Note(Instrument ins, double frequency, double held, int sampleRate = OfflineAudioRenderer.SampleRate, float velocity = 0.8f, uint seed = 1)
    {
        var buffer = new float[(int)Math.Ceiling(ins.Envelope.Length(held) * sampleRate - 1e-3)];
        AddNote(buffer, 1, sampleRate, 0, ins, frequency, held, velocity, 0f, seed);
        return buffer;
    }
}
