/*
 * Builds the record command, which checks its options while parsing and passes them to
 * Recorder.Run as one RecordRequest. Range and format errors are reported by the parser, and the
 * action does not run after a parse error, so it can use the values without checking again. An
 * omitted length or settings file travels on as null, leaving that choice to the recorder.
 */
using System.CommandLine;
using System.Globalization;
using Ropefall.App.Recording;
using Ropefall.Engine.Desktop;

namespace Ropefall.App.Commands;

/// <summary>`Ropefall record OUT.mp4`: plays the game with the recording toolkit on and writes the footage to a video file.</summary>
internal static class RecordCommand
{
    /// <summary>
    /// Upper limit for --seconds, inclusive; the parser's check and its error message both read it.
    /// </summary>
    public const int MaxSeconds = 600;

    public static Command Create()
    {
        var output = new Argument<string>("OUT") { Description = "The video file to write (.mp4)." };
        var fps = new Option<int>("--fps") { Description = "Frames per second of the video: 30 (default) or 60.", DefaultValueFactory = _ => 30 };
        // Compares the typed text, not the number, so 030 is refused although it equals 30.
        fps.AcceptOnlyFromAmong("30", "60");
        var seconds = new Option<double?>("--seconds")
        {
            Description = "Length in seconds (default: until the end card has shown for 3 s, or 10 s without one).",
            HelpName = "S",
            // Parsed here, so a word or an out-of-range number is one clear error, not a crash in a validator.
            CustomParser = r =>
            {
                string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                // The invariant culture makes 2.5 parse alike under every locale. The two
                // comparisons also turn away what TryParse accepts but a length cannot be: NaN
                // fails v > 0, and infinity fails the upper limit. So 600 passes, while 0 and
                // 600.5 are errors.
                if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v > 0 && v <= MaxSeconds) return v;
                r.AddError(string.Create(CultureInfo.InvariantCulture, $"--seconds must be more than 0 and at most {MaxSeconds}, not {text}."));
                return null;
            },
        };
        var size = new Option<string?>("--size") { Description = "Video size as WxH (default 1080x1920, portrait), drawn off the screen's size.", HelpName = "WxH" };
        size.Validators.Add(r =>
        {
            string? text = r.GetValueOrDefault<string?>();
            // The order matters: w and h mean something only once the text has parsed. 1081x1920
            // gets past the first test and is refused by the second for its odd width.
            if (!DesktopOptions.TryParseSize(text, out int w, out int h))
                r.AddError($"--size must look like 1080x1920 (64 to 8192 each), not \"{text}\".");
            else if (w % 2 != 0 || h % 2 != 0)
                r.AddError($"--size must have an even width and height for the video format, not \"{text}\".");
        });
        var settings = new Option<string?>("--settings") { Description = "A settings file to use instead of the shipped VideoRecordingSettings.", HelpName = "FILE" };
        var level = new Option<int>("--level") { Description = "Start at level N (1 = first; default 1).", DefaultValueFactory = _ => 1 }
            .InRange(1, GameScene.ShippedLevelCount);
        var command = new Command("record", "Play the game with the recording toolkit (tag line, pointer hand, end card, music) and write the footage to OUT at a fixed frame rate; H.264 with AAC through ffmpeg when it is on the PATH, else PNG frames and a WAV.")
        {
            output, fps, seconds, size, settings, level,
        };
        command.SetAction(result =>
        {
            // The result can be ignored because the validator has already refused any typed size
            // that does not parse, and the fallback is well formed.
            DesktopOptions.TryParseSize(result.GetValue(size) ?? "1080x1920", out int w, out int h);
            var request = new RecordRequest(result.GetValue(output)!, result.GetValue(fps), result.GetValue(seconds), w, h, result.GetValue(settings), result.GetValue(level));
            return Recorder.Run(request);
        });
        return command;
    }
}
