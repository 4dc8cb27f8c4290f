/*
 * Runs the level-failed screen: each showing picks the caption from the current level's fail
 * reason and starts an endless emoji bob, and hiding stops the bob and restores the emoji. The
 * rest position is taken once in OnCreate, which must come before the first showing.
 */
using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.Tweening;
using Ropefall.Engine.UI;

/// <summary>The lost screen: a slowly bobbing emoji and the retry button.</summary>
public class FinishFailPanel : UIPanel
{
    // References - UI
    public Button retryButton = null!;
    public Image emojiImage = null!;
    public TextLabel? reasonLabel;

    public const string BallLostCaption = "A ball got away";
    public const string StuckCaption = "Stuck!";
    public const string OutOfMovesCaption = "Out of moves";

    private Sequence? _emojiSequence;
    private Vector3 _emojiStartPos;

    protected override void OnCreate()
    {
        retryButton.OnClick.AddListener(RetryButtonClicked);
        _emojiStartPos = emojiImage.RectTransform.LocalPosition;
    }

    /// <summary>
    /// Any reason without its own arm, None included, gets the ball-lost caption.
    /// </summary>
    public static string CaptionFor(LevelFailReason reason) => reason switch
    {
        LevelFailReason.Stuck => StuckCaption,
        LevelFailReason.OutOfMoves => OutOfMovesCaption,
        _ => BallLostCaption,
    };

    private void RetryButtonClicked() => GameManager.RetryGameplay();

    protected override void OnShowPanel()
    {
        base.OnShowPanel();
        // A missing manager or level yields None instead of failing, and so the ball-lost caption.
        if (reasonLabel is not null)
            reasonLabel.Text = CaptionFor(GameManager?.levelManager?.CurrentLevel?.FailReason ?? LevelFailReason.None);
        Transform t = emojiImage.RectTransform.Transform;
        float y = _emojiStartPos.Y;
        // One loop takes 3 seconds: 1.5 up by 100 and 1.5 back to the rest height.
        Sequence s = Runtime.Tweens().Sequence()
            .Append(t.LocalMoveY(y + 100f, 1.5f).SetEase(Ease.InOutQuad))
            .Append(t.LocalMoveY(y, 1.5f).SetEase(Ease.InOutQuad))
            .SetLoops(-1);
        s.Play();
        _emojiSequence = s;
    }

    protected override void OnHidePanel()
    {
        base.OnHidePanel();
        // Killed before the restore, since a running loop would move the emoji again.
        _emojiSequence?.Kill();
        _emojiSequence = null;
        EmojiPose.Restore(emojiImage, _emojiStartPos);
    }
}
