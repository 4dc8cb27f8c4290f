/*
 * Sizes, places and animates one hand image. Screen positions are converted to the parent
 * rectangle's local space, and press and release both go through AnimateClick, which keeps at most
 * one scale tween in _clickAnimation. Without an image these calls do nothing.
 */
using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.Tweening;
using Ropefall.Engine.UI;

namespace Zendrik.Creative.VideoRecording;

/// <summary>One hand image that follows the pointer and shrinks while it is pressed.</summary>
public sealed class PointerVisualWidget : Component
{
    public const float ClickScaleAmount = 0.75f;
    public const float ClickScaleDuration = 0.1f;

    /// <summary>The hand; positions are computed in its parent's rectangle.</summary>
    public RawImage? pointerImage;

    private PointerVisualComponent.ClickStyle _clickStyle;
    private Tween _clickAnimation;

    public PointerVisualComponent.ClickStyle ClickStyle => _clickStyle;
    public bool IsAnimatingClick => _clickAnimation.IsActive;

    /// <summary>
    /// Read when the next press or release arrives; a tween already running carries on.
    /// </summary>
    public void SetClickStyle(PointerVisualComponent.ClickStyle clickStyle) => _clickStyle = clickStyle;

    /// <summary>Height <paramref name="size"/>, width from the texture's own aspect ratio.</summary>
    public void SetSize(int size)
    {
        if (pointerImage is null) return;
        pointerImage.SetNativeSize();
        Texture2D? texture = pointerImage.MainTexture;
        // Leaves the native size in place when there is no texture, and keeps a zero height out of
        // the division below.
        if (texture is null || texture.Height <= 0) return;
        RectTransform rect = pointerImage.RectTransform;
        rect.SetSizeWithCurrentAnchors(RectAxis.Vertical, size);
        // The float cast avoids integer division: a 200 by 400 texture at size 100 becomes 50
        // wide, where whole numbers would give 0.
        rect.SetSizeWithCurrentAnchors(RectAxis.Horizontal, texture.Width / (float)texture.Height * size);
    }

    public void SetPosition(Vector2 screenPosition)
    {
        if (pointerImage is null) return;
        // The local point is only meaningful against a parent rectangle, so an image without a
        // parent is not moved.
        if (pointerImage.Owner.Transform.Parent?.Object is not { } parent) return;
        // Overlay canvas: no camera.
        if (RectTransform.Of(parent).ScreenPointToLocalPoint(screenPosition, null, out Vector2 local))
            pointerImage.RectTransform.AnchoredPosition = local;
    }

    public void SetPointerDown() => AnimateClick(ClickScaleAmount);

    public void SetPointerUp() => AnimateClick(1f);

    private void AnimateClick(float scale)
    {
        // A quick release can arrive before the 0.1 s press tween ends. Killing that tween stops
        // two of them from driving the same scale, and the new one carries on from the scale
        // reached so far.
        if (_clickAnimation.IsActive) _clickAnimation.Kill();
        _clickAnimation = default;
        if (_clickStyle != PointerVisualComponent.ClickStyle.Scale || pointerImage is null) return;
        _clickAnimation = pointerImage.Transform.ScaleTo(scale, ClickScaleDuration);
    }
}
