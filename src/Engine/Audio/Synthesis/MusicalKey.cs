namespace Ropefall.Engine.Audio.Synthesis;

public enum Scale
{
    Major,
    Minor,
    Dorian,
    Mixolydian,
    MajorPentatonic,
    MinorPentatonic,
}

/// <summary>A key: a root note (MIDI number, 60 = middle C) and a scale. Degrees count up the scale from 0.</summary>
public readonly record struct MusicalKey(int Root, Scale Scale)
{
    private static readonly string[] Names = ["C", "C#", "D", "Eb", "E", "F", "F#", "G", "Ab", "A", "Bb", "B"];

    public ReadOnlySpan<int> Steps => Scale switch
    {
        Scale.Major => [0, 2, 4, 5, 7, 9, 11],
        Scale.Minor => [0, 2, 3, 5, 7, 8, 10],
        Scale.Dorian => [0, 2, 3, 5, 7, 9, 10],
        Scale.Mixolydian => [0, 2, 4, 5, 7, 9, 10],
        Scale.MajorPentatonic => [0, 2, 4, 7, 9],
        _ => [0, 3, 5, 7, 10],
    };

    /// <summary>The MIDI note of scale degree <paramref name="degree"/> (negative and beyond an octave allowed), <paramref name="octave"/> octaves up.</summary>
    public int Note(int degree, int octave = 0)
    {
        ReadOnlySpan<int> steps = Steps;
        int n = steps.Length;
        int oct = (int)Math.Floor(degree / (double)n);
        int d = degree - oct * n;
        return Root + steps[d] + 12 * (oct + octave);
    }

    /// <summary>Equal temperament, A4 (69) = 440 Hz.</summary>
    public static double Frequency(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    public override string ToString() => Names[((Root % 12) + 12) % 12] + " " + Scale;
}
