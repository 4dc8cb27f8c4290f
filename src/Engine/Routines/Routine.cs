/*
 * Holds the state of one iterator routine: a stack of nested iterators and what the routine is
 * waiting for. RoutineRunner fills in the wait fields as it advances the routine and reads them at
 * each stage of the frame to see whether it is due.
 */
using System.Collections;

namespace Ropefall.Engine.Routines;

/// <summary>A running iterator routine on a host component; see <see cref="Component.StartRoutine"/>.</summary>
public sealed class Routine
{
    internal enum WaitKind
    {
        None,
        NextFrame,
        Seconds,
        UnscaledSeconds,
        EndOfFrame,
        FixedStep,
        Routine,
        Condition,
    }

    internal readonly Stack<IEnumerator> Stack = new(2);
    internal WaitKind Waiting;
    internal double ResumeAt;
    internal long StampFrame;
    internal long StampStep;
    internal Routine? WaitingOn;
    internal WaitUntil? Condition;
    private readonly RoutineRunner _runner;

    internal Routine(RoutineRunner runner, Component host, IEnumerator body)
    {
        _runner = runner;
        Host = host;
        Stack.Push(body);
    }

    public Component Host { get; }

    /// <summary>False once the routine ended, was stopped, or its host went away.</summary>
    public bool IsRunning { get; private set; } = true;

    public void Stop()
    {
        if (!IsRunning) return;
        Finish();
    }

    /// <summary>
    /// Each call lowers the host's RoutineCount, so this must run once per routine. The routine
    /// stays in the runner's list until the end-of-frame sweep.
    /// </summary>
    internal void Finish()
    {
        IsRunning = false;
        Stack.Clear();
        Condition = null;
        WaitingOn = null;
        Host.RoutineCount--;
        _runner.MarkFinished();
    }
}
