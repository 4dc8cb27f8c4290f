using System.Diagnostics;
using System.Globalization;

namespace Ropefall.App.Recording;

/// <summary>
/// Frames written and the estimated time left, redrawn in place on a terminal (at most ten
/// times a second) or as a line per tenth of the work when the output is a file.
/// </summary>
internal sealed class ProgressBar(int total, TextWriter output, bool terminal)
{
    private const int Width = 30;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private long _lastDrawMs = -1000;
    private int _lastTenth = -1;

    public TimeSpan Elapsed => _clock.Elapsed;

    public void Report(int done)
    {
        if (terminal)
        {
            long ms = _clock.ElapsedMilliseconds;
            if (ms - _lastDrawMs < 100 && done < total) return;
            _lastDrawMs = ms;
            output.Write('\r');
            output.Write(Line(done));
            if (done >= total) output.WriteLine();
        }
        else
        {
            int tenth = total > 0 ? done * 10 / total : 10;
            if (tenth == _lastTenth) return;
            _lastTenth = tenth;
            output.WriteLine(Line(done));
        }
    }

    internal string Line(int done) => Format(done, total, _clock.Elapsed.TotalSeconds);

    internal static string Format(int done, int total, double elapsedSeconds)
    {
        int filled = total > 0 ? (int)((long)done * Width / total) : Width;
        string bar = new string('#', filled) + new string('.', Width - filled);
        string left = done > 0 && done < total ? Clock(elapsedSeconds / done * (total - done)) + " left" : done >= total ? "done" : "--:-- left";
        return string.Create(CultureInfo.InvariantCulture, $"record [{bar}] {done}/{total} frames, {left}");
    }

    private static string Clock(double seconds)
    {
        int s = (int)Math.Ceiling(seconds);
        return string.Create(CultureInfo.InvariantCulture, $"{s / 60}:{s % 60:00}");
    }
}
