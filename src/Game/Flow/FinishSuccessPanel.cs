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

    private Sequence? _emojiSequence;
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
    }

    protected override void OnHidePanel()
    {
        base.OnHidePanel();
        _emojiSequence?.Kill();
        _emojiSequence = null;
        confettiEffect.Stop();
        EmojiPose.Restore(emojiImage, _emojiStartPos);
    }
}

/// <summary>The emoji's rest pose, put back when a finish screen hides.</summary>
internal static class EmojiPose
{
    public static void Restore(Image emoji, Vector3 startPos)
    {
        Transform t = emoji.RectTransform.Transform;
        t.LocalPosition = startPos;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
    }
}
