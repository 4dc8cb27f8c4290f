/*
 * Tests Runtime.RunAheadBeforeNextFrame, which takes a callback that is asked before each extra
 * frame and a cap on their number. The request itself runs nothing; the next host step runs the
 * extra frames and then its own. Counting components and systems show what was updated and drawn,
 * and a virtual clock makes frames slow without waiting.
 */
using Ropefall.Engine.Hosting;
using Ropefall.Engine.Logging;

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
        // Baselines are taken after a first frame, so the checks below measure only what the
        // request adds.
        int updates = counter.Updates, draws = drawer.Draws;
        long frames = host.Runtime.Profiler.Statistics.Frames;
        double time = host.Time.TimeAsDouble;

        int asked = 0;
        bool drawnDuring = false;
        host.Runtime.RunAheadBeforeNextFrame(() =>
        {
            drawnDuring |= drawer.Draws != draws;
            // True for the first wanted calls. With 50 wanted and a cap of 10 it would still say
            // yes, so the cap has to end the run.
            return asked++ < wanted;
        }, cap);
        Assert.Equal(updates, counter.Updates);
        host.Step();

        Assert.False(drawnDuring);
        // The extra 1 is the ordinary drawn frame: 5 wanted gives 6 updates, and 50 capped at 10
        // gives 11.
        Assert.Equal(updates + expected + 1, counter.Updates);
        Assert.Equal(draws + 1, drawer.Draws);
        Assert.Equal(time + expected / 60.0 + 1 / 60.0, host.Time.TimeAsDouble, 4);
        // Only the drawn frame counts in the frame statistics.
        Assert.Equal(frames + 1, host.Runtime.Profiler.Statistics.Frames);
        Assert.False(host.Runtime.IsRunningAhead);

        host.Step();
        // One more update, not another batch: the request was used up by the step before.
        Assert.Equal(updates + expected + 2, counter.Updates);
    }

    /// <summary>Makes every frame run ahead slow on the profiler's virtual clock.</summary>
    private sealed class SlowAhead(Runtime runtime, VirtualClock clock) : IFrameSystem
    {
        public void Update(float deltaTime, float unscaledDeltaTime)
        {
            // 80 ms is over the 50 ms budget. Ordinary frames do not advance the clock here, so a
            // warning can only come from frames run ahead.
            if (runtime.IsRunningAhead) clock.Advance(0.08);
        }
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void Frames_run_ahead_warn_of_an_overrun_only_where_the_seen_frames_would(bool warns, int warnings)
    {
        using var host = new HeadlessHost(1f / 60f);
        var clock = new VirtualClock();
        host.Runtime.Profiler = new FrameProfiler(clock) { WarnsOnOverrun = warns };
        host.Runtime.AddSystem(new SlowAhead(host.Runtime, clock));
        using CaptureSink log = Log.Capture();

        int left = 3;
        host.Runtime.RunAheadBeforeNextFrame(() => left-- > 0, 10);
        host.Step();

        // Three slow frames are run, yet one warning is expected when warnings are on.
        Assert.Equal(warnings, log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("over the 50 ms budget")));
    }
}
