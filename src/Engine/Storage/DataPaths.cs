namespace Ropefall.Engine.Storage;

/// <summary>
/// Where the game keeps its files: the XDG data home on Linux (~/.local/share/Ropefall),
/// the local application data folder elsewhere. A command-line option or the
/// ROPEFALL_DATA_DIR environment variable overrides it, so tests and profiles never collide.
/// </summary>
public static class DataPaths
{
    public const string EnvironmentVariable = "ROPEFALL_DATA_DIR";
    public const string AppFolderName = "Ropefall";

    /// <summary>Resolves the data folder: explicit override, then environment, then platform default.</summary>
    public static string Resolve(string? overrideDir = null)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir)) return Path.GetFullPath(overrideDir);
        string? env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        return DefaultDataFolder();
    }

    public static string DefaultDataFolder()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (string.IsNullOrWhiteSpace(xdg) || !Path.IsPathRooted(xdg))
                xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(xdg, AppFolderName);
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), AppFolderName);
    }
}
