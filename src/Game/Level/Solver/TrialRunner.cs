using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.Hosting;
using Ropefall.Engine.Rendering;
using Ropefall.Game.Level.Content;

namespace Ropefall.Game.Level.Solver;

/// <summary>
/// Plays a level's solution as a person would: the real controller (drag or tap), a pointer
/// that moves in seconds, and frames paced like a window's (uneven frame times, physics on its
/// fixed step) or at the headless pace. Moves come at the solver's times.
/// </summary>
public sealed class TrialRunner
{
    public float FirstMoveAt = 3f;
    public float MoveGap = 2.5f;
    public float WinWithin = 25f;
    /// <summary>Drag the pin itself instead of its ghost (to measure the two against each other).</summary>
    public bool PhysicalDrag;
    /// <summary>Seconds a dragged pin takes to its spot; null for the controller's own.</summary>
    public float? PutDownDuration;
    /// <summary>A hand holds still this long after pressing and before releasing.</summary>
    public const float Settle = 0.05f;
    /// <summary>Pointer keys per second along a drag: small steps, as a mouse reports them.</summary>
    public const int StepsPerSecond = 100;

    /// <summary>The pin and spot centres of each move, in window pixels from the top-left, as played.</summary>
    public List<(Vector2 From, Vector2 To)> Gestures { get; } = [];

    public LevelSolver.PlayResult Play(LevelDefinition level, IReadOnlyList<PinMove> moves, Trial trial, int seed = 1)
    {
        Gestures.Clear();
        using var host = new HeadlessHost(LevelSolver.FrameDelta);
        var pointer = new TimedPointer(host.Time);
        host.Input = pointer;
        var pacing = new Pacing(trial.Fps, seed);
        PuzzleScene puzzle = PuzzleScene.Build(host.Scene, [level], trial.Gesture == TrialGesture.Tap);
        puzzle.DragManager.PhysicalDrag = PhysicalDrag;
        if (PutDownDuration is { } d) puzzle.DragManager.PutDownDuration = d;
        puzzle.ManagerObject.AddComponent<LevelTicker>().LevelManager = puzzle.LevelManager;
        bool won = false, failed = false;
        puzzle.LevelManager.OnComplete += () => won = true;
        puzzle.LevelManager.OnFail += () => failed = true;
        puzzle.LevelManager.Init();
        for (int i = 0; i < 600 && puzzle.LevelManager.CurrentLevel is null; i++) pacing.Step(host);
        if (puzzle.LevelManager.CurrentLevel is null) return new LevelSolver.PlayResult(false, true, 0);
        double builtAt = host.Time.UnscaledTimeAsDouble;

        for (int i = 0; i < moves.Count && !won && !failed; i++)
        {
            double at = builtAt + FirstMoveAt + i * MoveGap + (i == trial.ShiftedMove ? trial.Shift : 0f);
            while (host.Time.UnscaledTimeAsDouble < at && !won && !failed) pacing.Step(host);
            if (won || failed) break;
            double done = Schedule(host, pointer, puzzle.Camera, moves[i], trial);
            while (host.Time.UnscaledTimeAsDouble < done && !won && !failed) pacing.Step(host);
        }
        double end = host.Time.UnscaledTimeAsDouble + WinWithin;
        while (!won && !failed && host.Time.UnscaledTimeAsDouble < end) pacing.Step(host);
        LevelFailReason reason = puzzle.LevelManager.CurrentLevel is { } l ? l.FailReason : LevelFailReason.None;
        return new LevelSolver.PlayResult(won, failed, (float)(host.Time.UnscaledTimeAsDouble - builtAt), reason);
    }

    /// <summary>Keys the gesture of one move from the next frame on; returns when the hand is done.</summary>
    private double Schedule(HeadlessHost host, TimedPointer pointer, Camera camera, PinMove move, Trial trial)
    {
        Vector3 pin = Find<Pin>(host.Scene, "Pin " + move.Pin).Transform.Position with { Z = 0 };
        Vector3 spot = Find<Spot>(host.Scene, "Spot " + move.Spot).Transform.Position with { Z = 0 };
        Vector2 from = Screen(camera, pin), to = Screen(camera, spot);
        Gestures.Add((TopLeft(from, pointer.ScreenHeight), TopLeft(to, pointer.ScreenHeight)));
        double t = host.Time.UnscaledTimeAsDouble + 0.001;
        if (trial.Gesture == TrialGesture.Tap)
        {
            pointer.Key(t, from, true);
            pointer.Key(t + 0.08, from, false);
            pointer.Key(t + 0.5, to, true);
            pointer.Key(t + 0.58, to, false);
            return t + 0.7;
        }
        if (trial.Gesture == TrialGesture.Overshoot)
        {
            Vector3 dir = spot - pin;
            if (dir.LengthSquared() > 1e-6f) to = Screen(camera, spot + Vector3.Normalize(dir) * 0.2f);
        }
        // An arc bows a third of the way out to one side of the straight line.
        Vector2 side = new Vector2(-(to - from).Y, (to - from).X) * 0.35f;
        Vector2 bend = (from + to) * 0.5f + (trial.Gesture == TrialGesture.CurvedDrag ? side : Vector2.Zero);
        pointer.Key(t, from, true);
        int steps = Math.Max(2, (int)(trial.Seconds * StepsPerSecond));
        for (int k = 1; k <= steps; k++)
        {
            float u = k / (float)steps;
            Vector2 p = (1 - u) * (1 - u) * from + 2 * u * (1 - u) * bend + u * u * to;
            pointer.Key(t + Settle + trial.Seconds * u, p, true);
        }
        double release = t + Settle * 2 + trial.Seconds;
        pointer.Key(release, to, false);
        return release + 0.1;
    }

    private static Vector2 Screen(Camera camera, Vector3 world)
    {
        Vector3 s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    private static Vector2 TopLeft(Vector2 p, int height) => new(p.X, height - p.Y);

    private static T Find<T>(Scene scene, string name) where T : Component =>
        scene.FindFirst<T>(c => c.Owner.Name == name) ?? throw new InvalidOperationException($"no {typeof(T).Name} named \"{name}\"");

    /// <summary>
    /// Frame times as a window has them: the nominal frame length give or take a quarter, drawn
    /// from a seeded sequence so a trial replays exactly; the desktop loop's time step turns
    /// the clock's advance into the frame delta.
    /// </summary>
    private sealed class Pacing
    {
        private readonly int _fps;
        private readonly Random _random;
        private readonly VirtualClock _windowClock = new();
        private readonly FrameTimeStep _step;

        public Pacing(int fps, int seed)
        {
            _fps = fps;
            _random = new Random(seed);
            _step = new FrameTimeStep(_windowClock);
            _step.Next();
        }

        public void Step(HeadlessHost host)
        {
            if (_fps <= 0)
            {
                host.Step();
                return;
            }
            _windowClock.Advance(1.0 / _fps * (0.75 + 0.5 * _random.NextDouble()));
            host.Step((float)_step.Next());
        }
    }
}
