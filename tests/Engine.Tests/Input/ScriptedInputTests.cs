/*
 * Tests ScriptedInput, which holds pointer steps by frame number and writes those due into a
 * RawInput when that frame is sampled. Frames are sampled in rising order, and steps that were
 * applied or missed must leave the pending list.
 */
using System.Numerics;
using Ropefall.Engine.Input;

namespace Ropefall.Engine.Tests.Input;

public class ScriptedInputTests
{
    [Fact]
    public void Steps_apply_on_their_frame_in_order_and_passed_ones_are_dropped()
    {
        var input = new ScriptedInput();
        var raw = new RawInput();
        input.Press(2, new Vector2(10, 10)).MoveTo(2, new Vector2(20, 20)).Release(4);
        input.MoveTo(1, new Vector2(5, 5)); // added late for a frame that is never sampled again
        for (long frame = 2; frame <= 3; frame++) input.Sample(frame, raw);
        Assert.Equal(new Vector2(20, 20), raw.PointerPosition);
        // Frame 2 applied the press and then the move, and the late step for frame 1 was dropped,
        // so only the release is pending.
        Assert.Equal(1, raw.ButtonsHeld);
        Assert.Equal(1, input.PendingStepCount);

        input.Sample(4, raw);
        Assert.Equal(0, raw.ButtonsHeld);
        Assert.Equal(0, input.PendingStepCount);
    }

    [Fact]
    public void A_long_script_keeps_only_the_future()
    {
        var input = new ScriptedInput();
        var raw = new RawInput();
        for (long frame = 0; frame < 10_000; frame++)
        {
            input.Tap(frame + 1, new Vector2(frame, 0));
            input.Sample(frame, raw);
        }
        // The bound stays at 3 however many frames run; keeping old steps would leave thousands.
        Assert.True(input.PendingStepCount <= 3, $"{input.PendingStepCount} steps retained");
    }
}
