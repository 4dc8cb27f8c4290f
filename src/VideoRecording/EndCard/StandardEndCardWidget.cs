using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.Tweening;
using Ropefall.Engine.UI;

namespace Zendrik.Creative.VideoRecording;

/// <summary>
/// The standard closing card: a blurred, tinted backdrop, the game's icon popping in and rising,
/// and a call-to-action button that grows in 1.1 s later and then pulses for ever.
/// </summary>
public sealed class StandardEndCardWidget : EndCardWidgetBase
{
    public const string BlurShader = "UI/BlurBehind";
    public const string ColorProperty = "_Color";
    public const string RadiusProperty = "_Radius";

    /// <summary>Full-screen image whose material blurs what is drawn behind it.</summary>
    public Image? backgroundImage;
    public RawImage? gameIconImage;
    public Image? playNowButtonImage;
    public TextLabel? playNowButtonText;

    public Sequence IconSequence { get; private set; }
    public Sequence ButtonSequence { get; private set; }
    public Tween ButtonPulse { get; private set; }

    protected override void OnInitialize()
    {
        if (backgroundImage is not null)
        {
            var material = new Material(backgroundImage.Material);
            material.SetColor(ColorProperty, Settings.endCardBackgroundColor);
            material.SetFloat(RadiusProperty, Settings.endCardBackgroundBlur);
            backgroundImage.Material = material;
            // The vertex colour carries the tint too, so the card reads the same where a backend
            // draws the material without its blur.
            backgroundImage.Color = Settings.endCardBackgroundColor;
        }
        if (gameIconImage is not null) gameIconImage.Texture = GameIcon;
        if (playNowButtonImage is not null) playNowButtonImage.Color = Settings.endCardPlayButtonColor;
        if (playNowButtonText is not null) playNowButtonText.Text = Settings.endCardPlayButtonText;
    }

    protected override void OnPlay()
    {
        Group.Alpha = 1f;
        TweenSystem tweens = this.Tweens();
        if (gameIconImage is not null)
        {
            Transform icon = gameIconImage.Transform;
            icon.LocalScale = new Vector3(0.001f);
            float y = icon.LocalPosition.Y;
            IconSequence = tweens.Sequence()
                .Append(icon.ScaleTo(1.25f, 0.5f).SetEase(Ease.InOutQuad))
                .Append(icon.ScaleTo(1f, 0.3f).SetEase(Ease.OutQuad))
                .AppendInterval(0.15f)
                .Append(icon.LocalMoveY(y + 200f, 0.3f));
        }
        if (playNowButtonImage is not null)
        {
            Transform button = playNowButtonImage.Transform;
            button.LocalScale = new Vector3(0.001f);
            ButtonSequence = tweens.Sequence()
                .AppendInterval(1.1f)
                .Append(button.ScaleTo(1f, 0.3f).SetEase(Ease.OutQuad))
                .AppendInterval(0.1f)
                .OnComplete(StartPulse);
        }
    }

    private void StartPulse()
    {
        if (playNowButtonImage is null) return;
        ButtonPulse = playNowButtonImage.Transform.ScaleTo(1.2f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
    }
}
