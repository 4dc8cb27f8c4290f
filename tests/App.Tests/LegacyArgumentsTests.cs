/*
 * Feeds old flag-style command lines to LegacyArguments.Rewrite and checks the three things it
 * gives back: the new arguments, a note about the new spelling, and an error. The last test passes
 * the rewritten arguments on to the real command parser.
 */
using Ropefall.App.Commands;

namespace Ropefall.App.Tests;

/// <summary>The last release's flat spellings still reach their commands, and still cannot mix modes.</summary>
public class LegacyArgumentsTests
{
    /// <summary>
    /// The old mode flag moves to the front with its value, and the other options keep their order,
    /// as in the --headless --autoplay 3 row. An option after the flag is not taken as its value
    /// (--solve --events-file x), but -1 is.
    /// </summary>
    [Theory]
    [InlineData("--solve", "solve")]
    [InlineData("--solve 3", "solve 3")]
    [InlineData("--solve --events-file x", "solve --events-file x")]
    [InlineData("--autoplay 3 --headless", "autoplay 3 --headless")]
    [InlineData("--headless --autoplay 3 --controls tap", "autoplay 3 --headless --controls tap")]
    [InlineData("--autoplay -1", "autoplay -1")]
    [InlineData("--events --data-dir d", "events --data-dir d")]
    [InlineData("--tour shots --size 720x1280", "tour shots --size 720x1280")]
    [InlineData("--sdk-screens shots", "sdk-screens shots")]
    [InlineData("--bench-render", "bench render")]
    [InlineData("--bench-render 1000 --post-fx vignette", "bench render 1000 --post-fx vignette")]
    [InlineData("--bench-render --post-fx vignette", "bench render --post-fx vignette")]
    [InlineData("--bench-ui", "bench ui")]
    public void Old_spellings_become_their_commands_with_a_note(string old, string today)
    {
        string[] rewritten = LegacyArguments.Rewrite(old.Split(' '), out string? note, out string? error);
        Assert.Null(error);
        Assert.Equal(today, string.Join(' ', rewritten));
        // Just the first word of the new command is looked for, so the bench rows check for
        // "bench" and not for "render" or "ui".
        Assert.Contains("is now `Ropefall " + today.Split(' ')[0], note);
    }

    [Theory]
    [InlineData("")]
    [InlineData("--level 3 --headless")]
    [InlineData("solve 3")]
    [InlineData("tour --tour")]
    public void Todays_spellings_are_left_alone(string line)
    {
        // Splitting "" would otherwise give one empty argument instead of none.
        string[] args = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(args, LegacyArguments.Rewrite(args, out string? note, out string? error));
        Assert.Null(note);
        Assert.Null(error);
    }

    [Fact]
    public void Two_old_modes_at_once_are_an_error()
    {
        LegacyArguments.Rewrite(["--solve", "--events"], out _, out string? error);
        Assert.Equal("--solve and --events are two different commands; run one at a time.", error);
    }

    [Fact]
    public void An_old_mode_with_options_it_never_used_is_refused_not_ignored()
    {
        // The last release exited 0 here without writing a tour.
        string[] args = LegacyArguments.Rewrite(["--headless", "--tour", "shots", "--frames", "5"], out _, out _);
        // The stray --frames option survives the rewrite, so the parser is what refuses it.
        Assert.NotEmpty(Program.Commands().Parse(args).Errors);
    }
}
