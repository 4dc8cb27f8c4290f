/*
 * Checks the app's command-line grammar, mostly by parsing lines without running their commands.
 * Accepted lines must give no errors and land on the expected command; refused ones must give an
 * error containing the expected words. Level limits come from GameScene.ShippedLevelCount() at run
 * time, so the expected ranges follow the content. The last test calls SolveCommand directly and
 * reads what it writes to the console's error stream.
 */
using System.CommandLine;
using Ropefall.App.Commands;

namespace Ropefall.App.Tests;

/// <summary>Which command lines the app accepts, and what it says about the ones it does not.</summary>
public class CommandLineTests
{
    /// <summary>
    /// Splits on spaces only and drops empty pieces, so "" becomes no arguments at all, which
    /// reaches the root command. Quotes have no meaning here, so a test value cannot contain a
    /// space.
    /// </summary>
    private static ParseResult Parse(string line) =>
        Program.Commands().Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));

    private static string Errors(ParseResult result) => string.Join(" | ", result.Errors.Select(e => e.Message));

    [Theory]
    [InlineData("", "Ropefall")]
    [InlineData("--level 3 --controls tap --size 800x600", "Ropefall")]
    [InlineData("--headless --frames 5 --level 1", "Ropefall")]
    [InlineData("--test-scene --post-fx vignette,grayscale --frames 20 --screenshot a.png", "Ropefall")]
    [InlineData("--post-fx outline", "Ropefall")]
    [InlineData("solve", "solve")]
    [InlineData("solve 3", "solve")]
    [InlineData("solve open-the", "solve")]
    [InlineData("solve 6 --seeds 8", "solve")]
    [InlineData("autoplay 2 --headless --controls tap --data-dir d", "autoplay")]
    [InlineData("events --data-dir d", "events")]
    [InlineData("tour shots --size 720x1280 --data-dir d", "tour")]
    [InlineData("sdk-screens shots", "sdk-screens")]
    [InlineData("bench render", "render")]
    [InlineData("bench render 1000 --post-fx vignette", "render")]
    [InlineData("bench ui", "ui")]
    public void Accepted_command_lines_reach_their_command(string line, string command)
    {
        ParseResult result = Parse(line);
        Assert.True(result.Errors.Count == 0, Errors(result));
        // The library names the root command after the running executable, which under a test
        // runner is not the app, so the root is matched by type. For nested commands the innermost
        // name counts: "bench render 1000" gives "render".
        Assert.Equal(command, result.CommandResult.Command is RootCommand ? "Ropefall" : result.CommandResult.Command.Name);
    }

    /// <summary>
    /// A property rather than InlineData, because attribute arguments must be constants and some
    /// messages contain the shipped level count.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        // Out of range: the message names the range.
        { "--level 999", $"--level must be from 1 to {GameScene.ShippedLevelCount()}, not 999" },
        { "--level 0", $"--level must be from 1 to {GameScene.ShippedLevelCount()}, not 0" },
        { "--level -1", "--level must be from 1" },
        { "--headless --frames 0", "--frames must be 1 or more, not 0" },
        { "autoplay -1", "N must be 1 or more, not -1" },
        { "autoplay 0", "N must be 1 or more, not 0" },
        { "bench render 0", "BALLS must be 1 or more, not 0" },
        { "--size 10x10", "--size must look like 720x1280" },
        { "--post-fx sparkle", "unknown look \"sparkle\"" },
        { "--controls swipe", "swipe" },
        // Modes that rule each other out.
        { "--test-scene --ui-test-scene", "--test-scene and --ui-test-scene can't be used together" },
        { "--ui-test-scene --post-fx vignette", "can't be used together" },
        { "--test-scene --level 2", "--test-scene and --level can't be used together" },
        { "--ui-test-scene --controls tap", "can't be used together" },
        { "--headless --screenshot a.png", "--headless and --screenshot can't be used together: it needs a window" },
        { "--headless --size 800x600", "can't be used together" },
        { "--headless --post-fx vignette", "can't be used together" },
        // A command takes only its own options.
        { "tour shots --headless --frames 5", "--headless" },
        { "solve --level 3", "--level" },
        { "solve --seeds 0", "--seeds must be 1-64" },
        { "solve --seeds 65", "--seeds must be 1-64" },
        { "events --size 800x600", "--size" },
        { "sdk-screens shots --data-dir d", "--data-dir" },
        { "autoplay 2 --level 3", "--level" },
        { "bench ui --post-fx vignette", "--post-fx" },
        // Missing values.
        { "tour", "Required argument missing for command: 'tour'" },
        { "autoplay", "Required argument missing for command: 'autoplay'" },
        { "bench", "Required command" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Refused_command_lines_say_why(string line, string message)
    {
        ParseResult result = Parse(line);
        Assert.NotEmpty(result.Errors);
        Assert.Contains(message, Errors(result));
    }

    [Fact]
    public void Help_lists_every_command()
    {
        var output = new StringWriter();
        Program.Commands().Parse(["--help"]).Invoke(new InvocationConfiguration { Output = output });
        string help = output.ToString();
        // The pattern is a line break, two spaces, the name and a space, so it matches an entry in
        // the command list and not the same word inside a description.
        foreach (string command in new[] { "solve", "autoplay", "events", "tour", "sdk-screens", "bench" })
            Assert.Contains(Environment.NewLine + "  " + command + " ", help);
    }

    [Fact]
    public void The_level_range_is_checked_against_the_shipped_levels()
    {
        int count = GameScene.ShippedLevelCount();
        // With fewer than two levels the checks below would say little about a range, so missing
        // content fails here with its own message.
        Assert.True(count > 1, "No shipped levels were found next to the tests.");
        // The upper bound is inclusive: with 20 levels, 20 parses and 21 is refused.
        Assert.Empty(Parse($"--level {count} --headless").Errors);
        Assert.NotEmpty(Parse($"--level {count + 1} --headless").Errors);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("999")]
    public void Solve_names_the_range_for_a_level_number_out_of_it(string level)
    {
        var error = new StringWriter();
        // Console.Error belongs to the whole process, so the old writer is put back in finally
        // even when the assertion throws; otherwise later output would go into this test's buffer.
        TextWriter before = Console.Error;
        Console.SetError(error);
        try
        {
            // LEVEL may also be a name such as open-the, so it is passed as text; a number out of
            // range makes Run return 2.
            Assert.Equal(2, SolveCommand.Run(level));
        }
        finally
        {
            Console.SetError(before);
        }
        Assert.Contains($"LEVEL must be from 1 to {GameScene.ShippedLevelCount()}, not {level}.", error.ToString());
    }
}
