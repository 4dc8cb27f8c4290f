/*
 * Runs the win screen. Each showing starts two separate tween sequences, an endless emoji bounce
 * and a single pop of the earned stars, and plays the confetti. Both sequences are kept in fields
 * so that hiding can kill them and put the emoji and stars back at rest. EmojiPose holds the
 * emoji's part of that reset and serves the lost screen too.
 */
using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.Tweening;
using Ropefall.Engine.UI;
using Zendrik.UI.Widgets;

/// <summary>The win screen: a bouncing emoji, confetti and the done button.</summary>
public class FinishSuccessPanel : UIPanel
{
    // References - UI
    public Button doneButton = null!;
    public Image emojiImage = null!;
    public UIParticleEffect confettiEffect = null!;
    /// <summary>Left to right; the earned ones are gold and pop in one after another.</summary>
    public Image[] stars = [];
    public Color earnedColor = Color.White;
    public Color unearnedColor = Color.Clear;
    public float firstStarAt = 0.05f;
    public float starGap = 0.15f;
    // Quick, so all three have landed before a player reaches for the next button.
    public const float StarPop = 0.28f;

    private Sequence? _emojiSequence;
    private Sequence? _starSequence;

    /// <summary>Stars shown on this showing.</summary>
    public int StarsShown { get; private set; }
    private Vector3 _emojiStartPos;

    protected override void OnCreate()
    {
        doneButton.OnClick.AddListener(DoneButtonClicked);
        _emojiStartPos = emojiImage.RectTransform.LocalPosition;
    }

    private void DoneButtonClicked() => GameManager.FullyFinishGameplay();

    protected override void OnShowPanel()
    {
        base.OnShowPanel();
        Transform t = emojiImage.RectTransform.Transform;
        float y = _emojiStartPos.Y;
        // Append places a step after the previous ones, while Insert uses an absolute time. The
        // rise fills 0 to 0.5 s, the punch 0.5 to 1.5 s with the growing and shrinking laid over
        // its two halves, and the fall ends the loop at 2 s.
        Sequence s = Runtime.Tweens().Sequence()
            .Append(t.LocalMoveY(y + 100f, 0.5f).SetEase(Ease.InOutQuad))
            .Append(t.PunchRotation(new Vector3(0, 0, 30), 1f, 7, 1f))
            .Insert(0.5f, t.ScaleTo(1.3f, 0.5f))
            .Insert(1f, t.ScaleTo(1f, 0.5f))
            .Append(t.LocalMoveY(y, 0.5f).SetEase(Ease.InOutQuad))
            .SetLoops(-1);
        s.Play();
        _emojiSequence = s;
        confettiEffect.Play();
        ShowStars(GameManager.gameplayController.LastStars);
    }

    private void ShowStars(int earned)
    {
        // The clamp keeps the count within the star images present: with three of them, 5 earned
        // shows 3 and -1 shows none.
        StarsShown = Math.Clamp(earned, 0, stars.Length);
        Sequence pop = Runtime.Tweens().Sequence();
        for (int i = 0; i < stars.Length; i++)
        {
            bool on = i < StarsShown;
            stars[i].Color = on ? earnedColor : unearnedColor;
            Transform t = stars[i].Transform;
            // Earned stars start at zero size and stay unseen until their pop begins; unearned
            // ones stand at full size from the start.
            t.LocalScale = on ? Vector3.Zero : Vector3.One;
            // With the default timings three stars start at 0.05, 0.20 and 0.35 s, and the last
            // lands at 0.63 s.
            if (on) pop.Insert(firstStarAt + i * starGap, t.ScaleTo(1f, StarPop).SetEase(Ease.OutBack));
        }
        pop.Play();
        _starSequence = pop;
    }

    protected override void OnHidePanel()
    {
        base.OnHidePanel();
        _emojiSequence?.Kill();
        _emojiSequence = null;
        _starSequence?.Kill();
        _starSequence = null;
        // A pop killed midway leaves its star at a partial size, so all are set back to full.
        foreach (Image star in stars) star.Transform.LocalScale = Vector3.One;
        confettiEffect.Stop();
        EmojiPose.Restore(emojiImage, _emojiStartPos);
    }
}

/// <summary>The emoji's rest pose, put back when a finish screen hides.</summary>
internal static class EmojiPose
{
    /// <summary>
    /// Resets rotation and scale as well as position, because the win bounce can be stopped in the
    /// middle of its punch or scaling.
    /// </summary>
    public static void Restore(Image emoji, Vector3 startPos)
    {
        Transform t = emoji.RectTransform.Transform;
        t.LocalPosition = startPos;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
    }
}
