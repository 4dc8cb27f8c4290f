using Ropefall.Engine.Hosting;

namespace Ropefall.Engine.Tests.Core;

/// <summary>Frames run ahead, undrawn, before the next frame the host runs.</summary>
public class RunAheadTests
{
    private sealed class Counter : Component
    {
        public int Updates;
        protected override void OnUpdate() => Updates++;
    }

    private sealed class Drawer : IRenderSystem
    {
        public int Order => 0;
        public int Draws;
        public void Render() => Draws++;
    }

    [Theory]
    [InlineData(5, 100, 5)]
    [InlineData(50, 10, 10)]
    public void The_next_frame_first_runs_undrawn_frames_while_asked_and_at_most_the_cap(int wanted, int cap, int expected)
    {
        using var host = new HeadlessHost(1f / 60f);
        var drawer = new Drawer();
        host.Runtime.AddSystem(drawer);
        Counter counter = host.Scene.CreateObject("c").AddComponent<Counter>();
        host.Step();
        int updates = counter.Updates, draws = drawer.Draws;
        long frames = host.Runtime.Profiler.Statistics.Frames;
        double time = host.Time.TimeAsDouble;

        int asked = 0;
        bool drawnDuring = false;
        host.Runtime.RunAheadBeforeNextFrame(() =>
        {
            drawnDuring |= drawer.Draws != draws;
            return asked++ < wanted;
        }, cap);
        Assert.Equal(updates, counter.Updates);
        host.Step();

        Assert.False(drawnDuring);
        Assert.Equal(updates + expected + 1, counter.Updates);
        Assert.Equal(draws + 1, drawer.Draws);
        Assert.Equal(time + expected / 60.0 + 1 / 60.0, host.Time.TimeAsDouble, 4);
        // Only the drawn frame counts in the frame statistics.
        Assert.Equal(frames + 1, host.Runtime.Profiler.Statistics.Frames);
        Assert.False(host.Runtime.IsRunningAhead);

        host.Step();
        Assert.Equal(updates + expected + 2, counter.Updates);
    }
}
