/*
 * Covers the record command from its arguments to its output without making a video. Command lines
 * go through the parser of Program.Commands, OutputFile is tried on real temporary folders, and
 * the progress line and ffmpeg argument lists are checked as plain values.
 */
using System.CommandLine;
using Ropefall.App.Recording;

namespace Ropefall.App.Tests;

/// <summary>`record`: what it accepts, what it refuses and where it may write.</summary>
public class RecordCommandTests
{
    private static ParseResult Parse(params string[] args) => Program.Commands().Parse(args);

    /// <summary>
    /// Joins the parser's messages into one string, so a test can search for a fragment and a
    /// failed assertion can show them together.
    /// </summary>
    private static string Errors(ParseResult r) => string.Join(" | ", r.Errors.Select(e => e.Message));

    [Theory]
    [InlineData("record out.mp4")]
    [InlineData("record out.mp4 --fps 60 --seconds 2.5 --size 720x1280 --level 3 --settings s.json")]
    public void Accepted(string line)
    {
        ParseResult r = Parse(line.Split(' '));
        Assert.True(r.Errors.Count == 0, Errors(r));
        Assert.Equal("record", r.CommandResult.Command.Name);
    }

    /// <summary>
    /// The rows sit at the edges of the accepted ranges: 0 and 601 seconds fall just outside "more
    /// than 0 and at most 600", and level 0 is just below the first. Width 1081 is odd, and yuv420p
    /// video stores colour for blocks of two by two pixels.
    /// </summary>
    [Theory]
    [InlineData("record", "Required argument missing")]
    [InlineData("record o.mp4 --fps 24", "24")]
    [InlineData("record o.mp4 --seconds 0", "--seconds must be more than 0 and at most 600, not 0")]
    [InlineData("record o.mp4 --seconds -3", "--seconds must be more than 0")]
    [InlineData("record o.mp4 --seconds 601", "at most 600")]
    [InlineData("record o.mp4 --seconds ten", "ten")]
    [InlineData("record o.mp4 --size 1080", "--size must look like 1080x1920")]
    [InlineData("record o.mp4 --size 1081x1920", "even width and height")]
    [InlineData("record o.mp4 --level 0", "--level must be from 1")]
    [InlineData("record o.mp4 --headless", "--headless")]
    public void Refused_with_the_reason(string line, string message)
    {
        ParseResult r = Parse(line.Split(' '));
        Assert.NotEmpty(r.Errors);
        Assert.Contains(message, Errors(r));
    }

    [Fact]
    public void A_folder_is_not_an_output_file()
    {
        string dir = Directory.CreateTempSubdirectory("rec-out").FullName;
        Assert.Null(OutputFile.Prepare(dir, out string? error));
        Assert.Contains("is a folder", error);
    }

    [Fact]
    public void An_unwritable_folder_is_refused_before_anything_runs()
    {
        // A regular file stands where the output's parent folder should be.
        string blocker = Path.Combine(Directory.CreateTempSubdirectory("rec-out").FullName, "file");
        File.WriteAllText(blocker, "not a folder");
        // A path through a file can never be created, for any user.
        Assert.Null(OutputFile.Prepare(Path.Combine(blocker, "x.mp4"), out string? error));
        Assert.StartsWith("cannot write to ", error);
    }

    [Fact]
    public void A_finished_video_replaces_the_old_one_only_when_published_and_the_work_folder_goes()
    {
        string dir = Directory.CreateTempSubdirectory("rec-out").FullName;
        string target = Path.Combine(dir, "ad.mp4");
        File.WriteAllText(target, "old");
        string work;
        // The using block matters: the work folder is expected to be gone once the OutputFile is
        // disposed, while the target must change at Publish. That is why the path is kept in a
        // variable declared outside.
        using (OutputFile o = OutputFile.Prepare(target, out _)!)
        {
            work = o.WorkFolder;
            File.WriteAllText(o.Work("video.mp4"), "half");
            // Work in progress must leave the old video intact, so a recording that stops halfway
            // does not cost the user the previous file.
            Assert.Equal("old", File.ReadAllText(target));
            o.Publish(o.Work("video.mp4"));
        }
        Assert.Equal("half", File.ReadAllText(target));
        Assert.False(Directory.Exists(work));
        // Stem is the target's full path without its extension.
        Assert.Equal(Path.Combine(dir, "ad"), OutputFile.Prepare(target, out _)!.Stem);
    }

    /// <summary>
    /// In the middle row 60 of 240 frames fill 7 of 30 cells, 7.5 rounded down. Those frames took
    /// 10 seconds, so the 180 left need 30. With no frame done there is no rate to estimate from,
    /// hence the dashes.
    /// </summary>
    [Theory]
    [InlineData(0, 240, 0, "record [..............................] 0/240 frames, --:-- left")]
    [InlineData(60, 240, 10, "record [#######.......................] 60/240 frames, 0:30 left")]
    [InlineData(240, 240, 50, "record [##############################] 240/240 frames, done")]
    public void The_progress_line_shows_frames_written_and_time_left(int done, int total, double elapsed, string line) =>
        Assert.Equal(line, ProgressBar.Format(done, total, elapsed));

    [Fact]
    public void Ffmpeg_gets_its_arguments_as_a_list_so_file_names_stay_file_names()
    {
        string[] args = Ffmpeg.VideoArguments(1080, 1920, 30, "my video; rm -rf ~.mp4");
        // The name arrives as one unquoted argument. No shell reads the list, so the semicolon has
        // no special meaning.
        Assert.Equal("my video; rm -rf ~.mp4", args[^1]);
        Assert.Contains("yuv420p", args);
        Assert.Contains("+faststart", args);
        // A flag's value is the element right after it.
        Assert.Equal("1080x1920", args[Array.IndexOf(args, "-s") + 1]);
        string[] mux = Ffmpeg.MuxArguments("-v.mp4", "a.wav", "o.mp4");
        // Muxing keeps the finished video stream as it is and encodes only the WAV sound, to AAC.
        Assert.Equal("copy", mux[Array.IndexOf(mux, "-c:v") + 1]);
        Assert.Equal("aac", mux[Array.IndexOf(mux, "-c:a") + 1]);
    }
}
