using System.Globalization;
using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.Input;
using Ropefall.Engine.Rendering;
using Ropefall.Engine.UI;
using Ropefall.Game.Level.Content;
using Ropefall.Game.Level.Solver;
using Zendrik.MarketingSDK.Core;
using UiButton = Ropefall.Engine.UI.Button;

/// <summary>
/// Plays the game as a player would: presses the screens' buttons and drags the pins with the
/// solver's moves, all through scripted pointer input. Reports each state change and level event
/// as one line. Doubles as the attract mode and the end-to-end check.
/// </summary>
public sealed class AutoplayDriver : Component
{
    /// <summary>Seconds a screen stays up before its button is pressed (so a watcher sees it).</summary>
    public float ScreenPause = 0.4f;
    public float SuccessPause = 1.2f;
    /// <summary>Seconds after the last move before a level that has not ended counts as lost.</summary>
    public float GiveUpAfter = 30f;
    /// <summary>Seconds a drag glides from the pin to the spot: the trials' middle drag, whatever the frame rate.</summary>
    public float DragSeconds = 0.6f;

    private FlowScene _flow = null!;
    private ScriptedInput _input = null!;
    private IReadOnlyList<LevelDefinition> _levels = [];
    private AutoplayPlan?[] _solutions = [];
    private readonly LevelSolver _timing = new();
    private Action<string> _output = static _ => { };

    private global::Level? _lastLevel;
    private double _builtAt;
    private int _nextMove;
    private IReadOnlyList<PinMove>? _moves;
    private float _firstMoveAt;
    private long _busyUntilFrame;
    private UiButton? _pendingButton;
    private bool _gesturing;
    private bool _pressed;
    private bool _tapGesture;
    private double _gestureAt;
    private Vector2 _from;
    private Vector2 _to;
    private double _pressAt;

    public int LevelsToPlay { get; private set; }
    public int Played { get; private set; }
    public int Won { get; private set; }
    public bool Finished { get; private set; }
    public bool QuitWhenDone { get; set; }

    /// <summary>Adds the driver to the scene; <paramref name="solutions"/> holds one move list per level (null: no known solution).</summary>
    public static AutoplayDriver Attach(FlowScene flow, ScriptedInput input, IReadOnlyList<LevelDefinition> levels,
        AutoplayPlan?[] solutions, int levelsToPlay, Action<string> output)
    {
        AutoplayDriver d = flow.Puzzle.ManagerObject.Scene.CreateObject("Autoplay").AddComponent<AutoplayDriver>();
        d._flow = flow;
        d._input = input;
        d._levels = levels;
        d._solutions = solutions;
        d.LevelsToPlay = levelsToPlay;
        d._output = output;
        flow.GameManager.OnGameStateChanged += d.GameManager_OnGameStateChanged;
        flow.GameManager.OnLevelEventLogged += d.GameManager_OnLevelEventLogged;
        if (levelsToPlay <= 0) d.Finish();
        return d;
    }

    /// <summary>
    /// For every level, or those <paramref name="only"/> picks, the solution the proof picks: the
    /// first that wins every human-like trial (null where none is found: such a level is played
    /// without moves). The first solution the search finds can win only its own scripted drag.
    /// </summary>
    public static AutoplayPlan?[] SolveAll(IReadOnlyList<LevelDefinition> levels, Action<string>? report = null, Func<int, bool>? only = null)
    {
        var proof = new SolveProof();
        var picked = new List<int>();
        for (int i = 0; i < levels.Count; i++)
            if (only is null || only(i)) picked.Add(i);
        List<SolveProof.LevelProof> proofs = proof.Prove([.. picked.Select(i => levels[i])], [.. picked.Select(i => i + 1)]);
        var result = new AutoplayPlan?[levels.Count];
        for (int k = 0; k < proofs.Count; k++)
        {
            SolveProof.LevelProof p = proofs[k];
            report?.Invoke(string.Create(CultureInfo.InvariantCulture, $"autoplay: {p.Report}; trials: {p.TrialsWon} of {p.Trials.Count} won"));
            result[picked[k]] = p.Solution is { } moves ? new AutoplayPlan(moves, proof.Solver.FirstMoveAt) : null;
        }
        return result;
    }

    public string Summary => $"autoplay: won {Won} of {LevelsToPlay}";

    private void GameManager_OnGameStateChanged(GameState oldState, GameState newState)
    {
        _output($"state: {oldState} -> {newState}");
        if (Finished) return;
        switch (newState)
        {
            case GameState.Menu:
                Press(_flow.MenuPanel.startButton, ScreenPause);
                break;
            case GameState.Gameplay:
                _moves = null;
                break;
            case GameState.FinishSuccess:
                Won++;
                EndLevel(_flow.FinishSuccessPanel.doneButton, SuccessPause);
                break;
            case GameState.FinishFail:
                EndLevel(_flow.FinishFailPanel.retryButton, ScreenPause);
                break;
        }
    }

    private void GameManager_OnLevelEventLogged(int progress, string levelId, LevelStatus status) =>
        _output(string.Create(CultureInfo.InvariantCulture, $"analytics: {status} progress={progress} level={levelId}"));

    private void EndLevel(UiButton next, float pause)
    {
        Played++;
        if (Played >= LevelsToPlay) Finish();
        else Press(next, pause);
    }

    private void Finish()
    {
        Finished = true;
        _pendingButton = null;
        if (QuitWhenDone) Runtime.Quit();
    }

    private void Press(UiButton button, float after)
    {
        _pendingButton = button;
        _pressAt = Time.UnscaledTimeAsDouble + after;
    }

    protected override void OnUpdate()
    {
        if (Finished) return;
        long frame = Time.FrameCount;
        if (frame < _busyUntilFrame) return;
        double now = Time.UnscaledTimeAsDouble;

        // A consent question covers everything until it is answered; a player would answer it first.
        if (OpenConsentAccept() is { } accept)
        {
            _input.Tap(frame + 1, ScreenCentre(accept));
            _busyUntilFrame = frame + 3;
            return;
        }

        if (_pendingButton is { } b && now >= _pressAt)
        {
            _pendingButton = null;
            Vector2 at = ScreenCentre(b);
            _input.Tap(frame + 1, at);
            _busyUntilFrame = frame + 3;
            return;
        }

        global::Level? level = _flow.Puzzle.LevelManager.CurrentLevel;
        if (level != _lastLevel)
        {
            _lastLevel = level;
            _builtAt = now - Time.UnscaledDeltaTime;
            _nextMove = 0;
            _moves = null;
            _gesturing = false;
        }
        if (_flow.GameManager.CurrentGameState != GameState.Gameplay || level is null || _pendingButton is not null)
        {
            _gesturing = false;
            return;
        }
        if (_gesturing)
        {
            Gesture(frame + 1, now);
            return;
        }

        if (_moves is null && SolutionFor(_flow.Puzzle.LevelManager.BuiltLevelIndex) is { } plan)
        {
            _moves = plan.Moves;
            _firstMoveAt = plan.FirstMoveAt;
        }
        int count = _moves?.Count ?? 0;
        if (_nextMove < count)
        {
            double due = _builtAt + _firstMoveAt + _nextMove * _timing.MoveGap;
            if (now < due) return;
            StartGesture(_moves![_nextMove], now);
            _nextMove++;
            if (_gesturing) Gesture(frame + 1, now);
            return;
        }
        double giveUp = _builtAt + _firstMoveAt + Math.Max(0, count - 1) * _timing.MoveGap + GiveUpAfter;
        if (now >= giveUp)
        {
            _output($"autoplay: level {_flow.Puzzle.LevelManager.CurrentProgressIndex + 1} did not finish; restarting it");
            Played++;
            if (Played >= LevelsToPlay) Finish();
            else Press(_flow.GameplayPanel.restartButton!, 0f);
            _lastLevel = null;
        }
    }

    private UiButton? OpenConsentAccept()
    {
        Zendrik.MarketingSDK.Core.UI.PrivacyPolicyPanel? panel = Scene.FindFirst<Zendrik.MarketingSDK.Core.UI.PrivacyPolicyPanel>();
        UiButton? accept = panel?.MainPanelAcceptButton;
        return accept is not null && accept.IsActiveAndEnabled ? accept : null;
    }

    private AutoplayPlan? SolutionFor(int index) =>
        index >= 0 && index < _solutions.Length ? _solutions[index] : null;

    /// <summary>Aims the hand at the move's pin and spot; <see cref="Gesture"/> then plays it in seconds, as the trials do.</summary>
    private void StartGesture(PinMove move, double now)
    {
        Pin? pin = Scene.FindFirst<Pin>(p => p.Owner.Name == "Pin " + move.Pin);
        Spot? spot = Scene.FindFirst<Spot>(s => s.Owner.Name == "Spot " + move.Spot);
        Camera camera = _flow.Puzzle.Camera;
        if (pin is null || spot is null) return;
        Vector3 f = camera.WorldToScreenPoint(pin.Transform.Position with { Z = 0 });
        Vector3 t = camera.WorldToScreenPoint(spot.Transform.Position with { Z = 0 });
        _from = new Vector2(f.X, f.Y);
        _to = new Vector2(t.X, t.Y);
        _tapGesture = _flow.Puzzle.LevelManager.MoveController is Game.Utils.MoveManager;
        _gestureAt = now;
        _pressed = false;
        _gesturing = true;
    }

    /// <summary>
    /// Keys the pointer for the next frame from the time since the move began: a drag presses,
    /// holds still a moment, glides for <see cref="DragSeconds"/>, holds and releases over the spot;
    /// tap controls tap the pin, then the spot half a second later. A drag counted in frames
    /// would last a different time at every frame rate, and the proven solutions are proven in seconds.
    /// </summary>
    private void Gesture(long next, double now)
    {
        float elapsed = (float)(now - _gestureAt);
        if (_tapGesture)
        {
            if (!_pressed)
            {
                _input.Tap(next, _from);
                _pressed = true;
            }
            else if (elapsed >= 0.5f)
            {
                _input.Tap(next, _to);
                End(next);
            }
            return;
        }
        const float settle = TrialRunner.Settle;
        if (!_pressed)
        {
            _input.Press(next, _from);
            _pressed = true;
        }
        else if (elapsed < settle * 2 + DragSeconds)
            _input.MoveTo(next, Vector2.Lerp(_from, _to, Math.Clamp((elapsed - settle) / DragSeconds, 0f, 1f)));
        else
        {
            _input.Release(next, _to);
            End(next);
        }
    }

    private void End(long next)
    {
        _gesturing = false;
        _busyUntilFrame = next + 2;
    }

    /// <summary>Where a control sits on the screen (an overlay canvas's world space is screen pixels).</summary>
    public static Vector2 ScreenCentre(Component control)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        RectTransform.Of(control.Owner).GetWorldCorners(corners);
        Vector3 c = (corners[0] + corners[2]) * 0.5f;
        return new Vector2(c.X, c.Y);
    }

    protected override void OnDestroyed()
    {
        if (_flow is null) return;
        _flow.GameManager.OnGameStateChanged -= GameManager_OnGameStateChanged;
        _flow.GameManager.OnLevelEventLogged -= GameManager_OnLevelEventLogged;
    }
}

/// <summary>How autoplay plays one level: the moves, the first one this many seconds after the level is built, then one every move gap.</summary>
public sealed record AutoplayPlan(IReadOnlyList<PinMove> Moves, float FirstMoveAt);
