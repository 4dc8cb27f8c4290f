using System.Globalization;
using System.Text;

namespace Ropefall.Engine.Desktop.Tests.Support;

/// <summary>
/// What a process and its descendants are doing, read from /proc: a timed-out run says whether the
/// display server, the app or an encoder was still busy (CPU seconds) or waiting.
/// </summary>
public static class ProcessTree
{
    private readonly record struct Stat(int Pid, int Parent, char State, double CpuSeconds, string Command);

    public static string Describe(int root)
    {
        if (!Directory.Exists("/proc")) return "(no /proc here)";
        var all = new List<Stat>();
        foreach (string dir in Directory.EnumerateDirectories("/proc"))
            if (int.TryParse(Path.GetFileName(dir), out int pid) && Read(pid) is { } s) all.Add(s);
        var text = new StringBuilder();
        void Walk(int pid, int depth)
        {
            foreach (Stat s in all.Where(s => s.Pid == pid))
                text.Append(CultureInfo.InvariantCulture, $"{new string(' ', depth * 2)}{s.Pid} [{s.State}] {s.CpuSeconds:0.0} s CPU: {s.Command}\n");
            foreach (Stat child in all.Where(s => s.Parent == pid)) Walk(child.Pid, depth + 1);
        }
        Walk(root, 0);
        return text.Length > 0 ? text.ToString() : $"(process {root} is gone)";
    }

    private static Stat? Read(int pid)
    {
        try
        {
            string stat = File.ReadAllText($"/proc/{pid}/stat");
            // "pid (comm) state ppid ..." — the name may hold spaces and parentheses
            string[] f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            double ticks = double.Parse(f[11], CultureInfo.InvariantCulture) + double.Parse(f[12], CultureInfo.InvariantCulture);
            string command = File.ReadAllText($"/proc/{pid}/cmdline").Replace('\0', ' ').Trim();
            if (command.Length > 160) command = command[..160] + "…";
            return new Stat(pid, int.Parse(f[1], CultureInfo.InvariantCulture), f[0][0], ticks / 100, command);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            return null; // gone, or not ours to read
        }
    }
}
