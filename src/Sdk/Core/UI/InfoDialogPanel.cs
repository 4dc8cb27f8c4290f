using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.Logging;
using Ropefall.Engine.UI;

namespace Zendrik.MarketingSDK.Core.UI;

/// <summary>
/// Shows a short user message: fades in over 0.4 s, stays 1 s, fades out over 0.6 s, on real
/// time. <see cref="InfoMessagePanel"/> (the group that fades, whose rectangle is placed by the
/// anchors) and <see cref="InfoMessageText"/> show it.
/// </summary>
public sealed class InfoDialogPanel : Component
{
    /// <summary>Room around the message inside the panel, in canvas units.</summary>
    public const float TextPadding = 28f;
    public const float MinPanelHeight = 110f;

    public CanvasGroup? InfoMessagePanel;
    public TextLabel? InfoMessageText;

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
        if (InfoMessagePanel.Exists())
        {
            RectTransform rt = RectTransform.Of(InfoMessagePanel.Owner);
            rt.AnchorMin = new Vector2(rt.AnchorMin.X, AnchorMinY);
            rt.AnchorMax = new Vector2(rt.AnchorMax.X, AnchorMaxY);
            rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, AnchoredOffsetY);
        }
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
        ApplyAlpha();
        if (InfoMessageText.Exists())
        {
            InfoMessageText.Text = message;
            // The panel grows with the message so two or three lines still fit.
            if (InfoMessagePanel.Exists())
            {
                RectTransform panel = RectTransform.Of(InfoMessagePanel.Owner);
                float height = InfoMessageText.PreferredHeight + 2f * TextPadding;
                panel.SetHeight(MathF.Max(height, MinPanelHeight));
            }
        }
    }

    protected override void OnCreate() => ApplyAlpha();

    protected override void OnUpdate()
    {
        if (_shownAt < 0f) return;
        Alpha = AlphaAt((float)Time.RealtimeSinceStartup - _shownAt);
        ApplyAlpha();
        if (Alpha <= 0f && (float)Time.RealtimeSinceStartup - _shownAt >= TotalDuration) _shownAt = -1f;
    }

    private void ApplyAlpha()
    {
        if (InfoMessagePanel.Exists()) InfoMessagePanel.Alpha = Alpha;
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
