using Ropefall.Engine;
using Ropefall.Engine.Logging;

namespace Zendrik.MarketingSDK.Core.UI;

/// <summary>
/// Shows a short user message: fades in over 0.4 s, stays 1 s, fades out over 0.6 s, on real
/// time. The visuals read <see cref="Alpha"/>, <see cref="Text"/> and the anchors.
/// </summary>
public sealed class InfoDialogPanel : Component
{
    public const float ShowMessageFadeInDuration = 0.4f;
    public const float ShowMessageStayDuration = 1.0f;
    public const float ShowMessageFadeOutDuration = 0.6f;

    private float _shownAt = -1f;

    public bool IsInitialized { get; private set; }
    public Settings? Settings { get; private set; }

    /// <summary>Opacity of the dialog's group, 0 to 1.</summary>
    public float Alpha { get; private set; }

    /// <summary>The message's rich text.</summary>
    public string Text { get; private set; } = "";

    /// <summary>Vertical anchors (minimum and maximum) of the dialog's rectangle, as screen fractions.</summary>
    public float AnchorMinY { get; private set; } = 0.5f;
    public float AnchorMaxY { get; private set; } = 0.5f;
    public float AnchoredOffsetY { get; private set; }

    public void Initialize(Settings settings)
    {
        Settings = settings;
        AnchorMinY = AnchorMaxY = settings.InfoDialogVerticalPosition;
        AnchoredOffsetY = 0f;
        IsInitialized = true;
    }

    public void ShowInfoMessage(string message)
    {
        if (!IsInitialized)
        {
            Log.Error("Info Dialog Panel not initialized. Canceling show info message request.");
            return;
        }
        _shownAt = (float)Time.RealtimeSinceStartup;
        Alpha = 0f;
        Text = message;
    }

    protected override void OnUpdate()
    {
        if (_shownAt < 0f) return;
        Alpha = AlphaAt((float)Time.RealtimeSinceStartup - _shownAt);
        if (Alpha <= 0f && (float)Time.RealtimeSinceStartup - _shownAt >= TotalDuration) _shownAt = -1f;
    }

    public const float TotalDuration = ShowMessageFadeInDuration + ShowMessageStayDuration + ShowMessageFadeOutDuration;

    /// <summary>The dialog's opacity <paramref name="t"/> seconds after a message was shown.</summary>
    public static float AlphaAt(float t)
    {
        const float stayEnd = ShowMessageFadeInDuration + ShowMessageStayDuration;
        if (t < ShowMessageFadeInDuration) return Math.Max(0f, t / ShowMessageFadeInDuration);
        if (t < stayEnd) return 1f;
        if (t < TotalDuration) return 1f - Math.Clamp((t - stayEnd) / ShowMessageFadeOutDuration, 0f, 1f);
        return 0f;
    }
}
