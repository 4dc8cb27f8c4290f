/*
 * Pins down how ButtonEdgeQueue turns presses and releases into one held-buttons mask per frame: a
 * button changes at most once a frame, and the window's own state counts once the queue is empty.
 */
namespace Ropefall.Engine.Desktop.Tests;

public class ButtonEdgeQueueTests
{
    [Fact]
    public void A_click_between_two_frames_is_held_on_one_frame_and_released_on_the_next()
    {
        var q = new ButtonEdgeQueue();
        Assert.Equal(0, q.NextFrame(windowHeld: 0));
        q.Add(0, down: true);
        q.Add(0, down: false); // the window's state is up again: on its own the click is gone
        Assert.Equal(1, q.NextFrame(windowHeld: 0));
        Assert.Equal(0, q.NextFrame(windowHeld: 0));
        Assert.Equal(0, q.Count);
    }

    [Fact]
    public void Two_buttons_change_in_one_frame_and_a_double_click_takes_four_frames()
    {
        // Frame one takes both presses and stops at button 0's release, since button 0 has already
        // changed. Its three remaining edges need a frame each.
        var q = new ButtonEdgeQueue();
        q.Add(0, true);
        q.Add(1, true);
        q.Add(0, false);
        q.Add(0, true);
        q.Add(0, false);
        Assert.Equal(0b11, q.NextFrame(0));
        Assert.Equal(0b10, q.NextFrame(0));
        Assert.Equal(0b11, q.NextFrame(0));
        Assert.Equal(0b10, q.NextFrame(0));
        Assert.Equal(0b00, q.NextFrame(0)); // drained: the window's state (button 1 is up there) rules again
    }

    [Fact]
    public void A_full_queue_keeps_the_newest_edges_and_the_window_state_heals_the_rest()
    {
        var q = new ButtonEdgeQueue(capacity: 4);
        // Presses fall on even i, so the newest of the nine edges is a press.
        for (int i = 0; i < 9; i++) q.Add(0, i % 2 == 0);
        Assert.Equal(4, q.Count);
        int frames = 0;
        while (q.Count > 0 && frames++ < 10) q.NextFrame(0);
        Assert.Equal(1, q.NextFrame(windowHeld: 1));
    }
}
