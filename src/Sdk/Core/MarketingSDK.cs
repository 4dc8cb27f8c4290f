/*
 * Builds the marketing managers in OnCreate and brings them up in stages. OnStart starts the
 * SDKInitialize group, then a routine polls for a connection and, once there is one, starts the
 * consent check and the InternetConnected group; the first finished consent check releases the
 * ConsentResult group. Each stage goes through StartManagers, which picks managers by
 * InitializeTime and gives each its own delay routine. The static manager properties go through
 * the live instance, while session times and the last experiment ID come from the runtime's store.
 * An instance whose _settings is still null stopped early in OnCreate, and OnStart does nothing
 * for it.
 */
using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using Ropefall.Engine;
using Ropefall.Engine.Logging;
using Ropefall.Engine.Platform;
using Ropefall.Engine.Routines;
using Zendrik.MarketingSDK.Core.Ads;
using Zendrik.MarketingSDK.Core.Analytics;
using Zendrik.MarketingSDK.Core.AppTracking;
using Zendrik.MarketingSDK.Core.GDPR;
using Zendrik.MarketingSDK.Core.Native;
using Zendrik.MarketingSDK.Core.RemoteConfig;
using Zendrik.MarketingSDK.Core.UI;

namespace Zendrik.MarketingSDK.Core;

/// <summary>
/// The one entry point the game uses for marketing services. Owns the managers, starts them in
/// order (first frame, internet reachable, consent result) and wires their events to each other.
/// One live instance per runtime; a second one destroys itself.
/// </summary>
public sealed partial class MarketingSDK : Component
{
    public const string Version = "2.3.0";
    public const string SettingsFileName = "MarketingSettings";
    /// <summary>
    /// These four keys name persisted values. Renaming the flag key would make an install that
    /// already has the flag count as a first session again and overwrite its recorded times.
    /// </summary>
    public const string FirstSessionFlagKey = "MarketingSDK_AnalyticsFirstSessionFlag";
    public const string FirstSessionTimeKey = "MarketingSDK_FirstSessionTime";
    public const string FirstSessionDateTimeKey = "MarketingSDK_FirstSessionDateTime";
    public const string LastExperimentIDKey = "MarketingSDK_LastExperimentID";
    public const float RewardedMissedOpportunityInterval = 5f;

    private const string MissingSettingsMessage =
        "Could not find Marketing Settings file in Resources folder. You can use top bar menu to create one. Aborting Marketing SDK initialization!";

    /// <summary>
    /// Both tables are keyed by runtime, so each runtime has its own facade and settings. The keys
    /// are held weakly, so an entry does not keep its runtime alive.
    /// </summary>
    private static readonly ConditionalWeakTable<Runtime, MarketingSDK> LiveInstances = new();
    private static readonly ConditionalWeakTable<Runtime, Settings> LoadedSettings = new();

    private Settings? _settings;
    private AppTrackingManager? _appTracking;
    private AdManager? _ads;
    private AnalyticsManager? _analytics;
    private RemoteConfigManager? _remoteConfig;
    private NativeController? _native;
    private GDPRController? _gdpr;
    /// <summary>
    /// Stays empty if OnCreate stops early, which makes the loops over it do nothing. The array
    /// order is the order in which StartManagers starts the managers of one stage.
    /// </summary>
    private ManagerBase[] _managers = [];
    private InfoDialogPanel? _infoDialog;
    private bool _isFirstSession;
    private bool _consentResultReceived;
    /// <summary>
    /// Far enough in the past that the first missed opportunity counts even at game time 0: 0 -
    /// (-999) is well above the 5 s interval.
    /// </summary>
    private float _lastRewardedMissedOpportunityTime = -999f;

    /// <summary>The live facade of the current runtime.</summary>
    public static MarketingSDK? Instance =>
        Runtime.Current is { } rt && LiveInstances.TryGetValue(rt, out MarketingSDK? sdk) && sdk.Exists() ? sdk : null;

    /// <summary>The "MarketingSettings" asset with the user-local credentials applied; null when missing.</summary>
    public static Settings? Settings => LoadSettings(Runtime.Current);

    /// <summary>
    /// These accessors give null when no runtime is current, before OnCreate has built the object,
    /// and after the live instance is destroyed.
    /// </summary>
    public static AdManager? Ads => Instance?._ads;
    public static AppTrackingManager? AppTracking => Instance?._appTracking;
    public static AnalyticsManager? Analytics => Instance?._analytics;
    public static RemoteConfigManager? RemoteConfig => Instance?._remoteConfig;
    public static NativeController? Native => Instance?._native;
    public static GDPRController? GDPRController => Instance?._gdpr;

    /// <summary>The in-game message dialog (created on the first frame).</summary>
    public static InfoDialogPanel? InfoDialog => Instance?._infoDialog;

    public static bool IsFirstSession => Instance?._isFirstSession ?? false;

    /// <summary>
    /// Parses the stored UTC ticks. The range check is needed because the DateTime constructor
    /// throws on ticks outside it; missing, unreadable or out-of-range text yields the current UTC
    /// time instead, so in that case two reads can differ.
    /// </summary>
    public static DateTime FirstSessionDateTime
    {
        get
        {
            string text = Runtime.Current?.Store.GetString(FirstSessionDateTimeKey, "") ?? "";
            return long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long ticks)
                   && ticks >= DateTime.MinValue.Ticks && ticks <= DateTime.MaxValue.Ticks
                ? new DateTime(ticks, DateTimeKind.Utc)
                : (Runtime.Current?.WallClock ?? TimeProvider.System).GetUtcNow().UtcDateTime;
        }
    }

    /// <summary>The first session's UTC time as the number yyMMddHHmm (0 when unknown).</summary>
    public static long FirstSessionTime =>
        long.TryParse(Runtime.Current?.Store.GetString(FirstSessionTimeKey, "") ?? "", NumberStyles.Integer, CultureInfo.InvariantCulture, out long v) ? v : 0;

    /// <summary>
    /// Without a current runtime a read gives empty text and a write is dropped.
    /// </summary>
    public static string LastExperimentID
    {
        get => Runtime.Current?.Store.GetString(LastExperimentIDKey, "") ?? "";
        private set => Runtime.Current?.Store.SetString(LastExperimentIDKey, value);
    }

    public static bool IsConnectedToInternet => OsNetworkReachability.For(Runtime.Current).IsReachable;

    /// <summary>True when 5 s of game time passed since the last reported rewarded missed opportunity.</summary>
    public static bool CanTrackRewardedMissedOpportunity =>
        Instance is { } sdk && sdk.Time.Time - sdk._lastRewardedMissedOpportunityTime >= RewardedMissedOpportunityInterval;

    /// <summary>
    /// Looks for settings in three places: a Settings service on the runtime, the cache, then the
    /// asset. Only the asset path fills in defaults and applies credentials; a preset service is
    /// returned as it is.
    /// </summary>
    internal static Settings? LoadSettings(Runtime? runtime)
    {
        if (runtime is null) return null;
        if (runtime.GetService<Settings>() is { } preset) return preset;
        if (LoadedSettings.TryGetValue(runtime, out Settings? cached)) return cached;
        Settings? loaded = runtime.Resources.Load<Settings>(SettingsFileName);
        // A missing asset is not remembered, so a later call tries the load again.
        if (loaded is null) return null;
        // Must come before SDKCredentials.Apply, which is handed this object.
        loaded.SDKConfigs ??= new SDKConfigs();
        loaded.AnalyticsPlatformTypeName ??= [];
        SDKCredentials.Apply(loaded.SDKConfigs);
        LoadedSettings.AddOrUpdate(runtime, loaded);
        return loaded;
    }

    protected override void OnCreate()
    {
        Settings? settings = LoadSettings(Runtime);
        if (settings is null)
        {
            Log.Error(MissingSettingsMessage);
            return;
        }
        // Set before the first SDKLog call of this method, so the messages below follow the
        // configured level.
        SDKLog.SetLogLevel(settings.LogLevel);
        if (Instance is { } other && !ReferenceEquals(other, this))
        {
            SDKLog.Error("Can only have one Marketing SDK component at a time! Destroying second instance!", "Awake");
            // _settings is still null here, so OnStart would do nothing for this duplicate, and
            // OnDestroyed leaves the live instance's entry in place.
            Scene.DestroyImmediate(this);
            return;
        }
        _settings = settings;
        // Registered before the managers are built, so the static accessors can already find this
        // instance during their construction, though fields not yet assigned still read null.
        LiveInstances.AddOrUpdate(Runtime, this);

        _appTracking = new AppTrackingManager(this, settings);
        _ads = new AdManager(this, settings);
        _analytics = new AnalyticsManager(this, settings);
        _remoteConfig = new RemoteConfigManager(this, settings);
        _managers = [_appTracking, _ads, _analytics, _remoteConfig];
        _native = new NativeController(this);
        // Takes the app tracking manager, so it has to be built after it.
        _gdpr = new GDPRController(this, settings, _appTracking);

        SubscribeToManagers();
        RecordFirstSession();
        SDKLog.Info("Marketing SDK created with Version " + Version + ".", "Awake");
    }

    /// <summary>
    /// The stored flag makes this run to the end once per store. _isFirstSession then stays true
    /// for the life of this instance and is false on later launches.
    /// </summary>
    private void RecordFirstSession()
    {
        var store = Runtime.Store;
        if (store.GetInt(FirstSessionFlagKey, 0) == 1) return;
        store.SetInt(FirstSessionFlagKey, 1);
        _isFirstSession = true;
        DateTime now = Runtime.WallClock.GetUtcNow().UtcDateTime;
        // A year ending in 24 gives a number of about 2.4 billion, beyond the int range, which is
        // why FirstSessionTime parses a long.
        store.SetString(FirstSessionTimeKey, now.ToString("yyMMddHHmm", CultureInfo.InvariantCulture));
        store.SetString(FirstSessionDateTimeKey, now.Ticks.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The dialog is created before any manager starts, because Manager_OnShowUserMessage shows the
    /// managers' messages in it.
    /// </summary>
    protected override void OnStart()
    {
        if (_settings is null) return;
        _infoDialog = UiFactory.Create<InfoDialogPanel>(Scene, _settings.InfoDialogPanelTemplate, nameof(InfoDialogPanel));
        _infoDialog.Initialize(_settings);
        SDKInitialize();
        StartRoutine(CheckInternetAndStartSDK());
    }

    private void SDKInitialize()
    {
        // Remote config gets the session values before the first group starts, so they are in
        // place when its own Initialize runs.
        _remoteConfig!.SetUserProperties(_isFirstSession, FirstSessionTime, LastExperimentID);
        SDKLog.Info("Started Marketing SDK initialization.", nameof(SDKInitialize));
        StartManagers(ManagerInitializeTime.SDKInitialize);
    }

    /// <summary>
    /// Polls without a limit. While offline, neither the consent check nor the InternetConnected
    /// group is started from here; the SDKInitialize group does not wait for this.
    /// </summary>
    private IEnumerator CheckInternetAndStartSDK()
    {
        SDKLog.Info("Started checking internet connection.", nameof(CheckInternetAndStartSDK));
        INetworkReachability network = OsNetworkReachability.For(Runtime);
        while (!network.IsReachable)
        {
            SDKLog.Info("No internet connection found rechecking in 1 sec.", nameof(CheckInternetAndStartSDK));
            yield return Wait.UnscaledSeconds(1f);
        }
        SDKLog.Info("Internet connection exists.", nameof(CheckInternetAndStartSDK));
        OnInternetConnectionValidated();
    }

    private void OnInternetConnectionValidated()
    {
        SDKLog.Info("Starting GDPR consent check procedure.", nameof(OnInternetConnectionValidated));
        // If the check finishes within this call, its handler runs first and the ConsentResult
        // group is started before the InternetConnected one.
        _gdpr!.StartConsentCheck();
        StartManagers(ManagerInitializeTime.InternetConnected);
    }

    /// <summary>
    /// Each match gets its own routine, so one manager's delay does not hold up the others.
    /// </summary>
    private void StartManagers(ManagerInitializeTime time)
    {
        foreach (ManagerBase m in _managers)
            if (m.InitializeTime == time) StartRoutine(InitializeManager(m));
    }

    /// <summary>
    /// Any status other than NotRequired or Accepted, including one not yet decided, counts as not
    /// sharable.
    /// </summary>
    private bool CurrentDataSharable() => _gdpr!.GDPRConsentStatus is ConsentStatus.NotRequired or ConsentStatus.Accepted;

    private IEnumerator InitializeManager(ManagerBase manager)
    {
        bool dataSharable = CurrentDataSharable();
        float delay = manager.InitializeDelay;
        if (delay > 1e-4f)
        {
            yield return Wait.UnscaledSeconds(delay);
        }
        else if (delay < -1e-4f)
        {
            // A negative delay is a frame count: -3 waits three frames. Rounding goes to the
            // nearest whole number, and Math.Max keeps at least one frame, so -0.3, which rounds
            // to 0, still waits one.
            int frames = Math.Max(1, Math.Abs((int)MathF.Round(delay)));
            for (int i = 0; i < frames; i++) yield return null;
        }
        manager.Initialize(dataSharable, _isFirstSession, FirstSessionDateTime);
        manager.OnShowUserMessage += Manager_OnShowUserMessage;
    }

    private void GDPRController_OnConsentCheckFinished()
    {
        ConsentStatus final = _gdpr!.FinalConsentStatus;
        if (final == ConsentStatus.None) SDKLog.Error("GDPR Controller consent status can't be None on check finish.", nameof(GDPRController_OnConsentCheckFinished));
        SDKLog.Info($"GDPR consent check procedure completed with result {final}.", nameof(GDPRController_OnConsentCheckFinished));
        bool dataSharable = CurrentDataSharable();
        // Reaches every manager, started or not, so OnDataSharableChanged can run before
        // Initialize and must not rely on it.
        foreach (ManagerBase m in _managers) m.DataSharableChanged(dataSharable);
        // A consent check may finish more than once. Each finish passes on the new sharing state
        // above, but the ConsentResult group starts only the first time, since a second start
        // would initialise its managers again.
        if (_consentResultReceived) return;
        _consentResultReceived = true;
        StartManagers(ManagerInitializeTime.ConsentResult);
    }

    /// <summary>
    /// If the dialog no longer exists, the message is dropped and an error is logged in its place.
    /// </summary>
    private void Manager_OnShowUserMessage(string message)
    {
        if (_infoDialog.Exists()) _infoDialog.ShowInfoMessage(message);
        else Log.Error("Info Dialog Panel not initialized. Canceling show info message request.");
    }

    /// <summary>
    /// Managers still waiting for their stage or delay are told as well, so OnPauseChanged can come
    /// before Initialize.
    /// </summary>
    protected override void OnApplicationPause(bool paused)
    {
        foreach (ManagerBase m in _managers) m.OnPauseChanged(paused);
    }

    protected override void OnDestroyed()
    {
        // Removes the entry only if it belongs to this instance; otherwise destroying a duplicate
        // would unregister the live facade.
        if (LiveInstances.TryGetValue(Runtime, out MarketingSDK? live) && ReferenceEquals(live, this)) LiveInstances.Remove(Runtime);
    }
}
