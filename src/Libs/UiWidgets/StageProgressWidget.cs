/*
 * Builds a row of stage knobs and bars and runs the pass of one stage as a chain of callbacks.
 * OnCreate must run before Initialize, because it seeds the lists with the templates; Initialize
 * then clones what is missing, places the items and sets their state. PlayStagePassAnimation
 * starts the current knob, whose finish starts the bar, whose finish advances ActiveItemIndex and
 * calls the caller back. The knob and the bar do the timing in their own updates, while
 * _isStagePassAnimationActive here spans both.
 */
using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.Logging;
using Ropefall.Engine.UI;

namespace Zendrik.UI.Widgets;

/// <summary>
/// A row of stage knobs joined by fill bars, centred on its anchor: passed stages carry a check,
/// the current one an active background. It clones its template knob and bar as a count needs
/// (they are also item 0; extra items are hidden, never destroyed) and plays the pass of the
/// current stage: the check drops in, the bar to the next knob fills, the next knob becomes current.
/// </summary>
public class StageProgressWidget : Component
{
    public StageProgressWidgetFillBar? fillBarSample;
    public StageProgressWidgetKnob? knobSample;
    public float knobDistance = 100f;
    public float fillBarSizeOffset = 10f;
    public float knobAnimationDuration = 0.3f;
    public float knobAnimationStartScale = 3f;
    public float fillBarAnimationDuration = 0.5f;

    private bool _isStagePassAnimationActive;
    /// <summary>
    /// After OnCreate both lists only grow, so following a smaller count they still hold hidden
    /// items: TotalItemCount, not their Count, is the number of stages.
    /// </summary>
    private List<StageProgressWidgetFillBar> _fillBars = [];
    private List<StageProgressWidgetKnob> _knobs = [];
    private Action? _stagePassAnimationFinishCallback;
    private Action? _knobFinished, _barFinished;

    public int ActiveItemIndex { get; private set; }
    public int TotalItemCount { get; private set; }
    public bool IsStagePassAnimationActive => _isStagePassAnimationActive;
    public IReadOnlyList<StageProgressWidgetKnob> Knobs => _knobs;
    public IReadOnlyList<StageProgressWidgetFillBar> FillBars => _fillBars;

    private StageProgressWidgetKnob? ActiveItemKnob => ActiveItemIndex < _knobs.Count ? _knobs[ActiveItemIndex] : null;
    private StageProgressWidgetFillBar? ActiveItemFillBar => ActiveItemIndex < _fillBars.Count ? _fillBars[ActiveItemIndex] : null;

    protected override void OnCreate()
    {
        _fillBars = [];
        _knobs = [];
        if (fillBarSample.Exists()) _fillBars.Add(fillBarSample);
        if (knobSample.Exists()) _knobs.Add(knobSample);
        _knobFinished = KnobStagePassAnimationFinished;
        _barFinished = FillBarStagePassAnimationFinished;
    }

    public void Initialize(int itemCount, int activeItemIndex)
    {
        if (itemCount <= 0)
        {
            Log.Error("Item count must be at least 1! Canceling Stage Progress Widget initialization.");
            return;
        }
        // The index may equal itemCount, meaning that every stage has passed: with 3 stages, index
        // 3 shows three checked knobs and no active one.
        ActiveItemIndex = Math.Clamp(activeItemIndex, 0, itemCount);
        TotalItemCount = itemCount;
        CreateUIElements(itemCount);
        InitializeLayout(itemCount);
        InitializeUIElements(itemCount, activeItemIndex);
    }

    public void Initialize(Sprite?[] itemIcons, int activeItemIndex)
    {
        if (itemIcons is null || itemIcons.Length == 0)
        {
            Log.Error("Item count must be at least 1! Canceling Stage Progress Widget initialization.");
            return;
        }
        Initialize(itemIcons.Length, activeItemIndex);
        // Icons are set last because the layout step in Initialize clears the icon of each shown
        // knob.
        for (int i = 0; i < itemIcons.Length; i++) SetItemIcon(i, itemIcons[i]);
    }

    public void SetItemIcon(int itemIndex, Sprite? itemIcon) => _knobs[itemIndex].SetIcon(itemIcon);

    public void PlayStagePassAnimation(Action? finishCallback)
    {
        if (_isStagePassAnimationActive)
        {
            Log.Error("Stage pass animation is working already. Can't start new one without finishing previous.");
            return;
        }
        // The check against TotalItemCount is needed besides the one in ActiveItemKnob: after a
        // row of 5 and then one of 3 at index 3, _knobs[3] exists but is a hidden leftover.
        StageProgressWidgetKnob? knob = ActiveItemIndex < TotalItemCount ? ActiveItemKnob : null;
        if (knob is null)
        {
            // Every stage has passed: nothing to animate, so the pass ends at once.
            finishCallback?.Invoke();
            return;
        }
        _stagePassAnimationFinishCallback = finishCallback;
        _isStagePassAnimationActive = true;
        knob.PlayStagePassAnimation(_knobFinished);
    }

    private void CreateUIElements(int itemCount)
    {
        // A row of n knobs needs n - 1 bars. Bars go to the start of the sibling order and knobs
        // to its end, so the clones keep bars ahead of knobs.
        while (_fillBars.Count < itemCount - 1 && fillBarSample.Exists())
        {
            StageProgressWidgetFillBar bar = Scene.Clone(fillBarSample, fillBarSample.Transform.Parent);
            bar.Transform.SetAsFirstSibling();
            _fillBars.Add(bar);
        }
        while (_knobs.Count < itemCount && knobSample.Exists())
        {
            StageProgressWidgetKnob knob = Scene.Clone(knobSample, knobSample.Transform.Parent);
            knob.Transform.SetAsLastSibling();
            _knobs.Add(knob);
        }
    }

    private void InitializeLayout(int itemCount)
    {
        float w = knobSample.Exists() ? knobSample.Owner.GetRectTransform().Rect.Width : 0f;
        float step = w + knobDistance;
        for (int i = 0; i < _fillBars.Count; i++)
        {
            StageProgressWidgetFillBar bar = _fillBars[i];
            bool shown = i < itemCount - 1;
            bar.Owner.SetActive(shown);
            if (!shown) continue;
            RectTransform rt = bar.Owner.GetRectTransform();
            // Knobs sit one step apart around 0, and each bar is midway between its two knobs.
            // With 3 items, a knob width of 60 and a distance of 100, the step is 160: knobs at
            // -160, 0 and 160, bars at -80 and 80. The bars are 110 wide, so each reaches 5 under
            // either knob's edge.
            rt.AnchoredPosition = new Vector2((i - (itemCount - 2) * 0.5f) * step, 0f);
            rt.SizeDelta = new Vector2(knobDistance + fillBarSizeOffset, rt.SizeDelta.Y);
        }
        for (int i = 0; i < _knobs.Count; i++)
        {
            StageProgressWidgetKnob knob = _knobs[i];
            bool shown = i < itemCount;
            knob.Owner.SetActive(shown);
            if (!shown) continue;
            knob.SetIcon(null);
            knob.Owner.GetRectTransform().AnchoredPosition = new Vector2((i - (itemCount - 1) * 0.5f) * step, 0f);
        }
    }

    private void InitializeUIElements(int itemCount, int activeItemIndex)
    {
        // Bar i joins knobs i and i + 1, so it is full once stage i has passed: at index 2, bars 0
        // and 1 are full and bar 2 is empty.
        for (int i = 0; i < _fillBars.Count; i++) _fillBars[i].Initialize(i < activeItemIndex, fillBarAnimationDuration);
        for (int i = 0; i < itemCount && i < _knobs.Count; i++)
            _knobs[i].Initialize(i == activeItemIndex, i < activeItemIndex, knobAnimationDuration, knobAnimationStartScale);
    }

    private void KnobStagePassAnimationFinished()
    {
        // The last stage has no bar after it, so its pass goes straight to the final step, as it
        // does when the bar is missing.
        if (ActiveItemIndex < TotalItemCount - 1 && ActiveItemFillBar is { } bar) bar.PlayStagePassAnimation(_barFinished);
        else FillBarStagePassAnimationFinished();
    }

    private void FillBarStagePassAnimationFinished()
    {
        // On the last stage the index stays put and the knob keeps its check, since
        // SetAsActiveItem, which hides the check, is called only on a next knob.
        if (ActiveItemIndex < TotalItemCount - 1)
        {
            ActiveItemIndex++;
            ActiveItemKnob?.SetAsActiveItem();
        }
        // The flag and the stored callback are cleared before the call, so the callback may start
        // the next pass at once without being refused or having its own callback wiped.
        _isStagePassAnimationActive = false;
        Action? callback = _stagePassAnimationFinishCallback;
        _stagePassAnimationFinishCallback = null;
        callback?.Invoke();
    }
}
