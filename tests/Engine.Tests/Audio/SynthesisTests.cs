/*
 * Covers the chain from musical pitch to rendered audio: key and scale arithmetic, envelopes,
 * single synthesized notes, sequences and generated music. Expected values come from arithmetic on
 * tempo, pitch and envelope times, and pitch is measured by counting zero crossings. Generated
 * pieces are compared by seed, length and bass notes. Note samples are mono, whereas rendered
 * sequences are interleaved stereo, which matters when indexing into them.
 */
using Ropefall.Engine.Audio;
using Ropefall.Engine.Audio.Synthesis;

namespace Ropefall.Engine.Tests.Audio;

public class SynthesisTests
{
    private const int Rate = 48000;

    private static int UpwardCrossings(ReadOnlySpan<float> mono)
    {
        int n = 0;
        // Requiring a strictly negative sample before a non-negative one counts a cycle once, even
        // when a sample lands exactly on zero.
        for (int i = 1; i < mono.Length; i++) if (mono[i - 1] < 0 && mono[i] >= 0) n++;
        return n;
    }

    [Theory]
    [InlineData(60, 261.63)]
    [InlineData(69, 440.0)]
    [InlineData(81, 880.0)]
    public void Midi_notes_have_equal_tempered_frequencies(int midi, double hz) => Assert.Equal(hz, MusicalKey.Frequency(midi), 2);

    /// <summary>
    /// The root is note 60. A major scale has seven degrees, so degree 7 is the octave, 72; a
    /// pentatonic one has five and gets there at degree 5.
    /// </summary>
    [Theory]
    [InlineData(Scale.Major, 7, 72)]         // an octave up
    [InlineData(Scale.Major, -1, 59)]        // the leading note below
    [InlineData(Scale.Minor, 2, 63)]         // the minor third
    [InlineData(Scale.MajorPentatonic, 5, 72)]
    public void Scale_degrees_wrap_across_octaves(Scale scale, int degree, int midi) => Assert.Equal(midi, new MusicalKey(60, scale).Note(degree));

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Triangle)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Saw)]
    public void A_note_sounds_at_its_pitch_for_its_envelope_and_then_is_silent(Waveform wave)
    {
        var ins = new Instrument { Wave = wave, Envelope = new Envelope(0.01f, 0.1f, 0.5f, 0.2f), Volume = 0.5f, PulseWidth = 0.3f };
        float[] note = Synth.Note(ins, 220, held: 1.0, Rate);
        // The note lasts its held time plus the release: 1.0 + 0.2 = 1.2 s.
        Assert.Equal((int)Math.Ceiling(1.2 * Rate), note.Length);
        // The first second lies before the release, and 220 Hz gives about 220 rises in it.
        Assert.InRange(UpwardCrossings(note.AsSpan(0, Rate)), 218, 222);
        Assert.InRange(note.Max(MathF.Abs), 0.2f, 0.75f);
        Assert.True(note[^1] is > -0.001f and < 0.001f, "the release ends in silence");
        // A pulse of +1 for 0.3 of its cycle and -1 for the rest would average -0.4 before volume,
        // so the offset has to be taken out.
        Assert.InRange(note.Average(), -0.01f, 0.01f); // no DC offset, even for a narrow pulse
    }

    [Fact]
    public void Envelopes_rise_decay_to_sustain_hold_and_release_to_zero()
    {
        var env = new Envelope(0.1f, 0.2f, 0.5f, 0.4f);
        // Halfway through the 0.1 s attack, the level is half the peak.
        Assert.Equal(0.5f, env.Level(0.05, 1), 3);
        Assert.Equal(1f, env.Level(0.1, 1), 3);
        Assert.InRange(env.Level(0.3, 1), 0.5f, 0.52f);
        Assert.Equal(0.5f, env.Level(0.9, 1), 3);
        // The release starts at 1 s, when the hold ends; 0.2 s into its 0.4 s, the sustain level
        // of 0.5 has halved.
        Assert.Equal(0.25f, env.Level(1.2, 1), 2);
        Assert.Equal(0f, env.Level(1.41, 1));
        Assert.Equal(0f, env.Level(-0.1, 1));
    }

    [Fact]
    public void A_struck_note_rings_through_its_decay_however_briefly_it_is_held()
    {
        float[] tap = Synth.Note(Instrument.Kick, 60, held: 0, Rate);
        Assert.True(tap.Length >= (int)(0.28 * Rate), $"only {tap.Length} samples");
        Assert.InRange(tap.Max(MathF.Abs), 0.3f, 1f);
    }

    [Fact]
    public void Noise_and_music_repeat_exactly_for_a_seed_and_differ_for_another()
    {
        var s1 = new MusicStyle { Seed = 4, Tempo = 120, Bars = 4 };
        float[] a = MusicGenerator.Compose(s1).Render(22050, loop: true);
        float[] b = MusicGenerator.Compose(s1).Render(22050, loop: true);
        float[] c = MusicGenerator.Compose(s1 with { Seed = 5 }).Render(22050, loop: true);
        // Arrays are compared sample by sample with no tolerance, so composing or rendering must
        // not draw on unseeded randomness.
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }

    /// <summary>
    /// With four beats to a bar, 90 beats a minute gives bars of 2.67 s; 30 s needs 11.25 of them,
    /// rounded up to a multiple of four, 12. At 120, 8 s is exactly 4 bars and gains no extra
    /// phrase.
    /// </summary>
    [Theory]
    [InlineData(90.0, 30.0, 12)]
    [InlineData(140.0, 30.0, 20)]
    [InlineData(120.0, 8.0, 4)]
    public void Bars_for_a_length_are_whole_phrases_that_last_at_least_that_long(double tempo, double seconds, int bars)
    {
        Assert.Equal(bars, MusicStyle.BarsFor(seconds, tempo));
        Sequence song = MusicGenerator.Compose(new MusicStyle { Tempo = tempo, Bars = bars });
        Assert.True(song.Seconds >= seconds);
    }

    [Fact]
    public void A_looping_render_is_exactly_its_bars_long_and_its_tails_wrap_to_the_start()
    {
        var seq = new Sequence(tempo: 120, lengthBeats: 4);  // 2 s
        seq.Add(Instrument.Pad, beat: 3, beats: 1, midi: 60); // held to the end, its release runs over
        float[] loop = seq.Render(Rate, loop: true);
        float[] once = seq.Render(Rate, loop: false);
        Assert.Equal(2 * Rate * 2, loop.Length);
        Assert.True(once.Length > loop.Length);
        // The release heard after the end of the one-shot is heard at the start of the loop.
        Assert.Equal(once[loop.Length + 200], loop[200], 5);
        // Guards the comparison above, which two silent samples would also pass.
        Assert.NotEqual(0f, loop[200]);
    }

    [Fact]
    public void Pieces_in_different_keys_and_tempi_are_told_apart_by_their_lowest_notes_and_length()
    {
        var c = new MusicStyle { Seed = 1, Tempo = 100, Key = new MusicalKey(60, Scale.Major), Bars = 4, Drums = false };
        var a = c with { Tempo = 150, Key = new MusicalKey(57, Scale.Minor) };
        Sequence sc = MusicGenerator.Compose(c), sa = MusicGenerator.Compose(a);
        Assert.Equal(9.6, sc.Seconds, 3);
        Assert.Equal(6.4, sa.Seconds, 3);
        // Turns the lowest bass frequency back into a note number and drops its octave: 220 Hz
        // gives 12 * -1 + 69 = 57, and 57 % 12 = 9.
        int PitchClassOfBass(Sequence s) => (int)Math.Round(12 * Math.Log2(s.Notes.Where(n => n.Instrument == Instrument.Bass).Min(n => n.Frequency) / 440.0) + 69) % 12;
        Assert.All(sc.Notes, n => Assert.True(n.Beat < sc.LengthBeats));
        Assert.NotEqual(PitchClassOfBass(sc), PitchClassOfBass(sa));
    }

    [Fact]
    public void Normalising_sets_the_peak_and_leaves_silence_alone()
    {
        float[] x = [0.1f, -0.4f, 0.2f];
        // Scales in place by target over absolute peak, here 0.8 / 0.4 = 2. Silence has a peak of
        // 0, so the same division would turn it into NaN.
        Sequence.Normalize(x, 0.8f);
        Assert.Equal([0.2f, -0.8f, 0.4f], x);
        float[] quiet = [0f, 0f];
        Sequence.Normalize(quiet, 0.8f);
        Assert.Equal([0f, 0f], quiet);
        Assert.Throws<ArgumentOutOfRangeException>(() => new Sequence(0));
    }
}
