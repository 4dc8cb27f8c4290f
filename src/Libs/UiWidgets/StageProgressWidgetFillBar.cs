/*
 * Fills one bar over time and reports when it is full. Initialize sets the resting fill and the
 * duration, PlayStagePassAnimation records the start time and callback, and OnUpdate derives the
 * fill from the elapsed time until it ends the pass.
 */
using Ropefall.Engine;
using Ropefall.Engine.UI;

namespace Zendrik.UI.Widgets;

/// <summary>The bar between two stages of a <see cref="StageProgressWidget"/>; its pass fills it from empty in a set time.</summary>
public class StageProgressWidgetFillBar : Component
{
    public Image? fillImage;

    private float _stagePassAnimationDuration;
    private bool _isStagePassAnimationActive;
    private float _stagePassAnimationStartTime;
    private Action? _stagePassAnimationFinishCallback;

    public bool IsStagePassAnimationActive => _isStagePassAnimationActive;

    public void Initialize(bool isFilled, float stagePassAnimationDuration)
    {
        if (fillImage.Exists()) fillImage.FillAmount = isFilled ? 1f : 0f;
        _stagePassAnimationDuration = stagePassAnimationDuration;
    }

    public void PlayStagePassAnimation(Action? finishCallback)
    {
        _stagePassAnimationFinishCallback = finishCallback;
        _isStagePassAnimationActive = true;
        _stagePassAnimationStartTime = Time.Time;
        if (fillImage.Exists()) fillImage.FillAmount = 0f;
    }

    protected override void OnUpdate()
    {
        if (!_isStagePassAnimationActive) return;
        // Progress is elapsed time over duration: 0.2 s into 0.5 s gives 0.4. A duration of zero
        // or less gives 1, so the pass ends on the first update.
        float t = _stagePassAnimationDuration > 0f ? (Time.Time - _stagePassAnimationStartTime) / _stagePassAnimationDuration : 1f;
        if (fillImage.Exists()) fillImage.FillAmount = WidgetMath.Clamp01(t);
        if (t < 1f) return;
        if (fillImage.Exists()) fillImage.FillAmount = 1f;
        _isStagePassAnimationActive = false;
        // The callback is detached before it is called, so a pass started from inside it keeps its
        // own callback.
        Action? callback = _stagePassAnimationFinishCallback;
        _stagePassAnimationFinishCallback = null;
        callback?.Invoke();
    }
}
