using System.CommandLine;
using System.CommandLine.Invocation;
using Ropefall.App.Commands;
using Ropefall.Engine.Platform;

namespace Ropefall.App;

internal static class Program
{
    /// <summary>The command line: playing is the root; every other mode is a command with only its own options, one line each.</summary>
    public static RootCommand Commands()
    {
        RootCommand root = PlayCommand.Create();
        root.Add(SolveCommand.Create());
        root.Add(AutoplayCommand.Create());
        root.Add(EventsCommand.Create());
        root.Add(TourCommand.Create());
        root.Add(SdkScreensCommand.Create());
        root.Add(BenchCommand.Create());
        root.Add(RecordCommand.Create());
        root.Add(GalleryCommand.Create());
        return root;
    }

    /// <summary>Exit code for a command line that could not be understood.</summary>
    public const int UsageError = 2;

    private static int Main(string[] args)
    {
        // Before any file is touched: past a file-size limit, writes must fail as errors, not kill us.
        ProcessSignals.IgnoreFileSizeLimitSignal();

        string[] arguments = LegacyArguments.Rewrite(args, out string? note, out string? error);
        if (error is not null)
        {
            Console.Error.WriteLine(error);
            return UsageError;
        }
        if (note is not null) Console.Error.WriteLine(note);

        ParseResult parsed = Commands().Parse(arguments);
        if (parsed.Errors.Count == 0) return parsed.Invoke();
        // The errors alone, then where to read more: the whole help would bury them.
        if (parsed.Action is ParseErrorAction onError) onError.ShowHelp = false;
        parsed.Invoke();
        Console.Error.WriteLine($"See: {HelpLine(parsed)}");
        return UsageError;
    }

    private static string HelpLine(ParseResult parsed)
    {
        var names = new List<string>();
        for (System.CommandLine.Parsing.SymbolResult? r = parsed.CommandResult; r is System.CommandLine.Parsing.CommandResult c; r = r.Parent)
            names.Insert(0, c.Command is RootCommand ? "Ropefall" : c.Command.Name);
        return string.Join(' ', names) + " --help";
    }
}
