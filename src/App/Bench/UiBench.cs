/*
 * Times layout and drawing separately within whole frames and prints medians, 95th percentiles and
 * allocations. Two markers registered as render systems leave the layout time in a shared
 * PhaseClock, while the host's Ui reports its own drawing and vertex-building times. The
 * FrameEnded handler copies these into parallel arrays, one slot per frame after the warm-up, and
 * the statistics wait until the host's loop has stopped.
 */
using System.Diagnostics;
using System.Globalization;
using Ropefall.Engine.Desktop;

namespace Ropefall.App;

/// <summary>`bench ui`: draws an interface of 500 graphics, 50 changing per frame, and prints layout and drawing times.</summary>
internal static class UiBench
{
    public static int Run(DesktopOptions options)
    {
        const int Warmup = 120, Measured = 600;
        options = options with { VSync = false, TargetFrameRate = 0, MaxFrames = Warmup + Measured };
        using DesktopHost? host = Launcher.Open(options);
        if (host is null) return 1;
        UiBenchScene.Build(host.Scene);
        var layoutClock = new PhaseClock();
        host.Runtime.AddSystem(layoutClock.Start);
        host.Runtime.AddSystem(layoutClock.Stop);
        var frame = new double[Measured];
        var layout = new double[Measured];
        var draw = new double[Measured];
        var build = new double[Measured];
        int n = 0;
        long last = 0, allocStart = 0, allocEnd = 0;
        host.FrameEnded += _ =>
        {
            long now = Stopwatch.GetTimestamp();
            long f = host.FramesRun;
            if (f == Warmup) allocStart = GC.GetAllocatedBytesForCurrentThread();
            if (f > Warmup && n < Measured)
            {
                frame[n] = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
                layout[n] = layoutClock.LastMilliseconds;
                draw[n] = host.Ui.LastRenderMilliseconds;
                build[n] = host.Ui.LastBuildMilliseconds;
                n++;
                allocEnd = GC.GetAllocatedBytesForCurrentThread();
            }
            // Kept up to date during the warm-up too, so the first measured interval covers one
            // frame and not the whole warm-up.
            last = now;
        };
        host.Run();
        if (n == 0) { Console.Error.WriteLine("ui: no frames measured"); return 1; }
        // The slice is a copy of the filled slots only, so unused zeros stay out of the result and
        // sorting leaves the source in frame order. With 600 samples the median is at index 300
        // and p95 at index 570. A count of zero would have no element to return; the check above
        // rules it out.
        static (double Median, double P95) Stats(double[] a, int count)
        {
            double[] s = a[..count];
            Array.Sort(s);
            return (s[count / 2], s[Math.Min(count - 1, (int)(count * 0.95))]);
        }
        var (fm, fp) = Stats(frame, n);
        var (lm, lp) = Stats(layout, n);
        var (dm, dp) = Stats(draw, n);
        var (bm, _) = Stats(build, n);
        double bytesPerFrame = (allocEnd - allocStart) / (double)Math.Max(1, n - 1);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ui: layout median {lm:0.000} ms (p95 {lp:0.000}), draw median {dm:0.000} ms (p95 {dp:0.000}; vertex building {bm:0.000}), layout+draw median {lm + dm:0.000} ms; whole frame median {fm:0.00} ms (p95 {fp:0.00}); {host.Ui.LastVertexCount} vertices, {host.Ui.LastDrawCalls} draw calls; {bytesPerFrame:0} B allocated per frame"));
        return 0;
    }

    private sealed class PhaseClock
    {
        private long _t0;
        public double LastMilliseconds;
        public PhaseClock()
        {
            // Orders -1001 and -999 leave -1000 between them, so a system moved out of that gap
            // drops out of the layout time. The marks are made here because their lambdas use
            // instance fields, which a property initialiser can't reach.
            Start = new Mark(-1001, () => _t0 = Stopwatch.GetTimestamp());
            Stop = new Mark(-999, () => LastMilliseconds = Stopwatch.GetElapsedTime(_t0).TotalMilliseconds);
        }
        public Mark Start { get; }
        public Mark Stop { get; }

        public sealed class Mark(int order, Action action) : Ropefall.Engine.IRenderSystem
        {
            public int Order => order;
            public void Render() => action();
        }
    }
}
