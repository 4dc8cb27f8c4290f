/*
 * Tests how the host's clock turns frame lengths into scaled time, unscaled time and fixed steps.
 * StepCounter counts OnFixedUpdate calls, and each test sets a frame length and a time scale
 * before stepping the host.
 */
using Ropefall.Engine.Hosting;

namespace Ropefall.Engine.Tests.Core;

public class TimeTests
{
    private sealed class StepCounter : Component
    {
        public int Steps;
        protected override void OnFixedUpdate() => Steps++;
    }

    [Fact]
    public void Time_scale_zero_freezes_scaled_time_and_physics_steps_but_not_unscaled_time()
    {
        using var host = new HeadlessHost(0.02f);
        var counter = host.Scene.CreateObject("o").AddComponent<StepCounter>();
        host.RunFrames(5);
        float scaled = host.Time.Time;
        int steps = counter.Steps;
        host.Time.TimeScale = 0;
        host.RunFrames(10);
        // Compared without a tolerance, since a frozen clock may not drift at all.
        Assert.Equal(scaled, host.Time.Time);
        Assert.Equal(0f, host.Time.DeltaTime);
        Assert.Equal(steps, counter.Steps);
        // All 15 frames count here: 5 before the freeze and 10 during it, at 0.02 s each.
        Assert.Equal(0.3f, host.Time.UnscaledTime, 4);
        Assert.Equal(0.02f, host.Time.UnscaledDeltaTime, 5);
    }

    [Theory]
    [InlineData(0.01f, 1f, 1)]
    [InlineData(0.02f, 1f, 2)]
    [InlineData(0.02f, 0.5f, 1)]
    [InlineData(5f, 1f, 10)] // a stall is cut to the maximum delta (0.1 s)
    public void Fixed_steps_per_frame_follow_scaled_time(float frame, float scale, int expectedSteps)
    {
        using var host = new HeadlessHost(frame);
        var counter = host.Scene.CreateObject("o").AddComponent<StepCounter>();
        host.Step(0.01f); // first frame: the counter starts, no steps are due before that
        counter.Steps = 0;
        host.Time.TimeScale = scale;
        host.Step();
        // Steps are 0.01 s of scaled time: a 0.02 s frame at scale 0.5 gives one, and a 5 s frame
        // cut to 0.1 s gives ten.
        Assert.Equal(expectedSteps, counter.Steps);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void Invalid_time_scale_is_refused(float scale)
    {
        using var host = new HeadlessHost();
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Time.TimeScale = scale);
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Time.FixedDeltaTime = 0.05f);
    }
}
