/*
 * StartCountdown shows the object and stamps the start time; OnUpdate then works out from the
 * elapsed time which sprite is due and how far through its slot it is, so a slow frame skips
 * pictures rather than delaying them. A negative start time means idle. The finished event comes
 * either as the final sprite appears or when the whole time is over, depending on waitFinalSprite.
 */
using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.UI;

namespace Zendrik.UI.Widgets;

/// <summary>
/// A countdown of number pictures (3, 2, 1 …) and an optional final picture ("GO"), each popping
/// by a scale curve and an alpha curve over its time. The widget shows its own object while it
/// runs and hides it at the end.
/// </summary>
public class CountdownImageWidget : Component
{
    /// <summary>In ascending order: the last one is shown first.</summary>
    public Sprite[] numberSprites = [];
    public Sprite? finalSprite;
    public AnimationCurve scaleAnimationCurve = AnimationCurve.Linear(0, 0, 1, 1);
    public float endScale = 1.5f;
    public AnimationCurve alphaAnimationCurve = AnimationCurve.Linear(0, 0, 1, 1);
    public float endAlpha;
    public float numberDuration = 0.75f;
    public float finalSpriteDuration = 0.75f;

    private Image? image;
    private bool waitFinalSprite;
    private float countdownStartTime = -1f;
    private float countdownTotalDuration;

    public event Action? OnCountdownFinished;

    public bool IsRunning => countdownStartTime >= 0f;

    protected override void OnCreate()
    {
        image = Owner.GetComponent<Image>();
        Owner.SetActive(false);
    }

    public void StartCountdown(bool waitFinalSprite)
    {
        this.waitFinalSprite = waitFinalSprite;
        Owner.SetActive(true);
        countdownStartTime = Time.Time;
        // The total is fixed here while OnUpdate reads the durations live, so changing them
        // mid-run puts the two out of step.
        countdownTotalDuration = numberDuration * numberSprites.Length + (finalSprite is not null ? finalSpriteDuration : 0f);
    }

    protected override void OnUpdate()
    {
        if (countdownStartTime < 0f) return;
        float e = Time.Time - countdownStartTime;
        int count = numberSprites.Length;
        // With three sprites of 0.75 s, 1.6 s elapsed gives k = 2, the first array entry, about
        // 0.13 through its slot; a zero duration skips the numbers and avoids a division by zero.
        int k = numberDuration > 0f ? (int)MathF.Floor(e / numberDuration) : count;
        if (k < count)
        {
            ShowSprite(numberSprites[count - 1 - k]);
            Animate(WidgetMath.Clamp01((e - numberDuration * k) / numberDuration));
        }
        else if (finalSprite is not null)
        {
            // A sprite other than the final one marks the frame of the change, so this check must
            // come before ShowSprite swaps it.
            if (image.Exists() && !ReferenceEquals(image.Sprite, finalSprite) && !waitFinalSprite) OnCountdownFinished?.Invoke();
            ShowSprite(finalSprite);
            Animate(finalSpriteDuration > 0f ? WidgetMath.Clamp01((e - numberDuration * count) / finalSpriteDuration) : 1f);
        }
        if (e > countdownTotalDuration)
        {
            // Cleared before the event, so a handler sees IsRunning as false.
            countdownStartTime = -1f;
            if (waitFinalSprite || finalSprite is null) OnCountdownFinished?.Invoke();
            Owner.SetActive(false);
        }
    }

    private void ShowSprite(Sprite sprite)
    {
        if (!image.Exists() || ReferenceEquals(image.Sprite, sprite)) return;
        image.Sprite = sprite;
        image.SetNativeSize();
    }

    private void Animate(float f)
    {
        // Scale and alpha both blend from 1: a curve value of 0.5 with endScale 1.5 gives 1.25.
        float s = WidgetMath.Lerp(1f, endScale, scaleAnimationCurve.Evaluate(f));
        Transform.LocalScale = new Vector3(s);
        if (image.Exists()) image.Color = image.Color.WithAlpha(WidgetMath.Lerp(1f, endAlpha, alphaAnimationCurve.Evaluate(f)));
    }
}
