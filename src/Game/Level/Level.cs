using Ropefall.Engine;
using Ropefall.Engine.Logging;

/// <summary>
/// Root of one level's content: counts the counted balls that reach the finish, and notices
/// when one is lost (removed by a hazard, or fallen below <see cref="KillHeight"/>), after which
/// the level can never complete.
/// </summary>
public class Level : Component
{
    private Ball[] _balls = [];
    private int _completeBallCount;
    private bool _failed;
    private readonly List<Ball> _scratch = [];

    /// <summary>Balls (and copies) below this world height are removed; a counted one is lost.</summary>
    public float KillHeight = -12f;

    /// <summary>Name shown by tools; the level file's name.</summary>
    public string DisplayName = "";

    /// <summary>Most pin moves the level needs (read by the solver).</summary>
    public int MoveLimit = 1;

    public event Action? OnLevelComplete;

    /// <summary>Raised once when a counted ball is lost.</summary>
    public event Action? OnLevelFailed;

    public int CompleteBallCount => _completeBallCount;
    public int BallCount => _balls.Length;
    public IReadOnlyList<Ball> Balls => _balls;
    public bool IsFailed => _failed;

    public void Init(Ball[] balls)
    {
        _completeBallCount = 0;
        _balls = balls;
        var pins = new List<Pin>();
        Scene.FindAll(pins);
        foreach (Pin pin in pins) pin.FindConnection();
        foreach (Ball ball in balls) ball.OnComplete += OnBallComplete;
    }

    private void OnBallComplete()
    {
        _completeBallCount++;
        if (_completeBallCount == _balls.Length)
        {
            Log.Info("Game Complete");
            OnLevelComplete?.Invoke();
        }
    }

    protected override void OnUpdate()
    {
        // Anything under the level that fell out of it costs nothing more.
        _scratch.Clear();
        Owner.GetComponentsInChildren(_scratch);
        foreach (Ball b in _scratch)
            if (b.Transform.Position.Y < KillHeight) Scene.Destroy(b.Owner);

        if (_failed) return;
        foreach (Ball b in _balls)
        {
            bool lost = !b.Exists() || !b.Owner.ActiveInHierarchy || b.Transform.Position.Y < KillHeight;
            if (!lost || b.IsComplete) continue;
            _failed = true;
            Log.Info("Ball lost");
            OnLevelFailed?.Invoke();
            return;
        }
    }
}
