using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.Tweening;
using Ropefall.Engine.UI;

namespace Zendrik.UI.Widgets;

/// <summary>
/// What the tutorial hands share: a hand image, a tap image (a ring under the fingertip) that
/// follows the hand after every frame, and one looping tween sequence built when enabled and
/// killed where it stands when disabled. <see cref="Replay"/> restarts the demonstration, for
/// code that moves the hand's start or target while it shows.
/// </summary>
public abstract class TutorialWidget : Component
{
    public Image? handImage;
    public Image? tapImage;

    private Sequence _tutorialSequence;
    private bool _hasSequence;

    /// <summary>The running sequence, when there is one.</summary>
    public Sequence? TutorialSequence => _hasSequence ? _tutorialSequence : null;

    protected TweenSystem Tweens => Ropefall.Engine.Tweening.Tweens.For(Runtime);

    protected override void OnEnable()
    {
        if (!handImage.Exists() || !tapImage.Exists()) return;
        if (Build(handImage, tapImage) is not { } sequence) return;
        _tutorialSequence = sequence.SetLoops(-1);
        _hasSequence = true;
    }

    protected override void OnDisable()
    {
        if (_hasSequence) _tutorialSequence.Kill();
        _hasSequence = false;
    }

    /// <summary>Starts the demonstration again from its first step (as disabling and enabling does).</summary>
    public void Replay()
    {
        if (!IsActiveAndEnabled) return;
        OnDisable();
        OnEnable();
    }

    /// <summary>Sets up the images and fills the sequence (loops are set by the caller); none for hands moved every frame.</summary>
    protected virtual Sequence? Build(Image hand, Image tap) => null;

    protected override void OnLateUpdate()
    {
        if (tapImage.Exists() && handImage.Exists()) tapImage.Transform.LocalPosition = handImage.Transform.LocalPosition;
    }

    /// <summary>The unit vector at <paramref name="degrees"/> in the xy plane (0 = +x, anticlockwise).</summary>
    protected static Vector3 Direction(float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        return new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
    }

    /// <summary>Both images back at the origin at full size, where every stroke starts.</summary>
    protected static void ResetPose(Image hand, Image tap)
    {
        hand.Transform.LocalPosition = Vector3.Zero;
        tap.Transform.LocalPosition = Vector3.Zero;
        hand.Transform.LocalScale = Vector3.One;
        tap.Transform.LocalScale = Vector3.One;
    }

    protected static Tween Alpha(Image image, float alpha, float duration) => Utilities.DOColorAlpha(image, alpha, duration);
}
