using System.Globalization;
using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.UI;

/// <summary>
/// The moves left out of the level's limit, beside the ball count. It turns orange on the last
/// move and red once none is left, so running out of moves never comes as a surprise, and
/// shakes when a pin is pressed with none left, so the press that did nothing says why.
/// </summary>
public partial class GameplayPanel
{
    public const string MovesFormat = "Moves {0}/{1}";

    // References - UI
    public TextLabel? movesText;
    public Color movesColor = Color.Black;
    public Color lastMoveColor = Color.Black;
    public Color noMovesColor = Color.Black;
    /// <summary>The pill that shakes; optional.</summary>
    public RectTransform? movesPill;
    public float shakeSeconds = 0.4f;
    public float shakeWidth = 14f;

    private int _movesLeft = -1, _moveLimit = -1, _refused;
    private float _shakeLeft;
    private Vector2 _pillRest;
    private bool _pillRestKnown;

    private void ForgetMoves()
    {
        _movesLeft = _moveLimit = -1;
        _refused = 0;
        _shakeLeft = 0f;
        Shake();
    }

    /// <summary>Computed each frame rather than tweened: a level rebuild kills every tween, which would leave the pill off its place.</summary>
    private void Shake()
    {
        if (movesPill is null) return;
        if (!_pillRestKnown)
        {
            _pillRest = movesPill.AnchoredPosition;
            _pillRestKnown = true;
        }
        float offset = 0f;
        if (_shakeLeft > 0f)
        {
            _shakeLeft = MathF.Max(0f, _shakeLeft - Time.UnscaledDeltaTime);
            float done = 1f - _shakeLeft / shakeSeconds;
            offset = shakeWidth * (1f - done) * MathF.Sin(done * MathF.PI * 6f);
        }
        // At rest the pill is left alone: moving it (even to where it is) redoes its layout.
        Vector2 at = _pillRest + new Vector2(offset, 0f);
        if (movesPill.AnchoredPosition != at) movesPill.AnchoredPosition = at;
    }

    private void ShowMoves(global::Level? level)
    {
        int refused = level?.RefusedPicks ?? 0;
        if (refused > _refused) _shakeLeft = shakeSeconds;
        _refused = refused;
        Shake();
        int left = level?.MovesLeft ?? 0, limit = level?.MoveLimit ?? 0;
        // Text only when the count changes: a format per frame would allocate.
        if (movesText is null || (left == _movesLeft && limit == _moveLimit)) return;
        _movesLeft = left;
        _moveLimit = limit;
        movesText.Text = string.Format(CultureInfo.CurrentCulture, MovesFormat, left, limit);
        movesText.Color = left == 0 ? noMovesColor : left == 1 ? lastMoveColor : movesColor;
    }
}
