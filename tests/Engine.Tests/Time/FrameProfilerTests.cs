/*
 * Checks how frame time is split among phases, summarised and warned about, using a virtual clock
 * so that the numbers don't depend on the machine. Fake systems move the clock by a set amount
 * when the frame loop calls them, and the profiler reads the same clock. The rig joins the two and
 * plays the windowed host's part, presenting and then closing the frame. The last test feeds the
 * statistics directly, with no host.
 */
using Ropefall.Engine.Hosting;
using Ropefall.Engine.Logging;

namespace Ropefall.Engine.Tests.Time;

public class FrameProfilerTests
{
    /// <summary>Advances the profiler's clock by a set time whenever the frame loop reaches it.</summary>
    private sealed class Work(VirtualClock clock, double ms, FramePhase phase = FramePhase.SceneDrawing) : IFixedStepSystem, IFrameSystem, IRenderSystem
    {
        /// <summary>
        /// Can be changed between frames, which lets a test make one phase slow partway through a
        /// run.
        /// </summary>
        public double Ms = ms;
        /// <summary>
        /// Work takes part in all three kinds of call, but only the flagged one costs time, so its
        /// milliseconds land in a single phase.
        /// </summary>
        public bool Fixed, PerFrame, Draws;
        public FramePhase Phase => phase;
        public void FixedStep(float deltaTime) { if (Fixed) clock.Advance(Ms / 1000); }
        public void Update(float deltaTime, float unscaledDeltaTime) { if (PerFrame) clock.Advance(Ms / 1000); }
        public void Render() { if (Draws) clock.Advance(Ms / 1000); }
    }

    private sealed class Rig : IDisposable
    {
        public readonly VirtualClock Clock = new();
        public readonly HeadlessHost Host = new(frameDelta: 0.01f);
        public readonly Work Physics, Update, Scene, Ui;

        public Rig()
        {
            // The host's own profiler is replaced before any frame runs; otherwise it would not
            // see the clock that Work advances.
            Host.Runtime.Profiler = new FrameProfiler(Clock);
            Physics = new Work(Clock, 3) { Fixed = true };
            Update = new Work(Clock, 2) { PerFrame = true };
            Scene = new Work(Clock, 4) { Draws = true };
            Ui = new Work(Clock, 1, FramePhase.InterfaceDrawing) { Draws = true };
            foreach (Work w in new[] { Physics, Update, Scene, Ui }) Host.Runtime.AddSystem(w);
        }

        public FrameProfiler Profiler => Host.Runtime.Profiler;

        /// <summary>One frame as a windowed host runs it: the runtime's part, then presenting.</summary>
        public void Frame(double presentMs)
        {
            // 0.01 s is one fixed step, so physics is charged once per frame.
            Host.Runtime.Frame(0.01);
            Profiler.Switch(FramePhase.Present);
            Clock.Advance(presentMs / 1000);
            // Closes the frame, so it must follow the clock's advance or the presenting time would
            // miss this frame.
            Profiler.EndFrame();
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Each_phase_is_charged_with_its_own_time()
    {
        using var rig = new Rig();
        for (int i = 0; i < 10; i++) rig.Frame(presentMs: 5);

        FrameSummary s = rig.Profiler.Statistics.Summary();
        Assert.Equal(10, s.Frames);
        // one fixed step of 0.01 s per frame: 3 + 2 + 4 + 1 + 5 ms
        Assert.Equal(15, s.MedianMs, 0.01);
        Assert.Equal(150, s.TotalMs, 1e-6);
        Assert.Equal(0.0, s.Shares[(int)FramePhase.Input], 1e-9);
        Assert.Equal(3 / 15.0, s.Shares[(int)FramePhase.Physics], 1e-9);
        Assert.Equal(2 / 15.0, s.Shares[(int)FramePhase.Update], 1e-9);
        Assert.Equal(4 / 15.0, s.Shares[(int)FramePhase.SceneDrawing], 1e-9);
        Assert.Equal(1 / 15.0, s.Shares[(int)FramePhase.InterfaceDrawing], 1e-9);
        Assert.Equal(5 / 15.0, s.Shares[(int)FramePhase.Present], 1e-9);
        Assert.Equal(0.0, s.Shares.Other, 1e-9);
        FrameSummary recent = rig.Profiler.Statistics.Recent();
        // The recent window gives exact figures, while the median over the whole run is only close
        // and needs the tolerance above.
        Assert.Equal((10L, 15.0, 150.0), (recent.Frames, recent.MedianMs, recent.TotalMs));
        Assert.Equal(5 / 15.0, recent.Shares[(int)FramePhase.Present], 1e-6);
    }

    [Fact]
    public void A_headless_frame_is_closed_by_the_host()
    {
        using var rig = new Rig();
        // Nothing here calls Switch or EndFrame, so the count of 3 shows that the host closes its
        // frames itself. Each lasts 3 + 2 + 4 + 1 = 10 ms.
        rig.Host.RunFrames(3);
        FrameSummary s = rig.Profiler.Statistics.Summary();
        Assert.Equal(3, s.Frames);
        Assert.Equal(10, s.MedianMs, 0.01);
        Assert.Equal(0.0, s.Shares[(int)FramePhase.Present], 1e-9);
    }

    [Fact]
    public void An_overrun_is_logged_with_its_slowest_phase_at_most_once_a_second()
    {
        using var rig = new Rig();
        using CaptureSink log = Log.Capture();
        using (var quiet = new HeadlessHost()) Assert.False(quiet.Runtime.Profiler.WarnsOnOverrun); // tests' own frames stay quiet
        // The frame lasts 90 ms, but only 10 ms of that counts against the 50 ms budget.
        rig.Frame(presentMs: 80); // presenting is not the update: no warning
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Warning);

        rig.Physics.Ms = 60;
        rig.Frame(presentMs: 0);
        // 60 + 2 + 4 + 1 = 67 ms. Frames are numbered from 0, so the second one is "Frame 1".
        LogEntry warning = Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Equal("Frame 1 took 67.0 ms, over the 50 ms budget; slowest: physics 60.0 ms.", warning.Message);

        // Each of these overruns as well, but ten frames of 87 ms add up to only 870 ms since the
        // warning.
        for (int i = 0; i < 10; i++) rig.Frame(presentMs: 20); // ~87 ms apart: within the second
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);

        rig.Physics.Ms = 3;
        rig.Scene.Ms = 300;
        // This frame adds 3 + 2 + 300 + 1 = 306 ms, about 1176 ms after the first warning, so a
        // second one is due. It names scene drawing, as the slowest phase is worked out anew.
        rig.Frame(presentMs: 0);
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Warning));
        Assert.Contains("slowest: scene drawing 300.0 ms", log.Entries.Last(e => e.Level == LogLevel.Warning).Message);
    }

    [Fact]
    public void Percentiles_use_the_nearest_rank_over_the_run_and_over_the_recent_window()
    {
        var stats = new FrameStatistics();
        var phases = new double[FramePhases.Count];
        // Added from slowest to fastest, so the order of arrival can't give the right answer by
        // luck. With 100 samples of 1 to 100 ms, rank 50 is 50 ms and rank 95 is 95 ms.
        for (int ms = 100; ms >= 1; ms--) stats.Add(ms, phases);
        FrameSummary all = stats.Summary();
        Assert.Equal((50.0, 95.0, 99.0), (Math.Round(all.MedianMs), Math.Round(all.P95Ms), Math.Round(all.P99Ms)));
        Assert.Equal(50.0, stats.Recent().MedianMs);

        // the window forgets; the run does not
        for (int i = 0; i < FrameStatistics.WindowFrames; i++) stats.Add(2000, phases);
        // Exactly WindowFrames new samples push out all 100 old ones.
        Assert.Equal(2000.0, stats.Recent().MedianMs);
        Assert.Equal(FrameStatistics.WindowFrames, stats.Recent().Frames);
        FrameSummary run = stats.Summary();
        Assert.Equal(100 + FrameStatistics.WindowFrames, run.Frames);
        // The run's median is approximate: samples of 2000 ms are reported as 2000.5. It falls
        // among them only while WindowFrames is above 100.
        Assert.Equal(2000.5, run.MedianMs, 1e-9);
    }
}
