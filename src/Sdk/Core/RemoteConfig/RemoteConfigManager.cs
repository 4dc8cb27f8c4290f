/*
 * Creates the remote-configuration platform named in the settings and passes the SDK's calls on to
 * it. The constructor subscribes to the platform's fetch event and starts a delayed check;
 * Initialize later starts the platform itself. The game then reports its loading through
 * SetLoadingCompleted, which the delayed check looks for. Without a platform, forwarded calls do
 * nothing and the state properties read false, but the loading signal still works.
 */
using System.Collections;
using Ropefall.Engine;
using Ropefall.Engine.Routines;
using Zendrik.MarketingSDK.Core.Utilities;

namespace Zendrik.MarketingSDK.Core.RemoteConfig;

/// <summary>Drives the remote-configuration platform and carries the game's loading-completed signal.</summary>
public sealed class RemoteConfigManager : ManagerBase
{
    public const string DummyPlatformTypeName = "Zendrik.MarketingSDK.Dummy.RemoteConfig.DummyRemoteConfigPlatform";
    public const float LoadingCompletedCheckDelay = 10f;

    private readonly RemoteConfigPlatformBase? _platform;

    /// <summary>Set once the game reported its loading finished (per run).</summary>
    public static bool IsLoadingCompleted { get; private set; }

    /// <summary>
    /// Not replayed to late subscribers; they have to read IsLoadingCompleted instead.
    /// </summary>
    public event Action? OnLoadingCompleted;

    public RemoteConfigManager(Component host, Settings settings) : base(host, settings)
    {
        InitializeTime = ManagerInitializeTime.SDKInitialize;
        InitializeDelay = 1f;
        // A new facade is a new run.
        IsLoadingCompleted = false;
        _platform = GenericUtilities.CreateInstanceFromTypeName<RemoteConfigPlatformBase>(
            settings.RemoteConfigPlatformTypeName, DummyPlatformTypeName, host, settings);
        // Subscribed before Initialize can run, so a fetch that finishes during the platform's own
        // initialization is still heard.
        if (_platform is not null) _platform.OnRemoteFetched += RemoteConfigPlatform_OnRemoteFetched;
        host.StartRoutine(LoadingCompletedCheck());
        SDKLog.Info("Remote Config Manager created.", ".ctor");
    }

    public RemoteConfigPlatformBase? Platform => _platform;
    public bool IsInitialized => _platform?.IsInitialized ?? false;
    public bool IsRemoteFetched => _platform?.IsRemoteFetched ?? false;

    public override void Initialize(bool dataSharable, bool isFirstSession, DateTime firstSessionTime)
    {
        base.Initialize(dataSharable, isFirstSession, firstSessionTime);
        SDKLog.Info("Initializing Remote Config Manager.", "Initialize");
        _platform?.Initialize(dataSharable);
    }

    public override void OnDataSharableChanged(bool dataSharable)
    {
        // Passed on only after the platform has called InitializeFinished; an earlier change is
        // not stored here.
        if (_platform is { IsInitialized: true }) _platform.DataSharableChanged(dataSharable);
    }

    public void SetUserProperties(bool isFirstSession, long firstSessionTime, string lastExperimentID) =>
        _platform?.SetUserProperties(isFirstSession, firstSessionTime, lastExperimentID);

    /// <summary>
    /// Both flags are set before the event, so a handler reading either one sees true. A second
    /// call raises the event again.
    /// </summary>
    public void SetLoadingCompleted()
    {
        IsLoadingCompleted = true;
        _platform?.SetLoadingCompleted();
        OnLoadingCompleted?.Invoke();
    }

    private void RemoteConfigPlatform_OnRemoteFetched()
    {
        if (_platform is { IsRemoteFetched: false })
            SDKLog.Error("IsRemoteFecthed must be true after OnRemoteFetched event.", nameof(RemoteConfigPlatform_OnRemoteFetched));
        SDKLog.Info("Remote config fetched.", nameof(RemoteConfigPlatform_OnRemoteFetched));
    }

    /// <summary>
    /// Runs once per manager and only logs: if the flag is still false after the 10 second wait,
    /// nothing is forced to complete.
    /// </summary>
    private IEnumerator LoadingCompletedCheck()
    {
        yield return Wait.UnscaledSeconds(LoadingCompletedCheckDelay);
        if (!IsLoadingCompleted) SDKLog.Error("Loading completed flag not set for Remote Config Manager!", nameof(LoadingCompletedCheck));
    }
}
