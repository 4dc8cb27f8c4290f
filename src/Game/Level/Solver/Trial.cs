using System.Globalization;

namespace Ropefall.Game.Level.Solver;

/// <summary>How a trial's hand puts the pins down.</summary>
public enum TrialGesture
{
    /// <summary>Press on the pin, move in a straight line, release on the spot.</summary>
    Drag,
    /// <summary>As <see cref="Drag"/>, along an arc bowing to one side.</summary>
    CurvedDrag,
    /// <summary>As <see cref="Drag"/>, released 0.2 units past the spot.</summary>
    Overshoot,
    /// <summary>Tap the pin, then tap the spot (tap controls).</summary>
    Tap,
}

/// <summary>
/// One human-like way of playing a solution: the gesture, how long a drag takes, the frame
/// pacing (frames per second with a window's uneven frame times; 0 for the headless pace) and
/// optionally one move made earlier or later.
/// </summary>
public readonly record struct Trial(TrialGesture Gesture, float Seconds, int Fps, int ShiftedMove = -1, float Shift = 0f)
{
    public override string ToString()
    {
        string pace = Fps == 0 ? "headless" : Fps.ToString(CultureInfo.InvariantCulture) + " fps";
        string what = Gesture switch
        {
            TrialGesture.Tap => "tap",
            TrialGesture.CurvedDrag => string.Create(CultureInfo.InvariantCulture, $"curved drag {Seconds:0.##} s"),
            TrialGesture.Overshoot => string.Create(CultureInfo.InvariantCulture, $"drag {Seconds:0.##} s past the spot"),
            _ => string.Create(CultureInfo.InvariantCulture, $"drag {Seconds:0.##} s"),
        };
        string shift = ShiftedMove < 0 ? "" : string.Create(CultureInfo.InvariantCulture, $", move {ShiftedMove + 1} {Shift:+0.0;-0.0} s");
        return $"{what}, {pace}{shift}";
    }

    /// <summary>The matrix every solution must pass: every gesture at every pace, and each move 0.5 s earlier and later.</summary>
    public static List<Trial> Matrix(int moves, float slack = 0.5f)
    {
        var list = new List<Trial>();
        foreach (int fps in new[] { 0, 30, 60, 144 })
        {
            list.Add(new Trial(TrialGesture.Drag, 0.25f, fps));
            list.Add(new Trial(TrialGesture.Drag, 0.6f, fps));
            list.Add(new Trial(TrialGesture.Drag, 1.2f, fps));
            list.Add(new Trial(TrialGesture.CurvedDrag, 0.6f, fps));
            list.Add(new Trial(TrialGesture.Overshoot, 0.6f, fps));
            list.Add(new Trial(TrialGesture.Tap, 0f, fps));
        }
        for (int i = 0; i < moves; i++)
        {
            list.Add(new Trial(TrialGesture.Drag, 0.6f, 60, i, -slack));
            list.Add(new Trial(TrialGesture.Drag, 0.6f, 60, i, slack));
        }
        return list;
    }
}
