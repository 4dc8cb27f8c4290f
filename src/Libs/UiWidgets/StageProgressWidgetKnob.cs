/*
 * Shows the state of one stage and animates its check mark. Initialize sets the look and stores
 * the duration and start scale that a later PlayStagePassAnimation relies on; OnUpdate then drives
 * alpha and scale from the elapsed time and calls back once at the end. The images are optional,
 * and a missing one is skipped.
 */
using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.UI;

namespace Zendrik.UI.Widgets;

/// <summary>
/// One stage of a <see cref="StageProgressWidget"/>: a background (standard or active), an
/// optional icon, and a check mark that drops in (shrinking from a start scale while fading in)
/// when the stage is passed.
/// </summary>
public class StageProgressWidgetKnob : Component
{
    public Image? backgroundImage;
    public Image? iconImage;
    public Image? checkImage;
    public Sprite? standardBackgroundSprite;
    public Sprite? activeBackgroundSprite;

    private float _stagePassAnimationDuration;
    private float _stagePassAnimationStartScale;
    private bool _isStagePassAnimationActive;
    private float _stagePassAnimationStartTime;
    private Action? _stagePassAnimationFinishCallback;

    public bool IsStagePassAnimationActive => _isStagePassAnimationActive;

    public void Initialize(bool isActive, bool isChecked, float stagePassAnimationDuration, float stagePassAnimationStartScale)
    {
        if (backgroundImage.Exists()) backgroundImage.Sprite = isActive ? activeBackgroundSprite : standardBackgroundSprite;
        _stagePassAnimationDuration = stagePassAnimationDuration;
        _stagePassAnimationStartScale = stagePassAnimationStartScale;
        if (checkImage.Exists())
        {
            // The scale is put back to 1 because a pass begins by enlarging the check.
            checkImage.Owner.SetActive(isChecked);
            checkImage.Transform.LocalScale = Vector3.One;
        }
    }

    public void SetIcon(Sprite? iconSprite)
    {
        if (!iconImage.Exists()) return;
        iconImage.Owner.SetActive(iconSprite is not null);
        iconImage.Sprite = iconSprite;
    }

    public void SetAsActiveItem()
    {
        // A knob that becomes current has not been passed yet, so its check is hidden.
        if (checkImage.Exists()) checkImage.Owner.SetActive(false);
        if (backgroundImage.Exists()) backgroundImage.Sprite = activeBackgroundSprite;
    }

    public void PlayStagePassAnimation(Action? finishCallback)
    {
        _stagePassAnimationFinishCallback = finishCallback;
        _isStagePassAnimationActive = true;
        _stagePassAnimationStartTime = Time.Time;
        // Without a check image the timer is already running, so the callback still comes after
        // the full duration and the widget's chain goes on.
        if (!checkImage.Exists()) return;
        // Scale and alpha are set before the check is activated, so it does not appear at full
        // opacity and final size first.
        checkImage.Transform.LocalScale = new Vector3(_stagePassAnimationStartScale);
        checkImage.Color = checkImage.Color.WithAlpha(0f);
        checkImage.Owner.SetActive(true);
    }

    protected override void OnUpdate()
    {
        if (!_isStagePassAnimationActive) return;
        float t = _stagePassAnimationDuration > 0f ? (Time.Time - _stagePassAnimationStartTime) / _stagePassAnimationDuration : 1f;
        float c = WidgetMath.Clamp01(t);
        if (checkImage.Exists())
        {
            checkImage.Color = checkImage.Color.WithAlpha(c);
            // Alpha and scale share one progress value: with a start scale of 3 and a duration of
            // 0.3 s, at 0.15 s the alpha is 0.5 and the scale is 2.
            checkImage.Transform.LocalScale = new Vector3(WidgetMath.Lerp(_stagePassAnimationStartScale, 1f, c));
        }
        if (t < 1f) return;
        if (checkImage.Exists())
        {
            checkImage.Transform.LocalScale = Vector3.One;
            checkImage.Color = checkImage.Color.WithAlpha(1f);
        }
        _isStagePassAnimationActive = false;
        // The field is emptied before the call so that a pass started by the callback is not
        // cleared afterwards.
        Action? callback = _stagePassAnimationFinishCallback;
        _stagePassAnimationFinishCallback = null;
        callback?.Invoke();
    }
}
