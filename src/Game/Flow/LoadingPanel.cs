using System.Collections;
using Ropefall.Engine.Routines;

public delegate void LoadingFinishedHandler(bool extended);

/// <summary>The start-up screen: waits in game time, then reports; the UI manager decides what follows.</summary>
public class LoadingPanel : UIPanel
{
    // Settings
    public float loadingDuration = 3f;
    public float extendedDuration = 3f;

    public event LoadingFinishedHandler? OnLoadingFinished;

    public void ExtendLoading() => StartRoutine(WaitLoadingDuration(true));

    protected override void OnShowPanel()
    {
        base.OnShowPanel();
        StartRoutine(WaitLoadingDuration(false));
    }

    public IEnumerator WaitLoadingDuration(bool extended)
    {
        yield return Wait.Seconds(extended ? extendedDuration : loadingDuration);
        OnLoadingFinished?.Invoke(extended);
    }
}
