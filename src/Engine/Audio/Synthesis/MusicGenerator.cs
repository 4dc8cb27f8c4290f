namespace Ropefall.Engine.Audio.Synthesis;

/// <summary>What a generated piece should be like; the same style always gives the same piece.</summary>
public sealed record MusicStyle
{
    public uint Seed { get; init; } = 1;
    /// <summary>Beats per minute.</summary>
    public double Tempo { get; init; } = 110;
    public MusicalKey Key { get; init; } = new(60, Scale.Major);
    /// <summary>Bars of four beats; <see cref="BarsFor"/> gives enough for a length.</summary>
    public int Bars { get; init; } = 16;
    public Instrument Melody { get; init; } = Instrument.Pluck;
    public Instrument Chords { get; init; } = Instrument.Pad;
    public Instrument Bass { get; init; } = Instrument.Bass;
    /// <summary>Kick, snare and hats; false leaves them out (a calm menu).</summary>
    public bool Drums { get; init; } = true;
    /// <summary>0..1: how busy the melody is.</summary>
    public float Density { get; init; } = 0.55f;
    /// <summary>Play the chords as broken arpeggios on the melody instrument instead of held.</summary>
    public bool Arpeggios { get; init; }

    /// <summary>The number of whole four-bar phrases that lasts at least <paramref name="seconds"/> at <paramref name="tempo"/>.</summary>
    public static int BarsFor(double seconds, double tempo) => Math.Max(4, (int)Math.Ceiling(seconds * tempo / 60.0 / 16.0) * 4);
}

/// <summary>
/// Writes a loopable piece from a <see cref="MusicStyle"/>: a four-chord progression chosen by the
/// seed, held chords (or arpeggios), a bass line, a melody in phrases A A′ B A that walks the
/// scale and lands on chord tones, and a light beat. The last bar leads back to the first, so
/// <see cref="Sequence.Render"/> with loop on plays without a seam.
/// </summary>
public static class MusicGenerator
{
    // Scale degrees of the chord roots (0 = I, 4 = V, 5 = vi, 3 = IV …).
    private static readonly int[][] Progressions =
    [
        [0, 4, 5, 3], [5, 3, 0, 4], [0, 5, 3, 4], [0, 3, 4, 3], [0, 3, 5, 4], [3, 4, 0, 5], [0, 2, 3, 4], [5, 4, 3, 4],
    ];

    // Rhythms of one beat: the lengths of the notes in it (negative: a rest).
    private static readonly double[][] Rhythms =
    [
        [1], [0.5, 0.5], [-0.5, 0.5], [0.75, 0.25], [0.25, 0.25, 0.5], [-1], [1.5], [0.5, 0.25, 0.25],
    ];

    public static Sequence Compose(MusicStyle style)
    {
        ArgumentNullException.ThrowIfNull(style);
        if (style.Bars < 1) throw new ArgumentOutOfRangeException(nameof(style), style.Bars, "A piece has at least one bar.");
        var rng = new NoiseSource(style.Seed * 0x9E3779B1u + 7);
        int[] progression = Progressions[rng.NextInt(Progressions.Length)];
        var seq = new Sequence(style.Tempo, style.Bars * 4);
        MusicalKey key = style.Key;
        bool pentatonic = key.Scale is Scale.MajorPentatonic or Scale.MinorPentatonic;
        // Chords are built on the seven-note scale even when the melody keeps to five.
        var chordKey = pentatonic ? key with { Scale = key.Scale == Scale.MajorPentatonic ? Scale.Major : Scale.Minor } : key;

        for (int bar = 0; bar < style.Bars; bar++)
        {
            int root = progression[bar % 4];
            double b0 = bar * 4;
            if (style.Arpeggios)
            {
                int[] pattern = [0, 2, 4, 7, 4, 2, 0, 2];
                for (int i = 0; i < 8; i++) seq.Add(style.Melody, b0 + i * 0.5, 0.45, chordKey.Note(root + pattern[i], -1), 0.45f, -0.3f);
            }
            else
            {
                for (int v = 0; v < 3; v++) seq.Add(style.Chords, b0, 3.8, chordKey.Note(root + 2 * v, -1), 0.6f, v - 1);
            }
            // Bass: the root on one and three, a fifth or octave pushing into the next chord.
            seq.Add(style.Bass, b0, 1.4, chordKey.Note(root, -2), 0.85f);
            seq.Add(style.Bass, b0 + 2, 0.9, chordKey.Note(root, -2), 0.75f);
            seq.Add(style.Bass, b0 + 3, 0.45, chordKey.Note(root + (rng.NextInt(2) == 0 ? 4 : 7), -2), 0.65f);
            seq.Add(style.Bass, b0 + 3.5, 0.45, chordKey.Note(root + 4, -2), 0.6f);
            if (style.Drums) AddBeat(seq, b0, ref rng, fill: bar % 4 == 3);
        }

        // The melody: phrase A, A again with a changed ending, B higher, A.
        int phraseBars = Math.Min(4, style.Bars);
        var a = Phrase(key, progression, chordKey, phraseBars, ref rng, style.Density, lift: 0);
        var b = Phrase(key, progression, chordKey, phraseBars, ref rng, style.Density, lift: 2);
        var aEnd = Phrase(key, progression, chordKey, 1, ref rng, style.Density, lift: 0, startBar: phraseBars - 1);
        for (int p = 0; p * phraseBars < style.Bars; p++)
        {
            int kind = p % 4;
            List<(double Beat, double Len, int Midi, float Vel)> phrase = kind == 2 ? b : a;
            double offset = p * phraseBars * 4;
            foreach (var n in phrase)
            {
                if (kind == 1 && n.Beat >= (phraseBars - 1) * 4) continue;
                if (offset + n.Beat >= style.Bars * 4) break;
                seq.Add(style.Melody, offset + n.Beat, n.Len * 0.9, n.Midi, n.Vel, 0.2f);
            }
            if (kind == 1) foreach (var n in aEnd) seq.Add(style.Melody, offset + n.Beat, n.Len * 0.9, n.Midi, n.Vel, 0.2f);
        }
        return seq;
    }

    private static List<(double Beat, double Len, int Midi, float Vel)> Phrase(MusicalKey key, int[] progression, MusicalKey chordKey, int bars,
        ref NoiseSource rng, float density, int lift, int startBar = 0)
    {
        var notes = new List<(double, double, int, float)>();
        int degree = lift + rng.NextInt(3);
        int n = key.Steps.Length;
        for (int bar = startBar; bar < startBar + bars; bar++)
        {
            int chordRoot = progression[bar % 4];
            for (int beat = 0; beat < 4; beat++)
            {
                double[] rhythm = Rhythms[rng.NextUnit() < density ? rng.NextInt(Rhythms.Length) : 0];
                bool last = bar == startBar + bars - 1 && beat == 3;
                if (last) rhythm = [1];
                double t = bar * 4 + beat;
                foreach (double len in rhythm)
                {
                    if (len < 0) { t -= len; continue; }
                    int step = rng.NextInt(5) - 2;
                    degree = Math.Clamp(degree + step, lift - 1, n + 4 + lift);
                    // On the beat, lean to the chord: snap to the nearest chord tone.
                    if (t % 1 == 0) degree = NearestChordTone(key, chordKey, chordRoot, degree);
                    int midi = last ? chordKey.Note(chordRoot) : key.Note(degree);
                    notes.Add((t, len, midi, t % 1 == 0 ? 0.8f : 0.6f));
                    t += len;
                }
            }
        }
        return notes;
    }

    private static int NearestChordTone(MusicalKey key, MusicalKey chordKey, int chordRoot, int degree)
    {
        int target = key.Note(degree);
        int best = degree, bestDistance = int.MaxValue;
        for (int d = degree - 2; d <= degree + 2; d++)
        {
            int pc = ((key.Note(d) - chordKey.Root) % 12 + 12) % 12;
            for (int v = 0; v < 3; v++)
            {
                int tone = ((chordKey.Note(chordRoot + 2 * v) - chordKey.Root) % 12 + 12) % 12;
                int distance = Math.Abs(key.Note(d) - target);
                if (pc == tone && distance < bestDistance) { best = d; bestDistance = distance; }
            }
        }
        return best;
    }

    private static void AddBeat(Sequence seq, double b0, ref NoiseSource rng, bool fill)
    {
        seq.AddFrequency(Instrument.Kick, b0, 0.1, 55, 0.9f);
        seq.AddFrequency(Instrument.Kick, b0 + 2, 0.1, 55, 0.85f);
        if (rng.NextInt(3) == 0) seq.AddFrequency(Instrument.Kick, b0 + 2.5, 0.1, 55, 0.6f);
        seq.AddFrequency(Instrument.Snare, b0 + 1, 0.1, 190, 0.8f);
        seq.AddFrequency(Instrument.Snare, b0 + 3, 0.1, 190, 0.8f);
        if (fill) seq.AddFrequency(Instrument.Snare, b0 + 3.75, 0.05, 210, 0.5f);
        for (int i = 0; i < 8; i++) seq.AddFrequency(Instrument.HiHat, b0 + i * 0.5, 0.02, 8000, i % 2 == 0 ? 0.7f : 0.45f, 0.35f);
    }
}
