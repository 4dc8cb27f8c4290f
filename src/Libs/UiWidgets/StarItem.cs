/*
 * Holds the parts of one star and builds its two tween sequences, one for appearing and one for
 * filling. Initialize comes first, since it supplies the canvas group through which Reset and the
 * appearance change the alpha. Each play method waits for its delay, runs for its duration and
 * then calls back, or calls back at once when its target is missing.
 */
using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.Tweening;
using Ropefall.Engine.UI;

namespace Zendrik.UI.Widgets;

/// <summary>One star of a <see cref="StarProgressWidget"/>: a root that appears (scaled, turned, faded) and a fill layer.</summary>
[Serializable]
public sealed class StarItem
{
    public RectTransform? parentTransform;
    public Image? fillImage;
    /// <summary>Added to the star's root by <see cref="Initialize"/>; its alpha fades the whole star.</summary>
    [NonSerialized] public CanvasGroup? canvasGroup;

    public void Initialize()
    {
        if (parentTransform.Exists()) canvasGroup = parentTransform.Owner.GetOrAddComponent<CanvasGroup>();
    }

    public void Reset(bool hide)
    {
        if (fillImage.Exists()) fillImage.FillAmount = 0f;
        // Hiding suits only a star that will play its appearance, which brings the alpha back to
        // 1.
        if (hide && canvasGroup.Exists()) canvasGroup.Alpha = 0f;
    }

    public void PlayStartAnimiation(float delay, float duration, Action? completeCallback)
    {
        if (!parentTransform.Exists()) { completeCallback?.Invoke(); return; }
        Transform t = parentTransform.Transform;
        // The start pose is set now, not after the delay, so the star stays invisible while it
        // waits its turn. It begins at twice its size, turned 60 degrees about Z.
        if (canvasGroup.Exists()) canvasGroup.Alpha = 0f;
        t.LocalScale = new Vector3(2f);
        t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 60f * MathF.PI / 180f);
        TweenSystem tweens = Tweens.For(parentTransform.Runtime);
        // After the delay, the scale, fade and turn run together over the same duration.
        Sequence s = tweens.Sequence().AppendInterval(delay).Append(t.ScaleTo(1f, duration));
        if (canvasGroup.Exists()) s.Join(tweens.To(canvasGroup, static g => g.Alpha, static (g, v) => g.Alpha = v, 1f, duration));
        s.Join(t.LocalRotateTo(Vector3.Zero, duration));
        if (completeCallback is not null) s.OnComplete(completeCallback);
    }

    public void PlayFillAnimation(float delay, float duration, Action? completeCallback)
    {
        if (!fillImage.Exists()) { completeCallback?.Invoke(); return; }
        fillImage.FillAmount = 0f;
        TweenSystem tweens = Tweens.For(fillImage.Runtime);
        Sequence s = tweens.Sequence().AppendInterval(delay)
            .Append(tweens.To(fillImage, static i => i.FillAmount, static (i, v) => i.FillAmount = v, 1f, duration));
        if (completeCallback is not null) s.OnComplete(completeCallback);
    }
}
