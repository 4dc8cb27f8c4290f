namespace Ropefall.App.Commands;

/// <summary>
/// The flat spellings of the last release (`--solve`, `--autoplay N`, `--tour DIR`, …) become
/// their commands, with a note, so scripts keep working for one more release. Whatever else was
/// typed goes to the command, which rejects what it does not take.
/// </summary>
internal static class LegacyArguments
{
    /// <summary>An old flag, the command it became, the name of its value (if any) and whether the value may be left out.</summary>
    private sealed record Mode(string Flag, string[] Command, string? Value = null, bool Optional = false);

    private static readonly Mode[] Modes =
    [
        new("--solve", ["solve"], "LEVEL", Optional: true),
        new("--autoplay", ["autoplay"], "N"),
        new("--events", ["events"]),
        new("--tour", ["tour"], "DIR"),
        new("--sdk-screens", ["sdk-screens"], "DIR"),
        new("--bench-render", ["bench", "render"], "BALLS", Optional: true),
        new("--bench-ui", ["bench", "ui"]),
    ];

    /// <summary>
    /// The arguments in today's form; <paramref name="note"/> says what was rewritten (null when
    /// nothing was), <paramref name="error"/> why it could not be (two modes at once).
    /// </summary>
    public static string[] Rewrite(string[] args, out string? note, out string? error)
    {
        note = error = null;
        // Today's form: a command word first.
        if (args.Length > 0 && Array.Exists(Modes, m => m.Command[0] == args[0])) return args;
        int at = -1;
        Mode? mode = null;
        for (int i = 0; i < args.Length && args[i] != "--"; i++)
        {
            Mode? m = Array.Find(Modes, x => x.Flag == args[i]);
            if (m is null) continue;
            if (mode is not null)
            {
                error = $"{mode.Flag} and {m.Flag} are two different commands; run one at a time.";
                return args;
            }
            (mode, at) = (m, i);
        }
        if (mode is null) return args;

        var rest = new List<string>(args);
        rest.RemoveAt(at);
        var front = new List<string>(mode.Command);
        // An optional value is never an option; a required one is taken as it comes, so `--autoplay -1` reaches the range check.
        if (mode.Value is not null && at < rest.Count && (!mode.Optional || !rest[at].StartsWith('-')))
        {
            front.Add(rest[at]);
            rest.RemoveAt(at);
        }
        string value = mode.Value is null ? "" : mode.Optional ? $" [{mode.Value}]" : " " + mode.Value;
        note = $"note: {mode.Flag}{value} is now `Ropefall {string.Join(' ', mode.Command)}{value}`; the old spelling goes away in the next release.";
        return [.. front, .. rest];
    }
}
