using System.Reflection;
using System.Text.Json;

namespace Zendrik.MarketingSDK.Core;

/// <summary>
/// Fills <see cref="SDKConfigs"/> from outside the repository: first a user-local JSON file
/// (an object of field name → text), then environment variables ROPEFALL_SDK_&lt;FieldName&gt;,
/// which win. Values are never logged; only field names and the file's path are.
/// </summary>
public static class SDKCredentials
{
    public const string EnvironmentPrefix = "ROPEFALL_SDK_";
    public const string FileEnvironmentVariable = "ROPEFALL_SDK_CREDENTIALS_FILE";
    public const string FileName = "marketing-credentials.json";
    private const long MaxFileBytes = 64 * 1024;

    private static readonly FieldInfo[] Fields =
        typeof(SDKConfigs).GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => f.FieldType == typeof(string)).ToArray();

    public static IReadOnlyList<string> FieldNames { get; } = Fields.Select(f => f.Name).ToArray();

    /// <summary>~/.config/Ropefall/marketing-credentials.json (or the platform's config folder), unless overridden.</summary>
    public static string DefaultFilePath(Func<string, string?> environment)
    {
        string? over = environment(FileEnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(over)) return Path.GetFullPath(over);
        string baseDir;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            string? xdg = environment("XDG_CONFIG_HOME");
            baseDir = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        }
        else
        {
            baseDir = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        }
        return Path.Combine(baseDir, "Ropefall", FileName);
    }

    /// <summary>Applies the process environment and the default file.</summary>
    public static void Apply(SDKConfigs target) =>
        Apply(target, Environment.GetEnvironmentVariable, DefaultFilePath(Environment.GetEnvironmentVariable));

    public static void Apply(SDKConfigs target, Func<string, string?> environment, string? filePath)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!string.IsNullOrEmpty(filePath) && File.Exists(filePath)) ApplyFile(target, filePath);
        foreach (FieldInfo f in Fields)
        {
            string? value = environment(EnvironmentPrefix + f.Name);
            if (value is not null) f.SetValue(target, value);
        }
    }

    private static void ApplyFile(SDKConfigs target, string path)
    {
        Dictionary<string, string?>? values;
        try
        {
            var info = new FileInfo(path);
            if (info.Length > MaxFileBytes)
            {
                SDKLog.Warning($"Credentials file {path} is larger than {MaxFileBytes} bytes; ignoring it.", "SDKCredentials");
                return;
            }
            values = JsonSerializer.Deserialize<Dictionary<string, string?>>(File.ReadAllBytes(path));
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // The parser's message may quote the file's content, so it stays out of the log.
            SDKLog.Warning($"Credentials file {path} could not be read ({ex.GetType().Name}); using the asset's values.", "SDKCredentials");
            return;
        }
        if (values is null) return;
        int unknown = 0;
        foreach ((string name, string? value) in values)
        {
            FieldInfo? f = Array.Find(Fields, x => x.Name == name);
            if (f is null) unknown++;
            else f.SetValue(target, value ?? "");
        }
        // A mistyped entry might have a value where its name should be, so names are not logged.
        if (unknown > 0) SDKLog.Warning($"Credentials file {path} has {unknown} entries that are not SDK settings.", "SDKCredentials");
    }
}
