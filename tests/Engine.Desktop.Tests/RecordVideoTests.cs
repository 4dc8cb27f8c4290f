/*
 * Records a short clip with the app's record command, then takes the finished file apart with
 * ffprobe and ffmpeg to check its streams, its picture and its sound. Each look at the file goes
 * through ToolBytes, which runs a tool and returns its raw standard output: Tool turns that into
 * text, Frame keeps it as pixels and Pcm turns it into samples. VideoFactAttribute skips the test
 * where a needed program or display is absent.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Ropefall.Engine.Desktop.Tests.Support;
using Xunit.Abstractions;

namespace Ropefall.Engine.Desktop.Tests;

/// <summary>Runs only where a window (or Xvfb) and ffmpeg with ffprobe are at hand; reported as skipped elsewhere.</summary>
public sealed class VideoFactAttribute : FactAttribute
{
    public VideoFactAttribute()
    {
        // Setting Skip makes xUnit report the test as skipped with this reason; left null, the
        // test runs.
        if (WindowedApp.Availability == WindowedApp.Kind.None) Skip = "No display and no Xvfb here.";
        else if (WindowedApp.OnPath("ffmpeg") is null || WindowedApp.OnPath("ffprobe") is null) Skip = "ffmpeg and ffprobe are not on the PATH (the CI script installs them).";
    }
}

/// <summary>
/// `record` end to end, on two seconds of small footage: the file is H.264 with an AAC track of
/// the same length at the asked size and rate, the picture changes, and a sound scheduled at 1 s
/// of game time is heard at 1 s of the video, within a frame.
/// </summary>
public class RecordVideoTests(ITestOutputHelper output)
{
    /// <summary>
    /// Fps and Seconds only feed the checks. The "--seconds" argument and the expected r_frame_rate
    /// are written out below and must be changed along with them.
    /// </summary>
    private const int Fps = 30, Width = 270, Height = 480;
    private const double Seconds = 2, ScheduledAt = 1.0;

    [VideoFact]
    public async Task Two_seconds_of_footage_with_the_sound_in_step_with_the_picture()
    {
        string dir = Directory.CreateTempSubdirectory("ropefall-record-test-").FullName;
        string settings = Path.Combine(dir, "settings.json");
        // Starts from the shipped settings, so values not replaced here stay as shipped. The
        // result goes to a new file in the temporary folder.
        var shipped = JsonNode.Parse(File.ReadAllText(Path.Combine(Path.GetDirectoryName(WindowedApp.AppPath)!, "Content", "VideoRecordingSettings.json")))!;
        // Music and game audio are silenced because the check below takes the first loud sample
        // for the scheduled sound.
        shipped["audioPlayerMusic"] = "None";
        shipped["audioPlayerData"] = "1_0";
        shipped["audioPlayerMute3DGameAudio"] = true;
        shipped["endCardShowTime"] = 1.5;
        File.WriteAllText(settings, shipped.ToJsonString());
        string video = Path.Combine(dir, "clip.mp4");

        AppRun run = await WindowedApp.RunAsync("record", video, "--seconds", "2", "--size", $"{Width}x{Height}", "--settings", settings);
        output.WriteLine(run.Stdout);
        output.WriteLine(run.Stderr);
        Assert.True(run.ExitCode == 0, $"record exited with {run.ExitCode}: {run.Stderr}");

        // The compact format prints one line per stream with its fields parted by '|', which the
        // splitting here and in Duration relies on.
        string probe = Tool("ffprobe", "-v", "error", "-show_entries", "stream=codec_type,codec_name,width,height,r_frame_rate,pix_fmt,duration", "-of", "compact", video);
        output.WriteLine(probe);
        string[] streams = probe.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        string v = Assert.Single(streams, s => s.Contains("codec_type=video"));
        Assert.Contains("codec_name=h264", v);
        Assert.Contains($"width={Width}|height={Height}", v);
        Assert.Contains("pix_fmt=yuv420p", v);
        Assert.Contains("r_frame_rate=30/1", v);
        Assert.InRange(Duration(v), Seconds - 1.0 / Fps, Seconds + 1.0 / Fps);
        string a = Assert.Single(streams, s => s.Contains("codec_type=audio"));
        Assert.Contains("codec_name=aac", a);
        Assert.InRange(Duration(a), Seconds - 1.0 / Fps, Seconds + 1.0 / Fps);

        byte[] early = Frame(video, 0.1), late = Frame(video, 1.9);
        Assert.False(early.AsSpan().SequenceEqual(late), "The first and the last frames are the same picture.");

        float[] pcm = Pcm(video);
        // The threshold, 5% of full scale, passes over faint coding noise before the sound.
        int onset = Array.FindIndex(pcm, s => MathF.Abs(s) > 0.05f);
        Assert.True(onset >= 0, "The scheduled sound is not in the soundtrack.");
        // The divisor must match the rate Pcm asks for. One frame either way allows samples 46,400
        // to 49,600, or 0.967 to 1.033 s.
        double heardAt = onset / 48000.0;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"scheduled at {ScheduledAt} s, heard at {heardAt:0.000} s"));
        Assert.InRange(heardAt, ScheduledAt - 1.0 / Fps, ScheduledAt + 1.0 / Fps);
    }

    /// <summary>
    /// Turns "duration=2.000000" into 2. A line without that field makes First throw, which fails
    /// the test.
    /// </summary>
    private static double Duration(string stream) =>
        double.Parse(stream.Split('|').First(f => f.StartsWith("duration=", StringComparison.Ordinal))["duration=".Length..], CultureInfo.InvariantCulture);

    /// <summary>
    /// Raw RGB of a single frame, 270 x 480 x 3 = 388,800 bytes, so equal bytes mean equal pixels.
    /// </summary>
    private static byte[] Frame(string video, double at) =>
        ToolBytes("ffmpeg", "-v", "error", "-ss", at.ToString(CultureInfo.InvariantCulture), "-i", video, "-frames:v", "1", "-f", "rawvideo", "-pix_fmt", "rgb24", "pipe:1");

    private static float[] Pcm(string video)
    {
        byte[] raw = ToolBytes("ffmpeg", "-v", "error", "-i", video, "-vn", "-ac", "1", "-ar", "48000", "-f", "f32le", "pipe:1");
        var samples = new float[raw.Length / 4];
        // BlockCopy counts in bytes, hence the 4 per sample. It copies the bits unchanged, so the
        // f32le output fits a little-endian machine.
        Buffer.BlockCopy(raw, 0, samples, 0, samples.Length * 4);
        return samples;
    }

    private static string Tool(string name, params string[] args) => System.Text.Encoding.UTF8.GetString(ToolBytes(name, args));

    private static byte[] ToolBytes(string name, params string[] args)
    {
        var psi = new ProcessStartInfo(name) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args) psi.ArgumentList.Add(a);
        using Process p = Process.Start(psi)!;
        using var buffer = new MemoryStream();
        // Standard error is read while standard output is copied. Read one after the other, a full
        // error pipe could stall the tool and the copy would never end.
        Task<string> err = p.StandardError.ReadToEndAsync();
        // The base stream gives the bytes as they are; the reader on top of it would decode pixels
        // and samples as text.
        p.StandardOutput.BaseStream.CopyTo(buffer);
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{name} failed: {err.Result}");
        return buffer.ToArray();
    }
}
