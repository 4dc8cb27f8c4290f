using System.Text;

namespace Ropefall.App.Commands;

/// <summary>
/// The command line as the user typed it, for hints such as "run it again with --headless":
/// through `dotnet run` that is the `dotnet run …` line, not the built program's path.
/// </summary>
internal static class Invocation
{
    private static string? _typed;

    /// <summary>What the user typed to start this run.</summary>
    public static string Typed => _typed ??= Describe(ReadCommandLine("self"), ReadCommandLine(ParentId()), Environment.GetCommandLineArgs()[1..]);

    /// <summary>
    /// This process's own command line, or its parent's when the parent is `dotnet run`, or the
    /// program's name and arguments where the system does not show command lines.
    /// </summary>
    public static string Describe(string[]? self, string[]? parent, string[] args)
    {
        if (parent is { Length: > 1 } && IsDotnet(parent[0]) && parent[1] == "run") return Join(parent);
        if (self is { Length: > 0 }) return Join(self);
        return Join(["Ropefall", .. args]);
    }

    /// <summary>How to run without a window: the same line with --headless.</summary>
    public static string NoWindowHint(bool headlessAlternative) => headlessAlternative
        ? $"Run without a window with: {Typed} --headless (or with a virtual display: xvfb-run -a {Typed})"
        : $"Run it with a virtual display: xvfb-run -a {Typed}";

    private static bool IsDotnet(string program) =>
        Path.GetFileNameWithoutExtension(program).Equals("dotnet", StringComparison.OrdinalIgnoreCase);

    private static string Join(IEnumerable<string> words)
    {
        var line = new StringBuilder();
        foreach (string w in words)
        {
            if (line.Length > 0) line.Append(' ');
            line.Append(Quote(w));
        }
        return line.ToString();
    }

    /// <summary>Quotes a word the way a POSIX shell reads it back.</summary>
    private static string Quote(string word)
    {
        if (word.Length > 0 && word.All(c => char.IsAsciiLetterOrDigit(c) || "-_./=:,+@%".Contains(c))) return word;
        return "'" + word.Replace("'", "'\\''") + "'";
    }

    private static string? ParentId()
    {
        try
        {
            // /proc/self/stat: "pid (name) state ppid …"; the name may hold spaces.
            string stat = File.ReadAllText("/proc/self/stat");
            string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return fields.Length > 1 ? fields[1] : null;
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    private static string[]? ReadCommandLine(string? pid)
    {
        if (pid is null || !OperatingSystem.IsLinux()) return null;
        try
        {
            string text = File.ReadAllText($"/proc/{pid}/cmdline");
            return text.Length == 0 ? null : text.TrimEnd('\0').Split('\0');
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }
}
