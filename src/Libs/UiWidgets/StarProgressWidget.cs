/*
 * Plays a star rating by chaining the sequences of its StarItems. Play stores the clamped count
 * and picks the phases; the end of the appearance leads to the fill or to OnPlayFinished, and the
 * end of the fill raises OnPlayFinished. OnCreate prepares the stars and the two callbacks, so it
 * must run before Play.
 */
using Ropefall.Engine;

namespace Zendrik.UI.Widgets;

/// <summary>
/// A rating of N stars played in two optional phases: the stars appear one after another, then
/// the earned ones fill one after another; <see cref="OnPlayFinished"/> comes when all is done.
/// </summary>
public class StarProgressWidget : Component
{
    public StarItem[] starItems = [];
    public bool useStartAnimation;
    public float startAnimItemDuration = 0.2f;
    public bool useFillAnimation;
    public float fillAnimItemDuration = 0.75f;

    private int _filledStarCount;
    private Action? _startCompleted, _fillCompleted;

    /// <summary>
    /// Play raises this before it returns when both phases are off, so subscribe before calling
    /// Play.
    /// </summary>
    public event Action? OnPlayFinished;

    public int FilledStarCount => _filledStarCount;

    protected override void OnCreate()
    {
        _startCompleted = StartAnimationCompleted;
        _fillCompleted = FillAnimationCompleted;
        foreach (StarItem star in starItems)
        {
            star.Initialize();
            star.Reset(useStartAnimation);
        }
    }

    public void Play(int filledStarCount)
    {
        _filledStarCount = Math.Clamp(filledStarCount, 0, starItems.Length);
        if (useStartAnimation)
        {
            // With a fill phase to follow, the stars appear empty; without one, the earned stars
            // are already full as they appear.
            SetStarsFilledInstant(useFillAnimation ? 0 : _filledStarCount);
            PlayStartAnimation();
        }
        else if (useFillAnimation) PlayFillAnimation();
        else
        {
            SetStarsFilledInstant(_filledStarCount);
            OnPlayFinished?.Invoke();
        }
    }

    public void Reset()
    {
        foreach (StarItem star in starItems) star.Reset(useStartAnimation);
    }

    private void SetStarsFilledInstant(int filledStarCount)
    {
        for (int i = 0; i < starItems.Length; i++)
            if (starItems[i].fillImage.Exists()) starItems[i].fillImage!.FillAmount = i < filledStarCount ? 1f : 0f;
    }

    private void PlayStartAnimation()
    {
        if (starItems.Length == 0) { StartAnimationCompleted(); return; }
        // Each star starts as the one before it ends, so only the last carries the callback: 3
        // stars at 0.2 s start at 0, 0.2 and 0.4 s, and the phase ends at 0.6 s.
        for (int i = 0; i < starItems.Length; i++)
            starItems[i].PlayStartAnimiation(i * startAnimItemDuration, startAnimItemDuration, i == starItems.Length - 1 ? _startCompleted : null);
    }

    private void StartAnimationCompleted()
    {
        if (useFillAnimation) PlayFillAnimation();
        else OnPlayFinished?.Invoke();
    }

    private void PlayFillAnimation()
    {
        // With no earned star there is none to carry the callback, so the phase is finished here;
        // otherwise OnPlayFinished would not come.
        if (_filledStarCount == 0) { FillAnimationCompleted(); return; }
        for (int i = 0; i < _filledStarCount; i++)
            starItems[i].PlayFillAnimation(i * fillAnimItemDuration, fillAnimItemDuration, i == _filledStarCount - 1 ? _fillCompleted : null);
    }

    private void FillAnimationCompleted() => OnPlayFinished?.Invoke();
}
