/*
 * Checks a row of stars that can appear one by one, then fill up to the number earned, with either
 * phase switched off on request. Make builds the stars and activates the widget last; the tests
 * subscribe to OnPlayFinished before calling Play, because without animation the event is raised
 * inside that call. Fills and Alphas take a snapshot of the whole row for comparison.
 */
using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.UI;
using Zendrik.UI.Widgets.Tests.Support;

namespace Zendrik.UI.Widgets.Tests;

public class StarProgressWidgetTests : IDisposable
{
    private readonly Stage _stage = new();

    public void Dispose() => _stage.Dispose();

    private StarProgressWidget Make(bool start, bool fill, int stars = 3)
    {
        SceneObject o = _stage.Object("Stars");
        var items = new StarItem[stars];
        for (int i = 0; i < stars; i++)
        {
            SceneObject star = _stage.Object("Star " + i, o);
            Image f = _stage.Add<Image>("Fill", star);
            f.Type = ImageType.Filled;
            // Half full is neither empty nor full, so a later 0 or 1 must have been written by the
            // widget.
            f.FillAmount = 0.5f;
            f.Owner.SetActive(true);
            star.SetActive(true);
            items[i] = new StarItem { parentTransform = star.GetRectTransform(), fillImage = f };
        }
        StarProgressWidget w = o.AddComponent<StarProgressWidget>();
        w.starItems = items;
        w.useStartAnimation = start;
        w.useFillAnimation = fill;
        o.SetActive(true);
        return w;
    }

    private static float[] Fills(StarProgressWidget w) => [.. w.starItems.Select(s => s.fillImage!.FillAmount)];
    /// <summary>
    /// The tests never assign canvasGroup; this relies on the widget having supplied one by the
    /// time it is active.
    /// </summary>
    private static float[] Alphas(StarProgressWidget w) => [.. w.starItems.Select(s => s.canvasGroup!.Alpha)];

    /// <summary>
    /// Counts outside the row are pulled to its ends: 5 becomes 3 and -1 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(5, 3)]
    [InlineData(-1, 0)]
    [InlineData(2, 2)]
    public void Without_animations_the_count_is_clamped_and_shown_at_once(int asked, int shown)
    {
        StarProgressWidget w = Make(false, false);
        int finished = 0;
        w.OnPlayFinished += () => finished++;
        w.Play(asked);
        Assert.Equal(1, finished);
        Assert.Equal(shown, w.FilledStarCount);
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i < shown ? 1f : 0f), Fills(w));
    }

    [Fact]
    public void Both_phases_appear_one_by_one_then_fill_the_earned_stars()
    {
        StarProgressWidget w = Make(true, true);
        Assert.Equal([0f, 0f, 0f], Alphas(w));
        bool finished = false;
        w.OnPlayFinished += () => finished = true;
        w.Play(2);
        Assert.Equal([0f, 0f, 0f], Fills(w));
        // Even the last star is put at double size as soon as Play is called, though its turn
        // comes later.
        Assert.Equal(new Vector3(2f), w.starItems[2].parentTransform!.Transform.LocalScale);
        _stage.Run(0.25);
        Assert.Equal(1f, w.starItems[0].canvasGroup!.Alpha, 3);
        // After 0.25 s the first star is fully visible while the third has not started, so they do
        // appear in turn.
        Assert.Equal(0f, w.starItems[2].canvasGroup!.Alpha);
        _stage.Run(0.4);
        Assert.Equal([1f, 1f, 1f], Alphas(w).Select(a => MathF.Round(a, 3)));
        Assert.Equal(Vector3.One, w.starItems[2].parentTransform!.Transform.LocalScale);
        // All stars are in place after 0.65 s, but the fill phase still has to run, so the event
        // must wait.
        Assert.False(finished);
        _stage.Run(1.55);
        Assert.True(finished);
        Assert.Equal([1f, 1f, 0f], Fills(w));
    }

    /// <summary>
    /// Zero earned stars leave the fill phase without a step, so Play must finish by itself and not
    /// wait for a frame.
    /// </summary>
    [Fact]
    public void Fill_only_with_no_stars_earned_finishes_at_once_and_keeps_the_fills()
    {
        StarProgressWidget w = Make(false, true);
        bool finished = false;
        w.OnPlayFinished += () => finished = true;
        w.Play(0);
        Assert.True(finished);
        Assert.Equal([0f, 0f, 0f], Fills(w));
    }

    [Fact]
    public void Start_only_shows_earned_stars_already_full_and_reset_keeps_them_visible_when_not_hiding()
    {
        StarProgressWidget w = Make(true, false);
        w.Play(1);
        // No fill phase will follow, so the earned star has to be full from the start.
        Assert.Equal([1f, 0f, 0f], Fills(w));
        StarProgressWidget plain = Make(false, false);
        plain.Play(3);
        plain.Reset();
        Assert.Equal([0f, 0f, 0f], Fills(plain));
        // Without a start animation nothing would fade the stars in again, so Reset must leave
        // them visible.
        Assert.Equal([1f, 1f, 1f], Alphas(plain));
    }
}
