/*
 * Tests when routines started on a component resume, finish and stop. Make builds a headless host
 * with 0.1 s frames and a component to own the routines; the tests then step the host by hand.
 * Recorder writes the frame count at each resume, so an expected list such as "0@1", "1@1",
 * "end@2" fixes both the order and the frame of each step.
 */
using System.Collections;
using Ropefall.Engine.Hosting;
using Ropefall.Engine.Routines;

namespace Ropefall.Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Host : Component;

    private static (HeadlessHost host, Host comp) Make()
    {
        var host = new HeadlessHost(0.1f);
        var comp = host.Scene.CreateObject("h").AddComponent<Host>();
        return (host, comp);
    }

    /// <summary>
    /// Writes one entry before each yield and an "end" entry after the last wait, so two steps give
    /// three entries. The same wait object is yielded each time.
    /// </summary>
    private static IEnumerator Recorder(List<string> log, HeadlessHost h, object? wait, int steps = 2)
    {
        for (int i = 0; i < steps; i++)
        {
            log.Add($"{i}@{h.Time.FrameCount}");
            yield return wait;
        }
        log.Add($"end@{h.Time.FrameCount}");
    }

    public static TheoryData<string, string[]> Waits => new()
    {
        // started between frames 0 and 1 (FrameCount is 1): the first step runs at once,
        // the next in the next frame that runs
        { "next frame", ["0@1", "1@1", "end@2"] },
        { "seconds", ["0@1", "1@3", "end@6"] }, // 0.3 s at 0.1 s per frame
        { "end of frame", ["0@1", "1@1", "end@2"] },
        { "fixed step", ["0@1", "1@1", "end@1"] }, // ten 0.01 s steps per 0.1 s frame
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Waits_resume_when_due(string kind, string[] expected)
    {
        var (host, comp) = Make();
        using var _ = host;
        host.Step();
        var log = new List<string>();
        object? wait = kind switch
        {
            "next frame" => null,
            "seconds" => Wait.Seconds(0.3f),
            "end of frame" => Wait.EndOfFrame,
            _ => Wait.FixedStep,
        };
        comp.StartRoutine(Recorder(log, host, wait));
        // Eight frames cover the slowest row: frames 1 to 3 make up the first 0.3 s and frames 4
        // to 6 the second, so it ends at 6.
        host.RunFrames(8);
        Assert.Equal(expected, log);
    }

    [Fact]
    public void Scaled_waits_stop_at_time_scale_zero_and_unscaled_ones_go_on()
    {
        var (host, comp) = Make();
        using var _ = host;
        host.Step();
        host.Time.TimeScale = 0;
        var scaled = comp.StartRoutine(Once(Wait.Seconds(0.2f)));
        var unscaled = comp.StartRoutine(Once(Wait.UnscaledSeconds(0.2f)));
        // Five frames are 0.5 s of unscaled time, well past the 0.2 s wait, while scaled time
        // gains nothing.
        host.RunFrames(5);
        Assert.True(scaled.IsRunning);
        Assert.False(unscaled.IsRunning);
    }

    private static IEnumerator Once(object? wait)
    {
        yield return wait;
    }

    [Fact]
    public void A_routine_can_wait_for_another_and_for_a_condition()
    {
        var (host, comp) = Make();
        using var _ = host;
        host.Step();
        bool flag = false;
        var log = new List<string>();
        Routine inner = comp.StartRoutine(Recorder(log, host, null, steps: 3));
        comp.StartRoutine(Outer());
        host.RunFrames(5);
        flag = true;
        host.RunFrames(2);
        // The inner routine ends in frame 3 and the outer one goes on in that same frame. The flag
        // is set after frame 5, so the condition is first seen true in frame 6.
        Assert.Equal(["0@1", "1@1", "2@2", "end@3", "inner done@3", "flag@6"], log);

        IEnumerator Outer()
        {
            yield return inner;
            log.Add($"inner done@{host.Time.FrameCount}");
            yield return Wait.Until(() => flag);
            log.Add($"flag@{host.Time.FrameCount}");
        }
    }

    [Fact]
    public void Routines_stop_without_a_further_step_when_the_host_is_deactivated_or_destroyed()
    {
        var (host, comp) = Make();
        using var _ = host;
        host.Step();
        var log = new List<string>();
        Routine r = comp.StartRoutine(Recorder(log, host, null, steps: 10));
        host.Step();
        comp.Owner.SetActive(false);
        // Reactivating does not revive the routine: the log keeps only the entry from the start
        // and the one from the single frame before the deactivation.
        comp.Owner.SetActive(true);
        host.RunFrames(3);
        Assert.False(r.IsRunning);
        Assert.Equal(["0@1", "1@1"], log);

        Routine r2 = comp.StartRoutine(Recorder(log, host, null, steps: 10));
        // Here only the component is destroyed, not its object, and that alone must end the
        // routine.
        host.Scene.DestroyImmediate(comp);
        host.RunFrames(2);
        Assert.False(r2.IsRunning);
    }

    [Fact]
    public void Stopping_all_routines_of_a_host_and_nested_enumerators()
    {
        var (host, comp) = Make();
        using var _ = host;
        host.Step();
        var log = new List<string>();
        comp.StartRoutine(Nested());
        host.RunFrames(3);
        Assert.Equal(["a", "b", "c"], log);
        Routine r = comp.StartRoutine(Recorder(log, host, null, steps: 5));
        // The stop counts at once: IsRunning is false with no frame run in between.
        comp.StopAllRoutines();
        Assert.False(r.IsRunning);

        IEnumerator Nested()
        {
            log.Add("a");
            // Yielding an enumerator runs it to its end before this one goes on, which puts "b"
            // between "a" and "c".
            yield return Child();
            log.Add("c");
        }

        IEnumerator Child()
        {
            yield return null;
            log.Add("b");
        }
    }
}
