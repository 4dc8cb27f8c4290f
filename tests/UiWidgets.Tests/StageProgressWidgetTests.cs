/*
 * Tests a row of stage knobs joined by fill bars, which the widget clones from one sample of each.
 * The constructor builds the samples and the widget under an inactive row and activates the row
 * last, and xUnit runs it anew for each test. A test calls Initialize with a count or a list of
 * sprites and a current index, may start a pass animation, runs the stage and reads the knobs and
 * bars through the small helpers X, Checked and Fill.
 */
using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.Logging;
using Ropefall.Engine.UI;
using Zendrik.UI.Widgets.Tests.Support;

namespace Zendrik.UI.Widgets.Tests;

public class StageProgressWidgetTests : IDisposable
{
    private readonly Stage _stage = new();
    private readonly StageProgressWidget _widget;
    /// <summary>
    /// Two distinct sprites, so that a knob's background tells whether it is shown as active or
    /// standard.
    /// </summary>
    private readonly Sprite _standard = Stage.Sprite("Standard"), _active = Stage.Sprite("Active");
    private const float Step = 60f + 100f; // knob width + knob distance

    public StageProgressWidgetTests()
    {
        SceneObject row = _stage.Object("Stages", size: new Vector2(700, 80));
        StageProgressWidgetFillBar bar = _stage.Add<StageProgressWidgetFillBar>("Bar", row, new Vector2(50, 20));
        Image fill = bar.Owner.AddComponent<Image>();
        // Fill reads FillAmount, so the bar's image is set to the filled type.
        fill.Type = ImageType.Filled;
        bar.fillImage = fill;
        bar.Owner.SetActive(true);

        StageProgressWidgetKnob knob = _stage.Add<StageProgressWidgetKnob>("Knob", row, new Vector2(60, 60));
        knob.backgroundImage = knob.Owner.AddComponent<Image>();
        knob.iconImage = _stage.Add<Image>("Icon", knob.Owner);
        knob.checkImage = _stage.Add<Image>("Check", knob.Owner);
        knob.iconImage.Owner.SetActive(true);
        knob.checkImage.Owner.SetActive(true);
        knob.standardBackgroundSprite = _standard;
        knob.activeBackgroundSprite = _active;
        knob.Owner.SetActive(true);

        _widget = row.AddComponent<StageProgressWidget>();
        _widget.fillBarSample = bar;
        _widget.knobSample = knob;
        row.SetActive(true);
    }

    public void Dispose() => _stage.Dispose();

    private static float X(Component c) => c.Owner.GetRectTransform().AnchoredPosition.X;
    /// <summary>
    /// Looks at the check's own active flag, not at whether its parents are active.
    /// </summary>
    private static bool Checked(StageProgressWidgetKnob k) => k.checkImage!.Owner.ActiveSelf;
    private static float Fill(StageProgressWidgetFillBar b) => b.fillImage!.FillAmount;

    /// <summary>
    /// With 5 stages the middle knob sits at 0 and the others 160 apart, from -320 to 320; the 4
    /// bars lie halfway between, from -240 to 240. Index 2 means knobs 0 and 1 are passed, and so
    /// are the bars that lead out of them.
    /// </summary>
    [Fact]
    public void Initialize_lays_out_a_centred_row_with_passed_current_and_coming_stages()
    {
        _widget.Initialize(5, 2);
        Assert.Equal((2, 5), (_widget.ActiveItemIndex, _widget.TotalItemCount));
        Assert.Equal([-2 * Step, -Step, 0, Step, 2 * Step], _widget.Knobs.Select(X));
        Assert.Equal([-1.5f * Step, -0.5f * Step, 0.5f * Step, 1.5f * Step], _widget.FillBars.Select(X));
        // The gap between knob edges is 100, so a bar of 110 reaches 5 units into the knob at each
        // end.
        Assert.All(_widget.FillBars, b => Assert.Equal(110f, b.Owner.GetRectTransform().SizeDelta.X));
        Assert.Equal([true, true, false, false, false], _widget.Knobs.Select(Checked));
        Assert.Equal([_standard, _standard, _active, _standard, _standard], _widget.Knobs.Select(k => k.backgroundImage!.Sprite));
        Assert.Equal([1f, 1f, 0f, 0f], _widget.FillBars.Select(Fill));
        // Clones of bars go behind everything, clones of knobs on top.
        Assert.Equal(0, _widget.FillBars[^1].Transform.SiblingIndex);
        Assert.Equal(_widget.Transform.ChildCount - 1, _widget.Knobs[^1].Transform.SiblingIndex);
    }

    [Fact]
    public void A_pass_drops_the_check_in_then_fills_the_bar_then_moves_on()
    {
        _widget.Initialize(3, 0);
        int calls = 0;
        _widget.PlayStagePassAnimation(() => calls++);
        StageProgressWidgetKnob knob = _widget.Knobs[0];
        // Checked before any frame runs: starting the pass must itself put the check at three
        // times its size and fully transparent, or it would flash at its old state.
        Assert.Equal(new Vector3(3f), knob.checkImage!.Transform.LocalScale);
        Assert.Equal(0f, knob.checkImage.Color.A);
        _stage.Run(0.15);
        // 2 is midway from 3 to 1. A run of 0.15 s is 9.6 frames, not a whole number, so the test
        // allows a range.
        Assert.InRange(knob.checkImage.Transform.LocalScale.X, 1.9f, 2.1f);
        _stage.Run(0.2);
        Assert.Equal(1f, knob.checkImage.Color.A);
        // At about 0.35 s the check has landed and the bar has only just begun, which shows that
        // the two steps follow one another.
        Assert.InRange(Fill(_widget.FillBars[0]), 0.05f, 0.2f);
        Assert.Equal(0, calls);
        _stage.Run(0.5);
        Assert.Equal(1, calls);
        Assert.Equal(1, _widget.ActiveItemIndex);
        Assert.False(_widget.IsStagePassAnimationActive);
        Assert.Equal(1f, Fill(_widget.FillBars[0]));
        Assert.Equal(_active, _widget.Knobs[1].backgroundImage!.Sprite);
        // The passed knob keeps the active background with its check.
        Assert.Equal(_active, knob.backgroundImage!.Sprite);
        Assert.True(Checked(knob));
    }

    /// <summary>
    /// The last stage has no bar after it, so the pass is over within 0.35 s, a time at which the
    /// longer pass above is still filling its bar. The index stays at 0 because there is no next
    /// stage.
    /// </summary>
    [Fact]
    public void Passing_the_last_stage_animates_its_check_only_and_stays_on_it()
    {
        _widget.Initialize(1, 0);
        Assert.All(_widget.FillBars, b => Assert.False(b.Owner.ActiveSelf));
        bool done = false;
        _widget.PlayStagePassAnimation(() => done = true);
        _stage.Run(0.35);
        Assert.True(done);
        Assert.Equal(0, _widget.ActiveItemIndex);
    }

    /// <summary>
    /// Items are kept and hidden when the row shrinks, so the lists still hold 5 knobs and 4 bars.
    /// With 3 stages the last index is 2, and a hidden bar with that same index still exists; the
    /// pass must not start filling it.
    /// </summary>
    [Fact]
    public void Shrinking_hides_extra_items_and_their_bars_stay_untouched()
    {
        _widget.Initialize(5, 0);
        _widget.Initialize(3, 2);
        Assert.Equal(5, _widget.Knobs.Count);
        Assert.Equal([true, true, true, false, false], _widget.Knobs.Select(k => k.Owner.ActiveSelf));
        Assert.Equal([true, true, false, false], _widget.FillBars.Select(b => b.Owner.ActiveSelf));
        _widget.PlayStagePassAnimation(null);
        _stage.Run(1);
        Assert.False(_widget.FillBars[2].IsStagePassAnimationActive);
        Assert.Equal(0f, Fill(_widget.FillBars[2]));
        Assert.Equal(2, _widget.ActiveItemIndex);
    }

    /// <summary>
    /// The index is limited to the count, 3, not to the last stage, 2; that extra value stands for
    /// a finished row. With nothing left to animate, the callback runs inside the call, before any
    /// frame.
    /// </summary>
    [Fact]
    public void An_index_past_the_end_marks_everything_passed_and_a_pass_ends_at_once()
    {
        _widget.Initialize(3, 7);
        Assert.Equal(3, _widget.ActiveItemIndex);
        Assert.All(_widget.Knobs, k => Assert.True(Checked(k)));
        Assert.All(_widget.FillBars, b => Assert.Equal(1f, Fill(b)));
        bool done = false;
        _widget.PlayStagePassAnimation(() => done = true);
        Assert.True(done);
        Assert.False(_widget.IsStagePassAnimationActive);
    }

    [Fact]
    public void Bad_counts_and_a_second_pass_are_errors_that_change_nothing()
    {
        _widget.Initialize(4, 1);
        using CaptureSink log = Log.Capture();
        _widget.Initialize(0, 0);
        _widget.Initialize(Array.Empty<Sprite>(), 0);
        Assert.Equal(2, log.Messages.Count(m => m == "Item count must be at least 1! Canceling Stage Progress Widget initialization."));
        Assert.Equal(4, _widget.TotalItemCount);

        int first = 0, second = 0;
        _widget.PlayStagePassAnimation(() => first++);
        _widget.PlayStagePassAnimation(() => second++);
        Assert.Contains("Stage pass animation is working already. Can't start new one without finishing previous.", log.Messages);
        _stage.Run(1);
        // The refused pass never calls its callback, and the first one still finishes and moves
        // the index from 1 to 2.
        Assert.Equal((1, 0), (first, second));
        Assert.Equal(2, _widget.ActiveItemIndex);
    }

    /// <summary>
    /// A null entry still counts as a stage; it only hides that knob's icon.
    /// </summary>
    [Fact]
    public void Icons_show_only_where_a_sprite_is_given()
    {
        Sprite star = Stage.Sprite("Star");
        _widget.Initialize([star, null, star], 0);
        Assert.Equal([true, false, true], _widget.Knobs.Take(3).Select(k => k.iconImage!.Owner.ActiveSelf));
        Assert.Same(star, _widget.Knobs[2].iconImage!.Sprite);
    }

    /// <summary>
    /// The running flag must be cleared before the callback is invoked; otherwise the nested call
    /// would be refused as a second pass and the index would stop at 1 instead of 2.
    /// </summary>
    [Fact]
    public void A_pass_started_from_the_finish_callback_runs_to_its_own_end()
    {
        _widget.Initialize(3, 0);
        int second = 0;
        _widget.PlayStagePassAnimation(() => _widget.PlayStagePassAnimation(() => second++));
        _stage.Run(2);
        Assert.Equal(1, second);
        Assert.Equal(2, _widget.ActiveItemIndex);
        Assert.False(_widget.IsStagePassAnimationActive);
    }
}
