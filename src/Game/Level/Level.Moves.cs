using Ropefall.Game.Level.Solver;

/// <summary>
/// The moves made in this level, in order, each with its game time since the level was built:
/// what a hint searches on from and what undo plays again.
/// </summary>
public partial class Level
{
    private readonly List<PinMove> _moves = [];
    private readonly List<float> _moveTimes = [];
    private Pin[] _pins = [];
    private Spot?[] _spotOf = [];
    private double _builtAt;

    public IReadOnlyList<PinMove> Moves => _moves;

    /// <summary>Seconds of game time from the build to each move.</summary>
    public IReadOnlyList<float> MoveTimes => _moveTimes;

    /// <summary>Game seconds since the level was built.</summary>
    public float Age => (float)(Time.TimeAsDouble - _builtAt);

    /// <summary>The pin named <c>Pin {id}</c> of this level, or null.</summary>
    public Pin? FindPin(string id)
    {
        foreach (Pin p in _pins)
            if (p && p.Owner.Name == "Pin " + id) return p;
        return null;
    }

    /// <summary>The spot named <c>Spot {id}</c> of this level, or null.</summary>
    public Spot? FindSpot(string id)
    {
        _spotScratch.Clear();
        Owner.GetComponentsInChildren(_spotScratch);
        foreach (Spot s in _spotScratch)
            if (s.Owner.Name == "Spot " + id) return s;
        return null;
    }

    private readonly List<Spot> _spotScratch = [];

    private void StartRecording(List<Pin> pins)
    {
        _pins = [.. pins];
        _spotOf = new Spot?[_pins.Length];
        for (int i = 0; i < _pins.Length; i++) _spotOf[i] = _pins[i].ConnectedSpot;
        _moves.Clear();
        _moveTimes.Clear();
        _builtAt = Time.TimeAsDouble;
    }

    /// <summary>Finds the pin whose spot changed since the last move: the one just put down.</summary>
    private void RecordMove()
    {
        for (int i = 0; i < _pins.Length; i++)
        {
            Pin pin = _pins[i];
            if (!pin) continue;
            Spot? now = pin.ConnectedSpot;
            if (now == _spotOf[i] || now is null) continue;
            _spotOf[i] = now;
            _moves.Add(new PinMove(IdOf(pin.Owner.Name, "Pin "), IdOf(now.Owner.Name, "Spot ")));
            _moveTimes.Add(Age);
            return;
        }
    }

    private static string IdOf(string name, string prefix) => name.StartsWith(prefix, StringComparison.Ordinal) ? name[prefix.Length..] : name;
}
