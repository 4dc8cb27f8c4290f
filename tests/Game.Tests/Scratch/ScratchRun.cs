/*
 * Plays one level nine times with the same move, three rounds of three shifts, and prints each
 * result and where the balls ended, so the rounds can be compared by eye. It asserts nothing and
 * needs the level file at the fixed path.
 */
using Ropefall.Game.Level.Content;
using Ropefall.Game.Level.Solver;
using Xunit.Abstractions;

namespace Ropefall.Game.Tests.Scratch;

public class ScratchRun(ITestOutputHelper output)
{
    [Fact]
    public void Run_level_one()
    {
        var def = LevelFileReader.ReadFile("/work/main/src/App/Content/Levels/01-first-drop.json");
        var solver = new LevelSolver();
        for (int i = 0; i < 3; i++)
        {
            foreach (float sh in new[] { 0f, -0.5f, 0.5f })
            {
                // With keepHost the finished scene outlives Play, so the balls can still be read;
                // this loop then has to dispose the host itself.
                var rr = solver.Play(def, [new PinMove("right", "c")], sh, 0, out var h2, keepHost: true);
                output.WriteLine($"shift {sh}: {rr} " + string.Join(" ", h2!.Scene.FindAll<Ball>().Select(b => $"({b.Transform.Position.X:F3},{b.Transform.Position.Y:F3})")));
                h2.Dispose();
            }
        }
        output.WriteLine(solver.Solve(def).ToString());
    }
}
