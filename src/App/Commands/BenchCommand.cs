/*
 * Builds the bench command from three subcommands, each of which pairs its own options with one
 * benchmark runner and returns that runner's exit code. All three turn the shared size option into
 * window options through AppOptions.Window. Unlike the commands that play the game, they resolve
 * no data folder and take no lock.
 */
using System.CommandLine;

namespace Ropefall.App.Commands;

/// <summary>`Ropefall bench render [BALLS]`, `bench ui` and `bench window`: drawing and window benchmarks.</summary>
internal static class BenchCommand
{
    /// <summary>
    /// The parent has no action of its own, so `bench` without a subcommand measures nothing and is
    /// a usage error.
    /// </summary>
    public static Command Create() => new("bench", "Measure drawing in a window and print frame times.") { Render(), Ui(), Window() };

    private static Command Render()
    {
        // Arity lets BALLS be left out, and the factory then supplies 300; without it an omitted
        // value would read as 0, below the range.
        var balls = new Argument<int>("BALLS") { Description = "How many balls to draw (default 300).", Arity = ArgumentArity.ZeroOrOne, DefaultValueFactory = _ => 300 }.InRange(1);
        Option<string[]> postFx = AppOptions.PostFx("Draw through the post-processing stack with these looks");
        Option<string?> size = AppOptions.Size();
        var command = new Command("render", "Draw a scripted scene of BALLS balls, ropes and pins for 420 frames without vsync; print frame times and bytes allocated per frame.")
        {
            balls, postFx, size,
        };
        command.SetAction(result => RenderBench.Run(AppOptions.Window(result, size), result.GetValue(balls), result.GetValue(postFx) ?? []));
        return command;
    }

    private static Command Window()
    {
        Option<string?> size = AppOptions.Size();
        var frames = new Option<int>("--frames") { Description = "Frames to draw (default 1).", HelpName = "N", DefaultValueFactory = _ => 1 }.InRange(1);
        // No default factory is needed here: an omitted value reads as 0, which is in range and
        // means no rectangles.
        var layers = new Option<int>("--layers") { Description = "Full-screen translucent rectangles to draw each frame, like a dimmed backdrop (default 0).", HelpName = "N" }.InRange(0);
        var command = new Command("window", "Open a bare window with the game's flags and vsync at 60, clear N frames; print the time to the first frame and the frame times.") { size, frames, layers };
        command.SetAction(result => BareWindowBench.Run(AppOptions.Window(result, size), result.GetValue(frames), result.GetValue(layers)));
        return command;
    }

    private static Command Ui()
    {
        Option<string?> size = AppOptions.Size();
        var command = new Command("ui", "Draw an interface of 500 graphics, 50 changing per frame; print frame times and bytes allocated per frame.") { size };
        command.SetAction(result => UiBench.Run(AppOptions.Window(result, size)));
        return command;
    }
}
