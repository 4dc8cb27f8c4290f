namespace Ropefall.Engine.Audio.Synthesis;

/// <summary>One note placed in a <see cref="Sequence"/>: when (beats), how long it is held (beats), how high (Hz), how hard, where.</summary>
public readonly record struct NoteEvent(Instrument Instrument, double Beat, double Beats, double Frequency, float Velocity, float Pan);

/// <summary>
/// Notes on a beat grid at a tempo, rendered to stereo PCM. A looping render is exactly
/// <see cref="LengthBeats"/> long and wraps the notes' tails to its start, so it loops without a
/// seam; a one-shot render runs until the last note has died away. At 60 beats per minute a beat
/// is a second, handy for sound effects.
/// </summary>
public sealed class Sequence
{
    private readonly List<NoteEvent> _notes = [];

    public Sequence(double tempo, double lengthBeats = 0)
    {
        if (!(tempo > 0) || !double.IsFinite(tempo)) throw new ArgumentOutOfRangeException(nameof(tempo), tempo, "The tempo is a positive number of beats per minute.");
        if (!(lengthBeats >= 0)) throw new ArgumentOutOfRangeException(nameof(lengthBeats));
        Tempo = tempo;
        LengthBeats = lengthBeats;
    }

    public double Tempo { get; }

    /// <summary>The loop's length in beats; one-shot renders may run longer for tails.</summary>
    public double LengthBeats { get; set; }

    public double SecondsPerBeat => 60.0 / Tempo;
    public double Seconds => LengthBeats * SecondsPerBeat;
    public IReadOnlyList<NoteEvent> Notes => _notes;

    /// <summary>Adds MIDI note <paramref name="midi"/>.</summary>
    public Sequence Add(Instrument instrument, double beat, double beats, int midi, float velocity = 0.8f, float pan = 0f) =>
        AddFrequency(instrument, beat, beats, MusicalKey.Frequency(midi), velocity, pan);

    public Sequence AddFrequency(Instrument instrument, double beat, double beats, double frequency, float velocity = 0.8f, float pan = 0f)
    {
        ArgumentNullException.ThrowIfNull(instrument);
        _notes.Add(new NoteEvent(instrument, beat, Math.Max(0, beats), frequency, velocity, pan));
        return this;
    }

    /// <summary>Seconds until every note has died away.</summary>
    public double TailSeconds()
    {
        double end = Seconds;
        foreach (NoteEvent n in _notes)
            end = Math.Max(end, n.Beat * SecondsPerBeat + n.Instrument.Envelope.Length(n.Beats * SecondsPerBeat));
        return end;
    }

    /// <summary>Interleaved stereo samples; with <paramref name="peak"/> above 0, scaled so the loudest sample is that level.</summary>
    public float[] Render(int sampleRate = OfflineAudioRenderer.SampleRate, bool loop = false, float peak = 0f)
    {
        double seconds = loop ? Seconds : TailSeconds();
        if (loop && !(seconds > 0)) throw new InvalidOperationException("A looping sequence needs a length.");
        var buffer = new float[(long)Math.Ceiling(seconds * sampleRate) * 2];
        for (int i = 0; i < _notes.Count; i++)
        {
            NoteEvent n = _notes[i];
            long start = (long)Math.Round(n.Beat * SecondsPerBeat * sampleRate);
            Synth.AddNote(buffer, 2, sampleRate, start, n.Instrument, n.Frequency, n.Beats * SecondsPerBeat, n.Velocity, n.Pan, (uint)(i + 1), wrap: loop);
        }
        if (peak > 0f) Normalize(buffer, peak);
        return buffer;
    }

    public AudioClip ToClip(string name, int sampleRate = OfflineAudioRenderer.SampleRate, bool loop = false, float peak = 0f) =>
        AudioClip.FromPcm(name, Render(sampleRate, loop, peak), 2, sampleRate);

    /// <summary>Scales <paramref name="samples"/> so the loudest is <paramref name="peak"/> (silence stays silence).</summary>
    public static void Normalize(Span<float> samples, float peak)
    {
        float max = 0f;
        foreach (float s in samples) max = MathF.Max(max, MathF.Abs(s));
        if (max <= 0f) return;
        float k = peak / max;
        for (int i = 0; i < samples.Length; i++) samples[i] *= k;
    }
}
