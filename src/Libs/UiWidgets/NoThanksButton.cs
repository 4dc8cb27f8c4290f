using Ropefall.Engine;
using Ropefall.Engine.UI;

namespace Zendrik.UI.Widgets;

/// <summary>A decline link that fades in late: invisible for a delay, then fading in, and tappable only once fully shown.</summary>
public class NoThanksButton : Component
{
    public CanvasGroup? parentCanvasGroup;
    public bool playFadeInOnEnable;
    public float fadeInDelay = 1f;
    public float fadeInDuration = 1f;

    private bool isFadeInAnimationActive;
    private float fadeInAnimationStartTime;

    public bool IsFadeInAnimationActive => isFadeInAnimationActive;

    protected override void OnCreate()
    {
        if (fadeInDuration > float.Epsilon && parentCanvasGroup.Exists())
        {
            parentCanvasGroup.Alpha = 0f;
            parentCanvasGroup.Interactable = false;
        }
    }

    protected override void OnEnable()
    {
        if (playFadeInOnEnable) PlayFadeIn();
    }

    public void PlayFadeIn()
    {
        if (parentCanvasGroup.Exists())
        {
            parentCanvasGroup.Alpha = 0f;
            parentCanvasGroup.Interactable = false;
        }
        isFadeInAnimationActive = true;
        fadeInAnimationStartTime = Time.Time;
    }

    protected override void OnUpdate()
    {
        if (!isFadeInAnimationActive) return;
        // A zero duration would divide by zero; it shows the link at once after the delay.
        float t = fadeInDuration > 0f ? (Time.Time - fadeInAnimationStartTime - fadeInDelay) / fadeInDuration
            : Time.Time - fadeInAnimationStartTime >= fadeInDelay ? 1f : 0f;
        if (parentCanvasGroup.Exists()) parentCanvasGroup.Alpha = WidgetMath.Clamp01(t);
        if (t < 1f) return;
        if (parentCanvasGroup.Exists()) parentCanvasGroup.Interactable = true;
        isFadeInAnimationActive = false;
    }
}
