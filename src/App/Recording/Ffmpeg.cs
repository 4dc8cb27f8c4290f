using System.Diagnostics;
using System.Globalization;

namespace Ropefall.App.Recording;

/// <summary>
/// Finds ffmpeg on the PATH and runs it with its arguments as a list (never through a shell),
/// so no file name can be read as an option or a command.
/// </summary>
internal static class Ffmpeg
{
    /// <summary>Set to "none" to leave ffmpeg out even when it is installed (PNG frames and a WAV instead).</summary>
    public const string OverrideVariable = "ROPEFALL_FFMPEG";

    public static string? Find()
    {
        string? chosen = Environment.GetEnvironmentVariable(OverrideVariable);
        if (string.Equals(chosen, "none", StringComparison.OrdinalIgnoreCase)) return null;
        if (!string.IsNullOrEmpty(chosen)) return File.Exists(chosen) ? chosen : null;
        string name = OperatingSystem.IsWindows() ? "ffmpeg.exe" : "ffmpeg";
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    public static Process Start(string ffmpeg, IEnumerable<string> arguments, bool pipeInput)
    {
        var info = new ProcessStartInfo(ffmpeg)
        {
            UseShellExecute = false,
            RedirectStandardInput = pipeInput,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        foreach (string a in arguments) info.ArgumentList.Add(a);
        return Process.Start(info) ?? throw new InvalidOperationException("ffmpeg did not start.");
    }

    /// <summary>The arguments that turn raw BGRA frames (rows bottom up) on standard input into H.264.</summary>
    public static string[] VideoArguments(int width, int height, int fps, string output) =>
    [
        "-hide_banner", "-loglevel", "error", "-y",
        "-f", "rawvideo", "-pix_fmt", "bgra", "-s", string.Create(CultureInfo.InvariantCulture, $"{width}x{height}"),
        "-framerate", fps.ToString(CultureInfo.InvariantCulture), "-i", "pipe:0",
        "-vf", "vflip", "-c:v", "libx264", "-preset", "veryfast", "-crf", "20", "-pix_fmt", "yuv420p",
        "-movflags", "+faststart", "-f", "mp4", output,
    ];

    /// <summary>The arguments that add the soundtrack as AAC to the finished picture, copying the video as it is.</summary>
    public static string[] MuxArguments(string video, string wav, string output) =>
    [
        "-hide_banner", "-loglevel", "error", "-y",
        "-i", video, "-i", wav, "-map", "0:v:0", "-map", "1:a:0",
        "-c:v", "copy", "-c:a", "aac", "-b:a", "160k", "-movflags", "+faststart", "-f", "mp4", output,
    ];

    /// <summary>Runs ffmpeg to the end; null when it succeeded, else its error output.</summary>
    public static string? Run(string ffmpeg, IEnumerable<string> arguments)
    {
        using Process p = Start(ffmpeg, arguments, pipeInput: false);
        Task<string> err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0 ? null : $"ffmpeg exited with {p.ExitCode}: {err.Result.Trim()}";
    }
}
