using System.Globalization;
using Ropefall.Engine;
using Ropefall.Engine.UI;

/// <summary>
/// The moves left out of the level's limit, beside the ball count. It turns orange on the last
/// move and red once none is left, so running out of moves never comes as a surprise.
/// </summary>
public partial class GameplayPanel
{
    public const string MovesFormat = "Moves {0}/{1}";

    // References - UI
    public TextLabel? movesText;
    public Color movesColor = Color.Black;
    public Color lastMoveColor = Color.Black;
    public Color noMovesColor = Color.Black;

    private int _movesLeft = -1, _moveLimit = -1;

    private void ForgetMoves() => _movesLeft = _moveLimit = -1;

    private void ShowMoves(global::Level? level)
    {
        int left = level?.MovesLeft ?? 0, limit = level?.MoveLimit ?? 0;
        // Text only when the count changes: a format per frame would allocate.
        if (movesText is null || (left == _movesLeft && limit == _moveLimit)) return;
        _movesLeft = left;
        _moveLimit = limit;
        movesText.Text = string.Format(CultureInfo.CurrentCulture, MovesFormat, left, limit);
        movesText.Color = left == 0 ? noMovesColor : left == 1 ? lastMoveColor : movesColor;
    }
}
