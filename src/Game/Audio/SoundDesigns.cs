/*
 * Builds the note data from which SoundCatalogue renders the game's audio. Effect schedules the
 * shared instruments in a fresh Sequence, and BuildEffects turns that into one in-memory clip per
 * GameSound; Menu and Game only supply settings to MusicGenerator.Compose. Effects are rendered
 * anew in each process, but the loops may be read back from cached WAV files, so a changed music
 * style needs a higher SoundCatalogue.DesignVersion to be sure of being heard.
 */
using Ropefall.Engine.Audio.Synthesis;

namespace Ropefall.Game.Audio;

/// <summary>
/// How each of the game's sounds is made: short synthesised figures (tempo 60, so a beat is a
/// second) and two generated music loops. Ours alone: nothing here comes from a recording.
/// </summary>
internal static class SoundDesigns
{
    private static readonly Instrument Blip = new() { Wave = Waveform.Sine, Envelope = Envelope.Percussive(0.05f), Volume = 0.6f, PitchFall = 0.4f, PitchFallTime = 0.01f };
    private static readonly Instrument Click = new() { Wave = Waveform.Noise, Envelope = Envelope.Percussive(0.012f, 0.005f), Volume = 0.35f, LowPass = 5000f };
    private static readonly Instrument Thunk = new() { Wave = Waveform.Sine, Envelope = Envelope.Percussive(0.1f), Volume = 0.8f, PitchFall = 1.5f, PitchFallTime = 0.02f };
    /// <summary>
    /// PitchFall is negative here, the opposite sign to Blip, Thunk and Knock, so the pitch glides
    /// up instead of down.
    /// </summary>
    private static readonly Instrument Bubble = new() { Wave = Waveform.Sine, Envelope = Envelope.Percussive(0.09f), Volume = 0.7f, PitchFall = -0.55f, PitchFallTime = 0.025f };
    private static readonly Instrument Burst = new() { Wave = Waveform.Noise, Envelope = Envelope.Percussive(0.05f, 0.01f), Volume = 0.4f, LowPass = 3500f, FilterFloor = 0.3f };
    private static readonly Instrument Chime = Instrument.Bell with { Envelope = new Envelope(0.002f, 0.5f, 0f, 0.2f), Volume = 0.5f };
    private static readonly Instrument Sparkle = new() { Wave = Waveform.Square, Envelope = Envelope.Percussive(0.12f, 0.04f), Volume = 0.3f, LowPass = 4000f, PulseWidth = 0.25f };
    private static readonly Instrument Knock = new() { Wave = Waveform.Triangle, Envelope = Envelope.Percussive(0.04f), Volume = 0.55f, PitchFall = 0.8f, PitchFallTime = 0.008f };
    private static readonly Instrument Groan = new()
    {
        Wave = Waveform.Saw, Envelope = new Envelope(0.04f, 0.2f, 0.7f, 0.12f), Volume = 0.5f, VibratoDepth = 1.2f, VibratoRate = 27f,
        Noise = 0.25f, LowPass = 1100f, FilterFloor = 0.5f,
    };
    private static readonly Instrument Horn = new()
    {
        Wave = Waveform.Saw, Envelope = new Envelope(0.03f, 0.3f, 0.7f, 0.18f), Volume = 0.45f, LowPass = 1500f, FilterFloor = 0.6f, VibratoDepth = 0.25f, VibratoRate = 5f,
    };

    /// <summary>
    /// BuildEffects calls this once for each index below GameSounds.Count, so a new sound needs a
    /// case here as well as an enum member, a name at the same index and a SoundBoard rule. A value
    /// with no case returns a sequence with no notes.
    /// </summary>
    public static Sequence Effect(GameSound sound)
    {
        var s = new Sequence(tempo: 60);
        switch (sound)
        {
            case GameSound.Tap:
                s.AddFrequency(Blip, 0, 0, 1250, 0.8f);
                break;
            case GameSound.PickUp:
                // Click's wave is noise, so the 1 is no musical pitch; the two Blips carry the
                // tune, rising by a fifth (620 to 930 is 2:3).
                s.AddFrequency(Click, 0, 0, 1, 0.6f);
                s.AddFrequency(Blip, 0, 0.02, 620, 0.7f);
                s.AddFrequency(Blip, 0.055, 0.02, 930, 0.8f);
                break;
            case GameSound.Snap:
                s.AddFrequency(Click, 0, 0, 1, 1f);
                s.AddFrequency(Thunk, 0, 0, 190, 0.9f);
                s.AddFrequency(Blip, 0.012, 0, 1480, 0.35f);
                break;
            case GameSound.Pop:
                s.AddFrequency(Burst, 0, 0, 1, 0.9f);
                s.AddFrequency(Bubble, 0, 0.02, 420, 0.9f);
                break;
            case GameSound.Arrive:
                s.Add(Chime, 0, 0.05, 88, 0.8f, -0.2f);
                s.Add(Chime, 0.07, 0.05, 95, 0.7f, 0.2f);
                break;
            case GameSound.Gate:
                // Notes 84, 88 and 91 form a rising C major chord, panned from one side to the
                // other (-0.3, 0, 0.3).
                s.Add(Sparkle, 0, 0.03, 84, 0.7f, -0.3f);
                s.Add(Sparkle, 0.045, 0.03, 88, 0.7f, 0f);
                s.Add(Sparkle, 0.09, 0.05, 91, 0.8f, 0.3f);
                break;
            case GameSound.Creak:
                s.AddFrequency(Groan, 0, 0.22, 68, 0.9f);
                // The second voice starts later and ends at 0.21, inside the first one's 0.22.
                s.AddFrequency(Groan, 0.03, 0.18, 103, 0.4f);
                break;
            case GameSound.Bump:
                s.AddFrequency(Knock, 0, 0, 540, 0.8f);
                break;
            case GameSound.Win:
                int[] up = [72, 76, 79, 84];
                // Starts fall at 0, 0.11, 0.22 and 0.33 while the pan runs -0.3, -0.1, 0.1, 0.3;
                // the last note ends at 0.41, before the chord at 0.5.
                for (int i = 0; i < up.Length; i++) s.Add(Instrument.Marimba, i * 0.11, 0.08, up[i], 0.85f, -0.3f + 0.2f * i);
                foreach (int n in (int[])[84, 88, 91]) s.Add(Chime, 0.5, 0.4, n, 0.6f);
                s.Add(Instrument.Bass, 0.5, 0.45, 48, 0.7f);
                break;
            case GameSound.Fail:
                int[] down = [67, 66, 65];
                for (int i = 0; i < down.Length; i++) s.Add(Horn, i * 0.28, 0.22, down[i], 0.8f);
                // Continues the semitone descent at 3 * 0.28 = 0.84, so adding a note to the loop
                // means moving this one. The with expression copies Horn, leaving the shared
                // instrument's vibrato unchanged.
                s.Add(Horn with { VibratoDepth = 0.6f }, 0.84, 0.6, 64, 0.85f);
                break;
        }
        return s;
    }

    /// <summary>Calm, no drums: marimba arpeggios over a bass, in F.</summary>
    public static MusicStyle Menu => new()
    {
        Seed = 11, Tempo = 92, Key = new MusicalKey(65, Scale.MajorPentatonic), Bars = MusicStyle.BarsFor(30, 92),
        Drums = false, Arpeggios = true, Melody = Instrument.Marimba, Density = 0.35f,
    };

    /// <summary>Brighter and quicker, with a light beat, in C.</summary>
    public static MusicStyle Game => new()
    {
        Seed = 3, Tempo = 112, Key = new MusicalKey(60, Scale.Major), Bars = MusicStyle.BarsFor(30, 112), Melody = Instrument.Pluck,
    };
}
