using System.Collections;
using Ropefall.Engine;

namespace Zendrik.Utility.GenericUtilities;

/// <summary>
/// Handle of one routine run through a wrapper, so it can be paused, resumed and stopped and
/// report its end. The wrapper starts (and takes its first step) in the constructor.
/// </summary>
public sealed class CoroutineState
{
    private readonly IEnumerator? _coroutine;

    public bool Running { get; private set; }
    public bool Paused { get; private set; }
    public bool Stopped { get; private set; }

    private Action? _onFinished;

    public CoroutineState(Component coroutineObject, IEnumerator? coroutine)
    {
        ArgumentNullException.ThrowIfNull(coroutineObject);
        _coroutine = coroutine;
        Start(coroutineObject);
    }

    public void Pause() => Paused = true;

    public void Resume() => Paused = false;

    /// <summary>Ends the routine at the wrapper's next step; the completion callback still runs then.</summary>
    public void Stop()
    {
        Stopped = true;
        Running = false;
    }

    /// <summary>Replaces the completion callback; returns this state for chaining after a start.</summary>
    public CoroutineState OnComplete(Action? onFinishedCallback)
    {
        _onFinished = onFinishedCallback;
        return this;
    }

    private void Start(Component coroutineObject)
    {
        Running = true;
        coroutineObject.StartRoutine(Wrapper());
    }

    private IEnumerator Wrapper()
    {
        while (Running)
        {
            if (Paused)
            {
                yield return null;
                continue;
            }
            if (_coroutine is not null && _coroutine.MoveNext())
            {
                yield return _coroutine.Current;
            }
            else
            {
                Running = false;
            }
        }
        _onFinished?.Invoke();
    }
}
