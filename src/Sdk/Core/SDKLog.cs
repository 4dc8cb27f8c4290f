using Ropefall.Engine;
using Ropefall.Engine.Logging;

namespace Zendrik.MarketingSDK.Core;

/// <summary>
/// The SDK's level-gated log. Lines read "[Zendrik-INFO] [Fr:120] message | tag" and go to the
/// engine log at the matching level.
/// </summary>
public static class SDKLog
{
    public static LogLevel LogLevel { get; private set; } = LogLevel.Error;

    /// <summary>Stores the level; the force flag is kept for callers and changes nothing.</summary>
    public static void SetLogLevel(LogLevel level, bool force = false) => LogLevel = level;

    public static void Debug(string message, string tag = "") => Write(LogLevel.Debug, "DEBUG", Ropefall.Engine.Logging.LogLevel.Info, message, tag);
    public static void Info(string message, string tag = "") => Write(LogLevel.Info, "INFO", Ropefall.Engine.Logging.LogLevel.Info, message, tag);
    public static void Warning(string message, string tag = "") => Write(LogLevel.Warning, "WARNING", Ropefall.Engine.Logging.LogLevel.Warning, message, tag);
    public static void Error(string message, string tag = "") => Write(LogLevel.Error, "ERROR", Ropefall.Engine.Logging.LogLevel.Error, message, tag);

    /// <summary>Always written, whatever the level.</summary>
    public static void Editor(string message, string tag = "") =>
        Log.Write(Ropefall.Engine.Logging.LogLevel.Info, Format("EDITOR", message, tag));

    public static void Exception(Exception exception, string tag = "")
    {
        if (LogLevel < LogLevel.Error) return;
        Log.Exception(exception, tag.Length == 0 ? null : tag);
    }

    public static string Format(string levelWord, string message, string tag) =>
        $"[Zendrik-{levelWord}] [Fr:{Runtime.Current?.Time.FrameCount ?? 0}] {message} | {tag}";

    private static void Write(LogLevel level, string word, Ropefall.Engine.Logging.LogLevel engineLevel, string message, string tag)
    {
        if (LogLevel < level) return;
        Log.Write(engineLevel, Format(word, message, tag));
    }
}
