/*
 * Drives iterator routines through the frame. Start runs a routine to its first wait at once;
 * after that the frame loop calls AfterFixedStep, AfterUpdate and EndOfFrame, and each resumes the
 * routines whose kind of wait has come due. Advance does the resuming and records the next wait.
 * Ended routines are only flagged, and stay listed until EndOfFrame removes them, so indices hold
 * while routine code runs inside the loops.
 */
using System.Collections;

namespace Ropefall.Engine.Routines;

/// <summary>
/// Steps routines at their places in the frame: after each physics step, after the per-frame
/// updates (next frame, seconds, conditions, other routines) and at the end of the frame.
/// </summary>
public sealed class RoutineRunner
{
    private readonly Runtime _runtime;
    private readonly List<Routine> _routines = [];
    private bool _hasFinished;
    private long _fixedSteps;

    // Float frame deltas and float wait lengths drift apart by ulps; don't let that cost a frame.
    private const double TimeEpsilon = 1e-6;

    internal RoutineRunner(Runtime runtime) => _runtime = runtime;

    public int Count => _routines.Count;

    /// <summary>
    /// The body runs up to its first wait before this returns, so the returned routine may already
    /// have ended. Counting and listing come before Advance because Finish lowers the count again.
    /// </summary>
    internal Routine Start(Component host, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (host.IsDestroyed) throw new InvalidOperationException($"Cannot start a routine on destroyed {host.GetType().Name}.");
        if (!host.Owner.ActiveInHierarchy)
            throw new InvalidOperationException($"Cannot start a routine on '{host.Name}': its object is inactive.");
        var routine = new Routine(this, host, body);
        host.RoutineCount++;
        _routines.Add(routine);
        Advance(routine);
        return routine;
    }

    internal void StopAll(Component host)
    {
        for (int i = 0; i < _routines.Count; i++)
        {
            Routine r = _routines[i];
            if (r.IsRunning && ReferenceEquals(r.Host, host)) r.Finish();
        }
    }

    internal void MarkFinished() => _hasFinished = true;

    /// <summary>After a physics step: routines that waited for it.</summary>
    internal void AfterFixedStep()
    {
        _fixedSteps++;
        // The count is taken before the loop: routines started by a resumed one are appended, have
        // already run their first step in Start, and wait for a later pass.
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            Routine r = _routines[i];
            // A yield in a fixed update while _fixedSteps is 4 stamps 4; the counter then rises to
            // 5, so the routine resumes after that same step.
            if (r.IsRunning && r.Waiting == Routine.WaitKind.FixedStep && r.StampStep < _fixedSteps) Advance(r);
        }
    }

    /// <summary>After the per-frame updates.</summary>
    internal void AfterUpdate()
    {
        GameTime time = _runtime.Time;
        long frame = time.FrameCount;
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            Routine r = _routines[i];
            if (!r.IsRunning) continue;
            // End-of-frame and fixed-step waits fall to false, as their own passes handle them. A
            // routine waiting on another resumes in this pass if that one ended earlier in the
            // loop, otherwise in a later pass.
            bool due = r.Waiting switch
            {
                Routine.WaitKind.NextFrame => r.StampFrame < frame,
                Routine.WaitKind.Seconds => time.TimeAsDouble >= r.ResumeAt - TimeEpsilon,
                Routine.WaitKind.UnscaledSeconds => time.UnscaledTimeAsDouble >= r.ResumeAt - TimeEpsilon,
                Routine.WaitKind.Routine => r.WaitingOn is null || !r.WaitingOn.IsRunning,
                Routine.WaitKind.Condition => CheckCondition(r),
                _ => false,
            };
            if (due) Advance(r);
        }
    }

    /// <summary>At the end of the frame, after drawing.</summary>
    internal void EndOfFrame()
    {
        long frame = _runtime.Time.FrameCount;
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            Routine r = _routines[i];
            // The stamp may equal the frame, so a yield during frame 10 resumes at the end of
            // frame 10.
            if (r.IsRunning && r.Waiting == Routine.WaitKind.EndOfFrame && r.StampFrame <= frame) Advance(r);
        }
        if (_hasFinished)
        {
            _routines.RemoveAll(static r => !r.IsRunning);
            _hasFinished = false;
        }
    }

    /// <summary>
    /// A condition that throws ends its routine, and false keeps the caller from advancing it.
    /// </summary>
    private static bool CheckCondition(Routine r)
    {
        try
        {
            return r.Condition is null || r.Condition.Condition() == r.Condition.Expected;
        }
        catch (Exception ex)
        {
            Logging.Log.Exception(ex, $"routine condition on '{r.Host.Name}'");
            r.Finish();
            return false;
        }
    }

    /// <summary>
    /// Steps the routine until it records a wait or ends; continue means it goes on without
    /// waiting.
    /// </summary>
    private void Advance(Routine r)
    {
        GameTime time = _runtime.Time;
        while (r.IsRunning)
        {
            // An inactive host ends the routine for good rather than pausing it. This is checked
            // before each step, since the previous one may have changed the host.
            if (r.Host.IsDestroyed || !r.Host.Owner.ActiveInHierarchy)
            {
                r.Finish();
                return;
            }
            IEnumerator top = r.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                Logging.Log.Exception(ex, $"routine on '{r.Host.Name}' ({r.Host.GetType().Name})");
                if (r.IsRunning) r.Finish();
                return;
            }
            // Finish has emptied the stack by then, so the Pop below would throw.
            if (!r.IsRunning) return; // stopped from inside its own step
            if (!moved)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0)
                {
                    r.Finish();
                    return;
                }
                continue; // the nested routine ended: the outer one goes on in the same step
            }

            object? yielded = top.Current;
            // Between frames, "this frame" is the one that just ended.
            r.StampFrame = _runtime.InFrame ? time.FrameCount : time.FrameCount - 1;
            r.StampStep = _fixedSteps;
            r.Condition = null;
            r.WaitingOn = null;
            switch (yielded)
            {
                case null:
                    r.Waiting = Routine.WaitKind.NextFrame;
                    return;
                case WaitForSeconds s:
                    r.Waiting = s.Unscaled ? Routine.WaitKind.UnscaledSeconds : Routine.WaitKind.Seconds;
                    // An absolute time: yielding 0.5 seconds at time 2 gives 2.5.
                    r.ResumeAt = (s.Unscaled ? time.UnscaledTimeAsDouble : time.TimeAsDouble) + s.Duration;
                    return;
                case EndOfFrameWait:
                    r.Waiting = Routine.WaitKind.EndOfFrame;
                    return;
                case FixedStepWait:
                    r.Waiting = Routine.WaitKind.FixedStep;
                    return;
                case Routine other:
                    if (!other.IsRunning) continue;
                    r.Waiting = Routine.WaitKind.Routine;
                    r.WaitingOn = other;
                    return;
                case WaitUntil until:
                    r.Waiting = Routine.WaitKind.Condition;
                    r.Condition = until;
                    // Tested at once, so a condition already met costs no frame.
                    if (CheckCondition(r)) continue;
                    return;
                case IEnumerator nested:
                    // The nested iterator takes its first step now and stays on top until it ends;
                    // the outer one then resumes.
                    r.Stack.Push(nested);
                    continue;
                default:
                    r.Waiting = Routine.WaitKind.NextFrame; // unknown values wait a frame
                    return;
            }
        }
    }
}
