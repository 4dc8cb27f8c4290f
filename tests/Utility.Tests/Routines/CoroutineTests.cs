/*
 * Runs timed and conditional routines on a headless engine host whose frames advance only when a
 * test steps them, so each call and completion can be counted exactly. The constructor builds the
 * scene and one component. A test then starts a routine, steps frames, and checks what Record
 * stored in _calls or how often the completion callback raised _completions. xUnit makes a new
 * instance of the class for each test case, so these fields start empty every time.
 */
using System.Collections;
using Ropefall.Engine;
using Ropefall.Engine.Hosting;
using Zendrik.Utility.GenericUtilities;

namespace Zendrik.Utility.Tests.Routines;

/// <summary>
/// The last test uses the static CoroutineHandler.Instance and changes the current runtime. xUnit
/// does not run tests of one collection in parallel with each other, which keeps such state apart.
/// </summary>
[Collection(ClassWideStateCollection.Name)]
public sealed class CoroutineTests : IDisposable
{
    /// <summary>
    /// Has no behaviour of its own; it only gives the tests a component to start routines on.
    /// </summary>
    private sealed class Host : Component;

    private readonly HeadlessHost _host;
    private readonly Host _behaviour;
    private readonly List<(float Delta, float Elapsed)> _calls = [];
    private int _completions;

    public CoroutineTests()
    {
        _host = new HeadlessHost(0.3f);
        // Kept above the longest frame used below, 0.5 s in the stop test.
        _host.Time.MaximumDeltaTime = 1f;
        _behaviour = _host.Scene.CreateObject("host").AddComponent<Host>();
        _host.Step(); // the routines below start between frames of 0.3 s
    }

    public void Dispose() => _host.Dispose();

    private void Record(float delta, float elapsed) => _calls.Add((delta, elapsed));

    /// <summary>
    /// Compares the counts first, so a missing or extra call fails before any index is used. The
    /// tolerance absorbs float error in sums such as 0.3 + 0.3 + 0.3.
    /// </summary>
    private void AssertCalls(params (float Delta, float Elapsed)[] expected)
    {
        Assert.Equal(expected.Length, _calls.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i].Delta, _calls[i].Delta, 1e-5f);
            Assert.Equal(expected[i].Elapsed, _calls[i].Elapsed, 1e-5f);
        }
    }

    /// <summary>
    /// The first call comes at the start with elapsed 0, the others one per frame. After 0.9 s only
    /// 0.1 s is left of the 1 s span, so the last delta is 0.1 and not 0.3.
    /// </summary>
    [Fact]
    public void UpdateForSeconds_caps_elapsed_and_shortens_the_last_delta()
    {
        CoroutineState state = _behaviour.UpdateForSeconds(1f, Record).OnComplete(() => _completions++);

        _host.RunFrames(6);

        AssertCalls((0.3f, 0f), (0.3f, 0.3f), (0.3f, 0.6f), (0.3f, 0.9f), (0.1f, 1f));
        Assert.False(state.Running);
        Assert.False(state.Stopped);
        Assert.Equal(1, _completions);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    public void UpdateForSeconds_without_a_positive_span_calls_once_and_ends_before_a_callback_can_attach(float sec)
    {
        CoroutineState state = _behaviour.UpdateForSeconds(sec, Record).OnComplete(() => _completions++);

        _host.RunFrames(3);

        AssertCalls((0.3f, 0f));
        Assert.False(state.Running);
        Assert.Equal(0, _completions);
    }

    /// <summary>
    /// Unlike the per-frame version, nothing is reported at elapsed 0. One frame of 0.05 s covers
    /// three physics steps: 0.01, 0.02, then the remaining 0.005 up to 0.025.
    /// </summary>
    [Fact]
    public void FixedUpdateForSeconds_first_calls_after_one_physics_step()
    {
        _host.FrameDelta = 0.05f;
        _behaviour.FixedUpdateForSeconds(0.025f, Record);

        _host.Step();

        AssertCalls((0.01f, 0.01f), (0.01f, 0.02f), (0.005f, 0.025f));
    }

    [Fact]
    public void A_paused_routine_is_not_advanced_and_its_elapsed_time_stands_still()
    {
        CoroutineState state = _behaviour.UpdateForSeconds(1f, Record);
        _host.Step();
        state.Pause();
        // One call came at the start and one from the step, so the count must stay at 2 through
        // these three frames.
        _host.RunFrames(3);
        Assert.Equal(2, _calls.Count);

        state.Resume();
        _host.RunFrames(5);

        AssertCalls((0.3f, 0f), (0.3f, 0.3f), (0.3f, 0.6f), (0.3f, 0.9f), (0.1f, 1f));
        Assert.True(state.Paused is false && state.Running is false);
    }

    [Fact]
    public void Stop_ends_running_at_once_and_calls_back_when_the_wait_in_progress_is_over()
    {
        // A 2 s wait takes four frames of 0.5 s. After three frames the callback is still due,
        // after five it has run once, and two more frames must not run it again.
        _host.FrameDelta = 0.5f;
        CoroutineState state = _behaviour.WaitForSeconds(2f).OnComplete(() => _completions++);

        state.Stop();
        Assert.True(state.Stopped);
        Assert.False(state.Running);
        _host.RunFrames(3);
        Assert.Equal(0, _completions);

        _host.RunFrames(2);
        Assert.Equal(1, _completions);
        _host.RunFrames(2);
        Assert.Equal(1, _completions);
    }

    [Fact]
    public void WaitForSeconds_counts_scaled_time_only()
    {
        _host.Time.TimeScale = 0f;
        _behaviour.WaitForSeconds(0.5f).OnComplete(() => _completions++);
        // Ten frames would be 3 s of unscaled time, well past the 0.5 s wait. At scale 1, two
        // frames give 0.6 s and end it.
        _host.RunFrames(10);
        Assert.Equal(0, _completions);

        _host.Time.TimeScale = 1f;
        _host.RunFrames(2);
        Assert.Equal(1, _completions);
    }

    /// <summary>
    /// The wait goes on while the condition is true. It is checked once at the start and once per
    /// frame, so the third frame makes the fourth check, 4 &lt;= 3, and ends it.
    /// </summary>
    [Fact]
    public void WaitUntil_ends_in_the_frame_its_condition_first_returns_false()
    {
        int checks = 0;
        CoroutineState state = _behaviour.WaitUntil(() => ++checks <= 3).OnComplete(() => _completions++);

        _host.RunFrames(2);
        Assert.True(state.Running);
        _host.Step();

        Assert.Equal((4, false, 1), (checks, state.Running, _completions));
    }

    [Fact]
    public void A_missing_or_used_up_routine_finishes_in_its_first_step()
    {
        IEnumerator usedUp = Enumerable.Empty<object>().GetEnumerator();
        usedUp.MoveNext();

        Assert.False(_behaviour.HandleCoroutine(null).Running);
        Assert.False(_behaviour.HandleCoroutine(usedUp).Running);
    }

    [Fact]
    public void The_shared_host_is_reused_and_made_again_after_its_scene_is_gone()
    {
        CoroutineHandler first = CoroutineHandler.Instance;
        Assert.Same(first, CoroutineHandler.Instance);
        Assert.Equal("CoroutineHandler", first.Owner.Name);

        CoroutineHandler.WaitForSeconds(1f).OnComplete(() => _completions++);
        // ToArray takes a copy, because destroying a root changes the collection being walked.
        foreach (SceneObject root in _host.Scene.Roots.ToArray()) _host.Scene.DestroyImmediate(root); // unload
        _host.RunFrames(5);
        Assert.Equal(0, _completions); // routines go with their host, without a last step

        CoroutineHandler second = CoroutineHandler.Instance;
        Assert.NotSame(first, second);
        Assert.Equal("CoroutineHandler", second.Owner.Name);

        using var nextRun = new HeadlessHost();
        CoroutineHandler third = CoroutineHandler.Instance;
        Assert.NotSame(second, third);
        Assert.Same(nextRun.Scene, third.Scene);
        // Makes the first host's runtime current again before nextRun is disposed at the end of
        // the method.
        _host.Runtime.MakeCurrent();
    }
}
