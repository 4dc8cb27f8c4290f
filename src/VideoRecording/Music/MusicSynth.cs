/*
 * Builds audio by adding voices into one float buffer and scaling the result to a peak of 0.8.
 * Render either hands a named effect to Effect or lays out a track bar by bar: Kick and Noise for
 * drums, Tone for bass, arpeggio and melody. The voice methods add to the samples already there,
 * so the parts mix freely, and they stop at the buffer's end. Normalise therefore has to run last,
 * once the parts have been summed.
 */
namespace Zendrik.Creative.VideoRecording;

/// <summary>
/// Renders a <see cref="TuneDefinition"/> to mono PCM: drums, a bass on the chord roots, an
/// arpeggio and a seeded pentatonic melody over the progression I–V–vi–IV (i–VI–III–VII in minor).
/// The same definition always gives the same samples.
/// </summary>
public static class MusicSynth
{
    public const int SampleRate = 48000;

    private static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];
    private static readonly int[] Minor = [0, 2, 3, 5, 7, 8, 10];
    /// <summary>
    /// Entries are zero-based scale degrees, one per bar: 4 is the fifth degree, so 0, 4, 5, 3
    /// reads I, V, vi, IV.
    /// </summary>
    private static readonly int[] MajorChords = [0, 4, 5, 3];
    private static readonly int[] MinorChords = [0, 5, 2, 6];

    public static float[] Render(TuneDefinition tune)
    {
        ArgumentNullException.ThrowIfNull(tune);
        // An effect returns before the tempo check, so its definition may carry a tempo that music
        // would reject.
        if (tune.effect is not null) return Effect(tune.effect);
        // The negated range test also rejects NaN, which would pass a plain "below 40 or above
        // 300" test.
        if (!(tune.tempo is >= 40f and <= 300f)) throw new ArgumentOutOfRangeException(nameof(tune), tune.tempo, "Tempo must be 40 to 300 beats per minute.");
        bool minor = string.Equals(tune.mode, "minor", StringComparison.OrdinalIgnoreCase);
        int[] scale = minor ? Minor : Major, chords = minor ? MinorChords : MajorChords;
        double beat = 60.0 / tune.tempo, bar = 4 * beat;
        // Tempo 100 gives a bar of 2.4 s, so 32 s needs 13.3 bars, rounded up to 14. The next line
        // then pads to 16, so the four-chord progression always finishes. Requests under 30 s are
        // treated as 30 s.
        int bars = Math.Max(4, (int)Math.Ceiling(Math.Max(30.0, tune.seconds) / bar));
        bars += (4 - bars % 4) % 4;
        // The extra half second leaves room for the last notes to fade; the longest release used
        // below is 0.3 s.
        var samples = new float[(int)(bars * bar * SampleRate) + SampleRate / 2];
        var rng = new Random(tune.seed);
        int[] melody = new int[16];
        // The upper bound is exclusive, so values run from -1 to 5, and -1 marks a rest.
        for (int i = 0; i < melody.Length; i++) melody[i] = rng.Next(-1, 6);

        for (int b = 0; b < bars; b++)
        {
            int degree = chords[b % 4];
            double t0 = b * bar;
            int chordRoot = tune.root + scale[degree];
            for (int q = 0; q < 4; q++)
            {
                double tb = t0 + q * beat;
                // Kick on beats 1 and 3, a longer and louder noise burst on 2 and 4. Each burst
                // takes its seed from the same generator, so adding or removing a draw changes all
                // later bursts.
                if (q % 2 == 0) Kick(samples, tb);
                else Noise(samples, tb, 0.12, 0.25f, rng.Next());
                Noise(samples, tb + beat / 2, 0.03, 0.08f, rng.Next());
                Tone(samples, tb, beat * 0.9, Midi(chordRoot - 24), 0.22f, "sine", 0.01, 0.3);
            }
            for (int e = 0; e < 8; e++)
            {
                // The steps run 0, 2, 4, 4 in each half bar: the chord's root, third and fifth,
                // with the fifth repeated.
                int step = e % 4 == 3 ? 4 : (e % 4) * 2;
                // Steps past the seventh degree wrap round and gain an octave. For degree 5 and
                // step 4 the sum is 9, which becomes scale[2] plus 12; the final -12 then sets the
                // whole arpeggio one octave down.
                int note = tune.root + scale[(degree + step) % 7] + (degree + step >= 7 ? 12 : 0) - 12;
                Tone(samples, t0 + e * beat / 2, beat / 2 * 0.8, Midi(note), 0.07f, "pluck", 0.003, 0.15);
            }
            // The melody rests in the first bar of every four so the track breathes.
            if (b % 4 == 0 && b > 0) continue;
            for (int n = 0; n < 4; n++)
            {
                // Sixteen entries cover four bars of four beats, so the phrase repeats along with
                // the chords.
                int m = melody[(b * 4 + n) % melody.Length];
                if (m < 0) continue;
                // Skips scale degrees 3 and 6 to keep five notes; 7 wraps to the root an octave
                // up. In major the semitones are 0, 2, 4, 7, 9 and 12.
                int pent = m switch { 0 => 0, 1 => 1, 2 => 2, 3 => 4, 4 => 5, _ => 7 };
                int note = tune.root + scale[pent % 7] + (pent >= 7 ? 12 : 0) + 12;
                Tone(samples, t0 + n * beat, beat * 0.85, Midi(note), 0.11f, tune.lead, 0.01, 0.2);
            }
        }
        Normalise(samples, 0.8f);
        return samples;
    }

    private static float[] Effect(string name)
    {
        var s = new float[SampleRate * 3 / 4];
        switch (name)
        {
            case "pop":
                for (int i = 0; i < s.Length; i++)
                {
                    double t = i / (double)SampleRate;
                    // The sine's argument is a phase, so pitch is its slope: 900 - 3000t Hz, a
                    // fall from 900 Hz that the decay has almost silenced by the time it reaches
                    // zero at 0.3 s.
                    s[i] = (float)(Math.Sin(Math.Tau * (900 * t - 1500 * t * t)) * Math.Exp(-t * 30));
                }
                break;
            case "whoosh":
                var rng = new Random(7);
                float lp = 0;
                for (int i = 0; i < s.Length; i++)
                {
                    double t = i / (double)s.Length;
                    // A one-pole low-pass whose coefficient grows from 0.05 to 0.25, so the noise
                    // brightens as it goes on. The half sine below brings it in from silence and
                    // out again.
                    lp += (float)(0.05 + 0.2 * t) * ((float)(rng.NextDouble() * 2 - 1) - lp);
                    s[i] = lp * (float)Math.Sin(Math.PI * t) * 2.5f;
                }
                break;
            case "ding":
                Tone(s, 0, 0.7, 1318.5, 0.5f, "sine", 0.002, 0.5);
                Tone(s, 0, 0.7, 1975.5, 0.2f, "sine", 0.002, 0.3);
                break;
            default:
                throw new ArgumentException($"Unknown sound effect \"{name}\" (known: pop, whoosh, ding).", nameof(name));
        }
        Normalise(s, 0.8f);
        return s;
    }

    /// <summary>
    /// Equal temperament around note 69 at 440 Hz: twelve semitones up doubles the frequency, so 81
    /// gives 880 Hz.
    /// </summary>
    private static double Midi(int note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    /// <summary>
    /// Adds one note lasting length plus release. A voice name without its own case, "sine"
    /// included, sounds as a plain sine.
    /// </summary>
    private static void Tone(float[] s, double start, double length, double freq, float gain, string voice, double attack, double release)
    {
        int i0 = (int)(start * SampleRate), n = (int)((length + release) * SampleRate);
        for (int k = 0; k < n && i0 + k < s.Length; k++)
        {
            double t = k / (double)SampleRate;
            // Rises linearly over the attack, holds at 1 until length, then falls linearly to 0
            // over the release. Max guards against a value just below zero at the end.
            double env = t < attack ? t / attack : t < length ? 1.0 : Math.Max(0, 1 - (t - length) / release);
            if (voice == "pluck") env *= Math.Exp(-t * 6);
            double ph = freq * t;
            double w = voice switch
            {
                "square" => (ph % 1.0 < 0.5 ? 1 : -1) * 0.5,
                "saw" => 2 * (ph % 1.0) - 1,
                "pluck" => Math.Sin(Math.Tau * ph) + 0.3 * Math.Sin(Math.Tau * 2 * ph),
                _ => Math.Sin(Math.Tau * ph),
            };
            s[i0 + k] += (float)(w * env * gain);
        }
    }

    private static void Kick(float[] s, double start)
    {
        int i0 = (int)(start * SampleRate), n = SampleRate / 5;
        for (int k = 0; k < n && i0 + k < s.Length; k++)
        {
            double t = k / (double)SampleRate;
            // The phase's slope is 110 - 300t Hz, so the pitch drops from 110 to 50 Hz over the
            // 0.2 s hit.
            s[i0 + k] += (float)(Math.Sin(Math.Tau * (110 * t - 150 * t * t)) * Math.Exp(-t * 18) * 0.5);
        }
    }

    private static void Noise(float[] s, double start, double length, float gain, int seed)
    {
        var rng = new Random(seed);
        int i0 = (int)(start * SampleRate), n = (int)(length * SampleRate);
        float prev = 0;
        for (int k = 0; k < n && i0 + k < s.Length; k++)
        {
            float white = (float)(rng.NextDouble() * 2 - 1);
            // A first difference tilts the noise towards the highs, like a hat or snare.
            s[i0 + k] += (white - prev) * 0.5f * gain * (1f - k / (float)n);
            prev = white;
        }
    }

    private static void Normalise(float[] s, float peak)
    {
        float max = 0;
        foreach (float v in s) max = MathF.Max(max, MathF.Abs(v));
        // A silent buffer is left as it is, since dividing by its peak would fill it with NaN.
        if (max <= 0) return;
        float g = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= g;
    }
}
