/*
 * Plays a small hand-written level in a headless host to check that a line strung through pins
 * carries balls and stays attached when a pin moves. Both tests take their level from Trough,
 * build it through PuzzleFixture, step the host for a fixed time or number of frames and then read
 * positions from the scene. The bool given to Trough leaves the line out, so the same pins and
 * balls can be compared with and without it.
 */
using System.Numerics;
using Ropefall.Engine.Rendering;
using Ropefall.Game.Level.Content;

namespace Ropefall.Game.Tests.Level;

public class PinLineTests
{
    /// <summary>A V of three pins under a row of balls, a free spot below each end pin.</summary>
    private static LevelDefinition Trough(bool withLine) => LevelFileReader.Read("line.json", $$"""
        {
          "name": "line",
          "emitters": [ { "position": [-1.4, 7.5], "count": 4 } ],
          "spots": [ { "id": "a", "position": [-3, 4] }, { "id": "m", "position": [0, 2.5] }, { "id": "b", "position": [3, 4] },
                     { "id": "c", "position": [3, 1] } ],
          "pins": [ { "id": "l", "position": [-3, 4] }, { "id": "mid", "position": [0, 2.5] }, { "id": "r", "position": [3, 4] } ],
          "pinLines": [ {{(withLine ? "[\"l\", \"mid\", \"r\"]" : "")}} ],
          "finish": { "position": [3.3, -6.5], "size": [3.0, 1.4] },
          "walls": [ { "from": [-4.95, 8], "to": [-4.95, -5.4] }, { "from": [4.95, 8], "to": [4.95, -5.4] } ]
        }
        """);

    [Theory]
    [InlineData(true, 4)]
    [InlineData(false, 0)] // without the line the balls fall through: the fixture shows something
    public void Balls_rest_on_a_pin_line(bool withLine, int resting)
    {
        using var f = new PuzzleFixture(Trough(withLine));
        f.BuildLevel();
        f.Host.RunSeconds(3);
        // The lowest pin sits at height 2.5, so a ball above 2 is still carried by the V, while
        // one that fell through is well below.
        int above = f.Host.Scene.FindAll<Ball>().Count(b => b.Transform.Position.Y > 2f);
        Assert.Equal(resting, above);
    }

    [Fact]
    public void The_line_and_its_bars_follow_a_moved_pin_in_the_same_frame()
    {
        using var f = new PuzzleFixture(Trough(true));
        f.BuildLevel();
        f.Host.RunFrames(2);
        Pin right = f.Named<Pin>("Pin r");
        // The pin is moved through its transform, without a drag, and a single frame follows, so a
        // line that caught up one frame late would fail.
        right.Transform.Position = new Vector3(3, 1, 0);
        f.Host.RunFrames(1);
        LineRenderer line = f.Host.Scene.FindFirst<LineRenderer>(l => l.Owner.Name == "Pin Line")!;
        Assert.Equal(3, line.PositionCount);
        Assert.Equal(new Vector3(3, 1, 0), line.GetPosition(2));
        Ropefall.Game.Level.PinLineBarrier barrier = line.GetComponent<Ropefall.Game.Level.PinLineBarrier>()!;
        // Bar 1 spans the middle pin at (0, 2.5) and the moved pin at (3, 1), so its centre is
        // (1.5, 1.75).
        Vector3 mid = barrier.Bars[1].Transform.Position;
        Assert.Equal(1.5f, mid.X, 3);
        Assert.Equal(1.75f, mid.Y, 3);
    }
}
